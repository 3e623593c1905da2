/*
 * Builds a hand-test panel in code and turns its button clicks into calls on the live ads manager.
 * `Build` creates the canvas, panel, labels and buttons, stores the controls needed later in the
 * component's fields, and wires the hide-banner and back buttons itself. `OnFirstFrame` then wires
 * the six stored buttons through `Wire`, and `OnFrame` refreshes the readiness line. The screen
 * keeps no ad state: clicks look up `QXAdsManager.Instance`, and the line asks the manager's
 * static property.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Monetisation;

/// <summary>
/// A screen for checking the ads integration by hand: six buttons that call the ads manager's load and show
/// operations, and a line that says whether a rewarded ad is ready. Offered from the menu's settings in development
/// builds.
/// </summary>
public sealed class QXAdsTestScreen : Component
{
    public const string AvailabilityPrefix = "IsAvailableRew = ";

    /// <summary>
    /// These controls are filled in by `Build`. Any may be null: `Wire` skips a missing button and
    /// `OnFrame` a missing text.
    /// </summary>
    public UiButton? loadInterstitialButton;
    public UiButton? showInterstitialButton;
    public UiButton? loadRewardedButton;
    public UiButton? showRewardedButton;
    public UiButton? loadBannerButton;
    public UiButton? showBannerButton;
    public UiText? rewardedAvailableText;

    /// <summary>
    /// Builds the screen on a canvas of its own at the root of <paramref name="scene"/>, switched off when
    /// <paramref name="hidden"/>: switch its object on to show it; its back button switches it off again.
    /// </summary>
    public static QXAdsTestScreen Build(Scene scene, bool hidden = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("QXAdsTestScreen");
        root.AddComponent<Canvas>().SortOrder = 900;
        var panel = scene.CreateObject("Panel", root.Transform);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<UiImage>().Color = new Color(0.1f, 0.12f, 0.15f, 0.97f);

        Label(scene, panel, "Title", UiTexts.Get("AdsTestTitle"), new Vector2(0.5f, 0.1f), 80, Palette.MachineYellow);

        var screen = root.AddComponent<QXAdsTestScreen>();
        // The buttons form a grid of anchor fractions: columns at 0.3 and 0.7, rows from 0.28 in
        // steps of 0.15 (0.28, 0.43, 0.58, 0.73). A further row at the same step lands on 0.88,
        // which Back takes.
        screen.loadInterstitialButton = Button(scene, panel, "LoadInterstitial", UiTexts.Get("AdsTestLoadInterstitial"), new Vector2(0.3f, 0.28f));
        screen.showInterstitialButton = Button(scene, panel, "ShowInterstitial", UiTexts.Get("AdsTestShowInterstitial"), new Vector2(0.7f, 0.28f));
        screen.loadRewardedButton = Button(scene, panel, "LoadRewarded", UiTexts.Get("AdsTestLoadRewarded"), new Vector2(0.3f, 0.43f));
        screen.showRewardedButton = Button(scene, panel, "ShowRewarded", UiTexts.Get("AdsTestShowRewarded"), new Vector2(0.7f, 0.43f));
        screen.loadBannerButton = Button(scene, panel, "LoadBanner", UiTexts.Get("AdsTestLoadBanner"), new Vector2(0.3f, 0.58f));
        screen.showBannerButton = Button(scene, panel, "ShowBanner", UiTexts.Get("AdsTestShowBanner"), new Vector2(0.7f, 0.58f));
        var hide = Button(scene, panel, "HideBanner", UiTexts.Get("AdsTestHideBanner"), new Vector2(0.7f, 0.73f));
        // Wired here because this button has no field for `OnFirstFrame` to reach. Without a
        // manager the click does nothing.
        hide.Clicked += () => QXAdsManager.Instance?.HideBanner();
        screen.rewardedAvailableText = Label(scene, panel, "RewardedAvailable", "", new Vector2(0.3f, 0.73f), 44, Color.White);
        var back = Button(scene, panel, "Back", UiTexts.Get("AdsTestBack"), new Vector2(0.5f, 0.88f));
        back.Clicked += () => root.SetActive(false);

        if (hidden)
        {
            // Done last, when the whole tree exists. Back switches off this same root, so
            // reopening reuses the built controls and their handlers.
            root.SetActive(false);
        }
        return screen;
    }

    protected override void OnFirstFrame()
    {
        // A click can rightly show nothing: the load calls need `isUsedMediationSdk`, the banner
        // needs `isNeedBanner` and comes 2 s later, and `LoadBannerAdsTest` has an empty body.
        Wire(loadInterstitialButton, static ads => ads.LoadInterstitialAdsTest());
        Wire(showInterstitialButton, static ads => ads.ShowInterstitial());
        Wire(loadRewardedButton, static ads => ads.LoadRewardAdsTest());
        Wire(showRewardedButton, static ads => ads.ShowRewarded());
        Wire(loadBannerButton, static ads => ads.LoadBannerAdsTest());
        Wire(showBannerButton, static ads => ads.ShowBanner());
    }

    protected override void OnFrame()
    {
        if (rewardedAvailableText is not null)
        {
            // Polled each frame because no event reports readiness here. It reads "IsAvailableRew
            // = False" also when there is no manager or the manager has no SDK.
            rewardedAvailableText.Text = QXAdsManager.IsAvailableRewarded ? AvailabilityPrefix + "True" : AvailabilityPrefix + "False";
        }
    }

    private static void Wire(UiButton? button, Action<QXAdsManager> call)
    {
        if (button is not null)
        {
            button.Clicked += () =>
            {
                // Looked up at click time, not at wiring, since the manager clears `Instance` when
                // destroyed and a captured one could be stale.
                if (QXAdsManager.Instance is { } ads)
                {
                    call(ads);
                }
            };
        }
    }

    private static UiButton Button(Scene scene, SceneObject parent, string name, string text, Vector2 anchor)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorAt(anchor);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Size = new Vector2(620, 110);
        obj.AddComponent<UiImage>().Color = Palette.MachineYellow;
        var button = obj.AddComponent<UiButton>();
        // The caption is a child stretched over the button, so it follows the 620 by 110 size set
        // above.
        var label = scene.CreateObject("Text", obj.Transform);
        label.AddComponent<UiRect>().Stretch();
        var t = label.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = 44;
        t.Color = Palette.HazardBlack;
        return button;
    }

    private static UiText Label(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, float size, Color color)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorAt(anchor);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Size = new Vector2(800, 100);
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }
}
