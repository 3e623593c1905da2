using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// The tracked excavator: an undercarriage with two running tracks, a turning tower with the cab, the engine hood
/// and the counterweight, and the digging arm (main arm, second arm, bucket) on the tower's front.
/// </summary>
/// <remarks>
/// <para>Hierarchy (names are stable; the camera anchors are found by their marker components):</para>
/// <code>
/// Excavator                     Vehicle, PhysicsBody, ExcavatorController, DrivingController (excavator mode),
///                               ExcavatorMoving (off), VhcCameraSettings; "All Audio Sources" (the driving sounds)
///   Undercarriage               frame, rollers; VhcWheelCamera
///     LeftTrack, RightTrack     the belts (their own scrolling materials) and the track boxes
///   Tower                       turns about its up axis; house box; cab; camera anchors; HydraulicSound
///     ArmMount                  at the boom foot; x along the tower's forward, y up
///       HoleArm                 main arm, swings about its z axis
///         SmallArm              second arm, at the main arm's tip
///           ScoopMount          fixed: turns the bucket's z axis round so that a positive swing curls the bucket
///             Scoop             bucket: ScoopController; x points from the teeth to the pivot, the mouth opens on -y
///               BucketTrigger   trigger box, ScoopTrigger, tag "Scoop"
///               PointDigging    origin of the digging ray
///               Ground, Garbage the loads, hidden until taken
///               GroundEffect, GarbageEffect  the pour effects
/// </code>
/// <para>At rest the main arm stands 40° up, the second arm hangs 75° below the horizontal and the bucket hangs
/// straight down (its x axis up: bucket angle 0). Lowering the main arm brings the bucket into the ground within the
/// digging window; tilting the bucket open (its slider's minus side) past -100° pours.</para>
/// </remarks>
public static class ExcavatorModel
{
    public const string RootName = "Excavator";
    public const string UndercarriageName = "Undercarriage";
    public const string LeftTrackName = "LeftTrack";
    public const string RightTrackName = "RightTrack";
    public const string TowerName = "Tower";
    public const string ArmMountName = "ArmMount";
    public const string HoleArmName = "HoleArm";
    public const string SmallArmName = "SmallArm";
    public const string ScoopMountName = "ScoopMount";
    public const string ScoopName = "Scoop";
    public const string BucketTriggerName = "BucketTrigger";
    public const string PointDiggingName = "PointDigging";
    public const string GroundName = "Ground";
    public const string GarbageName = "Garbage";
    public const string GroundEffectName = "GroundEffect";
    public const string GarbageEffectName = "GarbageEffect";
    public const string HydraulicSoundName = "HydraulicSound";

    /// <summary>The tag of the bucket's trigger, for the truck bed's trigger to recognise the bucket.</summary>
    public const string ScoopTag = "Scoop";

    /// <summary>The tag of the machine's solid colliders.</summary>
    public const string PlayerTag = "Player";

    public const float Mass = 20_000f;

    // Layout, metres, in the machine's own space (origin on the ground under the tower's axis, +Z forward).
    private const float TrackGauge = 2.4f;
    private const float TrackWidth = 0.6f;
    private const float TrackHeight = 0.9f;
    private const float TrackRunHalf = 1.75f;
    private const float TrackBoxClearance = 0.2f;
    private const float TowerHeight = 0.95f;
    private const float HoleArmLength = 5.2f;
    private const float SmallArmLength = 2.9f;

    /// <summary>Angles at rest, degrees: the main arm above the horizontal, the second arm against the main arm.</summary>
    public const float HoleArmRestAngle = 40f;
    public const float SmallArmRestAngle = -115f;

    /// <summary>The force-driven travel's values on this machine: m/s² forward and rad/s² turning at full deflection.</summary>
    public const float ForceTravelAcceleration = 6f;
    public const float ForceTravelTurn = 4f;

    /// <summary>Builds the excavator standing at <paramref name="position"/>, facing <paramref name="heading"/> degrees.</summary>
    public static SceneObject Build(Scene scene, Vector3 position, float heading)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var paint = new Material("ExcavatorPaint");
        var glass = new Material("ExcavatorGlass") { Color = new Color(1f, 1f, 1f, 0.5f), Transparent = true };
        var lamp = new Material("ExcavatorLamp") { Color = Color.FromHex(0xFFF4D6), Emission = Color.FromHex(0xFFE7A8), Unlit = true };
        var beacon = new Material("ExcavatorBeacon") { Color = Palette.SafetyOrange, Emission = Palette.SafetyOrange.Scaled(0.8f), Unlit = true };

        var root = scene.CreateObject(RootName);
        root.Tag = PlayerTag;
        root.Transform.Position = position;
        root.Transform.Rotation = Angles.Euler(0f, heading, 0f);
        root.AddComponent<Vehicle>().typeOfVehicle = VehicleType.Excavator;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = Mass;
        body.Friction = 0.6f;
        body.LinearDamping = 0.05f;
        body.AngularDamping = 0.3f;
        var settings = root.AddComponent<VhcCameraSettings>();
        settings.distance = 13f;
        settings.height = 6f;

        // ---------------------------------------------------------------- undercarriage and tracks
        var under = Child(scene, root, UndercarriageName, Vector3.Zero);
        Render(under, UndercarriageMesh(), paint);
        var frame = under.AddComponent<BoxCollider>();
        frame.Center = new Vector3(0f, 0.6f, 0f);
        frame.Size = new Vector3(TrackGauge - TrackWidth, 0.5f, 2.2f);
        under.Tag = PlayerTag;
        Anchor<VhcWheelCamera>(scene, under, "WheelCamera", new Vector3(-1.85f, 0.65f, 2.5f), new Vector3(4f, 0f, 0f));

