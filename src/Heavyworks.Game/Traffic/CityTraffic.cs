using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Core;
using Heavyworks.Game.Traffic;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content.Traffic;

/// <summary>Puts a bot that has just been placed by the spawner (or switched on by the police) onto its path.</summary>
public static class TrafficPlacement
{
    /// <summary>
    /// Moves the agent onto the line from its start node to one of that node's exits, at node height, facing along
    /// it, and makes the exit its next node; so a car spawned anywhere on the street joins its lane going the right
    /// way instead of turning round to reach the nearest node.
    /// </summary>
    public static void PlaceOnPath(CarAI agent)
    {
        // Cars keep to the lanes and walkers to the walkways, whichever kind of node is nearest.
        int ground = agent.Owner.Tag == CarAI.TrafficCarTag ? GameLayers.Road : GameLayers.Sidewalk;
        if (agent.curNode is { } found && found.Layer != ground)
        {
            agent.curNode = Nearest(agent.Transform.Position, ground);
        }
        var start = agent.curNode;
        var exits = start?.GetComponent<Waypoint>()?.possibleNodes;
        if (start is null || exits is null || exits.Length == 0)
        {
            return;
        }
        var next = exits[Rand.Range(0, exits.Length)];
        if (next == null)
        {
            return;
        }
        var a = start.Transform.Position;
        var b = next.Transform.Position;
        var ab = b - a;
        float len = ab.Length();
        if (len < 1e-3f)
        {
            return;
        }
        var dir = ab / len;
        float t = Math.Clamp(Vector3.Dot(agent.Transform.Position - a, dir), 0f, len);
        agent.Transform.Position = a + (dir * t);
        agent.Transform.Rotation = Angles.LookRotation(new Vector3(dir.X, 0f, dir.Z), Vector3.UnitY);
        agent.preNode = start;
        agent.curNode = next;
    }

    /// <summary>The node of the spawner's collection on that layer nearest to <paramref name="p"/>.</summary>
    public static SceneObject? Nearest(Vector3 p, int layer)
    {
        SceneObject? best = null;
        float bestSqr = float.PositiveInfinity;
        foreach (var n in Managers.Bots?.nodes ?? [])
        {
            if (n == null || n.Layer != layer)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(p, n.Transform.Position);
            if (d < bestSqr)
            {
                bestSqr = d;
                best = n;
            }
        }
        return best;
    }
}

/// <summary>
/// The town's traffic in the game scene: the waypoint network, the object pool of cars, pedestrians and popups, the
/// ground markers of the bot sets, the traffic-light stops, and the police with its own
/// cars. It fills the spawner's fields, puts every spawned bot onto its lane or walkway (sending it back when the
/// spot is taken), fills the streets round the player at once when the level opens, and starts the police when the
/// level asks for it (<see cref="StartPolice"/>).
/// </summary>
public sealed class CityTraffic : Component
{
    /// <summary>Pool keys of the cars, as the road's bot set draws them (repeats make a model commoner).</summary>
    public static readonly string[] CarKeys = ["Sedan", "Sedan", "Sedan", "Sedan", "Van", "Van", "Truck", "Bus"];

    /// <summary>Pool keys of the pedestrians, as the sidewalk's bot set draws them.</summary>
    public static readonly string[] WalkerKeys = ["WalkerSlim", "WalkerStocky", "WalkerTall", "WalkerWorker"];

    /// <summary>How many police cars may be out on each level number (index 0 unused), for the levels that start the police.</summary>
    public static readonly int[] PoliceCarsPerLevel = [1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, 3];

    public BotController? bots;
    public MonoPull? pool;
    public PoliceManager? police;
    public TrafficNetwork? network;

    /// <summary>What the traffic gathers round while the level has no machine for the player (the opening view).</summary>
    public SceneObject? centre;

    /// <summary>Bots put on the streets when the level opens, before the spawner's own pace takes over.</summary>
    public int prewarm = 40;

    /// <summary>Inner radius of the ring the opening bots are put in (the player sees the town appear, not bots pop up).</summary>
    public float prewarmMinRadius = 8f;

    /// <summary>
    /// The most of the spawner's limit that walkers may take. Walkers stay in range far longer than cars, which drive
    /// out of it in seconds, so without a cap the streets would empty of cars while the sidewalks fill.
    /// </summary>
    public float walkerShare = 0.45f;

