/*
 * Checks which tiles the all packs and my packs menus build, in what order and with which badges,
 * and where a tap or the way back leads. A test writes packs to the device, loads their XML, may
 * feed a catalogue to the shop managers, and then opens the scene through MenuBed. That order
 * matters, because the menu builds its list from the managers and the profile when it opens. Each
 * test gets its own bed, which is disposed afterwards.
 */
using App.Tests.Data.Packs;
using Engine.Net;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Shop;
using Quillwick.Popups;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.Menus.Scenes;

public sealed class PackMenusTests : IDisposable
{
    private readonly MenuBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Builds a catalogue entry whose one pack has the sku as its id. The attributes go into the
    /// tag as they stand, so a caller passes ready quoted pairs such as type='2'; by default there
    /// is no type and no enabled flag.
    /// </summary>
    private static string Item(string sku, string attributes = "") =>
        "<iap sku='" + sku + "' storeID='store." + sku + "' " + attributes + "><packs><pack>" + sku + "</pack></packs>"
        + "<copy><title>T " + sku + "</title><subtitle>S</subtitle><info_title>I</info_title><info_description>D</info_description>"
        + "<info_colour>#123456</info_colour></copy><image>tile</image></iap>";

    private static string CataloguePack(string id) =>
        "<pack id='" + id + "' version='1.0'><config><title>C " + id + "</title><subtitle>s</subtitle><colour>#FF0000</colour>"
        + "<image type='png'>" + id + "</image></config><colouring><asset id='" + id + "_a' priority='1'><image>" + id + "/" + id + "_a.png</image></asset></colouring></pack>";

    /// <summary>
    /// Feeds one document to both managers, which take the entries and the packs from it. Both must
    /// accept it, so broken test XML fails here and not later as a missing tile.
    /// </summary>
    private static void Catalogue(string items, params string[] packs)
    {
        string data = "<shopData><iapList>" + items + "</iapList><packList>" + string.Concat(packs.Select(CataloguePack)) + "</packList></shopData>";
        Assert.True(QW_IAPManager.instance.AddXMLList(data));
        Assert.True(QW_PackManager.instance.AddXMLList(data));
    }

    private static string[] Ids(ColouringMenuBase menu) => menu.Tiles.Select(t => t.id).ToArray();

    /// <summary>
    /// With pa to pd on the device, the entries give pb and pa in catalogue order. pd drops out
    /// because it is disabled, although the device has it. pc follows as a device pack without an
    /// entry, and pz and py come last because the catalogue alone knows them.
    /// </summary>
    [Fact]
    public void All_packs_follow_the_catalogue_leave_out_disabled_ones_then_unlisted_local_packs_then_catalogue_only_packs()
    {
        foreach (string id in new[] { "pa", "pb", "pc", "pd" })
        {
            MenuBed.WritePack(id);
        }

        _bed.LoadPackXmls();
        Catalogue(Item("pb", "type='2'") + Item("pd", "enabled='false'") + Item("pa", "type='3'") + Item("pz") + Item("py", "type='1'"), "pz", "pa", "py");

        ColouringMenuPacksScene menu = _bed.Open<ColouringMenuPacksScene>(QW_Globals.SCENE_COLOURING_MENU_PACKS);

        // A coming-soon entry is listed like any catalogue pack, without a badge.
        Assert.Equal(["pb", "pa", "pc", "pz", "py"], Ids(menu));
        // Type 2 gives pb the new badge and type 3 gives pa the free one; pz without a type, py
        // with type 1 and the unlisted pc stay plain.
        Assert.Equal([true, false, false, false, false], menu.Tiles.Select(t => t.Props!.isNew));
        Assert.Equal([false, true, false, false, false], menu.Tiles.Select(t => t.Props!.isFree));
        Assert.Equal("T pb", menu.Tiles[0].Props!.title);
        // The catalogue-only pz carries its pack entry in data, while pb, which the device has,
        // leaves data null.
        Assert.IsType<ColouringPackItem>(menu.Tiles[3].data);
        Assert.Null(menu.Tiles[0].data);
        Assert.False(menu.MessageShowing);
        Assert.Equal(BottomMenu.BTN_PACKS, BottomMenu.SELECTED_BTN);
    }

