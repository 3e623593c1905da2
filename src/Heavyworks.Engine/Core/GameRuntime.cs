using System.Collections.Concurrent;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine;

/// <summary>
/// Runs the game one frame at a time, in this order:
/// read input → deliveries posted to the main thread (<see cref="MainThread"/>) → zero or more physics steps (each: components' physics-step hooks, the scene systems' step and
/// contact callbacks, routines waiting for a physics step) → first-frame hooks of components that have not had one →
/// per-frame hooks → routines due this frame → after-frame hooks → destroyed objects removed → scene change.
/// The desktop program draws after <see cref="Frame"/> returns.
/// </summary>
public sealed class GameRuntime
{
    private readonly IInputSource source;
    private readonly object stateGate = new();
    // Indexed by the kind's number (StateKind<T>.Index): a read is an array look-up, as the game reads its registries
    // many times a frame.
    private object?[] states = [];
    private readonly ConcurrentQueue<Action> deliveries = new();
    private string? pendingScene;

    public GameRuntime(IInputSource source, IRuntimeHost? host = null)
    {
        this.source = source;
        Host = host;
        Audio = new AudioOutput(host?.Audio);
        Routines = new RoutineScheduler(Time);
        Current = this;
    }

    // One per flow of control: it follows awaits and the tasks a runtime's code starts (a download's answer comes back
    // to the runtime that asked), and runtimes started in other flows (tests side by side) never see each other.
    private static readonly AsyncLocal<GameRuntime?> current = new();

    // The runtime whose frame this thread is running now: a frame runs to its end on one thread, so inside it this
    // answers at once what the flow's value would answer (the game reads its per-game state thousands of times a frame,
    // and looking up the flow's value each time cost more than the traffic itself).
    [ThreadStatic]
    private static GameRuntime? framing;

    private static int stateKinds;

    /// <summary>
    /// The runtime this code runs for: the last one made or stepped in this flow of control, which the tasks it
    /// starts inherit.
    /// </summary>
    public static GameRuntime? Current
    {
        get => framing ?? current.Value;
        private set
        {
            current.Value = value;
            if (framing is not null)
            {
                framing = value;
            }
        }
    }

    public Scene? ActiveScene { get; private set; }

    /// <summary>The name of the scene asked for this frame, if any.</summary>
    public string? PendingScene => pendingScene;

    /// <summary>True once the game asked to end; the program closes its window after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a new scene was built and its creation hooks ran.</summary>
    public event Action? SceneChanged;

    /// <summary>This runtime's input: what its source gave this frame, and the virtual axes.</summary>
    public FrameInput Input { get; } = new();

    /// <summary>What the program running this runtime supplies (null: nothing beyond the input).</summary>
    public IRuntimeHost? Host { get; }

    /// <summary>This runtime's sound output.</summary>
    public AudioOutput Audio { get; }

    /// <summary>This runtime's clocks.</summary>
    public Time Time { get; } = new();

    internal RoutineScheduler Routines { get; }

    /// <summary>Deliveries posted to this runtime's main thread (<see cref="MainThread"/>).</summary>
    internal ConcurrentQueue<Action> Deliveries => deliveries;

    /// <summary>
    /// The one instance of a piece of per-game state in this runtime, made on first use (the game keeps its registries
    /// here, so runtimes side by side never share them). Safe from any thread.
    /// </summary>
    public T State<T>()
        where T : class, new() => Slot<T>();

    /// <summary>
    /// The current runtime's instance of a piece of per-game state (<see cref="State{T}"/>); code that runs outside any
    /// runtime (a test of one class on its own) gets one per thread.
    /// </summary>
    public static T CurrentState<T>()
        where T : class, new() => Current?.State<T>() ?? Outside<T>.Value;


    /// <summary>The switched-on components of one kind in this runtime (renderers, cameras, canvases), for its drawing.</summary>
    internal List<T> Live<T>()
        where T : Component => Slot<List<T>>();

    /// <summary>The switched-on components of one kind in this runtime whose last one is the current one (the sun).</summary>
    internal EnabledRegistry<T> Registry<T>()
        where T : Component => Slot<EnabledRegistry<T>>();

    private TSlot Slot<TSlot>()
        where TSlot : class, new()
    {
        int index = StateKind<TSlot>.Index;
        var all = states;
        return index < all.Length && all[index] is TSlot found ? found : AddSlot<TSlot>(index);
    }

