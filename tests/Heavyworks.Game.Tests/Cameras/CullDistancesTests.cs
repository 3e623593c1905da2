/*
 * Checks how a list of per-layer drawing distances ends up on a camera. Build starts a scene whose
 * camera has a far distance of 800 m, hands the list to a CullDistances beside it and runs one
 * frame before the camera is read. A memory log sink lives as long as the test instance, so the
 * tests can tell a silent run from a reported one.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Cameras;

namespace Heavyworks.Game.Tests.Cameras;

public sealed class CullDistancesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();

    public CullDistancesTests() => Log.AddScopedSink(log);

    public void Dispose()
    {
        Log.RemoveScopedSink(log);
        host.Dispose();
    }

    private Camera Build(float[] distances)
    {
        Camera camera = null!;
        host.Start(scene =>
        {
            var o = scene.CreateObject("Main Camera");
            camera = o.AddComponent<Camera>();
            camera.Far = 800f;
            o.AddComponent<CullDistances>().distances = distances;
        });
        host.Step();
        return camera;
    }

    [Fact]
    public void The_camera_gets_one_drawing_distance_per_layer_and_zero_means_the_far_distance()
    {
        var distances = new float[32];
        distances[0] = 300f;
        distances[8] = 60f;
        distances[31] = 120f;

        var camera = Build(distances);

        Assert.Equal(distances, camera.LayerDrawDistances);
        // Equal values in a different array: a later write to the component's list must not reach
        // the camera.
        Assert.NotSame(distances, camera.LayerDrawDistances);
        Assert.Equal(60f, camera.DrawDistanceOf(8));
        Assert.Equal(800f, camera.DrawDistanceOf(3));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void A_list_of_the_wrong_length_is_reported_and_fills_what_it_can(int length)
    {
        var distances = Enumerable.Repeat(50f, length).ToArray();

        var camera = Build(distances);

        Assert.Equal(32, camera.LayerDrawDistances.Length);
        for (int i = 0; i < 32; i++)
        {
            // With 5 entries, layers 0 to 4 get 50 and the rest stay 0; with 40, the last eight
            // are dropped.
            Assert.Equal(i < length ? 50f : 0f, camera.LayerDrawDistances[i]);
        }
        Assert.Single(log.Lines);
    }
}
