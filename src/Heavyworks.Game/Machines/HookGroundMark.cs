using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;

namespace Heavyworks.Game.Machines;

/// <summary>
/// A ring on whatever lies straight under the crane's hook (the ground, the cargo platform, a load waiting there), so
/// the operator sees where the hook comes down from any view.
/// </summary>
public sealed class HookGroundMark : Component
{
    /// <summary>The hook it marks.</summary>
    public Transform? hook;

    /// <summary>The layers the ring lands on (everything but the crane itself and the load it carries).</summary>
    public int layers = Layers.All;

    /// <summary>Height of the ring over what it lands on, metres.</summary>
    public float lift = 0.04f;

    protected override void OnAfterFrame()
    {
        if (hook is null || hook.Owner.IsDestroyed)
        {
            return;
        }
        var from = hook.Position + new Vector3(0f, -0.2f, 0f);
        if (PhysicsWorld.Of(Scene).Raycast(from, -Vector3.UnitY, 60f, layers, false, out var hit))
        {
            Transform.Position = hit.Point + new Vector3(0f, lift, 0f);
            Transform.Rotation = Quaternion.Identity;
        }
    }
}
