/*
 * Checks the geometry that MeshBuilder produces: winding, closed surfaces, volume, normals,
 * colours, uvs, bounds, splitting into chunks and refusal of bad arguments. The closed-solid
 * theory takes its names from Solids and passes each to BuildSolid, which returns a finished mesh
 * and the facts to hold it against, so the name list and the switch must stay in step. The other
 * tests build small meshes of their own and compare them with figures worked out by hand. Builders
 * are local to each test, and the shared sample data is only read.
 */
using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f);

    /// <summary>
    /// Counter-clockwise outline with an inward corner at (1, 1). Its area is a 3 by 1 foot plus a
    /// 1 by 1 upright, 4 in all, which the extrusions multiply by a depth of 2.
    /// </summary>
    private static readonly Vector2[] LProfile = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>
    /// Area of a regular n-gon inscribed in radius r, times the height. The round solids really
    /// have n flat sides, so a circle's area would miss: n = 8, r = 0.5, h = 2 gives about 1.414,
    /// where pi * r * r * h is about 1.571.
    /// </summary>
    private static float PrismVolume(int n, float r, float h) => 0.5f * n * r * r * MathF.Sin(MathF.Tau / n) * h;

    /// <summary>Closed solids: how to build each, its expected volume (NaN: just positive), and whether it is convex.</summary>
    public static TheoryData<string> Solids => new()
    {
        "box", "box rotated and stretched", "box mirrored", "cylinder", "cylinder along x", "cone", "frustum",
        "sphere", "smooth sphere", "wedge", "L extrusion", "L extrusion mirrored", "lathe", "lathe tube", "two merged boxes",
    };

    /// <summary>
    /// Builds the named solid and returns it with what the theory needs to judge it. Volume is
    /// computed without the builder's help, or NaN where only its sign is checked; Convex turns on
    /// the centre test and Smooth loosens the normal test. A listed name without a case ends in the
    /// exception and fails its test.
    /// </summary>
    private static (Mesh Mesh, float Volume, bool Convex, bool Smooth) BuildSolid(string name)
    {
        var b = new MeshBuilder();
        var rot = Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f);
        switch (name)
        {
            case "box":
                b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 3, 4), Orange);
                return (b.ToMesh(), 24f, true, false);
            case "box rotated and stretched":
                // The leftmost matrix applies first: scale, rotate, then move. The box holds 1 * 2
                // * 3 = 6 and the scale multiplies that by 2 * 1 * 0.5 = 1, so 6 remains.
                b.AddBox(Vector3.Zero, new Vector3(1, 2, 3), Orange,
                    Matrix4x4.CreateScale(2, 1, 0.5f) * rot * Matrix4x4.CreateTranslation(5, -1, 2));
                return (b.ToMesh(), 6f, true, false);
            case "box mirrored":
                // A negative scale reverses handedness, so triangles carried over in their old
                // order would face inwards. The winding has to be swapped for the volume to come
                // out as +6.
                b.AddBox(Vector3.Zero, new Vector3(1, 2, 3), Orange, Matrix4x4.CreateScale(-1, 1, 1));
                return (b.ToMesh(), 6f, true, false);
            case "cylinder":
                b.AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 2, 0), 0.5f, 8, Orange);
                return (b.ToMesh(), PrismVolume(8, 0.5f, 2f), true, false);
            case "cylinder along x":
                b.AddCylinder(new Vector3(-1, 0, 0), new Vector3(2, 0, 0), 1f, 12, Orange, smooth: true);
                return (b.ToMesh(), PrismVolume(12, 1f, 3f), true, true);
            case "cone":
                b.AddCone(Vector3.Zero, new Vector3(1, 1, 1), 0.5f, 10, Orange);
                return (b.ToMesh(), PrismVolume(10, 0.5f, MathF.Sqrt(3f)) / 3f, true, false);
            case "frustum":
                // A tapering solid holds h / 3 * (A1 + sqrt(A1 * A2) + A2). Radii 1 and 0.5 give
                // areas in the ratio 1 to 0.25, hence the factor (1 + 0.5 + 0.25) / 3 on the base
                // prism.
                b.AddFrustum(Vector3.Zero, new Vector3(0, 0, 2), 1f, 0.5f, 9, Orange, rot);
                return (b.ToMesh(), PrismVolume(9, 1f, 2f) * (1f + 0.5f + 0.25f) / 3f, true, false);
            case "sphere":
                b.AddSphere(new Vector3(0, 1, 0), 1f, 10, 6, Orange);
                return (b.ToMesh(), float.NaN, true, false);
            case "smooth sphere":
                b.AddSphere(new Vector3(0, 1, 0), 1f, 10, 6, Orange, Matrix4x4.CreateScale(1, 2, 1), smooth: true);
                return (b.ToMesh(), float.NaN, true, true);
            case "wedge":
                b.AddWedge(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 3), Orange, rot);
                return (b.ToMesh(), 3f, true, false);
            case "L extrusion":
                b.AddExtrusion(LProfile, -1f, 1f, Orange);
                return (b.ToMesh(), 4f * 2f, false, false);
            case "L extrusion mirrored":
                // The same profile listed clockwise, and a mirroring transform.
                b.AddExtrusion(LProfile.Reverse().ToArray(), 0f, 2f, Orange, Matrix4x4.CreateScale(1, -1, 1));
                return (b.ToMesh(), 4f * 2f, false, false);
            case "lathe":
                // The profile starts and ends on the axis (x = 0), so spinning it closes the
                // solid. Points on the axis stay in one place, where no triangle of zero area may
                // be left behind.
                b.AddLathe([new(0, 0), new(1, 0), new(1.5f, 1), new(1, 2), new(0, 2)], 12, Orange);
                return (b.ToMesh(), float.NaN, true, false);
            case "lathe tube":
                // Out along the bottom, up the outside, in across the top, down the inside.
                b.AddLathe([new(0.5f, 0), new(1, 0), new(1, 1), new(0.5f, 1), new(0.5f, 0)], 10, Orange, smooth: true);
                // The outer ten-sided prism minus the hole. The profile repeats its first point to
                // close the ring, and the inner wall faces the axis, which is why the solid counts
                // as not convex.
                return (b.ToMesh(), PrismVolume(10, 1f, 1f) - PrismVolume(10, 0.5f, 1f), false, true);
            case "two merged boxes":
                var part = new MeshBuilder();
                part.AddBox(Vector3.Zero, Vector3.One, Orange);
                var partMesh = part.ToMesh();
                // This copy adds a volume of 1 and the mirrored one below 2 * 1 * 1 = 2, together
                // 3. The move by 5 keeps them apart, so they share no edges that could upset the
                // edge count.
                b.Append(partMesh, Matrix4x4.CreateTranslation(5, 0, 0), Color.White);
                b.Append(partMesh, Matrix4x4.CreateScale(-2, 1, 1) * rot, Color.White);
                return (b.ToMesh(), 3f, false, false);
            default:
                throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Looks at the same triangles in several ways, because each check catches what another lets
    /// through. A solid turned wholly inside out still pairs its edges, for example, but its signed
    /// volume is negative.
    /// </summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_face_outward_and_are_watertight(string name)
    {
        var (mesh, volume, convex, smooth) = BuildSolid(name);
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var p = mesh.Positions;
        var directedEdges = new Dictionary<(Vector3, Vector3), int>();
        double signedVolume = 0;

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            var a = p[ia];
            var b = p[ib];
            var c = p[ic];
            var cross = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. It is tested before
            // Normalize, which would turn a zero vector into NaN and make the later failures
            // misleading.
            Assert.True(cross.Length() > 1e-6f, $"{name}: degenerate triangle {t / 3}");
            var n = Vector3.Normalize(cross);
            foreach (int i in (int[])[ia, ib, ic])
            {
                // The cosine of the angle between stored normal and face: 0.999 allows about 2.6
                // degrees, 0.5 allows 60.
                float agreement = Vector3.Dot(n, mesh.Normals[i]);
                // Flat faces carry exactly their face normal; smoothed ones lean towards it.
                Assert.True(smooth ? agreement > 0.5f : agreement > 0.999f,
                    $"{name}: triangle {t / 3} stored normal {mesh.Normals[i]} vs winding {n}");
                Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            }
            if (convex)
            {
                var toFace = ((a + b + c) / 3f) - centre;
                Assert.True(Vector3.Dot(n, toFace) > 0f, $"{name}: triangle {t / 3} faces the centre");
            }
            // Signed volume of the tetrahedron between the origin and this triangle, positive when
            // the face looks away from the origin. Over a closed surface the parts outside the
            // solid cancel, wherever it stands. A unit box centred on the origin has 12 triangles
            // of 1/12 each, which add up to 1.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            foreach (var edge in (ReadOnlySpan<(Vector3, Vector3)>)[(a, b), (b, c), (c, a)])
            {
                // Faces can carry their own copies of a corner, so edges are matched by rounded
                // position, not by index.
                var key = (Round(edge.Item1), Round(edge.Item2));
                directedEdges[key] = directedEdges.GetValueOrDefault(key) + 1;
            }
        }

        // Watertight and consistently wound: every edge is walked once each way.
        foreach (var ((from, to), count) in directedEdges)
        {
            // A direction that was not walked reads as 0, so a hole shows up as 1 against 0. A
            // single flipped triangle gives 2 against 0 on the edges it shares.
            Assert.True(directedEdges.GetValueOrDefault((to, from)) == count, $"{name}: open or flipped edge {from} -> {to}");
        }
        Assert.True(signedVolume > 0, $"{name}: inside out (volume {signedVolume})");
        if (!float.IsNaN(volume))
        {
            Assert.Equal(volume, signedVolume, volume * 1e-3);
        }
    }

    /// <summary>
    /// Rounds to a thousandth so that corners reached through different arithmetic give the same
    /// key. Adding 0f clears the sign of zero: -0.0001 rounds to -0 and ends as 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    /// <summary>
    /// Splits each vertex, seen from the start point, into a distance along the axis and a distance
    /// from it. The diagonal case makes sure the result doesn't depend on an axis lined up with X,
    /// Y or Z.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 1f, 1f)]
    public void Cylinder_spans_its_axis_and_its_radius(float dx, float dy, float dz)
    {
        var start = new Vector3(2, -1, 3);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        const float length = 4f, radius = 0.75f;
        var b = new MeshBuilder();
        b.AddCylinder(start, start + (dir * length), radius, 16, Orange);
        var mesh = b.ToMesh();

        float minAlong = float.MaxValue, maxAlong = float.MinValue, maxRadial = 0f, minRimRadial = float.MaxValue;
        foreach (var v in mesh.Positions)
        {
            var rel = v - start;
            float along = Vector3.Dot(rel, dir);
            minAlong = MathF.Min(minAlong, along);
            maxAlong = MathF.Max(maxAlong, along);
            float radial = (rel - (dir * along)).Length();
            maxRadial = MathF.Max(maxRadial, radial);
            minRimRadial = MathF.Min(minRimRadial, radial);
        }
        Assert.Equal(0f, minAlong, 4);
        Assert.Equal(length, maxAlong, 4);
        // Every vertex lies on the rim (the caps are fans over the rim, no centre vertex).
        Assert.Equal(radius, maxRadial, 4);
        Assert.Equal(radius, minRimRadial, 4);
    }

    [Fact]
    public void Appending_adds_counts_moves_bounds_and_tints_colours()
    {
        var part = new MeshBuilder();
        part.AddBox(Vector3.Zero, new Vector3(2, 1, 1), new Color(1f, 0.5f, 1f));
        part.AddCylinder(Vector3.Zero, new Vector3(0, 3, 0), 0.5f, 6, Color.White);
        var partMesh = part.ToMesh("part");

        var merged = new MeshBuilder();
        // The builder must already hold vertices here. Otherwise the index offset would be 0 and a
        // missing shift of the appended indices would go unnoticed.
        merged.AddGrid(Vector3.Zero, new Vector2(10, 10), 2, 2, Color.White);
        int before = merged.VertexCount;
        int trianglesBefore = merged.TriangleCount;
        var move = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(20, 0, 0);
        merged.Append(partMesh, move, new Color(0.5f, 1f, 1f));
        var mesh = merged.ToMesh();

        Assert.Equal(before + partMesh.VertexCount, mesh.VertexCount);
        Assert.Equal(trianglesBefore + partMesh.TriangleCount, mesh.TriangleCount);

        // The appended part alone: a quarter turn swaps its X and Z extents, then it sits at x = 20.
        var appended = mesh.Positions[before..];
        var min = appended.Aggregate(Vector3.Min);
        var max = appended.Aggregate(Vector3.Max);
        Assert.Equal(19.5f, min.X, 4);
        Assert.Equal(20.5f, max.X, 4);
        Assert.Equal(-1f, min.Z, 4);
        Assert.Equal(1f, max.Z, 4);
        Assert.Equal(3f, max.Y, 4);
        // The grid, 10 by 10 about the origin, sets x and z to -5, while the appended box sets y
        // to -0.5.
        Assert.Equal(new Vector3(-5, -0.5f, -5), mesh.BoundsMin);
        Assert.Equal(20.5f, mesh.BoundsMax.X, 4);

        // Box colour (255, 128, 255) tinted by (0.5, 1, 1); normals turn with the part.
        Assert.Equal(new Color32(128, 128, 255), mesh.Colors[before]);
        Assert.Equal(Vector3.Normalize(Vector3.TransformNormal(partMesh.Normals[0], move)), mesh.Normals[before]);
        Assert.Equal(mesh.Indices[trianglesBefore * 3], partMesh.Indices[0] + before);
    }

    [Fact]
    public void Mesh_without_normals_or_colours_appends_with_normals_from_its_triangles()
    {
        // The edges (0, 0, 1) and (1, 0, 1) have the cross product (0, 1, 0), so this winding must
        // yield +Y. Colors is unset as well and has to come out white.
        var bare = new Mesh
        {
            Positions = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1)],
            Indices = [0, 1, 2],
        };
        var b = new MeshBuilder();
        b.Append(bare);
        var mesh = b.ToMesh();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(mesh.Colors, c => Assert.Equal(Color32.White, c));
    }

    [Theory]
    [InlineData(MeshBuilder.MaxVerticesFor16BitIndices)]
    [InlineData(1000)]
    [InlineData(3)]
    public void Chunks_respect_the_vertex_limit_and_keep_every_triangle(int limit)
    {
        // The grid has 201 * 201 = 40,401 vertices and the boxes 2000 * 24 = 48,000, together
        // 88,401, so even the largest limit forces a split.
        var b = new MeshBuilder();
        // A shared-vertex grid (triangles reuse earlier rows) plus flat boxes: over 65,535 vertices in all.
        b.AddGrid(Vector3.Zero, new Vector2(100, 100), 200, 200, Color.White, height: (x, z) => MathF.Sin(x) * MathF.Cos(z));
        for (int i = 0; i < 2000; i++)
        {
            b.AddBox(new Vector3(i, 1, 0), Vector3.One, new Color(i / 2000f, 0, 0));
        }
        var whole = b.ToMesh();
        Assert.True(whole.VertexCount > MeshBuilder.MaxVerticesFor16BitIndices);
        if (limit == 3)
        {
            // Tiny chunks on a smaller input keep the run short.
            b.Clear();
            b.AddGrid(Vector3.Zero, new Vector2(4, 4), 6, 6, Color.White);
            b.AddSphere(Vector3.One, 1f, 8, 5, Orange);
            whole = b.ToMesh();
        }

        var chunks = b.ToMeshChunks("city", limit);

        Assert.True(chunks.Count > 1);
        // Splitting a finished mesh gives the same pieces.
        var split = MeshBuilder.Split(whole, limit);
        Assert.Equal(chunks.Count, split.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            Assert.Equal(chunks[i].Indices, split[i].Indices);
            Assert.Equal(chunks[i].Positions, split[i].Positions);
        }
        // Chunks number their vertices from 0 again, so triangles are compared by corner positions
        // and first colour, not by index. Their order and their starting corner must match the
        // whole mesh too.
        var triangles = new List<(Vector3, Vector3, Vector3, Color32)>();
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.VertexCount, 3, limit);
            Assert.Equal(chunk.Positions.Length, chunk.Normals.Length);
            Assert.Equal(chunk.Positions.Length, chunk.Colors.Length);
            Assert.Equal(chunk.Positions.Length, chunk.Uvs.Length);
            Assert.All(chunk.Indices, i => Assert.InRange(i, 0, chunk.VertexCount - 1));
            for (int t = 0; t < chunk.Indices.Length; t += 3)
            {
                triangles.Add((chunk.Positions[chunk.Indices[t]], chunk.Positions[chunk.Indices[t + 1]],
                    chunk.Positions[chunk.Indices[t + 2]], chunk.Colors[chunk.Indices[t]]));
            }
        }
        Assert.Equal(whole.TriangleCount, triangles.Count);
        for (int t = 0; t < whole.TriangleCount; t++)
        {
            var expected = (whole.Positions[whole.Indices[t * 3]], whole.Positions[whole.Indices[(t * 3) + 1]],
                whole.Positions[whole.Indices[(t * 3) + 2]], whole.Colors[whole.Indices[t * 3]]);
            Assert.Equal(expected, triangles[t]);
        }
    }

    [Fact]
    public void Small_mesh_comes_back_as_one_chunk()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        var chunks = b.ToMeshChunks();
        Assert.Single(chunks);
        Assert.Equal(24, chunks[0].VertexCount);
        var mesh = b.ToMesh();
        // A mesh within the limit must come back as the same instance, not as an equal copy.
        Assert.Same(mesh, MeshBuilder.Split(mesh).Single());
    }

    [Fact]
    public void Box_uvs_tile_at_a_fixed_size_and_line_up_between_neighbours()
    {
        var b = new MeshBuilder();
        // The boxes cover x from 0 to 4 and from 4 to 8. With one face each, vertices 0 to 3
        // belong to the first and 4 to 7 to the second.
        b.AddBox(new Vector3(2, 1, 0), new Vector3(4, 2, 6), uvMetres: 2f, faces: BoxFaces.Front);
        b.AddBox(new Vector3(6, 1, 0), new Vector3(4, 2, 6), uvMetres: 2f, faces: BoxFaces.Front);
        var mesh = b.ToMesh();

        // Front faces are 4 m by 2 m: two repeats across, one up.
        for (int face = 0; face < 2; face++)
        {
            var uv = mesh.Uvs.AsSpan(face * 4, 4).ToArray();
            Assert.Equal(2f, uv.Max(v => v.X) - uv.Min(v => v.X), 5);
            Assert.Equal(1f, uv.Max(v => v.Y) - uv.Min(v => v.Y), 5);
        }
        // Where the two faces meet (x = 4) they carry the same uvs, and y = 0 sits on a whole repeat.
        for (int i = 0; i < 4; i++)
        {
            for (int j = 4; j < 8; j++)
            {
                if (Vector3.Distance(mesh.Positions[i], mesh.Positions[j]) < 1e-5f)
                {
                    Assert.Equal(mesh.Uvs[i], mesh.Uvs[j]);
                }
            }
            if (mesh.Positions[i].Y == 0f)
            {
                // Subtracting the nearest whole number accepts any integer v, since a repeating
                // texture looks the same at each.
                Assert.Equal(0f, mesh.Uvs[i].Y - MathF.Round(mesh.Uvs[i].Y), 5);
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Every_wall_of_a_box_shows_its_texture_upright_and_unmirrored(float uvMetres)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 2.5f, 0), new Vector3(3, 5, 7), uvMetres: uvMetres,
            faces: BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
        var mesh = b.ToMesh();
        for (int face = 0; face < 4; face++)
        {
            var n = mesh.Normals[face * 4];
            // Seen from outside, looking along -n with Y up, the viewer's right (left-handed) is Y x (-n).
            var right = Vector3.Cross(Vector3.UnitY, -n);
            for (int i = face * 4; i < (face * 4) + 4; i++)
            {
                for (int j = face * 4; j < (face * 4) + 4; j++)
                {
                    // Takes each ordered pair of corners in the wall. The 0.1 threshold drops
                    // pairs with no step in the tested direction, where the uv difference has no
                    // sign to check.
                    var d = mesh.Positions[j] - mesh.Positions[i];
                    var du = mesh.Uvs[j] - mesh.Uvs[i];
                    // u grows to the right, v (0 = top row of the picture) grows downwards.
                    if (Vector3.Dot(d, right) > 0.1f) Assert.True(du.X > 0f, $"face {n}: u runs leftwards");
                    if (d.Y > 0.1f) Assert.True(du.Y < 0f, $"face {n}: picture upside down");
                }
                if (uvMetres == 0f)
                {
                    // With a size of 0 the picture covers the wall's height once: v is 0 at y = 5
                    // and 1 at y = 0, and 2.5 separates the two rows.
                    Assert.Equal(mesh.Positions[i].Y > 2.5f ? 0f : 1f, mesh.Uvs[i].Y);
                }
                else if (mesh.Positions[i].Y == 0f)
                {
                    // The bottom of the picture sits on the ground.
                    Assert.Equal(0f, mesh.Uvs[i].Y - MathF.Round(mesh.Uvs[i].Y), 5);
                }
            }
        }
    }

    [Fact]
    public void Grid_faces_up_and_its_normals_follow_the_height_function()
    {
        var b = new MeshBuilder();
        // x runs from -4 to 4 and the height is added to the centre's y of 1, so y runs from 1 - 2
        // = -1 to 1 + 2 = 3, as the bounds below expect.
        b.AddGrid(new Vector3(0, 1, 0), new Vector2(8, 4), 8, 4, Color.White, height: (x, z) => 0.5f * x);
        var mesh = b.ToMesh();

        Assert.Equal(9 * 5, mesh.VertexCount);
        Assert.Equal(8 * 4 * 2, mesh.TriangleCount);
        // The upward normal of a height field is (-dh/dx, 1, -dh/dz), here (-0.5, 1, 0) before
        // normalising.
        var slope = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var n = Vector3.Normalize(Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a));
            Assert.Equal(1f, Vector3.Dot(n, slope), 4);
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, Vector3.Dot(n, slope), 4));
        Assert.Equal(new Vector3(-4, -1, -2), mesh.BoundsMin);
        Assert.Equal(new Vector3(4, 3, 2), mesh.BoundsMax);
    }

    [Fact]
    public void Faces_can_be_left_out_of_a_box_and_each_primitive_keeps_its_colour()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Orange, faces: BoxFaces.AllButBottom);
        b.AddSphere(Vector3.One, 1f, 6, 4, Color.Blue);
        var mesh = b.ToMesh();

        // The box went in first, so its five faces of four vertices own vertices 0 to 19.
        Assert.Equal(5 * 4, mesh.Colors.Count(c => c == Orange.ToColor32()));
        Assert.Equal(mesh.VertexCount - 20, mesh.Colors.Count(c => c == Color.Blue.ToColor32()));
        Assert.DoesNotContain(mesh.Normals[..20], n => n == -Vector3.UnitY);
    }

    [Fact]
    public void Pose_applies_roll_then_pitch_then_heading()
    {
        var m = MeshBuilder.Pose(new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        // A heading of 90 degrees turns forward (+Z) to the right (+X).
        var forward = Vector3.TransformNormal(Vector3.UnitZ, m);
        Assert.Equal(2f, forward.X, 5);
        Assert.Equal(0f, forward.Z, 5);
        Assert.Equal(new Vector3(1, 2, 3), Vector3.Transform(Vector3.Zero, m));

        // Shows the order: heading first would turn +Z to +X, which a pitch about X leaves alone,
        // giving y = 0 instead of -1.
        var tilted = MeshBuilder.Pose(Vector3.Zero, new Vector3(90, 90, 0));
        // Pitch 90 first turns forward to down, the heading then leaves down alone.
        var dir = Vector3.TransformNormal(Vector3.UnitZ, tilted);
        Assert.Equal(-1f, dir.Y, 5);
    }

    [Fact]
    public void Bad_input_is_refused()
    {
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException would fail the
        // first three checks. Those pass an axis of no length, an outline of two points and a
        // profile of one; the last two pass indices without vertices and a chunk too small for a
        // triangle.
        var b = new MeshBuilder();
        Assert.Throws<ArgumentException>(() => b.AddCylinder(Vector3.One, Vector3.One, 1f));
        Assert.Throws<ArgumentException>(() => b.AddExtrusion([Vector2.Zero, Vector2.One], 0, 1));
        Assert.Throws<ArgumentException>(() => b.AddLathe([Vector2.One]));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddTriangleIndices(0, 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ToMeshChunks(maxVertices: 2));
    }
}
