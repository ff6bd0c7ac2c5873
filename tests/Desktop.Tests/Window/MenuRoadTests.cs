using Desktop.Tests.Tour;
using Engine.Mathematics;
using TestSupport;
using Tools.ContentServer;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>A child's road in the real window: through the splash, play on the title, a pack, its pages, then a page to colour.</summary>
[Collection("Window")]
public sealed class MenuRoadTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-menus-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public async Task Play_then_a_pack_then_a_page_opens_the_colouring_scene()
    {
        await using RunningContentServer server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(RepositoryRoot.Path, "tools", "ContentServer", "content"),
            DefaultPackFolder = Path.Combine(RepositoryRoot.Path, "assets", "Packs", "default_pack"),
        });
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), server.Address.ToString(), Path.Combine(_folder, "shots"), output);
        Assert.True(app.WaitForLog("> MainApp > Splash<", 60), "no splash:\n" + app.Tail());

        // The splash takes three releases; play sits low on the title; the first pack, then its first page, sit top left.
        for (int i = 0; i < 3 && !app.WaitForLog("> Title<", 0.5); i++)
        {
            app.Click(384, 512);
        }

        Assert.True(app.WaitForLog("> Title<", 30), "no title:\n" + app.Tail());
        app.Expect("the play button", s => s.Share(new Color32(0x5C, 0xC2, 0x4B, 255), 330, 250, 440, 350, 40) > 0.2, 60);
        app.Click(384, 300);
        Assert.True(app.WaitForLog("> ColouringMenuPacks<", 30), "no packs menu:\n" + app.Tail());

        // The packs menu holds one orange card and sky where the second would be.
        app.Expect("the first pack card", s => !White(s.At(532, 660)) && !White(s.At(236, 753)), 30);
        Thread.Sleep(500);
        app.Click(236, 753);
        Assert.True(app.WaitForLog("> ColouringMenuDrawings<", 30), "no pages menu:\n" + app.Tail());

        // Pages are white cards in both columns.
        app.Expect("page cards in both columns", s => White(s.At(532, 660)) && White(s.At(236, 660)), 30);
        Thread.Sleep(500);
        app.Click(236, 753);
        Assert.True(app.WaitForLog("> ColouringGame<", 30), "no colouring scene:\n" + app.Tail());

        // The colouring scene's tool bar runs blue along the bottom, where every menu has its orange tab bar.
        app.Expect("the colouring tool bar", s => s.At(200, 15) is var bar && bar.B > bar.R + 60 && bar.B > bar.G, 30);
    }

    private static bool White(Color32 c) => c.R > 235 && c.G > 235 && c.B > 235;
}
