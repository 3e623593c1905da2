using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// The chase view: keeps its camera behind the machine at <see cref="distance"/> and <see cref="height"/>, swinging
/// round smoothly as the machine turns, looking a little ahead of it. It follows the machine's own object (its body),
/// never the moving boom or arm under it, so operating the equipment does not swing the view. It keeps above the
/// ground and in front of walls: a ray from the machine back to the camera pulls it in front of anything in the way,
/// and a ray down lifts it clear of the ground or a roof.
/// </summary>
public sealed class VhcFollowCamera : Component
{
    /// <summary>The machine followed; taken from the player's machine when the camera starts.</summary>
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    /// <summary>How fast the camera closes on its place behind the machine, per second.</summary>
    public float positionDamping = 5f;
    /// <summary>How fast the camera swings round behind a turning machine, per second.</summary>
    public float rotationDamping = 3f;
    /// <summary>The view aims this far ahead of the machine, metres.</summary>
    public float lookAhead = 4f;
    /// <summary>The view aims this high above the machine's origin, metres.</summary>
    public float lookHeight = 1.5f;
    /// <summary>The least clearance kept over the ground and from walls, metres.</summary>
    public float clearance = 0.6f;
    /// <summary>Layers the camera keeps out of.</summary>
    public int obstacleLayers = Layers.All;

    private Transform? followed;
    private float yaw;
    private Vector3 smoothed;
    private readonly List<RaycastHit> hits = [];

    protected override void OnFirstFrame()
    {
        var players = Managers.Player;
        if (players is not null && !players.IsDestroyed && players.player is { } machine)
        {
            target = machine.Transform;
        }
        if (GetComponent<VhcCamManager>() is { } manager)
        {
            manager.target = target;
        }
    }

    protected override void OnEnabled() => followed = null;   // snap into place rather than sweep in from an anchor

    protected override void OnAfterFrame()
    {
        if (target is null || target.Owner.IsDestroyed)
        {
            return;
        }

        float heading = Heading(target);
        if (!ReferenceEquals(followed, target))
        {
            followed = target;
            yaw = heading;
            smoothed = Place(target.Position, yaw);
        }
        else
        {
            float dt = Time.DeltaTime;
            yaw += Angles.DeltaAngle(yaw, heading) * Math.Clamp(rotationDamping * dt, 0f, 1f);
            smoothed = Vector3.Lerp(smoothed, Place(target.Position, yaw), Math.Clamp(positionDamping * dt, 0f, 1f));
        }

        var look = LookPoint();
        var position = KeepClear(look, smoothed);
        Transform.Position = position;
        Transform.LookAt(look + (Forward(yaw) * lookAhead));
    }

    /// <summary>Puts the camera straight into its place behind the target, without smoothing.</summary>
    public void Snap() => followed = null;

    private Vector3 LookPoint() => target!.Position + (Vector3.UnitY * lookHeight);

    private Vector3 Place(Vector3 origin, float yawDegrees) =>
        origin - (Forward(yawDegrees) * distance) + (Vector3.UnitY * height);

    /// <summary>Heading of the machine's forward axis over the ground, degrees; a machine on its nose keeps the last one.</summary>
    private float Heading(Transform t)
    {
        var f = t.Forward;
        return (f.X * f.X) + (f.Z * f.Z) < 1e-6f ? yaw : MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg;
    }

    private static Vector3 Forward(float yawDegrees)
    {
        float r = yawDegrees * Angles.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>Moves the wanted camera point in front of walls between it and the machine, and above the ground.</summary>
    private Vector3 KeepClear(Vector3 look, Vector3 wanted)
    {
        var world = PhysicsWorld.Of(Scene);
        var position = wanted;
        var toCamera = wanted - look;
        float length = toCamera.Length();
        if (length > 1e-3f && Nearest(world, look, toCamera / length, length + clearance, out var wall))
        {
            position = look + (toCamera / length * MathF.Max(wall.Distance - clearance, 0.5f));
        }

        // Ground (or a roof) under the camera: cast down from well above it.
        float top = MathF.Max(position.Y, look.Y) + 2f;
        var from = new Vector3(position.X, top, position.Z);
        if (Nearest(world, from, -Vector3.UnitY, top - position.Y + 50f, out var ground) && position.Y < ground.Point.Y + clearance)
        {
            position.Y = ground.Point.Y + clearance;
        }
        return position;
    }

    /// <summary>The nearest solid hit along a ray that is not part of the followed machine.</summary>
    private bool Nearest(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit nearest)
    {
        nearest = default;
        hits.Clear();
        world.RaycastAll(origin, direction, maxDistance, obstacleLayers, false, hits);
        bool found = false;
        foreach (var hit in hits)
        {
            if ((found && hit.Distance >= nearest.Distance) || IsOnTarget(hit.Transform))
            {
                continue;
            }
            nearest = hit;
            found = true;
        }
        hits.Clear();
        return found;
    }

    private bool IsOnTarget(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, target))
            {
                return true;
            }
        }
        return false;
    }
}
