/*
 * Turns city props into coloured boxes, cylinders, cones, spheres and wedges added to the caller's
 * mesh builders. Draw builds a world pose from the prop's position and heading, makes its variant
 * non-negative, and hands both to the method for its kind, which places parts in local
 * coordinates. The variant alone decides sizes, colours and loads, so the same prop gives the same
 * model each time. CrownSpheres repeats the tree arithmetic without drawing, so its numbers have
 * to change together with those in Tree and Planter.
 */
using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.City;

/// <summary>
/// Low-poly models of the town's small scenery, drawn straight into a vertex-coloured builder at a pose. Every
/// model stands on its local origin and faces +Z.
/// </summary>
internal static class CityPropModels
{
    /// <summary>
    /// Shared by trees and bushes and indexed by variant modulo length, so adding or reordering
    /// entries recolours existing props. The same holds for the other variant-indexed colour arrays
    /// below.
    /// </summary>
    private static readonly Color[] Crowns = [Palette.LeafGreen, Palette.LeafDark, Color.FromHex(0x6B9E3C)];
    private static readonly Color[] ContainerColors = [Palette.Rust, Palette.SignBlue, Palette.CarGreen, Color.FromHex(0xB8432F)];
    private static readonly Color[] CabinColors = [Palette.HazardWhite, Palette.MachineYellow, Color.FromHex(0x4C7CA8)];
    private static readonly Color[] SkipColors = [Palette.MachineYellow, Palette.SafetyOrange, Palette.CarGreen, Palette.SignBlue];
    /// <summary>
    /// Picked with the heap's seeded generator rather than directly by variant; a change in length
    /// changes which colours existing heaps get.
    /// </summary>
    private static readonly Color[] GarbageBits =
    [
        Color.FromHex(0x5B5F58), Color.FromHex(0x6E5A44), Palette.CarBlue, Palette.CarRed, Palette.HazardWhite,
        Color.FromHex(0x3E4A3A), Palette.Wood, Palette.SteelLight,
    ];

    /// <summary>
    /// Only street lamps write to the lamps builder, which receives just their lit boxes;
    /// everything else goes to props. A kind with no case adds nothing.
    /// </summary>
    public static void Draw(MeshBuilder props, MeshBuilder lamps, CityProp prop)
    {
        var pose = MeshBuilder.Pose(prop.Position, new Vector3(0, prop.Heading, 0));
        // The models use this as an array index through the remainder operator, which keeps the
        // sign in C#, so a negative variant has to be made positive first. int.MinValue has no
        // positive counterpart and makes Math.Abs throw.
        int v = Math.Abs(prop.Variant);
        switch (prop.Kind)
        {
            case PropKind.Tree: Tree(props, pose, v); break;
            case PropKind.StreetLamp: StreetLamp(props, lamps, pose, v); break;
            case PropKind.Bench: Bench(props, pose); break;
            case PropKind.Bin: Bin(props, pose); break;
            case PropKind.ParkedCar: Car(props, pose, Palette.CarBodies[v % Palette.CarBodies.Count]); break;
            case PropKind.Bush: Bush(props, pose, v); break;
            case PropKind.Container: Container(props, pose, ContainerColors[v % ContainerColors.Length]); break;
            case PropKind.Pallet: Pallet(props, pose, v); break;
            case PropKind.PipeStack: PipeStack(props, pose, v); break;
            case PropKind.SiteCabin: Cabin(props, pose, CabinColors[v % CabinColors.Length]); break;
            case PropKind.Toilet: Toilet(props, pose); break;
            case PropKind.Barrier: Barrier(props, pose); break;
            case PropKind.Skip: Skip(props, pose, SkipColors[v % SkipColors.Length]); break;
            case PropKind.GarbageHeap: GarbageHeap(props, pose, v); break;
            case PropKind.Planter: Planter(props, pose, v); break;
            case PropKind.CementSilo: Silo(props, pose); break;
            case PropKind.FormworkStack: Formwork(props, pose, v); break;
            case PropKind.Cone: Cone(props, pose); break;
            case PropKind.Sign: Sign(props, pose); break;
        }
    }

    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: the part is placed within the
    /// model, then the model is placed in the world. Swapping the factors would apply the local
    /// turn and scale about the world origin. Headings are in degrees.
    /// </summary>
    private static Matrix4x4 At(Matrix4x4 pose, Vector3 p, float heading = 0f, Vector3? scale = null) =>
        MeshBuilder.Pose(p, new Vector3(0, heading, 0), scale) * pose;

