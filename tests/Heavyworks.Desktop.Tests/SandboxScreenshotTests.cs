namespace Heavyworks.Desktop.Tests;

/// <summary>
/// Each machine in the sandbox in both regimes, drawn by the real program; the pictures are kept in the test output
/// folder (screenshots/sandbox-MACHINE-REGIME.png) to look at.
/// </summary>
public sealed class SandboxScreenshotTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly GameRun run;

    public SandboxScreenshotTests(VirtualDisplay display) => run = new GameRun(display, "sandbox", Timeout);

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose() => run.Dispose();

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
        Directory.CreateDirectory(Folder);
        string shot = Path.Combine(Folder, $"sandbox-{machine}-{regime}.png");
        var image = run.Capture(shot, "--until", "ready", "--scene", "Sandbox", "--machine", machine, "--regime", regime);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColors() > 200, $"only {image.DistinctColors()} colours");
        Assert.True(image.LargestColorShare() < 0.5, $"one colour covers {image.LargestColorShare():P0} of the picture");
        // Sky above, and the machine's paint (yellow or safety orange) in the middle of the view (the buttons are at the edges).
        if (machine == "Crane" && regime == "NonDrive")
        {
            // The crane's work view looks down on the work from above: the ring under the hook shows where it comes down.
            Assert.True(image.CountNear(0xF2, 0x6B, 0x1D, 70, ScreenRegion.SandboxWork) > 100, $"no ring under the hook in {ScreenRegion.SandboxWork}");
        }
        else
        {
            var top = image[ScreenPoint.SandboxSky];
            Assert.True(top.B > top.R + 30, $"{ScreenPoint.SandboxSky} should show the sky, got {top}");
        }
        var middle = ScreenRegion.SandboxMachine;
        int paint = image.CountNear(0xF2, 0xB0, 0x1E, 60, middle) + image.CountNear(0xE8, 0x62, 0x18, 50, middle);
        Assert.True(paint > 1500, $"no machine paint in {middle} ({paint} pixels)");
    }
}
