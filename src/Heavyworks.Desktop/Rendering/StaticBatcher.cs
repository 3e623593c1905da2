using System.Numerics;
using Heavyworks.Engine.Rendering;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// Merges static renderers that share a material into a few large world-space meshes, one per material, layer,
/// shadow flag and 64 m cell, so a city of thousands of pieces costs tens of draws. A small renderer goes whole into
/// the cell of its centre; a large one (an already merged district) is cut up, each triangle going to the cell of its
/// centre, so the camera and the shadow map can leave out the cells they do not see. A cell is merged again when one
/// of its renderers appears, goes, moves or changes its mesh; a renderer that keeps changing is handed back to be
/// drawn on its own.
/// </summary>
internal sealed class StaticBatcher(int splitVertexCount = StaticBatcher.DefaultSplitVertexCount)
{
    public const float CellSize = 64f;

    /// <summary>Renderers with more vertices than this are cut up along the cells.</summary>
    public const int DefaultSplitVertexCount = 4096;

    private const int ChangesBeforeDemotion = 3;

    private readonly Dictionary<MeshRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<CellKey, Cell> cells = [];
    private readonly HashSet<MeshRenderer> demoted = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> gone = [];
    private readonly List<CellKey> emptied = [];
    private int frame;

    /// <summary>Merged cells, ready to cull and draw after <see cref="EndFrame"/>.</summary>
    public IEnumerable<Cell> Cells => cells.Values;

    public int CellCount => cells.Count;

    /// <summary>Merges done since start (a measure of churn).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Changes whenever a cell is merged again, appears or goes.</summary>
    public int Version { get; private set; }

    public void BeginFrame() => frame++;

    /// <summary>Takes a static renderer for merging; false when it must be drawn on its own.</summary>
    public bool Track(MeshRenderer r, EngineMesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        if (demoted.Contains(r))
        {
            return false;
        }
        int pose = r.Transform.PoseVersion;
        var group = new CellKey(material, r.Owner.Layer, r.CastShadows, 0, 0);
        if (entries.TryGetValue(r, out var e))
        {
            e.SeenFrame = frame;
            if (e.Pose == pose && ReferenceEquals(e.Mesh, mesh) && e.MeshVersion == mesh.Version && e.Group == group)
            {
                return true;
            }
            if (++e.Changes >= ChangesBeforeDemotion)
            {
                Remove(r, e);
                demoted.Add(r);
                return false;
            }
            Leave(r, e);
        }
        else
        {
            e = new Entry();
            entries.Add(r, e);
            e.SeenFrame = frame;
        }
        e.Pose = pose;
        e.Mesh = mesh;
        e.MeshVersion = mesh.Version;
        e.Group = group;
        e.World = world;
        Place(e, mesh, world);
        foreach (var piece in e.Pieces)
        {
            var cell = GetCell(piece.Key);
            cell.Members.Add(r);
            cell.Dirty = true;
        }
        return true;
    }

    /// <summary>The cell a world position falls in.</summary>
    public static (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>Decides which cells a renderer's triangles go to.</summary>
    private void Place(Entry e, EngineMesh mesh, in Matrix4x4 world)
    {
        e.Pieces.Clear();
        var g = e.Group;
        if (mesh.VertexCount <= splitVertexCount)
        {
            var (x, z) = CellOf(Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world));
            e.Pieces.Add(new Piece(g with { X = x, Z = z }, null));
            return;
        }
        var byCell = new Dictionary<(int X, int Z), List<int>>();
        var src = mesh.Indices;
        var positions = mesh.Positions;
        for (int k = 0; k + 2 < src.Length; k += 3)
        {
            var centre = (positions[src[k]] + positions[src[k + 1]] + positions[src[k + 2]]) / 3f;
            var at = CellOf(Vector3.Transform(centre, world));
            if (!byCell.TryGetValue(at, out var list))
            {
                list = [];
                byCell.Add(at, list);
            }
            list.Add(k);
        }
        foreach (var (at, list) in byCell)
        {
            e.Pieces.Add(new Piece(g with { X = at.X, Z = at.Z }, [.. list]));
        }
    }

    /// <summary>Takes a renderer out of the cells it is in, so they merge again.</summary>
    private void Leave(MeshRenderer r, Entry e)
    {
        foreach (var piece in e.Pieces)
        {
            if (cells.TryGetValue(piece.Key, out var cell))
            {
                cell.Members.Remove(r);
                cell.Dirty = true;
            }
        }
        e.Pieces.Clear();
    }

