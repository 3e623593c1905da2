/*
 * Decodes a screenshot into RGBA bytes and measures its colours for the tests. Read walks the
 * file's chunks, joins the compressed data, inflates it and undoes each row's filter, then hands
 * the finished pixels to the private constructor. The indexers and the counting methods work on
 * that array alone and never go back to the file. Alpha is stored but plays no part in the colour
 * measures.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Heavyworks.Desktop.Tests;

/// <summary>A minimal PNG reader for 8-bit RGB and RGBA pictures, enough to look at the game's screenshots.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Keep x within 0 to Width - 1: pixels lie in one flat array, so x equal to Width addresses
    /// the first pixel of the next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        int width = 0, height = 0, colorType = -1, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk starts with a 4-byte length and a 4-byte type, so fewer than 8 bytes left cannot
        // begin another.
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int bitDepth = body[8];
                    colorType = body[9];
                    // Only non-interlaced colour types 2 (RGB) and 6 (RGBA) pass, because the
                    // unpacking below assumes whole bytes, 3 or 4 per pixel, in plain row order.
                    if (bitDepth != 8 || body[12] != 0 || colorType is not (2 or 6))
                    {
                        throw new InvalidDataException($"Unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {body[12]}.");
                    }
                    channels = colorType == 6 ? 4 : 3;
                    break;
                // One zlib stream may be split over several IDAT chunks, so the pieces are joined
                // here and inflated only after the loop.
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            // The 12 covers length, type and the trailing CRC, which is not checked. A 13-byte
            // IHDR moves pos from 8 to 33.
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }
        // Both sizes are still 0 if no IHDR was met.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("The PNG has no header.");
        }

        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: at 1280 × 720 RGBA that is 5121
        // bytes a row. ReadExactly throws if the stream ends early.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, and the copy overwrites the stale one.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the same channel of the pixel to the left, above and above left.
                // The left one must already be restored, so bytes go in ascending order.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Bad PNG filter {filter}."),
                };
                // The cast wraps modulo 256, as PNG filtering requires: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[(x * channels) + 1];
                rgba[o + 2] = line[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? line[(x * channels) + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>How many different colours the picture holds, each channel reduced to 5 bits.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            // Packs the three 5-bit channels into one key: (0xF2, 0xB7, 0x05) becomes 30, 22, 0
            // and so 31424. Shades that differ only in the low 3 bits count as one.
            seen.Add(((Rgba[i] >> 3) << 10) | ((Rgba[i + 1] >> 3) << 5) | (Rgba[i + 2] >> 3));
        }
        return seen.Count;
    }

    /// <summary>The share of pixels taken by the most common colour (5 bits per channel).</summary>
    public double LargestColorShare()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            int key = ((Rgba[i] >> 3) << 10) | ((Rgba[i + 1] >> 3) << 5) | (Rgba[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return (double)counts.Values.Max() / (Width * Height);
    }

    public (byte R, byte G, byte B) this[ScreenPoint p] => this[p.X, p.Y];

    /// <summary>Pixels in a region that are close to a colour (the part of the region inside the picture).</summary>
    public int CountNear(byte r, byte g, byte b, int tolerance, ScreenRegion region)
    {
        int n = 0;
        // Clamping lets a region overhang the picture; one wholly outside gives 0. Tolerance
        // applies to each channel separately and includes its limit.
        for (int y = Math.Max(0, region.Y0); y < Math.Min(Height, region.Y1); y++)
        {
            for (int x = Math.Max(0, region.X0); x < Math.Min(Width, region.X1); x++)
            {
                var p = this[x, y];
                if (Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20, 12 the estimate is 18 and the
    /// distances 8, 2, 6, so b wins. Ties go to a, then b; that order must match the encoder's or
    /// the pixels come out wrong.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
