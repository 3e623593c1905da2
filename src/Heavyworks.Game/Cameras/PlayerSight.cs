using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Cameras;

/// <summary>What the player may be looking at: near the main camera and not behind it.</summary>
public static class PlayerSight
{
    /// <summary>The camera sees a point in front of it (or just behind its side) this near, metres.</summary>
    public const float Distance = 90f;

    /// <summary>Whether the scene's main camera may show <paramref name="point"/>; with no camera, nothing is seen.</summary>
    public static bool Sees(Scene scene, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Camera.MainOf(scene.Runtime) is not { } cam)
        {
            return false;
        }
        var d = point - cam.Transform.Position;
        return d.LengthSquared() < Distance * Distance && Vector3.Dot(d, cam.Transform.Forward) > -5f;
    }
}
