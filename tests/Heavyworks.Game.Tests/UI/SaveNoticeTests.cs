using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

/// <summary>Progress kept in a data folder that cannot be written: the player is told once, and play goes on.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly GameFixture fixture = new();

    public SaveNoticeTests()
    {
        // A file where the data folder should be: nothing can be written under it.
        var blocker = Path.Combine(fixture.DataFolder, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        DataPaths.Override = Path.Combine(blocker, "data");
        KeyValueStore.ResetDefault();
        GameScenes.Register();
        fixture.Host.Input.ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        fixture.Dispose();
    }

    private SaveNotice Notice => fixture.Host.FindComponent<SaveNotice>() ?? throw new InvalidOperationException("no save notice in the scene");

    [Fact]
    public void A_save_that_fails_shows_a_small_notice_once_that_goes_by_itself_and_stops_nothing()
    {
        fixture.Host.Start("Menu");
        fixture.Host.Step(2);
        var notice = Notice;
        Assert.True(notice.IsShowing);
        var text = notice.text!.Text;
        Assert.StartsWith("Progress cannot be saved: ", text, StringComparison.Ordinal);
        Assert.True(text.Length > "Progress cannot be saved: ".Length);
        Assert.Equal(1f, fixture.Host.Time.Scale);
        Assert.All(notice.Owner.GetComponentsInChildren<Heavyworks.Engine.UI.UiImage>(includeInactive: true), i => Assert.False(i.RaycastTarget));

        fixture.Host.StepSeconds(SaveNotice.ShowSeconds + 1f);
        Assert.False(notice.IsShowing);

        // Every later save fails too (choosing a level saves it, and so may the level): nothing more is shown.
        fixture.Host.FindComponent<MenuManager>()!.LoadGame(2);
        fixture.Host.Step(3);
        Assert.Equal(GameManager.GameScene, Scenes.Active!.Name);
        Assert.False(Notice.IsShowing);
        Assert.Equal(2, Managers.Missions.currentMission);
        Assert.Contains(fixture.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not save", StringComparison.Ordinal));
    }
}
