/*
 * Runs the analytics session against a real local HTTP server, so posts and replies take real
 * time. The server's handler answers "init" posts from a list of prepared replies and other events
 * with "ok". A test queues its replies with Reply, calls Start, then uses Answered and
 * WaitForPosts, which step the host until the reply or enough posts have come. Settle then leaves
 * time for unwanted posts before exact counts are checked. Session time comes from _now and stands
 * still unless a test moves it, while the waits use the real clock.
 */
using Engine.Device;
using Engine.Diagnostics;
using Engine.Headless;
using Engine.IO;
using Engine.Platform;
using Quillwick;
using Quillwick.Analytics;
using Quillwick.BuildSettings;
using TestSupport;
using Xunit;

namespace App.Tests.Framework;

/// <summary>
/// Analytics over the loopback server: form fields, handshake, queue and session rules. Time is a hand-driven monotonic
/// clock; posts of one batch may arrive in any order, so batches are compared as sets.
/// </summary>
public sealed class AnalyticsWireTests : IDisposable
{
    private const string Handler = QW_Analytics.ANALYTIC_HANDLER_PATH;

    private readonly TestEnvironment _env = new();
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly Func<double> _savedClock = QW_Analytics.Clock;
    private readonly QW_BuildPlatforms _savedPlatform = QW_Globals.PLATFORM_ID;
    /// <summary>
    /// The server's handler reads this list while the test adds to it, so both sides take its lock.
    /// </summary>
    private readonly List<LoopbackResponse> _handshakeReplies = [];
    private int _handshakes;
    private double _now = 1000;

    public AnalyticsWireTests()
    {
        Device.Current = new RecordingDevice { DeviceModel = "Test Tablet", SystemLanguage = "French" };
        QW_Analytics.Clock = () => _now;
        _host.World.CreateObject("BuildSettings").AddComponent<QW_BuildSettings>();
        // Keeps the "dev" event out of the post counts; the first-run test deletes the key again.
        Preferences.SetInt("Installed", 1);
        _server.Handle(Handler, r =>
        {
            if (r.Field("evt") != "init")
            {
                return LoopbackResponse.Text("ok");
            }

            // Increment returns the new count, so subtracting 1 gives a zero-based index: the
            // first handshake gets reply 0.
            int n = Interlocked.Increment(ref _handshakes) - 1;
            lock (_handshakeReplies)
            {
                // A handshake with no prepared reply is accepted with "600", so tests that don't
                // care about the reply needn't queue one.
                return n < _handshakeReplies.Count ? _handshakeReplies[n] : LoopbackResponse.Text("600");
            }
        });
    }

