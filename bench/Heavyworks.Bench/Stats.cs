using System.Globalization;

namespace Heavyworks.Bench;

internal static class Stats
{
    public static double Median(List<double> values) => Percentile(values, 0.5);

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.OrderBy(v => v).ToList();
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
