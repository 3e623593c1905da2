using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Cameras;

/// <summary>Gives the camera on this object its per-layer drawing distances at the first frame.</summary>
public sealed class CullDistances : Component
{
    /// <summary>Number of rendering layers.</summary>
    public const int LayerCount = 32;

    /// <summary>One drawing distance per layer, metres; 0 leaves a layer at the camera's far distance.</summary>
    public float[] distances = new float[LayerCount];

    protected override void OnFirstFrame()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Warning($"CullDistances on '{Owner.Name}' has no camera to set.");
            return;
        }
        var source = distances ?? [];
        if (source.Length != LayerCount)
        {
            Log.Warning($"CullDistances on '{Owner.Name}' has {source.Length} distances instead of {LayerCount}; the missing layers draw to the far distance.");
        }
        var target = camera.LayerDrawDistances;
        for (int i = 0; i < target.Length; i++)
        {
            target[i] = i < source.Length ? source[i] : 0f;
        }
    }
}
