using Heavyworks.Game.Audio;

namespace Heavyworks.Game.Content;

/// <summary>The game's sound clips, synthesised once per run on first use and shared by every scene.</summary>
public static class GameSounds
{
    private static SoundBank? bank;

    public static SoundBank Bank => bank ??= SoundSynth.Generate();
}
