/*
 * Builds the excavator in a headless game and checks the result from two sides. The first test
 * inspects the freshly built object tree: components, the transforms handed to the controllers,
 * cameras, tags and layers. The second lets physics run on flat ground and checks the pose the
 * machine settles into. Both read live scene objects, so the host has to be started before
 * anything is looked up.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Tests.Machines;

namespace Heavyworks.Game.Tests.Content;

public sealed class ExcavatorModelTests
{
    [Fact]
    public void The_excavator_is_built_with_its_pivots_anchors_and_colliders_where_the_controllers_expect_them()
    {
        using var game = new GameFixture();
        SceneObject ex = null!;
        // The build runs inside the start callback, so ex holds an object only once Start has
        // returned.
        game.Host.Start(s => ex = ExcavatorModel.Build(s, new Vector3(3f, 2f, -4f), 30f));

        Assert.Equal(new Vector3(3f, 2f, -4f), ex.Transform.Position);
        // Compared to three decimals, since an angle read back from a rotation may carry float
        // error.
        Assert.Equal(30f, ex.Transform.EulerAngles.Y, 3);
        Assert.Equal(VehicleType.Excavator, ex.GetComponent<Vehicle>()!.GetVehicleType);
        var body = ex.GetComponent<PhysicsBody>()!;
        Assert.Equal(BodyType.Dynamic, body.BodyType);
        Assert.Equal(ExcavatorModel.Mass, body.Mass);
        Assert.True(ex.GetComponent<DrivingController>()!.excavatorMode);
        Assert.False(ex.GetComponent<ExcavatorMoving>()!.Enabled);

        var c = ex.GetComponent<ExcavatorController>()!;
        // These paths fix the nesting of the arm: each joint hangs under the one before it, so
        // turning the tower carries the whole chain. Renaming or reparenting a node breaks the
        // lookup here.
        Assert.Same(ex.FindChild("Tower")!.Transform, c.tower);
        Assert.Same(ex.FindChild("Tower/ArmMount/HoleArm")!.Transform, c.holeArm);
        Assert.Same(ex.FindChild("Tower/ArmMount/HoleArm/SmallArm")!.Transform, c.smallArm);
        Assert.Same(ex.FindChild("Tower/ArmMount/HoleArm/SmallArm/ScoopMount/Scoop")!.Transform, c.scoop);
        // With one shared object, a change made for one track would show on the other as well.
        Assert.NotSame(c.leftTrack, c.rightTrack);
        Assert.NotNull(c.leftTrack!.Texture);
        Assert.NotNull(c.hydraulicSound!.Clip);

        var scoop = c.scoop!.Owner.GetComponent<ScoopController>()!;
        Assert.Same(ex.Transform, scoop.excavator);
        Assert.False(scoop.ground!.ActiveSelf);
        Assert.False(scoop.garbage!.ActiveSelf);
        Assert.True(scoop.maxAngleToEmptyScoop < scoop.minAngleToStartDigging);

        foreach (var type in new[] { typeof(VhcCockpitCamera), typeof(VhcWheelCamera), typeof(CameraLeft), typeof(CameraRight), typeof(CameraCockpit), typeof(CameraLogger), typeof(CameraTop) })
        {
            // Compares exact types, so a derived camera does not count, and a second copy fails
            // just as a missing one does.
            Assert.Single(ex.GetComponentsInChildren<Component>(), x => x.GetType() == type);
        }
        Assert.NotNull(ex.GetComponent<VhcCameraSettings>());

        var colliders = ex.GetComponentsInChildren<Collider>();
        var trigger = Assert.Single(colliders, x => x.IsTrigger);
        Assert.Equal(ExcavatorModel.ScoopTag, trigger.Owner.Tag);
        Assert.Same(scoop, trigger.Owner.GetComponent<ScoopTrigger>()!.scoopController);
        Assert.All(colliders.Where(x => !x.IsTrigger), x => Assert.Equal(ExcavatorModel.PlayerTag, x.Owner.Tag));
        Assert.Equal(ExcavatorModel.PlayerTag, ex.Tag);
        Assert.All(colliders, x => Assert.Equal(GameLayers.Player, x.Owner.Layer));
        // The digging mask must leave out the layer that the machine's own colliders are on, or
        // the scoop could take the excavator for ground.
        Assert.False(Layers.Contains(scoop.layerToDig, GameLayers.Player));
    }

    [Fact]
    public void On_flat_ground_the_machine_stands_level_on_its_tracks_with_the_bucket_hanging_clear()
    {
        using var rig = new ExcavatorRig();
        // Gives the suspension time to settle before the pose is read.
        rig.Host.StepSeconds(1.5f);
        var t = rig.Machine.Transform;
        Assert.Equal(ExcavatorRig.GroundY, t.Position.Y, 1);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees.
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.999f);
        // The bucket hangs straight down, give or take the machine settling on its suspension.
        Assert.InRange(rig.Scoop.ScoopAngle, -2f, 2f);
        Assert.False(rig.Scoop.underGround);
        Assert.True(rig.Scoop.pointDigging!.Transform.Position.Y > ExcavatorRig.GroundY + 0.5f);
    }
}
