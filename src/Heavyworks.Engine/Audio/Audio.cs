using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Audio;

/// <summary>The process-wide audio backend the sound sources play through; silent until the program sets a real one.</summary>
public static class Audio
{
    private static IAudioBackend backend = new SilentAudioBackend();
    private static float masterVolume = 1f;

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

    /// <summary>Back to a silent backend at full master volume (tests).</summary>
    internal static void Reset()
    {
        masterVolume = 1f;
        backend = new SilentAudioBackend();
    }
}
