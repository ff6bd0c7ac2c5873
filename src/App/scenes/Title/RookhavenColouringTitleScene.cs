using System.Xml;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Net;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Popups;
using Quillwick.Sound;
using Quillwick.Utils;

namespace Quillwick.AppScenes;

/// <summary>
/// The app's "Title": starts the music, works on profile 1, collects the app-version answer, waits (play button hidden,
/// "text/PleaseWait" shown) while the default pack unpacks, loads the pack XMLs, refreshes the shop data on the unpack
/// road when it is due, then offers play into "ColouringMenuPacks". The back key on the ready title quits.
/// </summary>
public class RookhavenColouringTitleScene : QW_TitleScene
{
    /// <summary>Menu state while the default pack is being unpacked.</summary>
    public const int MENU_STATE_INSTALLING_DEFAULT_PACK = 0;

    /// <summary>Menu state once the play button is offered.</summary>
    public const int MENU_STATE_READY = 1;

    /// <summary>The title's music.</summary>
    public const string MUSIC = "Audio/Music/SndBack";

    /// <summary>Volume of the title's music.</summary>
    public const float MUSIC_VOLUME = 0.5f;

    /// <summary>The scene the play button leads to.</summary>
    public const string NEXT_SCENE = "ColouringMenuPacks";

    /// <summary>Path of the waiting text.</summary>
    public const string PLEASE_WAIT = "text/PleaseWait";

    /// <summary>Path of the title text.</summary>
    public const string TITLE_TEXT = "text/TitleText";

    /// <summary>Name of the optional message object (its UI text is in the child "Text").</summary>
    public const string MESSAGE = "Message";

    /// <summary>Preferences key of the daily shop-data refresh stamp.</summary>
    public const string SHOP_XML_EXPIRY_KEY = "ShopXMLExpiryDate";

    /// <summary>The log line written each time the play button is offered (start-up timing waits for it).</summary>
    public const string READY_LOG = "title: play offered";

    /// <summary>Seconds to the first default-pack check.</summary>
    public const float FIRST_CHECK_DELAY = 0.3f;

    /// <summary>Seconds between default-pack checks while it unpacks.</summary>
    public const float CHECK_INTERVAL = 0.5f;

    /// <summary>Seconds between pack-XML loads once the pack is unpacked and the title still waits.</summary>
    public const float RELOAD_INTERVAL = 1f;

    /// <summary>Seconds the title gives a shop-data refresh to answer before it offers play anyway.</summary>
    public const float SHOP_DATA_GRACE = 0.25f;

    /// <summary>-1 before start-up, then <see cref="MENU_STATE_INSTALLING_DEFAULT_PACK"/> or <see cref="MENU_STATE_READY"/>.</summary>
    protected int _menuState = -1;

    /// <summary>Seconds left to the next default-pack check.</summary>
    protected float _delayTime = FIRST_CHECK_DELAY;

    /// <summary>The version info received with "updateRequired", kept for the scene's life.</summary>
    protected VersionInfoVO? _versionInfoVO;

    /// <summary>The shop-data loader on the scene object.</summary>
    protected ShopSceneXMLLoader? _shopXMLLoader;

    /// <summary>True once the default pack is known to be unpacked.</summary>
    protected bool _defaultPackInstalled;

    private bool _listeningToVersionChecker;
    private bool _updateAlertWaiting;

    // The record of the update alert once shown: only its OK leads to the store.
    private QW_AlertPopupVO? _updateAlertVO;
    private bool _shopDataRequested;
    private bool _unpackFailureReported;

    /// <summary>The current menu state.</summary>
    public int MenuState => _menuState;

    /// <summary>Music, the title start-up, the current profile (profile 1 when none) saved, the version check, the default-pack check, then <see cref="MenuReady"/>.</summary>
    protected override void ViewStart()
    {
        QW_SoundManager sound = QW_SoundManager.instance;
        if (sound.CurrentMusic != MUSIC)
        {
            sound.PlayMusic(MUSIC, MUSIC_VOLUME, true);
        }

        base.ViewStart();
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        profiles.CurrentProfile ??= profiles.GetProfileVO(1);
        profiles.SaveProfileData(profiles.CurrentProfile);

        VersionChecker.instance.OnEvent += HandleOnVersionCheckerEvent;
        _listeningToVersionChecker = true;
        VersionChecker.instance.CheckIfBuildUpToDate();

        _defaultPackInstalled = ColouringPackManager.instance.CheckDefaultPackInstalled(this);
        _shopXMLLoader = GetComponent<ShopSceneXMLLoader>();
        MenuReady(_defaultPackInstalled);
    }

    /// <summary>The title has no top bar.</summary>
    protected override void CreateUIControls()
    {
    }

