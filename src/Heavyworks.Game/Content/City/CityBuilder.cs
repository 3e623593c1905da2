namespace Heavyworks.Game.Content.City;

/// <summary>
/// Builds the town into a scene. The drawable model of a layout is made once and kept, so reloading the game scene
/// only creates the scene objects again; <see cref="Preload"/> makes it on a worker thread ahead of time.
/// </summary>
public static partial class CityBuilder
{
    private static readonly Lock Gate = new();
    private static CityModel? cached;
    private static Task<CityModel>? pending;
    private static int pendingSeed;

    /// <summary>
    /// Starts making the town's model (and painting its textures) on worker threads, so the first game scene finds
    /// it ready. Does nothing when that seed's model is made or being made.
    /// </summary>
    public static void Preload(int seed = 1)
    {
        lock (Gate)
        {
            if (cached?.Layout.Seed == seed || (pending is not null && pendingSeed == seed))
            {
                return;
            }
            GameLayers.Register();
            var materials = CityMaterials.Shared;
            pendingSeed = seed;
            pending = Task.Run(() => BuildModel(CityLayout.Create(seed), materials));
        }
    }

    /// <summary>The town's model for this layout's seed, made on first use (or taken from <see cref="Preload"/>) and reused.</summary>
    public static CityModel GetModel(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return GetModel(layout.Seed, layout);
    }

    /// <summary>The model of the town of this seed, made on first use (or taken from <see cref="Preload"/>) and reused.</summary>
    public static CityModel GetModel(int seed = 1) => GetModel(seed, null);

    private static CityModel GetModel(int seed, CityLayout? layout)
    {
        lock (Gate)
        {
            if (pending is not null && pendingSeed == seed)
            {
                cached = pending.GetAwaiter().GetResult();
                pending = null;
            }
            if (cached is null || cached.Layout.Seed != seed)
            {
                cached = BuildModel(layout ?? CityLayout.Create(seed), CityMaterials.Shared);
            }
            return cached;
        }
    }

    /// <summary>Makes a fresh model of the layout with the given materials (no caching); returns once their textures are painted too.</summary>
    public static CityModel BuildModel(CityLayout layout, CityMaterials materials) => CityModelBuilder.Build(layout, materials);
}
