/*
 * Digs, raises and paints a small height-mapped terrain through a TerrainDeformer, then reads the
 * shared TerrainData back to check the result. The constructor fills the ground to a flat half
 * height, starts a headless host and runs one frame, so each test begins from level ground 10 m
 * high. World points go in through At and sample heights come back through HeightAt, which between
 * them hide the terrain's offset and grid spacing.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.Terrain;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

public sealed class TerrainDeformerTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    /// <summary>
    /// 129 height samples span 64 m in 128 intervals, so neighbours are 0.5 m apart, while stored
    /// heights are fractions of 20 m.
    /// </summary>
    private readonly TerrainData data = new(129, new Vector3(64, 20, 64), 128, 3);
    private TerrainDeformer deformer = null!;
    private SceneObject site = null!;

    public TerrainDeformerTests()
    {
        Rand.Seed(7);
        var start = new float[129, 129];
        for (int i = 0; i < 129; i++)
        {
            for (int j = 0; j < 129; j++)
            {
                start[i, j] = 0.5f;
            }
        }
        // The heights must be in place before the host starts, because the first frame's ground is
        // what switching off restores.
        data.SetHeights(0, 0, start);
        host.Start(s =>
        {
            site = s.CreateObject("site");
            site.Tag = "Terrain";
            site.Transform.Position = new Vector3(100, 0, 100);
            site.AddComponent<HeightMapTerrain>().Data = data;
            deformer = site.AddComponent<TerrainDeformer>();
        });
        host.Step(1);
    }

    public void Dispose() => host.Dispose();

    private static Vector3 At(float x, float z) => new(100 + x, 10, 100 + z);

    private float HeightAt(float x, float z) => data.GetHeight((int)MathF.Round(x * 2f), (int)MathF.Round(z * 2f)) * 20f;

    [Fact]
    public void Digging_deepens_the_crater_each_time_and_leaves_the_ground_outside_the_disc()
    {
        deformer.DeformTerrain(At(32, 32), 4f, true);
        float once = HeightAt(32, 32);
        Assert.InRange(10f - once, 0.6f, 0.67f);
        deformer.DeformTerrain(At(32, 32), 4f, true);
        Assert.True(HeightAt(32, 32) < once);
        // The window's corners lie outside the disc.
        Assert.Equal(10f, HeightAt(30.5f, 30.5f));
        // This point is 3 m from the centre yet untouched by a size of 4, so the size acts as the
        // disc's width and not its radius.
        Assert.Equal(10f, HeightAt(35f, 32f));

        for (int i = 0; i < 100; i++)
        {
            deformer.DeformTerrain(At(32, 32), 4f, true);
        }
        // Repeated digging stops at the bottom of the height range.
        Assert.Equal(0f, HeightAt(32, 32));
    }

    [Fact]
    public void Raising_lifts_the_centre_by_up_to_the_radius()
    {
        deformer.DeformTerrain(At(20, 20), 4f, false);
        Assert.InRange(HeightAt(20, 20) - 10f, 1.9f, 2.0001f);
        for (int i = 0; i < 20; i++)
        {
            deformer.DeformTerrain(At(20, 20), 4f, false);
        }
        Assert.Equal(20f, HeightAt(20, 20));
    }

    [Fact]
    public void Painting_sets_the_chosen_layer_fully_inside_the_disc_only()
    {
        deformer.TextureDeformation(At(32, 32), 6f);
        // Cells are half a metre: centre, 2.5 m away, and 3.5 m away.
        Assert.Equal([0f, 1f, 0f], Weights(64, 64));
        Assert.Equal([0f, 1f, 0f], Weights(64 + 5, 64));
        Assert.Equal([1f, 0f, 0f], Weights(64 + 7, 64));
        // Five cells along both axes is about 3.54 m, outside the 3 m disc although each offset
        // alone would be inside.
        Assert.Equal([1f, 0f, 0f], Weights(64 + 5, 64 + 5));
    }

    private float[] Weights(int x, int z) => [data.GetWeight(x, z, 0), data.GetWeight(x, z, 1), data.GetWeight(x, z, 2)];

    [Fact]
    public void Switching_off_restores_the_first_frame_ground_and_edge_digs_are_clipped()
    {
        deformer.DeformTerrain(At(32, 32), 4f, true);
        deformer.TextureDeformation(At(32, 32), 6f);
        deformer.DeformTerrain(At(0.5f, 63.5f), 4f, true);
        // The brush centre lies off the terrain, but cell (0, 127) is still within its 3 m reach
        // and must be painted.
        deformer.TextureDeformation(At(-1f, 65f), 6f);
        Assert.True(HeightAt(0.5f, 63.5f) < 10f);
        Assert.Equal(1f, data.GetWeight(0, 127, 1));

        deformer.Enabled = false;
        for (int z = 0; z < 129; z++)
        {
            for (int x = 0; x < 129; x++)
            {
                Assert.Equal(0.5f, data.GetHeight(x, z));
            }
        }
        for (int z = 0; z < 128; z++)
        {
            for (int x = 0; x < 128; x++)
            {
                Assert.Equal(1f, data.GetWeight(x, z, 0));
            }
        }
    }

    [Fact]
    public void Grid_positions_are_relative_to_the_terrain_origin()
    {
        var terrain = site.GetComponent<HeightMapTerrain>()!;
        // The offset (32, 10, 16) divided by the size (64, 20, 64) gives these fractions;
        // multiplied by 129 samples they give 64.5 and 32.25 below, with the height dropped to 0.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.25f), TerrainDeformer.GetNormalizedPositionRelativeToTerrain(new Vector3(132, 10, 116), terrain));
        Assert.Equal(new Vector3(64.5f, 0, 32.25f), TerrainDeformer.GetRelativeTerrainPositionFromPos(new Vector3(132, 10, 116), terrain, 129, 129));
    }
}
