using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Replays;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Scripting;
using Heavyworks.Game.Traffic;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>The real game scene on a saved level, and a player who works it with keys only, watching the screen.</summary>
internal sealed class GameSceneRig : IDisposable
{
    /// <summary>Seed of the desktop ad SDK's own draws (which loads fail, which picture shows) in every level test.</summary>
    public const int AdSeed = 2718;

    private readonly BuildSettings shippedSettings = BuildSettings.Current;

    /// <summary>
    /// Traffic cases that still meet a knot of cars now and then (see the junction cases of the town-traffic tests)
    /// run when the environment variable HEAVYWORKS_TRAFFIC_DRIVES is 1.
    /// </summary>
    public static void SkipUnlessTrafficDrivesAsked() =>
        Skip.IfNot(Environment.GetEnvironmentVariable("HEAVYWORKS_TRAFFIC_DRIVES") == "1",
            "The long drives in traffic run with HEAVYWORKS_TRAFFIC_DRIVES=1.");

    /// <summary>
    /// Seed of the game's random draws (where and which bots spawn, where walkers go) in a level test, so that the
    /// traffic a scripted drive meets comes out the same from one run of the same tests to the next: 1000 plus the
    /// level, or HEAVYWORKS_TRAFFIC_SEED plus the level, to try the drives in other traffic. With HEAVYWORKS_DRIVE_TRACE
    /// set to a folder, each drive's trace (where the machine was each second, what it waited for and what held that)
    /// is written there, won or lost.
    /// </summary>
    public static int TrafficSeed(int level) =>
        (int.TryParse(Environment.GetEnvironmentVariable("HEAVYWORKS_TRAFFIC_SEED"), out int seed) ? seed : 1000) + level;

