/*
 * Checks that a steering type, given by name, becomes the two flags of IDrivingSteering. One test
 * saves the name in the key-value store and lets the whole start-up apply it to the machines held
 * by GameManager. The other calls ControlsManager directly on a group of cars, with no managers in
 * the scene. Both put a fake component where a real controller would be and read its flags
 * afterwards.
 */
using Heavyworks.Engine;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Core;

public sealed class SteeringTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Holds the flags and nothing else; it is reached through the interface, so no real machine is
    /// needed.
    /// </summary>
    private sealed class FakeSteering : Component, IDrivingSteering
    {
        public bool UseAccelerometer { get; set; }

        public bool UseSteeringWheel { get; set; }
    }

    /// <summary>
    /// Names match exactly, case included: "Wheel" gives (false, true), while "wheel", "Arrow" and
    /// the empty string leave both flags as the scene set them.
    /// </summary>
    [Theory]
    [InlineData("Accelerometer", true, true)]
    [InlineData("Arrows", false, false)]
    [InlineData("Wheel", false, true)]
    [InlineData("Arrow", true, true)]
    [InlineData("", true, true)]
    [InlineData("wheel", true, true)]
    public void The_saved_steering_type_is_applied_to_the_four_machines_at_start_up(string type, bool accel, bool wheel)
    {
        var s = Engine.Services.KeyValueStore.Default;
        s.SetInt("FirstRun", 1);
        s.SetInt("CurrentLevel", 1);
        s.SetInt("MaxLevel", 1);
        // Saved before Host.Start, because the type is applied during start-up and no frame is
        // stepped before the check.
        s.SetString("SteeringType", type);
        s.Flush();
        var machines = new List<FakeSteering>();
        game.Host.Start(scene =>
        {
            var obj = scene.CreateObject("Managers");
            GameFixture.AddManagers(obj);
            var gm = obj.GetComponent<GameManager>()!;
            SceneObject Machine(string name)
            {
                var m = scene.CreateObject(name);
                var f = m.AddComponent<FakeSteering>();
                // As set up in the scene: both flags on, so "unchanged" is visible.
                f.UseAccelerometer = true;
                f.UseSteeringWheel = true;
                machines.Add(f);
                return m;
            }
            // The four fields are filled before Managers is attached, so the machines are there
            // when the start-up applies the type.
            gm.crane = Machine("Crane");
            gm.excavator = Machine("Excavator");
            gm.concreteMixer = Machine("Mixer");
            gm.truck = Machine("Truck");
            obj.AddComponent<Managers>();
        });
        Assert.All(machines, m => Assert.Equal((accel, wheel), (m.UseAccelerometer, m.UseSteeringWheel)));
    }

    [Fact]
    public void Controls_manager_steers_every_controller_under_its_group()
    {
        ControlsManager? cm = null;
        var cars = new List<FakeSteering>();
        game.Host.Start(scene =>
        {
            var group = scene.CreateObject("Hijack");
            for (int i = 0; i < 3; i++)
            {
                // Parented to the group, since ControlsManager is given only the group and finds
                // the cars beneath it.
                var car = scene.CreateObject($"Car{i}", group.Transform);
                cars.Add(car.AddComponent<FakeSteering>());
            }
            cm = scene.CreateObject("Controls").AddComponent<ControlsManager>();
            cm.carsToHijack = group;
        });
        cm!.ChangeSteering("Wheel");
        Assert.All(cars, c => Assert.True(c.UseSteeringWheel && !c.UseAccelerometer));
        // Follows "Wheel", so the accelerometer flag has to turn from off to on while the wheel
        // flag stays on.
        cm.ChangeSteering("Accelerometer");
        Assert.All(cars, c => Assert.True(c.UseSteeringWheel && c.UseAccelerometer));
        // Comes last, when both flags are on, so clearing them shows.
        cm.ChangeSteering("Arrows");
        Assert.All(cars, c => Assert.False(c.UseSteeringWheel || c.UseAccelerometer));
    }
}
