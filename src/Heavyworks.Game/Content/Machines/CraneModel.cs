using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// The mobile crane: a four-wheel carrier with its cab at the front, a turning tower with the operator's cab and
/// the counterweight, a two-section telescopic boom on its pivot, the rope hanging from the boom tip and the hook.
/// </summary>
/// <remarks>
/// Hierarchy (names are stable; the controllers and cameras find parts by them):
/// <code>
/// Crane                      Vehicle, PhysicsBody, CraneController, HookController, TrosController, VhcCameraSettings
///   Body, Lights, Colliders, Wheels/{FrontLeft,FrontRight,RearLeft,RearRight}/Tyre, Cameras/..., Hydraulics (SoundSource)
///   Tower                    turns about Y on the carrier
///     BoomPivot              the boom's pivot (holeCrane); the boom runs along its +X and rises about its +Z
///       BoomBase
///       Section1             telescopic section, slides along its parent's X
///         Section2           telescopic section
///           BoomTip          rope anchor (trossAnchor), kept level by TrossHanger
///             Rope           tross: length = local Y scale × RopeMetresPerScale
///               RopeEnd      the rope's lower end
///     Hook                   kinematic PhysicsBody; HookTrigger child with the trigger box and HookTrigger
///     RopeLine               the drawn rope from BoomTip to the hook
///     CameraCockpit, CameraLogger anchors ride on the tower
/// </code>
/// </remarks>
public static class CraneModel
{
    public const float Mass = 24_000f;

    /// <summary>Pivot height above the ground and behind the machine's middle.</summary>
    public static readonly Vector3 TowerPosition = new(0f, 1.55f, -1.4f);

    public static readonly Vector3 PivotInTower = new(0f, 1.25f, -1.6f);

    /// <summary>Boom tip along the retracted boom, metres from the pivot.</summary>
    public const float RetractedReach = 7.6f;

    /// <summary>How far each telescopic section slides out.</summary>
    public const float SectionTravel = 5.5f;

    /// <summary>The rope's length as built.</summary>
    public const float RestRopeLength = 1.1f;

    /// <summary>
    /// Metres of rope per unit of the rope's scale. The rope pays out and hauls in one unit of scale a second, so this
    /// is its speed: at 2 m/s the hook comes down from high over the site to a load in seconds, not a quarter minute.
    /// </summary>
    public const float RopeMetresPerScale = 2f;

    /// <summary>The hook's tag: pick-up markers react to this tag when set to hide themselves.</summary>
    public const string HookTag = "Hook";

    private static Material? cargoOnHook;
    private static Material? floorOnHook;

    /// <summary>Look of panels and piles while on the hook: clean concrete, a little brighter than on the site.</summary>
    public static Material CargoOnHook => cargoOnHook ??= new Material("CargoOnHook")
    {
        Color = Palette.Concrete.Scaled(1.08f),
        Texture = MachineTextures.Cargo,
    };

    private static Material? hookMark;

    /// <summary>The see-through ring under the hook.</summary>
    public static Material HookMarkMaterial => hookMark ??= new Material("HookMark")
    {
        Color = Palette.SafetyOrange.WithAlpha(0.55f),
        Unlit = true,
        Transparent = true,
    };

    private static Material? hookMarkGo;

    /// <summary>The ring under the hook while lowering or letting go does the job: a clear green.</summary>
    public static Material HookMarkGoMaterial => hookMarkGo ??= new Material("HookMarkGo")
    {
        Color = Palette.TrafficGreen.WithAlpha(0.7f),
        Unlit = true,
        Transparent = true,
    };

    /// <summary>Look of floor slabs while on the hook.</summary>
    public static Material FloorOnHook => floorOnHook ??= new Material("FloorOnHook")
    {
        Color = Palette.ConcreteDark,
        Texture = MachineTextures.Slab,
    };

