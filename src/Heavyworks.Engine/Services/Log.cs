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
/// The game's levelled log. Lines go to every registered sink (console, file, a test's memory).
/// Never pass a secret to it.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = [];
    private static ILogSink[] snapshot = [];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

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
        foreach (var sink in snapshot)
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
