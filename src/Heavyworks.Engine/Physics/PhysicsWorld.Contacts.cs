using System.Numerics;
using Heavyworks.Engine.Terrain;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryBuffer = [];
    private readonly List<IDynamicTreeProxy> triggerQuery = [];
    private readonly List<ContactEvent> triggerEvents = [];
    private readonly List<ContactRecord> collisionRecords = [];
    private readonly List<ContactRecord> collisionDispatch = [];
    private readonly Dictionary<(ulong, ulong), int> touchingPairs = [];
    private readonly List<Component> deliverBuffer = [];
    private readonly List<(int, int)> gonePairs = [];
    private readonly List<(ulong, ulong)> goneTouching = [];
    private Dictionary<(int, int), (Collider A, Collider B)> currentPairs = [];
    private Dictionary<(int, int), (Collider A, Collider B)> previousPairs = [];

    private enum ContactKind
    {
        Begin,
        Stay,
        End,
    }

    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B);

    private readonly record struct ContactRecord(
        bool Begin, BodyState Self, RigidBody Other, ulong Key1, ulong Key2, (ulong, ulong) Pair,
        Vector3 RelativeVelocity, float NormalSpeed, Vector3 Point, Vector3 Normal);

    /// <summary>Trigger pairs overlapping after the last step (for tests and tools).</summary>
    public int TriggerPairCount => currentPairs.Count;

    // ---------------------------------------------------------------- triggers

    /// <summary>Finds every trigger overlap by the world's own test and reports begin, stay and end.</summary>
    private void UpdateTriggers()
    {
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentPairs.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i].Trigger is { } tp)
            {
                FindOverlaps(triggers[i], tp);
            }
        }
        triggerQuery.Clear();
        ListTriggerEvents();
        DeliverTriggerEvents();
    }

    /// <summary>Puts every collider that the trigger <paramref name="c"/> overlaps among the current pairs.</summary>
    private void FindOverlaps(ColliderState c, TriggerProxy tp)
    {
        triggerQuery.Clear();
        var sink = new ProxySink { Items = triggerQuery };
        var box = tp.WorldBoundingBox;
        Native.DynamicTree.Query(ref sink, box);
        foreach (var p in triggerQuery)
        {
            if (Overlapping(c, tp, p, box) is { } other)
            {
                var key = c.Owner.Id < other.Id ? (c.Owner.Id, other.Id) : (other.Id, c.Owner.Id);
                currentPairs[key] = (c.Owner, other);
            }
        }
    }

    /// <summary>
    /// The collider of a proxy found in the trigger's box when the two overlap; null when they do not, or when the
    /// pair is not tested: a trigger that does not move against another that does not, parts of one body, and a pair
    /// of triggers from the side of the one with the higher id (so each pair is tested once).
    /// </summary>
    private static Collider? Overlapping(ColliderState c, TriggerProxy tp, IDynamicTreeProxy p, in JBoundingBox box)
    {
        bool moves = c.Body is not null;
        switch (p)
        {
            case TriggerProxy t2 when !ReferenceEquals(t2, tp) && c.Owner.Id < t2.Collider.Id:
                return Tested(c, t2.Collider.State?.Body)
                    && NarrowPhase.Overlap(tp.Shape, t2.Shape, tp.Orientation, t2.Orientation, tp.Position, t2.Position)
                    ? t2.Collider : null;
            case RigidBodyShape cs when cs is IColliderShape ics && cs.RigidBody is { } rb:
                return Tested(c, ics.Collider.State?.Body)
                    && NarrowPhase.Overlap(tp.Shape, cs, tp.Orientation, rb.Orientation, tp.Position, rb.Position)
                    ? ics.Collider : null;
            case HeightField hf when moves:
                return hf.Overlaps(tp.Shape, tp.Orientation, tp.Position, box) ? hf.Collider : null;
            default:
                return null;
        }
    }

    /// <summary>Whether a trigger and a collider on <paramref name="otherBody"/> are tested: one of them moves, and not both on the same body.</summary>
    private static bool Tested(ColliderState c, PhysicsBody? otherBody) =>
        c.Body is null ? otherBody is not null : !ReferenceEquals(otherBody, c.Body);

    /// <summary>Begin and stay for the current pairs, end for the pairs of the last step that are gone.</summary>
    private void ListTriggerEvents()
    {
        triggerEvents.Clear();
        foreach (var (key, pair) in currentPairs)
        {
            triggerEvents.Add(new ContactEvent(previousPairs.ContainsKey(key) ? ContactKind.Stay : ContactKind.Begin, pair.A, pair.B));
        }
        foreach (var (key, pair) in previousPairs)
        {
            if (!currentPairs.ContainsKey(key))
            {
                triggerEvents.Add(new ContactEvent(ContactKind.End, pair.A, pair.B));
            }
        }
    }

    /// <summary>Tells both sides of each listed event, while both are still registered.</summary>
    private void DeliverTriggerEvents()
    {
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            // A handler may have switched off either side: its contacts then end without a report.
            if (!IsRegistered(e.A) || !IsRegistered(e.B))
            {
                continue;
            }
            DeliverTrigger(e.Kind, e.A, e.B);
            if (IsRegistered(e.A) && IsRegistered(e.B))
            {
                DeliverTrigger(e.Kind, e.B, e.A);
            }
        }
        triggerEvents.Clear();
    }

    private static bool IsRegistered(Collider c) => c.State is { } s && ReferenceEquals(s.Owner, c);

    private void DeliverTrigger(ContactKind kind, Collider self, Collider other)
    {
        if (!CollectTargets(self, ContactListeners.Trigger))
        {
            return;
        }
        foreach (var comp in deliverBuffer)
        {
            if (!comp.IsActiveAndEnabled || !IsRegistered(other))
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case ContactKind.Begin: comp.RaiseTriggerBegin(other); break;
                    case ContactKind.Stay: comp.RaiseTriggerStay(other); break;
                    default: comp.RaiseTriggerEnd(other); break;
                }
            }
            catch (Exception ex)
            {
                comp.ReportException("OnTrigger" + kind, ex);
            }
        }
        deliverBuffer.Clear();
    }

    /// <summary>
    /// Gathers the components told about a contact of <paramref name="c"/> (its object's, then its body's object's)
    /// that listen for this kind of contact; false when none does.
    /// </summary>
    private bool CollectTargets(Collider c, ContactListeners kind)
    {
        deliverBuffer.Clear();
        AddListeners(c.Owner.ComponentList, kind);
        if (c.State?.Body is { } body && !ReferenceEquals(body.Owner, c.Owner))
        {
            AddListeners(body.Owner.ComponentList, kind);
        }
        return deliverBuffer.Count > 0;
    }

    private void AddListeners(IReadOnlyList<Component> components, ContactListeners kind)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if ((ListenersOf(comp.GetType()) & kind) != 0)
            {
                deliverBuffer.Add(comp);
            }
        }
    }

    [Flags]
    private enum ContactListeners
    {
        None = 0,
        Trigger = 1,
        Collision = 2,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContactListeners> ListenerCache = new();

    /// <summary>Which contact hooks a component type overrides, found once per type.</summary>
    private static ContactListeners ListenersOf([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.ComponentMembers)] Type t)
    {
        if (ListenerCache.TryGetValue(t, out var known))
        {
            return known;
        }
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name, Type arg) => t.GetMethod(name, flags, [arg]) is { } m && m.DeclaringType != typeof(Component);
        var k = ContactListeners.None;
        if (Overrides("OnTriggerBegin", typeof(Collider)) || Overrides("OnTriggerStay", typeof(Collider)) || Overrides("OnTriggerEnd", typeof(Collider)))
        {
            k |= ContactListeners.Trigger;
        }
        if (Overrides("OnCollision", typeof(CollisionHit)))
        {
            k |= ContactListeners.Collision;
        }
        ListenerCache.TryAdd(t, k);
        return k;
    }

    /// <summary>A collider left the world: its trigger contacts end silently.</summary>
    private void ForgetCollider(Collider c)
    {
        RemovePairsWith(currentPairs, c);
        RemovePairsWith(previousPairs, c);
    }

    private void RemovePairsWith(Dictionary<(int, int), (Collider A, Collider B)> pairs, Collider c)
    {
        if (pairs.Count == 0)
        {
            return;
        }
        gonePairs.Clear();
        foreach (var (key, _) in pairs)
        {
            if (key.Item1 == c.Id || key.Item2 == c.Id)
            {
                gonePairs.Add(key);
            }
        }
        foreach (var k in gonePairs)
        {
            pairs.Remove(k);
        }
        gonePairs.Clear();
    }

    // ---------------------------------------------------------------- collisions

    private static ulong OtherKey(RigidBody other, ulong key1, ulong key2, World world)
    {
        if (!ReferenceEquals(other, world.NullBody))
        {
            return other.RigidBodyId;
        }
        // Terrain contacts: the height field's id block stands for the terrain.
        ulong id = HeightField.Owning(key1) ?? HeightField.Owning(key2) ?? 0UL;
        return id;
    }

    private void OnBeginCollide(BodyState self, Arbiter a)
    {
        var other = ReferenceEquals(a.Body1, self.Native) ? a.Body2 : a.Body1;
        if (other.MotionType == MotionType.Static && other.Shapes.Count > 0
            && other.Shapes[0] is IColliderShape { Collider.Friction: float friction })
        {
            a.Handle.Data.Friction = friction;
        }
        RecordContact(self, a, true);
    }

    private void OnEndCollide(BodyState self, Arbiter a) => RecordContact(self, a, false);

    private void RecordContact(BodyState self, Arbiter a, bool begin)
    {
        var me = self.Native;
        var other = ReferenceEquals(a.Body1, me) ? a.Body2 : a.Body1;
        // Both bodies of a pair hear of it; the one with the lower id reports it.
        if (other.Tag is BodyState && other.RigidBodyId < me.RigidBodyId)
        {
            return;
        }
        ref var cd = ref a.Handle.Data;
        ulong k1 = cd.Key.Key1, k2 = cd.Key.Key2;
        var pair = PairKey(me.RigidBodyId, OtherKey(other, k1, k2, Native));
        Vector3 rel = default, point = default, normal = default;
        float speed = 0f;
        if (begin)
        {
            ref var c0 = ref cd.Contact0;
            var b1 = a.Body1;
            var b2 = a.Body2;
            var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, c0.RelativePosition1);
            var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, c0.RelativePosition2);
            var rv = (v1 - v2).ToN();
            normal = c0.Normal.ToN();
            speed = MathF.Abs(Vector3.Dot(rv, normal));
            point = (b1.Position + c0.RelativePosition1).ToN();
            // Relative velocity of the other body as seen from this one.
            rel = ReferenceEquals(b1, me) ? -rv : rv;
        }
        lock (collisionRecords)
        {
            collisionRecords.Add(new ContactRecord(begin, self, other, k1, k2, pair, rel, speed, point, normal));
        }
    }

    private void DispatchCollisions()
    {
        lock (collisionRecords)
        {
            if (collisionRecords.Count == 0)
            {
                return;
            }
            collisionDispatch.AddRange(collisionRecords);
            collisionRecords.Clear();
        }
        foreach (var r in collisionDispatch)
        {
            touchingPairs.TryGetValue(r.Pair, out int n);
            if (!r.Begin)
            {
                if (n <= 1)
                {
                    touchingPairs.Remove(r.Pair);
                }
                else
                {
                    touchingPairs[r.Pair] = n - 1;
                }
                continue;
            }
            touchingPairs[r.Pair] = n + 1;
            if (n > 0 || !ReferenceEquals(r.Self.Owner.State, r.Self))
            {
                continue;
            }
            var selfCollider = ColliderFor(r.Self.Native, r.Key1, r.Key2);
            var otherCollider = ColliderFor(r.Other, r.Key1, r.Key2);
            if (selfCollider is null || otherCollider is null)
            {
                continue;
            }
            var selfBody = r.Self.Owner;
            var otherBody = otherCollider.State?.Body;
            if (CollectTargets(selfCollider, ContactListeners.Collision))
            {
                DeliverCollision(new CollisionHit(otherCollider, otherBody, r.RelativeVelocity, r.NormalSpeed, r.Point, r.Normal));
            }
            if (IsRegistered(otherCollider) && IsRegistered(selfCollider) && CollectTargets(otherCollider, ContactListeners.Collision))
            {
                DeliverCollision(new CollisionHit(selfCollider, selfBody, -r.RelativeVelocity, r.NormalSpeed, r.Point, -r.Normal));
            }
        }
        collisionDispatch.Clear();
    }

    /// <summary>The collider of <paramref name="body"/> that took part in a contact between shapes with ids key1 and key2.</summary>
    private Collider? ColliderFor(RigidBody body, ulong key1, ulong key2)
    {
        if (ReferenceEquals(body, Native.NullBody))
        {
            return HeightField.ColliderOwning(key1) ?? HeightField.ColliderOwning(key2);
        }
        Collider? first = null;
        foreach (var s in body.Shapes)
        {
            if (s is IColliderShape cs)
            {
                if (s.ShapeId == key1 || s.ShapeId == key2)
                {
                    return cs.Collider;
                }
                first ??= cs.Collider;
            }
        }
        return first;
    }

    private void DeliverCollision(CollisionHit collision)
    {
        foreach (var comp in deliverBuffer)
        {
            if (!comp.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                comp.RaiseCollision(collision);
            }
            catch (Exception ex)
            {
                comp.ReportException("OnCollision", ex);
            }
        }
        deliverBuffer.Clear();
    }

    /// <summary>A body left the world: its contacts end without reports.</summary>
    private void ForgetBody(BodyState s)
    {
        ulong id = s.Native.RigidBodyId;
        if (touchingPairs.Count > 0)
        {
            goneTouching.Clear();
            foreach (var (key, _) in touchingPairs)
            {
                if (key.Item1 == id || key.Item2 == id)
                {
                    goneTouching.Add(key);
                }
            }
            foreach (var k in goneTouching)
            {
                touchingPairs.Remove(k);
            }
            goneTouching.Clear();
        }
        lock (collisionRecords)
        {
            // In place, no predicate: the body keeps its id when it comes back, so none of its records may stay.
            int kept = 0;
            for (int i = 0; i < collisionRecords.Count; i++)
            {
                var r = collisionRecords[i];
                if (!ReferenceEquals(r.Self, s) && !ReferenceEquals(r.Other, s.Native))
                {
                    collisionRecords[kept++] = r;
                }
            }
            collisionRecords.RemoveRange(kept, collisionRecords.Count - kept);
        }
    }
}