    /// <summary>
    /// Membership comes from the profile's installedIAPPacks and not from the files: pa and pb lie
    /// on the device, yet the first visit lists nothing.
    /// </summary>
    [Fact]
    public void My_packs_lists_installed_packs_without_badges_and_an_empty_table_offers_the_shop()
    {
        MenuBed.WritePack("pa");
        MenuBed.WritePack("pb");
        _bed.LoadPackXmls();
        Catalogue(Item("pa", "type='2'") + Item("pz"), "pz", "py");

        ColouringMenuMyPacksScene empty = _bed.Open<ColouringMenuMyPacksScene>(QW_Globals.SCENE_COLOURING_MENU_MY_PACKS);
        Assert.Empty(empty.Tiles);
        Assert.Equal("You haven't added any packs yet.", empty.MessageText);
        Assert.True(empty.MessageShowing);
        Assert.True(empty.Owner.Find("Canvas/store_btn")!.ActiveSelf);
        Assert.Null(empty.CurrentPopup);
        Assert.True(empty.UIButtonsEnabled);

        // pz is marked installed although the catalogue alone describes it, so the second visit
        // needs a tile from each source.
        KeyValueObject installed = _bed.Profiles.CurrentProfile!.installedIAPPacks;
        installed.SetKeyValue("pa", "true");
        installed.SetKeyValue("pz", "true");
        ColouringMenuMyPacksScene menu = _bed.Open<ColouringMenuMyPacksScene>(QW_Globals.SCENE_COLOURING_MENU_MY_PACKS);
        Assert.Equal(["pa", "pz"], Ids(menu));
        Assert.All(menu.Tiles, t => Assert.False(t.Props!.isNew || t.Props.isFree));
        Assert.False(menu.Owner.Find("Canvas/store_btn")!.ActiveSelf);
    }

    /// <summary>
    /// The broken pack's XML is well formed and has an id but neither config nor colouring; the
    /// menu must skip it without losing pa.
    /// </summary>
    [Fact]
    public void A_pack_without_readable_contents_gets_no_tile()
    {
        MenuBed.WritePack("pa");
        PackFixtures.WritePackXml("broken", "<pack id='broken'><nothing/></pack>");
        _bed.LoadPackXmls();

        ColouringMenuPacksScene menu = _bed.Open<ColouringMenuPacksScene>(QW_Globals.SCENE_COLOURING_MENU_PACKS);

        Assert.Equal(["pa"], Ids(menu));
    }

    /// <summary>
    /// One id begins with the other, so a match by prefix would list five pages for pack1 (its own
    /// two and pack12's three) instead of two. A null tab stands for the packs tab.
    /// </summary>
    [Theory]
    [InlineData(QW_Globals.SCENE_COLOURING_MENU_PACKS, null)]
    [InlineData(QW_Globals.SCENE_COLOURING_MENU_MY_PACKS, BottomMenu.BTN_MY_PACKS)]
    public void Tapping_pack1_lists_only_its_own_pages_not_those_of_pack12(string scene, string? tab)
    {
        MenuBed.WritePack("pack1", 2);
        MenuBed.WritePack("pack12", 3);
        _bed.LoadPackXmls();
        _bed.Profiles.CurrentProfile!.installedIAPPacks.SetKeyValue("pack1", "true");
        _bed.Profiles.CurrentProfile.installedIAPPacks.SetKeyValue("pack12", "true");

        PackMenuScene menu = _bed.Open<PackMenuScene>(scene);
        _bed.Host.Tap(MenuBed.At(menu.Tiles.Single(t => t.id == "pack1")));

        ColouringMenuDrawingsScene pages = _bed.WaitForMenu<ColouringMenuDrawingsScene>(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS);
        Assert.Equal(["pack1_a", "pack1_b"], pages.Tiles.Select(t => t.id));
        Assert.Equal("pack1", pages.menuItemsPackId);
        Assert.Equal("T pack1", GameConfig.DRAWING_MENU_TITLE);
        Assert.Equal(tab ?? BottomMenu.BTN_PACKS, BottomMenu.SELECTED_BTN);
    }

    [Fact]
    public void Back_from_a_packs_pages_carries_the_pack_and_the_list_comes_back_at_that_pack()
    {
        // Two-digit ids keep text order equal to number order, so p10 is the eleventh of twelve
        // and lies near the end of the list.
        for (int i = 0; i < 12; i++)
        {
            MenuBed.WritePack("p" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 1);
        }

        _bed.LoadPackXmls();
        ColouringMenuDrawingsScene pages = _bed.Open<ColouringMenuDrawingsScene>(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, Bag("p10"));

        // The top bar and the back key pass no bag: the menu adds the pack it shows.
        pages.LoadScene(QW_Globals.SCENE_COLOURING_MENU_PACKS, null, true);
        ColouringMenuPacksScene packs = _bed.WaitForMenu<ColouringMenuPacksScene>(QW_Globals.SCENE_COLOURING_MENU_PACKS);
        _bed.Host.Step(3);

        Assert.Equal("p10", packs.menuItemsPackId);
        // The position falls towards 0 as the list nears its end, so a list left at the top would
        // fail the limit.
        float position = packs.Menu!.ScrollRect!.VerticalNormalizedPosition;
        Assert.True(position < 0.2f, "the list should be scrolled down to p10, at " + position);
    }