        var leftMat = TrackMaterial("LeftTrack");
        var rightMat = TrackMaterial("RightTrack");
        var beltMesh = BeltMesh();
        foreach (var (name, x, mat) in new[] { (LeftTrackName, -TrackGauge / 2f, leftMat), (RightTrackName, TrackGauge / 2f, rightMat) })
        {
            var track = Child(scene, under, name, new Vector3(x, 0f, 0f));
            track.Tag = PlayerTag;
            Render(track, beltMesh, mat);
            var box = track.AddComponent<BoxCollider>();
            // The driving controller's wheels carry the machine with the belts' underside on the ground; the boxes
            // start a little above it and catch the machine on kerbs and crater rims.
            box.Center = new Vector3(0f, (TrackHeight + TrackBoxClearance) / 2f, 0f);
            box.Size = new Vector3(TrackWidth, TrackHeight - TrackBoxClearance, (TrackRunHalf * 2f) + TrackHeight);
        }

        // ---------------------------------------------------------------- tower
        var tower = Child(scene, root, TowerName, new Vector3(0f, TowerHeight, 0f));
        tower.Tag = PlayerTag;
        Render(tower, TowerMesh(), paint);
        var cabGlass = Child(scene, tower, "CabGlass", Vector3.Zero);
        Render(cabGlass, CabGlassMesh(), glass).CastShadows = false;
        var lamps = Child(scene, tower, "WorkLights", Vector3.Zero);
        Render(lamps, TowerLampsMesh(), lamp).CastShadows = false;
        var beaconObj = Child(scene, tower, "Beacon", Vector3.Zero);
        Render(beaconObj, BeaconMesh(), beacon).CastShadows = false;
        var house = tower.AddComponent<BoxCollider>();
        house.Center = new Vector3(0f, 0.7f, -0.3f);
        house.Size = new Vector3(2.7f, 1.4f, 3.3f);

        Anchor<VhcCockpitCamera>(scene, tower, "CockpitCamera", new Vector3(-0.85f, 1.6f, 0.55f), new Vector3(6f, 0f, 0f));
        Anchor<CameraCockpit>(scene, tower, "CameraCockpit", new Vector3(-0.95f, 1.15f, 1.4f), new Vector3(12f, 8f, 0f));
        Anchor<CameraLogger>(scene, tower, "CameraLogger", new Vector3(1.7f, 3.9f, -4.2f), new Vector3(16f, -5f, 0f));
        Anchor<CameraTop>(scene, tower, "CameraTop", new Vector3(0f, 15f, 3f), new Vector3(75f, 0f, 0f));
        Anchor<CameraLeft>(scene, tower, "CameraLeft", new Vector3(-8f, 3.5f, 4f), new Vector3(14f, 90f, 0f));
        Anchor<CameraRight>(scene, tower, "CameraRight", new Vector3(8f, 3.5f, 4f), new Vector3(14f, -90f, 0f));

        var soundObj = Child(scene, tower, HydraulicSoundName, new Vector3(0.3f, 0.8f, 0.8f));
        var hydraulic = soundObj.AddComponent<SoundSource>();
        hydraulic.Clip = GameSounds.Bank.HydraulicWhine;
        hydraulic.Loop = true;
        hydraulic.PlayOnEnable = false;
        hydraulic.SpatialBlend = 1f;
        hydraulic.MinDistance = 5f;
        hydraulic.MaxDistance = 60f;
        hydraulic.Volume = 0.7f;

        // ---------------------------------------------------------------- arm
        var mount = Child(scene, tower, ArmMountName, new Vector3(0.25f, 0.65f, 1.15f));
        mount.Transform.LocalRotation = Angles.Euler(0f, -90f, 0f);

        var holeArm = Child(scene, mount, HoleArmName, Vector3.Zero);
        holeArm.Transform.LocalEulerAngles = new Vector3(0f, 0f, HoleArmRestAngle);
        Render(holeArm, HoleArmMesh(), paint);
        var boomLamp = Child(scene, holeArm, "BoomLight", Vector3.Zero);
        Render(boomLamp, BoomLampMesh(), lamp).CastShadows = false;

        var smallArm = Child(scene, holeArm, SmallArmName, new Vector3(HoleArmLength, 0f, 0f));
        smallArm.Transform.LocalEulerAngles = new Vector3(0f, 0f, SmallArmRestAngle);
        Render(smallArm, SmallArmMesh(), paint);

        var scoopMount = Child(scene, smallArm, ScoopMountName, new Vector3(SmallArmLength, 0f, 0f));
        // Flipped about x so that the bucket's own z axis runs the other way: its slider's plus side curls it up.
        // The bucket's x then points up when the second arm is at rest.
        scoopMount.Transform.LocalRotation = Angles.Euler(180f, 0f, -(90f - (HoleArmRestAngle + SmallArmRestAngle)));
        var scoop = Child(scene, scoopMount, ScoopName, Vector3.Zero);
        Render(scoop, BucketMesh(), paint);

