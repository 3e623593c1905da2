/*
 * Checks how the build settings are read, from the shipped file and from small JSON texts. A
 * complete file loads silently, a damaged one gives the defaults and one warning, and a partial
 * one keeps the defaults for what it leaves out. AdsFixture supplies the captured log that tells
 * these outcomes apart, and restores the static state afterwards.
 */
using Heavyworks.Engine.Services;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Tests.Monetisation;

[Collection(ProcessState.Name)]
public sealed class BuildSettingsTests : IDisposable
{
    private readonly AdsFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_shipped_file_is_next_to_the_program_and_complete()
    {
        Assert.True(File.Exists(BuildSettings.ShippedPath), BuildSettings.ShippedPath);
        var settings = BuildSettings.Load(BuildSettings.ShippedPath);

        // Load also returns settings when it falls back to defaults, so the empty log is what
        // proves that the file itself was read.
        Assert.Empty(fx.LogLines.Lines);
        Assert.Equal(AdSdks.Desktop, settings.AdSdk);
        Assert.True(DesktopAdSdk.IsWellFormedKey(settings.AdSdkKey));
        Assert.All(new[] { settings.InterstitialAdUnitId, settings.RewardedAdUnitId, settings.BannerAdUnitId }, id => Assert.NotEmpty(id));
        Assert.Equal("", settings.PromoListUrl); // no promotion server by default: no banner
        Assert.False(settings.DevelopmentBuild); // players never see the ad-test screen
        Assert.Equal(8, settings.PrivacyPages.Count);
        // Eight prefixes lead to six different pages, so some of them share an address.
        Assert.Equal(6, settings.PrivacyPages.Select(p => p.Url).Distinct().Count());
        Assert.All(settings.PrivacyPages, p => Assert.True(LinkOpener.TryParse(p.Url, out _), p.Url));
        Assert.All(new[] { settings.StorePageUrl, settings.FacebookShareUrl, settings.VkShareUrl }, u => Assert.True(LinkOpener.TryParse(u, out _), u));
        // One entry must match the first characters of the game's default identifier, or the game
        // would have no privacy page of its own.
        Assert.Contains(settings.PrivacyPages, p => p.Prefix == AppInfo.DefaultIdentifier[..BuildSettings.PrivacyPrefixLength]);
    }

    [Fact]
    public void The_printed_settings_never_show_the_key()
    {
        var settings = BuildSettings.Load(BuildSettings.ShippedPath);
        Assert.DoesNotContain(settings.AdSdkKey, settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases go inwards: text that is not JSON, a root of the wrong type, a wrong section, a
    /// wrong value, then values of the right type that are refused, such as a failure rate of 1.5.
    /// One bad value is enough for a fallback.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"ads\": 3}")]
    [InlineData("{\"ads\": {\"sdkKey\": 5}}")]
    [InlineData("{\"ads\": {\"desktop\": {\"loadFailRate\": 1.5}}}")]
    [InlineData("{\"links\": {\"privacy\": [{\"prefix\": \"short\", \"url\": \"https://x.test\"}]}}")]
    public void Damaged_settings_fall_back_to_defaults_with_a_warning(string json)
    {
        // The unique name keeps cases and parallel runs apart, and the finally block deletes the
        // file even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"hw-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var settings = BuildSettings.Load(path);
            Assert.Equal(new BuildSettings().AdSdk, settings.AdSdk);
            Assert.Equal("", settings.AdSdkKey);
            Assert.Single(fx.Lines(LogLevel.Warning));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Missing_entries_keep_their_defaults()
    {
        // The {0} and {1} must come through as plain text; the banner fills them in later with
        // publisher and platform.
        Assert.True(BuildSettings.TryParse("{\"ads\": {\"bannerAdUnitId\": \"b\"}, \"promotion\": {\"listUrl\": \"http://127.0.0.1:8765/{0}/{1}.txt\"}}", out var s, out _));
        Assert.Equal("b", s.BannerAdUnitId);
        Assert.Equal("http://127.0.0.1:8765/{0}/{1}.txt", s.PromoListUrl);
        // Compares with a separate instance, so this relies on DesktopAdSettings being equal by
        // value.
        Assert.Equal(new DesktopAdSettings(), s.DesktopAds);
        Assert.True(s.IsUsedMediationSdk);
    }
}
