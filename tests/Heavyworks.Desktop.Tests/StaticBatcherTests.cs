/*
 * Runs static mesh renderers through a StaticBatcher one frame at a time and checks the merged
 * world-space meshes it keeps per cell. Start builds pieces in a headless host and appends them to
 * the shared renderer list. Frame then reports that list to the batcher between BeginFrame and
 * EndFrame. The tests change the list or a transform between frames and read Cells, CellCount and
 * Rebuilds to see what was merged again.
 */
using System.Numerics;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Desktop.Tests;

public sealed class StaticBatcherTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Not readonly, because the large-mesh test swaps in a batcher with a lower split limit before
    /// its first frame.
    /// </summary>
    private StaticBatcher batcher = new();
    private readonly Mesh triangle = new()
    {
        Positions = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Indices = [0, 1, 2],
    };
    private readonly Material stone = new("Stone");
    private readonly List<MeshRenderer> renderers = [];

    public StaticBatcherTests() => triangle.MarkChanged();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Renderers_of_one_material_in_one_cell_become_one_world_space_mesh()
    {
        Start(new Vector3(1, 0, 0), new Vector3(5, 0, 0), new Vector3(100, 0, 0));   // the third is in the next cell
        Frame();
        Assert.Equal(2, batcher.CellCount);
        var near = batcher.Cells.Single(c => c.Members.Count == 2).Mesh;
        Assert.Equal(6, near.VertexCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], near.Indices);
        // Vertex 4 is the second corner of the second piece: (0, 1, 0) moved by (5, 0, 0).
        Assert.Equal(new Vector3(5, 1, 0), near.Positions[4]);
    }

    [Fact]
    public void A_mirroring_pose_keeps_the_faces_turned_outwards()
    {
        Start(Vector3.Zero);
        // A negative scale on one axis reverses the winding, so the merge has to swap two indices
        // of the triangle. The normal lies along Z and is untouched by a flip in X.
        renderers[0].Transform.LocalScale = new Vector3(-1, 1, 1);
        Frame();
        var mesh = batcher.Cells.Single().Mesh;
        Assert.Equal([0, 2, 1], mesh.Indices);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
    }

    [Fact]
    public void Moving_or_removing_a_renderer_merges_its_cell_again_and_a_restless_one_is_let_go()
    {
        Start(Vector3.Zero, new Vector3(2, 0, 0));
        Frame();
        int merges = batcher.Rebuilds;
        Frame();
        Assert.Equal(merges, batcher.Rebuilds);   // nothing changed, nothing merged

        renderers[1].Transform.Position = new Vector3(3, 0, 0);
        Frame();
        Assert.Equal(merges + 1, batcher.Rebuilds);
        // Vertices 0 to 2 belong to the first piece, so vertex 3 is the second piece's corner at
        // its own origin and equals its position.
        Assert.Equal(new Vector3(3, 0, 0), batcher.Cells.Single().Mesh.Positions[3]);

        // It keeps moving: after a few merges it is drawn on its own.
        bool tracked = true;
        // Stops at the first frame in which Track refuses the moving piece, or after five moves.
        // Index 1 is that piece, as Frame keeps the list's order.
        for (int i = 0; i < 5 && tracked; i++)
        {
            renderers[1].Transform.Position += Vector3.UnitZ;
            tracked = Frame()[1];
        }
        Assert.False(tracked);
        Assert.Equal(3, batcher.Cells.Single().Mesh.VertexCount);

        // The piece left in the list is the restless one, which is still reported but no longer
        // merged, so no cell remains.
        renderers.RemoveAt(0);   // no longer reported: gone from the merge
        Frame();
        Assert.Equal(0, batcher.CellCount);
    }

    [Fact]
    public void A_large_mesh_is_cut_along_the_cells_and_each_cell_gets_only_its_own_triangles()
    {
        batcher = new StaticBatcher(splitVertexCount: 4);
        // Two triangles 100 m apart in one mesh: more vertices than the split limit, so they go to two cells.
        var wide = new Mesh
        {
            Positions = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new(100, 0, 0), new(100, 1, 0), new(101, 0, 0)],
            Normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 6)],
            Indices = [0, 1, 2, 3, 4, 5],
        };
        wide.MarkChanged();
        Start(new Vector3(1, 0, 1));
        // Swapped before the first Frame, so the batcher does not see the small triangle that
        // Start assigned.
        renderers[0].Mesh = wide;
        Frame();
        Assert.Equal(2, batcher.CellCount);
        // Sorted by X so that the checks do not depend on the order in which the batcher lists its
        // cells.
        var cells = batcher.Cells.OrderBy(c => c.Centre.X).ToArray();
        Assert.Equal([0, 1, 2], cells[0].Mesh.Indices);
        Assert.Equal([new Vector3(1, 0, 1), new Vector3(1, 1, 1), new Vector3(2, 0, 1)], cells[0].Mesh.Positions);
        Assert.Equal(new Vector3(101, 1, 1), cells[1].Mesh.Positions[1]);

        // Moving it merges both cells again; taking it away empties both.
        int merges = batcher.Rebuilds;
        renderers[0].Transform.Position = new Vector3(2, 0, 1);
        Frame();
        // One renderer moved, but its triangles lie in two cells, and Rebuilds counts merged
        // cells.
        Assert.Equal(merges + 2, batcher.Rebuilds);
        renderers.Clear();
        Frame();
        Assert.Equal(0, batcher.CellCount);
    }

    [Fact]
    public void A_new_scene_with_the_same_pieces_in_the_same_places_keeps_the_merged_cells()
    {
        Start(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(100, 0, 0));
        Frame();
        int merges = batcher.Rebuilds;
        // The version is kept beside the mesh so that a mesh refilled in place would also show as
        // a difference.
        var merged = batcher.Cells.Select(c => (c.Mesh, c.Mesh.Version)).ToList();

        // No Frame runs between the clearing and the new scene. A frame with nothing reported
        // would empty the cells, and there would be nothing left to keep.
        renderers.Clear();
        Start(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(100, 0, 0));   // new renderers, the same town
        Frame();
        Assert.Equal(merges, batcher.Rebuilds);
        Assert.Equal(merged, batcher.Cells.Select(c => (c.Mesh, c.Mesh.Version)).ToList());

        // One piece elsewhere: only its cell merges again, and the merged mesh shows it.
        renderers.Clear();
        Start(Vector3.Zero, new Vector3(3, 0, 0), new Vector3(100, 0, 0));
        Frame();
        Assert.Equal(merges + 1, batcher.Rebuilds);
        Assert.Equal(new Vector3(3, 0, 0), batcher.Cells.Single(c => c.Members.Count == 2).Mesh.Positions[3]);
    }

    /// <summary>
    /// Appends to the renderer list without clearing it, so a test that starts a second scene must
    /// clear the list first, or the old renderers would still be reported.
    /// </summary>
    private void Start(params Vector3[] positions)
    {
        host.Start(scene =>
        {
            foreach (var p in positions)
            {
                var r = scene.CreateObject("Piece").AddComponent<MeshRenderer>();
                r.Transform.Position = p;
                r.Mesh = triangle;
                r.Material = stone;
                r.Static = true;
                renderers.Add(r);
            }
        });
        host.Step();
    }

    /// <summary>
    /// Returns Track's answers in list order. ToArray matters: Select is lazy, and without it the
    /// Track calls would not run before EndFrame.
    /// </summary>
    private bool[] Frame()
    {
        batcher.BeginFrame();
        var tracked = renderers.Select(r => batcher.Track(r, r.Mesh!, r.Material!, r.Transform.LocalToWorld)).ToArray();
        batcher.EndFrame();
        return tracked;
    }
}
