using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Heavyworks.Desktop.Tests;

/// <summary>
/// The display the smoke tests open windows on: the session's own when DISPLAY is set, otherwise a private Xvfb server
/// started for the tests and stopped after them. <see cref="Display"/> is null when neither is available.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process? xvfb;
    private bool disposed;

    public VirtualDisplay()
        : this(ownServer: false, [])
    {
    }

    /// <summary>A private Xvfb server of the caller's own (which may stop it), never the session's display.</summary>
    /// <param name="serverArguments">More arguments for that server, such as "-auth" and a file.</param>
    public static VirtualDisplay StartOwn(params string[] serverArguments) => new(ownServer: true, serverArguments);

    private VirtualDisplay(bool ownServer, string[] serverArguments)
    {
        string? own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!ownServer && !string.IsNullOrEmpty(own))
        {
            Display = own;
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string? server = FindOnPath("Xvfb");
        if (server is null)
        {
            return;
        }
        // Xvfb picks a free display number itself and writes it to the given descriptor (here its standard output),
        // so test runs in parallel never share or fight over a display.
        var info = new ProcessStartInfo(server)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(serverArguments))
        {
            info.ArgumentList.Add(a);
        }
        var p = Process.Start(info);
        if (p is null)
        {
            return;
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n) && !p.HasExited)
        {
            xvfb = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited)
        {
            p.Kill();
        }
        p.Dispose();
    }

    /// <summary>The value for DISPLAY, or null when no display can be had.</summary>
    public string? Display { get; }

    public void Dispose()
    {
        if (xvfb is not null && !disposed)
        {
            disposed = true;
            // A terminated server removes its lock file and socket; a killed one leaves them behind.
            if (!xvfb.HasExited && (Kill(xvfb.Id, SigTerm) != 0 || !xvfb.WaitForExit(5000)))
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
            xvfb.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
