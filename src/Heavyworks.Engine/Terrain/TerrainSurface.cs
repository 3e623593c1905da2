using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Terrain;

/// <summary>
/// The terrain's mesh as it is drawn: the same vertices, with the grid cut into square tiles, and a tile whose
/// samples all share one height, normal and colour (untouched ground) drawn as a fan round its centre sample
/// instead of two triangles per cell. It looks the same, since every point of such a tile is lit and coloured
/// alike, and costs a software renderer a fraction of the triangles. A plain tile's side that borders a tile drawn
/// in full takes every sample along it, so the two meet without a crack; a side between two plain tiles, or on the
/// terrain's border, is one triangle.
/// </summary>
internal sealed class TerrainSurface
{
    /// <summary>Cells along a tile's side (fewer in the last row or column when the grid does not divide).</summary>
    public const int TileCells = 16;

    private bool[] plain = [];
    private int tilesX, tilesZ, width, height;

    public Mesh Mesh { get; } = new() { Name = "Terrain" };

    /// <summary>Starts over on the grid's vertex arrays (after the grid was built or resized).</summary>
    public void Rebuild(Mesh grid, int gridWidth, int gridHeight)
    {
        width = gridWidth;
        height = gridHeight;
        tilesX = (width - 1 + TileCells - 1) / TileCells;
        tilesZ = (height - 1 + TileCells - 1) / TileCells;
        plain = new bool[Math.Max(0, tilesX * tilesZ)];
        Share(grid);
        for (int tz = 0; tz < tilesZ; tz++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                plain[(tz * tilesX) + tx] = IsPlain(tx, tz);
            }
        }
        Mesh.Indices = Indices();
        Mesh.MarkChanged();
    }

    /// <summary>
    /// The grid's samples from column <paramref name="x0"/> to <paramref name="x1"/> and row <paramref name="z0"/> to
    /// <paramref name="z1"/> (inclusive) changed: the tiles over them are looked at again, and the drawn mesh takes
    /// only the changed rows when no tile turned plain or stopped being so.
    /// </summary>
    public void Changed(int x0, int z0, int x1, int z1)
    {
        if (tilesX <= 0 || tilesZ <= 0)
        {
            return;
        }
        bool topology = false;
        // A sample on a tile's side belongs to the tiles on both sides.
        int tx0 = Math.Max(0, (x0 - 1) / TileCells), tx1 = Math.Min(tilesX - 1, x1 / TileCells);
        int tz0 = Math.Max(0, (z0 - 1) / TileCells), tz1 = Math.Min(tilesZ - 1, z1 / TileCells);
        for (int tz = tz0; tz <= tz1; tz++)
        {
            for (int tx = tx0; tx <= tx1; tx++)
            {
                bool now = IsPlain(tx, tz);
                topology |= now != plain[(tz * tilesX) + tx];
                plain[(tz * tilesX) + tx] = now;
            }
        }
        if (topology)
        {
            Mesh.Indices = Indices();
            Mesh.MarkChanged();
        }
        else
        {
            Mesh.MarkVerticesChanged(z0 * width, (z1 - z0 + 1) * width);
        }
    }

    /// <summary>Whether the tile is drawn as a fan: every sample alike, and a centre sample to fan from.</summary>
    internal bool IsPlainTile(int tx, int tz) => plain[(tz * tilesX) + tx];

    private void Share(Mesh grid)
    {
        Mesh.Positions = grid.Positions;
        Mesh.Normals = grid.Normals;
        Mesh.Colors = grid.Colors;
        Mesh.Uvs = grid.Uvs;
    }

    private (int X0, int Z0, int X1, int Z1) Bounds(int tx, int tz) =>
        (tx * TileCells, tz * TileCells, Math.Min(width - 1, (tx + 1) * TileCells), Math.Min(height - 1, (tz + 1) * TileCells));

    private bool IsPlain(int tx, int tz)
    {
        var (x0, z0, x1, z1) = Bounds(tx, tz);
        if ((x1 - x0) % 2 != 0 || (z1 - z0) % 2 != 0)
        {
            return false;
        }
        var pos = Mesh.Positions;
        var nrm = Mesh.Normals;
        var col = Mesh.Colors;
        int first = (z0 * width) + x0;
        float y = pos[first].Y;
        var n = nrm[first];
        var c = col[first];
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = (z * width) + x;
                if (pos[i].Y != y || nrm[i] != n || !col[i].Equals(c))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private int[] Indices()
    {
        var list = new List<int>(tilesX * tilesZ * 24);
        for (int tz = 0; tz < tilesZ; tz++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                if (plain[(tz * tilesX) + tx])
                {
                    AddFan(list, tx, tz);
                }
                else
                {
                    AddCells(list, tx, tz);
                }
            }
        }
        return [.. list];
    }

    private void AddCells(List<int> list, int tx, int tz)
    {
        var (x0, z0, x1, z1) = Bounds(tx, tz);
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                int a = (z * width) + x;
                // Clockwise seen from above; split along (x+1, z)–(x, z+1) like the collision.
                list.Add(a);
                list.Add(a + width);
                list.Add(a + 1);
                list.Add(a + 1);
                list.Add(a + width);
                list.Add(a + width + 1);
            }
        }
    }

    private void AddFan(List<int> list, int tx, int tz)
    {
        var (x0, z0, x1, z1) = Bounds(tx, tz);
        int centre = (((z0 + z1) / 2) * width) + ((x0 + x1) / 2);
        // Each side from one corner to the next, with its samples when the tile beyond it is drawn in full.
        AddSide(list, centre, x0, z0, 1, 0, x1 - x0, Detailed(tx, tz - 1));
        AddSide(list, centre, x1, z0, 0, 1, z1 - z0, Detailed(tx + 1, tz));
        AddSide(list, centre, x1, z1, -1, 0, x1 - x0, Detailed(tx, tz + 1));
        AddSide(list, centre, x0, z1, 0, -1, z1 - z0, Detailed(tx - 1, tz));
    }

    private bool Detailed(int tx, int tz) => tx >= 0 && tz >= 0 && tx < tilesX && tz < tilesZ && !plain[(tz * tilesX) + tx];

    private void AddSide(List<int> list, int centre, int x, int z, int dx, int dz, int cells, bool everySample)
    {
        int step = everySample ? 1 : cells;
        for (int k = 0; k < cells; k += step)
        {
            int a = ((z + (dz * k)) * width) + x + (dx * k);
            int b = ((z + (dz * (k + step))) * width) + x + (dx * (k + step));
            AddTriangle(list, centre, a, b);
        }
    }

    /// <summary>Adds a triangle wound like the grid's cells (clockwise seen from above).</summary>
    private void AddTriangle(List<int> list, int a, int b, int c)
    {
        int ax = a % width, az = a / width;
        long cross = ((long)((b % width) - ax) * ((c / width) - az)) - ((long)((b / width) - az) * ((c % width) - ax));
        // The grid's own cells, (x, z) → (x, z + 1) → (x + 1, z), turn with a negative cross product.
        list.Add(a);
        list.Add(cross < 0 ? b : c);
        list.Add(cross < 0 ? c : b);
    }
}
