using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

/// <summary>Counts the spawn searches' downward rays, which go on to the physics world.</summary>
public static class RayCounter
{
    // Counted on the thread that steps the test's game: tests side by side each count their own.
    [ThreadStatic]
    public static int NearestCalls;

    public static void Install()
    {
        NearestCalls = 0;
        TrafficRays.UseDefault();
        TrafficRays.Nearest = Counting;
    }

    public static void Uninstall() => TrafficRays.UseDefault();

    private static bool Counting(Vector3 origin, Vector3 dir, float max, int mask, bool triggers, out TrafficHit hit)
    {
        NearestCalls++;
        return TrafficRays.PhysicsNearest(origin, dir, max, mask, triggers, out hit);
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
        city.Road.AddComponent<BoxCollider>().Size = new Vector3(extent + 40f, 1f, extent + 40f);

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

    /// <summary>One node with a trigger box (rays see it, machines drive through it) and four exit slots, tagged and on the node layer.</summary>
    public static Waypoint AddNode(Scene scene, Transform? parent, Vector3 position, float heading = 0f, string? name = null)
    {
        var obj = scene.CreateObject(name ?? $"Node {position.X:0},{position.Z:0}", parent);
        obj.Tag = Waypoint.NodeTag;
        obj.Layer = NodeLayer;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        obj.AddComponent<BoxCollider>().IsTrigger = true;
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
    /// <summary>A machine tagged "Player" with a solid box on a kinematic body, standing at <paramref name="at"/>.</summary>
    public static SceneObject AddMachine(Scene scene, Vector3 at)
    {
        var machine = scene.CreateObject("Machine");
        machine.Tag = CarAI.PlayerTag;
        machine.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
        machine.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        machine.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 6f);
        return machine;
    }

    /// <summary>
    /// A pool with one group per key, each with an inactive car template (see <see cref="AddBot"/>) and <paramref name="ready"/> ready-made copies.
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

    /// <summary>
    /// A car: the agent on a kinematic body, a solid box tagged "TrafficCar" around it and a trigger child reaching
    /// 3 m ahead of its nose.
    /// </summary>
    public static CarAI AddBot(Scene scene, Transform? parent, string name)
    {
        var bot = scene.CreateObject(name, parent);
        bot.Tag = CarAI.TrafficCarTag;
        bot.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        var body = bot.AddComponent<BoxCollider>();
        body.Size = new Vector3(2f, 1.5f, 4f);
        body.Center = new Vector3(0f, 0.75f, 0f);
        var sensor = scene.CreateObject("Sensor", bot.Transform);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2f, 1.5f, 3f);
        trigger.Center = new Vector3(0f, 0.75f, 3.5f);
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
        RayCounter.Install();
        Rand.Seed(1234);
    }

    public GameFixture Game { get; } = new();

    public HeadlessHost Host => Game.Host;

    public MemoryLogSink LogLines => Game.LogLines;

    public void Dispose()
    {
        Game.Dispose();
        RayCounter.Uninstall();
    }
}
