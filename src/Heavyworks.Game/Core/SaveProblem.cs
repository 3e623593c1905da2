using Heavyworks.Engine;
namespace Heavyworks.Game.Core;

/// <summary>
/// The player hears once per run that their progress cannot be saved: the first failed save leaves its reason here,
/// and the first notice on screen takes it. Later failures are only logged (by the store), not shown again.
/// A run is its runtime's: games side by side each tell their own player.
/// </summary>
public static class SaveProblem
{
    private static bool reported
    {
        get => GameRuntime.CurrentState<Run>().Reported;
        set => GameRuntime.CurrentState<Run>().Reported = value;
    }

    /// <summary>The reason waiting to be shown, or null.</summary>
    public static string? Pending
    {
        get => GameRuntime.CurrentState<Run>().Pending;
        private set => GameRuntime.CurrentState<Run>().Pending = value;
    }

    /// <summary>A save failed for <paramref name="reason"/>; only the first one of the run is kept for the player.</summary>
    public static void Report(string reason)
    {
        if (reported)
        {
            return;
        }
        reported = true;
        Pending = reason;
    }

    /// <summary>The reason to show, once: null when there is none or it has been taken.</summary>
    public static string? Take()
    {
        var reason = Pending;
        Pending = null;
        return reason;
    }

    internal static void ResetForTests()
    {
        reported = false;
        Pending = null;
    }

    /// <summary>One runtime's run.</summary>
    private sealed class Run
    {
        public bool Reported;
        public string? Pending;
    }
}
