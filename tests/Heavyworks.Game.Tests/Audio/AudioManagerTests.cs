/*
 * Runs the audio manager in a small game scene and checks which clips sound, how loudly and on how
 * many sources. The constructor builds that scene anew for each test, with a recording backend in
 * place of real output, so assertions look at the voices the backend holds. Tests then call the
 * manager directly or broadcast UI events, and step the host where time has to pass. The city
 * ambience already occupies one of the two pooled sources when a test begins, and the source
 * counts depend on it.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingAudioBackend backend = new();
    private readonly AudioClip city = Clip("city", 10f);
    private readonly AudioClip click = Clip("click", 0.1f);
    private readonly AudioClip hydraulic = Clip("hydraulic", 2f);
    private readonly AudioClip win = Clip("win", 3f);
    /// <summary>
    /// Filled in by the scene callback in the constructor, which has run before any test body
    /// starts.
    /// </summary>
    private AudioManager audio = null!;

    public AudioManagerTests()
    {
        // Set before the host starts, because the city ambience begins during start-up and must
        // reach the recorder.
        game.Host.Runtime.Audio.Backend = backend;
        game.Host.Start(scene =>
        {
            var managers = scene.CreateObject("Managers");
            GameFixture.AddManagers(managers);
            audio = managers.GetComponent<AudioManager>()!;
            audio.citySound = city;
            audio.buttonSound = click;
            audio.hydraulicSound = hydraulic;
            audio.winMusic = win;
            var pool = scene.CreateObject("Audio Sources 2D");
            for (int i = 0; i < 2; i++)
            {
                // Sources start out fully spatial, so the start-up test can tell that the manager
                // turned them to 0.
                scene.CreateObject($"Source{i}", pool.Transform).AddComponent<SoundSource>().SpatialBlend = 1f;
            }
            var template = scene.CreateObject("Vacant Source");
            template.AddComponent<SoundSource>();
            template.SetActive(false);
            audio.audioSources2D = pool;
            audio.vacantAudioTemplate = template;
            // Added last, once the clips, the pool and the template are in place on the audio
            // manager.
            managers.AddComponent<Managers>();
        });
    }

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Silent samples at 1000 a second, so only the length matters: 0.1 seconds is 100 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1000, new float[(int)(1000 * seconds)]);

    [Fact]
    public void Start_up_plays_the_city_ambience_looped_on_a_plain_source()
    {
        var voice = Assert.Single(backend.PlayingClip(city));
        Assert.True(voice.Loop);
        Assert.Equal(0.7f, voice.Volume, 3);
        Assert.All(audio.audioSources2DList, s => Assert.Equal(0f, s.SpatialBlend));
    }

    [Fact]
    public void A_busy_pool_grows_by_one_source_and_hydraulics_stop_together()
    {
        // The city holds one source and this takes the other, so the list stays at 2. The click
        // then finds none free and the list grows to 3.
        audio.PlayHydraulicSound();
        Assert.Equal(2, audio.audioSources2DList.Length);
        audio.PlayButtonSound();
        Assert.Equal(3, audio.audioSources2DList.Length);
        Assert.Single(backend.PlayingClip(click));

        audio.PlayHydraulicSound();
        Assert.Equal(2, backend.PlayingClip(hydraulic).Count());
        // Both hydraulic voices must end in one call, while the looping city carries on.
        audio.StopHydraulicSound();
        Assert.Empty(backend.PlayingClip(hydraulic));
        Assert.Single(backend.PlayingClip(city));
    }

    [Fact]
    public void A_finished_one_shot_frees_its_source_for_the_next_request()
    {
        audio.PlayButtonSound();
        // 0.3 seconds outlasts the 0.1 second click, so its source is free again. City plus one
        // click need just the two sources of the pool.
        game.Host.StepSeconds(0.3f);
        audio.PlayButtonSound();
        Assert.Equal(2, audio.audioSources2DList.Length);
    }

    [Theory]
    [InlineData(UIEvents.CAMERA_CLICKED, true)]
    [InlineData(UIEvents.MENU_CLICKED, true)]
    [InlineData(UIEvents.PAUSE_CLICKED, true)]
    [InlineData(UIEvents.PLAY_CLICKED, true)]
    [InlineData(UIEvents.RESTART_CLICKED, true)]
    [InlineData(UIEvents.NEXT_LEVEL_CLICKED, false)]
    [InlineData(UIEvents.GRABB_CLICKED, false)]
    public void Button_events_click_except_next_level_and_grab(string evt, bool clicks)
    {
        // Listeners are optional here, so an event that nobody handles counts as no click instead
        // of throwing.
        Messenger.Broadcast(evt, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Equal(clicks, backend.PlayingClip(click).Any());
    }

    [Fact]
    public void Stopping_all_music_silences_the_city_and_the_win_music_plays_while_paused()
    {
        audio.StopAllMusic();
        Assert.Empty(backend.Playing);
        game.Host.Time.Scale = 0f;
        audio.PLayWinMusic();
        // One second is well inside the 3 second tune, so a voice still playing shows that a time
        // scale of 0 did not stop it.
        game.Host.StepSeconds(1f);
        Assert.Single(backend.PlayingClip(win));
    }

    [Fact]
    public void The_win_tune_follows_the_music_volume_and_the_city_the_effects_volume()
    {
        game.Host.Runtime.Audio.MusicVolume = 0.5f;
        game.Host.Runtime.Audio.EffectsVolume = 0.2f;
        audio.PLayWinMusic();
        // The city voice began before the volumes changed, so its 0.7 × 0.2 = 0.14 shows that new
        // settings reach a voice already playing.
        game.Host.Step();
        Assert.Equal(0.5f, Assert.Single(backend.PlayingClip(win)).Volume, 3);
        Assert.Equal(0.7f * 0.2f, Assert.Single(backend.PlayingClip(city)).Volume, 3);
    }

    [Fact]
    public void Destroying_the_manager_removes_its_button_subscriptions()
    {
        audio.Owner.Destroy();
        game.Host.Step();
        Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Empty(backend.PlayingClip(click));
        // Silence alone could hide a handler that merely plays nothing. Requiring a listener
        // throws only when none is left.
        Assert.Throws<BroadcastException>(() => Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.REQUIRE_LISTENER));
    }

    [Fact]
    public void The_menu_click_overlaps_a_click_still_sounding()
    {
        SoundSource? canvasSource = null;
        game.Host.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvasSource = canvas.AddComponent<SoundSource>();
            var menuAudio = canvas.AddComponent<AudioManagesInMenu>();
            menuAudio.audioSourceOnCanvas = canvasSource;
            menuAudio.buttonClip = click;
        });
        game.Host.Step();
        // No step runs between the two broadcasts, so the first click is still sounding when the
        // second starts. Restarting the source would leave one voice instead of two.
        Messenger.Broadcast(UIEvents.LEVEL_BUTTON_CLICKED);
        Messenger.Broadcast(UIEvents.LEVEL_BUTTON_CLICKED);
        Assert.Equal(2, backend.PlayingClip(click).Count());
    }
}
