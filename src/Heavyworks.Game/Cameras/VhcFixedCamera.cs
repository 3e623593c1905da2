using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// A roadside view: while tracking, puts its camera at a standing point and turns it to keep the player's machine in
/// sight, narrowing the field of view as the machine moves away. Once the machine is more than
/// <see cref="maxDistance"/> away, the stand moves to a new point ahead of it beside its path, so the machine drives
/// past the camera again. The first stand is this object's own position.
/// </summary>
public sealed class VhcFixedCamera : Component
{
    public bool tracking;
    /// <summary>The camera moved; the camera manager hands over its own when it picks this view.</summary>
    public Camera? camera;
    /// <summary>The machine watched.</summary>
    public Transform? player;
    /// <summary>Beyond this distance from the stand a new stand is chosen, metres.</summary>
    public float maxDistance = 45f;
    /// <summary>A new stand lies this far ahead of the machine and this far to its side, metres.</summary>
    public float standAhead = 25f;
    public float standSide = 7f;
    /// <summary>The camera stands this high over the ground, metres.</summary>
    public float standHeight = 2.5f;
    /// <summary>Field of view with the machine near the stand and far off, degrees.</summary>
    public float nearFieldOfView = 60f;
    public float farFieldOfView = 25f;

    private Vector3? stand;
    private int side = 1;

    /// <summary>Where the camera stands now.</summary>
    public Vector3 Stand => stand ?? Transform.Position;

    /// <summary>Starts tracking with this camera and machine; the stand starts again from this object's position.</summary>
    public void StartTracking(Camera? withCamera, Transform? machine)
    {
        camera = withCamera;
        player = machine;
        stand = null;
        tracking = true;
    }

    protected override void OnAfterFrame()
    {
        if (!tracking || camera is null || camera.IsDestroyed || player is null || player.Owner.IsDestroyed)
        {
            return;
        }

        var look = player.Position + (Vector3.UnitY * 1.5f);
        var at = stand ??= Transform.Position;
        if (Vector3.Distance(at, look) > maxDistance)
        {
            at = NextStand();
            stand = at;
        }

        var cam = camera.Transform;
        cam.Position = at;
        cam.LookAt(look);
        float share = Math.Clamp(Vector3.Distance(at, look) / maxDistance, 0f, 1f);
        camera.FieldOfView = nearFieldOfView + ((farFieldOfView - nearFieldOfView) * share);
    }

    /// <summary>Ahead of the machine and to one side of its path, alternating sides, on the ground there.</summary>
    private Vector3 NextStand()
    {
        var forward = player!.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        side = -side;
        var point = player.Position + (forward * standAhead) + (right * (standSide * side));
        float ground = player.Position.Y;
        var origin = new Vector3(point.X, ground + 60f, point.Z);
        if (PhysicsWorld.Of(Scene).Raycast(origin, -Vector3.UnitY, 120f, Layers.All, false, out var hit))
        {
            ground = hit.Point.Y;
        }
        return new Vector3(point.X, ground + standHeight, point.Z);
    }
}
