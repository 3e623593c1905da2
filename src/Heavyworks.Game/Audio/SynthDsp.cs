using System.Runtime.CompilerServices;

namespace Heavyworks.Game.Audio;

/// <summary>Small, seeded random source for the synthesiser (SplitMix64), the same on every machine.</summary>
internal sealed class SynthRandom
{
    private ulong state;

    public SynthRandom(int seed, int stream)
    {
        state = unchecked(((ulong)(uint)seed << 32) ^ (ulong)(uint)stream * 0xD1B54A32D192ED03UL);
        NextULong();
    }

    public ulong NextULong()
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [−1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Range(int min, int maxExclusive) => min + (int)(Next() * (maxExclusive - min));

    public float[] WhiteNoise(int length)
    {
        var noise = new float[length];
        for (int i = 0; i < noise.Length; i++)
        {
            noise[i] = Bipolar();
        }
        return noise;
    }
}

/// <summary>Second-order filter (RBJ cookbook), transposed direct form II.</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float z1, z2;

    public static Biquad LowPass(float cutoff, float q, int sampleRate)
    {
        var f = new Biquad();
        f.SetLowPass(cutoff, q, sampleRate);
        return f;
    }

    public static Biquad HighPass(float cutoff, float q, int sampleRate)
    {
        var f = new Biquad();
        f.SetHighPass(cutoff, q, sampleRate);
        return f;
    }

    public static Biquad BandPass(float centre, float q, int sampleRate)
    {
        var f = new Biquad();
        f.SetBandPass(centre, q, sampleRate);
        return f;
    }

    public void SetLowPass(float cutoff, float q, int sampleRate)
    {
        Prepare(cutoff, q, sampleRate, out float cos, out float alpha);
        Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighPass(float cutoff, float q, int sampleRate)
    {
        Prepare(cutoff, q, sampleRate, out float cos, out float alpha);
        Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    /// <summary>Band pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(float centre, float q, int sampleRate)
    {
        Prepare(centre, q, sampleRate, out float cos, out float alpha);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static void Prepare(float frequency, float q, int sampleRate, out float cos, out float alpha)
    {
        float w = 2f * MathF.PI * Math.Clamp(frequency, 1f, sampleRate * 0.45f) / sampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * q);
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}

/// <summary>A small mono Schroeder reverb: four damped combs into two all-passes.</summary>
internal sealed class Reverb
{
    private readonly float[][] combs;
    private readonly int[] combIndex;
    private readonly float[] combLow;
    private readonly float[][] allPasses;
    private readonly int[] allPassIndex;
    private readonly float feedback;
    private readonly float damping;

    public Reverb(int sampleRate, float roomSize = 0.8f, float damping = 0.3f)
    {
        float scale = sampleRate / 44100f;
        int[] combLengths = [1116, 1188, 1277, 1356];
        int[] allPassLengths = [556, 441];
        combs = combLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
        combIndex = new int[combs.Length];
        combLow = new float[combs.Length];
        allPasses = allPassLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
        allPassIndex = new int[allPasses.Length];
        feedback = roomSize;
        this.damping = damping;
    }

    /// <summary>The wet signal for one input sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float x)
    {
        float input = x * 0.25f;
        float sum = 0f;
        for (int c = 0; c < combs.Length; c++)
        {
            float[] buffer = combs[c];
            int i = combIndex[c];
            float y = buffer[i];
            combLow[c] = y * (1f - damping) + combLow[c] * damping;
            buffer[i] = input + combLow[c] * feedback;
            combIndex[c] = i + 1 == buffer.Length ? 0 : i + 1;
            sum += y;
        }
        for (int a = 0; a < allPasses.Length; a++)
        {
            float[] buffer = allPasses[a];
            int i = allPassIndex[a];
            float stored = buffer[i];
            float y = stored - sum;
            buffer[i] = sum + stored * 0.5f;
            allPassIndex[a] = i + 1 == buffer.Length ? 0 : i + 1;
            sum = y;
        }
        return sum;
    }
}

/// <summary>Buffer helpers shared by the clip builders.</summary>
internal static class SynthBuffer
{
    /// <summary>
    /// Runs a stateful filter over a loop twice and keeps the second pass: the filter then starts each pass
    /// in the state the loop's end left it in, so the filtered loop joins itself without a seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FilterLoop(float[] loop, Func<int, float, float> filter)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loop.Length; i++)
            {
                float y = filter(i, loop[i]);
                if (pass == 1)
                {
                    loop[i] = y;
                }
            }
        }
    }

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalise(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max <= 0f)
        {
            return;
        }
        float gain = peak / max;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Linear fade to silence over the last <paramref name="seconds"/> of a one-shot.</summary>
    public static void FadeOut(float[] samples, float seconds, int sampleRate)
    {
        int n = Math.Min(samples.Length, (int)(seconds * sampleRate));
        for (int j = 0; j < n; j++)
        {
            samples[samples.Length - 1 - j] *= j / (float)n;
        }
    }

    /// <summary>Short linear fade from silence at the start of a one-shot, so it never starts with a step.</summary>
    public static void FadeIn(float[] samples, float seconds, int sampleRate)
    {
        int n = Math.Min(samples.Length, (int)(seconds * sampleRate));
        for (int j = 0; j < n; j++)
        {
            samples[j] *= j / (float)n;
        }
    }

    /// <summary>Gentle saturation that keeps small signals linear.</summary>
    public static void SoftClip(float[] samples, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Tanh(samples[i] * drive) * norm;
        }
    }

