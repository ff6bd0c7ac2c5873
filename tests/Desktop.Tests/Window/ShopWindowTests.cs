using Desktop.Tests.Tour;
using Engine.Mathematics;
using TestSupport;
using Tools.ContentServer;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>A grown-up's road in the real window against the real content server: the shop from the bottom bar, a get, my packs.</summary>
[Collection("Window")]
public sealed class ShopWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-shop-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public async Task The_shop_gets_a_pack_that_then_shows_under_my_packs()
    {
        await using RunningContentServer server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(RepositoryRoot.Path, "tools", "ContentServer", "content"),
            DefaultPackFolder = Path.Combine(RepositoryRoot.Path, "assets", "Packs", "default_pack"),
        });
        string data = Path.Combine(_folder, "data");
        using OutsideApp app = OutsideApp.Start(data, server.Address.ToString(), Path.Combine(_folder, "shots"), output, null, "600x800");

        // Splash (three releases), play, the bottom bar's shop tab, then the first tile's get button.
        app.ToTitle();
        app.Tap(384, 300, "ColouringMenuPacks");
        app.Tap(684, 70, "ColouringMenuShop");
        int before = app.Output.Length;
        app.Click(479, 615);

        // The download ends when my packs opens on its own.
        app.ExpectLog("> ColouringMenuMyPacks<", "my packs after the download", before);
        Assert.Contains("packDownloadSuccess, pack2", app.Output[before..], StringComparison.Ordinal);

        // The server was asked for the first listed pack once, the profile holds it, and its pages are on disk.
        Assert.Equal(["pack2"], server.State.Downloads.Posts.Select(p => p["id"]));
        string profile = Path.Combine(data, "userprofile1.xml");
        WindowDriver.Expect("the pack in the saved profile", () => File.Exists(profile) && File.ReadAllText(profile, System.Text.Encoding.Unicode).Contains("pack2", StringComparison.Ordinal));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "assets", "pack2"), "*_lines.png"));

        // My packs shows the pack's tile top left: its deep blue band under the picture, where the sky would be without it.
        Screen shot = app.Expect("the pack's tile in my packs", s => IsBand(s.At(236, 662)));
        shot = app.Settled();
        shot.Save("my-packs");
        Assert.True(IsBand(shot.At(236, 662)), "no pack tile in my packs: " + shot.At(236, 662));
        Assert.False(IsBand(shot.At(532, 662)), "a second tile in my packs: " + shot.At(532, 662));
    }

    // The band is the pack's blue a shade deeper; the sky behind the list is a much lighter blue.
    private static bool IsBand(Color32 c) => c.B > 150 && c.R < 80 && c.G < 150;

    [WindowFact]
    public async Task A_shop_file_that_carries_a_title_message_shows_it_on_the_title()
    {
        string content = Path.Combine(_folder, "content");
        CopyFolder(Path.Combine(RepositoryRoot.Path, "tools", "ContentServer", "content"), content);
        string shopFile = Path.Combine(content, "glenmarrowcolouringapp1/en/shopdata-google.xml");
        File.WriteAllText(shopFile, File.ReadAllText(shopFile).Replace("<application>",
            "<application>\n    <title><message>A seaside pack is waiting in the shop</message></title>", StringComparison.Ordinal));
        await using RunningContentServer server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = content,
            DefaultPackFolder = Path.Combine(RepositoryRoot.Path, "assets", "Packs", "default_pack"),
        });
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), server.Address.ToString(), Path.Combine(_folder, "shots"), output);
        app.ToTitle();

        // Only the Google Play shop file carries the message: drawn between the title and the play button, it shows the
        // app fetched the file of the build it is.
        Screen shot = app.Expect("the shop's message on the title", s => DarkSamples(s) > 60);
        shot.Save("title-message");
    }

    // Dark samples in the band between the title and the play button, every second design unit.
    private static int DarkSamples(Screen s)
    {
        int dark = 0;
        for (float y = 435; y < 475; y += 2)
        {
            for (float x = 100; x < 668; x += 2)
            {
                Color32 c = s.At(x, y);
                dark += c.R + c.G + c.B < 150 ? 1 : 0;
            }
        }

        return dark;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
