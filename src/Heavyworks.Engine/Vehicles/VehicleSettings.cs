using System.Numerics;

namespace Heavyworks.Engine.Vehicles;

/// <summary>One wheel: where its suspension is mounted and what it does.</summary>
public sealed class WheelSettings
{
    /// <summary>The wheel's name, for the models and logs that show it (default "").</summary>
    public string Name { get; set; } = "";

    /// <summary>Top of the suspension travel in the body's frame (see <see cref="VehicleModel.CenterOfMass"/>).</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Wheel radius in metres (default 0.5).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Suspension length with no load, in metres; the wheel centre hangs this far below the mount (default 0.3).</summary>
    public float SuspensionRestLength { get; set; } = 0.3f;

    /// <summary>Spring rate in newtons per metre of compression (default 200000).</summary>
    public float Spring { get; set; } = 200_000f;

    /// <summary>Damper rate in newton-seconds per metre (default 15000).</summary>
    public float Damper { get; set; } = 15_000f;

    /// <summary>Rotational inertia of the wheel with its share of the axle, kg·m² (default 20).</summary>
    public float Inertia { get; set; } = 20f;

    /// <summary>How fast the bearings slow the wheel while it is in the air, rad/s² (default 0.5).</summary>
    public float BearingSpinDown { get; set; } = 0.5f;

    /// <summary>The wheel turns with the steering.</summary>
    public bool Steerable { get; set; }
    /// <summary>The engine drives the wheel.</summary>
    public bool Driven { get; set; }
    /// <summary>The brake pedal acts on the wheel (default true).</summary>
    public bool Braked { get; set; } = true;
    /// <summary>The handbrake acts on the wheel.</summary>
    public bool Handbrake { get; set; }

    public WheelSettings Clone() => (WheelSettings)MemberwiseClone();
}

/// <summary>Couples the suspension of two wheels on one axle so the body rolls less in turns.</summary>
public sealed class AntiRollBar
{
    /// <summary>Index of the axle's left wheel in <see cref="VehicleSettings.Wheels"/>.</summary>
    public int LeftWheel { get; set; }
    /// <summary>Index of the axle's right wheel in <see cref="VehicleSettings.Wheels"/>.</summary>
    public int RightWheel { get; set; }

    /// <summary>Newtons per metre of compression difference between the two wheels (default 50000).</summary>
    public float Stiffness { get; set; } = 50_000f;

    public AntiRollBar Clone() => (AntiRollBar)MemberwiseClone();
}

/// <summary>Grip of the tyres. Friction rises with slip up to a peak and falls to a sliding value beyond it.</summary>
public sealed class TyreSettings
{
    /// <summary>Peak friction coefficient along the wheel's rolling direction (default 0.9).</summary>
    public float LongitudinalGrip { get; set; } = 0.9f;

    /// <summary>Peak friction coefficient across the wheel (default 0.85).</summary>
    public float LateralGrip { get; set; } = 0.85f;

    /// <summary>Friction once fully sliding, as a fraction of the peak (default 0.7).</summary>
    public float SlideFactor { get; set; } = 0.7f;

    /// <summary>Slip ratio (slip speed over ground speed) at which the longitudinal grip peaks (default 0.12).</summary>
    public float PeakSlipRatio { get; set; } = 0.12f;

    /// <summary>Slip angle in degrees at which the lateral grip peaks (default 8).</summary>
    public float PeakSlipAngle { get; set; } = 8f;

    /// <summary>Rolling resistance coefficient: resisting force over wheel load (default 0.012).</summary>
    public float RollingResistance { get; set; } = 0.012f;

    /// <summary>
    /// How far beyond the peak the grip falls to the sliding value, in multiples of the peak slip (default 2: the
    /// sliding value is reached at three times the peak slip).
    /// </summary>
    public float SlideSpan { get; set; } = 2f;

    /// <summary>
    /// The least ground speed the slip is measured against, m/s (default 0.5): at a standstill a little wheel spin
    /// is not an infinite slip.
    /// </summary>
    public float MinRollingSpeed { get; set; } = 0.5f;

