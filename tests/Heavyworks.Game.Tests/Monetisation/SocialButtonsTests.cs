/*
 * Checks the addresses opened by the social buttons and by OpenUrl, which the fixture records so
 * that they can be compared as whole strings. Start sets the app identifier, builds a menu with
 * the three buttons and runs one frame. Each test then clicks a button and reads the recorded
 * links. The identifier decides both the privacy page and the end of the store address.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Monetisation;
using QX.Utilites;

namespace Heavyworks.Game.Tests.Monetisation;

/// <summary>
/// Kept in the process-wide collection because the app identifier set through AppInfo is static and
/// would leak into tests running at the same time.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class SocialButtonsTests : IDisposable
{
    /// <summary>
    /// Ends with "id=", so the app identifier is simply appended.
    /// </summary>
    private const string Store = "https://play.test/store/apps/details?id=";
    private readonly AdsFixture fx = new();

    /// <summary>
    /// The privacy pages are keyed by the start of an identifier: "com.heavyw" covers
    /// "com.heavyworks.game". Two keys may lead to the same page.
    /// </summary>
    private static readonly BuildSettings Settings = new()
    {
        StorePageUrl = Store,
        FacebookShareUrl = "https://m.fb.test/sharer.php",
        VkShareUrl = "https://vk.test/share.php",
        PrivacyPages =
        [
            new("com.heavyw", "https://heavyworks.test/privacy"),
            new("net.heavyw", "https://heavyworks.test/privacy"),
            new("com.gravel", "https://gravel.test/privacy"),
        ],
    };

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The identifier is set before the scene is built, and settings, texts and buttons are
    /// assigned before the first frame, so they are in place when the component starts to run.
    /// </summary>
    private QXSocialButtons Start(string identifier, string title = "", string description = "")
    {
        AppInfo.SetForTests(identifier);
        QXSocialButtons? social = null;
        fx.Host.Start(s =>
        {
            var root = s.CreateObject("Menu");
            root.AddComponent<Canvas>();
            social = root.AddComponent<QXSocialButtons>();
            social.settings = Settings;
            social.title = title;
            social.description = description;
            social.privacyButton = s.CreateObject("Privacy", root.Transform).AddComponent<UiButton>();
            social.facebookButton = s.CreateObject("Facebook", root.Transform).AddComponent<UiButton>();
            social.vkButton = s.CreateObject("Vk", root.Transform).AddComponent<UiButton>();
        });
        fx.Host.Step();
        return social!;
    }

    [Theory]
    [InlineData("com.heavyworks.game", "https://heavyworks.test/privacy")]
    [InlineData("net.heavyworks.other", "https://heavyworks.test/privacy")]
    [InlineData("com.gravelpit.trucks", "https://gravel.test/privacy")]
    public void The_privacy_button_opens_the_page_of_the_accounts_prefix(string identifier, string page)
    {
        var social = Start(identifier);
        social.privacyButton!.Click();
        Assert.Equal([page], fx.Links.Links);
        Assert.Empty(fx.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Three ways to miss: a foreign prefix, the right letters in the wrong case, and "com.heavy",
    /// which is one letter shorter than the prefix it would need.
    /// </summary>
    [Theory]
    [InlineData("com.unknown.game")]
    [InlineData("COM.HEAVYWORKS.GAME")]
    [InlineData("com.heavy")]
    public void An_unknown_account_is_reported_once_and_leaves_the_privacy_button_without_an_address(string identifier)
    {
        var social = Start(identifier);
        // The warning is already there before any click, and it appears once.
        Assert.Equal([QXSocialButtons.UnknownAccountMessage], fx.Lines(LogLevel.Warning));

        social.privacyButton!.Click();
        Assert.Empty(fx.Links.Opened);

        // A missing privacy page does not disable the sharing buttons.
        social.facebookButton!.Click();
        Assert.Single(fx.Links.Opened);
    }

    /// <summary>
    /// An empty title or description drops its whole parameter. Texts that are set are
    /// percent-encoded as UTF-8, so "&amp;" becomes %26 and "ü" becomes %C3%BC, while the store
    /// address goes in as it is.
    /// </summary>
    [Theory]
    [InlineData("", "", "https://vk.test/share.php?url=" + Store + "com.heavyworks.game")]
    [InlineData("", "Dig it", "https://vk.test/share.php?url=" + Store + "com.heavyworks.game&description=Dig%20it")]
    [InlineData("Heavyworks", "", "https://vk.test/share.php?url=" + Store + "com.heavyworks.game&title=Heavyworks")]
    [InlineData("Cranes & Co", "100% #1", "https://vk.test/share.php?url=" + Store + "com.heavyworks.game&title=Cranes%20%26%20Co&description=100%25%20%231")]
    [InlineData("Bagger für Kinder", "", "https://vk.test/share.php?url=" + Store + "com.heavyworks.game&title=Bagger%20f%C3%BCr%20Kinder")]
    public void The_VK_share_carries_the_store_page_and_only_the_texts_that_are_set(string title, string description, string expected)
    {
        var social = Start("com.heavyworks.game", title, description);
        social.vkButton!.Click();
        Assert.Equal([expected], fx.Links.Links);
    }

    [Fact]
    public void The_Facebook_share_carries_the_store_page_unescaped()
    {
        var social = Start("com.heavyworks.game");
        social.facebookButton!.Click();
        Assert.Equal(["https://m.fb.test/sharer.php?u=" + Store + "com.heavyworks.game"], fx.Links.Links);
    }

    [Fact]
    public void OpenUrl_opens_its_link_and_refuses_others()
    {
        var open = new OpenUrl { link = "https://heavyworks.test/help" };
        open.OpenLink();
        // The file address is dropped without an exception, and the list below keeps only the
        // first link.
        new OpenUrl { link = "file:///etc/passwd" }.OpenLink();
        Assert.Equal(["https://heavyworks.test/help"], fx.Links.Links);
    }
}
