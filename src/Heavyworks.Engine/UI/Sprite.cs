using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.UI;

/// <summary>A picture for the user interface: a texture and the part of it to show (in texture pixels, Y down).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (source.Width <= 0 || source.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(source), "A sprite needs a positive size.");
        }
        Texture = texture;
        Source = source;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public Sprite(Texture texture, string? name = null)
        : this(texture, new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0), name)
    {
    }

    public Texture Texture { get; }

    /// <summary>The part of the texture shown, in pixels from its top-left corner.</summary>
    public Rect Source { get; }

    public string Name { get; }

    /// <summary>Width over height of the shown part.</summary>
    public float Aspect => Source.Width / Source.Height;

    /// <summary>The shown part in texture coordinates (0..1), for renderers.</summary>
    public Rect Uv => new(Source.X / Texture.Width, Source.Y / Texture.Height, Source.Width / Texture.Width, Source.Height / Texture.Height);

    public override string ToString() => Name;
}
