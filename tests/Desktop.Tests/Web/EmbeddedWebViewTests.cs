using System.Diagnostics;
using System.Globalization;
using Engine.Web;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Web;

[Collection("Window")]
public sealed class EmbeddedWebViewTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 480, Height = 360;
    private const uint GameColour = 0x1E3CC8, PageColour = 0x14C83C;
    private static readonly WebViewMargins _margins = new(40, 30, 60, 50);
    private readonly string _folder = Directory.CreateTempSubdirectory("webview-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_local_page_shows_at_its_margins_reports_load_and_close_and_hides()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no X display (run under xvfb-run)");
            return;
        }

        string page = Path.Combine(_folder, "offline page.html");
        File.WriteAllText(page, """
            <!doctype html><html><body style="margin:0;background:#14c83c;overflow:hidden">
            <div id="spin" style="position:absolute;left:45%;top:40%;width:40px;height:40px;background:#fff;animation:s 1s linear infinite"></div>
            <style>@keyframes s { to { transform: rotate(360deg) } }</style>
            <script>
              window.addEventListener('load', function () {
                window.webkit.messageHandlers.app.postMessage('load');
                setTimeout(function () { window.webkit.messageHandlers.app.postMessage('close'); }, 3000);
              });
            </script></body></html>
            """);

        string title = "web view test " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, title);
        Raylib.SetTargetFPS(60);
        var events = new List<string>();
        WebView? view = null;
        try
        {
            Frames(3, null);
            var created = Stopwatch.StartNew();
            view = DesktopWebView.Create(new WebViewHostOptions
            {
                ParentWindowTitle = title,
                WindowWidth = Raylib.GetRenderWidth(),
                WindowHeight = Raylib.GetRenderHeight(),
                ProgramName = "quillwick-tests",
                MessageHandlerName = "app",
            });
            output.WriteLine($"created in {created.ElapsedMilliseconds} ms");
            Assert.IsNotType<SystemBrowserBackend>(view.Backend);

            WebView v = view;
            view.Init(new WebViewSettings
            {
                OnMessage = m => events.Add("message " + m),
                OnError = e => events.Add("error " + e),
                OnLoaded = a =>
                {
                    events.Add("loaded " + a);
                    v.SetVisible(true);
                },
            });
            view.ClearMemoryCache();
            view.SetMargins(_margins);
            view.Load("file://" + page.Replace(" ", "%20", StringComparison.Ordinal));

            Assert.True(FramesUntil(view, () => events.Contains("message load") && events.Exists(e => e.StartsWith("loaded ", StringComparison.Ordinal)), 20), string.Join(" | ", events));
            Assert.True(view.Visible);
            Assert.Contains(events, e => e.EndsWith("offline%20page.html", StringComparison.Ordinal));

            // the frame loop keeps its pace while the animated page shows
            var clock = Stopwatch.StartNew();
            Frames(90, view);
            double fps = 90 / clock.Elapsed.TotalSeconds;
            output.WriteLine($"{fps:F1} fps with the page shown");
            Assert.True(fps > 30, $"{fps:F1} fps");

            uint[] shot = Screenshot();
            int right = Width - _margins.Right, bottom = Height - _margins.Bottom;
            AssertColour(shot, _margins.Left + 3, _margins.Top + 3, PageColour);
            AssertColour(shot, right - 3, bottom - 3, PageColour);
            AssertColour(shot, _margins.Left - 3, _margins.Top + 10, GameColour);
            AssertColour(shot, _margins.Left + 10, _margins.Top - 3, GameColour);
            AssertColour(shot, right + 3, bottom - 10, GameColour);
            AssertColour(shot, right - 10, bottom + 3, GameColour);

            Assert.True(FramesUntil(view, () => events.Contains("message close"), 15), string.Join(" | ", events));
            view.SetVisible(false);
            Frames(10, view);
            AssertColour(Screenshot(), Width / 2, Height / 2, GameColour);

            // a missing page reports an error, and not the stale finished load WebKit sends after it
            events.Clear();
            view.Load("file://" + Path.Combine(_folder, "missing.html"));
            Assert.True(FramesUntil(view, () => events.Exists(e => e.StartsWith("error ", StringComparison.Ordinal)), 10), string.Join(" | ", events));
            Frames(20, view);
            Assert.DoesNotContain(events, e => e.StartsWith("loaded ", StringComparison.Ordinal));
            output.WriteLine(string.Join(" | ", events));

            var disposed = Stopwatch.StartNew();
            view.Dispose();
            view = null;
            output.WriteLine($"disposed in {disposed.ElapsedMilliseconds} ms");
            Frames(3, null);
        }
        finally
        {
            view?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Frames(int count, WebView? view)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(view);
        }
    }

    private static bool FramesUntil(WebView view, Func<bool> done, double seconds)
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

    private static void Frame(WebView? view)
    {
        view?.PumpEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0x1E, 0x3C, 0xC8, 0xFF));
        Raylib.EndDrawing();
    }

    private static uint[] Screenshot()
    {
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        return XScreen.Grab((int)at.X, (int)at.Y, Width, Height);
    }

    private static void AssertColour(uint[] shot, int x, int y, uint expected)
    {
        uint actual = shot[x + (y * Width)];
        int distance = Math.Abs((int)(actual >> 16) - (int)(expected >> 16))
            + Math.Abs((int)((actual >> 8) & 0xFF) - (int)((expected >> 8) & 0xFF))
            + Math.Abs((int)(actual & 0xFF) - (int)(expected & 0xFF));
        Assert.True(distance < 24, $"pixel {x},{y} is {actual:X6}, expected {expected:X6}");
    }
}
