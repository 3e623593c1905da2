using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

/// <summary>Moves an object along a direction at a steady speed while <see cref="speed"/> is not 0.</summary>
public sealed class Mover : Component
{
    public Vector3 velocity;

    protected override void OnFrame() => Transform.Position += velocity * Time.DeltaTime;
}

/// <summary>Traffic and the player's machine on one road: bots stop short of it, never push it, and get on when it stands in their way.</summary>
public sealed class SharedRoadTests : IDisposable
{
    private readonly TrafficFixture traffic = new();
    private BotController bots = null!;
    private SceneObject machine = null!;
    private PhysicsBody machineBody = null!;
    private BoxCollider machineBox = null!;

    public void Dispose() => traffic.Dispose();

    /// <summary>
    /// Flat ground, a 10 t machine (a dynamic box 3 × 3 × 6 tagged "Player", kinematic when <paramref name="kinematic"/>)
    /// standing at <paramref name="machineAt"/> turned by <paramref name="machineHeading"/>, and manual nodes through
    /// <paramref name="path"/> (the last one a dead end far away).
    /// </summary>
    private Waypoint[] Road(Vector3 machineAt, float machineHeading, bool kinematic, params Vector3[] path)
    {
        Waypoint[] nodes = null!;
        traffic.Host.Start(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
            ground.AddComponent<PhysicsBody>().BodyType = BodyType.Static;

            machine = scene.CreateObject("Machine");
            machine.Tag = CarAI.PlayerTag;
            machine.Transform.Position = machineAt + new Vector3(0, 1.5f, 0);
            machine.Transform.EulerAngles = new Vector3(0, machineHeading, 0);
            machineBody = machine.AddComponent<PhysicsBody>();
            machineBody.BodyType = kinematic ? BodyType.Kinematic : BodyType.Dynamic;
            machineBody.Mass = 10000f;
            machineBox = machine.AddComponent<BoxCollider>();
            machineBox.Size = new Vector3(3f, 3f, 6f);

            bots = TrafficScene.AddManagers(scene, machine, TrafficScene.AddPool(scene, 0, "Car"));
            bots.max_objects = 0;
            nodes = Lane(scene, "N", path);
        });
        return nodes;
    }

    /// <summary>Manual nodes through <paramref name="path"/>, each leading to the next, the last one a dead end.</summary>
    private static Waypoint[] Lane(Scene scene, string name, params Vector3[] path)
    {
        Waypoint[] nodes = [.. path.Select((p, i) => TrafficTestCity.AddNode(scene, null, p + new Vector3(0, 0.5f, 0), 0f, $"{name}{i}"))];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i].manual = true;
            nodes[i].possibleNodes = i + 1 < nodes.Length ? [nodes[i + 1].Owner] : [null];
        }
        return nodes;
    }

    /// <summary>A car (2 × 1.5 × 4) at <paramref name="at"/> facing +z, started on the network and counted among the bots out.</summary>
    private CarAI AddCar(Vector3 at, float heading = 0f)
    {
        var car = TrafficScene.AddBot(traffic.Host.Scene, null, "Car " + bots.objects_spawned.Count);
        car.Transform.Position = at;
        car.Transform.EulerAngles = new Vector3(0, heading, 0);
        Out(car);
        car.Init();
        return car;
    }

    /// <summary>A walker (0.55 × 1.7 × 0.4, not a traffic car) standing at <paramref name="at"/>, counted among the bots out.</summary>
    private CarAI AddWalker(Vector3 at, bool walks)
    {
        var scene = traffic.Host.Scene;
        var obj = scene.CreateObject("Walker " + bots.objects_spawned.Count);
        obj.Transform.Position = at;
        obj.AddComponent<PhysicsBody>().BodyType = BodyType.Kinematic;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.55f, 1.7f, 0.4f);
        box.Center = new Vector3(0, 0.85f, 0);
        var agent = obj.AddComponent<CarAI>();
        agent.citySpeed = 1.4f;
        agent.dontBackTrack = true;
        agent.machineMargin = 0.35f;
        agent.backOffDistance = 1f;
        agent.roundShift = 1.6f;
        Out(agent);
        agent.Init();
        agent.Enabled = walks;
        return agent;
    }

    private void Out(CarAI agent) => bots.objects_spawned.Add(new BotController.NPCNode(agent.Owner, "Car", agent));

    /// <summary>How deep the bot's box reaches into the machine's box, seen from above (negative: the gap).</summary>
    private float Depth(CarAI bot) => Footprint.Overlap(Footprint.Of(bot.CarCollider!), Footprint.Of(machineBox));

    /// <summary>Steps for <paramref name="seconds"/>, checking every frame that the bot stays out of the machine and the machine is not pushed.</summary>
    private void Watch(CarAI bot, float seconds, Func<bool>? until = null)
    {
        for (float t = 0f; t < seconds && until?.Invoke() != true; t += 1f / 60f)
        {
            traffic.Host.Step();
            Assert.True(Depth(bot) <= 0.15f, $"{bot.Owner.Name} at {bot.Transform.Position} is {Depth(bot):0.00} m inside the machine");
            if (machineBody.BodyType == BodyType.Dynamic)
            {
                Assert.True(machineBody.Velocity.Length() <= 0.5f, $"the machine was pushed to {machineBody.Velocity.Length():0.00} m/s");
            }
        }
    }

    [Theory]
    [InlineData("half over the lane's centre line, beside the centre ray", 1.9f, 20f, 0f)]
    [InlineData("across the lane", 0f, 20f, 90f)]
    [InlineData("in the corner of a left turn", -6f, 23f, 20f)]
    public void A_car_stops_short_of_a_standing_machine_in_its_path_and_never_pushes_it(string where, float x, float z, float heading)
    {
        _ = where;
        Road(new Vector3(x, 0, z), heading, false, new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(-20, 0, 24), new Vector3(-200, 0, 24));
        traffic.Host.StepSeconds(0.5f); // the machine settles on the ground
        var car = AddCar(new Vector3(0, 0, -5));

        float nearest = float.NegativeInfinity;
        for (int i = 0; i < 5 * 60; i++)
        {
            Watch(car, 1f / 60f);
            nearest = MathF.Max(nearest, Depth(car));
        }
        Assert.InRange(nearest, -10f, -0.05f); // it came on, and stopped short
        var stoodAt = car.Transform.Position;
        Watch(car, 0.5f);
        Assert.Equal(stoodAt, car.Transform.Position);
        Watch(car, 20f); // and when it gives way, it keeps clear of the machine too
    }

    [Fact]
    public void A_car_held_by_the_truck_moves_again_within_ten_seconds_after_the_truck_has_driven_on()
    {
        Road(new Vector3(0, 0, 14), 90f, true, new Vector3(0, 0, 0), new Vector3(0, 0, 200));
        var car = AddCar(new Vector3(0, 0, 5));
        Watch(car, 3f);
        Assert.True(car.PlayerCloseToCar || car.speed == 0f, "the truck across the lane holds the car");
        var heldAt = car.Transform.Position;

        machine.AddComponent<Mover>().velocity = new Vector3(5f, 0, 0); // the truck drives on across the street
        Watch(car, 10f, () => car.Transform.Position.Z > heldAt.Z + 5f);
        Assert.True(car.Transform.Position.Z > heldAt.Z + 5f, $"the car is still at {car.Transform.Position}");
        Assert.Equal(0, car.Holders);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nose_to_nose_with_a_machine_standing_in_its_way_a_bot_gets_round_it(bool walker)
    {
        Road(new Vector3(0, 0, 20), 180f, false, new Vector3(0, 0, 0), new Vector3(0, 0, 8), new Vector3(0, 0, 16), new Vector3(0, 0, 24), new Vector3(0, 0, 32), new Vector3(0, 0, 300));
        traffic.Host.StepSeconds(0.5f);
        var bot = walker ? AddWalker(new Vector3(0, 0, 4), true) : AddCar(new Vector3(0, 0, 2));

        Watch(bot, 60f, () => bot.Transform.Position.Z > 30f);
        Assert.True(bot.Transform.Position.Z > 30f, $"the {(walker ? "walker" : "car")} is stuck at {bot.Transform.Position}");
    }

    /// <summary>
    /// Two cars wedged against each other in a junction, the nose of one in the other's side (square across or at an
    /// angle), in sight of the player's machine standing off the road: each holds the other, and one of them backs out
    /// of the knot, so that both drive on. Neither goes back to the pool.
    /// </summary>
    [Theory]
    [InlineData("square across", -2.5f, 10f, 90f)]
    [InlineData("at an angle", -2.2f, 10.4f, 60f)]
    public void Two_cars_wedged_against_each_other_back_apart_and_both_drive_on(string how, float x, float z, float heading)
    {
        _ = how;
        Road(new Vector3(-28, 0, -22), 0f, true, new Vector3(0, 0, -40), new Vector3(0, 0, 300));
        var first = AddCar(new Vector3(0, 0, 8.5f));
        var dir = Vector3.Transform(Vector3.UnitZ, Angles.Euler(0, heading, 0));
        var at = new Vector3(x, 0, z);
        var lane = Lane(traffic.Host.Scene, "M", at - (dir * 40f), at + (dir * 300f));
        var second = AddCar(at, heading);
        first.curNode = traffic.Host.Scene.Find("N1");
        second.curNode = lane[1].Owner;
        Assert.True(Footprint.Overlap(Footprint.Of(first.CarCollider!), Footprint.Of(second.CarCollider!)) > 0f, "the two cars touch");

        bool Away(CarAI car, Vector3 from, Vector3 way) => Vector3.Dot(car.Transform.Position - from, way) > 15f;
        Watch(first, 60f, () => Away(first, new Vector3(0, 0, 8.5f), Vector3.UnitZ) && Away(second, at, dir));
        Assert.True(Away(first, new Vector3(0, 0, 8.5f), Vector3.UnitZ) && Away(second, at, dir),
            $"the knot stays: {first.Transform.Position}, {second.Transform.Position}");
        Assert.All([first, second], c => Assert.True(c.Owner.ActiveSelf && bots.objects_spawned.Any(n => n.NPC == c), $"{c.Owner.Name} went home"));
    }

    /// <summary>
    /// A car that stands for good in the lane (not at a light, not for the machine or a walker), in sight of the player's
    /// machine standing off the road: the car behind it waits, then backs off, and then goes round it as it would round
    /// the machine, back into its lane past it, without touching it.
    /// </summary>
    [Fact]
    public void A_car_behind_a_car_that_stands_for_good_goes_round_it()
    {
        // A lane with nodes every 8 m, as the town's.
        Road(new Vector3(-20, 0, 20), 0f, true, [.. Enumerable.Range(0, 40).Select(i => new Vector3(0, 0, i * 8f))]);
        var stalled = AddCar(new Vector3(0, 0, 30));
        stalled.Enabled = false;
        stalled.speed = 0f;
        var car = AddCar(new Vector3(0, 0, 5));

        bool Past() => car.Transform.Position.Z > 45f;
        for (float t = 0f; t < 3f * CarAI.KnotSeconds + 20f && !Past(); t += 1f / 60f)
        {
            traffic.Host.Step();
            Assert.True(Footprint.Overlap(Footprint.Of(car.CarCollider!), Footprint.Of(stalled.CarCollider!)) <= 0f, $"the car ran into the stalled one at {car.Transform.Position}");
        }
        Assert.True(Past(), $"the car is still at {car.Transform.Position}");
        Assert.True(car.Owner.ActiveSelf && bots.objects_spawned.Any(n => n.NPC == car), "the car went home");
        Assert.True(traffic.Host.StepUntil(() => MathF.Abs(car.Transform.Position.X) < 0.3f, 20f), $"the car stays off its lane at {car.Transform.Position}");
    }

    /// <summary>
    /// A walker on a crossing, in front of a car that waits for it, cannot go on (the machine, or a car that stands for
    /// good, is on the far half of the crossing): after a while it steps back to the kerb it came from, out of the car's
    /// way, and the car drives on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_held_on_a_crossing_in_front_of_a_waiting_car_steps_back_to_the_kerb(bool byCar)
    {
        Road(byCar ? new Vector3(20, 0, -10) : new Vector3(4.5f, 0, 20), 0f, true, [.. Enumerable.Range(0, 40).Select(i => new Vector3(0, 0, i * 8f))]);
        if (byCar)
        {
            var stalled = AddCar(new Vector3(4, 0, 20), 180f);
            stalled.Enabled = false;
            stalled.speed = 0f;
        }
        var scene = traffic.Host.Scene;
        // The walkway along the west kerb, and the crossing from it over the lane to the east kerb.
        var walkway = Lane(scene, "W", new Vector3(-9, 0, 20), new Vector3(-9, 0, 40), new Vector3(-9, 0, 80));
        var crossing = Lane(scene, "X", new Vector3(-6, 0, 20), new Vector3(6, 0, 20), new Vector3(9, 0, 20), new Vector3(9, 0, 60));
        walkway[0].possibleNodes = [walkway[1].Owner, crossing[0].Owner];
        var walker = AddWalker(new Vector3(-0.6f, 0, 20), true);
        walker.Transform.EulerAngles = new Vector3(0, 90, 0);
        walker.preNode = crossing[0].Owner;
        walker.curNode = crossing[1].Owner;
        var car = AddCar(new Vector3(0, 0, 8));

        Watch(car, 40f, () => car.Transform.Position.Z > 30f);
        Assert.True(car.Transform.Position.Z > 30f, $"the car is still at {car.Transform.Position}, the walker at {walker.Transform.Position}");
        Assert.True(walker.Transform.Position.X < -1.5f, $"the walker is at {walker.Transform.Position}");
        Assert.True(walker.Owner.ActiveSelf && bots.objects_spawned.Any(n => n.NPC == walker), "the walker went home");
    }

    [Fact]
    public void No_car_enters_a_machine_that_drives_across_its_lane()
    {
        Road(new Vector3(-12, 0, 20), 90f, true, new Vector3(0, 0, 0), new Vector3(0, 0, 300));
        var car = AddCar(new Vector3(0, 0, 0));
        machine.AddComponent<Mover>().velocity = new Vector3(3f, 0, 0);
        Watch(car, 12f);
        Assert.True(car.Transform.Position.Z > 30f, "the car drove on once the machine had crossed");
    }

    [Fact]
    public void A_car_stops_for_a_pedestrian_on_a_crossing_and_goes_on_when_it_is_clear()
    {
        Road(new Vector3(300, 0, 300), 0f, true, new Vector3(0, 0, 0), new Vector3(0, 0, 300));
        var walker = AddWalker(new Vector3(0.3f, 0, 20), false);
        var car = AddCar(new Vector3(0, 0, 0));

        traffic.Host.StepSeconds(6f);
        Assert.Equal(0f, car.speed);
        float gap = walker.Transform.Position.Z - 0.2f - (car.Transform.Position.Z + 2f);
        Assert.InRange(gap, 0.1f, 2.5f);

        walker.Transform.Position = new Vector3(8f, 0, 20f); // across and on the far kerb
        traffic.Host.StepSeconds(4f);
        Assert.True(car.Transform.Position.Z > 25f, $"the car is still at {car.Transform.Position}");
    }

    [Fact]
    public void Holds_are_counted_and_end_when_their_holder_leaves_in_any_way()
    {
        Road(new Vector3(300, 0, 300), 0f, true, new Vector3(0, 0, 0), new Vector3(0, 0, 300));
        var car = AddCar(new Vector3(0, 0, 0));
        SceneObject Holder(string name)
        {
            var o = traffic.Host.Scene.CreateObject(name);
            o.Tag = CarAI.TrafficCarTag;
            o.Transform.Position = new Vector3(0, 0, 5);
            return o;
        }
        var first = Holder("First");
        var second = Holder("Second");
        car.TouchBegin(first, false);
        car.TouchBegin(second, false);
        car.TouchEnd(first, false);
        traffic.Host.Step();
        Assert.True(car.PlayerCloseToCar, "the second holder still holds it");

        second.SetActive(false); // switched off (back to its pool): no end contact comes
        traffic.Host.Step();
        Assert.False(car.PlayerCloseToCar);
        Assert.Equal(0, car.Holders);

        car.TouchBegin(first, false);
        car.Owner.SetActive(false); // given back while held
        car.Owner.SetActive(true);
        car.Init();
        Assert.False(car.PlayerCloseToCar);
        traffic.Host.StepSeconds(2.5f);
        Assert.True(car.Transform.Position.Z > 5f, "the car given back while held comes out free");
    }

    [Theory]
    [InlineData(1f, true)]   // amber comes 1 m before its braking point would have to start: too near, it goes on
    [InlineData(12f, false)] // far enough to stop: it stops at the line
    public void Amber_stops_a_car_that_can_still_stop(float metresBeforeLine, bool goesOn)
    {
        var nodes = Road(new Vector3(300, 0, 300), 0f, true, new Vector3(0, 0, 40), new Vector3(0, 0, 300));
        nodes[0].trafficNode = true;
        var car = AddCar(new Vector3(0, 0, 0));
        Assert.True(traffic.Host.StepUntil(() => car.Transform.Position.Z >= 40f - CarAI.ArrivalRadius - metresBeforeLine, 10f));
        nodes[0].redLight = nodes[0].amberLight = true;
        nodes[0].amberUntil = traffic.Host.Time.TimeSinceStart + 2f;
        traffic.Host.StepSeconds(2f);
        nodes[0].amberLight = false; // red
        traffic.Host.StepSeconds(6f);
        Assert.Equal(goesOn, car.Transform.Position.Z > 40f);
    }

    [Fact]
    public void A_car_stops_at_red_waits_there_until_green_and_then_goes()
    {
        var nodes = Road(new Vector3(300, 0, 300), 0f, true, new Vector3(0, 0, 30), new Vector3(0, 0, 300));
        nodes[0].trafficNode = nodes[0].redLight = true;
        var car = AddCar(new Vector3(0, 0, 0));

        traffic.Host.StepSeconds(25f);
        Assert.InRange(car.Transform.Position.Z, 30f - CarAI.ArrivalRadius - 0.5f, 30f - CarAI.ArrivalRadius + 0.01f);
        Assert.Same(nodes[0], car.RedStop);

        nodes[0].redLight = false;
        traffic.Host.StepSeconds(2f);
        Assert.True(car.Transform.Position.Z > 35f, $"the car is still at {car.Transform.Position}");
    }

    [Fact]
    public void A_car_queued_behind_a_car_at_a_long_red_keeps_its_place_until_green()
    {
        var nodes = Road(new Vector3(300, 0, 300), 0f, true, new Vector3(0, 0, 30), new Vector3(0, 0, 300));
        nodes[0].trafficNode = nodes[0].redLight = true;
        var first = AddCar(new Vector3(0, 0, 0));
        var second = AddCar(new Vector3(0, 0, -14f));
        Assert.True(traffic.Host.StepUntil(() => first.RedStop is not null && second.speed == 0f && !second.WaitForMove, 20f), "the queue never formed");
        var queuedAt = second.Transform.Position;

        // Longer than a car waits for a standing car that is not queued at a light.
        for (float t = 0f; t < CarAI.KnotSeconds * 2f; t += 1f / 60f)
        {
            traffic.Host.Step();
            Assert.True(Vector3.Distance(second.Transform.Position, queuedAt) < 0.3f && second.BackLeft == 0f,
                $"the second car left its place in the queue for {second.Transform.Position} (back {second.BackLeft})");
        }
        Assert.Same(nodes[0].Owner, second.curNode);

        nodes[0].redLight = false;
        Assert.True(traffic.Host.StepUntil(() => first.Transform.Position.Z > 35f && second.Transform.Position.Z > 35f, 20f),
            $"the queue did not go at green: {first.Transform.Position}, {second.Transform.Position}");
    }
}
