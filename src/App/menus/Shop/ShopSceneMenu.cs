using System.Numerics;
using Engine.IO;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Popups;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The older pack shop "ShopScene_Menu": a paged swipe menu with a page set of catalogue tiles (three to a page) and one of
/// the packs already downloaded, a details panel that slides in for a catalogue tile, and the grown-ups button behind the
/// adult gate. Its details get button does nothing: gets happen in the pack shop and the details scene.
/// </summary>
public class ShopSceneMenu : ShopSceneBase
{
    /// <summary>Page-set id of the catalogue tiles.</summary>
    public const int PAGESET_STORE = 0;

    /// <summary>Page-set id of the downloaded packs.</summary>
    public const int PAGESET_DOWNLOADED = 1;

    /// <summary>Bag key of the page (a boxed int) the menu opens on.</summary>
    public const string KEY_MENU_DEEPLINK = "MenuDeeplinkToPage";

    /// <summary>Where the details panel waits out of sight.</summary>
    public static readonly Vector3 DETAILS_HIDDEN = new(0, -1000, 0);

    /// <summary>Tiles per page and the gaps between them.</summary>
    public static readonly Vector2 Grid = new(3, 1), Gaps = new(155, 220);

    private SwipeMenu? _menu;
    private UIText? _shopMessageText;
    private readonly List<ShopMenuItem> _storeItemsPageSet = [];
    private readonly List<ShopMenuItem> _downloadedPageSet = [];
    private ShopItemDetails? _details;
    private bool _detailsShowing;
    private QW_Button? _detailBackBtn;
    private QW_Button? _buyBtn;

    /// <summary>The swipe menu.</summary>
    public SwipeMenu? Menu => _menu;

    /// <summary>The catalogue tiles.</summary>
    public IReadOnlyList<ShopMenuItem> StoreItems => _storeItemsPageSet;

    /// <summary>The downloaded-pack tiles.</summary>
    public IReadOnlyList<ShopMenuItem> DownloadedItems => _downloadedPageSet;

    /// <summary>The details panel.</summary>
    public ShopItemDetails? Details => _details;

    /// <summary>Whether the details panel shows.</summary>
    public bool DetailsShowing => _detailsShowing;

    /// <summary>The message line's text.</summary>
    public string MessageText => _shopMessageText?.Text ?? "";

    /// <summary>The title line's text.</summary>
    public string TitleText => Owner.Find("title/label")?.GetComponent<UIText>()?.Text ?? "";

    /// <summary>The base start, the title, the menu, message and details panel (out of sight), the picture cache check and profile 1 when none is current.</summary>
    protected override void ViewStart()
    {
        ShopFiles.EnsureCurrentProfile();
        base.ViewStart();
        SetTitle(QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/store/text", "title", "id"));
        _menu = Owner.FindChild("SwipeMenu")?.GetComponent<SwipeMenu>();
        _shopMessageText = Owner.FindChild("Message")?.GetComponent<UIText>();
        _details = Owner.FindChild("ShopItemDetails")?.GetComponent<ShopItemDetails>();
        if (_details is not null)
        {
            _details.Owner.LocalPosition = DETAILS_HIDDEN;
            _detailBackBtn = _details.Owner.FindChild(OlderShopTemplates.DETAILS_BACK)?.GetComponent<QW_Button>();
            _buyBtn = _details.Owner.FindChild("buy_btn")?.GetComponent<QW_Button>();
        }

        ShopFiles.CheckCachedShopImages();
    }

    /// <summary>The menu rests while a popup or the info message shows; then the base frame.</summary>
    protected override void OnFrame()
    {
        if (_menu is not null)
        {
            bool rest = (_popupManager?.PopupIsShowing ?? false) || ShopInfoMessageVisible;
            if (_menu.Paused != rest)
            {
                _menu.Paused = rest;
            }
        }

        base.OnFrame();
    }

    /// <summary>The view's pause; the swipe menu takes input only while not paused.</summary>
    public override void Pause(bool val)
    {
        base.Pause(val);
        _menu?.Enable(!val && !_detailsShowing);
    }

    /// <summary>Releases only (no press is logged): the details' back and get buttons, and the grown-ups button behind the gate.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        if (_detailsShowing && ReferenceEquals(btn, _detailBackBtn))
        {
            HideDetails();
        }
        else if (_detailsShowing && ReferenceEquals(btn, _buyBtn) && _details?.currentItem is { } entry)
        {
            LogButtonEvent("BuyItem", new Dictionary<string, string>(StringComparer.Ordinal) { ["SKU"] = entry.sku }, false);
            BuyItem(entry);
        }
        else if (btn.Owner.Name == QW_UIControls.BTN_PARENTS)
        {
            LogButtonEvent("Parents", null, false);

            // The grown-ups' area holds links out of the app: the adult gate stands before it.
            ShowPopup(QW_PopupTypes.GATING_POPUP, null);
        }
    }

