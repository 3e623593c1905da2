/*
 * Checks where data and state folders are placed, and how an override replaces both. The resolving
 * functions take the system, an environment lookup and the home folder as arguments, so
 * conventions of three systems can be tested on any one of them. The override is process-wide
 * static state, so the class joins the ProcessState collection, whose tests xUnit doesn't run in
 * parallel with each other.
 */
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed class DataPathsTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    // os, XDG_DATA_HOME or APPDATA, XDG_STATE_HOME, data root, state root (home is /home/ana)
    [InlineData("Linux", null, null, "/home/ana/.local/share", "/home/ana/.local/state")]
    [InlineData("Linux", "/srv/data", "/srv/state", "/srv/data", "/srv/state")]
    [InlineData("Linux", "", "  ", "/home/ana/.local/share", "/home/ana/.local/state")]
    [InlineData("Linux", "relative/data", "relative/state", "/home/ana/.local/share", "/home/ana/.local/state")]
    [InlineData("MacOs", "/ignored", "/ignored", "/home/ana/Library/Application Support", "/home/ana/Library/Application Support")]
    [InlineData("Windows", "/users/ana/appdata/roaming", "/ignored", "/users/ana/appdata/roaming", "/users/ana/appdata/roaming")]
    [InlineData("Windows", null, null, "/home/ana/AppData/Roaming", "/home/ana/AppData/Roaming")]
    public void FoldersFollowEachSystemsConventions(string osName, string? dataVar, string? stateVar, string dataRoot, string stateRoot)
    {
        var os = Enum.Parse<HostOs>(osName);
        // A variable that doesn't belong to the system under test yields "/ignored", so reading
        // the wrong one shows up as a wrong path. Unset, blank and relative values must fall back
        // to the folder under home.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" when os == HostOs.Linux => dataVar,
            "APPDATA" when os == HostOs.Windows => dataVar,
            "XDG_STATE_HOME" => stateVar,
            _ => "/ignored",
        };

        Assert.Equal(Path.Combine(dataRoot, "Heavyworks"), DataPaths.ResolveDataFolder(os, Env, "/home/ana"));
        Assert.Equal(Path.Combine(stateRoot, "Heavyworks"), DataPaths.ResolveStateFolder(os, Env, "/home/ana"));
    }

    [Fact]
    public void Override_puts_data_and_log_in_one_folder()
    {
        // Remembered first so that clearing the override can be shown to bring back the same
        // system folder.
        var systemData = DataPaths.DataFolder;
        Assert.EndsWith("Heavyworks", systemData);

        DataPaths.Override = fx.Folder;
        Assert.Equal(fx.Folder, DataPaths.DataFolder);
        Assert.Equal(fx.Folder, DataPaths.StateFolder);

        DataPaths.Override = null;
        Assert.Equal(systemData, DataPaths.DataFolder);
    }

    [Theory]
    [InlineData("--level 3 --data-dir /tmp/hw-a", "/tmp/hw-a")]
    [InlineData("--data-dir=/tmp/hw-b --windowed", "/tmp/hw-b")]
    [InlineData("--windowed", null)]
    public void Command_line_sets_the_override(string commandLine, string? expected)
    {
        // Succeeds without the option too: the result reports whether the arguments were valid,
        // not whether an override was set.
        Assert.True(DataPaths.ApplyCommandLine(commandLine.Split(' ')));
        Assert.Equal(expected, DataPaths.Override);
        Assert.Empty(fx.LogLines.Lines);
    }

    [Fact]
    public void Relative_override_is_made_absolute()
    {
        Assert.True(DataPaths.ApplyCommandLine(["--data-dir", "saves"]));
        // The path is resolved against the current directory, so a later change of directory
        // doesn't move the saves.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataPaths.DataFolder);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --windowed")]
    [InlineData("--data-dir=")]
    public void Data_dir_without_a_folder_is_an_error(string commandLine)
    {
        // The second case must not take "--windowed" as the folder name, and the third has the
        // equals sign with nothing after it. A failure leaves the override unset and logs one
        // error.
        Assert.False(DataPaths.ApplyCommandLine(commandLine.Split(' ')));
        Assert.Null(DataPaths.Override);
        Assert.Single(fx.Lines(LogLevel.Error));
    }
}
