using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content;

/// <summary>The few shapes and textures of the first showcase scenes: boxes, a ground plane, crate planks, paving.</summary>
internal static class ShowcaseMeshes
{
    /// <summary>A box centred on the origin; UVs span 0..1 on each face; clockwise front faces.</summary>
    public static Mesh Box(Vector3 size, Color32 color, string name = "Box")
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        var half = size * 0.5f;
        foreach (var (normal, up) in new[]
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        })
        {
            // Seen from outside: right = up × normal in a left-handed frame.
            var right = Vector3.Cross(up, normal);
            var c = normal * half;
            var r = right * half;
            var u = up * half;
            int b = p.Count;
            p.AddRange([c - r - u, c - r + u, c + r + u, c + r - u]);
            uv.AddRange([new(0, 1), new(0, 0), new(1, 0), new(1, 1)]);
            for (int i = 0; i < 4; i++)
            {
                n.Add(normal);
            }
            AddQuad(idx, p, normal, b);
        }
        var mesh = new Mesh
        {
            Name = name,
            Positions = [.. p],
            Normals = [.. n],
            Uvs = [.. uv],
            Colors = Enumerable.Repeat(color, p.Count).ToArray(),
            Indices = [.. idx],
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A flat square of ground facing up, UVs in metres so textures tile by the material's scale.</summary>
    public static Mesh Ground(float size, int cells, Func<int, int, Color32> tint)
    {
        int v = cells + 1;
        var p = new Vector3[v * v];
        var n = new Vector3[v * v];
        var uv = new Vector2[v * v];
        var col = new Color32[v * v];
        float step = size / cells;
        for (int z = 0; z < v; z++)
        {
            for (int x = 0; x < v; x++)
            {
                int i = (z * v) + x;
                p[i] = new Vector3((-size * 0.5f) + (x * step), 0, (-size * 0.5f) + (z * step));
                n[i] = Vector3.UnitY;
                uv[i] = new Vector2(p[i].X, p[i].Z);
                col[i] = tint(x, z);
            }
        }
        var idx = new List<int>(cells * cells * 6);
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = (z * v) + x;
                // Clockwise seen from above (+Y) in a left-handed frame: a → a+v → a+v+1.
                idx.AddRange([a, a + v, a + v + 1, a, a + v + 1, a + 1]);
            }
        }
        var mesh = new Mesh { Name = "Ground", Positions = p, Normals = n, Uvs = uv, Colors = col, Indices = [.. idx] };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Wooden crate boards: a dark frame, vertical planks with seams, and a diagonal brace.</summary>
    public static Texture CrateTexture()
    {
        const int s = 64;
        var t = new Texture(s, s, "Crate");
        var rng = new Random(7);
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                int plank = x / 13;
                float grain = 0.9f + (0.1f * MathF.Sin((y * 0.45f) + (plank * 2.1f))) + ((float)rng.NextDouble() * 0.06f);
                var c = new Vector3(0.78f, 0.58f, 0.34f) * grain;
                if (x % 13 == 0)
                {
                    c *= 0.6f;   // seam between planks
                }
                bool frame = x < 6 || y < 6 || x >= s - 6 || y >= s - 6;
                bool brace = MathF.Abs(x - y) < 4f;
                if (frame || brace)
                {
                    c = new Vector3(0.62f, 0.43f, 0.24f) * (0.95f + ((float)rng.NextDouble() * 0.05f));
                }
                if (frame && (x == 6 || y == 6 || x == s - 7 || y == s - 7))
                {
                    c *= 0.7f;
                }
                t[x, y] = ToColor32(c);
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>Square paving slabs with a little speckle, one slab per texture repeat.</summary>
    public static Texture PavingTexture()
    {
        const int s = 64;
        var t = new Texture(s, s, "Paving");
        var rng = new Random(11);
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float k = 0.92f + ((float)rng.NextDouble() * 0.08f);
                if (x < 2 || y < 2)
                {
                    k *= 0.78f;
                }
                t[x, y] = ToColor32(new Vector3(k));
            }
        }
        t.MarkChanged();
        return t;
    }

    private static void AddQuad(List<int> idx, List<Vector3> p, Vector3 normal, int b)
    {
        // Keep the engine's rule: (b − a) × (c − a) points out of the front face.
        var cross = Vector3.Cross(p[b + 1] - p[b], p[b + 2] - p[b]);
        if (Vector3.Dot(cross, normal) >= 0)
        {
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        else
        {
            idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
    }

    private static Color32 ToColor32(Vector3 c) => new Color(c.X, c.Y, c.Z).ToColor32();
}
