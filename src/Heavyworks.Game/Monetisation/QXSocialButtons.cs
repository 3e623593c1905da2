using System.Text;
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Monetisation;

namespace QX.Utilites;

/// <summary>
/// Wires a menu's privacy button to the privacy page of the publisher account this game was released under, and the
/// Facebook and VK share buttons to share pages carrying the game's store page. The addresses are fixed when the scene
/// starts; every host comes from the build settings, and links are opened only through the engine's link opener.
/// </summary>
public sealed class QXSocialButtons : Component
{
    public const string UnknownAccountMessage = "Velkor.Utilites.QXSocialButtons: Unknown account";

    public string ios_identifier = "";
    public string title = "";
    public string description = "";
    public UiButton? facebookButton;
    public UiButton? vkButton;
    public UiButton? privacyButton;
    public bool active = true;
    public string bundle = "";
    public string privacyButtonURL = "";

    /// <summary>The build settings the addresses come from (the shipped ones unless the scene sets others).</summary>
    public BuildSettings? settings;

    /// <summary>
    /// Told the address of a link that could not be opened (no web browser on this machine), so that the player can
    /// be shown where the page is; set in the scene.
    /// </summary>
    public Action<string>? linkNotOpened;

    /// <summary>Never assigned here; kept for scenes that look for it.</summary>
    public static QXSocialButtons? instance
    {
        get => GameRuntime.CurrentState<Standing>().Buttons;
        set => GameRuntime.CurrentState<Standing>().Buttons = value;
    }

    /// <summary>One runtime's buttons.</summary>
    private sealed class Standing
    {
        public QXSocialButtons? Buttons;
    }

    private BuildSettings Settings => settings ?? BuildSettings.Current;

    /// <summary>The store's web page of a game, without its identifier.</summary>
    public string ANDROID_URL_CONSTANT_PART => Settings.StorePageUrl;

    /// <summary>The other platform's store page, without its identifier; not used.</summary>
    public string IOS_URL_CONSTANT_PART => Settings.OtherStorePageUrl;

    /// <summary>
    /// Percent-encodes the characters of a query value that would otherwise change the address ('&amp;', '#', '+',
    /// '%', spaces, controls, non-ASCII and the like) and leaves the rest as it is, so "?", "=", ":" and "/" of a
    /// store page stand unescaped as they always have.
    /// </summary>
    public static string EncodeValue(string value)
    {
        var sb = new StringBuilder(value.Length);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in value.EnumerateRunes())
        {
            if (rune.IsAscii && KeepsMeaning((char)rune.Value))
            {
                sb.Append((char)rune.Value);
                continue;
            }
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++)
            {
                sb.Append('%').Append(utf8[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    private static bool KeepsMeaning(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or ':' or '/' or '?' or '=' or '@' or '!' or '$' or '\'' or '(' or ')' or '*' or ',' or ';';

    private readonly List<string> links = [];

    protected override void OnDestroyed() => LinkOpener.FailedLater -= LinkFailedLater;

    private void LinkFailedLater(Uri link)
    {
        // Only this panel's own links; the menu may be gone by the time a failure is known.
        if (IsDestroyed || !Owner.ActiveInHierarchy)
        {
            return;
        }
        foreach (var url in links)
        {
            if (LinkOpener.TryParse(url, out var own) && own == link)
            {
                linkNotOpened?.Invoke(url);
                return;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        LinkOpener.FailedLater -= LinkFailedLater;
        LinkOpener.FailedLater += LinkFailedLater;
        bundle = AppInfo.Identifier;
        active = true;
        SetUpButton(privacyButton, GetPrivacyURL());
        SetUpButton(facebookButton, GetFacebookURL());
        SetUpButton(vkButton, GetVkURL());
    }

    internal string StorePage => ANDROID_URL_CONSTANT_PART + EncodeValue(bundle);

    internal string GetPrivacyURL()
    {
        if (bundle.Length >= BuildSettings.PrivacyPrefixLength)
        {
            var prefix = bundle[..BuildSettings.PrivacyPrefixLength];
            foreach (var row in Settings.PrivacyPages)
            {
                if (string.Equals(row.Prefix, prefix, StringComparison.Ordinal))
                {
                    return row.Url;
                }
            }
        }
        Log.Warning(UnknownAccountMessage);
        return "";
    }

    internal string GetFacebookURL() => Settings.FacebookShareUrl + "?u=" + StorePage;

    internal string GetVkURL()
    {
        var url = Settings.VkShareUrl + "?url=" + StorePage;
        if (!string.IsNullOrEmpty(title))
        {
            url += "&title=" + EncodeValue(title);
        }
        if (!string.IsNullOrEmpty(description))
        {
            url += "&description=" + EncodeValue(description);
        }
        return url;
    }

    private void SetUpButton(UiButton? button, string url)
    {
        if (button is not null)
        {
            links.Add(url);
            button.Clicked += () =>
            {
                if (!LinkOpener.Open(url))
                {
                    linkNotOpened?.Invoke(url);
                }
            };
        }
    }
}

/// <summary>Opens a fixed address when its button is pressed.</summary>
public sealed class OpenUrl : Component
{
    public string link = "";

    public void OpenLink() => LinkOpener.Open(link);
}
