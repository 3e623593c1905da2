/*
 * Runs a table of binding sets through a headless host and compares two ways of asking: the
 * table's own queries and the virtual axes that the installed system writes into the runtime's
 * input. Scripted keys and pad values take effect when the host steps, so presses and releases are
 * changes between two steps. Switching sets, in contrast, must show without a step. The
 * constructor installs the table and leaves Drive active beside the always active UI set, which is
 * the starting point of the tests. Further tests cover name clashes, conflicts and cloning.
 */
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.Tests.Input;

public sealed class InputBindingsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The overlaps are deliberate: A and D serve both Drive and Operate, Horn exists in UI and
    /// Drive with different controls, and UI stays active throughout. Changing a key here can empty
    /// the tests on merging, switching and conflicts.
    /// </summary>
    private readonly InputBindings bindings = new(
        new BindingSet("UI", alwaysActive: true)
            .Action("Pause", new KeyBinding(Key.Escape), new GamepadButtonBinding(GamepadButton.Start))
            .Action("Horn", new KeyBinding(Key.H)),
        new BindingSet("Drive")
            .Axis("Steer", new KeyBinding(Key.D, Key.A), new KeyBinding(Key.Right, Key.Left), new GamepadAxisBinding(GamepadAxis.LeftX))
            .Action("Handbrake", new KeyBinding(Key.Space), new GamepadAxisBinding(GamepadAxis.RightTrigger))
            .Action("Horn", new GamepadButtonBinding(GamepadButton.Y)),
        new BindingSet("Operate")
            .Axis("Tower", new KeyBinding(Key.D, Key.A))
            .Axis("Boom", new KeyBinding(Key.W, Key.S), new GamepadAxisBinding(GamepadAxis.LeftY)));

    public InputBindingsTests()
    {
        host.Start(scene => InputBindingsSystem.Install(scene, bindings));
        bindings.ActivateOnly("Drive");
    }

    public void Dispose() => host.Dispose();

    private ScriptedInput Play => host.Input;

    /// <summary>
    /// In the last case the A/D pair gives -1 and the arrow pair 1. Neither is larger, and the
    /// expected answer is that of the pair listed first.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new[] { Key.A, Key.Right }, -1f)]
    public void Key_pairs_give_minus_plus_or_nothing(Key[] held, float expected)
    {
        foreach (var k in held)
        {
            Play.Hold(k);
        }
        host.Step();
        Assert.Equal(expected, bindings.GetBoundAxis("Steer"));
        Assert.Equal(expected, host.Runtime.Input.GetAxis("Steer"));
    }

    [Fact]
    public void Two_runtimes_read_their_own_keys_and_virtual_axes()
    {
        using var other = new HeadlessHost();
        // Each runtime needs its own table, because an installed table refers to the input of its
        // runtime, as the last check confirms.
        var second = bindings.Clone();
        other.Start(scene => InputBindingsSystem.Install(scene, second));
        second.ActivateOnly("Drive");
        Play.Hold(Key.D);
        other.Input.Hold(Key.A);
        host.Step();
        other.Step();
        Assert.Equal(1f, host.Runtime.Input.GetAxis("Steer"));
        Assert.Equal(-1f, other.Runtime.Input.GetAxis("Steer"));
        Assert.True(host.Runtime.Input.IsKeyDown(Key.D));
        Assert.False(other.Runtime.Input.IsKeyDown(Key.D));
        Assert.Same(other.Runtime.Input, second.Input);
    }

    [Fact]
    public void A_suspended_table_holds_nothing_and_lets_go_of_its_axes_until_it_is_resumed()
    {
        bool suspended = true;
        // The delegate reads the local variable whenever it is called, so setting suspended to
        // false below is enough to resume the table.
        bindings.SuspendedWhile = () => suspended;
        Play.Hold(Key.Escape);
        Play.Hold(Key.D);
        host.Step();
        Assert.False(bindings.IsActionDown("Pause"));
        Assert.False(bindings.WasActionPressed("Pause"));
        Assert.Equal(0f, bindings.GetBoundAxis("Steer"));
        Assert.Equal(0f, host.Runtime.Input.GetAxis("Steer"));

        suspended = false;
        host.Step();
        // The key was held throughout the suspension and counts as down again without being
        // pressed anew.
        Assert.True(bindings.IsActionDown("Pause"));
        Assert.Equal(1f, host.Runtime.Input.GetAxis("Steer"));
    }

    [Fact]
    public void Presses_used_up_in_a_frame_count_nowhere_in_that_frame_nor_later_while_held()
    {
        Play.Hold(Key.Escape);
        host.Step();
        Assert.True(bindings.WasActionPressed("Pause"));
        // Only the press is used up: the action stays down, and the mark is gone after the next
        // step.
        host.Runtime.Input.UseUpPresses();
        Assert.True(host.Runtime.Input.PressesUsedUp);
        Assert.False(bindings.WasActionPressed("Pause"));
        Assert.True(bindings.IsActionDown("Pause"));
        host.Step();
        Assert.False(host.Runtime.Input.PressesUsedUp);
        // Escape has been down since the frame before, so there is no new change from up to down
        // to report.
        Assert.False(bindings.WasActionPressed("Pause"));

        // A fresh press in a later frame counts again.
        Play.Release(Key.Escape);
        // A frame with the key up is needed here. Releasing and holding again between two steps
        // would leave no change to see.
        host.Step();
        Play.Hold(Key.Escape);
        host.Step();
        Assert.True(bindings.WasActionPressed("Pause"));
    }

    [Fact]
    public void The_largest_binding_of_an_axis_wins()
    {
        Play.SetGamepadAxis(GamepadAxis.LeftX, -0.6f);
        host.Step();
        // The stick gives -(0.6 - 0.2) / 0.8 = -0.5. Once D adds a 1, the larger value is taken; a
        // sum of the two would give 0.5.
        Assert.Equal(-0.5f, bindings.GetBoundAxis("Steer"), 5);
        Play.Hold(Key.D);
        host.Step();
        Assert.Equal(1f, bindings.GetBoundAxis("Steer"));
    }

    [Fact]
    public void Actions_go_down_pressed_and_released_once()
    {
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            // Each entry records down, pressed and released for one frame, so a press or release
            // reported twice shows up as a wrong row.
            seen.Add($"{bindings.IsActionDown("Pause")}/{bindings.WasActionPressed("Pause")}/{bindings.WasActionReleased("Pause")}");
        }

        Play.Hold(Key.Escape);
        Frame();
        Frame();
        Play.Release(Key.Escape);
        Frame();
        Frame();
        // A tap lasts for one frame and lets go by itself, which is why the last row shows a
        // release without a call for it.
        Play.TapGamepad(GamepadButton.Start);
        Frame();
        Frame();

        Assert.Equal(
            ["True/True/False", "True/False/False", "False/False/True", "False/False/False", "True/True/False", "False/False/True"],
            seen);
    }

    [Fact]
    public void A_trigger_works_as_a_button_from_half_way()
    {
        // 0.3 is beyond the dead zone but short of half travel, so the axis would read something
        // while the action must not.
        Play.SetGamepadAxis(GamepadAxis.RightTrigger, 0.3f);
        host.Step();
        Assert.False(bindings.IsActionDown("Handbrake"));
        Play.SetGamepadAxis(GamepadAxis.RightTrigger, 0.7f);
        host.Step();
        Assert.True(bindings.WasActionPressed("Handbrake"));
    }

    [Fact]
    public void Only_active_sets_answer_and_the_same_name_merges_across_them()
    {
        Play.Hold(Key.D);
        Play.HoldGamepad(GamepadButton.Y);
        host.Step();
        Assert.Equal(1f, bindings.GetBoundAxis("Steer"));
        // D is bound to Tower as well, but its set is inactive and answers 0 although the key is
        // held.
        Assert.Equal(0f, bindings.GetBoundAxis("Tower"));
        Assert.True(bindings.IsActionDown("Horn"));   // the Drive set's pad button

        // Deactivates Drive but not UI, since an always active set is outside its reach. Horn
        // therefore loses the pad button and keeps H.
        bindings.ActivateOnly("Operate");
        host.Step();
        Assert.Equal(0f, bindings.GetBoundAxis("Steer"));
        Assert.Equal(1f, bindings.GetBoundAxis("Tower"));
        Assert.False(bindings.IsActionDown("Horn"));  // the UI set's key is not held
        Assert.True(bindings.IsSetActive("UI"));
        Play.Hold(Key.H);
        host.Step();
        Assert.True(bindings.IsActionDown("Horn"));

        bindings.SetActive("UI", false);               // always active: stays on
        Assert.True(bindings.IsSetActive("UI"));
        Assert.Equal(["UI", "Operate"], bindings.ActiveSets);
    }

    [Fact]
    public void Bound_axes_and_a_joystick_share_a_virtual_axis()
    {
        // The on-screen joystick writes the default feed, the bindings their own.
        host.Runtime.Input.SetVirtualAxis("Steer", 0.4f);
        host.Step();
        // The joystick value was written once and outlasts the step, because the bindings write
        // their zero to a separate feed.
        Assert.Equal(0.4f, host.Runtime.Input.GetAxis("Steer"));

        Play.Hold(Key.A);
        host.Step();
        Assert.Equal(-1f, host.Runtime.Input.GetAxis("Steer"));   // larger magnitude wins

        Play.Release(Key.A);
        host.Step();
        Assert.Equal(0.4f, host.Runtime.Input.GetAxis("Steer"));  // keys let go: the joystick has it again

        Play.SetGamepadAxis(GamepadAxis.LeftX, 0.3f);      // 0.125 after the dead zone: the joystick stays larger
        host.Step();
        Assert.Equal(0.4f, host.Runtime.Input.GetAxis("Steer"));

        // The pad stick still rests at 0.3, so its (0.3 - 0.2) / 0.8 = 0.125 comes through once
        // the larger joystick value is gone.
        host.Runtime.Input.SetVirtualAxis("Steer", 0f);           // joystick released
        host.Step();
        Assert.Equal(0.125f, host.Runtime.Input.GetAxis("Steer"), 5);

        Play.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        host.Step();
        Assert.Equal(0f, host.Runtime.Input.GetAxis("Steer"));
    }

    [Fact]
    public void At_equal_magnitude_the_feed_that_changed_last_wins()
    {
        host.Runtime.Input.SetVirtualAxis("Steer", 1f);
        Play.Hold(Key.A);
        host.Step();
        // Both feeds have magnitude 1, and the bindings' feed changed during the step, after the
        // joystick's.
        Assert.Equal(-1f, host.Runtime.Input.GetAxis("Steer"));
        // The joystick feed already stood at 1, so it goes through 0 to make the second write a
        // change. No step follows, which keeps the bindings from writing in between.
        host.Runtime.Input.SetVirtualAxis("Steer", 0f);
        host.Runtime.Input.SetVirtualAxis("Steer", 1f);
        Assert.Equal(1f, host.Runtime.Input.GetAxis("Steer"));
    }

    [Fact]
    public void Switching_a_set_off_or_ending_the_scene_releases_its_axes_at_once()
    {
        Play.Hold(Key.D);
        host.Step();
        Assert.Equal(1f, host.Runtime.Input.GetAxis("Steer"));
        bindings.SetActive("Drive", false);
        // There is no step before this check: switching the set off must clear the axis itself, or
        // a vehicle would keep steering until the next frame.
        Assert.Equal(0f, host.Runtime.Input.GetAxis("Steer"));

        bindings.SetActive("Operate", true);
        Play.Hold(Key.W);
        host.Step();
        Assert.Equal(1f, host.Runtime.Input.GetAxis("Boom"));
        // W remains held, so the zero below can only come from the old scene letting go of its
        // axis as it ends.
        host.Start(_ => { });                              // the next scene has no bindings system
        Assert.Equal(0f, host.Runtime.Input.GetAxis("Boom"));
    }

    [Fact]
    public void A_name_is_an_action_or_an_axis_throughout_the_table()
    {
        // Steer is an axis in Drive, which rules it out as an action in Operate too, since queries
        // go by name across the sets. The last two calls fail on a set name already taken and on
        // an unknown one.
        Assert.Throws<ArgumentException>(() => bindings.FindSet("Operate")!.Action("Steer", new KeyBinding(Key.Q)));
        Assert.Throws<ArgumentException>(() => bindings.AddSet(new BindingSet("Other").Axis("Pause", new KeyBinding(Key.P))));
        Assert.Throws<ArgumentException>(() => bindings.AddSet(new BindingSet("Drive")));
        Assert.Throws<ArgumentException>(() => bindings.ActivateOnly("Nowhere"));
    }

    [Fact]
    public void Conflicts_are_found_inside_a_set_and_against_always_active_sets_only()
    {
        Assert.Empty(bindings.FindConflicts());   // Drive and Operate both use A/D, but never together

        // The right trigger is used by both Crane and Mixer but must not be reported, because
        // neither set is always active. UI is, so its C clashes with the one in Crane.
        var table = new InputBindings(
            new BindingSet("UI", alwaysActive: true).Action("Camera", new KeyBinding(Key.C)),
            new BindingSet("Crane")
                .Axis("Boom", new KeyBinding(Key.W, Key.S), new GamepadAxisBinding(GamepadAxis.LeftY))
                .Action("Grab", new KeyBinding(Key.S))
                .Action("Zoom", new KeyBinding(Key.C))
                .Action("Lift", new GamepadAxisBinding(GamepadAxis.LeftY, invert: true))
                .Action("Trigger", new GamepadAxisBinding(GamepadAxis.RightTrigger)),
            new BindingSet("Mixer").Axis("Pour", new GamepadAxisBinding(GamepadAxis.RightTrigger)));

        var conflicts = table.FindConflicts().Select(c => c.ToString()).ToList();

        Assert.Equal(3, conflicts.Count);
        Assert.Contains("S is bound to both \"Crane.Boom\" and \"Crane.Grab\"", conflicts);
        // An action answers to the plus side of its binding, and inverting turns that into stick
        // down. Boom uses both directions of the stick and so meets Lift there.
        Assert.Contains("Left stick ↓ is bound to both \"Crane.Boom\" and \"Crane.Lift\"", conflicts);
        Assert.Contains("C is bound to both \"UI.Camera\" and \"Crane.Zoom\"", conflicts);
    }

    [Fact]
    public void A_clone_is_independent()
    {
        var copy = bindings.Clone();
        copy.FindSet("Drive")!.Rebind("Steer", [new KeyBinding(Key.L, Key.J)]);
        // The copy takes over which sets are active along with the bindings.
        Assert.Equal(["UI", "Drive"], copy.ActiveSets);
        // The text names the minus key first, whereas the KeyBinding constructor takes the plus
        // key first.
        Assert.Equal("Keys A D, Keys Left Right, Axis LeftX", bindings.Find("Drive", "Steer")!.BindingsText);
        Assert.Equal("Keys J L", copy.Find("Drive", "Steer")!.BindingsText);
    }
}
