using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// Keeps the city around the player's machine populated. Every <see cref="respawn_cd"/> seconds it gives back to the
/// pool every bot farther than the despawn distance, then, below the limit, spawns one bot at a random point of the
/// ring around the player, dropped onto the ground; the ground's layer picks the bot set and so the kind of bot.
/// </summary>
public sealed class BotController : Component, IManager
{
    /// <summary>A pooled bot as the spawner knows it; made once per pooled object and reused at every spawn.</summary>
    public sealed class NPCNode
    {
        public SceneObject obj;
        public string pull_key;
        public bool inited;
        private readonly CarAI npc;

        public NPCNode(SceneObject obj, string pull_key, CarAI npc)
        {
            this.obj = obj;
            this.pull_key = pull_key;
            this.npc = npc;
        }

        public CarAI NPC => npc;

        /// <summary>The bot's current world position.</summary>
        public Vector3 position => obj.Transform.Position;
    }

    /// <summary>Height above the player at which the spawn ray starts.</summary>
    public const float _aux_height = 1000f;

    /// <summary>Length of the downward spawn ray: from 1000 above the player to 500 below.</summary>
    public const float SpawnRayLength = 1500f;

    /// <summary>Draws the spawn-point search may spend in all.</summary>
    public const int SpawnDrawBudget = 100;

    public event System.Action<CarAI>? OnDeath;

    public event System.Action<CarAI>? OnInit;

    public event System.Action<CarAI>? OnSpawn;

    public event System.Action<CarAI>? OnEated;

    /// <summary>Every waypoint node of the scene, gathered at initialisation.</summary>
    public SceneObject[] nodes = [];

    public float minSpawnPositionX = 0f;
    public float minSpawnPositionZ = 0f;
    public float maxSpawnPositionX = 1000f;
    public float maxSpawnPositionZ = 1000f;

    /// <summary>Outer radius of the spawn ring.</summary>
    public float max_spawn_radius = 120f;

    /// <summary>Inner radius of the spawn ring.</summary>
    public float min_spawn_radius = 60f;

    /// <summary>Squared distance from the player beyond which a bot is given back.</summary>
    public float destroy_radius_sqr = 150f * 150f;

    /// <summary>The most bots out at one time.</summary>
    public int max_objects = 40;

    /// <summary>Period of the despawn-and-spawn pass, seconds.</summary>
    public float respawn_cd = 0.5f;

    /// <summary>Layers the downward spawn ray sees.</summary>
    public int layer_mask = Layers.All;

    public BotSet[] setOfBot = [];

    /// <summary>The object pool that holds the bots.</summary>
    public MonoPull? pull;

    public List<NPCNode> objects_spawned = [];

    public List<NPCNode> all_inited_npc = [];

    /// <summary>The player's machine: the centre of spawning and despawning.</summary>
    public SceneObject? player;

    public BotSet? currentBotSet;

    public Dictionary<int, BotSet> botSetDictionary = [];

    private Routine? routine;

    /// <summary>Prepares the pool, gathers the nodes, takes the player's machine, starts the routine and files the bot sets by layer.</summary>
    public void Initialize()
    {
        if (pull is null)
        {
            Log.Warning("BotController: no object pool is set; no bots will be spawned.");
        }
        else
        {
            pull.Init();
        }
        nodes = [.. Scene.FindAllWithTag(Waypoint.NodeTag)];
        objects_spawned = [];
        all_inited_npc = [];
        player = Managers.Player?.player;
        if (player is null)
        {
            Log.Warning("BotController: the player has no machine; bots are spawned once one is set.");
        }
        if (routine is not null)
        {
            StopRoutine(routine);
        }
        routine = pull is null ? null : StartRoutine(SpawnRoutine());
        botSetDictionary = [];
        foreach (var set in setOfBot)
        {
            if (set?.objectWithAllowedLayer is null)
            {
                Log.Warning("BotController: a bot set names no ground object and is left out.");
                continue;
            }
            int layer = set.objectWithAllowedLayer.Layer;
            if (!botSetDictionary.TryAdd(layer, set))
            {
                Log.Warning($"BotController: two bot sets name layer {layer}; the first one keeps it.");
            }
        }
    }

    private IEnumerator SpawnRoutine()
    {
        var wait = new WaitSeconds(respawn_cd);
        while (true)
        {
            yield return wait;
            Pass();
        }
    }

    /// <summary>One period's work: the despawn pass, then at most one spawn.</summary>
    internal void Pass()
    {
        player ??= Managers.Player?.player;
        if (player == null)
        {
            return;
        }
        var centre = player.Transform.Position;
        for (int i = 0; i < objects_spawned.Count; i++)
        {
            var node = objects_spawned[i];
            if (Vector3.DistanceSquared(node.position, centre) > destroy_radius_sqr && !node.NPC.dontDestroy)
            {
                ReturnInPull(node);
                i--;
            }
        }
        if (objects_spawned.Count < max_objects)
        {
            Spawn();
        }
    }

