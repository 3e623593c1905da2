using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Monetisation;

/// <summary>
/// A banner for another game of ours. It fetches the promotion list, drops this game from it, picks one entry at
/// random, downloads its picture into <see cref="uiBannerImg"/> and switches its canvas on; pressing the banner opens
/// the promoted game's store page and switches the canvas off. Only http and https addresses are fetched or opened,
/// downloads have time-outs and size limits, and a picture that does not decode shows no banner.
/// </summary>
public sealed class CrossPromoBanner : Component
{
    public const string Platform = "android";

    /// <summary>Wait before the list is fetched when <see cref="delay"/> is not positive.</summary>
    public const float DefaultDelay = 0.15f;

    public const int MaxListBytes = 64 * 1024;
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    public bool showOnStart;
    public bool onceShow;
    public float delay;
    public bool removeThisApp;
    public string bannerServerURL = "";
    public string bannerAppURL = "";
    public UiImage? uiBannerImg;
    public List<CrossGame> tempBase = [];

    /// <summary>The store's details page without the identifier, from the build settings.</summary>
    public string storePageURL = "";

    /// <summary>One promoted game: its picture's address, its application identifier and its other-platform id.</summary>
    public readonly record struct CrossGame(string img, string bundle, string iosId)
    {
        /// <summary>The game's store page: <paramref name="storePage"/> followed by the identifier, which is
        /// percent-encoded so that a stray '&amp;' or '#' in a downloaded list cannot change the address.</summary>
        public string GetUrl(string storePage) => storePage + Uri.EscapeDataString(bundle ?? "");
    }

    /// <summary>The canvas the banner switches: the nearest one on this object or above it.</summary>
    public Canvas? BannerCanvas => GetComponentInParent<Canvas>();

    /// <summary>Builds a banner canvas (off until a picture arrived) with its image and button, from the settings.</summary>
    public static CrossPromoBanner Build(Scene scene, BuildSettings settings, bool showOnStart = true, bool onceShow = true)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var root = scene.CreateObject("CrossPromoCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var imageObj = scene.CreateObject("Banner", root.Transform);
        var rect = imageObj.AddComponent<UiRect>();
        rect.AnchorAt(new Vector2(0.5f, 1f));
        rect.Position = new Vector2(0, -24);
        rect.Size = new Vector2(720, 240);
        var image = imageObj.AddComponent<UiImage>();
        var button = imageObj.AddComponent<UiButton>();
        var banner = root.AddComponent<CrossPromoBanner>();
        banner.showOnStart = showOnStart;
        banner.onceShow = onceShow;
        banner.removeThisApp = true;
        banner.bannerServerURL = settings.PromoListUrl;
        banner.storePageURL = settings.StorePageUrl;
        banner.uiBannerImg = image;
        button.Clicked += banner.BtnBanner;
        canvas.Enabled = false;
        return banner;
    }

    /// <summary>Starts the banner routine: fetch, pick, picture, show.</summary>
    public void Show() => ShowRoutine = StartRoutine(ShowBanner());

    /// <summary>The last banner routine started (tests wait for it to end).</summary>
    internal Routine? ShowRoutine { get; private set; }

    /// <summary>The banner was pressed: open the promoted game's store page and hide the banner.</summary>
    public void BtnBanner()
    {
        Log.Info("OPEN " + bannerAppURL);
        LinkOpener.Open(bannerAppURL);
        var canvas = BannerCanvas;
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
    }

    /// <summary>The publisher part of the application identifier (prefix.publisher.game), or null without a '.'.</summary>
    public static string? GetCompanyName() => CompanyOf(AppInfo.Identifier);

    internal static string? CompanyOf(string identifier)
    {
        var parts = identifier.Split('.');
        return parts.Length >= 2 ? parts[1] : null;
    }

    /// <summary>The list's address: "{0}" the publisher, "{1}" the platform.</summary>
    internal static string ListAddress(string format, string company, string platform) =>
        format.Replace("{0}", Uri.EscapeDataString(company), StringComparison.Ordinal)
            .Replace("{1}", Uri.EscapeDataString(platform), StringComparison.Ordinal);

