/*
 * Checks how the ads manager turns SDK callbacks into loads, static events and banners, using an
 * SDK that only records its calls. Start builds the scene and runs one frame; a test then raises
 * SDK callbacks by hand or steps the host's clock. Two logs are compared: the names and times of
 * the calls made on the SDK, and the static events the manager raised. The second class covers the
 * test screen, whose buttons reach the same manager and whose text line shows whether a rewarded
 * ad is ready.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Tests.Monetisation;

[Collection(ProcessState.Name)]
public sealed class QXAdsManagerTests : IDisposable
{
    private readonly AdsFixture fx = new();
    private readonly RecordingAdSdk sdk = new();
    /// <summary>
    /// Holds the manager's static events as text in the order they arrive, so tests can check order
    /// as well as count.
    /// </summary>
    private readonly List<string> events = [];

    /// <summary>
    /// Subscribes before any manager exists, which the static events allow. Events raised while the
    /// scene is being built are therefore recorded too.
    /// </summary>
    public QXAdsManagerTests()
    {
        QXAdsManager.InterstitialCompleted += OnInterstitial;
        QXAdsManager.IncentivizedComplited += OnRewarded;
        QXAdsManager.IncentivizedIncomplited += OnRewardedClosed;
    }

    public void Dispose() => fx.Dispose();

    private void OnInterstitial() => events.Add("InterstitialCompleted");

    private void OnRewarded() => events.Add("IncentivizedComplited");

    /// <summary>
    /// Recorded on every close of a rewarded ad, also after the reward was earned, so by itself it
    /// does not mean that the ad was skipped.
    /// </summary>
    private void OnRewardedClosed() => events.Add("IncentivizedIncomplited");

    /// <summary>
    /// Runs one frame because the manager starts the SDK at its first frame. With mediation on, the
    /// SDK log then already holds the key and the init call, which later tests pass over with
    /// Skip(2). Only the events are cleared here, not the SDK log.
    /// </summary>
    private QXAdsManager Start(BuildSettings settings, IAdMediationSdk? withSdk = null)
    {
        fx.Host.Start(s => AdsSetup.Build(s, settings, withSdk ?? sdk));
        fx.Host.Step();
        events.Clear(); // the close at creation
        return QXAdsManager.Instance!;
    }

    [Fact]
    public void The_first_manager_survives_scene_changes_and_later_copies_remove_themselves()
    {
        // Each scene builds its own manager with its own SDK, so loading the second brings a rival
        // to the surviving first one.
        Scenes.Register("AdsA", s => AdsSetup.Build(s, AdsFixture.Settings(), new RecordingAdSdk()));
        Scenes.Register("AdsB", s => AdsSetup.Build(s, AdsFixture.Settings(), new RecordingAdSdk()));
        fx.Host.Start("AdsA");
        var first = QXAdsManager.Instance;
        Assert.NotNull(first);
        fx.Host.Step();

        Scenes.Load("AdsB");
        fx.Host.Step(2);

        Assert.Same(first, QXAdsManager.Instance);
        Assert.False(first.IsDestroyed);
        // Inactive objects are searched as well, so a copy that was merely switched off would fail
        // the test.
        Assert.Single(fx.Host.Scene.FindComponents<QXAdsManager>(includeInactive: true));
        Assert.Same(first.Owner, fx.Host.Scene.Find(AdsSetup.ObjectName));
    }

    [Fact]
    public void Starts_the_SDK_at_its_first_frame_with_the_key_before_initialising_then_loads_both_units()
    {
        Start(AdsFixture.Settings());
        // No load is asked for until the SDK reports that it is initialised.
        Assert.Equal(["key good", "init"], sdk.Names);

        sdk.RaiseInitialized();

        Assert.Equal(["key good", "init", "load unit-i", "load unit-r"], sdk.Names);
    }

    [Fact]
    public void Without_the_mediation_flag_nothing_is_loaded_but_shows_still_go_to_the_SDK()
    {
        var ads = Start(AdsFixture.Settings(mediation: false));
        ads.LoadInterstitialAdsTest();
        ads.LoadRewardAdsTest();
        ads.ShowInterstitial();
        ads.ShowRewarded();

        // The whole log is compared, so this also shows that neither the key nor the init call was
        // sent.
        Assert.Equal(["show unit-i", "show unit-r"], sdk.Names);
    }

    [Theory]
    [InlineData(AdKind.Interstitial, "load unit-i")]
    [InlineData(AdKind.Rewarded, "load unit-r")]
    public void A_failed_load_is_asked_again_every_3_seconds_of_real_time_without_limit(AdKind kind, string load)
    {
        Start(AdsFixture.Settings());
        sdk.RaiseInitialized();
        fx.Host.Time.Scale = 0f; // a paused game does not hold the reloads back
        // Five rounds show that the manager does not give up and that the wait stays at 3 s
        // instead of growing.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            float failedAt = fx.Host.Time.RealTimeSinceStart;
            sdk.RaiseLoadFailed(kind);
            int before = sdk.TimesOf(load).Count;
            // 2.9 s after the failure nothing may have been asked; 0.2 s later, at 3.1 s, exactly
            // one more load must have been.
            fx.Host.StepSeconds(2.9f);
            Assert.Equal(before, sdk.TimesOf(load).Count);
            fx.Host.StepSeconds(0.2f);
            var times = sdk.TimesOf(load);
            Assert.Equal(before + 1, times.Count);
            // Time moves in whole frames, so the reload may come up to two frames after the 3 s
            // mark.
            Assert.InRange(times[^1] - failedAt, 3f, 3f + (2 * fx.Host.FrameTime));
        }
    }

    [Theory]
    [InlineData(AdKind.Interstitial, "load unit-i")]
    [InlineData(AdKind.Rewarded, "load unit-r")]
    public void A_failure_to_display_loads_again_at_once(AdKind kind, string load)
    {
        Start(AdsFixture.Settings());
        sdk.RaiseInitialized();

        sdk.RaiseFailedToDisplay(kind);

        // One load comes from the initialisation and one from the failure. No frame is stepped in
        // between, so the 3 s wait of a failed load does not apply here.
        Assert.Equal(2, sdk.TimesOf(load).Count);
        Assert.Empty(events);
    }

    [Fact]
    public void Closing_an_interstitial_raises_its_event_then_loads_the_next()
    {
        Start(AdsFixture.Settings());
        sdk.RaiseInitialized();
        sdk.RaiseLoaded(AdKind.Interstitial);
        // A successful load does not lead to another; the next one comes with the close.
        Assert.Single(sdk.TimesOf("load unit-i"));

        sdk.RaiseHidden(AdKind.Interstitial);

        Assert.Equal(["InterstitialCompleted"], events);
        Assert.Equal(2, sdk.TimesOf("load unit-i").Count);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_its_end_reports_the_reward_then_the_close_and_reloads_after_each()
    {
        Start(AdsFixture.Settings());
        sdk.RaiseInitialized();
        sdk.RaiseDisplayed();
        Assert.Empty(events);

        sdk.RaiseReward();
        sdk.RaiseHidden(AdKind.Rewarded);

        Assert.Equal(["IncentivizedComplited", "IncentivizedIncomplited"], events);
        // Three loads: one at initialisation, one after the reward and one after the close.
        Assert.Equal(3, sdk.TimesOf("load unit-r").Count);
    }

    /// <summary>
    /// Both kinds share one canvas and differ only in its text. The close does not remember the
    /// kind, so a fake rewarded ad also raises InterstitialCompleted and gives no reward event.
    /// </summary>
    [Theory]
    [InlineData(false, "Interstitial")]
    [InlineData(true, "Incentivized")]
    public void The_fake_ad_stands_in_for_both_kinds_and_its_close_counts_as_an_interstitial(bool rewarded, string message)
    {
        var ads = Start(AdsFixture.Settings(debugAds: true));
        Assert.False(ads.adCanvasGO!.ActiveSelf);

        if (rewarded)
        {
            ads.ShowRewarded();
        }
        else
        {
            ads.ShowInterstitial();
        }
        Assert.True(ads.adCanvasGO.ActiveInHierarchy);
        Assert.Equal(message, ads.fakeAdevertText!.Text);
        // With debug ads on, the show stays in the manager and does not reach the SDK.
        Assert.DoesNotContain(sdk.Names, n => n.StartsWith("show", StringComparison.Ordinal));

        fx.Host.Step();
        ads.fakeAdevertButton!.Click();

        Assert.False(ads.adCanvasGO.ActiveSelf);
        Assert.Equal(["InterstitialCompleted"], events);
    }

    [Fact]
    public void The_close_button_is_found_by_name_and_a_click_on_it_reaches_the_manager()
    {
        var ads = Start(AdsFixture.Settings(debugAds: true));
        Assert.Equal("CloseButton", ads.fakeAdevertButton!.Owner.Name);
        Assert.Equal("FakeMessageText", ads.fakeAdevertText!.Owner.Name);
        Assert.Equal("AdCanvas", ads.adCanvasGO!.Name);
        ads.ShowInterstitial();
        fx.Host.Step();

        // A real click: press and release over the button's centre.
        fx.Host.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
        // Gives the layout a frame at the new screen size before the button's rectangle is read; a
        // centre taken from the old layout could miss the button.
        fx.Host.Step();
        var centre = ads.fakeAdevertButton.Owner.GetComponent<UiRect>()!.ScreenRect.Center;
        fx.Host.Input.ClickAt(centre);
        fx.Host.Step(3);

        Assert.False(ads.adCanvasGO.ActiveSelf);
        Assert.Equal(["InterstitialCompleted"], events);
    }

    [Fact]
    public void Availability_before_anything_loaded()
    {
        // The static properties can be read before a manager exists. Interstitials count as
        // available even then, and still do after the start with nothing loaded, so true is no
        // promise that an ad is ready. The rewarded answer follows the SDK.
        Assert.True(QXAdsManager.IsAvailableInterstitial);
        Assert.False(QXAdsManager.IsAvailableRewarded);

        Start(AdsFixture.Settings());
        Assert.True(QXAdsManager.IsAvailableInterstitial);
        Assert.False(QXAdsManager.IsAvailableRewarded);

        sdk.RewardedReady = true;
        Assert.True(QXAdsManager.IsAvailableRewarded);
    }

    [Fact]
    public void Show_banner_creates_one_banner_per_call_2_seconds_later_only_when_banners_are_wanted()
    {
        var off = Start(AdsFixture.Settings(needBanner: false));
        off.ShowBanner();
        fx.Host.StepSeconds(3f);
        Assert.DoesNotContain(sdk.Names, n => n.StartsWith("create", StringComparison.Ordinal));

        // Banners can be switched on while the manager runs; the next ShowBanner call heeds it.
        // The earlier call was dropped, not kept for later.
        off.isNeedBanner = true;
        float asked = fx.Host.Time.RealTimeSinceStart;
        off.ShowBanner();
        fx.Host.StepSeconds(1.9f);
        Assert.DoesNotContain(sdk.Names, n => n.StartsWith("create", StringComparison.Ordinal));
        fx.Host.StepSeconds(0.2f);

        var created = sdk.Calls.Where(c => c.Call.StartsWith("create", StringComparison.Ordinal)).ToList();
        Assert.Single(created);
        // The lower bound holds the 2 s delay, and the upper one leaves 0.05 s for frame steps.
        Assert.InRange(created[0].Time - asked, 2f, 2.05f);
        Assert.Equal(["create unit-b BottomCenter", "colour unit-b white", "banner unit-b"], sdk.Names.Skip(2));

        off.ShowBanner();
        off.ShowBanner();
        fx.Host.StepSeconds(2.1f);
        // One banner from before plus one for each of the two new calls: requests made close
        // together are not merged.
        Assert.Equal(3, sdk.Names.Count(n => n.StartsWith("create", StringComparison.Ordinal)));

        off.HideBanner();
        Assert.Equal("destroy unit-b", sdk.Names.Last());
    }

    [Fact]
    public void A_scene_without_an_event_system_is_reported()
    {
        // The object is made by hand, without AdsSetup, so nothing brings a UI system. The manager
        // reports the lack as an error but still becomes the instance.
        fx.Host.Start(s => s.CreateObject("Bare").AddComponent<QXAdsManager>());
        Assert.Contains(QXAdsManager.NoEventSystemMessage, fx.Lines(LogLevel.Error));
        Assert.NotNull(QXAdsManager.Instance);
    }

    [Fact]
    public void The_built_object_brings_its_own_event_system()
    {
        Start(AdsFixture.Settings());
        Assert.DoesNotContain(QXAdsManager.NoEventSystemMessage, fx.Lines(LogLevel.Error));
        Assert.NotNull(fx.Host.Scene.GetSystem<UiSystem>());
    }
}

/// <summary>
/// Covers the screen of buttons for trying out ads by hand. It reads the manager's static
/// availability on each frame, so a test must step the host before it looks at the text.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class QXAdsTestScreenTests : IDisposable
{
    private readonly AdsFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Its_buttons_call_the_manager_and_its_line_says_whether_a_rewarded_ad_is_ready()
    {
        var sdk = new RecordingAdSdk();
        QXAdsTestScreen? screen = null;
        fx.Host.Start(s =>
        {
            AdsSetup.Build(s, AdsFixture.Settings(needBanner: true), sdk);
            screen = QXAdsTestScreen.Build(s, hidden: false);
        });
        fx.Host.Step();
        Assert.Equal("IsAvailableRew = False", screen!.rewardedAvailableText!.Text);

        sdk.RewardedReady = true;
        fx.Host.Step();
        Assert.Equal("IsAvailableRew = True", screen.rewardedAvailableText.Text);

        screen.loadInterstitialButton!.Click();
        screen.showInterstitialButton!.Click();
        screen.loadRewardedButton!.Click();
        screen.showRewardedButton!.Click();
        screen.loadBannerButton!.Click();
        screen.showBannerButton!.Click();
        // Covers the 2 s banner delay, so that the banner calls are in the log.
        fx.Host.StepSeconds(2.1f);

        // Six clicks give four load and show calls and the three calls of a single banner: the two
        // banner buttons together create only one.
        Assert.Equal(["load unit-i", "show unit-i", "load unit-r", "show unit-r", "create unit-b BottomCenter", "colour unit-b white", "banner unit-b"],
            sdk.Names.Skip(2));
    }

    [Fact]
    public void Built_hidden_it_waits_for_the_menu_to_switch_it_on()
    {
        QXAdsTestScreen? screen = null;
        // Hidden is the default of Build. This scene has no ads manager, and the line still reads
        // False once the screen is switched on.
        fx.Host.Start(s => screen = QXAdsTestScreen.Build(s));
        fx.Host.Step();
        Assert.False(screen!.Owner.ActiveSelf);

        screen.Owner.SetActive(true);
        fx.Host.Step();
        Assert.Equal("IsAvailableRew = False", screen.rewardedAvailableText!.Text);
    }
}
