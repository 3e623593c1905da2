using System.Numerics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Content.City;

/// <summary>
/// The town seen from above for the player's guidance: the street grid and the construction yards as a route finder,
/// and a picture of the streets, sidewalks, blocks, buildings, parks and sites for the minimap, painted once.
/// </summary>
public static class CityMap
{
    /// <summary>Picture pixels per metre of town.</summary>
    public const float PixelsPerMetre = 2f;

    private static readonly Color32 Grass = new(104, 140, 84, 255);
    private static readonly Color32 Pavement = new(150, 154, 160, 255);
    private static readonly Color32 Road = new(58, 62, 70, 255);
    private static readonly Color32 Lot = new(122, 128, 118, 255);
    private static readonly Color32 Building = new(196, 188, 172, 255);
    private static readonly Color32 Site = new(190, 150, 92, 255);
    private static readonly Color32 Lawn = new(112, 158, 90, 255);
    private static readonly Color32 Lane = new(120, 124, 132, 255);

    /// <summary>The route finder over the town's streets; every site's ground is a yard left through its gate.</summary>
    public static StreetRoutes Routes(CityLayout layout)
    {
        var columns = new float[CityLayout.BlocksX + 1];
        var rows = new float[CityLayout.BlocksZ + 1];
        for (int i = 0; i < columns.Length; i++)
        {
            columns[i] = CityLayout.StreetCentreX(i);
        }
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = CityLayout.StreetCentreZ(i);
        }
        var yards = new List<StreetRoutes.Yard>();
        foreach (var site in layout.Sites)
        {
            var lot = site.Block.Lot;
            var gate = site.Gate.Position;
            var centre = lot.Center;
            // The gate sits on one side of the lot; the street runs along that side.
            var outward = new Vector2(gate.X - centre.X, gate.Z - centre.Y);
            Vector3 street = MathF.Abs(outward.X) > MathF.Abs(outward.Y)
                ? new Vector3(Nearest(columns, gate.X + (MathF.Sign(outward.X) * CityLayout.SidewalkWidth)), 0f, gate.Z)
                : new Vector3(gate.X, 0f, Nearest(rows, gate.Z + (MathF.Sign(outward.Y) * CityLayout.SidewalkWidth)));
            var area = lot;
            yards.Add(new StreetRoutes.Yard(new Vector2(area.MinX, area.MinZ), new Vector2(area.MaxX, area.MaxZ), gate, street));
        }
        return new StreetRoutes(columns, rows, yards);
    }

    /// <summary>The town's bounds that the picture covers, on x and z.</summary>
    public static (Vector2 Min, Vector2 Max) PictureBounds(CityLayout layout) =>
        (new Vector2(layout.Bounds.MinX, layout.Bounds.MinZ), new Vector2(layout.Bounds.MaxX, layout.Bounds.MaxZ));

    /// <summary>
    /// Paints the town from above, north (+z) up: grass, sidewalks and lots, the carriageways with their centre lines,
    /// the parks' lawns, the sites in sand and the buildings' footprints.
    /// </summary>
    public static Texture Picture(CityLayout layout)
    {
        var b = layout.Bounds;
        int w = (int)MathF.Ceiling(b.SizeX * PixelsPerMetre);
        int h = (int)MathF.Ceiling(b.SizeZ * PixelsPerMetre);
        var texture = new Texture(w, h, "Town map") { Repeat = false, Smooth = true };
        Array.Fill(texture.Pixels, Grass);
        foreach (var block in layout.Blocks)
        {
            Paint(texture, b, block.Outer, Pavement);
            Paint(texture, b, block.Lot, Lot);
        }
        foreach (var lawn in layout.Lawns)
        {
            Paint(texture, b, lawn, Lawn);
        }
        foreach (var site in layout.Sites)
        {
            Paint(texture, b, site.Area, Site);
        }
        foreach (var street in layout.Streets)
        {
            Paint(texture, b, street.Area(CityLayout.StreetWidth), Road);
        }
        foreach (var street in layout.Streets)
        {
            Paint(texture, b, street.Area(0.6f), Lane);
        }
        foreach (var building in layout.Buildings)
        {
            Paint(texture, b, building.Footprint, Building);
        }
        texture.MarkChanged();
        return texture;
    }

    private static float Nearest(float[] lines, float v)
    {
        float best = lines[0];
        foreach (float l in lines)
        {
            if (MathF.Abs(l - v) < MathF.Abs(best - v))
            {
                best = l;
            }
        }
        return best;
    }

    private static void Paint(Texture t, RectXZ bounds, RectXZ r, Color32 c)
    {
        int x0 = Math.Clamp((int)MathF.Floor((r.MinX - bounds.MinX) * PixelsPerMetre), 0, t.Width);
        int x1 = Math.Clamp((int)MathF.Ceiling((r.MaxX - bounds.MinX) * PixelsPerMetre), 0, t.Width);
        // Row 0 is the north edge.
        int y0 = Math.Clamp((int)MathF.Floor((bounds.MaxZ - r.MaxZ) * PixelsPerMetre), 0, t.Height);
        int y1 = Math.Clamp((int)MathF.Ceiling((bounds.MaxZ - r.MinZ) * PixelsPerMetre), 0, t.Height);
        for (int y = y0; y < y1; y++)
        {
            Array.Fill(t.Pixels, c, (y * t.Width) + x0, x1 - x0);
        }
    }
}
