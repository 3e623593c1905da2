namespace Heavyworks.Desktop.Tests;

/// <summary>
/// Each machine in the sandbox in both regimes, drawn by the real program; the pictures are kept in the test output
/// folder (screenshots/sandbox-MACHINE-REGIME.png) to look at.
/// </summary>
public sealed class SandboxScreenshotTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly VirtualDisplay display;
    private readonly string data;

    public SandboxScreenshotTests(VirtualDisplay display)
    {
        this.display = display;
        data = Path.Combine(Path.GetTempPath(), "heavyworks-sandbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
    }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableTheory]
    [InlineData("Crane", "Drive")]
    [InlineData("Crane", "NonDrive")]
    [InlineData("Excavator", "Drive")]
    [InlineData("Excavator", "NonDrive")]
    [InlineData("ConcreteMixer", "Drive")]
    [InlineData("ConcreteMixer", "NonDrive")]
    [InlineData("Truck", "Drive")]
    [InlineData("Truck", "NonDrive")]
    public void Each_machine_is_drawn_in_the_sandbox_in_both_regimes(string machine, string regime)
    {
        Skip.If(display.Display is null, "No display and no Xvfb to start one.");
        Directory.CreateDirectory(Folder);
        string shot = Path.Combine(Folder, $"sandbox-{machine}-{regime}.png");
        File.Delete(shot);
        var result = GameProcess.Run(
            ["--data-dir", data, "--until", "ready", "--screenshot", shot, "--scene", "Sandbox", "--machine", machine, "--regime", regime],
            env =>
            {
                env["DISPLAY"] = display.Display;
                env.Remove("WAYLAND_DISPLAY");
            }, Timeout);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.True(File.Exists(shot), $"no screenshot\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[error]", result.Stdout + result.Stderr, StringComparison.OrdinalIgnoreCase);

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColors() > 200, $"only {image.DistinctColors()} colours");
        Assert.True(image.LargestColorShare() < 0.5, $"one colour covers {image.LargestColorShare():P0} of the picture");
        // Sky above, and the machine's paint (yellow or safety orange) in the middle of the view (the buttons are at the edges).
        int w = image.Width, h = image.Height;
        if (machine == "Crane" && regime == "NonDrive")
        {
            // The crane's work view looks down on the work from above: the ring under the hook shows where it comes down.
            Assert.True(image.CountNear(0xF2, 0x6B, 0x1D, 70, w / 4, h / 6, w * 3 / 4, h) > 100, "no ring under the hook in view");
        }
        else
        {
            var top = image[image.Width / 2, 70];
            Assert.True(top.B > top.R + 30, $"the sky should show at the top, got {top}");
        }
        int paint = image.CountNear(0xF2, 0xB0, 0x1E, 60, w / 4, h / 6, w * 3 / 4, h * 5 / 6)
            + image.CountNear(0xE8, 0x62, 0x18, 50, w / 4, h / 6, w * 3 / 4, h * 5 / 6);
        Assert.True(paint > 1500, $"no machine paint in the middle of the view ({paint} pixels)");
    }
}
