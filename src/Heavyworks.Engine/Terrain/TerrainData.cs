using System.Numerics;

namespace Heavyworks.Engine.Terrain;

/// <summary>
/// The data of a height-map terrain: a grid of heights (0..1 of <see cref="Size"/>.Y) and a grid of texture weights
/// (one weight per texture layer per cell). Both grids span the terrain's whole extent along x and z.
/// Blocks are read and written as arrays indexed [row along z, column along x] (and [.., .., layer] for weights).
/// A block may reach past the grid's edges: cells outside read as the nearest edge value and are not written.
/// The data is a plain object; it can outlive the scene that shows it.
/// </summary>
public sealed class TerrainData
{
    private readonly float[] heights;
    private readonly float[] weights;

    /// <summary>Creates a flat terrain at height 0 painted fully with layer 0.</summary>
    public TerrainData(int heightmapWidth, int heightmapHeight, Vector3 size, int alphamapWidth, int alphamapHeight, int alphamapLayers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(heightmapWidth, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(heightmapHeight, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(alphamapWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(alphamapHeight, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(alphamapLayers, 1);
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Every side of a terrain must be positive.");
        }
        HeightmapWidth = heightmapWidth;
        HeightmapHeight = heightmapHeight;
        AlphamapWidth = alphamapWidth;
        AlphamapHeight = alphamapHeight;
        AlphamapLayers = alphamapLayers;
        Size = size;
        heights = new float[heightmapWidth * heightmapHeight];
        weights = new float[alphamapWidth * alphamapHeight * alphamapLayers];
        for (int i = 0; i < weights.Length; i += alphamapLayers)
        {
            weights[i] = 1f;
        }
    }

    /// <summary>Square terrain: <paramref name="heightmapResolution"/>² heights and <paramref name="alphamapResolution"/>² weight cells.</summary>
    public TerrainData(int heightmapResolution, Vector3 size, int alphamapResolution, int alphamapLayers)
        : this(heightmapResolution, heightmapResolution, size, alphamapResolution, alphamapResolution, alphamapLayers)
    {
    }

    /// <summary>Height samples along x.</summary>
    public int HeightmapWidth { get; }

    /// <summary>Height samples along z.</summary>
    public int HeightmapHeight { get; }

    /// <summary>Weight cells along x.</summary>
    public int AlphamapWidth { get; }

    /// <summary>Weight cells along z.</summary>
    public int AlphamapHeight { get; }

    /// <summary>Texture layers, one weight each per cell.</summary>
    public int AlphamapLayers { get; }

    /// <summary>The terrain's extent in metres: x and z span the grids, y is the height of a sample at 1.</summary>
    public Vector3 Size { get; }

    /// <summary>Metres between neighbouring height samples along x and along z.</summary>
    public Vector2 SampleSpacing => new(Size.X / (HeightmapWidth - 1), Size.Z / (HeightmapHeight - 1));

    /// <summary>Grows with every write of heights.</summary>
    public int HeightsVersion { get; private set; }

    /// <summary>Grows with every write of weights.</summary>
    public int AlphamapsVersion { get; private set; }

    /// <summary>Raised after heights were written, with the written region in samples (x, z, width, height), already clipped.</summary>
    public event Action<TerrainData, GridRegion>? HeightsChanged;

    /// <summary>Raised after weights were written, with the written region in cells, already clipped.</summary>
    public event Action<TerrainData, GridRegion>? AlphamapsChanged;

    /// <summary>The live height array, row-major (z × <see cref="HeightmapWidth"/> + x); read by the collision and the mesh.</summary>
    internal float[] RawHeights => heights;

    /// <summary>The live weight array, ((z × <see cref="AlphamapWidth"/> + x) × layers + layer).</summary>
    internal float[] RawWeights => weights;

    /// <summary>The height sample at column x, row z (0..1), clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, HeightmapWidth - 1);
        z = Math.Clamp(z, 0, HeightmapHeight - 1);
        return heights[(z * HeightmapWidth) + x];
    }

    /// <summary>Reads a block of heights starting at column <paramref name="x"/>, row <paramref name="z"/>, indexed [row, column].</summary>
    public float[,] GetHeights(int x, int z, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var block = new float[height, width];
        for (int i = 0; i < height; i++)
        {
            int row = Math.Clamp(z + i, 0, HeightmapHeight - 1) * HeightmapWidth;
            for (int j = 0; j < width; j++)
            {
                block[i, j] = heights[row + Math.Clamp(x + j, 0, HeightmapWidth - 1)];
            }
        }
        return block;
    }

    /// <summary>Writes a block of heights (each clamped to 0..1) at column <paramref name="x"/>, row <paramref name="z"/>; cells outside the grid are skipped.</summary>
    public void SetHeights(int x, int z, float[,] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var r = GridRegion.Clip(x, z, block.GetLength(1), block.GetLength(0), HeightmapWidth, HeightmapHeight);
        if (r.IsEmpty)
        {
            return;
        }
        for (int gz = r.Z; gz < r.Z + r.Height; gz++)
        {
            int row = gz * HeightmapWidth;
            for (int gx = r.X; gx < r.X + r.Width; gx++)
            {
                float h = block[gz - z, gx - x];
                heights[row + gx] = float.IsNaN(h) ? 0f : Math.Clamp(h, 0f, 1f);
            }
        }
        HeightsVersion++;
        HeightsChanged?.Invoke(this, r);
    }

    /// <summary>Reads a block of weights starting at cell (<paramref name="x"/>, <paramref name="z"/>), indexed [row, column, layer].</summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        int layers = AlphamapLayers;
        var block = new float[height, width, layers];
        for (int i = 0; i < height; i++)
        {
            int row = Math.Clamp(z + i, 0, AlphamapHeight - 1) * AlphamapWidth;
            for (int j = 0; j < width; j++)
            {
                int cell = (row + Math.Clamp(x + j, 0, AlphamapWidth - 1)) * layers;
                for (int k = 0; k < layers; k++)
                {
                    block[i, j, k] = weights[cell + k];
                }
            }
        }
        return block;
    }

    /// <summary>Writes a block of weights at cell (<paramref name="x"/>, <paramref name="z"/>); cells outside the grid are skipped.</summary>
    public void SetAlphamaps(int x, int z, float[,,] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GetLength(2) != AlphamapLayers)
        {
            throw new ArgumentException($"The block has {block.GetLength(2)} layers; the terrain has {AlphamapLayers}.", nameof(block));
        }
        var r = GridRegion.Clip(x, z, block.GetLength(1), block.GetLength(0), AlphamapWidth, AlphamapHeight);
        if (r.IsEmpty)
        {
            return;
        }
        int layers = AlphamapLayers;
        for (int gz = r.Z; gz < r.Z + r.Height; gz++)
        {
            for (int gx = r.X; gx < r.X + r.Width; gx++)
            {
                int cell = ((gz * AlphamapWidth) + gx) * layers;
                for (int k = 0; k < layers; k++)
                {
                    weights[cell + k] = block[gz - z, gx - x, k];
                }
            }
        }
        AlphamapsVersion++;
        AlphamapsChanged?.Invoke(this, r);
    }

