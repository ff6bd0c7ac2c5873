using Engine.Diagnostics;

namespace Engine.Web;

/// <summary>
/// The engine's web view: the address rules, message filtering and main-thread delivery over a native or fake back end.
/// The host creates it once (hidden), calls <see cref="PumpEvents"/> once per frame on the main thread and
/// <see cref="SetWindowSize"/> whenever the game window's pixel size changes; callbacks run only inside <see cref="PumpEvents"/>.
/// </summary>
public sealed class WebView : IWebView
{
    private readonly IWebViewBackend _backend;
    private readonly Queue<Action> _pending = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly string? _offlineRoot;
    private WebViewSettings _settings = new();
    private (bool Transparent, bool Zoom, string? UserAgent)? _configured;
    private int _windowWidth, _windowHeight;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan _lastGesture = TimeSpan.MinValue;
    private bool _failedSinceStart;
    private bool _loading;
    private bool _stopRequested;
    private bool _disposed;

    /// <summary>Wraps a back end for a game window of the given pixel size; the view starts hidden and full-window.</summary>
    /// <param name="backend">The native or fake view; owned and disposed by this object.</param>
    /// <param name="windowWidth">Game window width in pixels.</param>
    /// <param name="windowHeight">Game window height in pixels.</param>
    /// <param name="offlinePagesRoot">Folder whose file pages may send messages; null trusts the folder of the loaded file only.</param>
    public WebView(IWebViewBackend backend, int windowWidth, int windowHeight, string? offlinePagesRoot = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _offlineRoot = offlinePagesRoot?.Replace('\\', '/');
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        _backend.Attach(new Listener(this));
        _backend.SetVisible(false);
        Relayout();
    }

    /// <summary>The back end this view drives (a native view, the system-browser stand-in or a fake).</summary>
    public IWebViewBackend Backend => _backend;

    /// <inheritdoc/>
    public string? RequestedAddress { get; private set; }

    /// <inheritdoc/>
    public WebViewMargins Margins { get; private set; }

    /// <inheritdoc/>
    public float ScaleFactor { get; set; } = 1f;

    /// <inheritdoc/>
    public bool Visible { get; private set; }

    /// <summary>True when the user clicked in the page within <paramref name="window"/> of now.</summary>
    public bool HadUserGestureWithin(TimeSpan window) => _lastGesture != TimeSpan.MinValue && _clock.Elapsed - _lastGesture <= window;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Game window width in pixels, as last given.</summary>
    public int WindowWidth => _windowWidth;

    /// <summary>Game window height in pixels, as last given.</summary>
    public int WindowHeight => _windowHeight;

    /// <inheritdoc/>
    public void Init(WebViewSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        CheckThread();
        _settings = settings;
        var options = (settings.TransparentBackground, settings.ZoomAllowed, settings.UserAgent);
        if (_configured != options)
        {
            _configured = options;
            _backend.Configure(options.TransparentBackground, options.ZoomAllowed, options.UserAgent);
        }
    }

    /// <inheritdoc/>
    public void Load(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        CheckThread();
        if (!WebViewAddressPolicy.IsLoadable(address))
        {
            Log.Warn("[WebView] refused to load " + address);
            _pending.Enqueue(() => _settings.OnError?.Invoke("refused address: " + address));
            return;
        }

        RequestedAddress = address;
        _stopRequested = false;
        _loading = true;
        _backend.Load(address);
    }

    /// <inheritdoc/>
    public void StopLoading()
    {
        CheckThread();
        _stopRequested = true;
        _backend.Stop();
    }

    /// <inheritdoc/>
    public void SetMargins(WebViewMargins margins)
    {
        CheckThread();
        Margins = margins;
        Relayout();
    }

    /// <summary>Tells the view the game window's new pixel size; the view keeps its margins.</summary>
    public void SetWindowSize(int width, int height)
    {
        CheckThread();
        if (width == _windowWidth && height == _windowHeight)
        {
            return;
        }

        _windowWidth = width;
        _windowHeight = height;
        Relayout();
    }

    /// <inheritdoc/>
    public void SetVisible(bool visible)
    {
        CheckThread();
        Visible = visible;
        _backend.SetVisible(visible);
    }

    /// <inheritdoc/>
    public void ClearMemoryCache()
    {
        CheckThread();
        _backend.ClearMemoryCache();
    }

    /// <summary>Runs the view's native work without blocking and delivers its messages, errors and finished loads; call once per frame.</summary>
    public void PumpEvents()
    {
        if (_disposed)
        {
            return;
        }

        CheckThread();
        try
        {
            _backend.Pump();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        int n = _pending.Count;
        while (n-- > 0 && !_disposed && _pending.TryDequeue(out Action? deliver))
        {
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Destroys the native view; later calls to <see cref="PumpEvents"/> do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _pending.Clear();
        _backend.Dispose();
    }

    private void Relayout()
    {
        (int left, int top, int width, int height) = Margins.Layout(_windowWidth, _windowHeight);
        _backend.SetBounds(left, top, width, height, Margins.IsFullWindow);
    }

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException("The web view is used only on the thread that created it.");
        }
    }

    private sealed class Listener(WebView owner) : IWebViewBackendListener
    {
        public void OnLoadStarted(string address)
        {
            owner._failedSinceStart = false;
            owner._loading = true;
        }

        public void OnScriptMessage(string text, string? pageAddress, bool fromMainFrame)
        {
            if (!fromMainFrame)
            {
                Log.Warn("[WebView] ignored a message from an inner frame of " + (pageAddress ?? "an unknown page"));
                return;
            }

            if (!WebViewAddressPolicy.IsTrustedSender(pageAddress, owner.RequestedAddress, owner._offlineRoot))
            {
                Log.Warn("[WebView] ignored a message from " + (pageAddress ?? "an unknown page"));
                return;
            }

            owner._pending.Enqueue(() => owner._settings.OnMessage?.Invoke(text));
        }

        public void OnLoadFailed(string address, string message, WebViewFailureKind kind)
        {
            // WebKit follows a failure with a finished load of the previous page's address
            owner._failedSinceStart = true;
            bool wasLoading = owner._loading;
            owner._loading = false;
            if (kind == WebViewFailureKind.Cancelled && !owner._stopRequested)
            {
                // a load replaced by a newer one reports through the newer one
                return;
            }

            if (kind == WebViewFailureKind.Refused && !wasLoading)
            {
                // a refused step of a page already shown (a link to elsewhere) leaves the page as it is
                return;
            }

            owner._stopRequested = false;
            string text = message + " (" + address + ")";
            owner._pending.Enqueue(() => owner._settings.OnError?.Invoke(text));
        }

        public void OnLoadFinished(string address)
        {
            owner._loading = false;
            if (owner._failedSinceStart)
            {
                owner._failedSinceStart = false;
                return;
            }

            owner._pending.Enqueue(() => owner._settings.OnLoaded?.Invoke(address));
        }

        public bool AllowNavigation(string address, bool newWindow)
        {
            bool allowed = WebViewAddressPolicy.IsNavigationAllowed(address, newWindow, owner.RequestedAddress, owner._offlineRoot);
            if (!allowed)
            {
                Log.Warn("[WebView] refused navigation to " + address + (newWindow ? " in a new window" : ""));
            }

            return allowed;
        }

        // the app's back key, taken from the page's widget, reaches the app's input in the next frame
        public void OnBackKey() => owner._pending.Enqueue(static () => Input.Input.PostKey(Input.Key.Back));

        public void OnUserGesture() => owner._lastGesture = owner._clock.Elapsed;
    }
}
