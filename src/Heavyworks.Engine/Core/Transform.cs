/*
 * Keeps a tree of local poses and works out world poses lazily. Setters store local values, then
 * flag this transform and its descendants as stale; reading a world value runs EnsureWorld, which
 * brings the parents up to date first and combines this transform with its own. World setters
 * convert their value through the parent's world pose and store the result as local. SetParent
 * relinks the tree and keeps it in step with the scene's list of roots.
 */
using System.Numerics;

namespace Heavyworks.Engine;

public enum Space
{
    Self,
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with cached world values.
/// Matrices follow the row-vector convention of System.Numerics: world = local × parent's world.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// One counter for all transforms, so a recalculated pose gets a number that no other transform
    /// holds.
    /// </summary>
    private static int nextVersion;

    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    /// <summary>
    /// This and worldRotation are valid only while dirty is false, so call EnsureWorld before
    /// reading them.
    /// </summary>
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;
    private int version;

    /// <summary>
    /// Starts dirty and without a parent. Linking it to a parent or to the scene's roots is left to
    /// the caller.
    /// </summary>
    internal Transform(SceneObject owner)
    {
        Owner = owner;
        version = Interlocked.Increment(ref nextVersion);
    }

    public SceneObject Owner { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    /// <summary>
    /// A live view of the list, not a copy: reparenting a child during a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Raised when code sets this transform's own pose (not when a parent moves).</summary>
    public event Action<Transform>? PoseChanged;

    public Transform GetChild(int index) => children[index];

    public int SiblingIndex => Parent is null ? Owner.Scene.RootIndexOf(Owner) : Parent.children.IndexOf(this);

    /// <summary>Grows whenever this transform's world pose may have changed, by its own change or a parent's.</summary>
    public int PoseVersion
    {
        get
        {
            // The version moves when a stale pose is recalculated, so that must happen first.
            // Three setter calls between two reads give one new number.
            EnsureWorld();
            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // CreateFromQuaternion gives a pure rotation only for a unit quaternion, so the length
            // is fixed here.
            localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(localRotation);
        set => LocalRotation = Angles.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return localToWorld.Translation;
        }
        // The parent's inverse matrix turns the world point into a local one. Under an unrotated,
        // unscaled parent at (10,0,0), world (12,0,0) is stored as (2,0,0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        // World rotation is the local one followed by the parent's, so appending the parent's
        // inverse leaves the local part.
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.Euler(value);
    }

    /// <summary>The product of the scales of this transform and its parents (exact without rotated non-uniform scales).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Angles.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            // Inverted on every call, not cached. A matrix without an inverse, such as one with a
            // scale of 0 on an axis, gives the identity, so points then pass through unchanged.
            return Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Sets position and rotation in world space at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            // Writes the fields directly: the properties would raise PoseChanged twice, the first
            // time with a half-set pose.
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = Vector3.Transform(position, Parent.WorldToLocal);
            localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(Parent.Rotation)));
        }
        Changed();
    }

    /// <summary>Sets the local pose without raising <see cref="PoseChanged"/>; used by systems that drive poses themselves (physics).</summary>
    internal void SetWorldPoseSilently(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = Vector3.Transform(position, Parent.WorldToLocal);
            localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(Parent.Rotation)));
        }
        // Only the event is left out. The caches of this transform and its descendants must still
        // go stale, and PoseVersion still moves on.
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocal);

    /// <summary>
    /// In Self space the delta is turned but not scaled: (0,0,1) moves one world unit along Forward
    /// even at scale 3.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Angles.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            // Concatenate applies its first argument first, so the new turn comes before the
            // existing rotation and acts about the transform's own axes.
            LocalRotation = Quaternion.Concatenate(q, localRotation);
        }
        else
        {
            // Here the new turn comes after the world rotation, so it acts about the world's axes.
            Rotation = Quaternion.Concatenate(Rotation, q);
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // An axis shorter than 1e-6 has no usable direction, and normalising a zero one gives NaN,
        // so the call does nothing.
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.Deg2Rad);
        if (space == Space.Self)
        {
            LocalRotation = Quaternion.Concatenate(q, localRotation);
        }
        else
        {
            Rotation = Quaternion.Concatenate(Rotation, q);
        }
    }

    /// <summary>Turns the transform about a world axis through a world point, moving and rotating it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.Deg2Rad);
        var pos = Position;
        var rot = Rotation;
        // The offset from the point is turned and added back. From (1,0,0), 90 degrees about +Y
        // through the origin gives (0,0,-1).
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), Quaternion.Concatenate(rot, q));
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = Angles.LookRotation(dir, worldUp);
    }

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string nameOrPath)
    {
        // A slash always means a path, so a child whose own name contains one cannot be found
        // here.
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            Transform? t = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                t = t?.FindDirect(part);
                if (t is null)
                {
                    return null;
                }
            }
            return t;
        }
        return FindDirect(nameOrPath);
    }

    /// <summary>Finds a descendant at any depth by name (depth first, child order).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Owner.Name == name)
            {
                return c;
            }
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a second child of that name.
            var found = c.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Walks up starting at this transform itself, so x.IsChildOf(x) is true. SetParent relies on
    /// that to refuse a transform as its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The checks come before any change, so a refused call leaves the tree as it was. Passing the
    /// current parent returns early, without an event.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot make '{Owner.Name}' a child of its own descendant '{parent.Owner.Name}'.");
        }
        if (parent is not null && !ReferenceEquals(parent.Owner.Scene, Owner.Scene))
        {
            throw new InvalidOperationException($"Cannot parent '{Owner.Name}' under an object of another scene.");
        }
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 worldScale = default;
        if (keepWorldPose)
        {
            // World values must be read while the old parent is still linked; later they would be
            // worked out against the new one.
            pos = Position;
            rot = Rotation;
            worldScale = LossyScale;
        }
        if (Parent is null)
        {
            Owner.Scene.RemoveRoot(Owner);
        }
        else
        {
            Parent.children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            Owner.Scene.AddRoot(Owner);
        }
        else
        {
            parent.children.Add(this);
        }
        if (keepWorldPose)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale on each axis: a world scale of 3 under a parent
            // scale of 2 is stored as 1.5.
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
            MarkDirty();
            SetPositionAndRotation(pos, rot);
        }
        else
        {
            Changed();
        }
        Owner.OnParentChanged();
    }

    /// <summary>
    /// Unlinks from a parent without marking the pose stale or raising PoseChanged. For a root it
    /// does nothing; the scene's root list is not touched here.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
    }

    /// <summary>
    /// Writes one side of the link and SetParentDirect the other, so they belong together. Neither
    /// checks for cycles or marks the pose stale.
    /// </summary>
    internal void AddChildDirect(Transform child) => children.Add(child);

    internal void SetParentDirect(Transform? parent) => Parent = parent;

    /// <summary>
    /// A divisor near 0 returns the dividend, so a parent flattened on an axis gives a finite local
    /// scale.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private Transform? FindDirect(string name)
    {
        foreach (var c in children)
        {
            if (c.Owner.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Marks first, then raises, so a handler that reads a world value gets the new pose. Nothing
    /// is compared: storing an equal value still raises the event.
    /// </summary>
    private void Changed()
    {
        MarkDirty();
        PoseChanged?.Invoke(this);
    }

    private void MarkDirty()
    {
        // Invariant: a dirty transform has only dirty descendants, so the walk stops early.
        if (dirty)
        {
            return;
        }
        dirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    /// <summary>
    /// Keeps the other half of the invariant in MarkDirty: reading the parent's world values cleans
    /// the parent first, so a clean transform has no stale one above it.
    /// </summary>
    private void EnsureWorld()
    {
        if (!dirty)
        {
            return;
        }
        // Scale, rotation, then translation, from left to right: at scale 2 and position (5,0,0),
        // local (1,0,0) lands at (7,0,0). Translating first would scale the offset too.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            // Tracked apart from the matrix, where scale is mixed into the rotation. Normalising
            // stops rounding errors from growing down a deep tree.
            worldRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, Parent.Rotation));
        }
        dirty = false;
        version = Interlocked.Increment(ref nextVersion);
    }
}
