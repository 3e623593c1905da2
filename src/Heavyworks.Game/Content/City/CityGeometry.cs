using System.Numerics;

namespace Heavyworks.Game.Content.City;

/// <summary>An axis-aligned rectangle on the ground (x and z, metres).</summary>
public readonly record struct RectXZ(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static RectXZ FromCenter(float x, float z, float sizeX, float sizeZ) =>
        new(x - (sizeX * 0.5f), z - (sizeZ * 0.5f), x + (sizeX * 0.5f), z + (sizeZ * 0.5f));

    public float SizeX => MaxX - MinX;
    public float SizeZ => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    public Vector3 CenterAt(float y) => new((MinX + MaxX) * 0.5f, y, (MinZ + MaxZ) * 0.5f);

    /// <summary>Whether the two share some area (touching edges do not count).</summary>
    public bool Overlaps(RectXZ o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public bool Contains(Vector3 p) => Contains(p.X, p.Z);

    public bool Contains(RectXZ o) => o.MinX >= MinX && o.MaxX <= MaxX && o.MinZ >= MinZ && o.MaxZ <= MaxZ;

    /// <summary>Grown by <paramref name="d"/> on every side (shrunk when negative).</summary>
    public RectXZ Inflate(float d) => new(MinX - d, MinZ - d, MaxX + d, MaxZ + d);
}

/// <summary>
/// A named place of the city that levels refer to: a start pose (position and heading), a finish or objective zone
/// (centre and size), a marker. <see cref="Size"/> is zero for a plain pose.
/// </summary>
public readonly record struct CityAnchor(string Name, Vector3 Position, float Heading, Vector3 Size)
{
    /// <summary>The rotation of a machine or zone placed at this anchor.</summary>
    public Quaternion Rotation => Engine.Angles.Euler(0f, Heading, 0f);
}

/// <summary>The direction a street runs.</summary>
public enum StreetAxis
{
    /// <summary>Along X (east–west).</summary>
    X,

    /// <summary>Along Z (north–south).</summary>
    Z,
}

/// <summary>One whole street of the grid, from one edge of the town to the other.</summary>
public sealed record CityStreet(int Index, StreetAxis Axis, float Centre, float From, float To, bool IsAvenue)
{
    /// <summary>The street's name ("Depot Road", "Central Avenue").</summary>
    public string Name => CityLayout.StreetName(Axis, Index);

    /// <summary>The carriageway's ground rectangle.</summary>
    public RectXZ Area(float width) => Axis == StreetAxis.X
        ? new RectXZ(From, Centre - (width * 0.5f), To, Centre + (width * 0.5f))
        : new RectXZ(Centre - (width * 0.5f), From, Centre + (width * 0.5f), To);
}

/// <summary>What a block of the grid holds.</summary>
public enum BlockKind
{
    /// <summary>Houses and shops round a green courtyard.</summary>
    Perimeter,

    /// <summary>One or two office towers on a paved plaza.</summary>
    Towers,

    /// <summary>Sheds and a yard.</summary>
    Industrial,

    /// <summary>A small park.</summary>
    Park,

    /// <summary>One of the construction sites where levels are played.</summary>
    Site,
}

/// <summary>A block between four streets: its outer edge (the sidewalk's kerb) and its lot inside the sidewalk.</summary>
public sealed record CityBlock(int X, int Z, RectXZ Outer, RectXZ Lot, BlockKind Kind, string? SiteName);

/// <summary>A building: a box of floors on its footprint, with a facade style and a flat roof.</summary>
public sealed record CityBuilding(RectXZ Footprint, FacadeStyle Style, int Floors, float FloorHeight, float Base, int Seed)
{
    public float Height => Floors * FloorHeight;
}

/// <summary>Small scenery placed about the town.</summary>
public enum PropKind
{
    Tree,
    StreetLamp,
    Bench,
    Bin,
    ParkedCar,
    Bush,
    Container,
    Pallet,
    PipeStack,
    SiteCabin,
    Toilet,
    Barrier,
    Skip,
    GarbageHeap,
    Planter,
    CementSilo,
    FormworkStack,
    Cone,
    Sign,
}

/// <summary>One prop: where it stands, which way it faces, and a variant number for colour or size.</summary>
public readonly record struct CityProp(PropKind Kind, Vector3 Position, float Heading, int Variant);

/// <summary>Kinds of fence.</summary>
public enum FenceKind
{
    /// <summary>Steel posts with a mesh panel, around construction sites.</summary>
    Site,

    /// <summary>Tall chain-link with a dark base, around the dump.</summary>
    Yard,

    /// <summary>A low clipped hedge.</summary>
    Hedge,
}

/// <summary>A straight run of fence from one point to another.</summary>
public readonly record struct CityFence(Vector3 From, Vector3 To, FenceKind Kind, float Height);

/// <summary>The construction sites of the levels.</summary>
public enum SiteKind
{
    DigSite,
    BuildSite,
    FormSite,
    Dump,
    TruckBay,
}

/// <summary>An open site: its block, its gate on a street, and its named anchors.</summary>
public sealed record CitySite(string Name, SiteKind Kind, CityBlock Block, RectXZ Area, CityAnchor Gate,
    IReadOnlyList<CityAnchor> Anchors);

/// <summary>A traffic-light post at a signalled junction, with one head that faces the traffic on its approach.</summary>
public readonly record struct CityTrafficLight(int Junction, Vector3 Position, float Heading, StreetAxis Axis, int Lane);
