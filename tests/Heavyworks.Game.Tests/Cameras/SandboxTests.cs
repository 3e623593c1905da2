/*
 * Runs the whole sandbox scene headlessly and plays it through key presses. Start sets the machine
 * and regime in the game options, registers the scenes, loads the sandbox and returns its camera
 * manager. The tests then tap or hold keys, step the host, and read the results from the player
 * manager, the cameras, the HUD and the machines. Managers.Player is reached statically, so the
 * current player has to be read again after a change of machine.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Cameras;

public sealed class SandboxTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private VhcCamManager Start(VehicleType machine, PlayerManager.PlayerState regime = PlayerManager.PlayerState.Drive)
    {
        // The options have to be in place before the scene starts, since they choose the machine
        // and regime the player begins with.
        game.GameHost.Options = new GameOptions { SandboxMachine = machine, SandboxRegime = regime };
        GameScenes.Register();
        game.Host.Start(SandboxScene.Name);
        game.Host.Step(2);
        return game.Host.Scene.FindComponent<VhcCamManager>()!;
    }

    /// <summary>
    /// Sends one key press and runs two frames, after which the tests expect the regime, view and
    /// machine to have changed.
    /// </summary>
    private void TapAndStep(Key key)
    {
        game.Host.Input.Tap(key);
        game.Host.Step(2);
    }

    [Theory]
    [InlineData(VehicleType.Crane, PlayerManager.PlayerState.Drive)]
    [InlineData(VehicleType.Crane, PlayerManager.PlayerState.NonDrive)]
    [InlineData(VehicleType.Excavator, PlayerManager.PlayerState.Drive)]
    [InlineData(VehicleType.Excavator, PlayerManager.PlayerState.NonDrive)]
    [InlineData(VehicleType.ConcreteMixer, PlayerManager.PlayerState.NonDrive)]
    [InlineData(VehicleType.Truck, PlayerManager.PlayerState.Drive)]
    public void Each_machine_settles_on_the_yard_for_five_seconds_without_errors(VehicleType machine, PlayerManager.PlayerState regime)
    {
        var cams = Start(machine, regime);
        game.Host.StepSeconds(5f);

        Assert.DoesNotContain(game.LogLines.Lines, l => l.Level == LogLevel.Error);
        var player = Managers.Player.player!;
        Assert.Equal(machine, Managers.Player.currentType);
        // The truck is expected in Drive whatever was requested; the other machines keep the
        // regime they were given.
        Assert.Equal(machine == VehicleType.Truck ? PlayerManager.PlayerState.Drive : regime, Managers.Player.driveRegime);
        // After five seconds of physics, a machine that fell through the yard or was thrown
        // upwards would be outside this height band.
        Assert.InRange(player.Transform.Position.Y, -0.3f, 0.8f);
        // A dot product of 0.98 allows a lean of about 11 degrees.
        Assert.True(Vector3.Dot(player.Transform.Up, Vector3.UnitY) > 0.98f, "the machine should stand upright");
        Assert.Same(player.Transform, cams.target);
        Assert.True(cams.Transform.Position.Y > 0.5f, $"camera at {cams.Transform.Position}");
    }

    [Fact]
    public void Operating_the_crane_advances_one_view_and_driving_returns_to_the_chase_view()
    {
        var cams = Start(VehicleType.Crane);
        Assert.Equal(0, cams.cameraChangeCount);
        TapAndStep(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        Assert.Equal(1, cams.cameraChangeCount);   // the sandbox offers the orbit view
        TapAndStep(Key.C);
        Assert.Equal(2, cams.cameraChangeCount);

        // The crane's operating panel shows, and its sliders answer their keys: W puts the boom slider at its end.
        var hud = game.Host.Scene.FindComponent<Heavyworks.Game.UI.SandboxHud>()!;
        Assert.True(hud.cranePanel!.ActiveSelf);
        Assert.False(hud.excavatorPanel!.ActiveSelf);
        game.Host.Input.Hold(Key.W);
        game.Host.Step(2);
        // Holding the key drives the slider to its end at 1, and releasing it lets the slider
        // spring back to its middle at 0.5, so the boom command stops with the key.
        Assert.Equal(1f, hud.craneBoom!.Value);
        game.Host.Input.Release(Key.W);
        game.Host.Step(2);
        Assert.Equal(0.5f, hud.craneBoom.Value);

        TapAndStep(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.Drive, Managers.Player.driveRegime);
        Assert.Equal(0, cams.cameraChangeCount);
        // Returning to the chase view also detaches the camera from any anchor it was riding on.
        Assert.Null(cams.Transform.Parent);
        Assert.False(hud.cranePanel.ActiveSelf);
    }

    [Fact]
    public void Operating_the_mixer_keeps_the_view_and_the_truck_never_leaves_driving()
    {
        var cams = Start(VehicleType.ConcreteMixer);
        TapAndStep(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        // Unlike the crane, the mixer goes into operation without advancing the view.
        Assert.Equal(0, cams.cameraChangeCount);

        TapAndStep(Key.D4);   // into the truck: driving again
        Assert.Equal(VehicleType.Truck, Managers.Player.currentType);
        // The truck has no operating regime, so the same key that switched the mixer has to leave
        // it in Drive.
        TapAndStep(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.Drive, Managers.Player.driveRegime);
    }

    [Fact]
    public void The_number_keys_move_the_player_and_the_cameras_into_another_machine()
    {
        var cams = Start(VehicleType.Crane);
        var crane = Managers.Player.player!;
        // Leaves the chase view first; otherwise the reset to view 0 after the change of machine
        // would prove nothing.
        TapAndStep(Key.C);
        Assert.NotEqual(0, cams.cameraChangeCount);

        TapAndStep(Key.D2);
        var excavator = Managers.Player.player!;
        Assert.Equal(VehicleType.Excavator, Managers.Player.currentType);
        Assert.NotSame(crane, excavator);
        Assert.Equal(0, cams.cameraChangeCount);
        Assert.Same(excavator.Transform, cams.target);
        Assert.False(crane.FindChild(PlayerManager.AudioSourcesChildName)!.ActiveSelf, "the parked crane should be silent");
        Assert.True(excavator.FindChild(PlayerManager.AudioSourcesChildName)!.ActiveSelf);
        Assert.True(game.Host.Scene.FindComponent<Heavyworks.Game.UI.SandboxHud>()!.excavatorTravel!.ActiveSelf);

        // The excavator drives off its travel keys; the parked crane stays put.
        var craneAt = crane.Transform.Position;
        // Both starting positions are taken after the change and before the key goes down, so the
        // distances below cover only the three seconds of driving.
        var from = excavator.Transform.Position;
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(3f);
        game.Host.Input.Release(Key.W);
        Assert.True(Vector3.Distance(from, excavator.Transform.Position) > 1f, "the excavator should have travelled");
        // A small allowance, because the parked crane is still simulated and may settle slightly.
        Assert.True(Vector3.Distance(craneAt, crane.Transform.Position) < 0.2f, "the parked crane should not move");
    }

    [Fact]
    public void The_operating_keys_work_the_crane_boom_and_the_excavator_arm_through_the_panels()
    {
        Start(VehicleType.Crane, PlayerManager.PlayerState.NonDrive);
        // Lets the machine run for half a second before the starting angle is read, so less of the
        // starting motion is counted as boom movement.
        game.Host.StepSeconds(0.5f);
        var boom = Managers.Player.player!.GetComponent<CraneController>()!.holeCrane!;
        // Signed angles keep a boom near zero from appearing to jump by almost 360 degrees when it
        // crosses it.
        float before = Angles.Signed(boom.LocalEulerAngles.Z);
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(1f);
        game.Host.Input.Release(Key.W);
        Assert.True(MathF.Abs(Angles.Signed(boom.LocalEulerAngles.Z) - before) > 3f, "the boom should have moved");

        TapAndStep(Key.D2);   // the excavator, driving; then operating
        // The change of machine put the player in Drive, where W means travel; Tab switches to
        // operating so that W reaches the arm.
        TapAndStep(Key.Tab);
        game.Host.StepSeconds(0.5f);
        var arm = Managers.Player.player!.GetComponent<ExcavatorController>()!.holeArm!;
        var armBefore = arm.LocalRotation;
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(1f);
        game.Host.Input.Release(Key.W);
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // anything below 0.9995 means a turn of more than about 3.6 degrees.
        Assert.True(Quaternion.Dot(armBefore, arm.LocalRotation) < 0.9995f, "the main arm should have moved");
    }

    [Fact]
    public void Pulling_the_lever_pours_from_the_mixer_only_while_it_is_operated()
    {
        Start(VehicleType.ConcreteMixer);
        var drum = game.Host.Scene.FindComponent<MixerDrum>()!;
        // The same key is held in both regimes; only the second hold, after Tab, may start the
        // pour.
        game.Host.Input.Hold(Key.L);
        game.Host.Step(2);
        Assert.False(drum.pourEffect!.ActiveSelf, "driving: the lever is not there");
        game.Host.Input.Release(Key.L);
        TapAndStep(Key.Tab);
        game.Host.Input.Hold(Key.L);
        game.Host.Step(2);
        Assert.True(drum.pourEffect.ActiveSelf);
        game.Host.Input.Release(Key.L);
        game.Host.Step(2);
        // Pouring lasts only as long as the key is held and ends within two frames of its release.
        Assert.False(drum.pourEffect.ActiveSelf);
    }

    [Fact]
    public void The_digging_patch_lies_in_its_zone_level_with_the_yard()
    {
        Start(VehicleType.Excavator);
        var terrain = game.Host.Scene.FindWithTag("Terrain")!.GetComponent<Heavyworks.Engine.Terrain.HeightMapTerrain>()!;
        var zone = game.Host.Scene.FindWithTag("CorrectZone")!;
        // One metre in from the corner along both axes, so the height is sampled on the patch and
        // not on its border.
        var edge = SandboxScene.PatchCorner + new Vector3(1f, 0, 1f);
        Assert.InRange(terrain.SampleHeight(edge), -0.05f, 0.05f);
        // The zone's origin lies 20 m from the patch corner along both x and z, at the corner's
        // height.
        Assert.True(Vector3.Distance(zone.Transform.Position, SandboxScene.PatchCorner + new Vector3(20, 0, 20)) < 1e-3f);
        Assert.Equal(3, game.Host.Scene.FindAllWithTag("CargoAttach").Count);
    }
}