    private static KeyValueObject Bag(string packId)
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(Quillwick.Scenes.QW_BaseScene.MENU_ITEMS_PACK_ID_KEY, packId);
        return bag;
    }

    /// <summary>
    /// The unreadable copy is renamed with .corrupt added, which leaves its old path empty. The
    /// second visit therefore has no copy to fail on and raises no second alert.
    /// </summary>
    [Fact]
    public void A_local_shop_data_copy_that_cannot_be_read_is_set_aside_once_and_the_menu_is_built_without_a_catalogue()
    {
        MenuBed.WritePack("pa");
        _bed.LoadPackXmls();
        string copy = QW_ShopUtils.GetLocalShopDataFilePath();
        File.WriteAllText(copy, "<shopData>" + new string('x', 600));
        using var log = new LogCapture();

        ColouringMenuPacksScene menu = _bed.Open<ColouringMenuPacksScene>(QW_Globals.SCENE_COLOURING_MENU_PACKS);
        _bed.Host.Step(30);

        Assert.Equal(["pa"], Ids(menu));
        Assert.False(File.Exists(copy));
        Assert.True(File.Exists(copy + ".corrupt"));
        Assert.True(log.Has("set aside"));
        Assert.Equal("We couldn't reach the internet. Please check the connection and try again.", menu.CurrentPopup?.vo?.title);

        // The next visit builds the list from the device without reading the copy again and without a second alert.
        ColouringMenuPacksScene again = _bed.Open<ColouringMenuPacksScene>(QW_Globals.SCENE_COLOURING_MENU_PACKS);
        Assert.Equal(["pa"], Ids(again));
        Assert.Null(again.CurrentPopup);
    }

    /// <summary>
    /// pz is known from the catalogue alone, so offline its picture can't be fetched. The log check
    /// catches a popup type that was not recognised, which the title would not reveal.
    /// </summary>
    [Fact]
    public void Offline_with_tile_pictures_missing_all_packs_shows_the_alert_as_an_alert_without_an_error_line()
    {
        MenuBed.WritePack("pa");
        _bed.LoadPackXmls();
        Catalogue(Item("pa") + Item("pz"), "pz");
        Reachability.Current = new FixedReachability(false);
        using var log = new LogCapture();

        ColouringMenuPacksScene menu = _bed.Open<ColouringMenuPacksScene>(QW_Globals.SCENE_COLOURING_MENU_PACKS);
        Assert.True(App.Tests.UI.UiTestKit.StepUntil(_bed.Host, () => menu.CurrentPopup is not null, 3));

        string text = Quillwick.Utils.QW_Utils.SanitizeString(Quillwick.Utils.QW_Utils.GetNodeValueFromConfigXML(ColouringMenuShopView.SHOP_TEXT_PATH, "popup_msg_error_no_internet_view_content", "id"));
        Assert.IsType<QW_AlertPopup>(menu.CurrentPopup);
        Assert.Equal(text, menu.CurrentPopup!.vo!.title);
        Assert.False(log.Has("Unexpected popupType"), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// Reading last time's file loads a catalogue but is no refresh from the server, so the day
    /// must stay due with or without a local copy.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_offline_visit_with_an_expired_day_does_not_use_up_the_days_refresh(bool localCopy)
    {
        MenuBed.WritePack("pa");
        _bed.LoadPackXmls();
        if (localCopy)
        {
            // Last time's shop data, read instead of the server's: the catalogue shows, the day stays due.
            File.Copy(Path.Combine(PackFixtures.RepoRoot, "tools", "ContentServer", "content", "glenmarrowcolouringapp1", "en", "shopdata-google.xml"), QW_ShopUtils.GetLocalShopDataFilePath(), true);
        }

        // Makes the day due before the visit, so the last check shows whether the visit changed
        // that.
        ColouringMenuShopController.ResetShopExpiryKey();
        Reachability.Current = new FixedReachability(false);

        ColouringMenuPacksScene menu = _bed.Open<ColouringMenuPacksScene>(QW_Globals.SCENE_COLOURING_MENU_PACKS);

        Assert.Equal(localCopy, QW_IAPManager.instance.XMLLoaded());
        Assert.Contains("pa", Ids(menu));
        Assert.True(ColouringMenuShopController.ShopXMLExpired());
    }

    [Fact]
    public void The_grown_ups_button_opens_the_adult_gate_and_only_its_success_opens_the_area()
    {
        MenuBed.WritePack("pa");
        _bed.LoadPackXmls();
        // Filled by the factory below when the scene is built, so it stays null until Open has
        // run.
        PacksProbe menu = null!;
        _bed.Use(QW_Globals.SCENE_COLOURING_MENU_PACKS, () => menu = new PacksProbe(), root => root.AddComponent<ShopSceneXMLLoader>());
        _bed.Open<PacksProbe>(QW_Globals.SCENE_COLOURING_MENU_PACKS);

        var p = QW_UIControls.instance!.Owner.FindChild(QW_UIControls.BTN_PARENTS)!.Position;
        _bed.Host.Tap(new System.Numerics.Vector2(p.X, p.Y));
        _bed.Host.Step(5);

        Assert.Equal(Quillwick.Base.QW_PopupTypes.GATING_POPUP, menu.PopupManager!.CurrentPopupType);
        Assert.Empty(_bed.Opened);
        menu.Answer(QW_GatingPopup.GATING_FAILED);
        _bed.Host.Step(20);
        Assert.Empty(_bed.Opened);

        menu.Answer(QW_GatingPopup.GATING_SUCCESS);
        Assert.NotNull(_bed.WaitForOpened(ColouringMenuBase.PARENTS_AREA));
    }
}
