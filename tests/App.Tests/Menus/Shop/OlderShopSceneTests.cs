/*
 * Runs the older shop's menu and details scenes against a content server started by ShopSceneBed,
 * and checks tiles, popups, downloads and the profile's installed packs. Most tests write a
 * catalogue or use the server's own, call Open, which waits until loading has ended, and then tap
 * a button or answer a popup through a probe. Results are read from the scene's ShopState, the
 * files on the device and the download posts the server recorded. Work with the server takes
 * several frames, so a test steps until a condition holds before it asserts.
 */
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Menus.Shop;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Tools.ContentServer;
using Xunit;

namespace App.Tests.Menus.Shop;

/// <summary>The older shop's menu scene with a way to answer its popups.</summary>
internal sealed class ShopMenuProbe : ShopSceneMenu
{
    /// <summary>
    /// Passes the option to the scene's own popup handler, as a pressed button would. A popup must
    /// be open, since CurrentPopup is taken as not null.
    /// </summary>
    public void Answer(string option) => HandleOnPopupEvent(CurrentPopup!, option);
}

/// <summary>The older shop's details scene with a way to answer its popups.</summary>
internal sealed class ProductDetailProbe : ShopSceneProductDetail
{
    public void Answer(string option) => HandleOnPopupEvent(CurrentPopup!, option);
}

/// <summary>The older shop's menu and details scenes against the real content server.</summary>
public sealed class OlderShopSceneTests : IAsyncLifetime
{
    private readonly ShopSceneBed _bed = new();

