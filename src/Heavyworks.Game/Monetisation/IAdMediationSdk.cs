using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Monetisation;

/// <summary>Where the SDK places a banner, in the SDK's own order.</summary>
public enum BannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    BottomLeft = 4,
    BottomCenter = 5,
    BottomRight = 6,
}

/// <summary>What the SDK reports about itself once it has started.</summary>
public sealed record SdkConfiguration(string SdkName, bool IsTestMode);

/// <summary>A reward granted by a rewarded advertisement.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The ad-mediation SDK as the ads manager uses it: start-up, one interstitial unit, one rewarded unit and banners.
/// Loads and shows run in the background; every callback is raised on the game's main thread, during a frame,
/// never from inside the call that caused it.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Raised once after <see cref="InitializeSdk"/> has started the SDK.</summary>
    event Action<SdkConfiguration>? SdkInitialized;

    event Action<string>? InterstitialLoaded;

    /// <summary>Ad-unit id and error code.</summary>
    event Action<string, int>? InterstitialLoadFailed;

    /// <summary>Ad-unit id and error code.</summary>
    event Action<string, int>? InterstitialFailedToDisplay;

    event Action<string>? InterstitialHidden;

    event Action<string>? RewardedAdLoaded;

    /// <summary>Ad-unit id and error code.</summary>
    event Action<string, int>? RewardedAdLoadFailed;

    /// <summary>Ad-unit id and error code.</summary>
    event Action<string, int>? RewardedAdFailedToDisplay;

    event Action<string>? RewardedAdDisplayed;

    event Action<string>? RewardedAdHidden;

    event Action<string, AdReward>? RewardedAdReceivedReward;

    /// <summary>The publisher's key; must be set before <see cref="InitializeSdk"/>.</summary>
    void SetSdkKey(string sdkKey);

    void InitializeSdk();

    /// <summary>Starts loading; answers with loaded or load failed.</summary>
    void LoadInterstitial(string adUnitId);

    /// <summary>Shows the unit's ad; answers with hidden when it closes, or failed to display.</summary>
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);

    /// <summary>True when a rewarded ad of the unit can be shown now.</summary>
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the unit's ad; reports the reward when earned and hidden when it closes.</summary>
    void ShowRewardedAd(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void DestroyBanner(string adUnitId);
}
