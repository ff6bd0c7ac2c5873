using System.Globalization;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>A child's road in the real window: through the splash, play on the title, a pack, then its pages.</summary>
[Collection("Window")]
public sealed class MenuRoadTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 600, Height = 800;
    private const float Scale = Width / 768f;
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-menus-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void Play_then_a_pack_opens_its_pages()
    {
        string shot = Path.Combine(_folder, "shot.png");
        using DesktopProgram program = DesktopProgram.Start(Path.Combine(_folder, "data"), "--window", Width + "x" + Height, "--frames", "600", "--screenshot", shot);
        string window = DesktopProgram.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();

        // The splash takes three releases; play sits low on the title; the first pack tile is top left in the packs menu.
        Click(window, (384, 512), 1.5, 0.5, 0.5);
        Click(window, (384, 300), 2.5);
        Click(window, (236, 753), 3);

        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not finish: " + program.Output);
        output.WriteLine(program.Output);
        Assert.Equal(0, program.ExitCode);
        PixelImage image = ImageCodec.Decode(File.ReadAllBytes(shot))!;

        // Pages are white cards in both columns; the packs menu holds one orange card and sky where the second would be.
        Assert.True(White(Pixel(image, (532, 660))), "no page card in the right column: " + Pixel(image, (532, 660)));
        Assert.True(White(Pixel(image, (236, 660))), "no page card in the left column: " + Pixel(image, (236, 660)));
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

    private static bool White(Color32 c) => c.R > 235 && c.G > 235 && c.B > 235;
}
