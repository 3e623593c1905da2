namespace Heavyworks.Desktop.Tests;

/// <summary>
/// The sun's shadows as the real program draws them: the same sandbox view with shadows off and on in the player's
/// settings (screenshots/shadows-off.png and shadows-on.png, to look at).
/// </summary>
public sealed class SunShadowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly GameRun run;

    public SunShadowTests(VirtualDisplay display) => run = new GameRun(display, "shadows", Timeout);

    public void Dispose() => run.Dispose();

    [SkippableFact]
    public void Shadows_switched_on_darken_parts_of_the_view_and_lighten_none()
    {
        var off = Shot(shadows: false);
        var on = Shot(shadows: true);
        Assert.Equal((off.Width, off.Height), (on.Width, on.Height));
        int darker = 0, lighter = 0;
        for (int y = 0; y < on.Height; y++)
        {
            for (int x = 0; x < on.Width; x++)
            {
                int change = Brightness(on[x, y]) - Brightness(off[x, y]);
                darker += change < -40 ? 1 : 0;
                // A machine that settled a pixel further in one run shifts its edges; only a pixel lighter than all of
                // its neighbours without shadows was drawn lighter.
                lighter += change > 40 && Brightness(on[x, y]) - BrightestAround(off, x, y) > 40 ? 1 : 0;
            }
        }
        int pixels = on.Width * on.Height;
        // The machines and the props round them throw shadows on the sunlit ground beside them, not over the whole view;
        // only something drawn wrongly lights up.
        Assert.True(darker > pixels / 100, $"only {darker} pixels darker with shadows on");
        Assert.True(darker < pixels / 4, $"{darker} of {pixels} pixels darker with shadows on");
        Assert.True(lighter < darker / 10, $"{lighter} pixels lighter with shadows on, {darker} darker");
    }

    private static int Brightness((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    private static int BrightestAround(PngImage image, int x, int y)
    {
        const int Reach = 3;
        int brightest = 0;
        for (int j = Math.Max(0, y - Reach); j <= Math.Min(image.Height - 1, y + Reach); j++)
        {
            for (int i = Math.Max(0, x - Reach); i <= Math.Min(image.Width - 1, x + Reach); i++)
            {
                brightest = Math.Max(brightest, Brightness(image[i, j]));
            }
        }
        return brightest;
    }

    private PngImage Shot(bool shadows)
    {
        Directory.CreateDirectory(run.DataFolder);
        var settings = Engine.Services.UserSettings.Load(Game.Core.GameBindings.CreateDefaults(), Path.Combine(run.DataFolder, "settings.json"));
        settings.Shadows = shadows;
        Assert.True(settings.Save());
        Directory.CreateDirectory(SandboxScreenshotTests.Folder);
        string shot = Path.Combine(SandboxScreenshotTests.Folder, shadows ? "shadows-on.png" : "shadows-off.png");
        File.Delete(shot);
        var result = run.Run("--screenshot", shot, "--until", "ready", "--scene", "Sandbox", "--machine", "Truck", "--regime", "Drive");
        Assert.DoesNotContain("cannot draw shadow maps", result.Stdout + result.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), $"no screenshot\n{result.Stdout}\n{result.Stderr}");
        return PngImage.Read(shot);
    }
}
