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

        h.Input.ClickAt(play.ScreenRect.Center);
        h.Step(2);
        Assert.Equal("Game", h.Scene.Name);
        Assert.NotNull(Camera.Main);
        Assert.NotEmpty(MeshRenderer.Active);

        h.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.True(h.Find("HUD/PausePanel")!.ActiveSelf);
        h.Input.Tap(Key.M);
        h.Step(2);
        Assert.Equal("Menu", h.Scene.Name);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void The_orbit_camera_turns_with_a_right_drag_and_zooms_with_the_wheel_within_limits()
    {
        host.Start("Game");
        host.Step();
        var orbit = host.FindComponent<OrbitCamera>()!;
        float yaw = orbit.yaw;
        float distance = orbit.distance;

        host.Input.MoveMouse(new Vector2(600, 300));
        host.Input.HoldMouse(MouseButton.Right);
        host.Step();
        host.Input.MoveMouse(new Vector2(700, 300));
        host.Step();
        host.Input.ReleaseMouse(MouseButton.Right);
        Assert.Equal(yaw + (100 * orbit.dragSpeed), orbit.yaw, 3);

        host.Input.ScrollWheel(2);
        host.Step();
        Assert.True(orbit.distance < distance);
        host.Input.ScrollWheel(-100);
        host.Step();
        Assert.Equal(orbit.maxDistance, orbit.distance);

        // Always looking at the target from its distance.
        var t = orbit.Transform;
        Assert.True(Vector3.Distance(t.Position + (t.Forward * orbit.distance), orbit.target) < 1e-3f);
    }
}
