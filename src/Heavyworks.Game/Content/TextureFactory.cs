using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content;

/// <summary>Looks of the building facades.</summary>
public enum FacadeStyle
{
    /// <summary>Glass curtain wall with steel mullions and dark spandrel bands.</summary>
    Office,

    /// <summary>Plastered wall with framed windows and sills.</summary>
    Apartment,

    /// <summary>Brick wall with stone lintels over the windows.</summary>
    Brick,

    /// <summary>Ribbed metal cladding with strip windows on every other floor.</summary>
    Industrial,
}

/// <summary>
/// The game's pictures, drawn by code. Each is a pure function of its seed. Textures marked to repeat tile without
/// a seam in both directions; features sit away from the edges so a repeat never cuts a brick or a dash in half.
/// <para>Scales, for setting uv tiling: one repeat of a road shows the whole carriageway across (two lanes, edge lines
/// and a dashed centre line) and two dashes along; bricks are 4 across and 8 courses up a repeat; paving has 4 × 4
/// slabs; a facade shows 4 bays by 4 floors (<see cref="FacadeFloorsPerRepeat"/>); tracks show 4 shoes along v;
/// planks are 8 boards, running along u.</para>
/// </summary>
public static class TextureFactory
{
    public const int DefaultSize = 256;

    /// <summary>Floors (and bays) one repeat of a facade shows.</summary>
    public const int FacadeFloorsPerRepeat = 4;

    // ------------------------------------------------------------------ ground

    /// <summary>Plain asphalt: dark with lighter stones and worn patches.</summary>
    public static Texture Asphalt(int seed = 1, int size = DefaultSize) =>
        Paint("asphalt", size, size, (x, y) => AsphaltAt(x, y, size, seed));

    /// <summary>
    /// A two-lane road running along v: asphalt, solid edge lines near both sides, a dashed centre line, darker
    /// wheel tracks in each lane.
    /// </summary>
    public static Texture RoadLanes(int seed = 1, int size = DefaultSize) =>
        Paint("road_lanes", size, size, (x, y) =>
        {
            float u = (x + 0.5f) / size;
            float v = (y + 0.5f) / size;
            var c = AsphaltAt(x, y, size, seed);
            // Wheel tracks: polished darker bands in the middle of each lane.
            float track = MathF.Max(Band(u, 0.25f, 0.07f, 0.05f), Band(u, 0.75f, 0.07f, 0.05f));
            c = c.Scaled(1f - (0.12f * track));
            bool edge = (u > 0.05f && u < 0.08f) || (u > 0.92f && u < 0.95f);
            float dashPhase = Frac(v * 2f);
            bool centre = MathF.Abs(u - 0.5f) < 0.016f && dashPhase > 0.125f && dashPhase < 0.625f;
            if (edge || centre)
            {
                c = PaintMark(c, Palette.LaneWhite, x, y, size, seed);
            }
            return c;
        });

    /// <summary>Zebra crossing: wide white bars lying along v, eight across a repeat, on asphalt.</summary>
    public static Texture Crossing(int seed = 1, int size = DefaultSize) =>
        Paint("crossing", size, size, (x, y) =>
        {
            float u = (x + 0.5f) / size;
            var c = AsphaltAt(x, y, size, seed);
            float phase = Frac(u * 8f);
            return phase > 0.25f && phase < 0.75f ? PaintMark(c, Palette.LaneWhite, x, y, size, seed) : c;
        });

