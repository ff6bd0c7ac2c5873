using System.Globalization;
using Engine.Imaging;
using Engine.Mathematics;
using Tools.ContentServer;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>A grown-up's road in the real window against the real content server: the shop from the bottom bar, a get, my packs.</summary>
[Collection("Window")]
public sealed class ShopWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 600, Height = 800;
    private const float Scale = Width / 768f;
    private const string ContentUrlVariable = "QUILLWICK_CONTENT_URL";
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-shop-").FullName;
    private readonly string? _savedUrl = Environment.GetEnvironmentVariable(ContentUrlVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ContentUrlVariable, _savedUrl);
        Directory.Delete(_folder, true);
    }

    [WindowFact]
    public async Task The_shop_gets_a_pack_that_then_shows_under_my_packs()
    {
        string repo = RepositoryRoot();
        await using RunningContentServer server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(repo, "tools/ContentServer/content"),
            DefaultPackFolder = Path.Combine(repo, "assets/Packs/default_pack"),
        });

        // The program reads the server's address at start from the environment it inherits.
        Environment.SetEnvironmentVariable(ContentUrlVariable, server.Address.ToString());
        string shot = Path.Combine(_folder, "shot.png");
        string data = Path.Combine(_folder, "data");
        using DesktopProgram program = DesktopProgram.Start(data, "--window", Width + "x" + Height, "--frames", "900", "--screenshot", shot);
        string window = DesktopProgram.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Quillwick$").Split('\n')[0].Trim();

        // Splash (three releases), play, the bottom bar's shop tab, then the first tile's get button.
        Click(window, (384, 512), 1.5, 0.5, 0.5);
        Click(window, (384, 300), 2.5);
        Click(window, (684, 70), 3);
        Click(window, (479, 615), 3.5);

        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not finish: " + program.Output);
        output.WriteLine(program.Output);
        Assert.Equal(0, program.ExitCode);

        // The server was asked for the first listed pack once, the profile holds it, and its pages are on disk.
        Assert.Equal(["pack2"], server.State.Downloads.Posts.Select(p => p["id"]));
        string profile = File.ReadAllText(Path.Combine(data, "userprofile1.xml"), System.Text.Encoding.Unicode);
        Assert.Contains("pack2", profile, StringComparison.Ordinal);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "assets", "pack2"), "*_lines.png"));

        // My packs shows the pack's tile top left: its deep blue band under the picture, where the sky would be without it.
        PixelImage image = ImageCodec.Decode(File.ReadAllBytes(shot))!;
        Color32 band = Pixel(image, (236, 662));
        Assert.True(IsBand(band), "no pack tile in my packs: " + band);
        Color32 secondColumn = Pixel(image, (532, 662));
        Assert.False(IsBand(secondColumn), "a second tile in my packs: " + secondColumn);
    }

    // The band is the pack's blue a shade deeper; the sky behind the list is a much lighter blue.
    private static bool IsBand(Color32 c) => c.B > 150 && c.R < 80 && c.G < 150;

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quillwick.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("repository root not found");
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
