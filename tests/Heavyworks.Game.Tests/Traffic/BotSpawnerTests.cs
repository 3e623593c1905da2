/*
 * Tests how BotController picks spawn places, keeps to its limit and recycles bots through the
 * MonoPull pool. Start builds a flat world whose ground tells by side what may spawn: road with
 * cars to the east, pavement with walkers to the west, and a roof that belongs to no set. Each
 * test calls it first, then tunes the controller's public fields and either lets time run or calls
 * Spawn, Pass or GetRndSpawnPosition directly. The last test swaps this world for a small street
 * grid to see bots drive.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

public sealed class BotSpawnerTests : IDisposable
{
    private static readonly Vector3 Centre = new(500, 0, 500);
    private readonly TrafficFixture traffic = new();
    private BotController bots = null!;
    private SceneObject machine = null!;
    private MonoPull pool = null!;

    public void Dispose() => traffic.Dispose();

    /// <summary>
    /// Makes a box of ground whose layer decides whether the spawner's rays can hit it. The road
    /// and pavement are 1 m thick with their centre at -0.5, which puts their top at height 0.
    /// </summary>
    private static SceneObject Ground(Scene scene, string name, int layer, Vector3 centre, Vector3 size)
    {
        var g = scene.CreateObject(name);
        g.Layer = layer;
        g.Transform.Position = centre;
        g.AddComponent<BoxCollider>().Size = size;
        return g;
    }

    /// <summary>Road east of the machine, pavement west of it, a roof over the north-east; cars on road, walkers on pavement.</summary>
    private void Start(Action<Scene>? more = null, int ready = 0)
    {
        // The road covers x from 500 to 700 and the pavement 300 to 500, meeting under the
        // machine. The roof spans 520 to 560 on both axes, about 10 m up, so a ray from above
        // meets it before the road.
        traffic.Host.Start(scene =>
        {
            var road = Ground(scene, "Road", TrafficTestCity.RoadLayer, Centre + new Vector3(100, -0.5f, 0), new Vector3(200, 1, 400));
            var walk = Ground(scene, "Pavement", TrafficTestCity.WalkLayer, Centre + new Vector3(-100, -0.5f, 0), new Vector3(200, 1, 400));
            Ground(scene, "Roof", TrafficTestCity.RoofLayer, Centre + new Vector3(40, 10, 40), new Vector3(40, 1, 40));
            machine = TrafficScene.AddMachine(scene, Centre);
            pool = TrafficScene.AddPool(scene, ready, "Car", "Walker");
            bots = TrafficScene.AddManagers(scene, machine, pool, TrafficScene.Set(road, "Car"), TrafficScene.Set(walk, "Walker"));
            more?.Invoke(scene);
        });
    }

    [Fact]
    public void Bots_spawn_one_per_period_in_the_ring_on_ground_of_their_set_and_never_on_a_roof()
    {
        Start();
        var spawned = new List<(CarAI Agent, Vector3 At)>();
        // The place is noted at the moment of spawning, because the bots may move before the
        // checks below.
        bots.OnSpawn += a => spawned.Add((a, a.Transform.Position));

        traffic.Host.StepSeconds(2.6f);
        Assert.Equal(5, spawned.Count);
        traffic.Host.StepSeconds(10f);
        // Ten more seconds add bots up to the limit and no further; equal counts of events and
        // live bots also show that none was sent home meanwhile.
        Assert.Equal(bots.max_objects, spawned.Count);
        Assert.Equal(bots.max_objects, bots.objects_spawned.Count);

        foreach (var (agent, at) in spawned)
        {
            // Distance is measured in plan, leaving height out, and must lie within the ring
            // between the two radii.
            float r = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(Centre.X, Centre.Z));
            Assert.InRange(r, bots.min_spawn_radius, bots.max_spawn_radius);
            Assert.Equal(0f, at.Y); // dropped onto the ground, never onto the roof
            string group = agent.Transform.Parent!.Owner.Name;
            // The pool's group is the bot's parent object, and its name must fit the side of the
            // seam the bot landed on.
            Assert.Equal(at.X >= Centre.X ? "Car" : "Walker", group);
        }
    }

    [Fact]
    public void A_candidate_outside_the_spawn_area_ends_the_search_without_a_log_line()
    {
        Start();
        bots.maxSpawnPositionX = Centre.X - 61f; // the whole ring lies beyond the area's east edge
        traffic.Host.StepSeconds(5f);
        Assert.Empty(bots.objects_spawned);
        Assert.False(traffic.LogLines.Contains("Err"));
        // No ray was cast, so the area is checked before any ground is looked for.
        Assert.Equal(0, RayCounter.NearestCalls);
    }

    [Theory]
    [InlineData(false, 99)] // every draw accepted, no ground a set names: 99 rays, then the 100th draw ends it
    [InlineData(true, 0)]   // no draw is ever outside the inner radius
    public void The_hundredth_draw_ends_the_search_with_Err(bool noDrawAccepted, int rays)
    {
        Start();
        // With the mask on the roof's layer alone, a ray hits the roof or nothing, and neither is
        // ground a set names. No draw can therefore succeed.
        bots.layer_mask = 1 << TrafficTestCity.RoofLayer;
        // An inner radius of 0 accepts every draw, while one equal to the outer radius accepts
        // none, which separates the draws from the rays cast for them.
        bots.min_spawn_radius = noDrawAccepted ? bots.max_spawn_radius : 0f;
        // Reset after Start, so that the count covers just the direct call below.
        RayCounter.NearestCalls = 0;

        var at = bots.GetRndSpawnPosition(out bool error);

        Assert.True(error);
        Assert.Equal(Vector3.Zero, at);
        Assert.Equal(rays, RayCounter.NearestCalls);
        Assert.Single(traffic.LogLines.Lines, l => l.Message == "Err");
    }

    [Fact]
    public void The_despawn_pass_gives_back_every_far_bot_once_but_keeps_those_at_the_distance_or_that_must_stay()
    {
        Start();
        // A long cooldown keeps the timer from spawning, so the bots are exactly those the test
        // asks for.
        bots.respawn_cd = 1000f;
        for (int i = 0; i < 4; i++)
        {
            bots.Spawn();
        }
        Assert.Equal(4, bots.objects_spawned.Count);
        bots.max_objects = 4;
        var before = bots.objects_spawned.ToList();
        bots.Pass(); // all near, limit reached: nothing happens
        Assert.Equal(before, bots.objects_spawned);

        // One bot for each case: on the limit, just past it, far but protected, and plainly far.
        // The second lies at 80.01 m, whose square of about 6401.6 exceeds 6400.
        var (atEdge, beyond, stays, far) = (before[0], before[1], before[2], before[3]);
        var centre = machine.Transform.Position;
        atEdge.obj.Transform.Position = centre + new Vector3(80, 0, 0);      // squared distance 6400 = destroy_radius_sqr
        beyond.obj.Transform.Position = centre + new Vector3(0, 0, -80.01f);
        stays.obj.Transform.Position = centre + new Vector3(900, 0, 0);
        stays.NPC.dontDestroy = true;
        far.obj.Transform.Position = centre + new Vector3(300, 0, 0);
        // Two bots go home and two remain, which is already the new limit, so the same pass has no
        // room for a replacement that would upset the list.
        bots.max_objects = 2;
        bots.Pass();

        // Compared in order: removing two entries must neither skip a neighbour nor reorder those
        // that stay.
        Assert.Equal([atEdge, stays], bots.objects_spawned);
        Assert.False(beyond.obj.ActiveSelf);
        Assert.False(far.obj.ActiveSelf);
        // Being switched off is not enough: the pool's entry must also be marked free, or the
        // object could not be handed out again.
        Assert.All(pool.hash[beyond.pull_key].Where(n => n.obj == beyond.obj || n.obj == far.obj), n => Assert.False(n.active));
    }

    [Fact]
    public void A_pooled_bot_spawned_again_reuses_its_entry_and_its_subscriptions()
    {
        Start();
        bots.respawn_cd = 1000f;
        int inits = 0, spawns = 0, deaths = 0, eaten = 0;
        bots.OnInit += _ => inits++;
        bots.OnSpawn += _ => spawns++;
        bots.OnDeath += _ => deaths++;
        bots.OnEated += _ => eaten++;
        // With one kind of ground in the mask, both spawns ask the pool for the same kind of bot,
        // so the second can get the first one's object back.
        bots.layer_mask = 1 << TrafficTestCity.RoadLayer; // cars only

        bots.Spawn();
        var first = bots.objects_spawned.Single();
        bots.ReturnInPull(first);
        Assert.Empty(bots.objects_spawned);
        bots.Spawn();
        var again = bots.objects_spawned.Single();

        Assert.Same(first, again); // the pool hands out its earliest free object, and the entry is kept
        Assert.Single(bots.all_inited_npc);
        Assert.Equal(1, inits);
        Assert.Equal(2, spawns);
        Assert.True(again.inited);

        // Detaching counts as a death but leaves the bot in the list; attaching, further down,
        // counts as eaten and returns it to the pool.
        again.NPC.RaiseDetached();
        Assert.Equal(1, deaths); // one subscription, however often spawned
        Assert.Contains(again, bots.objects_spawned);
        again.NPC.RaiseAttached();
        Assert.Equal(1, eaten);
        Assert.DoesNotContain(again, bots.objects_spawned);
        Assert.False(again.obj.ActiveSelf);
    }

    [Fact]
    public void Spawned_bots_find_their_nearest_node_and_drive_the_test_city()
    {
        TrafficTestCity city = null!;
        traffic.Host.Start(scene =>
        {
            city = TrafficTestCity.Build(scene, streets: 4, spacing: 48f);
            // The machine stands one and a half street spacings along both axes, 1.5 × 48 = 72.
            machine = TrafficScene.AddMachine(scene, new Vector3(72, 0, 72));
            pool = TrafficScene.AddPool(scene, 2, "Car");
            bots = TrafficScene.AddManagers(scene, machine, pool, TrafficScene.Set(city.Road, "Car"));
        });
        Assert.Equal(city.Nodes.Count, bots.nodes.Length);
        traffic.Host.StepSeconds(20f);

        var agents = bots.GetSpawnedObjects();
        Assert.Equal(bots.max_objects, agents.Count);
        // A bot counts as driving when it is active and has a current node. Half of them suffice,
        // as others may have just spawned or be without a node.
        int driving = agents.Count(a => a.Owner.ActiveSelf && a.curNode != null);
        Assert.True(driving >= agents.Count / 2, $"{driving} of {agents.Count} bots driving");
        foreach (var a in agents.Where(a => a.Owner.ActiveSelf))
        {
            // The distance to the closest node stands for the distance to the street; 12 m is a
            // quarter of the spacing, so a bot that strayed deep into a block fails.
            float toStreet = city.Nodes.Min(n => Vector3.Distance(n.Transform.Position, a.Transform.Position));
            Assert.True(toStreet < 12f, $"{a.Owner.Name} is {toStreet} m from the nearest node");
        }
    }
}
