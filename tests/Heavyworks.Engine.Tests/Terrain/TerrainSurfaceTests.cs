/*
 * Checks the reduced mesh a height map terrain draws, in which flat tiles use few triangles and
 * dug ones are drawn cell by cell. Ground builds a level terrain in a headless scene, Dig lowers a
 * patch, and AssertCoversWithoutCracks examines the triangles after each change. The last test
 * checks how much of the mesh is marked for update after a dig. Edits go through TerrainData, and
 * the terrain's mesh follows them without a call from the test.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Terrain;
using TerrainComponent = Heavyworks.Engine.Terrain.HeightMapTerrain;

namespace Heavyworks.Engine.Tests.Terrain;

public sealed class TerrainSurfaceTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    private TerrainComponent Ground(int samplesX, int samplesZ, float level = 0.4f)
    {
        // The size is one less than the sample count, so each cell is 1 × 1 in X and Z and the
        // area check can count cells. The default level of 0.4 lies at 0.4 × 6 = 2.4.
        var data = new TerrainData(samplesX, samplesZ, new Vector3(samplesX - 1, 6, samplesZ - 1), 16, 16, 2);
        var heights = new float[samplesZ, samplesX];
        for (int z = 0; z < samplesZ; z++)
        {
            for (int x = 0; x < samplesX; x++)
            {
                heights[z, x] = level;
            }
        }
        data.SetHeights(0, 0, heights);
        var weights = new float[16, 16, 2];
        for (int z = 0; z < 16; z++)
        {
            for (int x = 0; x < 16; x++)
            {
                weights[z, x, 0] = 1f;
            }
        }
        data.SetAlphamaps(0, 0, weights);
        TerrainComponent terrain = null!;
        host.Start(s => terrain = s.CreateObject("ground").AddComponent<TerrainComponent>());
        terrain.Data = data;
        return terrain;
    }

    private static void Dig(TerrainData data, int x, int z, int size)
    {
        var hole = new float[size, size];
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                // Gives heights from 0.10 to 0.14 in which neighbouring samples differ: for i = 1,
                // j = 2 gives 5 % 5 = 0 and 0.10, j = 3 gives 0.11. The floor is uneven, so a dug
                // tile cannot pass for a flat one.
                hole[i, j] = 0.1f + (0.01f * ((i * 3 + j) % 5));
            }
        }
        data.SetHeights(x, z, hole);
    }

    /// <summary>
    /// Checks the drawn mesh covers the grid exactly once, with every triangle facing up, and has no crack: each edge
    /// inside is shared by two triangles, and the only edges of one triangle run along the border. Every plain tile's
    /// samples must also lie on its flat surface, which the shared vertices guarantee.
    /// </summary>
    private static void AssertCoversWithoutCracks(TerrainComponent terrain, int samplesX, int samplesZ)
    {
        var mesh = terrain.DrawnMesh;
        // The drawn mesh has its own indices but must use the very same position array as the full
        // mesh, so an index means the same grid sample in both.
        Assert.Same(terrain.Mesh.Positions, mesh.Positions);
        var idx = mesh.Indices;
        var edges = new Dictionary<(int, int), int>();
        double area = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = mesh.Positions[idx[t]];
            var b = mesh.Positions[idx[t + 1]];
            var c = mesh.Positions[idx[t + 2]];
            // Works in X and Z only, so heights do not affect the area. For a = (0, 0), b = (0, 1)
            // and c = (1, 0) it is 0 - 1 = -1: facing up, with area 0.5. Zero would be an empty
            // triangle.
            double cross = ((double)(b.X - a.X) * (c.Z - a.Z)) - ((double)(b.Z - a.Z) * (c.X - a.X));
            Assert.True(cross < 0, $"triangle {t / 3} is wound the other way or empty");
            area += -cross / 2;
            for (int k = 0; k < 3; k++)
            {
                // Two neighbouring triangles run along their common edge in opposite directions;
                // putting the smaller index first gives both the same key.
                int p = idx[t + k], q = idx[t + ((k + 1) % 3)];
                var key = (Math.Min(p, q), Math.Max(p, q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.Equal((double)(samplesX - 1) * (samplesZ - 1), area, 3);
        foreach (var ((p, q), uses) in edges)
        {
            bool border = OnSameBorder(p, q, samplesX, samplesZ);
            // Where a long edge meets two short ones, the three get different keys with one use
            // each. Such a gap between a coarse and a fine tile therefore fails here.
            Assert.True(uses == (border ? 1 : 2), $"edge {p}–{q} is used by {uses} triangles");
        }
    }

    private static bool OnSameBorder(int p, int q, int w, int h)
    {
        // Samples are numbered row by row, so the remainder is the column and the quotient the
        // row. Both ends must lie on the same side: with w = 33, samples 1 and 33 are both on the
        // border, but the edge between them cuts the corner and is an inner one.
        int px = p % w, pz = p / w, qx = q % w, qz = q / w;
        return (px == 0 && qx == 0) || (px == w - 1 && qx == w - 1) || (pz == 0 && qz == 0) || (pz == h - 1 && qz == h - 1);
    }

    [Theory]
    [InlineData(33, 33)]
    [InlineData(129, 129)]
    [InlineData(81, 81)]
    [InlineData(41, 23)]   // the last tiles 8 and 6 cells wide
    [InlineData(40, 24)]   // the last tiles 7 cells wide, with no centre sample, are drawn in full
    public void Untouched_ground_is_drawn_with_few_triangles_and_a_dig_keeps_it_whole(int samplesX, int samplesZ)
    {
        var terrain = Ground(samplesX, samplesZ);
        int cells = (samplesX - 1) * (samplesZ - 1);
        AssertCoversWithoutCracks(terrain, samplesX, samplesZ);
        // Drawing every cell would take two triangles each, so this demands less than half of the
        // full grid.
        Assert.True(terrain.DrawnMesh.TriangleCount < cells, $"{terrain.DrawnMesh.TriangleCount} triangles for {cells} flat cells");

        // A hole across the corner where four tiles meet, and one by the border.
        Dig(terrain.Data!, 13, 13, 6);
        AssertCoversWithoutCracks(terrain, samplesX, samplesZ);
        Dig(terrain.Data!, samplesX - 4, 2, 3);
        AssertCoversWithoutCracks(terrain, samplesX, samplesZ);

        // Painting the fresh cut in one corner splits the plain look there.
        terrain.Data!.SetAlphamaps(0, 0, new float[,,] { { { 0f, 1f } } });
        AssertCoversWithoutCracks(terrain, samplesX, samplesZ);
        Assert.Equal(terrain.Mesh.Colors[0], terrain.DrawnMesh.Colors[0]);
    }

    [Fact]
    public void A_dig_that_keeps_every_tile_as_it_was_updates_only_its_rows_and_one_that_changes_a_tile_the_whole_mesh()
    {
        var terrain = Ground(65, 65);
        Dig(terrain.Data!, 20, 20, 4);
        int triangles = terrain.DrawnMesh.TriangleCount;
        // The 64 × 64 cells make 4 × 4 tiles of 16 cells a side. The dug tile alone takes 16 × 16
        // × 2 = 512 triangles, far above 64.
        Assert.True(triangles > 4 * 16, "the dug tile is drawn cell by cell");
        Assert.Equal(0, terrain.DrawnMesh.DirtyVertexStart);

        host.Step();
        int version = terrain.DrawnMesh.Version;
        // Changes samples 21 and 22, inside the patch dug before, so no tile changes its kind and
        // the triangle count must stay the same.
        Dig(terrain.Data!, 21, 21, 2);
        Assert.True(terrain.DrawnMesh.Version > version);
        // The marked range begins one row before the first changed one: row 20 of 65 vertices, or
        // vertex 1300. The first dig turned a flat tile into a dug one and so marked the mesh from
        // vertex 0.
        Assert.Equal(20 * 65, terrain.DrawnMesh.DirtyVertexStart);
        Assert.Equal(triangles, terrain.DrawnMesh.TriangleCount);
    }
}
