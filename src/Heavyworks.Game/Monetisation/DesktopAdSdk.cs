using System.Text.RegularExpressions;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Monetisation;

public enum AdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>A full-screen ad being shown by the desktop SDK.</summary>
public sealed class DesktopShownAd
{
    internal DesktopShownAd(AdKind kind, string adUnitId, int picture, float runSeconds)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        Picture = picture;
        RunSeconds = runSeconds;
    }

    public AdKind Kind { get; }

    public string AdUnitId { get; }

    /// <summary>Which house-ad picture is shown (an index into <see cref="HouseAdArt.Machines"/>).</summary>
    public int Picture { get; }

    /// <summary>How long the ad must run: until it can be closed (interstitial) or until the reward (rewarded).</summary>
    public float RunSeconds { get; }

    public float SecondsShown { get; internal set; }

    public float SecondsLeft => MathF.Max(0f, RunSeconds - SecondsShown);

    /// <summary>Whether the close button works: after the countdown for an interstitial, at any time for a rewarded ad
    /// (closing it early forfeits the reward).</summary>
    public bool CanClose => Kind == AdKind.Rewarded || SecondsLeft <= 0f;

    public bool RewardGranted { get; internal set; }
}

/// <summary>A banner created by the desktop SDK.</summary>
public sealed class DesktopBanner
{
    internal DesktopBanner(string adUnitId, BannerPosition position, int picture)
    {
        AdUnitId = adUnitId;
        Position = position;
        Picture = picture;
    }

    public string AdUnitId { get; }

    public BannerPosition Position { get; }

    public int Picture { get; }

    public Color Background { get; internal set; } = Color.Clear;

    public bool Visible { get; internal set; }
}

/// <summary>
/// An ad-mediation SDK for the desktop that shows the game's own house ads. It behaves as a mediation SDK does: the
/// SDK starts only with a well-formed key, loads take time and can fail (rates and delays from
/// <see cref="DesktopAdSettings"/>), an ad unit holds one loaded ad that a show uses up, shown ads run full screen with
/// a countdown and a close button, rewards are reported when a rewarded ad has run its time, and banners are
/// created, shown and destroyed at the SDK's positions. Its clock is real time, advanced by <see cref="Tick"/> once a
/// frame on the main thread (see <see cref="DesktopAdSdkDriver"/>); every callback is queued and raised from
/// <see cref="Tick"/>, never from inside the call that caused it. The key is never written to the log.
/// </summary>
public sealed partial class DesktopAdSdk : IAdMediationSdk
{
    public const string Name = "Heavyworks house ads";
    public const int ErrorNoFill = 204;
    public const int ErrorNotInitialized = -5601;
    public const int ErrorAdNotReady = -24;
    public const int ErrorDisplayFailed = -4205;
    public const int ErrorAlreadyShowing = -23;
    public const int KeyLength = 86;

    private readonly Dictionary<string, UnitState> units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DesktopBanner> banners = new(StringComparer.Ordinal);
    private readonly List<Action> queue = [];
    private readonly List<Action> delivering = [];
    private readonly RandomService random;
    private string key = "";
    private double clock;
    private double initializeDue = -1;

    public DesktopAdSdk(DesktopAdSettings settings, RandomService? random = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.random = random ?? (settings.Seed != 0 ? new RandomService(settings.Seed) : new RandomService());
    }

    /// <summary>The SDK's own random draws (tests compare runs by them).</summary>
    internal RandomService Random => random;

    public event Action<SdkConfiguration>? SdkInitialized;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, int>? InterstitialLoadFailed;

    public event Action<string, int>? InterstitialFailedToDisplay;

    public event Action<string>? InterstitialHidden;

    public event Action<string>? RewardedAdLoaded;

    public event Action<string, int>? RewardedAdLoadFailed;

    public event Action<string, int>? RewardedAdFailedToDisplay;

    public event Action<string>? RewardedAdDisplayed;

    public event Action<string>? RewardedAdHidden;

    public event Action<string, AdReward>? RewardedAdReceivedReward;

