using System.Numerics;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Audio;

/// <summary>
/// Plays clips from a scene object through <see cref="AudioOutput.Backend"/> of its runtime. A plain (2-D) source is heard the same
/// wherever it is; with <see cref="SpatialBlend"/> at 1 it is heard from its object's position by the scene's
/// <see cref="AudioListener"/>: full volume within <see cref="MinDistance"/>, falling off with distance to silence at
/// <see cref="MaxDistance"/>, and panned to the side it is on. A source plays only while it is enabled and its object
/// is active; switching it off or destroying it stops it. Sounds go on in real time while the game is paused by the
/// time scale.
/// </summary>
public sealed class SoundSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float pan;
    private bool loop;
    private bool playOnEnable;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 50f;

    // Voices belong to this very component: a copy made by instantiation finds the state is not its own and starts afresh.
    private Playback? playback;

    public const float MinPitch = 0.05f;
    public const float MaxPitch = 8f;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }
            clip = value;
            if (OwnPlayback is { } p)
            {
                p.ReleaseMain();
            }
        }
    }

    /// <summary>Music follows the music volume setting, everything else the effects volume.</summary>
    public SoundCategory Category { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Clamp(value, 0f, 1f, 1f);
            ApplyMix();
        }
    }

    /// <summary>Playback speed, <see cref="MinPitch"/>..<see cref="MaxPitch"/>: 2 is an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Clamp(value, MinPitch, MaxPitch, 1f);
            if (OwnPlayback is { } p && p.IsCurrent)
            {
                p.Backend!.SetPitch(p.Voice, pitch);
                foreach (var shot in p.OneShots)
                {
                    p.Backend.SetPitch(shot.Voice, pitch);
                }
            }
        }
    }

    /// <summary>Stereo position of a plain source: −1 left, 0 centre, 1 right.</summary>
    public float Pan
    {
        get => pan;
        set
        {
            pan = Clamp(value, -1f, 1f, 0f);
            ApplyMix();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (OwnPlayback is { } p && p.IsCurrent && p.Voice != 0)
            {
                p.Backend!.SetLoop(p.Voice, loop);
            }
        }
    }

    /// <summary>Start <see cref="Clip"/> each time the source is switched on.</summary>
    public bool PlayOnEnable
    {
        get => playOnEnable;
        set => playOnEnable = value;
    }

    /// <summary>0 plain (heard the same everywhere) … 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set
        {
            spatialBlend = Clamp(value, 0f, 1f, 0f);
            ApplyMix();
        }
    }

    /// <summary>Within this distance (metres) a positional sound is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            minDistance = Clamp(value, 0.01f, float.MaxValue, 1f);
            maxDistance = Math.Max(maxDistance, minDistance);
            ApplyMix();
        }
    }

    /// <summary>At and beyond this distance (metres) a positional sound is silent.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            maxDistance = Math.Max(Clamp(value, 0.01f, float.MaxValue, 50f), minDistance);
            ApplyMix();
        }
    }

    /// <summary>True while the clip or a one-shot of this source sounds.</summary>
    public bool IsPlaying
    {
        get
        {
            if (OwnPlayback is not { IsCurrent: true } p)
            {
                return false;
            }
            if (p.Voice != 0 && p.Backend!.IsPlaying(p.Voice))
            {
                return true;
            }
            foreach (var shot in p.OneShots)
            {
                if (p.Backend!.IsPlaying(shot.Voice))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>True after <see cref="Pause"/> until <see cref="Resume"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => OwnPlayback is { IsCurrent: true, Paused: true };

    private Playback? OwnPlayback => playback is not null && ReferenceEquals(playback.Source, this) ? playback : null;

    /// <summary>Plays <see cref="Clip"/> from its start, restarting it when it already plays.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Log.Warning($"Sound source on '{OwnerName}' has no clip to play.");
            return;
        }
        if (!CanPlay())
        {
            Log.Warning($"Sound source on '{OwnerName}' is switched off and cannot play '{clip.Name}'.");
            return;
        }
        var p = TakePlayback();
        if (p.Voice == 0 || !ReferenceEquals(p.VoiceClip, clip))
        {
            p.ReleaseMain();
            p.Voice = p.Backend!.CreateVoice(clip);
            p.VoiceClip = clip;
        }
        p.Paused = false;
        var backend = p.Backend!;
        backend.SetPitch(p.Voice, pitch);
        backend.SetLoop(p.Voice, loop);
        var (gain, voicePan) = Mix(p);
        backend.SetVolume(p.Voice, volume * gain);
        backend.SetPan(p.Voice, voicePan);
        backend.Play(p.Voice);
        p.System?.Track(this);
    }

    /// <summary>
    /// Plays a clip once on top of whatever this source plays, without changing <see cref="Clip"/>; several one-shots
    /// overlap. <paramref name="volumeScale"/> multiplies <see cref="Volume"/>.
    /// </summary>
    public void PlayOneShot(AudioClip shotClip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shotClip);
        if (!CanPlay())
        {
            Log.Warning($"Sound source on '{OwnerName}' is switched off and cannot play '{shotClip.Name}'.");
            return;
        }
        var p = TakePlayback();
        var backend = p.Backend!;
        int voice = backend.CreateVoice(shotClip);
        float scale = Clamp(volumeScale, 0f, 1f, 1f);
        p.OneShots.Add(new OneShot(voice, scale));
        backend.SetPitch(voice, pitch);
        backend.SetLoop(voice, false);
        var (gain, voicePan) = Mix(p);
        backend.SetVolume(voice, volume * scale * gain);
        backend.SetPan(voice, voicePan);
        backend.Play(voice);
        p.System?.Track(this);
    }

    /// <summary>Stops the clip (rewinding it) and every one-shot.</summary>
    public void Stop()
    {
        if (OwnPlayback is not { } p)
        {
            return;
        }
        p.Paused = false;
        if (p.IsCurrent && p.Voice != 0)
        {
            p.Backend!.Stop(p.Voice);
        }
        p.ReleaseOneShots();
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (OwnPlayback is not { IsCurrent: true } p || !IsPlaying)
        {
            return;
        }
        p.Paused = true;
        if (p.Voice != 0)
        {
            p.Backend!.Pause(p.Voice);
        }
        foreach (var shot in p.OneShots)
        {
            p.Backend!.Pause(shot.Voice);
        }
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (OwnPlayback is not { IsCurrent: true, Paused: true } p)
        {
            return;
        }
        if (!CanPlay())
        {
            return;
        }
        p.Paused = false;
        if (p.Voice != 0)
        {
            p.Backend!.Resume(p.Voice);
        }
        foreach (var shot in p.OneShots)
        {
            p.Backend!.Resume(shot.Voice);
        }
        ApplyMix();
        p.System?.Track(this);
    }

    protected override void OnEnabled()
    {
        if (playOnEnable && clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        if (OwnPlayback is { } p)
        {
            p.ReleaseMain();
            p.ReleaseOneShots();
            p.System?.Untrack(this);
            playback = null;
        }
    }

    /// <summary>
    /// Once a frame from the scene's audio system: follows the object and the listener, and frees finished one-shots.
    /// Returns false when nothing is left sounding, so the system can stop calling.
    /// </summary>
    internal bool Refresh()
    {
        if (OwnPlayback is not { } p)
        {
            return false;
        }
        if (!p.IsCurrent)
        {
            // The backend was replaced: the old voices are gone with it.
            p.Forget();
            return false;
        }
        var backend = p.Backend!;
        for (int i = p.OneShots.Count - 1; i >= 0; i--)
        {
            int voice = p.OneShots[i].Voice;
            if (!p.Paused && !backend.IsPlaying(voice))
            {
                backend.DestroyVoice(voice);
                p.OneShots.RemoveAt(i);
            }
        }
        ApplyMix();
        return p.Paused || p.OneShots.Count > 0 || (p.Voice != 0 && backend.IsPlaying(p.Voice));
    }

    private string OwnerName => OwnerOrNull?.Name ?? "";

    private bool CanPlay() => Enabled && !IsDestroyed && !DestroyRequested && OwnerOrNull is { IsDestroyed: false, ActiveInHierarchy: true };

    private Playback TakePlayback()
    {
        var p = OwnPlayback;
        if (p is null)
        {
            p = new Playback(this, Scene.Runtime.Audio);
            playback = p;
        }
        if (!p.IsCurrent)
        {
            p.Forget();
            p.Backend = p.Output.Backend;
        }
        var system = AudioSystem.Of(Scene);
        if (!ReferenceEquals(p.System, system))
        {
            p.System?.Untrack(this);
            p.System = system;
        }
        return p;
    }

    private void ApplyMix()
    {
        if (OwnPlayback is not { IsCurrent: true } p)
        {
            return;
        }
        var (gain, voicePan) = Mix(p);
        var backend = p.Backend!;
        if (p.Voice != 0)
        {
            backend.SetVolume(p.Voice, volume * gain);
            backend.SetPan(p.Voice, voicePan);
        }
        foreach (var shot in p.OneShots)
        {
            backend.SetVolume(shot.Voice, volume * shot.Scale * gain);
            backend.SetPan(shot.Voice, voicePan);
        }
    }

    /// <summary>Volume factor and pan for where the source is, blended between plain and positional.</summary>
    private (float Gain, float Pan) Mix(Playback p)
    {
        var system = p.System;
        float setting = p.Output.VolumeOf(Category);
        if (spatialBlend <= 0f)
        {
            return (setting, pan);
        }
        var listener = system?.Listener;
        if (listener is null || OwnerOrNull is null)
        {
            // Nobody listens from a place: heard as a plain source.
            return (setting, pan);
        }
        var (gain, side) = SpatialMix.Compute(Transform.Position, listener.Transform.Position, listener.Transform.Right, minDistance, maxDistance);
        return (setting * (1f + (gain - 1f) * spatialBlend), pan + (side - pan) * spatialBlend);
    }

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);

    private readonly record struct OneShot(int Voice, float Scale);

    private sealed class Playback(SoundSource source, AudioOutput output)
    {
        public SoundSource Source { get; } = source;

        public AudioOutput Output { get; } = output;

        public IAudioBackend? Backend { get; set; } = output.Backend;

        public AudioSystem? System { get; set; }

        public int Voice { get; set; }

        public AudioClip? VoiceClip { get; set; }

        public bool Paused { get; set; }

        public List<OneShot> OneShots { get; } = [];

        /// <summary>True while the voices live on the backend in use.</summary>
        public bool IsCurrent => ReferenceEquals(Backend, Output.Backend);

        public void ReleaseMain()
        {
            if (Voice != 0 && IsCurrent)
            {
                Backend!.DestroyVoice(Voice);
            }
            Voice = 0;
            VoiceClip = null;
            Paused = false;
        }

        public void ReleaseOneShots()
        {
            if (IsCurrent)
            {
                foreach (var shot in OneShots)
                {
                    Backend!.DestroyVoice(shot.Voice);
                }
            }
            OneShots.Clear();
        }

        /// <summary>Drops the handles of voices that belong to a backend no longer in use.</summary>
        public void Forget()
        {
            Voice = 0;
            VoiceClip = null;
            Paused = false;
            OneShots.Clear();
        }
    }
}

