namespace Heavyworks.Engine;

/// <summary>
/// A named thing in a scene: a transform in a hierarchy, a tag, a layer, an active flag and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private string tag = Untagged;
    private int layer;
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>The object's layer, 0..31; ray casts and cameras select by layer masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
            }
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>A root object marked so survives scene changes (moved into the next scene).</summary>
    public bool KeepAcrossScenes { get; set; }

    internal bool DestroyRequested { get; set; }

    internal IReadOnlyList<Component> ComponentList => components;

    public bool CompareTag(string value) => tag == value;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component instance built by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A direct child by name, or a descendant by a "a/b/c" path.</summary>
    public SceneObject? FindChild(string nameOrPath) => Transform.Find(nameOrPath)?.Owner;

    /// <summary>A descendant at any depth by name.</summary>
    public SceneObject? FindDescendant(string name) => Transform.FindDeep(name)?.Owner;

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Scene.RequestDestroy(this);

    /// <summary>
    /// Makes a full copy of an object and its children: names, tags, layers, active flags, local poses and
    /// components with their field values. References that point inside the copied hierarchy are redirected
    /// to the copies; other references are shared. Event subscriptions are not copied.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool keepWorldPose = true) =>
        ObjectCloner.Clone(template, parent, keepWorldPose);

    internal void AttachComponent(Component c)
    {
        if (c.OwnerOrNull is not null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }
        c.Attach(this);
        components.Add(c);
        Scene.RegisterComponent(c);
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent?.Owner.ActiveInHierarchy ?? true;
        bool now = activeSelf && parentActive;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        // A hook may add or remove components: they are called from a copy, rented from the scene so that pooled
        // objects switching on and off allocate nothing (hooks may switch other objects, so no single shared buffer).
        int count = components.Count;
        var scene = Scene;
        var snapshot = scene.RentSnapshot(count);
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (now)
                {
                    snapshot[i].HierarchyActivated();
                }
                else
                {
                    snapshot[i].HierarchyDeactivated();
                }
            }
        }
        finally
        {
            scene.ReturnSnapshot(snapshot);
        }
        Scene.NotifyActivityChanged(this);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Sets the cached active state without running hooks (objects built before their scene starts).</summary>
    internal void SetActiveInHierarchyQuiet(bool value) => ActiveInHierarchy = value;

    internal void SetActiveSelfQuiet(bool value) => activeSelf = value;

    /// <summary>Adds the components of type <typeparamref name="T"/> on this object and its children to <paramref name="list"/> (no list of its own).</summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.CollectInChildren(list, includeInactive);
        }
    }
}
