using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Desktop.Tests.Web;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// Runs the real program in a window of 900 × 800 (wider than the design screen, so it letterboxes to 600 × 800 at x 150)
/// and checks its screenshots: bars, the test scene's sprite, text and box, and the pointer reaching the box.
/// </summary>
[Collection("Window")]
public sealed class DesktopSmokeTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 900, Height = 800;
    private const float Scale = 800f / 1024f;
    private const float Left = (Width - (768 * Scale)) / 2f;
    private static readonly Color32 _background = new(245, 235, 210, 255);
    private static readonly Color32 _red = new(220, 40, 40, 255);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-smoke-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowTheory]
    [InlineData("1x", 40, 60, 220)]
    [InlineData("2x", 240, 200, 20)]
    public void The_test_scene_is_letterboxed_with_its_sprite_text_and_box(string set, byte r, byte g, byte b)
    {
        string shot = Path.Combine(_folder, "shot.png");
        string check = Path.Combine(_folder, "check");
        using (DesktopProgram program = DesktopProgram.Start(
            Path.Combine(_folder, "data"), "--window", Width + "x" + Height, "--resolution", set, "--frames", "15", "--screenshot", shot, "--check-dir", check))
        {
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the program did not finish: " + program.Output);
            output.WriteLine(program.Output);
            Assert.Equal(0, program.ExitCode);
        }

        PixelImage image = Load(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Black bars left and right of the design screen, its background inside.
        AssertColour(image, 20, 400, Color32.Black);
        AssertColour(image, Width - 20, 400, Color32.Black);
        AssertColour(image, (int)Left + 8, 400, _background);
        AssertColour(image, (int)(Left + (768 * Scale)) - 8, 400, _background);

        // The badge (96 units square, both sets) at world (200, 800): inner square of the set's colour, red border.
        AssertColour(image, World(200, 800), new Color32(r, g, b, 255));
        AssertColour(image, World(200 + 40, 800), _red);
        AssertColour(image, World(200, 800 - 40), _red);
        AssertColour(image, World(200 + 56, 800), _background);

        // The corner frame has its pivot at the bottom-left and its dark half on top.
        AssertColour(image, World(616, 876), new Color32(20, 120, 40, 255));
        AssertColour(image, World(616, 856), new Color32(120, 230, 120, 255));
        AssertColour(image, World(596, 856), _background);

        // Doubled, turned a quarter counter-clockwise about that pivot at (100, 900) and tinted: its dark half now on the left.
        AssertColour(image, World(52, 930), new Color32(20, 60, 40, 255));
        AssertColour(image, World(84, 930), new Color32(120, 115, 120, 255));
        AssertColour(image, World(84, 890), _background);
        AssertColour(image, World(110, 930), _background);

        // The grey box answers the pointer in the other test.
        AssertColour(image, World(384, 560), new Color32(128, 128, 128, 255));

        // The caption at world (384, 300), 56 units high: dark glyph pixels on its line, none above or below it.
        Assert.True(DarkPixels(image, World(150, 270), World(618, 330)) > 400, "the caption is missing");
        Assert.Equal(0, DarkPixels(image, World(40, 340), World(728, 470)));
        Assert.Equal(0, DarkPixels(image, World(40, 150), World(728, 260)));

        // The measured bounds hold the drawn glyphs and are not much wider than them.
        float[] bounds = [.. File.ReadAllText(Path.Combine(check, "caption.txt")).Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture))];
        (int bx0, int by0) = World(bounds[0], bounds[1]);
        (int bx1, int by1) = World(bounds[0] + bounds[2], bounds[1] + bounds[3]);
        Assert.Equal(0, DarkPixels(image, World(40, 240), (bx0 - 1, by1 + 20)));
        Assert.Equal(0, DarkPixels(image, (bx1 + 2, by0 - 20), World(728, 360)));
        Assert.True(DarkPixels(image, (bx0, by0), (bx0 + 12, by1)) > 0, "the caption does not start at its measured left edge");
        Assert.True(DarkPixels(image, (bx1 - 12, by0), (bx1, by1)) > 0, "the caption does not end at its measured right edge");

        // A render-target read-back and a screen capture of the same scene both come back the right way up.
        PixelImage capture = Load(Path.Combine(check, "capture.png"));
        PixelImage target = Load(Path.Combine(check, "target.png"));
        foreach ((int x, int y) in new[] { World(200, 800), World(616, 876), World(616, 856), World(384, 560), World(200 + 40, 800) })
        {
            AssertColour(capture, x, y, image.Pixels[x + (y * Width)]);
            AssertColour(target, x, y, image.Pixels[x + (y * Width)]);
        }
    }

    [WindowFact]
    public void A_press_drag_release_reaches_the_box_and_keys_arrive()
    {
        string log = Path.Combine(_folder, "pointer.log");
        using DesktopProgram program = DesktopProgram.Start(
            Path.Combine(_folder, "data"), "--window", Width + "x" + Height, "--pointer-log", log);
        Assert.True(Until(() => File.Exists(log) && File.ReadAllText(log).Contains("ready", StringComparison.Ordinal), WindowDriver.Patience), "no ready line: " + program.Output);
        string window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();
        Assert.NotEmpty(window);

        // The box is 240 × 160 units at world (384, 560); window coordinates count from the top-left.
        (int x, int y) = World(384, 560);
        int wy = Height - 1 - y;
        // Each step waits for the box's log to show it, so a long frame cannot fold the moves into the press.
        string Log() => File.ReadAllText(log);
        bool Has(string what) => File.ReadAllLines(log).Any(l => l.Split(' ')[0] == what);
        Xdotool("mousemove", "--window", window, Num(x - 60), Num(wy));
        WindowDriver.Expect("the pointer entering the box", () => Has("enter"), Log);
        Xdotool("mousedown", "1");
        WindowDriver.Expect("the press", () => Has("down"), Log);
        Xdotool("mousemove", "--window", window, Num(x - 20), Num(wy + 5));
        Xdotool("mousemove", "--window", window, Num(x + 20), Num(wy + 10));
        WindowDriver.Expect("the drag", () => Has("drag"), Log);
        Xdotool("mouseup", "1");
        WindowDriver.Expect("the release", () => Has("up"), Log);
        string[] events = [.. File.ReadAllLines(log).Select(l => l.Split(' ')[0])];
        output.WriteLine(string.Join(", ", events));
        int down = Array.IndexOf(events, "down"), up = Array.IndexOf(events, "up");
        Assert.True(Array.IndexOf(events, "enter") < down && down >= 0, string.Join(",", events));
        Assert.Contains("drag", events[down..up]);

        // Escape is the back key and does not close the window; typed characters arrive as text.
        Xdotool("key", "Escape", "sleep", "0.1", "type", "--delay", "40", "ab");
        Assert.True(Until(() => File.ReadAllText(log).Contains("typed:b", StringComparison.Ordinal), WindowDriver.Patience), "no typing: " + File.ReadAllText(log));
        Assert.Contains("back", File.ReadAllLines(log).Select(l => l.Split(' ')[0]));
        Assert.False(program.HasExited);

        // The press position arrives in bottom-left pixels.
        string[] downLine = File.ReadAllLines(log).First(l => l.StartsWith("down ", StringComparison.Ordinal)).Split(' ');
        Assert.InRange(float.Parse(downLine[1], CultureInfo.InvariantCulture), x - 63, x - 57);
        Assert.InRange(float.Parse(downLine[2], CultureInfo.InvariantCulture), y - 3, y + 3);
    }

    [WindowFact]
    public void A_resized_window_letterboxes_the_design_screen_anew()
    {
        string log = Path.Combine(_folder, "pointer.log");
        using DesktopProgram program = DesktopProgram.Start(Path.Combine(_folder, "data"), "--window", "600x800", "--pointer-log", log);
        WindowDriver.Expect("the scene to start", () => File.Exists(log), () => program.Output);
        string window = WindowDriver.FindWindow();
        // At the root's corner the whole resized window is on the screen, where it can be read back.
        Xdotool("windowmove", "--sync", window, "0", "0", "windowsize", "--sync", window, "1000", "500");

        // The picture is read from the screen once the window has its new size and the design screen has moved into
        // its bars; two reads that agree say the drawing after the resize is done.
        PixelImage? image = null;
        WindowDriver.Expect("the letterbox of the resized window", () =>
        {
            (int x, int y, int w, int h) = WindowDriver.Geometry(window);
            if ((w, h) != (1000, 500))
            {
                return false;
            }

            PixelImage first = XScreen.Capture(x, y, w, h);
            Thread.Sleep(200);
            image = XScreen.Capture(x, y, w, h);
            return first.Pixels.AsSpan().SequenceEqual(image.Pixels) && Near(image, 300, 250, Color32.Black) && Near(image, 320, 250, _background);
        }, () => program.Output);

        // 1000 × 500 shows the design screen at 375 × 500, centred: bars from x 0 to 312 and from 688.
        Assert.Equal((1000, 500), (image!.Width, image.Height));
        AssertColour(image, 300, 250, Color32.Black);
        AssertColour(image, 700, 250, Color32.Black);
        AssertColour(image, 320, 250, _background);
        const float scale = 500f / 1024f;
        AssertColour(image, (int)(312.5f + (200 * scale)), (int)(800 * scale), new Color32(40, 60, 220, 255));
        AssertColour(image, (int)(312.5f + (240 * scale)), (int)(800 * scale), _red);
    }

    private static (int X, int Y) World(float x, float y) => ((int)(Left + (x * Scale)), (int)(y * Scale));

    private static string Num(int v) => WindowDriver.Num(v);

    private static PixelImage Load(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        PixelImage? image = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.NotNull(image);
        return image;
    }

    private static void AssertColour(PixelImage image, (int X, int Y) p, Color32 expected) => AssertColour(image, p.X, p.Y, expected);

    private static void AssertColour(PixelImage image, int x, int y, Color32 expected) =>
        Assert.True(Near(image, x, y, expected), $"pixel ({x}, {y}) from the bottom-left is {image.Pixels[x + (y * image.Width)]}, expected {expected}");

    private static bool Near(PixelImage image, int x, int y, Color32 expected)
    {
        Color32 c = image.Pixels[x + (y * image.Width)];
        return Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) <= 12;
    }

    private static int DarkPixels(PixelImage image, (int X, int Y) min, (int X, int Y) max)
    {
        int n = 0;
        for (int y = min.Y; y < max.Y; y++)
        {
            for (int x = min.X; x < max.X; x++)
            {
                Color32 c = image.Pixels[x + (y * image.Width)];
                if (c.R + c.G + c.B < 300)
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static bool Until(Func<bool> condition, double seconds) => WindowDriver.Until(condition, seconds);

    private static string Xdotool(params string[] args) => WindowDriver.Xdotool(args);
}
