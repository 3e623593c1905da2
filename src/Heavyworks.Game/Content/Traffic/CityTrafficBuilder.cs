using Heavyworks.Engine;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.Traffic;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content.Traffic;

/// <summary>
/// Lays the town's traffic into the game scene: the waypoint network, the object pool of cars, pedestrians and
/// popups, the ground markers of the bot sets, the traffic-light stops, and the police with its own cars; it fills the
/// spawner's fields for the town. <see cref="CityTraffic"/> runs it.
/// </summary>
public static class CityTrafficBuilder
{
    /// <summary>Pool keys of the cars, as the road's bot set draws them (repeats make a model commoner).</summary>
    public static readonly string[] CarKeys = ["Sedan", "Sedan", "Sedan", "Sedan", "Van", "Van", "Truck", "Bus"];

    /// <summary>Pool keys of the pedestrians, as the sidewalk's bot set draws them.</summary>
    public static readonly string[] WalkerKeys = ["WalkerSlim", "WalkerStocky", "WalkerTall", "WalkerWorker"];

    /// <summary>
    /// Lays the traffic into a scene that holds the town: everything under a root object "Traffic", and the fields of
    /// <paramref name="spawner"/> (the manager object's bot spawner) set for the town.
    /// </summary>
    public static CityTraffic Build(Scene scene, CityInstance city, BotController spawner)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(spawner);
        var root = scene.CreateObject("Traffic");
        var traffic = root.AddComponent<CityTraffic>();
        traffic.network = TrafficNetwork.Build(scene, city.Layout, root.Transform);
        LinkSignals(city, traffic.network);

        // Any object of a layer tells a bot set its ground; these two carry nothing else.
        var road = scene.CreateObject("Road Ground", root.Transform);
        road.Layer = GameLayers.Road;
        var sidewalk = scene.CreateObject("Sidewalk Ground", root.Transform);
        sidewalk.Layer = GameLayers.Sidewalk;

        traffic.pool = BuildPool(scene, root.Transform);
        traffic.centre = scene.CreateObject("Traffic Centre", root.Transform);

        var grid = city.Layout.StreetGrid.Inflate(CityLayout.SidewalkWidth);
        spawner.pull = traffic.pool;
        spawner.setOfBot =
        [
            new BotSet { objectWithAllowedLayer = road, keys = [.. CarKeys], density = 3 },
            new BotSet { objectWithAllowedLayer = sidewalk, keys = [.. WalkerKeys], density = 2 },
        ];
        spawner.minSpawnPositionX = grid.MinX;
        spawner.minSpawnPositionZ = grid.MinZ;
        spawner.maxSpawnPositionX = grid.MaxX;
        spawner.maxSpawnPositionZ = grid.MaxZ;
        spawner.min_spawn_radius = 30f;
        spawner.max_spawn_radius = 65f;
        spawner.destroy_radius_sqr = 110f * 110f;
        spawner.max_objects = 40;
        spawner.respawn_cd = 0.15f;
        // Roofs and yards are in the mask so a ray over a building finds the roof and is turned down.
        spawner.layer_mask = GameLayers.WalkableMask | (1 << GameLayers.Building);
        traffic.bots = spawner;

        var policeObj = scene.CreateObject("Police", root.Transform);
        var cars = scene.CreateObject("Police Cars", policeObj.Transform);
        for (int i = 0; i < 3; i++)
        {
            TrafficBots.Car(scene, cars.Transform, $"Police {i + 1}", CarModel.Police);
        }
        var police = policeObj.AddComponent<PoliceManager>();
        police.botPull = cars;
        police.maxNumberOfBots = LevelTable.Current.PoliceCarsPerLevel();
        police.allowedLayerObject = road;
        police.layerMask = spawner.layer_mask;
        police.minRadiusToSpawn = 50f;
        police.maxRadiusToSpawn = 150f;
        police.spawnTime = 6f;
        traffic.police = police;
        return traffic;
    }

    /// <summary>
    /// The pool: one group per bot key with its template (child 0) and ready-made copies, all switched off, and the
    /// "Popup" group of floating messages.
    /// </summary>
    public static MonoPull BuildPool(Scene scene, Transform parent)
    {
        var obj = scene.CreateObject("Bot Pool", parent);
        void Cars(string key, CarModel model, int ready)
        {
            var group = scene.CreateObject(key, obj.Transform);
            for (int i = 0; i <= ready; i++)
            {
                TrafficBots.Car(scene, group.Transform, i == 0 ? key + " Template" : $"{key} {i}", model);
            }
        }
        void Walkers(string key, WalkerShape shape, int ready)
        {
            var group = scene.CreateObject(key, obj.Transform);
            for (int i = 0; i <= ready; i++)
            {
                TrafficBots.Walker(scene, group.Transform, i == 0 ? key + " Template" : $"{key} {i}", shape);
            }
        }
        Cars("Sedan", CarModel.Sedan, 14);
        Cars("Van", CarModel.Van, 7);
        Cars("Truck", CarModel.Truck, 4);
        Cars("Bus", CarModel.Bus, 4);
        Walkers("WalkerSlim", WalkerShape.Slim, 6);
        Walkers("WalkerStocky", WalkerShape.Stocky, 6);
        Walkers("WalkerTall", WalkerShape.Tall, 6);
        Walkers("WalkerWorker", WalkerShape.Worker, 5);

        var popups = scene.CreateObject(InGamePopup.PoolKey, obj.Transform);
        for (int i = 0; i <= 4; i++)
        {
            var p = scene.CreateObject(i == 0 ? "Popup Template" : $"Popup {i}", popups.Transform);
            p.SetActive(false);
            var text = p.AddComponent<Heavyworks.Engine.Rendering.WorldText>();
            text.Size = 1.2f;
            text.Billboard = true;
            p.AddComponent<InGamePopup>().text = text;
        }
        return obj.AddComponent<MonoPull>();
    }

    /// <summary>
    /// Each signalled junction's stops join its lights: the town's <see cref="TrafficLight"/> of the junction holds
    /// the stop lines of the lanes along X and the kerbs of the crossings over the Z street as direction A, the
    /// others as direction B, and sets them red with its lamps.
    /// </summary>
    private static void LinkSignals(CityInstance city, TrafficNetwork network)
    {
        foreach (var junction in city.Layout.Paths.Junctions)
        {
            if (!junction.Signalled || city.SignalAt(junction.Id) is not { } light)
            {
                continue;
            }
            var (a, b) = network.StopsAt(junction.Id);
            light.stopsA = [.. light.stopsA, .. a];
            light.stopsB = [.. light.stopsB, .. b];
            foreach (var stop in a.Concat(b))
            {
                stop.trafficLight = light.Owner;
            }
        }
    }
}
