using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Keeps the guidance arrow floating in front of the player's machine while it drives, low enough to stay in the
/// middle of the chase view under the HUD's top bar; while the machine is operated it floats above it instead.
/// </summary>
public sealed class ArrowOverPlayer : Component
{
    /// <summary>Height over the machine's base while driving, in metres.</summary>
    public float height = 4.2f;

    /// <summary>Distance ahead of the machine's centre while driving, in metres.</summary>
    public float ahead = 9f;

    /// <summary>Height over the machine while it is operated, in metres.</summary>
    public float operatingHeight = 7f;

    protected override void OnAfterFrame()
    {
        var manager = Core.Managers.Player;
        var player = manager?.player;
        if (player is null || player.IsDestroyed)
        {
            return;
        }
        var at = player.Transform.Position;
        if (manager!.driveRegime == PlayerManager.PlayerState.NonDrive)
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
