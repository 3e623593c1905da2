/*
 * Synthesises the game's audio clips in code and hands them out by name. Generate runs one builder
 * per clip in parallel, each filling its own array slot, and wraps the array in a SoundBank that
 * finds the clips by their name constants. A typical builder fills a float buffer with
 * oscillators, envelopes and filtered noise, normalises it and returns an AudioClip. Looped
 * builders wrap late events round to the start and warm their filters with an extra pass, while
 * one-shot builders fade their ends. Separately, EngineVoice turns engine speed and load into
 * playback pitch and volume for the hum.
 */
using System.Runtime.CompilerServices;
using Heavyworks.Engine.Audio;

namespace Heavyworks.Game.Audio;

/// <summary>Every sound of the game, made once at start by <see cref="SoundSynth.Generate"/>.</summary>
public sealed class SoundBank
{
    /// <summary>
    /// Keeps the array it is given and resolves each property by name, so the order of the clips
    /// does not matter. A missing name makes construction fail at once, not at first playback.
    /// </summary>
    internal SoundBank(AudioClip[] clips)
    {
        All = clips;
        EngineHum = Find(SoundSynth.EngineHumName);
        HydraulicWhine = Find(SoundSynth.HydraulicWhineName);
        Horn = Find(SoundSynth.HornName);
        ButtonClick = Find(SoundSynth.ButtonClickName);
        WinJingle = Find(SoundSynth.WinJingleName);
        FailSting = Find(SoundSynth.FailStingName);
        CityAmbience = Find(SoundSynth.CityAmbienceName);
        PouringEarth = Find(SoundSynth.PouringEarthName);
        PouringConcrete = Find(SoundSynth.PouringConcreteName);
        TyreSkid = Find(SoundSynth.TyreSkidName);
        BrakeHiss = Find(SoundSynth.BrakeHissName);
        Wind = Find(SoundSynth.WindName);
        MenuMusic = Find(SoundSynth.MenuMusicName);
        LevelMusic = Find(SoundSynth.LevelMusicName);
    }

    /// <summary>Diesel idle at <see cref="SoundSynth.EngineHumIdleRpm"/>, looped; see <see cref="SoundSynth.EngineVoice"/>.</summary>
    public AudioClip EngineHum { get; }
    public AudioClip HydraulicWhine { get; }
    public AudioClip Horn { get; }
    public AudioClip ButtonClick { get; }
    public AudioClip WinJingle { get; }
    public AudioClip FailSting { get; }
    public AudioClip CityAmbience { get; }
    public AudioClip PouringEarth { get; }
    public AudioClip PouringConcrete { get; }
    public AudioClip TyreSkid { get; }
    public AudioClip BrakeHiss { get; }
    public AudioClip Wind { get; }
    public AudioClip MenuMusic { get; }
    public AudioClip LevelMusic { get; }

    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>The clips made to be played looped: each one's end joins its start.</summary>
    public IEnumerable<AudioClip> Loops => All.Where(c => SoundSynth.IsLoop(c.Name));

    /// <summary>
    /// Exact, case-sensitive match; First throws InvalidOperationException when no clip has the
    /// name and returns the earliest if two share it.
    /// </summary>
    private AudioClip Find(string name) => All.First(c => c.Name == name);
}

