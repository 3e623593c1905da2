using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests;

/// <summary>A game host without a window that keeps the settings the game asked it to apply.</summary>
public sealed class RecordingGameHost : GameHost
{
    public List<(bool Fullscreen, int Width, int Height)> Applied { get; } = [];

    public override void ApplySettings(UserSettings changed) => Applied.Add((changed.Fullscreen, changed.WindowWidth, changed.WindowHeight));
}

/// <summary>A headless game with a fresh data folder of its own and a log of its own lines.</summary>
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
        Host = new HeadlessHost(host: GameHost);
        Log.AddScopedSink(LogLines);
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    /// <summary>What the game gets from its program: options, settings and the monitor, as a test sets them.</summary>
    public RecordingGameHost GameHost { get; } = new();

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
        Log.RemoveScopedSink(LogLines);
        // Forget this folder's stores before leaving it.
        KeyValueStore.ResetDefault();
        BestTimes.ResetDefault();
        DataPaths.Override = null;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
