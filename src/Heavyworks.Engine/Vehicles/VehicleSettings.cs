using System.Numerics;

namespace Heavyworks.Engine.Vehicles;

/// <summary>One wheel: where its suspension is mounted and what it does.</summary>
public sealed class WheelSettings
{
    public string Name { get; set; } = "";

    /// <summary>Top of the suspension travel in the body's frame (see <see cref="VehicleModel.CenterOfMass"/>).</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Wheel radius in metres.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Suspension length with no load, in metres; the wheel centre hangs this far below the mount.</summary>
    public float SuspensionRestLength { get; set; } = 0.3f;

    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring { get; set; } = 200_000f;

    /// <summary>Damper rate in newton-seconds per metre.</summary>
    public float Damper { get; set; } = 15_000f;

    /// <summary>Rotational inertia of the wheel with its share of the axle, kg·m².</summary>
    public float Inertia { get; set; } = 20f;

    public bool Steerable { get; set; }
    public bool Driven { get; set; }
    public bool Braked { get; set; } = true;
    public bool Handbrake { get; set; }

    public WheelSettings Clone() => (WheelSettings)MemberwiseClone();
}

/// <summary>Couples the suspension of two wheels on one axle so the body rolls less in turns.</summary>
public sealed class AntiRollBar
{
    public int LeftWheel { get; set; }
    public int RightWheel { get; set; }

    /// <summary>Newtons per metre of compression difference between the two wheels.</summary>
    public float Stiffness { get; set; } = 50_000f;

    public AntiRollBar Clone() => (AntiRollBar)MemberwiseClone();
}

/// <summary>Grip of the tyres. Friction rises with slip up to a peak and falls to a sliding value beyond it.</summary>
public sealed class TyreSettings
{
    /// <summary>Peak friction coefficient along the wheel's rolling direction.</summary>
    public float LongitudinalGrip { get; set; } = 0.9f;

    /// <summary>Peak friction coefficient across the wheel.</summary>
    public float LateralGrip { get; set; } = 0.85f;

    /// <summary>Friction once fully sliding, as a fraction of the peak.</summary>
    public float SlideFactor { get; set; } = 0.7f;

    /// <summary>Slip ratio (slip speed over ground speed) at which the longitudinal grip peaks.</summary>
    public float PeakSlipRatio { get; set; } = 0.12f;

    /// <summary>Slip angle in degrees at which the lateral grip peaks.</summary>
    public float PeakSlipAngle { get; set; } = 8f;

    /// <summary>Rolling resistance coefficient: resisting force over wheel load.</summary>
    public float RollingResistance { get; set; } = 0.012f;

    public TyreSettings Clone() => (TyreSettings)MemberwiseClone();
}

/// <summary>Engine, gearbox and speed governor.</summary>
public sealed class EngineSettings
{
    /// <summary>Peak engine torque in newton-metres.</summary>
    public float MaxTorque { get; set; } = 900f;

    public float IdleRpm { get; set; } = 700f;
    public float PeakTorqueRpm { get; set; } = 1400f;

    /// <summary>Rev limit; no torque above it.</summary>
    public float MaxRpm { get; set; } = 2400f;

    /// <summary>Ratios of the forward gears, first gear first.</summary>
    public float[] ForwardGears { get; set; } = [4.5f, 2.6f, 1.6f, 1.0f];

    public float ReverseGear { get; set; } = 4.0f;
    public float FinalDrive { get; set; } = 5.5f;

    /// <summary>Share of the engine torque that reaches the wheels.</summary>
    public float Efficiency { get; set; } = 0.85f;

    public float ShiftUpRpm { get; set; } = 2100f;
    public float ShiftDownRpm { get; set; } = 1100f;

    /// <summary>Seconds without drive while a gear change is under way.</summary>
    public float ShiftTime { get; set; } = 0.35f;

    /// <summary>Engine torque that holds the wheels back with the throttle closed, newton-metres.</summary>
    public float EngineBrakeTorque { get; set; } = 120f;

