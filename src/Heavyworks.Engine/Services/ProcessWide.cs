namespace Heavyworks.Engine.Services;

/// <summary>
/// One instance of a saved file's contents per data folder, opened on first use in that folder (so a test's data
/// folder, set before, is the one read, and tests side by side with folders of their own never share one) and
/// forgotten by <see cref="Reset"/>. Safe from any thread.
/// </summary>
public sealed class ProcessWide<T>(Func<T> open)
    where T : class
{
    private readonly object gate = new();
    private readonly Dictionary<string, T> values = new(StringComparer.Ordinal);

    /// <summary>The instance for the current data folder (<see cref="DataPaths.DataFolder"/>).</summary>
    public T Value
    {
        get
        {
            var folder = DataPaths.DataFolder;
            lock (gate)
            {
                if (!values.TryGetValue(folder, out var value))
                {
                    value = open();
                    values[folder] = value;
                }
                return value;
            }
        }
    }

    /// <summary>Forgets the current data folder's instance: the next use opens the file again.</summary>
    public void Reset()
    {
        var folder = DataPaths.DataFolder;
        lock (gate)
        {
            values.Remove(folder);
        }
    }
}
