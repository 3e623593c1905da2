using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>A finish zone: every time the player's machine drives in, the level's progress counts 1.</summary>
public sealed class FinishReached : Component
{
    private readonly ZoneOccupants players = new();

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag == ObjectiveTags.Player && players.Enter(other))
        {
            Managers.Missions.ChangeMissionProgress(1);
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Owner.Tag == ObjectiveTags.Player)
        {
            players.Leave(other);
        }
    }

    protected override void OnDisabled() => players.Clear();
}
