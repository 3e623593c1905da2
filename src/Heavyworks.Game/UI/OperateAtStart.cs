using Heavyworks.Engine;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.UI;

/// <summary>Reads the level's slides away and switches to operating the machine at the first frame (a command-line view).</summary>
public sealed class OperateAtStart : Component
{
    public GUIController? gui;

    protected override void OnFirstFrame()
    {
        if (gui is null || Managers.Player is not { } players || players.currentType == VehicleType.Truck)
        {
            return;
        }
        gui.CloseSlides();
        if (players.driveRegime != PlayerManager.PlayerState.NonDrive)
        {
            gui.SwitchRegime();
        }
    }
}
