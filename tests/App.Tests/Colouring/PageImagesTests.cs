/*
 * Tests how a coloured page is flattened and saved as three images: the drawing layer, the sharing
 * picture and the preview. Pages come from PageFixtures with a store that keeps the saved bytes in
 * memory, so tests can decode them and compare them with the results of ReferenceColouring. The
 * sharing and preview textures live on the page between saves, which is why several tests save
 * twice.
 */
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Quillwick.Colouring;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>The three saved images, decoded back and compared, and the flattening formula.</summary>
public sealed class PageImagesTests
{
    // "every alpha": random line colours stepping through every alpha; "mostly transparent": clear line art with one
    // dark line pixel in fifty, over an odd count of pixels.
    [Theory]
    [InlineData("every alpha", 2, 256 * 40)]
    [InlineData("mostly transparent", 8, 10_007)]
    public void Flattening_matches_the_formula(string lineArt, int seed, int n)
    {
        // The fixed seed gives the same pixels on each run, so a mismatch can be reproduced.
        var rnd = new Random(seed);
        var drawing = new Color32[n];
        var lines = new Color32[n];
        for (int i = 0; i < n; i++)
        {
            drawing[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
            // In the first case the alpha follows the index, so 256 × 40 pixels go through all 256
            // alphas forty times. In the second, clear line pixels still carry the colour
            // 40,50,60, which would show up if a zero alpha were not respected.
            lines[i] = lineArt == "every alpha"
                ? new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)(i % 256))
                : rnd.Next(50) == 0 ? new Color32(9, 9, 9, (byte)rnd.Next(256)) : new Color32(40, 50, 60, 0);
        }

