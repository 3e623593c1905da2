using Heavyworks.Desktop.Rendering;

namespace Heavyworks.Desktop.Tests;

public sealed class ShadowCasterTests
{
    /// <summary>A metre at which distance looks <see cref="SceneRenderer.MinCasterPixels"/> tall in a 720-pixel window at the game's 55° view.</summary>
    private static readonly float Reach = VertexClustering.DistanceBelowPixels(1f, 720, 55f, SceneRenderer.MinCasterPixels);

    [Theory]
    [InlineData(0.4f, 20f, true)]    // a walker's arm nearby
    [InlineData(0.4f, 45f, false)]   // the same arm across the street
    [InlineData(0.9f, 45f, true)]    // that walker's body
    [InlineData(2.3f, 85f, true)]    // a car at the far end of the shadowed square
    [InlineData(0.9f, 85f, false)]   // a walker there
    public void Small_far_movers_are_left_out_of_the_shadow_picture_and_nothing_near_or_large(float radius, float distance, bool drawn) =>
        Assert.Equal(drawn, SceneRenderer.CastsVisibly(radius, distance, Reach));
}
