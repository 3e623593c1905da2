using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Monetisation;

/// <summary>Builds the ads manager's object for a scene, with its fake-ad overlay, from the build settings.</summary>
public static class AdsSetup
{
    public const string ObjectName = "QXAdsManager";

    /// <summary>Sort order of the fake-ad overlay: above every game canvas and the house ads.</summary>
    public const int FakeAdSortOrder = DesktopAdView.SortOrder + 1;

    /// <summary>
    /// Builds the object "QXAdsManager" at the root of <paramref name="scene"/>: the overlay "AdCanvas" with
    /// "FakeMessageText" and "CloseButton", the SDK the settings name, and the manager with the settings' values.
    /// In a scene after the first, the copy removes itself and the first one carries on. <paramref name="sdk"/> puts
    /// another SDK in place of the one the settings name.
    /// </summary>
    public static QXAdsManager Build(Scene scene, BuildSettings? settings = null, IAdMediationSdk? sdk = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        settings ??= BuildSettings.Current;
        var root = scene.CreateObject(ObjectName);

        var adCanvas = scene.CreateObject("AdCanvas", root.Transform);
        adCanvas.AddComponent<Canvas>().SortOrder = FakeAdSortOrder;
        var backdrop = adCanvas.AddComponent<UiRect>();
        backdrop.Stretch();
        adCanvas.AddComponent<UiImage>().Color = new Color(0.08f, 0.09f, 0.11f, 0.96f);

        var message = scene.CreateObject("FakeMessageText", adCanvas.Transform);
        var messageRect = message.AddComponent<UiRect>();
        messageRect.AnchorAt(new Vector2(0.5f, 0.45f));
        messageRect.Size = new Vector2(1400, 200);
        var text = message.AddComponent<UiText>();
        text.FontSize = 120;
        text.Color = Palette.MachineYellow;

        var close = scene.CreateObject("CloseButton", adCanvas.Transform);
        var closeRect = close.AddComponent<UiRect>();
        closeRect.AnchorAt(new Vector2(0.5f, 0.75f));
        closeRect.Size = new Vector2(360, 110);
        close.AddComponent<UiImage>().Color = Palette.MachineYellow;
        close.AddComponent<UiButton>();
        var label = scene.CreateObject("Text", close.Transform);
        label.AddComponent<UiRect>().Stretch();
        var labelText = label.AddComponent<UiText>();
        labelText.Text = UiTexts.Get("AdClose");
        labelText.FontSize = 52;
        labelText.Color = Palette.HazardBlack;

        sdk ??= AdSdks.Create(settings, root);
        var ads = root.AddComponent<QXAdsManager>();
        ads.isDebugAds = settings.IsDebugAds;
        ads.isNeedBanner = settings.IsNeedBanner;
        ads.isUsedMediationSdk = settings.IsUsedMediationSdk;
        ads.interstitialAdUnitId = settings.InterstitialAdUnitId;
        ads.rewardedAdUnitId = settings.RewardedAdUnitId;
        ads.bannerAdUnitId = settings.BannerAdUnitId;
        ads.bannerPosition = BannerPosition.BottomCenter;
        ads.mediationSdk = sdk;
        ads.sdkKey = settings.AdSdkKey;
        return ads;
    }
}
