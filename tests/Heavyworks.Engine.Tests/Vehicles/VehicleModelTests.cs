/*
 * Drives the test truck through whole manoeuvres in a simulated physics world and checks the
 * outcome against tolerances. Each test creates a VehicleRig, lets the truck settle on its
 * springs, sets inputs on rig.Model and runs for a stretch of simulated time, or until a condition
 * holds. Inputs keep their value until changed, so a test must release one pedal before it tries
 * another. Callbacks passed to Run sample peaks during the motion that the final state would not
 * show. Measured figures go to the test output to help when a limit is tuned.
 */
using System.Numerics;
using Heavyworks.Engine.Vehicles;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit.Abstractions;

namespace Heavyworks.Engine.Tests.Vehicles;

public sealed class VehicleModelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two seconds let the drop onto the springs die away before anything is measured, so rig.Time
    /// already stands at about 2 when a test begins. The caller owns the rig and disposes it.
    /// </summary>
    private static VehicleRig SettledTruck(float slopePercent = 0f)
    {
        var rig = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight, slopePercent);
        rig.Run(2f);
        return rig;
    }

    /// <summary>
    /// Leaves the throttle fully open on return, so a caller who wants to brake has to close it
    /// first.
    /// </summary>
    private static float Accelerate(VehicleRig rig, float seconds)
    {
        rig.Model.Throttle = 1f;
        rig.Run(seconds);
        return rig.Model.SpeedKmh;
    }

    [Fact]
    public void Truck_reaches_its_governed_top_speed_on_flat_ground()
    {
        using var rig = SettledTruck();
        var times = new List<string>();
        rig.Model.Throttle = 1f;
        // Negative means 30 km/h has not been reached yet, so only the first crossing is stored.
        float t30 = -1f;
        rig.Run(40f, () =>
        {
            if (t30 < 0f && rig.Model.SpeedKmh >= 30f)
            {
                t30 = rig.Time;
            }
        });
        float top = rig.Model.SpeedKmh;
        // The two seconds of settling are taken off to get the time since the throttle was opened.
        output.WriteLine($"top speed {top:F1} km/h, 0-30 in {t30 - 2f:F1} s, gear {rig.Model.Gear}, rpm {rig.Model.EngineRpm:F0}");
        // The lower bound shows the truck has the power to get there, the upper one that something
        // holds its speed down under full throttle.
        Assert.InRange(top, 45f, 60f);
        Assert.True(Math.Abs(rig.Position.X) < 1f, $"drifted sideways {rig.Position.X:F2} m");
    }

    [Fact]
    public void Truck_stops_from_top_speed_within_30_metres()
    {
        using var rig = SettledTruck();
        float speed = Accelerate(rig, 30f);
        rig.Model.Throttle = 0f;
        rig.Model.Brake = 1f;
        var start = rig.Position;
        // Stops just above zero, because a brake still held at a standstill makes the truck
        // reverse, and that would distort the distance. RunUntil returns false if the time runs
        // out first.
        bool stopped = rig.RunUntil(() => rig.Model.ForwardSpeed <= 0.1f, 15f);
        float distance = Vector3.Distance(start, rig.Position);
        output.WriteLine($"from {speed:F1} km/h stopped in {distance:F1} m");
        Assert.True(stopped);
        Assert.True(distance <= 30f, $"{distance:F1} m");
    }

    [Fact]
    public void Truck_stays_upright_in_a_full_lock_turn_at_30_kmh()
    {
        using var rig = SettledTruck();
        rig.Model.Throttle = 1f;
        Assert.True(rig.RunUntil(() => rig.Model.SpeedKmh >= 30f, 30f));
        // Y of the truck's up direction is 1 when level and shrinks as it tips, so the smallest
        // value seen marks the largest tilt.
        float minUp = 1f;
        float minSpeed = 100f;
        rig.Run(8f, () =>
        {
            // Hold 30 km/h with the throttle while steering at full lock.
            rig.Model.Steer = 1f;
            // Switches the throttle fully on or off around 30 km/h, since a turn at full lock
            // costs speed and would otherwise become easier as it went on.
            rig.Model.Throttle = rig.Model.SpeedKmh < 30f ? 1f : 0f;
            minUp = MathF.Min(minUp, rig.Up.Y);
            minSpeed = MathF.Min(minSpeed, rig.Model.SpeedKmh);
        });
        // The angle from vertical is the arc cosine: 0.966 would be about 15 degrees. Rounding can
        // push the value slightly above 1, where Acos returns NaN, hence the clamp.
        float roll = MathF.Acos(Math.Clamp(minUp, -1f, 1f)) * 180f / MathF.PI;
        output.WriteLine($"largest tilt {roll:F1}°, lowest speed {minSpeed:F1} km/h, lock {rig.Model.SteerLock:F1}°");
        Assert.True(roll < 15f, $"tilted {roll:F1}°");
        Assert.Equal(4, rig.Model.WheelsOnGround);
    }

    /// <summary>
    /// A sleeping body does not move, which could hide creep. The cases with sleep turned off make
    /// the tyres and the handbrake do the holding, at several substep counts.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(false, 4)]
    public void Truck_holds_on_a_ten_percent_slope_with_the_handbrake(bool allowSleep, int substeps)
    {
        using var rig = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight, 10f, allowSleep, substeps);
        rig.Model.Handbrake = 1f;
        // The handbrake is on from the first step, and the start position is taken only after the
        // truck has settled, so sinking into the springs is not counted as drift.
        rig.Run(2f);
        var start = rig.Position;
        rig.Run(10f);
        float drift = Vector3.Distance(start, rig.Position);
        output.WriteLine($"drift {drift:F4} m in 10 s (sleep {allowSleep}, {substeps} substeps)");
        Assert.True(drift < 0.2f, $"drifted {drift:F3} m");
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(false, 4)]
    public void Truck_does_not_jitter_at_rest(bool allowSleep, int substeps)
    {
        using var rig = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight, 0f, allowSleep, substeps);
        rig.Run(2f);
        var start = rig.Position;
        float maxSpeed = 0f;
        // Tracks the highest speed over the whole five seconds, because a truck that shakes around
        // one spot would show almost no movement from start to end.
        rig.Run(5f, () => maxSpeed = MathF.Max(maxSpeed, rig.Velocity.Length()));
        output.WriteLine($"largest speed at rest {maxSpeed:F5} m/s, moved {Vector3.Distance(start, rig.Position):F4} m (sleep {allowSleep}, {substeps} substeps)");
        Assert.True(maxSpeed < 0.05f, $"{maxSpeed:F3} m/s");
        Assert.Equal(4, rig.Model.WheelsOnGround);
        // No pedal or handbrake is used here, so the model has to hold the truck by itself.
        Assert.True(rig.Model.IsHolding);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(25f)]
    public void Wheels_do_not_sink_into_a_slope(float slopePercent)
    {
        // The ride height on level ground is the yardstick, so the test keeps working when the
        // suspension settings change.
        using var flat = SettledTruck();
        // Sleep is off so that the wheels keep being worked out on the slope and the result is not
        // a frozen pose.
        using var slope = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight, slopePercent, allowSleep: false);
        slope.Model.Handbrake = 1f;
        slope.Run(4f);
        output.WriteLine($"ride height flat {flat.HeightAboveSurface:F3} m, on {slopePercent} % {slope.HeightAboveSurface:F3} m");
        Assert.InRange(slope.HeightAboveSurface, flat.HeightAboveSurface - 0.03f, flat.HeightAboveSurface + 0.03f);
        // The normal of the slope. A contact point's dot product with it is its height above the
        // plane through the origin, so within 0.01 of zero means the wheel touches the surface and
        // does not sink in.
        var up = Vector3.Transform(Vector3.UnitY, slope.SurfaceRotation);
        foreach (var wheel in slope.Model.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            Assert.InRange(Vector3.Dot(wheel.ContactPoint, up), -0.01f, 0.01f);
        }
    }

    [Fact]
    public void Brake_at_a_standstill_reverses_and_throttle_drives_forward_again()
    {
        using var rig = SettledTruck();
        // From a standstill the brake pedal doubles as the reverse throttle, so holding it has to
        // select reverse and gear -1 without any other input.
        rig.Model.Brake = 1f;
        rig.Run(6f);
        Assert.Equal(GearSelector.Reverse, rig.Model.Selector);
        Assert.Equal(-1, rig.Model.Gear);
        Assert.True(rig.Model.ForwardSpeed < -2f, $"reversing at {rig.Model.ForwardSpeed:F2} m/s");
        // The reverse limit is read from the settings, with 1 km/h allowed for overshoot.
        Assert.True(rig.Model.SpeedKmh <= rig.Model.Settings.Engine.MaxReverseSpeedKmh + 1f);

        // The pedals swap while the truck still rolls backwards, so the throttle must first stop
        // it and then bring back the forward selector and gear.
        rig.Model.Brake = 0f;
        rig.Model.Throttle = 1f;
        Assert.True(rig.RunUntil(() => rig.Model.ForwardSpeed > 2f, 10f));
        Assert.Equal(GearSelector.Forward, rig.Model.Selector);
        Assert.True(rig.Model.Gear >= 1);
    }

    [Fact]
    public void Gas_after_braking_to_a_stop_drives_forward_at_once()
    {
        using var rig = SettledTruck();
        Accelerate(rig, 4f);
        rig.Model.Throttle = 0f;
        rig.Model.Brake = 1f;
        // Held on after the stop, the brake puts the truck in reverse, as a player braking hard does.
        Assert.True(rig.RunUntil(() => rig.Model.Selector == GearSelector.Reverse, 15f));
        rig.Model.Brake = 0f;
        rig.Model.Throttle = 1f;
        float start = rig.Time;
        Assert.True(rig.RunUntil(() => rig.Model.ForwardSpeed > 0.5f, 10f));
        output.WriteLine($"forward at 0.5 m/s {rig.Time - start:F2} s after the gas");
        // Counted in simulated time, so the speed of the machine running the test has no
        // influence.
        Assert.True(rig.Time - start < 0.4f, $"{rig.Time - start:F2} s of simulated time before the truck moved off");
    }

    /// <summary>
    /// The rear-right wheel stays over a drop and that corner of the chassis rests on a slippery bollard, so one
    /// driven wheel is in the air while three touch: the free wheel must neither run the engine into its rev limit
    /// nor take the drive from the one that still touches, so full reverse (and full throttle) pulls the truck away.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Truck_with_a_driven_wheel_in_the_air_still_drives_off(bool reverse)
    {
        using var rig = SettledTruck();
        var bollard = rig.World.CreateRigidBody();
        bollard.AddShape(new BoxShape(0.6f, 1f, 0.5f));
        // The box is 1 high and centred at 0.05, so its top is at 0.55. A chassis riding at 1.2
        // has its underside at 0.5, so this corner is lifted by about 0.05. In length it spans
        // -3.35..-2.85, just inside the rear end at -3.5.
        bollard.Position = new JVector(0.8f, 0.05f, -3.1f);
        bollard.MotionType = Jitter2.Dynamics.MotionType.Static;
        // Slippery, so that what is measured is the drive alone.
        bollard.Friction = 0f;
        rig.Body.Friction = 0f;
        var hole = rig.Model.Wheels[3];
        rig.NoGroundAt = origin =>
        {
            // Turns the queried point into the chassis' own frame, so the drop travels with the
            // truck. Only the rear-right wheel, mounted at X 1 and Z -2, meets both conditions.
            var local = Vector3.Transform(origin - rig.Position, Quaternion.Inverse(rig.Body.Orientation));
            return local.X > 0.5f && local.Z < -1f;
        };
        // The truck has stood still for two seconds and may be asleep. It is woken so that it
        // reacts to the bollard and the missing ground.
        rig.Body.SetActivationState(true);
        rig.Run(1.5f);
        // Confirms the setup before driving: exactly this wheel hangs free, otherwise the distance
        // below would prove nothing.
        Assert.False(hole.IsGrounded);
        Assert.Equal(3, rig.Model.WheelsOnGround);

        var start = rig.Position;
        if (reverse)
        {
            // From a standstill the brake is what asks for reverse, so this is full power
            // backwards.
            rig.Model.Brake = 1f;
        }
        else
        {
            rig.Model.Throttle = 1f;
        }
        float load = 0f;
        rig.Run(5f, () => load = MathF.Max(load, rig.Model.EngineLoad));
        // Movement along Z with its sign, so driving off the wrong way fails just as standing
        // still does.
        float moved = Vector3.Dot(rig.Position - start, Vector3.UnitZ);
        output.WriteLine($"moved {moved:F2} m in 5 s, gear {rig.Model.Gear}, rpm {rig.Model.EngineRpm:F0}, peak load {load:F2}");
        Assert.True(reverse ? moved < -5f : moved > 5f, $"moved {moved:F2} m");
    }

    [Fact]
    public void Neutral_does_not_drive()
    {
        using var rig = SettledTruck();
        // Full throttle must not pull the selector out of neutral. The engine is free of the
        // wheels, so it has to rev up while the truck stays put.
        rig.Model.Selector = GearSelector.Neutral;
        rig.Model.Throttle = 1f;
        rig.Run(3f);
        Assert.Equal(0, rig.Model.Gear);
        Assert.True(rig.Velocity.Length() < 0.05f);
        Assert.True(rig.Model.EngineRpmNormalized > 0.5f, "the engine revs freely");
    }

    [Fact]
    public void Steering_follows_its_input_gradually_and_locks_less_at_speed()
    {
        using var rig = SettledTruck();
        var steering = rig.Model.Settings.Steering;
        rig.Model.Steer = 1f;
        rig.Step();
        // One step moves the steering by its rate times the step length, so the input is
        // approached gradually and not copied.
        Assert.Equal(steering.SteerRate * VehicleRig.Dt, rig.Model.SteerPosition, 3);
        // Full lock takes 1 / SteerRate seconds. The extra 0.1 covers rounding, and the position
        // must then be exactly 1, without overshoot.
        rig.Run(1f / steering.SteerRate + 0.1f);
        Assert.Equal(1f, rig.Model.SteerPosition);
        Assert.Equal(steering.MaxAngle, rig.Model.Wheels[0].SteerAngle, 1);
        // Wheel 2 is at the rear and not steerable, so it stays straight at full lock.
        Assert.Equal(0f, rig.Model.Wheels[2].SteerAngle);

        rig.Model.Steer = 0f;
        rig.Step();
        // Returning to the centre has a rate of its own, tested from full lock, where one step
        // should take off ReturnRate times the step length.
        Assert.Equal(1f - steering.ReturnRate * VehicleRig.Dt, rig.Model.SteerPosition, 3);

        rig.Model.Throttle = 1f;
        Assert.True(rig.RunUntil(() => rig.Model.SpeedKmh >= 45f, 40f));
        rig.Model.Steer = 1f;
        rig.Run(1f);
        // The input is at full again, but the allowed angle has shrunk with speed. SteerLock gives
        // that reduced angle, which must be under half of the maximum at about 45 km/h.
        Assert.True(rig.Model.SteerLock < steering.MaxAngle * 0.5f, $"lock {rig.Model.SteerLock:F1}° at {rig.Model.SpeedKmh:F0} km/h");
    }

    [Fact]
    public void Boost_accelerates_harder()
    {
        // Each measurement uses a truck of its own, so the second run does not inherit speed or
        // gear from the first.
        float TimeTo30(float boost)
        {
            using var rig = SettledTruck();
            rig.Model.Boost = boost;
            rig.Model.Throttle = 1f;
            float start = rig.Time;
            Assert.True(rig.RunUntil(() => rig.Model.SpeedKmh >= 30f, 30f));
            return rig.Time - start;
        }

        float normal = TimeTo30(1f);
        float boosted = TimeTo30(2f);
        output.WriteLine($"0-30 km/h {normal:F1} s, with boost 2 {boosted:F1} s");
        // Twice the boost need not halve the time. A fifth off is enough to show that it reaches
        // the wheels.
        Assert.True(boosted < normal * 0.8f);
    }

    [Fact]
    public void Driving_outputs_follow_the_motion_and_a_pulled_handbrake_skids_the_rear()
    {
        using var rig = SettledTruck();
        // With the truck idling, the normalised value is 0, so it measures revs above idle.
        Assert.Equal(0f, rig.Model.EngineRpmNormalized);
        rig.Model.Throttle = 1f;
        rig.Run(8f);
        var m = rig.Model;
        Assert.InRange(m.EngineRpmNormalized, 0.05f, 1f);
        Assert.True(m.EngineLoad > 0.5f);
        Assert.True(m.MaxSkid < 0.05f, $"skid {m.MaxSkid:F2} while accelerating");
        float spinBefore = m.Wheels[0].SpinAngle;
        rig.Step();
        // Angular velocity is in radians per second while SpinAngle is in degrees and wraps at
        // 360, hence the conversion here and the remainder below.
        float expected = m.Wheels[0].AngularVelocity * VehicleRig.Dt * 180f / MathF.PI;
        Assert.Equal((spinBefore + expected) % 360f, m.Wheels[0].SpinAngle, 1);
        // A front wheel is not driven, so it should roll without slipping, at forward speed
        // divided by radius.
        Assert.Equal(m.ForwardSpeed / m.Wheels[0].Settings.Radius, m.Wheels[0].AngularVelocity, 0);
        // Each wheel carries about a quarter of the weight, 10,000 * 9.81 / 4 ≈ 24,500 N. The
        // range leaves room for the shift to the rear under acceleration.
        Assert.All(m.Wheels, w => Assert.InRange(w.Load, 15_000f, 40_000f));

        m.Throttle = 0f;
        m.Handbrake = 1f;
        // Half a second is enough to lock the rear wheels while the truck is still moving. The
        // front wheels have no handbrake and must keep rolling.
        rig.Run(0.5f);
        Assert.True(m.Wheels[2].Skid > 0.3f && m.Wheels[3].Skid > 0.3f, $"rear skid {m.Wheels[2].Skid:F2}");
        Assert.True(m.Wheels[0].Skid < 0.05f, $"front skid {m.Wheels[0].Skid:F2}");
    }

    [Fact]
    public void Truck_parked_on_a_moving_platform_rides_along_and_pushes_back_on_it()
    {
        // Starts 0.5 higher because the platform's top is at 0.5: it is 0.5 thick and centred at
        // 0.25.
        using var rig = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight + 0.5f);
        var platform = rig.World.CreateRigidBody();
        platform.AddShape(new BoxShape(30f, 0.5f, 30f));
        platform.Position = new JVector(0f, 0.25f, 0f);
        platform.SetMassInertia(40_000f);
        // Without friction or linear damping on the platform, and with the ground made
        // frictionless below, the tyres are the only thing that can change its sliding speed.
        platform.Friction = 0f;
        platform.Damping = (0f, platform.Damping.angular);
        rig.Ground.Friction = 0f;
        rig.Run(3f);
        // The wheels must report the platform as what they stand on, or their forces would go to
        // the wrong body.
        Assert.Same(platform, rig.Model.Wheels[0].GroundBody);
        // Still resting on the ground at about 0.25 and nearly motionless, so the truck's weight
        // neither presses it through nor sets it shaking.
        Assert.InRange(platform.Position.Y, 0.2f, 0.26f);
        Assert.InRange((float)platform.Velocity.Length(), 0f, 0.02f);
        float rideHeight = rig.Position.Y - platform.Position.Y;

        // Jerked into sliding (nothing holds it below), the platform takes the parked truck along: after the tyres
        // have caught up with the jerk the two move as one.
        platform.Velocity = new JVector(2f, 0f, 0f);
        // The tyres slip at first while the truck is still slower than the platform. Positions are
        // taken only after that, so the distances compare steady movement.
        rig.Run(0.5f);
        float platformStart = platform.Position.X;
        float truckStart = rig.Position.X;
        rig.Run(2f);
        float platformMoved = platform.Position.X - platformStart;
        float truckMoved = rig.Position.X - truckStart;
        output.WriteLine($"platform moved {platformMoved:F3} m, truck {truckMoved:F3} m, platform at {platform.Velocity.X:F3} m/s");
        Assert.True(platformMoved > 2.5f);
        // The tyres' pull on the truck pulls the platform back: momentum is shared, 40 t at 2 m/s → 50 t at 1.6 m/s.
        Assert.InRange((float)platform.Velocity.X, 1.5f, 1.7f);
        // Two seconds at about 1.6 m/s is some 3.2 m, and the truck may differ from the platform
        // by just 0.05 m.
        Assert.InRange(truckMoved, platformMoved - 0.05f, platformMoved + 0.05f);
        Assert.InRange(rig.Position.Y - platform.Position.Y, rideHeight - 0.03f, rideHeight + 0.03f);
    }

    [Fact]
    public void Truck_dropped_from_two_metres_lands_on_its_wheels_and_settles()
    {
        using var flat = SettledTruck();
        // Two metres above ride height, which free fall turns into √(2 * 9.81 * 2) ≈ 6.3 m/s at
        // touchdown.
        using var rig = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight + 2f);
        float lowest = float.MaxValue;
        float fastestUp = 0f;
        bool landed = false;
        rig.Run(4f, () =>
        {
            // Stays true after the first moment with all four wheels down, even if the truck
            // bounces, so each later rebound is measured.
            landed |= rig.Model.WheelsOnGround == 4;
            lowest = MathF.Min(lowest, rig.Position.Y);
            if (landed)
            {
                fastestUp = MathF.Max(fastestUp, rig.Velocity.Y);
            }
        });
        output.WriteLine($"lowest {lowest:F2} m (rides at {flat.Position.Y:F2}), fastest rebound {fastestUp:F2} m/s, settled at {rig.Position.Y:F3} m");
        // The chassis box (0.7 m below the centre) never reaches the ground, and the landing does not throw it up.
        Assert.True(lowest > 0.75f, $"sank to {lowest:F2} m");
        Assert.True(fastestUp < 2f, $"rebounded at {fastestUp:F2} m/s (landed at 6.3 m/s)");
        // Must come to rest within 1 cm of a truck that was never dropped, so the suspension keeps
        // no trace of the impact.
        Assert.InRange(rig.Position.Y, flat.Position.Y - 0.01f, flat.Position.Y + 0.01f);
        Assert.True(rig.Velocity.Length() < 0.05f);
        // Less than about 2.6 degrees from level, which rules out a truck resting on its side or
        // on an edge.
        Assert.True(rig.Up.Y > 0.999f);
    }
}
