using System.Collections;
using Engine.Diagnostics;
using Quillwick.Analytics;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.UI;

namespace Quillwick.Menus.Scenes;

/// <summary>
/// What the all-packs and my-packs menus share: pack tiles (for a pack on the device or one known only from the catalogue),
/// the tap that opens a pack's pages in "ColouringMenuDrawings", and coming back to the pack the child came from.
/// </summary>
public abstract class PackMenuScene : ColouringMenuBase
{
    /// <summary>Bag key of the bottom-menu tab the pages menu selects.</summary>
    public const string BOTTOM_MENU_BUTTON_KEY = "BottomMenuButton";

    /// <summary>Uses the pack tiles.</summary>
    protected PackMenuScene() => _menuItemTemplate = TileTemplates.PACK_TILE;

    /// <summary>The picture file of a pack: id + "/" + id + ".png" under the assets folder.</summary>
    public static string PackImage(string packId) => packId + "/" + packId + ".png";

    /// <summary>
    /// A tile for a pack whose XML is on the device, or null (logged) when its contents did not load: such a pack has nothing
    /// to open, so it gets no tile.
    /// </summary>
    protected ColouringMenuItem? CreateLocalPackTile(string packId, bool isNew, bool isFree)
    {
        if (ColouringPackManager.instance.GetPackContents(packId) is not { } contents)
        {
            Log.Warn("pack " + packId + " has no readable contents; no tile");
            return null;
        }

        var props = new ColouringMenuItemProperties
        {
            id = packId,
            colour = contents.Colour,
            textColour = contents.TextColour,
            title = contents.Title,
            subtitle = contents.SubTitle,
            imgPath = GetMenuItemImagePath(PackImage(packId), false),
            imgPathWWW = GetMenuItemImagePath(PackImage(packId), true),
            isNew = isNew,
            isFree = isFree,
        };
        CheckIfMenuImageExists(props.imgPath);
        return CreateMenuItem(props, true, 0f);
    }

    /// <summary>A tile for a catalogue pack whose XML is not on the device yet.</summary>
    protected ColouringMenuItem? CreateCataloguePackTile(ColouringPackItem pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var props = new ColouringMenuItemProperties
        {
            id = pack.packID,
            packId = pack.packID,
            colour = pack.colour,
            textColour = pack.textColour,
            title = pack.title,
            imgPath = GetMenuItemImagePath(PackImage(pack.packID), false),
            imgPathWWW = GetMenuItemImagePath(PackImage(pack.packID), true),
            data = pack,
        };
        CheckIfMenuImageExists(props.imgPath);
        return CreateMenuItem(props, true, 0f);
    }

    /// <summary>The catalogue's packs in index order; a missing entry is logged and skipped.</summary>
    protected static IEnumerable<ColouringPackItem> CataloguePacks()
    {
        QW_PackManager packs = QW_PackManager.instance;
        for (int i = 0; i < packs.PackItemCount(); i++)
        {
            if (packs.GetPackItemAtIndex(i) is not { Xml: not null } item)
            {
                Log.Error("ERROR - pack item is null at index " + i);
                continue;
            }

            yield return item;
        }
    }

    /// <summary>A pack tile was tapped: its pages open in the pages menu.</summary>
    public override void HandleOnMenuItemReleased(QW_ScrollableMenuItem menuItem)
    {
        ArgumentNullException.ThrowIfNull(menuItem);
        LogSceneEvent(TRACKING_MENU_ITEM_CHOSEN + menuItem.id, null, false);
        OnPackTapped(menuItem);
        _selectedMenuItem = menuItem as ColouringMenuItem;
        if (_popupManager?.PopupIsShowing ?? false)
        {
            return;
        }

        PlayButtonPressSound();
        if (menuItem.data is ColouringPackItem pack)
        {
            List<ColouringPackAsset> pages = QW_PackManager.instance.GetPackContentByID(pack.packID)?.Colouring ?? [];
            LoadDrawingsSubMenu(new ArrayList(pages));
            return;
        }

        string packId = menuItem.id;
        ColouringPackManager.instance.GetPackAssetList(ColouringAssetType.Colouring, list => OnPackAssetListLoaded(OfPack(list, packId)), packId);
    }

    /// <summary>Hook of the tap, before anything else happens; nothing in the base.</summary>
    protected virtual void OnPackTapped(QW_ScrollableMenuItem menuItem)
    {
    }

