/*
 * Turns a town layout into merged meshes and solid boxes in one pass per kind of scenery, all
 * driven by Build. The passes append geometry to shared mesh builders, which For looks up by
 * material, layer and chunk, and separately append boxes to the collider lists. Finish then turns
 * the filled builders into parts, so it has to come after the last pass that draws into them. The
 * dig site's patch and the traffic-light lens go round the batches and get meshes of their own.
 * Movable furniture is only collected here, and gets one mesh per kind at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.City;

/// <summary>
/// Turns a <see cref="CityLayout"/> into a <see cref="CityModel"/>: every static surface is drawn into one builder
/// per (material, layer, chunk) and merged, so the whole town is a few dozen meshes.
/// </summary>
internal sealed class CityModelBuilder
{
    /// <summary>The town is cut into this many chunks along each axis, so the camera can skip the far ones.</summary>
    public const int ChunksPerSide = 2;

    /// <summary>
    /// Length of street covered by one repeat of the lane picture. Streets divides the distance
    /// along the road by it, so 27 m of lanes show the picture twice.
    /// </summary>
    private const float RoadRepeat = 13.5f;

    /// <summary>How far paint, paths and lawns sit above the surface they lie on, enough to stay clear of it far off.</summary>
    private const float Paint = 0.025f;
    private static readonly Vector3 Up = Vector3.UnitY;

    private readonly CityLayout city;
    private readonly CityMaterials m;
    /// <summary>
    /// Builders keyed by (material, layer, chunk x, chunk z). A chunk of (-1, -1) marks geometry
    /// that belongs to no chunk, such as the far fields.
    /// </summary>
    private readonly Dictionary<(Material, int, int, int), MeshBuilder> batches = [];
    /// <summary>
    /// The keys of batches in the order of their first use. Finish walks this list because a
    /// Dictionary promises no enumeration order, and the parts should come out in the same order
    /// for the same layout.
    /// </summary>
    private readonly List<(Material Material, int Layer, int X, int Z)> order = [];
    private readonly List<CityColliderBox> colliders = [];
    private readonly List<CityColliderBox> patchColliders = [];
    private readonly List<CityProp> furniture = [];

    /// <summary>
    /// One instance serves one build: its collider and furniture lists are handed to the model
    /// uncopied, so drawing more with the same builder would change a finished model.
    /// </summary>
    private CityModelBuilder(CityLayout city, CityMaterials materials)
    {
        this.city = city;
        m = materials;
    }

    public static CityModel Build(CityLayout layout, CityMaterials materials)
    {
        var clock = Stopwatch.StartNew();
        // Runs ahead of the passes, which read layer numbers from GameLayers, and of Finish, which
        // asks for the layers' names.
        GameLayers.Register();
        var b = new CityModelBuilder(layout, materials);
        b.Streets();
        b.Sidewalks();
        b.Lots();
        b.Margin();
        foreach (var building in layout.Buildings)
        {
            b.Building(building);
        }
        foreach (var site in layout.Sites)
        {
            b.Site(site);
        }
        b.Fences();
        b.PropsAndLights();
        var patch = b.TerrainPatch();
        // Takes the batches as they stand, so a new pass that draws through For must be called
        // above this line or its geometry is lost.
        var parts = b.Finish();
        var lens = SignalLens();
        // The textures are painted on worker threads while the passes above run, and none of the
        // passes needs the pictures. Waiting here means the model is returned with its textures
        // set; a failure in the painting is rethrown at this point. The wait counts towards the
        // build time, which is read afterwards.
        materials.WaitForTextures();
        // PropsAndLights must have run, since it fills the furniture list. Distinct keeps one mesh
        // per kind: twelve pieces of two kinds give two meshes.
        var furnitureMeshes = b.furniture.Select(f => f.Kind).Distinct().ToDictionary(k => k, CityFurniture.Mesh);
        return new CityModel(layout, materials, parts, patch, b.colliders, b.patchColliders, lens, b.furniture, furnitureMeshes,
            clock.Elapsed.TotalMilliseconds);
    }

    // ------------------------------------------------------------------ batches

    private (int X, int Z) ChunkOf(float x, float z)
    {
        // Scales a position within the bounds to a chunk index and clamps it. With bounds from
        // -100 to 100 and two chunks, x = 50 gives 1.5 and so chunk 1; x = 100 gives 2, which the
        // clamp brings back to 1. Points outside the bounds land in the nearest edge chunk.
        var r = city.Bounds;
        int cx = Math.Clamp((int)((x - r.MinX) / r.SizeX * ChunksPerSide), 0, ChunksPerSide - 1);
        int cz = Math.Clamp((int)((z - r.MinZ) / r.SizeZ * ChunksPerSide), 0, ChunksPerSide - 1);
        return (cx, cz);
    }

    /// <summary>
    /// Picks the chunk from a single point, normally the centre of what is drawn. The geometry is
    /// not cut at the border, so a large piece sits wholly in the chunk of its centre and sticks
    /// out of it.
    /// </summary>
    private MeshBuilder For(Material material, int layer, float x, float z)
    {
        var (cx, cz) = ChunkOf(x, z);
        return For(material, layer, cx, cz);
    }

    /// <summary>
    /// Finds the builder for a key or makes it and records the key. Callers with the same key get
    /// the same builder, so they only append to it and can hold on to it while other passes draw.
    /// </summary>
    private MeshBuilder For(Material material, int layer, int cx, int cz)
    {
        var key = (material, layer, cx, cz);
        if (!batches.TryGetValue(key, out var b))
        {
            b = new MeshBuilder(4096);
            batches.Add(key, b);
            order.Add(key);
        }
        return b;
    }

    private List<CityMeshPart> Finish()
    {
        var parts = new List<CityMeshPart>();
        foreach (var key in order)
        {
            var b = batches[key];
            // Passes fetch builders before they know whether they will draw: Site asks for the
            // hazard stripes at every site, and PropsAndLights for lamp glass at every prop. A
            // builder left empty gives no part.
            if (b.VertexCount == 0)
            {
                continue;
            }
            string layer = Engine.Layers.NameOf(key.Item2);
            // A negative chunk index leaves the chunk numbers out of the name. One batch can yield
            // several meshes, so each part takes its name from its mesh and not from this string.
            string name = key.X < 0 ? $"{key.Item1.Name}_{layer}" : $"{key.Item1.Name}_{layer}_{key.X}_{key.Z}";
            foreach (var mesh in b.ToMeshChunks(name))
            {
                parts.Add(new CityMeshPart(mesh.Name, key.Item1, key.Item2, key.X, key.Z, mesh));
            }
        }
        return parts;
    }

    /// <summary>
    /// Solids are kept apart from the drawn meshes and nothing ties the two together, so a change
    /// to the size of a drawn wall or slab has to be repeated in its Solid call.
    /// </summary>
    private void Solid(string group, Vector3 center, Vector3 size, int layer) =>
        colliders.Add(new CityColliderBox(group, center, size, layer));

    /// <summary>A round post of the given diameter standing on its foot.</summary>
    private void Post(Vector3 foot, float diameter, float height) =>
        colliders.Add(new CityColliderBox("Post", foot + new Vector3(0, height * 0.5f, 0), new Vector3(diameter, height, diameter), GameLayers.Props, Round: true));

    /// <summary>A flat quad facing up, its uvs given by a function of (x, z).</summary>
    private static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Func<float, float, Vector2> uv,
        Color? color = null)
    {
        var c = color ?? Color.White;
        // The corners run (x0, z0), (x0, z1), (x1, z1), (x1, z0), which winds both triangles so
        // that they face up as long as x0 < x1 and z0 < z1. Swapping either pair would turn the
        // quad face down. The index arithmetic below relies on the four vertices being added one
        // after the other.
        int i = b.AddVertex(new Vector3(x0, y, z0), Up, uv(x0, z0), c);
        b.AddVertex(new Vector3(x0, y, z1), Up, uv(x0, z1), c);
        b.AddVertex(new Vector3(x1, y, z1), Up, uv(x1, z1), c);
        b.AddVertex(new Vector3(x1, y, z0), Up, uv(x1, z0), c);
        b.AddTriangleIndices(i, i + 1, i + 2);
        b.AddTriangleIndices(i, i + 2, i + 3);
    }

    /// <summary>
    /// Takes the uvs from world position, not from the rectangle's own corner, so neighbouring
    /// pieces with the same repeat join without a seam. With a repeat of 6 m, x = 9 gives u = 1.5
    /// in whichever piece it falls.
    /// </summary>
    private static void Flat(MeshBuilder b, RectXZ r, float y, float metres, Color? color = null) =>
        Flat(b, r.MinX, r.MinZ, r.MaxX, r.MaxZ, y, (x, z) => new Vector2(x / metres, -z / metres), color);

    /// <summary>
    /// The centre of a rectangle is a two-part vector whose Y holds the world z. The same holds
    /// wherever this class passes c.Y or Center.Y as a z.
    /// </summary>
    private static Vector3 Center(RectXZ r, float y0, float y1) => new(r.Center.X, (y0 + y1) * 0.5f, r.Center.Y);

    private static Vector3 Size(RectXZ r, float y0, float y1) => new(r.SizeX, y1 - y0, r.SizeZ);

    // ------------------------------------------------------------------ streets

    private void Streets()
    {
        const float half = CityLayout.StreetWidth * 0.5f;
        const float cross = CityLayout.CrossingDepth;
        int road = GameLayers.Road;
        for (int j = 0; j <= CityLayout.BlocksZ; j++)
        {
            // Runs up to and including BlocksX, since a row of blocks has a street on both sides:
            // 3 blocks have 4 streets. The junction squares are drawn here so that the streets
            // crossing at them do not both draw the same ground.
            for (int i = 0; i <= CityLayout.BlocksX; i++)
            {
                float x = CityLayout.StreetCentreX(i), z = CityLayout.StreetCentreZ(j);
                Flat(For(m.Asphalt, road, x, z), x - half, z - half, x + half, z + half, 0f,
                    (u, v) => new Vector2(u / 8f, -v / 8f));
            }
        }
        foreach (var s in city.Streets)
        {
            int count = s.Axis == StreetAxis.X ? CityLayout.BlocksX : CityLayout.BlocksZ;
            for (int k = 0; k < count; k++)
            {
                // One stretch between two junctions, with half a street's width taken off at
                // either end. If the crossing streets lay at 0 and 60 and were 8 wide, the stretch
                // would run from 4 to 56.
                float a = (s.Axis == StreetAxis.X ? CityLayout.StreetCentreX(k) : CityLayout.StreetCentreZ(k)) + half;
                float b = (s.Axis == StreetAxis.X ? CityLayout.StreetCentreX(k + 1) : CityLayout.StreetCentreZ(k + 1)) - half;
                float c = s.Centre;
                // Crossing, lanes, crossing; u runs across the street, v along it.
                Segment(s.Axis, c, a, a + cross, m.Crossing, (along, across) => new Vector2((across - c + half) / 8f, -along / 8f));
                // v is counted from the end of the first crossing, so the lane markings start at
                // the same phase in every stretch, wherever it lies in the world. The crossings
                // use plain world distance for v instead.
                Segment(s.Axis, c, a + cross, b - cross, m.Road, (along, across) => new Vector2((across - c + half) / 8f, -(along - a - cross) / RoadRepeat));
                Segment(s.Axis, c, b - cross, b, m.Crossing, (along, across) => new Vector2((across - c + half) / 8f, -along / 8f));
            }
            // The road's solid is one box per street, half a metre thick with its top at the drawn
            // surface, and not one per stretch, so there are no box edges at the ends of
            // crossings.
            var area = s.Area(CityLayout.StreetWidth);
            Solid("Road", Center(area, -0.5f, 0f), Size(area, -0.5f, 0f), road);
        }
        // Stop lines at the lights.
        foreach (var stop in city.Paths.Stops)
        {
            var lane = city.Paths.Lanes[stop.Lane];
            var p = stop.Position + (lane.Direction * 0.25f) + new Vector3(0, Paint, 0);
            // The long side of 3.7 lies across the lane and the short side of 0.35 along it, so a
            // lane running along x has its short side on x. The line is paint only and gets no
            // solid.
            var size = lane.Axis == StreetAxis.X ? new Vector3(0.35f, 0.01f, 3.7f) : new Vector3(3.7f, 0.01f, 0.35f);
            For(m.Props, road, p.X, p.Z).AddBox(p, size, Palette.LaneWhite, null, 0f, BoxFaces.Top);
        }
    }

    /// <summary>
    /// Draws a stretch of street along either axis. The uv function takes (along, across), so the
    /// street along x passes (x, z) and the one along z passes (z, x); that way Streets writes its
    /// uvs once for both directions.
    /// </summary>
    private void Segment(StreetAxis axis, float centre, float from, float to, Material material, Func<float, float, Vector2> uv)
    {
        const float half = CityLayout.StreetWidth * 0.5f;
        if (axis == StreetAxis.X)
        {
            var b = For(material, GameLayers.Road, (from + to) * 0.5f, centre);
            Flat(b, from, centre - half, to, centre + half, 0f, (x, z) => uv(x, z));
        }
        else
        {
            var b = For(material, GameLayers.Road, centre, (from + to) * 0.5f);
            Flat(b, centre - half, from, centre + half, to, 0f, (x, z) => uv(z, x));
        }
    }

    // ------------------------------------------------------------------ sidewalks

    private void Sidewalks()
    {
        foreach (var block in city.Blocks)
        {
            Ring(block.Outer, block.Lot, kerbOutside: true);
        }
        var grid = city.StreetGrid;
        // The pavement round the outside of the whole street grid. Here the street lies on the
        // inner side of the ring, the reverse of a block, so the kerb goes on the inner edge.
        Ring(grid.Inflate(CityLayout.SidewalkWidth), grid, kerbOutside: false);
    }

    /// <summary>A raised paved ring between two rectangles, with kerb stones on its street side.</summary>
    private void Ring(RectXZ outer, RectXZ inner, bool kerbOutside)
    {
        const float h = CityLayout.KerbHeight;
        // The first two strips take the full width with the corners, and the other two fit between
        // them, so the four meet without overlapping. The kerbs below are cut up in the same way.
        RectXZ[] strips =
        [
            new(outer.MinX, outer.MinZ, outer.MaxX, inner.MinZ),
            new(outer.MinX, inner.MaxZ, outer.MaxX, outer.MaxZ),
            new(outer.MinX, inner.MinZ, inner.MinX, inner.MaxZ),
            new(inner.MaxX, inner.MinZ, outer.MaxX, inner.MaxZ),
        ];
        foreach (var r in strips)
        {
            var c = Center(r, 0f, h);
            For(m.Sidewalk, GameLayers.Sidewalk, c.X, c.Z).AddBox(c, Size(r, 0f, h), Color.White, null, 3f, BoxFaces.AllButBottom);
            Solid("Sidewalk", Center(r, -0.5f, h), Size(r, -0.5f, h), GameLayers.Sidewalk);
        }
        // The rectangle whose edge faces the street. A block's kerbs lie just inside its outer
        // edge and the town ring's just outside its inner edge, so in both cases they stand on the
        // paving strips, whose solids carry them.
        var k = kerbOutside ? outer : inner;
        const float w = 0.22f;
        RectXZ[] kerbs = kerbOutside
            ?
            [
                new(k.MinX, k.MinZ, k.MaxX, k.MinZ + w), new(k.MinX, k.MaxZ - w, k.MaxX, k.MaxZ),
                new(k.MinX, k.MinZ + w, k.MinX + w, k.MaxZ - w), new(k.MaxX - w, k.MinZ + w, k.MaxX, k.MaxZ - w),
            ]
            :
            [
                new(k.MinX - w, k.MinZ - w, k.MaxX + w, k.MinZ), new(k.MinX - w, k.MaxZ, k.MaxX + w, k.MaxZ + w),
                new(k.MinX - w, k.MinZ, k.MinX, k.MaxZ), new(k.MaxX, k.MinZ, k.MaxX + w, k.MaxZ),
            ];
        foreach (var r in kerbs)
        {
            // The kerb stands 0.01 higher than the paving it overlaps; at equal height the two
            // tops would lie in one plane and flicker.
            var c = Center(r, 0f, h + 0.01f);
            For(m.Props, GameLayers.Sidewalk, c.X, c.Z).AddBox(c, Size(r, 0f, h + 0.01f), Palette.Curb, null, 0f, BoxFaces.AllButBottom);
        }
    }

    // ------------------------------------------------------------------ ground

    private void Lots()
    {
        const float y = CityLayout.KerbHeight;
        foreach (var block in city.Blocks)
        {
            var lot = block.Lot;
            var c = lot.Center;
            Material ground;
            float metres = 6f;
            switch (block.Kind)
            {
                case BlockKind.Towers: ground = m.Sidewalk; metres = 3f; break;
                case BlockKind.Industrial: ground = m.Concrete; break;
                case BlockKind.Site:
                    // A block of the Site kind must have an entry in Sites, or First throws. The
                    // kind of site then decides the ground and the metres per repeat.
                    var site = city.Sites.First(s => s.Block == block);
                    (ground, metres) = site.Kind switch
                    {
                        SiteKind.DigSite => (m.Earth, 6f),
                        SiteKind.BuildSite => (m.Gravel, 5f),
                        SiteKind.FormSite => (m.Concrete, 6f),
                        SiteKind.Dump => (m.Gravel, 5f),
                        _ => (m.Asphalt, 8f),
                    };
                    break;
                default: ground = m.Grass; break;
            }
            var pieces = new List<RectXZ> { lot };
            if (block.Kind == BlockKind.Site && city.Sites.First(s => s.Block == block).Kind == SiteKind.DigSite)
            {
                // Leaves a hole in the dig site's ground, both drawn and solid, exactly where
                // TerrainPatch lays its own piece. Without it the ground would stay in place when
                // the patch gives way to the diggable terrain.
                pieces = Subtract(lot, PatchRect());
            }
            foreach (var r in pieces)
            {
                // The chunk comes from the lot's centre and not the piece's, so the ground of one
                // lot stays together in a single batch even when it is cut into pieces.
                Flat(For(ground, GameLayers.Ground, c.X, c.Y), r, y, metres);
                Solid("Ground", Center(r, -0.5f, y), Size(r, -0.5f, y), GameLayers.Ground);
            }
            foreach (var lawn in city.Lawns.Where(l => lot.Contains(l)))
            {
                var g = For(m.Grass, GameLayers.Ground, c.X, c.Y);
                Flat(g, lawn, y + Paint, 6f);
                // A low kerb of concrete round the lawn.
                var kerb = For(m.Props, GameLayers.Props, c.X, c.Y);
                // The boxes are centred on the lawn's edges. The two along x are 0.3 longer than
                // the lawn, 0.15 at each end, which fills the corners.
                kerb.AddBox(new Vector3(lawn.Center.X, y + 0.06f, lawn.MinZ), new Vector3(lawn.SizeX + 0.3f, 0.12f, 0.3f), Palette.Curb);
                kerb.AddBox(new Vector3(lawn.Center.X, y + 0.06f, lawn.MaxZ), new Vector3(lawn.SizeX + 0.3f, 0.12f, 0.3f), Palette.Curb);
                kerb.AddBox(new Vector3(lawn.MinX, y + 0.06f, lawn.Center.Y), new Vector3(0.3f, 0.12f, lawn.SizeZ), Palette.Curb);
                kerb.AddBox(new Vector3(lawn.MaxX, y + 0.06f, lawn.Center.Y), new Vector3(0.3f, 0.12f, lawn.SizeZ), Palette.Curb);
            }
            if (block.Kind == BlockKind.Park)
            {
                // Two gravel paths crossing the park, meeting the hedge gaps.
                var b = For(m.Gravel, GameLayers.Ground, c.X, c.Y);
                Flat(b, new RectXZ(lot.MinX, c.Y - 1.5f, lot.MaxX, c.Y + 1.5f), y + Paint, 4f);
                // The second path is drawn in two halves that stop at the edges of the first. Both
                // lie at the same height, so a single strip through the middle would share a plane
                // with the first and flicker there.
                Flat(b, new RectXZ(c.X - 1.5f, lot.MinZ, c.X + 1.5f, c.Y - 1.5f), y + Paint, 4f);
                Flat(b, new RectXZ(c.X - 1.5f, c.Y + 1.5f, c.X + 1.5f, lot.MaxZ), y + Paint, 4f);
                // A pond with a stone rim.
                var pond = new Vector3(c.X + 12f, y, c.Y + 12f);
                var p = For(m.Props, GameLayers.Ground, c.X, c.Y);
                // The stone disc is the wider one and the water is 0.02 higher, so only a ring 0.5
                // wide of stone stays in view. The pond adds no solid of its own.
                p.AddCylinder(pond, pond + new Vector3(0, 0.12f, 0), 5.2f, 14, Palette.ConcreteDark);
                p.AddCylinder(pond, pond + new Vector3(0, 0.14f, 0), 4.7f, 14, Palette.Water);
            }
        }
    }

    /// <summary>
    /// The rectangle of the diggable field, centred on its anchor. Lots, TerrainPatch and Margin
    /// share it, which keeps the hole in the ground, the hole in the fields and the patch that
    /// fills them the same size.
    /// </summary>
    private RectXZ PatchRect()
    {
        var a = city.Anchor("DigSite.Terrain");
        return RectXZ.FromCenter(a.Position.X, a.Position.Z, a.Size.X, a.Size.Z);
    }

    /// <summary>The parts of <paramref name="r"/> outside <paramref name="hole"/> (up to four rectangles).</summary>
    internal static List<RectXZ> Subtract(RectXZ r, RectXZ hole)
    {
        var list = new List<RectXZ>();
        if (!r.Overlaps(hole))
        {
            list.Add(r);
            return list;
        }
        // The strips beyond the hole in z take the full width of r. For r from 0 to 10 both ways
        // and a hole from 4 to 6, they are z 0 to 4 and z 6 to 10. A hole that reaches or passes
        // an edge gives no strip there, and one covering r gives an empty list.
        if (hole.MinZ > r.MinZ) list.Add(new RectXZ(r.MinX, r.MinZ, r.MaxX, hole.MinZ));
        if (hole.MaxZ < r.MaxZ) list.Add(new RectXZ(r.MinX, hole.MaxZ, r.MaxX, r.MaxZ));
        // The side pieces span only the z range that r and the hole share, so they do not overlap
        // the strips above. In the same example they are x 0 to 4 and x 6 to 10, both with z 4 to
        // 6.
        float z0 = MathF.Max(r.MinZ, hole.MinZ), z1 = MathF.Min(r.MaxZ, hole.MaxZ);
        if (hole.MinX > r.MinX) list.Add(new RectXZ(r.MinX, z0, hole.MinX, z1));
        if (hole.MaxX < r.MaxX) list.Add(new RectXZ(hole.MaxX, z0, r.MaxX, z1));
        return list;
    }

    /// <summary>
    /// Drawn into a builder of its own, and its solid goes on a separate list, so that scenery and
    /// collision can be taken away together without touching the merged town. Height, material and
    /// repeat match the earth round it, so the picture runs on across the joint.
    /// </summary>
    private CityMeshPart TerrainPatch()
    {
        var r = PatchRect();
        var b = new MeshBuilder(64);
        Flat(b, r, CityLayout.KerbHeight, 6f);
        patchColliders.Add(new CityColliderBox("TerrainPatch", Center(r, -0.5f, CityLayout.KerbHeight), Size(r, -0.5f, CityLayout.KerbHeight), GameLayers.Terrain));
        var (cx, cz) = ChunkOf(r.Center.X, r.Center.Y);
        return new CityMeshPart("DigSite.TerrainPatch", m.Earth, GameLayers.Terrain, cx, cz, b.ToMesh("DigSite.TerrainPatch"));
    }

    private void Margin()
    {
        const float y = CityLayout.KerbHeight;
        var inner = city.StreetGrid.Inflate(CityLayout.SidewalkWidth);
        foreach (var r in Subtract(city.Bounds, inner))
        {
            // Split the long strips at the chunk border so each chunk holds its own.
            foreach (var piece in SplitAtOrigin(r))
            {
                Flat(For(m.Grass, GameLayers.Ground, piece.Center.X, piece.Center.Y), piece, y, 6f);
            }
            // One solid for the whole strip: solids do not belong to chunks, so they need no
            // cutting at the border.
            Solid("Ground", Center(r, -0.5f, y), Size(r, -0.5f, y), GameLayers.Ground);
        }
        // Fields beyond the town, under the fog. They stop short of the dig site: a crater dug below them must show
        // its own earth, not a field.
        foreach (var far in Subtract(city.Bounds.Inflate(700f), PatchRect()))
        {
            // The fields reach 700 beyond the bounds on every side and run on beneath the town, so
            // no chunk suits them and they get the -1 key. Lying at -0.05 keeps them below the
            // streets at 0.
            Flat(For(m.Grass, GameLayers.Ground, -1, -1), far, -0.05f, 6f, Palette.GrassDark.Scaled(1.3f));
            Solid("Ground", Center(far, -1f, -0.05f), Size(far, -1f, -0.05f), GameLayers.Ground);
        }
    }

    /// <summary>
    /// Cuts a rectangle at x = 0 and z = 0 into one, two or four pieces. That matches the border
    /// used by ChunkOf only while the bounds are centred on the origin and there are two chunks per
    /// side. A rectangle that merely touches zero is left whole, so no piece has zero width.
    /// </summary>
    private static IEnumerable<RectXZ> SplitAtOrigin(RectXZ r)
    {
        var xs = r.MinX < 0 && r.MaxX > 0 ? new[] { (r.MinX, 0f), (0f, r.MaxX) } : new[] { (r.MinX, r.MaxX) };
        var zs = r.MinZ < 0 && r.MaxZ > 0 ? new[] { (r.MinZ, 0f), (0f, r.MaxZ) } : new[] { (r.MinZ, r.MaxZ) };
        foreach (var (x0, x1) in xs)
        {
            foreach (var (z0, z1) in zs)
            {
                yield return new RectXZ(x0, z0, x1, z1);
            }
        }
    }

    // ------------------------------------------------------------------ buildings

    private static readonly Color[] RoofTones = [Palette.RoofGrey, Palette.RoofGrey.Scaled(1.15f), Palette.ConcreteDark, Color.FromHex(0x6F6A62)];
    /// <summary>
    /// An entry is picked with the building's own random numbers scaled by the length of the array,
    /// so adding or removing a colour recolours existing buildings as well.
    /// </summary>
    private static readonly Color[] Awnings = [Palette.CarRed, Color.FromHex(0x2E7D6B), Palette.SignBlue, Palette.MachineYellow, Color.FromHex(0x7B4B8E)];

    private void Building(CityBuilding bld)
    {
        var fp = bld.Footprint;
        float h = bld.Height, y0 = bld.Base;
        var c = fp.Center;
        // Seeded per building, so a layout gives the same town at each build. The draws run in a
        // fixed order: wall tint, roof tone, RoofProps, then Shopfronts. An extra draw in between
        // changes all that come after it for that building.
        var rng = new Random(bld.Seed);
        int layer = GameLayers.Building;
        var origin = MeshBuilder.Pose(new Vector3(fp.MinX, y0, fp.MinZ));
        // Walls: the box sits on its corner so the facade's bays meet the corners.
        var tint = Color.White.Scaled(0.92f + (0.1f * (float)rng.NextDouble()));
        // Height of one repeat of the facade picture, worked out from the floors painted in it so
        // that its rows of windows fall on the building's floors.
        float repeat = CityLayout.FloorHeight * TextureFactory.FacadeFloorsPerRepeat;
        For(m.Facade(bld.Style), layer, c.X, c.Y).AddBox(new Vector3(fp.SizeX * 0.5f, h * 0.5f, fp.SizeZ * 0.5f),
            new Vector3(fp.SizeX, h, fp.SizeZ), tint, origin, repeat, BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
        Solid("Building", new Vector3(c.X, y0 + (h * 0.5f), c.Y), new Vector3(fp.SizeX, h, fp.SizeZ), layer);

        var p = For(m.Props, layer, c.X, c.Y);
        var roofColor = RoofTones[rng.Next(RoofTones.Length)];
        var trim = bld.Style switch
        {
            FacadeStyle.Brick => Palette.Mortar,
            FacadeStyle.Office => Palette.SteelDark,
            FacadeStyle.Industrial => Palette.SteelLight,
            _ => Palette.PlasterCream.Scaled(0.95f),
        };
        // Roof slab and parapet.
        p.AddBox(new Vector3(c.X, y0 + h + 0.05f, c.Y), new Vector3(fp.SizeX - 0.1f, 0.1f, fp.SizeZ - 0.1f), roofColor, null, 0f, BoxFaces.Top);
        // Parapet height and thickness. The two walls along x take the corners, and the two along
        // z are shortened by 2 * t to fit between them.
        float ph = bld.Style == FacadeStyle.Industrial ? 0.35f : 0.6f, t = 0.3f;
        float top = y0 + h + (ph * 0.5f);
        p.AddBox(new Vector3(c.X, top, fp.MinZ + (t * 0.5f)), new Vector3(fp.SizeX + 0.1f, ph, t), trim);
        p.AddBox(new Vector3(c.X, top, fp.MaxZ - (t * 0.5f)), new Vector3(fp.SizeX + 0.1f, ph, t), trim);
        p.AddBox(new Vector3(fp.MinX + (t * 0.5f), top, c.Y), new Vector3(t, ph, fp.SizeZ - (2 * t)), trim);
        p.AddBox(new Vector3(fp.MaxX - (t * 0.5f), top, c.Y), new Vector3(t, ph, fp.SizeZ - (2 * t)), trim);
        // A dark plinth round the base.
        p.AddBox(new Vector3(c.X, y0 + 0.25f, c.Y), new Vector3(fp.SizeX + 0.08f, 0.5f, fp.SizeZ + 0.08f), Palette.ConcreteDark.Scaled(0.85f),
            null, 0f, BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);

        RoofProps(p, bld, rng);
        if (bld.Style is FacadeStyle.Apartment or FacadeStyle.Brick)
        {
            Shopfronts(bld, rng);
        }
    }

    /// <summary>
    /// Places the rooftop equipment, working up from the top of the walls. It shares the random
    /// sequence of Building, and the number of draws depends on the style and on how many units
    /// come up, so Shopfronts gets different numbers if anything here draws more or less.
    /// </summary>
    private static void RoofProps(MeshBuilder p, CityBuilding bld, Random rng)
    {
        var fp = bld.Footprint;
        float y = bld.Base + bld.Height;
        int units = 1 + rng.Next(3);
        for (int i = 0; i < units; i++)
        {
            // Keeps the unit's centre at least 2 from the edges: on a roof 20 wide it falls
            // between 2 and 18. This needs footprints more than 4 on a side.
            float x = fp.MinX + 2f + ((float)rng.NextDouble() * (fp.SizeX - 4f));
            float z = fp.MinZ + 2f + ((float)rng.NextDouble() * (fp.SizeZ - 4f));
            p.AddBox(new Vector3(x, y + 0.45f, z), new Vector3(1.4f, 0.9f, 1.1f), Palette.SteelLight);
            p.AddBox(new Vector3(x, y + 0.92f, z), new Vector3(0.9f, 0.05f, 0.9f), Palette.SteelDark);
        }
        var c = fp.Center;
        switch (bld.Style)
        {
            case FacadeStyle.Office:
                // The plant room takes 40% of the footprint up to a limit: a building 15 wide gets
                // 6, one 30 wide gets 8 and not 12. The mast starts at y + 2.8, the top of this
                // box.
                p.AddBox(new Vector3(c.X, y + 1.4f, c.Y), new Vector3(MathF.Min(8f, fp.SizeX * 0.4f), 2.8f, MathF.Min(6f, fp.SizeZ * 0.4f)), Palette.SteelDark);
                p.AddCylinder(new Vector3(c.X + 2f, y + 2.8f, c.Y), new Vector3(c.X + 2f, y + 7f, c.Y), 0.06f, 4, Palette.SteelLight);
                break;
            case FacadeStyle.Brick:
            case FacadeStyle.Apartment:
                // The stair head and, on some, a water tank on legs.
                float sx = fp.MinX + 3f + ((float)rng.NextDouble() * (fp.SizeX - 6f));
                p.AddBox(new Vector3(sx, y + 1.2f, c.Y), new Vector3(2.6f, 2.4f, 2.8f), bld.Style == FacadeStyle.Brick ? Palette.BrickDark : Palette.PlasterCream.Scaled(0.9f));
                p.AddBox(new Vector3(sx, y + 2.45f, c.Y), new Vector3(2.8f, 0.1f, 3f), Palette.RoofGrey);
                if (rng.NextDouble() < 0.45)
                {
                    // Puts the tank at the opposite end from the stair head: if that stands right
                    // of the centre, the tank goes 3 in from the left edge.
                    float tx = sx > c.X ? fp.MinX + 3f : fp.MaxX - 3f;
                    for (int i = 0; i < 4; i++)
                    {
                        // Counts through the four corners: i = 0 to 3 gives (-, -), (+, -), (-,
                        // +), (+, +). The legs end at 1.6, where the tank begins.
                        float lx = tx + ((i % 2 == 0) ? -0.7f : 0.7f), lz = c.Y + ((i < 2) ? -0.7f : 0.7f);
                        p.AddBox(new Vector3(lx, y + 0.8f, lz), new Vector3(0.12f, 1.6f, 0.12f), Palette.WoodDark);
                    }
                    p.AddCylinder(new Vector3(tx, y + 1.6f, c.Y), new Vector3(tx, y + 3.4f, c.Y), 1.1f, 10, Palette.Wood);
                    p.AddCone(new Vector3(tx, y + 3.4f, c.Y), new Vector3(tx, y + 4f, c.Y), 1.2f, 10, Palette.SteelDark);
                }
                break;
            case FacadeStyle.Industrial:
                p.AddCylinder(new Vector3(fp.MaxX - 3f, y, fp.MaxZ - 3f), new Vector3(fp.MaxX - 3f, y + 4f, fp.MaxZ - 3f), 0.45f, 8, Palette.SteelLight);
                break;
        }
    }

    /// <summary>Shop windows with awnings on the street side of a ground floor, on some buildings.</summary>
    private void Shopfronts(CityBuilding bld, Random rng)
    {
        // Skips about 45% of the buildings that get here, so roughly 55% have shops.
        if (rng.NextDouble() > 0.55)
        {
            return;
        }
        var fp = bld.Footprint;
        // The street sides are judged by the edges of the lot, so a building that lies in no
        // block's lot gets no shops.
        var block = city.Blocks.FirstOrDefault(b => b.Lot.Contains(fp));
        if (block is null)
        {
            return;
        }
        var lot = block.Lot;
        var p = For(m.Props, GameLayers.Building, fp.Center.X, fp.Center.Y);
        var awning = Awnings[rng.Next(Awnings.Length)];
        float y0 = bld.Base;
        // How near a wall must be to the lot's edge to count as facing the street. A building in a
        // corner of the lot passes two of the tests and gets two fronts. The start points and
        // directions go round the building in one sense, so each outward vector points away from
        // the wall.
        const float e = 0.3f;
        // Each side on the lot edge faces a street: (start, end) along the side and the outward direction.
        if (MathF.Abs(fp.MinZ - lot.MinZ) < e) Front(p, new Vector3(fp.MinX, y0, fp.MinZ), Vector3.UnitX, -Vector3.UnitZ, fp.SizeX, awning);
        if (MathF.Abs(fp.MaxZ - lot.MaxZ) < e) Front(p, new Vector3(fp.MaxX, y0, fp.MaxZ), -Vector3.UnitX, Vector3.UnitZ, fp.SizeX, awning);
        if (MathF.Abs(fp.MinX - lot.MinX) < e) Front(p, new Vector3(fp.MinX, y0, fp.MaxZ), -Vector3.UnitZ, -Vector3.UnitX, fp.SizeZ, awning);
        if (MathF.Abs(fp.MaxX - lot.MaxX) < e) Front(p, new Vector3(fp.MaxX, y0, fp.MinZ), Vector3.UnitZ, Vector3.UnitX, fp.SizeZ, awning);
    }

    private static void Front(MeshBuilder p, Vector3 start, Vector3 along, Vector3 outward, float length, Color awning)
    {
        float heading = CityLayout.HeadingOf(outward);
        // The bays keep their fixed width and are not stretched to fit, so the wall should be
        // close to a whole number of them. With a width of 3, a wall of 12 gives 4 bays: windows
        // in 0, 1 and 3, and a pier at 2.
        int bays = (int)MathF.Round(length / CityLayout.BayWidth);
        for (int i = 0; i < bays; i++)
        {
            if (i % 3 == 2)
            {
                continue; // a pier between shop windows
            }
            var mid = start + (along * ((i + 0.5f) * CityLayout.BayWidth));
            // In this pose local +Z points out from the wall, so positive z offsets stand proud of
            // it. The awning is first turned by 180 degrees, which carries its offset of -0.6 to
            // +0.6 and so puts it over the pavement.
            var pose = MeshBuilder.Pose(mid, new Vector3(0, heading, 0));
            p.AddBox(new Vector3(0, 1.5f, 0.06f), new Vector3(CityLayout.BayWidth - 0.5f, 2.3f, 0.12f), Palette.GlassDark, pose);
            p.AddBox(new Vector3(0, 0.3f, 0.1f), new Vector3(CityLayout.BayWidth - 0.4f, 0.6f, 0.2f), Palette.WindowFrame, pose);
            // The awning slopes down away from the wall.
            p.AddWedge(new Vector3(0, 3.0f, -0.6f), new Vector3(CityLayout.BayWidth - 0.3f, 0.35f, 1.2f), awning,
                MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 180, 0)) * pose);
        }
    }

    // ------------------------------------------------------------------ sites

    private void Site(CitySite site)
    {
        // Strips the site's name and the dot from the anchor names, so "DigSite.Terrain" of the
        // site "DigSite" becomes "Terrain". Each case below looks up the anchors it needs by these
        // short names, and a missing one throws.
        var a = site.Anchors.ToDictionary(x => x.Name[(site.Name.Length + 1)..]);
        var y = CityLayout.KerbHeight;
        var c = site.Block.Lot.Center;
        var props = For(m.Props, GameLayers.Props, c.X, c.Y);
        var concrete = For(m.Concrete, GameLayers.Ground, c.X, c.Y);
        var hazard = For(m.Hazard, GameLayers.Ground, c.X, c.Y);
        switch (site.Kind)
        {
            case SiteKind.DigSite:
            {
                // Stakes and tape round the digging zone; spoil heaps beside the field.
                var z = a["DigZone"];
                Tape(props, z, 1.0f);
                var t = a["Terrain"];
                // The spoil heaps are set in the frame of the terrain anchor, so they move and
                // turn with it. They are spheres centred at ground level and squashed upright, 3.2
                // to 1.44 for the larger one, so only the upper half shows.
                var pose = MeshBuilder.Pose(t.Position, new Vector3(0, t.Heading, 0));
                var earth = For(m.Earth, GameLayers.Ground, c.X, c.Y);
                earth.AddSphere(Vector3.Zero, 3.2f, 8, 4, Palette.EarthLight, MeshBuilder.Pose(new Vector3(13f, 0f, -25f), default, new Vector3(1f, 0.45f, 0.8f)) * pose);
                earth.AddSphere(Vector3.Zero, 2.2f, 7, 4, Palette.EarthLight, MeshBuilder.Pose(new Vector3(8.5f, 0f, -24f), default, new Vector3(1f, 0.4f, 0.9f)) * pose);
                break;
            }
            case SiteKind.BuildSite:
            {
                var pad = a["CranePad"];
                Slab(concrete, hazard, pad, 0.3f, "CranePad");
                var plat = a["CargoPlatform"];
                // A steel deck on legs, with the pick-up markers painted on it.
                var deck = Rect(plat);
                // This anchor's height is the top of the deck, not its foot. The deck hangs 0.16
                // below it and the legs fill the space down to the ground.
                var top = plat.Position.Y;
                props.AddBox(new Vector3(deck.Center.X, top - 0.08f, deck.Center.Y), new Vector3(deck.SizeX, 0.16f, deck.SizeZ), Palette.SteelDark);
                foreach (var (lx, lz) in new[] { (deck.MinX + 0.3f, deck.MinZ + 0.3f), (deck.MaxX - 0.3f, deck.MinZ + 0.3f), (deck.MinX + 0.3f, deck.MaxZ - 0.3f), (deck.MaxX - 0.3f, deck.MaxZ - 0.3f) })
                {
                    props.AddBox(new Vector3(lx, (y + top) * 0.5f, lz), new Vector3(0.3f, top - y, 0.3f), Palette.MachineYellowDark);
                }
                // The solid is one full block from the ground to the deck's top, so although the
                // platform looks open between its legs, nothing can pass beneath it.
                Solid("Structure", new Vector3(deck.Center.X, (y + top) * 0.5f, deck.Center.Y), new Vector3(deck.SizeX, top - y, deck.SizeZ), GameLayers.Ground);
                foreach (var k in new[] { "PickUp1", "PickUp2", "PickUp3" })
                {
                    Outline(props, a[k], top + Paint, Palette.HazardYellow, 0.15f);
                }
                var f = a["Foundation"];
                var fr = Rect(f);
                float fTop = y + f.Size.Y;
                // The drawn foundation starts 0.05 below the ground so that no gap shows at its
                // foot; its solid starts at ground level.
                concrete.AddBox(Center(fr, y - 0.05f, fTop), Size(fr, y - 0.05f, fTop), Color.White, null, 2f, BoxFaces.AllButBottom);
                Solid("Structure", Center(fr, y, fTop), Size(fr, y, fTop), GameLayers.Ground);
                Outline(props, a["DeliveryLow"], fTop + Paint, Palette.HazardYellow, 0.2f);
                // A three-storey concrete frame over the high delivery zone.
                var hi = a["DeliveryHigh"];
                // The frame reaches 1.5 beyond the delivery zone on all sides, which keeps the
                // columns outside the zone.
                var hr = Rect(hi).Inflate(1.5f);
                float floor = CityLayout.FloorHeight;
                for (int level = 1; level <= 3; level++)
                {
                    float sy = fTop + (level * floor);
                    concrete.AddBox(Center(hr, sy, sy + 0.3f), Size(hr, sy, sy + 0.3f), Palette.Concrete.Scaled(1.05f), null, 2f);
                    Solid("Structure", Center(hr, sy, sy + 0.3f), Size(hr, sy, sy + 0.3f), GameLayers.Ground);
                    foreach (var (px, pz) in new[] { (hr.MinX, hr.MinZ), (hr.MaxX, hr.MinZ), (hr.MinX, hr.MaxZ), (hr.MaxX, hr.MaxZ) })
                    {
                        // Moves the column 0.3 in from the corner, so that with its half width of
                        // 0.25 it stays inside the slab's edge. It hangs down one floor from the
                        // underside of this slab, which is why the first level's columns stand on
                        // the foundation.
                        var col = new Vector3(px + (px < hr.Center.X ? 0.3f : -0.3f), sy - (floor * 0.5f), pz + (pz < hr.Center.Y ? 0.3f : -0.3f));
                        concrete.AddBox(col, new Vector3(0.5f, floor, 0.5f), Color.White, null, 2f, BoxFaces.AllButBottom & ~BoxFaces.Top);
                        Solid("Structure", col, new Vector3(0.5f, floor, 0.5f), GameLayers.Building);
                    }
                }
                // The height comes from the anchor and not from the slabs worked out above, so
                // changing the number or height of the floors does not move this marking with
                // them.
                Outline(props, hi, hi.Position.Y + Paint, Palette.HazardYellow, 0.2f);
                // Rebar starters on the open part of the foundation.
                for (float x = fr.MinX + 1f; x < hr.MinX - 1f; x += 2.5f)
                {
                    props.AddBox(new Vector3(x, fTop + 0.6f, fr.MinZ + 0.6f), new Vector3(0.05f, 1.2f, 0.05f), Palette.Rust);
                    props.AddBox(new Vector3(x, fTop + 0.6f, fr.MaxZ - 0.6f), new Vector3(0.05f, 1.2f, 0.05f), Palette.Rust);
                }
                break;
            }
            case SiteKind.FormSite:
            {
                var form = a["Form"];
                var r = Rect(form);
                float h = form.Size.Y, t = 0.2f;
                var wood = For(m.Wood, GameLayers.Props, c.X, c.Y);
                RectXZ[] walls =
                [
                    new(r.MinX, r.MinZ, r.MaxX, r.MinZ + t), new(r.MinX, r.MaxZ - t, r.MaxX, r.MaxZ),
                    new(r.MinX, r.MinZ + t, r.MinX + t, r.MaxZ - t), new(r.MaxX - t, r.MinZ + t, r.MaxX, r.MaxZ - t),
                ];
                foreach (var w in walls)
                {
                    wood.AddBox(Center(w, y, y + h), Size(w, y, y + h), Color.White, null, 2f, BoxFaces.AllButBottom);
                    // Four separate solids, not one block, so that the form stays open from above
                    // for the concrete.
                    Solid("Wall", Center(w, y, y + h), Size(w, y, y + h), GameLayers.Default);
                }
                // Gravel bed and a rebar mesh inside the form.
                For(m.Gravel, GameLayers.Ground, c.X, c.Y).AddBox(Center(r.Inflate(-t), y, y + 0.05f), Size(r.Inflate(-t), y, y + 0.05f), Color.White, null, 3f, BoxFaces.Top);
                var inner = r.Inflate(-0.5f);
                // The bars sit 0.8 apart. Adding up the step in floats can drift past the end, so
                // the small allowance keeps the last bar: a span of 8 gets 11 bars.
                for (float x = inner.MinX; x <= inner.MaxX + 0.01f; x += 0.8f)
                {
                    props.AddBox(new Vector3(x, y + 0.35f, inner.Center.Y), new Vector3(0.04f, 0.04f, inner.SizeZ), Palette.Rust);
                }
                for (float z = inner.MinZ; z <= inner.MaxZ + 0.01f; z += 0.8f)
                {
                    props.AddBox(new Vector3(inner.Center.X, y + 0.35f, z), new Vector3(inner.SizeX, 0.04f, 0.04f), Palette.Rust);
                }
                Outline(props, a["PourZone"], y + Paint, Palette.HazardYellow, 0.25f);
                // Wheel stops at the form end of the pouring zone.
                var pz = a["PourZone"];
                var pr = Rect(pz);
                var toForm = Vector3.Normalize(form.Position - pz.Position);
                // From the zone's centre goes half its length towards the form, less 0.6: in a
                // zone 10 long the stop lies 4.4 from the centre. Testing a part of the direction
                // against 0.5 tells which axis that is, so the form should lie square to the zone.
                var stop = pz.Position + (toForm * ((MathF.Abs(toForm.X) > 0.5f ? pr.SizeX : pr.SizeZ) * 0.5f - 0.6f));
                var stopSize = MathF.Abs(toForm.X) > 0.5f ? new Vector3(0.3f, 0.15f, pr.SizeZ - 1f) : new Vector3(pr.SizeX - 1f, 0.15f, 0.3f);
                hazard.AddBox(stop + new Vector3(0, 0.075f, 0), stopSize, Color.White, null, 1f);
                break;
            }
            case SiteKind.Dump:
                Outline(props, a["Finish"], y + Paint, Palette.HazardWhite, 0.3f);
                break;
            case SiteKind.TruckBay:
            {
                var dock = a["Dock"];
                var dr = Rect(dock);
                float top = y + dock.Size.Y;
                concrete.AddBox(Center(dr, y, top), Size(dr, y, top), Color.White, null, 2f, BoxFaces.AllButBottom);
                Solid("Structure", Center(dr, y, top), Size(dr, y, top), GameLayers.Ground);
                foreach (var k in new[] { "Bay1", "Bay2", "Bay3" })
                {
                    var bay = a[k];
                    Outline(props, bay, y + Paint, k == "Bay2" ? Palette.HazardYellow : Palette.LaneWhite, 0.15f);
                    // A dark dock door in the warehouse wall behind each bay, and rubber bumpers on the dock edge.
                    // A truck stands in its bay facing out of it, so the dock lies behind it.
                    float h = bay.Heading * MathF.PI / 180f;
                    // Points from the bay back to the dock. A heading of 0 gives (0, 0, -1) and 90
                    // gives (-1, 0, 0). Rounding clears the small errors of sine and cosine, so
                    // bays are expected at right angles.
                    var dir = new Vector3(-MathF.Round(MathF.Sin(h)), 0, -MathF.Round(MathF.Cos(h)));
                    float depth = MathF.Abs(dir.X) > 0.5f ? dock.Size.X : dock.Size.Z;
                    var edge = new Vector3(bay.Position.X, top, bay.Position.Z);
                    // Moves only along dir, up to the dock's centre line, and so keeps the bay's
                    // own sideways position. With the bay at z = 0, the dock at z = -10 and
                    // heading 0, the edge point ends at z = -10.
                    edge += dir * Vector3.Dot(dock.Position - bay.Position, dir);
                    var wall = edge + (dir * ((depth * 0.5f) - 0.04f));
                    var door = MathF.Abs(dir.X) > 0.5f ? new Vector3(0.06f, 3.4f, 3.4f) : new Vector3(3.4f, 3.4f, 0.06f);
                    props.AddBox(wall + new Vector3(0, 1.7f, 0), door, Palette.SteelDark);
                    // The bumpers are 0.4 deep and centred 0.1 in front of the dock, so 0.3 stands
                    // out and the rest is sunk into it. The vector side is dir turned by a right
                    // angle, which sets the pair 1.3 to either side of the bay's middle.
                    var front = edge - (dir * (depth * 0.5f + 0.1f));
                    foreach (float s in new[] { -1.3f, 1.3f })
                    {
                        var side = new Vector3(dir.Z, 0, -dir.X) * s;
                        props.AddBox(front + side - new Vector3(0, 0.5f, 0), new Vector3(0.4f, 0.5f, 0.4f), Palette.Rubber);
                    }
                }
                break;
            }
        }
    }

    /// <summary>
    /// Uses position and size and leaves the heading out, so the size of an anchor must be given
    /// along the world's x and z axes.
    /// </summary>
    private static RectXZ Rect(CityAnchor a) => RectXZ.FromCenter(a.Position.X, a.Position.Z, a.Size.X, a.Size.Z);

    /// <summary>A raised concrete pad with a hazard-striped rim.</summary>
    private void Slab(MeshBuilder concrete, MeshBuilder hazard, CityAnchor a, float height, string group)
    {
        var r = Rect(a);
        float y = a.Position.Y;
        // The concrete is drawn in by 0.4, just the width of the striped rim, so the two meet
        // without overlapping. A single solid covers both.
        concrete.AddBox(Center(r.Inflate(-0.4f), y, y + height), Size(r.Inflate(-0.4f), y, y + height), Color.White, null, 2f, BoxFaces.AllButBottom);
        RectXZ[] rim =
        [
            new(r.MinX, r.MinZ, r.MaxX, r.MinZ + 0.4f), new(r.MinX, r.MaxZ - 0.4f, r.MaxX, r.MaxZ),
            new(r.MinX, r.MinZ + 0.4f, r.MinX + 0.4f, r.MaxZ - 0.4f), new(r.MaxX - 0.4f, r.MinZ + 0.4f, r.MaxX, r.MaxZ - 0.4f),
        ];
        foreach (var s in rim)
        {
            hazard.AddBox(Center(s, y, y + height), Size(s, y, y + height), Color.White, null, 1f, BoxFaces.AllButBottom);
        }
        Solid(group, Center(r, y, y + height), Size(r, y, y + height), GameLayers.Ground);
    }

    /// <summary>A painted frame round a zone, at height <paramref name="y"/>.</summary>
    private static void Outline(MeshBuilder b, CityAnchor a, float y, Color color, float width)
    {
        // The lines lie inside the zone, with their outer edge on its border. Only a top face is
        // drawn, so callers pass a height a little above the surface.
        var r = Rect(a);
        RectXZ[] lines =
        [
            new(r.MinX, r.MinZ, r.MaxX, r.MinZ + width), new(r.MinX, r.MaxZ - width, r.MaxX, r.MaxZ),
            new(r.MinX, r.MinZ + width, r.MinX + width, r.MaxZ - width), new(r.MaxX - width, r.MinZ + width, r.MaxX, r.MaxZ - width),
        ];
        foreach (var l in lines)
        {
            b.AddBox(Center(l, y - 0.005f, y + 0.005f), Size(l, y - 0.005f, y + 0.005f), color, null, 0f, BoxFaces.Top);
        }
    }

    /// <summary>Orange stakes at the corners of a zone with red-and-white tape between them.</summary>
    private static void Tape(MeshBuilder b, CityAnchor a, float height)
    {
        var r = Rect(a);
        float y = a.Position.Y;
        var corners = new[] { new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MaxX, y, r.MaxZ), new Vector3(r.MinX, y, r.MaxZ) };
        for (int i = 0; i < 4; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % 4];
            // The stake is 0.2 taller than the tape's height, so the tape crosses it below the
            // top.
            b.AddBox(p + new Vector3(0, height * 0.5f + 0.1f, 0), new Vector3(0.1f, height + 0.2f, 0.1f), Palette.SafetyOrange);
            float len = Vector3.Distance(p, q);
            var dir = (q - p) / len;
            // Cuts a side into stripes of about 1 m and stretches them to fill it: 7.5 m gives 7
            // stripes of 1.07 m. The colours start again with red at each corner.
            int pieces = (int)(len / 1f);
            for (int k = 0; k < pieces; k++)
            {
                var mid = p + (dir * ((k + 0.5f) * len / pieces)) + new Vector3(0, height, 0);
                var size = MathF.Abs(dir.X) > 0.5f ? new Vector3(len / pieces, 0.08f, 0.02f) : new Vector3(0.02f, 0.08f, len / pieces);
                b.AddBox(mid, size, k % 2 == 0 ? Palette.HazardRed : Palette.HazardWhite);
            }
        }
    }

    // ------------------------------------------------------------------ fences

    private static readonly Color Hoarding = Color.FromHex(0x2F6E5A);
    private static readonly Color YardFence = Color.FromHex(0x5D6A63);

    private void Fences()
    {
        foreach (var f in city.Fences)
        {
            float len = Vector3.Distance(f.From, f.To);
            // Drops fences too short to see; it also keeps a length of zero out of the division
            // below.
            if (len < 0.2f)
            {
                continue;
            }
            var mid = (f.From + f.To) * 0.5f;
            var dir = (f.To - f.From) / len;
            bool alongX = MathF.Abs(dir.X) > 0.5f;
            // Puts length, height and thickness on the right axes for the fence's run. The boxes
            // are not turned, so fences are expected to run along x or z.
            Vector3 Along(float l, float h, float w) => alongX ? new Vector3(l, h, w) : new Vector3(w, h, l);
            int layer = f.Kind == FenceKind.Hedge ? GameLayers.Props : GameLayers.Building;
            var b = For(m.Props, layer, mid.X, mid.Z);
            float y = mid.Y;
            switch (f.Kind)
            {
                case FenceKind.Hedge:
                    b.AddBox(new Vector3(mid.X, y + (f.Height * 0.5f), mid.Z), Along(len, f.Height, 0.9f), Palette.LeafDark, null, 0f, BoxFaces.AllButBottom);
                    b.AddBox(new Vector3(mid.X, y + f.Height + 0.05f, mid.Z), Along(len - 0.2f, 0.1f, 0.7f), Palette.LeafGreen.Scaled(0.95f), null, 0f, BoxFaces.AllButBottom);
                    break;
                case FenceKind.Site:
                    // Painted hoarding panels with a yellow band, on steel posts.
                    b.AddBox(new Vector3(mid.X, y + (f.Height * 0.5f), mid.Z), Along(len, f.Height, 0.06f), Hoarding);
                    b.AddBox(new Vector3(mid.X, y + f.Height - 0.2f, mid.Z), Along(len, 0.22f, 0.08f), Palette.MachineYellow);
                    b.AddBox(new Vector3(mid.X, y + 0.15f, mid.Z), Along(len, 0.3f, 0.08f), Palette.HazardWhite.Scaled(0.9f));
                    Posts(b, f, len, dir, 3f, Palette.SteelLight);
                    break;
                default:
                    // The mesh stands on the concrete base and reaches the full height: a fence of
                    // 2 has its mesh from 0.4 to 2.0, centred at 1.2.
                    b.AddBox(new Vector3(mid.X, y + (f.Height * 0.5f) + 0.2f, mid.Z), Along(len, f.Height - 0.4f, 0.04f), YardFence);
                    b.AddBox(new Vector3(mid.X, y + 0.2f, mid.Z), Along(len, 0.4f, 0.2f), Palette.ConcreteDark);
                    b.AddBox(new Vector3(mid.X, y + f.Height, mid.Z), Along(len, 0.06f, 0.08f), Palette.SteelLight);
                    Posts(b, f, len, dir, 3f, Palette.SteelLight);
                    break;
            }
            // Hedges up to 1 high get no solid, so a machine can drive over them. For other fences
            // the solid is 0.2 thick, more than the panels drawn.
            if (f.Kind != FenceKind.Hedge || f.Height > 1f)
            {
                Solid("Wall", new Vector3(mid.X, y + (f.Height * 0.5f), mid.Z), Along(len, f.Height, f.Kind == FenceKind.Hedge ? 0.9f : 0.2f), GameLayers.Building);
            }
        }
    }

    /// <summary>
    /// Divides the fence into equal gaps near the wanted spacing and sets a post at both ends of
    /// each. A length of 10 with spacing 3 gives 3 gaps of 3.33 and 4 posts; at least one gap keeps
    /// both end posts on a short fence.
    /// </summary>
    private static void Posts(MeshBuilder b, CityFence f, float len, Vector3 dir, float spacing, Color color)
    {
        int n = Math.Max(1, (int)MathF.Round(len / spacing));
        for (int i = 0; i <= n; i++)
        {
            var p = f.From + (dir * (len * i / n));
            b.AddBox(p + new Vector3(0, f.Height * 0.5f, 0), new Vector3(0.1f, f.Height + 0.05f, 0.1f), color);
        }
    }

    // ------------------------------------------------------------------ props and lights

    private void PropsAndLights()
    {
        foreach (var prop in city.Props)
        {
            // Pieces that can move must not be merged into the static meshes or given a fixed
            // solid, so they skip everything below and go to the model as a list.
            if (CityFurniture.IsMovable(prop.Kind))
            {
                // Light pieces of their own, not part of the merged scenery.
                furniture.Add(prop);
                continue;
            }
            var b = For(m.Props, GameLayers.Props, prop.Position.X, prop.Position.Z);
            // Lamp glass gets a batch apart from the rest of the prop because its material has a
            // night look of its own, which must not spread to the post.
            var lamps = For(m.Lamps, GameLayers.Props, prop.Position.X, prop.Position.Z);
            CityPropModels.Draw(b, lamps, prop);
            // Trunks and posts are solid, so a machine stops at a lamp rather than driving through it; they are round,
            // so a glancing blow slides the machine along them.
            float post = prop.Kind switch
            {
                PropKind.Tree => 0.35f,
                PropKind.StreetLamp => 0.22f,
                _ => 0f,
            };
            if (post > 0f)
            {
                Post(prop.Position, post, 3f);
            }
            if (prop.Kind is PropKind.Container or PropKind.SiteCabin or PropKind.Skip)
            {
                var size = prop.Kind switch
                {
                    PropKind.Container => new Vector3(2.44f, 2.6f, 6.06f),
                    PropKind.SiteCabin => new Vector3(6f, 2.7f, 2.4f),
                    _ => new Vector3(1.9f, 1.4f, 3.4f),
                };
                // The solid box has no rotation, so a prop turned nearer to 90 or 270 degrees
                // swaps its x and z sizes. A container at heading 90 becomes 6.06 by 2.44 on the
                // ground.
                bool turned = MathF.Abs(MathF.Sin(prop.Heading * MathF.PI / 180f)) > 0.5f;
                var s = turned ? new Vector3(size.Z, size.Y, size.X) : size;
                Solid("Prop", prop.Position + new Vector3(0, s.Y * 0.5f, 0), s, GameLayers.Props);
            }
        }
        foreach (var light in city.TrafficLights)
        {
            var b = For(m.Props, GameLayers.Props, light.Position.X, light.Position.Z);
            var p = light.Position;
            b.AddCylinder(p, p + new Vector3(0, SignalHeadHeight + 1.05f, 0), 0.08f, 6, Palette.SteelDark);
            // The solid is wider than the drawn post and 3 high, whatever the drawn height.
            Post(p, 0.25f, 3f);
            b.AddCylinder(p, p + new Vector3(0, 0.3f, 0), 0.14f, 6, Palette.SteelBlack);
            // The push button box for pedestrians.
            var pose = MeshBuilder.Pose(p, new Vector3(0, light.Heading + 90f, 0));
            b.AddBox(new Vector3(0, 1.1f, 0.12f), new Vector3(0.14f, 0.22f, 0.1f), Palette.MachineYellow, pose);
            // The head is merged without its lenses. Their colour has to change while the merged
            // mesh stays fixed, so they have a mesh of their own, SignalLens.
            SignalHead(b, MeshBuilder.Pose(p + new Vector3(0, SignalHeadHeight, 0), new Vector3(0, light.Heading, 0)));
        }
    }

    /// <summary>Height of a traffic-light head's bottom above its post's foot.</summary>
    public const float SignalHeadHeight = 2.3f;

    /// <summary>Heights of the red, amber and green lenses above the head's bottom; the lenses face the head's +Z.</summary>
    public static readonly float[] LensHeights = [0.82f, 0.5f, 0.18f];

    /// <summary>How far in front of the head's centre the lenses sit.</summary>
    public const float LensDepth = 0.13f;

    /// <summary>A head facing +Z: a dark housing with a rimmed back plate and a visor over each lens.</summary>
    private static void SignalHead(MeshBuilder b, Matrix4x4 pose)
    {
        // The housing is 0.26 deep, so its front lies at 0.13. LensDepth has the same value, which
        // sets the lenses on that face; change the two together.
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1.05f, 0.26f), Palette.SignalHousing, pose);
        // A back plate makes the head stand out against the sky and the buildings; its rim is painted on the front only.
        b.AddBox(new Vector3(0, 0.5f, -0.14f), new Vector3(0.62f, 1.25f, 0.03f), Palette.SteelBlack, pose);
        // The white sheet has the plate's size and the black one over it is 0.1 smaller each way,
        // which leaves a rim 0.05 wide. Each lies 0.01 or more further forward than the last, so
        // their faces do not coincide.
        b.AddBox(new Vector3(0, 0.5f, -0.12f), new Vector3(0.62f, 1.25f, 0.01f), Palette.HazardWhite, pose, 0f, BoxFaces.Back);
        b.AddBox(new Vector3(0, 0.5f, -0.11f), new Vector3(0.52f, 1.15f, 0.01f), Palette.SteelBlack, pose, 0f, BoxFaces.Back);
        foreach (float y in LensHeights)
        {
            b.AddBox(new Vector3(0, y + 0.15f, 0.22f), new Vector3(0.3f, 0.03f, 0.16f), Palette.SteelBlack, pose);
        }
    }

    /// <summary>One lens, a flat disc facing +Z from its origin; its material gives its colour.</summary>
    private static Mesh SignalLens()
    {
        // White vertices let the same mesh serve for the dark, red, amber and green lamps, with
        // the colour left to the material.
        var b = new MeshBuilder(64);
        b.AddCylinder(Vector3.Zero, new Vector3(0, 0, 0.03f), 0.13f, 10, Color.White);
        return b.ToMesh("SignalLens");
    }
}
