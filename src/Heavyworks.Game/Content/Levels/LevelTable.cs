using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content.City;

namespace Heavyworks.Game.Content.Levels;

/// <summary>
/// Where something stands: a named anchor of the town, moved by <see cref="offset"/> along the anchor's own axes and
/// turned by <see cref="heading"/>; or, without an anchor, a world <see cref="position"/> facing <see cref="heading"/>.
/// </summary>
public sealed class LevelPlace
{
    public string? anchor { get; set; }
    public float[]? position { get; set; }
    public float[]? offset { get; set; }
    public float heading { get; set; }

    /// <summary>The world pose in <paramref name="layout"/>, and the anchor's size (zero without an anchor).</summary>
    public (Vector3 Position, float Heading, Vector3 Size) Resolve(CityLayout layout)
    {
        var local = Vec(offset);
        if (anchor is null)
        {
            return (Vec(position) + local, heading, Vector3.Zero);
        }
        if (!layout.TryGetAnchor(anchor, out var a))
        {
            Log.Warning($"The level table names an anchor \"{anchor}\" that the town does not have; the origin is used.");
            return (local, heading, Vector3.Zero);
        }
        var world = a.Position + Vector3.Transform(local, a.Rotation);
        return (world, ((a.Heading + heading) % 360f + 360f) % 360f, a.Size);
    }

    internal static Vector3 Vec(float[]? v) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
}

/// <summary>One prop, zone, trigger or marker of a level's objects, built by the builder of its <see cref="kind"/>.</summary>
public sealed class LevelObject
{
    /// <summary>What to build: see <see cref="LevelBuilder"/> for the kinds.</summary>
    public string kind { get; set; } = "";

    /// <summary>Object name; the kind when not given.</summary>
    public string? name { get; set; }

    public LevelPlace at { get; set; } = new();

    /// <summary>Size of a zone (x, y, z), along its own axes; the anchor's size when not given.</summary>
    public float[]? size { get; set; }

    /// <summary>A tag the kind uses: the item tag of a delivery zone, the shape of cargo.</summary>
    public string? tag { get; set; }

    /// <summary>A number the kind uses: the concrete's goal height, a crash speed.</summary>
    public float value { get; set; }

    /// <summary>The finished look of a placement: "Concrete", "Skip" or "Steel".</summary>
    public string? look { get; set; }

    /// <summary>Where a level's film camera stands (kind "Film").</summary>
    public LevelPlace? camera { get; set; }
}

/// <summary>One level: its machine, start pose, target and objects; machines that stand by in the level.</summary>
public sealed class LevelEntry
{
    public int level { get; set; }

    /// <summary>"Excavator", "Truck", "Crane" or "ConcreteMixer".</summary>
    public string machine { get; set; } = "Excavator";

    public LevelPlace start { get; set; } = new();

    /// <summary>The progress count that wins the level.</summary>
    public int target { get; set; } = 1;

    /// <summary>Other machines standing in the level, by machine name; the machines not named are switched off.</summary>
    public Dictionary<string, LevelPlace> parked { get; set; } = [];

    /// <summary>The pieces on the truck's bed, front to back, "Ground" or "Garbage".</summary>
    public string[] truckLoad { get; set; } = [];

    /// <summary>The truck's bed pieces are all shown from the start (the truck comes loaded).</summary>
    public bool truckLoaded { get; set; }

    /// <summary>How many police cars may be out at once when the level starts the police.</summary>
    public int police { get; set; } = 1;

    public List<LevelObject> objects { get; set; } = [];

    /// <summary>
    /// Time limits in seconds for three, two and one star, rising (up to three); a win always earns one star. None:
    /// every win earns one star.
    /// </summary>
    public float[]? stars { get; set; }

    /// <summary>Why the level cannot be played (a damaged entry in the level file), or null when it can.</summary>
    [JsonIgnore]
    public string? Refused { get; set; }
}

/// <summary>Cargo staged on the cargo platform: its pieces, each a pick-up marker with the cargo lying on it.</summary>
public sealed class CargoEntry
{
    /// <summary>"Pile", "Panel", "Floor" or "PanelVertical".</summary>
    public string shape { get; set; } = "Pile";

