/*
 * Enters the area as a player would and then works its controls by tapping object paths. Results
 * are read where the app leaves them: active objects, stored preferences, the sound manager, the
 * next scene with its configuration, or the calls recorded by the fake device. The page last shown
 * is kept in a static field that outlives the scene; the bed sets it back to the home page for
 * each test.
 */
using Engine.IO;
using Quillwick;
using Quillwick.AppScenes;
using Quillwick.Data;
using Quillwick.Popups;
using Quillwick.Sound;
using Quillwick.UI;
using Quillwick.Utils;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.ParentsArea;

/// <summary>The grown-ups' area behind a passed gate: its two pages, the switches, the document links and the store link.</summary>
public sealed class ParentsAreaSceneTests : IDisposable
{
    private readonly GrownUpsBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Can be called again within a test: opening ChildScene clears an earlier pass, so the gate
    /// shows each time. Without a gate on screen, AnswerRight would fail on null.
    /// </summary>
    private QW_ParentsAreaScene EnterArea()
    {
        _bed.Open(ChildScene.NAME);
        _bed.Tap(QW_UIControls.BTN_PARENTS);
        _bed.AnswerRight();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
        return _bed.SceneAs<QW_ParentsAreaScene>();
    }

    /// <summary>
    /// False also when only a parent, such as the whole page, is hidden. A path that does not exist
    /// throws, so a mistyped one cannot pass as hidden. Unlike Tap, it does not look in the top
    /// bar.
    /// </summary>
    private bool Shown(string path) => _bed.Scene.Owner.Find(path)!.ActiveInHierarchy;

    [Fact]
    public void Back_leaves_the_information_page_first_and_the_area_reopens_on_the_page_last_shown()
    {
        EnterArea();
        Assert.True(Shown(QW_ParentsAreaScene.HOME_PAGE));
        Assert.False(Shown(QW_ParentsAreaScene.INFO_PAGE));
        Assert.False(Shown("help_btn"));

        _bed.Tap(QW_ParentsAreaScene.HOME_PAGE + "/more_info_btn");
        Assert.True(Shown(QW_ParentsAreaScene.INFO_PAGE));
        Assert.False(Shown(QW_ParentsAreaScene.HOME_PAGE));
        Assert.False(_bed.SceneAs<QW_ParentsAreaScene>().WebViewHandler!.WebView!.webViewComponent!.Visible);

        // leave from the information page and come back through the gate
        _bed.Scene.LoadScene(ChildScene.NAME, null, true);
        Assert.True(_bed.ArriveAt(ChildScene.NAME));
        // A new scene object is running now, so the information page can only come from the
        // remembered page.
        EnterArea();
        Assert.True(Shown(QW_ParentsAreaScene.INFO_PAGE));

        // The first Back changes the page within the area; only the second, from the home page,
        // leaves the scene.
        _bed.Tap(QW_UIControls.BTN_BACK);
        Assert.Equal(QW_Globals.SCENE_PARENTS_AREA, _bed.World.ActiveSceneName);
        Assert.True(Shown(QW_ParentsAreaScene.HOME_PAGE));
        _bed.Tap(QW_UIControls.BTN_BACK);
        Assert.True(_bed.ArriveAt(ChildScene.NAME));
    }

    [Fact]
    public void The_switches_write_the_sound_manager_and_the_sharing_preference()
    {
        // Nothing is stored yet, but the share switch is expected to show On below, so sharing
        // counts as enabled by default.
        Assert.False(Preferences.HasKey(QW_ParentsAreaScene.SHARING_ENABLED_KEY));
        EnterArea();
        string sound = QW_ParentsAreaScene.HOME_PAGE + "/sound_control", share = QW_ParentsAreaScene.HOME_PAGE + "/share_control";
        Assert.True(Shown(share + "/Toggle/On/Sprite"));
        Assert.False(Shown(share + "/Toggle/Off/Sprite"));
        Assert.True(Shown(sound + "/Toggle/On/Sprite"));

        _bed.TapSwitch(sound, on: false);
        Assert.True(QW_SoundManager.instance.muted);
        // The sound preference stores muting, so Off writes 1 and On writes 0. The sharing
        // preference runs the other way: On writes 1.
        Assert.Equal(1, Preferences.GetInt(QW_SoundManager.PREFS_SOUND_MUTED));
        Assert.True(Shown(sound + "/Toggle/Off/Sprite"));

        // a release over the half already chosen keeps it
        _bed.TapSwitch(sound, on: true);
        _bed.TapSwitch(sound, on: true);
        Assert.False(QW_SoundManager.instance.muted);
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check. The sharing checks below do the same.
        Assert.Equal(0, Preferences.GetInt(QW_SoundManager.PREFS_SOUND_MUTED, 1));

        _bed.TapSwitch(share, on: false);
        Assert.Equal(0, Preferences.GetInt(QW_ParentsAreaScene.SHARING_ENABLED_KEY, 1));
        Assert.True(Shown(share + "/Toggle/Off/Sprite"));
        _bed.TapSwitch(share, on: true);
        Assert.Equal(1, Preferences.GetInt(QW_ParentsAreaScene.SHARING_ENABLED_KEY, 0));
    }

