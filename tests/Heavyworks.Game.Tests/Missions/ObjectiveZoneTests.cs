/*
 * Exercises the zones and watchers that decide a mission: finish and working zones, item delivery,
 * the cargo area, crash detection, the idle watcher and the first level's dig counter. Most tests
 * build a small scene through MissionRig, move kinematic boxes in and out of trigger zones, and
 * read the progress, wins, losses or crash notices the rig exposes. MoveTo runs frames after each
 * move, since a zone learns of a visit only from physics. Targets are often set higher than a test
 * can reach, so that a win does not end the counting early.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

public sealed class ObjectiveZoneTests
{
    private static readonly Vector3 Away = new(0, 0, -30);

    [Fact]
    public void A_finish_zone_counts_every_visit_of_the_player_once_and_ignores_others()
    {
        FinishReached finish = null!;
        SceneObject truck = null!, car = null!;
        using var rig = new MissionRig(scene =>
        {
            finish = MissionRig.Zone<FinishReached>(scene, "Finish", Vector3.Zero);
            truck = MissionRig.Mover(scene, "Truck", "Player", Away);
            // The bed is a second collider tagged Player on the same truck, so both enter the zone
            // together and must still count as one visit.
            var bed = scene.CreateObject("Bed", truck.Transform);
            bed.Tag = "Player";
            bed.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
            bed.AddComponent<BoxCollider>();
            car = MissionRig.Mover(scene, "Car", "TrafficCar", new Vector3(0, 0, 30));
        }, targets: [5]);
        // The car goes in first and stays there; its tag is not Player, so the total of 2 comes
        // from the truck alone.
        rig.MoveTo(car, Vector3.Zero);
        rig.MoveTo(truck, Vector3.Zero);
        rig.MoveTo(truck, Away);
        rig.MoveTo(truck, Vector3.Zero);
        Assert.Equal(2, rig.Missions.currentProgress);

        // Switched off inside and back on outside, the truck has left without a word: its next visit counts.
        truck.SetActive(false);
        // The truck moves while switched off, so the zone gets no ordinary exit and has to forget
        // the earlier visit by other means.
        rig.MoveTo(truck, Away);
        truck.SetActive(true);
        rig.Step(3);
        rig.MoveTo(truck, Vector3.Zero);
        Assert.Equal(3, rig.Missions.currentProgress);
    }

    [Fact]
    public void The_truck_with_all_its_player_colliders_counts_once_per_visit()
    {
        // Seven "Player" boxes enter together; counting each would pass the target without ever equalling it.
        SceneObject truck = null!;
        using var rig = new MissionRig(scene =>
        {
            // A 16 m zone is large enough to take in the whole truck model, with its many
            // colliders, at once.
            MissionRig.Zone<FinishReached>(scene, "Finish", Vector3.Zero, 16f);
            truck = TruckModel.Build(scene, Away, 0f);
        }, targets: [2]);
        rig.Step(3);
        // Guards the test itself: with a single Player collider in the model, counting once per
        // visit would prove nothing.
        Assert.True(truck.GetComponentsInChildren<BoxCollider>().Count(c => c.Owner.Tag == "Player") > 1);
        rig.MoveTo(truck, Vector3.Zero);
        Assert.Equal(1, rig.Missions.currentProgress);
        rig.MoveTo(truck, Away);
        rig.MoveTo(truck, Vector3.Zero);
        // The second visit brings the count to exactly 2, the target. A double count on either
        // visit would have skipped past it.
        Assert.Equal(1, rig.Wins);
    }

    /// <summary>Records what a working zone tells the machine.</summary>
    private sealed class ZoneProbe : Component, ICorrectZoneReceiver
    {
        /// <summary>
        /// Keeps the calls in order, so that a repeated or missing message shows up as a different
        /// list.
        /// </summary>
        public List<bool> Told { get; } = [];

        public void ReachCorrectZone(bool param) => Told.Add(param);
    }

    [Fact]
    public void A_working_zone_tells_the_machine_in_and_out_once_per_visit_and_a_machine_without_a_receiver_is_fine()
    {
        SceneObject mixer = null!, truck = null!;
        using var rig = new MissionRig(scene =>
        {
            MissionRig.Zone<CorrectZoneReached>(scene, "Pouring zone", Vector3.Zero, 16f);
            // The mixer's boxes sit on parts under its body; the receiver is on the machine itself.
            mixer = MixerModel.Build(scene, Away, 0f);
            mixer.AddComponent<ZoneProbe>();
            truck = MissionRig.Mover(scene, "Truck", "Player", new Vector3(0, 0, 30));
        });
        var probe = mixer.GetComponent<ZoneProbe>()!;
        rig.Step(3);
        rig.MoveTo(mixer, Vector3.Zero);
        Assert.Equal([true], probe.Told);
        rig.MoveTo(mixer, Away);
        Assert.Equal([true, false], probe.Told);
        // This truck carries no receiver, so its visit only has to pass without an exception or a
        // loss.
        rig.MoveTo(truck, Vector3.Zero);
        rig.MoveTo(truck, Away);
        Assert.Equal(0, rig.Losses);
    }

    /// <summary>
    /// Carries the scene objects from the build callback to the test. It must exist before the rig
    /// does, because the callback fills it while the rig is being constructed.
    /// </summary>
    private sealed class Delivery
    {
        public ItemDelivered Zone = null!;
        public SceneObject First = null!, Second = null!;
        public MeshRenderer View = null!;
        public Material Delivered = new("Delivered");
    }

    /// <summary>
    /// Builds a delivery zone at the origin with two panels waiting 30 m away on either side. The
    /// surrounding cargo area reaches 40 m from the centre, so the panels start inside it and stay
    /// inside while they are moved.
    /// </summary>
    private static MissionRig DeliveryRig(Delivery d, bool trigger = true, bool selfDestruct = false, bool change = false, int target = 5) =>
        new(scene =>
        {
            d.Zone = MissionRig.Zone<ItemDelivered>(scene, "Delivery zone", Vector3.Zero);
            d.Zone.GetComponent<BoxCollider>()!.IsTrigger = trigger;
            d.Zone.itemTag = "Panel";
            d.Zone.selfDectruction = selfDestruct;
            d.Zone.changeMaterial = change;
            d.View = d.Zone.Owner.AddComponent<MeshRenderer>();
            // The component is added in every case; the changeMaterial flag decides whether a
            // delivery makes use of it.
            d.Zone.Owner.AddComponent<ChangeMaterial>().newMaterial = d.Delivered;
            d.First = MissionRig.Mover(scene, "Panel 1", "Panel", Away);
            d.Second = MissionRig.Mover(scene, "Panel 2", "Panel", new Vector3(0, 0, 30));

            // The delivery zone sits inside the crane site's cargo area.
            MissionRig.Zone<LoseCargo>(scene, "Cargo area", Vector3.Zero, 80f);
        }, targets: [target]);

    [Theory]
    [InlineData(false, 2)] // the zone stays and takes every item
    [InlineData(true, 1)]  // the zone goes after its first item
    public void A_delivery_counts_takes_the_item_away_and_the_zone_stays_or_goes(bool selfDestruct, int counted)
    {
        var d = new Delivery();
        using var rig = DeliveryRig(d, selfDestruct: selfDestruct);
        // The Cargo tag is the one the surrounding area watches, so a delivery mistaken for an
        // escape would show up as a loss.
        d.First.Tag = "Cargo";
        d.Second.Tag = "Cargo";
        d.Zone.itemTag = "Cargo";
        rig.MoveTo(d.First, Vector3.Zero);
        rig.MoveTo(d.Second, Vector3.Zero);
        Assert.Equal(counted, rig.Missions.currentProgress);
        Assert.True(d.First.IsDestroyed);
        // A self-destructing zone is switched off after its first item, which is why the second
        // one is not counted.
        Assert.Equal(!selfDestruct, d.Zone.Owner.ActiveSelf);
        // A delivered item destroyed inside its cargo area did not leave it.
        rig.Step(5);
        Assert.Equal(0, rig.Losses);
    }

    [Fact]
    public void A_delivered_item_is_gone_at_once_and_counts_in_one_zone_only()
    {
        var d = new Delivery();
        using var rig = DeliveryRig(d);
        // The zones cover z from -2 to 2 and from -1 to 3, so a panel at 0.5 is inside both at the
        // same moment.
        var overlapping = MissionRig.Zone<ItemDelivered>(rig.Game.Host.Scene, "Second zone", new Vector3(0, 0, 1));
        overlapping.itemTag = "Panel";
        // The second zone joins a scene that is already running, so it gets a few frames before
        // the panel arrives.
        rig.Step(3);
        rig.MoveTo(d.First, new Vector3(0, 0, 0.5f));
        Assert.Equal(1, rig.Missions.currentProgress);
        // The item is switched off as part of the delivery, which keeps the overlapping zone from
        // counting it as well.
        Assert.False(d.First.ActiveSelf);
    }

    [Fact]
    public void A_delivery_with_a_look_change_turns_the_zone_solid_and_stops_counting()
    {
        var d = new Delivery();
        using var rig = DeliveryRig(d, change: true);
        rig.MoveTo(d.First, Vector3.Zero);
        Assert.Equal(1, rig.Missions.currentProgress);
        Assert.Same(d.Delivered, d.View.Material);
        Assert.False(d.Zone.GetComponent<BoxCollider>()!.IsTrigger);
        // At 2.5 the near face of the 1 m panel just meets the zone's face at z = 2, so it comes
        // up against the solid zone without being placed inside it.
        rig.MoveTo(d.Second, new Vector3(0, 0, 2.5f));
        Assert.Equal(1, rig.Missions.currentProgress);
    }

    [Theory]
    [InlineData(false, "Panel")] // a solid zone takes nothing
    [InlineData(true, "Pile")]   // nor does a zone for another kind of item
    public void A_solid_zone_or_a_wrong_item_counts_and_destroys_nothing(bool trigger, string tag)
    {
        var d = new Delivery();
        using var rig = DeliveryRig(d, trigger: trigger);
        d.First.Tag = tag;
        rig.MoveTo(d.First, Vector3.Zero);
        Assert.Equal(0, rig.Missions.currentProgress);
        Assert.False(d.First.IsDestroyed);
        // The item has to stay active too, because a delivery switches it off as well as
        // destroying it.
        Assert.True(d.First.ActiveSelf);
    }

    [Theory]
    [InlineData("Cargo", 1)]
    [InlineData("Panel", 0)]
    public void Cargo_leaving_its_area_loses_at_once_and_other_things_may_leave(string tag, int losses)
    {
        SceneObject cargo = null!;
        using var rig = new MissionRig(scene =>
        {
            MissionRig.Zone<LoseCargo>(scene, "Cargo area", Vector3.Zero, 20f);
            cargo = MissionRig.Mover(scene, "Roof", tag, Vector3.Zero);
        });
        // The area must first see the cargo inside, or the move out would not be a departure.
        rig.Step(3);
        rig.MoveTo(cargo, new Vector3(0, 0, 40));
        Assert.Equal(losses, rig.Losses);
        // A loss pauses the game in the same way as a win, so the time scale confirms the outcome.
        Assert.Equal(losses == 1 ? 0f : 1f, rig.Game.Host.Time.Scale);
    }

    /// <summary>
    /// Both ways of vanishing end the contact with the area, yet neither may be taken for cargo
    /// carried out of it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cargo_switched_off_or_destroyed_inside_its_area_loses_nothing(bool destroy)
    {
        SceneObject cargo = null!;
        using var rig = new MissionRig(scene =>
        {
            MissionRig.Zone<LoseCargo>(scene, "Cargo area", Vector3.Zero, 20f);
            cargo = MissionRig.Mover(scene, "Roof", "Cargo", Vector3.Zero);
        });
        rig.Step(3);
        if (destroy)
        {
            cargo.Destroy();
        }
        else
        {
            cargo.SetActive(false);
        }
        rig.Step(5);
        Assert.Equal(0, rig.Losses);
    }

    /// <summary>
    /// The comparison is strict: a hit at exactly the threshold of 4 is no crash, and 4.001 is.
    /// </summary>
    [Theory]
    [InlineData(4f, 0)]
    [InlineData(4.001f, 1)]
    public void A_crash_needs_a_collision_faster_than_the_threshold(float speed, int crashes)
    {
        CargoCrash detector = null!;
        BoxCollider ground = null!;
        using var rig = new MissionRig(scene =>
        {
            var cargo = MissionRig.Mover(scene, "Panel", "Cargo", Vector3.Zero);
            detector = cargo.AddComponent<CargoCrash>();
            detector.crashForce = 4f;
            ground = scene.CreateObject("Ground").AddComponent<BoxCollider>();
        });
        // The hit is built by hand and passed straight in, because a simulated impact could not be
        // trusted to arrive at exactly 4 or 4.001.
        detector.Hit(new CollisionHit(ground, null, new Vector3(0, speed, 0), speed, Vector3.Zero, Vector3.UnitY));
        // The speed is recorded for both rows, whether or not it counts as a crash.
        Assert.Equal(speed, detector.collisionForce);
        Assert.Equal(crashes, rig.CrashNotices.Count);
    }

    [Fact]
    public void Cargo_dropped_hard_on_the_ground_crashes_and_loses_after_the_notice()
    {
        using var rig = new MissionRig(scene =>
        {
            // The rig turns gravity off before it runs this callback, so it has to be set again
            // here for the panel to fall.
            PhysicsWorld.Of(scene).Gravity = new Vector3(0, -9.81f, 0);
            var ground = scene.CreateObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var cargo = scene.CreateObject("Panel");
            cargo.Tag = "Cargo";
            cargo.Transform.Position = new Vector3(0, 6, 0);
            cargo.AddComponent<BoxCollider>();
            cargo.AddComponent<PhysicsBody>();
            // A fall of about 5 m ends near 10 m/s and takes about one second, well over the
            // threshold and well within the three seconds allowed below.
            cargo.AddComponent<CargoCrash>().crashForce = 5f;
        });
        rig.Game.Host.StepUntil(() => rig.CrashNotices.Count > 0, 3f);
        Assert.Equal([true], rig.CrashNotices);
        // The loss follows only when the one-second notice has ended, so the wait is slightly
        // longer than that.
        rig.Game.Host.StepSeconds(1.2f);
        Assert.Equal(1, rig.Losses);
    }

    [Fact]
    public void The_idle_watcher_stops_the_game_after_more_than_five_seconds_standing_still()
    {
        SceneObject panel = null!, loseScreen = null!;
        CargoLose watcher = null!;
        using var rig = new MissionRig(scene =>
        {
            loseScreen = scene.CreateObject("Lose screen");
            loseScreen.SetActive(false);
            panel = scene.CreateObject("Panel");
            panel.Transform.Position = new Vector3(1, 0, 0);
            watcher = panel.AddComponent<CargoLose>();
            watcher.LoseUI = loseScreen;
        });
        rig.Game.Host.StepSeconds(4f);
        panel.Transform.Position += new Vector3(0.00001f, 0, 0); // a hundredth of a millimetre is a move
        rig.Step();
        // Had the tiny move not reset the count, it would stand at about four seconds here.
        Assert.Equal(0f, watcher.IdleTime);

        rig.Game.Host.Time.Scale = 0f; // paused, the count does not grow
        rig.Step(600);
        Assert.Equal(0f, watcher.IdleTime);
        rig.Game.Host.Time.Scale = 1f;

        rig.Game.Host.StepUntil(() => watcher.IdleTime > 5f, 6f);
        Assert.True(loseScreen.ActiveSelf);
        Assert.Equal(0f, rig.Game.Host.Time.Scale);
        // The count runs in whole frames, so it may pass five seconds by about one frame of 1/60
        // s. It stops there because the game is now paused.
        Assert.InRange(watcher.IdleTime, 5f, 5f + (1.5f / 60f));
        Assert.Equal(0, rig.Losses); // on its own, not through the mission manager
    }

    [Fact]
    public void The_first_level_dig_counter_reports_completion_at_its_third_dig_only()
    {
        int completions = 0;
        using var rig = new MissionRig(scene => scene.CreateObject("Level 1").AddComponent<Mission1Controller>());
        Messenger.AddListener(GameEvents.MISSION_COMPLETED, () => { completions++; });
        // Gives the controller a frame before the first dig is announced.
        rig.Step();
        for (int i = 0; i < 4; i++)
        {
            Messenger.Broadcast(GameEvents.STOP_DIGGING);
        }
        // The fourth dig is still counted and logged but sends no second completion, so the report
        // hangs on the count being exactly 3.
        Assert.Equal(1, completions);
        Assert.True(rig.Logged("Number of digs 3"));
        Assert.True(rig.Logged("Number of digs 4"));
    }
}
