/*
 * Checks the arithmetic that places UI elements. Most tests call UiRect.Layout or Canvas.ScaleFor
 * on objects made without a scene, while the last runs a headless host to see nesting and window
 * scaling together. Coordinates start at the top left and Y runs down, so an anchor of (1, 1) is
 * the bottom-right corner.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.UI;

namespace Heavyworks.Engine.Tests.UI;

public sealed class UiRectTests
{
    private static readonly Rect Parent = new(0, 0, 1000, 500);

    /// <summary>
    /// Size is added to the span between the anchors, and the pivot is the point of the element
    /// that lands on the anchor plus the position. The inset row gives a width of 1000 - 40 = 960
    /// and a left edge of 500 - 0.5 * 960 = 20. The bottom-right row gives 1000 - 10 - 50 = 940.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchor min, anchor max, pivot, position, size → rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(400, 200, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 60), new Rect(10, 20, 50, 60) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 60), new Rect(940, 430, 50, 60) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 960, 480) },   // stretched, inset
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 64), new Rect(0, 436, 1000, 64) },            // a bar along the bottom
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var r = new UiRect { AnchorMin = amin, AnchorMax = amax, Pivot = pivot, Position = pos, Size = size };
        Assert.Equal(expected, r.Layout(Parent));
    }

    /// <summary>
    /// Margins on opposite sides are both taken off the parent: 1000 - 10 - 30 = 960 wide and 500 -
    /// 20 - 30 = 450 high.
    /// </summary>
    [Fact]
    public void Stretch_insets_by_its_margins() =>
        Assert.Equal(new Rect(10, 20, 960, 450), Stretched(10, 20, 30, 30).Layout(Parent));

    /// <summary>
    /// The scale is measured against a 1920 x 1080 reference. At 1920 x 540 the width ratio is 1
    /// and the height ratio 0.5, so the match value decides which of them wins.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1920, 540, 0f, 1f)]     // follows the width
    [InlineData(1920, 540, 1f, 0.5f)]   // follows the height
    public void The_canvas_scales_with_the_window(float w, float h, float match, float expected)
    {
        var c = new Canvas { MatchWidthOrHeight = match };
        Assert.Equal(expected, c.ScaleFor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void Nested_elements_are_laid_out_in_their_parent_and_scaled_to_the_window()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(960, 540);   // half the reference size
        UiRect inner = null!;
        host.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var outer = scene.CreateObject("Outer", canvas.Transform).AddComponent<UiRect>();
            outer.AnchorAt(Vector2.One);                 // bottom-right corner
            outer.Size = new Vector2(400, 200);
            inner = scene.CreateObject("Inner", outer.Transform).AddComponent<UiRect>();
            inner.Stretch(10, 10, 10, 10);
        });
        host.Step();
        // In reference pixels Outer fills the bottom-right corner from (1520, 880), and a 10 pixel
        // inset on each side gives Inner. The window is half the reference size, so ScreenRect is
        // the same rectangle with all four numbers halved.
        Assert.Equal(new Rect(1530, 890, 380, 180), inner.ReferenceRect);
        Assert.Equal(new Rect(765, 445, 190, 90), inner.ScreenRect);
    }

    private static UiRect Stretched(float l, float t, float r, float b)
    {
        var rect = new UiRect();
        rect.Stretch(l, t, r, b);
        return rect;
    }
}
