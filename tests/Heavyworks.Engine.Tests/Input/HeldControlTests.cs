/*
 * Checks how a HeldControl turns an axis or named actions into a control position: 0, 1 or a rest
 * value, which is 0.5 unless given. A headless host feeds scripted keys and sticks to the bindings
 * installed in its scene, so a test sets its input, steps the host and then reads Value or Poll.
 * Poll remembers whether the control was held at the last call, which makes the order of polls
 * part of each test.
 */
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.Tests.Input;

public sealed class HeldControlTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputBindings bindings = new(
        new BindingSet("Operate")
            .Axis("Boom", new KeyBinding(Key.W, Key.S), new GamepadAxisBinding(GamepadAxis.LeftY))
            .Action("Lever", new KeyBinding(Key.L)),
        new BindingSet("Drive").Axis("Throttle", new KeyBinding(Key.W)));

    public HeldControlTests()
    {
        host.Start(scene => InputBindingsSystem.Install(scene, bindings));
        bindings.ActivateOnly("Operate");
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, false, 0.5f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0.5f)]
    public void Keys_put_the_control_at_exactly_an_end_or_the_centre(bool minus, bool plus, float expected)
    {
        // S drives the axis to -1 and W to 1, which become 0 and 1. Both together cancel out,
        // giving the same centre as no key.
        if (minus)
        {
            host.Input.Hold(Key.S);
        }
        if (plus)
        {
            host.Input.Hold(Key.W);
        }
        host.Step();
        Assert.Equal(expected, new HeldControl(bindings, "Boom").Value);
    }

    /// <summary>
    /// Half travel is measured on the raw stick: 0.5 already counts, although the dead zone of 0.2
    /// would rescale it to 0.375.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.49f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.7f, 0f)]
    [InlineData(-0.2f, 0.5f)]
    public void A_stick_counts_only_past_half_its_travel(float stick, float expected)
    {
        host.Input.SetGamepadAxis(GamepadAxis.LeftY, stick);
        host.Step();
        Assert.Equal(expected, new HeldControl(bindings, "Boom").Value);
    }

    [Fact]
    public void Poll_writes_while_held_once_on_release_and_then_leaves_the_control_alone()
    {
        var control = new HeldControl(bindings, "Boom");
        var polled = new List<float?>();
        host.Step();
        polled.Add(control.Poll());
        host.Input.Hold(Key.S);
        host.Step();
        polled.Add(control.Poll());
        host.Input.Release(Key.S);
        host.Input.Hold(Key.W);
        host.Step();
        polled.Add(control.Poll());
        host.Input.Release(Key.W);
        host.Step();
        polled.Add(control.Poll());
        host.Step();
        polled.Add(control.Poll());

        // Null means there is nothing to write. Going from S to W within one frame passes from 0
        // to 1 without a stop at the centre, and the release gives 0.5 once before null returns.
        Assert.Equal([null, 0f, 1f, 0.5f, null], polled);
    }

    [Fact]
    public void A_set_switched_off_lets_the_control_go_back()
    {
        var control = new HeldControl(bindings, "Boom");
        host.Input.Hold(Key.W);
        host.Step();
        Assert.Equal(1f, control.Poll());
        bindings.ActivateOnly("Drive");   // W now means throttle, not boom
        // W is still down and no frame has been stepped, so the set going inactive is itself what
        // counts as the release.
        Assert.Equal(0.5f, control.Poll());
    }

    [Fact]
    public void Actions_can_drive_a_control_with_its_own_rest_value()
    {
        // With no plus action the lever can only be pulled to 0, and it goes back to the given 1
        // instead of the centre.
        var lever = new HeldControl(bindings, minusAction: "Lever", plusAction: null, restValue: 1f);
        host.Step();
        Assert.Equal(1f, lever.Value);
        host.Input.Hold(Key.L);
        host.Step();
        Assert.Equal(0f, lever.Poll());
        host.Input.Release(Key.L);
        host.Step();
        Assert.Equal(1f, lever.Poll());
    }
}
