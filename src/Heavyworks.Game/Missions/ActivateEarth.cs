using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>Shows the extra earth pieces of level 3 at its first frame; on any other level it does nothing.</summary>
public sealed class ActivateEarth : Component
{
    /// <summary>The level whose earth pieces this shows.</summary>
    public const int EarthLevel = 3;

    /// <summary>The earth pieces; scene setting.</summary>
    public SceneObject?[] ground = [];

    protected override void OnFirstFrame()
    {
        if (Managers.Missions.currentMission == EarthLevel)
        {
            ActivatePart();
        }
    }

    /// <summary>Switches every earth piece on, in array order.</summary>
    public void ActivatePart()
    {
        foreach (var piece in ground)
        {
            piece?.SetActive(true);
        }
    }
}
