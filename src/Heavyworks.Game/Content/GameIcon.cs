using System.Buffers.Binary;
using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content;

/// <summary>
/// The game's icon, drawn by code at any size: a yellow tower crane lifting a concrete panel over a building site,
/// on a rounded sky-blue tile. The window's icon and the packages' icons (PNG, Windows .ico, macOS .icns) are all
/// this one picture.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a Windows .ico carries.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 64, 256];

    /// <summary>The macOS .icns entries: type code and size (PNG-compressed entries).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries = [("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    private static readonly Color SkyTop = Color.FromHex(0x3F8FD6);
    private static readonly Color SkyLow = Color.FromHex(0xA9D9F2);
    private static readonly Color Outline = Color.FromHex(0x1E2A36);

    /// <summary>The picture as RGBA bytes, top row first, with a transparent margin around the rounded tile.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        float px = 1f / size;   // one pixel in picture units (the picture spans 0..1)
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var (c, a) = Shade(p, px);
                int i = ((y * size) + x) * 4;
                rgba[i] = ToByte(c.R);
                rgba[i + 1] = ToByte(c.G);
                rgba[i + 2] = ToByte(c.B);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    /// <summary>The picture as a PNG file's bytes.</summary>
    public static byte[] Png(int size)
    {
        using var ms = new MemoryStream();
        PngWriter.Write(size, size, Rgba(size), ms, System.IO.Compression.CompressionLevel.Optimal);
        return ms.ToArray();
    }

    /// <summary>A Windows icon file holding the picture at <see cref="IcoSizes"/>, each entry a PNG.</summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);   // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Length);
        ms.Write(b[..6]);
        int offset = 6 + (16 * images.Length);
        for (int k = 0; k < images.Length; k++)
        {
            int s = IcoSizes[k];
            b.Clear();
            b[0] = (byte)(s >= 256 ? 0 : s);   // 0 stands for 256
            b[1] = (byte)(s >= 256 ? 0 : s);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);    // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32);   // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], images[k].Length);
            BinaryPrimitives.WriteInt32LittleEndian(b[12..], offset);
            ms.Write(b);
            offset += images[k].Length;
        }
        foreach (var image in images)
        {
            ms.Write(image);
        }
        return ms.ToArray();
    }

    /// <summary>A macOS icon file holding the picture at the sizes of <see cref="IcnsEntries"/>.</summary>
    public static byte[] Icns()
    {
        var entries = IcnsEntries.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        using var ms = new MemoryStream();
        IcnsHeader(ms, "icns", 8 + entries.Sum(e => 8 + e.Data.Length));
        foreach (var (type, data) in entries)
        {
            IcnsHeader(ms, type, 8 + data.Length);
            ms.Write(data);
        }
        return ms.ToArray();
    }

    private static void IcnsHeader(Stream output, string type, int length)
    {
        Span<byte> head = stackalloc byte[8];
        for (int k = 0; k < 4; k++)
        {
            head[k] = (byte)type[k];
        }
        BinaryPrimitives.WriteInt32BigEndian(head[4..], length);
        output.Write(head);
    }

    /// <summary>Writes icon.png (256 px), Heavyworks.ico and Heavyworks.icns into <paramref name="folder"/>.</summary>
    public static void WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "icon.png"), Png(256));
        File.WriteAllBytes(Path.Combine(folder, "Heavyworks.ico"), Ico());
        File.WriteAllBytes(Path.Combine(folder, "Heavyworks.icns"), Icns());
    }

    /// <summary>The colour and coverage of the picture at point <paramref name="p"/> (0..1, y down).</summary>
    private static (Color Color, float Alpha) Shade(Vector2 p, float px)
    {
        // The tile: a rounded square with a dark rim.
        float tile = RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.46f, 0.46f), 0.16f);
        float tileAlpha = Coverage(tile, px);
        if (tileAlpha <= 0f)
        {
            return (Outline, 0f);
        }
        var c = Color.Lerp(SkyTop, SkyLow, Math.Clamp((p.Y - 0.1f) / 0.7f, 0f, 1f));

        // The building site: a building going up on the right, the ground along the bottom.
        c = Over(c, Palette.Concrete, Coverage(Box(p, new Vector2(0.70f, 0.66f), new Vector2(0.13f, 0.14f)), px));
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < 2; col++)
            {
                var at = new Vector2(0.645f + (col * 0.11f), 0.60f + (row * 0.11f));
                c = Over(c, Palette.CabGlass, Coverage(Box(p, at, new Vector2(0.03f, 0.03f)), px));
            }
        }
        c = Over(c, Palette.Asphalt, Coverage(0.80f - p.Y, px));
        c = Over(c, Palette.LaneYellow, Coverage(Box(p, new Vector2(0.5f, 0.86f), new Vector2(0.08f, 0.012f)), px));

        // The crane: mast, cab, jib with its counter-jib weight, rope and the panel on the hook.
        float w = 0.035f;
        c = Over(c, Palette.MachineYellowDark, Coverage(Box(p, new Vector2(0.30f, 0.81f), new Vector2(0.10f, 0.025f)), px));
        c = Over(c, Palette.MachineYellow, Coverage(Segment(p, new Vector2(0.30f, 0.80f), new Vector2(0.30f, 0.24f)) - w, px));
        for (int k = 0; k < 4; k++)
        {
            // The mast's lattice, as dark braces across it.
            float y0 = 0.74f - (k * 0.13f);
            c = Over(c, Palette.MachineYellowDark, Coverage(Segment(p, new Vector2(0.275f, y0), new Vector2(0.325f, y0 - 0.06f)) - 0.008f, px));
        }
        c = Over(c, Palette.MachineYellow, Coverage(Segment(p, new Vector2(0.14f, 0.22f), new Vector2(0.84f, 0.22f)) - 0.026f, px));
        c = Over(c, Palette.MachineYellow, Coverage(Segment(p, new Vector2(0.30f, 0.12f), new Vector2(0.80f, 0.21f)) - 0.01f, px));
        c = Over(c, Palette.MachineYellow, Coverage(Segment(p, new Vector2(0.30f, 0.12f), new Vector2(0.16f, 0.21f)) - 0.01f, px));
        c = Over(c, Palette.SteelDark, Coverage(Box(p, new Vector2(0.19f, 0.265f), new Vector2(0.045f, 0.035f)), px));
        c = Over(c, Palette.CabGlass, Coverage(RoundedBox(p, new Vector2(0.30f, 0.28f), new Vector2(0.05f, 0.04f), 0.01f), px));
        c = Over(c, Palette.SteelBlack, Coverage(Segment(p, new Vector2(0.70f, 0.23f), new Vector2(0.70f, 0.40f)) - 0.007f, px));
        c = Over(c, Palette.SafetyOrange, Coverage(RoundedBox(p, new Vector2(0.70f, 0.445f), new Vector2(0.11f, 0.04f), 0.01f), px));

        // The rim goes over everything, so the tile reads on light and dark desktops alike.
        c = Over(c, Outline, Coverage(MathF.Abs(tile + 0.012f) - 0.012f, px));
        return (c, tileAlpha);
    }

    private static Color Over(Color under, Color over, float alpha) => alpha <= 0f ? under : Color.Lerp(under, over, alpha);

    /// <summary>How much of a pixel a shape covers, from its signed distance (negative inside), smoothed over one pixel.</summary>
    private static float Coverage(float distance, float px) => Math.Clamp(0.5f - (distance / px), 0f, 1f);

    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var d = Vector2.Abs(p - centre) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius) =>
        Box(p, centre, half - new Vector2(radius)) - radius;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (t * ab));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
