using System.Globalization;
using System.Text.Json;

namespace Heavyworks.Engine.Services;

/// <summary>
/// A small persistent store of integers, floats and strings under string keys, kept in one JSON file.
/// Values live in memory; <see cref="Flush"/> writes them to disk atomically (a temporary file in the
/// same folder, flushed to the disk, then renamed over the old file), so a crash half-way leaves the
/// previous file whole. A file that cannot be read as a whole is moved aside and the store starts empty
/// with a warning line; a file of which only some values cannot be read keeps every value that reads well:
/// a copy of it is set aside, the warning names the keys left out, and the readable values are written back.
/// A file or folder that cannot be written gives an error line and the values stay in memory.
/// Each key holds one value of one kind: setting a key replaces whatever it held, and reading it as
/// another kind gives the default.
/// </summary>
/// <remarks>
/// File shape: <c>{"version":1,"ints":{"k":1},"floats":{"k":0.5},"strings":{"k":"v"}}</c>.
/// Floats that JSON cannot hold as numbers (NaN, ±Infinity) are written as the strings "NaN",
/// "Infinity" and "-Infinity".
/// </remarks>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "progress.json";

    private const int FormatVersion = 1;
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly ProcessWide<KeyValueStore> DefaultStore = new(() => Open(Path.Combine(DataPaths.DataFolder, DefaultFileName)));

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;

    private KeyValueStore(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>
    /// The process-wide store, "progress.json" in <see cref="DataPaths.DataFolder"/>, opened on first use
    /// (so set <see cref="DataPaths.Override"/> before anything reads it).
    /// </summary>
    public static KeyValueStore Default => DefaultStore.Value;

    /// <summary>The file this store reads and writes (absolute).</summary>
    public string FilePath { get; }

    /// <summary>The temporary file a flush writes before it renames it over <see cref="FilePath"/>.</summary>
    public string TempFilePath => AtomicFile.TempPathFor(FilePath);

    /// <summary>Called between writing the temporary file and renaming it; tests fail the write here.</summary>
    internal Action? AfterTempWritten { get; set; }

    /// <summary>True while some change has not been written by a successful <see cref="Flush"/>.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>. A missing file gives an empty store; a damaged
    /// one is moved aside (to "<c>&lt;file&gt;.damaged-&lt;UTC time&gt;</c>") with a warning line and
    /// the store starts empty. Never throws for the file's content or for the disk.
    /// </summary>
    public static KeyValueStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var store = new KeyValueStore(Path.GetFullPath(filePath));
        store.Load();
        return store;
    }

    /// <summary>Forgets the process-wide store (unsaved changes included); for tests.</summary>
    public static void ResetDefault() => DefaultStore.Reset();

    /// <summary>The keys held now, in ordinal order (a copy).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = entries.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Int ? e.Int : defaultValue;
        }
    }

    /// <summary>True, with the value, when <paramref name="key"/> holds an integer.</summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool found = entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Int;
            value = found ? e.Int : 0;
            return found;
        }
    }

    /// <summary>True, with the value, when <paramref name="key"/> holds a string.</summary>
    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool found = entries.TryGetValue(key, out var e) && e.Kind == EntryKind.String;
            value = found ? e.String! : "";
            return found;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) && e.Kind == EntryKind.String ? e.String! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, 0, value, null));

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(EntryKind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key))
            {
                dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0)
            {
                entries.Clear();
                dirty = true;
            }
        }
    }

    /// <summary>Why the last <see cref="Flush"/> could not write the file; null after a flush that succeeded.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>
    /// Writes the values to disk if anything changed since the last successful write. Returns true when
    /// the file on disk holds the current values; false, with an error line, when it could not be
    /// written (the values stay in memory and a later flush tries again).
    /// </summary>
    public bool Flush()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty)
            {
                return true;
            }
            bytes = Serialize();
            // Cleared now and set again on failure, so a change made while the file is written still counts.
            dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes, AfterTempWritten);
            lock (gate)
            {
                LastFailure = null;
            }
            return true;
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            lock (gate)
            {
                dirty = true;
                LastFailure = ex.Message;
            }
            Log.Error($"Could not save {FilePath}: {ex.Message}");
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.SameAs(entry))
            {
                return;
            }
            entries[key] = entry;
            dirty = true;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            AtomicFile.SetAside(FilePath, $"it could not be read ({ex.Message})");
            return;
        }

        var unreadable = new List<string>();
        try
        {
            Parse(bytes, unreadable);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            entries.Clear();
            AtomicFile.SetAside(FilePath, ex.Message);
            return;
        }
        if (unreadable.Count > 0)
        {
            KeepReadableValues(unreadable);
        }
    }

    /// <summary>
    /// Some values of the file could not be read: a copy of the file as it was is set aside, and the values that
    /// did read are written back in its place, so that they are on the disk whatever happens next.
    /// </summary>
    private void KeepReadableValues(List<string> unreadable)
    {
        var reason = string.Join("; ", unreadable);
        var target = AtomicFile.AsideName(FilePath);
        string kept;
        try
        {
            File.Copy(FilePath, target);
            kept = $"a copy of the file is in {target}";
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            kept = $"no copy of the file could be set aside ({ex.Message})";
        }
        Log.Warning($"Saved data in {FilePath} had values that could not be read ({reason}); they were left out, the other values kept, and {kept}");
        dirty = true;
        Flush();
    }

    private void Parse(byte[] bytes, List<string> unreadable)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntsSection or FloatsSection or StringsSection))
            {
                // "version" and anything a later game adds: not ours to interpret.
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                unreadable.Add($"\"{section.Name}\" is not an object");
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                if (Read(section.Name, p) is { } entry)
                {
                    entries[p.Name] = entry;
                }
                else
                {
                    unreadable.Add($"\"{p.Name}\" is not {KindName(section.Name)}");
                }
            }
        }
    }

    private static string KindName(string section) => section switch
    {
        IntsSection => "an integer",
        FloatsSection => "a float",
        _ => "a string",
    };

    /// <summary>One value of a section, or null when it is not of the section's kind.</summary>
    private static Entry? Read(string section, JsonProperty p)
    {
        switch (section)
        {
            case IntsSection:
                return p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)
                    ? new Entry(EntryKind.Int, i, 0f, null)
                    : null;
            case FloatsSection:
                return ReadFloat(p) is { } f ? new Entry(EntryKind.Float, 0, f, null) : null;
            default:
                return p.Value.ValueKind == JsonValueKind.String ? new Entry(EntryKind.String, 0, 0f, p.Value.GetString()!) : null;
        }
    }

    private static float? ReadFloat(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return f;
        }
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            switch (p.Value.GetString())
            {
                case "NaN":
                    return float.NaN;
                case "Infinity":
                    return float.PositiveInfinity;
                case "-Infinity":
                    return float.NegativeInfinity;
            }
        }
        return null;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            var keys = entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);

            w.WriteStartObject(IntsSection);
            foreach (var k in keys)
            {
                if (entries[k] is { Kind: EntryKind.Int } e)
                {
                    w.WriteNumber(k, e.Int);
                }
            }
            w.WriteEndObject();

            w.WriteStartObject(FloatsSection);
            foreach (var k in keys)
            {
                if (entries[k] is { Kind: EntryKind.Float } e)
                {
                    if (float.IsFinite(e.Float))
                    {
                        w.WriteNumber(k, e.Float);
                    }
                    else
                    {
                        w.WriteString(k, e.Float.ToString(CultureInfo.InvariantCulture));
                    }
                }
            }
            w.WriteEndObject();

            w.WriteStartObject(StringsSection);
            foreach (var k in keys)
            {
                if (entries[k] is { Kind: EntryKind.String } e)
                {
                    w.WriteString(k, e.String);
                }
            }
            w.WriteEndObject();

            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static bool IsDiskFailure(Exception ex) => AtomicFile.IsDiskFailure(ex);

    private enum EntryKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(EntryKind Kind, int Int, float Float, string? String)
    {
        // Bitwise float comparison, so NaN equals NaN and 0 differs from -0.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && String == other.String
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
