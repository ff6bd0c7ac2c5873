using System.Collections;
using System.Numerics;
using Engine.Device;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.Web;
using Quillwick.Analytics;
using EngineWebView = Engine.Web.WebView;

namespace Quillwick.WebView;

/// <summary>
/// The in-app browser panel: loads one of the maker's pages online or from its offline copy, lays it out full-screen or as
/// a banner, turns the page's messages into events and closes when the page asks, fails, goes blank or times out.
/// Pages talk to the app with the texts "close", "exitlink?url=…&amp;p=…" and any text holding "load" (their load report).
/// </summary>
public sealed class QWWebView : Component
{
    /// <summary>Seconds a load may take before the panel closes.</summary>
    public const int PAGE_TIMEOUT = 20;

    /// <summary>Name of the child object that holds the web view.</summary>
    public const string COMPONENT_OBJECT_NAME = "WebViewComponent";

    private FrameTask? _timeoutTask;
    private FrameTask? _offlineTask;
    private bool _showingPage;
    private bool _setup;
    private bool _loaded;
    private bool _closed;
    private bool _wantVisible;
    private bool _coveredByPopup;
    private bool _online;
    private bool _offlineFallbackUsed;
    private static bool shouldSelfManange;

    /// <summary>Seconds before an exit link within which the page must have been clicked.</summary>
    public static readonly TimeSpan EXIT_LINK_GESTURE_WINDOW = TimeSpan.FromSeconds(1);

    /// <summary>Design units at the top of the screen that a full-screen page leaves to the top bar (its back button).</summary>
    public const float TOP_BAR_HEIGHT = 132f;

    /// <summary>The offline copy (data-folder path) shown when the online page fails or times out; null closes instead.</summary>
    public string? OfflineFallback { get; set; }

    /// <summary>Raised for each exit-link message of the page.</summary>
    public event QWWebViewEvent? OnReceivedMessage;

    /// <summary>Raised once per load when the page has loaded, always with success true and an empty error message.</summary>
    public event QWWebViewLoadCompleteDelegate? OnLoadComplete;

    /// <summary>Raised at the end of every close.</summary>
    public event QWWebViewClosedDelegate? OnWebViewShouldClose;

    /// <summary>The banner's width and height in canvas units.</summary>
    public Vector2 WebViewSize = new(366, 117);

    /// <summary>The banner's centre as an offset from the screen centre in canvas units, x right, y up.</summary>
    public Vector2 WebViewCenter = new(0, 35);

    /// <summary>Called when a load is reported, when set.</summary>
    public Action? PageLoaded;

    /// <summary>Called when the panel closes, when set.</summary>
    public Action? PageClosed;

    /// <summary>Screen pixels per canvas unit, for the banner only.</summary>
    public float ScaleFactor = 2f;

    /// <summary>The web view, made by <see cref="Setup"/>; null before it and after destruction.</summary>
    public EngineWebView? webViewComponent { get; private set; }

    /// <summary>
    /// Makes the web view on a new child object and clears its memory cache; call once before any load. The view shows
    /// once its page has loaded: until then the scene's own loading state stays in sight.
    /// </summary>
    public void Setup()
    {
        DropComponent();
        SceneObject holder = Owner.CreateChild(COMPONENT_OBJECT_NAME);
        webViewComponent = holder.AddComponent<QWWebViewComponent>().View;
        webViewComponent.ClearMemoryCache();
        ToggleVisibility(false);
    }

    /// <summary>Loads a page full-screen: online when the device reports a network connection, else its offline copy.</summary>
    public void LoadPage(string URL)
    {
        QueueFullSize();
        LoadPageWithURL(URL, !IsOnline());
    }

    /// <summary>Registers the callbacks when needed and lets the page cover the screen below the top bar, whose back button stays usable.</summary>
    public void QueueFullSize()
    {
        ReInit();
        if (webViewComponent is { } view)
        {
            view.SetMargins(new WebViewMargins(0, TopBarPixels(view.WindowHeight), 0, 0));
        }
    }

    /// <summary>The top bar's height in window pixels, measured through the main camera (a share of the window without one).</summary>
    public static int TopBarPixels(int windowHeight)
    {
        float barBottom = Camera.DesignSize.Y - TOP_BAR_HEIGHT;
        if (Camera.Main is { } cam && cam.WorldToScreen(new Vector2(0f, barBottom)).Y is float y && float.IsFinite(y))
        {
            return Math.Clamp((int)MathF.Ceiling(windowHeight - y), 0, windowHeight);
        }

        return (int)MathF.Ceiling(windowHeight * TOP_BAR_HEIGHT / Camera.DesignSize.Y);
    }

    /// <summary>Loads a page's offline copy as a banner of <see cref="WebViewSize"/> at <see cref="WebViewCenter"/> times <see cref="ScaleFactor"/>.</summary>
    public void LoadBanner(string URL, bool forceSize)
    {
        ReInit();
        if (webViewComponent is { } view)
        {
            view.ScaleFactor = ScaleFactor;
            view.SetMargins(BannerMargins(view.WindowWidth, view.WindowHeight));
            if (forceSize)
            {
                view.SetMargins(BannerMargins(view.WindowWidth, view.WindowHeight));
            }
        }

        LoadPageWithURL(URL, true);
    }

