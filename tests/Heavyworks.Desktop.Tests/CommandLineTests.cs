/*
 * Pins down how the command line becomes DesktopOptions, and the display and window-size checks
 * that go with starting up. Parse returns the options with a null error, or null with a message,
 * so the tests look at both sides. The display checks take their environment as a function and the
 * window cap takes plain numbers, so no window or real display is needed here.
 */
namespace Heavyworks.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(
            ["--data-dir", "/tmp/x", "--scene", "Game", "--level", "4", "--frames", "90", "--screenshot", "a.png", "--size", "800x600", "--fullscreen", "--night", "--development", "--until", "ready", "--view", "-20,4.5,30,15,70"],
            out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/x", "Game", 4, 90, "a.png", 800, 600, true), (o.DataDir, o.Scene, o.Level, o.Frames, o.Screenshot, o.Width, o.Height, o.Fullscreen));
        Assert.True(o.Night);
        Assert.True(o.Development);
        Assert.True(o.UntilReady);
        // The view is five comma-separated numbers with a point for decimals. Its value begins
        // with a dash in the arguments above, and must still be taken as a value and not as an
        // option.
        Assert.Equal((-20f, 4.5f, 30f, 15f, 70f), o.View);
    }

    [Fact]
    public void A_replay_is_played_in_the_game_scene()
    {
        var o = DesktopOptions.Parse(["--replay", "runs/level-04.hwreplay", "--screenshot", "end.png"], out var error);
        Assert.Null(error);
        // No scene was given, yet it comes out as Game and not as the default Menu: the replay
        // chooses it. Naming Menu beside a replay is refused, as the mistakes below show.
        Assert.Equal(("runs/level-04.hwreplay", "Game", "end.png"), (o!.Replay, o.Scene, o.Screenshot));
    }

    [Fact]
    public void Defaults_open_the_menu_in_a_1280_by_720_window()
    {
        var o = DesktopOptions.Parse([], out _)!;
        // Frames and Level stay null when not given, which keeps them apart from 0, a value the
        // parser refuses for both.
        Assert.Equal(("Menu", 1280, 720, false, (int?)null, (int?)null), (o.Scene, o.Width, o.Height, o.Fullscreen, o.Frames, o.Level));
        Assert.False(o.Night);
        Assert.False(o.Development);
    }

    /// <summary>
    /// Names match whatever their case, and some have a second spelling: Mixer is the
    /// ConcreteMixer, and Operate gives the NonDrive state.
    /// </summary>
    [Theory]
    [InlineData("Crane", "NonDrive", Heavyworks.Game.Machines.VehicleType.Crane, Heavyworks.Game.Machines.PlayerManager.PlayerState.NonDrive)]
    [InlineData("excavator", "drive", Heavyworks.Game.Machines.VehicleType.Excavator, Heavyworks.Game.Machines.PlayerManager.PlayerState.Drive)]
    [InlineData("Mixer", "Operate", Heavyworks.Game.Machines.VehicleType.ConcreteMixer, Heavyworks.Game.Machines.PlayerManager.PlayerState.NonDrive)]
    [InlineData("ConcreteMixer", "Drive", Heavyworks.Game.Machines.VehicleType.ConcreteMixer, Heavyworks.Game.Machines.PlayerManager.PlayerState.Drive)]
    [InlineData("Truck", "Drive", Heavyworks.Game.Machines.VehicleType.Truck, Heavyworks.Game.Machines.PlayerManager.PlayerState.Drive)]
    public void The_sandbox_takes_a_machine_and_a_regime(string machine, string regime,
        Heavyworks.Game.Machines.VehicleType expectedMachine, Heavyworks.Game.Machines.PlayerManager.PlayerState expectedRegime)
    {
        // The sandbox scene has to be named, since a machine or a regime without it is a mistake.
        var o = DesktopOptions.Parse(["--scene", "Sandbox", "--machine", machine, "--regime", regime], out var error);
        Assert.Null(error);
        Assert.Equal((expectedMachine, expectedRegime), (o!.Machine, o.Regime));
    }

    [Fact]
    public void Version_and_icon_writing_are_read()
    {
        var o = DesktopOptions.Parse(["--version", "--write-icons", "out/icons"], out var error)!;
        Assert.Null(error);
        Assert.Equal((true, "out/icons"), (o.Version, o.WriteIcons));
        // A missing value fails the whole parse: no options come back, and the message names the
        // option at fault.
        Assert.Null(DesktopOptions.Parse(["--write-icons"], out error));
        Assert.Contains("--write-icons needs a folder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_ends_with_the_version_and_where_the_log_is_kept()
    {
        string help = DesktopOptions.HelpText("/tmp/hw-data");
        Assert.Contains($"Heavyworks {Heavyworks.Engine.Services.AppInfo.Version}", help, StringComparison.Ordinal);
        // Backslashes are turned round first, so the same expected path matches on Windows.
        Assert.Contains("Log:                /tmp/hw-data/heavyworks.log", help.Replace('\\', '/'), StringComparison.Ordinal);
        // Without a data folder the help falls back to the state folder for the log's place.
        Assert.Contains(Path.Combine(Heavyworks.Engine.Services.DataPaths.StateFolder, "heavyworks.log"), DesktopOptions.HelpText(null), StringComparison.Ordinal);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign() =>
        Assert.Equal(12, DesktopOptions.Parse(["--frames=12"], out _)!.Frames);

    /// <summary>
    /// The rows cover missing values, numbers out of range or malformed, unknown names, and options
    /// that are valid alone but not in that scene or combination. An option added with such a
    /// condition needs a row here.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--until")]
    [InlineData("--until", "forever")]
    [InlineData("--level", "2")]                 // without --scene Game
    [InlineData("--scene", "Game", "--level", "0")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "1280x720x3")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--frames", "3")]   // an option is not a folder
    [InlineData("--view", "1,2,3")]
    [InlineData("--view", "1,2,0,15,90")]        // no distance
    [InlineData("--view", "a,2,30,15,90")]
    [InlineData("--bogus")]
    [InlineData("--machine", "Crane")]           // without --scene Sandbox
    [InlineData("--scene", "Game", "--regime", "Drive")]
    [InlineData("--scene", "Sandbox", "--machine", "Bulldozer")]
    [InlineData("--scene", "Sandbox", "--machine", "3")]   // a number is not a machine's name
    [InlineData("--scene", "Sandbox", "--regime", "Flying")]
    [InlineData("--scene", "Sandbox", "--machine")]
    [InlineData("--scene", "Sandbox", "--operate")]       // operating from the start is for a level
    [InlineData("--replay")]
    [InlineData("--replay", "a.hwreplay", "--level", "3")]  // a replay plays its own level
    [InlineData("--replay", "a.hwreplay", "--scene", "Menu")]
    public void Mistakes_are_reported_in_one_line(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The message must hold no line break, not even at its end, so the caller adds its own.
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    public void A_display_is_needed_on_Linux(string? x11, string? wayland, bool expected)
    {
        // Stands in for the process environment, so the result does not depend on the session the
        // tests run in; any other variable reads as unset.
        string? Env(string name) => name switch { "DISPLAY" => x11, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(expected, DisplayCheck.HasDisplay(Env, isLinuxLike: true));
        // Off Linux the two variables must make no difference: each row expects true, including
        // those with no display.
        Assert.True(DisplayCheck.HasDisplay(Env, isLinuxLike: false));
    }

    /// <summary>
    /// A name without a usable display number has to give false rather than throw, so a caller can
    /// treat it like a server that is not there.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nocolon")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Malformed_display_names_are_not_reachable(string display) =>
        Assert.False(DisplayCheck.X11Reachable(display, TimeSpan.FromMilliseconds(200)));

    /// <summary>
    /// Width and height are capped separately: 2560 by 600 on a 1366 by 768 monitor becomes 1366 by
    /// 600. The 640 by 360 minimum limits the cap and not the request, so 64 by 64 stays as asked,
    /// while 1280 by 720 on a 320 by 240 monitor ends larger than that monitor.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(2560, 600, 1366, 768, 1366, 600)]
    [InlineData(64, 64, 1920, 1080, 64, 64)]
    [InlineData(1280, 720, 320, 240, 640, 360)]   // never below the smallest window the game lays out
    public void The_window_is_never_larger_than_the_monitor(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), GameWindow.CapToMonitor(w, h, (mw, mh)));
}
