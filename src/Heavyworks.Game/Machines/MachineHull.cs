using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Machines;

/// <summary>The solid boxes of a machine's hull, and whether a point lies near them.</summary>
public static class MachineHull
{
    /// <summary>Fills <paramref name="into"/> with the machine's solid boxes on its own layer.</summary>
    public static void Collect(PhysicsBody machine, List<BoxCollider> into)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var b in machine.Owner.GetComponentsInChildren<BoxCollider>())
        {
            if (!b.IsTrigger && b.Owner.Layer == machine.Owner.Layer)
            {
                into.Add(b);
            }
        }
    }

    /// <summary>Whether <paramref name="point"/> lies within <paramref name="margin"/> of any of the boxes.</summary>
    public static bool Near(List<BoxCollider> hull, Vector3 point, float margin)
    {
        ArgumentNullException.ThrowIfNull(hull);
        foreach (var b in hull)
        {
            if (!EngineObject.Alive(b))
            {
                continue;
            }
            var local = Vector3.Abs(b.Transform.InverseTransformPoint(point) - b.Center);
            var half = (b.Size * 0.5f) + new Vector3(margin);
            if (local.X < half.X && local.Y < half.Y && local.Z < half.Z)
            {
                return true;
            }
        }
        return false;
    }
}
