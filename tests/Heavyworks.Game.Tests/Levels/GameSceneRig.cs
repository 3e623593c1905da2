using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Traffic;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>The real game scene on a saved level, and a player who works it with keys only, watching the screen.</summary>
internal sealed class GameSceneRig : IDisposable
{
    /// <summary>Seed of the desktop ad SDK's own draws (which loads fail, which picture shows) in every level test.</summary>
    public const int AdSeed = 2718;

    private readonly BuildSettings shippedSettings = BuildSettings.Current;

    /// <param name="traffic">False: the town's streets stay empty (no bots spawned), for drives that must be repeatable.</param>
    public GameSceneRig(int level, int firstRun = 99, int maxLevel = 20, bool traffic = true)
    {
        QXAdsManager.ResetForTests();
        // Whether an ad loads in time to show between levels must not change from run to run.
        BuildSettings.Current = shippedSettings with { DesktopAds = shippedSettings.DesktopAds with { Seed = AdSeed } };
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, firstRun);
        store.SetInt(DataManager.CurrentLevelKey, level);
        store.SetInt(DataManager.MaxLevelKey, maxLevel);
        store.SetString(DataManager.SteeringTypeKey, DataManager.DefaultSteeringType);
        Host.Start(scene =>
        {
            LevelScene.Build(scene);
            if (!traffic)
            {
                scene.FindComponent<BotController>()!.max_objects = 0;
                scene.FindComponent<Heavyworks.Game.Content.Traffic.CityTraffic>()!.prewarm = 0;
            }
        });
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
            if (QXAdsManager.Instance is { IsShowingFullScreenAd: true } && Time.FrameCount % 15 == 0)
            {
                Host.Input.Tap(Key.Enter);
            }
            Host.Step();
        }
    }

    private static bool AdShown => QXAdsManager.Instance is { IsShowingFullScreenAd: true };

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
    /// keeping to a speed with W and S (slower before a bend), as a player watching the machine and the arrow would;
    /// backs off a wall it got stuck on, and stops at the last point.
    /// </summary>
    public void DriveThrough(IReadOnlyList<Vector3> points, float speed, float maxSeconds, float lookAhead = 6f)
    {
        var path = new List<Vector3> { Flat(Position) };
        path.AddRange(points.Select(Flat));
        float time = 0f, stuck = 0f;
        int waits = 0;
        var input = Host.Input;
        while (time < maxSeconds && !Won && !Lost)
        {
            var here = Flat(Position);
            var (segment, along) = Closest(path, here);
            var end = path[^1];
            float left = Remaining(path, segment, along);
            if (left < 1.5f)
            {
                break;
            }
            var aim = PointAhead(path, segment, along, lookAhead);
            var to = aim - here;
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
            stuck = forwardSpeed < 0.3f ? stuck + (1f / 60f) : 0f;
            if (stuck > 1.5f && waits < 3)
            {
                // Something is in the way, most likely traffic: wait for it to move on.
                Release(Key.W, Key.A, Key.D);
                input.Hold(Key.S);
                StepSeconds(2.5f);
                input.Release(Key.S);
                time += 2.5f;
                stuck = 0f;
                waits++;
                continue;
            }
            if (forwardSpeed > 2f)
            {
                waits = 0;
            }
            if (stuck > 1.5f)
            {
                waits = 0;
                // Still blocked: back off a little and pass on the other side of the street.
                Release(Key.W, Key.A, Key.D);
                input.Hold(Key.S);
                StepSeconds(1.5f);
                Release(Key.S);
                time += 1.5f;
                stuck = 0f;
                var forward = Flat(Machine.Transform.Forward);
                forward = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.UnitZ;
                var leftSide = new Vector3(-forward.Z, 0f, forward.X);
                var at = Flat(Position);
                path.Insert(segment + 1, at + (forward * 8f) + (leftSide * 4.5f));
                path.Insert(segment + 2, at + (forward * 26f) + (leftSide * 4.5f));
                path[segment] = at;
                continue;
            }
            Set(Key.D, error > 2f);
            Set(Key.A, error < -2f);
            Set(Key.W, forwardSpeed < limit);
            Set(Key.S, forwardSpeed > limit + 1.5f);
            Step();
            time += AdShown ? 0f : 1f / 60f;
            if (Time.FrameCount % 60 == 0)
            {
                Trace.Add($"t{time:0} p{Position.X:0.0},{Position.Z:0.0} h{Heading:0} v{forwardSpeed:0.0} s{segment} e{error:0}");
            }
            _ = end;
        }
        Release(Key.W, Key.A, Key.D);
        // Brake to a stop.
        input.Hold(Key.S);
        StepUntil(() => Vector3.Dot(Body.Velocity, Machine.Transform.Forward) < 0.3f || Won || Lost, 6f);
        input.Release(Key.S);
        Step();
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
        Game.Dispose();
        QXAdsManager.ResetForTests();
        BuildSettings.Current = shippedSettings;
    }
}
