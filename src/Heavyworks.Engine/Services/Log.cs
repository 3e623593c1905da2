namespace Heavyworks.Engine.Services;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Receives every log line at or above the log's minimum level.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's levelled log. Lines go to every registered sink (console, file) and to the scoped sinks of the code
/// that writes them (<see cref="AddScopedSink"/>: a test's memory, which so sees only the lines of its own game).
/// Never pass a secret to it.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = [];
    private static ILogSink[] snapshot = [];

    // Sinks for one flow of control: the code that added one and what it goes on to run or start (its game's frames,
    // the tasks they start), not code running side by side.
    private static readonly AsyncLocal<ILogSink[]?> Scoped = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Sends the lines written by this code, and by what it goes on to run or start, to <paramref name="sink"/> too;
    /// lines written by code running side by side (another test's game) do not reach it.
    /// </summary>
    public static void AddScopedSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        Scoped.Value = [.. Scoped.Value ?? [], sink];
    }

    public static void RemoveScopedSink(ILogSink sink)
    {
        if (Scoped.Value is { } sinks)
        {
            Scoped.Value = [.. sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    public static void AddSink(ILogSink sink)
    {
        Sinks.Add(sink);
        snapshot = [.. Sinks];
    }

    public static void RemoveSink(ILogSink sink)
    {
        Sinks.Remove(sink);
        snapshot = [.. Sinks];
    }

    public static void ClearSinks()
    {
        Sinks.Clear();
        snapshot = [];
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        Send(snapshot, level, message);
        if (Scoped.Value is { } scoped)
        {
            Send(scoped, level, message);
        }
    }

    private static void Send(ILogSink[] sinks, LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                // A sink that cannot write (full disk, closed console) must not stop the game.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = $"[{LevelName(level)}] {message}";
        if (level == LogLevel.Error)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.WriteLine(line);
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Contains(string message) => Lines.Exists(l => l.Message == message);
}
