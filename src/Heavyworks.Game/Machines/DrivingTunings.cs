using System.Numerics;
using Heavyworks.Engine.Vehicles;

namespace Heavyworks.Game.Machines;

/// <summary>Which machine's driving tuning a driving controller starts from.</summary>
public enum DrivingPreset
{
    Truck = 0,
    ConcreteMixer = 1,
    Excavator = 2,
    Crane = 3,
}

/// <summary>
/// The driving tuning of each machine, as plain data. Wheel mounts are in the machine object's space: origin on the
/// ground under the machine's middle, +Z forward, +X right. Each call returns a fresh copy to change freely.
/// </summary>
/// <remarks>
/// All four are heavy and governed to city speeds. Steering lock falls with speed so that none of them can be
/// turned hard enough at speed to tip; anti-roll bars keep the body flat in turns.
/// </remarks>
public static class DrivingTunings
{
    public static VehicleSettings For(DrivingPreset preset) => preset switch
    {
        DrivingPreset.ConcreteMixer => ConcreteMixer(),
        DrivingPreset.Excavator => Excavator(),
        DrivingPreset.Crane => Crane(),
        _ => Truck(),
    };

    /// <summary>A 10 t two-axle truck with a tipping bed: 50 km/h, rear-wheel drive.</summary>
    public static VehicleSettings Truck() => new()
    {
        Mass = 10_000f,
        Wheels = FourWheels(track: 1.0f, front: 2.4f, rear: -2.0f, radius: 0.5f, rest: 0.35f, spring: 220_000f, damper: 20_000f, inertia: 20f, allDriven: false, steers: true),
        AntiRollBars = AxleBars(150_000f),
        Tyres = new TyreSettings { LongitudinalGrip = 0.9f, LateralGrip = 0.85f },
        Engine = new EngineSettings
        {
            MaxTorque = 750f,
            IdleRpm = 700f,
            PeakTorqueRpm = 1400f,
            MaxRpm = 2400f,
            ForwardGears = [4.5f, 2.6f, 1.6f, 1.0f],
            ReverseGear = 4.0f,
            FinalDrive = 5.5f,
            MaxSpeedKmh = 50f,
            MaxReverseSpeedKmh = 12f,
        },
        Steering = new SteeringSettings { MaxAngle = 35f, AngleAtSpeed = 10f, LockSpeedKmh = 50f, MaxLateralAcceleration = 4.5f, SteerRateAtSpeed = 0.45f, ManoeuvreSteerRate = 4f },
        BrakeTorque = 6000f,
        DirectionChangeSpeed = 1.7f,
    };

    /// <summary>A 14 t concrete mixer: longer, higher centre of mass with the drum, 45 km/h.</summary>
    public static VehicleSettings ConcreteMixer() => new()
    {
        Mass = 14_000f,
        Wheels = FourWheels(track: 1.05f, front: 2.8f, rear: -2.3f, radius: 0.55f, rest: 0.35f, spring: 300_000f, damper: 28_000f, inertia: 26f, allDriven: false, steers: true),
        AntiRollBars = AxleBars(260_000f),
        Tyres = new TyreSettings { LongitudinalGrip = 0.9f, LateralGrip = 0.85f },
        Engine = new EngineSettings
        {
            MaxTorque = 1000f,
            IdleRpm = 650f,
            PeakTorqueRpm = 1300f,
            MaxRpm = 2300f,
            ForwardGears = [5.0f, 2.9f, 1.75f, 1.1f],
            ReverseGear = 4.5f,
            FinalDrive = 5.8f,
            ShiftUpRpm = 2000f,
            ShiftDownRpm = 1050f,
            MaxSpeedKmh = 45f,
            MaxReverseSpeedKmh = 10f,
        },
        Steering = new SteeringSettings { MaxAngle = 33f, AngleAtSpeed = 9f, LockSpeedKmh = 45f, MaxLateralAcceleration = 4f, SteerRate = 1.4f },
        BrakeTorque = 9000f,
    };

