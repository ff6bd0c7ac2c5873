using System.Globalization;
using Desktop.Tests.Tour;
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
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), null, _folder, output, OutsideApp.SeededGate(Seed), Width + "x" + Height);
        (int left, int top) = app.ToScreen(0, Height);

        // the splash leaves on the third release; the first start unpacks the default pack behind the title, so the
        // title's grown-ups button in the top right corner is pressed once the title offers play and the screen is at rest
        app.ToTitle();
        app.Click(702, Height - 66);
        app.Expect("the adult gate", s => Screen.Near(s.At(150, 700), new Color32(255, 244, 225, 255), 30));
        uint[] gate = Settle(app, left, top);
        Save(gate, "gate.png");

        // the grown-up works out the question and types its answer
        app.AnswerGate(Seed);

        int before = app.Output.Length;
        app.Click(384 + 130, 162);
        app.ExpectLog("> ParentsArea<", "the grown-ups' area after the right answer", before);
        uint[] area = Settle(app, left, top);
        Save(area, "parents-area.png");
        Assert.True(Count(area, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area's title is missing");

        // more info, then terms: the page covers the window below the top bar with its purple header
        app.ClickAndWatch(384, 760);
        Save(Settle(app, left, top), "parents-area-info.png");
        OpenTerms(app, left, top);
        Save(Settle(app, left, top), "terms-page.png");

        // the page's close button sits at the right of its header
        before = app.Output.Length;
        app.Click(Width - 44, Height - BarHeight - 34);
        WindowDriver.Expect("the page to close", () => !PageHeaderShown(left, top), () => app.Tail());
        app.ExpectLog("> ParentsArea<", "the area after the page closed", before);
        uint[] back = Settle(app, left, top);
        Save(back, "parents-area-after-terms.png");
        Assert.True(Count(back, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area did not come back");

        // the page again, left with Escape, which the page's widget hands to the app as its back key
        OpenTerms(app, left, top);
        app.Settled();
        app.Click(384, Height - 600);
        app.Key("Escape");
        WindowDriver.Expect("Escape to leave the page", () => !PageHeaderShown(left, top), () => app.Tail());
        Save(Settle(app, left, top), "parents-area-after-escape.png");

        // and once more, left with the app's own back button in the top bar, which the page no longer covers
        OpenTerms(app, left, top);
        app.Settled();
        app.Click(66, Height - 66);
        WindowDriver.Expect("the top bar's back button to leave the page", () => !PageHeaderShown(left, top), () => app.Tail());
        uint[] area2 = Settle(app, left, top);
        Save(area2, "parents-area-after-back-button.png");
        Assert.True(Count(area2, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area did not come back");
        Assert.False(app.HasExited);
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
        var environment = new Dictionary<string, string> { ["QUILLWICK_TEST_MODE"] = "1" };
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), server.BaseUrl, _folder, output, environment, Width + "x" + Height, "--scene", "MoreInfo");
        (int left, int top) = app.ToScreen(0, Height);
        app.ExpectLog("> MoreInfo<", "the more-info scene");

        // while the slow page loads the app's own screen shows: its loading line and the top bar's back button
        TapUntil(app, 384, 740, () => Volatile.Read(ref asked) >= 2, "the page to be asked for");
        uint[] loading = XScreen.Grab(left, top, Width, Height);
        WindowDriver.Expect("the loading line while the page loads", () =>
        {
            loading = XScreen.Grab(left, top, Width, Height);
            return Count(loading, 300, 490, 470, 540, c => Near(c, 0x40264F, 90)) > 50;
        }, () => app.Tail());
        Save(loading, "slow-page-loading.png");
        Assert.True(Count(loading, 0, 0, Width, Height, c => Near(c, 0x000000, 40)) < Width * Height / 100, "the window is black while the page loads");

        // the back button leaves the loading page at once
        app.Click(66, Height - 66);
        Save(Settle(app, left, top), "slow-page-left-by-back.png");

        // a page sent to another host shows the offline copy at once, not a black screen until the time-out
        TapUntil(app, 384, 740, () => Volatile.Read(ref asked) >= 4, "the page to be asked for again");
        WindowDriver.Expect("the offline copy", () => PageHeaderShown(left, top), () => app.Tail());
        Save(XScreen.Grab(left, top, Width, Height), "redirected-page-offline-copy.png");
    }

    [WindowFact]
    public void A_gate_raised_from_a_page_hides_the_page_until_the_gate_closes()
    {
        var environment = new Dictionary<string, string> { ["QUILLWICK_TEST_MODE"] = "1" };
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), null, _folder, output, environment, Width + "x" + Height, "--scene", "MoreInfo");
        (int left, int top) = app.ToScreen(0, Height);
        app.ExpectLog("> MoreInfo<", "the more-info scene");

        // contact us, then its "Write an e-mail" button, a road out of the app
        TapUntil(app, 384, 472, () => PageHeaderShown(left, top), "the contact page");
        Save(Settle(app, left, top), "contact-page.png");
        app.Click(122, Height - 463);
        WindowDriver.Expect("the page to make way for the gate", () => !PageHeaderShown(left, top), () => app.Tail());
        uint[] gate = Settle(app, left, top);
        Save(gate, "contact-page-gate-over-hidden-page.png");
        Assert.True(Count(gate, 100, 300, 668, 700, c => Near(c, 0xFFF6E4, 30)) > 20000, "no gate panel in sight");

        // closing the gate brings the page back
        app.Click(664, Height - 120);
        WindowDriver.Expect("the page back after the gate", () => PageHeaderShown(left, top), () => app.Tail());
        Save(XScreen.Grab(left, top, Width, Height), "contact-page-after-gate.png");
    }

    // Opens the terms page from more info and waits for its header.
    private static void OpenTerms(OutsideApp app, int left, int top)
    {
        app.Settled();
        int before = app.Output.Length;
        app.Click(384, 740);
        app.ExpectLog("> WebViewGeneric<", "the terms page", before);
        WindowDriver.Expect("the terms page's header", () => PageHeaderShown(left, top), () => app.Tail());
    }

    // Taps once the screen is at rest until what the tap leads to has happened: a tap in the scene's first slow frames can be lost.
    private static void TapUntil(OutsideApp app, float dx, float dy, Func<bool> done, string what)
    {
        for (int i = 0; i < 5 && !done(); i++)
        {
            app.Settled();
            app.Click(dx, dy);
            WindowDriver.Until(done, 15);
        }

        WindowDriver.Expect(what, done, () => app.Tail(), 0);
    }

    // the page's purple header, just below the top bar
    private static bool PageHeaderShown(int left, int top) =>
        Count(XScreen.Grab(left, top + BarHeight, Width, 60), 0, 0, Width, 60, c => Near(c, _pageHeader, 30)) > 10000;

    // The window's pixels (0xRRGGBB, rows from the top) once the screen is at rest.
    private static uint[] Settle(OutsideApp app, int left, int top)
    {
        app.Settled();
        return XScreen.Grab(left, top, Width, Height);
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


}
