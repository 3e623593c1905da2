/*
 * Satisfies IAudioBackend by counting out voice numbers and ignoring what is later done with them,
 * so playback code runs unchanged without sound.
 */
using System.Numerics;

namespace Heavyworks.Engine.Audio;

/// <summary>Plays nothing: every voice is created and accepted, and none is ever playing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int lastVoice;

    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>
    /// Incrementing first makes the first handle 1, because SoundSource reads voice 0 as having no
    /// voice.
    /// </summary>
    public int CreateVoice(AudioClip clip) => ++lastVoice;

    public void DestroyVoice(int voice)
    {
    }

    public void Play(int voice)
    {
    }

    public void Stop(int voice)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetPan(int voice, float pan)
    {
    }

    public void SetLoop(int voice, bool loop)
    {
    }

    /// <summary>
    /// Given false, SoundSource.Refresh frees one-shots on its next pass, and SoundSource.Pause
    /// returns before marking anything paused.
    /// </summary>
    public bool IsPlaying(int voice) => false;

    public void Update(float deltaSeconds, Vector3 listenerPosition)
    {
    }
}