    /// <summary>
    /// Reads a promotion list: records split at CR or LF (empty ones skipped), fields at ';' or ',' (not trimmed),
    /// picture address, identifier and an optional third field; further fields are ignored. False (and no games)
    /// when a record has fewer than two fields.
    /// </summary>
    public static bool TryParseList(string text, out List<CrossGame> games, out int badRecord)
    {
        games = [];
        badRecord = -1;
        int index = 0;
        foreach (var record in text.Split(['\r', '\n']))
        {
            if (record.Length == 0)
            {
                continue;
            }
            index++;
            var fields = record.Split([';', ',']);
            if (fields.Length < 2)
            {
                games.Clear();
                badRecord = index;
                return false;
            }
            games.Add(new CrossGame(fields[0], fields[1], fields.Length > 2 ? fields[2] : ""));
        }
        return true;
    }

    /// <summary>Replaces <see cref="tempBase"/> by the list's games and, with <see cref="removeThisApp"/>, drops
    /// the first entry of this game (its identifier in lower case). False when the list is malformed.</summary>
    public bool Init(string text)
    {
        tempBase.Clear();
        if (!TryParseList(text, out var games, out var bad))
        {
            Log.Warning($"Promotion list refused: record {bad} has fewer than two fields");
            return false;
        }
        tempBase.AddRange(games);
        if (removeThisApp)
        {
            var own = AppInfo.Identifier.ToLowerInvariant();
            int at = tempBase.FindIndex(g => g.bundle == own);
            if (at >= 0)
            {
                tempBase.RemoveAt(at);
            }
        }
        return true;
    }

    protected override void OnFirstFrame()
    {
        bool mayShow = true;
        if (CrossPromoData.isCrossShowed)
        {
            mayShow = !onceShow;
        }
        else if (onceShow)
        {
            CrossPromoData.isCrossShowed = true;
        }
        if (showOnStart && mayShow)
        {
            Show();
        }
        else
        {
            delay = -1f;
        }
    }

    private IEnumerator ShowBanner()
    {
        yield return new WaitSeconds(delay > 0f ? delay : DefaultDelay);

        var company = GetCompanyName();
        if (company is null)
        {
            yield break;
        }
        var address = ListAddress(bannerServerURL, company, Platform);
        if (!LinkOpener.TryParse(address, out _))
        {
            // No list address (the default): no banner, no request, nothing to say. One that is not http or https is
            // refused, without a request.
            if (!string.IsNullOrWhiteSpace(bannerServerURL))
            {
                Log.Warning("Promotion list not fetched: its address is not http or https");
            }
            yield break;
        }
        var list = WebDownloads.GetText(address, MaxListBytes);
        yield return new WaitUntil(() => list.IsDone);
        if (!list.Succeeded)
        {
            Log.Warning($"Promotion list not fetched: {list.Error}");
            yield break;
        }
        if (string.IsNullOrEmpty(list.Text))
        {
            yield break;
        }
        if (!Init(list.Text) || tempBase.Count == 0)
        {
            yield break;
        }

        var chosen = tempBase[Rand.Range(0, tempBase.Count)];
        if (!LinkOpener.TryParse(chosen.img, out _))
        {
            Log.Warning("Promotion picture not fetched: its address is not http or https");
            yield break;
        }
        var picture = WebDownloads.GetBytes(chosen.img, MaxPictureBytes);
        yield return new WaitUntil(() => picture.IsDone);
        if (!PngReader.TryRead(picture.Bytes, out var texture, out var error, "cross-promo"))
        {
            Log.Warning($"Promotion picture not shown: {(picture.Succeeded ? error : picture.Error)}");
            yield break;
        }
        texture.Repeat = false;
        if (uiBannerImg is not null)
        {
            uiBannerImg.Texture = texture;
            uiBannerImg.Color = Color.White;
        }
        var canvas = BannerCanvas;
        if (canvas is not null)
        {
            canvas.Enabled = true;
        }
        bannerAppURL = chosen.GetUrl(storePageURL);
    }
}
