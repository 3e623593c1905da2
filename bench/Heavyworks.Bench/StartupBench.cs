using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Heavyworks.Desktop;

namespace Heavyworks.Bench;

/// <summary>
/// Start-up of the built program under a display: from starting it to the menu's first drawn frame
/// (<c>startup.menu_ms</c>), and from pressing Play on the menu to the game scene's first drawn frame
/// (<c>startup.game_ms</c>), as the program itself logs them. The scripted player (<c>--autoplay</c>) presses Play a
/// second and a half into the menu, as a player who reads it would. The first start, with an empty data folder and
/// the program's files not yet run, is the cold one; the next starts are warm (their median). The operating
/// system's file cache is left as it is.
/// </summary>
internal static partial class StartupBench
{
    private const int WarmRuns = 3;
    private static readonly TimeSpan PerRun = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable, DisplayCheck.IsLinuxLike))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Heavyworks.exe" : "Heavyworks");
        var folder = Path.Combine(Path.GetTempPath(), "heavyworks-bench-startup", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var cold = Once(program, folder);
            var warm = Enumerable.Range(0, WarmRuns).Select(_ => Once(program, folder)).ToList();
            if (cold is null || warm.Any(w => w is null))
            {
                Console.Error.WriteLine("The program did not show the menu and then the game scene.");
                return 3;
            }
            Stats.Print("startup.menu_ms.cold", cold.Value.MenuMs, "0");
            Stats.Print("startup.game_ms.cold", cold.Value.GameMs, "0");
            Stats.Print("startup.menu_ms.warm", Stats.Median(warm.Select(w => w!.Value.MenuMs).ToList()), "0");
            Stats.Print("startup.game_ms.warm", Stats.Median(warm.Select(w => w!.Value.GameMs).ToList()), "0");
            Stats.Print("startup.load_average", RenderBench.LoadAverage(), "0.00");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One start: the two figures the program logged, or null when it ended or stalled before both.</summary>
    private static (double MenuMs, double GameMs)? Once(string program, string folder)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--data-dir", folder, "--autoplay", Path.Combine(folder, "pictures") })
        {
            info.ArgumentList.Add(arg);
        }
        using var child = Process.Start(info)!;
        double? menu = null;
        double? game = null;
        using var done = new ManualResetEventSlim();
        child.ErrorDataReceived += (_, _) => { };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                done.Set();
                return;
            }
            var m = FirstFrame().Match(e.Data);
            if (!m.Success)
            {
                return;
            }
            double ms = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
            if (m.Groups["scene"].Value == "Menu" && menu is null)
            {
                menu = ms;
            }
            else if (m.Groups["scene"].Value == "Game" && game is null)
            {
                game = ms;
                done.Set();
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        done.Wait(PerRun);
        if (!child.HasExited)
        {
            child.Kill();
            child.WaitForExit();
        }
        return menu is double a && game is double b ? (a, b) : null;
    }

    [GeneratedRegex(@"First frame of (?<scene>\w+) drawn (?<ms>\d+) ms")]
    private static partial Regex FirstFrame();
}
