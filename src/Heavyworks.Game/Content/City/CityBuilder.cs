namespace Heavyworks.Game.Content.City;

/// <summary>
/// Builds the town into a scene. The drawable model of a layout is made once and kept, so reloading the game scene
/// only creates the scene objects again.
/// </summary>
public static partial class CityBuilder
{
    private static readonly Lock Gate = new();
    private static CityModel? cached;

    /// <summary>The town's model for this layout, made on first use and reused while the seed stays the same.</summary>
    public static CityModel GetModel(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        lock (Gate)
        {
            if (cached is null || cached.Layout.Seed != layout.Seed)
            {
                cached = BuildModel(layout, CityMaterials.Shared);
            }
            return cached;
        }
    }

    /// <summary>Makes a fresh model of the layout with the given materials (no caching); returns once their textures are painted too.</summary>
    public static CityModel BuildModel(CityLayout layout, CityMaterials materials) => CityModelBuilder.Build(layout, materials);
}