        var ramMesh = RamMeshes();
        Ram(scene, tower, mount, "LiftRamLeft", new Vector3(0.55f, 0.35f, 1.55f), holeArm, new Vector3(2.3f, 0.12f, -0.3f), ramMesh, paint);
        Ram(scene, tower, mount, "LiftRamRight", new Vector3(-0.05f, 0.35f, 1.55f), holeArm, new Vector3(2.3f, 0.12f, 0.3f), ramMesh, paint);
        Ram(scene, holeArm, holeArm, "SecondArmRam", new Vector3(2.2f, 0.95f, 0f), smallArm, new Vector3(-0.5f, 0.5f, 0f), ramMesh, paint, 1.1f, 1.5f);
        Ram(scene, smallArm, smallArm, "BucketRam", new Vector3(-0.3f, 0.55f, 0f), scoop, new Vector3(0.05f, 0.35f, 0f), ramMesh, paint, 0.8f, 1.4f);

        var trigger = Child(scene, scoop, BucketTriggerName, new Vector3(-0.62f, 0.05f, 0f));
        trigger.Tag = ScoopTag;
        var triggerBox = trigger.AddComponent<BoxCollider>();
        triggerBox.IsTrigger = true;
        triggerBox.Size = new Vector3(1.45f, 1.05f, 1.25f);
        var point = Child(scene, scoop, PointDiggingName, new Vector3(-0.5f, 0.15f, 0f));

        var groundLoad = Child(scene, scoop, GroundName, Vector3.Zero);
        Render(groundLoad, EarthLoadMesh(), paint);
        groundLoad.SetActive(false);
        var garbageLoad = Child(scene, scoop, GarbageName, Vector3.Zero);
        Render(garbageLoad, GarbageLoadMesh(), paint);
        garbageLoad.SetActive(false);

        var groundFx = PourEffect(scene, scoop, GroundEffectName, Palette.EarthBrown, Palette.EarthDark, 0.34f, 1f);
        var garbageFx = PourEffect(scene, scoop, GarbageEffectName, Palette.SteelDark, Palette.LeafDark, 0.4f, 0.8f);

        var scoopController = scoop.AddComponent<ScoopController>();
        scoopController.scoop = scoop;
        scoopController.excavator = root.Transform;
        // Everything but the machines: the diggable terrain and garbage heaps, whatever layer a site puts them on.
        scoopController.layerToDig = Layers.All & ~(1 << GameLayers.Player);
        scoopController.pointDigging = point;
        scoopController.ground = groundLoad;
        scoopController.groundEffect = groundFx;
        scoopController.garbage = garbageLoad;
        scoopController.garbageEffect = garbageFx;
        scoopController.maxAngleToStartDigging = 70f;
        scoopController.minAngleToStartDigging = -65f;
        scoopController.maxAngleToEmptyScoop = -100f;
        trigger.AddComponent<ScoopTrigger>().scoopController = scoopController;

        // ---------------------------------------------------------------- controllers
        var controller = root.AddComponent<ExcavatorController>();
        controller.holeArm = holeArm.Transform;
        controller.smallArm = smallArm.Transform;
        controller.scoop = scoop.Transform;
        controller.tower = tower.Transform;
        controller.leftTrack = leftMat;
        controller.rightTrack = rightMat;
        controller.hydraulicSound = hydraulic;
        controller.speedOfExcavator = 25f;
        controller.speedOfArm = 18f;
        controller.speedOfScoop = 50f;
        controller.holeArmMaxAngle = 25f;
        controller.holeArmMinAngle = -45f;
        controller.smallArmMaxAngle = 55f;
        controller.smallArmMinAngle = -45f;
        controller.scoopMaxAngle = 70f;
        controller.scoopMinAngle = -125f;

        // Travel: the driving controller's excavator mode (grip, a walking-pace top speed, braking at rest, the
        // engine's sound). The force-driven travel is there too, switched off; see UseForceTravel.
        var drive = root.AddComponent<DrivingController>();
        drive.preset = DrivingPreset.Excavator;
        drive.excavatorMode = true;
        drive.body = body;
        drive.engineSound = GameSounds.Bank.EngineHum;
        drive.brakeSound = GameSounds.Bank.BrakeHiss;

        var moving = root.AddComponent<ExcavatorMoving>();
        moving.linearSpeed = ForceTravelAcceleration;
        moving.angularSpeed = ForceTravelTurn;
        moving.Enabled = false;

