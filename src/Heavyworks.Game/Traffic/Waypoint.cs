using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// A node of the traffic network (tag "Node"). Its exits are kept in <see cref="possibleNodes"/>, one per slot: found by
/// short rays along the node's own axes (forward, backward, right, left, and up and down for a vertical node), or set by
/// hand when <see cref="manual"/>. Action nodes and traffic-light stops are where agents pause.
/// </summary>
public sealed class Waypoint : Component
{
    public const string NodeTag = "Node";

    /// <summary>The node's exits, one per slot; an empty slot holds no node. Linking writes slots 0–3 (0–5 for a vertical node) in place.</summary>
    public SceneObject?[] possibleNodes = new SceneObject?[4];

    /// <summary>Length of each linking ray.</summary>
    public float searchRange = 10f;

    /// <summary>The exits are exactly as set; no linking rays are cast.</summary>
    public bool manual;

    /// <summary>Agents that perform actions pause here.</summary>
    public bool actionNode;

    /// <summary>Linking also looks straight up and straight down.</summary>
    public bool VertNode;

    /// <summary>A traffic-light stop: agents arriving here pause while <see cref="redLight"/> is set.</summary>
    public bool trafficNode;

    /// <summary>The light that belongs to this stop.</summary>
    public SceneObject? trafficLight;

    /// <summary>True while the stop's light is red; agents read it when they arrive.</summary>
    public bool redLight;

    /// <summary>True while the stop's light is amber (then <see cref="redLight"/> is set too): an agent too near to stop goes on.</summary>
    public bool amberLight;

    /// <summary>Game time at which the amber ends (while <see cref="amberLight"/> is set).</summary>
    public float amberUntil;

    /// <summary>When false, the node's rigid body stops taking part in collisions.</summary>
    public bool noCollisions = true;

    private bool linked;

    /// <summary>How many times the light check has run (the check itself changes nothing).</summary>
    internal int LightChecks { get; private set; }

    protected override void OnCreate()
    {
        HideRenderer();
        if (trafficNode)
        {
            CallRepeating(TrafficLightCheck, 1f, 5f);
        }
        if (!noCollisions)
        {
            SwitchOffBodyCollisions();
        }
    }

    protected override void OnFirstFrame()
    {
        // Linking waits for the first frame: by then the whole network is built and every node's collider is in the
        // world, so a node made early sees the ones made after it.
        Link();
    }

    /// <summary>The light check of a traffic-light stop, 1 s after creation and then every 5 s. It reads, never writes.</summary>
    public void TrafficLightCheck() => LightChecks++;

    /// <summary>Casts the linking rays once; a manual node keeps its exits as they are.</summary>
    internal void Link()
    {
        if (linked)
        {
            return;
        }
        linked = true;
        if (manual)
        {
            return;
        }
        int slots = VertNode ? 6 : 4;
        if (possibleNodes.Length < slots)
        {
            Log.Warning($"Waypoint {Owner.Name}: {possibleNodes.Length} exit slots, {slots} needed; the missing directions are not linked.");
        }
        var t = Transform;
        var origin = t.Position;
        for (int slot = 0; slot < slots && slot < possibleNodes.Length; slot++)
        {
            var dir = slot switch
            {
                0 => t.Forward,
                1 => -t.Forward,
                2 => t.Right,
                3 => -t.Right,
                4 => t.Up,
                _ => -t.Up,
            };
            if (NearestOther(origin, dir, out var hit) && hit.Tag == NodeTag)
            {
                possibleNodes[slot] = hit.Object;
            }
        }
    }

    /// <summary>The nearest hit that is not this node itself (the ray starts inside the node's own collider).</summary>
    private bool NearestOther(Vector3 origin, Vector3 dir, out TrafficHit nearest)
    {
        nearest = default;
        var hits = LinkHits;
        hits.Clear();
        TrafficRays.All(origin, dir, searchRange, Layers.All, true, hits);
        bool found = false;
        foreach (var h in hits)
        {
            if (ReferenceEquals(h.Object, Owner) || (found && h.Distance >= nearest.Distance))
            {
                continue;
            }
            nearest = h;
            found = true;
        }
        hits.Clear();
        return found;
    }

    // One per thread: a frame's traffic runs on one thread, and games side by side run on threads of their own.
    [ThreadStatic]
    private static List<TrafficHit>? linkHits;

    private static List<TrafficHit> LinkHits => linkHits ??= [];

    /// <summary>Nodes are drawn only while the scene is laid out; in play they are invisible.</summary>
    private void HideRenderer()
    {
        if (GetComponent<MeshRenderer>() is { } r)
        {
            r.Enabled = false;
        }
    }

    private void SwitchOffBodyCollisions()
    {
        if (GetComponent<PhysicsBody>() is { } body)
        {
            body.DetectCollisions = false;
        }
    }
}
