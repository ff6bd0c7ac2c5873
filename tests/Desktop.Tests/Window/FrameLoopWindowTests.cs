using System.Globalization;
using Desktop.Tests.Web;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// The frame loop on a colouring page of two regions (a line down the middle of a 200 × 300 page at "1x"). A page that
/// nothing moves on presents no frames: the host's log says when drawing stops ("then still") and writes a line for any
/// frame drawn after it. And a click whose press and release both fall inside one slow frame is never lost.
/// </summary>
[Collection("Window")]
public sealed class FrameLoopWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 768, Height = 1024;
    private const string Drawn = "frames drawn: ";
    private const string Still = "then still";

    // Window pixels (from the top-left): the page's two regions, two colours of the strip along the top, and undo.
    private static readonly (int X, int Y) Left = (258, 513), Right = (510, 513), Green = (478, 72), Blue = (550, 72), Undo = (80, 955);

    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-loop-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void An_idle_page_presents_no_frame_for_a_second_and_a_click_still_fills()
    {
        using DesktopProgram program = StartPage(out ulong window);

        // Once the page has loaded and its intro has played, the loop goes to sleep; no line about drawn frames follows.
        Assert.True(WindowDriver.Until(() => LastDrawn(program.Output)?.EndsWith(Still, StringComparison.Ordinal) == true, 30), "the page never stood still: " + program.Output);
        int quiet = Count(program.Output);
        Thread.Sleep(1500);
        Assert.True(Count(program.Output) == quiet, "frames were drawn on a still page: " + LastDrawn(program.Output));

        QuickClick(window, Left);
        Assert.True(WindowDriver.Until(() => !IsWhite(Read(window, Left)), 5), "the click filled nothing: " + Read(window, Left));
        output.WriteLine(StillAfter(program, quiet, "the fill"));
    }

    [WindowFact]
    public void A_fill_is_drawn_only_where_it_shows_and_the_window_then_matches_a_whole_frame()
    {
        using DesktopProgram program = StartPage(out ulong window);
        Assert.True(WindowDriver.Until(() => LastDrawn(program.Output)?.EndsWith(Still, StringComparison.Ordinal) == true, 30), "the page never stood still: " + program.Output);
        int quiet = Count(program.Output);

        QuickClick(window, Left);
        Assert.True(WindowDriver.Until(() => !IsWhite(Read(window, Left)), 5), "the click filled nothing: " + Read(window, Left));
        string fill = StillAfter(program, quiet, "the fill");
        output.WriteLine(fill);
        Assert.Contains(" in part)", fill, StringComparison.Ordinal);
        uint[] inPart = XScreen.Grab(0, 0, Width, Height, (nuint)window);
        Assert.True(IsWhite(Read(window, Right)), "the other region changed too");

        // Every pixel drawn anew: the window must show exactly what the partial frame left on it.
        int drawn = Count(program.Output);
        XScreen.SendExpose((nuint)window, Width, Height);
        string whole = StillAfter(program, drawn, "the exposure");
        output.WriteLine(whole);
        Assert.DoesNotContain(" in part)", whole, StringComparison.Ordinal);
        uint[] redrawn = XScreen.Grab(0, 0, Width, Height, (nuint)window);
        int differ = Enumerable.Range(0, redrawn.Length).Count(i => redrawn[i] != inPart[i]);
        Assert.True(differ == 0, differ + " pixels differ between the partly drawn window and the whole frame");
    }

    [WindowFact]
    public void Quick_clicks_inside_slow_frames_reach_the_colour_strip_the_page_the_tool_bar_and_the_keys()
    {
        using DesktopProgram program = StartPage(out ulong window, "--slow-frames", "100");

        // The colour strip slides in with the page: the clicks wait until nothing moves.
        Assert.True(WindowDriver.Until(() => LastDrawn(program.Output)?.EndsWith(Still, StringComparison.Ordinal) == true, 60), "the page never stood still: " + program.Output);

        QuickClick(window, Green);
        QuickClick(window, Left);
        Assert.True(WindowDriver.Until(() => IsGreen(Read(window, Left)), 10), "the strip's green or the fill was lost: " + Read(window, Left));

        QuickClick(window, Undo);
        Assert.True(WindowDriver.Until(() => IsWhite(Read(window, Left)), 10), "the tool bar's undo was lost: " + Read(window, Left));

        QuickClick(window, Blue);
        QuickClick(window, Right);
        Assert.True(WindowDriver.Until(() => IsBlue(Read(window, Right)), 10), "the strip's blue or the fill was lost: " + Read(window, Right));
        Assert.True(IsWhite(Read(window, Left)), "the left region was filled again");

        // Escape pressed and released inside one frame leaves the page.
        int scenes = program.Output.Split('\n').Count(l => l.Contains("HISTORY:", StringComparison.Ordinal));
        WindowDriver.Xdotool("windowfocus", "--sync", window.ToString(CultureInfo.InvariantCulture), "key", "Escape");
        Assert.True(WindowDriver.Until(() => program.Output.Split('\n').Count(l => l.Contains("HISTORY:", StringComparison.Ordinal)) > scenes, 20),
            "the quick Escape was lost: " + program.Output);
    }

    // The page in a window of its own; waits until it shows (the blue tool bar and both regions white).
    private DesktopProgram StartPage(out ulong window, params string[] extra)
    {
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(data, "assets", "pack1"));
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"int\": { \"hasDisplayedHelp\": 1 }, \"string\": {} }");
        var lines = new Color32[200 * 300];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = i % 200 is >= 98 and < 102 ? new Color32(0, 0, 0, 255) : Color32.Clear;
        }

        File.WriteAllBytes(Path.Combine(data, "assets", "pack1", "loop_lines.png"), ImageCodec.EncodePng(lines, 200, 300));
        string[] options = ["--window", Width + "x" + Height, "--resolution", "1x", "--open-page", "pack1/loop.png", "--frames", "3600", .. extra];
        DesktopProgram program = DesktopProgram.Start(data, new Dictionary<string, string> { ["QUILLWICK_LOG"] = "1" }, options);
        ulong id = ulong.Parse(WindowDriver.FindWindow(), CultureInfo.InvariantCulture);
        window = id;
        Assert.True(WindowDriver.Until(() => IsWhite(Read(id, Left)) && IsWhite(Read(id, Right)) && IsBlue(Read(id, (300, Height - 21))), 30),
            "the page does not show: " + program.Output);
        return program;
    }

    // A click as quick as the X server allows: press and release sent together, with no wait between them.
    private static void QuickClick(ulong window, (int X, int Y) at) =>
        WindowDriver.Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), WindowDriver.Num(at.X), WindowDriver.Num(at.Y),
            "sleep", "0.3", "click", "1", "sleep", "0.3");

    // Waits for a line about frames drawn after the first `before` lines that ends with the picture still; returns it.
    private static string StillAfter(DesktopProgram program, int before, string what)
    {
        Assert.True(WindowDriver.Until(() => Count(program.Output) > before && LastDrawn(program.Output)!.EndsWith(Still, StringComparison.Ordinal), 10),
            "the window did not go still after " + what + ": " + LastDrawn(program.Output));
        return LastDrawn(program.Output)!;
    }

    private static int Count(string log) => log.Split('\n').Count(l => l.Contains(Drawn, StringComparison.Ordinal));

    private static string? LastDrawn(string log) => log.Split('\n').LastOrDefault(l => l.Contains(Drawn, StringComparison.Ordinal))?.TrimEnd();

    private static bool IsWhite(Color32 c) => c.R > 245 && c.G > 245 && c.B > 245;

    private static bool IsBlue(Color32 c) => c.B > 150 && c.R < 120;

    private static bool IsGreen(Color32 c) => c.G > 120 && c.G > c.R + 40 && c.G > c.B + 40;

    private static Color32 Read(ulong window, (int X, int Y) at)
    {
        uint c = XScreen.Grab(at.X, at.Y, 1, 1, (nuint)window)[0];
        return new Color32((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
    }
}
