using System.Runtime.InteropServices;

namespace Heavyworks.Engine.Services;

/// <summary>Finds a TrueType font installed on the machine; the game ships no font of its own.</summary>
public static class SystemFonts
{
    // Preferred faces, best first: clean sans-serif bold faces read well on buttons and in the HUD.
    private static readonly string[] PreferredFiles =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf",
        "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf",
        "Ubuntu-B.ttf", "Ubuntu-R.ttf",
        "FreeSansBold.ttf", "FreeSans.ttf",
        "segoeuib.ttf", "segoeui.ttf", "arialbd.ttf", "arial.ttf", "verdanab.ttf", "tahomabd.ttf",
        "Arial Bold.ttf", "Arial.ttf", "Verdana Bold.ttf",
    ];

    /// <summary>Folders that hold fonts on this system: the system's folders and the user's own.</summary>
    public static IEnumerable<string> FontFolders() =>
        FontFolders(CurrentSystem(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Folders that hold fonts on Linux, Windows and macOS, the user's own included: on Windows the system's Fonts
    /// folder and the one a user installs into without administrator rights; on macOS the system's, the
    /// machine's and the user's Library folders.
    /// </summary>
    public static IEnumerable<string> FontFolders(OSPlatform os, Func<string, string?> env, string home)
    {
        if (os == OSPlatform.Windows)
        {
            string windows = NonEmpty(env("WINDIR")) ?? NonEmpty(env("SystemRoot")) ?? @"C:\Windows";
            yield return Path.Combine(windows, "Fonts");
            string? local = NonEmpty(env("LOCALAPPDATA"));
            yield return local is null
                ? Path.Combine(home, "AppData", "Local", "Microsoft", "Windows", "Fonts")
                : Path.Combine(local, "Microsoft", "Windows", "Fonts");
        }
        else if (os == OSPlatform.OSX)
        {
            yield return "/System/Library/Fonts/Supplemental";
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            string? dataHome = NonEmpty(env("XDG_DATA_HOME"));
            yield return dataHome is null ? Path.Combine(home, ".local", "share", "fonts") : Path.Combine(dataHome, "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
        }
    }

    private static OSPlatform CurrentSystem() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>The path of the best font found, or null when the machine has none we can read.</summary>
    public static string? Find() => Find(FontFolders());

    public static string? Find(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string? anyTtf = null;
        foreach (string folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            {
                continue;
            }
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (string file in SafeEnumerate(files))
            {
                string name = Path.GetFileName(file);
                // Raylib reads TrueType and OpenType files, not collections.
                if (!name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                found.TryAdd(name, file);
                if (anyTtf is null)
                {
                    anyTtf = file;
                }
            }
        }
        foreach (string name in PreferredFiles)
        {
            if (found.TryGetValue(name, out string? path))
            {
                return path;
            }
        }
        return anyTtf;
    }

    // A folder that becomes unreadable half-way through the walk ends the walk, not the game.
    private static IEnumerable<string> SafeEnumerate(IEnumerable<string> files)
    {
        using var e = files.GetEnumerator();
        while (true)
        {
            try
            {
                if (!e.MoveNext())
                {
                    yield break;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                yield break;
            }
            yield return e.Current;
        }
    }
}
