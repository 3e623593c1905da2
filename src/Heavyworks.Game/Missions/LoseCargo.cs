using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// A cargo area: cargo (tagged "Cargo") that leaves it loses the level at once. Cargo that is delivered, switched off
/// or destroyed inside ends its contact without leaving, so it loses nothing.
/// </summary>
public sealed class LoseCargo : Component
{
    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Owner.Tag == ObjectiveTags.Cargo)
        {
            Managers.Missions.LoseMission();
        }
    }
}
