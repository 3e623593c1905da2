/*
 * Checks rotation conventions, world and local poses, reparenting and pose versions against values
 * worked out by hand. The angle tests call Angles directly; the others create objects in the empty
 * scene that the constructor starts. X is right, Y up and Z forward, so a heading of 90° turns +Z
 * to +X. Near compares points and directions by distance, since quaternion arithmetic leaves small
 * rounding errors.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;

namespace Heavyworks.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public TransformTests() => host.Start(_ => { });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One bound on the distance covers the three components together; a distance equal to tol
    /// fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // A positive turn is clockwise seen from the axis's tip: +90° about Y turns forward to the right,
    // +90° about X tips forward down, +90° about Z turns right to up.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // Z first, then X, then Y: tipping down by 90° and heading 90° still points down.
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    // Heading 90° after pitching 45° down: the nose points right and down.
    [InlineData(45, 90, 0, 0, 0, 1, 0.70710677f, -0.70710677f, 0)]
    public void Euler_angles_follow_the_left_handed_z_x_y_convention(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // Rotating a vector pins down both the direction of a turn and the order of the axes. In
        // the 45° row the pitch gives (0, -0.7071, 0.7071), and the heading then swings the
        // forward part to +X.
        var rotated = Vector3.Transform(new Vector3(vx, vy, vz), Angles.Euler(x, y, z));
        Near(new Vector3(ex, ey, ez), rotated);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(60, 0, 0)]
    [InlineData(0, 270, 180)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Angles.Euler(x, y, z);
        var back = Angles.Euler(Angles.ToEuler(q));
        // The rotations are compared, not the angles, because different angles can describe the
        // same turn: 350° may come back as -10°. The absolute value is needed as q and -q are the
        // same rotation; 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    /// <summary>
    /// The row with 180 fixes the boundary: it stays positive, and 181 is the first whole degree to
    /// wrap, to -179.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(180, 180)]
    [InlineData(181, -179)]
    [InlineData(300, -60)]
    public void Signed_angle_subtracts_360_above_180(float a, float expected) => Assert.Equal(expected, Angles.Signed(a), 4);

    [Fact]
    public void World_pose_composes_through_parents_and_setting_world_values_keeps_them()
    {
        var parent = host.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.Scene.CreateObject("Child", parent.Transform);
        // Scale comes first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), then (2,
        // 0, 0), then (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local forward (scaled by 2) turned to the right by the parent's heading.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0), and the parent's scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // Sets the world rotation, so the child faces +Z even though its parent still heads 90°.
        child.Transform.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Transform.Forward);

        parent.Transform.Position = new Vector3(0, 0, 0);
        // The local position (0, 2, 0) was kept, so the child follows its parent and ends at twice
        // that height.
        Near(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var a = host.Scene.CreateObject("A");
        a.Transform.Position = new Vector3(5, 0, 5);
        a.Transform.EulerAngles = new Vector3(0, 45, 0);
        var b = host.Scene.CreateObject("B");
        b.Transform.Position = new Vector3(1, 2, 3);
        // Keeping the world pose is the default: the local values are recomputed under the moved
        // and turned parent, and the object leaves the scene's roots.
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.DoesNotContain(b, host.Scene.Roots);

        b.Transform.SetParent(null, keepWorldPose: false);
        Assert.Contains(b, host.Scene.Roots);
        // An object cannot be its own parent, as walking up the hierarchy would never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_rotate_around_moves_about_a_point()
    {
        var t = host.Scene.CreateObject("T").Transform;
        t.Position = new Vector3(0, 0, 0);
        // Almost straight down, where the view direction is nearly parallel to the up axis and a
        // sideways axis is hard to derive. The tiny z keeps it just off vertical.
        t.LookAt(new Vector3(0, -5, 0.0001f));
        Near(new Vector3(0, -1, 0), t.Forward, 1e-3f);

        t.Position = new Vector3(1, 0, 0);
        t.Rotation = Quaternion.Identity;
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about Y takes right to back, so (1, 0, 0) moves to (0, 0, -1). The
        // object's own rotation turns with it.
        Near(new Vector3(0, 0, -1), t.Position);
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Rotating_about_own_axes_differs_from_world_axes()
    {
        var t = host.Scene.CreateObject("T").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.Self);
        // Pitching down about its own right axis (world -Z after the heading) points it down.
        Near(new Vector3(0, -1, 0), t.Forward);

        // Restores the starting heading, so both turns begin with the nose along +X and differ
        // only in the axes used.
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.World);
        // About world X the right-facing nose stays level.
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Pose_version_grows_when_a_parent_moves()
    {
        var parent = host.Scene.CreateObject("P");
        var child = host.Scene.CreateObject("C", parent.Transform);
        int v = child.Transform.PoseVersion;
        parent.Transform.Position = new Vector3(1, 0, 0);
        // The child itself was not touched, so its version has to reflect its parent's movement
        // too. Anything that caches a world pose can compare versions to see that it is out of
        // date.
        Assert.NotEqual(v, child.Transform.PoseVersion);
        v = child.Transform.PoseVersion;
        // Reading the version must not change it, or a cached pose would look stale on every
        // check.
        Assert.Equal(v, child.Transform.PoseVersion);
    }
}
