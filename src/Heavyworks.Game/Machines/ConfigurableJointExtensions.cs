using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Sets a configurable joint's target rotation from a rotation the jointed part should have, instead of the joint's
/// own frame (main axis as x, the secondary axis turned into y).
/// </summary>
/// <remarks>
/// <see cref="ComputeTargetRotation"/> gives the rotation in a joint's frame that turns the part from its target back
/// to its start, for any main and secondary axis. The engine's <see cref="ConfigurableJoint"/> works in the body's
/// own local frame (main axis x, secondary axis y) and takes the change from start to target itself, so the two
/// setters hand it the inverse of that rotation. Its joints are never configured in world space.
/// </remarks>
public static class ConfigurableJointExtensions
{
    /// <summary>Turns the jointed body towards a local rotation, given the local rotation it had when the joint was made.</summary>
    public static void SetTargetRotationLocal(
        this ConfigurableJoint joint, Quaternion targetLocalRotation, Quaternion startLocalRotation)
    {
        ArgumentNullException.ThrowIfNull(joint);
        if (IsConfiguredInWorldSpace(joint))
        {
            Log.Error("SetTargetRotationLocal should not be used with joints that are configured in world space. For world space joints, use SetTargetRotation.");
        }
        SetTargetRotationInternal(joint, targetLocalRotation, startLocalRotation, worldSpace: false);
    }

    /// <summary>Turns the jointed body towards a world rotation, given the world rotation it had when the joint was made.</summary>
    public static void SetTargetRotation(
        this ConfigurableJoint joint, Quaternion targetWorldRotation, Quaternion startWorldRotation)
    {
        ArgumentNullException.ThrowIfNull(joint);
        if (!IsConfiguredInWorldSpace(joint))
        {
            Log.Error("SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal.");
        }
        SetTargetRotationInternal(joint, targetWorldRotation, startWorldRotation, worldSpace: true);
    }

    /// <summary>
    /// The joint-frame target rotation for a part that should turn from <paramref name="start"/> to
    /// <paramref name="target"/>, for a joint with main axis <paramref name="axis"/> and secondary axis
    /// <paramref name="secondaryAxis"/>: the turn from the target back to the start, expressed in the joint's frame.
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

    /// <summary>The engine's configurable joints turn the body in its own local frame, never in world space.</summary>
    private static bool IsConfiguredInWorldSpace(ConfigurableJoint joint) => false;

    private static void SetTargetRotationInternal(ConfigurableJoint joint, Quaternion target, Quaternion start, bool worldSpace)
    {
        var turnBack = ComputeTargetRotation(Vector3.UnitX, Vector3.UnitY, target, start, worldSpace);
        joint.TargetRotation = Quaternion.Inverse(turnBack);
    }
}
