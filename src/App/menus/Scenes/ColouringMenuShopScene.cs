using Engine.Animation;
using Engine.IO;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Quillwick.Analytics;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data.Shop;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.Popups;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Scenes;

/// <summary>
/// The pack shop of the colouring menus: one tile per listed catalogue entry with a get and an info button, a details panel
/// with its own get button, the download's progress under an info message, and my packs once a get has succeeded. A visit
/// always reloads the catalogue and leaves the daily catalogue stamp cleared, so the next all-packs visit reloads it too.
/// </summary>
public class ColouringMenuShopScene : ColouringMenuBase
{
    /// <summary>The scene's state before its start step.</summary>
    public const int SHOP_STATE_UNSET = -1;

    /// <summary>Started; the list is not built yet.</summary>
    public const int SHOP_STATE_INIT = 0;

    /// <summary>The list shows.</summary>
    public const int SHOP_STATE_LIST_ITEMS = 1;

    /// <summary>The details panel shows.</summary>
    public const int SHOP_STATE_PRODUCT_DETAILS = 2;

    /// <summary>The catalogue had nothing to list.</summary>
    public const int SHOP_STATE_NO_ITEMS = 3;

    /// <summary>Bag key of a tile record whose details open at once.</summary>
    public const string KEY_DEEPLINK_TO_ITEM_DETAILS = "MenuDeeplinkToItemDetails";

    /// <summary>Seconds the tile and details buttons stay inert after acting.</summary>
    public const float BUTTON_ANTI_SPAM = 0.5f;

    /// <summary>Object name of the details get button's holder.</summary>
    public const string DETAILS_BUY_NOW = ShopTemplates.DETAILS_BUY_NOW;

    /// <summary>Id of the shop text that says a get waits for the download running.</summary>
    public const string DOWNLOAD_BUSY_TEXT = "popup_msg_download_busy";

    private static readonly ColorF TileColour = new(1f, 0f, 0f, 1f);

    private int _shopState = SHOP_STATE_UNSET;
    private ColouringShopMenuItemDetails? _itemDetails;
    private float _menuLastNormalisedPos = 1f;
    private Animator? _detailsBuyBtnAnimation;
    private QW_Button? _detailsBuyBtn;
    private float _buttonAntiSpamCounter;
    private QW_IAPItem? _selectedIapItem;
    private readonly GetRollback _rollback = new();
    private bool _buildingList;
    private bool _getStatesDue;
    private readonly StateListener _stateListener;

    /// <summary>Makes the scene with its listener for the shop's states.</summary>
    public ColouringMenuShopScene() => _stateListener = new StateListener(this);

    /// <summary>The scene's own state, one of the SHOP_STATE constants.</summary>
    public int ShopState => _shopState;

    /// <summary>The details panel, once made.</summary>
    public ColouringShopMenuItemDetails? ItemDetails => _itemDetails;

    /// <summary>The entry the details panel shows, or null.</summary>
    public QW_IAPItem? SelectedIapItem => _selectedIapItem;

    /// <summary>The details panel's get button, once found.</summary>
    public QW_Button? DetailsBuyButton => _detailsBuyBtn;

    /// <summary>The list's scroll position when the details last opened.</summary>
    public float MenuLastNormalisedPos => _menuLastNormalisedPos;

    /// <summary>The shop tiles of the list, in order.</summary>
    public IReadOnlyList<ColouringShopMenuItem> ShopTiles => Tiles.OfType<ColouringShopMenuItem>().ToList();

    /// <summary>Marks the shop as needed, clears the catalogue stamp so the visit reloads, then the base creation; the shop tab is selected.</summary>
    protected override void OnCreated()
    {
        _shopRequired = true;
        _menuItemTemplate = ShopTemplates.SHOP_ITEM;
        _ = ColouringMenuShopSingleton.instance;
        ForgetShopDataStamp();
        base.OnCreated();
        BottomMenu.SELECTED_BTN = BottomMenu.BTN_SHOP;
    }

