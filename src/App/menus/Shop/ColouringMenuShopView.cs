using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick.Menus.Shop;

/// <summary>
/// Turns the shop's states into what the child sees: the info message over a blocker (the scene's buttons work exactly while
/// none shows), the download progress bar and the alerts. It finds "progress_bar" and "ShopInfoMessage" below the scene.
/// </summary>
public class ColouringMenuShopView : IColouringShopListener
{
    /// <summary>Configuration path of the shop's texts.</summary>
    public const string SHOP_TEXT_PATH = "config/copy/shop/store/text";

    /// <summary>Local y of the info text while a message shows.</summary>
    public const int MESSAGE_TEXT_Y = 12;

    /// <summary>Local y of the info text while the download progress shows.</summary>
    public const int PROGRESS_TEXT_Y = 18;

    private ColouringMenuShopModel? _model;
    private IColouringShopContainer? _container;
    private SceneObject? _progressBarHolder;
    private float _progressBarWidth;
    private SceneObject? _progressBar;
    private ShopInfoMessage? _shopInfoMessage;
    private bool _shopInfoMessageVisible;
    private bool _shopInfoMessageBlocks;
    private bool _initDone;

    /// <summary>Stores both and registers with the model.</summary>
    public ColouringMenuShopView(ColouringMenuShopModel? model, IColouringShopContainer? container)
    {
        _container = container;
        SetModel(model);
    }

    /// <summary>True while the info message shows.</summary>
    public bool ShopInfoMessageVisible => _shopInfoMessageVisible;

    /// <summary>True while the info message shows over its blocker, so the scene's buttons are meant to stay off.</summary>
    public bool ShopInfoMessageBlocks => _shopInfoMessageVisible && _shopInfoMessageBlocks;

    /// <summary>The scene's info message component, once found.</summary>
    public ShopInfoMessage? InfoMessage => _shopInfoMessage;

    /// <summary>The scene's progress bar holder, once found.</summary>
    public SceneObject? ProgressBarHolder => _progressBarHolder;

    /// <summary>Stores the model and registers with it when it is not null.</summary>
    public void SetModel(ColouringMenuShopModel? model)
    {
        _model = model;
        model?.AddListener(this);
    }

    /// <summary>Stores the container and forgets everything of the scene before: its objects are looked up again at the next need.</summary>
    public void SetContainer(IColouringShopContainer? container)
    {
        _container = container;
        ForgetScene();
    }

    /// <summary>Once per container: finds the progress bar (hidden) and the info message (hidden).</summary>
    public void Init()
    {
        if (_initDone || _container?.DoGetTransform() is not { } root)
        {
            return;
        }

        _progressBarHolder = FindBelow(root, "progress_bar");
        if (_progressBarHolder?.FindChild("background") is { } background)
        {
            _progressBarWidth = background.LocalScale.X;
        }

        _progressBar = _progressBarHolder?.FindChild("bar");
        _progressBarHolder?.SetActive(false);
        _shopInfoMessage = FindBelow(root, "ShopInfoMessage")?.GetComponent<ShopInfoMessage>();
        _initDone = true;
        ShowInfoMessage(false, "", true);
    }

    /// <summary>Runs <see cref="Init"/> when it has not run for this container.</summary>
    public void DoInitCheck()
    {
        if (!_initDone)
        {
            Init();
        }
    }

    /// <summary>Shows or hides the sanitised message (text at y 12) and its blocker; the scene's buttons work while none shows.</summary>
    public void ShowInfoMessage(bool visible, string msg, bool showBlockerBackground)
    {
        DoInitCheck();
        _shopInfoMessageVisible = visible;
        _shopInfoMessageBlocks = showBlockerBackground;
        string text = QW_Utils.SanitizeString(msg ?? "");
        if (_shopInfoMessage)
        {
            _shopInfoMessage!.Owner.SetActive(visible);
            _shopInfoMessage.SetText(text, MESSAGE_TEXT_Y);
            _shopInfoMessage.SetBlockerBackgroundVisible(showBlockerBackground);
        }

        _container?.SetUIButtonsEnabled(!visible);
    }

    /// <summary>Replaces the message text (at y 12) while the message shows.</summary>
    public void UpdateInfoMessage(string msg)
    {
        DoInitCheck();
        if (_shopInfoMessage && _shopInfoMessage!.Owner.ActiveSelf)
        {
            _shopInfoMessage.SetText(QW_Utils.SanitizeString(msg ?? ""), MESSAGE_TEXT_Y);
        }
    }

    /// <summary>Shows or hides the progress bar.</summary>
    public void ShowProgressBar(bool b)
    {
        DoInitCheck();
        _progressBarHolder?.SetActive(b);
    }

    /// <summary>Grows the bar from the left edge of its background to <paramref name="progress"/> percent and shows the percentage.</summary>
    public void SetDownloadProgress(float progress, string packId)
    {
        DoInitCheck();
        if (_progressBar is { } bar)
        {
            float scale = _progressBarWidth / 100f * progress;
            bar.LocalScale = new Vector3(scale, bar.LocalScale.Y, bar.LocalScale.Z);
            float holderX = ReferenceEquals(bar.Parent, _progressBarHolder) ? 0f : _progressBarHolder!.LocalPosition.X;
            bar.LocalPosition = new Vector3(holderX - (_progressBarWidth / 2f) + (scale / 2f), bar.LocalPosition.Y, bar.LocalPosition.Z);
        }

        if (_shopInfoMessage)
        {
            string text = GetShopText("popup_msg_downloading") + "\n" + ((int)progress).ToString(CultureInfo.InvariantCulture) + "%";
            _shopInfoMessage!.SetText(QW_Utils.SanitizeString(text), PROGRESS_TEXT_Y);
        }
    }

