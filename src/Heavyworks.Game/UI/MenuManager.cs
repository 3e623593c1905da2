using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.UI;

/// <summary>
/// The menu's level select: reads the saved progress through a progress store of its own (the menu has no manager
/// registry), locks every level button above the highest unlocked level and starts the game scene on the chosen one.
/// </summary>
public sealed class MenuManager : Component
{
    public const string TextChildName = "Text";
    public const string LockChildName = "ImageLock";

    /// <summary>One button per level, in level order: element 0 is level 1.</summary>
    public SceneObject[] levelButtons = [];

    public SceneObject? loadingMenu;

    /// <summary>The object that carries the menu's progress store.</summary>
    public SceneObject? dataContainer;

    /// <summary>The progress store found at start (this runtime's menu).</summary>
    public static DataManager? Data
    {
        get => GameRuntime.CurrentState<Found>().Data;
        set => GameRuntime.CurrentState<Found>().Data = value;
    }

    /// <summary>What one runtime's menu found at start.</summary>
    private sealed class Found
    {
        public DataManager? Data;
    }

    protected override void OnFirstFrame()
    {
        Data = dataContainer is null ? null : dataContainer.GetComponent<DataManager>();
        if (Data is null)
        {
            Log.Error("MenuManager: there is no progress store on the data container; every level stays locked.");
            LockAllLevels();
            return;
        }
        Data.Initialize();
        UpdateAllowedLevels();
    }

    /// <summary>Saves <paramref name="loadingLevel"/> as the level to play, shows the loading panel and loads the game scene.</summary>
    public void LoadGame(int loadingLevel)
    {
        if (Data is null)
        {
            Log.Error("MenuManager: no progress store; the level cannot be started.");
            return;
        }
        Data.currentLevel = loadingLevel;
        Data.Save();
        if (loadingMenu is not null && !loadingMenu.IsDestroyed)
        {
            loadingMenu.SetActive(true);
        }
        Scenes.Load(GameManager.GameScene);
    }

    /// <summary>Locks every level, then unlocks levels 1 to the saved highest level.</summary>
    public void UpdateAllowedLevels()
    {
        LockAllLevels();
        int unlocked = Math.Min(Data?.maxLevel ?? 0, levelButtons.Length);
        for (int i = 0; i < unlocked; i++)
        {
            SetLocked(levelButtons[i], false);
        }
    }

    /// <summary>Does nothing: the steering choice is stored by the steering panel's buttons.</summary>
    public void ChooseSteering(int steering)
    {
    }

    /// <summary>Does nothing: the progress store creates the first-run record itself.</summary>
    public void CheckFirstRun()
    {
    }

    private void LockAllLevels()
    {
        foreach (var button in levelButtons)
        {
            SetLocked(button, true);
        }
    }

    private static void SetLocked(SceneObject? button, bool locked)
    {
        if (button is null || button.IsDestroyed)
        {
            return;
        }
        if (button.FindChild(TextChildName)?.GetComponent<UiText>() is { } number)
        {
            number.Enabled = !locked;
        }
        if (button.FindChild(LockChildName)?.GetComponent<UiImage>() is { } padlock)
        {
            padlock.Enabled = locked;
        }
        if (button.GetComponent<UiButton>() is { } control)
        {
            control.Interactable = !locked;
        }
    }
}

/// <summary>Makes a level button's press audible: sends "LEVEL_BUTTON_CLICKED", which the menu's audio answers with a click.</summary>
public sealed class LevelButton : Component
{
    /// <summary>Sends the event in the mode that requires a listener.</summary>
    public void Click() => Messenger.Broadcast(UIEvents.LEVEL_BUTTON_CLICKED);

    protected override void OnCreate() => HudButtonBinding.Bind(this, Click);

    protected override void OnFirstFrame() => HudButtonBinding.Bind(this, Click);

    protected override void OnDestroyed() => HudButtonBinding.Unbind(this, Click);
}

/// <summary>The menu's panels and the two operations that choose which show.</summary>
public sealed class UIController : Component
{
    public SceneObject? startMenu;
    public SceneObject? steeringMenu;
    public SceneObject? missionsMenu;
    public SceneObject? levelsMenu;
    public SceneObject? loadingMenu;

    /// <summary>The settings panel (sound, window, key bindings).</summary>
    public SceneObject? settingsMenu;

    /// <summary>The start panel alone.</summary>
    public void Initialize()
    {
        Show(startMenu, true);
        Show(steeringMenu, false);
        Show(missionsMenu, false);
        Show(levelsMenu, false);
        Show(loadingMenu, false);
        Show(settingsMenu, false);
    }

    /// <summary>Every panel hidden.</summary>
    public void ChooseSteering()
    {
        Show(startMenu, false);
        Show(steeringMenu, false);
        Show(missionsMenu, false);
        Show(levelsMenu, false);
        Show(loadingMenu, false);
        Show(settingsMenu, false);
    }

    /// <summary>Shows one of the panels and hides the others (the menu's navigation buttons).</summary>
    public void ShowOnly(SceneObject? panel)
    {
        foreach (var p in new[] { startMenu, steeringMenu, missionsMenu, levelsMenu, loadingMenu, settingsMenu })
        {
            Show(p, ReferenceEquals(p, panel));
        }
    }

    private static void Show(SceneObject? obj, bool on)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            obj.SetActive(on);
        }
    }
}

/// <summary>Marks the menu scene's root.</summary>
public sealed class Menu : Component
{
}

/// <summary>Marks the object of the menu's progress store.</summary>
public sealed class MenuData : Component
{
}

/// <summary>A steering panel button: saves its steering type ("Arrows", "Wheel", "Accelerometer") in the progress store.</summary>
public sealed class SteeringButton : Component
{
    public string steeringType = SteeringTypes.Arrows;

    /// <summary>Shown on the button whose type is the saved one.</summary>
    public SceneObject? selectedMark;

    public void Click()
    {
        var data = MenuManager.Data;
        if (data is null)
        {
            Log.Warning("SteeringButton: no progress store; the steering type is not saved.");
            return;
        }
        data.SetSteeringType(steeringType);
        if (GameHost.Of(Scene) is { HasSettings: true, Settings: var settings })
        {
            settings.SteeringType = steeringType;
            settings.Save();
        }
        foreach (var other in Scene.FindComponents<SteeringButton>())
        {
            other.Refresh();
        }
    }

    protected override void OnCreate() => HudButtonBinding.Bind(this, Click);

    protected override void OnFirstFrame()
    {
        HudButtonBinding.Bind(this, Click);
        Refresh();
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnDestroyed() => HudButtonBinding.Unbind(this, Click);

    /// <summary>
    /// The steering the game plays with for a saved value: the value itself when it is one of the three types, and
    /// otherwise (the first run's stored "Arrow", which changes nothing) the machines' own default, the arrows.
    /// </summary>
    public static string InEffect(string? saved) =>
        saved is SteeringTypes.Arrows or SteeringTypes.Wheel or SteeringTypes.Accelerometer ? saved : SteeringTypes.Arrows;

    private void Refresh()
    {
        if (selectedMark is not null && !selectedMark.IsDestroyed && MenuManager.Data is { } data)
        {
            selectedMark.SetActive(InEffect(data.steeringType) == steeringType);
        }
    }
}
