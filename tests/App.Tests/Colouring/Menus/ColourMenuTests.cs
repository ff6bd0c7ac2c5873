/*
 * Tests the colour palette panel by driving it headless: each test writes its palettes into the
 * global configuration, builds the panel from the template, and then steps frames and taps at
 * scene positions. Panel does the set-up, Open waits until the panel is showing, and Swatches
 * flattens the pages into one list to check colours and outlines. Configuration and audio device
 * are process-wide state, so the constructor and Dispose swap and restore them around each test. A
 * second class builds the registered templates against the app's own configuration instead of a
 * made-up one.
 */
using System.Globalization;
using System.Text;
using Engine.Audio;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Scene;
using Quillwick;
using Quillwick.Colouring.Menus;
using Quillwick.Data;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Colouring.Menus;

/// <summary>The palette panel built from the configuration's palettes: pages, titles, outlines, taps and showing.</summary>
public sealed class ColourMenuTests : IDisposable
{
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the previous device even
    /// though the constructor replaces it.
    /// </summary>
    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly HeadlessHost _host = new();

    public ColourMenuTests() => AudioDevice.Current = new SilentAudioDevice();

    public void Dispose()
    {
        QW_Globals.CONFIG_XML = _savedConfig;
        AudioDevice.Current = _savedAudio;
    }

    /// <summary>
    /// Joins count colours into the comma-separated hex form that a palette's colours element
    /// holds; the index passed to the function is also the swatch's position in that palette.
    /// </summary>
    private static string Hexes(int count, Func<int, Color32> colour) =>
        string.Join(",", Enumerable.Range(0, count).Select(i => QW_Utils.ColourToHex(colour(i))));

    /// <summary>
    /// The configuration must be in place before the template is built, because the panel gets its
    /// palettes from it. The step afterwards lets the new objects run a frame before a test reads
    /// the pages.
    /// </summary>
    private ColourMenu Panel(params (string Name, string Colours)[] palettes)
    {
        var doc = new StringBuilder("<config><palettes><default><colours>FFFFFF</colours></default>");
        foreach ((string name, string colours) in palettes)
        {
            doc.Append(CultureInfo.InvariantCulture, $"<palette><name>{name}</name><colours>{colours}</colours></palette>");
        }

        QW_Globals.CONFIG_XML = new QW_XML_Parser(doc.Append("</palettes></config>").ToString());
        SceneObject root = _host.World.Build(() => ColouringMenuTemplates.BuildColourMenu(_host.World));
        _host.Step();
        return root.GetComponent<ColourMenu>()!;
    }

    /// <summary>
    /// The order is page by page, then item by item, so an index runs on across pages and palettes:
    /// after a first palette of 50 colours, the second one starts at index 50.
    /// </summary>
    private static List<ColourMenuItem> Swatches(ColourMenu panel) =>
        [.. panel.Menu!.Pages.SelectMany(p => p.MenuItems).Cast<ColourMenuItem>()];

    /// <summary>
    /// The colour passed in is the one whose swatches get outlined. Opening is animated, so this
    /// steps until the panel says it is showing, and fails the test if that does not happen.
    /// </summary>
    private void Open(ColourMenu panel, Color32 current)
    {
        panel.ToggleMenu(current);
        Assert.True(StepUntil(() => panel.IsShowing));
    }

    private bool StepUntil(Func<bool> condition) => App.Tests.UI.UiTestKit.StepUntil(_host, condition, 5);