    public void Dispose()
    {
        Device.Current = _savedDevice;
        QW_Analytics.Clock = _savedClock;
        QW_Globals.PLATFORM_ID = _savedPlatform;
        // The focus steps of the session-length test go through the static AppLifecycle, so it is
        // reset along with the other static state.
        AppLifecycle.Reset();
        _server.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Asks the server again on every read, so the count can grow between two uses in the same
    /// test.
    /// </summary>
    private IReadOnlyList<LoopbackRequest> Posts => _server.Posts(Handler);

    [Fact]
    public void An_accepted_handshake_sends_the_queue_and_later_events_go_out_at_once()
    {
        // Must come before Start, since the server may take the handshake as soon as it is posted
        // and would then use the default reply.
        Reply("300");
        QW_Analytics a = Start();
        // No host step has run since Start, so the event joins the queue behind SessionStart.
        a.SceneView("Title");
        Answered(a);
        Assert.True(a.AnalyticsEnabled);
        Assert.Equal(300, a.SESSION_TIMEOUT);
        WaitForPosts(3);
        // Other events wait for the handshake's reply, so "init" is sure to be the first post even
        // though the order of the rest is open.
        Assert.Equal([new("evt", "init")], Posts[0].Form);
        Assert.Contains(Posts, p => Same(p, ("evt", "ssvt"), ("aid", "24"), ("plt", "1"), ("ssvt", "SessionStart")));
        Assert.Contains(Posts, p => Same(p, ("evt", "scn"), ("aid", "24"), ("plt", "1"), ("sid", "Title")));

        a.GameEvent("ColouringGame", "GameStart");
        a.SceneEvent("HelpBtn");
        WaitForPosts(5);
        Assert.Contains(Posts, p => Same(p, ("evt", "game"), ("aid", "24"), ("plt", "1"), ("gid", "ColouringGame"), ("gevt", "GameStart")));
        // SceneEvent is given just the button name; the sid "Title" comes from the earlier
        // SceneView.
        Assert.Contains(Posts, p => Same(p, ("evt", "sevt"), ("aid", "24"), ("plt", "1"), ("sid", "Title"), ("sevt", "HelpBtn")));
    }

    [Theory]
    [InlineData("0", 200)]
    [InlineData("-5", 200)]
    [InlineData("soon", 200)]
    [InlineData("", 200)]
    [InlineData("600", 500)]
    public void A_refusing_or_failed_handshake_drops_the_queue_and_every_later_event(string body, int status)
    {
        using var log = new LogCapture();
        // The last case sends a body that would be accepted, but with status 500, so it shows that
        // a failed request is refused whatever its text says.
        Reply(body, status);
        QW_Analytics a = Start();
        a.SceneView("Title");
        Answered(a);
        a.SceneEvent("HelpBtn");
        Settle();
        Assert.Single(Posts);
        Assert.False(a.AnalyticsEnabled);
        Assert.Empty(a.eventQueue);
        // A refusal with status 200 is a normal answer and logs no error; the failed request does.
        Assert.Equal(status != 200, log.Has("ERROR "));
    }

    [Fact]
    public void Only_the_ten_newest_events_wait_for_the_reply()
    {
        QW_Analytics a = Start();
        for (int i = 0; i < 11; i++)
        {
            a.SceneView("S" + i);
        }

        Answered(a);
        WaitForPosts(11);
        // WaitForPosts returns at eleven or more. Settling first gives a twelfth post time to
        // arrive before the exact count is checked.
        Settle();
        Assert.Equal(11, Posts.Count);
        // Both sides are sorted as text (S1, S10, S2 and so on), because the ten events may arrive
        // in any order.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "S" + i).Order(), Posts.Skip(1).Select(p => p.Field("sid")).Order());
        Assert.DoesNotContain(Posts, p => p.Field("ssvt") == "SessionStart");
    }

    [Fact]
    public void The_first_run_reports_model_and_language_once_and_remembers_it()
    {
        // Removes the key altogether, as on a real first run, where nothing has been stored yet.
        Preferences.DeleteKey("Installed");
        QW_Analytics a = Start();
        // The device event has no "ssvt" field, so its type stands in for it in this list.
        Assert.Equal(["SessionStart", "dev"], a.eventQueue.Select(e => e.eventData.GetValueOrDefault("ssvt") ?? e.EventType));
        Assert.Equal(1, Preferences.GetInt("Installed"));
        // The flag must be on disk as well as in memory before the handshake is answered.
        Assert.True(File.Exists(Storage.DataPath(Preferences.FileName)));
        Answered(a);
        WaitForPosts(3);
        Assert.Contains(Posts, p => Same(p, ("evt", "dev"), ("aid", "24"), ("plt", "1"), ("dev", "Test Tablet"), ("lan", "French")));

        a.Setup("24");
        Assert.DoesNotContain(a.eventQueue, e => e.EventType == "dev");
    }

    // A road through the session: "start" starts analytics and waits for the handshake; "+N" moves the clock N seconds;
    // pause / resume / quit are the app's calls, close is the window's close button, blur / focus the window's focus.
    // Each expected post is its fields after the app id and platform ("evt=ssvt ssvt=SessionPause stm=65"), split by "; ".
    [Theory]
    [InlineData("a pause sends whole foreground seconds and a quit after a pause counts no background", "start +65.9 pause +500 pause quit", 5, true,
        "evt=ssvt ssvt=SessionPause stm=65; evt=ssvt ssvt=SessionEnd; evt=sess stm=65", -1)]
    [InlineData("closing the window ends the live session", "start +12.4 close", 4, false, "evt=ssvt ssvt=SessionEnd; evt=sess stm=12", -1)]
    [InlineData("losing and regaining focus pauses and resumes the session", "start +12.5 blur +100 focus", 4, true,
        "evt=ssvt ssvt=SessionPause stm=12; evt=ssvt ssvt=SessionResume", 12)]
    [InlineData("a session started in the background counts from the first return", "blur start +50 focus +10 quit", 5, true, "evt=sess stm=10", -1)]
    [InlineData("resume and quit add only the new foreground span", "start +10 pause +100 resume +5 quit", 6, false,
        "evt=ssvt ssvt=SessionResume; evt=sess stm=15", -1)]
    public void Session_lengths_count_whole_foreground_seconds(string road, string steps, int posts, bool exactly, string expected, int lengthSoFar)
    {
        // Stays null until the "start" step. Steps that use the session must come after it, while
        // blur and focus may come before.
        QW_Analytics? a = null;
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "start": a = Start(); Answered(a); break;
                case "pause": a!.OnApplicationPause(true); break;
                case "resume": a!.OnApplicationPause(false); break;
                case "quit": a!.OnApplicationQuit(); break;
                case "close": Assert.True(QW_Analytics.NotifyQuit()); break;
                case "blur": AppLifecycle.NotifyFocus(false); break;
                case "focus": AppLifecycle.NotifyFocus(true); break;
                // Drops the plus sign and parses the rest with a fixed culture, so "65.9" reads
                // the same on every machine. A mistyped step name also lands here and throws, so
                // it can't pass unnoticed.
                default: _now += double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }

        // The count includes the handshake and SessionStart: "start +12.4 close" gives init,
        // SessionStart, SessionEnd and sess, which makes 4.
        WaitForPosts(posts);
        Settle();
        // Puts the app id and platform back after the event type: "evt=sess stm=65" becomes evt,
        // aid, plt, stm, the order in which the fields are sent.
        foreach (string post in expected.Split("; "))
        {
            (string, string)[] fields = [.. post.Split(' ').Select(f => f.Split('=')).Select(kv => (kv[0], kv[1]))];
            (string, string)[] whole = [fields[0], ("aid", "24"), ("plt", "1"), .. fields[1..]];
            Assert.True(Posts.Any(p => Same(p, whole)), road + ": no post " + post);
        }

        if (exactly)
        {
            Assert.Equal(posts, Posts.Count);
        }

        // A value of -1 skips this check. In the focus case, 12.5 seconds before the blur count as
        // 12 and the 100 without focus add nothing.
        if (lengthSoFar >= 0)
        {
            Assert.Equal(lengthSoFar, a!.SessionLengthSoFar);
        }
    }

