using System.Diagnostics;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Terrain;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Heavyworks.Bench;

/// <summary>
/// Our physics layer against raw Jitter2: 300 boxes dropped on the same 257² height-field terrain, stepped by
/// 1/50 s. The raw run steps bare Jitter2 bodies in a world that holds only the terrain; ours runs whole frames of a
/// headless scene whose boxes are scene objects with bodies and colliders. The ratio compares the fastest of nine
/// alternating rounds of each.
/// </summary>
public static class PhysicsBench
{
    private const int Bodies = 300;
    private const int Steps = 250;

    public static void Run()
    {
        Stats.Print("physics.bodies", Bodies);
        Compare("physics", multiThread: true);
        // Without worker threads the figures are steadier on a busy machine; the layer's own work is the same.
        Compare("physics.single_thread", multiThread: false);
        RunRays();
    }

    private static void Compare(string prefix, bool multiThread)
    {
        var ratios = new List<double>();
        var ours = new List<double>();
        var raw = new List<double>();
        for (int round = 0; round < 9; round++)
        {
            GC.Collect();
            double r = RunRaw(multiThread);
            GC.Collect();
            double o = RunOurs(multiThread);
            raw.Add(r);
            ours.Add(o);
            ratios.Add(o / r);
        }
        // Other work on a shared machine only ever adds time: the fastest of the rounds is the truest figure.
        Stats.Print(prefix + ".raw_ms_per_step.min", raw.Min());
        Stats.Print(prefix + ".ours_ms_per_step.min", ours.Min());
        Stats.Print(prefix + ".raw_ms_per_step.median", Stats.Median(raw));
        Stats.Print(prefix + ".ours_ms_per_step.median", Stats.Median(ours));
        Stats.Print(prefix + ".overhead_ratio", ours.Min() / raw.Min());
        Stats.Print(prefix + ".overhead_ratio.median_of_rounds", Stats.Median(ratios));
    }

    /// <summary>Nearest-hit rays down onto the terrain among the resting boxes: time and allocation per ray.</summary>
    private static void RunRays()
    {
        using var host = new HeadlessHost(0.02f);
        host.Start(s =>
        {
            AddTerrain(s);
            for (int i = 0; i < Bodies; i++)
            {
                var o = s.CreateObject("box" + i);
                o.Transform.Position = Start(i);
                o.AddComponent<BoxCollider>();
                o.AddComponent<PhysicsBody>();
            }
        });
        host.Step(100);
        var world = PhysicsWorld.Of(host.Scene);
        const int rays = 20000;
        int hits = 0;
        for (int i = 0; i < 1000; i++)
        {
            world.Raycast(new Vector3(30 + (i % 60), 30, 30 + (i / 60 * 3f)), -Vector3.UnitY, 100f, Layers.All, false, out _);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rays; i++)
        {
            if (world.Raycast(new Vector3(30 + (i % 60), 30, 30 + ((i / 60) % 60)), -Vector3.UnitY, 100f, Layers.All, false, out _))
            {
                hits++;
            }
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Stats.Print("physics.raycast_us", sw.Elapsed.TotalMilliseconds * 1000.0 / rays);
        Stats.Print("physics.raycast_alloc_bytes", allocated / rays);
        Stats.Print("physics.raycast_hits", hits);
    }

    private static TerrainData MakeTerrain()
    {
        var d = new TerrainData(257, new Vector3(128, 20, 128), 128, 2);
        var h = new float[257, 257];
        for (int z = 0; z < 257; z++)
        {
            for (int x = 0; x < 257; x++)
            {
                h[z, x] = 0.1f + (0.02f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.13f));
            }
        }
        d.SetHeights(0, 0, h);
        return d;
    }

    private static Vector3 Start(int i) => new(34 + ((i % 20) * 3f), 6f + ((i / 20) * 1.5f), 34 + ((i / 20) * 4f));

    private static void AddTerrain(Scene s)
    {
        var t = s.CreateObject("terrain");
        t.AddComponent<HeightMapTerrain>().Data = MakeTerrain();
    }

    private static double RunRaw(bool multiThread)
    {
        using var host = new HeadlessHost(0.02f);
        host.Start(AddTerrain);
        var world = PhysicsWorld.Of(host.Scene).Native;
        for (int i = 0; i < Bodies; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            var start = Start(i);
            b.Position = new JVector(start.X, start.Y, start.Z);
            // The same settings our bodies get by default.
            b.Friction = 0.6f;
            b.Damping = (0f, 1f - MathF.Pow(0.95f, 0.02f));
        }
        for (int i = 0; i < 10; i++)
        {
            world.Step(0.02f, multiThread);
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++)
        {
            world.Step(0.02f, multiThread);
        }
        return sw.Elapsed.TotalMilliseconds / Steps;
    }

    private static double RunOurs(bool multiThread)
    {
        using var host = new HeadlessHost(0.02f);
        host.Start(s =>
        {
            AddTerrain(s);
            for (int i = 0; i < Bodies; i++)
            {
                var o = s.CreateObject("box" + i);
                o.Transform.Position = Start(i);
                o.AddComponent<BoxCollider>();
                o.AddComponent<PhysicsBody>();
            }
            PhysicsWorld.Of(s).MultiThreaded = multiThread;
        });
        host.Step(10);
        var sw = Stopwatch.StartNew();
        host.Step(Steps);
        return sw.Elapsed.TotalMilliseconds / Steps;
    }
}
