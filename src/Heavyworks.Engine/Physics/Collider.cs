using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Heavyworks.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Solid colliders on an object with a <see cref="PhysicsBody"/>, or on its
/// children, form that body's shape; a collider with no body above it is static. A trigger never pushes: it reports
/// overlaps through <see cref="Component.OnTriggerBegin"/>, <see cref="Component.OnTriggerStay"/> and
/// <see cref="Component.OnTriggerEnd"/> on both objects. Sizes are in the object's local units (its scale applies).
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    private bool isTrigger;
    private Vector3 center;

    /// <summary>Unique while registered; given anew at every registration (so copies made from a template differ).</summary>
    public int Id { get; private set; }

    internal void NewId() => Id = Interlocked.Increment(ref nextId);

    /// <summary>The physics world's bookkeeping for this collider while it is registered; always this collider's own.</summary>
    internal ColliderState? State { get; set; }

    /// <summary>
    /// The bookkeeping and built shapes of this collider's last registration, kept while it is switched off so that
    /// switching it on again (a pooled object) builds nothing; the world checks it is this collider's own and its own.
    /// </summary>
    internal ColliderState? Spare { get; set; }

    /// <summary>Counts changes of size, centre and flags: a shape built at another count is out of date.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center != value)
            {
                center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// For a static collider: the friction of every contact with it, whatever the other body's own (a slippery post
    /// that a body sliding past it is not caught on). Unset, a contact takes the larger of the two frictions, and a
    /// static collider's own is 0.6. A collider on a body takes its body's friction.
    /// </summary>
    public float? Friction { get; set; }

    /// <summary>The body this collider belongs to, or none for a static collider.</summary>
    public PhysicsBody? AttachedBody => State is { Owner: var o } s && ReferenceEquals(o, this) ? s.Body : null;

    /// <summary>Builds the shape in metres for the object's world scale, centred on the origin.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 lossyScale);

    protected override void OnEnabled() => PhysicsWorld.Of(Scene).AddCollider(this);

    protected override void OnDisabled() => Scene.GetSystem<PhysicsWorld>()?.RemoveCollider(this);

    protected override void OnDestroyed() => Scene.GetSystem<PhysicsWorld>()?.ReleaseSpare(this);

    /// <summary>Sets one of the shape's sizes, rebuilding the shape when it changed.</summary>
    protected void Resize(ref float size, float value)
    {
        if (size != value)
        {
            size = value;
            ShapeChanged();
        }
    }

    /// <summary>A size or flag changed: the world rebuilds the shape before its next step or query.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (State is { } s && ReferenceEquals(s.Owner, this))
        {
            s.World.ColliderChanged(this);
        }
    }
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                ShapeChanged();
            }
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(size * lossyScale);
        return new ColliderBox(this, MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis applies.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                ShapeChanged();
            }
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return new ColliderSphere(this, MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }
}

/// <summary>
/// An upright cylinder of <see cref="Radius"/> and <see cref="Height"/> around <see cref="Collider.Center"/>, its axis
/// along the object's up axis: round posts and trunks, which a body that strikes them off-centre slides round.
/// The larger sideways scale sets the radius, the up scale the height.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 1f;

    public float Radius { get => radius; set => Resize(ref radius, value); }

    public float Height { get => height; set => Resize(ref height, value); }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return new ColliderCylinder(this, MathF.Max(height * s.Y, 1e-3f), MathF.Max(radius * MathF.Max(s.X, s.Z), 1e-3f));
    }
}
