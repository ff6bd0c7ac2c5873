namespace Engine.Web;

/// <summary>Why a load failed, as far as the web view's rules care.</summary>
public enum WebViewFailureKind
{
    /// <summary>Any failure to show the page (network, missing file, crashed page process).</summary>
    Error,
    /// <summary>The load was stopped or replaced before it finished.</summary>
    Cancelled,
    /// <summary>The load was refused by the view's navigation rules.</summary>
    Refused,
}

/// <summary>What a back end reports; a back end calls these only from <see cref="IWebViewBackend.Pump"/>, on the main thread.</summary>
public interface IWebViewBackendListener
{
    /// <summary>A load of the main page began at this address.</summary>
    void OnLoadStarted(string address);

    /// <summary>
    /// The page sent a text message while it showed <paramref name="pageAddress"/> (null when unknown);
    /// <paramref name="fromMainFrame"/> is false when an inner frame sent it.
    /// </summary>
    void OnScriptMessage(string text, string? pageAddress, bool fromMainFrame);

    /// <summary>The load of <paramref name="address"/> failed.</summary>
    void OnLoadFailed(string address, string message, WebViewFailureKind kind);

    /// <summary>The main page finished loading; after a failure the address may be the previous page's.</summary>
    void OnLoadFinished(string address);

    /// <summary>
    /// Returns true when the page may navigate to <paramref name="address"/> (a new window when <paramref name="newWindow"/>);
    /// asked for the main frame and for inner frames alike.
    /// </summary>
    bool AllowNavigation(string address, bool newWindow);

    /// <summary>The view's widget took a back key (Escape, Backspace or Alt+Left) that belongs to the app.</summary>
    void OnBackKey();

    /// <summary>The user clicked (or pressed a key) in the page.</summary>
    void OnUserGesture();
}

/// <summary>A native (or fake) browser view driven by <see cref="WebView"/>: placement, visibility and loading only, no rules.</summary>
public interface IWebViewBackend : IDisposable
{
    /// <summary>Sets the receiver of the back end's reports; called once, before anything else.</summary>
    void Attach(IWebViewBackendListener listener);

    /// <summary>Applies the page options.</summary>
    void Configure(bool transparentBackground, bool zoomAllowed, string? userAgent);

    /// <summary>Starts loading an address.</summary>
    void Load(string address);

    /// <summary>Stops the load in progress.</summary>
    void Stop();

    /// <summary>Places the view in window pixels from the top-left corner; <paramref name="fullWindow"/> when it covers the window.</summary>
    void SetBounds(int left, int top, int width, int height, bool fullWindow);

    /// <summary>Shows or hides the view.</summary>
    void SetVisible(bool visible);

    /// <summary>Drops the in-memory cache only.</summary>
    void ClearMemoryCache();

    /// <summary>Runs pending native work without blocking and delivers the reports that came in.</summary>
    void Pump();
}
