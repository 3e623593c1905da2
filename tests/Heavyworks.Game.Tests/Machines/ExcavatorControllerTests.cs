/*
 * Works the excavator's arm, tower, tracks and travel through sliders, virtual axes and keys, and
 * reads the result from its transforms, track textures and body. Each test case has its own
 * ExcavatorRig, which starts in the driving regime. SwitchRegime moves it to operating, where arm
 * and tower respond and travel does not, so the order of switching and input decides what a test
 * shows. Many tests step the host first, so that reference poses are taken from a machine that has
 * started up.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>The excavator's arm, tower and tracks on the built machine.</summary>
public sealed class ExcavatorControllerTests : IDisposable
{
    private readonly ExcavatorRig rig = new();

    public void Dispose() => rig.Dispose();

    private ExcavatorController C => rig.Controller;

    /// <summary>
    /// Turn about the local Z axis as a signed angle, so that a part below zero reads as a negative
    /// number and can be compared with start plus a negative limit.
    /// </summary>
    private static float Z(Transform t) => Angles.Signed(t.LocalEulerAngles.Z);

    /// <summary>
    /// Slider value 1 drives a part to its maximum and 0 to its minimum. Parts 0, 1 and 2 are the
    /// main arm, the small arm and the scoop.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 0f)]
    public void A_part_held_at_an_end_stops_at_its_limit_and_then_the_noise_stops(int part, float value)
    {
        var (t, bar, rate, min, max) = part switch
        {
            0 => (C.holeArm!, C.holeArmControls!, C.speedOfArm, C.holeArmMinAngle, C.holeArmMaxAngle),
            1 => (C.smallArm!, C.smallArmControls!, C.speedOfArm, C.smallArmMinAngle, C.smallArmMaxAngle),
            _ => (C.scoop!, C.scoopControls!, C.speedOfScoop, C.scoopMinAngle, C.scoopMaxAngle),
        };
        rig.Host.Step();
        // The limits count from the pose the part has at the start, so that angle is read before
        // the slider moves anything.
        float start = Z(t);
        rig.SwitchRegime();
        bar.Value = value;
        rig.Host.Step(3);
        Assert.True(C.currentHydraulicStatus);
        // Time for the whole range at the part's rate plus 1 s, enough to reach the end from
        // anywhere inside the range.
        rig.Host.StepSeconds(((max - min) / rate) + 1f);

        float limit = start + (value == 1f ? max : min);
        float step = rate / 60f;
        float a = Z(t);
        // The part moves in whole frames of 1/60 s, so it may stop up to one frame's turn away
        // from the limit; the small extra covers rounding.
        Assert.InRange(MathF.Abs(a - limit), 0f, step + 1e-3f);
        Assert.False(C.currentHydraulicStatus);
        Assert.False(C.playHydraulicSound);

        // Back to the centre: the part stays where it is.
        bar.Value = 0.5f;
        rig.Host.Step(10);
        Assert.Equal(a, Z(t), 4);
    }

    [Fact]
    public void While_driving_the_arm_and_the_tower_ignore_their_controls()
    {
        rig.Host.Step();
        float arm = Z(C.holeArm!), yaw = C.tower!.LocalEulerAngles.Y;
        // Slider and tower axis are both pushed fully while the regime is still driving, so any
        // movement here would mean the regime is not respected.
        C.holeArmControls!.Value = 1f;
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TowerAxis, 1f);
        rig.Host.StepSeconds(1f);
        Assert.Equal(arm, Z(C.holeArm!), 4);
        Assert.Equal(yaw, C.tower.LocalEulerAngles.Y, 4);
        Assert.False(C.currentHydraulicStatus);
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TowerAxis, 0f);
    }

    [Fact]
    public void The_tower_turns_with_its_joystick_at_its_rate()
    {
        rig.Host.Step();
        rig.SwitchRegime();
        float yaw = C.tower!.LocalEulerAngles.Y;
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TowerAxis, 0.5f);
        rig.Host.StepSeconds(2f);
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TowerAxis, 0f);
        rig.Host.Step();
        // Half the axis for 2 s at speedOfExcavator comes to one second's worth of turning.
        // DeltaAngle keeps the difference right when the yaw passes 360°, and the comparison is to
        // whole degrees.
        Assert.Equal(0.5f * C.speedOfExcavator * 2f, Angles.DeltaAngle(yaw, C.tower.LocalEulerAngles.Y), 0);
        // Only the tower may turn; the machine under it keeps its heading.
        Assert.Equal(0f, Angles.Signed(rig.Machine.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void Operating_while_rolling_holds_the_machine_only_once_it_is_slower_than_0_3_m_per_s()
    {
        rig.Host.StepSeconds(0.5f);
        rig.Body.Velocity = new Vector3(0f, 0f, 2.5f);
        rig.SwitchRegime();
        Assert.False(rig.Body.IsKinematic);
        Assert.True(rig.Body.Velocity.Length() > ExcavatorController.HoldSpeed);

        // The controller looks at the speed after each frame's physics, as this loop does.
        while (!rig.Body.IsKinematic)
        {
            // While the body is still free its speed must not be below HoldSpeed. With the check
            // after the loop this pins the hold to the threshold from both sides.
            Assert.True(rig.Body.Velocity.Length() >= ExcavatorController.HoldSpeed);
            rig.Host.Step();
            // Ends the loop with a failure if the machine is never held, where it would otherwise
            // run forever.
            Assert.True(rig.Host.Time.TimeSinceStart < 5f, "the machine never stopped");
        }
        Assert.True(rig.Body.Velocity.Length() < ExcavatorController.HoldSpeed);

        // Going back to driving has to release the body again.
        rig.SwitchRegime();
        Assert.False(rig.Body.IsKinematic);
    }

    [Fact]
    public void Tracks_run_with_the_ground_covered_forward_and_back_and_stand_when_the_machine_stands()
    {
        var left = C.leftTrack!;
        var right = C.rightTrack!;
        rig.Host.StepSeconds(0.5f);

        var from = rig.Machine.Transform.Position;
        float o = left.TextureOffset.Y;
        rig.HoldKey(Key.W, 2f);
        // Coasting on after the key is let go, the tracks still run forward with the machine.
        rig.Host.StepUntil(() => rig.Body.Velocity.Length() < 0.01f, 5f);
        float forward = Vector3.Distance(from, rig.Machine.Transform.Position);
        Assert.True(forward > 2f, $"travelled {forward} m");
        // One texture unit per metre, as far as a frame's speed times its time tells the distance.
        Assert.InRange((o - left.TextureOffset.Y) / forward, 0.9f, 1.05f);
        Assert.Equal(left.TextureOffset, right.TextureOffset);

        o = left.TextureOffset.Y;
        rig.Host.StepSeconds(1f);
        Assert.Equal(o, left.TextureOffset.Y, 3);

        from = rig.Machine.Transform.Position;
        rig.HoldKey(Key.S, 1.5f);
        rig.Host.StepUntil(() => rig.Body.Velocity.Length() < 0.01f, 5f);
        float back = Vector3.Distance(from, rig.Machine.Transform.Position);
        Assert.True(rig.Machine.Transform.Position.Z < from.Z);
        Assert.InRange((left.TextureOffset.Y - o) / back, 0.9f, 1.05f);
    }

    [Fact]
    public void Turning_in_place_counter_rotates_the_tracks_at_3_units_per_second()
    {
        // Held in place, so that only the turning runs the tracks.
        rig.Machine.GetComponent<DrivingController>()!.Enabled = false;
        rig.Host.StepSeconds(0.5f);
        var l0 = C.leftTrack!.TextureOffset;
        var r0 = C.rightTrack!.TextureOffset;
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TravelHorizontalAxis, 1f);
        rig.Host.StepSeconds(1f);
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TravelHorizontalAxis, 0f);
        // A falling offset is a track running forward, so the left track runs forward and the
        // right one back, as in a turn to the right.
        Assert.Equal(-3f, C.leftTrack.TextureOffset.Y - l0.Y, 1);
        Assert.Equal(3f, C.rightTrack.TextureOffset.Y - r0.Y, 1);
        Assert.Equal(l0.X, C.leftTrack.TextureOffset.X);
    }

    /// <summary>
    /// Runs the same journey twice, once with the machine as built and once after UseForceTravel,
    /// so both ways of travelling must meet the same limits.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Travel_goes_forward_and_turns_right_on_the_keys_and_only_while_driving(bool byForces)
    {
        if (byForces)
        {
            ExcavatorModel.UseForceTravel(rig.Machine);
        }
        rig.Host.StepSeconds(0.5f);
        rig.HoldKey(Key.W, 2f);
        var moved = rig.Machine.Transform.Position;
        Assert.True(moved.Z > 1f, $"at {moved}");
        Assert.InRange(moved.X, -0.1f, 0.1f);

        rig.HoldKey(Key.D, 1.5f);
        rig.Host.StepSeconds(1f);
        float yaw = Angles.Signed(rig.Machine.Transform.EulerAngles.Y);
        Assert.True(yaw > 10f, $"heading {yaw}");

        rig.SwitchRegime();
        rig.Host.StepSeconds(0.5f);
        var pose = rig.Machine.Transform.Position;
        // The axes are set directly because W and D work the arm and the tower in this regime, so
        // holding the keys would not test the travel input.
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TravelVerticalAxis, 1f);
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TravelHorizontalAxis, 1f);
        rig.Host.StepSeconds(1f);
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TravelVerticalAxis, 0f);
        rig.Host.Runtime.Input.SetVirtualAxis(ExcavatorController.TravelHorizontalAxis, 0f);
        Assert.True(Vector3.Distance(pose, rig.Machine.Transform.Position) < 0.01f);
        Assert.Equal(yaw, Angles.Signed(rig.Machine.Transform.EulerAngles.Y), 1);
    }
}
