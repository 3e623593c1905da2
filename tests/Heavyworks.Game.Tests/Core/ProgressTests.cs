/*
 * Checks how the player's progress is loaded, repaired, changed and saved, and how missions and
 * texts use it. The first tests drive a DataManager directly on p.json in the fixture's data
 * folder and reopen that file to see what was really saved. The later ones fill
 * KeyValueStore.Default, start a scene with the manager components and act through the static
 * Managers. There the store has to be filled before the scene starts, because the managers take
 * their level from it.
 */
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Core;

public sealed class ProgressTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly KeyValueStore store;

    /// <summary>
    /// Field initializers run before this body, so the fixture's data folder is already known. The
    /// store serves mainly to give the tests a file path.
    /// </summary>
    public ProgressTests() => store = KeyValueStore.Open(Path.Combine(game.DataFolder, "p.json"));

    public void Dispose() => game.Dispose();

    /// <summary>A progress store as the next scene makes it: on the file, or on the same store instance.</summary>
    private DataManager Fresh(KeyValueStore? same = null) => new() { Store = same ?? KeyValueStore.Open(store.FilePath) };

    [Fact]
    public void A_fresh_installation_saves_the_defaults_and_a_second_start_loads_them_without_writing()
    {
        Fresh().Initialize();
        var onDisk = KeyValueStore.Open(store.FilePath);
        Assert.Equal(1, onDisk.GetInt("FirstRun"));
        Assert.Equal(1, onDisk.GetInt("CurrentLevel"));
        Assert.Equal(1, onDisk.GetInt("MaxLevel"));
        Assert.Equal("Arrow", onDisk.GetString("SteeringType"));

        var stamp = File.GetLastWriteTimeUtc(store.FilePath);
        // Moves the file's time back five minutes, so a write by the second start would show even
        // if both starts fell within one tick of the file clock.
        File.SetLastWriteTimeUtc(store.FilePath, stamp.AddMinutes(-5));
        var second = Fresh();
        second.Initialize();
        Assert.Equal(stamp.AddMinutes(-5), File.GetLastWriteTimeUtc(store.FilePath));
        Assert.Equal("Arrow", second.steeringType);
    }

    /// <summary>
    /// A record that lacks a key or holds one it cannot read keeps every key that reads well; only the missing or bad
    /// ones take their defaults, the log names them, and the repaired record is saved.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"CurrentLevel\":7,\"MaxLevel\":9},\"strings\":{\"SteeringType\":\"Wheel\"}}", 1, 7, 9, "Wheel", "FirstRun")]
    [InlineData("{\"ints\":{\"FirstRun\":3,\"CurrentLevel\":7,\"MaxLevel\":\"abc\"},\"strings\":{\"SteeringType\":\"Wheel\"}}", 3, 7, 1, "Wheel", "MaxLevel")]
    [InlineData("{\"ints\":{\"FirstRun\":3,\"CurrentLevel\":2}}", 3, 2, 1, "Arrow", "MaxLevel|SteeringType")]
    [InlineData("{\"ints\":{\"FirstRun\":3,\"CurrentLevel\":2,\"MaxLevel\":4,\"SteeringType\":5}}", 3, 2, 4, "Arrow", "SteeringType")]
    [InlineData("{\"ints\":{\"FirstRun\":3,\"CurrentLevel\":2,\"MaxLevel\":0},\"strings\":{\"SteeringType\":\"Wheel\"}}", 3, 2, 1, "Wheel", "MaxLevel")]
    [InlineData("{\"ints\":{\"FirstRun\":2,\"MaxLevel\":5},\"strings\":{\"CurrentLevel\":\"x\",\"SteeringType\":\"Wheel\"}}", 2, 1, 5, "Wheel", "CurrentLevel")]
    public void A_record_with_a_missing_or_unreadable_key_keeps_the_others(string file, int firstRun, int current, int max, string steering, string replaced)
    {
        // Values count as bad in several ways: "abc" for MaxLevel is no number, a SteeringType of
        // 5 sits among the ints, and a MaxLevel of 0 reads well but is still replaced by 1. The
        // file is written before Fresh opens it, so the new store sees this text.
        File.WriteAllText(store.FilePath, file);
        var data = Fresh();
        data.Initialize();
        Assert.Equal((firstRun, current, max, steering), (data.firstRun, data.currentLevel, data.maxLevel, data.steeringType));
        // One warning must cover all replaced keys, even when two are missing, as with
        // "MaxLevel|SteeringType".
        var line = Assert.Single(game.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Saved progress", StringComparison.Ordinal));
        foreach (var key in new[] { "FirstRun", "CurrentLevel", "MaxLevel", "SteeringType" })
        {
            // Checks both directions: a replaced key must be named, and a key that was kept must
            // not be.
            Assert.Equal(replaced.Split('|').Contains(key), line.Message.Contains($"\"{key}\"", StringComparison.Ordinal));
        }
        // Opens the file again, so this passes only if the repaired record was written and not
        // just held in memory.
        var reread = Fresh();
        reread.Initialize();
        Assert.Equal((firstRun, current, max, steering), (reread.firstRun, reread.currentLevel, reread.maxLevel, reread.steeringType));
    }

    [Fact]
    public void Clear_then_start_recreates_the_defaults()
    {
        var data = Fresh();
        data.Initialize();
        data.IncreaseFirstRun();
        data.Clear();
        Assert.Equal(2, data.firstRun); // fields stay, nothing saved
        // Uses the same store instance, so the new start sees the cleared state directly. With
        // firstRun back at 1 rather than 2, the old values are really gone.
        var next = Fresh(data.Store);
        next.Initialize();
        Assert.Equal((1, 1, 1, "Arrow"), (next.firstRun, next.currentLevel, next.maxLevel, next.steeringType));
    }

    [Fact]
    public void Each_change_operation_saves_at_once()
    {
        var data = Fresh();
        data.Initialize();
        data.SetSteeringType("Wheel");
        data.IncreaseMaxLevel();
        data.IncreaseFirstRun();
        data.IncreaseCurrentLevel();
        // No flush is called here, so the values must have reached the file through the change
        // methods alone. The three numbers each went from 1 to 2.
        var reread = Fresh();
        reread.Initialize();
        Assert.Equal((2, 2, 2, "Wheel"), (reread.firstRun, reread.currentLevel, reread.maxLevel, reread.steeringType));
        data.ResetCurrentLevel();
        reread = Fresh();
        reread.Initialize();
        Assert.Equal(1, reread.currentLevel);
    }

    [Fact]
    public void A_damaged_save_file_is_moved_aside_and_the_game_starts_from_defaults()
    {
        // The JSON breaks off in the middle of an object, as after an interrupted write, so
        // nothing in it can be parsed.
        File.WriteAllText(store.FilePath, "{\"ints\": {\"FirstRun\": 4, ");
        var data = Fresh();
        data.Initialize();
        Assert.Equal((1, 1, 1, "Arrow"), (data.firstRun, data.currentLevel, data.maxLevel, data.steeringType));
        // The unreadable file is kept under a new name, and just once, so its content is not
        // overwritten by the defaults.
        Assert.Single(Directory.GetFiles(game.DataFolder, "p.json.damaged-*"));
        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    // Winning level 3 with four unlocked moves on; when level 3 is the highest, the game wraps to 1.
    [InlineData(3, 4, 4)]
    [InlineData(3, 3, 1)]
    [InlineData(1, 5, 2)]
    [InlineData(20, 20, 1)]
    public void Moving_to_the_next_level_compares_the_played_level_with_the_saved_highest(int level, int max, int expected)
    {
        var s = KeyValueStore.Default;
        s.SetInt("FirstRun", 1);
        s.SetInt("CurrentLevel", level);
        s.SetInt("MaxLevel", max);
        s.SetString("SteeringType", "Arrow");
        s.Flush();
        StartGameScene();
        Managers.Missions.MoveNextLevel();
        // Read from a newly opened store, so the new level must be on disk. Level 1 of 5 gives 2,
        // while 20 of 20 wraps to 1.
        Assert.Equal(expected, KeyValueStore.Open(s.FilePath).GetInt("CurrentLevel"));
    }

    [Fact]
    public void Next_level_saves_before_the_scene_reloads_so_the_new_scene_plays_it()
    {
        // Gives the "Game" scene a builder of its own, so the first start and the later reload
        // both create a new set of managers.
        Engine.Scenes.Override("Game", scene => AddManagerObject(scene));
        var s = KeyValueStore.Default;
        s.SetInt("FirstRun", 1);
        s.SetInt("CurrentLevel", 1);
        s.SetInt("MaxLevel", 2);
        s.Flush();
        game.Host.Start("Game");
        // The level changes at once, but the reload waits for the next step. If the save came
        // after the reload, the new scene would load level 1 and currentMission would not be 2.
        Managers.Game.MoveNextLevel();
        Assert.Equal(2, Managers.Data.currentLevel);
        game.Host.Step();
        Assert.Equal(2, Managers.Missions.currentMission);
    }

    [Fact]
    public void Text_manager_hands_out_the_current_mission_text_and_tutorials_inside_the_table()
    {
        StartGameScene(texts =>
        {
            texts.missionText = [new TextList("one"), new TextList("two")];
            texts.tutorialText = [new TextList("t0"), new TextList("t1")];
        });
        // Nothing is stored beforehand, so the level is the default 1. Levels count from 1 and the
        // table from 0, so level 1 gets the first text.
        Assert.Equal(["one"], Managers.Text.GetMissionText().textPart);
        Assert.Equal(["t0"], Managers.Text.GetTutorialText(0)!.textPart);
        // Tutorial indexes count from 0. With two entries, -1 and 2 are the nearest values outside
        // the table, and both give null instead of an exception.
        Assert.Null(Managers.Text.GetTutorialText(-1));
        Assert.Null(Managers.Text.GetTutorialText(2));
    }

    [Fact]
    public void A_level_without_a_mission_text_gets_an_empty_one_and_a_warning()
    {
        var s = KeyValueStore.Default;
        s.SetInt("FirstRun", 1);
        s.SetInt("CurrentLevel", 5);
        s.SetInt("MaxLevel", 5);
        s.Flush();
        // Level 5 would need a fifth entry and the table has one. The caller still gets a text
        // object with no parts, so it need not check for null.
        StartGameScene(texts => texts.missionText = [new TextList("one")]);
        Assert.Empty(Managers.Text.GetMissionText().textPart);
        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message == "There is no mission text for level 5.");
    }

    private void StartGameScene(Action<TextManager>? configure = null) =>
        game.Host.Start(scene =>
        {
            var texts = AddManagerObject(scene).GetComponent<TextManager>()!;
            // Runs while the scene is still being built, so the texts are in place before a test
            // asks for them.
            configure?.Invoke(texts);
        });

    private static Engine.SceneObject AddManagerObject(Engine.Scene scene)
    {
        var obj = scene.CreateObject("Managers");
        GameFixture.AddManagers(obj);
        // Added after the other managers, so their components are already on the object when this
        // one joins it.
        obj.AddComponent<Managers>();
        return obj;
    }
}
