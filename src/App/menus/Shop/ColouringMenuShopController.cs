using Engine.Net;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Menus.Tiles;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The shop's logic: loads the catalogue once per run (unless forced) through the scene's shop-data loader and reports the
/// list ready; gets packs (each entered in the profile's installed-pack table, then downloaded with a progress bar); passes
/// download results on; keeps the daily catalogue refresh stamp; runs the installed-pack check.
/// </summary>
public class ColouringMenuShopController : IColouringShopListener
{
    /// <summary>Preferences key of the moment after which the catalogue is due for a reload.</summary>
    public const string SHOP_XML_EXPIRY_KEY = "ShopXMLExpiryDate";

    private static bool INIT_DONE;

    private ColouringMenuShopModel? _model;
    private ColouringMenuShopView? _view;
    private IColouringShopContainer? _container;
    private ShopScenePackDownloader? _shopPackDownloader;
    private ShopSceneXMLLoader? _shopXMLLoader;
    private int _downloadProgress;
    private KeyValueObject? _failedPacks;
    private int _queuedThisGet;

    /// <summary>Stores the model (registering with it), the view, then the container.</summary>
    public ColouringMenuShopController(ColouringMenuShopModel? model, ColouringMenuShopView? view, IColouringShopContainer? container)
    {
        SetModel(model);
        _view = view;
        SetContainer(container);
    }

    /// <summary>Raised when the catalogue list is ready (one handler, set by assignment).</summary>
    public Action? OnIAPListReady { get; set; }

    /// <summary>Raised when a get completed without errors (one handler, set by assignment).</summary>
    public Action? OnPackDownloadSuccess { get; set; }

    /// <summary>True once the catalogue load has started in this run.</summary>
    public static bool InitDone
    {
        get => INIT_DONE;
        set => INIT_DONE = value;
    }

    /// <summary>The scene's pack downloader, or null.</summary>
    public ShopScenePackDownloader? PackDownloader => _shopPackDownloader;

    /// <summary>The last positive download percentage.</summary>
    public int DownloadProgress => _downloadProgress;

    /// <summary>The failed packs of the last installed-pack check, or null.</summary>
    public KeyValueObject? FailedPacks => _failedPacks;

    /// <summary>True when the internet is reachable.</summary>
    public static bool IsNetConnected() => Reachability.IsReachable;

    /// <summary>Stores the model and registers with it.</summary>
    public void SetModel(ColouringMenuShopModel? model)
    {
        _model = model;
        model?.AddListener(this);
    }

    /// <summary>Stores the view.</summary>
    public void SetView(ColouringMenuShopView? view) => _view = view;

    /// <summary>Stores the container and hooks its scene's downloader and shop-data loader (replacing earlier handlers).</summary>
    public void SetContainer(IColouringShopContainer? container)
    {
        _container = container;
        _shopPackDownloader = null;
        _shopXMLLoader = null;
        if (container is null)
        {
            return;
        }

        Engine.Scene.SceneObject? root = container.DoGetTransform();
        _shopPackDownloader = root?.GetComponent<ShopScenePackDownloader>();
        if (_shopPackDownloader is not null)
        {
            _shopPackDownloader.OnDownloadComplete = HandleOnDownloadComplete;
        }
        else
        {
            Log("_shopPackDownloader is null!!!", 1);
        }

        _shopXMLLoader = root?.GetComponent<ShopSceneXMLLoader>();
        if (_shopXMLLoader is not null)
        {
            _shopXMLLoader.OnXMLLoaded = HandleOnXMLLoaded;
        }
        else
        {
            Log("_shopXMLLoader is null!!!", 1);
        }
    }

    /// <summary>Once per run: online starts the catalogue load, offline sets state 11.</summary>
    public void Init(bool forceUncachedShopXML)
    {
        if (INIT_DONE)
        {
            return;
        }

        INIT_DONE = true;
        if (!IsNetConnected())
        {
            _model?.SetState(ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED);
            return;
        }

        if (_shopXMLLoader is null)
        {
            Log("no shop-data loader to load the catalogue with", 2);
            return;
        }

        _shopXMLLoader.LoadStoreVersionFile();
    }

    /// <summary>Forgets the loaded list and loads the catalogue again.</summary>
    public void ForceInit()
    {
        ColouringMenuShopSingleton.instance.Model.IAPListReady = false;
        INIT_DONE = false;
        Init(false);
    }

    /// <summary>State 30 online, 11 offline.</summary>
    public void InitAlreadyDone() =>
        _model?.SetState(IsNetConnected() ? ColouringMenuShopModel.STATE_ALREADY_LOADED : ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED);

