using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.UI;

public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// A filled rectangle over its element's <see cref="UiRect"/>: plain (with rounded corners if asked), or showing a
/// <see cref="Sprite"/> (or a whole <see cref="Texture"/>) tinted by <see cref="Color"/>.
/// </summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture shown; when null, <see cref="Texture"/> is shown whole, and with neither a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    public Texture? Texture { get; set; }

    /// <summary>Keep the picture's proportions, centred in the rectangle, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius of a plain rectangle, in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Turn of a picture about the rectangle's centre, in degrees, clockwise on the screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Where the picture lands inside a rectangle: the whole of it, or centred at its proportions.</summary>
    public Rect FitInto(Rect r)
    {
        float aspect = Sprite?.Aspect ?? (Texture is { } t ? t.Width / (float)t.Height : 0f);
        if (!PreserveAspect || aspect <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return r;
        }
        float w = r.Width;
        float h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new Rect(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f), w, h);
    }

    /// <summary>Whether the image catches the pointer (and hides what lies under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>
/// A window onto part of a large picture, turned and clipped to its element's rectangle: a map that follows a point
/// and turns with a heading. Only the part of the picture in the window is drawn.
/// </summary>
public sealed class UiTextureView : Component
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The picture's point at the middle of the window, in pixels of the picture.</summary>
    public System.Numerics.Vector2 Centre { get; set; }

    /// <summary>How many of the picture's pixels span the window's width.</summary>
    public float PixelsAcross { get; set; } = 256f;

    /// <summary>Turn of the picture about the window's middle, in degrees, clockwise on the screen.</summary>
    public float Rotation { get; set; }
}

/// <summary>A line of text inside its element's <see cref="UiRect"/>.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of the text in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool RaycastTarget { get; set; }

    /// <summary>Breaks lines between words where they would run past the element's width (as well as at '\n').</summary>
    public bool WrapWords { get; set; }

    /// <summary>The last fit worked out for this text (see <see cref="TextFit"/>).</summary>
    internal FitCache? lastFit;

    internal sealed record FitCache(string Text, float Width, float Height, float Size, bool Wrap, int Version, TextFit.Fitted Result);
}
