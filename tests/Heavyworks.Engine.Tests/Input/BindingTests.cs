/*
 * Checks single bindings against hand-made InputState objects and plain strings, with no host or
 * frame loop. The numeric cases follow one rule: the dead zone is subtracted from the size of the
 * reading, the rest is divided by one minus the dead zone, and the sign is kept. The pad cases
 * pass no dead zone and so rest on the default of 0.2. The remaining tests hold the text form, its
 * refusals and the displayed names to exact strings.
 */
using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.Tests.Input;

public sealed class BindingTests
{
    /// <summary>
    /// With a dead zone of 0.2, a reading of 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5. A reading
    /// exactly on the edge still gives 0, and NaN must come out as 0 rather than spread into the
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0f)]
    [InlineData(0.15f, 0.2f, 0f)]
    [InlineData(0.2f, 0.2f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f)]
    [InlineData(-0.6f, 0.2f, -0.5f)]
    [InlineData(1f, 0.2f, 1f)]
    [InlineData(-1f, 0.2f, -1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(float.NaN, 0.2f, 0f)]
    public void Dead_zone_is_taken_off_and_the_rest_rescaled(float raw, float deadZone, float expected) =>
        Assert.Equal(expected, Binding.ApplyDeadZone(raw, deadZone), 5);

    [Fact]
    public void Output_rises_continuously_from_the_edge_of_the_dead_zone()
    {
        float previous = 0f;
        // Each step of 0.01 should raise the output by 0.01 / 0.8 = 0.0125, which the limit of
        // 0.0126 just allows. The loop bound sits slightly above 1 because the summed floats may
        // overshoot it, and the last check needs the reading at full travel.
        for (float raw = 0.2f; raw <= 1.0001f; raw += 0.01f)
        {
            float v = Binding.ApplyDeadZone(raw, 0.2f);
            Assert.InRange(v - previous, 0f, 0.0126f);
            previous = v;
        }
        Assert.Equal(1f, previous, 4);
    }

    [Fact]
    public void Pad_axis_reads_inverted_and_nothing_without_a_pad()
    {
        var state = new InputState { GamepadConnected = true };
        state.GamepadAxes[(int)GamepadAxis.LeftY] = 0.6f;
        Assert.Equal(-0.5f, new GamepadAxisBinding(GamepadAxis.LeftY, invert: true).Read(state), 5);
        // The second argument of IsHeld picks a side of the axis, and inverting the binding swaps
        // the sides.
        Assert.True(new GamepadAxisBinding(GamepadAxis.LeftY).IsHeld(state, 1));
        Assert.False(new GamepadAxisBinding(GamepadAxis.LeftY).IsHeld(state, -1));
        Assert.True(new GamepadAxisBinding(GamepadAxis.LeftY, invert: true).IsHeld(state, -1));

        // The axis still stands at 0.6 in the state, so the zero below can come from the
        // connection flag alone.
        state.GamepadConnected = false;
        Assert.Equal(0f, new GamepadAxisBinding(GamepadAxis.LeftY).Read(state));
        state.GamepadButtons[(int)GamepadButton.A] = true;
        Assert.False(new GamepadButtonBinding(GamepadButton.A).IsHeld(state, 1));
    }

    [Theory]
    [InlineData(0.49f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.9f, true)]
    public void A_pad_axis_is_held_from_half_its_travel(float raw, bool held)
    {
        var state = new InputState { GamepadConnected = true };
        state.GamepadAxes[(int)GamepadAxis.RightTrigger] = raw;
        Assert.Equal(held, new GamepadAxisBinding(GamepadAxis.RightTrigger).IsHeld(state, 1));
    }

    /// <summary>
    /// Letter case and repeated spaces don't matter on reading. Writing puts the dead zone before
    /// invert and leaves it out when it equals the default 0.2.
    /// </summary>
    [Theory]
    [InlineData("Key W", "Key W")]
    [InlineData("key leftshift", "Key LeftShift")]
    [InlineData("Keys S W", "Keys S W")]
    [InlineData("Button Start", "Button Start")]
    [InlineData("Buttons DpadDown DpadUp", "Buttons DpadDown DpadUp")]
    [InlineData("Axis LeftX", "Axis LeftX")]
    [InlineData("Axis LeftTrigger  invert dead 0.1", "Axis LeftTrigger dead 0.1 invert")]
    [InlineData("axis righty dead 0.2", "Axis RightY")]
    public void Text_form_reads_back_to_the_same_binding(string text, string canonical)
    {
        var b = Binding.Parse(text);
        Assert.Equal(canonical, b.ToString());
        Assert.Equal(b, Binding.Parse(b.ToString()));
    }

    /// <summary>
    /// A number is refused even though Enum parsing would accept one, and a pair needs two
    /// different names.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Key")]
    [InlineData("Key 5")]
    [InlineData("Key None")]
    [InlineData("Key Banana")]
    [InlineData("Keys W W")]
    [InlineData("Keys W")]
    [InlineData("Buttons A A")]
    [InlineData("Button Z")]
    [InlineData("Axis LeftX dead 1.5")]
    [InlineData("Axis LeftX dead")]
    [InlineData("Axis LeftX sideways")]
    [InlineData("Mouse Left")]
    public void Broken_text_is_refused_with_a_reason(string text)
    {
        Assert.False(Binding.TryParse(text, out var b, out var error));
        Assert.Null(b);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Display_names_each_side_of_a_control()
    {
        var set = new BindingSet("Drive")
            .Axis("Throttle", new KeyBinding(Key.W), new KeyBinding(Key.Up), new GamepadAxisBinding(GamepadAxis.LeftY))
            .Axis("Rope", new KeyBinding(Key.Up, Key.Down), new GamepadAxisBinding(GamepadAxis.RightTrigger),
                new GamepadAxisBinding(GamepadAxis.LeftTrigger, invert: true))
            .Action("Handbrake", new KeyBinding(Key.Space), new GamepadButtonBinding(GamepadButton.A));

        // A single key serves the plus side only, so the minus side of Throttle is left with just
        // the stick.
        Assert.Equal("W / Up / Left stick ↑", BindingDisplay.Describe(set.Find("Throttle")!, 1));
        Assert.Equal("Left stick ↓", BindingDisplay.Describe(set.Find("Throttle")!, -1));
        // A trigger travels one way: plain it appears on the plus side, inverted on the minus
        // side.
        Assert.Equal("Down / Left trigger", BindingDisplay.Describe(set.Find("Rope")!, -1));
        Assert.Equal("Up / Right trigger", BindingDisplay.Describe(set.Find("Rope")!, 1));
        Assert.Equal("Space / Pad A", BindingDisplay.Describe(set.Find("Handbrake")!));
        Assert.Equal("Pad A", BindingDisplay.Describe(set.Find("Handbrake")!, 1, gamepad: true));
        Assert.Equal("—", BindingDisplay.Describe([], 1));
    }
}
