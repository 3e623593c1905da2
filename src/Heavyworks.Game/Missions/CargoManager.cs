using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>Stages cargo on the level's platform; its start-up has nothing to prepare.</summary>
public sealed class CargoManager : Component, IManager
{
    public void Initialize()
    {
        // Cargo is staged when the mission manager sets up a level that needs it.
    }
}
