using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.Traffic;

/// <summary>The kinds of car that drive the town's streets.</summary>
public enum CarModel
{
    Sedan,
    Van,
    Truck,
    Bus,
    Police,
}

/// <summary>The figures that walk the sidewalks.</summary>
public enum WalkerShape
{
    Slim,
    Stocky,
    Tall,
    Worker,
}

/// <summary>
/// One car's meshes: the body with its wheels, glass and trim, the painted panels in white (each car tints them with
/// one of <see cref="Paints"/>, so every car of a model draws as one instanced batch whatever its paint), and its lamps.
/// </summary>
public sealed record CarMeshes(
    CarModel Model, Mesh Body, Mesh Paint, IReadOnlyList<Color> Paints, Mesh Lamps, Vector3 BoxSize, float BoxCentreY);

/// <summary>One walker's meshes, one set per outfit: body with head, a leg, an arm (both legs and both arms share theirs).</summary>
public sealed record WalkerMeshes(WalkerShape Shape, IReadOnlyList<(Mesh Body, Mesh Leg, Mesh Arm)> Outfits,
    float HipHeight, float HipOffset, float ShoulderHeight, float ShoulderOffset, float Height);

/// <summary>
/// The traffic's models, built once per process from the mesh toolkit and shared by every bot: all bodies use the
/// one vertex-coloured <see cref="Body"/> material, lamps the one <see cref="Lamps"/> material (which glows in a scene at night),
/// a car's painted panels are one white mesh per model that each car tints with its paint, and each outfit is a mesh
/// of its own, so a hundred cars are a handful of meshes drawn instanced.
/// A model's origin is <see cref="OriginHeight"/> above the ground, where the traffic nodes are, and it faces +Z.
/// </summary>
public sealed class BotModels
{
    /// <summary>Height of a bot's origin above the ground it stands on (the nodes float that high over the street).</summary>
    public const float OriginHeight = 0.5f;

    private const float G = -OriginHeight;
    private static BotModels? shared;

    private BotModels()
    {
        Body = new Material("TrafficBodies");
        Lamps = new Material("TrafficLamps") { Color = Color.FromHex(0xF4F0E0) };
        Lamps.AtNight = Lamps.Clone("TrafficLampsLit");
        Lamps.AtNight.Emission = Color.FromHex(0xFFE6A8);
        PoliceRed = new Material("PoliceRed") { Color = Palette.TrafficRed, Emission = Palette.TrafficRed.Scaled(0.9f) };
        PoliceBlue = new Material("PoliceBlue") { Color = Color.FromHex(0x2F6BFF), Emission = Color.FromHex(0x2F6BFF).Scaled(0.9f) };
        PoliceDark = new Material("PoliceDark") { Color = Palette.SteelDark };
        Cars = new Dictionary<CarModel, CarMeshes>
        {
            [CarModel.Sedan] = MakeCar(CarModel.Sedan, Palette.CarBodies),
            [CarModel.Van] = MakeCar(CarModel.Van, [Palette.CarWhite, Palette.CarSilver, Palette.CarBlue, Palette.CarRed, Palette.CarGreen]),
            [CarModel.Truck] = MakeCar(CarModel.Truck, [Palette.CarRed, Palette.CarBlue, Palette.MachineYellow, Palette.CarWhite]),
            [CarModel.Bus] = MakeCar(CarModel.Bus, [Palette.SafetyOrange, Palette.CarBlue, Palette.CarGreen]),
            [CarModel.Police] = MakeCar(CarModel.Police, [Palette.CarWhite]),
        };
        PoliceBar = MakeLightBar();
        Walkers = Enum.GetValues<WalkerShape>().ToDictionary(s => s, MakeWalker);
    }

    /// <summary>The models every scene shares (made on first use).</summary>
    public static BotModels Shared => shared ??= new BotModels();

    /// <summary>Vertex-coloured bodies of every bot.</summary>
    public Material Body { get; }

    /// <summary>Head and tail lamps of the cars: plain pale glass by day, glowing at night (their night look).</summary>
    public Material Lamps { get; }

    public Material PoliceRed { get; }
    public Material PoliceBlue { get; }

    /// <summary>A police lamp that is off between flashes.</summary>
    public Material PoliceDark { get; }

    /// <summary>One half of the police light bar (the left; the right is its mirror image).</summary>
    public Mesh PoliceBar { get; }

    public IReadOnlyDictionary<CarModel, CarMeshes> Cars { get; }

    public IReadOnlyDictionary<WalkerShape, WalkerMeshes> Walkers { get; }

    // ------------------------------------------------------------------------------------------------ cars

    /// <summary>The colour the painted panels are drawn in before they are split from the rest of the car.</summary>
    private static readonly Color PaintKey = Color.FromBytes(255, 0, 255);

