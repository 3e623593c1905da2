using System.Numerics;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Raylib_cs;
using EngineColor = Heavyworks.Engine.Rendering.Color;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// Draws every canvas over the 3D scene, in the user interface's own drawing order: images as filled, rounded or
/// pictured rectangles (tinted and, while pressed, shrunk by their button's state), the moving parts of scroll bars,
/// levers and joysticks, then texts in a system font (Raylib's own font when none is found).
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
            // Like the scene's textures: a software renderer reads the nearest mipmap level instead of blending two,
            // which costs less for every pixel of every glyph.
            Raylib.SetTextureFilter(font.Texture, textures.BlendMipmapLevels ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            FontName = Path.GetFileName(path!);
        }
        else
        {
            font = Raylib.GetFontDefault();
            FontName = "Raylib default";
            Log.Warning("No TrueType font found on this machine; using Raylib's built-in font.");
        }
        TextFit.Measure = (line, size) => Raylib.MeasureTextEx(font, line, size, Spacing(size)).X;
    }

    /// <summary>The font in use, for the log.</summary>
    public string FontName { get; } = "";

    public int DrawCalls { get; private set; }

    /// <summary>The interface font (a system TrueType font, or Raylib's own).</summary>
    public Font Font => font;

    public void Draw(Heavyworks.Engine.GameRuntime runtime)
    {
        DrawCalls = 0;
        UiSystem.CollectDrawOrder(runtime, order);
        foreach (var rect in order)
        {
            var canvas = rect.Canvas;
            if (canvas is null)
            {
                continue;
            }
            float scale = canvas.Scale;
            var obj = rect.Owner;
            var (tint, look) = ButtonLook(obj);
            var r = look.Apply(rect.ScreenRect);
            var image = obj.GetComponent<UiImage>();
            if (image is not null && image.Enabled)
            {
                DrawImage(r, image, Multiply(image.Color, tint), scale * look.Scale);
            }
            if (obj.GetComponent<UiTextureView>() is { Enabled: true } view)
            {
                DrawView(r, view, tint);
            }
            // The moving parts belong to the element's picture: switching its image off (a paused HUD) hides them too.
            if (image is null || image.Enabled)
            {
                DrawWidget(obj, r, tint);
            }
            var text = obj.GetComponent<UiText>();
            if (text is not null && text.Enabled && !string.IsNullOrEmpty(text.Text))
            {
                DrawText(r, text, scale * look.Scale, tint);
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

    /// <summary>
    /// The state tint and press scaling of the nearest enabled button at or above an element (up to its canvas):
    /// a pressed button shrinks with everything on it, a disabled one greys out its icon and label too.
    /// </summary>
    private static (EngineColor Tint, PressLook Look) ButtonLook(Heavyworks.Engine.SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            var button = o.GetComponent<UiButton>();
            if (button is not null && button.Enabled)
            {
                if (!ReferenceEquals(o, obj) && !button.TintChildren)
                {
                    break;
                }
                var rect = o.GetComponent<UiRect>();
                float s = button.CurrentScale;
                var centre = rect is null || s == 1f ? Vector2.Zero : rect.ScreenRect.Center;
                return (button.CurrentColor, new PressLook(centre, s));
            }
            if (o.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return (EngineColor.White, new PressLook(Vector2.Zero, 1f));
    }

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void DrawImage(Rect r, UiImage image, EngineColor color, float scale)
    {
        if (color.A <= 0f || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var rl = RaylibConvert.ToRaylib(color);
        if (image.Sprite is { } sprite)
        {
            DrawSprite(sprite, image.FitInto(r), rl, image.Rotation);
        }
        else if (image.Texture is not null)
        {
            var tex = textures.Get(image.Texture, textures.CurrentFrame);
            var dest = image.FitInto(r);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, rl);
            DrawCalls++;
        }
        else
        {
            DrawBlock(r, image.CornerRadius * scale, rl);
        }
    }

    private void DrawSprite(Sprite sprite, Rect dest, Raylib_cs.Color color, float rotation = 0f)
    {
        var tex = textures.Get(sprite.Texture, textures.CurrentFrame);
        var src = sprite.Source;
        if (rotation == 0f)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height),
                new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, color);
        }
        else
        {
            // Turned about its centre: raylib places the origin point at the destination's corner.
            var half = new Vector2(dest.Width, dest.Height) * 0.5f;
            Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height),
                new Rectangle(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height), half, rotation, color);
        }
        DrawCalls++;
    }

    /// <summary>The part of a large picture round the view's centre, turned, clipped to the element's rectangle.</summary>
    private void DrawView(Rect r, UiTextureView view, EngineColor tint)
    {
        if (view.Texture is null || r.Width <= 0 || r.Height <= 0 || view.PixelsAcross <= 0f)
        {
            return;
        }
        var tex = textures.Get(view.Texture, textures.CurrentFrame);
        // A square of the picture wide enough to cover the window at any turn.
        float side = view.PixelsAcross * 1.5f * MathF.Max(1f, r.Height / r.Width);
        float screenPerPixel = r.Width / view.PixelsAcross;
        var source = new Rectangle(view.Centre.X - (side * 0.5f), view.Centre.Y - (side * 0.5f), side, side);
        float d = side * screenPerPixel;
        Raylib.BeginScissorMode((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
        Raylib.DrawTexturePro(tex, source, new Rectangle(r.Center.X, r.Center.Y, d, d), new Vector2(d * 0.5f, d * 0.5f), view.Rotation,
            RaylibConvert.ToRaylib(Multiply(view.Color, tint)));
        Raylib.EndScissorMode();
        DrawCalls++;
    }

    /// <summary>A filled rectangle, with rounded corners of this radius in screen pixels.</summary>
    private void DrawBlock(Rect r, float radius, Raylib_cs.Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0)
        {
            return;
        }
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float small = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && small > 1f)
        {
            Raylib.DrawRectangleRounded(dest, Math.Clamp(2f * radius / small, 0f, 1f), 10, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
        DrawCalls++;
    }

    /// <summary>The moving parts of scroll bars, levers and joysticks, over the element's own image.</summary>
    private void DrawWidget(Heavyworks.Engine.SceneObject obj, Rect r, EngineColor tint)
    {
        if (obj.GetComponent<UiScrollbar>() is { Enabled: true } bar)
        {
            var h = bar.HandleRect(r);
            float inset = MathF.Min(h.Width, h.Height) * 0.08f;
            h = new Rect(h.X + inset, h.Y + inset, h.Width - (2 * inset), h.Height - (2 * inset));
            var c = RaylibConvert.ToRaylib(Multiply(bar.CurrentHandleColor, tint));
            if (bar.HandleSprite is { } sprite)
            {
                DrawSprite(sprite, h, c);
            }
            else
            {
                DrawBlock(h, MathF.Min(h.Width, h.Height) * 0.3f, c);
            }
        }
        if (obj.GetComponent<UiLever>() is { Enabled: true } lever)
        {
            var track = lever.TrackRect(r);
            DrawBlock(track, track.Width * 0.5f, RaylibConvert.ToRaylib(Multiply(lever.TrackColor, tint)));
            var knob = lever.KnobRect(r);
            float fillTop = knob.Center.Y;
            var fill = new Rect(track.X, fillTop, track.Width, track.Y + track.Height - fillTop);
            DrawBlock(fill, track.Width * 0.5f, RaylibConvert.ToRaylib(Multiply(lever.FillColor, tint)));
            var c = RaylibConvert.ToRaylib(Multiply(lever.CurrentKnobColor, tint));
            if (lever.KnobSprite is { } sprite)
            {
                DrawSprite(sprite, knob, c);
            }
            else
            {
                DrawBlock(knob, MathF.Min(knob.Width, knob.Height) * 0.3f, c);
                // Two grip grooves across the knob.
                var groove = new Raylib_cs.Color((byte)40, (byte)44, (byte)52, (byte)(c.A * 0.55f));
                float gw = knob.Width * 0.6f;
                float gh = MathF.Max(2f, knob.Height * 0.07f);
                for (int i = -1; i <= 1; i += 2)
                {
                    float gy = knob.Center.Y + (i * knob.Height * 0.14f) - (gh * 0.5f);
                    DrawBlock(new Rect(knob.Center.X - (gw * 0.5f), gy, gw, gh), gh * 0.5f, groove);
                }
            }
        }
        if (obj.GetComponent<UiJoystick>() is { Enabled: true } stick)
        {
            var knob = stick.KnobRect(r);
            var c = RaylibConvert.ToRaylib(Multiply(stick.Pressed ? stick.PressedKnobColor : stick.KnobColor, tint));
            if (stick.KnobSprite is { } sprite)
            {
                DrawSprite(sprite, knob, c);
            }
            else
            {
                Raylib.DrawCircleV(knob.Center, knob.Width * 0.5f, c);
                DrawCalls++;
            }
        }
    }

    private void DrawText(Rect r, UiText text, float scale, EngineColor tint)
    {
        // Shrunk where it would run past its rectangle.
        var fit = TextFit.For(text, r, scale);
        float size = fit.Size;
        float spacing = Spacing(size);
        // Each line is aligned on its own; the block of lines is aligned in the rectangle.
        var lines = fit.Lines;
        float lineHeight = size * TextFit.LineSpacing;
        float blockHeight = fit.BlockHeight;
        int column = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + ((r.Height - blockHeight) * 0.5f),
            _ => r.Y + r.Height - blockHeight,
        };
        var color = RaylibConvert.ToRaylib(Multiply(text.Color, tint));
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

    /// <summary>A pressed button's shrink about its centre, applied to it and to what lies on it.</summary>
    private readonly record struct PressLook(Vector2 Centre, float Scale)
    {
        public Rect Apply(Rect r)
        {
            if (Scale == 1f)
            {
                return r;
            }
            var min = Centre + ((r.Min - Centre) * Scale);
            return new Rect(min.X, min.Y, r.Width * Scale, r.Height * Scale);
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
