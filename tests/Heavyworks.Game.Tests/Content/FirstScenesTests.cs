/*
 * Plays through the scene changes a user makes with mouse and keyboard: menu, game, pause panel
 * and back to the menu. Scenes are started by name, so the constructor registers them before the
 * test asks for one. Input is queued first and takes effect in the frames stepped after it.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;

namespace Heavyworks.Game.Tests.Content;

public sealed class FirstScenesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public FirstScenesTests()
    {
        GameScenes.Register();
        host.Input.ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Play_on_the_menu_opens_the_game_and_the_pause_panel_goes_back()
    {
        using var game = new GameFixture();
        var h = game.Host;
        h.Input.ScreenSize = new Vector2(1280, 720);
        h.Start("Menu");
        h.Step();
        var title = h.Find("Canvas/StartMenu/Title")!.GetComponent<UiText>()!;
        Assert.Equal("HEAVYWORKS", title.Text);
        var play = h.Find("Canvas/StartMenu/PlayButton")!.GetComponent<UiRect>()!;

        // The click goes to the button's own screen rectangle, so the test survives a change of
        // menu layout.
        h.Input.ClickAt(play.ScreenRect.Center);
        h.Step(2);
        Assert.Equal("Game", h.Scene.Name);
        Assert.NotNull(Camera.MainOf(h.Runtime));
        // A camera and at least one active mesh show that the scene has content, not just the
        // right name.
        Assert.NotEmpty(MeshRenderer.ActiveIn(h.Runtime));

        h.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.True(h.Find("HUD/PausePanel")!.ActiveSelf);
        h.Input.Tap(Key.M);
        h.Step(2);
        Assert.Equal("Menu", h.Scene.Name);
        Assert.Equal(1f, host.Time.Scale);
    }
}
