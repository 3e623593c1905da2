using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.City;

/// <summary>
/// The town's materials, made once per process and shared by every build of the town, so a reloaded scene reuses
/// the textures already uploaded. The facades (lit windows) and the street lamps (glowing) have night looks of their
/// own (<see cref="Material.AtNight"/>), which a scene at night draws in their place, so games by day and by night
/// share these materials and none changes with a game's time of day.
/// </summary>
public sealed class CityMaterials
{
    private static CityMaterials? shared;
    private readonly int seed;
    private readonly object nightPainting = new();
    private bool nightPainted;

    private readonly Task texturesReady;

    /// <summary>The dig site's earth has its own pattern, so its crater does not repeat the yards' earth.</summary>
    private const int DigEarthSeed = 4;
    private Texture? digEarth;

    private CityMaterials(int seed)
    {
        this.seed = seed;
        Road = new Material("Road");
        Asphalt = new Material("Asphalt");
        Crossing = new Material("Crossing");
        Sidewalk = new Material("Sidewalk");
        Grass = new Material("Grass");
        Concrete = new Material("Concrete");
        Earth = new Material("Earth");
        Gravel = new Material("Gravel");
        Hazard = new Material("Hazard");
        Wood = new Material("Wood");
        var styles = Enum.GetValues<FacadeStyle>();
        Facades = styles.Select(s => new Material("Facade" + s)).ToArray();
        Props = new Material("CityProps");
        Lamps = new Material("StreetLamps") { Color = Palette.WindowLitCool };
        Lamps.AtNight = new Material("StreetLampsLit") { Color = Palette.WindowLit, Emission = Palette.WindowLit.Scaled(0.9f) };
        LampOff = new Material("SignalLampOff") { Unlit = true, Color = Palette.TrafficOff.Scaled(1.2f) };
        RedOn = new Material("SignalRedOn") { Unlit = true, Color = Palette.TrafficRed.Scaled(1.15f) };
        AmberOn = new Material("SignalAmberOn") { Unlit = true, Color = Palette.TrafficAmber.Scaled(1.1f) };
        GreenOn = new Material("SignalGreenOn") { Unlit = true, Color = Palette.TrafficGreen.Scaled(1.15f) };
        // The pictures are painted on worker threads while the town's meshes are built; see WaitForTextures.
        texturesReady = Task.Run(PaintTextures);
    }

    private void PaintTextures()
    {
        var jobs = new List<Action>
        {
            () => Road.Texture = TextureFactory.RoadLanes(seed),
            () => Asphalt.Texture = TextureFactory.Asphalt(seed),
            () => Crossing.Texture = TextureFactory.Crossing(seed),
            () => Sidewalk.Texture = TextureFactory.SidewalkPaving(seed),
            () => Grass.Texture = TextureFactory.Grass(seed),
            () => Concrete.Texture = TextureFactory.Concrete(seed),
            () => Earth.Texture = TextureFactory.Earth(seed),
            () => Gravel.Texture = TextureFactory.Gravel(seed),
            () => Hazard.Texture = TextureFactory.HazardStripes(seed),
            () => Wood.Texture = TextureFactory.WoodPlanks(seed),
            () => digEarth = TextureFactory.Earth(DigEarthSeed),
        };
        foreach (var style in Enum.GetValues<FacadeStyle>())
        {
            jobs.Add(() => Facades[(int)style].Texture = TextureFactory.Facade(style, false, seed));
        }
        Parallel.Invoke([.. jobs]);
    }

    /// <summary>Starts painting the shared textures now (at start-up, say) so the first town need not wait for them.</summary>
    public static void Preload() => _ = Shared;

    /// <summary>Blocks until every texture is painted and set on its material.</summary>
    public void WaitForTextures() => texturesReady.GetAwaiter().GetResult();

    /// <summary>The materials every town shares (made on first use).</summary>
    public static CityMaterials Shared => shared ??= new CityMaterials(1);

    /// <summary>Two-lane carriageway: lanes run along v, one repeat across the street.</summary>
    public Material Road { get; }

    /// <summary>Plain asphalt: junctions, yards.</summary>
    public Material Asphalt { get; }

    public Material Crossing { get; }
    public Material Sidewalk { get; }
    public Material Grass { get; }
    public Material Concrete { get; }
    public Material Earth { get; }
    public Material Gravel { get; }
    public Material Hazard { get; }
    public Material Wood { get; }

    /// <summary>
    /// The diggable ground's picture, painted with the town's (it takes over 0.1 s to paint, too long for a scene
    /// switch) and shared by every build of the dig site, so its upload is reused too.
    /// </summary>
    public Texture DigEarth
    {
        get
        {
            WaitForTextures();
            return digEarth!;
        }
    }

    /// <summary>Facade materials by <see cref="FacadeStyle"/>.</summary>
    public IReadOnlyList<Material> Facades { get; }

    /// <summary>Vertex-coloured, untextured: roofs, street furniture, trees, cars, fences.</summary>
    public Material Props { get; }

    /// <summary>The glass of the street lamps, which glows at night.</summary>
    public Material Lamps { get; }

    /// <summary>Traffic-light lenses, dark and lit; drawn unlit so a lit lens reads at any sun angle.</summary>
    public Material LampOff { get; }
    public Material RedOn { get; }
    public Material AmberOn { get; }
    public Material GreenOn { get; }

    public Material Facade(FacadeStyle style) => Facades[(int)style];

    /// <summary>
    /// Paints the facades' night pictures (lit windows) once, for the first game that plays at night, and gives each
    /// facade its night look.
    /// </summary>
    public void PaintNight()
    {
        WaitForTextures();
        lock (nightPainting)
        {
            if (nightPainted)
            {
                return;
            }
            foreach (var style in Enum.GetValues<FacadeStyle>())
            {
                var facade = Facades[(int)style];
                var night = facade.Clone(facade.Name + "Lit");
                night.Texture = TextureFactory.Facade(style, true, seed);
                facade.AtNight = night;
            }
            nightPainted = true;
        }
    }
}