    /// <summary>
    /// Needs a non-negative variant, since it indexes Crowns directly. Size repeats every 4
    /// variants, colour every 3 and the conifer every 5, so the full pattern repeats after 60.
    /// Variant 6, for example, is a leafy tree with s = 1.05 and the first crown colour.
    /// </summary>
    public static void Tree(MeshBuilder b, Matrix4x4 pose, int v)
    {
        // Gives 0.85, 0.95, 1.05 or 1.15. TreeCrowns computes the same factor and must stay equal
        // to it.
        float s = 0.85f + (0.1f * (v % 4));
        var crown = Crowns[v % Crowns.Length];
        b.AddCylinder(Vector3.Zero, new Vector3(0, 1.9f * s, 0), 0.16f * s, 4, Palette.Bark, pose, caps: false);
        if (v % 5 == 4)
        {
            // A conifer: stacked cones.
            b.AddCone(new Vector3(0, 1.4f * s, 0), new Vector3(0, 4.6f * s, 0), 1.6f * s, 7, Palette.LeafDark, pose);
            b.AddCone(new Vector3(0, 3.2f * s, 0), new Vector3(0, 6.2f * s, 0), 1.15f * s, 7, Palette.LeafDark.Scaled(1.1f), pose);
            return;
        }
        // The stretch is about the tree's foot, not the sphere's centre, so it lifts the crown as
        // well: the centre moves from 3.2 to 3.2 × 1.15 = 3.68 and the half-height becomes 1.7 ×
        // 1.15 = 1.955, both times s.
        b.AddSphere(new Vector3(0, 3.2f * s, 0), 1.7f * s, 5, 4, crown, At(pose, Vector3.Zero, 0, new Vector3(1f, 1.15f, 1f)));
        b.AddSphere(new Vector3(0.6f * s, 4.5f * s, 0.3f * s), 1.0f * s, 4, 3, crown.Scaled(1.12f), pose);
    }

    /// <summary>
    /// Round shapes a little larger than the leafy crowns <see cref="Tree"/> draws for this prop (a tree, or the
    /// small tree in a planter), in world space; nothing for other props.
    /// </summary>
    public static void CrownSpheres(CityProp prop, List<(Vector3 Centre, float Radius)> into)
    {
        // Must match the pose and variant used in Draw, or the spheres drift away from the drawn
        // crowns. Results are appended, and what the list already holds is kept.
        var pose = MeshBuilder.Pose(prop.Position, new Vector3(0, prop.Heading, 0));
        int v = Math.Abs(prop.Variant);
        switch (prop.Kind)
        {
            case PropKind.Tree: TreeCrowns(pose, 1f, v, into); break;
            // Repeats the pose Planter gives its tree. The 0.75 is passed a second time because
            // the matrix scales the centres but cannot scale a plain radius.
            case PropKind.Planter: TreeCrowns(MeshBuilder.Pose(new Vector3(0, 0.6f, 0), default, new Vector3(0.75f)) * pose, 0.75f, v, into); break;
        }
    }

