using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Knows which level the game scene plays and moves the saved level on when the player asks for the next one.
/// Setting up a level's objects, objective and outcome is built on top of this with the levels themselves.
/// </summary>
public sealed class MissionManager : Component, IManager
{
    /// <summary>The level being played, 1-based, copied from the progress store at start-up.</summary>
    public int currentMission { get; private set; }

    /// <summary>The highest unlocked level at scene start.</summary>
    public int maxMission { get; private set; }

    public void Initialize() => LoadCurrentMission();

    /// <summary>Moves the saved level on (or wraps to level 1) and saves.</summary>
    public void MoveNextLevel()
    {
        var data = Managers.Data;
        if (currentMission < data.maxLevel)
        {
            data.currentLevel++;
        }
        else
        {
            data.currentLevel = 1;
        }
        data.Save();
    }

    private void LoadCurrentMission()
    {
        currentMission = Managers.Data.currentLevel;
        maxMission = Managers.Data.maxLevel;
    }
}
