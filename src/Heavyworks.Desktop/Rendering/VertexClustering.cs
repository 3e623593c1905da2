using System.Numerics;
using Heavyworks.Engine.Rendering;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// A coarse copy of a mesh for far away: the vertices that fall in one cube of a grid and face about the same way
/// become one (their average), and the triangles that shrink to a line or a point go. Faces keep their own normals,
/// so flat-shaded shapes stay faceted; every point moves less than one cube's diagonal. For untextured meshes (the
/// texture coordinates are averaged too, which repeating textures would not survive).
/// </summary>
internal static class VertexClustering
{
    /// <summary>
    /// How far a grid of <paramref name="cube"/> metres looks finer than <paramref name="pixels"/> on a screen
    /// <paramref name="screenHeight"/> pixels high with a vertical field of view of <paramref name="fieldOfView"/> degrees.
    /// </summary>
    public static float DistanceBelowPixels(float cube, float screenHeight, float fieldOfView, float pixels)
    {
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        return cube * screenHeight / (2f * tan * pixels);
    }

    public static EngineMesh Simplify(EngineMesh source, float cube, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cube);
        int n = source.VertexCount;
        var positions = source.Positions;
        bool hasNormals = source.Normals.Length == n, hasUvs = source.Uvs.Length == n, hasColors = source.Colors.Length == n;
        var clusters = new Dictionary<(int X, int Y, int Z, int Facing), int>();
        var remap = new int[n];
        var sumPosition = new List<Vector3>();
        var sumNormal = new List<Vector3>();
        var sumUv = new List<Vector2>();
        var sumColor = new List<Vector4>();
        var count = new List<int>();
        for (int k = 0; k < n; k++)
        {
            var p = positions[k];
            var normal = hasNormals ? source.Normals[k] : Vector3.UnitY;
            var key = ((int)MathF.Floor(p.X / cube), (int)MathF.Floor(p.Y / cube), (int)MathF.Floor(p.Z / cube), Facing(normal));
            if (!clusters.TryGetValue(key, out int c))
            {
                c = count.Count;
                clusters.Add(key, c);
                sumPosition.Add(default);
                sumNormal.Add(default);
                sumUv.Add(default);
                sumColor.Add(default);
                count.Add(0);
            }
            remap[k] = c;
            sumPosition[c] += p;
            sumNormal[c] += normal;
            if (hasUvs)
            {
                sumUv[c] += source.Uvs[k];
            }
            var colour = hasColors ? source.Colors[k] : Color32.White;
            sumColor[c] += new Vector4(colour.R, colour.G, colour.B, colour.A);
            count[c]++;
        }

        var indices = new List<int>(source.Indices.Length / 2);
        var src = source.Indices;
        for (int k = 0; k + 2 < src.Length; k += 3)
        {
            int a = remap[src[k]], b = remap[src[k + 1]], c = remap[src[k + 2]];
            if (a != b && b != c && a != c)
            {
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
            }
        }

        // Only the clusters a remaining triangle uses become vertices, numbered in order of first use.
        var used = new int[count.Count];
        Array.Fill(used, -1);
        var kept = new List<int>();
        for (int k = 0; k < indices.Count; k++)
        {
            int cluster = indices[k];
            if (used[cluster] < 0)
            {
                used[cluster] = kept.Count;
                kept.Add(cluster);
            }
            indices[k] = used[cluster];
        }
        int m = kept.Count;
        var outPositions = new Vector3[m];
        var outNormals = new Vector3[m];
        var outUvs = new Vector2[m];
        var outColors = new Color32[m];
        for (int v = 0; v < m; v++)
        {
            int c = kept[v];
            float w = 1f / count[c];
            outPositions[v] = sumPosition[c] * w;
            float len = sumNormal[c].Length();
            outNormals[v] = len > 1e-6f ? sumNormal[c] / len : Vector3.UnitY;
            outUvs[v] = sumUv[c] * w;
            var colour = sumColor[c] * w;
            outColors[v] = new Color32((byte)MathF.Round(colour.X), (byte)MathF.Round(colour.Y), (byte)MathF.Round(colour.Z), (byte)MathF.Round(colour.W));
        }
        var mesh = new EngineMesh
        {
            Name = name,
            Positions = outPositions,
            Normals = outNormals,
            Uvs = outUvs,
            Colors = outColors,
            Indices = [.. indices],
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Which of 26 directions (the faces, edges and corners of a cube) a normal is nearest to.</summary>
    internal static int Facing(Vector3 normal)
    {
        float len = normal.Length();
        if (len < 1e-6f)
        {
            return 0;
        }
        var u = normal / len;
        // Components beyond ±sin(22.5°) count as leaning that way.
        const float Lean = 0.3827f;
        int x = u.X > Lean ? 2 : u.X < -Lean ? 0 : 1;
        int y = u.Y > Lean ? 2 : u.Y < -Lean ? 0 : 1;
        int z = u.Z > Lean ? 2 : u.Z < -Lean ? 0 : 1;
        return (x * 9) + (y * 3) + z;
    }
}
