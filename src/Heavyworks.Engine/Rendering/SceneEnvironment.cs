namespace Heavyworks.Engine.Rendering;

/// <summary>The scene's ambient light, fog and sky gradient.</summary>
public sealed class SceneEnvironment : Component
{
    private static readonly List<SceneEnvironment> EnabledList = [];

    /// <summary>Light that reaches every surface regardless of the sun.</summary>
    public Color Ambient { get; set; } = Color.FromHex(0x6A7486);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = Color.FromHex(0xC9D8E6);

    /// <summary>Distance in metres where the fog begins.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance in metres where the fog hides everything.</summary>
    public float FogEnd { get; set; } = 400f;

    public Color SkyTop { get; set; } = Color.FromHex(0x4F86C6);

    public Color SkyHorizon { get; set; } = Color.FromHex(0xC9D8E6);

    /// <summary>The environment in effect: the last enabled one, or null (the renderer then uses its defaults).</summary>
    public static SceneEnvironment? Current
    {
        get
        {
            for (int i = EnabledList.Count - 1; i >= 0; i--)
            {
                if (EnabledList[i].IsActiveAndEnabled)
                {
                    return EnabledList[i];
                }
            }
            return null;
        }
    }

    protected override void OnEnabled()
    {
        EnabledList.Remove(this);
        EnabledList.Add(this);
    }

    protected override void OnDisabled() => EnabledList.Remove(this);

    protected override void OnDestroyed() => EnabledList.Remove(this);
}
