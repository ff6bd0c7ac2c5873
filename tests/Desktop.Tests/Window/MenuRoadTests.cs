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

        // The splash takes three releases; play sits low on the title; the first pack, then its first page, sit top left.
        app.ThroughSplash();
        app.Expect("the play button", s => s.Share(new Color32(0x5C, 0xC2, 0x4B, 255), 330, 250, 440, 350, 40) > 0.2);
        app.Tap(384, 300, "ColouringMenuPacks");

        // The packs menu holds one orange card and sky where the second would be.
        app.Expect("the first pack card", s => !White(s.At(532, 660)) && !White(s.At(236, 753)));
        app.Tap(236, 753, "ColouringMenuDrawings");

        // Pages are white cards in both columns.
        app.Expect("page cards in both columns", s => White(s.At(532, 660)) && White(s.At(236, 660)));
        app.Tap(236, 753, "ColouringGame");

        // The colouring scene's tool bar runs blue along the bottom, where every menu has its orange tab bar.
        app.Expect("the colouring tool bar", s => s.At(200, 15) is var bar && bar.B > bar.R + 60 && bar.B > bar.G);
    }

    private static bool White(Color32 c) => c.R > 235 && c.G > 235 && c.B > 235;
}
