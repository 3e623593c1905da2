using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.UI;

/// <summary>
/// The game scene's heads-up display: the driving and operating control groups of each machine, the regime button,
/// the mission-text slides shown at level start, and the pause, win, lose, cargo-crash and loading panels. The mission
/// manager tells it what to show; the HUD buttons reach it through the messenger; scene changes go through the
/// game-flow manager.
/// </summary>
/// <remarks>
/// While the pause, win or lose panel shows, <see cref="PlayerDriveInput.panelShown"/> on the manager object is set,
/// so only the panel's keys are live and the machine's controls rest; the regime it switches is picked up by the same
/// component, which keeps the active binding sets matched to the machine and regime.
/// </remarks>
public sealed class GUIController : Component, IMissionHud
{
    public const string LevelCaptionPrefix = "Level: ";
    public const string NoSuchVehicleType = "No such vehicle type";

    public SceneObject? staticInterface;
    public SceneObject? nonStaticInterface;
    public SceneObject? driveController;
    public SceneObject? concreteMixerRegime;
    public SceneObject? craneRegime;
    public SceneObject? excavatorRegime;
    public SceneObject? excavatorControllers;
    public SceneObject? driveRegime;

    /// <summary>The regime button; its picture shows the regime a press switches to.</summary>
    public SceneObject? changeRegime;

    public SceneObject? winPanel;
    public SceneObject? losePanel;

    /// <summary>The lose panel's line under its title: it says why the level was lost.</summary>
    public UiText? loseText;
    public SceneObject? pausePanel;
    public SceneObject? loadingPanel;

    /// <summary>Level caption (a text element on it).</summary>
    public SceneObject? currentLevel;

    public SceneObject? cargoCrash;

    /// <summary>The mission-text slide panel; the first text element among its children shows the slide.</summary>
    public SceneObject? missionText;

    public SceneObject? tutorialText1;
    public SceneObject? tutorialText2;

    /// <summary>The gear selector of the driving controls: hiding and showing it puts it back to the forward gear.</summary>
    public SceneObject? gearbox;

    /// <summary>Mission progress line of the top bar ("2 / 5"); written by <see cref="ShowProgress"/>.</summary>
    public UiText? missionProgress;

    public Sprite? excavatorNonDrive;
    public Sprite? craneNonDrive;
    public Sprite? concreteMixerNonDrive;
    public Sprite? excavatorDrive;
    public Sprite? craneDrive;
    public Sprite? concreteMixerDrive;

    /// <summary>The four control groups with their remembered visibility.</summary>
    public Dictionary<SceneObject, bool> interfaceObjects = [];

    public TextList? missionTextCurrent;
    public TextList? tutorialTextCurrent;

    /// <summary>1-based number of the next slide to show.</summary>
    public int currentSlide;

    /// <summary>The slides: the tutorial's parts first, then the mission's.</summary>
    public string[] fullMissionText = [];

    private bool subscribed;
    private bool panelShown;
    private (int Current, int Target) progressShown = (-1, -1);

    // Buttons of the groups made unresponsive while their images are off, to be given back when they come on.
    private readonly List<UiButton> mutedButtons = [];

    protected override void OnFirstFrame()
    {
        FillInterfaceObjects();
        Messenger.AddListener(UIEvents.PAUSE_CLICKED, PauseClicked);
        Messenger.AddListener(UIEvents.PLAY_CLICKED, PlayClicked);
        Messenger.AddListener(UIEvents.RESTART_CLICKED, RestartClicked);
        Messenger.AddListener(UIEvents.MENU_CLICKED, MenuClicked);
        Messenger.AddListener(UIEvents.NEXT_LEVEL_CLICKED, NextLevelClicked);
        subscribed = true;
        SyncBindings();
        if (Managers.Missions is { } missions && !missions.IsDestroyed && missions.currentMission > 0)
        {
            ShowCurrentLevel(missions.currentMission);
        }
    }

    // The top bar follows the level's progress count.
    protected override void OnFrame()
    {
        var missions = Managers.Missions;
        if (missions is null || missions.IsDestroyed || missionProgress is null)
        {
            return;
        }
        int level = missions.currentMission;
        int target = level >= 1 && level <= missions.missionProgress.Length ? missions.missionProgress[level - 1] : 0;
        var now = (missions.currentProgress, target);
        if (target > 0 && now != progressShown)
        {
            progressShown = now;
            ShowProgress(now.currentProgress, target);
        }
    }

    protected override void OnDestroyed()
    {
        if (!subscribed)
        {
            return;
        }
        subscribed = false;
        Messenger.RemoveListener(UIEvents.PAUSE_CLICKED, PauseClicked);
        Messenger.RemoveListener(UIEvents.PLAY_CLICKED, PlayClicked);
        Messenger.RemoveListener(UIEvents.RESTART_CLICKED, RestartClicked);
        Messenger.RemoveListener(UIEvents.MENU_CLICKED, MenuClicked);
        Messenger.RemoveListener(UIEvents.NEXT_LEVEL_CLICKED, NextLevelClicked);
    }

