using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The trigger over a truck's bed: tells the excavator bucket that it is over the truck while the collider that marks
/// the bucket (tagged <see cref="tagOfCollider"/>) is inside, so that emptying it there reports a delivery.
/// </summary>
public sealed class EarthDelivered : Component
{
    public ScoopController? scoopController;

    /// <summary>Tag of the collider that marks the bucket; the default "none" never reacts.</summary>
    public string tagOfCollider = "none";

    protected override void OnTriggerBegin(Collider other)
    {
        if (scoopController != null && other.Owner.Tag == tagOfCollider)
        {
            scoopController.scoopOverTruck = true;
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (scoopController != null && other.Owner.Tag == tagOfCollider)
        {
            scoopController.scoopOverTruck = false;
        }
    }
}
