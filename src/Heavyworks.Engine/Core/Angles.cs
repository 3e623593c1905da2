using System.Numerics;

namespace Heavyworks.Engine;

/// <summary>
/// Angle helpers in degrees. Euler angles are applied Z, then X, then Y (so Y is the heading) in the engine's
/// left-handed frame (X right, Y up, Z forward); a positive angle turns clockwise seen from the axis's tip.
/// </summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z)
    {
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        // Concatenate(a, b) applies a first, then b.
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    /// <summary>The Euler angles of a rotation, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float sx = Math.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: the heading and the roll turn about the same axis; keep roll at 0.
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in 0..360 read as signed: a − 360 when a &gt; 180.</summary>
    public static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>Wraps any angle into 0 (inclusive) .. 360 (exclusive).</summary>
    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        // Rounding can turn a tiny negative angle into exactly 360.
        return a >= 360f ? 0f : a;
    }

    /// <summary>The shortest signed difference from one angle to another, in −180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta)
        {
            return target;
        }
        return current + (MathF.Sign(delta) * maxDelta);
    }

    /// <summary>The angle in degrees between two directions (0..180).</summary>
    public static float Between(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }
        float dot = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The signed angle from a to b about an axis, in −180..180, positive clockwise seen from the axis's tip.</summary>
    public static float SignedBetween(Vector3 a, Vector3 b, Vector3 axis)
    {
        float angle = Between(a, b);
        // In the left-handed frame the cross product of a and b points along the axis for a clockwise turn.
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(a, b)));
        return sign < 0 ? -angle : angle;
    }

    /// <summary>A rotation whose forward (+Z) looks along a direction with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the basis vectors under the row-vector convention of System.Numerics.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
