using System.Diagnostics;
using System.Globalization;
using Heavyworks.Engine.Hosting;

namespace Heavyworks.Bench;

/// <summary>
/// Turns benchmark runs into printed figures: MeasureFrames collects samples, Median and Percentile
/// reduce them, and Print writes one culture-independent "key: value" line.
/// </summary>
internal static class Stats
{
    /// <summary>
    /// Steps a host frame by frame after a full garbage collection: each frame's wall time in milliseconds, and the
    /// bytes this thread allocated per frame on average.
    /// </summary>
    public static (List<double> TimesMs, long BytesPerFrame) MeasureFrames(HeadlessHost host, int frames)
    {
        // Sized up front so that growing the list does not count as frame allocation.
        var times = new List<double>(frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects whose finalizers have just run.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Needs at least one frame, as zero would throw. Whole-number division drops fractions:
        // 1000 bytes over 1200 frames gives 0.
        return (times, (after - before) / frames);
    }

    public static double Median(List<double> values) => Percentile(values, 0.5);

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        // Sorts a copy, leaving the caller's order alone.
        var sorted = values.OrderBy(v => v).ToList();
        // The rank may fall between samples: for 10, 20, 30, 40 at 0.5 it is 1.5, giving 25.
        double rank = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (rank - lo));
    }

    public static void Print(string key, double value, string format = "0.000") =>
        Console.WriteLine($"{key}: {value.ToString(format, CultureInfo.InvariantCulture)}");

    public static void Print(string key, long value) =>
        Console.WriteLine($"{key}: {value.ToString(CultureInfo.InvariantCulture)}");
}
