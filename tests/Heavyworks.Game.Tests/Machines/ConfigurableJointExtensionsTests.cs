/*
 * Checks the pure calculation ComputeTargetRotation, with no scene or physics. Each test passes a
 * main axis, a secondary axis, a target and a start rotation, and compares the result with one
 * worked out by hand. The expected values rest on two rules: the main axis maps to the joint's x
 * and the secondary axis to its y, and the result is the inverse of the change from start to
 * target.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

public sealed class ConfigurableJointExtensionsTests
{
    /// <summary>
    /// Normalises first because CreateFromAxisAngle expects a unit axis, and callers pass vectors
    /// such as (0.3, 1, 0.2).
    /// </summary>
    private static Quaternion About(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.Deg2Rad);

    /// <summary>Same rotation (q and −q turn alike).</summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // Only the expected value is normalised, so a result that has shrunk below unit length
        // fails too. The 0.99999 limit allows a difference of about half a degree.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), actual));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Pairs of main and secondary axis. Each pair must be perpendicular: the secondary-axis test
    /// expects a turn about the second vector to come out purely about the joint's y, which a
    /// slanted one would not give.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Axes => new()
    {
        { Vector3.UnitX, Vector3.UnitY },                      // the joint frame is the part's own frame
        { Vector3.UnitY, Vector3.UnitZ },                      // a hinge about the vertical
        { Vector3.UnitZ, Vector3.UnitX },                      // the boom's z pivot
        { Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.UnitZ },
    };

    [Fact]
    public void With_the_joint_frame_on_the_parts_frame_the_target_is_the_inverse_change()
    {
        var target = Angles.Euler(20, 35, -10);

        var local = ConfigurableJointExtensions.ComputeTargetRotation(
            Vector3.UnitX, Vector3.UnitY, target, Quaternion.Identity, worldSpace: false);

        AssertSameRotation(Quaternion.Inverse(target), local);
    }

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_turn_about_the_main_axis_becomes_a_turn_about_the_joints_x(Vector3 axis, Vector3 secondary)
    {
        var start = About(new Vector3(0.3f, 1, 0.2f), 70);
        var turn = About(axis, 30);
        // In both calls the start cancels out: start⁻¹ · (start · turn) in the local case and
        // (turn · start) · start⁻¹ in the world case both leave turn. Its inverse is −30° about
        // the joint's x, whatever the axis pair.
        var expected = About(Vector3.UnitX, -30);

        // Local rotations change on the part's side of its start; world rotations on the world's side.
        var local = ConfigurableJointExtensions.ComputeTargetRotation(axis, secondary, start * turn, start, false);
        var world = ConfigurableJointExtensions.ComputeTargetRotation(axis, secondary, turn * start, start, true);

        AssertSameRotation(expected, local);
        AssertSameRotation(expected, world);
    }

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_turn_about_the_secondary_axis_becomes_a_turn_about_the_joints_y(Vector3 axis, Vector3 secondary)
    {
        var turn = About(secondary, -45);

        var local = ConfigurableJointExtensions.ComputeTargetRotation(
            axis, secondary, turn, Quaternion.Identity, worldSpace: false);

        AssertSameRotation(About(Vector3.UnitY, 45), local);
    }

    [Fact]
    public void The_frames_compose_start_and_target_in_opposite_orders()
    {
        var start = About(Vector3.UnitY, 90);
        var target = About(Vector3.UnitX, 40) * start;

        var local = ConfigurableJointExtensions.ComputeTargetRotation(Vector3.UnitX, Vector3.UnitY, target, start, false);
        var world = ConfigurableJointExtensions.ComputeTargetRotation(Vector3.UnitX, Vector3.UnitY, target, start, true);

        AssertSameRotation(Quaternion.Inverse(target) * start, local);
        AssertSameRotation(start * Quaternion.Inverse(target), world);
        // Both results are 40° turns but about perpendicular axes, so their dot product is cos²
        // 20° ≈ 0.88. With an identity start the two would be equal and the test would prove
        // nothing.
        Assert.True(MathF.Abs(Quaternion.Dot(local, world)) < 0.999f, "the frames should differ for this start");
    }

    [Fact]
    public void A_slanted_secondary_axis_counts_only_with_its_part_across_the_main_axis()
    {
        var target = Angles.Euler(15, 50, 5);

        // Taking away the part of (0, 2, 1) that lies along the main y axis leaves (0, 0, 1), the
        // secondary axis of the square case.
        var slanted = ConfigurableJointExtensions.ComputeTargetRotation(
            Vector3.UnitY, new Vector3(0, 2, 1), target, Quaternion.Identity, false);
        var square = ConfigurableJointExtensions.ComputeTargetRotation(
            Vector3.UnitY, Vector3.UnitZ, target, Quaternion.Identity, false);

        AssertSameRotation(square, slanted);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]     // parallel to the main axis
    [InlineData(0f, -3f, 0f)]    // anti-parallel
    [InlineData(0f, 0f, 0f)]     // unset
    public void A_secondary_axis_that_fixes_no_frame_still_gives_a_valid_rotation(float sx, float sy, float sz)
    {
        // A turn about the main axis looks the same whichever perpendicular axis completes the
        // frame, so the expected result does not depend on which fallback is picked.
        var turn = About(Vector3.UnitY, 25);

        var q = ConfigurableJointExtensions.ComputeTargetRotation(
            Vector3.UnitY, new Vector3(sx, sy, sz), turn, Quaternion.Identity, false);

        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        AssertSameRotation(About(Vector3.UnitX, -25), q);   // a main-axis turn still reads as a turn about x
    }
}
