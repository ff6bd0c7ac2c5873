/*
 * Plays the shop scene as a user would, against a running content server, and checks what ends up
 * on screen, in the profile, on the disk and in the server's log of download posts. ShopSceneBed
 * owns the server, the world and the frame stepping; a test usually opens the shop, sets the
 * server's switches, taps or calls a handler, and steps until a state or scene is reached.
 * Switches are set after OpenShop where the get should be slowed or broken but not the loading of
 * the list. A successful get leaves the shop for my packs, so arrival there is the usual sign that
 * it is complete.
 */
using Engine.Scene;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.UI;
using Tools.ContentServer;
using Xunit;

namespace App.Tests.Menus.Shop;

/// <summary>The pack shop scene against the real content server: its list, details, gets with their progress, faults and stamps.</summary>
public sealed class ShopSceneTests : IAsyncLifetime
{
    private readonly ShopSceneBed _bed = new();

    public Task InitializeAsync() => _bed.InitializeAsync();

    public Task DisposeAsync() => _bed.DisposeAsync();

    private TestSwitches Switches => _bed.Server.Server.Options.Switches;

    /// <summary>
    /// The ids the server was asked for, in the order of its posts. This is the server's own
    /// record, so it proves that a request was or was not made, whatever the scene shows; a post
    /// without an id counts as an empty string.
    /// </summary>
    private IReadOnlyList<string> DownloadIds => _bed.Server.Server.State.Downloads.Posts.Select(p => p["id"] ?? "").ToList();

    /// <summary>
    /// Works only once the menu is built, since the menu, its holder and the grid are dereferenced
    /// without a check.
    /// </summary>
    private static float BottomPadding(ColouringMenuShopScene shop) =>
        shop.Menu!.ContentHolder!.GetComponent<Engine.UI.GridLayout>()!.PaddingBottomRight.Y;

    [Fact]
    public void The_list_holds_enabled_entries_that_are_not_free_in_catalogue_order_and_only_the_last_is_padded()
    {
        // An installed pack must stay in the list, so "pack3" is entered in the profile before the
        // shop opens.
        _bed.Server.Data.Profiles.CurrentProfile!.installedIAPPacks.SetKeyValue("pack3", "true");
        // Five entries go in and three come out: "pack1" falls out as free and "pack4" as
        // disabled, while a coming-soon entry is still listed.
        _bed.WriteCatalogue(
            ShopFixtures.IapXml("pack3"),
            ShopFixtures.IapXml("pack1", QW_IAPItem.TYPE_FREE),
            ShopFixtures.IapXml("pack2", QW_IAPItem.TYPE_NEW),
            ShopFixtures.IapXml("pack4", enabled: false),
            ShopFixtures.IapXml("pack5", QW_IAPItem.TYPE_COMING_SOON));
        ColouringMenuShopScene shop = _bed.OpenShop();

        Assert.Equal(["pack3", "pack2", "pack5"], shop.ShopTiles.Select(t => t.id));
        Assert.Equal(ColouringMenuShopScene.SHOP_STATE_LIST_ITEMS, shop.ShopState);
        // 20 is the grid's own padding, as the one-entry test shows, and 50 is what a list of
        // several entries adds below its last one.
        Assert.Equal(20f + 50f, BottomPadding(shop));
        Assert.Equal("Shop title", shop.Owner.Find("title/label")!.GetComponent<Engine.UI.UIText>()!.Text);
        Assert.False(shop.MessageShowing);
        Assert.NotNull(shop.ItemDetails);
        Assert.False(shop.ItemDetails!.Owner.ActiveSelf);
        _bed.Server.StepUntil(() => shop.ShopTiles[0].ImageIsLoaded);
        Assert.Equal(BottomMenu.BTN_SHOP, BottomMenu.SELECTED_BTN);
    }

