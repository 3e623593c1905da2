using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// The dump truck: a cab-over two-axle truck with twin rear tyres and a steel bed whose load pieces (earth or
/// garbage) appear one after the other as loads are emptied into it.
/// </summary>
/// <remarks>
/// Hierarchy:
/// <code>
/// Truck                 Vehicle, PhysicsBody, VhcCameraSettings
///   Body, Lights, Colliders, Wheels/{FrontLeft,FrontRight,RearLeft,RearRight}/Tyre, Cameras/...
///   Bed                 hinged at its rear edge; ActivatePlatformObjects over the pieces
///     Load/Piece0..n    the load pieces in order, tagged "Ground" (earth) or "Garbage", hidden until filled
///     BedZone           the middle of the open bed, where the "bucket over the truck" zone goes (BedZoneSize)
/// </code>
/// </remarks>
public static class TruckModel
{
    public const float Mass = 10_000f;

    public const string EarthTag = "Ground";
    public const string GarbageTag = "Garbage";

    /// <summary>The bed's hinge at its rear edge, in the truck's frame.</summary>
    public static readonly Vector3 BedHinge = new(0f, 1.2f, -3.05f);

    public const float BedLength = 4.7f;
    public const float BedWidth = 2.4f;
    public const float BedWallHeight = 0.95f;

    /// <summary>Size of the space above the open bed (for the trigger that tells the excavator it is over the truck).</summary>
    public static readonly Vector3 BedZoneSize = new(BedWidth, 2.5f, BedLength);

    private static readonly string[] DefaultLoad = [EarthTag, EarthTag, EarthTag, EarthTag];

    /// <summary>A truck whose bed takes four loads of earth.</summary>
    public static SceneObject Build(Scene scene, Vector3 position, float heading) => Build(scene, position, heading, DefaultLoad);

