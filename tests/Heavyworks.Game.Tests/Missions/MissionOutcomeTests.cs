/*
 * Checks how the mission manager turns progress, crashes and direct calls into a win or a loss,
 * and what it saves. Each test builds its own MissionRig with chosen levels and targets, drives
 * the manager, and reads the outcomes the rig has counted.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Missions;

public sealed class MissionOutcomeTests
{
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, 1, "Mission progress: 3/3")]
    [InlineData(new[] { 2, 2 }, 0, "Mission progress: 4/3")]
    public void The_level_is_won_only_when_the_count_equals_the_target(int[] steps, int wins, string lastLine)
    {
        using var rig = new MissionRig(targets: [3]);
        foreach (var s in steps)
        {
            rig.Missions.ChangeMissionProgress(s);
        }
        Assert.Equal(wins, rig.Wins);
        // Winning pauses the game by setting the time scale to 0; an undecided level keeps running
        // at 1.
        Assert.Equal(wins == 1 ? 0f : 1f, rig.Game.Host.Time.Scale);
        Assert.Equal(lastLine, rig.Game.LogLines.Lines.Last(l => l.Message.StartsWith("Mission progress", StringComparison.Ordinal)).Message);
    }

    [Theory]
    [InlineData(2, 2, 3)] // the highest unlocked level opens the next one
    [InlineData(1, 2, 2)] // replaying an earlier level unlocks nothing
    [InlineData(3, 3, 3)] // nor does winning the last level
    public void Winning_unlocks_and_saves_the_next_level_only_from_the_highest_unlocked_one(int level, int maxLevel, int savedMax)
    {
        using var rig = new MissionRig(level: level, maxLevel: maxLevel, targets: [1, 1, 1]);
        rig.Missions.ChangeMissionProgress(1);
        Assert.Equal(1, rig.Wins);
        Assert.Equal(savedMax, KeyValueStore.Default.GetInt(DataManager.MaxLevelKey));
    }

    [Fact]
    public void A_loss_pauses_and_saves_nothing()
    {
        using var rig = new MissionRig(level: 2, maxLevel: 2, targets: [1, 1, 1]);
        rig.Missions.LoseMission();
        Assert.Equal(1, rig.Losses);
        Assert.Equal(0, rig.Wins);
        Assert.Equal(0f, rig.Game.Host.Time.Scale);
        Assert.Equal(2, KeyValueStore.Default.GetInt(DataManager.MaxLevelKey));
    }

    [Fact]
    public void A_crash_shows_its_notice_for_one_second_of_real_time_then_loses_even_while_paused()
    {
        using var rig = new MissionRig();
        rig.Missions.CagroCrashed();
        Assert.Equal([true], rig.CrashNotices);
        rig.Game.Host.Time.Scale = 0f;
        // Time is still counted at scale 0, so 0.9 s leaves the notice up and 0.2 s more takes it
        // past its one second.
        rig.Game.Host.StepSeconds(0.9f);
        Assert.Equal(0, rig.Losses);
        rig.Game.Host.StepSeconds(0.2f);
        Assert.Equal([true, false], rig.CrashNotices);
        Assert.Equal(1, rig.Losses);
    }

    [Fact]
    public void A_decided_level_stays_decided_when_a_crash_notice_ends_after_the_win()
    {
        using var rig = new MissionRig(targets: [1]);
        rig.Missions.CagroCrashed();
        rig.Missions.CagroCrashed();
        rig.Missions.ChangeMissionProgress(1);
        rig.Game.Host.StepSeconds(1.5f);
        // Each of the two crashes runs its own notice to the end, but neither ending turns the win
        // into a loss.
        Assert.Equal([true, true, false, false], rig.CrashNotices);
        Assert.Equal((1, 0), (rig.Wins, rig.Losses));
        // Completing a level that is already won must not report a second win.
        rig.Missions.CompleteMission();
        Assert.Equal(1, rig.Wins);
    }
}
