/*
 * Checks an embedded web view from outside, in a real game window: by the pixels on the screen, by
 * what the view reports, and by the requests that loopback servers receive. Each test writes or
 * serves its pages and hands a body to InWindow, which opens the window, creates the view, runs
 * the body and takes it all down. The view's callbacks fill the _events list, where a page's send
 * calls appear as "message ..." beside "error ..." and "loaded ...". The view is pumped only in
 * Frame, so tests wait through FramesUntil, which draws frames until a condition holds or time
 * runs out.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop.Tests.Window;
using Engine.Diagnostics;
using Engine.Web;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Web;

/// <summary>
/// Tests of one xunit collection do not run in parallel. These need that: Raylib has one window per
/// process, and the tests read the real screen and move the real pointer.
/// </summary>
[Collection("Window")]
public sealed class EmbeddedWebViewTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 480, Height = 360;
    private const double Patience = WindowDriver.Patience;
    /// <summary>
    /// Colours are 0xRRGGBB. GameColour must equal the clear colour in Frame, and PageColour the
    /// #14c83c that WritePage gives the body, or the pixel checks compare against something never
    /// drawn.
    /// </summary>
    private const uint GameColour = 0x1E3CC8, PageColour = 0x14C83C;
    /// <summary>
    /// Four different values, so that two sides mixed up would move an edge and fail the pixel
    /// checks.
    /// </summary>
    private static readonly WebViewMargins _margins = new(40, 30, 60, 50);
    /// <summary>
    /// xunit makes a new instance for each test, so each gets its own folder, which Dispose deletes
    /// with the pages in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("webview-test-").FullName;
    /// <summary>
    /// Kept in order of arrival and never emptied by a wait, so a later wait can be met by an
    /// earlier event. Tests clear it before a step whose events must be told from older ones.
    /// </summary>
    private readonly List<string> _events = [];

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void A_local_page_shows_at_its_margins_reports_load_and_close_and_hides()
    {
        // The spinning square keeps the page redrawing. The "close" message comes three seconds
        // after the load, while the placement checks may still run; it stays in _events until the
        // test looks for it.
        string page = WritePage("offline page.html", """
            <div style="position:absolute;left:45%;top:40%;width:40px;height:40px;background:#fff;animation:s 1s linear infinite"></div>
            <style>@keyframes s { to { transform: rotate(360deg) } }</style>
            <script>
              window.addEventListener('load', function () {
                send('load');
                setTimeout(function () { send('close'); }, 3000);
              });
            </script>
            """);

        InWindow(view =>
        {
            view.ClearMemoryCache();
            // Set before the load, while nothing is shown: the view has to keep the margins until
            // the loaded callback in InWindow makes it visible.
            view.SetMargins(_margins);
            view.Load("file://" + page.Replace(" ", "%20", StringComparison.Ordinal));

            // The message comes from the page's script and the loaded event from the view, so both
            // are awaited and no order between them is assumed.
            Assert.True(FramesUntil(view, () => _events.Contains("message load") && HasEvent("loaded "), Patience), Events());
            Assert.True(view.Visible);
            Assert.Contains(_events, e => e.EndsWith("offline%20page.html", StringComparison.Ordinal));
            ExpectPlacedAt(view, _margins);

            // new margins, and a hide and show, keep the view where it was asked to be
            var banner = new WebViewMargins(100, 120, 80, 60);
            view.SetMargins(banner);
            view.SetVisible(false);
            // The centre pixel (240, 180) is inside the view with either set of margins, since
            // none is over 120. It can only turn to the game's colour once the view is off the
            // screen.
            Assert.True(FramesUntil(view, () => IsColour(Screenshot(), Width / 2, Height / 2, GameColour), Patience), "the hidden view still shows");
            view.SetVisible(true);
            ExpectPlacedAt(view, banner);

            Assert.True(FramesUntil(view, () => _events.Contains("message close"), Patience), Events());
            view.SetVisible(false);
            Assert.True(FramesUntil(view, () => IsColour(Screenshot(), Width / 2, Height / 2, GameColour), Patience), "the hidden view still shows");
            AssertColour(Screenshot(), Width / 2, Height / 2, GameColour);

            // a missing page reports an error, and not the stale finished load WebKit sends after it: the next page's
            // own events come after whatever the missing one sent, so the record up to them is complete
            _events.Clear();
            view.Load("file://" + Path.Combine(_folder, "missing.html"));
            Assert.True(FramesUntil(view, () => HasEvent("error "), Patience), Events());
            view.Load("file://" + page.Replace(" ", "%20", StringComparison.Ordinal));
            Assert.True(FramesUntil(view, () => _events.Contains("message load"), Patience), Events());
            // The good page's own loaded event may come before its script's message, so that one
            // address is let through. A record of "error ...", "loaded .../missing.html", "message
            // load" would fail here.
            Assert.DoesNotContain(_events.TakeWhile(e => e != "message load"), e => e.StartsWith("loaded ", StringComparison.Ordinal) && !e.EndsWith("offline%20page.html", StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// The page tries to step to a market: address as it loads and sends "load" 300 ms later. That
    /// message therefore shows that the script outlived the attempt, and the test also checks that
    /// no error was reported for it.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public void Clicks_and_typing_reach_the_shown_page_and_it_may_not_leave_for_another_scheme()
    {
        string page = WritePage("input.html", """
            <input id="t" style="position:absolute;left:10px;top:10px;width:200px">
            <script>
              document.addEventListener('mousedown', function () { send('click'); });
              document.getElementById('t').addEventListener('input', function (e) {
                if (e.target.value === 'ok') { send('typed ok'); }
              });
              window.addEventListener('load', function () {
                location.href = 'market://details?id=x';
                setTimeout(function () { send('load'); document.getElementById('t').focus(); }, 300);
              });
            </script>
            """);

        InWindow(view =>
        {
            // No margins are set, so the page is expected to reach the window's bottom left
            // corner, which is sampled below because the input field is not there.
            view.Load("file://" + page);
            Assert.True(FramesUntil(view, () => _events.Contains("message load"), Patience), Events());
            Assert.True(view.Visible);
            Assert.False(HasEvent("error "), Events());

            // the page is on the screen before the pointer goes to it
            Assert.True(FramesUntil(view, () => IsColour(Screenshot(), 5, Height - 5, PageColour), Patience), "the page does not show");

            // xdotool takes screen coordinates, so the window's position is added. The point (100,
            // 20) in the window falls on the input field, which starts at (10, 10) and is 200
            // pixels wide.
            System.Numerics.Vector2 at = Raylib.GetWindowPosition();
            string x = ((int)at.X + 100).ToString(CultureInfo.InvariantCulture), y = ((int)at.Y + 20).ToString(CultureInfo.InvariantCulture);
            // The press is held for 30 ms, nearly two frames at 60 a second. xdotool runs beside
            // the test, so frames go on being pumped while it works.
            using (Xdotool("mousemove", x, y, "mousedown", "1", "sleep", "0.03", "mouseup", "1"))
            {
                Assert.True(FramesUntil(view, () => _events.Contains("message click"), Patience), Events());
            }

            // The page answers only when the field holds exactly "ok", so both keys must arrive,
            // once each and in order.
            using (Xdotool("keydown", "o", "sleep", "0.03", "keyup", "o", "sleep", "0.03", "keydown", "k", "sleep", "0.03", "keyup", "k"))
            {
                Assert.True(FramesUntil(view, () => _events.Contains("message typed ok"), Patience), Events());
            }
        });
    }

    [WindowFact]
    public void Inner_frames_cannot_post_to_the_app_and_no_frame_leaves_the_loaded_site()
    {
        using var site = new TestSupport.LoopbackServer();
        using var other = new TestSupport.LoopbackServer();
        // Each inner page tries the raw handler first and the bridge second; the catch lets the
        // second try run when the first throws. The path in the text would tell which frame got
        // through, as in "bridge from /frame.html".
        const string tries = """
            <script>
              try { window.webkit.messageHandlers.app.postMessage('direct from ' + location.pathname); } catch (e) { }
              send('bridge from ' + location.pathname);
            </script>
            """;
        ServeHtml(site, "/frame.html", tries);
        ServeHtml(other, "/foreign.html", tries);
        // About 400 ms after its load the page sends "load" and tries to leave for the other
        // server; 600 ms later "still here" can only come if it was not replaced.
        ServeHtml(site, "/main.html", $$"""
            <iframe src="/frame.html"></iframe>
            <iframe src="{{other.Url("foreign.html")}}"></iframe>
            <script>
              try { window.webkit.messageHandlers.app.postMessage('direct from main'); } catch (e) { }
              window.addEventListener('load', function () {
                setTimeout(function () {
                  send('load');
                  location.href = '{{other.Url("foreign.html")}}';
                  setTimeout(function () { send('still here'); }, 600);
                }, 400);
              });
            </script>
            """);

        InWindow(view =>
        {
            view.Load(site.Url("main.html"));
            Assert.True(FramesUntil(view, () => _events.Contains("message still here"), Patience), Events());

            // only the main frame's bridge reaches the app; the foreign frame and the step away were refused. The page's
            // load came after its same-site frame had been served and run, so that frame's tries are in the record.
            Assert.Contains(site.Requests, r => r.Path.Contains("frame.html", StringComparison.Ordinal));
            // The whole list is compared, so one extra message from a frame fails the test, and so
            // does "direct from main": even the main page's raw post must not be reported as a
            // message.
            Assert.Equal(["message load", "message still here"], _events.Where(e => e.StartsWith("message ", StringComparison.Ordinal)));
            Assert.DoesNotContain(other.Requests, r => r.Path.Contains("foreign", StringComparison.Ordinal));
        });
    }

    [WindowFact(NeedsXdotool = true)]
    public void An_error_page_or_a_redirect_elsewhere_fails_at_once_and_the_pages_widget_hands_its_back_keys_to_the_app()
    {
        using var site = new TestSupport.LoopbackServer();
        using var other = new TestSupport.LoopbackServer();
        // The 404 carries a page that could be displayed, so the error has to come from the status
        // and not from an empty answer.
        site.Handle("/missing.html", _ => new TestSupport.LoopbackResponse(404, System.Text.Encoding.UTF8.GetBytes("<html><body>gone</body></html>"), "text/html"));
        site.Handle("/moved.html", _ => TestSupport.LoopbackResponse.Text("moved", 302) with { Location = other.Url("elsewhere.html") });
        ServeHtml(other, "/elsewhere.html", "<p>elsewhere</p>");
        ServeHtml(site, "/page.html", """
            <div style="position:absolute;inset:0;background:#14c83c"></div>
            <script>window.addEventListener('load', function () { send('load'); });</script>
            """);

        InWindow(view =>
        {
            foreach (string page in new[] { "missing.html", "moved.html" })
            {
                // Without this the first page's error would satisfy the wait for the second at
                // once.
                _events.Clear();
                var clock = Stopwatch.StartNew();
                view.Load(site.Url(page));
                Assert.True(FramesUntil(view, () => HasEvent("error "), 8), page + ": " + Events());
                output.WriteLine(page + " failed after " + clock.ElapsedMilliseconds + " ms: " + Events());
                // a failed page never reports loaded after its error
                Assert.False(FramesUntil(view, () => HasEvent("loaded "), 1), Events());
            }

            Assert.DoesNotContain(other.Requests, r => r.Path.Contains("elsewhere", StringComparison.Ordinal));

            _events.Clear();
            view.Load(site.Url("page.html"));
            Assert.True(FramesUntil(view, () => _events.Contains("message load"), 20), Events());
            // Checked before the click, so that the true result awaited below can only come from
            // the click.
            Assert.False(view.HadUserGestureWithin(TimeSpan.FromSeconds(1)));
            System.Numerics.Vector2 at = Raylib.GetWindowPosition();
            string x = ((int)at.X + 100).ToString(CultureInfo.InvariantCulture), y = ((int)at.Y + 60).ToString(CultureInfo.InvariantCulture);
            using (Xdotool("mousemove", x, y, "mousedown", "1", "sleep", "0.03", "mouseup", "1"))
            {
                Assert.True(FramesUntil(view, () => view.HadUserGestureWithin(TimeSpan.FromSeconds(1)), 10), "the click was not seen");
            }

            var world = new Engine.Scene.World();
            foreach (string key in new[] { "Escape", "BackSpace", "alt+Left" })
            {
                using (Xdotool("key", key))
                {
                    // The step and the read share one condition, so the flag is looked at after
                    // each step and a release that lasts for a single step is not missed.
                    Assert.True(FramesUntil(view, () =>
                    {
                        world.Step(1f / 60f);
                        return Engine.Input.Input.BackReleased;
                    }, 10), key + " did not reach the app");
                }
            }
        });
    }

    /// <summary>
    /// The script that defines send goes before the body, because scripts in the body may call it
    /// as soon as they are parsed.
    /// </summary>
    private static void ServeHtml(TestSupport.LoopbackServer server, string path, string body) =>
        server.Handle(path, _ => new TestSupport.LoopbackResponse(200, System.Text.Encoding.UTF8.GetBytes(
            "<!doctype html><html><body><script>" + SendFunction + "</script>" + body + "</body></html>"), "text/html; charset=utf-8"));

    // What the shipped pages' bridge does: the text on the root element, then the event the app's bridge listens for.
    private const string SendFunction = "function send(m) { var r = document.documentElement; r.setAttribute('"
        + WebViewBridge.MessageAttribute + "', m); r.dispatchEvent(new Event('" + WebViewBridge.EventName + "')); }";

    /// <summary>
    /// The body has no margin and no scroll bars, so the page's colour reaches the corners that
    /// PlacedAt samples. Returns the full path, which callers turn into a file address.
    /// </summary>
    private string WritePage(string name, string body)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, "<!doctype html><html><body style=\"margin:0;background:#14c83c;overflow:hidden\">"
            + "<script>" + SendFunction + "</script>" + body + "</body></html>");
        return path;
    }

    // Opens a game window, embeds a view in it (shown once a load finishes, as the app's panel does) and runs the body.
    private void InWindow(Action<WebView> body)
    {
        // The view is given this title to find its parent window, and the process id keeps it
        // apart from the window of another run.
        string title = "web view test " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        void Listen(LogLevel level, string text) => output.WriteLine(level + ": " + text);
        // The event outlives the test, so the finally block must unsubscribe; otherwise later log
        // lines would go to the output of a finished test.
        Log.MessageLogged += Listen;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, title);
        Raylib.SetTargetFPS(60);
        WebView? view = null;
        try
        {
            // Shows, before there is a view, that the window is on the screen and that grabs read
            // it; later checks for the game's colour rest on this.
            Assert.True(FramesUntil(null, () => IsColour(Screenshot(), Width / 2, Height / 2, GameColour), Patience), "the game window does not show");
            var created = Stopwatch.StartNew();
            // The handler name "app" is the one the served pages use in
            // window.webkit.messageHandlers.app, so the two must change together.
            view = DesktopWebView.Create(new WebViewHostOptions
            {
                ParentWindowTitle = title,
                WindowWidth = Raylib.GetRenderWidth(),
                WindowHeight = Raylib.GetRenderHeight(),
                ProgramName = "quillwick-tests",
                MessageHandlerName = "app",
            });
            output.WriteLine($"created in {created.ElapsedMilliseconds} ms");
            // The pixel checks need a view inside this window, so the system browser backend fails
            // the test here.
            Assert.IsNotType<SystemBrowserBackend>(view.Backend);

            // The loaded callback captures this variable and not view, which is set to null after
            // the dispose.
            WebView shown = view;
            view.Init(new WebViewSettings
            {
                OnMessage = m => _events.Add("message " + m),
                OnError = e => _events.Add("error " + e),
                OnLoaded = a =>
                {
                    _events.Add("loaded " + a);
                    shown.SetVisible(true);
                },
            });
            body(view);
            output.WriteLine(Events());

            var disposed = Stopwatch.StartNew();
            view.Dispose();
            // Keeps the finally block from disposing the view a second time. When the body throws,
            // this is not reached and the finally block does the dispose.
            view = null;
            output.WriteLine($"disposed in {disposed.ElapsedMilliseconds} ms");
            Assert.True(FramesUntil(null, () => IsColour(Screenshot(), Width / 2, Height / 2, GameColour), Patience), "the view's window stayed after its dispose");
        }
        finally
        {
            // The view goes before the window that holds it.
            view?.Dispose();
            Raylib.CloseWindow();
            Log.MessageLogged -= Listen;
        }
    }

    // Runs frames until the view shows inside the margins (it is placed and drawn a few frames after being asked), then checks every edge.
    private static void ExpectPlacedAt(WebView view, WebViewMargins m)
    {
        // The result is ignored on purpose: after a timeout the assertions below fail and name the
        // wrong pixel.
        FramesUntil(view, () => PlacedAt(Screenshot(), m), Patience);
        AssertPlacedAt(Screenshot(), m);
    }

    /// <summary>
    /// Two opposite corners just inside the view and one point just outside each side pin every
    /// edge to within about 3 pixels. With a Right of 60 and a Bottom of 50, right is 420 and
    /// bottom 310, so (417, 307) must show the page and (423, 300) the game.
    /// </summary>
    private static bool PlacedAt(uint[] shot, WebViewMargins m)
    {
        int right = Width - m.Right, bottom = Height - m.Bottom;
        return IsColour(shot, m.Left + 3, m.Top + 3, PageColour) && IsColour(shot, right - 3, bottom - 3, PageColour)
            && IsColour(shot, m.Left - 3, m.Top + 10, GameColour) && IsColour(shot, m.Left + 10, m.Top - 3, GameColour)
            && IsColour(shot, right + 3, bottom - 10, GameColour) && IsColour(shot, right - 10, bottom + 3, GameColour);
    }

    /// <summary>
    /// Samples the same six points as PlacedAt, and the two must stay alike, or a wait could
    /// succeed and the check after it fail.
    /// </summary>
    private static void AssertPlacedAt(uint[] shot, WebViewMargins m)
    {
        int right = Width - m.Right, bottom = Height - m.Bottom;
        AssertColour(shot, m.Left + 3, m.Top + 3, PageColour);
        AssertColour(shot, right - 3, bottom - 3, PageColour);
        AssertColour(shot, m.Left - 3, m.Top + 10, GameColour);
        AssertColour(shot, m.Left + 10, m.Top - 3, GameColour);
        AssertColour(shot, right + 3, bottom - 10, GameColour);
        AssertColour(shot, right - 10, bottom + 3, GameColour);
    }

    private bool HasEvent(string prefix) => _events.Exists(e => e.StartsWith(prefix, StringComparison.Ordinal));

    private string Events() => string.Join(" | ", _events);

    /// <summary>
    /// Returns without waiting for xdotool to end. Callers dispose the handle, which frees it but
    /// does not stop the process.
    /// </summary>
    private static Process Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    /// <summary>
    /// The condition is tested before the clock, so it runs at least once, a condition already true
    /// costs no frame, and the last frame drawn still counts. Giving up returns false, which some
    /// callers want: waiting a second for an event that must not come.
    /// </summary>
    private static bool FramesUntil(WebView? view, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Frame(view);
        }

        return true;
    }

    /// <summary>
    /// EndDrawing also polls the window's input and holds the loop to the target of 60 frames a
    /// second, so waits do not spin.
    /// </summary>
    private static void Frame(WebView? view)
    {
        view?.PumpEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0x1E, 0x3C, 0xC8, 0xFF));
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Grabs the screen and not Raylib's own frame, so the view's window lying over the game is in
    /// the picture. The position is read each time, and pixels are indexed as x + y * Width.
    /// </summary>
    private static uint[] Screenshot()
    {
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        return XScreen.Grab((int)at.X, (int)at.Y, Width, Height);
    }

    private static void AssertColour(uint[] shot, int x, int y, uint expected) =>
        Assert.True(IsColour(shot, x, y, expected), $"pixel {x},{y} is {shot[x + (y * Width)]:X6}, expected {expected:X6}");

    /// <summary>
    /// Sums the differences of the three channels and allows up to 23 for small drawing
    /// differences. Game against page colour gives 10 + 140 + 140 = 290, far outside it. Red is
    /// taken without a mask, so the byte above it must be zero in both values.
    /// </summary>
    private static bool IsColour(uint[] shot, int x, int y, uint expected)
    {
        uint actual = shot[x + (y * Width)];
        int distance = Math.Abs((int)(actual >> 16) - (int)(expected >> 16))
            + Math.Abs((int)((actual >> 8) & 0xFF) - (int)((expected >> 8) & 0xFF))
            + Math.Abs((int)(actual & 0xFF) - (int)(expected & 0xFF));
        return distance < 24;
    }
}