    [Fact]
    public void Palettes_of_50_and_10_colours_make_three_pages_and_the_title_follows_the_page_set()
    {
        ColourMenu panel = Panel(("Bright", Hexes(50, i => new Color32((byte)i, 1, 2, 255))), ("Calm", Hexes(10, i => new Color32(9, (byte)i, 9, 255))));

        // A page holds 42 swatches, so 50 colours split into 42 and 8. The second palette starts a
        // page of its own instead of filling up the 8, and both pages of the first palette share
        // page set 0.
        Assert.Equal([42, 8, 10], panel.Menu!.Pages.Select(p => p.NumItems()));
        Assert.Equal([0, 0, 1], panel.Menu.Pages.Select(p => p.pageSetID));
        Assert.Equal([0, 1], panel.PageSetIds);
        Assert.Equal("Bright", panel.Title);
        // Item 7 of the second page is colour 42 + 7 = 49 of the palette, and the fixture stores
        // that index in the red channel.
        Assert.Equal(new Color32(49, 1, 2, 255), ((ColourMenuItem)panel.Menu.Pages[1].GetMenuItemAt(7)).Colour);

        // Turning the pages with the arrow: the title changes only on entering the second palette.
        Open(panel, Color32.Black);
        // The swipe menu takes input only after its unpause delay, so a tap made sooner would be
        // lost.
        _host.StepSeconds(0.6f);
        System.Numerics.Vector3 arrow = panel.Owner.Find("SwipeMenu/NextArrow")!.Position;

        // The arrow sits inside the 340-wide panel, its 104-unit button scaled down, clear of the panel's edge.
        System.Numerics.Vector3 centre = panel.Owner.Find("Panel")!.Position;
        float half = 104f * panel.Owner.Find("SwipeMenu/NextArrow")!.LocalScale.X / 2f;
        // Half of the 340-wide panel is 170, so the arrow's right edge must lie right of the
        // centre and at least 8 units inside the panel's edge.
        Assert.InRange(arrow.X + half, centre.X, centre.X + 170f - 8f);
        var titles = new List<string>();
        // The first tap goes from page 0 to page 1, still in the first palette; the second reaches
        // page 2, which belongs to the second.
        for (int i = 0; i < 2; i++)
        {
            _host.Tap(new System.Numerics.Vector2(arrow.X, arrow.Y));
            _host.StepSeconds(0.5f);
            titles.Add(panel.Title);
        }

        Assert.Equal(2, panel.Menu.GetCurrentPageNumber());
        Assert.Equal(["Bright", "Calm"], titles);
        panel.Menu.SetCurrentPage(0);
        Assert.Equal("Bright", panel.Title);
    }

    [Fact]
    public void Opening_with_red_outlines_every_red_swatch_and_no_other()
    {
        // Red stands at 0 and 45 of the first palette (on both its pages) and, written in lower case, at 3 of the second.
        string first = Hexes(50, i => i is 0 or 45 ? new Color32(255, 0, 0, 255) : new Color32(255, 0, (byte)(i + 1), 255));
        ColourMenu panel = Panel(("A", first), ("B", "00FF00,0000FF,FFFFFF,#ff0000"));
        Open(panel, new Color32(255, 0, 0, 255));

        List<ColourMenuItem> swatches = Swatches(panel);
        // Index 53 is item 3 of the second palette, 50 + 3. It shows that matching goes by colour
        // value, so neither the leading # nor the letter case matters.
        Assert.Equal([0, 45, 53], swatches.Select((s, i) => (s, i)).Where(x => x.s.Outline).Select(x => x.i));

        // Opening again with another colour moves the outline.
        panel.ToggleMenu(new Color32(255, 0, 0, 255));
        // Waiting for the idle-off state as well matters because a toggle during the closing
        // animation is ignored, and the next one would then do nothing.
        Assert.True(StepUntil(() => !panel.IsShowing && panel.GetComponent<Engine.Animation.Animator>()!.CurrentState == ColourMenu.ANIM_IDLE_OFF));
        panel.ToggleMenu(new Color32(0, 255, 0, 255));
        // Index 50 is the second palette's first colour, 00FF00. No frame is stepped after the
        // toggle, so the outlines have to be set within the call itself.
        Assert.Equal([50], swatches.Select((s, i) => (s, i)).Where(x => x.s.Outline).Select(x => x.i));
    }

    /// <summary>
    /// The expected values follow one rule: when all three channels are above 128, each loses 128;
    /// otherwise each gains 128, capped at 255. So 200,100,50 gives 328 capped to 255, then 228 and
    /// 178, while 200,150,129 gives 72, 22, 1. The rows with 128 and 129 pin the boundary.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 50, 255, 228, 178)]
    [InlineData(200, 150, 129, 72, 22, 1)]
    [InlineData(128, 255, 255, 255, 255, 255)]
    [InlineData(129, 129, 129, 1, 1, 1)]
    [InlineData(0, 0, 0, 128, 128, 128)]
    public void The_outline_contrasts_with_the_swatch(byte r, byte g, byte b, byte or, byte og, byte ob) =>
        Assert.Equal(new Color32(or, og, ob, 255), ColourMenuItem.OutlineColour(new Color32(r, g, b, 255)));

