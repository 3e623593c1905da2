using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>The excavator worked by the player's keys: a load dug in the zone and poured into the truck.</summary>
public sealed class ExcavatorDiggingTests : IDisposable
{
    private readonly ExcavatorRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Keys_dig_a_load_in_the_zone_lower_the_ground_and_pour_it_into_the_truck()
    {
        var host = rig.Host;
        host.StepSeconds(1f);
        rig.SwitchRegime();
        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        host.StepUntil(() => rig.Body.IsKinematic, 2f);
        Assert.True(rig.Body.IsKinematic);

        // Main arm down (S) until the bucket bites.
        rig.HoldKeyUntil(Key.S, () => rig.Scoop.inScoop is not null, 6f);
        Assert.Same(rig.Scoop.ground, rig.Scoop.inScoop);
        Assert.True(rig.Scoop.ground!.ActiveSelf);
        var bucket = rig.Scoop.pointDigging!.Transform.Position;
        float under = rig.Terrain.SampleHeight(bucket);
        Assert.True(under < ExcavatorRig.GroundY - 0.3f, $"ground under the bucket at {under}");

        // Main arm up (W), tower to the right (D) over the truck, bucket open (Left) to pour.
        rig.HoldKey(Key.W, 2.5f);
        Assert.Empty(rig.Events);
        float startYaw = rig.Controller.tower!.LocalEulerAngles.Y;
        rig.HoldKeyUntil(Key.D, () => Angles.DeltaAngle(startYaw, rig.Controller.tower!.LocalEulerAngles.Y) >= 90f, 6f);
        Assert.True(rig.Scoop.scoopOverTruck);
        Assert.Same(rig.Scoop.ground, rig.Scoop.inScoop);
        rig.HoldKeyUntil(Key.Left, () => rig.Scoop.inScoop is null, 4f);

        Assert.Equal(["EARTH_IN_TRUCK Ground", "SCOOP_EMPTIED 1"], rig.Events);
        Assert.False(rig.Scoop.ground!.ActiveSelf);
        Assert.True(rig.Scoop.groundEffect!.IsPlaying);
    }
}
