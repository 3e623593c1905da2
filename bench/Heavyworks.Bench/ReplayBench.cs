/*
 * Replays each recorded level twice, first with repeatable physics and then without, and compares
 * the cost of their frames. Run loads a recording and calls Play for both modes, but only the
 * repeatable run counts towards the matches. Play passes its settings through static state of the
 * game, so runs must follow one another and never overlap. A recording that does not match only
 * lowers the count, while one that cannot be loaded stops the benchmark with an exception.
 */
using System.Diagnostics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Replays;

namespace Heavyworks.Bench;

/// <summary>
/// Plays the scripted players' recorded wins of levels 1, 3, 4 and 5 (tests/Heavyworks.Game.Tests/Replays/wins, each
/// recorded while the scripted player won the level in the town's traffic) headlessly: how many ended in their recorded state
/// (<c>replay.matched</c> of <c>replay.total</c>), the recordings' size per minute of play
/// (<c>replay.bytes_per_minute</c>, whole files), and the median frame cost with the physics in its repeatable mode
/// over the cost without it (<c>replay.deterministic_cost_ratio</c>, the same taped input played both ways).
/// </summary>
internal static class ReplayBench
{
    /// <summary>
    /// Each number needs a recording in the wins folder, named with two digits: level 3 is read
    /// from level-03 plus the replay extension.
    /// </summary>
    private static readonly int[] Levels = [1, 3, 4, 5];

    public static void Run(string[] args)
    {
        _ = args;
        Log.MinimumLevel = LogLevel.Error;
        GameScenes.Register();
        var folder = WinsFolder();
        int matched = 0;
        long bytes = 0;
        double minutes = 0;
        // Frame times of all levels go into one list per mode, so a longer recording weighs more
        // in the medians.
        var repeatable = new List<double>();
        var plain = new List<double>();
        foreach (int level in Levels)
        {
            var path = Path.Combine(folder, $"level-{level:00}{Replay.Extension}");
            var replay = Replay.Load(path, GameBindings.CreateDefaults().ControlNames, out var refusal)
                ?? throw new InvalidOperationException(refusal);
            bytes += replay.ToBytes().Length;
            minutes += replay.Seconds / 60.0;
            var (ok, times) = Play(replay, repeatablePhysics: true);
            matched += ok ? 1 : 0;
            repeatable.AddRange(times);
            // Whether this run matched is ignored, as it serves only as the cost baseline.
            plain.AddRange(Play(replay, repeatablePhysics: false).Times);
            Stats.Print($"replay.level_{level}.frames", replay.Frames);
            Stats.Print($"replay.level_{level}.bytes", replay.ToBytes().Length);
            Stats.Print($"replay.level_{level}.matched", ok ? 1 : 0);
        }
        Stats.Print("replay.matched", matched);
        Stats.Print("replay.total", Levels.Length);
        // For example, 3000 bytes over 90 seconds of play are 1.5 minutes and print as 2000.
        Stats.Print("replay.bytes_per_minute", minutes > 0 ? bytes / minutes : 0, "0");
        Stats.Print("replay.frame_ms.median", Stats.Median(repeatable));
        Stats.Print("replay.frame_ms.median_without_repeatable_physics", Stats.Median(plain));
        // Above 1 the repeatable mode costs more: medians of 1.2 ms and 1.0 ms print 1.20.
        Stats.Print("replay.deterministic_cost_ratio", Stats.Median(repeatable) / Stats.Median(plain), "0.00");
    }

    /// <summary>Plays the replay to its end in a fresh game scene; whether it matched and each frame's cost in ms.</summary>
    private static (bool Matched, List<double> Times) Play(Replay replay, bool repeatablePhysics)
    {
        // A new folder for every run keeps saved progress and best times of one run out of the
        // next, and out of the player's own data.
        var data = Path.Combine(Path.GetTempPath(), "heavyworks-replay-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataPaths.Override = data;
        KeyValueStore.ResetDefault();
        BestTimes.ResetDefault();
        Managers.ResetForTests();
        MessengerInternal.ResetForTests();
        QXAdsManager.ResetForTests();
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, 99);
        store.SetInt(DataManager.CurrentLevelKey, replay.Level);
        store.SetInt(DataManager.MaxLevelKey, 20);
        store.SetString(DataManager.SteeringTypeKey, replay.SteeringType);
        // The mode and the replay have to be set before the scene starts below, since the session
        // it creates is read right after.
        PlaySession.RepeatablePhysics = repeatablePhysics;
        PlaySession.NextReplay = replay;
        var times = new List<double>(replay.Frames);
        try
        {
            using var host = new HeadlessHost(replay.FrameTime);
            host.Start(GameManager.GameScene);
            var session = PlaySession.Current!;
            // The loop ends as soon as the session has a verdict. Ten extra frames are allowed for
            // it, so a 600-frame replay takes at most 610 steps, and a verdict still missing then
            // counts as not matched.
            for (int i = 0; i < replay.Frames + 10 && session.Matched is null; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return (session.Matched == true, times);
        }
        finally
        {
            // Runs after a failure too, so no replay, folder or physics mode set here stays behind
            // for later scenes.
            PlaySession.RepeatablePhysics = true;
            PlaySession.NextReplay = null;
            DataPaths.Override = null;
            KeyValueStore.ResetDefault();
            BestTimes.ResetDefault();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string WinsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the program's folder to the one holding the solution file. Parent is null
        // above the root, which ends the search and leads to the exception below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Heavyworks.slnx")))
        {
            dir = dir.Parent;
        }
        return dir is null
            ? throw new DirectoryNotFoundException("The replay benchmark runs from the source tree (it reads tests/Heavyworks.Game.Tests/Replays/wins).")
            : Path.Combine(dir.FullName, "tests", "Heavyworks.Game.Tests", "Replays", "wins");
    }
}