    /// <summary>A bot that has not got anywhere for this long (s), away from the player, is taken back (a knot of traffic undone).</summary>
    public float stuckSeconds = 15f;

    /// <summary>Stuck bots nearer than this to the player (m) stay, so the player never sees one vanish.</summary>
    public float stuckClearance = 40f;

    /// <summary>No bot is placed this close to the player's machine (m).</summary>
    public float playerClearance = 12f;

    private bool policeStarted;
    private float nextCheck;
    private int walkerLayer = -1;
    private BotSet? walkerSet;

    /// <summary>Whether <see cref="StartPolice"/> has run in this scene.</summary>
    public bool PoliceStarted => policeStarted;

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
        police.maxNumberOfBots = [.. PoliceCarsPerLevel];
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

    protected override void OnFirstFrame()
    {
        if (bots is null)
        {
            return;
        }
        bots.OnSpawn += OnSpawned;
        if (bots.player == null && centre is not null)
        {
            bots.player = centre;
        }
        if (police is not null && police.centerOfSpawn == null)
        {
            police.centerOfSpawn = bots.player;
        }
        float min = bots.min_spawn_radius;
        bots.min_spawn_radius = MathF.Min(min, prewarmMinRadius);
        for (int i = 0; i < prewarm * 3 && bots.objects_spawned.Count < Math.Min(prewarm, bots.max_objects); i++)
        {
            bots.Spawn();
        }
        bots.min_spawn_radius = min;
    }

    protected override void OnFrame()
    {
        if (bots is null || Time.TimeSinceStart < nextCheck)
        {
            return;
        }
        nextCheck = Time.TimeSinceStart + 1f;
        KeepWalkersToTheirShare();
        UndoKnots();
    }

    /// <summary>
    /// While walkers hold their share of the limit, the sidewalks' bot set sits out, so the spawner's search passes
    /// over sidewalks and puts cars on the streets instead.
    /// </summary>
    private void KeepWalkersToTheirShare()
    {
        var spawner = bots!;
        if (walkerSet is null)
        {
            foreach (var set in spawner.setOfBot)
            {
                if (set.objectWithAllowedLayer is { Layer: GameLayers.Sidewalk } ground)
                {
                    walkerSet = set;
                    walkerLayer = ground.Layer;
                }
            }
            if (walkerSet is null)
            {
                return;
            }
        }
        int walkers = 0;
        foreach (var n in spawner.objects_spawned)
        {
            if (n.obj.Tag != CarAI.TrafficCarTag)
            {
                walkers++;
            }
        }
        if (walkers >= MathF.Ceiling(spawner.max_objects * walkerShare))
        {
            spawner.botSetDictionary.Remove(walkerLayer);
        }
        else
        {
            spawner.botSetDictionary.TryAdd(walkerLayer, walkerSet);
        }
    }

