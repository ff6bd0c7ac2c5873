using Engine.Raylib;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>The font atlas's mipmap chain, made on the CPU: level sizes down to 1 × 1 and rounded 2 × 2 means.</summary>
public sealed class FontMipmapTests
{
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(8, 2, 4)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    public void The_chain_runs_down_to_one_pixel(int w, int h, int levels)
    {
        byte[] chain = RaylibFont.MipmapChain(new byte[w * h * 2], w, h, out int n);
        Assert.Equal(levels, n);
        long expected = 0;
        for (int k = 0, lw = w, lh = h; k < n; k++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            expected += lw * lh * 2;
        }

        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_the_four_under_it_and_an_odd_edge_repeats()
    {
        // 3 × 2, grey and alpha per pixel: the second level is 1 × 1 from columns 0 and 1 of both rows.
        byte[] level0 = [0, 255, 1, 255, 200, 0, 2, 255, 3, 254, 100, 0];
        byte[] chain = RaylibFont.MipmapChain(level0, 3, 2, out int n);
        Assert.Equal(2, n);
        Assert.Equal(level0, chain[..12]);
        Assert.Equal((byte)((0 + 1 + 2 + 3 + 2) >> 2), chain[12]);
        Assert.Equal((byte)((255 + 255 + 255 + 254 + 2) >> 2), chain[13]);

        // A 1 × 3 column: its odd last row pairs with itself at the next level down.
        byte[] col = RaylibFont.MipmapChain([10, 0, 20, 0, 40, 0], 1, 3, out int m);
        Assert.Equal(2, m);
        Assert.Equal(15, col[6]);
    }
}
