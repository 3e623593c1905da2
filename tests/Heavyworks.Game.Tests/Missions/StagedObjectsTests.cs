/*
 * Checks how hidden scene pieces are switched on: cargo by a direct call, truck bed loads by
 * messenger events, earth by the level number. Each test builds its objects in the callback given
 * to MissionRig and then uses the variables that callback filled in. The component tests step the
 * rig once before they broadcast or look, so that the components have had a frame to register or
 * act. The last test follows the same listeners out of the static messenger table when their level
 * object is destroyed.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Core;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

public sealed class StagedObjectsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Staged_cargo_is_switched_on_and_takes_the_platform_pose(bool startsActive)
    {
        SceneObject platform = null!, roof = null!;
        using var rig = new MissionRig(scene =>
        {
            platform = scene.CreateObject("Cargo platform");
            platform.Transform.Position = new Vector3(12, 1.5f, -4);
            platform.Transform.EulerAngles = new Vector3(0, 90, 0);
            roof = scene.CreateObject("Roof");
            roof.SetActive(startsActive);
        });
        Managers.Cargo.platform = platform;
        // A null object must be accepted without throwing; the real call on the next line shows
        // that the manager still works afterwards.
        Managers.Cargo.Activate(null);
        Managers.Cargo.Activate(roof);
        Assert.True(roof.ActiveSelf);
        Assert.Equal(platform.Transform.Position, roof.Transform.Position);
        // The dot of two unit quaternions is 1 for equal rotations. The threshold leaves room for
        // rounding, about half a degree of turn.
        Assert.True(Quaternion.Dot(platform.Transform.Rotation, roof.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void Truck_bed_pieces_appear_in_order_each_for_its_own_material()
    {
        SceneObject[] pieces = null!;
        using var rig = new MissionRig(scene =>
        {
            var bed = scene.CreateObject("Truck bed");
            // ToArray runs the lazy Select here, so the pieces are created once, in array order,
            // and that order is the one they are shown in.
            pieces = new[] { "Ground", "Ground", "Garbage" }.Select((tag, i) =>
            {
                var p = scene.CreateObject("Load " + i, bed.Transform);
                p.Tag = tag;
                p.SetActive(false);
                return p;
            }).ToArray();
            bed.AddComponent<ActivatePlatformObjects>().objects = pieces;
        });
        rig.Step();
        bool[] Shown() => pieces.Select(p => p.ActiveSelf).ToArray();
        void Empty(string what) => Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, what);

        // The first hidden piece is tagged "Ground", so garbage shows nothing, not even the
        // garbage piece further down the array.
        Empty("Garbage");
        Assert.Equal([false, false, false], Shown());
        Empty("Ground");
        Assert.Equal([true, false, false], Shown());
        Empty("Ground");
        Empty("Ground"); // the garbage piece waits for garbage
        Assert.Equal([true, true, false], Shown());
        Empty("Garbage");
        Assert.Equal([true, true, true], Shown());
        // Showing the last piece logs nothing. The message comes only with the next event, which
        // finds no piece left.
        Assert.False(rig.Logged("No objects in platform"));
        Empty("Ground");
        Assert.True(rig.Logged("No objects in platform"));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void Level_three_shows_its_earth_pieces_and_other_levels_do_not(int level, bool shown)
    {
        SceneObject[] earth = null!;
        using var rig = new MissionRig(scene =>
        {
            earth = [scene.CreateObject("Earth 1"), scene.CreateObject("Earth 2")];
            foreach (var e in earth)
            {
                e.SetActive(false);
            }
            scene.CreateObject("Level 3 earth").AddComponent<ActivateEarth>().ground = earth;
        }, level: level, maxLevel: level);
        rig.Step();
        Assert.All(earth, e => Assert.Equal(shown, e.ActiveSelf));
    }

    [Fact]
    public void Objective_listeners_leave_the_messenger_with_their_level()
    {
        SceneObject level = null!;
        using var rig = new MissionRig(scene =>
        {
            level = scene.CreateObject("Level objects");
            level.AddComponent<Mission1Controller>();
            level.AddComponent<ActivatePlatformObjects>();
            level.AddComponent<ConcreteController>();
            level.AddComponent<ConcreteIncreasing>();
        });
        rig.Step();
        string[] events = [GameEvents.STOP_DIGGING, GameEvents.EARTH_IN_TRUCK, UIEvents.CONCRETE_LEVER_CLICKED, GameEvents.FILM_START];
        // Proves that the four events were registered at all; without it, their absence after the
        // destroy would show nothing.
        Assert.All(events, e => Assert.True(MessengerInternal.eventTable.ContainsKey(e)));
        level.Destroy();
        rig.Step();
        // The mission manager itself counts "STOP_DIGGING" for the whole scene; only the level's own listener goes.
        Assert.All(events[1..], e => Assert.False(MessengerInternal.eventTable.ContainsKey(e)));
        Assert.Single(MessengerInternal.eventTable[GameEvents.STOP_DIGGING].Listeners);
    }
}