        var result = new Color32[n];
        ColouringArea.Flatten(drawing, lines, result);
        Assert.Equal(ReferenceColouring.Flatten(drawing, lines), result);
    }

    [Fact]
    public void A_half_line_over_red_gives_the_weighted_sum_and_an_opaque_line_shows_as_it_is()
    {
        Color32[] result = new Color32[2];
        ColouringArea.Flatten([new(255, 0, 0, 255), new(255, 0, 0, 255)], [new(0, 0, 0, 128), new(0, 200, 0, 255)], result);
        // A line alpha of 128 leaves the drawing a weight of 127 / 255, so red becomes 255 × 127 /
        // 255 = 127; the black line adds nothing.
        Assert.Equal(new Color32((byte)(255 * 127 / 255f), 0, 0, 255), result[0]);
        Assert.Equal(new Color32(0, 200, 0, 255), result[1]);
    }

    [Fact]
    public void Saved_images_decode_back_to_the_layer_the_flattened_picture_and_a_square_half_preview()
    {
        var store = new MemoryPageStore();
        PixelImage lines = PageFixtures.Lines(
            "..........", "..........", "####......", "...#......", "...#......", "....gg....");
        var page = PageFixtures.Page(lines, store: store);
        // Pixel (0, 0) is the bottom-left one, since the fixture's rows are given top first. It
        // lies in the pocket closed off by the line art.
        page.Colour(new Color32(200, 10, 10, 255), PageFixtures.At(page, 0, 0));
        var mark = new Texture2D(3, 2);
        mark.Fill(new Color32(1, 2, 3, 255));
        page.WaterMark = mark;

        page.SaveImage("lion", "123");

        PixelImage fill = ImageCodec.Decode(store.Saved["lion_fill.png"])!;
        // PNG is lossless, so the drawing layer must come back exactly, without the line art.
        Assert.Equal(page.drawingTextureColours, fill.Pixels);

        PixelImage preview = ImageCodec.Decode(store.Saved["lion.png"])!;
        // The preview is square with half the longer side: 10 × 6 gives 5 × 5.
        Assert.Equal((5, 5), (preview.Width, preview.Height));
        // This reference picture has no watermark, so the comparison below also shows that the
        // mark stays out of the preview.
        Color32[] flat = ReferenceColouring.Flatten(page.drawingTextureColours, lines.Pixels);
        Assert.Equal(TestRescale(flat, 10, 6, 5, 5), preview.Pixels);

        PixelImage sharing = ImageCodec.Decode(store.Saved["lion_sharing.jpg"])!;
        Assert.Equal((10, 6), (sharing.Width, sharing.Height));
        Assert.Equal(new Color32(1, 2, 3, 255), page.GetSharingTexture!.Pixels[0]);
        // The mark is 3 pixels wide and covers columns 0 to 2 of the first row, so index 3 is the
        // first pixel beside it.
        Assert.Equal(flat[3], page.GetSharingTexture.Pixels[3]);
        // Index 9 + 5 × 10 is the top-right pixel, which was never coloured and so is white. JPG
        // is lossy, hence the tolerance instead of an exact match.
        Assert.True(Math.Abs(sharing.Pixels[9 + (5 * 10)].R - 255) < 12, "the JPG keeps the picture's colours");
    }

    [Fact]
    public void Without_watermark_or_when_switched_off_the_sharing_picture_is_the_flat_picture()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("....", "....", "...."));
        page.WaterMark = new Texture2D(2, 2);
        page.ApplyWaterMark = false;
        page.SaveImage("a", "1");
        // Clear line art over an uncoloured drawing flattens to plain white, so any watermark
        // pixel would stand out.
        Assert.All(page.GetSharingTexture!.Pixels, c => Assert.Equal(Color32.White, c));
    }

    [Fact]
    public void Saving_twice_keeps_one_sharing_and_one_preview_texture()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("....", "...."));
        page.SaveImage("a", "1");
        // The references are held here because the second save replaces both textures on the page,
        // and their disposal could not be checked otherwise.
        Texture2D first = page.GetSharingTexture!, firstPreview = page.PreviewTexture!;
        page.SaveImage("a", "1");
        Assert.True(first.IsDisposed);
        Assert.True(firstPreview.IsDisposed);
        Assert.False(page.GetSharingTexture!.IsDisposed);
        page.ClearUnusedObjects();
        Assert.Null(page.GetSharingTexture);
    }

    [Fact]
    public void A_second_save_shows_the_new_colours_and_its_preview_no_watermark()
    {
        // The second save flattens into the first one's sharing pixels, which hold the watermark.
        var store = new MemoryPageStore();
        PixelImage lines = PageFixtures.RandomLines(40, 30, 0.2, 5);
        var page = PageFixtures.Page(lines, store: store);
        var mark = new Texture2D(12, 9);
        mark.Fill(new Color32(1, 2, 3, 255));
        page.WaterMark = mark;
        page.SaveImage("p", "1");
        // Only every second region is filled, so the second save has to show changed and unchanged
        // areas side by side.
        for (int r = 0; r < page.Regions!.Count; r += 2)
        {
            page.Fill(r, new Color32((byte)(r * 40), 90, 200, 255));
        }

        page.SaveImage("p", "1");
        // The reference is worked out afresh from the current drawing, so anything left over from
        // the first save, watermark included, would show as a difference.
        Color32[] flat = ReferenceColouring.Flatten(page.drawingTextureColours, lines.Pixels);
        Assert.Equal(TestRescale(flat, 40, 30, 20, 20), ImageCodec.Decode(store.Saved["p.png"])!.Pixels);
        Assert.Equal(page.drawingTextureColours, ImageCodec.Decode(store.Saved["p_fill.png"])!.Pixels);
        Color32[] sharing = page.GetSharingTexture!.Pixels;
        for (int i = 0; i < flat.Length; i++)
        {
            // The index splits into column i % 40 and row i / 40, and the 12 × 9 mark starts at
            // index 0. Index 331 is column 11, row 8 and is marked; 371 is column 11, row 9 and is
            // not.
            bool marked = i % 40 < 12 && i / 40 < 9;
            Assert.Equal(marked ? new Color32(1, 2, 3, 255) : flat[i], sharing[i]);
        }
    }

    [Fact]
    public void A_1024_by_768_page_gives_a_512_square_preview()
    {
        var store = new MemoryPageStore();
        var page = PageFixtures.Page(new PixelImage(1024, 768, new Color32[1024 * 768]), store: store);
        page.SaveImage("big", "1");
        PixelImage preview = ImageCodec.Decode(store.Saved["big.png"])!;
        // Both sides are half of 1024, although half of the height would be only 384.
        Assert.Equal((512, 512), (preview.Width, preview.Height));
    }

    /// <summary>
    /// Keeps the reference's last argument the same for both preview comparisons.
    /// </summary>
    private static Color32[] TestRescale(Color32[] src, int w, int h, int w2, int h2) =>
        ReferenceColouring.Rescale(src, w, h, w2, h2, true);
}
