/*
 * Runs the area's banner, the title's update alert and the help pages in a simulated app, with the
 * bed in _bed loading scenes, tapping buttons and recording what would have been opened outside.
 * The banner tests enter through the gate with EnterArea, then play the web page's part through
 * the handler's fake backend: finish the load, click, send a message. WebViewHost.PumpAll has to
 * follow those backend calls before their effects are checked, and a host step lets the scene act
 * on them. The update and help tests need no web page and work on their scenes directly.
 */
using Engine.Web;
using Quillwick;
using Quillwick.Analytics;
using Quillwick.AppScenes;
using Quillwick.Base;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Popups;
using Quillwick.UI;
using Quillwick.WebView;
using Xunit;

namespace App.Tests.Scenes.ParentsArea;

/// <summary>The area's promotional banner, the title's update alert through the gate, and the help scene's pages.</summary>
public sealed class PromotionAndHelpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, each InlineData
    /// row included, gets its own bed and disposes it afterwards.
    /// </summary>
    private readonly GrownUpsBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Goes in as a user would, from the child's scene through the parents button and a right
    /// answer at the gate, so the gate already counts as passed when a test begins. The two extra
    /// frames come before the handler is read from the scene.
    /// </summary>
    private QW_WebViewHandler EnterArea()
    {
        _bed.Open(ChildScene.NAME);
        _bed.Tap(QW_UIControls.BTN_PARENTS);
        _bed.AnswerRight();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
        _bed.Host.Step(2);
        return _bed.SceneAs<QW_ParentsAreaScene>().WebViewHandler!;
    }

    [Theory]
    [InlineData("https://www.quillwick.app/games", "https://www.quillwick.app/games")]
    [InlineData("httpswww.quillwick.app/games", "https://www.quillwick.app/games")]
    [InlineData("https://a.org/?next=httpsb.org", "https://a.org/?next=https://b.org")]
    [InlineData("http://a.org/", "http://a.org/")]
    public void The_scheme_separator_is_added_after_https_only_where_it_is_missing(string sent, string opened)
    {
        Assert.Equal(opened, QW_WebViewExpiry.WithSchemeSeparators(sent));
    }

    [Fact]
    public void The_back_key_taken_by_the_banners_widget_does_what_back_does_in_the_area()
    {
        QW_WebViewHandler handler = EnterArea();
        var backend = (FakeWebViewBackend)handler.WebView!.webViewComponent!.Backend;
        backend.FinishLoad();
        WebViewHost.PumpAll();
        _bed.Host.Step();
        backend.PressBackKey();
        WebViewHost.PumpAll();
        _bed.Host.Step();
        Assert.True(_bed.ArriveAt(ChildScene.NAME));
    }

    [Fact]
    public void The_banner_shows_the_offline_copy_even_online_and_its_exit_links_open_outside_as_banner_promotions()
    {
        QW_WebViewHandler handler = EnterArea();
        var backend = (FakeWebViewBackend)handler.WebView!.webViewComponent!.Backend;
        Assert.True(handler.isBanner);
        // Single also proves that there was exactly one load, so no online address was tried
        // before the offline copy.
        Assert.EndsWith("/WebViews/promo/index.html", backend.Loads.Single(), StringComparison.Ordinal);

        backend.FinishLoad();
        WebViewHost.PumpAll();
        backend.Click();
        // The address travels percent-encoded and must come out decoded, so %3A%2F%2F ends up as
        // "://". The p value becomes the promotion id of the event, and the flag "1" marks it as
        // coming from a banner.
        backend.SendMessage("exitlink?url=https%3A%2F%2Fwww.quillwick.app%2Fgames&p=promo_banner");
        WebViewHost.PumpAll();

        Assert.Equal(["OpenUrl https://www.quillwick.app/games"], _bed.Opened);
        Assert.Contains(QW_Analytics.instance.eventQueue, e => e.EventType == QW_AnalyticEvent.VALUE_EVENT_TYPE_PROMO
            && e.eventData[QW_AnalyticEvent.KEY_PROMO_ID] == "promo_banner" && e.eventData[QW_AnalyticEvent.KEY_PROMO_BANNER_FLAG] == "1");
    }

    [Fact]
    public void An_exit_link_without_an_address_opens_nothing_and_is_still_reported()
    {
        QW_WebViewHandler handler = EnterArea();
        var backend = (FakeWebViewBackend)handler.WebView!.webViewComponent!.Backend;
        string? raised = null;
        // Listening on the delegate shows what a missing url turns into: subscribers receive an
        // empty string, not null.
        handler.OnExitLinkDelegate += url => raised = url;
        backend.FinishLoad();
        backend.Click();
        backend.SendMessage("exitlink?p=promo_empty");
        WebViewHost.PumpAll();

        Assert.Equal("", raised);
        Assert.Empty(_bed.Opened);
        Assert.Contains(QW_Analytics.instance.eventQueue, e => e.EventType == QW_AnalyticEvent.VALUE_EVENT_TYPE_PROMO && e.eventData[QW_AnalyticEvent.KEY_PROMO_ID] == "promo_empty");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_update_alerts_OK_asks_the_gate_before_opening_the_store(bool answered)
    {
        // The pack manager is a shared instance that outlives a single test, so it is reset here
        // and again at the end to keep its state from reaching other tests.
        ColouringPackManager.ResetInstance();
        PackTemplates.Register(_bed.World.Registry);
        TitleTemplates.Register(_bed.World.Registry);
        _bed.Open(QW_Globals.SCENE_TITLE);
        var title = _bed.SceneAs<RookhavenColouringTitleScene>();
        // The version event is handed in before the menu is ready, and the popup is awaited only
        // after MenuReady(true), so the scene has to remember the alert in between.
        title.HandleOnVersionCheckerEvent(VersionChecker.instance, VersionChecker.UPDATE_REQUIRED, new VersionInfoVO("1.0", "2.0", "", "Update"));
        _bed.Host.StepSeconds(1f);
        title.MenuReady(true);
        Assert.True(App.Tests.UI.UiTestKit.StepUntil(_bed.Host, () => title.CurrentPopup is not null, 5));
        Assert.Equal("Update", title.CurrentPopup!.vo!.title);
        _bed.Host.StepSeconds(0.5f);
        SceneObjectTap(title.CurrentPopup!, "panel/ok_btn");
        _bed.Host.StepSeconds(1f);

        // OK alone must open nothing: at this point the external link gate is up, and the answer
        // given to it decides whether the store opens.
        Assert.Empty(_bed.Opened);
        Assert.True(_bed.Gate!.IsExternalLinkGate);
        if (!answered)
        {
            _bed.CloseGate();
            _bed.Host.StepSeconds(1f);
            Assert.Empty(_bed.Opened);
        }
        else
        {
            _bed.AnswerRight();
            _bed.Host.StepSeconds(1f);
            Assert.Equal(["OpenUrl https://www.quillwick.app/store/?store=android&do=update"], _bed.Opened);

            // a link gate passed on a child's scene leaves no pass behind
            Assert.False(QW_AdultGate.Passed);
        }

        Assert.Equal(QW_Globals.SCENE_TITLE, _bed.World.ActiveSceneName);
        ColouringPackManager.ResetInstance();
    }

    /// <summary>
    /// The index runs 0, 1, 0 on next and then back to 1 on prev, so two pages can be reached and
    /// both ends wrap.
    /// </summary>
    [Fact]
    public void The_help_scene_skips_rows_without_a_template_and_wraps_both_ways()
    {
        _bed.Open(QW_Globals.SCENE_HELP);
        var help = _bed.SceneAs<QW_HelpScene>();
        Assert.Equal(0, help.HelpIndex);
        Assert.NotNull(help.CurrentHelp);
        Assert.False(help.CurrentHelp!.Find("panel/close_btn")!.ActiveSelf);

        _bed.Tap("next_btn");
        Assert.Equal(1, help.HelpIndex);
        _bed.Tap("next_btn");
        Assert.Equal(0, help.HelpIndex);
        _bed.Tap("prev_btn");
        Assert.Equal(1, help.HelpIndex);
        Assert.Equal("Finding pictures", help.Owner.Find("text/title")!.GetComponent<Engine.Rendering.TextRenderer>()!.Text);

        // The scene's title names the page; the card under it does not say it again.
        _bed.Host.Step(2);
        // Text can be drawn by either of two renderer types, so both are counted; a second match
        // of either kind fails the test.
        Assert.Single(_bed.Host.World.CollectRenderers(), r => r switch
        {
            Engine.UI.UIText t => t.Text == "Finding pictures",
            Engine.Rendering.TextRenderer t => t.Text == "Finding pictures",
            _ => false,
        });
    }

    /// <summary>
    /// Taps at the object's own position, so the popup must have come to rest first; the callers'
    /// half second of stepping allows for that.
    /// </summary>
    private void SceneObjectTap(QW_BasePopup popup, string path)
    {
        Engine.Scene.SceneObject o = popup.Owner.Find(path)!;
        _bed.Host.Tap(new System.Numerics.Vector2(o.Position.X, o.Position.Y));
        _bed.Host.Step();
    }
}
