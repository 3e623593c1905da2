/*
 * Works once, on the first frame: seats the machine, switches the given GUIController to its drive
 * interface, then makes at most one further call chosen by the state string. The vehicle type is
 * set before it is read, since it decides whether the drive button appears.
 */
using Heavyworks.Engine;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.UI;

/// <summary>Puts a preview machine in the player's seat and brings the HUD into the state asked for.</summary>
public sealed class HudPreview : Component
{
    public GUIController? gui;
    public SceneObject? machine;
    /// <summary>
    /// Compared exactly, leading dot and case included; a value with no case below leaves the HUD
    /// as the common steps set it.
    /// </summary>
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
