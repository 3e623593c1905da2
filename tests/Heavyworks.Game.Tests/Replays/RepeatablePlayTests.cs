/*
 * Plays the game scene with scripted keys and compares a hash of the final scene between runs.
 * Play places the seed and an optional replay in PlaySession's static slots, builds the rig that
 * opens the level, holds the keys KeysAt gives for each frame, and returns the hash with the
 * recording. The recordings go through ToBytes and Read before playback, so the byte format is
 * tested along with the simulation. The slots must be filled before a rig is built and are cleared
 * in finally, so that one run's values do not leak into the next.
 */
using Heavyworks.Engine.Input;
using Heavyworks.Game.Replays;
using Heavyworks.Game.Tests.Levels;

namespace Heavyworks.Game.Tests.Replays;

/// <summary>
/// The game scene with the town's traffic, played twice from the same seed with the same keys, ends in the same
/// state; and the recording of the first run, played back, ends there too.
/// </summary>
public sealed class RepeatablePlayTests
{
    /// <summary>Frames of 1/60 s in 3,000 physics steps of 1/50 s.</summary>
    private const int Frames = 3600;

    private const int Seed = 424242;

    /// <summary>Keys by frame: the slides read with Enter, then driving or working with a changing mix of keys.</summary>
    private static Key[] KeysAt(int frame) => frame switch
    {
        < 300 => frame % 30 == 0 ? [Key.Enter] : [],
        < 1500 => frame % 400 < 200 ? [Key.W, Key.A] : [Key.W, Key.D],
        < 1600 => [Key.Tab],
        < 2600 => frame % 300 < 150 ? [Key.Q, Key.I] : [Key.E, Key.K],
        _ => frame % 500 < 250 ? [Key.S] : [Key.W],
    };

    /// <summary>
    /// Runs one level to exactly the given frame count and returns the scene's hash. Without a
    /// replay it returns the session's new recording; with one it hands the same replay back.
    /// </summary>
    private static (ulong Hash, Replay Recording) Play(int level, Replay? replay, int seed = Seed, int frames = Frames)
    {
        PlaySession.NextSeed = seed;
        PlaySession.NextReplay = replay;
        try
        {
            using var rig = new GameSceneRig(level);
            var held = new HashSet<Key>();
            // Counting starts at the session's own frame number, because building the rig may
            // already have played frames; key choice and recording thus stay in step.
            for (int frame = PlaySession.Current!.Frames; frame < frames; frame++)
            {
                var keys = KeysAt(frame);
                // Keys no longer wanted are let go before new ones are held. At frame 600 the mix
                // turns from W and A to W and D: A is released while W stays down. ToArray takes a
                // copy because the loop removes from the set it filters.
                foreach (var k in held.Where(k => Array.IndexOf(keys, k) < 0).ToArray())
                {
                    rig.Host.Input.Release(k);
                    held.Remove(k);
                }
                foreach (var k in keys)
                {
                    rig.Host.Input.Hold(k);
                    held.Add(k);
                }
                rig.Host.Step();
            }
            var session = PlaySession.Current!;
            Assert.Equal(frames, session.Frames);
            ulong hash = PlaySession.HashOf(rig.Host.Scene);
            return (hash, replay ?? session.ToReplay());
        }
        finally
        {
            PlaySession.NextSeed = null;
            PlaySession.NextReplay = null;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_same_seed_and_keys_give_the_same_state_after_3000_steps_and_the_recording_plays_back_to_it(int level)
    {
        var (first, recording) = Play(level, null);
        var (second, _) = Play(level, null);
        Assert.True(first == second, $"level {level}: two runs from seed {Seed} ended in {first:x16} and {second:x16}");
        Assert.Equal(first, recording.FinalHash);

        var replayed = Play(level, Replay.Read(recording.ToBytes()));
        Assert.True(first == replayed.Hash, $"level {level}: the replay ended in {replayed.Hash:x16}, the play in {first:x16}");
    }

    [Fact]
    public void Another_seed_sends_the_traffic_elsewhere_and_the_hash_shows_it()
    {
        var (first, _) = Play(1, null);
        var (other, _) = Play(1, null, Seed + 1);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_level_opened_from_the_menu_a_while_after_the_start_replays_in_a_fresh_run()
    {
        // Declared outside the rig's scope, so that the recording can be replayed after the first
        // rig is disposed.
        Replay recording;
        ulong hash;
        if (!Engine.Scenes.IsRegistered(Game.Core.GameManager.MenuScene))
        {
            Game.Content.GameScenes.Register();
        }
        PlaySession.NextSeed = Seed;
        try
        {
            using (var rig = new GameSceneRig(2))
            {
                // Back to the menu for a while (the clocks and the advertisements go on), then the level again.
                Engine.Scenes.Load(Game.Core.GameManager.MenuScene);
                rig.Host.StepSeconds(7f);
                Engine.Scenes.Load(Game.Core.GameManager.GameScene);
                rig.Host.Step();
                // Seven seconds in the menu have moved the scaled clock on, so this level starts
                // at a clock a fresh run would not have.
                Assert.True(rig.Host.Time.Clocks.Scaled > 7.0);
                for (int frame = 1; frame < 1800; frame++)
                {
                    rig.Host.Input.ReleaseAll();
                    foreach (var k in KeysAt(frame))
                    {
                        rig.Host.Input.Hold(k);
                    }
                    rig.Step();
                }
                recording = PlaySession.Current!.ToReplay();
                hash = recording.FinalHash;
            }
        }
        finally
        {
            PlaySession.NextSeed = null;
        }
        Assert.True(recording.StartScaledClock > 7.0);
        // The frame count comes from the recording, since Play asserts that the session ends on
        // exactly that frame.
        var (replayed, _) = Play(recording.Level, Replay.Read(recording.ToBytes()), frames: recording.Frames);
        Assert.True(hash == replayed, $"the replay ended in {replayed:x16}, the play in {hash:x16}");
    }
}
