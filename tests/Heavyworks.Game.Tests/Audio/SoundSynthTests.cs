/*
 * Checks the generated sound clips as raw samples, without playing them: level, loop seams, silent
 * ends, lengths and repeatability. One bank is generated for the whole class and shared by its
 * tests, which only read it. Two name lists drive the per-clip theories, and the one-shots are
 * whatever is in the full list but not in the loop list. The engine voice tests stand apart from
 * the bank and check the mapping from revs and load to pitch and volume.
 */
using Heavyworks.Engine.Audio;
using Heavyworks.Game.Audio;

namespace Heavyworks.Game.Tests.Audio;

/// <summary>
/// A class fixture is created once for all the tests of the class, so the synthesis is not repeated
/// for each clip name.
/// </summary>
public sealed class SoundBankFixture
{
    public SoundBank Bank { get; } = SoundSynth.Generate();
}

public class SoundSynthTests : IClassFixture<SoundBankFixture>
{
    private readonly SoundBank bank;

    public SoundSynthTests(SoundBankFixture fixture) => bank = fixture.Bank;

    /// <summary>
    /// A new clip must be added here, and to the loop list if it loops; otherwise the bank test
    /// fails.
    /// </summary>
    private static readonly string[] AllClipNames =
    [
        SoundSynth.EngineHumName, SoundSynth.HydraulicWhineName, SoundSynth.HornName, SoundSynth.ButtonClickName,
        SoundSynth.WinJingleName, SoundSynth.FailStingName, SoundSynth.CityAmbienceName, SoundSynth.PouringEarthName,
        SoundSynth.PouringConcreteName, SoundSynth.TyreSkidName, SoundSynth.BrakeHissName, SoundSynth.WindName,
        SoundSynth.MenuMusicName, SoundSynth.LevelMusicName,
    ];

    private static readonly string[] LoopClipNames =
    [
        SoundSynth.EngineHumName, SoundSynth.HydraulicWhineName, SoundSynth.HornName, SoundSynth.CityAmbienceName,
        SoundSynth.PouringEarthName, SoundSynth.PouringConcreteName, SoundSynth.TyreSkidName, SoundSynth.WindName,
        SoundSynth.MenuMusicName, SoundSynth.LevelMusicName,
    ];

    public static TheoryData<string> AllNames() => new(AllClipNames);

    public static TheoryData<string> LoopNames() => new(LoopClipNames);

    /// <summary>
    /// Leaves four names: the button click, the win jingle, the fail sting and the brake hiss.
    /// </summary>
    public static TheoryData<string> OneShotNames() => new(AllClipNames.Except(LoopClipNames));

    /// <summary>
    /// Single throws when a name is missing or appears twice, so a test cannot quietly check the
    /// wrong clip.
    /// </summary>
    private AudioClip Clip(string name) => bank.All.Single(c => c.Name == name);