    [Fact]
    public void A_resume_past_the_timeout_starts_a_new_session_and_exactly_the_timeout_does_not()
    {
        // One reply for each of the two handshakes, so both sessions get the 300-second timeout.
        Reply("300");
        Reply("300");
        QW_Analytics a = Start();
        Answered(a);
        _now += 20;
        a.OnApplicationPause(true);
        _now += 300;
        a.OnApplicationPause(false);
        // Still true straight after the resume, which means the same session goes on. Starting a
        // new one turns it false, as the second resume shows.
        Assert.True(a.AnalyticsInitialised);

        _now += 10;
        a.OnApplicationPause(true);
        _now += 301;
        a.OnApplicationPause(false);
        Assert.False(a.AnalyticsInitialised);
        Assert.Equal(["SessionStart", "SessionResume"], a.eventQueue.Select(e => e.eventData["ssvt"]));
        Answered(a);
        // Nine posts: init, SessionStart, pause, resume, pause and sess from the first session,
        // then init, SessionStart and SessionResume from the second.
        WaitForPosts(9);
        Settle();
        Assert.Equal(9, Posts.Count);
        Assert.Equal(2, Posts.Count(p => p.Field("evt") == "init"));
        Assert.Contains(Posts, p => Same(p, ("evt", "sess"), ("aid", "24"), ("plt", "1"), ("stm", "30")));
    }

    [Fact]
    public void A_late_reply_to_an_old_handshake_does_not_answer_the_new_session()
    {
        // The two replies differ on purpose. The slow one accepts and the quick one refuses, so a
        // late reply that was wrongly taken would turn AnalyticsEnabled on.
        Reply(LoopbackResponse.Text("600") with { Delay = TimeSpan.FromMilliseconds(400) });
        Reply("0");
        QW_Analytics a = Start();
        // The first handshake must reach the server before the second is sent; otherwise the
        // second could be given the delayed reply.
        WaitForPosts(1);
        _now += 5;
        a.OnApplicationPause(true);
        _now += 1000;
        a.OnApplicationPause(false);
        Answered(a);
        Assert.False(a.AnalyticsEnabled);

        // Once the server has ended both answers, the late one has come back too.
        Assert.True(SpinWait.SpinUntil(() => _server.Answered.Count >= 2, TimeSpan.FromSeconds(30)), "the late reply was never sent");
        // Steps the host so that the client has the chance to act on the late reply before the
        // state is checked again.
        Settle();
        Assert.False(a.AnalyticsEnabled);
        Assert.Equal(2, Posts.Count);
    }

