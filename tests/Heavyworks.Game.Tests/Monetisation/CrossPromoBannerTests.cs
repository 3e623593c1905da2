/*
 * Tests the cross-promotion banner from the text of its list to the click that opens the store.
 * The list is parsed, this game's own entry is taken out, a picture is downloaded, and only then
 * is the canvas enabled. Downloads finish on other threads and come back through MainThread, so
 * the tests step frames with StepUntil instead of waiting for a fixed number.
 * CrossPromoData.isCrossShowed is static and outlives a banner: once set, it keeps a later
 * onceShow banner in the same run from starting. A local web server stands in for the promotion
 * server.
 */
using System.Diagnostics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Monetisation;
using static Heavyworks.Game.Monetisation.CrossPromoBanner;

namespace Heavyworks.Game.Tests.Monetisation;

[Collection(ProcessState.Name)]
public sealed class CrossPromoBannerTests : IDisposable
{
    private const string Store = "https://store.test/details?id=";
    private readonly AdsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Semicolon and comma both part fields, and \r or \n ends a record; blank records are skipped.
    /// Fields are picture, identifier and an optional iOS id that defaults to "". Further fields
    /// are dropped, spaces are kept, and an empty identifier is accepted. So "p,b;ios\rq;c" gives
    /// (p, b, ios) and (q, c, "").
    /// </summary>
    public static TheoryData<string, CrossGame[]> Lists() => new()
    {
        { "", [] },
        { "\r\n\r\n", [] },
        { "http://a/1.png;com.x.one\r\nhttp://a/2.png,com.x.two\r\n", [new("http://a/1.png", "com.x.one", ""), new("http://a/2.png", "com.x.two", "")] },
        { "p;b;ios;extra,more", [new("p", "b", "ios")] },
        { "p,b;ios\rq;c", [new("p", "b", "ios"), new("q", "c", "")] },
        { " p ; b ", [new(" p ", " b ", "")] },
        { "p;;", [new("p", "", "")] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Parses_records_and_fields_as_they_stand(string text, CrossGame[] expected)
    {
        Assert.True(TryParseList(text, out var games, out _));
        Assert.Equal(expected, games);
    }

    /// <summary>
    /// One short record refuses the whole list: in the second case the good records around "broken"
    /// are lost too.
    /// </summary>
    [Theory]
    [InlineData("onlyone")]
    [InlineData("a;b\nbroken\nc;d")]
    public void A_record_with_fewer_than_two_fields_refuses_the_list(string text)
    {
        Assert.False(TryParseList(text, out var games, out int bad));
        Assert.Empty(games);
        Assert.True(bad >= 1);
    }

    [Fact]
    public void Random_bytes_never_break_the_parser()
    {
        // The fixed seed lets a failing input be produced again.
        var rng = new Random(99);
        const string alphabet = "ab;,\r\n.:/ \u00e9\0";
        for (int i = 0; i < 2000; i++)
        {
            var chars = new char[rng.Next(0, 200)];
            for (int k = 0; k < chars.Length; k++)
            {
                // Even rounds draw from a few characters rich in separators, so that records
                // really form. Odd rounds take any character below 0xD800, which keeps surrogates
                // out of the string.
                chars[k] = i % 2 == 0 ? alphabet[rng.Next(alphabet.Length)] : (char)rng.Next(0, 0xD800);
            }
            var ex = Record.Exception(() =>
            {
                if (TryParseList(new string(chars), out var games, out _))
                {
                    Assert.All(games, g => Assert.NotNull(g.iosId));
                }
            });
            Assert.Null(ex);
        }
    }

    /// <summary>
    /// Only the running identifier is put into lower case before the comparison, not the listed
    /// one. In the third case "com.heavyworks.game" is compared with "com.HeavyWorks.Game", so
    /// nothing matches and both entries stay.
    /// </summary>
    [Theory]
    [InlineData("com.heavyworks.game", "com.heavyworks.game", 1)]
    [InlineData("com.HeavyWorks.Game", "com.heavyworks.game", 1)]
    [InlineData("com.heavyworks.game", "com.HeavyWorks.Game", 2)]
    public void This_game_is_removed_only_when_the_list_spells_it_in_lower_case(string identifier, string listed, int left)
    {
        AppInfo.SetForTests(identifier);
        var banner = new CrossPromoBanner { removeThisApp = true };
        Assert.True(banner.Init($"a;{listed}\nb;com.other.game"));
        Assert.Equal(left, banner.tempBase.Count);
    }

    [Fact]
    public void Only_the_first_own_entry_is_removed()
    {
        var banner = new CrossPromoBanner { removeThisApp = true };
        Assert.True(banner.Init("a;com.heavyworks.game\nb;com.heavyworks.game\nc;com.other.game"));
        // Entry b has the same identifier as a and still stays, because removal stops after the
        // first match.
        Assert.Equal(["b", "c"], banner.tempBase.Select(g => g.img));

        var keeping = new CrossPromoBanner { removeThisApp = false };
        Assert.True(keeping.Init("a;com.heavyworks.game"));
        Assert.Single(keeping.tempBase);
    }

    /// <summary>
    /// This part fills {0} in the list address. An identifier without a dot has no second part and
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("com.heavyworks.game", "heavyworks")]
    [InlineData("a.b", "b")]
    [InlineData("nodots", null)]
    public void The_publisher_is_the_second_part_of_the_identifier(string identifier, string? company)
    {
        Assert.Equal(company, CompanyOf(identifier));
    }

    [Fact]
    public void The_store_link_carries_the_identifier_encoded()
    {
        Assert.Equal(Store + "com.x.y", new CrossGame("p", "com.x.y", "").GetUrl(Store));
        // Encoding keeps &, = and # inside the id value; unencoded, they would begin another
        // parameter or a fragment of the store address.
        Assert.Equal(Store + "com.x%26evil%3D1%23", new CrossGame("p", "com.x&evil=1#", "").GetUrl(Store));
    }

    /// <summary>
    /// Each call starts the host again with a new banner. A test can therefore play several starts
    /// in one run, with the static flag carried from one to the next.
    /// </summary>
    private CrossPromoBanner StartBanner(string listUrl, bool showOnStart = true, bool onceShow = true)
    {
        CrossPromoBanner? banner = null;
        var settings = new BuildSettings { PromoListUrl = listUrl, StorePageUrl = Store };
        fx.Host.Start(s => banner = CrossPromoBanner.Build(s, settings, showOnStart, onceShow));
        return banner!;
    }

    [Fact]
    public void Once_shown_the_banner_does_not_start_again_in_the_same_run_and_a_later_show_waits_the_short_delay()
    {
        var first = StartBanner("", onceShow: true);
        // The delay is set between the build and the first step, because that step runs the
        // banner's start, which may overwrite it.
        first.delay = 1f;
        fx.Host.Step();
        Assert.True(CrossPromoData.isCrossShowed);
        Assert.Equal(1f, first.delay);

        var second = StartBanner("", onceShow: true);
        second.delay = 1f;
        fx.Host.Step();
        // The flag left by the first banner makes this one replace its delay with -1. The third
        // banner keeps its 1 although the flag is still set, because onceShow is false.
        Assert.Equal(-1f, second.delay);

        var always = StartBanner("", onceShow: false);
        always.delay = 1f;
        fx.Host.Step();
        Assert.Equal(1f, always.delay);
    }

    [Fact]
    public void Once_is_used_up_even_when_the_banner_does_not_show_at_start()
    {
        // The flag is set from onceShow at start, whether or not the banner is asked to show.
        StartBanner("", showOnStart: false, onceShow: true);
        fx.Host.Step();
        Assert.True(CrossPromoData.isCrossShowed);
    }

    /// <summary>
    /// A picture of one colour lets a single pixel tell which file was shown.
    /// </summary>
    private static byte[] Png(Color32 colour)
    {
        var t = new Texture(8, 4);
        Array.Fill(t.Pixels, colour);
        using var s = new MemoryStream();
        PngWriter.Write(t, s);
        return s.ToArray();
    }

    /// <summary>Steps frames in real time until the condition holds (downloads finish on other threads).</summary>
    private bool StepUntil(Func<bool> condition, double seconds = 60)
    {
        // Measures wall-clock time, since the downloads do not follow the host's stepped time. The
        // short sleep leaves room for their threads, and the last check counts a condition that
        // came true in the final frame.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            fx.Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    [Fact]
    public void From_the_server_to_the_store_page()
    {
        using var server = new LocalWebServer();
        // The template becomes /promo/heavyworks/android.txt. The game's own entry stands first
        // with a red picture, so the green pixel and the zero hits on own.png show that it was
        // removed before anything was picked.
        server.ServeText("/promo/heavyworks/android.txt",
            $"{server.UrlOf("/pic/own.png")};com.heavyworks.game\r\n{server.UrlOf("/pic/other.png")};com.heavyworks.digger;123\r\n");
        server.Serve("/pic/other.png", Png(new Color32(10, 200, 30)), "image/png");
        server.Serve("/pic/own.png", Png(new Color32(255, 0, 0)), "image/png");

        var banner = StartBanner(server.BaseUrl + "/promo/{0}/{1}.txt");
        var canvas = banner.BannerCanvas!;
        // The canvas stays off until the picture has arrived, so no empty banner is seen.
        Assert.False(canvas.Enabled);

        Assert.True(StepUntil(() => canvas.Enabled), "the banner never appeared");
        Assert.Equal(new Color32(10, 200, 30), banner.uiBannerImg!.Texture!.Pixels[0]);
        Assert.Equal(0, server.HitsOf("/pic/own.png"));
        Assert.Equal(Store + "com.heavyworks.digger", banner.bannerAppURL);

        // Press the banner like a player: a click on its image.
        fx.Host.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
        // The step lies between setting the screen size and reading ScreenRect, so that the click
        // lands on the image as laid out for that size.
        fx.Host.Step();
        fx.Host.Input.ClickAt(banner.uiBannerImg.Owner.GetComponent<UiRect>()!.ScreenRect.Center);
        fx.Host.Step(3);

        Assert.Equal([Store + "com.heavyworks.digger"], fx.Links.Links);
        Assert.Contains("OPEN " + Store + "com.heavyworks.digger", fx.Lines(LogLevel.Info));
        Assert.False(canvas.Enabled);
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("")]
    public void A_picture_that_does_not_decode_shows_no_banner(string body)
    {
        using var server = new LocalWebServer();
        server.ServeText("/list", $"{server.UrlOf("/pic.png")};com.heavyworks.digger");
        // The empty body goes with a 404, so the two cases cover a picture that arrives but cannot
        // be read and one that the server refuses. Both must end in the same kind of warning.
        server.ServeText("/pic.png", body, "image/png", status: body.Length == 0 ? 404 : 200);

        var banner = StartBanner(server.UrlOf("/list"));
        // The server can count the hit before the client has dealt with the answer, so the wait
        // also asks for an empty main-thread queue and a logged warning. The steps after it would
        // reveal a banner shown late.
        Assert.True(StepUntil(() => server.HitsOf("/pic.png") == 1 && MainThread.PendingCount == 0 && fx.Lines(LogLevel.Warning).Any()));
        fx.Host.Step(5);

        Assert.False(banner.BannerCanvas!.Enabled);
        Assert.Contains(fx.Lines(LogLevel.Warning), l => l.StartsWith("Promotion picture not shown", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_address_that_is_not_HTTP_is_never_fetched()
    {
        using var server = new LocalWebServer();
        // The list itself comes over HTTP and parses well; only the address inside it is refused,
        // so the check has to be made for the picture as well as for the list.
        server.ServeText("/list", "file:///etc/passwd;com.heavyworks.digger");
        var banner = StartBanner(server.UrlOf("/list"));

        Assert.True(StepUntil(() => fx.Lines(LogLevel.Warning).Any()));
        Assert.False(banner.BannerCanvas!.Enabled);
        Assert.Contains("Promotion picture not fetched: its address is not http or https", fx.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// An empty address means promotion is switched off and logs nothing, while an address of
    /// another scheme logs a warning. The whole log is compared, so an extra line of any level
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("file:///tmp/list.txt", "Promotion list not fetched: its address is not http or https")]
    public void Without_a_web_address_for_the_list_nothing_is_fetched(string listUrl, string? warning)
    {
        var banner = StartBanner(listUrl);
        fx.Host.StepSeconds(1f);
        Assert.Equal(0, MainThread.PendingCount);
        Assert.False(banner.BannerCanvas!.Enabled);
        Assert.Equal(warning is null ? [] : [warning], fx.LogLines.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Random_lists_and_pictures_from_the_server_never_break_the_banner()
    {
        using var server = new LocalWebServer();
        var rng = new Random(4242);
        var picture = server.UrlOf("/pic.png");
        var png = Png(new Color32(40, 90, 200));
        for (int i = 0; i < 60; i++)
        {
            // Three kinds of list take turns: pure noise, one to three well-formed records, and
            // one good record followed by up to 39 random bytes.
            byte[] list = (i % 3) switch
            {
                0 => RandomBytes(rng, rng.Next(0, 400)),
                1 => System.Text.Encoding.UTF8.GetBytes(string.Join(rng.Next(2) == 0 ? "\n" : "\r\n",
                    Enumerable.Range(0, rng.Next(1, 4)).Select(_ => $"{picture};com.heavyworks.g{rng.Next(9)}{(rng.Next(2) == 0 ? ";" : ",")}{rng.Next()}"))),
                _ => [.. System.Text.Encoding.UTF8.GetBytes($"{picture};com.other.game\n"), .. RandomBytes(rng, rng.Next(0, 40))],
            };
            // Works on a copy, because png is used again in later rounds; at most three of its
            // bytes are overwritten.
            var pictureBytes = png.ToArray();
            for (int k = rng.Next(0, 4); k > 0; k--)
            {
                pictureBytes[rng.Next(pictureBytes.Length)] = (byte)rng.Next(256);
            }
            server.Serve("/list", list, "text/plain");
            // In one round out of five the picture is noise from the start, not a damaged PNG.
            server.Serve("/pic.png", i % 5 == 4 ? RandomBytes(rng, rng.Next(0, 100)) : pictureBytes, "image/png");

            var banner = StartBanner(server.UrlOf("/list"));
            Assert.True(StepUntil(() => banner.ShowRoutine is { IsDone: true }), $"input {i}: the banner routine never ended");
            // Bad input may end in warnings, but an error line means a failure got past the
            // banner's own handling.
            Assert.DoesNotContain(fx.LogLines.Lines, l => l.Level == LogLevel.Error);
            if (banner.BannerCanvas!.Enabled)
            {
                Assert.Equal(png.Length, pictureBytes.Length);
                Assert.NotNull(banner.uiBannerImg!.Texture);
            }
            // The banner just started has set the flag; without clearing it, the next one would
            // not start its routine and the wait would run out.
            CrossPromoData.isCrossShowed = false;
        }
    }

    private static byte[] RandomBytes(Random rng, int length)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData("/missing", "the server answered 404")]
    [InlineData("/big", "limit")]
    [InlineData("/loop", "redirect")]
    public void A_failed_list_download_is_logged_once(string path, string reason)
    {
        using var server = new LocalWebServer();
        // Each 'a' is one byte in UTF-8, so this body is exactly one byte over the limit, the
        // smallest that must be refused.
        server.ServeText("/big", new string('a', MaxListBytes + 1));
        // The address redirects to itself, so the download ends only because the client gives up
        // following.
        server.ServeRedirect("/loop", "/loop");
        var banner = StartBanner(server.UrlOf(path));
        Assert.True(StepUntil(() => banner.ShowRoutine is { IsDone: true }), "the banner routine never ended");
        fx.Host.Step(3);

        Assert.False(banner.BannerCanvas!.Enabled);
        // Looks at lines of all levels after three more steps, so a second report of the same
        // failure would be caught.
        var line = Assert.Single(fx.LogLines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Promotion list not fetched: ", line.Message, StringComparison.Ordinal);
        Assert.Contains(reason, line.Message, StringComparison.Ordinal);
    }
}
