using System.Collections.Concurrent;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine;

/// <summary>
/// Scenes by name: each name is registered with the code that builds it, once for the whole process (runtimes side by
/// side share the table). Loading, quitting and the active scene are those of the runtime running on this thread.
/// </summary>
public static class Scenes
{
    private static readonly ConcurrentDictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => [.. Builders.Keys];

    /// <summary>Asks for the named scene to replace the active one at the end of this frame.</summary>
    public static void Load(string name)
    {
        if (Runtime.Current is null)
        {
            Log.Error($"Cannot load scene '{name}': no game is running.");
            return;
        }
        Runtime.Current.RequestLoad(name);
    }

    /// <summary>Asks the program to end after this frame (the saved progress and settings are written first).</summary>
    public static void Quit()
    {
        if (Runtime.Current is null)
        {
            Log.Error("Cannot quit: no game is running.");
            return;
        }
        Runtime.Current.RequestQuit();
    }

    /// <summary>The scene being played.</summary>
    public static Scene? Active => Runtime.Current?.ActiveScene;

    /// <summary>
    /// Builds what the player sees instead of a scene whose building failed: it gets the fresh scene, the failed
    /// scene's name and the reason. Without one, the failed scene runs with whatever was built before the failure.
    /// </summary>
    public static Action<Scene, string, string>? Fallback { get; set; }

    internal static Action<Scene>? BuilderOf(string name) => Builders.GetValueOrDefault(name);
}
