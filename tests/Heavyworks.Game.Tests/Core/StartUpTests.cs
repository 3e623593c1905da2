/*
 * Checks how Managers starts the game's managers when a scene loads: their order, the time scale
 * they leave, the stop when one is absent, and TimeManager on its own. Each test builds its scene
 * in the callback given to Host.Start and then reads the result from static Managers properties,
 * the log or the key-value store. That state is static, so GameFixture resets it for each test and
 * gives the test its own data folder.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Core;

public sealed class StartUpTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private sealed class FirstFrameProbe : Component
    {
        /// <summary>
        /// Stays -1 until the first frame runs, so a probe that was never called cannot pass the
        /// check for level 1.
        /// </summary>
        public int LevelSeenAtFirstFrame { get; private set; } = -1;

        protected override void OnFirstFrame() => LevelSeenAtFirstFrame = Managers.Missions.currentMission;
    }

    [Fact]
    public void Managers_start_in_the_fixed_order_whatever_the_attach_order_and_before_any_first_frame()
    {
        FirstFrameProbe? probe = null;
        Managers? registry = null;
        game.Host.Time.Scale = 0f; // a level that ended with its win panel left the game paused
        game.Host.Start(scene =>
        {
            // Attached ahead of the managers, so its first frame would come too early if attach
            // order decided.
            probe = scene.CreateObject("Probe").AddComponent<FirstFrameProbe>();
            var obj = scene.CreateObject("Managers");
            // With no types given, AddManagers attaches them in exactly the reverse of the order
            // expected below.
            GameFixture.AddManagers(obj);
            registry = obj.AddComponent<Managers>();
        });
        Assert.Equal(
            [typeof(TimeManager), typeof(DataManager), typeof(GameManager), typeof(PlayerManager), typeof(MissionManager), typeof(CargoManager), typeof(BotController), typeof(TextManager), typeof(AudioManager)],
            registry!.StartUpSequence.Select(m => m.GetType()));
        Assert.Equal(1f, game.Host.Time.Scale);
        Assert.Same(registry.Owner.GetComponent<DataManager>(), Managers.Data);
        Assert.Same(registry.Owner.GetComponent<TextManager>(), Managers.Text);
        game.Host.Step();
        Assert.Equal(1, probe!.LevelSeenAtFirstFrame);
    }

    [Fact]
    public void A_missing_manager_stops_the_start_up_with_an_error_line()
    {
        game.Host.Start(scene =>
        {
            var obj = scene.CreateObject("Managers");
            // PlayerManager comes fourth in the start order, so it is the one the error names,
            // though five later managers are absent too.
            GameFixture.AddManagers(obj, typeof(TimeManager), typeof(DataManager), typeof(GameManager));
            obj.AddComponent<Managers>();
        });
        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == "Managers: PlayerManager is missing on 'Managers'; the game scene cannot start.");
        // DataManager is attached here, yet the halted start-up leaves no first-run value in the
        // store.
        Assert.False(KeyValueStore.Default.HasKey(DataManager.FirstRunKey));
    }

    [Fact]
    public void Time_manager_pauses_and_plays_by_the_time_scale()
    {
        TimeManager tm = null!;
        game.Host.Start(scene => tm = scene.CreateObject("Time").AddComponent<TimeManager>());
        tm.Pause();
        Assert.Equal(0f, game.Host.Time.Scale);
        tm.Play();
        Assert.Equal(1f, game.Host.Time.Scale);
    }
}
