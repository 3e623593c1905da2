/*
 * Checks the physics layer from outside: trigger and collision reports, sleeping, ray casts,
 * teleports, mass and inertia, joints and time scale. Each test builds a small scene in the
 * callback of host.Start, often with Box, then drives it with host.Step or StepSeconds and
 * compares the result with numbers worked out by hand. Scene objects are captured into locals
 * inside that callback so the test can reach them afterwards. A test that moves a Transform runs
 * at least one step before it checks the outcome. Reports are gathered by Probe, which is added to
 * the objects whose side of a contact matters.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no test meets the bodies or
    /// contacts of another. The event lists rely on one Step running one physics step: Step(2) on
    /// an overlapping pair adds two stay entries.
    /// </summary>
    private readonly HeadlessHost host = new(0.02f);

    /// <summary>
    /// The expected numbers are built on this step: 10 m/s² held for one step gives 0.2 m/s, and 1
    /// m covered in one step is 50 m/s. Changing it means working them out again.
    /// </summary>
    public PhysicsTests() => host.Time.FixedDeltaTime = 0.02f;

    public void Dispose() => host.Dispose();

    /// <summary>Records every contact report it gets.</summary>
    private sealed class Probe : Component
    {
        public List<string> Events { get; } = [];

        public List<CollisionHit> Collisions { get; } = [];

        protected override void OnTriggerBegin(Collider other) => Events.Add("begin " + other.Owner.Name);

        protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Owner.Name);

        protected override void OnTriggerEnd(Collider other) => Events.Add("end " + other.Owner.Name);

        protected override void OnCollision(CollisionHit c) => Collisions.Add(c);
    }

    /// <summary>
    /// A null body gives a collider without a PhysicsBody: a fixed obstacle, or a fixed zone when
    /// trigger is set. Ray and collision hits on such an object have a null Body.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector3 pos, Vector3 size, BodyType? body, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (body is { } type)
        {
            var b = o.AddComponent<PhysicsBody>();
            b.BodyType = type;
        }
        return o;
    }

    /// <summary>
    /// Looked up from the host's scene at each use, after Start. Setup code inside the callback
    /// uses the scene it is handed instead.
    /// </summary>
    private PhysicsWorld World => PhysicsWorld.Of(host.Scene);

    /// <summary>
    /// A pair gives one report per step to each side: begin in the first step of overlap, stay in
    /// each later one, end in the first step apart. Both objects carry a Probe because each must be
    /// told the other's name.
    /// </summary>
    [Fact]
    public void Trigger_reports_begin_stay_and_end_to_both_sides_for_a_kinematic_mover_and_never_pushes()
    {
        SceneObject zone = null!, mover = null!, ball = null!;
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Gravity = Vector3.Zero;
            zone = Box(s, "zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), null, trigger: true);
            mover = Box(s, "mover", new Vector3(-5, 0, 0), Vector3.One, BodyType.Kinematic);
            ball = Box(s, "ball", new Vector3(0, 0, 5), Vector3.One, BodyType.Dynamic);
            ball.GetComponent<PhysicsBody>()!.UseGravity = false;
            zone.AddComponent<Probe>();
            mover.AddComponent<Probe>();
        });
        var zp = zone.GetComponent<Probe>()!;
        var mp = mover.GetComponent<Probe>()!;
        // The mover reaches from x = -5.5 to -4.5 and the zone starts at -1, so nothing may be
        // reported yet.
        host.Step(2);
        Assert.Empty(zp.Events);

        mover.Transform.Position = new Vector3(0, 0, 0);
        host.Step(1);
        Assert.Equal(["begin mover"], zp.Events);
        Assert.Equal(["begin zone"], mp.Events);
        host.Step(2);
        Assert.Equal(["begin mover", "stay mover", "stay mover"], zp.Events);

        mover.Transform.Position = new Vector3(5, 0, 0);
        host.Step(1);
        Assert.Equal("end mover", zp.Events[^1]);
        Assert.Equal("end zone", mp.Events[^1]);

        // A dynamic body that flies through the zone is reported but not slowed.
        var body = ball.GetComponent<PhysicsBody>()!;
        // At 5 m/s the ball covers 10 m in 100 steps, from z = 5 to -5. It overlaps the zone while
        // z is between 1.5 and -1.5, roughly from 0.7 s to 1.3 s, so both begin and end fall
        // within the run. An unchanged speed shows that the trigger did not push.
        body.Velocity = new Vector3(0, 0, -5);
        host.Step(100);
        Assert.Contains("begin ball", zp.Events);
        Assert.Contains("end ball", zp.Events);
        Assert.Equal(-5f, body.Velocity.Z, 2);
    }

    /// <summary>
    /// Both ways of taking a collider out must act alike: the pair is dropped and the other side
    /// hears nothing more. Code that matches begins with ends therefore cannot count on an end when
    /// its partner is switched off or destroyed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_off_or_destroying_ends_contacts_without_an_end_report(bool destroy)
    {
        SceneObject zone = null!, mover = null!;
        host.Start(s =>
        {
            zone = Box(s, "zone", Vector3.Zero, new Vector3(2, 2, 2), null, trigger: true);
            mover = Box(s, "mover", Vector3.Zero, Vector3.One, BodyType.Kinematic);
            zone.AddComponent<Probe>();
        });
        var zp = zone.GetComponent<Probe>()!;
        host.Step(2);
        Assert.Equal(["begin mover", "stay mover"], zp.Events);
        if (destroy)
        {
            mover.Destroy();
        }
        else
        {
            mover.SetActive(false);
        }
        host.Step(3);
        Assert.DoesNotContain("end mover", zp.Events);
        // Two more steps after this count would reveal stay reports still going out for the absent
        // mover.
        int seen = zp.Events.Count;
        host.Step(2);
        Assert.Equal(seen, zp.Events.Count);
        Assert.Equal(0, World.TriggerPairCount);

        if (!destroy)
        {
            // Back on: a fresh contact begins.
            mover.SetActive(true);
            // The mover never left the zone's place, yet one step gives begin and not stay,
            // because the old pair was forgotten.
            host.Step(1);
            Assert.Equal("begin mover", zp.Events[^1]);
        }
    }

    [Fact]
    public void Sleeping_and_static_colliders_are_seen_by_a_moving_trigger()
    {
        SceneObject sensor = null!;
        host.Start(s =>
        {
            Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), null);
            Box(s, "crate", new Vector3(3, 0.5f, 0), Vector3.One, BodyType.Dynamic);
            sensor = Box(s, "sensor", new Vector3(-3, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), BodyType.Kinematic, trigger: true);
            sensor.AddComponent<Probe>();
        });
        // Long enough for the crate to come to rest and fall asleep by itself, which the assertion
        // on Sleeping confirms before the sensor moves.
        host.StepSeconds(4f);
        var crate = host.Find("crate")!.GetComponent<PhysicsBody>()!;
        Assert.True(crate.Sleeping);
        var probe = sensor.GetComponent<Probe>()!;
        // The sensor then spans y from -0.15 to 0.35, so it cuts both the floor, whose top is at
        // 0, and the crate, which stands from 0 to 1. Neither of those moves, so the moving
        // trigger alone has to bring about the reports.
        sensor.Transform.Position = new Vector3(3, 0.1f, 0);
        host.Step(1);
        Assert.True(probe.Events.Contains("begin crate"), string.Join(",", probe.Events) + " crate at " + crate.Transform.Position);
        Assert.Contains("begin floor", probe.Events);
    }

    /// <summary>A body set to start asleep rests without solver work from its first steps, and wakes when something hits it.</summary>
    [Fact]
    public void A_body_that_starts_asleep_sleeps_at_once_and_wakes_when_hit()
    {
        SceneObject ball = null!;
        host.Start(s =>
        {
            Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), null);
            var crate = Box(s, "crate", new Vector3(3, 0.5f, 0), Vector3.One, BodyType.Dynamic);
            crate.GetComponent<PhysicsBody>()!.StartAsleep = true;
            // The ball starts with its lowest point 0.2 m above the floor, so it is still falling
            // after three steps. That makes it the awake counterpart to the sleeping crate.
            ball = Box(s, "ball", new Vector3(1, 0.5f, 0), new Vector3(0.6f, 0.6f, 0.6f), BodyType.Dynamic);
        });
        // Asleep within a few steps, where coming to rest would take a second.
        host.Step(3);
        var body = host.Find("crate")!.GetComponent<PhysicsBody>()!;
        Assert.True(body.Sleeping);
        Assert.False(ball.GetComponent<PhysicsBody>()!.Sleeping);
        // The gap between the ball's face at x = 1.3 and the crate's at 2.5 is 1.2 m, crossed in
        // about 0.15 s at 8 m/s. A crate that stayed asleep would remain at x = 3.
        ball.GetComponent<PhysicsBody>()!.Velocity = new Vector3(8f, 0f, 0f);
        host.StepSeconds(1.5f);
        Assert.True(body.Transform.Position.X > 3.2f, $"the crate stayed at {body.Transform.Position}");
    }

    /// <summary>
    /// Reports are counted per pair of bodies and not per pair of colliders, and resting on the
    /// ground afterwards must not add more. Both sides get one report.
    /// </summary>
    [Fact]
    public void Collision_reports_the_relative_speed_once_per_body_pair()
    {
        SceneObject falling = null!, ground = null!;
        host.Start(s =>
        {
            ground = Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), null);
            falling = Box(s, "falling", new Vector3(0, 5, 0), Vector3.One, BodyType.Dynamic);
            // A second collider on the same body must not give a second report.
            falling.AddComponent<SphereCollider>().Radius = 0.55f;
            falling.AddComponent<Probe>();
            ground.AddComponent<Probe>();
        });
        host.StepSeconds(3f);
        var mine = falling.GetComponent<Probe>()!.Collisions;
        var theirs = ground.GetComponent<Probe>()!.Collisions;
        Assert.Single(mine);
        Assert.Single(theirs);
        // Dropped from a height of 4.5 m (lowest point 4.45 m above the ground): about sqrt(2 g h).
        float expected = MathF.Sqrt(2f * 9.81f * 4.45f);
        // The sphere's radius of 0.55 reaches below the box's half height of 0.5, so it lands
        // first after 4.45 m. That gives sqrt(2 * 9.81 * 4.45), about 9.34 m/s; the margins leave
        // room for the impact falling between steps.
        Assert.InRange(mine[0].RelativeSpeed, expected - 0.6f, expected + 0.4f);
        Assert.Equal("ground", mine[0].Object.Name);
        // The ground has only a collider, so the hit names its object but has no body to give.
        Assert.Null(mine[0].Body);
        Assert.Equal("falling", theirs[0].Object.Name);
        // The sphere carries the object, so it rests near 0.55 and not at the box's 0.5.
        Assert.InRange(falling.Transform.Position.Y, 0.45f, 0.6f);
    }

    [Fact]
    public void Ray_casts_honour_layer_masks_and_triggers_and_find_every_hit()
    {
        host.Start(s =>
        {
            Box(s, "near", new Vector3(0, 0, 5), Vector3.One, null);
            var far = Box(s, "far", new Vector3(0, 0, 10), Vector3.One, BodyType.Kinematic);
            far.Layer = 3;
            Box(s, "zone", new Vector3(0, 0, 2), Vector3.One, null, trigger: true);
        });
        var w = World;
        // The direction has length 3 on purpose: the distance must still come out in world units,
        // 5 - 0.5 = 4.5 to the near face, and not be scaled by that length. The zone at z = 2 is
        // closer but is a trigger, which the false argument leaves out.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, 100f, Layers.All, false, out var hit));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Layers.All, true, out hit));
        Assert.Equal("zone", hit.Object.Name);

        // The mask is a bit per layer, so 1 << 3 admits only objects on layer 3. The ray passes
        // the nearer box, which is not on that layer, and reaches the far one.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 3, false, out hit));
        Assert.Equal("far", hit.Object.Name);
        Assert.NotNull(hit.Body);

        // The nearest solid face is at 4.5, so a limit of 4 gives no hit even though the zone lies
        // within reach.
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, Layers.All, false, out _));
        Assert.False(w.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, Layers.All, true, out _));

        var all = w.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Layers.All, true);
        // Sorting by name keeps the check free of the order in which the hits are returned.
        Assert.Equal(["far", "near", "zone"], all.Select(h => h.Object.Name).Order());
        var solid = w.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Layers.All, false);
        Assert.Equal(2, solid.Count);

        // The static shortcut works on the active scene.
        Assert.True(Engine.Physics.PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("near", hit.Object.Name);
    }

    /// <summary>
    /// A dynamic body whose object is moved by code jumps to the new place. A kinematic one reaches
    /// it within the step by taking on the velocity the move needs, which is what lets it carry or
    /// push others.
    /// </summary>
    [Fact]
    public void Moving_an_object_by_code_teleports_its_body_and_kinematic_bodies_follow_by_velocity()
    {
        SceneObject crate = null!, lift = null!;
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Gravity = Vector3.Zero;
            crate = Box(s, "crate", Vector3.Zero, Vector3.One, BodyType.Dynamic);
            lift = Box(s, "lift", new Vector3(10, 0, 0), Vector3.One, BodyType.Kinematic);
        });
        host.Step(1);
        crate.Transform.Position = new Vector3(0, 7, 0);
        host.Step(1);
        Assert.Equal(7f, crate.GetComponent<PhysicsBody>()!.WorldCenterOfMass.Y, 3);
        Assert.Equal(7f, crate.Transform.Position.Y, 3);

        lift.Transform.Position = new Vector3(10, 1, 0);
        host.Step(1);
        var lb = lift.GetComponent<PhysicsBody>()!;
        Assert.Equal(1f, lb.WorldCenterOfMass.Y, 3);
        // 1 m in one step of 0.02 s is 50 m/s. With no move before the next step the velocity must
        // fall back to 0, or the lift would drift on.
        Assert.Equal(50f, lb.Velocity.Y, 1);
        host.Step(1);
        Assert.Equal(0f, lb.Velocity.Y, 3);
    }

    /// <summary>
    /// Two equal cubes, one at the origin and one on a child at x = 2, put the centre of mass at x
    /// = 1. The object's own Transform must stay at 0 all the same, so poses have to be converted
    /// by that offset in both directions.
    /// </summary>
    [Fact]
    public void Compound_shape_is_centred_on_its_centre_of_mass_and_accelerations_ignore_mass()
    {
        SceneObject cart = null!;
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Gravity = Vector3.Zero;
            cart = s.CreateObject("cart");
            var body = cart.AddComponent<PhysicsBody>();
            body.Mass = 2000f;
            cart.AddComponent<BoxCollider>().Size = Vector3.One;
            var side = s.CreateObject("side", cart.Transform);
            side.Transform.LocalPosition = new Vector3(2, 0, 0);
            side.AddComponent<BoxCollider>().Size = Vector3.One;
        });
        host.Step(1);
        var b = cart.GetComponent<PhysicsBody>()!;
        Assert.Equal(new Vector3(1, 0, 0), b.CenterOfMass);
        Assert.Equal(1f, b.WorldCenterOfMass.X, 4);
        Assert.Equal(0f, cart.Transform.Position.X, 4);

        // An acceleration of 10 for one step adds 0.2 m/s whatever the mass. The force of 20000 N
        // on 2000 kg then adds the same again; reaching 0.4 and not 0.6 shows that the earlier
        // acceleration lasted a single step.
        b.AddAcceleration(new Vector3(0, 0, 10));
        host.Step(1);
        Assert.Equal(0.2f, b.Velocity.Z, 3);
        b.AddForce(new Vector3(0, 0, 2000f * 10f));
        host.Step(1);
        Assert.Equal(0.4f, b.Velocity.Z, 3);
        // A point 1 m above the centre moves as fast as the centre itself, so the body was not set
        // turning about its X axis.
        Assert.Equal(0.4f, b.GetPointVelocity(b.WorldCenterOfMass + Vector3.UnitY).Z, 2);
    }

    [Fact]
    public void Fixed_joint_holds_a_one_tonne_load_off_centre_without_sagging()
    {
        SceneObject hook = null!, load = null!;
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Deterministic = true;
            hook = Box(s, "hook", new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 0.5f), BodyType.Kinematic);
            // The load's centre hangs 1.5 m to the side of the hook, so its weight pulls on the
            // joint with about 1000 * 9.81 * 1.5 = 14700 Nm. The two boxes are 0.15 m apart in
            // height and so do not hold each other up.
            load = Box(s, "load", new Vector3(1.5f, 9.1f, 0), new Vector3(2, 1, 2), BodyType.Dynamic);
            load.GetComponent<PhysicsBody>()!.Mass = 1000f;
            load.AddComponent<FixedJoint>().ConnectedBody = hook.GetComponent<PhysicsBody>();
        });
        host.StepSeconds(5f);
        var q = load.Transform.Rotation;
        // The angle of a quaternion is 2 * acos(W). Abs is needed because q and -q are the same
        // rotation, and Clamp because rounding can push W just past 1, where Acos gives NaN.
        float tilt = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * Angles.Rad2Deg;
        Assert.True(tilt < 0.5f, $"the load tilted {tilt}°");
        Assert.Equal(9.1f, load.Transform.Position.Y, 1);
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        SceneObject crate = null!;
        host.Start(s => crate = Box(s, "crate", new Vector3(0, 5, 0), Vector3.One, BodyType.Dynamic));
        host.Time.Scale = 0f;
        try
        {
            host.Step(30);
            // Compared without a tolerance, since at scale zero not even a tiny movement is
            // allowed.
            Assert.Equal(5f, crate.Transform.Position.Y);
        }
        finally
        {
            host.Time.Scale = 1f;
        }
        // At normal scale 30 steps are 0.6 s, a fall of about 1.8 m, far beyond the 0.1 m asked
        // for.
        host.Step(30);
        Assert.True(crate.Transform.Position.Y < 4.9f);
    }
    [Fact]
    public void Torque_and_off_centre_forces_turn_a_body_and_frozen_axes_stay_still()
    {
        SceneObject wheel = null!, held = null!;
        host.Start(s =>
        {
            PhysicsWorld.Of(s).Gravity = Vector3.Zero;
            wheel = Box(s, "wheel", Vector3.Zero, Vector3.One, BodyType.Dynamic);
            held = Box(s, "held", new Vector3(5, 0, 0), Vector3.One, BodyType.Dynamic);
            held.GetComponent<PhysicsBody>()!.Freeze = BodyFreeze.Rotation | BodyFreeze.PositionY;
        });
        var w = wheel.GetComponent<PhysicsBody>()!;
        var h = held.GetComponent<PhysicsBody>()!;
        // A unit cube of 1 kg has an inertia of 1/6 about each axis.
        w.AddTorque(new Vector3(0, 1f / 6f, 0));
        // The force acts 0.5 m beside the centre and would both lift and spin a free body. With
        // rotation and Y frozen only its Z part remains: 10 N on 1 kg for one step is 0.2 m/s.
        h.AddForceAtPosition(new Vector3(0, 10, 10), new Vector3(5.5f, 0, 0));
        host.Step(1);
        Assert.Equal(0.02f, w.AngularVelocity.Y, 3);
        Assert.Equal(Vector3.Zero, h.AngularVelocity);
        Assert.Equal(0f, h.Velocity.Y);
        Assert.Equal(0.2f, h.Velocity.Z, 3);

        // An impulse changes the velocities at once, so no step is run before the checks. Its
        // offset of 0.5 along X gives a spin of -0.5 about Y, divided by 1/6 that is -3 rad/s,
        // which far outweighs the earlier 0.02.
        w.AddImpulseAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0));
        Assert.Equal(1f, w.Velocity.Z, 3);
        Assert.True(w.AngularVelocity.Y < 0f);
    }

    /// <summary>
    /// With no connected body the joint ties its body to a fixed place in the world, and
    /// IsConnected is true there too.
    /// </summary>
    [Fact]
    public void A_fixed_joint_without_a_connected_body_holds_its_body_in_place()
    {
        SceneObject sign = null!;
        host.Start(s =>
        {
            sign = Box(s, "sign", new Vector3(0, 4, 0), Vector3.One, BodyType.Dynamic);
            sign.AddComponent<FixedJoint>();
        });
        host.StepSeconds(2f);
        Assert.Equal(4f, sign.Transform.Position.Y, 2);
        Assert.True(sign.GetComponent<FixedJoint>()!.IsConnected);
        sign.GetComponent<FixedJoint>()!.Enabled = false;
        // Switching the joint off must let go at once: half a second of free fall is about 1.2 m,
        // from 4 to near 2.8.
        host.StepSeconds(0.5f);
        Assert.True(sign.Transform.Position.Y < 3.5f);
    }
}