    /// <summary>
    /// The base start (the shop attached and its catalogue loading), the shop's title, the picture cache's two-day check, profile
    /// 1 when none is current, and offline the no-internet message with the scene's buttons still working.
    /// </summary>
    protected override void ViewStart()
    {
        _shopState = SHOP_STATE_INIT;
        ShopFiles.EnsureCurrentProfile();
        base.ViewStart();
        _colouringMenuShopModel?.AddListener(_stateListener);
        SetTitle(QW_Utils.GetNodeValueFromConfigXML(ColouringMenuShopView.SHOP_TEXT_PATH, "title", "id"));
        ShopFiles.CheckCachedShopImages();
        if (!IsNetConnected())
        {
            HideMessage();
            _colouringMenuShopView?.ShowInfoMessage(true, ColouringMenuShopView.GetShopText("msg_error_no_internet"), false);
            SetUIButtonsEnabled(true);
        }
    }

    /// <summary>Nothing: the title set at the start step stays.</summary>
    protected override void Init()
    {
    }

    /// <summary>The list is ready: the message goes, the list is built, its new-items version is remembered and the stamp stays cleared.</summary>
    public override void HandleOnIAPListReady()
    {
        base.HandleOnIAPListReady();
        SetupMenu();
        ShopFiles.RememberNewItemsVersion();
        ForgetShopDataStamp();
    }

    /// <summary>
    /// One tile per enabled entry that is not free, in catalogue order (the last one padded when there are several), then the
    /// details panel and either the deep-linked details or the tile pictures; with nothing to list, the empty text.
    /// </summary>
    public void SetupMenu()
    {
        QW_IAPManager catalogue = QW_IAPManager.instance;
        int listed = 0;
        for (int i = 0; i < catalogue.IAPItemCount(); i++)
        {
            listed += Listed(catalogue.GetIAPItemAtIndex(i)) ? 1 : 0;
        }

        int made = 0;
        _buildingList = true;
        for (int i = 0; i < catalogue.IAPItemCount(); i++)
        {
            QW_IAPItem entry = catalogue.GetIAPItemAtIndex(i);
            if (Listed(entry))
            {
                made++;
                var props = new ColouringMenuItemProperties
                {
                    id = entry.sku,
                    colour = TileColour,
                    textColour = new ColorF(0f, 0f, 0f, 0f),
                    title = entry.title,
                    imgPath = ShopFiles.LocalShopFile(entry.sku + ".png"),
                    imgPathWWW = ShopFiles.RemoteShopFile(entry.sku + ".png"),
                    data = entry,
                };
                CreateMenuItem(props, true, made == listed && listed > 1 ? 50f : 0f);
            }
        }

        _buildingList = false;
        if (made > 0 && _menu is not null)
        {
            _menu.ContentHolder?.GetComponent<Engine.UI.GridLayout>()?.Arrange();
            _menu.SetContentsNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_TOP);
        }

        // The new tiles' buttons reach the button handler: found once for the whole list, the delegates wired again.
        FindButtons();
        RemoveDelegates();
        AddDelegates();

        if (Tiles.Count > 0)
        {
            _shopState = SHOP_STATE_LIST_ITEMS;
            _getStatesDue = true;
            CreateDetailsItem();
            if (SCENE_CONFIG_OBJECT?.GetValue(KEY_DEEPLINK_TO_ITEM_DETAILS) is ColouringMenuItemProperties deeplink)
            {
                ShowProductDetails(true, deeplink);
            }
            else
            {
                StartLoadingMenuThumbs();
            }

            return;
        }

