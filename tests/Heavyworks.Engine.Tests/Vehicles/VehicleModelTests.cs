using System.Numerics;
using Heavyworks.Engine.Vehicles;
using Xunit.Abstractions;

namespace Heavyworks.Engine.Tests.Vehicles;

public sealed class VehicleModelTests(ITestOutputHelper output)
{
    private static VehicleRig SettledTruck(float slopePercent = 0f)
    {
        var rig = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight, slopePercent);
        rig.Run(2f);
        return rig;
    }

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
        float t30 = -1f;
        rig.Run(40f, () =>
        {
            if (t30 < 0f && rig.Model.SpeedKmh >= 30f)
            {
                t30 = rig.Time;
            }
        });
        float top = rig.Model.SpeedKmh;
        output.WriteLine($"top speed {top:F1} km/h, 0-30 in {t30 - 2f:F1} s, gear {rig.Model.Gear}, rpm {rig.Model.EngineRpm:F0}");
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
        float minUp = 1f;
        float minSpeed = 100f;
        rig.Run(8f, () =>
        {
            // Hold 30 km/h with the throttle while steering at full lock.
            rig.Model.Steer = 1f;
            rig.Model.Throttle = rig.Model.SpeedKmh < 30f ? 1f : 0f;
            minUp = MathF.Min(minUp, rig.Up.Y);
            minSpeed = MathF.Min(minSpeed, rig.Model.SpeedKmh);
        });
        float roll = MathF.Acos(Math.Clamp(minUp, -1f, 1f)) * 180f / MathF.PI;
        output.WriteLine($"largest tilt {roll:F1}°, lowest speed {minSpeed:F1} km/h, lock {rig.Model.SteerLock:F1}°");
        Assert.True(roll < 15f, $"tilted {roll:F1}°");
        Assert.Equal(4, rig.Model.WheelsOnGround);
    }

    [Fact]
    public void Truck_holds_on_a_ten_percent_slope_with_the_handbrake()
    {
        using var rig = VehicleRig.Create(TestTruck.Settings(), TestTruck.Chassis, TestTruck.RideHeight, 10f);
        rig.Model.Handbrake = 1f;
        rig.Run(2f);
        var start = rig.Position;
        rig.Run(10f);
        float drift = Vector3.Distance(start, rig.Position);
        output.WriteLine($"drift {drift:F4} m in 10 s");
        Assert.True(drift < 0.2f, $"drifted {drift:F3} m");
    }

    [Fact]
    public void Truck_does_not_jitter_at_rest()
    {
        using var rig = SettledTruck();
        float maxSpeed = 0f;
        rig.Run(5f, () => maxSpeed = MathF.Max(maxSpeed, rig.Velocity.Length()));
        output.WriteLine($"largest speed at rest {maxSpeed:F4} m/s, wheels {rig.Model.WheelsOnGround}, compression {rig.Model.Wheels[0].Compression:F2}");
        Assert.True(maxSpeed < 0.05f, $"{maxSpeed:F3} m/s");
        Assert.Equal(4, rig.Model.WheelsOnGround);
    }
}
