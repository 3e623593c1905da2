using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Keeps the guidance arrow floating in front of the player's machine while it drives, low enough to stay in the
/// middle of the chase view under the HUD's top bar; while the machine is operated it floats above it instead. While
/// the crane is operated it is not drawn: it would hang over the load, and the crane's work view and the ring under
/// the hook show where the load goes.
/// </summary>
public sealed class ArrowOverPlayer : Component
{
    /// <summary>Height over the machine's base while driving, in metres.</summary>
    public float height = 4.2f;

    /// <summary>Distance ahead of the machine's centre while driving, in metres.</summary>
    public float ahead = 9f;

    /// <summary>Height over the machine while it is operated, in metres.</summary>
    public float operatingHeight = 7f;

    /// <summary>The arrow's look, switched off while the crane is operated.</summary>
    public MeshRenderer? look;

    protected override void OnAfterFrame()
    {
        var manager = Core.Managers.Player;
        var player = manager?.player;
        if (player is null || player.IsDestroyed)
        {
            return;
        }
        var at = player.Transform.Position;
        bool operating = manager!.driveRegime == PlayerManager.PlayerState.NonDrive;
        if (look is not null)
        {
            look.Enabled = !(operating && manager.currentType == VehicleType.Crane);
        }
        if (operating)
        {
            Transform.Position = at + new Vector3(0f, operatingHeight, 0f);
            return;
        }
        var forward = player.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        Transform.Position = at + (flat * ahead) + new Vector3(0f, height, 0f);
    }
}
