/*
 * Starts the real program with a replay file and judges it from outside, by exit code, printed
 * lines, screenshot and the files it leaves behind. Run points each start at a data folder inside
 * the test's own temporary folder, which the constructor creates and Dispose deletes. The display
 * is a class fixture, shared by the tests here.
 */
namespace Heavyworks.Desktop.Tests;

/// <summary>The program plays a recorded win in its window to the recorded end, and refuses a file that is no replay.</summary>
public sealed class ReplaySmokeTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);
    private readonly VirtualDisplay display;
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one an empty folder and no
    /// progress carries over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "heavyworks-replay-smoke-" + Guid.NewGuid().ToString("N"));

    public ReplaySmokeTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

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

    /// <summary>
    /// Climbs from the test binaries to the folder holding Heavyworks.slnx and takes the recording
    /// from the source tree. Level 5 gives level-05.hwreplay.
    /// </summary>
    private static string Win(int level)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Heavyworks.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir!.FullName, "tests", "Heavyworks.Game.Tests", "Replays", "wins", $"level-{level:00}.hwreplay");
    }

    /// <summary>
    /// With no display to offer, DISPLAY stays as inherited. WAYLAND_DISPLAY is removed so that it
    /// cannot draw the window away from the display chosen here.
    /// </summary>
    private GameProcess.Result Run(params string[] args) =>
        GameProcess.Run(["--data-dir", Path.Combine(folder, "data"), .. args], env =>
        {
            if (display.Display is not null)
            {
                env["DISPLAY"] = display.Display;
            }
            env.Remove("WAYLAND_DISPLAY");
        }, Timeout);

    [SkippableFact]
    public void A_recorded_win_plays_in_the_window_to_its_recorded_end_under_the_replay_bar()
    {
        Skip.If(display.Display is null, "No display and no Xvfb to start one.");
        string shot = Path.Combine(folder, "replay.png");
        var result = Run("--replay", Win(5), "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains("The replay of level 5 matched", result.Stdout, StringComparison.Ordinal);
        Assert.Contains("Level 5 won", result.Stdout, StringComparison.Ordinal);
        var image = PngImage.Read(shot);
        // The bar's lit speed button (1x) in yellow at the bottom right, and the green box saying it matched above the bar.
        var speeds = new ScreenRegion("the replay bar's speed buttons", image.Width - 240, image.Height - 40, image.Width, image.Height);
        // Both regions are measured from the picture's own edges, so they follow the window's
        // size. At 1280 × 720 the buttons are sought in rows 680 to 719 and the verdict in rows
        // 630 to 679.
        var verdict = new ScreenRegion("the line above the replay bar", 0, image.Height - 90, image.Width, image.Height - 40);
        Assert.True(image.CountNear(250, 200, 40, 30, speeds) > 300, $"no replay bar in {speeds}");
        Assert.True(image.CountNear(30, 120, 60, 30, verdict) > 2000, $"no word that the replay matched in {verdict}");
        // Nothing of the replay reached the player's progress.
        Assert.False(File.Exists(Path.Combine(folder, "data", "records.json")), "the replay's win was kept as a best time");
    }

    /// <summary>
    /// A plain Fact, since the refusal has to come before any window and so needs no display. Exit
    /// code 1 also sets it apart from the 2 that a missing display gives.
    /// </summary>
    [Fact]
    public void A_file_that_is_no_replay_is_refused_with_one_line_and_no_window()
    {
        var bad = Path.Combine(folder, "bad.hwreplay");
        File.WriteAllText(bad, "this is not a replay");
        var result = Run("--replay", bad);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"The replay {bad} cannot be played: it is not a Heavyworks replay.", result.Stderr, StringComparison.Ordinal);
        // .NET prints "Unhandled exception" when an exception escapes, so this tells a deliberate
        // refusal from a crash.
        Assert.DoesNotContain("Unhandled", result.Stdout + result.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Window ", result.Stdout, StringComparison.Ordinal);
    }
}
