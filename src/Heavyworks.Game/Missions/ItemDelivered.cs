using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Missions;

/// <summary>
/// A delivery zone: an item tagged <see cref="itemTag"/> that enters it counts 1 towards the level and is taken away.
/// The zone then hides itself (<see cref="selfDectruction"/>) or stays for more, and may take on its delivered look
/// (<see cref="changeMaterial"/>, through <see cref="ChangeMaterial"/> on its own object). An item counts as soon as
/// any part of it is inside the zone's box, so a load lowered or set down with most of its footprint inside always
/// counts; the crane can also let go of a load over the zone (<see cref="IsOver"/>), which the zone takes at once.
/// </summary>
public sealed class ItemDelivered : Component
{
    /// <summary>Tag of the items this zone accepts.</summary>
    public string itemTag = "";

    /// <summary>Switch the zone's own object off after a delivery.</summary>
    public bool selfDectruction;

    /// <summary>After a delivery, give the zone its new material and make its box solid.</summary>
    public bool changeMaterial;

    /// <summary>Whether the zone still takes loads: switched on, and its box still a trigger.</summary>
    public bool IsTakingLoads => IsActiveAndEnabled && GetComponent<Collider>() is { IsTrigger: true };

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag != itemTag || !IsTakingLoads)
        {
            return;
        }
        Deliver(other.Owner);
    }

    /// <summary>
    /// Whether most of the footprint of <paramref name="item"/>'s box (seen from above) lies inside this zone's
    /// footprint, and the item is not below the zone: where a load set down or let go of here lands in the zone.
    /// </summary>
    public bool IsOver(SceneObject item)
    {
        if (item.GetComponent<BoxCollider>() is not { } load || GetComponent<BoxCollider>() is not { } zone)
        {
            return false;
        }
        var zt = zone.Transform;
        var half = zone.Size * 0.5f;
        var lt = load.Transform;
        var lh = load.Size * 0.5f;
        // The load's box corners in the zone's own frame; their extent over the zone's floor is the footprint.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = load.Center + new Vector3((i & 1) == 0 ? -lh.X : lh.X, (i & 2) == 0 ? -lh.Y : lh.Y, (i & 4) == 0 ? -lh.Z : lh.Z);
            var p = zt.InverseTransformPoint(lt.TransformPoint(corner)) - zone.Center;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (max.Y < -half.Y)
        {
            return false;
        }
        float area = (max.X - min.X) * (max.Z - min.Z);
        float inX = MathF.Min(max.X, half.X) - MathF.Max(min.X, -half.X);
        float inZ = MathF.Min(max.Z, half.Z) - MathF.Max(min.Z, -half.Z);
        return area > 1e-6f && inX > 0f && inZ > 0f && (inX * inZ) > area * 0.5f;
    }

    /// <summary>Counts the item, takes it away, and hides the zone or gives it its delivered look.</summary>
    public void Deliver(SceneObject item)
    {
        Managers.Missions.ChangeMissionProgress(1);

        // The delivered item is switched off at once, not only destroyed at the end of the frame: it must not count
        // again in a later physics step of this frame, nor be shoved by the zone's box turning solid, nor be taken
        // for cargo leaving its area. Switched off, its contacts end without an exit.
        item.SetActive(false);
        item.Destroy();

        Owner.SetActive(!selfDectruction);
        if (changeMaterial && GetComponent<ChangeMaterial>() is { } look)
        {
            look.ApllyNewMaterail();
        }
    }
}
