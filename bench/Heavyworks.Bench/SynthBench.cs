using System.Diagnostics;
using System.Globalization;
using Heavyworks.Engine.Audio;
using Heavyworks.Game.Audio;

namespace Heavyworks.Bench;

/// <summary>
/// `synth`: time to make every clip of the game at start. `synth --wav DIR` also writes each clip as a WAV file
/// to listen to or to measure with other tools.
/// </summary>
public static class SynthBench
{
    public static void Run(string[] args)
    {
        var cold = Stopwatch.StartNew();
        SoundSynth.Generate();   // the first call, as at the game's start: includes compiling the code
        double firstMs = cold.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        SoundBank bank = SoundSynth.Generate();
        for (int run = 0; run < 9; run++)
        {
            var watch = Stopwatch.StartNew();
            bank = SoundSynth.Generate();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        var serial = Stopwatch.StartNew();
        SoundSynth.CityAmbience();
        SoundSynth.MenuMusic();
        SoundSynth.LevelMusic();
        SoundSynth.Wind();
        SoundSynth.PouringConcrete();
        SoundSynth.PouringEarth();
        SoundSynth.EngineHum();
        SoundSynth.HydraulicWhine();
        SoundSynth.Horn();
        SoundSynth.TyreSkid();
        SoundSynth.WinJingle();
        SoundSynth.FailSting();
        SoundSynth.BrakeHiss();
        SoundSynth.ButtonClick();
        double serialMs = serial.Elapsed.TotalMilliseconds;
        times.Sort();
        Print("synth.ms.first", firstMs);
        Print("synth.ms.median", times[times.Count / 2]);
        Print("synth.ms.single_thread", serialMs);
        Print("synth.clips", bank.All.Count);
        Print("synth.seconds_of_sound", bank.All.Sum(c => c.Length));

        int wav = Array.IndexOf(args, "--wav");
        if (wav >= 0 && wav + 1 < args.Length)
        {
            Directory.CreateDirectory(args[wav + 1]);
            foreach (AudioClip clip in bank.All)
            {
                WavWriter.Write(Path.Combine(args[wav + 1], clip.Name + ".wav"), clip);
            }
        }
    }

    private static void Print(string key, double value)
        => Console.WriteLine(key + ": " + value.ToString("0.###", CultureInfo.InvariantCulture));
}

/// <summary>Writes a clip as a 16-bit mono PCM WAV file.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);
        int dataBytes = clip.Samples.Length * 2;
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);              // PCM
        writer.Write((short)1);              // mono
        writer.Write(clip.SampleRate);
        writer.Write(clip.SampleRate * 2);   // bytes per second
        writer.Write((short)2);              // block align
        writer.Write((short)16);             // bits per sample
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (float s in clip.Samples)
        {
            writer.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
    }
}
