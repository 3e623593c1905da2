/*
 * Checks that random draws repeat for a given seed, stay in their ranges and are evenly spread.
 * Most tests build their own RandomService with a fixed seed, so the statistical limits give the
 * same verdict on every run. The shared Rand source is reseeded before each of its two sequences,
 * which makes the class part of the ProcessState collection.
 */
using System.Numerics;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed class RandomServiceTests
{
    /// <summary>
    /// Mixes the different kinds of draw, 8 numbers a round and 160 in all, so a kind that took its
    /// values from outside the seeded state would break the equality.
    /// </summary>
    private static List<float> Draw(RandomService r)
    {
        var values = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            values.Add(r.Value);
            values.Add(r.Range(-5f, 5f));
            values.Add(r.Range(0, 100));
            var c = r.InsideUnitCircle;
            var s = r.OnUnitSphere;
            values.AddRange([c.X, c.Y, s.X, s.Y, s.Z]);
        }
        return values;
    }

    [Fact]
    public void Same_seed_repeats_the_sequence()
    {
        var first = new RandomService(42);
        var a = Draw(first);
        var b = Draw(new RandomService(42));
        first.Seed(42);
        var c = Draw(first);

        Assert.Equal(a, b);
        Assert.Equal(a, c);
        Assert.NotEqual(a, Draw(new RandomService(43)));
    }

    [Fact]
    public void Shared_source_is_seedable()
    {
        Rand.Seed(7);
        var a = new[] { Rand.Value, Rand.Range(1f, 2f), Rand.Range(0, 10), Rand.InsideUnitCircle.X, Rand.OnUnitSphere.Z };
        Rand.Seed(7);
        var b = new[] { Rand.Value, Rand.Range(1f, 2f), Rand.Range(0, 10), Rand.InsideUnitCircle.X, Rand.OnUnitSphere.Z };
        Assert.Equal(a, b);
    }

    [Fact]
    public void Integer_range_covers_every_value_and_never_the_upper_bound()
    {
        var r = new RandomService(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(r.Range(-3, 4));
        }
        // The upper bound is exclusive: -3 up to 4 gives the seven values -3 to 3. An empty or
        // reversed range, as in the next two checks, returns the lower argument.
        Assert.Equal(Enumerable.Range(-3, 7), seen.Order());
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 10f)]
    [InlineData(10f, -2.5f)]
    [InlineData(3f, 3f)]
    public void Float_range_stays_between_its_ends(float min, float max)
    {
        var r = new RandomService(2);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max), sum = 0f;
        for (var i = 0; i < 5000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, lo, hi);
            sum += v;
        }
        // The mean of 5000 even draws strays by about 0.4% of the width, so 3% leaves ample room.
        // The added 1e-6 keeps the tolerance above zero when both ends are 3.
        Assert.Equal((lo + hi) / 2f, sum / 5000f, (hi - lo) * 0.03f + 1e-6f);
    }

    [Fact]
    public void Circle_and_sphere_points_are_spread_evenly()
    {
        var r = new RandomService(3);
        const int n = 20000;
        Vector2 circleSum = default;
        Vector3 sphereSum = default;
        var innerHalf = 0;
        for (var i = 0; i < n; i++)
        {
            var c = r.InsideUnitCircle;
            var s = r.OnUnitSphere;
            Assert.InRange(c.Length(), 0f, 1f);
            Assert.Equal(1f, s.Length(), 1e-5f);
            circleSum += c;
            sphereSum += s;
            // A radius drawn evenly from 0 to 1 would put about 71% of the points in here instead
            // of 50%.
            if (c.Length() < MathF.Sqrt(0.5f))
            {
                innerHalf++;
            }
        }
        // Centred, and the inner disc of half the area gets half the points (not bunched at the centre).
        Assert.InRange((circleSum / n).Length(), 0f, 0.02f);
        Assert.InRange((sphereSum / n).Length(), 0f, 0.02f);
        Assert.InRange(innerHalf / (float)n, 0.48f, 0.52f);
    }
}