/// <summary>
/// Synthesises the game's clips (mono, <see cref="SampleRate"/> Hz). The same seed gives the same samples.
/// Looped clips repeat seamlessly: tones use whole numbers of cycles per loop, noise and filters run round
/// the loop twice, and events near the end ring on into the start.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Sets the highest frequency a clip can hold, 11025 Hz. EngineHum also relies on it dividing
    /// evenly by 35; at another rate the integer division could truncate and shift the firing
    /// frequency.
    /// </summary>
    public const int SampleRate = 22050;
    public const int DefaultSeed = 1977;

    /// <summary>The engine speed the engine hum is recorded at (pitch 1).</summary>
    public const float EngineHumIdleRpm = 700f;
    /// <summary>Highest engine speed the pitch follows.</summary>
    public const float EngineHumMaxRpm = 2300f;

    /// <summary>
    /// The names are the link between a builder's AudioClip, the SoundBank lookup and LoopNames, so
    /// a builder must use its constant.
    /// </summary>
    public const string EngineHumName = "engine_hum";
    public const string HydraulicWhineName = "hydraulic_whine";
    public const string HornName = "horn";
    public const string ButtonClickName = "button_click";
    public const string WinJingleName = "win_jingle";
    public const string FailStingName = "fail_sting";
    public const string CityAmbienceName = "city_ambience";
    public const string PouringEarthName = "pouring_earth";
    public const string PouringConcreteName = "pouring_concrete";
    public const string TyreSkidName = "tyre_skid";
    public const string BrakeHissName = "brake_hiss";
    public const string WindName = "wind";
    public const string MenuMusicName = "menu_music";
    public const string LevelMusicName = "level_music";

    /// <summary>
    /// A new looped clip has to be listed here, or IsLoop and SoundBank.Loops will treat it as a
    /// one-shot. The click, win jingle, fail sting and brake hiss are absent because they end in
    /// silence.
    /// </summary>
    private static readonly string[] LoopNames =
    [
        EngineHumName, HydraulicWhineName, HornName, CityAmbienceName, PouringEarthName, PouringConcreteName,
        TyreSkidName, WindName, MenuMusicName, LevelMusicName,
    ];

    /// <summary>True for the clips made to be played looped.</summary>
    public static bool IsLoop(string clipName) => LoopNames.Contains(clipName);

    /// <summary>Makes every clip; independent clips are made side by side.</summary>
    public static SoundBank Generate(int seed = DefaultSeed)
    {
        // Builders that use randomness receive the seed and make their own generators, so no
        // random state passes between threads. Horn, WinJingle and FailSting use none and come out
        // the same for any seed.
        Func<AudioClip>[] builders =
        [
            () => CityAmbience(seed), () => MenuMusic(seed), () => LevelMusic(seed), () => Wind(seed),
            () => PouringConcrete(seed), () => PouringEarth(seed), () => EngineHum(seed), () => HydraulicWhine(seed),
            Horn, () => TyreSkid(seed), WinJingle, FailSting, () => BrakeHiss(seed), () => ButtonClick(seed),
        ];
        var clips = new AudioClip[builders.Length];
        // Each iteration writes just its own index, so the clip order follows the builders array
        // whichever finishes first. Parallel.For returns when all are done, so the bank sees no
        // empty slots.
        Parallel.For(0, builders.Length, i => clips[i] = builders[i]());
        return new SoundBank(clips);
    }

    /// <summary>
    /// Pitch and volume for the engine hum at an engine speed and a load (0 coasting … 1 full throttle):
    /// pitch follows the speed, volume rises with the load and a little with the speed.
    /// </summary>
    public static (float Pitch, float Volume) EngineVoice(float rpm, float load)
    {
        // The lower limit is 420 rpm, below idle, so a stalling engine can drop to pitch 0.6. The
        // upper limit of 2300 gives a pitch of about 3.29.
        float r = Math.Clamp(rpm, EngineHumIdleRpm * 0.6f, EngineHumMaxRpm);
        float l = Math.Clamp(load, 0f, 1f);
        // Zero at idle and 1 at the maximum, but negative below idle, hence the Max in the next
        // step. For 1500 rpm at half load, revs is 0.5, volume is 0.4 + 0.225 + 0.075 = 0.7 and
        // pitch is about 2.14.
        float revs = (r - EngineHumIdleRpm) / (EngineHumMaxRpm - EngineHumIdleRpm);
        float volume = Math.Clamp(0.4f + 0.45f * l + 0.15f * Math.Max(0f, revs), 0f, 1f);
        return (r / EngineHumIdleRpm, volume);
    }

    /// <summary>
    /// Six-cylinder diesel idling at 700 rpm (35 firings a second): a thump, a knock and a clatter per firing,
    /// each cylinder a little different, eight whole engine cycles long.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip EngineHum(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 1);
        const int firing = SampleRate / 35;   // 630 samples
        const int cylinders = 6;
        const int cycles = 8;
        // 630 × 6 × 8 = 30240 samples, about 1.37 seconds. Whole engine cycles keep the cylinder
        // pattern unbroken where the loop restarts.
        var loop = new float[firing * cylinders * cycles];

        // Drawn once per cylinder and reused in each cycle, so the same unevenness returns every
        // six firings, as in a real engine.
        var amp = new float[cylinders];
        var knock = new float[cylinders];
        for (int c = 0; c < cylinders; c++)
        {
            amp[c] = rng.Range(0.82f, 1.18f);
            knock[c] = rng.Range(160f, 240f);
        }
        const float dt = 1f / SampleRate;
        // Each pulse lasts two firing intervals, about 57 ms, and overlaps the next one. By then
        // the thump has decayed to roughly 0.6 percent, so cutting it off is inaudible.
        int pulse = firing * 2;
        for (int k = 0; k < cylinders * cycles; k++)
        {
            int c = k % cylinders;
            // The few samples of jitter keep the firings from sounding mechanical. They can put
            // the first pulse before index 0 and the last one runs past the end, which is why
            // samples go in through AddWrapped.
            int start = k * firing + rng.Range(-8, 9);
            float a = amp[c] * rng.Range(0.92f, 1.08f);
            for (int j = 0; j < pulse; j++)
            {
                float t = j * dt;
                float thump = MathF.Sin(2f * MathF.PI * 70f * t) * MathF.Exp(-t / 0.011f);
                float ring = 0.45f * MathF.Sin(2f * MathF.PI * knock[c] * t) * MathF.Exp(-t / 0.005f);
                // Takes one random number per sample, so changing the pulse length also changes
                // the random values of all later firings.
                float clatter = 0.3f * rng.Bipolar() * MathF.Exp(-t / 0.0025f);
                SynthBuffer.AddWrapped(loop, start + j, a * (thump + ring + clatter));
            }
        }
        // Body: the firing frequency and the half-order lope of the crank (48 and 24 cycles per loop).
        for (int i = 0; i < loop.Length; i++)
        {
            // The loop lasts 48 firings, so 48 cycles is 35 Hz and 24 cycles is 17.5 Hz. Tying the
            // phase to i / loop.Length makes both waves close exactly at the seam.
            loop[i] += 0.35f * (float)Math.Sin(2.0 * Math.PI * 48 * i / loop.Length)
                + 0.12f * (float)Math.Sin(2.0 * Math.PI * 24 * i / loop.Length);
        }
        var low = Biquad.LowPass(1700f, 0.7f, SampleRate);
        var dc = Biquad.HighPass(22f, 0.7f, SampleRate);
        SynthBuffer.FilterLoop(loop, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, x) => dc.Process(low.Process(x)));
        // Levelling before the clip makes the drive of 1.6 act equally however loud the layers
        // summed; levelling again afterwards sets the final loudness, which clipping has changed.
        SynthBuffer.Normalise(loop, 1f);
        SynthBuffer.SoftClip(loop, 1.6f);
        SynthBuffer.Normalise(loop, 0.8f);
        return new AudioClip(EngineHumName, SampleRate, loop);
    }

    /// <summary>Gear-pump whine with its harmonics, a pulsing motor and a hiss of oil; two seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip HydraulicWhine(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 2);
        const int seconds = 2;
        var loop = new float[SampleRate * seconds];
        float[] noise = rng.WhiteNoise(loop.Length);
        var hiss = Biquad.BandPass(2600f, 1.4f, SampleRate);
        // The first pass only warms up the filter. When the second starts, the filter's state is
        // that left by the end of the noise, so the stored hiss has no jump at the seam.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loop.Length; i++)
            {
                float h = hiss.Process(noise[i]);
                if (pass == 1)
                {
                    loop[i] = h * 0.15f;
                }
            }
        }
        // Relative strengths of harmonics one to five of the whine; the fourth is left out.
        ReadOnlySpan<double> partials = [1.0, 0.45, 0.22, 0.0, 0.1];
        var wobble3 = new Phasor(3, SampleRate);
        var wobble7 = new Phasor(7, SampleRate);
        var pulse = new Phasor(5, SampleRate);
        var motor = new Phasor(100, SampleRate);
        // The phasors advance in the loop header, one step per sample. Their whole-hertz rates
        // complete whole cycles in two seconds, so they end where they began.
        for (int i = 0; i < loop.Length; i++, wobble3.Step(), wobble7.Step(), pulse.Step(), motor.Step())
        {
            // 430 Hz with slow wobbles of whole hertz, so the phase repeats every second.
            double phase = SynthBuffer.WholeHertzPhase(430, i, SampleRate) + 1.6 * wobble3.Sin + 0.7 * wobble7.Sin;
            (double sin, double cos) = Math.SinCos(phase);
            double tone = SynthWave.Harmonics(sin, cos, partials);
            double pulsing = 1.0 + 0.12 * pulse.Sin;
            // sin × cos equals half the sine of the double angle, so this is a 100 Hz tone at 0.25
            // plus a 200 Hz tone at 0.12 without a second oscillator.
            double hum = 0.25 * motor.Sin + 0.24 * motor.Sin * motor.Cos;
            // Adds to the hiss already stored by the filter passes, so this loop has to run after
            // them.
            loop[i] += (float)(tone * 0.5 * pulsing + hum);
        }
        SynthBuffer.Normalise(loop, 0.75f);
        return new AudioClip(HydraulicWhineName, SampleRate, loop);
    }

    /// <summary>Two-tone air horn (349 Hz and 440 Hz together), bright and buzzy; one second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Horn()
    {
        var loop = new float[SampleRate];
        // Whole hertz over a one-second buffer, so each tone and its harmonics complete whole
        // cycles.
        int[] tones = [349, 440];
        // Odd harmonics stronger: the reedy sound of a horn. Partials stop below 5 kHz.
        double[][] partials = tones.Select(f => Enumerable.Range(1, 4999 / f).Select(h => (h % 2 == 1 ? 1.0 : 0.55) / h).ToArray()).ToArray();
        var flutter = new Phasor(6, SampleRate);
        for (int i = 0; i < loop.Length; i++, flutter.Step())
        {
            double sum = 0;
            for (int k = 0; k < tones.Length; k++)
            {
                // Each tone starts part-way into its cycle so the loop's seam does not fall on the waves' sharp edges.
                double phase = SynthBuffer.WholeHertzPhase(tones[k], i, SampleRate) + 0.25 * flutter.Sin + 1.3 * (k + 1);
                (double sin, double cos) = Math.SinCos(phase);
                sum += SynthWave.Harmonics(sin, cos, partials[k]);
            }
            loop[i] = (float)sum;
        }
        var formant = Biquad.BandPass(1100f, 1.2f, SampleRate);
        var body = Biquad.LowPass(3800f, 0.7f, SampleRate);
        // Mixes the plain tone with a band around 1100 Hz, then dulls the sum. The filters keep
        // state, so each must process each sample once and in order.
        SynthBuffer.FilterLoop(loop, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, x) => body.Process(0.6f * x + 1.4f * formant.Process(x)));
        SynthBuffer.Normalise(loop, 1f);
        SynthBuffer.SoftClip(loop, 2f);
        SynthBuffer.Normalise(loop, 0.8f);
        return new AudioClip(HornName, SampleRate, loop);
    }

    /// <summary>A short, dry click for buttons (45 ms).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip ButtonClick(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 4);
        // 0.045 × 22050, truncated, gives 992 samples.
        var samples = new float[(int)(0.045f * SampleRate)];
        var band = Biquad.BandPass(4000f, 1f, SampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The filtered noise dies in a few milliseconds and gives the attack; the two tones
            // below last longer and give the click its pitch.
            float tick = band.Process(rng.Bipolar()) * MathF.Exp(-t / 0.0015f);
            float tone = 0.6f * MathF.Sin(2f * MathF.PI * 2300f * t) * MathF.Exp(-t / 0.004f)
                + 0.4f * MathF.Sin(2f * MathF.PI * 1150f * t) * MathF.Exp(-t / 0.008f);
            samples[i] = tick * 1.5f + tone;
        }
        // A one-shot has to begin and end at zero or it would pop. Normalising comes after the
        // fades so that the level is measured on the final shape.
        SynthBuffer.FadeIn(samples, 0.0005f, SampleRate);
        SynthBuffer.FadeOut(samples, 0.01f, SampleRate);
        SynthBuffer.Normalise(samples, 0.9f);
        return new AudioClip(ButtonClickName, SampleRate, samples);
    }

    /// <summary>C major arpeggio rising to a held chord, on a soft bell with a little reverb; 2.6 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip WinJingle()
    {
        // The last notes start at 0.5 s, which leaves about two seconds for them and the reverb to
        // ring.
        var samples = new float[(int)(2.6f * SampleRate)];
        (float at, int midi, float decay, float gain)[] notes =
        [
            (0f, 72, 0.45f, 0.8f), (0.11f, 76, 0.45f, 0.8f), (0.22f, 79, 0.45f, 0.8f), (0.33f, 84, 0.5f, 0.9f),
            (0.5f, 72, 0.9f, 0.55f), (0.5f, 76, 0.9f, 0.55f), (0.5f, 79, 0.9f, 0.55f), (0.5f, 84, 1f, 0.7f),
            (0.5f, 60, 1f, 0.45f),
        ];
        foreach (var (at, midi, decay, gain) in notes)
        {
            float f = SynthBuffer.MidiToHz(midi);
            int start = (int)(at * SampleRate);
            // The note frequencies need not fit whole cycles into the buffer, since this clip is
            // not looped.
            var osc = new Phasor(f, SampleRate);
            var shimmer = new Phasor(f * 4.2, SampleRate);
            const float dt = 1f / SampleRate;
            // Multiplying by a constant factor per sample follows exp(-t / decay) without an Exp
            // call for each sample; the upper partials and the bell fall the same way.
            float body = 1f, bodyFall = MathF.Exp(-dt / decay);
            Span<double> partials = [1.0, 0.4, 0.2];
            // The second and third harmonics fade with time constants of 0.25 s and 0.12 s, faster
            // than the body, so a note starts bright and mellows like a struck bell.
            double second = 1, secondFall = Math.Exp(-dt / 0.25), third = 1, thirdFall = Math.Exp(-dt / 0.12);
            float bell = 0.08f, bellFall = MathF.Exp(-dt / 0.05f);
            // Reaching 1e-4 takes about 9.2 decay times, or 4.1 s for the shortest decay of 0.45,
            // so with these notes the buffer's end is what stops them and the later fade-out hides
            // the cut.
            for (int j = 0; start + j < samples.Length && body > 1e-4f; j++, osc.Step(), shimmer.Step())
            {
                float t = j * dt;
                // A 4 ms linear rise avoids a click at the note's start.
                float env = MathF.Min(1f, t / 0.004f) * body;
                partials[1] = 0.4 * second;
                partials[2] = 0.2 * third;
                // The bell partial sits at 4.2 times the note, between harmonics, which gives the
                // metallic edge of the strike.
                float s = (float)SynthWave.Harmonics(osc.Sin, osc.Cos, partials) + bell * (float)shimmer.Sin;
                samples[start + j] += s * env * gain;
                body *= bodyFall;
                second *= secondFall;
                third *= thirdFall;
                bell *= bellFall;
            }
        }
        // Reverb goes first so that the fade also covers its tail, and normalising goes last
        // because the reverb adds level.
        ApplyReverb(samples, 0.3f);
        SynthBuffer.FadeOut(samples, 0.4f, SampleRate);
        SynthBuffer.Normalise(samples, 0.85f);
        return new AudioClip(WinJingleName, SampleRate, samples);
    }

    /// <summary>Three falling brass notes and a long sagging one ("wah wah wah waah"); 2.4 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip FailSting()
    {
        var samples = new float[(int)(2.4f * SampleRate)];
        (float at, float length, int midi)[] notes = [(0f, 0.34f, 67), (0.38f, 0.34f, 66), (0.76f, 0.34f, 65), (1.14f, 1f, 64)];
        Span<double> partials = stackalloc double[8];
        for (int n = 0; n < notes.Length; n++)
        {
            var (at, length, midi) = notes[n];
            bool last = n == notes.Length - 1;
            float f = SynthBuffer.MidiToHz(midi);
            int start = (int)(at * SampleRate);
            int count = (int)((length + 0.08f) * SampleRate);
            double phase = 0;
            for (int j = 0; j < count && start + j < samples.Length; j++)
            {
                float t = j / (float)SampleRate;
                // Full level while the note is held, then a straight fall to zero over 0.08 s.
                float gate = t < length ? 1f : MathF.Max(0f, 1f - (t - length) / 0.08f);
                float env = MathF.Min(1f, t / 0.03f) * gate * (last ? MathF.Exp(-t / 0.9f) : 1f);
                // The mute opens over each note; the last note sags a little and wobbles.
                float bright = 0.25f + 0.5f * MathF.Min(1f, t / 0.15f) * (last ? MathF.Exp(-t / 0.7f) : 1f);
                // The last note drops by 3 percent over 0.8 s, with a 5.5 Hz vibrato of 1.2
                // percent that grows in over 0.3 s; the others hold their pitch.
                float freq = f * (last ? 1f - 0.03f * MathF.Min(1f, t / 0.8f) + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t / 0.3f) : 1f);
                // The phase is accumulated because the frequency changes during the note;
                // computing it as frequency times time would bend the pitch wrongly.
                phase += 2.0 * Math.PI * freq / SampleRate;
                double w = 1;
                for (int h = 0; h < partials.Length; h++)
                {
                    // Harmonic h + 1 gets bright to the power h, divided by h + 1. As bright opens
                    // from 0.25 to 0.75, the third harmonic grows from about 0.02 to 0.19 while
                    // the fundamental stays at 1.
                    partials[h] = w / (h + 1);
                    w *= bright;
                }
                (double sin, double cos) = Math.SinCos(phase);
                samples[start + j] += (float)SynthWave.Harmonics(sin, cos, partials) * env;
            }
        }
        ApplyReverb(samples, 0.2f);
        SynthBuffer.FadeOut(samples, 0.3f, SampleRate);
        SynthBuffer.Normalise(samples, 0.8f);
        return new AudioClip(FailStingName, SampleRate, samples);
    }

    /// <summary>
    /// Ten seconds of town: a low traffic rumble that swells and settles, cars passing in the distance,
    /// two far horns and a few birds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip CityAmbience(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 7);
        const int seconds = 10;
        int n = SampleRate * seconds;
        var loop = rng.WhiteNoise(n);
        var rumble1 = Biquad.LowPass(160f, 0.7f, SampleRate);
        var rumble2 = Biquad.LowPass(220f, 0.6f, SampleRate);
        var rumbleDc = Biquad.HighPass(25f, 0.7f, SampleRate);
        // Each tuple gives whole cycles per loop, depth and phase. The depths add up to 0.25, so
        // the swell stays between 0.5 and 1.0 and meets itself at the seam.
        float[] swell = SynthWave.LoopCurve(n, 0.75, (1, 0.12, 0.0), (3, 0.08, 1.0), (7, 0.05, 2.0));
        SynthBuffer.FilterLoop(loop, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, x) => rumbleDc.Process(rumble2.Process(rumble1.Process(x))) * swell[i] * 3f);

        // Distant passing cars: bands of noise that rise and fall over a couple of seconds.
        for (int car = 0; car < 4; car++)
        {
            // Every car, horn and bird has its own generator, so altering the draws of one leaves
            // the others as they were.
            var local = new SynthRandom(seed, 70 + car);
            int start = local.Range(0, n);
            int length = (int)(local.Range(1.8f, 3.2f) * SampleRate);
            // Engine and tyres muffled by distance: noise through two low passes, the cut-off rising as it nears.
            float cutoff = local.Range(500f, 800f);
            var near1 = Biquad.LowPass(cutoff, 0.7f, SampleRate);
            var near2 = Biquad.LowPass(cutoff, 0.7f, SampleRate);
            var dc = Biquad.HighPass(60f, 0.7f, SampleRate);
            float gain = local.Range(0.5f, 0.9f);
            for (int j = 0; j < length; j++)
            {
                float u = j / (float)length;
                float env = MathF.Sin(MathF.PI * u);
                // Recomputes the coefficients every 64 samples, about 3 ms, instead of on each
                // one. For a cut-off of 600 Hz the first filter moves from 360 Hz up to 720 Hz at
                // the car's nearest point and back.
                if (j % 64 == 0)
                {
                    near1.SetLowPass(cutoff * (0.6f + 0.6f * env), 0.7f, SampleRate);
                }
                float y = dc.Process(near2.Process(near1.Process(local.Bipolar())));
                // The squared sine starts and ends at zero with no slope, so a car appears and
                // vanishes without an edge; a car that starts late continues at the loop's
                // beginning.
                SynthBuffer.AddWrapped(loop, start + j, y * env * env * gain);
            }
        }

        // Far horns: two short honks through the haze of distance.
        double[] hornPartials = [1.0, 1.0 / 2, 1.0 / 3, 1.0 / 4, 1.0 / 5];
        for (int horn = 0; horn < 2; horn++)
        {
            var local = new SynthRandom(seed, 80 + horn);
            int start = local.Range(0, n);
            float pitch = local.Range(0.9f, 1.1f);
            int honks = local.Range(1, 3);
            var distance = Biquad.LowPass(1400f, 0.7f, SampleRate);
            // Both tones share the pitch factor and so keep their 5 to 4 ratio. They need no whole
            // cycles per loop, because the envelope silences each honk at its ends.
            var low = new Phasor(400f * pitch, SampleRate);
            var high = new Phasor(500f * pitch, SampleRate);
            int cursor = 0;
            for (int h = 0; h < honks; h++)
            {
                int length = (int)(local.Range(0.18f, 0.35f) * SampleRate);
                for (int j = 0; j < length; j++)
                {
                    float t = j / (float)SampleRate;
                    // Rises over 20 ms and falls over the last 30 ms; the shortest honk is 180 ms,
                    // so the two ramps do not meet.
                    float env = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (length - j) / (0.03f * SampleRate));
                    float s = (float)(SynthWave.Harmonics(low.Sin, low.Cos, hornPartials) + SynthWave.Harmonics(high.Sin, high.Cos, hornPartials));
                    low.Step();
                    high.Step();
                    SynthBuffer.AddWrapped(loop, start + cursor + j, distance.Process(s * env) * 0.07f);
                }
                // Moves past the honk and a random pause, so honks follow one another without
                // overlapping.
                cursor += length + (int)(local.Range(0.08f, 0.15f) * SampleRate);
            }
            // Let the distance filter ring out into the next samples.
            for (int j = 0; j < SampleRate / 20; j++)
            {
                SynthBuffer.AddWrapped(loop, start + cursor + j, distance.Process(0f) * 0.07f);
            }
        }

        // Birds: short runs of quick whistled chirps.
        for (int bird = 0; bird < 4; bird++)
        {
            var local = new SynthRandom(seed, 90 + bird);
            int start = local.Range(0, n);
            int chirps = local.Range(2, 6);
            float baseFrequency = local.Range(2800f, 4200f);
            bool rising = local.Next() < 0.5f;
            float gain = local.Range(0.05f, 0.09f);
            int cursor = 0;
            for (int c = 0; c < chirps; c++)
            {
                int length = (int)(local.Range(0.04f, 0.09f) * SampleRate);
                double phase = 0;
                for (int j = 0; j < length; j++)
                {
                    float u = j / (float)length;
                    // A chirp sweeps between the base and 1.35 times the base, upwards or
                    // downwards for the whole run. The highest possible value, 4200 × 1.35 = 5670
                    // Hz, is well below half the sample rate.
                    float f = baseFrequency * (rising ? 1f + 0.35f * u : 1.35f - 0.35f * u);
                    phase += 2.0 * Math.PI * f / SampleRate;
                    float env = MathF.Sin(MathF.PI * u);
                    SynthBuffer.AddWrapped(loop, start + cursor + j, (float)Math.Sin(phase) * env * env * gain);
                }
                cursor += length + (int)(local.Range(0.05f, 0.12f) * SampleRate);
            }
        }
        SynthBuffer.Normalise(loop, 0.7f);
        return new AudioClip(CityAmbienceName, SampleRate, loop);
    }

    /// <summary>Earth sliding off a bucket or a bed: a low rumble full of small crumbles; three seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip PouringEarth(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 8);
        const int seconds = 3;
        int n = SampleRate * seconds;
        var loop = rng.WhiteNoise(n);
        var low1 = Biquad.LowPass(260f, 0.7f, SampleRate);
        var low2 = Biquad.LowPass(400f, 0.6f, SampleRate);
        var dc = Biquad.HighPass(30f, 0.7f, SampleRate);
        float[] flow = SynthWave.LoopCurve(n, 0.8, (1, 0.12, 0.0), (4, 0.08, 0.0));
        // Filters the noise in place, turning it into the rumble that the crumbles are then added
        // to.
        SynthBuffer.FilterLoop(loop, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, x) => dc.Process(low2.Process(low1.Process(x))) * flow[i] * 2.5f);
        // 160 crumbles averaging 30 ms make about 4.8 s of sound in a 3 s loop, so one or two
        // usually sound at once.
        for (int g = 0; g < 160; g++)
        {
            int start = rng.Range(0, n);
            int length = (int)(rng.Range(0.01f, 0.05f) * SampleRate);
            var band = Biquad.BandPass(rng.Range(250f, 1400f), rng.Range(1f, 3f), SampleRate);
            float gain = rng.Range(0.1f, 0.6f);
            for (int j = 0; j < length; j++)
            {
                float u = j / (float)length;
                // Rises over the first twentieth of the crumble, then falls away as a squared
                // curve to zero.
                float env = MathF.Min(1f, u * 20f) * (1f - u) * (1f - u);
                SynthBuffer.AddWrapped(loop, start + j, band.Process(rng.Bipolar()) * env * gain);
            }
        }
        SynthBuffer.Normalise(loop, 0.75f);
        return new AudioClip(PouringEarthName, SampleRate, loop);
    }

    /// <summary>Wet concrete churning in a drum and running down the chute: rumble, slosh and glops; four seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip PouringConcrete(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 9);
        const int seconds = 4;
        int n = SampleRate * seconds;
        // Kept apart from the output because each sample also reads noise from half a loop away,
        // which writing in place would already have overwritten.
        float[] noise = rng.WhiteNoise(n);
        var loop = new float[n];
        var rumble = Biquad.LowPass(130f, 0.7f, SampleRate);
        var slosh = Biquad.BandPass(520f, 1.6f, SampleRate);
        var dc = Biquad.HighPass(28f, 0.7f, SampleRate);
        // The drum turns twice per loop; the slosh surges six times.
        float[] turn = SynthWave.LoopCurve(n, 0.75, (2, 0.25, 0.0));
        float[] surge = SynthWave.LoopCurve(n, 0.5, (6, 0.5, 0.0));
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                // The slosh reads the noise two seconds away from the rumble so that the two do
                // not move together, and the modulo keeps that offset read continuous round the
                // loop. Squaring surge makes the slosh level run from 0.25 to 1.15 with short
                // peaks.
                float y = dc.Process(rumble.Process(noise[i]) * 3.5f * turn[i] + slosh.Process(noise[(i + n / 2) % n]) * (0.25f + 0.9f * surge[i] * surge[i]));
                if (pass == 1)
                {
                    loop[i] = y;
                }
            }
        }
        // Glops: bubbles that burst with a quick rise in pitch.
        for (int b = 0; b < 36; b++)
        {
            int start = rng.Range(0, n);
            float f0 = rng.Range(180f, 650f);
            float tau = rng.Range(0.02f, 0.06f);
            float gain = rng.Range(0.15f, 0.45f);
            // Five time constants, after which the decay is below 1 percent.
            int length = (int)(tau * 5f * SampleRate);
            double phase = 0;
            float decay = 1f, fall = MathF.Exp(-1f / (tau * SampleRate));
            for (int j = 0; j < length; j++, decay *= fall)
            {
                float t = j / (float)SampleRate;
                // The pitch climbs in a straight line to 3.5 times its start, for example from 400
                // Hz to 1400 Hz.
                float f = f0 * (1f + 2.5f * t / (tau * 5f));
                phase += 2.0 * Math.PI * f / SampleRate;
                float env = MathF.Min(1f, t / 0.003f) * decay;
                SynthBuffer.AddWrapped(loop, start + j, (float)Math.Sin(phase) * env * gain);
            }
        }
        SynthBuffer.Normalise(loop, 0.75f);
        return new AudioClip(PouringConcreteName, SampleRate, loop);
    }

    /// <summary>Tyre squeal: a wavering high tone over rough noise; two seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip TyreSkid(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 10);
        const int seconds = 2;
        int n = SampleRate * seconds;
        var loop = rng.WhiteNoise(n);
        var band = Biquad.BandPass(1700f, 1.3f, SampleRate);
        var rough = Biquad.LowPass(500f, 0.7f, SampleRate);
        SynthBuffer.FilterLoop(loop, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, x) => band.Process(x) * 0.35f + rough.Process(x) * 0.4f);
        // 1 kHz base; every wobble is a whole number of hertz so the phase repeats each loop.
        float[] wobble = SynthWave.LoopCurve(n, 0.0, (3 * seconds, 40.0 / 3.0, 0.0), (7 * seconds, 25.0 / 7.0, 1.0), (13 * seconds, 15.0 / 13.0, 2.0));
        float[] level = SynthWave.LoopCurve(n, 0.85, (5 * seconds, 0.15, 0.0));
        ReadOnlySpan<double> partials = [1.0, 0.3, 0.12];
        for (int i = 0; i < n; i++)
        {
            (double sin, double cos) = Math.SinCos(SynthBuffer.WholeHertzPhase(1000, i, SampleRate) + wobble[i]);
            loop[i] += (float)(SynthWave.Harmonics(sin, cos, partials) * level[i] * 0.6);
        }
        SynthBuffer.Normalise(loop, 0.7f);
        return new AudioClip(TyreSkidName, SampleRate, loop);
    }

    /// <summary>Air brake letting go: a sharp hiss that dies away; 0.9 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip BrakeHiss(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 11);
        var samples = new float[(int)(0.9f * SampleRate)];
        var high = Biquad.HighPass(2200f, 0.7f, SampleRate);
        var peak = Biquad.BandPass(5200f, 1.5f, SampleRate);
        var chuff = Biquad.LowPass(600f, 0.8f, SampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            // One noise value feeds all three filters, so hiss, peak and chuff are shaped from the
            // same burst.
            float x = rng.Bipolar();
            // A 12 ms rise, then a fast part that gives the initial burst and a slower one that
            // forms the tail.
            float env = MathF.Min(1f, t / 0.012f) * (0.3f * MathF.Exp(-t / 0.06f) + 0.7f * MathF.Exp(-t / 0.28f));
            samples[i] = (high.Process(x) * 0.8f + peak.Process(x) * 0.9f) * env + chuff.Process(x) * MathF.Exp(-t / 0.03f) * 0.8f;
        }
        SynthBuffer.FadeIn(samples, 0.002f, SampleRate);
        SynthBuffer.FadeOut(samples, 0.15f, SampleRate);
        SynthBuffer.Normalise(samples, 0.8f);
        return new AudioClip(BrakeHissName, SampleRate, samples);
    }

    /// <summary>Wind: noise through a slowly wandering band, in gusts; eight seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Wind(int seed = DefaultSeed)
    {
        var rng = new SynthRandom(seed, 12);
        const int seconds = 8;
        int n = SampleRate * seconds;
        var loop = rng.WhiteNoise(n);
        // Has no coefficients yet; the callback sets them at index 0, before the first sample is
        // processed.
        var band = new Biquad();
        var floor = Biquad.LowPass(180f, 0.7f, SampleRate);
        // The centre wanders between 150 and 950 Hz at the extremes, and the gust level between
        // 0.2 and 1.0.
        float[] centre = SynthWave.LoopCurve(n, 550, (1, 220, 0.0), (3, 120, 0.7), (7, 60, 2.1));
        float[] gust = SynthWave.LoopCurve(n, 0.6, (2, 0.25, 0.4), (5, 0.15, 1.3));
        SynthBuffer.FilterLoop(loop, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, x) =>
        {
            // Retunes the band every 32 samples, about 1.5 ms, often enough for such a slow sweep
            // at a fraction of the cost.
            if (i % 32 == 0)
            {
                band.SetBandPass(centre[i], 2.2f, SampleRate);
            }
            return band.Process(x) * gust[i] + floor.Process(x) * 0.5f;
        });
        SynthBuffer.Normalise(loop, 0.7f);
        return new AudioClip(WindName, SampleRate, loop);
    }

    /// <summary>The menu tune: four calm bars in C major at 92 beats a minute, looped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip MenuMusic(int seed = DefaultSeed)
    {
        // Rounded to whole samples so that each beat falls on an exact index: 14380 samples here,
        // making 16 beats 230080 samples or about 10.4 s.
        int beat = (int)MathF.Round(SampleRate * 60f / 92f);
        var loop = SynthSequencer.RenderLoop(SynthTunes.Menu(), beat, 16, SampleRate, seed, reverbMix: 0.35f);
        SynthBuffer.Normalise(loop, 0.8f);
        return new AudioClip(MenuMusicName, SampleRate, loop);
    }

    /// <summary>The level tune: four busier bars in A minor at 116 beats a minute, looped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip LevelMusic(int seed = DefaultSeed)
    {
        // 11405 samples a beat, so the 16 beats last about 8.3 s.
        int beat = (int)MathF.Round(SampleRate * 60f / 116f);
        var loop = SynthSequencer.RenderLoop(SynthTunes.Level(), beat, 16, SampleRate, seed, reverbMix: 0.25f);
        SynthBuffer.Normalise(loop, 0.8f);
        return new AudioClip(LevelMusicName, SampleRate, loop);
    }

    /// <summary>
    /// Adds the reverberated signal on top of the dry one, in place. A new Reverb per call means no
    /// tail leaks from one clip into another, even when they are built in parallel. The buffer does
    /// not grow, so any tail beyond its end is lost and callers fade out afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyReverb(float[] samples, float mix)
    {
        var reverb = new Reverb(SampleRate, roomSize: 0.8f, damping: 0.3f);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] += reverb.Process(samples[i]) * mix;
        }
    }
}
