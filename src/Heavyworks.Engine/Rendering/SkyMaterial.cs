namespace Heavyworks.Engine.Rendering;

/// <summary>How the sky is drawn: a gradient from the horizon to the top, with stars for a night sky.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, bool stars = false)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Stars = stars;
    }

    public string Name { get; }

    public Color Top { get; set; }

    public Color Horizon { get; set; }

    public bool Stars { get; set; }
}