        ShowMessage(QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(ColouringMenuShopView.SHOP_TEXT_PATH, "no_items_available", "id")));
        if (_detailsBuyBtnAnimation is not null && _detailsBuyBtnAnimation.HasState(ShopTemplates.DETAILS_BUY_IDLE))
        {
            _detailsBuyBtnAnimation.Play(ShopTemplates.DETAILS_BUY_IDLE);
        }

        _uiControls?.OverrideBackButton(false);
        _shopState = SHOP_STATE_NO_ITEMS;
    }

    /// <summary>
    /// Adds a tile. The list's cells are all one size, so the last tile's extra height becomes extra room under it: the grid's
    /// bottom padding grows by <paramref name="pad"/> (and is back to the plain gap for a list without padding).
    /// </summary>
    public override ColouringMenuItem? CreateMenuItem(ColouringMenuItemProperties props, bool isShopImage, float pad)
    {
        ArgumentNullException.ThrowIfNull(props);
        Engine.UI.GridLayout? grid = _menu?.ContentHolder?.GetComponent<Engine.UI.GridLayout>();
        if (grid is not null)
        {
            grid.PaddingBottomRight = new System.Numerics.Vector2(grid.PaddingBottomRight.X, grid.Spacing.Y + MathF.Max(0f, pad));
        }

        if (!_buildingList || _menu?.ContentHolder is not { } content || _menu.Items is null)
        {
            return base.CreateMenuItem(props, isShopImage, 0f);
        }

        // While the whole list is built the tiles join the list without a layout pass each; the list is laid out once after.
        SceneObject? obj = World.Instantiate(_menuItemTemplate, content);
        if (obj?.GetComponent<ColouringMenuItem>() is not { } item)
        {
            Engine.Diagnostics.Log.Error("no menu tile could be made from " + _menuItemTemplate);
            obj?.Destroy();
            return null;
        }

        item.Init(props);
        _menu.Items.Add(item);
        return item;
    }

    /// <summary>Removes every tile and builds the list again (with a new details panel).</summary>
    public override void ReBuildMenu()
    {
        _menu?.RemoveAllItems();
        _itemDetails = null;
        SetupMenu();
    }

    /// <summary>Makes the hidden details panel, finds the details get button and its animator, and appends the panel to the list.</summary>
    public void CreateDetailsItem()
    {
        _itemDetails = World.Instantiate(ShopTemplates.SHOP_ITEM_DETAILS)?.GetComponent<ColouringShopMenuItemDetails>();
        if (_itemDetails is null)
        {
            Engine.Diagnostics.Log.Error("no details panel could be made from " + ShopTemplates.SHOP_ITEM_DETAILS);
            return;
        }

        _itemDetails.Owner.SetActive(false);
        _detailsBuyBtnAnimation = Owner.FindChild(DETAILS_BUY_NOW)?.GetComponent<Animator>();
        _detailsBuyBtn = Owner.Find(DETAILS_BUY_NOW + "/Container/" + ColouringShopMenuItem.BUY_BUTTON)?.GetComponent<QW_Button>();
        _menu?.AddItem(_itemDetails, -1);
        if (_detailsBuyBtn?.Owner.FindChild("Text") is not null)
        {
            ColouringShopMenuItem.SetLabel(_detailsBuyBtn, ColouringShopMenuItem.GET_LABEL);
        }
    }

    /// <summary>
    /// Opens (or closes) the details panel alone in the list: the top bar's back button then closes it instead of leaving, and
    /// the details get button shows. Closing brings the tiles back at the scroll position they had.
    /// </summary>
    public void ShowProductDetails(bool val, ColouringMenuItemProperties? props)
    {
        _uiControls?.OverrideBackButton(val);
        _itemDetails?.Owner.SetActive(val);
        foreach (QW_ScrollableMenuItem item in _menu?.Items ?? [])
        {
            if (!ReferenceEquals(item, _itemDetails))
            {
                item.Owner.SetActive(!val);
                continue;
            }

            if (props is not null)
            {
                _itemDetails!.Init(props);
                _selectedIapItem = props.data as QW_IAPItem;
            }
            else
            {
                _selectedIapItem = null;
            }

            string state = val ? ShopTemplates.DETAILS_BUY_ON : ShopTemplates.DETAILS_BUY_OFF;
            if (_detailsBuyBtnAnimation is not null && _detailsBuyBtnAnimation.HasState(state))
            {
                _detailsBuyBtnAnimation.Play(state);
            }
        }

        _getStatesDue = true;
        if (val)
        {
            _shopState = SHOP_STATE_PRODUCT_DETAILS;
            _menu?.SetContentsNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_TOP);
        }
        else
        {
            StartLoadingMenuThumbs(keepPosition: true);
            _shopState = SHOP_STATE_LIST_ITEMS;
            _menu?.SetContentsNormalisedPosition(_menuLastNormalisedPos);
        }
    }

    /// <summary>The base handling, then on a release: back closes the details, the get buttons get, the info button opens the details.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        if (btn.Owner.Name == QW_UIControls.BTN_BACK)
        {
            if (_itemDetails is not null && _itemDetails.Owner.ActiveSelf)
            {
                ShowProductDetails(false, null);
            }
        }
        else if (ReferenceEquals(btn, _detailsBuyBtn))
        {
            if (_selectedIapItem is not null && _buttonAntiSpamCounter <= 0f)
            {
                DoBuy(_selectedIapItem, "DetailsBuyButton");
                _buttonAntiSpamCounter = BUTTON_ANTI_SPAM;
            }
        }
        else if (btn.Owner.Name == ColouringShopMenuItem.BUY_BUTTON && btn.data is ColouringShopMenuItem buyTile)
        {
            HandleOnBuyButton(buyTile);
        }
        else if (btn.Owner.Name == ColouringShopMenuItem.INFO_BUTTON && btn.data is ColouringShopMenuItem infoTile)
        {
            HandleOnInfoButton(infoTile);
        }
    }

    /// <summary>A tile's get button: the get (or, for packs already got, their pages), at most once per half second.</summary>
    public void HandleOnBuyButton(ColouringShopMenuItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_buttonAntiSpamCounter <= 0f)
        {
            DoBuy(item.Entry, "BuyButton");
            _buttonAntiSpamCounter = BUTTON_ANTI_SPAM;
        }
    }

    /// <summary>True when every pack of the entry is in the current profile's packs and on the device.</summary>
    public static bool IsGot(QW_IAPItem? entry) =>
        entry is { packIDs.Count: > 0 } && Data.QW_UserProfileManager.instance.CurrentProfile is { } profile
        && entry.packIDs.All(id => profile.installedIAPPacks.ContainsKey(id) && (ColouringMenuShopController.PackOnDevice(id) || GetRollback.PackFilesOnDevice(id)));

    /// <summary>
    /// Shows every get button as it is: got ones say so, and while a download runs the others are dimmed, since the shop
    /// takes one get at a time; the details get button follows its entry.
    /// </summary>
    public void ShowGetStates()
    {
        bool busy = _colouringMenuShopModel?.GetState() == ColouringMenuShopModel.STATE_DOWNLOADING_PACK;
        foreach (ColouringShopMenuItem tile in ShopTiles)
        {
            tile.ShowGetState(IsGot(tile.Entry), busy);
        }

        bool got = IsGot(_selectedIapItem);
        ColouringShopMenuItem.SetLabel(_detailsBuyBtn, ColouringShopMenuItem.GET_LABEL);
        if (got && _detailsBuyBtn?.Owner.FindChild("Text")?.GetComponent<Engine.UI.UIText>() is { } label)
        {
            label.Text = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(ColouringShopMenuItem.TYPE_TEXTS, ColouringShopMenuItem.GOT_LABEL, "id"));
        }

        ColouringShopMenuItem.Dim(_detailsBuyBtn, busy && !got);
    }

    // Packs already got open instead of being got again: one pack's pages, or my packs for a bundle.
    private void OpenGotPacks(QW_IAPItem entry)
    {
        if (entry.packIDs.Count == 1 && QW_PackManager.instance.GetPackContentByID(entry.packIDs[0]) is { } contents)
        {
            var bag = new Data.KeyValueObject();
            bag.SetKeyValue(MENU_ITEMS_TITLE_KEY, contents.Title);
            bag.SetKeyValue(MENU_ITEMS_KEY, new System.Collections.ArrayList(contents.Colouring));
            bag.SetKeyValue(MENU_ITEMS_PACK_ID_KEY, entry.packIDs[0]);
            bag.SetKeyValue(PackMenuScene.BOTTOM_MENU_BUTTON_KEY, BottomMenu.BTN_MY_PACKS);
            LoadScene(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, bag, true);
            return;
        }

        LoadMyPacksScene();
    }

    /// <summary>A tile's info button: the events, the list's place remembered, and the tile's details, at most once per half second.</summary>
    public void HandleOnInfoButton(ColouringShopMenuItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_buttonAntiSpamCounter > 0f)
        {
            return;
        }

        string sku = item.Entry?.sku ?? item.id;
        QW_Analytics.instance.SceneEvent("IAPInfo_" + sku);
        LogButtonEvent("ItemInfo", new Dictionary<string, string>(StringComparer.Ordinal) { ["SKU"] = sku }, false);
        _menuLastNormalisedPos = _menu?.ScrollRect?.VerticalNormalizedPosition ?? QW_ScrollableMenu.MENU_POSITION_TOP;
        ShowProductDetails(true, item.Props);
        _buttonAntiSpamCounter = BUTTON_ANTI_SPAM;
    }

    /// <summary>
    /// The get of the base, except for packs already got (they open) and while a download runs: then the child is told that
    /// one download is already on its way (the controller would refuse the get without a word).
    /// </summary>
    public override void DoBuy(QW_IAPItem? iapItem, string btnName)
    {
        if (IsGot(iapItem))
        {
            OpenGotPacks(iapItem!);
            return;
        }

        if (_colouringMenuShopModel?.GetState() == ColouringMenuShopModel.STATE_DOWNLOADING_PACK)
        {
            string text = ColouringMenuShopView.GetShopText(DOWNLOAD_BUSY_TEXT);
            DoShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, text, "", false));
            return;
        }

        _rollback.Begin(iapItem);
        base.DoBuy(iapItem, btnName);
    }

    /// <summary>
    /// A failed get takes back the installed-pack entries it made for packs that are still not on the device, so my packs
    /// never lists a pack whose pictures did not arrive; packs installed before the get keep their entries. Every change
    /// of state shows the get buttons again.
    /// </summary>
    private void OnShopStateChanged(int state)
    {
        if (state == ColouringMenuShopModel.STATE_DOWNLOAD_FAILED)
        {
            _rollback.TakeBack();
        }

        _getStatesDue = true;
    }

    /// <summary>A get completed: its entries stay, then on to my packs.</summary>
    public override void HandleOnPackDownloadSuccess()
    {
        _rollback.Clear();
        base.HandleOnPackDownloadSuccess();
    }

    /// <summary>The tiles' buttons log their own events; every other button the standard one.</summary>
    protected override void DoLogButtonEvent(string btnName)
    {
        if (btnName is not (ColouringShopMenuItem.BUY_BUTTON or ColouringShopMenuItem.INFO_BUTTON))
        {
            base.DoLogButtonEvent(btnName);
        }
    }

    /// <summary>Nothing: a tap on a shop tile outside its buttons has no effect.</summary>
    public override void HandleOnMenuItemReleased(QW_ScrollableMenuItem menuItem)
    {
    }

    /// <summary>The base frame (with the download progress), the anti-spam countdown, the get buttons' looks when due, and the buttons kept on when nothing is listed.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        _buttonAntiSpamCounter -= GameTime.DeltaTime;
        if (_getStatesDue && ShopTiles.All(t => t.BuyButton is not null))
        {
            _getStatesDue = false;
            ShowGetStates();
        }

        if (_shopState == SHOP_STATE_NO_ITEMS && !_uiButtonsEnabled)
        {
            SetUIButtonsEnabled(true);
        }
    }

    /// <summary>Releases the top bar's back button, takes back an unfinished get, then the base destruction.</summary>
    protected override void OnDestroyed()
    {
        _uiControls?.OverrideBackButton(false);
        _itemDetails = null;
        _detailsBuyBtn = null;
        _detailsBuyBtnAnimation = null;
        _selectedIapItem = null;

        // A get still running when the shop goes ends with it: its entries go unless their packs are here.
        _rollback.TakeBack();
        base.OnDestroyed();
    }

    // The shop keeps the daily catalogue stamp cleared: its arrival forces a fresh load, and its own load must not count as
    // the all-packs menu's daily one, which then reloads on its next visit.
    private static void ForgetShopDataStamp() => ColouringMenuShopController.ResetShopExpiryKey();

    private static bool Listed(QW_IAPItem entry) => entry.enabled && !entry.isFree;

    // Hears the shop's state changes for the scene (the scene's own OnStateChanged is the view's event).
    private sealed class StateListener(ColouringMenuShopScene scene) : IColouringShopListener
    {
        public void OnStateChanged(int state) => scene.OnShopStateChanged(state);

        public void OnValidateFilesResponse(Data.Packs.QW_LocalPackManagerResponse response)
        {
        }
    }
}