    /// <summary>Fills the title and waiting texts from the configuration.</summary>
    protected override void Init()
    {
        SetText(TITLE_TEXT, QW_Utils.GetNodeValueFromConfigXML("config/copy/titlepage/text", "title", "id"));
        SetText(PLEASE_WAIT, QW_Utils.GetNodeValueFromConfigXML("config/copy/loading/text", "wait", "id"));
    }

    /// <summary>Shows the play button (ready) or the waiting text; when ready, the message, any update alert and the pack-XML load.</summary>
    public void MenuReady(bool ready)
    {
        if (_playBtn)
        {
            _playBtn!.Owner.SetActive(ready);
        }

        Owner.Find(PLEASE_WAIT)?.SetActive(!ready);
        if (!ready)
        {
            _menuState = MENU_STATE_INSTALLING_DEFAULT_PACK;
            return;
        }

        _menuState = MENU_STATE_READY;
        Log.Info(READY_LOG);
        CheckForMessage();
        if (_versionInfoVO is not null)
        {
            // a popup holds the title's intro: the alert waits for the title to have shown itself
            _updateAlertWaiting = true;
            ShowWaitingUpdateAlert();
        }

        QW_LocalPackManager.instance.LoadAllPackXMLs(null);
    }

    // The update alert over the shown title, once its intro has finished.
    private void ShowWaitingUpdateAlert()
    {
        if (!_updateAlertWaiting || _versionInfoVO is null || State() is not (STATE_READY or STATE_INTRO_COMPLETE))
        {
            return;
        }

        _updateAlertWaiting = false;
        LogSceneEvent("AppUpdatePopup_Open", null, false);
        _updateAlertVO = new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, _versionInfoVO.Message, "", true);
        ShowPopup(QW_PopupTypes.ALERT_POPUP, _updateAlertVO);
    }

    /// <summary>
    /// Hides "Message", and shows it with the shop data's title message when there is one; a default pack that could not be
    /// unpacked for want of room says that the device is full instead.
    /// </summary>
    public void CheckForMessage()
    {
        SceneObject? message = Owner.FindChild(MESSAGE);
        if (message is null)
        {
            return;
        }

        message.SetActive(false);
        string shown = ColouringPackManager.instance.DefaultPackNeedsSpace ? ColouringPackManager.DeviceFullText() : QW_Globals.TITLE_SCENE_MESSAGE;
        if (!string.IsNullOrEmpty(shown))
        {
            if (message.FindChild("Text")?.GetComponent<TextRenderer>() is { } text)
            {
                text.Text = QW_Utils.SanitizeString(shown);
            }

            message.SetActive(true);
        }
    }

    /// <summary>Keeps the version info of "updateRequired"; listens to the first event only.</summary>
    public void HandleOnVersionCheckerEvent(VersionChecker versionChecker, string eventType, VersionInfoVO? versionInfo)
    {
        StopListeningToVersionChecker();
        if (eventType == VersionChecker.UPDATE_REQUIRED)
        {
            _versionInfoVO = versionInfo;
        }
    }

    /// <summary>
    /// Marks the pack installed and becomes ready, except on the first callback online with the shop data due: that one starts
    /// the refresh and the next callback (a quarter of a second later) offers play whatever the server does; the answer is taken when
    /// it comes. Offline with the shop data due, the date moves on a day.
    /// </summary>
    public void OnAllPackXMLsLoaded(bool success)
    {
        _defaultPackInstalled = true;
        if (_shopDataRequested)
        {
            MenuReady(true);
            return;
        }

        bool expired = ShopXMLExpired();
        if (!IsNetConnected() || !expired || _shopXMLLoader is null)
        {
            if (expired && !IsNetConnected())
            {
                Menus.Shop.ColouringMenuShopController.MarkShopXMLLoaded();
            }

            MenuReady(true);
            return;
        }

        _shopDataRequested = true;
        _delayTime = SHOP_DATA_GRACE;
        _shopXMLLoader.OnXMLLoaded = HandleOnXMLLoaded;
        _shopXMLLoader.LoadStoreVersionFile();
    }

    /// <summary>The shop data answered: a success marks the day's refresh done; either way ready once the pack is installed.</summary>
    public void HandleOnXMLLoaded(bool success, string errors, bool forceInit)
    {
        if (success)
        {
            Menus.Shop.ColouringMenuShopController.MarkShopXMLLoaded();
        }

        if (_defaultPackInstalled)
        {
            MenuReady(true);
        }
    }

    /// <summary>True when the internet is reachable.</summary>
    public static bool IsNetConnected() => Reachability.IsReachable;

    /// <summary>Opens the store page of this build's store after the adult gate; nothing when the configuration has no link for it.</summary>
    public void DoAppUpdate() => QW_AdultGate.OpenOutside(this, StoreLink());

    // The gate in front of the update has just been passed.
    private void OpenStoreLink()
    {
        if (StoreLink() is { } link)
        {
            Device.Current.OpenUrl(link);
        }
    }

    private string? StoreLink()
    {
        LogSceneEvent("AppUpdate_ClickthroughToStore", null, false);
        string linkId = QW_Globals.PLATFORM_ID switch
        {
            QW_BuildPlatforms.iOS => "app_build_ios",
            QW_BuildPlatforms.GooglePlay => "app_build_android",
            QW_BuildPlatforms.Amazon => "app_build_android_amazon",
            _ => "",
        };
        return QW_Links.Get(linkId);
    }

    /// <summary>
    /// True when the daily shop-data stamp has passed (missing or unreadable counts as passed). The stamp moves on when a
    /// refresh succeeds and on an offline first start; a failed fetch does not use up the day.
    /// </summary>
    public static bool ShopXMLExpired() => Menus.Shop.ColouringMenuShopController.ShopXMLExpired();

    /// <summary>
    /// Nothing while paused by the user or under a popup; while installing, checks the default pack on its timer; otherwise
    /// the back key quits; then the scene's frame step.
    /// </summary>
    protected override void OnFrame()
    {
        if (_userPausedGame || (_popupManager?.PopupIsShowing ?? false))
        {
            return;
        }

        ShowWaitingUpdateAlert();
        if (_menuState == MENU_STATE_INSTALLING_DEFAULT_PACK)
        {
            UpdateInstalling();
        }
        else if (Input.BackReleased)
        {
            Device.Current.Quit();
            World.Quit();
        }

        base.OnFrame();
    }

    /// <summary>Clears the voice queue, plays the button sound, then the outro and the load of "ColouringMenuPacks" (an error and no load while it is not registered).</summary>
    protected override void OnPlayButton()
    {
        QW_SoundManager.instance.ClearVOQueue();
        PlayButtonPressSound();
        if (!World.Registry.HasScene(NEXT_SCENE))
        {
            // The title is left before the target is built, so a missing menu would strand the child on a blank screen.
            Log.Error("Title: no scene registered as \"" + NEXT_SCENE + "\"; staying on the title");
            return;
        }

        PlayOutroAndLoad(NEXT_SCENE, "Outro", null);
    }

    /// <summary>The title's handling, then the update alert's OK opens the store (any other alert's OK only closes it) and its close is counted.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        if (string.IsNullOrEmpty(eventType))
        {
            return;
        }

        if (eventType == QW_AlertPopup.OPTION_OK && _updateAlertVO is not null && ReferenceEquals(popup.vo, _updateAlertVO))
        {
            _updateAlertVO = null;
            // the store lies outside the app: a grown-up answers the gate first
            LogSceneEvent("AppUpdatePopup_OK_pressed", null, false);
            QW_AdultGate.Open(this, QW_AdultGate.EXTERNAL_LINK_DATA, OpenStoreLink);
        }
        else if (eventType == QW_BasePopup.OPTION_CLOSE && popup.vo is { } vo && vo.popupType == QW_PopupTypes.ALERT_POPUP
            && vo.title == QW_Utils.GetNodeValueFromConfigXML("config/copy/app_update_popup/text", "title", "id"))
        {
            LogSceneEvent("AppUpdatePopup_Close_pressed", null, false);
        }
    }

    /// <summary>Stops listening to the version checker, then the title's destruction.</summary>
    protected override void OnDestroyed()
    {
        StopListeningToVersionChecker();
        base.OnDestroyed();
    }

    // While unpacking: a check every 0.5 s; once unpacked, the pack-XML load every second until it makes the title ready.
    // A failed unpack will never install, so the title stops waiting and offers what is on the device.
    private void UpdateInstalling()
    {
        Owner.Find(PLEASE_WAIT)?.SetActive(true);
        _delayTime -= GameTime.DeltaTime;
        if (_delayTime > 0f)
        {
            return;
        }

        ColouringPackManager packs = ColouringPackManager.instance;
        if (packs.DefaultPackInstalled())
        {
            _delayTime = RELOAD_INTERVAL;
            if (QW_PackManager.instance.PacksContentsXml is { Count: > 0 } contents)
            {
                QW_PackManager.instance.AddPackContentsXMLList(contents.Cast<XmlNode>());
            }

            QW_LocalPackManager.instance.LoadAllPackXMLs(OnAllPackXMLsLoaded);
        }
        else if (packs.DefaultPackUnpackFailed)
        {
            if (!_unpackFailureReported)
            {
                _unpackFailureReported = true;
                Log.Error("Title: the default pack could not be unpacked; offering the packs already on the device");
            }

            MenuReady(true);
        }
        else
        {
            _delayTime = CHECK_INTERVAL;
        }
    }

    private void SetText(string path, string text)
    {
        if (Owner.Find(path)?.GetComponent<TextRenderer>() is { } t)
        {
            t.Text = text;
        }
    }

    private void StopListeningToVersionChecker()
    {
        if (_listeningToVersionChecker)
        {
            _listeningToVersionChecker = false;
            VersionChecker.instance.OnEvent -= HandleOnVersionCheckerEvent;
        }
    }
}
