/*
 * Drives the web-view panel with a fake backend and a bed that controls frames, time, network and
 * window size. The usual path is Setup, then LoadPage or LoadBanner, then a finished load, failure
 * or message from the backend, then a frame that lets the panel raise its events. The bed records
 * these as text, such as "loaded True ''", "close" or "exit" with the raw message. Other tests
 * call the static query decoding and exit-link handling directly. Most of the rules concern when
 * an event may be raised, and that a load is reported only once.
 */
using Engine.IO;
using Engine.Web;
using Quillwick.Analytics;
using Quillwick.WebView;
using Xunit;

namespace App.Tests.Scenes.WebView;

/// <summary>The web-view panel over the fake web view: loading, layout, the page's messages, failures and the time-out.</summary>
public sealed class QWWebViewTests : IDisposable
{
    /// <summary>
    /// It already has a query, so the in-app flag is expected as "&amp;wv=1" at the end.
    /// </summary>
    private const string Link = "https://www.quillwick.app/games?a=1&pl=1&loc=0";
    private readonly WebViewTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Setup_makes_a_hidden_view_and_an_online_load_adds_the_in_app_flag_and_covers_the_window_below_the_top_bar()
    {
        _bed.Panel.Setup();
        Assert.Equal(1, _bed.Backend.MemoryCacheClears);
        // hidden until the page has loaded: the scene's loading line shows meanwhile
        Assert.False(_bed.Backend.Visible);
        // Setup only creates the view; its options and callbacks are set at the first load.
        Assert.Null(_bed.Backend.Options);

        _bed.Panel.LoadPage(Link);

        Assert.Equal([Link + "&wv=1"], _bed.Backend.Loads);
        Assert.Equal((true, true, (string?)null), _bed.Backend.Options);
        int bar = QWWebView.TopBarPixels(1024);
        // The view starts right under the bar and is 1024 minus the bar high, so it ends exactly
        // at the window's lower edge.
        Assert.Equal((0, bar, 768, 1024 - bar, false), _bed.Backend.Bounds);
        Assert.InRange(bar, 100, 160);
        Assert.False(_bed.Panel.ShowingPage());
        Assert.False(_bed.Backend.Visible);
    }

    [Fact]
    public void The_finished_load_and_the_pages_load_message_report_the_load_once()
    {
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Backend.FinishLoad();
        // Both the backend and the page's own script announce the same load. They arrive before
        // one frame, and only one event may come out.
        _bed.Backend.SendMessage("pageloaded");
        _bed.Frame();

        Assert.Equal(["loaded True ''"], _bed.Events);
        Assert.True(_bed.Panel.ShowingPage());
        Assert.True(_bed.Backend.Visible);

        // the load stopped the time-out
        _bed.Seconds(QWWebView.PAGE_TIMEOUT + 1);
        Assert.Equal(["loaded True ''"], _bed.Events);
    }

    [Theory]
    [InlineData("close", "close")]
    [InlineData("Close", "")]
    [InlineData("exitlink?url=https%3A%2F%2Fwww.quillwick.app%2Fdownload&p=promo1", "exit exitlink?url=https%3A%2F%2Fwww.quillwick.app%2Fdownload&p=promo1")]
    [InlineData("download finished", "loaded True ''")]
    [InlineData("hello", "")]
    public void Page_messages_close_exit_or_report_the_load(string message, string raised)
    {
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Backend.FinishLoad();
        _bed.Frame();
        _bed.Events.Clear();
        // A second load is left pending so that a load message has something to report; after the
        // first load alone, it would be a repeat and raise nothing.
        _bed.Panel.LoadPage(Link);
        _bed.Backend.Click();
        _bed.Backend.SendMessage(message);
        _bed.Frame();

        Assert.Equal(raised.Length == 0 ? [] : [raised], _bed.Events);
    }

    [Fact]
    public void An_exit_link_carries_its_decoded_arguments()
    {
        QWWebViewMessage? got = null;
        _bed.Panel.OnReceivedMessage += (_, m) => got = m;
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Backend.FinishLoad();
        _bed.Backend.Click();
        _bed.Backend.SendMessage("exitlink?url=https%3A%2F%2Fx.org%2Fa%3Fb%3Dc&p=banner7&extra=1");
        _bed.Frame();

        Assert.NotNull(got);
        Assert.Equal("exitlink", got.path);
        // Splitting the query leaves values percent-encoded. That is why this address survives
        // whole: its inner ? and = are escaped as %3F and %3D, and a raw one would be dropped or
        // would cut the value.
        Assert.Equal("https%3A%2F%2Fx.org%2Fa%3Fb%3Dc", got.args["url"]);
        Assert.Equal("banner7", got.args["p"]);
        Assert.Equal("1", got.args["extra"]);
    }

