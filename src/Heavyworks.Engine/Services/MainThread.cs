using System.Collections.Concurrent;

namespace Heavyworks.Engine.Services;

/// <summary>
/// Hands work finished on other threads (web downloads, a platform service's answers) back to the game's main
/// thread. <see cref="Post"/> may be called from any thread; the runtime runs what was posted once a frame, right
/// after input is read, so the game's own code only ever runs on the main thread.
/// An action goes to the runtime whose code posted it (<see cref="GameRuntime.Current"/> follows the tasks it started), so
/// runtimes side by side never run each other's deliveries; what is posted outside any runtime waits for the first
/// runtime's next frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Unowned = new();

    private static ConcurrentQueue<Action> Pending => GameRuntime.Current?.Deliveries ?? Unowned;

    /// <summary>How many posted actions wait for the next frame.</summary>
    public static int PendingCount => Pending.Count + (GameRuntime.Current is null ? 0 : Unowned.Count);

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions posted before this call, in the order they were posted (actions they post wait for the next
    /// call). An action that throws is logged and the others still run. Returns how many ran.
    /// </summary>
    public static int RunPending()
    {
        int ran = GameRuntime.Current is { } runtime ? Run(runtime.Deliveries) : 0;
        return ran + Run(Unowned);
    }

    private static int Run(ConcurrentQueue<Action> pending)
    {
        int count = pending.Count;
        int ran = 0;
        while (ran < count && pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Exception in a main-thread delivery: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        return ran;
    }

    /// <summary>Drops everything waiting for this runtime (and what was posted outside any runtime); for tests.</summary>
    public static void Reset()
    {
        Pending.Clear();
        Unowned.Clear();
    }
}
