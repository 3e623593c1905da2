using Heavyworks.Engine;

namespace Heavyworks.Game.Missions;

/// <summary>
/// A pick-up marker on a cargo site (tagged "CargoAttach"): names the cargo template the crane hook copies when it
/// touches the marker, and can hide the marker's own object (the cargo waiting on the site) once the hook has really
/// taken that cargo. A touch that takes nothing (the hook already loaded, or loaded from another marker in the same
/// step) leaves the marker where it is, so every piece on the site can still be lifted.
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

    /// <summary>The hook whose trigger object is <paramref name="taker"/> has just made a copy of this marker's cargo.</summary>
    public void CargoTaken(SceneObject taker)
    {
        ArgumentNullException.ThrowIfNull(taker);
        if (tagOfEnteredCollider == UntaggedTag || taker.Tag != tagOfEnteredCollider)
        {
            return;
        }
        Owner.SetActive(!selfDestruction);
    }
}
