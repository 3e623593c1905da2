/*
 * Checks how UserSettings loads, repairs, saves and resets the player's settings, including key
 * bindings and graphics choices. Most tests write a settings file or change a loaded object, load
 * from the fixture's temporary folder, and compare the values and the logged warnings. Loading a
 * second time stands for the next program start. The data folder override and the log are
 * process-wide, so the fixture resets them around each test and the class runs in the ProcessState
 * collection.
 */
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed class UserSettingsTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a new table on each call, so a rebind made through one loaded object cannot show up
    /// in the next. The key pair is given as D, A but its text reads "Keys A D": the second key
    /// comes first in BindingsText.
    /// </summary>
    private static InputBindings Defaults() => new(
        new BindingSet("UI", alwaysActive: true).Action("Pause", new KeyBinding(Key.Escape), new GamepadButtonBinding(GamepadButton.Start)),
        new BindingSet("Drive")
            .Axis("Steer", new KeyBinding(Key.D, Key.A), new GamepadAxisBinding(GamepadAxis.LeftX))
            .Action("Handbrake", new KeyBinding(Key.Space)));

    private string SettingsFile => fx.PathOf(UserSettings.DefaultFileName);

    private UserSettings LoadFromFolder()
    {
        // The override has to be set before Load, which is given no path here and so takes its
        // folder from DataPaths. The fixture clears it again on Dispose.
        DataPaths.Override = fx.Folder;
        return UserSettings.Load(Defaults());
    }

    [Fact]
    public void A_first_start_has_the_defaults_and_writes_no_warning()
    {
        var s = LoadFromFolder();

        Assert.Equal(SettingsFile, s.FilePath);
        Assert.Equal((1280, 720, false), (s.WindowWidth, s.WindowHeight, s.Fullscreen));
        Assert.Equal((1f, 1f, 1f), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.Equal("", s.SteeringType);
        Assert.Equal("Keys A D, Axis LeftX", s.Bindings.Find("Drive", "Steer")!.BindingsText);
        Assert.Empty(fx.Lines(LogLevel.Warning));
        // Loading alone creates no file; it appears with the first Save.
        Assert.False(File.Exists(SettingsFile));
    }

    [Fact]
    public void Everything_saved_reads_back_and_apart_from_the_progress()
    {
        var s = LoadFromFolder();
        s.WindowWidth = 1600;
        s.WindowHeight = 900;
        s.Fullscreen = true;
        s.MasterVolume = 0.8f;
        s.MusicVolume = 0.25f;
        s.EffectsVolume = 0f;
        s.SteeringType = "Wheel";
        s.Bindings.FindSet("Drive")!.Rebind("Steer", [new KeyBinding(Key.L, Key.J), new GamepadAxisBinding(GamepadAxis.RightX, 0.1f, invert: true)]);
        // An empty list means the control is deliberately unbound, and that must survive the round
        // trip instead of turning back into Space. An empty string in the file is treated
        // differently: the test of broken entries shows it falling back to the default with a
        // warning.
        s.Bindings.FindSet("Drive")!.Rebind("Handbrake", []);
        Assert.True(s.Save());

        var back = LoadFromFolder();

        Assert.Equal((1600, 900, true), (back.WindowWidth, back.WindowHeight, back.Fullscreen));
        Assert.Equal((0.8f, 0.25f, 0f), (back.MasterVolume, back.MusicVolume, back.EffectsVolume));
        Assert.Equal("Wheel", back.SteeringType);
        Assert.Equal("Keys J L, Axis RightX dead 0.1 invert", back.Bindings.Find("Drive", "Steer")!.BindingsText);
        Assert.Empty(back.Bindings.Find("Drive", "Handbrake")!.Bindings);
        Assert.Equal("Key Escape, Button Start", back.Bindings.Find("UI", "Pause")!.BindingsText);
        // Saving settings must not create the key-value store's own file in the same folder.
        Assert.False(File.Exists(fx.PathOf(KeyValueStore.DefaultFileName)));
        // Readable by a person: one line per control.
        Assert.Contains("\"bindings.Drive.Steer\": \"Keys J L, Axis RightX dead 0.1 invert\"", File.ReadAllText(SettingsFile));
        Assert.Empty(fx.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Broken_entries_fall_back_to_their_defaults_with_a_warning_each()
    {
        // Seven entries are bad: the width, the fullscreen flag, the master and music volumes,
        // Steer, Pause and the unknown Fly. The height, effects volume, steering type and
        // Handbrake are valid and must be kept, and the stray "window.width.note" is passed over
        // without a warning, which gives the count of 7 below.
        File.WriteAllText(SettingsFile, """
            {"version":1,
             "ints":{"window.width":100000,"window.height":800,"window.fullscreen":3},
             "floats":{"volume.master":1.5,"volume.music":"NaN","volume.effects":0.5},
             "strings":{"window.width.note":"x","steeringType":"Arrows",
               "bindings.Drive.Steer":"Keys A D, Axis Sideways",
               "bindings.Drive.Handbrake":"Key Enter",
               "bindings.UI.Pause":"",
               "bindings.Drive.Fly":"Key F"}}
            """);

        var s = LoadFromFolder();

        // A width of 100000 in the file gives the default 1280, not the nearest allowed width.
        // Values set in code are handled the other way and are clamped.
        Assert.Equal((1280, 800, false), (s.WindowWidth, s.WindowHeight, s.Fullscreen));
        Assert.Equal((1f, 1f, 0.5f), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.Equal("Arrows", s.SteeringType);
        // "Keys A D" in the entry is valid by itself, but one unreadable part, "Axis Sideways",
        // discards the whole entry.
        Assert.Equal("Keys A D, Axis LeftX", s.Bindings.Find("Drive", "Steer")!.BindingsText);
        Assert.Equal("Key Enter", s.Bindings.Find("Drive", "Handbrake")!.BindingsText);
        Assert.Equal("Key Escape, Button Start", s.Bindings.Find("UI", "Pause")!.BindingsText);

        var warnings = fx.Lines(LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(7, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"window.width\"") && w.Contains("using 1280"));
        Assert.Contains(warnings, w => w.Contains("\"window.fullscreen\""));
        Assert.Contains(warnings, w => w.Contains("\"volume.master\""));
        Assert.Contains(warnings, w => w.Contains("\"volume.music\""));
        Assert.Contains(warnings, w => w.Contains("\"Drive.Steer\"") && w.Contains("Sideways") && w.EndsWith("using its default"));
        Assert.Contains(warnings, w => w.Contains("\"UI.Pause\""));
        Assert.Contains(warnings, w => w.Contains("\"bindings.Drive.Fly\"") && w.EndsWith("ignored"));

        // The next save writes the repaired table and drops what names no control.
        Assert.True(s.Save());
        // Empties the log so that the check after the second load sees only that load's warnings,
        // not the seven from before.
        fx.LogLines.Lines.Clear();
        var again = LoadFromFolder();
        Assert.Empty(fx.Lines(LogLevel.Warning));
        Assert.Equal("Key Enter", again.Bindings.Find("Drive", "Handbrake")!.BindingsText);
        Assert.DoesNotContain("Drive.Fly", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void Hand_made_conflicts_are_kept_but_warned_about()
    {
        // The file holds a single entry and no version, and still loads. Escape already belongs to
        // UI.Pause by default, so a default and a loaded binding collide here; the player's choice
        // wins and the clash is only logged.
        File.WriteAllText(SettingsFile, """{"strings":{"bindings.Drive.Handbrake":"Key Escape"}}""");

        var s = LoadFromFolder();

        Assert.Equal("Key Escape", s.Bindings.Find("Drive", "Handbrake")!.BindingsText);
        Assert.Contains(fx.Lines(LogLevel.Warning), l => l.Message.Contains("Esc is bound to both \"UI.Pause\" and \"Drive.Handbrake\""));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_defaults_used()
    {
        File.WriteAllText(SettingsFile, "{ not json");

        var s = LoadFromFolder();

        Assert.Equal(1280, s.WindowWidth);
        Assert.Equal("Keys A D, Axis LeftX", s.Bindings.Find("Drive", "Steer")!.BindingsText);
        // The unreadable file is kept under a new name with a ".damaged-" suffix, so its content
        // is not lost when settings are saved again.
        Assert.Single(Directory.GetFiles(fx.Folder, UserSettings.DefaultFileName + ".damaged-*"));
        Assert.Contains(fx.Lines(LogLevel.Warning), l => l.Message.Contains("was damaged"));
    }

    [Fact]
    public void Reset_puts_every_setting_back_in_the_same_table()
    {
        var s = LoadFromFolder();
        // Keeps the reference from before the reset. Code that holds this table must see the
        // restored bindings, so the reset has to change it in place. Which sets are active is
        // running state and not a setting, so Drive stays active.
        var table = s.Bindings;
        table.SetActive("Drive", true);
        s.WindowWidth = 1920;
        s.MusicVolume = 0.1f;
        s.SteeringType = "Wheel";
        table.FindSet("Drive")!.Rebind("Steer", [new KeyBinding(Key.L, Key.J)]);

        s.ResetToDefaults();

        Assert.Same(table, s.Bindings);
        Assert.True(table.IsSetActive("Drive"));
        Assert.Equal((1280, 1f, ""), (s.WindowWidth, s.MusicVolume, s.SteeringType));
        Assert.Equal("Keys A D, Axis LeftX", table.Find("Drive", "Steer")!.BindingsText);
    }

    [Fact]
    public void Values_set_in_code_are_kept_in_range()
    {
        var s = LoadFromFolder();
        s.WindowWidth = 10;
        s.WindowHeight = int.MaxValue;
        s.MasterVolume = 2f;
        s.EffectsVolume = -1f;
        // NaN compares false with both ends of a range, so a plain comparison would let it
        // through. The volume must end up as 1, which is both its default and its value before.
        s.MusicVolume = float.NaN;
        Assert.Equal((UserSettings.MinWindowWidth, UserSettings.MaxWindowSide), (s.WindowWidth, s.WindowHeight));
        Assert.Equal((1f, 0f, 1f), (s.MasterVolume, s.EffectsVolume, s.MusicVolume));
    }

    [Fact]
    public void A_file_that_cannot_be_written_reports_it()
    {
        // The path is passed in directly, so no folder override is needed. Load copes with the
        // folder that cannot exist; the trouble shows only at Save, as a false result and a logged
        // error.
        var s = UserSettings.Load(Defaults(), Path.Combine(fx.UnwritableFolder(), UserSettings.DefaultFileName));
        s.Fullscreen = true;
        Assert.False(s.Save());
        Assert.Contains(fx.Lines(LogLevel.Error), l => l.Message.StartsWith("Could not save"));
    }

    [Fact]
    public void Graphics_follow_the_renderer_until_chosen_and_then_the_file()
    {
        var s = LoadFromFolder();
        s.MasterVolume = 0.5f;
        Assert.True(s.Save());
        var untouched = LoadFromFolder();
        // Graphics takes the options that suit the renderer and replaces only what the player has
        // chosen. With nothing chosen it returns its argument unchanged, and Save writes no
        // graphics keys.
        Assert.Equal(GraphicsOptions.SoftwareRenderer, untouched.Graphics(GraphicsOptions.SoftwareRenderer));
        Assert.Equal(GraphicsOptions.GraphicsCard, untouched.Graphics(GraphicsOptions.GraphicsCard));
        Assert.DoesNotContain("graphics.", File.ReadAllText(SettingsFile));

        untouched.Shadows = true;
        untouched.DrawDistance = DrawDistance.Normal;
        Assert.True(untouched.Save());
        var back = LoadFromFolder();

        // Multisampling was never chosen, so it still follows the renderer found.
        Assert.Equal(new GraphicsOptions(true, 0, DrawDistance.Normal), back.Graphics(GraphicsOptions.SoftwareRenderer));
        // The same file gives 0 samples on the software renderer and 4 on the graphics card, while
        // shadows and draw distance come from the file in both cases.
        Assert.Equal(new GraphicsOptions(true, 4, DrawDistance.Normal), back.Graphics(GraphicsOptions.GraphicsCard));
        // The reset forgets the choices instead of setting them to fixed values, so the next save
        // drops their keys.
        back.ResetToDefaults();
        Assert.True(back.Save());
        Assert.DoesNotContain("graphics.", File.ReadAllText(SettingsFile));
    }

    /// <summary>
    /// Each file has one bad entry: a flag that is neither 0 nor 1, an unsupported sample count, an
    /// unknown name, and a number in text. The last matters because Enum.TryParse accepts "1" as a
    /// value, so the name needs a stricter check.
    /// </summary>
    [Theory]
    [InlineData("""{"ints":{"graphics.shadows":2}}""", "graphics.shadows")]
    [InlineData("""{"ints":{"graphics.multisampling":3}}""", "graphics.multisampling")]
    [InlineData("""{"strings":{"graphics.drawDistance":"Middle"}}""", "graphics.drawDistance")]
    [InlineData("""{"strings":{"graphics.drawDistance":"1"}}""", "graphics.drawDistance")]
    public void A_broken_graphics_entry_leaves_the_choice_to_the_renderer(string file, string key)
    {
        File.WriteAllText(SettingsFile, file);

        var s = LoadFromFolder();

        Assert.Equal(GraphicsOptions.SoftwareRenderer, s.Graphics(GraphicsOptions.SoftwareRenderer));
        Assert.Contains(fx.Lines(LogLevel.Warning), w => w.Message.Contains($"\"{key}\"") && w.Message.EndsWith("the renderer decides"));
    }
}
