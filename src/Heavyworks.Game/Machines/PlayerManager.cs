using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Machines;

/// <summary>Holds the player's machine and its drive regime; its start-up has nothing to prepare.</summary>
public sealed class PlayerManager : Component, IManager
{
    public void Initialize()
    {
        // The mission manager chooses and places the machine during level set-up.
    }
}