    /// <summary>Builds the slides (tutorial <paramref name="tutorialNumber"/> first, −1 for none, then the mission's) and shows the first.</summary>
    public void SetMissionText(int tutorialNumber)
    {
        currentSlide = 1;
        tutorialTextCurrent = Managers.Text.GetTutorialText(tutorialNumber);
        missionTextCurrent = Managers.Text.GetMissionText();
        var tutorialParts = tutorialTextCurrent?.textPart ?? [];
        var missionParts = missionTextCurrent?.textPart ?? [];
        fullMissionText = new string[tutorialParts.Length + missionParts.Length];
        tutorialParts.CopyTo(fullMissionText, 0);
        missionParts.CopyTo(fullMissionText, tutorialParts.Length);
        ShowNextSlide();
    }

    /// <summary>Shows the next slide, or hides the panel after the last one.</summary>
    public void ShowNextSlide()
    {
        if (!Alive(missionText))
        {
            return;
        }
        if (currentSlide > fullMissionText.Length)
        {
            missionText!.SetActive(false);
            return;
        }
        missionText!.SetActive(true);
        var text = missionText.GetComponentInChildren<UiText>(includeInactive: true);
        if (text is not null)
        {
            text.Text = fullMissionText[currentSlide - 1];
        }
        currentSlide++;
    }

    /// <summary>Skips the remaining slides and hides the panel (its close button).</summary>
    public void CloseSlides()
    {
        currentSlide = fullMissionText.Length + 1;
        ShowNextSlide();
    }

