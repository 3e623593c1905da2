/*
 * Checks how a level is set up, won, lost and restarted by building a SetupRig for one level and
 * reading what it left behind: active scene objects, the recorded HUD calls, event listeners and
 * saved values. The set-up has already run when the rig is built, so several tests assert without
 * stepping the host. Progress is then driven either directly through ChangeMissionProgress or by
 * broadcasting the bucket events the level listens to. Managers, KeyValueStore.Default and
 * Messenger are static and shared, so each rig is held in a using and disposed before another is
 * built.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Levels;

public sealed class LevelSetupTests
{
    /// <summary>
    /// Per level: the cargo staged, whether the task target is wired, the bucket event listened to, what must go into
    /// the truck, and the HUD calls (with firstRun 99 no tutorial is due, so tutorial levels show their text).
    /// </summary>
    [Theory]
    [InlineData(1, null, false, "SCOOP_EMPTIED", "", "drive button|text -1|drive interface")]
    [InlineData(2, null, false, "EARTH_IN_TRUCK", "Ground", "drive button|text -1|drive interface")]
    [InlineData(3, null, true, null, "", "text -1|drive interface")]
    [InlineData(4, "piles", true, null, "", "drive button|text -1|drive interface")]
    [InlineData(5, null, false, null, "", "drive button|text -1|drive interface")]
    [InlineData(6, null, true, null, "", "drive button|text -1|drive interface")]
    [InlineData(7, null, false, null, "", "text -1|drive interface")]
    [InlineData(8, null, false, null, "", "drive button|text -1|drive interface")]
    [InlineData(9, "panels", true, null, "", "drive button|text -1|drive interface")]
    [InlineData(10, null, false, null, "", "drive button|text -1|drive interface")]
    [InlineData(11, "roof", true, null, "", "drive button|text -1|drive interface")]
    [InlineData(12, null, false, null, "", "text -1|drive interface")]
    [InlineData(13, null, false, null, "", "drive button|text -1|drive interface")]
    [InlineData(14, "roof", true, null, "", "drive button|text -1|drive interface")]
    [InlineData(15, null, false, null, "", "text -1|drive interface")]
    [InlineData(16, null, false, "EARTH_IN_TRUCK", "Garbage", "drive button|text -1|drive interface")]
    [InlineData(17, "garbage", true, null, "", "drive button|text -1|drive interface")]
    [InlineData(18, "panels", true, null, "", "drive button|text -1|drive interface")]
    [InlineData(19, null, false, null, "", "text -1|drive interface")]
    [InlineData(20, null, false, null, "", "drive button|text -1|drive interface")]
    public void Each_level_wires_its_own_objective(int level, string? cargo, bool taskTarget, string? listened, string inTruck, string hud)
    {
        using var rig = new SetupRig(level, firstRun: 99);

        Assert.True(rig.Missions.IsSetUp);
        // Levels count from 1 and the arrays from 0, so level 4 owns missionObjects[3]; the next
        // line requires the objects of the other levels to be switched off.
        Assert.True(rig.Missions.missionObjects[level - 1]!.ActiveSelf);
        Assert.All(rig.Missions.missionObjects.Where((_, i) => i != level - 1), o => Assert.False(o!.ActiveSelf));
        // Goes through the whole set of cargo, so a null row demands that none is active, while
        // level 4 demands "piles" and nothing else.
        foreach (var (name, set) in rig.Cargo)
        {
            Assert.Equal(name == cargo, set.ActiveSelf);
        }
        // The active cargo must also have been moved onto the platform. Rows without cargo have no
        // key to look up, so they skip this.
        if (cargo is not null)
        {
            Assert.Equal(Managers.Cargo.platform!.Transform.Position, rig.Cargo[cargo].Transform.Position);
        }
        Assert.Equal(taskTarget, rig.Task.Owner.ActiveSelf);
        // The position matters only when the target is wired: it must sit on the finish child of
        // this level's own mission object.
        if (taskTarget)
        {
            var finish = rig.Missions.missionObjects[level - 1]!.FindChild(MissionManager.PositionFinishName)!;
            Assert.Equal(finish.Transform.Position, rig.Task.Transform.Position);
        }
        // Both events are checked in every row, so null means neither may have a listener, and
        // level 2 must listen to EARTH_IN_TRUCK but not to SCOOP_EMPTIED.
        Assert.Equal(listened == GameEvents.SCOOP_EMPTIED, rig.Listens(GameEvents.SCOOP_EMPTIED));
        Assert.Equal(listened == GameEvents.EARTH_IN_TRUCK, rig.Listens(GameEvents.EARTH_IN_TRUCK));
        Assert.Equal(inTruck, rig.Missions.smthInTruck);
        // Joining the calls into one string makes their order and number count too; an extra or
        // repeated HUD call fails the row.
        Assert.Equal(hud, string.Join("|", rig.Hud.Calls));
        Assert.Equal(0, rig.Missions.currentProgress);
    }

    /// <summary>
    /// One sample level per machine. The mission type and the vehicle type are separate enums, so
    /// both are compared along with the machine object itself.
    /// </summary>
    [Theory]
    [InlineData(MissionManager.MissionType.Excavator, VehicleType.Excavator, 1)]
    [InlineData(MissionManager.MissionType.Truck, VehicleType.Truck, 3)]
    [InlineData(MissionManager.MissionType.Crane, VehicleType.Crane, 4)]
    [InlineData(MissionManager.MissionType.ConcreteMixer, VehicleType.ConcreteMixer, 5)]
    public void The_level_machine_becomes_the_player_at_its_start_pose(MissionManager.MissionType type, VehicleType vehicle, int level)
    {
        using var rig = new SetupRig(level);
        rig.Game.Host.Step();
        var machine = rig.Machines[vehicle];
        Assert.Equal(type, rig.Missions.currentMissionType);
        Assert.Same(machine, Managers.Player.player);
        Assert.True(machine.ActiveSelf);
        Assert.Equal(vehicle, Managers.Player.currentType);
        var start = rig.Missions.startPositions[level - 1]!;
        Assert.Equal(start.Position, machine.Transform.Position);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of rounding, while the position above must match
        // exactly.
        Assert.True(System.Numerics.Quaternion.Dot(start.Rotation, machine.Transform.Rotation) > 0.9999f);
        Assert.All(rig.Machines.Where(m => m.Key != vehicle), m => Assert.False(m.Value.ActiveSelf));
    }

    [Fact]
    public void Above_twenty_a_level_only_gets_its_drive_interface()
    {
        // The table is stretched to 21 rows, with one more mission type appended for the new
        // level. With the usual table a saved 21 would fall back to level 1 instead.
        using var rig = new SetupRig(21, levels: 21, configure: m => m.missionTypes = [.. m.missionTypes, MissionManager.MissionType.Truck]);
        Assert.Equal("drive interface", string.Join("|", rig.Hud.Calls));
        Assert.True(rig.Missions.missionObjects[20]!.ActiveSelf);
        Assert.False(rig.Task.Owner.ActiveSelf);
        Assert.False(rig.Listens(GameEvents.SCOOP_EMPTIED));
    }

    /// <summary>Tutorials come in order 0, 1, 2, 3 on levels 1, 3, 5, 6, each once; an early counter shows none.</summary>
    [Theory]
    [InlineData(1, 1, "text 0", 2)]
    [InlineData(1, 2, "text -1", 2)]
    [InlineData(3, 2, "text 1", 3)]
    [InlineData(3, 1, "text -1", 1)]
    [InlineData(5, 2, "text -1", 2)]
    [InlineData(5, 3, "text 2", 4)]
    [InlineData(6, 4, "text 3", 5)]
    [InlineData(6, 3, "text -1", 3)]
    [InlineData(2, 2, "text -1", 2)]
    public void Tutorials_show_once_each_in_their_order(int level, int firstRun, string text, int savedFirstRun)
    {
        using var rig = new SetupRig(level, firstRun: firstRun);
        Assert.Contains(text, rig.Hud.Calls);
        // Together with the line above, this allows no second, different text: a tutorial replaces
        // the plain "text -1" rather than adding to it.
        Assert.DoesNotContain(rig.Hud.Calls, c => c.StartsWith("text ", StringComparison.Ordinal) && c != text);
        // The counter goes up by one only when its tutorial is shown: level 5 with counter 3 shows
        // text 2 and saves 4, but with counter 2 it shows none and keeps 2.
        Assert.Equal(savedFirstRun, KeyValueStore.Default.GetInt(DataManager.FirstRunKey));
    }

    [Fact]
    public void Restarting_the_first_level_after_its_tutorial_shows_no_tutorial()
    {
        // The block ends the first rig before the second is built, because both use the same
        // static managers and store.
        using (var first = new SetupRig(1, firstRun: 1))
        {
            Assert.Contains("text 0", first.Hud.Calls);
        }
        // The store of the first run is gone with its fixture; carry the counter over as the saved progress would.
        using var again = new SetupRig(1, firstRun: 2);
        Assert.Contains("text -1", again.Hud.Calls);
    }

    [Theory]
    [InlineData(5, 5, 20, 6)]    // the highest unlocked level unlocks the next
    [InlineData(3, 5, 20, 5)]    // replaying an earlier level unlocks nothing
    [InlineData(20, 20, 20, 20)] // the last level unlocks nothing
    public void Winning_unlocks_only_from_the_highest_level(int level, int maxLevel, int levels, int savedMax)
    {
        using var rig = new SetupRig(level, maxLevel: maxLevel, levels: levels, firstRun: 99);
        // A single step of 3 lands exactly on the target of these levels, so the win comes from
        // this one call.
        rig.Missions.ChangeMissionProgress(3);
        Assert.Contains("win", rig.Hud.Calls);
        Assert.Equal(savedMax, KeyValueStore.Default.GetInt(DataManager.MaxLevelKey));
    }

    [Theory]
    [InlineData(4, 6, 5)]   // below the highest unlocked level: on to the next
    [InlineData(6, 6, 1)]   // at the highest unlocked level: back to level 1
    [InlineData(20, 20, 1)]
    public void The_next_level_moves_on_or_wraps_to_the_first(int level, int maxLevel, int next)
    {
        using var rig = new SetupRig(level, maxLevel: maxLevel, firstRun: 99);
        // Called straight after set-up, without a win: the choice depends only on the current and
        // the highest unlocked level, and is read back from the saved value.
        rig.Missions.MoveNextLevel();
        Assert.Equal(next, KeyValueStore.Default.GetInt(DataManager.CurrentLevelKey));
    }

    [Fact]
    public void Level_one_stops_counting_buckets_once_won()
    {
        using var rig = new SetupRig(1, firstRun: 99);
        rig.Game.Host.Step();
        // Five buckets against a target of three: the third wins and removes the listener, so the
        // last two reach nobody. DONT_REQUIRE_LISTENER lets them be broadcast all the same.
        for (int i = 0; i < 5; i++)
        {
            Messenger<int>.Broadcast(GameEvents.SCOOP_EMPTIED, 1, MessengerMode.DONT_REQUIRE_LISTENER);
        }
        Assert.Equal(3, rig.Missions.currentProgress);
        Assert.Single(rig.Hud.Calls, c => c == "win");
        Assert.False(rig.Listens(GameEvents.SCOOP_EMPTIED));
    }

    [Theory]
    [InlineData(2, "Ground", "Garbage")]
    [InlineData(16, "Garbage", "Ground")]
    public void Only_the_level_material_in_the_truck_counts(int level, string counts, string ignored)
    {
        using var rig = new SetupRig(level, firstRun: 99);
        // The wrong material goes first, so the count of 1 at the end can only come from the right
        // one.
        Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, ignored, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Equal(0, rig.Missions.currentProgress);
        Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, counts, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Equal(1, rig.Missions.currentProgress);
    }

    [Fact]
    public void A_target_that_is_passed_without_being_met_never_wins()
    {
        using var rig = new SetupRig(7, firstRun: 99);
        // Progress goes 0, 2, 4 and steps over the target of 3; only an exact hit wins.
        rig.Missions.ChangeMissionProgress(2);
        rig.Missions.ChangeMissionProgress(2);
        Assert.DoesNotContain("win", rig.Hud.Calls);
    }

    [Fact]
    public void The_advertisement_comes_two_real_seconds_after_set_up_and_after_a_win_even_while_paused()
    {
        using var rig = new SetupRig(7, firstRun: 99);
        // The steps of 1.9 and 0.2 seconds bracket the two-second mark: nothing yet at 1.9, one
        // advertisement by 2.1.
        rig.Game.Host.StepSeconds(1.9f);
        Assert.Equal(0, rig.AdsShown);
        rig.Game.Host.StepSeconds(0.2f);
        Assert.Equal(1, rig.AdsShown);

        rig.Missions.ChangeMissionProgress(3);
        // The win stops game time, so the second wait below can only end if it is counted in real
        // time.
        Assert.Equal(0f, rig.Game.Host.Time.Scale);
        rig.Game.Host.StepSeconds(1.9f);
        Assert.Equal(1, rig.AdsShown);
        rig.Game.Host.StepSeconds(0.2f);
        Assert.Equal(2, rig.AdsShown);
    }

    [Fact]
    public void A_crash_shows_its_notice_for_a_real_second_then_loses_and_asks_for_an_ad_while_paused()
    {
        using var rig = new SetupRig(4, firstRun: 99);
        rig.Game.Host.StepSeconds(2.5f);   // the set-up's ad is out of the way
        // Paused before the crash, so the notice has to run on real time as well.
        rig.Game.Host.Time.Scale = 0f;
        rig.Missions.CagroCrashed();
        rig.Game.Host.Step();
        Assert.Contains("crash True", rig.Hud.Calls);
        rig.Game.Host.StepSeconds(0.9f);
        Assert.DoesNotContain("lose", rig.Hud.Calls);
        rig.Game.Host.StepSeconds(0.2f);
        // The filter drops the set-up's calls, and comparing the list checks both the order and
        // that each call came once.
        Assert.Equal(["crash True", "crash False", "lose"], rig.Hud.Calls.Where(c => c.StartsWith("crash", StringComparison.Ordinal) || c == "lose"));
        // Compared with a count taken here, since the set-up's advertisement is already included.
        int ads = rig.AdsShown;
        rig.Game.Host.StepSeconds(2.1f);
        Assert.Equal(ads + 1, rig.AdsShown);
    }

    [Fact]
    public void A_restart_leaves_no_listener_of_the_old_mission_manager()
    {
        using var rig = new SetupRig(1, firstRun: 99);
        rig.Game.Host.Step();
        // Kept because Managers.Missions refers to a new manager after the reload.
        var old = rig.Missions;
        // The restart reloads the scene by its name, as the restart button does with the game scene.
        Scenes.Load(Scenes.Active!.Name);
        rig.Game.Host.Step(2);
        Assert.NotSame(old, Managers.Missions);
        // Exactly one listener: two would mean the old manager still hears the event, none that
        // the new one was not wired.
        Assert.Equal(1, rig.Listeners(GameEvents.SCOOP_EMPTIED));
        Assert.Equal(1, rig.Listeners(GameEvents.MISSION_COMPLETED));
        Messenger<int>.Broadcast(GameEvents.SCOOP_EMPTIED, 1, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Equal(0, old.currentProgress);
        Assert.Equal(1, Managers.Missions.currentProgress);
    }

    /// <summary>
    /// A saved level outside the table (beyond it, or 0 and below) sets level 1 up in full and saves level 1, so the
    /// next level moves on from there and unlocking works again.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(21)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_saved_level_outside_the_table_sets_up_and_saves_level_one(int saved)
    {
        // The highest level is 20 so that MoveNextLevel below has room to go from 1 to 2 instead
        // of wrapping to the first.
        using var rig = new SetupRig(saved, maxLevel: 20, firstRun: 99);
        Assert.True(rig.Missions.IsSetUp);
        Assert.Equal(1, rig.Missions.currentMission);
        Assert.True(rig.Missions.missionObjects[0]!.ActiveSelf);
        Assert.NotNull(Managers.Player.player);
        Assert.Contains("drive interface", rig.Hud.Calls);
        Assert.Contains(rig.Game.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("level 1 is set up instead"));
        // The correction must reach both the store and the data manager in memory, or the two
        // would disagree about the current level.
        Assert.Equal(1, KeyValueStore.Default.GetInt(DataManager.CurrentLevelKey));
        Assert.Equal(1, Managers.Data.currentLevel);

        rig.Missions.MoveNextLevel();
        Assert.Equal(2, KeyValueStore.Default.GetInt(DataManager.CurrentLevelKey));
    }

    [Fact]
    public void An_empty_level_table_sets_nothing_up_and_the_scene_runs_on()
    {
        // With no levels and no progress targets there is no level 1 to fall back on either.
        using var rig = new SetupRig(1, levels: 0, configure: m => m.missionProgress = []);
        // Three seconds is longer than the advertisement's two-second delay, so a count of 0 shows
        // that none was scheduled.
        rig.Game.Host.StepSeconds(3f);
        Assert.False(rig.Missions.IsSetUp);
        Assert.Null(Managers.Player.player);
        Assert.Empty(rig.Hud.Calls);
        Assert.Equal(0, rig.AdsShown);
        // Progress reported to a manager that was never set up must pass without a HUD call, and
        // so without a win.
        rig.Missions.ChangeMissionProgress(1);
        Assert.Empty(rig.Hud.Calls);
    }
}
