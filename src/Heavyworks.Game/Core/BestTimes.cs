using System.Globalization;
using System.Text.Json;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Core;

/// <summary>A level's best time: the seconds of play from set-up to the win, and when it was set (UTC).</summary>
public readonly record struct BestTime(float Seconds, DateTime DateUtc);

/// <summary>What a win did to the records: its time, the best time before it (none on a first win) and whether it is the new best.</summary>
public readonly record struct WinRecord(int Level, float Seconds, BestTime? PreviousBest, bool IsNewBest)
{
    /// <summary>The best time after this win.</summary>
    public float BestSeconds => IsNewBest || PreviousBest is null ? Seconds : PreviousBest.Value.Seconds;
}

/// <summary>
/// The player's best time on each level, kept in "records.json" in the data folder beside the progress (the progress
/// keys are not touched). A faster win replaces a level's best time and is written at once, atomically like the
/// progress store; an equal or slower one changes nothing. A damaged file is moved aside with a warning and the game
/// starts with no records; a file that cannot be written gives an error line and the times stay in memory.
/// </summary>
/// <remarks>
/// File shape: <c>{"version":1,"levels":{"3":{"seconds":142.5,"date":"2026-12-26T02:08:31Z"}}}</c>.
/// </remarks>
public sealed class BestTimes
{
    public const string DefaultFileName = "records.json";

    private const int FormatVersion = 1;
    private static readonly ProcessWide<BestTimes> DefaultRecords = new(() => Open(Path.Combine(DataPaths.DataFolder, DefaultFileName)));

    private readonly Dictionary<int, BestTime> best = [];

    private BestTimes(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>The process-wide records in <see cref="DataPaths.DataFolder"/>, opened on first use.</summary>
    public static BestTimes Default => DefaultRecords.Value;

    public string FilePath { get; }

    /// <summary>Called between writing the temporary file and renaming it; tests fail the write here.</summary>
    internal Action? AfterTempWritten { get; set; }

    /// <summary>Opens the records kept in <paramref name="filePath"/>; a missing file gives none. Never throws for the file.</summary>
    public static BestTimes Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var records = new BestTimes(Path.GetFullPath(filePath));
        records.Load();
        return records;
    }

    /// <summary>Forgets the process-wide records; for tests.</summary>
    internal static void ResetDefault() => DefaultRecords.Reset();

    /// <summary>The best time of <paramref name="level"/>, or null before its first win.</summary>
    public BestTime? Get(int level) => best.TryGetValue(level, out var t) ? t : null;

    /// <summary>
    /// Records a win of <paramref name="level"/> in <paramref name="seconds"/>: it becomes the best time when there
    /// was none or it is faster, and the file is written then. A time that is not a positive number is not recorded.
    /// </summary>
    public WinRecord Record(int level, float seconds, DateTime whenUtc)
    {
        var previous = Get(level);
        bool usable = level > 0 && float.IsFinite(seconds) && seconds > 0f;
        bool isNew = usable && (previous is null || seconds < previous.Value.Seconds);
        if (isNew)
        {
            best[level] = new BestTime(seconds, whenUtc.ToUniversalTime());
            Save();
        }
        return new WinRecord(level, seconds, previous, isNew);
    }

    /// <summary>A time as the game shows it: minutes, seconds and tenths ("2:05.3"), tenths cut, never rounded up.</summary>
    public static string Format(float seconds)
    {
        long tenths = float.IsFinite(seconds) && seconds > 0f ? (long)Math.Floor(seconds * 10.0 + 1e-6) : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>
    /// Stars for a win in <paramref name="seconds"/> by the level's limits (seconds for three, two and one star, in
    /// rising order): as many stars as limits the time is within, and never fewer than one, since a win always earns
    /// one. No limits give one star.
    /// </summary>
    public static int Stars(float seconds, IReadOnlyList<float>? limits)
    {
        int within = 0;
        if (limits is not null)
        {
            for (int i = 0; i < limits.Count && i < 3; i++)
            {
                if (seconds <= limits[i])
                {
                    within++;
                }
            }
        }
        return Math.Max(1, within);
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(FilePath, Serialize(), AfterTempWritten);
        }
        catch (Exception ex) when (AtomicFile.IsDiskFailure(ex))
        {
            Log.Error($"Could not save {FilePath}: {ex.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("levels");
            foreach (var level in best.Keys.Order())
            {
                var t = best[level];
                w.WriteStartObject(level.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("seconds", t.Seconds);
                w.WriteString("date", t.DateUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load() => AtomicFile.Load(FilePath, Parse, best.Clear);

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file has no \"levels\" object");
        }
        foreach (var entry in levels.EnumerateObject())
        {
            if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level <= 0)
            {
                throw new FormatException($"\"{entry.Name}\" is not a level number");
            }
            var v = entry.Value;
            if (v.ValueKind != JsonValueKind.Object
                || !v.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number
                || !s.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds <= 0f
                || !v.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            {
                throw new FormatException($"the record of level {level} is not a time with a date");
            }
            best[level] = new BestTime(seconds, date);
        }
    }
}
