namespace Heavyworks.Game.Missions;

/// <summary>
/// What the mission manager asks of the in-game HUD while it sets a level up and decides it. The HUD's controller
/// implements it; a scene without a HUD leaves the mission manager's <c>guiController</c> empty and the calls are
/// skipped.
/// </summary>
public interface IMissionHud
{
    /// <summary>Shows the level's text, after tutorial <paramref name="tutorialNumber"/> when it is 0 or more (−1: no tutorial).</summary>
    void SetMissionText(int tutorialNumber);

    /// <summary>Shows the controls of the drive regime for the player's machine.</summary>
    void SetDriveInterface();

    /// <summary>Shows the button that switches between driving and operating.</summary>
    void ActivateDriveButton();

    void ShowWinPanel();

    void ShowLosePanel();

    /// <summary>Shows (true) or hides (false) the cargo-crash notice.</summary>
    void SetCrash(bool value);
}
