using System.Numerics;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Desktop.Tests;

public sealed class ViewCullingTests
{
    // A 90° wide, 90° high view (tan = 1), near plane 0.5 m, fog solid from 300 m.
    private static readonly ViewCulling View = new(1f, 1f, 0.5f, fogEnd: 300f);

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, 1000f, true)]       // straight ahead
    [InlineData(0f, 0f, -50f, 1f, 1000f, false)]     // behind
    [InlineData(60f, 0f, 50f, 1f, 1000f, false)]     // off to the side
    [InlineData(60f, 0f, 50f, 10f, 1000f, true)]     // off to the side but big enough to reach in
    [InlineData(0f, 0f, 250f, 1f, 200f, false)]      // past the layer's draw distance
    [InlineData(0f, 0f, 250f, 60f, 200f, true)]      // reaching back within it
    [InlineData(0f, 0f, 320f, 10f, 1000f, false)]    // wholly in solid fog
    [InlineData(0f, 0f, 320f, 30f, 1000f, true)]     // its near side still shows through the fog
    public void A_sphere_shows_when_in_view_and_nearer_than_both_the_draw_distance_and_the_fog(
        float x, float y, float z, float radius, float drawDistance, bool shows) =>
        Assert.Equal(shows, View.MayShow(new Vector3(x, y, z), radius, drawDistance));

    [Fact]
    public void Without_fog_only_the_draw_distance_limits()
    {
        var clear = new ViewCulling(1f, 1f, 0.5f);
        Assert.True(clear.MayShow(new Vector3(0, 0, 5000), 1f, 6000f));
        Assert.False(clear.MayShow(new Vector3(0, 0, 5000), 1f, 4000f));
    }

    [Fact]
    public void Upright_cells_come_first_near_to_far_then_the_flat_ones()
    {
        var cells = new List<(bool Flat, float Distance)> { (true, 5f), (false, 80f), (true, 0f), (false, 10f), (false, 40f) };
        cells.Sort(ViewCulling.CompareDrawOrder);
        Assert.Equal([(false, 10f), (false, 40f), (false, 80f), (true, 0f), (true, 5f)], cells);
    }

    [Theory]
    [InlineData(0f, 0.15f, true)]    // a kerb
    [InlineData(-0.6f, 0f, true)]    // the ground sheet
    [InlineData(0f, 12f, false)]     // a building
    public void Low_bounds_count_as_flat(float minY, float maxY, bool flat) =>
        Assert.Equal(flat, ViewCulling.IsFlat(new Vector3(-50, minY, -50), new Vector3(50, maxY, 50)));
}

public sealed class VertexClusteringTests
{
    [Fact]
    public void Small_detail_collapses_while_large_faces_keep_their_corners_and_normals()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 5, 0), new Vector3(10, 10, 10));        // a large block
        b.AddBox(new Vector3(1.3f, 10.1f, 1.3f), new Vector3(0.1f, 0.1f, 0.1f)); // a tiny knob on its roof
        var source = b.ToMesh("Block");
        var coarse = VertexClustering.Simplify(source, 0.6f, "Block (far)");

        Assert.Equal(12, coarse.TriangleCount);   // the block's faces stay, the knob is gone
        Assert.All(coarse.Positions, p => Assert.True(MathF.Abs(MathF.Abs(p.X) - 5f) < 0.6f && MathF.Abs(MathF.Abs(p.Z) - 5f) < 0.6f));
        // Faces keep facing their own way: every normal is still one of the box's six.
        Assert.All(coarse.Normals, n => Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 3));
    }

    [Theory]
    [InlineData(0.6f, 720f, 55f, 2f, 207.5f)]
    [InlineData(0.6f, 1440f, 55f, 2f, 415f)]   // twice the pixels: twice as far
    public void The_coarse_copy_is_used_where_its_grid_is_under_the_pixel_limit(float cube, float height, float fov, float pixels, float expected) =>
        Assert.Equal(expected, VertexClustering.DistanceBelowPixels(cube, height, fov, pixels), 0.5);

    [Fact]
    public void Facing_tells_apart_opposite_and_diagonal_normals()
    {
        Assert.NotEqual(VertexClustering.Facing(Vector3.UnitY), VertexClustering.Facing(-Vector3.UnitY));
        Assert.NotEqual(VertexClustering.Facing(Vector3.UnitY), VertexClustering.Facing(Vector3.Normalize(new Vector3(1, 1, 0))));
        Assert.Equal(VertexClustering.Facing(Vector3.UnitY), VertexClustering.Facing(Vector3.Normalize(new Vector3(0.1f, 1, 0))));
    }
}
