/*
 * Taps page tiles in the drawings menu and checks either the bag handed to the colouring scene or
 * the popup that holds the page back. The constructor binds the scene name to a probe and puts
 * pack1 with three pages on the device before a test opens the menu. A test first arranges saved
 * creations or missing files, then calls OpenPages, taps a tile, answers the popup if one is due,
 * and reads the bag from WaitForOpened. The files come first because the tiles take their saved
 * picture and creation from them.
 */
using System.Collections;
using System.Numerics;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Colouring;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Tiles;
using Quillwick.Popups;
using Quillwick.Scenes;
using TestSupport;
using Xunit;

namespace App.Tests.Menus.Scenes;

/// <summary>From a page tile into the colouring scene: new pages, the continue-drawing choices, the drawing limit, deleting.</summary>
public sealed class PageRoadTests : IDisposable
{
    private readonly MenuBed _bed = new();
    /// <summary>
    /// Set by the factory each time the scene is built, so it points at the newest pages menu and
    /// is null before the first one opens.
    /// </summary>
    private DrawingsProbe? _pages;

    public PageRoadTests()
    {
        _bed.Use(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, () => _pages = new DrawingsProbe());
        MenuBed.WritePack("pack1", 3);
        _bed.LoadPackXmls();
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Passes the title, the pages and the pack id, as a tapped pack would. The pages come from the
    /// pack manager, so pack1's XML must have been loaded already, which the constructor does.
    /// </summary>
    private DrawingsProbe OpenPages()
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(ColouringMenuBase.MENU_ITEMS_TITLE_KEY, "Pack one");
        bag.SetKeyValue(ColouringMenuBase.MENU_ITEMS_KEY, new ArrayList(ColouringPackManager.instance.GetPackContents("pack1")!.Colouring));
        bag.SetKeyValue(QW_BaseScene.MENU_ITEMS_PACK_ID_KEY, "pack1");
        _bed.Open<DrawingsProbe>(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, bag);
        return _pages!;
    }

    private ColouringMenuItem Tile(ColouringMenuBase menu, string id) => menu.Tiles.Single(t => t.id == id);

    private void TapTile(ColouringMenuBase menu, string id) => _bed.Host.Tap(MenuBed.At(Tile(menu, id)));

    // Saved creations of other pages, to bring the gallery up to a count.
    private void FillGallery(int count)
    {
        // Empty folders are enough to count as creations. They are spread over ten made-up pages,
        // and the running number keeps each one distinct: i = 23 gives other_3/c23. None belongs
        // to pack1, so its tiles are unaffected.
        for (int i = 0; i < count; i++)
        {
            Directory.CreateDirectory(MenuBed.Drawings.DrawingsRootFolder + "/other_" + (i % 10) + "/c" + i);
        }
    }

    /// <summary>
    /// A page without a saved creation goes out with an empty creation id and folder and both flags
    /// false. The keys are compared as a full list, so a key added, dropped or moved fails the
    /// test.
    /// </summary>
    [Fact]
    public void A_new_page_opens_the_colouring_scene_with_the_whole_bag()
    {
        DrawingsProbe pages = OpenPages();
        TapTile(pages, "pack1_b");

        KeyValueObject bag = _bed.WaitForOpened(ColouringMenuBase.COLOURING_GAME)!;
        var game = Assert.IsType<ColouringGameData>(bag.GetValue("colouringGameData"));
        Assert.Equal(("", "", "pack1_b", "pack1/pack1_b.png"), (game.CreationID, game.CreationFolder, game.ImageID, game.ImageFileName));
        Assert.Equal(["colouringGameData", "resetDrawing", "createDuplicateDrawing", "isEditingInspirationImage", "packAsset", "fact", "MenuItemsPackId"], bag.Keys);
        Assert.Equal(false, bag.GetValue("resetDrawing"));
        Assert.Equal(false, bag.GetValue("createDuplicateDrawing"));
        Assert.Equal("pack1_b", ((ColouringPackAsset)bag.GetValue("packAsset")!).id);
        Assert.Equal("pack1", bag.GetValue(QW_BaseScene.MENU_ITEMS_PACK_ID_KEY));
        Assert.Contains("MenuItem_pack1_b", pages.SceneEvents);
    }

