/*
 * Starts the desktop game and turns the way it ends into a process exit code. Main parses the
 * command line, answers the requests that need no window (help, version, icons) and then checks
 * for a display. Only after that does it set up logging and hand over to GameWindow.Run, whose
 * result it returns unchanged. Log sinks are added before the game runs and taken out again
 * however it ends.
 */
using Heavyworks.Engine.Services;

namespace Heavyworks.Desktop;

/// <summary>
/// The desktop program. Exit codes: 0 after a normal quit, 1 for a bad command line, 2 when no display is available,
/// 3 when the game stopped because of an error, 4 when the display was lost during play.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitError = 3;
    public const int ExitDisplayLost = 4;

    /// <summary>The first line of every log: which game, which version, on what.</summary>
    internal static string StartLine() =>
        $"Heavyworks {AppInfo.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} "
        + $"({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}), .NET {Environment.Version}.";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return ExitBadArguments;
        }
        // Help, version and icon writing return before the display check, so they also work on a
        // machine without a screen.
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.HelpText(options.DataDir));
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"Heavyworks {AppInfo.Version}");
            return ExitOk;
        }
        if (options.WriteIcons is { } iconFolder)
        {
            try
            {
                Heavyworks.Game.Content.GameIcon.WriteFiles(iconFolder);
                Console.WriteLine($"Icons written to {Path.GetFullPath(iconFolder)}.");
                return ExitOk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The icons could not be written to {iconFolder}: {e.Message}");
                return ExitError;
            }
        }
        // Both display checks run before the log file is opened, so a start refused here reports
        // only to the error stream.
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable, DisplayCheck.IsLinuxLike))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitNoDisplay;
        }
        if (DisplayCheck.IsLinuxLike && DisplayCheck.UnusableDisplay(Environment.GetEnvironmentVariable) is string unusable)
        {
            Console.Error.WriteLine(unusable);
            return ExitNoDisplay;
        }

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            // The override has to be in place before the log sink and the game's settings and
            // saves are created, or they could be set up without it.
            if (options.DataDir is not null)
            {
                DataPaths.Override = options.DataDir;
            }
            try
            {
#pragma warning disable CA2000 // the finally below takes it out of the log and disposes it
                file = new FileLogSink();
#pragma warning restore CA2000
                Log.AddSink(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log file that cannot be opened does not stop the game: file stays null, the
                // console sink carries the warning and the finally block skips the disposal.
                Log.Warning($"No log file: {e.Message}");
            }
            Log.Info(StartLine());   // the log's first line
            return GameWindow.Run(options);
        }
        catch (Exception e)
        {
            // Both sinks are still attached here, because the finally block runs after this
            // handler.
            Log.Error($"The game stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return ExitError;
        }
        finally
        {
            if (file is not null)
            {
                // Removed before it is disposed, so no later log line is sent to a closed sink.
                Log.RemoveSink(file);
                file.Dispose();
            }
            Log.RemoveSink(console);
        }
    }
}
