namespace Engine.Web;

/// <summary>
/// A native browser view inside the game window. Every member runs on the main thread, and every
/// callback of <see cref="WebViewSettings"/> is delivered there, from the host's per-frame pump.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>(Re)registers the callbacks and page options; the callbacks of an earlier call stop being called.</summary>
    void Init(WebViewSettings settings);

    /// <summary>Starts loading an address (http, https, file or about:blank); a load still running is replaced.</summary>
    void Load(string address);

    /// <summary>Stops the load in progress, which then reports a cancelled load error.</summary>
    void StopLoading();

    /// <summary>The address of the most recent <see cref="Load"/>, or null before the first.</summary>
    string? RequestedAddress { get; }

    /// <summary>Distances in whole pixels from the game window's edges to the view's edges.</summary>
    WebViewMargins Margins { get; }

    /// <summary>Places the view inside the game window by absolute pixel margins.</summary>
    void SetMargins(WebViewMargins margins);

    /// <summary>Screen pixels per canvas unit, held for the caller's banner layout (see <see cref="WebViewMargins.ForBanner"/>).</summary>
    float ScaleFactor { get; set; }

    /// <summary>True while the view is shown.</summary>
    bool Visible { get; }

    /// <summary>Shows or hides the view; the page keeps running while hidden.</summary>
    void SetVisible(bool visible);

    /// <summary>Drops the view's in-memory cache; cached files on disk stay.</summary>
    void ClearMemoryCache();
}
