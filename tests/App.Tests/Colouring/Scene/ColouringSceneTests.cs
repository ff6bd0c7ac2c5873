/*
 * Runs the colouring scene without a window and checks what a user would notice: page pixels,
 * files on disk, the active scene, menus and popups. A test usually builds a bag, opens the scene
 * through the shared stage, which waits for the page unless told otherwise, then taps or clicks
 * and steps frames before it asserts. Effects that take time are polled with StepUntil, while a
 * fixed stretch of stepping is used to show that nothing happens. Preferences, saved files and
 * scene history have to be set up before the scene opens, because the scene works from them. After
 * a save, HandleBackButton and two frames bring the page back for more colouring.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Engine.Scene;
using Quillwick;
using Quillwick.Colouring;
using Quillwick.Colouring.Menus;
using Quillwick.Colouring.Tools;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Loading;
using Quillwick.Scenes;
using Quillwick.Utils;
using TestSupport;
using Xunit;

namespace App.Tests.Colouring.Scene;

/// <summary>The colouring scene over a real page: its bag, colouring, leaving, saving, the end view and the tool bar.</summary>
public sealed class ColouringSceneTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    /// <summary>
    /// Not readonly, because tests that need a bigger page dispose this stage and put another in
    /// its place. xUnit makes a new instance of the class for each test case, so no stage is
    /// carried over to the next one.
    /// </summary>
    private SceneStage _stage = new();

    /// <summary>
    /// Disposes whichever stage is current, so a test that swaps the stage must dispose the old one
    /// itself.
    /// </summary>
    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Gives bare file names in ordinal order, so the lists of two folders can be compared
    /// directly. A creation without a folder gives an empty list instead of an exception.
    /// </summary>
    private string[] FilesOf(string creationId) =>
        Directory.Exists(_stage.CreationFolder(creationId))
            ? [.. Directory.GetFiles(_stage.CreationFolder(creationId)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!]
            : [];

    // A saved creation: its colour layer with the left region blue, and a data file with the given recent colours.
    private ColouringGameData SavedCreation(string creationId, string colours = "<colours>0000FF,00FF00</colours>")
    {
        string folder = _stage.CreationFolder(creationId);
        Directory.CreateDirectory(folder);
        var px = new Color32[SceneStage.Size * SceneStage.Size];
        for (int i = 0; i < px.Length; i++)
        {
            // The remainder is the pixel's column, so everything left of the dividing line is blue
            // on every row. The line column itself and the right region are white. Tests rely on
            // column 3 being blue and column 30 white.
            px[i] = i % SceneStage.Size < SceneStage.LineColumn ? Blue : Color32.White;
        }

        File.WriteAllBytes(folder + "/" + SceneStage.ImageId + "_fill.png", ImageCodec.EncodePng(px, SceneStage.Size, SceneStage.Size));
        // The default colours are blue, then green. Blue is also the colour of the layer, so green
        // is the one that proves the data file was read.
        DrawingManager.instance.SaveDrawingXML(DrawingManager.CreateDrawingDataXML(colours), SceneStage.ImageId, creationId);
        return new ColouringGameData { CreationID = creationId, CreationFolder = folder, ImageID = SceneStage.ImageId, ImageFileName = SceneStage.ImageFile };
    }

    [Fact]
    public void A_new_page_gets_a_creation_id_shows_white_and_a_tap_fills_one_region_with_an_opaque_colour()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        Assert.True(scene.IsNew);
        // The id is made of digits alone, at least 17 of them, the same shape as the ids the saved
        // creations here use.
        Assert.Matches("^[0-9]{17,}$", scene.GameData!.CreationID);
        Assert.All(_stage.Page.drawingTextureColours, c => Assert.Equal(Color32.White, c));

        // The first colour is the strip's first tile: an opaque colour, never transparent black.
        Assert.Equal(255, scene.CurrentColour.A);
        // A white first colour would make a fill on the white page impossible to see.
        Assert.NotEqual(Color32.White, scene.CurrentColour);

        // The colour goes in with alpha 0 and the fill is expected with alpha 255, so the scene
        // has to make it opaque on the way.
        scene.SetColour(new Color32(255, 0, 0, 0));
        _stage.TapPixel(5, 5);
        Assert.Equal(Red, _stage.Pixel(5, 5));
        // Column 30 lies across the line from column 5, so it shows that the fill stopped at its
        // region.
        Assert.Equal(Color32.White, _stage.Pixel(30, 5));
        scene.Undo();
        Assert.Equal(Color32.White, _stage.Pixel(5, 5));
    }

    [Fact]
    public void A_tap_on_a_recent_colour_becomes_the_colour_of_the_next_fill()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        _stage.Host.StepSeconds(3f);
        // The item must be active and differ from the current colour. Clicking the colour already
        // chosen would pass without the click doing anything.
        RecentColoursMenuItem second = scene.Owner.Find("RecentColours")!.GetComponentsInChildren<RecentColoursMenuItem>()
            .First(i => i.Owner.ActiveInHierarchy && i.Colour != scene.CurrentColour);
        _stage.Click(second.Owner);
        Assert.Equal(second.Colour, scene.CurrentColour);
        _stage.TapPixel(30, 30);
        Assert.Equal(second.Colour, _stage.Pixel(30, 30));
    }

    // Each press and release falls inside one frame: the strip's colour, the fill and the tool bar's undo all still count.
    [Theory]
    [InlineData(HeadlessHost.FrameTime)]
    [InlineData(0.1f)]
    public void Presses_and_releases_inside_one_frame_reach_the_strip_the_page_and_the_tool_bar(float dt)
    {
        // The two cases run the same steps at the normal frame time and at a slow 0.1 seconds a
        // frame. QuickTap gets the frame time too, so press and release share one frame in both.
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        _stage.Host.StepSeconds(3f);
        RecentColoursMenuItem second = scene.Owner.Find("RecentColours")!.GetComponentsInChildren<RecentColoursMenuItem>()
            .First(i => i.Owner.ActiveInHierarchy && i.Colour != scene.CurrentColour);

        _stage.Host.QuickTap(new Vector2(second.Owner.Position.X, second.Owner.Position.Y), dt);
        _stage.Host.Step(2, dt);
        Assert.Equal(second.Colour, scene.CurrentColour);
        _stage.Host.QuickTap(_stage.PixelWorld(30, 30), dt);
        _stage.Host.Step(2, dt);
        Assert.Equal(second.Colour, _stage.Pixel(30, 30));

        // The fill is the one step in the history, so a single undo must bring the pixel back to
        // white.
        SceneObject undo = _stage.Find("ColouringBottomMenu/buttons/" + ColouringBottomMenu.BTN_UNDO);
        _stage.Host.QuickTap(new Vector2(undo.Position.X, undo.Position.Y), dt);
        _stage.Host.Step(2, dt);
        Assert.Equal(Color32.White, _stage.Pixel(30, 30));
    }

    [Fact]
    public void Presses_while_the_page_loads_change_nothing()
    {
        // A big page takes many frames to decode and label.
        _stage.Dispose();
        // The field is replaced rather than a local used, so that Dispose cleans up the big stage
        // when the test ends.
        _stage = new SceneStage(1500, 2000);
        SceneProbe scene = _stage.Open(SceneStage.Bag(), waitForPage: false);
        // The pattern also holds while Page is still null, so this covers both a page not yet
        // created and one still loading.
        Assert.False(scene.Page is { IsLoaded: true });
        Vector2Tap(scene);
        // Asked again after the tap, because a page that finished loading during it would make the
        // rest of the test meaningless.
        Assert.False(scene.Page is { IsLoaded: true });
        Assert.True(_stage.StepUntil(() => scene.Page is { IsLoaded: true }));
        _stage.Host.Step(3);
        // Checked after loading and three more frames, so a tap that was kept and played back
        // later would show up here or in the history.
        Assert.All(_stage.Page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
        Assert.Empty(scene.Controller!.ColourHistory!.History);
    }

    /// <summary>
    /// Taps the middle of the page's rectangle from the scene templates, a place that is known
    /// without a loaded page. The scene argument is not used.
    /// </summary>
    private void Vector2Tap(SceneProbe scene)
    {
        _ = scene;
        _stage.TapWorld(ColouringSceneTemplates.PageBounds.Center);
    }

    /// <summary>
    /// Each row holds a key, its value and whether it should count as set. The text "True" and the
    /// boolean true count, while other text and null do not.
    /// </summary>
    public static TheoryData<string, object?, bool> Flags => new()
    {
        { ColouringScene.KEY_RESET, "True", true },
        { ColouringScene.KEY_RESET, true, true },
        { ColouringScene.KEY_RESET, "yes", false },
        { ColouringScene.KEY_RESET, null, false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Continue_restores_the_layer_and_colours_and_a_reset_flag_whitens_it_without_reading_them(string key, object? value, bool reset)
    {
        ColouringGameData data = SavedCreation("130000000000000001");
        SceneProbe scene = _stage.Open(SceneStage.Bag(data, (key, value)));
        // With a reset the condition holds at once, since no drawing data is expected. Otherwise
        // up to two seconds are allowed for the saved colours to arrive.
        Assert.True(_stage.StepUntil(() => reset || scene.DrawingData is not null, 2f));
        _stage.Host.Step(3);
        Assert.False(scene.IsNew);
        Assert.Equal("130000000000000001", scene.GameData!.CreationID);
        RecentColours strip = scene.Owner.Find("RecentColours")!.GetComponent<RecentColours>()!;
        if (reset)
        {
            Assert.All(_stage.Page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
            Assert.Null(scene.DrawingData);
            // Green comes from the saved file, so finding it in the strip would mean that the file
            // had been read despite the reset.
            Assert.DoesNotContain(new Color32(0, 255, 0, 255), strip.Colours);
        }
        else
        {
            Assert.Equal(Blue, _stage.Pixel(3, 3));
            Assert.Equal(Color32.White, _stage.Pixel(30, 3));
            Assert.Equal(Blue, strip.Colours[0]);
            Assert.Equal(new Color32(0, 255, 0, 255), strip.Colours[1]);
            // The first restored colour also becomes the current one, so the user goes on with the
            // colour that heads the strip.
            Assert.Equal(Blue, scene.CurrentColour);
        }
    }

    /// <summary>
    /// The last two rows break the XML in different ways: one stops in the middle of a closing tag,
    /// the other closes with the wrong name.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF<drawing><colours>00FF00</colours></drawing>", true)]
    [InlineData("<drawing><colours>00FF00</colours></drawing>", true)]
    [InlineData("<drawing><colours>00FF00</colo", false)]
    [InlineData("<drawing></draw>", false)]
    public void Saved_colours_are_read_with_or_without_a_byte_order_mark_and_a_broken_file_keeps_the_defaults(string text, bool restored)
    {
        // The capture starts before the scene opens, so that a problem logged while the file is
        // read is not missed.
        using var log = new LogCapture();
        ColouringGameData data = SavedCreation("130000000000000002");
        // The encoder is told not to write a mark of its own. The one in the first row's text is
        // then the only one in the file, and the second row has none.
        File.WriteAllText(data.CreationFolder + "/drawing.xml", text, new System.Text.UTF8Encoding(false));
        SceneProbe scene = _stage.Open(SceneStage.Bag(data));
        _stage.Host.StepSeconds(0.5f);
        RecentColours strip = scene.Owner.Find("RecentColours")!.GetComponent<RecentColours>()!;
        // One comparison serves both outcomes: green must head the strip when the file is good and
        // must not when it is broken. The count is tested first so that an empty strip does not
        // throw.
        Assert.Equal(restored, strip.Colours.Count > 0 && strip.Colours[0] == new Color32(0, 255, 0, 255));
        if (!restored)
        {
            Assert.Null(scene.DrawingData);
            Assert.True(log.HasProblem("drawing data"));
        }
    }

    [Fact]
    public void A_duplicate_copies_the_creation_under_a_new_id_in_the_drawings_root_and_never_touches_the_source()
    {
        ColouringGameData data = SavedCreation("130000000000000003");
        // Names and fill bytes are taken before the scene opens, because the copy is made during
        // opening and damage to the source could come from that step too.
        string[] before = FilesOf("130000000000000003");
        byte[] fill = File.ReadAllBytes(data.CreationFolder + "/pg_fill.png");
        SceneProbe scene = _stage.Open(SceneStage.Bag(data, (ColouringScene.KEY_DUPLICATE, "true")));

        string copy = scene.GameData!.CreationID;
        Assert.NotEqual("130000000000000003", copy);

        // The scene works on its own copy of the record: the menu's record still names the source.
        Assert.Equal("130000000000000003", data.CreationID);
        Assert.Equal(_stage.CreationFolder(copy), scene.GameData.CreationFolder);
        // Before any colouring, the copy holds the same file names as the source.
        Assert.Equal(before, FilesOf(copy));
        Assert.Equal(Blue, _stage.Pixel(3, 3));

        // A change is needed here, since leaving an unchanged page would not show whether a save
        // goes to the copy or to the source.
        scene.SetColour(Red);
        _stage.TapPixel(30, 30);
        _stage.Back();
        Assert.Equal(before, FilesOf("130000000000000003"));
        Assert.Equal(fill, File.ReadAllBytes(data.CreationFolder + "/pg_fill.png"));
        // The copy began with drawing.xml and the fill layer. Saving on the way out adds the page
        // picture and the sharing picture, which makes four.
        Assert.Equal(4, FilesOf(copy).Length);
    }

    [Fact]
    public void An_inspiration_picture_is_duplicated_into_the_drawings_root_and_marked_in_the_start_event()
    {
        // The source lies under the inspirations root and has a data file but no fill layer, so
        // the copy must cope with a creation that lacks one.
        string source = DrawingManager.instance.InspirationsRootFolder + "/pg/140000000000000000";
        Directory.CreateDirectory(source);
        File.WriteAllText(source + "/drawing.xml", "<drawing><colours>FF0000</colours></drawing>");
        var data = new ColouringGameData { CreationID = "140000000000000000", CreationFolder = source, ImageID = SceneStage.ImageId, ImageFileName = SceneStage.ImageFile };
        SceneProbe scene = _stage.Open(SceneStage.Bag(data, (ColouringScene.KEY_DUPLICATE, true), (ColouringScene.KEY_INSPIRATION, "true")));

        Assert.StartsWith(_stage.DrawingsRoot + "/pg/", scene.GameData!.CreationFolder, StringComparison.Ordinal);
        Assert.True(File.Exists(scene.GameData.CreationFolder + "/drawing.xml"));
        Assert.True(File.Exists(source + "/drawing.xml"));
        (string name, Dictionary<string, string>? p) = Assert.Single(scene.Events, e => e.Name == "ColouringInit");
        // The image id in the event carries a suffix that tells an inspiration picture from an
        // ordinary page.
        Assert.Equal("pg_inspiration", p!["ImageID"]);
        Assert.Equal("True", p["IsDuplicate"]);
        Assert.Equal("True", p["IsEditingInspirationImage"]);
        // The key is left out altogether when there is no reset, rather than sent as "False".
        Assert.False(p.ContainsKey("IsReset"));
        _ = name;
    }

    /// <summary>
    /// The rows are an id that climbs out of its folder, a file name that does the same, and an
    /// absolute path.
    /// </summary>
    [Theory]
    [InlineData("../evil", SceneStage.ImageFile)]
    [InlineData("pg", "../../outside.png")]
    [InlineData("pg", "/etc/passwd.png")]
    public void Unsafe_ids_and_file_names_load_no_page_and_write_nothing(string imageId, string file)
    {
        var data = new ColouringGameData { ImageID = imageId, ImageFileName = file };
        SceneProbe scene = _stage.Open(SceneStage.Bag(data), waitForPage: false);
        _stage.Host.StepSeconds(0.5f);
        Assert.False(scene.Page is { IsLoaded: true });
        // Leaving has to work without a page as well, and must not save anything for one that
        // never loaded.
        _stage.Back();
        // Passes when the folder is missing or empty. Directory.Exists comes first because listing
        // a missing folder throws.
        Assert.False(Directory.Exists(_stage.DrawingsRoot + "/" + imageId) && Directory.EnumerateFileSystemEntries(_stage.DrawingsRoot + "/" + imageId).Any());
    }

    [Theory]
    [InlineData(" x=\"-0.5\" y=\"20\"", true)]
    [InlineData("", false)]
    public void A_fact_fills_the_fact_panel_and_the_fact_button_opens_it(string position, bool map)
    {
        var xml = new System.Xml.XmlDocument();
        // The position text goes straight into the opening tag, so the second row yields a fact
        // with no x or y attribute at all.
        xml.LoadXml("<fact" + position + "><title>Lions</title><body>A lion's roar can be heard up to 8 kilometres away, and a pride of lions rests for up to twenty hours a day.</body></fact>");
        SceneProbe scene = _stage.Open(SceneStage.Bag(null, (ColouringScene.KEY_FACT, new ColouringPackAssetFact(xml.DocumentElement!))));
        ColouringBottomMenu bar = scene.Owner.Find("ColouringBottomMenu")!.GetComponent<ColouringBottomMenu>()!;
        Assert.True(bar.showFacts);
        Assert.Equal("Lions", _stage.Find("FactFiles/FactFile/title/label").GetComponent<Engine.Rendering.TextRenderer>()!.Text);

        // The position is truncated toward zero: −0.5 is 0, which keeps the marker; without a position neither map nor marker shows.
        Assert.Equal(map, _stage.Find("FactFiles/FactFile/Map").ActiveSelf);
        Assert.Equal(map, _stage.Find("FactFiles/FactFile/Map/Point").ActiveSelf);
        _stage.Click(_stage.Find("ColouringBottomMenu/buttons/ui_fact_btn"));
        Assert.True(_stage.StepUntil(() => scene.Owner.Find("FactFiles")!.GetComponent<FactFile>()!.IsShowing, 1f));

        // The title sits in the card's header band; the text wraps inside the body, below the map when there is one.
        // (The card frame is 620 x 600 and the map tile 220 x 250; headless runs load no art, so their sizes are given.)
        System.Numerics.Vector3 middle = _stage.Find("FactFiles/FactFile/Panel").Position;
        // The rectangle is built from the panel's centre, so half of each side is taken off: 310
        // of 620 and 300 of 600.
        var card = new Rect(middle.X - 310, middle.Y - 300, 620, 600);
        Rect title = _stage.Find("FactFiles/FactFile/title/label").GetComponent<Engine.Rendering.TextRenderer>()!.Bounds;
        Rect copy = _stage.Find("FactFiles/FactFile/Copy/label").GetComponent<Engine.Rendering.TextRenderer>()!.Bounds;
        // Y grows upward and the header band is the top 118 of 600 units. With the panel centred
        // on 0, the card's top is 300 and the band ends at 182.
        float bandBottom = card.YMax - (card.Height * 118f / 600f);
        Assert.True(title.Y > bandBottom && title.YMax < card.YMax, "title " + title + " outside the header band of " + card);
        // The title serves as the measure of a single line, so text more than one and a half times
        // as high must have wrapped.
        Assert.True(copy.Height > title.Height * 1.5f, "the long text did not wrap: " + copy);
        Assert.True(copy.X > card.X + 30 && copy.XMax < card.XMax - 30 && copy.Y > card.Y + 30 && copy.YMax < bandBottom - 10, "text " + copy + " outside the body of " + card);
        if (map)
        {
            // The tile is 250 high and its position is its centre, so 125 below that is its lower
            // edge.
            Assert.True(copy.YMax < _stage.Find("FactFiles/FactFile/Map").Position.Y - 125, "the text runs into the map");
        }
    }

    [Fact]
    public void Without_a_fact_the_fact_button_is_dark_and_does_nothing()
    {
        SceneProbe plain = _stage.Open(SceneStage.Bag());
        ColouringBottomMenu plainBar = plain.Owner.Find("ColouringBottomMenu")!.GetComponent<ColouringBottomMenu>()!;
        Assert.False(plainBar.showFacts);
        Assert.Equal(ColouringBottomMenu.FACT_OFF.ToColor(), _stage.Find("ColouringBottomMenu/buttons/ui_fact_btn/Sprite").GetComponent<Engine.Rendering.SpriteRenderer>()!.Color);
        // The click is followed by half a second of stepping, so a panel that opened late would
        // still be caught.
        _stage.Click(_stage.Find("ColouringBottomMenu/buttons/ui_fact_btn"));
        _stage.Host.StepSeconds(0.5f);
        Assert.False(plain.Owner.Find("FactFiles")!.GetComponent<FactFile>()!.IsShowing);
    }

    [Fact]
    public void Leaving_a_page_that_was_never_changed_leaves_no_creation_and_hands_the_pack_id_back()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag(null, (QW_BaseScene.MENU_ITEMS_PACK_ID_KEY, "pack7")));
        // The id is read while the scene is still open, as it names the folder that must not exist
        // afterwards.
        string id = scene.GameData!.CreationID;
        _stage.Back();
        Assert.Equal(SceneStage.Below, _stage.World.ActiveSceneName);
        Assert.False(Directory.Exists(_stage.CreationFolder(id)));
        (string opened, KeyValueObject? bag) = MenuStandIn.Opened.Last();
        Assert.Equal(SceneStage.Below, opened);
        Assert.Equal("pack7", bag!.GetValue(QW_BaseScene.MENU_ITEMS_PACK_ID_KEY));
    }

    /// <summary>
    /// These names pick the branches of the switch in the test below, so a new name needs a branch
    /// of its own.
    /// </summary>
    public static TheoryData<string> Changes => new() { "fill", "spray", "eraser", "big fill", "undo after save" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Leaving_after_any_change_saves_whether_or_not_the_history_holds_it(string change)
    {
        if (change == "big fill")
        {
            // A large region whose fill has left the history: it cannot be undone, yet it must be saved.
            _stage.Dispose();
            _stage = new SceneStage(600, 600);
        }

        // Taken after the possible swap above, since an earlier alias would still point at the
        // disposed stage.
        SceneStage stage = _stage;

        SceneProbe scene = stage.Open(SceneStage.Bag());
        string id = scene.GameData!.CreationID;
        scene.SetColour(Red);
        switch (change)
        {
            case "fill":
                stage.TapPixel(5, 5);
                break;
            case "big fill":
                stage.TapPixel(300, 300);
                break;
            case "spray":
            case "eraser":
                Tool tool = change == "spray"
                    ? new SprayPaintTool { Textures = [Solid(3)], ToolOptions = new ToolOptions { ToolType = EnumToolType.SPRAY_PAINT } }
                    : new EraserTool { Textures = [Solid(3)], ToolOptions = new ToolOptions { ToolType = EnumToolType.ERASER } };
                // The tool is built here and not taken from a menu, so it is started by hand
                // before the controller receives it.
                tool.Start();
                // The eraser needs paint to rub out. Saving that paint first leaves the eraser
                // stroke as the one change still to be saved.
                if (change == "eraser")
                {
                    stage.TapPixel(5, 5);
                    stage.Save();
                    scene.HandleBackButton();
                    stage.Host.Step(2);
                }

                scene.Controller!.SetSelectedTool(tool);
                Stroke(stage, 5, 5, 12, 12);
                break;
            // The saved file holds the red fill while the undo turns the page white and empties
            // the history. Leaving must still write the page again, or the file would keep the
            // red.
            case "undo after save":
                stage.TapPixel(5, 5);
                stage.Save();
                scene.HandleBackButton();
                stage.Host.Step(2);
                scene.Undo();
                break;
        }

        if (change == "big fill")
        {
            // Steps past the budget are dropped: the fill can no longer be undone.
            scene.Controller!.ColourHistory!.Clear();
        }

        // Copied before leaving, so that the comparison does not depend on the page once its scene
        // has been left.
        Color32[] onScreen = [.. stage.Page.drawingTextureColours];
        stage.Back();
        Assert.Equal(SceneStage.Below, stage.World.ActiveSceneName);
        string fill = stage.CreationFolder(id) + "/pg_fill.png";
        Assert.True(File.Exists(fill), change + " was not saved");
        // In the eraser and undo cases an earlier save has already made the file, so its existence
        // proves little there. This comparison shows that the latest state was written, and PNG
        // keeps each pixel exactly.
        Assert.Equal(onScreen, ImageCodec.Decode(File.ReadAllBytes(fill))!.Pixels);
    }

    /// <summary>
    /// A square of opaque black, so a tool using it covers all of its n by n pixels at full
    /// strength.
    /// </summary>
    private static Engine.Rendering.Texture2D Solid(int n)
    {
        var t = new Engine.Rendering.Texture2D(n, n);
        t.Fill(new Color32(0, 0, 0, 255));
        return t;
    }

    /// <summary>
    /// Presses at the first pixel, moves to the second in 20 steps of 0.03 seconds and releases.
    /// The press gets a frame of its own so that the stroke has begun before the pointer moves.
    /// </summary>
    private static void Stroke(SceneStage stage, int x0, int y0, int x1, int y1)
    {
        stage.Host.Input.Press(stage.Host.ToScreen(stage.PixelWorld(x0, y0)));
        stage.Host.Step();
        for (int i = 1; i <= 20; i++)
        {
            // Integer division gives whole pixels and ends exactly on the target. From 5 to 12,
            // step 1 stays at 5, step 10 is at 8 and step 20 is at 12.
            stage.Host.Input.MoveTo(stage.Host.ToScreen(stage.PixelWorld(x0 + ((x1 - x0) * i / 20), y0 + ((y1 - y0) * i / 20))));
            stage.Host.Step(1, 0.03f);
        }

        stage.Host.Input.Release();
        stage.Host.Step(2);
    }

    [Fact]
    public void Save_shows_the_end_view_and_writes_four_files_that_decode_and_parse()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        scene.SetColour(Red);
        _stage.TapPixel(5, 5);
        _stage.Save();
        Assert.Equal(ColouringScene.STATE_END, scene.GameState);
        Assert.True(_stage.Find("End").ActiveSelf);
        Assert.False(_stage.Find("Game").ActiveSelf);
        Assert.Equal(ColouringBottomMenu.STATE_END, scene.Owner.Find("ColouringBottomMenu")!.GetComponent<ColouringBottomMenu>()!.MenuState);
        // The end view shows the colouring area itself, which moves under the picture holder.
        // Further down it is expected back in its place under the controller.
        Assert.NotNull(_stage.Find("End/PictureHolder/Picture").FindChild("ColouringArea"));

        string folder = _stage.CreationFolder(scene.GameData!.CreationID);
        // Ordinal order puts the dot before the underscore, so pg.png comes ahead of pg_fill.png.
        Assert.Equal(["drawing.xml", "pg.png", "pg_fill.png", "pg_sharing.jpg"], FilesOf(scene.GameData.CreationID));
        foreach (string image in new[] { "pg.png", "pg_fill.png", "pg_sharing.jpg" })
        {
            Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(folder + "/" + image)));
        }

        Assert.NotNull(DrawingManager.ReadDrawingColours(File.ReadAllText(folder + "/drawing.xml")));

        // Back from the end view returns to colouring with the same history.
        scene.HandleBackButton();
        _stage.Host.Step(2);
        Assert.Equal(ColouringScene.STATE_GAME, scene.GameState);
        Assert.NotNull(_stage.Find("Game/ColouringController/ZoomArea/DragableArea").FindChild("ColouringArea"));
        Assert.Single(scene.Controller!.ColourHistory!.History);
    }

    [Fact]
    public void The_end_views_share_and_album_buttons_reach_the_device_and_the_album_leaves()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        _stage.TapPixel(5, 5);
        _stage.Save();
        _stage.Click(_stage.Find("End/Share/Buttons/" + QW_ShareComponent.BTN_OTHERS));

        // sharing opens the desktop's file manager: the link gate comes first
        PassShareGate(scene);
        // The text " 0 bytes" begins with a space, so it rules out an empty picture without also
        // ruling out a size such as 10 bytes.
        Assert.Contains(_stage.DeviceFake.Calls, c => c.StartsWith("ShareImage", StringComparison.Ordinal) && !c.Contains(" 0 bytes", StringComparison.Ordinal));
        Assert.Equal(ColouringScene.STATE_END, scene.GameState);
        // The gate has to be gone before the next click, as the album button lies in the scene
        // behind the popup.
        Assert.True(_stage.StepUntil(() => scene.CurrentPopup is null, 2f));

        _stage.Click(_stage.Find("ColouringBottomMenu/buttons/" + ColouringBottomMenu.BTN_CAMERA));
        Assert.True(_stage.StepUntil(() => _stage.World.ActiveSceneName == SceneStage.Below, 2f));
        Assert.Contains(_stage.DeviceFake.Calls, c => c.StartsWith("SaveImageToGallery", StringComparison.Ordinal) && !c.Contains(" 0 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_share_sheet_share_says_where_the_picture_went_and_the_album_says_so_before_leaving()
    {
        // A new name for each run keeps runs apart, so files from another run cannot satisfy the
        // check at the end. The finally block removes the folder even when an assertion fails.
        string folder = Path.Combine(Path.GetTempPath(), "quillwick-pictures-" + Guid.NewGuid().ToString("N"));
        _stage.DeviceFake.PicturesFolder = folder;
        _stage.DeviceFake.HasShareSheet = false;
        try
        {
            SceneProbe scene = _stage.Open(SceneStage.Bag());
            _stage.TapPixel(5, 5);
            _stage.Save();

            // Share: the picture is in the folder and a notice names it; its OK leaves the end view as it was.
            _stage.Click(_stage.Find("End/Share/Buttons/" + QW_ShareComponent.BTN_OTHERS));
            PassShareGate(scene);
            Assert.True(_stage.StepUntil(() => scene.CurrentPopup is QW_AlertPopup, 2f));
            Assert.Equal(("There is no sharing app here, so your picture was put in this folder", folder), Notice(scene));
            CloseNotice(scene);
            Assert.Equal(ColouringScene.STATE_END, scene.GameState);
            Assert.Equal(QW_Globals.SCENE_COLOURING_GAME, _stage.World.ActiveSceneName);

            // The album: a notice first, and only its OK leads away.
            _stage.Click(_stage.Find("ColouringBottomMenu/buttons/" + ColouringBottomMenu.BTN_CAMERA));
            Assert.True(_stage.StepUntil(() => scene.CurrentPopup is not null, 1f));
            Assert.Equal(("Your picture is saved in the pictures folder", folder), Notice(scene));
            // A full second passes with the notice open, which shows that the scene waits for the
            // OK and does not leave by itself.
            _stage.Host.StepSeconds(1f);
            Assert.Equal(QW_Globals.SCENE_COLOURING_GAME, _stage.World.ActiveSceneName);
            CloseNotice(scene);
            Assert.True(_stage.StepUntil(() => _stage.World.ActiveSceneName == SceneStage.Below, 2f));
            Assert.NotEmpty(Directory.GetFiles(folder));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    // Answers the link gate that comes before the share leaves the app; the share runs once it is passed.
    private void PassShareGate(SceneProbe scene)
    {
        // Waiting for the popup alone is not enough: its buttons are clicked once the gate reports
        // that it is ready.
        Assert.True(_stage.StepUntil(() => scene.CurrentPopup is RookhavenGatingPopup g && g.State() == Quillwick.Base.QW_BaseView.STATE_READY, 2f));
        // Nothing may have been shared at this point, or the gate would be asking too late.
        Assert.DoesNotContain(_stage.DeviceFake.Calls, c => c.StartsWith("ShareImage", StringComparison.Ordinal));
        var gate = (RookhavenGatingPopup)scene.CurrentPopup!;
        Assert.True(gate.IsExternalLinkGate);
        // The answer is typed digit by digit. A sum of 12 clicks input_1, then input_2, and the
        // tick after the loop confirms it.
        foreach (char digit in gate.Sum.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            _stage.Click(gate.Owner.Find("panel/step2/input_buttons/input_" + digit)!);
        }

        _stage.Click(gate.Owner.Find("panel/step2/tick_btn")!);
    }

    private (string Title, string Body) Notice(SceneProbe scene)
    {
        _stage.Host.StepSeconds(0.5f);
        SceneObject popup = scene.CurrentPopup!.Owner;
        // Line breaks come from wrapping. In the title they stand between words and become spaces,
        // while in the body they can cut a folder path anywhere, so they are dropped to give the
        // path back whole.
        return (popup.Find("panel/text/title")!.GetComponent<QW_TextField>()!.text.Replace('\n', ' '), popup.Find("panel/text/body")!.GetComponent<QW_TextField>()!.text.Replace("\n", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns once the popup is gone, so the caller can click in the scene right away.
    /// </summary>
    private void CloseNotice(SceneProbe scene)
    {
        _stage.Click(scene.CurrentPopup!.Owner.Find("panel/ok_btn")!);
        Assert.True(_stage.StepUntil(() => scene.CurrentPopup is null, 2f));
    }

    [Fact]
    public void The_tick_leads_to_my_creations_and_drops_the_colouring_scene_from_the_history()
    {
        QW_SceneHistory.instance.AddScene("Somewhere");
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        _stage.TapPixel(5, 5);
        _stage.Save();
        _stage.Click(_stage.Find("ColouringBottomMenu/buttons/" + ColouringBottomMenu.BTN_TICK));
        Assert.True(_stage.StepUntil(() => _stage.World.ActiveSceneName == QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, 2f));
        // With the game scene gone from the history, going back from the creations menu cannot
        // lead into the page that was just finished.
        Assert.False(QW_SceneHistory.instance.ContainsScene(QW_Globals.SCENE_COLOURING_GAME));
        _ = scene;
    }

    [Fact]
    public void Without_sharing_or_network_the_end_view_has_no_share_bar()
    {
        // The preference is set before the scene opens. The bar's object stays in the tree and is
        // merely inactive, which is why it can still be found.
        Preferences.SetInt(ColouringScene.SHARING_ENABLED_KEY, 0);
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        Assert.False(scene.SharingShown);
        Assert.False(_stage.Find("End/Share").ActiveSelf);
    }

    [Fact]
    public void The_help_panel_shows_on_the_first_page_only()
    {
        // Zero stands for a help panel not yet shown, whatever value the stage's setup left
        // behind.
        Preferences.SetInt(ColouringScene.HAS_DISPLAYED_HELP_KEY, 0);
        SceneProbe first = _stage.Open(SceneStage.Bag());
        Assert.True(first.DisplayHelp);
        Assert.True(_stage.StepUntil(() => first.Owner.Find("Help")!.GetComponent<ColouringHelpMenu>()!.IsShowing, 1f));
        // The controller is paused while the panel is up, so a press meant for the panel does not
        // colour the page.
        Assert.True(first.Controller!.Paused);
        Assert.Equal(1, Preferences.GetInt(ColouringScene.HAS_DISPLAYED_HELP_KEY, 0));

        // On disk at once, not only at a clean exit: a crash or a kill must not show it again.
        string prefs = File.ReadAllText(Path.Combine(Storage.DataFolder, Preferences.FileName));
        Assert.Matches("\"" + ColouringScene.HAS_DISPLAYED_HELP_KEY + "\"\\s*:\\s*1", prefs);

        // Any release closes it and gives the page its input back.
        _stage.TapWorld(new System.Numerics.Vector2(384, 500));
        Assert.True(_stage.StepUntil(() => !first.Controller.Paused, 1f));

        _stage.Back();
        // The same stage is used again, so the preference written by the first page is what keeps
        // the panel away.
        SceneProbe second = _stage.Open(SceneStage.Bag());
        Assert.False(second.DisplayHelp);
    }

    [Fact]
    public void The_help_panel_speaks_of_the_mouse_wheel_and_the_right_button()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        // A label that is missing adds an empty piece instead of throwing, so its loss shows up as
        // a word not found in the joined text.
        string help = string.Join(" / ", ColouringHelpMenu.Labels.Select(l => scene.Owner.Find("Help/" + l.Path)?.GetComponent<Engine.Rendering.TextRenderer>()?.Text));
        Assert.Contains("wheel", help, StringComparison.Ordinal);
        Assert.Contains("right button", help, StringComparison.Ordinal);
        Assert.DoesNotContain("Pinch", help, StringComparison.Ordinal);
        Assert.DoesNotContain("two fingers", help, StringComparison.Ordinal);
    }

    [Fact]
    public void Back_from_a_page_opened_at_the_start_goes_to_the_title()
    {
        // The history is cut down to the main app entry and the scene is loaded directly with its
        // bag in the static config object. No menu is left to return to, and the title is expected
        // instead of the main app scene.
        QW_SceneHistory.instance.Reset();
        QW_SceneHistory.instance.AddScene(QW_Globals.SCENE_MAIN_APP);
        QW_BaseScene.SCENE_CONFIG_OBJECT = SceneStage.Bag();
        _stage.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_GAME);
        Assert.True(_stage.StepUntil(() => _stage.Scene!.Page is { IsLoaded: true }));
        _stage.Back();
        Assert.Equal(QW_Globals.SCENE_TITLE, _stage.World.ActiveSceneName);
    }

    [Fact]
    public void The_page_shows_only_once_it_is_fitted()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag(), waitForPage: false);
        SceneObject page = _stage.Find("Game/ColouringController/" + ColouringScene.PAGE_PATH);
        SceneObject zoom = _stage.Find("Game/ColouringController/ZoomArea");
        // Guards against an empty pass: the checks inside the condition run when something is
        // visible, and the wait succeeds only after that has happened.
        bool shown = false;
        Assert.True(_stage.StepUntil(() =>
        {
            // Any enabled renderer with a sprite on the page or below it counts as showing, so a
            // single layer that appears early is enough to fail the test.
            bool visible = page.SelfAndDescendants().Any(o => o.GetComponent<Engine.Rendering.SpriteRenderer>() is { Enabled: true, Sprite: not null });
            if (visible)
            {
                // Whenever any of the page shows, it is loaded and at the fit scale.
                Assert.True(scene.Page is { IsLoaded: true });
                Assert.Equal(scene.Controller!.MinScale, zoom.LocalScale.X);
                shown = true;
            }

            return shown;
        }));
    }

    [Fact]
    public void The_page_is_clipped_to_its_rectangle_while_colouring_and_shown_whole_in_the_end_view()
    {
        SceneObject page = _stage.Open(SceneStage.Bag()).Owner.Find("Game/ColouringController/" + ColouringScene.PAGE_PATH)!;
        Engine.Rendering.SpriteRenderer[] renderers = [.. page.SelfAndDescendants().Select(o => o.GetComponent<Engine.Rendering.SpriteRenderer>()).OfType<Engine.Rendering.SpriteRenderer>()];
        // The count matters because Assert.All passes on an empty list. The same two renderers are
        // checked through all three stages, so the clip must change on them and not on
        // replacements.
        Assert.Equal(2, renderers.Length);
        Assert.All(renderers, r => Assert.Equal(ColouringSceneTemplates.PageBounds, r.ClipRect));
        _stage.TapPixel(5, 5);
        _stage.Save();
        Assert.All(renderers, r => Assert.Null(r.ClipRect));
        _stage.Scene!.HandleBackButton();
        _stage.Host.Step(2);
        Assert.All(renderers, r => Assert.Equal(ColouringSceneTemplates.PageBounds, r.ClipRect));
    }

    [Fact]
    public void The_pen_button_opens_the_pen_chooser_on_a_tap_and_the_size_chooser_on_a_hold()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        SceneObject pen = _stage.Find("ColouringBottomMenu/buttons/" + ColouringBottomMenu.BTN_PEN);
        PenMenu pens = scene.Owner.Find("PenMenu")!.GetComponent<PenMenu>()!;
        PenSizeMenu sizes = scene.Owner.Find("PenSizeMenu")!.GetComponent<PenSizeMenu>()!;
        Assert.IsType<PaintBrushTool>(scene.Controller!.SelectedTool);

        // The second argument is how long the press is held. At 0.1 seconds it counts as a tap and
        // at 0.5 as a hold, so the limit between them lies somewhere in that span.
        _stage.Click(pen, 0.1f);
        Assert.True(_stage.StepUntil(() => pens.IsShowing, 1f));
        Assert.False(sizes.IsEnabled);

        // A press on the spray closes the chooser and makes it the tool.
        _stage.Click(pens.PenButtons[2].Owner);
        // The controller must also be running again, since the page takes no input while a chooser
        // keeps it paused.
        Assert.True(_stage.StepUntil(() => !pens.IsShowing && !scene.Controller.Paused, 1f));
        Assert.IsType<SprayPaintTool>(scene.Controller.SelectedTool);

        _stage.Click(pen, 0.5f);
        Assert.True(_stage.StepUntil(() => sizes.IsShowing, 1f));
        Assert.False(pens.IsEnabled);
        // By now the press that opened the chooser has been released, so the next one can count as
        // a choice.
        Assert.False(sizes.InitialPress);

        _stage.Click(sizes.PenButtons[3].Owner);
        Assert.True(_stage.StepUntil(() => !sizes.IsShowing, 1f));
        // The size is the index of the button pressed, so button 3 gives tool size 3.
        Assert.Equal(3, scene.Controller.toolSize);
    }

    [Fact]
    public void The_album_step_without_a_page_record_logs_and_returns_to_the_end_view()
    {
        using var log = new LogCapture();
        QW_SceneHistory.instance.Reset();
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        _stage.Save();
        // The record is private, so reflection clears it, after the save has run with it in place.
        // The field is looked up on ColouringScene because a lookup on a derived type does not
        // return private fields of its base.
        typeof(ColouringScene).GetField("_colouringGameData", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(scene, null);
        scene.StartSaveImage();
        _stage.Host.StepSeconds(0.5f);
        Assert.True(log.HasProblem(ColouringScene.NO_GAME_DATA_MESSAGE));
        Assert.Equal(ColouringScene.STATE_END, scene.GameState);
        // Going back must still work after the failed step, so the user is not stuck in the end
        // view.
        scene.HandleBackButton();
        _stage.Host.Step(2);
        Assert.Equal(ColouringScene.STATE_GAME, scene.GameState);
    }
}
