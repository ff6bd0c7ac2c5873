using System.Collections;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Colouring;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.Sound;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Scenes;

/// <summary>
/// The common base of the colouring menu scenes: a vertical list of tiles, a message line, the bottom menu bar, the top bar
/// with back and grown-ups buttons, the road from a tapped page tile into the colouring scene (the continue-drawing choice,
/// the limit of saved drawings, the line-art test, the scene bag), deleting a creation, and scene changes that always carry
/// the pack being browsed. It is the container the shop's model, view and controller work in.
/// </summary>
public class ColouringMenuBase : QW_BaseScene, IColouringShopContainer
{
    /// <summary>Prefix of the tile-tap scene event.</summary>
    public const string TRACKING_MENU_ITEM_CHOSEN = "MenuItem_";

    /// <summary>Bag key of the page list's title.</summary>
    public const string MENU_ITEMS_TITLE_KEY = "MenuItemsTitle";

    /// <summary>Bag key of the page list.</summary>
    public const string MENU_ITEMS_KEY = "MenuItems";

    /// <summary>Path of the list under the scene.</summary>
    public const string MENU_PATH = "Canvas/Menu";

    /// <summary>Path of the message line under the scene.</summary>
    public const string MESSAGE_PATH = "Canvas/Message";

    /// <summary>Path of the title line under the scene.</summary>
    public const string TITLE_PATH = "title/label";

    /// <summary>Name of the bottom menu bar under the scene.</summary>
    public const string BOTTOM_MENU_NAME = "BottomMenu";

    /// <summary>The sound of a menu scene opening.</summary>
    public const string OPEN_SOUND = "Audio/SFX/UI/SndPopup1";

    /// <summary>The scene a page tile leads to.</summary>
    public const string COLOURING_GAME = "ColouringGame";

    /// <summary>The scene the grown-ups button leads to, past the adult gate.</summary>
    public const string PARENTS_AREA = "ParentsArea";

    /// <summary>The top-bar buttons every menu scene shows.</summary>
    public static readonly string[] TOP_BAR_BUTTONS = [QW_UIControls.BTN_BACK, QW_UIControls.BTN_PARENTS];

    /// <summary>The shop's model; set only by <see cref="SetupShop"/>.</summary>
    protected ColouringMenuShopModel? _colouringMenuShopModel;

    /// <summary>The shop's view; every menu scene takes it at creation.</summary>
    protected ColouringMenuShopView? _colouringMenuShopView;

    /// <summary>The shop's controller; set only by <see cref="SetupShop"/>.</summary>
    protected ColouringMenuShopController? _colouringMenuShopController;

    /// <summary>Set by the shop scene before it starts: the start step then attaches the shop.</summary>
    protected bool _shopRequired;

    /// <summary>The list.</summary>
    protected QW_ScrollableMenu? _menu;

    /// <summary>The tile tapped last.</summary>
    protected ColouringMenuItem? _selectedMenuItem;

    /// <summary>The page of the tile tapped last.</summary>
    protected ColouringPackAsset? _selectedPackAsset;

    /// <summary>The last value given to <see cref="SetUIButtonsEnabled"/>.</summary>
    protected bool _uiButtonsEnabled;

    /// <summary>The bottom menu bar.</summary>
    protected BottomMenu? _bottomMenu;

    /// <summary>The message line.</summary>
    protected UIText? _messageText;

    /// <summary>Set when the local picture of a tile shown is missing.</summary>
    protected bool _menuImagesMissing;

    /// <summary>Never set by the menus; passed on to the colouring scene.</summary>
    protected bool _isEditingInspirationImage;

    /// <summary>Template path of the scene's tiles.</summary>
    protected string _menuItemTemplate = TileTemplates.PAGE_TILE;

