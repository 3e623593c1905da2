using Heavyworks.Engine;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>The whole game scene, built from the level table, on each level.</summary>
public sealed class GameSceneTests
{
    public static TheoryData<int> AllLevels() => [.. Enumerable.Range(1, 20)];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_sets_up_its_machine_objects_and_target(int level)
    {
        using var rig = new GameSceneRig(level);
        var entry = LevelTable.Current.levels[level - 1];
        Assert.True(rig.Missions.IsSetUp);
        Assert.Equal(level, rig.Missions.currentMission);
        Assert.Equal(entry.target, rig.Missions.missionProgress[level - 1]);
        Assert.Equal(LevelBuilder.VehicleOf(LevelBuilder.ParseMachine(entry.machine)), Managers.Player.currentType);
        Assert.True(rig.Missions.missionObjects[level - 1]!.ActiveSelf);
        Assert.Equal(1, rig.Missions.missionObjects.Count(o => o!.ActiveSelf));
        Assert.NotNull(Managers.Text.GetMissionText());
        rig.StepSeconds(1f);
        // The machine stands where the level put it: on the ground, not sunk or thrown.
        var start = rig.Missions.startPositions[level - 1]!.Position;
        Assert.InRange((rig.Position - start).Length(), 0f, 1.5f);
        Assert.False(rig.Won || rig.Lost);
        Assert.DoesNotContain(rig.Game.LogLines.Lines, l => l.Level == Heavyworks.Engine.Services.LogLevel.Error);
    }

    /// <summary>Neither the regime key nor the regime button switches the regime while a pause, win or lose panel shows.</summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("win")]
    [InlineData("lose")]
    public void The_regime_key_does_nothing_under_the_pause_win_and_lose_panels(string panel)
    {
        using var rig = new GameSceneRig(4, traffic: false);
        rig.ReadSlides();
        rig.StepUntil(() => rig.Hud.changeRegime!.ActiveInHierarchy, 5f);
        Assert.Equal(PlayerManager.PlayerState.Drive, Managers.Player.driveRegime);
        switch (panel)
        {
            case "pause":
                rig.Tap(Engine.Input.Key.Escape);
                rig.StepUntil(() => rig.Hud.pausePanel!.ActiveSelf, 2f);
                Assert.True(rig.Hud.pausePanel!.ActiveSelf);
                break;
            case "win":
                rig.Missions.CompleteMission();
                break;
            default:
                rig.Missions.LoseMission();
                break;
        }
        rig.Tap(Engine.Input.Key.Tab);
        rig.Step(3);
        Assert.Equal(PlayerManager.PlayerState.Drive, Managers.Player.driveRegime);
        rig.Hud.changeRegime!.GetComponent<Engine.UI.UiButton>()!.Click();
        rig.Step(3);
        Assert.Equal(PlayerManager.PlayerState.Drive, Managers.Player.driveRegime);
    }

    /// <summary>Once the slides are read, the line under the level caption says what to do now, in every level.</summary>
    [Theory]
    [InlineData(1, TaskLine.Kind.Dig)]
    [InlineData(2, TaskLine.Kind.FillWithEarth)]
    [InlineData(3, TaskLine.Kind.Drive)]
    [InlineData(4, TaskLine.Kind.Loads)]
    [InlineData(5, TaskLine.Kind.Pour)]
    [InlineData(6, TaskLine.Kind.Drive)]
    [InlineData(7, TaskLine.Kind.Pour)]
    [InlineData(8, TaskLine.Kind.Drive)]
    [InlineData(9, TaskLine.Kind.Loads)]
    [InlineData(10, TaskLine.Kind.Drive)]
    [InlineData(11, TaskLine.Kind.Loads)]
    [InlineData(12, TaskLine.Kind.Pour)]
    [InlineData(13, TaskLine.Kind.Drive)]
    [InlineData(14, TaskLine.Kind.Loads)]
    [InlineData(15, TaskLine.Kind.Drive)]
    [InlineData(16, TaskLine.Kind.FillWithGarbage)]
    [InlineData(17, TaskLine.Kind.Loads)]
    [InlineData(18, TaskLine.Kind.Loads)]
    [InlineData(19, TaskLine.Kind.Pour)]
    [InlineData(20, TaskLine.Kind.Drive)]
    public void Every_level_says_its_task_under_the_caption_once_the_slides_are_read(int level, TaskLine.Kind kind)
    {
        using var rig = new GameSceneRig(level, traffic: false);
        var task = rig.Hud.GetComponent<TaskLine>()!;
        Assert.Equal(kind, TaskLine.KindOf(rig.Missions));
        rig.Step(2);
        Assert.NotNull(rig.Hud.SlideShown());
        Assert.Equal("", task.Shown);
        rig.ReadSlides();
        rig.Step(2);
        Assert.Equal(task.lines[kind].Driving, task.Shown);
        Assert.True(task.text!.IsActiveAndEnabled);
        if (rig.Hud.changeRegime is { ActiveSelf: true } && kind != TaskLine.Kind.Drive)
        {
            // Operating, the line names the work (the crane's own hints take its place while they show).
            rig.Tap(Engine.Input.Key.Tab);
            rig.Step(2);
            var hints = rig.Hud.GetComponentInChildren<CraneHints>(includeInactive: true)!;
            Assert.Equal(hints.Shown.Length > 0 ? "" : task.lines[kind].Operating, task.Shown);
        }
        rig.Missions.LoseMission();
        rig.Step(2);
        Assert.Equal("", task.Shown);
    }

