/*
 * Paints the house-ad pictures on the CPU, pixel by pixel, into a new texture for each call;
 * nothing is cached here, so callers keep what they want to reuse. A picture is built back to
 * front: background, then machine, then the striped frame, and since each shape overwrites the
 * pixels under it, the order of calls decides what is seen. Shapes are given as shares of the
 * picture with y down, while machines are described in their own y-up units and converted.
 * Rectangles, ellipses, quads and lines all end as horizontal pixel runs, which are clipped to the
 * texture in one place.
 */
using System.Numerics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content;

namespace Heavyworks.Game.Monetisation;

/// <summary>
/// The pictures of our house ads, drawn by code in the game's palette: one of the game's machines on a building site
/// under the sky, framed by hazard stripes. Full-screen ads use the wide form, banners a strip.
/// </summary>
public static class HouseAdArt
{
    /// <summary>The machines a house ad can show, in picture order.</summary>
    public static readonly IReadOnlyList<string> Machines = ["Crane", "Excavator", "Mixer", "Truck"];

    /// <summary>A full-screen picture (16:9 unless asked otherwise) of machine <paramref name="machine"/>.</summary>
    public static Texture Picture(int machine, int width = 640, int height = 360)
    {
        var c = new PixelCanvas(width, height, $"house-ad-{machine}");
        // The horizon and the machine's ground point below are both 0.72, so the machine stands on
        // the line where the soil begins; change them together.
        Scenery(c, horizon: 0.72f);
        // The index wraps round, so 5 draws machine 1. At 360 rows a size of 0.55 makes one
        // machine unit 198 pixels, reaching from about row 259 up to row 61.
        DrawMachine(c, Math.Abs(machine) % Machines.Count, new Vector2(0.5f, 0.72f), 0.55f);
        HazardFrame(c, Math.Max(4, height / 30));
        return c.Texture;
    }

    /// <summary>A banner strip: the machine at the left over a plain band of <paramref name="band"/>, with a play
    /// badge at the right when <paramref name="playBadge"/> (for pictures that carry no words over them).</summary>
    public static Texture Banner(int machine, Color band, int width = 640, int height = 100, bool playBadge = false)
    {
        var c = new PixelCanvas(width, height, $"house-banner-{machine}");
        c.Fill(band);
        // A small yard at the left third carries the machine.
        c.FillRect(0, 0.0f, 0.32f, 1f, Palette.SkyHorizon);
        c.FillRect(0, 0.78f, 0.32f, 1f, Palette.EarthBrown);
        // The ground point 0.16 is the middle of the yard, which ends at 0.32, and 0.8 sets the
        // machine just below the top of the soil at 0.78.
        DrawMachine(c, Math.Abs(machine) % Machines.Count, new Vector2(0.16f, 0.8f), 0.75f);
        if (playBadge)
        {
            // Road stripes across the band and a yellow play button at its end.
            for (float x = 0.36f; x < 0.74f; x += 0.08f)
            {
                c.FillRect(x, 0.46f, x + 0.045f, 0.54f, Palette.LaneWhite);
            }
            float r = 0.3f;
            var centre = new Vector2(0.84f, 0.5f);
            // The horizontal radius is scaled by height over width to get a round button: at 640
            // by 100, 0.3 of the height and 0.047 of the width are both 30 pixels.
            c.FillEllipse(centre, r * c.Height / c.Width, r, Palette.MachineYellow);
            float u = r * c.Height / c.Width;
            // The second and third corners are the same point, which turns the quad into a
            // triangle pointing right. The zero-length edge between them crosses no pixel row, so
            // it does not disturb the fill.
            c.FillQuad(new Vector2(centre.X - (u * 0.35f), 0.5f - (r * 0.5f)), new Vector2(centre.X + (u * 0.55f), 0.5f),
                new Vector2(centre.X + (u * 0.55f), 0.5f), new Vector2(centre.X - (u * 0.35f), 0.5f + (r * 0.5f)), Palette.HazardBlack);
        }
        HazardFrame(c, Math.Max(3, height / 14));
        return c.Texture;
    }

