using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Quillwick.Analytics;
using Quillwick.Base;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.WebView;

/// <summary>
/// The scene "WebViewGeneric": one of the maker's pages full-screen, online when a quick request to it answers, else its
/// offline copy. Exit links open outside the app (through the adult gate unless a grown-up has passed it during this
/// visit); when the page closes the scene returns to the one below it in the history, or to the grown-ups' area.
/// </summary>
public class QW_WebViewGenericScene : QW_BaseScene, IQWWebViewListener
{
    /// <summary>The preferences key of the daily expiry stamp.</summary>
    public const string WEBVEW_EXPIRY_KEY = QW_WebViewExpiry.WEBVEW_EXPIRY_KEY;

    /// <summary>The longest the reachability test may hold the scene's start.</summary>
    public static readonly TimeSpan REACHABILITY_TIMEOUT = TimeSpan.FromSeconds(3);

    /// <summary>Name of the optional bar shown along the bottom.</summary>
    public const string BOTTOM_BAR = "bottom_black_bar";

    private QWWebView? _webView;
    private string _url = "";
    private string _offlineUrl = "";
    private string _sceneName = "";
    private bool _delegates;
    private bool _closing;

    /// <summary>The online address, with the platform and locale added.</summary>
    public string Url => _url;

    /// <summary>The offline page's path relative to the data folder.</summary>
    public string OfflineUrl => _offlineUrl;

    /// <summary>The panel, once started.</summary>
    public QWWebView? WebView => _webView;

    /// <summary>
    /// True when a GET of the address answers with a status from 200 to 298 within <see cref="REACHABILITY_TIMEOUT"/>;
    /// false for any other status, a failure, a time-out or an address that is not http or https.
    /// </summary>
    public static bool TestInternetConnection(string targetURL)
    {
        if (string.IsNullOrEmpty(targetURL))
        {
            return false;
        }

        int status = Http.GetStatusBlocking(targetURL, REACHABILITY_TIMEOUT);
        return status is >= 200 and <= 298;
    }

    /// <summary>The expiry check of the daily stamp, logging the stored text first.</summary>
    public void CacheClearCheck()
    {
        Log.Info("CacheClearCheck() expiryStr: " + Preferences.GetString(WEBVEW_EXPIRY_KEY, ""));
        QW_WebViewExpiry.CacheClearCheck(DateTime.Now);
    }

    /// <summary>Shows the page.</summary>
    public void OnLoadComplete(QWWebView webView, bool success, string errorMessage) => _webView?.Show();

    /// <summary>The page closed: back through the history.</summary>
    public void OnWebViewShouldClose(QWWebView webView) => WebViewClosed();

    /// <summary>
    /// Loads the scene below this one in the history at once; with fewer than two entries, the grown-ups' area (the title
    /// when the area is not there), so a closed page never leaves a blank screen.
    /// </summary>
    public void WebViewClosed()
    {
        if (_closing)
        {
            return;
        }

        _closing = true;
        string previous = QW_SceneHistory.instance.GetPreviousItem(true);
        if (previous.Length == 0)
        {
            previous = World.Registry.HasScene(QW_AdultGate.PARENTS_AREA_SCENE) ? QW_AdultGate.PARENTS_AREA_SCENE : QW_Globals.SCENE_TITLE;
            Log.Warn("[WebViewGeneric] no scene to go back to; opening " + previous);
        }

        LoadScene(previous, null, true);
    }

    /// <summary>Logs the raw message; an exit link's address opens outside the app; the promotion is reported.</summary>
    public void OnReceivedMessage(QWWebView webView, QWWebViewMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Log.Info("[WebViewGeneric] message: " + message.rawMessage);
        if (message.path == "exitlink")
        {
            string url = message.args.TryGetValue("url", out string? sent) ? sent : "";
            if (QW_Globals.PLATFORM_ID == QW_BuildPlatforms.Amazon)
            {
                url = QW_Utils.ParseAmazonStoreLink(url);
            }

            LogSceneEvent("OpenLink_" + url, null, false);
            QW_AdultGate.OpenOutside(this, Uri.UnescapeDataString(url));
        }

        QW_Analytics.instance.PromoEvent(message.rawMessage, false);
    }

    /// <summary>The tracking name from the bag.</summary>
    protected override string GetSceneTrackingName() => _sceneName;

    /// <summary>Shows the bottom bar when the scene has one.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        Owner.FindChild(BOTTOM_BAR)?.SetActive(true);
    }

    /// <summary>The bag first (the scene view is tracked under its name), the scene start-up, then the page.</summary>
    protected override void ViewStart()
    {
        _sceneName = LoadedSceneName;
        if (SCENE_CONFIG_OBJECT is { } bag)
        {
            if (bag.GetValue("name") is string name && name.Length > 0)
            {
                _sceneName = name;
            }

            _url = bag.GetValue("url") as string ?? "";
            _offlineUrl = bag.GetValue("url_offline") as string ?? "";
            if (_url.Length > 0)
            {
                _url = QW_WebViewExpiry.WithPlatformAndLocale(_url);
            }
        }

        base.ViewStart();
        _uiControls?.ShowButtons([QW_UIControls.BTN_BACK]);
        _webView = Owner.GetComponentInChildren<QWWebView>(includeInactive: true);
        if (_webView is null)
        {
            Log.Error("[WebViewGeneric] the scene has no web-view panel");
            WebViewClosed();
            return;
        }

        _webView.Setup();
        _webView.OfflineFallback = _offlineUrl.Length > 0 ? _offlineUrl : null;
        CacheClearCheck();
        AddWebViewDelegates();
        _webView.QueueFullSize();
        if (TestInternetConnection(_url))
        {
            _webView.LoadPageWithURL(_url, false);
        }
        else if (_offlineUrl.Length > 0)
        {
            _webView.LoadPageWithURL(_offlineUrl, true);
        }
        else
        {
            Log.Warn("[WebViewGeneric] no page to show");
            _webView.Close();
        }
    }

    /// <summary>Unsubscribes and destroys the panel, then the scene's destruction.</summary>
    protected override void OnDestroyed()
    {
        RemoveWebViewDelegates();
        if (_webView)
        {
            _webView!.Destroy();
        }

        _webView = null;
        base.OnDestroyed();
    }

    /// <summary>Subscribes to the panel's three events.</summary>
    public void AddWebViewDelegates()
    {
        if (_webView is null || _delegates)
        {
            return;
        }

        _delegates = true;
        _webView.AddListener(this);
    }

    /// <summary>Unsubscribes from the panel's events.</summary>
    public void RemoveWebViewDelegates()
    {
        if (!_delegates || !_webView)
        {
            return;
        }

        _delegates = false;
        _webView!.RemoveListener(this);
    }
}
