namespace Heavyworks.Game.Content;

/// <summary>
/// Deterministic, periodic noise for generated textures and ground. Everything is a pure function of its
/// integer inputs and the seed, so the same seed draws the same picture on every run. Lattice coordinates wrap
/// at the given period, so a texture that maps its width onto whole periods tiles without a seam.
/// </summary>
public static class ValueNoise
{
    /// <summary>A well-mixed 32-bit hash of a lattice point and a seed.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>A value in [0, 1) for a lattice point.</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    private static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    private static float Smooth(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    /// <summary>
    /// Smoothly interpolated lattice noise in [0, 1) at (x, y) in lattice units, repeating every
    /// <paramref name="periodX"/> by <paramref name="periodY"/> lattice cells (0: no repeat).
    /// </summary>
    public static float Sample(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float tx = Smooth(x - x0);
        float ty = Smooth(y - y0);
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX);
        int ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Hash01(xa, ya, seed);
        float b = Hash01(xb, ya, seed);
        float c = Hash01(xa, yb, seed);
        float d = Hash01(xb, yb, seed);
        float top = a + ((b - a) * tx);
        float bottom = c + ((d - c) * tx);
        return top + ((bottom - top) * ty);
    }

    /// <summary>
    /// Fractal sum of <paramref name="octaves"/> layers of <see cref="Sample"/>, each at twice the frequency (and
    /// twice the period, so it still repeats where the first layer does) and <paramref name="persistence"/> times
    /// the weight of the one before. Normalised to [0, 1).
    /// </summary>
    public static float Fractal(float x, float y, int periodX, int periodY, int octaves, int seed, float persistence = 0.5f)
    {
        float sum = 0f, weight = 1f, total = 0f, scale = 1f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x * scale, y * scale, periodX * (int)scale, periodY * (int)scale, seed + (o * 1013)) * weight;
            total += weight;
            weight *= persistence;
            scale *= 2f;
        }
        return total > 0f ? sum / total : 0f;
    }

    /// <summary>
    /// Fractal noise for pixel (px, py) of a texture <paramref name="width"/> by <paramref name="height"/> whose
    /// width holds <paramref name="cellsX"/> noise cells and whose height holds <paramref name="cellsY"/>: tiles
    /// with the texture.
    /// </summary>
    public static float Tiled(int px, int py, int width, int height, int cellsX, int cellsY, int octaves, int seed,
        float persistence = 0.5f) =>
        Fractal((px + 0.5f) * cellsX / width, (py + 0.5f) * cellsY / height, cellsX, cellsY, octaves, seed, persistence);

    /// <summary>
    /// Cellular noise on a jittered grid of <paramref name="cellsX"/> by <paramref name="cellsY"/> cells over the
    /// unit square, wrapping at its edges. Returns the distances (in cell units) to the nearest and second nearest
    /// feature points and a [0, 1) value identifying the nearest cell (for colouring stones).
    /// </summary>
    public static (float Nearest, float Second, float CellValue) Cellular(float u, float v, int cellsX, int cellsY, int seed)
    {
        float x = u * cellsX;
        float y = v * cellsY;
        int cx = (int)MathF.Floor(x);
        int cy = (int)MathF.Floor(y);
        float best = float.MaxValue, second = float.MaxValue, id = 0f;
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = Wrap(gx, cellsX), wy = Wrap(gy, cellsY);
                float fx = gx + 0.1f + (0.8f * Hash01(wx, wy, seed));
                float fy = gy + 0.1f + (0.8f * Hash01(wx, wy, seed + 7919));
                float dx = fx - x, dy = fy - y;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                if (d < best)
                {
                    second = best;
                    best = d;
                    id = Hash01(wx, wy, seed + 104729);
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        }
        return (best, second, id);
    }
}
