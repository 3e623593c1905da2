/*
 * Plays the game scene's flat sounds through a pool of SoundSource components under
 * audioSources2D, and the menu's level-button click through one assigned source. Initialize scans
 * the pool, starts the city loop and subscribes the button click to UI messages. The play methods
 * go through PlayMusic, which takes an idle source or instantiates one from the template. The pool
 * array is a snapshot of the parent's children, so it goes stale when children change until
 * RefreshAudioSources rebuilds it. Both components pair their Messenger subscriptions with removal
 * on destruction, tracked by a listening flag.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Audio;

/// <summary>
/// The game scene's plain (non-positional) sounds: city ambience, button clicks, win and fail music and the
/// machines' hydraulics, each played on the first free source of a pool that grows when every source is busy.
/// </summary>
public sealed class AudioManager : Component, IManager
{
    public AudioClip? winMusic;
    public AudioClip? failMusic;
    public AudioClip? citySound;
    public AudioClip? buttonSound;
    public AudioClip? hydraulicSound;
    public SceneObject? audioSources2D;
    public SceneObject? vacantAudioTemplate;
    /// <summary>
    /// Empty until the first refresh, so a play call made before Initialize finds no vacant source
    /// and falls through to CreateNew.
    /// </summary>
    public SoundSource[] audioSources2DList = [];

    private bool listening;

    public void Initialize()
    {
        // Must come before the city sound: PlayMusic searches the snapshot, and an unfilled one
        // would make it create a source while idle ones exist.
        RefreshAudioSources();
        PlayCitySound();
        ApllyListeningEvents();
    }

    public void PlayCitySound() => PlayMusic(citySound, true, 0.7f);

    public void PlayButtonSound() => PlayMusic(buttonSound, false, 1f);

    public void PLayWinMusic() => PlayMusic(winMusic, false, 1f);

    public void PlayFailMusic() => PlayMusic(failMusic, false, 0.7f);

    public void PlayHydraulicSound() => PlayMusic(hydraulicSound, true, 0.7f);

    public void StopHydraulicSound() => StopMusic(hydraulicSound);

    public void StopAllMusic()
    {
        // Rescans so that sources added under the parent since the last snapshot are stopped too.
        RefreshAudioSources();
        foreach (var s in audioSources2DList)
        {
            s.Stop();
        }
    }

    protected override void OnDestroyed() => RevertListeningEvents();

    private void PlayMusic(AudioClip? clip, bool enableLoop, float volume)
    {
        var source = TakeVacantAudioSource() ?? CreateNew();
        if (source is null)
        {
            return;
        }
        // A reused source still holds the previous sound's settings, so each one is overwritten. A
        // click that took over a former hydraulics source would otherwise keep looping.
        source.Clip = clip;
        source.Loop = enableLoop;
        source.Volume = volume;
        // The win and fail tunes follow the music volume; the city, clicks and hydraulics the effects volume.
        source.Category = ReferenceEquals(clip, winMusic) || ReferenceEquals(clip, failMusic) ? SoundCategory.Music : SoundCategory.Effects;
        source.Play();
        // Brings a source made by CreateNew into the snapshot and sets its SpatialBlend to 0.
        RefreshAudioSources();
    }

    private void StopMusic(AudioClip? clip)
    {
        RefreshAudioSources();
        foreach (var s in audioSources2DList)
        {
            // Matches by clip reference, so if the hydraulics were started twice, on two sources,
            // one stop call ends both.
            if (ReferenceEquals(s.Clip, clip))
            {
                s.Stop();
            }
        }
    }

    private SoundSource? TakeVacantAudioSource()
    {
        foreach (var s in audioSources2DList)
        {
            if (!s.IsPlaying)
            {
                return s;
            }
        }
        return null;
    }

    private SoundSource? CreateNew()
    {
        // Without a template or a parent the pool cannot grow; PlayMusic then drops the sound
        // without an error.
        if (vacantAudioTemplate is null || audioSources2D is null)
        {
            return null;
        }
        var copy = SceneObject.Instantiate(vacantAudioTemplate, null, keepWorldPose: false);
        copy.Transform.SetPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        copy.Transform.SetParent(audioSources2D.Transform);
        copy.SetActive(true);
        return copy.GetComponent<SoundSource>() ?? copy.AddComponent<SoundSource>();
    }

    private void RefreshAudioSources()
    {
        if (audioSources2D is null)
        {
            audioSources2DList = [];
            return;
        }
        var t = audioSources2D.Transform;
        var list = new SoundSource[t.ChildCount];
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            // A child lacking a SoundSource is given one, so the array has no null entries and its
            // indexes match the child order.
            var source = child.GetComponent<SoundSource>() ?? child.AddComponent<SoundSource>();
            source.SpatialBlend = 0f;
            list[i] = source;
        }
        audioSources2DList = list;
    }

    private void ApllyListeningEvents()
    {
        // A second Initialize would otherwise register the click handler again for each event.
        if (listening)
        {
            return;
        }
        listening = true;
        Messenger.AddListener(UIEvents.CAMERA_CLICKED, PlayButtonSound);
        Messenger.AddListener(UIEvents.MENU_CLICKED, PlayButtonSound);
        Messenger.AddListener(UIEvents.PAUSE_CLICKED, PlayButtonSound);
        Messenger.AddListener(UIEvents.PLAY_CLICKED, PlayButtonSound);
        Messenger.AddListener(UIEvents.RESTART_CLICKED, PlayButtonSound);
    }

    private void RevertListeningEvents()
    {
        if (!listening)
        {
            return;
        }
        listening = false;
        Messenger.RemoveListener(UIEvents.CAMERA_CLICKED, PlayButtonSound);
        Messenger.RemoveListener(UIEvents.MENU_CLICKED, PlayButtonSound);
        Messenger.RemoveListener(UIEvents.PAUSE_CLICKED, PlayButtonSound);
        Messenger.RemoveListener(UIEvents.PLAY_CLICKED, PlayButtonSound);
        Messenger.RemoveListener(UIEvents.RESTART_CLICKED, PlayButtonSound);
    }
}

/// <summary>The menu scene's click when a level button is pressed, overlapping any click still sounding.</summary>
public sealed class AudioManagesInMenu : Component
{
    public SoundSource? audioSourceOnCanvas;
    public AudioClip? buttonClip;

    private bool listening;

    protected override void OnFirstFrame()
    {
        Messenger.AddListener(UIEvents.LEVEL_BUTTON_CLICKED, LevelButtonClicked);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            Messenger.RemoveListener(UIEvents.LEVEL_BUTTON_CLICKED, LevelButtonClicked);
            listening = false;
        }
    }

    public void LevelButtonClicked()
    {
        // A missing source or clip leaves the button silent instead of throwing.
        if (audioSourceOnCanvas is null || buttonClip is null)
        {
            return;
        }
        audioSourceOnCanvas.Loop = false;
        audioSourceOnCanvas.PlayOneShot(buttonClip);
    }
}