    /// <summary>The loader's answer: the list ready (and the daily stamp renewed) on success, state 12 and an error event on failure.</summary>
    public virtual void HandleOnXMLLoaded(bool success, string errors, bool initStore)
    {
        _view?.ShowInfoMessage(false, "", true);
        if (success)
        {
            MarkShopXMLLoaded();
            HandleIAPListReady();
            return;
        }

        Log("HandleOnXMLLoaded() ERROR - " + errors, 2);
        _model?.SetState(ColouringMenuShopModel.STATE_XML_LOAD_ERROR);
        string err = new string((errors ?? "").Where(c => c != ' ').ToArray()).Replace("\r\n", "_", StringComparison.Ordinal).Replace('\n', '_').Replace('\r', '_');
        _container?.DoLogError("ShopXMLLoad_" + err);
    }

    /// <summary>State 2, the list flag, the info message hidden, then <see cref="OnIAPListReady"/>.</summary>
    public virtual void HandleIAPListReady()
    {
        _model?.SetState(ColouringMenuShopModel.STATE_READY);
        if (_model is not null)
        {
            _model.IAPListReady = true;
        }

        _view?.ShowInfoMessage(false, "", true);
        OnIAPListReady?.Invoke();
    }

    /// <summary>
    /// True when the catalogue is due for a reload: the stamp is missing, unreadable or past. Asking changes nothing; the stamp
    /// moves a day on only when a load succeeds (<see cref="MarkShopXMLLoaded"/>), so an offline visit does not use up the day.
    /// </summary>
    public static bool ShopXMLExpired() => QW_ExpiryStamp.HasPassed(SHOP_XML_EXPIRY_KEY, DateTime.Now);

    /// <summary>Marks the catalogue fresh for one day from now.</summary>
    public static void MarkShopXMLLoaded() => QW_ExpiryStamp.Write(SHOP_XML_EXPIRY_KEY, DateTime.Now.AddDays(1));

    /// <summary>Deletes the stamp, so the next check answers true.</summary>
    public static void ResetShopExpiryKey()
    {
        Engine.IO.Preferences.DeleteKey(SHOP_XML_EXPIRY_KEY);
        Engine.IO.Preferences.Save();
    }

    /// <summary>
    /// The get action: enters every pack of the item in the profile's installed-pack table, saves once, then downloads the
    /// packs that are not all on the device. Refused for an item without sku, while a download runs and before the list is
    /// ready; allowed again after a failed or offline attempt. When nothing needs downloading the get succeeds at once.
    /// </summary>
    public void BuyItem(QW_IAPItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Log("BuyItem()", 2);
        if (string.IsNullOrEmpty(item.sku))
        {
            Log("BuyItem() item is not valid!! " + item, 2);
            return;
        }

        int state = _model?.GetState() ?? ColouringMenuShopModel.STATE_INIT;
        if (!CanGet(state))
        {
            Log("_shopState not STATE_READY!!! state: " + state, 2);
            return;
        }

        QW_ProfileVO? profile = QW_UserProfileManager.instance.CurrentProfile;
        if (profile is not null)
        {
            foreach (string id in item.packIDs)
            {
                profile.installedIAPPacks.SetKeyValue(id, "true");
            }

            QW_UserProfileManager.instance.SaveProfileData(profile);
        }

        _queuedThisGet = 0;
        bool offline = false;
        foreach (string id in item.packIDs)
        {
            if (!PackOnDevice(id) && !IsNetConnected())
            {
                offline = true;
            }

            DownloadPack(id);
        }

        if (_queuedThisGet == 0 && !offline)
        {
            // Every pack is already here: the get is complete, so the child is taken on as after a download.
            HandleOnDownloadComplete(true, "", "");
        }
    }

    /// <summary>
    /// Downloads one pack unless its XML is cached and all its line art is on the device. Offline: state 11 and the no-internet
    /// alert, again on a second offline attempt.
    /// </summary>
    public virtual void DownloadPack(string packID)
    {
        if (PackOnDevice(packID))
        {
            return;
        }

        if (!IsNetConnected())
        {
            if (_model?.GetState() == ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED)
            {
                _view?.ShowConnectionErrorMessage();
            }

            _model?.SetState(ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED);
            return;
        }

        if (_shopPackDownloader is null)
        {
            Log("no pack downloader in this scene; " + packID + " not downloaded", 2);
            _model?.SetState(ColouringMenuShopModel.STATE_DOWNLOAD_FAILED);
            return;
        }

        _container?.DoLogSceneEvent("DownloadPack", new Dictionary<string, string>(StringComparer.Ordinal) { ["PackID"] = packID }, false);
        _model?.SetState(ColouringMenuShopModel.STATE_DOWNLOADING_PACK);
        if (_model is not null)
        {
            _model.PackDownloadSuccess = false;
        }

        _downloadProgress = 0;
        _queuedThisGet++;
        _shopPackDownloader.DownloadPack(packID);
    }

