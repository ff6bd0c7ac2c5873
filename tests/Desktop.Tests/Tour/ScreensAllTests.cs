using System.Globalization;
using Desktop.Tests.Window;
using Engine.Mathematics;
using Quillwick;
using TestSupport;
using Tools.ContentServer;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Tour;

/// <summary>
/// Every screen a child or a grown-up meets, one window screenshot each, saved into a folder of this run under
/// artifacts/screens-all (or QUILLWICK_SCREENS_DIR), from which tools/TourSheet makes docs/screens-all.png. The real
/// program is driven from outside along the child's road; the grown-ups' and profile scenes and the older shop are
/// opened straight with "--scene"; the level picker and the end screen come from <see cref="MiniGameWindowTests"/>
/// (see <see cref="Keep"/>). Each step waits on the log's scene lines and on still screens, and checks what the look
/// pass mended.
/// </summary>
[Collection("Window")]
public sealed class ScreensAllTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly Color32 _white = new(255, 255, 255, 255);
    private static readonly Color32 _cream = new(255, 244, 225, 255);
    private static readonly Color32 _penBarBlue = new(30, 140, 200, 255);
    private static readonly Color32 _tickGreen = new(0x5C, 0xC2, 0x4B, 255);
    private static readonly Color32 _sunYellow = new(0xFF, 0xCB, 0x2F, 255);
    private static readonly (float X, float Y) Tile1 = (236, 754), Body = (410, 374), Blank = (200, 600);
    private static readonly Lazy<string> _run = new(() => Environment.GetEnvironmentVariable("QUILLWICK_SCREENS_DIR") is { Length: > 0 } d
        ? d
        : Path.Combine(RepositoryRoot.Path, "artifacts", "screens-all", DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)));

    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-screens-").FullName;
    private RunningContentServer? _server;

    private static string Shots => _run.Value;

    public async Task InitializeAsync()
    {
        _server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(RepositoryRoot.Path, "tools", "ContentServer", "content"),
            DefaultPackFolder = Path.Combine(RepositoryRoot.Path, "assets", "Packs", "default_pack"),
            OfflinePagesFolder = Path.Combine(RepositoryRoot.Path, "assets", "WebViews"),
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
    public void A_child_s_road_through_the_menus_the_colouring_scene_the_end_view_and_the_continue_choice()
    {
        const int seed = 5;
        var environment = new Dictionary<string, string>
        {
            ["XDG_PICTURES_DIR"] = Path.Combine(_folder, "pictures"),
            ["QUILLWICK_TEST_MODE"] = "1",
            [RookhavenGatingPopup.SEED_VARIABLE] = seed.ToString(CultureInfo.InvariantCulture),
        };
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), _server!.Address.ToString(), Shots, output, environment);
        Assert.True(app.WaitForLog("> MainApp > Splash<", WindowDriver.Patience), "no splash:\n" + app.Tail());
        app.Expect("the splash's warm sky", s => s.At(384, 950) is { R: > 220, G: < 200, B: < 140 });
        Settled(app).Save("01-splash");

        // The title: the logo stands clear of the sun's face in the top right corner.
        Screen title = ToTitle(app);
        title.Save("02-title");
        Assert.True(title.Share(_sunYellow, 570, 815, 650, 880, 40) > 0.6, "the logo covers the sun's face");

        Tap(app, 384, 300, "ColouringMenuPacks").Save("03-all-packs");
        Tap(app, 234, 70, "ColouringMenuMyPacks").Save("04-my-packs");
        Tap(app, 384, 70, "ColouringMenuMyCreations").Save("05-my-pictures-empty");
        Tap(app, 534, 70, "ColouringMenuInspiration").Save("06-ideas");
        Screen shop = Tap(app, 684, 70, "ColouringMenuShop");
        shop.Save("07-shop");
        app.Click(649, 618);
        app.Expect("the pack's details", s => s.Difference(shop) > 2000);
        Settled(app).Save("08-shop-details");
        Tap(app, 84, 70, "ColouringMenuPacks");
        Tap(app, Tile1.X, Tile1.Y, "ColouringMenuDrawings").Save("09-pack-pages");

        // The colouring scene: its help panel the first time, dimming the page behind it.
        Tap(app, Tile1.X, Tile1.Y, "ColouringGame");
        Screen help = app.Expect("the help panel over the page", s => Screen.Near(s.At(384, 512), _cream, 20));
        help = Settled(app);
        help.Save("10-colouring-help");
        Assert.True(Dimmed(help.At(20, 500)), "nothing behind the help panel is dimmed: " + help.At(20, 500));
        app.Click(536, 74);
        Screen page = app.Expect("the white page", s => Screen.Near(s.At(Body.X, Body.Y), _white, 10) && Screen.Near(s.At(Blank.X, Blank.Y), _white, 10));

        app.Click(384, 74);
        app.Expect("the pen chooser", s => s.Share(_penBarBlue, 60, 190, 560, 230, 40) > 0.2);
        Settled(app).Save("11-pen-chooser");
        app.Click(253, 212);
        app.Expect("the pen chooser gone", s => s.Share(_penBarBlue, 60, 190, 560, 230, 40) < 0.02);

        // A hold of the pen button opens the size chooser; a size closes it.
        Screen plain = Settled(app);
        app.Hold(384, 84, 700);
        app.Expect("the size chooser", s => s.Difference(plain) > 5000);
        Settled(app).Save("11-size-chooser");
        app.Click(280, 212);
        app.Expect("the size chooser gone", s => s.Difference(plain) < 3000);

        Settled(app);
        app.Click(698, 950);
        Screen palette = app.Expect("the palette", s => Screen.Near(s.At(384, 470), _white, 10) && !Screen.Near(s.At(270, 660), _white, 30));
        palette = Settled(app);
        palette.Save("12-palette");

        // Picking a colour closes the palette; a press that a busy machine lost is made again.
        static bool Closed(Screen s) => Screen.Near(s.At(Body.X, Body.Y), _white, 10) && Screen.Near(s.At(Blank.X, Blank.Y), _white, 10);
        for (int attempt = 0; attempt < 3 && !app.WaitFor(Closed, 0).Held; attempt++)
        {
            Settled(app);
            app.Click(316, 661);
            app.WaitFor(Closed, 5);
        }

        page = app.Expect("the palette gone", Closed);
        Color32 red = page.At(190, 944);

        Settled(app);
        app.Click(232, 74);
        app.Expect("the fact panel", s => Screen.Near(s.At(384, 700), _cream, 20) || Screen.Near(s.At(384, 540), _cream, 20));
        Screen fact = Settled(app);
        fact.Save("13-fact");
        Assert.True(Dimmed(fact.At(20, 500)), "nothing behind the fact panel is dimmed");
        app.Click(232, 74);
        app.Expect("the fact panel gone", s => Screen.Near(s.At(Body.X, Body.Y), _white, 10));

        Settled(app);
        app.Click(190, 944);
        Settled(app);
        app.Click(Body.X, Body.Y);
        app.Expect("the fill", s => Screen.Near(s.At(Body.X, Body.Y), red, 30));
        Settled(app);
        app.Click(688, 74);
        app.Expect("the end view's tick", s => s.Share(_tickGreen, 530, 50, 590, 100, 40) > 0.3);
        Settled(app).Save("14-end-view");

        // Share without a share tool on this desktop, then the album: each says where the picture went.
        int before = app.Output.Length;
        app.Click(384, 190);

        // Sharing leaves the app for the desktop's file manager, so a grown-up answers the link gate first.
        app.Expect("the link gate before sharing", s => Screen.Near(s.At(150, 700), _cream, 30));
        Settled(app).Save("15-share-gate");
        Answer(app, RookhavenGatingPopup.DrawQuestion(new Random(seed)).Answer);
        Assert.True(app.WaitForLog("shared picture", WindowDriver.Patience, before), "share did not put the picture away:\n" + app.Tail());
        if (!OnPath("xdg-open"))
        {
            app.Expect("the notice of the shared picture", s => Screen.Near(s.At(384, 560), _cream, 20));
            Screen shared = Settled(app);
            shared.Save("15-share-notice");
            Assert.True(Dimmed(shared.At(20, 900)), "nothing behind the notice is dimmed");
            app.Click(384, 422);
            app.Expect("the end view again", s => s.Share(_tickGreen, 530, 50, 590, 100, 40) > 0.3 && !Screen.Near(s.At(384, 560), _cream, 20));
        }

        Settled(app);
        before = app.Output.Length;
        app.Click(208, 74);
        app.Expect("the notice of the saved picture", s => Screen.Near(s.At(384, 560), _cream, 20));
        Settled(app).Save("16-saved-notice");
        Assert.DoesNotContain("> ColouringMenuDrawings<", app.Output[before..], StringComparison.Ordinal);
        app.Click(384, 422);
        Assert.True(app.WaitForLog("> ColouringMenuDrawings<", WindowDriver.Patience, before), "the notice's OK did not leave:\n" + app.Tail());

        Tap(app, 384, 70, "ColouringMenuMyCreations");
        Screen creations = app.Expect("the new picture", s => s.Share(red, Tile1.X - 90, Tile1.Y - 110, Tile1.X + 90, Tile1.Y + 110, 30) > 0.02);
        creations = Settled(app);
        creations.Save("17-my-pictures");
        app.Click(Tile1.X, Tile1.Y);
        Screen choice = app.Expect("the continue choice", s => Screen.Near(s.At(384, 512), _cream, 30));
        choice = Settled(app);
        choice.Save("18-continue-choice");
        Assert.True(Darker(choice.At(700, 880), creations.At(700, 880)), "nothing behind the continue choice is dimmed");

        // The choice has no title: its panel starts just above the first row of options.
        Assert.False(Screen.Near(choice.At(384, 830), _cream, 30), "the continue choice still has a large empty top");
        app.CloseWindow();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the close button did not end the program");
    }

    [WindowFact]
    public void The_gate_and_the_grown_ups_pages()
    {
        const int seed = 11;
        var environment = new Dictionary<string, string>
        {
            ["QUILLWICK_TEST_MODE"] = "1",
            [RookhavenGatingPopup.SEED_VARIABLE] = seed.ToString(CultureInfo.InvariantCulture),
        };
        using (OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), _server!.Address.ToString(), Shots, output, environment))
        {
            Assert.True(app.WaitForLog("> MainApp > Splash<", WindowDriver.Patience), "no splash:\n" + app.Tail());
            ToTitle(app);
            var questions = new Random(seed);
            int first = RookhavenGatingPopup.DrawQuestion(questions).Answer;
            Settled(app);
            app.Click(702, 958);
            app.Expect("the adult gate", s => Screen.Near(s.At(150, 700), _cream, 30));
            Screen gate = Settled(app);
            gate.Save("19-gate");
            Assert.True(Dimmed(gate.At(10, 1010)), "nothing behind the gate is dimmed");
            int before = app.Output.Length;
            Answer(app, first);
            Assert.True(app.WaitForLog("> ParentsArea<", WindowDriver.Patience, before), "the right answer did not open the grown-ups' area:\n" + app.Tail());
            Settled(app).Save("20-grown-ups");
            app.Click(384, 760);
            Settled(app).Save("21-grown-ups-information");
            app.CloseWindow();
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the close button did not end the program");
        }

        ShootScene("MoreInfo", "22-more-info");

        // The help card's texts keep inside its dashed border: its edges stay clear of writing.
        Screen help = ShootScene("Help", "23-help");
        Assert.True(InkFree(help, 95, 300, 125, 720) && InkFree(help, 643, 300, 673, 720), "the help text runs to the card's edges");
    }

    [WindowFact]
    public void The_profile_scenes_and_the_older_shop()
    {
        ShootScene("ProfileSelection", "24-profiles");
        ShootScene("ProfileNaming", "25-profile-naming");
        ShootScene("ProfilePicture", "26-profile-picture");
        // Ready once the first card's picture is in: neither the card's white nor the sky behind it.
        ShootScene("ShopScene_Menu", "27-older-shop", s => s.At(229, 600) is var c && !Screen.Near(c, _white, 6) && !(c.B > 200 && c.R < 200));
        ShootScene("ShopScene_ProductDetail", "28-older-shop-product");
    }

    /// <summary>
    /// Copies a window screenshot taken elsewhere into this run's folder as <paramref name="name"/>: the level picker and
    /// the end screen come from the mini-game window test, whose game runs in the test process, where a second window
    /// would find the first one's textures gone.
    /// </summary>
    internal static void Keep(string file, string name)
    {
        Directory.CreateDirectory(Shots);
        File.Copy(file, Path.Combine(Shots, name + ".png"), true);
    }

    // A scene opened straight, saved once it shows what <paramref name="ready"/> expects and is still.
    private Screen ShootScene(string scene, string name, Func<Screen, bool>? ready = null)
    {
        using OutsideApp app = StartAt(scene);
        if (ready is not null)
        {
            app.Expect(scene + " ready", ready);
        }

        Screen shot = Settled(app);
        shot.Save(name);
        app.CloseWindow();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the close button did not end the program");
        return shot;
    }

    private OutsideApp StartAt(string scene)
    {
        OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data-" + scene), _server!.Address.ToString(), Shots, output, null, OutsideApp.DesignWidth + "x" + OutsideApp.DesignHeight, "--scene", scene);
        Assert.True(app.WaitForLog("> " + scene + "<"), "no " + scene + ":\n" + app.Tail());
        return app;
    }

    // Through the splash to the title once it offers play.
    private static Screen ToTitle(OutsideApp app) => app.ToTitle();

    // A tap that leads to another scene: waits for the scene's history line, then for the screen to settle.
    private static Screen Tap(OutsideApp app, float x, float y, string scene) => app.Tap(x, y, scene);

    // The still screen: animations and loading done (fails when it never comes to rest).
    private static Screen Settled(OutsideApp app) => app.Settled();

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));

    // Types an answer on the gate's keypad (keys on a 130-unit grid, 0 below 8) and ticks it.
    private static void Answer(OutsideApp app, int answer)
    {
        foreach (char digit in answer.ToString(CultureInfo.InvariantCulture))
        {
            int d = digit - '1';
            (float x, float y) = digit == '0' ? (384f, 162f) : (384 + (((d % 3) - 1) * 130f), 552 - ((d / 3) * 130f));
            Settled(app);
            app.Click(x, y);
        }

        Settled(app);
        app.Click(514, 162);
    }

    // The sky and the hills under a veil: no channel near full brightness.
    private static bool Dimmed(Color32 c) => c.R < 170 && c.G < 190 && c.B < 200;

    private static bool Darker(Color32 a, Color32 b) => a.R + a.G + a.B < (b.R + b.G + b.B) * 0.8;

    // No dark ink pixels in a design rectangle.
    private static bool InkFree(Screen s, float x0, float y0, float x1, float y1) => s.Share(new Color32(0x40, 0x26, 0x4F, 255), x0, y0, x1, y1, 50) < 0.002;
}
