/*
 * Tests the colouring page on small line drawings written as text, where # is a line pixel. A
 * headless graphics device counts uploads and remembers the last box, and a log listener collects
 * messages. Most tests tap or start a stroke at a point from PageFixtures.At and then read the
 * page's colour array, where pixel (x, y) has the index y * width + x and row 0 is the bottom. The
 * loading tests write real PNG files into a temporary folder. The device and the log event are
 * static, so the constructor sets them and Dispose undoes it.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Quillwick.Colouring;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>Tap fill, stroke start, undo items, eyedropper, reset, uploads and loading of the colouring page.</summary>
public sealed class ColouringAreaTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly IGraphicsDevice _savedDevice = GraphicsDevice.Current;
    private readonly HeadlessGraphicsDevice _gpu = new();
    /// <summary>
    /// Unique for each test instance, and created only by the tests that write files, which is why
    /// Dispose first asks whether it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qw-colouring-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public ColouringAreaTests()
    {
        GraphicsDevice.Current = _gpu;
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and
        // collecting messages from later tests.
        Log.MessageLogged -= OnLog;
        GraphicsDevice.Current = _savedDevice;
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void A_fill_recolours_its_region_and_the_shared_line_and_uploads_only_the_region_box()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("......", "......", "######", "......", "......"));
        // Counted from here so that uploads made while the page was built do not matter.
        int before = _gpu.UploadCount;
        Assert.True(page.Colour(Red, PageFixtures.At(page, 0, 0)));
        Assert.Equal(before + 1, _gpu.UploadCount);
        Assert.Equal(page.Regions!.BoundsOf(0), _gpu.LastUpload);
        // Rows 0 and 1 are the region and row 2 is the line above it, so the box is 3 high on a
        // page 5 high.
        Assert.Equal(new RectInt(0, 0, 6, 3), _gpu.LastUpload);
        for (int x = 0; x < 6; x++)
        {
            Assert.Equal(Red, page.drawingTextureColours[x]);
            // Index x + 12 is row 2, the line itself; x + 24 below is row 4, in the other region.
            Assert.Equal(Red, page.drawingTextureColours[x + 12]);
            Assert.Equal(Color32.White, page.drawingTextureColours[x + 24]);
        }

        // The upper region's fill repaints the same line pixels.
        var blue = new Color32(0, 0, 255, 255);
        Assert.True(page.Colour(blue, PageFixtures.At(page, 5, 4)));
        Assert.Equal(blue, page.drawingTextureColours[12]);
    }

    [Fact]
    public void Fill_undo_restores_every_pixel_even_where_a_line_pixel_stands_twice()
    {
        // The line pixel in the middle is reached from above and from below by the same region.
        var page = PageFixtures.Page(PageFixtures.Lines(".....", ".....", "..#..", ".....", "....."));
        Color32 before = new(10, 20, 30, 255);
        Array.Fill(page.drawingTextureColours, before);
        Assert.True(page.Colour(Red, PageFixtures.At(page, 0, 0)));
        ColourHistoryPaintItem item = page.GetFillHistory();
        // Index 12 is row 2, column 2 on a page 5 wide: the line pixel in the middle, entered once
        // for each side it is reached from.
        Assert.Equal(2, item.pos.Count(p => p == 12));
        // Both entries of the doubled pixel must hold the colour from before the fill. If the
        // second held the red just written, undoing could leave the pixel red.
        Assert.All(item.col, c => Assert.Equal(before, c));
        page.UndoPaintHistory(item);
        Assert.All(page.drawingTextureColours, c => Assert.Equal(before, c));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fill_and_its_undo_item_match_the_reference_lists_on_a_random_page(bool wideCells)
    {
        // Wide cells give long runs both ways, which the undo item copies a vector at a time.
        PixelImage lines = wideCells ? PageFixtures.Grid(211, 157, 45, 2, 3) : PageFixtures.RandomLines(90, 70, 0.35, 11);
        var page = PageFixtures.Page(lines);
        (List<List<int>> areas, _) = ReferenceColouring.Label(PageFixtures.Mask(lines), lines.Width, lines.Height);
        var rnd = new Random(4);
        for (int i = 0; i < page.drawingTextureColours.Length; i++)
        {
            page.drawingTextureColours[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        }

        Color32[] original = (Color32[])page.drawingTextureColours.Clone();
        var history = new List<ColourHistoryPaintItem>();
        // Only every third or seventh region is filled, a sample spread over the whole page.
        for (int region = 0; region < areas.Count; region += wideCells ? 3 : 7)
        {
            Color32[] before = (Color32[])page.drawingTextureColours.Clone();
            page.Fill(region, new Color32((byte)region, 1, 2, 255));
            ColourHistoryPaintItem item = page.GetFillHistory();
            // The order must match as well as the set of pixels, since the colours are stored in
            // parallel with the positions.
            Assert.Equal(areas[region], item.pos);
            // Compared with the copy taken just before this fill, because earlier fills may
            // already have changed shared line pixels.
            Assert.Equal(item.pos.Select(p => before[p]), item.col);
            history.Add(item);
        }

        // Newest first: neighbouring regions share line pixels, so undoing an older fill first
        // would let a newer item write that older fill's colour back.
        for (int k = history.Count - 1; k >= 0; k--)
        {
            page.UndoPaintHistory(history[k]);
        }

        Assert.Equal(original, page.drawingTextureColours);
    }

    /// <summary>
    /// The cases fix the rounding at the edges: -0.5 still counts as pixel 0 and -1 is outside,
    /// while 7.99 is the last column and 8 is outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(-1f, 0f, false)]
    [InlineData(7.99f, 5.99f, true)]
    [InlineData(8f, 0f, false)]
    [InlineData(0f, 6f, false)]
    public void Taps_at_the_page_edges(float px, float py, bool fills)
    {
        var page = PageFixtures.Page(PageFixtures.Lines("........", "........", "........", "........", "........", "........"));
        // Pixel (px, py) in page space: offsets from the centre of an 8 x 6 page.
        bool result = page.Colour(Red, new Vector2(px - 4, py - 3));
        Assert.Equal(fills, result);
        if (!fills)
        {
            Assert.Contains(_log, l => l.StartsWith("Pressed outside image area --> mousepos x: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_tap_on_a_line_pixel_changes_nothing()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("...", ".#.", "..."));
        // Taken after the page is built, so that the later comparison shows that the refused tap
        // uploaded nothing.
        int uploads = _gpu.UploadCount;
        Assert.False(page.Colour(Red, PageFixtures.At(page, 1, 1)));
        Assert.Equal(uploads, _gpu.UploadCount);
        Assert.All(page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
    }

    [Fact]
    public void A_stroke_start_beyond_the_right_edge_or_on_a_line_is_refused()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("....", ".#..", "...."));
        // On a page 4 wide and 3 high the point is x 2.1 + 2 = 4.1 and y -0.5 + 1.5 = 1, one
        // column too far. Without a check on x, the index 1 * 4 + 4 = 8 would land on the first
        // pixel of the next row.
        Assert.False(page.InitDrawableArray(new Vector2(2.1f, -0.5f), false));
        Assert.False(page.InitDrawableArray(PageFixtures.At(page, 1, 1), false));
        Assert.True(page.InitDrawableArray(PageFixtures.At(page, 3, 0), false));
    }

    [Fact]
    public void A_stroke_start_keeps_the_region_colours_and_clears_its_coverage()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("....", "####", "...."));
        // A value other than zero everywhere shows which coverage the stroke start clears.
        page.alphas.AsSpan().Fill(9);
        page.drawingTextureColours[0] = Red;
        Assert.True(page.InitDrawableArray(PageFixtures.At(page, 0, 0), false));
        Assert.Equal(0, page.currentArea);
        Assert.Equal(Red, page.GetLastColour(0));
        Assert.Equal(0, page.alphas[0]);
        // Index 8 is row 2, in the region above the line, so its coverage must survive a stroke
        // that starts below.
        Assert.Equal(9, page.alphas[8]);
        // Starting a stroke records nothing by itself; the item is empty until something is
        // painted.
        Assert.Empty(page.GetPaintHistory().pos);
    }

    [Fact]
    public void Eyedropper_clamps_to_the_nearest_edge_pixel()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("...", "...", "..."));
        page.drawingTextureColours[2] = Red;
        Assert.Equal(Red, page.GetColourAt(PageFixtures.At(page, 2, 0)));
        // Far to the right and below, so it clamps to the bottom right pixel, index 2.
        Assert.Equal(Red, page.GetColourAt(new Vector2(50, -50)));
        // A page with nothing loaded answers white instead of failing.
        Assert.Equal(Color32.White, new ColouringArea(new MemoryPageStore()).GetColourAt(Vector2.Zero));
    }

    [Fact]
    public void Reset_whitens_the_page_and_uploads_it_whole()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("...", "..."));
        page.Colour(Red, PageFixtures.At(page, 0, 0));
        page.ResetDrawing();
        Assert.All(page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
        // The box is the full 3 x 2 page, unlike a fill, which uploads only its region's box.
        Assert.Equal(new RectInt(0, 0, 3, 2), _gpu.LastUpload);
    }

    [Fact]
    public void Scale_maps_page_space_to_pixels_and_sizes()
    {
        var page = PageFixtures.Page(PageFixtures.Lines(".....", ".....", "....."));
        page.Scaler = 0.5f;
        page.PageScale = new Vector2(2f, 2f);
        // The width follows Scaler alone, 5 * 0.5; PageScale does not enter into it.
        Assert.Equal(2.5f, page.GetWidth());
        // For points both scales count, 0.5 * 2 = 1: x is 2 + 2.5 = 4.5, giving pixel 4, and y is
        // -1 + 1.5 = 0.5, giving pixel 0.
        Assert.Equal(new Vector2(4, 0), page.GetTrueMousePos(new Vector2(2f, -1f)));
        Assert.True(page.Colour(Red, new Vector2(2.2f, -1f)));
        Assert.Equal(Red, page.drawingTextureColours[4]);
    }

    [Fact]
    public void Loading_without_a_saved_layer_opens_on_white_and_with_one_on_its_pixels()
    {
        string assets = Path.Combine(_dir, "assets");
        string creation = Path.Combine(_dir, "creation");
        WriteLines(assets, 4, 3);
        var page = new ColouringArea(new MemoryPageStore(assets));
        int loaded = 0;
        page.OnLoaded += () => loaded++;
        // The page is asked for as pack1_lion.png, while the files on disk carry the suffixes
        // _lines (in the assets) and _fill (in the creation folder). That folder does not exist
        // yet, which counts as having no saved layer.
        Assert.True(page.LoadImage(creation, "pack1/pack1_lion.png"));
        Assert.Equal(1, loaded);
        Assert.False(page.FillImageExists);
        Assert.All(page.drawingTextureColours, c => Assert.Equal(Color32.White, c));

        Directory.CreateDirectory(creation);
        // One colour for each pixel of the 4 x 3 page; a layer of another size would be rejected.
        var saved = Enumerable.Repeat(Red, 12).ToArray();
        File.WriteAllBytes(Path.Combine(creation, "pack1_lion_fill.png"), ImageCodec.EncodePng(saved, 4, 3));
        // A new area, so that nothing kept from the first load can make this one pass.
        var again = new ColouringArea(new MemoryPageStore(assets));
        Assert.True(again.LoadImage(creation, "pack1/pack1_lion.png"));
        Assert.True(again.FillImageExists);
        Assert.All(again.drawingTextureColours, c => Assert.Equal(Red, c));
    }

    [Theory]
    [InlineData("wrong size")]
    [InlineData("not an image")]
    public void A_saved_layer_that_does_not_fit_is_treated_as_none(string kind)
    {
        string assets = Path.Combine(_dir, "assets");
        string creation = Path.Combine(_dir, "creation");
        WriteLines(assets, 4, 3);
        Directory.CreateDirectory(creation);
        // The first kind decodes well but is 3 x 2 against a page of 4 x 3; the second cannot be
        // decoded at all. Both must end the same way: the load succeeds and the page starts white.
        byte[] bytes = kind == "wrong size" ? ImageCodec.EncodePng(Enumerable.Repeat(Red, 6).ToArray(), 3, 2) : [1, 2, 3];
        File.WriteAllBytes(Path.Combine(creation, "pack1_lion_fill.png"), bytes);
        var page = new ColouringArea(new MemoryPageStore(assets));
        Assert.True(page.LoadImage(creation, "pack1/pack1_lion.png"));
        Assert.False(page.FillImageExists);
        Assert.All(page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
        Assert.Contains(_log, l => l.Contains("starting from white", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pack1/missing.png")]
    [InlineData("../outside.png")]
    [InlineData("/abs/page.png")]
    public void Missing_or_unsafe_line_art_leaves_the_page_unloaded(string name)
    {
        var page = new ColouringArea(new MemoryPageStore(Path.Combine(_dir, "assets")));
        bool fired = false;
        page.OnLoaded += () => fired = true;
        // Failure is reported by the return value, not by an exception, and the page then refuses
        // taps as well.
        Assert.False(page.LoadImage(_dir, name));
        Assert.False(fired);
        Assert.False(page.IsLoaded);
        Assert.False(page.Colour(Red, Vector2.Zero));
    }

    [Fact]
    public void Page_model_memory_stays_under_14_bytes_a_pixel()
    {
        // Outlines every 16 pixels, two pixels thick: many closed regions, as on real line art.
        var px = new Color32[256 * 256];
        for (int i = 0; i < px.Length; i++)
        {
            int x = i % 256, y = i / 256;
            // Lines are opaque and everything else is transparent. Two of every 16 pixels are
            // line, which leaves 16 x 16 closed regions of 14 x 14 pixels.
            px[i] = x % 16 < 2 || y % 16 < 2 ? Color32.Black : Color32.Clear;
        }

        var page = PageFixtures.Page(new PixelImage(256, 256, px));
        // The limit here is 14 * 65536 = 917504 bytes.
        Assert.True(page.ModelBytes <= 14L * 256 * 256, "model bytes " + page.ModelBytes);
    }

    /// <summary>
    /// Only the last path segment counts, however deep the folders, and a name without a folder
    /// works too.
    /// </summary>
    [Theory]
    [InlineData("pack1/pack1_lionhead.png", "pack1_lionhead")]
    [InlineData("a/b/c.png", "c")]
    [InlineData("plain.png", "plain")]
    public void Image_ids_drop_folders_and_extension(string name, string id) => Assert.Equal(id, ColouringArea.ImageIdOf(name));

    private void OnLog(LogLevel level, string message) => _log.Add(message);

    private static void WriteLines(string assets, int w, int h)
    {
        Directory.CreateDirectory(Path.Combine(assets, "pack1"));
        var px = new Color32[w * h];
        // Index w + 1 is pixel (1, 1), the single line pixel; the rest stay transparent, so w and
        // h must each be at least 2.
        px[w + 1] = Color32.Black;
        File.WriteAllBytes(Path.Combine(assets, "pack1", "pack1_lion_lines.png"), ImageCodec.EncodePng(px, w, h));
    }
}
