using Heavyworks.Engine;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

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
