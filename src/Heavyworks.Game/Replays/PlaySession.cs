using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Replays;

/// <summary>
/// Every game scene is one session: its play is recorded, or, when a replay was handed over, the replay is played.
/// The session seeds the game's random numbers, steps the physics in its repeatable mode and tapes the input at the
/// binding table, so the same seed and input give the same play, frame for frame. At a frame's end it can close the
/// play into a <see cref="Replay"/> (the win and lose panels' "Save replay"), and a replay that has played all its
/// frames compares its state hash with the recorded one.
/// </summary>
public sealed class PlaySession : ISceneSystem
{
    private readonly Scene scene;
    private readonly InputTapeSystem tape;
    private readonly InputBindings bindings;
    private readonly (double Scaled, double Real, int Frames) startClocks;
    private (int FirstRun, int MaxLevel, string Steering) startProgress = (0, 0, "");
    private readonly string[]? startCards;
    private Action<PlaySession>? atFrameEnd;

    private PlaySession(Scene scene, InputBindings bindings, InputTapeSystem tape, int level, int seed, Replay? playing)
    {
        this.scene = scene;
        this.bindings = bindings;
        this.tape = tape;
        Level = level;
        Seed = seed;
        Playing = playing;
        startClocks = scene.Runtime.Time.Clocks;
        startCards = playing is not null ? playing.CardsSeen?.ToArray()
            : GameHost.Of(scene) is { HasSettings: true } host ? [.. host.Settings.CardsSeen] : null;
    }

    // What the code about to start a game asks of its next game scene holds for that code and what it goes on to run
    // (its runtime included), not for games other code starts side by side.
    private static readonly AsyncLocal<Replay?> ChosenReplay = new();
    private static readonly AsyncLocal<int?> ChosenSeed = new();
    private static readonly AsyncLocal<bool?> ChosenRepeatable = new();

    /// <summary>The replay the next game scene plays instead of live input (the command line's --replay).</summary>
    public static Replay? NextReplay { get => ChosenReplay.Value; set => ChosenReplay.Value = value; }

    /// <summary>The seed of the next game scene's random numbers; null draws one (tests set it to repeat a run).</summary>
    public static int? NextSeed { get => ChosenSeed.Value; set => ChosenSeed.Value = value; }

    /// <summary>Whether the physics steps in Jitter2's repeatable mode (off only to measure what it costs).</summary>
    public static bool RepeatablePhysics { get => ChosenRepeatable.Value ?? true; set => ChosenRepeatable.Value = value; }

    /// <summary>The session of the game scene now running in this runtime, if any.</summary>
    public static PlaySession? Current
    {
        get => GameRuntime.CurrentState<Running>().Session;
        private set => GameRuntime.CurrentState<Running>().Session = value;
    }

    /// <summary>True while the running game scene plays a replay.</summary>
    public static bool IsReplay => Current?.Playing is not null;

    /// <summary>The game scene this session plays.</summary>
    public Scene Scene => scene;

    public int Level { get; }

    public int Seed { get; }

    /// <summary>The replay being played, or null while live play is recorded.</summary>
    public Replay? Playing { get; }

    /// <summary>
    /// The machines whose controls card was read when the level started (a replay: as recorded); null where the play
    /// has no player's settings, and no card shows by itself.
    /// </summary>
    public IReadOnlyList<string>? CardsSeenAtStart => startCards;

    /// <summary>Frames taped or played since the level started.</summary>
    public int Frames => tape.Frames;

    /// <summary>For a replay: null until its last frame has played, then whether the play ended in the recorded state.</summary>
    public bool? Matched { get; private set; }

    /// <summary>For a replay that has ended: the state hash it reached.</summary>
    public ulong? ReachedHash { get; private set; }

    /// <summary>Raised once when a replay has played its last frame, with whether it matched.</summary>
    public event Action<bool>? ReplayEnded;

    /// <summary>Whether a full-screen advertisement owns the input this frame (the same all frame long while taped).</summary>
    public static bool FullScreenAdShows(InputBindings? bindings) =>
        bindings is { Taped: true } ? bindings.IsSuspended : Monetisation.QXAdsManager.Instance is { IsShowingFullScreenAd: true };

    /// <summary>The state hash of a game scene: its bodies and terrain, the traffic's agents and the mission's progress.</summary>
    public static ulong HashOf(Scene scene)
    {
        var hash = StateHash.OfScene(scene);
        foreach (var agent in scene.FindComponents<CarAI>(includeInactive: true))
        {
            var t = agent.Transform;
            hash.Add(agent.Owner.ActiveInHierarchy).Add(t.Position).Add(t.Rotation);
        }
        if (Managers.Missions is { } missions)
        {
            hash.Add(missions.currentMission).Add(missions.currentProgress).Add(missions.IsDecided).Add(missions.PlayTime);
        }
        if (Managers.Player is { } player)
        {
            hash.Add((int)player.currentType).Add((int)player.driveRegime);
        }
        return hash.Value;
    }

