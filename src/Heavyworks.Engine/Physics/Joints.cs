using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Heavyworks.Engine.Physics;

/// <summary>
/// Connects the body on this object to <see cref="ConnectedBody"/>. The joint is made at the two bodies' poses of
/// the first physics step in which both are in the world, and made again if either leaves and comes back.
/// Jointed bodies do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    internal Constraint[]? Constraints { get; set; }

    internal BodyState? BodyA { get; set; }

    internal BodyState? BodyB { get; set; }

    /// <summary>The other body; with none the joint holds this body to the world.</summary>
    public PhysicsBody? ConnectedBody { get; set; }

    /// <summary>True while the constraint acts.</summary>
    public bool IsConnected => Constraints is not null && ReferenceEquals(BodyA?.Owner.State, BodyA) && (BodyB is null || ReferenceEquals(BodyB.Owner.State, BodyB));

    internal abstract Constraint[] Create(PhysicsWorld world, BodyState self, BodyState? other);

    protected override void OnEnabled() => PhysicsWorld.Of(Scene).AddJoint(this);

    protected override void OnDisabled() => Scene.GetSystem<PhysicsWorld>()?.RemoveJoint(this);
}

/// <summary>Welds two bodies rigidly together: no give (softness 0), so a heavy load does not sag.</summary>
public sealed class FixedJoint : Joint
{
    internal override Constraint[] Create(PhysicsWorld world, BodyState self, BodyState? other)
    {
        var w = world.Native;
        var a = self.Native;
        var b = other?.Native ?? w.NullBody;
        var angle = w.CreateConstraint<FixedAngle>(b, a);
        angle.Initialize();
        angle.Softness = 0f;
        var point = w.CreateConstraint<BallSocket>(b, a);
        point.Initialize(a.Position);
        point.Softness = 0f;
        return [angle, point];
    }
}

/// <summary>
/// Holds this body at its anchor on the connected body and turns it towards a target rotation with a drive
/// (a servo of limited torque). Rotations are in this body's local frame, relative to its rotation when the joint was made.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Quaternion target = Quaternion.Identity;
    private Quaternion restRelative = Quaternion.Identity;

    /// <summary>The largest torque the drive uses, newton metres.</summary>
    public float MaximumTorque { get; set; } = 1e7f;

    /// <summary>The rotation the drive turns towards, as a change from the rest rotation, in this body's frame.</summary>
    public Quaternion TargetRotation
    {
        get => target;
        set
        {
            target = Quaternion.Normalize(value);
            ApplyTarget();
        }
    }

    /// <summary>Turns the body towards <paramref name="targetLocalRotation"/> (a local rotation like those of its object), given the local rotation it had when the joint was made.</summary>
    public void SetTargetRotationLocal(Quaternion targetLocalRotation, Quaternion startLocalRotation) =>
        TargetRotation = Quaternion.Inverse(startLocalRotation) * targetLocalRotation;

    internal override Constraint[] Create(PhysicsWorld world, BodyState self, BodyState? other)
    {
        var w = world.Native;
        var a = self.Native;
        var b = other?.Native ?? w.NullBody;
        var point = w.CreateConstraint<BallSocket>(b, a);
        point.Initialize(a.Position);
        point.Softness = 0f;
        var servo = w.CreateConstraint<AngularServo>(b, a);
        servo.Initialize();
        restRelative = servo.TargetRelativeOrientation.ToN();
        servo.MaximumTorque = MaximumTorque;
        servo.Softness = 0f;
        Constraints = [point, servo];
        ApplyTarget();
        return Constraints;
    }

    private void ApplyTarget()
    {
        if (Constraints is [_, AngularServo servo] && servo.IsValid)
        {
            servo.TargetRelativeOrientation = Quaternion.Normalize(restRelative * target).ToJ();
            servo.MaximumTorque = MaximumTorque;
            servo.Body2.SetActivationState(true);
        }
    }
}

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = [];

    internal void AddJoint(Joint joint)
    {
        if (!disposed && !joints.Contains(joint))
        {
            joint.Constraints = null;
            joints.Add(joint);
        }
    }

    internal void RemoveJoint(Joint joint)
    {
        joints.Remove(joint);
        DropConstraints(joint);
    }

    private void DropConstraints(Joint joint)
    {
        if (joint.Constraints is { } cs && !disposed)
        {
            foreach (var c in cs)
            {
                if (c.IsValid)
                {
                    Native.Remove(c);
                }
            }
        }
        if (joint.BodyA is { } a && joint.BodyB is { } b && !disposed)
        {
            IgnorePair(a.Native, b.Native, false);
        }
        joint.Constraints = null;
        joint.BodyA = null;
        joint.BodyB = null;
    }

    /// <summary>A body left: its joints wait for it to come back.</summary>
    private void RemoveJointsOf(BodyState s)
    {
        foreach (var j in joints)
        {
            if (ReferenceEquals(j.BodyA, s) || ReferenceEquals(j.BodyB, s))
            {
                DropConstraints(j);
            }
        }
    }

    /// <summary>Makes the constraints of joints whose bodies are both in the world.</summary>
    private void ConnectJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Constraints is not null)
            {
                continue;
            }
            var self = j.GetComponent<PhysicsBody>()?.State;
            if (self is null || !ReferenceEquals(self.Owner.State, self))
            {
                continue;
            }
            BodyState? other = null;
            if (j.ConnectedBody is { } cb)
            {
                other = cb.State;
                if (other is null || !ReferenceEquals(other.Owner, cb))
                {
                    continue;
                }
            }
            j.BodyA = self;
            j.BodyB = other;
            j.Constraints = j.Create(this, self, other);
            if (other is not null)
            {
                IgnorePair(self.Native, other.Native, true);
            }
        }
    }
}
