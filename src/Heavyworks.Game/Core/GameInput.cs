using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Core;

/// <summary>The player's binding table (from the user settings when the program loaded them), installed per scene.</summary>
public static class GameInput
{
    private static InputBindings? fallback;

    /// <summary>The user settings the desktop program loaded; tests leave it unset and get the default table.</summary>
    public static UserSettings? Settings { get; set; }

    /// <summary>The table; while a full-screen ad shows it is suspended, so that only the ad's own controls act.</summary>
    public static InputBindings Bindings
    {
        get
        {
            var bindings = Settings?.Bindings ?? (fallback ??= GameBindings.CreateDefaults());
            bindings.SuspendedWhile ??= FullScreenAdShows;
            return bindings;
        }
    }

    private static bool FullScreenAdShows() => QXAdsManager.Instance is { IsShowingFullScreenAd: true };

    /// <summary>Installs the binding table in a scene, so its axes feed the virtual axes from the scene's first frame.</summary>
    public static InputBindings Install(Scene scene)
    {
        var bindings = Bindings;
        InputBindingsSystem.Install(scene, bindings);
        return bindings;
    }

    /// <summary>Starts again from the default table (tests).</summary>
    internal static void Reset()
    {
        Settings = null;
        fallback = null;
    }
}
