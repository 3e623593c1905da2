using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// The concrete mixer truck: cab at the front, the turning drum on its tilted axis behind, the chute under the
/// drum's mouth at the back and the stream of concrete that pours from it.
/// </summary>
/// <remarks>
/// Hierarchy:
/// <code>
/// ConcreteMixer          Vehicle, PhysicsBody, VhcCameraSettings
///   Body, Lights, Colliders, Wheels/{FrontLeft,FrontRight,RearLeft,RearRight}/Tyre, Cameras/...
///   Drum                 turns about its own +Z (the drum's axis, rising to the back); MixerDrum
///   Chute                pivot under the drum's mouth; the trough runs along its +Z
///     ChuteEnd
///       ConcretePour     the pour: a particle stream and its sound, switched off until the concrete pours
/// </code>
/// </remarks>
public static class MixerModel
{
    public const float Mass = 14_000f;

    /// <summary>The drum's middle, on its axis.</summary>
    public static readonly Vector3 DrumCenter = new(0f, 2.45f, -0.9f);

    /// <summary>The drum's axis rises this much towards the back, degrees.</summary>
    public const float DrumTilt = 12f;

    public static readonly Vector3 ChutePivot = new(0f, 2.25f, -3.75f);

    /// <summary>Where the pour (its particle stream and sound) hangs under the mixer's root.</summary>
    public const string PourPath = "Chute/ChuteEnd/ConcretePour";

    /// <summary>The mixer's pour: the object that, switched on, streams concrete from the chute and sounds.</summary>
    public static SceneObject? Pour(SceneObject mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        return mixer.FindChild(PourPath);
    }