    private static void Scenery(PixelCanvas c, float horizon)
    {
        for (int y = 0; y < c.Height; y++)
        {
            // The blend runs from 0 at the top row to 1 at the horizon; the clamp holds it at 1
            // below, where the ground is painted over it later.
            float t = Math.Clamp(y / (horizon * c.Height), 0f, 1f);
            var sky = Color.Lerp(Palette.SkyZenith, Palette.SkyHorizon, t);
            c.FillRowSpan(y, 0, c.Width, sky);
        }
        // City blocks on the horizon.
        float[] blocks = [0.05f, 0.12f, 0.2f, 0.71f, 0.8f, 0.9f];
        // Paired with the blocks by index, so a new block needs a wall colour too.
        Color[] walls = [Palette.PlasterBlueGrey, Palette.PlasterCream, Palette.BrickLight, Palette.PlasterPeach, Palette.Concrete, Palette.BrickRed];
        for (int i = 0; i < blocks.Length; i++)
        {
            // The heights cycle through 0.12, 0.18 and 0.24 above the horizon, so neighbouring
            // blocks differ.
            float top = horizon - 0.12f - (0.06f * (i % 3));
            c.FillRect(blocks[i], top, blocks[i] + 0.08f, horizon, walls[i]);
            for (float wy = top + 0.03f; wy < horizon - 0.03f; wy += 0.05f)
            {
                // Windows start at 0.012, 0.034 and 0.056 from the block's left edge; the last
                // ends at 0.068, inside the block's width of 0.08.
                for (float wx = blocks[i] + 0.012f; wx < blocks[i] + 0.07f; wx += 0.022f)
                {
                    c.FillRect(wx, wy, wx + 0.012f, wy + 0.025f, Palette.GlassBlue);
                }
            }
        }
        c.FillRect(0, horizon, 1, 1, Palette.EarthBrown);
        // Covers the lower part of the soil just painted, leaving a strip of earth 0.1 high (36
        // rows at 360) between the horizon and the road.
        c.FillRect(0, horizon + 0.1f, 1, 1, Palette.Asphalt);
        for (float x = 0.02f; x < 1f; x += 0.12f)
        {
            c.FillRect(x, horizon + 0.18f, x + 0.06f, horizon + 0.195f, Palette.LaneWhite);
        }
    }

