/*
 * Builds a small HUD by hand and checks what its buttons send, play and show. The constructor sets
 * up the managers and their sound sources, then lays the buttons out in a grid and stores each
 * centre in the dictionary named at, keyed by the button's name, which for the event buttons is
 * the event itself. Press clicks such a centre and steps the host; the tests then count events
 * through Messenger listeners and sounds through the recording backend. The horn tests hold the
 * mouse or a key instead, because that button acts for as long as it is down.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

/// <summary>
/// The HUD's buttons on a 1920 × 1080 canvas (reference and screen pixels agree), pressed with the pointer, with the
/// game's audio manager listening for the button sound.
/// </summary>
public sealed class HudButtonsTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingAudioBackend backend = new();
    private readonly AudioClip click = Clip("click", 0.1f);
    private readonly AudioClip horn = Clip("horn", 0.25f);
    private readonly Dictionary<string, Vector2> at = [];
    private SceneObject hornObject = null!;
    private HornButton hornButton = null!;
    private SwitchRegimeButton regime = null!;
    private UiImage regimeImage = null!;

    public HudButtonsTests()
    {
        // The backend is in place before the scene starts, so sounds go to the recorder from the
        // first frame.
        game.Host.Runtime.Audio.Backend = backend;
        game.Host.Input.ScreenSize = new Vector2(1920, 1080);
        game.Host.Start(scene =>
        {
            var managers = scene.CreateObject("Managers");
            GameFixture.AddManagers(managers);
            var audio = managers.GetComponent<AudioManager>()!;
            audio.buttonSound = click;
            var pool = scene.CreateObject("Audio Sources 2D");
            // The pool starts with one source; the inactive template below is what the audio
            // manager is given for further ones.
            scene.CreateObject("Source", pool.Transform).AddComponent<SoundSource>();
            var template = scene.CreateObject("Vacant Source");
            template.AddComponent<SoundSource>();
            template.SetActive(false);
            audio.audioSources2D = pool;
            audio.vacantAudioTemplate = template;
            // Added last, when the audio manager already has its clip, pool and template.
            managers.AddComponent<Managers>();

            var canvas = scene.CreateObject("HUD").AddComponent<Canvas>();
            int slot = 0;
            // Creates the parts shared by all the buttons; the caller then adds the component that
            // gives the button its behaviour.
            SceneObject Button(string name)
            {
                var o = scene.CreateObject(name, canvas.Transform);
                var r = o.AddComponent<UiRect>();
                r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
                // Eight to a row at a pitch of 200, leaving gaps of 50 so that a click hits one
                // button. Regime is slot 8: column 0, row 1, so position (20, 220) and centre (95,
                // 295).
                r.Position = new Vector2(20 + (slot % 8 * 200), 20 + (slot / 8 * 200));
                r.Size = new Vector2(150, 150);
                at[name] = r.Position + new Vector2(75, 75);
                slot++;
                o.AddComponent<UiImage>();
                o.AddComponent<UiButton>();
                return o;
            }
            Button(UIEvents.PLAY_CLICKED).AddComponent<PlayButton>();
            Button(UIEvents.PAUSE_CLICKED).AddComponent<PauseButton>();
            Button(UIEvents.RESTART_CLICKED).AddComponent<Restart>();
            Button(UIEvents.MENU_CLICKED).AddComponent<MenuButton>();
            Button(UIEvents.NEXT_LEVEL_CLICKED).AddComponent<NextLevelButton>();
            Button(UIEvents.CAMERA_CLICKED).AddComponent<CameraButton>();
            Button(UIEvents.GRABB_CLICKED).AddComponent<GrabbButton>();

            hornObject = Button("Horn");
            // The source and its clip go on before HornButton, which plays through the source on
            // its own object.
            hornObject.AddComponent<SoundSource>().Clip = horn;
            hornButton = hornObject.AddComponent<HornButton>();

            var r = Button("Regime");
            regimeImage = r.GetComponent<UiImage>()!;
            regime = r.AddComponent<SwitchRegimeButton>();
            regime.driveRegime = Icons.Sprite(Icon.Drive);
            regime.nondriveRegime = Icons.Sprite(Icon.CraneHook);
        });
        game.Host.Step();
        // Drops whatever was recorded during set-up, so the counts start with the test's own
        // presses.
        backend.ClearEvents();
    }

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Each name is both the event listened for and the key into the button centres. The
    /// spelled-out RESTAR_CLICKED therefore has to equal the value of UIEvents.RESTART_CLICKED, or
    /// the lookup in Press throws.
    /// </summary>
    public static TheoryData<string, bool> Buttons => new()
    {
        { UIEvents.PLAY_CLICKED, true },
        { UIEvents.PAUSE_CLICKED, true },
        { "RESTAR_CLICKED", true },
        { UIEvents.MENU_CLICKED, true },
        { UIEvents.CAMERA_CLICKED, true },
        { UIEvents.NEXT_LEVEL_CLICKED, false },   // moving on makes no click
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_press_sends_the_buttons_event_once_with_the_click_sound_where_the_game_has_one(string eventName, bool sound)
    {
        int heard = 0;
        void Count() => heard++;
        Messenger.AddListener(eventName, Count);
        try
        {
            Press(eventName);
        }
        finally
        {
            // Removed even when the press throws, so the handler does not stay registered with the
            // messenger.
            Messenger.RemoveListener(eventName, Count);
        }
        Assert.Equal(1, heard);
        Assert.Equal(sound ? 1 : 0, backend.Events.Count(e => e.Kind == AudioEventKind.Played && e.Clip == click.Name));
    }

    [Fact]
    public void The_grab_button_sends_its_event_with_nobody_listening_and_no_error()
    {
        // Counts all log lines, not just errors, so neither press may log anything at all.
        int errors = game.LogLines.Lines.Count;
        Press(UIEvents.GRABB_CLICKED);

        int heard = 0;
        void Count() => heard++;
        Messenger.AddListener(UIEvents.GRABB_CLICKED, Count);
        Press(UIEvents.GRABB_CLICKED);
        Messenger.RemoveListener(UIEvents.GRABB_CLICKED, Count);
        Assert.Equal(1, heard);
        Assert.Equal(errors, game.LogLines.Lines.Count);
    }

    [Fact]
    public void A_copied_button_sends_once_per_press()
    {
        // If copying carried over the original's click handler beside the copy's own, one press
        // would send the event twice.
        var copy = SceneObject.Instantiate(game.Host.Find("HUD/" + UIEvents.CAMERA_CLICKED)!);
        copy.Name = "Copy";
        game.Host.Step();
        int heard = 0;
        void Count() => heard++;
        Messenger.AddListener(UIEvents.CAMERA_CLICKED, Count);
        // Clicked directly, since the copy has no centre of its own in the dictionary and a
        // pointer click could land on the original.
        copy.GetComponent<UiButton>()!.Click();
        Messenger.RemoveListener(UIEvents.CAMERA_CLICKED, Count);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void The_horn_repeats_its_clip_while_held_and_stops_the_frame_after_release()
    {
        var source = hornObject.GetComponent<SoundSource>()!;
        game.Host.Input.MoveMouse(at["Horn"]);
        game.Host.Input.HoldMouse(MouseButton.Left);
        game.Host.Step();
        Assert.True(hornButton.playSound);
        Assert.True(source.IsPlaying);

        game.Host.StepSeconds(1f);   // four times the clip's length
        int plays = backend.Events.Count(e => e.Kind == AudioEventKind.Played && e.Clip == horn.Name);
        // One second over a 0.25 second clip gives four plays; a fifth is allowed because a repeat
        // may start right at the end of the interval.
        Assert.InRange(plays, 4, 5);
        Assert.True(source.IsPlaying);

        game.Host.Input.ReleaseMouse(MouseButton.Left);
        game.Host.Step();
        Assert.False(hornButton.playSound);
        Assert.False(source.IsPlaying);
        game.Host.Step(30);
        // Thirty more frames add no play, so the release ended the repeating and not just the
        // current sound.
        Assert.Equal(plays, backend.Events.Count(e => e.Kind == AudioEventKind.Played && e.Clip == horn.Name));
    }

    [Fact]
    public void Hiding_the_held_horn_clears_it_so_it_stays_silent_when_shown_again()
    {
        var source = hornObject.GetComponent<SoundSource>()!;
        game.Host.Input.MoveMouse(at["Horn"]);
        game.Host.Input.HoldMouse(MouseButton.Left);
        game.Host.Step();
        Assert.True(source.IsPlaying);

        // The mouse button stays down throughout, so the horn must forget the old press when
        // hidden and not take it up again when shown.
        hornObject.SetActive(false);
        hornObject.SetActive(true);
        game.Host.Step(3);
        Assert.False(hornButton.playSound);
        Assert.False(source.IsPlaying);
        Assert.Same(source, hornButton.hornSound);
    }

    [Fact]
    public void The_horn_key_holds_the_horn_as_a_finger_would()
    {
        // The hand-built scene has no key bindings, so they are installed here; the pointer is
        // left alone and H does the holding.
        InputBindingsSystem.Install(game.Host.Scene, GameBindings.CreateDefaults());
        var source = hornObject.GetComponent<SoundSource>()!;
        game.Host.Input.Hold(Key.H);
        game.Host.Step();
        Assert.True(source.IsPlaying);
        game.Host.Input.Release(Key.H);
        game.Host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_regime_picture_toggles_and_starts_from_the_drive_picture_when_it_shows_neither()
    {
        // With neither picture showing, the first press picks the drive picture; after that the
        // presses alternate between the two.
        regimeImage.Sprite = Icons.Sprite(Icon.Lock);   // neither picture
        Press("Regime");
        Assert.Same(regime.driveRegime, regimeImage.Sprite);
        Press("Regime");
        Assert.Same(regime.nondriveRegime, regimeImage.Sprite);
        Press("Regime");
        Assert.Same(regime.driveRegime, regimeImage.Sprite);

        // No sprite at all counts as neither picture too, and calling Click directly takes the
        // same path as a pointer press.
        regimeImage.Sprite = null;
        regime.Click();
        Assert.Same(regime.driveRegime, regimeImage.Sprite);
    }

    /// <summary>
    /// The name must be one the constructor stored, or the lookup throws. Two frames let the click
    /// run its course before the caller asserts.
    /// </summary>
    private void Press(string name)
    {
        game.Host.Input.ClickAt(at[name]);
        game.Host.Step(2);
    }

    /// <summary>
    /// A silent clip with 1000 samples for each second, so 0.25 seconds gives 250 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1000, new float[(int)(1000 * seconds)]);
}
