using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine;

/// <summary>
/// A behaviour on a scene object. Override the hooks you need; the runtime calls them in its frame order:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnabled"/>/<see cref="OnDisabled"/> when the
/// component becomes (in)active, <see cref="OnFirstFrame"/> before its first <see cref="OnFrame"/>, <see cref="OnAfterFrame"/>
/// after every frame, <see cref="OnPhysicsStep"/> every physics step and <see cref="OnDestroyed"/> when it ends.
/// An exception thrown by a hook is logged with the object's and component's names and the game goes on.
/// </summary>
// The engine looks up which hooks a component type overrides, and copies its fields when an object is cloned:
// both stay true of every component type in a trimmed build.
[DynamicallyAccessedMembers(Component.ComponentMembers)]
public abstract class Component : EngineObject
{
    /// <summary>What reflection reads of a component type: its hook overrides and its fields.</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethodsWithInherited
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited;

    private SceneObject? owner;
    private bool enabled = true;
    private List<Routine>? routines;

    internal HookSet Hooks { get; private set; }

    internal bool Created { get; private set; }

    internal bool Started { get; set; }

    internal bool QueuedForFirstFrame { get; set; }

    internal bool EnabledCalled { get; private set; }

    internal bool DestroyRequested { get; set; }

    internal SceneObject? OwnerOrNull => owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("The component is not on an object.");

    public Transform Transform => Owner.Transform;

    public Scene Scene => Owner.Scene;

    /// <summary>The clocks of the runtime this component's scene runs in.</summary>
    public Time Time => Owner.Scene.Runtime.Time;

    /// <summary>This frame's input of the runtime this component's scene runs in.</summary>
    public FrameInput Input => Owner.Scene.Runtime.Input;

    public string Tag => Owner.Tag;

    /// <summary>The component's own switch; it runs only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (owner is null || !Created || !owner.ActiveInHierarchy || IsDestroyed)
            {
                return;
            }
            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && Created && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    public List<T> GetComponents<T>()
        where T : class => Owner.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => Owner.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => Owner.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Scene.RequestDestroy(this);

    /// <summary>
    /// Starts a routine: it runs at once up to its first wait, then resumes as its waits allow.
    /// It ends when it finishes, when it is stopped, or when the object is switched off or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(routine, timedCall: false);

