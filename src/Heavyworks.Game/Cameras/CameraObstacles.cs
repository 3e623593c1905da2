using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// Round things a camera must keep out of that have no solid body of their own: the leafy crowns of the town's
/// trees, whose trunks alone are solid so that tall machines drive under the branches. Each ball belongs to an
/// object and counts only while that object is alive and switched on.
/// </summary>
public sealed class CameraObstacles : ISceneSystem
{
    private readonly List<(SceneObject Owner, Vector3 Centre, float Radius)> balls = [];

    /// <summary>The scene's obstacles, made on first use.</summary>
    public static CameraObstacles Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var s = scene.GetSystem<CameraObstacles>();
        if (s is null)
        {
            s = new CameraObstacles();
            scene.AddSystem(s);
        }
        return s;
    }

    public int Count => balls.Count;

    public void Add(SceneObject owner, Vector3 centre, float radius) => balls.Add((owner, centre, radius));

    void ISceneSystem.OnObjectDestroyed(SceneObject obj) => balls.RemoveAll(b => ReferenceEquals(b.Owner, obj));

    /// <summary>
    /// How far along the ray from <paramref name="origin"/> (unit <paramref name="direction"/>) it first enters a ball,
    /// within <paramref name="maxDistance"/>. Balls the ray starts inside do not count: the point looked at may be under
    /// a branch.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = float.MaxValue;
        foreach (var (owner, centre, radius) in balls)
        {
            if (!owner.ActiveInHierarchy)
            {
                continue;
            }
            var m = origin - centre;
            float c = m.LengthSquared() - (radius * radius);
            if (c <= 0f)
            {
                continue;
            }
            float b = Vector3.Dot(m, direction);
            float disc = (b * b) - c;
            if (b >= 0f || disc < 0f)
            {
                continue;
            }
            float t = -b - MathF.Sqrt(disc);
            if (t <= maxDistance && t < distance)
            {
                distance = t;
            }
        }
        return distance < float.MaxValue;
    }
}
