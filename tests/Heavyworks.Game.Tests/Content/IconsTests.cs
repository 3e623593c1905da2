/*
 * Checks the generated interface icons, both the pixels of each one and the sharing of finished
 * textures and sprites. The theory takes its cases from the enum, so a new icon is tested without
 * editing this code.
 */
using Heavyworks.Game.Content;

namespace Heavyworks.Game.Tests.Content;

public sealed class IconsTests
{
    public static TheoryData<Icon> AllIcons()
    {
        var data = new TheoryData<Icon>();
        foreach (var icon in Enum.GetValues<Icon>())
        {
            data.Add(icon);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Every_icon_is_a_white_shape_with_soft_edges_inside_its_square(Icon icon)
    {
        var t = Icons.Get(icon);
        Assert.Equal(Icons.DefaultSize, t.Width);
        Assert.False(t.Repeat);   // clamped, so edges never bleed in from the far side
        int solid = 0, edge = 0;
        foreach (var p in t.Pixels)
        {
            Assert.Equal((255, 255, 255), (p.R, p.G, p.B));   // tinted by the image that shows it
            solid += p.A == 255 ? 1 : 0;
            edge += p.A is > 0 and < 255 ? 1 : 0;
        }
        // Bounds the fully opaque share between 1/40 and 9/10 of the square, which rules out an
        // almost empty picture as well as a filled block.
        Assert.InRange(solid, t.Pixels.Length / 40, t.Pixels.Length * 9 / 10);
        Assert.True(edge > 0);
        Assert.Equal(0, t[0, 0].A);   // the corner stays clear
    }

    [Fact]
    public void An_icon_is_made_once_and_shared_and_pictures_differ()
    {
        Assert.Same(Icons.Get(Icon.Pause), Icons.Get(Icon.Pause));
        Assert.Same(Icons.Sprite(Icon.Drive), Icons.Sprite(Icon.Drive));
        // The sprite must wrap the cached texture instead of drawing a second one.
        Assert.Same(Icons.Get(Icon.Drive), Icons.Sprite(Icon.Drive).Texture);
        Assert.NotEqual(Icons.Get(Icon.ArrowLeft).Pixels, Icons.Get(Icon.ArrowRight).Pixels);
        Assert.Throws<ArgumentOutOfRangeException>(() => Icons.Draw(Icon.Play, 4));
    }
}
