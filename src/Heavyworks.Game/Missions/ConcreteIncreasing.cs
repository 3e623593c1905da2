using System.Collections;
using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The concrete in the form: on the concrete-casting film it waits 2.5 s, rises by 0.01 of height scale every 0.1 s
/// until it passes <see cref="goalValue"/>, and one second later counts 1 towards the level. All waits are game time,
/// so the pour stops while the game is paused.
/// </summary>
public sealed class ConcreteIncreasing : Component
{
    public const float StartDelay = 2.5f;
    public const float StepHeight = 0.01f;
    public const float StepTime = 0.1f;
    public const float EndDelay = 1f;

    /// <summary>The concrete body's own transform, taken at the first frame.</summary>
    private Transform? objectTransform;

    /// <summary>Target height scale of the concrete body; scene setting.</summary>
    public float goalValue;

    private bool listening;

    protected override void OnFirstFrame()
    {
        objectTransform = Transform;
        Messenger<string>.AddListener(GameEvents.FILM_START, StartGrowing);
        listening = true;
    }

    /// <summary>Starts a rise on the concrete-casting film; other films are ignored. Every such film starts its own rise.</summary>
    public void StartGrowing(string param)
    {
        if (param == GameManager.ConcreteCastingFilm)
        {
            StartRoutine(Grow());
        }
    }

    private IEnumerator Grow()
    {
        var body = objectTransform ?? Transform;
        yield return new WaitSeconds(StartDelay);
        var step = new WaitSeconds(StepTime);
        while (body.LocalScale.Y <= goalValue)
        {
            var scale = body.LocalScale;
            scale.Y += StepHeight;
            body.LocalScale = scale;
            yield return step;
        }
        yield return new WaitSeconds(EndDelay);
        Managers.Missions.ChangeMissionProgress(1);
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            listening = false;
            Messenger<string>.RemoveListener(GameEvents.FILM_START, StartGrowing);
        }
    }
}
