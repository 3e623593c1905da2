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

    public void Initialize()
    {
        if (Store.HasKey(FirstRunKey))
        {
            Load();
            return;
        }
        Create();
        Save();
    }

    public void Load()
    {
        firstRun = Store.GetInt(FirstRunKey);
        currentLevel = Store.GetInt(CurrentLevelKey);
        maxLevel = Store.GetInt(MaxLevelKey);
        steeringType = Store.GetString(SteeringTypeKey);
    }

    public void Save()
    {
        Store.SetInt(FirstRunKey, firstRun);
        Store.SetInt(CurrentLevelKey, currentLevel);
        Store.SetInt(MaxLevelKey, maxLevel);
        Store.SetString(SteeringTypeKey, steeringType);
        Store.Flush();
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