    /// <summary>Nothing: this scene's details only show an entry.</summary>
    public override void BuyItem(QW_IAPItem? item)
    {
    }

    /// <summary>The base handling; past the gate the grown-ups' area; OK after a failed check gets the failed packs again; cancel ends the check.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        switch (eventType)
        {
            case null:
                break;
            case QW_GatingPopup.GATING_SUCCESS:
                LoadScene(QW_Globals.SCENE_PARENTS_AREA, null, true);
                break;
            case QW_AlertPopup.OPTION_OK when _shopState == STATE_FILE_VALIDATION_FAILED && _failedPacks is { Count: > 0 } failed:
                // Each pack's old XML and files stay until its new archive has been unpacked and confirmed: a failed
                // download leaves the pack as it was.
                foreach (string id in failed.Keys.ToList())
                {
                    DownloadPack(id);
                }

                break;
            case QW_BasePopup.OPTION_CLOSE when _shopState == STATE_FILE_VALIDATION_FAILED:
                _shopState = STATE_READY;
                break;
        }
    }

    /// <summary>The base list-ready step, then both page sets, the deep-linked page, the menu's callbacks, the title and the new-items version.</summary>
    public override void OnIAPListReady()
    {
        base.OnIAPListReady();
        BuildPageSets();
        int page = SCENE_CONFIG_OBJECT?.GetValue(KEY_MENU_DEEPLINK) is int p ? p : 0;
        _menu?.ResetToPage(Math.Clamp(page, 0, Math.Max(0, (_menu?.Pages.Count ?? 1) - 1)));
        if (_menu is not null)
        {
            _menu.OnHandleTap = MenuItemSelected;
            _menu.OnPageSetChanged = HandleMenuPageSetChanged;
        }

        HandleMenuPageSetChanged(_menu?.CurrentPage?.pageSetID ?? PAGESET_STORE);
        ShowInfoMessage(false, "");
        ShopFiles.RememberNewItemsVersion();
    }

    /// <summary>Shows the set's title, and its empty text when it has no tiles.</summary>
    public void HandleMenuPageSetChanged(int pageSet)
    {
        SetMessage("");
        string title = "";
        switch (pageSet)
        {
            case PAGESET_STORE:
                title = QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/store/text", "title", "id");
                if (_storeItemsPageSet.Count == 0)
                {
                    SetMessage(QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/store/text", "no_items_available", "id"));
                }

                break;
            case PAGESET_DOWNLOADED:
                title = QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/my_purchases/text", "title", "id");
                if (_downloadedPageSet.Count == 0)
                {
                    SetMessage(QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/my_purchases/text", "no_items_available", "id"));
                }

                break;
        }

        SetTitle(title);
    }

    /// <summary>A catalogue tile opens its details; a downloaded-pack tile does nothing.</summary>
    public void MenuItemSelected(SwipeMenuItem item)
    {
        if (item is ShopMenuItem { packItemData: null, iapItemData: { } entry })
        {
            ShowDetails(entry);
        }
    }

    /// <summary>Slides the details of an entry in (a coming-soon entry has none); the menu and the title go.</summary>
    public void ShowDetails(QW_IAPItem entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        LogSceneEvent("ShowDetails", new Dictionary<string, string>(StringComparer.Ordinal) { ["SKU"] = entry.sku }, false);
        if (entry.isComingSoon || _details is null)
        {
            return;
        }

        Owner.FindChild("title")?.SetActive(false);
        _menu?.Enable(false);
        _menu?.Owner.SetActive(false);
        _details.Owner.LocalPosition = Vector3.Zero;
        // The details' own back closes them; the top bar's, which leaves the shop, would be a second back.
        _uiControls?.GetButton(QW_UIControls.BTN_BACK)?.SetActive(false);
        _details.SetupProductDetails(entry);
        _detailsShowing = true;
    }

    /// <summary>Slides the details out; the title and the menu come back.</summary>
    public void HideDetails()
    {
        Owner.FindChild("title")?.SetActive(true);
        _uiControls?.GetButton(QW_UIControls.BTN_BACK)?.SetActive(true);
        _menu?.Owner.SetActive(true);
        _menu?.Enable(true);
        if (_details is not null)
        {
            _details.Owner.LocalPosition = DETAILS_HIDDEN;
        }

        _detailsShowing = false;
        _shopState = STATE_READY;
    }

    /// <summary>Clears the menu's two callbacks.</summary>
    public void RemoveListeners()
    {
        if (_menu is not null)
        {
            _menu.OnHandleTap = null;
            _menu.OnPageSetChanged = null;
        }
    }

    /// <summary>The base success, the downloaded packs marked, the menu built again and the details closed.</summary>
    public override void PackDownloadSuccess()
    {
        base.PackDownloadSuccess();
        QW_PackManager.instance.CheckDownloadedPacks();
        UpdateMenu();
        HideDetails();
    }

    /// <summary>Builds both page sets again on page 0.</summary>
    public override void UpdateMenu()
    {
        _menu?.ClearMenu();
        BuildPageSets();
        _menu?.ResetToPage(0);
        HandleMenuPageSetChanged(_menu?.CurrentPage?.pageSetID ?? PAGESET_STORE);
    }

    /// <summary>Empties both tile lists, drops its references and destroys the info message.</summary>
    protected override void OnDestroyed()
    {
        _storeItemsPageSet.Clear();
        _downloadedPageSet.Clear();
        Owner.FindChild("ShopInfoMessage")?.Destroy();
        _menu = null;
        _details = null;
        _shopMessageText = null;
        base.OnDestroyed();
    }

    private void BuildPageSets()
    {
        _storeItemsPageSet.Clear();
        _downloadedPageSet.Clear();
        if (_menu is null)
        {
            return;
        }

        QW_IAPManager catalogue = QW_IAPManager.instance;
        var store = new List<SwipeMenuItem>();
        for (int i = 0; i < catalogue.IAPItemCount(); i++)
        {
            QW_IAPItem entry = catalogue.GetIAPItemAtIndex(i);
            if ((entry.enabled || entry.isComingSoon) && World.Instantiate(OlderShopTemplates.SWIPE_ITEM)?.GetComponent<ShopMenuItem>() is { } tile)
            {
                tile.SetupIAPItem(entry);
                _storeItemsPageSet.Add(tile);
                store.Add(tile);
            }
        }

        if (store.Count == 0 && World.Instantiate(OlderShopTemplates.SWIPE_ITEM_EMPTY)?.GetComponent<SwipeMenuItem>() is { } empty)
        {
            store.Add(empty);
        }

        _menu.AddPageSet(store, Grid, Gaps, PAGESET_STORE);

        // The packs of the profile count as downloaded, so they show from the first visit on.
        QW_PackManager packs = QW_PackManager.instance;
        packs.CheckDownloadedPacks();
        var downloaded = new List<SwipeMenuItem>();
        for (int i = 0; i < packs.PackItemCount(); i++)
        {
            if (packs.GetPackItemAtIndex(i) is { downloaded: true } pack && World.Instantiate(OlderShopTemplates.SWIPE_ITEM)?.GetComponent<ShopMenuItem>() is { } tile)
            {
                tile.SetupPackItem(pack);
                tile.enabled = false;
                _downloadedPageSet.Add(tile);
                downloaded.Add(tile);
            }
        }

        if (downloaded.Count > 0)
        {
            _menu.AddPageSet(downloaded, Grid, Gaps, PAGESET_DOWNLOADED);
        }
    }

    private void SetMessage(string text)
    {
        if (_shopMessageText is not null)
        {
            _shopMessageText.Text = QW_Utils.SanitizeString(text ?? "");
        }
    }

    private void SetTitle(string text)
    {
        if (Owner.Find("title/label")?.GetComponent<UIText>() is { } label)
        {
            label.Text = QW_Utils.SanitizeString(text ?? "");
        }
    }
}
