using System.Numerics;

namespace Heavyworks.Engine.Rendering;

/// <summary>How a surface is drawn: a tint colour, an optional texture with offset and tiling, and a few flags.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Multiplies the vertex colours and the texture.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Added to texture coordinates; changing it every frame scrolls the texture (tracks, conveyor).</summary>
    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Light emitted regardless of the sun (lamps, screens); 0 means none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn without lighting (sky, UI-like markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn blended with what lies behind (alpha below 1 or a texture with transparency).</summary>
    public bool Transparent { get; set; }

    /// <summary>Both faces are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// The look drawn in this one's place in a scene at night (<see cref="SceneEnvironment.Night"/>): lit windows, a
    /// glowing lamp. Null when night changes nothing. Being a material of its own, it lets games by day and by night
    /// share this one.
    /// </summary>
    public Material? AtNight { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Color = Color,
        Texture = Texture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Emission = Emission,
        Unlit = Unlit,
        Transparent = Transparent,
        DoubleSided = DoubleSided,
        AtNight = AtNight,
    };
}
