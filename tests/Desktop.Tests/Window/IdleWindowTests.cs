using System.Globalization;
using Desktop.Tests.Web;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// A colouring page that nothing moves on presents no frames: the host's log says when drawing stops ("then still") and
/// writes a line for any frame drawn after it. A quick click still fills at once, and the window goes still again.
/// </summary>
[Collection("Window")]
public sealed class IdleWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 768, Height = 1024;
    private const string Drawn = "frames drawn: ";
    private const string Still = "then still";
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-idle-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void An_idle_page_presents_no_frame_for_a_second_and_a_click_still_fills()
    {
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(data, "assets", "pack1"));
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"int\": { \"hasDisplayedHelp\": 1 }, \"string\": {} }");

        // One line down the middle splits the page in two regions.
        var lines = new Color32[200 * 300];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = i % 200 is >= 98 and < 102 ? new Color32(0, 0, 0, 255) : Color32.Clear;
        }

        File.WriteAllBytes(Path.Combine(data, "assets", "pack1", "idle_lines.png"), ImageCodec.EncodePng(lines, 200, 300));
        using DesktopProgram program = DesktopProgram.Start(data, new Dictionary<string, string> { ["QUILLWICK_LOG"] = "1" }, "--window", Width + "x" + Height, "--resolution", "1x", "--open-page", "pack1/idle.png", "--frames", "3600");
        ulong window = ulong.Parse(WindowDriver.FindWindow(), CultureInfo.InvariantCulture);
        (int x, int y) = (258, Height - 1 - 510);
        Assert.True(WindowDriver.Until(() => IsWhite(Read(window, x, y)) && IsBlue(Read(window, 300, Height - 1 - 20)), 30), "the page does not show: " + program.Output);

        // Once the page has loaded and its intro has played, the loop goes to sleep; no line about drawn frames follows.
        Assert.True(WindowDriver.Until(() => LastDrawn(program.Output)?.EndsWith(Still, StringComparison.Ordinal) == true, 30), "the page never stood still: " + program.Output);
        int quiet = Count(program.Output);
        Thread.Sleep(1500);
        Assert.True(Count(program.Output) == quiet, "frames were drawn on a still page: " + LastDrawn(program.Output));

        WindowDriver.Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), WindowDriver.Num(x), WindowDriver.Num(y), "sleep", "0.1", "click", "1");
        Assert.True(WindowDriver.Until(() => !IsWhite(Read(window, x, y)), 5), "the click filled nothing: " + Read(window, x, y));
        Assert.True(WindowDriver.Until(() => Count(program.Output) > quiet && LastDrawn(program.Output)!.EndsWith(Still, StringComparison.Ordinal), 10),
            "the window did not go still after the fill: " + LastDrawn(program.Output));
        output.WriteLine(LastDrawn(program.Output));
    }

    private static int Count(string log) => log.Split('\n').Count(l => l.Contains(Drawn, StringComparison.Ordinal));

    private static string? LastDrawn(string log) => log.Split('\n').LastOrDefault(l => l.Contains(Drawn, StringComparison.Ordinal))?.TrimEnd();

    private static bool IsWhite(Color32 c) => c.R > 245 && c.G > 245 && c.B > 245;

    private static bool IsBlue(Color32 c) => c.B > 150 && c.R < 120;

    private static Color32 Read(ulong window, int x, int y)
    {
        uint c = XScreen.Grab(x, y, 1, 1, (nuint)window)[0];
        return new Color32((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
    }
}
