using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The colliders of one kind (the player's machine, say) inside a zone. A machine built of several colliders enters
/// when its first collider comes in and leaves when its last one goes, so a zone reacts once per visit however many
/// colliders the machine has. Colliders switched off or destroyed inside drop out without a leave, and so do colliders
/// that came back on since: they may be anywhere now.
/// </summary>
internal sealed class ZoneOccupants
{
    // Each collider with the id it had when it came in: the physics world gives a new id at every switch-on.
    private readonly Dictionary<Collider, int> inside = [];
    private readonly List<Collider> gone = [];

    /// <summary>True when <paramref name="collider"/> is the first one inside.</summary>
    public bool Enter(Collider collider)
    {
        Prune();
        bool wasEmpty = inside.Count == 0;
        inside[collider] = collider.Id;
        return wasEmpty;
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

    private void Prune()
    {
        foreach (var (c, id) in inside)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.Id != id)
            {
                gone.Add(c);
            }
        }
        foreach (var c in gone)
        {
            inside.Remove(c);
        }
        gone.Clear();
    }
}
