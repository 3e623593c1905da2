/*
 * Checks the camera that follows a machine from behind, on open ground and where ground or a wall
 * is in its way. Each test first calls Build, which fills the machine, boom and follow fields and
 * steps the host twice. It then turns the machine or boom, changes a setting or just lets time
 * run, and compares CameraAt with a point worked out from the scene's own measurements. The host
 * steps at 60 frames per second, so StepSeconds(1f) covers about 60 frames.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;

namespace Heavyworks.Game.Tests.Cameras;

public sealed class VhcFollowCameraTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private SceneObject machine = null!;
    private SceneObject boom = null!;
    /// <summary>
    /// Null until Build has run, as are machine and boom, so CameraAt can't be read before it.
    /// </summary>
    private VhcFollowCamera follow = null!;

    public void Dispose() => host.Dispose();

    /// <summary>Flat ground with its top at y = 0, extra solid boxes, a machine at the origin facing +Z with a boom.</summary>
    private void Build(params (Vector3 Center, Vector3 Size)[] blocks)
    {
        host.Start(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
            foreach (var (center, size) in blocks)
            {
                var b = scene.CreateObject("Block");
                b.Transform.Position = center;
                b.AddComponent<BoxCollider>().Size = size;
            }

            machine = scene.CreateObject("Machine");
            machine.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 6f);
            boom = scene.CreateObject("Boom", machine.Transform);
            boom.Transform.LocalPosition = new Vector3(0, 3, 0);
            boom.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 12f);

            var cam = scene.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            follow = cam.AddComponent<VhcFollowCamera>();
            follow.target = machine.Transform;
        });
        host.Step(2);
    }

    private Vector3 CameraAt => follow.Transform.Position;

    [Fact]
    public void It_sits_behind_and_above_the_machine_and_looks_ahead_of_it()
    {
        Build();
        // With the machine at the origin facing +Z, this point is 10 m behind it and 5 m up, which
        // are the distances the default settings must give.
        Assert.True(Vector3.Distance(new Vector3(0, 5, -10), CameraAt) < 0.05f, $"camera at {CameraAt}");
        var aim = Vector3.Normalize(new Vector3(0, 1.5f, follow.lookAhead) - CameraAt);
        Assert.True(Vector3.Dot(follow.Transform.Forward, aim) > 0.999f);
    }

    [Fact]
    public void It_swings_round_smoothly_when_the_machine_turns_and_ends_behind_it()
    {
        Build();
        machine.Transform.Rotation = Angles.Euler(0, 90, 0);
        host.Step();
        Assert.True(CameraAt.Z < -9f, "one frame after the turn the camera has only begun to swing");
        host.StepSeconds(4f);
        // A yaw of 90 degrees turns the machine's front from +Z to +X, so the place behind it
        // moves from (0, 5, -10) to (-10, 5, 0). The 0.3 m of slack leaves room for the end of the
        // smoothing.
        Assert.True(Vector3.Distance(new Vector3(-10, 5, 0), CameraAt) < 0.3f, $"camera at {CameraAt}");
    }

    [Fact]
    public void A_boom_swinging_round_does_not_move_the_view()
    {
        Build();
        var before = CameraAt;
        for (int i = 0; i < 60; i++)
        {
            // Three degrees a frame takes the boom from 0 to 177 degrees. Its 12 m box is centred
            // on the machine, so it sweeps 6 m out on both sides at a height of 3 m, and it has a
            // collider that a sight test could hit.
            boom.Transform.LocalRotation = Angles.Euler(0, i * 3f, 0);
            host.Step();
        }
        Assert.True(Vector3.Distance(before, CameraAt) < 1e-3f);
    }

    [Theory]
    [InlineData(-3f)]    // asked to sit under the ground
    [InlineData(0f)]     // level with the ground
    public void It_never_goes_under_flat_ground(float height)
    {
        Build();
        // Set after Build, so the camera starts from its usual height and has two seconds to come
        // down towards the ground.
        follow.height = height;
        host.StepSeconds(2f);
        Assert.True(CameraAt.Y >= follow.clearance - 1e-3f, $"camera at {CameraAt}");
    }

    [Fact]
    public void Rising_ground_behind_the_machine_keeps_the_camera_out_of_it()
    {
        // A bank 7 m high from 6 m behind the machine: the wanted point, 10 m back and 5 m up, lies inside it.
        var center = new Vector3(0, 3.5f, -26);
        var size = new Vector3(60, 7, 40);
        Build((center, size));
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Tested after each step and not just at the end, so a camera that passes through the
            // bank on its way out also fails.
            Assert.False(Inside(CameraAt, center, size), $"camera at {CameraAt}");
            Assert.True(CameraAt.Y >= follow.clearance - 1e-3f, $"camera at {CameraAt}");
        }
    }

    [Fact]
    public void A_wall_between_the_machine_and_the_camera_pulls_the_camera_in_front_of_it()
    {
        // A building 6 m behind the machine, taller than the camera.
        Build((new Vector3(0, 10, -11), new Vector3(30, 20, 8)));
        host.StepSeconds(1f);
        // The box spans z = -15 to z = -7, so a z above -7 puts the camera on the machine's side
        // of its near face.
        Assert.True(CameraAt.Z > -7f, $"camera at {CameraAt}");
        Assert.True(CameraAt.Y >= follow.clearance, $"camera at {CameraAt}");
    }

    private static bool Inside(Vector3 p, Vector3 center, Vector3 size)
    {
        // Compares the distance from the centre with half the size on each axis. For the bank, (0,
        // 5, -10) is (0, 1.5, 16) from the centre, under the halves (30, 3.5, 20), so it is
        // inside; a point exactly on a face is not.
        var d = Vector3.Abs(p - center);
        return d.X < size.X / 2 && d.Y < size.Y / 2 && d.Z < size.Z / 2;
    }
}
