/*
 * Exercises a web view against a fake backend that lets a test play the browser's part: finish or
 * fail a load, send messages, try links. The view queues what the backend reports and runs the
 * callbacks only in PumpEvents, so the usual path is load, fake event, pump, then compare the
 * event log. The constructor has already initialised the shared view with recording callbacks
 * before each test starts.
 */
using Engine.Diagnostics;
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebViewTests
{
    /// <summary>
    /// Holds an escaped space, so the exact comparisons also show that the address is passed on and
    /// reported without being unescaped.
    /// </summary>
    private const string Offline = "file:///data/WebViews/promo/index%20page.html";
    private readonly FakeWebViewBackend _fake = new();
    private readonly WebView _view;
    private readonly List<string> _events = [];

    public WebViewTests()
    {
        _view = new WebView(_fake, 1080, 1920);
        _view.Init(Recording());
    }

    /// <summary>
    /// The tag is put before each entry, which tells apart the callbacks of two successive Init
    /// calls.
    /// </summary>
    private WebViewSettings Recording(string tag = "") => new()
    {
        OnMessage = m => _events.Add(tag + "message " + m),
        OnError = e => _events.Add(tag + "error " + e),
        OnLoaded = a => _events.Add(tag + "loaded " + a),
        TransparentBackground = true,
        ZoomAllowed = true,
    };

    [Fact]
    public void A_page_that_loads_and_closes_is_reported_in_order_at_the_next_pump_only()
    {
        _view.Load(Offline);
        _fake.FinishLoad();
        _fake.SendMessage("load");
        _fake.SendMessage("exitlink?url=https%3A%2F%2Fshop.example%2F&p=7");
        _fake.SendMessage("close");

        // Nothing may arrive before the pump, even though the load has finished and all messages
        // were sent.
        Assert.Empty(_events);
        _view.PumpEvents();

        Assert.Equal([Offline], _fake.Loads);
        Assert.Equal(["loaded " + Offline, "message load", "message exitlink?url=https%3A%2F%2Fshop.example%2F&p=7", "message close"], _events);
    }

    [Fact]
    public void A_failed_load_reports_its_error_but_not_the_stale_finished_load_that_follows()
    {
        _view.Load(Offline);
        _fake.FinishLoad();
        _view.Load("https://promo.example.com/page?x=1&wv=1");
        // The error adds the failed address in brackets. The earlier load had finished before it
        // was replaced, so its report still comes first.
        _fake.FailLoad("Could not connect");
        _view.PumpEvents();

        Assert.Equal(["loaded " + Offline, "error Could not connect (https://promo.example.com/page?x=1&wv=1)"], _events);

        _view.Load(Offline);
        _fake.FinishLoad();
        _view.PumpEvents();
        Assert.Equal("loaded " + Offline, _events[^1]);
    }

    [Fact]
    public void A_load_replaced_by_a_newer_one_is_not_an_error_but_a_stopped_load_is()
    {
        _view.Load("https://promo.example.com/slow");
        _view.Load(Offline);
        // The cancellation names the address that was replaced, no longer the one requested, so it
        // is dropped. After StopLoading the requested address is still the hung one, and the same
        // kind of failure is reported.
        _fake.FailLoad("Load request cancelled", WebViewFailureKind.Cancelled, "https://promo.example.com/slow");
        _fake.FinishLoad();
        _view.PumpEvents();
        Assert.Equal(["loaded " + Offline], _events);

        _view.Load("https://promo.example.com/hung");
        _view.StopLoading();
        _fake.FailLoad("Load request cancelled", WebViewFailureKind.Cancelled);
        _view.PumpEvents();

        Assert.Equal(1, _fake.Stops);
        Assert.Equal("error Load request cancelled (https://promo.example.com/hung)", _events[^1]);
    }

    [Fact]
    public void A_link_of_a_shown_page_refused_by_the_rules_reports_nothing()
    {
        _view.Load(Offline);
        _fake.FinishLoad();
        _view.PumpEvents();

        Assert.False(_fake.TryNavigate("intent://scan"));
        Assert.False(_fake.TryNavigate("https://elsewhere.example/"));
        Assert.False(_fake.TryNavigate("file:///data/WebViews/promo/next.html", newWindow: true));
        Assert.True(_fake.TryNavigate("file:///data/WebViews/promo/next.html"));
        // With started set to false the failure concerns a link on a page already shown, so the
        // user keeps that page and no error arrives.
        _fake.FailLoad("Frame load was interrupted", WebViewFailureKind.Refused, "intent://scan", started: false);
        _view.PumpEvents();

        Assert.Equal(["loaded " + Offline], _events);
    }

    [Fact]
    public void A_load_refused_on_its_way_a_redirect_elsewhere_fails_at_once()
    {
        _view.Load("http://127.0.0.1:5080/pages/terms/?wv=1");
        Assert.False(_fake.TryNavigate("https://elsewhere.example/terms"));
        // Here the requested page had not been shown yet, so the refusal ends the load. The error
        // names the redirect's target, not the address first asked for.
        _fake.FailLoad("Frame load was interrupted", WebViewFailureKind.Refused, "https://elsewhere.example/terms");
        _view.PumpEvents();

        Assert.Equal(["error Frame load was interrupted (https://elsewhere.example/terms)"], _events);
    }

    [Fact]
    public void The_widgets_back_key_reaches_the_apps_input_in_the_next_frame_and_a_click_counts_as_a_gesture_for_a_second()
    {
        var world = new Engine.Scene.World();
        _view.Load(Offline);
        _fake.FinishLoad();
        _view.PumpEvents();
        Assert.False(_view.HadUserGestureWithin(TimeSpan.FromSeconds(1)));

        _fake.PressBackKey();
        _fake.Click();
        _view.PumpEvents();
        Assert.True(_view.HadUserGestureWithin(TimeSpan.FromSeconds(1)));
        // The pump only hands the key over. The world's next step makes it visible for exactly one
        // frame, and the step after clears it.
        Assert.False(Engine.Input.Input.BackReleased);
        world.Step(1f / 60f);
        Assert.True(Engine.Input.Input.BackReleased);
        world.Step(1f / 60f);
        Assert.False(Engine.Input.Input.BackReleased);
        // Waiting 30 ms makes the click older than the 10 ms asked about, though it would still
        // count within a second.
        Thread.Sleep(30);
        Assert.False(_view.HadUserGestureWithin(TimeSpan.FromMilliseconds(10)));
    }

    // A view whose host names the offline pages' root also takes messages from the other pages under it.
    [Theory]
    [InlineData("https://evil.example/", null, false)]
    [InlineData("file:///data/Other/page.html", null, false)]
    [InlineData("file:///data/WebViews/promo/more/page.html", null, true)]
    [InlineData("file:///data/WebViews/terms/index.html", "/data/WebViews", true)]
    public void Messages_count_only_from_the_page_the_view_was_asked_to_load(string sender, string? offlineRoot, bool delivered)
    {
        var fake = new FakeWebViewBackend();
        // Cases without a root use the shared view, where only the folder of the loaded page
        // counts: promo/more passes. A case with a root needs its own view, as the root is given
        // at construction; it starts without callbacks and so gets the recording ones below.
        using var view = offlineRoot is null ? null : new WebView(fake, 800, 600, offlineRoot);
        (WebView v, FakeWebViewBackend f) = view is null ? (_view, _fake) : (view, fake);
        view?.Init(Recording());
        v.Load(Offline);
        f.FinishLoad();
        f.SendMessage("close", sender);
        v.PumpEvents();

        Assert.Equal(delivered, _events.Contains("message close"));
    }

    [Fact]
    public void Messages_of_an_inner_frame_are_dropped_even_on_the_loaded_page()
    {
        _view.Load(Offline);
        _fake.FinishLoad();
        _fake.SendMessage("exitlink?url=https%3A%2F%2Fevil.example%2F&p=1", fromMainFrame: false);
        // The same page's main frame does get through, so the missing entry is due to the frame
        // and not to a blocked sender.
        _fake.SendMessage("close");
        _view.PumpEvents();

        Assert.Equal(["loaded " + Offline, "message close"], _events);
    }

    [Fact]
    public void The_view_starts_hidden_and_full_window_and_follows_margins_visibility_and_window_size()
    {
        Assert.False(_fake.Visible);
        Assert.Equal((0, 0, 1080, 1920, true), _fake.Bounds);

        _view.SetMargins(new WebViewMargins(174, 773, 174, 913));
        _view.SetVisible(true);
        Assert.True(_view.Visible);
        Assert.True(_fake.Visible);
        // Width is 1080 - 174 - 174 = 732 and height 1920 - 773 - 913 = 234. The margins stay
        // fixed when the window changes, so 1000 by 2000 gives 652 by 314.
        Assert.Equal((174, 773, 732, 234, false), _fake.Bounds);

        _view.SetWindowSize(1000, 2000);
        Assert.Equal((174, 773, 652, 314, false), _fake.Bounds);

        _view.SetVisible(false);
        Assert.False(_fake.Visible);
        Assert.Equal(new WebViewMargins(174, 773, 174, 913), _view.Margins);
    }

    [Fact]
    public void Options_reach_the_view_only_when_they_change_and_new_callbacks_replace_the_old()
    {
        Assert.Equal((true, true, (string?)null), _fake.Options);
        // New callbacks with equal options must not configure the backend again; the count of 1
        // comes from the constructor's Init. Changing zoom and user agent raises it to 2.
        _view.Init(Recording());
        Assert.Equal(1, _fake.ConfigureCount);

        _view.Init(Recording("second ") with { ZoomAllowed = false, UserAgent = "Agent/1" });
        Assert.Equal(2, _fake.ConfigureCount);
        Assert.Equal((true, false, "Agent/1"), _fake.Options);

        _view.Load(Offline);
        _fake.FinishLoad();
        _view.PumpEvents();
        Assert.Equal(["second loaded " + Offline], _events);
    }

    [Fact]
    public void Clearing_the_cache_reaches_the_view()
    {
        _view.ClearMemoryCache();

        Assert.Equal(1, _fake.MemoryCacheClears);
    }

    [Theory]
    [InlineData("javascript:window.close()")]
    [InlineData("intent://x")]
    [InlineData("/no/scheme.html")]
    public void An_address_of_another_kind_is_not_loaded_and_reports_an_error(string address)
    {
        _view.Load(address);
        _view.PumpEvents();

        Assert.Empty(_fake.Loads);
        Assert.Equal(["error refused address: " + address], _events);
        // A refused address is not remembered as requested, so nothing can later be matched
        // against it.
        Assert.Null(_view.RequestedAddress);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_later_reports_still_arrive()
    {
        var logged = new List<string>();
        void Listen(LogLevel level, string text) => logged.Add(text);
        Log.MessageLogged += Listen;
        try
        {
            // Only the message callback throws. Both messages must reach it, hence two log
            // entries, and the load report before them is recorded as usual.
            _view.Init(Recording() with { OnMessage = _ => throw new InvalidOperationException("boom") });
            _view.Load(Offline);
            _fake.FinishLoad();
            _fake.SendMessage("load");
            _fake.SendMessage("close");
            _view.PumpEvents();
        }
        finally
        {
            // The log event is static, so a listener left behind would keep receiving entries from
            // later tests.
            Log.MessageLogged -= Listen;
        }

        Assert.Equal(["loaded " + Offline], _events);
        Assert.Equal(2, logged.Count(l => l.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_callback_may_load_again_and_its_reports_come_at_the_following_pump()
    {
        // Calls Load from inside a pump. The new load's reports wait for the next pump, and the
        // message itself leaves no entry because this callback replaces the recording one.
        _view.Init(Recording() with { OnMessage = _ => _view.Load("about:blank") });
        _view.Load(Offline);
        _fake.FinishLoad();
        _fake.SendMessage("next");
        _view.PumpEvents();
        _fake.FinishLoad();
        _view.PumpEvents();

        Assert.Equal([Offline, "about:blank"], _fake.Loads);
        Assert.Equal(["loaded " + Offline, "loaded about:blank"], _events);
    }

    [Fact]
    public void After_dispose_the_view_is_gone_and_queued_reports_are_dropped()
    {
        _view.Load(Offline);
        _fake.FinishLoad();
        _view.Dispose();
        // Pumping a disposed view does nothing and doesn't reach the backend, whereas Load throws.
        // Dispose may be called twice.
        _view.PumpEvents();

        Assert.True(_fake.Disposed);
        Assert.Equal(0, _fake.Pumps);
        Assert.Empty(_events);
        Assert.Throws<ObjectDisposedException>(() => _view.Load(Offline));
        _view.Dispose();
    }

    [Fact]
    public void The_view_refuses_calls_from_another_thread()
    {
        Exception? error = null;
        // The exception is caught on the thread itself, since an unhandled one there would end the
        // test process. Join makes sure the result is written before it is checked.
        var thread = new Thread(() => error = Record.Exception(() => _view.SetVisible(true)));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(error);
        Assert.False(_fake.Visible);
    }
}
