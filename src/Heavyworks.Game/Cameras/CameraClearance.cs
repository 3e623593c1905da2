using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// Keeps a following camera out of things: in front of walls, buildings, columns, tree crowns and the see-through
/// delivery zones between it and what it looks at, above the ground, and out of the followed machine's own boxes.
/// </summary>
public static class CameraClearance
{
    /// <summary>
    /// Where a camera that wants to be at <paramref name="wanted"/>, looking at <paramref name="look"/>, can be.
    /// <paramref name="machine"/> is the followed machine: rays pass through it (the look point is inside it), but
    /// the camera is lifted out of its boxes.
    /// </summary>
    public static Vector3 KeepClear(Scene scene, Vector3 look, Vector3 wanted, float clearance, Transform? machine, List<RaycastHit> hits)
    {
        var world = PhysicsWorld.Of(scene);
        var position = wanted;
        var toCamera = wanted - look;
        float length = toCamera.Length();
        if (length > 1e-3f && Nearest(world, look, toCamera / length, length + clearance, machine, hits, out var wall))
        {
            position = look + (toCamera / length * MathF.Max(wall.Distance - clearance, 0.5f));
        }

        var crowns = scene.GetSystem<CameraObstacles>();
        position = InFrontOf(crowns, look, position, clearance);

        // Ground (or a roof) under the camera: cast down from well above it.
        float top = MathF.Max(position.Y, look.Y) + 2f;
        var from = new Vector3(position.X, top, position.Z);
        if (Nearest(world, from, -Vector3.UnitY, top - position.Y + 50f, machine, hits, out var ground) && position.Y < ground.Point.Y + clearance)
        {
            position.Y = ground.Point.Y + clearance;
            position = InFrontOf(crowns, look, position, clearance);
        }

        if (machine is not null && TopOfBoxAround(machine, position) is float roof)
        {
            position.Y = roof + clearance;
        }
        return position;
    }

    /// <summary>Pulls a camera at <paramref name="position"/> towards the look point until it is in front of every crown.</summary>
    private static Vector3 InFrontOf(CameraObstacles? crowns, Vector3 look, Vector3 position, float clearance)
    {
        var toCamera = position - look;
        float length = toCamera.Length();
        if (crowns is null || length < 1e-3f || !crowns.Raycast(look, toCamera / length, length + clearance, out float distance))
        {
            return position;
        }
        return look + (toCamera / length * MathF.Max(distance - clearance, 0.5f));
    }

    /// <summary>The nearest hit along a ray that a camera must stay in front of.</summary>
    public static bool Nearest(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, Transform? machine,
        List<RaycastHit> hits, out RaycastHit nearest)
    {
        nearest = default;
        hits.Clear();
        world.RaycastAll(origin, direction, maxDistance, Layers.All, true, hits);
        bool found = false;
        foreach (var hit in hits)
        {
            if ((found && hit.Distance >= nearest.Distance) || !Blocks(hit, machine))
            {
                continue;
            }
            nearest = hit;
            found = true;
        }
        hits.Clear();
        return found;
    }

    /// <summary>
    /// Solid things block, except the followed machine and what the ray starts inside; of the triggers only the
    /// drawn delivery zones do (the others are invisible sensors and areas).
    /// </summary>
    private static bool Blocks(RaycastHit hit, Transform? machine)
    {
        if (IsUnder(hit.Transform, machine))
        {
            return false;
        }
        if (hit.Collider.IsTrigger)
        {
            return hit.Distance > 0.01f && hit.Collider.Owner.GetComponent<ItemDelivered>() is not null;
        }
        return hit.Distance > 0.01f;
    }

    private static bool IsUnder(Transform? t, Transform? root)
    {
        if (root is null)
        {
            return false;
        }
        for (; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }
        return false;
    }

    // The followed machine's boxes, gathered once per machine rather than every frame; one per thread, as a frame's
    // camera runs on one thread and games side by side run on threads of their own.
    [ThreadStatic]
    private static Transform? boxesOf;
    [ThreadStatic]
    private static List<BoxCollider>? gathered;

    private static List<BoxCollider> boxes => gathered ??= [];

    /// <summary>The world height of the top of the machine's solid box the point lies in, if it lies in one.</summary>
    private static float? TopOfBoxAround(Transform machine, Vector3 point)
    {
        if (!ReferenceEquals(boxesOf, machine))
        {
            boxesOf = machine;
            boxes.Clear();
            boxes.AddRange(machine.Owner.GetComponentsInChildren<BoxCollider>());
        }
        float? top = null;
        foreach (var box in boxes)
        {
            if (box.IsDestroyed)
            {
                continue;
            }
            if (box.IsTrigger)
            {
                continue;
            }
            var t = box.Transform;
            var local = t.InverseTransformPoint(point) - box.Center;
            var half = box.Size * 0.5f;
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
            {
                float y = t.TransformPoint(box.Center + new Vector3(0f, half.Y, 0f)).Y;
                top = top is float k ? MathF.Max(k, y) : y;
            }
        }
        return top;
    }
}
