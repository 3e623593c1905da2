/*
 * Measures two costs over five rounds and prints medians of the times. Each round first times the
 * vehicle model alone on a physics world built by hand, then runs a full headless scene twice,
 * with the controller enabled and disabled, and keeps the difference. Both setups use the same box
 * sizes, time step, full throttle and steering pattern, and both run 100 untimed steps before
 * measuring. Times are microseconds per step.
 */
using System.Diagnostics;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Vehicles;
using Heavyworks.Game.Machines;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Bench;

/// <summary>
/// Cost of the driving model: the truck's vehicle model stepped on a bare Jitter2 world (four wheel rays straight
/// into the tree), and the whole driving controller in a headless scene, as frame time with the controller against
/// the same scene with it switched off. The truck drives and turns all the while.
/// </summary>
public static class VehicleBench
{
    private const int Steps = 2000;

    public static void Run()
    {
        var model = new List<double>();
        // Each entry is a difference of two separately timed runs, so noise can push it below
        // zero.
        var controller = new List<double>();
        long bytes = 0;
        for (int round = 0; round < 5; round++)
        {
            (double us, long b) = RunModel();
            model.Add(us);
            // Overwritten each round, so the printed figure comes from the last round only.
            bytes = b;
            controller.Add(RunController(true) - RunController(false));
        }
        Stats.Print("vehicle.model_us_per_step.median", Stats.Median(model));
        // Both operands are integers, so the division truncates: 1999 bytes over 2000 steps prints
        // as 0.
        Stats.Print("vehicle.model_bytes_per_step", bytes / Steps);
        Stats.Print("vehicle.controller_us_per_step.median", Stats.Median(controller));
    }

    private static (double Us, long Bytes) RunModel()
    {
        using var world = new World { SolveMode = SolveMode.Regular };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(5000f, 2f, 5000f));
        // The box is 2 m high and centred at -1, which puts its top face at y = 0.
        ground.Position = new JVector(0f, -1f, 0f);
        ground.MotionType = MotionType.Static;
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(2.4f, 1.4f, 7f));
        body.Position = new JVector(0f, 1.2f, 0f);
        var settings = DrivingTunings.Truck();
        var vehicle = new VehicleModel(body, settings, (Vector3 origin, Vector3 dir, float max, out Vector3 point, out Vector3 normal, out RigidBody? hit) =>
        {
            // The filter skips shapes of the truck's own body; otherwise a wheel ray could hit the
            // chassis it starts from.
            bool found = world.DynamicTree.RayCast(origin, dir, max, p => p is not RigidBodyShape s || s.RigidBody != body, null, out IDynamicTreeProxy? proxy, out JVector n, out float lambda);
            point = origin + (dir * lambda);
            normal = n;
            hit = (proxy as RigidBodyShape)?.RigidBody;
            return found;
        })
        {
            // Wheel mounts are given in the object's frame, whose origin lies 1.2 m below the centre of mass.
            CenterOfMass = new Vector3(0f, 1.2f, 0f),
            Throttle = 1f,
        };
        for (int i = 0; i < 100; i++)
        {
            vehicle.Step(0.02f);
            world.Step(0.02f, false);
        }
        var sw = new Stopwatch();
        // The byte count spans the whole loop, world step included, while the stopwatch covers
        // only the vehicle step. Passing false to the world step keeps its work on this thread,
        // where this counter sees it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            // Steering flips every 200 steps: 0 to 199 give 0.5, 200 to 399 give -0.5.
            vehicle.Steer = i / 200 % 2 == 0 ? 0.5f : -0.5f;
            sw.Start();
            vehicle.Step(0.02f);
            sw.Stop();
            world.Step(0.02f, false);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        vehicle.Dispose();
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / Steps, after - before);
    }

    private static double RunController(bool driving)
    {
        using var host = new HeadlessHost(0.02f);
        // Assigned inside the start callback, which must have run before the loop below sets the
        // steering.
        DrivingController c = null!;
        host.Start(s =>
        {
            var ground = s.CreateObject("ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(5000f, 2f, 5000f);
            var truck = s.CreateObject("truck");
            var chassis = truck.AddComponent<BoxCollider>();
            chassis.Size = new Vector3(2.4f, 1.4f, 7f);
            chassis.Center = new Vector3(0f, 1.2f, 0f);
            truck.AddComponent<PhysicsBody>().Mass = 10_000f;
            c = truck.AddComponent<DrivingController>();
            c.Enabled = driving;
            c.Throttle = 1f;
        });
        host.Step(100);
        // Unlike the model run, the clock covers entire host steps; subtracting the disabled run
        // removes the shared scene cost.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++)
        {
            c.Steer = i / 200 % 2 == 0 ? 0.5f : -0.5f;
            host.Step();
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / Steps;
    }
}
