using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>
/// Levels 7 to 20 played to their win in the real game scene by a scripted player that only holds keys: the
/// driving levels along the streets' right-hand lanes, the mixer levels into the pouring zone and down with the
/// lever, the crane levels piece by piece from the platform into their places, the garbage level heap to truck.
/// </summary>
public sealed class LevelPlayTests
{
    private static Vector3 P(double x, double z) => new((float)x, 0f, (float)z);

    private static void DriveTo(LevelPlayRig rig, float maxSeconds, Func<bool> done, params Vector3[] route)
    {
        var drive = rig.Machine.GetComponent<DrivingController>()!;
        Assert.True(rig.Player.Drive(rig.MachineTransform, drive, route, 2f, maxSeconds, done), rig.Story);
    }

    /// <summary>Drives the mixer into its pouring zone, stops, switches to operating and pulls the lever down.</summary>
    private static void PourAt(LevelPlayRig rig, float maxSeconds, params Vector3[] route)
    {
        var concrete = rig.Machine.GetComponent<ConcreteController>()!;
        var drive = rig.Machine.GetComponent<DrivingController>()!;
        DriveTo(rig, maxSeconds, () => concrete.CorrectZone && MathF.Abs(drive.SpeedKmh) < 2f, route);
        rig.Player.Hold(Key.S, 0.5f);
        rig.SwitchRegime();
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        Assert.True(concrete.CorrectZone, rig.Story);
        rig.Player.Hold(Key.L, 1f);
        Assert.True(rig.Player.WaitUntil("watching the concrete rise", () => rig.Won, 30f), rig.Story);
    }

    private static void Won(LevelPlayRig rig)
    {
        Assert.True(rig.Won, rig.Story);
        Assert.False(rig.Lost, rig.Story);
        Assert.True(rig.Missions.IsDecided);
    }

    [Fact]
    public void Level_7_the_mixer_pours_the_footing_behind_the_crane_pad()
    {
        using var rig = new LevelPlayRig(7);
        PourAt(rig, 60f, P(33, 22), P(29, 33), P(24, 37), P(19.5, 40));
        Won(rig);
        // The film moved to this level's form: the mixer stands in its pouring zone, the camera looks at the form.
        Assert.True(Vector3.Distance(rig.MachineTransform.Position, rig.At("PourZone")) < 1f, rig.Story);
    }

    [Fact]
    public void Level_8_the_truck_drives_from_the_truck_bay_to_the_building_site()
    {
        using var rig = new LevelPlayRig(8);
        DriveTo(rig, 150f, () => rig.Won,
            P(-148, -110), P(-141, -102), P(-134, -96), P(-134, -2), P(30, -2), P(33, 5), P(33, 13), P(31, 24));
        Won(rig);
    }

    [Fact]
    public void Level_10_the_excavator_tracks_along_the_street_into_the_dig_site()
    {
        using var rig = new LevelPlayRig(10);
        Assert.True(rig.Player.Track(rig.MachineTransform, [P(-98, 70), P(-101, 76), P(-100, 84), P(-92, 92)], 1f, 120f,
            () => rig.Won), rig.Story);
        Won(rig);
    }

    [Fact]
    public void Level_12_the_mixer_crosses_town_to_the_second_form()
    {
        using var rig = new LevelPlayRig(12);
        PourAt(rig, 150f, P(34, 4), P(37, -2), P(66, -2), P(66, -70), P(100, -70), P(102, -76), P(104, -82), P(112, -90), P(114, -97));
        Won(rig);
    }

    [Fact]
    public void Level_13_the_truck_drives_from_the_dig_site_to_the_form_site()
    {
        using var rig = new LevelPlayRig(13);
        DriveTo(rig, 180f, () => rig.Won,
            P(-104, 76), P(-100, 66), P(66, 66), P(66, -70), P(100, -70), P(102, -76), P(96, -82), P(90, -86));
        Won(rig);
    }

    [Fact]
    public void Level_15_the_truck_drives_from_the_dump_to_the_dig_site()
    {
        using var rig = new LevelPlayRig(15);
        DriveTo(rig, 180f, () => rig.Won,
            P(145, 170), P(134, 164), P(134, 70), P(-100, 70), P(-102, 76), P(-96, 84), P(-90, 96));
        Won(rig);
    }

    [Fact]
    public void Level_19_the_mixer_crosses_town_to_the_truck_bay_yard()
    {
        using var rig = new LevelPlayRig(19);
        PourAt(rig, 180f, P(102, -76), P(100, -66), P(-138, -66), P(-138, -98), P(-143, -102), P(-150, -112), P(-156, -121), P(-160, -124));
        Won(rig);
    }

    [Fact]
    public void Level_20_the_truck_crosses_the_whole_town_to_the_dump_and_the_next_level_is_the_first()
    {
        using var rig = new LevelPlayRig(20);
        DriveTo(rig, 240f, () => rig.Won,
            P(-150, -102), P(-143, -102), P(-134, -96), P(-134, -2), P(138, -2), P(138, 168), P(145, 169), P(160, 165), P(172, 162));
        Won(rig);
        Assert.Equal(20, Managers.Data.maxLevel);

        // The win panel's next button (N) wraps round to the first level and unlocks nothing more.
        rig.Player.Tap(Key.N);
        rig.Host.Step(3);
        var store = Engine.Services.KeyValueStore.Default;
        Assert.Equal(1, store.GetInt(DataManager.CurrentLevelKey, 0));
        Assert.Equal(20, store.GetInt(DataManager.MaxLevelKey, 0));
        Assert.Equal(1, Managers.Missions.currentMission);
    }

    // ------------------------------------------------------------------ crane

