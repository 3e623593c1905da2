using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// Shared pieces of the wheeled machines' models: vertex-coloured part meshes on one white material, lamp
/// materials that glow, tyres, the "Player" box colliders and the camera anchors.
/// </summary>
internal static class MachineKit
{
    public const string PlayerTag = "Player";

    /// <summary>Every part of a machine is on the "Player" layer.</summary>
    public const int PlayerLayer = GameLayers.Player;

    private static Material? paint;
    private static Material? headLamp;
    private static Material? tailLamp;
    private static Material? beacon;

    /// <summary>
    /// The driving controller with the machine's tuning and driving sounds, the drawn wheels placed from that tuning
    /// under "Wheels", and the wheels' turning.
    /// </summary>
    public static DrivingController Drive(Scene scene, SceneObject root, DrivingPreset preset, float tyreWidth, bool twinRear)
    {
        var drive = root.AddComponent<DrivingController>();
        drive.preset = preset;
        var sounds = GameSounds.Bank;
        drive.engineSound = sounds.EngineHum;
        drive.skidSound = sounds.TyreSkid;
        drive.brakeSound = sounds.BrakeHiss;
        drive.windSound = sounds.Wind;
        var wheels = Node(scene, "Wheels", root.Transform, Vector3.Zero);
        WheelSet.Build(scene, wheels.Transform, drive.Settings, tyreWidth, twinRear);
        var visuals = root.AddComponent<WheelVisuals>();
        visuals.controller = drive;
        visuals.wheels = wheels.Transform;
        return drive;
    }

    /// <summary>White, lit; the part meshes carry their colours.</summary>
    public static Material Paint => paint ??= new Material("MachinePaint");

    public static Material HeadLamp => headLamp ??= new Material("HeadLamp")
    {
        Color = Color.FromHex(0xFFF6DC),
        Emission = Color.FromHex(0xFFF1C8),
    };

    public static Material TailLamp => tailLamp ??= new Material("TailLamp")
    {
        Color = Color.FromHex(0xD22E2E),
        Emission = Color.FromHex(0xB01E1E),
    };

    public static Material Beacon => beacon ??= new Material("BeaconLamp")
    {
        Color = Palette.SafetyOrange,
        Emission = Color.FromHex(0xFF8A1E),
    };

