using System.Globalization;
using System.Text;

namespace Heavyworks.Engine.Services;

/// <summary>
/// Appends log lines, each with its UTC time and level, to "heavyworks.log" in the state folder.
/// The file is opened once and every line is flushed as it is written, so a crash loses nothing.
/// A file that cannot be opened makes this sink do nothing (the console still has the lines).
/// The file is kept from growing without end: past <see cref="MaxFileBytes"/> it is renamed to
/// "heavyworks.log.old" (replacing the previous one) and a new file is started.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "heavyworks.log";

    /// <summary>Size at which the file is set aside and a fresh one started.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly long maxBytes;
    private StreamWriter? writer;
    private bool disposed;
    private bool cannotSetAside;

    /// <summary>Opens "heavyworks.log" in <see cref="DataPaths.StateFolder"/>.</summary>
    public FileLogSink()
        : this(Path.Combine(DataPaths.StateFolder, FileName))
    {
    }

    /// <summary>Opens (creating it and its folder if needed) the log file at <paramref name="filePath"/>.</summary>
    public FileLogSink(string filePath)
        : this(filePath, MaxFileBytes)
    {
    }

    internal FileLogSink(string filePath, long maxBytes)
    {
        FilePath = Path.GetFullPath(filePath);
        this.maxBytes = maxBytes;
        writer = OpenWriter();
    }

    public string FilePath { get; }

    /// <summary>The file the previous lines were moved to when the log grew too large.</summary>
    public string OldFilePath => FilePath + ".old";

    /// <summary>False when the file could not be opened; the sink then drops every line.</summary>
    public bool IsOpen
    {
        get
        {
            lock (gate)
            {
                return writer != null;
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        var line = FormatLine(DateTime.UtcNow, level, message);
        lock (gate)
        {
            if (writer == null)
            {
                return;
            }
            try
            {
                if (!cannotSetAside && writer.BaseStream.Length >= maxBytes)
                {
                    Close(writer);
                    writer = OpenWriter();
                    if (writer == null)
                    {
                        return;
                    }
                    // The old file could not be renamed: keep appending instead of retrying on every line.
                    cannotSetAside = writer.BaseStream.Length >= maxBytes;
                }
                writer.Write(line);
            }
            catch (Exception ex) when (IsDiskFailure(ex))
            {
                // A full disk must not stop the game; the next line tries again.
            }
        }
    }

    /// <summary>Closes the file. Never throws: lines a full disk refused are dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            if (writer is not null)
            {
                Close(writer);
            }
            writer = null;
        }
    }

    /// <summary>
    /// Closes a writer whose last lines may still wait in its buffers. Its final flush can fail (a full disk); the
    /// file handle is released all the same and the failure is swallowed.
    /// </summary>
    private static void Close(StreamWriter w)
    {
        try
        {
            w.Dispose();
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            // The file stream releases its handle even when its last flush fails.
        }
    }

    /// <summary>
    /// "2026-01-31T12:00:00.000Z [warning] text". Line breaks inside the message become indented
    /// continuation lines, so one message can never pass for several.
    /// </summary>
    internal static string FormatLine(DateTime utc, LogLevel level, string message)
    {
        var text = message.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n')
            .Replace("\n", "\n    ", StringComparison.Ordinal);
        var stamp = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return $"{stamp} [{ConsoleLogSink.LevelName(level)}] {text}\n";
    }

    private StreamWriter? OpenWriter()
    {
        if (disposed)
        {
            return null;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            SetAsideIfFull();
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, Utf8NoBom) { AutoFlush = true };
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            return null;
        }
    }

    private void SetAsideIfFull()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length >= maxBytes)
            {
                File.Move(FilePath, OldFilePath, overwrite: true);
            }
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            // Keep appending to the big file rather than lose the log.
        }
    }

    private static bool IsDiskFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException
            or System.Security.SecurityException;
}
