using Engine.Imaging;
using Engine.Mathematics;
using SkiaSharp;
using Xunit;

namespace Engine.Tests.Imaging;

/// <summary>The quick PNG writer: what a decoder reads back is exactly what was written, the right way up.</summary>
public sealed class PngWriterTests
{
    // Sizes around the vector width and one-pixel edges; opaque pictures go out as RGB, others as RGBA; flat
    // colours with soft edges (as drawn pages are) and noise (where every filter is tried in turn).
    [Theory]
    [InlineData(1, 1, true, false, 1)]
    [InlineData(1, 37, false, false, 2)]
    [InlineData(33, 1, true, true, 3)]
    [InlineData(97, 61, true, false, 4)]
    [InlineData(97, 61, false, true, 5)]
    [InlineData(256, 129, true, true, 6)]
    [InlineData(255, 130, false, false, 7)]
    public void Pictures_decode_back_to_the_same_pixels(int w, int h, bool opaque, bool everyFilter, int seed)
    {
        var rnd = new Random(seed);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++)
        {
            int x = i % w, y = i / w;
            px[i] = rnd.Next(3) == 0
                ? new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), opaque ? (byte)255 : (byte)rnd.Next(256))
                : new Color32((byte)(x * 7), (byte)(y * 3), (byte)((x / 16) * 40), opaque ? (byte)255 : (byte)(x + y));
        }

        byte[] png = PngWriter.Encode(px, w, h, everyFilter);
        PixelImage? back = ImageCodec.Decode(png);
        Assert.NotNull(back);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(px, back.Pixels);
        Assert.Equal(opaque ? 2 : 6, png[25]);
    }

    [Fact]
    public void The_file_holds_the_top_row_first()
    {
        Color32[] px = [new(255, 0, 0, 255), new(0, 0, 255, 255)];
        using SKBitmap file = SKBitmap.Decode(PngWriter.Encode(px, 1, 2));
        Assert.Equal(new SKColor(0, 0, 255, 255), file.GetPixel(0, 0));
        Assert.Equal(new SKColor(255, 0, 0, 255), file.GetPixel(0, 1));
    }

    [Fact]
    public void A_pixel_array_of_the_wrong_size_is_refused() =>
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(new Color32[5], 2, 3));
}
