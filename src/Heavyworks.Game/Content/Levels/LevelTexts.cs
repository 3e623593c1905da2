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
            return JsonSerializer.Deserialize(stream, LevelTextJsonContext.Default.LevelTextFile) ?? new LevelTextFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Level texts not read from {path}: {e.Message}");
            return new LevelTextFile();
        }
    }
}