    /// <summary>Adds <paramref name="value"/> at <paramref name="index"/>, wrapping round the end of a loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void AddWrapped(float[] loop, int index, float value)
    {
        int i = index % loop.Length;
        if (i < 0)
        {
            i += loop.Length;
        }
        loop[i] += value;
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>sin(2π·f·i/rate) with the phase reduced exactly, for whole-hertz tones that must repeat with the loop.</summary>
    public static double WholeHertzPhase(int hertz, long index, int sampleRate)
        => 2.0 * Math.PI * ((hertz * index) % sampleRate) / sampleRate;
}

/// <summary>A sine oscillator at a fixed frequency that turns a unit vector each sample: no trigonometry per sample.</summary>
internal struct Phasor
{
    private double cos, sin;
    private readonly double stepCos, stepSin;

    public Phasor(double frequency, int sampleRate, double phase = 0)
    {
        double w = 2.0 * Math.PI * frequency / sampleRate;
        stepCos = Math.Cos(w);
        stepSin = Math.Sin(w);
        cos = Math.Cos(phase);
        sin = Math.Sin(phase);
    }

    public readonly double Sin => sin;
    public readonly double Cos => cos;

    public void Step()
    {
        double c = cos * stepCos - sin * stepSin;
        sin = sin * stepCos + cos * stepSin;
        cos = c;
    }
}

internal static class SynthWave
{
    /// <summary>Σ weights[h−1]·sin(h·p) from sin p and cos p, by the Chebyshev recurrence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Harmonics(double sinP, double cosP, ReadOnlySpan<double> weights)
    {
        double previous = 0;       // sin(0·p)
        double current = sinP;     // sin(1·p)
        double twoCos = 2.0 * cosP;
        double sum = 0;
        for (int h = 0; h < weights.Length; h++)
        {
            sum += weights[h] * current;
            double next = twoCos * current - previous;
            previous = current;
            current = next;
        }
        return sum;
    }

    /// <summary>
    /// A slow control curve over a loop: offset + Σ amplitude·sin(2π·cycles·i/length + phase), each term a whole
    /// number of cycles so the curve repeats with the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LoopCurve(int length, double offset, params (int Cycles, double Amplitude, double Phase)[] terms)
    {
        var curve = new float[length];
        var phasors = new Phasor[terms.Length];
        for (int k = 0; k < terms.Length; k++)
        {
            phasors[k] = new Phasor(terms[k].Cycles, length, terms[k].Phase);
        }
        for (int i = 0; i < length; i++)
        {
            double v = offset;
            for (int k = 0; k < terms.Length; k++)
            {
                v += terms[k].Amplitude * phasors[k].Sin;
                phasors[k].Step();
            }
            curve[i] = (float)v;
        }
        return curve;
    }
}
