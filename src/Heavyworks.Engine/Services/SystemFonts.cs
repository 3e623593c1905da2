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

    /// <summary>Folders that hold fonts on Linux, Windows and macOS.</summary>
    public static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            yield return Path.Combine(local, "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental";
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            yield return string.IsNullOrEmpty(dataHome) ? Path.Combine(home, ".local", "share", "fonts") : Path.Combine(dataHome, "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
        }
    }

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
