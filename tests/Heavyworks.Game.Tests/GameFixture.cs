using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests;

/// <summary>A headless game with a fresh data folder and clean process-wide state.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "heavyworks-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        DataPaths.Override = DataFolder;
        KeyValueStore.ResetDefault();
        BestTimes.ResetDefault();
        Managers.ResetForTests();
        MessengerInternal.ResetForTests();
        Host = new HeadlessHost();
        Log.AddSink(LogLines);
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Adds the nine managers to an object, in the given order of types (any order works).</summary>
    public static void AddManagers(SceneObject obj, params Type[] order)
    {
        Type[] all = order.Length > 0 ? order :
        [
            typeof(AudioManager), typeof(TextManager), typeof(BotController), typeof(CargoManager), typeof(MissionManager),
            typeof(PlayerManager), typeof(GameManager), typeof(DataManager), typeof(TimeManager),
        ];
        foreach (var t in all)
        {
            obj.AddComponent((Component)Activator.CreateInstance(t)!);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        // The menu's settings panel loads the player's settings for the whole process: leave none behind.
        GameInput.Reset();
        Log.RemoveSink(LogLines);
        DataPaths.Override = null;
        KeyValueStore.ResetDefault();
        BestTimes.ResetDefault();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