    internal Routine StartRoutine(IEnumerator routine, bool timedCall)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine) { IsTimedCall = timedCall };
        if (owner is null || !owner.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"Routine on '{owner?.Name}' ({GetType().Name}) not started: the object is switched off.");
            r.Stop();
            return r;
        }
        routines ??= [];
        routines.Add(r);
        Scene.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }
        foreach (var r in routines)
        {
            r.Stop();
        }
        routines.Clear();
    }

    /// <summary>Calls an action once after a delay (scaled seconds, or real seconds).</summary>
    public void CallLater(Action action, float seconds, bool realTime = false) =>
        StartRoutine(TimedCall(action, seconds, -1f, realTime), timedCall: true);

    /// <summary>Calls an action after a delay and then again every interval.</summary>
    public void CallRepeating(Action action, float delay, float interval, bool realTime = false) =>
        StartRoutine(TimedCall(action, delay, interval, realTime), timedCall: true);

    /// <summary>Cancels every delayed and repeating call of this component.</summary>
    public void CancelCalls()
    {
        if (routines is null)
        {
            return;
        }
        foreach (var r in routines)
        {
            if (r.IsTimedCall)
            {
                r.Stop();
            }
        }
    }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterFrame()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnPointerDown(PointerEvent e)
    {
    }

    protected virtual void OnPointerUp(PointerEvent e)
    {
    }

    protected virtual void OnPointerClick(PointerEvent e)
    {
    }

    /// <summary>The pointer pressed this user-interface element and now drags it (right after the press).</summary>
    protected virtual void OnDragBegin(PointerEvent e)
    {
    }

    /// <summary>Every frame while the pointer that pressed this element is held, with where the pointer is.</summary>
    protected virtual void OnDrag(PointerEvent e)
    {
    }

    /// <summary>The pointer that dragged this element was let go (right after the release).</summary>
    protected virtual void OnDragEnd(PointerEvent e)
    {
    }

    /// <summary>A collider began to overlap a trigger: called on both objects, each with the other's collider.</summary>
    protected virtual void OnTriggerBegin(Collider other)
    {
    }

    /// <summary>Called after every physics step while a collider and a trigger still overlap.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A collider stopped overlapping a trigger (not called when either side is switched off or destroyed).</summary>
    protected virtual void OnTriggerEnd(Collider other)
    {
    }

    /// <summary>This object's body or collider started touching another one.</summary>
    protected virtual void OnCollision(CollisionHit collision)
    {
    }

    // The engine's systems call the hooks through these, so a game component overrides a hook without seeing how it
    // is called.
    internal void RaisePointerDown(PointerEvent e) => OnPointerDown(e);

    internal void RaisePointerUp(PointerEvent e) => OnPointerUp(e);

    internal void RaisePointerClick(PointerEvent e) => OnPointerClick(e);

    internal void RaiseDragBegin(PointerEvent e) => OnDragBegin(e);

    internal void RaiseDrag(PointerEvent e) => OnDrag(e);

    internal void RaiseDragEnd(PointerEvent e) => OnDragEnd(e);

    internal void RaiseTriggerBegin(Collider other) => OnTriggerBegin(other);

    internal void RaiseTriggerStay(Collider other) => OnTriggerStay(other);

    internal void RaiseTriggerEnd(Collider other) => OnTriggerEnd(other);

    internal void RaiseCollision(CollisionHit collision) => OnCollision(collision);

    internal void Attach(SceneObject obj)
    {
        owner = obj;
        Hooks = HookSet.For(GetType());
    }

    /// <summary>Makes a field-by-field copy for object instantiation, with a fresh lifecycle.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.routines = null;
        copy.Created = false;
        copy.Started = false;
        copy.QueuedForFirstFrame = false;
        copy.EnabledCalled = false;
        copy.DestroyRequested = false;
        copy.IsDestroyed = false;
        return copy;
    }

    internal void RunCreate()
    {
        if (Created || IsDestroyed)
        {
            return;
        }
        Created = true;
        Call(Hook.Create);
        if (enabled && owner is not null && owner.ActiveInHierarchy && !IsDestroyed)
        {
            RunEnable();
        }
    }

    internal void HierarchyActivated()
    {
        if (owner is null || !owner.Scene.Live || IsDestroyed)
        {
            return;
        }
        if (!Created)
        {
            RunCreate();
        }
        else if (enabled)
        {
            RunEnable();
        }
    }

    internal void HierarchyDeactivated()
    {
        if (owner is null || !owner.Scene.Live)
        {
            return;
        }
        RunDisable();
        StopAllRoutines();
    }

    internal void RunEnable()
    {
        if (EnabledCalled)
        {
            return;
        }
        EnabledCalled = true;
        Call(Hook.Enable);
        if (!Started && !QueuedForFirstFrame && owner is not null)
        {
            QueuedForFirstFrame = true;
            owner.Scene.QueueFirstFrame(this);
        }
    }

    internal void RunDisable()
    {
        if (!EnabledCalled)
        {
            return;
        }
        EnabledCalled = false;
        Call(Hook.Disable);
    }

    /// <summary>Ends the component: disable and destroy hooks, routines stopped.</summary>
    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (Created)
        {
            RunDisable();
            Call(Hook.Destroy);
        }
        StopAllRoutines();
        IsDestroyed = true;
    }

    internal void Call(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: OnCreate(); break;
                case Hook.Enable: OnEnabled(); break;
                case Hook.FirstFrame: OnFirstFrame(); break;
                case Hook.Frame: OnFrame(); break;
                case Hook.AfterFrame: OnAfterFrame(); break;
                case Hook.PhysicsStep: OnPhysicsStep(); break;
                case Hook.Disable: OnDisabled(); break;
                case Hook.Destroy: OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(hook.ToString(), e);
        }
    }

    /// <summary>Logs an exception thrown by one of this component's hooks or routines.</summary>
    internal void ReportException(string where, Exception e) =>
        Log.Error($"Exception in {where} of '{owner?.Name}' ({GetType().Name}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    private IEnumerator TimedCall(Action action, float delay, float interval, bool realTime)
    {
        double due = (realTime ? Time.RealClock : Time.ScaledClock) + delay;
        // One wait for every call: the routine reads its due time when it is yielded, so a repeating call (every
        // traffic light's check) allocates nothing after it starts.
        var wait = new WaitClock(due, realTime);
        yield return wait;
        action();
        if (interval < 0f)
        {
            yield break;
        }
        interval = Math.Max(interval, 1e-4f);
        while (true)
        {
            // Each call is due one interval after the previous due time, so the calls do not drift.
            due += interval;
            wait.Due = due;
            yield return wait;
            action();
        }
    }
}

internal enum Hook
{
    Create,
    Enable,
    FirstFrame,
    Frame,
    AfterFrame,
    PhysicsStep,
    Disable,
    Destroy,
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal readonly record struct HookSet(bool Frame, bool AfterFrame, bool PhysicsStep)
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        if (!Cache.TryGetValue(type, out var set))
        {
            set = new HookSet(Overrides(type, "OnFrame"), Overrides(type, "OnAfterFrame"), Overrides(type, "OnPhysicsStep"));
            Cache.TryAdd(type, set);
        }
        return set;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ComponentMembers)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