    [Fact]
    public void The_bank_holds_each_clip_once_and_knows_which_loop()
    {
        // Both sides are sorted, so the order in the bank is free, but a missing, extra or
        // repeated name fails.
        Assert.Equal(AllClipNames.Order(), bank.All.Select(c => c.Name).Order());
        Assert.Equal(LoopClipNames.Order(), bank.Loops.Select(c => c.Name).Order());
        Assert.Same(bank.CityAmbience, Clip(SoundSynth.CityAmbienceName));
        Assert.Same(bank.EngineHum, Clip(SoundSynth.EngineHumName));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_and_never_clips(string name)
    {
        AudioClip clip = Clip(name);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
        // The peak alone would accept one spike in a silent clip; the RMS asks for sound
        // throughout. A steady sine with a peak of 0.5 has an RMS of about 0.35.
        Assert.True(Rms(clip.Samples) > 0.05, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void A_looped_clip_joins_its_start_without_a_click(string name)
    {
        float[] s = Clip(name).Samples;
        int n = s.Length;
        // The step and the bend across the seam must look like any other pair of neighbouring samples.
        double step = s[0] - s[n - 1];
        // The bend is the change between two successive steps. For an end of 0.1, 0.2 and a start
        // of 0.3, the step is 0.1 and the bend 0; a start of 0 gives a step of -0.2 and a bend of
        // -0.3.
        double bend = (s[0] - s[n - 1]) - (s[n - 1] - s[n - 2]);
        double bendAfter = (s[1] - s[0]) - (s[0] - s[n - 1]);
        double typicalStep = Rms(Differences(s, 1));
        double typicalBend = Rms(Differences(s, 2));
        // The limit scales with the clip's own movement, so noise may jump further at the seam
        // than a smooth tone. The added 1e-4 keeps the limit above zero for a nearly flat clip.
        Assert.True(Math.Abs(step) <= 4 * typicalStep + 1e-4, $"{name}: seam step {step:0.0000} against typical {typicalStep:0.0000}");
        Assert.True(Math.Abs(bend) <= 4 * typicalBend + 1e-4, $"{name}: seam bend {bend:0.0000} against typical {typicalBend:0.0000}");
        Assert.True(Math.Abs(bendAfter) <= 4 * typicalBend + 1e-4, $"{name}: bend after the seam {bendAfter:0.0000} against typical {typicalBend:0.0000}");
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void A_one_shot_starts_and_ends_in_silence(string name)
    {
        float[] s = Clip(name).Samples;
        Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends at {s[^1]}");
    }

    [Fact]
    public void Lengths_suit_their_use()
    {
        Assert.InRange(bank.CityAmbience.Length, 8f, 12f);
        Assert.InRange(bank.MenuMusic.Length, 6f, 16f);
        Assert.InRange(bank.LevelMusic.Length, 6f, 16f);
        Assert.InRange(bank.ButtonClick.Length, 0.02f, 0.1f);
        Assert.InRange(bank.WinJingle.Length, 1f, 4f);
        Assert.InRange(bank.FailSting.Length, 1f, 4f);
        // The engine hum is whole engine cycles at idle: 6 cylinders × 35 firings a second, two turns a cycle.
        float cycle = 2f * 60f / SoundSynth.EngineHumIdleRpm;
        // A part cycle left at the end would break the firing rhythm at each repeat. At 700 rpm,
        // for instance, a cycle lasts 120 / 700 = 0.171 seconds.
        float cycles = bank.EngineHum.Length / cycle;
        Assert.Equal(MathF.Round(cycles), cycles, 3);
    }

    [Fact]
    public void The_same_seed_makes_the_same_sounds_and_another_seed_other_noise()
    {
        SoundBank again = SoundSynth.Generate();
        foreach (AudioClip clip in bank.All)
        {
            // Samples are compared exactly, with no tolerance, so the generator may draw on
            // nothing but its seed.
            Assert.Equal(clip.Samples, again.All.Single(c => c.Name == clip.Name).Samples);
        }
        SoundBank other = SoundSynth.Generate(SoundSynth.DefaultSeed + 1);
        Assert.NotEqual(bank.CityAmbience.Samples, other.CityAmbience.Samples);
        Assert.NotEqual(bank.EngineHum.Samples, other.EngineHum.Samples);
    }

    /// <summary>
    /// Pitch is rpm / 700, held between 0.6 and 2300 / 700, about 3.29. With no load the volume
    /// starts at 0.4 and gains up to 0.15 between 700 and 2300 rpm, so 1400 rpm gives about 0.466.
    /// Loads outside 0 to 1 give the same volume as the nearer end.
    /// </summary>
    [Theory]
    [InlineData(700f, 0f, 1f, 0.4f)]
    [InlineData(1400f, 0f, 2f, 0.4f + 0.15f * 700f / 1600f)]
    [InlineData(2300f, 1f, 2300f / 700f, 1f)]
    [InlineData(9000f, 2f, 2300f / 700f, 1f)]      // beyond the top: held at the top
    [InlineData(0f, -1f, 0.6f, 0.4f)]              // stalled: the pitch stops falling
    public void The_engine_voice_follows_revs_by_pitch_and_load_by_volume(float rpm, float load, float pitch, float volume)
    {
        var voice = SoundSynth.EngineVoice(rpm, load);
        Assert.Equal(pitch, voice.Pitch, 3);
        Assert.Equal(volume, voice.Volume, 3);
    }

    [Fact]
    public void More_load_is_louder_at_every_speed()
    {
        // The last pass compares 2200 with 2300 rpm, where the pitch reaches its ceiling. One pass
        // more would compare two equal pitches and fail the strict check.
        for (float rpm = 600f; rpm < 2300f; rpm += 100f)
        {
            Assert.True(SoundSynth.EngineVoice(rpm, 0.8f).Volume > SoundSynth.EngineVoice(rpm, 0.2f).Volume);
            Assert.True(SoundSynth.EngineVoice(rpm + 100f, 0.5f).Pitch > SoundSynth.EngineVoice(rpm, 0.5f).Pitch);
        }
    }

    private static double Rms(IEnumerable<float> values)
    {
        double sum = 0;
        int count = 0;
        foreach (float v in values)
        {
            sum += v * (double)v;
            count++;
        }
        // The floor of 1 makes an empty sequence give 0 instead of dividing zero by zero.
        return Math.Sqrt(sum / Math.Max(1, count));
    }

    /// <summary>
    /// Each round replaces the samples by the gaps between neighbours and shortens the array by
    /// one: 1, 3, 6 becomes 2, 3 and then 1. The input must hold at least as many samples as the
    /// order, and it is not modified.
    /// </summary>
    private static float[] Differences(float[] s, int order)
    {
        float[] d = s;
        for (int k = 0; k < order; k++)
        {
            var next = new float[d.Length - 1];
            for (int i = 0; i < next.Length; i++)
            {
                next[i] = d[i + 1] - d[i];
            }
            d = next;
        }
        return d;
    }
}
