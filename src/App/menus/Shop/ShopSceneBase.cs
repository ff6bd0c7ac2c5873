using System.Globalization;
using System.Numerics;
using Engine.Net;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The base of the older shop's scenes: the shop state, the catalogue load with its messages and errors, the info message
/// and progress bar, alerts, pack downloads with their end, the get action and the installed-pack check. When the catalogue
/// has loaded the list is made ready (<see cref="OnIAPListReady"/>), so the scenes show what they hold.
/// </summary>
public class ShopSceneBase : QW_BaseScene
{
    /// <summary>Shop state: new.</summary>
    protected const int STATE_INIT = ColouringMenuShopModel.STATE_INIT;

    /// <summary>Shop state: the list is ready; a get may start (in these scenes the name means the shop's state, not the view's).</summary>
    protected new const int STATE_READY = ColouringMenuShopModel.STATE_READY;

    /// <summary>Shop state: the catalogue is loading.</summary>
    protected const int STATE_LOADING_XML = ColouringMenuShopModel.STATE_LOADING_XML;

    /// <summary>Shop state: a download runs.</summary>
    protected const int STATE_DOWNLOADING_PACK = ColouringMenuShopModel.STATE_DOWNLOADING_PACK;

    /// <summary>Shop state: the last download failed.</summary>
    protected const int STATE_DOWNLOAD_FAILED = ColouringMenuShopModel.STATE_DOWNLOAD_FAILED;

    /// <summary>Shop state: the installed-pack check found packs to get again.</summary>
    protected const int STATE_FILE_VALIDATION_FAILED = ColouringMenuShopModel.STATE_FILE_VALIDATION_FAILED;

    /// <summary>Shop state: offline.</summary>
    protected const int STATE_NOT_INTERNET_CONNECTED = ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED;

    /// <summary>Shop state: the catalogue did not load.</summary>
    protected const int STATE_XML_LOAD_ERROR = ColouringMenuShopModel.STATE_XML_LOAD_ERROR;

    /// <summary>Shop state: a general error.</summary>
    protected const int STATE_SHOP_GENERAL_ERROR = ColouringMenuShopModel.STATE_SHOP_GENERAL_ERROR;

    /// <summary>The top-bar buttons of these scenes.</summary>
    public static readonly string[] TOP_BAR_BUTTONS = [QW_UIControls.BTN_BACK, QW_UIControls.BTN_SOUND, QW_UIControls.BTN_PARENTS];

    /// <summary>The current shop state; setting it tells no one.</summary>
    protected int _shopState = STATE_INIT;

    /// <summary>The scene's pack downloader.</summary>
    protected ShopScenePackDownloader? _shopPackDownloader;

    /// <summary>The scene's shop-data loader.</summary>
    protected ShopSceneXMLLoader? _shopXMLLoader;

    /// <summary>The last positive download percentage.</summary>
    protected int _downloadProgress;

    /// <summary>The failed packs of the last installed-pack check, or null.</summary>
    protected KeyValueObject? _failedPacks;

    /// <summary>Whether the catalogue list is ready.</summary>
    protected bool _iapListReady;

    private readonly GetRollback _rollback = new();
    private SceneObject? _progressBarHolder;
    private float _progressBarWidth;
    private SceneObject? _progressBar;
    private ShopInfoMessage? _shopInfoMessage;
    private bool _shopInfoMessageVisible;

    /// <summary>The current shop state.</summary>
    public int ShopState => _shopState;

    /// <summary>Whether the info message shows.</summary>
    public bool ShopInfoMessageVisible => _shopInfoMessageVisible;

    /// <summary>The failed packs of the last installed-pack check.</summary>
    public KeyValueObject? FailedPacks => _failedPacks;

    /// <summary>The scene's pack downloader.</summary>
    public ShopScenePackDownloader? PackDownloader => _shopPackDownloader;

    /// <summary>The sanitised shop text with this id ("x" when missing).</summary>
    public static string GetShopText(string key) => ColouringMenuShopView.GetShopText(key);

