/*
 * Checks the simulated desktop ad SDK, first alone and then inside a running scene. The direct
 * tests move the SDK's clock by hand with Tick and append each callback to a shared list of
 * strings, so that order and count are compared in one assertion. Started supplies an SDK that is
 * already past its start-up delay. The scene tests build the ads object through the fixture's
 * host, step frames, and look at what the SDK and its view hold afterwards. The last two cover the
 * SDK that has no ads and the drawn house-ad pictures.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Tests.Monetisation;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// QXAdsManager.Instance, its static events and the MainThread queue are shared by the whole
/// process.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class DesktopAdSdkTests : IDisposable
{
    private readonly AdsFixture fx = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list starts empty
    /// every time.
    /// </summary>
    private readonly List<string> calls = [];

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds an SDK with every handler attached before InitializeSdk, so that no callback is
    /// missed. The list already holds "initialised" on return, which is why tests that compare the
    /// whole list clear it first. With the default settings a load takes 1 s and does not fail, an
    /// interstitial runs 2 s and a rewarded ad 3 s.
    /// </summary>
    private DesktopAdSdk Started(DesktopAdSettings? settings = null)
    {
        var sdk = new DesktopAdSdk(settings ?? new DesktopAdSettings { LoadSeconds = 1f, LoadFailRate = 0f, InterstitialSeconds = 2f, RewardedSeconds = 3f, InitializeSeconds = 0.2f, Seed = 3 });
        sdk.SdkInitialized += _ => calls.Add("initialised");
        sdk.InterstitialLoaded += id => calls.Add("i loaded " + id);
        sdk.InterstitialLoadFailed += (id, code) => calls.Add($"i load failed {code}");
        sdk.InterstitialFailedToDisplay += (id, code) => calls.Add($"i display failed {code}");
        sdk.InterstitialHidden += id => calls.Add("i hidden");
        sdk.RewardedAdLoaded += id => calls.Add("r loaded " + id);
        sdk.RewardedAdLoadFailed += (id, code) => calls.Add($"r load failed {code}");
        sdk.RewardedAdFailedToDisplay += (id, code) => calls.Add($"r display failed {code}");
        sdk.RewardedAdDisplayed += id => calls.Add("r displayed");
        sdk.RewardedAdHidden += id => calls.Add("r hidden");
        sdk.RewardedAdReceivedReward += (id, reward) => calls.Add($"r reward {reward.Amount}");
        sdk.SetSdkKey(AdsFixture.GoodKey);
        sdk.InitializeSdk();
        // Passes the default 0.2 s start-up delay. Settings handed in by a test need a delay of no
        // more than 0.25 s, or the SDK comes back not yet started.
        sdk.Tick(0.25f);
        return sdk;
    }

    /// <summary>
    /// The last two keys separate length from content: one is 87 characters of letters, digits, '-'
    /// and '_', the other is 86 characters and ends in a space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("test-Key_0123456789test-Key_0123456789test-Key_0123456789test-Key_0123456789test-Key_01")]
    [InlineData("test-Key_0123456789test-Key_0123456789test-Key_0123456789test-Key_0123456789test-Key_ ")]
    public void A_malformed_key_does_not_start_the_SDK_and_the_key_is_not_logged(string key)
    {
        var sdk = new DesktopAdSdk(new DesktopAdSettings());
        sdk.SdkInitialized += _ => calls.Add("initialised");
        sdk.SetSdkKey(key);
        sdk.InitializeSdk();
        // Callbacks arrive from Tick, so without this step the empty list below would prove
        // nothing.
        sdk.Tick(5f);

        Assert.False(sdk.IsInitialized);
        Assert.Empty(calls);
        var error = Assert.Single(fx.Lines(LogLevel.Error));
        // Keys under five characters skip the check, since such a short text could turn up in a
        // message by chance. "short" has exactly five and is checked.
        Assert.True(key.Length < 5 || !error.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Starts_with_a_well_formed_key_after_its_delay_and_never_answers_inside_a_call()
    {
        var sdk = new DesktopAdSdk(new DesktopAdSettings { InitializeSeconds = 0.5f });
        sdk.SdkInitialized += _ => calls.Add("initialised");
        sdk.SetSdkKey(AdsFixture.GoodKey);
        sdk.InitializeSdk();
        Assert.Empty(calls);
        sdk.Tick(0.4f);
        Assert.Empty(calls);
        // 0.4 + 0.2 = 0.6 s, past the 0.5 s delay; the tick before stopped short of it.
        sdk.Tick(0.2f);
        Assert.Equal(["initialised"], calls);
        Assert.DoesNotContain(fx.LogLines.Lines, l => l.Message.Contains(AdsFixture.GoodKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_takes_its_time_and_a_show_uses_the_loaded_ad_up()
    {
        var sdk = Started();
        calls.Clear();
        sdk.LoadInterstitial("i");
        sdk.Tick(0.9f);
        Assert.Empty(calls);
        // Brings the load to 1.1 s of its 1 s. The 0.9 s reached before was not enough.
        sdk.Tick(0.2f);
        Assert.Equal(["i loaded i"], calls);

        sdk.ShowInterstitial("i");
        Assert.NotNull(sdk.Showing);
        // The ad is used up at the moment of showing, not when it closes.
        Assert.False(sdk.IsLoaded("i"));
        // A second show while the first ad is still up is refused through a callback on the next
        // Tick. The list still holds the earlier load, so only its last entry is compared.
        sdk.ShowInterstitial("i");
        sdk.Tick(0.01f);
        Assert.Equal("i display failed " + DesktopAdSdk.ErrorAlreadyShowing, calls[^1]);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown()
    {
        var sdk = Started();
        sdk.LoadInterstitial("i");
        sdk.Tick(1.1f);
        sdk.ShowInterstitial("i");
        calls.Clear();

        sdk.Tick(1.5f);
        Assert.False(sdk.Showing!.CanClose);
        // At 1.5 s of the 2 s countdown the close is refused with false and changes nothing.
        Assert.False(sdk.CloseShownAd());
        sdk.Tick(0.6f);
        // At 2.1 s the close is accepted, but the hidden callback waits for the next Tick, as the
        // empty list shows.
        Assert.True(sdk.CloseShownAd());
        Assert.Empty(calls);
        sdk.Tick(0.01f);

        Assert.Equal(["i hidden"], calls);
        Assert.Null(sdk.Showing);
    }

    [Fact]
    public void A_rewarded_ad_earns_its_reward_after_its_time_and_may_be_skipped_without_one()
    {
        var sdk = Started();
        sdk.LoadRewardedAd("r");
        sdk.Tick(1.1f);
        Assert.True(sdk.IsRewardedAdReady("r"));
        calls.Clear();

        sdk.ShowRewardedAd("r");
        Assert.False(sdk.IsRewardedAdReady("r"));
        // 3.1 s passes the 3 s needed for the reward, so the reward is reported before the close.
        sdk.Tick(3.1f);
        sdk.CloseShownAd();
        sdk.Tick(0.01f);
        Assert.Equal(["r displayed", "r reward 1", "r hidden"], calls);

        calls.Clear();
        sdk.LoadRewardedAd("r");
        sdk.Tick(1.1f);
        sdk.ShowRewardedAd("r");
        sdk.Tick(1f);
        // After only 1 s the close is accepted, unlike an early close of an interstitial, and the
        // list then holds no reward.
        Assert.True(sdk.CloseShownAd());
        sdk.Tick(0.01f);
        Assert.Equal(["r loaded r", "r displayed", "r hidden"], calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shows_without_a_loaded_ad_fail_to_display(bool initialised)
    {
        var sdk = initialised ? Started() : new DesktopAdSdk(new DesktopAdSettings());
        if (!initialised)
        {
            // Started attaches this handler itself; the bare SDK of the other case has none yet.
            sdk.InterstitialFailedToDisplay += (id, code) => calls.Add($"i display failed {code}");
        }
        calls.Clear();
        sdk.ShowInterstitial("i");
        sdk.Tick(0.01f);
        int expected = initialised ? DesktopAdSdk.ErrorAdNotReady : DesktopAdSdk.ErrorNotInitialized;
        Assert.Equal(["i display failed " + expected], calls);
    }

    [Fact]
    public void Loads_fail_at_the_set_rate()
    {
        // With no load time, one short tick settles each load. The fixed seed makes the run of
        // failures repeatable.
        var sdk = Started(new DesktopAdSettings { LoadSeconds = 0f, LoadFailRate = 0.25f, InitializeSeconds = 0f, Seed = 11 });
        calls.Clear();
        for (int i = 0; i < 400; i++)
        {
            sdk.LoadInterstitial("i");
            sdk.Tick(0.01f);
            // Shows and closes each loaded ad so that the next round begins with none loaded. The
            // 10 s tick is there to outlast the countdown.
            if (sdk.IsLoaded("i"))
            {
                sdk.ShowInterstitial("i");
                sdk.Tick(10f);
                sdk.CloseShownAd();
                sdk.Tick(0.01f);
            }
        }
        int failed = calls.Count(c => c.StartsWith("i load failed", StringComparison.Ordinal));
        // 400 loads at a rate of 0.25 give about 100 failures. The standard deviation is about
        // 8.7, so the range allows roughly 3.5 of them on each side.
        Assert.InRange(failed, 70, 130);
        // Together the two counts must make 400: each load gets exactly one answer, loaded or
        // failed.
        Assert.Equal(400 - failed, calls.Count(c => c == "i loaded i"));
    }

    [Fact]
    public void Banners_are_created_at_their_position_shown_and_destroyed_and_drawn_by_the_view()
    {
        var settings = AdsFixture.Settings(needBanner: true);
        fx.Host.Start(s => AdsSetup.Build(s, settings));
        fx.Host.StepSeconds(0.3f);
        var ads = QXAdsManager.Instance!;
        // No SDK is passed to Build here, so the cast also checks that these settings lead to the
        // desktop one.
        var sdk = (DesktopAdSdk)ads.mediationSdk!;
        Assert.True(sdk.IsInitialized);
        var view = ads.Owner.GetComponentInChildren<DesktopAdView>()!;

        ads.ShowBanner();
        // Covers the 2 s that the manager waits between ShowBanner and creating the banner.
        fx.Host.StepSeconds(2.1f);

        var banner = Assert.Single(sdk.Banners);
        Assert.Equal((BannerPosition.BottomCenter, true), (banner.Position, banner.Visible));
        Assert.Equal(Color.White, banner.Background);
        var shown = Assert.Single(view.BannerViews);
        Assert.True(shown.ActiveInHierarchy);
        // A banner at the bottom centre is anchored at y = 1, so anchors count downwards from the
        // top edge.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), shown.GetComponent<Heavyworks.Engine.UI.UiRect>()!.AnchorMin);

        ads.HideBanner();
        fx.Host.Step(2);
        // Hiding removes the banner from the SDK altogether instead of only making it invisible.
        Assert.Empty(sdk.Banners);
        Assert.Empty(view.BannerViews);
    }

    [Fact]
    public void The_house_ad_overlay_follows_the_shown_ad_and_its_close_button_closes_it()
    {
        var settings = AdsFixture.Settings();
        fx.Host.Start(s => AdsSetup.Build(s, settings));
        int completed = 0;
        QXAdsManager.InterstitialCompleted += () => completed++;
        fx.Host.StepSeconds(1f); // started and loaded (0.1 s + 0.5 s)
        var ads = QXAdsManager.Instance!;
        var view = ads.Owner.GetComponentInChildren<DesktopAdView>()!;
        Assert.False(view.Overlay!.ActiveSelf);

        ads.ShowInterstitial();
        fx.Host.Step();
        Assert.True(view.Overlay.ActiveInHierarchy);
        Assert.NotNull(view.Picture!.Texture);
        Assert.False(view.CloseButton!.Interactable);
        Assert.Contains("2", view.Countdown!.Text, StringComparison.Ordinal);

        fx.Host.Input.Tap(Heavyworks.Engine.Input.Key.Enter);
        fx.Host.Step(2);
        Assert.True(view.Overlay.ActiveSelf); // the countdown is not over: the key does nothing yet

        // Outlasts the countdown, after which the same key press that was ignored above closes the
        // ad.
        fx.Host.StepSeconds(2.1f);
        Assert.True(view.CloseButton.Interactable);
        fx.Host.Input.Tap(Heavyworks.Engine.Input.Key.Enter);
        fx.Host.Step(3);

        Assert.False(view.Overlay.ActiveSelf);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_no_ads_SDK_answers_on_the_main_thread_with_no_fill()
    {
        var sdk = new NoAdsSdk();
        sdk.SdkInitialized += _ => calls.Add("initialised");
        sdk.InterstitialLoadFailed += (_, code) => calls.Add($"failed {code}");
        sdk.InitializeSdk();
        sdk.LoadInterstitial("i");
        Assert.Empty(calls);
        // Both answers wait in the main-thread queue until it is run, and come out in the order of
        // the calls. The load is answered although no key was set.
        MainThread.RunPending();
        Assert.Equal(["initialised", "failed 204"], calls);
    }

    [Fact]
    public void House_ad_pictures_use_the_whole_frame_in_every_machine()
    {
        for (int m = 0; m < HouseAdArt.Machines.Count; m++)
        {
            var picture = HouseAdArt.Picture(m, 320, 180);
            Assert.All(picture.Pixels, p => Assert.Equal(255, p.A));
            Assert.True(picture.Pixels.Distinct().Count() > 10, $"machine {m} is nearly blank");
            // Compares each picture with the next one, and the last with the first through the
            // modulo. This needs at least two machines, as a single one would be compared with
            // itself.
            Assert.NotEqual(HouseAdArt.Picture((m + 1) % HouseAdArt.Machines.Count, 320, 180).Pixels, picture.Pixels);
        }
    }
}
