using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Tests.Monetisation;

/// <summary>The house ad over a panel whose "Next level" answers pad A, as the win panel's does.</summary>
[Collection(ProcessState.Name)]
public sealed class AdKeysTests : IDisposable
{
    private readonly AdsFixture fx = new();
    private readonly List<string> pressed = [];

    public void Dispose()
    {
        fx.Dispose();
    }

    /// <summary>A "Next level" button bound as on the win panel, made before or after the ads (so it acts before or after the ad in a frame).</summary>
    private void NextButton(Scene scene, string name)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<Canvas>();
        obj.AddComponent<UiRect>();
        obj.AddComponent<UiButton>().Clicked += () => pressed.Add(name);
        obj.AddComponent<BoundWidget>().ClickAction = GameBindings.NextLevel;
    }

    [Theory]
    [InlineData(GamepadButton.A)]
    [InlineData(null)]
    public void The_press_that_closes_the_house_ad_does_not_also_press_the_panel_under_it(GamepadButton? pad)
    {
        fx.Host.Start(s =>
        {
            GameInput.Install(s).ActivateOnly(GameBindings.PanelSet);
            NextButton(s, "before");
            AdsSetup.Build(s, AdsFixture.Settings());
            NextButton(s, "after");
        });
        fx.Host.StepSeconds(1f);
        var ads = QXAdsManager.Instance!;
        var view = ads.Owner.GetComponentInChildren<DesktopAdView>()!;
        ads.ShowInterstitial();
        fx.Host.StepSeconds(2.5f);
        Assert.True(view.CloseButton!.Interactable);

        void Press()
        {
            if (pad is { } b)
            {
                fx.Host.Input.TapGamepad(b);
            }
            else
            {
                fx.Host.Input.Tap(DesktopAdView.CloseKey);
            }
            fx.Host.Step(3);
        }

        Press();
        Assert.False(view.Overlay!.ActiveSelf);
        Assert.Empty(pressed);

        // With the ad gone, the next press of pad A is the panel's again.
        fx.Host.Input.TapGamepad(GamepadButton.A);
        fx.Host.Step(3);
        Assert.Equal(["after", "before"], pressed.Order());
    }

    [Fact]
    public void While_the_house_ad_shows_the_bound_keys_and_pads_hold_nothing()
    {
        fx.Host.Start(s =>
        {
            GameInput.Install(s).ActivateOnly(GameBindings.PanelSet);
            AdsSetup.Build(s, AdsFixture.Settings());
        });
        fx.Host.StepSeconds(1f);
        QXAdsManager.Instance!.ShowInterstitial();
        fx.Host.Step();
        var bindings = GameInput.BindingsOf(fx.Host.Scene);
        foreach (var key in new[] { Key.Escape, Key.Tab, Key.H, Key.C, Key.Enter, Key.N })
        {
            fx.Host.Input.Hold(key);
        }
        fx.Host.Step();
        Assert.True(bindings.IsSuspended);
        Assert.All(new[] { GameBindings.Pause, GameBindings.Regime, GameBindings.Horn, GameBindings.Camera, GameBindings.NextSlide, GameBindings.NextLevel },
            a => Assert.False(bindings.IsActionDown(a), a));
    }
}
