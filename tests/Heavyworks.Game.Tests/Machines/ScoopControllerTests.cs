/*
 * Exercises the excavator's bucket: its angle, when it digs, what it picks up, and what pouring
 * reports and shows. Each test creates its own ExcavatorRig and works it mostly as a player would,
 * switching to operating and then holding keys for a time or until the load changes. Results are
 * read from the scoop's state, the terrain data and the rig's ordered list of events. Terrain
 * heights are captured beforehand and compared afterwards to show whether the ground was touched.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>The bucket's digging and pouring on the built excavator.</summary>
public sealed class ScoopControllerTests
{
    private static float[,] Heights(ExcavatorRig rig) => rig.Terrain.Data!.GetHeights(0, 0, 129, 129);

    /// <summary>Switches to operating and lowers the main arm until the bucket is well into the ground.</summary>
    private static void LowerIntoTheGround(ExcavatorRig rig, float seconds = 2.5f)
    {
        rig.Host.StepSeconds(0.5f);
        rig.SwitchRegime();
        rig.HoldKey(Key.S, seconds);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(-135f, -135f)]
    [InlineData(170f, 170f)]
    [InlineData(-170f, -170f)]
    public void The_bucket_angle_is_signed_negative_towards_the_machine(float tilt, float expected)
    {
        using var rig = new ExcavatorRig();
        rig.Host.Step();
        var bucket = rig.Scoop.scoopTransform!;
        // At rest the bucket's x axis points up; tilting it about the machine's left-right axis leans it away
        // from the machine (positive) or towards it (negative).
        bucket.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * Angles.Deg2Rad) * Angles.Euler(0f, 0f, 90f);
        // At tilt 90 the bucket's x axis goes from straight up to +Z, giving +90. The ±135 and
        // ±170 cases check that angles beyond a right angle keep both size and sign, which a bare
        // arcsine or arccosine would lose.
        Assert.Equal(expected, ScoopController.BucketAngle(bucket, rig.Machine.Transform), 2);
    }

    [Fact]
    public void At_rest_the_bucket_hangs_at_angle_0_and_its_slider_curls_it_up()
    {
        using var rig = new ExcavatorRig();
        rig.Host.Step(2);
        Assert.Equal(0f, rig.Scoop.ScoopAngle, 1);
        rig.SwitchRegime();
        rig.HoldKey(Key.Right, 0.5f);
        Assert.True(rig.Scoop.ScoopAngle > 20f, $"angle {rig.Scoop.ScoopAngle}");
        Assert.Null(rig.Scoop.inScoop);
    }

    [Fact]
    public void Outside_a_digging_zone_the_bucket_in_the_ground_takes_nothing()
    {
        using var rig = new ExcavatorRig(withZone: false);
        var before = Heights(rig);
        LowerIntoTheGround(rig);
        Assert.True(rig.Scoop.underGround);
        Assert.True(rig.Scoop.canDig);
        // The bucket is in the ground and allowed to dig, so the missing zone is the condition
        // left to explain why it stays empty.
        Assert.False(rig.Scoop.correctZone);
        Assert.Null(rig.Scoop.inScoop);
        Assert.Equal(before, Heights(rig));
    }

    [Fact]
    public void A_loaded_bucket_neither_digs_again_nor_changes_its_load()
    {
        using var rig = new ExcavatorRig();
        rig.Host.StepSeconds(0.5f);
        rig.SwitchRegime();
        rig.HoldKeyUntil(Key.S, () => rig.Scoop.inScoop is not null, 6f);
        // Version and heights are taken after the first dig, so a later match shows that the
        // loaded bucket wrote nothing more.
        int version = rig.Terrain.Data!.HeightsVersion;
        var dug = Heights(rig);
        Assert.Equal(1f, TerrainPaint(rig, rig.Scoop.pointDigging!.Transform.Position));

        rig.HoldKey(Key.S, 1f);
        Assert.True(rig.Scoop.underGround);
        Assert.Same(rig.Scoop.ground, rig.Scoop.inScoop);
        Assert.False(rig.Scoop.garbage!.ActiveSelf);
        Assert.Equal(version, rig.Terrain.Data.HeightsVersion);
        Assert.Equal(dug, Heights(rig));
    }

    [Fact]
    public void Pouring_away_from_the_truck_only_reports_the_emptying_and_each_pour_restarts_its_effect()
    {
        using var rig = new ExcavatorRig();
        rig.Host.StepSeconds(0.5f);
        rig.SwitchRegime();
        rig.HoldKeyUntil(Key.S, () => rig.Scoop.inScoop is not null, 6f);
        // The arm is raised before the bucket tips, because the load was taken with the bucket in
        // the ground.
        rig.HoldKey(Key.W, 1.5f);
        rig.HoldKeyUntil(Key.Left, () => rig.Scoop.inScoop is null, 4f);
        Assert.False(rig.Scoop.scoopOverTruck);
        // An exact list, so an EARTH_IN_TRUCK event would fail the test as surely as a missing
        // SCOOP_EMPTIED.
        Assert.Equal(["SCOOP_EMPTIED 1"], rig.Events);
        Assert.True(rig.Scoop.ScoopAngle < rig.Scoop.maxAngleToEmptyScoop);

        var effect = rig.Scoop.groundEffect!;
        rig.Host.StepSeconds(0.5f);
        Assert.True(effect.IsPlaying);
        Assert.True(effect.PlayTime > 0.4f);
        Assert.True(effect.emitter!.AliveCount > 0);
        // A second load poured while the first pour still runs starts the effect again from its beginning.
        rig.Scoop.inScoop = rig.Scoop.ground;
        rig.Scoop.ground!.SetActive(true);
        // The bucket is still tipped past the emptying angle, so a single step pours the new load.
        // A play time that was over 0.4 s and is now under 0.05 s can only come from a restart.
        rig.Host.Step();
        Assert.True(effect.IsPlaying);
        Assert.True(effect.PlayTime < 0.05f, $"play time {effect.PlayTime}");
        Assert.Equal(["SCOOP_EMPTIED 1", "SCOOP_EMPTIED 1"], rig.Events);
        rig.Host.StepSeconds(effect.duration + 0.1f);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.emitter.AliveCount);
    }

    [Fact]
    public void In_a_garbage_heap_the_bucket_takes_garbage_and_pours_it_into_the_truck_as_garbage()
    {
        using var rig = new ExcavatorRig();
        var heap = rig.Host.Scene.CreateObject("GarbageHeap");
        heap.Tag = "Garbage";
        // The box is 1 m high with its centre 0.5 m above GroundY, so it stands on the surface. It
        // covers z 4.75 to 7.25, where the lowered bucket comes down.
        heap.Transform.Position = new Vector3(0.25f, ExcavatorRig.GroundY + 0.5f, 6f);
        heap.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1f, 2.5f);
        var before = Heights(rig);

        rig.Host.StepSeconds(0.5f);
        rig.SwitchRegime();
        rig.HoldKeyUntil(Key.S, () => rig.Scoop.inScoop is not null, 6f);
        Assert.Same(rig.Scoop.garbage, rig.Scoop.inScoop);
        Assert.True(rig.Scoop.garbage!.ActiveSelf);
        Assert.False(rig.Scoop.ground!.ActiveSelf);
        // Garbage comes from the heap, so unlike a load of earth it leaves the terrain heights
        // unchanged.
        Assert.Equal(before, Heights(rig));

        rig.HoldKey(Key.W, 2.5f);
        float startYaw = rig.Controller.tower!.LocalEulerAngles.Y;
        // DeltaAngle keeps the swing measurable across the 360 degree wrap: from a yaw of 350 to
        // one of 80 counts as +90, where plain subtraction would give -270.
        rig.HoldKeyUntil(Key.D, () => Angles.DeltaAngle(startYaw, rig.Controller.tower!.LocalEulerAngles.Y) >= 90f, 6f);
        rig.HoldKeyUntil(Key.Left, () => rig.Scoop.inScoop is null, 4f);
        // The order matters too: the truck is told of the load, with its material as the argument,
        // before the emptying is reported.
        Assert.Equal(["EARTH_IN_TRUCK Garbage", "SCOOP_EMPTIED 1"], rig.Events);
        Assert.True(rig.Scoop.garbageEffect!.IsPlaying);
        Assert.False(rig.Scoop.groundEffect!.IsPlaying);
    }

    /// <summary>
    /// Converts a world position to a cell of the terrain's alphamap, dropping the fraction, and
    /// returns the weight of layer 1 there. A result of 1 right after a dig shows that the spot has
    /// been repainted with that layer.
    /// </summary>
    private static float TerrainPaint(ExcavatorRig rig, Vector3 point)
    {
        var d = rig.Terrain.Data!;
        var rel = TerrainDeformer.GetRelativeTerrainPositionFromPos(point, rig.Terrain, d.AlphamapWidth, d.AlphamapHeight);
        return d.GetWeight((int)rel.X, (int)rel.Z, 1);
    }
}
