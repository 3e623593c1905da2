/*
 * Checks joints, colliders and bodies by building small scenes in a headless host, stepping them
 * and comparing where things end up. Objects are created in the Start callback, while later
 * changes such as adding a body, ignoring a pair or welding cargo are made between steps, because
 * the engine must pick them up in a running world. Solver results are compared with tolerances or
 * thresholds; exact equality is kept for things that must not move and for the deterministic run.
 * Counter and Slider are small components that observe triggers and move the hook.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Engine.Tests.Physics;

public sealed class JointAndStructureTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    /// <summary>
    /// Sets the fixed step to the same 0.02 that the host was given, so that frames and physics
    /// steps keep pace.
    /// </summary>
    public JointAndStructureTests() => host.Time.FixedDeltaTime = 0.02f;

    public void Dispose() => host.Dispose();

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is dropped.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        // Rounding can lift the dot product just above 1, where Acos gives NaN, hence the clamp.
        // Rotations 30° apart have a dot product of cos 15°, about 0.966, and doubling the angle
        // gives back 30.
        return 2f * MathF.Acos(Math.Clamp(dot, 0f, 1f)) * Angles.Rad2Deg;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Two_bodies_kept_apart_pass_through_each_other_and_others_still_land(bool ignore, bool fallsThrough)
    {
        PhysicsBody box = null!, shelf = null!, other = null!;
        host.Start(s =>
        {
            var floor = s.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -1, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(50, 2, 50);
            // The kinematic flag also picks the size: a shelf 4 wide and 0.5 thick, or a unit box.
            // Both boxes start above the shelf, 2 apart, so they don't touch each other.
            SceneObject Body(string name, Vector3 at, bool kinematic)
            {
                var o = s.CreateObject(name);
                o.Transform.Position = at;
                o.AddComponent<BoxCollider>().Size = kinematic ? new Vector3(4, 0.5f, 4) : Vector3.One;
                var b = o.AddComponent<PhysicsBody>();
                b.BodyType = kinematic ? BodyType.Kinematic : BodyType.Dynamic;
                return o;
            }
            shelf = Body("shelf", new Vector3(0, 3, 0), true).GetComponent<PhysicsBody>()!;
            box = Body("box", new Vector3(-1, 5, 0), false).GetComponent<PhysicsBody>()!;
            other = Body("other", new Vector3(1, 5, 0), false).GetComponent<PhysicsBody>()!;
        });
        if (ignore)
        {
            // Called on one body of the pair only, and after the start, so it has to work for
            // bodies that already exist.
            box.IgnoreCollisions(shelf);
        }
        host.StepSeconds(2f);
        // The shelf's top is at 3.25 and the floor's at 0, so a box comes to rest at about 3.75 or
        // 0.5. The limits of 2 and 3 lie between those heights.
        Assert.Equal(fallsThrough, box.Transform.Position.Y < 2f);
        Assert.True(other.Transform.Position.Y > 3f, "the other box rests on the shelf");
    }

    [Fact]
    public void Configurable_joint_turns_its_body_to_the_target_rotation()
    {
        SceneObject arm = null!;
        ConfigurableJoint joint = null!;
        host.Start(s =>
        {
            var mount = s.CreateObject("mount");
            mount.Transform.Position = new Vector3(0, 5, 0);
            mount.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
            arm = s.CreateObject("arm");
            arm.Transform.Position = new Vector3(0, 5, 0);
            // The arm starts turned against its mount, so a joint that measured from the mount's
            // rotation instead of the starting pose would be noticed.
            arm.Transform.Rotation = Angles.Euler(0, 30, 0);
            arm.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 3f);
            arm.AddComponent<PhysicsBody>().Mass = 200f;
            joint = arm.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = mount.GetComponent<PhysicsBody>();
        });
        host.StepSeconds(1f);
        // Before a target is set, the joint must hold the pose it was created in and not swing the
        // arm round to the mount.
        Assert.True(AngleBetween(arm.Transform.Rotation, Angles.Euler(0, 30, 0)) < 1f);

        var start = arm.Transform.LocalRotation;
        // The second argument is the local rotation the target is measured from. It is read before
        // the call, while the arm is still at rest.
        joint.SetTargetRotationLocal(start * Angles.Euler(40, 0, 0), start);
        host.StepSeconds(2f);
        Assert.True(joint.IsConnected);
        // The arm has no parent, so local and world rotation agree. The 40° turn is multiplied on
        // the right because it is about the arm's own X axis, after the 30° turn.
        float err = AngleBetween(arm.Transform.Rotation, Angles.Euler(0, 30, 0) * Angles.Euler(40, 0, 0));
        Assert.True(err < 2f, $"off by {err}°");
        Assert.Equal(5f, arm.Transform.Position.Y, 1);
    }

    [Fact]
    public void Colliders_join_a_body_added_later_and_turn_static_when_it_goes()
    {
        SceneObject cart = null!;
        host.Start(s =>
        {
            cart = s.CreateObject("cart");
            cart.Transform.Position = new Vector3(0, 3, 0);
            // The collider sits on a child, so the body added to the cart later has to find it
            // further down the hierarchy.
            var wheel = s.CreateObject("wheel", cart.Transform);
            wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            wheel.AddComponent<SphereCollider>();
        });
        var world = PhysicsWorld.Of(host.Scene);
        host.Step(5);
        // A lone collider is static: it stays where it is.
        Assert.Equal(3f, cart.Transform.Position.Y);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out var hit));
        // A hit on a static collider has no body to report, which is how the test tells static
        // from dynamic.
        Assert.Null(hit.Body);

        var body = cart.AddComponent<PhysicsBody>();
        host.Step(5);
        Assert.True(cart.Transform.Position.Y < 3f);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        Assert.Same(body, hit.Body);
        // The only collider is the sphere 0.5 below the cart, so the centre of mass lies there and
        // not at the cart's origin.
        Assert.Equal(new Vector3(0, -0.5f, 0), body.CenterOfMass);

        body.Enabled = false;
        // The height is taken after disabling and compared exactly, so even one more step of
        // falling would fail.
        float y = cart.Transform.Position.Y;
        host.Step(5);
        Assert.Equal(y, cart.Transform.Position.Y);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        Assert.Null(hit.Body);
    }

    [Fact]
    public void Deterministic_mode_repeats_a_pile_exactly()
    {
        Vector3 Run()
        {
            using var h = new HeadlessHost(0.02f);
            SceneObject last = null!;
            h.Start(s =>
            {
                // Set before any body exists, so the whole run is simulated in this mode.
                PhysicsWorld.Of(s).Deterministic = true;
                var floor = s.CreateObject("floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
                for (int i = 0; i < 12; i++)
                {
                    last = s.CreateObject("box" + i);
                    // The offsets repeat every three and every two boxes, and each box is turned
                    // differently, which makes the pile topple with many contacts. Box 5 starts at
                    // (0.6, 6.5, 0.2).
                    last.Transform.Position = new Vector3((i % 3) * 0.3f, 1 + (i * 1.1f), (i % 2) * 0.2f);
                    last.Transform.Rotation = Angles.Euler(i * 7, i * 13, 0);
                    last.AddComponent<BoxCollider>();
                    last.AddComponent<PhysicsBody>();
                }
            });
            h.StepSeconds(3f);
            return last.Transform.Position;
        }
        // Each run has its own host and world. The box compared is the last and highest one, whose
        // path depends on the contacts below it, and the positions must match to the last bit.
        Assert.Equal(Run(), Run());
    }
    private sealed class Counter : Component
    {
        public int Begins;

        protected override void OnTriggerBegin(Collider other) => Begins++;
    }

    [Fact]
    public void Copies_of_a_trigger_report_on_their_own_and_rays_can_pass_through_their_own_body()
    {
        SceneObject template = null!, mover = null!;
        host.Start(s =>
        {
            // The template remains in the scene at the origin as a live trigger, so it would count
            // any begin wrongly passed on from its copies.
            template = s.CreateObject("zone");
            template.AddComponent<BoxCollider>().IsTrigger = true;
            template.AddComponent<Counter>();
            mover = s.CreateObject("mover");
            mover.Transform.Position = new Vector3(0, 0, 20);
            mover.AddComponent<BoxCollider>();
            mover.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        });
        var a = SceneObject.Instantiate(template);
        a.Transform.Position = new Vector3(10, 0, 0);
        var b = SceneObject.Instantiate(template);
        b.Transform.Position = new Vector3(-10, 0, 0);
        // Gives the copies a step at their new places before the mover comes, which is still 20
        // away along Z.
        host.Step(1);
        // Setting the position jumps the mover straight into a copy. It never stands at the
        // origin, so the template must stay at 0.
        mover.Transform.Position = new Vector3(10, 0, 0);
        host.Step(1);
        mover.Transform.Position = new Vector3(-10, 0, 0);
        host.Step(1);
        Assert.Equal(0, template.GetComponent<Counter>()!.Begins);
        Assert.Equal(1, a.GetComponent<Counter>()!.Begins);
        Assert.Equal(1, b.GetComponent<Counter>()!.Begins);

        var world = PhysicsWorld.Of(host.Scene);
        var body = mover.GetComponent<PhysicsBody>()!;
        Assert.True(world.Raycast(new Vector3(-10, 0, 0), Vector3.UnitY, 10f, Layers.All, false, out var hit));
        // The ray starts inside the mover's box, which counts as a hit at distance 0.
        Assert.Equal(0f, hit.Distance);
        // Passing the body leaves it out of the ray. Trigger b surrounds the same point and isn't
        // hit either, so nothing remains.
        Assert.False(world.Raycast(new Vector3(-10, 0, 0), Vector3.UnitY, 10f, Layers.All, false, body, out _));
    }
    private sealed class Slider : Component
    {
        /// <summary>
        /// Moves the transform by 2 units per second of frame time, as a crane's script would,
        /// leaving the body to follow.
        /// </summary>
        protected override void OnFrame() => Transform.Position += new Vector3(2f * Time.DeltaTime, 0, 0);
    }

    [Fact]
    public void Welded_cargo_under_a_moving_hook_stays_at_its_offset()
    {
        SceneObject hook = null!, cargo = null!;
        host.Start(s =>
        {
            hook = s.CreateObject("hook");
            hook.Transform.Position = new Vector3(0, 10, 0);
            hook.AddComponent<SphereCollider>().Radius = 0.3f;
            hook.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
            hook.AddComponent<Slider>();
        });
        // The hook is already moving when the cargo is attached, so the weld is made to a body in
        // motion.
        host.Step(5);
        // The crane's way: a copy below the hook, made its child, then welded to it.
        cargo = host.Scene.CreateObject("cargo");
        cargo.Transform.Position = hook.Transform.Position - new Vector3(0, 0.9f, 0);
        cargo.AddComponent<BoxCollider>().Size = new Vector3(3, 0.5f, 1);
        cargo.AddComponent<PhysicsBody>().Mass = 1000f;
        // The order matters: the cargo is placed first, parenting with true keeps that world
        // position, and the weld then holds the offset it finds.
        cargo.Transform.SetParent(hook.Transform, true);
        cargo.AddComponent<FixedJoint>().ConnectedBody = hook.GetComponent<PhysicsBody>();
        host.StepSeconds(2f);
        var offset = cargo.Transform.Position - hook.Transform.Position;
        // The cargo's top is 0.65 below the hook's centre and the hook's radius is 0.3, so contact
        // between them doesn't disturb the offset.
        Assert.True(Vector3.Distance(offset, new Vector3(0, -0.9f, 0)) < 0.05f, $"offset {offset}");
        Assert.True(AngleBetween(cargo.Transform.Rotation, Quaternion.Identity) < 1f);
        // At 2 units per second for about 2.1 seconds the hook should reach about 4.2. Without
        // this check a hook that stood still would pass.
        Assert.True(hook.Transform.Position.X > 3.5f);
    }
}
