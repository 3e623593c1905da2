using System.Diagnostics;

namespace Heavyworks.Desktop.Tests;

/// <summary>Starts the real program (the built Heavyworks.dll) through the dotnet host and collects what it prints.</summary>
internal static class GameProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Heavyworks.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>How the program is started with these arguments, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args) =>
        FileStartInfo(DotnetHost(), [ProgramPath, .. args], AppContext.BaseDirectory);

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>> environment, TimeSpan timeout) =>
        RunFile(DotnetHost(), [ProgramPath, .. args], environment, timeout, AppContext.BaseDirectory);

    /// <summary>Runs any program (a packaged build, or one under wine) and collects what it prints.</summary>
    public static Result RunFile(string file, IEnumerable<string> args, Action<IDictionary<string, string?>> environment, TimeSpan timeout, string workingDirectory)
    {
        var info = FileStartInfo(file, args, workingDirectory);
        environment(info.Environment);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("The game did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The game did not quit within {timeout.TotalSeconds:F0} s.\n{Drained(stdout)}\n{Drained(stderr)}");
        }
        return new Result(p.ExitCode, Drained(stdout), Drained(stderr));
    }

    /// <summary>
    /// What a program printed. A helper it left running (wine's server, a debugger) can keep its output open after it
    /// ended, so the wait is bounded.
    /// </summary>
    private static string Drained(Task<string> output) =>
        output.Wait(TimeSpan.FromSeconds(15)) ? output.Result : "(its output was still held open by a process it started)";

    private static ProcessStartInfo FileStartInfo(string file, IEnumerable<string> args, string workingDirectory)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        string? root = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(root) && File.Exists(root))
        {
            return root;
        }
        var main = Process.GetCurrentProcess().MainModule?.FileName;
        if (main is not null && Path.GetFileNameWithoutExtension(main).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return main;
        }
        return "dotnet";
    }
}
