/*
 * Runs the menu tile component in a headless host and checks what it shows, loads and writes to
 * disk. A test builds a tile through Tile, which hooks the loaded callback, hands over the record
 * and steps the host once so that the record takes effect. Loads finish over later steps, so tests
 * wait on _loaded or on the loopback server's request list, which also tells a download from a
 * disk read. The config and the sprite resolution are global state: the constructor sets them for
 * each test and Dispose undoes that.
 */
using App.Tests.Data.Packs;
using App.Tests.UI;
using Engine.Headless;
using Engine.IO;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Menus.Tiles;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.Menus.Tiles;

public sealed class ColouringMenuItemTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the config from before the
    /// test's own is installed, and Dispose can put it back.
    /// </summary>
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    /// <summary>
    /// Gets one entry each time a tile reports its picture as loaded, failed loads included, so its
    /// count tells when a load has ended.
    /// </summary>
    private readonly List<QW_ScrollableMenuItem> _loaded = [];

    public ColouringMenuItemTests()
    {
        QW_SpriteResolution.Current = QW_SpriteResolution.SET_1X;
        PackTemplates.Register(_host.World.Registry);
        // Holds just the two badge texts; the badge test expects these exact words on the tile.
        QW_Globals.CONFIG_XML = new QW_XML_Parser(
            "<config><copy><shop><text id=\"item_type_new\">New</text><text id=\"item_type_free\">Free</text></shop></copy></config>");
    }

    public void Dispose()
    {
        QW_Globals.CONFIG_XML = _savedConfig;
        QW_SpriteResolution.Current = null;
        _server.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Returns a tile that already shows its record. The callback is set before anything can load,
    /// and the single step is needed because Init alone leaves the tile's fields and texts
    /// untouched. Without a builder the pack tile template is used.
    /// </summary>
    private ColouringMenuItem Tile(ColouringMenuItemProperties props, Func<World, SceneObject>? build = null)
    {
        SceneObject obj = (build ?? TileTemplates.BuildPackTile)(_host.World);
        ColouringMenuItem tile = obj.GetComponent<ColouringMenuItem>()!;
        tile.OnImgLoaded = _loaded.Add;
        tile.Init(props);
        _host.Step();
        return tile;
    }

    private static UIText Line(ColouringMenuItem tile, string path) => tile.Owner.Find(path)!.GetComponent<UIText>()!;

    private static UIImage Masked(ColouringMenuItem tile) => tile.Owner.FindChild("MaskedContentImage")!.GetComponent<UIImage>()!;

    /// <summary>
    /// Backslashes become slashes so that the path handed to a tile has one form on every platform.
    /// </summary>
    private string DataFile(string relative) => Path.Combine(Storage.DataFolder, relative).Replace('\\', '/');

    /// <summary>
    /// Waits for one more report than before the call, so it can be used repeatedly on the same
    /// tile. The count is taken before LoadImage, so a report made inside that call is not missed.
    /// It returns after failed loads too; callers must check the sprite themselves.
    /// </summary>
    private void LoadAndWait(ColouringMenuItem tile)
    {
        int before = _loaded.Count;
        tile.LoadImage();
        Assert.True(_host.StepUntil(() => _loaded.Count > before), "the picture never reported loaded");
    }

    [Fact]
    public void A_record_given_before_the_start_step_is_shown_once_the_step_has_run()
    {
        // Built by hand, because Tile would already have run the step whose effect is tested here.
        SceneObject obj = TileTemplates.BuildPackTile(_host.World);
        ColouringMenuItem tile = obj.GetComponent<ColouringMenuItem>()!;
        var page = new ColouringPackAsset { assetName = "p/p_a.png" };
        var props = new ColouringMenuItemProperties
        {
            id = "p",
            title = "Farm",
            subtitle = "Animals",
            colour = new ColorF(1, 0, 0, 1),
            data = page,
            creationId = "132",
        };
        tile.Init(props);

        // Init has only stored the record at this point: id, title and colour still have their
        // earlier values until the host steps.
        Assert.Equal("", tile.id);
        Assert.Equal("", Line(tile, "Text/Title").Text);
        Assert.NotEqual(props.colour, obj.GetComponent<UIImage>()!.Color);

        _host.Step();
        Assert.Same(props, tile.Props);
        Assert.Equal("p", tile.id);
        Assert.Same(page, tile.data);
        Assert.Equal("Farm", tile.GetTitleText());
        Assert.Equal("Animals", tile.GetSubTitleText());
        Assert.Equal(props.colour, obj.GetComponent<UIImage>()!.Color);
        Assert.Equal(props.colour, obj.FindChild("TextBackground")!.GetComponent<UIImage>()!.Color);
        // Texts wait for the picture.
        Assert.False(obj.Find("Text/Title")!.ActiveSelf);
        Assert.False(obj.FindChild("TextBackground")!.ActiveSelf);
        Assert.Contains("id: p, ", props.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// With both flags set the badge reads Free, and with neither the whole badge object is
    /// inactive, which a null in the last column stands for.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "New")]
    [InlineData(false, true, "Free")]
    [InlineData(true, true, "Free")]
    public void Badges_follow_the_flags_and_free_wins(bool isNew, bool isFree, string? shown)
    {
        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties { id = "p", isNew = isNew, isFree = isFree });
        SceneObject badge = tile.Owner.FindChild("New")!;
        Assert.Equal(shown is not null, badge.ActiveSelf);
        if (shown is not null)
        {
            Assert.Equal(shown, Line(tile, "New/Text").Text);
            string frame = shown == "Free" ? TileTemplates.BADGE_FREE : TileTemplates.BADGE_NEW;
            // Compares sprite instances, so the badge must use the shared sprite of the collection
            // and not an equal copy.
            Assert.Same(QW_UISprites.Get(TileTemplates.COLLECTION, frame), badge.FindChild("Badge")!.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite);
        }
    }

    /// <summary>
    /// A text colour of 0,0,0,0 counts as not given and leaves the template's black. A colour with
    /// any other value is taken over with its alpha, as white at 0.5 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(1f, 1f, 1f, 0.5f, true)]
    public void Only_exactly_clear_keeps_the_template_text_colour(float r, float g, float b, float a, bool replaced)
    {
        var colour = new ColorF(r, g, b, a);
        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties { title = "T", subtitle = "S", textColour = colour });
        ColorF expected = replaced ? colour : ColorF.Black;
        Assert.Equal(expected, Line(tile, "Text/Title").Color);
        Assert.Equal(expected, Line(tile, "Text/SubTitle").Color);
    }

    [Fact]
    public void A_local_picture_loads_shows_the_texts_and_is_never_written_back()
    {
        string path = DataFile("assets/p/p.png");
        PackFixtures.WriteData("assets/p/p.png", UiTestKit.PngOfLength(600));
        DateTime stamp = File.GetLastWriteTimeUtc(path);
        // The server could deliver this picture, so the empty request list below proves that the
        // local file was preferred, not that a download failed.
        _server.ServeBytes("p.png", UiTestKit.Png(10, 10));
        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties { title = "Farm", imgPath = path, imgPathWWW = _server.Url("p.png") });

        LoadAndWait(tile);
        Assert.True(tile.ImageIsLoaded);
        Assert.NotNull(Masked(tile).Sprite);
        Assert.False(tile.Owner.FindChild("Content")!.ActiveSelf);
        Assert.True(tile.Owner.Find("Text/Title")!.ActiveSelf);
        Assert.True(tile.Owner.FindChild("TextBackground")!.ActiveSelf);
        Assert.False(tile.Owner.FindChild("Loader")!.ActiveSelf);
        Assert.Empty(_server.Requests);
        // An unchanged write time shows that a picture read from disk is not saved over itself.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));

        // Repeated asks while loaded do nothing; a release clears the picture so the next load starts over.
        tile.LoadImage();
        // A few steps give a second load time to report, so the single entry means that none was
        // started.
        _host.Step(3);
        Assert.Single(_loaded);
        tile.UnloadImage();
        Assert.False(tile.ImageIsLoaded);
        Assert.Null(Masked(tile).Sprite);
        LoadAndWait(tile);
        // One report from each LoadAndWait; the ignored LoadImage between them added none.
        Assert.Equal(2, _loaded.Count);
    }

    [Fact]
    public void A_downloaded_picture_is_written_once_and_later_loads_come_from_disk()
    {
        string path = DataFile("shop/sku1.png");
        _server.ServeBytes("sku1.png", UiTestKit.PngOfLength(700));
        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties { id = "sku1", imgPath = path, imgPathWWW = _server.Url("sku1.png") }, TileTemplates.BuildShopTile);

        LoadAndWait(tile);
        // The file must be on disk by the time the tile reports loaded, since nothing steps the
        // host in between.
        Assert.True(File.Exists(path));
        Assert.NotNull(Masked(tile).Sprite);
        Assert.Single(_server.Requests);
        DateTime stamp = File.GetLastWriteTimeUtc(path);

        tile.UnloadImage();
        LoadAndWait(tile);
        // The second load leaves the request count at one, so its picture came from the saved
        // file, and the equal write time shows it was not saved again.
        Assert.Single(_server.Requests);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// Covers an error status with a body of 800 characters, a good status with 900 zero bytes, and
    /// a PNG cut short. Each answer carries data, so checking for an empty body would not catch
    /// them.
    /// </summary>
    [Theory]
    [InlineData("status")]
    [InlineData("not a picture")]
    [InlineData("truncated")]
    public void A_failed_download_reports_loaded_with_no_picture_and_writes_nothing(string kind)
    {
        string path = DataFile("shop/bad.png");
        byte[] png = UiTestKit.PngOfLength(2000);
        switch (kind)
        {
            case "status":
                _server.Fail("bad.png", 404, new string('x', 800));
                break;
            case "not a picture":
                _server.ServeBytes("bad.png", new byte[900]);
                break;
            default:
                _server.Truncate("bad.png", png, 600);
                break;
        }

        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties { title = "T", imgPath = path, imgPathWWW = _server.Url("bad.png") });
        LoadAndWait(tile);
        // ImageIsLoaded means that the load has ended, not that there is a picture: here it is
        // true while the sprite is null.
        Assert.True(tile.ImageIsLoaded);
        Assert.Null(Masked(tile).Sprite);
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// An empty text, a scheme other than http and a relative path are all refused as addresses.
    /// The tile logs the refused value and still reports loaded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://host/p.png")]
    [InlineData("images/p.png")]
    public void No_local_file_and_no_valid_address_loads_nothing_and_reports_loaded_without_a_picture(string www)
    {
        using var log = new LogCapture();
        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties { imgPath = DataFile("assets/none.png"), imgPathWWW = www, colour = ColorF.White });
        tile.LoadImage();
        // Steps a fixed number of times instead of waiting for the first report, so that a second
        // one would be noticed as well.
        _host.Step(10);

        // The menu loads its tiles one after another: a tile that never answered would stop every tile after it.
        Assert.Same(tile, Assert.Single(_loaded));
        Assert.True(tile.ImageIsLoaded);
        Assert.Null(Masked(tile).Sprite);
        Assert.True(log.Has("[ColouringMenuItem] Invalid imgPathWWW: " + www));
        Assert.Equal(ColorF.White, tile.Colour);
    }

    /// <summary>
    /// Pins the size limit on both sides: 499 bytes are refused with an error, 500 are saved. The
    /// address is the page picture's with _lines before the extension, while the local path comes
    /// from assetName: p1/p1_a.png gives assets/p1/p1_a_lines.png.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void Line_art_needs_500_bytes_and_lands_beside_the_page_picture(int length, bool saved)
    {
        var page = new ColouringPackAsset { assetName = "p1/p1_a.png" };
        _server.ServeBytes("assets/p1/p1_a_lines.png", UiTestKit.PngOfLength(length));
        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties { id = "a", data = page, imgPathWWW = _server.Url("assets/p1/p1_a.png") }, TileTemplates.BuildPageTile);
        string local = DataFile("assets/p1/p1_a_lines.png");

        using var log = new LogCapture();
        tile.DownloadLinesImage();
        // Ends on either outcome, the saved file or the logged error, so neither case has to run
        // into a timeout. The extra steps after it leave time for the wrong outcome to appear too.
        Assert.True(_host.StepUntil(() => _server.Requests.Count == 1 && (File.Exists(local) || log.Has("ERROR LOADING FILE"))));
        _host.Step(3);
        Assert.Equal(saved, File.Exists(local));
        Assert.Equal(!saved, log.Has("ERROR LOADING FILE url: '" + _server.Url("assets/p1/p1_a_lines.png") + "'"));
        if (saved)
        {
            // Decoding the saved bytes shows that the picture reached the disk whole.
            Assert.NotNull(Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(local)));
        }
    }

    [Fact]
    public void Existing_line_art_is_never_fetched_and_tiles_without_a_page_fetch_nothing()
    {
        // Three bytes that are no picture: the file's presence alone is enough to stop a fetch.
        PackFixtures.WriteData("assets/p1/p1_a_lines.png", [1, 2, 3]);
        ColouringMenuItem withArt = Tile(new ColouringMenuItemProperties
        {
            data = new ColouringPackAsset { assetName = "p1/p1_a.png" },
            imgPathWWW = _server.Url("assets/p1/p1_a.png"),
        });
        // The other two tiles each lack one thing a fetch needs: this one has no page record, the
        // next no address. The missing address must be logged with the asset name.
        ColouringMenuItem pack = Tile(new ColouringMenuItemProperties { imgPathWWW = _server.Url("assets/p1/p1_b.png") });
        ColouringMenuItem offline = Tile(new ColouringMenuItemProperties { data = new ColouringPackAsset { assetName = "p1/p1_c.png" } });
        using var log = new LogCapture();
        withArt.DownloadLinesImage();
        pack.DownloadLinesImage();
        offline.DownloadLinesImage();
        _host.Step(20);
        Assert.Empty(_server.Requests);
        Assert.True(log.Has("no line-art address for p1/p1_c.png"));
    }

    [Fact]
    public void A_failed_line_art_fetch_is_tried_once_per_picture_load()
    {
        // Three bytes are below the 500 that line art needs, so each fetch fails although the
        // server answers.
        _server.ServeBytes("assets/p1/p1_a_lines.png", [1, 2, 3]);
        ColouringMenuItem tile = Tile(new ColouringMenuItemProperties
        {
            data = new ColouringPackAsset { assetName = "p1/p1_a.png" },
            imgPathWWW = _server.Url("assets/p1/p1_a.png"),
        });
        using (new LogCapture())
        {
            tile.DownloadLinesImage();
            tile.DownloadLinesImage();
            Assert.True(_host.StepUntil(() => _server.Requests.Count == 1));
            // The second call came while the first fetch was pending or failed; ten more steps
            // would let its request show up.
            _host.Step(10);
            Assert.Single(_server.Requests);

            // Unloading the picture allows one new try, so the next call brings the request count
            // to two.
            tile.UnloadImage();
            tile.DownloadLinesImage();
            Assert.True(_host.StepUntil(() => _server.Requests.Count == 2));
        }
    }

    [Fact]
    public void Page_counters_count_files_on_the_device_and_an_unloaded_pack_has_all_its_line_art()
    {
        using (new LogCapture())
        {
            Assert.Equal(0, ColouringMenuUtils.NumImagesInPack("none"));
            Assert.Equal(0, ColouringMenuUtils.NumThumbImagesFound("none"));
            // A pack that is not loaded has zero pages and zero line art files, and zero of zero
            // counts as complete.
            Assert.True(ColouringMenuUtils.UserHasAllLinesImages("none"));
        }

        PackFixtures.WritePack("p1", "a", "b");
        var answers = new List<QW_LocalPackManagerResponse>();
        // The page count comes from the loaded pack XML, so the test must wait for the answer
        // before it asks.
        QW_LocalPackManager.instance.LoadPackXML("p1", answers.Add);
        Assert.True(_host.StepUntil(() => answers.Count == 1));
        Assert.Equal(2, ColouringMenuUtils.NumImagesInPack("p1"));
        Assert.Equal(2, ColouringMenuUtils.NumThumbImagesFound("p1"));
        Assert.Equal(0, ColouringMenuUtils.NumLinesImagesFound("p1"));
        Assert.False(ColouringMenuUtils.UserHasAllLinesImages("p1"));

        // One byte per file is enough, because line art is counted by presence and not decoded.
        // With two of two files there, the pack becomes complete.
        PackFixtures.WriteData("assets/p1/p1_a_lines.png", [1]);
        PackFixtures.WriteData("assets/p1/p1_b_lines.png", [1]);
        Assert.True(ColouringMenuUtils.UserHasAllLinesImages("p1"));
    }
}
