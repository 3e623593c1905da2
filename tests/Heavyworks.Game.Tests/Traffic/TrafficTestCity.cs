using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

/// <summary>An axis-aligned box that the test ground's rays see, centred on its object.</summary>
public sealed class TestBox : Component
{
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;
}

/// <summary>
/// A ground for the traffic's ray casts made of <see cref="TestBox"/> components: a ray hits each enabled box on an
/// active object of a layer in the mask; an origin inside a box hits it at distance 0.
/// </summary>
public static class TestRayGround
{
    public static int NearestCalls;

    public static void Install()
    {
        NearestCalls = 0;
        TrafficRays.All = All;
        TrafficRays.Nearest = Nearest;
        TrafficColliders.FirstBox = o => o.GetComponent<TestBox>() ?? o.GetComponentInChildren<TestBox>();
    }

    public static void Uninstall()
    {
        TrafficRays.UseDefault();
        TrafficColliders.FirstBox = static _ => null;
    }

    private static int All(Vector3 origin, Vector3 dir, float max, int mask, bool triggers, List<TrafficHit> results)
    {
        int n = 0;
        foreach (var box in Scenes.Active!.FindComponents<TestBox>())
        {
            if (box.IsActiveAndEnabled && (triggers || !box.IsTrigger) && Layers.Contains(mask, box.Owner.Layer) && Hit(box, origin, dir, max, out float d))
            {
                results.Add(new TrafficHit(box.Owner, box.IsTrigger, origin + (Vector3.Normalize(dir) * d), d));
                n++;
            }
        }
        return n;
    }

    private static bool Nearest(Vector3 origin, Vector3 dir, float max, int mask, bool triggers, out TrafficHit hit)
    {
        NearestCalls++;
        var list = new List<TrafficHit>();
        All(origin, dir, max, mask, triggers, list);
        hit = default;
        if (list.Count == 0)
        {
            return false;
        }
        hit = list.MinBy(h => h.Distance);
        return true;
    }

    private static bool Hit(TestBox box, Vector3 origin, Vector3 dir, float max, out float distance)
    {
        dir = Vector3.Normalize(dir);
        var c = box.Transform.Position;
        var h = box.Size * 0.5f;
        float tMin = 0f, tMax = max;
        for (int a = 0; a < 3; a++)
        {
            float o = origin[a], d = dir[a], lo = c[a] - h[a], hi = c[a] + h[a];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    distance = 0;
                    return false;
                }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                distance = 0;
                return false;
            }
        }
        distance = tMin;
        return true;
    }
}

/// <summary>
/// A few crossing streets of nodes on flat ground: north–south streets at x = 0, spacing, 2 × spacing … and east–west
/// streets at the same z values, nodes every <see cref="NodeStep"/> metres, a crossing node where two streets meet.
/// </summary>
public sealed class TrafficTestCity
{
    public const int NodeLayer = 8;
    public const int RoadLayer = 9;
    public const int WalkLayer = 10;
    public const int RoofLayer = 11;
    public const float NodeStep = 8f;

    public SceneObject Root = null!;
    public SceneObject Road = null!;
    public readonly List<Waypoint> Nodes = [];

    /// <summary>Builds the streets under one root object; the road is a flat box on <see cref="RoadLayer"/> at y = 0.</summary>
    public static TrafficTestCity Build(Scene scene, int streets = 3, float spacing = 48f)
    {
        var city = new TrafficTestCity { Root = scene.CreateObject("City") };
        float extent = (streets - 1) * spacing;
        city.Road = scene.CreateObject("Road", city.Root.Transform);
        city.Road.Layer = RoadLayer;
        city.Road.Transform.Position = new Vector3(extent / 2f, -0.5f, extent / 2f);
        city.Road.AddComponent<TestBox>().Size = new Vector3(extent + 40f, 1f, extent + 40f);

        var seen = new HashSet<(int, int)>();
        for (int s = 0; s < streets; s++)
        {
            float line = s * spacing;
            for (float along = 0f; along <= extent + 0.01f; along += NodeStep)
            {
                // North–south street, then east–west street; a crossing is made once.
                city.AddNodeOnce(scene, seen, new Vector3(line, 0.5f, along), 0f);
                city.AddNodeOnce(scene, seen, new Vector3(along, 0.5f, line), 90f);
            }
        }
        return city;
    }

