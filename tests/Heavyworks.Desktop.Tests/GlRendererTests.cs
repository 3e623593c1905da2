/*
 * Checks that GlRenderer.IsSoftware tells software renderers from graphics cards by the renderer
 * string alone, so no window or graphics driver is needed.
 */
using Heavyworks.Desktop.Rendering;

namespace Heavyworks.Desktop.Tests;

public sealed class GlRendererTests
{
    /// <summary>
    /// Shared words must not decide: "LLVM 15.0.6" stands in both the llvmpipe row (true) and the
    /// Radeon row (false), as "Apple" and "Mesa" do on both sides. An empty or null name counts as
    /// not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("GDI Generic", true)]                       // Windows without a graphics driver
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("GSWRX 200", false)]                       // a name only inside another word
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_cards(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
}
