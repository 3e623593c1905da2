using System.Globalization;
using System.Text.Json;

namespace Heavyworks.Engine.Services;

/// <summary>
/// A small persistent store of integers, floats and strings under string keys, kept in one JSON file.
/// Values live in memory; <see cref="Flush"/> writes them to disk atomically (a temporary file in the
/// same folder, flushed to the disk, then renamed over the old file), so a crash half-way leaves the
/// previous file whole. A damaged file is moved aside and the store starts empty with a warning line;
/// a file or folder that cannot be written gives an error line and the values stay in memory.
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
    internal static void ResetDefault() => DefaultStore.Reset();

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
            return true;
        }
        catch (Exception ex) when (IsDiskFailure(ex))
        {
            lock (gate)
            {
                dirty = true;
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

    private void Load() => AtomicFile.Load(FilePath, Parse, entries.Clear);

    private void Parse(byte[] bytes)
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
            switch (section.Name)
            {
                case IntsSection:
                    foreach (var p in Members(section))
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var i))
                        {
                            throw new FormatException($"\"{p.Name}\" is not an integer");
                        }
                        entries[p.Name] = new Entry(EntryKind.Int, i, 0f, null);
                    }
                    break;
                case FloatsSection:
                    foreach (var p in Members(section))
                    {
                        entries[p.Name] = new Entry(EntryKind.Float, 0, ReadFloat(p), null);
                    }
                    break;
                case StringsSection:
                    foreach (var p in Members(section))
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                        {
                            throw new FormatException($"\"{p.Name}\" is not a string");
                        }
                        entries[p.Name] = new Entry(EntryKind.String, 0, 0f, p.Value.GetString()!);
                    }
                    break;
                default:
                    // "version" and anything a later game adds: not ours to interpret.
                    break;
            }
        }
    }

    private static JsonElement.ObjectEnumerator Members(JsonProperty section) =>
        section.Value.ValueKind == JsonValueKind.Object
            ? section.Value.EnumerateObject()
            : throw new FormatException($"\"{section.Name}\" is not an object");

    private static float ReadFloat(JsonProperty p)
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
        throw new FormatException($"\"{p.Name}\" is not a float");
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
