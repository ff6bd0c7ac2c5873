using Desktop.Tests.Tour;
using TestSupport;
using Tools.ContentServer;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>A child's road in the real window: through the splash, play on the title, a pack, then its pages.</summary>
[Collection("Window")]
public sealed class MenuRoadTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-menus-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public async Task Play_then_a_pack_opens_its_pages()
    {
        await using RunningContentServer server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(RepositoryRoot.Path, "tools", "ContentServer", "content"),
            DefaultPackFolder = Path.Combine(RepositoryRoot.Path, "assets", "Packs", "default_pack"),
        });
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), server.Address.ToString(), Path.Combine(_folder, "shots"), output);
        Assert.True(app.WaitForLog("> MainApp > Splash<", 60), "no splash:\n" + app.Tail());

        // The splash takes three releases; play sits low on the title; the first pack tile is top left in the packs menu.
        for (int i = 0; i < 3 && !app.WaitForLog("> Title<", 0.5); i++)
        {
            app.Click(384, 512);
        }

        Assert.True(app.WaitForLog("> Title<", 30), "no title:\n" + app.Tail());
        app.Expect("the play button", s => s.Share(new Color32(0x5C, 0xC2, 0x4B, 255), 330, 250, 440, 350, 40) > 0.2, 60);
        app.Click(384, 300);
        Assert.True(app.WaitForLog("> ColouringMenuPacks<", 30), "no packs menu:\n" + app.Tail());
        Screen packs = app.Expect("the first pack card", s => !White(s.At(532, 660)) && !White(s.At(236, 753)), 30);
        Thread.Sleep(500);
        app.Click(236, 753);
        Assert.True(app.WaitForLog("> ColouringMenuDrawings<", 30), "no pages menu:\n" + app.Tail());

        // Pages are white cards in both columns; the packs menu holds one orange card and sky where the second would be.
        app.Expect("page cards in both columns", s => White(s.At(532, 660)) && White(s.At(236, 660)), 30);
        Assert.NotNull(packs);
    }

    private static bool White(Color32 c) => c.R > 235 && c.G > 235 && c.B > 235;
}
