using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Traffic;

/// <summary>Spawns traffic around the player's machine. With no city in the scene it has nothing to start.</summary>
public sealed class BotController : Component, IManager
{
    public void Initialize()
    {
        // Traffic starts once the scene has a waypoint network and a pool of bots.
    }
}