    /// <summary>
    /// How many tiles load their pictures at once: at least three, and every tile of the first screen (two columns of large
    /// tiles show six), since the rest load only once the list scrolls.
    /// </summary>
    public static int ThumbsToLoadFirst =>
        Math.Max(3, MenuSceneTemplates.Layout.Count * (1 + (int)(MenuSceneTemplates.Layout.Area.Height / (MenuSceneTemplates.Layout.Cell.Y + MenuSceneTemplates.Layout.Spacing.Y))));

    /// <summary>The id of the pack being browsed.</summary>
    public string menuItemsPackId
    {
        get => _menuItemsPackId;
        set => _menuItemsPackId = value ?? "";
    }

    /// <summary>The list, once looked up.</summary>
    public QW_ScrollableMenu? Menu => _menu;

    /// <summary>The tile tapped last.</summary>
    public ColouringMenuItem? SelectedMenuItem => _selectedMenuItem;

    /// <summary>The last value given to <see cref="SetUIButtonsEnabled"/>.</summary>
    public bool UIButtonsEnabled => _uiButtonsEnabled;

    /// <summary>The message line's text ("" without one).</summary>
    public string MessageText => _messageText?.Text ?? "";

    /// <summary>True while the message line shows.</summary>
    public bool MessageShowing => _messageText is not null && _messageText.Owner.ActiveSelf;

    /// <summary>The tiles of the list, in order.</summary>
    public IReadOnlyList<ColouringMenuItem> Tiles =>
        _menu?.Items?.OfType<ColouringMenuItem>().Where(t => t).ToList() ?? [];

