using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>Hands out the current level's mission text and the tutorial texts, both authored with the scene.</summary>
public sealed class TextManager : Component, IManager
{
    /// <summary>Mission texts; entry k belongs to level k + 1.</summary>
    public TextList[] missionText = [];

    /// <summary>Tutorial texts, numbered from 0.</summary>
    public TextList[] tutorialText = [];

    public void Initialize()
    {
        // The texts are scene data; there is nothing to prepare.
    }

    /// <summary>
    /// The current level's mission text. A level the table has no text for gets an empty text and a warning line,
    /// instead of stopping the HUD's set-up with an error.
    /// </summary>
    public TextList GetMissionText()
    {
        int index = Managers.Missions.currentMission - 1;
        if (index >= 0 && index < missionText.Length)
        {
            return missionText[index];
        }
        Log.Warning($"There is no mission text for level {index + 1}.");
        return new TextList();
    }

    /// <summary>The tutorial text with this number, or none when the number is outside the table.</summary>
    public TextList? GetTutorialText(int param) =>
        param >= 0 && param < tutorialText.Length ? tutorialText[param] : null;
}