    /// <summary>Slide speed of a wheel past its peak slip above which it starts to show a skid, m/s (default 0.3); a metre per second more is a full skid.</summary>
    public float SkidOnsetSpeed { get; set; } = 0.3f;

    /// <summary>Passes of the solve of wheel spin, brake and tyre force together per step (default 6).</summary>
    public int SolverIterations { get; set; } = 6;

    public TyreSettings Clone() => (TyreSettings)MemberwiseClone();
}

/// <summary>Engine, gearbox and speed governor.</summary>
public sealed class EngineSettings
{
    /// <summary>Peak engine torque in newton-metres (default 900).</summary>
    public float MaxTorque { get; set; } = 900f;

    /// <summary>Engine speed at idle, rpm (default 700).</summary>
    public float IdleRpm { get; set; } = 700f;
    /// <summary>Engine speed of the peak torque, rpm (default 1400).</summary>
    public float PeakTorqueRpm { get; set; } = 1400f;

    /// <summary>Rev limit, rpm; no torque above it (default 2400).</summary>
    public float MaxRpm { get; set; } = 2400f;

    /// <summary>Ratios of the forward gears, first gear first (default [4.5, 2.6, 1.6, 1.0]).</summary>
    public float[] ForwardGears { get; set; } = [4.5f, 2.6f, 1.6f, 1.0f];

    /// <summary>Ratio of the reverse gear (default 4.0).</summary>
    public float ReverseGear { get; set; } = 4.0f;
    /// <summary>Ratio of the final drive, after the gearbox (default 5.5).</summary>
    public float FinalDrive { get; set; } = 5.5f;

    /// <summary>Share of the engine torque that reaches the wheels (default 0.85).</summary>
    public float Efficiency { get; set; } = 0.85f;

    /// <summary>The gearbox changes up above this engine speed, rpm (default 2100).</summary>
    public float ShiftUpRpm { get; set; } = 2100f;
    /// <summary>The gearbox changes down below this engine speed, rpm (default 1100).</summary>
    public float ShiftDownRpm { get; set; } = 1100f;

    /// <summary>Seconds without drive while a gear change is under way (default 0.35).</summary>
    public float ShiftTime { get; set; } = 0.35f;

    /// <summary>Engine torque that holds the wheels back with the throttle closed, newton-metres (default 120).</summary>
    public float EngineBrakeTorque { get; set; } = 120f;

    /// <summary>Governed top speed forward, km/h (default 50).</summary>
    public float MaxSpeedKmh { get; set; } = 50f;

    /// <summary>Governed top speed in reverse, km/h (default 12).</summary>
    public float MaxReverseSpeedKmh { get; set; } = 12f;

    /// <summary>How much a boost of 2 raises the governed top speed, as a fraction of it (scaled by boost − 1) (default 0.25).</summary>
    public float BoostSpeedBonus { get; set; } = 0.25f;

    /// <summary>The largest drive torque multiplier a boost may ask for (default 2.5; 1 is no boost).</summary>
    public float MaxBoost { get; set; } = 2.5f;

    /// <summary>Share of the peak torque the engine gives at idle (default 0.6).</summary>
    public float IdleTorqueShare { get; set; } = 0.6f;

    /// <summary>Share of the peak torque gained from idle to <see cref="PeakTorqueRpm"/> (default 0.4, so the two make the peak).</summary>
    public float TorqueRiseShare { get; set; } = 0.4f;

    /// <summary>Share of the peak torque lost from <see cref="PeakTorqueRpm"/> to the rev limit (default 0.25).</summary>
    public float TorqueFallShare { get; set; } = 0.25f;

    /// <summary>The drive fades out over this many rpm below the rev limit (default 50 rpm).</summary>
    public float LimiterBand { get; set; } = 50f;

    /// <summary>The governor fades the drive out over this share of the top speed below it (default 0.03) …</summary>
    public float GovernorBand { get; set; } = 0.03f;

