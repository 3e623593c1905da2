using Heavyworks.Engine.Services;

namespace Heavyworks.Desktop.Tests;

/// <summary>
/// The release packages as players get them (built by packaging/package.sh into artifacts/release, or the folder
/// HEAVYWORKS_RELEASE_DIR names): the Linux one unpacked and run with an empty environment, the Windows one under
/// wine. Skipped when the package of this version has not been built, or when wine is not installed.
/// </summary>
public sealed class PackageTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const long MaxLinuxBytes = 40L * 1024 * 1024;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(480);
    private readonly VirtualDisplay display;
    private readonly string folder;

    public PackageTests(VirtualDisplay display)
    {
        this.display = display;
        folder = Path.Combine(Path.GetTempPath(), "heavyworks-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    [SkippableFact]
    public void The_Linux_package_holds_only_the_game_and_plays_level_1_without_an_SDK_or_any_environment()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The Linux package runs on Linux.");
        string archive = Path.Combine(ReleaseFolder(), $"Heavyworks-{AppInfo.Version}-linux-x64.tar.gz");
        Skip.IfNot(File.Exists(archive), $"No package at {archive} (bash packaging/package.sh linux-x64 builds it).");

        var tar = GameProcess.RunFile("tar", ["-xzf", archive, "-C", folder], _ => { }, Timeout, folder);
        Assert.True(tar.ExitCode == 0, tar.Stderr);
        string game = Path.Combine(folder, $"Heavyworks-{AppInfo.Version}-linux-x64");
        foreach (string file in new[] { "Heavyworks", "heavyworks.desktop", "heavyworks.png", "THIRD-PARTY-NOTICES.md", "data/ui_texts.json", "data/levels.json", "data/texts.json", "libraylib.so" })
        {
            Assert.True(File.Exists(Path.Combine(game, file)), $"the package has no {file}");
        }
        var files = Directory.GetFiles(game, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(files, f => f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase));
        long bytes = files.Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < MaxLinuxBytes, $"the unpacked package is {bytes / 1048576.0:F1} MB");
        Assert.Contains("Exec=", File.ReadAllText(Path.Combine(game, "heavyworks.desktop")), StringComparison.Ordinal);

        // As env -i would start it: no PATH, no HOME, no .NET, nothing but the display to open a window on.
        var version = GameProcess.RunFile(Path.Combine(game, "Heavyworks"), ["--version"], env => env.Clear(), Timeout, folder);
        Assert.Equal((0, $"Heavyworks {AppInfo.Version}"), (version.ExitCode, version.Stdout.Trim()));

        Skip.If(display.Display is null, "No display and no Xvfb to start one.");
        string pictures = Path.Combine(folder, "autoplay");
        var run = GameProcess.RunFile(Path.Combine(game, "Heavyworks"), ["--data-dir", Path.Combine(folder, "data"), "--autoplay", pictures],
            env =>
            {
                env.Clear();
                env["DISPLAY"] = display.Display;
            }, Timeout, folder);
        AssertPlayedThrough(run, pictures);
    }

    [SkippableFact]
    public void The_Windows_package_is_a_windows_program_that_carries_the_games_icon()
    {
        string game = Path.Combine(ReleaseFolder(), $"Heavyworks-{AppInfo.Version}-win-x64");
        string exe = Path.Combine(game, "Heavyworks.exe");
        Skip.IfNot(File.Exists(exe), $"No package at {game} (bash packaging/package.sh win-x64 builds it).");
        byte[] bytes = File.ReadAllBytes(exe);
        int pe = BitConverter.ToInt32(bytes, 0x3C);
        const int WindowsGui = 2;
        Assert.Equal(WindowsGui, BitConverter.ToUInt16(bytes, pe + 24 + 68));   // the optional header's Subsystem: no console
        // The icon's pictures, byte for byte as the game draws them, are among the program's resources.
        foreach (int size in Heavyworks.Game.Content.GameIcon.IcoSizes)
        {
            Assert.True(bytes.AsSpan().IndexOf(Heavyworks.Game.Content.GameIcon.Png(size)) >= 0, $"no {size} px icon in Heavyworks.exe");
        }
        Assert.True(File.Exists(Path.Combine(game, "THIRD-PARTY-NOTICES.md")), "no notices in the Windows package");
        Assert.Empty(Directory.GetFiles(game, "*.pdb", SearchOption.AllDirectories));
    }

    [SkippableFact]
    public void The_Windows_package_starts_under_wine_as_it_is_and_plays_level_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Wine runs the Windows package on Linux.");
        string? wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);
        Skip.If(wine is null, "wine is not installed.");
        string game = Path.Combine(ReleaseFolder(), $"Heavyworks-{AppInfo.Version}-win-x64");
        Skip.IfNot(File.Exists(Path.Combine(game, "Heavyworks.exe")), $"No package at {game} (bash packaging/package.sh win-x64 builds it).");
        Skip.If(display.Display is null, "No display and no Xvfb to start one.");

        // A prefix of its own, and no setting that would change how .NET starts: the program must start as it is.
        void Environment(IDictionary<string, string?> env)
        {
            foreach (string key in env.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("COMPlus_", StringComparison.Ordinal)).ToList())
            {
                env.Remove(key);
            }
            env["WINEPREFIX"] = Path.Combine(folder, "wine");
            env["WINEDEBUG"] = "-all";
            // No prompt to install Gecko, and no debugger attached to a crash (it would hold the output open for good).
            env["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe=d";
            env["DISPLAY"] = display.Display;
            env.Remove("WAYLAND_DISPLAY");
        }
        string exe = Path.Combine(game, "Heavyworks.exe");
        var version = GameProcess.RunFile(wine!, [exe, "--version"], Environment, Timeout, game);
        Assert.True(version.ExitCode == 0, $"exit code {version.ExitCode}\n{version.Stdout}\n{version.Stderr}");
        Assert.Equal($"Heavyworks {AppInfo.Version}", version.Stdout.Trim());

        string pictures = Path.Combine(folder, "autoplay");
        GameProcess.Result Play() =>
            GameProcess.RunFile(wine!, [exe, "--data-dir", WinePath(Path.Combine(folder, "data")), "--autoplay", WinePath(pictures)],
                Environment, Timeout, game);
        var run = Play();
        if (WineFaultedAtStart(run))
        {
            // Seen once on a machine loaded far past its cores: wine 8 faulted executing the runtime's own fresh code
            // before the first frame. The same package then started every time; a second fault fails the test.
            Console.WriteLine($"Wine faulted at start; playing again.\n{run.Stdout}\n{run.Stderr}");
            run = Play();
        }
        AssertPlayedThrough(run, pictures);
    }

    /// <summary>
    /// The scripted player went from the menu through level 1 to the win panel, the next level and back, every
    /// interface text was found, and the pictures show the menu's title and level 1's excavator.
    /// </summary>
    private static void AssertPlayedThrough(GameProcess.Result run, string pictures)
    {
        string output = run.Stdout + run.Stderr;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{output}");
        Assert.Contains("Autoplay: back in the menu.", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("No interface text", output, StringComparison.Ordinal);
        Assert.DoesNotContain("texts not read", output, StringComparison.OrdinalIgnoreCase);
        var menu = PngImage.Read(Path.Combine(pictures, "menu.png"));
        Assert.True(menu.DistinctColors() > 200, $"only {menu.DistinctColors()} colours in the menu");
        Assert.True(menu.CountNear(0xF2, 0xB7, 0x05, 40, ScreenRegion.UpperHalf) > 2000, $"no title in the menu: {ScreenRegion.UpperHalf}");
        var level = PngImage.Read(Path.Combine(pictures, "level1.png"));
        Assert.True(level.DistinctColors() > 200, $"only {level.DistinctColors()} colours in level 1");
        Assert.True(level.CountNear(0xF2, 0xB0, 0x1E, 45, ScreenRegion.LevelOneMachine) > 3000, $"no excavator in {ScreenRegion.LevelOneMachine}");
        Assert.True(File.Exists(Path.Combine(pictures, "win.png")), "no picture of the win panel");
    }

    private static bool WineFaultedAtStart(GameProcess.Result run) =>
        run.ExitCode != 0
        && (run.Stdout + run.Stderr).Contains("wine: Unhandled page fault", StringComparison.Ordinal)
        && !(run.Stdout + run.Stderr).Contains("First frame", StringComparison.Ordinal);

    /// <summary>The folder a Windows program under wine knows a Linux path by (wine maps / to drive Z:).</summary>
    private static string WinePath(string path) => "Z:" + path.Replace('/', '\\');

    private static string ReleaseFolder()
    {
        string? named = System.Environment.GetEnvironmentVariable("HEAVYWORKS_RELEASE_DIR");
        if (!string.IsNullOrEmpty(named))
        {
            return Path.GetFullPath(named);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Heavyworks.slnx")))
            {
                return Path.Combine(dir.FullName, "artifacts", "release");
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "artifacts", "release");
    }
}
