using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Heavyworks.Engine.Services;

namespace Heavyworks.Desktop;

/// <summary>
/// The X display, asked directly through libX11 (the library the window library draws through on Linux): whether it
/// really opens before the window is made, and what happens when the connection is lost during play.
/// </summary>
internal static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>How long opening the display may take; a server that accepts but never answers is given up on.</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Opens and closes a connection to <paramref name="display"/> on a worker thread; null when that worked, or one
    /// line saying why the game cannot use the display (refused, for example for want of authorisation, a screen the
    /// server does not have, no answer within <paramref name="timeout"/>, no libX11).
    /// </summary>
    public static string? Probe(string display, TimeSpan timeout) => Probe(display, timeout, out _);

    /// <summary>As <see cref="Probe(string, TimeSpan)"/>, and the size of the display's default screen when it opened.</summary>
    public static string? Probe(string display, TimeSpan timeout, out (int Width, int Height)? screen)
    {
        nint connection = 0;
        string? failure = null;
        (int, int)? size = null;
        var worker = new Thread(() =>
        {
            try
            {
                connection = XOpenDisplay(display);
                if (connection != 0)
                {
                    int number = XDefaultScreen(connection);
                    size = (XDisplayWidth(connection, number), XDisplayHeight(connection, number));
                    _ = XCloseDisplay(connection);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                failure = $"{LibX11} cannot be loaded ({e.Message})";
            }
        })
        {
            IsBackground = true,   // a server that never answers keeps this thread; it must not keep the program
            Name = "Display probe",
        };
        worker.Start();
        bool ended = worker.Join(timeout);
        screen = ended ? size : null;
        if (!ended)
        {
            return Message(display, $"the X server there accepted the connection but did not answer within {timeout.TotalSeconds:0} s");
        }
        if (failure is not null)
        {
            return Message(display, failure);
        }
        return connection == 0
            ? Message(display, "the X server there refused the connection (no authorisation for it, or no such screen)")
            : null;
    }

    internal static string Message(string display, string why) =>
        $"Heavyworks needs a display it can open: DISPLAY={display} cannot be used, {why}.";

    /// <summary>
    /// From now on a lost connection to the display (the X server stopped, the session ended) ends the program with
    /// <see cref="Program.ExitDisplayLost"/> and a log line, after saving the progress; libX11 would otherwise end
    /// it with exit code 1 and no word.
    /// </summary>
    public static unsafe void ExitWhenLost()
    {
        try
        {
            _ = XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Losing the display will not be reported: {e.Message}");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        // libX11 must not be called again here, and this function must not return (libX11 would exit with 1).
        try
        {
            Log.Error("The connection to the display was lost; the game ends.");
            KeyValueStore.Default.Flush();
        }
        catch (Exception)
        {
            // Ending is all that is left to do.
        }
        Console.Out.Flush();
        Console.Error.Flush();
        ExitNow(Program.ExitDisplayLost);
        return 0;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(LibX11)]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(LibX11)]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(LibX11)]
    private static partial nint XSetIOErrorHandler(nint handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);
}