    /// <summary>… and this much more, m/s (default 0.2).</summary>
    public float GovernorMinBand { get; set; } = 0.2f;

    /// <summary>Out of gear, the share of the rev range the engine runs up to at full accelerator (default 0.8).</summary>
    public float FreeRevShare { get; set; } = 0.8f;

    /// <summary>How fast the engine speed changes out of gear and falls to idle at rest, rpm per second (default 4000).</summary>
    public float FreeRevRate { get; set; } = 4000f;

    /// <summary>A driven wheel in the air spins up to this multiple of the speed the engine gives it in its lowest gear at the rev limit (default 1.05).</summary>
    public float AirSpinMargin { get; set; } = 1.05f;

    /// <summary>The fastest an undriven wheel (or one with no gear ratio) spins in the air, rad/s (default 200).</summary>
    public float FreeWheelSpinLimit { get; set; } = 200f;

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
    /// <summary>Full lock at walking pace, degrees (default 35).</summary>
    public float MaxAngle { get; set; } = 35f;

    /// <summary>Full lock at <see cref="LockSpeedKmh"/> and above, degrees (default 10).</summary>
    public float AngleAtSpeed { get; set; } = 10f;

    /// <summary>Speed from which the full lock is <see cref="AngleAtSpeed"/>, km/h (default 50).</summary>
    public float LockSpeedKmh { get; set; } = 50f;

    /// <summary>
    /// Sideways acceleration (m/s²) that full lock may ask for at the current speed; above walking pace it keeps a
    /// top-heavy machine from being turned over. 0 (the default) leaves the lock to <see cref="MaxAngle"/> and <see cref="AngleAtSpeed"/>.
    /// </summary>
    public float MaxLateralAcceleration { get; set; }

    /// <summary>Steering travel per second towards a held input (1 = centre to full lock) (default 1.6).</summary>
    public float SteerRate { get; set; } = 1.6f;

    /// <summary>
    /// Share of <see cref="SteerRate"/> left at <see cref="LockSpeedKmh"/> and above, falling evenly from walking
    /// pace (default 1: the same at every speed).
    /// </summary>
    public float SteerRateAtSpeed { get; set; } = 1f;

    /// <summary>
    /// Steering travel per second, towards a held input and back, up to <see cref="ManoeuvreSpeedKmh"/>, where it
    /// is faster than the rates above; it fades out by twice that speed (default 0: the rates above at every speed).
    /// </summary>
    public float ManoeuvreSteerRate { get; set; }

    /// <summary>Walking pace, km/h, up to which <see cref="ManoeuvreSteerRate"/> holds (default 6).</summary>
    public float ManoeuvreSpeedKmh { get; set; } = 6f;

    /// <summary>Steering travel per second back towards the centre (default 2.5).</summary>
    public float ReturnRate { get; set; } = 2.5f;

    /// <summary>The <see cref="MaxLateralAcceleration"/> limit acts above this speed, m/s (default 1).</summary>
    public float LateralLimitSpeed { get; set; } = 1f;

    public SteeringSettings Clone() => (SteeringSettings)MemberwiseClone();
}

/// <summary>How each wheel finds its ground and what its suspension does at the end of its travel.</summary>
public sealed class SuspensionSettings
{
    /// <summary>How far past its rest length a wheel's ground ray reaches, in wheel radii (default 1.5).</summary>
    public float RayReach { get; set; } = 1.5f;

    /// <summary>Ground whose normal makes a cosine below this with the suspension's axis is not stood on (default 0.2, about 78°).</summary>
    public float MinGroundCosine { get; set; } = 0.2f;

    /// <summary>Share of a bottomed-out wheel's depth in the ground that it is pushed back out by in one step (default 0.2).</summary>
    public float BottomOutCorrection { get; set; } = 0.2f;

    /// <summary>The fastest a bottomed-out wheel is pushed back out of the ground, m/s (default 2).</summary>
    public float MaxBottomOutSpeed { get; set; } = 2f;

    public SuspensionSettings Clone() => (SuspensionSettings)MemberwiseClone();
}

