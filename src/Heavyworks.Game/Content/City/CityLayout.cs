/*
 * Plans a whole town from a seed and answers questions about it by index or name. Create makes an
 * empty CityLayout and hands it to the nested Planner, which lays streets, sorts blocks into
 * kinds, fills each block and its sidewalk, then plants the margin and works out lanes, walkways,
 * crossings and signals. The planner gathers results in its own lists and assigns them to the
 * layout at the end, while named anchors go straight into the layout's dictionary. Random draws
 * come from seeded generators, so their order is part of the result: an added or moved draw
 * changes what follows it.
 */
using System.Numerics;

namespace Heavyworks.Game.Content.City;

/// <summary>
/// The town as plain data: a grid of <see cref="BlocksX"/> × <see cref="BlocksZ"/> blocks between two-lane streets
/// with sidewalks, the buildings, props and fences of each block, the construction sites with their named anchors,
/// the traffic lights, and the paths of cars and pedestrians. The same seed always gives the same town; the sites,
/// streets and anchors do not depend on the seed at all, only the buildings and the scenery do.
/// <para>The town is centred on the origin: the junction of the two avenues is at (0, 0, 0). Streets are at y = 0,
/// sidewalks, lots and site floors at <see cref="KerbHeight"/>.</para>
/// </summary>
public sealed class CityLayout
{
    /// <summary>
    /// The grid size is tied to other tables: there must be BlocksX + 1 names along Z and BlocksZ +
    /// 1 along X, AvenueIndex 3 is half of 6 so that the avenues cross at the origin, and SitePlan
    /// and Parks give block indices that must stay below these counts.
    /// </summary>
    public const int BlocksX = 6;
    public const int BlocksZ = 6;
    /// <summary>
    /// Two lanes of LaneWidth fill the carriageway, so a lane's middle runs 2 m from the street's
    /// centre line. With the sidewalks and lot this gives a Pitch of 54 + 6 + 8 = 68 m.
    /// </summary>
    public const float StreetWidth = 8f;
    public const float LaneWidth = 4f;
    public const float SidewalkWidth = 3f;
    /// <summary>
    /// The site features are written as fixed offsets from the lot's centre, which assume edges 27
    /// m away; a new lot size means going through the numbers in PlanSite again.
    /// </summary>
    public const float LotSize = 54f;
    public const float KerbHeight = 0.15f;
    /// <summary>
    /// The opening of a site's fence: wide enough for the long crane, coming along the near lane at a walking pace
    /// and more, to swing in on full lock without its end catching a fence post.
    /// </summary>
    public const float GateWidth = 16f;
    public const float Margin = 30f;
    public const float FloorHeight = 3.2f;

    /// <summary>Width of one facade bay; building fronts are whole numbers of bays so windows meet the corners.</summary>
    public const float BayWidth = 3.2f;

    /// <summary>Distance between neighbouring streets' centre lines.</summary>
    public const float Pitch = LotSize + (2f * SidewalkWidth) + StreetWidth;

    /// <summary>Depth of a zebra crossing, the sidewalk's width, on each arm of every junction.</summary>
    public const float CrossingDepth = SidewalkWidth;

    /// <summary>How far behind the kerb a traffic light's post stands on the sidewalk.</summary>
    public const float SignalPostSetBack = 1.9f;

    /// <summary>The street index of the two avenues (both axes), whose junctions have traffic lights.</summary>
    public const int AvenueIndex = 3;

    /// <summary>
    /// Filled by PlanSite while planning, not at the end of Plan like the lists. Keys are
    /// case-sensitive and have the form site name, dot, place.
    /// </summary>
    private readonly Dictionary<string, CityAnchor> anchors = new(StringComparer.Ordinal);

    /// <summary>
    /// Private so that a layout comes from Create, which also runs the planner; after this
    /// constructor alone the lists are still empty.
    /// </summary>
    private CityLayout(int seed)
    {
        Seed = seed;
        // Half the town's width: 6 × 68 / 2 = 204 m to the outermost street's centre line, plus 4
        // m of carriageway, 3 m of sidewalk and 30 m of green margin, which makes 241 m.
        float half = (BlocksX * Pitch * 0.5f) + (StreetWidth * 0.5f) + SidewalkWidth + Margin;
        float halfZ = (BlocksZ * Pitch * 0.5f) + (StreetWidth * 0.5f) + SidewalkWidth + Margin;
        Bounds = new RectXZ(-half, -halfZ, half, halfZ);
    }

    /// <summary>
    /// CityBuilder uses this as the key of its cached model, so two layouts with the same seed get
    /// the same model.
    /// </summary>
    public int Seed { get; }

    /// <summary>Everything the town covers, its green margin included.</summary>
    public RectXZ Bounds { get; }

    /// <summary>The carriageways and the sidewalk round the outside of the grid.</summary>
    public RectXZ StreetGrid => new(StreetCentreX(0) - (StreetWidth * 0.5f), StreetCentreZ(0) - (StreetWidth * 0.5f),
        StreetCentreX(BlocksX) + (StreetWidth * 0.5f), StreetCentreZ(BlocksZ) + (StreetWidth * 0.5f));

    /// <summary>
    /// This and the lists below stay empty until the last step of Plan, so planning code must read
    /// the planner's own lists instead. Both axes share this list, and an Index is unique only
    /// within its axis.
    /// </summary>
    public IReadOnlyList<CityStreet> Streets { get; private set; } = [];
    /// <summary>
    /// Stored row by row with x running fastest, which Block and the walkway numbering in PlanPaths
    /// rely on.
    /// </summary>
    public IReadOnlyList<CityBlock> Blocks { get; private set; } = [];
    public IReadOnlyList<CityBuilding> Buildings { get; private set; } = [];
    public IReadOnlyList<CityProp> Props { get; private set; } = [];
    public IReadOnlyList<CityFence> Fences { get; private set; } = [];

    /// <summary>Patches of lawn laid on paved plazas.</summary>
    public IReadOnlyList<RectXZ> Lawns { get; private set; } = [];
    public IReadOnlyList<CitySite> Sites { get; private set; } = [];
    public IReadOnlyList<CityTrafficLight> TrafficLights { get; private set; } = [];
    public CityPaths Paths { get; private set; } = new([], [], [], [], []);

    /// <summary>Every named anchor of every site, by name ("DigSite.Start", "Dump.Finish", …).</summary>
    public IReadOnlyDictionary<string, CityAnchor> Anchors => anchors;

