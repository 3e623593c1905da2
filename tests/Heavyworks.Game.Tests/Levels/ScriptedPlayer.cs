using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Scripting;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>
/// A player that plays through the keys only: it looks at the screen (reads where the machine, its boom and its hook
/// are) and holds and lets go of the bound keys, frame by frame, the way a person at the keyboard would. It never
/// calls into the mission logic. Every method returns false when it ran out of time, so a test can say where it got
/// stuck. It works the crane (tower, boom, sections, rope) and the excavator (tracks, tower, arm, bucket); wheeled
/// machines are driven with <see cref="GameSceneRig.DriveThrough"/>. Advertisements that come up are closed as soon as
/// they can be, and their time does not count.
/// </summary>
internal sealed class ScriptedPlayer(HeadlessHost host)
{
    private readonly HashSet<Key> held = [];

    public HeadlessHost Host => host;

    /// <summary>What the player was doing when it last gave up, for the failure message.</summary>
    public string LastStep { get; private set; } = "";

    // ------------------------------------------------------------------ keys

    /// <summary>Holds exactly these keys this frame; every other key the player held is let go.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in held.ToArray())
        {
            if (Array.IndexOf(keys, k) < 0)
            {
                host.Input.Release(k);
                held.Remove(k);
            }
        }
        foreach (var k in keys)
        {
            if (k != Key.None && held.Add(k))
            {
                host.Input.Hold(k);
            }
        }
    }

    public void ReleaseAll() => Keys();

    private static bool AdShown => PlayScript.AdInTheWay;

    /// <summary>
    /// One frame. A full-screen advertisement that comes up is closed with Enter as soon as it lets itself be closed,
    /// as a player does; while it shows, the player's time does not count.
    /// </summary>
    public void Step()
    {
        while (AdShown)
        {
            if (host.Time.FrameCount % 15 == 0)
            {
                host.Input.Tap(Key.Enter);
            }
            host.Step();
        }
        host.Step();
    }

    /// <summary>Steps this much of the player's time (advertisements not counted).</summary>
    public void StepSeconds(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Presses and lets go of a key, then waits a few frames for the game to answer.</summary>
    public void Tap(Key key)
    {
        ReleaseAll();
        host.Input.Tap(key);
        host.Step();
        Step();
        Step();
    }

    public void Wait(float seconds)
    {
        ReleaseAll();
        StepSeconds(seconds);
    }

    /// <summary>Holds a key for a time and lets it go.</summary>
    public void Hold(Key key, float seconds)
    {
        Keys(key);
        StepSeconds(seconds);
        ReleaseAll();
        Step();
    }

    /// <summary>Runs <paramref name="frame"/> every frame (it picks the keys) until it returns true or time runs out.</summary>
    public bool Loop(string step, float maxSeconds, Func<bool> frame)
    {
        LastStep = step;
        bool done = new LabelledWait(step, maxSeconds, frame).Run(Step, 1f / 60f);
        ReleaseAll();
        return done;
    }

    /// <summary>Waits, hands off the keys, until the condition holds.</summary>
    public bool WaitUntil(string step, Func<bool> condition, float maxSeconds) =>
        Loop(step, maxSeconds, () => { ReleaseAll(); return condition(); });

    // ------------------------------------------------------------------ driving

    private static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg;
    }

    private static float Bearing(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Angles.Rad2Deg;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Drives the excavator on its tracks in its driving regime along the route: W/S travel, A/D turn on the spot when
    /// the heading is far off.
    /// </summary>
    public bool Track(Transform machine, IReadOnlyList<Vector3> route, float radius, float maxSeconds, Func<bool>? done = null)
    {
        int next = 0;
        float stuck = 0f, backing = 0f;
        var last = machine.Position;
        return Loop("tracking", maxSeconds, () =>
        {
            if (done?.Invoke() == true)
            {
                return true;
            }
            var p = machine.Position;
            // Held up (traffic, a post): wait a moment, then back off a little and go on.
            stuck = Flat(p, last) < 0.005f && held.Contains(Key.W) ? stuck + (1f / 60f) : 0f;
            last = p;
            if (backing > 0f)
            {
                backing -= 1f / 60f;
                Keys(Key.S);
                return false;
            }
            if (stuck > 3f)
            {
                stuck = 0f;
                backing = 1.5f;
            }
            while (next < route.Count - 1 && Flat(p, route[next]) < 3f)
            {
                next++;
            }
            LastStep = $"tracking to point {next} of {route.Count} at {route[next]}, machine at {p}";
            if (next == route.Count - 1 && Flat(p, route[^1]) < radius)
            {
                ReleaseAll();
                return done is null;
            }
            float err = Angles.DeltaAngle(Heading(machine), Bearing(p, route[next]));
            if (MathF.Abs(err) > 20f)
            {
                Keys(err > 0f ? Key.D : Key.A);
            }
            else if (MathF.Abs(err) > 4f)
            {
                Keys(Key.W, err > 0f ? Key.D : Key.A);
            }
            else
            {
                Keys(Key.W);
            }
            return false;
        });
    }

    // ------------------------------------------------------------------ crane

    /// <summary>Where the boom turns up and down, and the horizontal way from it to the rope's anchor at the tip.</summary>
    private static (Vector3 Pivot, float Reach) Boom(CraneController crane)
    {
        var pivot = crane.holeCrane!.Position;
        return (pivot, Flat(pivot, crane.trossAnchor!.Position));
    }

    /// <summary>The compass bearing the boom points along, from the pivot to the tip.</summary>
    private static float BoomBearing(CraneController crane) => Bearing(crane.holeCrane!.Position, crane.trossAnchor!.Position);

    /// <summary>Turns the tower (A/D) until the boom points at the target, seen from above.</summary>
    public bool CraneSwingTo(CraneController crane, Vector3 target, float maxSeconds = 30f) =>
        Loop("swinging the tower", maxSeconds, () =>
        {
            float err = Angles.DeltaAngle(BoomBearing(crane), Bearing(crane.holeCrane!.Position, target));
            LastStep = $"swinging the tower, {err:0.0}° to go";
            if (MathF.Abs(err) < 0.6f)
            {
                return true;
            }
            Keys(err > 0f ? Key.D : Key.A);
            return false;
        });

    /// <summary>Boom angle in degrees, above the horizontal.</summary>
    public static float BoomAngle(CraneController crane) => Angles.Signed(crane.holeCrane!.LocalEulerAngles.Z);

    /// <summary>
    /// Puts the rope's anchor over the target at least <paramref name="tipAbove"/> metres above it: the boom goes to
    /// the angle that keeps the tip that high, then the sections (R/F) and the boom (W/S) trim the reach.
    /// </summary>
    public bool CraneReachOver(CraneController crane, Vector3 target, float tipAbove, float maxSeconds = 30f)
    {
        return Loop("reaching over the target", maxSeconds, () =>
        {
            var (pivot, reach) = Boom(crane);
            float want = Flat(pivot, target);
            float tipY = crane.trossAnchor!.Position.Y;
            float err = want - reach;
            LastStep = $"reaching over {target}: reach {reach:0.00} of {want:0.00}, tip at {tipY:0.0}, boom {BoomAngle(crane):0.0}°";
            bool high = tipY >= target.Y + tipAbove;
            if (MathF.Abs(err) < 0.12f && high)
            {
                return true;
            }
            var keys = new List<Key>(2);
            if (!high)
            {
                keys.Add(Key.W);
                if (err > 0f)
                {
                    keys.Add(Key.R);
                }
            }
            else if (err > 0.12f)
            {
                // Further out: sections out while they can, then the boom down.
                bool sectionsOut = crane.telescopicArms.Length == 0
                    || crane.telescopicArms[^1].LocalPosition.X >= crane.maxTelescopicLength[^1] - 0.01f;
                keys.Add(sectionsOut ? Key.S : Key.R);
            }
            else if (err < -0.12f)
            {
                // Closer in: the boom up while the angle allows, else the sections in.
                keys.Add(BoomAngle(crane) < crane.maxLiftingLength - 1f ? Key.W : Key.F);
            }
            Keys([.. keys]);
            return false;
        });
    }

    /// <summary>Hauls the rope in (Up) until the hook hangs this far under the tip.</summary>
    public bool CraneRopeTo(CraneController crane, float length, float maxSeconds = 20f) =>
        Loop("working the rope", maxSeconds, () =>
        {
            float err = crane.trossDist - length;
            LastStep = $"working the rope, {crane.trossDist:0.00} m out, wanted {length:0.00}";
            if (MathF.Abs(err) < 0.1f)
            {
                return true;
            }
            Keys(err > 0f ? Key.Up : Key.Down);
            return false;
        });

    /// <summary>Pays out rope (Down) until the condition holds.</summary>
    public bool CraneLowerUntil(CraneController crane, Func<bool> done, float maxSeconds = 20f) =>
        Loop("lowering the hook", maxSeconds, () =>
        {
            LastStep = $"lowering the hook, rope {crane.trossDist:0.00} m, hook at {crane.hook!.Position}";
            if (done())
            {
                return true;
            }
            Keys(Key.Down);
            return false;
        });

    /// <summary>
    /// Brings the hook over <paramref name="target"/>, high enough to clear things on the way: hook in, tower round,
    /// reach out; then waits for the hanging hook to stop swinging.
    /// </summary>
    public bool CraneHookOver(CraneController crane, Vector3 target, float clearance, float ropeWhileSwinging = 1.5f)
    {
        return CraneRopeTo(crane, ropeWhileSwinging)
            && CraneReachOver(crane, target, clearance + ropeWhileSwinging + 1f)
            && CraneSwingTo(crane, target)
            && CraneReachOver(crane, target, clearance + ropeWhileSwinging + 1f)
            && CraneSwingTo(crane, target)
            && Settled();
    }

    /// <summary>Lets go of every key for a moment, so that what hangs on the hook comes to rest.</summary>
    private bool Settled()
    {
        Wait(0.8f);
        return true;
    }

    // ------------------------------------------------------------------ excavator

    /// <summary>Holds a key until the condition holds; false when it never did.</summary>
    public bool HoldUntil(Key key, Func<bool> done, float maxSeconds, string step) =>
        Loop(step, maxSeconds, () =>
        {
            if (done())
            {
                return true;
            }
            Keys(key);
            return false;
        });

    /// <summary>Turns the excavator's tower (A/D, operating regime) until the bucket points at the target.</summary>
    public bool ExcavatorSwingTo(ExcavatorController excavator, Vector3 target, float maxSeconds = 20f)
    {
        var bucket = excavator.scoop!;
        return Loop("turning the excavator's tower", maxSeconds, () =>
        {
            var pivot = excavator.tower!.Position;
            float err = Angles.DeltaAngle(Bearing(pivot, bucket.Position), Bearing(pivot, target));
            LastStep = $"turning the excavator's tower, {err:0.0}° to go";
            if (MathF.Abs(err) < 1.5f)
            {
                return true;
            }
            Keys(err > 0f ? Key.D : Key.A);
            return false;
        });
    }
}
