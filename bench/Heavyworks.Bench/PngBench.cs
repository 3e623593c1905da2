/*
 * Times PNG decoding and house-ad drawing without any files or network. A banner is drawn and
 * encoded into memory once, and the same bytes are then decoded five times unmeasured and forty
 * times measured. Twelve house-ad pictures are drawn and timed after that, and the medians are
 * printed.
 */
using System.Diagnostics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Bench;

/// <summary>
/// Decoding a downloaded banner picture (720×240, as the promotion server sends it) and drawing a house-ad picture:
/// <c>png.decode_ms.median</c>, <c>png.decode_alloc_bytes</c>, <c>png.house_ad_ms.median</c>.
/// </summary>
public static class PngBench
{
    public static void Run()
    {
        using var file = new MemoryStream();
        PngWriter.Write(HouseAdArt.Banner(1, Palette.GrassDark, 720, 240), file, System.IO.Compression.CompressionLevel.Optimal);
        var png = file.ToArray();

        for (int i = 0; i < 5; i++)
        {
            PngReader.Read(png);
        }
        var decode = new List<double>();
        long allocated = 0;
        for (int i = 0; i < 40; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            PngReader.Read(png);
            decode.Add(clock.Elapsed.TotalMilliseconds);
            // Overwritten on each pass, so the printed figure is that of the last decode,
            // including the small Stopwatch created after the first reading.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var draw = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var clock = Stopwatch.StartNew();
            // The remainder keeps the index in range and starts over when there are fewer than
            // twelve machines.
            HouseAdArt.Picture(i % HouseAdArt.Machines.Count);
            draw.Add(clock.Elapsed.TotalMilliseconds);
        }

        Stats.Print("png.file_bytes", png.Length);
        Stats.Print("png.decode_ms.median", Stats.Median(decode));
        Stats.Print("png.decode_alloc_bytes", allocated);
        Stats.Print("png.house_ad_ms.median", Stats.Median(draw));
    }
}
