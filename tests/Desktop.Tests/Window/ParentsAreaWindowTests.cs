using System.Diagnostics;
using System.Globalization;
using Desktop.Tests.Web;
using Engine.Imaging;
using Engine.Mathematics;
using Quillwick;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// The grown-ups' road in the real window: from the title through the adult gate with real clicks, into the area, its
/// information page, the terms page in the embedded web view, and back to the area when the page is closed.
/// </summary>
[Collection("Window")]
public sealed class ParentsAreaWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 768, Height = 1024, Seed = 7, BarHeight = 132;
    private static readonly uint _pageHeader = 0x7A5CC4;
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-parents-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void A_grown_up_passes_the_gate_from_the_title_opens_the_terms_page_and_closes_it_back_to_the_area()
    {
        var environment = new Dictionary<string, string>
        {
            ["QUILLWICK_TEST_MODE"] = "1",
            [RookhavenGatingPopup.SEED_VARIABLE] = Seed.ToString(CultureInfo.InvariantCulture),
        };
        using DesktopProgram program = DesktopProgram.Start(Path.Combine(_folder, "data"), environment, "--window", Width + "x" + Height);
        string window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();
        Assert.NotEmpty(window);
        Thread.Sleep(1500);
        (int left, int top) = Position(window);

        // the splash leaves on the third release; the title's grown-ups button sits in the top right corner
        for (int i = 0; i < 3; i++)
        {
            Click(window, 384, 512);
            Thread.Sleep(500);
        }

        // the first start unpacks the default pack behind the title: let it settle so no press is lost in a long frame
        Thread.Sleep(3000);
        Click(window, 702, 66);
        Thread.Sleep(800);
        uint[] gate = XScreen.Grab(left, top, Width, Height);
        Save(gate, "gate.png");

        // the grown-up works out the question; the keypad's keys lie on a 130-unit grid below the question
        int answer = RookhavenGatingPopup.DrawQuestion(new Random(Seed)).Answer;
        foreach (char digit in answer.ToString(CultureInfo.InvariantCulture))
        {
            int d = digit - '1';
            (int x, int y) = digit == '0' ? (384, 552 - 390) : (384 + (((d % 3) - 1) * 130), 552 - ((d / 3) * 130));
            Click(window, x, Height - y);
        }

        Thread.Sleep(300);

        Click(window, 384 + 130, Height - 162);
        Thread.Sleep(1500);

        uint[] area = XScreen.Grab(left, top, Width, Height);
        Save(area, "parents-area.png");
        Assert.True(Count(area, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area's title is missing");

        // more info, then terms: the page covers the window below the top bar with its purple header
        Click(window, 384, Height - 760);
        Thread.Sleep(800);
        Save(XScreen.Grab(left, top, Width, Height), "parents-area-info.png");
        Click(window, 384, Height - 740);
        Assert.True(Until(() => PageHeaderShown(left, top), 20), "the terms page did not show: " + program.Output);
        Thread.Sleep(500);
        Save(XScreen.Grab(left, top, Width, Height), "terms-page.png");

        // the page's close button sits at the right of its header
        Click(window, Width - 44, BarHeight + 34);
        Assert.True(Until(() => !PageHeaderShown(left, top), 10), "the page did not close");
        Thread.Sleep(800);
        uint[] back = XScreen.Grab(left, top, Width, Height);
        Save(back, "parents-area-after-terms.png");
        Assert.True(Count(back, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area did not come back");

        // the page again, left with Escape, which the page's widget hands to the app as its back key
        Click(window, 384, Height - 740);
        Assert.True(Until(() => PageHeaderShown(left, top), 20), "the terms page did not show again");
        Thread.Sleep(500);
        Click(window, 384, 600);
        Xdotool("key", "Escape");
        Assert.True(Until(() => !PageHeaderShown(left, top), 10), "Escape did not leave the page");
        Thread.Sleep(800);
        Save(XScreen.Grab(left, top, Width, Height), "parents-area-after-escape.png");

        // and once more, left with the app's own back button in the top bar, which the page no longer covers
        Click(window, 384, Height - 740);
        Assert.True(Until(() => PageHeaderShown(left, top), 20), "the terms page did not show a third time");
        Thread.Sleep(500);
        Click(window, 66, 66);
        Assert.True(Until(() => !PageHeaderShown(left, top), 10), "the top bar's back button did not leave the page");
        Thread.Sleep(800);
        uint[] area2 = XScreen.Grab(left, top, Width, Height);
        Save(area2, "parents-area-after-back-button.png");
        Assert.True(Count(area2, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area did not come back");
        Assert.False(program.HasExited);
        output.WriteLine(program.Output);
    }

    [WindowFact]
    public void A_slow_page_shows_the_apps_loading_line_and_a_redirect_elsewhere_gives_the_offline_copy_at_once()
    {
        using var server = new TestSupport.LoopbackServer();
        int asked = 0;
        // the scene's quick reachability request is answered at once; the page itself is slow, then sent elsewhere
        server.Handle("/pages/terms/", _ => Interlocked.Increment(ref asked) switch
        {
            1 or 3 => TestSupport.LoopbackResponse.Text("ok"),
            2 => TestSupport.LoopbackResponse.Text("<html><body style='background:#7a5cc4'>slow</body></html>") with { Delay = TimeSpan.FromSeconds(6), ContentType = "text/html" },
            _ => TestSupport.LoopbackResponse.Text("moved", 302) with { Location = "https://elsewhere.example/terms" },
        });
        var environment = new Dictionary<string, string> { ["QUILLWICK_TEST_MODE"] = "1", ["QUILLWICK_CONTENT_URL"] = server.BaseUrl };
        using DesktopProgram program = DesktopProgram.Start(Path.Combine(_folder, "data"), environment, "--window", Width + "x" + Height, "--scene", "MoreInfo");
        string window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();
        Thread.Sleep(2500);
        (int left, int top) = Position(window);

        // while the slow page loads the app's own screen shows: its loading line and the top bar's back button
        Click(window, 384, Height - 740);
        Assert.True(Until(() => Volatile.Read(ref asked) >= 2, 10), "the page was not asked for");
        Thread.Sleep(1500);
        uint[] loading = XScreen.Grab(left, top, Width, Height);
        Save(loading, "slow-page-loading.png");
        Assert.True(Count(loading, 0, 0, Width, Height, c => Near(c, 0x000000, 40)) < Width * Height / 100, "the window is black while the page loads");
        Assert.True(Count(loading, 300, 490, 470, 540, c => Near(c, 0x40264F, 90)) > 50, "no loading line while the page loads");

        // the back button leaves the loading page at once
        Click(window, 66, 66);
        Thread.Sleep(1500);
        Save(XScreen.Grab(left, top, Width, Height), "slow-page-left-by-back.png");

        // a page sent to another host shows the offline copy at once, not a black screen until the time-out
        Assert.True(Until(() => Volatile.Read(ref asked) >= 2, 5));
        Thread.Sleep(6000);
        Click(window, 384, Height - 740);
        var clock = Stopwatch.StartNew();
        Assert.True(Until(() => PageHeaderShown(left, top), 10), "the offline copy did not show: " + program.Output);
        output.WriteLine("the offline copy showed after " + clock.ElapsedMilliseconds + " ms");
        Save(XScreen.Grab(left, top, Width, Height), "redirected-page-offline-copy.png");
        Assert.True(Volatile.Read(ref asked) >= 4, "the page was not asked for again (" + asked + ")");
    }

    [WindowFact]
    public void A_gate_raised_from_a_page_hides_the_page_until_the_gate_closes()
    {
        var environment = new Dictionary<string, string> { ["QUILLWICK_TEST_MODE"] = "1" };
        using DesktopProgram program = DesktopProgram.Start(Path.Combine(_folder, "data"), environment, "--window", Width + "x" + Height, "--scene", "MoreInfo");
        string window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();
        Thread.Sleep(2500);
        (int left, int top) = Position(window);

        // contact us, then its "Write an e-mail" button, a road out of the app
        Click(window, 384, Height - 472);
        Assert.True(Until(() => PageHeaderShown(left, top), 20), "the contact page did not show: " + program.Output);
        Thread.Sleep(500);
        Save(XScreen.Grab(left, top, Width, Height), "contact-page.png");
        Click(window, 122, 463);
        Assert.True(Until(() => !PageHeaderShown(left, top), 10), "the page still covers the gate: " + program.Output);
        Thread.Sleep(800);
        uint[] gate = XScreen.Grab(left, top, Width, Height);
        Save(gate, "contact-page-gate-over-hidden-page.png");
        Assert.True(Count(gate, 100, 300, 668, 700, c => Near(c, 0xFFF6E4, 30)) > 20000, "no gate panel in sight");

        // closing the gate brings the page back
        Click(window, 664, 120);
        Assert.True(Until(() => PageHeaderShown(left, top), 10), "the page did not come back after the gate");
        Save(XScreen.Grab(left, top, Width, Height), "contact-page-after-gate.png");
    }

    // the page's purple header, just below the top bar
    private static bool PageHeaderShown(int left, int top) =>
        Count(XScreen.Grab(left, top + BarHeight, Width, 60), 0, 0, Width, 60, c => Near(c, _pageHeader, 30)) > 10000;

    private static (int Left, int Top) Position(string window)
    {
        string geometry = Xdotool("getwindowgeometry", window);
        string at = geometry.Split('\n').First(l => l.Contains("Position:", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0];
        string[] xy = at.Split(',');
        return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    // A press and release held 150 ms (software drawing under Xvfb can make a frame that long), at window pixels counted from the top-left.
    private static void Click(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3");
    }

    private void Save(uint[] rgb, string name)
    {
        var pixels = new Color32[rgb.Length];
        int height = rgb.Length / Width;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // texture order: row 0 is the bottom
                uint c = rgb[x + ((height - 1 - y) * Width)];
                pixels[x + (y * Width)] = new Color32((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
            }
        }

        string folder = Environment.GetEnvironmentVariable("QUILLWICK_SHOTS_DIR") is { Length: > 0 } dir ? dir : _folder;
        File.WriteAllBytes(Path.Combine(folder, name), ImageCodec.EncodePng(pixels, Width, height));
        output.WriteLine("saved " + Path.Combine(folder, name));
    }

    private static int Count(uint[] rgb, int x0, int y0, int x1, int y1, Func<uint, bool> match)
    {
        int n = 0, height = rgb.Length / Width;
        for (int y = y0; y < Math.Min(y1, height); y++)
        {
            for (int x = x0; x < x1; x++)
            {
                n += match(rgb[x + (y * Width)]) ? 1 : 0;
            }
        }

        return n;
    }

    private static bool Near(uint a, uint b, int tolerance) =>
        Math.Abs((int)(a >> 16) - (int)(b >> 16)) + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF)) + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF)) <= tolerance;

    private static bool Until(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(200);
        }

        return condition();
    }

    private static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
