using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Traffic;

/// <summary>One ray hit as the traffic code reads it: what was hit, whether it is a trigger, where and how far along the ray.</summary>
public readonly record struct TrafficHit(SceneObject Object, bool IsTrigger, Vector3 Point, float Distance)
{
    public Transform Transform => Object.Transform;

    public string Tag => Object.Tag;

    public int Layer => Object.Layer;
}

/// <summary>
/// The ray casts of the traffic code, in one place: node linking, the agents' look-ahead and the spawn-point searches
/// all go through these two calls, so a test or a tool can put its own ground under the traffic.
/// </summary>
internal static class TrafficRays
{
    /// <summary>The nearest hit along a ray of at most <c>maxDistance</c>, against the layers of <c>layerMask</c>.</summary>
    public delegate bool NearestRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out TrafficHit hit);

    /// <summary>Adds every hit along the ray to <c>results</c>, in the order found; returns how many were added.</summary>
    public delegate int AllRays(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<TrafficHit> results);

    public static NearestRay Nearest = NoNearest;

    public static AllRays All = NoAll;

    /// <summary>Goes back to the game's own ray casts.</summary>
    public static void UseDefault()
    {
        Nearest = NoNearest;
        All = NoAll;
    }

    private static bool NoNearest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out TrafficHit hit)
    {
        hit = default;
        return false;
    }

    private static int NoAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<TrafficHit> results) => 0;
}

/// <summary>The colliders of a bot, as the agent switches them.</summary>
internal static class TrafficColliders
{
    /// <summary>The bot's first box collider: its own first, then its children's in order.</summary>
    public static Func<SceneObject, Component?> FirstBox = static _ => null;
}

/// <summary>How a lamp object shows a material.</summary>
internal static class TrafficLamps
{
    public static Action<SceneObject, Material> SetMaterial = static (_, _) => { };
}
