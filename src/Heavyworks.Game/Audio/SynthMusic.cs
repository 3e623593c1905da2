/*
 * Turns lists of notes, timed in beats, into mono sample loops that repeat without a gap.
 * SynthTunes builds the lists and holds no tempo; SynthSequencer gets the tempo as samples per
 * beat. RenderLoop has RenderNote add each note into one shared dry buffer, wrapping past the end,
 * then runs a reverb over that buffer and mixes the two. Both tunes fill 16 beats, so a render
 * with fewer beats folds the later bars onto the first ones. The same notes, seed and settings
 * give the same noise in the drums.
 */
using System.Runtime.CompilerServices;

namespace Heavyworks.Game.Audio;

/// <summary>The voices the tunes are played with.</summary>
internal enum SynthInstrument
{
    /// <summary>Soft rounded lead with a late vibrato.</summary>
    Lead,
    /// <summary>Plucked lead whose upper partials die away first.</summary>
    Pluck,
    /// <summary>
    /// Three harmonics that start at full level and sink towards 55 % while held.
    /// </summary>
    Bass,
    /// <summary>Slow, slightly detuned chord pad.</summary>
    Pad,
    /// <summary>
    /// A falling sine of fixed length; the note's MIDI number and length have no effect on it, nor
    /// on the two drums below.
    /// </summary>
    Kick,
    Snare,
    Hat,
}

/// <summary>One note of a tune: start and length in beats, MIDI note number, loudness 0..1.</summary>
internal readonly record struct SynthNote(float Beat, float Beats, int Midi, SynthInstrument Instrument, float Velocity);

