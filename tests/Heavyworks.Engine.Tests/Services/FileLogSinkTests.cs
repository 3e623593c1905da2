/*
 * Tests the log sink that writes to a file: line format, appending across runs, size-limited
 * rotation and behaviour when the file can't be opened or written. Some tests register the sink
 * with the static Log and others call Write directly, then read the file back from disk. A failing
 * file must never bring the game down, so those tests pass simply by no exception escaping.
 */
using System.Text.RegularExpressions;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed partial class FileLogSinkTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// UTC time with milliseconds, then the level in brackets, for example "[info] ". Only the
    /// first line of an entry carries this prefix.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(info|warning|error)\] ")]
    private static partial Regex LinePrefix();

    [Fact]
    public void Lines_are_appended_with_time_and_level_across_runs()
    {
        DataPaths.Override = fx.PathOf("state");
        // Given no path, the sink uses the state folder, so the override has to be set before it
        // is constructed.
        using (var sink = new FileLogSink())
        {
            Assert.True(sink.IsOpen);
            Assert.Equal(fx.PathOf("state", FileLogSink.FileName), sink.FilePath);
            Log.AddSink(sink);
            Log.Info("Mission progress: 1/3");
            Log.Warning("two\nlines");
            Log.RemoveSink(sink);
            // Flushed as written: readable while the sink is still open.
            Assert.Equal(3, File.ReadAllLines(sink.FilePath).Length);
        }
        // Opening the same path again stands for a second run, which must append to the three
        // lines already there.
        using (var sink = new FileLogSink(fx.PathOf("state", FileLogSink.FileName)))
        {
            sink.Write(LogLevel.Error, "next run");
        }

        var lines = File.ReadAllLines(fx.PathOf("state", FileLogSink.FileName));
        Assert.Equal(4, lines.Length);
        Assert.Matches(LinePrefix(), lines[0]);
        Assert.EndsWith("[info] Mission progress: 1/3", lines[0]);
        Assert.EndsWith("[warning] two", lines[1]);
        // Continuation lines of a multi-line message are indented by four spaces in place of the
        // prefix.
        Assert.Equal("    lines", lines[2]);
        Assert.EndsWith("[error] next run", lines[3]);
    }

    [Fact]
    public void File_that_cannot_be_opened_makes_the_sink_do_nothing()
    {
        using var sink = new FileLogSink(Path.Combine(fx.UnwritableFolder(), FileLogSink.FileName));

        Assert.False(sink.IsOpen);
        sink.Write(LogLevel.Error, "dropped");
    }

    [SkippableFact]
    public void Full_disk_drops_lines_and_closing_never_throws()
    {
        // Linux's /dev/full opens like any file and refuses every write with "No space left on device".
        Skip.IfNot(File.Exists("/dev/full"), "No /dev/full on this system.");
        var sink = new FileLogSink("/dev/full");
        Assert.True(sink.IsOpen);
        Log.AddSink(sink);
        Log.Info("short");
        Log.Error("long " + new string('z', 10_000));
        Log.RemoveSink(sink);

        sink.Dispose();
        // Closing twice is allowed, and so is the write that follows, which is dropped.
        sink.Dispose();
        sink.Write(LogLevel.Info, "after closing");
    }

    [Fact]
    public void Full_file_is_set_aside_and_a_new_one_started()
    {
        var path = fx.PathOf(FileLogSink.FileName);
        File.WriteAllText(path, new string('x', 300) + "\n");
        using var sink = new FileLogSink(path, maxBytes: 256);

        // The existing 301 bytes exceed the limit of 256, so the file is set aside on opening,
        // before anything is written.
        Assert.Equal(new string('x', 300) + "\n", File.ReadAllText(sink.OldFilePath));
        for (var i = 0; i < 20; i++)
        {
            sink.Write(LogLevel.Info, $"line {i:D2} " + new string('y', 20));
        }

        // An entry is 24 characters of time, 8 for " [info] " and 28 of message, about 61 bytes
        // with its line end. The 64 extra bytes thus allow one entry to run over the limit.
        Assert.InRange(new FileInfo(path).Length, 1, 256 + 64);
        Assert.EndsWith("line 19 " + new string('y', 20), File.ReadAllLines(path)[^1]);
        // The previous file holds the lines just before the current file's first one.
        int Number(string line) => int.Parse(line.Split("line ")[1][..2], System.Globalization.CultureInfo.InvariantCulture);
        // Twenty entries of this size rotate the file more than once. If the current file starts
        // with line N, the old one must end with N - 1, which shows that no line is lost or
        // repeated at the switch.
        Assert.Equal(Number(File.ReadAllLines(path)[0]) - 1, Number(File.ReadAllLines(sink.OldFilePath)[^1]));
    }
}

