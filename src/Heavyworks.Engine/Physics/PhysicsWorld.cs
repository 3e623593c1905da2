using System.Numerics;
using Heavyworks.Engine.Terrain;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Physics;

/// <summary>
/// The scene's physics: a Jitter2 world behind the scene's bodies, colliders, terrains and joints. The scene
/// creates it on demand (<see cref="Of"/>). In every physics step it teleports bodies whose objects were moved by
/// code, drives kinematic bodies towards their objects, applies the step's forces, steps the world by the fixed
/// step, and moves the objects of dynamic bodies to their new poses; after the step it reports trigger overlaps and
/// collisions. Everything runs on the main thread except Jitter2's own worker threads inside the step.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem
{
    // Jitter's worker threads are one pool for the whole process, and it runs one multithreaded step at a time: worlds
    // of runtimes side by side (tests in parallel) take turns at it. A monitor, which allocates nothing on the managed
    // heap when the worlds meet, so a step stays free of allocations.
    private static readonly object SharedWorkers = new();

    private readonly List<BodyState> bodies = [];
    private readonly List<ColliderState> solids = [];
    private readonly List<ColliderState> triggers = [];
    private readonly List<ColliderState> staticSolids = [];
    private readonly List<HeightField> heightFields = [];
    private readonly List<BodyState> forceBodies = [];
    private readonly Dictionary<RigidBody, BodyState> byNative = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(ulong, ulong)> ignoredPairs = [];
    private readonly List<Arbiter> arbiterScratch = [];
    private readonly HashSet<(int, int)> ignoredBodies = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly List<ColliderState> orphanScratch = [];
    private readonly List<(ColliderState C, RigidBodyShape Inner, Vector3 Pos, Quaternion Rot)> buildScratch = [];
    private bool structureDirty;
    private bool disposed;

    public PhysicsWorld()
    {
        Native = new World
        {
            AllowDeactivation = true,
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        Native.DynamicTree.Filter = TreeFilter;
        Native.BroadPhaseFilter = new Filters(this);
    }

    /// <summary>
    /// The Jitter2 world, for code that works on raw bodies (the driving controller) and for measuring raw Jitter2 beside
    /// this layer; bodies made on it directly have no scene object, contacts or rays of this world.
    /// </summary>
    public World Native { get; }

    /// <summary>Gets the scene's physics world, creating it on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var w = scene.GetSystem<PhysicsWorld>();
        if (w is null)
        {
            w = new PhysicsWorld();
            scene.AddSystem(w);
        }
        return w;
    }

    public Vector3 Gravity
    {
        get => Native.Gravity.ToN();
        set => Native.Gravity = value.ToJ();
    }

    /// <summary>Bit-identical results across runs and thread counts, for about a third more cost.</summary>
    public bool Deterministic
    {
        get => Native.SolveMode == SolveMode.Deterministic;
        set => Native.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Steps on Jitter2's worker threads (the default).</summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>Solver substeps per physics step; more keep stiff joints under heavy loads.</summary>
    public int Substeps
    {
        get => Native.SubstepCount;
        set => Native.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Bodies currently in the world.</summary>
    public int BodyCount => bodies.Count;

    // ---------------------------------------------------------------- registration

    internal void AddBody(PhysicsBody body)
    {
        if (disposed || body.State is { } old && ReferenceEquals(old.Owner, body))
        {
            return;
        }
        // A body switched on again takes back its Jitter2 body, shapes and handlers from its last time on.
        BodyState s;
        if (body.Spare is { } spare && ReferenceEquals(spare.Owner, body) && ReferenceEquals(spare.World, this) && spare.Native.IsValid)
        {
            s = spare;
            s.Reset();
        }
        else
        {
            s = CreateBodyState(body);
        }
        var native = s.Native;
        body.State = s;
        body.Registrations++;
        bodies.Add(s);
        byNative[native] = s;
        var t = body.Transform;
        native.Position = t.Position.ToJ();
        native.Orientation = t.Rotation.ToJ();
        s.ApplyMotionType();
        var (v, w) = body.InitialVelocities;
        if (body.BodyType == BodyType.Dynamic)
        {
            native.Velocity = v.ToJ();
            native.AngularVelocity = w.ToJ();
        }
        t.PoseChanged += s.PoseHandler;
        // Colliders below the new body leave their static bodies or a parent's body and join it.
        colliderScratch.Clear();
        body.Owner.CollectInChildren(colliderScratch, false);
        foreach (var c in colliderScratch)
        {
            if (c.State is { } cs && ReferenceEquals(cs.Owner, c) && cs.HeightField is null)
            {
                Assign(cs);
            }
        }
        colliderScratch.Clear();
        structureDirty = true;
    }

    private BodyState CreateBodyState(PhysicsBody body)
    {
        var native = Native.CreateRigidBody();
        var s = new BodyState(this, body, native);
        native.Tag = s;
        native.BeginCollide += a => OnBeginCollide(s, a);
        native.EndCollide += a => OnEndCollide(s, a);
        body.Spare = s;
        return s;
    }

    /// <summary>
    /// Takes a body out of every contact and query but keeps it in the world for its next registration: no shapes
    /// (so no proxies in the broad phase, no contacts, no ray hits), static and still.
    /// </summary>
    private static void Park(RigidBody native)
    {
        RemoveShapes(native);
        if (native.MotionType != MotionType.Static)
        {
            // Turning static also stops it and puts it to sleep.
            native.MotionType = MotionType.Static;
        }
    }

    /// <summary>Takes every shape off a body, last first (Jitter2's ClearShapes copies the list each time).</summary>
    private static void RemoveShapes(RigidBody native)
    {
        for (int i = native.Shapes.Count - 1; i >= 0; i--)
        {
            native.RemoveShape(native.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>A body's object is destroyed: the Jitter2 body kept for its next switch-on goes.</summary>
    internal void ReleaseSpare(PhysicsBody body)
    {
        if (body.Spare is not { } spare || !ReferenceEquals(spare.Owner, body) || !ReferenceEquals(spare.World, this))
        {
            return;
        }
        body.Spare = null;
        if (!ReferenceEquals(body.State, spare) && !disposed && spare.Native.IsValid)
        {
            Native.Remove(spare.Native);
        }
    }

    /// <summary>A collider's object is destroyed: the static body kept for its next switch-on goes.</summary>
    internal void ReleaseSpare(Collider collider)
    {
        if (collider.Spare is not { } spare || !ReferenceEquals(spare.Owner, collider) || !ReferenceEquals(spare.World, this))
        {
            return;
        }
        collider.Spare = null;
        if (spare.SpareStatic is { } sn)
        {
            spare.SpareStatic = null;
            if (!disposed && sn.IsValid)
            {
                Native.Remove(sn);
            }
        }
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.State is not { } s || !ReferenceEquals(s.Owner, body))
        {
            return;
        }
        body.State = null;
        body.Transform.PoseChanged -= s.PoseHandler;
        bodies.Remove(s);
        byNative.Remove(s.Native);
        forceBodies.Remove(s);
        s.QueuedForForces = false;
        var orphans = orphanScratch;
        orphans.Clear();
        foreach (var c in s.Colliders)
        {
            orphans.Add(c);
            c.Body = null;
            c.Shape = null;
            c.Dirty = true;
        }
        s.Colliders.Clear();
        RemoveJointsOf(s);
        if (!disposed)
        {
            // Shape removal ends the body's contacts without end reports.
            Park(s.Native);
        }
        ForgetBody(s);
        // Its colliders fall to a body further up, or become static.
        foreach (var c in orphans)
        {
            Assign(c);
        }
        orphans.Clear();
        structureDirty = true;
    }

    internal void AddCollider(Collider collider)
    {
        if (disposed || collider.State is { } old && ReferenceEquals(old.Owner, collider))
        {
            return;
        }
        ColliderState s;
        if (collider is not TerrainCollider && collider.Spare is { } spare && ReferenceEquals(spare.Owner, collider) && ReferenceEquals(spare.World, this))
        {
            // Switched on again: the shapes built last time serve while its size and scale are the same.
            s = spare;
            s.Reset();
        }
        else
        {
            s = new ColliderState(this, collider);
            if (collider is not TerrainCollider)
            {
                collider.Spare = s;
            }
        }
        collider.NewId();
        collider.State = s;
        if (collider is TerrainCollider)
        {
            s.HeightField = new HeightField(this, (TerrainCollider)collider);
            heightFields.Add(s.HeightField);
            Native.DynamicTree.AddProxy(s.HeightField, false);
            return;
        }
        if (collider.IsTrigger)
        {
            triggers.Add(s);
        }
        else
        {
            solids.Add(s);
        }
        Assign(s);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.State is not { } s || !ReferenceEquals(s.Owner, collider))
        {
            return;
        }
        collider.State = null;
        ForgetCollider(collider);
        if (s.HeightField is { } hf)
        {
            heightFields.Remove(hf);
            hf.Release();
            if (!disposed)
            {
                Native.DynamicTree.RemoveProxy(hf);
            }
            return;
        }
        Detach(s);
        triggers.Remove(s);
        solids.Remove(s);
    }

    /// <summary>A collider's size, centre or trigger flag changed.</summary>
    internal void ColliderChanged(Collider collider)
    {
        if (collider.State is not { } s)
        {
            return;
        }
        bool wasTrigger = triggers.Contains(s);
        if (s.HeightField is not null || wasTrigger != collider.IsTrigger)
        {
            RemoveCollider(collider);
            AddCollider(collider);
            return;
        }
        s.Dirty = true;
        if (s.Body?.State is { } b)
        {
            b.ShapesDirty = true;
        }
        structureDirty = true;
    }

    internal void StructureChanged() => structureDirty = true;

    internal void BodyHasForces(BodyState s)
    {
        if (!s.QueuedForForces)
        {
            s.QueuedForForces = true;
            forceBodies.Add(s);
        }
    }

    private static PhysicsBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.Owner.GetComponent<PhysicsBody>() is { State: { } s } b && ReferenceEquals(s.Owner, b))
            {
                return b;
            }
        }
        return null;
    }

    private void Assign(ColliderState c)
    {
        var body = FindBody(c.Owner);
        if (ReferenceEquals(body, c.Body) && (c.Shape is not null || c.Trigger is not null || c.StaticNative is not null))
        {
            return;
        }
        Detach(c);
        c.Body = body;
        c.Dirty = true;
        if (body?.State is { } b)
        {
            b.Colliders.Add(c);
            b.ShapesDirty = true;
        }
    }

    private void Detach(ColliderState c)
    {
        if (c.Body?.State is { } b)
        {
            b.Colliders.Remove(c);
            b.ShapesDirty = true;
            if (c.Shape is { } shape && !disposed && shape.RigidBody is not null)
            {
                b.Native.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        if (c.StaticNative is { } sn)
        {
            staticSolids.Remove(c);
            byNative.Remove(sn);
            if (!disposed)
            {
                // Kept shapeless for the collider's next time as a static solid.
                Park(sn);
                c.SpareStatic = sn;
            }
            c.StaticNative = null;
        }
        if (c.Trigger is { } tp)
        {
            if (!disposed)
            {
                Native.DynamicTree.RemoveProxy(tp);
            }
            c.Trigger = null;
        }
        c.Shape = null;
        c.Body = null;
        c.Dirty = true;
        structureDirty = true;
    }

    // ---------------------------------------------------------------- building shapes

    /// <summary>Brings every body's shape, every static collider and every trigger up to date.</summary>
    internal void Flush()
    {
        if (!structureDirty)
        {
            return;
        }
        structureDirty = false;
        foreach (var c in triggers)
        {
            if (c.Dirty || c.Trigger is null)
            {
                BuildTrigger(c);
            }
        }
        foreach (var c in solids)
        {
            if (c.Body is null && (c.Dirty || c.StaticNative is null))
            {
                BuildStatic(c);
            }
        }
        foreach (var b in bodies)
        {
            if (b.ShapesDirty)
            {
                BuildBody(b);
            }
        }
    }

    /// <summary>Keeps bodies ordered parents first (objects may be re-parented at any time), so a child body's pose is written after the parent it hangs under.</summary>
    private void OrderByDepth()
    {
        bool sorted = true;
        int last = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int d = 0;
            for (var t = b.Owner.Transform.Parent; t is not null; t = t.Parent)
            {
                d++;
            }
            b.Depth = d;
            sorted &= d >= last;
            last = d;
        }
        if (!sorted)
        {
            // A stable sort in place keeps the registration order within one depth (repeatable runs).
            for (int i = 1; i < bodies.Count; i++)
            {
                var b = bodies[i];
                int j = i - 1;
                while (j >= 0 && bodies[j].Depth > b.Depth)
                {
                    bodies[j + 1] = bodies[j];
                    j--;
                }
                bodies[j + 1] = b;
            }
        }
    }

    private void BuildTrigger(ColliderState c)
    {
        if (c.Trigger is { } old)
        {
            Native.DynamicTree.RemoveProxy(old);
            c.Trigger = null;
        }
        var t = c.Owner.Transform;
        var proxy = c.TriggerProxyFor(t.LossyScale);
        ReadTriggerPose(c, proxy);
        c.Trigger = proxy;
        c.Dirty = false;
        Native.DynamicTree.AddProxy(proxy, false);
    }

    private static void ReadTriggerPose(ColliderState c, TriggerProxy proxy)
    {
        var t = c.Owner.Transform;
        proxy.Position = t.TransformPoint(c.Owner.Center).ToJ();
        proxy.Orientation = t.Rotation.ToJ();
        proxy.UpdateBox();
        c.PoseVersion = t.PoseVersion;
    }

    private void BuildStatic(ColliderState c)
    {
        if (c.StaticNative is { } old)
        {
            staticSolids.Remove(c);
            byNative.Remove(old);
            Park(old);
            c.SpareStatic = old;
            c.StaticNative = null;
        }
        var t = c.Owner.Transform;
        var inner = c.InnerShape(t.LossyScale);
        c.Dirty = false;
        if (inner is null)
        {
            return;
        }
        var native = c.SpareStatic ?? Native.CreateRigidBody();
        c.SpareStatic = null;
        native.MotionType = MotionType.Static;
        var shape = inner;
        native.AddShape(shape, MassInertiaUpdateMode.Preserve);
        native.Position = t.TransformPoint(c.Owner.Center).ToJ();
        native.Orientation = t.Rotation.ToJ();
        native.Friction = c.Owner.Friction ?? 0.6f;
        c.Shape = shape;
        c.StaticNative = native;
        c.PoseVersion = t.PoseVersion;
        staticSolids.Add(c);
    }

    private void BuildBody(BodyState b)
    {
        b.ShapesDirty = false;
        var native = b.Native;
        RemoveShapes(native);
        var bodyT = b.Owner.Transform;
        var bodyPos = bodyT.Position;
        var invRot = Quaternion.Conjugate(bodyT.Rotation);
        var built = buildScratch;
        built.Clear();
        foreach (var c in b.Colliders)
        {
            c.Shape = null;
            c.Dirty = false;
            if (c.Owner.IsTrigger)
            {
                continue;
            }
            var ct = c.Owner.Transform;
            var inner = c.InnerShape(ct.LossyScale);
            if (inner is null)
            {
                continue;
            }
            var rel = Vector3.Transform(ct.TransformPoint(c.Owner.Center) - bodyPos, invRot);
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            built.Add((c, inner, rel, relRot));
            c.PoseVersion = ct.PoseVersion;
        }

        // Centre of mass of the solid shapes (unit density), in the object's frame.
        var com = Vector3.Zero;
        float total = 0f;
        foreach (var (_, inner, pos, rot) in built)
        {
            inner.CalculateMassInertia(out _, out var c, out float m);
            com += (pos + Vector3.Transform(c.ToN(), rot)) * m;
            total += m;
        }
        com = total > 0f ? com / total : Vector3.Zero;
        b.LocalCenterOfMass = com;

        if (b.Owner.DetectCollisions && built.Count > 0)
        {
            foreach (var (c, inner, pos, rot) in built)
            {
                var offset = pos - com;
                // A shape on the centre of mass, unturned, goes in as it is: no transform in the narrow phase.
                RigidBodyShape shape = offset.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 1f - 1e-7f
                    ? inner
                    : c.PlacedShape(inner, offset.ToJ(), JMatrix.CreateFromQuaternion(rot.ToJ()));
                c.Shape = shape;
                native.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            native.SetMassInertia(b.Owner.Mass);
        }
        else
        {
            // No solid shape: a solid sphere of half a metre carries the mass and inertia.
            float i = 0.4f * b.Owner.Mass * 0.25f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            native.SetMassInertia(inertia, b.Owner.Mass, false);
        }
        built.Clear();
        native.Position = (bodyPos + Vector3.Transform(com, bodyT.Rotation)).ToJ();
        native.Orientation = bodyT.Rotation.ToJ();
        b.PoseVersion = bodyT.PoseVersion;
        if (!b.Built && b.Owner.StartAsleep && b.Owner.BodyType == BodyType.Dynamic)
        {
            // Resting where the scene put it: asleep until something touches it, so it costs no solver time.
            native.SetActivationState(false);
        }
        else
        {
            b.Wake();
        }
        b.Built = true;
    }

    /// <summary>Adds the pose and velocities of every body, in the order they joined the world, to a state hash.</summary>
    public void AddTo(StateHash hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        hash.Add(bodies.Count);
        foreach (var b in bodies)
        {
            var n = b.Native;
            hash.Add(n.Position.ToN()).Add(n.Orientation.ToN()).Add(n.Velocity.ToN()).Add(n.AngularVelocity.ToN()).Add(n.IsActive);
        }
    }

    // ---------------------------------------------------------------- stepping

    /// <inheritdoc />
    public void OnPhysicsStep(float dt)
    {
        if (disposed || dt <= 0f)
        {
            return;
        }
        Flush();
        ConnectJoints();
        OrderByDepth();
        FollowObjects(dt);
        for (int i = 0; i < forceBodies.Count; i++)
        {
            forceBodies[i].QueuedForForces = false;
            forceBodies[i].ApplyPendingForces(dt);
        }
        forceBodies.Clear();
        if (MultiThreaded)
        {
            lock (SharedWorkers)
            {
                Native.Step(dt, multiThread: true);
            }
        }
        else
        {
            Native.Step(dt, multiThread: false);
        }
        WriteBackPoses();
    }

    /// <inheritdoc />
    public void AfterPhysicsStep(float dt)
    {
        if (disposed)
        {
            return;
        }
        UpdateTriggers();
        DispatchCollisions();
    }

    /// <summary>Objects moved by code: teleport dynamic and static bodies, drive kinematic ones by velocity.</summary>
    private void FollowObjects(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Owner.Transform;
            int version = t.PoseVersion;
            var native = b.Native;
            switch (b.Owner.BodyType)
            {
                case BodyType.Kinematic:
                {
                    var targetRot = t.Rotation;
                    var target = t.Position + Vector3.Transform(b.LocalCenterOfMass, targetRot);
                    var pos = native.Position.ToN();
                    var rot = native.Orientation.ToN();
                    var v = (target - pos) / dt;
                    var w = JitterMath.AngularVelocityBetween(rot, targetRot, dt);
                    if (v.LengthSquared() > 1e-12f || w.LengthSquared() > 1e-12f)
                    {
                        native.Velocity = v.ToJ();
                        native.AngularVelocity = w.ToJ();
                        native.SetActivationState(true);
                    }
                    else if (native.Velocity != JVector.Zero || native.AngularVelocity != JVector.Zero)
                    {
                        native.Velocity = JVector.Zero;
                        native.AngularVelocity = JVector.Zero;
                    }
                    b.ClearMoveTargets();
                    b.PoseVersion = version;
                    break;
                }
                default:
                    if (version != b.PoseVersion && !b.OwnPoseSet && HangsUnderBody(b))
                    {
                        // Only a parent body moved: this body keeps its own simulated pose (a welded cargo under its hook).
                        b.PoseVersion = version;
                    }
                    if (version != b.PoseVersion)
                    {
                        // Setting the pose also drops the body's stale contacts.
                        var rot = t.Rotation;
                        native.Position = (t.Position + Vector3.Transform(b.LocalCenterOfMass, rot)).ToJ();
                        native.Orientation = rot.ToJ();
                        b.PoseVersion = version;
                        b.Wake();
                    }
                    break;
            }
            b.OwnPoseSet = false;
            if (b.Colliders.Count > 0)
            {
                FollowChildColliders(b);
            }
        }
        for (int i = 0; i < heightFields.Count; i++)
        {
            var hf = heightFields[i];
            var t = hf.Collider.Transform;
            int version = t.PoseVersion;
            if (version != hf.PoseVersion)
            {
                var before = hf.WorldBoundingBox;
                hf.Origin = t.Position;
                hf.PoseVersion = version;
                Native.DynamicTree.Update(hf);
                WakeBodiesIn(before);
                WakeBodiesIn(hf.WorldBoundingBox);
            }
        }
        for (int i = 0; i < staticSolids.Count; i++)
        {
            var c = staticSolids[i];
            var t = c.Owner.Transform;
            int version = t.PoseVersion;
            if (version != c.PoseVersion && c.StaticNative is { } sn)
            {
                sn.Position = t.TransformPoint(c.Owner.Center).ToJ();
                sn.Orientation = t.Rotation.ToJ();
                c.PoseVersion = version;
                WakeBodiesIn(sn.Shapes[0].WorldBoundingBox);
            }
        }
    }

    private static bool HangsUnderBody(BodyState b)
    {
        for (var t = b.Owner.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Owner.GetComponent<PhysicsBody>() is { State: { } s } pb && ReferenceEquals(s.Owner, pb))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Colliders on children that moved relative to their body (an arm on a machine) move their shapes.</summary>
    private static void FollowChildColliders(BodyState b)
    {
        var bodyT = b.Owner.Transform;
        Vector3 bodyPos = default;
        Quaternion invRot = default;
        bool haveBody = false;
        foreach (var c in b.Colliders)
        {
            if (c.Shape is not { } shape)
            {
                continue;
            }
            var ct = c.Owner.Transform;
            if (ReferenceEquals(ct, bodyT))
            {
                continue;
            }
            int version = ct.PoseVersion;
            if (version == c.PoseVersion)
            {
                continue;
            }
            c.PoseVersion = version;
            if (!haveBody)
            {
                bodyPos = bodyT.Position;
                invRot = Quaternion.Conjugate(bodyT.Rotation);
                haveBody = true;
            }
            var rel = Vector3.Transform(ct.TransformPoint(c.Owner.Center) - bodyPos, invRot) - b.LocalCenterOfMass;
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            var tr = rel.ToJ();
            var m = JMatrix.CreateFromQuaternion(relRot.ToJ());
            if (shape is not ColliderShape placed)
            {
                // A shape that went in untransformed must be rebuilt once its collider moves off the centre.
                if (tr.LengthSquared() > 1e-10f || !SameMatrix(JMatrix.Identity, m))
                {
                    b.MarkShapesDirty();
                }
                continue;
            }
            if ((placed.Translation - tr).LengthSquared() > 1e-10f || !SameMatrix(placed.Transformation, m))
            {
                placed.Translation = tr;
                placed.Transformation = m;
                b.Wake();
            }
        }
    }

    private static bool SameMatrix(in JMatrix a, in JMatrix b) =>
        MathF.Abs(a.M11 - b.M11) + MathF.Abs(a.M12 - b.M12) + MathF.Abs(a.M13 - b.M13) +
        MathF.Abs(a.M21 - b.M21) + MathF.Abs(a.M22 - b.M22) + MathF.Abs(a.M23 - b.M23) +
        MathF.Abs(a.M31 - b.M31) + MathF.Abs(a.M32 - b.M32) + MathF.Abs(a.M33 - b.M33) < 1e-6f;

    /// <summary>Objects of moving dynamic bodies take their bodies' poses (parents before children).</summary>
    private void WriteBackPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Owner.BodyType != BodyType.Dynamic)
            {
                continue;
            }
            var native = b.Native;
            var t = b.Owner.Transform;
            if (!native.IsActive && t.PoseVersion == b.PoseVersion)
            {
                continue;
            }
            var rot = native.Orientation.ToN();
            t.SetWorldPoseSilently(native.Position.ToN() - Vector3.Transform(b.LocalCenterOfMass, rot), rot);
            b.PoseVersion = t.PoseVersion;
        }
        // Triggers follow their objects, wherever those went.
        for (int i = 0; i < triggers.Count; i++)
        {
            var c = triggers[i];
            if (c.Trigger is { } proxy && c.Owner.Transform.PoseVersion != c.PoseVersion)
            {
                ReadTriggerPose(c, proxy);
                Native.DynamicTree.Update(proxy);
            }
        }
    }

    /// <summary>Wakes every dynamic body whose box touches <paramref name="box"/> and drops its contacts.</summary>
    internal void WakeBodiesIn(in JBoundingBox box)
    {
        queryBuffer.Clear();
        var sink = new ProxySink { Items = queryBuffer };
        Native.DynamicTree.Query(ref sink, box);
        foreach (var p in queryBuffer)
        {
            if (p is RigidBodyShape { RigidBody: { } rb } && rb.MotionType == MotionType.Dynamic)
            {
                rb.SetActivationState(true);
                rb.ClearContactCache();
            }
        }
        queryBuffer.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var b in bodies)
        {
            b.Owner.State = null;
        }
        foreach (var c in solids)
        {
            c.Owner.State = null;
        }
        foreach (var c in triggers)
        {
            c.Owner.State = null;
        }
        foreach (var hf in heightFields)
        {
            hf.Collider.State = null;
            hf.Release();
        }
        bodies.Clear();
        solids.Clear();
        triggers.Clear();
        staticSolids.Clear();
        heightFields.Clear();
        Native.Dispose();
    }

    // ---------------------------------------------------------------- filters

    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    /// <summary>Pairs the broad phase keeps: never a trigger, never two shapes of one body.</summary>
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is TriggerProxy || b is TriggerProxy)
        {
            return false;
        }
        if (a is RigidBodyShape ra && b is RigidBodyShape rb)
        {
            return !ReferenceEquals(ra.RigidBody, rb.RigidBody);
        }
        return a is HeightField || b is HeightField;
    }

    /// <summary>Stops two bodies from colliding with each other (parts of one machine, welded cargo).</summary>
    internal void IgnorePair(RigidBody a, RigidBody b, bool ignore)
    {
        // Written only between steps, read by the broad phase's worker threads during them.
        var key = PairKey(a.RigidBodyId, b.RigidBodyId);
        if (ignore)
        {
            ignoredPairs.Add(key);
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    /// <summary>
    /// Stops two bodies from colliding for as long as both exist, whatever happens to their native bodies (a load
    /// hanging from a crane against the crane's own carrier).
    /// </summary>
    public void IgnoreCollisions(PhysicsBody a, PhysicsBody b, bool ignore = true)
    {
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        if (ignore)
        {
            ignoredBodies.Add(key);
            if (a.Native is { } na && b.Native is { } nb)
            {
                DropContacts(na, nb);
            }
        }
        else
        {
            ignoredBodies.Remove(key);
        }
    }

    /// <summary>Ends the contacts two bodies have now: the broad phase keeps them apart only from their next pairing.</summary>
    private void DropContacts(RigidBody a, RigidBody b)
    {
        var drop = arbiterScratch;
        drop.Clear();
        foreach (var arbiter in a.Contacts)
        {
            if (ReferenceEquals(arbiter.Body1, b) || ReferenceEquals(arbiter.Body2, b))
            {
                drop.Add(arbiter);
            }
        }
        foreach (var arbiter in drop)
        {
            Native.Remove(arbiter);
        }
        drop.Clear();
    }

    internal bool AreBodiesIgnored(RigidBody a, RigidBody b)
    {
        if (ignoredBodies.Count == 0 || a.Tag is not BodyState sa || b.Tag is not BodyState sb)
        {
            return false;
        }
        int x = sa.Owner.Id, y = sb.Owner.Id;
        return ignoredBodies.Contains(x < y ? (x, y) : (y, x));
    }

    /// <summary>Forgets the pairs of a body that is gone.</summary>
    internal void ForgetIgnoredBodies(PhysicsBody body)
    {
        if (ignoredBodies.Count > 0)
        {
            ignoredBodies.RemoveWhere(p => p.Item1 == body.Id || p.Item2 == body.Id);
        }
    }

    private sealed class Filters(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is HeightField hf)
            {
                return hf.Collide(proxyB);
            }
            if (proxyB is HeightField hf2)
            {
                return hf2.Collide(proxyA);
            }
            if (proxyA is RigidBodyShape { RigidBody: { } a } && proxyB is RigidBodyShape { RigidBody: { } b })
            {
                if (world.ignoredPairs.Count > 0 && world.ignoredPairs.Contains(PairKey(a.RigidBodyId, b.RigidBodyId)))
                {
                    return false;
                }
                return !world.AreBodiesIgnored(a, b);
            }
            return true;
        }
    }
}