    /// <summary>The banner's margins in a window of the given pixel size.</summary>
    public WebViewMargins BannerMargins(int windowWidth, int windowHeight)
    {
        float scale = webViewComponent?.ScaleFactor ?? ScaleFactor;
        return WebViewMargins.ForBanner(WebViewSize, WebViewCenter, scale, windowWidth, windowHeight);
    }

    /// <summary>
    /// Starts a load with a fresh 20-second time-out: offline, the data-folder page (installing the copies first when needed);
    /// online, the address followed by "&amp;wv=1".
    /// </summary>
    public void LoadPageWithURL(string page, bool offline)
    {
        ArgumentNullException.ThrowIfNull(page);
        StopTask(_timeoutTask);
        _timeoutTask = StartTask(LoadPageTimeout());
        _loaded = false;
        _closed = false;
        _online = !offline;
        // a newer load replaces an offline load still installing, which would otherwise load its page over this one
        StopTask(_offlineTask);
        _offlineTask = null;
        if (offline)
        {
            _offlineTask = StartTask(LoadOfflinePage(page));
            return;
        }

        string address = page + "&wv=1";
        Log.Info("[QWWebView] Attempting to load page: " + address);
        webViewComponent?.Load(address);
    }

    /// <summary>Subscribes a host to the three events.</summary>
    public void AddListener(IQWWebViewListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnReceivedMessage += listener.OnReceivedMessage;
        OnLoadComplete += listener.OnLoadComplete;
        OnWebViewShouldClose += listener.OnWebViewShouldClose;
    }

    /// <summary>Unsubscribes a host from the three events.</summary>
    public void RemoveListener(IQWWebViewListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnReceivedMessage -= listener.OnReceivedMessage;
        OnLoadComplete -= listener.OnLoadComplete;
        OnWebViewShouldClose -= listener.OnWebViewShouldClose;
    }

    /// <summary>Shows the page.</summary>
    public void Show()
    {
        ToggleVisibility(true);
        _showingPage = true;
    }

    /// <summary>
    /// Hides the page and raises <see cref="OnWebViewShouldClose"/>. Until the next load the panel then ignores the page's
    /// late load report and its time-out, so a closed page neither comes back nor closes a second time.
    /// </summary>
    public void Close()
    {
        Log.Info("[QWWebView] Closed");
        _closed = true;
        StopTask(_timeoutTask);
        _timeoutTask = null;
        _showingPage = false;
        ToggleVisibility(false);
        PageClosed?.Invoke();
        OnWebViewShouldClose?.Invoke(this);
    }

    /// <summary>Closes when every panel manages itself (<see cref="ShouldSelfManage"/>); otherwise only calls <see cref="PageClosed"/>.</summary>
    public void ExternalClose()
    {
        if (shouldSelfManange)
        {
            Close();
        }
        else
        {
            PageClosed?.Invoke();
        }
    }

    /// <summary>Makes every panel of the process close itself on <see cref="ExternalClose"/>.</summary>
    public static void ShouldSelfManage() => shouldSelfManange = true;

    /// <summary>Marks the page as not shown without changing the view's visibility.</summary>
    public void HidePage() => _showingPage = false;

    /// <summary>True while the page is shown.</summary>
    public bool ShowingPage() => _showingPage;

    /// <summary>True once the current load has been reported.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>True from a close until the next load.</summary>
    public bool IsClosed => _closed;

    /// <summary>Shows or hides the web view; a popup of the scene keeps it hidden until the popup closes.</summary>
    public void ToggleVisibility(bool visible)
    {
        _wantVisible = visible;
        ApplyVisibility();
    }

    /// <summary>True while the scene's popup (a gate, an alert) keeps the view hidden, so the popup is not drawn under it.</summary>
    public bool IsCoveredByPopup => _coveredByPopup;

    /// <summary>Hides the native view while the scene shows a popup, and shows it again once the popup has closed.</summary>
    protected override void OnFrame()
    {
        bool covered = Popups.QW_AdultGate.SceneOf(Owner)?.PopupManager?.PopupIsShowing ?? false;
        if (covered != _coveredByPopup)
        {
            _coveredByPopup = covered;
            ApplyVisibility();
        }
    }

    private void ApplyVisibility()
    {
        if (webViewComponent is { IsDisposed: false } view)
        {
            view.SetVisible(_wantVisible && !_coveredByPopup);
        }
    }

    /// <summary>True when the device reports a network connection of any kind.</summary>
    public static bool IsOnline() => Reachability.IsReachable;

    /// <summary>Re-initialises the web view without any callback and with zoom off.</summary>
    public void KillCallbacks()
    {
        webViewComponent?.Init(new WebViewSettings { TransparentBackground = true, ZoomAllowed = false });
        _setup = false;
    }

