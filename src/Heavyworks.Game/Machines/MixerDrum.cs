using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>Keeps a concrete mixer's drum turning about its own axis (its local +Z), faster while it pours.</summary>
public sealed class MixerDrum : Component
{
    /// <summary>Turning rate while mixing, degrees per second.</summary>
    public float turnRate = 45f;

    /// <summary>Turning rate while the pour effect shows, degrees per second.</summary>
    public float pourTurnRate = 120f;

    /// <summary>The pour effect; while it is active the drum turns at <see cref="pourTurnRate"/>.</summary>
    public SceneObject? pourEffect;

    protected override void OnFrame()
    {
        bool pouring = EngineObject.Alive(pourEffect) && pourEffect!.ActiveInHierarchy;
        float rate = pouring ? pourTurnRate : turnRate;
        Transform.Rotate(new System.Numerics.Vector3(0f, 0f, rate * Time.DeltaTime), Space.Self);
    }
}
