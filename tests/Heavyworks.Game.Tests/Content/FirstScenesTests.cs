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
    public void Play_on_the_menu_opens_the_game_and_M_goes_back()
    {
        host.Start("Menu");
        host.Step();
        var title = host.Find("Canvas/Title")!.GetComponent<UiText>()!;
        Assert.Equal("HEAVYWORKS", title.Text);
        var play = host.Find("Canvas/PlayButton")!.GetComponent<UiRect>()!;

        host.Input.ClickAt(play.ScreenRect.Center);
        host.Step(2);
        Assert.Equal("Game", host.Scene.Name);
        Assert.NotNull(Camera.Main);
        Assert.NotEmpty(MeshRenderer.Active);

        // Esc pauses with the pause panel; its menu button (M) goes back.
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal(0f, Time.Scale);
        Assert.True(host.Find("HUD/PausePanel")!.ActiveSelf);
        host.Input.Tap(Key.M);
        host.Step(2);
        Assert.Equal("Menu", host.Scene.Name);
    }

    [Fact]
    public void Escape_pauses_and_resumes_the_game()
    {
        host.Start("Game");
        host.Step();
        var panel = host.Find("HUD/PausePanel")!;
        Assert.False(panel.ActiveSelf);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }
}
