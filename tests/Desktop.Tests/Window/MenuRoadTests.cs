using System.Globalization;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>A child's road in the real window: through the splash, play on the title, a pack, a page, and the colouring scene.</summary>
[Collection("Window")]
public sealed class MenuRoadTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 600, Height = 800;
    private const float Scale = Width / 768f;
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-menus-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void Play_then_a_pack_then_a_page_opens_the_colouring_scene()
    {
        string shot = Path.Combine(_folder, "shot.png");
        string data = Path.Combine(_folder, "data");

        // The day's shop-data refresh is marked done, so no content server is asked for and no connection alert covers the list.
        Directory.CreateDirectory(data);
        string stamp = DateTime.Now.AddDays(1).ToString("G", CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"int\": {}, \"string\": { \"ShopXMLExpiryDate\": \"" + stamp + "\" } }");
        using DesktopProgram program = DesktopProgram.Start(data, "--window", Width + "x" + Height, "--frames", "780", "--screenshot", shot);
        string window = DesktopProgram.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();

        // The splash takes three releases; play sits low on the title; the first pack, then its first page, sit top left.
        Click(window, (384, 512), 1.5, 0.5, 0.5);
        Click(window, (384, 300), 2.5);
        Click(window, (236, 753), 3, 3);

        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not finish: " + program.Output);
        output.WriteLine(program.Output);
        Assert.Equal(0, program.ExitCode);
        PixelImage image = ImageCodec.Decode(File.ReadAllBytes(shot))!;

        // The colouring scene's tool bar runs blue along the bottom, where every menu has its orange tab bar.
        Color32 bar = Pixel(image, (200, 15));
        Assert.True(bar.B > bar.R + 60 && bar.B > bar.G, "no colouring tool bar at the bottom: " + bar);
    }

    // Clicks at a design point (origin bottom-left of the 768 × 1024 design screen) after each delay, holding 40 ms.
    private static void Click(string window, (float X, float Y) design, params double[] delays)
    {
        string x = ((int)(design.X * Scale)).ToString(CultureInfo.InvariantCulture);
        string y = ((int)(Height - (design.Y * Scale))).ToString(CultureInfo.InvariantCulture);
        foreach (double d in delays)
        {
            Thread.Sleep(TimeSpan.FromSeconds(d));
            DesktopProgram.Xdotool("mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.04", "mouseup", "1");
        }
    }

    // Decoded pictures are in texture order: row 0 is the bottom of the window.
    private static Color32 Pixel(PixelImage image, (float X, float Y) design) =>
        image.Pixels[(int)(design.X * Scale) + ((int)(design.Y * Scale) * image.Width)];
}
