/*
 * Checks the town that CityLayout lays out from a seed and CityBuilder turns into merged meshes,
 * solid boxes and scene objects. Many tests only read the static Town and Model and compare
 * positions, areas and layers without a scene. Others build the town in a headless host, where
 * they cast rays, look at renderers and bodies, and step the traffic lights. LayerUnder answers
 * from the list of boxes what a downward ray answers in a scene. The night tests start two games
 * in one process and compare the looks they draw, which works only if neither game changes the
 * shared materials.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Core;
using Heavyworks.Game.Content.Traffic;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Content;

public class CityTests
{
    /// <summary>
    /// Static, so the layout and its model are built once and not again for each instance that
    /// xUnit makes. Some tests pick lanes, walkways or lights of this town by index, so another
    /// seed here could change what they look at.
    /// </summary>
    private static readonly CityLayout Town = CityLayout.Create(1);
    private static readonly CityModel Model = CityBuilder.GetModel(Town);

    /// <summary>The layer of the highest solid box over a ground point: what a ray cast straight down reports.</summary>
    private static int LayerUnder(CityModel model, float x, float z)
    {
        float best = float.MinValue;
        int layer = -1;
        // The terrain patch keeps its boxes in a list apart from the town's. Without them a point
        // on the dig site would not report the Terrain layer.
        var boxes = model.Colliders.Concat(model.TerrainPatchColliders);
        foreach (var b in boxes)
        {
            var half = b.Size * 0.5f;
            // The boxes are taken as aligned with the axes, and a point exactly on an edge is
            // outside. A box topping out at 0.2 wins over one at 0.15 whatever their order; at
            // equal tops the first one stays. If no box covers the point the result is -1.
            if (MathF.Abs(x - b.Center.X) < half.X && MathF.Abs(z - b.Center.Z) < half.Z && b.Center.Y + half.Y > best)
            {
                best = b.Center.Y + half.Y;
                layer = b.Layer;
            }
        }
        return layer;
    }

    [Fact]
    public void The_same_seed_lays_out_the_same_town_and_another_seed_changes_only_the_scenery()
    {
        var again = CityLayout.Create(1);
        var other = CityLayout.Create(2);
        Assert.Equal(Town.Buildings, again.Buildings);
        Assert.Equal(Town.Props, again.Props);
        Assert.Equal(Town.Fences, again.Fences);
        // Sorted by key, so the comparison does not depend on the order in which the anchors are
        // enumerated.
        Assert.Equal(Town.Anchors.OrderBy(a => a.Key, StringComparer.Ordinal), again.Anchors.OrderBy(a => a.Key, StringComparer.Ordinal));
        Assert.Equal(Town.Paths.Lanes.SelectMany(l => l.Points), again.Paths.Lanes.SelectMany(l => l.Points));

        Assert.NotEqual(Town.Buildings, other.Buildings);
        // Anchors must not move with the seed, although the buildings must differ.
        Assert.Equal(Town.Anchors.OrderBy(a => a.Key, StringComparer.Ordinal), other.Anchors.OrderBy(a => a.Key, StringComparer.Ordinal));

        // The merged meshes come out the same too.
        var model = CityBuilder.BuildModel(again, Model.Materials);
        // Names, layers and vertex counts are compared for the whole list of parts, but the vertex
        // positions only for the first part.
        Assert.Equal(Model.Parts.Select(p => (p.Name, p.Layer, p.Mesh.VertexCount)), model.Parts.Select(p => (p.Name, p.Layer, p.Mesh.VertexCount)));
        Assert.Equal(Model.Parts[0].Mesh.Positions, model.Parts[0].Mesh.Positions);
    }

    /// <summary>
    /// The dig site's ground is the level's terrain alone: no other ground of the town, drawn or solid, lies under its
    /// patch, so a crater dug deeper than the town's surface shows its own earth and nothing stops the bucket in it.
    /// </summary>
    [Fact]
    public void Nothing_of_the_town_lies_under_the_dig_site_patch()
    {
        var a = Town.Anchor("DigSite.Terrain");
        // One metre less in each direction leaves half a metre free along each edge, so ground
        // that ends at the border of the patch is not counted as lying under it.
        var hole = RectXZ.FromCenter(a.Position.X, a.Position.Z, a.Size.X - 1f, a.Size.Z - 1f);
        var probes = new List<Vector2>();
        // Probes stand 2 m apart, starting at the low edge. A side of 39 m gets 20 of them, at 0,
        // 2 and so on up to 38.
        for (float x = hole.MinX; x <= hole.MaxX; x += 2f)
        {
            for (float z = hole.MinZ; z <= hole.MaxZ; z += 2f)
            {
                probes.Add(new Vector2(x, z));
            }
        }
        foreach (var part in Model.Parts)
        {
            var pos = part.Mesh.Positions;
            var idx = part.Mesh.Indices;
            // Three indices in a row make one triangle.
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 p0 = pos[idx[t]], p1 = pos[idx[t + 1]], p2 = pos[idx[t + 2]];
                // Passes over triangles that cannot matter before the costly probe loop: those
                // with a corner at or above 2 cm below the kerb height, and those whose bounds
                // miss the hole along x or z. Only triangles that lie wholly below that level and
                // may cross the hole remain.
                if (MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) >= CityLayout.KerbHeight - 0.02f
                    || MathF.Max(p0.X, MathF.Max(p1.X, p2.X)) < hole.MinX || MathF.Min(p0.X, MathF.Min(p1.X, p2.X)) > hole.MaxX
                    || MathF.Max(p0.Z, MathF.Max(p1.Z, p2.Z)) < hole.MinZ || MathF.Min(p0.Z, MathF.Min(p1.Z, p2.Z)) > hole.MaxZ)
                {
                    continue;
                }
                // A triangle low enough to show in a crater: does it cover any point of the patch?
                foreach (var q in probes)
                {
                    // Twice the signed area of the triangle seen from above. It is near zero for
                    // an upright face, which covers no ground and would make the divisions below
                    // blow up. It does not depend on the probe, so the break gives up the whole
                    // triangle.
                    float d = ((p1.Z - p2.Z) * (p0.X - p2.X)) + ((p2.X - p1.X) * (p0.Z - p2.Z));
                    if (MathF.Abs(d) < 1e-9f)
                    {
                        break;
                    }
                    // u and v are the weights of p0 and p1 at the probe, and p2 gets the rest. The
                    // probe is a Vector2, so its Y holds a z. With corners at (1, 0), (0, 1) and
                    // (0, 0), the probe (0.25, 0.25) gives d = 1 and u = v = 0.25, so it is
                    // inside.
                    float u = (((p1.Z - p2.Z) * (q.X - p2.X)) + ((p2.X - p1.X) * (q.Y - p2.Z))) / d;
                    float v = (((p2.Z - p0.Z) * (q.X - p2.X)) + ((p0.X - p2.X) * (q.Y - p2.Z))) / d;
                    Assert.False(u >= 0f && v >= 0f && u + v <= 1f, $"{part.Name} has a surface at y {p0.Y} under the dig site at {q}");
                }
            }
        }
        foreach (var box in Model.Colliders)
        {
            // The patch's own boxes are in TerrainPatchColliders and are not looked at here, so a
            // hit is some other solid of the town.
            var half = box.Size * 0.5f;
            bool over = box.Center.X + half.X > hole.MinX && box.Center.X - half.X < hole.MaxX
                && box.Center.Z + half.Z > hole.MinZ && box.Center.Z - half.Z < hole.MaxZ;
            // A box over the hole fails only if it reaches into the band from y = -3 up to 2 cm
            // below the kerb height. One that ends at -3 or lower passes.
            Assert.False(over && box.Center.Y + half.Y > -3f && box.Center.Y - half.Y < CityLayout.KerbHeight - 0.02f, $"{box.Group} at {box.Center} lies under the dig site");
        }
    }

    [Fact]
    public void Lanes_lie_on_road_and_walkways_on_sidewalk_as_a_downward_ray_sees_them()
    {
        foreach (var lane in Town.Paths.Lanes)
        {
            foreach (var p in lane.Sample(5f))
            {
                Assert.Equal(GameLayers.Road, LayerUnder(Model, p.X, p.Z));
            }
        }
        foreach (var walk in Town.Paths.Walkways)
        {
            foreach (var p in walk.Sample(4f))
            {
                Assert.Equal(GameLayers.Sidewalk, LayerUnder(Model, p.X, p.Z));
            }
        }
        foreach (var c in Town.Paths.Crossings)
        {
            // The ends of a crossing lie on the walkways, so only its middle is expected to be on
            // the carriageway.
            var mid = (c.A + c.B) * 0.5f;
            Assert.Equal(GameLayers.Road, LayerUnder(Model, mid.X, mid.Z));
        }
        // Lots and the margin are plain ground; the dig site's field is terrain.
        Assert.Equal(GameLayers.Ground, LayerUnder(Model, Town.Bounds.MinX + 5f, Town.Bounds.MinZ + 5f));
        var terrain = Town.Anchor("DigSite.Terrain").Position;
        Assert.Equal(GameLayers.Terrain, LayerUnder(Model, terrain.X, terrain.Z));
    }

    [Fact]
    public void The_merged_meshes_keep_roads_and_sidewalks_on_their_layers_and_fit_16_bit_indices()
    {
        var m = Model.Materials;
        Assert.All(Model.Parts.Where(p => p.Material == m.Road || p.Material == m.Crossing), p => Assert.Equal(GameLayers.Road, p.Layer));
        // Parts on the Ground layer may use the sidewalk material too, so they are left out; the
        // rest of that material must be on the Sidewalk layer.
        Assert.All(Model.Parts.Where(p => p.Material == m.Sidewalk && p.Layer != GameLayers.Ground), p => Assert.Equal(GameLayers.Sidewalk, p.Layer));
        // Assert.All passes on an empty list, so these checks make sure that such parts exist at
        // all.
        Assert.Contains(Model.Parts, p => p.Layer == GameLayers.Road);
        Assert.Contains(Model.Parts, p => p.Layer == GameLayers.Sidewalk);
        Assert.Contains(Model.Parts, p => p.Layer == GameLayers.Building);
        // A mesh of 65535 vertices uses the indices 0 to 65534, which still fit in 16 bits. Three
        // is the least that makes a triangle.
        Assert.All(Model.Parts, p => Assert.InRange(p.Mesh.VertexCount, 3, 65535));
        // Few large meshes: one per material, layer and chunk.
        Assert.InRange(Model.Parts.Count, 10, 80);
        Assert.Equal(Model.Parts.Count, Model.Parts.Select(p => p.Name).Distinct().Count());
    }

    [Fact]
    public void No_building_stands_on_a_street_a_sidewalk_a_site_or_another_building()
    {
        var streets = Town.Streets.Select(s => s.Area(CityLayout.StreetWidth)).ToList();
        // Single also demands that the town has exactly one truck bay.
        var bays = Town.Sites.Single(s => s.Kind == SiteKind.TruckBay);
        Assert.NotEmpty(Town.Buildings);
        for (int i = 0; i < Town.Buildings.Count; i++)
        {
            var b = Town.Buildings[i];
            Assert.InRange(b.Floors, 2, 8);
            Assert.All(streets, s => Assert.False(s.Overlaps(b.Footprint), $"building {i} on a street"));
            // Inside a block's lot means clear of its sidewalk ring.
            Assert.Contains(Town.Blocks, k => k.Lot.Contains(b.Footprint));
            Assert.All(Town.Sites, s => Assert.False(s.Area.Overlaps(b.Footprint), $"building {i} on {s.Name}"));
            // Starting at i + 1 compares each pair once and never a building with itself.
            for (int j = i + 1; j < Town.Buildings.Count; j++)
            {
                // One footprint is shrunk by 1 cm, so buildings that stand wall to wall are
                // allowed and only a real overlap fails.
                Assert.False(b.Footprint.Inflate(-0.01f).Overlaps(Town.Buildings[j].Footprint), $"buildings {i} and {j} overlap");
            }
        }
        // Every style appears, and the truck bay has its warehouse.
        Assert.Equal(Enum.GetValues<FacadeStyle>().Length, Town.Buildings.Select(b => b.Style).Distinct().Count());
        Assert.Contains(Town.Buildings, b => bays.Block.Lot.Contains(b.Footprint));
    }

    [Theory]
    [InlineData("DigSite.Start")]
    [InlineData("DigSite.Finish")]
    [InlineData("DigSite.Gate")]
    [InlineData("DigSite.Terrain")]
    [InlineData("DigSite.DigZone")]
    [InlineData("DigSite.TruckSpot")]
    [InlineData("BuildSite.Start")]
    [InlineData("BuildSite.Finish")]
    [InlineData("BuildSite.Gate")]
    [InlineData("BuildSite.CranePad")]
    [InlineData("BuildSite.CargoPlatform")]
    [InlineData("BuildSite.PickUp1")]
    [InlineData("BuildSite.PickUp2")]
    [InlineData("BuildSite.PickUp3")]
    [InlineData("BuildSite.Foundation")]
    [InlineData("BuildSite.DeliveryLow")]
    [InlineData("BuildSite.DeliveryHigh")]
    [InlineData("FormSite.Start")]
    [InlineData("FormSite.Finish")]
    [InlineData("FormSite.Gate")]
    [InlineData("FormSite.Form")]
    [InlineData("FormSite.PourZone")]
    [InlineData("Dump.Start")]
    [InlineData("Dump.Finish")]
    [InlineData("Dump.Gate")]
    [InlineData("Dump.GarbageHeap")]
    [InlineData("Dump.TruckSpot")]
    [InlineData("TruckBay.Start")]
    [InlineData("TruckBay.Finish")]
    [InlineData("TruckBay.Gate")]
    [InlineData("TruckBay.Dock")]
    [InlineData("TruckBay.Bay1")]
    [InlineData("TruckBay.Bay2")]
    [InlineData("TruckBay.Bay3")]
    public void Every_named_anchor_exists_inside_its_site_and_the_town(string name)
    {
        var a = Town.Anchor(name);
        Assert.Equal(name, a.Name);
        // The part of the name before the dot picks the site, so "Dump.Gate" belongs to "Dump".
        // The dot is part of the prefix, so a site whose name merely begins another's cannot
        // match.
        var site = Town.Sites.Single(s => name.StartsWith(s.Name + ".", StringComparison.Ordinal));
        // The anchor's size makes it an area, so the checks below cover its corners and not just
        // its middle.
        var zone = RectXZ.FromCenter(a.Position.X, a.Position.Z, a.Size.X, a.Size.Z);
        Assert.True(Town.Bounds.Contains(zone), $"{name} leaves the town");
        // Gates sit on the lot's edge; everything else lies wholly inside the lot.
        Assert.True(site.Block.Lot.Inflate(name.EndsWith(".Gate", StringComparison.Ordinal) ? 1.1f : 0f).Contains(zone), $"{name} leaves {site.Name}");
        Assert.InRange(a.Heading, 0f, 360f);
        // The tenth of a millimetre absorbs rounding. Anchors may stand higher than the kerb, as
        // the high delivery does.
        Assert.True(a.Position.Y >= CityLayout.KerbHeight - 1e-4f);
    }

    [Fact]
    public void Zones_that_must_hold_a_machine_are_clear_of_each_other_and_the_dig_zone_lies_in_the_terrain()
    {
        var terrain = Town.Anchor("DigSite.Terrain");
        var dig = Town.Anchor("DigSite.DigZone");
        // Shrinking the patch by 4 m on each side means the dig zone must keep at least that far
        // from the patch's edge.
        Assert.True(RectXZ.FromCenter(terrain.Position.X, terrain.Position.Z, terrain.Size.X, terrain.Size.Z)
            .Inflate(-4f).Contains(RectXZ.FromCenter(dig.Position.X, dig.Position.Z, dig.Size.X, dig.Size.Z)));
        Assert.InRange(terrain.Size.X, 38f, 42f);
        var start = Town.Anchor("DigSite.Start").Position;
        // A machine must start beside the terrain patch and not on it.
        Assert.False(RectXZ.FromCenter(terrain.Position.X, terrain.Position.Z, terrain.Size.X, terrain.Size.Z).Contains(start));

        var form = Town.Anchor("FormSite.Form");
        var pour = Town.Anchor("FormSite.PourZone");
        var formRect = RectXZ.FromCenter(form.Position.X, form.Position.Z, form.Size.X, form.Size.Z);
        var pourRect = RectXZ.FromCenter(pour.Position.X, pour.Position.Z, pour.Size.X, pour.Size.Z);
        Assert.False(formRect.Overlaps(pourRect));
        // Together with the check above this bounds the gap: the two areas don't overlap, but
        // growing the form by 1.5 m a side must reach the pouring zone.
        Assert.True(formRect.Inflate(1.5f).Overlaps(pourRect), "the pouring zone is beside the form");

        var high = Town.Anchor("BuildSite.DeliveryHigh");
        var low = Town.Anchor("BuildSite.DeliveryLow");
        Assert.True(high.Position.Y > low.Position.Y + 8f);
    }

    [Fact]
    public void Lanes_join_every_junction_both_ways_and_lights_stop_every_lane_into_a_signalled_junction()
    {
        var paths = Town.Paths;
        // Junctions stand at the corners of the blocks, so there is one more than the blocks in
        // each direction. A town of 2 by 3 blocks would have 3 times 4, or 12.
        Assert.Equal((CityLayout.BlocksX + 1) * (CityLayout.BlocksZ + 1), paths.Junctions.Count);
        foreach (var j in paths.Junctions)
        {
            Assert.NotEmpty(j.Incoming);
            Assert.Equal(j.Incoming.Count, j.Outgoing.Count);
            // The lists hold lane indices, and the lane must name the same junction in return, so
            // the links agree in both directions.
            Assert.All(j.Incoming, id => Assert.Equal(j.Id, paths.Lanes[id].ToJunction));
            Assert.All(j.Outgoing, id => Assert.Equal(j.Id, paths.Lanes[id].FromJunction));
            // Sorted, since only the set of lanes matters. A signalled junction needs one stop for
            // each incoming lane, and a junction without lights must have none.
            var stops = paths.Stops.Where(s => s.Junction == j.Id).Select(s => s.Lane).Order().ToList();
            Assert.Equal(j.Signalled ? j.Incoming.Order().ToList() : [], stops);
        }
        Assert.Contains(paths.Junctions, j => j.Signalled);
        foreach (var lane in paths.Lanes)
        {
            // Traffic keeps right: the lane lies to the right of its street's centre line.
            var right = new Vector3(lane.Direction.Z, 0, -lane.Direction.X);
            var street = Town.Streets.Single(s => s.Axis == lane.Axis && s.Index == lane.Street);
            // The signed distance from the centre line, along z for a street that runs along X. A
            // lane heading +X has its right at -Z, so it lies half a lane below the centre: minus
            // half a lane times -1 gives the expected plus. A lane on the wrong side would come
            // out negative.
            float offset = lane.Axis == StreetAxis.X ? lane.Start.Z - street.Centre : lane.Start.X - street.Centre;
            Assert.Equal(CityLayout.LaneWidth * 0.5f, offset * (lane.Axis == StreetAxis.X ? right.Z : right.X), 3);
        }
        foreach (var stop in paths.Stops)
        {
            // A stop holds the index of its light, and the light must hold the stop's lane, or
            // cars would obey a light meant for others.
            var light = Town.TrafficLights[stop.Light];
            Assert.Equal(stop.Lane, light.Lane);
            Assert.InRange(Vector3.Distance(light.Position, stop.Position), 2f, 4f);
        }
    }

    [Fact]
    public void Streets_have_names_of_their_own_and_two_crossing_streets_name_the_junction_on_both()
    {
        Assert.Equal(Town.Streets.Count, Town.Streets.Select(s => s.Name).Distinct().Count());
        foreach (var a in Town.Streets.Where(s => s.Axis == StreetAxis.X))
        {
            foreach (var b in Town.Streets.Where(s => s.Axis == StreetAxis.Z))
            {
                var junction = Town.Junction(a.Name, b.Name);
                // The order of the two names must not matter, and both calls must return the very
                // same object.
                Assert.Same(junction, Town.Junction(b.Name, a.Name));
                // A street along X keeps one z over its length, so its Centre is a z; for a street
                // along Z it is an x.
                Assert.Equal(a.Centre, junction.Centre.Z, 3);
                Assert.Equal(b.Centre, junction.Centre.X, 3);
            }
        }
        // The loops above found a junction for each pair of an X street and a Z street, so these
        // two must run along the same axis and never meet. Assert.Throws wants exactly this
        // exception type, which sets it apart from the one for an unknown name.
        Assert.Throws<ArgumentException>(() => Town.Junction("Central Avenue", "Market Street"));
        Assert.Throws<KeyNotFoundException>(() => Town.Street("Nowhere Lane"));
    }

    /// <summary>
    /// A route told by the town's names keeps to the right-hand lanes between the gates: every point on the streets
    /// lies on the line of a lane of the traffic's own paths.
    /// </summary>
    [Fact]
    public void A_route_from_gate_to_gate_along_named_streets_keeps_to_the_right_hand_lanes()
    {
        var start = Town.Anchor("TruckBay.Gate").Position;
        var points = Heavyworks.Game.Tests.Levels.TownRoute.From(start)
            .OutOf("TruckBay")
            .Turn("Depot Road", "Central Avenue").Turn("Quarry Road", "Central Avenue")
            .InTo("Dump").Points;
        // The gate's own points first and last; between them the points on the carriageway.
        var onStreets = points[1..^1];
        Assert.Equal(4, onStreets.Length);
        foreach (var p in onStreets)
        {
            Assert.Contains(Town.Paths.Lanes, lane =>
            {
                // The distance travelled along the lane from its start. The with binds tighter
                // than the minus, so only the lane's start is brought down to y = 0, the height of
                // the route's points.
                var along = Vector3.Dot(p - lane.Start with { Y = 0f }, lane.Direction);
                // Taking the part along the lane away leaves the sideways offset. It measures
                // against the endless line through the lane, so a point beyond the lane's ends
                // still counts as on it.
                var across = (p - (lane.Start with { Y = 0f }) - (lane.Direction * along)).Length();
                return across < 0.01f;
            });
        }
        // Right at Depot Road (north, then east), left at Quarry Road (east, then north).
        Assert.Equal(new Vector3(CityLayout.StreetCentreX(1) + 2f, 0f, CityLayout.StreetCentreZ(3) - 2f), onStreets[1]);
        // Both turns join an eastbound and a northbound lane. Eastbound runs 2 m towards -Z from
        // its centre line and northbound 2 m towards +X, hence the same +2 and -2 at either
        // corner.
        Assert.Equal(new Vector3(CityLayout.StreetCentreX(5) + 2f, 0f, CityLayout.StreetCentreZ(3) - 2f), onStreets[2]);
    }

    [Fact]
    public void Crossings_join_the_walkways_on_both_sides_of_their_street()
    {
        static float DistanceToLoop(IReadOnlyList<Vector3> loop, Vector3 p)
        {
            float best = float.MaxValue;
            for (int i = 0; i < loop.Count; i++)
            {
                var a = loop[i];
                // The remainder wraps the last point round to the first, which closes the loop.
                var b = loop[(i + 1) % loop.Count];
                var ab = b - a;
                // The nearest place on the side, held between its ends. On a side from x = 0 to x
                // = 10, a point at x = 12 gives t = 1.2, which is cut to 1, so the distance is 2.
                // Neighbouring points must differ, or the length divided by is zero.
                float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector3.Distance(a + (ab * t), p));
            }
            return best;
        }
        var walks = Town.Paths.Walkways;
        // One loop for each block and one more besides.
        Assert.Equal((CityLayout.BlocksX * CityLayout.BlocksZ) + 1, walks.Count);
        foreach (var c in Town.Paths.Crossings)
        {
            Assert.NotEqual(c.WalkwayA, c.WalkwayB);
            // A crossing names its walkways by index into this list, with A belonging to the start
            // and B to the end.
            Assert.True(DistanceToLoop(walks[c.WalkwayA].Points, c.A) < 0.01f, $"crossing {c.Id} start");
            Assert.True(DistanceToLoop(walks[c.WalkwayB].Points, c.B) < 0.01f, $"crossing {c.Id} end");
        }
    }

    [Fact]
    public void In_a_scene_a_downward_ray_tells_road_from_sidewalk_and_the_town_needs_few_renderers()
    {
        using var host = new HeadlessHost();
        CityInstance? city = null;
        host.Start(scene => city = CityBuilder.Build(scene, Town));
        host.Step();
        Assert.NotNull(city);

        // Casts from 50 m above the point down to 50 m below it and sees only the layers in
        // WalkableMask. It returns -1 where nothing is hit, which no real layer can be confused
        // with.
        int RayLayer(Vector3 p) =>
            PhysicsQueries.Raycast(p + new Vector3(0, 50f, 0), -Vector3.UnitY, 100f, GameLayers.WalkableMask, false, out var hit)
                ? hit.Object.Layer : -1;
        Assert.Equal(GameLayers.RoadName, Layers.NameOf(RayLayer(Town.Paths.Lanes[5].Sample(10f)[2])));
        Assert.Equal(GameLayers.SidewalkName, Layers.NameOf(RayLayer(Town.Paths.Walkways[8].Sample(10f)[3])));
        // The centre of a lot is a Vector2, so its Y is used as a z below.
        var lot = Town.Blocks.First(b => b.Kind == BlockKind.Park).Lot.Center;
        Assert.Equal(GameLayers.Ground, RayLayer(new Vector3(lot.X + 2f, 0, lot.Y + 2f)));
        var dig = Town.Anchor("DigSite.DigZone").Position;
        Assert.Equal(GameLayers.Terrain, RayLayer(dig));
        // With the patch switched off (the real terrain takes its place) the ray finds no town ground there.
        city!.TerrainPatch.SetActive(false);
        host.Step();
        // Proves that the patch alone carried the ground here: nothing else walkable lies within
        // the ray's 100 m.
        Assert.Equal(-1, RayLayer(dig));

        // A building stops a ray above the street level.
        var b0 = Town.Buildings[0];
        Assert.True(PhysicsQueries.Raycast(b0.Footprint.CenterAt(100f), -Vector3.UnitY, out var roof, 200f));
        // The ray starts at y = 100 and is 200 m long, so it meets the roof first, at the base
        // plus the height of the building.
        Assert.Equal(b0.Base + b0.Height, roof.Point.Y, 2);

        var renderers = host.Scene.FindComponents<MeshRenderer>(includeInactive: true);
        Assert.Equal(city.RendererCount, renderers.Count);
        Assert.InRange(renderers.Count(r => r.Static), 10, 80);
        // The renderers that are not static are the three lamps of each traffic light and one for
        // each piece of furniture. Adding another moving piece to the town changes this sum.
        Assert.Equal((3 * Town.TrafficLights.Count) + Model.Furniture.Count, renderers.Count(r => !r.Static));
        // The signal lamps share one mesh and four materials, and each kind of street furniture one mesh and the props'
        // material, so the moving pieces draw as a handful of instanced batches.
        Assert.InRange(renderers.Where(r => !r.Static).Select(r => (r.Mesh, r.Material)).Distinct().Count(), 1, 4 + Model.FurnitureMeshes.Count);
        Assert.NotNull(city.AnchorObject("Dump.Finish"));
        Assert.Equal(Town.Anchor("Dump.Finish").Position, city.AnchorObject("Dump.Finish")!.Transform.Position);
    }

    /// <summary>
    /// Bins, benches, cones, signs and site barriers stand about the town as light bodies of their own that sleep
    /// until touched, sharing one mesh per kind; lamp posts and trees stay static solids of the town.
    /// </summary>
    [Fact]
    public void Street_furniture_is_light_sleeping_bodies_and_posts_and_trees_stay_solid()
    {
        var kinds = Model.Furniture.Select(f => f.Kind).Distinct().ToHashSet();
        // Names four kinds that must occur and allows others. The message lists the kinds found.
        Assert.True(new[] { PropKind.Bin, PropKind.Bench, PropKind.Cone, PropKind.Sign }.All(kinds.Contains), string.Join(", ", kinds));
        Assert.DoesNotContain(Model.Furniture, f => f.Kind is PropKind.StreetLamp or PropKind.Tree);
        foreach (var lamp in Town.Props.Where(p => p.Kind is PropKind.StreetLamp or PropKind.Tree).Take(20))
        {
            // Compared in plan only, as a post's collider has its centre at another height than
            // the prop's position may have.
            Assert.Contains(Model.Colliders, c => c.Group == "Post" && Vector2.Distance(new(c.Center.X, c.Center.Z), new(lamp.Position.X, lamp.Position.Z)) < 0.01f);
        }

        using var host = new HeadlessHost();
        host.Start(scene => CityBuilder.Build(scene, Town));
        // The bodies get half a second of simulation before they are looked at, and must be asleep
        // by then.
        host.StepSeconds(0.5f);
        // The pieces are known by their parent's name, so renaming the "Furniture" object would
        // leave this list empty and fail the count below.
        var pieces = host.Scene.FindComponents<PhysicsBody>().Where(b => b.Owner.Transform.Parent?.Owner.Name == "Furniture").ToList();
        Assert.Equal(Model.Furniture.Count, pieces.Count);
        Assert.All(pieces, b =>
        {
            Assert.Equal(BodyType.Dynamic, b.BodyType);
            Assert.InRange(b.Mass, 1f, 60f);
            Assert.True(b.Sleeping, $"{b.Owner.Name} at {b.Transform.Position} is awake");
            Assert.Equal(GameLayers.Props, b.Owner.Layer);
        });
        foreach (var kind in kinds)
        {
            // A piece carries the name of its kind. The pairs of mesh and material compare by
            // value, so one distinct pair means that all pieces of the kind share both.
            var looks = pieces.Where(b => b.Owner.Name == kind.ToString()).Select(b => b.GetComponent<MeshRenderer>()!).Select(r => (r.Mesh, r.Material)).Distinct();
            Assert.Single(looks);
        }
    }

    [Fact]
    public void Each_signalled_junction_shows_green_one_way_and_red_the_other_and_swaps_in_turn()
    {
        // A step of 0.05 s is enough here and gets through a whole light phase in fewer steps.
        using var host = new HeadlessHost(0.05f);
        CityInstance? city = null;
        host.Start(scene => city = CityBuilder.Build(scene, Town));
        var mats = city!.Model.Materials;
        Assert.Equal(Town.Paths.Junctions.Count(j => j.Signalled), city.Signals.Count);
        foreach (var junction in Town.Paths.Junctions.Where(j => j.Signalled))
        {
            var signal = city.SignalAt(junction.Id)!;
            // One head per lane into the junction, three lamps a head; lanes along X are direction A.
            int alongX = junction.Incoming.Count(l => Town.Paths.Lanes[l].Axis == StreetAxis.X);
            int alongZ = junction.Incoming.Count - alongX;
            // Lamps are counted by one colour for each direction: as many red ones for A as lanes
            // along X, and as many green ones for B as lanes along Z.
            Assert.Equal(alongX, signal.redLampsA.Length);
            Assert.Equal(alongZ, signal.greenLampsB.Length);
        }

        Material? Shown(SceneObject lamp) => lamp.GetComponent<MeshRenderer>()!.Material;
        var s = city.Signals[0];
        // Set by hand, so the wait below starts from the beginning of a known phase.
        s.SetPhase(TrafficLight.LightPhase.GreenA);
        Assert.All(s.greenLampsA, l => Assert.Same(mats.GreenOn, Shown(l)));
        Assert.All(s.redLampsA, l => Assert.Same(mats.LampOff, Shown(l)));
        Assert.All(s.redLampsB, l => Assert.Same(mats.RedOn, Shown(l)));
        // Green, amber and the time when both directions are red must pass before B turns green.
        // The extra half second, ten steps, puts the check safely past the change.
        host.StepSeconds(s.greenTime + s.amberTime + s.allRedTime + 0.5f);
        Assert.Equal(TrafficLight.LightPhase.GreenB, s.Phase);
        Assert.All(s.greenLampsB, l => Assert.Same(mats.GreenOn, Shown(l)));
        Assert.All(s.redLampsA, l => Assert.Same(mats.RedOn, Shown(l)));
        Assert.All(s.greenLampsA, l => Assert.Same(mats.LampOff, Shown(l)));

        // A head faces the traffic it holds: its lenses lie on the side of the post towards the approaching cars.
        var light = Town.TrafficLights[0];
        var lane = Town.Paths.Lanes[light.Lane];
        // The path runs from the group through the junction's name and the head to the red lamp,
        // so it depends on the names CityBuilder gives these objects.
        var lens = city.Root.FindChild("TrafficLights/" + CityInstance.JunctionName(light.Junction) + "/Head0/Red")!;
        // The lane's direction is the way its cars drive, so the side they come from is against
        // it. For a lane along +X, a lens 0.3 m towards -X of the post gives -0.3.
        Assert.True(Vector3.Dot(lens.Transform.Position - light.Position, lane.Direction) < 0f);
    }
}

/// <summary>
/// The town's materials are shared by every game in the process; a scene's time of day picks their look when they are
/// drawn, so a game at night and a game by day side by side each show the town in its own.
/// </summary>
public sealed class CityNightTests : IDisposable
{
    /// <summary>
    /// Two fixtures with a host each, alive at the same time, so a look stored in the shared
    /// materials by one would show up in the other.
    /// </summary>
    private readonly GameFixture atNight = new();
    private readonly GameFixture byDay = new();

    public void Dispose()
    {
        atNight.Dispose();
        byDay.Dispose();
    }

    private static void Start(GameFixture game, bool night)
    {
        // The options go in before the scene is built, so the game is set up for its time of day
        // from the start.
        game.GameHost.Options = new GameOptions { Night = night };
        game.Host.Start(scene => GameScenes.BuildGame(scene, null));
        game.Host.Step(2);
    }

    /// <summary>The looks the game's renderers are drawn in: the drawn material of each, through the scene's environment.</summary>
    private static List<Material> Drawn(GameFixture game)
    {
        var env = SceneEnvironment.CurrentIn(game.Host.Runtime)!;
        // Takes only renderers active in this game's runtime and leaves out those without a
        // material. LookOf turns the shared material into the one this scene draws, so the
        // materials on the renderers themselves would not tell night from day.
        return [.. MeshRenderer.ActiveIn(game.Host.Runtime).Where(r => r.Material is not null).Select(r => env.LookOf(r.Material!))];
    }

    private static void AssertLook(GameFixture game, bool night)
    {
        var drawn = Drawn(game);
        var facades = drawn.Where(m => m.Name.StartsWith("Facade", StringComparison.Ordinal)).ToList();
        // Without this, a change of the material names would empty the list and the check below
        // would pass with nothing tested.
        Assert.NotEmpty(facades);
        // Works both ways: the suffix must be there at night and missing by day.
        Assert.All(facades, f => Assert.Equal(night, f.Texture!.Name.EndsWith("_night", StringComparison.Ordinal)));
        var lamps = drawn.Where(m => m.Name.StartsWith("StreetLamps", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.Equal(night, l.Emission != Color.Black));
        var env = SceneEnvironment.CurrentIn(game.Host.Runtime)!;
        // The lamps of the traffic are asked for directly, so the check does not depend on a car
        // being drawn.
        Assert.Equal(night, env.LookOf(BotModels.Shared.Lamps).Emission != Color.Black);
    }

    [Fact]
    public void A_game_at_night_and_a_game_by_day_side_by_side_each_draw_the_town_in_their_own_look()
    {
        // The night game is built first: the day game built after it used to switch the shared look back for both.
        Start(atNight, night: true);
        Start(byDay, night: false);
        // Runs the night game on after the day game has started, so its looks are read once the
        // other has had its chance to disturb them.
        atNight.Host.Step(2);

        AssertLook(atNight, night: true);
        AssertLook(byDay, night: false);
        // The shared materials themselves keep the day look.
        Assert.Equal(Color.Black, CityMaterials.Shared.Lamps.Emission);
        Assert.All(CityMaterials.Shared.Facades, f => Assert.False(f.Texture!.Name.EndsWith("_night", StringComparison.Ordinal)));
    }
}
