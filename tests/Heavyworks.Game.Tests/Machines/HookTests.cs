/*
 * Exercises how the crane's hook takes, holds and loses cargo. Loads arrive in two ways: a direct
 * Grabb call with a template, or a trigger marker whose AttachCargo names the template and which
 * the hook touches during a step. Either way the hook carries a copy, exposed as objectAttached,
 * and IsFree tells whether it can take another. The constructor builds the scene and steps once,
 * so the hook's position can be read before markers are placed around it. Expected positions are
 * then measured from HookAt.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using static Heavyworks.Game.Missions.CargoSettings;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>The crane's hook (the crane held still in the air, no ground) and cargo templates of each kind, switched off.</summary>
public sealed class HookTests : IDisposable
{
    private readonly GameFixture game = new();
    private HookController hook = null!;
    private Scene scene = null!;

    public HookTests()
    {
        game.Host.Start(s =>
        {
            scene = s;
            var crane = CraneModel.Build(s, new Vector3(0f, 20f, 0f), 0f);
            crane.GetComponent<PhysicsBody>()!.BodyType = BodyType.Kinematic;
            hook = crane.GetComponent<HookController>()!;
        });
        game.Host.Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Builds a template in the opposite state to a hanging load: trigger collider, kinematic body,
    /// no gravity, site material and inactive. A test can therefore tell that the copy was really
    /// changed and the template was not. It stands well away from the crane, so only a marker or a
    /// Grabb call brings it into play.
    /// </summary>
    private SceneObject Template(CargoType type, Quaternion? rotation = null)
    {
        var t = scene.CreateObject($"{type}Template");
        t.Tag = "Cargo";
        t.Transform.Position = new Vector3(30f, 0f, 30f);
        t.Transform.Rotation = rotation ?? Quaternion.Identity;
        var look = new MeshBuilder();
        look.AddBox(Vector3.Zero, new Vector3(1.5f, 0.2f, 1f));
        var r = t.AddComponent<MeshRenderer>();
        r.Mesh = look.ToMesh();
        r.Material = new Material("OnSite");
        var box = t.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.5f, 0.2f, 1f);
        box.IsTrigger = true;
        var body = t.AddComponent<PhysicsBody>();
        body.Mass = 500f;
        body.IsKinematic = true;
        body.UseGravity = false;
        t.AddComponent<CargoSettings>().cargoType = type;
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Makes a one-metre trigger cube centred on the given point. The template may be null, which
    /// is how the case of a marker with nothing to lift is set up.
    /// </summary>
    private SceneObject Marker(SceneObject? template, Vector3 at)
    {
        var m = scene.CreateObject("Marker");
        m.Tag = HookTrigger.AttachTag;
        m.Transform.Position = at;
        var c = m.AddComponent<BoxCollider>();
        c.Size = Vector3.One;
        c.IsTrigger = true;
        m.AddComponent<AttachCargo>().cargoType = template;
        return m;
    }

    /// <summary>
    /// Read afresh on each use, so after stepping it gives the hook's current position rather than
    /// the one at the start.
    /// </summary>
    private Vector3 HookAt => hook.hook!.Transform.Position;

    [Fact]
    public void A_copy_hangs_under_the_hook_live_solid_jointed_and_guarded_and_the_template_stays_as_it_was()
    {
        var template = Template(CargoType.Panel);
        hook.Grabb(template);
        var copy = hook.objectAttached!;
        Assert.NotSame(template, copy);
        Assert.False(template.ActiveSelf);
        Assert.True(template.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(copy.ActiveSelf);
        Assert.Equal("Cargo", copy.Tag);
        Assert.Equal(GameLayers.Cargo, copy.Layer);
        // Compared exactly because no step has run since Grabb: the copy is placed 0.9 m below the
        // hook within the call itself.
        Assert.Equal(HookAt - new Vector3(0f, 0.9f, 0f), copy.Transform.Position);
        Assert.False(copy.GetComponent<BoxCollider>()!.IsTrigger);
        var body = copy.GetComponent<PhysicsBody>()!;
        Assert.Equal(BodyType.Dynamic, body.BodyType);
        Assert.True(body.UseGravity);
        Assert.Same(hook.hook!.Transform, copy.Transform.Parent);
        Assert.Same(hook.hook, copy.GetComponent<FollowTarget>()!.target);
        Assert.Same(hook.hook.GetComponent<PhysicsBody>(), copy.GetComponent<FixedJoint>()!.ConnectedBody);

        // Held by the joint: it does not fall away from the hook.
        game.Host.StepSeconds(2f);
        // In two seconds of free fall the copy would drop about 20 m, so a 5 cm tolerance clearly
        // separates a working joint from a missing one.
        Assert.True(Vector3.Distance(HookAt - new Vector3(0f, 0.9f, 0f), copy.Transform.Position) < 0.05f);
    }

    /// <summary>
    /// Every row starts from a template turned 30° about the vertical. Panel keeps that turn, Pile
    /// drops it and pitches 90°, and Floor ends at a yaw of 60° with a pitch of 270°. PanelVertical
    /// keeps the turn but hangs 0.8 m back along its own heading, an offset of about (-0.4, 0,
    /// -0.69).
    /// </summary>
    public static TheoryData<CargoType, bool, Vector3, Vector3> Kinds => new()
    {
        // kind, floor material, expected world Euler angles, offset from the spot under the hook (world)
        { CargoType.Panel, false, new Vector3(0f, 30f, 0f), Vector3.Zero },
        { CargoType.Pile, false, new Vector3(90f, 0f, 0f), new Vector3(0f, 0.18f, 0f) },
        { CargoType.Floor, true, new Vector3(270f, 60f, 0f), Vector3.Zero },
        { CargoType.PanelVertical, false, new Vector3(0f, 30f, 0f), -0.8f * new Vector3(MathF.Sin(30f * Angles.Deg2Rad), 0f, MathF.Cos(30f * Angles.Deg2Rad)) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_cargo_hangs_turned_its_own_way_with_its_own_look(CargoType type, bool floorLook, Vector3 euler, Vector3 offset)
    {
        var template = Template(type, Angles.Euler(0f, 30f, 0f));
        hook.Grabb(template);
        var copy = hook.objectAttached!;
        var expected = Angles.Euler(euler);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot above 0.9999 allows a difference of about 1.6°.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, copy.Transform.Rotation)) > 0.9999f, $"{type}: {copy.Transform.EulerAngles}");
        var at = HookAt - new Vector3(0f, 0.9f, 0f) + offset;
        Assert.True(Vector3.Distance(at, copy.Transform.Position) < 1e-3f, $"{type}: {copy.Transform.Position} not {at}");
        Assert.Same(floorLook ? hook.materialWhenGrabbFloor : hook.materialWhenGrabb, copy.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Touching_two_markers_at_once_loads_one_cargo_and_a_new_one_only_once_the_first_is_gone()
    {
        var panel = Template(CargoType.Panel);
        var pile = Template(CargoType.Pile);
        // The two cubes are centred 0.4 m apart and each is 1 m wide, so they overlap and the hook
        // meets both together.
        var first = Marker(panel, HookAt + new Vector3(0.2f, -0.7f, 0f));
        var second = Marker(pile, HookAt + new Vector3(-0.2f, -0.7f, 0f));
        game.Host.Step(2);
        var copy = hook.objectAttached!;
        Assert.NotNull(copy);
        // The templates are inactive, so the search must include inactive objects to count them.
        // If both markers had loaded, the count would be 4.
        Assert.Equal(3, scene.FindComponents<CargoSettings>(includeInactive: true).Count);   // two templates, one copy

        copy.Destroy();
        game.Host.Step();
        // Both markers still surround the hook here, so a free hook shows that a lasting touch
        // does not load again. It takes a new entry, which switching a marker off and on provides.
        Assert.True(hook.IsFree);
        // Leave both markers and come back: the next touch loads a new copy.
        first.SetActive(false);
        second.SetActive(false);
        game.Host.Step(2);
        first.SetActive(true);
        game.Host.Step(2);
        Assert.False(hook.IsFree);
        Assert.NotSame(copy, hook.objectAttached);
    }

    /// <summary>Markers set up as a level sets them up: they hide themselves when the hook takes their cargo.</summary>
    private SceneObject LevelMarker(SceneObject template, Vector3 at)
    {
        var m = Marker(template, at);
        var attach = m.GetComponent<AttachCargo>()!;
        // Hiding needs both settings: the flag, and a tag equal to that of the collider that
        // enters.
        attach.selfDestruction = true;
        attach.tagOfEnteredCollider = CraneModel.HookTag;
        return m;
    }

    [Fact]
    public void A_marker_stays_on_its_site_unless_the_hook_really_took_its_cargo()
    {
        // An empty hook touching two markers in one step takes one cargo: only that marker goes.
        var panel = LevelMarker(Template(CargoType.Panel), HookAt + new Vector3(0.2f, -0.7f, 0f));
        var pile = LevelMarker(Template(CargoType.Pile), HookAt + new Vector3(-0.2f, -0.7f, 0f));
        game.Host.Step(2);
        var copy = hook.objectAttached!;
        // The test does not assume which marker wins; it works that out from the kind of the copy,
        // so it holds for either order of contact.
        var taken = copy.GetComponent<CargoSettings>()!.cargoType == CargoType.Panel ? panel : pile;
        var left = taken == panel ? pile : panel;
        Assert.False(taken.ActiveSelf);
        Assert.True(left.ActiveSelf);

        // With that load still on the hook, a further marker touched keeps its cargo.
        var third = LevelMarker(Template(CargoType.Floor), HookAt + new Vector3(0f, -0.7f, 0.3f));
        game.Host.Step(2);
        // A refused marker must stay visible, or its cargo could no longer be collected from the
        // site.
        Assert.True(third.ActiveSelf);
        Assert.Same(copy, hook.objectAttached);
    }

    [Fact]
    public void A_marker_without_a_template_logs_and_loads_nothing()
    {
        Marker(null, HookAt + new Vector3(0f, -0.7f, 0f));
        game.Host.Step(2);
        Assert.True(hook.IsFree);
        Assert.Contains(game.LogLines.Lines, l => l.Message == "No cargo to lift");
    }

    [Fact]
    public void A_copy_pulled_more_than_thirty_metres_from_the_hook_is_removed_and_frees_the_hook()
    {
        hook.Grabb(Template(CargoType.Panel));
        var copy = hook.objectAttached!;
        game.Host.Step();
        // With the joint off, no gravity and no velocity, the copy stays where the test puts it,
        // so distance alone decides. The two positions, 29.5 m and 31 m, lie either side of the 30
        // m limit.
        copy.GetComponent<FixedJoint>()!.Enabled = false;
        copy.GetComponent<PhysicsBody>()!.UseGravity = false;
        copy.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
        copy.Transform.Position = HookAt + new Vector3(29.5f, 0f, 0f);
        game.Host.Step(2);
        Assert.True(EngineObject.Alive(copy));
        copy.Transform.Position = HookAt + new Vector3(31f, 0f, 0f);
        game.Host.Step(2);
        Assert.False(EngineObject.Alive(copy));
        Assert.True(hook.IsFree);
    }

    /// <summary>
    /// The cargo is loaded in all four rows, so neither the tag nor the flag affects the lifting.
    /// They decide only whether the marker hides, which happens in the one row with the hook's tag
    /// and the flag set.
    /// </summary>
    [Theory]
    [InlineData(AttachCargo.UntaggedTag, true, true)]
    [InlineData(CraneModel.HookTag, true, false)]
    [InlineData(CraneModel.HookTag, false, true)]
    [InlineData("Player", true, true)]
    public void A_marker_hides_itself_only_when_its_own_tag_touches_it_and_it_is_told_to(string tag, bool selfDestruction, bool staysShown)
    {
        var marker = Marker(Template(CargoType.Panel), HookAt + new Vector3(0f, -0.7f, 0f));
        var attach = marker.GetComponent<AttachCargo>()!;
        attach.tagOfEnteredCollider = tag;
        attach.selfDestruction = selfDestruction;
        game.Host.Step(2);
        Assert.Equal(staysShown, marker.ActiveSelf);
        Assert.False(hook.IsFree);
    }
}
