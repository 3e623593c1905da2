namespace Heavyworks.Engine;

/// <summary>
/// The game's clocks. <see cref="Scale"/> multiplies game time: at 0 no physics step runs, scaled waits stop and
/// <see cref="DeltaTime"/> is 0, while real time, the user interface and real-time waits go on.
/// </summary>
public static class Time
{
    private static float scale = 1f;
    private static float fixedDeltaTime = 0.02f;

    /// <summary>Longest game-time step one frame may take, so a stall does not fling things about.</summary>
    public const float MaxFrameDelta = 0.1f;

    /// <summary>Most physics steps one frame may run.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    public static float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled duration of this frame; inside physics-step hooks it is <see cref="FixedDeltaTime"/>.</summary>
    public static float DeltaTime => InPhysicsStep ? fixedDeltaTime : FrameDelta;

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeSinceStart => (float)ScaledClock;

    public static float RealTimeSinceStart => (float)RealClock;

    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : 0.02f;
    }

    public static int FrameCount { get; private set; }

    public static bool InPhysicsStep { get; internal set; }

    internal static float FrameDelta { get; private set; }

    internal static double ScaledClock { get; private set; }

    internal static double RealClock { get; private set; }

    internal static double PhysicsAccumulator { get; set; }

    internal static void BeginFrame(float realDelta)
    {
        realDelta = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, 1f) : 0f;
        UnscaledDeltaTime = realDelta;
        RealClock += realDelta;
        FrameDelta = Math.Min(realDelta * scale, MaxFrameDelta);
        ScaledClock += FrameDelta;
        FrameCount++;
    }

    /// <summary>The scaled and real clocks (seconds since start) and the frame count, exactly.</summary>
    public static (double Scaled, double Real, int Frames) Clocks => (ScaledClock, RealClock, FrameCount);

    /// <summary>Sets the clocks to values read from <see cref="Clocks"/>: a replay starts where its recording did.</summary>
    public static void SetClocks(double scaled, double real, int frames)
    {
        ScaledClock = double.IsFinite(scaled) ? scaled : 0;
        RealClock = double.IsFinite(real) ? real : 0;
        FrameCount = frames;
    }

    /// <summary>Puts every clock back to its start (a new process, or a test).</summary>
    internal static void Reset()
    {
        scale = 1f;
        fixedDeltaTime = 0.02f;
        UnscaledDeltaTime = 0f;
        FrameDelta = 0f;
        ScaledClock = 0;
        RealClock = 0;
        PhysicsAccumulator = 0;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