    private TSlot AddSlot<TSlot>(int index)
        where TSlot : class, new()
    {
        lock (stateGate)
        {
            if (index < states.Length && states[index] is TSlot found)
            {
                return found;
            }
            if (index >= states.Length)
            {
                var grown = new object?[Math.Max(index + 1, states.Length * 2)];
                states.CopyTo(grown, 0);
                states = grown;
            }
            var made = new TSlot();
            states[index] = made;
            return made;
        }
    }

    /// <summary>Builds the first scene at once.</summary>
    public void Start(string sceneName)
    {
        if (!Scenes.IsRegistered(sceneName))
        {
            throw new ArgumentException($"Scene '{sceneName}' is not registered.", nameof(sceneName));
        }
        SwitchTo(sceneName);
    }

    /// <summary>Runs one whole frame, without drawing.</summary>
    public void Frame(float realDeltaSeconds)
    {
        Current = this;
        var outer = framing;
        framing = this;
        try
        {
            RunFrame(realDeltaSeconds);
        }
        finally
        {
            framing = outer;
        }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame(source);
        MainThread.RunPending();
        var scene = ActiveScene;
        if (scene is null)
        {
            return;
        }
        scene.SystemsInput();
        RunPhysics(scene);
        scene.RunFirstFrames();
        scene.RunFrameHooks();
        Routines.RunDue();
        scene.RunAfterFrameHooks();
        scene.SystemsFrameEnd();
        scene.ProcessDestroyQueue();
        if (pendingScene is not null)
        {
            var next = pendingScene;
            pendingScene = null;
            SwitchTo(next);
        }
    }

    /// <summary>Ends the active scene (destroying all its objects, also those kept across scenes) without starting another.</summary>
    public void Shutdown()
    {
        ActiveScene?.End(keepNothing: true);
        ActiveScene = null;
        Routines.Clear();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    internal void RequestQuit() => QuitRequested = true;

    internal void RequestLoad(string name)
    {
        if (!Scenes.IsRegistered(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        pendingScene = name;
    }

    private void RunPhysics(Scene scene)
    {
        if (Time.Scale <= 0f)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        Time.PhysicsAccumulator += Time.FrameDelta;
        int steps = 0;
        while (Time.PhysicsAccumulator >= dt - 1e-7 && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Time.PhysicsAccumulator -= dt;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                scene.RunPhysicsHooks();
                scene.SystemsPhysicsStep(dt);
                scene.Routines.AfterPhysicsStep();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (steps == Time.MaxPhysicsStepsPerFrame)
        {
            // Too slow to catch up: drop the backlog rather than spiral.
            Time.PhysicsAccumulator = Math.Min(Time.PhysicsAccumulator, dt);
        }
    }

    /// <summary>Throws the half-built scene away (keeping what survives scene changes) and builds the fallback.</summary>
    private Scene BuildFallback(Scene failed, string name, string reason, Action<Scene, string, string> fallback)
    {
        var kept = failed.End();
        var scene = new Scene(name, this);
        ActiveScene = scene;
        foreach (var k in kept)
        {
            scene.Adopt(k);
        }
        try
        {
            fallback(scene, name, reason);
        }
        catch (Exception e)
        {
            Log.Error($"Building the stand-in for scene '{name}' failed: {e.GetType().Name}: {e.Message}");
        }
        return scene;
    }

    private void SwitchTo(string name)
    {
        var kept = ActiveScene?.End() ?? [];
        var scene = new Scene(name, this);
        ActiveScene = scene;
        foreach (var k in kept)
        {
            scene.Adopt(k);
        }
        var build = Scenes.BuilderOf(name)!;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            if (Scenes.Fallback is { } fallback)
            {
                scene = BuildFallback(scene, name, e.Message, fallback);
            }
        }
        scene.Begin();
        Time.PhysicsAccumulator = 0;
        SceneChanged?.Invoke();
    }

    /// <summary>Numbers the kinds of per-runtime state, once per process.</summary>
    private static class StateKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref stateKinds) - 1;
    }

    private static class Outside<T>
        where T : class, new()
    {
        [ThreadStatic]
        private static T? value;

        public static T Value => value ??= new T();
    }
}
