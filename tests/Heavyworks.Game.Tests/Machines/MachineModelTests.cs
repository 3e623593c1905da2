/*
 * Builds the crane, truck and concrete mixer models in a headless game and checks what the
 * finished scene objects contain and how they behave. Each test goes through Start, which lays a
 * ground slab and runs the given build function while the scene is being set up, then looks up
 * parts of the returned root by path or component type. Tests that need motion or messages then
 * step the host and compare state before and after. xUnit creates a fresh instance, and so a fresh
 * game, for each case and disposes it afterwards.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Machines;

public sealed class MachineModelTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    public static TheoryData<string> Models => ["Crane", "Truck", "ConcreteMixer"];

    /// <summary>
    /// Names other than "Crane" and "Truck" fall through to the mixer. A new entry in Models
    /// therefore needs its own arm here, or it would silently build a mixer and only fail later,
    /// when the name is compared with the vehicle type.
    /// </summary>
    private static SceneObject BuildModel(Scene scene, string name, Vector3 at, float heading) => name switch
    {
        "Crane" => CraneModel.Build(scene, at, heading),
        "Truck" => TruckModel.Build(scene, at, heading),
        _ => MixerModel.Build(scene, at, heading),
    };

    /// <summary>
    /// The root is captured from inside the scene callback, so the callback has to run before
    /// Host.Start returns; otherwise the null-forgiving return would hand out null.
    /// </summary>
    private SceneObject Start(Func<Scene, SceneObject> build)
    {
        SceneObject? root = null;
        game.Host.Start(scene =>
        {
            var ground = scene.CreateObject("Ground");
            // The slab is 1 m thick and centred at -0.5, which puts its top face exactly at y = 0,
            // the height the machines are built at.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            root = build(scene);
        });
        return root!;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_machine_is_a_heavy_body_of_its_kind_with_player_colliders_wheels_lamps_and_camera_anchors(string name)
    {
        var root = Start(scene => BuildModel(scene, name, new Vector3(5f, 0f, -3f), 90f));
        Assert.Equal(Enum.Parse<VehicleType>(name), root.GetComponent<Vehicle>()!.GetVehicleType);
        Assert.InRange(root.GetComponent<PhysicsBody>()!.Mass, 8000f, 30000f);
        // The yaw is brought into a signed range before comparing, so the check does not depend on
        // how the engine wraps Euler angles.
        Assert.Equal(90f, Angles.Signed(root.Transform.EulerAngles.Y), 0.01f);
        Assert.Equal(new Vector3(5f, 0f, -3f), root.Transform.Position);

        var solids = root.GetComponentsInChildren<BoxCollider>().Where(c => !c.IsTrigger).ToList();
        Assert.NotEmpty(solids);
        Assert.All(solids, c => Assert.Equal("Player", c.Owner.Tag));
        Assert.All(solids, c => Assert.Equal(GameLayers.Player, c.Owner.Layer));

        foreach (var wheel in WheelSet.Names)
        {
            Assert.NotNull(root.FindChild($"Wheels/{wheel}/{WheelSet.TyreName}")?.GetComponent<MeshRenderer>());
        }
        // A renderer without a material gives null here, and null > 0.5f is false, so it is passed
        // over rather than throwing.
        Assert.Contains(root.GetComponentsInChildren<MeshRenderer>(), r => r.Material?.Emission.R > 0.5f);

        Assert.NotNull(root.GetComponentInChildren<VhcCockpitCamera>());
        Assert.NotNull(root.GetComponentInChildren<VhcWheelCamera>());
        Assert.NotNull(root.GetComponentInChildren<CameraLeft>());
        Assert.NotNull(root.GetComponentInChildren<CameraRight>());
        Assert.NotNull(root.GetComponentInChildren<CameraCockpit>());
        Assert.NotNull(root.GetComponentInChildren<CameraLogger>());
        Assert.NotNull(root.GetComponentInChildren<CameraTop>());
        Assert.NotNull(root.GetComponent<VhcCameraSettings>());
    }

    [Fact]
    public void The_mixer_drum_turns_about_its_own_axis_and_faster_while_the_concrete_pours()
    {
        var mixer = Start(scene => MixerModel.Build(scene, Vector3.Zero, 0f));
        var drum = mixer.FindChild("Drum")!.Transform;
        game.Host.Step();
        var axis = drum.Forward;
        // Up is perpendicular to the turning axis, so the angle between two samples of it equals
        // the drum's turn, provided that turn stays under 180 degrees.
        var mark = drum.Up;
        game.Host.StepSeconds(1f);
        float turned = Angle(mark, drum.Up);
        Assert.InRange(turned, 35f, 55f);
        Assert.True(Vector3.Dot(axis, drum.Forward) > 0.9999f, "the axis stays put");
        // At heading 0 the drum's forward points mainly along -Z with a positive Y part, which is
        // what "rises to the back" means in numbers.
        Assert.True(axis.Y > 0.1f && axis.Z < -0.9f, $"the drum's axis rises to the back: {axis}");

        var pour = mixer.FindChild("Chute/ChuteEnd/ConcretePour")!;
        pour.SetActive(true);
        game.Host.Step();
        mark = drum.Up;
        game.Host.StepSeconds(0.5f);
        // 45 to 75 degrees in half a second is 90 to 150 degrees per second, clearly above the 35
        // to 55 measured over a full second without pouring.
        Assert.InRange(Angle(mark, drum.Up), 45f, 75f);

        // The concrete falls from the chute's end towards the ground.
        var end = mixer.FindChild("Chute/ChuteEnd")!.Transform.Position;
        var stream = pour.GetComponent<ParticleEmitter>()!;
        Assert.True(stream.AliveCount > 10);
        float lowest = float.MaxValue;
        foreach (var p in stream.Particles)
        {
            // Particles are converted to world space first because the chute end they are compared
            // with is a world position.
            lowest = MathF.Min(lowest, stream.WorldPosition(p).Y);
        }
        Assert.True(lowest < end.Y - 1f, $"lowest concrete at {lowest}, chute end at {end.Y}");
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN,
    /// hence the clamp. The result is unsigned, from 0 to 180 degrees.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Angles.Rad2Deg;

    [Fact]
    public void The_truck_bed_shows_its_load_pieces_in_order_each_for_its_own_material()
    {
        var truck = Start(scene => TruckModel.Build(scene, Vector3.Zero, 0f, [TruckModel.EarthTag, TruckModel.EarthTag, TruckModel.GarbageTag]));
        game.Host.Step();
        var pieces = Enumerable.Range(0, 3).Select(i => truck.FindChild($"Bed/Load/Piece{i}")!).ToArray();
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
        // One digit per piece in bed order, so "100" means only Piece0 is showing.
        string Shown() => string.Concat(pieces.Select(p => p.ActiveSelf ? "1" : "0"));

        // The next piece waits for earth, so a garbage load changes nothing. It does not skip
        // ahead to the garbage piece, which would read "001".
        Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, TruckModel.GarbageTag);
        Assert.Equal("000", Shown());
        Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, TruckModel.EarthTag);
        Assert.Equal("100", Shown());
        Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, TruckModel.EarthTag);
        Assert.Equal("110", Shown());
        Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, TruckModel.GarbageTag);
        Assert.Equal("111", Shown());
        Assert.DoesNotContain(game.LogLines.Lines, l => l.Message == "No objects in platform");
        // With the three pieces showing there is nothing left to reveal, so a further load leaves
        // the bed as it is and logs the message once.
        Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, TruckModel.EarthTag);
        Assert.Equal("111", Shown());
        Assert.Single(game.LogLines.Lines, l => l.Message == "No objects in platform");

        // The first piece fills the front of the bed, the last the back.
        Assert.True(pieces[0].Transform.Position.Z > pieces[2].Transform.Position.Z);
    }
}
