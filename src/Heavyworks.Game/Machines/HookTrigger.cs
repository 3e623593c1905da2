using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Machines;

/// <summary>
/// On the hook's trigger collider: touching a pick-up marker (tagged "CargoAttach") hands the marker's cargo
/// template to the hook. There is no grab command; the touch is the grab. The marker hears of it only when the hook
/// really took its cargo.
/// </summary>
public sealed class HookTrigger : Component
{
    public const string AttachTag = "CargoAttach";

    public HookController? hookController;

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag != AttachTag)
        {
            return;
        }
        if (!EngineObject.Alive(hookController))
        {
            Log.Warning($"HookTrigger on '{Owner.Name}' has no hook controller to hand the cargo to.");
            return;
        }
        var marker = other.Owner.GetComponent<AttachCargo>();
        if (hookController!.Grabb(marker?.cargoType))
        {
            marker!.CargoTaken(Owner);
        }
    }
}
