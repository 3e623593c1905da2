/*
 * Exercises the particle emitter and the line renderer inside a headless host. The constructor
 * builds one scene holding both components and steps the host once, and the tests then drive the
 * emitter directly through Burst and Simulate with chosen time steps. Automatic emission starts
 * switched off and lifetimes are exactly one second, so the expected counts and ages can be worked
 * out by hand. A test that needs steady emission turns it on itself.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Tests.Rendering;

public sealed class WorldEffectsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Assigned inside the callback given to host.Start, hence the null-forgiving initialiser; the
    /// tests rely on that callback having run before the constructor ends.
    /// </summary>
    private ParticleEmitter emitter = null!;
    private LineRenderer line = null!;

    public WorldEffectsTests()
    {
        host.Start(scene =>
        {
            var o = scene.CreateObject("Dust");
            emitter = o.AddComponent<ParticleEmitter>();
            emitter.Seed(7);
            emitter.Emitting = false;
            emitter.Lifetime = 1f;
            // Without jitter a particle's lifetime is exactly Lifetime, which the age and count
            // checks depend on.
            emitter.LifetimeJitter = 0f;
            line = scene.CreateObject("Rope").AddComponent<LineRenderer>();
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Particles_live_their_lifetime_and_emission_follows_the_rate()
    {
        emitter.Burst(10);
        Assert.Equal(10, emitter.AliveCount);
        emitter.Simulate(0.6f);
        Assert.Equal(10, emitter.AliveCount);
        // Life counts upwards from birth in seconds; it is not the time remaining.
        Assert.All(emitter.Particles.ToArray(), p => Assert.Equal(0.6f, p.Life, 4));
        // Brings the age to 1.1 s, past the one-second lifetime, so the whole burst dies.
        emitter.Simulate(0.5f);
        Assert.Equal(0, emitter.AliveCount);

        emitter.Emitting = true;
        emitter.Rate = 20f;
        for (int i = 0; i < 25; i++)
        {
            emitter.Simulate(0.02f);   // 0.5 s at 20 per second, each living a second
        }
        // 0.5 s at 20 per second makes 10 births; 9 is allowed because summing 0.02f can round to
        // just under the last one.
        Assert.InRange(emitter.AliveCount, 9, 10);

        emitter.Emitting = false;      // those already flying live on, then die
        emitter.Simulate(0.3f);
        Assert.InRange(emitter.AliveCount, 9, 10);
        // Even the youngest particle is now at least 1.3 s old.
        emitter.Simulate(1f);
        Assert.Equal(0, emitter.AliveCount);
    }

    [Fact]
    public void A_full_emitter_emits_no_more_and_particles_fall_with_gravity_over_their_size_and_colour()
    {
        emitter.MaxParticles = 8;
        emitter.Burst(20);
        Assert.Equal(8, emitter.AliveCount);

        // Clearing makes room again: the emitter was full at 8, so a further burst would have
        // added nothing.
        emitter.Clear();
        emitter.StartSpeed = 0f;
        emitter.StartSize = 1f;
        emitter.EndSize = 0f;
        emitter.StartColor = Color.White;
        emitter.EndColor = Color.Black;
        emitter.Burst(1);
        emitter.Simulate(0.5f);
        var p = emitter.Particles[0];
        Assert.True(p.Position.Y < -1f);   // fell under gravity
        // At 0.5 s of a 1 s life the blend is halfway: size 1 to 0 gives 0.5, and red goes from
        // white to black likewise.
        Assert.Equal(0.5f, emitter.SizeOf(p), 4);
        Assert.Equal(0.5f, emitter.ColorOf(p).R, 4);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_go_with_it(ParticleSpace space, float expectedX)
    {
        emitter.Space = space;
        emitter.Gravity = Vector3.Zero;
        emitter.StartSpeed = 0f;
        emitter.Burst(1);
        // The move comes after the burst. With no speed or gravity the particle stays where it was
        // born, so a world-space one remains at x = 0 while a local one is carried to x = 10.
        emitter.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(expectedX, emitter.WorldPosition(emitter.Particles[0]).X, 4);
    }

    [Fact]
    public void Particles_leave_within_their_cone()
    {
        emitter.Gravity = Vector3.Zero;
        emitter.Direction = Vector3.UnitZ;
        emitter.ConeAngle = 20f;
        emitter.MaxParticles = 500;
        emitter.Burst(500);
        foreach (var p in emitter.Particles)
        {
            // Rounding can push the normalised Z slightly above 1, for which Acos would return
            // NaN, so it is clamped first.
            float angle = MathF.Acos(Math.Clamp(Vector3.Normalize(p.Velocity).Z, -1f, 1f)) * Angles.Rad2Deg;
            Assert.InRange(angle, 0f, 20.01f);
        }
    }

    [Fact]
    public void Updating_particles_allocates_nothing()
    {
        emitter.Emitting = true;
        emitter.Rate = 500f;
        // 500 births per second living one second would want 500 particles, so the cap of 400 is
        // reached and the measured loop also covers a full emitter.
        emitter.MaxParticles = 400;
        for (int i = 0; i < 120; i++)
        {
            emitter.Simulate(1f / 60f);   // warm up: reach the steady state with births and deaths
        }
        // The counter is per thread, so allocations by tests on other threads don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            emitter.Simulate(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(emitter.AliveCount > 100);
    }

    [Fact]
    public void A_line_keeps_at_least_two_points_and_gives_them_in_world_space()
    {
        line.SetPoints([new Vector3(0, 10, 0), new Vector3(0, 5, 0), new Vector3(0, 0, 0)]);
        Assert.Equal(3, line.PointCount);
        line.PointCount = 1;
        // A count below two is raised to two rather than refused, whereas SetPoints throws when
        // given a single point.
        Assert.Equal(2, line.PointCount);
        Assert.Throws<ArgumentException>(() => line.SetPoints([Vector3.Zero]));

        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(3, 0, 0);
        // Point 1 is (0, 5, 0) in local space, and the transform adds 3 to x.
        Assert.Equal(new Vector3(3, 5, 0), line.GetWorldPoint(1));
        // Shrinking to two points makes index 2 invalid, although three were set earlier.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPoint(2));

        line.Owner.SetActive(false);
        // Deactivating the owner is enough to take the line out of the active list; the component
        // itself isn't removed.
        Assert.DoesNotContain(line, LineRenderer.ActiveIn(host.Runtime));
    }
}