    /// <summary>The sanitised shop text with this id ("x" when the configuration lacks it).</summary>
    public static string GetShopText(string key) => QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(SHOP_TEXT_PATH, key, "id"));

    /// <summary>Hides the info message and shows an alert through the scene.</summary>
    public void ShowAlertPopup(string title, string body, bool showCancelBtn)
    {
        ShowInfoMessage(false, "", true);
        var vo = new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP,
            QW_Utils.SanitizeString(title ?? ""), QW_Utils.SanitizeString(body ?? ""), showCancelBtn);
        _container?.DoShowPopup(QW_PopupTypes.ALERT_POPUP, vo);
    }

    /// <summary>An alert without a cancel button.</summary>
    public void DisplayError(string title, string body) => ShowAlertPopup(title, body, false);

    /// <summary>The no-internet alert.</summary>
    public void ShowConnectionErrorMessage() => ShowAlertPopup(GetShopText("msg_error_no_internet"), "", false);

    /// <summary>Asks the scene to rebuild its list.</summary>
    public virtual void UpdateMenu() => _container?.DoUpdateMenu();

    /// <summary>Nothing: the state change brings what the child sees.</summary>
    public void PackDownloadSuccess()
    {
    }

    /// <summary>Nothing: the state change brings the alert.</summary>
    public void PackDownloadFailed(string errors)
    {
    }

    /// <summary>Shows what a state means: the info messages, the progress bar and the alerts.</summary>
    public virtual void OnStateChanged(int state)
    {
        switch (state)
        {
            case ColouringMenuShopModel.STATE_READY:
                ShowProgressBar(false);
                break;
            case ColouringMenuShopModel.STATE_LOADING_XML:
                ShowInfoMessage(true, GetShopText("msg_connecting_to_store"), true);
                break;
            case ColouringMenuShopModel.STATE_DOWNLOADING_PACK:
                ShowInfoMessage(true, GetShopText("popup_msg_downloading"), true);
                ShowProgressBar(true);
                break;
            case ColouringMenuShopModel.STATE_DOWNLOAD_FAILED:
                ShowAlertPopup(GetShopText("popup_msg_download_error"), "", false);
                ShowProgressBar(false);
                break;
            case ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED:
                ShowAlertPopup(GetShopText("msg_error_no_internet"), "", false);
                break;
            case ColouringMenuShopModel.STATE_XML_LOAD_ERROR:
            case ColouringMenuShopModel.STATE_SHOP_GENERAL_ERROR:
                ShowAlertPopup(GetShopText("msg_error_connection"), "", false);
                break;
        }
    }

    /// <summary>Shows the alert of an installed-pack check answer.</summary>
    public virtual void OnValidateFilesResponse(QW_LocalPackManagerResponse response)
    {
        switch (response?.Status)
        {
            case QW_LocalPackManagerResponse.FILE_VALIDATION_SUCCESS:
                ShowAlertPopup(GetShopText("popup_msg_file_validation_success"), "", false);
                break;
            case QW_LocalPackManagerResponse.FILE_VALIDATION_NO_PACKS_FOUND:
                ShowAlertPopup(GetShopText("popup_msg_error_no_packs_installed"), "", true);
                break;
            case QW_LocalPackManagerResponse.FILE_VALIDATION_MISSING_PACK_XML:
                ShowAlertPopup(GetShopText("popup_msg_error_missing_pack_xml"), "", true);
                break;
            case QW_LocalPackManagerResponse.FILE_VALIDATION_FAILED:
                string body = "";
                if (response.Data is Data.KeyValueObject failed)
                {
                    foreach (string id in failed.Keys)
                    {
                        body += id + ", ";
                    }
                }

                ShowAlertPopup(GetShopText("popup_msg_error_file_validation_failed"), body, true);
                break;
        }
    }

    /// <summary>Drops the container, the model, the bar and the message.</summary>
    public void Destroy()
    {
        _container = null;
        _model = null;
        ForgetScene();
    }

    /// <summary>Writes "[ColouringMenuShopView] msg" to the log, coloured by level.</summary>
    public void Log(string msg, int lvl) => ShopLog.Write(this, msg, lvl);

    // What the view knows belongs to the scene that shows it: a new scene starts with no message showing and nothing found.
    private void ForgetScene()
    {
        _progressBarHolder = null;
        _progressBar = null;
        _progressBarWidth = 0f;
        _shopInfoMessage = null;
        _shopInfoMessageVisible = false;
        _shopInfoMessageBlocks = false;
        _initDone = false;
    }

    private static SceneObject? FindBelow(SceneObject root, string name) =>
        root.FindChild(name) ?? root.Descendants().FirstOrDefault(o => o.Name == name);
}
