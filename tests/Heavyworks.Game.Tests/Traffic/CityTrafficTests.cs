using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

/// <summary>A careful driver: along one lane at a steady speed, waiting while a bot stands in the way.</summary>
public sealed class LaneDriver : Component
{
    public Vector3 direction = Vector3.UnitX;
    public float speed = 7f;
    public Vector3 halfSize = new(1.3f, 1.5f, 3f);
    public Func<IEnumerable<SceneObject>> others = () => [];

    protected override void OnFrame()
    {
        var step = direction * (speed * Time.DeltaTime);
        var ahead = Transform.Position + (direction * 4f);
        foreach (var o in others())
        {
            var d = o.Transform.Position - ahead;
            float along = Vector3.Dot(d, direction);
            float side = MathF.Abs(Vector3.Dot(d, new Vector3(direction.Z, 0, -direction.X)));
            if (along > -4f && along < 8f && side < 3f)
            {
                return;
            }
        }
        Transform.Position += step;
    }
}

public sealed class CityTrafficTests : IDisposable
{
    private readonly GameFixture game = new();

    public CityTrafficTests()
    {
        GameScenes.Register();
        // The scene seeds the random draws as it is built (where and which bots spawn): the same every run.
        Rand.Seed(77);
        Heavyworks.Game.Replays.PlaySession.NextSeed = 77;
    }

    public void Dispose()
    {
        Heavyworks.Game.Replays.PlaySession.NextSeed = null;
        game.Dispose();
    }

    private static SceneObject AddMachine(Scene scene, Vector3 at, Vector3 size)
    {
        var machine = scene.CreateObject("Machine");
        machine.Tag = CarAI.PlayerTag;
        machine.Layer = GameLayers.Player;
        machine.Transform.Position = at;
        machine.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        var box = machine.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        return machine;
    }

