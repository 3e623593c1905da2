using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Sets a configurable joint's target rotation from a rotation the jointed part should have, instead of the joint's
/// own frame (main axis as x, the secondary axis turned into y).
/// </summary>
public static class ConfigurableJointExtensions
{
    /// <summary>
    /// The joint-frame target rotation that turns a part from <paramref name="start"/> to <paramref name="target"/>,
    /// for a joint with main axis <paramref name="axis"/> and secondary axis <paramref name="secondaryAxis"/>.
    /// Local frame (<paramref name="worldSpace"/> false): both rotations are the part's local rotations.
    /// World frame: both are world rotations.
    /// </summary>
    /// <remarks>
    /// A secondary axis parallel to the main axis (or a zero one) does not fix the joint's frame; then a secondary
    /// axis perpendicular to the main axis is chosen so that the result stays a valid rotation.
    /// </remarks>
    public static Quaternion ComputeTargetRotation(
        Vector3 axis, Vector3 secondaryAxis, Quaternion target, Quaternion start, bool worldSpace)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.UnitX;
        }
        var forward = Vector3.Cross(axis, secondaryAxis);
        if (forward.LengthSquared() < 1e-12f * axis.LengthSquared())
        {
            var other = MathF.Abs(Vector3.Normalize(axis).Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            forward = Vector3.Cross(axis, other);
        }
        forward = Vector3.Normalize(forward);
        var up = Vector3.Normalize(Vector3.Cross(forward, axis));

        var toJoint = Angles.LookRotation(forward, up);
        var result = Quaternion.Inverse(toJoint);
        result = worldSpace
            ? result * (start * Quaternion.Inverse(target))
            : result * (Quaternion.Inverse(target) * start);
        result *= toJoint;
        return Quaternion.Normalize(result);
    }
}