    /// <summary>
    /// The bed has to be up before its registry is used. Each factory makes a new probe per call,
    /// so a scene loaded twice does not share one.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _bed.InitializeAsync();
        _bed.World.Registry.RegisterScene(QW_Globals.SCENE_SHOP, w => OlderShopTemplates.BuildShopSceneMenu(w, new ShopMenuProbe()));
        _bed.World.Registry.RegisterScene(QW_Globals.SCENE_SHOP_PRODUCT_DETAIL, w => OlderShopTemplates.BuildProductDetailScene(w, new ProductDetailProbe()));
    }

    public Task DisposeAsync() => _bed.DisposeAsync();

    private TestSwitches Switches => _bed.Server.Server.Options.Switches;

    /// <summary>
    /// Loads a scene and returns its component. The static bag is set even when it is null, so that
    /// one from an earlier load is not picked up. The wait ends on any state other than init or
    /// loading, failures included, so a caller that needs a ready shop must check ShopState itself.
    /// </summary>
    private T Open<T>(string name, KeyValueObject? bag = null, bool waitForList = true)
        where T : ShopSceneBase
    {
        QW_BaseScene.SCENE_CONFIG_OBJECT = bag;
        _bed.World.LoadSceneNow(name);
        _bed.Host.Step(3);
        // Skips destroyed roots, because a scene loaded earlier under the same name may still be
        // in the list.
        T scene = _bed.World.Roots.First(o => o.Name == name && !o.IsDestroyed).GetComponent<T>()!;
        if (waitForList)
        {
            _bed.Server.StepUntil(() => scene.ShopState != ColouringMenuShopModel.STATE_INIT && scene.ShopState != ColouringMenuShopModel.STATE_LOADING_XML);
            _bed.Host.Step(5);
        }

        return scene;
    }

    // The back buttons a child sees on the screen: the top bar's and the details layout's own (slid off while closed).
    private List<string> ShownBacks() =>
        [.. _bed.Host.World.Roots.SelectMany(All)
            .Where(o => o.ActiveInHierarchy && o.Name is QW_UIControls.BTN_BACK or OlderShopTemplates.DETAILS_BACK && o.Position.Y is > 0 and < 1024)
            .Select(o => o.Name)];

    /// <summary>
    /// Yields the object itself first and then its descendants, depth first, inactive ones
    /// included; ShownBacks filters them.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject o) => o.Children.SelectMany(All).Prepend(o);

    private static string? Title(ShopSceneBase scene) => scene.CurrentPopup?.vo?.title;

    [Theory]
    [InlineData(QW_Globals.SCENE_SHOP)]
    [InlineData(QW_Globals.SCENE_SHOP_PRODUCT_DETAIL)]
    [InlineData(QW_Globals.SCENE_COLOURING_MENU_SHOP)]
    public void A_shop_without_a_current_profile_takes_profile_1_and_never_writes_a_slot_0(string scene)
    {
        // With no profile set and the file of slot 1 deleted, the file found at the end must have
        // been written by the scene.
        QW_UserProfileManager.instance.CurrentProfile = null;
        File.Delete(_bed.Server.DataFile("userprofile1.xml"));
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        // Loaded by name and not through Open, which accepts a ShopSceneBase, because the
        // colouring menu's shop is among the cases.
        _bed.World.LoadSceneNow(scene);
        _bed.Host.Step(5);
        Assert.Equal(scene, _bed.Scene);

        Assert.Equal(1, QW_UserProfileManager.instance.CurrentProfile!.profileId);
        Assert.True(File.Exists(_bed.Server.DataFile("userprofile1.xml")));
        Assert.False(File.Exists(_bed.Server.DataFile("userprofile0.xml")));
    }

    [Fact]
    public void The_menu_lists_the_catalogue_and_the_downloaded_packs_in_two_page_sets()
    {
        _bed.Server.Data.Profiles.CurrentProfile!.installedIAPPacks.SetKeyValue("pack3", "true");
        // Each entry tests a rule. pack3 is disabled but installed, so it leaves the store and
        // appears among the downloaded packs. pack4 is disabled too, but as a coming-soon entry it
        // keeps its store tile, which can't be used. The other three are listed as usual.
        _bed.WriteCatalogue(
            ShopFixtures.IapXml("pack1", QW_IAPItem.TYPE_FREE),
            ShopFixtures.IapXml("pack2"),
            ShopFixtures.IapXml("pack3", enabled: false),
            ShopFixtures.IapXml("pack4", QW_IAPItem.TYPE_COMING_SOON, enabled: false),
            ShopFixtures.IapXml("pack5", QW_IAPItem.TYPE_NEW));
        ShopMenuProbe shop = Open<ShopMenuProbe>(QW_Globals.SCENE_SHOP);

        Assert.Equal(ColouringMenuShopModel.STATE_READY, shop.ShopState);
        Assert.False(shop.ShopInfoMessageVisible);
        Assert.Equal(["pack1", "pack2", "pack4", "pack5"], shop.StoreItems.Select(t => t.id));
        Assert.False(shop.StoreItems.Single(t => t.id == "pack4").enabled);
        Assert.Equal(["pack3"], shop.DownloadedItems.Select(t => t.id));
        Assert.False(shop.DownloadedItems[0].enabled);
        // Four store tiles fill two pages of set 0, and the one downloaded pack takes a page of
        // set 1.
        Assert.Equal([0, 0, 1], shop.Menu!.Pages.Select(p => p.pageSetID));
        Assert.Equal("Shop title", shop.TitleText);

        // Each picture is drawn at the tile's picture scale, and the title stays clear of the top bar's buttons.
        _bed.Server.StepUntil(() => shop.StoreItems.All(t => t.PictureSprite is not null));
        Assert.All(shop.StoreItems, t =>
        {
            Assert.Same(t.Owner.Find(ShopMenuItem.PICTURE_CONTENT), t.PictureSprite!.Owner.Parent);
            // Dividing by the tile's own scale removes whatever scale its parents add, leaving the
            // picture's scale inside the tile.
            Assert.Equal(OlderShopTemplates.TILE_PICTURE_SCALE, t.PictureSprite.Owner.Parent!.LossyScale.X / t.Owner.LossyScale.X, 0.001f);
            Assert.Equal(QW_Globals.SORTING_LAYER_UI, t.PictureSprite.GetComponent<Engine.Rendering.SpriteRenderer>()!.SortingLayer);
        });
        // Compares the title's upper edge, taken as 35 above the label's position, with the
        // buttons' lower edge, which is their centre less half their size.
        float titleTop = shop.Owner.Find("title/label")!.Position.Y + 35f;
        Assert.True(titleTop < QW_UIControlsTemplate.BUTTON_Y - (QW_UIControlsTemplate.BUTTON_SIZE / 2f), "the title reaches up to " + titleTop);

        shop.HandleMenuPageSetChanged(ShopSceneMenu.PAGESET_DOWNLOADED);
        Assert.Equal("Mine", shop.TitleText);
        Assert.Equal("", shop.MessageText);
    }

    [Fact]
    public void An_empty_catalogue_shows_its_text_and_a_deep_link_opens_its_page()
    {
        // The single entry is disabled and not installed, so neither set has a tile. One page
        // still exists, which gives the deep link to page 0 something to open.
        _bed.WriteCatalogue(ShopFixtures.IapXml("pack3", enabled: false));
        var bag = new KeyValueObject();
        bag.SetKeyValue(ShopSceneMenu.KEY_MENU_DEEPLINK, 0);
        ShopMenuProbe shop = Open<ShopMenuProbe>(QW_Globals.SCENE_SHOP, bag);

        Assert.Empty(shop.StoreItems);
        Assert.Single(shop.Menu!.Pages);
        Assert.Equal("nothing", shop.MessageText);
        Assert.Equal(0, shop.Menu.GetCurrentPageNumber());
    }

    [Fact]
    public void A_catalogue_tile_opens_the_details_and_their_back_button_closes_them()
    {
        ShopMenuProbe shop = Open<ShopMenuProbe>(QW_Globals.SCENE_SHOP);
        shop.MenuItemSelected(shop.StoreItems.First(t => t.id == "pack2"));

        Assert.True(shop.DetailsShowing);
        // The details layout is moved and not switched off: it stands at 0 while open and at -1000
        // while closed. The menu object is the one made inactive, and it must come back on
        // closing.
        Assert.Equal(0f, shop.Details!.Owner.LocalPosition.Y);
        Assert.False(shop.Menu!.Owner.ActiveSelf);
        Assert.Equal("pack2", shop.Details.currentItem!.sku);
        Assert.Equal([OlderShopTemplates.DETAILS_BACK], ShownBacks());

        // Its get button shows the entry only: nothing is entered or fetched from this scene.
        _bed.Tap(shop.Details.Owner.FindChild("buy_btn")!);
        Assert.False(ShopSceneBed.Installed("pack2"));
        _bed.Tap(shop.Details.Owner.FindChild("shop_back_btn")!);
        Assert.False(shop.DetailsShowing);
        Assert.Equal(-1000f, shop.Details.Owner.LocalPosition.Y);
        Assert.True(shop.Menu.Owner.ActiveSelf);
        Assert.Equal([QW_UIControls.BTN_BACK], ShownBacks());
        // Nothing was posted during the whole visit, so the get button did not start a download
        // either.
        Assert.Empty(_bed.Server.Server.State.Downloads.Posts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_or_a_failed_catalogue_alerts_and_OK_leads_to_the_title(bool offline)
    {
        if (offline)
        {
            ShopSceneBed.Online(false);
        }
        else
        {
            // Keeps the connection up but makes the catalogue load fail, which must give a
            // different alert title from being offline.
            _bed.Server.WriteShopFile("version.txt", "not a number");
        }

        ShopMenuProbe shop = Open<ShopMenuProbe>(QW_Globals.SCENE_SHOP);
        Assert.Equal(offline ? "offline" : "connection", Title(shop));
        Assert.Empty(shop.StoreItems);

        shop.Answer(QW_AlertPopup.OPTION_OK);
        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_TITLE);
    }

    [Fact]
    public void The_grown_ups_button_asks_the_adult_gate_and_only_its_success_opens_the_area()
    {
        ShopMenuProbe shop = Open<ShopMenuProbe>(QW_Globals.SCENE_SHOP);
        _bed.Tap(QW_UIControls.instance!.Owner.FindChild(QW_UIControls.BTN_PARENTS)!);
        _bed.Host.Step(5);
        Assert.IsAssignableFrom<QW_GatingPopup>(shop.CurrentPopup);
        // Opening the gate must not change the scene yet; that waits for the success answer below.
        Assert.Equal(QW_Globals.SCENE_SHOP, _bed.Scene);

        shop.Answer(QW_GatingPopup.GATING_SUCCESS);
        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_PARENTS_AREA);
    }

    /// <summary>
    /// Goes through two failures in a row: the check finds pack2 incomplete, then the download
    /// meant to repair it fails as well. Neither may cost the pack the XML it already has.
    /// </summary>
    [Fact]
    public void A_failed_check_gets_its_packs_again_and_a_failed_redownload_leaves_the_pack_as_it_was()
    {
        // pack2 is installed with its XML but without its pictures.
        ShopMenuProbe shop = Open<ShopMenuProbe>(QW_Globals.SCENE_SHOP);
        _bed.Server.Data.Profiles.CurrentProfile!.installedIAPPacks.SetKeyValue("pack2", "true");
        string xmlFolder = QW_ShopUtils.GetLocalPackXMLsDirectoryPath();
        Directory.CreateDirectory(xmlFolder);
        // Adding the loaded contents again, now that the folder exists, writes pack2's XML, as the
        // check below confirms. Its pictures are still missing, and that is what
        // CheckInstalledPacks must report.
        QW_PackManager.instance.AddPackContentsXMLList(QW_PackManager.instance.PacksContentsXml!);
        string xml = QW_ShopUtils.GetPackXMLFilePath("pack2");
        Assert.True(File.Exists(xml));
        QW_LocalPackManager.instance.LoadPackXML("pack2", _ => { });
        _bed.Host.Step(5);

        shop.CheckInstalledPacks();
        _bed.Server.StepUntil(() => Title(shop) is not null);
        Assert.Equal(ColouringMenuShopModel.STATE_FILE_VALIDATION_FAILED, shop.ShopState);
        Assert.Equal("files missing", Title(shop));
        Assert.Contains("pack2, ", shop.CurrentPopup!.vo!.body, StringComparison.Ordinal);

        // OK downloads the failed pack again; the server fails it, and the pack's XML is still there.
        Switches.FailDownloadStatus = 500;
        shop.Answer(QW_AlertPopup.OPTION_OK);
        _bed.Server.StepUntil(() => shop.ShopState == ColouringMenuShopModel.STATE_DOWNLOAD_FAILED);
        Assert.True(File.Exists(xml));
        // One post, for pack2, shows that the failed pack alone was requested and that the error
        // was not followed by another try.
        Assert.Equal(["pack2"], _bed.Server.Server.State.Downloads.Posts.Select(p => p["id"]));

        // OK on the download error does nothing more.
        _bed.Host.Step(5);
        shop.Answer(QW_AlertPopup.OPTION_OK);
        _bed.Host.Step(10);
        Assert.Equal(QW_Globals.SCENE_SHOP, _bed.Scene);
        // Still one post: the second OK closes the error without starting the download again.
        Assert.Single(_bed.Server.Server.State.Downloads.Posts);
    }

    /// <summary>
    /// The first download must succeed so that there is an old pack to lose. The second then fails
    /// or succeeds, and the pack's XML and a page picture must be on the device either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Downloading_failed_packs_again_keeps_the_old_pack_until_the_new_one_is_in(bool serverFails)
    {
        Open<ShopMenuProbe>(QW_Globals.SCENE_SHOP);
        ShopScenePackDownloader downloader = _bed.World.Roots.First(o => o.Name == QW_Globals.SCENE_SHOP).GetComponent<ShopScenePackDownloader>()!;
        // Null means no answer yet, which keeps a download still running apart from one that
        // reported false.
        bool? done = null;
        // Assigning replaces the handler that was there, so the outcome reaches this test and not
        // the scene.
        downloader.OnDownloadComplete = (ok, _, _) => done = ok;
        _bed.Server.Data.Profiles.CurrentProfile!.installedIAPPacks.SetKeyValue("pack3", "true");
        downloader.DownloadPack("pack3");
        _bed.Server.StepUntil(() => done is not null);
        Assert.True(done);
        string page = Directory.GetFiles(_bed.Server.DataFile("assets/pack3"), "*_lines.png")[0];

        // Cleared before the second run; otherwise the wait below would end at once on the first
        // run's result.
        done = null;
        if (serverFails)
        {
            Switches.FailDownloadStatus = 500;
        }

        var failed = new KeyValueObject();
        failed.SetKeyValue("pack3", false);
        downloader.DownloadFailedPacks(failed);
        _bed.Server.StepUntil(() => done is not null);

        Assert.Equal(!serverFails, done);
        Assert.True(QW_ShopUtils.PackXmlExists("pack3"));
        Assert.True(File.Exists(page));
    }

    [Fact]
    public void The_details_scene_gets_its_entry_once_the_catalogue_is_in_and_then_says_it_is_got()
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(ShopSceneProductDetail.KEY_IAP_ITEM, ShopFixtures.Item("pack4", QW_IAPItem.TYPE_FREE));
        ProductDetailProbe scene = Open<ProductDetailProbe>(QW_Globals.SCENE_SHOP_PRODUCT_DETAIL, bag);

        Assert.Equal("I pack4", scene.Parts!.ProductTitle!.Text);
        Assert.Equal("free", scene.Owner.Find("buy_btn/Text2")!.GetComponent<Engine.UI.UIText>()!.Text);
        Assert.Equal(ColouringMenuShopModel.STATE_READY, scene.ShopState);

        _bed.Tap(scene.Owner.FindChild("buy_btn")!);
        // The pack counts as installed right after the tap, before the wait for the download; the
        // button disappears later, when the pack is in.
        Assert.True(ShopSceneBed.Installed("pack4"));
        _bed.Server.StepUntil(() => !scene.Owner.FindChild("buy_btn")!.ActiveSelf);
        Assert.Equal("got", scene.Parts.CornerText!.Text);
        Assert.True(QW_ShopUtils.PackXmlExists("pack4"));
        Assert.Equal(["pack4"], _bed.Server.Server.State.Downloads.Posts.Select(p => p["id"]));
    }

    /// <summary>
    /// Without a bag the scene falls back to a sample entry of four packs. Since pack12 can't be
    /// downloaded, the whole get counts as failed, its entry is taken back from the profile and the
    /// button stays, so the get can be tried again.
    /// </summary>
    [Fact]
    public void The_details_scene_without_an_entry_shows_the_sample_and_a_failed_get_takes_its_entries_back()
    {
        ProductDetailProbe scene = Open<ProductDetailProbe>(QW_Globals.SCENE_SHOP_PRODUCT_DETAIL);
        Assert.Equal("pack2", scene.Item!.sku);
        Assert.Equal(["pack2", "pack3", "pack12", "pack4"], scene.Item.packIDs);
        Assert.Equal("pack2_detail.jpg", scene.Item.detailImage);
        Assert.Equal([QW_UIControls.BTN_BACK], ShownBacks());

        // pack12 is not on the server: the run fails, and none of the four stays installed.
        _bed.Tap(scene.Owner.FindChild("buy_btn")!);
        _bed.Server.StepUntil(() => scene.ShopState == ColouringMenuShopModel.STATE_DOWNLOAD_FAILED);
        _bed.Host.Step(5);
        Assert.Equal("download error", Title(scene));
        Assert.False(ShopSceneBed.Installed("pack12"));
        Assert.True(scene.Owner.FindChild("buy_btn")!.ActiveSelf);
    }
}
