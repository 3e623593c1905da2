using System.Numerics;

namespace Heavyworks.Engine.Rendering;

/// <summary>
/// Triangle mesh data described by the engine and drawn by the renderer.
/// Triangles are wound clockwise seen from the front face (left-handed, Y up, Z forward).
/// Every edit must end with <see cref="MarkChanged"/> so the renderer uploads the new data.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public int[] Indices { get; set; } = [];

    /// <summary>Grows by one with every <see cref="MarkChanged"/>; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Set when only part of the vertex data changed, so the renderer can update a range: every vertex changed since
    /// <see cref="DirtySinceVersion"/> lies in it. Partial changes within one frame (a dig lowers the ground, then
    /// repaints it) add up to one range; a new frame starts a new one.
    /// </summary>
    public int DirtyVertexStart { get; private set; }
    public int DirtyVertexCount { get; private set; }

    /// <summary>The version the dirty range counts from: a copy of that version needs only the range.</summary>
    public int DirtySinceVersion { get; private set; }

    private int dirtyFrame = -1;

    // Meshes are edited on the thread that runs their scene's frames; changes within one of its frames add up.
    private static int CurrentFrame => GameRuntime.Current?.Time.FrameCount ?? 0;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Marks the whole mesh as changed and recomputes its bounds.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        DirtyVertexStart = 0;
        DirtyVertexCount = Positions.Length;
        if (dirtyFrame != CurrentFrame)
        {
            DirtySinceVersion = Version;
            dirtyFrame = CurrentFrame;
        }
        Version++;
    }

    /// <summary>Marks a range of vertices as changed (positions, normals, colours or uvs), keeping the topology.</summary>
    public void MarkVerticesChanged(int start, int count)
    {
        if (dirtyFrame == CurrentFrame)
        {
            int end = Math.Max(DirtyVertexStart + DirtyVertexCount, start + count);
            DirtyVertexStart = Math.Min(DirtyVertexStart, start);
            DirtyVertexCount = end - DirtyVertexStart;
        }
        else
        {
            DirtyVertexStart = start;
            DirtyVertexCount = count;
            DirtySinceVersion = Version;
            dirtyFrame = CurrentFrame;
        }
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Recomputes smooth vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // Clockwise winding in a left-handed frame: (b - a) x (c - a) points out of the front face.
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
    }
}
