namespace Heavyworks.Engine.Services;

/// <summary>
/// Where the game keeps what it writes: saved progress and settings in the data folder, the log in the
/// state folder. Linux follows the XDG base directories; Windows uses %APPDATA%; macOS uses
/// ~/Library/Application Support. Both folders sit under an application folder "Heavyworks".
/// An override (the command line's <c>--data-dir DIR</c>, or a test's temporary folder) puts data and
/// log straight into that one folder.
/// Nothing here creates a folder: the writers create theirs when they first write.
/// </summary>
public static class DataPaths
{
    public const string AppFolderName = "Heavyworks";

    /// <summary>The command-line option that sets <see cref="Override"/>.</summary>
    public const string DataDirOption = "--data-dir";

    // Set for a flow of control and the tasks it starts: the program sets it once at start; a test sets its own
    // temporary folder, which tests running side by side do not see.
    private static readonly AsyncLocal<string?> OverrideFolder = new();

    /// <summary>
    /// A folder that takes the place of both the data and the state folder, or null for the system's
    /// folders. A relative path is made absolute against the current directory when it is set. It holds for the code
    /// that set it and what that code goes on to run or start (tasks and awaits included), not for other flows.
    /// </summary>
    public static string? Override
    {
        get => OverrideFolder.Value;
        set => OverrideFolder.Value = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The folder an override of <paramref name="folder"/> stands for (made absolute), without setting it.</summary>
    public static string OverrideFolderFor(string folder) => Path.GetFullPath(folder);

    /// <summary>The folder for saved progress and user settings.</summary>
    public static string DataFolder =>
        OverrideFolder.Value ?? ResolveDataFolder(HostPlatform.Current, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>The folder for the log (on Linux apart from the data; elsewhere the data folder).</summary>
    public static string StateFolder =>
        OverrideFolder.Value ?? ResolveStateFolder(HostPlatform.Current, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>
    /// Reads <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> from the command line and sets <see cref="Override"/>.
    /// Returns false, with an error line, when the option is given without a folder; true otherwise
    /// (also when the option is absent). Other arguments are left for the caller.
    /// </summary>
    public static bool ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            if (arg == DataDirOption)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    Log.Error($"{DataDirOption} needs a folder");
                    return false;
                }
                value = args[++i];
            }
            else if (arg.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                value = arg[(DataDirOption.Length + 1)..];
            }
            else
            {
                continue;
            }
            if (string.IsNullOrWhiteSpace(value))
            {
                Log.Error($"{DataDirOption} needs a folder");
                return false;
            }
            Override = value;
        }
        return true;
    }

    /// <summary>Back to the system's folders; for tests.</summary>
    internal static void Reset() => OverrideFolder.Value = null;

    internal static string ResolveDataFolder(HostOs os, Func<string, string?> env, string home)
    {
        var root = os switch
        {
            HostOs.Windows => NonEmptyOrNull(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"),
            HostOs.MacOs => Path.Combine(home, "Library", "Application Support"),
            _ => AbsoluteOrNull(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"),
        };
        return Path.Combine(root, AppFolderName);
    }

    internal static string ResolveStateFolder(HostOs os, Func<string, string?> env, string home)
    {
        if (os != HostOs.Linux)
        {
            return ResolveDataFolder(os, env, home);
        }
        var root = AbsoluteOrNull(env("XDG_STATE_HOME")) ?? Path.Combine(home, ".local", "state");
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>The XDG rules say a relative value is invalid and must be ignored, like an empty one.</summary>
    private static string? AbsoluteOrNull(string? path) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) ? path : null;

    private static string? NonEmptyOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : path;

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME");
        }
        // No home at all (a stripped service account): the temporary folder still lets the game save.
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
