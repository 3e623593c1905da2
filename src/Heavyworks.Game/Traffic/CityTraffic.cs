using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// The town's traffic in the game scene (laid out by <see cref="CityTrafficBuilder"/>): it puts every spawned bot
/// onto its lane or walkway (sending it back when the spot is taken), fills the streets round the player at once when
/// the level opens, keeps walkers to their share, takes back bots caught in a knot, and starts the police when the
/// level asks for it (<see cref="StartPolice"/>).
/// </summary>
public sealed class CityTraffic : Component
{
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
    /// traffic round the player (up to the level's police cars in the level file). A second call does nothing.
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
        police.EnablePolice(Math.Clamp(level, 0, Math.Max(0, police.maxNumberOfBots.Length - 1)));
    }

    /// <summary>The traffic of the active scene, if it has any.</summary>
    public static CityTraffic? Current => Scenes.Active?.FindComponent<CityTraffic>();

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