    /// <summary>A truck whose bed shows one piece per entry of <paramref name="loadTags"/> ("Ground" or "Garbage"), front to back.</summary>
    public static SceneObject Build(Scene scene, Vector3 position, float heading, IReadOnlyList<string> loadTags)
    {
        var root = MachineKit.Root(scene, "Truck", position, heading, VehicleType.Truck, Mass);
        var rt = root.Transform;

        var b = new MeshBuilder(2048);
        // Frame rails, fuel tank, cab-over cab with its grille and bumper.
        b.AddBox(new Vector3(0f, 0.85f, -0.1f), new Vector3(1.2f, 0.3f, 6.8f), Palette.SteelBlack);
        b.AddCylinder(new Vector3(-1.02f, 0.75f, 0.6f), new Vector3(-1.02f, 0.75f, 1.5f), 0.28f, 12, Palette.SteelLight, smooth: true);
        b.AddBox(new Vector3(1.0f, 0.8f, 1.0f), new Vector3(0.4f, 0.4f, 0.8f), Palette.SteelDark);
        MachineKit.Cab(b, new Vector3(0f, 1.05f, 2.85f), new Vector3(2.35f, 1.85f, 1.6f), Palette.SafetyOrange);
        b.AddBox(new Vector3(0f, 1.35f, 3.66f), new Vector3(1.6f, 0.45f, 0.03f), Palette.SteelBlack);
        for (int i = 0; i < 4; i++)
        {
            b.AddBox(new Vector3(0f, 1.2f + (i * 0.1f), 3.68f), new Vector3(1.5f, 0.03f, 0.02f), Palette.SteelLight);
        }
        b.AddBox(new Vector3(0f, 0.85f, 3.75f), new Vector3(2.45f, 0.32f, 0.22f), Palette.SteelDark);
        b.AddBox(new Vector3(0f, 1.0f, 2.85f), new Vector3(2.3f, 0.12f, 1.55f), Palette.SafetyOrangeDark);
        // Mirrors, steps, mudguards.
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * 1.32f, 2.3f, 3.45f), new Vector3(0.06f, 0.4f, 0.2f), Palette.SteelBlack);
            b.AddBox(new Vector3(s * 1.1f, 0.7f, 2.9f), new Vector3(0.3f, 0.05f, 0.5f), Palette.Steel);
            b.AddBox(new Vector3(s * 1.0f, 1.08f, -2.0f), new Vector3(0.75f, 0.06f, 1.3f), Palette.SteelBlack);
            b.AddBox(new Vector3(s * 1.0f, 1.12f, 2.4f), new Vector3(0.6f, 0.06f, 1.0f), Palette.SafetyOrangeDark);
        }
        // Exhaust behind the cab, and the tipping ram under the bed.
        b.AddCylinder(new Vector3(1.05f, 1.4f, 1.95f), new Vector3(1.05f, 3.1f, 1.95f), 0.07f, 8, Palette.SteelDark);
        b.AddCylinder(new Vector3(0f, 1.0f, 1.6f), new Vector3(0f, 1.15f, 1.2f), 0.14f, 10, Palette.Hydraulic);
        // Rear light bar under the tailgate.
        b.AddBox(new Vector3(0f, 0.85f, -3.4f), new Vector3(2.3f, 0.2f, 0.12f), Palette.SteelDark);
        MachineKit.Part(scene, "Body", rt, Vector3.Zero, b);

        var lights = MachineKit.Node(scene, "Lights", rt, Vector3.Zero);
        MachineKit.Lamps(scene, "HeadLamps", lights.Transform, new Vector3(0.9f, 0.92f, 3.87f), new Vector3(0.32f, 0.16f, 0.04f), MachineKit.HeadLamp);
        MachineKit.Lamps(scene, "TailLamps", lights.Transform, new Vector3(1.0f, 0.85f, -3.47f), new Vector3(0.22f, 0.12f, 0.04f), MachineKit.TailLamp);
        MachineKit.Lamps(scene, "Beacons", lights.Transform, new Vector3(0.7f, 3.0f, 2.5f), new Vector3(0.14f, 0.12f, 0.14f), MachineKit.Beacon);

        var bed = MachineKit.Node(scene, "Bed", rt, BedHinge);
        MachineKit.Draw(bed, BedMesh());

        var load = MachineKit.Node(scene, "Load", bed.Transform, Vector3.Zero);
        var pieces = new SceneObject[loadTags.Count];
        float slot = (BedLength - 0.3f) / Math.Max(1, loadTags.Count);
        for (int i = 0; i < pieces.Length; i++)
        {
            string tag = loadTags[i];
            // The first load lands at the front of the bed, the next ones behind it.
            float z = BedLength - 0.2f - (slot * (i + 0.5f));
            var piece = MachineKit.Part(scene, $"Piece{i}", load.Transform, new Vector3(0f, 0.12f, z),
                tag == GarbageTag ? GarbageHeap(slot, 100 + i) : EarthHeap(slot, 200 + i));
            piece.Tag = tag;
            piece.SetActive(false);
            pieces[i] = piece;
        }
        bed.AddComponent<ActivatePlatformObjects>().objects = pieces;
        MachineKit.Node(scene, "BedZone", bed.Transform, new Vector3(0f, BedZoneSize.Y * 0.5f, BedLength * 0.5f));

        var colliders = MachineKit.Node(scene, "Colliders", rt, Vector3.Zero);
        // The chassis ends where the cab's cut front corners begin; the cab's nose reaches down over its end.
        MachineKit.Box(scene, colliders.Transform, "Chassis", new Vector3(0f, 0.9f, -0.1f), new Vector3(2.2f, 0.5f, 6.8f));
        MachineKit.CabWithCutCorners(scene, colliders.Transform, new Vector3(0f, 2.0f, 2.875f), new Vector3(2.35f, 1.9f, 1.65f), noseBottom: 0.65f, cut: 0.4f);
        var hinge = BedHinge;
        MachineKit.Box(scene, colliders.Transform, "BedFloor", hinge + new Vector3(0f, 0.06f, BedLength * 0.5f), new Vector3(BedWidth, 0.14f, BedLength));
        MachineKit.Box(scene, colliders.Transform, "BedLeft", hinge + new Vector3(-BedWidth * 0.5f, BedWallHeight * 0.5f, BedLength * 0.5f), new Vector3(0.1f, BedWallHeight, BedLength));
        MachineKit.Box(scene, colliders.Transform, "BedRight", hinge + new Vector3(BedWidth * 0.5f, BedWallHeight * 0.5f, BedLength * 0.5f), new Vector3(0.1f, BedWallHeight, BedLength));
        MachineKit.Box(scene, colliders.Transform, "BedFront", hinge + new Vector3(0f, BedWallHeight * 0.7f, BedLength), new Vector3(BedWidth, BedWallHeight * 1.4f, 0.12f));
        MachineKit.Box(scene, colliders.Transform, "BedTail", hinge + new Vector3(0f, BedWallHeight * 0.5f, 0.05f), new Vector3(BedWidth, BedWallHeight, 0.1f));

        MachineKit.Drive(scene, root, DrivingPreset.Truck, tyreWidth: 0.38f, twinRear: true);

        MachineKit.CameraAnchors(scene, rt, length: 7.4f, height: 3f, cockpit: new Vector3(-0.5f, 2.35f, 3.75f),
            working: new Vector3(0f, 1.5f, 12f), chaseDistance: 11f, chaseHeight: 4.5f, frontWheel: new Vector3(1.0f, 0.5f, 2.4f));
        // The working view of the truck looks back over its bed.
        var view = rt.Owner.FindChild("Cameras/CameraCockpit")!.Transform;
        view.LocalPosition = new Vector3(0.9f, 3.4f, 2.3f);
        view.LocalEulerAngles = new Vector3(28f, 180f, 0f);
        return root;
    }

    private static MeshBuilder BedMesh()
    {
        var b = new MeshBuilder(1024);
        float l = BedLength, w = BedWidth, h = BedWallHeight;
        b.AddBox(new Vector3(0f, 0.06f, l * 0.5f), new Vector3(w, 0.12f, l), Palette.MachineYellowDark);
        b.AddBox(new Vector3(-w * 0.5f, h * 0.5f, l * 0.5f), new Vector3(0.08f, h, l), Palette.MachineYellow);
        b.AddBox(new Vector3(w * 0.5f, h * 0.5f, l * 0.5f), new Vector3(0.08f, h, l), Palette.MachineYellow);
        b.AddBox(new Vector3(0f, h * 0.7f, l), new Vector3(w, h * 1.4f, 0.1f), Palette.MachineYellow);
        b.AddBox(new Vector3(0f, h * 1.4f, l + 0.5f), new Vector3(w, 0.08f, 1.0f), Palette.MachineYellowDark);
        b.AddBox(new Vector3(0f, h * 0.5f, 0.04f), new Vector3(w, h, 0.08f), Palette.MachineYellowDark);
        // Ribs on the sides.
        for (int i = 1; i < 5; i++)
        {
            float z = l * i / 5f;
            b.AddBox(new Vector3(-w * 0.5f - 0.05f, h * 0.5f, z), new Vector3(0.06f, h, 0.12f), Palette.MachineYellowDark);
            b.AddBox(new Vector3(w * 0.5f + 0.05f, h * 0.5f, z), new Vector3(0.06f, h, 0.12f), Palette.MachineYellowDark);
        }
        b.AddBox(new Vector3(0f, h + 0.02f, 0.04f), new Vector3(w, 0.04f, 0.1f), Palette.HazardBlack);
        return b;
    }

    /// <summary>A heap of earth filling one slot of the bed: a low rounded mound with lumps.</summary>
    private static MeshBuilder EarthHeap(float slot, int seed)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder(512);
        float w = BedWidth - 0.2f;
        b.AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(w, 0.3f, slot), Palette.EarthDark);
        b.AddSphere(Vector3.Zero, 1f, 10, 6, Palette.EarthBrown, MeshBuilder.Pose(new Vector3(0f, 0.3f, 0f), default, new Vector3(w * 0.5f, 0.42f, slot * 0.55f)));
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(((float)rng.NextDouble() - 0.5f) * w * 0.6f, 0.45f, ((float)rng.NextDouble() - 0.5f) * slot * 0.5f);
            b.AddSphere(at, 0.1f + ((float)rng.NextDouble() * 0.1f), 6, 4, i % 2 == 0 ? Palette.EarthLight : Palette.EarthDark);
        }
        return b;
    }

    /// <summary>Garbage filling one slot: bags, a crate and a board on a dark layer, all inside the slot.</summary>
    private static MeshBuilder GarbageHeap(float slot, int seed)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder(1024);
        float w = BedWidth - 0.2f;
        b.AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(w, 0.3f, slot), Palette.SteelBlack);
        Color[] bags = [Palette.SteelBlack, Palette.CarGreen, Palette.CarBlue, Palette.HazardBlack, Palette.ClothGrey];
        for (int i = 0; i < 8; i++)
        {
            float r = 0.18f + ((float)rng.NextDouble() * 0.08f);
            var at = new Vector3(((float)rng.NextDouble() - 0.5f) * (w - (2f * r)), 0.35f + ((float)rng.NextDouble() * 0.2f),
                ((float)rng.NextDouble() - 0.5f) * MathF.Max(0f, slot - (2f * r)));
            b.AddSphere(at, r, 7, 5, bags[i % bags.Length]);
        }
        b.AddBox(Vector3.Zero, new Vector3(0.45f, 0.35f, 0.4f), Palette.WoodLight, MeshBuilder.Pose(new Vector3(0.4f, 0.5f, 0f), new Vector3(0f, 25f, 8f)));
        b.AddBox(Vector3.Zero, new Vector3(0.9f, 0.05f, 0.2f), Palette.WoodDark, MeshBuilder.Pose(new Vector3(-0.3f, 0.62f, 0f), new Vector3(0f, -20f, 10f)));
        return b;
    }
}
