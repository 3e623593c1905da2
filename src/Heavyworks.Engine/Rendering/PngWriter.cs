/*
 * Encodes a picture as a signature followed by three chunks: header, image data and end. Save
 * opens the file and passes it to the texture overload of Write, which flattens the pixels to
 * bytes for the raw overload, where the encoding happens. WriteChunk frames each chunk with its
 * length and checksum. The checksum table is the only working state shared between calls, and
 * PngReader uses it too through Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Heavyworks.Engine.Rendering;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG files (textures for inspection, screenshots). Rows are stored unfiltered and
/// deflated with <see cref="ZLibStream"/>.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Saves a texture as a PNG file, creating its folder if needed.</summary>
    public static void Save(Texture texture, string path, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // The path is made absolute first, so a bare file name yields the current folder rather
        // than an empty string.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // An existing file at this path is overwritten.
        using var file = File.Create(path);
        Write(texture, file, level);
    }

    public static void Write(Texture texture, Stream output, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = texture.Pixels;
        // Channels are copied one by one, so the byte order in the file does not depend on how
        // Color32 is laid out in memory.
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = p.R;
            rgba[(i * 4) + 1] = p.G;
            rgba[(i * 4) + 2] = p.B;
            rgba[(i * 4) + 3] = p.A;
        }
        Write(texture.Width, texture.Height, rgba, output, level);
    }

    /// <summary>Writes raw RGBA bytes, top row first (as a screen grab gives them).</summary>
    public static void Write(int width, int height, ReadOnlySpan<byte> rgba, Stream output, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        }
        // Multiplied as long, so a large size cannot overflow into a matching length. A 2×2
        // picture needs 16 bytes.
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering (every row uses filter 0)
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);

        // Compressed into memory first, because a chunk's length is written ahead of its data.
        using var packed = new MemoryStream();
        // Disposing the compressor writes out its last bytes, so this block must close before
        // packed is read; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, level, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter number; 0 means the bytes are stored as they
                // are.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        // The stream's buffer can be longer than what was written, so it is cut to the real
        // length.
        WriteChunk(output, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        output.Write(typeBytes);
        output.Write(data);
        // The checksum runs over type and then data without joining them: the first result is the
        // starting value of the second. The length is left out.
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>Continues a CRC-32 (as PNG chunks use) over <paramref name="data"/>; start at 0xFFFFFFFF, finish with a XOR.</summary>
    internal static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    /// <summary>
    /// Works out, for each byte value, the effect of eight single-bit CRC steps, so Crc32 needs one
    /// lookup per byte. Entry 128 shifts down to 1 in seven steps, and the eighth makes it
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
