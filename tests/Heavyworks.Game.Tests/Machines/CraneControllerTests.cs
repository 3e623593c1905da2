/*
 * Drives CraneController through its three scroll bars, the virtual tower axis and the player's
 * drive regime, then reads back the poses of its parts and the recorded sound events. The
 * constructor builds the scene, wires the bars to the crane, activates it, steps once and switches
 * to NonDrive, the regime in which the controls act. A test sets bar values, steps for some
 * seconds and compares. A bar works only at its ends: 1 raises the boom, extends the sections or
 * hauls the rope in, and 0 does the reverse.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using static Heavyworks.Game.Machines.PlayerManager;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>
/// The crane held still on the ground (its body kinematic), its operating scroll bars set directly as a finger
/// holding them would, and the hydraulic noise recorded.
/// </summary>
public sealed class CraneControllerTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingAudioBackend audio = new();
    private PlayerManager player = null!;
    private CraneController crane = null!;
    private UiScrollbar boom = null!, telescope = null!, rope = null!;

    public CraneControllerTests()
    {
        // Replaced before the scene starts so that the noise count covers the whole run.
        game.Host.Runtime.Audio.Backend = audio;
        game.Host.Start(scene =>
        {
            player = scene.CreateObject("Managers").AddComponent<PlayerManager>();
            Managers.Player = player;
            var hud = scene.CreateObject("HUD");
            boom = Bar(scene, hud);
            telescope = Bar(scene, hud);
            rope = Bar(scene, hud);
            var machine = CraneModel.Build(scene, Vector3.Zero, 0f);
            machine.GetComponent<PhysicsBody>()!.BodyType = BodyType.Kinematic;
            crane = machine.GetComponent<CraneController>()!;
            // The bars are wired before Activate and the first step, so the controller never runs
            // a frame of this test without them.
            crane.holeCraneControl = boom;
            crane.smallCraneControl = telescope;
            crane.hookCraneControl = rope;
            player.Activate(machine);
        });
        game.Host.Step();
        player.ChangeDriveRegime(PlayerState.NonDrive);
    }

    public void Dispose()
    {
        game.Dispose();
        game.Host.Runtime.Audio.Backend = null!;   // back to the silent backend
    }

    private static UiScrollbar Bar(Scene scene, SceneObject hud)
    {
        var o = scene.CreateObject("Bar", hud.Transform);
        var bar = o.AddComponent<UiScrollbar>();
        o.AddComponent<ManipulatorScrollbar>();
        return bar;
    }

    /// <summary>
    /// The signed form lets a boom slightly below level read as −0.1 and not 359.9, which the range
    /// checks around zero depend on.
    /// </summary>
    private float BoomAngle => Angles.Signed(crane.holeCrane!.LocalEulerAngles.Z);

    /// <summary>
    /// Counts starts since the scene began, not whether the noise is on now. Filtering by clip name
    /// leaves out other sounds of the machine.
    /// </summary>
    private int NoiseStarts => audio.Events.Count(e => e.Kind == AudioEventKind.Played && e.Clip == crane.hydraulicSound!.Clip!.Name);

    /// <summary>
    /// One number per control: boom angle, position of the arm at index 1, and the rope's length
    /// scale. Tests compare the tuple exactly, so even a tiny drift counts as movement.
    /// </summary>
    private (float Boom, float Section, float Rope) Pose() =>
        (BoomAngle, crane.telescopicArms[1].LocalPosition.X, crane.tross!.LocalScale.Y);

    /// <summary>
    /// 0.999 and 0.001 pin down that a bar just short of its end still counts as idle.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0.999f)]
    [InlineData(0.001f)]
    public void Controls_between_their_ends_move_nothing_and_make_no_noise(float value)
    {
        var before = Pose();
        boom.Value = telescope.Value = rope.Value = value;
        game.Host.StepSeconds(1f);
        Assert.Equal(before, Pose());
        Assert.Equal(0, NoiseStarts);
        Assert.False(crane.hydraulicSound!.IsPlaying);
    }

    [Fact]
    public void The_boom_stops_at_its_highest_angle_and_the_noise_stops_with_it()
    {
        boom.Value = 1f;
        game.Host.StepSeconds(2f);
        Assert.True(crane.hydraulicSound!.IsPlaying);
        game.Host.StepSeconds(10f);                   // 8°/s: 70° is reached after 8.75 s
        // The boom may run slightly past its limit before it stops: 0.2° is 25 ms of travel at
        // 8°/s.
        Assert.InRange(BoomAngle, 70f, 70.2f);
        Assert.False(crane.hydraulicSound.IsPlaying);
        Assert.False(crane.currentHydraulicStatus);
        // Still one start after more than three seconds held against the limit, so the noise does
        // not flicker on and off there.
        Assert.Equal(1, NoiseStarts);

        boom.Value = 0f;
        game.Host.StepSeconds(10f);
        Assert.InRange(BoomAngle, -0.2f, 0f);
    }

    [Fact]
    public void Sections_slide_out_to_their_limit_and_back_to_where_they_started()
    {
        var start = crane.telescopicArms.Select(a => a.LocalPosition.X).ToArray();
        telescope.Value = 1f;
        game.Host.StepSeconds(4f);
        // The sections move at about 2 m/s, so the 0.04 m of slack is some 20 ms of travel past
        // the limit.
        Assert.All(crane.telescopicArms, a => Assert.InRange(a.LocalPosition.X, CraneModel.SectionTravel, CraneModel.SectionTravel + 0.04f));
        telescope.Value = 0f;
        game.Host.StepSeconds(4f);
        for (int i = 0; i < start.Length; i++)
        {
            Assert.InRange(crane.telescopicArms[i].LocalPosition.X, start[i] - 0.04f, start[i]);
        }
    }

    [Fact]
    public void The_rope_pays_out_to_fifteen_metres_and_hauls_in_until_the_hook_reaches_the_anchor()
    {
        boom.Value = 1f;
        game.Host.StepSeconds(3f);                    // lift the boom so 15 m of rope hang clear
        // The middle value stops the boom where it is, at about 3 s × 8°/s = 24°, before the rope
        // runs.
        boom.Value = 0.5f;
        rope.Value = 0f;
        game.Host.StepSeconds(20f);
        float paidOut = Vector3.Distance(crane.hook!.Position, crane.trossAnchor!.Position);
        Assert.InRange(paidOut, 14.9f, 15.05f);
        Assert.InRange(crane.trossDist, 14.9f, 15.05f);
        // The drawn rope runs from the rope's top to the hook.
        var line = crane.Owner.GetComponent<TrosController>()!.trossRenderer!;
        Assert.Equal(crane.tross!.Position, line.GetPoint(0));
        Assert.Equal(crane.hook.Position, line.GetPoint(1));
        // The hook hangs straight under the tip whatever the boom's angle.
        Assert.Equal(crane.trossAnchor.Position.X, crane.hook.Position.X, 0.05f);
        Assert.Equal(crane.trossAnchor.Position.Z, crane.hook.Position.Z, 0.05f);

        rope.Value = 1f;
        game.Host.StepSeconds(20f);
        // Hauling in ends once the length has reached or crossed zero, so a small negative value
        // is expected, here up to 5 cm.
        Assert.True(crane.trossDist <= 0f, $"rope {crane.trossDist}");
        Assert.True(crane.trossDist > -0.05f, $"rope {crane.trossDist}");
        Assert.True(crane.hook.Position.Y >= crane.trossAnchor.Position.Y - 0.001f);
        Assert.False(crane.hydraulicSound!.IsPlaying);
    }

    [Fact]
    public void Two_controls_at_their_ends_move_both_parts_and_start_the_noise_once()
    {
        var before = Pose();
        boom.Value = 1f;
        telescope.Value = 1f;
        game.Host.StepSeconds(1f);
        var after = Pose();
        Assert.True(after.Boom > before.Boom + 7f);
        Assert.True(after.Section > before.Section + 1.9f);
        // The noise is shared by the controls: a second one moving at the same time must not start
        // it again.
        Assert.Equal(1, NoiseStarts);
    }

    [Fact]
    public void Driving_ignores_the_controls_and_silences_the_noise_and_operating_again_restarts_it()
    {
        boom.Value = 1f;
        game.Host.StepSeconds(0.5f);
        Assert.True(crane.hydraulicSound!.IsPlaying);

        player.ChangeDriveRegime(PlayerState.Drive);
        // Lets the controller see the new regime before the reference pose is taken.
        game.Host.Step();
        var held = Pose();
        var yaw = crane.tower!.Transform.EulerAngles.Y;
        // The axis stays at 1 until after the return to operating, so the same input that is
        // ignored here must turn the tower later.
        game.Host.Runtime.Input.SetVirtualAxis(CraneController.TowerAxis, 1f);
        telescope.Value = 1f;
        rope.Value = 0f;
        game.Host.StepSeconds(1f);
        Assert.Equal(held, Pose());
        Assert.Equal(yaw, crane.tower.Transform.EulerAngles.Y);
        Assert.False(crane.hydraulicSound.IsPlaying);
        Assert.False(crane.currentHydraulicStatus);

        player.ChangeDriveRegime(PlayerState.NonDrive);
        game.Host.StepSeconds(0.5f);
        game.Host.Runtime.Input.SetVirtualAxis(CraneController.TowerAxis, 0f);
        Assert.True(crane.hydraulicSound.IsPlaying);
        // One start before driving and one on return. The boom bar is still at 1 and the boom is
        // far below 70°, so it has somewhere to go and the noise resumes.
        Assert.Equal(2, NoiseStarts);
        Assert.NotEqual(yaw, crane.tower.Transform.EulerAngles.Y);
    }

    [Fact]
    public void The_tower_turns_with_the_axis_only_while_its_joystick_is_enabled_and_stays_level()
    {
        var joystick = crane.Owner.AddComponent<UiRect>();
        crane.towerControl = joystick;
        // The 3° and 2° of tilt are there to be removed: the checks below want the tower level,
        // with only its yaw kept.
        crane.tower!.Transform.Rotation = Angles.Euler(3f, 10f, 2f);
        game.Host.Runtime.Input.SetVirtualAxis(CraneController.TowerAxis, -0.5f);
        game.Host.StepSeconds(1f);
        var euler = crane.tower.Transform.EulerAngles;
        // Half deflection at 14°/s for one second gives 7° to the left, from 10° to 3°.
        Assert.Equal(10f - 7f, Angles.Signed(euler.Y), 0.3f);
        Assert.Equal(0f, Angles.Signed(euler.X), 0.01f);
        Assert.Equal(0f, Angles.Signed(euler.Z), 0.01f);

        // The axis is still at −0.5 here, so disabling the joystick is the only thing that can
        // stop the tower.
        joystick.Enabled = false;
        game.Host.StepSeconds(1f);
        game.Host.Runtime.Input.SetVirtualAxis(CraneController.TowerAxis, 0f);
        Assert.Equal(euler.Y, crane.tower.Transform.EulerAngles.Y);
    }
}
