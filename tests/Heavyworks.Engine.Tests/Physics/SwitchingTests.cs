/*
 * Checks that bodies and colliders can be switched off, changed or moved, and switched on again
 * without leaving traces. Each test starts a scene on a headless host, runs steps so contacts
 * exist, switches something off, and then looks at reports, ray hits, native body counts or
 * allocated bytes. Changes made while an object is off are picked up when it comes back, so the
 * tests run a step after switching on before they look. The car built by Car has a body with three
 * colliders, two of them on child objects, so a switch has to carry all of them along.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Engine.Tests.Physics;

/// <summary>
/// Objects switched off and on again, as the city's pooled traffic is: nothing of the last time on may show
/// (contacts, hits, stale poses or sizes), and coming back must not allocate.
/// </summary>
public sealed class SwitchingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so native body and trigger pair counts
    /// start from a fresh world.
    /// </summary>
    private readonly HeadlessHost host = new(0.02f);

    public SwitchingTests() => host.Time.FixedDeltaTime = 0.02f;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Trigger entries name the object that owns the other collider, so the car's sensor shows up
    /// as "sensor" and not as "car". Stay reports are not recorded, which leaves the lists with
    /// changes only.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Events { get; } = [];

        protected override void OnTriggerBegin(Collider other) => Events.Add("begin " + other.Owner.Name);

        protected override void OnTriggerEnd(Collider other) => Events.Add("end " + other.Owner.Name);

        protected override void OnCollision(CollisionHit c) => Events.Add("hit " + c.Object.Name);
    }

    /// <summary>
    /// Valid once the host has started; the callbacks use the scene they are given.
    /// </summary>
    private PhysicsWorld World => PhysicsWorld.Of(host.Scene);

    private static BoxCollider AddBox(SceneObject o, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A traffic car as the town builds it: a body, its box, an off-centre bumper (a placed shape) and a sensor trigger on a child.</summary>
    private static SceneObject Car(Scene s, Vector3 pos, BodyType type)
    {
        var car = s.CreateObject("car");
        car.Transform.Position = pos;
        var body = car.AddComponent<PhysicsBody>();
        body.BodyType = type;
        body.UseGravity = false;
        AddBox(car, new Vector3(2, 1.5f, 4), new Vector3(0, 0.75f, 0));
        var bumper = s.CreateObject("bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(0, 0.4f, 2.2f);
        AddBox(bumper, new Vector3(2, 0.4f, 0.4f));
        var sensor = s.CreateObject("sensor", car.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 1, 4);
        AddBox(sensor, new Vector3(2, 2, 4), trigger: true);
        return car;
    }

    [Theory]
    [InlineData(BodyType.Kinematic)]
    [InlineData(BodyType.Dynamic)]
    public void Switching_a_body_with_its_colliders_off_and_on_allocates_nothing_after_the_first_time(BodyType type)
    {
        SceneObject car = null!;
        host.Start(s =>
        {
            // A floor and a zone it keeps touching, so contacts and trigger pairs end and begin at every switch.
            var floor = s.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            AddBox(floor, new Vector3(40, 1, 40));
            var zone = s.CreateObject("zone");
            AddBox(zone, new Vector3(30, 4, 30), trigger: true);
            car = Car(s, new Vector3(0, 0.05f, 0), type);
        });
        // Lets the first contacts and trigger pairs form before anything is switched.
        host.Step(3);

        // One round trip of the whole object, then one of its main collider alone, with a step
        // after each switch so the physics really processes it. The moves stay within x 0 to 4 and
        // z 0 to -2, well inside the 30 m zone, so the pairs end and begin anew each time. It
        // makes no assertions, which could allocate and spoil the count.
        void Cycle(int i)
        {
            car.SetActive(false);
            host.Step();
            car.Transform.Position = new Vector3(i % 5, 0.05f, -(i % 3));
            car.SetActive(true);
            host.Step();
            // The bot's own collider off and on again, as a spawned bot does for its first second.
            var box = car.GetComponent<BoxCollider>()!;
            box.Enabled = false;
            host.Step();
            box.Enabled = true;
            host.Step();
        }

        // Warm-up: lists, pools and compiled code may grow here, before any bytes are counted.
        for (int i = 0; i < 3; i++)
        {
            Cycle(i);
        }
        // Three rounds of fifty switches: switching that allocates does so in every round, while a one-off of the
        // runtime or of Jitter's shared worker pool (growing for a world on another thread) lands in one at most.
        var rounds = new long[3];
        for (int round = 0; round < rounds.Length; round++)
        {
            // This counter covers the calling thread only and never goes down, so the difference
            // is what the fifty cycles allocated here, whether or not a collection ran meanwhile.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                Cycle(i);
            }
            rounds[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One round may show bytes for the one-off reasons above, but two rounds must be exactly
        // zero. A cost in every cycle would make all three fail.
        Assert.True(rounds.Count(b => b == 0) >= 2, $"bytes allocated per round: {string.Join(", ", rounds)}");
        // Proves that the car is back in the zone at the end; otherwise the zero could come from
        // switching that did nothing.
        Assert.True(World.TriggerPairCount > 0);
    }

    /// <summary>
    /// Follows the kinematic car from zone A to zone B, 50 m away, with the move made while it is
    /// off. It must vanish from reports and rays in A, and appear in B with its body, bumper and
    /// sensor all at the new place.
    /// </summary>
    [Fact]
    public void A_body_switched_off_is_out_of_contacts_and_rays_and_comes_back_fresh_where_its_object_stands()
    {
        SceneObject car = null!, zoneA = null!, zoneB = null!;
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Gravity = Vector3.Zero;
            zoneA = s.CreateObject("zoneA");
            AddBox(zoneA, new Vector3(6, 6, 6), trigger: true);
            zoneA.AddComponent<Probe>();
            zoneB = s.CreateObject("zoneB");
            zoneB.Transform.Position = new Vector3(50, 0, 0);
            AddBox(zoneB, new Vector3(6, 6, 6), trigger: true);
            zoneB.AddComponent<Probe>();
            car = Car(s, Vector3.Zero, BodyType.Kinematic);
        });
        var a = zoneA.GetComponent<Probe>()!;
        var b = zoneB.GetComponent<Probe>()!;
        host.Step(2);
        Assert.Contains("begin car", a.Events);
        // The sensor starts at z = 2 and zone A ends at 3, so they overlap by 1 m, and two
        // triggers meeting are reported like any other pair.
        Assert.Contains("begin sensor", a.Events);
        Assert.True(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out var hit));
        Assert.Equal("car", hit.Object.Name);

        car.SetActive(false);
        // Empties the begin entries so that the next check sees only what arrives during the steps
        // with the car off.
        a.Events.Clear();
        host.Step(3);
        Assert.Empty(a.Events);
        Assert.Equal(0, World.TriggerPairCount);
        Assert.All(World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, true), h => Assert.Equal("zoneA", h.Object.Name));
        // At z = 4 the ray would pass through the sensor and misses zone A, which ends at z = 3.
        // Assert.All accepts an empty list, so finding nothing passes here.
        Assert.All(World.RaycastAll(new Vector3(0, 10, 4), -Vector3.UnitY, 20f, Layers.All, true), h => Assert.Equal("zoneA", h.Object.Name));

        // Moved while off, as the pool does, and switched on: it is where its object is, and only there.
        car.Transform.Position = new Vector3(50, 0, 0);
        car.SetActive(true);
        host.Step(1);
        // Zone A must not hear of the car again: a body that came back at its old pose for even
        // one step would add a begin here.
        Assert.Empty(a.Events);
        Assert.Contains("begin car", b.Events);
        Assert.Contains("begin sensor", b.Events);
        Assert.All(World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, true), h => Assert.Equal("zoneA", h.Object.Name));
        Assert.True(World.Raycast(new Vector3(50, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        Assert.Equal("car", hit.Object.Name);
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.Same(car.GetComponent<PhysicsBody>(), hit.Body);
        // At z = 2.2 the ray is past the end of the main box at 2, so it lands on the bumper,
        // whose top is 0.4 + 0.2 = 0.6.
        Assert.True(World.Raycast(new Vector3(50, 10, 2.2f), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        Assert.Equal("bumper", hit.Object.Name);
        Assert.Equal(0.6f, hit.Point.Y, 3);
        // Coming from the front, the ray meets the bumper's face at 2.2 + 0.2 = 2.4, which checks
        // the child's offset along Z as well. The sensor lies in the way but is a trigger and is
        // left out.
        Assert.True(World.Raycast(new Vector3(50, 0.4f, 10), -Vector3.UnitZ, 20f, Layers.All, false, out hit));
        Assert.Equal("bumper", hit.Object.Name);
        Assert.Equal(2.4f, hit.Point.Z, 3);
        Assert.Equal(new Vector3(50, 0, 0), car.Transform.Position);
    }

    [Fact]
    public void Collisions_end_silently_when_switched_off_and_begin_again_when_back()
    {
        SceneObject ground = null!, crate = null!;
        host.Start(s =>
        {
            ground = s.CreateObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            AddBox(ground, new Vector3(20, 1, 20));
            ground.AddComponent<Probe>();
            crate = s.CreateObject("crate");
            crate.Transform.Position = new Vector3(0, 1, 0);
            AddBox(crate, Vector3.One);
            crate.AddComponent<PhysicsBody>();
        });
        var probe = ground.GetComponent<Probe>()!;
        host.StepSeconds(1.5f);
        Assert.Equal(["hit crate"], probe.Events);
        var body = crate.GetComponent<PhysicsBody>()!;

        // Only the body component is switched off here, while the object and its collider stay
        // enabled. The crate must still drop out of the simulation as a whole.
        body.Enabled = false;
        crate.Transform.Position = new Vector3(3, 1, 0);
        host.StepSeconds(1f);
        Assert.Equal(["hit crate"], probe.Events);
        // Off, it neither falls nor holds anything up.
        Assert.Equal(new Vector3(3, 1, 0), crate.Transform.Position);

        body.Enabled = true;
        host.StepSeconds(1.5f);
        // The second hit counts as new because the first contact was forgotten when the body went
        // off. No end is reported for it in between.
        Assert.Equal(["hit crate", "hit crate"], probe.Events);
        // The crate rests with its centre half a metre above the ground. The check on X shows that
        // it fell from where it was put while off, not from its old place at 0.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(crate.Transform.Position.X, 2.9f, 3.1f);
        Assert.False(body.Velocity.Length() > 0.1f);
    }

    /// <summary>
    /// Covers both kinds of collider: the crate has a dynamic body and gets a new Size, the wall
    /// has none and gets a new scale. Native shapes kept from before the switch would still have
    /// the old height of 1.
    /// </summary>
    [Fact]
    public void A_size_or_scale_changed_while_off_is_the_size_that_comes_back()
    {
        SceneObject crate = null!, wall = null!;
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Gravity = Vector3.Zero;
            crate = s.CreateObject("crate");
            AddBox(crate, Vector3.One);
            crate.AddComponent<PhysicsBody>();
            wall = s.CreateObject("wall");
            wall.Transform.Position = new Vector3(10, 0, 0);
            AddBox(wall, Vector3.One);
        });
        host.Step(1);
        Assert.True(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 3);

        crate.SetActive(false);
        wall.SetActive(false);
        crate.GetComponent<BoxCollider>()!.Size = new Vector3(1, 3, 1);
        wall.Transform.LocalScale = new Vector3(1, 4, 1);
        crate.SetActive(true);
        wall.SetActive(true);
        host.Step(1);
        Assert.True(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        // A height of 3 puts the crate's top at 1.5, and the wall scaled by 4 reaches 2, both
        // measured from a centre at y = 0.
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.True(World.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.Null(hit.Body);
    }

    /// <summary>
    /// Native bodies outlive a switch-off so they can be reused, which means that destroying the
    /// object while it is off must release them, or the world would keep them for good.
    /// </summary>
    [Fact]
    public void Destroying_a_switched_off_object_lets_its_kept_bodies_go()
    {
        SceneObject car = null!, post = null!;
        host.Start(s =>
        {
            car = Car(s, Vector3.Zero, BodyType.Kinematic);
            post = s.CreateObject("post");
            post.Transform.Position = new Vector3(10, 0, 0);
            AddBox(post, Vector3.One);
        });
        host.Step(1);
        int withBoth = World.Native.RigidBodies.Count;
        car.SetActive(false);
        post.SetActive(false);
        host.Step(1);
        // Kept for coming back: still there, but touched by nothing.
        Assert.Equal(withBoth, World.Native.RigidBodies.Count);
        car.Destroy();
        post.Destroy();
        host.Step(1);
        // Only the difference counts, so other bodies in the world do not matter. Two go in all,
        // although the post has no PhysicsBody of its own.
        Assert.Equal(withBoth - 2, World.Native.RigidBodies.Count);
    }
}