    /// <summary>
    /// Must run last, because it overwrites whatever reaches the border.
    /// </summary>
    private static void HazardFrame(PixelCanvas c, int thickness)
    {
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                bool edge = x < thickness || y < thickness || x >= c.Width - thickness || y >= c.Height - thickness;
                if (edge)
                {
                    // Pixels with equal x + y lie on a diagonal, so the stripes slant. With
                    // thickness 12, sums 0 to 23 are yellow, 24 to 47 black, and so on.
                    bool stripe = ((x + y) / Math.Max(2, thickness * 2)) % 2 == 0;
                    c.Set(x, y, stripe ? Palette.HazardYellow : Palette.HazardBlack);
                }
            }
        }
    }

    /// <summary>Draws a machine standing on <paramref name="ground"/> (0..1 picture coordinates), <paramref name="size"/>
    /// tall as a share of the picture's height.</summary>
    private static void DrawMachine(PixelCanvas c, int machine, Vector2 ground, float size)
    {
        // Machine coordinates: x right, y up, the ground point at (0, 0), one unit = the machine's height.
        float unitY = size;
        // Corrects for the picture's shape so that one machine unit is as many pixels across as it
        // is up; without it machines would stretch in wide banners.
        float unitX = size * c.Height / c.Width;
        Vector2 P(float x, float y) => new(ground.X + (x * unitX), ground.Y - (y * unitY));
        void Box(float x0, float y0, float x1, float y1, Color col) => c.FillQuad(P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), col);
        // The centre is placed one radius above the ground, so a wheel of any size touches it.
        void Wheel(float x, float r)
        {
            c.FillEllipse(P(x, r), r * unitX, r * unitY, Palette.Rubber);
            c.FillEllipse(P(x, r), r * 0.45f * unitX, r * 0.45f * unitY, Palette.SteelLight);
        }
        void Line(float x0, float y0, float x1, float y1, float w, Color col) => c.ThickLine(P(x0, y0), P(x1, y1), w * unitY, col);

        // The case numbers follow the order of Machines, whose names also choose the ad's caption
        // in DesktopAdView. A name added there without a case here would be drawn as the truck.
        switch (machine)
        {
            case 0: // tower crane
                Box(-0.06f, 0f, 0.06f, 0.9f, Palette.MachineYellow);
                for (float y = 0f; y < 0.88f; y += 0.08f)
                {
                    Line(-0.06f, y, 0.06f, y + 0.08f, 0.008f, Palette.MachineYellowDark);
                }
                Box(-0.7f, 0.88f, 0.9f, 0.94f, Palette.MachineYellow);
                Box(-0.7f, 0.8f, -0.5f, 0.88f, Palette.ConcreteDark);
                Box(0.06f, 0.8f, 0.18f, 0.88f, Palette.CabGlass);
                // The cable, hook block and load share the centre x = 0.7, and each starts where
                // the one above ends (0.42, then 0.36); move them together.
                Line(0.7f, 0.88f, 0.7f, 0.42f, 0.006f, Palette.SteelBlack);
                Box(0.66f, 0.36f, 0.74f, 0.42f, Palette.SafetyOrange);
                Box(0.6f, 0.22f, 0.8f, 0.36f, Palette.ConcreteDark);
                Box(-0.16f, 0f, 0.16f, 0.04f, Palette.Concrete);
                break;
            case 1: // excavator
                Box(-0.45f, 0f, 0.35f, 0.14f, Palette.Rubber);
                Box(-0.4f, 0.03f, 0.3f, 0.11f, Palette.SteelDark);
                Box(-0.42f, 0.14f, 0.3f, 0.36f, Palette.MachineYellow);
                Box(-0.1f, 0.36f, 0.18f, 0.62f, Palette.MachineYellow);
                Box(-0.06f, 0.4f, 0.14f, 0.58f, Palette.CabGlass);
                Line(0.25f, 0.35f, 0.62f, 0.75f, 0.07f, Palette.MachineYellowDark);
                // Starts at (0.62, 0.75), where the previous line ends, so the two arm sections
                // meet at a joint.
                Line(0.62f, 0.75f, 0.86f, 0.28f, 0.055f, Palette.MachineYellowDark);
                c.FillQuad(P(0.8f, 0.32f), P(0.98f, 0.22f), P(0.92f, 0.05f), P(0.76f, 0.16f), Palette.SteelDark);
                Line(0.3f, 0.45f, 0.6f, 0.7f, 0.015f, Palette.Hydraulic);
                break;
            case 2: // concrete mixer
                Box(-0.6f, 0.12f, 0.55f, 0.2f, Palette.SteelBlack);
                Box(0.3f, 0.2f, 0.62f, 0.6f, Palette.SafetyOrange);
                Box(0.4f, 0.38f, 0.58f, 0.56f, Palette.CabGlass);
                // The drum's lowest point is 0.45 - 0.25 = 0.2, the top of the chassis, so it
                // rests there. The slanted stripes must come after it to show.
                c.FillEllipse(P(-0.18f, 0.45f), 0.42f * unitX, 0.25f * unitY, Palette.HazardWhite);
                for (float x = -0.5f; x < 0.2f; x += 0.14f)
                {
                    Line(x, 0.25f, x + 0.1f, 0.65f, 0.03f, Palette.SafetyOrange);
                }
                Line(-0.62f, 0.3f, -0.75f, 0.18f, 0.03f, Palette.SteelDark);
                Wheel(-0.45f, 0.12f);
                Wheel(-0.2f, 0.12f);
                Wheel(0.45f, 0.12f);
                break;
            default: // dump truck
                Box(-0.6f, 0.12f, 0.6f, 0.2f, Palette.SteelBlack);
                Box(0.3f, 0.2f, 0.62f, 0.62f, Palette.MachineYellow);
                Box(0.4f, 0.4f, 0.58f, 0.58f, Palette.CabGlass);
                c.FillQuad(P(-0.65f, 0.2f), P(0.26f, 0.2f), P(0.28f, 0.55f), P(-0.7f, 0.55f), Palette.SafetyOrangeDark);
                // Centred on the rim of the body at 0.55, so half of the load heaps above it and
                // half covers the body's upper part.
                c.FillEllipse(P(-0.2f, 0.55f), 0.42f * unitX, 0.12f * unitY, Palette.EarthBrown);
                Wheel(-0.45f, 0.13f);
                Wheel(-0.15f, 0.13f);
                Wheel(0.46f, 0.13f);
                break;
        }
    }

    /// <summary>A texture with simple filled shapes in picture coordinates (0..1 across, top row first).</summary>
    private sealed class PixelCanvas(int width, int height, string name)
    {
        public Texture Texture { get; } = new(width, height, name) { Repeat = false };

        public int Width => Texture.Width;

        public int Height => Texture.Height;

        public void Set(int x, int y, Color c)
        {
            // A negative coordinate becomes a huge unsigned number, so one comparison per axis
            // rejects both ends.
            if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            {
                Texture.Pixels[(y * Width) + x] = c.ToColor32();
            }
        }

        public void Fill(Color c) => Array.Fill(Texture.Pixels, c.ToColor32());

        /// <summary>
        /// Fills columns x0 up to but not including x1. Clipping here lets shapes hang over the
        /// picture's edge, and an empty or reversed span draws nothing.
        /// </summary>
        public void FillRowSpan(int y, int x0, int x1, Color c)
        {
            if ((uint)y >= (uint)Height)
            {
                return;
            }
            x0 = Math.Max(0, x0);
            x1 = Math.Min(Width, x1);
            var p = c.ToColor32();
            for (int x = x0; x < x1; x++)
            {
                Texture.Pixels[(y * Width) + x] = p;
            }
        }

        public void FillRect(float u0, float v0, float u1, float v1, Color c)
        {
            // Corners may come in either order. Edges are rounded and the far one is left out, so
            // rectangles sharing an edge meet without gap or overlap: 0 to 0.32 of 640 fills
            // columns 0 to 204. A rectangle much thinner than a pixel can vanish.
            int y0 = (int)MathF.Round(MathF.Min(v0, v1) * Height), y1 = (int)MathF.Round(MathF.Max(v0, v1) * Height);
            int x0 = (int)MathF.Round(MathF.Min(u0, u1) * Width), x1 = (int)MathF.Round(MathF.Max(u0, u1) * Width);
            for (int y = y0; y < y1; y++)
            {
                FillRowSpan(y, x0, x1, c);
            }
        }

        public void FillEllipse(Vector2 centre, float ru, float rv, Color c)
        {
            float cx = centre.X * Width, cy = centre.Y * Height, rx = ru * Width, ry = rv * Height;
            if (rx <= 0 || ry <= 0)
            {
                return;
            }
            for (int y = (int)(cy - ry); y <= (int)(cy + ry); y++)
            {
                // Measures from the row's centre, in radii. Rows beyond 1 are skipped, which also
                // keeps the square root below from a negative number.
                float dy = (y + 0.5f - cy) / ry;
                if (dy * dy > 1f)
                {
                    continue;
                }
                // Half the ellipse's width at this row: with rx = 30 and dy = 0.6 it is 30 * 0.8 =
                // 24 pixels.
                float half = rx * MathF.Sqrt(1f - (dy * dy));
                FillRowSpan(y, (int)MathF.Round(cx - half), (int)MathF.Round(cx + half), c);
            }
        }

        /// <summary>A convex quadrilateral (corners in order, either winding).</summary>
        public void FillQuad(Vector2 a, Vector2 b, Vector2 d, Vector2 e, Color c)
        {
            Span<Vector2> pts = [Scale(a), Scale(b), Scale(d), Scale(e)];
            float minY = float.MaxValue, maxY = float.MinValue;
            foreach (var p in pts)
            {
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
            for (int y = (int)MathF.Floor(minY); y <= (int)MathF.Ceiling(maxY); y++)
            {
                float sy = y + 0.5f;
                float left = float.MaxValue, right = float.MinValue;
                for (int i = 0; i < 4; i++)
                {
                    var p = pts[i];
                    var q = pts[(i + 1) % 4];
                    // One end counts as on the row and the other does not, so a corner lying
                    // exactly on it is not missed. Level edges never pass, which keeps the
                    // division below from dividing by zero.
                    if ((p.Y <= sy && q.Y > sy) || (q.Y <= sy && p.Y > sy))
                    {
                        // Interpolates along the edge: from (10, 2) to (18, 6), the row at 3.5 is
                        // 0.375 of the way, giving x = 13.
                        float x = p.X + ((sy - p.Y) / (q.Y - p.Y) * (q.X - p.X));
                        left = MathF.Min(left, x);
                        right = MathF.Max(right, x);
                    }
                }
                // False when no edge crossed the row, since left and right still hold their
                // starting extremes.
                if (left <= right)
                {
                    FillRowSpan(y, (int)MathF.Round(left), (int)MathF.Round(right), c);
                }
            }
        }

        /// <summary>A line of width <paramref name="widthV"/> (a share of the height) between two points.</summary>
        public void ThickLine(Vector2 a, Vector2 b, float widthV, Color c)
        {
            var pa = Scale(a);
            var pb = Scale(b);
            var dir = pb - pa;
            // Points this close give no usable direction, and normalizing a zero vector would
            // yield NaN corners.
            if (dir.LengthSquared() < 1e-6f)
            {
                return;
            }
            // The perpendicular is taken in pixels, because in picture shares it would be skewed
            // whenever width and height differ. Its length is half the line's width, with at least
            // one pixel in all so that thin cables still show in small banners.
            var n = Vector2.Normalize(new Vector2(-dir.Y, dir.X)) * (MathF.Max(1f, widthV * Height) * 0.5f);
            // The corners go round the outline; swapping the last two would make the sides cross.
            // They are turned back into shares because FillQuad scales them again.
            FillQuad(Unscale(pa + n), Unscale(pb + n), Unscale(pb - n), Unscale(pa - n), c);
        }

        private Vector2 Scale(Vector2 p) => new(p.X * Width, p.Y * Height);

        private Vector2 Unscale(Vector2 p) => new(p.X / Width, p.Y / Height);
    }
}
