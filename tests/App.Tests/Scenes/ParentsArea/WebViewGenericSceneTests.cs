/*
 * Opens the web-page scene against a loopback server and a fake web view, and checks which copy of
 * a page is shown, where its links go and how the scene is left. OpenPage prepares the gate, the
 * scene history and the static configuration bag before it loads the scene, because the scene
 * takes its settings from there. Tests then act as the page through Backend, calling FinishLoad,
 * FailLoad, Click or SendMessage, and pump WebViewHost so that the scene hears of it. Results are
 * read from the backend's list of loads, the bed's list of opened addresses, the analytics queue
 * and the active scene.
 */
using Engine.IO;
using Engine.Web;
using Quillwick;
using Quillwick.Analytics;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.WebView;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.ParentsArea;

/// <summary>The web-page scene: online or offline by a quick request, exit links out of the app, and the way back when the page closes.</summary>
public sealed class WebViewGenericSceneTests : IDisposable
{
    private readonly GrownUpsBed _bed = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        // The test for an unreachable page has already disposed the server by the time this runs,
        // so LoopbackServer.Dispose has to accept a second call.
        _server.Dispose();
        _bed.Dispose();
    }

    /// <summary>
    /// A null url or name leaves that key out of the bag altogether, and without a url the scene
    /// goes to the offline copy. The grown-ups' area is put into the history first, so it is the
    /// scene that closing the page returns to. Pass passed: false to have exit links meet the gate.
    /// </summary>
    private QW_WebViewGenericScene OpenPage(string? url, string offline = "WebViews/terms/index.html", string? name = "Webview_Terms", bool passed = true)
    {
        if (passed)
        {
            QW_AdultGate.MarkPassed();
        }

        QW_SceneHistory.instance.AddScene(QW_Globals.SCENE_PARENTS_AREA);
        var bag = new KeyValueObject();
        if (name is not null)
        {
            bag.SetKeyValue("name", name);
        }

        if (url is not null)
        {
            bag.SetKeyValue("url", url);
        }

        bag.SetKeyValue("url_offline", offline);
        QW_BaseScene_SetBag(bag);
        _bed.Open(QW_Globals.SCENE_WEBVIEW_GENERIC);
        return _bed.SceneAs<QW_WebViewGenericScene>();
    }

    /// <summary>
    /// The bag is handed over in a static field, so it must be set before the scene is loaded and
    /// stays there until something replaces it.
    /// </summary>
    private static void QW_BaseScene_SetBag(KeyValueObject bag) => Quillwick.Scenes.QW_BaseScene.SCENE_CONFIG_OBJECT = bag;

    private static FakeWebViewBackend Backend(QW_WebViewGenericScene scene) => (FakeWebViewBackend)scene.WebView!.webViewComponent!.Backend;

    /// <summary>
    /// The rows sit on both sides of the upper limit: 298 still counts as online, while 299 already
    /// falls back to the offline copy, although both are 2xx codes.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(298, true)]
    [InlineData(299, false)]
    [InlineData(404, false)]
    [InlineData(503, false)]
    public void The_page_loads_online_only_when_its_address_answers_200_to_298(int status, bool online)
    {
        _server.Handle("/terms/", _ => LoopbackResponse.Text("page", status));
        QW_WebViewGenericScene scene = OpenPage(_server.Url("terms/?app=colouring"));

        string loaded = Backend(scene).Loads.Single();
        if (online)
        {
            // The scene adds its own parameters after the query that the address already has, so
            // "?app=colouring" becomes "?app=colouring&pl=1&loc=0&wv=1".
            Assert.Equal(_server.Url("terms/?app=colouring") + "&pl=1&loc=0&wv=1", loaded);
        }
        else
        {
            Assert.StartsWith("file://", loaded, StringComparison.Ordinal);
            Assert.EndsWith("/WebViews/terms/index.html", loaded, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_unreachable_page_shows_the_offline_copy_even_while_the_device_reports_a_connection()
    {
        // With the device claiming a connection, only the failed request can send the scene to its
        // offline copy.
        _bed.Network.IsReachable = true;
        // The port is read while the server still runs; once the server is disposed, nothing
        // listens there and the request fails.
        int port = _server.Port;
        _server.Dispose();
        QW_WebViewGenericScene scene = OpenPage("http://127.0.0.1:" + port + "/terms/?app=colouring", name: null);

        Assert.StartsWith("file://", Backend(scene).Loads.Single(), StringComparison.Ordinal);
        // Without a name in the bag, analytics falls back to the scene's own name.
        Assert.Equal(QW_Globals.SCENE_WEBVIEW_GENERIC, QW_Analytics.instance.CurrentScene);
    }

    [Fact]
    public void The_reachability_test_gives_up_on_a_silent_server_by_itself()
    {
        // Twenty seconds is meant to outlast the request's own time limit, so the call has to
        // return false before any answer arrives.
        _server.Handle("/slow/", _ => LoopbackResponse.Text("late") with { Delay = TimeSpan.FromSeconds(20) });
        Assert.False(QW_WebViewGenericScene.TestInternetConnection(_server.Url("slow/")));

        // It gave up on its own clock: the server's answer had not ended yet.
        Assert.DoesNotContain("/slow/", _server.Answered);
    }

    [Fact]
    public void A_closed_page_returns_through_the_history_and_a_short_history_falls_back_to_the_area()
    {
        // This entry goes below the area that OpenPage adds, giving the history two scenes;
        // closing must return to the upper one and not to the child's scene.
        QW_SceneHistory.instance.AddScene(ChildScene.NAME);
        QW_WebViewGenericScene scene = OpenPage(null);
        Backend(scene).FinishLoad();
        _bed.Host.Step();
        WebViewHost.PumpAll();
        Backend(scene).SendMessage("close");
        WebViewHost.PumpAll();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));

        // opened straight without a bag and with nothing below it in the history: it has no page, closes, and the
        // grown-ups' area comes instead of a blank screen
        _bed.Scene.LoadScene(ChildScene.NAME, null, true);
        Assert.True(_bed.ArriveAt(ChildScene.NAME));
        // The history is emptied only after the child's scene has arrived, because moving there
        // could add entries again. LoadSceneNow then starts the page scene with neither a bag nor
        // a scene to go back to.
        QW_SceneHistory.instance.Reset();
        Quillwick.Scenes.QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        _bed.World.LoadSceneNow(QW_Globals.SCENE_WEBVIEW_GENERIC);
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
    }

    /// <summary>
    /// The refused rows still put an entry in the bed's list, marked "refused", and a promotion
    /// event is queued for them as well. The flag "0" tells these events from those of the banner.
    /// </summary>
    [Theory]
    [InlineData("exitlink?url=https%3A%2F%2Fwww.quillwick.app%2F&p=moregames_web", "OpenUrl https://www.quillwick.app/")]
    [InlineData("exitlink?url=mailto%3Ahello%40quillwick.app&p=contact_email", "OpenUrl mailto:hello@quillwick.app")]
    [InlineData("exitlink?url=javascript%3Aalert(1)&p=x", "OpenUrl refused javascript:alert(1)")]
    [InlineData("exitlink?url=file%3A%2F%2F%2Fetc%2Fpasswd&p=x", "OpenUrl refused file:///etc/passwd")]
    public void Exit_links_open_only_web_and_mail_addresses_and_are_reported_as_a_promotion(string message, string opened)
    {
        QW_WebViewGenericScene scene = OpenPage(null);
        Backend(scene).FinishLoad();
        WebViewHost.PumpAll();
        // An exit link counts only after a click on the page, so leaving this out would make the
        // message do nothing.
        Backend(scene).Click();
        Backend(scene).SendMessage(message);
        WebViewHost.PumpAll();

        Assert.Equal([opened], _bed.Opened);
        Assert.Contains(QW_Analytics.instance.eventQueue, e => e.EventType == QW_AnalyticEvent.VALUE_EVENT_TYPE_PROMO && e.eventData[QW_AnalyticEvent.KEY_PROMO_BANNER_FLAG] == "0");
    }

    [Fact]
    public void An_exit_link_of_a_page_opened_without_the_gate_asks_the_gate_first()
    {
        // The same link that opens at once when the gate was passed beforehand must now wait for
        // an answer.
        QW_WebViewGenericScene scene = OpenPage(null, passed: false);
        Backend(scene).FinishLoad();
        WebViewHost.PumpAll();
        Backend(scene).Click();
        Backend(scene).SendMessage("exitlink?url=https%3A%2F%2Fwww.quillwick.app%2F&p=1");
        WebViewHost.PumpAll();
        _bed.Host.StepSeconds(0.5f);

        _bed.ExpectLinkGateBefore("https://www.quillwick.app/");
    }

    [Fact]
    public void The_daily_stamp_is_left_when_in_the_future_and_set_to_tomorrow_when_empty()
    {
        // A stamp five hours ahead has not run out, so the check returns false. Comparing the
        // stored text shows that the stamp was not even rewritten with an equal time.
        DateTime later = DateTime.Now.AddHours(5);
        QW_ExpiryStamp.Write(QW_WebViewExpiry.WEBVEW_EXPIRY_KEY, later);
        string stored = Preferences.GetString(QW_WebViewExpiry.WEBVEW_EXPIRY_KEY);
        Assert.False(QW_WebViewExpiry.CacheClearCheck(DateTime.Now));
        Assert.Equal(stored, Preferences.GetString(QW_WebViewExpiry.WEBVEW_EXPIRY_KEY));

        Preferences.SetString(QW_WebViewExpiry.WEBVEW_EXPIRY_KEY, "");
        DateTime now = DateTime.Now;
        // An empty stamp counts as run out: the check returns true and writes the given time plus
        // one day. The range allows two seconds either way, so the stored form need not keep the
        // exact fraction.
        Assert.True(QW_WebViewExpiry.CacheClearCheck(now));
        Assert.InRange(QW_ExpiryStamp.Read(QW_WebViewExpiry.WEBVEW_EXPIRY_KEY)!.Value, now.AddDays(1).AddSeconds(-2), now.AddDays(1).AddSeconds(2));
    }

    [Fact]
    public void Until_the_page_has_loaded_the_scene_shows_its_loading_line_and_back_button_and_the_page_then_leaves_the_top_bar_free()
    {
        _server.Handle("/terms/", _ => LoopbackResponse.Text("page"));
        QW_WebViewGenericScene scene = OpenPage(_server.Url("terms/?app=colouring"));
        FakeWebViewBackend view = Backend(scene);

        Assert.False(view.Visible);
        Assert.Equal("Loading", scene.Owner.Find("text/wait")!.GetComponent<Engine.UI.UIText>()!.Text);
        Assert.True(scene.UIControls!.Owner.Find(Quillwick.UI.QW_UIControls.BTN_BACK)!.ActiveSelf);

        // The view stays hidden until this load is reported, pumped and followed by a frame, which
        // keeps the scene's loading line and back button in sight until then.
        view.FinishLoad();
        WebViewHost.PumpAll();
        _bed.Host.Step();
        Assert.True(view.Visible);
        // Top plus height is the view's bottom edge, used here as the full screen height. The page
        // therefore begins just where the top bar for that height ends.
        Assert.Equal(QWWebView.TopBarPixels(view.Bounds.Top + view.Bounds.Height), view.Bounds.Top);
        Assert.True(view.Bounds.Top > 0);
    }

    /// <summary>
    /// Both kinds of failure must lead to the same fallback. The short 0.2 second step shows that
    /// the scene does not wait for the page time-out before it changes over.
    /// </summary>
    [Theory]
    [InlineData("the server answered 404", WebViewFailureKind.Error)]
    [InlineData("Frame load was interrupted", WebViewFailureKind.Refused)]
    public void A_failed_or_refused_online_load_shows_the_offline_copy_at_once(string error, WebViewFailureKind kind)
    {
        _server.Handle("/terms/", _ => LoopbackResponse.Text("page"));
        QW_WebViewGenericScene scene = OpenPage(_server.Url("terms/?app=colouring"));
        FakeWebViewBackend view = Backend(scene);
        view.FailLoad(error, kind);
        WebViewHost.PumpAll();
        _bed.Host.StepSeconds(0.2f);

        // The first load was the online address and the second is the offline copy, so the
        // fallback is tried once and the scene stays open.
        Assert.Equal(2, view.Loads.Count);
        Assert.EndsWith("/WebViews/terms/index.html", view.Loads[1], StringComparison.Ordinal);
        Assert.Equal(QW_Globals.SCENE_WEBVIEW_GENERIC, _bed.World.ActiveSceneName);

        // the offline copy failing too leaves nothing to show: back to the scene before
        view.FailLoad("file missing");
        WebViewHost.PumpAll();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
    }

    [Fact]
    public void A_page_that_never_loads_gives_way_to_its_offline_copy_at_the_time_out()
    {
        _server.Handle("/terms/", _ => LoopbackResponse.Text("page"));
        QW_WebViewGenericScene scene = OpenPage(_server.Url("terms/?app=colouring"));
        // No FinishLoad is sent, so only the clock can end the wait; the extra half second puts
        // the test clearly past the limit.
        _bed.Host.StepSeconds(QWWebView.PAGE_TIMEOUT + 0.5f);
        Assert.EndsWith("/WebViews/terms/index.html", Backend(scene).Loads[^1], StringComparison.Ordinal);
        Assert.Equal(QW_Globals.SCENE_WEBVIEW_GENERIC, _bed.World.ActiveSceneName);
    }

    [Fact]
    public void The_back_key_taken_by_the_pages_widget_leaves_a_page_whose_own_close_is_dead()
    {
        QW_SceneHistory.instance.AddScene(ChildScene.NAME);
        QW_WebViewGenericScene scene = OpenPage(null);
        Backend(scene).FinishLoad();
        WebViewHost.PumpAll();
        _bed.Host.Step();
        // The page never sends "close" here. The key press reaches the scene through the widget
        // alone and must still lead back through the history.
        Backend(scene).PressBackKey();
        WebViewHost.PumpAll();
        _bed.Host.Step();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
    }

    [Fact]
    public void A_gate_raised_from_the_page_hides_the_page_until_it_closes_and_an_exit_link_needs_a_click()
    {
        // The gate is left unpassed so that an exit link raises it over the page.
        QW_WebViewGenericScene scene = OpenPage(null, passed: false);
        FakeWebViewBackend view = Backend(scene);
        view.FinishLoad();
        WebViewHost.PumpAll();
        _bed.Host.Step();
        Assert.True(view.Visible);

        // a page script that sends an exit link on its own gets nothing
        view.SendMessage("exitlink?url=https%3A%2F%2Fwww.quillwick.app%2F&p=1");
        WebViewHost.PumpAll();
        _bed.Host.StepSeconds(0.5f);
        Assert.Null(_bed.Gate);

        view.Click();
        view.SendMessage("exitlink?url=https%3A%2F%2Fwww.quillwick.app%2F&p=1");
        WebViewHost.PumpAll();
        _bed.Host.StepSeconds(0.5f);
        Assert.NotNull(_bed.Gate);
        // The page must be hidden while the gate is up; IsCoveredByPopup tells this state apart
        // from a page that has not loaded yet.
        Assert.False(view.Visible);
        Assert.True(scene.WebView!.IsCoveredByPopup);

        // Closing the gate without an answer drops the link: the page comes back and nothing has
        // been opened.
        _bed.CloseGate();
        _bed.Host.StepSeconds(1f);
        Assert.Null(_bed.Gate);
        Assert.True(view.Visible);
        Assert.Empty(_bed.Opened);
    }
}