    public static SceneObject Build(Scene scene, Vector3 position, float heading)
    {
        var root = MachineKit.Root(scene, "Crane", position, heading, VehicleType.Crane, Mass);
        var rt = root.Transform;

        BuildCarrier(scene, rt);

        var tower = MachineKit.Node(scene, "Tower", rt, TowerPosition);
        MachineKit.Part(scene, "TowerBody", tower.Transform, Vector3.Zero, TowerMesh());

        var pivot = MachineKit.Node(scene, "BoomPivot", tower.Transform, PivotInTower, new Vector3(0f, -90f, 0f));
        MachineKit.Part(scene, "BoomBase", pivot.Transform, Vector3.Zero, BoomSection(-0.9f, RetractedReach + 0.1f, 0.95f, 0.85f, Palette.MachineYellow, pivotLugs: true));
        var section1 = MachineKit.Node(scene, "Section1", pivot.Transform, Vector3.Zero);
        MachineKit.Draw(section1, BoomSection(0.9f, RetractedReach - 0.05f, 0.76f, 0.68f, Palette.MachineYellow, pivotLugs: false));
        var section2 = MachineKit.Node(scene, "Section2", section1.Transform, Vector3.Zero);
        MachineKit.Draw(section2, BoomHead());

        var tip = MachineKit.Node(scene, "BoomTip", section2.Transform, new Vector3(RetractedReach + 0.25f, -0.45f, 0f));
        var hanger = tip.AddComponent<TrossHanger>();
        hanger.heading = tower.Transform;
        hanger.Level();
        var rope = MachineKit.Node(scene, "Rope", tip.Transform, Vector3.Zero);
        rope.Transform.LocalScale = new Vector3(1f, RestRopeLength / RopeMetresPerScale, 1f);
        var ropeEnd = MachineKit.Node(scene, "RopeEnd", rope.Transform, new Vector3(0f, -RopeMetresPerScale, 0f));

        var hook = BuildHook(scene, tower.Transform, ropeEnd.Transform.Position);
        var ropeLine = MachineKit.Node(scene, "RopeLine", tower.Transform, Vector3.Zero).AddComponent<LineRenderer>();
        ropeLine.Width = 0.08f;
        ropeLine.Color = Palette.SteelBlack;
        ropeLine.SetPoint(0, tip.Transform.Position);
        ropeLine.SetPoint(1, hook.Transform.Position);

        // The ring under the hook: where it comes down. It hangs under the crane only to come and go with it; it sets
        // its own world pose every frame.
        var mark = scene.CreateObject("HookMark");
        var ring = new MeshBuilder(256);
        ring.AddFrustum(Vector3.Zero, new Vector3(0f, 0.02f, 0f), 0.75f, 0.75f, 20, Palette.SafetyOrange);
        var markRenderer = mark.AddComponent<MeshRenderer>();
        markRenderer.Mesh = ring.ToMesh("HookMark");
        markRenderer.Material = HookMarkMaterial;
        markRenderer.CastShadows = false;
        var groundMark = mark.AddComponent<HookGroundMark>();
        groundMark.hook = hook.Transform;
        groundMark.layers = ~((1 << MachineKit.PlayerLayer) | (1 << GameLayers.Cargo));
        groundMark.normal = HookMarkMaterial;
        groundMark.go = HookMarkGoMaterial;
        mark.Transform.Position = hook.Transform.Position;
        mark.Transform.SetParent(rt, keepWorldPose: true);
        var footprint = BuildFootprint(scene, rt);

        var sound = MachineKit.Node(scene, "Hydraulics", tower.Transform, new Vector3(0f, 1f, 0f));
        var source = sound.AddComponent<SoundSource>();
        source.Clip = GameSounds.Bank.HydraulicWhine;
        source.Loop = true;
        source.Volume = 0.7f;
        source.SpatialBlend = 1f;

        var crane = root.AddComponent<CraneController>();
        crane.holeCrane = pivot.Transform;
        crane.telescopicArms = [section1.Transform, section2.Transform];
        crane.maxTelescopicLength = [SectionTravel, SectionTravel];
        crane.hook = hook.Transform;
        crane.trossAnchor = tip.Transform;
        crane.tross = rope.Transform;
        crane.tower = tower;
        crane.hydraulicSound = source;
        crane.speedOfVehicle = 14f;
        crane.speedOfTelecsopic = 2f;
        crane.speedOfLifting = 8f;
        crane.maxTrosLength = 15f;

        var hookController = root.AddComponent<HookController>();
        hookController.hook = hook;
        hookController.cargoLayer = GameLayers.CargoName;
        hookController.materialWhenGrabb = CargoOnHook;
        hookController.materialWhenGrabbFloor = FloorOnHook;
        hook.GetComponentInChildren<HookTrigger>()!.hookController = hookController;
        groundMark.controller = hookController;
        footprint.controller = hookController;

        var line = root.AddComponent<TrosController>();
        line.hook = hook.Transform;
        line.tross = rope.Transform;
        line.trossRenderer = ropeLine;

        MachineKit.CameraAnchors(scene, rt, length: 9f, height: 3.4f, cockpit: new Vector3(-0.55f, 2.45f, 4.32f),
            working: new Vector3(0f, 4f, 10f), chaseDistance: 16f, chaseHeight: 7f, frontWheel: new Vector3(1.2f, 0.65f, 2.9f));
        // The operator's views ride on the tower, so they turn with the boom.
        var cameras = rt.Owner.FindChild("Cameras")!.Transform;
        var cockpitView = cameras.Owner.FindChild("CameraCockpit")!.Transform;
        cockpitView.SetParent(tower.Transform, keepWorldPose: false);
        cockpitView.LocalPosition = new Vector3(1.0f, 1.55f, 1.25f);
        cockpitView.LocalEulerAngles = new Vector3(12f, -4f, 0f);
        var loggerView = cameras.Owner.FindChild("CameraLogger")!.Transform;
        loggerView.SetParent(tower.Transform, keepWorldPose: false);
        loggerView.LocalPosition = new Vector3(1.4f, 3.2f, -4.5f);
        loggerView.LocalEulerAngles = new Vector3(14f, -6f, 0f);
        return root;
    }