    /// <summary>
    /// Starts the session of a game scene that is being built for <paramref name="level"/>: seeds the random numbers,
    /// sets the physics' repeatable mode, and tapes or plays the input of the binding table.
    /// </summary>
    public static PlaySession Begin(Scene scene, InputBindings bindings, int level)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(bindings);
        var replay = NextReplay;
        NextReplay = null;
        int seed = replay?.Seed ?? NextSeed ?? Environment.TickCount;
        Rand.Seed(seed);
        PhysicsWorld.Of(scene).Deterministic = RepeatablePhysics;
        InputTapeSystem tape;
        if (replay is not null)
        {
            scene.Runtime.Time.SetClocks(replay.StartScaledClock, replay.StartRealClock, replay.StartFrameCount);
            tape = InputTapeSystem.Play(scene, bindings, replay.Tape, replay.Width);
        }
        else
        {
            // Tilt steering reads the pointer every frame; otherwise it counts only with a button down.
            bool tilt = KeyValueStore.Default.GetString(DataManager.SteeringTypeKey) == Machines.SteeringTypes.Accelerometer;
            tape = InputTapeSystem.Record(scene, bindings, pointerAlways: tilt);
        }
        var session = new PlaySession(scene, bindings, tape, replay?.Level ?? level, seed, replay);
        scene.AddSystem(session);
        Current = session;
        return session;
    }

    /// <summary>The level the next game scene sets up when it plays a replay, else null.</summary>
    public static int? ReplayLevel => NextReplay?.Level ?? (IsReplay ? Current!.Level : null);

    /// <summary>The steering type a replay was recorded with, else null.</summary>
    public static string? ReplaySteering => NextReplay?.SteeringType ?? Current?.Playing?.SteeringType;

    /// <summary>The play so far as a replay (its hash is the state now: take it at a frame's end).</summary>
    public Replay ToReplay()
    {
        var recording = tape.Recording ?? throw new InvalidOperationException("A replay being played is not recorded again.");
        var missions = Managers.Missions;
        string outcome = missions?.Outcome ?? "";
        return new Replay
        {
            Level = Level,
            Build = AppInfo.Version,
            Seed = Seed,
            FrameTime = scene.Runtime.Time.UnscaledDeltaTime > 0f ? scene.Runtime.Time.UnscaledDeltaTime : 1f / 60f,
            SteeringType = startProgress.Steering,
            FirstRun = startProgress.FirstRun,
            MaxLevel = startProgress.MaxLevel,
            Night = GameHost.Of(scene).Options.Night,
            Operate = GameHost.Of(scene).Options.Operate,
            Traffic = scene.FindComponent<BotController>() is not { max_objects: 0 },
            StartScaledClock = startClocks.Scaled,
            StartRealClock = startClocks.Real,
            StartFrameCount = startClocks.Frames,
            Controls = bindings.ControlNames,
            Width = recording.Width,
            Frames = recording.Frames,
            FinalHash = HashOf(scene),
            Outcome = outcome,
            PlayTime = missions?.PlayTime ?? 0f,
            Tape = recording.ToBytes(),
            CardsSeen = startCards,
        };
    }

    /// <summary>
    /// Asks for the play to be saved as a replay in <paramref name="folder"/> at this frame's end; <paramref name="done"/>
    /// gets the file's path, or null when it could not be written.
    /// </summary>
    public void SaveAtFrameEnd(string folder, Action<string?>? done = null) =>
        AtFrameEnd(s =>
        {
            var path = s.SaveTo(folder);
            done?.Invoke(path);
        });

    /// <summary>Runs <paramref name="action"/> once at this frame's end, where a replay's last frame is checked too.</summary>
    public void AtFrameEnd(Action<PlaySession> action) => atFrameEnd += action;

    /// <summary>Writes the play so far into the folder (made when missing) under its level and date; null when it failed.</summary>
    public string? SaveTo(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var replay = ToReplay();
            var path = Path.Combine(folder, Replay.FileName(Level, DateTime.UtcNow));
            AtomicFile.Write(path, replay.ToBytes());
            Log.Info($"Replay of level {Level} saved: {path} ({replay.Frames} frames, {replay.Tape.Length} bytes of input).");
            return path;
        }
        catch (Exception e) when (AtomicFile.IsDiskFailure(e))
        {
            Log.Warning($"The replay could not be saved in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Called once the progress store has loaded: a recording notes the progress the level starts from; a replay puts
    /// in the progress it was recorded with (the tutorial counter decides which slides show), which it never saves.
    /// </summary>
    public void StartWith(DataManager data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Playing is { } replay)
        {
            data.currentLevel = replay.Level;
            data.firstRun = replay.FirstRun;
            data.maxLevel = replay.MaxLevel;
            data.steeringType = replay.SteeringType;
        }
        startProgress = (data.firstRun, data.maxLevel, data.steeringType);
    }

    /// <inheritdoc />
    public void OnFrameEnd()
    {
        if (atFrameEnd is { } due)
        {
            atFrameEnd = null;
            due(this);
        }
        if (Playing is { } replay && Matched is null && tape.Frames >= replay.Frames)
        {
            ReachedHash = HashOf(scene);
            Matched = ReachedHash == replay.FinalHash;
            Log.Info(Matched.Value
                ? $"The replay of level {replay.Level} matched: the play ended in the recorded state after {replay.Frames} frames."
                : $"The replay of level {replay.Level} did not match: after {replay.Frames} frames the state differs from the recorded one.");
            ReplayEnded?.Invoke(Matched.Value);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>One runtime's running session.</summary>
    private sealed class Running
    {
        public PlaySession? Session;
    }
}
