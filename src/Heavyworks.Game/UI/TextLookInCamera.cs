/*
 * Copies the target's rotation to the label, in full or by a share each frame, with the main
 * camera as the target if none was set by the first frame.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.UI;

/// <summary>Keeps a world label turned the same way as the camera, at once or smoothly.</summary>
public sealed class TextLookInCamera : Component
{
    public Transform? target;
    public bool isLerp;
    public float mult = 1f;

    protected override void OnFirstFrame()
    {
        if (target is null)
        {
            target = Camera.MainOf(Scene.Runtime)?.Transform;
        }
    }

    protected override void OnFrame()
    {
        if (target is null || target.Owner.IsDestroyed)
        {
            return;
        }
        if (!isLerp)
        {
            Transform.Rotation = target.Rotation;
            return;
        }
        // The step is a share of the turn still left: mult 3 at 0.02 s covers about 6 % of it, so
        // the label slows as it nears the target.
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, target.Rotation, mult * Time.DeltaTime));
    }
}
