namespace Heavyworks.Engine;

/// <summary>
/// One runtime's clocks (<see cref="Runtime.Time"/>; a component reads its own runtime's through
/// <see cref="Component.Time"/>). <see cref="Scale"/> multiplies game time: at 0 no physics step runs, scaled waits
/// stop and <see cref="DeltaTime"/> is 0, while real time, the user interface and real-time waits go on.
/// </summary>
public sealed class Time
{
    /// <summary>Longest game-time step one frame may take, so a stall does not fling things about.</summary>
    public const float MaxFrameDelta = 0.1f;

    /// <summary>Most physics steps one frame may run.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private float scale = 1f;
    private float fixedDeltaTime = 0.02f;

    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled duration of this frame; inside physics-step hooks it is <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InPhysicsStep ? fixedDeltaTime : FrameDelta;

    public float UnscaledDeltaTime { get; private set; }

    public float TimeSinceStart => (float)ScaledClock;

    public float RealTimeSinceStart => (float)RealClock;

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : 0.02f;
    }

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal float FrameDelta { get; private set; }

    internal double ScaledClock { get; private set; }

    internal double RealClock { get; private set; }

    internal double PhysicsAccumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        realDelta = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, 1f) : 0f;
        UnscaledDeltaTime = realDelta;
        RealClock += realDelta;
        FrameDelta = Math.Min(realDelta * scale, MaxFrameDelta);
        ScaledClock += FrameDelta;
        FrameCount++;
    }

    /// <summary>The scaled and real clocks (seconds since start) and the frame count, exactly.</summary>
    public (double Scaled, double Real, int Frames) Clocks => (ScaledClock, RealClock, FrameCount);

    /// <summary>Sets the clocks to values read from <see cref="Clocks"/>: a replay starts where its recording did.</summary>
    public void SetClocks(double scaled, double real, int frames)
    {
        ScaledClock = double.IsFinite(scaled) ? scaled : 0;
        RealClock = double.IsFinite(real) ? real : 0;
        FrameCount = frames;
    }
}
