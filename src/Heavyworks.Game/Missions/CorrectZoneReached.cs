using Heavyworks.Engine;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Missions;

/// <summary>A machine part that wants to know when its machine is inside a working zone (the mixer's pouring zone).</summary>
public interface ICorrectZoneReceiver
{
    void ReachCorrectZone(bool param);
}

/// <summary>
/// A working zone (the concrete mixer's pouring zone): tells the player's machine when it comes in (true) and when it
/// goes out (false), through every <see cref="ICorrectZoneReceiver"/> on the entering object (and on its body's object
/// when the collider sits on a part of the machine). A machine without one is simply not told.
/// </summary>
public sealed class CorrectZoneReached : Component
{
    private readonly ZoneOccupants players = new();

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag == ObjectiveTags.Player && players.Enter(other))
        {
            Tell(other, true);
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Owner.Tag == ObjectiveTags.Player && players.Leave(other))
        {
            Tell(other, false);
        }
    }

    protected override void OnDisabled() => players.Clear();

    private static void Tell(Collider other, bool inside)
    {
        foreach (var receiver in other.Owner.GetComponents<ICorrectZoneReceiver>())
        {
            receiver.ReachCorrectZone(inside);
        }
        if (other.AttachedBody is { } body && body.Owner != other.Owner)
        {
            foreach (var receiver in body.Owner.GetComponents<ICorrectZoneReceiver>())
            {
                receiver.ReachCorrectZone(inside);
            }
        }
    }
}
