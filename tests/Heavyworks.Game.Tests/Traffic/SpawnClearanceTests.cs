using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Core;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

/// <summary>What stands round the spot a car is about to spawn on.</summary>
public enum SpawnSurroundings
{
    CarJustAhead,
    CarJustBehind,
    BusJustBehind,
    MachineJustAhead,
    ClearLane,
}

public sealed class SpawnClearanceTests : IDisposable
{
    private static readonly Vector3 Centre = new(500, 0, 500);

    /// <summary>The opposite lane, one lane width to the east.</summary>
    private const float OppositeLaneX = 3.5f;

    private readonly TrafficFixture traffic = new();
    private Vector3? spot;

    public void Dispose() => traffic.Dispose();

    /// <summary>One node a metre along a straight lane, each leading to the next.</summary>
    private static void Lane(Scene scene, float x, float dirZ)
    {
        var lane = new List<Waypoint>();
        for (float along = -80f; along <= 80f; along += 1f)
        {
            var node = TrafficTestCity.AddNode(scene, null, Centre + new Vector3(x, 0.5f, along * dirZ), dirZ > 0 ? 0f : 180f);
            node.Owner.Layer = GameLayers.Road;
            node.manual = true;
            lane.Add(node);
        }
        for (int i = 0; i < lane.Count; i++)
        {
            lane[i].possibleNodes = i + 1 < lane.Count ? [lane[i + 1].Owner] : [null, null, null, null];
        }
    }

    /// <summary>
    /// A northbound lane through the machine and a southbound one beside it, a pool of 4 m cars driving 6 m/s, and the
    /// town's traffic placing and checking every spawn. The spawn ray finds road only at <see cref="spot"/>.
    /// </summary>
    private BotController Start()
    {
        BotController bots = null!;
        traffic.Host.Start(scene =>
        {
            var road = scene.CreateObject("Road");
            road.Layer = TrafficTestCity.RoadLayer;
            Lane(scene, 0f, 1f);
            Lane(scene, OppositeLaneX, -1f);
            var machine = TrafficScene.AddMachine(scene, Centre);
            var pool = TrafficScene.AddPool(scene, 8, "Car");
            bots = TrafficScene.AddManagers(scene, machine, pool, TrafficScene.Set(road, "Car"));
            var town = scene.CreateObject("Traffic").AddComponent<CityTraffic>();
            town.bots = bots;
            town.prewarm = 0;
            TrafficRays.Nearest = (Vector3 origin, Vector3 dir, float max, int mask, bool triggers, out TrafficHit hit) =>
            {
                hit = spot is { } s ? new TrafficHit(road, false, s, 1f) : default;
                return spot is not null;
            };
        });
        traffic.Host.Step();
        return bots;
    }

    /// <summary>Spawns at <paramref name="at"/> and returns the new car, if the spawner let one out.</summary>
    private CarAI? SpawnAt(BotController bots, Vector3 at)
    {
        int before = bots.objects_spawned.Count;
        spot = at;
        bots.Spawn();
        spot = null;
        return bots.objects_spawned.Count > before ? bots.objects_spawned[^1].NPC : null;
    }

    private CarAI Blocker(BotController bots, Vector3 at, float length = 4f)
    {
        var car = SpawnAt(bots, at) ?? throw new InvalidOperationException($"the blocker at {at} was not let out");
        var box = car.CarCollider!;
        box.Size = box.Size with { Z = length };
        return car;
    }

    // The test cars stop in 3.6 m from 6 m/s: another car's centre must be 8.6 m off, and its end 3.6 m off the new car's.
    [Theory]
    [InlineData(SpawnSurroundings.CarJustAhead, false)]     // its tail 4 m off the new car's nose
    [InlineData(SpawnSurroundings.CarJustBehind, false)]    // its nose 4 m off the new car's tail
    [InlineData(SpawnSurroundings.BusJustBehind, false)]    // an 11 m bus whose centre is 10 m back: its nose 2.5 m off the tail, short of 3.6 m
    [InlineData(SpawnSurroundings.MachineJustAhead, false)] // the machine's rear 8 m ahead of the nose, past the player clearance
    [InlineData(SpawnSurroundings.ClearLane, true)]         // cars 18 m ahead and behind and one 8 m ahead in the opposite lane
    public void A_car_spawns_only_into_a_lane_clear_for_its_stopping_distance_and_has_its_box_from_the_first_frame(SpawnSurroundings around, bool spawns)
    {
        var bots = Start();
        var lane = Centre + new Vector3(0f, 0f, -40f);
        switch (around)
        {
            case SpawnSurroundings.CarJustAhead:
                Blocker(bots, lane + new Vector3(0, 0, 8f));
                break;
            case SpawnSurroundings.CarJustBehind:
                Blocker(bots, lane + new Vector3(0, 0, -8f));
                break;
            case SpawnSurroundings.BusJustBehind:
                Blocker(bots, lane + new Vector3(0, 0, -10f), 10.9f);
                break;
            case SpawnSurroundings.MachineJustAhead:
                lane = Centre + new Vector3(0f, 0f, -13f);
                break;
            case SpawnSurroundings.ClearLane:
                Blocker(bots, lane + new Vector3(0, 0, 18f));
                Blocker(bots, lane + new Vector3(0, 0, -18f));
                Blocker(bots, lane + new Vector3(OppositeLaneX, 0, 8f));
                break;
        }
        var standing = bots.objects_spawned.Select(n => n.obj).ToList();

        var car = SpawnAt(bots, lane);

        if (!spawns)
        {
            Assert.Null(car);
            Assert.Equal(standing, bots.objects_spawned.Select(n => n.obj));
            Assert.DoesNotContain(traffic.Host.Scene.FindAllWithTag(CarAI.TrafficCarTag), o => o.ActiveInHierarchy && !standing.Contains(o));
            return;
        }
        Assert.NotNull(car);
        Assert.Equal(lane.Z, car.Transform.Position.Z, 0.01f);
        Assert.Equal(Centre.X, car.Transform.Position.X, 0.01f);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.99f, $"the car faces {car.Transform.Forward}, not along its lane");
        Assert.True(car.CarCollider!.Enabled, "the car came out without its box");
        Assert.Equal(0, car.Holders);
        traffic.Host.Step();
        Assert.True(car.Owner.ActiveInHierarchy);
        Assert.True(car.CarCollider.Enabled, "the car lost its box on its first frame");
    }
}