    /// <summary>
    /// The carried load's outline where it would come down and the line down to it; like the ring it hangs under the
    /// crane only to come and go with it, and sets its own world pose.
    /// </summary>
    private static LoadFootprint BuildFootprint(Scene scene, Transform rt)
    {
        var outline = scene.CreateObject("LoadFootprint");
        var renderer = outline.AddComponent<MeshRenderer>();
        renderer.Material = HookMarkMaterial;
        renderer.CastShadows = false;
        renderer.Enabled = false;
        var footprint = outline.AddComponent<LoadFootprint>();
        footprint.layers = ~((1 << MachineKit.PlayerLayer) | (1 << GameLayers.Cargo));
        footprint.normal = HookMarkMaterial;
        footprint.go = HookMarkGoMaterial;
        var drop = MachineKit.Node(scene, "DropLine", outline.Transform, Vector3.Zero).AddComponent<LineRenderer>();
        drop.Width = 0.05f;
        drop.Color = Palette.SafetyOrange;
        drop.Enabled = false;
        footprint.drop = drop;
        outline.Transform.SetParent(rt, keepWorldPose: true);
        return footprint;
    }

    private static void BuildCarrier(Scene scene, Transform rt)
    {
        var b = new MeshBuilder(2048);
        // Chassis and deck.
        b.AddBox(new Vector3(0f, 0.95f, 0f), new Vector3(1.5f, 0.45f, 8.6f), Palette.SteelBlack);
        b.AddBox(new Vector3(0f, 1.38f, -0.4f), new Vector3(2.5f, 0.3f, 7.6f), Palette.MachineYellow);
        b.AddBox(new Vector3(0f, 1.22f, -0.4f), new Vector3(2.56f, 0.06f, 7.66f), Palette.MachineYellowDark);
        // Mudguards over the wheels.
        foreach (float z in new[] { 2.9f, -2.6f })
        {
            foreach (float x in new[] { -1.2f, 1.2f })
            {
                b.AddBox(new Vector3(x, 1.42f, z), new Vector3(0.62f, 0.08f, 1.6f), Palette.SteelBlack);
            }
        }
        // Outrigger boxes front and back, with their pads folded up.
        foreach (float z in new[] { 1.7f, -3.9f })
        {
            b.AddBox(new Vector3(0f, 1.05f, z), new Vector3(2.7f, 0.35f, 0.45f), Palette.MachineYellowDark);
            for (int s = -1; s <= 1; s += 2)
            {
                b.AddBox(new Vector3(s * 1.45f, 0.95f, z), new Vector3(0.25f, 0.6f, 0.35f), Palette.Steel);
                b.AddCylinder(new Vector3(s * 1.45f, 0.6f, z), new Vector3(s * 1.45f, 0.66f, z), 0.28f, 10, Palette.SteelDark);
            }
        }
        // Hazard stripes on the rear beam.
        for (int i = 0; i < 8; i++)
        {
            float x = -1.12f + (i * 0.32f);
            b.AddBox(new Vector3(x, 1.05f, -4.14f), new Vector3(0.3f, 0.3f, 0.02f), i % 2 == 0 ? Palette.HazardYellow : Palette.HazardBlack);
        }
        // Carrier cab on the front left, engine hood beside it, bumper.
        MachineKit.Cab(b, new Vector3(-0.55f, 1.53f, 3.45f), new Vector3(1.3f, 1.45f, 1.5f), Palette.MachineYellow);
        b.AddBox(new Vector3(0.7f, 1.85f, 3.3f), new Vector3(1.0f, 0.65f, 1.8f), Palette.MachineYellowDark);
        b.AddBox(new Vector3(0.7f, 1.85f, 4.21f), new Vector3(0.8f, 0.45f, 0.02f), Palette.SteelBlack);
        b.AddBox(new Vector3(0f, 0.9f, 4.35f), new Vector3(2.55f, 0.35f, 0.3f), Palette.SteelDark);
        // Steps and a tool box on the sides.
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * 1.3f, 0.78f, 0.4f), new Vector3(0.2f, 0.06f, 1.6f), Palette.Steel);
            b.AddBox(new Vector3(s * 1.18f, 0.95f, -0.9f), new Vector3(0.3f, 0.4f, 1.2f), Palette.SteelDark);
        }
        // Exhaust stack behind the cab.
        b.AddCylinder(new Vector3(1.05f, 2.1f, 2.2f), new Vector3(1.05f, 3.0f, 2.2f), 0.08f, 8, Palette.SteelBlack);
        MachineKit.Part(scene, "Body", rt, Vector3.Zero, b);

        var lights = MachineKit.Node(scene, "Lights", rt, Vector3.Zero);
        MachineKit.Lamps(scene, "HeadLamps", lights.Transform, new Vector3(0.95f, 1.0f, 4.51f), new Vector3(0.3f, 0.18f, 0.04f), MachineKit.HeadLamp);
        MachineKit.Lamps(scene, "TailLamps", lights.Transform, new Vector3(1.05f, 1.35f, -4.16f), new Vector3(0.25f, 0.14f, 0.04f), MachineKit.TailLamp);
        MachineKit.Lamps(scene, "Beacons", lights.Transform, new Vector3(0.45f, 3.1f, 3.45f), new Vector3(0.14f, 0.12f, 0.14f), MachineKit.Beacon);

        var colliders = MachineKit.Node(scene, "Colliders", rt, Vector3.Zero);
        MachineKit.Box(scene, colliders.Transform, "Chassis", new Vector3(0f, 1.2f, 0f), new Vector3(2.5f, 0.8f, 8.6f));
        MachineKit.Box(scene, colliders.Transform, "Cab", new Vector3(0f, 2.25f, 3.4f), new Vector3(2.5f, 1.45f, 1.6f));
        MachineKit.Box(scene, colliders.Transform, "TowerBox", new Vector3(0f, 2.45f, -1.9f), new Vector3(2.4f, 1.8f, 4.4f));

        MachineKit.Drive(scene, rt.Owner, DrivingPreset.Crane, tyreWidth: 0.55f, twinRear: false);
    }

    private static MeshBuilder TowerMesh()
    {
        var b = new MeshBuilder(2048);
        b.AddCylinder(new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.2f, 0f), 1.15f, 20, Palette.SteelDark);
        // Superstructure deck, boom support, counterweight.
        b.AddBox(new Vector3(0f, 0.45f, -0.7f), new Vector3(2.3f, 0.5f, 3.6f), Palette.MachineYellow);
        b.AddBox(new Vector3(-0.35f, 1.0f, -1.45f), new Vector3(1.3f, 0.6f, 1.6f), Palette.MachineYellowDark);
        b.AddBox(new Vector3(0f, 1.05f, -2.5f), new Vector3(2.3f, 1.0f, 0.9f), Palette.SteelDark);
        b.AddBox(new Vector3(0f, 1.05f, -2.96f), new Vector3(2.2f, 0.9f, 0.04f), Palette.SteelBlack);
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * 0.55f, 1.05f, -1.6f), new Vector3(0.16f, 0.9f, 0.9f), Palette.MachineYellowDark);
        }
        // Operator's cab on the right.
        MachineKit.Cab(b, new Vector3(1.0f, 0.7f, 0.45f), new Vector3(0.85f, 1.35f, 1.4f), Palette.MachineYellow);
        // Luffing ram from the deck up under the boom.
        b.AddCylinder(new Vector3(0f, 0.6f, 0.5f), new Vector3(0f, 1.25f, -0.5f), 0.17f, 10, Palette.SteelDark);
        b.AddBox(new Vector3(0f, 0.55f, 1.05f), new Vector3(0.7f, 0.25f, 0.4f), Palette.MachineYellowDark);
        return b;
    }

    private static MeshBuilder BoomSection(float from, float to, float height, float width, Color color, bool pivotLugs)
    {
        var b = new MeshBuilder(512);
        float mid = (from + to) * 0.5f;
        b.AddBox(new Vector3(mid, 0f, 0f), new Vector3(to - from, height, width), color);
        b.AddBox(new Vector3(mid, (height * 0.5f) + 0.01f, 0f), new Vector3(to - from - 0.2f, 0.02f, width * 0.5f), Palette.MachineYellowDark);
        b.AddBox(new Vector3(to - 0.06f, 0f, 0f), new Vector3(0.12f, height + 0.04f, width + 0.04f), Palette.SteelDark);
        if (pivotLugs)
        {
            b.AddCylinder(new Vector3(0f, 0f, -0.55f), new Vector3(0f, 0f, 0.55f), 0.18f, 10, Palette.Steel);
            // Hazard chevrons on the boom's side.
            for (int i = 0; i < 6; i++)
            {
                float x = to - 0.6f - (i * 0.3f);
                b.AddBox(new Vector3(x, 0f, (width * 0.5f) + 0.01f), new Vector3(0.28f, height * 0.5f, 0.02f), i % 2 == 0 ? Palette.HazardBlack : Palette.HazardYellow);
            }
        }
        return b;
    }

    private static MeshBuilder BoomHead()
    {
        var b = BoomSection(1.2f, RetractedReach - 0.1f, 0.6f, 0.54f, Palette.MachineYellow, pivotLugs: false);
        // Head with its sheave over the rope.
        b.AddBox(new Vector3(RetractedReach + 0.05f, -0.05f, 0f), new Vector3(0.55f, 0.7f, 0.5f), Palette.SteelDark);
        b.AddCylinder(new Vector3(RetractedReach + 0.25f, -0.3f, -0.12f), new Vector3(RetractedReach + 0.25f, -0.3f, 0.12f), 0.25f, 14, Palette.SteelLight);
        return b;
    }

    private static SceneObject BuildHook(Scene scene, Transform tower, Vector3 worldPosition)
    {
        var hook = MachineKit.Node(scene, "Hook", tower, Vector3.Zero);
        hook.Transform.Position = worldPosition;
        var b = new MeshBuilder(512);
        b.AddBox(new Vector3(0f, -0.25f, 0f), new Vector3(0.45f, 0.5f, 0.3f), Palette.SafetyOrange);
        b.AddCylinder(new Vector3(0f, -0.1f, -0.16f), new Vector3(0f, -0.1f, 0.16f), 0.17f, 12, Palette.SteelLight);
        b.AddCylinder(new Vector3(0f, -0.5f, 0f), new Vector3(0f, -0.75f, 0f), 0.06f, 8, Palette.SteelDark);
        b.AddFrustum(new Vector3(0f, -0.75f, 0f), new Vector3(0f, -0.95f, 0.12f), 0.07f, 0.05f, 8, Palette.SteelDark);
        b.AddFrustum(new Vector3(0f, -0.95f, 0.12f), new Vector3(0f, -0.85f, 0.25f), 0.05f, 0.035f, 8, Palette.SteelDark);
        MachineKit.Draw(hook, b);

        var body = hook.AddComponent<PhysicsBody>();
        body.Mass = 250f;
        body.BodyType = BodyType.Kinematic;
        body.UseGravity = false;

        var trigger = MachineKit.Node(scene, "HookTrigger", hook.Transform, new Vector3(0f, -0.7f, 0f));
        trigger.Tag = HookTag;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 0.5f, 0.7f);
        box.IsTrigger = true;
        trigger.AddComponent<HookTrigger>();
        return hook;
    }
}
