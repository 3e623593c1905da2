/*
 * Checks that keys and gamepad axes can work scroll bars, levers, joysticks and buttons through
 * BoundWidget, with no pointer involved. The constructor installs the bindings, builds one control
 * of each kind under a shared panel and runs a first frame, and xUnit repeats that for every test
 * case, so values and click counts start fresh. A test then changes the state of host.Input, steps
 * the host so the widgets react, and reads the control or the axis it feeds. Hiding the panel is
 * checked without a step, because controls must let go at that moment.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;

namespace Heavyworks.Engine.Tests.UI;

/// <summary>Keys and gamepad driving the same on-screen controls a finger works.</summary>
public sealed class BoundWidgetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// In a two-key axis the first key is the positive end: W pushes "Boom" up and S pushes it
    /// down. "TurnX" has two sources, so the joystick test can drive it by keys first and by the
    /// pad afterwards.
    /// </summary>
    private readonly InputBindings bindings = new(
        new BindingSet("Always", alwaysActive: true)
            .Action("Press", new KeyBinding(Key.Enter))
            .Action("Pull", new KeyBinding(Key.L))
            .Axis("Boom", new KeyBinding(Key.W, Key.S))
            .Axis("TurnX", new KeyBinding(Key.D, Key.A), new GamepadAxisBinding(GamepadAxis.LeftX))
            .Axis("TurnY", new KeyBinding(Key.Up, Key.Down)));

    private SceneObject panel = null!;
    private UiScrollbar bar = null!;
    private UiLever lever = null!;
    private UiJoystick stick = null!;
    private UiButton button = null!;
    private int clicks;

    public BoundWidgetTests()
    {
        host.Start(scene =>
        {
            InputBindingsSystem.Install(scene, bindings);
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            panel = scene.CreateObject("Panel", canvas.Transform);
            panel.AddComponent<UiRect>().Stretch();

            var b = Child("Bar");
            bar = b.AddComponent<UiScrollbar>();
            bar.Value = 0.5f;
            b.AddComponent<BoundWidget>().Axis = "Boom";

            var l = Child("Lever");
            lever = l.AddComponent<UiLever>();
            lever.Value = 1f;
            // Only the minus side is bound, so the lever has a single direction to go: from its
            // rest value 1 down to 0 while "Pull" is held.
            var lw = l.AddComponent<BoundWidget>();
            lw.MinusAction = "Pull";
            lw.RestValue = 1f;

            var s = Child("Stick");
            stick = s.AddComponent<UiJoystick>();
            // The stick publishes under names that differ from the "TurnX" and "TurnY" it is
            // driven by, so a test reading "StickX" sees what passed through the stick and not the
            // raw binding.
            stick.HorizontalAxis = "StickX";
            stick.VerticalAxis = "StickY";
            var sw = s.AddComponent<BoundWidget>();
            sw.HorizontalAxis = "TurnX";
            sw.VerticalAxis = "TurnY";

            var bt = Child("Button");
            button = bt.AddComponent<UiButton>();
            bt.AddComponent<BoundWidget>().ClickAction = "Press";
        });
        button.Clicked += () => clicks++;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.S, 0f)]
    public void Holding_a_key_puts_a_scroll_bar_at_its_end_and_releasing_returns_it(Key key, float held)
    {
        // W takes the axis to its positive end and the bar to 1, S to its negative end and the bar
        // to 0. The ten further steps show that a held key keeps the end value, and the release
        // must bring back 0.5.
        host.Input.Hold(key);
        host.Step();
        Assert.Equal(held, bar.Value);
        host.Step(10);
        Assert.Equal(held, bar.Value);
        host.Input.Release(key);
        host.Step();
        Assert.Equal(0.5f, bar.Value);
    }

    [Fact]
    public void Keys_that_are_not_held_leave_a_dragged_control_alone()
    {
        // No key has been touched, so a widget that wrote its idle value each frame would pull the
        // bar back to 0.5 within these steps.
        bar.Value = 0.8f;   // as a pointer drag would leave it
        host.Step(3);
        Assert.Equal(0.8f, bar.Value);
    }

    [Fact]
    public void An_action_pulls_a_lever_down_and_it_returns_to_its_rest_value()
    {
        host.Input.Hold(Key.L);
        host.Step();
        Assert.Equal(0f, lever.Value);
        host.Input.Release(Key.L);
        host.Step();
        Assert.Equal(1f, lever.Value);
    }

    [Fact]
    public void Bound_axes_move_the_joystick_knob_and_feed_its_axes_then_let_go()
    {
        // Two full axes give (1, 1), which is √2 long, so the knob is limited to the unit circle
        // at about 0.7071 on each axis. That is why the axis is compared with 0.7 and not with 1.
        host.Input.Hold(Key.D);
        host.Input.Hold(Key.Up);
        host.Step();
        Assert.Equal(Vector2.Normalize(Vector2.One), stick.KnobOffset);
        Assert.True(host.Runtime.Input.GetAxis("StickX") > 0.7f);
        host.Input.Release(Key.D);
        host.Input.Release(Key.Up);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.KnobOffset);
        Assert.Equal(0f, host.Runtime.Input.GetAxis("StickX"));

        // Both keys are up by now, so the pad is the only source left for "TurnX".
        host.Input.GamepadConnected = true;
        host.Input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        host.Step();
        Assert.Equal(-1f, host.Runtime.Input.GetAxis("StickX"), 4);
        panel.SetActive(false);   // hidden while held: the axis lets go at once
        // Read without a step in between and with the pad still at -1, so the axis must have been
        // cleared inside SetActive.
        Assert.Equal(0f, host.Runtime.Input.GetAxis("StickX"));
    }

    [Fact]
    public void An_action_clicks_a_button_only_while_it_is_shown_and_interactable()
    {
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(1, clicks);

        // The two blocking conditions are tried one at a time: first disabled but shown, then
        // enabled again but hidden. Neither tap may add to the count.
        button.Interactable = false;
        host.Input.Tap(Key.Enter);
        host.Step(2);
        button.Interactable = true;
        panel.SetActive(false);
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(1, clicks);

        panel.SetActive(true);
        host.Input.Hold(Key.Enter);
        host.Step(5);   // held: one click, not one per frame
        Assert.Equal(2, clicks);
    }

    private SceneObject Child(string name)
    {
        // Needs panel to be set already. The rectangle keeps its default placement, which is
        // enough here because no test points at a control.
        var o = panel.Scene.CreateObject(name, panel.Transform);
        o.AddComponent<UiRect>();
        o.AddComponent<UiImage>();
        return o;
    }
}
