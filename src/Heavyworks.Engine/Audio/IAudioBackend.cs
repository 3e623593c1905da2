using System.Numerics;

namespace Heavyworks.Engine.Audio;

/// <summary>
/// What plays the sound: the engine's sound sources drive voices through it. A voice is one playing instance of a
/// clip, named by a positive id; several voices of one clip play at once. The engine mixes positional sound itself
/// (distance rolloff and pan) and hands the backend final volumes and pans.
/// Every call must be harmless for an unknown or destroyed voice, and a backend without a sound device stays silent
/// instead of failing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound is really heard (a device is open).</summary>
    bool IsAvailable { get; }

    /// <summary>Overall volume 0..1 applied on top of every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>Makes a stopped voice for a clip: volume 1, pitch 1, centred, not looped.</summary>
    int CreateVoice(AudioClip clip);

    /// <summary>Stops the voice and frees what it holds.</summary>
    void DestroyVoice(int voice);

    /// <summary>Plays the voice from the start of its clip (restarting it when it already plays).</summary>
    void Play(int voice);

    /// <summary>Stops the voice and rewinds it.</summary>
    void Stop(int voice);

    /// <summary>Holds the voice where it is; <see cref="Resume"/> goes on from there.</summary>
    void Pause(int voice);

    void Resume(int voice);

    /// <summary>0..1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Playback speed: 1 as recorded, 2 an octave up and twice as fast.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>−1 full left, 0 centre, 1 full right.</summary>
    void SetPan(int voice, float pan);

    void SetLoop(int voice, bool loop);

    /// <summary>True while the voice sounds (false once stopped, paused or at the end of a clip that does not loop).</summary>
    bool IsPlaying(int voice);

    /// <summary>
    /// Once a frame, after the sound sources applied their settings: <paramref name="deltaSeconds"/> of real time passed
    /// and the listener stands at <paramref name="listenerPosition"/>.
    /// </summary>
    void Update(float deltaSeconds, Vector3 listenerPosition);
}
