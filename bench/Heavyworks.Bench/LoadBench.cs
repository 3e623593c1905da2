using System.Diagnostics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Core;

namespace Heavyworks.Bench;

/// <summary>
/// Loading the game scene: building the whole scene of a level (town, machines, every level's objects, HUD, traffic,
/// managers and the level set-up), and the managed memory after one restart and after a hundred, which must not grow
/// when nothing of an old scene (listeners, routines, objects) is left behind.
/// </summary>
public static class LoadBench
{
    public static void Run(string[] args)
    {
        int restarts = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100;
        var folder = Path.Combine(Path.GetTempPath(), "heavyworks-bench-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.Override = folder;
        KeyValueStore.ResetDefault();
        GameScenes.Register();
        CityBuilder.GetModel();   // the town's model is made once per run, before the menu shows

        var times = new List<double>();
        var clock = new Stopwatch();
        for (int level = 1; level <= 6; level++)
        {
            using var host = new HeadlessHost();
            var store = KeyValueStore.Default;
            store.SetInt(DataManager.FirstRunKey, 99);
            store.SetInt(DataManager.CurrentLevelKey, level);
            store.SetInt(DataManager.MaxLevelKey, 20);
            clock.Restart();
            host.Start(GameManager.GameScene);
            times.Add(clock.Elapsed.TotalMilliseconds);
            host.Step(2);
        }
        Stats.Print("load.game_scene_ms.median", Stats.Median(times));
        Stats.Print("load.game_scene_ms.max", times.Max());

        using (var host = new HeadlessHost())
        {
            host.Start(GameManager.GameScene);
            host.Step(5);
            Restart(host);
            double afterOne = Managed();
            for (int i = 1; i < restarts; i++)
            {
                Restart(host);
            }
            double afterAll = Managed();
            Stats.Print("load.managed_mb_after_1_reload", afterOne, "0.0");
            Stats.Print($"load.managed_mb_after_{restarts}_reloads", afterAll, "0.0");
            Stats.Print("load.managed_growth_percent", (afterAll - afterOne) / afterOne * 100.0, "0.0");
        }
        DataPaths.Override = null;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The restart button's way: the game scene loads itself again; a few frames run in the new one.</summary>
    private static void Restart(HeadlessHost host)
    {
        Scenes.Load(GameManager.GameScene);
        host.Step(3);
    }

    private static double Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
