using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Monetisation;

/// <summary>
/// The one place where the game talks to the ad-mediation SDK. It starts the SDK at its first frame, keeps one
/// interstitial and one rewarded ad loaded (a failed load is asked again 3 s later, a failure to display or a close at
/// once, without limit), shows them on request, creates and removes the banner, and tells listeners through three
/// static events when an ad was closed or a reward earned. With <see cref="isDebugAds"/> it shows its own overlay
/// ("AdCanvas") in place of interstitial and rewarded ads. It lives once for the whole run: the first one is kept
/// across scene changes, later copies destroy themselves at creation.
/// </summary>
public sealed class QXAdsManager : Component
{
    /// <summary>Seconds before a failed load is asked again.</summary>
    public const float ReloadDelay = 3f;

    /// <summary>Seconds from <see cref="ShowBanner"/> to the banner.</summary>
    public const float BannerDelay = 2f;

    public const string NoEventSystemMessage = "It seems that the scene doesn't have EventSystem.";

    public bool isDebugAds;
    public bool isNeedBanner;
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    public string bannerAdUnitId = "";
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;
    public bool isUsedOtherAdSdk;
    public bool isUsedMediationSdk;
    public SceneObject? adCanvasGO;
    public UiButton? fakeAdevertButton;
    public UiText? fakeAdevertText;

    /// <summary>The SDK this build runs (scene data, made from the build settings).</summary>
    public IAdMediationSdk? mediationSdk;

    /// <summary>The SDK key from the build settings; handed to the SDK only, never logged.</summary>
    public string sdkKey = "";

    private IAdMediationSdk? subscribedSdk;
    private bool interstitialHandlers;
    private bool rewardedHandlers;

    /// <summary>True while a full-screen ad (the desktop house ad or the fake ad) covers the game.</summary>
    public bool IsShowingFullScreenAd =>
        (mediationSdk is DesktopAdSdk desktop && desktop.Showing is not null)
        || (adCanvasGO is not null && adCanvasGO.ActiveInHierarchy);

    /// <summary>Not used by any operation: banner placement uses the SDK's own <see cref="BannerPosition"/>.</summary>
    public enum BannerPositionEnum
    {
        BottomCenter = 0,
        TopCenter = 1,
    }

    // The instance and the listeners are the running game's: each runtime has its own.
    private static Standing Shared => GameRuntime.CurrentState<Standing>();

    /// <summary>A rewarded ad granted its reward.</summary>
    public static event Action? IncentivizedComplited
    {
        add => Shared.IncentivizedComplited += value;
        remove => Shared.IncentivizedComplited -= value;
    }

    /// <summary>A rewarded ad was closed.</summary>
    public static event Action? IncentivizedIncomplited
    {
        add => Shared.IncentivizedIncomplited += value;
        remove => Shared.IncentivizedIncomplited -= value;
    }

    /// <summary>An interstitial was closed, or the fake ad was closed.</summary>
    public static event Action? InterstitialCompleted
    {
        add => Shared.InterstitialCompleted += value;
        remove => Shared.InterstitialCompleted -= value;
    }

    /// <summary>The one live instance in this runtime, or null before the first was created.</summary>
    public static QXAdsManager? Instance
    {
        get => Shared.Instance;
        private set => Shared.Instance = value;
    }

    /// <summary>Whether the rewarded unit is ready to be shown now (false without an instance).</summary>
    public static bool IsAvailableRewarded => Instance is { } i && i.IsAvailableRewardedAds;

    /// <summary>Always true: an interstitial request always goes to the SDK.</summary>
    public static bool IsAvailableInterstitial => true;

    public bool IsAvailableRewardedAds => mediationSdk?.IsRewardedAdReady(rewardedAdUnitId) ?? false;

    public bool IsAvailableInterstitialAds => true;

    public void ShowInterstitial()
    {
        if (Replays.PlaySession.IsReplay)
        {
            // A replay shows the play as it was; the advertisement's time is on its tape as time the keys were held.
            return;
        }
        if (isDebugAds)
        {
            ShowFakeAd("Interstitial");
            return;
        }
        mediationSdk?.ShowInterstitial(interstitialAdUnitId);
    }

    public void ShowRewarded()
    {
        if (Replays.PlaySession.IsReplay)
        {
            return;
        }
        if (isDebugAds)
        {
            ShowFakeAd("Incentivized");
            return;
        }
        mediationSdk?.ShowRewardedAd(rewardedAdUnitId);
    }

    /// <summary>With <see cref="isNeedBanner"/>, creates and shows a banner 2 s of real time later.</summary>
    public void ShowBanner()
    {
        if (isNeedBanner)
        {
            CallLater(CreateBanner, BannerDelay, realTime: true);
        }
    }

    public void HideBanner() => mediationSdk?.DestroyBanner(bannerAdUnitId);

    public void LoadInterstitialAdsTest()
    {
        if (isUsedMediationSdk)
        {
            LoadInterstitialAdUnit();
        }
    }

    public void LoadRewardAdsTest()
    {
        if (isUsedMediationSdk)
        {
            LoadRewardedAdUnit();
        }
    }

    /// <summary>Banners are created by <see cref="ShowBanner"/>; there is nothing to load ahead.</summary>
    public void LoadBannerAdsTest()
    {
    }

    /// <summary>Shows the overlay with a message in place of an SDK ad.</summary>
    public void ShowFakeAd(string message)
    {
        adCanvasGO?.SetActive(true);
        if (fakeAdevertText is not null)
        {
            fakeAdevertText.Text = message;
        }
    }

    /// <summary>Hides the overlay and reports an interstitial as closed, whatever the overlay stood in for.</summary>
    public void CloseFakeAd()
    {
        adCanvasGO?.SetActive(false);
        Shared.InterstitialCompleted?.Invoke();
    }

