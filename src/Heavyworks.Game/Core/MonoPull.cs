using Heavyworks.Engine;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Core;

/// <summary>
/// A keyed pool of reusable scene objects: bots and popups are lent out and given back instead of being created
/// and destroyed during a level.
/// </summary>
/// <remarks>
/// The pool reads its contents from the scene. Each direct child of the pool's object is a group whose name is
/// its key (compared exactly). The group's first child is its template, which is never lent out; its further
/// children are ready-made instances. When a group has nothing free, the pool copies the template under the
/// group object and keeps the copy for good. Templates and ready-made instances are expected to be switched off
/// in the scene; the pool does not switch anything off when it reads them.
/// <para>
/// Unknown keys and objects that the pool does not hold are the caller's errors: the operation throws before it
/// changes anything. A group without a template, and a second group with a name already taken, are left out of
/// the pool with a warning line; the other groups load as usual.
/// </para>
/// </remarks>
public sealed class MonoPull : Component
{
    /// <summary>One pooled object and whether it is lent out.</summary>
    public sealed class PullNode
    {
        public SceneObject obj;

        /// <summary>True while the object is lent out, false while it is free.</summary>
        public bool active;

        public PullNode(SceneObject obj)
        {
            this.obj = obj;
        }
    }

    /// <summary>The pool that was initialised last in this runtime.</summary>
    public static MonoPull? Instance
    {
        get => GameRuntime.CurrentState<LastPool>().Pool;
        set => GameRuntime.CurrentState<LastPool>().Pool = value;
    }

    /// <summary>For each group, in the pool object's child order: its entries, ready-made first, then the copies made later.</summary>
    public OrderedDictionary<string, List<PullNode>> hash = new(StringComparer.Ordinal);

    /// <summary>For each group: the template its copies are made from.</summary>
    public Dictionary<string, SceneObject> aux = new(StringComparer.Ordinal);

    /// <summary>Reads the groups from the pool object's children, forgetting whatever an earlier call built.</summary>
    public void Init()
    {
        Instance = this;
        hash = new OrderedDictionary<string, List<PullNode>>(StringComparer.Ordinal);
        aux = new Dictionary<string, SceneObject>(StringComparer.Ordinal);

        Transform poolTransform = Transform;
        for (int g = 0; g < poolTransform.ChildCount; g++)
        {
            Transform group = poolTransform.GetChild(g);
            string key = group.Owner.Name;

            if (hash.ContainsKey(key))
            {
                Log.Warning($"Object pool {Owner.Name}: a second group named \"{key}\" is left out; the first one keeps the name.");
                continue;
            }

            if (group.ChildCount == 0)
            {
                Log.Warning($"Object pool {Owner.Name}: group \"{key}\" has no template and is left out.");
                continue;
            }

            var entries = new List<PullNode>(group.ChildCount - 1);
            for (int i = 1; i < group.ChildCount; i++)
            {
                entries.Add(new PullNode(group.GetChild(i).Owner));
            }

            hash.Add(key, entries);
            aux.Add(key, group.GetChild(0).Owner);
        }
    }

    /// <summary>
    /// Lends out the earliest free object of the group <paramref name="key"/>, making a new one from the template
    /// when none is free, and switches it on. The object stands where it was given back (a new one where the
    /// template stands); placing it is the caller's job.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The pool has no group named <paramref name="key"/>.</exception>
    public SceneObject Pop(string key)
    {
        List<PullNode> entries = GroupOf(key);

        PullNode? node = null;
        foreach (PullNode entry in entries)
        {
            // An object destroyed behind the pool's back can never be lent out again; its entry stays unused.
            if (!entry.active && entry.obj != null)
            {
                node = entry;
                break;
            }
        }

        node ??= Extend(key);
        node.active = true;
        node.obj.SetActive(true);
        return node.obj;
    }

    /// <summary>
    /// Makes a new free entry of the group <paramref name="key"/>: a copy of its template, placed under the group
    /// object with the template's world pose and active state.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The pool has no group named <paramref name="key"/>.</exception>
    /// <exception cref="InvalidOperationException">The group's template has been destroyed.</exception>
    public PullNode Extend(string key)
    {
        List<PullNode> entries = GroupOf(key);
        SceneObject template = aux[key];
        if (template == null)
        {
            throw new InvalidOperationException($"Object pool {Owner.Name}: the template of group \"{key}\" no longer exists.");
        }

        SceneObject copy = SceneObject.Instantiate(template, template.Transform.Parent, keepWorldPose: true);
        var node = new PullNode(copy);
        entries.Add(node);
        return node;
    }

    /// <summary>Takes <paramref name="obj"/> back into the group <paramref name="key"/> and switches it off. Its pose and state stay as they are.</summary>
    /// <exception cref="KeyNotFoundException">The pool has no group named <paramref name="key"/>.</exception>
    /// <exception cref="ArgumentException">The group does not hold <paramref name="obj"/>.</exception>
    public void Return(SceneObject obj, string key)
    {
        List<PullNode> entries = GroupOf(key);
        PullNode node = FindEntry(entries, obj)
            ?? throw new ArgumentException($"Object pool {Owner.Name}: group \"{key}\" does not hold {NameOf(obj)}.", nameof(obj));

        node.active = false;
        if (node.obj != null)
        {
            node.obj.SetActive(false);
        }
    }

    /// <summary>Takes <paramref name="obj"/> back into whichever group holds it (the first in the pool's order).</summary>
    /// <exception cref="ArgumentException">No group holds <paramref name="obj"/>.</exception>
    public void Return(SceneObject obj)
    {
        foreach (KeyValuePair<string, List<PullNode>> group in hash)
        {
            if (FindEntry(group.Value, obj) is not null)
            {
                Return(obj, group.Key);
                return;
            }
        }

        throw new ArgumentException($"Object pool {Owner.Name}: no group holds {NameOf(obj)}.", nameof(obj));
    }

    protected override void OnDestroyed()
    {
        // Do not keep a finished scene's pool reachable from the static slot.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private List<PullNode> GroupOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return hash.TryGetValue(key, out List<PullNode>? entries)
            ? entries
            : throw new KeyNotFoundException($"Object pool {Owner.Name} has no group named \"{key}\".");
    }

    // Identity is the engine's: a destroyed object equals null, so a destroyed object (or null) finds the first
    // destroyed entry.
    private static PullNode? FindEntry(List<PullNode> entries, SceneObject? obj)
    {
        foreach (PullNode entry in entries)
        {
            if (entry.obj == obj)
            {
                return entry;
            }
        }

        return null;
    }

    private static string NameOf(SceneObject? obj) => obj is null ? "a missing object" : $"\"{obj.Name}\"";

    /// <summary>One runtime's last pool.</summary>
    private sealed class LastPool
    {
        public MonoPull? Pool;
    }
}
