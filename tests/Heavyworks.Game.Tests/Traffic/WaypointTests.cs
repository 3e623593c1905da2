/*
 * Checks how waypoints fill their exit slots from what stands around them. Each test places nodes
 * in the start callback, steps the game once so that the linking has run, and then reads
 * possibleNodes. Slot 0 is the exit ahead along the node's own heading, 1 the one behind, 3 the
 * one to its left and 4 the one above. The layouts keep unrelated nodes well beyond the 10 m ray,
 * so a link can come only from the neighbour under test.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

public sealed class WaypointTests : IDisposable
{
    private readonly TrafficFixture traffic = new();

    public void Dispose() => traffic.Dispose();

    [Theory]
    [InlineData(8f, false, true)]   // in range, nothing between: linked both ways
    [InlineData(10.6f, false, false)] // the neighbour's box starts beyond the 10 m ray
    [InlineData(8f, true, false)]   // a wall between them
    public void Aligned_nodes_link_both_ways_unless_too_far_or_walled_off(float gap, bool wall, bool linked)
    {
        Waypoint a = null!, b = null!, behindWall = null!;
        traffic.Host.Start(scene =>
        {
            a = TrafficTestCity.AddNode(scene, null, new Vector3(0, 0.5f, 0), 0f, "A");
            b = TrafficTestCity.AddNode(scene, null, new Vector3(0, 0.5f, gap), 0f, "B");
            if (wall)
            {
                var w = scene.CreateObject("Wall");
                // Halfway between the nodes and 4 m wide, so it cuts the ray from either side.
                w.Transform.Position = new Vector3(0, 0.5f, gap / 2f);
                w.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.3f);
                behindWall = b;
            }
        });
        traffic.Host.Step();

        Assert.Equal(linked ? b.Owner : null, a.possibleNodes[0]);
        // Both nodes face +z, so A lies behind B and belongs in B's slot 1.
        Assert.Equal(linked ? a.Owner : null, b.possibleNodes[1]);
        Assert.All(new[] { a.possibleNodes[2], a.possibleNodes[3] }, Assert.Null);
        if (wall)
        {
            Assert.DoesNotContain(behindWall.Owner, a.possibleNodes);
        }
    }

    [Fact]
    public void A_turned_node_links_along_its_own_axes_and_only_vertical_nodes_look_up_and_down()
    {
        Waypoint turned = null!, east = null!, above = null!, vertical = null!;
        SceneObject sceneSet = null!;
        traffic.Host.Start(scene =>
        {
            turned = TrafficTestCity.AddNode(scene, null, Vector3.Zero, 90f, "Turned");
            east = TrafficTestCity.AddNode(scene, null, new Vector3(6, 0, 0), 0f, "East");
            // Within ray reach straight over the turned node, so only the missing VertNode keeps
            // it from being linked.
            above = TrafficTestCity.AddNode(scene, null, new Vector3(0, 6, 0), 0f, "Above");
            sceneSet = scene.CreateObject("Set by the scene");
            // AddNode gives four slots; the upward and downward exits need an array of six, set
            // before the step that links.
            turned.possibleNodes = new SceneObject?[6];
            turned.possibleNodes[4] = sceneSet;
            vertical = TrafficTestCity.AddNode(scene, null, new Vector3(30, 0, 0), 0f, "Vertical");
            vertical.VertNode = true;
            vertical.possibleNodes = new SceneObject?[6];
            TrafficTestCity.AddNode(scene, null, new Vector3(30, 6, 0), 0f, "Vertical above");
        });
        traffic.Host.Step();

        Assert.Same(east.Owner, turned.possibleNodes[0]); // heading 90: forward is +x
        // East faces +z and the turned node lies towards −x, on its left. Each node uses its own
        // axes, so the two ends of one link can sit in slots that are not opposites.
        Assert.Same(turned.Owner, east.possibleNodes[3]);
        Assert.Same(sceneSet, turned.possibleNodes[4]); // not a vertical node: slots 4 and 5 stay as set
        Assert.Null(turned.possibleNodes[5]);
        Assert.DoesNotContain(above.Owner, turned.possibleNodes);
        Assert.Equal("Vertical above", vertical.possibleNodes[4]!.Name);
    }

    [Fact]
    public void A_manual_node_keeps_exactly_its_exits_and_non_node_hits_leave_slots_alone()
    {
        Waypoint manual = null!, auto = null!;
        SceneObject far = null!, kept = null!;
        traffic.Host.Start(scene =>
        {
            manual = TrafficTestCity.AddNode(scene, null, Vector3.Zero, 0f, "Manual");
            // Set after AddNode has returned and still obeyed, so linking must not happen while
            // the component is being added.
            manual.manual = true;
            far = scene.CreateObject("Far away");
            manual.possibleNodes = [null, far, null, null];
            // Only 6 m ahead, so an automatic node would have put it in slot 0; the manual one
            // must keep its null there.
            TrafficTestCity.AddNode(scene, null, new Vector3(0, 0, 6), 0f, "Ahead of manual");

            auto = TrafficTestCity.AddNode(scene, null, new Vector3(50, 0, 0), 0f, "Auto");
            kept = scene.CreateObject("Kept");
            auto.possibleNodes[0] = kept;
            var car = scene.CreateObject("Parked car");
            car.Tag = CarAI.TrafficCarTag;
            // The car's box spans z = 3 to 7, so the ray from the automatic node meets it before
            // the node at z = 9. That hit is not a node, and the slot must keep its earlier value
            // instead of being cleared.
            car.Transform.Position = new Vector3(50, 0, 5);
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
            TrafficTestCity.AddNode(scene, null, new Vector3(50, 0, 9), 0f, "Behind the car");
        });
        traffic.Host.Step();

        Assert.Equal(new SceneObject?[] { null, far, null, null }, manual.possibleNodes);
        Assert.Same(kept, auto.possibleNodes[0]);
    }

    [Fact]
    public void The_test_city_links_every_street_node_to_its_neighbours()
    {
        TrafficTestCity city = null!;
        // Nodes stand 8 m apart, within the 10 m ray, while parallel streets are 48 m apart and
        // out of reach.
        traffic.Host.Start(scene => city = TrafficTestCity.Build(scene, streets: 3, spacing: 48f));
        traffic.Host.Step();

        // Names are sorted because the slot a neighbour lands in depends on the node's heading,
        // and nodes on east–west streets are turned by 90 degrees.
        static string[] Exits(Waypoint w) => [.. w.possibleNodes.Where(n => n is not null).Select(n => n!.Name).Order()];
        static string[] Names(params Waypoint[] ws) => [.. ws.Select(w => w.Owner.Name).Order()];
        // A full crossing has four exits, a corner of the city two, and a node between crossings
        // just the two along its street.
        Assert.Equal(Names(city.NodeAt(48, 56), city.NodeAt(48, 40), city.NodeAt(56, 48), city.NodeAt(40, 48)), Exits(city.NodeAt(48, 48)));
        Assert.Equal(Names(city.NodeAt(0, 8), city.NodeAt(8, 0)), Exits(city.NodeAt(0, 0)));
        Assert.Equal(Names(city.NodeAt(0, 8), city.NodeAt(0, 24)), Exits(city.NodeAt(0, 16)));
    }
}
