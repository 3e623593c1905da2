namespace Heavyworks.Engine.Services;

/// <summary>
/// One process-wide instance of a saved file's contents, opened on first use (so a test's data folder, set before,
/// is the one read) and forgotten by <see cref="Reset"/>.
/// </summary>
public sealed class ProcessWide<T>(Func<T> open)
    where T : class
{
    private readonly object gate = new();
    private T? value;

    public T Value
    {
        get
        {
            lock (gate)
            {
                return value ??= open();
            }
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            value = null;
        }
    }
}
