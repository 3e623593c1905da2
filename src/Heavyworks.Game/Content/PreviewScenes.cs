using Heavyworks.Engine;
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
