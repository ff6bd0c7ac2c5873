/*
 * Drives the built program with a real mouse pointer and judges it by screen pixels and by the
 * files it saves. Each test first has `Page` lay out a data folder, then starts the program on
 * that page, finds its window through xdotool and waits until the page is drawn. World positions
 * go through `Window` to become window pixels, which `Read` samples and the clicks aim at. Since
 * the program runs in its own process, each visible result is awaited with `Until` before the next
 * step. One test saves with the button, the other by closing the window.
 */
using System.Globalization;
using Desktop.Tests.Web;
using Engine.Imaging;
using Engine.Mathematics;
using Quillwick.Data;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// The colouring scene in the real window: a quick click fills a region, undo takes it back, save writes the picture.
/// The page is 200 × 300 pixels at the "1x" scale, split by a line down its middle; fitted into the page rectangle it
/// is 504 units wide, centred at world (384, 510).
/// </summary>
[Collection("Window")]
public sealed class ColouringWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The same size as the design screen, so there are no bars and one world unit is one pixel.
    /// `Window` and the click positions depend on this.
    /// </summary>
    private const int Width = 768, Height = 1024;
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-colour-").FullName;

    /// <summary>
    /// Each test's `using` has already ended the program when this runs, so it no longer writes
    /// into the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void A_click_fills_a_region_undo_clears_it_and_save_writes_the_picture()
    {
        string data = Path.Combine(_folder, "data");
        Page(data);
        using DesktopProgram program = DesktopProgram.Start(data, "--window", Width + "x" + Height, "--resolution", "1x", "--open-page", "pack1/win.png");
        // With --sync the search blocks until a visible window has this title; the first line of
        // its output is the window's id.
        ulong window = ulong.Parse(Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim(), CultureInfo.InvariantCulture);
        (int lx, int ly) = Window(258, 510);
        (int rx, int ry) = Window(510, 510);
        // A new window reads white before its first frame: the blue tool bar says the scene is drawn.
        (int bx, int by) = Window(300, 20);
        Assert.True(Until(() => IsBlue(Read(window, bx, by)) && IsWhite(Read(window, lx, ly)) && IsWhite(Read(window, rx, ry)), WindowDriver.Patience),
            "the page does not show: " + Read(window, bx, by) + " " + Read(window, lx, ly) + " " + program.Output);

        // A click with no hold: press and release reach the program between two frames.
        Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), Num(lx), Num(ly), "sleep", "0.1", "click", "1");
        // The click returns before the program has drawn its effect, so the colour is polled and
        // then read again below.
        Assert.True(Until(() => !IsWhite(Read(window, lx, ly)), WindowDriver.Patience), "the quick click filled nothing: " + Read(window, lx, ly));
        Color32 filled = Read(window, lx, ly);
        output.WriteLine("filled " + filled);
        Assert.True(filled.R > 150 && filled.G < 120, "not the first colour: " + filled);
        Assert.True(IsWhite(Read(window, rx, ry)), "the fill ran over the line");

        // Undo, at world (80, 69), which is window pixel (80, 1023 - 69 = 954).
        Press(window, 80, 69);
        Assert.True(Until(() => IsWhite(Read(window, lx, ly)), WindowDriver.Patience), "undo did not clear the region");

        // Only the right half is filled now, so the saved fill must be white on the left. A save
        // that ignored the undo would show there.
        Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), Num(rx), Num(ry), "sleep", "0.1", "click", "1");
        Assert.True(Until(() => !IsWhite(Read(window, rx, ry)), WindowDriver.Patience), "the second fill did not show");
        // Save, in the same row as undo.
        Press(window, 688, 69);

        string drawings = Path.Combine(data, "user1", DrawingManager.DRAWINGS_FOLDER, "win");
        // The wait below also wants exactly one folder under "win"; with two the pattern does not
        // match and the wait runs out.
        string[] names = ["win.png", "win_fill.png", "win_sharing.jpg", DrawingManager.DRAWINGS_XML_FILENAME];

        // Each file is written beside its place and renamed into it: wait for the four names themselves.
        Assert.True(Until(() => Directory.Exists(drawings) && Directory.GetDirectories(drawings) is [{ } c] && names.All(n => File.Exists(Path.Combine(c, n))), WindowDriver.Patience), "no saved picture: " + program.Output);
        string creation = Directory.GetDirectories(drawings)[0];
        foreach (string image in new[] { "win.png", "win_fill.png", "win_sharing.jpg" })
        {
            // Decoding shows that the files hold whole pictures, not just that their names exist.
            Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(Path.Combine(creation, image))));
        }

        PixelImage fill = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(creation, "win_fill.png")))!;
        // Page pixel (50, 150) is the spot at world (258, 510): the page's left edge is 384 - 252
        // = 132 and a page pixel is 504 / 200 = 2.52 units, so 132 + 50 × 2.52 = 258. Column 150
        // gives 510 in the same way.
        Assert.Equal(Color32.White, fill.Pixels[50 + (150 * 200)]);
        Assert.NotEqual(Color32.White, fill.Pixels[150 + (150 * 200)]);
        Assert.NotNull(DrawingManager.ReadDrawingColours(File.ReadAllText(Path.Combine(creation, DrawingManager.DRAWINGS_XML_FILENAME))));
    }

    [WindowFact]
    public void Closing_the_window_while_colouring_keeps_the_picture_as_back_does()
    {
        string data = Path.Combine(_folder, "data");
        Page(data);
        using DesktopProgram program = DesktopProgram.Start(data, "--window", Width + "x" + Height, "--resolution", "1x", "--open-page", "pack1/win.png", "--frames", "100000");
        ulong window = ulong.Parse(Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim(), CultureInfo.InvariantCulture);
        (int lx, int ly) = Window(258, 510);
        (int bx, int by) = Window(300, 20);
        Assert.True(Until(() => IsBlue(Read(window, bx, by)) && IsWhite(Read(window, lx, ly)), WindowDriver.Patience), "the page does not show: " + program.Output);
        Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), Num(lx), Num(ly), "sleep", "0.1", "click", "1");
        Assert.True(Until(() => !IsWhite(Read(window, lx, ly)), WindowDriver.Patience), "the click filled nothing: " + Read(window, lx, ly));

        // Nothing has pressed save in this test, so the files checked below can come only from the
        // closing.
        XScreen.SendDeleteWindow((nuint)window);
        // Once the process has ended its files are final, so they are read without polling.
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the program did not close: " + program.Output);
        output.WriteLine(program.Output);
        Assert.Equal(0, program.ExitCode);
        string drawings = Path.Combine(data, "user1", DrawingManager.DRAWINGS_FOLDER, "win");
        string creation = Assert.Single(Directory.GetDirectories(drawings));
        PixelImage fill = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(creation, "win_fill.png")))!;
        // The reverse of the other test: here the left half was filled and the right one left
        // alone.
        Assert.NotEqual(Color32.White, fill.Pixels[50 + (150 * 200)]);
        Assert.Equal(Color32.White, fill.Pixels[150 + (150 * 200)]);
    }

    // The help marked as shown, and a 200 × 300 page split by a line down its middle.
    private static void Page(string data)
    {
        // Run before the program starts, which then finds the page and the preferences in place.
        Directory.CreateDirectory(Path.Combine(data, "assets", "pack1"));
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"int\": { \"hasDisplayedHelp\": 1 }, \"string\": {} }");
        var lines = new Color32[200 * 300];
        for (int i = 0; i < lines.Length; i++)
        {
            int x = i % 200;
            // Columns 98 to 101 are black and the rest is transparent. The line is four pixels
            // wide, about 10 on the screen, and runs through all the rows, so it leaves no gap for
            // a fill to pass.
            lines[i] = x is >= 98 and < 102 ? new Color32(0, 0, 0, 255) : Color32.Clear;
        }

        File.WriteAllBytes(Path.Combine(data, "assets", "pack1", "win_lines.png"), ImageCodec.EncodePng(lines, 200, 300));
    }

    private static bool IsWhite(Color32 c) => c.R > 245 && c.G > 245 && c.B > 245;

    private static bool IsBlue(Color32 c) => c.B > 150 && c.R < 120;

    // World units are window pixels here; the window counts rows from the top.
    private static (int X, int Y) Window(int worldX, int worldY) => (worldX, Height - 1 - worldY);

    /// <summary>
    /// Holds the button for 40 ms, unlike the quick click on the page, and pauses after the
    /// release.
    /// </summary>
    private static void Press(ulong window, int worldX, int worldY)
    {
        (int x, int y) = Window(worldX, worldY);
        Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), Num(x), Num(y), "sleep", "0.1",
            "mousedown", "1", "sleep", "0.04", "mouseup", "1", "sleep", "0.1");
    }

    private static bool Until(Func<bool> condition, double seconds) => WindowDriver.Until(condition, seconds);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Xdotool(params string[] args) => DesktopProgram.Xdotool(args);

    /// <summary>
    /// Takes window pixels counted from the top-left and reads the screen anew on each call. The
    /// colour comes as 0xRRGGBB, so 0xFF8000 gives (255, 128, 0); alpha is set to 255.
    /// </summary>
    private static Color32 Read(ulong window, int x, int y)
    {
        uint c = XScreen.Grab(x, y, 1, 1, (nuint)window)[0];
        return new Color32((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
    }
}