/// <summary>Distance rolloff and pan of a positional sound.</summary>
internal static class SpatialMix
{
    /// <summary>How far to the side a sound can pan (full one-sided sound is tiring to hear).</summary>
    public const float MaxPan = 0.8f;

    /// <summary>
    /// Gain: 1 within <paramref name="min"/>, then min/d (inverse distance) faded linearly to 0 at <paramref name="max"/>.
    /// Pan: the side the sound is on as seen by the listener, −1 left … 1 right, at most <see cref="MaxPan"/>.
    /// </summary>
    public static (float Gain, float Pan) Compute(Vector3 source, Vector3 listener, Vector3 listenerRight, float min, float max)
    {
        var offset = source - listener;
        float d = offset.Length();
        float gain;
        if (d <= min)
        {
            gain = 1f;
        }
        else if (d >= max)
        {
            gain = 0f;
        }
        else
        {
            gain = min / d * (max - d) / (max - min);
        }
        float side = 0f;
        if (d > 1e-4f && listenerRight.LengthSquared() > 1e-8f)
        {
            side = Vector3.Dot(offset / d, Vector3.Normalize(listenerRight)) * MaxPan;
            // Very close sounds come from everywhere rather than from one ear.
            side *= Math.Clamp(d / min, 0f, 1f);
        }
        return (gain, side);
    }
}