    /// <summary>
    /// Pairs are split at &amp; and then at =. "url=x=y" has three pieces and keeps x, "flag" has
    /// one and is left out, and a repeated key keeps its first value.
    /// </summary>
    [Theory]
    [InlineData("url=a?b&p=3", "url:ab|p:3")]
    [InlineData("url=x=y", "url:x")]
    [InlineData("flag&p=1", "p:1")]
    [InlineData("p=1&p=2", "p:1")]
    [InlineData("", "")]
    public void Query_decoding_drops_question_marks_extra_pieces_and_bare_words(string query, string expected)
    {
        Dictionary<string, string> map = QWWebView.DecodeQueryParameters(query);
        Assert.Equal(expected, string.Join("|", map.Select(p => p.Key + ":" + p.Value)));
    }

    [Fact]
    public void An_error_or_a_blank_page_closes_and_hides_the_panel()
    {
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Backend.FailLoad("no route to host");
        _bed.Frame();
        Assert.Equal(["close"], _bed.Events);
        Assert.False(_bed.Backend.Visible);

        // the page itself goes blank
        _bed.Panel.LoadPage(Link);
        // A load that finishes on about:blank counts as a failure, although the backend reports it
        // as finished.
        _bed.Backend.FinishLoad("about:blank");
        _bed.Frame();
        Assert.Equal(["close", "close"], _bed.Events);
    }

    [Fact]
    public void A_page_that_never_reports_is_closed_after_twenty_seconds_and_a_new_load_restarts_the_count()
    {
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Seconds(15);
        _bed.Panel.LoadPage(Link);
        // Thirty seconds have passed since the first load but only 15 since the second, so nothing
        // may close yet. The next 5.5 seconds bring the second count to 20.5, past the limit.
        _bed.Seconds(15);
        Assert.Empty(_bed.Events);

        _bed.Seconds(5.5f);
        Assert.Equal(["close"], _bed.Events);
        Assert.False(_bed.Panel.ShowingPage());
    }

    [Fact]
    public void A_closed_panel_ignores_its_late_load_and_its_time_out_until_the_next_load()
    {
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Backend.SendMessage("close", Link + "&wv=1");
        _bed.Frame();
        // The panel is closed by now, so this finish, the page's message and the expired time-out
        // must all stay silent and must not show the view again.
        _bed.Backend.FinishLoad();
        _bed.Backend.SendMessage("pageloaded", Link + "&wv=1");
        _bed.Seconds(QWWebView.PAGE_TIMEOUT + 1);

        Assert.Equal(["close"], _bed.Events);
        Assert.False(_bed.Panel.ShowingPage());
        Assert.False(_bed.Backend.Visible);

        // the next load is reported again, and has its own time-out
        _bed.Panel.LoadPage(Link);
        _bed.Backend.FinishLoad();
        _bed.Frame();
        Assert.Equal(["close", "loaded True ''"], _bed.Events);
        // This load never finishes, so the third event can only come from a time-out started
        // afresh.
        _bed.Panel.LoadPage(Link);
        _bed.Seconds(QWWebView.PAGE_TIMEOUT + 0.5f);
        Assert.Equal(["close", "loaded True ''", "close"], _bed.Events);
    }

    [Fact]
    public void An_exit_link_that_repeats_a_key_keeps_the_first_value()
    {
        QWWebViewMessage? got = null;
        _bed.Panel.OnReceivedMessage += (_, m) => got = m;
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Backend.FinishLoad();
        _bed.Backend.Click();
        _bed.Backend.SendMessage("exitlink?url=https%3A%2F%2Fa.org&url=https%3A%2F%2Fb.org&p=1&p=2");
        _bed.Frame();

        Assert.Equal("https%3A%2F%2Fa.org", got!.args["url"]);
        Assert.Equal("1", got.args["p"]);
    }

    [Theory]
    [InlineData(1080, 1920, 2f, 174, 773, 174, 913)]
    [InlineData(768, 1024, 1f, 201, 418, 201, 488)]
    public void The_banner_is_placed_by_size_and_centre_times_the_scale_factor(int width, int height, float scale, int left, int top, int right, int bottom)
    {
        // Window size and scale must be set before the banner loads, because the margins are
        // pixels worked out from both.
        WebViewHost.SetWindowSize(width, height);
        _bed.Panel.ScaleFactor = scale;
        _bed.Panel.Setup();
        _bed.PackPages(("WebViews/promo/index.html", "<p>promo</p>"));
        _bed.Panel.LoadBanner("WebViews/promo/index.html", true);

        Assert.Equal(new WebViewMargins(left, top, right, bottom), _bed.Panel.webViewComponent!.Margins);
        Assert.Equal(scale, _bed.Panel.webViewComponent.ScaleFactor);
        // a banner always comes from the offline copy, online or not
        Assert.Equal([_bed.FileAddress("WebViews/promo/index.html")], _bed.Backend.Loads);
    }

