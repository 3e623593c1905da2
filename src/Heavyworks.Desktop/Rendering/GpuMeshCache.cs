using System.Numerics;
using System.Runtime.InteropServices;
using Heavyworks.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// Keeps one GPU copy of every engine mesh that is drawn, uploaded once per <see cref="EngineMesh.Version"/>.
/// A change to a range of vertices (<see cref="EngineMesh.MarkVerticesChanged"/>) updates only that range;
/// any other change uploads the mesh again. Raylib indexes with 16 bits, so larger meshes are split into parts.
/// Meshes that have not been drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxVerticesPerPart = ushort.MaxValue;

    // Raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int UvBuffer = 1;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;

    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> evicted = [];

    public int Count => meshes.Count;

    /// <summary>Number of full uploads and of partial updates since start, for tests and benchmarks.</summary>
    public int Uploads { get; private set; }
    public int PartialUpdates { get; private set; }

    /// <summary>The GPU parts of a mesh, brought up to date with its current version. Empty for an empty mesh.</summary>
    public GpuMesh Get(EngineMesh mesh, int frame)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
            Upload(mesh, gpu);
        }
        else if (gpu.Version != mesh.Version)
        {
            // The range covers every change since DirtySinceVersion (several in one frame add up).
            bool partial = gpu.Version == mesh.DirtySinceVersion
                && gpu.VertexCount == mesh.VertexCount
                && gpu.IndexCount == mesh.Indices.Length
                && mesh.DirtyVertexCount < mesh.VertexCount;
            if (partial)
            {
                UpdateRange(mesh, gpu);
            }
            else
            {
                Release(gpu);
                gpu.Dynamic = true;   // it changes: let the driver know
                Upload(mesh, gpu);
            }
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Releases meshes not drawn within the last <paramref name="unusedFrames"/> frames.</summary>
    public void Evict(int frame, int unusedFrames)
    {
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastUsedFrame > unusedFrames)
            {
                evicted.Add(mesh);
            }
        }
        foreach (var mesh in evicted)
        {
            Release(meshes[mesh]);
            meshes.Remove(mesh);
        }
        evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            Release(gpu);
        }
        meshes.Clear();
    }

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.VertexCount = mesh.VertexCount;
        gpu.IndexCount = mesh.Indices.Length;
        gpu.Parts.Clear();
        int n = mesh.VertexCount;
        if (n == 0 || mesh.Indices.Length < 3)
        {
            return;
        }
        Uploads++;
        var normals = mesh.Normals.Length == n ? mesh.Normals : Filled(n, Vector3.UnitY);
        var uvs = mesh.Uvs.Length == n ? mesh.Uvs : new Vector2[n];
        var colors = mesh.Colors.Length == n ? mesh.Colors : Filled(n, Color32.White);
        int[] indices = mesh.Indices;
        int triangles = indices.Length / 3;

        if (n <= MaxVerticesPerPart)
        {
            gpu.Parts.Add(UploadPart(mesh.Positions, normals, uvs, colors, indices, 0, triangles, null, gpu.Dynamic));
            return;
        }

        // Split by triangles into parts of at most 65535 vertices each, remapping the indices.
        var localOf = new int[n];
        var owner = new int[n];
        Array.Fill(owner, -1);
        int first = 0;
        int partId = 0;
        while (first < triangles)
        {
            var map = new List<int>();
            int t = first;
            for (; t < triangles; t++)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[(t * 3) + k];
                    if (owner[v] != partId)
                    {
                        fresh++;
                    }
                }
                if (map.Count + fresh > MaxVerticesPerPart)
                {
                    break;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[(t * 3) + k];
                    if (owner[v] != partId)
                    {
                        owner[v] = partId;
                        localOf[v] = map.Count;
                        map.Add(v);
                    }
                }
            }
            var vmap = map.ToArray();
            var partIndices = new int[(t - first) * 3];
            for (int i = 0; i < partIndices.Length; i++)
            {
                partIndices[i] = localOf[indices[(first * 3) + i]];
            }
            gpu.Parts.Add(UploadPart(
                Gather(mesh.Positions, vmap), Gather(normals, vmap), Gather(uvs, vmap), Gather(colors, vmap),
                partIndices, 0, t - first, vmap, gpu.Dynamic));
            first = t;
            partId++;
        }
    }

    private static GpuMeshPart UploadPart(
        Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color32[] colors,
        int[] indices, int firstTriangle, int triangleCount, int[]? vertexMap, bool dynamic)
    {
        var rl = new RlMesh
        {
            VertexCount = positions.Length,
            TriangleCount = triangleCount,
        };
        ushort* idx = (ushort*)NativeMemory.Alloc((nuint)(triangleCount * 3), sizeof(ushort));
        var span = new Span<ushort>(idx, triangleCount * 3);
        for (int t = 0; t < triangleCount; t++)
        {
            int s = (firstTriangle + t) * 3;
            RaylibConvert.WriteTriangle(span.Slice(t * 3, 3), indices[s], indices[s + 1], indices[s + 2]);
        }
        fixed (Vector3* p = positions)
        fixed (Vector3* nn = normals)
        fixed (Vector2* uv = uvs)
        fixed (Color32* c = colors)
        {
            rl.Vertices = (float*)p;
            rl.Normals = (float*)nn;
            rl.TexCoords = (float*)uv;
            rl.Colors = (byte*)c;
            rl.Indices = idx;
            Raylib.UploadMesh(ref rl, dynamic);
        }
        // The vertex data now lives on the GPU. Raylib draws indexed only while the index pointer is set,
        // so the index copy stays with the part; the other pointers were pinned managed arrays.
        rl.Vertices = null;
        rl.Normals = null;
        rl.TexCoords = null;
        rl.Colors = null;
        return new GpuMeshPart(rl, vertexMap);
    }

    private void UpdateRange(EngineMesh mesh, GpuMesh gpu)
    {
        PartialUpdates++;
        gpu.Version = mesh.Version;
        int start = Math.Clamp(mesh.DirtyVertexStart, 0, mesh.VertexCount);
        int count = Math.Clamp(mesh.DirtyVertexCount, 0, mesh.VertexCount - start);
        if (count == 0)
        {
            return;
        }
        foreach (var part in gpu.Parts)
        {
            if (part.VertexMap is null)
            {
                UpdatePart(part.Mesh, mesh, start, count, start);
                continue;
            }
            // A split part: update the span of its own vertices that come from the changed range.
            var map = part.VertexMap;
            int lo = int.MaxValue, hi = -1;
            for (int i = 0; i < map.Length; i++)
            {
                if (map[i] >= start && map[i] < start + count)
                {
                    lo = Math.Min(lo, i);
                    hi = i;
                }
            }
            if (hi >= lo)
            {
                UpdateMappedPart(part.Mesh, mesh, map, lo, hi - lo + 1);
            }
        }
    }

    // Copies vertices [start, start + count) of the engine mesh into the part at the same place.
    private static void UpdatePart(RlMesh rl, EngineMesh mesh, int start, int count, int target)
    {
        fixed (Vector3* p = mesh.Positions)
        {
            Raylib.UpdateMeshBuffer(rl, PositionBuffer, p + start, count * sizeof(Vector3), target * sizeof(Vector3));
        }
        if (mesh.Normals.Length == mesh.VertexCount)
        {
            fixed (Vector3* p = mesh.Normals)
            {
                Raylib.UpdateMeshBuffer(rl, NormalBuffer, p + start, count * sizeof(Vector3), target * sizeof(Vector3));
            }
        }
        if (mesh.Uvs.Length == mesh.VertexCount)
        {
            fixed (Vector2* p = mesh.Uvs)
            {
                Raylib.UpdateMeshBuffer(rl, UvBuffer, p + start, count * sizeof(Vector2), target * sizeof(Vector2));
            }
        }
        if (mesh.Colors.Length == mesh.VertexCount)
        {
            fixed (Color32* p = mesh.Colors)
            {
                Raylib.UpdateMeshBuffer(rl, ColorBuffer, p + start, count * sizeof(Color32), target * sizeof(Color32));
            }
        }
    }

    // Gathers the part's local vertices [first, first + count) from the engine mesh and uploads them.
    private static void UpdateMappedPart(RlMesh rl, EngineMesh mesh, int[] map, int first, int count)
    {
        var positions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = mesh.Positions[map[first + i]];
        }
        fixed (Vector3* p = positions)
        {
            Raylib.UpdateMeshBuffer(rl, PositionBuffer, p, count * sizeof(Vector3), first * sizeof(Vector3));
        }
        if (mesh.Normals.Length == mesh.VertexCount)
        {
            for (int i = 0; i < count; i++)
            {
                positions[i] = mesh.Normals[map[first + i]];
            }
            fixed (Vector3* p = positions)
            {
                Raylib.UpdateMeshBuffer(rl, NormalBuffer, p, count * sizeof(Vector3), first * sizeof(Vector3));
            }
        }
        if (mesh.Uvs.Length == mesh.VertexCount)
        {
            var uvs = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                uvs[i] = mesh.Uvs[map[first + i]];
            }
            fixed (Vector2* p = uvs)
            {
                Raylib.UpdateMeshBuffer(rl, UvBuffer, p, count * sizeof(Vector2), first * sizeof(Vector2));
            }
        }
        if (mesh.Colors.Length == mesh.VertexCount)
        {
            var colors = new Color32[count];
            for (int i = 0; i < count; i++)
            {
                colors[i] = mesh.Colors[map[first + i]];
            }
            fixed (Color32* p = colors)
            {
                Raylib.UpdateMeshBuffer(rl, ColorBuffer, p, count * sizeof(Color32), first * sizeof(Color32));
            }
        }
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts)
        {
            var rl = part.Mesh;
            NativeMemory.Free(rl.Indices);
            rl.Indices = null;
            Raylib.UnloadMesh(rl);   // frees the vertex array and buffers; the CPU pointers are all null
        }
        gpu.Parts.Clear();
    }

    private static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    private static T[] Gather<T>(T[] source, int[] map)
    {
        var a = new T[map.Length];
        for (int i = 0; i < map.Length; i++)
        {
            a[i] = source[map[i]];
        }
        return a;
    }
}

/// <summary>An engine mesh on the GPU: one or more parts of at most 65535 vertices.</summary>
internal sealed class GpuMesh
{
    public List<GpuMeshPart> Parts { get; } = [];
    public int Version { get; set; } = int.MinValue;
    public int VertexCount { get; set; }
    public int IndexCount { get; set; }
    public bool Dynamic { get; set; }
    public int LastUsedFrame { get; set; }
}

/// <summary>One uploaded Raylib mesh; <see cref="VertexMap"/> maps its vertices back to the engine mesh when split.</summary>
internal sealed record GpuMeshPart(RlMesh Mesh, int[]? VertexMap);