/// <summary>Plays a list of notes into a loop of whole bars; tails that run past the end sound at the start.</summary>
internal static class SynthSequencer
{
    /// <summary>
    /// The result is the plain sum of the voices and is not held within ±1, so the level is left to
    /// the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] RenderLoop(IReadOnlyList<SynthNote> notes, int beatSamples, int beats, int sampleRate, int seed, float reverbMix)
    {
        // A whole number of samples per beat keeps every bar the same length. With notes to play
        // the length must be above zero, because AddWrapped takes the index modulo it.
        var dry = new float[beatSamples * beats];
        for (int n = 0; n < notes.Count; n++)
        {
            // Each note has its own random stream, picked by its place in the list. Inserting or
            // moving a note therefore changes the noise of snares and hats whose index shifts, but
            // nothing in the pitched voices.
            RenderNote(dry, notes[n], beatSamples, sampleRate, new SynthRandom(seed, 1000 + n));
        }

        // The reverb runs over the loop twice so the first bar already carries the last bar's tail.
        var reverb = new Reverb(sampleRate, roomSize: 0.78f, damping: 0.35f);
        var wet = new float[dry.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < dry.Length; i++)
            {
                float w = reverb.Process(dry[i]);
                if (pass == 1)
                {
                    wet[i] = w;
                }
            }
        }
        var mixed = new float[dry.Length];
        for (int i = 0; i < mixed.Length; i++)
        {
            // The dry signal stays at full level; the mix only scales the reverb, so 0 returns the
            // dry loop.
            mixed[i] = dry[i] + wet[i] * reverbMix;
        }
        return mixed;
    }

    /// <summary>
    /// Adds to what the loop already holds, so notes may overlap and come in any order of time.
    /// Only the snare and the hat draw from the random source.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RenderNote(float[] loop, SynthNote note, int beatSamples, int sampleRate, SynthRandom random)
    {
        int start = (int)MathF.Round(note.Beat * beatSamples);
        // Seconds from key down to release: 0.92 beats of 24000 samples at 48000 Hz are 0.46 s.
        float held = note.Beats * beatSamples / sampleRate;
        float f = SynthBuffer.MidiToHz(note.Midi);
        float v = note.Velocity;
        float dt = 1f / sampleRate;
        switch (note.Instrument)
        {
            case SynthInstrument.Lead:
            {
                const float release = 0.18f;
                const double vibratoRate = 5.2;
                const float vibratoStart = 0.22f;
                // A ±0.4 % vibrato, applied to the phase as its integral.
                double vibratoDepth = f * 0.004 / vibratoRate;
                ReadOnlySpan<double> partials = [1.0, 0.28, 0.08];
                // Phasor is a mutable struct, so it has to stay a plain local: Step on a copy
                // would leave this oscillator where it was.
                var osc = new Phasor(f, sampleRate);
                var vibrato = new Phasor(vibratoRate, sampleRate);
                // The release comes on top of the held time, so a note sounds on beyond its
                // written length and can overlap the next.
                int count = (int)((held + release) * sampleRate);
                for (int j = 0; j < count; j++, osc.Step())
                {
                    float t = j * dt;
                    float env = Adsr(t, held, 0.012f, 0.18f, 0.65f, release);
                    double sin = osc.Sin, cos = osc.Cos;
                    // The vibrato oscillator stands still until this moment. Its cosine is then
                    // still 1, the added phase starts at 0, and the pitch begins to sway without a
                    // jump in the wave.
                    if (t > vibratoStart)
                    {
                        (double vs, double vc) = Math.SinCos(vibratoDepth * (1.0 - vibrato.Cos));
                        (sin, cos) = (sin * vc + cos * vs, cos * vc - sin * vs);
                        vibrato.Step();
                    }
                    // The harmonics are computed from the sine and cosine of the fundamental, so
                    // turning that one pair bends all three partials together.
                    float s = (float)SynthWave.Harmonics(sin, cos, partials);
                    SynthBuffer.AddWrapped(loop, start + j, s * env * v * 0.55f);
                }
                break;
            }
            case SynthInstrument.Pluck:
            {
                const float release = 0.08f;
                ReadOnlySpan<double> gains = [1.0, 0.5, 0.3, 0.15];
                ReadOnlySpan<double> decays = [0.45, 0.16, 0.09, 0.05];
                Span<double> levels = stackalloc double[4];
                Span<double> fall = stackalloc double[4];
                Span<double> partials = stackalloc double[4];
                for (int k = 0; k < 4; k++)
                {
                    levels[k] = gains[k];
                    // Factor per sample for an exponential decay with its time constant in
                    // seconds. The fourth partial falls from 0.15 to about 0.055 in 0.05 s, while
                    // the first needs 0.45 s for the same ratio.
                    fall[k] = Math.Exp(-dt / decays[k]);
                }
                var osc = new Phasor(f, sampleRate);
                int count = (int)((held + release) * sampleRate);
                for (int j = 0; j < count; j++, osc.Step())
                {
                    float t = j * dt;
                    // Full level while held, then a straight line to zero; the lower bound keeps
                    // rounding at the last samples from turning the sign.
                    float gate = t < held ? 1f : MathF.Max(0f, 1f - (t - held) / release);
                    float attack = MathF.Min(1f, t / 0.003f);
                    for (int k = 0; k < 4; k++)
                    {
                        // The level is taken before it decays, so the first sample uses the full
                        // gains.
                        partials[k] = levels[k];
                        levels[k] *= fall[k];
                    }
                    float s = (float)SynthWave.Harmonics(osc.Sin, osc.Cos, partials);
                    SynthBuffer.AddWrapped(loop, start + j, s * attack * gate * v * 0.5f);
                }
                break;
            }
            case SynthInstrument.Bass:
            {
                const float release = 0.06f;
                ReadOnlySpan<double> partials = [1.0, 0.35, 0.12];
                var osc = new Phasor(f, sampleRate);
                float decay = 1f, fall = MathF.Exp(-dt / 0.18f);
                int count = (int)((held + release) * sampleRate);
                for (int j = 0; j < count; j++, osc.Step(), decay *= fall)
                {
                    float t = j * dt;
                    float gate = t < held ? 1f : MathF.Max(0f, 1f - (t - held) / release);
                    // The level runs from 1 towards 0.55: after 0.18 s decay is 0.37 and the body
                    // stands at about 0.72.
                    float env = MathF.Min(1f, t / 0.006f) * (0.55f + 0.45f * decay) * gate;
                    float s = (float)SynthWave.Harmonics(osc.Sin, osc.Cos, partials);
                    SynthBuffer.AddWrapped(loop, start + j, s * env * v * 0.6f);
                }
                break;
            }
            case SynthInstrument.Pad:
            {
                const float release = 0.6f;
                var centre = new Phasor(f, sampleRate);
                // The two outer oscillators sit about 6 cents above and below the centre. At
                // middle C that is 262.5 and 260.7 Hz, which beat about 1.8 times a second. Their
                // start phases differ so the three do not set in aligned.
                var sharp = new Phasor(f * 1.0035, sampleRate, 1.1);
                var flat = new Phasor(f * 0.9966, sampleRate, 2.3);
                int count = (int)((held + release) * sampleRate);
                for (int j = 0; j < count; j++, centre.Step(), sharp.Step(), flat.Step())
                {
                    float t = j * dt;
                    float env = Adsr(t, held, 0.35f, 0.2f, 0.9f, release);
                    // Sine times cosine is half the sine of the double angle, so the last term
                    // adds the octave at 0.15. The sum stays within 2.55, and the 0.12 below
                    // brings one pad note under 0.31.
                    double s = centre.Sin + 0.7 * (sharp.Sin + flat.Sin) + 0.3 * centre.Sin * centre.Cos;
                    SynthBuffer.AddWrapped(loop, start + j, (float)s * env * v * 0.12f);
                }
                break;
            }
            case SynthInstrument.Kick:
            {
                int count = (int)(0.35f * sampleRate);
                // Sweep equals exp(−t/0.035), built up by multiplication. The same 0.035 stands in
                // the phase formula as part of the integral, so both must change together; the
                // sweep adds at most 77 × 0.035, about 2.7 cycles.
                float sweep = 1f, sweepFall = MathF.Exp(-dt / 0.035f);
                float decay = 1f, fall = MathF.Exp(-dt / 0.12f);
                for (int j = 0; j < count; j++, sweep *= sweepFall, decay *= fall)
                {
                    float t = j * dt;
                    // Frequency falls from 125 Hz to 48 Hz; the phase is its integral.
                    float phase = 2f * MathF.PI * (48f * t + 77f * 0.035f * (1f - sweep));
                    float env = MathF.Min(1f, t / 0.002f) * decay;
                    SynthBuffer.AddWrapped(loop, start + j, MathF.Sin(phase) * env * v * 0.9f);
                }
                break;
            }
            case SynthInstrument.Snare:
            {
                int count = (int)(0.22f * sampleRate);
                // A new filter for each hit starts from silence, so no hit depends on the one
                // before it.
                var band = Biquad.BandPass(2200f, 0.7f, sampleRate);
                var body = new Phasor(185, sampleRate);
                // The noise rings twice as long as the tone: time constants of 60 ms and 30 ms.
                float rattle = 1f, rattleFall = MathF.Exp(-dt / 0.06f);
                float thump = 1f, thumpFall = MathF.Exp(-dt / 0.03f);
                for (int j = 0; j < count; j++, body.Step(), rattle *= rattleFall, thump *= thumpFall)
                {
                    float t = j * dt;
                    float noise = band.Process(random.Bipolar()) * rattle;
                    float tone = (float)body.Sin * thump * 0.5f;
                    float env = MathF.Min(1f, t / 0.001f);
                    SynthBuffer.AddWrapped(loop, start + j, (noise * 1.3f + tone) * env * v * 0.45f);
                }
                break;
            }
            case SynthInstrument.Hat:
            {
                int count = (int)(0.07f * sampleRate);
                // Biquad limits the cutoff to 0.45 of the sample rate, so 6500 Hz holds only for
                // rates above about 14.4 kHz.
                var high = Biquad.HighPass(6500f, 0.8f, sampleRate);
                float decay = 1f, fall = MathF.Exp(-dt / 0.018f);
                for (int j = 0; j < count; j++, decay *= fall)
                {
                    float t = j * dt;
                    float s = high.Process(random.Bipolar()) * decay * MathF.Min(1f, t / 0.0008f);
                    SynthBuffer.AddWrapped(loop, start + j, s * v * 0.3f);
                }
                break;
            }
        }
    }

    /// <summary>Attack, decay to the sustain level while held, then release after the note ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Adsr(float t, float held, float attack, float decay, float sustain, float release)
    {
        float level;
        if (t < attack)
        {
            level = t / attack;
        }
        else if (t < attack + decay)
        {
            level = 1f - (1f - sustain) * (t - attack) / decay;
        }
        else
        {
            level = sustain;
        }
        if (t >= held)
        {
            // The level reached when the note ended, which may lie in the attack or decay. A pad
            // held 0.2 s of its 0.35 s attack releases from 0.57.
            float atRelease = held < attack ? held / attack : held < attack + decay ? 1f - (1f - sustain) * (held - attack) / decay : sustain;
            // The curve above keeps moving after the note ends. The minimum stops an unfinished
            // attack from rising further, while an unfinished decay goes on falling under the
            // release, which must be longer than zero.
            level = MathF.Min(level, atRelease) * MathF.Max(0f, 1f - (t - held) / release);
        }
        return level;
    }
}

