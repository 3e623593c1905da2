using Heavyworks.Engine;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Core;

/// <summary>
/// The player's saved progress, mirrored from four keys of the key-value store: the tutorial counter, the level to
/// play next, the highest unlocked level and the steering type.
/// </summary>
public sealed class DataManager : Component, IManager
{
    public const string FirstRunKey = "FirstRun";
    public const string CurrentLevelKey = "CurrentLevel";
    public const string MaxLevelKey = "MaxLevel";
    public const string SteeringTypeKey = "SteeringType";
    public const string DefaultSteeringType = "Arrow";

    private static readonly string[] ProgressKeys = [FirstRunKey, CurrentLevelKey, MaxLevelKey, SteeringTypeKey];

    public int firstRun;
    public int currentLevel;
    public int maxLevel;
    public string steeringType = "";

    /// <summary>The store behind the fields; the process-wide one unless a test gives another.</summary>
    public KeyValueStore Store
    {
        get => store ?? KeyValueStore.Default;
        set => store = value;
    }

    private KeyValueStore? store;

    /// <summary>
    /// Loads the saved progress, or saves the defaults on a fresh installation (none of the four keys stored). A
    /// record with some keys missing or unreadable keeps the others and is saved again repaired.
    /// </summary>
    public void Initialize()
    {
        if (!Array.Exists(ProgressKeys, Store.HasKey))
        {
            Create();
            Save();
        }
        else if (Load() > 0)
        {
            Save();
        }
        // A recorded play notes the progress it starts from; a replay takes the progress it was recorded with.
        Replays.PlaySession.Current?.StartWith(this);
    }

    /// <summary>
    /// Reads the four keys into the fields. A key that is missing, of the wrong kind, or (for the tutorial counter and
    /// the highest unlocked level, both counted from 1) below 1 takes its default, with one warning naming every key
    /// so replaced. Returns how many keys were replaced.
    /// </summary>
    public int Load()
    {
        var replaced = new List<string>();
        firstRun = ReadCount(FirstRunKey, replaced);
        currentLevel = Store.TryGetInt(CurrentLevelKey, out var level) ? level : Replace(CurrentLevelKey, 1, replaced);
        maxLevel = ReadCount(MaxLevelKey, replaced);
        steeringType = Store.TryGetString(SteeringTypeKey, out var steering) ? steering : Replace(SteeringTypeKey, DefaultSteeringType, replaced);
        if (replaced.Count > 0)
        {
            Log.Warning($"Saved progress was missing or could not read {string.Join(", ", replaced)}; those start from their defaults and the rest is kept.");
        }
        return replaced.Count;
    }

    private int ReadCount(string key, List<string> replaced) =>
        Store.TryGetInt(key, out var value) && value >= 1 ? value : Replace(key, 1, replaced);

    private static T Replace<T>(string key, T value, List<string> replaced)
    {
        replaced.Add($"\"{key}\" (now {value})");
        return value;
    }

    public void Save()
    {
        if (Replays.PlaySession.IsReplay)
        {
            return;
        }
        Store.SetInt(FirstRunKey, firstRun);
        Store.SetInt(CurrentLevelKey, currentLevel);
        Store.SetInt(MaxLevelKey, maxLevel);
        Store.SetString(SteeringTypeKey, steeringType);
        if (!Store.Flush())
        {
            SaveProblem.Report(Store.LastFailure ?? "the file could not be written");
        }
    }

    public void IncreaseMaxLevel()
    {
        maxLevel++;
        Save();
    }

    public void IncreaseFirstRun()
    {
        firstRun++;
        Save();
    }

    public void IncreaseCurrentLevel()
    {
        currentLevel++;
        Save();
    }

    public void ResetCurrentLevel()
    {
        currentLevel = 1;
        Save();
    }

    public void SetSteeringType(string param)
    {
        steeringType = param;
        Save();
    }

    /// <summary>Deletes every key of the store (not only these four); the fields stay as they are and nothing is saved.</summary>
    public void Clear() => Store.DeleteAll();

    private void Create()
    {
        firstRun = 1;
        currentLevel = 1;
        maxLevel = 1;
        steeringType = DefaultSteeringType;
    }
}
