using System.Text.Json;
using System.Text.Json.Serialization;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Content.Levels;

/// <summary>The mission texts (one per level) and tutorial texts (numbered from 0), each a list of slides.</summary>
public sealed class LevelTextFile
{
    public List<string[]> missions { get; set; } = [];
    public List<string[]> tutorials { get; set; } = [];

    public TextList[] MissionTexts => missions.Select(s => new TextList(s)).ToArray();

    public TextList[] TutorialTexts => tutorials.Select(s => new TextList(s)).ToArray();
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelTextFile))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class LevelTextJsonContext : JsonSerializerContext;

/// <summary>The level texts, read once from data/texts.json next to the game.</summary>
public static class LevelTexts
{
    public const string FileName = "texts.json";

    private static LevelTextFile? current;

    public static LevelTextFile Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "data", FileName));

    public static LevelTextFile Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Parse(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Level texts not read from {path}: {e.Message}");
            return new LevelTextFile();
        }
    }

    /// <summary>
    /// Reads the texts. Each text is read on its own: one that is null or not a list of slides is refused with a
    /// warning naming its level (or tutorial) and becomes a text without slides; null slides are left out. Throws
    /// <see cref="JsonException"/> only when the text is not JSON at all.
    /// </summary>
    public static LevelTextFile Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        return new LevelTextFile
        {
            missions = Texts(root, "missions", i => $"the mission text of level {i + 1}"),
            tutorials = Texts(root, "tutorials", i => $"tutorial text {i}"),
        };
    }

    public static LevelTextFile Parse(string json)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));
        return Parse(stream);
    }

    private static List<string[]> Texts(JsonElement root, string name, Func<int, string> which)
    {
        var texts = new List<string[]>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Log.Warning($"{FileName}: \"{name}\" is missing or not a list; there are none.");
            return texts;
        }
        foreach (var element in list.EnumerateArray())
        {
            string[]? slides = null;
            string? fault = null;
            try
            {
                slides = element.Deserialize(LevelTextJsonContext.Default.StringArray);
                fault = slides is null ? "it is null" : Array.IndexOf(slides, null) >= 0 ? "a slide is null" : null;
            }
            catch (JsonException e)
            {
                fault = $"it is not a list of slides ({e.Message})";
            }
            if (fault is not null)
            {
                Log.Warning($"{FileName}: {which(texts.Count)} refused: {fault}; {(slides is null ? "it shows no slides" : "that slide is left out")}.");
            }
            texts.Add(slides?.Where(t => t is not null).ToArray() ?? []);
        }
        return texts;
    }
}