    [Fact]
    public void Callbacks_are_registered_once_online_and_again_at_every_offline_load()
    {
        _bed.PackPages(("WebViews/a.html", "a"));
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        _bed.Panel.LoadPage(Link);
        // Taken before the offline load, so the last check proves that registering again did not
        // dispose this view.
        var view = (Engine.Web.WebView)_bed.Panel.webViewComponent!;
        Assert.Equal(1, _bed.Backend.ConfigureCount);

        // a later load without network registers them afresh; the view still reports through the panel
        _bed.Network.IsReachable = false;
        _bed.Panel.LoadPage("WebViews/a.html");
        _bed.Backend.FinishLoad();
        _bed.Frame();
        // The two online loads were never finished, so the single event belongs to the offline
        // page.
        Assert.Equal(["loaded True ''"], _bed.Events);
        Assert.False(view.IsDisposed);
    }

    [Fact]
    public void Destroying_the_panel_disposes_its_view_and_ends_its_time_out()
    {
        _bed.Panel.Setup();
        _bed.Panel.LoadPage(Link);
        // Taken while the view still exists; after the destroy the component is null and no live
        // view is left.
        FakeWebViewBackend backend = _bed.Backend;
        _bed.Panel.Owner.Destroy();
        _bed.Frame();

        Assert.True(backend.Disposed);
        Assert.Null(_bed.Panel.webViewComponent);
        Assert.Empty(WebViewHost.Live);
        _bed.Seconds(QWWebView.PAGE_TIMEOUT + 1);
        Assert.Empty(_bed.Events);
    }

    /// <summary>
    /// The result is true only when an address was handed to the device. The promotion id comes
    /// from p, or from id when p is absent, as in the case that expects "7".
    /// </summary>
    [Theory]
    [InlineData("exitlink?url=https%3A%2F%2Fwww.quillwick.app%2Fgames&p=moregames_web", "OpenUrl https://www.quillwick.app/games", "moregames_web")]
    [InlineData("exitlink?url=mailto%3Ahello%40quillwick.app&p=privacy_mail", "OpenUrl mailto:hello@quillwick.app", "privacy_mail")]
    [InlineData("exitlink?url=javascript%3Aalert(1)&p=bad", "", "bad")]
    [InlineData("exitlink?url=file%3A%2F%2F%2Fetc%2Fpasswd&id=7", "", "7")]
    [InlineData("exitlink?p=empty", "", "empty")]
    public void Exit_links_open_only_web_and_mail_addresses_and_are_always_reported_as_a_promotion(string raw, string opened, string promoId)
    {
        // The path is cut off first, so that the decoder sees a bare query and the first key is
        // exactly "url".
        var message = new QWWebViewMessage(raw, "exitlink", QWWebView.DecodeQueryParameters(raw.Replace("exitlink?", "", StringComparison.Ordinal)));

        bool result = QWWebView.OpenExitLink(message, isBanner: true);

        Assert.Equal(opened.Length > 0, result);
        Assert.Equal(opened.Length == 0 ? [] : [opened], _bed.DeviceLog.Calls);
        // Exactly one promotion event must be queued, also when the address was refused or
        // missing.
        QW_AnalyticEvent promo = Assert.Single(QW_Analytics.instance.eventQueue, e => e.EventType == QW_AnalyticEvent.VALUE_EVENT_TYPE_PROMO);
        Assert.Equal(promoId, promo.eventData[QW_AnalyticEvent.KEY_PROMO_ID]);
        Assert.Equal("1", promo.eventData[QW_AnalyticEvent.KEY_PROMO_BANNER_FLAG]);
    }

    [Fact]
    public void A_refused_offline_path_closes_instead_of_loading()
    {
        _bed.Network.IsReachable = false;
        _bed.Panel.Setup();
        _bed.Panel.LoadPage("../outside.html");
        Assert.Empty(_bed.Backend.Loads);
        // No frame is stepped here: a refused path closes inside LoadPage itself, before any
        // install or backend load.
        Assert.Equal(["close"], _bed.Events);
        Assert.False(Directory.Exists(Storage.DataPath("WebViews")));
    }

    [Fact]
    public void The_template_makes_a_tagged_object_whose_panel_waits_for_its_host()
    {
        QWWebViewTemplate.Register(_bed.Host.World.Registry);
        Engine.Scene.SceneObject o = _bed.Host.World.Instantiate(QWWebViewTemplate.PATH)!;

        Assert.Equal("WebView", o.Tag);
        QWWebView panel = Assert.IsType<QWWebView>(o.GetComponent<QWWebView>());
        // Instantiating alone creates no view; that waits for Setup.
        Assert.Null(panel.webViewComponent);
        Assert.Empty(WebViewHost.Live);
    }
}
