using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// A distance guard: destroys its own object once it is more than <see cref="MaxDistance"/> metres from the target
/// object. The crane hook puts one on every cargo copy it carries.
/// </summary>
public sealed class FollowTarget : Component
{
    /// <summary>Farthest the object may be from its target and live, metres.</summary>
    public const float MaxDistance = 30f;

    /// <summary>The object to stay near.</summary>
    public SceneObject? target;

    protected override void OnFrame()
    {
        if (!EngineObject.Alive(target))
        {
            return;
        }
        if (Vector3.Distance(target!.Transform.Position, Transform.Position) > MaxDistance)
        {
            Owner.Destroy();
        }
    }
}