    /// <summary>Whether two boxes standing on the ground overlap in plan (separating axes of two rectangles).</summary>
    private static bool Overlap(Transform a, Vector3 aSize, Vector3 aCentre, Transform b, Vector3 bSize, Vector3 bCentre)
    {
        Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var pa = Flat(a.TransformPoint(aCentre));
        var pb = Flat(b.TransformPoint(bCentre));
        Vector2[] axes = [Vector2.Normalize(Flat(a.Right)), Vector2.Normalize(Flat(a.Forward)), Vector2.Normalize(Flat(b.Right)), Vector2.Normalize(Flat(b.Forward))];
        float Extent(Transform t, Vector3 size, Vector2 axis) =>
            (MathF.Abs(Vector2.Dot(Vector2.Normalize(Flat(t.Right)), axis)) * size.X * 0.5f)
            + (MathF.Abs(Vector2.Dot(Vector2.Normalize(Flat(t.Forward)), axis)) * size.Z * 0.5f);
        foreach (var axis in axes)
        {
            if (MathF.Abs(Vector2.Dot(pb - pa, axis)) > Extent(a, aSize, axis) + Extent(b, bSize, axis))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The game scene's town, machines and traffic with no level to set up, so the machine a test puts in stays the player's.</summary>
    private static void BuildTownWithoutLevels(Scene scene)
    {
        var t = LevelTable.Current;
        LevelScene.Build(scene, new LevelFile
        {
            cargo = t.cargo,
            platform = t.platform,
            terrain = t.terrain,
            filmPlayer = t.filmPlayer,
            filmCamera = t.filmCamera,
        }, LevelTexts.Current);
    }

    [Fact]
    public void The_police_take_their_cars_per_level_from_the_level_file_and_a_level_without_a_count_allows_one()
    {
        PoliceManager police = null!;
        game.Host.Start(scene =>
        {
            BuildTownWithoutLevels(scene);
            police = scene.FindComponent<PoliceManager>()!;
        });
        Assert.Equal([1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, 3], police.maxNumberOfBots);

        var table = LevelTable.Parse("""{ "levels": [ { "level": 1, "machine": "Truck", "police": 4 }, { "level": 2, "machine": "Truck" } ] }""");
        Assert.Equal([1, 4, 1], table.PoliceCarsPerLevel());
    }

    [Fact]
    public void A_minute_of_town_traffic_round_a_machine_driving_a_street_keeps_clear_of_it_and_all_goes_home_when_it_leaves()
    {
        var machineSize = new Vector3(2.6f, 3f, 6.5f);
        SceneObject machine = null!;
        CityTraffic traffic = null!;
        BotController bots = null!;
        float laneZ = CityLayout.StreetCentreZ(2) - (CityLayout.LaneWidth * 0.5f);
        game.Host.Start(scene =>
        {
            BuildTownWithoutLevels(scene);
            machine = AddMachine(scene, new Vector3(-170f, 0f, laneZ), machineSize);
            machine.Transform.Rotation = Angles.Euler(0, 90, 0);
            scene.Find(ManagerObject.Name)!.GetComponent<PlayerManager>()!.player = machine;
            traffic = scene.FindComponent<CityTraffic>()!;
            bots = scene.FindComponent<BotController>()!;
            var driver = machine.AddComponent<LaneDriver>();
            driver.others = () => bots.objects_spawned.Select(n => n.obj).Where(o => o.ActiveInHierarchy)
                .Concat(traffic.police!.activeBots.Where(o => o.ActiveInHierarchy));
        });
        traffic.StartPolice(12);

        var seen = new HashSet<SceneObject>();
        var start = new Dictionary<SceneObject, Vector3>();
        int most = 0;
        long carsOut = 0, walkersOut = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            game.Host.Step();
            most = Math.Max(most, bots.objects_spawned.Count);
            if (frame >= 600)
            {
                carsOut += bots.objects_spawned.Count(n => n.obj.Tag == CarAI.TrafficCarTag);
                walkersOut += bots.objects_spawned.Count(n => n.obj.Tag != CarAI.TrafficCarTag);
            }
            foreach (var bot in bots.objects_spawned.Select(n => n.obj).Concat(traffic.police!.activeBots))
            {
                if (!bot.ActiveInHierarchy)
                {
                    continue;
                }
                if (seen.Add(bot))
                {
                    start[bot] = bot.Transform.Position;
                }
                var box = bot.GetComponent<BoxCollider>()!;
                Assert.False(Overlap(machine.Transform, machineSize, new Vector3(0, 1.5f, 0), bot.Transform, box.Size, box.Center),
                    $"{bot.Name} at {bot.Transform.Position} is inside the machine at {machine.Transform.Position} (frame {frame})");
            }
        }

        Assert.DoesNotContain(game.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(bots.max_objects, most);
        // Streets and sidewalks both stay busy: on average at least a third of the limit each.
        Assert.True(carsOut / 3000.0 > bots.max_objects / 3.0, $"{carsOut / 3000.0:0.0} cars out on average");
        Assert.True(walkersOut / 3000.0 > bots.max_objects / 3.0, $"{walkersOut / 3000.0:0.0} walkers out on average");
        Assert.True(machine.Transform.Position.X > -170f + 100f, $"the machine only got to {machine.Transform.Position}");
        // The town is alive: most bots seen got somewhere, cars and walkers alike, and the police came.
        var travelled = seen.Where(b => Vector3.Distance(start[b], b.Transform.Position) > 8f).ToList();
        Assert.True(travelled.Count > seen.Count / 2, $"{travelled.Count} of {seen.Count} bots moved");
        Assert.Contains(travelled, b => b.Tag == CarAI.TrafficCarTag);
        Assert.Contains(travelled, b => b.Tag != CarAI.TrafficCarTag);
        Assert.NotEmpty(traffic.police!.activeBots);

        // The machine leaves the town; within a few passes every bot and police car is back.
        machine.Transform.Position = new Vector3(5000f, 0f, 5000f);
        game.Host.StepSeconds(8f);
        Assert.Empty(bots.objects_spawned);
        var pool = traffic.pool!;
        foreach (var (key, entries) in pool.hash)
        {
            Assert.All(entries, e => Assert.False(e.active || e.obj.ActiveSelf, $"{e.obj.Name} of {key} is still out"));
        }
        Assert.All(traffic.police!.bots, b => Assert.False(b.ActiveSelf, $"{b.Name} is still out"));
        Assert.DoesNotContain(game.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A truck-sized machine standing in (or creeping through) a junction of the town with its traffic on, as shipped:
    /// cars come at it from every arm and knot round it, walkers cross in front of it. Every car or walker that stands
    /// next to it (within 2 m of its box, and not at a red light) gets moving again within 15 s, no bot enters it, and
    /// a machine creeping on gets across the junction. Each case runs with two seeds of the town's random draws, so
    /// that it meets two different crowds.
    /// </summary>
    [Theory]
    [InlineData("its nose into the junction from the west", -74.6f, 66f, 90f, 0f, 77)]
    [InlineData("its nose into the junction from the west", -74.6f, 66f, 90f, 0f, 5)]
    [InlineData("across the junction's middle", -68f, 68f, 45f, 0f, 77)]
    [InlineData("creeping through from the west", -80f, 66f, 90f, 1.5f, 77)]
    [InlineData("creeping through from the west", -80f, 66f, 90f, 1.5f, 5)]
    public void Bots_round_a_machine_in_a_junction_get_moving_again_and_never_enter_it(string where, float x, float z, float heading, float creep, int seed)
    {
        _ = where;
        Rand.Seed(seed);
        Heavyworks.Game.Replays.PlaySession.NextSeed = seed;
        var machineSize = new Vector3(2.6f, 3f, 8.2f);
        SceneObject machine = null!;
        BotController bots = null!;
        game.Host.Start(scene =>
        {
            BuildTownWithoutLevels(scene);
            machine = AddMachine(scene, new Vector3(x, 0f, z), machineSize);
            machine.Transform.Rotation = Angles.Euler(0, heading, 0);
            scene.Find(ManagerObject.Name)!.GetComponent<PlayerManager>()!.player = machine;
            bots = scene.FindComponent<BotController>()!;
            if (creep > 0f)
            {
                var driver = machine.AddComponent<LaneDriver>();
                driver.direction = Vector3.Transform(Vector3.UnitZ, machine.Transform.Rotation);
                driver.speed = creep;
                driver.others = () => bots.objects_spawned.Select(n => n.obj).Where(o => o.ActiveInHierarchy);
            }
        });
        var start = machine.Transform.Position;
        var machineBox = machine.GetComponent<BoxCollider>()!;
        var still = new Dictionary<CarAI, (Vector3 At, float Since)>();
        float longest = 0f;
        string who = "";
        for (int frame = 0; frame < 150 * 60; frame++)
        {
            game.Host.Step();
            float now = game.Host.Time.TimeSinceStart;
            var print = Footprint.Of(machineBox);
            foreach (var node in bots.objects_spawned)
            {
                var bot = node.NPC;
                if (!node.obj.ActiveInHierarchy || bot.CarCollider is not { } box)
                {
                    still.Remove(bot);
                    continue;
                }
                var own = Footprint.Of(box);
                float depth = Footprint.Overlap(own, print);
                Assert.True(depth <= 0.15f, $"{node.obj.Name} at {bot.Transform.Position} is {depth:0.00} m inside the machine (t {now:0.0})");
                if (depth < -2f || bot.RedStop is not null)
                {
                    still.Remove(bot);
                    continue;
                }
                var p = bot.Transform.Position;
                if (!still.TryGetValue(bot, out var s) || Vector3.DistanceSquared(s.At, p) > 0.3f * 0.3f)
                {
                    still[bot] = (p, now);
                }
                else if (now - s.Since > longest)
                {
                    longest = now - s.Since;
                    who = $"{node.obj.Name} at {p} (speed {bot.speed}, held {bot.Holders}, blocked {bot.BlockedFor:0.0}, shift {bot.Shift}, back {bot.BackLeft}, wait {bot.WaitForMove}, paused {bot.Paused}, node {bot.curNode?.Name} from {bot.preNode?.Name}, free {bot.LastMove}, on {bot.IsActiveAndEnabled})";
                }
            }
        }
        Assert.True(longest <= 15f, $"{who} stood {longest:0.0} s next to the machine");
        if (creep > 0f)
        {
            Assert.True(Vector3.Distance(start, machine.Transform.Position) > 30f, $"the machine only got to {machine.Transform.Position}");
        }
    }

    [Fact]
    public void A_bot_stuck_for_long_out_of_the_players_sight_goes_home_and_one_in_sight_stays()
    {
        BotController bots = null!;
        SceneObject machine = null!;
        game.Host.Start(scene =>
        {
            BuildTownWithoutLevels(scene);
            machine = AddMachine(scene, new Vector3(-20f, 0f, -2f), new Vector3(2.6f, 3f, 6.5f));
            scene.Find(ManagerObject.Name)!.GetComponent<PlayerManager>()!.player = machine;
            bots = scene.FindComponent<BotController>()!;
        });
        game.Host.Step(2);
        var far = bots.objects_spawned[0];
        var near = bots.objects_spawned[1];
        var farAt = new Vector3(60f, 0.5f, 40f);
        foreach (var (node, at) in new[] { (far, farAt), (near, new Vector3(-20f, 0.5f, 25f)) })
        {
            node.NPC.Enabled = false; // frozen where it stands
            node.obj.Transform.Position = at;
        }

        game.Host.StepSeconds(12f);
        Assert.Contains(far, bots.objects_spawned);
        // The spawner hands a bot out again with the same node, so the far one may be back at once, somewhere else:
        // gone from where it stood is gone home.
        Assert.True(game.Host.StepUntil(() => !bots.objects_spawned.Contains(far) || Vector3.Distance(far.position, farAt) > 1f, 6f),
            $"the far bot still stands at {far.position}");
        Assert.Contains(near, bots.objects_spawned);
    }

    [Fact]
    public void The_network_runs_with_its_lanes_walkers_keep_to_sidewalks_and_stops_follow_the_lights()
    {
        game.Host.Start("Game");
        game.Host.Step();
        var traffic = game.Host.Scene.FindComponent<CityTraffic>()!;
        var net = traffic.network!;
        var layout = CityBuilder.GetModel().Layout;
        var carNodes = net.CarNodes.Select(n => n.Owner).ToHashSet();
        var walkNodes = net.WalkNodes.Select(n => n.Owner).ToHashSet();

        foreach (var node in net.CarNodes)
        {
            Assert.True(node.manual && node.Owner.Tag == Waypoint.NodeTag && node.Owner.Layer == GameLayers.Road, node.Owner.Name);
            Assert.NotEmpty(node.possibleNodes);
            foreach (var exit in node.possibleNodes)
            {
                Assert.NotNull(exit);
                Assert.Contains(exit, carNodes);
                // No link runs against the way the node faces, which is its lane's direction.
                var d = exit.Transform.Position - node.Transform.Position;
                Assert.True(Vector3.Dot(d, node.Transform.Forward) > 0.5f, $"{node.Owner.Name} → {exit.Name} goes backwards");
            }
        }
        foreach (var lane in layout.Paths.Lanes)
        {
            var nodes = net.LaneNodes(lane.Id);
            Assert.All(nodes, n => Assert.True(Vector3.Dot(n.Transform.Forward, lane.Direction) > 0.99f));
            for (int i = 0; i + 1 < nodes.Count; i++)
            {
                Assert.Same(nodes[i + 1].Owner, Assert.Single(nodes[i].possibleNodes));
            }
            // At the stop line a car may go on into at least one other street, and never straight back.
            var turns = nodes[^1].possibleNodes;
            Assert.NotEmpty(turns);
        }

        var world = game.Host.Scene.GetSystem<PhysicsWorld>()!;
        foreach (var node in net.WalkNodes)
        {
            Assert.Equal(GameLayers.Sidewalk, node.Owner.Layer);
            Assert.NotEmpty(node.possibleNodes);
            Assert.All(node.possibleNodes, e => Assert.Contains(e!, walkNodes));
            // Walkers are solid from their spawn on, so the ray looks past them at the ground.
            Assert.True(world.Raycast(node.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, ~(1 << GameLayers.Traffic), false, out var hit),
                $"nothing under {node.Owner.Name}");
            Assert.True(hit.Object.Layer == GameLayers.Sidewalk, $"{node.Owner.Name} stands on {Layers.NameOf(hit.Object.Layer)} ({hit.Object.Name})");
        }
        Assert.Contains(net.WalkNodes, n => n.actionNode);

        // Over two light cycles, every stop is red exactly when its traffic may not go: stop lines while their own
        // axis has no green, kerbs while the street they cross has it (they walk with the other axis).
        var lights = game.Host.Scene.FindComponents<TrafficLight>();
        Assert.NotEmpty(lights);
        var stops = layout.Paths.Stops;
        int checkedStops = 0;
        for (int frame = 0; frame < 60 * 50; frame++)
        {
            game.Host.Step();
            foreach (var stop in stops)
            {
                var light = lights.First(s => s.Owner.Name == "Junction" + stop.Junction);
                Assert.Equal(light.IsRedFor(stop.Axis == StreetAxis.X), net.LaneNodes(stop.Lane)[^1].redLight);
                checkedStops++;
            }
            foreach (var junction in layout.Paths.Junctions.Where(j => j.Signalled))
            {
                var light = lights.First(s => s.Owner.Name == "Junction" + junction.Id);
                var (a, b) = net.StopsAt(junction.Id);
                Assert.Contains(a, w => walkNodes.Contains(w.Owner));
                Assert.All(a, w => Assert.Equal(light.IsRedFor(true), w.redLight));
                Assert.All(b, w => Assert.Equal(light.IsRedFor(false), w.redLight));
            }
        }
        Assert.True(checkedStops > 0);
    }
}
