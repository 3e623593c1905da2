/*
 * Plays sounds through SoundSource on a headless host and checks what reaches a recording backend:
 * volume, pan, position, play counts and voice lifetime. StartWithSource builds a scene with one
 * speaker, the test steps the host in sixtieths of a second, and VoiceOf finds the matching voice
 * to inspect. Host, backend and log sink are made anew for each test, but the sink is registered
 * with the process-wide log and has to be removed afterwards.
 */
using System.Numerics;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Audio;

/// <summary>
/// Needed because the constructor adds a sink to the shared log; run beside other classes, this one
/// would also collect their messages.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class SoundSourceTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // One second, and a tenth of a second, at 1000 samples a second.
    private static readonly AudioClip Second = new("second", 1000, new float[1000]);
    private static readonly AudioClip Blip = new("blip", 1000, new float[100]);

    private readonly HeadlessHost host = new(Frame);
    private readonly RecordingAudioBackend backend = new();
    private readonly MemoryLogSink log = new();

    public SoundSourceTests()
    {
        // Set before a scene starts, so that a source playing on enable already uses the recording
        // backend.
        host.Runtime.Audio.Backend = backend;
        Log.AddSink(log);
    }

    /// <summary>
    /// The sink goes last, so it still hears what the host logs while closing down. Left
    /// registered, it would go on collecting lines from later tests.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Log.RemoveSink(log);
    }

    /// <summary>
    /// The set-up action runs inside the scene callback, after the clip is assigned and before
    /// host.Start returns. Play on enable relies on this: its voice is already playing when this
    /// method returns, without a step.
    /// </summary>
    private SoundSource StartWithSource(Action<SoundSource>? setUp = null, Vector3 position = default)
    {
        SoundSource? source = null;
        host.Start(scene =>
        {
            var obj = scene.CreateObject("Speaker");
            obj.Transform.Position = position;
            source = obj.AddComponent<SoundSource>();
            source.Clip = Second;
            setUp?.Invoke(source);
        });
        return source!;
    }

    /// <summary>
    /// Single throws unless exactly one live voice has the clip, so it also catches a voice left
    /// behind. It does not suit overlapping one-shots.
    /// </summary>
    private RecordedVoice VoiceOf(AudioClip clip) => backend.Voices.Values.Single(v => ReferenceEquals(v.Clip, clip) && !v.IsDestroyed);

    [Fact]
    public void A_clip_that_does_not_loop_ends_after_its_length_and_a_looped_one_goes_on()
    {
        var once = StartWithSource(s => s.Volume = 0.7f);
        once.Play();
        var voice = VoiceOf(Second);
        Assert.True(once.IsPlaying);
        Assert.Equal((0.7f, 1f, false), (voice.Volume, voice.Pitch, voice.Loop));

        // 0.9 s is just short of the one-second clip, and the further 0.2 s takes it past the end.
        host.StepSeconds(0.9f);
        Assert.True(once.IsPlaying);
        host.StepSeconds(0.2f);
        Assert.False(once.IsPlaying);
        Assert.Contains(backend.Events, e => e.Kind == AudioEventKind.Ended && e.Voice == voice.Id);

        once.Loop = true;
        once.Play();
        host.StepSeconds(3.5f);
        Assert.True(once.IsPlaying);
        // 3.5 s of a one-second loop leaves the position near 0.5; the range allows for frame
        // rounding.
        Assert.InRange(voice.Position, 0.4f, 0.6f);
        // The same voice served both plays, and the loop's wraps do not count as new ones.
        Assert.Equal(2, voice.PlayCount);
    }

    [Fact]
    public void A_higher_pitch_plays_the_clip_faster()
    {
        var source = StartWithSource(s => s.Pitch = 2f);
        source.Play();
        // At pitch 2 the one-second clip lasts 0.5 s, so it still plays at 0.45 s and has ended by
        // 0.55 s.
        host.StepSeconds(0.45f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Sound_goes_on_in_real_time_while_the_game_is_paused()
    {
        var source = StartWithSource();
        source.Play();
        // Scale 0 stops game time, yet the host's frames still add up to 1.1 s, longer than the
        // clip.
        host.Time.Scale = 0f;
        host.StepSeconds(1.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_with_the_object_and_switching_off_or_destroying_stops_it()
    {
        var source = StartWithSource(s => { s.PlayOnEnable = true; s.Loop = true; });
        var voice = VoiceOf(Second);
        Assert.True(source.IsPlaying);

        source.Owner.SetActive(false);
        Assert.False(voice.IsPlaying);
        source.Owner.SetActive(true);
        Assert.True(voice.IsPlaying);
        // Switching the object off stopped the voice without destroying it, and switching it on
        // played the same voice again.
        Assert.Equal(2, voice.PlayCount);

        source.Enabled = false;
        Assert.False(voice.IsPlaying);
        source.Enabled = true;
        source.Owner.Destroy();
        // The voice is checked after a frame has passed, not straight after Destroy.
        host.Step();
        Assert.True(voice.IsDestroyed);
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void A_switched_off_source_does_not_play_and_says_why()
    {
        var source = StartWithSource();
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Blip);
        Assert.Empty(backend.Playing);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("switched off", StringComparison.Ordinal));

        // Enabled again first, so that the missing clip is the one reason left for silence.
        source.Enabled = true;
        source.Clip = null;
        source.Play();
        Assert.Empty(backend.Playing);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_holds_the_place_resume_goes_on_and_stop_rewinds()
    {
        var source = StartWithSource();
        source.Play();
        host.StepSeconds(0.5f);
        var voice = VoiceOf(Second);
        float at = voice.Position;

        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        // Two seconds is far more than the half second left in the clip, so a voice that was not
        // held would have ended.
        host.StepSeconds(2f);
        Assert.Equal(at, voice.Position);

        source.Resume();
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.3f);
        // The place moves on by 0.3 s from where it was held, give or take three frames.
        Assert.InRange(voice.Position, at + 0.25f, at + 0.35f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, voice.Position);
        source.Play();
        Assert.Equal(0f, voice.Position);
        // Two plays, not three: Resume continues the voice without counting as a play.
        Assert.Equal(2, voice.PlayCount);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_free_their_voices_when_done()
    {
        var source = StartWithSource(s => { s.Loop = true; s.Volume = 0.5f; });
        source.Play();
        source.PlayOneShot(Blip, 0.5f);
        host.Step();
        source.PlayOneShot(Blip);
        Assert.Equal(3, backend.Playing.Count());
        // A one-shot's own volume is multiplied by the source's: 0.5 × 0.5 = 0.25, and 1 × 0.5 =
        // 0.5 for the default.
        Assert.Equal([0.25f, 0.5f], backend.PlayingClip(Blip).Select(v => v.Volume));

        // Long enough for both 0.1 s blips to end, which leaves the looping clip.
        host.StepSeconds(0.2f);
        Assert.Single(backend.Playing);
        Assert.All(backend.Voices.Values.Where(v => v.Clip == Blip), v => Assert.True(v.IsDestroyed));

        source.PlayOneShot(Blip);
        // Stop ends a running one-shot as well as the clip.
        source.Stop();
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void A_one_shot_keeps_the_source_busy_until_it_ends()
    {
        var source = StartWithSource();
        // Play is not called, so the blip alone decides IsPlaying, until its 0.1 s are over.
        source.PlayOneShot(Blip);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.12f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var source = StartWithSource(s => s.Loop = true);
        source.Play();
        var old = VoiceOf(Second);
        // Assigning a clip destroys the old voice at once, without a step, and does not start the
        // new clip.
        source.Clip = Blip;
        Assert.True(old.IsDestroyed);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Equal(Blip, Assert.Single(backend.Playing).Clip);
    }

    [Theory]
    // listener at the origin looking along +Z; source position; expected gain; expected pan
    [InlineData(0f, 0f, 1.5f, 1f, 0f)]           // inside the minimum distance: full
    [InlineData(0f, 0f, 11f, 2f / 11f * 0.5f, 0f)] // min/d faded halfway to silence
    [InlineData(0f, 0f, 20f, 0f, 0f)]            // at the maximum: silent
    [InlineData(0f, 0f, 500f, 0f, 0f)]
    [InlineData(6f, 0f, 0f, 2f / 6f * 14f / 18f, 0.8f)]   // on the right
    [InlineData(-6f, 0f, 0f, 2f / 6f * 14f / 18f, -0.8f)] // on the left
    public void A_positional_sound_falls_off_with_distance_and_pans_to_its_side(float x, float y, float z, float gain, float pan)
    {
        // The expected gain is min/d × (max − d)/(max − min). At 11 m that is 2/11 × 9/18, and at
        // 6 m it is 2/6 × 14/18. No step follows Play, so Play itself has to set volume and pan.
        var source = StartWithSource(s => { s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 20f; s.Loop = true; }, new Vector3(x, y, z));
        var ear = host.Scene.CreateObject("Ear");
        ear.AddComponent<AudioListener>();
        source.Play();
        var voice = VoiceOf(Second);
        Assert.Equal(gain, voice.Volume, 4);
        Assert.Equal(pan, voice.Pan, 4);
    }

    [Fact]
    public void A_positional_sound_follows_its_object_and_the_listener_every_frame()
    {
        var source = StartWithSource(s => { s.SpatialBlend = 1f; s.MinDistance = 1f; s.MaxDistance = 30f; s.Loop = true; s.Volume = 0.8f; });
        var ear = host.Scene.CreateObject("Ear");
        ear.AddComponent<AudioListener>();
        source.Play();
        var voice = VoiceOf(Second);
        Assert.Equal(0.8f, voice.Volume, 4);

        // At 10 m the gain is 1/10 × 20/29, about 0.069, and the source's 0.8 brings it to about
        // 0.055.
        source.Transform.Position = new Vector3(0f, 0f, 10f);
        host.Step();
        float far = voice.Volume;
        Assert.InRange(far, 0.01f, 0.1f);

        // The listener turns to face +X: the sound ahead of it before is now on its left.
        ear.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        host.Step();
        Assert.True(voice.Pan < -0.7f, $"pan {voice.Pan}");
        Assert.Equal(Vector3.Zero, backend.ListenerPosition);

        // Half a metre from the source is inside its minimum distance of 1 m, so the full 0.8
        // returns.
        ear.Transform.Position = new Vector3(0f, 0f, 9.5f);
        host.Step();
        Assert.Equal(0.8f, voice.Volume, 4);
        Assert.Equal(new Vector3(0f, 0f, 9.5f), backend.ListenerPosition);
    }

    [Fact]
    public void A_plain_source_ignores_distance_and_keeps_its_own_pan()
    {
        var source = StartWithSource(s => { s.Pan = -0.5f; s.Volume = 0.6f; }, new Vector3(0f, 0f, 1000f));
        host.Scene.CreateObject("Ear").AddComponent<AudioListener>();
        source.Play();
        host.Step();
        var voice = VoiceOf(Second);
        Assert.Equal((0.6f, -0.5f), (voice.Volume, voice.Pan));

        // The blend mixes the plain gain of 1 with the positional gain of 0 to give 0.5, times the
        // volume of 0.6. The voice is read without a step, so the setter must pass the change on.
        source.SpatialBlend = 0.5f;
        Assert.Equal(0.3f, voice.Volume, 4);   // halfway between full and silent
    }

    [Fact]
    public void A_copy_of_a_playing_source_has_voices_of_its_own()
    {
        var source = StartWithSource(s => s.Loop = true);
        source.Play();
        var copy = SceneObject.Instantiate(source.Owner).GetComponent<SoundSource>()!;
        Assert.False(copy.IsPlaying);
        copy.Play();
        Assert.Equal(2, backend.Playing.Count());
        // If the two shared a voice, stopping the copy would silence the source as well.
        copy.Stop();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_a_real_backend_playing_is_silent_and_harmless()
    {
        // Assigning null selects the silent backend, as the last check shows, so the calls below
        // need no null checks.
        host.Runtime.Audio.Backend = null!;
        var source = StartWithSource(s => s.PlayOnEnable = true);
        source.Play();
        source.PlayOneShot(Blip);
        source.Pause();
        source.Resume();
        host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.IsType<SilentAudioBackend>(host.Runtime.Audio.Backend);
    }

    [Fact]
    public void A_new_backend_takes_over_on_the_next_play_and_keeps_the_master_volume()
    {
        host.Runtime.Audio.MasterVolume = 0.4f;
        var source = StartWithSource(s => s.Loop = true);
        source.Play();
        var next = new RecordingAudioBackend();
        host.Runtime.Audio.Backend = next;
        Assert.Equal(0.4f, next.MasterVolume);
        // The playing voice belonged to the old backend and is not carried over; the source has to
        // be played again.
        Assert.False(source.IsPlaying);
        host.Step();
        source.Play();
        Assert.Single(next.Playing);
        int updates = next.UpdateCount;
        host.Step();
        // The host updates the new backend once per frame.
        Assert.Equal(updates + 1, next.UpdateCount);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void Settings_out_of_range_are_held_in_range(float value, float volume)
    {
        // The pitch tried is NaN, −100 or 300. NaN would pass through a plain comparison clamp, so
        // it needs a value of its own; for volume that is 1.
        var source = StartWithSource(s => { s.Volume = value; s.Pitch = value * 100f; });
        Assert.Equal(volume, source.Volume);
        Assert.InRange(source.Pitch, SoundSource.MinPitch, SoundSource.MaxPitch);
    }
}
