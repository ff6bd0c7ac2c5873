namespace Engine.Web;

/// <summary>
/// A headless back end for tests: records what the view was told and plays a page's reports, which arrive at the
/// next <see cref="WebView.PumpEvents"/> like a native view's.
/// </summary>
public sealed class FakeWebViewBackend : IWebViewBackend
{
    private readonly Queue<Action<IWebViewBackendListener>> _reports = new();
    private IWebViewBackendListener? _listener;

    /// <summary>Every address loaded, in order.</summary>
    public List<string> Loads { get; } = [];

    /// <summary>The address the fake page shows (the last one it reported as started).</summary>
    public string? CurrentPage { get; private set; }

    /// <summary>True while the native view would be shown.</summary>
    public bool Visible { get; private set; }

    /// <summary>The last placement: left, top, width, height in window pixels and whether it covers the window.</summary>
    public (int Left, int Top, int Width, int Height, bool FullWindow) Bounds { get; private set; }

    /// <summary>The last page options applied, or null before the first.</summary>
    public (bool Transparent, bool Zoom, string? UserAgent)? Options { get; private set; }

    /// <summary>Number of times the options were applied.</summary>
    public int ConfigureCount { get; private set; }

    /// <summary>Number of memory-cache clears.</summary>
    public int MemoryCacheClears { get; private set; }

    /// <summary>Number of stops.</summary>
    public int Stops { get; private set; }

    /// <summary>Number of pumps.</summary>
    public int Pumps { get; private set; }

    /// <summary>True once disposed.</summary>
    public bool Disposed { get; private set; }

    /// <inheritdoc/>
    public void Attach(IWebViewBackendListener listener) => _listener = listener;

    /// <inheritdoc/>
    public void Configure(bool transparentBackground, bool zoomAllowed, string? userAgent)
    {
        Options = (transparentBackground, zoomAllowed, userAgent);
        ConfigureCount++;
    }

    /// <inheritdoc/>
    public void Load(string address) => Loads.Add(address);

    /// <inheritdoc/>
    public void Stop() => Stops++;

    /// <inheritdoc/>
    public void SetBounds(int left, int top, int width, int height, bool fullWindow) => Bounds = (left, top, width, height, fullWindow);

    /// <inheritdoc/>
    public void SetVisible(bool visible) => Visible = visible;

    /// <inheritdoc/>
    public void ClearMemoryCache() => MemoryCacheClears++;

    /// <inheritdoc/>
    public void Pump()
    {
        Pumps++;
        while (_listener != null && _reports.TryDequeue(out Action<IWebViewBackendListener>? report))
        {
            report(_listener);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Disposed = true;

    /// <summary>Plays a successful load of the last loaded address (or <paramref name="address"/>): started, then finished.</summary>
    public void FinishLoad(string? address = null)
    {
        string page = address ?? Loads[^1];
        _reports.Enqueue(l =>
        {
            CurrentPage = page;
            l.OnLoadStarted(page);
            l.OnLoadFinished(page);
        });
    }

    /// <summary>
    /// Plays a failed load as WebKit reports it: started, failed, then finished carrying the previous page's address; with
    /// <paramref name="started"/> false, a step refused before it began (a link to elsewhere): failed and finished only.
    /// </summary>
    public void FailLoad(string message, WebViewFailureKind kind = WebViewFailureKind.Error, string? address = null, bool started = true)
    {
        string page = address ?? Loads[^1];
        _reports.Enqueue(l =>
        {
            string? previous = CurrentPage;
            if (started)
            {
                l.OnLoadStarted(page);
            }

            l.OnLoadFailed(page, message, kind);
            l.OnLoadFinished(previous ?? "about:blank");
        });
    }

    /// <summary>
    /// Plays a text message sent by the page showing <paramref name="fromPage"/> (default: the current page), from its
    /// main frame or, with <paramref name="fromMainFrame"/> false, from an inner frame.
    /// </summary>
    public void SendMessage(string text, string? fromPage = null, bool fromMainFrame = true)
    {
        _reports.Enqueue(l => l.OnScriptMessage(text, fromPage ?? CurrentPage, fromMainFrame));
    }

    /// <summary>Plays a back key (Escape, Backspace or Alt+Left) that the page's widget took.</summary>
    public void PressBackKey() => _reports.Enqueue(static l => l.OnBackKey());

    /// <summary>Plays a click in the page.</summary>
    public void Click() => _reports.Enqueue(static l => l.OnUserGesture());

    /// <summary>Asks the view's rules, as the native view would, whether the page may go to an address.</summary>
    public bool TryNavigate(string address, bool newWindow = false) => _listener?.AllowNavigation(address, newWindow) ?? false;
}
