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

        host.Input.Tap(Key.M);
        host.Step(2);
        Assert.Equal("Menu", host.Scene.Name);
    }

    [Fact]
    public void The_paused_label_shows_while_time_is_stopped()
    {
        host.Start("Game");
        host.Step();
        var label = host.Find("Canvas/Paused")!;
        Assert.False(label.ActiveSelf);
        Time.Scale = 0f;
        host.Step();
        Assert.True(label.ActiveSelf);
        Time.Scale = 1f;
        host.Step();
        Assert.False(label.ActiveSelf);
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