    /// <summary>Forgets the instance and the events' listeners; for tests that start a fresh run.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        Shared.IncentivizedComplited = null;
        Shared.IncentivizedIncomplited = null;
        Shared.InterstitialCompleted = null;
    }

    protected override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            Owner.KeepAcrossScenes = true;
            Instance = this;
        }
        else if (!ReferenceEquals(Instance, this))
        {
            // A later scene's copy: the first one stays the only one.
            Enabled = false;
            Owner.Destroy();
            return;
        }

        if (Scene.GetSystem<UiSystem>() is null)
        {
            Log.Error(NoEventSystemMessage);
        }

        adCanvasGO = Owner.FindChild("AdCanvas");
        if (adCanvasGO is not null)
        {
            fakeAdevertText = FindBelow(adCanvasGO, "FakeMessageText")?.GetComponent<UiText>();
            fakeAdevertButton = FindBelow(adCanvasGO, "CloseButton")?.GetComponent<UiButton>();
        }
        if (fakeAdevertButton is not null)
        {
            fakeAdevertButton.Clicked += CloseFakeAd;
        }
        CloseFakeAd();
    }

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }
        if (isUsedMediationSdk)
        {
            InitMediationSdk();
        }
    }

    protected override void OnDestroyed()
    {
        if (fakeAdevertButton is not null)
        {
            fakeAdevertButton.Clicked -= CloseFakeAd;
        }
        Unsubscribe();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void InitMediationSdk()
    {
        if (mediationSdk is null)
        {
            Log.Error("No ad SDK is set on the ads manager; no advertisements are loaded.");
            return;
        }
        subscribedSdk = mediationSdk;
        mediationSdk.SdkInitialized += OnMediationSdkInitialized;
        mediationSdk.SetSdkKey(sdkKey);
        mediationSdk.InitializeSdk();
    }

    private void OnMediationSdkInitialized(SdkConfiguration configuration)
    {
        InitializeInterstitial();
        InitializeRewarded();
    }

    private void InitializeInterstitial()
    {
        var sdk = mediationSdk!;
        if (!interstitialHandlers)
        {
            interstitialHandlers = true;
            sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
            sdk.InterstitialLoadFailed += OnInterstitialLoadFailedEvent;
            sdk.InterstitialFailedToDisplay += OnInterstitialFailedToDisplayEvent;
            sdk.InterstitialHidden += OnInterstitialHiddenEvent;
        }
        LoadInterstitialAdUnit();
    }

    private void InitializeRewarded()
    {
        var sdk = mediationSdk!;
        if (!rewardedHandlers)
        {
            rewardedHandlers = true;
            sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
            sdk.RewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
            sdk.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
            sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
            sdk.RewardedAdHidden += OnRewardedAdHiddenEvent;
            sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        }
        LoadRewardedAdUnit();
    }

    private void LoadInterstitialAdUnit() => mediationSdk?.LoadInterstitial(interstitialAdUnitId);

    private void LoadRewardedAdUnit() => mediationSdk?.LoadRewardedAd(rewardedAdUnitId);

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, int errorCode) =>
        CallLater(LoadInterstitialAdUnit, ReloadDelay, realTime: true);

    private void OnInterstitialFailedToDisplayEvent(string adUnitId, int errorCode) => LoadInterstitialAdUnit();

    private void OnInterstitialHiddenEvent(string adUnitId)
    {
        Shared.InterstitialCompleted?.Invoke();
        LoadInterstitialAdUnit();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, int errorCode) =>
        CallLater(LoadRewardedAdUnit, ReloadDelay, realTime: true);

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => LoadRewardedAdUnit();

    private void OnRewardedAdDisplayedEvent(string adUnitId)
    {
    }

    private void OnRewardedAdHiddenEvent(string adUnitId)
    {
        Shared.IncentivizedIncomplited?.Invoke();
        LoadRewardedAdUnit();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        Shared.IncentivizedComplited?.Invoke();
        LoadRewardedAdUnit();
    }

    private void CreateBanner()
    {
        if (mediationSdk is null)
        {
            return;
        }
        mediationSdk.CreateBanner(bannerAdUnitId, bannerPosition);
        mediationSdk.SetBannerBackgroundColor(bannerAdUnitId, Color.White);
        mediationSdk.ShowBanner(bannerAdUnitId);
    }

    private void Unsubscribe()
    {
        var sdk = subscribedSdk;
        if (sdk is null)
        {
            return;
        }
        subscribedSdk = null;
        sdk.SdkInitialized -= OnMediationSdkInitialized;
        sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailedEvent;
        sdk.InterstitialFailedToDisplay -= OnInterstitialFailedToDisplayEvent;
        sdk.InterstitialHidden -= OnInterstitialHiddenEvent;
        sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        sdk.RewardedAdLoadFailed -= OnRewardedAdLoadFailedEvent;
        sdk.RewardedAdFailedToDisplay -= OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        sdk.RewardedAdHidden -= OnRewardedAdHiddenEvent;
        sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
    }

    private static SceneObject? FindBelow(SceneObject root, string name)
    {
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).Owner;
            if (child.Name == name)
            {
                return child;
            }
            var deeper = FindBelow(child, name);
            if (deeper is not null)
            {
                return deeper;
            }
        }
        return null;
    }

    /// <summary>One runtime's ads manager and the listeners to its ads.</summary>
    private sealed class Standing
    {
        public QXAdsManager? Instance;
        public Action? IncentivizedComplited;
        public Action? IncentivizedIncomplited;
        public Action? InterstitialCompleted;
    }
}
