using System.Numerics;
using Jitter2.Dynamics;

namespace Heavyworks.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum BodyType
{
    /// <summary>Moved by forces, gravity and contacts; its object follows it after every step.</summary>
    Dynamic,

    /// <summary>Follows its object (or <see cref="PhysicsBody.MovePosition"/>) by velocity and pushes dynamic bodies; nothing pushes it.</summary>
    Kinematic,

    /// <summary>Never moves by itself; moving its object moves it at once.</summary>
    Static,
}

/// <summary>Which parts of a body's motion are locked.</summary>
[Flags]
public enum BodyFreeze
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// A rigid body on a scene object; the solid colliders on the object and its children make its shape, combined
/// around their centre of mass. Velocities are in metres per second and <b>radians</b> per second (world space).
/// Forces, torques and accelerations added during a physics step act on that step; added between steps they act on
/// the next one. Moving the object by code teleports a dynamic body at once.
/// The body lives while the component is enabled and its object active. Switched off, it leaves every contact, ray
/// and joint, but the world keeps its Jitter2 body and shapes (inert, shapeless and static) for the next switch-on, so
/// pooled objects cost nothing to bring back; <see cref="Native"/> is the same body again then.
/// </summary>
public sealed class PhysicsBody : Component
{
    private BodyType bodyType = BodyType.Dynamic;
    private float mass = 1f;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private bool useGravity = true;
    private bool detectCollisions = true;
    private bool enableCcd;
    private BodyFreeze freeze;
    private float friction = 0.6f;
    private float restitution;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    /// <summary>The world's bookkeeping while registered; always this body's own.</summary>
    internal BodyState? State { get; set; }

    /// <summary>
    /// Counts the times this body went live: code that keeps state about the Jitter2 body (a vehicle model) starts
    /// afresh when it changes, since a body switched on again keeps its Jitter2 body.
    /// </summary>
    public int Registrations { get; internal set; }

    /// <summary>The bookkeeping and Jitter2 body of the last registration, kept while switched off; the world checks it is this body's own.</summary>
    internal BodyState? Spare { get; set; }

    private static int nextId;
    private int id;
    private object? idOwner;

    /// <summary>A number of its own, for pairs of bodies kept apart (a copy of a body gets a new one).</summary>
    internal int Id
    {
        get
        {
            if (!ReferenceEquals(idOwner, this))
            {
                idOwner = this;
                id = Interlocked.Increment(ref nextId);
            }
            return id;
        }
    }

    private BodyState? Live => State is { } s && ReferenceEquals(s.Owner, this) ? s : null;

    /// <summary>The Jitter2 body while this body is live (a vehicle model drives it); null otherwise.</summary>
    public RigidBody? Native => Live?.Native;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            Live?.ApplyMotionType();
        }
    }

    /// <summary>Shortcut for <see cref="BodyType"/> = <see cref="BodyType.Kinematic"/> (false makes the body dynamic).</summary>
    public bool IsKinematic
    {
        get => bodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 1e-6f ? value : 1e-6f;
            Live?.ApplyMass();
        }
    }

    /// <summary>Fraction of linear velocity removed per second (0..1).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Clamp(value, 0f, 1f);
            Live?.ApplySettings();
        }
    }

    /// <summary>Fraction of angular velocity removed per second (0..1).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Math.Clamp(value, 0f, 1f);
            Live?.ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Live?.ApplySettings();
        }
    }

    /// <summary>When false the body passes through everything (its colliders leave the world) but still moves.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions != value)
            {
                detectCollisions = value;
                Live?.MarkShapesDirty();
            }
        }
    }

    /// <summary>
    /// A dynamic body that goes live asleep, as if it had come to rest where the scene put it: it wakes when
    /// something touches it or pushes it. Only the first build of each switch-on counts.
    /// </summary>
    public bool StartAsleep { get; set; }

    /// <summary>Continuous collision detection for small fast bodies.</summary>
    public bool EnableCcd
    {
        get => enableCcd;
        set
        {
            enableCcd = value;
            Live?.ApplySettings();
        }
    }

    /// <summary>Locked axes of motion (world axes).</summary>
    public BodyFreeze Freeze
    {
        get => freeze;
        set
        {
            freeze = value;
            Live?.ApplySettings();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = Math.Max(0f, value);
            Live?.ApplySettings();
        }
    }

    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0f, 1f);
            Live?.ApplySettings();
        }
    }

    /// <summary>Linear velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Live is { } s ? s.Native.Velocity.ToN() : velocity;
        set
        {
            velocity = value;
            if (Live is { } s && bodyType == BodyType.Dynamic)
            {
                s.Native.Velocity = value.ToJ();
                s.Wake();
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Live is { } s ? s.Native.AngularVelocity.ToN() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Live is { } s && bodyType == BodyType.Dynamic)
            {
                s.Native.AngularVelocity = value.ToJ();
                s.Wake();
            }
        }
    }

    /// <summary>The centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass => Live?.LocalCenterOfMass ?? Vector3.Zero;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Live is { } s ? s.Native.Position.ToN() : Transform.Position;

    /// <summary>True while the body rests and is skipped by the solver.</summary>
    public bool Sleeping => Live is { } s && bodyType == BodyType.Dynamic && !s.Native.IsActive;

    /// <summary>Pushes with a force (newtons) through the centre of mass for one step.</summary>
    public void AddForce(Vector3 force) => Live?.AddForce(force, null);

    /// <summary>Pushes with a force (newtons) at a world point for one step, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Live?.AddForce(force, worldPoint);

    /// <summary>Turns with a torque (newton metres, world axes) for one step.</summary>
    public void AddTorque(Vector3 torque) => Live?.AddTorque(torque);

    /// <summary>Adds <paramref name="acceleration"/> × step time to the velocity, whatever the mass.</summary>
    public void AddAcceleration(Vector3 acceleration) => Live?.AddAcceleration(acceleration);

    /// <summary>Changes the momentum at once by an impulse (newton seconds) through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse) => Live?.AddImpulse(impulse, null);

    /// <summary>Changes the momentum at once by an impulse applied at a world point.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint) => Live?.AddImpulse(impulse, worldPoint);

    /// <summary>The velocity of the body's material at a world point (linear plus rotation about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Live is not { } s)
        {
            return Vector3.Zero;
        }
        var b = s.Native;
        return b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), worldPoint - b.Position.ToN());
    }

    /// <summary>Moves a kinematic body towards a world position during the next step (sets the object's position).</summary>
    public void MovePosition(Vector3 position) => Live?.MoveTo(position, null);

    /// <summary>Turns a kinematic body towards a world rotation during the next step (sets the object's rotation).</summary>
    public void MoveRotation(Quaternion rotation) => Live?.MoveTo(null, rotation);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Live?.Wake();

    internal (Vector3 Velocity, Vector3 AngularVelocity) InitialVelocities => (velocity, angularVelocity);

    protected override void OnEnabled() => PhysicsWorld.Of(Scene).AddBody(this);

    protected override void OnDisabled() => Scene.GetSystem<PhysicsWorld>()?.RemoveBody(this);

    protected override void OnDestroyed()
    {
        if (Scene.GetSystem<PhysicsWorld>() is { } world)
        {
            world.ForgetIgnoredBodies(this);
            world.ReleaseSpare(this);
        }
    }

    /// <summary>Keeps this body from colliding with another for as long as both exist.</summary>
    public void IgnoreCollisions(PhysicsBody other, bool ignore = true) => PhysicsWorld.Of(Scene).IgnoreCollisions(this, other, ignore);
}
