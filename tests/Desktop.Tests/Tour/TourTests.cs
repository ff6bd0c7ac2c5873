using Desktop.Tests.Window;
using Engine.Mathematics;
using TestSupport;
using Tools.ContentServer;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Tour;

/// <summary>
/// The app as a family meets it: the real program on an empty data folder and the local content server, driven only
/// from outside with clicks, key presses and pictures of the screen. Every step saves a screenshot into the tour folder
/// (artifacts/tour, or QUILLWICK_TOUR_DIR), from which tools/TourSheet makes docs/screens.png.
/// </summary>
[Collection("Window")]
public sealed class TourTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly Color32 _playGreen = new(0x5C, 0xC2, 0x4B, 255);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-tour-").FullName;
    private RunningContentServer? _server;

    private static string Shots => Environment.GetEnvironmentVariable("QUILLWICK_TOUR_DIR") is { Length: > 0 } d
        ? d
        : Path.Combine(RepositoryRoot.Path, "artifacts", "tour");

    public async Task InitializeAsync()
    {
        _server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(RepositoryRoot.Path, "tools", "ContentServer", "content"),
            DefaultPackFolder = Path.Combine(RepositoryRoot.Path, "assets", "Packs", "default_pack"),
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Directory.Delete(_folder, true);
    }

    [WindowFact]
    public void First_start_goes_from_the_splash_to_the_title_and_its_play_button()
    {
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), DevelopmentAddress(), Shots, output);
        Splash(app).Save("01-splash");
        for (int i = 0; i < 3; i++)
        {
            app.Click(384, 512);
            Thread.Sleep(300);
        }

        Title(app).Save("02-title");
    }

    // The app asks the development tree of the server (its debug address) or the production one; both are served here.
    private string DevelopmentAddress() => _server!.Address.ToString();

    private static Screen Splash(OutsideApp app)
    {
        Assert.True(app.WaitForLog("> MainApp > Splash<", 30), "no splash:\n" + app.Tail());
        Thread.Sleep(500);
        return app.Capture();
    }

    private static Screen Title(OutsideApp app) =>
        app.Expect("the title's play button", s => app.WaitForLog("> Title<", 0.1) && s.Share(_playGreen, 330, 250, 440, 350, 40) > 0.2, 40);
}
