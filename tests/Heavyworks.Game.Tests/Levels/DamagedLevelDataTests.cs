/*
 * Edits the shipped JSON in memory, parses it again and checks what is refused, what survives and
 * which warnings name the damage. The parsing tests share one path: load a file as a tree, damage
 * some nodes, turn it back into text, parse that and read the fixture's log. The last two tests go
 * on into the headless game, where a level or scene that cannot be built must give an error panel
 * with a way back to the menu.
 */
using System.Text.Json.Nodes;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>The shipped level and text files with a null or a wrong value put in: the damage stays in its level.</summary>
public sealed class DamagedLevelDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so every case
    /// has its own fixture, made before the test body and disposed after it.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Reads the file from disk on each call, so a test may damage its tree without affecting
    /// another.
    /// </summary>
    private static JsonObject Shipped(string file) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", file)))!.AsObject();

    /// <summary>
    /// Finds the entry by its "level" value, not its position. The search throws if it meets a null
    /// entry or a null number before the match.
    /// </summary>
    private static JsonNode Level(JsonObject file, int level) => file["levels"]!.AsArray().First(l => (int)l!["level"]! == level)!;

    /// <summary>
    /// Filtered anew on each read, so read it after the parse under test.
    /// </summary>
    private List<string> Warnings => [.. game.LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message)];

    /// <summary>
    /// Each row is a level, the dotted path to null and the text its warning must contain; a
    /// numeric part of the path is an array index.
    /// </summary>
    public static TheoryData<int, string, string> Damage() => new()
    {
        { 3, "objects", "\"objects\" is null" },
        { 5, "start", "\"start\" is null" },
        { 7, "machine", "\"machine\" is null" },
        { 2, "objects.0", "\"objects[0]\" is null" },
        { 2, "objects.0.at", "\"objects[0].at\" is null" },
        { 2, "parked.Truck", "\"parked.Truck\" is null" },
        { 2, "truckLoad.1", "\"truckLoad[1]\" is null" },
        { 2, "start.offset.1", "start.offset[1]" },
        { 9, "target", "target" },
    };

    /// <summary>Puts a null at the dotted path inside the level's entry.</summary>
    private static void PutNull(JsonNode entry, string path)
    {
        var parts = path.Split('.');
        var node = entry;
        // Stops one step short, because a null can only be set through its parent: "objects.0.at"
        // walks to objects[0], then sets "at" there.
        foreach (var part in parts[..^1])
        {
            node = int.TryParse(part, out int i) ? node[i]! : node[part]!;
        }
        if (int.TryParse(parts[^1], out int at))
        {
            node[at] = null;
        }
        else
        {
            // Assigning null keeps the key with a null value; it does not remove the property.
            node[parts[^1]] = null;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_null_in_a_level_refuses_that_level_only_and_names_level_and_field(int level, string path, string named)
    {
        var file = Shipped(LevelTable.FileName);
        PutNull(Level(file, level), path);

        var table = LevelTable.Parse(file.ToJsonString());

        // The refused level keeps its place in the table, so all 20 numbers remain.
        Assert.Equal(Enumerable.Range(1, 20), table.levels.Select(l => l.level));
        Assert.Equal([level], table.levels.Where(l => l.Refused is not null).Select(l => l.level));
        // Also fails on a second warning: one null must not set off follow-on complaints.
        var warning = Assert.Single(Warnings);
        Assert.Contains($"level {level} refused", warning, StringComparison.Ordinal);
        Assert.Contains(named, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_null_entry_of_the_level_list_and_a_null_cargo_set_are_refused_with_warnings()
    {
        var file = Shipped(LevelTable.FileName);
        var levels = file["levels"]!.AsArray();
        // Level 6 goes first: with the entries in level order, looking it up after entry 4 became
        // null would throw on that entry.
        Level(file, 6)["level"] = null;
        levels[levels.IndexOf(Level(file, 4))] = null;
        file["cargo"]!["roof"] = null;
        file["cargo"]!["panels"]!["pieces"]![0] = null;
        file["platform"] = null;

        var table = LevelTable.Parse(file.ToJsonString());

        Assert.Equal(Enumerable.Range(1, 20), table.levels.Select(l => l.level));
        // Neither entry holds its number any more, so 4 and 6 have to be worked out from the rest
        // of the list.
        Assert.Equal([4, 6], table.levels.Where(l => l.Refused is not null).Select(l => l.level));
        // Unlike levels, refused cargo sets leave the table, and one null piece costs the whole
        // "panels" set.
        Assert.Equal(["garbage", "piles"], table.cargo.Keys.Order());
        Assert.NotNull(table.platform);
        Assert.Contains(Warnings, w => w.Contains("level 4 refused", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("entry 6 of \"levels\" refused: level cannot be read", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("cargo set \"roof\" refused", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("cargo set \"panels\" refused: \"pieces[0]\" is null", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("\"platform\" is null", StringComparison.Ordinal));
    }

    [Fact]
    public void A_null_text_or_slide_is_refused_and_the_other_texts_stay()
    {
        var file = Shipped(LevelTexts.FileName);
        var missions = file["missions"]!.AsArray();
        // Mission indexes start at 0 while warnings count levels from 1, so missions[1] is level
        // 2.
        string second = (string)missions[1]![0]!;
        missions[2] = null;
        missions[1]!.AsArray().Add(null);
        file["tutorials"]![0] = 12;

        var texts = LevelTexts.Parse(file.ToJsonString());

        Assert.Equal(20, texts.missions.Count);
        Assert.Empty(texts.missions[2]);
        Assert.Equal(second, texts.missions[1][0]);
        // Only the null slide is dropped from level 2; its first slide stays.
        Assert.All(texts.missions[1], Assert.NotNull);
        Assert.Empty(texts.tutorials[0]);
        Assert.NotEmpty(texts.tutorials[1]);
        Assert.Contains(Warnings, w => w.Contains("the mission text of level 3 refused", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("the mission text of level 2 refused: a slide is null", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("tutorial text 0 refused", StringComparison.Ordinal));
    }

    private void PlayLevel(int level, LevelFile table)
    {
        GameScenes.Register();
        // Replaces the builder just registered, so each load of the game scene uses the given
        // table. It must be in place before the host starts.
        Scenes.Override(GameManager.GameScene, scene => LevelScene.Build(scene, table, LevelTexts.Current));
        var store = KeyValueStore.Default;
        store.SetInt(DataManager.FirstRunKey, 99);
        store.SetInt(DataManager.CurrentLevelKey, level);
        store.SetInt(DataManager.MaxLevelKey, 20);
        game.Host.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
        game.Host.Start(GameManager.GameScene);
        game.Host.Step(3);
    }

    [Fact]
    public void A_refused_level_shows_an_error_panel_that_leads_back_to_the_menu_and_the_next_level_still_plays()
    {
        var file = Shipped(LevelTable.FileName);
        Level(file, 3)["objects"] = null;
        var table = LevelTable.Parse(file.ToJsonString());

        PlayLevel(3, table);
        var panel = game.Host.Scene.FindComponent<SceneErrorPanel>();
        Assert.NotNull(panel);
        Assert.Contains("Level 3 cannot be played: \"objects\" is null", panel.reasonText!.Text, StringComparison.Ordinal);
        panel.menuButton!.Click();
        game.Host.Step(2);
        Assert.Equal(GameManager.MenuScene, game.Host.Scene.Name);

        // The stored level is changed before the load, and the same damaged table is used again,
        // showing that level 3's fault does not reach level 4.
        KeyValueStore.Default.SetInt(DataManager.CurrentLevelKey, 4);
        Scenes.Load(GameManager.GameScene);
        game.Host.Step(3);
        Assert.Null(game.Host.Scene.FindComponent<SceneErrorPanel>());
        Assert.True(Managers.Missions.IsSetUp);
        Assert.Equal(4, Managers.Missions.currentMission);
    }

    [Fact]
    public void A_scene_whose_building_throws_shows_the_error_panel_and_Esc_goes_to_the_menu()
    {
        // Needed for the menu scene that Esc leads to; "Broken" is added beside the game's own
        // scenes.
        GameScenes.Register();
        Scenes.Register("Broken", _ => throw new InvalidOperationException("the town has no streets"));
        game.Host.Start("Broken");
        game.Host.Step();

        var panel = game.Host.Scene.FindComponent<SceneErrorPanel>();
        Assert.NotNull(panel);
        // The panel shows the exception's message unchanged, with nothing added.
        Assert.Equal("the town has no streets", panel.reasonText!.Text);
        game.Host.Input.Tap(Key.Escape);
        game.Host.Step(3);
        Assert.Equal(GameManager.MenuScene, game.Host.Scene.Name);
    }
}
