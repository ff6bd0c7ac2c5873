using Quillwick.Data.Packs;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The shop's state and the flags of the last download and the catalogue list; tells its listeners (the view first, then the
/// controller) about every change of state and every installed-pack check answer.
/// </summary>
public class ColouringMenuShopModel
{
    /// <summary>A new model.</summary>
    public const int STATE_INIT = 0;

    /// <summary>The catalogue list is ready or a download succeeded.</summary>
    public const int STATE_READY = 2;

    /// <summary>The catalogue is loading.</summary>
    public const int STATE_LOADING_XML = 7;

    /// <summary>A pack download runs.</summary>
    public const int STATE_DOWNLOADING_PACK = 8;

    /// <summary>The last download failed.</summary>
    public const int STATE_DOWNLOAD_FAILED = 9;

    /// <summary>The installed-pack check found a missing pack XML or missing files.</summary>
    public const int STATE_FILE_VALIDATION_FAILED = 10;

    /// <summary>The device was offline when the shop needed the network.</summary>
    public const int STATE_NOT_INTERNET_CONNECTED = 11;

    /// <summary>The catalogue could not be loaded.</summary>
    public const int STATE_XML_LOAD_ERROR = 12;

    /// <summary>Any other shop error.</summary>
    public const int STATE_SHOP_GENERAL_ERROR = 13;

    /// <summary>The catalogue was loaded earlier in the run.</summary>
    public const int STATE_ALREADY_LOADED = 30;

    /// <summary>The installed-pack check skips paths holding these texts.</summary>
    public static readonly string[] VALIDATION_IGNORE_LIST = ["/character_thumbs/"];

    private int _shopState = STATE_INIT;
    private IColouringShopContainer? _container;
    private List<IColouringShopListener>? _listeners;

    /// <summary>True after the last download succeeded.</summary>
    public bool PackDownloadSuccess { get; set; }

    /// <summary>True once the catalogue list is ready.</summary>
    public bool IAPListReady { get; set; }

    /// <summary>The scene the shop works in, or null.</summary>
    public IColouringShopContainer? Container => _container;

    /// <summary>The listeners in the order they were added.</summary>
    public IReadOnlyList<IColouringShopListener> Listeners => _listeners ?? [];

    /// <summary>Stores a new state and tells every listener, in order; the current state again tells nobody.</summary>
    public void SetState(int state)
    {
        if (state == _shopState)
        {
            return;
        }

        _shopState = state;
        foreach (IColouringShopListener l in Listeners.ToArray())
        {
            l.OnStateChanged(state);
        }
    }

    /// <summary>The current state.</summary>
    public int GetState() => _shopState;

    /// <summary>Adds a listener unless it is already in the list.</summary>
    public void AddListener(IColouringShopListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners ??= [];
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    /// <summary>Empties the listener list.</summary>
    public void RemoveListeners() => _listeners?.Clear();

    /// <summary>Stores the container.</summary>
    public void SetContainer(IColouringShopContainer? container) => _container = container;

    /// <summary>Starts the installed-pack check; its answer goes to every listener.</summary>
    public void ValidateFiles(bool onlyCallbackIfErrorFound) =>
        QW_LocalPackManager.instance.ValidateFiles(HandleOnValidateFiles, onlyCallbackIfErrorFound, VALIDATION_IGNORE_LIST);

    /// <summary>Passes a check answer to every listener, in order.</summary>
    public void HandleOnValidateFiles(QW_LocalPackManagerResponse response)
    {
        foreach (IColouringShopListener l in Listeners.ToArray())
        {
            l.OnValidateFilesResponse(response);
        }
    }

    /// <summary>Drops the listeners and the container.</summary>
    public void Destroy()
    {
        _listeners?.Clear();
        _listeners = null;
        _container = null;
    }

    /// <summary>Writes "[ColouringMenuShopModel] msg" to the log, coloured by level.</summary>
    public void Log(string msg, int lvl) => ShopLog.Write(this, msg, lvl);
}
