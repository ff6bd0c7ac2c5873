/*
 * Writes small atlases, each an image with a description of its frames, into the test
 * environment's package folder and checks how they load as sprites. The loader keeps its cache and
 * its current resolution set in static state, so both are reset around each test, and a test that
 * needs a fresh load midway clears the cache itself. The cases cover frame coordinates, the 1x and
 * 2x sets, loading ahead against loading on demand, damaged descriptions and names that give
 * nothing.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using TestSupport;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class SpriteCollectionTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one and drops what
    /// earlier tests left in the static cache.
    /// </summary>
    public SpriteCollectionTests()
    {
        SpriteCollection.ClearCache();
        SpriteCollection.CurrentSet = SpriteCollection.Set1x;
    }

    public void Dispose()
    {
        SpriteCollection.ClearCache();
        SpriteCollection.CurrentSet = SpriteCollection.Set1x;
        _env.Dispose();
    }

    // A 1x atlas of 40 × 20: the frame "top" is the 10 × 10 block at the top-left (red), "low" a 20 × 5 strip at the bottom.
    private void WriteAtlas(string set, int scale, string frames)
    {
        // The image grows with the scale, but the frames are passed in already in that set's
        // pixels: a 10 × 10 frame at 1x has to be given as 20 × 20 at 2x.
        int w = 40 * scale, h = 20 * scale;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // texture order: the top rows have the highest y
                pixels[x + (y * w)] = x < 10 * scale && y >= 10 * scale ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
            }
        }

        string folder = Path.Combine(_env.PackageFolder, "sprites", set);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "atlas.png"), ImageCodec.EncodePng(pixels, w, h));
        File.WriteAllText(Path.Combine(folder, "atlas.json"), "{\"name\":\"atlas\",\"width\":" + w + ",\"height\":" + h + ",\"frames\":[" + frames + "]}");
    }

    /// <summary>
    /// Invariant formatting keeps the pivot's decimal point; under a culture with a decimal comma,
    /// 0.5 would become 0,5 and break the JSON.
    /// </summary>
    private static string Frame(string name, int x, int y, int w, int h, float px = 0.5f, float py = 0.5f) =>
        FormattableString.Invariant($"{{\"name\":\"{name}\",\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h},\"pivotX\":{px},\"pivotY\":{py}}}");

    [Fact]
    public void Frames_counted_from_the_top_left_become_sprites_in_texture_order_with_their_pivot()
    {
        WriteAtlas("1x", 1, Frame("top", 0, 0, 10, 10, 0f, 1f) + "," + Frame("low", 5, 15, 20, 5));

        SpriteCollection atlas = Assert.IsType<SpriteCollection>(SpriteCollection.Get("atlas"));
        Sprite top = Assert.IsType<Sprite>(atlas.GetFrame("top"));
        Sprite low = Assert.IsType<Sprite>(atlas.GetFrame("low"));

        // The description counts y down from the top and the sprite counts it up from the bottom:
        // 20 - 0 - 10 = 10 for this frame, and 20 - 15 - 5 = 0 for the low one.
        Assert.Equal(new RectInt(0, 10, 10, 10), top.Rect);
        Assert.Equal(new Color32(255, 0, 0, 255), atlas.Texture.GetPixel(top.Rect.X, top.Rect.Y));
        Assert.Equal(new Vector2(0f, 1f), top.Pivot);
        Assert.Equal(new RectInt(5, 0, 20, 5), low.Rect);
        Assert.Equal(["low", "top"], atlas.FrameNames);
        Assert.Same(atlas, SpriteCollection.Get("atlas"));
    }

    [Fact]
    public void Both_sets_cover_the_same_world_size_and_a_missing_2x_set_falls_back_to_1x()
    {
        WriteAtlas("1x", 1, Frame("top", 0, 0, 10, 10));
        WriteAtlas("2x", 2, Frame("top", 0, 0, 20, 20));
        Sprite one = Assert.IsType<Sprite>(SpriteCollection.GetSprite("atlas", "top"));
        SpriteCollection.CurrentSet = SpriteCollection.Set2x;
        Sprite two = Assert.IsType<Sprite>(SpriteCollection.GetSprite("atlas", "top"));

        Assert.Equal(1f, one.PixelsPerUnit);
        Assert.Equal(2f, two.PixelsPerUnit);
        // 20 pixels at 2 per unit and 10 pixels at 1 per unit both make 10 units.
        Assert.Equal(one.Size, two.Size);
        Assert.Equal(one.LocalBounds, two.LocalBounds);

        Directory.Delete(Path.Combine(_env.PackageFolder, "sprites", "2x"), true);
        // CurrentSet is still 2x here; without clearing, the atlas already loaded from the deleted
        // folder could come from the cache and the fallback would not be tried.
        SpriteCollection.ClearCache();
        SpriteCollection fallback = Assert.IsType<SpriteCollection>(SpriteCollection.Get("atlas"));
        Assert.Equal(SpriteCollection.Set1x, fallback.ResolutionSet);
    }

    [Theory]
    [InlineData("1x", true)]
    [InlineData("2x", true)]
    [InlineData("2x", false)]
    public async Task A_collection_loaded_ahead_is_the_one_loaded_on_demand(string set, bool with2x)
    {
        WriteAtlas("1x", 1, Frame("top", 0, 0, 10, 10, 0f, 1f) + "," + Frame("low", 5, 15, 20, 5));
        if (with2x)
        {
            WriteAtlas("2x", 2, Frame("top", 0, 0, 20, 20, 0f, 1f) + "," + Frame("low", 10, 30, 40, 10));
        }

        SpriteCollection.CurrentSet = set;
        SpriteCollection demand = Assert.IsType<SpriteCollection>(SpriteCollection.Get("atlas"));
        // The first copy stays in hand for the comparison, but the cache has to forget it, or the
        // checks below could compare the collection with itself.
        SpriteCollection.ClearCache();

        await SpriteCollection.LoadAhead(["atlas"]);
        // Taken from the early load, not read again.
        Directory.Delete(Path.Combine(_env.PackageFolder, "sprites"), true);
        SpriteCollection ahead = Assert.IsType<SpriteCollection>(SpriteCollection.Get("atlas"));

        Assert.Equal(demand.ResolutionSet, ahead.ResolutionSet);
        Assert.Equal(demand.FrameNames, ahead.FrameNames);
        foreach (string name in demand.FrameNames)
        {
            Sprite a = demand.GetFrame(name)!, b = ahead.GetFrame(name)!;
            Assert.Equal((a.Rect, a.Pivot, a.PixelsPerUnit), (b.Rect, b.Pivot, b.PixelsPerUnit));
        }

        Assert.Equal(demand.Texture.Pixels, ahead.Texture.Pixels);
        Assert.Same(ahead, SpriteCollection.Get("atlas"));
    }

    [Fact]
    public async Task A_collection_the_early_load_missed_is_loaded_when_asked_for_with_a_log_line()
    {
        using var log = new LogCapture();
        // Runs before the files exist, so the early load finds nothing, and it is the later
        // request that reads the atlas and logs the miss.
        await SpriteCollection.LoadAhead(["atlas"]);
        WriteAtlas("1x", 1, Frame("top", 0, 0, 10, 10));

        Assert.NotNull(SpriteCollection.GetSprite("atlas", "top"));
        Assert.True(log.HasProblem("atlas was not loaded ahead"));
    }

    [Theory]
    [InlineData("{\"frames\":3}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void An_unreadable_description_loads_nothing(string json)
    {
        // Writes a good image and the folder first, so that only the description replaced below
        // can make the load fail.
        WriteAtlas("1x", 1, "");
        File.WriteAllText(Path.Combine(_env.PackageFolder, "sprites", "1x", "atlas.json"), json);

        Assert.Null(SpriteCollection.Get("atlas"));
        Assert.Null(SpriteCollection.GetSprite("atlas", "top"));
    }

    [Fact]
    public void Bad_frames_are_skipped_and_the_rest_kept()
    {
        // Only the first entry survives: 35 + 10 passes the width of 40, the next two have no
        // width or a negative x, then come a frame without a size and a bare number. The repeated
        // name would give (20, 15, 5, 5), so the rectangle checked below shows that the first one
        // wins.
        WriteAtlas("1x", 1, string.Join(",",
            Frame("good", 0, 0, 10, 10),
            Frame("outside", 35, 0, 10, 10),
            Frame("empty", 0, 0, 0, 10),
            Frame("negative", -1, 0, 5, 5),
            "{\"name\":\"nosize\",\"x\":0,\"y\":0}",
            "7",
            Frame("good", 20, 0, 5, 5)));

        SpriteCollection atlas = Assert.IsType<SpriteCollection>(SpriteCollection.Get("atlas"));

        Assert.Equal(["good"], atlas.FrameNames);
        Assert.Equal(new RectInt(0, 10, 10, 10), atlas.GetFrame("good")!.Rect);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../atlas")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Missing_or_unsafe_names_load_nothing(string name)
    {
        WriteAtlas("1x", 1, Frame("top", 0, 0, 10, 10));

        Assert.Null(SpriteCollection.Get(name));
    }

    /// <summary>
    /// 1024 is the last height served by 1x and 1025 the first served by 2x.
    /// </summary>
    [Theory]
    [InlineData(768, "1x")]
    [InlineData(1024, "1x")]
    [InlineData(1025, "2x")]
    [InlineData(2048, "2x")]
    public void The_set_is_chosen_from_the_window_height(int height, string set) =>
        Assert.Equal(set, SpriteCollection.ChooseSet(height));
}
