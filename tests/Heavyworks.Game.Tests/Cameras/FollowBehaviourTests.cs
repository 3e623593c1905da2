/*
 * Drives the small following, guarding and look-down components frame by frame on a headless host
 * and compares their motion with hand-worked values. Build puts one component at the origin and a
 * target at x = 10, lets the test configure both before the first frame, and leaves stepping to
 * the test. The host is created with a frame time of 1/60 s, on which the expected fractions and
 * angles depend. Log lines are captured from construction until Dispose removes the sink.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Cameras;

namespace Heavyworks.Game.Tests.Cameras;

public sealed class FollowBehaviourTests : IDisposable
{
    /// <summary>
    /// Shared by the host and by the expected turn rate, so changing it moves both together; the
    /// fractions in the inline data are worked for 1/60 and would not follow.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost host = new(Frame);
    private readonly MemoryLogSink log = new();

    public FollowBehaviourTests() => Log.AddScopedSink(log);

    public void Dispose()
    {
        Log.RemoveScopedSink(log);
        host.Dispose();
    }

    /// <summary>A follower at the origin and a target 10 m along x.</summary>
    private (T Follower, SceneObject Target) Build<T>(Action<T, SceneObject>? configure = null)
        where T : Component, new()
    {
        T follower = null!;
        SceneObject target = null!;
        host.Start(scene =>
        {
            target = scene.CreateObject("Target");
            target.Transform.Position = new Vector3(10, 0, 0);
            var obj = scene.CreateObject("Follower");
            follower = obj.AddComponent<T>();
            // Runs inside the start callback, before any frame, so fields such as target are
            // already set when the component first updates.
            configure?.Invoke(follower, target);
        });
        return (follower, target);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(6f, 0.1f)]        // 6 × 1/60: a tenth of the way each frame
    [InlineData(60f, 1f)]         // mult × frame time = 1: exact
    [InlineData(500f, 1f)]        // beyond 1 the factor is clamped, never overshooting
    public void Smoothed_following_closes_mult_times_frame_time_of_the_gap(float mult, float fraction)
    {
        var (follow, _) = Build<SmoothOnlyFollow>((f, t) =>
        {
            f.target = t.Transform;
            f.mult = mult;
        });

        host.Step();
        AssertNear(new Vector3(10 * fraction, 0, 0), follow.Transform.Position);

        host.Step();
        // What remains shrinks by the same factor each frame. With mult 6 the first frame leaves
        // 0.9 of the gap and the second 0.81, so x goes 0, 1, 1.9; with a fraction of 1 nothing is
        // left and x stays at 10.
        float left = (1 - fraction) * (1 - fraction);
        AssertNear(new Vector3(10 * (1 - left), 0, 0), follow.Transform.Position);
    }

    [Fact]
    public void Exact_following_sits_on_a_moving_target_every_frame_and_keeps_its_rotation()
    {
        var (follow, target) = Build<SmoothOnlyFollow>((f, t) =>
        {
            f.target = t.Transform;
            f.isSmooth = false;
            f.Transform.Rotation = Angles.Euler(0, 45, 0);
        });

        for (int i = 0; i < 5; i++)
        {
            // The target moves before the step, so exact equality afterwards means the follower
            // used this frame's position and not the previous one.
            target.Transform.Position += new Vector3(0, 1, 2);
            host.Step();
            Assert.Equal(target.Transform.Position, follow.Transform.Position);
        }
        Assert.Equal(Angles.Euler(0, 45, 0), follow.Transform.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paused_followers_do_not_move(bool isFixed)
    {
        var (follow, _) = Build<SmoothOnlyFollow>((f, t) =>
        {
            f.target = t.Transform;
            f.isFixed = isFixed;
            f.mult = 5;
        });
        host.Step();
        // Taken after one running frame, so the comparison covers only what happens while paused.
        // At mult 5 a frame-based follower would otherwise close a twelfth of the gap in each of
        // the 30 frames.
        var before = follow.Transform.Position;

        host.Time.Scale = 0;
        host.Step(30);

        Assert.Equal(before, follow.Transform.Position);
    }

    [Fact]
    public void Fixed_following_moves_only_at_physics_steps_by_the_step_duration()
    {
        var (follow, _) = Build<SmoothOnlyFollow>((f, t) =>
        {
            f.target = t.Transform;
            f.isFixed = true;
            f.mult = 10;
        });

        // The first frame (1/60 s) is shorter than one physics step: a frame-based follower would have moved.
        host.Step();
        Assert.Equal(Vector3.Zero, follow.Transform.Position);

        // 2/60 s in all: one 0.02 s step, closing 10 × 0.02 = a fifth of the gap.
        host.Step();
        // The second frame brings the total to about 0.033 s, which holds one 0.02 s step but not
        // two. Using the frame time instead would give 10/60 of the gap, about 1.67 m rather than
        // 2 m.
        AssertNear(new Vector3(2, 0, 0), follow.Transform.Position);
    }

    [Fact]
    public void Follow_position_copies_the_target_each_frame()
    {
        var (follow, target) = Build<FollowPosition>((f, t) => f.target = t.Transform);

        host.Step();
        Assert.Equal(new Vector3(10, 0, 0), follow.Transform.Position);
        target.Transform.Position = new Vector3(-3, 4, 5);
        host.Step();
        Assert.Equal(new Vector3(-3, 4, 5), follow.Transform.Position);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Follow_position_without_a_target_logs_once_disables_itself_and_stays_put()
    {
        var (follow, _) = Build<FollowPosition>((f, _) => f.Transform.Position = new Vector3(1, 2, 3));

        host.Step(5);
        // Enabling it again gives the missing-target check a second chance to log; Assert.Single
        // below fails if it does.
        follow.Enabled = true;   // switched on again: still nothing to follow, and no second line
        host.Step(5);

        var line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Error, "FollowPosition -> target is not set; disabling..."), line);
        Assert.Equal(new Vector3(1, 2, 3), follow.Transform.Position);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(30.01f, true)]
    public void Follow_target_destroys_its_object_only_beyond_thirty_metres(float distance, bool destroyed)
    {
        var (guard, target) = Build<FollowTarget>((f, t) => f.target = t);
        // With the target moved to the origin, the guard's z is the whole distance between them.
        // Exactly 30 m must survive, so the comparison has to be strict.
        target.Transform.Position = Vector3.Zero;
        guard.Transform.Position = new Vector3(0, 0, distance);

        host.Step();

        Assert.Equal(destroyed, guard.Owner.IsDestroyed);
        // The guard destroys the object it sits on, not the one it watches.
        Assert.False(target.IsDestroyed);
    }

    [Fact]
    public void Follow_target_at_thirty_metres_goes_once_it_drifts_further()
    {
        var (guard, target) = Build<FollowTarget>((f, t) => f.target = t);
        guard.Transform.Position = new Vector3(40, 0, 0);   // 30 m from the target at x = 10
        host.Step(3);
        Assert.False(guard.Owner.IsDestroyed);

        // Moving the target from x = 10 to x = 9 widens the gap from 30 m to 31 m, which shows
        // that the distance is measured again after the start.
        target.Transform.Position = new Vector3(9, 0, 0);
        host.Step();
        Assert.True(guard.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 0f)]      // level, upright
    [InlineData(-60f, 0f)]    // pitched up
    [InlineData(0f, 180f)]    // upside down: turns the other way about its own x
    public void Look_at_target_swings_the_forward_axis_down_and_stops_within_one_degree(float pitch, float roll)
    {
        var (look, _) = Build<LookAtTarget>((l, _) => l.Transform.Rotation = Angles.Euler(pitch, 30, roll));
        // Read before the first step, while the configured rotation still stands; turning about
        // the object's own x axis leaves this vector unchanged.
        var right = look.Transform.Right;

        host.Step();
        // Worked out from the configured rotation because the step has already turned the object.
        // A level start is 90 degrees from straight down and a pitch of -60 is 150 degrees, so one
        // frame should turn them 1.5 and 2.5 degrees.
        float a0 = Angles.Between(Vector3.Transform(Vector3.UnitZ, Angles.Euler(pitch, 30, roll)), -Vector3.UnitY);
        float turned = a0 - Angles.Between(look.Transform.Forward, -Vector3.UnitY);
        Assert.Equal(a0 * Frame, turned, 0.01f);   // the rate is the angle still to go, per second

        host.StepSeconds(10);
        float left = Angles.Between(look.Transform.Forward, -Vector3.UnitY);
        // The turn slows as the angle shrinks, taking roughly 4.5 s to bring 90 degrees down to 1,
        // so ten seconds is ample. The lower bound matters as well: without the stop, the angle
        // would have decayed to almost zero by then.
        Assert.InRange(left, 0.9f, 1.01f);
        AssertNear(right, look.Transform.Right);   // only the own x axis turns

        var settled = look.Transform.Rotation;
        host.Step(60);
        // Exact equality over a further 60 frames: once inside the limit the rotation is left
        // alone, without even small corrections.
        Assert.Equal(settled, look.Transform.Rotation);
    }

    [Fact]
    public void Look_at_target_within_one_degree_of_down_does_not_turn()
    {
        // A pitch of 89.5 leaves half a degree to straight down, already inside the one-degree
        // limit.
        var start = Angles.Euler(89.5f, 10, 0);
        var (look, _) = Build<LookAtTarget>((l, _) => l.Transform.Rotation = start);

        host.Step(30);

        Assert.Equal(start, look.Transform.Rotation);
    }
}
