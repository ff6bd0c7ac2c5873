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
    private const int Width = 768, Height = 1024, Seed = 7;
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
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), null, _folder, output, environment, Width + "x" + Height);
        (int left, int top) = app.ToScreen(0, Height);

        // the splash leaves on the third release; the first start unpacks the default pack behind the title, so the
        // title's grown-ups button in the top right corner is pressed once the screen is at rest
        app.ThroughSplash();
        app.Settled();
        app.Click(702, Height - 66);
        app.Expect("the adult gate", s => Screen.Near(s.At(150, 700), new Color32(255, 244, 225, 255), 30));
        uint[] gate = Settle(app, left, top);
        Save(gate, "gate.png");

        // the grown-up works out the question; the keypad's keys lie on a 130-unit grid below the question
        int answer = RookhavenGatingPopup.DrawQuestion(new Random(Seed)).Answer;
        foreach (char digit in answer.ToString(CultureInfo.InvariantCulture))
        {
            int d = digit - '1';
            (int x, int y) = digit == '0' ? (384, 552 - 390) : (384 + (((d % 3) - 1) * 130), 552 - ((d / 3) * 130));
            app.ClickAndWatch(x, y);
        }

        int before = app.Output.Length;
        app.Click(384 + 130, 162);
        app.ExpectLog("> ParentsArea<", "the grown-ups' area after the right answer", before);
        uint[] area = Settle(app, left, top);
        Save(area, "parents-area.png");
        Assert.True(Count(area, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area's title is missing");

        // more info, then terms: the page covers the window with its purple header
        app.ClickAndWatch(384, 760);
        Save(Settle(app, left, top), "parents-area-info.png");
        before = app.Output.Length;
        app.Click(384, 740);
        app.ExpectLog("> WebViewGeneric<", "the terms page", before);
        WindowDriver.Expect("the terms page's header", () => Count(XScreen.Grab(left, top, Width, 60), 0, 0, Width, 60, c => Near(c, _pageHeader, 30)) > 10000, () => app.Tail());
        Save(Settle(app, left, top), "terms-page.png");

        // the page's close button sits at the right of its header
        before = app.Output.Length;
        app.Click(Width - 44, Height - 34);
        WindowDriver.Expect("the page to close", () => Count(XScreen.Grab(left, top, Width, 60), 0, 0, Width, 60, c => Near(c, _pageHeader, 30)) < 100, () => app.Tail());
        app.ExpectLog("> ParentsArea<", "the area after the page closed", before);
        uint[] back = Settle(app, left, top);
        Save(back, "parents-area-after-terms.png");
        Assert.True(Count(back, 0, 60, Width, 200, c => Near(c, 0x40264F, 60)) > 300, "the area did not come back");
        Assert.False(app.HasExited);
    }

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
