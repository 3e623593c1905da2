using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content;

/// <summary>Shapes and the crate picture of the first showcase scenes.</summary>
internal static class ShowcaseMeshes
{
    /// <summary>A box centred on the origin, each face showing its whole texture.</summary>
    public static Mesh Box(Vector3 size, string name)
    {
        var b = new MeshBuilder(24);
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh(name);
    }

    /// <summary>A flat square facing up, its texture repeating every <paramref name="uvMetres"/> metres.</summary>
    public static Mesh Ground(float size, int cells, float uvMetres, string name)
    {
        var b = new MeshBuilder((cells + 1) * (cells + 1));
        b.AddGrid(Vector3.Zero, new Vector2(size), cells, cells, uvMetres: uvMetres);
        return b.ToMesh(name);
    }

    /// <summary>Crate boards: vertical planks with seams inside a frame, and a diagonal brace.</summary>
    public static Texture CrateTexture()
    {
        const int s = 128;
        var t = new Texture(s, s, "crate");
        var rng = new Random(7);
        const int border = 12;
        const int plank = 26;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                int board = x / plank;
                float grain = 0.9f + (0.08f * MathF.Sin((y * 0.23f) + (board * 2.1f))) + ((float)rng.NextDouble() * 0.05f);
                var c = Palette.Wood.Scaled(grain);
                if (x % plank == 0)
                {
                    c = Palette.WoodDark.Scaled(0.8f);   // seam between planks
                }
                bool frame = x < border || y < border || x >= s - border || y >= s - border;
                bool brace = MathF.Abs(x - y) < 8f && !frame;
                if (frame || brace)
                {
                    c = Palette.WoodLight.Scaled(0.82f + ((float)rng.NextDouble() * 0.04f));
                }
                if ((frame && (x == border || y == border || x == s - border - 1 || y == s - border - 1))
                    || (brace && MathF.Abs(MathF.Abs(x - y) - 8f) < 1f))
                {
                    c = Palette.WoodDark;   // shadow line along the frame and the brace
                }
                t[x, y] = c.ToColor32();
            }
        }
        t.MarkChanged();
        return t;
    }
}
