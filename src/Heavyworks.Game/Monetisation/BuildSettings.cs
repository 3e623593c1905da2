using System.Text.Json;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Monetisation;

/// <summary>One row of the privacy table: the first 10 characters of an application identifier and its page.</summary>
public readonly record struct PrivacyPage(string Prefix, string Url);

/// <summary>How the desktop ad SDK behaves: how long loads take, how often they fail, how long an ad runs.</summary>
public sealed record DesktopAdSettings
{
    public float LoadSeconds { get; init; } = 1.5f;

    /// <summary>Share of loads that fail (0 … 1).</summary>
    public float LoadFailRate { get; init; } = 0.1f;

    /// <summary>Share of shows of a loaded ad that fail to display (0 … 1).</summary>
    public float DisplayFailRate { get; init; }

    /// <summary>Seconds an interstitial runs before it can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 5f;

    /// <summary>Seconds a rewarded ad must run to earn its reward.</summary>
    public float RewardedSeconds { get; init; } = 15f;

    /// <summary>Seconds from initialise to the SDK-initialised callback.</summary>
    public float InitializeSeconds { get; init; } = 0.3f;

    /// <summary>Seed of the SDK's own random draws; 0 picks one at start.</summary>
    public int Seed { get; init; }
}

/// <summary>
/// Settings fixed when the game is built and shipped next to the program in <c>data/settings.json</c>: which ad SDK
/// runs, its key and ad-unit identifiers, the promotion list's address, the store and share addresses and the privacy
/// table. The SDK key is read from here only and never written to the log.
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "settings.json";

    /// <summary>The privacy table recognises a publisher account by this many leading characters of the identifier.</summary>
    public const int PrivacyPrefixLength = 10;

    /// <summary>"desktop" (house ads drawn by the game) or "none" (an SDK with nothing to show).</summary>
    public string AdSdk { get; init; } = AdSdks.Desktop;

    public string AdSdkKey { get; init; } = "";

    public string InterstitialAdUnitId { get; init; } = "";

    public string RewardedAdUnitId { get; init; } = "";

    public string BannerAdUnitId { get; init; } = "";

    public bool IsDebugAds { get; init; }

    public bool IsNeedBanner { get; init; }

    public bool IsUsedMediationSdk { get; init; } = true;

    public DesktopAdSettings DesktopAds { get; init; } = new();

    /// <summary>Format of the promotion list's address: "{0}" the publisher, "{1}" the platform. Empty: no list.</summary>
    public string PromoListUrl { get; init; } = "";

    /// <summary>The store's details page without the identifier (ends with "?id=").</summary>
    public string StorePageUrl { get; init; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The other platform's store page without the identifier; kept, not used.</summary>
    public string OtherStorePageUrl { get; init; } = "https://apps.apple.com/app/id";

    /// <summary>Facebook's share endpoint (path /sharer.php).</summary>
    public string FacebookShareUrl { get; init; } = "https://m.facebook.com/sharer.php";

    /// <summary>VK's share endpoint (path /share.php).</summary>
    public string VkShareUrl { get; init; } = "https://vk.com/share.php";

    public IReadOnlyList<PrivacyPage> PrivacyPages { get; init; } = [];

    /// <summary>Whether the ad-test screen is offered in the menu's settings.</summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>The shipped file: <c>data/settings.json</c> next to the program.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    private static BuildSettings? shipped;

    // Settings chosen in place of the shipped ones hold for the code that chose them and what it goes on to run
    // (the program at start, a test), not for games other code runs side by side.
    private static readonly AsyncLocal<BuildSettings?> Chosen = new();

    /// <summary>The shipped settings, read once (defaults with a warning when the file is missing or damaged).</summary>
    public static BuildSettings Current
    {
        get => Chosen.Value ?? (shipped ??= Load(ShippedPath));
        internal set => Chosen.Value = value;
    }

    /// <summary>A development run (the program's "--development" option): the shipped settings, with the ad-test screen.</summary>
    public static void UseDevelopmentBuild() => Current = Current with { DevelopmentBuild = true };

    /// <summary>Reads a settings file; defaults with a warning line when it is missing or cannot be read.</summary>
    public static BuildSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Build settings not read from {path} ({e.Message}); using defaults");
            return new BuildSettings();
        }
        if (!TryParse(text, out var settings, out var error))
        {
            Log.Warning($"Build settings in {path} are damaged ({error}); using defaults");
            return new BuildSettings();
        }
        return settings;
    }

    /// <summary>Parses settings text; missing entries keep their defaults, entries of the wrong kind are errors.</summary>
    public static bool TryParse(string json, out BuildSettings settings, out string error)
    {
        settings = new BuildSettings();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the file is not a JSON object";
                return false;
            }
            var d = settings;
            var ads = Section(root, "ads");
            var desktop = Section(ads, "desktop");
            var promo = Section(root, "promotion");
            var links = Section(root, "links");
            var desktopAds = new DesktopAdSettings
            {
                LoadSeconds = NonNegative(Float(desktop, "loadSeconds", d.DesktopAds.LoadSeconds), "ads.desktop.loadSeconds"),
                LoadFailRate = Rate(Float(desktop, "loadFailRate", d.DesktopAds.LoadFailRate), "ads.desktop.loadFailRate"),
                DisplayFailRate = Rate(Float(desktop, "displayFailRate", d.DesktopAds.DisplayFailRate), "ads.desktop.displayFailRate"),
                InterstitialSeconds = NonNegative(Float(desktop, "interstitialSeconds", d.DesktopAds.InterstitialSeconds), "ads.desktop.interstitialSeconds"),
                RewardedSeconds = NonNegative(Float(desktop, "rewardedSeconds", d.DesktopAds.RewardedSeconds), "ads.desktop.rewardedSeconds"),
                InitializeSeconds = NonNegative(Float(desktop, "initializeSeconds", d.DesktopAds.InitializeSeconds), "ads.desktop.initializeSeconds"),
                Seed = Int(desktop, "seed", d.DesktopAds.Seed),
            };
            settings = new BuildSettings
            {
                AdSdk = String(ads, "sdk", d.AdSdk),
                AdSdkKey = String(ads, "sdkKey", d.AdSdkKey),
                InterstitialAdUnitId = String(ads, "interstitialAdUnitId", d.InterstitialAdUnitId),
                RewardedAdUnitId = String(ads, "rewardedAdUnitId", d.RewardedAdUnitId),
                BannerAdUnitId = String(ads, "bannerAdUnitId", d.BannerAdUnitId),
                IsDebugAds = Bool(ads, "isDebugAds", d.IsDebugAds),
                IsNeedBanner = Bool(ads, "isNeedBanner", d.IsNeedBanner),
                IsUsedMediationSdk = Bool(ads, "isUsedMediationSdk", d.IsUsedMediationSdk),
                DesktopAds = desktopAds,
                PromoListUrl = String(promo, "listUrl", d.PromoListUrl),
                StorePageUrl = String(links, "storePage", d.StorePageUrl),
                OtherStorePageUrl = String(links, "otherStorePage", d.OtherStorePageUrl),
                FacebookShareUrl = String(links, "facebookShare", d.FacebookShareUrl),
                VkShareUrl = String(links, "vkShare", d.VkShareUrl),
                PrivacyPages = Privacy(links),
                DevelopmentBuild = Bool(root, "developmentBuild", d.DevelopmentBuild),
            };
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    // The record's printed form leaves the key out, so logging the settings never shows it.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051", Justification = "The record's generated ToString calls it.")]
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"AdSdk = {AdSdk}, AdSdkKey = ({(AdSdkKey.Length == 0 ? "empty" : "set")}), ");
        builder.Append($"InterstitialAdUnitId = {InterstitialAdUnitId}, RewardedAdUnitId = {RewardedAdUnitId}, BannerAdUnitId = {BannerAdUnitId}, ");
        builder.Append($"PromoListUrl = {PromoListUrl}, PrivacyPages = {PrivacyPages.Count}");
        return true;
    }

    private static JsonElement Section(JsonElement parent, string name)
    {
        if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var e))
        {
            return e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"\"{name}\" is not an object");
        }
        return default;
    }

    private static bool Has(JsonElement parent, string name, out JsonElement value)
    {
        value = default;
        return parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private static string String(JsonElement parent, string name, string fallback) =>
        !Has(parent, name, out var v) ? fallback
        : v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is not a string");

    private static bool Bool(JsonElement parent, string name, bool fallback) =>
        !Has(parent, name, out var v) ? fallback
        : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"\"{name}\" is not true or false");

    private static float Float(JsonElement parent, string name, float fallback) =>
        !Has(parent, name, out var v) ? fallback
        : v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new FormatException($"\"{name}\" is not a number");

    private static int Int(JsonElement parent, string name, int fallback) =>
        !Has(parent, name, out var v) ? fallback
        : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"\"{name}\" is not a whole number");

    private static float Rate(float value, string name) =>
        value is >= 0f and <= 1f ? value : throw new FormatException($"\"{name}\" must lie between 0 and 1");

    private static float NonNegative(float value, string name) =>
        value >= 0f ? value : throw new FormatException($"\"{name}\" must not be negative");

    private static PrivacyPage[] Privacy(JsonElement links)
    {
        if (!Has(links, "privacy", out var rows))
        {
            return [];
        }
        if (rows.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"privacy\" is not a list");
        }
        var list = new List<PrivacyPage>();
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a privacy row is not an object");
            }
            var prefix = String(row, "prefix", "");
            if (prefix.Length != PrivacyPrefixLength)
            {
                throw new FormatException($"the privacy prefix \"{prefix}\" is not {PrivacyPrefixLength} characters long");
            }
            list.Add(new PrivacyPage(prefix, String(row, "url", "")));
        }
        return [.. list];
    }
}
