using System.Globalization;
using Desktop.Tests.Window;
using Engine.Mathematics;
using Quillwick;
using Quillwick.Sound;
using TestSupport;
using Tools.ContentServer;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Tour;

/// <summary>
/// The app as a family meets it: the real program on an empty data folder and the local content server, driven only
/// from outside with clicks, key presses and pictures of the screen. Every step saves a screenshot under its own number
/// into this run's tour folder (artifacts/tour/RUN, or QUILLWICK_TOUR_DIR), from which tools/TourSheet makes docs/screens.png.
/// </summary>
[Collection("Window")]
public sealed class TourTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly Color32 _playGreen = new(0x5C, 0xC2, 0x4B, 255);
    private static readonly Color32 _white = new(255, 255, 255, 255);
    private static readonly Color32 _pageHeader = new(0x7A, 0x5C, 0xC4, 255);
    private static readonly Color32 _outline = new(0x40, 0x26, 0x4F, 255);
    private static readonly Color32 _helpCream = new(255, 244, 225, 255);
    private static readonly Color32 _panelCream = new(255, 244, 225, 255);
    private static readonly Color32 _penBarBlue = new(30, 140, 200, 255);
    private static readonly Color32 _tickGreen = new(0x5C, 0xC2, 0x4B, 255);
    private static readonly Color32 _factCream = new(0xFF, 0xF6, 0xE4, 255);
    private static readonly Color32 _factTeal = new(0x22, 0xC5, 0xB5, 255);

    // Places on the lion page (design units) and on the menus' first two tiles.
    private static readonly (float X, float Y) Body = (410, 374), Sun = (572, 794), Ground = (250, 200);

    // A point of the lion page's sky, left of the mane, that the help panel covers while it shows.
    private static readonly (float X, float Y) Blank = (200, 600);
    private static readonly (float X, float Y) BrushFrom = (160, 700), BrushTo = (160, 400), SprayFrom = (560, 700), SprayTo = (650, 680);
    private static readonly (float X, float Y) Tile1 = (236, 754), Tile2 = (532, 754);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-tour-").FullName;
    private RunningContentServer? _server;

    // One folder per run of the suite, so a picture is never one that an earlier run left.
    private static readonly string _runShots = Path.Combine(RepositoryRoot.Path, "artifacts", "tour",
        DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    private static string Shots => Environment.GetEnvironmentVariable("QUILLWICK_TOUR_DIR") is { Length: > 0 } d ? d : _runShots;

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
    public void First_start_goes_from_the_splash_to_the_title_and_its_play_button()
    {
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), DevelopmentAddress(), Shots, output);
        Splash(app).Save("01-splash");
        ToTitle(app).Save("02-title");
    }

    [WindowFact]
    public void A_child_colours_a_page_saves_it_and_continues_it_after_a_restart()
    {
        string data = Path.Combine(_folder, "data");
        Color32 red, pink, orange, blue;
        using (OutsideApp app = OutsideApp.Start(data, DevelopmentAddress(), Shots, output))
        {
            // The splash and the title are the first start's pictures; each number is saved by one test only.
            Splash(app);
            ToTitle(app);
            Tap(app, 384, 300, "ColouringMenuPacks").Save("03-all-packs");
            Tap(app, Tile1.X, Tile1.Y, "ColouringMenuDrawings").Save("04-pack-pages");
            Tap(app, Tile1.X, Tile1.Y, "ColouringGame");

            // The first page ever shows the help panel; its button closes it again.
            Screen help = app.Expect("the help panel over the page", s => Screen.Near(s.At(384, 512), _helpCream, 20));
            help.Save("05-colouring-help");
            app.Click(536, 74);
            Screen page = app.Expect("the white page", s => Screen.Near(s.At(Body.X, Body.Y), _white, 10) && Screen.Near(s.At(Blank.X, Blank.Y), _white, 10));
            (red, pink, orange, blue) = (page.At(190, 944), page.At(262, 944), page.At(334, 944), page.At(550, 944));

            Fill(app, 190, red, Body);
            Fill(app, 262, pink, Sun);
            Fill(app, 334, orange, Ground).Save("06-three-fills");

            // The paint brush is the pen the scene starts with: a stroke across the sky in orange.
            app.Drag((BrushFrom.X, BrushFrom.Y), (BrushTo.X, BrushTo.Y));
            app.Expect("the brush stroke", s => BrushShare(s, orange) > 0.6);

            // The spray, in blue, further along the sky.
            app.Click(384, 74);
            app.Expect("the pen chooser", s => s.Share(_penBarBlue, 60, 190, 560, 230, 40) > 0.2);
            Settled(app).Save("07-pens");
            app.Click(253, 212);
            app.Expect("the pen chooser gone", s => s.Share(_penBarBlue, 60, 190, 560, 230, 40) < 0.02);
            app.Click(550, 944);
            app.Drag((SprayFrom.X, SprayFrom.Y), (SprayTo.X, SprayFrom.Y), (SprayFrom.X, SprayTo.Y), (SprayTo.X, SprayTo.Y));
            app.Expect("the spray", s => Sprayed(s) > 0.03).Save("08-brush-and-spray");

            // The spray raises no coverage, so it leaves no undo step: undo takes back the brush stroke before it.
            Settled(app);
            app.Click(80, 74);
            Screen undone = app.Expect("the brush stroke undone", s => BrushShare(s, orange) < 0.05);
            Assert.True(Sprayed(undone) > 0.03, "undo took the spray");
            Assert.True(Screen.Near(undone.At(Body.X, Body.Y), red, 30), "undo took a fill");

            // Save: the end view with its tick; the tick leads to my creations with the new picture.
            app.Click(688, 74);
            app.Expect("the end view's tick", s => s.Share(_tickGreen, 530, 50, 590, 100, 40) > 0.3).Save("09-end-view");
            Tap(app, 560, 74, "ColouringMenuMyCreations");
            app.Expect("the new creation's preview", s => s.Share(red, Tile1.X - 90, Tile1.Y - 110, Tile1.X + 90, Tile1.Y + 110, 30) > 0.02).Save("10-my-creations");

            int before = app.Output.Length;
            app.CloseWindow();
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the close button did not end the program:\n" + app.Tail());
            Assert.DoesNotContain("rror", app.Output[before..], StringComparison.Ordinal);
        }

        using (OutsideApp app = OutsideApp.Start(data, DevelopmentAddress(), Shots, output))
        {
            Splash(app);
            ToTitle(app);
            Tap(app, 384, 300, "ColouringMenuPacks");
            Tap(app, 384, 70, "ColouringMenuMyCreations");
            app.Expect("the saved creation's preview", s => s.Share(red, Tile1.X - 90, Tile1.Y - 110, Tile1.X + 90, Tile1.Y + 110, 30) > 0.02);
            app.Click(Tile1.X, Tile1.Y);
            app.Expect("the continue choice", s => Screen.Near(s.At(384, 512), _panelCream, 30) && !Screen.Near(s.At(Tile1.X, Tile1.Y), _white, 5)).Save("11-continue-choice");
            Tap(app, 234, 572, "ColouringGame");
            Screen continued = app.Expect("the saved colours back on the page", s => Screen.Near(s.At(Body.X, Body.Y), red, 30));
            Assert.True(Screen.Near(continued.At(Sun.X, Sun.Y), pink, 30) && Screen.Near(continued.At(Ground.X, Ground.Y), orange, 30), "a fill was lost");
            continued.Save("12-continued");
            Tap(app, 66, 958, "ColouringMenuMyCreations");

            // A copy coloured blue leaves the original red.
            app.Click(Tile1.X, Tile1.Y);
            app.Expect("the continue choice", s => Screen.Near(s.At(384, 512), _panelCream, 30));
            Tap(app, 534, 572, "ColouringGame");
            app.Expect("the copy with the original's colours", s => Screen.Near(s.At(Body.X, Body.Y), red, 30));
            Fill(app, 550, blue, Body).Save("13-duplicate-coloured");
            Tap(app, 66, 958, "ColouringMenuMyCreations");
            Screen two = app.Expect("two creations, one red and one blue", s =>
                s.Share(red, Tile1.X - 90, Tile1.Y - 110, Tile2.X + 90, Tile1.Y + 110, 30) > 0.01 &&
                s.Share(blue, Tile1.X - 90, Tile1.Y - 110, Tile2.X + 90, Tile1.Y + 110, 30) > 0.01);
            two.Save("14-original-and-copy");
            string[] drawings = Directory.GetFiles(data, "drawing.xml", SearchOption.AllDirectories);
            Assert.Equal(2, drawings.Length);
        }
    }

    [WindowFact]
    public void Escape_does_what_back_does_on_every_screen_and_quits_on_the_title()
    {
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), DevelopmentAddress(), Shots, output);
        Splash(app);
        ToTitle(app);
        Tap(app, 384, 300, "ColouringMenuPacks");
        Escape(app, "> Title<");
        Title(app);
        Tap(app, 384, 300, "ColouringMenuPacks");

        // Every tab of the bottom bar leads to a menu that Escape leaves again for the packs.
        foreach ((float x, string scene) in new[] { (234f, "ColouringMenuMyPacks"), (384f, "ColouringMenuMyCreations"), (534f, "ColouringMenuInspiration"), (684f, "ColouringMenuShop") })
        {
            Tap(app, x, 70, scene);
            Escape(app, "> ColouringMenuPacks<");
        }

        Tap(app, Tile1.X, Tile1.Y, "ColouringMenuDrawings");
        Tap(app, Tile1.X, Tile1.Y, "ColouringGame");
        app.Expect("the help panel over the page", s => Screen.Near(s.At(384, 512), _helpCream, 20));
        Escape(app, "> ColouringMenuDrawings<");

        // Colour, save, and the end view: Escape goes back to colouring, then out to the pages (saving on the way).
        Tap(app, Tile1.X, Tile1.Y, "ColouringGame");
        Screen page = app.Expect("the white page", s => Screen.Near(s.At(Body.X, Body.Y), _white, 10));
        Color32 green = page.At(478, 944);

        // The fact button opens the lion's fact on its card, a teal header band over a cream body; a tap closes it.
        app.Click(232, 74);
        app.Expect("the fact card", s => Screen.Near(s.At(384, 420), _factCream, 20) && s.Share(_factTeal, 200, 732, 560, 752, 30) > 0.6);
        Settled(app).Save("fact-panel");
        app.Click(384, 500);
        app.Expect("the fact card gone", s => Screen.Near(s.At(Body.X, Body.Y), _white, 10));
        Fill(app, 478, green, Body);
        app.Click(688, 74);
        app.Expect("the end view's tick", s => s.Share(_tickGreen, 530, 50, 590, 100, 40) > 0.3);
        Settled(app);
        app.Key("Escape");
        app.Expect("the colouring view again", s => Screen.Near(s.At(Body.X, Body.Y), green, 30) && s.Share(_tickGreen, 530, 50, 590, 100, 40) < 0.1);
        Escape(app, "> ColouringMenuDrawings<");

        // My creations: the continue choice closes on Escape; the next one leaves the menu.
        Tap(app, 384, 70, "ColouringMenuMyCreations");
        app.Expect("the saved picture", s => s.Share(green, Tile1.X - 90, Tile1.Y - 110, Tile1.X + 90, Tile1.Y + 110, 30) > 0.02);
        app.Click(Tile1.X, Tile1.Y);
        app.Expect("the continue choice", s => Screen.Near(s.At(384, 512), _panelCream, 30));
        Settled(app);
        app.Key("Escape");
        app.Expect("the continue choice closed", s => !Screen.Near(s.At(384, 512), _panelCream, 30));
        Escape(app, "> ColouringMenuDrawings<");
        Escape(app, "> ColouringMenuPacks<");
        Escape(app, "> Title<");
        Title(app);
        Settled(app);
        app.Key("Escape");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "Escape on the title did not quit:\n" + app.Tail());
    }

    [WindowFact]
    public void The_shop_gets_a_pack_from_the_server_with_its_progress_and_the_pack_opens_for_colouring()
    {
        _server!.Options.Switches.TrickleDownloadBytesPerSecond = 150_000;
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), DevelopmentAddress(), Shots, output);
        Splash(app);
        ToTitle(app);
        Tap(app, 384, 300, "ColouringMenuPacks");
        Tap(app, 684, 70, "ColouringMenuShop").Save("15-shop");

        // "Get it" on the first pack: the download message counts up while the slices arrive, then my packs opens.
        int before = app.Output.Length;
        app.Click(485, 614);
        Screen first = app.Expect("the download message", s => Screen.Near(s.At(384, 560), _panelCream, 30));
        first.Save("16-shop-getting");
        app.Expect("the download message counting up", s => s.Difference(first) > 200 && Screen.Near(s.At(384, 560), _panelCream, 30));
        app.ExpectLog("> ColouringMenuMyPacks<", "my packs after the download", before);
        Assert.Contains("packDownloadSuccess, pack2", app.Output[before..], StringComparison.Ordinal);
        Settled(app).Save("17-my-packs");

        Tap(app, Tile1.X, Tile1.Y, "ColouringMenuDrawings").Save("18-new-pack-pages");
        Tap(app, Tile1.X, Tile1.Y, "ColouringGame");
        app.Expect("the help panel over the page", s => Screen.Near(s.At(384, 512), _helpCream, 20));
        app.Click(536, 74);
        Screen page = app.Expect("the new pack's page", s => !Screen.Near(s.At(384, 512), _helpCream, 20) && OpenWhite(s) is not null);
        (float X, float Y) spot = OpenWhite(page)!.Value;
        Fill(app, 190, page.At(190, 944), spot).Save("19-new-pack-coloured");
    }

    [WindowFact]
    public void Offline_the_app_colours_its_own_pack_and_the_shop_says_it_is_offline()
    {
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), null, Shots, output);
        Splash(app);
        ToTitle(app);
        Tap(app, 384, 300, "ColouringMenuPacks");

        // The packs menu could not refresh the shop data: it says so, and its OK leaves the packs on the device.
        app.Expect("the connection alert", s => Offline(s)).Save("20-offline-alert");
        Settled(app);
        app.Click(384, 424);
        Screen packs = app.Expect("the alert closed", s => !Offline(s));
        packs = Settled(app);
        packs.Save("21-offline-packs");
        Assert.True(packs.Share(_outline, Tile2.X - 110, Tile2.Y - 125, Tile2.X + 110, Tile2.Y + 125, 30) < 0.005, "a second pack shows offline");
        Tap(app, Tile1.X, Tile1.Y, "ColouringMenuDrawings");
        Tap(app, Tile1.X, Tile1.Y, "ColouringGame");
        app.Expect("the help panel over the page", s => Screen.Near(s.At(384, 512), _helpCream, 20));
        app.Click(536, 74);
        Screen page = app.Expect("the white page", s => Screen.Near(s.At(Body.X, Body.Y), _white, 10) && Screen.Near(s.At(Blank.X, Blank.Y), _white, 10));
        Fill(app, 478, page.At(478, 944), Body).Save("22-offline-coloured");
        Tap(app, 66, 958, "ColouringMenuDrawings");
        Tap(app, 684, 70, "ColouringMenuShop");
        app.Expect("the offline message", Offline).Save("23-offline-shop");
        Assert.Contains("request failed", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unexpected popupType", app.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_grown_up_passes_the_gate_switches_the_sound_off_reads_the_terms_and_goes_back_to_the_title()
    {
        const int seed = 11;
        var environment = new Dictionary<string, string>
        {
            ["QUILLWICK_TEST_MODE"] = "1",
            [RookhavenGatingPopup.SEED_VARIABLE] = seed.ToString(CultureInfo.InvariantCulture),
        };
        string data = Path.Combine(_folder, "data");
        using OutsideApp app = OutsideApp.Start(data, DevelopmentAddress(), Shots, output, environment);
        Splash(app);
        ToTitle(app);

        // The gate draws its questions from the seed, so the test works them out as a grown-up would.
        var questions = new Random(seed);
        int first = RookhavenGatingPopup.DrawQuestion(questions).Answer, second = RookhavenGatingPopup.DrawQuestion(questions).Answer;
        Settled(app);
        app.Click(702, 958);
        app.Expect("the adult gate", s => Screen.Near(s.At(150, 700), _panelCream, 30));
        Settled(app).Save("24-gate");
        int before = app.Output.Length;
        Answer(app, first + 1);
        app.Expect("the gate still asking", s => Screen.Near(s.At(150, 700), _panelCream, 30));
        Settled(app).Save("25-gate-refused");
        Assert.DoesNotContain("> ParentsArea<", app.Output[before..], StringComparison.Ordinal);
        Answer(app, second);
        app.ExpectLog("> ParentsArea<", "the grown-ups' area after the right answer", before);
        Settled(app).Save("26-grown-ups");

        // The sound switch's off half: the sound manager is muted and keeps it in the preferences.
        app.ClickAndWatch(610, 410);
        Settled(app).Save("27-sound-off");

        // More info, then the terms in the embedded web view, closed by its header's button back to the area.
        app.ClickAndWatch(384, 760);
        before = app.Output.Length;
        app.Click(384, 740);
        app.ExpectLog("> WebViewGeneric<", "the terms page", before);
        // the page lies below the top bar (132 units), its header first
        app.Expect("the terms page", s => s.Share(_pageHeader, 0, 840, 768, 880, 30) > 0.5);
        Settled(app).Save("28-terms");
        before = app.Output.Length;
        app.Click(724, 858);
        app.ExpectLog("> ParentsArea<", "the area after the page closed", before);

        // Back leaves the information page for the home page, then the area for the title.
        app.ClickAndWatch(66, 958);
        Tap(app, 66, 958, "Title");
        Title(app).Save("29-back-at-the-title");
        app.CloseWindow();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the close button did not end the program");
        string prefs = File.ReadAllText(Directory.GetFiles(data, "preferences.json", SearchOption.AllDirectories).Single());
        Assert.Matches("\"" + QW_SoundManager.PREFS_SOUND_MUTED + "\"\\s*:\\s*\"?1", prefs);
    }

    // The app asks the development tree of the server (its debug address) or the production one; both are served here.
    private string DevelopmentAddress() => _server!.Address.ToString();

    private static Screen ToTitle(OutsideApp app)
    {
        app.ThroughSplash();
        return Title(app);
    }

    // A tap that leads to another scene: waits for the scene's history line, then for the screen to settle.
    private static Screen Tap(OutsideApp app, float x, float y, string scene) => app.Tap(x, y, scene);

    // Types an answer on the gate's keypad (keys on a 130-unit grid, 0 below 8) and ticks it.
    private static void Answer(OutsideApp app, int answer)
    {
        foreach (char digit in answer.ToString(CultureInfo.InvariantCulture))
        {
            int d = digit - '1';
            (float x, float y) = digit == '0' ? (384f, 162f) : (384 + (((d % 3) - 1) * 130f), 552 - ((d / 3) * 130f));
            app.ClickAndWatch(x, y);
        }

        app.ClickAndWatch(514, 162, "> ParentsArea<");
    }

    // Escape once the screen is still; the history line that follows names the scene it led to.
    private static void Escape(OutsideApp app, string history) => app.Escape(history);

    // Waits until two pictures a fifth of a second apart agree (animations and loading done); fails when they never do.
    private static Screen Settled(OutsideApp app) => app.Settled();

    // Picks a colour from the recent-colours strip and taps a region: the region takes that colour.
    // A press of 40 ms can fall between two frames when a frame runs long (a fill, a save), so taps wait for a still screen.
    private static Screen Fill(OutsideApp app, float swatchX, Color32 colour, (float X, float Y) at)
    {
        Settled(app);
        app.Click(swatchX, 944);
        Settled(app);
        app.Click(at.X, at.Y);
        return app.Expect("the fill at " + at, s => Screen.Near(s.At(at.X, at.Y), colour, 30));
    }

    // The middle of the stroke: the brush starts drawing only once the pointer has moved a little way.
    private static double BrushShare(Screen s, Color32 colour) => s.Share(colour, BrushFrom.X - 2, BrushTo.Y + 30, BrushFrom.X + 2, BrushFrom.Y - 80, 40);

    // The spray leaves see-through dots: the share of bluish pixels where it went.
    // The alert panel of the menus and the shop when the content server cannot be reached.
    private static bool Offline(Screen s) => Screen.Near(s.At(220, 450), _panelCream, 30) && Screen.Near(s.At(550, 500), _panelCream, 30);

    // A white spot on the page with white all round it: the inside of a region, away from the lines.
    private static (float X, float Y)? OpenWhite(Screen s)
    {
        for (float y = 300; y <= 800; y += 25)
        {
            for (float x = 150; x <= 620; x += 25)
            {
                bool open = true;
                for (float dy = -12; dy <= 12 && open; dy += 4)
                {
                    for (float dx = -12; dx <= 12 && open; dx += 4)
                    {
                        open = Screen.Near(s.At(x + dx, y + dy), _white, 8);
                    }
                }

                if (open)
                {
                    return (x, y);
                }
            }
        }

        return null;
    }

    private static double Sprayed(Screen s)
    {
        int hits = 0, all = 0;
        for (float y = SprayTo.Y - 15; y < SprayFrom.Y + 15; y += 1)
        {
            for (float x = SprayFrom.X; x < SprayTo.X; x += 1)
            {
                Color32 c = s.At(x, y);
                all++;
                hits += c.B > c.R + 40 ? 1 : 0;
            }
        }

        return hits / (double)all;
    }

    private static Screen Splash(OutsideApp app)
    {
        app.ExpectLog("> MainApp > Splash<", "the splash");
        return app.Settled();
    }

    private static Screen Title(OutsideApp app)
    {
        app.ExpectLog("> Title<", "the title");
        app.Expect("the title's play button", s => s.Share(_playGreen, 330, 250, 440, 350, 40) > 0.2);
        return app.Settled();
    }
}