    [Theory]
    [InlineData(true, "popup_msg_picture_on_its_way")]
    [InlineData(false, "popup_msg_error_no_internet_view_content")]
    public void A_page_whose_line_art_is_missing_stays_closed_and_says_why(bool online, string text)
    {
        File.Delete(Path.Combine(Engine.IO.Storage.DataFolder, "assets/pack1/pack1_a_lines.png"));
        DrawingsProbe pages = OpenPages();
        // Set once the menu is open, so the online or offline case applies to the tap and not to
        // the opening of the list.
        Engine.Net.Reachability.Current = new Engine.Net.FixedReachability(online);
        using var log = new LogCapture();

        TapTile(pages, "pack1_a");
        _bed.Host.Step(30);

        Assert.Empty(_bed.Opened);
        Assert.True(log.Has("line image does not exist"));
        Assert.Equal(Quillwick.Menus.Shop.ColouringMenuShopView.GetShopText(text), pages.CurrentPopup?.vo?.title);
        Assert.NotEqual("x", pages.CurrentPopup!.vo!.title);
    }

    /// <summary>
    /// Each choice hands over the same saved creation, 111 with its folder; the two flags alone
    /// tell the colouring scene what to do with it. Continue leaves both false, reset sets the
    /// first and duplicate the second.
    /// </summary>
    [Theory]
    [InlineData(QW_ContinueDrawingPopup.OPTION_CONTINUE_DRAWING, false, false, "ContinueDrawing")]
    [InlineData(QW_ContinueDrawingPopup.OPTION_RESET_DRAWING, true, false, "ResetDrawing")]
    [InlineData(QW_ContinueDrawingPopup.OPTION_DUPLICATE_DRAWING, false, true, "DuplicateDrawing")]
    public void A_saved_page_offers_the_continue_drawing_choice_and_each_choice_opens_it_its_way(string option, bool reset, bool duplicate, string tracked)
    {
        string folder = _bed.WriteCreation("pack1_a", "111");
        DrawingsProbe pages = OpenPages();
        Assert.Equal(folder + "/pack1_a.png", Tile(pages, "pack1_a").Props!.imgPath);

        TapTile(pages, "pack1_a");
        _bed.Host.Step(3);
        Assert.Equal(QW_PopupTypes.CONTINUE_DRAWING, pages.PopupManager!.CurrentPopupType);
        // Null data means that no choice is left out of the popup.
        Assert.Null(pages.CurrentPopup!.vo!.data);
        Assert.Empty(_bed.Opened);

        pages.Answer(option);
        KeyValueObject bag = _bed.WaitForOpened(ColouringMenuBase.COLOURING_GAME)!;
        var game = (ColouringGameData)bag.GetValue("colouringGameData")!;
        Assert.Equal(("111", folder), (game.CreationID, game.CreationFolder));
        Assert.Equal((reset, duplicate), ((bool)bag.GetValue("resetDrawing")!, (bool)bag.GetValue("createDuplicateDrawing")!));
        Assert.Contains("ContinueDrawingPopup:" + tracked, pages.SceneEvents);
    }

    /// <summary>
    /// FillGallery makes one fewer than the wanted count because the creation of pack1_a adds the
    /// last one: 199 + 1 reaches the limit of 200, 198 + 1 stays below it. The tap goes to pack1_b,
    /// which has no creation and so would start a new drawing.
    /// </summary>
    [Theory]
    [InlineData(199, false)]
    [InlineData(200, true)]
    public void The_gallery_limit_stops_new_pages_and_hides_duplicate_only_once_200_are_saved(int saved, bool full)
    {
        FillGallery(saved - 1);
        _bed.WriteCreation("pack1_a", "111");
        DrawingsProbe pages = OpenPages();

        TapTile(pages, "pack1_b");
        _bed.Host.Step(3);
        if (full)
        {
            Assert.Equal(QW_PopupTypes.ALERT_POPUP, pages.PopupManager!.CurrentPopupType);
            Assert.Equal("Your gallery is full", pages.CurrentPopup!.vo!.title);
            Assert.Empty(_bed.Opened);
            return;
        }

        Assert.NotNull(_bed.WaitForOpened(ColouringMenuBase.COLOURING_GAME));
    }

