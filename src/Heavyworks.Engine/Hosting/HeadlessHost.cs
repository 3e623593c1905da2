using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.Hosting;

/// <summary>
/// Runs scenes without a window at a fixed frame time, with scripted input, so tests and benchmarks can play the game
/// and read its state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static int throwawayCount;

    public HeadlessHost(float frameTime = 1f / 60f, IRuntimeHost? host = null)
    {
        if (frameTime <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime));
        }
        FrameTime = frameTime;
        Input = new ScriptedInput();
        Runtime = new GameRuntime(Input, host);
    }

    public float FrameTime { get; set; }

    public ScriptedInput Input { get; }

    public GameRuntime Runtime { get; }

    /// <summary>The runtime's clocks.</summary>
    public Time Time => Runtime.Time;

    public Scene Scene => Runtime.ActiveScene ?? throw new InvalidOperationException("No scene has been started.");

    public void Start(string sceneName) => Runtime.Start(sceneName);

    /// <summary>Starts a scene built by the given code, registered under a name of its own.</summary>
    public void Start(Action<Scene> build)
    {
        var name = $"Headless{Interlocked.Increment(ref throwawayCount)}";
        Scenes.Register(name, build);
        Runtime.Start(name);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    /// <summary>Steps until the condition holds or the (real) time runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition())
            {
                return true;
            }
            Runtime.Frame(FrameTime);
        }
        return condition();
    }

    public SceneObject? Find(string nameOrPath) => Scene.Find(nameOrPath);

    public T? FindComponent<T>(bool includeInactive = false)
        where T : class => Scene.FindComponent<T>(includeInactive);

    public void Dispose() => Runtime.Shutdown();
}
