/*
 * Runs a two-way traffic light and a limb animation frame by frame and checks the state they
 * reach. Each test builds its own small scene inside Host.Start, keeps the objects it needs in
 * locals, then advances time with Host.Step and reads those objects between frames. The light is
 * checked as a sequence of phases, the animation through the pitch of the limbs.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Tests.Traffic;

public sealed class CrossingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene or clock carries over
    /// from one test to the next.
    /// </summary>
    private readonly TrafficFixture traffic = new();

    public void Dispose() => traffic.Dispose();

    [Fact]
    public void The_two_directions_of_a_crossing_take_turns_and_the_lamps_follow()
    {
        TrafficLight light = null!;
        Waypoint a = null!, b = null!;
        MeshRenderer redA = null!, greenA = null!, amberB = null!, greenB = null!;
        var off = new Material("Off");
        var red = new Material("Red");
        var amber = new Material("Amber");
        var green = new Material("Green");
        traffic.Host.Start(scene =>
        {
            a = TrafficTestCity.AddNode(scene, null, Vector3.Zero, 0f, "Stop A");
            b = TrafficTestCity.AddNode(scene, null, new Vector3(20, 0, 0), 90f, "Stop B");
            a.trafficNode = b.trafficNode = true;
            MeshRenderer Lamp(string name) => scene.CreateObject(name).AddComponent<MeshRenderer>();
            light = scene.CreateObject("Lights").AddComponent<TrafficLight>();
            (redA, greenA, amberB, greenB) = (Lamp("Red A"), Lamp("Green A"), Lamp("Amber B"), Lamp("Green B"));
            light.stopsA = [a];
            light.stopsB = [b];
            light.redLampsA = [redA.Owner];
            light.greenLampsA = [greenA.Owner];
            light.amberLampsB = [amberB.Owner];
            light.greenLampsB = [greenB.Owner];
            (light.lampOff, light.redOn, light.amberOn, light.greenOn) = (off, red, amber, green);
            (light.greenTime, light.amberTime, light.allRedTime) = (10f, 2f, 1f);
        });

        // Holds a state only when it differs from the one before, so the list gives the order of
        // changes without their durations. A wrong flag lasting a single frame would add an entry
        // and fail the final comparison.
        var seen = new List<(TrafficLight.LightPhase, bool, bool)>();
        // One full cycle is 2 × (10 + 2 + 1) = 26 s; 27 s at 60 steps a second reaches one second
        // into the second GreenA.
        for (int i = 0; i < 60 * 27; i++)
        {
            // Read before the step, so the starting phase is recorded too. The red flag of a stop
            // is already true during its own amber.
            var state = (light.Phase, a.redLight, b.redLight);
            if (seen.Count == 0 || seen[^1] != state)
            {
                seen.Add(state);
            }
            if (light.Phase == TrafficLight.LightPhase.GreenA)
            {
                Assert.Equal([off, green, off, off], new[] { redA.Material, greenA.Material, amberB.Material, greenB.Material });
            }
            if (light.Phase == TrafficLight.LightPhase.AmberB)
            {
                Assert.Equal([red, off, amber, off], new[] { redA.Material, greenA.Material, amberB.Material, greenB.Material });
            }
            traffic.Host.Step();
        }

        Assert.Equal(
            [
                (TrafficLight.LightPhase.GreenA, false, true), (TrafficLight.LightPhase.AmberA, true, true), (TrafficLight.LightPhase.AllRedAfterA, true, true),
                (TrafficLight.LightPhase.GreenB, true, false), (TrafficLight.LightPhase.AmberB, true, true), (TrafficLight.LightPhase.AllRedAfterB, true, true),
                (TrafficLight.LightPhase.GreenA, false, true),
            ],
            seen);
        Assert.Equal(6, a.LightChecks); // 1 s after creation, then every 5 s: 1, 6, 11, 16, 21, 26
    }

    [Fact]
    public void A_walker_swings_its_legs_and_arms_while_it_moves_and_stands_straight_when_it_stops()
    {
        BotWalkAnimation walk = null!;
        Transform leftLeg = null!, rightLeg = null!, leftArm = null!;
        traffic.Host.Start(scene =>
        {
            var walker = scene.CreateObject("Walker");
            Transform Limb(string name) => scene.CreateObject(name, walker.Transform).Transform;
            walk = walker.AddComponent<BotWalkAnimation>();
            (leftLeg, rightLeg, leftArm) = (Limb("Left leg"), Limb("Right leg"), Limb("Left arm"));
            (walk.leftLeg, walk.rightLeg, walk.leftArm) = (leftLeg, rightLeg, leftArm);
        });
        // The checks below compare signs and opposite swings, so they need a pitch that runs
        // either side of zero.
        static float Pitch(Transform t) => Angles.Signed(t.LocalEulerAngles.X);

        float widest = 0f;
        for (int i = 0; i < 120; i++)
        {
            // Only the position changes, by 1.4 m/s for two seconds; the test gives the animation
            // no speed or walking flag.
            walk.Transform.Position += new Vector3(0, 0, 1.4f / 60f);
            traffic.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(Pitch(leftLeg)));
            Assert.Equal(-Pitch(leftLeg), Pitch(rightLeg), 2);
            Assert.True(Pitch(leftArm) * Pitch(leftLeg) <= 0.001f); // the arm swings against its leg
        }
        Assert.InRange(widest, 20f, 28.1f);

        // The walker is no longer moved, so this second lets the swing fade out completely.
        traffic.Host.StepSeconds(1f);
        Assert.Equal(0f, walk.Weight);
        Assert.Equal(0f, Pitch(leftLeg), 3);
    }
}
