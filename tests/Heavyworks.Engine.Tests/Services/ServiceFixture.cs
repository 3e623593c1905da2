using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

/// <summary>A temporary folder, a log that keeps its lines, and clean process-wide services.</summary>
public sealed class ServiceFixture : IDisposable
{
    public ServiceFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "heavyworks-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log.AddSink(LogLines);
        ResetServices();
    }

    public string Folder { get; }

    public MemoryLogSink LogLines { get; } = new();

    public string PathOf(params string[] parts) => Path.Combine([Folder, .. parts]);

    public IEnumerable<(LogLevel Level, string Message)> Lines(LogLevel level) =>
        LogLines.Lines.Where(l => l.Level == level);

    /// <summary>A folder that cannot be created or written, even by root: it would sit under a regular file.</summary>
    public string UnwritableFolder()
    {
        var blocker = PathOf("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        return Path.Combine(blocker, "data");
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        ResetServices();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetServices()
    {
        DataPaths.Reset();
        KeyValueStore.ResetDefault();
        LinkOpener.Reset();
        AppInfo.Reset();
    }
}
