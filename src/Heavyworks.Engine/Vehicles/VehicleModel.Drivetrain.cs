namespace Heavyworks.Engine.Vehicles;

// The vehicle model's engine and the gearbox: the gear selector, gear changes, engine speed and the drive torque.
public sealed partial class VehicleModel
{
    /// <summary>Below this speed, m/s, the machine counts as standing for a change out of reverse.</summary>
    private const float StandstillSpeed = 0.1f;

    private void UpdateSelector(float dt)
    {
        if (!AutoReverse)
        {
            selectorTimer = 0f;
            brakeDown = false;
            return;
        }

        float pedal = Settings.ReversePedal;
        bool brakeNow = Brake > pedal && Throttle < pedal;
        if (brakeNow && !brakeDown)
        {
            brakeFromWalk = Settings.DirectionChangeSpeed > 0f && ForwardSpeed < Settings.DirectionChangeSpeed;
        }

        brakeDown = brakeNow;
        float speed = Settings.ReverseSpeed;
        float quick = MathF.Max(Settings.DirectionChangeSpeed, speed);
        bool towardsReverse = Selector == GearSelector.Forward && brakeNow && ForwardSpeed < (brakeFromWalk ? quick : speed);
        bool towardsForward = Selector == GearSelector.Reverse && Throttle > pedal && Brake < pedal && ForwardSpeed > -quick;
        if (!towardsReverse && !towardsForward)
        {
            selectorTimer = 0f;
            return;
        }

        // Gas drives off forward at once, and so does a brake pressed at walking pace or slower, as in the short
        // back and forth of getting away from a kerb; only a brake held on from faster, braking to a stop, waits
        // before it reverses, so that braking to a stop does not back the machine away.
        if (towardsForward || brakeFromWalk)
        {
            Selector = towardsForward ? GearSelector.Forward : GearSelector.Reverse;
            selectorTimer = 0f;
            return;
        }

        selectorTimer += dt;
        if (selectorTimer >= Settings.ReverseDelay)
        {
            Selector = GearSelector.Reverse;
            selectorTimer = 0f;
        }
    }

    private (float Drive, float Brake) PedalsForSelector()
    {
        float throttle = Math.Clamp(Throttle, 0f, 1f);
        float brake = Math.Clamp(Brake, 0f, 1f);
        var (drive, braking) = Selector switch
        {
            GearSelector.Forward => (throttle, brake),
            GearSelector.Reverse => AutoReverse ? (brake, throttle) : (throttle, brake),
            _ => (0f, brake),
        };

        // Changed over at walking pace, the pedal for the new direction also brakes what is left of the roll the
        // other way, as a driver's foot would, so the machine turns back at once.
        bool rollsBack = Selector == GearSelector.Forward ? ForwardSpeed < -StandstillSpeed
            : Selector == GearSelector.Reverse && ForwardSpeed > StandstillSpeed;
        if (Settings.DirectionChangeSpeed > 0f && rollsBack)
        {
            braking = MathF.Max(braking, drive);
        }

        return (drive, braking);
    }

    private void UpdateShifting(float dt)
    {
        var e = Settings.Engine;
        switch (Selector)
        {
            case GearSelector.Neutral:
                Gear = 0;
                shiftTimer = 0f;
                return;
            case GearSelector.Reverse:
                if (Gear != -1)
                {
                    Gear = -1;
                    gearIndex = 0;
                    // At walking pace or slower reverse is in at once; faster it takes a shift.
                    shiftTimer = MathF.Abs(ForwardSpeed) < Settings.DirectionChangeSpeed ? 0f : e.ShiftTime;
                    shiftTarget = 0;
                }

                break;
            default:
                if (Gear <= 0)
                {
                    // Out of reverse at a standstill (or at walking pace, where the machine changes direction at
                    // once) first gear is in at once; rolling backwards faster it takes a shift.
                    shiftTimer = Gear < 0 && ForwardSpeed < -MathF.Max(StandstillSpeed, Settings.DirectionChangeSpeed) ? e.ShiftTime : 0f;
                    gearIndex = 0;
                    Gear = 1;
                    shiftTarget = 0;
                }

                break;
        }

        if (shiftTimer > 0f)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0f)
            {
                shiftTimer = 0f;
                if (Selector == GearSelector.Forward)
                {
                    gearIndex = shiftTarget;
                    Gear = gearIndex + 1;
                }
            }