        SetLayer(root.Transform, GameLayers.Player);
        return root;
    }

    /// <summary>
    /// Makes the machine travel by forces (<see cref="ExcavatorMoving"/>) instead of the driving controller: the
    /// tracks' grip becomes a moderate friction, and damping keeps the travel at a walking pace (about 1.3 m/s flat
    /// out) and stops a turn soon after the stick is let go.
    /// </summary>
    public static void UseForceTravel(SceneObject machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        if (machine.GetComponent<DrivingController>() is { } drive)
        {
            drive.Enabled = false;
        }
        if (machine.GetComponent<ExcavatorMoving>() is { } moving)
        {
            moving.Enabled = true;
        }
        if (machine.GetComponent<PhysicsBody>() is { } body)
        {
            body.Friction = 0.3f;
            body.LinearDamping = 0.9f;
            body.AngularDamping = 0.95f;
        }
        foreach (var name in new[] { LeftTrackName, RightTrackName })
        {
            if (machine.FindChild(UndercarriageName + "/" + name)?.GetComponent<BoxCollider>() is { } box)
            {
                box.Center = new Vector3(0f, TrackHeight / 2f, 0f);
                box.Size = new Vector3(TrackWidth, TrackHeight, (TrackRunHalf * 2f) + TrackHeight);
            }
        }
    }

    /// <summary>
    /// Hands the three operating sliders to the excavator: each springs back to its centre when released
    /// (<see cref="ManipulatorScrollbar"/>) and answers to its keys and gamepad axis (<see cref="HeldScrollbar"/>).
    /// </summary>
    public static void ConnectControls(ExcavatorController controller, UiScrollbar holeArm, UiScrollbar smallArm, UiScrollbar scoop)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.holeArmControls = Prepare(holeArm, GameBindings.ExcavatorMainArm);
        controller.smallArmControls = Prepare(smallArm, GameBindings.ExcavatorSecondArm);
        controller.scoopControls = Prepare(scoop, GameBindings.ExcavatorBucket);
    }

    private static UiScrollbar Prepare(UiScrollbar bar, string axis)
    {
        ArgumentNullException.ThrowIfNull(bar);
        var owner = bar.Owner;
        if (owner.GetComponent<ManipulatorScrollbar>() is null)
        {
            owner.AddComponent<ManipulatorScrollbar>();
        }
        var held = owner.GetComponent<HeldScrollbar>() ?? owner.AddComponent<HeldScrollbar>();
        held.axis = axis;
        held.scrollbar = bar;
        return bar;
    }

    // -------------------------------------------------------------------- helpers

    private static void SetLayer(Transform t, int layer)
    {
        t.Owner.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }

    private static SceneObject Child(Scene scene, SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    private static MeshRenderer Render(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static void Anchor<T>(Scene scene, SceneObject parent, string name, Vector3 localPosition, Vector3 localEuler)
        where T : Component, new()
    {
        var a = Child(scene, parent, name, localPosition);
        a.Transform.LocalEulerAngles = localEuler;
        a.AddComponent<T>();
    }

    private static Material TrackMaterial(string name) => new(name)
    {
        Texture = MachineTextures.Treads,
        Color = Color.White,
    };

    /// <summary>A box between two points of the xy plane, its length along the line.</summary>
    private static void Beam(MeshBuilder b, Vector2 from, Vector2 to, float height, float width, Color color, float z = 0f)
    {
        var d = to - from;
        float angle = MathF.Atan2(d.Y, d.X) * Angles.Rad2Deg;
        var mid = (from + to) * 0.5f;
        b.AddBox(Vector3.Zero, new Vector3(d.Length(), height, width), color, MeshBuilder.Pose(new Vector3(mid, z), new Vector3(0f, 0f, angle)));
    }

    /// <summary>A flat polygon in the xy plane at depth z, seen from both sides.</summary>
    private static void Plate(MeshBuilder b, ReadOnlySpan<Vector2> outline, float z, Color color)
    {
        var c = Vector2.Zero;
        foreach (var p in outline)
        {
            c += p;
        }
        c /= outline.Length;
        var centre = new Vector3(c, z);
        for (int i = 0; i < outline.Length; i++)
        {
            var p = new Vector3(outline[i], z);
            var q = new Vector3(outline[(i + 1) % outline.Length], z);
            b.AddTriangle(centre, p, q, color);
            b.AddTriangle(centre, q, p, color);
        }
    }

    private static void Wheel(MeshBuilder b, float x, float y, float z, float radius, float width, Color color) =>
        b.AddCylinder(new Vector3(x - (width / 2f), y, z), new Vector3(x + (width / 2f), y, z), radius, 14, color);

    /// <summary>The stream out of the bucket's mouth (its -y side) and its noise.</summary>
    private static ScoopPourEffect PourEffect(Scene scene, SceneObject scoop, string name, Color start, Color end, float size, float pitch)
    {
        var obj = Child(scene, scoop, name, new Vector3(-0.6f, -0.3f, 0f));
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Emitting = false;
        emitter.Rate = 90f;
        emitter.Lifetime = 1.0f;
        emitter.LifetimeJitter = 0.3f;
        emitter.StartSpeed = 1.2f;
        emitter.SpeedJitter = 0.5f;
        emitter.Direction = -Vector3.UnitY;
        emitter.ConeAngle = 35f;
        emitter.StartRadius = 0.45f;
        emitter.StartSize = size;
        emitter.EndSize = size * 1.8f;
        emitter.StartColor = start;
        emitter.EndColor = end.WithAlpha(0f);
        emitter.Drag = 0.3f;
        emitter.MaxParticles = 200;
        var sound = obj.AddComponent<SoundSource>();
        sound.Clip = GameSounds.Bank.PouringEarth;
        sound.Loop = false;
        sound.PlayOnEnable = false;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 5f;
        sound.MaxDistance = 60f;
        sound.Pitch = pitch;
        var effect = obj.AddComponent<ScoopPourEffect>();
        effect.emitter = emitter;
        effect.sound = sound;
        effect.duration = effect.pourTime + (emitter.Lifetime * (1f + emitter.LifetimeJitter));
        return effect;
    }

    /// <summary>A ram from a point on one part to a point on another, with its barrel and rod meshes.</summary>
    private static void Ram(Scene scene, SceneObject baseParent, SceneObject pinFrame, string name, Vector3 basePoint,
        SceneObject rodParent, Vector3 rodPoint, (Mesh Barrel, Mesh Rod) meshes, Material material, float thickness = 1f, float stroke = 1f)
    {
        var baseAnchor = Child(scene, baseParent, name + "Base", basePoint);
        var rodAnchor = Child(scene, rodParent, name + "End", rodPoint);
        var ram = Child(scene, baseParent, name, basePoint);
        var barrel = Child(scene, ram, name + "Barrel", Vector3.Zero);
        Render(barrel, meshes.Barrel, material);
        barrel.Transform.LocalScale = new Vector3(thickness, thickness, stroke);
        var rod = Child(scene, ram, name + "Rod", Vector3.Zero);
        Render(rod, meshes.Rod, material);
        rod.Transform.LocalScale = new Vector3(thickness, thickness, stroke);
        var c = ram.AddComponent<ExcavatorRam>();
        c.baseAnchor = baseAnchor.Transform;
        c.rodAnchor = rodAnchor.Transform;
        c.rod = rod.Transform;
        c.pinAxis = pinFrame.Transform;
        c.Follow();
    }

    private static (Mesh Barrel, Mesh Rod) RamMeshes()
    {
        var barrel = new MeshBuilder(256);
        barrel.AddCylinder(new Vector3(0f, 0f, -0.1f), new Vector3(0f, 0f, 1.35f), 0.11f, 10, Palette.MachineYellowDark, smooth: true);
        barrel.AddCylinder(new Vector3(0f, 0f, 1.3f), new Vector3(0f, 0f, 1.42f), 0.125f, 10, Palette.SteelDark);
        barrel.AddCylinder(new Vector3(-0.14f, 0f, 0f), new Vector3(0.14f, 0f, 0f), 0.08f, 8, Palette.SteelDark);
        var rod = new MeshBuilder(128);
        rod.AddCylinder(new Vector3(0f, 0f, -0.05f), new Vector3(0f, 0f, 1.35f), 0.06f, 8, Palette.Hydraulic, smooth: true);
        rod.AddCylinder(new Vector3(-0.1f, 0f, 0f), new Vector3(0.1f, 0f, 0f), 0.07f, 8, Palette.SteelDark);
        return (barrel.ToMesh("ExcavatorRamBarrel"), rod.ToMesh("ExcavatorRamRod"));
    }

    // -------------------------------------------------------------------- meshes

    private static Mesh UndercarriageMesh()
    {
        var b = new MeshBuilder(2048);
        b.AddBox(new Vector3(0f, 0.6f, 0f), new Vector3(TrackGauge - TrackWidth, 0.5f, 2.2f), Palette.SteelBlack);
        b.AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(TrackGauge - 0.2f, 0.3f, 1.0f), Palette.SteelDark);
        b.AddCylinder(new Vector3(0f, 0.82f, 0f), new Vector3(0f, TowerHeight, 0f), 0.95f, 20, Palette.SteelBlack);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * TrackGauge / 2f;
            // Track frame inside the belt, yellow like the machine, with its rollers.
            b.AddBox(new Vector3(x, 0.45f, 0f), new Vector3(TrackWidth * 0.7f, 0.42f, TrackRunHalf * 2f), Palette.MachineYellowDark);
            b.AddBox(new Vector3(x, 0.69f, 0f), new Vector3(TrackWidth * 0.55f, 0.06f, TrackRunHalf * 2f - 0.3f), Palette.MachineYellow);
            Wheel(b, x, 0.45f, TrackRunHalf, 0.4f, TrackWidth * 0.86f, Palette.SteelDark);     // idler
            Wheel(b, x, 0.45f, -TrackRunHalf, 0.41f, TrackWidth * 0.9f, Palette.SteelBlack);   // sprocket
            b.AddCylinder(new Vector3(x + (side * 0.28f), 0.45f, -TrackRunHalf), new Vector3(x + (side * 0.34f), 0.45f, -TrackRunHalf), 0.28f, 10, Palette.Steel);
            for (int i = 0; i < 5; i++)
            {
                float z = -1.2f + (i * 0.6f);
                Wheel(b, x, 0.17f, z, 0.14f, TrackWidth * 0.75f, Palette.SteelDark);
            }
            Wheel(b, x, 0.8f, 0.6f, 0.08f, TrackWidth * 0.6f, Palette.SteelDark);
            Wheel(b, x, 0.8f, -0.6f, 0.08f, TrackWidth * 0.6f, Palette.SteelDark);
            // Hub caps on the outer side.
            b.AddCylinder(new Vector3(x + (side * TrackWidth * 0.43f), 0.45f, TrackRunHalf), new Vector3(x + (side * TrackWidth * 0.47f), 0.45f, TrackRunHalf), 0.18f, 10, Palette.Steel);
        }
        return b.ToMesh("ExcavatorUndercarriage");
    }

    /// <summary>
    /// One track belt round the idler and the sprocket, outside facing out. Its v coordinate runs along the belt in
    /// metres, forward along the top and back along the bottom, so that a falling texture offset runs the track
    /// forward (the top moving forward, the bottom back) at one texture unit per metre.
    /// </summary>
    private static Mesh BeltMesh()
    {
        const int arcSteps = 8;
        float r = TrackHeight / 2f;
        float cy = r;
        var path = new List<(Vector2 P, Vector2 N)>();
        // Top run backward end to forward end, front arc down, bottom run forward to back, back arc up. (z, y)
        path.Add((new Vector2(-TrackRunHalf, cy + r), Vector2.UnitY));
        path.Add((new Vector2(TrackRunHalf, cy + r), Vector2.UnitY));
        for (int i = 1; i <= arcSteps; i++)
        {
            float a = (MathF.PI / 2f) - (MathF.PI * i / arcSteps);
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            path.Add((new Vector2(TrackRunHalf, cy) + (n * r), n));
        }
        path.Add((new Vector2(-TrackRunHalf, cy - r), -Vector2.UnitY));
        for (int i = 1; i <= arcSteps; i++)
        {
            float a = (-MathF.PI / 2f) - (MathF.PI * i / arcSteps);
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            path.Add((new Vector2(-TrackRunHalf, cy) + (n * r), n));
        }

        var b = new MeshBuilder(path.Count * 8);
        float hw = TrackWidth / 2f;
        float v = 0f;
        var white = Color.White;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var (p0, n0) = path[i];
            var (p1, n1) = path[i + 1];
            float len = Vector2.Distance(p0, p1);
            var n = Vector2.Normalize(n0 + n1);
            var normal = new Vector3(0f, n.Y, n.X);
            var q0 = new Vector3(-hw, p0.Y, p0.X);
            var q1 = new Vector3(hw, p0.Y, p0.X);
            var q2 = new Vector3(hw, p1.Y, p1.X);
            var q3 = new Vector3(-hw, p1.Y, p1.X);
            int a = b.AddVertex(q0, normal, new Vector2(0f, v), white);
            int c = b.AddVertex(q1, normal, new Vector2(1f, v), white);
            int d = b.AddVertex(q2, normal, new Vector2(1f, v + len), white);
            int e = b.AddVertex(q3, normal, new Vector2(0f, v + len), white);
            Facing(b, a, c, d, q0, q1, q2, normal);
            Facing(b, a, d, e, q0, q2, q3, normal);
            v += len;
        }
        // The belt's edges: thin dark rims on both sides so the belt reads as one piece.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * hw;
            for (int i = 0; i + 1 < path.Count; i++)
            {
                var (p0, n0) = path[i];
                var (p1, n1) = path[i + 1];
                var o0 = new Vector3(x, p0.Y, p0.X);
                var o1 = new Vector3(x, p1.Y, p1.X);
                var i0 = new Vector3(x, p0.Y - (n0.Y * 0.1f), p0.X - (n0.X * 0.1f));
                var i1 = new Vector3(x, p1.Y - (n1.Y * 0.1f), p1.X - (n1.X * 0.1f));
                b.AddTriangle(o0, o1, i1, Palette.SteelBlack);
                b.AddTriangle(o0, i1, o1, Palette.SteelBlack);
                b.AddTriangle(o0, i1, i0, Palette.SteelBlack);
                b.AddTriangle(o0, i0, i1, Palette.SteelBlack);
            }
        }
        return b.ToMesh("ExcavatorTrackBelt");
    }

    /// <summary>A triangle over existing vertices, wound so that its front faces <paramref name="outward"/>.</summary>
    private static void Facing(MeshBuilder b, int i0, int i1, int i2, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f)
        {
            b.AddTriangleIndices(i0, i1, i2);
        }
        else
        {
            b.AddTriangleIndices(i0, i2, i1);
        }
    }

    private static Mesh TowerMesh()
    {
        var b = new MeshBuilder(4096);
        var y = Palette.MachineYellow;
        var yd = Palette.MachineYellowDark;
        // Deck.
        b.AddBox(new Vector3(0f, 0.2f, -0.2f), new Vector3(2.7f, 0.4f, 3.5f), yd);
        // Counterweight with a rounded back.
        b.AddBox(new Vector3(0f, 0.8f, -1.6f), new Vector3(2.7f, 1.0f, 0.7f), y);
        b.AddCylinder(new Vector3(-1.15f, 0.8f, -1.95f), new Vector3(1.15f, 0.8f, -1.95f), 0.5f, 16, y, smooth: true);
        b.AddBox(new Vector3(0f, 0.5f, -2.25f), new Vector3(2.2f, 0.12f, 0.08f), Palette.HazardBlack);
        // Engine hood on the right, with a grille and the exhaust.
        b.AddBox(new Vector3(0.6f, 0.85f, -0.55f), new Vector3(1.5f, 0.9f, 1.5f), y);
        b.AddBox(new Vector3(0.6f, 1.31f, -0.55f), new Vector3(1.3f, 0.04f, 1.3f), yd);
        for (int i = 0; i < 5; i++)
        {
            b.AddBox(new Vector3(1.36f, 0.62f + (i * 0.1f), -0.55f), new Vector3(0.02f, 0.04f, 1.0f), Palette.SteelBlack);
        }
        b.AddCylinder(new Vector3(0.95f, 1.3f, -0.9f), new Vector3(0.95f, 1.9f, -0.9f), 0.07f, 8, Palette.SteelBlack);
        // Tool box and hand rail on the right front.
        b.AddBox(new Vector3(0.95f, 0.6f, 0.85f), new Vector3(0.7f, 0.4f, 0.9f), yd);
        b.AddCylinder(new Vector3(1.3f, 0.4f, 1.3f), new Vector3(1.3f, 1.2f, 1.3f), 0.03f, 6, Palette.SteelBlack);
        b.AddCylinder(new Vector3(1.3f, 1.2f, 1.3f), new Vector3(1.3f, 1.2f, 0.2f), 0.03f, 6, Palette.SteelBlack);
        // Boom foot.
        b.AddBox(new Vector3(0.25f, 0.55f, 1.05f), new Vector3(0.75f, 0.5f, 0.8f), yd);
        b.AddCylinder(new Vector3(-0.15f, 0.65f, 1.15f), new Vector3(0.65f, 0.65f, 1.15f), 0.14f, 10, Palette.SteelDark);
        // Cab: yellow frame, roof and door; the glass is its own mesh.
        const float cx = -0.85f, cz = 0.55f, cw = 0.95f, cl = 1.5f, c0 = 0.4f, c1 = 2.05f;
        foreach (var (px, pz) in new[] { (cx - (cw / 2f), cz + (cl / 2f)), (cx + (cw / 2f), cz + (cl / 2f)), (cx - (cw / 2f), cz - (cl / 2f)), (cx + (cw / 2f), cz - (cl / 2f)) })
        {
            b.AddBox(new Vector3(px, (c0 + c1) / 2f, pz), new Vector3(0.08f, c1 - c0, 0.08f), y);
        }
        b.AddBox(new Vector3(cx, c1 + 0.04f, cz), new Vector3(cw + 0.1f, 0.1f, cl + 0.1f), y);
        b.AddBox(new Vector3(cx, c0 + 0.25f, cz), new Vector3(cw, 0.5f, cl), y);
        b.AddBox(new Vector3(cx, c0 + 0.52f, cz + 0.05f), new Vector3(cw - 0.02f, 0.04f, cl - 0.1f), yd);
        b.AddBox(new Vector3(cx - (cw / 2f) - 0.01f, 1.0f, cz - 0.2f), new Vector3(0.02f, 0.05f, 0.6f), Palette.SteelBlack);   // door rail
        b.AddBox(new Vector3(cx, c1 + 0.1f, cz + (cl / 2f) - 0.05f), new Vector3(cw - 0.2f, 0.05f, 0.1f), Palette.SteelBlack);
        // Step under the cab door.
        b.AddBox(new Vector3(cx - 0.5f, 0.15f, 0.9f), new Vector3(0.3f, 0.05f, 0.4f), Palette.SteelDark);
        return b.ToMesh("ExcavatorTower");
    }

    private static Mesh CabGlassMesh()
    {
        var b = new MeshBuilder(256);
        const float cx = -0.85f, cz = 0.55f, cw = 0.95f, cl = 1.5f, g0 = 0.92f, g1 = 2.0f;
        float gy = (g0 + g1) / 2f, gh = g1 - g0;
        var c = Palette.CabGlass;
        b.AddBox(new Vector3(cx, gy, cz + (cl / 2f)), new Vector3(cw - 0.06f, gh, 0.03f), c);
        b.AddBox(new Vector3(cx, gy, cz - (cl / 2f)), new Vector3(cw - 0.06f, gh, 0.03f), c);
        b.AddBox(new Vector3(cx - (cw / 2f), gy, cz), new Vector3(0.03f, gh, cl - 0.06f), c);
        b.AddBox(new Vector3(cx + (cw / 2f), gy, cz), new Vector3(0.03f, gh, cl - 0.06f), c);
        return b.ToMesh("ExcavatorCabGlass");
    }

    private static Mesh TowerLampsMesh()
    {
        var b = new MeshBuilder(128);
        var white = Color.White;
        b.AddBox(new Vector3(-1.15f, 2.17f, 1.27f), new Vector3(0.16f, 0.12f, 0.06f), white);
        b.AddBox(new Vector3(-0.55f, 2.17f, 1.27f), new Vector3(0.16f, 0.12f, 0.06f), white);
        b.AddBox(new Vector3(1.2f, 1.25f, 1.31f), new Vector3(0.14f, 0.1f, 0.04f), white);
        return b.ToMesh("ExcavatorLamps");
    }

    private static Mesh BeaconMesh()
    {
        var b = new MeshBuilder(64);
        b.AddCylinder(new Vector3(-0.85f, 2.14f, -0.1f), new Vector3(-0.85f, 2.32f, -0.1f), 0.08f, 10, Color.White);
        return b.ToMesh("ExcavatorBeacon");
    }

    private static Mesh HoleArmMesh()
    {
        var b = new MeshBuilder(2048);
        var y = Palette.MachineYellow;
        var bend = new Vector2(2.9f, 0.6f);
        var tip = new Vector2(HoleArmLength, 0f);
        Beam(b, new Vector2(-0.1f, 0f), bend, 0.62f, 0.5f, y);
        Beam(b, bend, tip, 0.5f, 0.46f, y);
        b.AddBox(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.52f), y, MeshBuilder.Pose(new Vector3(bend, 0f), new Vector3(0f, 0f, 10f)));
        // Pins at the foot and the tip.
        b.AddCylinder(new Vector3(0f, 0f, -0.3f), new Vector3(0f, 0f, 0.3f), 0.16f, 12, Palette.SteelDark);
        b.AddCylinder(new Vector3(HoleArmLength, 0f, -0.28f), new Vector3(HoleArmLength, 0f, 0.28f), 0.14f, 12, Palette.SteelDark);
        // Lugs for the rams: the lift rams under the arm, the second arm's ram on its back.
        b.AddBox(new Vector3(2.3f, 0.16f, 0f), new Vector3(0.35f, 0.22f, 0.7f), Palette.MachineYellowDark);
        b.AddBox(new Vector3(2.2f, 0.85f, 0f), new Vector3(0.3f, 0.3f, 0.2f), Palette.MachineYellowDark);
        // Hoses along the top.
        Beam(b, new Vector2(0.2f, 0.36f), new Vector2(2.8f, 0.93f), 0.05f, 0.05f, Palette.SteelBlack, 0.15f);
        Beam(b, new Vector2(0.2f, 0.36f), new Vector2(2.8f, 0.93f), 0.05f, 0.05f, Palette.SteelBlack, -0.15f);
        // Warning stripe.
        Beam(b, new Vector2(3.6f, 0.47f), new Vector2(4.2f, 0.32f), 0.02f, 0.47f, Palette.HazardBlack);
        return b.ToMesh("ExcavatorHoleArm");
    }

    private static Mesh BoomLampMesh()
    {
        var b = new MeshBuilder(64);
        b.AddBox(new Vector3(1.6f, 0.62f, 0.28f), new Vector3(0.16f, 0.12f, 0.06f), Color.White, MeshBuilder.Pose(Vector3.Zero, new Vector3(0f, 0f, 11f)));
        return b.ToMesh("ExcavatorBoomLamp");
    }

    private static Mesh SmallArmMesh()
    {
        var b = new MeshBuilder(1024);
        var y = Palette.MachineYellow;
        Beam(b, new Vector2(-0.55f, 0.15f), new Vector2(SmallArmLength, 0f), 0.45f, 0.38f, y);
        b.AddBox(new Vector3(-0.4f, 0.35f, 0f), new Vector3(0.45f, 0.5f, 0.36f), y);
        b.AddCylinder(new Vector3(0f, 0f, -0.24f), new Vector3(0f, 0f, 0.24f), 0.13f, 12, Palette.SteelDark);
        b.AddCylinder(new Vector3(SmallArmLength, 0f, -0.23f), new Vector3(SmallArmLength, 0f, 0.23f), 0.11f, 12, Palette.SteelDark);
        // Lug of the bucket's ram on the outer side.
        b.AddBox(new Vector3(-0.3f, 0.5f, 0f), new Vector3(0.25f, 0.2f, 0.2f), Palette.MachineYellowDark);
        Beam(b, new Vector2(0.2f, -0.24f), new Vector2(2.5f, -0.24f), 0.04f, 0.04f, Palette.SteelBlack);
        return b.ToMesh("ExcavatorSmallArm");
    }

    /// <summary>The bucket's side outline in its own frame: the shell from the top edge round the back to the lip.</summary>
    private static readonly Vector2[] BucketShell =
    [
        new(-0.08f, -0.28f), new(0.08f, 0.08f), new(-0.22f, 0.42f), new(-0.65f, 0.52f), new(-1.0f, 0.35f), new(-1.2f, 0.02f), new(-1.28f, -0.32f),
    ];

    private const float BucketWidth = 1.1f;

    private static Mesh BucketMesh()
    {
        var b = new MeshBuilder(1024);
        var y = Palette.MachineYellow;
        float hw = BucketWidth / 2f;
        for (int i = 0; i + 1 < BucketShell.Length; i++)
        {
            Beam(b, BucketShell[i], BucketShell[i + 1], 0.07f, BucketWidth, i < 2 ? Palette.MachineYellowDark : y);
        }
        Plate(b, BucketShell, hw, y);
        Plate(b, BucketShell, -hw, y);
        // Cutting edge and teeth along the lip.
        var lip = BucketShell[^1];
        var before = BucketShell[^2];
        var along = Vector2.Normalize(lip - before);
        Beam(b, lip - (along * 0.05f), lip + (along * 0.05f), 0.09f, BucketWidth + 0.04f, Palette.SteelDark);
        for (int i = 0; i < 5; i++)
        {
            float z = -hw + 0.11f + (i * (BucketWidth - 0.22f) / 4f);
            b.AddCone(new Vector3(lip, z), new Vector3(lip + (along * 0.22f), z), 0.06f, 6, Palette.SteelDark);
        }
        // Lug of the ram on the back, ears and pin at the pivot.
        b.AddBox(new Vector3(0.02f, 0.3f, 0f), new Vector3(0.2f, 0.2f, 0.18f), Palette.SteelDark);
        b.AddBox(new Vector3(0f, 0.02f, 0.2f), new Vector3(0.34f, 0.4f, 0.05f), Palette.SteelDark);
        b.AddBox(new Vector3(0f, 0.02f, -0.2f), new Vector3(0.34f, 0.4f, 0.05f), Palette.SteelDark);
        b.AddCylinder(new Vector3(0f, 0f, -0.3f), new Vector3(0f, 0f, 0.3f), 0.08f, 10, Palette.Steel);
        return b.ToMesh("ExcavatorBucket");
    }

    private static Mesh EarthLoadMesh()
    {
        var b = new MeshBuilder(512);
        var s = MeshBuilder.Pose(Vector3.Zero, default, new Vector3(1.2f, 0.7f, 1f));
        b.AddSphere(new Vector3(-0.55f, -0.18f, 0f), 0.42f, 10, 6, Palette.EarthBrown, s);
        b.AddSphere(new Vector3(-0.75f, -0.3f, 0.25f), 0.22f, 8, 5, Palette.EarthDark);
        b.AddSphere(new Vector3(-0.4f, -0.3f, -0.25f), 0.2f, 8, 5, Palette.EarthLight);
        return b.ToMesh("ExcavatorEarthLoad");
    }

    private static Mesh GarbageLoadMesh()
    {
        var b = new MeshBuilder(512);
        b.AddSphere(new Vector3(-0.55f, -0.2f, 0.2f), 0.3f, 8, 5, Palette.SteelBlack);
        b.AddSphere(new Vector3(-0.7f, -0.22f, -0.22f), 0.26f, 8, 5, Palette.LeafDark);
        b.AddBox(new Vector3(-0.4f, -0.3f, -0.05f), new Vector3(0.35f, 0.3f, 0.4f), Palette.WoodLight, MeshBuilder.Pose(Vector3.Zero, new Vector3(0f, 0f, 20f)));
        b.AddBox(new Vector3(-0.85f, -0.3f, 0.15f), new Vector3(0.2f, 0.25f, 0.3f), Palette.CarBlue);
        b.AddCylinder(new Vector3(-0.6f, -0.4f, -0.1f), new Vector3(-0.6f, -0.3f, 0.1f), 0.22f, 10, Palette.Rubber);
        return b.ToMesh("ExcavatorGarbageLoad");
    }
}
