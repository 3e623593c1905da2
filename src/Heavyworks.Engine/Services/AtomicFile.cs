using System.Globalization;

namespace Heavyworks.Engine.Services;

/// <summary>
/// Writing a small file so that a crash half-way leaves the previous file whole, and moving a damaged file out of
/// the way so that nothing overwrites it: the pieces shared by the game's saved files.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file <see cref="Write"/> fills before it renames it over <paramref name="path"/>.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file in the same folder, flushes it to the disk and renames it
    /// over <paramref name="path"/>; the folder is created when missing. <paramref name="afterTempWritten"/> runs
    /// between the write and the rename (tests fail the write there). Throws the disk's exceptions; the temporary
    /// file is removed when the write fails.
    /// </summary>
    public static void Write(string path, byte[] bytes, Action? afterTempWritten = null)
    {
        var temp = TempPathFor(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Down to the disk before the rename, so the new name never points at unwritten blocks.
                stream.Flush(flushToDisk: true);
            }
            afterTempWritten?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads a saved file and hands its bytes to <paramref name="parse"/>. A missing file reads as nothing. A file
    /// that cannot be read, or that <paramref name="parse"/> refuses by throwing <see cref="System.Text.Json.JsonException"/>,
    /// <see cref="FormatException"/>, <see cref="ArgumentException"/> or <see cref="InvalidOperationException"/>, is
    /// moved aside (<see cref="SetAside"/>) and <paramref name="forget"/> drops whatever the parse had taken in.
    /// </summary>
    public static void Load(string path, Action<byte[]> parse, Action forget)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            SetAside(path, $"it could not be read ({ex.Message})");
            return;
        }
        try
        {
            parse(bytes);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            forget();
            SetAside(path, ex.Message);
        }
    }

    /// <summary>
    /// Moves the damaged <paramref name="path"/> to "<c>&lt;file&gt;.damaged-&lt;UTC time&gt;</c>" and says so with a
    /// warning line naming <paramref name="reason"/>; when it cannot be moved, the warning says that instead.
    /// </summary>
    public static void SetAside(string path, string reason)
    {
        try
        {
            var target = AsideName(path);
            File.Move(path, target);
            Log.Warning($"Saved data in {path} was damaged ({reason}); moved it to {target} and started from defaults");
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            Log.Warning($"Saved data in {path} was damaged ({reason}) and could not be moved aside ({ex.Message}); started from defaults");
        }
    }

    /// <summary>A free name beside <paramref name="path"/> for a damaged copy: "<c>&lt;file&gt;.damaged-&lt;UTC time&gt;[-n]</c>".</summary>
    public static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
        return target;
    }

    /// <summary>The exceptions a read or write of a file throws when the disk, not the program, is at fault.</summary>
    public static bool IsDiskFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
        }
    }
}
