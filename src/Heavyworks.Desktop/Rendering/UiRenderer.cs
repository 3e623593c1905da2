using System.Numerics;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Raylib_cs;
using EngineColor = Heavyworks.Engine.Rendering.Color;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// Draws every canvas over the 3D scene, in the user interface's own drawing order: images as filled or textured
/// rectangles (tinted by their button's state), then texts in a system font (Raylib's own font when none is found).
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int FontBaseSize = 64;
    private readonly List<UiRect> order = [];
    private readonly GpuTextureCache textures;
    private readonly bool ownFont;
    private Font font;

    public UiRenderer(GpuTextureCache textures)
    {
        this.textures = textures;
        string? path = SystemFonts.Find();
        if (path is not null)
        {
            var codepoints = Codepoints();
            font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            ownFont = font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (ownFont)
        {
            var t = font.Texture;
            Raylib.GenTextureMipmaps(ref t);
            font.Texture = t;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            FontName = Path.GetFileName(path!);
        }
        else
        {
            font = Raylib.GetFontDefault();
            FontName = "Raylib default";
            Log.Warning("No TrueType font found on this machine; using Raylib's built-in font.");
        }
    }

    /// <summary>The font in use, for the log.</summary>
    public string FontName { get; } = "";

    public int DrawCalls { get; private set; }

    /// <summary>The interface font (a system TrueType font, or Raylib's own).</summary>
    public Font Font => font;

    public void Draw()
    {
        DrawCalls = 0;
        UiSystem.CollectDrawOrder(order);
        foreach (var rect in order)
        {
            var canvas = rect.Canvas;
            if (canvas is null)
            {
                continue;
            }
            float scale = canvas.Scale;
            var r = rect.ScreenRect;
            var obj = rect.Owner;
            var image = obj.GetComponent<UiImage>();
            if (image is not null && image.Enabled)
            {
                var button = obj.GetComponent<UiButton>();
                var color = image.Color;
                if (button is not null && button.Enabled)
                {
                    var tint = button.CurrentColor;
                    color = new EngineColor(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
                }
                DrawImage(r, image, color);
            }
            var text = obj.GetComponent<UiText>();
            if (text is not null && text.Enabled && !string.IsNullOrEmpty(text.Text))
            {
                DrawText(r, text, scale);
            }
        }
    }

    /// <summary>The size of a text in screen pixels at a font size in screen pixels.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    public void Dispose()
    {
        if (ownFont)
        {
            Raylib.UnloadFont(font);
        }
    }

    private void DrawImage(Rect r, UiImage image, EngineColor color)
    {
        if (color.A <= 0f || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var rl = RaylibConvert.ToRaylib(color);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.Texture is not null)
        {
            var tex = textures.Get(image.Texture, textures.CurrentFrame);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, rl);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, rl);
        }
        DrawCalls++;
    }

    private void DrawText(Rect r, UiText text, float scale)
    {
        float size = MathF.Max(1f, text.FontSize * scale);
        float spacing = Spacing(size);
        // Each line is aligned on its own; the block of lines is aligned in the rectangle.
        var lines = text.Text.Split('\n');
        float lineHeight = size * 1.15f;
        float blockHeight = (lineHeight * (lines.Length - 1)) + size;
        int column = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + ((r.Height - blockHeight) * 0.5f),
            _ => r.Y + r.Height - blockHeight,
        };
        var color = RaylibConvert.ToRaylib(text.Color);
        foreach (var line in lines)
        {
            var m = Raylib.MeasureTextEx(font, line, size, spacing);
            float x = column switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - m.X) * 0.5f),
                _ => r.X + r.Width - m.X,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            DrawCalls++;
            y += lineHeight;
        }
    }

    private float Spacing(float size) => ownFont ? size * 0.01f : size / 10f;

    private static int[] Codepoints()
    {
        // Printable ASCII and Latin-1, and the typographic marks texts use.
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7]);
        return [.. list.Distinct()];
    }
}
