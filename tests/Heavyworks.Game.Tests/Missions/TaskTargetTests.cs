/*
 * Tests the target zone a player must reach, the arrow that points to it, and a separate floating
 * marker. xUnit makes a new instance for each test, so the constructor builds a fresh rig with
 * target, arrow and truck, and Dispose takes it down. The radius is left unset there: tests that
 * want a zone set it before they step and call Activate. They then move objects in and out of the
 * zone and read the arrow and correct_zone.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

public sealed class TaskTargetTests : IDisposable
{
    /// <summary>
    /// Lies 11 below the arrow's starting height, so an arrow that leaned towards the zone would
    /// fail the fixed tilt check.
    /// </summary>
    private static readonly Vector3 Finish = new(20, -8, 20);
    private readonly MissionRig rig;
    private TaskController target = null!;
    private SphereCollider zone = null!;
    private SceneObject arrow = null!;
    private SceneObject player = null!;

    /// <summary>
    /// The callback fills the fields while the rig is being built, so they are set by the time a
    /// test body runs.
    /// </summary>
    public TaskTargetTests() => rig = new MissionRig(scene =>
    {
        var obj = scene.CreateObject("Task target");
        obj.Transform.Position = new Vector3(-30, 0, 0);
        zone = obj.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        target = obj.AddComponent<TaskController>();
        arrow = scene.CreateObject("Arrow");
        arrow.Transform.Position = new Vector3(0, 3, 0);
        target.arrow = arrow.Transform;
        player = MissionRig.Mover(scene, "Truck", "Player", new Vector3(0, 0, -40));
    });

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Compass heading in degrees from 0 up to 360, with 0 along +Z and 90 along +X; height is
    /// ignored. From the arrow at (0, 3, 0) to (-30, 0, 0), Atan2 gives -90, which becomes 270; to
    /// Finish it is 45.
    /// </summary>
    private static float Heading(Vector3 from, Vector3 to) =>
        (MathF.Atan2(to.X - from.X, to.Z - from.Z) * Angles.Rad2Deg + 360f) % 360f;

    [Fact]
    public void Without_a_radius_there_is_no_zone_and_no_arrow()
    {
        rig.Step();
        // With the radius at its default, Activate counts the zone as already reached and leaves
        // the target where it was instead of moving it to Finish.
        target.Activate(Vector3.Zero, Finish);
        Assert.False(zone.Enabled);
        Assert.False(arrow.ActiveSelf);
        Assert.True(target.correct_zone);
        Assert.Equal(new Vector3(-30, 0, 0), target.Transform.Position);

        // The arrow is no longer turned.
        arrow.Transform.Rotation = Quaternion.Identity;
        rig.Step(3);
        Assert.Equal(Quaternion.Identity, arrow.Transform.Rotation);
    }

    [Fact]
    public void The_arrow_points_level_at_the_zone_and_hides_only_while_the_player_is_inside()
    {
        target.radiuses = 5f;
        // Hidden beforehand, so that finding it active later proves Activate switched it on.
        arrow.SetActive(false);
        rig.Step();
        target.Activate(Vector3.Zero, Finish);
        // The first turn happens before the zone moves, towards its old place.
        Assert.Equal(Heading(arrow.Transform.Position, new Vector3(-30, 0, 0)), target.ArrowAngles.Y, 2);
        Assert.Equal(Finish, target.Transform.Position);
        Assert.True(zone.Enabled);
        Assert.Equal(5f, zone.Radius);
        Assert.True(arrow.ActiveSelf);
        Assert.False(target.correct_zone);

        rig.Step();
        Assert.Equal(TaskController.ArrowTilt, Signed(arrow.Transform.EulerAngles.X), 2);
        Assert.Equal(Heading(arrow.Transform.Position, Finish), arrow.Transform.EulerAngles.Y, 2);

        // An object with another tag enters the zone first; it must not hide the arrow as the
        // player does.
        var stranger = MissionRig.Mover(rig.Game.Host.Scene, "Car", "TrafficCar", new Vector3(0, 0, 40));
        rig.MoveTo(stranger, Finish);
        Assert.True(arrow.ActiveSelf);

        rig.MoveTo(player, Finish);
        Assert.False(arrow.ActiveSelf);
        Assert.True(target.correct_zone);

        // The arrow keeps turning while hidden and points at the zone when it comes back.
        arrow.Transform.Position = new Vector3(40, 10, 0);
        rig.MoveTo(player, new Vector3(0, 0, -40));
        Assert.True(arrow.ActiveSelf);
        Assert.False(target.correct_zone);
        Assert.Equal(TaskController.ArrowTilt, Signed(arrow.Transform.EulerAngles.X), 2);
        Assert.Equal(Heading(arrow.Transform.Position, Finish), arrow.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into -180 to 180, so that 350 compares as -10 with a tilt
    /// given as a signed number.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    [Fact]
    public void A_machine_of_two_colliders_is_inside_until_its_last_collider_leaves()
    {
        target.radiuses = 3f;
        var cab = rig.Game.Host.Scene.CreateObject("Cab", player.Transform);
        cab.Tag = "Player";
        // The cab rides 4 ahead of the truck in a zone of radius 3. With the truck 2 short of the
        // centre, the cab is 2 past it; with the truck 6 short, the cab is 2 short and still
        // inside. The truck's own exit must therefore not end the stay.
        cab.Transform.LocalPosition = new Vector3(0, 0, 4);
        cab.AddComponent<BoxCollider>();
        rig.Step();
        target.Activate(Vector3.Zero, Finish);

        rig.MoveTo(player, Finish - new Vector3(0, 0, 2)); // both parts inside
        Assert.False(arrow.ActiveSelf);
        rig.MoveTo(player, Finish - new Vector3(0, 0, 6)); // only the cab inside
        Assert.False(arrow.ActiveSelf);
        rig.MoveTo(player, Finish - new Vector3(0, 0, 20));
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void A_floating_marker_points_down_bobs_with_game_time_spins_and_stands_still_while_paused()
    {
        var marker = rig.Game.Host.Scene.CreateObject("Marker");
        marker.Transform.Position = new Vector3(5, 2, 5);
        marker.AddComponent<ArrowIsFloating>();
        rig.Step();
        Assert.Equal(-1f, marker.Transform.Up.Y, 3);

        rig.Step(30);
        // The height is the starting 2 plus the sine of the host's game time, not of the time
        // since the marker was made.
        Assert.Equal(2f + MathF.Sin(rig.Game.Host.Time.TimeSinceStart), marker.Transform.Position.Y, 4);
        var before = marker.Transform.Rotation;
        rig.Game.Host.StepSeconds(1f);
        // The angle between two rotations is twice the arc cosine of their dot. Abs is needed
        // because q and -q are the same rotation, and Min because rounding above 1 would give NaN.
        // A dot of 0.866 gives 60 degrees, the expected turn for one second.
        float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(before, marker.Transform.Rotation)))) * Angles.Rad2Deg;
        Assert.Equal(60f, turned, 0);
        Assert.Equal(-1f, marker.Transform.Up.Y, 3);

        // At scale 0 frames still run but game time does not advance, so the pose must stay
        // exactly equal, without a tolerance.
        rig.Game.Host.Time.Scale = 0f;
        var pose = (marker.Transform.Position, marker.Transform.Rotation);
        rig.Step(20);
        Assert.Equal(pose, (marker.Transform.Position, marker.Transform.Rotation));
    }
}
