using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Content.Machines;

namespace Heavyworks.Game.Machines;

/// <summary>
/// A piece of street furniture (a bin, a cone, a sign, a barrier) that the player's machine has struck. The blow
/// itself is physical: the piece is shoved aside or knocked over. But a piece that stays against the machine's hull
/// (riding on the bonnet, wedged under the bumper, shoved along ahead or pinning a wheel) passes through the machine
/// after <see cref="HoldSeconds"/>, and becomes solid to it again once it lies clear of the hull, so a knocked piece
/// never carries on with the machine or holds it.
/// </summary>
public sealed class KnockedFurniture : Component
{
    /// <summary>How long a piece may stay against the machine's hull before it passes through, seconds.</summary>
    public const float HoldSeconds = 0.5f;

    /// <summary>How far a piece counts as against the hull, metres beyond its own reach.</summary>
    public const float TouchMargin = 0.2f;

    /// <summary>How far clear of the hull a piece that passed through must lie to be solid to it again, metres.</summary>
    public const float ClearMargin = 1f;

    private readonly List<BoxCollider> hull = [];
    private PhysicsBody? body;
    private BoxCollider? box;
    private PhysicsBody? machine;
    private float against;

    /// <summary>Whether the piece passes through the machine that struck it now.</summary>
    public bool PassesThrough { get; private set; }

    /// <summary>The machine that struck the piece last, while the piece is near it.</summary>
    public PhysicsBody? StruckBy => machine;

    protected override void OnCreate()
    {
        body = GetComponent<PhysicsBody>();
        box = GetComponent<BoxCollider>();
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Body is { } other && other != machine && other.Owner.Tag == MachineKit.PlayerTag)
        {
            Release();
            machine = other;
            hull.Clear();
            foreach (var b in other.Owner.GetComponentsInChildren<BoxCollider>())
            {
                if (!b.IsTrigger && b.Owner.Layer == other.Owner.Layer)
                {
                    hull.Add(b);
                }
            }
            against = 0f;
        }
    }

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

    protected override void OnDisabled() => Release();

    /// <summary>Whether the piece's centre lies within <paramref name="margin"/> of any of the machine's hull boxes.</summary>
    private bool NearHull(float margin)
    {
        var centre = Transform.TransformPoint(box!.Center);
        foreach (var b in hull)
        {
            var local = Vector3.Abs(b.Transform.InverseTransformPoint(centre) - b.Center);
            var half = (b.Size * 0.5f) + new Vector3(margin);
            if (local.X < half.X && local.Y < half.Y && local.Z < half.Z)
            {
                return true;
            }
        }
        return false;
    }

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
