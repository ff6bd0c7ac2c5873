namespace Quillwick.WebView;

/// <summary>Raised for each exit-link request of the page.</summary>
public delegate void QWWebViewEvent(QWWebView view, QWWebViewMessage message);

/// <summary>Raised once per load when the page has loaded; success is always true and the error message empty.</summary>
public delegate void QWWebViewLoadCompleteDelegate(QWWebView view, bool success, string errorMessage);

/// <summary>Raised at the end of every close of the panel.</summary>
public delegate void QWWebViewClosedDelegate(QWWebView view);

/// <summary>A request from the page, made by the panel and handed to the subscribers, which do not keep it.</summary>
public sealed class QWWebViewMessage
{
    /// <summary>Makes a request from the page's text, its kind and its decoded arguments.</summary>
    public QWWebViewMessage(string rawMessage, string path, Dictionary<string, string> args)
    {
        this.rawMessage = rawMessage;
        this.path = path;
        this.args = args;
    }

    /// <summary>The message text exactly as the page sent it.</summary>
    public string rawMessage { get; }

    /// <summary>The kind of request; "exitlink" is the only kind the panel raises.</summary>
    public string path { get; }

    /// <summary>The request's arguments, values still percent-encoded.</summary>
    public Dictionary<string, string> args { get; }
}

/// <summary>A host of the panel that takes all three of its events.</summary>
public interface IQWWebViewListener
{
    /// <summary>An exit-link request of the page.</summary>
    void OnReceivedMessage(QWWebView webView, QWWebViewMessage message);

    /// <summary>The page has loaded.</summary>
    void OnLoadComplete(QWWebView webView, bool success, string errorMessage);

    /// <summary>The panel closed.</summary>
    void OnWebViewShouldClose(QWWebView webView);
}
