using System.Text.Json;
using System.Text.Json.Serialization;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.UI;

/// <summary>
/// The interface's words, read once from data/ui_texts.json next to the game. A missing word shows as its key, with a
/// warning in the log, so a gap is visible rather than blank.
/// </summary>
public static class UiTexts
{
    public const string FileName = "ui_texts.json";

    private static Dictionary<string, string>? words;

    public static string Get(string key)
    {
        words ??= Load(Path.Combine(AppContext.BaseDirectory, "data", FileName));
        if (words.TryGetValue(key, out var text))
        {
            return text;
        }
        Log.Warning($"No interface text for '{key}' in {FileName}.");
        return key;
    }

    internal static Dictionary<string, string> Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize(stream, UiTextsJsonContext.Default.DictionaryStringString) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Interface texts not read from {path}: {e.Message}");
            return [];
        }
    }
}

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class UiTextsJsonContext : JsonSerializerContext;
