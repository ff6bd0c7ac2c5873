namespace Engine.Web;

/// <summary>Callbacks and page options a web view is initialised with; every callback runs on the main thread.</summary>
public sealed record WebViewSettings
{
    /// <summary>Called with each text message of the loaded page, exactly as the page sent it.</summary>
    public Action<string>? OnMessage { get; init; }

    /// <summary>Called with a description of each failed load.</summary>
    public Action<string>? OnError { get; init; }

    /// <summary>Called with the address that finished loading (never the stale address reported after a failure).</summary>
    public Action<string>? OnLoaded { get; init; }

    /// <summary>When true the page's own background is transparent over the view's.</summary>
    public bool TransparentBackground { get; init; }

    /// <summary>When true the page may be zoomed by the user.</summary>
    public bool ZoomAllowed { get; init; }

    /// <summary>The user agent to send, or null for the view's default.</summary>
    public string? UserAgent { get; init; }
}
