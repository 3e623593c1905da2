namespace Heavyworks.Engine.Vehicles;

// The vehicle model's steering: its input ramped to the wheels and the lock that falls with speed.
public sealed partial class VehicleModel
{
    private void UpdateSteering(float dt)
    {
        var s = Settings.Steering;
        float target = Math.Clamp(Steer, -1f, 1f);
        bool returning = MathF.Abs(target) < MathF.Abs(steerPosition) || MathF.Sign(target) * MathF.Sign(steerPosition) < 0f;
        float speed = MathF.Abs(ForwardSpeed);
        float t = Math.Clamp(speed * KmhPerMetrePerSecond / MathF.Max(s.LockSpeedKmh, 0.1f), 0f, 1f);
        // At speed the wheel turns in more slowly, so a short tap of a steering key is a small correction.
        float rate = returning ? s.ReturnRate : s.SteerRate * (1f + ((s.SteerRateAtSpeed - 1f) * t));
        // Pulling out of a tight spot the wheels turn as fast rolling at walking pace as standing, so that gas and
        // a steering key together swing the nose out before the machine has rolled on straight; the quick rate
        // fades out between walking pace and twice it.
        float manoeuvre = Math.Clamp(2f - (speed * KmhPerMetrePerSecond / MathF.Max(s.ManoeuvreSpeedKmh, 0.1f)), 0f, 1f);
        rate = MathF.Max(rate, s.ManoeuvreSteerRate * manoeuvre);
        steerPosition = MoveTowards(steerPosition, target, rate * dt);
        SteerLock = s.MaxAngle + (s.AngleAtSpeed - s.MaxAngle) * t;
        if (s.MaxLateralAcceleration > 0f && wheelbase > 0f && speed > s.LateralLimitSpeed)
        {
            // A turn of radius R at speed v needs v²/R sideways; R is about the wheelbase over tan(lock).
            float limit = MathF.Atan(wheelbase * s.MaxLateralAcceleration / (speed * speed)) * (180f / MathF.PI);
            SteerLock = MathF.Min(SteerLock, limit);
        }

        float angle = steerPosition * SteerLock;
        foreach (var w in wheels)
        {
            w.SteerAngle = w.Settings.Steerable ? angle : 0f;
        }
    }

    /// <summary>Distance along the body between the steering wheels and the others (0 when either set is empty).</summary>
    private static float Wheelbase(List<WheelSettings> list)
    {
        float steer = 0f, fixedZ = 0f;
        int ns = 0, nf = 0;
        foreach (var w in list)
        {
            if (w.Steerable)
            {
                steer += w.LocalPosition.Z;
                ns++;
            }
            else
            {
                fixedZ += w.LocalPosition.Z;
                nf++;
            }
        }

        return ns == 0 || nf == 0 ? 0f : MathF.Abs(steer / ns - fixedZ / nf);
    }
}