    [Fact]
    public void Empty_and_damaged_items_give_black_swatches()
    {
        // An unreadable item keeps its place as a black swatch, so later colours do not shift.
        // Blanks around an item are dropped, which is why the fourth one still reads as blue.
        ColourMenu panel = Panel(("A", "FF0000,,00FF00, 0000FF ,zz,12"));
        Assert.Equal(
            [new Color32(255, 0, 0, 255), Color32.Black, new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), Color32.Black, Color32.Black],
            Swatches(panel).Select(s => s.Colour));
    }

    [Fact]
    public void A_tap_reports_its_colour_once_and_the_panel_reports_hidden_only_after_closing()
    {
        ColourMenu panel = Panel(("A", "FF0000,00FF00"));
        var chosen = new List<Color32>();
        var showing = new List<bool>();
        panel.OnColourChange = chosen.Add;
        panel.OnMenuShowing = showing.Add;

        // Not open yet: the swipe menu is frozen, so a tap on a swatch does nothing.
        ColourMenuItem green = Swatches(panel)[1];
        _host.Tap(new System.Numerics.Vector2(green.Owner.Position.X, green.Owner.Position.Y));
        _host.Step();
        Assert.Empty(chosen);

        Open(panel, Color32.Black);
        Assert.Equal([true], showing);

        // A toggle while animating is ignored.
        panel.Hide();
        panel.ToggleMenu(Color32.Black);
        // Hide has started the closing animation; still being in that state shows the toggle did
        // not turn it back to opening.
        Assert.Equal(ColourMenu.ANIM_OFF, panel.GetComponent<Engine.Animation.Animator>()!.CurrentState);
        Assert.True(StepUntil(() => showing.Count == 2));
        Open(panel, Color32.Black);

        // Input starts after the swipe menu's unpause delay.
        _host.StepSeconds(0.6f);
        _host.Tap(new System.Numerics.Vector2(green.Owner.Position.X, green.Owner.Position.Y));
        _host.Step(2);
        Assert.Equal([new Color32(0, 255, 0, 255)], chosen);
        // Two frames after the tap the colour has been reported, but the closing animation is
        // still running, so the second hidden report is not there yet.
        Assert.Equal([true, false, true], showing);
        Assert.True(panel.IsShowing);

        // The fourth report is the hidden one, and it comes without any further call: choosing a
        // colour closes the panel by itself.
        Assert.True(StepUntil(() => showing.Count == 4));
        Assert.False(panel.IsShowing);
        Assert.Equal([new Color32(0, 255, 0, 255)], chosen);
        Assert.False(panel.Menu!.IsEnabled);
    }

    [Fact]
    public void A_press_outside_the_panel_closes_it_without_a_choice()
    {
        ColourMenu panel = Panel(("A", "FF0000"));
        var chosen = new List<Color32>();
        panel.OnColourChange = chosen.Add;
        Open(panel, Color32.Black);
        _host.StepSeconds(0.6f);
        // The point (20, 20) lies near the screen's corner, away from the panel, so the press
        // counts as a dismissal.
        _host.Tap(new System.Numerics.Vector2(20, 20));
        _host.Step(2);
        Assert.True(StepUntil(() => !panel.IsShowing));
        Assert.Empty(chosen);
    }
}

/// <summary>The registered templates with the app's own configuration document.</summary>
public sealed class ColouringMenuTemplateTests : IDisposable
{
    private readonly App.Tests.Framework.Views.ViewHost _view = new();

    public void Dispose() => _view.Dispose();

    [Fact]
    public void The_registered_templates_build_from_the_apps_palettes()
    {
        // The templates have to be registered before Instantiate can find them by name.
        ColouringMenuTemplates.Register(_view.World.Registry);
        ColourMenu panel = _view.World.Instantiate(ColouringMenuTemplates.COLOUR_MENU)!.GetComponent<ColourMenu>()!;
        RecentColours strip = _view.World.Instantiate(ColouringMenuTemplates.RECENT_COLOURS)!.GetComponent<RecentColours>()!;
        Assert.NotNull(_view.World.Instantiate(ColouringMenuTemplates.SHARE)!.GetComponent<QW_ShareComponent>());
        _view.Host.Step(5);

        int palettes = QW_Globals.CONFIG_XML!.GetNodeList("config/palettes/palette").Count;
        Assert.Equal(palettes, panel.PageSetIds.Count);
        // A palette takes at least one page and a long one takes more, so the page count can
        // exceed the palette count but not fall below it.
        Assert.True(panel.Menu!.Pages.Count >= palettes);
        Assert.NotEqual("", panel.Title);
        Assert.Equal(RecentColours.MAX_ITEMS, strip.Colours.Count);
        Assert.True(strip.Menu!.GetItemAt(0) is RecentColoursMenuItem { Selected: true });
    }
}
