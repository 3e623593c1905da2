using System.Collections.Concurrent;
using System.Collections.Immutable;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine;

/// <summary>
/// Scenes by name: each name is registered with the code that builds it, once for the whole process (runtimes side by
/// side share the table). Loading, quitting and the active scene are those of the current runtime.
/// </summary>
public static class Scenes
{
    private static readonly ConcurrentDictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

    // Builders put in place of registered ones by one flow of control (a test's variant of a scene) and seen by it and
    // what it goes on to run or start, its game included, not by games side by side.
    private static readonly AsyncLocal<ImmutableDictionary<string, Action<Scene>>?> Overrides = new();

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = build;
    }

    /// <summary>
    /// Builds the named scene with <paramref name="build"/> instead of its registered builder, for this code and what
    /// it goes on to run or start only (its game's scene loads included); games run side by side keep the registered one.
    /// </summary>
    public static void Override(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Overrides.Value = (Overrides.Value ?? ImmutableDictionary.Create<string, Action<Scene>>(StringComparer.Ordinal)).SetItem(name, build);
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name) || (Overrides.Value?.ContainsKey(name) ?? false);

    public static IReadOnlyCollection<string> Names => [.. Builders.Keys.Union(Overrides.Value?.Keys ?? [], StringComparer.Ordinal)];

    /// <summary>Asks for the named scene to replace the active one at the end of this frame.</summary>
    public static void Load(string name)
    {
        if (GameRuntime.Current is null)
        {
            Log.Error($"Cannot load scene '{name}': no game is running.");
            return;
        }
        GameRuntime.Current.RequestLoad(name);
    }

    /// <summary>Asks the program to end after this frame (the saved progress and settings are written first).</summary>
    public static void Quit()
    {
        if (GameRuntime.Current is null)
        {
            Log.Error("Cannot quit: no game is running.");
            return;
        }
        GameRuntime.Current.RequestQuit();
    }

    /// <summary>The scene being played.</summary>
    public static Scene? Active => GameRuntime.Current?.ActiveScene;

    /// <summary>
    /// Builds what the player sees instead of a scene whose building failed: it gets the fresh scene, the failed
    /// scene's name and the reason. Without one, the failed scene runs with whatever was built before the failure.
    /// </summary>
    public static Action<Scene, string, string>? Fallback { get; set; }

    internal static Action<Scene>? BuilderOf(string name) =>
        Overrides.Value?.GetValueOrDefault(name) ?? Builders.GetValueOrDefault(name);
}