    /// <summary>The pack's pages arrived: on to the pages menu.</summary>
    public void OnPackAssetListLoaded(List<ColouringPackAsset> contentList) => LoadDrawingsSubMenu(new ArrayList(contentList ?? []));

    /// <summary>Opens the pages menu with the tapped pack's title, pages and id.</summary>
    public virtual void LoadDrawingsSubMenu(ArrayList subMenuItems)
    {
        var bag = new Data.KeyValueObject();
        bag.SetKeyValue(MENU_ITEMS_TITLE_KEY, _selectedMenuItem?.GetTitleText() ?? "");
        bag.SetKeyValue(MENU_ITEMS_KEY, subMenuItems);
        bag.SetKeyValue(MENU_ITEMS_PACK_ID_KEY, _selectedMenuItem?.id ?? "");
        AddToDrawingsBag(bag);
        LoadScene(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, bag, true);
    }

    /// <summary>What a subclass adds to the pages menu's bag; nothing in the base.</summary>
    protected virtual void AddToDrawingsBag(Data.KeyValueObject bag)
    {
    }

    /// <summary>Starts the thumbnails, then brings the pack being browsed (the one the child came back from) into view.</summary>
    protected void StartThumbsAtCurrentPack() => StartTask(ThumbsAtCurrentPack());

    // The manager's filter is a text search ("pack1" also finds "pack12_…"): only the pages of the pack itself are kept.
    private static List<ColouringPackAsset> OfPack(List<ColouringPackAsset> list, string packId)
    {
        if (ColouringPackManager.instance.GetPackContents(packId) is not { } contents)
        {
            return [];
        }

        var files = new HashSet<string>(contents.Colouring.Select(p => p.FileName), StringComparer.Ordinal);
        return (list ?? []).Where(p => files.Contains(p.FileName)).ToList();
    }

    private IEnumerator ThumbsAtCurrentPack()
    {
        yield return WaitThenLoadMenuThumbs();
        List<ColouringMenuItem> tiles = Tiles.ToList();
        int index = tiles.FindIndex(t => t.id == _menuItemsPackId);
        if (index < 0 || _menu?.ScrollRect is not { } scroll)
        {
            yield break;
        }

        int columns = MenuSceneTemplates.Layout.Count;
        int rows = (tiles.Count + columns - 1) / columns;
        int visibleRows = Math.Max(1, (int)(MenuSceneTemplates.Layout.Area.Height / (MenuSceneTemplates.Layout.Cell.Y + MenuSceneTemplates.Layout.Spacing.Y)));
        int scrollRows = rows - visibleRows;
        if (scrollRows > 0)
        {
            scroll.VerticalNormalizedPosition = 1f - Math.Clamp((float)(index / columns) / scrollRows, 0f, 1f);
        }
    }
}

/// <summary>
/// "ColouringMenuPacks": every pack the device knows, the local ones in catalogue order, then the catalogue's packs without
/// their XML on the device; the shop data is refreshed here at most once a day.
/// </summary>
public class ColouringMenuPacksScene : PackMenuScene
{
    /// <summary>Suffix of a local shop-data copy set aside because it could not be read.</summary>
    public const string CORRUPT_SUFFIX = ".corrupt";

    /// <summary>The shop-data loader on the scene's object.</summary>
    protected ShopSceneXMLLoader? _shopXMLLoader;

    private static bool _connectionAlertShown;
    private bool _loadingLocalCopy;
    private bool _localCopyTried;

    /// <summary>Forgets that the connection alert was shown in this run (a new run in tests).</summary>
    public static void ResetRun() => _connectionAlertShown = false;

