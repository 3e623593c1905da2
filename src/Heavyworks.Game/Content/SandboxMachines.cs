/*
 * Assembles simple driveable machines from boxes, cylinders and frustums. Build looks up the
 * driving tuning for the machine kind, takes its main measurements from the tuning's wheels, and
 * puts the collider, physics body and driving controller on one root object. The shape helpers
 * then append to three shared mesh builders (body, glass, lamps), which become child objects only
 * after the kind's shapes are complete. Wheeled kinds also get a SandboxWheels component, which
 * copies each wheel's pose from the controller on the same root. That copy goes by index, so the
 * wheel objects must stay in the order of the tuning's wheel list.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Content;

/// <summary>
/// Plain driveable machines for the sandbox: a painted body on the driving controller of each machine's tuning, with
/// wheels (or tracks) that turn, working lights, the camera anchors and chase settings, and the boom, arm or drum
/// shapes that make each one read as what it is. Their equipment does not move: they are for driving and for the
/// camera views, standing in until a machine's full model is part of the game.
/// </summary>
public static class SandboxMachines
{
    /// <summary>
    /// The four materials are created by the first Build and then shared by each machine built
    /// later, so changing one at run time changes them all.
    /// </summary>
    private static Material? paint;
    private static Material? glass;
    private static Material? lamp;
    private static Material? tread;

    /// <summary>The machine of a kind, standing on the ground at <paramref name="position"/>, facing <paramref name="heading"/> degrees.</summary>
    public static SceneObject Build(Scene scene, VehicleType type, Vector3 position, float heading)
    {
        // No colour is set here because each shape passes its own palette colour to the mesh
        // builder; one material therefore serves yellow, steel and rubber alike.
        paint ??= new Material("Machine paint");
        glass ??= new Material("Cab glass") { Color = Palette.CabGlass };
        lamp ??= new Material("Working lamp") { Color = Color.FromHex(0xFFF2C0), Emission = Color.FromHex(0xFFE9A0) };
        tread ??= new Material("Track tread") { Texture = TextureFactory.TrackTreads(), TextureScale = new Vector2(1f, 4f) };

        // The cast carries over the number, not the name, so VehicleType and DrivingPreset must
        // keep the same number for the same machine.
        var preset = (DrivingPreset)(int)type;
        var tuning = DrivingTunings.For(preset);
        var wheels = tuning.Wheels;
        // Half the distance between left and right wheels, hence the many 2 * track below. The
        // tuning needs at least three wheels, with index 0 on the front axle and index 2 on the
        // rear one, and front must be the larger Z or the lengths below shrink or turn negative.
        float track = MathF.Abs(wheels[0].LocalPosition.X);
        float front = wheels[0].LocalPosition.Z;
        float rear = wheels[2].LocalPosition.Z;
        float radius = wheels[0].Radius;
        float deck = wheels[0].LocalPosition.Y + 0.45f;   // top of the frame rails
        bool tracked = type == VehicleType.Excavator;

        var root = scene.CreateObject(type.ToString());
        root.Transform.Position = position;
        root.Transform.Rotation = Angles.Euler(0f, heading, 0f);
        root.AddComponent<Vehicle>().typeOfVehicle = type;

        // Body collider: the frame between and above the wheels.
        float length = front - rear + (2f * radius) + 1.2f;
        // The length reaches radius + 0.6 beyond each axle: with axles at 2 and -2 and a radius of
        // 0.5 it is 4 + 1 + 1.2 = 6.2. The box spans from 0.95 below the deck to 0.45 above it, so
        // beds, drums and booms higher up have no collision of their own.
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Size = new Vector3((2f * track) + (tracked ? 1.0f : 0.5f), 1.4f, length);
        chassis.Center = new Vector3(0f, deck - 0.25f, (front + rear) * 0.5f);
        root.Tag = "Player";
        root.Layer = GameLayers.Player;
        root.AddComponent<PhysicsBody>();
        var driving = root.AddComponent<DrivingController>();
        // The same preset that supplied the measurements above, so the drawn wheels and the
        // simulated ones come from one tuning.
        driving.preset = preset;
        driving.excavatorMode = tracked;
        var sounds = GameSounds.Bank;
        driving.engineSound = sounds.EngineHum;
        driving.skidSound = tracked ? null : sounds.TyreSkid;
        driving.brakeSound = sounds.BrakeHiss;
        driving.windSound = sounds.Wind;

        // One builder for each material, since a part carries a single mesh and a single material.
        // Coordinates are in the root's space, with +Z forward and y = 0 at the ground.
        var body = new MeshBuilder(2048);
        var glassMesh = new MeshBuilder(256);
        var lamps = new MeshBuilder(256);
        float mid = (front + rear) * 0.5f;
        var settings = root.AddComponent<VhcCameraSettings>();

        // Each case must fill the builders and also set the chase distance and height, which grow
        // with the machine's reach.
        switch (type)
        {
            case VehicleType.Truck:
                Frame(body, track, front, rear, radius, deck);
                Cab(body, glassMesh, lamps, track, front + radius + 0.3f, deck);
                // The bed: floor, sides and a headboard, steel grey.
                float bedFront = front - radius - 0.9f, bedRear = rear - radius - 0.3f;
                // With the front axle at 2, the rear at -2 and a radius of 0.5, the bed runs from
                // 0.6 back to -2.8, so it is 3.4 long and centred on -1.1. The cab's back wall is
                // then at 1.0, which leaves a gap of 0.4.
                float bedZ = (bedFront + bedRear) * 0.5f, bedL = bedFront - bedRear;
                body.AddBox(new Vector3(0, deck + 0.1f, bedZ), new Vector3((2 * track) + 0.5f, 0.2f, bedL), Palette.Steel);
                // The sides start 0.05 below the top of the floor, so no slit shows between them.
                // The headboard starts at the same height but ends 0.4 above the sides.
                body.AddBox(new Vector3(-track - 0.2f, deck + 0.7f, bedZ), new Vector3(0.1f, 1.1f, bedL), Palette.SafetyOrange);
                body.AddBox(new Vector3(track + 0.2f, deck + 0.7f, bedZ), new Vector3(0.1f, 1.1f, bedL), Palette.SafetyOrange);
                body.AddBox(new Vector3(0, deck + 0.7f, bedRear + 0.05f), new Vector3((2 * track) + 0.5f, 1.1f, 0.1f), Palette.SafetyOrangeDark);
                body.AddBox(new Vector3(0, deck + 0.9f, bedFront - 0.05f), new Vector3((2 * track) + 0.5f, 1.5f, 0.12f), Palette.SafetyOrangeDark);
                (settings.distance, settings.height) = (12f, 5f);
                break;
            case VehicleType.ConcreteMixer:
                Frame(body, track, front, rear, radius, deck);
                Cab(body, glassMesh, lamps, track, front + radius + 0.3f, deck);
                // The drum, tilted up towards the cab, on its two pedestals; the chute behind.
                var drumStart = new Vector3(0, deck + 1.0f, rear - radius - 0.2f);
                var drumEnd = new Vector3(0, deck + 1.6f, front - radius - 0.8f);
                body.AddBox(new Vector3(0, deck + 0.4f, rear), new Vector3(1.2f, 0.8f, 0.5f), Palette.SteelDark);
                body.AddBox(new Vector3(0, deck + 0.6f, front - radius - 0.9f), new Vector3(1.2f, 1.2f, 0.4f), Palette.SteelDark);
                // The two cones meet 45 percent of the way along the axis with the same radius,
                // 1.15. Change the point or the radius in both calls, or the drum splits at its
                // widest ring.
                body.AddFrustum(drumStart, Vector3.Lerp(drumStart, drumEnd, 0.45f), 0.8f, 1.15f, 18, Palette.SteelLight, smooth: true);
                body.AddFrustum(Vector3.Lerp(drumStart, drumEnd, 0.45f), drumEnd, 1.15f, 0.7f, 18, Palette.MachineYellow, smooth: true);
                body.AddBox(new Vector3(0, deck + 0.6f, rear - radius - 0.9f), new Vector3(0.5f, 0.12f, 1.3f), Palette.SteelDark,
                    MeshBuilder.Pose(Vector3.Zero, new Vector3(20f, 0, 0)));
                (settings.distance, settings.height) = (13f, 5.5f);
                break;
            case VehicleType.Crane:
                Frame(body, track, front, rear, radius, deck);
                Cab(body, glassMesh, lamps, track, front + radius + 0.4f, deck);
                // Outrigger boxes, the turntable, the boom resting forward over the cab, the hook block.
                body.AddBox(new Vector3(0, deck - 0.1f, rear + 0.4f), new Vector3((2 * track) + 1.2f, 0.4f, 0.6f), Palette.SteelDark);
                body.AddBox(new Vector3(0, deck - 0.1f, front - 0.6f), new Vector3((2 * track) + 1.2f, 0.4f, 0.6f), Palette.SteelDark);
                body.AddCylinder(new Vector3(0, deck, rear + 1.2f), new Vector3(0, deck + 0.35f, rear + 1.2f), 1.2f, 20, Palette.SteelDark);
                body.AddBox(new Vector3(0, deck + 1.0f, rear + 1.0f), new Vector3(2.2f, 1.3f, 2.6f), Palette.MachineYellow);
                body.AddBox(new Vector3(0.7f, deck + 1.5f, rear + 2.4f), new Vector3(0.9f, 1.6f, 1.2f), Palette.MachineYellowDark);
                glassMesh.AddBox(new Vector3(0.7f, deck + 1.8f, rear + 3.0f), new Vector3(0.8f, 0.8f, 0.05f));
                var pivot = new Vector3(-0.3f, deck + 1.6f, rear + 0.2f);
                // The pivot lies 0.2 ahead of the rear axle, so this puts the tip 3.7 ahead of the
                // front axle whatever the wheelbase, and 2.4 above the pivot.
                var tip = pivot + new Vector3(0, 2.4f, front - rear + 3.5f);
                body.AddBox(Vector3.Lerp(pivot, tip, 0.5f), new Vector3(0.8f, 0.9f, Vector3.Distance(pivot, tip)), Palette.MachineYellow,
                    MeshBuilder.Pose(Vector3.Zero, new Vector3(-MathF.Atan2(tip.Y - pivot.Y, tip.Z - pivot.Z) * Angles.Rad2Deg, 0, 0)));
                body.AddBox(new Vector3(pivot.X, deck + 1.0f, front + 0.8f), new Vector3(0.4f, 2.4f, 0.4f), Palette.SteelDark);
                // The rope ends 3.0 below the tip, exactly where the top of the 0.6 high hook
                // block begins; lengthening one means moving the other.
                body.AddCylinder(tip, tip - new Vector3(0, 3.0f, 0), 0.03f, 6, Palette.SteelBlack);
                body.AddBox(tip - new Vector3(0, 3.3f, 0), new Vector3(0.5f, 0.6f, 0.35f), Palette.SafetyOrange);
                (settings.distance, settings.height) = (17f, 7f);
                break;
            // The tracks follow the tuning's measurements, but the upper body, cab and boom use
            // fixed coordinates, so a new wheelbase or track width moves only the former.
            default:
                // Tracks, the turning upper body with its cab and counterweight, the boom, the stick and the bucket.
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = side * (track + 0.05f);
                    // The steel core is narrower and lower than the rubber box around it but 0.2
                    // longer, so it shows only as 0.1 at each end.
                    body.AddBox(new Vector3(x, 0.55f, 0), new Vector3(0.7f, 0.6f, front - rear + 1.6f), Palette.SteelDark);
                    // The rubber needs its own builder and part because it takes the tread
                    // material instead of the paint.
                    var t = new MeshBuilder(64);
                    t.AddBox(new Vector3(x, 0.45f, 0), new Vector3(0.75f, 0.9f, front - rear + 1.4f), Palette.Rubber);
                    AddPart(scene, root, "Track " + (side < 0 ? "Left" : "Right"), t.ToMesh("Track"), tread!);
                }
                body.AddBox(new Vector3(0, 1.1f, 0), new Vector3(1.4f, 0.5f, 1.8f), Palette.SteelBlack);
                body.AddBox(new Vector3(0, 1.75f, -0.3f), new Vector3(2.6f, 0.9f, 3.2f), Palette.MachineYellow);
                body.AddBox(new Vector3(0, 1.85f, -1.9f), new Vector3(2.6f, 1.0f, 0.7f), Palette.SteelDark);
                body.AddBox(new Vector3(-0.75f, 2.85f, 0.7f), new Vector3(1.0f, 1.4f, 1.2f), Palette.MachineYellowDark);
                glassMesh.AddBox(new Vector3(-0.75f, 3.0f, 1.31f), new Vector3(0.9f, 1.0f, 0.04f));
                glassMesh.AddBox(new Vector3(-1.26f, 3.0f, 0.7f), new Vector3(0.04f, 1.0f, 1.0f));
                lamps.AddBox(new Vector3(-0.35f, 3.6f, 1.3f), new Vector3(0.2f, 0.14f, 0.08f));
                var shoulder = new Vector3(0.35f, 2.0f, 1.1f);
                // Each joint is an offset from the one before, so moving the shoulder carries the
                // whole arm along. Here the elbow comes to (0.35, 4.6, 4.1) and the wrist to
                // (0.35, 1.8, 5.7).
                var elbow = shoulder + new Vector3(0, 2.6f, 3.0f);
                var wrist = elbow + new Vector3(0, -2.8f, 1.6f);
                Beam(body, shoulder, elbow, new Vector3(0.5f, 0.6f, 0), Palette.MachineYellow);
                Beam(body, elbow, wrist, new Vector3(0.4f, 0.45f, 0), Palette.MachineYellow);
                body.AddBox(wrist + new Vector3(0, -0.35f, 0.2f), new Vector3(1.0f, 0.8f, 0.7f), Palette.SteelDark,
                    MeshBuilder.Pose(Vector3.Zero, new Vector3(25f, 0, 0)));
                body.AddCylinder(shoulder + new Vector3(0, 0.2f, 0.6f), elbow - new Vector3(0, 0.4f, 0.8f), 0.1f, 8, Palette.Hydraulic);
                (settings.distance, settings.height) = (13f, 6f);
                break;
        }

        if (!tracked)
        {
            var wheelSet = root.AddComponent<SandboxWheels>();
            // All wheels share this one mesh, sized from wheel 0, so differing radii in a tuning
            // would not show.
            var mesh = WheelMesh(radius);
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = AddPart(scene, root, "Wheel " + wheels[i].Name, mesh, paint!);
                // Added in the tuning's order, because SandboxWheels uses the list index to ask
                // the controller for a pose. No position is set here; the wheels get theirs from
                // that component.
                wheelSet.wheels.Add(w.Transform);
            }
        }

        AddPart(scene, root, "Body", body.ToMesh(type + " body"), paint!);
        AddPart(scene, root, "Glass", glassMesh.ToMesh(type + " glass"), glass!);
        AddPart(scene, root, "Lamps", lamps.ToMesh(type + " lamps"), lamp!).CastShadows = false;

        // Camera anchors, looking along their +Z.
        float cabZ = tracked ? 0.7f : front + radius + 0.4f;
        // For the excavator this is a point inside the cab box. For the truck and mixer the Z
        // above lies 0.1 ahead of the cab's nose, beyond the windscreen, so the solid cab does not
        // block the view.
        float cabY = tracked ? 3.1f : deck + 1.5f;
        float cabX = tracked ? -0.75f : -0.4f;
        Anchor<VhcCockpitCamera>(scene, root, "Cockpit Camera", new Vector3(cabX, cabY, cabZ), new Vector3(5f, 0, 0));
        Anchor<VhcWheelCamera>(scene, root, "Wheel Camera", new Vector3(-track - 0.9f, 0.7f, rear - 0.5f), new Vector3(2f, 4f, 0));
        // A positive pitch looks down, and a yaw of 90 turns +Z towards +X, so the left camera at
        // x = -9 faces the machine; the right one mirrors it.
        Anchor<CameraLeft>(scene, root, "Camera Left", new Vector3(-9f, 3.5f, mid), new Vector3(12f, 90f, 0));
        Anchor<CameraRight>(scene, root, "Camera Right", new Vector3(9f, 3.5f, mid), new Vector3(12f, -90f, 0));
        Anchor<CameraCockpit>(scene, root, "Camera Under Cockpit", new Vector3(0.9f, 0.9f, cabZ + 0.6f), new Vector3(-15f, 0, 0));
        Anchor<CameraLogger>(scene, root, "Camera Arm", new Vector3(1.4f, cabY + 1.6f, mid - 2f), new Vector3(18f, 0, 0));
        // Looking 70 degrees down from a height of 22 meets the ground about 8 ahead of the
        // camera, which is 2 ahead of the middle of the wheelbase.
        Anchor<CameraTop>(scene, root, "Camera Top", new Vector3(0, 22f, mid - 6f), new Vector3(70f, 0, 0));
        return root;
    }

    private static void Frame(MeshBuilder b, float track, float front, float rear, float radius, float deck)
    {
        b.AddBox(new Vector3(0, deck - 0.35f, (front + rear) * 0.5f), new Vector3((2 * track) - 0.5f, 0.35f, front - rear + (2 * radius) + 0.8f), Palette.SteelBlack);
        // Mudguards over the wheels.
        foreach (float z in new[] { front, rear })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Height is measured from the ground, not the deck: for a radius of 0.5 the
                // guard's underside is at 1.08, just clear of a wheel top at 1.0.
                b.AddBox(new Vector3(side * track, (2 * radius) + 0.12f, z), new Vector3(0.6f, 0.08f, (2 * radius) + 0.3f), Palette.SteelDark);
            }
        }
    }

    /// <summary>A cab ahead of the front axle: yellow, glass all round, lamps on the roof and the bumper.</summary>
    private static void Cab(MeshBuilder b, MeshBuilder glassMesh, MeshBuilder lamps, float track, float nose, float deck)
    {
        // The same width as the truck's bed and the wheeled machines' collider; keep the three in
        // step.
        float w = (2 * track) + 0.5f;
        var c = new Vector3(0, deck + 0.85f, nose - 0.9f);
        b.AddBox(c, new Vector3(w, 2.2f, 1.8f), Palette.MachineYellow);
        b.AddBox(new Vector3(0, deck - 0.45f, nose + 0.05f), new Vector3(w + 0.1f, 0.35f, 0.2f), Palette.SteelDark);
        // The cab is a solid box, so each pane is centred 0.01 outside its face; flush or further
        // in, the paint would hide it.
        glassMesh.AddBox(c + new Vector3(0, 0.45f, 0.91f), new Vector3(w - 0.3f, 0.9f, 0.03f));
        glassMesh.AddBox(c + new Vector3(-w / 2 - 0.01f, 0.45f, 0.15f), new Vector3(0.03f, 0.8f, 1.1f));
        glassMesh.AddBox(c + new Vector3(w / 2 + 0.01f, 0.45f, 0.15f), new Vector3(0.03f, 0.8f, 1.1f));
        lamps.AddBox(new Vector3(-w / 2 + 0.35f, deck - 0.2f, nose + 0.02f), new Vector3(0.4f, 0.2f, 0.06f));
        lamps.AddBox(new Vector3(w / 2 - 0.35f, deck - 0.2f, nose + 0.02f), new Vector3(0.4f, 0.2f, 0.06f));
        lamps.AddBox(c + new Vector3(0, 1.15f, 0.3f), new Vector3(0.7f, 0.1f, 0.15f));
    }

    /// <summary>
    /// Adds a box stretched between two points. Only X and Y of the section count, as the length
    /// comes from the distance. The box is turned about the x axis alone, so both ends must share
    /// the same X.
    /// </summary>
    private static void Beam(MeshBuilder b, Vector3 from, Vector3 to, Vector3 section, Color color)
    {
        var d = to - from;
        // Negated because a positive pitch tips +Z downwards. For the excavator's boom, with a
        // rise of 2.6 over a run of 3.0, this gives about -40.9 degrees and a length of about
        // 3.97.
        float pitch = -MathF.Atan2(d.Y, d.Z) * Angles.Rad2Deg;
        b.AddBox(Vector3.Zero, new Vector3(section.X, section.Y, d.Length()), color, MeshBuilder.Pose((from + to) * 0.5f, new Vector3(pitch, 0, 0)));
    }

    /// <summary>A tyre round the x axis with a steel hub.</summary>
    private static Mesh WheelMesh(float radius)
    {
        var b = new MeshBuilder(256);
        // Centred on the origin with the axle along x, so a rotation spins the wheel in place.
        // Tyre, hub and square cap reach 0.25, 0.27 and 0.28 to each side, so each shows in front
        // of the last.
        b.AddCylinder(new Vector3(-0.25f, 0, 0), new Vector3(0.25f, 0, 0), radius, 18, Palette.Rubber, smooth: true);
        b.AddCylinder(new Vector3(-0.27f, 0, 0), new Vector3(0.27f, 0, 0), radius * 0.55f, 10, Palette.SteelLight);
        b.AddBox(Vector3.Zero, new Vector3(0.56f, radius * 0.3f, radius * 0.3f), Palette.SteelDark);
        return b.ToMesh("Wheel");
    }

    /// <summary>
    /// Returns the renderer so the caller can adjust it, as is done to stop the lamps casting
    /// shadows.
    /// </summary>
    private static MeshRenderer AddPart(Scene scene, SceneObject root, string name, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, root.Transform);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The pose is local to the root, so the camera anchor travels and turns with the machine;
    /// angles are in degrees.
    /// </summary>
    private static void Anchor<T>(Scene scene, SceneObject root, string name, Vector3 at, Vector3 euler)
        where T : Component, new()
    {
        var obj = scene.CreateObject(name, root.Transform);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalEulerAngles = euler;
        obj.AddComponent<T>();
    }
}

/// <summary>Turns and steers the drawn wheels from the driving controller every frame.</summary>
public sealed class SandboxWheels : Component
{
    /// <summary>
    /// Filled by Build; entry i must be the wheel that the controller knows by index i.
    /// </summary>
    public List<Transform> wheels = [];

    private DrivingController? driving;

    protected override void OnAfterFrame()
    {
        // Looked up on first use and then kept. While there is no controller on this object the
        // wheels are left as they are and the search is repeated on the next call.
        driving ??= GetComponent<DrivingController>();
        if (driving is null)
        {
            return;
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            // Position and rotation are both overwritten on each call, so a pose set on a wheel
            // elsewhere does not last.
            var (position, rotation) = driving.WheelLocalPose(i);
            wheels[i].LocalPosition = position;
            wheels[i].LocalRotation = rotation;
        }
    }
}
