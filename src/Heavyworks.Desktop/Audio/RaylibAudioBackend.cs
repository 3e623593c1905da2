using System.Numerics;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Services;
using Raylib_cs;

namespace Heavyworks.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through Raylib. Each clip is uploaded once as a Raylib sound;
/// a voice that plays it once is an alias of that sound (aliases share the samples and play side by side), and a
/// looped voice is an audio stream fed from the clip, wrapping round exactly at the loop point. Without a sound
/// device every call is accepted and nothing sounds.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames in each half of a stream's buffer (186 ms at 22 050 Hz): enough to ride over a slow frame.</summary>
    public const int StreamFrames = 4096;

    /// <summary>A looped voice starts with this short fade (frames) so it does not start with a click.</summary>
    private const int StartFade = 128;

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    private readonly float[] chunk = new float[StreamFrames];
    private readonly bool ownsDevice;
    private bool ready;
    private float masterVolume = 1f;
    private int lastVoice;

    /// <summary>Opens the default sound device (unless one is already open); without one the backend stays silent.</summary>
    public RaylibAudioBackend()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                ownsDevice = true;
            }
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Sound library could not be loaded ({e.GetType().Name}): the game runs without sound.");
            ready = false;
            ownsDevice = false;
        }
        if (ready)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            Raylib.SetMasterVolume(masterVolume);
            Log.Info("Sound device open.");
        }
        else
        {
            Log.Warning("No sound device: the game runs without sound.");
        }
    }

    public bool IsAvailable => ready;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (ready)
            {
                Raylib.SetMasterVolume(masterVolume);
            }
        }
    }

    /// <summary>Live voices (for diagnostics).</summary>
    public int VoiceCount => voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++lastVoice;
        voices.Add(id, new Voice(clip));
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Release(v);
        }
    }

    public void Play(int voice)
    {
        if (!ready || !voices.TryGetValue(voice, out var v) || v.Clip.Samples.Length == 0)
        {
            return;
        }
        if (v.Loop)
        {
            StartStream(v);
        }
        else
        {
            StartSound(v);
        }
    }

    public void Stop(int voice)
    {
        if (!ready || !voices.TryGetValue(voice, out var v))
        {
            return;
        }
        Halt(v);
    }

    public void Pause(int voice)
    {
        if (!ready || !voices.TryGetValue(voice, out var v) || v.State != VoiceState.Playing)
        {
            return;
        }
        if (v.Mode == VoiceMode.Stream)
        {
            Raylib.PauseAudioStream(v.Stream);
        }
        else if (v.HasAlias)
        {
            if (!Raylib.IsSoundPlaying(v.Alias))
            {
                v.State = VoiceState.Stopped;
                return;
            }
            Raylib.PauseSound(v.Alias);
        }
        v.State = VoiceState.Paused;
    }

    public void Resume(int voice)
    {
        if (!ready || !voices.TryGetValue(voice, out var v) || v.State != VoiceState.Paused)
        {
            return;
        }
        if (v.Mode == VoiceMode.Stream)
        {
            Raylib.ResumeAudioStream(v.Stream);
        }
        else if (v.HasAlias)
        {
            Raylib.ResumeSound(v.Alias);
        }
        v.State = VoiceState.Playing;
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
            Apply(v);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 16f) : 1f;
            Apply(v);
        }
    }

    public void SetPan(int voice, float pan)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
            Apply(v);
        }
    }

    /// <summary>Takes effect at the next play; a once-through voice switched to looping carries on looped when it ends.</summary>
    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Loop = loop;
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!ready || !voices.TryGetValue(voice, out var v) || v.State != VoiceState.Playing)
        {
            return false;
        }
        return v.Mode == VoiceMode.Stream || (v.HasAlias && Raylib.IsSoundPlaying(v.Alias)) || v.Loop;
    }

    /// <summary>Keeps the looped voices' streams fed and notices once-through voices that ended.</summary>
    public void Update(float deltaSeconds, Vector3 listenerPosition)
    {
        if (!ready)
        {
            return;
        }
        foreach (var v in voices.Values)
        {
            if (v.State != VoiceState.Playing)
            {
                continue;
            }
            if (v.Mode == VoiceMode.Stream)
            {
                Feed(v);
            }
            else if (!v.HasAlias || !Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Loop)
                {
                    // Switched to looping while it played once through: it goes on as a loop.
                    StartStream(v);
                }
                else
                {
                    v.State = VoiceState.Stopped;
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Release(v);
        }
        voices.Clear();
        if (ready)
        {
            foreach (var s in sounds.Values)
            {
                Raylib.UnloadSound(s);
            }
        }
        sounds.Clear();
        if (ready && ownsDevice)
        {
            Raylib.CloseAudioDevice();
        }
        ready = false;
    }

    private void StartSound(Voice v)
    {
        if (v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
        }
        if (!v.HasAlias)
        {
            if (!TryGetSound(v.Clip, out var sound))
            {
                return;
            }
            v.Alias = Raylib.LoadSoundAlias(sound);
            v.HasAlias = true;
        }
        v.Mode = VoiceMode.Sound;
        Apply(v);
        Raylib.PlaySound(v.Alias);
        v.State = VoiceState.Playing;
    }

    private void StartStream(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
        }
        if (!v.HasStream)
        {
            v.Stream = Raylib.LoadAudioStream((uint)v.Clip.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(v.Stream))
            {
                Log.Warning($"Could not open a sound stream for '{v.Clip.Name}'.");
                return;
            }
            v.HasStream = true;
        }
        v.Mode = VoiceMode.Stream;
        Apply(v);
        // Stopping rewinds the stream and marks both halves of its buffer free; fill them before it starts.
        Raylib.StopAudioStream(v.Stream);
        v.Cursor = 0;
        v.SilentChunks = 0;
        v.FadeLeft = StartFade;
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
        v.State = VoiceState.Playing;
    }

    /// <summary>Fills every free half of the stream's buffer with the next stretch of the clip.</summary>
    private void Feed(Voice v)
    {
        float[] samples = v.Clip.Samples;
        for (int round = 0; round < 2 && Raylib.IsAudioStreamProcessed(v.Stream); round++)
        {
            int written = 0;
            while (written < StreamFrames)
            {
                if (v.Cursor >= samples.Length)
                {
                    if (!v.Loop)
                    {
                        break;
                    }
                    v.Cursor = 0;
                }
                int n = Math.Min(StreamFrames - written, samples.Length - v.Cursor);
                Array.Copy(samples, v.Cursor, chunk, written, n);
                v.Cursor += n;
                written += n;
            }
            Array.Clear(chunk, written, StreamFrames - written);
            for (int k = 0; v.FadeLeft > 0 && k < written; k++, v.FadeLeft--)
            {
                chunk[k] *= (StartFade - v.FadeLeft) / (float)StartFade;
            }
            v.SilentChunks = written == 0 ? v.SilentChunks + 1 : 0;
            fixed (float* data = chunk)
            {
                Raylib.UpdateAudioStream(v.Stream, data, StreamFrames);
            }
        }
        // A stream that stopped looping ends once both halves of its buffer hold only silence.
        if (!v.Loop && v.SilentChunks >= 2)
        {
            Raylib.StopAudioStream(v.Stream);
            v.State = VoiceState.Stopped;
        }
    }

    private void Halt(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
        }
        if (v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
        }
        v.State = VoiceState.Stopped;
    }

    private void Apply(Voice v)
    {
        if (!ready)
        {
            return;
        }
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        float pan = 0.5f - 0.5f * v.Pan;
        if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, v.Volume);
            Raylib.SetSoundPitch(v.Alias, v.Pitch);
            Raylib.SetSoundPan(v.Alias, pan);
        }
        if (v.HasStream)
        {
            Raylib.SetAudioStreamVolume(v.Stream, v.Volume);
            Raylib.SetAudioStreamPitch(v.Stream, v.Pitch);
            Raylib.SetAudioStreamPan(v.Stream, pan);
        }
    }

    private void Release(Voice v)
    {
        if (!ready)
        {
            return;
        }
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        if (v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
            v.HasStream = false;
        }
        v.State = VoiceState.Stopped;
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound))
        {
            return true;
        }
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into a sound of the device's format.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Could not upload the sound '{clip.Name}'.");
            return false;
        }
        sounds.Add(clip, sound);
        return true;
    }

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    private enum VoiceMode
    {
        Sound,
        Stream,
    }

    private sealed class Voice(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        public float Pan { get; set; }

        public bool Loop { get; set; }

        public VoiceState State { get; set; }

        public VoiceMode Mode { get; set; }

        public Sound Alias;

        public bool HasAlias { get; set; }

        public AudioStream Stream;

        public bool HasStream { get; set; }

        /// <summary>Next sample of the clip to feed to the stream.</summary>
        public int Cursor { get; set; }

        /// <summary>Frames of the start fade still to apply.</summary>
        public int FadeLeft { get; set; }

        /// <summary>Halves of the stream's buffer filled with silence in a row, after the end of a clip that no longer loops.</summary>
        public int SilentChunks { get; set; }
    }
}