    /// <summary>Bots that have stood still for <see cref="stuckSeconds"/> out of the player's sight go back to the pool.</summary>
    private void UndoKnots()
    {
        var spawner = bots!;
        var centre = spawner.player?.Transform.Position ?? Vector3.Zero;
        float now = Time.TimeSinceStart;
        var list = spawner.objects_spawned;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var node = list[i];
            if (node.obj.GetComponent<BotProgress>() is not { } progress)
            {
                continue;
            }
            var p = node.position;
            if (Flat(p - progress.lastPosition) > 1f)
            {
                progress.lastPosition = p;
                progress.lastMoved = now;
            }
            else if (now - progress.lastMoved > stuckSeconds && Flat(p - centre) > stuckClearance * stuckClearance && !node.NPC.dontDestroy)
            {
                spawner.ReturnInPull(node);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (bots is not null)
        {
            bots.OnSpawn -= OnSpawned;
        }
    }

    /// <summary>
    /// Starts the police for a level: the manager's bots are taken, and every few seconds a police car joins the
    /// traffic round the player (up to <see cref="PoliceCarsPerLevel"/> of that level). A second call does nothing.
    /// </summary>
    public void StartPolice(int level)
    {
        if (police is null || policeStarted)
        {
            return;
        }
        policeStarted = true;
        police.Init();
        police.centerOfSpawn ??= bots?.player;
        police.EnablePolice(Math.Clamp(level, 0, PoliceCarsPerLevel.Length - 1));
    }

    /// <summary>The traffic of the active scene, if it has any.</summary>
    public static CityTraffic? Current => Scenes.Active?.FindComponent<CityTraffic>();

    /// <summary>Night or day for every bot's lamps (the town's windows and street lamps are the town's own).</summary>
    public static void SetNight(bool night) => BotModels.Shared.SetNight(night);

    private void OnSpawned(CarAI agent)
    {
        TrafficPlacement.PlaceOnPath(agent);
        if (agent.GetComponent<BotProgress>() is { } progress)
        {
            progress.lastPosition = agent.Transform.Position;
            progress.lastMoved = Time.TimeSinceStart;
        }
        if (bots is null || !Crowded(agent))
        {
            return;
        }
        // The spot is taken: the bot goes back, and the period tries a few other spots (still one bot at most).
        var list = bots.objects_spawned;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].NPC, agent))
            {
                bots.ReturnInPull(list[i]);
                break;
            }
        }
        if (respawnTries < SpawnTriesPerPeriod)
        {
            respawnTries++;
            bots.Spawn();
            respawnTries--;
        }
    }

    /// <summary>Spots a period tries when the first ones are taken.</summary>
    private const int SpawnTriesPerPeriod = 4;

    private int respawnTries;

    private bool Crowded(CarAI agent)
    {
        var p = agent.Transform.Position;
        bool car = agent.Owner.Tag == CarAI.TrafficCarTag;
        float room = car ? 6f : 1.5f;
        // A car needs its lane clear ahead and behind for its stopping distance and 5 m, or it spawns into a moving
        // queue; the 5 m are between centres, and between long cars (a bus's nose is 5 m ahead of its centre) the
        // stopping distance is kept free between the ends.
        float stopping = car ? agent.citySpeed * agent.citySpeed / (2f * CarAI.Braking) : 0f;
        float half = HalfLength(agent.Owner);
        float lane = car ? stopping + 5f : 0f;
        var forward = agent.Transform.Forward;

        if (bots!.player is { } player && Flat(player.Transform.Position - p) < playerClearance * playerClearance)
        {
            return true;
        }
        if (agent.CarCollider is { } box)
        {
            MachineShape.Refresh();
            if (MachineShape.Count > 0 && MachineShape.Overlap(Footprint.Of(box, lane)) > 0f)
            {
                return true;
            }
        }
        foreach (var other in bots.objects_spawned)
        {
            if (ReferenceEquals(other.NPC, agent) || !other.obj.ActiveSelf)
            {
                continue;
            }
            var d = other.position - p;
            if (Flat(d) < room * room || (car && other.obj.Tag == CarAI.TrafficCarTag && InLane(d, forward, LaneReach(stopping, half, other.obj))))
            {
                return true;
            }
        }
        if (police is not null)
        {
            foreach (var cop in police.activeBots)
            {
                if (cop != null && cop.ActiveSelf && (Flat(cop.Transform.Position - p) < room * room || InLane(cop.Transform.Position - p, forward, LaneReach(stopping, half, cop))))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether an offset lies in the lane of a car facing <paramref name="forward"/>, within <paramref name="reach"/> ahead or behind.</summary>
    private static bool InLane(Vector3 d, Vector3 forward, float reach)
    {
        float along = (d.X * forward.X) + (d.Z * forward.Z);
        float side = (d.X * forward.Z) - (d.Z * forward.X);
        return MathF.Abs(along) < reach && MathF.Abs(side) < 2.2f;
    }

    /// <summary>How far from a new car's centre another car must be: its stopping distance and 5 m, and never less than the stopping distance between the two boxes' ends.</summary>
    private static float LaneReach(float stopping, float half, SceneObject other) => stopping + MathF.Max(5f, half + HalfLength(other));

    /// <summary>Half the length of a bot's box (none without one).</summary>
    private static float HalfLength(SceneObject bot) => (bot.GetComponent<BoxCollider>()?.Size.Z ?? 0f) * 0.5f;

    private static float Flat(Vector3 d) => (d.X * d.X) + (d.Z * d.Z);
}

/// <summary>Where a bot last got to and when: the traffic takes back bots that stay stuck.</summary>
public sealed class BotProgress : Component
{
    public Vector3 lastPosition;
    public float lastMoved;
}
