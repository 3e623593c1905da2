namespace Heavyworks.Engine;

/// <summary>
/// The switched-on instances of one kind of component, in the order they were switched on, so that "the current
/// one" is the last one switched on (the sun, the scene's environment).
/// </summary>
public sealed class EnabledRegistry<T>
    where T : Component
{
    private readonly List<T> items = [];

    /// <summary>The last switched-on instance that is still active, or null.</summary>
    public T? Current
    {
        get
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (items[i].IsActiveAndEnabled)
                {
                    return items[i];
                }
            }
            return null;
        }
    }

    public void Enabled(T item)
    {
        items.Remove(item);
        items.Add(item);
    }

    public void Disabled(T item) => items.Remove(item);
}
