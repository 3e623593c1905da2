using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Physics;

/// <summary>A Jitter2 shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A collider's box, used directly when it sits on its body's centre of mass (the common single-box body).</summary>
internal sealed class ColliderBox(Collider collider, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's sphere, used directly when it sits on its body's centre of mass.</summary>
internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's upright cylinder, used directly when it sits on its body's centre of mass.</summary>
internal sealed class ColliderCylinder(Collider collider, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's shape inside a body: the collider's own shape placed relative to the body's centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix orientation)
        : base(shape, translation, orientation)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}

/// <summary>A trigger in the broad phase: never paired for contacts, found by the world's own overlap test.</summary>
internal sealed class TriggerProxy : IDynamicTreeProxy, IRayCastable
{
    public TriggerProxy(Collider collider, RigidBodyShape shape)
    {
        Collider = collider;
        Shape = shape;
    }

    public Collider Collider { get; }

    public RigidBodyShape Shape { get; }

    public JVector Position;

    public JQuaternion Orientation = JQuaternion.Identity;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    public void UpdateBox()
    {
        Shape.CalculateBoundingBox(Orientation, Position, out var box);
        WorldBoundingBox = box;
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(Shape, Orientation, Position, origin, direction, out lambda, out normal);
}

/// <summary>The world's bookkeeping for one collider.</summary>
internal sealed class ColliderState
{
    public ColliderState(PhysicsWorld world, Collider owner)
    {
        World = world;
        Owner = owner;
    }

    public PhysicsWorld World { get; }

    public Collider Owner { get; }

    /// <summary>The body this collider is part of, or null when static.</summary>
    public PhysicsBody? Body;

    /// <summary>The shape inside <see cref="Body"/>'s native body, or inside <see cref="StaticNative"/>.</summary>
    public RigidBodyShape? Shape;

    /// <summary>For a static solid collider: its own static body.</summary>
    public RigidBody? StaticNative;

    /// <summary>For a trigger: its broad-phase proxy.</summary>
    public TriggerProxy? Trigger;

    /// <summary>For a terrain: its height field.</summary>
    public Terrain.HeightField? HeightField;

    /// <summary>The transform version this collider's pose was last read at.</summary>
    public int PoseVersion = int.MinValue;

    public bool Dirty = true;

    // Shapes built once and kept across rebuilds and registrations while the collider's size and scale stay.
    private RigidBodyShape? inner;
    private bool haveInner;
    private int innerVersion;
    private Vector3 innerScale;
    private ColliderShape? placed;
    private TriggerProxy? triggerProxy;

    /// <summary>A static body kept, shapeless and out of every contact, from an earlier static registration.</summary>
    public RigidBody? SpareStatic;

    /// <summary>Starts a new registration with the shapes built before.</summary>
    public void Reset()
    {
        Body = null;
        Shape = null;
        StaticNative = null;
        Trigger = null;
        HeightField = null;
        PoseVersion = int.MinValue;
        Dirty = true;
    }

    /// <summary>The collider's own shape at <paramref name="lossyScale"/>, built again only when its size or the scale changed.</summary>
    public RigidBodyShape? InnerShape(Vector3 lossyScale)
    {
        if (!haveInner || innerVersion != Owner.ShapeVersion || innerScale != lossyScale)
        {
            inner = Owner.CreateShape(lossyScale);
            haveInner = true;
            innerVersion = Owner.ShapeVersion;
            innerScale = lossyScale;
            placed = null;
            triggerProxy = null;
        }
        if (inner?.RigidBody is { } rb)
        {
            rb.RemoveShape(inner, MassInertiaUpdateMode.Preserve);
        }
        return inner;
    }

    /// <summary>The inner shape placed off its body's centre of mass, reusing the placement built before.</summary>
    public ColliderShape PlacedShape(RigidBodyShape innerShape, JVector translation, JMatrix orientation)
    {
        if (placed is null || !ReferenceEquals(placed.OriginalShape, innerShape))
        {
            placed = new ColliderShape(Owner, innerShape, translation, orientation);
            return placed;
        }
        if (placed.RigidBody is { } rb)
        {
            rb.RemoveShape(placed, MassInertiaUpdateMode.Preserve);
        }
        placed.Translation = translation;
        placed.Transformation = orientation;
        return placed;
    }

    /// <summary>The trigger's broad-phase proxy, reusing the one built before while the shape stays.</summary>
    public TriggerProxy TriggerProxyFor(Vector3 lossyScale)
    {
        var shape = InnerShape(lossyScale);
        if (triggerProxy is null)
        {
            triggerProxy = new TriggerProxy(Owner, shape ?? new SphereShape(0.01f));
        }
        return triggerProxy;
    }
}

/// <summary>The world's bookkeeping for one body.</summary>
internal sealed class BodyState
{
    private Vector3 pendingForce;
    private Vector3 pendingTorque;
    private Vector3 pendingDeltaV;
    private Vector3? moveTarget;
    private Quaternion? rotateTarget;

    public BodyState(PhysicsWorld world, PhysicsBody owner, RigidBody native)
    {
        World = world;
        Owner = owner;
        Native = native;
        PoseHandler = OnPoseChanged;
    }

    /// <summary>The handler on the object's <see cref="Transform.PoseChanged"/>, made once.</summary>
    public readonly Action<Transform> PoseHandler;

    /// <summary>The shapes were built at least once in this registration.</summary>
    public bool Built { get; set; }

    /// <summary>Starts a new registration of a kept body: nothing of the last one carries over.</summary>
    public void Reset()
    {
        Colliders.Clear();
        LocalCenterOfMass = Vector3.Zero;
        PoseVersion = int.MinValue;
        Depth = 0;
        ShapesDirty = true;
        Built = false;
        HasForces = false;
        QueuedForForces = false;
        OwnPoseSet = false;
        pendingForce = pendingTorque = pendingDeltaV = Vector3.Zero;
        ClearMoveTargets();
    }

    public PhysicsWorld World { get; }

    public PhysicsBody Owner { get; }

    public RigidBody Native { get; }

    public readonly List<ColliderState> Colliders = [];

    public Vector3 LocalCenterOfMass;

    public int PoseVersion = int.MinValue;

    public int Depth;

    public bool ShapesDirty = true;

    public bool HasForces;

    public bool QueuedForForces;

    /// <summary>Code set this body's own object pose since the last step (not merely a parent's).</summary>
    public bool OwnPoseSet;

    public void OnPoseChanged(Transform t) => OwnPoseSet = true;

    public void MarkShapesDirty()
    {
        ShapesDirty = true;
        World.StructureChanged();
    }

    public void Wake()
    {
        if (Owner.BodyType != BodyType.Static)
        {
            Native.SetActivationState(true);
        }
    }

    public void ApplyMotionType()
    {
        Native.MotionType = Owner.BodyType switch
        {
            BodyType.Kinematic => MotionType.Kinematic,
            BodyType.Static => MotionType.Static,
            _ => MotionType.Dynamic,
        };
        if (Owner.BodyType != BodyType.Dynamic)
        {
            Native.Velocity = JVector.Zero;
            Native.AngularVelocity = JVector.Zero;
        }
        ApplySettings();
        Wake();
    }

    /// <summary>A new mass keeps the shape and scales the inertia.</summary>
    public void ApplyMass()
    {
        if (ShapesDirty)
        {
            return;
        }
        if (Native.Shapes.Count > 0)
        {
            Native.SetMassInertia(Owner.Mass);
        }
        else
        {
            MarkShapesDirty();
        }
    }

    public void ApplySettings()
    {
        var o = Owner;
        float dt = o.Time.FixedDeltaTime;
        float lin = 1f - MathF.Pow(1f - o.LinearDamping, dt);
        float ang = 1f - MathF.Pow(1f - o.AngularDamping, dt);
        Native.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        Native.AffectedByGravity = o.UseGravity;
        Native.EnableCcd = o.EnableCcd;
        Native.Friction = o.Friction;
        Native.Restitution = o.Restitution;
        var axes = MotionAxes.All;
        var f = o.Freeze;
        if ((f & BodyFreeze.PositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((f & BodyFreeze.PositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((f & BodyFreeze.PositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((f & BodyFreeze.RotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((f & BodyFreeze.RotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((f & BodyFreeze.RotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (Native.AllowedMotion != axes)
        {
            Native.AllowedMotion = axes;
        }
    }

    public void AddForce(Vector3 force, Vector3? at)
    {
        pendingForce += force;
        if (at is { } p)
        {
            pendingTorque += Vector3.Cross(p - Native.Position.ToN(), force);
        }
        HasForces = true;
        World.BodyHasForces(this);
    }

    public void AddTorque(Vector3 torque)
    {
        pendingTorque += torque;
        HasForces = true;
        World.BodyHasForces(this);
    }

    public void AddAcceleration(Vector3 a)
    {
        pendingDeltaV += a;
        HasForces = true;
        World.BodyHasForces(this);
    }

    public void AddImpulse(Vector3 impulse, Vector3? at)
    {
        if (Owner.BodyType != BodyType.Dynamic)
        {
            return;
        }
        var j = impulse.ToJ();
        if (at is { } p)
        {
            var pj = p.ToJ();
            Native.ApplyImpulse(j, pj, true);
        }
        else
        {
            Native.ApplyImpulse(j, true);
        }
    }

    /// <summary>Turns the forces gathered since the last step into velocity changes for this step.</summary>
    public void ApplyPendingForces(float dt)
    {
        if (!HasForces)
        {
            return;
        }
        HasForces = false;
        if (Owner.BodyType == BodyType.Dynamic)
        {
            ref var data = ref Native.Data;
            var dv = (pendingForce * (1f / Native.Mass) * dt) + (pendingDeltaV * dt);
            var torque = pendingTorque.ToJ();
            var dw = JVector.Transform(torque, data.InverseInertiaWorld) * dt;
            if (dv != Vector3.Zero || dw != JVector.Zero)
            {
                Native.Velocity += dv.ToJ();
                Native.AngularVelocity += dw;
                Native.SetActivationState(true);
            }
        }
        pendingForce = pendingTorque = pendingDeltaV = Vector3.Zero;
    }

    public void MoveTo(Vector3? position, Quaternion? rotation)
    {
        var t = Owner.Transform;
        if (position is { } p)
        {
            moveTarget = p;
        }
        if (rotation is { } r)
        {
            rotateTarget = r;
        }
        t.SetPositionAndRotation(moveTarget ?? t.Position, rotateTarget ?? t.Rotation);
    }

    public void ClearMoveTargets()
    {
        moveTarget = null;
        rotateTarget = null;
    }
}

/// <summary>Collects broad-phase query results into a reusable list without allocating.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> Items;

    public readonly void Add(in IDynamicTreeProxy item) => Items.Add(item);
}
