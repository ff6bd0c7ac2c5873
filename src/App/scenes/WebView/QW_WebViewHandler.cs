using Engine.Diagnostics;
using Engine.Scene;
using Quillwick.Analytics;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.Utils;

namespace Quillwick.WebView;

/// <summary>Raised for an exit link whose address is empty.</summary>
public delegate void ExitLinkDelegate(string url);

/// <summary>
/// The promotional page of the grown-ups' area, on the object tagged "WebView" beside its panel: shown as a banner
/// (always the offline copy) or full-screen. Its exit links open outside the app (through the adult gate unless a
/// grown-up has passed it during this visit) and are reported as a banner promotion; a closed page stays hidden.
/// </summary>
public class QW_WebViewHandler : Component, IQWWebViewListener
{
    /// <summary>The preferences key of the daily expiry stamp.</summary>
    public const string WEBVEW_EXPIRY_KEY = QW_WebViewExpiry.WEBVEW_EXPIRY_KEY;

    /// <summary>Shows the page as a banner instead of full-screen (set on the scene object).</summary>
    public bool isBanner;

    private QWWebView? _webView;
    private bool _shown = true;
    private bool _delegates;

    /// <summary>Raised for an exit link whose address is empty.</summary>
    public event ExitLinkDelegate? OnExitLinkDelegate;

    /// <summary>The panel on the same object, once started.</summary>
    public QWWebView? WebView => _webView;

    /// <summary>Shows or hides the page (the area hides it on its information page); a hidden page stays hidden when it loads.</summary>
    public void SetShown(bool shown)
    {
        _shown = shown;
        if (_webView is { } view && (!shown || view.IsLoaded) && !view.IsClosed)
        {
            view.ToggleVisibility(shown);
        }
    }

    /// <summary>The expiry check of the daily stamp.</summary>
    public void CacheClearCheck() => QW_WebViewExpiry.CacheClearCheck(DateTime.Now);

    /// <summary>The name of the loaded scene.</summary>
    public virtual string GetSceneTrackingName() => World.ActiveSceneName;

    /// <summary>Does nothing in this class.</summary>
    public virtual void LogSceneEvent(string eventName)
    {
    }

    /// <summary>Logs the raw message; opens a non-empty exit address outside the app, raises <see cref="OnExitLinkDelegate"/> for an empty one; the promotion is reported either way.</summary>
    public void OnReceivedMessage(QWWebView webView, QWWebViewMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Log.Info("[QW_WebViewHandler] message: " + message.rawMessage);
        if (message.path == "exitlink")
        {
            string url = message.args.TryGetValue("url", out string? encoded) ? QW_WebViewExpiry.WithSchemeSeparators(Uri.UnescapeDataString(encoded)) : "";
            if (url.Length > 0)
            {
                Log.Info("Opening URL " + url);
                LogSceneEvent("OpenLink_" + url);
                if (FindScene() is { } scene)
                {
                    QW_AdultGate.OpenOutside(scene, url);
                }
            }
            else
            {
                OnExitLinkDelegate?.Invoke(url);
            }
        }

        QW_Analytics.instance.PromoEvent(message.rawMessage, true);
    }

    /// <summary>Logs the load; a page the area hides meanwhile is hidden again.</summary>
    public void OnLoadComplete(QWWebView webView, bool success, string errorMessage)
    {
        Log.Info("OnLoadComplete " + success);
        if (!_shown)
        {
            webView?.ToggleVisibility(false);
        }
    }

    /// <summary>Does nothing: a closed promotional page stays hidden.</summary>
    public void OnWebViewShouldClose(QWWebView webView)
    {
    }

    /// <summary>Sets the panel up and loads the page: the banner from its offline copy, else online when the device reports a connection.</summary>
    protected override void OnStarted()
    {
        _webView = GetComponent<QWWebView>();
        if (_webView is null)
        {
            Log.Error("[QW_WebViewHandler] no web-view panel on " + Owner.Name);
            return;
        }

        _webView.Setup();
        CacheClearCheck();
        string? online = QW_Links.Get("parents_promo_webview");
        string? offline = QW_Links.Get("parents_promo_webview_offline");
        bool connected = QWWebView.IsOnline();
        string? address = connected && online is not null ? QW_WebViewExpiry.WithPlatformAndLocale(online) : offline;
        Log.Warn("[QW_WebViewHandler] url: " + address);
        if (isBanner)
        {
            if (offline is not null)
            {
                _webView.ScaleFactor = CanvasScale(_webView);
                _webView.LoadBanner(offline, false);
            }
        }
        else if (address is not null)
        {
            _webView.LoadPage(address);
        }

        AddDelegates();
        if (!_shown)
        {
            _webView.ToggleVisibility(false);
        }
    }

    /// <summary>Unsubscribes, closes and destroys the panel, and drops the exit-link listeners.</summary>
    protected override void OnDestroyed()
    {
        RemoveDelegates();
        if (_webView)
        {
            _webView!.Close();
            _webView.Destroy();
        }

        _webView = null;
        OnExitLinkDelegate = null;
    }

    private void AddDelegates()
    {
        if (_webView is null || _delegates)
        {
            return;
        }

        _delegates = true;
        _webView.AddListener(this);
    }

    private void RemoveDelegates()
    {
        if (!_delegates || !_webView)
        {
            return;
        }

        _delegates = false;
        _webView!.RemoveListener(this);
    }

    private QW_BaseScene? FindScene()
    {
        for (SceneObject? o = Owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<QW_BaseScene>() is { } scene)
            {
                return scene;
            }
        }

        return null;
    }

    // Window pixels per design unit: the letterboxed design screen's scale in the game window.
    private static float CanvasScale(QWWebView panel)
    {
        if (panel.webViewComponent is not { } view)
        {
            return panel.ScaleFactor;
        }

        return MathF.Min(view.WindowWidth / Engine.Rendering.Camera.DesignSize.X, view.WindowHeight / Engine.Rendering.Camera.DesignSize.Y);
    }
}