    private static CarMeshes MakeCar(CarModel model, IReadOnlyList<Color> paints)
    {
        var b = new MeshBuilder(512);
        DrawCar(b, model, PaintKey);
        var (paint, body) = SplitByColor(b.ToMesh($"{model}.Body"), PaintKey.ToColor32());
        paint.Name = $"{model}.Paint";
        var lamps = new MeshBuilder(64);
        var (size, centreY) = DrawLamps(lamps, model);
        return new CarMeshes(model, body, paint, paints, lamps.ToMesh($"{model}.Lamps"), size, centreY);
    }

    /// <summary>
    /// Splits a mesh into the triangles of the key colour (returned white, to be tinted) and the rest, keeping each
    /// triangle's vertices as they are.
    /// </summary>
    internal static (Mesh Keyed, Mesh Others) SplitByColor(Mesh mesh, Color32 key)
    {
        var keyed = new MeshBuilder(mesh.VertexCount);
        var rest = new MeshBuilder(mesh.VertexCount);
        var inKeyed = new Dictionary<int, int>();
        var inRest = new Dictionary<int, int>();
        var idx = mesh.Indices;
        var c = mesh.Colors;
        int Copy(MeshBuilder into, Dictionary<int, int> copied, int v, bool painted)
        {
            if (!copied.TryGetValue(v, out int at))
            {
                var colour = painted ? Color.White : Color.FromBytes(c[v].R, c[v].G, c[v].B, c[v].A);
                at = into.AddVertex(mesh.Positions[v], mesh.Normals[v], mesh.Uvs[v], colour);
                copied.Add(v, at);
            }
            return at;
        }
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            bool painted = c[idx[k]] == key && c[idx[k + 1]] == key && c[idx[k + 2]] == key;
            var (into, copied) = painted ? (keyed, inKeyed) : (rest, inRest);
            into.AddTriangleIndices(Copy(into, copied, idx[k], painted), Copy(into, copied, idx[k + 1], painted), Copy(into, copied, idx[k + 2], painted));
        }
        return (keyed.ToMesh(mesh.Name), rest.ToMesh(mesh.Name));
    }

    private static void Wheels(MeshBuilder b, float halfTrack, float radius, params float[] axles)
    {
        foreach (float z in axles)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * halfTrack;
                b.AddCylinder(new Vector3(x - 0.13f, G + radius, z), new Vector3(x + 0.13f, G + radius, z), radius, 8, Palette.Rubber);
                b.AddCylinder(new Vector3(x + (side * 0.131f), G + radius, z), new Vector3(x + (side * 0.14f), G + radius, z), radius * 0.55f, 6, Palette.SteelLight, caps: true);
            }
        }
    }

    private static void DrawCar(MeshBuilder b, CarModel model, Color paint)
    {
        var trim = Palette.SteelBlack;
        switch (model)
        {
            case CarModel.Sedan:
            case CarModel.Police:
                b.AddBox(new Vector3(0, G + 0.62f, 0), new Vector3(1.8f, 0.56f, 4.2f), paint);
                b.AddBox(new Vector3(0, G + 0.36f, 0), new Vector3(1.7f, 0.12f, 3.6f), trim);
                b.AddBox(new Vector3(0, G + 1.14f, -0.25f), new Vector3(1.6f, 0.5f, 2.1f), Palette.CabGlass);
                b.AddBox(new Vector3(0, G + 1.42f, -0.25f), new Vector3(1.56f, 0.07f, 1.95f), paint);
                b.AddBox(new Vector3(0, G + 0.5f, 2.12f), new Vector3(1.7f, 0.16f, 0.06f), trim);
                b.AddBox(new Vector3(0, G + 0.5f, -2.12f), new Vector3(1.7f, 0.16f, 0.06f), trim);
                if (model == CarModel.Police)
                {
                    // Dark doors with a blue stripe, a bar mount on the roof.
                    b.AddBox(new Vector3(0, G + 0.66f, -0.1f), new Vector3(1.82f, 0.36f, 1.9f), Palette.CarBlack);
                    b.AddBox(new Vector3(0, G + 0.86f, 0.9f), new Vector3(1.83f, 0.08f, 1.2f), Palette.SignBlue);
                    b.AddBox(new Vector3(0, G + 1.48f, -0.2f), new Vector3(1.3f, 0.05f, 0.32f), trim);
                }
                Wheels(b, 0.82f, 0.34f, -1.35f, 1.35f);
                break;
            case CarModel.Van:
                b.AddBox(new Vector3(0, G + 1.22f, -0.45f), new Vector3(1.95f, 1.6f, 3.7f), paint);
                b.AddBox(new Vector3(0, G + 0.8f, 1.75f), new Vector3(1.95f, 0.75f, 0.9f), paint);
                b.AddBox(new Vector3(0, G + 1.5f, 1.3f), new Vector3(1.85f, 0.62f, 0.12f), Palette.CabGlass);
                b.AddBox(new Vector3(0, G + 1.5f, 0.85f), new Vector3(1.97f, 0.5f, 0.8f), Palette.CabGlass);
                b.AddBox(new Vector3(0, G + 0.42f, 0f), new Vector3(1.85f, 0.18f, 4.5f), trim);
                b.AddBox(new Vector3(0, G + 0.55f, 2.22f), new Vector3(1.85f, 0.2f, 0.06f), trim);
                Wheels(b, 0.88f, 0.36f, -1.6f, 1.45f);
                break;
            case CarModel.Truck:
                b.AddBox(new Vector3(0, G + 0.62f, -0.4f), new Vector3(1.9f, 0.28f, 5.8f), trim);
                b.AddBox(new Vector3(0, G + 1.35f, 1.95f), new Vector3(2.1f, 1.7f, 1.6f), paint);
                b.AddBox(new Vector3(0, G + 1.75f, 2.3f), new Vector3(2.12f, 0.6f, 0.9f), Palette.CabGlass);
                b.AddBox(new Vector3(0, G + 0.6f, 2.78f), new Vector3(2f, 0.3f, 0.08f), Palette.SteelDark);
                b.AddBox(new Vector3(0, G + 1.85f, -1.15f), new Vector3(2.3f, 2.3f, 4.0f), Palette.CarWhite);
                b.AddBox(new Vector3(0, G + 2.1f, -1.15f), new Vector3(2.32f, 0.35f, 3.6f), paint);
                Wheels(b, 0.9f, 0.45f, -2.3f, -1.35f, 1.9f);
                break;
            case CarModel.Bus:
                b.AddBox(new Vector3(0, G + 1.75f, 0), new Vector3(2.5f, 2.6f, 10.8f), paint);
                b.AddBox(new Vector3(0, G + 2.15f, -0.3f), new Vector3(2.52f, 0.95f, 9.6f), Palette.CabGlass);
                b.AddBox(new Vector3(0, G + 1.95f, 5.38f), new Vector3(2.3f, 1.5f, 0.08f), Palette.CabGlass);
                b.AddBox(new Vector3(0, G + 2.85f, 5.4f), new Vector3(1.6f, 0.3f, 0.06f), Palette.CarTaxi);
                b.AddBox(new Vector3(0, G + 3.1f, 0), new Vector3(2.3f, 0.12f, 10.2f), Palette.SteelLight);
                b.AddBox(new Vector3(0, G + 0.55f, 0), new Vector3(2.45f, 0.3f, 10.7f), trim);
                b.AddBox(new Vector3(1.27f, G + 1.5f, 3.8f), new Vector3(0.04f, 2.0f, 1.1f), Palette.SteelDark);
                b.AddBox(new Vector3(1.27f, G + 1.5f, -0.5f), new Vector3(0.04f, 2.0f, 1.1f), Palette.SteelDark);
                Wheels(b, 1.05f, 0.5f, -3.4f, 3.6f);
                break;
        }
    }

    /// <summary>Head and tail lamps; returns the solid box of the car (its size and the height of its centre).</summary>
    private static (Vector3 Size, float CentreY) DrawLamps(MeshBuilder b, CarModel model)
    {
        var tail = Palette.TrafficRed;
        var head = Color.White;
        void Pair(float halfX, float y, float z, Vector3 size, Color c)
        {
            b.AddBox(new Vector3(-halfX, y, z), size, c);
            b.AddBox(new Vector3(halfX, y, z), size, c);
        }
        switch (model)
        {
            case CarModel.Van:
                Pair(0.7f, G + 0.95f, 2.21f, new Vector3(0.34f, 0.16f, 0.04f), head);
                Pair(0.82f, G + 0.8f, -2.31f, new Vector3(0.18f, 0.34f, 0.04f), tail);
                return (new Vector3(1.95f, 2.0f, 4.6f), G + 1.05f);
            case CarModel.Truck:
                Pair(0.78f, G + 0.9f, 2.76f, new Vector3(0.32f, 0.18f, 0.04f), head);
                Pair(0.9f, G + 0.85f, -3.16f, new Vector3(0.2f, 0.3f, 0.04f), tail);
                return (new Vector3(2.3f, 3.0f, 6.2f), G + 1.55f);
            case CarModel.Bus:
                Pair(0.9f, G + 0.85f, 5.41f, new Vector3(0.36f, 0.2f, 0.04f), head);
                Pair(1.05f, G + 1.0f, -5.41f, new Vector3(0.2f, 0.45f, 0.04f), tail);
                return (new Vector3(2.5f, 3.1f, 10.9f), G + 1.6f);
            default:
                Pair(0.62f, G + 0.72f, 2.11f, new Vector3(0.36f, 0.14f, 0.04f), head);
                Pair(0.7f, G + 0.74f, -2.11f, new Vector3(0.3f, 0.12f, 0.04f), tail);
                return (new Vector3(1.8f, 1.5f, 4.2f), G + 0.8f);
        }
    }

    private static Mesh MakeLightBar()
    {
        var b = new MeshBuilder(24);
        b.AddBox(new Vector3(-0.32f, G + 1.58f, -0.2f), new Vector3(0.6f, 0.14f, 0.26f), Color.White);
        return b.ToMesh("PoliceBar");
    }

    // ------------------------------------------------------------------------------------------------ walkers

    private static readonly (Color Shirt, Color Trousers)[] Outfits =
    [
        (Palette.ClothRed, Palette.ClothDenim),
        (Palette.ClothWhite, Palette.ClothGrey),
        (Palette.SignBlue, Palette.CarBlack),
        (Palette.CarGreen, Palette.Sand),
        (Palette.CarTaxi, Palette.ClothDenim),
        (Palette.SafetyOrange, Palette.SteelDark),
    ];

    private static WalkerMeshes MakeWalker(WalkerShape shape)
    {
        // Width and height factors of the figure.
        var (w, h) = shape switch
        {
            WalkerShape.Slim => (0.9f, 1f),
            WalkerShape.Stocky => (1.22f, 0.95f),
            WalkerShape.Tall => (1f, 1.08f),
            _ => (1.08f, 1f),
        };
        float hip = 0.9f * h, shoulder = 1.42f * h, height = 1.75f * h;
        float hipX = 0.11f * w, shoulderX = (0.23f * w) + 0.05f;
        var outfits = new List<(Mesh, Mesh, Mesh)>();
        int count = shape == WalkerShape.Worker ? 2 : Outfits.Length;
        for (int i = 0; i < count; i++)
        {
            var (shirt, trousers) = shape == WalkerShape.Worker
                ? (Palette.ClothHiVis, i == 0 ? Palette.ClothDenim : Palette.SafetyOrangeDark)
                : Outfits[(i + (int)shape * 2) % Outfits.Length];
            var skin = Palette.Skins[(i + (int)shape) % Palette.Skins.Count];
            string name = $"Walker.{shape}.{i}";

            var body = new MeshBuilder(128);
            body.AddBox(new Vector3(0, G + hip + (0.27f * h), 0), new Vector3(0.42f * w, 0.6f * h, 0.24f * w), shirt);
            body.AddBox(new Vector3(0, G + hip + 0.02f, 0), new Vector3(0.38f * w, 0.14f, 0.22f * w), trousers);
            body.AddCylinder(new Vector3(0, G + shoulder - 0.02f, 0), new Vector3(0, G + shoulder + 0.08f, 0), 0.06f, 6, skin);
            body.AddSphere(new Vector3(0, G + height - 0.13f, 0), 0.125f, 8, 5, skin);
            if (shape == WalkerShape.Worker)
            {
                body.AddSphere(Vector3.Zero, 0.145f, 8, 4, Palette.HelmetWhite,
                    MeshBuilder.Pose(new Vector3(0, G + height - 0.08f, 0), default, new Vector3(1f, 0.7f, 1.05f)));
                body.AddBox(new Vector3(0, G + hip + (0.3f * h), 0.125f * w), new Vector3(0.3f * w, 0.05f, 0.01f), Palette.HazardWhite);
            }
            else
            {
                var hair = i % 3 == 0 ? Palette.WoodDark : i % 3 == 1 ? Palette.HazardBlack : Palette.Sand;
                body.AddBox(new Vector3(0, G + height - 0.06f, -0.02f), new Vector3(0.25f, 0.08f, 0.25f), hair);
            }

            float legLength = hip - 0.02f;
            var leg = new MeshBuilder(48);
            leg.AddBox(new Vector3(0, -legLength * 0.5f, 0), new Vector3(0.15f * w, legLength, 0.17f * w), trousers);
            leg.AddBox(new Vector3(0, -legLength + 0.04f, 0.05f), new Vector3(0.15f * w, 0.09f, 0.27f), Palette.SteelBlack);

            float armLength = 0.6f * h;
            var arm = new MeshBuilder(48);
            arm.AddBox(new Vector3(0, -armLength * 0.45f, 0), new Vector3(0.1f * w, armLength * 0.9f, 0.11f * w), shirt);
            arm.AddSphere(new Vector3(0, -armLength, 0), 0.055f, 6, 3, skin);

            outfits.Add((body.ToMesh(name + ".Body"), leg.ToMesh(name + ".Leg"), arm.ToMesh(name + ".Arm")));
        }
        return new WalkerMeshes(shape, outfits, G + hip, hipX, G + shoulder, shoulderX, height);
    }
}