    /// <summary>The base creation, the packs tab selected, the loader found.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        BottomMenu.SELECTED_BTN = BottomMenu.BTN_PACKS;
        _shopXMLLoader = GetComponent<ShopSceneXMLLoader>();
    }

    /// <summary>The base start; then the shop data when it is due online or pack XMLs are missing, else the list at once.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _ = Shop.ColouringMenuShopSingleton.instance;
        bool expired = Shop.ColouringMenuShopController.ShopXMLExpired();
        if (_shopXMLLoader is not null && ((IsNetConnected() && expired) || !QW_LocalPackManager.instance.AllXMLLoaded()))
        {
            _shopXMLLoader.OnXMLLoaded = HandleOnXMLLoaded;
            _shopXMLLoader.LoadStoreVersionFile();
            return;
        }

        SetupMenu();
    }

    /// <summary>The title line.</summary>
    protected override void Init() => SetTitle(Utils.QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/packs/text", "title", "id"));

    /// <summary>
    /// The shop data answered: a success from the server marks the day's refresh done; a failure shows the connection alert, and a local copy
    /// that failed is set aside once. Then every pack XML is loaded and the list built.
    /// </summary>
    public void HandleOnXMLLoaded(bool success, string errors, bool forceInit)
    {
        bool fromLocalCopy = _loadingLocalCopy;
        _loadingLocalCopy = false;
        if (success)
        {
            // Only the server's answer is the day's refresh; the local copy is last time's.
            if (!fromLocalCopy)
            {
                Shop.ColouringMenuShopController.MarkShopXMLLoaded();
            }
        }
        else
        {
            if (fromLocalCopy)
            {
                SetAsideLocalCopy();
            }

            // The day stays due after a failure, so later visits try again; the child is told once per run, not at every visit.
            if (!_connectionAlertShown)
            {
                _connectionAlertShown = true;
                // A full device is no connection fault: the child is told what is wrong.
                bool full = ColouringPackManager.instance.DefaultPackNeedsSpace || ColouringPackManager.DeviceFull();
                _colouringMenuShopView?.ShowAlertPopup(full ? ColouringPackManager.DeviceFullText() : Shop.ColouringMenuShopView.GetShopText("msg_error_connection"), "", false);
            }
        }

        QW_LocalPackManager.instance.LoadAllPackXMLs(OnAllPackXMLsLoaded);
    }

    /// <summary>The pack XMLs are loaded (whatever the answer): the list is built.</summary>
    public void OnAllPackXMLsLoaded(bool success) => SetupMenu();

    /// <summary>Builds the tiles: local packs in catalogue order (disabled ones left out), then catalogue-only packs.</summary>
    public void SetupMenu()
    {
        if (!IsDestroyed && _shopXMLLoader is not null && !_localCopyTried && File.Exists(QW_ShopUtils.GetLocalShopDataFilePath()) && !QW_IAPManager.instance.XMLLoaded())
        {
            // Read once per visit: a copy that cannot be read is set aside, and the list is built without a catalogue.
            _localCopyTried = true;
            _loadingLocalCopy = true;
            _shopXMLLoader.OnXMLLoaded = HandleOnXMLLoaded;
            _shopXMLLoader.LoadLocalStoreDataXML();
            return;
        }

        if (_menu is null || Tiles.Count > 0)
        {
            return;
        }

        List<string> local = QW_LocalPackManager.instance.GetAllAvailablePackIDs();
        var ordered = new List<string>();
        QW_IAPManager catalogue = QW_IAPManager.instance;
        for (int i = 0; i < catalogue.IAPItemCount(); i++)
        {
            string sku = catalogue.GetIAPItemAtIndex(i).sku;
            if (local.Contains(sku) && !ordered.Contains(sku))
            {
                ordered.Add(sku);
            }
        }

        ordered.AddRange(local.Where(id => !ordered.Contains(id)));
        BuildTiles(() =>
        {
            foreach (string id in ordered)
            {
                QW_IAPItem? entry = catalogue.GetIAPItemWithSku(id);
                if (entry is { enabled: false })
                {
                    continue;
                }

                CreateLocalPackTile(id, entry?.type == QW_IAPItem.TYPE_NEW, entry?.type == QW_IAPItem.TYPE_FREE);
            }

            foreach (ColouringPackItem pack in CataloguePacks())
            {
                if (!ordered.Contains(pack.packID))
                {
                    CreateCataloguePackTile(pack);
                }
            }
        });

        StartThumbsAtCurrentPack();
        StartTask(WaitThenCheckIfOfflineAndImagesMissing());
    }

    /// <summary>After 0.25 seconds: the offline alert when tile pictures are missing.</summary>
    public IEnumerator WaitThenCheckIfOfflineAndImagesMissing()
    {
        yield return new Engine.Time.WaitForSeconds(0.25f);
        CheckIfOfflineAndImagesMissing();
    }

    /// <summary>The tap also posts the pack selection to analytics.</summary>
    protected override void OnPackTapped(QW_ScrollableMenuItem menuItem) => QW_Analytics.instance.SceneEvent("PackSelect_" + menuItem.id);

    private static void SetAsideLocalCopy()
    {
        string path = QW_ShopUtils.GetLocalShopDataFilePath();
        try
        {
            File.Move(path, path + CORRUPT_SUFFIX, true);
            Log.Warn("local shop-data copy could not be read; set aside as " + path + CORRUPT_SUFFIX);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("local shop-data copy could not be read nor set aside: " + path + ": " + e.Message);
        }
    }
}