    /// <summary>The base creation, the bottom bar, and the shop's view.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        _bottomMenu = Owner.FindChild(BOTTOM_MENU_NAME)?.GetComponent<BottomMenu>();
        _colouringMenuShopView ??= ColouringMenuShopSingleton.instance.View;
    }

    /// <summary>
    /// Makes sure a profile is current, attaches the shop to this scene, takes the bag's pack id, the scene start-up, the top bar's back and grown-ups buttons,
    /// the list and message line, the loading text, the opening sound, and the shop when the scene needs it.
    /// </summary>
    protected override void ViewStart()
    {
        QW_UserProfileManager.instance.EnsureCurrentProfile();
        // A get cut short by a kill or a closed window left entries without pictures: they go before any list is built.
        GetRollback.TakeBackPending();
        ColouringMenuShopSingleton.instance.SetContainer(this);
        if (SCENE_CONFIG_OBJECT?.GetValue(MENU_ITEMS_PACK_ID_KEY) is string packId)
        {
            _menuItemsPackId = packId;
        }

        base.ViewStart();
        _uiControls?.ShowButtons(TOP_BAR_BUTTONS);
        _menu = Owner.Find(MENU_PATH)?.GetComponent<QW_ScrollableMenu>();
        _messageText = Owner.Find(MESSAGE_PATH)?.GetComponent<UIText>();
        ShowMessage(QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/text", "loading", "id"));
        QW_SoundManager.instance.PlaySound(OPEN_SOUND, 0.1f, 7);
        if (_shopRequired)
        {
            SetupShop();
        }
    }

    /// <summary>The title line shows the colouring title; every menu scene replaces it with its own.</summary>
    protected override void Init() => SetTitle(QW_Utils.GetNodeValueFromConfigXML("config/copy/colouring/text", "title", "id"));

    /// <summary>Shows the sanitised text on the title line.</summary>
    protected void SetTitle(string text)
    {
        if (Owner.Find(TITLE_PATH)?.GetComponent<UIText>() is { } label)
        {
            label.Text = QW_Utils.SanitizeString(text ?? "");
        }
    }

    /// <summary>The scene's frame step, then the shop's download progress when a controller is attached.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        _colouringMenuShopController?.Update();
    }

    /// <summary>The scene's handling; a release plays the button sound, and the grown-ups button opens the adult gate.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        PlayButtonPressSound();
        if (btn.Owner.Name == QW_UIControls.BTN_PARENTS)
        {
            // The grown-ups' area holds links out of the app: one tap of a child must not reach it.
            ShowPopup(QW_PopupTypes.GATING_POPUP, null);
        }
    }

    /// <summary>Drops the list's callbacks, the list and the tapped tile, then the scene's clean-up.</summary>
    protected override void OnDestroyed()
    {
        if (_menu is not null)
        {
            _menu.OnReleaseCallback = null;
            _menu.OnItemRemovedCallback = null;
            _menu = null;
        }

        _selectedMenuItem = null;
        base.OnDestroyed();
    }

    /// <summary>The scene's root object.</summary>
    public virtual SceneObject? DoGetTransform() => Owner;

    /// <summary>Destroys an object when it is not null.</summary>
    public virtual void DoDestroy(SceneObject? obj)
    {
        if (obj)
        {
            obj!.Destroy();
        }
    }

    /// <summary>Shows a popup unless the same one already shows.</summary>
    public virtual void DoShowPopup(int popupType, QW_PopupVO vo)
    {
        ArgumentNullException.ThrowIfNull(vo);
        if (_popupManager?.CurrentPopupScript is { } current && current.vo is { } shown && shown.ToString() == vo.ToString())
        {
            Log.Info("NOT OPENING POPUP AGAIN! title: " + vo.title);
            return;
        }

        ShowPopup(popupType, vo);
    }

    /// <summary>Reports an error as the scene event "Error".</summary>
    public virtual void DoLogError(string err) =>
        LogSceneEvent("Error", new Dictionary<string, string>(StringComparer.Ordinal) { ["Type"] = err ?? "" }, false);

    /// <summary>Reports a scene event.</summary>
    public virtual void DoLogSceneEvent(string eventName, Dictionary<string, string>? parameters, bool isTimed) =>
        LogSceneEvent(eventName, parameters, isTimed);

    /// <summary>Rebuilds the list.</summary>
    public virtual void DoUpdateMenu() => ReBuildMenu();

    /// <summary>Switches the scene's and the top bar's buttons, and pauses the scene while they are off.</summary>
    public virtual void SetUIButtonsEnabled(bool val)
    {
        _uiButtonsEnabled = val;
        ButtonsEnabled(val);
        _uiControls?.ButtonsEnabled(val);
        Pause(!val);
    }

    /// <summary>The catalogue list is ready: the message line goes.</summary>
    public virtual void HandleOnIAPListReady() => HideMessage();

    /// <summary>Adds a tile for the record at the end of the list, raised by <paramref name="pad"/> when above 0.</summary>
    public virtual ColouringMenuItem? CreateMenuItem(ColouringMenuItemProperties props, bool isShopImage, float pad)
    {
        ArgumentNullException.ThrowIfNull(props);
        SceneObject? obj = World.Instantiate(_menuItemTemplate);
        ColouringMenuItem? item = obj?.GetComponent<ColouringMenuItem>();
        if (obj is null || item is null)
        {
            Log.Error("no menu tile could be made from " + _menuItemTemplate);
            obj?.Destroy();
            return null;
        }

        if (pad > 0f)
        {
            if (obj.GetComponent<LayoutRect>() is { } rect)
            {
                rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + pad);
            }

            foreach (SceneObject child in obj.Children)
            {
                child.LocalPosition += new System.Numerics.Vector3(0f, pad * 0.5f, 0f);
                if (child.GetComponent<LayoutRect>() is { } childRect)
                {
                    childRect.AnchoredPosition += new System.Numerics.Vector2(0f, pad * 0.5f);
                }
            }
        }

        item.Init(props);
        if (_menu is not null)
        {
            _menu.AddItem(item, -1);
            if (!_menu.IsBatching)
            {
                _menu.SetContentsNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_TOP);
            }
        }

        return item;
    }

    /// <summary>Runs <paramref name="build"/> (which adds tiles) as one batch of the list, laid out once, then puts the list at its top.</summary>
    protected void BuildTiles(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_menu is null)
        {
            build();
            return;
        }

        _menu.BeginBatch();
        try
        {
            build();
        }
        finally
        {
            _menu.EndBatch();
        }

        _menu.SetContentsNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_TOP);
    }

    /// <summary>Hides the message and scrolls the list from its bottom to its top.</summary>
    public virtual void DoMenuScroll()
    {
        HideMessage();
        _menu?.ScrollToNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_BOTTOM, QW_ScrollableMenu.MENU_POSITION_TOP);
    }

    /// <summary>
    /// A page tile was tapped: ignored while a popup shows or waits; a saved creation offers the continue-drawing choice;
    /// otherwise the page opens unless the gallery is full.
    /// </summary>
    public virtual void HandleOnMenuItemReleased(QW_ScrollableMenuItem menuItem)
    {
        ArgumentNullException.ThrowIfNull(menuItem);
        LogSceneEvent(TRACKING_MENU_ITEM_CHOSEN + menuItem.id, null, false);
        if (_popupManager?.PopupIsShowing ?? false)
        {
            return;
        }

        _selectedMenuItem = menuItem as ColouringMenuItem;
        PlayButtonPressSound();
        if (menuItem.data is not ColouringPackAsset page || _selectedMenuItem?.Props is not { } props)
        {
            return;
        }

        _selectedPackAsset = page;
        if (props.isQWDrawing)
        {
            props.creationId = DrawingManager.GenerateUniqueName();
        }
        else if (props.creationFolder.Length > 0 && DrawingManager.instance.GetDrawingXML(props.creationFolder) is not null)
        {
            _menu?.Disable();
            ShowContinueDrawingPopup();
            return;
        }

        if (MaxNumberOfCreationsReached())
        {
            ShowMaxCreationsAlertPopup();
        }
        else
        {
            LoadColouringGame(false, false);
        }
    }

    /// <summary>The alert that the gallery is full; the list is disabled.</summary>
    public virtual void ShowMaxCreationsAlertPopup()
    {
        string title = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/max_drawings_alert_popup/text", "title", "id"));
        string body = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/max_drawings_alert_popup/text", "body", "id"));
        DoShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, title, body, false));
        _menu?.Disable();
    }

    /// <summary>The continue-drawing choice; duplicate is left out when the gallery is full.</summary>
    public virtual void ShowContinueDrawingPopup()
    {
        KeyValueObject? data = null;
        if (MaxNumberOfCreationsReached())
        {
            data = new KeyValueObject();
            data.SetKeyValue(QW_ContinueDrawingPopup.EXCLUDE_OPTIONS_KEY, new ArrayList { QW_ContinueDrawingPopup.OPTION_DUPLICATE_DRAWING });
        }

        ShowPopup(QW_PopupTypes.CONTINUE_DRAWING, new QW_PopupVO(QW_PopupTypes.CONTINUE_DRAWING, QW_PopupManager.PREFAB_CONTINUE_DRAWING_POPUP, "", "", data));
    }

    /// <summary>A tile was removed; the list then holds <paramref name="numItems"/> tiles. Nothing in the base.</summary>
    public virtual void HandleOnMenuItemRemoved(int numItems)
    {
    }

    /// <summary>Opens the selected page in the colouring scene once its line art is on the device; until then an alert says why.</summary>
    public virtual void LoadColouringGame(bool resetDrawing, bool createDuplicateDrawing)
    {
        if (_selectedMenuItem?.Props is not { } props || _selectedPackAsset is not { } page)
        {
            return;
        }

        var gameData = new ColouringGameData
        {
            CreationID = props.creationId,
            CreationFolder = props.creationFolder,
            ImageID = page.id ?? "",
            ImageFileName = page.assetName,
        };
        string lines = QW_ShopUtils.GetLocalAssetDirectoryPath() + "/" + ColouringMenuUtils.LinesName(gameData.ImageFileName);
        if (!File.Exists(lines))
        {
            Log.Error("Not starting the game yet!! line image does not exist!");
            Log.Error("Line image: " + lines);

            // The tile cannot open its page yet: the child is told why instead of nothing happening.
            string why = IsNetConnected() ? "popup_msg_picture_on_its_way" : "popup_msg_error_no_internet_view_content";
            DoShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, ColouringMenuShopView.GetShopText(why), "", false));
            return;
        }

        var bag = new KeyValueObject();
        bag.SetKeyValue("colouringGameData", gameData);
        bag.SetKeyValue("resetDrawing", resetDrawing);
        bag.SetKeyValue("createDuplicateDrawing", createDuplicateDrawing);
        bag.SetKeyValue("isEditingInspirationImage", _isEditingInspirationImage);
        bag.SetKeyValue("packAsset", page);
        bag.SetKeyValue("fact", page.Fact);
        bag.SetKeyValue(MENU_ITEMS_PACK_ID_KEY, _menuItemsPackId);
        LoadScene(COLOURING_GAME, bag, true);
    }

    /// <summary>Deletes the selected creation's folder and removes its tile.</summary>
    public virtual void DeleteSelectedDrawing()
    {
        DeleteDrawingFiles();
        if (_selectedMenuItem is { } tile && _menu is not null)
        {
            _menu.RemoveItem(tile);
        }
    }

    /// <summary>Deletes the selected creation's folder with everything in it, when it exists.</summary>
    protected void DeleteDrawingFiles()
    {
        if (_selectedMenuItem?.Props is { creationFolder.Length: > 0 } props && Directory.Exists(props.creationFolder))
        {
            DrawingManager.instance.DeleteCreationFolder(props.creationFolder);
        }
    }

    /// <summary>The get action of the shop's buttons: enters the item's packs and downloads them.</summary>
    public virtual void DoBuy(QW_IAPItem? iapItem, string btnName)
    {
        if (!IsNetConnected())
        {
            _colouringMenuShopView?.ShowConnectionErrorMessage();
            return;
        }

        if (_colouringMenuShopController is null)
        {
            Log.Error("Error @ DoBuy() - _colouringMenuShopController is null!");
            return;
        }

        if (iapItem is null)
        {
            Log.Error("Error @ DoBuy() - iapItem is null!");
            return;
        }

        LogButtonEvent(btnName, new Dictionary<string, string>(StringComparer.Ordinal) { ["SKU"] = iapItem.sku }, false);
        _colouringMenuShopController.OnPackDownloadSuccess = HandleOnPackDownloadSuccess;
        _colouringMenuShopController.BuyItem(iapItem);
    }

    /// <summary>A get completed: on to my packs.</summary>
    public virtual void HandleOnPackDownloadSuccess() => LoadMyPacksScene();

    /// <summary>Rebuilds the list; nothing in the base.</summary>
    public virtual void ReBuildMenu()
    {
    }

    /// <summary>Shows the text on the message line.</summary>
    public void ShowMessage(string txt)
    {
        if (_messageText is not null)
        {
            _messageText.Text = txt ?? "";
            _messageText.Owner.SetActive(true);
        }
    }

    /// <summary>Hides the message line.</summary>
    public void HideMessage() => _messageText?.Owner.SetActive(false);

    /// <summary>True when the saved drawings have reached the limit.</summary>
    public static bool MaxNumberOfCreationsReached() => DrawingManager.instance.GetNumberOfUserDrawings() >= QW_Globals.MAX_NUMBER_USER_DRAWINGS;

    /// <summary>The local path (or remote address) of a pack picture.</summary>
    public static string GetMenuItemImagePath(string imgPath, bool www) => www
        ? QW_Globals.SHOP_ASSETS_PATH + QW_Globals.LOCALE_STRING + "/" + QW_IAPManager.instance.ShopConfig.AssetsImagePath + "/" + imgPath
        : QW_ShopUtils.GetLocalAssetDirectoryPath() + "/" + imgPath;

    /// <summary>The local path (or remote address) of a catalogue picture.</summary>
    public static string GetShopMenuItemImagePath(string imgPath, bool www) => www
        ? QW_Globals.SHOP_ASSETS_PATH + QW_Globals.LOCALE_STRING + "/" + QW_IAPManager.instance.ShopConfig.ShopImagePath + "/" + imgPath
        : QW_ShopUtils.GetLocalShopDirectoryPath() + "/" + imgPath;

    /// <summary>Opens my packs.</summary>
    public void LoadMyPacksScene() => LoadScene(QW_Globals.SCENE_COLOURING_MENU_MY_PACKS, null, true);

    /// <summary>True when the device reports a network.</summary>
    public static bool IsNetConnected() => Reachability.IsReachable;

    /// <summary>Notes a missing tile picture.</summary>
    public void CheckIfMenuImageExists(string imgPath)
    {
        if (!File.Exists(imgPath))
        {
            _menuImagesMissing = true;
        }
    }

    /// <summary>Offline with tile pictures missing: the alert that the internet is needed to see them.</summary>
    public void CheckIfOfflineAndImagesMissing()
    {
        if (IsNetConnected() || !_menuImagesMissing)
        {
            return;
        }

        Log.Info("User is offline, not all menu images found");
        string title = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/store/text", "popup_msg_error_no_internet_view_content", "id"));
        DoShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, title, "", false));
    }

    /// <summary>Adds the pack id to a bag that lacks it, then changes scene.</summary>
    public override void LoadScene(string nextSceneToLoad, KeyValueObject? nextSceneConfig, bool immediate)
    {
        if (!string.IsNullOrEmpty(nextSceneToLoad) && !World.Registry.HasScene(nextSceneToLoad))
        {
            // The menu is left before the target is built, so a missing scene would strand the child on a blank screen.
            Log.Error("Menu: no scene registered as \"" + nextSceneToLoad + "\"; staying here");
            return;
        }

        nextSceneConfig ??= new KeyValueObject();
        if (!nextSceneConfig.ContainsKey(MENU_ITEMS_PACK_ID_KEY))
        {
            nextSceneConfig.SetKeyValue(MENU_ITEMS_PACK_ID_KEY, _menuItemsPackId);
        }

        base.LoadScene(nextSceneToLoad, nextSceneConfig, immediate);
    }

    /// <summary>Pauses or resumes; a resume waits while a popup shows or waits. The list follows the pause.</summary>
    public override void Pause(bool val)
    {
        if (!val && _popupManager is not null && (_popupManager.CurrentPopupObject is not null || _popupManager.NextPopupType >= 0))
        {
            return;
        }

        base.Pause(val);
        if (val)
        {
            _menu?.Disable();
        }
        else
        {
            _menu?.Enable();
        }
    }

    /// <summary>The scene's resume, then the list is enabled.</summary>
    protected override void PopupClosed()
    {
        base.PopupClosed();
        if (!(_popupManager?.PopupIsShowing ?? false))
        {
            _menu?.Enable();
        }
    }

    /// <summary>The popups' answers: the continue-drawing options, the shop's alerts, the adult gate.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        string option = "";
        switch (eventType)
        {
            case QW_BasePopup.POPUP_OPEN:
                // The popup's own buttons answer, whatever the scene's state.
                _popupManager?.CurrentPopupScript?.ButtonsEnabled(true);
                break;
            case QW_ContinueDrawingPopup.OPTION_CONTINUE_DRAWING:
                option = "ContinueDrawing";
                LoadColouringGame(false, false);
                break;
            case QW_ContinueDrawingPopup.OPTION_RESET_DRAWING:
                option = "ResetDrawing";
                LoadColouringGame(true, false);
                break;
            case QW_ContinueDrawingPopup.OPTION_DUPLICATE_DRAWING:
                option = "DuplicateDrawing";
                LoadColouringGame(false, true);
                break;
            case QW_ContinueDrawingPopup.OPTION_DELETE_DRAWING:
                option = "DeleteDrawing";
                DeleteSelectedDrawing();
                break;
            case QW_GatingPopup.GATING_SUCCESS:
                LoadScene(PARENTS_AREA, null, true);
                break;
            case QW_AlertPopup.OPTION_OK:
                int state = _colouringMenuShopModel?.GetState() ?? -1;
                if (state is ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED or ColouringMenuShopModel.STATE_XML_LOAD_ERROR
                    or ColouringMenuShopModel.STATE_SHOP_GENERAL_ERROR && LoadedSceneName == QW_Globals.SCENE_COLOURING_MENU_SHOP)
                {
                    LoadScene(QW_Globals.SCENE_TITLE, null, true);
                }

                if (_menuImagesMissing)
                {
                    SetUIButtonsEnabled(true);
                }

                break;
            case QW_BasePopup.OPTION_CLOSE:
                if (_colouringMenuShopView?.ShopInfoMessageBlocks == true)
                {
                    _colouringMenuShopView.ShowInfoMessage(false, "", true);
                }

                break;
            case QW_BasePopup.POPUP_CLOSED:
                // Only a message over its blocker keeps the buttons off; an offline note leaves the way back working.
                if (_colouringMenuShopView?.ShopInfoMessageBlocks == true)
                {
                    SetUIButtonsEnabled(false);
                }

                if (_menuImagesMissing)
                {
                    SetUIButtonsEnabled(true);
                }

                break;
        }

        if (option.Length > 0)
        {
            LogSceneEvent("ContinueDrawingPopup", new Dictionary<string, string>(StringComparer.Ordinal) { ["Option"] = option }, false);
        }
    }

    /// <summary>
    /// Attaches the shop (online only): the trio takes this scene, the controller reports the list ready here, and the
    /// catalogue is loaded when due or not yet loaded in this run.
    /// </summary>
    public void SetupShop()
    {
        if (!IsNetConnected())
        {
            Log.Error("CONNECTION ERROR!!!");
            SetUIButtonsEnabled(true);
            return;
        }

        ColouringMenuShopSingleton shop = ColouringMenuShopSingleton.instance;
        shop.SetContainer(this);
        _colouringMenuShopModel = shop.Model;
        _colouringMenuShopView = shop.View;
        _colouringMenuShopController = shop.Controller;
        _colouringMenuShopModel.RemoveListeners();
        _colouringMenuShopView.SetModel(_colouringMenuShopModel);
        _colouringMenuShopView.Init();
        _colouringMenuShopController.SetModel(_colouringMenuShopModel);
        _colouringMenuShopController.SetView(_colouringMenuShopView);
        _colouringMenuShopController.OnIAPListReady = HandleOnIAPListReady;
        bool expired = ColouringMenuShopController.ShopXMLExpired();
        if (!expired)
        {
            if (!ColouringMenuShopController.InitDone)
            {
                _colouringMenuShopController.Init(false);
                return;
            }

            if (_colouringMenuShopModel.IAPListReady)
            {
                HandleOnIAPListReady();
                return;
            }
        }

        _colouringMenuShopController.ForceInit();
    }

    /// <summary>
    /// Starts the thumbnails once the tiles exist: the message goes, the list is at its top (unless it keeps its place), the
    /// first tiles load, and only then do taps and removals reach the scene.
    /// </summary>
    protected IEnumerator WaitThenLoadMenuThumbs(bool keepPosition = false)
    {
        yield return new WaitForSeconds(0.01f);
        HideMessage();
        if (!keepPosition && _menu?.ScrollRect is { } scroll)
        {
            scroll.VerticalNormalizedPosition = QW_ScrollableMenu.MENU_POSITION_TOP;
        }

        yield return new WaitForSeconds(0.01f);
        if (_menu is null)
        {
            yield break;
        }

        _menu.LoadThumbs(ThumbsToLoadFirst);
        _menu.OnReleaseCallback = HandleOnMenuItemReleased;
        _menu.OnItemRemovedCallback = HandleOnMenuItemRemoved;
    }

    /// <summary>Starts <see cref="WaitThenLoadMenuThumbs"/>.</summary>
    protected void StartLoadingMenuThumbs(bool keepPosition = false) => StartTask(WaitThenLoadMenuThumbs(keepPosition));
}
