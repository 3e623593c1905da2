using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Partial_changes_in_one_frame_add_up_to_one_range_from_the_last_frame_s_version()
    {
        using var host = new HeadlessHost();
        host.Start(_ => { });
        var mesh = new Mesh { Positions = new Vector3[100], Indices = [0, 1, 2] };
        mesh.MarkChanged();
        host.Step();
        int drawn = mesh.Version;   // what a renderer holds after drawing this frame

        // A dig lowers rows 40..49, then repaints rows 30..44.
        mesh.MarkVerticesChanged(40, 10);
        mesh.MarkVerticesChanged(30, 15);
        Assert.Equal((drawn, 30, 20), (mesh.DirtySinceVersion, mesh.DirtyVertexStart, mesh.DirtyVertexCount));

        // The next frame's change starts a range of its own.
        host.Step();
        drawn = mesh.Version;
        mesh.MarkVerticesChanged(5, 2);
        Assert.Equal((drawn, 5, 2), (mesh.DirtySinceVersion, mesh.DirtyVertexStart, mesh.DirtyVertexCount));

        // A whole change in between covers everything again.
        mesh.MarkChanged();
        mesh.MarkVerticesChanged(5, 2);
        Assert.Equal((0, 100), (mesh.DirtyVertexStart, mesh.DirtyVertexCount));
        Assert.Equal(drawn, mesh.DirtySinceVersion);
    }
}
