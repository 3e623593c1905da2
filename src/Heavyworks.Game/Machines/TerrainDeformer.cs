using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.Terrain;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Digs craters into the digging site's terrain and paints the dug ground. Keeps the terrain as it was at the
/// level's first frame and writes it back when switched off, so every level starts on untouched ground.
/// A dig reads and writes only its crater's window of each grid; windows reaching past an edge are clipped.
/// </summary>
public sealed class TerrainDeformer : Component
{
    /// <summary>The texture layer painted where the bucket dug.</summary>
    public int terrainDeformationTextureNum = 1;

    private HeightMapTerrain? terr;
    private int hmWidth;
    private int hmHeight;
    private int alphaMapWidth;
    private int alphaMapHeight;
    private int numOfAlphaLayers;
    private float[,]? heightMapBackup;
    private float[,,]? alphaMapBackup;

    protected override void OnFirstFrame()
    {
        terr = GetComponent<HeightMapTerrain>();
        if (terr?.Data is not { } data)
        {
            return;
        }
        hmWidth = data.HeightmapWidth;
        hmHeight = data.HeightmapHeight;
        alphaMapWidth = data.AlphamapWidth;
        alphaMapHeight = data.AlphamapHeight;
        numOfAlphaLayers = data.AlphamapLayers;
        heightMapBackup = data.GetHeights(0, 0, hmWidth, hmHeight);
        alphaMapBackup = data.GetAlphamaps(0, 0, alphaMapWidth, alphaMapHeight);
    }

    protected override void OnDisabled() => Restore();

    /// <summary>Lowers (<paramref name="dig"/>) or raises the heights in a disc of diameter <paramref name="craterSize"/> metres around a world point.</summary>
    public void DeformTerrain(Vector3 pos, float craterSize, bool dig)
    {
        if (terr?.Data is not { } data)
        {
            return;
        }
        var s = data.Size;
        int w0 = hmWidth, h0 = hmHeight;
        float r = craterSize / 2f;
        var rel = GetRelativeTerrainPositionFromPos(pos, terr, w0, h0);
        int w = (int)(w0 / s.X * craterSize);
        int l = (int)(h0 / s.Z * craterSize);
        int x0 = (int)(rel.X - (w / 2));
        int z0 = (int)(rel.Z - (l / 2));
        var heights = data.GetHeights(x0, z0, w, l);
        for (int i = 0; i < l; i++)
        {
            for (int j = 0; j < w; j++)
            {
                float dx = (j - (w / 2)) / (w0 / s.X);
                float dz = (i - (l / 2)) / (h0 / s.Z);
                float d = MathF.Sqrt((dx * dx) + (dz * dz));
                if (d < r)
                {
                    float m = Math.Clamp(((r - d) / r) + 0.1f + (0.1f * Rand.Value), 0f, 1f);
                    float h = heights[i, j];
                    h = dig ? Math.Clamp(h - (r / s.Y * m / 3f), 0f, 1f) : Math.Clamp(h + (r / s.Y * m), 0f, 1f);
                    heights[i, j] = h;
                }
            }
        }
        data.SetHeights(x0, z0, heights);
    }

    /// <summary>Paints layer <see cref="terrainDeformationTextureNum"/> fully in a disc of diameter <paramref name="size"/> metres.</summary>
    public void TextureDeformation(Vector3 pos, float size)
    {
        if (terr?.Data is not { } data)
        {
            return;
        }
        var s = data.Size;
        int w0 = alphaMapWidth, h0 = alphaMapHeight;
        var rel = GetRelativeTerrainPositionFromPos(pos, terr, w0, h0);
        int w = (int)(w0 / s.X * size);
        int l = (int)(h0 / s.Z * size);
        int x0 = (int)(rel.X - (w / 2));
        int z0 = (int)(rel.Z - (l / 2));
        var maps = data.GetAlphamaps(x0, z0, w, l);
        for (int i = 0; i < l; i++)
        {
            for (int j = 0; j < w; j++)
            {
                float dx = (j - (w / 2)) / (w0 / s.X);
                float dz = (i - (l / 2)) / (h0 / s.Z);
                if (MathF.Sqrt((dx * dx) + (dz * dz)) < size / 2f)
                {
                    for (int k = 0; k < numOfAlphaLayers; k++)
                    {
                        maps[i, j, k] = k == terrainDeformationTextureNum ? 1f : 0f;
                    }
                }
            }
        }
        data.SetAlphamaps(x0, z0, maps);
    }

    /// <summary>(point − terrain origin) divided component-wise by the terrain's size: 0..1 inside the terrain.</summary>
    public static Vector3 GetNormalizedPositionRelativeToTerrain(Vector3 pos, HeightMapTerrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var size = terrain.Size;
        var rel = pos - terrain.Transform.Position;
        return new Vector3(rel.X / size.X, rel.Y / size.Y, rel.Z / size.Z);
    }

    /// <summary>The point in grid cells of a map of <paramref name="mapWidth"/> × <paramref name="mapHeight"/>, as (x, 0, z).</summary>
    public static Vector3 GetRelativeTerrainPositionFromPos(Vector3 pos, HeightMapTerrain terrain, int mapWidth, int mapHeight)
    {
        var n = GetNormalizedPositionRelativeToTerrain(pos, terrain);
        return new Vector3(n.X * mapWidth, 0f, n.Z * mapHeight);
    }

    private void Restore()
    {
        if (terr?.Data is not { } data)
        {
            return;
        }
        if (heightMapBackup is not null)
        {
            data.SetHeights(0, 0, heightMapBackup);
        }
        if (alphaMapBackup is not null)
        {
            data.SetAlphamaps(0, 0, alphaMapBackup);
        }
    }
}
