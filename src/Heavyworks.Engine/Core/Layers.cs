namespace Heavyworks.Engine;

/// <summary>The 32 named layers and masks over them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int All = ~0;

    private static readonly string[] Names = CreateNames();

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The layer with this name, or −1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        Names[layer] = name;
    }

    /// <summary>A mask with the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0)
            {
                mask |= 1 << i;
            }
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        return names;
    }
}
