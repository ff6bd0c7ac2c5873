using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>Runs the real program with no test options: it starts the app, which goes through "MainApp" into "Splash" and shows the logo.</summary>
[Collection("Window")]
public sealed class AppStartSmokeTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 600, Height = 800;
    private static readonly Color32 _background = new(255, 244, 214, 255);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void The_app_goes_from_MainApp_to_Splash_and_shows_the_logo()
    {
        string shot = Path.Combine(_folder, "shot.png");
        string data = Path.Combine(_folder, "data");
        using (DesktopProgram program = DesktopProgram.Start(data, "--window", Width + "x" + Height, "--frames", "40", "--screenshot", shot))
        {
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not finish: " + program.Output);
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

        // The design screen fills the window at 600 / 768: the logo (600 × 220 units) sits in the middle, nothing else shows.
        const float scale = Width / 768f;
        int halfW = (int)(300 * scale), halfH = (int)(110 * scale);
        var inside = new RectInt((Width / 2) - halfW + 4, (Height / 2) - halfH + 4, (2 * halfW) - 8, (2 * halfH) - 8);
        int inked = 0, plum = 0, strayOutside = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color32 c = image.Pixels[x + (y * Width)];
                bool isInside = x >= inside.X && x < inside.X + inside.Width && y >= inside.Y && y < inside.Y + inside.Height;
                bool isBackground = Near(c, _background, 6);
                if (isInside && !isBackground)
                {
                    inked++;
                    plum += Near(c, new Color32(0x40, 0x26, 0x4F, 255), 40) ? 1 : 0;
                }
                else if (!isInside && !isBackground && !NearLogoEdge(x, y, inside))
                {
                    strayOutside++;
                }
            }
        }

        Assert.True(inked > inside.Width * inside.Height / 5, "too little of the logo drawn: " + inked);
        Assert.True(plum > 500, "the logo's outline colour is missing: " + plum);
        Assert.Equal(0, strayOutside);
    }

    private static bool NearLogoEdge(int x, int y, RectInt r) =>
        x >= r.X - 8 && x < r.X + r.Width + 8 && y >= r.Y - 8 && y < r.Y + r.Height + 8;

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
