using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Desktop.Tests.Web;
using Desktop.Tests.Window;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Tour;

/// <summary>
/// The real program driven only from outside, as a person would: xdotool presses held 40 ms, key presses, and pictures
/// of the screen read from the X server. Positions are given in design units (768 × 1024, y up) and mapped through the
/// window's letterbox the way the app maps them.
/// </summary>
internal sealed class OutsideApp : IDisposable
{
    public const int DesignWidth = 768, DesignHeight = 1024;
    private const int HoldMs = 40;

    private readonly DesktopProgram _program;
    private readonly ITestOutputHelper _output;
    private readonly string _shots;
    private string _window = "";
    private int _x, _y, _width, _height;

    private OutsideApp(DesktopProgram program, ITestOutputHelper output, string shots)
    {
        _program = program;
        _output = output;
        _shots = shots;
    }

    /// <summary>What the program wrote so far (its log when QUILLWICK_LOG is set).</summary>
    public string Output => _program.Output;

    public bool HasExited => _program.HasExited;

    /// <summary>Starts the program on <paramref name="dataDir"/> with the content server at <paramref name="contentUrl"/> (null: none reachable) and more <paramref name="environment"/>, and waits for its window.</summary>
    public static OutsideApp Start(string dataDir, string? contentUrl, string shots, ITestOutputHelper output, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(dataDir, contentUrl, shots, output, environment, DesignWidth + "x" + DesignHeight);

    /// <summary>As the other start, in a window of <paramref name="size"/> ("WxH") and with more program <paramref name="arguments"/>.</summary>
    public static OutsideApp Start(string dataDir, string? contentUrl, string shots, ITestOutputHelper output, IReadOnlyDictionary<string, string>? environment, string size, params string[] arguments)
    {
        var env = new Dictionary<string, string>(environment ?? new Dictionary<string, string>()) { ["QUILLWICK_LOG"] = "1" };
        // No server: a loopback port where nothing listens, so every request fails at once.
        env["QUILLWICK_CONTENT_URL"] = contentUrl ?? TestSupport.ClosedPort.Url();
        DesktopProgram program = DesktopProgram.Start(dataDir, env, ["--window", size, .. arguments]);
        var app = new OutsideApp(program, output, shots);
        app.FindWindow();
        return app;
    }

    /// <summary>Clicks at a design position: move, press, hold 40 ms, release.</summary>
    public void Click(float dx, float dy)
    {
        (int x, int y) = ToScreen(dx, dy);
        Xdotool("mousemove", Num(x), Num(y), "sleep", "0.05", "mousedown", "1", "sleep", Seconds(HoldMs), "mouseup", "1", "sleep", "0.05");
    }

    /// <summary>Clicks at a design position as quickly as the X server allows: the press and the release sent together, well inside one frame.</summary>
    public void QuickClick(float dx, float dy)
    {
        (int x, int y) = ToScreen(dx, dy);
        Xdotool("mousemove", Num(x), Num(y), "sleep", "0.25", "mousedown", "1", "mouseup", "1", "sleep", "0.05");
    }

    /// <summary>Presses at a design position, holds it <paramref name="ms"/> milliseconds and releases.</summary>
    public void Hold(float dx, float dy, int ms)
    {
        (int x, int y) = ToScreen(dx, dy);
        Xdotool("mousemove", Num(x), Num(y), "sleep", "0.05", "mousedown", "1", "sleep", Seconds(ms), "mouseup", "1", "sleep", "0.05");
    }

    /// <summary>
    /// Presses at the first point, moves through the others in small steps and releases at the last. The press and the
    /// first step each wait for the screen to rest, so that even on a loaded machine, whose frames come slowly, the app has
    /// seen where the stroke begins before the pointer runs on.
    /// </summary>
    public void Drag(params (float X, float Y)[] points)
    {
        (int sx, int sy) = ToScreen(points[0].X, points[0].Y);
        Xdotool("mousemove", Num(sx), Num(sy), "sleep", "0.05", "mousedown", "1", "sleep", Seconds(HoldMs));
        Settled();
        var args = new List<string>();
        for (int i = 1; i < points.Length; i++)
        {
            (float ax, float ay) = points[i - 1];
            (float bx, float by) = points[i];
            for (int s = 1; s <= 8; s++)
            {
                (int x, int y) = ToScreen(ax + ((bx - ax) * s / 8f), ay + ((by - ay) * s / 8f));
                args.AddRange(["mousemove", Num(x), Num(y), "sleep", "0.02"]);
                if (i == 1 && s == 1)
                {
                    Xdotool([.. args]);
                    Settled();
                    args.Clear();
                }
            }
        }

        args.AddRange(["sleep", Seconds(HoldMs), "mouseup", "1", "sleep", "0.05"]);
        Xdotool([.. args]);
    }

    /// <summary>Presses and releases a key (an X key name such as "Escape").</summary>
    public void Key(string name)
    {
        (int x, int y) = ToScreen(DesignWidth / 2f, DesignHeight / 2f);
        Xdotool("mousemove", Num(x), Num(y), "keydown", name, "sleep", Seconds(HoldMs), "keyup", name, "sleep", "0.05");
    }

    /// <summary>Asks the window to close, as its title bar's close button does (WM_DELETE_WINDOW).</summary>
    public void CloseWindow() => XScreen.SendDeleteWindow((nuint)ulong.Parse(_window, CultureInfo.InvariantCulture));

    /// <summary>Waits for the program to end by itself.</summary>
    public bool WaitForExit(TimeSpan timeout) => _program.WaitForExit(timeout);

    /// <summary>A picture of the window's design screen, in texture order (row 0 at the bottom).</summary>
    public Screen Capture() => new(XScreen.Capture(_x, _y, _width, _height), this);

    /// <summary>Captures until <paramref name="condition"/> holds or the time runs out; returns the last picture and whether it held.</summary>
    public (Screen Screen, bool Held) WaitFor(Func<Screen, bool> condition, double seconds = WindowDriver.Patience)
    {
        var clock = Stopwatch.StartNew();
        Screen shot;
        do
        {
            Assert.False(_program.HasExited, "the program ended:\n" + Tail());
            shot = Capture();
            if (condition(shot))
            {
                return (shot, true);
            }

            Thread.Sleep(100);
        }
        while (clock.Elapsed.TotalSeconds < seconds);
        return (shot, false);
    }

    /// <summary>Waits for the screen to show what <paramref name="condition"/> expects; fails with <paramref name="what"/>, saving the last picture.</summary>
    public Screen Expect(string what, Func<Screen, bool> condition, double seconds = WindowDriver.Patience)
    {
        (Screen shot, bool held) = WaitFor(condition, seconds);
        if (!held)
        {
            string file = shot.Save("failed-" + Slug(what));
            Assert.Fail("the screen never showed " + what + " (last picture: " + file + ")\n" + Tail());
        }

        return shot;
    }

    /// <summary>Waits until the log holds <paramref name="text"/> (counting only what came after <paramref name="after"/> characters).</summary>
    public bool WaitForLog(string text, double seconds = WindowDriver.Patience, int after = 0)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            string o = Output;
            if (o.Length > after && o.IndexOf(text, after, StringComparison.Ordinal) >= 0)
            {
                return true;
            }

            if (clock.Elapsed.TotalSeconds >= seconds)
            {
                return false;
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the log line <paramref name="text"/> (after <paramref name="after"/> characters); fails with <paramref name="what"/> when it does not come.</summary>
    public void ExpectLog(string text, string what, int after = 0, double seconds = WindowDriver.Patience) =>
        Assert.True(WaitForLog(text, seconds, after), "waited " + seconds.ToString(CultureInfo.InvariantCulture) + " s for " + what + " (\"" + text + "\"):\n" + Tail());

    /// <summary>
    /// Waits until three pictures a fifth of a second apart agree (animations and loading done; on a loaded machine one
    /// frame can outlast one gap); fails, saving the last picture, when the screen never rests.
    /// </summary>
    public Screen Settled(double seconds = WindowDriver.Patience)
    {
        Screen last = Capture();
        int agreeing = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(200);
            Assert.False(_program.HasExited, "the program ended:\n" + Tail());
            Screen next = Capture();
            agreeing = next.Difference(last) < 50 ? agreeing + 1 : 0;
            if (agreeing == 2)
            {
                return next;
            }

            last = next;
        }

        string file = last.Save("failed-unsettled");
        Assert.Fail("the screen did not come to rest in " + seconds.ToString(CultureInfo.InvariantCulture) + " s (last picture: " + file + ")\n" + Tail());
        return last;
    }

    /// <summary>Clicks once the screen is at rest, then waits for the screen to change, or for <paramref name="log"/> to be logged.</summary>
    public Screen ClickAndWatch(float dx, float dy, string? log = null, bool quick = false)
    {
        Screen before = Settled();
        int mark = Output.Length;
        ClickOrQuickClick(dx, dy, quick);
        (Screen after, bool changed) = WaitFor(s => s.Difference(before) >= 50 || (log is not null && Output.IndexOf(log, mark, StringComparison.Ordinal) >= 0));
        Assert.True(changed, "nothing showed after the click at " + dx.ToString(CultureInfo.InvariantCulture) + "," + dy.ToString(CultureInfo.InvariantCulture) + ":\n" + Tail());
        return after;
    }

    /// <summary>Presses a key once the screen is at rest, then waits for the screen to change, or for <paramref name="log"/> to be logged.</summary>
    public Screen KeyAndWatch(string name, string? log = null)
    {
        Screen before = Settled();
        int mark = Output.Length;
        Key(name);
        (Screen after, bool changed) = WaitFor(s => s.Difference(before) >= 50 || (log is not null && Output.IndexOf(log, mark, StringComparison.Ordinal) >= 0));
        Assert.True(changed, "nothing showed after the key " + name + ":\n" + Tail());
        return after;
    }

    /// <summary>Waits for the splash, then releases on it one at a time until the title comes (the splash moves on at its third release).</summary>
    public void ThroughSplash()
    {
        ExpectLog("> MainApp > Splash<", "the splash");
        for (int i = 0; i < 6 && !WaitForLog("> Title<", 0); i++)
        {
            ClickAndWatch(DesignWidth / 2f, DesignHeight / 2f, "> Title<");
        }

        ExpectLog("> Title<", "the title after three releases on the splash");
    }

    /// <summary>Through the splash to the title, and waits until the title offers play (the first start unpacks the default pack first).</summary>
    public Screen ToTitle()
    {
        int before = Output.Length;
        ThroughSplash();
        ExpectLog("title: play offered", "the title's play button", before);
        return Settled();
    }

    /// <summary>A tap that leads to another scene: taps once the screen is at rest, waits for the scene's history line, then for the screen to rest.</summary>
    public Screen Tap(float dx, float dy, string scene, bool quick = false)
    {
        Settled();
        int before = Output.Length;
        ClickOrQuickClick(dx, dy, quick);
        ExpectLog("> " + scene + "<", scene + " after the tap at " + dx.ToString(CultureInfo.InvariantCulture) + "," + dy.ToString(CultureInfo.InvariantCulture), before);
        return Settled();
    }

    private void ClickOrQuickClick(float dx, float dy, bool quick)
    {
        if (quick)
        {
            QuickClick(dx, dy);
        }
        else
        {
            Click(dx, dy);
        }
    }

    /// <summary>The environment of a test run whose adult gate asks the question drawn from <paramref name="seed"/>.</summary>
    public static Dictionary<string, string> SeededGate(int seed) => new()
    {
        ["QUILLWICK_TEST_MODE"] = "1",
        [Quillwick.RookhavenGatingPopup.SEED_VARIABLE] = seed.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Types the answer to the gate's question drawn from <paramref name="seed"/>, watching the screen after each key; the keys lie on a 130-unit grid below the question.</summary>
    public void AnswerGate(int seed, bool quick = false)
    {
        int answer = Quillwick.RookhavenGatingPopup.DrawQuestion(new Random(seed)).Answer;
        foreach (char digit in answer.ToString(CultureInfo.InvariantCulture))
        {
            int d = digit - '1';
            (int x, int y) = digit == '0' ? (384, 552 - 390) : (384 + (((d % 3) - 1) * 130), 552 - ((d / 3) * 130));
            ClickAndWatch(x, y, quick: quick);
        }
    }

    /// <summary>Escape once the screen is at rest; the history line that follows names the scene it led to.</summary>
    public void Escape(string history)
    {
        Settled();
        int before = Output.Length;
        Key("Escape");
        ExpectLog(history, "Escape to lead to " + history, before);
    }

    /// <summary>The last lines of the program's output, for failure messages.</summary>
    public string Tail(int lines = 40)
    {
        string[] all = Output.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    public void Dispose()
    {
        _output.WriteLine(Tail(200));
        _program.Dispose();
    }

    internal string SavePicture(PixelImage image, string name)
    {
        Directory.CreateDirectory(_shots);
        string file = Path.Combine(_shots, name + ".png");
        File.WriteAllBytes(file, ImageCodec.EncodePng(image.Pixels, image.Width, image.Height));
        return file;
    }

    /// <summary>Maps a design position to root-window pixels (top-left origin).</summary>
    public (int X, int Y) ToScreen(float dx, float dy)
    {
        float scale = Math.Min(_width / (float)DesignWidth, _height / (float)DesignHeight);
        float ox = (_width - (DesignWidth * scale)) / 2f, oy = (_height - (DesignHeight * scale)) / 2f;
        return ((int)MathF.Round(_x + ox + (dx * scale)), (int)MathF.Round(_y + oy + ((DesignHeight - dy) * scale)));
    }

    private void FindWindow()
    {
        _window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();
        Assert.NotEmpty(_window);
        (_x, _y, _width, _height) = WindowDriver.Geometry(_window);
        Assert.True(_width > 0 && _height > 0, "no window geometry");
    }

    private static string Slug(string text) => new([.. text.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')]);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Seconds(int ms) => (ms / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);

    private static string Xdotool(params string[] args) => WindowDriver.Xdotool(args);
}

/// <summary>One picture of the app's window, with pixel look-ups in design units.</summary>
internal sealed class Screen(PixelImage image, OutsideApp app)
{
    public PixelImage Image { get; } = image;

    /// <summary>The colour at a design position.</summary>
    public Color32 At(float dx, float dy)
    {
        (int sx, int sy) = app.ToScreen(dx, dy);
        (int ox, int oy) = app.ToScreen(0, OutsideApp.DesignHeight);
        int x = Math.Clamp(sx - ox, 0, Image.Width - 1);
        int yTop = Math.Clamp(sy - oy, 0, Image.Height - 1);
        return Image.Pixels[x + ((Image.Height - 1 - yTop) * Image.Width)];
    }

    /// <summary>The share of pixels in a design rectangle that are within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public double Share(Color32 colour, float x0, float y0, float x1, float y1, int tolerance = 24)
    {
        int hits = 0, all = 0;
        for (float y = y0; y < y1; y += 2)
        {
            for (float x = x0; x < x1; x += 2)
            {
                all++;
                hits += Near(At(x, y), colour, tolerance) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : hits / (double)all;
    }

    /// <summary>True when every channel of <paramref name="a"/> is within <paramref name="tolerance"/> of <paramref name="b"/>.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels differ from <paramref name="other"/> by more than <paramref name="tolerance"/>.</summary>
    public int Difference(Screen other, int tolerance = 24)
    {
        int n = 0;
        for (int i = 0; i < Image.Pixels.Length && i < other.Image.Pixels.Length; i++)
        {
            n += Near(Image.Pixels[i], other.Image.Pixels[i], tolerance) ? 0 : 1;
        }

        return n;
    }

    /// <summary>Saves the picture under the tour's screenshot folder; returns the file.</summary>
    public string Save(string name) => app.SavePicture(Image, name);
}
