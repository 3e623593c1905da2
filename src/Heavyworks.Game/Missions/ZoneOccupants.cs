using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The colliders of one kind (the player's machine, say) inside a zone. A machine built of several colliders enters
/// when its first collider comes in and leaves when its last one goes, so a zone reacts once per visit however many
/// colliders the machine has. Colliders switched off or destroyed inside drop out without a leave.
/// </summary>
internal sealed class ZoneOccupants
{
    private readonly HashSet<Collider> inside = [];

    /// <summary>True when <paramref name="collider"/> is the first one inside.</summary>
    public bool Enter(Collider collider)
    {
        Prune();
        bool wasEmpty = inside.Count == 0;
        return inside.Add(collider) && wasEmpty;
    }

    /// <summary>True when <paramref name="collider"/> was the last one inside.</summary>
    public bool Leave(Collider collider)
    {
        bool removed = inside.Remove(collider);
        Prune();
        return removed && inside.Count == 0;
    }

    /// <summary>The zone itself was switched off: its contacts ended, the next ones begin afresh.</summary>
    public void Clear() => inside.Clear();

    private void Prune() => inside.RemoveWhere(c => c.IsDestroyed || !c.IsActiveAndEnabled);
}