    /// <summary>Drops renderers not seen this frame and merges the cells that changed.</summary>
    public void EndFrame()
    {
        foreach (var (r, e) in entries)
        {
            if (e.SeenFrame != frame)
            {
                gone.Add(r);
            }
        }
        foreach (var r in gone)
        {
            Remove(r, entries[r]);
        }
        gone.Clear();
        // A renderer that stopped being static or was destroyed may come back later as a fresh one.
        if (frame % 600 == 0)
        {
            demoted.RemoveWhere(r => r.IsDestroyed);
        }

        foreach (var (key, cell) in cells)
        {
            if (cell.Members.Count == 0)
            {
                emptied.Add(key);
            }
            else if (cell.Dirty)
            {
                Merge(cell);
            }
        }
        foreach (var key in emptied)
        {
            cells.Remove(key);
            Version++;
        }
        emptied.Clear();
    }

    private void Remove(MeshRenderer r, Entry e)
    {
        entries.Remove(r);
        Leave(r, e);
    }

    private Cell GetCell(CellKey key)
    {
        if (!cells.TryGetValue(key, out var cell))
        {
            cell = new Cell(key);
            cells.Add(key, cell);
        }
        return cell;
    }

    private void Merge(Cell cell)
    {
        cell.Dirty = false;
        var key = cell.Key;
        // A new scene that builds the same town (the menu's, then the game's) puts the same meshes in the same
        // places: the merged mesh, its coarse copy and its GPU copy stay as they are.
        if (SameAsMerged(cell))
        {
            return;
        }
        Rebuilds++;
        Version++;
        cell.MergedFrom.Clear();
        int vertices = 0, indices = 0;
        foreach (var r in cell.Members)
        {
            var e = entries[r];
            var triangles = e.TrianglesIn(key);
            cell.MergedFrom.Add((e.Mesh!, e.MeshVersion, e.World, triangles));
            vertices += triangles is null ? e.Mesh!.VertexCount : triangles.Length * 3;   // at most
            indices += triangles is null ? e.Mesh!.Indices.Length : triangles.Length * 3;
        }
        var merged = new MergedMesh(vertices, indices);
        foreach (var r in cell.Members)
        {
            var e = entries[r];
            merged.Append(e.Mesh!, e.World, e.TrianglesIn(key));
        }
        merged.WriteTo(cell.Mesh);
        Measure(cell, merged.TriangleCount);
    }

    /// <summary>The merged mesh's bounds for culling, and a coarse copy for far away when it has many untextured triangles (trees, roof clutter).</summary>
    private static void Measure(Cell cell, int triangles)
    {
        var mesh = cell.Mesh;
        cell.Centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        cell.Radius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length();
        cell.Flat = ViewCulling.IsFlat(mesh.BoundsMin, mesh.BoundsMax);
        cell.Coarse = cell.Material.Texture is null && triangles >= CoarseTriangles
            ? VertexClustering.Simplify(mesh, CoarseCube, mesh.Name + " (far)")
            : null;
    }

    /// <summary>The vertices and triangles of a cell's members, each copied into world space, room made for the most they can need.</summary>
    private sealed class MergedMesh(int vertices, int indices)
    {
        private readonly Vector3[] positions = new Vector3[vertices];
        private readonly Vector3[] normals = new Vector3[vertices];
        private readonly Vector2[] uvs = new Vector2[vertices];
        private readonly Color32[] colors = new Color32[vertices];
        private readonly int[] index = new int[indices];
        private int v, i;

        // The member being appended.
        private EngineMesh m = null!;
        private Matrix4x4 world;
        private Matrix4x4 normalMatrix;
        private bool hasNormals, hasUvs, hasColors;

        public int TriangleCount => i / 3;

        /// <summary>Appends a mesh at its pose: all of it, or only the given triangles (by their first index) and the vertices they use.</summary>
        public void Append(EngineMesh mesh, in Matrix4x4 pose, int[]? triangles)
        {
            m = mesh;
            world = pose;
            Matrix4x4.Invert(world, out var inverse);
            normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0;
            int n = m.VertexCount;
            hasNormals = m.Normals.Length == n;
            hasUvs = m.Uvs.Length == n;
            hasColors = m.Colors.Length == n;
            var src = m.Indices;
            if (triangles is null)
            {
                int first = v;
                for (int k = 0; k < n; k++)
                {
                    Copy(k);
                }
                for (int k = 0; k + 2 < src.Length; k += 3)
                {
                    // A mirroring pose turns the faces inside out: wind them back.
                    index[i++] = src[k] + first;
                    index[i++] = src[k + (mirrored ? 2 : 1)] + first;
                    index[i++] = src[k + (mirrored ? 1 : 2)] + first;
                }
                return;
            }
            // Where each of the mesh's vertices went in the merged one (−1: not yet copied).
            var remap = new int[n];
            Array.Fill(remap, -1);
            foreach (int k in triangles)
            {
                int a = src[k], b = src[k + (mirrored ? 2 : 1)], c = src[k + (mirrored ? 1 : 2)];
                index[i++] = remap[a] >= 0 ? remap[a] : remap[a] = Copy(a);
                index[i++] = remap[b] >= 0 ? remap[b] : remap[b] = Copy(b);
                index[i++] = remap[c] >= 0 ? remap[c] : remap[c] = Copy(c);
            }
        }

