namespace Heavyworks.Game.Scripting;

/// <summary>
/// One step of a scripted player: what it is waiting for (the label a stuck run reports), the longest it waits, and
/// what it does each frame meanwhile: <see cref="Frame"/> holds and lets go of keys and says when the wait is over.
/// </summary>
public sealed class LabelledWait(string label, float maxSeconds, Func<bool> frame)
{
    public string Label { get; } = label;

    /// <summary>Seconds of play after which the player gives up waiting.</summary>
    public float MaxSeconds { get; } = maxSeconds;

    /// <summary>Runs once a frame while the wait lasts; true when the wait is over.</summary>
    public Func<bool> Frame { get; } = frame;

    /// <summary>
    /// Runs the wait to its end where the caller steps the frames itself (a headless test): <paramref name="step"/>
    /// advances the game one frame of <paramref name="frameSeconds"/>. False when the time ran out first.
    /// </summary>
    public bool Run(Action step, float frameSeconds)
    {
        ArgumentNullException.ThrowIfNull(step);
        for (float t = 0f; t < MaxSeconds; t += frameSeconds)
        {
            if (Frame())
            {
                return true;
            }
            step();
        }
        return false;
    }
}