    /// <summary>The weight of <paramref name="layer"/> at cell (x, z), clamped to the grid.</summary>
    public float GetWeight(int x, int z, int layer)
    {
        x = Math.Clamp(x, 0, AlphamapWidth - 1);
        z = Math.Clamp(z, 0, AlphamapHeight - 1);
        return weights[(((z * AlphamapWidth) + x) * AlphamapLayers) + layer];
    }

    /// <summary>
    /// The height in metres above the terrain's base at normalised coordinates (0..1 across x and z),
    /// interpolated on the same triangles the collision and the mesh use.
    /// </summary>
    public float GetInterpolatedHeight(float nx, float nz)
    {
        float fx = Math.Clamp(nx, 0f, 1f) * (HeightmapWidth - 1);
        float fz = Math.Clamp(nz, 0f, 1f) * (HeightmapHeight - 1);
        int x = Math.Min((int)fx, HeightmapWidth - 2);
        int z = Math.Min((int)fz, HeightmapHeight - 2);
        float u = fx - x;
        float v = fz - z;
        float h00 = heights[(z * HeightmapWidth) + x];
        float h10 = heights[(z * HeightmapWidth) + x + 1];
        float h01 = heights[((z + 1) * HeightmapWidth) + x];
        float h11 = heights[((z + 1) * HeightmapWidth) + x + 1];
        // Quads are split along the diagonal from (x+1, z) to (x, z+1).
        float h = u + v <= 1f
            ? h00 + ((h10 - h00) * u) + ((h01 - h00) * v)
            : h11 + ((h01 - h11) * (1f - u)) + ((h10 - h11) * (1f - v));
        return h * Size.Y;
    }

    /// <summary>The surface normal at normalised coordinates, from central differences of the heights.</summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        float fx = Math.Clamp(nx, 0f, 1f) * (HeightmapWidth - 1);
        float fz = Math.Clamp(nz, 0f, 1f) * (HeightmapHeight - 1);
        int x = (int)MathF.Round(fx);
        int z = (int)MathF.Round(fz);
        return SampleNormal(x, z);
    }

    /// <summary>The slope in degrees (0 flat, 90 vertical) at normalised coordinates.</summary>
    public float GetSteepness(float nx, float nz)
    {
        var n = GetInterpolatedNormal(nx, nz);
        return MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The normal at height sample (x, z), from its neighbours.</summary>
    internal Vector3 SampleNormal(int x, int z)
    {
        int xl = Math.Max(x - 1, 0), xr = Math.Min(x + 1, HeightmapWidth - 1);
        int zd = Math.Max(z - 1, 0), zu = Math.Min(z + 1, HeightmapHeight - 1);
        var spacing = SampleSpacing;
        float dhx = (heights[(z * HeightmapWidth) + xr] - heights[(z * HeightmapWidth) + xl]) * Size.Y / ((xr - xl) * spacing.X);
        float dhz = (heights[(zu * HeightmapWidth) + x] - heights[(zd * HeightmapWidth) + x]) * Size.Y / ((zu - zd) * spacing.Y);
        return Vector3.Normalize(new Vector3(-dhx, 1f, -dhz));
    }
}

/// <summary>A rectangle of grid cells: columns X..X+Width−1 along x, rows Z..Z+Height−1 along z.</summary>
public readonly record struct GridRegion(int X, int Z, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part of a block that lies inside a grid of <paramref name="gridWidth"/> × <paramref name="gridHeight"/>.</summary>
    public static GridRegion Clip(int x, int z, int width, int height, int gridWidth, int gridHeight)
    {
        int x0 = Math.Max(x, 0), z0 = Math.Max(z, 0);
        int x1 = Math.Min(x + width, gridWidth), z1 = Math.Min(z + height, gridHeight);
        return new GridRegion(x0, z0, Math.Max(0, x1 - x0), Math.Max(0, z1 - z0));
    }
}