    public DesktopAdSettings Settings { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The ad on screen, or null.</summary>
    public DesktopShownAd? Showing { get; private set; }

    public IReadOnlyCollection<DesktopBanner> Banners => banners.Values;

    /// <summary>Grows whenever a banner is created, shown or destroyed (views redraw on a change).</summary>
    public int BannerVersion { get; private set; }

    /// <summary>Real seconds since the SDK was made, as its clock counts them.</summary>
    public double Clock => clock;

    /// <summary>True while a load of the unit is under way.</summary>
    public bool IsLoading(string adUnitId) => units.TryGetValue(adUnitId, out var u) && u.LoadDue >= 0;

    public bool IsLoaded(string adUnitId) => units.TryGetValue(adUnitId, out var u) && u.Loaded;

    public DesktopBanner? BannerOf(string adUnitId) => banners.GetValueOrDefault(adUnitId);

    public void SetSdkKey(string sdkKey) => key = sdkKey ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized || initializeDue >= 0)
        {
            return;
        }
        if (!IsWellFormedKey(key))
        {
            Log.Error($"The ad SDK did not start: its key is missing or malformed (it needs {KeyLength} letters, digits, '-' or '_').");
            return;
        }
        initializeDue = clock + Settings.InitializeSeconds;
    }

    /// <summary>Whether a key has the form the SDK accepts.</summary>
    public static bool IsWellFormedKey(string? key) => key is not null && KeyPattern().IsMatch(key);

    public void LoadInterstitial(string adUnitId) => Load(AdKind.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdKind.Rewarded, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdKind.Interstitial, adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(AdKind.Rewarded, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) =>
        IsInitialized && Showing is null && units.TryGetValue(adUnitId, out var u) && u.Kind == AdKind.Rewarded && u.Loaded;

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!IsInitialized)
        {
            Log.Warning($"Banner {adUnitId} not created: the ad SDK has not started.");
            return;
        }
        if (!Enum.IsDefined(position))
        {
            Log.Warning($"Banner {adUnitId} not created: unknown position {(int)position}.");
            return;
        }
        // A second create for the same unit replaces the first view rather than stacking another on top.
        banners[adUnitId ?? ""] = new DesktopBanner(adUnitId ?? "", position, random.Range(0, HouseAdArt.Machines.Count));
        BannerVersion++;
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (banners.TryGetValue(adUnitId, out var b))
        {
            b.Background = color;
            BannerVersion++;
        }
    }

    public void ShowBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var b) && !b.Visible)
        {
            b.Visible = true;
            BannerVersion++;
        }
    }

    public void DestroyBanner(string adUnitId)
    {
        if (banners.Remove(adUnitId))
        {
            BannerVersion++;
        }
    }

    /// <summary>The close button of the ad on screen. An interstitial closes only after its countdown.</summary>
    public bool CloseShownAd()
    {
        var ad = Showing;
        if (ad is null || !ad.CanClose)
        {
            return false;
        }
        Showing = null;
        if (ad.Kind == AdKind.Interstitial)
        {
            Enqueue(() => InterstitialHidden?.Invoke(ad.AdUnitId));
        }
        else
        {
            Enqueue(() => RewardedAdHidden?.Invoke(ad.AdUnitId));
        }
        return true;
    }

    /// <summary>Advances the SDK's clock by real seconds and raises the callbacks that are due, in order.</summary>
    public void Tick(float realSeconds)
    {
        if (float.IsFinite(realSeconds) && realSeconds > 0f)
        {
            clock += realSeconds;
        }
        if (initializeDue >= 0 && clock >= initializeDue)
        {
            initializeDue = -1;
            IsInitialized = true;
            RaiseInitialized(new SdkConfiguration(Name, IsTestMode: true));
        }
        foreach (var (id, unit) in units)
        {
            if (unit.LoadDue < 0 || clock < unit.LoadDue)
            {
                continue;
            }
            unit.LoadDue = -1;
            bool fails = random.Value < Settings.LoadFailRate && Settings.LoadFailRate > 0f;
            unit.Loaded = !fails;
            RaiseLoadDone(unit.Kind, id, fails);
        }
        if (Showing is { } ad)
        {
            ad.SecondsShown += float.IsFinite(realSeconds) && realSeconds > 0f ? realSeconds : 0f;
            if (ad.Kind == AdKind.Rewarded && !ad.RewardGranted && ad.SecondsLeft <= 0f)
            {
                ad.RewardGranted = true;
                RaiseReward(ad.AdUnitId, new AdReward("bonus", 1));
            }
        }
        Deliver();
    }

    // The callbacks are made here, not in Tick, so that a tick with nothing due makes no closures.
    private void RaiseInitialized(SdkConfiguration config) => Enqueue(() => SdkInitialized?.Invoke(config));

    private void RaiseLoadDone(AdKind kind, string id, bool fails)
    {
        if (fails)
        {
            Enqueue(() => (kind == AdKind.Interstitial ? InterstitialLoadFailed : RewardedAdLoadFailed)?.Invoke(id, ErrorNoFill));
        }
        else
        {
            Enqueue(() => (kind == AdKind.Interstitial ? InterstitialLoaded : RewardedAdLoaded)?.Invoke(id));
        }
    }

    private void RaiseReward(string adUnitId, AdReward reward) => Enqueue(() => RewardedAdReceivedReward?.Invoke(adUnitId, reward));

    private void Load(AdKind kind, string adUnitId)
    {
        adUnitId ??= "";
        if (!IsInitialized)
        {
            Enqueue(() => (kind == AdKind.Interstitial ? InterstitialLoadFailed : RewardedAdLoadFailed)?.Invoke(adUnitId, ErrorNotInitialized));
            return;
        }
        if (!units.TryGetValue(adUnitId, out var unit))
        {
            unit = new UnitState(kind);
            units[adUnitId] = unit;
        }
        if (unit.LoadDue >= 0)
        {
            return; // already loading: one answer comes
        }
        if (unit.Loaded)
        {
            Enqueue(() => (kind == AdKind.Interstitial ? InterstitialLoaded : RewardedAdLoaded)?.Invoke(adUnitId));
            return;
        }
        unit.LoadDue = clock + Settings.LoadSeconds;
    }

    private void Show(AdKind kind, string adUnitId)
    {
        adUnitId ??= "";
        int error = 0;
        if (!IsInitialized)
        {
            error = ErrorNotInitialized;
        }
        else if (Showing is not null)
        {
            error = ErrorAlreadyShowing;
        }
        else if (!units.TryGetValue(adUnitId, out var unit) || unit.Kind != kind || !unit.Loaded)
        {
            error = ErrorAdNotReady;
        }
        else
        {
            unit.Loaded = false; // a show uses the loaded ad up
            if (Settings.DisplayFailRate > 0f && random.Value < Settings.DisplayFailRate)
            {
                error = ErrorDisplayFailed;
            }
        }
        if (error != 0)
        {
            Enqueue(() => (kind == AdKind.Interstitial ? InterstitialFailedToDisplay : RewardedAdFailedToDisplay)?.Invoke(adUnitId, error));
            return;
        }
        float run = kind == AdKind.Interstitial ? Settings.InterstitialSeconds : Settings.RewardedSeconds;
        Showing = new DesktopShownAd(kind, adUnitId, random.Range(0, HouseAdArt.Machines.Count), run);
        if (kind == AdKind.Rewarded)
        {
            Enqueue(() => RewardedAdDisplayed?.Invoke(adUnitId));
        }
    }

    private void Enqueue(Action callback) => queue.Add(callback);

    private void Deliver()
    {
        // Callbacks queued by the callbacks themselves wait for the next tick.
        delivering.Clear();
        delivering.AddRange(queue);
        queue.Clear();
        foreach (var callback in delivering)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error($"Exception in an ad SDK callback: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        delivering.Clear();
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex KeyPattern();

    private sealed class UnitState(AdKind kind)
    {
        public AdKind Kind { get; } = kind;

        public bool Loaded { get; set; }

        public double LoadDue { get; set; } = -1;
    }
}

/// <summary>Drives a <see cref="DesktopAdSdk"/> from the engine's frame: real time, on the main thread.</summary>
public sealed class DesktopAdSdkDriver : Component
{
    public DesktopAdSdk? Sdk { get; set; }

    protected override void OnFrame() => Sdk?.Tick(Time.UnscaledDeltaTime);
}
