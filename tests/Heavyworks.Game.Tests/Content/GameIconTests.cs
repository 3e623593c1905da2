/*
 * Checks the generated application icon at three levels: the picture itself, the Windows container
 * and the macOS container. The container tests walk the raw bytes by hand and decode each embedded
 * PNG, so a wrong offset or length shows up as a failed read or a wrong size. Windows fields are
 * little-endian and macOS fields big-endian.
 */
using System.Buffers.Binary;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content;

namespace Heavyworks.Game.Tests.Content;

public sealed class GameIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_picture_is_an_opaque_rounded_tile_with_a_yellow_crane_on_it(int size)
    {
        var png = PngReader.Read(GameIcon.Png(size));
        Assert.Equal((size, size), (png.Width, png.Height));
        Assert.Equal(0, png[0, 0].A);                    // the rounded corners are transparent
        Assert.Equal(255, png[size / 2, size / 2].A);    // the tile is opaque
        int yellow = png.Pixels.Count(p => p.R > 200 && p.G > 140 && p.B < 90);
        // The threshold grows with the area: at 16 pixels it is 256 / 40 = 6, so at least 7 yellow
        // pixels are needed.
        Assert.True(yellow > size * size / 40, $"only {yellow} yellow pixels at {size} px");
    }

    [Fact]
    public void The_Windows_icon_lists_each_size_once_pointing_at_its_own_picture()
    {
        var ico = GameIcon.Ico();
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(GameIcon.IcoSizes.Length, count);
        for (int k = 0; k < count; k++)
        {
            // A 6-byte header comes first, then one 16-byte entry per picture, so entry 2 starts
            // at byte 38.
            var entry = ico.AsSpan(6 + (16 * k), 16);
            // The side is stored in one byte, which cannot hold 256; the format writes 0 for it.
            int side = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var picture = PngReader.Read(ico.AsSpan(offset, length));
            Assert.Equal((GameIcon.IcoSizes[k], side, side), (picture.Width, picture.Width, picture.Height));
        }
    }

    [Fact]
    public void The_macOS_icon_is_a_chain_of_typed_blocks_whose_lengths_add_up()
    {
        var icns = GameIcon.Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Skips the 4-byte signature and the 4-byte total length.
        int at = 8;
        var found = new List<(string, int)>();
        while (at < icns.Length)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A block's length counts its own 8-byte header, so the picture is 8 bytes shorter.
            var picture = PngReader.Read(icns.AsSpan(at + 8, length - 8));
            found.Add((type, picture.Width));
            at += length;
        }
        // Landing past the end would mean that the last block claims more bytes than the file has.
        Assert.Equal(icns.Length, at);
        Assert.Equal(GameIcon.IcnsEntries, found);
    }
}