    /// <summary>
    /// Operates the crane from where it stands: for each piece, the hook over the piece on the platform and down until
    /// it takes it, up, over its place, and down until the place takes it; every piece counts 1.
    /// </summary>
    private static void CranePieces(LevelPlayRig rig, SceneObject cargo, string[] pieces, string[] places, float clearance)
    {
        var crane = rig.Machine.GetComponent<CraneController>()!;
        var hook = rig.Machine.GetComponent<HookController>()!;
        var p = rig.Player;
        rig.SwitchRegime();
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = cargo.FindChild(pieces[i])!.Transform.Position;
            var place = rig.At(places[i]);
            int before = rig.Missions.currentProgress;
            Assert.True(p.CraneHookOver(crane, piece, 1.5f), $"piece {i + 1}: " + rig.Story);
            Assert.True(p.CraneLowerUntil(crane, () => !hook.IsFree), $"piece {i + 1}: " + rig.Story);
            Assert.True(p.CraneRopeTo(crane, 1.5f), $"piece {i + 1}: " + rig.Story);
            Assert.True(p.CraneHookOver(crane, place, clearance), $"piece {i + 1}: " + rig.Story);
            Assert.True(p.CraneLowerUntil(crane, () => rig.Missions.currentProgress > before || rig.Lost), $"piece {i + 1}: " + rig.Story);
            Assert.False(rig.Lost, rig.Story);
            Assert.True(hook.IsFree, rig.Story);
            Assert.False(rig.LevelObject(places[i]).GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
            if (rig.Won)
            {
                break;
            }
            Assert.True(p.CraneRopeTo(crane, 1.5f), $"piece {i + 1}: " + rig.Story);
        }
    }

    [Fact]
    public void Level_9_the_crane_sets_three_wall_panels_into_their_places_on_the_foundation()
    {
        using var rig = new LevelPlayRig(9);
        CranePieces(rig, rig.Missions.panels!, ["panels 3", "panels 2", "panels 1"], ["Place 1", "Place 2", "Place 3"], 1.5f);
        Won(rig);
    }

    [Fact]
    public void Level_11_the_crane_lays_two_floor_slabs_on_the_foundation()
    {
        using var rig = new LevelPlayRig(11);
        CranePieces(rig, rig.Missions.roof!, ["roof 1", "roof 2"], ["Place 1", "Place 2"], 2.5f);
        Won(rig);
    }

    [Fact]
    public void Level_14_the_crane_lifts_two_roof_slabs_onto_the_top_of_the_frame()
    {
        using var rig = new LevelPlayRig(14);
        CranePieces(rig, rig.Missions.roof!, ["roof 1", "roof 2"], ["Place 1", "Place 2"], 2.5f);
        Won(rig);
    }

    [Fact]
    public void Level_17_the_crane_sets_two_skips_down_in_the_skip_bay()
    {
        using var rig = new LevelPlayRig(17);
        CranePieces(rig, rig.Missions.garbage!, ["garbage 2", "garbage 1"], ["Place 1", "Place 2"], 1.5f);
        Won(rig);
    }

    [Fact]
    public void Level_18_the_crane_lifts_three_wall_panels_onto_the_top_of_the_frame()
    {
        using var rig = new LevelPlayRig(18);
        CranePieces(rig, rig.Missions.panels!, ["panels 3", "panels 2", "panels 1"], ["Place 1", "Place 2", "Place 3"], 1.5f);
        Won(rig);
    }

    [Fact]
    public void Level_16_the_excavator_scoops_garbage_from_the_heap_into_the_truck()
    {
        using var rig = new LevelPlayRig(16);
        var p = rig.Player;
        var excavator = rig.Machine.GetComponent<ExcavatorController>()!;
        var scoop = rig.Machine.GetComponentInChildren<ScoopController>()!;
        var truck = Managers.Game.GetTruck!;
        var pieces = truck.FindChild("Bed")!.GetComponent<ActivatePlatformObjects>()!.objects;
        var heap = rig.At("GarbageHeap");
        var bed = truck.FindChild("Bed/BedZone")!.Transform;
        rig.SwitchRegime();
        Assert.True(p.WaitUntil("the excavator settling", () => rig.Machine.GetComponent<Engine.Physics.PhysicsBody>()!.IsKinematic, 3f), rig.Story);
        int target = rig.Missions.missionProgress[15];
        for (int load = 0; load < target; load++)
        {
            // Into the heap a little further round each time, main arm down until the bucket bites, and up again.
            Assert.True(p.ExcavatorSwingTo(excavator, heap + new Vector3(0f, 0f, 1.2f * load)), rig.Story);
            Assert.True(p.HoldUntil(Key.S, () => scoop.inScoop is not null, 8f, "digging into the heap"), $"bucket in the heap {scoop.inGarbage}, can dig {scoop.canDig} " + rig.Story);
            Assert.Same(scoop.garbage, scoop.inScoop);
            p.Hold(Key.W, 2.5f);
            Assert.True(p.ExcavatorSwingTo(excavator, bed.Position), rig.Story);
            Assert.True(scoop.scoopOverTruck && scoop.inScoop is not null, $"over the truck {scoop.scoopOverTruck}, load {scoop.inScoop?.Name} " + rig.Story);
            Assert.True(p.HoldUntil(Key.Left, () => scoop.inScoop is null, 5f, "emptying the bucket"), rig.Story);
            Assert.True(load + 1 == rig.Missions.currentProgress, rig.Story);
            Assert.Equal(load + 1, pieces.Count(o => o!.ActiveSelf));
            if (rig.Won)
            {
                break;
            }
            p.Hold(Key.Right, 1.2f);
        }
        Won(rig);
    }
}
