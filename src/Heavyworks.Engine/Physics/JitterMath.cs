using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Physics;

/// <summary>The one place where engine vectors meet Jitter2's. Both use the same axes and the same quaternion layout.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The angular velocity (radians per second) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f)
        {
            dq = -dq;
        }
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis / s * (angle / dt);
    }
}
