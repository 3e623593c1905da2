/*
 * Starts the real program against displays that are broken in different ways and checks its exit
 * code and message. Displays that cannot be opened go through Run and AssertNeedsADisplay, which
 * expect code 2; losing a working display during play expects code 4. The last test handles the
 * process itself, because it must act while the game is running. Tests skip where the system or
 * the tools they need are absent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Heavyworks.Desktop.Tests;

/// <summary>Displays that cannot be used, and one that goes away during play: each ends with its own exit code and a line.</summary>
public sealed class DisplayFailureTests : IDisposable
{
    /// <summary>Generous: the program itself gives a silent server a few seconds.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder and game data of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "heavyworks-display-" + Guid.NewGuid().ToString("N"));

    public DisplayFailureTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open may block the removal; the folder is then left behind and the
        // test's result stands.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Both display variables are overwritten, so the tester's own session cannot let the game open
    /// a window. XAUTHORITY is inherited unless given. The five-frame limit makes a game that does
    /// open quit soon, and the test then fails on its exit code instead of waiting for the timeout.
    /// </summary>
    private GameProcess.Result Run(string? display, string? wayland = null, string? authority = null) =>
        GameProcess.Run(["--data-dir", Path.Combine(folder, "data"), "--frames", "5"], env =>
        {
            env["DISPLAY"] = display;
            env["WAYLAND_DISPLAY"] = wayland;
            if (authority is not null)
            {
                env["XAUTHORITY"] = authority;
            }
        }, Timeout);

    private static void AssertNeedsADisplay(GameProcess.Result result)
    {
        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        // Other output may come before the message, so any line of stderr may be the one that
        // starts with it.
        Assert.Contains(result.Stderr.Split('\n'), l => l.StartsWith("Heavyworks needs a display", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_screen_the_server_does_not_have_is_refused_with_exit_code_2()
    {
        using var display = new VirtualDisplay();
        Skip.If(display.Display is null || !OperatingSystem.IsLinux(), "No X display and no Xvfb to start one.");
        // Keeps the running server and changes only the screen: ":5.0" becomes ":5.7".
        string name = display.Display!.Split('.')[0] + ".7";
        var result = Run(name);
        AssertNeedsADisplay(result);
        Assert.Contains($"DISPLAY={name}", result.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_server_that_accepts_but_never_answers_is_given_up_on_within_seconds()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux decides by DISPLAY.");
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        Skip.If(port <= 6000, "No port above the X range.");
        var accepted = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    // The sockets are kept and not closed, since a closed connection would be a
                    // refusal and not the silence this test needs.
                    accepted.Add(await silent.AcceptSocketAsync().ConfigureAwait(false));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });

        var result = Run($"127.0.0.1:{port - 6000}");

        AssertNeedsADisplay(result);
        Assert.Contains("did not answer", result.Stderr, StringComparison.Ordinal);
        // Stopping the listener makes the pending accept throw, which ends the loop; waiting for
        // that comes before going through the list the loop adds to.
        silent.Stop();
        accepting.Wait(TimeSpan.FromSeconds(10));
        accepted.ForEach(s => s.Dispose());
    }

    [SkippableFact]
    public void A_server_that_wants_authorisation_the_program_lacks_is_refused_with_exit_code_2()
    {
        string? xauth = VirtualDisplay.FindOnPath("xauth");
        Skip.If(xauth is null || !OperatingSystem.IsLinux(), "No xauth.");
        string cookies = Path.Combine(folder, "server.auth");
        using (var add = Process.Start(xauth, ["-f", cookies, "add", ":0", ".", "00112233445566778899aabbccddeeff"]))
        {
            add.WaitForExit();
        }
        // The server knows the cookie just written, while the game is pointed at a different
        // authority file that this test never creates.
        using var display = VirtualDisplay.StartOwn("-auth", cookies);
        Skip.If(display.Display is null, "No Xvfb.");

        AssertNeedsADisplay(Run(display.Display, authority: Path.Combine(folder, "none.auth")));
    }

    [SkippableFact]
    public void A_Wayland_display_alone_is_refused_with_exit_code_2()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux decides by DISPLAY and WAYLAND_DISPLAY.");
        // DISPLAY is null, so the Wayland name is all the game has to go by; the random part keeps
        // it from matching a real session.
        AssertNeedsADisplay(Run(null, wayland: "wayland-bogus-" + Guid.NewGuid().ToString("N")[..6]));
    }

    [SkippableFact]
    public void Losing_the_display_during_play_ends_with_exit_code_4_and_a_log_line()
    {
        // A server of its own, as this test shuts it down half-way. The finally block disposes it
        // again after a full run, so Dispose has to accept a second call.
        var display = VirtualDisplay.StartOwn();
        try
        {
            Skip.If(display.Display is null || !OperatingSystem.IsLinux(), "No Xvfb.");
            var started = new TaskCompletionSource();
            var output = new System.Text.StringBuilder();
            // So many frames that the game does not finish by itself before the display is taken
            // away.
            var info = GameProcess.StartInfo(["--data-dir", Path.Combine(folder, "data"), "--frames", "1000000"]);
            info.Environment["DISPLAY"] = display.Display;
            info.Environment.Remove("WAYLAND_DISPLAY");
            using var game = Process.Start(info)!;
            void Collect(object? sender, DataReceivedEventArgs e)
            {
                // Stdout and stderr are read on background threads that can call this at the same
                // time, and StringBuilder does not allow that unguarded.
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
                if (e.Data?.Contains("[info] Window ", StringComparison.Ordinal) == true)
                {
                    started.TrySetResult();
                }
            }
            game.OutputDataReceived += Collect;
            game.ErrorDataReceived += Collect;
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // The display may go only once the window is open; earlier, the game would fail at
            // start-up, which is the exit code 2 case.
            Assert.True(started.Task.Wait(Timeout), $"the window never opened\n{output}");

            display.Dispose();
            if (!game.WaitForExit(Timeout))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail($"the game went on without its display\n{output}");
            }
            // The wait with a timeout can return before the last output has been handled; this one
            // also waits for both streams to end, so the log line is in the text checked below.
            game.WaitForExit();
            Assert.True(game.ExitCode == 4, $"exit code {game.ExitCode}\n{output}");
            Assert.Contains("The connection to the display was lost", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            display.Dispose();
        }
    }
}
