using System.Numerics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Vehicles;

// The vehicle model's tyres: slip, grip and the solve of wheel spin, brake and tyre together.
public sealed partial class VehicleModel
{
    private void PrepareTyres(float dt, float drive, float brake, float wheelTorque, Vector3 position, Vector3 velocity, Vector3 angular)
    {
        var t = Settings.Tyres;
        float handbrake = Math.Clamp(Handbrake, 0f, 1f);
        float engineBrake = EngineBrakePerWheel(drive);
        int drivenGrounded = DrivenGroundedCount();
        float peakRatio = MathF.Max(t.PeakSlipRatio, 1e-3f);
        float peakAngle = MathF.Max(t.PeakSlipAngle, 1e-2f) * (MathF.PI / 180f);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var s = w.Settings;
            ref var k = ref work[i];
            float brakeTorque = s.Braked ? brake * Settings.BrakeTorque : 0f;
            if (handbrake > 0f && (s.Handbrake || HandbrakeAllWheels))
            {
                brakeTorque += handbrake * Settings.BrakeTorque * HandbrakeFactor;
            }

            if (s.Driven)
            {
                brakeTorque += engineBrake;
            }

            brakeTorque += t.RollingResistance * MathF.Max(k.Force, 0f) * s.Radius;
            k.BrakeLimit = brakeTorque * dt;
            k.Locked = IsHolding && k.Grounded;
            if (k.Locked)
            {
                w.AngularVelocity = 0f;
            }

            if (k.Grounded)
            {
                PrepareGrip(w, ref k, dt, peakRatio, peakAngle, velocity + Vector3.Cross(angular, k.Point - position) - k.GroundVelocity);
            }

            if (TakesDrive(w, drivenGrounded) && !k.Locked)
            {
                float torque = wheelTorque;
                if (Settings.TractionControl && k.Grounded)
                {
                    // Never ask a tyre for more than its grip: the wheels do not spin up under full power.
                    float grip = k.MaxLong * s.Radius / dt;
                    torque = Math.Clamp(torque, -grip, grip);
                }

                w.AngularVelocity += torque * dt / s.Inertia;
            }
        }
    }

    /// <summary>The engine's braking torque on each driven wheel with the accelerator released in gear (none otherwise).</summary>
    private float EngineBrakePerWheel(float drive)
    {
        int driven = DrivenCount();
        if (drive <= Settings.PedalDeadZone && Gear != 0 && !IsShifting && driven > 0)
        {
            var e = Settings.Engine;
            float ratio = Gear > 0 ? e.ForwardGears[gearIndex] * e.FinalDrive : e.ReverseGear * e.FinalDrive;
            return e.EngineBrakeTorque * ratio / driven;
        }
        return 0f;
    }

    /// <summary>
    /// A grounded tyre's directions on the ground, its grip for this step from its load, and how it grips or slides
    /// from the slip left over from the last step; <paramref name="pv"/> is the contact point's velocity over the ground.
    /// </summary>
    private void PrepareGrip(WheelState w, ref WheelWork k, float dt, float peakRatio, float peakAngle, Vector3 pv)
    {
        var t = Settings.Tyres;
        var s = w.Settings;
        var normal = k.Normal;
        var f = k.WheelForward - normal * Vector3.Dot(k.WheelForward, normal);
        f = SafeNormalize(f, Vector3.Cross(normal, Vector3.UnitX));
        k.Forward = f;
        k.Side = Vector3.Cross(normal, f);
        float vLong = Vector3.Dot(pv, f);
        float vLat = Vector3.Dot(pv, k.Side);
        float load = MathF.Max(k.Force, 0f);
        k.MaxLong = t.LongitudinalGrip * load * dt;
        k.MaxLat = t.LateralGrip * load * dt;
        if (k.Locked)
        {
            k.LimitLong = k.MaxLong;
            k.LimitLat = k.MaxLat;
            k.GammaLong = 0f;
            k.GammaLat = 0f;
        }
        else
        {
            // The slip left over from the last step decides whether the tyre still grips or slides;
            // this step's drive and brake then ask for grip up to that limit.
            float rolling = MathF.Max(MathF.Abs(vLong), t.MinRollingSpeed);
            float slipRatio = MathF.Abs(w.AngularVelocity * s.Radius - vLong) / rolling;
            float slipAngle = MathF.Atan2(MathF.Abs(vLat), rolling);
            k.LimitLong = k.MaxLong * SlideFalloff(slipRatio / peakRatio, t.SlideFactor, t.SlideSpan);
            k.LimitLat = k.MaxLat * SlideFalloff(slipAngle / peakAngle, t.SlideFactor, t.SlideSpan);

            // Below the peak the force grows with slip: grip = 2 × peak force × (slip / peak slip).
            // Solved implicitly as a soft constraint, so it stays steady at any stiffness.
            k.GammaLong = k.MaxLong > 0f ? rolling * peakRatio / (2f * k.MaxLong) : float.PositiveInfinity;
            k.GammaLat = k.MaxLat > 0f ? rolling * peakAngle / (2f * k.MaxLat) : float.PositiveInfinity;
        }
    }

    private void SolveTyres(float dt, Vector3 position, Vector3 gravityStep, ref Vector3 velocity, ref Vector3 angular, float invMass, JSymmetricMatrix invInertia)
    {
        int n = Math.Max(WheelsOnGround, 1);
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var k = ref work[i];
            if (!k.Grounded)
            {
                continue;
            }

            var arm = k.Point - position;
            var gb = wheels[i].GroundBody;
            k.InvMassLong = n * EffectiveInverseMass(arm, k.Forward, invMass, invInertia) + GroundInverseMass(gb, k.Point, k.Forward);
            k.InvMassLat = n * EffectiveInverseMass(arm, k.Side, invMass, invInertia) + GroundInverseMass(gb, k.Point, k.Side);
        }

        for (int iteration = 0; iteration < Settings.Tyres.SolverIterations; iteration++)
        {
            var dv = Vector3.Zero;
            var dw = Vector3.Zero;
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                ref var k = ref work[i];
                if (!k.Grounded || (k.MaxLong <= 0f && k.MaxLat <= 0f) || !float.IsFinite(k.GammaLong))
                {
                    BrakeFreeWheel(w, ref k);
                    continue;
                }

                var arm = k.Point - position;
                var j = SolveTyre(w, ref k, velocity + gravityStep + Vector3.Cross(angular, arm) - k.GroundVelocity);
                k.GroundImpulse += j;
                dv += j * invMass;
                dw += Mul(invInertia, Vector3.Cross(arm, j));
            }

            velocity += dv;
            angular += dw;
        }
    }

    /// <summary>A wheel with no grip to work against: only its brake acts on its spin.</summary>
    private static void BrakeFreeWheel(WheelState w, ref WheelWork k)
    {
        float inertia = w.Settings.Inertia;
        float stop = -w.AngularVelocity * inertia;
        float old = k.BrakeAccum;
        k.BrakeAccum = Math.Clamp(old + stop, -k.BrakeLimit, k.BrakeLimit);
        w.AngularVelocity += (k.BrakeAccum - old) / inertia;
    }

    /// <summary>
    /// One pass over one tyre: the grip impulse it adds along and across the ground, with its wheel's spin and
    /// brake; <paramref name="pv"/> is the contact point's velocity over the ground with this step's gravity in.
    /// </summary>
    private static Vector3 SolveTyre(WheelState w, ref WheelWork k, Vector3 pv)
    {
        var s = w.Settings;
        float inertia = s.Inertia;
        float vLong = Vector3.Dot(pv, k.Forward);
        float gamma = k.GammaLong;

        // Wheel, brake and tyre are solved together: first as if the brake holds the wheel still,
        // and if that asks more of the brake than it has, with the brake slipping at its limit.
        float wantLong = Math.Clamp(k.AccumLong + (-vLong - gamma * k.AccumLong) / (k.InvMassLong + gamma), -k.LimitLong, k.LimitLong);
        float brakeTotal = k.BrakeAccum + (wantLong - k.AccumLong) * s.Radius - w.AngularVelocity * inertia;
        bool held = k.Locked || MathF.Abs(brakeTotal) <= k.BrakeLimit;
        float rolled = 0f;
        if (!held)
        {
            brakeTotal = Math.Clamp(brakeTotal, -k.BrakeLimit, k.BrakeLimit);
            rolled = w.AngularVelocity + (brakeTotal - k.BrakeAccum) / inertia;
            float slip = rolled * s.Radius - vLong;
            float invLong = k.InvMassLong + s.Radius * s.Radius / inertia;
            wantLong = Math.Clamp(k.AccumLong + (slip - gamma * k.AccumLong) / (invLong + gamma), -k.LimitLong, k.LimitLong);
        }

        float wantLat = float.IsFinite(k.GammaLat)
            ? Math.Clamp(k.AccumLat + (-Vector3.Dot(pv, k.Side) - k.GammaLat * k.AccumLat) / (k.InvMassLat + k.GammaLat), -k.LimitLat, k.LimitLat)
            : 0f;

        // Grip is shared between driving and cornering: keep the pair inside the friction ellipse.
        float ex = k.MaxLong > 0f ? wantLong / k.MaxLong : 0f;
        float ey = k.MaxLat > 0f ? wantLat / k.MaxLat : 0f;
        float e2 = ex * ex + ey * ey;
        if (e2 > 1f)
        {
            float scale = 1f / MathF.Sqrt(e2);
            wantLong *= scale;
            wantLat *= scale;
        }

        float dLong = wantLong - k.AccumLong;
        float dLat = wantLat - k.AccumLat;
        if (held)
        {
            k.BrakeAccum = k.Locked ? 0f : k.BrakeAccum + dLong * s.Radius - w.AngularVelocity * inertia;
            w.AngularVelocity = 0f;
        }
        else
        {
            k.BrakeAccum = brakeTotal;
            w.AngularVelocity = rolled - dLong * s.Radius / inertia;
        }

        k.AccumLong = wantLong;
        k.AccumLat = wantLat;
        return k.Forward * dLong + k.Side * dLat;
    }

    private void FinishWheels(float dt, Vector3 position, Vector3 velocity, Vector3 angular, Vector3 gravityStep)
    {
        var t = Settings.Tyres;
        float peakRatio = MathF.Max(t.PeakSlipRatio, 1e-3f);
        float peakAngle = MathF.Max(t.PeakSlipAngle, 1e-2f) * (MathF.PI / 180f);
        float maxSkid = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var s = w.Settings;
            ref var k = ref work[i];
            if (k.Grounded)
            {
                var arm = k.Point - position;
                var pv = velocity + gravityStep + Vector3.Cross(angular, arm) - k.GroundVelocity;
                float vLong = Vector3.Dot(pv, k.Forward);
                float slideLong = (k.Locked ? 0f : w.AngularVelocity * s.Radius) - vLong;
                float slideLat = Vector3.Dot(pv, k.Side);
                w.SlideSpeed = MathF.Sqrt(slideLong * slideLong + slideLat * slideLat);
                float rolling = MathF.Max(MathF.Abs(vLong), t.MinRollingSpeed);
                float beyondPeak = MathF.Max(MathF.Abs(slideLong) / rolling / peakRatio, MathF.Atan2(MathF.Abs(slideLat), rolling) / peakAngle) - 1f;
                w.Skid = Math.Clamp(beyondPeak, 0f, 1f) * Math.Clamp(w.SlideSpeed - t.SkidOnsetSpeed, 0f, 1f);
            }
            else
            {
                // In the air the bearings slow the wheel down (the brakes acted in the solve).
                float spinDown = s.BearingSpinDown * s.Inertia * dt;
                float stop = -w.AngularVelocity * s.Inertia;
                w.AngularVelocity += Math.Clamp(stop, -spinDown, spinDown) / s.Inertia;
                float limit = MaxWheelSpin(s);
                w.AngularVelocity = Math.Clamp(w.AngularVelocity, -limit, limit);
                w.SlideSpeed = 0f;
                w.Skid = 0f;
            }

            float spin = w.SpinAngle + w.AngularVelocity * dt * (180f / MathF.PI);
            spin %= 360f;
            w.SpinAngle = spin < 0f ? spin + 360f : spin;
            maxSkid = MathF.Max(maxSkid, w.Skid);
        }

        MaxSkid = maxSkid;
    }

    /// <summary>
    /// Share of the peak grip left at a slip (given relative to the peak slip): all of it up to the peak, falling to
    /// the sliding value <paramref name="slide"/> over <paramref name="span"/> peak slips beyond it.
    /// </summary>
    internal static float SlideFalloff(float x, float slide, float span) =>
        x <= 1f ? 1f : 1f - (1f - slide) * MathF.Min((x - 1f) / span, 1f);
}
