/*
 * Turns the command-line arguments into one immutable options record, and tells whether a window
 * can be opened on this system. Parse walks the arguments left to right, looks each name up in the
 * Readers table and lets the entry found there return a changed copy of the options or an error.
 * Only after the last argument does Mismatch judge the options against each other, so a bad value
 * is reported before a bad combination. The display check works apart from the parsing: it reads
 * the environment through a function it is given, tries to connect to the X server, then probes
 * the screen and keeps its size.
 */
using System.Globalization;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Machines;

namespace Heavyworks.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// The help text spells out 1280x720 by hand, so a change to these two constants needs the same
    /// change in Usage.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? DataDir { get; init; }

    /// <summary>With a folder: a scripted player plays from the menu through level 1 and saves pictures there.</summary>
    public string? Autoplay { get; init; }
    /// <summary>
    /// Any name that is not blank is kept exactly as typed; nothing here checks that such a scene
    /// exists. Reading --replay also sets it, to Game.
    /// </summary>
    public string Scene { get; init; } = "Menu";
    /// <summary>
    /// Null means the option was not given, which is how Mismatch can tell an explicit level from
    /// none. Parse only lets in 1 or more.
    /// </summary>
    public int? Level { get; init; }
    public VehicleType? Machine { get; init; }
    public PlayerManager.PlayerState? Regime { get; init; }
    public int? Frames { get; init; }

    /// <summary>Quit (saving the screenshot) once the scene shows what it opens with; false when not asked for.</summary>
    public bool UntilReady { get; init; }
    /// <summary>
    /// Parse only accepts a name ending in .png, in upper or lower case.
    /// </summary>
    public string? Screenshot { get; init; }

    /// <summary>A replay file to play in the game scene instead of live input.</summary>
    public string? Replay { get; init; }
    /// <summary>
    /// Parse keeps both sides within 64 to 16384 pixels; the record itself checks nothing when it
    /// is built in code.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Night { get; init; }

    /// <summary>A development run: the menu's settings offer the ad-test screen.</summary>
    public bool Development { get; init; }
    /// <summary>
    /// Checked against MenuBuilder.PanelNames without regard to case but stored as typed, so
    /// "levels" stays "levels" and whatever compares it must ignore case too.
    /// </summary>
    public string? Panel { get; init; }
    public bool Operate { get; init; }
    /// <summary>
    /// Null leaves the camera alone as far as the options go. From Parse, Distance is above 0,
    /// while Pitch and Yaw are degrees taken without a range check.
    /// </summary>
    public (float X, float Z, float Distance, float Pitch, float Yaw)? View { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>With a folder: write the game's icon files there (for packaging) and quit.</summary>
    public string? WriteIcons { get; init; }

    /// <summary>
    /// Parsing does not use this text: the options that work are the entries of Readers. A new
    /// option needs both an entry there and a line here, or it works without being listed. Short
    /// forms such as -h and -v are accepted though not shown.
    /// </summary>
    public const string Usage = """
        Usage: Heavyworks [options]

          --data-dir DIR       keep saved progress, settings and the log in DIR
          --scene NAME         the scene to start in: Menu (default), Game or Sandbox
          --level N            with --scene Game: save N as the current level first
          --machine NAME       with --scene Sandbox: start in the Crane, Excavator, ConcreteMixer (Mixer) or Truck
          --regime NAME        with --scene Sandbox: start driving (Drive) or operating (NonDrive)
          --frames N           quit by itself after N drawn frames
          --until ready        quit by itself once the scene shows what it opens with (the menu's start panel, a
                               level set up with its HUD and first slide), at most two minutes; exit code 3 if never
          --screenshot FILE    save the last drawn frame as a PNG picture when quitting
          --replay FILE        play a saved replay (Space pauses, 1, 2 and 4 set the speed, C switches the view, Esc closes);
                               with --screenshot, quit once it has ended: exit code 0 if it matched, 3 if not
          --size WxH           window size in pixels (default 1280x720)
          --fullscreen         start full screen
          --night              show the town at night in the game scene
          --development        development run: the settings panel offers the ad-test screen
          --panel NAME         open the menu on its Levels, Steering or Settings panel
          --operate            with --scene Game: the level opens with its slides read, operating the machine
          --autoplay DIR       a scripted player goes from the menu through level 1 to the win panel, the next
                               level and back to the menu, saving pictures of each step in DIR, then quits
          --view X,Z,D,P,Y     aim the game scene's camera at X,Z from D metres, pitch P and heading Y degrees
          --write-icons DIR    write the game's icon as icon.png, Heavyworks.ico and Heavyworks.icns into DIR and quit
          --version            print the game's version and quit
          --help               print this help and quit

        Keys: Esc pauses and resumes a level; the window's close button quits.
        """;

    /// <summary>The help text, ending with where the log, the progress and the settings are kept.</summary>
    public static string HelpText(string? dataDir)
    {
        // With an override folder the log and the progress share that one folder; without it they
        // come from two separate settings, StateFolder and DataFolder.
        string data = dataDir is null ? DataPaths.DataFolder : DataPaths.OverrideFolderFor(dataDir);
        string state = dataDir is null ? DataPaths.StateFolder : data;
        return Usage + $"""

            Heavyworks {AppInfo.Version}
            Log:                {Path.Combine(state, FileLogSink.FileName)}
            Progress, settings: {data}
            """;
    }

    /// <summary>Parses the arguments; on a mistake returns null and one line saying what is wrong.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Maintainability", "CA1502", Justification = "One case per command-line option, each with its own check of its value.")]
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts from the defaults, so an empty argument list gives the menu scene in a 1280x720
        // window.
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Splits at the first '=' only, so "--data-dir=a=b" has the value "a=b". Requiring a
            // position above 2 means there is at least one letter of a name after the two dashes.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // The option's value: after its '=', or the next argument unless that is an option itself.
            string? Value()
            {
                // A value written after '=' is used even if it starts with two dashes. With
                // nothing after the '=', as in "--size=", the result is null and the option
                // reports its own error instead of taking the next argument.
                if (inline is not null)
                {
                    return inline.Length > 0 ? inline : null;
                }
                // Only two dashes mark an option here, so a negative number still counts as a
                // value: "--view -5,0,30,20,90" works.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Moves the loop's own counter, which this function captures, so the value is
                    // not read again as an option. In "--frames 300 --night" the counter goes from
                    // 0 to 1 here, and the loop then steps to 2. A reader must therefore call
                    // Value at most once.
                    return args[++i];
                }
                return null;
            }

            // Names match exactly, case included. A stray word, such as one after an option that
            // takes no value, also ends up here because nothing consumed it.
            if (!Readers.TryGetValue(name, out var read))
            {
                error = $"Unknown option '{arg}'. Try --help.";
                return null;
            }
            // Value is passed as a function, not as a result, so that flags such as --night never
            // consume the argument after them.
            var next = read(o, Value);
            if (next.Error is not null)
            {
                error = next.Error;
                return null;
            }
            // Each step replaces the whole record with a copy, so when an option is repeated the
            // last one wins: "--frames 10 --frames 20" gives 20.
            o = next.Options!;
        }
        // Has to wait until everything is read, so that "--level 3 --scene Game" is as good as the
        // other order.
        error = Mismatch(o);
        return error is null ? o : null;
    }

    /// <summary>The options so far with one more read, or what is wrong with it.</summary>
    private readonly record struct Read(DesktopOptions? Options, string? Error)
    {
        /// <summary>
        /// Lets a reader return "o with { ... }" directly, next to Read.Fail in the same
        /// conditional. Exactly one of the two fields is set either way, and Parse relies on that
        /// when it takes Options after finding no Error.
        /// </summary>
        public static implicit operator Read(DesktopOptions options) => new(options, null);

        public static Read Fail(string error) => new(null, error);
    }

    /// <summary>How each option is read: from the options so far and its value (read only by the options that take one).</summary>
    private static readonly Dictionary<string, Func<DesktopOptions, Func<string?>, Read>> Readers = new(StringComparer.Ordinal)
    {
        ["--help"] = (o, _) => o with { Help = true },
        ["-h"] = (o, _) => o with { Help = true },
        ["-?"] = (o, _) => o with { Help = true },
        ["--version"] = (o, _) => o with { Version = true },
        ["-v"] = (o, _) => o with { Version = true },
        ["--fullscreen"] = (o, _) => o with { Fullscreen = true },
        ["--night"] = (o, _) => o with { Night = true },
        ["--development"] = (o, _) => o with { Development = true },
        ["--operate"] = (o, _) => o with { Operate = true },
        ["--write-icons"] = (o, value) => NonBlank(value()) is { } folder
            ? o with { WriteIcons = folder } : Read.Fail("--write-icons needs a folder for the icon files."),
        ["--autoplay"] = (o, value) => NonBlank(value()) is { } folder
            ? o with { Autoplay = folder } : Read.Fail("--autoplay needs a folder for its pictures."),
        ["--data-dir"] = (o, value) => NonBlank(value()) is { } folder
            ? o with { DataDir = folder } : Read.Fail("--data-dir needs a folder."),
        ["--scene"] = (o, value) => NonBlank(value()) is { } scene
            ? o with { Scene = scene } : Read.Fail("--scene needs a scene name (Menu, Game or Sandbox)."),
        ["--panel"] = (o, value) => value() is { } panel && MenuBuilder.PanelNames.Contains(panel, StringComparer.OrdinalIgnoreCase)
            ? o with { Panel = panel } : Read.Fail("--panel needs one of " + string.Join(", ", MenuBuilder.PanelNames) + "."),
        ["--view"] = (o, value) => TryView(value(), out var view)
            ? o with { View = view } : Read.Fail("--view needs five numbers X,Z,DISTANCE,PITCH,HEADING, such as 0,0,30,20,90 (distance above 0)."),
        ["--replay"] = (o, value) => NonBlank(value()) is { } file
            ? o with { Replay = file, Scene = "Game" } : Read.Fail("--replay needs a replay file."),
        ["--level"] = (o, value) => TryPositive(value(), out int level)
            ? o with { Level = level } : Read.Fail("--level needs a level number of 1 or more."),
        ["--machine"] = (o, value) => TryMachine(value(), out var machine)
            ? o with { Machine = machine } : Read.Fail("--machine needs a machine: Crane, Excavator, ConcreteMixer (or Mixer) or Truck."),
        ["--regime"] = (o, value) => RegimeNamed(value()) is { } regime
            ? o with { Regime = regime } : Read.Fail("--regime needs Drive or NonDrive."),
        ["--until"] = (o, value) => string.Equals(value(), "ready", StringComparison.OrdinalIgnoreCase)
            ? o with { UntilReady = true } : Read.Fail("--until needs the state to wait for: ready."),
        ["--frames"] = (o, value) => TryPositive(value(), out int frames)
            ? o with { Frames = frames } : Read.Fail("--frames needs a number of frames of 1 or more."),
        ["--screenshot"] = (o, value) => NonBlank(value()) switch
        {
            null => Read.Fail("--screenshot needs a file name."),
            var file when !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) =>
                Read.Fail("--screenshot saves PNG pictures: give a file name ending in .png."),
            var file => o with { Screenshot = file },
        },
        ["--size"] = (o, value) => TrySize(value(), out int w, out int h)
            ? o with { Width = w, Height = h } : Read.Fail("--size needs a window size such as 1280x720 (each side 64 to 16384 pixels)."),
    };

    /// <summary>Options given without the scene they go with; null when they all fit.</summary>
    private static string? Mismatch(DesktopOptions o)
    {
        // Reading --replay sets the scene to Game itself, so the scene test here only catches a
        // different --scene given after it.
        if (o.Replay is not null && (o.Level is not null || o.Operate || !string.Equals(o.Scene, "Game", StringComparison.Ordinal)))
        {
            return "--replay plays its own level in the game scene: it goes without --scene, --level and --operate.";
        }
        // The comparison is case-sensitive: "--scene game" does not count as Game for these rules.
        if (o.Level is not null && !string.Equals(o.Scene, "Game", StringComparison.Ordinal))
        {
            return "--level goes with --scene Game.";
        }
        if (o.Operate && !string.Equals(o.Scene, "Game", StringComparison.Ordinal))
        {
            return "--operate goes with --scene Game.";
        }
        if ((o.Machine is not null || o.Regime is not null) && !string.Equals(o.Scene, "Sandbox", StringComparison.Ordinal))
        {
            return "--machine and --regime go with --scene Sandbox.";
        }
        return null;
    }

    /// <summary>
    /// Turns blank into null, so the readers' "is { }" pattern sends a missing value and a blank
    /// one to the same error.
    /// </summary>
    private static string? NonBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>
    /// Ignores case and takes "operate" as another word for NonDrive. A missing value falls through
    /// to null like an unknown one.
    /// </summary>
    private static PlayerManager.PlayerState? RegimeNamed(string? s) => s?.ToUpperInvariant() switch
    {
        "DRIVE" => PlayerManager.PlayerState.Drive,
        "NONDRIVE" or "OPERATE" => PlayerManager.PlayerState.NonDrive,
        _ => null,
    };

    private static bool TryView(string? s, out (float X, float Z, float Distance, float Pitch, float Yaw) view)
    {
        view = default;
        var parts = s?.Split(',') ?? [];
        var numbers = new float[5];
        // The count is tested first, so the index k stays within the five slots of numbers. The
        // parsing fills that array as a side effect and stops at the first part that fails.
        // "0,0,30,20,90" puts the distance, 30, in slot 2, which must be above 0.
        if (parts.Length != 5 || !parts.Select((p, k) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[k])).All(ok => ok)
            || numbers[2] <= 0f)
        {
            return false;
        }
        view = (numbers[0], numbers[1], numbers[2], numbers[3], numbers[4]);
        return true;
    }

    private static bool TryMachine(string? s, out VehicleType machine)
    {
        machine = default;
        if (string.Equals(s, "Mixer", StringComparison.OrdinalIgnoreCase))
        {
            machine = VehicleType.ConcreteMixer;
            return true;
        }
        // Enum.TryParse also accepts numbers, so a leading digit is refused to keep "2" from
        // choosing a machine by its position. IsDefined then drops a parsed value that has no
        // member.
        return s is not null && !char.IsDigit(s[0]) && Enum.TryParse(s, ignoreCase: true, out machine) && Enum.IsDefined(machine);
    }

    /// <summary>
    /// NumberStyles.None allows digits only: signs, spaces and separators fail, as do null and a
    /// number too large for an int.
    /// </summary>
    private static bool TryPositive(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    private static bool TrySize(string? s, out int w, out int h)
    {
        // Both must be set up front, because the chain below can stop before it reaches the second
        // parse. After a false result they may hold a partial answer, so use them only on true.
        w = h = 0;
        if (s is null)
        {
            return false;
        }
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}

/// <summary>Whether a window can be opened at all; Raylib cannot report a missing display without crashing.</summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Heavyworks needs a display: neither DISPLAY nor WAYLAND_DISPLAY is set (on a machine without a screen, run it under xvfb-run).";

    /// <summary>
    /// A looser test than UnusableDisplay: with only WAYLAND_DISPLAY set this returns true, while
    /// the other still asks for DISPLAY.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> env, bool isLinuxLike)
    {
        if (!isLinuxLike)
        {
            return true;   // Windows and macOS always have a desktop session to open a window on
        }
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }

    public static bool IsLinuxLike => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// The one line to print when the display cannot be used, or null when it opens. The window library draws through
    /// X11 (on a Wayland desktop through its Xwayland, which sets DISPLAY), and it crashes or hangs on a display that
    /// does not open: so DISPLAY must name an X server that accepts a connection and opens the screen named, within
    /// <see cref="X11Display.OpenTimeout"/>.
    /// </summary>
    public static string? UnusableDisplay(Func<string, string?> env)
    {
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return $"Heavyworks needs a display: it draws through X11 and DISPLAY is not set (WAYLAND_DISPLAY={env("WAYLAND_DISPLAY")} alone is not enough; a Wayland desktop's Xwayland sets DISPLAY).";
        }
        // Comes before the probe, so the probe only runs on a display where something accepted a
        // connection.
        if (!X11Reachable(display, TimeSpan.FromSeconds(2)))
        {
            return $"Heavyworks needs a display: it cannot reach DISPLAY={display}, no X server answers there.";
        }
        string? refusal = X11Display.Probe(display, X11Display.OpenTimeout, out var screen);
        // Set only when the probe was reached; the early returns above leave the earlier value in
        // place.
        ScreenSize = screen;
        return refusal;
    }

    /// <summary>The X screen's size found by <see cref="UnusableDisplay"/>, or null (not asked, another system).</summary>
    public static (int Width, int Height)? ScreenSize { get; private set; }

    /// <summary>Whether an X server accepts connections at a DISPLAY value such as ":0", ":1.0" or "host:10.0".</summary>
    internal static bool X11Reachable(string display, TimeSpan timeout)
    {
        // The last colon separates host from number, so a host may contain colons itself.
        // "host:10.0" splits into "host" and "10.0", and the screen after the dot is dropped to
        // leave 10; ":0" gives an empty host and 0.
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            return false;
        }
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                // A launchd-style DISPLAY names the socket itself; otherwise the usual socket, or its abstract twin.
                string path = host.StartsWith('/') ? display : $"/tmp/.X11-unix/X{number}";
                // For ":1" this tries /tmp/.X11-unix/X1 first. The leading null character selects
                // Linux's abstract socket namespace, where a name has no file on disk.
                return TryUnix(path) || (OperatingSystem.IsLinux() && TryUnix("\0" + $"/tmp/.X11-unix/X{number}"));
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            // X display n listens on TCP port 6000 + n, so "host:10.0" is tried at 6010. Running
            // out of time makes Wait return false, while a refused connection throws the
            // AggregateException caught below. The timeout bounds this branch only.
            return tcp.ConnectAsync(host, 6000 + number).Wait(timeout) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException or IOException)
        {
            // A display number that pushes the port beyond 65535 also lands here, as an
            // ArgumentException.
            return false;
        }
    }

    private static bool TryUnix(string path)
    {
        // The file test is skipped for abstract names, which would fail it even with a server
        // listening.
        if (!path.StartsWith('\0') && !File.Exists(path))
        {
            return false;
        }
        try
        {
            using var socket = new System.Net.Sockets.Socket(
                System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            // Connecting is the whole test: nothing is sent, and the socket is closed on return.
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            // A socket file can outlast its server; connecting to it is then refused, which counts
            // as no server.
            return false;
        }
    }
}
