/*
 * Checks the PNG writer by reading its output back with a small decoder built for these tests.
 * Decode walks the chunks, joins the IDAT data, inflates it and strips the row filter bytes, so a
 * test can compare plain RGBA bytes with the texture it wrote. Its chunk check uses
 * PngWriter.Crc32 itself, so that function is tested separately against known values. The
 * remaining tests cover saving to a path and rejecting bad sizes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Tests.Rendering;

public class PngWriterTests
{
    /// <summary>Reads back what the writer produced: chunks in order with their CRCs checked, then the pixels.</summary>
    private static (int Width, int Height, byte[] Rgba, List<string> Chunks) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<string>();
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at < png.Length)
        {
            // Chunk layout: a 4-byte big-endian length that counts only the data, then a 4-byte
            // type, the data and a 4-byte CRC.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers type and data but not the length field, hence 4 + length bytes from
            // at + 4. Crc32 returns the running value, so the caller supplies the all-ones start
            // and does the final inversion.
            Assert.Equal(PngWriter.Crc32(0xFFFFFFFFu, png.AsSpan(at + 4, 4 + length)) ^ 0xFFFFFFFFu, crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // After the two sizes come bit depth 8, colour type 6 (RGBA), then zero for
                // compression, filter method and interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // A row is one filter byte plus four bytes per pixel: the 5 by 3 texture gives 3 * 21 = 63
        // bytes.
        Assert.Equal(height * ((width * 4) + 1), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Only filter type 0 is accepted, which lets the row be copied below without undoing
            // any prediction.
            Assert.Equal(0, rows[y * ((width * 4) + 1)]);
            Array.Copy(rows, (y * ((width * 4) + 1)) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba, chunks);
    }

    [Fact]
    public void Crc_matches_the_standard_check_values()
    {
        Assert.Equal(0xCBF43926u, PngWriter.Crc32(0xFFFFFFFFu, "123456789"u8) ^ 0xFFFFFFFFu);
        Assert.Equal(0xAE426082u, PngWriter.Crc32(0xFFFFFFFFu, "IEND"u8) ^ 0xFFFFFFFFu);
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Fastest)]
    public void Texture_round_trips_pixel_for_pixel(CompressionLevel level)
    {
        var texture = new Texture(5, 3);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                // The four channels follow different formulas, so swapped channels or transposed
                // axes would show up as a mismatch.
                texture[x, y] = new Color32((byte)(x * 50), (byte)(y * 100), (byte)(x + y), (byte)(255 - (x * y)));
            }
        }
        using var stream = new MemoryStream();
        PngWriter.Write(texture, stream, level);

        var (width, height, rgba, chunks) = Decode(stream.ToArray());

        Assert.Equal((5, 3), (width, height));
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        for (int i = 0; i < texture.Pixels.Length; i++)
        {
            var p = texture.Pixels[i];
            Assert.Equal(new[] { p.R, p.G, p.B, p.A }, rgba[(i * 4)..((i * 4) + 4)]);
        }
    }

    [Fact]
    public void Save_creates_the_folder_and_wrong_sizes_are_refused()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"heavyworks-png-{Guid.NewGuid():N}", "shots");
        try
        {
            string path = Path.Combine(folder, "one.png");
            PngWriter.Save(new Texture(2, 2), path);
            Assert.Equal((2, 2), Decode(File.ReadAllBytes(path)) is var d ? (d.Width, d.Height) : default);
        }
        finally
        {
            // The unique folder is the parent of "shots", so deleting the parent removes both
            // levels.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
        // Two by two pixels need 16 bytes, so 15 is one short; a zero width is refused with its
        // own exception type.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(2, 2, new byte[15], Stream.Null));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(0, 2, [], Stream.Null));
    }
}