    /// <summary>While downloading: shows the downloader's percentage, keeping the last positive one.</summary>
    public void Update()
    {
        if (_model?.GetState() != ColouringMenuShopModel.STATE_DOWNLOADING_PACK || _shopPackDownloader is null)
        {
            return;
        }

        int progress = _shopPackDownloader.LoadingProgress;
        if (progress > 0)
        {
            _downloadProgress = progress;
        }

        _view?.SetDownloadProgress(_downloadProgress, _shopPackDownloader.CurrentDownload()?.packId ?? "");
    }

    /// <summary>The end of a download run: state 2 and the success road, or state 9 and the error alert.</summary>
    public virtual void HandleOnDownloadComplete(bool success, string errors, string packId)
    {
        _view?.ShowInfoMessage(false, "", true);
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal) { ["PackID"] = packId ?? "" };
        if (success)
        {
            _container?.DoLogSceneEvent("PackDownloadSuccess", parameters, false);
            _model?.SetState(ColouringMenuShopModel.STATE_READY);
            PackDownloadSuccess();
            return;
        }

        _container?.DoLogSceneEvent("PackDownloadFailed", parameters, false);
        _model?.SetState(ColouringMenuShopModel.STATE_DOWNLOAD_FAILED);
        PackDownloadFailed(errors ?? "");
    }

    /// <summary>Sets the model's success flag and raises <see cref="OnPackDownloadSuccess"/>.</summary>
    public virtual void PackDownloadSuccess()
    {
        if (_model is not null)
        {
            _model.PackDownloadSuccess = true;
        }

        OnPackDownloadSuccess?.Invoke();
    }

    /// <summary>Logs the errors, clears the model's success flag and tells the view.</summary>
    public virtual void PackDownloadFailed(string errors)
    {
        string dashes = new('-', 39);
        Log(dashes, 2);
        Log("PACK DOWNLOAD ERRORS: " + errors, 2);
        Log(dashes, 2);
        if (_model is not null)
        {
            _model.PackDownloadSuccess = false;
        }

        _view?.PackDownloadFailed(errors);
    }

    /// <summary>Online: the installed-pack check with every answer; offline: state 11.</summary>
    public void CheckInstalledPacks()
    {
        if (IsNetConnected())
        {
            _model?.ValidateFiles(false);
        }
        else
        {
            _model?.SetState(ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED);
        }
    }

    /// <summary>Keeps the failed packs of a check that found a missing pack XML or missing files (state 10).</summary>
    public virtual void OnValidateFilesResponse(QW_LocalPackManagerResponse response)
    {
        switch (response?.Status)
        {
            case QW_LocalPackManagerResponse.FILE_VALIDATION_MISSING_PACK_XML:
                _model?.SetState(ColouringMenuShopModel.STATE_FILE_VALIDATION_FAILED);
                _failedPacks = response.Data as KeyValueObject;
                break;
            case QW_LocalPackManagerResponse.FILE_VALIDATION_FAILED:
                _model?.SetState(ColouringMenuShopModel.STATE_FILE_VALIDATION_FAILED);
                _failedPacks = response.Data as KeyValueObject;
                _container?.DoLogError("FileValidation");
                break;
            default:
                _failedPacks = null;
                break;
        }
    }

    /// <summary>Nothing: the view shows the states.</summary>
    public virtual void OnStateChanged(int state)
    {
    }

    /// <summary>Drops everything it holds.</summary>
    public void Destroy()
    {
        _model = null;
        _view = null;
        _container = null;
        _shopPackDownloader = null;
        _shopXMLLoader = null;
        _failedPacks = null;
        OnIAPListReady = null;
        OnPackDownloadSuccess = null;
    }

    /// <summary>Writes "[ColouringMenuShopController] msg" to the log, coloured by level.</summary>
    public void Log(string msg, int lvl) => ShopLog.Write(this, msg, lvl);

    /// <summary>True when the pack's XML is cached and every page's line art is on the device; a pack not cached is not present.</summary>
    public static bool PackOnDevice(string packID) =>
        QW_LocalPackManager.instance.PeekPackXML(packID) is not null && ColouringMenuUtils.UserHasAllLinesImages(packID);

    // A get waits for the list; it is refused only while a download runs, not after a failed or offline one.
    private bool CanGet(int state) => state switch
    {
        ColouringMenuShopModel.STATE_READY => true,
        ColouringMenuShopModel.STATE_DOWNLOAD_FAILED or ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED => _model?.IAPListReady == true,
        _ => false,
    };
}
