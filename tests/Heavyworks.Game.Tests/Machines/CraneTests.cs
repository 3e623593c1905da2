/*
 * Plays one complete lift with simulated key presses: swing over the site, lower the hook, pick up
 * the cargo, haul it in and swing back. Build sets up the ground, HUD bars, crane, managers, cargo
 * template and marker, then switches the player to operating and lets the crane settle. Keys reach
 * the crane through the bound axes, and three of those pass through the scroll bars. The steps
 * depend on each other, because each Hold lasts a time computed for the pose the previous one
 * left.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using static Heavyworks.Game.Machines.PlayerManager;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>
/// The crane as the player's machine of a game scene on flat ground, with its three operating scroll bars (springing
/// back, driven by the bound keys) and a cargo site to its right: a marker holding a panel, whose template waits
/// switched off. The player switches to operating and then uses only the keys.
/// </summary>
public sealed class CraneTests : IDisposable
{
    private readonly GameFixture game = new();
    private PlayerManager player = null!;
    private SceneObject crane = null!;
    private CraneController controller = null!;
    private HookController hook = null!;
    private SceneObject marker = null!;
    private SceneObject template = null!;
    private UiScrollbar boom = null!, telescope = null!, rope = null!;
    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Lies where the hook hangs after the first boom lift and a 90° turn to the right. The
    /// marker's trigger reaches 0.75 m either way in x and z, so changing the boom or tower timings
    /// means moving this point as well.
    /// </summary>
    private static readonly Vector3 SiteAt = new(6.15f, 0.2f, -1.4f);

    private void Build(Vector3? site = null)
    {
        game.Host.Start(scene =>
        {
            var ground = scene.CreateObject("Ground");
            // The box is 1 m thick, so a centre at −0.5 puts its top at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

            var hud = scene.CreateObject("HUD");
            hud.AddComponent<Canvas>();
            boom = Bar(scene, hud, "Boom", GameBindings.CraneBoom);
            telescope = Bar(scene, hud, "Telescope", GameBindings.CraneTelescope);
            rope = Bar(scene, hud, "Rope", GameBindings.CraneRope);

            crane = CraneModel.Build(scene, Vector3.Zero, 0f);
            controller = crane.GetComponent<CraneController>()!;
            controller.holeCraneControl = boom;
            controller.smallCraneControl = telescope;
            controller.hookCraneControl = rope;
            hook = crane.GetComponent<HookController>()!;
            // Runs after the bars are wired, because the callback activates the crane as the
            // player's machine.
            ManagerObject.Build(scene, obj => (player = obj.GetComponent<PlayerManager>()!).Activate(crane));

            template = scene.CreateObject("PanelTemplate");
            template.Tag = "Cargo";
            var look = new MeshBuilder();
            look.AddBox(Vector3.Zero, new Vector3(2f, 0.3f, 1f));
            var r = template.AddComponent<MeshRenderer>();
            r.Mesh = look.ToMesh();
            r.Material = new Material("Panel");
            var box = template.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 0.3f, 1f);
            // The template is a trigger and kinematic, while the test expects the copy on the hook
            // to be solid and dynamic. The pick-up therefore has to change both.
            box.IsTrigger = true;
            var body = template.AddComponent<PhysicsBody>();
            body.Mass = 800f;
            body.IsKinematic = true;
            template.AddComponent<CargoSettings>().cargoType = CargoSettings.CargoType.Panel;
            template.SetActive(false);

            marker = scene.CreateObject("Marker");
            marker.Tag = HookTrigger.AttachTag;
            marker.Transform.Position = site ?? SiteAt;
            var trigger = marker.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1.5f, 0.4f, 1.5f);
            trigger.IsTrigger = true;
            var attach = marker.AddComponent<AttachCargo>();
            attach.cargoType = template;
            attach.selfDestruction = true;
            // Matches the tag to the hook's, so that the hook touching the marker is what sets off
            // the pick-up.
            attach.tagOfEnteredCollider = CraneModel.HookTag;
        });
        game.Host.Step();
        player.ChangeDriveRegime(PlayerState.NonDrive);
        game.Host.StepSeconds(1f);   // the machine settles on its wheels
        Assert.InRange(crane.Transform.Position.Y, -0.2f, 0.1f);
    }

    private static UiScrollbar Bar(Scene scene, SceneObject hud, string name, string axis)
    {
        var o = scene.CreateObject(name, hud.Transform);
        o.AddComponent<UiRect>();
        var bar = o.AddComponent<UiScrollbar>();
        o.AddComponent<ManipulatorScrollbar>();
        // Ties the bar to an input axis, so the test never sets bar values itself.
        o.AddComponent<BoundWidget>().Axis = axis;
        return bar;
    }

    /// <summary>
    /// The two extra steps after the release let the key-up take effect, and the bar leave its end,
    /// before the next key or check.
    /// </summary>
    private void Hold(Key key, float seconds)
    {
        game.Host.Input.Hold(key);
        game.Host.StepSeconds(seconds);
        game.Host.Input.Release(key);
        game.Host.Step(2);
    }

    private float BoomAngle => Angles.Signed(controller.holeCrane!.LocalEulerAngles.Z);

    private float TowerYaw => Angles.Signed(controller.tower!.Transform.EulerAngles.Y);

    [Fact]
    public void The_crane_lifts_a_cargo_copy_off_its_marker_and_carries_it_ten_metres_with_the_keys()
    {
        Build();
        var parked = crane.Transform.Position;
        Hold(Key.W, 1f);                                // boom up a little to clear the site
        // At 14°/s, 90° takes about 6.4 s. The check below allows 5° either way.
        Hold(Key.D, 90f / 14f);                        // tower right, boom over the site
        Assert.InRange(TowerYaw, 85f, 95f);
        // The hook must still be empty here, otherwise the pick-up happened during the swing and
        // lowering the rope would test nothing.
        Assert.True(hook.IsFree, $"hook at {controller.hook!.Position}, boom {BoomAngle}, copy at {hook.objectAttached?.Transform.Position}, crane {crane.Transform.Position}");

        game.Host.Input.Hold(Key.Down);                 // rope out until the hook touches the marker
        // Stops at the moment of pick-up, or after 6 s without one, which the check on IsFree
        // below then reports.
        game.Host.StepUntil(() => !hook.IsFree, 6f);
        // Still holding "down" after the pick-up, the rope holds: the new load is not driven into the site.
        float atPickUp = controller.trossDist;
        game.Host.StepSeconds(1f);
        Assert.True(controller.trossDist <= atPickUp + 0.02f, $"the rope went on from {atPickUp} to {controller.trossDist}");
        game.Host.Input.Release(Key.Down);
        Assert.False(hook.IsFree, $"hook at {controller.hook!.Position}, rope {controller.trossDist:0.00} m, crane at {crane.Transform.Position}, boom {BoomAngle:0.0}, bar {rope.Value}, yaw {TowerYaw}, {string.Join("|", game.LogLines.Lines.Select(l => l.Message))}");
        var cargo = hook.objectAttached!;
        Assert.False(marker.ActiveSelf);                // the cargo on the site vanished
        Assert.True(cargo.ActiveSelf);
        Assert.False(cargo.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(BodyType.Dynamic, cargo.GetComponent<PhysicsBody>()!.BodyType);
        // The load is parented to the hook's object, which is how it follows the crane.
        Assert.Same(hook.hook!.Transform, cargo.Transform.Parent);

        Hold(Key.Up, 1.5f);                             // haul in
        Hold(Key.W, 2f);                                // boom up
        Hold(Key.R, 1f);                                // sections out
        // One second at about 2 m/s.
        Assert.Equal(2f, controller.telescopicArms[1].LocalPosition.X, 0.2f);
        game.Host.StepSeconds(0.5f);
        var start = cargo.Transform.Position;
        float startHeight = start.Y;
        Assert.True(startHeight > 1.5f, $"cargo at {start}");

        Hold(Key.A, 90f / 14f);                         // tower back to the front
        // Gives the swing time to die down before the final position is read.
        game.Host.StepSeconds(1f);
        var end = cargo.Transform.Position;
        Assert.True(EngineObject.Alive(cargo));
        Assert.Same(cargo, hook.objectAttached);
        // Only horizontal distance counts. A quarter turn at radius r moves the load r·√2 in a
        // straight line, so 10 m needs a radius of at least 7.1 m. That is why the sections are
        // extended first.
        float carried = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z));
        Assert.True(carried >= 10f, $"carried {carried:0.00} m from {start} to {end}");
        Assert.True(end.Y > 1f, $"still hanging at {end}");
        var below = controller.hook!.Position - cargo.Transform.Position;
        Assert.InRange(below.Y, 0.6f, 1.2f);            // hanging under the hook, not dragged behind
        // 0.99 allows a lean of about 8° from vertical.
        Assert.True(Vector3.Dot(crane.Transform.Up, Vector3.UnitY) > 0.99f, "the crane stands upright");
        Assert.True(Vector3.Distance(parked, crane.Transform.Position) < 0.3f, $"the crane crept from {parked} to {crane.Transform.Position}");
    }
}
