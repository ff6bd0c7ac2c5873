using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Engine.Scene;
using Engine.UI;
using Quillwick.Analytics;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.Sound;
using Quillwick.UI;
using Quillwick.Utils;
using Quillwick.WebView;

namespace Quillwick.AppScenes;

/// <summary>
/// The grown-ups' area "ParentsArea": a home page (more games, more info, rate the app, the sound and sharing switches,
/// the promotional banner) and an information page (terms, privacy, contact, permissions). Documents open in
/// "WebViewGeneric"; the store page opens outside the app. A visit that did not pass the adult gate on its way in shows
/// the gate first and leaves again when it is closed, so every road into the area is gated.
/// </summary>
public class QW_ParentsAreaScene : QW_BaseScene
{
    /// <summary>The home page.</summary>
    public const int PAGE_HOME = 0;

    /// <summary>The information page.</summary>
    public const int PAGE_INFO = 1;

    /// <summary>The preferences key of the sharing switch: 0 is off, absent or anything else on.</summary>
    public const string SHARING_ENABLED_KEY = "SharingEnabled";

    /// <summary>Path of the home page's buttons.</summary>
    public const string HOME_PAGE = "Buttons/HomePage";

    /// <summary>Path of the information page's buttons.</summary>
    public const string INFO_PAGE = "Buttons/InfoPage";

    /// <summary>The page shown; kept between visits within a run.</summary>
    public static int PAGE = PAGE_HOME;

    /// <summary>The area's title text.</summary>
    protected Engine.Rendering.TextRenderer? _titleText;

    /// <summary>The more-games button.</summary>
    protected QW_Button? _moreGamesBtn;

    /// <summary>The more-info button.</summary>
    protected QW_Button? _moreInfoBtn;

    /// <summary>The help button (always hidden).</summary>
    protected QW_Button? _helpBtn;

    /// <summary>The rate-the-app button.</summary>
    protected QW_Button? _rateAppBtn;

    /// <summary>The terms button.</summary>
    protected QW_Button? _termsBtn;

    /// <summary>The privacy button.</summary>
    protected QW_Button? _privacyBtn;

    /// <summary>The contact button.</summary>
    protected QW_Button? _contactBtn;

    /// <summary>The permissions button.</summary>
    protected QW_Button? _permissionsBtn;

    /// <summary>The sound switch.</summary>
    protected QW_ToggleButton? _soundBtn;

    /// <summary>The sharing switch.</summary>
    protected QW_ToggleButton? _shareBtn;

    /// <summary>The promotional banner's handler, when the scene has one.</summary>
    protected QW_WebViewHandler? _webViewHandler;

    private bool _guarding;

    /// <summary>The switch callbacks' last values, for tests and the look.</summary>
    public bool SoundSwitchOn => _soundBtn?.toggle ?? false;

    /// <summary>True while the scene waits for the adult gate it showed itself.</summary>
    public bool IsGuarding => _guarding;

    /// <summary>The promotional banner's handler, or null.</summary>
    public QW_WebViewHandler? WebViewHandler => _webViewHandler;