    /// <summary>
    /// The scale argument must equal the uniform scale already inside the pose. For a planter with
    /// variant 0 the main radius is 2.05 × 0.85 × 0.75, about 1.31.
    /// </summary>
    private static void TreeCrowns(Matrix4x4 pose, float scale, int v, List<(Vector3 Centre, float Radius)> into)
    {
        float s = 0.85f + (0.1f * (v % 4));
        void Add(float x, float y, float z, float r) => into.Add((Vector3.Transform(new Vector3(x, y, z) * s, pose), r * s * scale));
        if (v % 5 == 4)
        {
            // One sphere stands in for each of the two stacked cones.
            Add(0f, 2.9f, 0f, 1.75f);
            Add(0f, 4.8f, 0f, 1.3f);
            return;
        }
        // The main crown is drawn 1.15 times as tall as wide about a centre at 3.68: its sphere takes the tall radius.
        Add(0f, 3.68f, 0f, 2.05f);
        // Same centre as the upper crown in Tree, with radius 1.1 against the drawn 1.0.
        Add(0.6f, 4.5f, 0.3f, 1.1f);
    }

    /// <summary>
    /// Variant 1 is the short park lantern with its light on top of the post; any other value gives
    /// the tall lamp with an arm. The lit box goes to its own builder in plain white, apart from
    /// the post.
    /// </summary>
    private static void StreetLamp(MeshBuilder b, MeshBuilder lamps, Matrix4x4 pose, int v)
    {
        bool park = v == 1;
        float h = park ? 3.6f : 6.5f;
        b.AddCylinder(Vector3.Zero, new Vector3(0, 0.5f, 0), 0.14f, 6, Palette.SteelBlack, pose);
        b.AddCylinder(new Vector3(0, 0.5f, 0), new Vector3(0, h, 0), 0.07f, 6, Palette.SteelDark, pose);
        if (park)
        {
            lamps.AddBox(new Vector3(0, h + 0.25f, 0), new Vector3(0.4f, 0.5f, 0.4f), Color.White, pose);
            b.AddBox(new Vector3(0, h + 0.55f, 0), new Vector3(0.55f, 0.1f, 0.55f), Palette.SteelBlack, pose);
            return;
        }
        // An arm reaching out over the street (+Z is towards the street) with the lamp at its end.
        b.AddBox(new Vector3(0, h - 0.05f, 0.8f), new Vector3(0.08f, 0.08f, 1.6f), Palette.SteelDark, pose);
        b.AddBox(new Vector3(0, h - 0.02f, 1.75f), new Vector3(0.35f, 0.14f, 0.7f), Palette.SteelDark, pose);
        // The top of the light is at h − 0.09, exactly the underside of the housing above it, so
        // it hangs below and stays visible.
        lamps.AddBox(new Vector3(0, h - 0.13f, 1.75f), new Vector3(0.28f, 0.08f, 0.6f), Color.White, pose);
    }

