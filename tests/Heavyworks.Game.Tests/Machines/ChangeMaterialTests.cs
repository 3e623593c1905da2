/*
 * Checks ChangeMaterial on objects built in a headless scene, with the log captured in memory.
 * Each test fills the scene in the host's start callback, steps once, then calls ApllyNewMaterail
 * directly and inspects the renderer, the collider and the captured lines. One test uses a fully
 * set up panel, the other uses objects that lack parts.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

public sealed class ChangeMaterialTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// Dispose removes this same sink instance, so the registration lasts only as long as the one
    /// test.
    /// </summary>
    public ChangeMaterialTests() => Log.AddScopedSink(log);

    public void Dispose()
    {
        Log.RemoveScopedSink(log);
        host.Dispose();
    }

    [Fact]
    public void Applying_swaps_the_look_and_makes_the_box_solid()
    {
        var delivered = new Material("Delivered");
        MeshRenderer view = null!;
        BoxCollider box = null!;
        ChangeMaterial change = null!;
        host.Start(scene =>
        {
            var panel = scene.CreateObject("Panel");
            view = panel.AddComponent<MeshRenderer>();
            view.Material = new Material("Ghost");
            box = panel.AddComponent<BoxCollider>();
            // Starts as a trigger so that the later check for a solid box shows a change and not a
            // default.
            box.IsTrigger = true;
            change = panel.AddComponent<ChangeMaterial>();
            change.newMaterial = delivered;
        });
        host.Step();

        change.ApllyNewMaterail();

        Assert.Same(delivered, view.Material);
        Assert.False(box.IsTrigger);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Missing_parts_are_reported_and_the_rest_is_still_done()
    {
        BoxCollider box = null!;
        ChangeMaterial bare = null!;
        ChangeMaterial noMaterial = null!;
        MeshRenderer view = null!;
        var ghost = new Material("Ghost");
        host.Start(scene =>
        {
            var a = scene.CreateObject("Bare");
            bare = a.AddComponent<ChangeMaterial>();
            bare.newMaterial = new Material();

            var b = scene.CreateObject("Half set");
            view = b.AddComponent<MeshRenderer>();
            view.Material = ghost;
            box = b.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            noMaterial = b.AddComponent<ChangeMaterial>();
        });
        host.Step();

        bare.ApllyNewMaterail();
        noMaterial.ApllyNewMaterail();

        // Three fits one warning per missing part: renderer and collider on Bare, newMaterial on
        // Half set.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Same(ghost, view.Material);
        Assert.False(box.IsTrigger);
    }
}
