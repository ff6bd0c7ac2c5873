/*
 * Checks the sums that turn a banner's size, offset and scale into window margins, and margins
 * into a clipped rectangle.
 */
using System.Numerics;
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebViewMarginsTests
{
    /// <summary>
    /// For 1080 by 1920 at scale 2, the sides are (1080 - 732) / 2 = 174. The vertical rest of 843
    /// loses the offset 70 at the top and gains it below: 773 and 913. Halves round down, as 418.5
    /// to 418.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2f, 174, 773, 174, 913)]
    [InlineData(768, 1024, 1f, 201, 418, 201, 488)]
    [InlineData(1081, 1921, 2f, 174, 773, 174, 913)]
    public void A_default_banner_is_centred_horizontally_above_the_middle(int width, int height, float scale, int left, int top, int right, int bottom)
    {
        WebViewMargins m = WebViewMargins.ForBanner(new Vector2(366, 117), new Vector2(0, 35), scale, width, height);

        Assert.Equal(new WebViewMargins(left, top, right, bottom), m);
    }

    [Fact]
    public void A_banner_offset_to_the_right_moves_its_left_margin_up_and_its_right_margin_down()
    {
        WebViewMargins m = WebViewMargins.ForBanner(new Vector2(100, 50), new Vector2(20, -10), 2f, 1000, 800);

        Assert.Equal(new WebViewMargins(440, 370, 360, 330), m);
    }

    /// <summary>
    /// Negative margins stop at the window's edge; overlapping ones give width 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 480, 360)]
    [InlineData(40, 30, 60, 50, 40, 30, 380, 280)]
    [InlineData(-20, -10, 100, 0, 0, 0, 380, 360)]
    [InlineData(300, 0, 300, 0, 300, 0, 0, 360)]
    public void Layout_places_the_view_inside_the_window_and_clips_it(int l, int t, int r, int b, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), new WebViewMargins(l, t, r, b).Layout(480, 360));
    }
}
