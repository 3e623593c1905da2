using System.Globalization;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Monetisation;

/// <summary>
/// Draws what the desktop ad SDK shows: the full-screen house ad with its countdown and close button, and the
/// banners at their positions. It sits on its own canvas above every other one (it catches the pointer while an ad
/// is up) and follows the SDK's state each frame.
/// </summary>
public sealed class DesktopAdView : Component
{
    public const int SortOrder = 1000;

    /// <summary>The key and pad button that press the close button, as the mouse does.</summary>
    public const Key CloseKey = Key.Enter;
    public const GamepadButton ClosePadButton = GamepadButton.A;

    private static readonly Vector2 BannerSize = new(960, 150);
    private static Texture[]? pictures;

    private readonly List<SceneObject> bannerViews = [];
    private SceneObject? bannerLayer;
    private int shownBannerVersion = -1;

    public DesktopAdSdk? Sdk { get; set; }

    /// <summary>The full-screen overlay (child "HouseAd"), built at creation.</summary>
    public SceneObject? Overlay { get; private set; }

    public UiImage? Picture { get; private set; }

    public UiText? Caption { get; private set; }

    public UiText? Countdown { get; private set; }

    public UiButton? CloseButton { get; private set; }

    public UiText? CloseLabel { get; private set; }

    /// <summary>The banner objects on screen now, one per visible banner.</summary>
    public IReadOnlyList<SceneObject> BannerViews => bannerViews;

    /// <summary>The house-ad picture of a machine (made once and shared).</summary>
    public static Texture PictureOf(int machine)
    {
        pictures ??= [.. Enumerable.Range(0, HouseAdArt.Machines.Count).Select(i => HouseAdArt.Picture(i))];
        return pictures[Math.Abs(machine) % pictures.Length];
    }

    /// <summary>Builds the canvas object that shows <paramref name="sdk"/>'s ads under <paramref name="parent"/>.</summary>
    public static DesktopAdView Build(SceneObject parent, DesktopAdSdk sdk)
    {
        var obj = parent.Scene.CreateObject("HouseAdCanvas", parent.Transform);
        obj.AddComponent<Canvas>().SortOrder = SortOrder;
        var view = obj.AddComponent<DesktopAdView>();
        view.Sdk = sdk;
        view.BuildOverlay();
        return view;
    }

    private (DesktopShownAd? Ad, int Seconds, bool Granted) shownState;

    protected override void OnFrame() => Follow();

    /// <summary>Brings the overlay and the banners in line with the SDK's state.</summary>
    public void Follow()
    {
        var sdk = Sdk;
        if (sdk is null || Overlay is null)
        {
            return;
        }
        var ad = sdk.Showing;
        if (ad is null)
        {
            if (Overlay.ActiveSelf)
            {
                Overlay.SetActive(false);
            }
        }
        else
        {
            if (!Overlay.ActiveSelf)
            {
                Overlay.SetActive(true);
            }
            int seconds = (int)MathF.Ceiling(ad.SecondsLeft);
            var state = (ad, seconds, ad.RewardGranted);
            if (state != shownState)
            {
                // The words change at most once a second; rebuilding them every frame would make garbage every frame.
                shownState = state;
                Picture!.Texture = PictureOf(ad.Picture);
                Caption!.Text = UiTexts.Get("HouseAd" + HouseAdArt.Machines[ad.Picture % HouseAdArt.Machines.Count]);
                string secondsText = seconds.ToString(CultureInfo.InvariantCulture);
                Countdown!.Text = ad.Kind == AdKind.Interstitial
                    ? (seconds > 0 ? string.Format(CultureInfo.InvariantCulture, UiTexts.Get("AdEndsIn"), secondsText) : "")
                    : (ad.RewardGranted ? UiTexts.Get("AdRewardEarned") : string.Format(CultureInfo.InvariantCulture, UiTexts.Get("AdRewardIn"), secondsText));
                CloseLabel!.Text = ad.Kind == AdKind.Rewarded && !ad.RewardGranted ? UiTexts.Get("AdSkip") : UiTexts.Get("AdClose");
            }
            CloseButton!.Interactable = ad.CanClose;
            if (CloseButton.Interactable && (Input.WasKeyPressed(CloseKey) || Input.WasGamepadPressed(ClosePadButton)))
            {
                CloseButton.Click();
                // The press that closed the ad acts nowhere else: not on the win panel's "Next level" under it.
                Input.UseUpPresses();
            }
        }
        if (shownBannerVersion != sdk.BannerVersion)
        {
            shownBannerVersion = sdk.BannerVersion;
            RebuildBanners(sdk);
        }
    }

