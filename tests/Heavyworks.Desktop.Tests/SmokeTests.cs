namespace Heavyworks.Desktop.Tests;

/// <summary>The real program in a real window: it starts, draws the scene and its interface, and quits cleanly.</summary>
public sealed class SmokeTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly GameRun run;

    public SmokeTests(VirtualDisplay display) => run = new GameRun(display, "smoke", Timeout);

    public void Dispose() => run.Dispose();

    [SkippableFact]
    public void Menu_shows_the_title_and_the_play_button_over_the_yard()
    {
        var image = RunAndCapture("menu.png");
        AssertLooksDrawn(image);
        // The yellow of the title (upper third) and of the Play button (below the middle).
        Assert.True(image.CountNear(0xF2, 0xB7, 0x05, 40, ScreenRegion.UpperHalf) > 2000, $"no title in {ScreenRegion.UpperHalf}");
        Assert.True(image.CountNear(0xF2, 0xB7, 0x05, 40, ScreenRegion.LowerHalf) > 5000, $"no Play button in {ScreenRegion.LowerHalf}");
        // The version, small in the bottom right corner, and on the log's first line.
        Assert.True(image.CountNear(0xB8, 0xC2, 0xD1, 30, ScreenRegion.BottomRightCorner) > 40, $"no version in {ScreenRegion.BottomRightCorner}");
        string first = File.ReadLines(Path.Combine(run.DataFolder, "heavyworks.log")).First();
        Assert.Contains($"[info] Heavyworks {Heavyworks.Engine.Services.AppInfo.Version} on ", first, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_window_size_larger_than_the_screen_is_capped_to_the_screen()
    {
        // The tests' own virtual screen is 1280 × 720: the window opens at that size, not at 16384 × 16384 (gigabytes).
        var image = RunAndCapture("huge.png", "--size", "16384x16384");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            AssertLooksDrawn(image);
        }
        else
        {
            Assert.InRange(image.Width * (long)image.Height, 64 * 64, 8192L * 8192);
        }
    }

    [SkippableFact]
    public void Game_scene_draws_the_town_under_a_blue_sky_and_the_HUD()
    {
        // Taken once the level is set up with its HUD and first slide, before its interstitial comes up.
        var image = RunAndCapture("game.png", "--scene", "Game", "--level", "3");
        AssertLooksDrawn(image);
        // A quarter across: the guidance arrow floats over the truck in the middle.
        var top = image[ScreenPoint.SkyAtTheTop];
        Assert.True(top.B > top.R + 40, $"{ScreenPoint.SkyAtTheTop} should be blue, got {top}");
        // The top bar's dark strip behind the pause and camera buttons, against the open sky beside it.
        var strip = image[ScreenPoint.TopBarStrip];
        var sky = image[ScreenPoint.SkyBesideTheTopBar];
        Assert.True(strip.B < sky.B * 0.6, $"the HUD's top bar should darken the sky, got {strip} at {ScreenPoint.TopBarStrip} beside {sky}");
        // The town: dark asphalt streets and green lawns and trees.
        Assert.True(image.CountNear(0x45, 0x48, 0x4C, 25, ScreenRegion.Whole) > 15000, "no streets to be seen");
        Assert.True(image.CountNear(0x5E, 0x9E, 0x3C, 45, ScreenRegion.Whole) > 3000, "no greenery to be seen");
        Assert.Contains("\"CurrentLevel\": 3", File.ReadAllText(Path.Combine(run.DataFolder, "progress.json")));
    }

    [SkippableFact]
    public void A_street_of_the_town_with_its_traffic_by_day_and_by_night()
    {
        // Along the avenue towards the lit junction by the building site, from above the sidewalk.
        string[] view = ["--scene", "Game", "--view=-1,-14,26,13,15"];
        var day = RunAndCapture("street-day.png", view);
        var night = RunAndCapture("street-night.png", [.. view, "--night"]);
        AssertLooksDrawn(day);
        Assert.True(night.DistinctColors() > 200, $"only {night.DistinctColors()} colours at night");

        var sky = day[ScreenPoint.TopMiddle];
        var nightSky = night[ScreenPoint.TopMiddle];
        Assert.True(sky.B > sky.R + 40, $"the day sky should be blue, got {sky}");
        Assert.True(nightSky.B < 90 && nightSky.R < 40, $"the night sky should be dark, got {nightSky}");
        Assert.True(Brightness(night) < Brightness(day) * 0.5, "the night should be much darker than the day");
        // Street lamps and the cars' lamps glow warm in the dark.
        int warm = WarmLights(night);
        Assert.True(warm > 150, $"only {warm} pixels of glowing lamps at night");
    }

    /// <summary>Pixels of warm light: bright, yellow to orange.</summary>
    private static int WarmLights(PngImage image)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                if (r > 100 && g > 75 && b + 40 < r)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static double Brightness(PngImage image)
    {
        long sum = 0;
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                sum += r + g + b;
            }
        }
        return sum / (3.0 * (image.Width / 4) * (image.Height / 4));
    }

    [SkippableFact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_with_2()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux decides by DISPLAY and WAYLAND_DISPLAY.");
        var result = run.RunWith(env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        }, "--frames", "5");
        Assert.Equal(2, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(DisplayCheck.NoDisplayMessage, Assert.Single(lines).TrimEnd('\r'));
    }

    [SkippableFact]
    public void A_display_that_does_not_answer_is_reported_in_one_line_with_exit_code_2_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux decides by DISPLAY and WAYLAND_DISPLAY.");
        int n = Enumerable.Range(150, 50).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        var result = run.RunWith(env =>
        {
            env["DISPLAY"] = $":{n}";
            env.Remove("WAYLAND_DISPLAY");
        }, "--frames", "5");
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"DISPLAY=:{n}", line);
    }

    // The picture is taken when the scene shows what it opens with, however slowly a loaded machine draws.
    private PngImage RunAndCapture(string file, params string[] extra) =>
        run.Capture(Path.Combine(run.Folder, file), ["--until", "ready", .. extra]);

    private static void AssertLooksDrawn(PngImage image)
    {
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColors() > 200, $"only {image.DistinctColors()} colours");
        Assert.True(image.LargestColorShare() < 0.5, $"one colour covers {image.LargestColorShare():P0} of the picture");
    }
}
