using System.Numerics;
using Heavyworks.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// Draws every active <see cref="WorldText"/> into the 3D scene as glyph quads from the interface font: in its object's
/// plane (readable from the object's −Z side), or facing the camera for billboards; an outline behind the glyphs;
/// texts with a draw order above 0 over the world without depth testing, in order.
/// </summary>
internal sealed unsafe class WorldTextRenderer
{
    private const int Quads = 0x0007;   // RL_QUADS
    private readonly List<(int Order, float Distance, WorldText Text)> visible = [];

    public int Drawn { get; private set; }

    /// <summary>Draws the texts; call with the scene's 3D view open (inside the scene renderer's pass or after it).</summary>
    public void Draw(EngineCamera camera, Font font)
    {
        Drawn = 0;
        visible.Clear();
        var camPos = camera.Transform.Position;
        foreach (var t in WorldText.ActiveIn(camera.Scene.Runtime))
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.Size <= 0f)
            {
                continue;
            }
            float d = Vector3.Distance(t.Transform.Position, camPos);
            if (d > camera.DrawDistanceOf(t.Owner.Layer))
            {
                continue;
            }
            visible.Add((t.DrawOrder, d, t));
        }
        if (visible.Count == 0)
        {
            return;
        }
        // By order, then far to near so the blended edges of nearer text go over farther text.
        visible.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance));

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool depthOn = true;
        foreach (var (order, _, text) in visible)
        {
            bool wantDepth = order <= 0;
            if (wantDepth != depthOn)
            {
                Rlgl.DrawRenderBatchActive();
                if (wantDepth)
                {
                    Rlgl.EnableDepthTest();
                }
                else
                {
                    Rlgl.DisableDepthTest();
                }
                depthOn = wantDepth;
            }
            Vector3 right, up;
            if (text.Billboard)
            {
                right = camera.Transform.Right;
                up = camera.Transform.Up;
            }
            else
            {
                right = text.Transform.Right;
                up = text.Transform.Up;
            }
            float scale = text.Size / font.BaseSize;
            var origin = text.Transform.Position;
            if (text.Outline.A > 0f)
            {
                // The outline is tested against the world but leaves no depth, so the glyphs land on it cleanly.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                float o = font.BaseSize * 0.06f;
                var oc = RaylibConvert.ToRaylib(text.Outline);
                foreach (var (dx, dy) in new[] { (-o, 0f), (o, 0f), (0f, -o), (0f, o) })
                {
                    Emit(font, text.Text, origin, right, up, scale, dx, dy, oc);
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            Emit(font, text.Text, origin, right, up, scale, 0f, 0f, RaylibConvert.ToRaylib(text.Color));
            Drawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The text's lines centred on the origin, as quads in the plane of right and up.</summary>
    private static void Emit(Font font, string text, Vector3 origin, Vector3 right, Vector3 up, float scale, float offsetX, float offsetY, Raylib_cs.Color color)
    {
        var lines = text.Split('\n');
        float lineHeight = font.BaseSize * 1.15f;
        float blockHeight = (lineHeight * (lines.Length - 1)) + font.BaseSize;
        float y0 = (-blockHeight * 0.5f) + offsetY;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int l = 0; l < lines.Length; l++)
        {
            string line = lines[l];
            float width = Raylib.MeasureTextEx(font, line, font.BaseSize, 0f).X;
            float pen = (-width * 0.5f) + offsetX;
            float top = y0 + (l * lineHeight);
            for (int i = 0; i < line.Length; i++)
            {
                int codepoint = line[i];
                if (char.IsSurrogatePair(line, i))
                {
                    codepoint = char.ConvertToUtf32(line, i);
                    i++;
                }
                int index = Raylib.GetGlyphIndex(font, codepoint);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (codepoint != ' ' && codepoint != '\t')
                {
                    // Pixel rectangle of the glyph (y down), then into the world plane (y up).
                    float x0 = pen + glyph.OffsetX - pad;
                    float gy0 = top + glyph.OffsetY - pad;
                    float x1 = x0 + rec.Width + (2 * pad);
                    float gy1 = gy0 + rec.Height + (2 * pad);
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    Vertex(origin, right, up, scale, x0, gy0, u0, v0);
                    Vertex(origin, right, up, scale, x0, gy1, u0, v1);
                    Vertex(origin, right, up, scale, x1, gy1, u1, v1);
                    Vertex(origin, right, up, scale, x1, gy0, u1, v0);
                }
                pen += glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 origin, Vector3 right, Vector3 up, float scale, float x, float y, float u, float v)
    {
        var p = origin + (right * (x * scale)) - (up * (y * scale));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