/// <summary>The two tunes, four bars each.</summary>
internal static class SynthTunes
{
    // C major, 92 beats per minute: C – G – Am – F under a calm lead.
    public static List<SynthNote> Menu()
    {
        var notes = new List<SynthNote>();
        (float beat, float beats, int midi)[] melody =
        [
            (0, 1, 76), (1, 1, 79), (2, 1.5f, 84), (3.5f, 0.5f, 83),
            (4, 1, 86), (5, 1, 83), (6, 2, 79),
            (8, 1, 81), (9, 1, 84), (10, 1, 88), (11, 1, 86),
            (12, 1.5f, 84), (13.5f, 0.5f, 81), (14, 1, 77), (15, 1, 79),
        ];
        foreach (var (beat, beats, midi) in melody)
        {
            // Holding 92 % of the written length parts the notes slightly, while the release still
            // reaches into the next one.
            notes.Add(new SynthNote(beat, beats * 0.92f, midi, SynthInstrument.Lead, 0.8f));
        }
        // Roots and chords are read by the same bar index and need one entry for each of the four
        // bars.
        int[] roots = [48, 43, 45, 41];
        int[][] chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];
        for (int bar = 0; bar < 4; bar++)
        {
            float b = bar * 4;
            notes.Add(new SynthNote(b, 1.4f, roots[bar], SynthInstrument.Bass, 0.85f));
            // Seven semitones above the root is the fifth, twelve the octave.
            notes.Add(new SynthNote(b + 2, 0.9f, roots[bar] + 7, SynthInstrument.Bass, 0.6f));
            notes.Add(new SynthNote(b + 3, 0.9f, roots[bar] + 12, SynthInstrument.Bass, 0.55f));
            foreach (int midi in chords[bar])
            {
                // The pad's 0.6 s release outlasts the 0.3 beats left in the bar at this tempo, so
                // chords overlap, and the last one runs on into the first bar.
                notes.Add(new SynthNote(b, 3.7f, midi, SynthInstrument.Pad, 1f));
            }
            for (int beat = 0; beat < 4; beat++)
            {
                notes.Add(new SynthNote(b + beat + 0.5f, 0.1f, 0, SynthInstrument.Hat, 0.35f));
            }
        }
        return notes;
    }

    // A minor, 116 beats per minute: Am – F – C – G with a plucked lead, bass in eighths and a light beat.
    public static List<SynthNote> Level()
    {
        var notes = new List<SynthNote>();
        (float beat, float beats, int midi)[] melody =
        [
            (0, 0.5f, 76), (0.5f, 0.5f, 72), (1, 0.5f, 69), (1.5f, 0.5f, 72), (2, 1, 76), (3, 1, 79),
            (4, 0.5f, 77), (4.5f, 0.5f, 72), (5, 0.5f, 69), (5.5f, 0.5f, 72), (6, 1, 77), (7, 1, 76),
            (8, 0.5f, 79), (8.5f, 0.5f, 76), (9, 0.5f, 72), (9.5f, 0.5f, 76), (10, 1, 79), (11, 1, 84),
            (12, 1, 83), (13, 0.5f, 79), (13.5f, 0.5f, 74), (14, 1.5f, 79), (15.5f, 0.5f, 71),
        ];
        foreach (var (beat, beats, midi) in melody)
        {
            notes.Add(new SynthNote(beat, beats * 0.85f, midi, SynthInstrument.Pluck, 0.85f));
        }
        int[] roots = [45, 41, 48, 43];
        int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
        // Semitones above the root, one for each eighth of the bar.
        int[] bassPattern = [0, 0, 12, 0, 0, 7, 12, 0];
        for (int bar = 0; bar < 4; bar++)
        {
            float b = bar * 4;
            for (int e = 0; e < 8; e++)
            {
                // The root goes down an octave before the pattern is added: in the first bar 45 −
                // 12 + 0 gives 33, which is 55 Hz. Eighths on the beat are louder.
                notes.Add(new SynthNote(b + e * 0.5f, 0.4f, roots[bar] - 12 + bassPattern[e], SynthInstrument.Bass, e % 2 == 0 ? 0.9f : 0.65f));
            }
            foreach (int midi in chords[bar])
            {
                notes.Add(new SynthNote(b, 3.8f, midi, SynthInstrument.Pad, 0.8f));
            }
            notes.Add(new SynthNote(b, 0.2f, 0, SynthInstrument.Kick, 1f));
            notes.Add(new SynthNote(b + 2, 0.2f, 0, SynthInstrument.Kick, 1f));
            if (bar == 3)
            {
                // An extra, softer kick at beat 14.5, in the last bar only, leads back to the
                // start of the loop.
                notes.Add(new SynthNote(b + 2.5f, 0.2f, 0, SynthInstrument.Kick, 0.7f));
            }
            notes.Add(new SynthNote(b + 1, 0.2f, 0, SynthInstrument.Snare, 0.8f));
            notes.Add(new SynthNote(b + 3, 0.2f, 0, SynthInstrument.Snare, 0.8f));
            for (int e = 0; e < 8; e++)
            {
                // The accent is the reverse of the bass: hats between the beats are the louder
                // ones.
                notes.Add(new SynthNote(b + e * 0.5f, 0.1f, 0, SynthInstrument.Hat, e % 2 == 1 ? 0.5f : 0.25f));
            }
        }
        return notes;
    }
}
