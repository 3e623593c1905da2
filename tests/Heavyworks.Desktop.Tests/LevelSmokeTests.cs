namespace Heavyworks.Desktop.Tests;

/// <summary>The levels in the real window: each of the first six in play, and the whole loop played by the autoplayer.</summary>
public sealed class LevelSmokeTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly VirtualDisplay display;
    private readonly string folder;

    public LevelSmokeTests(VirtualDisplay display)
    {
        this.display = display;
        folder = Path.Combine(Path.GetTempPath(), "heavyworks-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    /// <summary>Where the pictures are kept for a look, when the variable names a folder.</summary>
    private static string? Keep => Environment.GetEnvironmentVariable("HEAVYWORKS_SHOTS");

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Each_level_opens_with_its_machine_its_hud_and_its_slides(int level)
    {
        string shot = Path.Combine(folder, $"level{level}.png");
        var result = Run("--scene", "Game", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--until", "ready", "--screenshot", shot);
        Assert.True(File.Exists(shot), $"no screenshot\n{result.Stdout}");
        var image = PngImage.Read(shot);
        Copy(shot);
        Assert.True(image.DistinctColors() > 200, $"only {image.DistinctColors()} colours");
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 60, 500, 15, 780, 100) > 150, "no level number in the top bar");
        // Machine yellow or orange somewhere in the middle of the view: the level's machine.
        int machine = image.CountNear(0xF2, 0xB0, 0x1E, 50, 200, 150, 1080, 600) + image.CountNear(0xF2, 0x6B, 0x1D, 50, 200, 150, 1080, 600);
        Assert.True(machine > 2000, $"no machine in view ({machine} machine-coloured pixels)");
    }

    [SkippableFact]
    public void The_minimap_shows_the_streets_round_the_truck_and_the_way_to_the_dump()
    {
        string shot = Path.Combine(folder, "minimap.png");
        Run("--scene", "Game", "--level", "3", "--until", "ready", "--screenshot", shot);
        var image = PngImage.Read(shot);
        Copy(shot);
        // The map sits at the top left under the pause and camera buttons: 200 pixels square at 1280 × 720.
        int streets = image.CountNear(0x3A, 0x3E, 0x46, 30, 24, 128, 212, 316);
        int route = image.CountNear(0xF2, 0xB0, 0x1E, 60, 24, 128, 212, 316);
        Assert.True(streets > 1500, $"no streets on the minimap ({streets} street-coloured pixels)");
        Assert.True(route > 60, $"no route or machine marker on the minimap ({route} yellow pixels)");
    }

    [SkippableFact]
    public void The_settings_fit_a_window_of_800_by_600()
    {
        string shot = Path.Combine(folder, "settings-800x600.png");
        Run("--panel", "Settings", "--size", "800x600", "--frames", "20", "--screenshot", shot);
        var image = PngImage.Read(shot);
        Copy(shot);
        Assert.Equal((800, 600), (image.Width, image.Height));
        // The yellow title over the card, and the card's dark edge inside the window on both sides.
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 60, 300, 90, 500, 150) > 300, "no settings title");
        var left = image[6, 300];
        var card = image[30, 300];
        Assert.True(card.R < 40 && card.G < 40, $"the card should reach in from the left edge, got {card}");
        Assert.True(left.R + left.G + left.B > card.R + card.G + card.B + 30, $"the card should end inside the window, got {left} at the edge");
    }

    [SkippableFact]
    public void Operating_the_crane_shows_its_work_view_with_the_hook_the_piles_and_the_controls_at_the_edges()
    {
        Directory.CreateDirectory(SandboxScreenshotTests.Folder);
        string shot = Path.Combine(SandboxScreenshotTests.Folder, "crane-work-view.png");
        File.Delete(shot);
        // A player who has read the crane's controls card once: the view is not covered by it.
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        var settings = Engine.Services.UserSettings.Load(Game.Core.GameBindings.CreateDefaults(), Path.Combine(folder, "data", "settings.json"));
        settings.CardsSeen.Add("Crane");
        Assert.True(settings.Save());
        var result = Run("--scene", "Game", "--level", "4", "--operate", "--until", "ready", "--screenshot", shot);
        Assert.True(File.Exists(shot), $"no screenshot\n{result.Stdout}");
        Copy(shot);
        var image = PngImage.Read(shot);
        Assert.True(image.DistinctColors() > 200, $"only {image.DistinctColors()} colours");
        // The crane, the rusty piles on the platform and the orange ring under the hook, all in the middle of the view.
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 50, 200, 120, 1080, 640) > 2000, "no crane in view");
        Assert.True(image.CountNear(0x8A, 0x4B, 0x2A, 40, 200, 120, 1080, 640) > 300, "no piles in view");
        Assert.True(image.CountNear(0xF2, 0x6B, 0x1D, 70, 200, 120, 1080, 640) > 100, "no hook or ring in view");
        // No mission slide over the work, and the three sliders on their card at the bottom right.
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 40, 1030, 480, 1260, 700) > 1000, "no sliders at the bottom right");
    }

    [SkippableFact]
    public void The_autoplayer_goes_from_the_menu_through_level_one_to_the_next_level_and_back()
    {
        string pictures = Path.Combine(folder, "autoplay");
        var result = Run("--autoplay", pictures, "--frames", "20000");
        string log = result.Stdout + result.Stderr;
        Assert.Contains("Autoplay: level 1 won", log);
        Assert.Contains("Autoplay: back in the menu.", log);
        foreach (var name in new[] { "menu", "tutorial", "controls-card", "level1", "win", "level2", "menu_again" })
        {
            string file = Path.Combine(pictures, name + ".png");
            Assert.True(File.Exists(file), $"no picture of {name}\n{log}");
            Copy(file);
        }
        // The excavator's controls card came up with its yellow close button low in the middle, and was closed once read.
        var card = PngImage.Read(Path.Combine(pictures, "controls-card.png"));
        Assert.True(card.CountNear(0xF2, 0xB0, 0x1E, 60, 520, 580, 760, 630) > 5000, "no close button on the controls card");
        Assert.Contains("Excavator", File.ReadAllText(Path.Combine(folder, "data", "settings.json")));
        // The win panel's title and next button are yellow in the middle of the screen.
        var win = PngImage.Read(Path.Combine(pictures, "win.png"));
        Assert.True(win.CountNear(0xF2, 0xB0, 0x1E, 60, 340, 330, 940, 440) > 8000, "no next-level button on the win panel");
        Assert.Contains("\"MaxLevel\": 2", File.ReadAllText(Path.Combine(folder, "data", "progress.json")));
    }

    private GameProcess.Result Run(params string[] extra)
    {
        Skip.If(display.Display is null, "No display and no Xvfb to start one.");
        var args = new List<string> { "--data-dir", Path.Combine(folder, "data") };
        args.AddRange(extra);
        var result = GameProcess.Run(args, env =>
        {
            env["DISPLAY"] = display.Display;
            env.Remove("WAYLAND_DISPLAY");
        }, Timeout);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[error]", result.Stdout + result.Stderr, StringComparison.OrdinalIgnoreCase);
        return result;
    }

    private static void Copy(string file)
    {
        if (Keep is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, Path.GetFileName(Path.GetDirectoryName(file)!) + "-" + Path.GetFileName(file)), overwrite: true);
        }
    }
}
