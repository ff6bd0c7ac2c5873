/*
 * Checks TextureScale32 by value: small fixed cases, a seeded random source scaled with several
 * thread counts, a very large source, a band that throws, and refused sizes. Indexed writes a
 * pixel's own index into its four channels and Index reads it back, so a point-sampled result
 * shows which source pixel it came from. The failing-band test sets the static BandStarting hook
 * and has to clear it again before another test scales.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>The threaded rescaler: examples, equality across thread counts, large images and failing bands.</summary>
public sealed class TextureScale32Tests
{
    [Fact]
    public void Point_sampling_4x4_to_2x2_takes_every_second_pixel()
    {
        var tex = new Texture2D(4, 4, Indexed(16));
        TextureScale32.Point(tex, 2, 2);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // The ratio is 4 / 2 = 2, so columns 0 and 2 of rows 0 and 2 are read: 0, 2, then 2 * 4 =
        // 8 and 10.
        Assert.Equal([0, 2, 8, 10], tex.Pixels.Select(Index));
    }

    [Fact]
    public void Bilinear_halving_2x2_returns_the_first_pixel_and_lerp_truncates()
    {
        var tex = new Texture2D(2, 2, [new(10, 20, 30, 40), new(99, 99, 99, 99), new(1, 1, 1, 1), new(2, 2, 2, 2)]);
        TextureScale32.Bilinear(tex, 1, 1);
        Assert.Equal(new Color32(10, 20, 30, 40), tex.Pixels[0]);
        // 10 + (20 - 10) * 0.55 is 15.5, which is cut to 15 and not rounded to 16.
        Assert.Equal(15, TextureScale32.ColorLerpUnclamped(new(10, 0, 0, 0), new(20, 0, 0, 0), 0.55f).R);
    }

    [Theory]
    [InlineData(64, 48, 30, 17, true)]
    [InlineData(64, 48, 30, 17, false)]
    [InlineData(33, 70, 90, 3, true)]
    [InlineData(33, 70, 13, 10, false)]
    [InlineData(1, 9, 4, 4, true)]
    [InlineData(9, 1, 4, 4, true)]
    public void Every_thread_count_gives_the_single_thread_result_and_small_images_match_the_reference(int w, int h, int w2, int h2, bool bilinear)
    {
        var rnd = new Random(w * h);
        var src = new Color32[w * h];
        for (int i = 0; i < src.Length; i++)
        {
            src[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        }

        Color32[] one = TextureScale32.Scale(src, w, h, w2, h2, bilinear, 1);
        // With 64 threads there are more threads than destination rows in every case, so splitting
        // into too many bands is covered too.
        foreach (int threads in new[] { 2, 3, 4, 8, 64 })
        {
            Assert.Equal(one, TextureScale32.Scale(src, w, h, w2, h2, bilinear, threads));
        }

        // Sources one pixel wide or high are compared only between thread counts, not with the
        // reference.
        if (w > 1 && h > 1)
        {
            Assert.Equal(ReferenceColouring.Rescale(src, w, h, w2, h2, bilinear), one);
        }
    }

    [Fact]
    public void Point_sampling_beyond_2_to_the_24_pixels_picks_the_right_pixel()
    {
        const int w = 4100, h = 4100;
        Color32[] src = Indexed(w * h);
        Color32[] dst = TextureScale32.Scale(src, w, h, 41, 41, false, 4);
        float rx = w / 41f, ry = h / 41f;
        for (int y = 0; y < 41; y++)
        {
            for (int x = 0; x < 41; x++)
            {
                // Row and column are cut to whole numbers separately and joined in long
                // arithmetic, since a float cannot hold every index above 2^24. The ratio is 100,
                // so the last sample is 4000 * 4100 + 4000 = 16,404,000.
                long expected = ((long)(int)(ry * y) * w) + (int)(rx * x);
                Assert.Equal(expected, Index(dst[x + (y * 41)]));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_band_that_fails_reports_to_the_caller_instead_of_waiting(int failingRow)
    {
        // Four bands of an 8-row destination start at rows 0, 2, 4 and 6 (the last on the caller).
        TextureScale32.BandStarting = row =>
        {
            if (row == failingRow)
            {
                throw new InvalidDataException("band failed");
            }
        };
        try
        {
            var ex = Assert.Throws<InvalidOperationException>(() => TextureScale32.Scale(new Color32[16], 4, 4, 2, 8, true, 4));
            // The worker's exception has to arrive as the inner one, whether a worker or the
            // calling thread ran the band.
            Assert.IsType<InvalidDataException>(ex.InnerException);
        }
        finally
        {
            TextureScale32.BandStarting = null;
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    public void Invalid_sizes_are_refused(int w2, int h2) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureScale32.Point(new Texture2D(2, 2), w2, h2));

    private static Color32[] Indexed(int n)
    {
        var px = new Color32[n];
        for (int i = 0; i < n; i++)
        {
            px[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), (byte)(i >> 24));
        }

        return px;
    }

    /// <summary>
    /// Undoes Indexed: index 258 is stored as R 2 and G 1, and 2 + (1 &lt;&lt; 8) gives 258. The
    /// casts to long keep a high A from overflowing an int.
    /// </summary>
    private static long Index(Color32 c) => (long)c.R + ((long)c.G << 8) + ((long)c.B << 16) + ((long)c.A << 24);
}
