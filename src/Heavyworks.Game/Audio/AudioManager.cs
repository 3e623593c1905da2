using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Audio;

/// <summary>The game scene's sounds; with no sound sources in the scene it has nothing to start.</summary>
public sealed class AudioManager : Component, IManager
{
    public void Initialize()
    {
        // The city ambience and button sounds start once the scene has its sound sources.
    }
}