    /// <summary>One node with its box collider and four exit slots, tagged and on the node layer.</summary>
    public static Waypoint AddNode(Scene scene, Transform? parent, Vector3 position, float heading = 0f, string? name = null)
    {
        var obj = scene.CreateObject(name ?? $"Node {position.X:0},{position.Z:0}", parent);
        obj.Tag = Waypoint.NodeTag;
        obj.Layer = NodeLayer;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        obj.AddComponent<TestBox>();
        return obj.AddComponent<Waypoint>();
    }

    private void AddNodeOnce(Scene scene, HashSet<(int, int)> seen, Vector3 p, float heading)
    {
        if (seen.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z))))
        {
            Nodes.Add(AddNode(scene, Root.Transform, p, heading));
        }
    }

    public Waypoint NodeAt(float x, float z) => Nodes.First(n => Vector3.Distance(n.Transform.Position, new Vector3(x, 0.5f, z)) < 0.1f);
}

/// <summary>The game's nine managers with the player's machine and a pool of bots, for traffic tests.</summary>
public static class TrafficScene
{
    /// <summary>A machine tagged "Player" with a solid box, standing at <paramref name="at"/>.</summary>
    public static SceneObject AddMachine(Scene scene, Vector3 at)
    {
        var machine = scene.CreateObject("Machine");
        machine.Tag = CarAI.PlayerTag;
        machine.Transform.Position = at;
        machine.AddComponent<TestBox>().Size = new Vector3(3f, 3f, 6f);
        return machine;
    }

    /// <summary>
    /// A pool with one group per key, each with an inactive car template (agent, solid box tagged "TrafficCar", a
    /// trigger in front) and <paramref name="ready"/> ready-made copies.
    /// </summary>
    public static MonoPull AddPool(Scene scene, int ready, params string[] keys)
    {
        var pool = scene.CreateObject("Pool");
        foreach (var key in keys)
        {
            var group = scene.CreateObject(key, pool.Transform);
            for (int i = 0; i <= ready; i++)
            {
                var bot = AddBot(scene, group.Transform, $"{key} {i}");
                bot.Owner.SetActive(false);
            }
        }
        return pool.AddComponent<MonoPull>();
    }

    public static CarAI AddBot(Scene scene, Transform? parent, string name)
    {
        var bot = scene.CreateObject(name, parent);
        bot.Tag = CarAI.TrafficCarTag;
        bot.AddComponent<TestBox>().Size = new Vector3(2f, 1.5f, 4f);
        var agent = bot.AddComponent<CarAI>();
        agent.citySpeed = 6f;
        return agent;
    }

    /// <summary>The managers, with the spawner's pool and bot sets and the player's machine; returns the spawner.</summary>
    public static BotController AddManagers(Scene scene, SceneObject machine, MonoPull? pool, params BotSet[] sets)
    {
        var obj = scene.CreateObject("Managers");
        GameFixture.AddManagers(obj);
        obj.GetComponent<PlayerManager>()!.player = machine;
        var bots = obj.GetComponent<BotController>()!;
        bots.pull = pool;
        bots.setOfBot = sets;
        bots.max_spawn_radius = 60f;
        bots.min_spawn_radius = 20f;
        bots.destroy_radius_sqr = 80f * 80f;
        bots.max_objects = 10;
        bots.respawn_cd = 0.5f;
        bots.layer_mask = (1 << TrafficTestCity.RoadLayer) | (1 << TrafficTestCity.WalkLayer) | (1 << TrafficTestCity.RoofLayer);
        obj.AddComponent<Managers>();
        return bots;
    }

    /// <summary>A bot set for the ground object's layer.</summary>
    public static BotSet Set(SceneObject ground, params string[] keys) => new() { objectWithAllowedLayer = ground, keys = keys };
}

/// <summary>A headless game with the test ground installed and a fixed random seed.</summary>
public sealed class TrafficFixture : IDisposable
{
    public TrafficFixture()
    {
        TestRayGround.Install();
        Rand.Seed(1234);
    }

    public GameFixture Game { get; } = new();

    public HeadlessHost Host => Game.Host;

    public MemoryLogSink LogLines => Game.LogLines;

    public void Dispose()
    {
        Game.Dispose();
        TestRayGround.Uninstall();
    }
}
