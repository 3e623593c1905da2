using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Replays;
using Heavyworks.Game.Tests.Levels;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

/// <summary>The controls card a machine shows the first time it is operated, on the crane's level 4.</summary>
public sealed class ControlsCardTests
{
    private static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "heavyworks-tests", "card-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>The player's settings as the program loads them at start, from the same file each time.</summary>
    private static UserSettings Start()
    {
        return UserSettings.Load(GameBindings.CreateDefaults(), SettingsFile);
    }

    private static bool AdShown => QXAdsManager.Instance is { IsShowingFullScreenAd: true };

    private static ControlsCard Card(GameSceneRig rig) => rig.Host.FindComponent<ControlsCard>()!;

    /// <summary>Level 4 opened, its slides read and the crane switched to operating.</summary>
    private static GameSceneRig Operating(UserSettings settings)
    {
        var rig = new GameSceneRig(4, settings: settings);
        rig.StepSeconds(0.5f);
        Assert.False(Card(rig).IsShown, "the card came up over the mission slides");
        rig.ReadSlides();
        rig.StepSeconds(0.5f);
        Assert.False(Card(rig).IsShown, "the card came up while driving the crane");
        rig.Tap(Key.Tab);
        rig.StepUntil(() => Card(rig).IsShown, 5f);
        return rig;
    }