    /// <summary>
    /// Here the tapped page has a creation, so the popup still opens at 200 and just loses the
    /// duplicate choice, which would add a drawing. At 199 no exclusion list is passed.
    /// </summary>
    [Theory]
    [InlineData(199, false)]
    [InlineData(200, true)]
    public void The_continue_drawing_choice_leaves_out_duplicate_at_200_saved_drawings(int saved, bool excluded)
    {
        FillGallery(saved - 1);
        _bed.WriteCreation("pack1_a", "111");
        DrawingsProbe pages = OpenPages();

        TapTile(pages, "pack1_a");
        _bed.Host.Step(3);

        object? data = pages.CurrentPopup!.vo!.data;
        if (!excluded)
        {
            Assert.Null(data);
            return;
        }

        var exclude = (ArrayList)((KeyValueObject)data!).GetValue(QW_ContinueDrawingPopup.EXCLUDE_OPTIONS_KEY)!;
        Assert.Equal([QW_ContinueDrawingPopup.OPTION_DUPLICATE_DRAWING], exclude.Cast<string>());
    }

    /// <summary>
    /// Deleting removes the folder of 111 from the disk, and the rebuilt tile moves on to 222. The
    /// page itself stays listed, so the count remains three.
    /// </summary>
    [Fact]
    public void Deleting_a_pages_first_creation_rebuilds_the_list_with_its_next_one()
    {
        string first = _bed.WriteCreation("pack1_a", "111");
        string second = _bed.WriteCreation("pack1_a", "222");
        DrawingsProbe pages = OpenPages();
        TapTile(pages, "pack1_a");
        _bed.Host.Step(3);

        pages.Answer(QW_ContinueDrawingPopup.OPTION_DELETE_DRAWING);
        _bed.Host.Step(3);

        Assert.False(Directory.Exists(first));
        Assert.Equal(3, pages.Tiles.Count);
        Assert.Equal(("222", second), (Tile(pages, "pack1_a").Props!.creationId, Tile(pages, "pack1_a").Props!.creationFolder));
    }

    /// <summary>
    /// The second bag holds the pack id without pages or a title, so both must come from the first
    /// visit. The tab is set beforehand to show that neither visit switches it.
    /// </summary>
    [Fact]
    public void Coming_back_without_pages_shows_the_last_list_and_keeps_the_tab()
    {
        BottomMenu.SELECTED_BTN = BottomMenu.BTN_MY_PACKS;
        OpenPages();
        var back = new KeyValueObject();
        back.SetKeyValue(QW_BaseScene.MENU_ITEMS_PACK_ID_KEY, "pack1");

        DrawingsProbe again = _bed.Open<DrawingsProbe>(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, back);

        Assert.Equal(["pack1_a", "pack1_b", "pack1_c"], again.Tiles.Select(t => t.id));
        Assert.Equal("Pack one", again.Owner.Find(ColouringMenuBase.TITLE_PATH)!.GetComponent<Engine.UI.UIText>()!.Text);
        Assert.Equal(BottomMenu.BTN_MY_PACKS, BottomMenu.SELECTED_BTN);
    }

    /// <summary>
    /// The menu itself fetches the missing file before anything is tapped. The extra steps after
    /// its arrival give a repeated request time to show before the single one is counted.
    /// </summary>
    [Fact]
    public void Missing_line_art_is_fetched_once_when_the_tile_shows_its_picture_and_then_the_page_opens()
    {
        using var server = new LoopbackServer();
        // The path is static and would reach later tests, so it is kept here and put back in the
        // finally block even when an assertion fails.
        string savedPath = QW_Globals.SHOP_ASSETS_PATH;
        QW_Globals.SHOP_ASSETS_PATH = server.BaseUrl;
        try
        {
            string lines = Path.Combine(Engine.IO.Storage.DataFolder, "assets/pack1/pack1_a_lines.png");
            File.Delete(lines);
            string remote = QW_Globals.LOCALE_STRING + "/images/assets/pack1/pack1_a_lines.png";
            server.ServeBytes(remote, App.Tests.UI.UiTestKit.PngOfLength(600));
            DrawingsProbe pages = OpenPages();

            Assert.True(App.Tests.UI.UiTestKit.StepUntil(_bed.Host, () => File.Exists(lines)));
            _bed.Host.Step(30);
            Assert.Single(server.Requests, r => r.Path.EndsWith("pack1_a_lines.png", StringComparison.Ordinal));

            TapTile(pages, "pack1_a");
            Assert.NotNull(_bed.WaitForOpened(ColouringMenuBase.COLOURING_GAME));
        }
        finally
        {
            QW_Globals.SHOP_ASSETS_PATH = savedPath;
        }
    }
}
