using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// On the concrete mixer: knows whether the mixer is inside the pouring zone and, when the pouring lever is pulled
/// there, starts the pour and the concrete-casting film. Outside the zone the lever does nothing.
/// </summary>
public sealed class ConcreteController : Component, ICorrectZoneReceiver
{
    /// <summary>The pouring particle effect; scene setting.</summary>
    public SceneObject? concreteParticle;

    private bool correctZone;
    private bool listening;

    /// <summary>True while the mixer is inside the pouring zone.</summary>
    public bool CorrectZone => correctZone;

    protected override void OnFirstFrame()
    {
        Messenger<bool>.AddListener(UIEvents.CONCRETE_LEVER_CLICKED, EnableConcrete);
        listening = true;
    }

    /// <summary>The pouring zone reports the mixer coming in (true) or going out (false).</summary>
    public void ReachCorrectZone(bool param) => correctZone = param;

    /// <summary>The lever was pulled: in the zone, the pour starts (or stops, with false) and the film begins.</summary>
    public void EnableConcrete(bool param)
    {
        if (!correctZone)
        {
            return;
        }
        concreteParticle?.SetActive(param);
        Managers.Game.ShowFilm();
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            listening = false;
            Messenger<bool>.RemoveListener(UIEvents.CONCRETE_LEVER_CLICKED, EnableConcrete);
        }
    }
}
