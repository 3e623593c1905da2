using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content.Machines;

namespace Heavyworks.Game.Machines;

/// <summary>
/// A piece of street furniture (a bin, a cone, a sign, a barrier) that the player's machine has struck. The blow
/// itself is physical: the piece is shoved aside or knocked over. But a piece that stays against the machine's hull
/// (riding on the bonnet, wedged under the bumper, shoved along ahead or pinning a wheel) passes through the machine
/// after <see cref="HoldSeconds"/>, and becomes solid to it again once it lies clear of the hull, so a knocked piece
/// never carries on with the machine or holds it. A piece left knocked over or out of its place is put back
/// upright where it stood once it has lain there <see cref="TidySeconds"/> and the player cannot see it or its spot.
/// </summary>
public sealed class KnockedFurniture : Component
{
    /// <summary>How long a piece may stay against the machine's hull before it passes through, seconds.</summary>
    public const float HoldSeconds = 0.5f;

    /// <summary>How far a piece counts as against the hull, metres beyond its own reach.</summary>
    public const float TouchMargin = 0.2f;

    /// <summary>How far clear of the hull a piece that passed through must lie to be solid to it again, metres.</summary>
    public const float ClearMargin = 1f;

    /// <summary>How long a knocked piece lies where it fell before it may be put back, seconds.</summary>
    public const float TidySeconds = 20f;

    private readonly List<BoxCollider> hull = [];
    private Vector3 homePosition;
    private Quaternion homeRotation;
    private float knockedAt = -1f;
    private float nextLook;
    private PhysicsBody? body;
    private BoxCollider? box;
    private PhysicsBody? machine;
    private float against;

    /// <summary>Whether the piece passes through the machine that struck it now.</summary>
    public bool PassesThrough { get; private set; }

    /// <summary>The machine that struck the piece last, while the piece is near it.</summary>
    public PhysicsBody? StruckBy => machine;

    /// <summary>Whether the piece has been struck and not yet put back.</summary>
    public bool Knocked => knockedAt >= 0f;

    protected override void OnCreate()
    {
        body = GetComponent<PhysicsBody>();
        box = GetComponent<BoxCollider>();
        homePosition = Transform.Position;
        homeRotation = Transform.Rotation;
    }

    /// <summary>
    /// Adds the pair of components to a piece standing at its place: the watcher, switched off until the piece is
    /// struck (so the town's hundreds of standing pieces cost nothing per frame), and its contact listener.
    /// </summary>
    public static KnockedFurniture AddTo(SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var watch = piece.AddComponent<KnockedFurniture>();
        watch.Enabled = false;
        piece.AddComponent<FurnitureHit>().watch = watch;
        return watch;
    }

    /// <summary>A contact of the piece: the player's machine striking it starts the watch.</summary>
    internal void Struck(CollisionHit collision)
    {
        if (collision.Body is { } other && other != machine && other.Owner.Tag == MachineKit.PlayerTag)
        {
            Enabled = true;
            Release();
            machine = other;
            MachineHull.Collect(other, hull);
            against = 0f;
            knockedAt = Time.TimeSinceStart;
        }
    }

    protected override void OnFrame()
    {
        if (knockedAt < 0f || machine is not null || Time.TimeSinceStart < nextLook)
        {
            return;
        }
        nextLook = Time.TimeSinceStart + 1f;
        if (Time.TimeSinceStart - knockedAt < TidySeconds || InSight(Transform.Position) || InSight(homePosition))
        {
            return;
        }
        PutBack();
    }

    /// <summary>Puts the piece back upright and still where it stood.</summary>
    public void PutBack()
    {
        Release();
        knockedAt = -1f;
        Enabled = false;
        Transform.Position = homePosition;
        Transform.Rotation = homeRotation;
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private bool InSight(Vector3 point) => PlayerSight.Sees(Scene, point);

    protected override void OnPhysicsStep()
    {
        if (machine is null || body is null || box is null)
        {
            return;
        }
        if (!EngineObject.Alive(machine) || !machine.Owner.ActiveInHierarchy)
        {
            Release();
            return;
        }
        var size = box.Size * 0.5f;
        float reach = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (PassesThrough)
        {
            if (!NearHull(reach + ClearMargin))
            {
                Release();
            }
            return;
        }
        if (!NearHull(reach + TouchMargin))
        {
            // Knocked clear: nothing more to watch.
            machine = null;
            return;
        }
        against += Time.DeltaTime;
        if (against > HoldSeconds)
        {
            PassesThrough = true;
            body.IgnoreCollisions(machine);
            body.WakeUp();
        }
    }

    protected override void OnDisabled()
    {
        if (PassesThrough)
        {
            Release();
        }
    }

    /// <summary>Whether the piece's centre lies within <paramref name="margin"/> of any of the machine's hull boxes.</summary>
    private bool NearHull(float margin) => MachineHull.Near(hull, Transform.TransformPoint(box!.Center), margin);

    private void Release()
    {
        if (PassesThrough && body is not null && EngineObject.Alive(machine))
        {
            body.IgnoreCollisions(machine!, false);
        }
        PassesThrough = false;
        machine = null;
        against = 0f;
    }
}

/// <summary>Hears the contacts of a piece of street furniture for its <see cref="KnockedFurniture"/> watcher.</summary>
public sealed class FurnitureHit : Component
{
    /// <summary>The piece's watcher.</summary>
    public KnockedFurniture? watch;

    protected override void OnCollision(CollisionHit collision) => watch?.Struck(collision);
}
