using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>
/// Levels 7 to 20 played to their win in the real game scene by a scripted player that only holds keys: the
/// driving levels along the streets' right-hand lanes (on empty streets and in the town's traffic), the mixer levels into the pouring zone and down with the
/// lever, the crane levels piece by piece from the platform into their places, the garbage level heap to truck.
/// </summary>
public sealed class LevelPlayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A route from where the machine stands.</summary>
    private static TownRoute From(LevelPlayRig rig) => TownRoute.From(rig.MachineTransform.Position);

    /// <summary>Drives a wheeled machine along the route with the game-scene rig's driver, in the town's traffic.</summary>
    private static void DriveTo(LevelPlayRig rig, float maxSeconds, Func<bool> done, params Vector3[] route)
    {
        float speed = rig.Missions.currentMissionType == MissionManager.MissionType.Truck ? 11f : 8f;
        // The times are for empty streets; waiting for the traffic takes longer.
        rig.Rig.DriveThrough(route, speed, (maxSeconds * 2f) + 60f);
        rig.Player.WaitUntil("coming to a stop", done, 3f);
        Assert.True(done(), rig.Story + "; path: " + rig.Rig.Path);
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

    /// <summary>How each level is played, by level number.</summary>
    private static readonly Dictionary<int, Action<LevelPlayRig>> Scripts = new()
    {
        [7] = Level7,
        [8] = Level8,
        [9] = Level9,
        [10] = Level10,
        [11] = Level11,
        [12] = Level12,
        [13] = Level13,
        [14] = Level14,
        [15] = Level15,
        [16] = Level16,
        [17] = Level17,
        [18] = Level18,
        [19] = Level19,
        [20] = Level20,
    };

    /// <summary>The levels that are long drives through the town: played on empty streets, so every run is the same, and in traffic below.</summary>
    private static readonly int[] LongDrives = [8, 10, 12, 13, 15, 19, 20];

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void The_level_is_won_with_the_keys(int level)
    {
        using var rig = new LevelPlayRig(level, traffic: !LongDrives.Contains(level));
        Scripts[level](rig);
        Won(rig);
    }

    /// <summary>
    /// The long drives in the town's traffic as shipped: the player waits for, backs off from and goes round the cars
    /// and pedestrians in its way, and never touches the traffic itself.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(15)]
    [InlineData(19)]
    [InlineData(20)]
    public void The_long_drive_is_won_in_the_towns_traffic(int level)
    {
        using var rig = new LevelPlayRig(level);
        float start = rig.Host.Time.TimeSinceStart;
        Scripts[level](rig);
        Won(rig);
        output.WriteLine($"level {level} won in {rig.Host.Time.TimeSinceStart - start:0} s of game time");
    }

    /// <summary>
    /// Level 8's first right turn, from Depot Road into Central Avenue, taken by a player who swings the truck round
    /// at full lock from the lane as its nose reaches the crossing, or a little before or after: the truck comes
    /// round the corner and drives on along the avenue; the traffic light's post on the corner does not pin it.
    /// </summary>
    [Theory]
    [InlineData(-12f)]
    [InlineData(-10f)]
    [InlineData(-8f)]
    public void Level_8s_first_right_turn_gets_the_truck_round_the_corner(float turnAtZ)
    {
        using var rig = new LevelPlayRig(8, traffic: false);
        var corner = Heavyworks.Game.Content.City.CityBuilder.GetModel().Layout.Junction("Depot Road", "Central Avenue").Centre;
        float lane = corner.X + (Heavyworks.Game.Content.City.CityLayout.LaneWidth * 0.5f);
        var route = From(rig).InSite("TruckBay", -8f, 5f).OutOf("TruckBay").Points.ToList();
        route.Add(new Vector3(lane, 0f, corner.Z - 40f));
        rig.Rig.DriveThrough(route, 5f, 120f);
        var t = rig.MachineTransform;
        var body = rig.Machine.GetComponent<Engine.Physics.PhysicsBody>()!;
        float Heading() => Angles.Signed(t.EulerAngles.Y);
        // Up the lane at about 4 m/s, keeping to its middle.
        Assert.True(rig.Player.Loop("up Depot Road", 30f, () =>
        {
            float off = ((t.Position.X - lane) * 3f) + (Heading() * 0.5f);
            rig.Player.Keys(body.Velocity.Length() < 4f ? Key.W : Key.None, off > 2f ? Key.A : off < -2f ? Key.D : Key.None);
            return t.Position.Z >= corner.Z + turnAtZ;
        }), rig.Story);
        Assert.True(rig.Player.Loop("round the corner", 15f, () =>
        {
            rig.Player.Keys(body.Velocity.Length() < 3.5f ? Key.W : Key.None, Key.D);
            return Heading() >= 85f;
        }), $"turning at {turnAtZ} m the truck stuck at {t.Position}, heading {Heading():0}");
        float x = t.Position.X;
        rig.Player.Keys(Key.W);
        rig.Player.StepSeconds(4f);
        rig.Player.ReleaseAll();
        Assert.True(t.Position.X - x > 8f, $"turning at {turnAtZ} m the truck stuck at {t.Position} after the corner");
    }

    /// <summary>
    /// A fresh profile plays the game through in order: each level is set up from the saved progress with its own
    /// machine and objects, is won, unlocks the next one, and the win panel's next button (N) opens it. Levels 1 to 6
    /// have their own scripted tests; here their objective is reported as their triggers report it, and levels 7 to
    /// 20 are played with the keys. The last win unlocks nothing more and its next button wraps round to level 1.
    /// </summary>
    [Fact]
    public void A_fresh_profile_wins_every_level_in_order_and_ends_with_all_twenty_unlocked()
    {
        var table = Heavyworks.Game.Content.Levels.LevelTable.Current;
        Assert.Equal(20, table.levels.Count);
        using var rig = new LevelPlayRig(1, maxLevel: 1, firstRun: 1, traffic: false);
        var store = Engine.Services.KeyValueStore.Default;
        for (int level = 1; level <= 20; level++)
        {
            var entry = table.levels[level - 1];
            Assert.Equal(level, rig.Missions.currentMission);
            Assert.True(rig.Missions.IsSetUp);
            Assert.Equal(entry.machine, rig.Missions.currentMissionType.ToString());
            Assert.Equal(entry.target, rig.Missions.missionProgress[level - 1]);
            for (int other = 0; other < 20; other++)
            {
                Assert.Equal(other == level - 1, rig.Missions.missionObjects[other]!.ActiveSelf);
            }
            rig.Rig.ReadSlides();

            if (level <= 6)
            {
                rig.Missions.ChangeMissionProgress(entry.target - rig.Missions.currentProgress);
            }
            else
            {
                Scripts[level](rig);
            }
            Won(rig);
            int unlocked = Math.Min(level + 1, 20);
            Assert.Equal(unlocked, store.GetInt(DataManager.MaxLevelKey, 0));

            // The win panel is up (its keys answer from the next frame on); its next button is N.
            rig.Player.Wait(0.2f);
            rig.Player.Tap(Key.N);
            rig.Player.Wait(1f);
            Assert.Equal(level == 20 ? 1 : level + 1, store.GetInt(DataManager.CurrentLevelKey, 0));
        }

        // Back at level 1 with everything unlocked; the menu unlocks every level up to the saved highest one.
        Assert.Equal(1, rig.Missions.currentMission);
        Assert.Equal(20, store.GetInt(DataManager.MaxLevelKey, 0));
        Assert.Equal(20, rig.Missions.maxMission);
        Assert.Equal(5, store.GetInt(DataManager.FirstRunKey, 0));

        // Paused (Esc), the pause panel's menu button (M) opens the menu, where every level button can be pressed.
        Scenes.Register(GameManager.MenuScene, Heavyworks.Game.Content.GameScenes.BuildMenu);
        rig.Host.Input.ScreenSize = new Vector2(1280, 720);
        rig.Player.Tap(Key.Escape);
        rig.Player.Wait(0.2f);
        rig.Player.Tap(Key.M);
        rig.Player.Wait(0.5f);
        Assert.Equal(GameManager.MenuScene, rig.Scene.Name);
        var menu = rig.Scene.FindComponent<Heavyworks.Game.UI.MenuManager>()!;
        Assert.Equal(20, menu.levelButtons.Length);
        Assert.All(menu.levelButtons, button =>
        {
            Assert.True(button.GetComponent<Engine.UI.UiButton>()!.Interactable, button.Name);
            Assert.False(button.FindChild(Heavyworks.Game.UI.MenuManager.LockChildName)!.GetComponent<Engine.UI.UiImage>()!.Enabled, button.Name);
        });
    }

    /// <summary>Level 7: the mixer pours the footing behind the crane pad.</summary>
    private static void Level7(LevelPlayRig rig)
    {
        PourAt(rig, 60f, From(rig).InSite("BuildSite", -1f, 15f).InSite("BuildSite", -5f, 26f).InSite("BuildSite", -10f, 30f)
            .To(rig.At("PourZone")).Points);
        // The film is this level's: the mixer was put in this pouring zone and the film camera stands by this form.
        Assert.True(Vector3.Distance(rig.MachineTransform.Position, rig.At("PourZone")) < 1f, rig.Story);
        var film = Managers.Game.cameraFilm!;
        Assert.True(film.Owner.ActiveInHierarchy);
        var toForm = Vector3.Normalize(rig.At("Form") - film.Transform.Position);
        Assert.True(Vector3.Dot(film.Transform.Forward, toForm) > 0.85f, $"film camera at {film.Transform.Position} looking along {film.Transform.Forward}");
    }

    /// <summary>Level 8: the truck drives from the truck bay to the building site.</summary>
    private static void Level8(LevelPlayRig rig)
    {
        DriveTo(rig, 150f, () => rig.Won, From(rig)
            .InSite("TruckBay", -8f, 5f).OutOf("TruckBay")
            .Turn("Depot Road", "Central Avenue")
            .InTo("BuildSite", lead: 4f).InSite("BuildSite", -1f, 6f).To(rig.At("Finish")).Points);
    }

    /// <summary>Level 9: the crane sets three wall panels into their places on the foundation.</summary>
    private static void Level9(LevelPlayRig rig)
    {
        CranePieces(rig, rig.Missions.panels!, ["panels 3", "panels 2", "panels 1"], ["Place 1", "Place 2", "Place 3"], 1.5f);
    }

    /// <summary>Level 10: the excavator tracks along the street into the dig site.</summary>
    private static void Level10(LevelPlayRig rig)
    {
        var route = From(rig).InTo("DigSite", lead: 4f).InSite("DigSite", 2f, 9f).To(rig.At("Finish")).Points;
        Assert.True(rig.Player.Track(rig.MachineTransform, route, 1f, 120f,
            () => rig.Won), rig.Story);
    }

    /// <summary>Level 11: the crane lays two floor slabs on the foundation.</summary>
    private static void Level11(LevelPlayRig rig)
    {
        CranePieces(rig, rig.Missions.roof!, ["roof 1", "roof 2"], ["Place 1", "Place 2"], 2.5f);
    }

    /// <summary>Level 12: the mixer crosses town to the second form.</summary>
    private static void Level12(LevelPlayRig rig)
    {
        PourAt(rig, 150f, From(rig)
            .OutOf("BuildSite", lead: 3f)
            .Turn("Bridge Road", "Central Avenue").Turn("Bridge Road", "Station Street")
            .InTo("FormSite", lead: 2f).InSite("FormSite", -2f, 7f).InSite("FormSite", -10f, 15f).To(rig.At("PourZone")).Points);
    }

    /// <summary>Level 13: the truck drives from the dig site to the form site.</summary>
    private static void Level13(LevelPlayRig rig)
    {
        DriveTo(rig, 180f, () => rig.Won, From(rig)
            .InSite("DigSite", -2f, 1f).OutOf("DigSite", lead: 2f)
            .Turn("Bridge Road", "Market Street").Turn("Bridge Road", "Station Street")
            .InTo("FormSite", lead: 2f).InSite("FormSite", 6f, 7f).To(rig.At("Finish")).Points);
    }

    /// <summary>Level 14: the crane lifts two roof slabs onto the top of the frame.</summary>
    private static void Level14(LevelPlayRig rig)
    {
        CranePieces(rig, rig.Missions.roof!, ["roof 1", "roof 2"], ["Place 1", "Place 2"], 2.5f);
    }

    /// <summary>Level 15: the truck drives from the dump to the dig site.</summary>
    private static void Level15(LevelPlayRig rig)
    {
        DriveTo(rig, 180f, () => rig.Won, From(rig)
            .InSite("Dump", 0f, 2f).OutOf("Dump")
            .Turn("Quarry Road", "Market Street")
            .InTo("DigSite", lead: 2f).InSite("DigSite", 6f, 9f).To(rig.At("Finish")).Points);
    }

    /// <summary>Level 16: the excavator scoops garbage from the heap into the truck.</summary>
    private static void Level16(LevelPlayRig rig)
    {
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
    }

    /// <summary>Level 17: the crane sets two skips down in the skip bay.</summary>
    private static void Level17(LevelPlayRig rig)
    {
        CranePieces(rig, rig.Missions.garbage!, ["garbage 2", "garbage 1"], ["Place 1", "Place 2"], 1.5f);
    }

    /// <summary>Level 18: the crane lifts three wall panels onto the top of the frame.</summary>
    private static void Level18(LevelPlayRig rig)
    {
        CranePieces(rig, rig.Missions.panels!, ["panels 3", "panels 2", "panels 1"], ["Place 1", "Place 2", "Place 3"], 1.5f);
    }

    /// <summary>Level 19: the mixer crosses town to the truck bay yard.</summary>
    private static void Level19(LevelPlayRig rig)
    {
        PourAt(rig, 180f, From(rig)
            .OutOf("FormSite")
            .Turn("Depot Road", "Station Street")
            .InTo("TruckBay", lead: 4f).InSite("TruckBay", -10f, 7f).InSite("TruckBay", -19f, 13f).To(rig.At("PourZone")).Points);
    }

    /// <summary>Level 20: the truck crosses the whole town to the dump.</summary>
    private static void Level20(LevelPlayRig rig)
    {
        DriveTo(rig, 240f, () => rig.Won, From(rig)
            .InSite("TruckBay", 0f, 7f).OutOf("TruckBay")
            .Turn("Depot Road", "Central Avenue").Turn("Quarry Road", "Central Avenue")
            .InTo("Dump", lead: 2f).InSite("Dump", 5f, 17f).To(rig.At("Finish")).Points);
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
}
