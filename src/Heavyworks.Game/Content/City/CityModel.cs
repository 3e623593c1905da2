using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.City;

/// <summary>One merged static mesh of the town: everything of one material on one layer within one chunk.</summary>
public sealed record CityMeshPart(string Name, Material Material, int Layer, int ChunkX, int ChunkZ, Mesh Mesh);

/// <summary>
/// A solid box of the town (a building, a slab of ground, a wall) on the layer that ray casts report. A round one
/// (a trunk, a lamp post) is the upright cylinder that fits in the box, so that a machine striking it off-centre
/// slides round it instead of stopping dead on a corner.
/// </summary>
public readonly record struct CityColliderBox(string Group, Vector3 Center, Vector3 Size, int Layer, bool Round = false);

/// <summary>
/// The town turned into drawable data: merged static meshes (one per material per layer per chunk, split below
/// 65,535 vertices), the flat earth patch that the diggable terrain replaces, the solid boxes, and the traffic-light
/// lens mesh. Plain data, made once per layout and reused by every scene that shows the town.
/// </summary>
public sealed class CityModel
{
    internal CityModel(CityLayout layout, CityMaterials materials, IReadOnlyList<CityMeshPart> parts, CityMeshPart terrainPatch,
        IReadOnlyList<CityColliderBox> colliders, IReadOnlyList<CityColliderBox> terrainPatchColliders, Mesh signalLens,
        IReadOnlyList<CityProp> furniture, IReadOnlyDictionary<PropKind, Mesh> furnitureMeshes, double buildMilliseconds)
    {
        Furniture = furniture;
        FurnitureMeshes = furnitureMeshes;
        Layout = layout;
        Materials = materials;
        Parts = parts;
        TerrainPatch = terrainPatch;
        Colliders = colliders;
        TerrainPatchColliders = terrainPatchColliders;
        SignalLens = signalLens;
        BuildMilliseconds = buildMilliseconds;
    }

    public CityLayout Layout { get; }
    public CityMaterials Materials { get; }

    /// <summary>The static scenery, merged.</summary>
    public IReadOnlyList<CityMeshPart> Parts { get; }

    /// <summary>Flat earth where the dig site's terrain goes; its object is switched off when the real terrain is placed.</summary>
    public CityMeshPart TerrainPatch { get; }

    /// <summary>Solid boxes of buildings, ground slabs, structures and walls (the terrain patch's own are apart).</summary>
    public IReadOnlyList<CityColliderBox> Colliders { get; }

    public IReadOnlyList<CityColliderBox> TerrainPatchColliders { get; }

    /// <summary>The lens of a traffic-light head; the lamp materials of <see cref="CityMaterials"/> colour it.</summary>
    public Mesh SignalLens { get; }

    /// <summary>The movable street furniture (<see cref="CityFurniture"/>), each placed as a body of its own.</summary>
    public IReadOnlyList<CityProp> Furniture { get; }

    /// <summary>One mesh per movable kind, shared by all its pieces.</summary>
    public IReadOnlyDictionary<PropKind, Mesh> FurnitureMeshes { get; }

    /// <summary>How long making this model took.</summary>
    public double BuildMilliseconds { get; }

    public int VertexCount => Parts.Sum(p => p.Mesh.VertexCount) + TerrainPatch.Mesh.VertexCount;

    public int TriangleCount => Parts.Sum(p => p.Mesh.TriangleCount) + TerrainPatch.Mesh.TriangleCount;
}
