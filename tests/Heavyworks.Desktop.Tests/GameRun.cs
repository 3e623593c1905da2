namespace Heavyworks.Desktop.Tests;

/// <summary>
/// The real program on the tests' virtual screen, with a temporary folder of its own (the game's data folder inside)
/// that is removed when the test ends. Every run must quit with exit code 0 and log no error.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TimeSpan timeout;

    public GameRun(VirtualDisplay display, string name, TimeSpan timeout)
    {
        this.display = display;
        this.timeout = timeout;
        Folder = Path.Combine(Path.GetTempPath(), $"heavyworks-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>The game's data folder (progress, settings, log) for every run of this test.</summary>
    public string DataFolder => Path.Combine(Folder, "data");

    /// <summary>Runs the program on the virtual screen with these arguments; skips the test when there is no screen.</summary>
    public GameProcess.Result Run(params string[] args)
    {
        Skip.If(display.Display is null, "No display and no Xvfb to start one.");
        var result = GameProcess.Run(["--data-dir", DataFolder, .. args], env =>
        {
            env["DISPLAY"] = display.Display;
            env.Remove("WAYLAND_DISPLAY");
        }, timeout);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[error]", result.Stdout + result.Stderr, StringComparison.OrdinalIgnoreCase);
        return result;
    }

    /// <summary>Runs the program until it saves a screenshot at <paramref name="shot"/>, and reads it.</summary>
    public PngImage Capture(string shot, params string[] args)
    {
        File.Delete(shot);
        var result = Run(["--screenshot", shot, .. args]);
        Assert.True(File.Exists(shot), $"no screenshot\n{result.Stdout}\n{result.Stderr}");
        return PngImage.Read(shot);
    }

    /// <summary>Runs the program with an environment of the test's making, for the runs that must fail to open a window.</summary>
    public GameProcess.Result RunWith(Action<IDictionary<string, string?>> environment, params string[] args) =>
        GameProcess.Run(["--data-dir", DataFolder, .. args], environment, timeout);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
