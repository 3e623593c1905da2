using System.Numerics;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Terrain;

/// <summary>
/// A height-map terrain on its object: the drawn mesh and the collision follow <see cref="Data"/> at once after
/// every write, touching only the written region. The terrain's origin is its object's position; it is not rotated
/// or scaled. Ray casts hit it; triggers that move report it; dynamic bodies rest on it. An untagged terrain object
/// is tagged "Terrain".
/// </summary>
public sealed class HeightMapTerrain : Component
{
    private TerrainData? data;
    private Color[] layerColors = [new Color(0.42f, 0.55f, 0.26f), new Color(0.45f, 0.33f, 0.2f)];

    /// <summary>The heights and weights shown and collided with.</summary>
    public TerrainData? Data
    {
        get => data;
        set
        {
            if (ReferenceEquals(data, value))
            {
                return;
            }
            Unsubscribe();
            data = value;
            if (IsActiveAndEnabled)
            {
                Subscribe();
                BuildMesh();
                GetComponent<TerrainCollider>()?.DataChanged();
            }
        }
    }

    /// <summary>One colour per texture layer, blended by the weights into the vertex colours.</summary>
    public Color[] LayerColors
    {
        get => layerColors;
        set
        {
            layerColors = value ?? [];
            if (data is not null && Mesh.VertexCount > 0)
            {
                UpdateColors(0, 0, data.HeightmapWidth, data.HeightmapHeight);
                Mesh.MarkVerticesChanged(0, Mesh.VertexCount);
                surface.Changed(0, 0, data.HeightmapWidth - 1, data.HeightmapHeight - 1);
            }
        }
    }

    /// <summary>The surface's grid, in the object's local space: one vertex per height sample, row by row along z, two triangles per cell.</summary>
    public Mesh Mesh { get; } = new() { Name = "Terrain" };

    private readonly TerrainSurface surface = new();

    /// <summary>
    /// The mesh to draw: <see cref="Mesh"/>'s vertices, with ground that lies flat in one colour drawn with few
    /// triangles; it follows every change as <see cref="Mesh"/> does.
    /// </summary>
    public Mesh DrawnMesh => surface.Mesh;

    /// <summary>The terrain's size (its data's), or zero without data.</summary>
    public Vector3 Size => data?.Size ?? Vector3.Zero;