    /// <summary>Square paving slabs, four by four, each a slightly different tone, with dark joints.</summary>
    public static Texture SidewalkPaving(int seed = 1, int size = DefaultSize) =>
        Paint("sidewalk", size, size, (x, y) =>
        {
            const int slabs = 4;
            float su = ((x + 0.5f) * slabs / size) + 0.5f;
            float sv = ((y + 0.5f) * slabs / size) + 0.5f;
            int ix = Mod((int)MathF.Floor(su), slabs);
            int iy = Mod((int)MathF.Floor(sv), slabs);
            float fu = Frac(su), fv = Frac(sv);
            float edge = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Min(fv, 1f - fv)) * size / slabs; // pixels to a joint
            float n = ValueNoise.Tiled(x, y, size, size, 16, 16, 3, seed + 11);
            float tone = 0.92f + (0.14f * ValueNoise.Hash01(ix, iy, seed + 12));
            var c = Palette.Sidewalk.Scaled(tone * (0.93f + (0.14f * n)) * Grain(x, y, seed + 13, 0.05f));
            if (edge < 1.5f)
            {
                return Palette.ConcreteDark.Scaled(0.75f * Grain(x, y, seed + 14, 0.1f));
            }
            if (edge < 4f)
            {
                c = c.Scaled(0.9f + (0.025f * edge)); // worn bevel
            }
            return c;
        });

    /// <summary>Cast concrete: grey, blotchy, with pores and faint stains.</summary>
    public static Texture Concrete(int seed = 1, int size = DefaultSize) =>
        Paint("concrete", size, size, (x, y) => ConcreteAt(x, y, size, size, seed, Palette.Concrete));

    /// <summary>Grass with darker clumps, dry patches and the odd flower.</summary>
    public static Texture Grass(int seed = 1, int size = DefaultSize) =>
        Paint("grass", size, size, (x, y) =>
        {
            float n = ValueNoise.Tiled(x, y, size, size, 8, 8, 4, seed);
            float dry = ValueNoise.Tiled(x, y, size, size, 3, 3, 2, seed + 1);
            var c = Color.Lerp(Palette.GrassDark, Palette.GrassGreen, 0.2f + (1.2f * (n - 0.25f)));
            c = Color.Lerp(c, Palette.GrassDry, Smoothstep(0.55f, 0.75f, dry) * 0.6f);
            // Blades: short vertical streaks of light and shade.
            float blade = ValueNoise.Hash01(x, y / 3, seed + 2);
            c = c.Scaled(0.82f + (0.32f * blade));
            float flower = ValueNoise.Hash01(x, y, seed + 3);
            if (flower > 0.9985f)
            {
                return flower > 0.9993f ? Palette.HazardWhite : Palette.LaneYellow;
            }
            return c;
        });

    /// <summary>Bare earth: brown, lumpy, with small pebbles.</summary>
    public static Texture Earth(int seed = 1, int size = DefaultSize) =>
        Paint("earth", size, size, (x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            float n = ValueNoise.Tiled(x, y, size, size, 6, 6, 5, seed);
            var c = Color.Lerp(Palette.EarthDark, Palette.EarthLight, 0.1f + (1.3f * (n - 0.2f)));
            c = c.Scaled(Grain(x, y, seed + 1, 0.12f));
            var (near, _, id) = ValueNoise.Cellular(u, v, 20, 20, seed + 2);
            if (id > 0.7f && near < 0.2f)
            {
                float shade = 1.15f - (near * 2f);
                return Color.Lerp(Palette.Gravel, Palette.EarthLight, id).Scaled(shade);
            }
            return c;
        });

    /// <summary>Loose gravel: packed stones of mixed greys and browns with dark gaps.</summary>
    public static Texture Gravel(int seed = 1, int size = DefaultSize) =>
        Paint("gravel", size, size, (x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            var (near, second, id) = ValueNoise.Cellular(u, v, 16, 16, seed);
            float gap = second - near;
            if (gap < 0.05f)
            {
                return Palette.EarthDark.Scaled(0.6f + (5f * gap));
            }
            var stone = Color.Lerp(Palette.Gravel, id > 0.8f ? Palette.EarthLight : Palette.ConcreteDark, Frac(id * 7f) * 0.6f);
            float light = 1.2f - (0.5f * near);
            return stone.Scaled(light * (0.85f + (0.3f * id)) * Grain(x, y, seed + 1, 0.06f));
        });

    /// <summary>Sand with soft wind ripples running along u.</summary>
    public static Texture Sand(int seed = 1, int size = DefaultSize) =>
        Paint("sand", size, size, (x, y) =>
        {
            float v = (y + 0.5f) / size;
            float warp = ValueNoise.Tiled(x, y, size, size, 4, 4, 3, seed);
            float ripple = MathF.Sin(((v * 12f) + (warp * 2f)) * MathF.Tau);
            float n = ValueNoise.Tiled(x, y, size, size, 12, 12, 3, seed + 1);
            var c = Palette.Sand.Scaled((0.94f + (0.05f * ripple)) * (0.94f + (0.12f * n)));
            return c.Scaled(Grain(x, y, seed + 2, 0.07f));
        });

    // ------------------------------------------------------------------ walls

    /// <summary>Red brick in running bond, four bricks across and eight courses up, in light mortar.</summary>
    public static Texture BrickWall(int seed = 1, int size = DefaultSize) =>
        Paint("brick", size, size, (x, y) => BrickAt(x, y, size, 4, 8, seed));

    /// <summary>
    /// A building facade of 4 bays by 4 floors in the given style. With <paramref name="night"/> some windows glow
    /// and the rest are dark; by day the glass reflects the sky.
    /// </summary>
    public static Texture Facade(FacadeStyle style, bool night = false, int seed = 1, int size = DefaultSize)
    {
        string name = $"facade_{style.ToString().ToLowerInvariant()}{(night ? "_night" : string.Empty)}";
        var wall = Palette.Plasters[(int)(ValueNoise.Hash(seed, (int)style, 77) % (uint)Palette.Plasters.Count)];
        return Paint(name, size, size, (x, y) => style switch
        {
            FacadeStyle.Office => OfficeAt(x, y, size, night, seed),
            FacadeStyle.Apartment => PunchedWindowAt(x, y, size, night, seed, false, wall),
            FacadeStyle.Brick => PunchedWindowAt(x, y, size, night, seed, true, wall),
            FacadeStyle.Industrial => IndustrialAt(x, y, size, night, seed),
            _ => throw new ArgumentOutOfRangeException(nameof(style)),
        });
    }

    // ------------------------------------------------------------------ machines and markings

    /// <summary>
    /// Excavator track shoes, four along v, each with a raised grouser bar and a little mud. Scroll the material's
    /// v offset with the track speed.
    /// </summary>
    public static Texture TrackTreads(int seed = 1, int size = DefaultSize) =>
        Paint("track", size, size, (x, y) =>
        {
            const int shoes = 4;
            float u = (x + 0.5f) / size;
            float sv = Frac(((y + 0.5f) * shoes / size) + 0.5f);
            var c = Palette.SteelDark.Scaled(0.9f + (0.2f * ValueNoise.Tiled(x, y, size, size, 16, 16, 3, seed)));
            if (sv < 0.05f || sv > 0.95f)
            {
                c = Palette.SteelBlack.Scaled(0.55f); // gap between shoes
            }
            else if (sv > 0.32f && sv < 0.36f)
            {
                c = Palette.SteelLight.Scaled(1.05f); // worn top edge of the grouser
            }
            else if (sv >= 0.36f && sv < 0.55f)
            {
                c = Palette.Steel; // grouser face
            }
            else if (sv >= 0.55f && sv < 0.63f)
            {
                c = Palette.SteelBlack.Scaled(0.9f); // its shadow
            }
            else if (MathF.Abs(u - 0.5f) < 0.04f && sv > 0.72f && sv < 0.86f)
            {
                c = Palette.SteelBlack.Scaled(0.5f); // link hole
            }
            float side = MathF.Min(u, 1f - u);
            if (side < 0.05f)
            {
                c = c.Scaled(0.7f + (6f * side));
            }
            float mud = ValueNoise.Tiled(x, y, size, size, 8, 8, 4, seed + 5);
            c = Color.Lerp(c, Palette.EarthDark, Smoothstep(0.62f, 0.75f, mud) * 0.5f);
            return c.Scaled(Grain(x, y, seed + 6, 0.08f));
        });

    /// <summary>Diagonal yellow and black warning stripes, four pairs along each edge of a repeat, a little grimy.</summary>
    public static Texture HazardStripes(int seed = 1, int size = DefaultSize) =>
        Paint("hazard", size, size, (x, y) =>
        {
            const int pairs = 4;
            // Two by two samples per pixel smooth the stripe edges.
            float yellow = 0f;
            for (int sy = 0; sy < 2; sy++)
            {
                for (int sx = 0; sx < 2; sx++)
                {
                    float d = ((x + 0.25f + (0.5f * sx)) + (y + 0.25f + (0.5f * sy))) * pairs / size;
                    yellow += Frac(d) < 0.5f ? 0.25f : 0f;
                }
            }
            var c = Color.Lerp(Palette.HazardBlack, Palette.HazardYellow, yellow);
            float grime = ValueNoise.Tiled(x, y, size, size, 8, 8, 4, seed);
            c = c.Scaled(0.88f + (0.2f * grime));
            return c.Scaled(Grain(x, y, seed + 1, 0.06f));
        });

    /// <summary>Wooden boards running along u, eight per repeat, each with its grain, tone and one butt joint.</summary>
    public static Texture WoodPlanks(int seed = 1, int size = DefaultSize) =>
        Paint("planks", size, size, (x, y) =>
        {
            const int boards = 8;
            float u = (x + 0.5f) / size;
            float bv = ((y + 0.5f) * boards / size) + 0.5f;
            int board = Mod((int)MathF.Floor(bv), boards);
            float fv = Frac(bv);
            float toEdge = MathF.Min(fv, 1f - fv) * size / boards;
            if (toEdge < 1f)
            {
                return Palette.WoodDark.Scaled(0.45f);
            }
            float joint = 0.15f + (0.7f * ValueNoise.Hash01(board, 0, seed + 1));
            float toJoint = MathF.Abs(u - joint) * size;
            if (toJoint < 1f)
            {
                return Palette.WoodDark.Scaled(0.5f);
            }
            float tone = ValueNoise.Hash01(board, 1, seed + 2);
            var baseColor = Color.Lerp(Palette.WoodDark, Palette.WoodLight, 0.3f + (0.5f * tone));
            // Grain: noise stretched along the board, banded into lines.
            float g = ValueNoise.Tiled(x, y, size, size, 2, 64, 3, seed + board + 3);
            float lines = 0.5f + (0.5f * MathF.Sin(((g * 14f) + (tone * 6f)) * MathF.PI));
            var c = baseColor.Scaled(0.86f + (0.16f * lines));
            if (toEdge < 3f)
            {
                c = c.Scaled(0.85f + (0.05f * toEdge));
            }
            if (toJoint < 6f && MathF.Abs(fv - 0.5f) > 0.18f && MathF.Abs(fv - 0.5f) < 0.26f && toJoint > 3f && toJoint < 5f)
            {
                c = Palette.SteelDark; // nails beside the joint
            }
            return c.Scaled(Grain(x, y, seed + 4, 0.05f));
        });

    // ------------------------------------------------------------------ effects and sky

    /// <summary>A soft white disc fading to transparent at its rim, for dust, smoke and splashes (tint by material).</summary>
    public static Texture ParticleSprite(int size = 128)
    {
        var t = Paint("particle", size, size, (x, y) =>
        {
            float dx = ((x + 0.5f) / size * 2f) - 1f;
            float dy = ((y + 0.5f) / size * 2f) - 1f;
            float r2 = (dx * dx) + (dy * dy);
            float a = r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
            return new Color(1f, 1f, 1f, a);
        });
        t.Repeat = false;
        return t;
    }

    /// <summary>A vertical sky gradient, zenith in the top row and horizon in the bottom one.</summary>
    public static Texture SkyGradient(Color zenith, Color horizon, int height = DefaultSize, string name = "sky")
    {
        var t = Paint(name, 64, height, (x, y) =>
        {
            float s = height > 1 ? (float)y / (height - 1) : 1f;
            // Most of the sky is near the zenith colour; it pales quickly towards the horizon.
            return Color.Lerp(zenith, horizon, s * s * s);
        });
        t.Repeat = false;
        return t;
    }

    /// <summary>Every texture of the game, by name, from one seed.</summary>
    public static IReadOnlyDictionary<string, Texture> CreateAll(int seed = 1, int size = DefaultSize)
    {
        var list = new List<Texture>
        {
            Asphalt(seed, size),
            RoadLanes(seed, size),
            Crossing(seed, size),
            SidewalkPaving(seed, size),
            Concrete(seed, size),
            BrickWall(seed, size),
            Grass(seed, size),
            Earth(seed, size),
            Gravel(seed, size),
            Sand(seed, size),
            TrackTreads(seed, size),
            HazardStripes(seed, size),
            WoodPlanks(seed, size),
            ParticleSprite(),
            SkyGradient(Palette.SkyZenith, Palette.SkyHorizon),
            SkyGradient(Palette.SkyNightZenith, Palette.SkyNightHorizon, name: "sky_night"),
        };
        foreach (var style in Enum.GetValues<FacadeStyle>())
        {
            list.Add(Facade(style, false, seed, size));
            list.Add(Facade(style, true, seed, size));
        }
        return list.ToDictionary(t => t.Name);
    }

    // ------------------------------------------------------------------ shared pieces

    private static Texture Paint(string name, int width, int height, Func<int, int, Color> pixel)
    {
        if (width < 16 || height < 16 || width > 4096 || height > 4096)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Generated textures are 16 to 4096 pixels a side.");
        }
        var t = new Texture(width, height, name);
        var pixels = t.Pixels;
        // Every pixel is a pure function of its position, so rows can be drawn on several threads and the
        // picture is still the same on every run.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = pixel(x, y).ToColor32();
            }
        });
        t.MarkChanged();
        return t;
    }

    private static Color AsphaltAt(int x, int y, int size, int seed)
    {
        float n = ValueNoise.Tiled(x, y, size, size, 8, 8, 4, seed + 101);
        float patch = ValueNoise.Tiled(x, y, size, size, 3, 3, 2, seed + 102);
        var c = Color.Lerp(Palette.AsphaltDark, Palette.AsphaltLight, 0.15f + (0.9f * (n - 0.25f)));
        c = c.Scaled(0.94f + (0.12f * Smoothstep(0.5f, 0.8f, patch)));
        float stone = ValueNoise.Hash01(x, y, seed + 103);
        if (stone > 0.93f)
        {
            c = Color.Lerp(c, Palette.AsphaltLight.Scaled(1.25f), 0.6f);
        }
        else if (stone < 0.05f)
        {
            c = c.Scaled(0.75f);
        }
        return c.Scaled(Grain(x, y, seed + 104, 0.08f));
    }

    private static Color PaintMark(Color under, Color paint, int x, int y, int size, int seed)
    {
        // Worn paint: mostly solid, thinner where the noise says traffic has rubbed it off.
        float wear = ValueNoise.Tiled(x, y, size, size, 16, 16, 3, seed + 201);
        float cover = 0.7f + (0.3f * Smoothstep(0.2f, 0.5f, wear));
        return Color.Lerp(under, paint, cover).Scaled(Grain(x, y, seed + 202, 0.05f));
    }

    private static Color ConcreteAt(int x, int y, int width, int height, int seed, Color tint)
    {
        float n = ValueNoise.Tiled(x, y, width, height, 6, 6, 5, seed + 301);
        float stain = ValueNoise.Tiled(x, y, width, height, 2, 2, 2, seed + 302);
        var c = tint.Scaled(0.9f + (0.2f * n));
        c = c.Scaled(1f - (0.12f * Smoothstep(0.6f, 0.8f, stain)));
        float pore = ValueNoise.Hash01(x, y, seed + 303);
        if (pore > 0.987f)
        {
            c = Palette.ConcreteDark.Scaled(0.8f);
        }
        return c.Scaled(Grain(x, y, seed + 304, 0.06f));
    }

    private static Color BrickAt(int x, int y, int size, int across, int courses, int seed)
    {
        float cv = ((y + 0.5f) * courses / size) + 0.5f;
        int course = Mod((int)MathF.Floor(cv), courses);
        float fy = Frac(cv);
        // Running bond: alternate courses shift by half a brick; no joint lands on the texture's edge.
        float bu = ((x + 0.5f) * across / size) + ((course & 1) == 0 ? 0.25f : 0.75f);
        int brick = Mod((int)MathF.Floor(bu), across);
        float fx = Frac(bu);
        float jointX = MathF.Min(fx, 1f - fx) * size / across;
        float jointY = MathF.Min(fy, 1f - fy) * size / courses;
        float joint = MathF.Min(jointX, jointY);
        float mortarWidth = MathF.Max(1f, size / (float)courses * 0.07f);
        if (joint < mortarWidth)
        {
            return Palette.Mortar.Scaled(0.92f * Grain(x, y, seed + 401, 0.12f));
        }
        float tone = ValueNoise.Hash01(brick, course, seed + 402);
        var c = tone < 0.5f
            ? Color.Lerp(Palette.BrickDark, Palette.BrickRed, tone * 2f)
            : Color.Lerp(Palette.BrickRed, Palette.BrickLight, (tone - 0.5f) * 2f);
        float n = ValueNoise.Tiled(x, y, size, size, 24, 24, 2, seed + 403);
        c = c.Scaled(0.9f + (0.2f * n));
        if (joint < mortarWidth + 1.5f)
        {
            c = c.Scaled(0.88f); // shaded brick edge
        }
        return c.Scaled(Grain(x, y, seed + 404, 0.07f));
    }

    private static Color GlassAt(float wx, float wy, bool night, bool lit, float variation)
    {
        // wx, wy: 0..1 across the pane, wy = 0 at its top.
        if (night)
        {
            if (!lit)
            {
                return Palette.GlassNight.Scaled(0.9f + (0.2f * variation));
            }
            var warm = variation > 0.7f ? Palette.WindowLitCool : Palette.WindowLit;
            // A blind pulled part way down: darker band at the top.
            float blind = 0.1f + (0.25f * Frac(variation * 13f));
            return wy < blind ? warm.Scaled(0.75f) : warm.Scaled(1f - (0.1f * wy));
        }
        var sky = Color.Lerp(Palette.GlassBlue, Palette.GlassDark, 0.2f + (0.7f * wy));
        // A diagonal streak of reflected light.
        float streak = Frac((wx * 0.8f) + (wy * 0.6f) + variation);
        if (streak < 0.12f)
        {
            sky = Color.Lerp(sky, Palette.SkyHorizon, 0.45f);
        }
        return sky.Scaled(0.92f + (0.16f * variation));
    }

    private static bool IsLit(int bay, int floor, int seed) => ValueNoise.Hash01(bay, floor, seed + 501) < 0.45f;

    private static Color OfficeAt(int x, int y, int size, bool night, int seed)
    {
        const int cells = FacadeFloorsPerRepeat;
        float cu = (x + 0.5f) * cells / size;
        float cv = (y + 0.5f) * cells / size;
        int bay = Mod((int)MathF.Floor(cu), cells);
        int floor = Mod((int)MathF.Floor(cv), cells);
        float fu = Frac(cu), fv = Frac(cv);
        float px = size / (float)cells; // pixels per cell
        // Mullions at the cell edges and halfway across.
        float toMullion = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Abs(fu - 0.5f)) * px;
        if (toMullion < 1.5f)
        {
            return Palette.SteelDark.Scaled(1.05f * Grain(x, y, seed + 601, 0.05f));
        }
        if (fv > 0.78f || fv < 0.04f)
        {
            // Spandrel band between floors, with a lighter transom at its top.
            var band = fv > 0.78f && fv < 0.8f ? Palette.SteelLight : Palette.GlassDark.Scaled(0.55f);
            return band.Scaled(Grain(x, y, seed + 602, 0.05f));
        }
        int pane = (bay * 2) + (fu < 0.5f ? 0 : 1);
        float variation = ValueNoise.Hash01(pane, floor, seed + 603);
        float wx = Frac(fu * 2f);
        float wy = (fv - 0.04f) / 0.74f;
        return GlassAt(wx, wy, night, IsLit(pane, floor, seed), variation);
    }

    // The opening of a punched window within its cell, in fractions of the cell.
    private const float PunchedLeft = 0.22f, PunchedRight = 0.78f, PunchedTop = 0.18f, PunchedBottom = 0.72f;

    /// <summary>
    /// Whether a point of a punched window (<paramref name="fu"/>, <paramref name="fv"/> across its cell, <paramref name="wx"/>,
    /// <paramref name="wy"/> across its opening) is on its frame: the edge round the opening, the middle mullion and the transom.
    /// </summary>
    private static bool OnPunchedWindowFrame(float fu, float fv, float wx, float wy)
    {
        const float left = PunchedLeft, right = PunchedRight, top = PunchedTop, bottom = PunchedBottom, frame = 0.03f;
        return fu < left + frame || fu > right - frame || fv < top + frame || fv > bottom - frame
            || MathF.Abs(wx - 0.5f) < 0.03f || MathF.Abs(wy - 0.3f) < 0.025f;
    }

    private static Color PunchedWindowAt(int x, int y, int size, bool night, int seed, bool brick, Color plaster)
    {
        const int cells = FacadeFloorsPerRepeat;
        float cu = (x + 0.5f) * cells / size;
        float cv = (y + 0.5f) * cells / size;
        int bay = Mod((int)MathF.Floor(cu), cells);
        int floor = Mod((int)MathF.Floor(cv), cells);
        float fu = Frac(cu), fv = Frac(cv);
        const float left = PunchedLeft, right = PunchedRight, top = PunchedTop, bottom = PunchedBottom;

        Color Wall()
        {
            if (brick)
            {
                return BrickAt(x, y, size, 16, 32, seed);
            }
            var c = ConcreteAt(x, y, size, size, seed + 7, plaster);
            // A thin cornice line at each floor.
            return fv > 0.95f && fv < 0.98f ? c.Scaled(0.82f) : c;
        }

        // Lintel (brick) or sill (both) in stone.
        bool inWidth = fu > left - 0.03f && fu < right + 0.03f;
        if (inWidth && fv >= bottom && fv < bottom + 0.05f)
        {
            return Palette.Concrete.Scaled(fv < bottom + 0.015f ? 1.08f : 0.92f);
        }
        if (brick && inWidth && fv > top - 0.06f && fv <= top)
        {
            return Palette.Concrete.Scaled(1.02f * Grain(x, y, seed + 701, 0.06f));
        }
        if (fu <= left || fu >= right || fv <= top || fv >= bottom)
        {
            var wall = Wall();
            // Shadow of the window reveal just outside its left and top edges.
            return (fu > left - 0.02f && fu <= left && fv > top && fv < bottom) ? wall.Scaled(0.8f) : wall;
        }
        float wx = (fu - left) / (right - left);
        float wy = (fv - top) / (bottom - top);
        if (OnPunchedWindowFrame(fu, fv, wx, wy))
        {
            var frameColor = brick ? Palette.CarGreen.Scaled(0.8f) : Palette.WindowFrame;
            return frameColor.Scaled(Grain(x, y, seed + 702, 0.04f));
        }
        float variation = ValueNoise.Hash01(bay, floor, seed + 703);
        return GlassAt(wx, wy, night, IsLit(bay, floor, seed), variation);
    }

    private static Color IndustrialAt(int x, int y, int size, bool night, int seed)
    {
        const int cells = FacadeFloorsPerRepeat;
        float u = (x + 0.5f) / size;
        float cv = (y + 0.5f) * cells / size;
        int floor = Mod((int)MathF.Floor(cv), cells);
        float fv = Frac(cv);
        bool windowFloor = (floor & 1) == 0;
        if (windowFloor && fv > 0.22f && fv < 0.62f)
        {
            float su = u * cells * 4f;
            int pane = Mod((int)MathF.Floor(su), cells * 4);
            float fu = Frac(su);
            if (fu < 0.06f || fu > 0.94f || fv < 0.24f || fv > 0.6f)
            {
                return Palette.SteelDark.Scaled(Grain(x, y, seed + 801, 0.05f));
            }
            float variation = ValueNoise.Hash01(pane, floor, seed + 802);
            return GlassAt(fu, (fv - 0.24f) / 0.36f, night, IsLit(pane / 2, floor, seed), variation);
        }
        // Ribbed cladding: 32 ribs per repeat, lit from one side.
        float rib = MathF.Cos(u * 32f * MathF.Tau);
        var c = Palette.PlasterBlueGrey.Scaled(0.84f + (0.14f * rib));
        float dirt = ValueNoise.Tiled(x, y, size, size, 4, 8, 3, seed + 803);
        c = c.Scaled(0.92f + (0.12f * dirt));
        if (fv > 0.8f && fv < 0.82f)
        {
            c = c.Scaled(0.75f); // panel seam
        }
        return c.Scaled(Grain(x, y, seed + 804, 0.04f));
    }

    private static float Grain(int x, int y, int seed, float amount) => 1f - amount + (2f * amount * ValueNoise.Hash01(x, y, seed));

    private static float Frac(float v) => v - MathF.Floor(v);

    private static int Mod(int v, int m) => ((v % m) + m) % m;

    private static float Smoothstep(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>1 inside |v - centre| &lt; half, fading to 0 over <paramref name="fade"/> beyond it.</summary>
    private static float Band(float v, float centre, float half, float fade) =>
        1f - Smoothstep(half, half + fade, MathF.Abs(v - centre));
}
