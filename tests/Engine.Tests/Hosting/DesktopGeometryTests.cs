using System.Numerics;
using Engine.Raylib;
using Xunit;

namespace Engine.Tests.Hosting;

public sealed class DesktopGeometryTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 800f)]
    [InlineData(100f, 800f, 100f, 0f)]
    [InlineData(450f, 200f, 450f, 600f)]
    public void Window_positions_turn_into_bottom_left_pixels(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToBottomLeft(new Vector2(x, y), new Vector2(900, 800), new Vector2(900, 800)));

    [Fact]
    public void A_scaled_window_maps_logical_positions_to_render_pixels() =>
        Assert.Equal(new Vector2(200, 1400), RaylibInput.ToBottomLeft(new Vector2(100, 100), new Vector2(450, 800), new Vector2(900, 1600)));

    [Theory]
    [InlineData(1920, 1200, 768, 1024)]
    [InlineData(1280, 1100, 768, 1024)]
    [InlineData(1366, 768, 528, 704)]
    [InlineData(0, 0, 768, 1024)]
    public void The_window_opens_at_the_design_size_or_smaller_to_fit_the_monitor(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), DesktopHost.FitWindow(mw, mh));
}
