using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Bench;

/// <summary>
/// The town's traffic over a long time, with the player's machine in it: level 3 with 40 bots, first 20 minutes of game
/// time with the truck parked off the road, then the level's route driven by a scripted driver that only holds keys
/// (it brakes, waits and backs off when something is in its way). Prints how many cars froze with nothing in front of
/// them and no red light, how often a car crossed a stop line on red, in how many frames a bot was more than 0.15 m
/// inside the machine, how often the standing machine was pushed above 0.5 m/s, the median number of bots out, and
/// how long the drive took.
/// </summary>
internal static class TrafficSoakBench
{
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        float soakMinutes = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out float m) ? m : 20f;
        Log.MinimumLevel = LogLevel.Error;
        Watch.Verbose = args.Contains("verbose");
        var folder = Path.Combine(Path.GetTempPath(), "heavyworks-bench-soak", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.Override = folder;
        KeyValueStore.ResetDefault();
        GameScenes.Register();
        var shipped = PrepareLevel3(SeedOf(args));

        using var host = new HeadlessHost(Frame);
        host.Start(GameManager.GameScene);
        host.Step();
        var watch = new Watch(host);
        var machine = Managers.Player.player!;
        var body = machine.GetComponent<PhysicsBody>()!;
        var startPosition = machine.Transform.Position;
        var startRotation = machine.Transform.Rotation;

        // Parked off the road, in a yard by the start.
        var park = FindYard(host.Scene, startPosition);
        Place(body, park, startRotation);
        watch.settledAt = host.Time.TimeSinceStart + 5f;
        int soakFrames = (int)(soakMinutes * 60f * 60f);
        for (int i = 0; i < soakFrames; i++)
        {
            watch.Step(standing: true);
        }

        // Back at the level's start, the route to the dump. (Bots standing on the start spot go home first, as the
        // spawner never puts one that close to the player: the truck is put down on a free lane.)
        var spawner = Managers.Bots;
        for (int i = spawner.objects_spawned.Count - 1; i >= 0; i--)
        {
            if (Vector3.Distance(spawner.objects_spawned[i].position, startPosition) < 15f)
            {
                spawner.ReturnInPull(spawner.objects_spawned[i]);
            }
        }
        Place(body, startPosition, startRotation);
        host.Step(30);
        var layout = CityBuilder.GetModel().Layout;
        var finish = layout.Anchor("Dump.Finish").Position;
        var gate = layout.Anchor("Dump.Gate").Position;
        float eastX = CityLayout.StreetCentreX(5) + 1.2f;
        var driver = new KeyDriver(host, watch, body);
        float seconds = driver.Drive(
        [
            new Vector3(eastX, 0f, startPosition.Z),
            new Vector3(eastX, 0f, gate.Z),
            new Vector3(gate.X + 9f, 0f, gate.Z),
            finish,
        ], 11f, 600f, () => Managers.Missions.IsDecided);

        Report(watch, soakMinutes, seconds);
        DataPaths.Override = null;
        Heavyworks.Game.Replays.PlaySession.NextSeed = null;
        BuildSettings.Current = shipped;
    }

    /// <summary>The seed given as "seed=N" among the arguments, or 3.</summary>
    private static int SeedOf(string[] args) =>
        args.FirstOrDefault(a => a.StartsWith("seed=", StringComparison.Ordinal)) is { } given
            ? int.Parse(given[5..], System.Globalization.CultureInfo.InvariantCulture) : 3;

    /// <summary>Prints the soak's figures.</summary>
    private static void Report(Watch watch, float soakMinutes, float seconds)
    {
        Stats.Print("traffic.frozen_cars", watch.FrozenCars);
        Stats.Print("traffic.red_light_runs", watch.RedLightRuns);
        Stats.Print("traffic.player_overlaps", watch.Overlaps);
        Stats.Print("traffic.player_pushes", watch.Pushes);
        Stats.Print("traffic.bots.median", Stats.Median(watch.Bots));
        Stats.Print("traffic.soak_minutes", soakMinutes, "0.0");
        var missions = Managers.Missions;
        Stats.Print("traffic.level3.won", missions.IsDecided && missions.currentProgress >= missions.missionProgress[missions.currentMission - 1] ? 1 : 0);
        Stats.Print("traffic.level3.drive_seconds", seconds, "0.0");
    }

    /// <summary>
    /// Level 3 next, played the same every run: the game scene's random draws (where and which bots spawn) and the ad
    /// SDK's own draws (whether and when the level-start ad loads) are seeded (3, unless "seed=N" is given). Returns
    /// the shipped build settings.
    /// </summary>
    private static BuildSettings PrepareLevel3(int seed)
    {
        Rand.Seed(seed);
        Heavyworks.Game.Replays.PlaySession.NextSeed = seed;
        var shipped = BuildSettings.Current;
        BuildSettings.Current = shipped with { DesktopAds = shipped.DesktopAds with { Seed = seed } };
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, 99);
        store.SetInt(DataManager.CurrentLevelKey, 3);
        store.SetInt(DataManager.MaxLevelKey, 20);
        return shipped;
    }

    private static void Place(PhysicsBody body, Vector3 at, Quaternion rotation)
    {
        body.Transform.Position = at;
        body.Transform.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The nearest point to <paramref name="near"/> with yard ground (no road, sidewalk or building) 6 m all round.</summary>
    private static Vector3 FindYard(Scene scene, Vector3 near)
    {
        var world = scene.GetSystem<PhysicsWorld>()!;
        int mask = GameLayers.WalkableMask | (1 << GameLayers.Building) | (1 << GameLayers.Props);
        bool Ground(Vector3 p) => world.Raycast(p + new Vector3(0, 50, 0), -Vector3.UnitY, 100f, mask, false, out var hit)
            && hit.Object.Layer == GameLayers.Ground;
        for (float r = 10f; r < 200f; r += 4f)
        {
            for (int k = 0; k < 36; k++)
            {
                float a = k * MathF.PI / 18f;
                var p = near + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                bool clear = true;
                for (int i = -1; i <= 1 && clear; i++)
                {
                    for (int j = -1; j <= 1 && clear; j++)
                    {
                        clear = Ground(p + new Vector3(i * 6f, 0, j * 6f));
                    }
                }
                if (clear && world.Raycast(p + new Vector3(0, 50, 0), -Vector3.UnitY, 100f, mask, false, out var h))
                {
                    return h.Point + new Vector3(0, 1.2f, 0);
                }
            }
        }
        return near;
    }

    /// <summary>Steps the game and keeps the figures: frozen cars, red-light runs, overlaps, pushes and the bots out.</summary>
    private sealed class Watch(HeadlessHost host)
    {
        public static bool Verbose;

        private readonly Dictionary<CarAI, (Vector3 At, float Since, bool Counted)> still = [];
        private readonly Dictionary<CarAI, float> lineSide = [];
        private bool pushed;

        /// <summary>Game time from which the parked machine has settled on its wheels.</summary>
        public float settledAt;

        public int FrozenCars;
        public int RedLightRuns;
        public int Overlaps;
        public int Pushes;
        public readonly List<double> Bots = [];

        public void Step(bool standing)
        {
            if (QXAdsManager.Instance is { IsShowingFullScreenAd: true } && host.Time.FrameCount % 15 == 0)
            {
                host.Input.Tap(Key.Enter);
            }
            host.Step();
            var bots = Managers.Bots;
            var body = Managers.Player.player!.GetComponent<PhysicsBody>()!;
            Bots.Add(bots.objects_spawned.Count);
            float now = host.Time.TimeSinceStart;
            MachineShape.Refresh();
            bool inside = false;
            foreach (var node in bots.objects_spawned)
            {
                var agent = node.NPC;
                if (!node.obj.ActiveInHierarchy || agent.CarCollider is not { } box)
                {
                    continue;
                }
                if (MachineShape.Count > 0 && MachineShape.Overlap(Footprint.Of(box)) > 0.15f)
                {
                    inside = true;
                    if (Verbose)
                    {
                        Console.Error.WriteLine($"overlap {node.obj.Name} at {node.position} by {MachineShape.Overlap(Footprint.Of(box)):0.00} machine v {body.Velocity.Length():0.0} standing {standing}");
                    }
                }
                if (node.obj.Tag != CarAI.TrafficCarTag)
                {
                    continue;
                }
                Frozen(agent, now);
                RedLine(agent);
            }
            Overlaps += inside ? 1 : 0;
            var v = body.Velocity;
            bool fast = standing && now > settledAt && MathF.Sqrt((v.X * v.X) + (v.Z * v.Z)) > 0.5f;
            Pushes += fast && !pushed ? 1 : 0;
            if (Verbose && fast && !pushed)
            {
                Console.Error.WriteLine($"push to {body.Velocity} at {body.Transform.Position} t {now:0.0}");
            }
            pushed = fast;
        }

        private void Frozen(CarAI car, float now)
        {
            var p = car.Transform.Position;
            if (!still.TryGetValue(car, out var s) || Vector3.DistanceSquared(s.At, p) > 0.25f || !car.Owner.ActiveInHierarchy)
            {
                still[car] = (p, now, false);
                return;
            }
            if (s.Counted || now - s.Since < 30f || car.RedStop is not null || SomethingAhead(car))
            {
                return;
            }
            FrozenCars++;
            still[car] = (s.At, s.Since, true);
            if (Verbose)
            {
                Console.Error.WriteLine($"frozen {car.Owner.Name} at {p} t {now:0.0} still {now - s.Since:0.0} enabled {car.IsActiveAndEnabled} speed {car.speed} cur {car.curNode?.Name} pre {car.preNode?.Name} held {car.Holders} blocked {car.BlockedFor:0.0} back {car.BackLeft:0.0} shift {car.Shift} wait {car.WaitForMove} trafficCar {car.TrafficCar?.Owner.Name} machine {Vector2.Distance(MachineShape.Centre, new Vector2(p.X, p.Z)):0} r {MachineShape.Radius:0.0} red {car.RedStop?.Owner.Name} walker {TrafficCrowd.AnyWalkerNear(p, 10f)} pause {car.Paused} move {car.LastMove} ray {RayHits(car)}");
                foreach (var n in Managers.Bots.objects_spawned)
                {
                    var a = n.NPC;
                    if (!ReferenceEquals(a, car) && Vector3.Distance(n.position, p) < 10f)
                    {
                        Console.Error.WriteLine($"  near {n.obj.Name} at {n.position} fwd {a.Transform.Forward} speed {a.speed} wait {a.WaitForMove} red {a.RedStop?.Owner.Name} held {a.Holders} blocked {a.BlockedFor:0.0} back {a.BackLeft:0.0} shift {a.Shift} cur {a.curNode?.Name} pre {a.preNode?.Name} move {a.LastMove} tc {a.TrafficCar?.Owner.Name} enabled {a.Enabled}");
                    }
                }
            }
        }

        public static string RayHits(CarAI car)
        {
            var hits = new List<TrafficHit>();
            TrafficRays.All(car.Transform.Position + Vector3.UnitY, car.Transform.Forward, CarAI.LookAhead, Layers.All, true, hits);
            return string.Join(", ", hits.Select(h => $"{h.Object.Name}/{h.Tag}/{(h.IsTrigger ? "trigger" : "solid")}@{h.Distance:0.0}"));
        }

        /// <summary>Another bot, a police car or the machine within 12 m ahead, or a red stop line that near.</summary>
        private static bool SomethingAhead(CarAI car)
        {
            var p = car.Transform.Position;
            var f = car.Transform.Forward;
            // Measured from the car's centre to the near end of the other (a bus reaches far back from its centre).
            bool Ahead(Vector3 q, float halfLength = 2.5f)
            {
                var d = q - p;
                float along = Vector3.Dot(d, f);
                return along > 0f && along - halfLength < 12f && MathF.Abs((d.X * f.Z) - (d.Z * f.X)) < 4f;
            }
            foreach (var n in Managers.Bots.objects_spawned)
            {
                if (!ReferenceEquals(n.NPC, car) && n.obj.ActiveInHierarchy && Ahead(n.position, (n.NPC.CarCollider?.Size.Z ?? 5f) * 0.5f))
                {
                    return true;
                }
            }
            if (CityTraffic.Current?.police is { } police)
            {
                foreach (var cop in police.activeBots)
                {
                    if (cop != null && cop.ActiveInHierarchy && Ahead(cop.Transform.Position, 3f))
                    {
                        return true;
                    }
                }
            }
            for (int i = 0; i < MachineShape.Count; i++)
            {
                var c = MachineShape.Get(i).Centre;
                if (Ahead(new Vector3(c.X, p.Y, c.Y)) || Vector2.Distance(c, new Vector2(p.X, p.Z)) < MachineShape.Get(i).Radius + 12f)
                {
                    return true;
                }
            }
            foreach (var node in new[] { car.curNode, car.preNode })
            {
                if (node?.GetComponent<Waypoint>() is { trafficNode: true, redLight: true } stop && Vector3.Distance(stop.Transform.Position, p) < 12f)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>A car whose centre passes its stop line (the lane's last node, across the lane) while the light is red.</summary>
        private void RedLine(CarAI car)
        {
            var stop = car.curNode?.GetComponent<Waypoint>() is { trafficNode: true } c ? c
                : car.preNode?.GetComponent<Waypoint>() is { trafficNode: true } pre ? pre : null;
            if (stop is null)
            {
                lineSide.Remove(car);
                return;
            }
            // The car's front against the line: a car whose nose is over it when the light turns red is not running it.
            float half = (car.CarCollider?.Size.Z ?? 4f) * 0.5f;
            float side = Vector3.Dot(car.Transform.Position - stop.Transform.Position, stop.Transform.Forward) + half;
            if (lineSide.TryGetValue(car, out float before) && side - before > 1f)
            {
                before = side; // put there (spawned, or taken from the pool), not driven over the line
            }
            if (lineSide.TryGetValue(car, out _) && before < 0f && side >= 0f && stop.redLight && !stop.amberLight)
            {
                RedLightRuns++;
                if (Verbose)
                {
                    Console.Error.WriteLine($"red run {car.Owner.Name} at {car.Transform.Position} stop {stop.Owner.Name} speed {car.speed} cur {car.curNode?.Name} pre {car.preNode?.Name} before {before:0.00} now {host.Time.TimeSinceStart:0.00} amberUntil {stop.amberUntil:0.00} shift {car.Shift}");
                }
            }
            lineSide[car] = side;
        }
    }

    /// <summary>
    /// A careful driver with the keys only: it steers for a point a few metres along the route, keeps to a speed,
    /// slows for bends and the end, slows for a car or a walker ahead and brakes to a stop short of it, and when it has
    /// stood for a while it backs off a little.
    /// </summary>
    private sealed class KeyDriver(HeadlessHost host, Watch watch, PhysicsBody body)
    {
        public float Drive(IReadOnlyList<Vector3> route, float speed, float maxSeconds, Func<bool> done)
        {
            var input = host.Input;
            var path = new List<Vector3> { Flat(body.Transform.Position) };
            path.AddRange(route.Select(Flat));
            int next = 1;
            float t = 0f, stood = 0f;
            while (t < maxSeconds && !done())
            {
                var here = Flat(body.Transform.Position);
                while (next < path.Count - 1 && Vector3.Distance(here, path[next]) < 8f)
                {
                    next++;
                }
                // Steer for a point 8 m along the route from the nearest point of the current leg, so the truck
                // comes back to its line after it had to go round something.
                var aim = AimAlong(path[next - 1], path[next], here);
                float left = Vector3.Distance(here, path[^1]);
                var f = body.Transform.Forward;
                float heading = MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg;
                var to = aim - here;
                float error = Angles.DeltaAngle(heading, MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg);
                float v = Vector3.Dot(body.Velocity, f);
                float limit = MathF.Min(speed, MathF.Max(2.5f, left * 0.4f));
                if (MathF.Abs(error) > 25f)
                {
                    limit = MathF.Min(limit, 3.5f);
                }
                // A car or a walker in the way: slow for it and stop short of it, braking as a driver would.
                float gap = GapAhead(v);
                float stopping = (MathF.Max(v, 0f) * MathF.Max(v, 0f) / (2f * Deceleration)) + Margin;
                if (gap < stopping + 12f)
                {
                    limit = MathF.Min(limit, MathF.Max(0f, (gap - Margin) * 0.45f));
                }
                stood = v < 0.3f ? stood + Frame : 0f;
                if (gap < stopping && stood < Patience)
                {
                    Set(input, Key.W, false);
                    Set(input, Key.A, false);
                    Set(input, Key.D, false);
                    // Brake while rolling; standing, let go, or the brake key would put it into reverse.
                    Set(input, Key.S, v > 0.5f);
                    watch.Step(standing: false);
                    t += Frame;
                    continue;
                }
                if (stood > (gap < stopping ? Patience : 4f))
                {
                    // Held up: back off a little, then go on.
                    Set(input, Key.W, false);
                    Set(input, Key.A, false);
                    Set(input, Key.D, false);
                    input.Hold(Key.S);
                    for (int i = 0; i < 90; i++)
                    {
                        watch.Step(standing: false);
                    }
                    input.Release(Key.S);
                    t += 1.5f;
                    stood = 0f;
                    continue;
                }
                Set(input, Key.D, error > 3f);
                Set(input, Key.A, error < -3f);
                Set(input, Key.W, v < limit);
                Set(input, Key.S, v > limit + 1.5f);
                watch.Step(standing: false);
                t += Frame;
                LogNearby(t, here, next, v, error);
            }
            Set(input, Key.W, false);
            Set(input, Key.A, false);
            Set(input, Key.D, false);
            input.Hold(Key.S);
            for (int i = 0; i < 120 && !done(); i++)
            {
                watch.Step(standing: false);
                t += Frame;
            }
            input.Release(Key.S);
            return t;
        }

        /// <summary>Every ten seconds in verbose runs: where the driver is and, when it stands, the bots round it.</summary>
        private void LogNearby(float t, Vector3 here, int next, float v, float error)
        {
            if (!(Watch.Verbose && host.Time.FrameCount % 600 == 0))
            {
                return;
            }
            Console.Error.WriteLine($"drive t {t:0} at {here} next {next} v {v:0.0} error {error:0}");
            if (v < 0.3f)
            {
                foreach (var n in Managers.Bots.objects_spawned)
                {
                    var a = n.NPC;
                    if (Vector3.Distance(n.position, body.Transform.Position) < 15f)
                    {
                        Console.Error.WriteLine($"   near {n.obj.Name} at {n.position} fwd {a.Transform.Forward} speed {a.speed} cur {a.curNode?.Name} held {a.Holders} blocked {a.BlockedFor:0.0} back {a.BackLeft:0.0} shift {a.Shift} wait {a.WaitForMove} red {a.RedStop?.Owner.Name} tc {a.TrafficCar?.Owner.Name} move {a.LastMove} ray {Watch.RayHits(a)}");
                    }
                }
            }
        }

        /// <summary>The point 8 m along the leg from <paramref name="from"/> to <paramref name="to"/>, past the nearest point to <paramref name="here"/>; the leg's end when less is left.</summary>
        private static Vector3 AimAlong(Vector3 from, Vector3 to, Vector3 here)
        {
            var leg = to - from;
            float legLength = leg.Length();
            float along = legLength < 1e-3f ? 0f : Math.Clamp(Vector3.Dot(here - from, leg) / legLength, 0f, legLength);
            return legLength < 1e-3f || legLength - along < 8f ? to : from + (leg * ((along + 8f) / legLength));
        }

        /// <summary>Metres from the bumper that the driver stops short of what is ahead.</summary>
        private const float Margin = 3f;

        /// <summary>How hard the driver means to brake, m/s² (the truck can do more).</summary>
        private const float Deceleration = 2.5f;

        /// <summary>How long it waits behind something before it backs off a little, seconds.</summary>
        private const float Patience = 8f;

        private static readonly float[] Fan = [0f, -5f, 5f, -10f, 10f];

        /// <summary>
        /// The free road ahead of the bumper, metres: rays over the bonnet along the heading that hit a car or a walker
        /// in the truck's own path (not one passing in the next lane).
        /// </summary>
        private float GapAhead(float speed)
        {
            var t = body.Transform;
            var forward = Flat(t.Forward);
            if (forward.LengthSquared() < 1e-6f)
            {
                return float.PositiveInfinity;
            }
            forward = Vector3.Normalize(forward);
            var origin = t.Position + new Vector3(0f, 1.1f, 0f);
            float reach = Front + Margin + 12f + (speed * speed / (2f * Deceleration));
            float nearest = float.PositiveInfinity;
            foreach (float angle in Fan)
            {
                var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Angles.Deg2Rad));
                if (!PhysicsQueries.Raycast(origin, dir, reach, 1 << GameLayers.Traffic, false, body, out var hit))
                {
                    continue;
                }
                var d = Flat(hit.Point - t.Position);
                float along = Vector3.Dot(d, forward);
                float across = MathF.Abs(Vector3.Dot(d, new Vector3(forward.Z, 0f, -forward.X)));
                if (along > 0f && across < HalfWidth + 0.8f)
                {
                    nearest = MathF.Min(nearest, along - Front);
                }
            }
            return nearest;
        }

        /// <summary>The truck's bumper ahead of its origin and its half width, metres.</summary>
        private const float Front = 3.7f;
        private const float HalfWidth = 1.2f;

        private static void Set(ScriptedInput input, Key key, bool down)
        {
            if (down)
            {
                input.Hold(key);
            }
            else
            {
                input.Release(key);
            }
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
