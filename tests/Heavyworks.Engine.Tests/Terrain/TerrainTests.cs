/*
 * Checks terrain data, its collision and its vertex colours. TerrainData is tested alone for
 * indexing and clipping; the other tests put a terrain into a headless scene stepped at 0.02
 * seconds, then use rays, falling crates and triggers to see that physics follows edits, late data
 * and a moved terrain. Flat supplies ground at a known height, from which the expected numbers are
 * worked out.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Terrain;
using Color = Heavyworks.Engine.Rendering.Color;
using TerrainComponent = Heavyworks.Engine.Terrain.HeightMapTerrain;

namespace Heavyworks.Engine.Tests.Terrain;

public sealed class TerrainTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Heights are fractions of the size's Y: 0.1 × 10 puts the ground at 1, and the 0.2 used
    /// further down puts it at 2. The 33 samples span 32 units, so samples are 1 unit apart.
    /// </summary>
    private static TerrainData Flat(float height01 = 0.1f)
    {
        var d = new TerrainData(33, new Vector3(32, 10, 32), 16, 2);
        var all = new float[33, 33];
        for (int i = 0; i < 33; i++)
        {
            for (int j = 0; j < 33; j++)
            {
                all[i, j] = height01;
            }
        }
        d.SetHeights(0, 0, all);
        return d;
    }

    [Fact]
    public void Blocks_are_indexed_row_then_column_and_clipped_at_the_edges()
    {
        var d = new TerrainData(5, 4, new Vector3(4, 1, 3), 3, 2, 2);
        // Only columns 3 and 4 and rows 2 and 3 exist in this 5 × 4 grid, so the third column and
        // row of the block, 9 included, are dropped. The -1 falls inside the grid and is stored as
        // 0.
        d.SetHeights(3, 2, new float[,] { { 0.5f, 0.6f, 9f }, { 0.7f, -1f, 0.2f }, { 1f, 1f, 1f } });
        Assert.Equal(0.5f, d.GetHeight(3, 2));
        Assert.Equal(0.6f, d.GetHeight(4, 2));
        Assert.Equal(0.7f, d.GetHeight(3, 3));
        Assert.Equal(0f, d.GetHeight(4, 3));
        var block = d.GetHeights(3, 2, 3, 3);
        Assert.Equal(0.6f, block[0, 1]);
        // Outside the grid: the nearest edge sample.
        Assert.Equal(0.6f, block[0, 2]);
        Assert.Equal(0.7f, block[2, 0]);
        Assert.Equal(1, d.HeightsVersion);

        // Starting at x = -1, the first entry falls outside and the second lands at x = 0, row 1.
        // Cells that were not painted keep the full weight of layer 0.
        d.SetAlphamaps(-1, 1, new float[,,] { { { 0, 1 }, { 0.25f, 0.75f } } });
        Assert.Equal(0.75f, d.GetWeight(0, 1, 1));
        Assert.Equal(1f, d.GetWeight(0, 0, 0));
        Assert.Throws<ArgumentException>(() => d.SetAlphamaps(0, 0, new float[1, 1, 3]));
        // The arguments are fractions of the grid: 0.875 × 4 = 3.5 and 2/3 × 3 = 2, halfway
        // between the samples 0.5 and 0.6.
        Assert.Equal(0.55f, d.GetInterpolatedHeight(0.875f, 2f / 3f), 4);
    }

    [Fact]
    public void Rays_hit_the_terrain_and_bodies_rest_on_it_and_fall_into_a_dig()
    {
        TerrainData data = Flat();
        SceneObject crate = null!;
        TerrainComponent terrain = null!;
        host.Start(s =>
        {
            var t = s.CreateObject("ground");
            t.Tag = "Terrain";
            // Moves the 32-unit ground so that its middle, sample (16, 16), lies at the world's
            // origin, just under the crate.
            t.Transform.Position = new Vector3(-16, 0, -16);
            terrain = t.AddComponent<TerrainComponent>();
            terrain.Data = data;
            crate = s.CreateObject("crate");
            crate.Transform.Position = new Vector3(0.3f, 3, 0.3f);
            crate.AddComponent<PhysicsBody>().Mass = 500f;
            crate.AddComponent<BoxCollider>();
        });
        var w = PhysicsWorld.Of(host.Scene);
        // Straight down on a grid line, and slanted.
        Assert.True(w.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, 20f, Layers.All, false, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal("Terrain", hit.Object.Tag);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // The ray drops 4 units to the ground at 1 while moving 4 in X and 2 in Z, so it lands at
        // (-6, 1, -8), inside the terrain.
        Assert.True(w.Raycast(new Vector3(-10, 5, -10), new Vector3(1, -1, 0.5f), 50f, Layers.All, false, out hit));
        Assert.Equal(1f, hit.Point.Y, 3);

        host.StepSeconds(3f);
        // The crate's centre rests half a box above the ground: 1 + 0.5. It must be asleep before
        // the dig, or the dig would not show that it wakes a resting body.
        Assert.InRange(crate.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(crate.GetComponent<PhysicsBody>()!.Sleeping);

        // Lower a 6 × 6 patch under the resting crate: it wakes and falls into the hole.
        int version = terrain.Mesh.Version;
        // A new array is all zeros, which is the lowest height. Seven samples from 13 to 19 span
        // six cells, from -3 to 3 in world units, wider than the crate.
        var hole = new float[7, 7];
        data.SetHeights(13, 13, hole);
        Assert.True(terrain.Mesh.Version > version);
        Assert.Equal(0f, terrain.Mesh.Positions[(16 * 33) + 16].Y);
        // The dig starts at row 13 and the marked range one row earlier, at 12 × 33 = 396.
        Assert.Equal(12 * 33, terrain.Mesh.DirtyVertexStart);
        host.StepSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(w.Raycast(new Vector3(2.5f, 5, 2.5f), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    [Fact]
    public void Vertex_colours_blend_the_layer_colours_by_weight()
    {
        var data = Flat();
        TerrainComponent terrain = null!;
        host.Start(s =>
        {
            terrain = s.CreateObject("ground").AddComponent<TerrainComponent>();
            terrain.LayerColors = [new Color(1, 0, 0), new Color(0, 0, 1)];
            terrain.Data = data;
        });
        Assert.Equal(255, terrain.Mesh.Colors[0].R);
        data.SetAlphamaps(0, 0, new float[,,] { { { 0.5f, 0.5f } } });
        // Half of 255 is 127.5, stored as 128. The far corner, checked last, keeps its full red
        // because only the first weight cell was painted.
        Assert.Equal(128, terrain.Mesh.Colors[0].R);
        Assert.Equal(128, terrain.Mesh.Colors[0].B);
        Assert.Equal(255, terrain.Mesh.Colors[(32 * 33) + 32].R);
    }
    [Fact]
    public void Data_given_late_and_a_moved_terrain_are_followed_by_the_collision()
    {
        TerrainComponent terrain = null!;
        host.Start(s => terrain = s.CreateObject("ground").AddComponent<TerrainComponent>());
        var w = PhysicsWorld.Of(host.Scene);
        // The test sets no tag, so the component must have given its object this one. Without data
        // there is nothing for a ray to hit yet.
        Assert.Equal("Terrain", terrain.Owner.Tag);
        Assert.False(w.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, 20f, Layers.All, false, out _));

        terrain.Data = Flat(0.2f);
        // No step is run between setting the data and this ray, so the collision must be ready as
        // soon as the data is assigned.
        Assert.True(w.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, 20f, Layers.All, false, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);

        terrain.Transform.Position = new Vector3(100, 1, 0);
        // The move is made through the transform, and a step is run before the collision is asked
        // about it. The old place must then be empty.
        host.Step(1);
        Assert.False(w.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, 20f, Layers.All, false, out _));
        Assert.True(w.Raycast(new Vector3(105, 5, 5), -Vector3.UnitY, 20f, Layers.All, false, out hit));
        // The ground's own height of 2 plus the terrain's lift of 1. SampleHeight also works in
        // world coordinates, and the Y of the point it is given is not the answer.
        Assert.Equal(3f, hit.Point.Y, 3);
        Assert.Equal(3f, terrain.SampleHeight(new Vector3(110, 0, 7)), 3);
    }
    /// <summary>
    /// Writes trigger and collision callbacks into one list, so the tests can check their order and
    /// number as well as their content.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string> Seen { get; } = [];

        protected override void OnTriggerBegin(Collider other) => Seen.Add("begin " + other.Owner.Tag);

        protected override void OnTriggerEnd(Collider other) => Seen.Add("end " + other.Owner.Tag);

        /// <summary>
        /// The speed is rounded to a whole number, so a landing at about 9.8 reads as 10 and small
        /// differences between steps do not matter.
        /// </summary>
        protected override void OnCollision(CollisionHit c) => Seen.Add($"hit {c.Object.Tag} {c.RelativeSpeed:0}");
    }

    [Fact]
    public void A_bucket_trigger_touching_the_ground_and_a_crate_landing_on_it_are_reported()
    {
        SceneObject bucket = null!, crate = null!;
        host.Start(s =>
        {
            s.CreateObject("ground").AddComponent<TerrainComponent>().Data = Flat();
            bucket = s.CreateObject("bucket");
            bucket.Transform.Position = new Vector3(10, 3, 10);
            bucket.AddComponent<SphereCollider>().IsTrigger = true;
            bucket.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
            bucket.AddComponent<Listener>();
            crate = s.CreateObject("crate");
            // 1.5 is the height at which the crate rests, so the drop is 4.9 and the landing speed
            // the root of 2 × 9.8 × 4.9, which is 9.8.
            crate.Transform.Position = new Vector3(20, 1.5f + 4.9f, 20);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<PhysicsBody>();
            crate.AddComponent<Listener>();
        });
        host.Step(5);
        var seen = bucket.GetComponent<Listener>()!.Seen;
        Assert.Empty(seen);
        // Lowers the sphere until its centre is 0.2 above the ground. Two steps follow but only
        // one begin is expected: lasting contact is not reported again.
        bucket.Transform.Position = new Vector3(10, 1.2f, 10);
        host.Step(2);
        Assert.Equal(["begin Terrain"], seen);
        bucket.Transform.Position = new Vector3(10, 3, 10);
        host.Step(1);
        Assert.Equal(["begin Terrain", "end Terrain"], seen);

        // Dropped 4.9 m: it lands at about 9.8 m/s, once.
        host.StepSeconds(2f);
        // A single entry although the crate goes on lying there: the landing is reported, the
        // resting contact after it is not.
        Assert.Equal(["hit Terrain 10"], crate.GetComponent<Listener>()!.Seen);
    }
}
