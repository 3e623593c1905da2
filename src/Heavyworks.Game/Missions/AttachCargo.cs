using Heavyworks.Engine;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Missions;

/// <summary>
/// A pick-up marker on a cargo site (tagged "CargoAttach"): names the cargo template the crane hook copies when it
/// touches the marker, and can hide the marker's own object (the cargo waiting on the site) at that touch.
/// </summary>
public sealed class AttachCargo : Component
{
    /// <summary>The tag that means "no tag set": a marker configured with it never reacts.</summary>
    public const string UntaggedTag = "Untagged";

    /// <summary>The template of the cargo the hook attaches when it touches this marker.</summary>
    public SceneObject? cargoType;

    /// <summary>Hide this marker's object when the configured tag touches it.</summary>
    public bool selfDestruction;

    /// <summary>The tag that triggers the marker.</summary>
    public string tagOfEnteredCollider = UntaggedTag;

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (tagOfEnteredCollider == UntaggedTag || other.Owner.Tag != tagOfEnteredCollider)
        {
            return;
        }
        Owner.SetActive(!selfDestruction);
    }
}
