namespace Heavyworks.Desktop.Tests;

/// <summary>The levels in the real window: each of the first six in play, and the whole loop played by the autoplayer.</summary>
public sealed class LevelSmokeTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly GameRun run;

    public LevelSmokeTests(VirtualDisplay display) => run = new GameRun(display, "levels", Timeout);

    /// <summary>Where the pictures are kept for a look, when the variable names a folder.</summary>
    private static string? Keep => Environment.GetEnvironmentVariable("HEAVYWORKS_SHOTS");

    public void Dispose() => run.Dispose();

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Each_level_opens_with_its_machine_its_hud_and_its_slides(int level)
    {
        string shot = Path.Combine(run.Folder, $"level{level}.png");
        var image = run.Capture(shot, "--scene", "Game", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--until", "ready");
        Copy(shot);
        Assert.True(image.DistinctColors() > 200, $"only {image.DistinctColors()} colours");
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 60, ScreenRegion.TopBarMiddle) > 150, $"no level number in {ScreenRegion.TopBarMiddle}");
        // Machine yellow or orange somewhere in the middle of the view: the level's machine.
        var view = ScreenRegion.ViewMiddle;
        int machine = image.CountNear(0xF2, 0xB0, 0x1E, 50, view) + image.CountNear(0xF2, 0x6B, 0x1D, 50, view);
        Assert.True(machine > 2000, $"no machine in {view} ({machine} machine-coloured pixels)");
    }

    [SkippableFact]
    public void The_minimap_shows_the_streets_round_the_truck_and_the_way_to_the_dump()
    {
        string shot = Path.Combine(run.Folder, "minimap.png");
        var image = run.Capture(shot, "--scene", "Game", "--level", "3", "--until", "ready");
        Copy(shot);
        int streets = image.CountNear(0x3A, 0x3E, 0x46, 30, ScreenRegion.Minimap);
        int route = image.CountNear(0xF2, 0xB0, 0x1E, 60, ScreenRegion.Minimap);
        Assert.True(streets > 1500, $"no streets on the minimap ({streets} street-coloured pixels)");
        Assert.True(route > 60, $"no route or machine marker on the minimap ({route} yellow pixels)");
    }

    [SkippableFact]
    public void The_settings_fit_a_window_of_800_by_600()
    {
        string shot = Path.Combine(run.Folder, "settings-800x600.png");
        var image = run.Capture(shot, "--panel", "Settings", "--size", "800x600", "--frames", "20");
        Copy(shot);
        Assert.Equal((800, 600), (image.Width, image.Height));
        // The yellow title over the card, and the card's dark edge inside the window on both sides.
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 60, ScreenRegion.SmallSettingsTitle) > 300, $"no title in {ScreenRegion.SmallSettingsTitle}");
        var left = image[ScreenPoint.SmallLeftEdge];
        var card = image[ScreenPoint.SmallCardEdge];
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
        Directory.CreateDirectory(run.DataFolder);
        var settings = Engine.Services.UserSettings.Load(Game.Core.GameBindings.CreateDefaults(), Path.Combine(run.DataFolder, "settings.json"));
        settings.CardsSeen.Add("Crane");
        Assert.True(settings.Save());
        var image = run.Capture(shot, "--scene", "Game", "--level", "4", "--operate", "--until", "ready");
        Copy(shot);
        Assert.True(image.DistinctColors() > 200, $"only {image.DistinctColors()} colours");
        // The crane, the rusty piles on the platform and the orange ring under the hook, all in the middle of the view.
        var work = ScreenRegion.WorkView;
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 50, work) > 2000, $"no crane in {work}");
        Assert.True(image.CountNear(0x8A, 0x4B, 0x2A, 40, work) > 300, $"no piles in {work}");
        Assert.True(image.CountNear(0xF2, 0x6B, 0x1D, 70, work) > 100, $"no hook or ring in {work}");
        // No mission slide over the work, and the three sliders on their card at the bottom right.
        Assert.True(image.CountNear(0xF2, 0xB0, 0x1E, 40, ScreenRegion.SliderCard) > 1000, $"no sliders in {ScreenRegion.SliderCard}");
    }

    [SkippableFact]
    public void The_autoplayer_goes_from_the_menu_through_level_one_to_the_next_level_and_back()
    {
        string pictures = Path.Combine(run.Folder, "autoplay");
        var result = run.Run("--autoplay", pictures, "--frames", "20000");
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
        var closeButton = new ScreenRegion("the controls card's close button", 520, 580, 760, 630);
        Assert.True(card.CountNear(0xF2, 0xB0, 0x1E, 60, closeButton) > 5000, $"no close button in {closeButton}");
        Assert.Contains("Excavator", File.ReadAllText(Path.Combine(run.DataFolder, "settings.json")));
        // The win panel's title and next button are yellow in the middle of the screen.
        var win = PngImage.Read(Path.Combine(pictures, "win.png"));
        Assert.True(win.CountNear(0xF2, 0xB0, 0x1E, 60, ScreenRegion.WinPanelMiddle) > 8000, $"no next-level button in {ScreenRegion.WinPanelMiddle}");
        Assert.Contains("\"MaxLevel\": 2", File.ReadAllText(Path.Combine(run.DataFolder, "progress.json")));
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
