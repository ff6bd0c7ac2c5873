/*
 * Tests the analytics session rules with posts recorded in memory. The constructor swaps the
 * static services, clock and platform for test ones, and Dispose puts the old ones back. Start
 * gives the analytics object an address and an id, which posts the "init" handshake and leaves it
 * open. Events wait in the queue until Answer completes that request and steps the host, so a test
 * calls Start before Answer. Time moves when a test adds to _now, and results are read from the
 * poster's list, in the order of posting.
 */
using Engine.Diagnostics;
using Engine.Headless;
using Quillwick;
using Quillwick.Analytics;
using Quillwick.Base;
using Xunit;

namespace App.Tests.Framework;

/// <summary>Session, queue and timed-event rules over a scripted poster and a hand-driven monotonic clock.</summary>
public sealed class AnalyticsSessionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these four hold the values from
    /// before the swap. The services are static, so a value left unrestored would leak into
    /// whichever test runs next.
    /// </summary>
    private readonly IPreferenceStore _savedPrefs = FrameworkServices.Preferences;
    private readonly IFormPoster? _savedWeb = FrameworkServices.Web;
    private readonly Func<double> _savedClock = QW_Analytics.Clock;
    private readonly QW_BuildPlatforms _savedPlatform = QW_Globals.PLATFORM_ID;
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly ScriptedPoster _web = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The clock lambda reads this field on every call, so adding to it moves analytics time at
    /// once, in seconds.
    /// </summary>
    private double _now = 1000;

    public AnalyticsSessionTests()
    {
        FrameworkServices.Preferences = _prefs;
        FrameworkServices.Web = _web;
        QW_Analytics.Clock = () => _now;
        QW_Globals.PLATFORM_ID = QW_BuildPlatforms.GooglePlay;
        // Marks the app as already installed, which keeps the "dev" event out of the expected
        // posts. The first-run test sets it back to 0 before it calls Start.
        _prefs.SetInt("Installed", 1);
    }

    public void Dispose()
    {
        FrameworkServices.Preferences = _savedPrefs;
        FrameworkServices.Web = _savedWeb;
        QW_Analytics.Clock = _savedClock;
        QW_Globals.PLATFORM_ID = _savedPlatform;
    }

    [Fact]
    public void An_accepted_handshake_sends_the_queue_in_order_and_later_events_at_once()
    {
        QW_Analytics a = Start();
        a.SceneView("Title");
        // The handshake is still open, so the scene view has been queued and not posted.
        Assert.Equal(["init"], _web.Types);
        Answer(0, "300");
        Assert.Equal(["init", "ssvt", "scn"], _web.Types);
        Assert.Equal(300, a.SESSION_TIMEOUT);
        // The list comparison also fixes the order of the fields, not just their values.
        Assert.Equal(
            [new("evt", "ssvt"), new("aid", "24"), new("plt", "1"), new("ssvt", "SessionStart")],
            _web.Posts[1].Fields);
        // The handshake carries no app id or platform, unlike the events that follow it.
        Assert.Equal([new KeyValuePair<string, string>("evt", "init")], _web.Posts[0].Fields);

        // No host step follows this call, so the post must have been made inside GameEvent itself.
        a.GameEvent("ColouringGame", "GameStart");
        Assert.Equal(
            [new("evt", "game"), new("aid", "24"), new("plt", "1"), new("gid", "ColouringGame"), new("gevt", "GameStart")],
            _web.Posts[^1].Fields);
    }

    /// <summary>
    /// Zero, a negative number, a word and an empty body all count as a refusal, although the
    /// request itself succeeds.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("soon")]
    [InlineData("")]
    public void A_refusing_reply_drops_the_queue_and_every_later_event(string reply)
    {
        QW_Analytics a = Start();
        a.SceneView("Title");
        Answer(0, reply);
        a.SceneEvent("HelpBtn");
        Assert.Equal(["init"], _web.Types);
        Assert.Empty(a.eventQueue);
        // Initialised means that a reply has come, whatever it said. Enabled tells whether the
        // session was accepted.
        Assert.True(a.AnalyticsInitialised);
        Assert.False(a.AnalyticsEnabled);
    }

    [Fact]
    public void A_failed_handshake_is_logged_and_refuses_the_session()
    {
        var lines = new List<string>();
        void Listen(LogLevel l, string m) => lines.Add(m);
        // MessageLogged is static, so the handler has to come off in the finally block even when
        // an assertion throws.
        Log.MessageLogged += Listen;
        try
        {
            QW_Analytics a = Start();
            _web.Posts[0].Request.Complete(false, "", "connection refused");
            _host.Step();
            Assert.False(a.AnalyticsEnabled);
            Assert.Contains("ERROR connection refused", lines);
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void Only_the_ten_newest_events_wait_for_the_reply()
    {
        QW_Analytics a = Start();
        // Setup has already queued SessionStart, so these eleven make twelve events for ten
        // places. The two oldest, SessionStart and S0, fall out.
        for (int i = 0; i < 11; i++)
        {
            a.SceneView("S" + i);
        }

        Answer(0, "600");
        // Skips the handshake. An event without a sid would show up as an empty string, so the
        // list also proves that SessionStart was dropped.
        List<string> sids = [.. _web.Posts.Skip(1).Select(p => p.Field("sid") ?? "")];
        Assert.Equal(["S1", "S2", "S3", "S4", "S5", "S6", "S7", "S8", "S9", "S10"], sids);
    }

    [Fact]
    public void The_first_run_reports_the_device_once_with_model_and_language_only()
    {
        _prefs.SetInt("Installed", 0);
        QW_Analytics a = Start();
        Assert.Equal(1, _prefs.GetInt("Installed"));
        Assert.Equal(1, _prefs.SaveCount);
        Answer(0, "600");
        Assert.Equal(["init", "ssvt", "dev"], _web.Types);
        Assert.Equal(["evt", "aid", "plt", "dev", "lan"], _web.Posts[2].Fields.Select(f => f.Key));

        // Posts 0 to 2 are init, ssvt and dev, so the second handshake is post 3. Answer indexes
        // the list before it steps the host, so Setup has to post the handshake without waiting
        // for a frame.
        a.Setup("24");
        Answer(3, "600");
        Assert.DoesNotContain("dev", _web.Types.Skip(3));
    }

    [Fact]
    public void Pause_sends_whole_foreground_seconds_and_a_quit_after_a_pause_counts_no_background()
    {
        QW_Analytics a = Start();
        Answer(0, "600");
        // 65.9 seconds are sent as 65: the fraction is cut off, not rounded.
        _now += 65.9;
        a.OnApplicationPause(true);
        Assert.Equal("65", _web.Posts[^1].Field("stm"));
        _now += 500;
        // A second pause while already paused posts nothing, and the 500 seconds before it are
        // background time.
        a.OnApplicationPause(true);
        a.OnApplicationQuit();
        // Skip(1) passes over SessionStart. A single SessionPause in the rest shows that the
        // repeated pause was ignored.
        Assert.Equal(["SessionPause", "SessionEnd"], _web.Posts.Where(p => p.Field("evt") == "ssvt").Skip(1).Select(p => p.Field("ssvt")));
        // SessionEnd carries no length. The total goes out in the separate "sess" post that comes
        // last.
        Assert.Null(_web.Posts.Single(p => p.Field("ssvt") == "SessionEnd").Field("stm"));
        Assert.Equal("65", _web.Posts[^1].Field("stm"));
        Assert.Equal("sess", _web.Posts[^1].Field("evt"));
    }

    [Fact]
    public void Resume_and_quit_add_only_the_new_foreground_span()
    {
        QW_Analytics a = Start();
        Answer(0, "600");
        _now += 10;
        a.OnApplicationPause(true);
        _now += 100;
        a.OnApplicationPause(false);
        Assert.Equal("SessionResume", _web.Posts[^1].Field("ssvt"));
        _now += 5;
        a.OnApplicationQuit();
        // 10 seconds before the pause and 5 after the resume make 15; the 100 between them are
        // left out.
        Assert.Equal("15", _web.Posts[^1].Field("stm"));
    }

    [Fact]
    public void A_resume_past_the_timeout_starts_a_new_session_and_exactly_the_timeout_does_not()
    {
        QW_Analytics a = Start();
        Answer(0, "300");
        _now += 20;
        a.OnApplicationPause(true);
        // Exactly the timeout of 300 seconds, so the old session goes on and no second handshake
        // is posted. The 301 seconds further down cross the limit.
        _now += 300;
        a.OnApplicationPause(false);
        Assert.Single(_web.Posts, p => p.Field("evt") == "init");

        _now += 10;
        a.OnApplicationPause(true);
        _now += 301;
        a.OnApplicationPause(false);
        // The old session is closed with its foreground time, 20 + 10 = 30 seconds.
        Assert.Equal("30", _web.Posts.Last(p => p.Field("evt") == "sess").Field("stm"));
        Assert.Equal(2, _web.Posts.Count(p => p.Field("evt") == "init"));
        // The second handshake has no reply yet, so the new session's events are still waiting.
        Assert.Equal(["SessionStart", "SessionResume"], a.eventQueue.Select(e => e.eventData["ssvt"]));
    }

    [Fact]
    public void A_stale_handshake_reply_does_not_answer_the_next_session()
    {
        QW_Analytics a = Start();
        _now += 5;
        a.OnApplicationPause(true);
        // No reply has set a timeout yet, and 1000 seconds away is past the one in force, so the
        // resume opens a second handshake while the first is still open.
        _now += 1000;
        a.OnApplicationPause(false);
        Assert.Equal(2, _web.Posts.Count(p => p.Field("evt") == "init"));
        // Completes the first session's request. If its reply were taken for the new session,
        // AnalyticsInitialised would turn true here.
        Answer(0, "600");
        Assert.False(a.AnalyticsInitialised);
        Answer(_web.Posts.FindLastIndex(p => p.Field("evt") == "init"), "600");
        Assert.True(a.AnalyticsEnabled);
    }

    [Fact]
    public void Timed_events_count_foreground_time_replace_same_ids_and_keep_ten()
    {
        QW_Analytics a = Start();
        Answer(0, "600");
        a.StartTimedEvent("ColouringTime");
        _now += 30;
        // Starting the same id again replaces the running event, so the first 30 seconds are lost.
        // The length sent is 12 + 3 = 15, without the 400 seconds in the background.
        a.StartTimedEvent("ColouringTime");
        Assert.Single(a.TimedEvents.Events);
        _now += 12;
        a.OnApplicationPause(true);
        _now += 400;
        a.OnApplicationPause(false);
        _now += 3;
        a.CompleteTimedEvent("ColouringTime");
        QW_AnalyticTimedEventTestView tev = new(_web.Posts[^1]);
        Assert.Equal(("tev", "ColouringTime", "15"), (tev.Type, tev.Id, tev.Length));
        // The event has gone after its first completion, so this call posts nothing.
        a.CompleteTimedEvent("ColouringTime");
        Assert.Equal("tev", _web.Posts[^1].Field("evt"));
        Assert.Equal(1, _web.Posts.Count(p => p.Field("evt") == "tev"));

        // The list is empty again at this point. The eleventh start pushes out the oldest event,
        // T0, which is then reported as -1.
        for (int i = 0; i < 11; i++)
        {
            a.StartTimedEvent("T" + i);
        }

        Assert.Equal(10, a.TimedEvents.Events.Count);
        Assert.Equal(-1, a.TimedEvents.FindTimedEvent("T0"));
        a.CancelTimedEvent("T5");
        Assert.Equal(9, a.TimedEvents.Events.Count);
    }

    /// <summary>
    /// The first p wins over later ones, and id is used when there is no p. A broken percent escape
    /// gives an empty id, not an exception.
    /// </summary>
    [Theory]
    [InlineData("https://x.example/page?a=1&p=42&id=7", "42")]
    [InlineData("https://x.example/page?id=7", "7")]
    [InlineData("https://x.example/page?x=1", "")]
    [InlineData("p=9", "9")]
    [InlineData("https://x.example/?p=1&p=2", "1")]
    [InlineData("https%3A%2F%2Fx.example%2F%3Fp%3D5", "5")]
    [InlineData("", "")]
    [InlineData("a?b?p=3", "3")]
    [InlineData("%E0%A4%A", "")]
    public void Promotion_ids_come_from_p_then_id(string url, string id) => Assert.Equal(id, QW_Analytics.PromoIdOf(url));

    [Fact]
    public void Promotion_clicks_carry_the_banner_flag()
    {
        QW_Analytics a = Start();
        Answer(0, "600");
        a.PromoEvent("https://x.example/?p=42", true);
        // With neither p nor id there is nothing to report, so three calls make two posts.
        a.PromoEvent("https://x.example/?x=1", false);
        a.PromoEvent("https://x.example/?id=8", false);
        Assert.Equal([("42", "1"), ("8", "0")], _web.Posts.Where(p => p.Field("evt") == "prm").Select(p => (p.Field("pid"), p.Field("pbf"))));
    }

    [Fact]
    public void Without_an_address_nothing_is_posted_and_one_line_says_so()
    {
        var lines = new List<string>();
        void Listen(LogLevel l, string m) => lines.Add(m);
        Log.MessageLogged += Listen;
        try
        {
            // Start would set an address, so this test does its own set-up.
            QW_Analytics a = QW_Analytics.instance;
            a.ANALYTIC_PATH = "";
            a.Setup("24");
            a.SceneView("Title");
            // Three frames pass, yet the log line must appear once and not once per frame.
            _host.Step(3);
            Assert.Empty(_web.Posts);
            Assert.Single(lines, l => l.Contains("no statistics address", StringComparison.Ordinal));
            // SessionStart from Setup and the scene view are both kept in the queue.
            Assert.Equal(2, a.eventQueue.Count);
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void Without_an_id_no_session_starts()
    {
        QW_Analytics a = QW_Analytics.instance;
        a.ANALYTIC_PATH = "http://stats.test/h";
        a.Setup("");
        a.SceneView("Title");
        _host.Step();
        Assert.Empty(_web.Posts);
        // This is the scene view alone: with an empty id, Setup queues no SessionStart.
        Assert.Single(a.eventQueue);
        Assert.False(a.eventQueue[0].eventData.ContainsKey("aid"));
    }

    /// <summary>
    /// The address must be set before Setup, because Setup posts the handshake. On return that
    /// request is post 0 and still unanswered.
    /// </summary>
    private QW_Analytics Start()
    {
        QW_Analytics a = QW_Analytics.instance;
        a.ANALYTIC_PATH = "http://stats.test" + QW_Analytics.ANALYTIC_HANDLER_PATH;
        a.Setup(QW_Globals.ANALYTICS_APP_ID);
        _host.Step();
        return a;
    }

    /// <summary>
    /// The argument is an index into Posts. Completing a request just sets its state, so the host
    /// step is needed for the session to notice the reply.
    /// </summary>
    private void Answer(int post, string body)
    {
        _web.Posts[post].Request.Complete(true, body, "");
        _host.Step();
    }

    private readonly record struct QW_AnalyticTimedEventTestView(string? Type, string? Id, string? Length)
    {
        public QW_AnalyticTimedEventTestView(ScriptedPoster.Post p)
            : this(p.Field("evt"), p.Field("tid"), p.Field("eln"))
        {
        }
    }

    /// <summary>
    /// Records posts and hands back requests that stay open until a test completes them, which lets
    /// a test choose when and in what order replies come.
    /// </summary>
    private sealed class ScriptedPoster : IFormPoster
    {
        public List<Post> Posts { get; } = [];

        public List<string> Types => [.. Posts.Select(p => p.Field("evt") ?? "")];

        public IFormRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            var r = new Request();
            // The fields are copied, so a caller that changes its list later can't alter the
            // recorded post.
            Posts.Add(new Post(url, [.. fields], r));
            return r;
        }

        public sealed record Post(string Url, List<KeyValuePair<string, string>> Fields, Request Request)
        {
            /// <summary>
            /// A missing key gives null, because FirstOrDefault then returns an empty pair. Tests
            /// rely on this to show that a field was not sent.
            /// </summary>
            public string? Field(string key) => Fields.FirstOrDefault(f => f.Key == key).Value;
        }

        public sealed class Request : IFormRequest
        {
            public bool IsDone { get; private set; }

            public bool Succeeded { get; private set; }

            public string Text { get; private set; } = "";

            public string Error { get; private set; } = "";

            public void Complete(bool ok, string text, string error)
            {
                IsDone = true;
                Succeeded = ok;
                Text = text;
                Error = error;
            }
        }
    }
}