    /// <summary>
    /// Each row gives the button, whether it sits on the information page, and the name, online
    /// address and offline file expected in the configuration. Names do not always follow the
    /// button: permissions_btn opens Webview_Disclaimer.
    /// </summary>
    [Theory]
    [InlineData("more_games_btn", false, "Webview_MoreGames", "https://www.quillwick.app/moregames/?app=colouring", "WebViews/moregames/index.html")]
    [InlineData("terms_btn", true, "Webview_Terms", "https://www.quillwick.app/terms/?app=colouring", "WebViews/terms/index.html")]
    [InlineData("privacy_btn", true, "Webview_Privacy", "https://www.quillwick.app/privacy/?app=colouring", "WebViews/privacy/index.html")]
    [InlineData("contact_btn", true, "Webview_ContactUs", "https://www.quillwick.app/contact/?app=colouring", "WebViews/contact/index.html")]
    [InlineData("permissions_btn", true, "Webview_Disclaimer", "https://www.quillwick.app/disclaimer/?app=colouring", "WebViews/disclaimer/index.html")]
    public void Each_document_opens_the_web_page_scene_with_its_name_and_both_addresses(string button, bool infoPage, string name, string url, string offline)
    {
        EnterArea();
        if (infoPage)
        {
            _bed.Tap(QW_ParentsAreaScene.HOME_PAGE + "/more_info_btn");
        }

        _bed.Tap((infoPage ? QW_ParentsAreaScene.INFO_PAGE : QW_ParentsAreaScene.HOME_PAGE) + "/" + button);

        // Read right after the tap, while the area is still the running scene; once the next scene
        // has loaded, _bed.Scene would be a different object.
        Assert.Equal(QW_Globals.SCENE_WEBVIEW_GENERIC, _bed.Scene.NextSceneToLoad);
        KeyValueObject bag = _bed.Scene.NextSceneConfig!;
        Assert.Equal(name, bag.GetValue("name"));
        Assert.Equal(url, bag.GetValue("url"));
        Assert.Equal(offline, bag.GetValue("url_offline"));
    }

    [Fact]
    public void With_a_local_content_server_the_makers_pages_come_from_it_and_other_links_stay()
    {
        // A static setting, which the bed puts back when it is disposed.
        QW_Links.PagesBase = "http://127.0.0.1:5080/pages/";
        // The base replaces the site's root, and the page's own path and query are kept after it.
        // Offline files and store links ignore the base, and an unknown or empty id gives null.
        Assert.Equal("http://127.0.0.1:5080/pages/terms/?app=colouring", QW_Links.Get("moreinfo_terms"));
        Assert.Equal("WebViews/terms/index.html", QW_Links.Get("moreinfo_terms_offline"));
        Assert.Equal("amzn://apps/android?p=app.quillwick.colouring", QW_Links.Get("app_build_android_amazon"));
        Assert.Null(QW_Links.Get("no_such_link"));
        Assert.Null(QW_Links.Get(""));
    }

    [Fact]
    public void The_more_info_scene_opens_its_pages_and_writes_the_contact_mail_through_the_gate()
    {
        _bed.Open(QW_Globals.SCENE_MORE_INFO);
        var more = _bed.SceneAs<QW_MoreInfoScene>();
        more.DoContactUs();
        _bed.Host.StepSeconds(0.5f);
        // Asking to write the mail only brings up the gate; nothing reaches the device before the
        // right answer.
        Assert.Empty(_bed.Opened);
        _bed.AnswerRight();
        // Subject and body are percent-encoded: a space becomes %20, a comma %2C and a colon %3A.
        Assert.Equal(["OpenUrl mailto:hello@quillwick.app?subject=Quillwick%20Colouring&body=Hello%2C%20I%20have%20a%20question%20about%20Quillwick%20Colouring%3A"], _bed.Opened);

        // Gives the answered gate time to go, so that the next tap reaches the button.
        _bed.Host.StepSeconds(0.5f);
        _bed.Tap("privacy_btn");
        Assert.Equal(QW_Globals.SCENE_WEBVIEW_GENERIC, _bed.Scene.NextSceneToLoad);
        Assert.Equal("Webview_Privacy", _bed.Scene.NextSceneConfig!.GetValue("name"));
    }

    [Fact]
    public void A_link_missing_from_the_configuration_opens_nothing_and_is_logged()
    {
        EnterArea();
        // Removed after the area has started, so the test relies on the link being looked up at
        // the tap. A node can only be removed through its parent.
        QW_Globals.CONFIG_XML!.GetNode("config/links/link[@id='moreinfo_terms']")!.ParentNode!.RemoveChild(QW_Globals.CONFIG_XML.GetNode("config/links/link[@id='moreinfo_terms']")!);
        using var log = new LogCapture();
        _bed.Tap(QW_ParentsAreaScene.HOME_PAGE + "/more_info_btn");
        _bed.Tap(QW_ParentsAreaScene.INFO_PAGE + "/terms_btn");

        // An empty name means that no scene change was requested.
        Assert.Equal("", _bed.Scene.NextSceneToLoad);
        Assert.True(log.HasProblem("moreinfo_terms"));
    }

    [Fact]
    public void Rate_the_app_opens_the_store_link_of_this_build_outside_the_app()
    {
        EnterArea();
        _bed.Tap(QW_ParentsAreaScene.HOME_PAGE + "/rate_app_btn");

        // No second gate is answered here: inside the area the link opens at once, unlike one
        // tapped in a child's scene.
        Assert.Equal(["OpenUrl https://www.quillwick.app/store/?store=android&do=rate"], _bed.Opened);
        Assert.Equal(QW_Globals.SCENE_PARENTS_AREA, _bed.World.ActiveSceneName);
    }

    [Fact]
    public void Offline_the_area_hides_more_games_and_rate_the_app()
    {
        // Set before entering, so the area is already offline when it starts and decides what to
        // show.
        _bed.Network.IsReachable = false;
        EnterArea();
        Assert.False(Shown(QW_ParentsAreaScene.HOME_PAGE + "/more_games_btn"));
        Assert.False(Shown(QW_ParentsAreaScene.HOME_PAGE + "/rate_app_btn"));
        Assert.True(Shown(QW_ParentsAreaScene.HOME_PAGE + "/more_info_btn"));
    }
}