    [Fact]
    public void One_entry_is_not_padded_and_a_catalogue_with_nothing_to_list_says_so_with_the_buttons_on()
    {
        _bed.WriteCatalogue(ShopFixtures.IapXml("pack2"));
        ColouringMenuShopScene shop = _bed.OpenShop();
        Assert.Single(shop.ShopTiles);
        Assert.Equal(20f, BottomPadding(shop));

        _bed.WriteCatalogue(ShopFixtures.IapXml("pack1", QW_IAPItem.TYPE_FREE), ShopFixtures.IapXml("pack4", enabled: false));
        // The version changes together with the catalogue, so that the second visit takes up the
        // new list instead of the one it already has.
        File.WriteAllText(Path.Combine(_bed.Server.ShopFolder, "version.txt"), "99");
        shop = _bed.OpenShop();
        Assert.Empty(shop.ShopTiles);
        Assert.Equal(ColouringMenuShopScene.SHOP_STATE_NO_ITEMS, shop.ShopState);
        Assert.Equal("nothing", shop.MessageText);
        Assert.True(shop.UIButtonsEnabled);
    }

    [Fact]
    public void A_get_shows_a_rising_bar_over_the_blocked_scene_then_opens_my_packs_with_the_pack_installed()
    {
        ColouringMenuShopScene shop = _bed.OpenShop();
        // Set after the shop has opened, so the list loads at full speed and the get alone is slow
        // enough for its progress to be sampled over several frames.
        Switches.DelayMs = 150;
        ColouringShopMenuItem tile = _bed.TileOf("pack2");
        SceneObject bar = shop.Owner.Find("progress_bar/bar")!;
        float width = shop.Owner.Find("progress_bar/background")!.LocalScale.X;
        SceneObject info = shop.Owner.FindChild("ShopInfoMessage")!;
        var shown = new List<float>();
        bool blocked = false;

        _bed.Tap(tile.BuyButton!.Owner);
        Assert.Equal(ColouringMenuShopModel.STATE_DOWNLOADING_PACK, ShopSceneBed.Model.GetState());
        // The profile lists the pack as soon as the get starts, not when it ends; the tests for
        // faults, leaving and kills exist because of this early entry.
        Assert.True(ShopSceneBed.Installed("pack2"));
        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS, () =>
        {
            // The callback runs between steps and may still run when the shop is gone, so the shop
            // is looked up afresh and the bar is read only while it is shown.
            if (_bed.Shop is { } s && s.Owner.FindChild("progress_bar")!.ActiveSelf)
            {
                // Turns the bar's width back into a percentage: a bar of 100 over a background of
                // 400 gives 25.
                shown.Add(bar.LocalScale.X / width * 100f);
                // Gathered with |= because the cover need not be up in every sampled frame; one
                // frame with the message, its blocker and a disabled get button together is
                // enough.
                blocked |= info.ActiveSelf && info.FindChild("back")!.ActiveSelf && !tile.BuyButton!.isActive;
            }
        });

        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_MY_PACKS, _bed.Scene);
        Assert.NotEmpty(shown);
        Assert.Equal(0f, shown[0]);
        // Comparing with the sorted copy allows equal neighbours, so the bar may stand still but
        // must not fall back.
        Assert.Equal(shown.Order().ToList(), shown);
        Assert.All(shown, p => Assert.InRange(p, 0f, 100f));
        Assert.True(blocked, "the download did not cover the scene");
        Assert.Equal(["pack2"], DownloadIds);
        Assert.True(ShopSceneBed.Installed("pack2"));
        Assert.True(QW_ShopUtils.PackXmlExists("pack2"));
        Assert.NotEmpty(Directory.GetFiles(_bed.Server.DataFile("assets/pack2"), "*_lines.png"));
    }

    public static TheoryData<string> Faults() => ["error status", "truncated archive", "dropped connection", "slow answer"];

    /// <summary>
    /// One body runs for all four faults, since the shop must answer them alike: one alert, the
    /// entry taken back, the bar hidden, and the next get unharmed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_alerts_leaves_the_pack_out_of_my_packs_and_a_later_get_works(string fault)
    {
        ColouringMenuShopScene shop = _bed.OpenShop();
        switch (fault)
        {
            case "error status":
                Switches.FailDownloadStatus = 503;
                break;
            case "truncated archive":
                Switches.TruncateDownloadBytes = 50_000;
                break;
            case "dropped connection":
                Switches.AbortDownloadAfterBytes = 50_000;
                break;
            default:
                // The client gives up after 300 ms while the server waits 3000 ms, so the timeout
                // strikes before any answer can arrive.
                shop.Owner.GetComponent<ShopScenePackDownloader>()!.RequestTimeout = TimeSpan.FromMilliseconds(300);
                Switches.DelayMs = 3000;
                break;
        }

        _bed.Tap(_bed.TileOf("pack3").BuyButton!.Owner);
        _bed.Server.StepUntil(() => ShopSceneBed.Model.GetState() == ColouringMenuShopModel.STATE_DOWNLOAD_FAILED);
        _bed.Host.Step(5);

        Assert.Equal("download error", _bed.PopupTitle);
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_SHOP, _bed.Scene);
        // The get entered the pack in the profile when it started, so its absence here shows that
        // the failure removed it again.
        Assert.False(ShopSceneBed.Installed("pack3"));
        Assert.False(shop.Owner.FindChild("progress_bar")!.ActiveSelf);

        // OK closes the alert and the shop stays; with the server well again the same get goes through.
        Switches.Reset();
        // Taking the timeout off again matters for the slow-answer case, whose 300 ms limit would
        // otherwise still apply to the second get.
        shop.Owner.GetComponent<ShopScenePackDownloader>()!.RequestTimeout = null;
        _bed.Host.StepSeconds(0.6f);
        _bed.Tap(shop.CurrentPopup!.Owner.Find("panel/ok_btn")!);
        _bed.Host.Step(30);
        Assert.Null(shop.CurrentPopup);
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_SHOP, _bed.Scene);
        // A press 0.3 seconds after another is ignored, as the test of two close taps shows, while
        // one after 0.6 seconds is heard; the pause keeps this tap clear of the one before.
        _bed.Host.StepSeconds(0.6f);
        _bed.Tap(_bed.TileOf("pack3").BuyButton!.Owner);
        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS);
        Assert.True(ShopSceneBed.Installed("pack3"));
    }

    [Fact]
    public async Task A_get_cut_short_by_a_kill_is_taken_back_at_the_next_start_without_the_server()
    {
        ColouringMenuShopScene shop = _bed.OpenShop();
        // Eight seconds keep the download open while the files are copied, so the get is certainly
        // unfinished at that point.
        Switches.DelayMs = 8_000;
        shop.HandleOnBuyButton(_bed.TileOf("pack2"));
        _bed.Server.StepUntil(() => ShopSceneBed.Model.GetState() == ColouringMenuShopModel.STATE_DOWNLOADING_PACK);
        _bed.Host.Step(5);

        // What a kill leaves on the disk: the profile already lists the pack, beside the get's pending entries.
        int profileId = QW_UserProfileManager.instance.CurrentProfile!.profileId;
        string profileFile = QW_UserProfileManager.instance.GetProfileFilename(profileId);
        Assert.True(File.Exists(GetRollback.PendingPath));
        // Both files are copied while the get is still running, because leaving the shop takes the
        // entry back and deletes the pending file.
        byte[] profileAtKill = File.ReadAllBytes(profileFile);
        byte[] pendingAtKill = File.ReadAllBytes(GetRollback.PendingPath);

        // The next start, without the server: the files as the kill left them, a fresh run, my packs opened.
        await _bed.Server.StopServerAsync();
        // Unloading the shop ends the get in the normal way, which cleans the disk. That is why
        // the two files are written back after this step and not before it.
        _bed.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_MENU_PACKS);
        _bed.Host.Step(3);
        File.WriteAllBytes(profileFile, profileAtKill);
        File.WriteAllBytes(GetRollback.PendingPath, pendingAtKill);
        // A killed process also loses its memory, so the singleton is dropped and the profile is
        // read again from the restored file.
        ColouringMenuShopSingleton.ResetInstance();
        QW_UserProfileManager.instance.CurrentProfile = QW_UserProfileManager.instance.GetProfileVO(profileId);
        Assert.True(ShopSceneBed.Installed("pack2"), "the kill's profile lists the pack");
        // Replaces the probe that the bed registered under this name with the real my packs scene,
        // whose opening is what takes the get back.
        MenuSceneTemplates.Register(_bed.World.Registry);
        _bed.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_MENU_MY_PACKS);
        _bed.Host.Step(20);

        ColouringMenuMyPacksScene myPacks = _bed.World.Roots.Single(o => o.Name == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS && !o.IsDestroyed).GetComponent<ColouringMenuMyPacksScene>()!;
        Assert.DoesNotContain(myPacks.Tiles, t => t.id == "pack2");
        Assert.False(ShopSceneBed.Installed("pack2"));
        // Reads the profile from disk once more: the removal has to be saved, not merely made in
        // the current profile object.
        Assert.False(QW_UserProfileManager.instance.GetProfileVO(profileId).installedIAPPacks.ContainsKey("pack2"));
        Assert.False(File.Exists(GetRollback.PendingPath));
    }

    [Fact]
    public void After_a_get_my_packs_shows_the_loader_until_the_new_pack_is_listed_never_the_empty_text()
    {
        // The real my packs scene is needed here, since the bed's probe has no tiles or messages.
        // It is registered before the get because the shop opens it by itself on success.
        MenuSceneTemplates.Register(_bed.World.Registry);
        ColouringMenuShopScene shop = _bed.OpenShop();
        shop.HandleOnBuyButton(_bed.TileOf("pack2"));
        // Waits for the scene's root object and not for the pack, so that the sampling below
        // starts with the first frames, where a wrong text could flash up.
        _bed.Server.StepUntil(() => _bed.World.Roots.Any(o => o.Name == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS && !o.IsDestroyed));

        ColouringMenuMyPacksScene myPacks = _bed.World.Roots.Single(o => o.Name == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS && !o.IsDestroyed).GetComponent<ColouringMenuMyPacksScene>()!;
        string loading = Quillwick.Utils.QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/text", "loading", "id");
        var said = new List<string>();
        // Notes the visible message at each step until the tile appears, with an empty string when
        // no message shows. The check after it accepts those two cases and nothing else, so a
        // single frame of the empty-list text fails the test.
        _bed.Server.StepUntil(() => myPacks.Tiles.Any(t => t.id == "pack2"), () => said.Add(myPacks.MessageShowing ? myPacks.MessageText : ""));
        Assert.All(said, text => Assert.True(text.Length == 0 || text == loading, "my packs said: " + text));
    }

    [Fact]
    public void Leaving_the_shop_during_a_get_takes_its_entry_back()
    {
        ColouringMenuShopScene shop = _bed.OpenShop();
        Switches.DelayMs = 8_000;
        shop.HandleOnBuyButton(_bed.TileOf("pack2"));
        _bed.Server.StepUntil(() => ShopSceneBed.Model.GetState() == ColouringMenuShopModel.STATE_DOWNLOADING_PACK);
        Assert.True(ShopSceneBed.Installed("pack2"));

        // Unlike the kill test nothing is restored here: the unloading of the scene itself must
        // remove the entry and the pending file, while the server's answer is still held back.
        _bed.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_MENU_PACKS);
        _bed.Host.Step(3);
        Assert.False(ShopSceneBed.Installed("pack2"));
        Assert.False(File.Exists(GetRollback.PendingPath));
    }

    [Fact]
    public void A_get_offline_says_so_and_asks_nothing_of_the_server()
    {
        ColouringMenuShopScene shop = _bed.OpenShop();
        // The connection goes only after the list has loaded, so the refusal belongs to the get
        // and not to the opening of the shop.
        ShopSceneBed.Online(false);
        _bed.Tap(_bed.TileOf("pack2").BuyButton!.Owner);
        _bed.Host.Step(5);

        Assert.Equal("offline", _bed.PopupTitle);
        Assert.Empty(DownloadIds);
        Assert.False(ShopSceneBed.Installed("pack2"));
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_SHOP, _bed.Scene);
        Assert.NotNull(shop);
    }

    [Fact]
    public void Offline_at_start_the_message_stays_without_its_blocker_and_the_buttons_still_work()
    {
        ShopSceneBed.Online(false);
        // Without a connection no list is built and the shop stays in its initial state, which is
        // none of the states OpenShop waits for; so the wait is switched off.
        ColouringMenuShopScene shop = _bed.OpenShop(waitForList: false);
        _bed.Host.Step(10);

        SceneObject info = shop.Owner.FindChild("ShopInfoMessage")!;
        Assert.True(info.ActiveSelf);
        Assert.Equal("offline", info.GetComponent<ShopInfoMessage>()!.Message);
        // The message object stays active while its "back" child is off. During a download that
        // child covers the scene, but here nothing is going to finish and uncover it, so the
        // buttons must stay reachable.
        Assert.False(info.FindChild("back")!.ActiveSelf);
        Assert.True(shop.UIButtonsEnabled);
        Assert.Empty(shop.ShopTiles);
        Assert.Equal(ColouringMenuShopScene.SHOP_STATE_INIT, shop.ShopState);
    }

    /// <summary>
    /// The handler is called at 0, 0.3 and 0.6 seconds into a get that the server delays by 1.5
    /// seconds. The second call is dropped without a word as a double tap; the third, for another
    /// pack, is late enough to be heard and gets the busy popup without entering "pack4" in the
    /// profile.
    /// </summary>
    [Fact]
    public void Two_taps_close_together_start_one_get_and_a_get_during_a_download_is_told_to_wait()
    {
        ColouringMenuShopScene shop = _bed.OpenShop();
        Switches.DelayMs = 1500;
        ColouringShopMenuItem tile = _bed.TileOf("pack2");
        shop.HandleOnBuyButton(tile);
        _bed.Host.StepSeconds(0.3f);
        shop.HandleOnBuyButton(tile);
        Assert.Null(shop.CurrentPopup);

        _bed.Host.StepSeconds(0.3f);
        shop.HandleOnBuyButton(_bed.TileOf("pack4"));
        _bed.Host.Step(5);
        Assert.Equal("busy", _bed.PopupTitle);
        Assert.False(ShopSceneBed.Installed("pack4"));

        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS);
        Assert.Equal(["pack2"], DownloadIds);
    }

    [Fact]
    public void During_a_download_the_other_get_buttons_are_dimmed_and_a_got_pack_says_so_and_opens_its_pages()
    {
        // The bed has no scene under this name, so a probe is registered for the got button to
        // lead to.
        _bed.World.Registry.RegisterScene(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, w => w.CreateObject(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS).AddComponent(new App.Tests.Framework.Scenes.ProbeScene()));
        // Must be in place before the shop opens, because the buttons take their sprites from this
        // source; it is disposed, and the old source put back, when the test ends.
        using var looks = new NamedLooks();
        ColouringMenuShopScene shop = _bed.OpenShop();
        Assert.All(shop.ShopTiles, t => Assert.False(t.GetDimmed));
        Switches.DelayMs = 1500;
        shop.HandleOnBuyButton(_bed.TileOf("pack2"));
        _bed.Server.StepUntil(() => ShopSceneBed.Model.GetState() == ColouringMenuShopModel.STATE_DOWNLOADING_PACK);
        _bed.Host.Step(3);
        ColouringShopMenuItem other = _bed.TileOf("pack4");
        Assert.True(other.GetDimmed);
        // The dimming is checked on the drawn colour too, so that a flag which no longer reaches
        // the sprite would be noticed.
        Assert.Equal(ColouringShopMenuItem.DIMMED_ALPHA, other.BuyButton!.Owner.GetComponent<Engine.Rendering.SpriteRenderer>()!.Color.A, 0.001f);

        // Got: back in the shop the pack's button says so, stays live, and opens its pages instead of a second get.
        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS);
        Switches.DelayMs = 0;
        // Opens the shop a second time, with new tiles built from a profile that now lists
        // "pack2". The old shop and tile variables belong to the destroyed scene.
        shop = _bed.OpenShop();
        _bed.Host.Step(5);
        ColouringShopMenuItem got = _bed.TileOf("pack2");
        Assert.True(got.Got);
        Assert.False(got.GetDimmed);
        Assert.Equal(Quillwick.Utils.QW_Utils.GetNodeValueFromConfigXML(ColouringShopMenuItem.TYPE_TEXTS, ColouringShopMenuItem.GOT_LABEL, "id"), got.BuyButton!.Owner.FindChild("Text")!.GetComponent<Engine.UI.UIText>()!.Text);
        Assert.False(_bed.TileOf("pack4").Got);

        // Its button has no download arrow: the got look, its label centred, while the get beside it keeps both.
        Assert.Equal(ColouringShopMenuItem.GOT_FRAME + "_idle", got.BuyButton.Owner.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite?.Name);
        // Zero is the centred position. The plain get button further down has its label shifted to
        // leave room for the arrow, hence the opposite check there.
        Assert.Equal(0f, got.BuyButton.Owner.FindChild("Text")!.LocalPosition.X);
        ColouringShopMenuItem get = _bed.TileOf("pack4");
        Assert.Equal("btn_get_idle", get.BuyButton!.Owner.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite?.Name);
        Assert.NotEqual(0f, get.BuyButton.Owner.FindChild("Text")!.LocalPosition.X);
        _bed.Host.StepSeconds(0.6f);
        _bed.Tap(got.BuyButton.Owner);
        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_COLOURING_MENU_DRAWINGS);
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, _bed.Scene);
        // The pack id travels in the scene bag, which is how the drawings scene learns whose pages
        // to open; the unchanged list of posts after it proves that no second download was asked
        // for.
        Assert.Equal("pack2", Quillwick.Scenes.QW_BaseScene.SCENE_CONFIG_OBJECT!.GetValue(ColouringMenuBase.MENU_ITEMS_PACK_ID_KEY));
        Assert.Equal(["pack2"], DownloadIds);
    }

    [Fact]
    public void A_deep_link_opens_the_details_at_once_and_back_closes_them_at_the_old_scroll_place()
    {
        var bag = new KeyValueObject();
        // The entry comes from the test and not from the catalogue. Its description appears
        // nowhere else, so finding it in the details shows that the linked entry itself is used
        // and not the one of the same sku in the list.
        bag.SetKeyValue(ColouringMenuShopScene.KEY_DEEPLINK_TO_ITEM_DETAILS, new ColouringMenuItemProperties
        {
            id = "pack4",
            title = "Deep",
            data = ShopFixtures.Item("pack4", description: "Straight to the details"),
        });
        ColouringMenuShopScene shop = _bed.OpenShop(bag);

        Assert.Equal(ColouringMenuShopScene.SHOP_STATE_PRODUCT_DETAILS, shop.ShopState);
        Assert.True(shop.ItemDetails!.Owner.ActiveSelf);
        Assert.All(shop.ShopTiles, t => Assert.False(t.Owner.ActiveSelf));
        Assert.Equal("pack4", shop.SelectedIapItem!.sku);
        // The details break the text into lines to fit, so line breaks are turned back into spaces
        // before the comparison.
        Assert.Equal("Straight to the details", shop.ItemDetails.BodyText.Replace('\n', ' '));
        // With BackEnabled off the back button does not leave the scene, which lets the tap below
        // close the details instead; closing turns it on again.
        Assert.False(QW_UIControls.instance!.BackEnabled);
        Assert.True(shop.Owner.Find(ColouringMenuShopScene.DETAILS_BUY_NOW + "/Container")!.ActiveSelf);
        // Thumbnails wait while the list is hidden and load after the details are closed, as the
        // last step of this test checks.
        Assert.All(shop.ShopTiles, t => Assert.False(t.ImageIsLoaded));

        _bed.Tap(QW_UIControls.instance!.Owner.FindChild(QW_UIControls.BTN_BACK)!);
        _bed.Host.Step(10);
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_SHOP, _bed.Scene);
        Assert.Equal(ColouringMenuShopScene.SHOP_STATE_LIST_ITEMS, shop.ShopState);
        Assert.False(shop.ItemDetails.Owner.ActiveSelf);
        Assert.All(shop.ShopTiles, t => Assert.True(t.Owner.ActiveSelf));
        Assert.Null(shop.SelectedIapItem);
        Assert.True(QW_UIControls.instance!.BackEnabled);
        // The list was never scrolled before the link opened the details, so its old place is the
        // top.
        Assert.Equal(QW_ScrollableMenu.MENU_POSITION_TOP, shop.Menu!.ScrollRect!.VerticalNormalizedPosition, 0.01f);
        _bed.Server.StepUntil(() => shop.ShopTiles[0].ImageIsLoaded);
    }

    [Fact]
    public void The_info_button_opens_the_details_and_their_get_button_gets_that_entry()
    {
        ColouringMenuShopScene shop = _bed.OpenShop();
        var scroll = shop.Menu!.ScrollRect!;
        // A place between top and bottom is chosen so that a list that jumps to either end on
        // return would be noticed.
        scroll.VerticalNormalizedPosition = 0.4f;
        _bed.Host.Step(5);
        _bed.Tap(_bed.TileOf("pack3").InfoButton!.Owner);
        _bed.Host.Step(20);
        Assert.Equal(ColouringMenuShopScene.SHOP_STATE_PRODUCT_DETAILS, shop.ShopState);
        Assert.Equal("pack3", shop.SelectedIapItem!.sku);
        // The position is stored when the details open, because the list is hidden meanwhile;
        // closing them reads it back.
        Assert.Equal(0.4f, shop.MenuLastNormalisedPos, 0.01f);

        // Closing the details brings the list back where it was, and the thumbnails loading after does not move it.
        _bed.Tap(QW_UIControls.instance!.Owner.FindChild(QW_UIControls.BTN_BACK)!);
        _bed.Host.Step(20);
        Assert.Equal(ColouringMenuShopScene.SHOP_STATE_LIST_ITEMS, shop.ShopState);
        Assert.Equal(0.4f, scroll.VerticalNormalizedPosition, 0.01f);

        _bed.Host.StepSeconds(0.6f);
        _bed.Tap(_bed.TileOf("pack3").InfoButton!.Owner);
        _bed.Host.Step(20);

        _bed.Host.StepSeconds(0.6f);
        // This button belongs to the details and not to a tile, so the single post for "pack3"
        // shows that it gets the selected entry.
        _bed.Tap(shop.DetailsBuyButton!.Owner);
        _bed.Server.StepUntil(() => _bed.Scene == QW_Globals.SCENE_COLOURING_MENU_MY_PACKS);
        Assert.Equal(["pack3"], DownloadIds);
    }

    [Fact]
    public void A_shop_visit_leaves_the_catalogue_stamp_cleared_so_the_packs_menu_reloads_next()
    {
        // Packs menu first: its load marked the catalogue fresh for a day.
        ColouringMenuShopController.MarkShopXMLLoaded();
        Assert.False(ColouringMenuShopController.ShopXMLExpired());

        // The shop still reloads on arrival: a new catalogue on the server shows.
        _bed.WriteCatalogue(ShopFixtures.IapXml("pack5"));
        File.WriteAllText(Path.Combine(_bed.Server.ShopFolder, "version.txt"), "98");
        ColouringMenuShopScene shop = _bed.OpenShop();
        Assert.Equal(["pack5"], shop.ShopTiles.Select(t => t.id));

        // Shop first: after its own successful load the stamp stays cleared, so the next packs-menu visit reloads.
        Assert.True(ColouringMenuShopController.ShopXMLExpired());
        // Asked again after thirty more frames, so that a stamp set by late work in the scene
        // would be caught as well.
        _bed.Host.Step(30);
        Assert.True(ColouringMenuShopController.ShopXMLExpired());
    }

    // Every frame the shop asks for is a one-pixel sprite named after it, so a test can tell which look a button shows.
    private sealed class NamedLooks : IDisposable
    {
        /// <summary>
        /// Read when the object is made, before the constructor replaces the source, so Dispose can
        /// put back what was there, null included.
        /// </summary>
        private readonly Func<string, string, Engine.Rendering.Sprite?>? _saved = QW_UISprites.Source;
        private readonly Dictionary<string, Engine.Rendering.Sprite> _made = [];

        /// <summary>
        /// One sprite is made per frame name and then reused, so repeated requests return the same
        /// object. The first argument is ignored, which means that equal frame names share a sprite
        /// whatever that argument is.
        /// </summary>
        public NamedLooks() => QW_UISprites.Source = (_, frame) =>
            _made.TryGetValue(frame, out Engine.Rendering.Sprite? s) ? s
            : _made[frame] = new Engine.Rendering.Sprite(new Engine.Rendering.Texture2D(1, 1), new Engine.Mathematics.RectInt(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f), 1f, frame);

        public void Dispose() => QW_UISprites.Source = _saved;
    }
}
