using System.Numerics;

namespace Heavyworks.Engine.Services;

/// <summary>
/// A source of uniform random numbers. The game draws through <see cref="Rand"/>; a level's play session seeds
/// it to make a run repeat exactly. Not for use from several threads at once.
/// </summary>
public sealed class RandomService
{
    // 2^24 steps: every value is exactly representable as a float, and both ends of [0, 1] are reachable.
    private const int UnitSteps = 1 << 24;

    private Random random;

    /// <summary>A source seeded from the system (different every run).</summary>
    public RandomService()
    {
        random = new Random();
    }

    /// <summary>A source that gives the same sequence for the same seed.</summary>
    public RandomService(int seed)
    {
        random = new Random(seed);
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>Restarts the sequence from a seed the system picks.</summary>
    public void Reseed() => random = new Random();

    /// <summary>A float in 0 … 1, both ends included.</summary>
    public float Value => random.Next(UnitSteps + 1) / (float)UnitSteps;

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included (either order).</summary>
    public float Range(float min, float max)
    {
        var t = Value;
        // Exact ends instead of min + (max − min) × t, which can round past max.
        return t >= 1f ? max : min + (max - min) * t;
    }

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>;
    /// <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A point spread evenly over the disc of radius 1 (edge included).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.Tau;
            var radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
    }

    /// <summary>A direction spread evenly over the sphere (length 1).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = Value * MathF.Tau;
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return Vector3.Normalize(new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z));
        }
    }

    /// <summary>A point spread evenly through the ball of radius 1.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}

/// <summary>
/// The game's source of random numbers. Seeding gives the seeding code a source of its own that holds for it and
/// for what it goes on to run or start (its game's frames): games side by side never draw from each other's
/// sequence. Code that never seeded draws from one source per thread.
/// </summary>
public static class Rand
{
    private static readonly AsyncLocal<RandomService?> Seeded = new();

    [ThreadStatic]
    private static RandomService? unseeded;

    public static RandomService Service => Seeded.Value ?? (unseeded ??= new RandomService());

    /// <summary>Gives this code (and what it goes on to run or start) a fresh sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => Seeded.Value = new RandomService(seed);

    public static float Value => Service.Value;

    public static float Range(float min, float max) => Service.Range(min, max);

    public static int Range(int min, int maxExclusive) => Service.Range(min, maxExclusive);

    public static Vector2 InsideUnitCircle => Service.InsideUnitCircle;

    public static Vector3 OnUnitSphere => Service.OnUnitSphere;

    public static Vector3 InsideUnitSphere => Service.InsideUnitSphere;

    /// <summary>A fresh system seed; for tests that must not depend on an earlier test's seed.</summary>
    public static void Reset() => Service.Reseed();
}
