using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Audio;

/// <summary>Which of the player's volume settings a sound source follows.</summary>
public enum SoundCategory
{
    Effects,
    Music,
}

/// <summary>The process-wide audio backend the sound sources play through; silent until the program sets a real one.</summary>
public static class Audio
{
    private static IAudioBackend backend = new SilentAudioBackend();
    private static float masterVolume = 1f;
    private static float musicVolume = 1f;
    private static float effectsVolume = 1f;

    /// <summary>
    /// The backend in use. Setting null puts back a silent one. Sources that were playing on the previous backend
    /// are silent on the new one until they are played again; the master volume carries over.
    /// </summary>
    public static IAudioBackend Backend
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
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            backend.MasterVolume = masterVolume;
        }
    }

    /// <summary>Volume 0..1 of sources marked as music (user setting), on top of the master volume.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume 0..1 of every other source (user setting), on top of the master volume.</summary>
    public static float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public static float VolumeOf(SoundCategory category) => category == SoundCategory.Music ? musicVolume : effectsVolume;

    /// <summary>Back to a silent backend at full master volume (tests).</summary>
    public static void Reset()
    {
        masterVolume = 1f;
        musicVolume = 1f;
        effectsVolume = 1f;
        backend = new SilentAudioBackend();
    }
}
