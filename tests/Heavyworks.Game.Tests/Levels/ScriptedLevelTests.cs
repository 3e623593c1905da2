using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>Levels played to their end by a scripted player who uses only the keys and watches the screen.</summary>
public sealed class ScriptedLevelTests
{
    private static CityLayout Town => CityBuilder.GetModel().Layout;

    [Fact]
    public void Level_5_the_mixer_drives_into_the_pouring_zone_pulls_the_lever_and_the_concrete_rises()
    {
        using var rig = new GameSceneRig(5, firstRun: 3);
        rig.ReadSlides();
        var zone = Town.Anchor("FormSite.PourZone").Position;
        rig.DriveThrough([zone], speed: 5f, maxSeconds: 40f);
        Assert.True(rig.Machine.GetComponent<ConcreteController>()!.CorrectZone);
        rig.Tap(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        var concrete = rig.Missions.missionObjects[4]!.FindChild("Form/Concrete")!;
        float before = concrete.Transform.LocalScale.Y;
        rig.Hold(Key.L, 0.5f);
        rig.Host.StepUntil(() => rig.Won, 30f);
        Assert.True(concrete.Transform.LocalScale.Y > before + 0.5f);
        Assert.True(rig.Won);
    }

    [Fact]
    public void Level_3_the_loaded_truck_drives_through_town_to_the_dump_behind_the_arrow()
    {
        using var rig = new GameSceneRig(3, firstRun: 2);
        rig.ReadSlides();
        rig.Host.Step();
        var arrow = rig.Missions.taskController!.arrow!;
        Assert.True(arrow.Owner.ActiveInHierarchy);
        // The bed shows the earth of level 3.
        Assert.All(rig.Machine.FindChild("Bed")!.GetComponent<ActivatePlatformObjects>()!.objects, p => Assert.True(p!.ActiveSelf));

        var finish = Town.Anchor("Dump.Finish").Position;
        var gate = Town.Anchor("Dump.Gate").Position;
        float eastX = CityLayout.StreetCentreX(5) + 2f;
        float laneZ = rig.Position.Z;
        rig.DriveThrough(
        [
            new Vector3(eastX, 0f, laneZ),
            new Vector3(eastX, 0f, gate.Z),
            new Vector3(gate.X + 9f, 0f, gate.Z),
            finish,
        ], speed: 11f, maxSeconds: 120f);
        Assert.True(rig.Won, $"the truck stopped at {rig.Position}, the dump's finish is at {finish}: {rig.Path}");
    }

    [Fact]
    public void Level_6_the_crane_drives_to_the_building_site_behind_the_arrow()
    {
        using var rig = new GameSceneRig(6, firstRun: 4);
        rig.ReadSlides();
        var gate = Town.Anchor("BuildSite.Gate").Position;
        var finish = Town.Anchor("BuildSite.Finish").Position;
        float laneZ = rig.Position.Z;
        rig.DriveThrough(
        [
            new Vector3(gate.X, 0f, laneZ),
            new Vector3(gate.X, 0f, gate.Z + 8f),
            finish,
        ], speed: 8f, maxSeconds: 90f);
        Assert.True(rig.Won, $"the crane stopped at {rig.Position}, the crane pad is at {finish}: {rig.Path}");
    }

    [Fact]
    public void Level_1_the_excavator_digs_in_the_zone_and_pours_out_three_loads()
    {
        using var rig = new GameSceneRig(1, firstRun: 1);
        Assert.NotNull(rig.Hud.CurrentSlide);
        rig.ReadSlides();
        var scoop = rig.Machine.GetComponentInChildren<ScoopController>()!;
        rig.Tap(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        rig.Host.StepUntil(() => rig.Body.IsKinematic, 3f);
        for (int load = 0; load < 3 && !rig.Won; load++)
        {
            DigAndLift(rig, scoop, turn: load == 0 ? 0f : 0.6f);
            rig.HoldUntil(Key.Left, () => scoop.inScoop is null, 5f);
            Assert.Null(scoop.inScoop);
            Assert.Equal(load + 1, rig.Missions.currentProgress);
            rig.Hold(Key.Right, 1.2f);
        }
        Assert.True(rig.Won);
    }

    /// <summary>Main arm down until the bucket bites, then up again with its load; a little tower turn first for fresh ground.</summary>
    private static void DigAndLift(GameSceneRig rig, ScoopController scoop, float turn)
    {
        if (turn > 0f)
        {
            rig.Hold(Key.D, turn);
        }
        rig.HoldUntil(Key.S, () => scoop.inScoop is not null, 8f);
        Assert.NotNull(scoop.inScoop);
        rig.Hold(Key.W, 2.5f);
    }

    [Fact]
    public void Level_2_the_excavator_fills_the_parked_truck_with_four_loads_piece_by_piece()
    {
        using var rig = new GameSceneRig(2);
        rig.ReadSlides();
        var scoop = rig.Machine.GetComponentInChildren<ScoopController>()!;
        var tower = rig.Machine.GetComponent<ExcavatorController>()!.tower!;
        var truck = Managers.Game.GetTruck!;
        var pieces = truck.FindChild("Bed")!.GetComponent<ActivatePlatformObjects>()!.objects;
        Assert.All(pieces, p => Assert.False(p!.ActiveSelf));
        rig.Tap(Key.Tab);
        rig.Host.StepUntil(() => rig.Body.IsKinematic, 3f);
        float rest = tower.LocalEulerAngles.Y;
        for (int load = 0; load < 4 && !rig.Won; load++)
        {
            DigAndLift(rig, scoop, turn: 0f);
            rig.HoldUntil(Key.D, () => Angles.DeltaAngle(rest, tower.LocalEulerAngles.Y) >= 90f, 8f);
            Assert.True(scoop.scoopOverTruck);
            rig.HoldUntil(Key.Left, () => scoop.inScoop is null, 5f);
            Assert.Equal(load + 1, rig.Missions.currentProgress);
            Assert.Equal(load + 1, pieces.Count(p => p!.ActiveSelf));
            rig.Hold(Key.Right, 1.2f);
            // Back over the zone, a little further round each time for fresh ground.
            float back = 6f * (load + 1);
            rig.HoldUntil(Key.A, () => Angles.DeltaAngle(rest, tower.LocalEulerAngles.Y) <= back, 8f);
        }
        Assert.True(rig.Won);
    }
}
