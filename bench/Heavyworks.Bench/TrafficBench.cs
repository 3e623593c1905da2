using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Bench;

/// <summary>
/// Frame cost of the city traffic alone: a headless grid of streets (nodes every 8 m, linked by their rays) around a
/// standing machine, with 40, 80 and 160 cars spawned by the bot spawner and driving, each with its look-ahead ray,
/// its trigger and its kinematic body. Prints the median frame time per count and the bytes allocated per frame.
/// </summary>
internal static class TrafficBench
{
    private const int Streets = 7;
    private const float Spacing = 40f;
    private const float NodeStep = 8f;
    private const int RoadLayer = 9;
    private const int NodeLayer = 8;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 1200;

    public static void Run(string[] args)
    {
        _ = args;
        Log.MinimumLevel = LogLevel.Error;
        long worstAlloc = 0;
        _ = Measure(40); // warms the code up; not printed
        foreach (int count in new[] { 40, 80, 160 })
        {
            var (median, p99, alloc, bots, moving) = Measure(count);
            Stats.Print($"traffic.cpu_ms.median.{count}", median);
            Stats.Print($"traffic.cpu_ms.p99.{count}", p99);
            Stats.Print($"traffic.bots.{count}", bots);
            Stats.Print($"traffic.moving_share.{count}", moving, "0.00");
            worstAlloc = Math.Max(worstAlloc, alloc);
        }
        Stats.Print("traffic.alloc_bytes_per_frame", worstAlloc);
    }

    private static (double Median, double P99, long Alloc, int Bots, double Moving) Measure(int count)
    {
        Rand.Seed(7);
        BotController spawner = null!;
        using var host = new HeadlessHost(1f / 60f);
        host.Start(scene => spawner = Build(scene, count));
        host.StepUntil(() => spawner.objects_spawned.Count >= count, 60f);
        host.Step(WarmupFrames);

        var agents = spawner.GetSpawnedObjects();
        var start = agents.Select(a => a.Transform.Position).ToArray();
        var (times, bytesPerFrame) = Stats.MeasureFrames(host, MeasuredFrames);
        // The share of cars that got somewhere while measured, so a city locked in jams does not pass for a busy one.
        double moving = agents.Where((a, i) => a.Owner.ActiveSelf && Vector3.Distance(a.Transform.Position, start[i]) > 5f).Count() / (double)Math.Max(1, agents.Count);
        return (Stats.Median(times), Stats.Percentile(times, 0.99), bytesPerFrame, spawner.objects_spawned.Count, moving);
    }

    private static BotController Build(Scene scene, int count)
    {
        float extent = (Streets - 1) * Spacing;
        var road = scene.CreateObject("Road");
        road.Layer = RoadLayer;
        road.Transform.Position = new Vector3(extent / 2f, -0.5f, extent / 2f);
        road.AddComponent<BoxCollider>().Size = new Vector3(extent, 1f, extent);

        BuildLanes(scene, extent);

        var machine = scene.CreateObject("Machine");
        machine.Tag = CarAI.PlayerTag;
        machine.Transform.Position = new Vector3(extent / 2f + 4f, 1.5f, extent / 2f + 4f);
        machine.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        machine.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 6f);

        var poolObj = scene.CreateObject("Pool");
        var group = scene.CreateObject("Car", poolObj.Transform);
        for (int i = 0; i <= count; i++)
        {
            AddCar(scene, group.Transform, i);
        }
        var pool = poolObj.AddComponent<MonoPull>();

