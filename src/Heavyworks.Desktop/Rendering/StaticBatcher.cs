using System.Numerics;
using Heavyworks.Engine.Rendering;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// Merges static renderers that share a material into a few large world-space meshes, one per material, layer,
/// shadow flag and 64 m cell, so a city of thousands of pieces costs tens of draws. A cell is merged again when one of its renderers
/// appears, goes, moves or changes its mesh; a renderer that keeps changing is handed back to be drawn on its own.
/// </summary>
internal sealed class StaticBatcher
{
    public const float CellSize = 64f;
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

    public void BeginFrame() => frame++;

    /// <summary>Takes a static renderer for merging; false when it must be drawn on its own.</summary>
    public bool Track(MeshRenderer r, EngineMesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        if (demoted.Contains(r))
        {
            return false;
        }
        int pose = r.Transform.PoseVersion;
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        var key = new CellKey(material, r.Owner.Layer, r.CastShadows, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
        if (entries.TryGetValue(r, out var e))
        {
            e.SeenFrame = frame;
            if (e.Pose == pose && ReferenceEquals(e.Mesh, mesh) && e.MeshVersion == mesh.Version && e.Key == key)
            {
                return true;
            }
            if (++e.Changes >= ChangesBeforeDemotion)
            {
                Remove(r, e);
                demoted.Add(r);
                return false;
            }
            MarkDirty(e.Key);
            GetCell(e.Key).Members.Remove(r);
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
        e.Key = key;
        e.World = world;
        GetCell(key).Members.Add(r);
        MarkDirty(key);
        return true;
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
        }
        emptied.Clear();
    }

    private void Remove(MeshRenderer r, Entry e)
    {
        entries.Remove(r);
        if (cells.TryGetValue(e.Key, out var cell))
        {
            cell.Members.Remove(r);
            cell.Dirty = true;
        }
    }

    private Cell GetCell(CellKey key)
    {
        if (!cells.TryGetValue(key, out var cell))
        {
            cell = new Cell(key.Material, key.Layer, key.CastShadows);
            cells.Add(key, cell);
        }
        return cell;
    }

    private void MarkDirty(CellKey key) => GetCell(key).Dirty = true;

    private void Merge(Cell cell)
    {
        Rebuilds++;
        cell.Dirty = false;
        int vertices = 0, indices = 0;
        foreach (var r in cell.Members)
        {
            var m = entries[r].Mesh!;
            vertices += m.VertexCount;
            indices += m.Indices.Length;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color32[vertices];
        var index = new int[indices];
        int v = 0, i = 0;
        foreach (var r in cell.Members)
        {
            var e = entries[r];
            var m = e.Mesh!;
            var world = e.World;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0;
            int n = m.VertexCount;
            bool hasNormals = m.Normals.Length == n, hasUvs = m.Uvs.Length == n, hasColors = m.Colors.Length == n;
            for (int k = 0; k < n; k++)
            {
                positions[v + k] = Vector3.Transform(m.Positions[k], world);
                var nn = Vector3.TransformNormal(hasNormals ? m.Normals[k] : Vector3.UnitY, normalMatrix);
                float len = nn.Length();
                normals[v + k] = len > 1e-12f ? nn / len : Vector3.UnitY;
                uvs[v + k] = hasUvs ? m.Uvs[k] : default;
                colors[v + k] = hasColors ? m.Colors[k] : Color32.White;
            }
            var src = m.Indices;
            for (int k = 0; k + 2 < src.Length; k += 3)
            {
                // A mirroring pose turns the faces inside out: wind them back.
                index[i++] = src[k] + v;
                index[i++] = src[k + (mirrored ? 2 : 1)] + v;
                index[i++] = src[k + (mirrored ? 1 : 2)] + v;
            }
            v += n;
        }
        var mesh = cell.Mesh;
        mesh.Positions = positions;
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Colors = colors;
        mesh.Indices = index;
        mesh.MarkChanged();
        cell.Centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        cell.Radius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length();
    }

    private readonly record struct CellKey(EngineMaterial Material, int Layer, bool CastShadows, int X, int Z)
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
        public CellKey Key;
        public Matrix4x4 World;
        public int SeenFrame;
        public int Changes;
    }

    /// <summary>The merged static geometry of one material on one layer in one cell.</summary>
    internal sealed class Cell(EngineMaterial material, int layer, bool castShadows)
    {
        public EngineMaterial Material { get; } = material;
        public int Layer { get; } = layer;
        public bool CastShadows { get; } = castShadows;
        public EngineMesh Mesh { get; } = new() { Name = "Static " + material.Name };
        public List<MeshRenderer> Members { get; } = [];
        public bool Dirty { get; set; } = true;
        public Vector3 Centre { get; set; }
        public float Radius { get; set; }
    }
}