    /// <summary>The scene start-up; the bar shows only back, which this scene handles; an ungated visit shows the gate.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons([QW_UIControls.BTN_BACK]);
        _uiControls?.OverrideBackButton(true);
        if (!QW_AdultGate.Passed)
        {
            // the gate closes itself when passed; the banner starts once it has gone (HandleOnPopupEvent)
            _guarding = QW_AdultGate.Open(this, QW_GatingPopup.PARENTS_AREA_DATA, () => { });
            if (!_guarding)
            {
                Leave();
            }
        }
    }

    /// <summary>Title, labels, switches, the banner and the page last shown.</summary>
    protected override void Init()
    {
        _titleText = Owner.Find("text/title")?.GetComponent<Engine.Rendering.TextRenderer>();
        if (_titleText is not null)
        {
            _titleText.Text = Copy("title");
        }

        _moreGamesBtn = FindButton(HOME_PAGE + "/more_games_btn", "moregames");
        _moreInfoBtn = FindButton(HOME_PAGE + "/more_info_btn", "moreinfo");
        _helpBtn = FindButton("help_btn", "help");
        _rateAppBtn = FindButton(HOME_PAGE + "/rate_app_btn", "rateapp");
        _termsBtn = FindButton(INFO_PAGE + "/terms_btn", "terms");
        _privacyBtn = FindButton(INFO_PAGE + "/privacy_btn", "privacy");
        _contactBtn = FindButton(INFO_PAGE + "/contact_btn", "contact");
        _permissionsBtn = FindButton(INFO_PAGE + "/permissions_btn", "disclaimer");
        _soundBtn = FindToggle(HOME_PAGE + "/sound_control", "sound");
        _shareBtn = FindToggle(HOME_PAGE + "/share_control", "sharing");
        SetupButtons();
        _webViewHandler = Owner.GetComponentInChildren<QW_WebViewHandler>(includeInactive: true);

        SetPage(PAGE);
        _shareBtn?.SetToggleState(Preferences.GetInt(SHARING_ENABLED_KEY, 1) != 0);
        if (!_guarding)
        {
            StartBanner();
        }
    }

    /// <summary>Shows page 0 (home) or 1 (information); other numbers change nothing on screen.</summary>
    public void SetPage(int pnum)
    {
        PAGE = pnum;
        if (pnum is not (PAGE_HOME or PAGE_INFO))
        {
            return;
        }

        Owner.Find(HOME_PAGE)?.SetActive(pnum == PAGE_HOME);
        Owner.Find(INFO_PAGE)?.SetActive(pnum == PAGE_INFO);
        _webViewHandler?.SetShown(pnum == PAGE_HOME && !_guarding);
    }

    /// <summary>Online shows more games, more info and rate the app; offline hides more games and rate the app; help is always hidden; the switches get their callbacks.</summary>
    public void SetupButtons()
    {
        bool online = Reachability.IsReachable;
        _moreGamesBtn?.Owner.SetActive(online);
        _rateAppBtn?.Owner.SetActive(online);
        if (online)
        {
            _moreInfoBtn?.Owner.SetActive(true);
        }

        _helpBtn?.Owner.SetActive(false);
        if (_soundBtn is not null)
        {
            _soundBtn.OnToggleChange = SoundChange;
            _soundBtn.SetToggleState(!QW_SoundManager.instance.muted);
        }

        if (_shareBtn is not null)
        {
            _shareBtn.OnToggleChange = ShareChange;
        }
    }

    /// <summary>The sound switch: logs, sets the mute switch (which stores its preference) and plays the button sound.</summary>
    public void SoundChange(bool val)
    {
        LogButtonEvent(_soundBtn?.Owner.Name ?? "sound_control", new Dictionary<string, string>(StringComparer.Ordinal) { ["soundEnabled"] = val.ToString() }, false);
        QW_SoundManager.instance.muted = !val;
        _uiControls?.UpdateSoundButtons();
        PlayButtonPressSound();
    }

    /// <summary>The sharing switch: logs, stores "SharingEnabled" (1 on, 0 off) and plays the button sound.</summary>
    public void ShareChange(bool val)
    {
        LogButtonEvent(_shareBtn?.Owner.Name ?? "share_control", new Dictionary<string, string>(StringComparer.Ordinal) { ["shareEnabled"] = val.ToString() }, false);
        Preferences.SetInt(SHARING_ENABLED_KEY, val ? 1 : 0);
        Preferences.Save();
        PlayButtonPressSound();
    }

    /// <summary>Releases only: the button sound, then the button's road.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        PlayButtonPressSound();
        switch (btn.Name)
        {
            case QW_UIControls.BTN_BACK:
                if (PAGE == PAGE_INFO)
                {
                    SetPage(PAGE_HOME);
                }
                else
                {
                    ButtonsEnabled(false);
                    Leave();
                }

                break;
            case "more_info_btn":
                SceneEvent("InfoBtn");
                LogButtonEvent("moreinfo", null, false);
                SetPage(PAGE_INFO);
                break;
            case "more_games_btn":
                LogButtonEvent("moregames", null, false);
                SceneEvent("MoreGamesBtn");
                OpenWebPage(this, "Webview_MoreGames", "parents_more_games", "parents_more_games_offline");
                break;
            case "help_btn":
                LogButtonEvent("help", null, false);
                SceneEvent("HelpBtn");
                PlayOutroAndLoad(QW_Globals.SCENE_HELP, "Outro", null);
                break;
            case "rate_app_btn":
                SceneEvent("RateBtn");
                LogButtonEvent("rateapp", null, false);
                QW_AdultGate.OpenOutside(this, RateAppLink());
                break;
            case "terms_btn":
                LogButtonEvent("terms", null, false);
                SceneEvent("TermsBtn");
                OpenWebPage(this, "Webview_Terms", "moreinfo_terms", "moreinfo_terms_offline");
                break;
            case "privacy_btn":
                LogButtonEvent("privacy", null, false);
                SceneEvent("PrivacyBtn");
                OpenWebPage(this, "Webview_Privacy", "moreinfo_privacy", "moreinfo_privacy_offline");
                break;
            case "contact_btn":
                LogButtonEvent("contact", null, false);
                SceneEvent("ContactBtn");
                OpenWebPage(this, "Webview_ContactUs", "moreinfo_contact_us", "moreinfo_contact_us_offline");
                break;
            case "permissions_btn":
                LogButtonEvent("permissions", null, false);
                SceneEvent("PermissionBtn");
                OpenWebPage(this, "Webview_Disclaimer", "moreinfo_disclaimer", "moreinfo_disclaimer_offline");
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Loads "WebViewGeneric" at once with the page's tracking name and its online and offline addresses; false (logged,
    /// nothing loaded) when the configuration lacks either link.
    /// </summary>
    public static bool OpenWebPage(QW_BaseScene scene, string name, string linkId, string offlineLinkId)
    {
        ArgumentNullException.ThrowIfNull(scene);
        string? url = QW_Links.Get(linkId);
        string? offline = QW_Links.Get(offlineLinkId);
        if (url is null || offline is null)
        {
            Log.Warn("[ParentsArea] " + name + " is not opened: its links are missing from the configuration");
            return false;
        }

        var bag = new KeyValueObject();
        bag.SetKeyValue("name", name);
        bag.SetKeyValue("url", url);
        bag.SetKeyValue("url_offline", offline);
        scene.LoadScene(QW_Globals.SCENE_WEBVIEW_GENERIC, bag, true);
        return true;
    }

    /// <summary>The store link of this build's store, or null when the configuration has none.</summary>
    public static string? RateAppLink()
    {
        switch (QW_Globals.PLATFORM_ID)
        {
            case QW_BuildPlatforms.GooglePlay:
                return QW_Links.Get("parents_rate_app_android");
            case QW_BuildPlatforms.Amazon:
                return QW_Links.Get("parents_rate_app_android_amazon") is { } amazon ? QW_Utils.ParseAmazonStoreLink(amazon) : null;
            case QW_BuildPlatforms.Samsung:
                return QW_Links.Get("parents_rate_app_android_samsung");
            default:
                return QW_Links.Get("parents_rate_app_ios");
        }
    }

    /// <summary>The gate this scene showed: a pass shows the banner; a close without a pass leaves the area.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        if (_guarding && eventType == QW_BasePopup.POPUP_CLOSED && !(_popupManager?.PopupIsShowing ?? false))
        {
            _guarding = false;
            if (QW_AdultGate.Passed)
            {
                StartBanner();
            }
            else
            {
                Log.Info("[ParentsArea] the adult gate was closed; leaving the area");
                ButtonsEnabled(false);
                Leave();
            }
        }
    }

    /// <summary>Drops the title, the banner, the switch callbacks and the buttons, and gives the bar its own back button again.</summary>
    protected override void OnDestroyed()
    {
        _titleText = null;
        if (_webViewHandler)
        {
            _webViewHandler!.Owner.Destroy();
        }

        _webViewHandler = null;
        if (_soundBtn is not null)
        {
            _soundBtn.OnToggleChange = null;
        }

        if (_shareBtn is not null)
        {
            _shareBtn.OnToggleChange = null;
        }

        _moreGamesBtn = _moreInfoBtn = _helpBtn = _rateAppBtn = _termsBtn = _privacyBtn = _contactBtn = _permissionsBtn = null;
        _soundBtn = _shareBtn = null;
        _uiControls?.OverrideBackButton(false);
        base.OnDestroyed();
    }

    // Back to the scene below the area in the history; the title when there is none.
    private void Leave()
    {
        string previous = QW_SceneHistory.instance.GetPreviousItem(true);
        if (previous.Length == 0 || previous == QW_AdultGate.PARENTS_AREA_SCENE)
        {
            previous = QW_Globals.SCENE_TITLE;
        }

        PlayOutroAndLoad(previous, "Outro", null);
    }

    private void StartBanner()
    {
        if (_webViewHandler is { } handler && !handler.Owner.ActiveSelf)
        {
            handler.Owner.SetActive(true);
        }

        _webViewHandler?.SetShown(PAGE == PAGE_HOME);
    }

    private void SceneEvent(string name) => QW_Analytics.instance.SceneEvent(name);

    private static string Copy(string id) => QW_Utils.GetNodeValueFromConfigXML("config/copy/parents/text", id, "id");

    private QW_Button? FindButton(string path, string labelId)
    {
        QW_Button? b = Owner.Find(path)?.GetComponent<QW_Button>();
        if (b is not null)
        {
            b.label = QW_Utils.GetNodeValueFromConfigXML("config/buttons/button", labelId, "id");
        }

        return b;
    }

    private QW_ToggleButton? FindToggle(string path, string labelId)
    {
        QW_ToggleButton? t = Owner.Find(path)?.GetComponent<QW_ToggleButton>();
        if (t is not null)
        {
            t.label = QW_Utils.GetNodeValueFromConfigXML("config/buttons/button", labelId, "id");
        }

        return t;
    }
}
