using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// The chase view: keeps its camera behind the machine at <see cref="distance"/> and <see cref="height"/>, swinging
/// round smoothly as the machine turns, looking a little ahead of it. It follows the machine's own object (its body),
/// never the moving boom or arm under it, so operating the equipment does not swing the view. It keeps above the
/// ground and in front of walls: a ray from the machine back to the camera pulls it in front of anything in the way
/// (buildings, columns, the see-through delivery zones), a ray down lifts it clear of the ground or a roof, and it is
/// lifted out of the machine's own boxes (<see cref="CameraClearance"/>).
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
    /// <summary>The player's zoom from the mouse wheel: distance and height are multiplied by it.</summary>
    public float zoom = 1f;
    /// <summary>Share of the distance one wheel notch zooms.</summary>
    public float zoomStep = 0.12f;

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

        if (Input.MouseWheel != 0f && !Input.PointerOverUi)
        {
            zoom = Math.Clamp(zoom * MathF.Pow(1f - zoomStep, Input.MouseWheel), 0.4f, 2.5f);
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
        var position = CameraClearance.KeepClear(Scene, look, smoothed, clearance, target, hits);
        Transform.Position = position;
        Transform.LookAt(look + (Forward(yaw) * lookAhead));
    }

    /// <summary>Puts the camera straight into its place behind the target, without smoothing.</summary>
    public void Snap() => followed = null;

    private Vector3 LookPoint() => target!.Position + (Vector3.UnitY * lookHeight);

    private Vector3 Place(Vector3 origin, float yawDegrees) =>
        origin - (Forward(yawDegrees) * distance * zoom) + (Vector3.UnitY * height * zoom);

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
}
