namespace Heavyworks.Engine.Rendering;

/// <summary>The scene's ambient light, fog and sky gradient.</summary>
public sealed class SceneEnvironment : Component
{
    private Color skyTop = Color.FromHex(0x4F86C6);
    private Color skyHorizon = Color.FromHex(0xC9D8E6);


    /// <summary>Light that reaches every surface regardless of the sun.</summary>
    public Color Ambient { get; set; } = Color.FromHex(0x6A7486);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = Color.FromHex(0xC9D8E6);

    /// <summary>Distance in metres where the fog begins.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance in metres where the fog hides everything.</summary>
    public float FogEnd { get; set; } = 400f;

    public Color SkyTop
    {
        get => Sky?.Top ?? skyTop;
        set => skyTop = value;
    }

    public Color SkyHorizon
    {
        get => Sky?.Horizon ?? skyHorizon;
        set => skyHorizon = value;
    }

    /// <summary>When set, the sky is drawn from this material instead of <see cref="SkyTop"/> and <see cref="SkyHorizon"/>.</summary>
    public SkyMaterial? Sky { get; set; }

    /// <summary>Multiplies <see cref="Ambient"/>; the day and night looks change it.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The ambient light the renderer uses: the colour times its intensity.</summary>
    public Color EffectiveAmbient => Ambient.Scaled(AmbientIntensity);

    /// <summary>Whether the scene is at night: its materials are drawn in their night looks (<see cref="Material.AtNight"/>).</summary>
    public bool Night { get; set; }

    /// <summary>The material drawn for <paramref name="material"/> in this scene: its night look at night, else itself.</summary>
    public Material LookOf(Material material) => Night && material.AtNight is { } night ? night : material;

    /// <summary>The environment in effect: the last enabled one, or null (the renderer then uses its defaults).</summary>
    public static SceneEnvironment? CurrentIn(GameRuntime runtime) => runtime.Registry<SceneEnvironment>().Current;

    private EnabledRegistry<SceneEnvironment> Registry => Scene.Runtime.Registry<SceneEnvironment>();

    protected override void OnEnabled() => Registry.Enabled(this);

    protected override void OnDisabled() => Registry.Disabled(this);

    protected override void OnDestroyed() => Registry.Disabled(this);
}