/// <summary>"ColouringMenuMyPacks": the packs in the current profile's installed-pack table, or a way to the shop.</summary>
public class ColouringMenuMyPacksScene : PackMenuScene
{
    /// <summary>The go-to-shop button.</summary>
    protected Controls.QW_Button? _storeBtn;

    private bool _packXmlsRead;

    /// <summary>The base creation, the my-packs tab selected, the shop button found and hidden.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        BottomMenu.SELECTED_BTN = BottomMenu.BTN_MY_PACKS;
        _storeBtn = Owner.Find("Canvas/" + MenuSceneTemplates.STORE_BUTTON)?.GetComponent<Controls.QW_Button>();
        _storeBtn?.Owner.SetActive(false);
    }

    /// <summary>The base start, the shop button's label, the list.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _ = ColouringPackManager.instance;
        if (_storeBtn?.Owner.FindChild(Controls.QW_Button.LABEL_CHILD)?.GetComponent<Engine.UI.UIText>() is { } label)
        {
            label.Text = Utils.QW_Utils.SanitizeString(Utils.QW_Utils.GetNodeValueFromConfigXML("config/buttons/button", "mypacks_gotostore", "id"));
        }

        SetupMenu();
    }

    /// <summary>The title line.</summary>
    protected override void Init() => SetTitle(Utils.QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/my_purchases/text", "title", "id"));

    /// <summary>The base handling; the shop button opens the shop.</summary>
    protected override void OnBtnHandler(Controls.QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == Controls.QW_Button.MOUSE_UP && _storeBtn is not null && ReferenceEquals(btn, _storeBtn))
        {
            LoadScene(QW_Globals.SCENE_COLOURING_MENU_SHOP, null, true);
        }
    }

    /// <summary>Hides the shop button and builds the list again a second later.</summary>
    public override void ReBuildMenu()
    {
        _storeBtn?.Owner.SetActive(false);
        StartTask(WaitThenReBuildMenu());
    }

    /// <summary>Builds the list again.</summary>
    public void OnAllPackXMLsLoaded(bool obj) => SetupMenu();

    /// <summary>
    /// Builds the tiles of the installed packs, or the empty text and the shop button. An installed pack whose XML is not read
    /// yet (one just got) keeps the loading line up while the pack XMLs are read once, then the list is built.
    /// </summary>
    public void SetupMenu()
    {
        KeyValueObjectView installed = new(Data.QW_UserProfileManager.instance.CurrentProfile?.installedIAPPacks);
        List<string> local = QW_LocalPackManager.instance.GetAllAvailablePackIDs();
        if (!_packXmlsRead && local.Any(id => installed.Has(id) && QW_LocalPackManager.instance.PeekPackXML(id) is null))
        {
            _packXmlsRead = true;
            QW_LocalPackManager.instance.LoadAllPackXMLs(OnAllPackXMLsLoaded);
            return;
        }

        BuildTiles(() =>
        {
            foreach (string id in local.Where(installed.Has))
            {
                CreateLocalPackTile(id, false, false);
            }

            foreach (ColouringPackItem pack in CataloguePacks())
            {
                if (!local.Contains(pack.packID) && installed.Has(pack.packID))
                {
                    CreateCataloguePackTile(pack);
                }
            }
        });

        if (Tiles.Count > 0)
        {
            StartThumbsAtCurrentPack();
            CheckIfOfflineAndImagesMissing();
            return;
        }

        ShowMessage(Utils.QW_Utils.SanitizeString(Utils.QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/my_purchases/text", "no_items_available", "id")));
        _storeBtn?.Owner.SetActive(true);
        SetUIButtonsEnabled(true);
    }

    /// <summary>The pages menu keeps the my-packs tab selected.</summary>
    protected override void AddToDrawingsBag(Data.KeyValueObject bag) => bag.SetKeyValue(BOTTOM_MENU_BUTTON_KEY, BottomMenu.BTN_MY_PACKS);

    private IEnumerator WaitThenReBuildMenu()
    {
        yield return new Engine.Time.WaitForSeconds(1f);
        _menu?.RemoveAllItems();
        SetupMenu();
    }

    private readonly struct KeyValueObjectView(Data.KeyValueObject? table)
    {
        public bool Has(string id) => table?.ContainsKey(id) ?? false;
    }
}
