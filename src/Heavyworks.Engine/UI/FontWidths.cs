/*
 * Turns a font file into a map from code point to width in ems, so that measuring a line is a sum
 * scaled by the size. Load reads the whole file and hands it to Parse, which locates the tables,
 * picks one character map and walks its segments to fill the map. Parse relies on slices past the
 * end throwing, and Load turns those exceptions into null. Measure changes nothing, so one
 * instance serves any size.
 */
using System.Buffers.Binary;

namespace Heavyworks.Engine.UI;

/// <summary>
/// The advance widths of a TrueType font's characters, read from its 'cmap' (format 4), 'hmtx', 'hhea' and 'head'
/// tables: enough to tell how wide a line of text is at a size without drawing it.
/// </summary>
public sealed class FontWidths
{
    /// <summary>
    /// In ems, by code point; a character the font maps to glyph 0 has no entry and takes the
    /// fallback.
    /// </summary>
    private readonly Dictionary<int, float> widths = [];
    private readonly float fallback;

    private FontWidths(Dictionary<int, float> widths, float fallback)
    {
        this.widths = widths;
        this.fallback = fallback;
    }

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/> pixels, with <paramref name="spacing"/> between characters.</summary>
    public float Measure(string text, float size, float spacing)
    {
        float em = 0f;
        int count = 0;
        // Runes rather than chars, so a surrogate pair counts as one character.
        foreach (var rune in text.EnumerateRunes())
        {
            em += widths.TryGetValue(rune.Value, out float w) ? w : fallback;
            count++;
        }
        // Spacing goes only between characters: three of 0.5 em at size 20 with spacing 2 give 30
        // + 4 = 34, and empty text gives 0.
        return (em * size) + (Math.Max(0, count - 1) * spacing);
    }

    /// <summary>Reads a font file; null when it is not a TrueType font this reader understands.</summary>
    public static FontWidths? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static FontWidths? Parse(byte[] data)
    {
        var span = data.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int cmap = -1, hmtx = -1, hhea = -1, head = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table records follow a 12-byte header, 16 bytes each, with the tag first and the
            // offset from the file's start at byte 8.
            var entry = span[(12 + (i * 16))..];
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            switch (tag)
            {
                case "cmap": cmap = offset; break;
                case "hmtx": hmtx = offset; break;
                case "hhea": hhea = offset; break;
                case "head": head = offset; break;
            }
        }
        if (cmap < 0 || hmtx < 0 || hhea < 0 || head < 0)
        {
            return null;
        }
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);

        int subtable = -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (int i = 0; i < count; i++)
        {
            var rec = span[(cmap + 4 + (i * 8))..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(span[at..]) == 4 && (platform == 3 && encoding == 1 || platform == 0))
            {
                subtable = at;
                break;
            }
        }
        if (subtable < 0)
        {
            return null;
        }
        // The field stores twice the segment count.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(span[(subtable + 6)..]) / 2;
        int ends = subtable + 14;
        // The extra 2 skips a padding word after the end codes; with 3 segments the arrays start
        // at 14, 22, 28 and 34.
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int ranges = deltas + (segments * 2);
        var widths = new Dictionary<int, float>();
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + (s * 2))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + (s * 2))..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + (s * 2))..]);
            int rangeAt = ranges + (s * 2);
            int range = BinaryPrimitives.ReadUInt16BigEndian(span[rangeAt..]);
            // Characters from 0x2200 up are not stored and measure as the fallback.
            for (int c = start; c <= end && c < 0x2200; c++)
            {
                int glyph;
                if (range == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts in bytes from its own position in the file, hence
                    // rangeAt in the sum.
                    int at = rangeAt + range + ((c - start) * 2);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
                    // Glyph 0 means missing, so delta must not turn it into a real glyph.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    // Glyphs past the last full 4-byte metric share its width: with 3 metrics,
                    // glyph 10 reads entry 2.
                    widths[c] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + (4 * Math.Min(glyph, metrics - 1)))) / unitsPerEm;
                }
            }
        }
        return new FontWidths(widths, widths.TryGetValue('M', out float m) ? m : 0.7f);
    }
}
