using System.Numerics;

namespace Heavyworks.Engine.Audio;

public enum AudioEventKind
{
    Created,
    Played,
    Stopped,
    Paused,
    Resumed,
    /// <summary>A clip that does not loop reached its end.</summary>
    Ended,
    Destroyed,
    VolumeSet,
    PitchSet,
    PanSet,
    LoopSet,
}

/// <summary>One thing asked of the backend: the voice, its clip's name and, for settings, the new value.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Value);

/// <summary>
/// A backend for tests: it plays nothing but keeps every voice's state, records what was asked of it, and moves
/// each playing voice on with the time given to <see cref="Update"/> (faster at a higher pitch), so clips that do
/// not loop end as they would when heard.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, RecordedVoice> voices = [];
    private readonly List<AudioEvent> events = [];
    private int lastVoice;

    public bool IsAvailable => true;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Everything asked so far, in order. Settings are recorded only when they change a value.</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Every voice ever created, destroyed ones included, by id.</summary>
    public IReadOnlyDictionary<int, RecordedVoice> Voices => voices;

    /// <summary>The live voices that are playing now.</summary>
    public IEnumerable<RecordedVoice> Playing => voices.Values.Where(v => v.IsPlaying && !v.IsDestroyed);

    public int UpdateCount { get; private set; }

    public Vector3 ListenerPosition { get; private set; }

    public void ClearEvents() => events.Clear();

    /// <summary>The live voices that are playing <paramref name="clip"/>.</summary>
    public IEnumerable<RecordedVoice> PlayingClip(AudioClip clip) => Playing.Where(v => ReferenceEquals(v.Clip, clip));

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new RecordedVoice(++lastVoice, clip);
        voices.Add(voice.Id, voice);
        Record(AudioEventKind.Created, voice, 0f);
        return voice.Id;
    }

    public void DestroyVoice(int voice)
    {
        if (Live(voice) is { } v)
        {
            v.IsPlaying = false;
            v.IsPaused = false;
            v.IsDestroyed = true;
            Record(AudioEventKind.Destroyed, v, 0f);
        }
    }

    public void Play(int voice)
    {
        if (Live(voice) is { } v)
        {
            v.IsPlaying = true;
            v.IsPaused = false;
            v.Position = 0f;
            v.PlayCount++;
            Record(AudioEventKind.Played, v, 0f);
        }
    }

    public void Stop(int voice)
    {
        if (Live(voice) is { } v && (v.IsPlaying || v.IsPaused))
        {
            v.IsPlaying = false;
            v.IsPaused = false;
            v.Position = 0f;
            Record(AudioEventKind.Stopped, v, 0f);
        }
    }

    public void Pause(int voice)
    {
        if (Live(voice) is { } v && v.IsPlaying)
        {
            v.IsPlaying = false;
            v.IsPaused = true;
            Record(AudioEventKind.Paused, v, v.Position);
        }
    }

    public void Resume(int voice)
    {
        if (Live(voice) is { } v && v.IsPaused)
        {
            v.IsPlaying = true;
            v.IsPaused = false;
            Record(AudioEventKind.Resumed, v, v.Position);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Live(voice) is { } v && v.Volume != volume)
        {
            v.Volume = volume;
            Record(AudioEventKind.VolumeSet, v, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Live(voice) is { } v && v.Pitch != pitch)
        {
            v.Pitch = pitch;
            Record(AudioEventKind.PitchSet, v, pitch);
        }
    }

    public void SetPan(int voice, float pan)
    {
        if (Live(voice) is { } v && v.Pan != pan)
        {
            v.Pan = pan;
            Record(AudioEventKind.PanSet, v, pan);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Live(voice) is { } v && v.Loop != loop)
        {
            v.Loop = loop;
            Record(AudioEventKind.LoopSet, v, loop ? 1f : 0f);
        }
    }

    public bool IsPlaying(int voice) => Live(voice)?.IsPlaying ?? false;

    public void Update(float deltaSeconds, Vector3 listenerPosition)
    {
        UpdateCount++;
        ListenerPosition = listenerPosition;
        foreach (var v in voices.Values)
        {
            if (!v.IsPlaying || v.IsDestroyed)
            {
                continue;
            }
            float length = v.Clip.Length;
            v.Position += deltaSeconds * v.Pitch;
            if (length <= 0f)
            {
                v.Position = 0f;
                if (!v.Loop)
                {
                    End(v);
                }
            }
            else if (v.Position >= length)
            {
                if (v.Loop)
                {
                    v.Position %= length;
                }
                else
                {
                    End(v);
                }
            }
        }
    }

    private void End(RecordedVoice v)
    {
        v.IsPlaying = false;
        v.Position = 0f;
        Record(AudioEventKind.Ended, v, 0f);
    }

    private RecordedVoice? Live(int voice) => voices.TryGetValue(voice, out var v) && !v.IsDestroyed ? v : null;

    private void Record(AudioEventKind kind, RecordedVoice v, float value) => events.Add(new AudioEvent(kind, v.Id, v.Clip.Name, value));
}

/// <summary>The state of one voice of a <see cref="RecordingAudioBackend"/>.</summary>
public sealed class RecordedVoice
{
    internal RecordedVoice(int id, AudioClip clip)
    {
        Id = id;
        Clip = clip;
    }

    public int Id { get; }

    public AudioClip Clip { get; }

    public float Volume { get; internal set; } = 1f;

    public float Pitch { get; internal set; } = 1f;

    public float Pan { get; internal set; }

    public bool Loop { get; internal set; }

    public bool IsPlaying { get; internal set; }

    public bool IsPaused { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    /// <summary>How many times the voice was started.</summary>
    public int PlayCount { get; internal set; }
}
