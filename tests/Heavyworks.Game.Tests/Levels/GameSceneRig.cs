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
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>The real game scene on a saved level, and a player who works it with keys only, watching the screen.</summary>
internal sealed class GameSceneRig : IDisposable
{
    public GameSceneRig(int level, int firstRun = 99, int maxLevel = 20)
    {
        QXAdsManager.ResetForTests();
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, firstRun);
        store.SetInt(DataManager.CurrentLevelKey, level);
        store.SetInt(DataManager.MaxLevelKey, maxLevel);
        store.SetString(DataManager.SteeringTypeKey, DataManager.DefaultSteeringType);
        Host.Start(LevelScene.Build);
        Host.Step();
    }

    public GameFixture Game { get; } = new();

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public MissionManager Missions => Managers.Missions;

    public LevelHud Hud => (LevelHud)Missions.guiController!;

    public SceneObject Machine => Managers.Player.player!;

    public PhysicsBody Body => Machine.GetComponent<PhysicsBody>()!;

    public bool Won => Hud.WinShown;

    public bool Lost => Hud.LoseShown;

    public float Heading => Machine.Transform.EulerAngles.Y;

    public Vector3 Position => Machine.Transform.Position;

    public void Hold(Key key, float seconds)
    {
        Host.Input.Hold(key);
        Host.StepSeconds(seconds);
        Host.Input.Release(key);
        Host.Step();
    }

    public void HoldUntil(Key key, Func<bool> done, float maxSeconds)
    {
        Host.Input.Hold(key);
        Host.StepUntil(() => done() || Won || Lost, maxSeconds);
        Host.Input.Release(key);
        Host.Step();
    }

    public void Tap(Key key)
    {
        Host.Input.Tap(key);
        Host.Step(2);
    }

    /// <summary>Reads every slide away with Enter, as a player does.</summary>
    public void ReadSlides()
    {
        for (int i = 0; i < 12 && Hud.CurrentSlide is not null; i++)
        {
            Tap(Key.Enter);
        }
    }

    /// <summary>
    /// Drives through the points in turn, steering with A and D towards the next one and keeping to a speed with W
    /// and S, as a player looking at the machine and the arrow would; stops at the last point.
    /// </summary>
    public void DriveThrough(IReadOnlyList<Vector3> points, float speed, float maxSeconds, float reach = 4f)
    {
        float time = 0f;
        int next = 0;
        var input = Host.Input;
        while (next < points.Count && time < maxSeconds && !Won && !Lost)
        {
            var to = points[next] - Position;
            to.Y = 0f;
            if (to.Length() < reach)
            {
                next++;
                continue;
            }
            float want = MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg;
            float error = Angles.DeltaAngle(Heading, want);
            float forwardSpeed = Vector3.Dot(Body.Velocity, Machine.Transform.Forward);
            float limit = MathF.Abs(error) > 35f ? MathF.Min(speed, 4f) : speed;
            bool last = next == points.Count - 1;
            if (last)
            {
                limit = MathF.Min(limit, MathF.Max(2f, to.Length() * 0.5f));
            }
            Set(Key.D, error > 3f);
            Set(Key.A, error < -3f);
            Set(Key.W, forwardSpeed < limit);
            Set(Key.S, forwardSpeed > limit + 2f);
            Host.Step();
            time += Host.Runtime is null ? 1f / 60f : 1f / 60f;
        }
        foreach (var k in new[] { Key.W, Key.A, Key.D })
        {
            input.Release(k);
        }
        // Brake to a stop.
        input.Hold(Key.S);
        Host.StepUntil(() => Vector3.Dot(Body.Velocity, Machine.Transform.Forward) < 0.3f, 6f);
        input.Release(Key.S);
        Host.Step();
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
    }
}