    /// <summary>
    /// The map of a query text: parts split at "&amp;", every "?" removed, key and value split at "="; pieces after the
    /// second are dropped, a part without "=" adds nothing, the first of a repeated key counts; values stay percent-encoded.
    /// </summary>
    public static Dictionary<string, string> DecodeQueryParameters(string uri)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string part in (uri ?? "").Split('&'))
        {
            string[] pieces = part.Replace("?", "", StringComparison.Ordinal).Split('=');
            if (pieces.Length >= 2)
            {
                map.TryAdd(pieces[0], pieces[1]);
            }
        }

        return map;
    }

    /// <summary>
    /// Opens an exit link's <c>url</c> (percent-decoded) outside the app when it is an http, https or mailto address, then
    /// posts the analytics promo event for the raw message (also when nothing was opened); true when the link was opened.
    /// </summary>
    public static bool OpenExitLink(QWWebViewMessage message, bool isBanner)
    {
        ArgumentNullException.ThrowIfNull(message);
        string url = message.args.TryGetValue("url", out string? encoded) ? Uri.UnescapeDataString(encoded) : "";
        bool opened = false;
        if (url.Length == 0)
        {
            Log.Warn("[QWWebView] exit link without an address: " + message.rawMessage);
        }
        else if (!DeviceLinks.IsOpenable(url))
        {
            Log.Warn("[QWWebView] exit link refused: " + url);
        }
        else
        {
            Log.Info("[QWWebView] Opening URL " + url);
            opened = Device.Current.OpenUrl(url);
        }

        QW_Analytics.instance.PromoEvent(message.rawMessage, isBanner);
        return opened;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => DropComponent();

    private void DropComponent()
    {
        if (webViewComponent is not { } view)
        {
            return;
        }

        if (!view.IsDisposed)
        {
            view.SetVisible(false);
        }

        view.Dispose();
        Owner.FindChild(COMPONENT_OBJECT_NAME)?.Destroy();
        webViewComponent = null;
        _setup = false;
    }

    // The callbacks are registered at the first load, and again at each load made while the device reports no network.
    private void ReInit()
    {
        if ((_setup && IsOnline()) || webViewComponent is not { } view)
        {
            return;
        }

        _setup = true;
        view.Init(new WebViewSettings
        {
            OnMessage = OnPageMessage,
            OnError = OnPageError,
            OnLoaded = OnPageLoaded,
            TransparentBackground = true,
            ZoomAllowed = true,
        });
    }

    private void OnPageMessage(string text)
    {
        Log.Info("[QWWebView] message: " + text);
        if (text == "close")
        {
            Close();
        }
        else if (text.Contains("exitlink", StringComparison.Ordinal))
        {
            if (webViewComponent?.HadUserGestureWithin(EXIT_LINK_GESTURE_WINDOW) != true)
            {
                Log.Warn("[QWWebView] ignored an exit link sent without a click in the page: " + text);
                return;
            }

            string query = text.Replace("exitlink?", "", StringComparison.Ordinal);
            OnReceivedMessage?.Invoke(this, new QWWebViewMessage(text, "exitlink", DecodeQueryParameters(query)));
        }
        else if (text.Contains("load", StringComparison.Ordinal))
        {
            Loaded();
        }
    }

    private void OnPageError(string error)
    {
        Log.Warn("[QWWebView] error: " + error);
        FailOrFallBack();
    }

    // A failed or timed-out online page gives way to its offline copy, once; without one the panel closes.
    private void FailOrFallBack()
    {
        if (_closed)
        {
            return;
        }

        if (_online && !_offlineFallbackUsed && OfflineFallback is { Length: > 0 } offline)
        {
            _offlineFallbackUsed = true;
            Log.Info("[QWWebView] showing the offline copy instead: " + offline);
            LoadPageWithURL(offline, true);
            return;
        }

        Close();
    }

    private void OnPageLoaded(string address)
    {
        if (address == "about:blank")
        {
            Close();
        }
        else
        {
            Loaded();
        }
    }

    // One report per load, whichever of the page's message and the view's finished load comes first.
    private void Loaded()
    {
        if (_loaded || _closed)
        {
            return;
        }

        _loaded = true;
        // stopped before the listeners run, so that a load they start keeps its own time-out
        StopTask(_timeoutTask);
        _timeoutTask = null;
        PageLoaded?.Invoke();
        ToggleVisibility(true);
        _showingPage = true;
        OnLoadComplete?.Invoke(this, true, "");
    }

    private IEnumerator LoadPageTimeout()
    {
        yield return new WaitForSeconds(PAGE_TIMEOUT);
        Log.Warn("[QWWebView] page did not load within " + PAGE_TIMEOUT + " seconds");
        _timeoutTask = null;
        FailOrFallBack();
    }

    private IEnumerator LoadOfflinePage(string page)
    {
        string? destination = Storage.CheckedDataPath(page);
        if (destination is null)
        {
            Log.Warn("[QWWebView] offline page refused: " + page);
            Close();
            yield break;
        }

        yield return QWWebViewOfflinePages.Install();
        _offlineTask = null;
        Log.Info("[QWWebView] Offline page: " + destination);
        webViewComponent?.Load("file://" + destination.Replace(" ", "%20", StringComparison.Ordinal));
    }
}
