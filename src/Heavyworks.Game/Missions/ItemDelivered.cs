using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Missions;

/// <summary>
/// A delivery zone: an item tagged <see cref="itemTag"/> that enters it counts 1 towards the level and is taken away.
/// The zone then hides itself (<see cref="selfDectruction"/>) or stays for more, and may take on its delivered look
/// (<see cref="changeMaterial"/>, through <see cref="ChangeMaterial"/> on its own object).
/// </summary>
public sealed class ItemDelivered : Component
{
    /// <summary>Tag of the items this zone accepts.</summary>
    public string itemTag = "";

    /// <summary>Switch the zone's own object off after a delivery.</summary>
    public bool selfDectruction;

    /// <summary>After a delivery, give the zone its new material and make its box solid.</summary>
    public bool changeMaterial;

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag != itemTag || GetComponent<Collider>() is not { IsTrigger: true })
        {
            return;
        }

        Managers.Missions.ChangeMissionProgress(1);

        // The delivered item is switched off at once, not only destroyed at the end of the frame: it must not count
        // again in a later physics step of this frame, nor be shoved by the zone's box turning solid, nor be taken
        // for cargo leaving its area. Switched off, its contacts end without an exit.
        var item = other.Owner;
        item.SetActive(false);
        item.Destroy();

        Owner.SetActive(!selfDectruction);
        if (changeMaterial && GetComponent<ChangeMaterial>() is { } look)
        {
            look.ApllyNewMaterail();
        }
    }
}