    /// <summary>Gives a bot back to the pool (which switches it off) and takes it off the list of bots out.</summary>
    public void ReturnInPull(NPCNode node)
    {
        pull?.Return(node.obj, node.pull_key);
        objects_spawned.Remove(node);
    }

    /// <summary>Spawns one bot at a random ground point of the ring, from the bot set of that ground.</summary>
    public void Spawn()
    {
        if (pull is null)
        {
            return;
        }
        var point = GetRndSpawnPosition(out bool error);
        if (error)
        {
            return;
        }
        var key = GetRndObject();
        if (key is null)
        {
            return;
        }
        var obj = pull.Pop(key);
        obj.Transform.Position = point;

        var entry = FindInited(obj);
        if (entry is null)
        {
            var agent = obj.GetComponent<CarAI>();
            if (agent is null)
            {
                Log.Error($"BotController: pooled object '{obj.Name}' under key \"{key}\" has no CarAI; it goes back to the pool.");
                pull.Return(obj, key);
                return;
            }
            entry = new NPCNode(obj, key, agent);
            all_inited_npc.Add(entry);
            agent.OnDestroy += OnNPCDestroy;
            agent.OnDetached += OnNPCDie;
            agent.OnAttached += OnNPCEaten;
            entry.inited = true;
            OnInit?.Invoke(agent);
        }
        objects_spawned.Add(entry);
        entry.NPC.Init();
        OnSpawn?.Invoke(entry.NPC);
    }

    /// <summary>
    /// A random point of the ring around the player, dropped onto ground that a bot set names. Fails (with
    /// <paramref name="error"/> set and the zero vector) when the 100 draws are used up — logged as "Err" — or at once
    /// when a candidate lies outside the spawn area.
    /// </summary>
    public Vector3 GetRndSpawnPosition(out bool error)
    {
        error = false;
        if (player == null)
        {
            error = true;
            return Vector3.Zero;
        }
        var centre = player.Transform.Position;
        float minSqr = min_spawn_radius * min_spawn_radius;
        int draws = 0;
        while (true)
        {
            Vector2 d;
            while (true)
            {
                d = Rand.InsideUnitCircle * max_spawn_radius;
                draws++;
                bool accepted = d.LengthSquared() > minSqr;
                if (draws >= SpawnDrawBudget)
                {
                    error = true;
                    Log.Warning("Err");
                    return Vector3.Zero;
                }
                if (accepted)
                {
                    break;
                }
            }

            var candidate = centre + new Vector3(d.X, _aux_height, d.Y);
            if (candidate.X < minSpawnPositionX || candidate.X > maxSpawnPositionX
                || candidate.Z < minSpawnPositionZ || candidate.Z > maxSpawnPositionZ)
            {
                error = true;
                return Vector3.Zero;
            }

            TrafficHit? hit = TrafficRays.Nearest(candidate, -Vector3.UnitY, SpawnRayLength, layer_mask, false, out var h) ? h : null;
            if (AllowedSetOfBots(hit))
            {
                return hit!.Value.Point;
            }
        }
    }

    /// <summary>Whether a bot set names the layer of the hit object; if so it becomes <see cref="currentBotSet"/>.</summary>
    public bool AllowedSetOfBots(TrafficHit? hit)
    {
        if (hit is not { } h || !botSetDictionary.TryGetValue(h.Layer, out var set))
        {
            return false;
        }
        currentBotSet = set;
        return true;
    }

    /// <summary>One of the current bot set's pool keys, each with equal chance; none when the set has no keys.</summary>
    public string? GetRndObject()
    {
        var keys = currentBotSet?.keys;
        if (keys is null || keys.Length == 0)
        {
            Log.Warning("BotController: the bot set has no pool keys.");
            return null;
        }
        return keys[Rand.Range(0, keys.Length)];
    }

    public void OnNPCEaten(CarAI sender)
    {
        foreach (var node in objects_spawned)
        {
            if (node.obj == sender.Owner)
            {
                ReturnInPull(node);
                OnEated?.Invoke(node.NPC);
                return;
            }
        }
    }

    public void OnNPCDestroy(CarAI sender)
    {
        foreach (var node in objects_spawned)
        {
            if (ReferenceEquals(node.NPC, sender))
            {
                ReturnInPull(node);
                return;
            }
        }
    }

    public void OnNPCDie(CarAI sender) => OnDeath?.Invoke(sender);

    /// <summary>Gives every bot out back to the pool, in spawn order.</summary>
    public void Clear()
    {
        foreach (var node in objects_spawned)
        {
            pull?.Return(node.obj, node.pull_key);
        }
        objects_spawned.Clear();
    }

    /// <summary>The agents of the bots that are out, in spawn order.</summary>
    public List<CarAI> GetSpawnedObjects()
    {
        var list = new List<CarAI>(objects_spawned.Count);
        foreach (var node in objects_spawned)
        {
            list.Add(node.NPC);
        }
        return list;
    }

    private NPCNode? FindInited(SceneObject obj)
    {
        foreach (var n in all_inited_npc)
        {
            if (ReferenceEquals(n.obj, obj))
            {
                return n;
            }
        }
        return null;
    }
}
