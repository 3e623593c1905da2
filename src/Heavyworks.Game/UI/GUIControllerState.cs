using Heavyworks.Engine.UI;

namespace Heavyworks.Game.UI;

/// <summary>What the HUD shows, read as a player reads the screen (for scripted players and tests).</summary>
public static class GUIControllerState
{
    public static bool WinShown(this GUIController gui) => gui.winPanel is { ActiveInHierarchy: true };

    public static bool LoseShown(this GUIController gui) => gui.losePanel is { ActiveInHierarchy: true };

    public static bool CrashShown(this GUIController gui) => gui.cargoCrash is { ActiveInHierarchy: true };

    public static bool PauseShown(this GUIController gui) => gui.pausePanel is { ActiveInHierarchy: true };

    /// <summary>The mission or tutorial slide on show, or null.</summary>
    public static string? SlideShown(this GUIController gui) =>
        gui.missionText is { ActiveInHierarchy: true } slides ? slides.GetComponentInChildren<UiText>()?.Text ?? "" : null;
}
