using System.Numerics;

namespace Heavyworks.Engine.Audio;

/// <summary>
/// The scene's sound bookkeeping: at the end of every frame the sources that sound follow their objects and the
/// listener, then the backend moves on by the frame's real time.
/// </summary>
internal sealed class AudioSystem(GameRuntime runtime) : ISceneSystem
{
    private readonly List<SoundSource> sounding = [];
    private readonly List<AudioListener> listeners = [];

    /// <summary>The listener switched on last that is still on, or none.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                if (listeners[i].IsActiveAndEnabled)
                {
                    return listeners[i];
                }
            }
            return null;
        }
    }

    public static AudioSystem Of(Scene scene)
    {
        var system = scene.GetSystem<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem(scene.Runtime);
            scene.AddSystem(system);
        }
        return system;
    }

    public void Track(SoundSource source)
    {
        if (!sounding.Contains(source))
        {
            sounding.Add(source);
        }
    }

    public void Untrack(SoundSource source) => sounding.Remove(source);

    public void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    public void OnFrameEnd()
    {
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            if (!sounding[i].Refresh())
            {
                sounding.RemoveAt(i);
            }
        }
        var listener = Listener;
        runtime.Audio.Backend.Update(runtime.Time.UnscaledDeltaTime, listener?.Transform.Position ?? Vector3.Zero);
    }

    public void Dispose()
    {
        sounding.Clear();
        listeners.Clear();
    }
}
