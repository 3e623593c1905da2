using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>Each wheeled machine on flat ground as the player's machine of a game scene, driven with the keys.</summary>
public sealed class MachineDrivingTests : IDisposable
{
    private readonly GameFixture game = new();
    public void Dispose()
    {
        game.Dispose();
    }

    private SceneObject Start(string name, Action<Scene>? scenery = null, float heading = 0f)
    {
        SceneObject? machine = null;
        game.Host.FrameTime = 0.02f;
        game.Host.Start(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 2, 2000);
            scenery?.Invoke(s);
            machine = name switch
            {
                "Crane" => CraneModel.Build(s, Vector3.Zero, heading),
                "Truck" => TruckModel.Build(s, Vector3.Zero, heading),
                _ => MixerModel.Build(s, Vector3.Zero, heading),
            };
            ManagerObject.Build(s, obj => obj.GetComponent<PlayerManager>()!.Activate(machine));
        });
        game.Host.StepSeconds(1f);
        return machine!;
    }

    [Theory]
    [InlineData("Truck")]
    [InlineData("ConcreteMixer")]
    [InlineData("Crane")]
    public void The_throttle_key_drives_the_machine_forward_on_rolling_wheels_and_the_steering_keys_turn_its_front_wheels(string name)
    {
        var machine = Start(name);
        Assert.InRange(machine.Transform.Position.Y, -0.2f, 0.1f);   // standing on its wheels
        var tyre = machine.FindChild("Wheels/RearLeft/Tyre")!.Transform;
        var rolled = tyre.LocalRotation;

        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(5f);
        var at = machine.Transform.Position;
        Assert.True(at.Z > 8f, $"{name} only reached {at}");
        Assert.True(MathF.Abs(at.X) < 1f, $"{name} drifted to {at}");
        Assert.True(Vector3.Dot(machine.Transform.Up, Vector3.UnitY) > 0.98f, $"{name} tips");
        Assert.NotEqual(rolled, tyre.LocalRotation);

        game.Host.Input.Hold(Key.D);
        game.Host.StepSeconds(0.6f);
        float steer = Angles.Signed(machine.FindChild("Wheels/FrontRight")!.Transform.LocalEulerAngles.Y);
        Assert.True(steer > 3f, $"front wheel steer {steer}");
        Assert.Equal(0f, Angles.Signed(machine.FindChild("Wheels/RearRight")!.Transform.LocalEulerAngles.Y), 0.01f);
        game.Host.StepSeconds(2f);
        Assert.True(machine.Transform.EulerAngles.Y is > 5f and < 180f, $"heading {machine.Transform.EulerAngles.Y}");
    }

    /// <summary>
    /// Each machine driven at full throttle into a solid post (a lamp post, a tree trunk) that catches one front
    /// corner, held against it, then put in full reverse: it backs away from the post, upright.
    /// </summary>
    [Theory]
    [InlineData("Truck", 0.22f)]
    [InlineData("Truck", 0.35f)]
    [InlineData("ConcreteMixer", 0.22f)]
    [InlineData("Crane", 0.35f)]
    public void A_machine_driven_into_a_post_reverses_away_from_it(string name, float thickness)
    {
        var machine = Start(name, s =>
        {
            var post = s.CreateObject("Post");
            post.Transform.Position = new Vector3(0.9f, 1.5f, 14f);
            post.AddComponent<BoxCollider>().Size = new Vector3(thickness, 3f, thickness);
        });
        var input = game.Host.Input;
        input.Hold(Key.W);
        game.Host.StepSeconds(8f);
        input.Release(Key.W);
        var stuck = machine.Transform.Position;
        Assert.True(stuck.Z is > 4f and < 14f, $"{name} at {stuck}: it should stand at the post");

        input.Hold(Key.S);
        game.Host.StepSeconds(6f);
        input.Release(Key.S);
        var back = machine.Transform.Position;
        Assert.True(stuck.Z - back.Z > 4f, $"{name} only backed from {stuck} to {back}");
        Assert.True(Vector3.Dot(machine.Transform.Up, Vector3.UnitY) > 0.95f, $"{name} tipped");
    }

    /// <summary>
    /// The truck at town speed, a short tap of a steering key (as a keyboard gives it, a little long): a small
    /// correction of its line, not a swerve across the road; the wheel centres again by itself.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    public void A_tap_of_a_steering_key_at_speed_moves_the_truck_over_a_little(float tap)
    {
        var machine = Start("Truck");
        var input = game.Host.Input;
        input.Hold(Key.W);
        var body = machine.GetComponent<PhysicsBody>()!;
        for (int i = 0; i < 600 && body.Velocity.Length() < 9f; i++)
        {
            game.Host.StepSeconds(0.05f);
        }
        Assert.True(body.Velocity.Length() >= 9f, $"the truck only reached {body.Velocity.Length():0.0} m/s");
        float x0 = machine.Transform.Position.X;
        input.Hold(Key.D);
        game.Host.StepSeconds(tap);
        input.Release(Key.D);
        game.Host.StepSeconds(3f);
        float heading = Angles.Signed(machine.Transform.EulerAngles.Y);
        float side = machine.Transform.Position.X - x0;
        Assert.True(heading is > 0.5f and < 6f, $"a {tap} s tap turned the truck {heading:0.0}°");
        Assert.True(side < 1.8f, $"a {tap} s tap moved the truck {side:0.00} m over in 3 s");
        Assert.Equal(0f, Angles.Signed(machine.FindChild("Wheels/FrontRight")!.Transform.LocalEulerAngles.Y), 0.5f);
    }

    /// <summary>
    /// A steering key pressed standing, or rolling at walking pace as when pulling out of a tight spot, turns the
    /// truck's front wheels near to full lock within a third of a second, before the truck has rolled on straight.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void The_trucks_wheels_turn_in_as_quickly_at_walking_pace_as_standing(float kmh)
    {
        var machine = Start("Truck");
        var drive = machine.GetComponent<DrivingController>()!;
        var input = game.Host.Input;
        if (kmh > 0f)
        {
            input.Hold(Key.W);
            StepUntil(() => drive.SpeedKmh >= kmh, 10f);
            input.Release(Key.W);
        }
        var wheel = machine.FindChild("Wheels/FrontRight")!.Transform;
        input.Hold(Key.W);
        input.Hold(Key.D);
        game.Host.StepSeconds(0.32f);
        float steer = Angles.Signed(wheel.LocalEulerAngles.Y);
        Assert.True(steer > 0.8f * DrivingTunings.Truck().Steering.MaxAngle, $"the wheels turned {steer:0.0}° in 0.32 s from {kmh} km/h");
    }

    /// <summary>
    /// At walking pace the other pedal engages the other direction at once (the truck rolls the new way within
    /// 0.75 s); braking from town speed still comes to rest before it backs, so a stop does not back the truck away.
    /// </summary>
    [Theory]
    [InlineData(Key.W, Key.S, 4f)]
    [InlineData(Key.W, Key.S, 5.5f)]
    [InlineData(Key.S, Key.W, 4f)]
    [InlineData(Key.S, Key.W, 8f)]
    [InlineData(Key.W, Key.S, 25f)]
    public void At_walking_pace_the_other_pedal_changes_direction_at_once(Key first, Key other, float kmh)
    {
        var machine = Start("Truck");
        var drive = machine.GetComponent<DrivingController>()!;
        var body = machine.GetComponent<PhysicsBody>()!;
        float Along() => Vector3.Dot(body.Velocity, machine.Transform.Forward) * (first == Key.W ? 1f : -1f);
        var input = game.Host.Input;
        input.Hold(first);
        StepUntil(() => drive.SpeedKmh >= kmh, 20f);
        input.Release(first);
        input.Hold(other);
        float walk = 6f / 3.6f, rested = 0f;
        float took = StepUntil(() =>
        {
            rested += MathF.Abs(Along()) < 0.1f ? 0.02f : 0f;
            return Along() < -0.3f;
        }, 10f);
        if (kmh > 12f)
        {
            Assert.True(rested >= 0.2f, $"braking from {kmh} km/h the truck rested only {rested:0.00} s before it backed");
            return;
        }
        // Down to walking pace the truck brakes, about 3 m/s²; from there it turns at once.
        float slowing = MathF.Max((kmh / 3.6f) - walk, 0f) / 2.5f;
        Assert.True(took < slowing + 0.75f, $"from {kmh} km/h the truck rolled the other way {took:0.00} s after the press");
    }

    /// <summary>
    /// The truck pushed at full throttle against a wall (as against a kerb it cannot climb at once): its wheels spin
    /// on the spot, and the gearbox stays in first with the drive on instead of shifting up on the spinning wheels
    /// and cutting the drive at every shift.
    /// </summary>
    [Fact]
    public void The_truck_pushing_against_a_wall_keeps_its_drive_in_first_gear()
    {
        var machine = Start("Truck", s =>
        {
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1.5f, 8f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.5f);
        });
        var model = machine.GetComponent<DrivingController>()!.Model!;
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(4f);
        int shifting = 0, steps = 0;
        for (; steps < 100; steps++)
        {
            game.Host.StepSeconds(0.02f);
            shifting += model.IsShifting || model.Gear != 1 ? 1 : 0;
        }
        Assert.True(machine.Transform.Position.Z < 5f, $"the truck went through the wall to {machine.Transform.Position}");
        Assert.True(shifting == 0, $"the gearbox was out of first or shifting {shifting} of {steps} steps against the wall");
    }

    /// <summary>Steps the game until <paramref name="done"/> holds; the game time it took.</summary>
    private float StepUntil(Func<bool> done, float limit)
    {
        float waited = 0f;
        while (!done())
        {
            Assert.True(waited < limit, $"nothing happened within {limit} s of game time");
            game.Host.StepSeconds(0.02f);
            waited += 0.02f;
        }
        return waited;
    }

    /// <summary>
    /// A machine drifting off its line at full throttle catches a kerbside trunk with the front corner of its cab:
    /// the round trunk turns the blow aside, so the machine slides along it and drives on past it instead of
    /// stopping dead on a corner.
    /// </summary>
    [Theory]
    [InlineData("Truck", 6f, 0.05f)]
    [InlineData("Truck", 6f, 0.1f)]
    [InlineData("Truck", 12f, 0.15f)]
    [InlineData("Truck", 3f, 0.12f)]
    [InlineData("ConcreteMixer", 10f, 0.1f)]
    public void A_glancing_blow_on_a_trunk_slides_the_machine_along_it(string name, float drift, float overlap)
    {
        // The trunk stands 14 m along the machine's line, its nearer side this far inside the machine's right flank.
        const float trunk = 0.35f, cabHalfWidth = 1.18f;
        var forward = new Vector3(MathF.Sin(drift * MathF.PI / 180f), 0f, MathF.Cos(drift * MathF.PI / 180f));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var at = (forward * 14f) + (right * (cabHalfWidth - overlap + (trunk * 0.5f)));
        var machine = Start(name, s =>
        {
            var post = s.CreateObject("Trunk");
            post.Transform.Position = at;
            CityBuilder.AddPost(post, new CityColliderBox("Post", new Vector3(0f, 1.5f, 0f), new Vector3(trunk, 3f, trunk), 0, Round: true));
        }, drift);
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(9f);
        var past = Vector3.Dot(machine.Transform.Position - at, forward);
        Assert.True(past > 6f, $"the {name} stopped at {machine.Transform.Position}, {past:0.0} m past the trunk at {at}");
        Assert.True(Vector3.Dot(machine.Transform.Up, Vector3.UnitY) > 0.95f, $"the {name} tipped");
    }

    /// <summary>
    /// The truck driven straight at a lamp post that the front corner of its cab catches, then steered away with
    /// the gas held: the cut corner turns the blow aside and the truck slides off the post and drives on, instead of
    /// hanging on it until it reverses.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(1f, 0.35f)]
    [InlineData(-1f, 0.35f)]
    public void A_post_caught_on_the_trucks_front_corner_lets_it_steer_away(float side, float overlap)
    {
        const float post = 0.3f, cabHalfWidth = 1.175f;
        var at = new Vector3(side * (cabHalfWidth - overlap + (post * 0.5f)), 0f, 12f);
        var machine = Start("Truck", s =>
        {
            var lamp = s.CreateObject("Lamp");
            lamp.Transform.Position = at;
            CityBuilder.AddPost(lamp, new CityColliderBox("Post", new Vector3(0f, 2f, 0f), new Vector3(post, 4f, post), 0, Round: true));
        });
        var input = game.Host.Input;
        input.Hold(Key.W);
        game.Host.StepSeconds(4f);
        input.Hold(side > 0f ? Key.A : Key.D);
        game.Host.StepSeconds(4f);
        // Held on the post its middle stays about 4 m from it; free, it drives off round its turn.
        var p = machine.Transform.Position;
        Assert.True(Vector3.Distance(p with { Y = 0f }, at) > 8f, $"the truck hangs at {p} on the post at {at}");
        Assert.True(Vector3.Dot(machine.Transform.Up, Vector3.UnitY) > 0.95f, "the truck tipped");
    }

    /// <summary>
    /// Each machine driven straight through street furniture (bins, a cone, a bench, a sign, a site barrier) shoves it
    /// aside or knocks it over and drives on: it keeps going, stays upright, and no piece ends up inside its body.
    /// </summary>
    [Theory]
    [InlineData("Truck")]
    [InlineData("ConcreteMixer")]
    [InlineData("Crane")]
    public void A_machine_knocks_street_furniture_aside_and_drives_on(string name)
    {
        var placed = new List<(SceneObject Piece, Vector3 At)>();
        var machine = Start(name, s =>
        {
            var model = Heavyworks.Game.Content.City.CityBuilder.GetModel();
            foreach (var (kind, at, heading) in new (Heavyworks.Game.Content.City.PropKind, Vector3, float)[]
            {
                (Heavyworks.Game.Content.City.PropKind.Bin, new(-0.6f, 0f, 14f), 0f),
                (Heavyworks.Game.Content.City.PropKind.Cone, new(0.7f, 0f, 15f), 0f),
                (Heavyworks.Game.Content.City.PropKind.Bench, new(0.3f, 0f, 21f), 20f),
                (Heavyworks.Game.Content.City.PropKind.Sign, new(-0.4f, 0f, 27f), 0f),
                (Heavyworks.Game.Content.City.PropKind.Barrier, new(0f, 0f, 33f), 90f),
                (Heavyworks.Game.Content.City.PropKind.Bin, new(1.1f, 0f, 38f), 0f),
            })
            {
                var piece = Heavyworks.Game.Content.City.CityBuilder.AddFurniture(s, null, model, new(kind, at, heading, 0));
                placed.Add((piece, at));
            }
        });
        var input = game.Host.Input;
        input.Hold(Key.W);
        game.Host.StepSeconds(12f);
        // Nothing knocked rides along on the bonnet or is shoved ahead: well after the last piece, none keeps pace.
        var speed = machine.GetComponent<PhysicsBody>()!.Velocity.Length();
        var carried = placed.Where(p => p.Piece.GetComponent<PhysicsBody>()!.Velocity.Length() > speed * 0.5f).Select(p => p.Piece.Name).ToList();
        Assert.True(carried.Count == 0, $"the {name} at {speed:0.0} m/s carries {string.Join(", ", carried)} along");
        input.Release(Key.W);
        var t = machine.Transform;
        Assert.True(t.Position.Z > 45f, $"{name} stopped at {t.Position}");
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.95f, $"{name} tipped");
        var hull = machine.GetComponentsInChildren<BoxCollider>().Where(b => !b.IsTrigger && b.Owner.Layer == machine.Layer).ToList();
        // A cone may pass under the crane's high body between its wheels; the rest is shoved or knocked over.
        var unmoved = placed.Where(p => Vector3.Distance(p.Piece.Transform.Position, p.At) < 0.3f).Select(p => p.Piece.Name).ToList();
        Assert.True(unmoved.Count <= 1, $"the {name} did not move {string.Join(", ", unmoved)}");
        foreach (var (piece, _) in placed)
        {
            var centre = piece.Transform.TransformPoint(piece.GetComponent<BoxCollider>()!.Center);
            foreach (var box in hull)
            {
                var local = box.Transform.InverseTransformPoint(centre) - box.Center;
                var half = box.Size * 0.5f;
                bool inside = MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
                Assert.False(inside, $"{piece.Name} ended inside {box.Owner.Name} of the {name}");
            }
        }
    }

    /// <summary>
    /// A sign the truck knocks over lies where it fell while the player's camera looks on, and is put back upright
    /// where it stood once neither it nor its spot is in sight.
    /// </summary>
    [Fact]
    public void A_knocked_over_sign_is_put_back_where_it_stood_once_out_of_sight()
    {
        SceneObject sign = null!;
        Transform camera = null!;
        var at = new Vector3(0.4f, 0f, 14f);
        var machine = Start("Truck", s =>
        {
            sign = CityBuilder.AddFurniture(s, null, CityBuilder.GetModel(), new CityProp(PropKind.Sign, at, 0f, 0));
            var cam = s.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(-12f, 6f, 0f);
            cam.Transform.Rotation = Angles.LookRotation(at - cam.Transform.Position, Vector3.UnitY);
            cam.AddComponent<Heavyworks.Engine.Rendering.Camera>();
            camera = cam.Transform;
        });
        var input = game.Host.Input;
        input.Hold(Key.W);
        game.Host.StepSeconds(6f);
        input.Release(Key.W);
        input.Hold(Key.S);
        game.Host.StepSeconds(3f);
        input.Release(Key.S);
        Assert.True(machine.Transform.Position.Z > 20f, $"the truck stopped at {machine.Transform.Position}");
        Assert.True(sign.Transform.Up.Y < 0.7f, $"the sign was not knocked over: it stands at {sign.Transform.Position}");

        game.Host.StepSeconds(KnockedFurniture.TidySeconds + 5f);
        Assert.True(sign.Transform.Up.Y < 0.7f, "the sign was put back in the player's sight");

        camera.Rotation = Angles.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        camera.Position = new Vector3(-12f, 6f, -100f);
        game.Host.StepSeconds(3f);
        Assert.True(Vector3.Distance(sign.Transform.Position, at) < 0.05f && sign.Transform.Up.Y > 0.99f,
            $"the sign lies at {sign.Transform.Position}, up {sign.Transform.Up}, out of sight");
        Assert.False(sign.GetComponent<KnockedFurniture>()!.Enabled);
    }

    /// <summary>
    /// A walker standing in the truck's way is knocked over, away from it, and the truck drives on instead of
    /// stopping dead against a body it cannot move. Once it has lain a while, a walker in the player's sight gets up
    /// where it fell, and one out of sight goes home (it is switched off, as the spawner takes bots back).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_walker_in_the_trucks_way_is_knocked_over_and_gets_up_in_sight_or_goes_home(bool seen)
    {
        SceneObject walker = null!;
        var at = new Vector3(0.3f, Heavyworks.Game.Content.Traffic.BotModels.OriginHeight, 16f);
        var machine = Start("Truck", s =>
        {
            walker = s.CreateObject("Walker");
            walker.Transform.Position = at;
            var body = walker.AddComponent<PhysicsBody>();
            body.BodyType = BodyType.Kinematic;
            body.UseGravity = false;
            var box = walker.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.55f, 1.75f, 0.4f);
            box.Center = new Vector3(0f, 0.375f, 0f);
            walker.AddComponent<Heavyworks.Game.Traffic.WalkerKnockDown>();
            if (seen)
            {
                var cam = s.CreateObject("Main Camera");
                cam.Transform.Position = new Vector3(-15f, 5f, 16f);
                cam.Transform.Rotation = Angles.LookRotation(Vector3.UnitX, Vector3.UnitY);
                cam.AddComponent<Heavyworks.Engine.Rendering.Camera>();
            }
        });
        var knock = walker.GetComponent<Heavyworks.Game.Traffic.WalkerKnockDown>()!;
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(5f);
        Assert.True(knock.Lying && walker.Transform.Up.Y < 0.3f, $"the walker stands at {walker.Transform.Position}, up {walker.Transform.Up}");
        game.Host.StepSeconds(2f);
        Assert.True(machine.Transform.Position.Z > at.Z + 3f, $"the truck stopped at {machine.Transform.Position}");
        game.Host.Input.Release(Key.W);

        game.Host.StepSeconds(Heavyworks.Game.Traffic.WalkerKnockDown.LieSeconds);
        if (seen)
        {
            Assert.True(walker.ActiveSelf && !knock.Lying && walker.Transform.Up.Y > 0.99f, $"the walker lies at {walker.Transform.Position}");
            Assert.Equal(at.X, walker.Transform.Position.X, 0.05f);
            Assert.Equal(at.Y, walker.Transform.Position.Y, 0.05f);
        }
        else
        {
            Assert.False(walker.ActiveSelf, "the walker out of sight did not go home");
            Assert.True(walker.Transform.Up.Y > 0.99f, "the walker went home lying");
        }
    }

}
