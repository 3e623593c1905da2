using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// Brings police bots into play around the player's machine from a fixed set of bots under <see cref="botPull"/> (an
/// inactive bot is free). Once started for a level it switches off, every <see cref="spawnTime"/> seconds, the bots too
/// far from the centre, then places the first free bot among the level's allowed ones on ground of the allowed layer.
/// </summary>
public sealed class PoliceManager : Component
{
    /// <summary>Length of the downward spawn ray.</summary>
    public const float SpawnRayLength = 1000f;

    /// <summary>Per level number: how many of the first bots may be used.</summary>
    public int[] maxNumberOfBots = [];

    /// <summary>The parent of the police bots; its children, in order, are the bots.</summary>
    public SceneObject? botPull;

    public float heightOfRaycast = 100f;
    public float minRadiusToSpawn = 50f;
    public float maxRadiusToSpawn = 200f;
    public float spawnTime = 5f;
    public int layerMask = Layers.All;

    /// <summary>Any object of the ground layer on which police may appear; only its layer is used.</summary>
    public SceneObject? allowedLayerObject;

    public int attemptsToFindSpawnPosion = 50;

    public SceneObject[] bots = [];

    /// <summary>The centre of spawning: the player's machine when the pool was set up.</summary>
    public SceneObject? centerOfSpawn;

    /// <summary>The bots this manager switched on and has not yet switched off, in spawn order.</summary>
    public List<SceneObject> activeBots = [];

    public void Init() => InitializeBotPull();

    public void InitializeBotPull()
    {
        activeBots = [];
        centerOfSpawn = Managers.Player?.player;
        if (botPull is null)
        {
            Log.Error("PoliceManager: no bot parent is set; there are no police bots.");
            bots = [];
            return;
        }
        if (!botPull.ActiveSelf)
        {
            botPull.SetActive(true);
        }
        var t = botPull.Transform;
        bots = new SceneObject[t.ChildCount];
        for (int i = 0; i < bots.Length; i++)
        {
            bots[i] = t.GetChild(i).Owner;
        }
    }

    /// <summary>Starts the spawn routine for the given level number.</summary>
    public void EnablePolice(int currentLevel) => StartRoutine(PoliceSpawn(currentLevel));

    public IEnumerator PoliceSpawn(int maxBotindex)
    {
        while (true)
        {
            yield return new WaitSeconds(spawnTime);
            SpawnPass(maxBotindex);
        }
    }

    /// <summary>One period's work: the despawn pass, then at most one bot placed.</summary>
    internal void SpawnPass(int maxBotindex)
    {
        ReturnInPull();
        var bot = GetVacantBot(maxBotindex);
        if (bot is null)
        {
            return;
        }
        var position = FindSpawnPosition();
        if (position is not null)
        {
            activeBots.Add(bot);
            SpawnBot(bot, position);
        }
    }

    /// <summary>Switches off every active bot farther (in three dimensions) than <see cref="maxRadiusToSpawn"/> from the centre.</summary>
    public void ReturnInPull()
    {
        if (centerOfSpawn == null)
        {
            return;
        }
        var centre = centerOfSpawn.Transform.Position;
        float maxSqr = maxRadiusToSpawn * maxRadiusToSpawn;
        for (int i = 0; i < activeBots.Count; i++)
        {
            var bot = activeBots[i];
            if (bot == null || Vector3.DistanceSquared(bot.Transform.Position, centre) > maxSqr)
            {
                bot?.SetActive(false);
                activeBots.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>The first free bot among the first <c>maxNumberOfBots[maxBotIndex]</c>; none (logged) when all of them are out.</summary>
    public SceneObject? GetVacantBot(int maxBotIndex)
    {
        if (maxBotIndex < 0 || maxBotIndex >= maxNumberOfBots.Length)
        {
            Log.Warning($"PoliceManager: no bot count for level {maxBotIndex}.");
            return null;
        }
        int last = Math.Min(maxNumberOfBots[maxBotIndex] - 1, bots.Length - 1);
        for (int i = 0; i < bots.Length; i++)
        {
            if (!bots[i].ActiveSelf)
            {
                return bots[i];
            }
            if (i >= last)
            {
                break;
            }
        }
        Log.Info("There is no vacant bot to spawn");
        return null;
    }

    /// <summary>A ground point of the allowed layer at a random distance and direction from the centre, or none.</summary>
    public Vector3? FindSpawnPosition()
    {
        if (centerOfSpawn != null && allowedLayerObject is not null)
        {
            var centre = centerOfSpawn.Transform.Position;
            int allowed = allowedLayerObject.Layer;
            for (int attempt = 0; attempt < attemptsToFindSpawnPosion; attempt++)
            {
                float distance = Rand.Range(minRadiusToSpawn, maxRadiusToSpawn);
                float angle = Rand.Range(0f, 360f) * Angles.Deg2Rad;
                var origin = centre + new Vector3(distance * MathF.Cos(angle), heightOfRaycast, distance * MathF.Sin(angle));
                if (TrafficRays.Nearest(origin, -Vector3.UnitY, SpawnRayLength, layerMask, false, out var hit) && hit.Layer == allowed)
                {
                    return new Vector3(origin.X, origin.Y - hit.Distance, origin.Z);
                }
            }
        }
        Log.Info("Police Manager couldn't find spawn point for bot");
        return null;
    }

    /// <summary>Puts the bot at the position (its rotation stays) and switches it on.</summary>
    public void SpawnBot(SceneObject bot, Vector3? spawnPosition)
    {
        if (spawnPosition is not { } p)
        {
            return;
        }
        bot.Transform.Position = p;
        bot.SetActive(true);
    }

    public void TurnOffBot(SceneObject? bot)
    {
        if (bot is null)
        {
            Log.Info("Can't turn off bot. It is null");
            return;
        }
        bot.SetActive(false);
    }
}