    [Fact]
    public void The_crane_card_shows_once_with_the_players_own_keys_rests_the_crane_and_is_remembered_across_a_restart()
    {
        try
        {
            var settings = Start();
            // The player moved the boom to I and K in the settings.
            settings.Bindings.FindSet(GameBindings.OperateCraneSet)!.Rebind(GameBindings.CraneBoom,
                [new KeyBinding(Key.I, Key.K), new GamepadAxisBinding(GamepadAxis.LeftY)]);
            Assert.True(settings.Save());
            settings = Start();

            using (var rig = Operating(settings))
            {
                var card = Card(rig);
                Assert.True(card.IsShown, "no controls card the first time the crane is operated");
                Assert.Equal(GameBindings.OperateCraneSet, card.SetShown);
                Assert.Contains(new CardLine(UiTexts.Get("Control.Operate.Crane.CraneBoom.Plus"), "I", "Left stick ↑"), card.Lines);
                Assert.Contains(new CardLine(UiTexts.Get("Control.Operate.Crane.Grab"), "G", "Pad B"), card.Lines);
                Assert.DoesNotContain(card.Lines, l => l.Keys.Split(" / ").Contains("W"));
                Assert.Contains(rig.Host.Scene.FindComponents<UiText>(), t => t.IsActiveAndEnabled && t.Text == "I");

                // Only the card's keys and the always-on keys act under it.
                Assert.Equal([GameBindings.UiSet, GameBindings.CardSet], InputBindingsSystem.Of(rig.Host.Scene)!.ActiveSets);

                rig.Tap(Key.Enter);
                Assert.False(card.IsShown, "Enter did not close the card");
                Assert.Contains(GameBindings.OperateCraneSet, InputBindingsSystem.Of(rig.Host.Scene)!.ActiveSets);
                Assert.Contains("Crane", UserSettings.Load(GameBindings.CreateDefaults(), SettingsFile).CardsSeen);

                // Driving and operating again: it does not come back by itself.
                rig.Tap(Key.Tab);
                rig.Tap(Key.Tab);
                rig.StepSeconds(1f);
                Assert.False(card.IsShown, "the card came back after it was closed");
            }

            // The next start of the program reads the file: no card for the crane, but the pause panel's Controls
            // button brings it back over the panel, and the pad's A (here Space) closes it again.
            using (var rig = new GameSceneRig(4, settings: Start()))
            {
                rig.ReadSlides();
                rig.StepUntil(() => !AdShown, 30f);
                rig.Tap(Key.Tab);
                rig.StepUntil(() => !AdShown, 30f);
                rig.StepSeconds(1f);
                Assert.Equal(Heavyworks.Game.Machines.PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
                var card = Card(rig);
                Assert.False(card.IsShown, "the card showed again after a restart");
                rig.Tap(Key.Escape);
                Assert.True(rig.Hud.PauseShown());
                rig.Host.Find("HUD/PausePanel/Card/Controls")!.GetComponent<UiButton>()!.Click();
                rig.Step(2);
                Assert.True(card.IsShown, "the Controls button did not bring the card back");
                Assert.Equal(GameBindings.OperateCraneSet, card.SetShown);
                rig.Tap(Key.Space);
                Assert.False(card.IsShown, "the card's close key did not close it");
                Assert.True(rig.Hud.PauseShown(), "closing the card closed the pause panel too");
            }
        }
        finally
        {
            File.Delete(SettingsFile);
        }
    }

    [Fact]
    public void The_card_waits_while_an_ad_covers_the_game()
    {
        try
        {
            using var rig = new GameSceneRig(4, settings: Start());
            rig.ReadSlides();
            var ads = QXAdsManager.Instance!;
            ads.ShowFakeAd("ad");
            rig.Hud.SwitchRegime();
            for (int i = 0; i < 60; i++)
            {
                // Stepped by the host: the rig would close the ad.
                rig.Host.Step();
            }
            Assert.True(ads.IsShowingFullScreenAd);
            Assert.False(Card(rig).IsShown, "the card came up under an ad");
            ads.CloseFakeAd();
            rig.StepUntil(() => Card(rig).IsShown, 5f);
            Assert.True(Card(rig).IsShown, "the card did not come once the ad had closed");
        }
        finally
        {
            File.Delete(SettingsFile);
        }
    }

    [Fact]
    public void A_play_in_which_the_card_showed_replays_to_its_recorded_end_after_the_card_was_read()
    {
        try
        {
            Replay recording;
            using (var rig = Operating(Start()))
            {
                rig.StepSeconds(0.5f);
                rig.Tap(Key.Enter);
                Assert.False(Card(rig).IsShown);
                rig.Hold(Key.A, 1f);
                rig.StepSeconds(0.5f);
                recording = Replay.Read(PlaySession.Current!.ToReplay().ToBytes());
            }
            Assert.NotNull(recording.CardsSeen);
            Assert.DoesNotContain("Crane", recording.CardsSeen!);

            // Played back where the crane's card has been read since: the card shows as it did, and closes as it did.
            PlaySession.NextReplay = recording;
            var settings = Start();
            Assert.Contains("Crane", settings.CardsSeen);
            using var replay = new GameSceneRig(4, settings: settings);
            var session = PlaySession.Current!;
            bool cardShowed = false;
            for (int i = 0; i < recording.Frames + 10 && session.Matched is null; i++)
            {
                replay.Host.Step();
                cardShowed |= Card(replay).IsShown;
            }
            Assert.True(cardShowed, "the replay did not show the card its recording showed");
            Assert.True(session.Matched, "the replay did not end in the recorded state");
        }
        finally
        {
            PlaySession.NextReplay = null;
            File.Delete(SettingsFile);
        }
    }

    /// <summary>
    /// The button that closes a card also works the machine: pad A pulls the mixer's pouring lever, Space sets the
    /// truck's handbrake. Held on after the card closed, it does not reach the machine until it is let go and pressed
    /// again.
    /// </summary>
    [Theory]
    [InlineData(5, true)]   // the mixer's card, closed with pad A
    [InlineData(3, false)]  // the truck's card, closed with Space
    public void The_button_that_closes_a_card_does_not_also_work_the_machine(int level, bool pad)
    {
        try
        {
            using var rig = new GameSceneRig(level, settings: Start());
            rig.ReadSlides();
            rig.StepUntil(() => !AdShown, 30f);
            if (pad)
            {
                rig.Tap(Key.Tab);
            }
            var card = Card(rig);
            rig.StepUntil(() => card.IsShown, 5f);
            Assert.True(card.IsShown, "no card came up");
            var lever = rig.Host.FindComponent<Heavyworks.Game.Missions.LeverConcrete>()?.GetComponent<UiLever>();
            var bindings = InputBindingsSystem.Of(rig.Host.Scene)!;
            bool Worked() => pad ? lever!.Value < 0.99f : bindings.IsActionDown(GameBindings.Handbrake);

            void Press() { if (pad) { rig.Host.Input.HoldGamepad(GamepadButton.A); } else { rig.Host.Input.Hold(Key.Space); } }
            void Let() { if (pad) { rig.Host.Input.ReleaseGamepad(GamepadButton.A); } else { rig.Host.Input.Release(Key.Space); } }

            Press();
            for (int i = 0; i < 60; i++)
            {
                rig.Host.Step();
                Assert.False(Worked(), $"the press that closed the card worked the machine {i} frames later");
            }
            Assert.False(card.IsShown, "the button did not close the card");
            Let();
            rig.Step(3);
            Assert.False(Worked());

            // Pressed again, the button works the machine as usual.
            Press();
            rig.StepUntil(Worked, 2f);
            Let();
            Assert.True(Worked(), "a fresh press did not work the machine");
        }
        finally
        {
            File.Delete(SettingsFile);
        }
    }
}
