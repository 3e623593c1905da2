using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.City;

/// <summary>One kind of movable street furniture: its solid box (centre above its foot) and what it weighs.</summary>
public readonly record struct FurnitureBody(Vector3 Size, float CentreY, float Mass);

/// <summary>
/// The street furniture that a machine knocks over or pushes aside rather than stops at: bins, benches, traffic
/// cones, small signs and light site barriers. Each is a light body of its own that sleeps where it stands until
/// something touches it, and all pieces of a kind share one mesh, so the renderer draws them instanced. Lamp posts,
/// trees, walls and the big site props stay part of the static town.
/// </summary>
public static class CityFurniture
{
    public static bool IsMovable(PropKind kind) =>
        kind is PropKind.Bin or PropKind.Bench or PropKind.Cone or PropKind.Sign or PropKind.Barrier;

    /// <summary>The box and mass of a movable kind.</summary>
    public static FurnitureBody Body(PropKind kind) => kind switch
    {
        PropKind.Bin => new(new Vector3(0.5f, 0.92f, 0.5f), 0.46f, 25f),
        PropKind.Bench => new(new Vector3(1.8f, 0.9f, 0.5f), 0.45f, 45f),
        PropKind.Cone => new(new Vector3(0.4f, 0.75f, 0.4f), 0.375f, 4f),
        PropKind.Sign => new(new Vector3(0.6f, 2.1f, 0.5f), 1.05f, 18f),
        PropKind.Barrier => new(new Vector3(3f, 1.05f, 0.7f), 0.52f, 30f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a movable kind of street furniture."),
    };

    /// <summary>The mesh of a movable kind, standing on its own origin and facing +Z.</summary>
    internal static Mesh Mesh(PropKind kind)
    {
        var b = new MeshBuilder(256);
        var none = new MeshBuilder(16);
        CityPropModels.Draw(b, none, new CityProp(kind, Vector3.Zero, 0f, 0));
        return b.ToMesh($"Furniture.{kind}");
    }
}
