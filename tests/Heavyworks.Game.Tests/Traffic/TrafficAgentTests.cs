/*
 * Checks how a CarAI drives from node to node and what makes it stop, by running it in a headless
 * game stepped frame by frame. Street builds a short straight road with the spawner held at zero
 * cars, places the agent and calls Init; the test then steps the host and reads position, speed,
 * curNode and preNode. Extra objects and changed exits go in through Street's callback, before the
 * first step. The game runs 60 frames a second, so at 6 m/s the agent covers 0.1 m a frame, and
 * the movement figures rest on that.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

public sealed class TrafficAgentTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each row gets its own game and starts
    /// from the same random seed.
    /// </summary>
    private readonly TrafficFixture traffic = new();
    /// <summary>
    /// Street fills in both the agent and the machine, so a test has to call it before it touches
    /// either.
    /// </summary>
    private CarAI agent = null!;
    private SceneObject machine = null!;

    public void Dispose() => traffic.Dispose();

    /// <summary>Manual nodes at the given z along x = 0 (the spawner spawns nothing), and an agent at z = −6 facing +z.</summary>
    private Waypoint[] Street(Action<Scene, Waypoint[]>? more, params float[] zs)
    {
        Waypoint[] nodes = null!;
        traffic.Host.Start(scene =>
        {
            machine = TrafficScene.AddMachine(scene, new Vector3(500, 0, 500));
            var bots = TrafficScene.AddManagers(scene, machine, TrafficScene.AddPool(scene, 0, "Car"));
            bots.max_objects = 0;
            nodes = [.. zs.Select((z, i) => TrafficTestCity.AddNode(scene, null, new Vector3(0, 0.5f, z), 0f, $"N{i}"))];
            for (int i = 0; i < nodes.Length; i++)
            {
                // A manual node keeps the exits given here. Otherwise nodes less than 10 m apart,
                // like the pair in the dead-end test, could be linked back to each other by their
                // rays.
                nodes[i].manual = true;
                nodes[i].possibleNodes = i + 1 < nodes.Length ? [nodes[i + 1].Owner] : [null, null, null, null];
            }
            agent = TrafficScene.AddBot(scene, null, "Agent");
            agent.Transform.Position = new Vector3(0, 0, -6);
            // Runs last, so a test can overwrite the exits just wired or put something in the
            // agent's way.
            more?.Invoke(scene, nodes);
        });
        // Init chooses the nearest node as curNode, so it must come after the agent and the nodes
        // have their places.
        agent.Init();
        return nodes;
    }

    [Fact]
    public void An_agent_arrives_within_three_units_draws_its_next_node_and_stands_that_frame()
    {
        var nodes = Street(null, 0f, 20f, 200f);
        Assert.Same(nodes[0].Owner, agent.curNode);
        Assert.Equal(6f, agent.DefSpeed);

        Vector3 before = agent.Transform.Position;
        for (int i = 0; i < 180 && agent.curNode != nodes[1].Owner; i++)
        {
            // Taken before the step, so when the loop ends it holds the spot where the arrival
            // frame began.
            before = agent.Transform.Position;
            traffic.Host.Step();
        }
        Assert.Same(nodes[1].Owner, agent.curNode);
        Assert.Equal(before, agent.Transform.Position); // no movement on the frame of arrival
        // The node's 0.5 m height counts: the first spot within 3 units is 2.9 m short along the
        // road, which is √(2.9² + 0.5²) ≈ 2.94 units.
        float d = Vector3.Distance(before, nodes[0].Transform.Position);
        Assert.InRange(d, 2.8f, 3f);
        Assert.Same(nodes[0].Owner, agent.preNode);

        traffic.Host.Step();
        Assert.True(agent.Transform.Position.Z > before.Z);
    }

    [Theory]
    [InlineData("car", 9f, true)]
    [InlineData("car", 11f, false)]
    [InlineData("trigger car", 9f, false)]
    [InlineData("car body without agent", 9f, false)]
    [InlineData("wall", 9f, false)]
    [InlineData("player", 9f, true)]
    [InlineData("player trigger", 9f, false)]
    public void The_look_ahead_stops_only_for_solid_agents_and_the_players_machine(string kind, float ahead, bool stops)
    {
        Street((scene, _) =>
        {
            var o = scene.CreateObject(kind);
            // The box is 0.2 m deep, so the extra 0.1 puts its near face exactly the given
            // distance from the agent's origin. The sensor ends 5 m ahead, so a stop at 9 m comes
            // from the look-ahead and not from a touch.
            o.Transform.Position = new Vector3(0, 1, -6 + ahead + 0.1f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 0.2f);
            box.IsTrigger = kind.Contains("trigger", StringComparison.Ordinal);
            // The car body without an agent carries the traffic tag too: the tag alone must not
            // stop the agent.
            o.Tag = kind.StartsWith("player", StringComparison.Ordinal) ? CarAI.PlayerTag : kind == "wall" ? "Untagged" : CarAI.TrafficCarTag;
            if (kind is "car" or "trigger car")
            {
                // Switched off so the obstacle stays where it is; the look-ahead must still count
                // it as an agent.
                o.AddComponent<CarAI>().Enabled = false;
            }
        }, 100f);

        traffic.Host.Step(5);
        if (stops)
        {
            Assert.Equal(-6f, agent.Transform.Position.Z, 3);
            Assert.Equal(0f, agent.speed);
        }
        else
        {
            // Five frames of 0.1 m each take it from −6 to −5.5.
            Assert.Equal(-5.5f, agent.Transform.Position.Z, 2);
        }
    }

    [Fact]
    public void The_players_machine_in_the_trigger_holds_the_agent_still_until_two_seconds_after_it_leaves()
    {
        Street(null, 30f, 200f);
        agent.Transform.EulerAngles = new Vector3(0, 40, 0); // off its heading: a held agent does not turn either

        agent.TouchBegin(agent.Owner, false); // its own body never holds it
        agent.TouchBegin(machine, true);      // nor does a trigger
        Assert.False(agent.PlayerCloseToCar);

        var parked = machine.Transform.Position;
        // In the trigger ahead of the nose, half a metre clear of the car's body.
        machine.Transform.Position = agent.Transform.Position + (agent.Transform.Forward * 5.5f) + new Vector3(0, 1.5f, 0);
        // Here the touch comes from the physics world rather than from a direct call, and gets two
        // frames to reach the agent.
        traffic.Host.Step(2);
        Assert.True(agent.PlayerCloseToCar);
        var heldAt = agent.Transform.Position;
        var rotation = agent.Transform.Rotation;
        traffic.Host.StepSeconds(1f);
        Assert.Equal(heldAt, agent.Transform.Position);
        Assert.Equal(rotation, agent.Transform.Rotation);
        Assert.Equal(0f, agent.speed);

        machine.Transform.Position = parked;
        traffic.Host.Step(2);
        Assert.False(agent.PlayerCloseToCar);
        // Two frames and 1.9 s make about 1.93 s since the machine left, just short of the wait;
        // the next 0.2 s carries it past two seconds.
        traffic.Host.StepSeconds(1.9f);
        Assert.Equal(0f, agent.speed);
        traffic.Host.StepSeconds(0.2f);
        Assert.Equal(agent.DefSpeed, agent.speed);
        traffic.Host.Step();
        Assert.NotEqual(heldAt, agent.Transform.Position);
    }

    [Fact]
    public void A_car_stops_behind_another_car_and_follows_it_when_it_drives_off()
    {
        CarAI ahead = null!;
        var nodes = Street((scene, _) =>
        {
            ahead = TrafficScene.AddBot(scene, null, "Ahead");
            ahead.Transform.Position = new Vector3(0, 0, 4);
        }, 100f, 300f);
        // Street calls Init only on its own agent, so the second car needs its own call.
        ahead.Init();
        ahead.SetBox();   // solid at once, not only after its first second
        ahead.speed = 0f; // standing: its resume routine sets it going 2 s later

        traffic.Host.StepSeconds(1f);
        Assert.Equal(0f, agent.speed);
        Assert.Same(ahead, agent.TrafficCar);
        // Both bodies are 4 m long, so they stay apart as long as their centres are more than 4 m
        // from each other.
        Assert.True(agent.Transform.Position.Z < 4f - 4f);
        traffic.Host.StepSeconds(8f);
        // The car ahead sets off after about 2 s and has some 7 s left to drive: 4 + 7 × 6 = 46,
        // well past 30.
        Assert.True(ahead.Transform.Position.Z > 30f);
        Assert.True(agent.Transform.Position.Z > 10f);
        Assert.True(ahead.Transform.Position.Z - agent.Transform.Position.Z > 4f, "the cars never overlap");
    }

    [Theory]
    [InlineData(true, true, false, false, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, false, true, false, false)]
    public void Agents_pause_at_action_nodes_and_the_pause_is_cut_short_and_pass_green_stops(bool doesActions, bool actionNode, bool trafficNode, bool redLight, bool pauses)
    {
        var nodes = Street((_, n) =>
        {
            n[0].actionNode = actionNode;
            n[0].trafficNode = trafficNode;
            n[0].redLight = redLight;
        }, 0f, 300f);
        agent.doesActions = doesActions;
        agent.citySpeed = 5f;
        // Street's Init ran with 6 m/s; this call takes up the new citySpeed, which is why 5 is
        // the driving speed expected below.
        agent.Init();

        Assert.True(traffic.Host.StepUntil(() => agent.curNode == nodes[1].Owner, 3f));
        // Logs only changes of speed, timed from the arrival. Sixteen seconds are enough: the last
        // change is due by 11.05 + 2 = 13.05 s, and the next node is too far off to be reached.
        var speeds = new List<(float At, float Speed)> { (0f, agent.speed) };
        for (int i = 0; i < 60 * 16; i++)
        {
            traffic.Host.Step();
            if (agent.speed != speeds[^1].Speed)
            {
                speeds.Add(((i + 1) / 60f, agent.speed));
            }
        }

        if (!pauses)
        {
            Assert.Equal([5f], speeds.Select(s => s.Speed));
            return;
        }
        // It stands on arrival, drives after 2 s, drops to 2 m/s at a moment that may fall
        // anywhere from 3 to 11 s, and is back at full speed 2 s later.
        Assert.Equal([0f, 5f, 2f, 5f], speeds.Select(s => s.Speed));
        Assert.Equal(2f, speeds[1].At, 1);
        Assert.InRange(speeds[2].At, 3f - 0.05f, 11.05f);
        Assert.Equal(speeds[2].At + 2f, speeds[3].At, 1);
    }

    [Theory]
    [InlineData("empty slots", false)]
    [InlineData("only the way back", true)]
    [InlineData("no slots", true)]
    public void At_a_dead_end_the_agent_switches_itself_off(string end, bool dontBackTrack)
    {
        var nodes = Street((_, n) =>
        {
            n[1].possibleNodes = end switch
            {
                "empty slots" => [null, null, null, null],
                "only the way back" => [n[0].Owner],
                _ => [],
            };
        }, 0f, 8f);
        agent.dontBackTrack = dontBackTrack;

        // The end of the road shows either as preNode becoming the last node or as the agent being
        // off already, so the wait accepts both.
        Assert.True(traffic.Host.StepUntil(() => agent.preNode == nodes[1].Owner || !agent.Owner.ActiveSelf, 5f));
        if (end == "no slots")
        {
            Assert.False(agent.Owner.ActiveSelf); // the same frame
            Assert.Same(nodes[0].Owner, agent.curNode);
            return;
        }
        Assert.True(agent.Owner.ActiveSelf);
        // With slots but no usable exit, the arrival frame only leaves curNode null; the agent
        // goes off one frame later.
        Assert.Null(agent.curNode);
        traffic.Host.Step();
        Assert.False(agent.Owner.ActiveSelf);
    }

    [Fact]
    public void An_agent_that_does_not_backtrack_never_draws_the_node_it_came_from()
    {
        // Three of the four slots lead back, so a draw that ignored dontBackTrack would be likely
        // to show up here.
        var nodes = Street((_, n) => n[1].possibleNodes = [n[0].Owner, n[2].Owner, n[0].Owner, n[0].Owner], 0f, 8f, 400f);
        agent.dontBackTrack = true;
        Assert.True(traffic.Host.StepUntil(() => agent.preNode == nodes[1].Owner, 5f));
        Assert.Same(nodes[2].Owner, agent.curNode);
    }

    [Fact]
    public void An_agent_given_back_while_waiting_to_drive_on_still_drives_on_after_its_next_stop()
    {
        Street(null, 100f, 300f);
        agent.speed = 0f;
        traffic.Host.Step();
        Assert.True(agent.WaitForMove);
        // Reuse must clear the pending wait: a WaitForMove left set with no resume behind it could
        // keep the next stop from ever ending.
        agent.Owner.SetActive(false); // back to the pool before the resume came
        agent.Owner.SetActive(true);
        agent.Init();

        // The machine is parked far away, so the touches are passed in by hand.
        agent.TouchBegin(machine, false);
        traffic.Host.Step();
        agent.TouchEnd(machine, false);
        traffic.Host.StepSeconds(2.1f);
        Assert.Equal(agent.DefSpeed, agent.speed);
    }

    [Fact]
    public void Init_leaves_the_box_on_and_a_reused_agent_starts_from_its_nearest_node()
    {
        var nodes = Street(null, 0f, 40f, 80f);
        var box = agent.GetComponent<BoxCollider>()!;
        Assert.Same(box, agent.CarCollider);
        box.Enabled = false;
        agent.Init();
        Assert.True(box.Enabled); // a bot is never out without its box

        // Along the road the nodes are now 75, 35 and 5 m away, so Init must drop its earlier
        // choice and take the last.
        agent.Transform.Position = new Vector3(3, 0, 75);
        agent.Init();
        Assert.Same(nodes[2].Owner, agent.curNode);
    }
}
