/*
 * Checks a camera that stands by the road and turns after a machine without moving. The
 * constructor builds the ground, machine, camera and stand and runs one step, and xUnit makes a
 * new instance for each test, so the tests share no scene. A test then calls StartTracking, moves
 * the machine by hand, steps the host and reads the camera's place and aim.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;

namespace Heavyworks.Game.Tests.Cameras;

public sealed class VhcFixedCameraTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private SceneObject machine = null!;
    private Camera camera = null!;
    private VhcFixedCamera stand = null!;

    public VhcFixedCameraTests()
    {
        host.Start(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(600, 2, 600);
            machine = scene.CreateObject("Machine");
            machine.Transform.Position = new Vector3(0, 0, 10);
            camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
            stand = scene.CreateObject("Roadside").AddComponent<VhcFixedCamera>();
            stand.Transform.Position = new Vector3(8, 2.5f, 0);
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private bool Aims()
    {
        // The aim point is 1.5 m above the machine's origin. A dot product of 0.999 between unit
        // vectors allows about 2.6 degrees of error.
        var to = Vector3.Normalize(machine.Transform.Position + new Vector3(0, 1.5f, 0) - camera.Transform.Position);
        return Vector3.Dot(camera.Transform.Forward, to) > 0.999f;
    }

    [Fact]
    public void It_does_nothing_until_it_tracks_and_then_stands_still_turning_after_the_machine()
    {
        var before = camera.Transform.Position;
        host.Step();
        Assert.Equal(before, camera.Transform.Position);

        stand.StartTracking(camera, machine.Transform);
        for (int i = 0; i < 20; i++)
        {
            // Twenty steps take the machine from z = 10 to z = 30, so its ground distance from the
            // stand grows from about 12.8 m to 31 m.
            machine.Transform.Position += new Vector3(0, 0, 1);
            host.Step();
            Assert.Equal(new Vector3(8, 2.5f, 0), camera.Transform.Position);
            Assert.True(Aims());
        }
        Assert.True(camera.FieldOfView < stand.nearFieldOfView, "the view should close in on a machine further off");

        stand.tracking = false;
        // This sideways jump changes the bearing by about 16 degrees, so a camera that no longer
        // turns must fail Aims.
        machine.Transform.Position += new Vector3(-10, 0, 0);
        host.Step();
        Assert.False(Aims());
    }

    [Fact]
    public void A_machine_that_drives_out_of_range_finds_the_camera_standing_ahead_of_it_on_the_ground()
    {
        stand.StartTracking(camera, machine.Transform);
        machine.Transform.Position = new Vector3(0, 0, 80);
        host.Step();
        var at = stand.Stand;
        // The jump from z = 10 to z = 80 was along +Z, so ahead of the machine means a larger z.
        Assert.True(at.Z > 80f + 10f, $"the new stand {at} should lie ahead of the machine");
        Assert.InRange(at.Y, stand.standHeight - 0.05f, stand.standHeight + 0.05f);
        Assert.True(Vector3.Distance(at, machine.Transform.Position) < stand.maxDistance);
        Assert.Equal(at, camera.Transform.Position);
        Assert.True(Aims());
    }
}
