using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>Levels played to their end by a scripted player who uses only the keys and watches the screen.</summary>
public sealed class ScriptedLevelTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static CityLayout Town => CityBuilder.GetModel().Layout;

    [Fact]
    public void Level_5_the_mixer_drives_into_the_pouring_zone_pulls_the_lever_and_the_concrete_rises()
    {
        using var rig = new GameSceneRig(5, firstRun: 3);
        rig.ReadSlides();
        WinLevel5(rig);
    }

    /// <summary>Level 5 as a player wins it: drive into the pouring zone, operate, pull the lever, watch the concrete.</summary>
    internal static void WinLevel5(GameSceneRig rig)
    {
        var zone = Town.Anchor("FormSite.PourZone").Position;
        rig.DriveThrough([zone], speed: 5f, maxSeconds: 40f);
        Assert.True(rig.Machine.GetComponent<ConcreteController>()!.CorrectZone);
        rig.Tap(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        var concrete = rig.Missions.missionObjects[4]!.FindChild("Form/Concrete")!;
        float before = concrete.Transform.LocalScale.Y;
        var controller = rig.Machine.GetComponent<ConcreteController>()!;
        var drum = rig.Machine.GetComponentInChildren<MixerDrum>()!;
        Assert.NotNull(controller.concreteParticle);
        Assert.Same(drum.pourEffect, controller.concreteParticle);
        Assert.False(controller.concreteParticle!.ActiveInHierarchy);
        rig.Hold(Key.L, 0.5f);
        // The film shows the concrete pouring from the chute.
        rig.StepSeconds(1f);
        var pour = controller.concreteParticle!;
        Assert.True(pour.ActiveInHierarchy);
        Assert.True(pour.GetComponent<Heavyworks.Engine.Rendering.ParticleEmitter>()!.AliveCount > 0);
        // The pour's sound plays with it (it plays when switched on), and the drum turns fast while it shows.
        Assert.True(pour.GetComponent<Heavyworks.Engine.Audio.SoundSource>()!.PlayOnEnable);
        rig.StepUntil(() => rig.Won, 30f);
        Assert.True(concrete.Transform.LocalScale.Y > before + 0.5f);
        Assert.True(rig.Won);
    }

    /// <summary>The long drives, on empty streets (the same every run) and in the town's traffic as shipped.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_3_the_loaded_truck_drives_through_town_to_the_dump_behind_the_arrow(bool traffic)
    {
        using var rig = new GameSceneRig(3, firstRun: 2, traffic: traffic);
        rig.ReadSlides();
        rig.Step();
        var arrow = rig.Missions.taskController!.arrow!;
        Assert.True(arrow.Owner.ActiveInHierarchy);
        // The bed shows the earth of level 3.
        Assert.All(rig.Machine.FindChild("Bed")!.GetComponent<ActivatePlatformObjects>()!.objects, p => Assert.True(p!.ActiveSelf));

        // Along Market Street, left into Quarry Road and right in at the dump's gate.
        var finish = Town.Anchor("Dump.Finish").Position;
        var route = TownRoute.From(rig.Position)
            .Turn("Quarry Road", "Market Street")
            .InTo("Dump", lead: 0f).InSite("Dump", 0f, 9f).To(finish);
        rig.DriveThrough(route.Points, speed: 11f, maxSeconds: traffic ? 300f : 120f);
        Assert.True(rig.Won, $"the truck stopped at {rig.Position}, the dump's finish is at {finish}: {rig.Path}");
        output.WriteLine($"level 3 won in {rig.DrivingSeconds:0} s of driving");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_6_the_crane_drives_to_the_building_site_behind_the_arrow(bool traffic)
    {
        using var rig = new GameSceneRig(6, firstRun: 4, traffic: traffic);
        rig.ReadSlides();
        // Along Central Avenue and left in at the building site's gate.
        var finish = Town.Anchor("BuildSite.Finish").Position;
        var route = TownRoute.From(rig.Position).InTo("BuildSite", lead: 9f).InSite("BuildSite", 0f, 8f).To(finish);
        rig.DriveThrough(route.Points, speed: 8f, maxSeconds: traffic ? 240f : 90f);
        Assert.True(rig.Won, $"the crane stopped at {rig.Position}, the crane pad is at {finish}: {rig.Path}");
        output.WriteLine($"level 6 won in {rig.DrivingSeconds:0} s of driving");
    }

    /// <summary>
    /// The crane comes along the near lane of the avenue at about 5 m/s and the player swings it left on full lock
    /// through the building site's gate, up over the kerb: it gets in without its end catching the fence, on its wheels.
    /// </summary>
    [Theory]
    [InlineData(12f)]
    [InlineData(16f)]
    [InlineData(20f)]
    public void Level_6_the_crane_swung_in_through_the_site_gate_at_speed_gets_in_upright(float turnBefore)
    {
        using var rig = new GameSceneRig(6, firstRun: 4, traffic: false);
        rig.ReadSlides();
        var gate = Town.Anchor("BuildSite.Gate").Position;
        var input = rig.Host.Input;
        var drive = rig.Machine.GetComponent<DrivingController>()!;
        float lowest = 1f;
        rig.StepUntil(() =>
        {
            if (drive.ForwardSpeed > 5.2f)
            {
                input.Release(Key.W);
            }
            else if (drive.ForwardSpeed < 4.8f)
            {
                input.Hold(Key.W);
            }
            if (rig.Position.X > gate.X - turnBefore)
            {
                input.Hold(Key.A);
            }
            lowest = MathF.Min(lowest, Vector3.Dot(rig.Machine.Transform.Up, Vector3.UnitY));
            return rig.Position.Z > gate.Z + 3f;
        }, 60f);
        input.Release(Key.W);
        input.Release(Key.A);
        Assert.True(rig.Position.Z > gate.Z + 3f, $"the crane stopped at {rig.Position}, short of the gate at {gate}");
        Assert.True(lowest > 0.9f, $"the crane leant over to {lowest:F2}");
    }

    [Fact]
    public void Level_1_the_excavator_digs_in_the_zone_and_pours_out_three_loads()
    {
        using var rig = new GameSceneRig(1, firstRun: 1);
        Assert.NotNull(rig.Hud.SlideShown());
        rig.ReadSlides();
        var scoop = rig.Machine.GetComponentInChildren<ScoopController>()!;
        rig.Tap(Key.Tab);
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        rig.StepUntil(() => rig.Body.IsKinematic, 3f);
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
        rig.StepUntil(() => rig.Body.IsKinematic, 3f);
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

    [Fact]
    public void Level_4_the_crane_lifts_the_piles_off_the_platform_into_the_foundation()
    {
        using var rig = new GameSceneRig(4);
        rig.ReadSlides();
        rig.Tap(Key.Tab);
        rig.StepSeconds(1f);
        var crane = new CraneOperator(rig);
        var piles = rig.Missions.piles!;
        var zones = rig.Missions.missionObjects[3]!.GetComponentsInChildren<ItemDelivered>();
        Assert.Equal(3, zones.Count);
        crane.Hold(Key.W, 1.5f);
        for (int i = 0; i < 3 && !rig.Won; i++)
        {
            var marker = piles.Transform.GetChild(i + 1).Owner;
            Assert.True(marker.ActiveSelf);
            crane.PickUp(marker.Transform.Position);
            Assert.False(crane.Hook.IsFree, $"pile {i + 1} was not picked up: {crane.Report}");
            var zone = zones[i].Transform.Position;
            crane.SetDown(zone, () => rig.Missions.currentProgress == i + 1);
            Assert.Equal(i + 1, rig.Missions.currentProgress);
        }
        Assert.True(rig.Won);
        Assert.False(rig.Lost);
    }

    [Fact]
    public void Level_4_keeps_a_pile_swung_round_at_the_booms_full_reach_on_the_site()
    {
        using var rig = new GameSceneRig(4);
        rig.ReadSlides();
        rig.Tap(Key.Tab);
        rig.StepSeconds(1f);
        var crane = new CraneOperator(rig);
        crane.Hold(Key.W, 1.5f);
        crane.PickUp(rig.Missions.piles!.Transform.GetChild(1).Position);
        Assert.False(crane.Hook.IsFree);
        // The area the load must stay in is the whole site, and it holds all the boom reaches: round towards the
        // site's nearest side with the boom out as far as it goes, the level goes on.
        var area = rig.Missions.missionObjects[3]!.GetComponentInChildren<LoseCargo>()!;
        var box = area.GetComponent<BoxCollider>()!;
        var local = Vector3.Transform(crane.PivotPoint - area.Transform.TransformPoint(box.Center), Quaternion.Inverse(area.Transform.Rotation));
        var half = box.Size * 0.5f;
        var sides = new (float Gap, Vector3 Out)[]
        {
            (half.X - local.X, Vector3.UnitX), (half.X + local.X, -Vector3.UnitX), (half.Z - local.Z, Vector3.UnitZ), (half.Z + local.Z, -Vector3.UnitZ),
        };
        var (gap, outwards) = sides.MinBy(side => side.Gap);
        float reach = CraneModel.RetractedReach + (2 * CraneModel.SectionTravel);
        Assert.True(gap > reach - 1f, $"the site's side is only {gap} m from the crane");
        var cargo = crane.Hook.objectAttached!;
        crane.Over(crane.PivotPoint + (Vector3.Transform(outwards, area.Transform.Rotation) * reach));
        Assert.False(rig.Lost, $"cargo at {cargo.Transform.Position} {crane.Report}");
        Assert.False(crane.Hook.IsFree);
    }
}

/// <summary>A player working the crane's keys while watching where the hook and the boom tip are.</summary>
internal sealed class CraneOperator(GameSceneRig rig)
{
    private readonly CraneController controller = rig.Machine.GetComponent<CraneController>()!;

    public HookController Hook { get; } = rig.Machine.GetComponent<HookController>()!;

    private Vector3 Pivot => controller.tower!.Transform.Position;

    public Vector3 PivotPoint => Pivot;

    private Vector3 Tip => controller.trossAnchor!.Position;

    private Vector3 HookAt => controller.hook!.Position;

    public string Report => $"tip {Tip} hook {HookAt}";

    public void Hold(Key key, float seconds) => rig.Hold(key, seconds);

    /// <summary>Hauls in about this many metres of rope (Up), at the rope's speed.</summary>
    public void HaulIn(float metres) => rig.Hold(Key.Up, metres / Heavyworks.Game.Content.Machines.CraneModel.RopeMetresPerScale);

    /// <summary>Turns the tower and slides the boom until the boom tip is over <paramref name="target"/>.</summary>
    public void Over(Vector3 target)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            float Yaw(Vector3 p) => MathF.Atan2(p.X - Pivot.X, p.Z - Pivot.Z) * Angles.Rad2Deg;
            float Error() => Angles.DeltaAngle(Yaw(Tip), Yaw(target));
            rig.HoldUntil(Error() > 0f ? Key.D : Key.A, () => MathF.Abs(Error()) < 0.8f, 20f);
            rig.StepSeconds(0.3f);
            float Reach(Vector3 p) => new Vector2(p.X - Pivot.X, p.Z - Pivot.Z).Length();
            float Gap() => Reach(target) - Reach(Tip);
            if (MathF.Abs(Gap()) > 0.3f)
            {
                rig.HoldUntil(Gap() > 0f ? Key.R : Key.F, () => MathF.Abs(Gap()) < 0.25f, 10f);
            }
            if (MathF.Abs(Gap()) > 0.4f)
            {
                // The telescope is at its end: the boom's angle gives the rest.
                rig.HoldUntil(Gap() > 0f ? Key.S : Key.W, () => MathF.Abs(Gap()) < 0.3f, 10f);
            }
            rig.StepSeconds(1.5f);   // the hook settles under the tip
        }
    }

    public void PickUp(Vector3 marker)
    {
        Over(marker);
        rig.HoldUntil(Key.Down, () => !Hook.IsFree, 20f);
        HaulIn(2.5f);
    }

    public void SetDown(Vector3 zone, Func<bool> delivered)
    {
        Over(zone);
        rig.HoldUntil(Key.Down, delivered, 20f);
        HaulIn(2f);
    }
}