    /// <summary>Writes the level's progress into the top bar: <paramref name="current"/> of <paramref name="target"/>.</summary>
    public void ShowProgress(int current, int target)
    {
        if (missionProgress is not null && !missionProgress.IsDestroyed)
        {
            missionProgress.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UiTexts.Get("HudProgress"), current, target);
        }
    }

    /// <summary>Shows the driving controls of the current machine and returns the camera to its default.</summary>
    public void SetDriveInterface()
    {
        Show(concreteMixerRegime, false);
        Show(craneRegime, false);
        Show(excavatorRegime, false);
        var type = Managers.Player.currentType;
        if (type == VehicleType.Excavator)
        {
            Show(excavatorControllers, true);
            Show(driveRegime, false);
        }
        else
        {
            Show(excavatorControllers, false);
            Show(driveRegime, true);
        }
        switch (type)
        {
            case VehicleType.Crane:
                SetRegimePicture(craneNonDrive);
                break;
            case VehicleType.Excavator:
                SetRegimePicture(excavatorNonDrive);
                break;
            case VehicleType.ConcreteMixer:
                SetRegimePicture(concreteMixerNonDrive);
                break;
            default:
                Log.Info(NoSuchVehicleType);
                break;
        }
        SyncBindings();
        Messenger.Broadcast(GameEvents.ACTIVATE_DEFAULT_CAMERA, MessengerMode.DONT_REQUIRE_LISTENER);
    }

    /// <summary>Shows the regime button (machines with operating controls).</summary>
    public void ActivateDriveButton() => Show(changeRegime, true);

    /// <summary>Toggles the player's drive regime, then the HUD with it; not while a pause, win or lose panel shows.</summary>
    public void SwitchRegime()
    {
        if (panelShown)
        {
            return;
        }
        var player = Managers.Player;
        if (player.driveRegime == PlayerManager.PlayerState.NonDrive)
        {
            player.ChangeDriveRegime(PlayerManager.PlayerState.Drive);
            SetDriveInterface();
        }
        else
        {
            player.ChangeDriveRegime(PlayerManager.PlayerState.NonDrive);
            SetNoNDriveInterface(player.currentType);
        }
    }

    public void ShowWinPanel()
    {
        EnableImages(false);
        SetPanelShown(true);
        Show(winPanel, true);
    }

    public void ShowLosePanel()
    {
        if (loseText is not null && Managers.Missions is { IsDestroyed: false } missions)
        {
            loseText.Text = LossText(missions.Loss);
        }
        EnableImages(false);
        SetPanelShown(true);
        Show(losePanel, true);
    }

    public void SetCrash(bool value) => Show(cargoCrash, value);

    /// <summary>What the lose panel says for a loss of <paramref name="cause"/>.</summary>
    public static string LossText(MissionManager.LossCause cause) => cause switch
    {
        MissionManager.LossCause.CargoCrashed => UiTexts.Get("HudLoseCrashed"),
        _ => UiTexts.Get("HudLoseText"),
    };

    /// <summary>Hides the static controls, the driving controls and the regime button (the concrete-casting film).</summary>
    public void TurnOffControllers()
    {
        Show(staticInterface, false);
        Show(driveController, false);
        Show(changeRegime, false);
    }

    public void SetLoading() => Show(loadingPanel, true);

    public void ShowCurrentLevel(int level)
    {
        if (Alive(currentLevel) && currentLevel!.GetComponentInChildren<UiText>(includeInactive: true) is { } text)
        {
            text.Text = LevelCaptionPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void PauseClicked()
    {
        EnableImages(false);
        Managers.PauseManager.Pause();
        SetPanelShown(true);
        Show(pausePanel, true);
    }

    private void PlayClicked()
    {
        EnableImages(true);
        Managers.PauseManager.Play();
        SetPanelShown(false);
        Show(pausePanel, false);
    }

    private void RestartClicked()
    {
        SetLoading();
        Managers.Game.Restart();
    }

    private void MenuClicked()
    {
        SetLoading();
        Managers.Game.Menu();
    }

    private void NextLevelClicked()
    {
        SetLoading();
        Managers.Game.MoveNextLevel();
    }

    private void SetNoNDriveInterface(VehicleType vehicleType)
    {
        Show(excavatorControllers, false);
        Show(driveRegime, false);
        SyncBindings();
        switch (vehicleType)
        {
            case VehicleType.Crane:
                SetRegimePicture(craneDrive);
                Show(craneRegime, true);
                Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
                break;
            case VehicleType.Excavator:
                SetRegimePicture(excavatorDrive);
                Show(excavatorRegime, true);
                Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
                break;
            case VehicleType.ConcreteMixer:
                SetRegimePicture(concreteMixerDrive);
                Show(concreteMixerRegime, true);
                break;
            default:
                Log.Info(NoSuchVehicleType);
                break;
        }
    }

    private void FillInterfaceObjects()
    {
        interfaceObjects = [];
        foreach (var group in Groups())
        {
            interfaceObjects[group] = group.ActiveSelf;
        }
    }

    private IEnumerable<SceneObject> Groups()
    {
        foreach (var group in new[] { staticInterface, driveController, driveRegime, excavatorControllers })
        {
            if (Alive(group))
            {
                yield return group!;
            }
        }
    }

    /// <summary>
    /// Switches every image in the shown part of each control group on or off (no group is shown or hidden), then
    /// resets the gear selector. A button whose image is off does not answer the pointer or its keys meanwhile.
    /// </summary>
    private void EnableImages(bool on)
    {
        if (!on)
        {
            mutedButtons.Clear();
        }
        foreach (var group in interfaceObjects.Keys)
        {
            if (!Alive(group) || !group.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var image in group.GetComponentsInChildren<UiImage>())
            {
                image.Enabled = on;
            }
            if (!on)
            {
                foreach (var button in group.GetComponentsInChildren<UiButton>())
                {
                    if (button.Interactable)
                    {
                        button.Interactable = false;
                        mutedButtons.Add(button);
                    }
                }
            }
        }
        if (on)
        {
            foreach (var button in mutedButtons)
            {
                if (EngineObject.Alive(button))
                {
                    button.Interactable = true;
                }
            }
            mutedButtons.Clear();
        }
        ResetGearBox();
    }

    private void ResetGearBox()
    {
        if (Alive(gearbox))
        {
            gearbox!.SetActive(false);
            gearbox.SetActive(true);
        }
    }

    private void RefreshInterfaceStatus()
    {
        foreach (var group in interfaceObjects.Keys.ToList())
        {
            interfaceObjects[group] = Alive(group) && group.ActiveSelf;
        }
    }

    /// <summary>Shows the groups as remembered (true), or remembers and hides them (false).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051", Justification = "The pair of RefreshInterfaceStatus; the pause, win and lose states use EnableImages instead.")]
    private void EnableInterface(bool on)
    {
        if (!on)
        {
            RefreshInterfaceStatus();
        }
        foreach (var (group, visible) in interfaceObjects.ToList())
        {
            Show(group, on && visible);
        }
    }

    private void SetRegimePicture(Sprite? sprite)
    {
        if (Alive(changeRegime) && changeRegime!.GetComponent<UiImage>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    private void SetPanelShown(bool shown)
    {
        panelShown = shown;
        var players = Managers.Player;
        if (players is not null && !players.IsDestroyed && players.GetComponent<PlayerDriveInput>() is { } input)
        {
            input.panelShown = shown;
        }
        SyncBindings();
    }

    /// <summary>Makes the scene's active key sets match the machine, its regime and whether a panel shows.</summary>
    private void SyncBindings()
    {
        var bindings = InputBindingsSystem.Of(Scene);
        var players = Managers.Player;
        if (bindings is null || players is null || players.IsDestroyed)
        {
            return;
        }
        bool card = players.GetComponent<PlayerDriveInput>() is { cardShown: true };
        GameBindings.Activate(bindings, players.currentType.ToString(), players.driveRegime != PlayerManager.PlayerState.Drive, panelShown, card);
    }

    private static void Show(SceneObject? obj, bool on)
    {
        if (Alive(obj))
        {
            obj!.SetActive(on);
        }
    }

    private static bool Alive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;
}
