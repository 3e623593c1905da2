namespace Heavyworks.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's forward (+Z) axis.</summary>
public sealed class Light : Component
{

    public Color Color { get; set; } = Color.FromHex(0xFFF4E0);

    public float Intensity { get; set; } = 1f;

    /// <summary>Whether the light casts shadows where the renderer can afford them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The sun that lights the scene: the last enabled light, or null.</summary>
    public static Light? SunOf(GameRuntime runtime) => runtime.Registry<Light>().Current;

    private EnabledRegistry<Light> Registry => Scene.Runtime.Registry<Light>();

    protected override void OnEnabled() => Registry.Enabled(this);

    protected override void OnDisabled() => Registry.Disabled(this);

    protected override void OnDestroyed() => Registry.Disabled(this);
}
