using Heavyworks.Engine;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Cameras;

/// <summary>Copies a target's position onto its object every frame. Rotation is left alone.</summary>
public sealed class FollowPosition : Component
{
    /// <summary>What to follow; set in the scene.</summary>
    public Transform? target;

    protected override void OnFirstFrame()
    {
        if (target is null)
        {
            Log.Error("FollowPosition -> target is not set; disabling...");
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        // Switched on again without a target, or the target's object has gone: stay put.
        if (target is null || target.Owner.IsDestroyed)
        {
            return;
        }
        Transform.Position = target.Position;
    }
}
