using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>Runs the real program with no test options: it starts the app, which goes through "MainApp" into "Splash" and shows its first slide.</summary>
[Collection("Window")]
public sealed class AppStartSmokeTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 600, Height = 800;
    private static readonly Color32 _background = new(255, 244, 214, 255);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void The_app_goes_from_MainApp_to_Splash_and_shows_the_first_slide()
    {
        string shot = Path.Combine(_folder, "shot.png");
        string data = Path.Combine(_folder, "data");
        using (DesktopProgram program = DesktopProgram.Start(data, "--window", Width + "x" + Height, "--frames", "40", "--screenshot", shot))
        {
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the program did not finish: " + program.Output);
            output.WriteLine(program.Output);
            Assert.Equal(0, program.ExitCode);
#if DEBUG
            // Release builds switch the log off.
            Assert.Contains("HISTORY:  > MainApp > Splash<", program.Output, StringComparison.Ordinal);
#endif
        }

        PixelImage? image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        Assert.Equal((Width, Height), (image!.Width, image.Height));

        // The first slide fills the design screen: none of the plain background shows, its star (plum outline) sits in the
        // middle, the sky runs from orange at the top to pink at the bottom.
        int plum = 0, background = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color32 c = image!.Pixels[x + (y * Width)];
                background += Near(c, _background, 6) ? 1 : 0;
                bool middle = x > Width / 4 && x < Width * 3 / 4 && y > Height / 4 && y < Height * 3 / 4;
                plum += middle && Near(c, new Color32(0x40, 0x26, 0x4F, 255), 40) ? 1 : 0;
            }
        }

        Assert.Equal(0, background);
        Assert.True(plum > 500, "the star's outline is missing: " + plum);
        Color32 top = Pixel(image!, Width / 2, Height - 5), bottom = Pixel(image!, Width / 2, 4);
        Assert.True(top.B + 40 < bottom.B, "the sky should run from orange to pink: top " + top + ", bottom " + bottom);
    }

    // Decoded pictures are in texture order: row 0 is the bottom of the window.
    private static Color32 Pixel(PixelImage image, int x, int y) => image.Pixels[x + (y * image.Width)];

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