    /// <summary>The lose panel says what lost the level: a load that crashed, or a load that left the site.</summary>
    [Theory]
    [InlineData(true, "hit something too hard")]
    [InlineData(false, "left the building site")]
    public void The_lose_panel_says_what_lost_the_level(bool crash, string words)
    {
        using var rig = new GameSceneRig(4, traffic: false);
        rig.ReadSlides();
        if (crash)
        {
            // A pile's crash detector meets the ground at 9 m/s.
            var detector = rig.Missions.piles!.GetComponentInChildren<Heavyworks.Game.Missions.CargoCrash>(includeInactive: true)!;
            var ground = rig.Machine.GetComponentInChildren<Engine.Physics.Collider>()!;
            detector.Hit(new Engine.Physics.CollisionHit(ground, null, new System.Numerics.Vector3(0, 9, 0), 9, System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY));
            rig.Step();
            Assert.True(rig.Hud.CrashShown());
        }
        else
        {
            // What the site's cargo area does when a load leaves it.
            rig.Missions.LoseMission();
        }
        rig.StepUntil(() => rig.Lost, 3f);
        Assert.True(rig.Lost);
        var text = rig.Hud.loseText!;
        Assert.True(text.IsActiveAndEnabled);
        Assert.Contains(words, text.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Painting a picture takes tens of milliseconds: a game scene built again (the next level, a restart) paints
    /// none, so the switch from the menu stays short and the pictures already uploaded are drawn again.
    /// </summary>
    [Fact]
    public void A_game_scene_built_again_paints_no_picture_of_its_own()
    {
        HashSet<Engine.Rendering.Texture> Pictures()
        {
            using var rig = new GameSceneRig(1, traffic: false);
            var scene = rig.Host.Scene;
            return [.. scene.FindComponents<Engine.Rendering.MeshRenderer>(includeInactive: true)
                .Select(r => r.Material?.Texture).OfType<Engine.Rendering.Texture>()];
        }

        var first = Pictures();
        var again = Pictures();
        Assert.Contains(first, t => t.Name == "earth");
        Assert.Contains(first, t => t.Name == "track");
        Assert.Empty(again.Except(first).Select(t => t.Name));
    }

    [Fact]
    public void The_desktop_ad_sdk_draws_the_same_in_every_run_of_a_level()
    {
        float[] Draws()
        {
            using var rig = new GameSceneRig(2);
            var sdk = Assert.IsType<Heavyworks.Game.Monetisation.DesktopAdSdk>(Heavyworks.Game.Monetisation.QXAdsManager.Instance!.mediationSdk);
            return [.. Enumerable.Range(0, 16).Select(_ => sdk.Random.Value)];
        }

        Assert.Equal(Draws(), Draws());
    }

    [Fact]
    public void The_table_has_twenty_levels_with_a_text_each_and_the_four_tutorials()
    {
        Assert.Equal(Enumerable.Range(1, 20), LevelTable.Current.levels.Select(l => l.level));
        Assert.Equal(20, LevelTexts.Current.missions.Count);
        Assert.Equal(4, LevelTexts.Current.tutorials.Count);
        Assert.All(LevelTable.Current.levels, l => Assert.InRange(l.target, 1, 10));
    }
}