    /// <param name="traffic">False: the town's streets stay empty (no bots spawned), for drives that must be repeatable.</param>
    /// <param name="settings">The player's settings as the program would have loaded them; none by default, as in a headless run.</param>
    public GameSceneRig(int level, int firstRun = 99, int maxLevel = 20, bool traffic = true, UserSettings? settings = null)
    {
        if (settings is not null)
        {
            Game.GameHost.Settings = settings;
        }
        QXAdsManager.ResetForTests();
        // Whether an ad loads in time to show between levels must not change from run to run.
        BuildSettings.Current = shippedSettings with { DesktopAds = shippedSettings.DesktopAds with { Seed = AdSeed } };
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, firstRun);
        store.SetInt(DataManager.CurrentLevelKey, level);
        store.SetInt(DataManager.MaxLevelKey, maxLevel);
        store.SetString(DataManager.SteeringTypeKey, DataManager.DefaultSteeringType);
        // The game scene seeds its random draws as it is built: with the level's own seed, unless a test chose one.
        bool ownSeed = PlaySession.NextSeed is null;
        PlaySession.NextSeed ??= TrafficSeed(level);
        Rand.Seed(PlaySession.NextSeed.Value);
        try
        {
            Host.Start(scene =>
            {
                LevelScene.Build(scene);
                if (!traffic)
                {
                    scene.FindComponent<BotController>()!.max_objects = 0;
                    scene.FindComponent<Heavyworks.Game.Traffic.CityTraffic>()!.prewarm = 0;
                }
            });
        }
        finally
        {
            if (ownSeed)
            {
                PlaySession.NextSeed = null;
            }
        }
        Step();
    }

    public GameFixture Game { get; } = new();

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public MissionManager Missions => Managers.Missions;

    public GUIController Hud => (GUIController)Missions.guiController!;

    public SceneObject Machine => Managers.Player.player!;

    public PhysicsBody Body => Machine.GetComponent<PhysicsBody>()!;

    public bool Won => Hud.WinShown();

    public bool Lost => Hud.LoseShown();

    public float Heading => Machine.Transform.EulerAngles.Y;

    public Vector3 Position => Machine.Transform.Position;

    /// <summary>One frame; a full-screen ad on show is closed with Enter as soon as it lets itself be closed.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (AdShown && Host.Time.FrameCount % 15 == 0)
            {
                Host.Input.Tap(Key.Enter);
            }
            Host.Step();
        }
    }

    /// <summary>
    /// With HEAVYWORKS_RECORD_REPLAYS set to a folder, a won level's play is saved there as level-NN.hwreplay (once a
    /// run: the first win of a level is kept), one frame after the win, for the replay tests.
    /// </summary>
    private void RecordWin()
    {
        if (Environment.GetEnvironmentVariable("HEAVYWORKS_RECORD_REPLAYS") is not { Length: > 0 } folder
            || !Won || PlaySession.Current is not { Playing: null } session)
        {
            return;
        }
        var path = System.IO.Path.Combine(folder, $"level-{session.Level:00}{Replay.Extension}");
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(folder);
            session.AtFrameEnd(s => File.WriteAllBytes(path, s.ToReplay().ToBytes()));
            Host.Step();
        }
    }

    private static bool AdShown => PlayScript.AdInTheWay;

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds * 60f)));

    public void StepUntil(Func<bool> condition, float maxSeconds)
    {
        // Time spent closing an ad does not count: the player waits for it.
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames && !condition(); i++)
        {
            if (AdShown)
            {
                i--;
            }
            Step();
        }
    }

    /// <summary>Where the machine was, once a second of driving, for a failure's message.</summary>
    public List<string> Trace { get; } = [];

    public string Path => string.Join(" | ", Trace.Skip(Math.Max(0, Trace.Count - 25)));

    public void Hold(Key key, float seconds)
    {
        Host.Input.Hold(key);
        StepSeconds(seconds);
        Host.Input.Release(key);
        Step();
    }

    public void HoldUntil(Key key, Func<bool> done, float maxSeconds)
    {
        Host.Input.Hold(key);
        StepUntil(() => done() || Won || Lost, maxSeconds);
        Host.Input.Release(key);
        Step();
    }

    public void Tap(Key key)
    {
        Host.Input.Tap(key);
        Step(2);
    }

    /// <summary>Reads every slide away with Enter, as a player does.</summary>
    public void ReadSlides()
    {
        for (int i = 0; i < 12 && Hud.SlideShown() is not null; i++)
        {
            Tap(Key.Enter);
        }
    }

    /// <summary>
    /// Drives along the path through the points, steering with A and D towards a point a little ahead on the path and
    /// keeping to a speed with W and S (slower before a bend), as a player watching the machine and the arrow would.
    /// It watches the road ahead (rays along its way that see the town's cars and pedestrians): it slows for what is
    /// ahead, stops short of it and waits; when what it waits for does not move on, it backs off a little, waits again,
    /// and then goes round it on the other side of the street. It backs off a wall or a post it got stuck on, and
    /// stops at the last point.
    /// </summary>
    public void DriveThrough(IReadOnlyList<Vector3> points, float speed, float maxSeconds, float lookAhead = 6f)
    {
        var route = new List<Vector3> { Flat(Position) };
        route.AddRange(points.Select(Flat));
        var path = new List<Vector3>(route);
        var eyes = new RoadAhead(this);
        float time = 0f, stuck = 0f, blocked = 0f;
        int waits = 0, backOffs = 0;
        var blockedAt = Vector3.Zero;
        var stuckAt = Vector3.Zero;
        var input = Host.Input;
        while (time < maxSeconds && !Won && !Lost)
        {
            var here = Flat(Position);
            var (segment, along) = Closest(path, here);
            float left = Remaining(path, segment, along);
            if (left < 1.5f)
            {
                break;
            }
            var aim = PointAhead(path, segment, along, lookAhead);
            var to = aim - here;
            eyes.Follow(path[segment], path[segment + 1]);
            float want = MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg;
            float error = Angles.DeltaAngle(Heading, want);
            float forwardSpeed = Vector3.Dot(Body.Velocity, Machine.Transform.Forward);
            float limit = MathF.Min(speed, MathF.Max(2f, left * 0.4f));
            float bend = BendAhead(path, segment, along, 6f + (forwardSpeed * 2.5f));
            if (bend > 25f)
            {
                limit = MathF.Min(limit, 3.5f);
            }
            if (MathF.Abs(error) > 30f)
            {
                limit = MathF.Min(limit, 3f);
            }

            // Something on the road ahead: slow for it, stop short of it and wait for it to go.
            float gap = eyes.Gap(to, MathF.Max(0f, forwardSpeed), time);
            float stopping = (MathF.Max(forwardSpeed, 0f) * MathF.Max(forwardSpeed, 0f) / 5f) + RoadAhead.Margin;
            if (gap < stopping)
            {
                blocked += AdShown ? 0f : 1f / 60f;
                stuck = 0f;
                Release(Key.W, Key.A, Key.D);
                // Brake while rolling; at a standstill let go, or the brake key would put it into reverse.
                Set(Key.S, forwardSpeed > 0.8f);
                if (blocked > RoadAhead.Patience && forwardSpeed < 0.3f)
                {
                    blocked = 0f;
                    if (backOffs == 0)
                    {
                        blockedAt = here;
                    }
                    backOffs++;
                    string waitedFor = eyes.Describe();
                    float before = time;
                    bool roomBehind = eyes.ClearBehind(0.6f);
                    if (backOffs <= 2 && roomBehind)
                    {
                        // Whatever it waits for may be waiting for it: make room (the second time out of reach of a
                        // car's look-ahead) and give it a moment.
                        time += BackOff(eyes, backOffs == 1 ? 2.5f : 7f, 0f);
                        if (eyes.WaitsForWalker || backOffs == 2)
                        {
                            // Walkers walk on once the machine no longer comes at them; a knot of cars ahead needs
                            // a while, with the machine out of their way, to come undone.
                            time += Linger(eyes, aim, time, eyes.WaitsForWalker ? 6f : 12f);
                        }
                    }
                    else if (eyes.PassingOffset(route) is { } side)
                    {
                        // It stays put: back off if it can and go round it, on the other side of the street when
                        // there is room there, not minding it any more while it passes it.
                        time += roomBehind ? BackOff(eyes, 2f, 0f) : 0f;
                        path = Detour(route, Flat(Position), side, eyes.Front + gap + 14f);
                        eyes.PassBy(time + 20f);
                    }
                    else
                    {
                        // No way round it on the carriageway: make room and wait for it a while longer.
                        time += roomBehind ? BackOff(eyes, 4f, 0f) : 0f;
                        time += Linger(eyes, aim, time, 15f);
                    }
                    Trace.Add($"waited {RoadAhead.Patience:0} s at {here.X:0.0},{here.Z:0.0} for {waitedFor}, room behind {roomBehind}, backed off {time - before:0.0} s to {Position.X:0.0},{Position.Z:0.0}");
                }
                Step();
                time += AdShown ? 0f : 1f / 60f;
                Log(time, segment, forwardSpeed, error, $" wait{gap:0.0}:{eyes.Seen}");
                continue;
            }
            if (gap < stopping + 12f)
            {
                limit = MathF.Min(limit, MathF.Max(1.5f, (gap - RoadAhead.Margin) * 0.45f));
            }
            blocked = 0f;
            if (backOffs > 0 && Vector3.Distance(here, blockedAt) > 25f)
            {
                backOffs = 0;
            }

            stuck = forwardSpeed < 0.3f ? stuck + (1f / 60f) : 0f;
            if (stuck > 1.5f)
            {
                Trace.Add($"stuck at {Position.X:0.0},{Position.Z:0.0} against {eyes.Touching()}");
            }
            if (stuck > 1.5f && waits == 0)
            {
                stuckAt = here;
            }
            if (stuck > 1.5f && waits < 3)
            {
                // Held up by something it does not see over the bonnet: back off a little, the wheel turned away
                // from where it wants to go so that the nose swings round, and try again.
                time += BackOff(eyes, 2.5f, error);
                stuck = 0f;
                waits++;
                continue;
            }
            if (waits > 0 && Vector3.Distance(here, stuckAt) > 8f)
            {
                // Got well past what held it up: the next hold-up starts from trying again.
                waits = 0;
            }
            if (stuck > 1.5f)
            {
                waits = 0;
                // Still blocked: back off a little and pass on the other side of the street.
                time += BackOff(eyes, 1.5f, 0f);
                stuck = 0f;
                path = Detour(route, Flat(Position), 4.5f, 26f);
                continue;
            }
            Set(Key.D, error > 2f);
            Set(Key.A, error < -2f);
            Set(Key.W, forwardSpeed < limit);
            Set(Key.S, forwardSpeed > limit + 1.5f);
            Step();
            time += AdShown ? 0f : 1f / 60f;
            Log(time, segment, forwardSpeed, error, "");
        }
        Release(Key.W, Key.A, Key.D);
        // Brake to a stop.
        input.Hold(Key.S);
        StepUntil(() => Vector3.Dot(Body.Velocity, Machine.Transform.Forward) < 0.3f || Won || Lost, 6f);
        input.Release(Key.S);
        Step();
    }

    /// <summary>Game time the drives took, ads not counted.</summary>
    public float DrivingSeconds { get; private set; }

    private void Log(float time, int segment, float forwardSpeed, float error, string note)
    {
        DrivingSeconds = time;
        if (Host.Time.FrameCount % 60 == 0)
        {
            Trace.Add($"t{time:0} p{Position.X:0.0},{Position.Z:0.0} h{Heading:0} v{forwardSpeed:0.0} s{segment} e{error:0}{note}");
        }
    }

    /// <summary>
    /// Reverses (the brake key at a standstill) for about this long while nothing is close behind, steering so that
    /// the nose swings towards <paramref name="error"/> (degrees, positive to the right); returns the time it took.
    /// </summary>
    private float BackOff(RoadAhead eyes, float seconds, float error)
    {
        Release(Key.W, Key.A, Key.D);
        int frames = 0;
        for (; frames < (int)(seconds * 60f) && !Won && !Lost; frames++)
        {
            Set(Key.S, eyes.ClearBehind(0.6f));
            Set(Key.A, error > 10f);
            Set(Key.D, error < -10f);
            Step();
        }
        Release(Key.S, Key.A, Key.D);
        // Stop rolling back before driving on.
        for (int i = 0; i < 60 && Vector3.Dot(Body.Velocity, Machine.Transform.Forward) < -0.3f; i++, frames++)
        {
            Set(Key.W, true);
            Step();
        }
        Release(Key.W);
        return frames / 60f;
    }

    /// <summary>
    /// Stands where it backed off to, for up to <paramref name="seconds"/>, until the way towards
    /// <paramref name="aim"/> is clear: walkers who stopped on a crossing for the machine walk on only while it no
    /// longer comes at them, and driving straight back up to them would stop them again. Returns the time it stood.
    /// </summary>
    private float Linger(RoadAhead eyes, Vector3 aim, float now, float seconds)
    {
        Release(Key.W, Key.S, Key.A, Key.D);
        int frames = 0;
        for (; frames < (int)(seconds * 60f) && !Won && !Lost; frames++)
        {
            if (eyes.Gap(aim - Flat(Position), 0f, now + (frames / 60f)) > RoadAhead.Margin + 12f)
            {
                break;
            }
            Step();
        }
        return frames / 60f;
    }

    /// <summary>
    /// A way round from here: out to <paramref name="side"/> metres left of the route (negative: right), along it for
    /// up to <paramref name="length"/> metres but not round the next corner, and back onto the route.
    /// </summary>
    private static List<Vector3> Detour(List<Vector3> route, Vector3 here, float side, float length)
    {
        var (segment, along) = Closest(route, here);
        var dir = route[segment + 1] - route[segment];
        float segmentLength = dir.Length();
        dir = segmentLength > 1e-6f ? dir / segmentLength : Vector3.UnitZ;
        var leftSide = new Vector3(-dir.Z, 0f, dir.X);
        var onRoute = route[segment] + (dir * along);
        float room = segmentLength - along;
        float start = MathF.Min(6f, room * 0.4f), end = MathF.Min(length, room - 2f);
        var path = new List<Vector3> { here };
        if (end > start)
        {
            path.Add(onRoute + (dir * start) + (leftSide * side));
            path.Add(onRoute + (dir * end) + (leftSide * side));
        }
        path.AddRange(route.Skip(segment + 1));
        return path;
    }

    /// <summary>
    /// What the driver sees of the road in front of the machine: rays over the bonnet along the machine's heading and
    /// towards where it is steering that report the town's cars and pedestrians (never its own machine).
    /// </summary>
    internal sealed class RoadAhead
    {
        /// <summary>How far short of what is ahead the machine stops, metres.</summary>
        public const float Margin = 3f;

        /// <summary>How long it waits for what is ahead before it makes room, seconds.</summary>
        public const float Patience = 6f;

        private static readonly float[] Fan = [0f, -6f, 6f, -12f, 12f, -20f, 20f];
        private readonly GameSceneRig rig;
        private readonly float halfWidth;

        public RoadAhead(GameSceneRig rig)
        {
            this.rig = rig;
            var t = rig.Machine.Transform;
            float front = 2f, back = 2f, half = 1f;
            foreach (var box in rig.Machine.GetComponentsInChildren<BoxCollider>())
            {
                if (box.IsTrigger)
                {
                    continue;
                }
                for (int c = 0; c < 8; c++)
                {
                    var corner = box.Center + (box.Size * 0.5f * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1));
                    var local = t.InverseTransformPoint(box.Transform.TransformPoint(corner));
                    front = MathF.Max(front, local.Z);
                    back = MathF.Max(back, -local.Z);
                    half = MathF.Max(half, MathF.Abs(local.X));
                }
            }
            Front = MathF.Min(front, 8f);
            Back = MathF.Min(back, 8f);
            halfWidth = MathF.Min(half, 1.6f);
        }

        /// <summary>How far the machine reaches ahead of its origin.</summary>
        public float Front { get; }

        public float Back { get; }

        /// <summary>What the last look ahead saw nearest, for the trace.</summary>
        public string Seen { get; private set; } = "";

        private SceneObject? seenObject;
        private SceneObject? passing;
        private float passUntil;
        private float now;

        private Vector3 laneFrom, laneDir;

        /// <summary>The stretch of its way the driver is on, from one point to the next.</summary>
        public void Follow(Vector3 from, Vector3 to)
        {
            var d = Flat(to - from);
            laneFrom = Flat(from);
            laneDir = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
        }

        /// <summary>
        /// Whether the thing stands clear beside the machine's way: a car in the other lane, or a walker on the kerb,
        /// with room to pass it (while the machine is on its way; off it, everything ahead counts).
        /// </summary>
        private bool BesideTheWay(SceneObject obj)
        {
            if (laneDir == Vector3.Zero)
            {
                return false;
            }
            var left = new Vector3(-laneDir.Z, 0f, laneDir.X);
            float machineOff = Vector3.Dot(Flat(rig.Machine.Transform.Position) - laneFrom, left);
            if (MathF.Abs(machineOff) > 1.2f)
            {
                return false;
            }
            float off = Vector3.Dot(Flat(obj.Transform.Position) - laneFrom, left);
            return MathF.Abs(off) - HalfAcross(obj, laneDir) > halfWidth + 0.3f + MathF.Abs(machineOff);
        }

        /// <summary>Stops minding what it waited for, until then, while it goes round it (it still stops short of touching it).</summary>
        public void PassBy(float until)
        {
            passing = seenObject;
            passUntil = until;
        }

        /// <summary>
        /// The free road ahead of the nose, metres: along the way towards <paramref name="towards"/> (where the driver
        /// steers), and straight ahead of the bumper for what it is about to touch.
        /// </summary>
        public float Gap(Vector3 towards, float speed, float now)
        {
            this.now = now;
            var t = rig.Machine.Transform;
            var forward = Flat(t.Forward);
            if (forward.LengthSquared() < 1e-6f)
            {
                return float.PositiveInfinity;
            }
            forward = Vector3.Normalize(forward);
            var aim = towards.LengthSquared() > 1e-6f ? Vector3.Normalize(towards) : forward;
            float reach = Front + Margin + 12f + (speed * speed / 5f);
            float nearest = float.PositiveInfinity;
            Seen = "";
            Look(aim, reach, float.PositiveInfinity, 0.8f, ref nearest);
            Look(forward, Front + 2f, 1f, 0.3f, ref nearest);
            return nearest;
        }

        private void Look(Vector3 axis, float reach, float within, float clearance, ref float nearest)
        {
            var t = rig.Machine.Transform;
            var origin = t.Position + new Vector3(0f, 1.1f, 0f);
            foreach (float angle in Fan)
            {
                var dir = Vector3.Transform(axis, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Angles.Deg2Rad));
                if (!PhysicsQueries.Raycast(origin, dir, reach, 1 << Heavyworks.Game.Content.GameLayers.Traffic, false, rig.Body, out var hit))
                {
                    continue;
                }
                // Only what stands in the machine's own way, not what passes in the next lane.
                var d = Flat(hit.Point - t.Position);
                float along = Vector3.Dot(d, axis);
                float across = MathF.Abs(Vector3.Dot(d, new Vector3(axis.Z, 0f, -axis.X)));
                float gap = along - Front;
                bool passingIt = ReferenceEquals(hit.Object, passing) && now < passUntil && within > 1f;
                if (along > 0f && across < halfWidth + clearance && gap < within && gap < nearest && !passingIt
                    && !(within > 1f && BesideTheWay(hit.Object)))
                {
                    nearest = gap;
                    Seen = hit.Object.Name;
                    seenObject = hit.Object;
                }
            }
        }

        /// <summary>Whether what it last saw in its way is a walker (who stops while the machine comes at them).</summary>
        public bool WaitsForWalker =>
            (seenObject?.GetComponent<Heavyworks.Game.Traffic.CarAI>() ?? seenObject?.GetComponentInParent<Heavyworks.Game.Traffic.CarAI>()) is { } agent
            && agent.Owner.Tag != Heavyworks.Game.Traffic.CarAI.TrafficCarTag;

        /// <summary>What it waits for, for the trace: a car's or a pedestrian's name and speed.</summary>
        public string Describe()
        {
            var agent = seenObject?.GetComponent<Heavyworks.Game.Traffic.CarAI>() ?? seenObject?.GetComponentInParent<Heavyworks.Game.Traffic.CarAI>();
            if (agent is null)
            {
                return Seen;
            }
            // What holds it: a free path below zero is the machine in its way; a red stop, another bot, or the
            // machine's collider beside it.
            var (free, _) = agent.LastMove;
            string holds = agent.RedStop is not null ? "a red light" : agent.TrafficCar is { } other ? other.Owner.Name
                : free < 0f ? "the machine ahead" : agent.Holders > 0 ? $"{agent.Holders} touching it" : $"{free:0.0} m free";
            return $"{Seen} (speed {agent.speed:0.0}, at {agent.Transform.Position.X:0.0},{agent.Transform.Position.Z:0.0}, heading {agent.Transform.EulerAngles.Y:0}, held by {holds})";
        }

        /// <summary>
        /// How far left of the route (negative: right) the machine must go to pass what it waits for with half a metre
        /// to spare: on the side that needs the smaller swerve, unless a wall or a post is in the way there.
        /// </summary>
        public float? PassingOffset(List<Vector3> route)
        {
            if (seenObject is null)
            {
                return 4f;
            }
            var at = Flat(seenObject.Transform.Position);
            var (segment, along) = Closest(route, at);
            var dir = route[segment + 1] - route[segment];
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            var leftSide = new Vector3(-dir.Z, 0f, dir.X);
            float lateral = Vector3.Dot(at - (route[segment] + (dir * along)), leftSide);
            float clear = HalfAcross(seenObject, dir) + halfWidth + 0.5f;
            float left = lateral + clear, right = lateral - clear;
            var t = rig.Machine.Transform;
            var origin = t.Position + new Vector3(0f, 1.1f, 0f);
            // The way round is measured from the route abreast of the machine, where the detour starts from; its outer
            // wheels may run a hand's width from the kerb.
            var (mine, mineAlong) = Closest(route, Flat(t.Position));
            var abreast = route[mine] + (Vector3.Normalize(route[mine + 1] - route[mine] + (dir * 1e-4f)) * mineAlong);
            float machineOff = Vector3.Dot(Flat(t.Position) - abreast, leftSide);
            bool Open(float side) => !PhysicsQueries.Raycast(origin, side > 0f ? leftSide : -leftSide, MathF.Max(0f, MathF.Abs(side - machineOff)) + halfWidth,
                (1 << Heavyworks.Game.Content.GameLayers.Building) | (1 << Heavyworks.Game.Content.GameLayers.Props), false, rig.Body, out _)
                && OnCarriageway(abreast + (leftSide * (side + (MathF.Sign(side) * (halfWidth - 0.3f)))), dir);
            bool leftFirst = MathF.Abs(left) <= MathF.Abs(right);
            float first = leftFirst ? left : right, second = leftFirst ? right : left;
            return Open(first) ? first : Open(second) ? second : null;
        }

        /// <summary>How far a car or walker reaches to either side of a line along <paramref name="dir"/>, metres.</summary>
        private static float HalfAcross(SceneObject obj, Vector3 dir)
        {
            if (obj.GetComponent<BoxCollider>() is not { } box)
            {
                return 0.5f;
            }
            var forward = Flat(obj.Transform.Forward);
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : dir;
            float cos = MathF.Abs(Vector3.Dot(forward, dir));
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
            return (box.Size.X * 0.5f * cos) + (box.Size.Z * 0.5f * sin);
        }

        /// <summary>
        /// Whether the ground along the way from <paramref name="edge"/> (the outer side of a way round) is the road's,
        /// not a sidewalk's: the machine's wheels do not climb the kerb, so a way round over it leads nowhere.
        /// </summary>
        private bool OnCarriageway(Vector3 edge, Vector3 dir)
        {
            const int ground = (1 << Heavyworks.Game.Content.GameLayers.Road) | (1 << Heavyworks.Game.Content.GameLayers.Sidewalk);
            foreach (float ahead in (ReadOnlySpan<float>)[0f, 6f, 12f])
            {
                var from = edge + (dir * ahead) + new Vector3(0f, 3f, 0f);
                if (PhysicsQueries.Raycast(from, -Vector3.UnitY, 6f, ground, false, rig.Body, out var hit)
                    && hit.Object.Layer == Heavyworks.Game.Content.GameLayers.Sidewalk)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>The nearest thing of any kind straight ahead, for the trace.</summary>
        public string Touching()
        {
            var t = rig.Machine.Transform;
            foreach (float y in (ReadOnlySpan<float>)[0.5f, 1.1f, 2f])
            {
                foreach (float angle in (ReadOnlySpan<float>)[0f, -25f, 25f, -45f, 45f])
                {
                    var dir = Vector3.Transform(Flat(t.Forward), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Angles.Deg2Rad));
                    if (PhysicsQueries.Raycast(t.Position + new Vector3(0f, y, 0f), dir, Front + 3f, Layers.All, false, rig.Body, out var hit)
                        && !hit.Object.Transform.IsChildOf(t) && hit.Object.Layer is not Heavyworks.Game.Content.GameLayers.Road)
                    {
                        return $"{hit.Object.Name}@{hit.Distance - Front:0.0},{angle:0}°";
                    }
                }
            }
            return "nothing";
        }

        /// <summary>No car or pedestrian within this many metres behind the tail.</summary>
        public bool ClearBehind(float distance)
        {
            var t = rig.Machine.Transform;
            var origin = t.Position + new Vector3(0f, 1.1f, 0f);
            var back = -Flat(t.Forward);
            if (back.LengthSquared() < 1e-6f)
            {
                return true;
            }
            back = Vector3.Normalize(back);
            foreach (float angle in (ReadOnlySpan<float>)[0f, -15f, 15f])
            {
                var dir = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Angles.Deg2Rad));
                if (PhysicsQueries.Raycast(origin, dir, Back + distance, 1 << Heavyworks.Game.Content.GameLayers.Traffic, false, rig.Body, out _))
                {
                    return false;
                }
            }
            return true;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static (int Segment, float Along) Closest(List<Vector3> path, Vector3 p)
    {
        int best = 0;
        float bestAlong = 0f, bestDistance = float.MaxValue;
        for (int i = 0; i < path.Count - 1; i++)
        {
            var d = path[i + 1] - path[i];
            float length = d.Length();
            float t = length < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(p - path[i], d) / (length * length), 0f, 1f);
            float distance = Vector3.Distance(p, path[i] + (d * t));
            if (distance < bestDistance - 0.01f || (distance < bestDistance + 0.5f && i > best))
            {
                (best, bestAlong, bestDistance) = (i, t * length, distance);
            }
        }
        return (best, bestAlong);
    }

    private static float Remaining(List<Vector3> path, int segment, float along)
    {
        float left = Vector3.Distance(path[segment], path[segment + 1]) - along;
        for (int i = segment + 1; i < path.Count - 1; i++)
        {
            left += Vector3.Distance(path[i], path[i + 1]);
        }
        return left;
    }

    private static Vector3 PointAhead(List<Vector3> path, int segment, float along, float distance)
    {
        for (int i = segment; i < path.Count - 1; i++)
        {
            var d = path[i + 1] - path[i];
            float length = d.Length();
            if (along + distance <= length)
            {
                return path[i] + (Vector3.Normalize(d) * (along + distance));
            }
            distance -= length - along;
            along = 0f;
        }
        return path[^1];
    }

    /// <summary>The largest turn of the path between here and <paramref name="distance"/> ahead, in degrees.</summary>
    private static float BendAhead(List<Vector3> path, int segment, float along, float distance)
    {
        float reach = Vector3.Distance(path[segment], path[segment + 1]) - along;
        float bend = 0f;
        for (int i = segment + 1; i < path.Count - 1 && reach < distance; i++)
        {
            var a = path[i] - path[i - 1];
            var b = path[i + 1] - path[i];
            float turn = MathF.Abs(Angles.DeltaAngle(MathF.Atan2(a.X, a.Z) * Angles.Rad2Deg, MathF.Atan2(b.X, b.Z) * Angles.Rad2Deg));
            bend = MathF.Max(bend, turn);
            reach += b.Length();
        }
        return bend;
    }

    private void Release(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Host.Input.Release(k);
        }
    }

    private void Set(Key key, bool down)
    {
        if (down)
        {
            Host.Input.Hold(key);
        }
        else
        {
            Host.Input.Release(key);
        }
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("HEAVYWORKS_DRIVE_TRACE") is { Length: > 0 } dir && Trace.Count > 0)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllLines(System.IO.Path.Combine(dir, $"level-{Missions.currentMission:00}-{PlaySession.Current?.Seed}-{(Won ? "won" : "lost")}-{Environment.TickCount64}.txt"), Trace);
        }
        RecordWin();
        Game.Dispose();
        QXAdsManager.ResetForTests();
        BuildSettings.Current = shippedSettings;
    }
}
