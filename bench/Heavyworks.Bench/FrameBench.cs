using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;

namespace Heavyworks.Bench;

/// <summary>
/// Frame cost of a headless scene: 2,000 objects in small hierarchies, each with a per-frame component that moves
/// and turns it, a few after-frame and physics-step components, and a few routines.
/// </summary>
internal static class FrameBench
{
    private const int Objects = 2000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 2000;

    public static void Run(string[] args)
    {
        _ = args;
        using var host = new HeadlessHost(1f / 60f);
        host.Start(Build);
        host.Step(WarmupFrames);

        var times = new List<double>(MeasuredFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            host.Step();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();
        times.Capacity = times.Count;

        Stats.Print("frame.objects", Objects);
        Stats.Print("frame.cpu_ms.median", Stats.Median(times));
        Stats.Print("frame.cpu_ms.p99", Stats.Percentile(times, 0.99));
        Stats.Print("frame.alloc_bytes_per_frame", (allocAfter - allocBefore) / MeasuredFrames);
        Stats.Print("frame.bots", 0);
    }

    private static void Build(Scene scene)
    {
        for (int i = 0; i < Objects / 4; i++)
        {
            var root = scene.CreateObject($"Group{i}");
            root.Transform.Position = new Vector3(i % 50 * 4f, 0, i / 50 * 4f);
            var spinner = root.AddComponent<Spinner>();
            spinner.Speed = 30f + (i % 7);
            Transform parent = root.Transform;
            for (int k = 0; k < 3; k++)
            {
                var child = scene.CreateObject($"Part{k}", parent);
                child.Transform.LocalPosition = new Vector3(0, 1, 0);
                child.AddComponent<Bobber>().Phase = k;
                parent = child.Transform;
            }
            if (i % 10 == 0)
            {
                root.AddComponent<Follower>();
            }
            if (i % 25 == 0)
            {
                root.AddComponent<Ticker>();
            }
            if (i % 5 == 0)
            {
                root.AddComponent<Stepper>();
            }
        }
    }

    private sealed class Spinner : Component
    {
        public float Speed;

        protected override void OnFrame() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }

    private sealed class Bobber : Component
    {
        public float Phase;

        protected override void OnFrame()
        {
            var p = Transform.LocalPosition;
            p.Y = 1f + (0.1f * MathF.Sin(Time.TimeSinceStart + Phase));
            Transform.LocalPosition = p;
        }
    }

    private sealed class Follower : Component
    {
        private Vector3 smoothed;

        protected override void OnAfterFrame()
        {
            var tip = Transform.GetChild(0).GetChild(0).GetChild(0).Position;
            smoothed = Vector3.Lerp(smoothed, tip, 0.1f);
        }
    }

    private sealed class Stepper : Component
    {
        private Vector3 velocity = new(0, 0, 0.1f);

        protected override void OnPhysicsStep() => velocity *= 0.999f;
    }

    private sealed class Ticker : Component
    {
        private int ticks;

        protected override void OnFirstFrame()
        {
            StartRoutine(Tick());
            StartRoutine(EveryFrame());
        }

        private IEnumerator Tick()
        {
            var wait = new WaitSeconds(0.25f);
            while (true)
            {
                yield return wait;
                ticks++;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }
}