    /// <summary>True when the internet is reachable.</summary>
    public static bool IsNetConnected() => Reachability.IsReachable;

    /// <summary>The scene start, its three top-bar buttons, the downloader and loader hooked, the bar and the message found and hidden.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons(TOP_BAR_BUTTONS);
        _shopPackDownloader = GetComponent<ShopScenePackDownloader>();
        _shopXMLLoader = GetComponent<ShopSceneXMLLoader>();
        if (_shopPackDownloader is not null)
        {
            _shopPackDownloader.OnDownloadComplete = HandleOnDownloadComplete;
        }

        if (_shopXMLLoader is not null)
        {
            _shopXMLLoader.OnXMLLoaded = HandleOnXMLLoaded;
        }

        _progressBarHolder = Owner.FindChild("progress_bar");
        _progressBarWidth = _progressBarHolder?.FindChild("background")?.LocalScale.X ?? 0f;
        _progressBar = _progressBarHolder?.FindChild("bar");
        _progressBarHolder?.SetActive(false);
        _shopInfoMessage = Owner.FindChild("ShopInfoMessage")?.GetComponent<ShopInfoMessage>();
        ShowInfoMessage(false, "");
    }

    /// <summary>Online: the connecting message and the catalogue load; offline: the no-internet alert.</summary>
    protected override void Init()
    {
        if (IsNetConnected())
        {
            ShowInfoMessage(true, GetShopText("msg_connecting_to_store"));
            _shopState = STATE_LOADING_XML;
            _shopXMLLoader?.LoadStoreVersionFile();
        }
        else
        {
            _shopState = STATE_NOT_INTERNET_CONNECTED;
            DisplayError(GetShopText("msg_error_no_internet"), "");
        }
    }

    /// <summary>The loader's answer: the message goes; the list is made ready, or the connection alert and an error event.</summary>
    public virtual void HandleOnXMLLoaded(bool success, string errors, bool forceInit)
    {
        ShowInfoMessage(false, "");
        if (success)
        {
            OnIAPListReady();
            return;
        }

        _shopState = STATE_XML_LOAD_ERROR;
        DisplayError(GetShopText("msg_error_connection"), "");
        string err = new string((errors ?? "").Where(c => c != ' ').ToArray()).Replace("\r\n", "_", StringComparison.Ordinal).Replace('\n', '_').Replace('\r', '_');
        LogError("ShopXMLLoad_" + err);
    }

    /// <summary>An alert without a cancel button.</summary>
    public virtual void DisplayError(string title, string body) => ShowAlertPopup(title, body, false);

    /// <summary>Hides the info message and shows an alert.</summary>
    public virtual void ShowAlertPopup(string title, string body, bool showCancelBtn)
    {
        ShowInfoMessage(false, "");
        ShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP,
            QW_Utils.SanitizeString(title ?? ""), QW_Utils.SanitizeString(body ?? ""), showCancelBtn));
    }

    /// <summary>Shows or hides the info message (its blocker as it is) and switches the buttons off while it shows.</summary>
    public virtual void ShowInfoMessage(bool visible, string msg)
    {
        _shopInfoMessageVisible = visible;
        if (_shopInfoMessage)
        {
            _shopInfoMessage!.Owner.SetActive(visible);
            _shopInfoMessage.SetText(QW_Utils.SanitizeString(msg ?? ""), ColouringMenuShopView.MESSAGE_TEXT_Y);
        }

        SetUIButtonsEnabled(!visible);
    }

    /// <summary>Replaces the info message's text while it shows.</summary>
    public virtual void UpdateInfoMessage(string msg)
    {
        if (_shopInfoMessage && _shopInfoMessage!.Owner.ActiveSelf)
        {
            _shopInfoMessage.SetText(QW_Utils.SanitizeString(msg ?? ""), ColouringMenuShopView.MESSAGE_TEXT_Y);
        }
    }

    /// <summary>The scene's and the top bar's buttons on or off, the scene paused while they are off.</summary>
    public void SetUIButtonsEnabled(bool val)
    {
        ButtonsEnabled(val);
        _uiControls?.ButtonsEnabled(val);
        Pause(!val);
    }

    /// <summary>Reports an error as the scene event "Error".</summary>
    public void LogError(string err) => LogSceneEvent("Error", new Dictionary<string, string>(StringComparer.Ordinal) { ["Type"] = err ?? "" }, false);

    /// <summary>Online: downloads a pack under the downloading message and bar; offline: the no-internet alert.</summary>
    public virtual void DownloadPack(string packID)
    {
        if (!IsNetConnected())
        {
            _shopState = STATE_NOT_INTERNET_CONNECTED;
            DisplayError(GetShopText("msg_error_no_internet"), "");
            return;
        }

        LogSceneEvent("DownloadPack", new Dictionary<string, string>(StringComparer.Ordinal) { ["PackID"] = packID }, false);
        _shopState = STATE_DOWNLOADING_PACK;
        ShowInfoMessage(true, GetShopText("popup_msg_downloading"));
        _progressBarHolder?.SetActive(true);
        _downloadProgress = 0;
        _shopPackDownloader?.DownloadPack(packID);
    }

    /// <summary>The end of a download run: the message and bar go; success, or the download-error alert.</summary>
    public virtual void HandleOnDownloadComplete(bool success, string errors, string packId)
    {
        ShowInfoMessage(false, "");
        _progressBarHolder?.SetActive(false);
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal) { ["PackID"] = packId ?? "" };
        if (success)
        {
            LogSceneEvent("PackDownloadSuccess", parameters, false);
            _shopState = STATE_READY;
            _rollback.Clear();
            PackDownloadSuccess();
            return;
        }

        LogSceneEvent("PackDownloadFailed", parameters, false);
        _shopState = STATE_DOWNLOAD_FAILED;
        _rollback.TakeBack();
        PackDownloadFailed(errors ?? "");
    }

    /// <summary>Nothing visible in the base.</summary>
    public virtual void PackDownloadSuccess()
    {
    }

    /// <summary>The download-error alert.</summary>
    public virtual void PackDownloadFailed(string errors) => DisplayError(GetShopText("popup_msg_download_error"), "");

    /// <summary>The list is ready: state 2, the flag, the message hidden.</summary>
    public virtual void OnIAPListReady()
    {
        _shopState = STATE_READY;
        _iapListReady = true;
        ShowInfoMessage(false, "");
    }

    /// <summary>
    /// The get action: refused for an item without sku or outside state 2 (while a download runs the child is told to wait);
    /// enters the packs in the profile, saves once and downloads each. A failed get takes back the entries it made.
    /// </summary>
    public virtual void BuyItem(QW_IAPItem? item)
    {
        if (item is null || string.IsNullOrEmpty(item.sku))
        {
            return;
        }

        if (_shopState == STATE_DOWNLOADING_PACK)
        {
            DisplayError(GetShopText(Scenes.ColouringMenuShopScene.DOWNLOAD_BUSY_TEXT), "");
            return;
        }

        if (_shopState != STATE_READY)
        {
            return;
        }

        _rollback.Begin(item);
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        if (profiles.CurrentProfile is { } profile)
        {
            foreach (string id in item.packIDs)
            {
                profile.installedIAPPacks.SetKeyValue(id, "true");
            }

            profiles.SaveProfileData(profile);
        }

        foreach (string id in item.packIDs)
        {
            DownloadPack(id);
        }
    }

    /// <summary>Online: the installed-pack check with every answer; offline: state 11 and the no-internet alert.</summary>
    public virtual void CheckInstalledPacks()
    {
        if (IsNetConnected())
        {
            ValidateFiles(false);
            return;
        }

        _shopState = STATE_NOT_INTERNET_CONNECTED;
        DisplayError(GetShopText("msg_error_no_internet"), "");
    }

    /// <summary>Nothing in the base.</summary>
    public virtual void UpdateMenu()
    {
    }

    /// <summary>Starts the local pack manager's check of the installed packs' files (profile thumbnails left out).</summary>
    public virtual void ValidateFiles(bool onlyCallbackIfErrorFound) =>
        QW_LocalPackManager.instance.ValidateFiles(HandleOnValidateFiles, onlyCallbackIfErrorFound, ["/character_thumbs/"]);

    /// <summary>The check's answer: its alert, state 10 and the failed packs for missing pack XMLs or files, an error event.</summary>
    public void HandleOnValidateFiles(QW_LocalPackManagerResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        _failedPacks = null;
        switch (response.Status)
        {
            case QW_LocalPackManagerResponse.FILE_VALIDATION_SUCCESS:
                ShowAlertPopup(GetShopText("popup_msg_file_validation_success"), "", false);
                break;
            case QW_LocalPackManagerResponse.FILE_VALIDATION_NO_PACKS_FOUND:
                ShowAlertPopup(GetShopText("popup_msg_error_no_packs_installed"), "", true);
                LogError("NoPacksInstalled");
                break;
            case QW_LocalPackManagerResponse.FILE_VALIDATION_MISSING_PACK_XML:
                _shopState = STATE_FILE_VALIDATION_FAILED;
                _failedPacks = response.Data as KeyValueObject;
                ShowAlertPopup(GetShopText("popup_msg_error_missing_pack_xml"), "", true);
                LogError("MissingPackXML");
                break;
            case QW_LocalPackManagerResponse.FILE_VALIDATION_FAILED:
                _shopState = STATE_FILE_VALIDATION_FAILED;
                _failedPacks = response.Data as KeyValueObject;
                string body = string.Concat((_failedPacks?.Keys ?? []).Select(id => id + ", "));
                ShowAlertPopup(GetShopText("popup_msg_error_file_validation_failed"), body, true);
                LogError("FileValidation");
                break;
        }
    }

    /// <summary>The scene update, then while downloading the bar and the percentage (the last positive one kept).</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (_shopState != STATE_DOWNLOADING_PACK || _shopPackDownloader is null)
        {
            return;
        }

        int progress = _shopPackDownloader.LoadingProgress;
        if (progress > 0)
        {
            _downloadProgress = progress;
        }

        if (_progressBar is not null)
        {
            float scale = _progressBarWidth / 100f * _downloadProgress;
            _progressBar.LocalScale = new Vector3(scale, _progressBar.LocalScale.Y, _progressBar.LocalScale.Z);
            _progressBar.LocalPosition = new Vector3(-(_progressBarWidth / 2f) + (scale / 2f), _progressBar.LocalPosition.Y, _progressBar.LocalPosition.Z);
        }

        string text = GetShopText("popup_msg_downloading") + "\n" + _downloadProgress.ToString(CultureInfo.InvariantCulture) + "%";
        if (_shopInfoMessage)
        {
            _shopInfoMessage!.SetText(QW_Utils.SanitizeString(text), ColouringMenuShopView.PROGRESS_TEXT_Y);
        }
    }

    /// <summary>The base handling; OK on an offline, catalogue or general error leads to the title; a closed popup keeps the buttons off under a message.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        if (eventType == QW_AlertPopup.OPTION_OK && _shopState is STATE_NOT_INTERNET_CONNECTED or STATE_XML_LOAD_ERROR or STATE_SHOP_GENERAL_ERROR)
        {
            LoadScene(QW_Globals.SCENE_TITLE, null, true);
        }
        else if (eventType == QW_BasePopup.POPUP_CLOSED && _shopInfoMessageVisible)
        {
            SetUIButtonsEnabled(false);
        }
    }

    /// <summary>Unhooks the loader and the downloader, drops the bar and the message, then the scene's clean-up.</summary>
    protected override void OnDestroyed()
    {
        if (_shopXMLLoader is not null)
        {
            _shopXMLLoader.OnXMLLoaded = null;
        }

        if (_shopPackDownloader is not null)
        {
            _shopPackDownloader.OnDownloadComplete = null;
        }

        _rollback.Clear();
        _progressBarHolder = null;
        _progressBar = null;
        _shopInfoMessage = null;
        base.OnDestroyed();
    }
}
