/*
 * Tests PngReader on pictures whose bytes are put together by hand, so that each header field,
 * chunk and row filter can be set or spoiled separately. BuildPng is the common source: it writes
 * the signature and header, then frames extra chunks and compressed rows through Chunk and
 * Deflate. Some tests compare decoded pixels with known ones, others require a refusal with a
 * message, and two feed in seeded random damage that must not make TryRead throw. RepairChecksums
 * lets such damage get past the checksum test and into the later stages.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Tests.Rendering;

public class PngReaderTests
{
    /// <summary>A hand-made PNG: the header's fields, then the given chunks, each with its checksum.</summary>
    internal static byte[] BuildPng(int width, int height, int depth, int colourType, byte[] filteredRows,
        IEnumerable<(string Type, byte[] Data)>? before = null, int interlace = 0, bool end = true)
    {
        // Nothing is checked against the header here: filteredRows may be too short, too long or
        // carry a bad filter byte, which is how the tests make broken pictures.
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width fills bytes 0 to 3, height 4 to 7, then depth and colour type. Bytes 10 and 11,
        // the compression and filter methods, stay 0, the one value PNG defines for each.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        header[12] = (byte)interlace;
        Chunk(file, "IHDR", header);
        // Palette and transparency chunks have to stand before the image data they apply to.
        foreach (var (type, data) in before ?? [])
        {
            Chunk(file, type, data);
        }
        Chunk(file, "IDAT", Deflate(filteredRows));
        if (end)
        {
            Chunk(file, "IEND", []);
        }
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so 13 bytes of header data take 12 + 13 = 25 bytes in the file. Crc32
    /// works on the raw running value, so the caller supplies the starting ones and the final
    /// inversion.
    /// </summary>
    internal static void Chunk(Stream s, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngWriter.Crc32(0xFFFFFFFFu, typeAndData) ^ 0xFFFFFFFFu);
        s.Write(word);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The zlib stream must be closed before ToArray, because its last bytes and trailing
        // checksum are written on closing.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }
        return packed.ToArray();
    }

    private static Texture RandomTexture(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var t = new Texture(w, h);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            t.Pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        }
        return t;
    }

    [Fact]
    public void Reads_back_what_the_writer_wrote()
    {
        // Unequal, odd sides would expose swapped dimensions or a wrong row length.
        var original = RandomTexture(37, 19, 3);
        using var png = new MemoryStream();
        PngWriter.Write(original, png);

        var read = PngReader.Read(png.ToArray(), "banner");

        Assert.Equal((37, 19, "banner"), (read.Width, read.Height, read.Name));
        Assert.Equal(original.Pixels, read.Pixels);
    }

    /// <summary>
    /// Each entry gives name, depth, colour type, rows, extra chunks and expected pixels for a
    /// picture of 2 by 1. The leading 0 in the rows is the filter byte, not a pixel. A grey or RGB
    /// key in tRNS takes two bytes per sample, so [0, 200] means 200.
    /// </summary>
    public static TheoryData<string, int, int, byte[], (string, byte[])[], Color32[]> ColourTypes() => new()
    {
        // grey 8-bit, two pixels, one row
        { "grey8", 8, 0, [0, 0, 200], [], [new(0, 0, 0), new(200, 200, 200)] },
        // grey with a colour key: value 200 is transparent
        { "grey8 key", 8, 0, [0, 0, 200], [("tRNS", [0, 200])], [new(0, 0, 0), new(200, 200, 200, 0)] },
        // grey 1-bit: 10 → white, black
        { "grey1", 1, 0, [0, 0b1000_0000], [], [new(255, 255, 255), new(0, 0, 0)] },
        // grey and alpha
        { "grey+alpha", 8, 4, [0, 10, 20, 30, 40], [], [new(10, 10, 10, 20), new(30, 30, 30, 40)] },
        // RGB with a colour key on the second pixel
        { "rgb key", 8, 2, [0, 1, 2, 3, 4, 5, 6], [("tRNS", [0, 4, 0, 5, 0, 6])], [new(1, 2, 3), new(4, 5, 6, 0)] },
        // palette 8-bit with alpha for entry 0 only
        { "palette8", 8, 3, [0, 1, 0], [("PLTE", [9, 8, 7, 1, 2, 3]), ("tRNS", [128])], [new(1, 2, 3), new(9, 8, 7, 128)] },
        // palette 2-bit: indices 2, 1 packed in the high bits
        { "palette2", 2, 3, [0, 0b1001_0000], [("PLTE", [0, 0, 0, 10, 20, 30, 40, 50, 60])], [new(40, 50, 60), new(10, 20, 30)] },
    };

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void Decodes_each_colour_type(string what, int depth, int colourType, byte[] rows, (string, byte[])[] chunks, Color32[] expected)
    {
        var png = BuildPng(2, 1, depth, colourType, rows, chunks);

        Assert.True(PngReader.TryRead(png, out var texture, out var error), $"{what}: {error}");
        Assert.Equal(expected, texture.Pixels);
    }

    [Fact]
    public void Undoes_every_row_filter()
    {
        // RGB, 5×5, row y uses filter y: none, sub, up, average, Paeth.
        const int w = 5, h = 5, bpp = 3;
        var rng = new Random(11);
        var pixels = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            pixels[y] = new byte[w * bpp];
            rng.NextBytes(pixels[y]);
        }
        var stream = new List<byte>();
        for (int y = 0; y < h; y++)
        {
            stream.Add((byte)y);
            for (int i = 0; i < w * bpp; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a. Neighbours outside the picture count as 0, and all come from the
                // unfiltered pixels, as the decoder will have them.
                int a = i >= bpp ? pixels[y][i - bpp] : 0;
                int b = y > 0 ? pixels[y - 1][i] : 0;
                int c = i >= bpp && y > 0 ? pixels[y - 1][i - bpp] : 0;
                int predictor = y switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => PaethOf(a, b, c),
                };
                // The cast wraps modulo 256, and decoding wraps back: value 10 with predictor 200
                // is stored as 66, and 66 + 200 = 266 becomes 10.
                stream.Add((byte)(pixels[y][i] - predictor));
            }
        }

        var texture = PngReader.Read(BuildPng(w, h, 8, 2, [.. stream]));

        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = texture[x, y];
                Assert.Equal((pixels[y][x * 3], pixels[y][(x * 3) + 1], pixels[y][(x * 3) + 2]), (p.R, p.G, p.B));
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int PaethOf(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        // Clones keep this array intact for the other entries. The header chunk's length is at
        // offset 8 and its data starts at 16. Cutting 20 bytes removes the 12-byte end chunk and
        // the last 8 of the image chunk.
        var good = BuildPng(2, 1, 8, 0, [0, 1, 2]);
        var badCrc = (byte[])good.Clone();
        badCrc[20] ^= 0x40; // inside the header's data
        var longChunk = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(longChunk.AsSpan(8), 1_000_000);
        // Each entry spoils one aspect of a small picture. The short image has 3 bytes where 4
        // rows of 1 + 4 * 3 need 52, the palette index 2 points past two entries, and ZZZZ is
        // critical because its first letter is a capital.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "signature", [.. good.Take(7), 0, .. good.Skip(8)] },
            { "checksum", badCrc },
            { "chunk longer than the file", longChunk },
            { "truncated", good[..(good.Length - 20)] },
            { "no end chunk", BuildPng(2, 1, 8, 0, [0, 1, 2], end: false) },
            { "too wide", BuildPng(PngReader.MaxSide + 1, 1, 8, 0, [0, 1, 2]) },
            { "zero height", BuildPng(2, 0, 8, 0, []) },
            { "interlaced", BuildPng(2, 1, 8, 0, [0, 1, 2], interlace: 1) },
            { "16-bit", BuildPng(2, 1, 16, 0, [0, 1, 2, 3, 4]) },
            { "bit depth 4 for RGB", BuildPng(2, 1, 4, 2, [0, 1, 2]) },
            { "unknown colour type", BuildPng(2, 1, 8, 5, [0, 1, 2]) },
            { "palette picture without palette", BuildPng(2, 1, 8, 3, [0, 0, 0]) },
            { "palette index out of range", BuildPng(2, 1, 8, 3, [0, 0, 2], [("PLTE", [1, 2, 3, 4, 5, 6])]) },
            { "image data too short", BuildPng(4, 4, 8, 2, [0, 1, 2]) },
            { "unknown row filter", BuildPng(2, 1, 8, 0, [7, 1, 2]) },
            { "unknown critical chunk", BuildPng(2, 1, 8, 0, [0, 1, 2], [("ZZZZ", [1])]) },
            { "palette too long", BuildPng(1, 1, 8, 3, [0, 0], [("PLTE", new byte[257 * 3])]) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Refuses_damaged_or_unsupported_pictures(string what, byte[] data)
    {
        // A refusal means false, no texture and a message from TryRead, and exactly
        // InvalidDataException from Read on the same bytes.
        Assert.False(PngReader.TryRead(data, out var texture, out var error), what);
        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<InvalidDataException>(() => PngReader.Read(data));
    }

    [Fact]
    public void Skips_unknown_ancillary_chunks()
    {
        // A lower-case first letter marks a chunk as ancillary, so a reader may pass over it.
        var png = BuildPng(2, 1, 8, 0, [0, 5, 6], [("tEXt", Encoding.ASCII.GetBytes("Comment\0hi")), ("zzzz", [1, 2])]);

        Assert.Equal([new Color32(5, 5, 5), new Color32(6, 6, 6)], PngReader.Read(png).Pixels);
    }

    [Fact]
    public void Random_and_mutated_bytes_never_throw_from_TryRead()
    {
        var rng = new Random(20261223);
        using var png = new MemoryStream();
        PngWriter.Write(RandomTexture(8, 6, 5), png);
        var valid = png.ToArray();

        // The rounds alternate between pure noise, a valid file with one to five bytes
        // overwritten, and the same also cut short. The fixed seed makes a failure repeatable.
        for (int round = 0; round < 3000; round++)
        {
            byte[] data;
            if (round % 3 == 0)
            {
                data = new byte[rng.Next(0, 300)];
                rng.NextBytes(data);
                // About half of the long enough noise gets a real signature, so that it reaches
                // the chunk parsing.
                if (data.Length >= 8 && rng.Next(2) == 0)
                {
                    valid.AsSpan(0, 8).CopyTo(data);
                }
            }
            else
            {
                data = (byte[])valid.Clone();
                int flips = rng.Next(1, 6);
                for (int i = 0; i < flips; i++)
                {
                    data[rng.Next(data.Length)] = (byte)rng.Next(256);
                }
                if (round % 3 == 2)
                {
                    data = data[..rng.Next(data.Length)];
                }
            }

            var ex = Record.Exception(() => PngReader.TryRead(data, out _, out _));
            Assert.Null(ex);
        }
    }

    /// <summary>Valid pictures of every colour type and depth the reader takes, with a palette where they need one.</summary>
    private static List<(int Width, int Height, int Depth, int Colour, byte[]? Palette)> Shapes() =>
    [
        (7, 5, 8, 2, null), (6, 4, 8, 6, null), (9, 3, 8, 0, null), (13, 4, 1, 0, null), (5, 6, 4, 3, [.. Enumerable.Range(0, 48).Select(i => (byte)(i * 5))]),
        (4, 4, 16, 2, null), (8, 2, 8, 4, null), (11, 3, 2, 3, [.. Enumerable.Range(0, 12).Select(i => (byte)(i * 20))]),
    ];

    /// <summary>
    /// Bytes in one row without its filter byte, with the bits rounded up: 13 pixels of 1 bit take
    /// (13 + 7) / 8 = 2.
    /// </summary>
    private static int RowBytes(int width, int depth, int colour) =>
        ((width * depth * colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 }) + 7) / 8;

    /// <summary>Recomputes every chunk's checksum, so that a mutation reaches the stage after the checksum test.</summary>
    private static void RepairChecksums(byte[] png)
    {
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + length > png.Length)
            {
                return;
            }
            // Starts at the type, four bytes past the length field, and covers type and data. The
            // result goes straight after the data.
            uint crc = PngWriter.Crc32(0xFFFFFFFFu, png.AsSpan(pos + 4, 4 + length)) ^ 0xFFFFFFFFu;
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + length), crc);
            pos += 12 + length;
        }
    }

    [Fact]
    public void Mutated_pictures_with_repaired_checksums_reach_the_decoder_and_never_throw()
    {
        var rng = new Random(1226);
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        var shapes = Shapes();
        for (int round = 0; round < 3000; round++)
        {
            var (w, h, depth, colour, palette) = shapes[round % shapes.Count];
            var raw = new byte[(RowBytes(w, depth, colour) + 1) * h];
            rng.NextBytes(raw);
            for (int y = 0; y < h; y++)
            {
                // raw.Length / h is the row's full stride, so this index lands on the filter byte.
                raw[y * (raw.Length / h)] = (byte)rng.Next(5);   // a valid filter on every row, for now
            }
            var before = palette is null ? null : new[] { ("PLTE", palette) };
            byte[] data;
            switch (round % 4)
            {
                case 0:
                    // Damaged rows, packed again: inflating works and unfiltering meets the damage.
                    for (int k = rng.Next(0, 4); k > 0; k--)
                    {
                        raw[rng.Next(raw.Length)] = (byte)rng.Next(256);
                    }
                    data = BuildPng(w, h, depth, colour, raw, before);
                    break;
                // The cut may fall anywhere from no data to all of it. About half of these rounds
                // use the rows twice over instead.
                case 1:
                    // Too few or too many rows.
                    data = BuildPng(w, h, depth, colour, raw[..rng.Next(raw.Length + 1)], before);
                    if (rng.Next(2) == 0)
                    {
                        data = BuildPng(w, h, depth, colour, [.. raw, .. raw], before);
                    }
                    break;
                default:
                    // Bytes changed anywhere after the signature (header fields, compressed stream), checksums fixed.
                    data = BuildPng(w, h, depth, colour, raw, before);
                    for (int k = rng.Next(1, 4); k > 0; k--)
                    {
                        data[rng.Next(8, data.Length)] = (byte)rng.Next(256);
                    }
                    RepairChecksums(data);
                    break;
            }

            bool ok = false;
            string error = "";
            var ex = Record.Exception(() => ok = PngReader.TryRead(data, out _, out error));
            Assert.Null(ex);
            // Keeps the first two words of a message as its key, so that errors differing only in
            // later details are counted together.
            string outcome = ok ? "decoded" : error.Split(' ', 3) is [var a, var b, ..] ? a + " " + b : error;
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }

        string seen = string.Join(", ", outcomes.Select(o => $"{o.Key}: {o.Value}"));
        // These limits keep the test meaningful: if most rounds stopped at an early check, never
        // throwing would prove little. More than 600 of the 3000 must decode, more than 50 must
        // meet a bad row filter, and fewer than 300 may end at a checksum. The tally is printed on
        // failure.
        Assert.False(outcomes.ContainsKey("Not a"), seen);
        Assert.True(outcomes.GetValueOrDefault("decoded") > 600, seen);
        Assert.True(outcomes.GetValueOrDefault("Unknown row") > 50, seen);
        Assert.True(outcomes.Keys.Count(k => k.StartsWith("The image", StringComparison.Ordinal)) >= 1, seen);
        Assert.True(outcomes.Where(o => o.Key.Contains("checksum", StringComparison.Ordinal)).Sum(o => o.Value) < 300, seen);
    }
}