    private static void Bench(MeshBuilder b, Matrix4x4 pose)
    {
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f), Palette.Wood, pose);
        b.AddBox(new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.3f, 0.05f), Palette.Wood, pose);
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            b.AddBox(new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.4f), Palette.SteelBlack, pose);
        }
    }

    private static void Bin(MeshBuilder b, Matrix4x4 pose)
    {
        b.AddCylinder(Vector3.Zero, new Vector3(0, 0.85f, 0), 0.25f, 8, Color.FromHex(0x3C6B46), pose);
        b.AddCylinder(new Vector3(0, 0.85f, 0), new Vector3(0, 0.92f, 0), 0.27f, 8, Palette.SteelBlack, pose);
    }

    /// <summary>
    /// The caller chooses the body colour, so no variant is needed. The front is +Z, with white
    /// lights there and red ones at the back.
    /// </summary>
    public static void Car(MeshBuilder b, Matrix4x4 pose, Color body)
    {
        b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.75f, 0.6f, 4.1f), body, pose);
        b.AddBox(new Vector3(0, 1.18f, -0.2f), new Vector3(1.55f, 0.52f, 2.1f), Palette.CabGlass, pose);
        b.AddBox(new Vector3(0, 1.46f, -0.2f), new Vector3(1.5f, 0.06f, 1.9f), body, pose);
        // The body ends at z = 2.05 and this strip reaches 2.08; standing slightly proud keeps it
        // from being hidden inside the body. The rear strip mirrors it.
        b.AddBox(new Vector3(0, 0.55f, 2.06f), new Vector3(1.5f, 0.18f, 0.04f), Palette.HazardWhite, pose);
        b.AddBox(new Vector3(0, 0.6f, -2.06f), new Vector3(1.5f, 0.14f, 0.04f), Palette.TrafficRed, pose);
        foreach (float x in new[] { -0.82f, 0.82f })
        {
            foreach (float z in new[] { -1.3f, 1.3f })
            {
                // The axle height equals the radius, so the tyre just touches the ground. Its
                // outer face at 0.94 stands out past the body side at 0.875.
                b.AddCylinder(new Vector3(x - 0.12f, 0.36f, z), new Vector3(x + 0.12f, 0.36f, z), 0.36f, 8, Palette.Rubber, pose);
            }
        }
    }

    private static void Bush(MeshBuilder b, Matrix4x4 pose, int v)
    {
        var c = Crowns[v % Crowns.Length].Scaled(0.9f);
        // Scaling about the ground point puts the centre at 0.4 with a half-height of 0.72, so the
        // bottom of the bush is sunk into the ground.
        b.AddSphere(new Vector3(0, 0.5f, 0), 0.9f, 6, 4, c, At(pose, Vector3.Zero, 0, new Vector3(1.2f, 0.8f, 1f)));
    }

    private static void Container(MeshBuilder b, Matrix4x4 pose, Color c)
    {
        b.AddBox(new Vector3(0, 1.3f, 0), new Vector3(2.44f, 2.6f, 6.06f), c, pose);
        for (int i = -5; i <= 5; i++)
        {
            // Eleven ribs from z = −2.6 to 2.6. They are 0.03 wider than the box on each side but
            // end 0.05 below its top, so they show on the walls and leave the roof flat.
            b.AddBox(new Vector3(0, 1.3f, i * 0.52f), new Vector3(2.5f, 2.5f, 0.12f), c.Scaled(0.85f), pose);
        }
        b.AddBox(new Vector3(0, 1.3f, 3.04f), new Vector3(2.3f, 2.4f, 0.04f), c.Scaled(0.75f), pose);
    }

    /// <summary>
    /// The variant picks the load, which rests on the deck at about y = 0.14; changing a load's
    /// height means moving its centre by half as much.
    /// </summary>
    private static void Pallet(MeshBuilder b, Matrix4x4 pose, int v)
    {
        b.AddBox(new Vector3(0, 0.07f, 0), new Vector3(1.2f, 0.14f, 1.0f), Palette.WoodLight, pose);
        switch (v % 3)
        {
            case 0: // cement bags
                b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.1f, 0.6f, 0.9f), Palette.Mortar, pose);
                break;
            case 1: // bricks
                b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1.1f, 0.72f, 0.95f), Palette.BrickLight, pose);
                break;
            default: // blocks
                b.AddBox(new Vector3(0, 0.44f, 0), new Vector3(1.1f, 0.6f, 0.9f), Palette.ConcreteDark, pose);
                break;
        }
    }

    /// <summary>
    /// Even variants stack thick concrete-coloured pipes in rows of 3 and 2; odd ones stack thin
    /// orange pipes in rows of 5, 4 and 3. One pipe fewer per row lets each upper pipe sit over a
    /// gap.
    /// </summary>
    private static void PipeStack(MeshBuilder b, Matrix4x4 pose, int v)
    {
        var c = v % 2 == 0 ? Palette.ConcreteDark : Palette.SafetyOrange;
        float r = v % 2 == 0 ? 0.5f : 0.2f;
        int rows = v % 2 == 0 ? 2 : 3;
        for (int row = 0; row < rows; row++)
        {
            int count = (v % 2 == 0 ? 3 : 5) - row;
            for (int i = 0; i < count; i++)
            {
                // Centres the row on x = 0. With r = 0.5, three pipes lie at −1.025, 0 and 1.025,
                // and the two above at ±0.5125. The pitch of 2.05 radii leaves a sliver between
                // neighbours.
                float x = ((i - ((count - 1) * 0.5f)) * 2.05f * r);
                // Rows rise by less than a diameter because the pipes nest: for r = 0.5 the
                // centres are at 0.5 and 1.375.
                float y = r + (row * 1.75f * r);
                b.AddCylinder(new Vector3(x, y, -3f), new Vector3(x, y, 3f), r, 8, c, pose, caps: true);
            }
        }
        b.AddBox(new Vector3(0, 0.05f, -2.5f), new Vector3(r * 8f, 0.1f, 0.15f), Palette.WoodDark, pose);
        b.AddBox(new Vector3(0, 0.05f, 2.5f), new Vector3(r * 8f, 0.1f, 0.15f), Palette.WoodDark, pose);
    }

    private static void Cabin(MeshBuilder b, Matrix4x4 pose, Color c)
    {
        b.AddBox(new Vector3(0, 1.35f, 0), new Vector3(6f, 2.5f, 2.4f), c, pose);
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(6.1f, 0.2f, 2.5f), Palette.SteelDark, pose);
        b.AddBox(new Vector3(0, 2.65f, 0), new Vector3(6.1f, 0.12f, 2.5f), Palette.SteelLight, pose);
        // Windows and door on the front (+Z).
        b.AddBox(new Vector3(-1.5f, 1.6f, 1.21f), new Vector3(1.6f, 0.9f, 0.04f), Palette.CabGlass, pose);
        b.AddBox(new Vector3(1.2f, 1.6f, 1.21f), new Vector3(1.2f, 0.9f, 0.04f), Palette.CabGlass, pose);
        // The door's lower edge is at 0.2, level with the top of the base frame, and like the
        // windows it stands 0.03 out from the wall.
        b.AddBox(new Vector3(2.4f, 1.2f, 1.21f), new Vector3(0.9f, 2.0f, 0.04f), Palette.SteelDark, pose);
    }

    private static void Toilet(MeshBuilder b, Matrix4x4 pose)
    {
        var blue = Color.FromHex(0x2F6DB5);
        b.AddBox(new Vector3(0, 1.15f, 0), new Vector3(1.15f, 2.3f, 1.15f), blue, pose);
        b.AddBox(new Vector3(0, 2.35f, 0), new Vector3(1.25f, 0.1f, 1.25f), Palette.HazardWhite, pose);
        b.AddBox(new Vector3(0, 1.1f, 0.58f), new Vector3(0.8f, 1.9f, 0.03f), blue.Scaled(0.8f), pose);
    }

    /// <summary>A traffic cone on a square foot, orange with a white band.</summary>
    private static void Cone(MeshBuilder b, Matrix4x4 pose)
    {
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.04f, 0.4f), Palette.SafetyOrangeDark, pose);
        b.AddCone(new Vector3(0, 0.04f, 0), new Vector3(0, 0.75f, 0), 0.16f, 8, Palette.SafetyOrange, pose);
        // The cone's radius at the band's lower edge is 0.16 × 0.39 / 0.71, about 0.088, so 0.095
        // keeps the band just outside it. Moving the band down needs a larger radius.
        b.AddCylinder(new Vector3(0, 0.36f, 0), new Vector3(0, 0.46f, 0), 0.095f, 8, Palette.HazardWhite, pose, caps: false);
    }

    /// <summary>A portable site sign: a blue board on a post with a weighted foot.</summary>
    private static void Sign(MeshBuilder b, Matrix4x4 pose)
    {
        b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(0.6f, 0.12f, 0.5f), Palette.SteelBlack, pose);
        b.AddBox(new Vector3(0, 0.8f, 0), new Vector3(0.06f, 1.4f, 0.06f), Palette.SteelLight, pose);
        b.AddBox(new Vector3(0, 1.7f, 0.04f), new Vector3(0.6f, 0.8f, 0.04f), Palette.SignBlue, pose);
        // Starts at z = 0.06, exactly the front face of the board, so the stripe lies on top of
        // it.
        b.AddBox(new Vector3(0, 1.7f, 0.065f), new Vector3(0.44f, 0.1f, 0.01f), Palette.HazardWhite, pose);
        b.AddBox(new Vector3(0, 1.52f, 0.065f), new Vector3(0.3f, 0.06f, 0.01f), Palette.HazardWhite, pose);
    }

    private static void Barrier(MeshBuilder b, Matrix4x4 pose)
    {
        for (int i = 0; i < 4; i++)
        {
            var c = i % 2 == 0 ? Palette.HazardRed : Palette.HazardWhite;
            b.AddBox(new Vector3(-1.5f + (i * 1f) + 0.5f, 0.9f, 0), new Vector3(1f, 0.25f, 0.06f), c, pose);
        }
        foreach (float x in new[] { -1.4f, 1.4f })
        {
            b.AddBox(new Vector3(x, 0.45f, 0), new Vector3(0.06f, 0.9f, 0.06f), Palette.SteelLight, pose);
            b.AddBox(new Vector3(x, 0.04f, 0), new Vector3(0.12f, 0.08f, 0.7f), Palette.SteelDark, pose);
        }
    }

    /// <summary>
    /// The wedge is turned half round before the prop's pose applies, which carries its centre from
    /// z = −2.1 to 2.1. It then spans 1.7 to 2.5 and meets the box's front face.
    /// </summary>
    private static void Skip(MeshBuilder b, Matrix4x4 pose, Color c)
    {
        b.AddBox(new Vector3(0, 0.75f, 0), new Vector3(1.9f, 1.3f, 3.4f), c, pose);
        // The sloping loading end, full height against the box.
        b.AddWedge(new Vector3(0, 0.75f, -2.1f), new Vector3(1.9f, 1.3f, 0.8f), c.Scaled(0.9f),
            MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 180, 0)) * pose);
        // The fill tops out at 1.42, just above the rim at 1.4; any lower than the rim and the
        // solid box would hide it.
        b.AddBox(new Vector3(0, 1.38f, 0), new Vector3(1.7f, 0.08f, 3.2f), Palette.EarthDark, pose);
    }

    private static void GarbageHeap(MeshBuilder b, Matrix4x4 pose, int v)
    {
        // A flattened sphere centred on the ground, so only its upper half shows, 1.44 high at the
        // middle.
        b.AddSphere(Vector3.Zero, 3.2f, 8, 4, Color.FromHex(0x8A7A62), At(pose, Vector3.Zero, 0, new Vector3(1.3f, 0.45f, 1f)));
        // The fixed seed gives a variant the same heap on every redraw. Each piece takes seven
        // numbers in a set order, so adding, dropping or moving a draw reshuffles the pieces that
        // follow.
        var rng = new Random(v + 17);
        for (int i = 0; i < 14; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            float r = (float)rng.NextDouble() * 3f;
            var p = new Vector3(MathF.Cos(a) * r * 1.2f, 0, MathF.Sin(a) * r * 0.9f);
            // Follows the mound down from the middle: 1.5 at r = 0 and 0.24 at r = 3, so pieces
            // sit near its surface.
            float top = 1.4f * MathF.Max(0f, 1f - ((r * r) / 10f)) + 0.1f;
            var c = GarbageBits[rng.Next(GarbageBits.Length)];
            var size = new Vector3(0.4f + (float)rng.NextDouble(), 0.3f + (float)(rng.NextDouble() * 0.5f), 0.4f + (float)rng.NextDouble());
            // The turn is about the heap's centre, not the piece's own, so it also swings the
            // piece round the mound while leaving its height unchanged.
            b.AddBox(p + new Vector3(0, top, 0), size, c, At(pose, Vector3.Zero, (float)(rng.NextDouble() * 90)));
        }
    }

    private static void Planter(MeshBuilder b, Matrix4x4 pose, int v)
    {
        b.AddBox(new Vector3(0, 0.3f, 0), new Vector3(1.6f, 0.6f, 1.6f), Palette.ConcreteDark, pose);
        b.AddBox(new Vector3(0, 0.58f, 0), new Vector3(1.4f, 0.05f, 1.4f), Palette.EarthDark, pose);
        // The trunk starts at the box's top edge. CrownSpheres holds a copy of this pose, so
        // change the lift or the scale in both places.
        Tree(b, MeshBuilder.Pose(new Vector3(0, 0.6f, 0), default, new Vector3(0.75f)) * pose, v);
    }

    private static void Silo(MeshBuilder b, Matrix4x4 pose)
    {
        foreach (var (x, z) in new[] { (-1.1f, -1.1f), (1.1f, -1.1f), (-1.1f, 1.1f), (1.1f, 1.1f) })
        {
            b.AddBox(new Vector3(x, 1.6f, z), new Vector3(0.2f, 3.2f, 0.2f), Palette.SteelDark, pose);
        }
        // Runs from the wide end at 4.2 down to a point at 2.6, forming the hopper. Its cap is
        // left out because the cylinder starts there with the same radius.
        b.AddCone(new Vector3(0, 4.2f, 0), new Vector3(0, 2.6f, 0), 1.5f, 12, Palette.HazardWhite.Scaled(0.92f), pose, cap: false);
        b.AddCylinder(new Vector3(0, 4.2f, 0), new Vector3(0, 10.5f, 0), 1.5f, 12, Palette.HazardWhite, pose, smooth: true);
        // Half the width is 1.525 against the cylinder's radius of 1.5, so the square band
        // encloses the silo; a narrower box would sink into the wall.
        b.AddBox(new Vector3(0, 7.5f, 0), new Vector3(3.05f, 0.7f, 3.05f), Palette.SignBlue, MeshBuilder.Pose(Vector3.Zero, new Vector3(0, 45, 0)) * pose);
        b.AddCylinder(new Vector3(0, 10.5f, 0), new Vector3(0, 10.8f, 0), 1.6f, 12, Palette.SteelLight, pose);
        b.AddBox(new Vector3(0.9f, 2.4f, 0), new Vector3(0.25f, 0.25f, 0.25f), Palette.SteelLight, pose);
    }

    /// <summary>
    /// Draws 4 to 6 panels by variant.
    /// </summary>
    private static void Formwork(MeshBuilder b, Matrix4x4 pose, int v)
    {
        int panels = 4 + (v % 3);
        for (int i = 0; i < panels; i++)
        {
            var c = i % 2 == 0 ? Palette.MachineYellow : Palette.MachineYellowDark;
            // A step of 0.12 with panels 0.1 thick leaves a 0.02 gap, and every second panel is
            // shifted by 0.05 so the edges look uneven. With six panels the top one is centred at
            // 0.72.
            b.AddBox(new Vector3(0.05f * (i % 2), 0.12f + (i * 0.12f), 0), new Vector3(1.2f, 0.1f, 2.5f), c, pose);
        }
        b.AddBox(new Vector3(0, 0.05f, -0.9f), new Vector3(1.3f, 0.1f, 0.12f), Palette.WoodDark, pose);
        b.AddBox(new Vector3(0, 0.05f, 0.9f), new Vector3(1.3f, 0.1f, 0.12f), Palette.WoodDark, pose);
    }
}
