/*
 * Checks how the camera manager steps through its numbered views and what each one does to the
 * camera. Build creates a machine, with or without anchors for the mounted views, and a main
 * camera carrying the chase camera, the manager and the relay for camera events; its switches
 * decide whether orbit and fixed views are offered. Tests advance by key, by broadcast event or by
 * calling the manager directly. They then check the mode number together with the state that must
 * agree with it: the camera's parent, its field of view and which camera scripts are enabled.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Cameras;

public sealed class VhcCamManagerTests : IDisposable
{
    private readonly GameFixture game = new();
    private SceneObject machine = null!;
    private VhcCamManager manager = null!;
    private VhcFollowCamera follow = null!;
    private Camera camera = null!;
    private VhcFixedCamera? fixedCamera;

    public void Dispose() => game.Dispose();

    /// <summary>A machine with every anchor, and the main camera with the chase camera, the manager and the relay.</summary>
    private void Build(bool orbit = false, bool withFixed = false, bool settings = false, bool[]? enabled = null, bool anchors = true)
    {
        game.Host.Start(scene =>
        {
            machine = scene.CreateObject("Machine");
            machine.Transform.Position = new Vector3(5, 0, 5);
            if (settings)
            {
                var s = machine.AddComponent<VhcCameraSettings>();
                s.distance = 18f;
                s.height = 8f;
            }
            if (anchors)
            {
                Anchor<VhcCockpitCamera>("Cockpit", new Vector3(-0.5f, 2.5f, 2f));
                Anchor<VhcWheelCamera>("Wheel", new Vector3(-1.6f, 0.6f, 3f));
                Anchor<CameraLeft>("Left", new Vector3(-6f, 2f, 0f));
                Anchor<CameraRight>("Right", new Vector3(6f, 2f, 0f));
                Anchor<CameraCockpit>("UnderCockpit", new Vector3(0f, 1f, 3f));
                Anchor<CameraLogger>("Arm", new Vector3(0f, 4f, 1f));
                Anchor<CameraTop>("Top", new Vector3(0f, 15f, 0f));
            }

            var cam = scene.CreateObject("Main Camera");
            camera = cam.AddComponent<Camera>();
            // Differs from the 60 degrees of the anchored views, so a test can see whether the
            // chase view restores the camera's own value.
            camera.FieldOfView = 50f;
            follow = cam.AddComponent<VhcFollowCamera>();
            follow.target = machine.Transform;
            manager = cam.AddComponent<VhcCamManager>();
            manager.useOrbitCamera = orbit;
            manager.useFixedCamera = withFixed;
            // Passing null keeps the manager's own list of offered views, which the wrap-around
            // test relies on.
            if (enabled is not null)
            {
                manager.enabledCams = enabled;
            }
            cam.AddComponent<CameraController>();
            if (withFixed)
            {
                var stand = scene.CreateObject("Roadside Camera");
                stand.Transform.Position = new Vector3(-10, 3, 20);
                fixedCamera = stand.AddComponent<VhcFixedCamera>();
            }
            GameInput.Install(scene);
        });
        game.Host.Step(2);
    }

    /// <summary>
    /// Hangs an object carrying the marker component T under the machine, with the offset in the
    /// machine's own space, so the anchor moves along with it. The machine must already exist.
    /// </summary>
    private void Anchor<T>(string name, Vector3 at)
        where T : Component, new()
    {
        var obj = machine.Scene.CreateObject(name, machine.Transform);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<T>();
    }

    /// <summary>
    /// Returns the mode two frames after a single tap, so a press that was counted twice shows up
    /// as a skipped number.
    /// </summary>
    private int Press()
    {
        game.Host.Input.Tap(Key.C);
        game.Host.Step(2);
        return manager.cameraChangeCount;
    }

    [Fact]
    public void Presses_of_C_visit_the_anchored_views_in_order_and_wrap_to_the_chase_view()
    {
        Build();
        Assert.Equal(0, manager.cameraChangeCount);
        int[] seen = [.. Enumerable.Range(0, 8).Select(_ => Press())];
        // Build leaves orbit (1) and fixed (4) off by default, so both are missing from the
        // sequence. Seven presses reach the remaining views and the eighth wraps to 0.
        Assert.Equal([2, 3, 5, 6, 7, 8, 9, 0], seen);
    }

    /// <summary>A HUD camera button bound to the camera key: it sends the camera event when the key goes down.</summary>
    private sealed class CameraKeyButton : Component
    {
        protected override void OnFrame()
        {
            if (Input.WasKeyPressed(Key.C))
            {
                Messenger.Broadcast(UIEvents.CAMERA_CLICKED);
            }
        }
    }

    [Fact]
    public void A_press_that_also_clicks_a_bound_camera_button_moves_one_view()
    {
        Build();
        // One tap of C now arrives twice, once as the key itself and once as the broadcast from
        // the button. If both counted, the first press would end on 3 instead of 2.
        machine.Scene.CreateObject("Camera Button").AddComponent<CameraKeyButton>();
        game.Host.Step();
        Assert.Equal(2, Press());
        Assert.Equal(3, Press());
    }

    [Fact]
    public void The_camera_event_advances_and_the_default_event_returns_to_the_chase_view_from_any_mode()
    {
        Build(orbit: true, withFixed: true);
        for (int expected = 1; expected < VhcCamManager.ModeCount; expected++)
        {
            Messenger.Broadcast(UIEvents.CAMERA_CLICKED);
            // Read without a step in between: the event has to change the mode during the
            // broadcast itself.
            Assert.Equal(expected, manager.cameraChangeCount);
            Messenger.Broadcast(GameEvents.ACTIVATE_DEFAULT_CAMERA);
            Assert.Equal(0, manager.cameraChangeCount);
            Assert.True(follow.Enabled);
            Assert.Null(camera.Transform.Parent);
            // The default event has just reset the mode to 0, so this walks forward again to the
            // view under test. The next broadcast then lands one further: after expected = 3,
            // three calls reach 3 and the event moves on to 4.
            for (int i = 0; i < expected; i++)
            {
                manager.ChangeCamera();
            }
        }
    }

    [Fact]
    public void With_the_chase_view_switched_off_the_default_goes_to_the_first_view_after_it()
    {
        // Index 0 is the chase view. Orbit is true in the list but stays unavailable because Build
        // was not asked for it, so both conditions have to hold for a view to be chosen.
        Build(enabled: [false, true, true, true, true, true, true, true, true, true]);
        manager.DefaultCamera();
        Assert.Equal(2, manager.cameraChangeCount);   // orbit (1) is not offered
        Assert.Same(machine.FindChild("Cockpit")!.Transform, camera.Transform.Parent);
    }

    [Fact]
    public void Anchored_views_sit_on_their_anchor_at_60_degrees_and_the_chase_view_takes_the_camera_back()
    {
        Build();
        Press();
        var cockpit = machine.FindChild("Cockpit")!.Transform;
        Assert.Same(cockpit, camera.Transform.Parent);
        // Zero offset and identity rotation relative to the parent mean that the anchor alone sets
        // the view.
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, camera.Transform.LocalRotation);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.False(follow.Enabled);

        // The machine moves: the camera rides with its anchor.
        machine.Transform.Position += new Vector3(3, 0, 0);
        game.Host.Step();
        // Compared in world space: being parented has to carry the camera along without any script
        // moving it.
        Assert.True(Vector3.Distance(cockpit.Position, camera.Transform.Position) < 1e-4f);

        manager.DefaultCamera();
        Assert.Null(camera.Transform.Parent);
        Assert.Equal(50f, camera.FieldOfView);
        Assert.True(follow.Enabled);
        game.Host.Step(2);
        // The machine is not rotated and faces +Z, so behind it means a smaller z. The two frames
        // before this give the chase camera time to place itself.
        Assert.True(camera.Transform.Position.Z < machine.Transform.Position.Z - 5f, "the chase view should be behind the machine");
    }

    [Fact]
    public void Orbit_and_fixed_views_are_set_up_and_the_fixed_camera_stops_tracking_when_left()
    {
        Build(orbit: true, withFixed: true);
        var orbit = manager.orbitScript!;
        // The orbit script exists from the start but must stay off until its view is chosen, or it
        // would compete with the chase camera for the same transform.
        Assert.False(orbit.Enabled);
        manager.ChangeCamera();
        Assert.Equal(1, manager.cameraChangeCount);
        Assert.True(orbit.Enabled);
        Assert.False(follow.Enabled);
        Assert.Same(machine.Transform, orbit.targetTransform);
        Assert.Equal(manager.dist, orbit.distance);

        manager.ChangeCamera();   // 2
        manager.ChangeCamera();   // 3
        manager.ChangeCamera();   // 4: fixed
        Assert.Equal(4, manager.cameraChangeCount);
        Assert.True(fixedCamera!.tracking);
        Assert.Same(camera, fixedCamera.camera);
        Assert.Same(machine.Transform, fixedCamera.player);
        Assert.False(orbit.Enabled || follow.Enabled);
        game.Host.Step();
        Assert.Equal(fixedCamera.Stand, camera.Transform.Position);
        // The fixed camera aims at a point 1.5 m above the machine's origin, and the dot product
        // leaves it only a few degrees of error.
        var toMachine = Vector3.Normalize(machine.Transform.Position + new Vector3(0, 1.5f, 0) - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toMachine) > 0.999f);

        manager.ChangeCamera();   // 5: an anchor; the fixed camera lets go
        Assert.False(fixedCamera.tracking);
        // Runs a frame after leaving: a fixed camera that was still tracking would pull the camera
        // off its anchor, and the local position would no longer be zero.
        game.Host.Step();
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
    }

    [Fact]
    public void Camera_settings_set_the_chase_distance_and_height_and_a_machine_without_them_keeps_the_last()
    {
        Build();
        manager.ChangeCamera();
        // These are the values in use when the machine carries no settings component, and the
        // chase camera receives the same pair.
        Assert.Equal((10f, 5f), (manager.dist, manager.height));
        Assert.Equal((10f, 5f), (follow.distance, follow.height));

        var settings = machine.AddComponent<VhcCameraSettings>();
        settings.distance = 18f;
        settings.height = 8f;
        // The settings were added after the start, so this passes only if the change of view looks
        // them up again.
        manager.ChangeCamera();
        Assert.Equal((18f, 8f), (manager.dist, manager.height));
        Assert.Equal((18f, 8f), (follow.distance, follow.height));

        var other = game.Host.Scene.CreateObject("Other");
        // The manager takes its target from the chase camera when the view changes. The new
        // machine has no settings, so 18 and 8 carry over instead of going back to 10 and 5.
        follow.target = other.Transform;
        manager.ChangeCamera();
        Assert.Same(other.Transform, manager.target);
        Assert.Equal((18f, 8f), (manager.dist, manager.height));
    }

    [Fact]
    public void A_machine_without_anchors_only_offers_the_chase_view()
    {
        Build(anchors: false);
        // With no anchor to mount on, the search passes over every other view and comes back to 0.
        Assert.Equal(0, Press());
        Assert.Equal(0, Press());
        Assert.Null(camera.Transform.Parent);
    }

    [Fact]
    public void No_target_leaves_the_mode_alone()
    {
        Build();
        // Without a target there is no machine to search for anchors, so the call has to return
        // without changing the mode.
        follow.target = null;
        manager.ChangeCamera();
        Assert.Equal(0, manager.cameraChangeCount);
    }

    [Fact]
    public void No_mode_switched_on_warns_instead_of_searching_for_ever()
    {
        // A new bool array is all false, so no view can be accepted; the search has to end by
        // itself, keep the mode and log a message.
        Build(enabled: new bool[10]);
        manager.ChangeCamera();
        Assert.Equal(0, manager.cameraChangeCount);
        Assert.Contains(game.LogLines.Lines, l => l.Message.Contains("no camera mode", StringComparison.Ordinal));
    }
}
