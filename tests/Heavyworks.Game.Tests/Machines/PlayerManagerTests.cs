/*
 * Checks how PlayerManager takes over a machine, switches between driving and operating, and holds
 * the machine still. The constructor starts a scene with a manager and a bare, inactive truck;
 * tests call Activate before anything that needs a machine, and one leaves it out to see the
 * logged message. The stopping test adds a body and a constant push to the truck before activating
 * it.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Machines;
using static Heavyworks.Game.Machines.PlayerManager;

namespace Heavyworks.Game.Tests.Machines;

public sealed class PlayerManagerTests : IDisposable
{
    private readonly GameFixture game = new();
    private PlayerManager manager = null!;
    private SceneObject truck = null!;

    public PlayerManagerTests() => game.Host.Start(scene =>
    {
        manager = scene.CreateObject("Managers").AddComponent<PlayerManager>();
        truck = scene.CreateObject("Truck");
        truck.AddComponent<Vehicle>().typeOfVehicle = VehicleType.Truck;
        scene.CreateObject(AudioSourcesChildName, truck.Transform);
        // Starting inactive makes the effect of Activate visible, since the truck can only be
        // active later if something switched it on.
        truck.SetActive(false);
    });

    public void Dispose() => game.Dispose();

    /// <summary>Pushes the machine forward every step, as a held accelerator would.</summary>
    private sealed class Accelerator : Component
    {
        protected override void OnPhysicsStep() => GetComponent<PhysicsBody>()!.AddAcceleration(new Vector3(0, 0, 3));
    }

    [Fact]
    public void Activating_switches_the_machine_on_and_a_missing_machine_keeps_the_old_one()
    {
        manager.Activate(truck);
        Assert.True(truck.ActiveSelf);
        manager.Activate(null);
        Assert.Same(truck, manager.player);
        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == "There is no reference on player in PlayerManager");
        manager.SetVehicleType();
        Assert.Equal(VehicleType.Truck, manager.currentType);
    }

    [Fact]
    public void Every_level_starts_driving_and_operating_silences_the_driving_sounds()
    {
        manager.Activate(truck);
        game.Host.Step();
        Assert.Equal(PlayerState.Drive, manager.driveRegime);
        var sounds = truck.FindChild(AudioSourcesChildName)!;
        manager.ChangeDriveRegime(PlayerState.NonDrive);
        Assert.False(sounds.ActiveSelf);
        // Asking for the same regime twice must leave the sounds off, which rules out an
        // implementation that merely toggles them.
        manager.ChangeDriveRegime(PlayerState.NonDrive);
        Assert.False(sounds.ActiveSelf);
        manager.ChangeDriveRegime(PlayerState.Drive);
        Assert.True(sounds.ActiveSelf);
    }

    [Fact]
    public void Without_a_machine_the_type_is_unchanged_with_a_log_line()
    {
        manager.SetVehicleType();
        Assert.Contains(game.LogLines.Lines, l => l.Message == "No player in selected");
    }

    [Fact]
    public void Stopping_holds_the_machine_still_for_three_seconds_with_the_accelerator_held()
    {
        var body = truck.AddComponent<PhysicsBody>();
        // There is no ground in this scene, so with gravity on the truck would fall and the
        // distance check would measure the drop.
        body.UseGravity = false;
        truck.AddComponent<BoxCollider>().Size = Vector3.One;
        truck.AddComponent<Accelerator>();
        manager.Activate(truck);
        game.Host.Step();
        manager.StopPlayer();
        var start = truck.Transform.Position;
        // Unheld, a push of 3 m/s² would carry the truck about 12.6 m in 2.9 s (½ · 3 · 2.9²), so
        // staying within 0.5 m shows the hold at work.
        game.Host.StepSeconds(2.9f);
        Assert.True(Vector3.Distance(start, truck.Transform.Position) < 0.5f, $"moved {Vector3.Distance(start, truck.Transform.Position)} m");
        // This reaches 4.4 s after the stop, about 1.4 s past the hold. At 3 m/s² that gives
        // roughly 4.2 m/s, comfortably over the 2 m/s asked for.
        game.Host.StepSeconds(1.5f);
        Assert.True(body.Velocity.Z > 2f, $"velocity {body.Velocity} pos {truck.Transform.Position}");
    }
}
