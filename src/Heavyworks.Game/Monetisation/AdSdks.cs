using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Monetisation;

/// <summary>Picks the ad SDK a build runs, by the "ads.sdk" build setting.</summary>
public static class AdSdks
{
    public const string Desktop = "desktop";
    public const string None = "none";

    /// <summary>
    /// Makes the SDK named in <paramref name="settings"/> and hangs what it needs each frame on <paramref name="host"/>
    /// (the ads manager's object, which lives for the whole run). An unknown name runs no ads, with a warning.
    /// </summary>
    public static IAdMediationSdk Create(BuildSettings settings, SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(host);
        switch (settings.AdSdk)
        {
            case Desktop:
            {
                var sdk = new DesktopAdSdk(settings.DesktopAds);
                host.AddComponent<DesktopAdSdkDriver>().Sdk = sdk;
                DesktopAdView.Build(host, sdk);
                return sdk;
            }
            case None:
                return new NoAdsSdk();
            default:
                Log.Warning($"Unknown ad SDK \"{settings.AdSdk}\" in the build settings; no advertisements are shown");
                return new NoAdsSdk();
        }
    }
}

/// <summary>
/// The SDK of a build without advertisements: it starts, and answers every load with "no fill" and every show with
/// "failed to display", on the main thread at the next frame.
/// </summary>
public sealed class NoAdsSdk : IAdMediationSdk
{
    public const int ErrorNoFill = 204;

    private bool started;

    public event Action<SdkConfiguration>? SdkInitialized;

    public event Action<string>? InterstitialLoaded
    {
        add { }
        remove { }
    }

    public event Action<string, int>? InterstitialLoadFailed;

    public event Action<string, int>? InterstitialFailedToDisplay;

    public event Action<string>? InterstitialHidden
    {
        add { }
        remove { }
    }

    public event Action<string>? RewardedAdLoaded
    {
        add { }
        remove { }
    }

    public event Action<string, int>? RewardedAdLoadFailed;

    public event Action<string, int>? RewardedAdFailedToDisplay;

    public event Action<string>? RewardedAdDisplayed
    {
        add { }
        remove { }
    }

    public event Action<string>? RewardedAdHidden
    {
        add { }
        remove { }
    }

    public event Action<string, AdReward>? RewardedAdReceivedReward
    {
        add { }
        remove { }
    }

    public void SetSdkKey(string sdkKey)
    {
    }

    public void InitializeSdk()
    {
        if (started)
        {
            return;
        }
        started = true;
        MainThread.Post(() => SdkInitialized?.Invoke(new SdkConfiguration("no ads", IsTestMode: false)));
    }

    public void LoadInterstitial(string adUnitId) => MainThread.Post(() => InterstitialLoadFailed?.Invoke(adUnitId, ErrorNoFill));

    public void ShowInterstitial(string adUnitId) => MainThread.Post(() => InterstitialFailedToDisplay?.Invoke(adUnitId, ErrorNoFill));

    public void LoadRewardedAd(string adUnitId) => MainThread.Post(() => RewardedAdLoadFailed?.Invoke(adUnitId, ErrorNoFill));

    public bool IsRewardedAdReady(string adUnitId) => false;

    public void ShowRewardedAd(string adUnitId) => MainThread.Post(() => RewardedAdFailedToDisplay?.Invoke(adUnitId, ErrorNoFill));

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
    }

    public void ShowBanner(string adUnitId)
    {
    }

    public void DestroyBanner(string adUnitId)
    {
    }
}
