namespace Heavyworks.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's forward (+Z) axis.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> EnabledList = [];

    public Color Color { get; set; } = Color.FromHex(0xFFF4E0);

    public float Intensity { get; set; } = 1f;

    /// <summary>Whether the light casts shadows where the renderer can afford them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The sun that lights the scene: the last enabled light, or null.</summary>
    public static Light? Sun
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
