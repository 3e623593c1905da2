/*
 * Drives the audio backend through the life of its voices: create, set up, play, pause, stop and
 * destroy. The same assertions serve machines with and without a sound device, because the
 * expected playing state is taken from IsAvailable. Clips are generated in memory, and RunUntil
 * supplies the regular Update calls while real time passes.
 */
using Heavyworks.Desktop.Audio;
using Heavyworks.Engine.Audio;
using System.Numerics;

namespace Heavyworks.Desktop.Tests.Audio;

public sealed class RaylibAudioBackendTests
{
    private static AudioClip Tone(string name, float seconds)
    {
        // The sample count is cut to a whole number: 0.25 s at 22050 Hz gives 5512 samples.
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2f * MathF.PI * 440f * i / rate);
        }
        return new AudioClip(name, rate, samples);
    }

    /// <summary>Runs frames in real time until the condition holds (true) or the time is up (false).</summary>
    private static bool RunUntil(RaylibAudioBackend backend, Func<bool> condition, float seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            backend.Update(1f / 60f, Vector3.Zero);
            Thread.Sleep(16);
        }
        // One last look, so a condition that came true during the final sleep still counts.
        return condition();
    }

    [Fact]
    public void Plays_loops_and_one_shots_on_a_device_and_stays_silent_without_one()
    {
        using var backend = new RaylibAudioBackend();
        var loopClip = Tone("loop", 0.25f);
        var shotClip = Tone("shot", 0.1f);
        int loop = backend.CreateVoice(loopClip);
        int first = backend.CreateVoice(shotClip);
        int second = backend.CreateVoice(shotClip);
        backend.SetLoop(loop, true);
        backend.SetVolume(loop, 0.5f);
        backend.SetPitch(loop, 1.5f);
        backend.SetPan(loop, -0.5f);
        backend.MasterVolume = 0.5f;

        backend.Play(loop);
        backend.Play(first);
        backend.Play(second);
        // Every later expectation for a voice that should be sounding compares with this value;
        // without a device it is false and the voices must report silence.
        bool device = backend.IsAvailable;
        Assert.Equal(device, backend.IsPlaying(loop));
        Assert.Equal(device, backend.IsPlaying(first) && backend.IsPlaying(second));

        // The one-shots end (a device can take a second or so to start pulling sound); the loop goes on meanwhile.
        Assert.True(RunUntil(backend, () => !backend.IsPlaying(first) && !backend.IsPlaying(second), 6f));
        // The condition never holds, so this simply lets half a second pass. At pitch 1.5 the 0.25
        // s clip lasts about 0.17 s, so a voice still playing afterwards must have started over.
        RunUntil(backend, () => false, 0.5f);
        Assert.Equal(device, backend.IsPlaying(loop));

        backend.Pause(loop);
        Assert.False(backend.IsPlaying(loop));
        backend.Resume(loop);
        Assert.Equal(device, backend.IsPlaying(loop));

        // A looped voice told to stop looping plays to the end of the clip and stops.
        backend.SetLoop(loop, false);
        Assert.True(RunUntil(backend, () => !backend.IsPlaying(loop), 3f));

        backend.Play(first);
        backend.Stop(first);
        Assert.False(backend.IsPlaying(first));
        backend.DestroyVoice(first);
        // Destroying twice and then playing the dead handle must do nothing; the count below shows
        // that only one of the three voices went.
        backend.DestroyVoice(first);
        backend.Play(first);
        Assert.False(backend.IsPlaying(first));
        Assert.Equal(2, backend.VoiceCount);
    }

    [Fact]
    public void An_empty_clip_and_unknown_voices_are_harmless()
    {
        using var backend = new RaylibAudioBackend();
        // With no samples there is nothing to repeat, so even a looped voice must not report that
        // it plays.
        int empty = backend.CreateVoice(new AudioClip("empty", 22050, []));
        backend.SetLoop(empty, true);
        backend.Play(empty);
        backend.Update(0.016f, Vector3.Zero);
        Assert.False(backend.IsPlaying(empty));
        backend.Play(12345);
        backend.SetVolume(12345, 2f);
        Assert.False(backend.IsPlaying(12345));
    }
}
