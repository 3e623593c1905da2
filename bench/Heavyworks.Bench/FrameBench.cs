using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Bench;

/// <summary>
/// Frame cost of the headless game scene: the town with its traffic round a standing machine, with 40, 80 and 160
/// bots out (the plain keys are the 40-bot case); and of a plain scene of 2,000 objects in small hierarchies, each
/// with a per-frame component that moves and turns it, a few after-frame and physics-step components, and a few
/// routines (keys under "frame.objects"). "pool_new" counts the bots the pool had to make while measured: a pool
/// still filling up spends those bytes, a warm one none.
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

        var (times, bytesPerFrame) = Stats.MeasureFrames(host, MeasuredFrames);

        Stats.Print("frame.objects", Objects);
        Stats.Print("frame.objects.cpu_ms.median", Stats.Median(times));
        Stats.Print("frame.objects.cpu_ms.p99", Stats.Percentile(times, 0.99));
        Stats.Print("frame.objects.alloc_bytes_per_frame", bytesPerFrame);

        Log.MinimumLevel = LogLevel.Error;
        _ = MeasureCity(40, 300); // warms the code and the town's model up; not printed
        foreach (int count in new[] { 40, 80, 160 })
        {
            var (median, p99, alloc, bots, moving, poolNew) = MeasureCity(count, MeasuredFrames);
            Stats.Print($"frame.city.{count}.cpu_ms.median", median);
            Stats.Print($"frame.city.{count}.cpu_ms.p99", p99);
            Stats.Print($"frame.city.{count}.alloc_bytes_per_frame", alloc);
            Stats.Print($"frame.city.{count}.bots", bots);
            Stats.Print($"frame.city.{count}.moving_share", moving, "0.00");
            // Bots the pool had to make while measured: each is a whole new object, the bytes a warm pool never spends.
            Stats.Print($"frame.city.{count}.pool_new", poolNew);
            if (count == 40)
            {
                Stats.Print("frame.cpu_ms.median", median);
                Stats.Print("frame.cpu_ms.p99", p99);
                Stats.Print("frame.alloc_bytes_per_frame", alloc);
                Stats.Print("frame.bots", bots);
            }
        }
    }

    /// <summary>
    /// The game scene with a machine standing on a street of the town and the spawner's limit at <paramref name="count"/>;
    /// the spawn ring grows with the count so the town's streets have room for them.
    /// </summary>
    private static (double Median, double P99, long Alloc, int Bots, double Moving, int PoolNew) MeasureCity(int count, int frames)
    {
        Rand.Seed(11);
        BotController bots = null!;
        using var host = new HeadlessHost(1f / 60f);
        host.Start(scene =>
        {
            GameScenes.BuildGame(scene);
            var machine = scene.CreateObject("Machine");
            machine.Tag = CarAI.PlayerTag;
            machine.Layer = GameLayers.Player;
            machine.Transform.Position = new Vector3(-20f, 0f, -2f);
            machine.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
            var box = machine.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.6f, 3f, 6.5f);
            box.Center = new Vector3(0, 1.5f, 0);
            scene.Find(ManagerObject.Name)!.GetComponent<PlayerManager>()!.player = machine;
            bots = scene.FindComponent<BotController>()!;
            bots.max_objects = count;
            bots.max_spawn_radius *= MathF.Sqrt(count / 40f);
            float keep = bots.max_spawn_radius + 20f;
            bots.destroy_radius_sqr = keep * keep;
            scene.FindComponent<CityTraffic>()!.prewarm = count;
        });
        host.StepUntil(() => bots.objects_spawned.Count >= count, 60f);
        host.Step(WarmupFrames * 2);
        int PoolSize() => bots.pull?.hash.Values.Sum(static l => l.Count) ?? 0;
        // Steady state: play on until the pool has made every bot it needs (it grows only while all of a group's
        // bots are out), so the measured frames show what a warm game spends.
        int quietChunks = 0;
        for (int chunk = 0; chunk < 60 && quietChunks < 5; chunk++)
        {
            int size = PoolSize();
            host.Step(1000);
            quietChunks = PoolSize() == size ? quietChunks + 1 : 0;
        }

        var agents = bots.GetSpawnedObjects();
        var start = agents.Select(a => a.Transform.Position).ToArray();
        int pooled = PoolSize();
        var (times, bytesPerFrame) = Stats.MeasureFrames(host, frames);
        int poolNew = PoolSize() - pooled;
        // The share of bots that got somewhere while measured (a town locked in jams would not pass for a busy one).
        double moving = agents.Count(a => Vector3.Distance(a.Transform.Position, start[agents.IndexOf(a)]) > 5f) / (double)Math.Max(1, agents.Count);
        return (Stats.Median(times), Stats.Percentile(times, 0.99), bytesPerFrame, bots.objects_spawned.Count, moving, poolNew);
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
        public Vector3 Velocity { get; private set; } = new(0, 0, 0.1f);

        protected override void OnPhysicsStep() => Velocity *= 0.999f;
    }

    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }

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
                Ticks++;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }
}