    /// <summary>Where each piece lies, in the platform's frame.</summary>
    public List<float[]> pieces { get; set; } = [];

    /// <summary>Collision speed (m/s) above which a carried piece crashes.</summary>
    public float crashSpeed { get; set; } = 6f;
}

/// <summary>The level file: the levels in order and the four cargo sets.</summary>
public sealed class LevelFile
{
    public List<LevelEntry> levels { get; set; } = [];

    /// <summary>"piles", "panels", "roof", "garbage".</summary>
    public Dictionary<string, CargoEntry> cargo { get; set; } = [];

    /// <summary>The cargo platform, where staged cargo is put.</summary>
    public LevelPlace platform { get; set; } = new();

    /// <summary>The diggable terrain and where it lies.</summary>
    public LevelPlace terrain { get; set; } = new();

    /// <summary>The concrete-casting film: where the mixer is put and where the film camera stands.</summary>
    public LevelPlace filmPlayer { get; set; } = new();
    public LevelPlace filmCamera { get; set; } = new();

    /// <summary>
    /// The police cars each level number may have out (index 0, before the first level, and a refused level allow
    /// one), as the police manager reads them.
    /// </summary>
    public int[] PoliceCarsPerLevel()
    {
        var cars = new int[levels.Count + 1];
        cars[0] = 1;
        for (int i = 0; i < levels.Count; i++)
        {
            cars[i + 1] = levels[i].Refused is null ? levels[i].police : 1;
        }
        return cars;
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(LevelEntry))]
[JsonSerializable(typeof(LevelPlace))]
[JsonSerializable(typeof(Dictionary<string, CargoEntry>))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;

/// <summary>The levels of the game, read once from data/levels.json next to the game.</summary>
public static class LevelTable
{
    public const string FileName = "levels.json";

    private static LevelFile? current;

    /// <summary>The game's level file; an unreadable file gives no levels, with a warning in the log.</summary>
    public static LevelFile Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "data", FileName));

    public static LevelFile Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Parse(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Levels not read from {path}: {e.Message}");
            return new LevelFile();
        }
    }

    /// <summary>
    /// Reads a level file. Each level is read on its own, so a damaged level (a value of the wrong kind, a null where
    /// the game needs something) is refused with a warning naming the level and the field, and the other levels
    /// still play; a refused level keeps its place in the table with <see cref="LevelEntry.Refused"/> saying why.
    /// Throws <see cref="JsonException"/> only when the text is not JSON at all.
    /// </summary>
    public static LevelFile Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var file = new LevelFile();
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{FileName}: the file is not a JSON object; there are no levels.");
            return file;
        }
        var ctx = LevelJsonContext.Default;
        file.platform = Part(root, "platform", ctx.LevelPlace) ?? file.platform;
        file.terrain = Part(root, "terrain", ctx.LevelPlace) ?? file.terrain;
        file.filmPlayer = Part(root, "filmPlayer", ctx.LevelPlace) ?? file.filmPlayer;
        file.filmCamera = Part(root, "filmCamera", ctx.LevelPlace) ?? file.filmCamera;
        file.cargo = Part(root, "cargo", ctx.DictionaryStringCargoEntry) ?? file.cargo;
        foreach (var (key, set) in file.cargo.ToArray())
        {
            if (CargoFault(set) is { } fault)
            {
                Log.Warning($"{FileName}: cargo set \"{key}\" refused: {fault}.");
                file.cargo.Remove(key);
            }
        }

        var entries = new List<LevelEntry>();
        if (root.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
        {
            int position = 0;
            foreach (var element in levels.EnumerateArray())
            {
                position++;
                if (ReadEntry(element, position) is { } entry)
                {
                    entries.Add(entry);
                }
            }
        }
        else
        {
            Log.Warning($"{FileName}: \"levels\" is missing or not a list; there are no levels.");
        }
        entries.Sort((a, b) => a.level.CompareTo(b.level));
        // The game finds level n at place n - 1: a level whose entry is missing keeps its place, refused.
        for (int n = 1; n <= entries.Count; n++)
        {
            if (entries[n - 1].level > n)
            {
                var gap = new LevelEntry { level = n, Refused = "its entry is missing or unreadable" };
                Log.Warning($"{FileName}: level {n} refused: {gap.Refused}.");
                entries.Insert(n - 1, gap);
            }
        }
        file.levels = entries;
        return file;
    }

    /// <summary>One part of the file; null (with a warning) when it is missing, null or cannot be read.</summary>
    private static T? Part<T>(JsonElement root, string name, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        where T : class
    {
        if (!root.TryGetProperty(name, out var element))
        {
            return null;
        }
        try
        {
            var value = element.Deserialize(type);
            if (value is null)
            {
                Log.Warning($"{FileName}: \"{name}\" is null; the default is used.");
            }
            return value;
        }
        catch (JsonException e)
        {
            Log.Warning($"{FileName}: \"{name}\" refused ({e.Message}); the default is used.");
            return null;
        }
    }

    /// <summary>One entry of "levels": read, checked, and refused with its reason when damaged.</summary>
    private static LevelEntry? ReadEntry(JsonElement element, int position)
    {
        int number = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("level", out var n)
            && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out int v) ? v : 0;
        string which = number > 0 ? $"level {number}" : $"entry {position} of \"levels\"";
        LevelEntry? entry;
        string? fault;
        try
        {
            entry = element.Deserialize(LevelJsonContext.Default.LevelEntry);
            fault = entry is null ? "the entry is null" : EntryFault(entry);
        }
        catch (JsonException e)
        {
            entry = null;
            fault = $"{e.Path?.TrimStart('$', '.')} cannot be read ({e.Message})";
        }
        if (fault is null)
        {
            if (StarsFault(entry!.stars) is { } starFault)
            {
                Log.Warning($"{FileName}: {which}: \"stars\" ignored: {starFault}.");
                entry.stars = null;
            }
            return entry;
        }
        if (number <= 0)
        {
            Log.Warning($"{FileName}: {which} refused: {fault}; it is left out.");
            return null;
        }
        Log.Warning($"{FileName}: {which} refused: {fault}.");
        return new LevelEntry { level = number, Refused = fault };
    }

    /// <summary>What in a read level the game cannot use, naming the field; null when it is sound.</summary>
    internal static string? EntryFault(LevelEntry e)
    {
        if (e.machine is null)
        {
            return "\"machine\" is null";
        }
        if (e.start is null)
        {
            return "\"start\" is null";
        }
        if (e.objects is null)
        {
            return "\"objects\" is null";
        }
        for (int i = 0; i < e.objects.Count; i++)
        {
            var o = e.objects[i];
            string? field = o is null ? "" : o.kind is null ? ".kind" : o.at is null ? ".at" : null;
            if (field is not null)
            {
                return $"\"objects[{i}]{field}\" is null";
            }
        }
        if (e.parked is null)
        {
            return "\"parked\" is null";
        }
        foreach (var (machine, place) in e.parked)
        {
            if (place is null)
            {
                return $"\"parked.{machine}\" is null";
            }
        }
        if (e.truckLoad is null)
        {
            return "\"truckLoad\" is null";
        }
        int piece = Array.IndexOf(e.truckLoad, null);
        return piece >= 0 ? $"\"truckLoad[{piece}]\" is null" : null;
    }

    /// <summary>What makes star limits unusable: more than three, not positive, or not rising; null when sound.</summary>
    private static string? StarsFault(float[]? limits)
    {
        if (limits is null)
        {
            return null;
        }
        if (limits.Length > 3)
        {
            return "more than three limits";
        }
        for (int i = 0; i < limits.Length; i++)
        {
            if (!float.IsFinite(limits[i]) || limits[i] <= 0f || (i > 0 && limits[i] <= limits[i - 1]))
            {
                return "the limits must be positive seconds, rising";
            }
        }
        return null;
    }

    private static string? CargoFault(CargoEntry? set)
    {
        if (set is null)
        {
            return "it is null";
        }
        if (set.shape is null)
        {
            return "\"shape\" is null";
        }
        if (set.pieces is null)
        {
            return "\"pieces\" is null";
        }
        int piece = set.pieces.IndexOf(null!);
        return piece >= 0 ? $"\"pieces[{piece}]\" is null" : null;
    }

    public static LevelFile Parse(string json)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));
        return Parse(stream);
    }
}