    public static SceneObject Build(Scene scene, Vector3 position, float heading)
    {
        var root = MachineKit.Root(scene, "ConcreteMixer", position, heading, VehicleType.ConcreteMixer, Mass);
        var rt = root.Transform;

        var b = new MeshBuilder(2048);
        b.AddBox(new Vector3(0f, 0.95f, -0.3f), new Vector3(1.2f, 0.32f, 7.6f), Palette.SteelBlack);
        MachineKit.Cab(b, new Vector3(0f, 1.15f, 3.35f), new Vector3(2.4f, 1.8f, 1.5f), Palette.CarWhite);
        b.AddBox(new Vector3(0f, 1.45f, 4.11f), new Vector3(1.6f, 0.45f, 0.03f), Palette.SteelBlack);
        b.AddBox(new Vector3(0f, 0.95f, 4.2f), new Vector3(2.5f, 0.32f, 0.22f), Palette.SteelDark);
        b.AddBox(new Vector3(0f, 1.1f, 3.35f), new Vector3(2.35f, 0.12f, 1.45f), Palette.SafetyOrange);
        // Drum cradle: front pedestal, rear frame with the hopper, rollers.
        b.AddBox(new Vector3(0f, 1.35f, 1.95f), new Vector3(1.5f, 0.7f, 0.35f), Palette.SteelDark);
        b.AddBox(new Vector3(0f, 1.8f, -3.25f), new Vector3(1.8f, 1.6f, 0.3f), Palette.SteelDark);
        b.AddBox(new Vector3(0f, 1.25f, -0.5f), new Vector3(2.3f, 0.18f, 5.2f), Palette.SafetyOrangeDark);
        b.AddFrustum(new Vector3(0f, 3.1f, -3.55f), new Vector3(0f, 3.55f, -3.7f), 0.28f, 0.5f, 10, Palette.Steel);
        // Water tank behind the cab, ladder at the back.
        b.AddCylinder(new Vector3(-0.7f, 1.6f, 2.35f), new Vector3(0.7f, 1.6f, 2.35f), 0.32f, 12, Palette.SteelLight, smooth: true);
        for (int i = 0; i < 6; i++)
        {
            b.AddBox(new Vector3(0.95f, 1.1f + (i * 0.35f), -3.5f), new Vector3(0.4f, 0.04f, 0.05f), Palette.SteelLight);
        }
        b.AddBox(new Vector3(0.75f, 2.0f, -3.5f), new Vector3(0.04f, 2.0f, 0.05f), Palette.SteelLight);
        b.AddBox(new Vector3(1.15f, 2.0f, -3.5f), new Vector3(0.04f, 2.0f, 0.05f), Palette.SteelLight);
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * 1.05f, 1.2f, -2.3f), new Vector3(0.7f, 0.06f, 1.4f), Palette.SteelBlack);
            b.AddBox(new Vector3(s * 1.05f, 1.27f, 2.8f), new Vector3(0.6f, 0.06f, 1.0f), Palette.SafetyOrangeDark);
            b.AddBox(new Vector3(s * 1.35f, 2.4f, 3.95f), new Vector3(0.06f, 0.4f, 0.2f), Palette.SteelBlack);
        }
        MachineKit.Part(scene, "Body", rt, Vector3.Zero, b);

        var lights = MachineKit.Node(scene, "Lights", rt, Vector3.Zero);
        MachineKit.Lamps(scene, "HeadLamps", lights.Transform, new Vector3(0.92f, 1.02f, 4.32f), new Vector3(0.32f, 0.16f, 0.04f), MachineKit.HeadLamp);
        MachineKit.Lamps(scene, "TailLamps", lights.Transform, new Vector3(1.0f, 1.0f, -4.11f), new Vector3(0.22f, 0.12f, 0.04f), MachineKit.TailLamp);
        MachineKit.Lamps(scene, "Beacons", lights.Transform, new Vector3(0.75f, 3.05f, 3.0f), new Vector3(0.14f, 0.12f, 0.14f), MachineKit.Beacon);

        var drum = MachineKit.Part(scene, "Drum", rt, DrumCenter, DrumMesh(), localEuler: new Vector3(-DrumTilt, 180f, 0f));

        var chute = MachineKit.Node(scene, "Chute", rt, ChutePivot, new Vector3(28f, 180f, 0f));
        MachineKit.Draw(chute, ChuteMesh());
        var chuteEnd = MachineKit.Node(scene, "ChuteEnd", chute.Transform, new Vector3(0f, 0.05f, 1.55f));
        var pour = MachineKit.Node(scene, "ConcretePour", chuteEnd.Transform, Vector3.Zero);
        var stream = pour.AddComponent<ParticleEmitter>();
        stream.Direction = new Vector3(0f, -0.25f, 1f);
        stream.ConeAngle = 7f;
        stream.StartSpeed = 1.8f;
        stream.Rate = 80f;
        stream.Lifetime = 0.9f;
        stream.StartSize = 0.35f;
        stream.EndSize = 0.7f;
        stream.StartColor = Palette.ConcreteWet;
        stream.EndColor = Palette.ConcreteDark.WithAlpha(0.75f);
        stream.MaxParticles = 160;
        var pourSound = pour.AddComponent<Heavyworks.Engine.Audio.SoundSource>();
        pourSound.Clip = GameSounds.Bank.PouringConcrete;
        pourSound.Loop = true;
        pourSound.SpatialBlend = 1f;
        pourSound.PlayOnEnable = true;
        pour.SetActive(false);
        drum.AddComponent<MixerDrum>().pourEffect = pour;

        var colliders = MachineKit.Node(scene, "Colliders", rt, Vector3.Zero);
        MachineKit.Box(scene, colliders.Transform, "Chassis", new Vector3(0f, 1.05f, -0.2f), new Vector3(2.3f, 0.55f, 8.2f));
        MachineKit.Box(scene, colliders.Transform, "Cab", new Vector3(0f, 2.05f, 3.35f), new Vector3(2.4f, 1.8f, 1.5f));
        MachineKit.Box(scene, colliders.Transform, "Drum", new Vector3(0f, 2.45f, -0.9f), new Vector3(2.3f, 2.2f, 5.2f));

        MachineKit.Drive(scene, root, DrivingPreset.ConcreteMixer, tyreWidth: 0.4f, twinRear: true);

        MachineKit.CameraAnchors(scene, rt, length: 8.4f, height: 3.6f, cockpit: new Vector3(-0.5f, 2.45f, 4.2f),
            working: new Vector3(0f, 0.5f, -6f), chaseDistance: 12f, chaseHeight: 5f, frontWheel: new Vector3(1.05f, 0.55f, 2.8f));
        var view = rt.Owner.FindChild("Cameras/CameraCockpit")!.Transform;
        view.LocalPosition = new Vector3(1.6f, 3.2f, -4.6f);
        view.LocalEulerAngles = new Vector3(35f, 200f, 0f);
        return root;
    }

    /// <summary>The drum along its +Z: narrow front, wide belly, cone to the mouth at the back, with fins that show it turn.</summary>
    private static MeshBuilder DrumMesh()
    {
        var b = new MeshBuilder(2048);
        // (radius, position along the axis) from the front (−Z in the drum's frame after the lathe is turned) to the mouth.
        Vector2[] profile =
        [
            new(0f, -2.55f), new(0.55f, -2.55f), new(1.05f, -1.7f), new(1.15f, -0.6f), new(1.1f, 0.4f), new(0.85f, 1.6f),
            new(0.45f, 2.55f), new(0.38f, 2.6f),
        ];
        // The lathe turns about Y; lay it along Z.
        var toZ = MeshBuilder.Pose(Vector3.Zero, new Vector3(90f, 0f, 0f));
        b.AddLathe(profile, 20, Palette.SafetyOrange, toZ, smooth: true);
        // Spiral bands round the drum so its turning reads from afar.
        for (int k = 0; k < 2; k++)
        {
            for (int i = 0; i < 30; i++)
            {
                float t = i / 29f;
                float z = -1.6f + (t * 2.9f);
                float radius = z < 0.4f ? 1.14f : 1.1f - ((z - 0.4f) * 0.21f);
                float a = (k * MathF.PI) + (t * MathF.Tau * 0.9f);
                var at = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, z);
                b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.34f, 0.3f), Palette.CarWhite,
                    MeshBuilder.Pose(at, new Vector3(0f, 0f, a * Angles.Rad2Deg)));
            }
        }
        b.AddCylinder(new Vector3(0f, 0f, -1.9f), new Vector3(0f, 0f, -1.75f), 1.02f, 20, Palette.SteelDark);
        return b;
    }

    private static MeshBuilder ChuteMesh()
    {
        var b = new MeshBuilder(256);
        b.AddBox(new Vector3(0f, 0f, 0.8f), new Vector3(0.5f, 0.05f, 1.6f), Palette.SteelDark);
        b.AddBox(new Vector3(-0.25f, 0.12f, 0.8f), new Vector3(0.04f, 0.25f, 1.6f), Palette.Steel);
        b.AddBox(new Vector3(0.25f, 0.12f, 0.8f), new Vector3(0.04f, 0.25f, 1.6f), Palette.Steel);
        b.AddBox(new Vector3(0f, 0.03f, 0.8f), new Vector3(0.42f, 0.02f, 1.5f), Palette.ConcreteWet);
        return b;
    }
}