        private int Copy(int k)
        {
            positions[v] = Vector3.Transform(m.Positions[k], world);
            var nn = Vector3.TransformNormal(hasNormals ? m.Normals[k] : Vector3.UnitY, normalMatrix);
            float len = nn.Length();
            normals[v] = len > 1e-12f ? nn / len : Vector3.UnitY;
            uvs[v] = hasUvs ? m.Uvs[k] : default;
            colors[v] = hasColors ? m.Colors[k] : Color32.White;
            return v++;
        }

        /// <summary>Gives the merged vertices and triangles to <paramref name="mesh"/>.</summary>
        public void WriteTo(EngineMesh mesh)
        {
            mesh.Positions = v == positions.Length ? positions : positions[..v];
            mesh.Normals = v == normals.Length ? normals : normals[..v];
            mesh.Uvs = v == uvs.Length ? uvs : uvs[..v];
            mesh.Colors = v == colors.Length ? colors : colors[..v];
            mesh.Indices = i == index.Length ? index : index[..i];
            mesh.MarkChanged();
        }
    }

    /// <summary>Whether the cell's members are, in order, the meshes and poses its merged mesh was made from.</summary>
    private bool SameAsMerged(Cell cell)
    {
        var from = cell.MergedFrom;
        if (from.Count != cell.Members.Count || from.Count == 0)
        {
            return false;
        }
        for (int k = 0; k < from.Count; k++)
        {
            var e = entries[cell.Members[k]];
            var (mesh, version, world, triangles) = from[k];
            if (!ReferenceEquals(mesh, e.Mesh) || version != e.MeshVersion || world != e.World)
            {
                return false;
            }
            var now = e.TrianglesIn(cell.Key);
            if (!ReferenceEquals(now, triangles) && (now is null || triangles is null || !now.AsSpan().SequenceEqual(triangles)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Cells of at least this many untextured triangles get a coarse copy.</summary>
    public const int CoarseTriangles = 512;

    /// <summary>The grid the coarse copies are simplified on, in metres.</summary>
    public const float CoarseCube = 0.6f;

    /// <summary>Where a renderer's triangles go: a cell, and the first index of each triangle (null: all of them).</summary>
    private readonly record struct Piece(CellKey Key, int[]? Triangles);

    internal readonly record struct CellKey(EngineMaterial Material, int Layer, bool CastShadows, int X, int Z)
    {
        public bool Equals(CellKey other) =>
            ReferenceEquals(Material, other.Material) && Layer == other.Layer && CastShadows == other.CastShadows && X == other.X && Z == other.Z;

        public override int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Material), Layer, CastShadows, X, Z);
    }

    private sealed class Entry
    {
        public int Pose;
        public EngineMesh? Mesh;
        public int MeshVersion;
        /// <summary>Material, layer and shadow flag (the cell left at 0, 0).</summary>
        public CellKey Group;
        public Matrix4x4 World;
        public int SeenFrame;
        public int Changes;
        public List<Piece> Pieces { get; } = [];

        public int[]? TrianglesIn(CellKey key)
        {
            foreach (var p in Pieces)
            {
                if (p.Key == key)
                {
                    return p.Triangles;
                }
            }
            return null;
        }
    }

    /// <summary>The merged static geometry of one material on one layer in one cell.</summary>
    internal sealed class Cell(CellKey key)
    {
        public CellKey Key { get; } = key;
        public EngineMaterial Material => Key.Material;
        public int Layer => Key.Layer;
        public bool CastShadows => Key.CastShadows;
        public EngineMesh Mesh { get; } = new() { Name = "Static " + key.Material.Name };
        public List<MeshRenderer> Members { get; } = [];

        /// <summary>The meshes, versions, poses and triangles <see cref="Mesh"/> was last merged from.</summary>
        public List<(EngineMesh Mesh, int Version, Matrix4x4 World, int[]? Triangles)> MergedFrom { get; } = [];
        public bool Dirty { get; set; } = true;
        public Vector3 Centre { get; set; }
        public float Radius { get; set; }

        /// <summary>Whether it lies flat (ground, roads), drawn after what stands on it.</summary>
        public bool Flat { get; set; }

        /// <summary>A copy simplified on a <see cref="CoarseCube"/> grid, for where that grid is finer than a pixel or two.</summary>
        public EngineMesh? Coarse { get; set; }
    }
}