    /// <summary>A 24 t mobile crane on big tyres: slow and steady, 35 km/h, all-wheel drive.</summary>
    public static VehicleSettings Crane() => new()
    {
        Mass = 24_000f,
        Wheels = FourWheels(track: 1.2f, front: 2.9f, rear: -2.6f, radius: 0.65f, rest: 0.35f, spring: 520_000f, damper: 50_000f, inertia: 45f, allDriven: true, steers: true),
        AntiRollBars = AxleBars(450_000f),
        Tyres = new TyreSettings { LongitudinalGrip = 0.9f, LateralGrip = 0.85f },
        Engine = new EngineSettings
        {
            MaxTorque = 1500f,
            IdleRpm = 600f,
            PeakTorqueRpm = 1200f,
            MaxRpm = 2100f,
            ForwardGears = [5.5f, 3.0f, 1.8f, 1.15f],
            ReverseGear = 5.0f,
            FinalDrive = 6.2f,
            ShiftUpRpm = 1850f,
            ShiftDownRpm = 950f,
            MaxSpeedKmh = 35f,
            MaxReverseSpeedKmh = 8f,
        },
        Steering = new SteeringSettings { MaxAngle = 30f, AngleAtSpeed = 9f, LockSpeedKmh = 35f, MaxLateralAcceleration = 3.5f, SteerRate = 1.2f, ReturnRate = 2f },
        BrakeTorque = 16_000f,
    };

    /// <summary>
    /// A 20 t tracked excavator, carried on four wheels that stand in for the tracks: no steering (it turns on the
    /// spot), every wheel driven, walking pace.
    /// </summary>
    public static VehicleSettings Excavator() => new()
    {
        Mass = 20_000f,
        Wheels = FourWheels(track: 1.2f, front: 1.6f, rear: -1.6f, radius: 0.45f, rest: 0.25f, spring: 600_000f, damper: 60_000f, inertia: 25f, allDriven: true, steers: false),
        AntiRollBars = AxleBars(400_000f),
        Tyres = new TyreSettings { LongitudinalGrip = 1.0f, LateralGrip = 1.0f, SlideFactor = 0.8f, RollingResistance = 0.03f },
        Engine = new EngineSettings
        {
            MaxTorque = 1000f,
            IdleRpm = 800f,
            PeakTorqueRpm = 1300f,
            MaxRpm = 2000f,
            ForwardGears = [9f],
            ReverseGear = 9f,
            FinalDrive = 4.0f,
            ShiftTime = 0.2f,
            EngineBrakeTorque = 200f,
            MaxSpeedKmh = 8f,
            MaxReverseSpeedKmh = 6f,
            BoostSpeedBonus = 0.5f,
        },
        Steering = new SteeringSettings { MaxAngle = 0f, AngleAtSpeed = 0f },
        BrakeTorque = 8000f,
        HandbrakeFactor = 2.5f,
    };

    private static List<WheelSettings> FourWheels(float track, float front, float rear, float radius, float rest, float spring, float damper, float inertia, bool allDriven, bool steers)
    {
        // At the design load the suspension sits about a third compressed, which puts the wheel on the ground at y = 0.
        float mountHeight = radius + rest * 0.7f;

        WheelSettings Wheel(string name, float x, float z, bool isFront) => new()
        {
            Name = name,
            LocalPosition = new Vector3(x, mountHeight, z),
            Radius = radius,
            SuspensionRestLength = rest,
            Spring = spring,
            Damper = damper,
            Inertia = inertia,
            Steerable = steers && isFront,
            Driven = allDriven || !isFront,
            Braked = true,
            Handbrake = !isFront,
        };

        return
        [
            Wheel("FrontLeft", -track, front, true),
            Wheel("FrontRight", track, front, true),
            Wheel("RearLeft", -track, rear, false),
            Wheel("RearRight", track, rear, false),
        ];
    }

    private static List<AntiRollBar> AxleBars(float stiffness) =>
    [
        new AntiRollBar { LeftWheel = 0, RightWheel = 1, Stiffness = stiffness },
        new AntiRollBar { LeftWheel = 2, RightWheel = 3, Stiffness = stiffness },
    ];
}
