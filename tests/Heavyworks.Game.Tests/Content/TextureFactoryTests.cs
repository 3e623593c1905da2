/*
 * Checks the procedurally drawn textures by measuring their pixels instead of comparing them with
 * stored images. One set drawn from seed 7 is shared by the tests, which only read it, and the
 * theories look textures up in it by name. Luma and Difference are the two measures behind the
 * thresholds: brightness of one pixel and distance between two.
 */
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content;

namespace Heavyworks.Game.Tests.Content;

public class TextureFactoryTests
{
    private static readonly IReadOnlyDictionary<string, Texture> Seed7 = TextureFactory.CreateAll(7);

    /// <summary>
    /// Hands out names only, which keeps the test cases small and readable. It must use the same
    /// seed as Seed7, where the names are looked up.
    /// </summary>
    public static TheoryData<string> Names => new(TextureFactory.CreateAll(7).Keys);

    /// <summary>
    /// Weights the channels by how bright they look to the eye, giving 0 to 255.
    /// </summary>
    private static float Luma(Color32 c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    /// <summary>
    /// Mean change over the four channels, 0 to 255. The bytes are widened to int before
    /// subtracting, so a negative result does not wrap around.
    /// </summary>
    private static float Difference(Color32 a, Color32 b) =>
        (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A)) / 4f;

