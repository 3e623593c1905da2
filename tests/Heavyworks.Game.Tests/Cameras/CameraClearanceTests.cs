using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Cameras;

/// <summary>Where a following camera may stand: in front of walls and drawn zones, out of its machine, wherever sensors are.</summary>
public sealed class CameraClearanceTests : IDisposable
{
    private readonly GameFixture game = new();
    private Transform machine = null!;

    public void Dispose() => game.Dispose();

    private static readonly Vector3 Look = new(0f, 2f, 0f);

    /// <summary>The camera wants to be 12 m behind the look point; a box stands 6 m behind it.</summary>
    private Vector3 Place(string what, Vector3? wanted = null)
    {
        game.Host.Start(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);

            var root = scene.CreateObject("Machine");
            root.Transform.Position = Look;
            var body = scene.CreateObject("Body", root.Transform);
            body.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
            body.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 8f);
            machine = root.Transform;

            var thing = scene.CreateObject(what);
            thing.Transform.Position = new Vector3(0f, 2f, -6f);
            var box = thing.AddComponent<BoxCollider>();
            box.Size = new Vector3(6f, 6f, 1f);
            box.IsTrigger = what != "Wall";
            if (what == "Zone")
            {
                thing.AddComponent<ItemDelivered>();
            }
        });
        game.Host.Step(2);
        return CameraClearance.KeepClear(game.Host.Scene, Look, wanted ?? new Vector3(0f, 2f, -12f), 0.6f, machine, []);
    }

    [Theory]
    [InlineData("Wall", true)]     // a building or a column
    [InlineData("Zone", true)]     // a see-through delivery zone: the camera keeps out of it too
    [InlineData("Sensor", false)]  // an invisible trigger (a cargo area, a traffic sensor) does not push the camera
    public void The_camera_stops_in_front_of_walls_and_zones_but_not_of_sensors(string what, bool stops)
    {
        var at = Place(what);
        if (stops)
        {
            Assert.True(at.Z > -5.5f, $"the camera stands at {at}, behind the {what}");
        }
        else
        {
            Assert.Equal(-12f, at.Z, 0.01f);
        }
    }

    [Fact]
    public void A_camera_behind_a_machine_by_a_kerbside_tree_stays_out_of_its_crown()
    {
        var town = CityLayout.Create(1);
        var lanes = town.Paths.Lanes.SelectMany(l => l.Sample(2f)).ToList();
        // The street tree nearest a lane, and the lane point beside it where a machine stands.
        var (tree, road) = town.Props.Where(p => p.Kind == PropKind.Tree)
            .Select(p => (Tree: p, Road: lanes.MinBy(q => Vector3.DistanceSquared(q, p.Position))))
            .MinBy(x => Vector3.DistanceSquared(x.Road, x.Tree.Position));
        var crowns = new List<(Vector3 Centre, float Radius)>();
        CityPropModels.CrownSpheres(tree, crowns);
        game.Host.Start(scene => CityBuilder.Build(scene, town));
        game.Host.Step(2);

        var look = road + new Vector3(0f, 2f, 0f);
        var at = CameraClearance.KeepClear(game.Host.Scene, look, crowns[0].Centre, 0.6f, null, []);
        foreach (var (centre, radius) in crowns)
        {
            Assert.True(Vector3.Distance(at, centre) >= radius, $"the camera at {at} is inside the crown around {centre}");
        }
        Assert.True(Vector3.Distance(at, look) >= 0.5f);
    }

    [Fact]
    public void A_camera_that_would_stand_inside_its_machine_is_lifted_over_it()
    {
        var at = Place("Sensor", new Vector3(0f, 2f, -3f));
        Assert.True(at.Y >= Look.Y + 1.5f + 0.6f - 0.01f, $"the camera stands at {at}, inside the machine");
    }
}
