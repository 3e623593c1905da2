/*
 * Gives the advertising tests a host with known static state, ready settings, and an SDK double
 * they drive by hand. The fixture resets the process-wide parts before it creates the host and
 * again when disposed. Because that state is static, test classes using the fixture share the
 * ProcessState collection, which xUnit does not run in parallel with itself. RecordingAdSdk notes
 * each request as text with a time and answers only when a test calls one of its Raise methods.
 * The unit names in Settings match those the double sends back.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Tests.Monetisation;

/// <summary>A headless host with a clean run: no ads manager yet, no promotion shown, links recorded, log kept.</summary>
public sealed class AdsFixture : IDisposable
{
    /// <summary>A well-formed key made up for the tests (the build's own key lives in its settings file only).</summary>
    public static readonly string GoodKey = string.Concat(Enumerable.Repeat("test-Key_0123456789", 5))[..86];

    public AdsFixture()
    {
        // The statics are reset and replaced before the host exists, so that nothing in it meets a
        // manager or identifier left by an earlier test. Links and LogLines are already set,
        // because property initialisers run before the constructor body.
        QXAdsManager.ResetForTests();
        CrossPromoData.ResetForTests();
        MainThread.Reset();
        AppInfo.SetForTests("com.heavyworks.game");
        LinkOpener.Current = Links;
        // A fixed seed makes the random draws repeat from run to run.
        Rand.Seed(7);
        Log.AddScopedSink(LogLines);
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogLines { get; } = new();

    public RecordingLinkOpener Links { get; } = new();

    /// <summary>
    /// Builds new settings on each call. The default desktop block uses short times and a failure
    /// rate of 0, so a few stepped seconds carry an ad from load to close. A block passed as
    /// desktop replaces the default whole; the two are not merged.
    /// </summary>
    public static BuildSettings Settings(bool debugAds = false, bool needBanner = false, bool mediation = true, string sdk = AdSdks.Desktop,
        DesktopAdSettings? desktop = null) => new()
        {
            AdSdk = sdk,
            AdSdkKey = GoodKey,
            InterstitialAdUnitId = "unit-i",
            RewardedAdUnitId = "unit-r",
            BannerAdUnitId = "unit-b",
            IsDebugAds = debugAds,
            IsNeedBanner = needBanner,
            IsUsedMediationSdk = mediation,
            DesktopAds = desktop ?? new DesktopAdSettings { LoadSeconds = 0.5f, LoadFailRate = 0f, InterstitialSeconds = 2f, RewardedSeconds = 3f, InitializeSeconds = 0.1f, Seed = 5 },
        };

    /// <summary>
    /// Matches exactly this level: asking for warnings leaves errors out.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level) => LogLines.Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Dispose()
    {
        // The host goes first, while the log sink, identifier and link recorder are still in place
        // for whatever its shutdown does.
        Host.Dispose();
        Log.RemoveScopedSink(LogLines);
        QXAdsManager.ResetForTests();
        CrossPromoData.ResetForTests();
        MainThread.Reset();
        AppInfo.Reset();
        LinkOpener.Reset();
        Rand.Reset();
    }
}

/// <summary>An SDK that records what it is asked, with the real time of each call, and raises callbacks on demand.</summary>
public sealed class RecordingAdSdk : IAdMediationSdk
{
    /// <summary>
    /// Requests in the order they came, as text such as "load unit-i" or "show unit-r"; tests
    /// compare these strings, so a change of wording breaks them.
    /// </summary>
    public List<(float Time, string Call)> Calls { get; } = [];

    /// <summary>
    /// Set by the test alone. Neither LoadRewardedAd nor RaiseLoaded changes it, so readiness and
    /// the loaded callback can be made to disagree.
    /// </summary>
    public bool RewardedReady { get; set; }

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

    public IEnumerable<string> Names => Calls.Select(c => c.Call);

    /// <summary>
    /// The text must match in full, unit included, as in "load unit-r"; the list is empty if the
    /// call was never made.
    /// </summary>
    public List<float> TimesOf(string call) => [.. Calls.Where(c => c.Call == call).Select(c => c.Time)];

    /// <summary>
    /// InitializeSdk only records "init", so start-up does not go on until a test calls this.
    /// </summary>
    public void RaiseInitialized() => SdkInitialized?.Invoke(new SdkConfiguration("recording", true));

    /// <summary>
    /// Picks the event for the kind first, then raises it with that kind's unit; with no subscriber
    /// the delegate is null and nothing happens.
    /// </summary>
    public void RaiseLoaded(AdKind kind) => (kind == AdKind.Interstitial ? InterstitialLoaded : RewardedAdLoaded)?.Invoke(Unit(kind));

    public void RaiseLoadFailed(AdKind kind) => (kind == AdKind.Interstitial ? InterstitialLoadFailed : RewardedAdLoadFailed)?.Invoke(Unit(kind), 204);

    public void RaiseFailedToDisplay(AdKind kind) => (kind == AdKind.Interstitial ? InterstitialFailedToDisplay : RewardedAdFailedToDisplay)?.Invoke(Unit(kind), -1);

    public void RaiseHidden(AdKind kind) => (kind == AdKind.Interstitial ? InterstitialHidden : RewardedAdHidden)?.Invoke(Unit(kind));

    public void RaiseDisplayed() => RewardedAdDisplayed?.Invoke("unit-r");

    public void RaiseReward() => RewardedAdReceivedReward?.Invoke("unit-r", new AdReward("coins", 5));

    /// <summary>
    /// Records only whether the key is the expected one, so the key text itself never gets into the
    /// call list or a failed assertion's message.
    /// </summary>
    public void SetSdkKey(string sdkKey) => Add("key " + (sdkKey == AdsFixture.GoodKey ? "good" : "other"));

    public void InitializeSdk() => Add("init");

    public void LoadInterstitial(string adUnitId) => Add("load " + adUnitId);

    public void ShowInterstitial(string adUnitId) => Add("show " + adUnitId);

    public void LoadRewardedAd(string adUnitId) => Add("load " + adUnitId);

    /// <summary>
    /// A question about any other unit gets false even when RewardedReady is set, which shows up a
    /// caller that mixes up its units. The question is not recorded in Calls.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady && adUnitId == "unit-r";

    public void ShowRewardedAd(string adUnitId) => Add("show " + adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position) => Add($"create {adUnitId} {position}");

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Add($"colour {adUnitId} {(color == Color.White ? "white" : color.ToString())}");

    public void ShowBanner(string adUnitId) => Add("banner " + adUnitId);

    public void DestroyBanner(string adUnitId) => Add("destroy " + adUnitId);

    private static string Unit(AdKind kind) => kind == AdKind.Interstitial ? "unit-i" : "unit-r";

    /// <summary>
    /// Stamps with real time, which does not depend on the game's time scale; without a running
    /// game the stamp is 0.
    /// </summary>
    private void Add(string call) => Calls.Add((GameRuntime.Current?.Time.RealTimeSinceStart ?? 0f, call));
}