    /// <summary>Governed top speed forward, km/h.</summary>
    public float MaxSpeedKmh { get; set; } = 50f;

    /// <summary>Governed top speed in reverse, km/h.</summary>
    public float MaxReverseSpeedKmh { get; set; } = 12f;

    /// <summary>How much a boost of 2 raises the governed top speed, as a fraction of it (scaled by boost − 1).</summary>
    public float BoostSpeedBonus { get; set; } = 0.25f;

    public EngineSettings Clone()
    {
        var copy = (EngineSettings)MemberwiseClone();
        copy.ForwardGears = (float[])ForwardGears.Clone();
        return copy;
    }
}

/// <summary>Steering lock and how fast the steering follows its input.</summary>
public sealed class SteeringSettings
{
    /// <summary>Full lock at walking pace, degrees.</summary>
    public float MaxAngle { get; set; } = 35f;

    /// <summary>Full lock at <see cref="LockSpeedKmh"/> and above, degrees.</summary>
    public float AngleAtSpeed { get; set; } = 10f;

    public float LockSpeedKmh { get; set; } = 50f;

    /// <summary>
    /// Sideways acceleration (m/s²) that full lock may ask for at the current speed; above walking pace it keeps a
    /// top-heavy machine from being turned over. 0 leaves the lock to <see cref="MaxAngle"/> and <see cref="AngleAtSpeed"/>.
    /// </summary>
    public float MaxLateralAcceleration { get; set; }

    /// <summary>Steering travel per second towards a held input (1 = centre to full lock).</summary>
    public float SteerRate { get; set; } = 1.6f;

    /// <summary>Steering travel per second back towards the centre.</summary>
    public float ReturnRate { get; set; } = 2.5f;

    public SteeringSettings Clone() => (SteeringSettings)MemberwiseClone();
}

/// <summary>Everything that tunes one vehicle. Plain data: copy it with <see cref="Clone"/> before changing a shared preset.</summary>
public sealed class VehicleSettings
{
    /// <summary>Body mass in kilograms; 0 keeps whatever mass the body already has.</summary>
    public float Mass { get; set; }

    public List<WheelSettings> Wheels { get; set; } = [];
    public List<AntiRollBar> AntiRollBars { get; set; } = [];
    public TyreSettings Tyres { get; set; } = new();
    public EngineSettings Engine { get; set; } = new();
    public SteeringSettings Steering { get; set; } = new();

    /// <summary>Brake torque per braked wheel at full brake, newton-metres.</summary>
    public float BrakeTorque { get; set; } = 6000f;

    /// <summary>Handbrake torque per handbrake wheel, as a multiple of <see cref="BrakeTorque"/> at full handbrake.</summary>
    public float HandbrakeFactor { get; set; } = 2.5f;

    /// <summary>Limit the drive torque at each wheel to what its tyre can pass to the ground.</summary>
    public bool TractionControl { get; set; } = true;

    /// <summary>Air drag: force in newtons per (m/s)².</summary>
    public float Drag { get; set; } = 2.5f;

    /// <summary>Below this speed (m/s), with no drive asked for, the wheels hold the vehicle still.</summary>
    public float HoldSpeed { get; set; } = 0.25f;

    /// <summary>Seconds of brake at a standstill before the gearbox engages reverse (and throttle before forward again).</summary>
    public float ReverseDelay { get; set; } = 0.3f;

    public VehicleSettings Clone() => new()
    {
        Mass = Mass,
        Wheels = Wheels.Select(w => w.Clone()).ToList(),
        AntiRollBars = AntiRollBars.Select(a => a.Clone()).ToList(),
        Tyres = Tyres.Clone(),
        Engine = Engine.Clone(),
        Steering = Steering.Clone(),
        BrakeTorque = BrakeTorque,
        HandbrakeFactor = HandbrakeFactor,
        TractionControl = TractionControl,
        Drag = Drag,
        HoldSpeed = HoldSpeed,
        ReverseDelay = ReverseDelay,
    };
}
