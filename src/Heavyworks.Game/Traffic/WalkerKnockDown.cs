using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// A walker that the player's machine runs into at more than <see cref="KnockSpeed"/> falls over, away from the
/// machine, and the machine passes through where the walker stood instead of stopping dead against a body it
/// cannot move. The walker lies <see cref="LieSeconds"/>; then, out of the player's sight, it goes back to the pool,
/// and in sight it gets up where it fell and walks on. It is solid to the machine again once it stands clear of it.
/// </summary>
public sealed class WalkerKnockDown : Component
{
    /// <summary>The machine's speed from which a walker it touches falls over, m/s.</summary>
    public const float KnockSpeed = 0.3f;

    /// <summary>How long a knocked-down walker lies before it gets up or goes home, seconds.</summary>
    public const float LieSeconds = 4f;

    /// <summary>How far clear of the machine's hull a walker that got up must stand to be solid to it again, metres.</summary>
    public const float ClearMargin = 0.8f;

    private readonly List<BoxCollider> hull = [];
    private CarAI? agent;
    private PhysicsBody? body;
    private PhysicsBody? machine;
    private Quaternion standing;
    private Vector3 feet;
    private float getUpAt;

    /// <summary>Whether the walker lies knocked down now.</summary>
    public bool Lying { get; private set; }

    protected override void OnCollision(CollisionHit collision)
    {
        if (!Lying && machine is null && collision.Body is { } other && other.Owner.Tag == MachineKit.PlayerTag
            && other.Velocity.Length() > KnockSpeed)
        {
            KnockDown(other);
        }
    }

    /// <summary>Knocks the walker over, away from the machine, and lets the machine through.</summary>
    public void KnockDown(PhysicsBody by)
    {
        ArgumentNullException.ThrowIfNull(by);
        agent ??= GetComponent<CarAI>();
        body ??= GetComponent<PhysicsBody>();
        machine = by;
        MachineHull.Collect(by, hull);
        body?.IgnoreCollisions(by);
        if (agent is not null)
        {
            agent.Enabled = false;
        }
        var t = Transform;
        standing = t.Rotation;
        feet = t.Position - new Vector3(0f, BotModelsOriginHeight, 0f);
        var away = t.Position - by.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f)
        {
            away = by.Transform.Forward;
        }
        // Over about the axis across the direction away from the machine, pivoting on the feet.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(away)));
        var fall = Quaternion.CreateFromAxisAngle(axis, 85f * Angles.Deg2Rad);
        t.Rotation = fall * standing;
        t.Position = feet + Vector3.Transform(new Vector3(0f, BotModelsOriginHeight, 0f), fall) + new Vector3(0f, 0.15f, 0f);
        Lying = true;
        getUpAt = Time.TimeSinceStart + LieSeconds;
    }

    protected override void OnFrame()
    {
        if (machine is null)
        {
            return;
        }
        if (Lying)
        {
            if (Time.TimeSinceStart < getUpAt)
            {
                return;
            }
            if (!InSight(Transform.Position))
            {
                // Out of sight, the walker goes home: the spawner takes back a bot that is switched off.
                Owner.SetActive(false);
                return;
            }
            GetUp();
            return;
        }
        if (!EngineObject.Alive(machine) || !MachineHull.Near(hull, Transform.Position, ClearMargin))
        {
            Solid();
        }
    }

    /// <summary>Stands the walker up where it fell and lets it walk on.</summary>
    private void GetUp()
    {
        Transform.Rotation = standing;
        Transform.Position = feet + new Vector3(0f, BotModelsOriginHeight, 0f);
        Lying = false;
        if (agent is not null)
        {
            agent.Enabled = true;
        }
    }

    /// <summary>The walker is solid to the machine again.</summary>
    private void Solid()
    {
        if (body is not null && EngineObject.Alive(machine))
        {
            body.IgnoreCollisions(machine!, false);
        }
        machine = null;
    }

    protected override void OnDisabled()
    {
        // Gone back to the pool (or switched off with the town): it comes out standing, walking and solid.
        if (Lying)
        {
            GetUp();
        }
        if (machine is not null)
        {
            Solid();
        }
    }

    private bool InSight(Vector3 point) => PlayerSight.Sees(Scene, point);

    private const float BotModelsOriginHeight = Content.Traffic.BotModels.OriginHeight;
}
