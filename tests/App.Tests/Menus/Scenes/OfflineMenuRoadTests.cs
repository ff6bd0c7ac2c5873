using System.Numerics;
using Engine.Net;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Shop;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Quillwick.Utils;
using TestSupport;
using Xunit;

namespace App.Tests.Menus.Scenes;

/// <summary>
/// Offline roads through the real shop and menu scenes: the shop's message, the menus after it, and alerts closed on the way
/// must leave every screen with a working way back and no "Loading..." left under a message.
/// </summary>
public sealed class OfflineMenuRoadTests : IDisposable
{
    private readonly MenuBed _bed = new();

    public OfflineMenuRoadTests()
    {
        ShopTemplates.Register(_bed.World.Registry);
        MenuBed.WritePack("pa");

        // "pz" is known from the shop data (its XML cached) but not got: none of its pictures are on the device.
        Data.Packs.PackFixtures.WritePackXml("pz", Data.Packs.PackFixtures.PackXml("pz", [Data.Packs.PackFixtures.Page("pz", "a", 1)]));
        _bed.LoadPackXmls();
        Reachability.Current = new FixedReachability(false);
    }

    public void Dispose() => _bed.Dispose();

    private static string Text(string path, string id) => QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(path, id, "id"));

    private static string Offline => Text(ColouringMenuShopView.SHOP_TEXT_PATH, "msg_error_no_internet");

    private static string OfflinePages => Text(ColouringMenuShopView.SHOP_TEXT_PATH, "popup_msg_error_no_internet_view_content");

    private T Visit<T>(string scene, KeyValueObject? bag = null)
        where T : ColouringMenuBase
    {
        QW_BaseScene.SCENE_CONFIG_OBJECT = bag;
        _bed.World.LoadSceneNow(scene);
        _bed.Host.Step(20);
        return _bed.World.Roots.Single(o => o.Name == scene && !o.IsDestroyed).GetComponent<T>()!;
    }

    private ColouringMenuDrawingsScene Pages(string packId)
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(ColouringMenuBase.MENU_ITEMS_TITLE_KEY, packId);
        bag.SetKeyValue(ColouringMenuBase.MENU_ITEMS_KEY, new System.Collections.ArrayList(Quillwick.Data.Packs.ColouringPackManager.instance.GetPackContents(packId)!.Colouring));
        bag.SetKeyValue(ColouringMenuBase.MENU_ITEMS_PACK_ID_KEY, packId);
        return Visit<ColouringMenuDrawingsScene>(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, bag);
    }

    // The message the shop view shows in this scene: its own object, active, with this text; the loading line hidden.
    private static void AssertShowsOnly(ColouringMenuBase scene, string message)
    {
        ShopInfoMessage info = scene.Owner.FindChild("ShopInfoMessage")!.GetComponent<ShopInfoMessage>()!;
        Assert.True(info.Owner.ActiveSelf);
        Assert.Equal(message, info.Message);
        Assert.Same(info, ColouringMenuShopSingleton.instance.View.InfoMessage);
        Assert.False(scene.MessageShowing, "\"" + scene.MessageText + "\" is drawn under the message");
    }

    // An alert raised in the scene and closed with its OK button leaves the top bar's buttons working.
    private void RaiseAndCloseAlert(ColouringMenuBase scene)
    {
        scene.DoShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, "note", "", false));
        Assert.True(UI.UiTestKit.StepUntil(_bed.Host, () => scene.CurrentPopup?.Owner.Find("panel/ok_btn") is { ActiveInHierarchy: true }, 3));
        _bed.Host.StepSeconds(0.5f);
        Vector3 ok = scene.CurrentPopup!.Owner.Find("panel/ok_btn")!.Position;
        _bed.Host.Tap(new Vector2(ok.X, ok.Y));
        Assert.True(UI.UiTestKit.StepUntil(_bed.Host, () => scene.CurrentPopup is null, 3));
        _bed.Host.Step(10);
        Assert.True(QW_UIControls.instance!.ButtonsAreEnabled);
    }

    private void TapBack()
    {
        Vector3 back = QW_UIControls.instance!.Owner.FindChild(QW_UIControls.BTN_BACK)!.Position;
        _bed.Host.Tap(new Vector2(back.X, back.Y));
        _bed.Host.Step(20);
    }

    [Fact]
    public void The_shop_offline_then_a_menu_with_a_closed_alert_then_the_shop_and_a_pack_not_got_all_keep_their_way_back()
    {
        ColouringMenuShopScene shop = Visit<ColouringMenuShopScene>(QW_Globals.SCENE_COLOURING_MENU_SHOP);
        AssertShowsOnly(shop, Offline);
        Assert.True(shop.UIButtonsEnabled);

        // A menu after the shop: no message of the shop's lingers, and a closed alert leaves its buttons on.
        ColouringMenuDrawingsScene pages = Pages("pa");
        Assert.False(ColouringMenuShopSingleton.instance.View.ShopInfoMessageVisible);
        Assert.Equal(2, pages.Tiles.Count);
        RaiseAndCloseAlert(pages);
        TapBack();
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_SHOP, _bed.World.ActiveSceneName);

        // The second offline visit finds its own message object again.
        shop = _bed.World.Roots.Single(o => o.Name == QW_Globals.SCENE_COLOURING_MENU_SHOP && !o.IsDestroyed).GetComponent<ColouringMenuShopScene>()!;
        _bed.Host.Step(10);
        AssertShowsOnly(shop, Offline);
        RaiseAndCloseAlert(shop);

        // The pages of a pack not got yet say why they are empty, and an alert there does not take the way back.
        ColouringMenuDrawingsScene notGot = Pages("pz");
        AssertShowsOnly(notGot, OfflinePages);
        Assert.True(notGot.UIButtonsEnabled);
        RaiseAndCloseAlert(notGot);
        TapBack();
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_SHOP, _bed.World.ActiveSceneName);
    }
}
