/*
 * Tests the two gallery menus, the player's own creations and the inspiration pictures, against
 * packs and folders written to disk. The constructor writes the packs and loads their XML first,
 * since tiles are matched to pack pages; each test then adds creation or inspiration folders and
 * opens the scene, which lists them. Tests read the tiles as "page/creation" strings, or tap a
 * tile and answer its popup through a probe scene.
 */
using App.Tests.Data.Packs;
using Quillwick;
using Quillwick.Colouring;
using Quillwick.Data;
using Quillwick.Menus.Scenes;
using Quillwick.Popups;
using TestSupport;
using Xunit;

namespace App.Tests.Menus.Scenes;

public sealed class GalleryTests : IDisposable
{
    /// <summary>
    /// Adds an inspiration order to the real configuration, just before its closing tag. It
    /// includes an id that matches no folder and more ids than the inspiration test makes folders
    /// for.
    /// </summary>
    private readonly MenuBed _bed = new(MenuBed.RealConfig.Replace("</config>", """
        <inspiration_images_order><image id="pack1_c" /><image id="no_such_folder" /><image id="pack1_a" /><image id="pack1_b" /><image id="pack1_d" /></inspiration_images_order></config>
        """, StringComparison.Ordinal));

    public GalleryTests()
    {
        MenuBed.WritePack("pack1", 4);
        // The id "pack12" begins with "pack1", so a page lookup by prefix could give a creation to
        // the wrong pack.
        MenuBed.WritePack("pack12", 1);
        // The XML can be loaded only once the pack files exist, so this comes last.
        _bed.LoadPackXmls();
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Keeps the order of the tiles, so comparing the result checks sorting as well as content.
    /// </summary>
    private string[] Ids(ColouringMenuBase menu) => menu.Tiles.Select(t => t.id + "/" + t.Props!.creationId).ToArray();

    [Fact]
    public void My_creations_shows_a_tile_per_creation_found_by_exact_page_id_and_skips_unknown_pages()
    {
        _bed.WriteCreation("pack1_a", "1");
        _bed.WriteCreation("pack1_a", "2");
        // Sorts ahead of the "pack1_a" folders because the first difference is '2' against '_',
        // and '2' has the lower character code.
        _bed.WriteCreation("pack12_a", "3");
        _bed.WriteCreation("gone_page", "4");
        // A page folder with no creation inside must add no tile.
        Directory.CreateDirectory(MenuBed.Drawings.DrawingsRootFolder + "/pack1_b");
        // Capture starts before the scene opens, because the unknown page is logged while the
        // tiles are being built.
        using var log = new LogCapture();

        ColouringMenuMyCreationsScene menu = _bed.Open<ColouringMenuMyCreationsScene>(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS);

        // Folders list in ordinal order ("pack12_a" before "pack1_a"); each keeps its own page.
        Assert.Equal(["pack12_a/3", "pack1_a/1", "pack1_a/2"], Ids(menu));
        Assert.Equal("pack12/pack12_a.png", ((Quillwick.Data.Packs.ColouringPackAsset)menu.Tiles[0].data!).assetName);
        Assert.True(log.Has("gone_page"));
        Assert.True(menu.Menu!.Owner.ActiveSelf);
        Assert.False(menu.MessageShowing);
        Assert.Equal(BottomMenu.BTN_MY_CREATIONS, BottomMenu.SELECTED_BTN);
    }

    [Fact]
    public void Opened_with_no_current_profile_my_creations_selects_profile_1_and_shows_its_pictures()
    {
        _bed.WriteCreation("pack1_a", "1");
        // The bed starts with profile 1 selected, so it is cleared to make the scene choose one;
        // the profile's file must then exist on disk too.
        _bed.Profiles.CurrentProfile = null;

        ColouringMenuMyCreationsScene menu = _bed.Open<ColouringMenuMyCreationsScene>(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS);

        Assert.Equal(1, _bed.Profiles.CurrentProfile!.profileId);
        Assert.True(File.Exists(_bed.Profiles.GetProfileFilename(1)));
        Assert.Equal(["pack1_a/1"], Ids(menu));
        Assert.False(menu.MessageShowing);
    }

    [Fact]
    public void Only_unknown_pages_or_no_creations_show_the_empty_text()
    {
        ColouringMenuMyCreationsScene none = _bed.Open<ColouringMenuMyCreationsScene>(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS);
        Assert.True(none.MessageShowing);
        Assert.StartsWith("You haven't coloured any pictures yet.", none.MessageText, StringComparison.Ordinal);

        // This time a folder exists but its page belongs to no pack, so the empty text must depend
        // on the tiles made and not on the folders found.
        _bed.WriteCreation("gone_page", "4");
        ColouringMenuMyCreationsScene unknown = _bed.Open<ColouringMenuMyCreationsScene>(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS);
        Assert.Empty(unknown.Tiles);
        Assert.StartsWith("You haven't coloured", unknown.MessageText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_continue_choice_answers_in_my_creations_and_deleting_the_last_creation_shows_the_empty_text()
    {
        string folder = _bed.WriteCreation("pack1_a", "1");
        CreationsProbe menu = null!;
        // Replaces the scene's builder with one that makes a probe, whose Answer can reach the
        // popup handler. The variable is filled when the scene is built, so it is null until Open
        // has run.
        _bed.Use(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, () => menu = new CreationsProbe());
        _bed.Open<CreationsProbe>(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS);

        _bed.Host.Tap(MenuBed.At(menu.Tiles[0]));
        // The count is tested first because All is true for an empty list, which would end the
        // wait before the popup had any buttons.
        App.Tests.UI.UiTestKit.StepUntil(_bed.Host, () => menu.CurrentPopup is QW_ContinueDrawingPopup p && p.Buttons.Count > 0 && p.Buttons.All(b => b.isActive), 3);
        QW_ContinueDrawingPopup popup = Assert.IsType<QW_ContinueDrawingPopup>(menu.CurrentPopup);
        Assert.All(popup.Buttons.Where(b => b.Owner.ActiveInHierarchy), b => Assert.True(b.isActive));

        // Hands the option straight to the scene, skipping the popup's own "are you sure" step, so
        // what is tested is the scene's response.
        menu.Answer(QW_ContinueDrawingPopup.OPTION_DELETE_DRAWING);
        _bed.Host.Step(3);
        Assert.False(Directory.Exists(folder));
        Assert.Empty(menu.Tiles);
        Assert.StartsWith("You haven't coloured", menu.MessageText, StringComparison.Ordinal);
        Assert.True(menu.MessageShowing);
    }

    [Fact]
    public void A_creation_tap_and_continue_opens_it_in_the_colouring_scene()
    {
        string folder = _bed.WriteCreation("pack1_b", "77");
        CreationsProbe menu = null!;
        _bed.Use(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, () => menu = new CreationsProbe());
        _bed.Open<CreationsProbe>(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS);

        _bed.Host.Tap(MenuBed.At(menu.Tiles[0]));
        // Answer passes on the current popup, so a few frames must run for the tap to bring one
        // up.
        _bed.Host.Step(3);
        menu.Answer(QW_ContinueDrawingPopup.OPTION_CONTINUE_DRAWING);

        var game = (ColouringGameData)_bed.WaitForOpened(ColouringMenuBase.COLOURING_GAME)!.GetValue("colouringGameData")!;
        Assert.Equal(("77", folder, "pack1_b"), (game.CreationID, game.CreationFolder, game.ImageID));
    }

    [Fact]
    public void Inspiration_follows_the_configured_order_past_a_missing_id_and_an_overlong_list_and_opens_nothing()
    {
        string root = MenuBed.Drawings.InspirationsRootFolder;
        // No folder is made for "pack1_d", though it is a real page and in the configured order,
        // so it must yield no tile.
        foreach (string id in new[] { "pack1_a", "pack1_b", "pack1_c" })
        {
            Directory.CreateDirectory(root + "/" + id + "/ex1");
        }

        ColouringMenuInspirationScene menu = _bed.Open<ColouringMenuInspirationScene>(QW_Globals.SCENE_COLOURING_MENU_INSPIRATION);

        // The list names five ids for three folders: slot 1 names no folder, and "pack1_b" (slot 3) lies past the folders,
        // so it follows the listed ones.
        Assert.Equal(["pack1_c/ex1", "pack1_a/ex1", "pack1_b/ex1"], Ids(menu));
        Assert.All(menu.Tiles, t => Assert.True(t.Props!.isQWDrawing));

        _bed.Host.Tap(MenuBed.At(menu.Tiles[0]));
        // Twenty frames give a popup or scene change time to appear; checking straight after the
        // tap could pass too early.
        _bed.Host.Step(20);
        Assert.Null(menu.CurrentPopup);
        Assert.Empty(_bed.Opened);
    }
}