        var managers = scene.CreateObject("Managers");
        var player = managers.AddComponent<PlayerManager>();
        player.player = machine;
        var bots = managers.AddComponent<BotController>();
        bots.pull = pool;
        bots.setOfBot = [new BotSet { objectWithAllowedLayer = road, keys = ["Car"] }];
        bots.layer_mask = 1 << RoadLayer;
        bots.min_spawn_radius = 10f;
        bots.max_spawn_radius = extent / 2f;
        bots.destroy_radius_sqr = extent * extent;
        bots.max_objects = count;
        bots.respawn_cd = 0.02f;
        bots.maxSpawnPositionX = bots.maxSpawnPositionZ = extent;
        var starter = managers.AddComponent<Starter>();
        starter.Player = player;
        starter.Bots = bots;
        return bots;
    }

    /// <summary>
    /// Two one-way lanes per street, 2 m either side of its centre line, nodes every 8 m with their exits set by hand:
    /// straight on, and at a crossing also right and left into the cross street's lanes; where a lane ends, a U-turn into
    /// the opposite lane. Cars on a lane thus never meet head-on.
    /// </summary>
    private static void BuildLanes(Scene scene, float extent)
    {
        var nodes = new Dictionary<(int, int), Waypoint>();
        var lanes = new List<(Vector3 P, Vector3 Dir)>();
        for (int s = 0; s < Streets; s++)
        {
            float line = s * Spacing;
            for (float a = 0f; a <= extent + 0.01f; a += NodeStep)
            {
                lanes.Add((new Vector3(line + 2f, 0.5f, a), Vector3.UnitZ));
                lanes.Add((new Vector3(line - 2f, 0.5f, a), -Vector3.UnitZ));
                lanes.Add((new Vector3(a, 0.5f, line - 2f), Vector3.UnitX));
                lanes.Add((new Vector3(a, 0.5f, line + 2f), -Vector3.UnitX));
            }
        }
        foreach (var (p, dir) in lanes)
        {
            var node = scene.CreateObject("Node");
            node.Tag = Waypoint.NodeTag;
            node.Layer = NodeLayer;
            node.Transform.Position = p;
            var wp = node.AddComponent<Waypoint>();
            wp.manual = true;
            nodes[Key(p)] = wp;
        }
        foreach (var (p, dir) in lanes)
        {
            var exits = new List<SceneObject>();
            void Exit(Vector3 q)
            {
                if (nodes.TryGetValue(Key(q), out var n))
                {
                    exits.Add(n.Owner);
                }
            }
            var right = new Vector3(dir.Z, 0f, -dir.X); // the lane's right-hand side, seen from above
            Exit(p + (dir * NodeStep));
            float along = MathF.Abs(dir.X) > 0.5f ? p.X : p.Z;
            if (MathF.Abs(along % Spacing) < 0.01f)
            {
                // At a crossing: right into the near lane of the cross street, left into its far lane, each at its
                // first node past the crossing.
                Exit(p + (right * (NodeStep - 2f)) - (dir * 2f));
                Exit(p - (right * (NodeStep + 2f)) + (dir * 2f));
            }
            if (exits.Count == 0)
            {
                Exit(p + (right * 4f));
                Exit(p - (right * 4f));
            }
            nodes[Key(p)].possibleNodes = [.. exits];
        }
    }

    private static (int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 2f), (int)MathF.Round(p.Z * 2f));

    private static void AddCar(Scene scene, Transform group, int i)
    {
        var car = scene.CreateObject($"Car {i}", group);
        car.Tag = CarAI.TrafficCarTag;
        car.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        var body = car.AddComponent<BoxCollider>();
        body.Size = new Vector3(2f, 1.5f, 4f);
        body.Center = new Vector3(0f, 0.75f, 0f);
        var sensor = scene.CreateObject("Sensor", car.Transform).AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(2f, 1.5f, 2f);
        sensor.Center = new Vector3(0f, 0.75f, 3f);
        var agent = car.AddComponent<CarAI>();
        agent.citySpeed = 8f;
        agent.dontBackTrack = true;
        car.SetActive(false);
    }

    /// <summary>Fills the two registry slots the traffic reads and starts the spawner, as the game's start-up does.</summary>
    private sealed class Starter : Component
    {
        public PlayerManager Player = null!;
        public BotController Bots = null!;

        protected override void OnCreate()
        {
            Managers.Player = Player;
            Managers.Bots = Bots;
            Bots.Initialize();
        }
    }
}
