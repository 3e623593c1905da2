/*
 * Decoding runs in two stages. Read first walks the chunks in file order, gathering the header,
 * palette, transparency bytes and joined image data, and only then inflates that data, undoes the
 * row filters in place and converts the samples to RGBA pixels. The later steps index without
 * further checks because ReadHeader has limited the size and the colour formats, and Inflate
 * returns exactly the number of bytes those imply. Refusals travel as InvalidDataException, which
 * TryRead turns into false and a message. Nothing is kept between calls, and chunk checksums are
 * computed with PngWriter.Crc32.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Heavyworks.Engine.Rendering;

/// <summary>
/// Decodes PNG pictures (downloaded banners, our own saved textures) into a <see cref="Texture"/>. It reads
/// non-interlaced pictures with 8 bits per channel (grey, grey with alpha, RGB, RGBA, palette) and 1, 2 or 4 bits for
/// grey and palette pictures, with palette or colour-key transparency. Every length and index is checked before it is
/// used: damaged, truncated or oversized data is refused with a reason, never read out of bounds, and the inflated
/// data is never allowed to grow past what the header's size needs.
/// </summary>
public static class PngReader
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 4096;

    /// <summary>Largest number of pixels accepted (16 MiB of RGBA pixels).</summary>
    public const long MaxPixels = 4L * 1024 * 1024;

    /// <summary>Largest file accepted.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    /// <summary>
    /// Read compares the start of the data with these bytes; the first chunk begins right after
    /// them.
    /// </summary>
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes <paramref name="data"/>; false with a reason when it is not a picture this reader takes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, [NotNullWhen(true)] out Texture? texture, out string error, string name = "png")
    {
        // Only InvalidDataException becomes a false result; any other exception type reaches the
        // caller.
        try
        {
            texture = Read(data, name);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            texture = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The body of the chunk at <paramref name="pos"/>, its length and checksum checked, and its type; moves
    /// <paramref name="pos"/> past it.
    /// </summary>
    private static ReadOnlySpan<byte> NextChunk(ReadOnlySpan<byte> data, ref int pos, out ReadOnlySpan<byte> type)
    {
        // An empty chunk takes 12 bytes: 4 each for length, type and checksum. Passing this test
        // also keeps the subtraction in the length check below from going negative.
        if (data.Length - pos < 12)
        {
            throw new InvalidDataException("The file ends inside a chunk.");
        }
        uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
        // The length is compared unsigned, so a huge value cannot turn negative and slip through.
        // With 50 bytes left, a body may have at most 38.
        if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
        {
            throw new InvalidDataException("A chunk is longer than the file.");
        }
        // Type and body are sliced together because the checksum covers both, but not the length
        // field.
        var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
        type = typeAndBody[..4];
        uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
        if ((PngWriter.Crc32(0xFFFFFFFFu, typeAndBody) ^ 0xFFFFFFFFu) != storedCrc)
        {
            throw new InvalidDataException($"Chunk {TypeName(type)} is damaged (checksum).");
        }
        // The position moves only once the checksum has matched, and by at least 12 bytes, so the
        // loop in Read cannot stand still.
        pos += 12 + (int)length;
        return typeAndBody[4..];
    }

    /// <summary>The colours of a palette chunk: one to 256 entries of three bytes.</summary>
    private static Color32[] ReadPalette(ReadOnlySpan<byte> body)
    {
        // 768 bytes give the full 256 colours an 8-bit index can reach; 10 bytes are refused
        // because they do not divide into triples.
        if (body.Length == 0 || body.Length % 3 != 0 || body.Length / 3 > 256)
        {
            throw new InvalidDataException("The palette chunk is malformed.");
        }
        var palette = new Color32[body.Length / 3];
        for (int i = 0; i < palette.Length; i++)
        {
            // Alpha is not stored here; Convert sets it for each pixel from the transparency
            // bytes.
            palette[i] = new Color32(body[i * 3], body[(i * 3) + 1], body[(i * 3) + 2]);
        }
        return palette;
    }

    /// <summary>Decodes <paramref name="data"/>; throws <see cref="InvalidDataException"/> when it cannot.</summary>
    public static Texture Read(ReadOnlySpan<byte> data, string name = "png")
    {
        if (data.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"The file is larger than {MaxFileBytes} bytes.");
        }
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file (bad signature).");
        }

        Header? header = null;
        Color32[]? palette = null;
        byte[]? transparency = null;
        // The image data may be split over several IDAT chunks that form one zlib stream, so their
        // bodies are joined here before inflating.
        using var compressed = new MemoryStream();
        bool ended = false;
        int pos = Signature.Length;
        // Only IEND ends the loop; if it is missing, NextChunk throws when the data runs out.
        // Bytes after IEND are not looked at. Unknown chunks whose type starts with a lower-case
        // letter are skipped, though their checksum still has to match.
        while (!ended)
        {
            var body = NextChunk(data, ref pos, out var type);

            // Forcing the header to come first is what lets the code after the loop use it without
            // a null check.
            if (header is null && !Is(type, "IHDR"))
            {
                throw new InvalidDataException("The header chunk does not come first.");
            }
            if (Is(type, "IHDR"))
            {
                if (header is not null)
                {
                    throw new InvalidDataException("Two header chunks.");
                }
                header = ReadHeader(body);
            }
            else if (Is(type, "PLTE"))
            {
                // Refuses a second palette, and also one that arrives after image data has begun.
                if (palette is not null || compressed.Length > 0)
                {
                    throw new InvalidDataException("The palette chunk is malformed.");
                }
                palette = ReadPalette(body);
            }
            else if (Is(type, "tRNS"))
            {
                // Kept as plain bytes because their meaning depends on the colour type: one alpha
                // per palette entry, or a single colour key. Convert tells them apart. A later
                // tRNS chunk replaces an earlier one.
                transparency = body.ToArray();
            }
            else if (Is(type, "IDAT"))
            {
                compressed.Write(body);
            }
            else if (Is(type, "IEND"))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // An unknown critical chunk changes how the picture must be read.
                throw new InvalidDataException($"Unsupported critical chunk {TypeName(type)}.");
            }
        }

        var h = header!.Value;
        // Convert indexes the palette for colour type 3 without a null check and relies on this
        // test.
        if (h.ColourType == 3 && palette is null)
        {
            throw new InvalidDataException("A palette picture without a palette.");
        }
        if (compressed.Length == 0)
        {
            throw new InvalidDataException("The picture has no image data.");
        }

        int bitsPerPixel = h.BitDepth * h.Channels;
        // Rows are padded to whole bytes, so the bit count is rounded up: 10 pixels at 1 bit give
        // (10 + 7) / 8 = 2 bytes, and 100 RGBA pixels give 400.
        int rowBytes = checked((int)(((long)h.Width * bitsPerPixel + 7) / 8));
        // Filters work on bytes, not samples. The left neighbour is one whole pixel back, 4 bytes
        // for RGBA, but at least 1 byte when several pixels share one.
        int filterStride = Math.Max(1, bitsPerPixel / 8);
        // The extra byte in each row holds its filter number.
        var raw = Inflate(compressed, checked((rowBytes + 1) * h.Height));
        // This has to run before Convert, since until then the bytes are differences from their
        // neighbours rather than samples.
        Unfilter(raw, rowBytes, h.Height, filterStride);

        var texture = new Texture(h.Width, h.Height, name);
        Convert(raw, rowBytes, h, palette, transparency, texture.Pixels);
        return texture;
    }

    /// <summary>
    /// Holds values that ReadHeader has already checked. Channels counts the samples stored per
    /// pixel, so it is 1 for a palette picture, whose only sample is an index.
    /// </summary>
    private readonly record struct Header(int Width, int Height, int BitDepth, int ColourType, int Channels);

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new InvalidDataException("The header chunk has the wrong length.");
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int depth = body[8];
        int colour = body[9];
        if (width == 0 || height == 0)
        {
            throw new InvalidDataException("The picture has no size.");
        }
        // Both limits apply, and before any buffer is sized from them. 2048×2048 is exactly
        // MaxPixels and passes, while 4096×4096 is refused although each side alone is allowed.
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"The picture is {width}×{height}, larger than allowed.");
        }
        if (body[10] != 0 || body[11] != 0)
        {
            throw new InvalidDataException("Unknown compression or filter method.");
        }
        if (body[12] != 0)
        {
            throw new InvalidDataException("Interlaced pictures are not supported.");
        }
        int channels = colour switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"Unknown colour type {colour}."),
        };
        // Depths below 8 are let through only for pixels of one sample, so Convert can read the
        // other colour types as whole bytes.
        bool depthOk = colour is 0 or 3 ? depth is 1 or 2 or 4 or 8 : depth == 8;
        if (!depthOk)
        {
            throw new InvalidDataException($"Bit depth {depth} with colour type {colour} is not supported.");
        }
        return new Header((int)width, (int)height, depth, colour, channels);
    }

    /// <summary>
    /// Returns exactly the expected number of bytes or throws. The buffer is sized from the header,
    /// so the compressed data has no say in how much memory is used.
    /// </summary>
    private static byte[] Inflate(MemoryStream compressed, int expected)
    {
        // Writing the chunks left the stream at its end, so it has to be rewound before reading.
        compressed.Position = 0;
        var raw = new byte[expected];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            int filled = 0;
            while (filled < expected)
            {
                // A read may deliver fewer bytes than asked for, hence the loop; zero means the
                // compressed stream has ended early.
                int n = z.Read(raw, filled, expected - filled);
                if (n == 0)
                {
                    throw new InvalidDataException("The image data is shorter than the picture.");
                }
                filled += n;
            }
            // Anything beyond the picture's rows is ignored, not inflated.
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // Rewrapped as the one exception type that TryRead catches.
            throw new InvalidDataException($"The image data cannot be inflated: {e.Message}");
        }
        return raw;
    }

    /// <summary>
    /// Restores the rows in place, top to bottom and left to right. That order matters, because
    /// each byte is rebuilt from neighbours to the left and above that must already be restored.
    /// Sums wrap at 256, so 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(byte[] raw, int rowBytes, int height, int bpp)
    {
        int stride = rowBytes + 1;
        for (int y = 0; y < height; y++)
        {
            // Points past the filter byte. With 4 bytes per row the stride is 5, so row 1 has its
            // filter at index 5 and its data from index 6.
            int row = (y * stride) + 1;
            int prev = row - stride; // only read when y > 0
            byte filter = raw[row - 1];
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour, which counts as zero, so its bytes
                    // already hold their final values.
                    for (int i = bpp; i < rowBytes; i++)
                    {
                        raw[row + i] += raw[row + i - bpp];
                    }
                    break;
                case 2:
                    // The first row has nothing above it and stays as it is.
                    if (y > 0)
                    {
                        for (int i = 0; i < rowBytes; i++)
                        {
                            raw[row + i] += raw[prev + i];
                        }
                    }
                    break;
                case 3:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= bpp ? raw[row + i - bpp] : 0;
                        int up = y > 0 ? raw[prev + i] : 0;
                        // The sum is taken as an int before halving, so 200 and 100 average to 150
                        // instead of wrapping first.
                        raw[row + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= bpp ? raw[row + i - bpp] : 0;
                        int up = y > 0 ? raw[prev + i] : 0;
                        int upLeft = i >= bpp && y > 0 ? raw[prev + i - bpp] : 0;
                        raw[row + i] += Paeth(left, up, upLeft);
                    }
                    break;
                default:
                    throw new InvalidDataException($"Unknown row filter {filter}.");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) lies closest to a + b - c, preferring
    /// them in that order on a tie. For 10, 20 and 12 the estimate is 18, the distances are 8, 2
    /// and 6, and the result is 20.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return (byte)a;
        }
        return pb <= pc ? (byte)b : (byte)c;
    }

    private static void Convert(byte[] raw, int rowBytes, Header h, Color32[]? palette, byte[]? trns, Color32[] pixels)
    {
        int stride = rowBytes + 1;
        int depth = h.BitDepth;
        int maxSample = (1 << depth) - 1;
        // Colour-key transparency: one 16-bit sample per channel (grey or RGB).
        int keyGrey = -1;
        // -1 means no key: samples are never negative, so nothing matches it. A transparency chunk
        // too short for its colour type leaves the keys at -1.
        int keyR = -1, keyG = -1, keyB = -1;
        if (trns is not null && h.ColourType == 0 && trns.Length >= 2)
        {
            keyGrey = BinaryPrimitives.ReadUInt16BigEndian(trns);
        }
        else if (trns is not null && h.ColourType == 2 && trns.Length >= 6)
        {
            keyR = BinaryPrimitives.ReadUInt16BigEndian(trns);
            keyG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
            keyB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
        }

        for (int y = 0; y < h.Height; y++)
        {
            int row = (y * stride) + 1;
            int outRow = y * h.Width;
            for (int x = 0; x < h.Width; x++)
            {
                Color32 c;
                switch (h.ColourType)
                {
                    case 0:
                    {
                        int v = Sample(raw, row, x, depth);
                        // Stretches the sample to the full byte range: at 2 bits the largest
                        // sample is 3, so 2 becomes 2 * 255 / 3 = 170.
                        byte g = (byte)(v * 255 / maxSample);
                        // The key is compared with the sample as stored, not with the stretched
                        // grey.
                        c = new Color32(g, g, g, v == keyGrey ? (byte)0 : (byte)255);
                        break;
                    }
                    case 3:
                    {
                        int index = Sample(raw, row, x, depth);
                        // The bit depth can allow more indices than the palette has: with 3
                        // colours at 2 bits, index 3 is possible and is refused here.
                        if (index >= palette!.Length)
                        {
                            throw new InvalidDataException($"Palette index {index} outside the palette of {palette.Length}.");
                        }
                        var p = palette[index];
                        // The transparency bytes may be fewer than the palette entries; the
                        // entries beyond them are opaque.
                        byte a = trns is not null && index < trns.Length ? trns[index] : (byte)255;
                        c = p with { A = a };
                        break;
                    }
                    case 4:
                    {
                        byte g = raw[row + (x * 2)];
                        c = new Color32(g, g, g, raw[row + (x * 2) + 1]);
                        break;
                    }
                    case 2:
                    {
                        int o = row + (x * 3);
                        byte r = raw[o], g = raw[o + 1], b = raw[o + 2];
                        // A pixel becomes transparent only if all three channels match the key.
                        bool key = r == keyR && g == keyG && b == keyB;
                        c = new Color32(r, g, b, key ? (byte)0 : (byte)255);
                        break;
                    }
                    // Only colour type 6 (RGBA) gets here, as ReadHeader refuses types other than
                    // 0, 2, 3, 4 and 6.
                    default:
                    {
                        int o = row + (x * 4);
                        c = new Color32(raw[o], raw[o + 1], raw[o + 2], raw[o + 3]);
                        break;
                    }
                }
                pixels[outRow + x] = c;
            }
        }
    }

    /// <summary>Sample x of a row packed at <paramref name="depth"/> bits, most significant bits first.</summary>
    private static int Sample(byte[] raw, int row, int x, int depth)
    {
        if (depth == 8)
        {
            return raw[row + x];
        }
        // For sample 5 at 2 bits, bit is 10, so the sample starts 2 bits into byte 1; shift is 8 -
        // 2 - 2 = 4, and the mask 3 keeps the two bits wanted.
        int bit = x * depth;
        int shift = 8 - depth - (bit & 7);
        return (raw[row + (bit >> 3)] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Compares exactly four characters, case included; NextChunk always supplies four type bytes.
    /// </summary>
    private static bool Is(ReadOnlySpan<byte> type, string name) =>
        type[0] == name[0] && type[1] == name[1] && type[2] == name[2] && type[3] == name[3];

    /// <summary>
    /// Used for error messages. Bytes outside printable ASCII become question marks, so a damaged
    /// type cannot put control characters into the text.
    /// </summary>
    private static string TypeName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = type[i];
            chars[i] = b is >= 0x20 and < 0x7F ? (char)b : '?';
        }
        return new string(chars);
    }
}
