using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>
/// Bodies in a world without contacts, one frame per 0.02 s physics step. The watcher's cycle starts when it is
/// enabled: the first step after it is a check, the next a sample, and so on.
/// </summary>
public sealed class KostilBodyTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public KostilBodyTests() => host.Time.FixedDeltaTime = 0.02f;

    public void Dispose() => host.Dispose();

    private static PhysicsBody Body(Scene scene, string name, Vector3 position, bool gravity)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<PhysicsBody>();
        body.UseGravity = gravity;
        body.LinearDamping = 0f;
        body.AngularDamping = 0f;
        return body;
    }

    private (PhysicsBody Body, KostilBody Watch, PhysicsBody Twin) Build(Vector3 velocity, bool gravity, bool watchEnabled = true)
    {
        PhysicsBody body = null!, twin = null!;
        KostilBody watch = null!;
        host.Start(scene =>
        {
            PhysicsWorld.Of(scene).MultiThreaded = false;
            body = Body(scene, "Watched", Vector3.Zero, gravity);
            body.Velocity = velocity;
            watch = body.Owner.AddComponent<KostilBody>();
            watch.SelfRigidbody = body;
            watch.Enabled = watchEnabled;
            twin = Body(scene, "Free", new Vector3(10, 0, 0), gravity);
            twin.Velocity = velocity;
        });
        return (body, watch, twin);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_smoothly_accelerating_body_is_never_touched()
    {
        // Falling gains 9.81 × 0.02 ≈ 0.2 m/s per step, under the 0.5 m/s limit.
        var (body, _, twin) = Build(new Vector3(2, 0, 0), gravity: true);

        for (int i = 0; i < 50; i++)
        {
            host.Step();
            AssertNear(twin.Velocity, body.Velocity);
        }
        Assert.True(body.Velocity.Y < -9f);
    }

    [Theory]
    [InlineData(3f, 0.81f)]     // a jump of twice the limit or more: × 0.9²
    [InlineData(0.7f, 0.9f)]    // above the limit, under twice it: × 0.9
    [InlineData(0.45f, 1f)]     // under the limit: left alone
    public void A_jump_is_answered_by_the_earlier_velocity_damped(float jump, float factor)
    {
        var before = new Vector3(1, 0, 2);
        var (body, watch, _) = Build(before, gravity: false);
        host.Step(3);   // check, sample, check: the next step samples

        AssertNear(before, watch.oldVelosVector3);
        body.Velocity = before + new Vector3(0, jump, 0);   // a knock between two steps
        host.Step(2);   // sample the knock, then check it

        var expected = factor < 1f ? before * factor : before + new Vector3(0, jump, 0);
        AssertNear(expected, body.Velocity);
        AssertNear(expected, watch.oldVelosVector3);

        host.Step(4);   // nothing more happens: the damped velocity is the new normal
        AssertNear(expected, body.Velocity);
    }

    [Fact]
    public void A_body_already_moving_when_the_watcher_is_switched_on_is_not_taken_for_a_jump()
    {
        var moving = new Vector3(0, 0, 6);
        var (body, watch, _) = Build(moving, gravity: false, watchEnabled: false);
        host.Step(5);

        watch.Enabled = true;
        host.Step(6);
        AssertNear(moving, body.Velocity);

        // Off while the body changes speed, then on again: the new speed is where it starts from.
        watch.Enabled = false;
        body.Velocity = new Vector3(0, 0, -4);
        host.Step(3);
        watch.Enabled = true;
        host.Step(6);
        AssertNear(new Vector3(0, 0, -4), body.Velocity);
    }

    [Fact]
    public void Switching_the_watcher_off_and_on_restarts_its_cycle_instead_of_adding_one()
    {
        var before = new Vector3(1, 0, 0);
        var (body, watch, _) = Build(before, gravity: false);
        host.Step(1);   // the first cycle checked and would sample next
        watch.Enabled = false;
        watch.Enabled = true;   // a fresh cycle samples now and checks next
        host.Step(2);   // check, sample: the fresh cycle checks next, the old one would sample

        // A knock just before the check is not in the sample it checks, so a single cycle lets it pass;
        // a cycle left over from before would sample it and damp it.
        var knocked = before + new Vector3(3, 0, 0);
        body.Velocity = knocked;
        host.Step(4);

        AssertNear(knocked, body.Velocity);
    }

    [Theory]
    [InlineData(1f, 0.1f)]
    [InlineData(-1f, -0.1f)]
    [InlineData(0.05f, 0.05f)]
    public void Spin_about_the_vertical_is_clamped_at_the_next_check_and_the_other_axes_keep_theirs(float spin, float expected)
    {
        var (body, _, _) = Build(Vector3.Zero, gravity: false);
        body.AngularVelocity = new Vector3(0.3f, spin, -0.2f);

        host.Step();   // the first check

        var w = body.AngularVelocity;
        Assert.Equal(expected, w.Y, 1e-4f);
        Assert.Equal(0.3f, w.X, 1e-3f);
        Assert.Equal(-0.2f, w.Z, 1e-3f);
    }

    [Fact]
    public void Nothing_is_watched_while_the_game_is_paused()
    {
        var (body, watch, _) = Build(new Vector3(1, 0, 0), gravity: false);
        host.Step(3);
        host.Time.Scale = 0f;
        body.Velocity = new Vector3(5, 0, 0);

        host.Step(10);

        Assert.Equal(new Vector3(5, 0, 0), body.Velocity);
        AssertNear(new Vector3(1, 0, 0), watch.oldVelosVector3);
    }
}
