using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>
/// An operating control on a HUD panel, driven by the pointer: a 400 × 40 bar centred on a 1280 × 720 screen whose
/// handle covers a fifth of it, so the handle travels 320 px from end to end.
/// </summary>
public sealed class ManipulatorScrollbarTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);

    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();
    private readonly List<float> changes = [];
    private SceneObject panel = null!;
    private UiScrollbar bar = null!;
    private ManipulatorScrollbar spring = null!;

    public ManipulatorScrollbarTests() => Log.AddScopedSink(log);

    public void Dispose()
    {
        Log.RemoveScopedSink(log);
        host.Dispose();
    }

    private void Build(UiScrollbarAxis axis = UiScrollbarAxis.Horizontal)
    {
        host.Input.ScreenSize = new Vector2(1280, 720);
        host.Start(scene =>
        {
            var canvas = scene.CreateObject("HUD").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            panel = scene.CreateObject("Arm panel", canvas.Transform);
            panel.AddComponent<UiRect>().Stretch();
            var control = scene.CreateObject("holeArmControls", panel.Transform);
            control.AddComponent<UiRect>().Size = axis == UiScrollbarAxis.Horizontal ? new Vector2(400, 40) : new Vector2(40, 400);
            control.AddComponent<UiImage>();
            bar = control.AddComponent<UiScrollbar>();
            bar.Axis = axis;
            bar.HandleSize = 0.2f;
            bar.Value = 0.9f;   // wherever the scene left it
            spring = control.AddComponent<ManipulatorScrollbar>();
        });
        bar.ValueChanged += changes.Add;
        host.Step();
    }

    private void Press(Vector2 at)
    {
        host.Input.MoveMouse(at);
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
    }

    private void DragTo(Vector2 to)
    {
        host.Input.MoveMouse(to);
        host.Step();
    }

    private void Release()
    {
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
    }

    [Fact]
    public void The_control_starts_centred_and_untouched()
    {
        Build();

        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(0.5f, spring.value);
        Assert.False(spring.pressed);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(160f, 1f)]        // the handle reaches the right end: exactly 1
    [InlineData(500f, 1f)]        // dragged past the end: still exactly 1
    [InlineData(-160f, 0f)]       // the left end: exactly 0
    [InlineData(80f, 0.75f)]      // partway: a value between, which moves nothing
    [InlineData(159f, 0.996875f)] // a pixel short of the end is not the end
    public void Dragging_moves_the_value_along_the_bar_and_the_mirror_follows_while_held(float dx, float expected)
    {
        Build();

        Press(Centre + new Vector2(30, 5));   // anywhere on the bar: the handle does not jump
        Assert.True(spring.pressed);
        Assert.True(bar.Pressed);
        Assert.Equal(0.5f, bar.Value);

        DragTo(Centre + new Vector2(30 + dx, 5));
        host.Step();
        Assert.Equal(expected, bar.Value, 1e-5f);
        Assert.Equal(bar.Value, spring.value);
        // The machines act only on the very ends.
        Assert.Equal(expected is 0f or 1f, bar.Value is 0f or 1f);
    }

    [Fact]
    public void Releasing_anywhere_returns_the_control_to_the_centre_at_once_and_tells_its_listeners()
    {
        Build();
        Press(Centre);
        DragTo(Centre + new Vector2(400, 300));   // off the bar, past its end
        Assert.Equal(1f, bar.Value);

        Release();

        Assert.False(spring.pressed);
        Assert.False(bar.Pressed);
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(new[] { 1f, 0.5f }, changes);
        Assert.Equal(1f, spring.value);   // the mirror keeps the last held value; machines read the bar
    }

    [Fact]
    public void Hiding_the_panel_while_the_control_is_held_centres_it_and_it_stays_free()
    {
        Build();
        Press(Centre);
        DragTo(Centre - new Vector2(200, 0));
        Assert.Equal(0f, bar.Value);

        panel.SetActive(false);
        Assert.Equal(0.5f, bar.Value);
        Assert.False(spring.pressed);

        // The pointer is still down and moves on, then the panel comes back: nothing drags it.
        DragTo(Centre + new Vector2(160, 0));
        panel.SetActive(true);
        host.Step(3);
        Assert.Equal(0.5f, bar.Value);
        Assert.False(bar.Pressed);
        Assert.False(spring.pressed);
    }

    [Fact]
    public void A_vertical_control_grows_upwards()
    {
        Build(UiScrollbarAxis.Vertical);

        Press(Centre);
        DragTo(Centre - new Vector2(0, 160));   // screen y runs down
        host.Step();
        Assert.Equal(1f, bar.Value);

        DragTo(Centre + new Vector2(0, 160));
        host.Step();
        Assert.Equal(0f, bar.Value);

        Release();
        Assert.Equal(0.5f, bar.Value);
    }

    [Fact]
    public void A_press_off_the_bar_does_not_take_the_control()
    {
        Build();

        Press(Centre + new Vector2(0, 100));
        DragTo(Centre + new Vector2(300, 100));
        host.Step();

        Assert.False(spring.pressed);
        Assert.Equal(0.5f, bar.Value);
        Assert.Empty(changes);
    }
}
