/*
 * Tests the strip of recently used colours, built from default colours that Strip writes into the
 * global configuration. Strip hooks the release callback to a shared list before the first frames
 * run, so the strip's own initial selection is recorded too. Tests then add colours, load or write
 * the saved text, or release swatches, and compare the strip's colour list with the swatches on
 * screen. Dispose puts back the configuration and audio device that the tests replace.
 */
using Engine.Audio;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Scene;
using Quillwick;
using Quillwick.Colouring.Menus;
using Quillwick.Data;
using Xunit;

namespace App.Tests.Colouring.Menus;

/// <summary>The recent-colours strip: defaults, order, de-duplication, the saved list and selection.</summary>
public sealed class RecentColoursTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Building a strip already reports its front colour here, so tests that look at later reports
    /// clear the list first.
    /// </summary>
    private readonly List<Color32> _chosen = [];

    public RecentColoursTests() => AudioDevice.Current = new SilentAudioDevice();

    public void Dispose()
    {
        QW_Globals.CONFIG_XML = _savedConfig;
        AudioDevice.Current = _savedAudio;
    }

    /// <summary>
    /// Red holds ten times the index, so R / 10 gives the index back in the assertions. The value
    /// must stay within a byte, which the indices up to 12 used here do (120).
    /// </summary>
    private static Color32 Grey(int i) => new((byte)(10 * i), (byte)(10 * i), 200, 255);

    /// <summary>
    /// May be called twice in one test: the second call replaces the configuration and builds
    /// another strip in the same world, and both report into the same list.
    /// </summary>
    private RecentColours Strip(string defaults)
    {
        QW_Globals.CONFIG_XML = new QW_XML_Parser("<config><palettes><default><colours>" + defaults + "</colours></default></palettes></config>");
        SceneObject root = _host.World.Build(() => ColouringMenuTemplates.BuildRecentColours(_host.World));
        RecentColours strip = root.GetComponent<RecentColours>()!;
        strip.OnReleaseCallback = item => _chosen.Add(item.Colour);
        _host.Step(5);
        return strip;
    }

    private static List<RecentColoursMenuItem> Swatches(RecentColours strip) => [.. strip.Menu!.Items!.Cast<RecentColoursMenuItem>()];

    [Fact]
    public void The_defaults_come_in_reverse_and_the_front_one_is_selected_and_current()
    {
        RecentColours strip = Strip("AA0000,00BB00,0000CC");
        Color32 a = new(0xAA, 0, 0, 255), b = new(0, 0xBB, 0, 255), c = new(0, 0, 0xCC, 255);
        // Each default goes in at the front, so the last one in the text ends up first.
        Assert.Equal([c, b, a], strip.Colours);
        Assert.Equal([c, b, a], Swatches(strip).Select(s => s.Colour));
        Assert.Equal([true, false, false], Swatches(strip).Select(s => s.Selected));
        Assert.Equal([c], _chosen);
    }

    [Fact]
    public void Twelve_defaults_keep_the_last_ten_the_twelfth_first_and_in_view()
    {
        RecentColours strip = Strip(string.Join(",", Enumerable.Range(1, 12).Select(i => Quillwick.Utils.QW_Utils.ColourToHex(Grey(i)))));
        // With ten places, colours 1 and 2 are pushed out by 11 and 12, which leaves 12 down to 3.
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(Grey), strip.Colours);
        Assert.Equal(RecentColours.MAX_ITEMS, Swatches(strip).Count);

        // The strip settles at its left end, so the newest colour can be seen.
        _host.StepSeconds(2f);
        Quillwick.UI.QW_Bounds bounds = strip.Owner.Find("Bounds")!.GetComponent<Quillwick.UI.QW_Bounds>()!;
        Assert.InRange(Swatches(strip)[0].Left, bounds.Left, bounds.Left + 20);
    }

    [Fact]
    public void A_colour_already_present_moves_to_the_front_and_a_new_one_pushes_out_the_oldest()
    {
        RecentColours strip = Strip(string.Join(",", Enumerable.Range(1, 10).Select(i => Quillwick.Utils.QW_Utils.ColourToHex(Grey(i)))));

        // The strip starts as 10 down to 1. Colour 4 is taken out of its old place and put in
        // front, so the count stays at ten and nothing is lost.
        RecentColoursMenuItem? front = strip.Add(Grey(4));
        Assert.Equal([4, 10, 9, 8, 7, 6, 5, 3, 2, 1], strip.Colours.Select(c => c.R / 10));
        Assert.Equal(Grey(4), front!.Colour);

        strip.Add(Red);
        Assert.Equal(Red, strip.Colours[0]);
        // Red is new, so the last entry, 1, drops off the end.
        Assert.Equal([4, 10, 9, 8, 7, 6, 5, 3, 2], strip.Colours.Skip(1).Select(c => c.R / 10));

        // Only the alpha differs: a different colour.
        strip.Add(Red with { A = 254 });
        Assert.Equal(10, strip.Colours.Count);
        Assert.Equal([Red with { A = 254 }, Red], strip.Colours.Take(2));

        // The colour list changes at once, whereas the swatches are compared only after the frames
        // that let the scene catch up.
        _host.Step(2);
        Assert.Equal(10, Swatches(strip).Count);
        Assert.Equal(strip.Colours, Swatches(strip).Select(s => s.Colour));
        // The strip began with its front swatch selected, but adding colours selects nothing and
        // leaves no old selection behind.
        Assert.DoesNotContain(Swatches(strip), s => s.Selected);
    }

    [Fact]
    public void The_saved_list_round_trips_newest_first_in_front_of_the_defaults()
    {
        RecentColours strip = Strip("FFFFFF");
        strip.Add(Color32.Black);
        strip.Add(Red);
        // Red was added last and so is written first. The text holds red, green and blue only,
        // without alpha.
        Assert.Equal("<colours>FF0000,000000,FFFFFF</colours>", strip.ToXMLString());

        RecentColours other = Strip("0000CC");
        _chosen.Clear();
        // Loading takes the bare list, without the element that ToXMLString writes around it. The
        // first colour in the text ends up in front, and the colours already in the strip follow.
        other.FromXMLString("FF0000,000000");
        Assert.Equal([Red, Color32.Black, new Color32(0, 0, 0xCC, 255)], other.Colours);
        _host.Step(3);
        // Two colours were loaded, yet only the front one is reported.
        Assert.Equal([Red], _chosen);

        // A damaged file entry becomes black; the rest survives.
        other.FromXMLString("00FF00,#12");
        // The damaged entry's black was already in the strip, so it moves up behind green instead
        // of appearing twice, and red comes third.
        Assert.Equal([new Color32(0, 255, 0, 255), Color32.Black, Red], other.Colours.Take(3));
    }

    [Fact]
    public void An_empty_strip_writes_an_empty_element()
    {
        RecentColours strip = Strip("");
        Assert.Equal("<colours>000000</colours>", strip.ToXMLString());
        // Made directly, without a template or a frame, this strip holds no colours: writing it
        // and looking up index 0 must both work in that state.
        var empty = new RecentColours();
        Assert.Equal("<colours></colours>", empty.ToXMLString());
        Assert.Equal(Color32.White, empty.GetColourAt(0));
    }

    /// <summary>
    /// The ring needs every channel at 64 or below. The row 65,0,0 is darker overall than 64,64,64
    /// but has one channel over the limit, so the rule is not about total brightness.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 64, true)]
    [InlineData(65, 0, 0, false)]
    [InlineData(0, 0, 0, true)]
    public void A_dark_swatch_shows_its_ring(byte r, byte g, byte b, bool ring)
    {
        RecentColours strip = Strip("FFFFFF");
        strip.Add(new Color32(r, g, b, 255));
        _host.Step(2);
        Assert.Equal(ring, Swatches(strip)[0].RingShown);
        Assert.False(Swatches(strip)[1].RingShown);
    }

    [Fact]
    public void Lookups_past_the_end_give_white_and_select_nothing()
    {
        RecentColours strip = Strip("FF0000,00FF00");
        _chosen.Clear();
        Assert.Equal(Color32.White, strip.GetColourAt(10));
        // Two colours occupy indices 0 and 1, so 2 is the first index past the end: it returns
        // null and reports nothing.
        Assert.Null(strip.SelectItemAt(2));
        Assert.Empty(_chosen);
        Assert.Same(Swatches(strip)[1], strip.SelectItemAt(1));
        // SelectItemAt does not clear the earlier selection, so the front swatch stays selected
        // beside the new one. Releasing a swatch does clear the others.
        Assert.Equal([true, true], Swatches(strip).Select(s => s.Selected));
    }

    [Fact]
    public void A_tapped_swatch_is_selected_alone_and_reported()
    {
        RecentColours strip = Strip("FF0000,00FF00,0000FF");
        _chosen.Clear();
        // The defaults are reversed in the strip, so the swatch at index 2 is the first default,
        // red.
        strip.HandleOnMenuItemReleased(Swatches(strip)[2]);
        Assert.Equal([false, false, true], Swatches(strip).Select(s => s.Selected));
        Assert.Equal([Red], _chosen);
    }

    /// <summary>
    /// The sign of edge picks where the swatch is released: 10 units inside the left end, in the
    /// middle, or 10 units inside the right end.
    /// </summary>
    [Theory]
    [InlineData(-1f, Quillwick.UI.QW_ScrollableMenu.STATE_HORIZIONTAL_SCROLL_TO_POSITION)]
    [InlineData(0f, Quillwick.UI.QW_ScrollableMenu.STATE_IDLE)]
    [InlineData(1f, Quillwick.UI.QW_ScrollableMenu.STATE_HORIZIONTAL_SCROLL_TO_POSITION)]
    public void A_tap_near_an_edge_scrolls_the_strip_by_30_percent(float edge, int state)
    {
        RecentColours strip = Strip(string.Join(",", Enumerable.Range(1, 10).Select(i => Quillwick.Utils.QW_Utils.ColourToHex(Grey(i)))));
        // The strip must have come to rest first; otherwise its state could still be that of the
        // opening scroll.
        _host.StepSeconds(2f);
        Quillwick.UI.QW_Bounds bounds = strip.Owner.Find("Bounds")!.GetComponent<Quillwick.UI.QW_Bounds>()!;
        RecentColoursMenuItem swatch = Swatches(strip)[5];
        float x = edge < 0 ? bounds.Left + 10 : edge > 0 ? bounds.Right - 10 : (bounds.Left + bounds.Right) / 2f;
        // Moving the swatch itself puts it near the edge without scrolling the content, so the
        // starting position measured next is that of the resting strip.
        swatch.Owner.Position = swatch.Owner.Position with { X = x };
        float before = strip.Menu!.ContentHolderRectTransform!.AnchoredPosition.X;
        strip.HandleOnMenuItemReleased(swatch);
        Assert.Equal(state, strip.Menu.State);
        // The strip rests at its left end, so only the leftward scroll has room to run its full length.
        if (edge > 0)
        {
            _host.StepSeconds(3f);
            // A release near the right end moves the content left by 0.3 of the visible width,
            // which brings later swatches into view; a width of 300 would give 90 units.
            Assert.Equal(before - (0.3f * bounds.Width), strip.Menu.ContentHolderRectTransform.AnchoredPosition.X, 0.5f);
        }
    }
}
