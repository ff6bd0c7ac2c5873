using Engine.Mathematics;
using Engine.Raylib;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>A clip rectangle in pixels covers the pixels whose centres lie inside it, never a row beyond its edges.</summary>
public sealed class ScissorTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 0, 0, 10, 10)]
    [InlineData(0.4f, 0.6f, 10f, 10f, 0, 1, 10, 10)]

    // A list's top edge at 890 design units in a 700-pixel-high window falls at 608.4: row 608 (centre 608.5) is out.
    [InlineData(60f, 102.5f, 400f, 505.9f, 60, 102, 400, 506)]
    [InlineData(60f, 102.6f, 400f, 505.8f, 60, 103, 400, 505)]
    [InlineData(5f, 5f, 0.3f, 0.3f, 5, 5, 0, 0)]
    public void Clips_cover_the_pixels_whose_centres_lie_inside(float x, float y, float w, float h, int px, int py, int pw, int ph) =>
        Assert.Equal((px, py, pw, ph), RaylibRenderContext.ScissorPixels(new Rect(x, y, w, h)));
}