    [Fact]
    public void Timed_events_send_foreground_seconds_replace_same_ids_and_keep_ten()
    {
        QW_Analytics a = Start();
        Answered(a);
        a.StartTimedEvent("ColouringTime");
        _now += 30;
        a.StartTimedEvent("ColouringTime");
        Assert.Single(a.TimedEvents.Events);
        _now += 12;
        a.OnApplicationPause(true);
        _now += 400;
        a.OnApplicationPause(false);
        _now += 3;
        a.CompleteTimedEvent("ColouringTime");
        a.CompleteTimedEvent("ColouringTime");
        // Five posts: init, SessionStart, SessionPause, SessionResume and one "tev". The second
        // CompleteTimedEvent must not add a sixth.
        WaitForPosts(5);
        Settle();
        Assert.Single(Posts, p => p.Field("evt") == "tev");
        // 12 seconds before the pause and 3 after it; the 30 before the restart are gone.
        Assert.Contains(Posts, p => Same(p, ("evt", "tev"), ("aid", "24"), ("plt", "1"), ("tid", "ColouringTime"), ("eln", "15")));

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
    /// An address that is itself percent-encoded is decoded before its query is read, and a bare
    /// "p=9" works without a question mark.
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
        Answered(a);
        a.PromoEvent("https://x.example/?p=42", true);
        a.PromoEvent("https://x.example/?x=1", false);
        a.PromoEvent("https://x.example/?id=8", false);
        // Init, SessionStart and two promotions; the address without an id sends nothing.
        WaitForPosts(4);
        Settle();
        Assert.Equal(2, Posts.Count(p => p.Field("evt") == "prm"));
        Assert.Contains(Posts, p => Same(p, ("evt", "prm"), ("aid", "24"), ("plt", "1"), ("pid", "42"), ("pbf", "1")));
        Assert.Contains(Posts, p => Same(p, ("evt", "prm"), ("aid", "24"), ("plt", "1"), ("pid", "8"), ("pbf", "0")));
    }

    [Fact]
    public void Without_an_address_nothing_is_posted_and_one_line_says_so()
    {
        using var log = new LogCapture();
        QW_Analytics a = QW_Analytics.instance;
        a.ANALYTIC_PATH = "";
        a.Setup("24");
        a.SceneView("Title");
        a.OnApplicationPause(true);
        Settle();
        // Looks at all requests, not just those to the handler's path, so a post to a wrong path
        // would fail the test too.
        Assert.Empty(_server.Requests);
        Assert.Single(log.Lines, l => l.Message.Contains("no statistics address", StringComparison.Ordinal));
        // SessionStart, the scene view and SessionPause stay queued.
        Assert.Equal(3, a.eventQueue.Count);
    }

    [Fact]
    public void Without_an_id_no_session_starts_and_events_carry_no_app_id()
    {
        QW_Analytics a = QW_Analytics.instance;
        // The address is valid here, so the empty id alone is what stops the handshake.
        a.ANALYTIC_PATH = _server.Url(Handler);
        a.Setup("");
        a.SceneView("Title");
        Settle();
        Assert.Empty(_server.Requests);
        Assert.Single(a.eventQueue);
        Assert.False(a.eventQueue[0].eventData.ContainsKey("aid"));
    }

    /// <summary>
    /// Compares keys, values and order, so an extra or missing field fails the match.
    /// </summary>
    private static bool Same(LoopbackRequest p, params (string Key, string Value)[] fields) =>
        p.Form.Select(f => (f.Key, f.Value)).SequenceEqual(fields);

    private void Reply(string body, int status = 200) => Reply(LoopbackResponse.Text(body, status));

    /// <summary>
    /// Replies are used in the order they are added: the first call answers the first handshake.
    /// </summary>
    private void Reply(LoopbackResponse response)
    {
        lock (_handshakeReplies)
        {
            _handshakeReplies.Add(response);
        }
    }

    /// <summary>
    /// Doesn't step the host, so a caller can still queue events or inspect the queue before the
    /// reply is handled.
    /// </summary>
    private QW_Analytics Start()
    {
        QW_Analytics a = QW_Analytics.instance;
        a.ANALYTIC_PATH = _server.Url(Handler);
        a.Setup(QW_Globals.ANALYTICS_APP_ID);
        return a;
    }

    /// <summary>
    /// Returns on a refusal as well as on an acceptance, so tests check AnalyticsEnabled
    /// afterwards. After a restart it waits again, because the flag has been cleared.
    /// </summary>
    private void Answered(QW_Analytics a) => StepUntil(() => a.AnalyticsInitialised, "the handshake's reply");

    private void WaitForPosts(int n) => StepUntil(() => Posts.Count >= n, n + " posts");

    private void StepUntil(Func<bool> condition, string what)
    {
        // Uses the real clock, since _now doesn't move by itself and a deadline based on it would
        // never be reached.
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting for " + what);
            // Frames have to run for replies to be handled; the short sleep leaves the server time
            // to work.
            _host.Step();
            Thread.Sleep(2);
        }
    }

    private void Settle(TimeSpan? time = null)
    {
        // Long enough for a stray post to reach the server.
        DateTime end = DateTime.UtcNow + (time ?? TimeSpan.FromMilliseconds(150));
        while (DateTime.UtcNow < end)
        {
            _host.Step();
            Thread.Sleep(2);
        }
    }
}