    /// <summary>The anchor of that name; throws with the name when there is none.</summary>
    public CityAnchor Anchor(string name) =>
        anchors.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"The town has no anchor named \"{name}\".");

    /// <summary>
    /// When the name is unknown the result is false and the anchor is the default value, whose Name
    /// is null.
    /// </summary>
    public bool TryGetAnchor(string name, out CityAnchor anchor) => anchors.TryGetValue(name, out anchor);

    /// <summary>
    /// SitePlan has one entry for each SiteKind, so after Create the search finds exactly one;
    /// First would throw if a kind were added without a place in the plan.
    /// </summary>
    public CitySite Site(SiteKind kind) => Sites.First(s => s.Kind == kind);

    /// <summary>The names of the streets along X (east–west), from south to north; the avenue is the middle one.</summary>
    private static readonly string[] StreetsAlongX =
        ["Harbour Street", "Mill Street", "Station Street", "Central Avenue", "Market Street", "Park Street", "North Street"];

    /// <summary>The names of the streets along Z (north–south), from west to east; the avenue is the middle one.</summary>
    private static readonly string[] StreetsAlongZ =
        ["West Road", "Depot Road", "Foundry Road", "Town Avenue", "Bridge Road", "Quarry Road", "East Road"];

    /// <summary>The name of the street of that axis and index, as directions through the town give it.</summary>
    public static string StreetName(StreetAxis axis, int index) => (axis == StreetAxis.X ? StreetsAlongX : StreetsAlongZ)[index];

    /// <summary>The street of that name; throws with the name when there is none.</summary>
    public CityStreet Street(string name) =>
        Streets.FirstOrDefault(s => s.Name == name) ?? throw new KeyNotFoundException($"The town has no street named \"{name}\".");

    /// <summary>The junction where two named streets, one along each axis, cross.</summary>
    public CityJunction Junction(string street, string crossStreet)
    {
        // Either order of names works. An unknown name throws from Street, and giving one street
        // twice ends in the exception below because the axes are equal.
        var a = Street(street);
        var b = Street(crossStreet);
        if (a.Axis == b.Axis)
        {
            throw new ArgumentException($"\"{street}\" and \"{crossStreet}\" run the same way and never cross.", nameof(crossStreet));
        }
        // A street along Z has a fixed x, so its index is the junction's X, and a street along X
        // gives the Z. For "Depot Road" (Z, 1) and "Market Street" (X, 4) this yields junction (1,
        // 4).
        var (x, z) = a.Axis == StreetAxis.Z ? (a.Index, b.Index) : (b.Index, a.Index);
        return Paths.Junctions.First(j => j.X == x && j.Z == z);
    }

    /// <summary>
    /// Indices run from 0 to BlocksX and are centred on the origin: 0 gives −204 m, 3 gives 0 and 6
    /// gives 204 m.
    /// </summary>
    public static float StreetCentreX(int index) => (index - (BlocksX * 0.5f)) * Pitch;

    public static float StreetCentreZ(int index) => (index - (BlocksZ * 0.5f)) * Pitch;

    /// <summary>
    /// There is one more junction than blocks in each direction, so a row holds 7: the avenue
    /// junction (3, 3) is 3 + 3 × 7 = 24. The ids equal positions in the junction list, which
    /// PlanPaths fills in the same order.
    /// </summary>
    public static int JunctionId(int x, int z) => x + (z * (BlocksX + 1));

    /// <summary>
    /// Both indices must lie in 0 … 5. An x of 6 would not fail in most rows but would return the
    /// first block of the next row.
    /// </summary>
    public CityBlock Block(int x, int z) => Blocks[x + (z * BlocksX)];

    /// <summary>Builds the town for a seed.</summary>
    public static CityLayout Create(int seed = 1)
    {
        // The layout is created first because the planner reads its Bounds and StreetGrid and
        // writes its anchors while it works.
        var layout = new CityLayout(seed);
        new Planner(layout, seed).Plan();
        return layout;
    }

    // ====================================================================================== planning

    /// <summary>Where each site goes, and on which side of its block its gate opens.</summary>
    private static readonly (SiteKind Kind, string Name, int X, int Z, float GateHeading)[] SitePlan =
    [
        (SiteKind.BuildSite, "BuildSite", 3, 3, 0f),   // gate on the south avenue, beside the town centre
        (SiteKind.DigSite, "DigSite", 1, 4, 0f),
        (SiteKind.FormSite, "FormSite", 4, 1, 180f),   // gate to the north
        (SiteKind.Dump, "Dump", 5, 5, 90f),            // gate to the west
        (SiteKind.TruckBay, "TruckBay", 0, 1, 270f),   // gate to the east
    ];

    /// <summary>
    /// Block indices of the fixed parks. They must not repeat an entry of SitePlan, since
    /// PlanBlocks looks there first and a site would win.
    /// </summary>
    private static readonly (int X, int Z)[] Parks = [(2, 2), (4, 4)];

    /// <summary>
    /// Holds the working lists of one run. The placement tests look through the buildings and props
    /// gathered so far for the whole town, so the order of the steps decides which piece gets a
    /// contested spot.
    /// </summary>
    private sealed class Planner(CityLayout city, int seed)
    {
        private readonly List<CityStreet> streets = [];
        private readonly List<CityBlock> blocks = [];
        private readonly List<CityBuilding> buildings = [];
        private readonly List<CityProp> props = [];
        private readonly List<CityFence> fences = [];
        private readonly List<RectXZ> lawns = [];
        private readonly List<CitySite> sites = [];
        private readonly List<CityTrafficLight> lights = [];

        /// <summary>
        /// Streets and blocks come first because the later steps walk through the block list. The
        /// layout's own list properties are filled last, so nothing called from here may read them.
        /// </summary>
        public void Plan()
        {
            PlanStreets();
            PlanBlocks();
            foreach (var block in blocks)
            {
                // Each block has a generator of its own, made from its position and the town's
                // seed, so extra draws in one block do not shift the random choices of another.
                var rng = new Random((int)ValueNoise.Hash(block.X, block.Z, seed));
                switch (block.Kind)
                {
                    case BlockKind.Perimeter: PlanPerimeter(block, rng); break;
                    case BlockKind.Towers: PlanTowers(block, rng); break;
                    case BlockKind.Industrial: PlanIndustrial(block, rng); break;
                    case BlockKind.Park: PlanPark(block, rng); break;
                    case BlockKind.Site: PlanSite(block, rng); break;
                }
                // Has to follow the switch: for a site block it looks up the CitySite that
                // PlanSite has just added. It also goes on with the same generator, so extra draws
                // in a block's plan change its street trees too.
                PlanSidewalkFurniture(block, rng);
            }
            // The index pair (−1, −1) belongs to no block, which gives the margin its own stream
            // of draws.
            PlanMargin(new Random((int)ValueNoise.Hash(-1, -1, seed)));
            // Runs before the results are handed over, because it also fills the traffic-light
            // list, and the stops inside the paths refer to positions in that list.
            var paths = PlanPaths();
            city.Streets = streets;
            city.Blocks = blocks;
            city.Buildings = buildings;
            city.Props = props;
            city.Fences = fences;
            city.Lawns = lawns;
            city.Sites = sites;
            city.TrafficLights = lights;
            city.Paths = paths;
        }

        // ---------------------------------------------------------------- streets and blocks

        private void PlanStreets()
        {
            // Streets reach half a street width beyond the outermost centre lines, from −208 to
            // 208 m, so the corner junctions are fully paved.
            float fromX = StreetCentreX(0) - (StreetWidth * 0.5f), toX = StreetCentreX(BlocksX) + (StreetWidth * 0.5f);
            float fromZ = StreetCentreZ(0) - (StreetWidth * 0.5f), toZ = StreetCentreZ(BlocksZ) + (StreetWidth * 0.5f);
            for (int k = 0; k <= BlocksZ; k++)
            {
                // A street along X lies at a fixed z, so its index counts along Z and its centre
                // comes from StreetCentreZ. The next loop does the reverse.
                streets.Add(new CityStreet(k, StreetAxis.X, StreetCentreZ(k), fromX, toX, k == AvenueIndex));
            }
            for (int k = 0; k <= BlocksX; k++)
            {
                streets.Add(new CityStreet(k, StreetAxis.Z, StreetCentreX(k), fromZ, toZ, k == AvenueIndex));
            }
        }

        private void PlanBlocks()
        {
            // One generator decides the kinds of all blocks, apart from the per-block generators
            // that fill them.
            var order = new Random((int)ValueNoise.Hash(7, 7, seed));
            for (int z = 0; z < BlocksZ; z++)
            {
                for (int x = 0; x < BlocksX; x++)
                {
                    // The kerb line of the block: each side is half a street width in from a
                    // street's centre line, which leaves 68 − 8 = 60 m. Taking off the sidewalk on
                    // both sides gives the 54 m lot.
                    var outer = new RectXZ(
                        StreetCentreX(x) + (StreetWidth * 0.5f), StreetCentreZ(z) + (StreetWidth * 0.5f),
                        StreetCentreX(x + 1) - (StreetWidth * 0.5f), StreetCentreZ(z + 1) - (StreetWidth * 0.5f));
                    var lot = outer.Inflate(-SidewalkWidth);
                    string? siteName = null;
                    BlockKind kind;
                    // FindIndex gives −1 for a block without a site. Sites and parks are fixed by
                    // position and take no random draw, so the seed cannot move them.
                    int site = Array.FindIndex(SitePlan, s => s.X == x && s.Z == z);
                    if (site >= 0)
                    {
                        kind = BlockKind.Site;
                        siteName = SitePlan[site].Name;
                    }
                    else if (Array.IndexOf(Parks, (x, z)) >= 0)
                    {
                        kind = BlockKind.Park;
                    }
                    else
                    {
                        // Offices near the middle, sheds towards the edge, homes everywhere.
                        bool central = x is >= 2 and <= 3 && z is >= 2 and <= 3;
                        // The outer ring of blocks. The central test is made first, but the two
                        // sets do not meet in a 6 × 6 grid.
                        bool edge = x == 0 || z == 0 || x == BlocksX - 1 || z == BlocksZ - 1;
                        // Exactly one draw for each block that is neither site nor park, in row
                        // order. Turning such a block into a site or park therefore shifts the
                        // kinds of the blocks after it.
                        double r = order.NextDouble();
                        // The same draw means different things by zone: r = 0.3 gives towers in
                        // the centre but an industrial block both at the edge and in between,
                        // where towers stop at 0.25.
                        kind = central ? (r < 0.75 ? BlockKind.Towers : BlockKind.Perimeter)
                            : edge ? (r < 0.35 ? BlockKind.Industrial : BlockKind.Perimeter)
                            : (r < 0.25 ? BlockKind.Towers : r < 0.35 ? BlockKind.Industrial : BlockKind.Perimeter);
                    }
                    blocks.Add(new CityBlock(x, z, outer, lot, kind, siteName));
                }
            }
        }

        // ---------------------------------------------------------------- building blocks

        private static FacadeStyle HomeStyle(Random rng) => rng.NextDouble() < 0.55 ? FacadeStyle.Apartment : FacadeStyle.Brick;

        /// <summary>
        /// The upper bound of Next is exclusive, so offices get 5 to 8 floors, apartments 3 to 6,
        /// brick houses 2 to 4 and other styles 2 or 3. PlanTowers and PlanIndustrial choose their
        /// own counts for offices and sheds.
        /// </summary>
        private static int FloorsFor(FacadeStyle style, Random rng) => style switch
        {
            FacadeStyle.Office => rng.Next(5, 9),
            FacadeStyle.Apartment => rng.Next(3, 7),
            FacadeStyle.Brick => rng.Next(2, 5),
            _ => rng.Next(2, 4),
        };

        /// <summary>
        /// Buildings stand at kerb height, level with the lot. The last argument draws the
        /// building's own seed, so each call moves the generator on by one after the caller has
        /// drawn style and floors.
        /// </summary>
        private void AddBuilding(RectXZ footprint, FacadeStyle style, int floors, Random rng) =>
            buildings.Add(new CityBuilding(footprint, style, floors, FloorHeight, KerbHeight, rng.Next()));

        /// <summary>Splits a run of <paramref name="length"/> metres into building fronts of whole bays, with alleys.</summary>
        private static List<(float Start, float Width)> Fronts(float length, Random rng, int minBays, int maxBays)
        {
            // Holds pairs: the gap before a front, then the front's width. The loop that places
            // them therefore steps by two.
            var widths = new List<float>();
            float used = 0f;
            const float alley = 1.6f;
            while (true)
            {
                // The added 1 makes maxBays inclusive. With 3 to 7 bays a front is 9.6 to 22.4 m
                // wide.
                int bays = rng.Next(minBays, maxBays + 1);
                float w = bays * BayWidth;
                // The first front has no gap; each later one either touches its neighbour or
                // leaves an alley, with equal chance.
                float gap = widths.Count == 0 ? 0f : (rng.NextDouble() < 0.5 ? 0f : alley);
                if (used + gap + w > length)
                {
                    // Try the smallest front before giving up on this run.
                    w = minBays * BayWidth;
                    // The gap already drawn is kept for this second try, so the run may end with
                    // room that would have held a smallest front without an alley. If even the
                    // first front is too wide, the result is empty.
                    if (used + gap + w > length)
                    {
                        break;
                    }
                }
                widths.Add(gap);
                widths.Add(w);
                used += gap + w;
            }
            var result = new List<(float, float)>();
            // The unused length is shared between both ends. For a 54 m run holding 22.4, 19.2
            // and, after an alley, 9.6 m, 52.8 m is used and the first front starts at 0.6 m.
            float at = (length - used) * 0.5f;
            for (int i = 0; i < widths.Count; i += 2)
            {
                at += widths[i];
                result.Add((at, widths[i + 1]));
                at += widths[i + 1];
            }
            return result;
        }

        private void PlanPerimeter(CityBlock block, Random rng)
        {
            var lot = block.Lot;
            // The buildings of one block share a depth of either 12.8 or 16 m, four or five bays,
            // so the rows line up round the courtyard.
            float depth = 12.8f + (rng.Next(0, 2) * 3.2f);
            // North and south rows run the full width; west and east rows fill between them.
            foreach (bool north in new[] { false, true })
            {
                foreach (var (start, width) in Fronts(lot.SizeX, rng, 3, 7))
                {
                    var style = HomeStyle(rng);
                    // The buildings touch the lot's edge, so their fronts stand directly on the
                    // sidewalk, and the depth is taken inwards.
                    var fp = north
                        ? new RectXZ(lot.MinX + start, lot.MaxZ - depth, lot.MinX + start + width, lot.MaxZ)
                        : new RectXZ(lot.MinX + start, lot.MinZ, lot.MinX + start + width, lot.MinZ + depth);
                    AddBuilding(fp, style, FloorsFor(style, rng), rng);
                }
            }
            // What the side rows may use: the lot less both full-width rows and a 1.6 m passage at
            // each end. That is 25.2 m for the shallow depth and 18.8 m for the deep one, where a
            // single front fits.
            float inner = lot.SizeZ - (2f * depth) - 3.2f;
            foreach (bool east in new[] { false, true })
            {
                foreach (var (start, width) in Fronts(inner, rng, 3, 5))
                {
                    var style = HomeStyle(rng);
                    // Skips the south row and the 1.6 m passage after it, so the side buildings
                    // keep clear of the corner buildings.
                    float z0 = lot.MinZ + depth + 1.6f + start;
                    var fp = east
                        ? new RectXZ(lot.MaxX - depth, z0, lot.MaxX, z0 + width)
                        : new RectXZ(lot.MinX, z0, lot.MinX + depth, z0 + width);
                    AddBuilding(fp, style, FloorsFor(style, rng), rng);
                }
            }
            // The courtyard: a few trees, benches and bins.
            var yard = new RectXZ(lot.MinX + depth + 2f, lot.MinZ + depth + 2f, lot.MaxX - depth - 2f, lot.MaxZ - depth - 2f);
            // The yard starts 2 m from the walls and is 24.4 or 18 m square. Next leaves out its
            // upper bound, so 3 to 5 trees are asked for, and fewer stand if free points run out.
            ScatterTrees(yard, rng, rng.Next(3, 6), 2.5f);
            var c = yard.CenterAt(KerbHeight);
            props.Add(new CityProp(PropKind.Bench, c + new Vector3(-2.5f, 0, 0), 90f, 0));
            props.Add(new CityProp(PropKind.Bench, c + new Vector3(2.5f, 0, 0), 270f, 0));
            props.Add(new CityProp(PropKind.Bin, c + new Vector3(0, 0, 2.2f), 0f, 0));
        }

        private void PlanTowers(CityBlock block, Random rng)
        {
            var lot = block.Lot;
            // Center is a two-part vector, so c.Y here is a world z. In PlanPark, c has three
            // parts and c.Z is used instead.
            var c = lot.Center;
            if (rng.NextDouble() < 0.5)
            {
                // One big tower in the middle of its plaza.
                float w = 8 * BayWidth, d = 6 * BayWidth;
                // The tower covers z from −5.6 to 13.6 about the centre and the two-floor building
                // from −23.4 to −10.6, which leaves 5 m between them.
                AddBuilding(RectXZ.FromCenter(c.X, c.Y + 4f, w, d), FacadeStyle.Office, rng.Next(6, 9), rng);
                AddBuilding(RectXZ.FromCenter(c.X, c.Y - 17f, 10 * BayWidth, 4 * BayWidth), FacadeStyle.Office, 2, rng);
            }
            else
            {
                float w = 6 * BayWidth;
                // Three buildings share the lot here: towers 19.2 m square in the north-west and
                // south-east, and a home building in the north-east. The south-west quarter stays
                // open.
                AddBuilding(RectXZ.FromCenter(c.X - 13f, c.Y + 11f, w, w), FacadeStyle.Office, rng.Next(6, 9), rng);
                AddBuilding(RectXZ.FromCenter(c.X + 13f, c.Y - 11f, w, w), FacadeStyle.Office, rng.Next(5, 9), rng);
                var style = HomeStyle(rng);
                AddBuilding(RectXZ.FromCenter(c.X + 13f, c.Y + 14f, 6 * BayWidth, 4 * BayWidth), style, FloorsFor(style, rng), rng);
            }
            // Lawns with trees in the free corners of the plaza.
            foreach (var (qx, qz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                // Each candidate lawn covers 6 to 22 m from the centre along both axes. A building
                // within 2 m rules it out, so with two towers the (−1, −1) quarter remains, and
                // with the single tower every quarter is taken.
                var lawn = RectXZ.FromCenter(c.X + (qx * 14f), c.Y + (qz * 14f), 16f, 16f);
                if (buildings.Any(b => b.Footprint.Inflate(2f).Overlaps(lawn)))
                {
                    continue;
                }
                lawns.Add(lawn);
                ScatterTrees(lawn.Inflate(-2f), rng, 3, 4f);
                AddIfFree(new CityProp(PropKind.Bench, new Vector3(lawn.Center.X, KerbHeight, lawn.MinZ - 0.8f), 180f, 0), 1.5f);
            }
            // Planters with trees and benches round the plaza.
            var ground = new Vector3(0, KerbHeight, 0);
            for (int i = 0; i < 4; i++)
            {
                // Four places spread evenly from 5 m inside one edge to 5 m inside the other: a
                // step of 44 / 3, about 14.7 m. Places too close to a building or another prop are
                // dropped.
                float x = lot.MinX + 5f + (i * (lot.SizeX - 10f) / 3f);
                // The variant is drawn before AddIfFree decides, so a refused planter uses up the
                // same draws as an accepted one.
                AddIfFree(new CityProp(PropKind.Planter, new Vector3(x, 0, lot.MinZ + 4f) + ground, 0f, rng.Next(3)), 2.5f);
                AddIfFree(new CityProp(PropKind.Bench, new Vector3(x + 3f, 0, lot.MinZ + 4f) + ground, 180f, 0), 1.5f);
            }
            ScatterTrees(lot.Inflate(-3f), rng, 4, 3f);
        }

        private void PlanIndustrial(CityBlock block, Random rng)
        {
            var lot = block.Lot;
            // The main shed is 44.8 by 19.2 m, set 2 m in from the north and west edges, which
            // leaves the southern part of the lot for the yard.
            float d = 6 * BayWidth;
            AddBuilding(new RectXZ(lot.MinX + 2f, lot.MaxZ - d - 2f, lot.MinX + 2f + (14 * BayWidth), lot.MaxZ - 2f),
                FacadeStyle.Industrial, rng.Next(2, 4), rng);
            if (rng.NextDouble() < 0.6)
            {
                // The smaller shed goes in the south-east corner. It must be added before the
                // yard's props, because AddIfFree tests against the buildings already listed.
                AddBuilding(new RectXZ(lot.MaxX - 2f - (6 * BayWidth), lot.MinZ + 3f, lot.MaxX - 2f, lot.MinZ + 3f + (5 * BayWidth)),
                    FacadeStyle.Industrial, 2, rng);
            }
            // The yard: containers, pallets, parked cars.
            float y = KerbHeight;
            for (int i = 0; i < 3; i++)
            {
                AddIfFree(new CityProp(PropKind.Container, new Vector3(lot.MinX + 6f, y, lot.MinZ + 5f + (i * 3f)), 90f, rng.Next(4)), 3.2f);
            }
            for (int i = 0; i < 4; i++)
            {
                AddIfFree(new CityProp(PropKind.Pallet, new Vector3(lot.MinX + 16f + (i * 1.8f), y, lot.MinZ + 4f), 0f, rng.Next(3)), 0.9f);
            }
            for (int i = 0; i < 4; i++)
            {
                AddIfFree(new CityProp(PropKind.ParkedCar, new Vector3(lot.MinX + 16f + (i * 3f), y, lot.MinZ + 12f), 0f, rng.Next(8)), 2.4f);
            }
            ScatterTrees(lot.Inflate(-2f), rng, 2, 3f);
        }

        private void PlanPark(CityBlock block, Random rng)
        {
            var lot = block.Lot;
            var c = lot.CenterAt(KerbHeight);
            // Hedges round the edge, with gaps where the paths come in.
            float gap = 2f;
            // Each edge is 52.8 m long and gets two runs of hedge of 22.4 m: from 2 m past the
            // corner to 2 m short of the middle. That leaves a 4 m entrance in the middle and open
            // corners.
            foreach (var (a, b) in RectEdges(lot.Inflate(-0.6f)))
            {
                var mid = (a + b) * 0.5f;
                var dir = Vector3.Normalize(b - a);
                fences.Add(new CityFence(a + dir * 2f, mid - (dir * gap), FenceKind.Hedge, 0.9f));
                fences.Add(new CityFence(mid + (dir * gap), b - dir * 2f, FenceKind.Hedge, 0.9f));
            }
            props.Add(new CityProp(PropKind.Bench, c + new Vector3(-4f, 0, 6f), 180f, 0));
            props.Add(new CityProp(PropKind.Bench, c + new Vector3(4f, 0, -6f), 0f, 0));
            props.Add(new CityProp(PropKind.Bench, c + new Vector3(6f, 0, 4f), 270f, 0));
            props.Add(new CityProp(PropKind.Bin, c + new Vector3(2.5f, 0, 2.5f), 0f, 0));
            props.Add(new CityProp(PropKind.StreetLamp, c + new Vector3(-2.5f, 0, -2.5f), 45f, 1));
            // The 6 m square in the middle is kept free of trees. The benches, bin and lamp are
            // already listed, so the trees also keep 5 m from them.
            ScatterTrees(lot.Inflate(-3f), rng, 16, 5f, avoid: RectXZ.FromCenter(c.X, c.Z, 6f, 6f));
            for (int i = 0; i < 6; i++)
            {
                var p = RandomPoint(lot.Inflate(-4f), rng);
                AddIfFree(new CityProp(PropKind.Bush, p, (float)(rng.NextDouble() * 360), rng.Next(3)), 1.5f);
            }
        }

        /// <summary>Trees at random free points of an area, kept apart from each other and from buildings.</summary>
        private void ScatterTrees(RectXZ area, Random rng, int count, float spacing, RectXZ? avoid = null)
        {
            // An area shrunk by its caller can turn inside out, and random points in it would then
            // fall outside; no tree is placed in that case.
            if (area.SizeX <= 0 || area.SizeZ <= 0)
            {
                return;
            }
            // At most eight tries per wanted tree, so a crowded area ends with fewer trees instead
            // of looping on. For the park's 16 trees that is 128 tries, and points in the avoided
            // area count as tries too.
            for (int attempt = 0, placed = 0; attempt < count * 8 && placed < count; attempt++)
            {
                var p = RandomPoint(area, rng);
                if (avoid is { } a && a.Contains(p))
                {
                    continue;
                }
                if (AddIfFree(new CityProp(PropKind.Tree, p, (float)(rng.NextDouble() * 360), rng.Next(6)), spacing))
                {
                    placed++;
                }
            }
        }

        private static Vector3 RandomPoint(RectXZ r, Random rng) =>
            new(r.MinX + (float)(rng.NextDouble() * r.SizeX), KerbHeight, r.MinZ + (float)(rng.NextDouble() * r.SizeZ));

        /// <summary>Adds a prop unless it would stand in a building or too near another prop.</summary>
        private bool AddIfFree(CityProp prop, float clearance)
        {
            // The clearance works in two ways. Against buildings it is the width of a box, so half
            // of it counts, plus 1 m; against props it is the distance between centres. With 3 m,
            // a prop stands at least 2.5 m from a wall and 3 m from other props.
            var box = RectXZ.FromCenter(prop.Position.X, prop.Position.Z, clearance, clearance);
            foreach (var b in buildings)
            {
                if (b.Footprint.Inflate(1f).Overlaps(box))
                {
                    return false;
                }
            }
            foreach (var p in props)
            {
                // Compares squared horizontal distances, which ignores height and saves a square
                // root. The newcomer's clearance is what counts, so a small prop may stand closer
                // to a tree than another tree could. A distance equal to the clearance is
                // accepted.
                if (Vector2.DistanceSquared(new Vector2(p.Position.X, p.Position.Z), new Vector2(prop.Position.X, prop.Position.Z))
                    < clearance * clearance)
                {
                    return false;
                }
            }
            props.Add(prop);
            return true;
        }

        /// <summary>
        /// The edges run round the rectangle, each starting where the last one ended: south, east,
        /// north, west.
        /// </summary>
        private static IEnumerable<(Vector3 A, Vector3 B)> RectEdges(RectXZ r, float y = KerbHeight)
        {
            var a = new Vector3(r.MinX, y, r.MinZ);
            var b = new Vector3(r.MaxX, y, r.MinZ);
            var c = new Vector3(r.MaxX, y, r.MaxZ);
            var d = new Vector3(r.MinX, y, r.MaxZ);
            yield return (a, b);
            yield return (b, c);
            yield return (c, d);
            yield return (d, a);
        }

        // ---------------------------------------------------------------- sidewalks and margin

        private void PlanSidewalkFurniture(CityBlock block, Random rng)
        {
            // Finds the site that PlanSite has added for this block; First would throw if the
            // furniture were planned before it. Other blocks get null, which also switches on the
            // trees, benches and bins below.
            var site = block.Kind == BlockKind.Site ? sites.First(s => s.Block == block) : null;
            var o = block.Outer;
            // Each side: from corner a to corner b, with the outward normal (towards the street).
            (Vector3 A, Vector3 B, Vector3 Out)[] sides =
            [
                (new Vector3(o.MinX, KerbHeight, o.MinZ), new Vector3(o.MaxX, KerbHeight, o.MinZ), -Vector3.UnitZ),
                (new Vector3(o.MaxX, KerbHeight, o.MinZ), new Vector3(o.MaxX, KerbHeight, o.MaxZ), Vector3.UnitX),
                (new Vector3(o.MaxX, KerbHeight, o.MaxZ), new Vector3(o.MinX, KerbHeight, o.MaxZ), Vector3.UnitZ),
                (new Vector3(o.MinX, KerbHeight, o.MaxZ), new Vector3(o.MinX, KerbHeight, o.MinZ), -Vector3.UnitX),
            ];
            foreach (var (a, b, outward) in sides)
            {
                var dir = Vector3.Normalize(b - a);
                float length = Vector3.Distance(a, b);
                float outHeading = HeadingOf(outward);
                // On a 60 m side the stations are at 9, 21, 33 and 45 m, which keeps street
                // furniture away from the corners where the crossings are.
                for (float s = 9f; s < length - 8f; s += 12f)
                {
                    var kerb = a + (dir * s);
                    // Moves the kerb point 3 m inwards to the lot's edge, where the gate lies, and
                    // skips stations within 8 + 3 = 11 m of it. With the gate at 30 m, the
                    // stations at 21 and 33 m drop out and 9 and 45 m remain.
                    if (site is not null && Vector3.Distance(kerb - (outward * 3f), site.Gate.Position) < (GateWidth * 0.5f) + 3f)
                    {
                        continue;
                    }
                    // The cast cuts off the fraction, so the stations 9, 21, 33 and 45 m become
                    // slots 0 to 3: lamps in slots 0 and 2, a bench and bin in slot 1.
                    int slot = (int)(s / 12f);
                    if (slot % 2 == 0)
                    {
                        props.Add(new CityProp(PropKind.StreetLamp, kerb - (outward * 0.4f) + (dir * 0.5f), outHeading, 0));
                    }
                    // For a site block the left side of the condition stops the test before a
                    // number is drawn. Trees stand 6 m beyond the station, halfway to the next
                    // one, so they miss the lamps.
                    if (site is null && rng.NextDouble() < 0.8)
                    {
                        props.Add(new CityProp(PropKind.Tree, kerb - (outward * 0.8f) + (dir * 6f), (float)(rng.NextDouble() * 360), rng.Next(6)));
                    }
                    if (site is null && slot % 4 == 1 && block.Kind != BlockKind.Industrial)
                    {
                        // The bench stands 2.55 m behind the kerb, near the lot, and faces the
                        // street; the bin is close to the kerb. The middle of the 3 m sidewalk,
                        // where the walkway runs, stays open between them.
                        props.Add(new CityProp(PropKind.Bench, kerb - (outward * 2.55f) + (dir * 3f), outHeading, 0));
                        props.Add(new CityProp(PropKind.Bin, kerb - (outward * 0.45f) + (dir * 3f), outHeading, 0));
                    }
                }
            }
        }

        private void PlanMargin(Random rng)
        {
            // The outer edge of the outside sidewalk, at ±211 m. The tree row stands 8 m beyond it
            // at ±219 m, and the hedge 1.5 m inside the town's bounds at ±239.5 m.
            var grid = city.StreetGrid.Inflate(SidewalkWidth);
            var edge = city.Bounds.Inflate(-1.5f);
            // A row of trees round the town, then a hedge at its edge.
            foreach (var (a, b) in RectEdges(grid.Inflate(8f)))
            {
                float len = Vector3.Distance(a, b);
                var dir = (b - a) / len;
                for (float s = 6f; s < len - 4f; s += 14f)
                {
                    props.Add(new CityProp(PropKind.Tree, a + (dir * s), (float)(rng.NextDouble() * 360), rng.Next(6)));
                }
            }
            foreach (var (a, b) in RectEdges(edge))
            {
                fences.Add(new CityFence(a, b, FenceKind.Hedge, 1.2f));
            }
        }

        // ---------------------------------------------------------------- sites

        /// <summary>Places a site's features in the block's own frame: gate on its local −Z side, turned to face its street.</summary>
        private sealed class SiteFrame(RectXZ lot, float heading)
        {
            /// <summary>
            /// Headings are expected in quarter turns: Rect and Size give axis-aligned results that
            /// would be wrong for a slanted frame.
            /// </summary>
            private readonly float cos = MathF.Cos(heading * MathF.PI / 180f);
            private readonly float sin = MathF.Sin(heading * MathF.PI / 180f);

            public float Heading => heading;

            public Vector3 Point(float x, float z, float y = KerbHeight)
            {
                var c = lot.Center;
                // Turns the offset so that local +Z points along the heading. For the gate at
                // local (0, −27), heading 0 gives the south edge, 90 the west, 180 the north and
                // 270 the east.
                return new Vector3(c.X + (x * cos) + (z * sin), y, c.Y - (x * sin) + (z * cos));
            }

            public RectXZ Rect(float x, float z, float sizeX, float sizeZ)
            {
                // Two opposite corners are enough for a quarter turn, but turning can swap which
                // is the smaller, so the minimum and maximum are sorted out again.
                var a = Point(x - (sizeX * 0.5f), z - (sizeZ * 0.5f));
                var b = Point(x + (sizeX * 0.5f), z + (sizeZ * 0.5f));
                return new RectXZ(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
            }

            /// <summary>A size given along the local axes, turned into world axes.</summary>
            public Vector3 Size(float x, float y, float z) => MathF.Abs(sin) > 0.5f ? new Vector3(z, y, x) : new Vector3(x, y, z);

            /// <summary>
            /// Adds the frame's heading to the local one, so 0 faces from the gate into the site.
            /// The zero size marks a plain pose.
            /// </summary>
            public CityAnchor Anchor(string name, float x, float z, float localHeading, float y = KerbHeight) =>
                new(name, Point(x, z, y), Normalize(localHeading + heading), Vector3.Zero);

            public CityAnchor Zone(string name, float x, float z, float sizeX, float sizeY, float sizeZ, float localHeading = 0f,
                float y = KerbHeight) =>
                new(name, Point(x, z, y), Normalize(localHeading + heading), Size(sizeX, sizeY, sizeZ));

            /// <summary>
            /// Brings a heading into 0 up to but not including 360; adding 360 before the second
            /// remainder handles negative values. A local 180 in a frame turned by 270 makes 450,
            /// which becomes 90.
            /// </summary>
            private static float Normalize(float h) => ((h % 360f) + 360f) % 360f;
        }

        private void PlanSite(CityBlock block, Random rng)
        {
            // Found by position; First throws for a block that has no entry in SitePlan, so this
            // is for blocks of kind Site.
            var plan = SitePlan.First(s => s.X == block.X && s.Z == block.Z);
            var f = new SiteFrame(block.Lot, plan.GateHeading);
            string n = plan.Name;
            float half = LotSize * 0.5f;
            var list = new List<CityAnchor>();
            // The gate lies on the lot's edge at local z = −27. FenceRound needs it there to find
            // the side to open, and PlanSidewalkFurniture measures its distance from it.
            var gate = f.Zone(n + ".Gate", 0f, -half, GateWidth, 4f, 2f);
            list.Add(gate);
            // Cones mark the sides of the gate and a sign stands beside it: light pieces that a careless driver knocks over.
            float side = GateWidth * 0.5f;
            foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The cones stand 0.6 m outside the 16 m opening, at local x = ±8.6, and 1.2 and
                // 2.6 m inside the lot, so the way through stays clear.
                props.Add(new CityProp(PropKind.Cone, f.Point(sign * (side + 0.6f), -half + 1.2f), f.Heading, 0));
                props.Add(new CityProp(PropKind.Cone, f.Point(sign * (side + 0.6f), -half + 2.6f), f.Heading, 0));
            }
            props.Add(new CityProp(PropKind.Sign, f.Point(side + 2.4f, -half + 1.2f), f.Heading + 180f, 0));
            switch (plan.Kind)
            {
                case SiteKind.DigSite:
                    list.Add(f.Anchor(n + ".Start", -6f, -21f, 0f));
                    list.Add(f.Zone(n + ".Terrain", 0f, 5f, 40f, 6f, 40f));
                    list.Add(f.Zone(n + ".DigZone", 0f, 9f, 12f, 4f, 12f));
                    list.Add(f.Zone(n + ".Finish", -6f, -6f, 7f, 4f, 8f));
                    list.Add(f.Anchor(n + ".TruckSpot", 12f, -4f, 0f));
                    props.Add(new CityProp(PropKind.SiteCabin, f.Point(-20f, -23.5f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.Toilet, f.Point(-15.5f, -24.5f), f.Heading + 180f, 0));
                    props.Add(new CityProp(PropKind.PipeStack, f.Point(20f, -22f), f.Heading + 90f, 0));
                    props.Add(new CityProp(PropKind.Barrier, f.Point(7f, -24.5f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.Barrier, f.Point(-7f, -24.5f), f.Heading, 0));
                    break;
                case SiteKind.BuildSite:
                    list.Add(f.Anchor(n + ".Start", 0f, -21f, 0f));
                    list.Add(f.Zone(n + ".CranePad", -14f, -6f, 9f, 0.3f, 9f));
                    // The platform's position is given at 0.15 + 0.6 = 0.75 m, its height above
                    // the site floor. The three pick-up zones use the same height and lie inside
                    // its 8 m square, so they must move with it.
                    list.Add(f.Zone(n + ".CargoPlatform", 8f, -15f, 8f, 0.6f, 8f, 0f, KerbHeight + 0.6f));
                    list.Add(f.Zone(n + ".PickUp1", 5.5f, -12.5f, 2f, 0.1f, 2f, 0f, KerbHeight + 0.6f));
                    list.Add(f.Zone(n + ".PickUp2", 10.5f, -12.5f, 2f, 0.1f, 2f, 0f, KerbHeight + 0.6f));
                    list.Add(f.Zone(n + ".PickUp3", 8f, -17.5f, 2f, 0.1f, 2f, 0f, KerbHeight + 0.6f));
                    list.Add(f.Zone(n + ".Foundation", 4f, 13f, 26f, 0.8f, 16f));
                    list.Add(f.Zone(n + ".DeliveryLow", -2f, 13f, 6f, 3f, 6f, 0f, KerbHeight + 0.8f));
                    // The height adds up from the street: kerb 0.15, foundation 0.8, three floors
                    // of 3.2 and another 0.3, which makes 10.85 m. DeliveryLow lies on the
                    // foundation at 0.95 m.
                    list.Add(f.Zone(n + ".DeliveryHigh", 11.5f, 13f, 6f, 3f, 6f, 0f, KerbHeight + 0.8f + (3 * FloorHeight) + 0.3f));
                    list.Add(f.Zone(n + ".Finish", -14f, -6f, 6f, 4f, 6f));
                    props.Add(new CityProp(PropKind.SiteCabin, f.Point(22f, -23.5f), f.Heading, 1));
                    props.Add(new CityProp(PropKind.SiteCabin, f.Point(22f, -19.5f), f.Heading, 1));
                    props.Add(new CityProp(PropKind.Toilet, f.Point(16.5f, -24.5f), f.Heading + 180f, 0));
                    props.Add(new CityProp(PropKind.Pallet, f.Point(-22f, 22f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.Pallet, f.Point(-20f, 22f), f.Heading, 1));
                    props.Add(new CityProp(PropKind.PipeStack, f.Point(-21f, 12f), f.Heading, 1));
                    props.Add(new CityProp(PropKind.FormworkStack, f.Point(-21f, 2f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.CementSilo, f.Point(-23f, -14f), f.Heading, 0));
                    break;
                case SiteKind.FormSite:
                    list.Add(f.Anchor(n + ".Start", 0f, -21f, 0f));
                    list.Add(f.Zone(n + ".Form", 4f, 10f, 10f, 1.2f, 5f));
                    list.Add(f.Zone(n + ".PourZone", 4f, 3f, 5f, 4f, 8f, 180f));
                    // The finish has the same place, size and heading as the pour zone, so a
                    // change to one usually needs the other.
                    list.Add(f.Zone(n + ".Finish", 4f, 3f, 5f, 4f, 8f, 180f));
                    props.Add(new CityProp(PropKind.SiteCabin, f.Point(-21f, -23.5f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.Pallet, f.Point(-18f, 14f), f.Heading, 1));
                    props.Add(new CityProp(PropKind.Pallet, f.Point(-16f, 14f), f.Heading, 1));
                    props.Add(new CityProp(PropKind.Pallet, f.Point(-18f, 16f), f.Heading, 2));
                    props.Add(new CityProp(PropKind.PipeStack, f.Point(18f, 18f), f.Heading + 90f, 1));
                    props.Add(new CityProp(PropKind.CementSilo, f.Point(-20f, 21f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.FormworkStack, f.Point(-6f, 14f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.FormworkStack, f.Point(-8.5f, 14f), f.Heading, 1));
                    props.Add(new CityProp(PropKind.FormworkStack, f.Point(16f, 6f), f.Heading + 90f, 2));
                    props.Add(new CityProp(PropKind.Toilet, f.Point(-15.5f, -24.5f), f.Heading + 180f, 0));
                    props.Add(new CityProp(PropKind.Barrier, f.Point(10f, 3f), f.Heading + 90f, 0));
                    break;
                case SiteKind.Dump:
                    list.Add(f.Anchor(n + ".Start", 0f, -21f, 0f));
                    list.Add(f.Zone(n + ".Finish", 9f, 6f, 10f, 4f, 10f));
                    list.Add(f.Zone(n + ".GarbageHeap", -11f, 15f, 12f, 3f, 9f));
                    list.Add(f.Anchor(n + ".TruckSpot", -11f, 5f, 0f));
                    props.Add(new CityProp(PropKind.GarbageHeap, f.Point(-14f, 16f), f.Heading, 0));
                    props.Add(new CityProp(PropKind.GarbageHeap, f.Point(-8f, 15f), f.Heading + 40f, 1));
                    props.Add(new CityProp(PropKind.GarbageHeap, f.Point(16f, 20f), f.Heading + 90f, 2));
                    for (int i = 0; i < 4; i++)
                    {
                        // Four skips in a row along the local west side, at z = −14, −9, −4 and 1,
                        // each with its own variant.
                        props.Add(new CityProp(PropKind.Skip, f.Point(-22f, -14f + (i * 5f)), f.Heading + 90f, i));
                    }
                    props.Add(new CityProp(PropKind.SiteCabin, f.Point(20f, -23.5f), f.Heading, 2));
                    break;
                case SiteKind.TruckBay:
                    list.Add(f.Anchor(n + ".Start", -18f, -20f, 0f));
                    list.Add(f.Zone(n + ".Dock", 0f, 5.8f, 36f, 1.2f, 4f));
                    for (int i = 0; i < 3; i++)
                    {
                        // Bay1 to Bay3 have their centres at local x = −10, 0 and 10. The local
                        // heading of 180 points from the dock back to the gate.
                        list.Add(f.Zone($"{n}.Bay{i + 1}", -10f + (i * 10f), -2f, 4f, 4f, 12f, 180f));
                    }
                    // The finish matches Bay2 in place, size and heading.
                    list.Add(f.Zone(n + ".Finish", 0f, -2f, 4f, 4f, 12f, 180f));
                    // The warehouse behind the dock is a building of its own.
                    var shed = f.Rect(0f, 17.4f, 14 * BayWidth, 6 * BayWidth);
                    // The warehouse covers local z from 7.8 to 27: its front meets the dock's rear
                    // edge and its back stands on the lot's edge. The dock is at 5.8 with a depth
                    // of 4, so moving either one opens a gap or an overlap.
                    AddBuilding(shed, FacadeStyle.Industrial, 3, rng);
                    for (int i = 0; i < 5; i++)
                    {
                        props.Add(new CityProp(PropKind.Pallet, f.Point(-22f + (i * 1.6f), 10f), f.Heading, i % 3));
                    }
                    for (int i = 0; i < 3; i++)
                    {
                        // The cars stand at local (18, −18), (21, −18) and (18, −24): two side by
                        // side and one behind the first.
                        props.Add(new CityProp(PropKind.ParkedCar, f.Point(18f + ((i % 2) * 3f), -18f + (i * 0f) - ((i / 2) * 6f)), f.Heading, rng.Next(8)));
                    }
                    break;
            }
            // The truck bay stays unfenced; its gate anchor still exists and still keeps the
            // street furniture away from the entrance.
            if (plan.Kind != SiteKind.TruckBay)
            {
                FenceRound(block.Lot.Inflate(-0.4f), gate, plan.Kind == SiteKind.Dump ? FenceKind.Yard : FenceKind.Site);
            }
            foreach (var a in list)
            {
                // Add throws on a repeated name, so every name must be unique in the town; the
                // site's name in front sees to that between sites.
                city.anchors.Add(a.Name, a);
            }
            // The truck bay's warehouse stands at the back of its block; the open yard is the rest.
            var area = plan.Kind == SiteKind.TruckBay ? f.Rect(0f, -9.65f, LotSize, 34.7f) : block.Lot;
            sites.Add(new CitySite(n, plan.Kind, block, area, gate, list));
        }

        private void FenceRound(RectXZ r, CityAnchor gate, FenceKind kind)
        {
            float height = kind == FenceKind.Yard ? 2.4f : 2f;
            // The gate's size is already turned into world axes, so its 16 m may be in X or Z; the
            // larger of the two is the opening, and half of it is 8 m.
            float gateHalf = MathF.Max(gate.Size.X, gate.Size.Z) * 0.5f;
            foreach (var (a, b) in RectEdges(r))
            {
                var dir = Vector3.Normalize(b - a);
                // Project the gate onto this edge; if it lies on it, leave the opening.
                var toGate = gate.Position - a;
                // How far along the edge the gate lies; what is left of the vector after taking
                // this part away is its distance from the edge.
                float along = Vector3.Dot(toGate, dir);
                float off = (toGate - (dir * along)).Length();
                float len = Vector3.Distance(a, b);
                // The fence is 0.4 m inside the lot's edge, so the gate is 0.4 m off its own edge
                // and more than 26 m off the others; 1.5 m tells them apart. The opening splits
                // that 53.2 m edge into two runs of 18.6 m.
                if (off < 1.5f && along > 0 && along < len)
                {
                    fences.Add(new CityFence(a, a + (dir * (along - gateHalf)), kind, height));
                    fences.Add(new CityFence(a + (dir * (along + gateHalf)), b, kind, height));
                }
                else
                {
                    fences.Add(new CityFence(a, b, kind, height));
                }
            }
        }

        // ---------------------------------------------------------------- paths

        /// <summary>One empty list per junction.</summary>
        private static List<int>[] EmptyLists(int count)
        {
            var lists = new List<int>[count];
            for (int i = 0; i < count; i++)
            {
                lists[i] = [];
            }
            return lists;
        }

        /// <summary>
        /// Lanes are built first because the signals read each junction's incoming lanes, and
        /// crossings before junctions because each junction takes its list of them. Every id is the
        /// position of its item in its list, so items must not be reordered or removed afterwards.
        /// </summary>
        private CityPaths PlanPaths()
        {
            int nx = BlocksX + 1, nz = BlocksZ + 1;
            var incoming = EmptyLists(nx * nz);
            var outgoing = EmptyLists(nx * nz);
            var crossingsAt = EmptyLists(nx * nz);
            var lanes = new List<CityLane>();
            // Lanes begin 7 m from a junction's centre, beyond the carriageway of the crossing
            // street and the zebra crossing. At the far end another 0.5 m keeps the stopping point
            // short of the crossing.
            float lead = (StreetWidth * 0.5f) + CrossingDepth;
            const float stopGap = 0.5f;

            void AddLane(int street, StreetAxis axis, int fromId, Vector3 from, int toId, Vector3 to)
            {
                var f = Vector3.Normalize(to - from);
                // The right-hand side of the travel direction: going +Z gives +X, going +X gives
                // −Z. Traffic therefore keeps to the right.
                var right = new Vector3(f.Z, 0f, -f.X);
                var offset = right * (LaneWidth * 0.5f);
                var start = from + (f * lead) + offset;
                // For the lane from junction (3, 3) to (4, 3), the start is (7, 0, −2) and the end
                // (60.5, 0, −2). The stretch across the junction itself belongs to no lane.
                var end = to - (f * (lead + stopGap)) + offset;
                int id = lanes.Count;
                lanes.Add(new CityLane(id, street, axis, f, fromId, toId, [start, end]));
                outgoing[fromId].Add(id);
                incoming[toId].Add(id);
            }

            for (int k = 0; k < nz; k++)
            {
                for (int i = 0; i + 1 < nx; i++)
                {
                    var a = new Vector3(StreetCentreX(i), 0, StreetCentreZ(k));
                    var b = new Vector3(StreetCentreX(i + 1), 0, StreetCentreZ(k));
                    // Each stretch of street between two junctions gets two lanes, one each way;
                    // swapping the ends also swaps the side of the road.
                    AddLane(k, StreetAxis.X, JunctionId(i, k), a, JunctionId(i + 1, k), b);
                    AddLane(k, StreetAxis.X, JunctionId(i + 1, k), b, JunctionId(i, k), a);
                }
            }
            for (int k = 0; k < nx; k++)
            {
                for (int j = 0; j + 1 < nz; j++)
                {
                    var a = new Vector3(StreetCentreX(k), 0, StreetCentreZ(j));
                    var b = new Vector3(StreetCentreX(k), 0, StreetCentreZ(j + 1));
                    AddLane(k, StreetAxis.Z, JunctionId(k, j), a, JunctionId(k, j + 1), b);
                    AddLane(k, StreetAxis.Z, JunctionId(k, j + 1), b, JunctionId(k, j), a);
                }
            }

            // Walkways: round every block, and round the outside of the grid.
            var walkways = new List<CityWalkway>();
            float walkY = KerbHeight;
            foreach (var block in blocks)
            {
                // The loop follows the middle of the sidewalk, 1.5 m outside the lot. One is added
                // per block in block order, so a walkway's id equals the block's index.
                walkways.Add(new CityWalkway(walkways.Count, (block.X, block.Z), Loop(block.Lot.Inflate(SidewalkWidth * 0.5f), walkY), true));
            }
            // The outside loop comes after the blocks and so has id 36.
            int outerId = walkways.Count;
            walkways.Add(new CityWalkway(outerId, (-1, -1), Loop(city.StreetGrid.Inflate(SidewalkWidth * 0.5f), walkY), true));

            // Gives the walkway at a block position, with positions outside the grid leading to
            // the outside loop. The formula matches the order of the block list.
            int WalkwayOf(int bx, int bz) =>
                bx < 0 || bz < 0 || bx >= BlocksX || bz >= BlocksZ ? outerId : bx + (bz * BlocksX);

            // Crossings on every arm of every junction.
            var crossings = new List<CityCrossing>();
            // From a street's centre line to the middle of its sidewalk: 4 + 1.5 = 5.5 m. Crossing
            // ends therefore fall exactly on the walkway loops, and at a block they meet the
            // corner of its loop.
            float mid = (StreetWidth * 0.5f) + (SidewalkWidth * 0.5f);
            for (int j = 0; j < nz; j++)
            {
                for (int i = 0; i < nx; i++)
                {
                    int id = JunctionId(i, j);
                    var c = new Vector3(StreetCentreX(i), walkY, StreetCentreZ(j));
                    // The axis is that of the street being crossed, not the way the pedestrian
                    // walks; wa and wb are the walkways at the ends a and b. The count is read
                    // before the item is added, so it is the new crossing's id.
                    void Add(StreetAxis axis, int wa, int wb, Vector3 a, Vector3 b)
                    {
                        crossingsAt[id].Add(crossings.Count);
                        crossings.Add(new CityCrossing(crossings.Count, id, axis, wa, wb, a, b));
                    }
                    // An arm exists where the street goes on, so junctions inside the grid get
                    // four crossings, those on its edge three and the corners two.
                    if (j < BlocksZ) // north arm: crosses the street along Z
                    {
                        Add(StreetAxis.Z, WalkwayOf(i - 1, j), WalkwayOf(i, j), c + new Vector3(-mid, 0, mid), c + new Vector3(mid, 0, mid));
                    }
                    if (j > 0)
                    {
                        Add(StreetAxis.Z, WalkwayOf(i - 1, j - 1), WalkwayOf(i, j - 1), c + new Vector3(-mid, 0, -mid), c + new Vector3(mid, 0, -mid));
                    }
                    if (i < BlocksX) // east arm: crosses the street along X
                    {
                        Add(StreetAxis.X, WalkwayOf(i, j - 1), WalkwayOf(i, j), c + new Vector3(mid, 0, -mid), c + new Vector3(mid, 0, mid));
                    }
                    if (i > 0)
                    {
                        Add(StreetAxis.X, WalkwayOf(i - 1, j - 1), WalkwayOf(i - 1, j), c + new Vector3(-mid, 0, -mid), c + new Vector3(-mid, 0, mid));
                    }
                }
            }

            // Traffic lights at the junctions on the avenues (not where an avenue meets the edge of town).
            var junctions = new List<CityJunction>();
            var stops = new List<CityTrafficStop>();
            for (int j = 0; j < nz; j++)
            {
                for (int i = 0; i < nx; i++)
                {
                    int id = JunctionId(i, j);
                    bool inner = i > 0 && j > 0 && i < BlocksX && j < BlocksZ;
                    // Five junctions on each avenue, with the shared one at the centre counted
                    // once, make nine with signals. Each has four incoming lanes and so four
                    // lights.
                    bool signalled = inner && (i == AvenueIndex || j == AvenueIndex);
                    var centre = new Vector3(StreetCentreX(i), 0, StreetCentreZ(j));
                    if (signalled)
                    {
                        foreach (int laneId in incoming[id])
                        {
                            var lane = lanes[laneId];
                            var f = lane.Direction;
                            var right = new Vector3(f.Z, 0f, -f.X);
                            // The post stands well back on the sidewalk, clear of the corner that a long machine
                            // turning right sweeps with its inner side.
                            var post = lane.End + (right * ((StreetWidth - LaneWidth) * 0.5f + SignalPostSetBack)) + new Vector3(0, KerbHeight, 0);
                            // Read before the light is added, so the stop refers to the light's
                            // position in the list. The head faces against the travel direction,
                            // towards the drivers coming up this lane.
                            int light = lights.Count;
                            lights.Add(new CityTrafficLight(id, post, HeadingOf(-f), lane.Axis, laneId));
                            stops.Add(new CityTrafficStop(laneId, id, lane.End, lane.Axis, light));
                        }
                    }
                    // Every junction is listed, with or without signals, in the order of
                    // JunctionId. The lists handed over are the same ones filled above, not
                    // copies.
                    junctions.Add(new CityJunction(id, i, j, centre, StreetWidth, signalled, incoming[id], outgoing[id], crossingsAt[id]));
                }
            }
            return new CityPaths(lanes, walkways, crossings, junctions, stops);
        }

        /// <summary>
        /// Four corners at one height, in the same turning order as RectEdges; the first corner is
        /// not repeated at the end.
        /// </summary>
        private static Vector3[] Loop(RectXZ r, float y) =>
        [
            new(r.MinX, y, r.MinZ), new(r.MaxX, y, r.MinZ), new(r.MaxX, y, r.MaxZ), new(r.MinX, y, r.MaxZ),
        ];
    }

    /// <summary>The heading in degrees (0 … 360) of a horizontal direction: 0 along +Z, 90 along +X.</summary>
    public static float HeadingOf(Vector3 direction)
    {
        // X comes before Z, so the angle is measured from +Z towards +X, matching SiteFrame. The
        // height is ignored, and a zero direction gives 0. West, (−1, 0, 0), comes out as −90 and
        // is returned as 270.
        float h = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        return h < 0 ? h + 360f : h;
    }
}
