using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Audio;

/// <summary>Which of the player's volume settings a sound source follows.</summary>
public enum SoundCategory
{
    Effects,
    Music,
}

/// <summary>
/// One runtime's sound output (<see cref="Runtime.Audio"/>): the backend its sound sources play through, which the
/// host supplies (silent where it supplies none), and the player's volumes.
/// </summary>
public sealed class AudioOutput
{
    private IAudioBackend backend;
    private float masterVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    public AudioOutput(IAudioBackend? backend = null)
    {
        if (backend is null)
        {
            this.backend = new SilentAudioBackend();
            return;
        }
        this.backend = backend;
        Backend = backend;
    }

    /// <summary>
    /// The backend in use. Setting null puts back a silent one. Sources that were playing on the previous backend
    /// are silent on the new one until they are played again; the master volume carries over.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? new SilentAudioBackend();
            backend.MasterVolume = masterVolume;
            Log.Info($"Audio backend: {backend.GetType().Name}{(backend.IsAvailable ? "" : " (silent)")}.");
        }
    }

    /// <summary>Overall volume 0..1 (user setting).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            backend.MasterVolume = masterVolume;
        }
    }

    /// <summary>Volume 0..1 of sources marked as music (user setting), on top of the master volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume 0..1 of every other source (user setting), on top of the master volume.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public float VolumeOf(SoundCategory category) => category == SoundCategory.Music ? musicVolume : effectsVolume;

}
