using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Traffic;

/// <summary>One ray hit as the traffic code reads it: what was hit, whether it is a trigger, where and how far along the ray.</summary>
public readonly record struct TrafficHit(SceneObject Object, bool IsTrigger, Vector3 Point, float Distance)
{
    public Transform Transform => Object.Transform;

    public string Tag => Object.Tag;

    public int Layer => Object.Layer;

    public static TrafficHit From(in RaycastHit hit) => new(hit.Object, hit.Collider.IsTrigger, hit.Point, hit.Distance);
}

/// <summary>
/// The ray casts of the traffic code, in one place: node linking, the agents' look-ahead and the spawn-point searches
/// all go through these two calls, against the active scene's physics world. A test or a tool may put its own ground
/// under the traffic by replacing them.
/// </summary>
internal static class TrafficRays
{
    /// <summary>The nearest hit along a ray of at most <c>maxDistance</c>, against the layers of <c>layerMask</c>.</summary>
    public delegate bool NearestRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out TrafficHit hit);

    /// <summary>Adds every hit along the ray to <c>results</c>, in the order found; returns how many were added.</summary>
    public delegate int AllRays(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<TrafficHit> results);

    public static readonly NearestRay PhysicsNearest = WorldNearest;

    public static readonly AllRays PhysicsAll = WorldAll;

    // Casts put in place of the physics world's hold for the code that set them and what it goes on to run (a test and
    // its runtime), not for games run side by side.
    private static readonly AsyncLocal<NearestRay?> ChosenNearest = new();
    private static readonly AsyncLocal<AllRays?> ChosenAll = new();

    public static NearestRay Nearest { get => ChosenNearest.Value ?? PhysicsNearest; set => ChosenNearest.Value = value; }

    public static AllRays All { get => ChosenAll.Value ?? PhysicsAll; set => ChosenAll.Value = value; }

    // One per thread: a frame's traffic runs on one thread, and games side by side run on threads of their own.
    [ThreadStatic]
    private static List<RaycastHit>? buffer;

    private static List<RaycastHit> Buffer => buffer ??= [];

    /// <summary>Goes back to the physics world's ray casts.</summary>
    public static void UseDefault()
    {
        Nearest = PhysicsNearest;
        All = PhysicsAll;
    }

    private static bool WorldNearest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out TrafficHit hit)
    {
        hit = default;
        if (Scenes.Active?.GetSystem<PhysicsWorld>() is not { } world
            || !world.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out var h))
        {
            return false;
        }
        hit = TrafficHit.From(h);
        return true;
    }

    private static int WorldAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<TrafficHit> results)
    {
        if (Scenes.Active?.GetSystem<PhysicsWorld>() is not { } world)
        {
            return 0;
        }
        Buffer.Clear();
        int n = world.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, Buffer);
        foreach (var h in Buffer)
        {
            results.Add(TrafficHit.From(h));
        }
        Buffer.Clear();
        return n;
    }
}