    /// <summary>An empty child at a local pose.</summary>
    public static SceneObject Node(Scene scene, string name, Transform parent, Vector3 localPosition, Vector3 localEuler = default)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = PlayerLayer;
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalEulerAngles = localEuler;
        return o;
    }

    /// <summary>A child drawing the builder's mesh with the machine paint (or the given material).</summary>
    public static SceneObject Part(Scene scene, string name, Transform parent, Vector3 localPosition, MeshBuilder mesh,
        Material? material = null, Vector3 localEuler = default)
    {
        var o = Node(scene, name, parent, localPosition, localEuler);
        Draw(o, mesh, material);
        return o;
    }

    public static MeshRenderer Draw(SceneObject o, MeshBuilder mesh, Material? material = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh.ToMesh(o.Name);
        r.Material = material ?? Paint;
        return r;
    }

    /// <summary>A solid box tagged "Player" under the collider group.</summary>
    public static BoxCollider Box(Scene scene, Transform colliders, string name, Vector3 center, Vector3 size)
    {
        var o = Node(scene, name, colliders, center);
        o.Tag = PlayerTag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The cab's solid boxes with both front corners cut off at 45°, <paramref name="cut"/> back along each side, and
    /// its nose reaching down to <paramref name="noseBottom"/>: a lamp post or a trunk caught by a front corner meets
    /// a slanted face that turns the blow aside, so a machine steering away slides off it instead of hanging on a
    /// box corner until it reverses.
    /// </summary>
    public static void CabWithCutCorners(Scene scene, Transform colliders, Vector3 center, Vector3 size, float noseBottom, float cut)
    {
        float back = center.Z - (size.Z * 0.5f), front = center.Z + (size.Z * 0.5f), top = center.Y + (size.Y * 0.5f);
        float cutFrom = front - cut;
        Box(scene, colliders, "Cab", new Vector3(center.X, center.Y, (back + cutFrom) * 0.5f), size with { Z = cutFrom - back });
        float noseHeight = top - noseBottom, noseY = (top + noseBottom) * 0.5f;
        Box(scene, colliders, "CabNose", new Vector3(center.X, noseY, front - (cut * 0.5f)), new Vector3(size.X - (2f * cut), noseHeight, cut));
        for (int side = -1; side <= 1; side += 2)
        {
            // A box turned 45° whose outer face is the cut, reaching back into the cab and the nose.
            var outward = Vector3.Normalize(new Vector3(side, 0f, 1f));
            var middle = new Vector3(center.X + (side * ((size.X - cut) * 0.5f)), noseY, front - (cut * 0.5f));
            var corner = Node(scene, side < 0 ? "CabCornerLeft" : "CabCornerRight", colliders, middle - (outward * (cut * 0.5f)), new Vector3(0f, side * 45f, 0f));
            corner.Tag = PlayerTag;
            corner.AddComponent<BoxCollider>().Size = new Vector3(cut * MathF.Sqrt(2f), noseHeight, cut);
        }
    }

    /// <summary>The machine's root: kind, heavy dynamic body, at its pose on the ground.</summary>
    public static SceneObject Root(Scene scene, string name, Vector3 position, float heading, VehicleType type, float mass)
    {
        GameLayers.Register();
        var root = scene.CreateObject(name);
        root.Tag = PlayerTag;
        root.Layer = PlayerLayer;
        root.Transform.Position = position;
        root.Transform.Rotation = Angles.Euler(0f, heading, 0f);
        root.AddComponent<Vehicle>().typeOfVehicle = type;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.AngularDamping = 0.3f;
        body.LinearDamping = 0.02f;
        return root;
    }

    /// <summary>One tyre on its rim, centred on the origin, rolling about X.</summary>
    public static MeshBuilder Wheel(float radius, float width, bool twin = false)
    {
        var b = new MeshBuilder(256);
        float w = twin ? width * 2.1f : width;
        var half = new Vector3(w * 0.5f, 0f, 0f);
        b.AddCylinder(-half, half, radius, 18, Palette.Rubber, smooth: true);
        // Tread blocks, so the spin shows.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            b.AddBox(Vector3.Zero, new Vector3(w * 1.01f, 0.07f, radius * 0.22f), Palette.SteelBlack,
                MeshBuilder.Pose(dir * (radius - 0.02f), new Vector3(a * Angles.Rad2Deg, 0f, 0f)));
        }
        var rim = new Vector3((w * 0.5f) + 0.01f, 0f, 0f);
        b.AddCylinder(rim - new Vector3(0.02f, 0f, 0f), rim, radius * 0.6f, 12, Palette.SteelLight);
        b.AddCylinder(-rim, -rim + new Vector3(0.02f, 0f, 0f), radius * 0.6f, 12, Palette.SteelLight);
        b.AddCylinder(rim, rim + new Vector3(0.05f, 0f, 0f), radius * 0.2f, 8, Palette.SteelDark);
        b.AddCylinder(-rim - new Vector3(0.05f, 0f, 0f), -rim, radius * 0.2f, 8, Palette.SteelDark);
        return b;
    }

    /// <summary>A cab: painted shell with glass all round and a dark roof edge, standing on its floor at y 0.</summary>
    public static void Cab(MeshBuilder b, Vector3 floorCenter, Vector3 size, Color paintColor)
    {
        var c = floorCenter + new Vector3(0f, size.Y * 0.5f, 0f);
        b.AddBox(c, size, paintColor);
        float glassBottom = size.Y * 0.45f;
        float glassH = size.Y * 0.42f;
        float gy = floorCenter.Y + glassBottom + (glassH * 0.5f);
        // Windscreen, back and side windows sit just proud of the shell.
        b.AddBox(new Vector3(c.X, gy, floorCenter.Z + (size.Z * 0.5f) + 0.01f), new Vector3(size.X * 0.86f, glassH, 0.03f), Palette.CabGlass);
        b.AddBox(new Vector3(c.X, gy, floorCenter.Z - (size.Z * 0.5f) - 0.01f), new Vector3(size.X * 0.7f, glassH * 0.8f, 0.03f), Palette.CabGlass);
        b.AddBox(new Vector3(c.X + (size.X * 0.5f) + 0.01f, gy, floorCenter.Z + (size.Z * 0.08f)), new Vector3(0.03f, glassH, size.Z * 0.7f), Palette.CabGlass);
        b.AddBox(new Vector3(c.X - (size.X * 0.5f) - 0.01f, gy, floorCenter.Z + (size.Z * 0.08f)), new Vector3(0.03f, glassH, size.Z * 0.7f), Palette.CabGlass);
        b.AddBox(new Vector3(c.X, floorCenter.Y + size.Y + 0.04f, floorCenter.Z), new Vector3(size.X + 0.06f, 0.08f, size.Z + 0.06f), Palette.SteelBlack);
    }

    /// <summary>A pair of lamps (left and right of the middle) on one emissive mesh.</summary>
    public static SceneObject Lamps(Scene scene, string name, Transform parent, Vector3 rightLampCenter, Vector3 size, Material material)
    {
        var b = new MeshBuilder(48);
        b.AddBox(rightLampCenter, size);
        b.AddBox(new Vector3(-rightLampCenter.X, rightLampCenter.Y, rightLampCenter.Z), size);
        return Part(scene, name, parent, Vector3.Zero, b, material);
    }

    /// <summary>
    /// The seven camera anchors and the chase settings of a machine, at poses given in its own frame. The cab's glass
    /// is drawn opaque, so <paramref name="cockpit"/> lies just in front of the windscreen: the driver's view shows the
    /// road, not the inside of the cab.
    /// </summary>
    public static void CameraAnchors(Scene scene, Transform root, float length, float height, Vector3 cockpit,
        Vector3 working, float chaseDistance, float chaseHeight, Vector3? frontWheel = null)
    {
        var anchors = Node(scene, "Cameras", root, Vector3.Zero);
        var t = anchors.Transform;
        Node(scene, "VhcCockpitCamera", t, cockpit, new Vector3(8f, 0f, 0f)).AddComponent<VhcCockpitCamera>();
        var wheel = frontWheel ?? new Vector3(1.6f, 0.6f, length * 0.35f);
        Node(scene, "VhcWheelCamera", t, wheel + new Vector3(0.5f, 0f, -1.4f), new Vector3(5f, -6f, 0f)).AddComponent<VhcWheelCamera>();
        Node(scene, "CameraLeft", t, new Vector3(-length * 0.9f, height * 0.8f, 0f), new Vector3(18f, 90f, 0f)).AddComponent<CameraLeft>();
        Node(scene, "CameraRight", t, new Vector3(length * 0.9f, height * 0.8f, 0f), new Vector3(18f, -90f, 0f)).AddComponent<CameraRight>();
        var toWork = working - cockpit;
        float yaw = MathF.Atan2(toWork.X, toWork.Z) * Angles.Rad2Deg;
        float pitch = -MathF.Atan2(toWork.Y, new Vector2(toWork.X, toWork.Z).Length()) * Angles.Rad2Deg;
        Node(scene, "CameraCockpit", t, cockpit + new Vector3(0.3f, -0.3f, 0.2f), new Vector3(pitch, yaw, 0f)).AddComponent<CameraCockpit>();
        Node(scene, "CameraLogger", t, new Vector3(0.6f, height + 1.2f, -length * 0.55f), new Vector3(20f, 0f, 0f)).AddComponent<CameraLogger>();
        Node(scene, "CameraTop", t, new Vector3(0f, height + (length * 1.6f), -length * 0.3f), new Vector3(70f, 0f, 0f)).AddComponent<CameraTop>();
        var settings = root.Owner.AddComponent<VhcCameraSettings>();
        settings.distance = chaseDistance;
        settings.height = chaseHeight;
    }
}
