using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Earth or garbage pouring out of the bucket: the particle emitter on this object streams from the bucket's mouth
/// for <see cref="pourTime"/> seconds, and the particles fall and thin out until the pour is over after
/// <see cref="duration"/> seconds. Playing again restarts the pour from its beginning.
/// </summary>
public sealed class ScoopPourEffect : Component
{
    /// <summary>How long one pour lasts, the last particles' fall included, seconds.</summary>
    public float duration = 1.8f;

    /// <summary>How long the bucket streams its load, seconds.</summary>
    public float pourTime = 0.8f;

    /// <summary>Particles in the first instant of the pour, as the load slides out at once.</summary>
    public int firstBurst = 12;

    public ParticleEmitter? emitter;

    /// <summary>The pouring noise, played from its start with each pour.</summary>
    public SoundSource? sound;

    private float time;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current pour began; 0 when not playing.</summary>
    public float PlayTime => IsPlaying ? time : 0f;

    protected override void OnCreate() => emitter ??= GetComponent<ParticleEmitter>();

    public void Play()
    {
        time = 0f;
        IsPlaying = true;
        if (emitter is not null)
        {
            emitter.Clear();
            emitter.Emitting = true;
            emitter.Burst(firstBurst);
        }
        if (sound is not null && sound.IsActiveAndEnabled)
        {
            sound.Stop();
            sound.Play();
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        if (emitter is not null)
        {
            emitter.Emitting = false;
            emitter.Clear();
        }
        sound?.Stop();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }
        time += Time.DeltaTime;
        if (time >= pourTime && emitter is not null)
        {
            emitter.Emitting = false;
        }
        if (time >= duration)
        {
            IsPlaying = false;
        }
    }

    protected override void OnDisabled() => Stop();
}
