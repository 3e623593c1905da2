using Heavyworks.Engine;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Content;

/// <summary>
/// Views for checking the interface by eye (started with <c>--scene NAME</c>): "Hud.Crane", "Hud.Excavator",
/// "Hud.ConcreteMixer" and "Hud.Truck" show a machine's driving HUD; a suffix ".Operate", ".Slides", ".Pause", ".Win" or
/// ".Lose" shows its operating controls, the mission slides or a panel. "Menu.Levels", "Menu.Steering" and
/// "Menu.Settings" open the menu on that panel.
/// </summary>
public static class PreviewScenes
{
    public static readonly string[] States = ["", ".Operate", ".Slides", ".Pause", ".Win", ".Lose"];

    public static void Register()
    {
        foreach (var type in Enum.GetValues<VehicleType>())
        {
            foreach (var state in States)
            {
                var machine = type;
                var what = state;
                Scenes.Register($"Hud.{type}{state}", scene => BuildHud(scene, machine, what));
            }
        }
        Scenes.Register("Menu.Levels", scene => BuildMenu(scene, c => c.levelsMenu));
        Scenes.Register("Menu.Steering", scene => BuildMenu(scene, c => c.steeringMenu));
        Scenes.Register("Menu.Settings", scene => BuildMenu(scene, c => c.settingsMenu));
    }

    private static void BuildHud(Scene scene, VehicleType type, string state)
    {
        var hud = GameScenes.BuildGame(scene, (managers, _) =>
        {
            var texts = managers.GetComponent<TextManager>()!;
            texts.missionText = [new TextList(UiTexts.Get("PreviewMission1"), UiTexts.Get("PreviewMission2"))];
        });
        var machine = scene.CreateObject("PreviewMachine");
        machine.AddComponent<Vehicle>().typeOfVehicle = type;
        var preview = scene.CreateObject("Preview").AddComponent<HudPreview>();
        preview.gui = hud.Gui;
        preview.machine = machine;
        preview.state = state;
    }

    private static void BuildMenu(Scene scene, Func<UIController, SceneObject?> panel)
    {
        GameScenes.BuildMenu(scene);
        var opener = scene.CreateObject("Preview").AddComponent<MenuPreview>();
        opener.panel = panel;
    }
}

/// <summary>Puts a preview machine in the player's seat and brings the HUD into the state asked for.</summary>
public sealed class HudPreview : Component
{
    public GUIController? gui;
    public SceneObject? machine;
    public string state = "";

    protected override void OnFirstFrame()
    {
        if (gui is null)
        {
            return;
        }
        Managers.Player.Activate(machine);
        Managers.Player.SetVehicleType();
        gui.SetDriveInterface();
        if (Managers.Player.currentType != VehicleType.Truck)
        {
            gui.ActivateDriveButton();
        }
        gui.ShowProgress(2, 5);
        switch (state)
        {
            case ".Operate":
                gui.SwitchRegime();
                break;
            case ".Slides":
                gui.SetMissionText(-1);
                break;
            case ".Pause":
                Messenger.Broadcast(UIEvents.PAUSE_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
                break;
            case ".Win":
                gui.ShowWinPanel();
                break;
            case ".Lose":
                gui.ShowLosePanel();
                break;
        }
    }
}

/// <summary>Opens one of the menu's panels at the start.</summary>
public sealed class MenuPreview : Component
{
    public Func<UIController, SceneObject?>? panel;

    protected override void OnFirstFrame()
    {
        if (Scene.FindComponent<UIController>() is { } panels && panel is not null)
        {
            panels.ShowOnly(panel(panels));
        }
    }
}
