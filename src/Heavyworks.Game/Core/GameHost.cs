using System.Numerics;
using System.Runtime.CompilerServices;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Core;

/// <summary>How the program asked the game to open: the views and states a start from the command line picks.</summary>
public sealed record GameOptions
{
    /// <summary>The game scene opens at night (lit windows, glowing lamps, a starry sky) instead of by day.</summary>
    public bool Night { get; init; }

    /// <summary>The game scene opens with the level's slides read and its machine being operated (not the truck).</summary>
    public bool Operate { get; init; }

    /// <summary>Where the game scene's camera looks when it opens, instead of over the building site: target, distance, pitch, heading.</summary>
    public (Vector3 Target, float Distance, float Pitch, float Yaw)? View { get; init; }

    /// <summary>The menu's panel to open on (one of <c>MenuBuilder.PanelNames</c>) instead of the title screen.</summary>
    public string? MenuPanel { get; init; }

    /// <summary>The machine the sandbox starts in.</summary>
    public VehicleType SandboxMachine { get; init; } = VehicleType.Excavator;

    /// <summary>Whether the sandbox starts driving or operating.</summary>
    public PlayerManager.PlayerState SandboxRegime { get; init; } = PlayerManager.PlayerState.Drive;
}

/// <summary>
/// What the program running the game hands it, one per runtime: the sound output, the options it was started with,
/// the player's settings, the monitor's size, and a way to apply window settings when the player changes them.
/// This one has no window (tests, benchmarks, and any runtime started without a host): silent unless given a
/// backend, settings from the data folder, nothing to apply; the desktop program's own applies them to its window.
/// <see cref="Of(GameRuntime)"/> finds the host of a runtime.
/// </summary>
public class GameHost : IRuntimeHost
{
    private static readonly ConditionalWeakTable<GameRuntime, GameHost> Standing = [];
    private UserSettings? settings;
    private InputBindings? defaults;

    public GameHost(IAudioBackend? audio = null, UserSettings? settings = null)
    {
        Audio = audio ?? new SilentAudioBackend();
        this.settings = settings;
    }

    public IAudioBackend Audio { get; }

    public GameOptions Options { get; set; } = new();

    /// <summary>The player's settings (bindings, sound, window), loaded on first use when the program gave none.</summary>
    public UserSettings Settings
    {
        get => settings ??= UserSettings.Load(GameBindings.CreateDefaults());
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once the player's settings were given or loaded.</summary>
    public bool HasSettings => settings is not null;

    /// <summary>The monitor's size in pixels, once the window is open; null when not known.</summary>
    public (int Width, int Height)? Monitor { get; set; }

    /// <summary>What the renderer found when the window opened affords: the graphics the player has not chosen take these.</summary>
    public GraphicsOptions DetectedGraphics { get; set; } = GraphicsOptions.GraphicsCard;

    /// <summary>The multisampling the window was opened with: a change takes effect at the next start.</summary>
    public int RunningMultisampling { get; set; } = GraphicsOptions.GraphicsCard.Multisampling;

    /// <summary>
    /// The binding table every scene of this runtime installs: the player's when the program loaded their settings,
    /// the defaults otherwise. While a full-screen ad shows it is suspended, so that only the ad's own controls act.
    /// </summary>
    public InputBindings Bindings
    {
        get
        {
            var bindings = settings?.Bindings ?? (defaults ??= GameBindings.CreateDefaults());
            bindings.SuspendedWhile ??= FullScreenAdShows;
            return bindings;
        }
    }

    /// <summary>Applies changed settings to what the program owns (window size, full screen, graphics).</summary>
    public virtual void ApplySettings(UserSettings changed)
    {
    }

    /// <summary>The game host of a runtime; a runtime started without one gets a headless host of its own.</summary>
    public static GameHost Of(GameRuntime runtime) =>
        runtime.Host as GameHost ?? Standing.GetValue(runtime, static _ => new GameHost());

    public static GameHost Of(Scene scene) => Of(scene.Runtime);

    private static bool FullScreenAdShows() => QXAdsManager.Instance is { IsShowingFullScreenAd: true };
}
