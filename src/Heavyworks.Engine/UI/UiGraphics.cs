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

/// <summary>A filled rectangle, plain or showing a texture, over its element's <see cref="UiRect"/>.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Whether the image catches the pointer (and hides what lies under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;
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
}