    [Fact]
    public void Same_seed_draws_the_same_pixels_and_another_seed_does_not()
    {
        var again = TextureFactory.CreateAll(7);
        var other = TextureFactory.CreateAll(8);
        // Key sets are compared first, so the lookups in the loop cannot hit a missing name.
        Assert.Equal(Seed7.Keys.Order(), again.Keys.Order());
        foreach (var (name, texture) in Seed7)
        {
            Assert.Equal(texture.Pixels, again[name].Pixels);
            // Everything drawn from noise changes with the seed; the sprite and sky take none.
            if (name is not ("particle" or "sky" or "sky_night"))
            {
                Assert.NotEqual(texture.Pixels, other[name].Pixels);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void No_texture_is_one_flat_colour(string name)
    {
        var t = Seed7[name];
        var lumas = t.Pixels.Select(Luma).ToArray();
        float mean = lumas.Average();
        // Standard deviation of the brightness, so a few stray pixels hardly raise it.
        float spread = MathF.Sqrt(lumas.Select(l => (l - mean) * (l - mean)).Average());
        float alphaSpread = t.Pixels.Max(p => p.A) - t.Pixels.Min(p => p.A);
        // Either measure is enough: a sprite of one colour passes on its alpha range alone.
        Assert.True(spread > 4f || alphaSpread > 128f, $"{name}: brightness spread {spread}");
        Assert.True(t.Pixels.Distinct().Count() > 16, $"{name}: too few colours");
        Assert.InRange(t.Width, 16, 512);
        Assert.InRange(t.Height, 16, 512);
    }

    /// <summary>
    /// Across the seam of a repeating texture (last column next to the first, last row next to the first) the
    /// change is no bigger than between ordinary neighbours inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Repeating_textures_meet_themselves_across_the_seam(string name)
    {
        var t = Seed7[name];
        if (!t.Repeat)
        {
            return; // clamped: sprite and sky
        }
        // Averages over the full column, so one noisy pixel cannot decide the result.
        float ColumnStep(int a, int b) => Enumerable.Range(0, t.Height).Average(y => Difference(t[a, y], t[b, y]));
        float RowStep(int a, int b) => Enumerable.Range(0, t.Width).Average(x => Difference(t[x, a], t[x, b]));

        // Sorted, so that an index picks a percentile. A width of 64 gives 63 steps, and index 63
        // * 9 / 10 = 56 is the one used for the limit.
        var columnSteps = Enumerable.Range(0, t.Width - 1).Select(x => ColumnStep(x, x + 1)).Order().ToArray();
        var rowSteps = Enumerable.Range(0, t.Height - 1).Select(y => RowStep(y, y + 1)).Order().ToArray();
        float columnSeam = ColumnStep(t.Width - 1, 0);
        float rowSeam = RowStep(t.Height - 1, 0);

        // Allowed: what nine in ten interior steps stay under, with slack for per-pixel grain.
        float columnLimit = (columnSteps[columnSteps.Length * 9 / 10] * 1.25f) + 3f;
        float rowLimit = (rowSteps[rowSteps.Length * 9 / 10] * 1.25f) + 3f;
        Assert.True(columnSeam <= columnLimit, $"{name}: left/right seam {columnSeam} > {columnLimit}");
        Assert.True(rowSeam <= rowLimit, $"{name}: top/bottom seam {rowSeam} > {rowLimit}");
    }

    [Fact]
    public void Seam_check_catches_a_texture_that_does_not_tile()
    {
        // A plain left-to-right ramp: smooth inside, a jump at the seam.
        var ramp = new Texture(64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                ramp[x, y] = new Color32((byte)(x * 4), 0, 0);
            }
        }
        float inside = Enumerable.Range(0, 64).Average(y => Difference(ramp[10, y], ramp[11, y]));
        float seam = Enumerable.Range(0, 64).Average(y => Difference(ramp[63, y], ramp[0, y]));
        // Neighbouring columns differ by 4 in red only, so inside is 4 / 4 = 1 and the limit is
        // 4.25. The seam jumps from 252 to 0, which gives 63. This shows that the formula used for
        // the real textures can fail.
        Assert.True(seam > (inside * 1.25f) + 3f);
    }

    [Fact]
    public void Night_facades_light_some_windows_and_leave_others_dark()
    {
        foreach (var style in Enum.GetValues<FacadeStyle>())
        {
            var day = Seed7[$"facade_{style.ToString().ToLowerInvariant()}"];
            var night = Seed7[$"facade_{style.ToString().ToLowerInvariant()}_night"];
            var lit = Palette.WindowLit.ToColor32();
            // Counts pixels near the lit window colour rather than equal to it, which leaves room
            // for shading and grain.
            int warm = night.Pixels.Count(p => Difference(p, lit) < 30f);
            Assert.True(warm > night.Pixels.Length / 100, $"{style}: no lit windows");
            // Some daytime pixels may happen to be close to that colour, so the day picture is
            // held to under a tenth of the night count instead of zero.
            Assert.True(day.Pixels.Count(p => Difference(p, lit) < 30f) < warm / 10, $"{style}: windows lit by day");
            Assert.True(night.Pixels.Count(p => Luma(p) < 50f) > night.Pixels.Length / 100, $"{style}: no dark windows");
        }
    }

    [Fact]
    public void Particle_sprite_is_opaque_in_the_middle_and_clear_at_the_rim()
    {
        var t = Seed7["particle"];
        Assert.False(t.Repeat);
        Assert.True(t[t.Width / 2, t.Height / 2].A > 240);
        Assert.Equal(0, t[0, 0].A);
        // The middle of the top edge is tested besides the corner, because a disc that is too
        // large would be cut off there first.
        Assert.Equal(0, t[t.Width / 2, 0].A);
    }

    /// <summary>Writes every texture as a PNG in the temporary folder, for looking at, and checks the files.</summary>
    [Fact]
    public void Every_texture_saves_as_a_png()
    {
        // The folder name is fixed, so a later run overwrites the pictures, and they stay there
        // afterwards for viewing.
        string folder = Path.Combine(Path.GetTempPath(), "heavyworks-textures");
        foreach (var (name, texture) in Seed7)
        {
            string path = Path.Combine(folder, name + ".png");
            PngWriter.Save(texture, path);
            var bytes = File.ReadAllBytes(path);
            // A PNG file starts with byte 0x89 followed by the letters PNG.
            Assert.Equal(0x89, bytes[0]);
            Assert.Equal("PNG"u8.ToArray(), bytes[1..4]);
        }
    }
}
