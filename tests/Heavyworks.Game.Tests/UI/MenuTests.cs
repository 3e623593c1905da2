/*
 * Runs the menu scene in a headless host and checks what a player would see and what ends up
 * saved. A typical test writes its starting state with SaveProgress, calls StartMenu, presses
 * buttons by scene path or taps keys, steps the host, and then reads scene objects, KeyValueStore
 * or a freshly loaded UserSettings. Saved state, monitor size and build settings go in before
 * StartMenu, because the scene reads them as it comes up. Several tests swap process-wide statics
 * such as LinkOpener.Current and put them back in a finally block.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests change statics shared by the
/// whole process, such as KeyValueStore.Default and BuildSettings.Current, so two running at once
/// would see each other's values.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own fixture and host.
    /// </summary>
    private readonly GameFixture fixture = new();

    /// <summary>
    /// The scenes must be registered before StartMenu can start one by name.
    /// </summary>
    public MenuTests()
    {
        GameScenes.Register();
        fixture.Host.Input.ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        fixture.Dispose();
    }

    /// <summary>
    /// Writes a saved game straight into the store, marked as past its first run. Call it before
    /// StartMenu; a test that leaves it out starts as a first run. The values are not checked here,
    /// so a test can save an impossible highest level such as 0 or 25.
    /// </summary>
    private static void SaveProgress(int current, int max)
    {
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, 1);
        store.SetInt(DataManager.CurrentLevelKey, current);
        store.SetInt(DataManager.MaxLevelKey, max);
        store.SetString(DataManager.SteeringTypeKey, DataManager.DefaultSteeringType);
        store.Flush();
    }

    /// <summary>
    /// The step after the start lets the scene run one frame before a test looks at it.
    /// </summary>
    private void StartMenu()
    {
        fixture.Host.Start("Menu");
        fixture.Host.Step();
    }

    /// <summary>
    /// Paths are relative to Canvas, and a missing object fails with its path in the message
    /// instead of a null reference later. Objects outside Canvas, such as QuitDialog and
    /// LinkNotice, are looked up on the host directly.
    /// </summary>
    private SceneObject Find(string path) => fixture.Host.Find("Canvas/" + path) ?? throw new InvalidOperationException(path);

    /// <summary>
    /// Calls the button component itself, so neither pointer position nor screen size matters.
    /// Nothing is stepped, so effects that need a frame show only after a Step.
    /// </summary>
    private void Click(string path) => Find(path).GetComponent<UiButton>()!.Click();

    /// <summary>
    /// Open means all three signs agree: the button reacts, its number is shown and its lock is
    /// hidden. A button that meets only two of them counts as locked.
    /// </summary>
    private static bool Usable(SceneObject button) =>
        button.GetComponent<UiButton>()!.Interactable
        && button.FindChild(MenuManager.TextChildName)!.GetComponent<UiText>()!.Enabled
        && !button.FindChild(MenuManager.LockChildName)!.GetComponent<UiImage>()!.Enabled;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_development_build_offers_the_ad_test_screen_and_only_in_the_settings(bool development)
    {
        // The with expression makes a changed copy, so this reference still holds the untouched
        // settings for the finally block to restore.
        var shipped = Heavyworks.Game.Monetisation.BuildSettings.Current;
        Heavyworks.Game.Monetisation.BuildSettings.Current = shipped with { DevelopmentBuild = development };
        try
        {
            StartMenu();
            Assert.Null(fixture.Host.Find("Canvas/StartMenu/AdsTest"));
            var button = fixture.Host.Find("Canvas/SettingsMenu/Card/AdsTest");
            var screen = fixture.Host.Find("QXAdsTestScreen");
            Assert.Equal(development, button is not null);
            Assert.Equal(development, screen is not null);
            if (development)
            {
                Click("StartMenu/SettingsButton");
                fixture.Host.Step();
                // The screen is already in the scene of a development build but inactive; only the
                // button in the settings turns it on.
                Assert.False(screen!.ActiveSelf);
                Click("SettingsMenu/Card/AdsTest");
                fixture.Host.Step();
                Assert.True(screen.ActiveSelf);
            }
        }
        finally
        {
            Heavyworks.Game.Monetisation.BuildSettings.Current = shipped;
        }
    }

    /// <summary>
    /// The second number is how many buttons are open from the left. A highest level of 3 opens
    /// indexes 0 to 2, and 25 opens just the 20 that exist.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]    // a highest level below 1 cannot be: level 1 is always open
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(25, 20)]
    public void Levels_above_the_highest_unlocked_one_stay_locked(int maxLevel, int usable)
    {
        SaveProgress(1, maxLevel);
        StartMenu();
        var buttons = fixture.Host.FindComponent<MenuManager>()!.levelButtons;
        Assert.Equal(MenuBuilder.LevelCount, buttons.Length);
        // Compares the whole row in order, so an open level after a locked one fails as surely as
        // a wrong count.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i < usable), buttons.Select(Usable));
    }

    [Fact]
    public void On_the_first_run_the_progress_is_created_and_only_level_one_is_open()
    {
        // SaveProgress is left out on purpose: the store has no progress yet, and starting the
        // menu has to write it.
        StartMenu();
        Assert.Equal(1, KeyValueStore.Default.GetInt(DataManager.MaxLevelKey));
        var buttons = fixture.Host.FindComponent<MenuManager>()!.levelButtons;
        Assert.True(Usable(buttons[0]));
        Assert.False(Usable(buttons[1]));
    }

    [Fact]
    public void A_level_button_clicks_audibly_saves_its_level_and_loads_the_game()
    {
        var audio = new Heavyworks.Engine.Audio.RecordingAudioBackend();
        fixture.Host.Runtime.Audio.Backend = audio;
        try
        {
            SaveProgress(1, 3);
            StartMenu();
            Click("StartMenu/LevelsButton");
            Assert.True(Find("LevelsMenu").ActiveSelf);
            // Opening the levels panel was a button click too. Without clearing, its sound could
            // satisfy the check meant for the level button.
            audio.ClearEvents();

            Click("LevelsMenu/Card/Grid/Level3");

            // The level is saved and the loading panel shown within the click itself; the scene
            // changes only in the step that follows.
            Assert.Equal(3, KeyValueStore.Default.GetInt(DataManager.CurrentLevelKey));
            Assert.True(Find("LoadingMenu").ActiveSelf);
            Assert.Contains(audio.Events, e => e.Kind == Heavyworks.Engine.Audio.AudioEventKind.Played);
            fixture.Host.Step();
            Assert.Equal(GameManager.GameScene, fixture.Host.Scene.Name);
            Assert.Equal(3, Managers.Missions.currentMission);
        }
        finally
        {
        }
    }

    [Fact]
    public void A_locked_level_cannot_be_started_and_play_continues_the_current_level()
    {
        SaveProgress(2, 2);
        StartMenu();
        Click("StartMenu/LevelsButton");
        Click("LevelsMenu/Card/Grid/Level3");
        // Gives a wrongly requested scene load the frame it would need to happen; without this
        // step the scene name would still be Menu either way.
        fixture.Host.Step();
        Assert.Equal("Menu", fixture.Host.Scene.Name);

        Click("LevelsMenu/Card/Back");
        // Play takes its level from the saved progress, here 2, which shows that the click on
        // locked level 3 did not overwrite it.
        Click("StartMenu/PlayButton");
        fixture.Host.Step();
        Assert.Equal(GameManager.GameScene, fixture.Host.Scene.Name);
        Assert.Equal(2, Managers.Missions.currentMission);
    }

    [Theory]
    [InlineData("Arrows")]
    [InlineData("Wheel")]
    [InlineData("Accelerometer")]
    public void The_steering_panel_saves_the_chosen_type(string type)
    {
        StartMenu();
        Click("StartMenu/SteeringButton");
        Click($"SteeringMenu/Card/{type}");
        Assert.Equal(type, KeyValueStore.Default.GetString(DataManager.SteeringTypeKey));
        Assert.True(Find($"SteeringMenu/Card/{type}/Selected").ActiveSelf);
        // With a predicate, Assert.Single demands exactly one match, so the mark must also have
        // left the type chosen before.
        Assert.Single(fixture.Host.Scene.FindComponents<SteeringButton>(), b => b.selectedMark!.ActiveSelf);
    }

    /// <summary>
    /// Null stands for no saved progress at all, and Arrow for a saved name that matches no button
    /// and has to fall back to Arrows.
    /// </summary>
    [Theory]
    [InlineData(null, "Arrows")]
    [InlineData("Arrow", "Arrows")]
    [InlineData("Wheel", "Wheel")]
    public void The_steering_panel_marks_the_steering_in_effect_from_the_first_showing(string? saved, string marked)
    {
        if (saved is not null)
        {
            SaveProgress(1, 1);
            // Replaces the default type that SaveProgress has just written, so the order of these
            // two calls matters.
            KeyValueStore.Default.SetString(DataManager.SteeringTypeKey, saved);
            KeyValueStore.Default.Flush();
        }
        StartMenu();
        Click("StartMenu/SteeringButton");
        fixture.Host.Step();
        Assert.True(Find($"SteeringMenu/Card/{marked}/Selected").ActiveSelf);
        Assert.Single(fixture.Host.Scene.FindComponents<SteeringButton>(), b => b.selectedMark!.ActiveSelf);
    }

    [Fact]
    public void Escape_on_the_start_panel_asks_before_quitting_and_the_quit_button_asks_too()
    {
        StartMenu();
        var ask = fixture.Host.Find("QuitDialog")!;
        fixture.Host.Input.Tap(Key.Escape);
        fixture.Host.Step(2);
        Assert.True(ask.ActiveSelf);
        // Opening the dialog must not request the quit by itself; the flag turns true only after
        // the confirm button at the end.
        Assert.False(fixture.Host.Runtime.QuitRequested);

        // Escape again answers "stay"; the menu is still there.
        fixture.Host.Input.Tap(Key.Escape);
        fixture.Host.Step(2);
        Assert.False(ask.ActiveSelf);
        Assert.True(Find("StartMenu").ActiveSelf);
        Assert.False(fixture.Host.Runtime.QuitRequested);

        Click("StartMenu/QuitButton");
        Assert.True(ask.ActiveSelf);
        // The confirm button's object is named after its displayed text, so the path is built from
        // the same text entry and follows a change of wording.
        fixture.Host.Find("QuitDialog/Backdrop/Card/" + UiTexts.Get("QuitConfirm"))!.GetComponent<UiButton>()!.Click();
        Assert.True(fixture.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_shows_its_address_in_a_notice()
    {
        // Result is what the opener answers: false plays a link that could not be opened, true one
        // that was. It also records the links it was asked for.
        var links = new RecordingLinkOpener { Result = false };
        LinkOpener.Current = links;
        try
        {
            StartMenu();
            fixture.Host.Step();
            Click("StartMenu/ShareFacebook");
            var notice = fixture.Host.Find("LinkNotice")!;
            Assert.True(notice.ActiveSelf);
            string shown = notice.GetComponent<MenuDialog>()!.body!.Text;
            // Single checks as well that one click asked for exactly one link.
            Assert.Contains(links.Links.Single(), shown);

            fixture.Host.Input.Tap(Key.Escape);
            fixture.Host.Step(2);
            Assert.False(notice.ActiveSelf);
            Assert.True(Find("StartMenu").ActiveSelf);

            // The same click with a working opener must leave the notice closed, so the notice
            // depends on the failure and not on the click.
            links.Result = true;
            Click("StartMenu/ShareFacebook");
            Assert.False(notice.ActiveSelf);

            // The desktop's opener ran but found no browser: it says so a little later, and the notice shows then.
            LinkOpener.ReportFailedLater(links.Opened[^1]);
            // A late failure is only reported above; the notice appears once the host has stepped.
            fixture.Host.Step();
            Assert.True(notice.ActiveSelf);
            Assert.Contains(links.Links[^1], notice.GetComponent<MenuDialog>()!.body!.Text);
        }
        finally
        {
            LinkOpener.Current = SystemLinkOpener.Instance;
        }
    }

    [Fact]
    public void Reset_all_keys_puts_back_the_bindings_of_every_set()
    {
        StartMenu();
        Click("StartMenu/SettingsButton");
        var settings = fixture.Host.FindComponent<SettingsPanel>()!;
        // Rebind counts rows within the set now shown, so row 0 is pause here and throttle after
        // ChangeSet.
        settings.Rebind(0, Key.P);         // the always-on set: pause
        settings.ChangeSet(2);
        settings.Rebind(0, Key.T);         // driving: throttle
        Click("SettingsMenu/Card/ResetKeys");
        var defaults = GameBindings.CreateDefaults();
        // One control from each changed set: the reset is pressed while the driving set is shown,
        // and pause proves that the other set is restored too.
        foreach (var (set, control) in new[] { (GameBindings.UiSet, GameBindings.Pause), (GameBindings.DriveSet, GameBindings.Throttle) })
        {
            // Compares the displayed key names rather than the binding objects, since the defaults
            // are a separately created set.
            Assert.Equal(BindingDisplay.Describe(defaults.Find(set, control)!, 1, gamepad: false),
                BindingDisplay.Describe(settings.Settings.Bindings.Find(set, control)!, 1, gamepad: false));
        }
        Assert.Equal(UiTexts.Get("SettingsReset"), Find("SettingsMenu/Card/ResetKeys/Text").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Arrows_and_Enter_move_through_the_menu_and_Escape_goes_back()
    {
        // Two open levels give the focus a locked third button to stop at.
        SaveProgress(1, 2);
        StartMenu();
        var focus = fixture.Host.FindComponent<MenuFocus>()!;
        // The first arrow press lands on the first button instead of stepping past it; the second
        // press moves on to the next.
        fixture.Host.Input.Tap(Key.Down);
        fixture.Host.Step(2);
        Assert.Equal("PlayButton", focus.Focused!.Owner.Name);
        fixture.Host.Input.Tap(Key.Down);
        fixture.Host.Step(2);
        Assert.Equal("LevelsButton", focus.Focused!.Owner.Name);
        fixture.Host.Input.Tap(Key.Enter);
        fixture.Host.Step(2);
        Assert.True(Find("LevelsMenu").ActiveSelf);

        // The levels panel starts the same way: the first Right selects Level1, not Level2.
        fixture.Host.Input.Tap(Key.Right);
        fixture.Host.Step(2);
        Assert.Equal("Level1", focus.Focused!.Owner.Name);
        fixture.Host.Input.Tap(Key.Right);
        fixture.Host.Step(2);
        Assert.Equal("Level2", focus.Focused!.Owner.Name);
        fixture.Host.Input.Tap(Key.Right);
        fixture.Host.Step(2);
        Assert.Equal("Level2", focus.Focused!.Owner.Name);   // level 3 is locked

        fixture.Host.Input.Tap(Key.Escape);
        fixture.Host.Step(2);
        Assert.True(Find("StartMenu").ActiveSelf);
        Assert.False(Find("LevelsMenu").ActiveSelf);
    }

    [Fact]
    public void A_control_is_rebound_by_pressing_a_key_and_saved_in_the_settings()
    {
        StartMenu();
        Click("StartMenu/SettingsButton");
        var settings = fixture.Host.FindComponent<SettingsPanel>()!;
        // The first set is the always-on one; its first row is the pause key.
        Find("SettingsMenu/Card/Controls/Row1/Keys").GetComponent<UiButton>()!.Click();
        // CapturingRow holds the row waiting for a key, and -1 when none is waiting.
        Assert.Equal(0, settings.CapturingRow);
        fixture.Host.Step();
        fixture.Host.Input.Tap(Key.P);
        fixture.Host.Step(2);

        Assert.Equal(-1, settings.CapturingRow);
        var pause = settings.Settings.Bindings.Find(GameBindings.UiSet, GameBindings.Pause)!;
        Assert.Equal("P", BindingDisplay.Describe(pause, 1, gamepad: false));
        // Rebinding the key must leave the gamepad side of the same control alone.
        Assert.Equal("Pad Start", BindingDisplay.Describe(pause, 1, gamepad: true));
        // Loads a second copy from storage, so the new key is proved saved and not merely changed
        // in the panel's own object.
        var reread = UserSettings.Load(GameBindings.CreateDefaults());
        Assert.Equal("P", BindingDisplay.Describe(reread.Bindings.Find(GameBindings.UiSet, GameBindings.Pause)!, 1, gamepad: false));
        Assert.Equal("P", Find("SettingsMenu/Card/Controls/Row1/Keys/Text").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Rebinding_one_side_of_a_key_pair_keeps_the_other_and_swaps_when_they_meet()
    {
        StartMenu();
        Click("StartMenu/SettingsButton");
        var settings = fixture.Host.FindComponent<SettingsPanel>()!;
        settings.ChangeSet(2);   // driving: throttle, brake, steer left, steer right...
        // Steering is one control with two directions: -1 describes the left key and 1 the right,
        // while the panel gives each its own row.
        var steer = settings.Settings.Bindings.Find(GameBindings.DriveSet, GameBindings.Steer)!;
        settings.Rebind(2, Key.J);
        // A description can list several keys parted by a slash; only the first is the one rebound
        // here.
        Assert.Equal("J", BindingDisplay.Describe(steer, -1, gamepad: false).Split(" / ")[0]);
        Assert.Equal("D", BindingDisplay.Describe(steer, 1, gamepad: false).Split(" / ")[0]);
        // J already steers left, so giving it to the right hands the right's old key D to the
        // left. Left and right go from J and D to D and J.
        settings.Rebind(3, Key.J);
        Assert.Equal("D", BindingDisplay.Describe(steer, -1, gamepad: false).Split(" / ")[0]);
        Assert.Equal("J", BindingDisplay.Describe(steer, 1, gamepad: false).Split(" / ")[0]);
    }

    [Fact]
    public void Volumes_change_in_steps_within_their_range_and_are_saved()
    {
        StartMenu();
        Click("StartMenu/SettingsButton");
        var settings = fixture.Host.FindComponent<SettingsPanel>()!;
        Click("SettingsMenu/Card/Options/Music/Raise");
        // Raise must not push the volume beyond 1.
        Assert.Equal(1f, settings.Settings.MusicVolume);
        for (int i = 0; i < 3; i++)
        {
            Click("SettingsMenu/Card/Options/Master/Lower");
        }
        // Three steps of 0.1 down from 1 give 0.7. The comparison uses three decimals because
        // float steps do not add up exactly.
        Assert.Equal(0.7f, settings.Settings.MasterVolume, 3);
        Assert.Equal(0.7f, fixture.Host.Runtime.Audio.MasterVolume, 3);
        Assert.Equal("70 %", Find("SettingsMenu/Card/Options/Master/Value").GetComponent<UiText>()!.Text);
        // No options applied so far asked for full screen, so the last entry checked below comes
        // from the click.
        Assert.DoesNotContain(fixture.GameHost.Applied, a => a.Fullscreen);
        Click("SettingsMenu/Card/Options/Fullscreen/Value");
        Assert.True(UserSettings.Load(GameBindings.CreateDefaults()).Fullscreen);
        Assert.True(fixture.GameHost.Applied[^1].Fullscreen);   // the program is asked to apply it to its window
    }

    /// <summary>
    /// Each press takes the next size that fits and wraps after the largest: on 1920 × 1080 the
    /// third press returns to 1280 × 720. On 1366 × 768 only one choice fits, so it repeats. A
    /// monitor smaller than that gets its own size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, new[] { "1600 × 900", "1920 × 1080", "1280 × 720" })]
    [InlineData(1366, 768, new[] { "1280 × 720", "1280 × 720" })]
    [InlineData(1024, 600, new[] { "1024 × 600", "1024 × 600" })]
    public void The_window_size_choices_fit_the_monitor(int width, int height, string[] presses)
    {
        fixture.GameHost.Monitor = (width, height);
        try
        {
            StartMenu();
            Click("StartMenu/SettingsButton");
            var shown = new List<string>();
            foreach (var _ in presses)
            {
                Click("SettingsMenu/Card/Options/WindowSize/Value");
                shown.Add(Find("SettingsMenu/Card/Options/WindowSize/Value/Text").GetComponent<UiText>()!.Text);
            }
            Assert.Equal(presses, shown);
        }
        finally
        {
            fixture.GameHost.Monitor = null;
        }
    }

    [Fact]
    public void A_window_resized_with_the_mouse_is_the_size_the_settings_show_save_and_go_on_from()
    {
        fixture.GameHost.Monitor = (1920, 1080);
        try
        {
            StartMenu();
            Click("StartMenu/SettingsButton");
            var settings = fixture.Host.FindComponent<SettingsPanel>()!;
            // Stands in for the window reporting a mouse resize. The size matches no listed
            // choice, yet the row shows it and the settings save it.
            SettingsPanel.FollowWindow(settings.Settings, 1400, 820);
            var text = Find("SettingsMenu/Card/Options/WindowSize/Value/Text").GetComponent<UiText>()!;
            Assert.Equal("1400 × 820", text.Text);
            Assert.Equal((1400, 820), (UserSettings.Load(GameBindings.CreateDefaults()).WindowWidth, UserSettings.Load(GameBindings.CreateDefaults()).WindowHeight));
            Click("SettingsMenu/Card/Options/WindowSize/Value");
            // The next press goes to the first listed size above 1400 × 820 instead of starting
            // over at the smallest.
            Assert.Equal("1600 × 900", text.Text);
        }
        finally
        {
            fixture.GameHost.Monitor = null;
        }
    }

    [Fact]
    public void The_graphics_row_steps_through_its_choices_and_saves_them()
    {
        // With nothing saved, the detected options supply the starting values: no shadows, no
        // multisampling and the near view.
        fixture.GameHost.DetectedGraphics = Heavyworks.Engine.Rendering.GraphicsOptions.SoftwareRenderer;
        // The window runs without samples, so choosing 4× differs from what is running and the row
        // has to mention the restart.
        fixture.GameHost.RunningMultisampling = 0;
        StartMenu();
        Click("StartMenu/SettingsButton");
        string Shown(string name) => Find($"SettingsMenu/Card/Options/Graphics/{name}/Text").GetComponent<UiText>()!.Text;
        Assert.Equal(("Shadows off", "MSAA off", "Near view"), (Shown("Shadows"), Shown("Multisampling"), Shown("DrawDistance")));

        Click("SettingsMenu/Card/Options/Graphics/Shadows");
        Click("SettingsMenu/Card/Options/Graphics/Multisampling");
        Click("SettingsMenu/Card/Options/Graphics/DrawDistance");
        // Draw distance has a step between near and far, so it takes two presses to reach far; a
        // third, further down, wraps to near.
        Click("SettingsMenu/Card/Options/Graphics/DrawDistance");

        // The window keeps its samples until the next start, and the row says so.
        Assert.Equal(("Shadows on", "4× on restart", "Far view"), (Shown("Shadows"), Shown("Multisampling"), Shown("DrawDistance")));
        var reread = UserSettings.Load(GameBindings.CreateDefaults());
        // The software renderer's options are passed in as the fallback, yet the result differs
        // from them in every value, so the saved choices win.
        Assert.Equal(new Heavyworks.Engine.Rendering.GraphicsOptions(true, 4, Heavyworks.Engine.Rendering.DrawDistance.Far),
            reread.Graphics(Heavyworks.Engine.Rendering.GraphicsOptions.SoftwareRenderer));
        Click("SettingsMenu/Card/Options/Graphics/DrawDistance");
        Assert.Equal("Near view", Shown("DrawDistance"));
    }
}
