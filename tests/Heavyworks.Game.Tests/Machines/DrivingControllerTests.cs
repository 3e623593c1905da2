/*
 * Drives a DrivingController through a headless host in fixed steps and compares the motion it
 * produces with limits. Build lays the ground, adds the machine, fills the shared machine, body
 * and controller fields and lets everything settle, so it comes before a test touches them; the
 * terrain test builds its own scene instead. After that a test sets inputs on the controller, or
 * virtual axes in excavator mode, and advances time with Run, RunUntil or host.Step. Measurements
 * come from the body, the transforms and the controller's Model.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Terrain;
using Heavyworks.Engine.Vehicles;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Xunit.Abstractions;

namespace Heavyworks.Game.Tests.Machines;

public sealed class DrivingControllerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Seconds per step, shared by the host and the physics. Run and RunUntil divide by it to turn
    /// seconds into steps, so 2 s is 100 steps.
    /// </summary>
    private const float Step = 0.02f;
    private readonly HeadlessHost host = new(Step);
    private SceneObject machine = null!;
    private DrivingController controller = null!;
    private PhysicsBody body = null!;
    /// <summary>
    /// Rotation of the ground made by Build. The climbing test turns the Z axis by it to get the
    /// uphill direction.
    /// </summary>
    private Quaternion surface = Quaternion.Identity;

    public void Dispose()
    {
        host.Dispose();
        // Managers.Player is static and outlives the test, so it is cleared here to keep a later
        // test from meeting a player of a disposed host.
        Managers.Player = null!;
    }

    /// <summary>A machine with a box chassis sized from its wheels, standing on a large flat or sloped ground box.</summary>
    private void Build(DrivingPreset preset, float slopePercent = 0f, Action<DrivingController>? setup = null)
    {
        host.Time.FixedDeltaTime = Step;
        // A slope in percent is rise over run, so 10 gives atan(0.1), about 5.7°. The negative
        // turn about X lifts the +Z side, which makes the machine face uphill.
        surface = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slopePercent / 100f));
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Deterministic = true;
            var ground = s.CreateObject("ground");
            // The ground box is 2 m thick and its centre lies 1 m below the origin along the
            // tilted up direction, so its top face passes through the origin at every slope.
            ground.Transform.Position = Vector3.Transform(new Vector3(0f, -1f, 0f), surface);
            ground.Transform.Rotation = surface;
            ground.AddComponent<BoxCollider>().Size = new Vector3(3000f, 2f, 3000f);

            var tuning = DrivingTunings.For(preset);
            var wheels = tuning.Wheels;
            // This is half the distance between left and right wheels, hence the doubling in the
            // chassis width. The length below takes wheel 0 as a front wheel and wheel 2 as a rear
            // one.
            float track = MathF.Abs(wheels[0].LocalPosition.X);
            float length = wheels[0].LocalPosition.Z - wheels[2].LocalPosition.Z + 2f * wheels[0].Radius + 1f;
            float mount = wheels[0].LocalPosition.Y;

            machine = s.CreateObject("machine");
            machine.Tag = "Player";
            machine.Transform.Rotation = surface;
            var chassis = machine.AddComponent<BoxCollider>();
            chassis.Size = new Vector3(2f * track + 0.4f, 1.4f, length);
            // With a height of 1.4 m and its centre 0.45 m above the wheel mounts, the box reaches
            // down to 0.25 m below them.
            chassis.Center = new Vector3(0f, mount + 0.45f, 0f);
            body = machine.AddComponent<PhysicsBody>();
            controller = machine.AddComponent<DrivingController>();
            controller.preset = preset;
            // The setup runs before the first step, so what it sets is already in force while the
            // machine settles. The slope test needs this for its handbrake.
            setup?.Invoke(controller);
        });
        // Lets the machine drop onto its suspension and come to rest, so that tests measure from a
        // standing start. The tests also read controller.Model straight after Build.
        Run(2f);
    }

    private void Run(float seconds, Action? eachStep = null)
    {
        // Rounding instead of truncating keeps a quotient that falls just under a whole number
        // from losing a step.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            // The callback runs before the step, so inputs it sets count for that step, while
            // values it reads are the result of the step before. The state after the last step is
            // not sampled.
            eachStep?.Invoke();
            host.Step();
        }
    }

    /// <summary>
    /// Steps until the condition holds or the time is used up, and returns whether it holds. A
    /// condition that is true at the start costs no step.
    /// </summary>
    private bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int steps = (int)MathF.Round(maxSeconds / Step);
        for (int i = 0; i < steps && !condition(); i++)
        {
            host.Step();
        }

        // Asked once more after the loop, so a condition met by the very last step still counts.
        return condition();
    }

    /// <summary>
    /// Heading in degrees: 0 facing +Z, 90 facing +X. It jumps at ±180, so plain differences are
    /// good only for small turns that start near zero, as in the tests below.
    /// </summary>
    private float Yaw => MathF.Atan2(machine.Transform.Forward.X, machine.Transform.Forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// One long drive per machine: top speed, braking distance, a steady turn at full lock, then a
    /// slalom at full throttle. turnKmh is the speed held in the steady turn.
    /// </summary>
    [Theory]
    [InlineData(DrivingPreset.Truck, 30f)]
    [InlineData(DrivingPreset.ConcreteMixer, 30f)]
    [InlineData(DrivingPreset.Crane, 30f)]
    [InlineData(DrivingPreset.Excavator, 6f)]
    public void Each_machine_reaches_its_top_speed_stops_and_stays_upright_at_full_lock(DrivingPreset preset, float turnKmh)
    {
        Build(preset);
        float governed = controller.Settings.Engine.MaxSpeedKmh;
        controller.Throttle = 1f;
        Run(30f);
        float top = controller.SpeedKmh;

        controller.Throttle = 0f;
        controller.Brake = 1f;
        var start = body.WorldCenterOfMass;
        Assert.True(RunUntil(() => controller.ForwardSpeed <= 0.1f, 15f));
        // Straight-line distance from where the brake went on to where the forward speed fell to
        // 0.1 m/s.
        float stop = Vector3.Distance(start, body.WorldCenterOfMass);

        controller.Brake = 0f;
        Run(1f);
        controller.Throttle = 1f;
        Assert.True(RunUntil(() => controller.SpeedKmh >= turnKmh, 30f));
        // Up.Y is the cosine of the tilt on this level ground, so the smallest value seen marks
        // the greatest tilt; 15° corresponds to about 0.966.
        float lowestUp = 1f;
        Run(8f, () =>
        {
            controller.Steer = 1f;
            // A simple on-off governor: full throttle below the turning speed and none at or above
            // it, because full lock alone would slow the machine down.
            controller.Throttle = controller.SpeedKmh < turnKmh ? 1f : 0f;
            lowestUp = MathF.Min(lowestUp, machine.Transform.Up.Y);
        });
        // Rounding can push the cosine a hair past 1, for which Acos gives NaN; the clamp prevents
        // that.
        float tilt = MathF.Acos(Math.Clamp(lowestUp, -1f, 1f)) * 180f / MathF.PI;

        // Flat out, swinging from full lock to full lock.
        controller.Steer = 0f;
        controller.Throttle = 1f;
        Run(20f);
        lowestUp = 1f;
        int step = 0;
        Run(8f, () =>
        {
            // The side changes every 100 steps, which is 2 s. Steps 0 to 99 give 1, steps 100 to
            // 199 give -1, and the 8 s run holds four such swings.
            controller.Steer = step++ / 100 % 2 == 0 ? 1f : -1f;
            lowestUp = MathF.Min(lowestUp, machine.Transform.Up.Y);
        });
        float slalomTilt = MathF.Acos(Math.Clamp(lowestUp, -1f, 1f)) * 180f / MathF.PI;
        // Written ahead of the limit checks that follow, so the measured numbers are in the output
        // even when one of them fails.
        output.WriteLine($"{preset}: top {top:F1} km/h (governed {governed}), stop {stop:F1} m, tilt {tilt:F1}° at {turnKmh} km/h full lock, {slalomTilt:F1}° swinging lock to lock flat out");
        Assert.True(slalomTilt < 15f, $"tilted {slalomTilt:F1}° swinging lock to lock");

        Assert.InRange(top, governed * 0.9f, governed * 1.1f);
        Assert.True(stop <= 30f, $"stopped in {stop:F1} m");
        Assert.True(tilt < 15f, $"tilted {tilt:F1}°");
        Assert.Equal(4, controller.Model!.WheelsOnGround);
    }

    [Theory]
    [InlineData(DrivingPreset.Truck)]
    [InlineData(DrivingPreset.ConcreteMixer)]
    [InlineData(DrivingPreset.Crane)]
    [InlineData(DrivingPreset.Excavator)]
    public void Each_machine_parks_on_a_ten_percent_slope_with_the_handbrake(DrivingPreset preset)
    {
        // The handbrake is on from the first step, and the start point is taken after Build has
        // let the machine settle, so sinking into the suspension is not counted as drift.
        Build(preset, slopePercent: 10f, setup: c => c.Handbrake = 1f);
        var start = body.WorldCenterOfMass;
        Run(10f);
        float drift = Vector3.Distance(start, body.WorldCenterOfMass);
        output.WriteLine($"{preset}: drift {drift:F4} m");
        Assert.True(drift < 0.2f, $"drifted {drift:F3} m");
    }

    [Fact]
    public void Truck_drives_over_rolling_terrain_and_parks_still_on_it()
    {
        host.Time.FixedDeltaTime = Step;
        var data = new TerrainData(129, new Vector3(128f, 10f, 128f), 16, 1);
        var heights = new float[129, 129];
        for (int i = 0; i < 129; i++)
        {
            for (int j = 0; j < 129; j++)
            {
                // Gentle swells half a metre high, 16 m apart; the start lies on grid lines, where rays meet edges.
                heights[i, j] = 0.3f + 0.05f * MathF.Sin(i * MathF.PI / 8f) * MathF.Cos(j * MathF.PI / 8f);
            }
        }

        // Heights are fractions of the 10 m terrain height, so 0.3 with a swing of 0.05 means
        // ground between 2.5 m and 3.5 m.
        data.SetHeights(0, 0, heights);
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Deterministic = true;
            var ground = s.CreateObject("ground");
            ground.Tag = "Terrain";
            // Centres the 128 m square on the origin, so the machine at x = 0, z = -40 stands on
            // whole grid lines with 104 m of ground ahead of it.
            ground.Transform.Position = new Vector3(-64f, 0f, -64f);
            ground.AddComponent<Heavyworks.Engine.Terrain.HeightMapTerrain>().Data = data;

            machine = s.CreateObject("machine");
            machine.Transform.Position = new Vector3(0f, 3.5f, -40f);
            var chassis = machine.AddComponent<BoxCollider>();
            chassis.Size = new Vector3(2.4f, 1.4f, 7f);
            chassis.Center = new Vector3(0f, 1.2f, 0f);
            body = machine.AddComponent<PhysicsBody>();
            controller = machine.AddComponent<DrivingController>();
        });

        Run(3f);
        Assert.Equal(4, controller.Model!.WheelsOnGround);
        controller.Throttle = 1f;
        int airborne = 0;
        // Steps with a wheel in the air are only counted for the output; no limit is set on them
        // while the truck is moving.
        Run(10f, () => airborne += controller.Model!.WheelsOnGround < 4 ? 1 : 0);
        // The truck set out at z = -40, so adding 40 gives the distance covered along Z.
        float travelled = body.WorldCenterOfMass.Z + 40f;
        Assert.True(travelled > 60f, $"travelled {travelled:F1} m");
        Assert.True(machine.Transform.Up.Y > 0.95f);

        controller.Throttle = 0f;
        controller.Brake = 1f;
        Assert.True(RunUntil(() => controller.ForwardSpeed <= 0.1f, 10f));
        controller.Brake = 0f;
        Run(3f);
        var parked = body.WorldCenterOfMass;
        float fastest = 0f;
        Run(5f, () => fastest = MathF.Max(fastest, body.Velocity.Length()));
        output.WriteLine($"travelled {travelled:F1} m, {airborne} steps with a wheel off the ground, parked speed {fastest:F4} m/s");
        Assert.True(fastest < 0.05f, $"{fastest:F3} m/s parked");
        // The distance is checked as well as the speed, because a steady creep can pass the speed
        // limit: 0.04 m/s for 5 s would still move the truck 0.2 m.
        Assert.True(Vector3.Distance(parked, body.WorldCenterOfMass) < 0.02f);
        Assert.Equal(4, controller.Model!.WheelsOnGround);
    }

    [Theory]
    [InlineData(DrivingPreset.Truck)]
    [InlineData(DrivingPreset.ConcreteMixer)]
    [InlineData(DrivingPreset.Crane)]
    [InlineData(DrivingPreset.Excavator)]
    public void Each_machine_pulls_away_up_a_fifteen_percent_slope_without_rolling_back(DrivingPreset preset)
    {
        Build(preset, slopePercent: 15f);
        // Projecting the centre of mass on this direction gives its position along the slope, so a
        // drop below the start is rolling back and a rise is climbing.
        var uphill = Vector3.Transform(Vector3.UnitZ, surface);
        float start = Vector3.Dot(body.WorldCenterOfMass, uphill);
        float lowest = start;
        // Throttle goes on with no brake or handbrake held beforehand, so the machine has to stand
        // on the slope by itself through the settling time and then pull away.
        controller.Throttle = 1f;
        Run(6f, () => lowest = MathF.Min(lowest, Vector3.Dot(body.WorldCenterOfMass, uphill)));
        float climbed = Vector3.Dot(body.WorldCenterOfMass, uphill) - start;
        output.WriteLine($"{preset}: rolled back {start - lowest:F3} m, climbed {climbed:F1} m in 6 s");
        Assert.True(start - lowest < 0.05f, $"rolled back {start - lowest:F3} m");
        Assert.True(climbed > 5f, $"climbed {climbed:F1} m");
    }

    /// <summary>
    /// The tilt input wins whenever its flag is set, even with the wheel flag on; the wheel comes
    /// next, and plain Steer is used when neither is set. The three inputs differ, so the expected
    /// value shows which one was taken.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.3f)]
    [InlineData(false, true, 0.6f)]
    [InlineData(true, false, -0.9f)]
    [InlineData(true, true, -0.9f)]
    public void Steering_flags_choose_the_steering_input(bool accelerometer, bool wheel, float expected)
    {
        Build(DrivingPreset.Truck);
        controller.UseAccelerometer = accelerometer;
        controller.UseSteeringWheel = wheel;
        controller.Steer = 0.3f;
        controller.WheelSteer = 0.6f;
        controller.TiltSteer = -0.9f;
        host.Step();
        Assert.Equal(expected, controller.ActiveSteer);
        // The chosen value has to reach the model unchanged after a single step.
        Assert.Equal(expected, controller.Model!.Steer);
    }

    [Fact]
    public void Wheel_poses_follow_suspension_steering_and_rolling()
    {
        Build(DrivingPreset.Truck);
        var front = controller.Settings.Wheels[0];
        var (rest, _) = controller.WheelLocalPose(0);
        // Standing, the wheel sits between full droop and the mount, its bottom on the ground (y = 0).
        Assert.InRange(rest.Y, front.LocalPosition.Y - front.SuspensionRestLength, front.LocalPosition.Y);
        // Compared to one decimal. The local height can stand for height above ground because the
        // machine's origin rests about level with the ground.
        Assert.Equal(0f, rest.Y - front.Radius, 1);

        controller.Steer = 1f;
        // 60 steps are 1.2 s, time for the wheels to swing over before their angle is read.
        host.Step(60);
        var (_, turned) = controller.WheelLocalPose(0);
        var ahead = Vector3.Transform(Vector3.UnitZ, turned);
        // The pose is local to the machine, so the heading of the wheel's own forward axis is its
        // steering angle, here compared in radians.
        Assert.Equal(controller.Model!.Wheels[0].SteerAngle * MathF.PI / 180f, MathF.Atan2(ahead.X, ahead.Z), 3);
        Assert.True(controller.Model.Wheels[0].SteerAngle > 20f);

        controller.Steer = 0f;
        controller.Throttle = 1f;
        host.Step(100);
        var (_, rolling) = controller.WheelLocalPose(2);
        var top = Vector3.Transform(Vector3.UnitY, rolling);
        float spin = controller.Model.Wheels[2].SpinAngle * MathF.PI / 180f;
        // Rolling turns the wheel about X, which carries its top towards +Z: a spin of 90° gives
        // top.Z = 1. A sine repeats every turn, so the full turns gathered in SpinAngle don't
        // matter.
        Assert.Equal(MathF.Sin(spin), top.Z, 3);
    }

    /// <summary>
    /// Accelerometer sets its own flag and leaves the wheel flag as it was, which is why that one
    /// is switched on first. Arrows clears both, and Wheel sets its flag and clears the other.
    /// </summary>
    [Fact]
    public void Steering_types_reach_the_controller_flags()
    {
        Build(DrivingPreset.Truck);
        controller.UseSteeringWheel = true;
        SteeringTypes.Apply(controller, SteeringTypes.Accelerometer);
        Assert.True(controller.UseAccelerometer);
        Assert.True(controller.UseSteeringWheel);
        SteeringTypes.Apply(controller, SteeringTypes.Arrows);
        Assert.False(controller.UseAccelerometer || controller.UseSteeringWheel);
        SteeringTypes.Apply(controller, SteeringTypes.Wheel);
        Assert.False(controller.UseAccelerometer);
        Assert.True(controller.UseSteeringWheel);
    }

    [Fact]
    public void Sounds_live_under_one_audio_child_that_is_made_once()
    {
        Build(DrivingPreset.Truck);
        var child = machine.FindChild(DrivingController.AudioSourcesName);
        Assert.NotNull(child);
        Assert.Same(child, controller.AudioSources);

        // The copied machine brings an audio child along. Its controller has to take over that
        // child instead of adding a second, and must refer to its own child, not the first
        // machine's.
        var copy = SceneObject.Instantiate(machine);
        host.Step();
        int children = 0;
        for (int i = 0; i < copy.Transform.ChildCount; i++)
        {
            children += copy.Transform.GetChild(i).Owner.Name == DrivingController.AudioSourcesName ? 1 : 0;
        }

        Assert.Equal(1, children);
        Assert.Same(copy.FindChild(DrivingController.AudioSourcesName), copy.GetComponent<DrivingController>()!.AudioSources);
    }

    [Fact]
    public void Engine_skid_and_wind_sound_under_the_audio_child_and_follow_the_driving()
    {
        var backend = new RecordingAudioBackend();
        // Set before Build, so the machine's sounds go to the recorder from the first step.
        host.Runtime.Audio.Backend = backend;
        AudioClip Clip(string name) => new(name, 1000, new float[1000]);
        Build(DrivingPreset.Truck, setup: c =>
        {
            c.engineSound = Clip("engine");
            c.skidSound = Clip("skid");
            c.brakeSound = Clip("brake");
            c.windSound = Clip("wind");
        });
        var audio = machine.FindChild(DrivingController.AudioSourcesName)!;
        var engine = audio.FindChild("Engine")!.GetComponent<SoundSource>()!;
        var wind = audio.FindChild("Wind")!.GetComponent<SoundSource>()!;
        var skid = audio.FindChild("Skid")!.GetComponent<SoundSource>()!;
        Assert.NotNull(audio.FindChild("Brake")!.GetComponent<SoundSource>());
        // All three play while the machine stands. Wind and skid are kept running at zero volume,
        // and the driving then changes the volume.
        Assert.True(engine.IsPlaying && wind.IsPlaying && skid.IsPlaying);
        float idlePitch = engine.Pitch;
        Assert.Equal(0f, wind.Volume, 3);
        Assert.Equal(0f, skid.Volume, 3);

        controller.Throttle = 1f;
        Run(10f);
        Assert.True(engine.Pitch > idlePitch, $"pitch {engine.Pitch:F2} at {controller.Model!.EngineRpm:F0} rpm");
        Assert.True(wind.Volume > 0.1f);

        // Forgets what was played so far, so the brake sound looked for below must come from this
        // stop.
        backend.ClearEvents();
        controller.Throttle = 0f;
        controller.Brake = 1f;
        Assert.True(RunUntil(() => controller.ForwardSpeed < 0.2f, 10f));
        host.Step(2);
        Assert.Contains(backend.Events, e => e.Kind == AudioEventKind.Played && e.Clip == "brake");

        // The player manager's regime switch silences the machine through the audio child.
        audio.SetActive(false);
        host.Step();
        Assert.False(engine.IsPlaying || wind.IsPlaying || skid.IsPlaying);
        audio.SetActive(true);
        host.Step();
        Assert.True(engine.IsPlaying);
    }

    /// <summary>
    /// The threshold itself does not count: 0.1 gives 0 in the model. Above it the value is passed
    /// on as it is, so 0.5 stays 0.5 and is not rescaled from the threshold.
    /// </summary>
    [Fact]
    public void Handbrake_acts_above_a_tenth_on_the_handbrake_wheels_with_two_and_a_half_times_the_brake()
    {
        Build(DrivingPreset.Truck);
        controller.Handbrake = 0.1f;
        host.Step();
        var model = controller.Model!;
        Assert.Equal(0f, model.Handbrake);
        controller.Handbrake = 0.5f;
        host.Step();
        Assert.Equal(0.5f, model.Handbrake);
        Assert.False(model.HandbrakeAllWheels);
        Assert.Equal(2.5f, model.HandbrakeFactor);
    }

    [Fact]
    public void A_switched_off_body_gets_a_new_model_when_it_is_back()
    {
        Build(DrivingPreset.Truck);
        var first = controller.Model;
        // Two settings away from what a new model might start with, so that finding them again
        // proves the controller hands them to the new model.
        controller.Selector = GearSelector.Neutral;
        controller.AutoReverse = false;
        body.Enabled = false;
        host.Step();
        body.Enabled = true;
        host.Step(2);
        Assert.NotNull(controller.Model);
        Assert.NotSame(first, controller.Model);
        // The model works on the body's native object, so after the switch it must be bound to the
        // one the body holds now.
        Assert.Same(body.Native, controller.Model!.Body);
        Assert.Equal(GearSelector.Neutral, controller.Model.Selector);
        Assert.False(controller.Model.AutoReverse);
    }

    // ----- excavator mode -----

    private void BuildExcavator(Action<DrivingController>? setup = null) =>
        Build(DrivingPreset.Excavator, setup: c =>
        {
            c.excavatorMode = true;
            setup?.Invoke(c);
        });

    /// <summary>
    /// Sets both travel axes on the input. They keep their values over the following steps until
    /// they are set again.
    /// </summary>
    private void Axes(float vertical, float horizontal)
    {
        host.Runtime.Input.SetVirtualAxis(DrivingController.TravelVerticalAxis, vertical);
        host.Runtime.Input.SetVirtualAxis(DrivingController.TravelHorizontalAxis, horizontal);
    }

    [Fact]
    public void Excavator_travels_by_its_axes_and_holds_with_the_handbrake_when_they_rest()
    {
        BuildExcavator();
        Axes(0f, 0f);
        host.Step();
        Assert.Equal(1f, controller.Handbrake);
        Assert.True(controller.Model!.HandbrakeAllWheels);
        Assert.Equal(1f, controller.Model.HandbrakeFactor);

        Axes(1f, 0f);
        Run(4f);
        Assert.Equal(1f, controller.Throttle);
        Assert.Equal(0f, controller.Handbrake);
        Assert.True(controller.ForwardSpeed > 1.5f, $"{controller.ForwardSpeed:F2} m/s");

        // Pulled hard to the side the axis no longer drives.
        Axes(1f, 0.85f);
        host.Step();
        Assert.Equal(0f, controller.Throttle);

        Axes(-1f, 0f);
        Assert.True(RunUntil(() => controller.ForwardSpeed < -1f, 10f));
        // Going backwards is asked for through the brake with the gear at -1, not through a
        // negative throttle.
        Assert.Equal(1f, controller.Brake);
        Assert.Equal(-1, controller.Gear);
    }

    [Fact]
    public void Excavator_turns_on_the_spot_at_forty_degrees_a_second_without_wheel_smoke()
    {
        BuildExcavator();
        Axes(0.5f, 0.5f);
        float before = Yaw;
        float skid = 0f;
        float smoke = 0f;
        Run(1f, () =>
        {
            skid = MathF.Max(skid, controller.SkidAmount);
            smoke = MathF.Max(smoke, controller.WheelSmoke + controller.WheelSmokeOf(0));
        });
        float turned = Yaw - before;
        output.WriteLine($"turned {turned:F2}° in 1 s, skid {skid:F2}");
        // Half the sideways axis for 1 s at 40° a second makes 20°, with 1° allowed either way.
        // The steering input stays at zero, so the turn does not come from steered wheels.
        Assert.InRange(turned, 19f, 21f);
        Assert.Equal(0f, controller.ActiveSteer);
        Assert.Equal(0f, smoke);
    }

    [Fact]
    public void Excavator_ignores_its_travel_axes_and_rests_outside_the_drive_regime()
    {
        BuildExcavator();
        var players = host.Scene.CreateObject("managers").AddComponent<PlayerManager>();
        Managers.Player = players;
        players.ChangeDriveRegime(PlayerManager.PlayerState.Drive);
        Axes(0.6f, 0f);
        host.Step();
        Assert.Equal(0.6f, controller.Throttle);
        players.ChangeDriveRegime(PlayerManager.PlayerState.NonDrive);
        // At 40° a second this axis would turn the machine about 20° in the half second if it were
        // still listened to.
        Axes(0f, 1f);
        float before = Yaw;
        Run(0.5f);
        // A stick held when the player switched to operating must not drive the machine on for good.
        Assert.Equal(0f, controller.Throttle);
        Assert.Equal(1f, controller.Handbrake);
        Assert.InRange(Yaw - before, -0.5f, 0.5f);
    }

    [Fact]
    public void Excavator_does_not_drive_while_a_gear_change_is_under_way()
    {
        BuildExcavator();
        Axes(-1f, 0f);
        Assert.True(RunUntil(() => controller.ForwardSpeed < -1f, 10f));
        Axes(1f, 0f);
        int shiftingSteps = 0;
        for (int i = 0; i < 200; i++)
        {
            // The axes are read at the start of a step: a change that was under way then allows no throttle.
            bool shifting = controller.IsShifting && controller.Gear > 0;
            host.Step();
            if (shifting)
            {
                shiftingSteps++;
                Assert.Equal(0f, controller.Throttle);
            }
        }

        // Guards against an empty pass: without at least one step during a gear change, the
        // throttle check in the loop would never have run.
        Assert.True(shiftingSteps > 0);
        Assert.Equal(1f, controller.Throttle);
        Assert.True(controller.ForwardSpeed > 0.5f);
    }

    /// <summary>
    /// The boost is the doubled button value held between 1 and 2.5: 0.3 gives 0.6 and is raised to
    /// 1, 0.9 gives 1.8, and 2 gives 4 and is cut to 2.5. The excavator flag makes no difference.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 0.3f, 1f)]
    [InlineData(true, 0.9f, 1.8f)]
    [InlineData(true, 1f, 2f)]
    [InlineData(true, 2f, 2.5f)]
    [InlineData(false, 0.9f, 1.8f)]
    public void Boost_is_twice_the_button_within_one_and_two_and_a_half(bool excavator, float button, float boost)
    {
        Build(excavator ? DrivingPreset.Excavator : DrivingPreset.Truck, setup: c =>
        {
            c.excavatorMode = excavator;
            c.hasBoostButton = true;
            c.BoostButton = button;
        });
        Assert.Equal(boost, controller.Boost, 4);
        Assert.Equal(boost, controller.Model!.Boost, 4);
    }

    /// <summary>
    /// hasBoostButton is not set here, so the button value, which would otherwise make the boost 2,
    /// must leave the given 1.5 as it is.
    /// </summary>
    [Fact]
    public void Without_a_boost_button_the_boost_is_left_alone()
    {
        BuildExcavator(c =>
        {
            c.Boost = 1.5f;
            c.BoostButton = 1f;
        });
        Assert.Equal(1.5f, controller.Boost);
    }
}
