/*
 * Checks replay files from three sides: the stored wins must play back to their recorded state,
 * altered files must be refused with a fitting reason, and the lose panel must save a readable
 * file. PlayBack hands a replay to PlaySession before the rig opens its level, then steps until
 * the session says whether the end state matched. The stored files are found from the repository
 * root and also supply the theory's cases. The refusal test derives its bad files from a good one
 * and writes them to the fixture's data folder.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Replays;
using Heavyworks.Game.Tests.Levels;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Replays;

/// <summary>
/// The scripted players' recorded wins (Replays/wins, made as docs/replays.md says) play back headlessly to their win
/// and to the recorded state; a file that is not a replay of this build is refused with a reason.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, then goes down
    /// to the stored wins. If no parent holds it, dir ends as null and the getter throws.
    /// </summary>
    private static string WinsFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Heavyworks.slnx")))
            {
                dir = dir.Parent;
            }
            return Path.Combine(dir!.FullName, "tests", "Heavyworks.Game.Tests", "Replays", "wins");
        }
    }

    /// <summary>
    /// Sorted by ordinal file name, because the file system promises no order and the level test
    /// compares the whole sequence.
    /// </summary>
    private static string[] WinFiles =>
        [.. Directory.GetFiles(WinsFolder, "*" + Replay.Extension).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    public static TheoryData<string> Wins() => new(WinFiles);

    /// <summary>Plays a replay in the game scene until it has played all its frames; the session at its end.</summary>
    private static (bool? Matched, string Outcome, int Level) PlayBack(Replay replay)
    {
        // Set before the rig is built, since the session takes its replay up as the level opens;
        // the Same assertion below confirms that it did.
        PlaySession.NextReplay = replay;
        try
        {
            using var rig = new GameSceneRig(replay.Level);
            var session = PlaySession.Current!;
            Assert.Same(replay, session.Playing);
            // Matched stays null until the session has compared the end state. Ten spare frames
            // bound the loop, so a session that gives no verdict returns null and fails the
            // caller's assertion instead of hanging.
            for (int i = 0; i < replay.Frames + 10 && session.Matched is null; i++)
            {
                rig.Host.Step();
            }
            return (session.Matched, rig.Missions.Outcome, rig.Missions.currentMission);
        }
        finally
        {
            PlaySession.NextReplay = null;
        }
    }

    [Fact]
    public void Every_level_has_a_recorded_win()
    {
        // Two-digit numbers make ordinal order equal numeric order, level-02 before level-10. A
        // missing, extra or misnamed file breaks the equality.
        Assert.Equal(Enumerable.Range(1, 20).Select(n => $"level-{n:00}{Replay.Extension}"), WinFiles);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_recorded_win_plays_back_to_its_win_and_its_recorded_state(string file)
    {
        var replay = Replay.Load(Path.Combine(WinsFolder, file), GameBindings.CreateDefaults().ControlNames, out var refusal);
        Assert.True(replay is not null, refusal);
        Assert.Equal("won", replay.Outcome);
        // The outcome and level come from the live mission after playback, not from the file, so
        // the win is really played again.
        var (matched, outcome, level) = PlayBack(replay);
        Assert.Equal(replay.Level, level);
        Assert.Equal("won", outcome);
        Assert.True(matched, $"{file}: the replay of level {replay.Level} ended in another state than the recorded one");
    }

    [Fact]
    public void A_damaged_cut_foreign_or_other_build_file_is_refused_with_its_reason()
    {
        using var game = new GameFixture();
        var controls = GameBindings.CreateDefaults().ControlNames;
        var good = Replay.Read(File.ReadAllBytes(Path.Combine(WinsFolder, "level-01" + Replay.Extension)));
        var bytes = good.ToBytes();
        var flipped = (byte[])bytes.Clone();
        // Flips a single bit in the middle byte of a copy, leaving the good bytes intact for the
        // cut case.
        flipped[bytes.Length / 2] ^= 0x40;
        var cases = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("flipped", flipped, "damaged"),
            ("cut", bytes[..(bytes.Length - 40)], "damaged"),
            ("text", "not a replay at all"u8.ToArray(), "not a Heavyworks replay"),
            ("empty", [], "not a Heavyworks replay"),
            ("other build", (good with { Build = "0.0.1-other" }).ToBytes(), "recorded by version 0.0.1-other"),
            ("other controls", (good with { Controls = [.. good.Controls.Skip(1)] }).ToBytes(), "another set of controls"),
        };
        // The last two cases are encoded anew from a changed record, so they are whole files
        // refused for their content, while the flipped and cut ones fail as damaged.
        foreach (var (name, data, reason) in cases)
        {
            var path = Path.Combine(game.DataFolder, name + Replay.Extension);
            File.WriteAllBytes(path, data);
            Assert.Null(Replay.Load(path, controls, out var refusal));
            Assert.Contains(reason, refusal);
            Assert.StartsWith($"The replay {path} cannot be played: ", refusal);
        }
        Assert.Null(Replay.Load(Path.Combine(game.DataFolder, "missing" + Replay.Extension), controls, out var missing));
        Assert.Contains("no such file", missing);
    }

    [Fact]
    public void Save_replay_on_the_lose_panel_writes_the_play_into_replays_under_the_level_and_date()
    {
        PlaySession.NextSeed = 99;
        string path;
        try
        {
            using var rig = new GameSceneRig(4);
            rig.ReadSlides();
            rig.Missions.LoseMission();
            rig.Step();
            Assert.True(rig.Lost);
            // The V key presses the panel's save button, which exists once the mission is lost;
            // SavedPath then tells where the file went.
            rig.Tap(Engine.Input.Key.V);
            var button = rig.Hud.losePanel!.GetComponentInChildren<SaveReplayButton>()!;
            Assert.NotNull(button.SavedPath);
            path = button.SavedPath!;
            Assert.Equal(Path.Combine(DataPaths.DataFolder, "replays"), Path.GetDirectoryName(path));
            Assert.Matches(@"level-04-\d{4}-\d{2}-\d{2}-\d{6}\.hwreplay$", path);
            var saved = Replay.Read(File.ReadAllBytes(path));
            Assert.Equal("lost", saved.Outcome);
            Assert.Equal(AppInfo.Version, saved.Build);
        }
        finally
        {
            PlaySession.NextSeed = null;
        }
    }
}
