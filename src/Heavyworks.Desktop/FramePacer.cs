namespace Heavyworks.Desktop;

/// <summary>
/// Turns the window's uneven frame times into whole game frames of one fixed length, so that a play is the same
/// sequence of frames however fast the screen draws, and a recording of it plays back frame for frame. Time left
/// over carries to the next call; a stall runs at most <see cref="MaxFramesPerCall"/> frames and drops the rest
/// (the game then runs slower for a moment instead of leaping).
/// </summary>
internal sealed class FramePacer(float frameLength)
{
    public const int MaxFramesPerCall = 4;

    private double owed;

    /// <summary>Seconds of game time in one frame.</summary>
    public float FrameLength { get; } = frameLength > 0f && float.IsFinite(frameLength) ? frameLength : 1f / 60f;

    /// <summary>How many frames are due after <paramref name="realSeconds"/> more of real time, at this speed.</summary>
    public int Due(double realSeconds, float speed = 1f)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }
        owed += realSeconds * Math.Max(0f, speed);
        int limit = MaxFramesPerCall * Math.Max(1, (int)MathF.Ceiling(speed));
        // A thousandth of a frame's slack, so 1/60 s of drawing gives exactly one frame of 1/60 s.
        int due = (int)Math.Floor((owed / FrameLength) + 1e-3);
        if (due > limit)
        {
            owed = 0;
            return limit;
        }
        owed = Math.Max(0, owed - (due * (double)FrameLength));
        return due;
    }
}