    /// <summary>The ground height in world units under a world point (x and z), or the terrain's base outside it.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (data is null)
        {
            return Transform.Position.Y;
        }
        var o = Transform.Position;
        return o.Y + data.GetInterpolatedHeight((worldPoint.X - o.X) / data.Size.X, (worldPoint.Z - o.Z) / data.Size.Z);
    }

    protected override void OnCreate()
    {
        if (Owner.Tag == SceneObject.Untagged)
        {
            Owner.Tag = "Terrain";
        }
        if (GetComponent<TerrainCollider>() is null)
        {
            Owner.AddComponent<TerrainCollider>();
        }
    }

    protected override void OnEnabled()
    {
        Subscribe();
        BuildMesh();
    }

    protected override void OnDisabled() => Unsubscribe();

    private void Subscribe()
    {
        if (data is not null)
        {
            data.HeightsChanged += OnHeightsChanged;
            data.AlphamapsChanged += OnAlphamapsChanged;
        }
    }

    private void Unsubscribe()
    {
        if (data is not null)
        {
            data.HeightsChanged -= OnHeightsChanged;
            data.AlphamapsChanged -= OnAlphamapsChanged;
        }
    }

    private void BuildMesh()
    {
        if (data is null)
        {
            Mesh.Positions = [];
            Mesh.Normals = [];
            Mesh.Colors = [];
            Mesh.Uvs = [];
            Mesh.Indices = [];
            Mesh.MarkChanged();
            surface.Rebuild(Mesh, 0, 0);
            return;
        }
        int w = data.HeightmapWidth, h = data.HeightmapHeight;
        int n = w * h;
        if (Mesh.Positions.Length != n)
        {
            Mesh.Positions = new Vector3[n];
            Mesh.Normals = new Vector3[n];
            Mesh.Colors = new Color32[n];
            var uvs = new Vector2[n];
            for (int z = 0; z < h; z++)
            {
                for (int x = 0; x < w; x++)
                {
                    uvs[(z * w) + x] = new Vector2(x / (float)(w - 1), z / (float)(h - 1));
                }
            }
            Mesh.Uvs = uvs;
            var idx = new int[(w - 1) * (h - 1) * 6];
            int k = 0;
            for (int z = 0; z < h - 1; z++)
            {
                for (int x = 0; x < w - 1; x++)
                {
                    int a = (z * w) + x;
                    // Clockwise seen from above; split along (x+1, z)–(x, z+1) like the collision.
                    idx[k++] = a;
                    idx[k++] = a + w;
                    idx[k++] = a + 1;
                    idx[k++] = a + 1;
                    idx[k++] = a + w;
                    idx[k++] = a + w + 1;
                }
            }
            Mesh.Indices = idx;
        }
        UpdatePositions(0, 0, w, h);
        UpdateColors(0, 0, w, h);
        Mesh.MarkChanged();
        surface.Rebuild(Mesh, w, h);
    }

    private void UpdatePositions(int x0, int z0, int width, int height)
    {
        var d = data!;
        int w = d.HeightmapWidth;
        var sp = d.SampleSpacing;
        var heights = d.RawHeights;
        var pos = Mesh.Positions;
        var nrm = Mesh.Normals;
        for (int z = z0; z < z0 + height; z++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                int i = (z * w) + x;
                pos[i] = new Vector3(x * sp.X, heights[i] * d.Size.Y, z * sp.Y);
            }
        }
        // Normals depend on the neighbours too.
        int nx0 = Math.Max(0, x0 - 1), nz0 = Math.Max(0, z0 - 1);
        int nx1 = Math.Min(w - 1, x0 + width), nz1 = Math.Min(d.HeightmapHeight - 1, z0 + height);
        for (int z = nz0; z <= nz1; z++)
        {
            for (int x = nx0; x <= nx1; x++)
            {
                nrm[(z * w) + x] = d.SampleNormal(x, z);
            }
        }
    }

    private void UpdateColors(int x0, int z0, int width, int height)
    {
        var d = data!;
        int w = d.HeightmapWidth;
        int layers = d.AlphamapLayers;
        var weights = d.RawWeights;
        var colors = Mesh.Colors;
        float cx = d.AlphamapWidth / (float)(w - 1);
        float cz = d.AlphamapHeight / (float)(d.HeightmapHeight - 1);
        for (int z = z0; z < z0 + height; z++)
        {
            int az = Math.Min(d.AlphamapHeight - 1, (int)(z * cz));
            for (int x = x0; x < x0 + width; x++)
            {
                int ax = Math.Min(d.AlphamapWidth - 1, (int)(x * cx));
                int cell = ((az * d.AlphamapWidth) + ax) * layers;
                float r = 0f, g = 0f, b = 0f, sum = 0f;
                for (int k = 0; k < layers; k++)
                {
                    float wt = weights[cell + k];
                    if (wt <= 0f)
                    {
                        continue;
                    }
                    var c = k < layerColors.Length ? layerColors[k] : Color.Gray;
                    r += c.R * wt;
                    g += c.G * wt;
                    b += c.B * wt;
                    sum += wt;
                }
                colors[(z * w) + x] = sum > 1e-6f ? new Color(r / sum, g / sum, b / sum).ToColor32() : Color.Gray.ToColor32();
            }
        }
    }

    private void OnHeightsChanged(TerrainData d, GridRegion r)
    {
        if (Mesh.VertexCount != d.HeightmapWidth * d.HeightmapHeight)
        {
            BuildMesh();
        }
        else
        {
            UpdatePositions(r.X, r.Z, r.Width, r.Height);
            // The normals beside the region changed too.
            int z0 = Math.Max(0, r.Z - 1), z1 = Math.Min(d.HeightmapHeight - 1, r.Z + r.Height);
            MarkRows(z0, z1);
            surface.Changed(Math.Max(0, r.X - 1), z0, Math.Min(d.HeightmapWidth - 1, r.X + r.Width), z1);
        }
        // Bodies over the edit wake and drop their contacts with the old surface.
        if (Scene.GetSystem<PhysicsWorld>() is { } world)
        {
            var o = Transform.Position;
            var sp = d.SampleSpacing;
            var min = new Vector3(o.X + ((r.X - 1) * sp.X), o.Y - 1f, o.Z + ((r.Z - 1) * sp.Y));
            var max = new Vector3(o.X + ((r.X + r.Width) * sp.X), o.Y + d.Size.Y + 1f, o.Z + ((r.Z + r.Height) * sp.Y));
            world.WakeBodiesIn(new Jitter2.LinearMath.JBoundingBox(min.ToJ(), max.ToJ()));
        }
    }

    private void OnAlphamapsChanged(TerrainData d, GridRegion r)
    {
        if (Mesh.VertexCount != d.HeightmapWidth * d.HeightmapHeight)
        {
            BuildMesh();
            return;
        }
        float vx = (d.HeightmapWidth - 1) / (float)d.AlphamapWidth;
        float vz = (d.HeightmapHeight - 1) / (float)d.AlphamapHeight;
        int x0 = Math.Max(0, (int)MathF.Floor(r.X * vx));
        int z0 = Math.Max(0, (int)MathF.Floor(r.Z * vz));
        int x1 = Math.Min(d.HeightmapWidth - 1, (int)MathF.Ceiling((r.X + r.Width) * vx));
        int z1 = Math.Min(d.HeightmapHeight - 1, (int)MathF.Ceiling((r.Z + r.Height) * vz));
        UpdateColors(x0, z0, x1 - x0 + 1, z1 - z0 + 1);
        MarkRows(z0, z1);
        surface.Changed(x0, z0, x1, z1);
    }

    private void MarkRows(int z0, int z1)
    {
        int w = data!.HeightmapWidth;
        Mesh.MarkVerticesChanged(z0 * w, (z1 - z0 + 1) * w);
    }
}

/// <summary>The terrain's collider (added by <see cref="HeightMapTerrain"/>): static, hit by rays, touched by triggers.</summary>
public sealed class TerrainCollider : Collider
{
    public HeightMapTerrain? Terrain => GetComponent<HeightMapTerrain>();

    internal TerrainData? Data => Terrain?.Data;

    /// <summary>The terrain got other data: the collision starts over with it.</summary>
    internal void DataChanged() => ShapeChanged();

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateShape(Vector3 lossyScale) => null;
}
