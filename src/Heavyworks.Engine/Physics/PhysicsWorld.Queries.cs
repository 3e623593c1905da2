using System.Numerics;
using Heavyworks.Engine.Terrain;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Physics;

/// <summary>One ray hit: where, the surface normal there, how far along the ray, and what was hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, PhysicsBody? Body)
{
    public SceneObject Object => Collider.Owner;

    public Transform Transform => Collider.Transform;
}

/// <summary>What a body touched: the other collider and body, and how fast they met.</summary>
public sealed class CollisionHit
{
    public CollisionHit(Collider collider, PhysicsBody? body, Vector3 relativeVelocity, float relativeSpeed, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Body = body;
        RelativeVelocity = relativeVelocity;
        RelativeSpeed = relativeSpeed;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other body, or none when the other collider is static.</summary>
    public PhysicsBody? Body { get; }

    public SceneObject Object => Collider.Owner;

    /// <summary>The other side's velocity relative to this one at the first contact point, m/s.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The speed with which the two met along the contact normal, m/s.</summary>
    public float RelativeSpeed { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }
}

public sealed partial class PhysicsWorld
{
    private readonly List<RaycastHit> allHits = [];
    private int rayMask;
    private PhysicsBody? rayIgnore;
    private bool rayTriggers;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayCollect;

    /// <summary>
    /// The nearest hit along a ray of at most <paramref name="maxDistance"/> metres against colliders on the layers of
    /// <paramref name="layerMask"/>, triggers only when <paramref name="includeTriggers"/>. An origin inside a
    /// collider hits it at distance 0. Does not allocate.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, includeTriggers, null, out hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, int, bool, out RaycastHit)"/>, passing through the colliders of <paramref name="ignoreBody"/> (a wheel ray starting inside its own chassis).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, PhysicsBody? ignoreBody, out RaycastHit hit)
    {
        hit = default;
        rayIgnore = ignoreBody;
        if (!PrepareRay(origin, direction, layerMask, includeTriggers, out var dir) || !(maxDistance > 0f))
        {
            return false;
        }
        rayPre ??= RayPre;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, null, out var proxy, out var normal, out float lambda)
            : Native.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, null, out proxy, out normal, out lambda);
        rayIgnore = null;
        if (!found || ColliderOf(proxy) is not { } c)
        {
            return false;
        }
        hit = new RaycastHit(origin + (dir * lambda), normal.ToN(), lambda, c, c.State?.Body);
        return true;
    }

    /// <summary>Every hit along the ray, in the order the broad phase finds them (not sorted by distance).</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, list);
        return list;
    }

    /// <summary>Adds every hit along the ray to <paramref name="results"/>; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareRay(origin, direction, layerMask, includeTriggers, out var dir) || !(maxDistance > 0f))
        {
            return 0;
        }
        rayPre ??= RayPre;
        rayCollect ??= RayCollect;
        rayIgnore = null;
        allHits.Clear();
        rayOrigin = origin;
        rayDirection = dir;
        if (float.IsPositiveInfinity(maxDistance))
        {
            Native.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayCollect, out _, out _, out _);
        }
        else
        {
            Native.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayCollect, out _, out _, out _);
        }
        results.AddRange(allHits);
        int n = allHits.Count;
        allHits.Clear();
        return n;
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, int layerMask, bool includeTriggers, out Vector3 dir)
    {
        dir = default;
        if (disposed)
        {
            return false;
        }
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }
        dir = direction / len;
        Flush();
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c is null || (c.IsTrigger && !rayTriggers))
        {
            return false;
        }
        if (rayIgnore is not null && ReferenceEquals(c.State?.Body, rayIgnore))
        {
            return false;
        }
        return (rayMask & (1 << c.Owner.Layer)) != 0;
    }

    private bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (ColliderOf(r.Entity) is { } c)
        {
            allHits.Add(new RaycastHit(rayOrigin + (rayDirection * r.Lambda), r.Normal.ToN(), r.Lambda, c, c.State?.Body));
        }
        // Rejecting every hit makes the tree go on to the next one.
        return false;
    }

    private static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        IColliderShape cs => cs.Collider,
        TriggerProxy tp => tp.Collider,
        HeightField hf => hf.Collider,
        _ => null,
    };
}

/// <summary>Ray casts against the active scene's physics world.</summary>
public static class PhysicsQueries
{
    /// <summary>The nearest hit; see <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        return Scenes.Active?.GetSystem<PhysicsWorld>() is { } w && w.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);
    }

    /// <summary>The nearest hit, passing through the colliders of <paramref name="ignoreBody"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, PhysicsBody? ignoreBody, out RaycastHit hit)
    {
        hit = default;
        return Scenes.Active?.GetSystem<PhysicsWorld>() is { } w && w.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, ignoreBody, out hit);
    }

    /// <summary>The nearest hit against every layer, triggers excluded.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All) =>
        Raycast(origin, direction, maxDistance, layerMask, false, out hit);

    /// <summary>Every hit along the ray, in the order found.</summary>
    public static List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All, bool includeTriggers = false) =>
        Scenes.Active?.GetSystem<PhysicsWorld>() is { } w ? w.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers) : [];
}