    private void BuildOverlay()
    {
        // Banners first, so that a full-screen ad is drawn over them.
        bannerLayer = Scene.CreateObject("Banners", Transform);
        var overlay = Scene.CreateObject("HouseAd", Transform);
        Overlay = overlay;
        var backdrop = overlay.AddComponent<UiRect>();
        backdrop.Stretch();
        overlay.AddComponent<UiImage>().Color = new Color(0.05f, 0.06f, 0.08f, 0.94f);

        var pictureObj = Scene.CreateObject("Picture", overlay.Transform);
        var pictureRect = pictureObj.AddComponent<UiRect>();
        pictureRect.AnchorAt(new Vector2(0.5f, 0.47f));
        pictureRect.Size = new Vector2(1120, 630);
        Picture = pictureObj.AddComponent<UiImage>();
        Picture.RaycastTarget = false;

        Caption = Text(overlay, "Caption", new Vector2(0.5f, 0.85f), new Vector2(1600, 70), 50, Palette.MachineYellow);
        Text(overlay, "Title", new Vector2(0.5f, 0.06f), new Vector2(1200, 80), 64, Palette.HazardWhite).Text = UiTexts.Get("HouseAdTitle");
        var sponsored = Text(overlay, "Sponsored", new Vector2(0f, 0f), new Vector2(400, 60), 32, Palette.SteelLight);
        sponsored.Text = UiTexts.Get("AdSponsored");
        sponsored.Owner.GetComponent<UiRect>()!.Position = new Vector2(30, 20);
        Countdown = Text(overlay, "Countdown", new Vector2(0.5f, 0.94f), new Vector2(900, 60), 38, Palette.HazardWhite);

        var close = Scene.CreateObject("CloseButton", overlay.Transform);
        var closeRect = close.AddComponent<UiRect>();
        closeRect.AnchorAt(new Vector2(1f, 0f));
        closeRect.Position = new Vector2(-30, 30);
        closeRect.Size = new Vector2(220, 90);
        close.AddComponent<UiImage>().Color = Palette.MachineYellow;
        CloseButton = close.AddComponent<UiButton>();
        CloseButton.Clicked += () => Sdk?.CloseShownAd();
        CloseLabel = Text(close, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, 44, Palette.HazardBlack);
        CloseLabel.Owner.GetComponent<UiRect>()!.Stretch();

        overlay.SetActive(false);
    }

    private UiText Text(SceneObject parent, string name, Vector2 anchor, Vector2 size, float fontSize, Color color)
    {
        var obj = Scene.CreateObject(name, parent.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorAt(anchor);
        rect.Size = size;
        var text = obj.AddComponent<UiText>();
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    private void RebuildBanners(DesktopAdSdk sdk)
    {
        foreach (var old in bannerViews)
        {
            old.Destroy();
        }
        bannerViews.Clear();
        foreach (var banner in sdk.Banners)
        {
            if (!banner.Visible)
            {
                continue;
            }
            var obj = Scene.CreateObject("Banner " + banner.AdUnitId, bannerLayer!.Transform);
            var rect = obj.AddComponent<UiRect>();
            rect.AnchorAt(AnchorOf(banner.Position));
            rect.Size = BannerSize;
            obj.AddComponent<UiImage>().Color = banner.Background;

            var art = Scene.CreateObject("Picture", obj.Transform);
            var artRect = art.AddComponent<UiRect>();
            artRect.Stretch(8, 8, 8, 8);
            var image = art.AddComponent<UiImage>();
            image.Texture = HouseAdArt.Banner(banner.Picture, Palette.SignBlue, 640, 96);
            image.RaycastTarget = false;
            var words = Text(art, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, 28, Palette.HazardWhite);
            var wordsRect = words.Owner.GetComponent<UiRect>()!;
            wordsRect.Stretch(320, 0, 30, 0);
            words.Text = UiTexts.Get("HouseAdBanner");
            bannerViews.Add(obj);
        }
    }

    /// <summary>The anchor of a banner position (x right, y down), in the SDK's order.</summary>
    public static Vector2 AnchorOf(BannerPosition position) => position switch
    {
        BannerPosition.TopLeft => new Vector2(0f, 0f),
        BannerPosition.TopCenter => new Vector2(0.5f, 0f),
        BannerPosition.TopRight => new Vector2(1f, 0f),
        BannerPosition.Centered => new Vector2(0.5f, 0.5f),
        BannerPosition.BottomLeft => new Vector2(0f, 1f),
        BannerPosition.BottomRight => new Vector2(1f, 1f),
        _ => new Vector2(0.5f, 1f),
    };
}
