/*
 * Drives a truck through simulated keyboard and mouse input and checks when that input reaches it.
 * The constructor builds flat ground, a truck and the manager object, activates the truck as the
 * player's machine and runs one second before the test body starts. The tests then hold keys, step
 * time and read the truck's speed, heading or throttle, with the drive regime or an open ad
 * deciding whether the keys count.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

public sealed class PlayerDriveInputTests : IDisposable
{
    private readonly GameFixture game = new();
    private DrivingController truck = null!;

    public PlayerDriveInputTests()
    {
        game.Host.FrameTime = 0.02f;
        game.Host.Start(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 2, 2000);
            var machine = s.CreateObject("Truck");
            machine.Tag = "Player";
            machine.AddComponent<Vehicle>().typeOfVehicle = VehicleType.Truck;
            var chassis = machine.AddComponent<BoxCollider>();
            chassis.Size = new Vector3(2.4f, 1.4f, 7f);
            // Centred at 1.3 with a height of 1.4, the chassis box spans y 0.6 to 2.0, leaving a
            // gap above the ground's top face at y = 0.
            chassis.Center = new Vector3(0, 1.3f, 0);
            machine.AddComponent<PhysicsBody>();
            truck = machine.AddComponent<DrivingController>();
            truck.preset = DrivingPreset.Truck;
            ManagerObject.Build(s, obj => obj.GetComponent<PlayerManager>()!.Activate(machine));
        });
        game.Host.StepSeconds(1f);
    }

    public void Dispose()
    {
        game.Dispose();
    }

    [Fact]
    public void Holding_the_throttle_key_drives_the_players_machine_and_steering_keys_turn_it()
    {
        game.Host.Input.Hold(Key.W);
        game.Host.Input.Hold(Key.D);
        game.Host.StepSeconds(4f);
        Assert.True(truck.SpeedKmh > 10f, $"speed {truck.SpeedKmh} km/h");
        // The upper bound fixes the direction: a turn the other way would read as a negative yaw
        // or one above 180.
        Assert.True(truck.Transform.EulerAngles.Y is > 5f and < 180f, $"heading {truck.Transform.EulerAngles.Y}");
    }

    [Fact]
    public void Operating_the_machine_leaves_its_pedals_at_rest()
    {
        Managers.Player.ChangeDriveRegime(PlayerManager.PlayerState.NonDrive);
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(2f);
        Assert.Equal(0f, truck.Throttle);
        Assert.True(truck.SpeedKmh < 1f);
    }

    [Fact]
    public void A_full_screen_ad_takes_the_keys_away_from_the_machine_until_it_closes()
    {
        var ads = Heavyworks.Game.Monetisation.AdsSetup.Build(game.Host.Scene, sdk: new Heavyworks.Game.Monetisation.NoAdsSdk());
        game.Host.Step();
        ads.ShowFakeAd("ad");
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(2f);
        Assert.True(truck.SpeedKmh < 1f);
        ads.CloseFakeAd();
        // W is never released, so the same held key has to start driving again once the ad closes.
        game.Host.StepSeconds(2f);
        Assert.True(truck.SpeedKmh > 3f, $"speed {truck.SpeedKmh} km/h");
    }

    /// <summary>
    /// The centre, 640, gives 0 and the window edges give ±1. The mapping is not a plain ratio
    /// between them: 832 lies 192 px right of centre, 0.3 of the half width, yet expects 0.5.
    /// </summary>
    [Theory]
    [InlineData(640f, 0f)]
    [InlineData(1280f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(832f, 0.5f)]
    public void Tilt_follows_the_mouse_across_the_window_without_a_gamepad(float mouseX, float tilt)
    {
        game.Host.Input.ScreenSize = new Vector2(1280, 720);
        game.Host.Input.MoveMouse(new Vector2(mouseX, 300));
        game.Host.Step();
        Assert.Equal(tilt, PlayerDriveInput.TiltFromPadOrMouse(game.Host.Runtime.Input), 2);
    }
}
