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

    public List<LevelObject> objects { get; set; } = [];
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
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelFile))]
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

    public static LevelFile Parse(Stream json)
    {
        var file = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelFile) ?? new LevelFile();
        file.levels.Sort((a, b) => a.level.CompareTo(b.level));
        return file;
    }

    public static LevelFile Parse(string json)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));
        return Parse(stream);
    }
}
