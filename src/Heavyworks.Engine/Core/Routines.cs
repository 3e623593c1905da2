using System.Collections;

namespace Heavyworks.Engine;

/// <summary>Waits a number of seconds of game time (stops while the time scale is 0). Instances can be yielded again.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the next physics step has run.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();

    private WaitPhysicsStep()
    {
    }
}

/// <summary>Waits, checking once a frame, until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until a clock reaches a fixed time; repeating calls use it so that they do not drift.</summary>
internal sealed class WaitClock(double due, bool realTime)
{
    /// <summary>Read by the routine when the wait is yielded; a timed call moves it on for its next call.</summary>
    public double Due { get; set; } = due;

    public bool RealTime { get; } = realTime;
}

/// <summary>A running routine owned by a component.</summary>
public sealed class Routine
{
    private readonly List<IEnumerator> stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Add(body);
    }

    internal enum WaitKind
    {
        Frame,
        Scaled,
        Real,
        Physics,
        Until,
    }

    public Component Owner { get; }

    private Time Time => Owner.Time;

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal bool IsTimedCall { get; init; }

    internal WaitKind Kind { get; private set; }

    internal double DueTime { get; private set; }

    internal Func<bool>? Until { get; private set; }

    /// <summary>The frame in which the routine last yielded; a frame wait resumes in a later frame.</summary>
    internal int YieldFrame { get; private set; }

    internal bool InPhysicsList { get; set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Advance()
    {
        while (!IsDone)
        {
            var top = stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Owner.ReportException("routine", e);
                IsDone = true;
                return false;
            }
            if (IsDone)
            {
                return false;
            }
            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return false;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.Frame;
                    YieldFrame = Time.FrameCount;
                    return true;
                case WaitSeconds w:
                    Kind = WaitKind.Scaled;
                    DueTime = Time.ScaledClock + w.Seconds;
                    return true;
                case WaitRealSeconds w:
                    Kind = WaitKind.Real;
                    DueTime = Time.RealClock + w.Seconds;
                    return true;
                case WaitClock c:
                    Kind = c.RealTime ? WaitKind.Real : WaitKind.Scaled;
                    DueTime = c.Due;
                    return true;
                case WaitPhysicsStep:
                    Kind = WaitKind.Physics;
                    return true;
                case WaitUntil u:
                    Kind = WaitKind.Until;
                    Until = u.Condition;
                    if (CheckUntil())
                    {
                        continue;
                    }
                    return true;
                case IEnumerator inner:
                    stack.Add(inner);
                    continue;
                case Routine other:
                    Kind = WaitKind.Until;
                    Until = DoneCondition(other);
                    if (other.IsDone)
                    {
                        continue;
                    }
                    return true;
                default:
                    // Any other value waits one frame.
                    Kind = WaitKind.Frame;
                    YieldFrame = Time.FrameCount;
                    return true;
            }
        }
        return false;
    }

    // Kept out of Advance: a lambda there would make every resume allocate its closure.
    private static Func<bool> DoneCondition(Routine other) => () => other.IsDone;

    internal bool CheckUntil()
    {
        try
        {
            return Until!();
        }
        catch (Exception e)
        {
            Owner.ReportException("routine condition", e);
            IsDone = true;
            return true;
        }
    }
}

/// <summary>Resumes the routines of one scene at the points of the frame where their waits end.</summary>
internal sealed class RoutineScheduler
{
    // Frame times are floats: a wait that ends within this margin of the clock counts as due.
    private const double ClockTolerance = 1e-5;

    private readonly Time time;
    private readonly List<Routine> frameRoutines = [];
    private readonly List<Routine> physicsRoutines = [];
    private readonly List<Routine> incoming = [];
    private bool walking;

    public RoutineScheduler(Time time) => this.time = time;

    public int Count => frameRoutines.Count + physicsRoutines.Count + incoming.Count;

    public void Start(Routine r)
    {
        if (!r.Advance())
        {
            r.Owner.ForgetRoutine(r);
            return;
        }
        Place(r);
    }

    /// <summary>Resumes routines that waited for a physics step.</summary>
    public void AfterPhysicsStep()
    {
        if (physicsRoutines.Count == 0)
        {
            return;
        }
        walking = true;
        int n = physicsRoutines.Count;
        int keep = 0;
        for (int i = 0; i < n; i++)
        {
            var r = physicsRoutines[i];
            if (!r.IsDone && r.Advance())
            {
                if (r.Kind == Routine.WaitKind.Physics)
                {
                    physicsRoutines[keep++] = r;
                }
                else
                {
                    r.InPhysicsList = false;
                    incoming.Add(r);
                }
            }
            else
            {
                r.Owner.ForgetRoutine(r);
            }
        }
        for (int i = n; i < physicsRoutines.Count; i++)
        {
            physicsRoutines[keep++] = physicsRoutines[i];
        }
        physicsRoutines.RemoveRange(keep, physicsRoutines.Count - keep);
        walking = false;
        FlushIncoming();
    }

    /// <summary>Resumes routines whose frame, time or condition wait has ended.</summary>
    public void RunDue()
    {
        walking = true;
        int n = frameRoutines.Count;
        int keep = 0;
        double scaled = time.ScaledClock;
        double real = time.RealClock;
        for (int i = 0; i < n; i++)
        {
            var r = frameRoutines[i];
            bool alive = !r.IsDone;
            if (alive)
            {
                bool due = r.Kind switch
                {
                    Routine.WaitKind.Frame => r.YieldFrame < time.FrameCount,
                    Routine.WaitKind.Scaled => scaled >= r.DueTime - ClockTolerance,
                    Routine.WaitKind.Real => real >= r.DueTime - ClockTolerance,
                    Routine.WaitKind.Until => r.CheckUntil(),
                    _ => false,
                };
                if (due)
                {
                    alive = r.Advance();
                }
            }
            if (!alive)
            {
                r.Owner.ForgetRoutine(r);
                continue;
            }
            if (r.Kind == Routine.WaitKind.Physics)
            {
                r.InPhysicsList = true;
                physicsRoutines.Add(r);
            }
            else
            {
                frameRoutines[keep++] = r;
            }
        }
        for (int i = n; i < frameRoutines.Count; i++)
        {
            frameRoutines[keep++] = frameRoutines[i];
        }
        frameRoutines.RemoveRange(keep, frameRoutines.Count - keep);
        walking = false;
        FlushIncoming();
    }

    public void Clear()
    {
        foreach (var r in frameRoutines)
        {
            r.Stop();
        }
        foreach (var r in physicsRoutines)
        {
            r.Stop();
        }
        foreach (var r in incoming)
        {
            r.Stop();
        }
        frameRoutines.Clear();
        physicsRoutines.Clear();
        incoming.Clear();
    }

    private void Place(Routine r)
    {
        if (walking)
        {
            incoming.Add(r);
            return;
        }
        if (r.Kind == Routine.WaitKind.Physics)
        {
            r.InPhysicsList = true;
            physicsRoutines.Add(r);
        }
        else
        {
            frameRoutines.Add(r);
        }
    }

    private void FlushIncoming()
    {
        if (incoming.Count == 0)
        {
            return;
        }
        foreach (var r in incoming)
        {
            if (r.Kind == Routine.WaitKind.Physics)
            {
                r.InPhysicsList = true;
                physicsRoutines.Add(r);
            }
            else
            {
                frameRoutines.Add(r);
            }
        }
        incoming.Clear();
    }
}
