using System.Numerics;
using Jitter2.Dynamics;

namespace Heavyworks.Engine.Vehicles;

/// <summary>
/// Finds the ground under a wheel. Casts from <paramref name="origin"/> along the unit vector
/// <paramref name="direction"/> up to <paramref name="maxDistance"/>; must ignore the vehicle's own body.
/// </summary>
public delegate bool GroundRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out RigidBody? hitBody);

/// <summary>What the gearbox is set to. With automatic reverse the vehicle switches between forward and reverse itself.</summary>
public enum GearSelector
{
    Forward = 0,
    Reverse = 1,
    Neutral = 2,
}

/// <summary>The live state of one wheel, for drawing, sound and effects.</summary>
public sealed class WheelState
{
    internal WheelState(WheelSettings settings)
    {
        Settings = settings;
        SuspensionLength = settings.SuspensionRestLength;
    }

    public WheelSettings Settings { get; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Rolling angle in degrees, 0 … 360, growing while the wheel rolls forward.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Rolling speed in radians per second; positive rolls forward.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Distance from the mount to the wheel centre, metres (negative when the suspension bottoms out).</summary>
    public float SuspensionLength { get; internal set; }

    /// <summary>Suspension compression, 0 (fully extended) … 1 (bottomed out).</summary>
    public float Compression { get; internal set; }

    /// <summary>Load carried by the wheel, newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>How hard the tyre slides over the ground, 0 … 1.</summary>
    public float Skid { get; internal set; }

    /// <summary>Speed of the tyre sliding over the ground after the step's grip, m/s.</summary>
    public float SlideSpeed { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public RigidBody? GroundBody { get; internal set; }

    internal (Vector3 Point, Vector3 Normal, RigidBody? Body)? LastGround { get; set; }

    internal int MissedRays { get; set; }

    /// <summary>Centre of the wheel in the frame its mount position is given in, for drawing.</summary>
    public Vector3 LocalCenter => Settings.LocalPosition - Vector3.UnitY * MathF.Max(0f, SuspensionLength);
}
