/*
 * Runs the shop tiles, both details panels and the cached-picture rules on a headless host, with a
 * loopback server in place of the remote picture folder. The constructor points static settings at
 * test values and Dispose resets them, because the code under test reads those statics rather than
 * taking them as arguments. A typical test builds a component from a template, hands it an entry
 * from ShopFixtures, steps the host, then reads the object tree, the files on disk or the server's
 * request list. Pictures may take several frames to arrive, so tests wait on a condition with
 * StepUntil before asserting on them.
 */
using App.Tests.Data.Packs;
using App.Tests.UI;
using Engine.Headless;
using Engine.IO;
using Engine.Scene;
using Engine.UI;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.Menus.Shop;

/// <summary>The pack shop's tile and details panel, the older shop's tile and details panel, and the shared picture cache rules.</summary>
public sealed class ShopTileTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field capture the
    /// values in force before the constructor overwrites them.
    /// </summary>
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly string _savedShopPath = QW_Globals.SHOP_ASSETS_PATH;

    /// <summary>
    /// xUnit builds a new instance for each test case, including each InlineData row, so this setup
    /// and Dispose wrap every row separately.
    /// </summary>
    public ShopTileTests()
    {
        QW_SpriteResolution.Current = QW_SpriteResolution.SET_1X;
        QW_Globals.CONFIG_XML = new QW_XML_Parser(ShopFixtures.Config);
        // Remote picture paths are built on this base, which is why tests can compare them with
        // _server.Url and count what was requested.
        QW_Globals.SHOP_ASSETS_PATH = _server.BaseUrl;
        QW_IAPManager.ResetInstance();
    }

    /// <summary>
    /// Puts the statics back before the server and the environment go away, so a later test class
    /// does not inherit a path to a closed server.
    /// </summary>
    public void Dispose()
    {
        QW_Globals.CONFIG_XML = _savedConfig;
        QW_Globals.SHOP_ASSETS_PATH = _savedShopPath;
        QW_SpriteResolution.Current = null;
        // The cache test freezes this static clock; leaving it frozen would carry a fixed date
        // into later tests.
        ShopFiles.Now = () => DateTime.Now;
        _server.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Joins with a plain slash because several tests compare the result, as an exact string, with
    /// paths produced by the shop code.
    /// </summary>
    private static string ShopFile(string name) => QW_ShopUtils.GetLocalShopDirectoryPath() + "/" + name;

    // A picture of the repository's shop content: big enough that its cached copy still passes the readable-load minimum.
    private static byte[] RealPicture(string name) =>
        File.ReadAllBytes(Path.Combine(App.Tests.Data.DataTestBed.RepoRoot, "tools/ContentServer/content/glenmarrowcolouringapp1/en/images/shop", name));

    /// <summary>
    /// Follows a slash-separated path below the component's object. A missing object or UIText
    /// throws, so a changed template fails the test here rather than comparing against an empty
    /// text.
    /// </summary>
    private static string Text(Component c, string path) => c.Owner.Find(path)!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// Initialises the tile before stepping a frame, so callers receive one that has already been
    /// through a frame with its entry in place.
    /// </summary>
    private ColouringShopMenuItem ShopTile(QW_IAPItem entry)
    {
        ColouringShopMenuItem tile = ShopTemplates.BuildShopItem(_host.World).GetComponent<ColouringShopMenuItem>()!;
        tile.Init(new ColouringMenuItemProperties { id = entry.sku, title = entry.title, data = entry });
        _host.Step();
        return tile;
    }

    /// <summary>
    /// One pack keeps Background and GradientStrip and loses GradientBackground; two packs keep
    /// only GradientBackground of the three.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pack2" }, new[] { "Background", "GradientStrip" }, "GradientBackground")]
    [InlineData(new[] { "pack2", "pack3" }, new[] { "GradientBackground" }, "Background")]
    public void A_tile_shows_a_single_pack_or_a_bundle_with_its_texts_and_two_buttons(string[] packs, string[] kept, string gone)
    {
        ColouringShopMenuItem tile = ShopTile(ShopFixtures.Item("pack2", packs: packs));
        _host.Step();

        Assert.All(kept, k => Assert.True(tile.Owner.FindChild(k)));
        Assert.False(tile.Owner.FindChild(gone));
        // For two packs this checks GradientStrip, which the row's single "gone" name leaves out.
        // For one pack it repeats the GradientBackground check.
        Assert.False(tile.Owner.FindChild(packs.Length > 1 ? "GradientStrip" : "GradientBackground"));
        Assert.Equal("S pack2", Text(tile, "Text/Body"));
        Assert.Equal("T pack2", tile.GetTitleText());
        Assert.Equal("Get", Text(tile, "ButtonBuy/Text"));
        Assert.Equal("Info", Text(tile, "ButtonInfo/Text"));
        // Both buttons must carry this very tile, not an equal copy, hence the reference
        // comparison.
        Assert.Same(tile, tile.BuyButton!.data);
        Assert.Same(tile, tile.InfoButton!.data);
    }

    [Fact]
    public void The_details_panel_fetches_the_detail_picture_once_and_then_reads_it_from_disk()
    {
        _server.ServeBytes("en/images/shop/pack2_detail.png", RealPicture("pack2_detail.png"));
        _server.ServeBytes("en/images/shop/pack2.png", UiTestKit.PngOfLength(800));
        ColouringShopMenuItemDetails panel = ShopTemplates.BuildDetails(_host.World).GetComponent<ColouringShopMenuItemDetails>()!;
        QW_IAPItem entry = ShopFixtures.Item("pack2", description: "Six deep-sea pages");
        // Only the tile picture's paths are supplied. The paths ending in pack2_detail.png that
        // are asserted below are worked out by the panel.
        var props = new ColouringMenuItemProperties
        {
            id = "pack2",
            data = entry,
            imgPath = ShopFile("pack2.png"),
            imgPathWWW = _server.Url("en/images/shop/pack2.png"),
        };
        panel.Init(props);
        _host.Step();
        UIImage masked = panel.Owner.FindChild(ColouringShopMenuItemDetails.MASKED_DETAILS_IMAGE)!.GetComponent<UIImage>()!;
        Assert.True(_host.StepUntil(() => masked.Sprite is not null), "the detail picture never showed");

        Assert.Equal("Six deep-sea pages", panel.BodyText);
        Assert.Equal(ShopFile("pack2_detail.png"), panel.DetailsImagePath);
        Assert.Equal(_server.Url("en/images/shop/pack2_detail.png"), panel.DetailsImagePathWWW);
        Assert.True(File.Exists(panel.DetailsImagePath));
        Assert.False(panel.Owner.FindChild(ColouringShopMenuItemDetails.CONTENT_DETAILS)!.ActiveSelf);
        // Request count and write time are taken as a baseline after the first load, so the second
        // opening is judged by what it adds.
        int requests = _server.Requests.Count(r => r.Path.EndsWith("_detail.png", StringComparison.Ordinal));
        DateTime stamp = File.GetLastWriteTimeUtc(panel.DetailsImagePath);

        // Opening it again releases both pictures and loads the cached one, writing nothing.
        panel.Init(props);
        // Checked before any frame is stepped, so the release has to happen inside Init. It also
        // gives the next wait meaning: a leftover sprite would satisfy it at once.
        Assert.Null(masked.Sprite);
        Assert.True(_host.StepUntil(() => masked.Sprite is not null), "the cached detail picture never showed");
        Assert.Equal(requests, _server.Requests.Count(r => r.Path.EndsWith("_detail.png", StringComparison.Ordinal)));
        // An unchanged write time shows that the cached file was read and not saved again.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(panel.DetailsImagePath));
    }

    [Fact]
    public void A_detail_picture_that_fails_leaves_the_panel_empty_and_writes_nothing()
    {
        _server.Fail("en/images/shop/pack3_detail.png", 404, "gone");
        ColouringShopMenuItemDetails panel = ShopTemplates.BuildDetails(_host.World).GetComponent<ColouringShopMenuItemDetails>()!;
        panel.Init(new ColouringMenuItemProperties { id = "pack3", data = ShopFixtures.Item("pack3") });
        _host.Step();
        // The sprite is null both during a load and after a failed one, so it cannot signal the
        // end. The wait watches CONTENT_DETAILS going inactive instead.
        Assert.True(_host.StepUntil(() => !panel.Owner.FindChild(ColouringShopMenuItemDetails.CONTENT_DETAILS)!.ActiveSelf), "the load never ended");

        Assert.Null(panel.Owner.FindChild(ColouringShopMenuItemDetails.MASKED_DETAILS_IMAGE)!.GetComponent<UIImage>()!.Sprite);
        Assert.False(File.Exists(ShopFile("pack3_detail.png")));
    }

    /// <summary>
    /// The rows climb out directly, start from the root, and go down one folder but up two, which
    /// ends one level above the shop folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b.png")]
    public void A_picture_name_that_would_leave_the_shop_folder_becomes_no_path(string name)
    {
        Assert.Equal("", ShopFiles.LocalShopFile(name));
        Assert.Equal("", ShopFiles.RemoteShopFile(name));
        // A name in a subfolder still resolves, so the refusals above are not simply a ban on
        // slashes.
        Assert.Equal(ShopFile("sub/ok.png"), ShopFiles.LocalShopFile("sub/ok.png"));
    }

    [Fact]
    public void The_picture_cache_is_dropped_at_most_once_every_two_days()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // The lambda captures the variable, not its value, so assigning to now later moves the
        // clock that ShopFiles sees.
        ShopFiles.Now = () => now;
        string cached = ShopFile("pack2.png");
        // Recreates the folder each time, because a drop removes the whole directory and not just
        // the files in it.
        void Cache()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.WriteAllText(cached, "x");
        }

        // No stamp yet: dropped, and the next drop is two days away.
        Cache();
        Assert.True(ShopFiles.CheckCachedShopImages());
        Assert.False(Directory.Exists(QW_ShopUtils.GetLocalShopDirectoryPath()));
        Cache();
        // Exactly two days after the drop the cache still stands; one second more and it is
        // dropped. The limit itself therefore counts as not yet passed.
        now = now.AddDays(2);
        Assert.False(ShopFiles.CheckCachedShopImages());
        Assert.True(File.Exists(cached));
        now = now.AddSeconds(1);
        Assert.True(ShopFiles.CheckCachedShopImages());
        Assert.False(File.Exists(cached));

        // A stamp that does not read counts as passed.
        Preferences.SetString(ShopFiles.SHOP_IMAGE_CACHE_EXPIRY_KEY, "not a date");
        // The clock has not moved since the previous drop, so only the unreadable stamp can make
        // this true.
        Assert.True(ShopFiles.CheckCachedShopImages());
    }

    [Fact]
    public void An_older_shop_catalogue_tile_loads_its_picture_a_frame_later_and_caches_it()
    {
        _server.ServeBytes("en/images/shop/pack4.png", UiTestKit.PngOfLength(700));
        ShopMenuItem tile = OlderShopTemplates.BuildSwipeItem(_host.World).GetComponent<ShopMenuItem>()!;
        tile.SetupIAPItem(ShopFixtures.Item("pack4"));

        // No frame has run yet: the texts are already set, while the picture is only marked as
        // ready to load.
        Assert.True(tile.ReadyToLoad);
        Assert.Null(tile.PictureSprite);
        Assert.Equal("T pack4", Text(tile, "Text/Title"));
        Assert.Equal("S pack4", Text(tile, "Text/SubTitle"));
        Assert.True(tile.enabled);
        _host.Step();
        Assert.False(tile.ReadyToLoad);
        Assert.NotNull(tile.PictureSprite);
        // The sprite is present after one frame, but the file is awaited separately because its
        // write may finish later.
        Assert.True(_host.StepUntil(() => File.Exists(ShopFile("pack4.png"))), "the picture was never cached");
    }

    [Fact]
    public void An_older_shop_coming_soon_tile_is_labelled_and_disabled()
    {
        ShopMenuItem tile = OlderShopTemplates.BuildSwipeItem(_host.World).GetComponent<ShopMenuItem>()!;
        tile.SetupIAPItem(ShopFixtures.Item("pack5", QW_IAPItem.TYPE_COMING_SOON));

        // This is the component's own switch; the icon and label below are checked through their
        // objects' active state.
        Assert.False(tile.enabled);
        Assert.False(tile.Owner.FindChild("InfoIcon")!.ActiveSelf);
        Assert.True(tile.Owner.Find("Text/ComingSoon")!.ActiveSelf);
        Assert.Equal("soon", Text(tile, "Text/ComingSoon"));
    }

    /// <summary>
    /// Type 0 and TYPE_NEW give the same panel, and TYPE_FREE adds only the second button text.
    /// TYPE_COMING_SOON swaps the buy button for the corner text, though the hidden button still
    /// reads "Get". A null corner means its text is not checked.
    /// </summary>
    [Theory]
    [InlineData(0, "Get", "", true, false, null)]
    [InlineData(QW_IAPItem.TYPE_NEW, "Get", "", true, false, null)]
    [InlineData(QW_IAPItem.TYPE_FREE, "Get", "free", true, false, null)]
    [InlineData(QW_IAPItem.TYPE_COMING_SOON, "Get", "", false, true, "soon")]
    public void The_older_details_panel_shows_the_type(int type, string label, string second, bool buyShown, bool cornerShown, string? corner)
    {
        ShopItemDetails details = OlderShopTemplates.BuildDetailsPanel(_host.World.CreateObject("root")).GetComponent<ShopItemDetails>()!;
        _host.Step();
        details.SetupProductDetails(ShopFixtures.Item("pack2", type));

        Assert.Equal("I pack2", Text(details, "product/title/label"));
        Assert.Equal(label, Text(details, "buy_btn/Text"));
        Assert.Equal(second, Text(details, "buy_btn/Text2"));
        Assert.Equal(buyShown, details.Owner.FindChild("buy_btn")!.ActiveSelf);
        Assert.Equal(cornerShown, details.Owner.FindChild("corner_text")!.ActiveSelf);
        if (corner is not null)
        {
            Assert.Equal(corner, Text(details, "corner_text/text"));
        }

        // The expected red value is 0.2 × 0.9 = 0.18, compared to three decimals to absorb float
        // rounding.
        Assert.Equal(0.2f * 0.9f, details.Owner.Find("product/content/contentBackground")!.GetComponent<Engine.Rendering.SpriteRenderer>()!.Color.R, 3);
    }

    /// <summary>
    /// The descriptions are 20 and 2,799 characters long, well to either side of the panel's
    /// height.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(400, true)]
    public void The_older_details_description_scrolls_only_when_taller_than_its_panel(int words, bool scrolls)
    {
        ShopItemDetails details = OlderShopTemplates.BuildDetailsPanel(_host.World.CreateObject("root")).GetComponent<ShopItemDetails>()!;
        _host.Step();
        details.SetupProductDetails(ShopFixtures.Item("pack2", description: string.Join(' ', Enumerable.Repeat("colour", words))));

        Assert.Equal(scrolls, details.Parts!.Scrolls);
        if (scrolls)
        {
            Assert.Equal(1f, details.Parts.ScrollRect!.VerticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void The_older_details_panel_reads_a_cached_picture_without_writing_it_and_replaces_it_on_each_opening()
    {
        // The cached file must exist before the panel opens, and the server is given nothing to
        // serve, so the picture can only come from disk.
        Directory.CreateDirectory(QW_ShopUtils.GetLocalShopDirectoryPath());
        File.WriteAllBytes(ShopFile("pack2_detail.png"), UiTestKit.PngOfLength(700));
        DateTime stamp = File.GetLastWriteTimeUtc(ShopFile("pack2_detail.png"));
        ShopItemDetails details = OlderShopTemplates.BuildDetailsPanel(_host.World.CreateObject("root")).GetComponent<ShopItemDetails>()!;
        _host.Step();
        details.SetupProductDetails(ShopFixtures.Item("pack2"));
        // Kept so that the second opening can be shown to discard this object rather than reuse
        // it.
        Quillwick.UI.QW2DSprite first = details.Asset!;
        Assert.True(_host.StepUntil(() => first.LoadedSuccessfully), "the cached picture never loaded");

        details.SetupProductDetails(ShopFixtures.Item("pack2"));
        _host.Step();
        Assert.False(first.Owner);
        // Exactly one child may bear the asset name; a second would mean that openings pile
        // pictures up.
        Assert.Single(details.Parts!.ProductImage!.Children, c => c.Name == ProductDetailsParts.ASSET);
        // Covers both openings, since the request list is read only at the end.
        Assert.Empty(_server.Requests);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(ShopFile("pack2_detail.png")));
    }
}
