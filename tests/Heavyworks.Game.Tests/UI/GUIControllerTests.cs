/*
 * Exercises the game's HUD through GUIController: slides, regime switching, pausing, panels,
 * pedals, machine sliders and listener clean-up. Each test begins with StartGame, which builds the
 * scene, creates the machine and makes it the player's; hud and machine are null until then. The
 * tests act by calling the controller, clicking buttons or feeding keys and mouse to the host's
 * input, and read the result from scene objects, Managers, log lines and the counters raised by
 * Messenger listeners. Input given to the host takes effect on a step, so a tap needs a Step
 * before its asserts, while Click works at once.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;
using Heavyworks.Engine.Vehicles;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

/// <summary>
/// xUnit makes a new instance for each test case, so the counters start at zero and each theory row
/// gets its own fixture and scene.
/// </summary>
public sealed class GUIControllerTests : IDisposable
{
    private readonly GameFixture fixture = new();
    private HudControls hud = null!;
    private SceneObject machine = null!;
    private int cameraClicks;
    private int defaultCameras;

    public GUIControllerTests()
    {
        GameScenes.Register();
        // The pedal test aims the mouse at a ScreenRect centre, so the HUD needs a definite screen
        // size to lay itself out in.
        fixture.Host.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
    }

    public void Dispose()
    {
        fixture.Dispose();
        // Pausing and winning set the time scale to 0, and the win test ends that way, so it is
        // put back to 1 here.
        fixture.Host.Time.Scale = 1f;
    }

    private GUIController Gui => hud.Gui;

    /// <summary>
    /// A null argument picks the two-entry default texts; an empty array is not null and is used as
    /// given, which the empty-texts test relies on.
    /// </summary>
    private void StartGame(VehicleType type, TextList[]? missions = null, TextList[]? tutorials = null)
    {
        fixture.Host.Start(scene =>
        {
            hud = GameScenes.BuildGame(scene, (managers, _) =>
            {
                var texts = managers.GetComponent<TextManager>()!;
                texts.missionText = missions ?? [new TextList("Mission one", "Mission two")];
                texts.tutorialText = tutorials ?? [new TextList("Tutorial A", "Tutorial B")];
            });
            machine = scene.CreateObject("Machine");
            machine.AddComponent<Vehicle>().typeOfVehicle = type;
        });
        // The scene gets one frame before the machine is handed to the player manager, and the
        // vehicle type is read after the machine is active.
        fixture.Host.Step();
        Managers.Player.Activate(machine);
        Managers.Player.SetVehicleType();
        // Both counters are hooked up last, so camera events sent while the scene is being set up
        // are not counted.
        Messenger.AddListener(UIEvents.CAMERA_CLICKED, () => { cameraClicks++; });
        Messenger.AddListener(GameEvents.ACTIVATE_DEFAULT_CAMERA, () => { defaultCameras++; });
    }

    /// <summary>
    /// Null stands for a hidden panel, so a list of these values records both the texts and the
    /// moment the panel went away.
    /// </summary>
    private string? SlideShown() =>
        Gui.missionText!.ActiveSelf ? Gui.missionText.GetComponentInChildren<UiText>()!.Text : null;

    /// <summary>
    /// Returns six entries: what shows before any press, then what shows after each of five
    /// presses.
    /// </summary>
    private List<string?> PressThroughSlides()
    {
        var seen = new List<string?> { SlideShown() };
        for (int i = 0; i < 5; i++)
        {
            Gui.ShowNextSlide();
            seen.Add(SlideShown());
        }
        return seen;
    }

    [Fact]
    public void A_tutorial_comes_before_the_missions_slides_and_the_panel_hides_after_the_last()
    {
        StartGame(VehicleType.Crane);
        Gui.SetMissionText(0);
        Assert.Equal(["Tutorial A", "Tutorial B", "Mission one", "Mission two", null, null], PressThroughSlides());
        // The index is not held at the last slide: the four slides end at index 3, yet five
        // presses leave it at 5.
        Assert.Equal(5, Gui.currentSlide);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void Without_a_tutorial_only_the_missions_slides_show(int tutorial)
    {
        // The default tutorials hold one list, so index 0 is the one valid choice; -1 and 7 fall
        // on either side of it.
        StartGame(VehicleType.Crane);
        Gui.SetMissionText(tutorial);
        Assert.Null(Gui.tutorialTextCurrent);
        Assert.Equal(["Mission one", "Mission two", null, null, null, null], PressThroughSlides());
    }

    [Fact]
    public void Empty_texts_hide_the_panel_at_once_and_the_next_key_and_close_button_work_the_slides()
    {
        // The mission list has no entries and tutorial index 0 is outside the empty array, so
        // there is no slide from either source.
        StartGame(VehicleType.Truck, missions: [new TextList()], tutorials: []);
        // The panel is switched on by hand first, so that finding it off proves SetMissionText hid
        // it.
        Gui.missionText!.SetActive(true);
        Gui.SetMissionText(0);
        Assert.False(Gui.missionText.ActiveSelf);

        // The texts are replaced while the scene runs; the next SetMissionText picks them up and
        // starts again from the first slide.
        Managers.Text.missionText = [new TextList("One", "Two", "Three")];
        Gui.SetMissionText(-1);
        fixture.Host.Input.Tap(Key.Enter);
        fixture.Host.Step();
        Assert.Equal("Two", SlideShown());
        // Close drops the slides that remain: "Three" has not been shown yet, but the panel is
        // gone after one click.
        Gui.missionText.FindChild("Close")!.GetComponent<UiButton>()!.Click();
        Assert.Null(SlideShown());
    }

    [Theory]
    [InlineData(VehicleType.Crane, 1, "CraneRegime")]
    [InlineData(VehicleType.Excavator, 1, "ExcavatorRegime")]
    [InlineData(VehicleType.ConcreteMixer, 0, "ConcreteMixerRegime")]
    public void Operating_shows_the_machines_controls_and_moves_the_camera_only_for_crane_and_excavator(VehicleType type, int expectedClicks, string group)
    {
        StartGame(type);
        Gui.SetDriveInterface();
        Gui.ActivateDriveButton();
        // Setting up the drive interface may send the default-camera event too, so the count
        // restarts here and covers just the two switches below.
        defaultCameras = 0;
        bool excavator = type == VehicleType.Excavator;
        // The excavator travels with its own controls, so exactly one of the two driving groups is
        // on, depending on the machine.
        Assert.Equal(excavator, Gui.excavatorControllers!.ActiveSelf);
        Assert.Equal(!excavator, Gui.driveRegime!.ActiveSelf);
        var picture = Gui.changeRegime!.GetComponent<UiImage>()!;
        // Kept to show that the button's picture changes on the way into operating and is the very
        // same sprite again on the way back.
        var offered = picture.Sprite;

        Gui.changeRegime.GetComponent<UiButton>()!.Click();

        Assert.Equal(PlayerManager.PlayerState.NonDrive, Managers.Player.driveRegime);
        Assert.Equal(expectedClicks, cameraClicks);
        Assert.Equal(0, defaultCameras);
        Assert.True(fixture.Host.Find($"HUD/{group}")!.ActiveSelf);
        Assert.False(Gui.driveRegime.ActiveSelf);
        Assert.False(Gui.excavatorControllers.ActiveSelf);
        Assert.NotSame(offered, picture.Sprite);

        // The regime key switches back: driving always returns the camera to its default.
        fixture.Host.Input.Tap(Key.Tab);
        fixture.Host.Step();
        Assert.Equal(PlayerManager.PlayerState.Drive, Managers.Player.driveRegime);
        // One event from the switch back to driving; the camera click count must stay where the
        // first switch left it.
        Assert.Equal(1, defaultCameras);
        Assert.Equal(expectedClicks, cameraClicks);
        Assert.False(fixture.Host.Find($"HUD/{group}")!.ActiveSelf);
        Assert.Same(offered, picture.Sprite);
    }

    [Fact]
    public void The_truck_has_no_operating_controls_but_still_gets_the_default_camera()
    {
        StartGame(VehicleType.Truck);
        Gui.SetDriveInterface();
        // The event is sent by SetDriveInterface itself, before any regime switch.
        Assert.Equal(1, defaultCameras);
        Gui.SwitchRegime();
        Assert.Equal(0, cameraClicks);
        Assert.False(Gui.driveRegime!.ActiveSelf);
        // The log is not cleared between the calls, so the two messages are the total over
        // SetDriveInterface and SwitchRegime.
        Assert.Equal(2, fixture.LogLines.Lines.Count(l => l.Message.Contains(GUIController.NoSuchVehicleType, StringComparison.Ordinal)));
    }

    [Fact]
    public void Pause_and_play_stop_time_switch_the_images_and_keys_and_put_the_gear_back_to_forward()
    {
        StartGame(VehicleType.Crane);
        Gui.SetDriveInterface();
        var gearR = hud.Gearbox.FindChild("GearR")!;
        // GearD is the button on view in forward; clicking it selects reverse and brings up GearR,
        // which gives the later return to play something to undo.
        hud.Gearbox.FindChild("GearD")!.GetComponent<UiButton>()!.Click();
        Assert.True(gearR.ActiveSelf);
        var pauseIcon = fixture.Host.Find("HUD/StaticInterface/TopLeft/Pause")!.GetComponent<UiImage>()!;

        fixture.Host.Input.Tap(Key.Escape);
        fixture.Host.Step(2);
        Assert.Equal(0f, fixture.Host.Time.Scale);
        Assert.True(Gui.pausePanel!.ActiveSelf);
        Assert.False(pauseIcon.Enabled);
        // The comparison is exact, so the driving keys must be gone while paused and the panel's
        // own keys must have taken their place.
        Assert.Equal([GameBindings.UiSet, GameBindings.PanelSet], GameInput.BindingsOf(fixture.Host.Scene).ActiveSets);

        // One press of the same key plays on; it does not pause again in the same frame.
        fixture.Host.Input.Tap(Key.Escape);
        // Two frames, so that a second reaction to the same press would show up as a renewed
        // pause.
        fixture.Host.Step(2);
        Assert.Equal(1f, fixture.Host.Time.Scale);
        Assert.False(Gui.pausePanel.ActiveSelf);
        Assert.True(pauseIcon.Enabled);
        Assert.False(gearR.ActiveSelf);
        Assert.True(hud.Gearbox.FindChild("GearD")!.ActiveSelf);
        Assert.Contains(GameBindings.DriveSet, GameInput.BindingsOf(fixture.Host.Scene).ActiveSets);
    }

    /// <summary>While a full-screen ad covers the game, Esc, Tab, H and C reach nothing under it.</summary>
    [Fact]
    public void While_a_full_screen_ad_shows_no_key_acts_under_it()
    {
        StartGame(VehicleType.Crane);
        Gui.SetDriveInterface();
        Gui.ActivateDriveButton();
        fixture.Host.Step();
        var horn = fixture.Host.Scene.FindComponent<HornButton>(includeInactive: true);
        Heavyworks.Game.Monetisation.QXAdsManager.Instance!.ShowFakeAd("Interstitial");
        fixture.Host.Step();
        // Taken after the ad is up, so any camera click counted later must come from the C key.
        int clicksBefore = cameraClicks;

        fixture.Host.Input.Tap(Key.Escape);
        fixture.Host.Step(2);
        fixture.Host.Input.Tap(Key.Tab);
        fixture.Host.Step(2);
        fixture.Host.Input.Tap(Key.C);
        fixture.Host.Step(2);
        // The horn sounds for as long as its key is down, so H is held and checked before it is
        // released.
        fixture.Host.Input.Hold(Key.H);
        fixture.Host.Step(2);
        Assert.False(horn is { playSound: true });
        fixture.Host.Input.Release(Key.H);

        // Scale 1 and a hidden panel answer for Esc, the Drive state for Tab and the unchanged
        // count for C.
        Assert.Equal(1f, fixture.Host.Time.Scale);
        Assert.False(Gui.pausePanel!.ActiveSelf);
        Assert.Equal(PlayerManager.PlayerState.Drive, Managers.Player.driveRegime);
        Assert.Equal(clicksBefore, cameraClicks);

        // Once the ad is gone the same keys work again.
        Heavyworks.Game.Monetisation.QXAdsManager.Instance!.CloseFakeAd();
        fixture.Host.Step();
        fixture.Host.Input.Tap(Key.Escape);
        fixture.Host.Step(2);
        Assert.True(Gui.pausePanel.ActiveSelf);
    }

    [Fact]
    public void Win_and_lose_panels_turn_the_images_off_and_the_crash_notice_follows_its_flag()
    {
        StartGame(VehicleType.Excavator);
        Gui.SetDriveInterface();
        var stick = hud.ExcavatorTravel.GetComponent<UiImage>()!;
        Gui.SetCrash(true);
        Assert.True(Gui.cargoCrash!.ActiveSelf);
        Gui.SetCrash(false);
        Assert.False(Gui.cargoCrash.ActiveSelf);

        Gui.ShowLosePanel();
        Assert.True(Gui.losePanel!.ActiveSelf);
        Assert.False(stick.Enabled);
        // The win panel is opened without closing the lose panel; its own state and the driver
        // input's flag are checked, not the other panel's.
        Gui.ShowWinPanel();
        Assert.True(Gui.winPanel!.ActiveSelf);
        Assert.True(Managers.Player.GetComponent<PlayerDriveInput>()!.panelShown);
        // A won level cannot be resumed, so the card has no Play button.
        Assert.Null(Gui.winPanel.FindChild("Card")!.FindChild("Play"));
    }

    [Theory]
    [InlineData("WinPanel", "NextLevel", "Game")]
    [InlineData("WinPanel", "Restart", "Game")]
    [InlineData("LosePanel", "Menu", "Menu")]
    [InlineData("PausePanel", "Restart", "Game")]
    public void Panel_buttons_show_the_loading_panel_before_the_scene_changes(string panel, string button, string scene)
    {
        StartGame(VehicleType.Crane);
        var p = fixture.Host.Find($"HUD/{panel}")!;
        // The panel is switched on directly, without winning, losing or pausing, so the row tests
        // just the button.
        p.SetActive(true);
        var before = fixture.Host.Scene;

        p.FindChild("Card")!.FindChild(button)!.GetComponent<UiButton>()!.Click();

        // Checked before any step: the loading panel is already up while the old scene is still
        // current, and the next step makes the change.
        Assert.True(Gui.loadingPanel!.ActiveSelf);
        Assert.Same(before, fixture.Host.Scene);
        fixture.Host.Step();
        Assert.Equal(scene, fixture.Host.Scene.Name);
        // Restart loads a scene with the same name, so the name alone would not prove that
        // anything was loaded.
        Assert.NotSame(before, fixture.Host.Scene);
    }

    [Fact]
    public void No_listener_of_the_HUD_is_left_once_its_scene_is_gone()
    {
        StartGame(VehicleType.Crane);
        string[] events = [UIEvents.PAUSE_CLICKED, UIEvents.PLAY_CLICKED, UIEvents.RESTART_CLICKED, UIEvents.MENU_CLICKED, UIEvents.NEXT_LEVEL_CLICKED];
        // Shows that the listeners exist first, or their absence later would prove nothing. A null
        // list becomes an empty one, so an event without listeners fails the assert.
        Assert.All(events, e => Assert.Contains(MessengerInternal.GetInvocationList<Action>(e) ?? [], d => d.Target is GUIController));

        Scenes.Register("Empty", _ => { });
        Scenes.Load("Empty");
        fixture.Host.Step(2);

        // Looks through the whole event table by target type, so a listener left on an event
        // outside the five above is found as well.
        Assert.DoesNotContain(MessengerInternal.eventTable.Values.SelectMany(c => c.Listeners), d => d.Target is GUIController);
        // The old HUD's buttons no longer reach anything: a pause sent now changes nothing.
        Messenger.Broadcast(UIEvents.PAUSE_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Equal(1f, fixture.Host.Time.Scale);
    }

    [Fact]
    public void Held_pedals_and_the_gear_buttons_drive_the_players_controller()
    {
        StartGame(VehicleType.Truck);
        // The controller is added before SetDriveInterface and the following step, so the HUD's
        // driving input has something to act on.
        var controller = machine.AddComponent<DrivingController>();
        Gui.SetDriveInterface();
        fixture.Host.Step();
        var gas = fixture.Host.Find("HUD/DriveController/DriveRegime/Pedals/Gas")!.GetComponent<UiRect>()!;

        fixture.Host.Input.MoveMouse(gas.ScreenRect.Center);
        fixture.Host.Input.HoldMouse(MouseButton.Left);
        fixture.Host.Step(2);
        // Throttle is 1 while the pointer holds the pedal and falls back to 0 once the button is
        // released.
        Assert.Equal(1f, controller.Throttle);
        fixture.Host.Input.ReleaseMouse(MouseButton.Left);
        fixture.Host.Step(2);
        Assert.Equal(0f, controller.Throttle);

        hud.Gearbox.FindChild("GearD")!.GetComponent<UiButton>()!.Click();
        // The button names the current gear, so clicking GearD moves from forward to reverse; key
        // E then goes forward again and GearD returns.
        Assert.Equal(GearSelector.Reverse, controller.Selector);
        fixture.Host.Input.Tap(Key.E);
        fixture.Host.Step(2);
        Assert.Equal(GearSelector.Forward, controller.Selector);
        Assert.True(hud.Gearbox.FindChild("GearD")!.ActiveSelf);
    }

    [Fact]
    public void The_crane_and_excavator_get_the_huds_sliders_and_the_mixers_lever_pours_by_key()
    {
        StartGame(VehicleType.ConcreteMixer);
        // The two machines stand 30 units to either side of the origin, and neither is the
        // player's machine, which stays the mixer.
        var crane = CraneModel.Build(fixture.Host.Scene, new System.Numerics.Vector3(30, 0, 0), 0f);
        var excavator = ExcavatorModel.Build(fixture.Host.Scene, new System.Numerics.Vector3(-30, 0, 0), 0f);
        hud.ConnectMachine(crane);
        hud.ConnectMachine(excavator);
        var c = crane.GetComponentInChildren<CraneController>()!;
        // Identity is checked, not value: each controller must read the HUD's own slider, with the
        // boom on holeCraneControl and the rope on hookCraneControl.
        Assert.Same(hud.CraneBoom, c.holeCraneControl);
        Assert.Same(hud.CraneRope, c.hookCraneControl);
        Assert.Same(hud.CraneTower, c.towerControl);
        Assert.Same(hud.ExcavatorBucket, excavator.GetComponentInChildren<ExcavatorController>()!.scoopControls);

        int pours = 0;
        Messenger<bool>.AddListener(UIEvents.CONCRETE_LEVER_CLICKED, _ => { pours++; });
        Gui.SetDriveInterface();
        // The lever belongs to the operating controls, so the mixer has to leave driving before
        // the key is pressed.
        Gui.SwitchRegime();
        fixture.Host.Step(2);
        fixture.Host.Input.Hold(Key.L);
        fixture.Host.Step(2);
        Assert.Equal(0f, hud.ConcreteLever.Value);
        // The lever rests at 1 and is pulled to 0. Two frames with the key down give one event, so
        // holding it does not send one per frame.
        Assert.Equal(1, pours);
        fixture.Host.Input.Release(Key.L);
        fixture.Host.Step(2);
        Assert.Equal(1f, hud.ConcreteLever.Value);
    }

    [Fact]
    public void Winning_the_level_shows_the_win_panel_and_the_film_clears_the_controls()
    {
        StartGame(VehicleType.ConcreteMixer);
        Gui.SetDriveInterface();
        Gui.ActivateDriveButton();
        // A single entry of 1 means the one ChangeMissionProgress call below is enough to win the
        // level.
        Managers.Missions.missionProgress = [1];
        Managers.Game.ShowFilm();
        Assert.False(Gui.staticInterface!.ActiveSelf);
        Assert.False(Gui.changeRegime!.ActiveSelf);

        Managers.Missions.ChangeMissionProgress(1);
        Assert.True(Gui.winPanel!.ActiveSelf);
        // No step lies between the call and these asserts, so the panel and the stopped time come
        // within the call itself.
        Assert.Equal(0f, fixture.Host.Time.Scale);
    }
}
