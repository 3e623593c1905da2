/*
 * Supplies the one truck the vehicle tests share: its chassis size, its starting height and its
 * full settings. Settings builds new objects on each call, so a test may change its own truck
 * without touching another's.
 */
using System.Numerics;
using Heavyworks.Engine.Vehicles;

namespace Heavyworks.Engine.Tests.Vehicles;

/// <summary>A 10 t two-axle truck: front axle steers, rear axle drives and carries the handbrake.</summary>
internal static class TestTruck
{
    /// <summary>
    /// Width, height and length. Half the height, 0.7, is the clearance limit the drop test works
    /// from.
    /// </summary>
    public static readonly Vector3 Chassis = new(2.4f, 1.4f, 7f);
    /// <summary>
    /// Wheel mount, rest length and radius add up to 0.45 + 0.35 + 0.5 = 1.3, so this leaves 0.1
    /// for the springs to be compressed.
    /// </summary>
    public const float RideHeight = 1.2f;

    public static VehicleSettings Settings()
    {
        static WheelSettings Wheel(string name, float x, float z, bool front) => new()
        {
            Name = name,
            LocalPosition = new Vector3(x, -0.45f, z),
            Radius = 0.5f,
            SuspensionRestLength = 0.35f,
            Spring = 220_000f,
            Damper = 20_000f,
            Inertia = 20f,
            Steerable = front,
            Driven = !front,
            Braked = true,
            Handbrake = !front,
        };

        // The wheel order is part of the contract: the anti-roll bars refer to it by index, and
        // tests read 0 as a steered front wheel and 2 and 3 as the driven rear ones.
        return new VehicleSettings
        {
            Mass = 10_000f,
            Wheels =
            [
                Wheel("FrontLeft", -1.0f, 2.4f, true),
                Wheel("FrontRight", 1.0f, 2.4f, true),
                Wheel("RearLeft", -1.0f, -2.0f, false),
                Wheel("RearRight", 1.0f, -2.0f, false),
            ],
            AntiRollBars =
            [
                new AntiRollBar { LeftWheel = 0, RightWheel = 1, Stiffness = 150_000f },
                new AntiRollBar { LeftWheel = 2, RightWheel = 3, Stiffness = 150_000f },
            ],
            Tyres = new TyreSettings(),
            Engine = new EngineSettings { MaxTorque = 750f },
            Steering = new SteeringSettings { MaxLateralAcceleration = 4.5f },
            BrakeTorque = 6000f,
        };
    }
}
