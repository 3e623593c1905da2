using Heavyworks.Engine.Services;

namespace Heavyworks.Engine;

/// <summary>
/// The objects of one loaded scene, the lists of components the runtime calls every frame, and the scene's systems.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> all = [];
    private readonly List<Component> frameHooks = [];
    private readonly List<Component> afterFrameHooks = [];
    private readonly List<Component> physicsHooks = [];
    private readonly List<Component> firstFrameQueue = [];
    private readonly List<Component> pendingCreate = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<ISceneSystem> systems = [];
    private readonly Stack<Component[]> snapshots = new();
    private readonly GameRuntime runtime;
    private int batchDepth;
    private bool needsCompaction;

    internal Scene(string name, GameRuntime runtime)
    {
        Name = name;
        this.runtime = runtime;
    }

    public string Name { get; }

    /// <summary>The runtime this scene runs in: its clocks and this frame's input.</summary>
    public GameRuntime Runtime => runtime;

    public IReadOnlyList<SceneObject> Roots => roots;

    public IReadOnlyList<ISceneSystem> Systems => systems;

    /// <summary>True once the scene's creation hooks ran; from then on new components start at once.</summary>
    internal bool Live { get; private set; }

    internal bool Ended { get; private set; }

    internal RoutineScheduler Routines => runtime.Routines;

    /// <summary>The routines and delayed calls running or waiting in this scene.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>
    /// A buffer for a copy of an object's components, from the scene's own pool: unlike the process's shared array
    /// pool, which other threads' collections may trim, it is there again for the next switch.
    /// </summary>
    internal Component[] RentSnapshot(int count)
    {
        if (snapshots.TryPop(out var buffer) && buffer.Length >= count)
        {
            return buffer;
        }
        return new Component[Math.Max(count, 16)];
    }

    internal void ReturnSnapshot(Component[] buffer)
    {
        Array.Clear(buffer);
        snapshots.Push(buffer);
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is not null && !ReferenceEquals(parent.Owner.Scene, this))
        {
            throw new InvalidOperationException("The parent belongs to another scene.");
        }
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            roots.Add(obj);
        }
        else
        {
            obj.Transform.SetParentDirect(parent);
            parent.AddChildDirect(obj.Transform);
            obj.SetActiveInHierarchyQuiet(parent.Owner.ActiveInHierarchy);
        }
        return obj;
    }

    /// <summary>A root object by name, or an object by a "root/child/child" path.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var r in roots)
        {
            if (r.Name == rootName && !r.IsDestroyed)
            {
                return slash < 0 ? r : r.FindChild(nameOrPath[(slash + 1)..]);
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var found = FindTagged(r, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots)
        {
            CollectTagged(r, tag, list);
        }
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
            {
                return t;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
            {
                list.Add(t);
            }
        }
        return list;
    }

    public void AddSystem(ISceneSystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    /// <summary>Adds a system that hears each frame's input before every other one (a replay puts its input in place there).</summary>
    public void AddSystemFirst(ISceneSystem system)
    {
        systems.Remove(system);
        systems.Insert(0, system);
    }

    public T? GetSystem<T>()
        where T : class, ISceneSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void RegisterComponent(Component c)
    {
        AddToHookLists(c);
        if (!Live || batchDepth > 0)
        {
            pendingCreate.Add(c);
        }
        else if (c.Owner.ActiveInHierarchy)
        {
            c.RunCreate();
        }
    }

    /// <summary>While a batch is open, new components wait; closing it runs their creation hooks in order.</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        batchDepth--;
        if (batchDepth == 0 && Live)
        {
            FlushPendingCreates();
        }
    }

    /// <summary>Runs the creation hooks of everything built so far, in creation order.</summary>
    internal void Begin()
    {
        Live = true;
        FlushPendingCreates();
    }

    internal void QueueFirstFrame(Component c) => firstFrameQueue.Add(c);

    internal void NotifyActivityChanged(SceneObject obj)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].OnObjectActivityChanged(obj);
        }
    }

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.DestroyRequested || obj.IsDestroyed)
        {
            return;
        }
        obj.DestroyRequested = true;
        destroyQueue.Add(obj);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.DestroyRequested || c.IsDestroyed)
        {
            return;
        }
        c.DestroyRequested = true;
        componentDestroyQueue.Add(c);
    }

    internal void RunPhysicsHooks()
    {
        int n = physicsHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = physicsHooks[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Call(Hook.PhysicsStep);
            }
        }
    }

    internal void SystemsPhysicsStep(float dt)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].OnPhysicsStep(dt);
        }
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].AfterPhysicsStep(dt);
        }
    }

    internal void SystemsInput()
    {
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].OnInput();
        }
    }

    internal void SystemsFrameEnd()
    {
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].OnFrameEnd();
        }
    }

    internal void RunFirstFrames()
    {
        // Components switched on by a first-frame hook start in the same pass.
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.QueuedForFirstFrame = false;
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.Started = true;
            c.Call(Hook.FirstFrame);
        }
        firstFrameQueue.Clear();
    }

    internal void RunFrameHooks()
    {
        int n = frameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = frameHooks[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Call(Hook.Frame);
            }
        }
    }

    internal void RunAfterFrameHooks()
    {
        int n = afterFrameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = afterFrameHooks[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Call(Hook.AfterFrame);
            }
        }
    }

    /// <summary>Destroys what was asked to be destroyed this frame (and whatever their hooks destroy in turn).</summary>
    internal void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps)
                {
                    DestroyComponentNow(c);
                }
            }
            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs)
                {
                    DestroyObjectNow(o);
                }
            }
        }
        if (needsCompaction)
        {
            Compact();
        }
    }

    /// <summary>
    /// Ends the scene: every object not kept for the next scene is destroyed, then the systems. When the runtime shuts
    /// down (<paramref name="keepNothing"/>), the kept objects are destroyed too, so their destroy hooks run. The
    /// physics world ends first: it goes with the scene anyway, and taking the town's thousands of shapes out of it
    /// one by one as their objects go took most of the switch from one scene to the next.
    /// </summary>
    internal List<SceneObject> End(bool keepNothing = false)
    {
        var kept = new List<SceneObject>();
        GetSystem<Physics.PhysicsWorld>()?.Dispose();
        foreach (var r in roots.ToArray())
        {
            if (!keepNothing && r.KeepAcrossScenes && !r.DestroyRequested && !r.IsDestroyed)
            {
                kept.Add(r);
            }
            else
            {
                DestroyObjectNow(r);
            }
        }
        // Hooks of the destroyed objects may have asked for more.
        ProcessDestroyQueue();
        foreach (var s in systems)
        {
            try
            {
                s.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Exception while ending scene system {s.GetType().Name}: {e.Message}");
            }
        }
        systems.Clear();
        foreach (var k in kept)
        {
            roots.Remove(k);
        }
        Ended = true;
        return kept;
    }

    /// <summary>Takes over an object kept from the previous scene, with its children and components.</summary>
    internal void Adopt(SceneObject root)
    {
        roots.Add(root);
        AdoptTree(root);
    }

    private void AdoptTree(SceneObject obj)
    {
        obj.Scene = this;
        foreach (var c in obj.ComponentList)
        {
            if (!c.IsDestroyed)
            {
                AddToHookLists(c);
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            AdoptTree(obj.Transform.GetChild(i).Owner);
        }
    }

    private void AddToHookLists(Component c)
    {
        all.Add(c);
        if (c.Hooks.Frame)
        {
            frameHooks.Add(c);
        }
        if (c.Hooks.AfterFrame)
        {
            afterFrameHooks.Add(c);
        }
        if (c.Hooks.PhysicsStep)
        {
            physicsHooks.Add(c);
        }
    }

    private void FlushPendingCreates()
    {
        for (int i = 0; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (!c.IsDestroyed && c.OwnerOrNull is { } o && o.ActiveInHierarchy && !o.IsDestroyed)
            {
                c.RunCreate();
            }
        }
        pendingCreate.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        c.RunDestroy();
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].OnComponentRemoved(c);
        }
        c.OwnerOrNull?.RemoveComponentEntry(c);
        needsCompaction = true;
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.DestroyRequested = true;
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            DestroyObjectNow(t.GetChild(i).Owner);
        }
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (!c.IsDestroyed)
            {
                c.RunDestroy();
                for (int i = 0; i < systems.Count; i++)
                {
                    systems[i].OnComponentRemoved(c);
                }
            }
        }
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].OnObjectDestroyed(obj);
        }
        obj.IsDestroyed = true;
        if (t.Parent is null)
        {
            roots.Remove(obj);
        }
        else
        {
            t.DetachForDestroy();
        }
        needsCompaction = true;
    }

    private void Compact()
    {
        needsCompaction = false;
        all.RemoveAll(static c => c.IsDestroyed);
        frameHooks.RemoveAll(static c => c.IsDestroyed);
        afterFrameHooks.RemoveAll(static c => c.IsDestroyed);
        physicsHooks.RemoveAll(static c => c.IsDestroyed);
    }

    private static SceneObject? FindTagged(SceneObject obj, string tag)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Tag == tag)
        {
            return obj;
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindTagged(obj.Transform.GetChild(i).Owner, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> list)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.Tag == tag)
        {
            list.Add(obj);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            CollectTagged(obj.Transform.GetChild(i).Owner, tag, list);
        }
    }
}
