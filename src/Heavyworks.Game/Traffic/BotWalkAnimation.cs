using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// A pedestrian's walk: legs and arms swing about their own x axes while the figure moves, in step with the ground it
/// covers, and settle back to rest when it stands. Legs swing opposite each other, each arm opposite its leg.
/// </summary>
public sealed class BotWalkAnimation : Component
{
    public Transform? leftLeg;
    public Transform? rightLeg;
    public Transform? leftArm;
    public Transform? rightArm;

    /// <summary>Greatest swing of a leg from rest, degrees; arms swing <see cref="armSwing"/> of it.</summary>
    public float legSwing = 28f;

    public float armSwing = 0.7f;

    /// <summary>Ground covered by one full stride (left and right step), metres.</summary>
    public float strideLength = 1.4f;

    /// <summary>Below this speed (metres per second) the figure counts as standing.</summary>
    public float standingSpeed = 0.1f;

    /// <summary>How fast the swing fades in and out, per second.</summary>
    public float blendRate = 6f;

    private Vector3 lastPosition;
    private bool hasLast;
    private float phase;
    private float weight;
    private Quaternion leftLegRest = Quaternion.Identity;
    private Quaternion rightLegRest = Quaternion.Identity;
    private Quaternion leftArmRest = Quaternion.Identity;
    private Quaternion rightArmRest = Quaternion.Identity;

    /// <summary>How far the swing is faded in: 0 standing, 1 walking.</summary>
    public float Weight => weight;

    /// <summary>The stride phase in radians (0 … 2π).</summary>
    public float Phase => phase;

    protected override void OnCreate()
    {
        leftLegRest = RestOf(leftLeg);
        rightLegRest = RestOf(rightLeg);
        leftArmRest = RestOf(leftArm);
        rightArmRest = RestOf(rightArm);
    }

    protected override void OnEnabled() => hasLast = false;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        if (!hasLast || dt <= 0f)
        {
            lastPosition = pos;
            hasLast = true;
            return;
        }
        var step = pos - lastPosition;
        lastPosition = pos;
        float moved = MathF.Sqrt((step.X * step.X) + (step.Z * step.Z));
        bool walking = moved / dt > standingSpeed;

        weight = MoveTowards(weight, walking ? 1f : 0f, blendRate * dt);
        if (walking && strideLength > 0f)
        {
            phase = (phase + (moved / strideLength * MathF.Tau)) % MathF.Tau;
        }

        float swing = MathF.Sin(phase) * legSwing * weight * Angles.Deg2Rad;
        Pose(leftLeg, leftLegRest, swing);
        Pose(rightLeg, rightLegRest, -swing);
        Pose(leftArm, leftArmRest, -swing * armSwing);
        Pose(rightArm, rightArmRest, swing * armSwing);
    }

    private static Quaternion RestOf(Transform? limb) => limb?.LocalRotation ?? Quaternion.Identity;

    private static void Pose(Transform? limb, Quaternion rest, float radians)
    {
        if (limb is not null)
        {
            limb.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
        }
    }

    private static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + (MathF.Sign(target - value) * maxDelta);
}