/// <summary>Everything that tunes one vehicle. Plain data: copy it with <see cref="Clone"/> before changing a shared preset.</summary>
public sealed class VehicleSettings
{
    /// <summary>Body mass in kilograms; 0 keeps whatever mass the body already has.</summary>
    public float Mass { get; set; }

    /// <summary>The wheels, each with its suspension.</summary>
    public List<WheelSettings> Wheels { get; set; } = [];
    /// <summary>Bars coupling the suspension of an axle's two wheels.</summary>
    public List<AntiRollBar> AntiRollBars { get; set; } = [];
    /// <summary>Tyre grip.</summary>
    public TyreSettings Tyres { get; set; } = new();
    /// <summary>Engine, gearbox and governor.</summary>
    public EngineSettings Engine { get; set; } = new();
    /// <summary>Steering lock and rates.</summary>
    public SteeringSettings Steering { get; set; } = new();
    /// <summary>Ground rays and the end of the suspension's travel.</summary>
    public SuspensionSettings Suspension { get; set; } = new();

    /// <summary>Brake torque per braked wheel at full brake, newton-metres (default 6000).</summary>
    public float BrakeTorque { get; set; } = 6000f;

    /// <summary>Handbrake torque per handbrake wheel, as a multiple of <see cref="BrakeTorque"/> at full handbrake (default 2.5).</summary>
    public float HandbrakeFactor { get; set; } = 2.5f;

    /// <summary>Limit the drive torque at each wheel to what its tyre can pass to the ground (default true).</summary>
    public bool TractionControl { get; set; } = true;

    /// <summary>Air drag: force in newtons per (m/s)² (default 2.5).</summary>
    public float Drag { get; set; } = 2.5f;

    /// <summary>Below this speed (m/s), with no drive asked for, the wheels hold the vehicle still (default 0.25).</summary>
    public float HoldSpeed { get; set; } = 0.25f;

    /// <summary>… and below this turning speed, rad/s (default 0.5).</summary>
    public float HoldTurnSpeed { get; set; } = 0.5f;

    /// <summary>Pedal travel, 0 … 1, up to which a pedal counts as released (default 0.01).</summary>
    public float PedalDeadZone { get; set; } = 0.01f;

    /// <summary>Pedal travel, 0 … 1, that counts as pressed when the gearbox switches direction at a standstill (default 0.1).</summary>
    public float ReversePedal { get; set; } = 0.1f;

    /// <summary>The gearbox switches direction only below this speed, m/s (default 0.5).</summary>
    public float ReverseSpeed { get; set; } = 0.5f;

    /// <summary>Seconds of brake at a standstill before the gearbox engages reverse (and throttle before forward again) (default 0.3).</summary>
    public float ReverseDelay { get; set; } = 0.3f;

    /// <summary>
    /// Walking pace, m/s: a pedal pressed for the other direction at this speed or slower engages it at once,
    /// without braking to a stop and waiting first (default 0: only at a standstill, after <see cref="ReverseDelay"/>).
    /// </summary>
    public float DirectionChangeSpeed { get; set; }

    public VehicleSettings Clone() => new()
    {
        Mass = Mass,
        Wheels = Wheels.Select(w => w.Clone()).ToList(),
        AntiRollBars = AntiRollBars.Select(a => a.Clone()).ToList(),
        Tyres = Tyres.Clone(),
        Engine = Engine.Clone(),
        Steering = Steering.Clone(),
        Suspension = Suspension.Clone(),
        BrakeTorque = BrakeTorque,
        HandbrakeFactor = HandbrakeFactor,
        TractionControl = TractionControl,
        Drag = Drag,
        HoldSpeed = HoldSpeed,
        HoldTurnSpeed = HoldTurnSpeed,
        PedalDeadZone = PedalDeadZone,
        ReversePedal = ReversePedal,
        ReverseSpeed = ReverseSpeed,
        ReverseDelay = ReverseDelay,
        DirectionChangeSpeed = DirectionChangeSpeed,
    };
}