            return;
        }

        if (Selector != GearSelector.Forward)
        {
            return;
        }

        float ratio = e.ForwardGears[gearIndex] * e.FinalDrive;
        float wheelRpm = DrivenWheelRpm(ratio);
        // Driven wheels spinning on the spot (pushing against a kerb, on loose ground) say nothing of the road speed:
        // the gearbox shifts up only once the machine itself goes fast enough for it, or it would hunt between gears
        // with the drive cut at every shift and never push through.
        float roadRpm = MathF.Abs(ForwardSpeed) / DrivenRadius() * ratio * RpmPerRadPerSecond;
        if (MathF.Min(wheelRpm, roadRpm) > e.ShiftUpRpm && gearIndex < e.ForwardGears.Length - 1)
        {
            shiftTarget = gearIndex + 1;
            shiftTimer = e.ShiftTime;
        }
        else if (wheelRpm < e.ShiftDownRpm && gearIndex > 0)
        {
            shiftTarget = gearIndex - 1;
            shiftTimer = e.ShiftTime;
        }
    }

    /// <summary>
    /// Engine speed from the driven wheels that touch the ground: a wheel in the air spins freely and says nothing
    /// about how fast the vehicle goes, so it must not run the engine into its rev limit and cut the drive of the
    /// others. With every driven wheel in the air, all of them count.
    /// </summary>
    private float DrivenWheelRpm(float totalRatio)
    {
        bool onlyGrounded = DrivenGroundedCount() > 0;
        float sum = 0f;
        int count = 0;
        foreach (var w in wheels)
        {
            if (w.Settings.Driven && (w.IsGrounded || !onlyGrounded))
            {
                sum += w.AngularVelocity;
                count++;
            }
        }

        return count == 0 ? 0f : MathF.Abs(sum / count * totalRatio) * RpmPerRadPerSecond;
    }

    /// <summary>The driven wheels' mean radius (1 m with none).</summary>
    private float DrivenRadius()
    {
        float sum = 0f;
        int n = 0;
        foreach (var w in wheels)
        {
            if (w.Settings.Driven)
            {
                sum += w.Settings.Radius;
                n++;
            }
        }

        return n == 0 || sum <= 0f ? 1f : sum / n;
    }

    private int DrivenCount()
    {
        int n = 0;
        foreach (var w in wheels)
        {
            if (w.Settings.Driven)
            {
                n++;
            }
        }

        return n;
    }

    private int DrivenGroundedCount()
    {
        int n = 0;
        foreach (var w in wheels)
        {
            if (w.Settings.Driven && w.IsGrounded)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Whether this driven wheel takes engine torque: the differential's brake-based traction aid holds a wheel that
    /// has lost contact, so the drive goes to the wheels on the ground; with none on the ground, every driven wheel spins.
    /// </summary>
    private bool TakesDrive(WheelState w, int drivenGrounded) => w.Settings.Driven && (w.IsGrounded || drivenGrounded == 0);

    /// <summary>Engine speed and the drive torque for each driven wheel (signed: negative drives backwards).</summary>
    private float UpdateEngine(float dt, float drive)
    {
        var e = Settings.Engine;
        float span = MathF.Max(e.MaxRpm - e.IdleRpm, 1f);
        int driven = DrivenCount();
        bool engaged = Gear != 0 && !IsShifting && driven > 0;
        float ratio = Gear switch
        {
            > 0 => e.ForwardGears[gearIndex] * e.FinalDrive,
            < 0 => -e.ReverseGear * e.FinalDrive,
            _ => 0f,
        };

        if (!engaged)
        {
            // Out of gear the engine revs freely with the accelerator.
            float pedal = Selector == GearSelector.Neutral ? Math.Clamp(Throttle, 0f, 1f) : drive;
            float target = e.IdleRpm + pedal * span * e.FreeRevShare;
            EngineRpm = MoveTowards(EngineRpm, target, e.FreeRevRate * dt);
            EngineRpmNormalized = Math.Clamp((EngineRpm - e.IdleRpm) / span, 0f, 1f);
            EngineLoad = 0f;
            return 0f;
        }

        float wheelRpm = DrivenWheelRpm(ratio);
        // Pulling away the clutch slips: the engine runs up towards its peak torque with the accelerator
        // instead of labouring at the wheels' speed, and takes up the drive as the wheels catch up.
        float launchRpm = e.IdleRpm + (drive * MathF.Max(e.PeakTorqueRpm - e.IdleRpm, 0f));
        EngineRpm = Math.Clamp(MathF.Max(wheelRpm, launchRpm), e.IdleRpm, e.MaxRpm);
        EngineRpmNormalized = (EngineRpm - e.IdleRpm) / span;

        float curve = EngineRpm < e.PeakTorqueRpm
            ? e.IdleTorqueShare + e.TorqueRiseShare * Math.Clamp((EngineRpm - e.IdleRpm) / MathF.Max(e.PeakTorqueRpm - e.IdleRpm, 1f), 0f, 1f)
            : 1f - e.TorqueFallShare * Math.Clamp((EngineRpm - e.PeakTorqueRpm) / MathF.Max(e.MaxRpm - e.PeakTorqueRpm, 1f), 0f, 1f);
        float limiter = Math.Clamp((e.MaxRpm - wheelRpm) / e.LimiterBand, 0f, 1f);
        float boost = Math.Clamp(Boost, 1f, e.MaxBoost);
        float topSpeed = (Gear < 0 ? e.MaxReverseSpeedKmh : e.MaxSpeedKmh * (1f + e.BoostSpeedBonus * (boost - 1f))) / KmhPerMetrePerSecond;
        float governor = Math.Clamp((topSpeed - MathF.Abs(ForwardSpeed)) / (e.GovernorBand * topSpeed + e.GovernorMinBand), 0f, 1f);
        float demand = drive * limiter * governor;
        EngineLoad = demand;
        // The torque is shared among the wheels that pass it to the ground.
        int drivenGrounded = DrivenGroundedCount();
        return e.MaxTorque * curve * demand * boost * ratio * e.Efficiency / (drivenGrounded > 0 ? drivenGrounded : driven);
    }

    /// <summary>A wheel in the air spins no faster than the engine can turn it in its highest gear.</summary>
    private float MaxWheelSpin(WheelSettings s)
    {
        var e = Settings.Engine;
        float lowest = e.ReverseGear;
        foreach (float g in e.ForwardGears)
        {
            lowest = MathF.Min(lowest, g);
        }

        lowest *= e.FinalDrive;
        return s.Driven && lowest > 0f ? e.MaxRpm / RpmPerRadPerSecond / lowest * e.AirSpinMargin : e.FreeWheelSpinLimit;
    }
}
