/*
 * Drives a scrollable menu through a headless host and checks its layout, taps, scrolling, item
 * removal and thumbnail loading. The Menu helper builds the menu from a template, fills it with
 * CountingItem objects and stores it in _menu, so a test calls it before touching that field.
 * Input goes through Press, Move and Release, which change the pointer and then step one frame so
 * the menu can react. CountingItem replaces picture loading with counters, which lets a test
 * decide when a load finishes. ImageTileTests covers the same loading chain with picture files on
 * disk.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Scene;
using Engine.UI;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI;

/// <summary>An item that counts load requests; it reports loaded at once or when the test says so.</summary>
internal sealed class CountingItem : QW_ScrollableMenuItem
{
    /// <summary>
    /// When false, LoadImage stops at Pending and the test finishes the load itself by calling
    /// Complete.
    /// </summary>
    public bool CompleteAtOnce = true;
    public int LoadCalls;
    public int UnloadCalls;
    public bool Pending;

    /// <summary>
    /// A request made while a load is pending or already done is ignored, so LoadCalls counts loads
    /// that really start, not calls to this method.
    /// </summary>
    public override void LoadImage()
    {
        if (Pending || ImageIsLoaded)
        {
            return;
        }

        LoadCalls++;
        // Must be set before Complete runs, because Complete clears it; the other way round an
        // item loaded at once would stay pending.
        Pending = true;
        if (CompleteAtOnce)
        {
            Complete();
        }
    }

    public void Complete()
    {
        Pending = false;
        ImageLoaded();
    }

    /// <summary>
    /// Clearing the loaded flag lets a later LoadImage start again and be counted again.
    /// </summary>
    public override void UnloadImage()
    {
        UnloadCalls++;
        ImageIsLoaded = false;
    }
}

public sealed class ScrollableMenuTests
{
    /// <summary>
    /// A quarter second has no binary rounding error, so two frames add up to exactly 0.5.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly HeadlessHost _host = new();
    private QW_ScrollableMenu _menu = null!;

    /// <summary>
    /// Items get the ids p0, p1 and so on, and the returned list keeps that order, so items[n] is
    /// the tile at place n counted row by row. The lift shifts the root before any item is added.
    /// </summary>
    private List<CountingItem> Menu(int count, ScrollableMenuLayout? layout = null, bool completeAtOnce = true, float lift = 0)
    {
        SceneObject root = _host.World.Build(() => UITemplates.BuildScrollableMenu(_host.World, layout ?? ScrollableMenuLayout.Tiles));
        root.LocalPosition = new Vector3(0, lift, 0);
        _menu = root.Find("Menu")!.GetComponent<QW_ScrollableMenu>()!;
        var items = new List<CountingItem>();
        for (int i = 0; i < count; i++)
        {
            SceneObject o = _host.World.CreateObject("item" + i);
            o.AddComponent<LayoutRect>();
            CountingItem item = o.AddComponent<CountingItem>();
            item.id = "p" + i;
            item.CompleteAtOnce = completeAtOnce;
            // An index of -1 appends the item; the layout test relies on this when it expects
            // items[0] in the top left place.
            _menu.AddItem(item, -1);
            items.Add(item);
        }

        // Exactly representable frame times keep the tap limits testable at their edges.
        _host.Step(3, Dt);
        return items;
    }

    /// <summary>
    /// The point is in world units and is converted to screen units for the input. The frame length
    /// matters, because the frames stepped between press and release make up the tap time.
    /// </summary>
    private void Press(Vector2 at, float dt = Dt)
    {
        _host.Input.Press(_host.ToScreen(at));
        _host.Step(1, dt);
    }

    private void Move(Vector2 to, float dt = Dt)
    {
        _host.Input.MoveTo(_host.ToScreen(to));
        _host.Step(1, dt);
    }

    private void Release(float dt = Dt)
    {
        _host.Input.Release();
        _host.Step(1, dt);
    }

    /// <summary>
    /// Seven items fill three rows of three columns. Centres lie 240 apart across and 270 down (250
    /// of tile and 20 of gap), so items[4], second row and second column, is at (144 + 240, 735 -
    /// 270) = (384, 465). The content is 40 + 750 + 40 = 830 high against 730 of menu, so it can
    /// scroll, and it starts at the top, which is position 1.
    /// </summary>
    [Fact]
    public void The_menu_sizes_itself_from_its_bounds_and_lays_items_out_in_rows()
    {
        List<CountingItem> items = Menu(7);
        Assert.Equal(new Vector3(384, 515, 0), _menu.Owner.Position);
        Assert.Equal(720f, _menu.Width);
        Assert.Equal(730f, _menu.Height);
        Assert.Equal(new Vector2(144, 735), Xy(items[0]));
        Assert.Equal(new Vector2(384, 465), Xy(items[4]));
        Assert.Equal(40 + (3 * 250) + (2 * 20), _menu.ContentHolderHeight);
        Assert.Equal(1f, _menu.ScrollRect!.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Rounds to two decimals so that float noise from the layout cannot break an exact comparison.
    /// </summary>
    private static Vector2 Xy(QW_ScrollableMenuItem item) => new(MathF.Round(item.Owner.Position.X, 2), MathF.Round(item.Owner.Position.Y, 2));

    // A scene may move the whole menu, bounds and all (the colouring scene lifts its colour strip to the top of the screen):
    // every item takes its tap where it shows.
    [Theory]
    [InlineData(300f)]
    [InlineData(-200f)]
    public void A_menu_moved_with_its_bounds_takes_taps_where_it_shows(float lift)
    {
        List<CountingItem> items = Menu(7, lift: lift);
        var tapped = new List<string>();
        _menu.OnReleaseCallback = i => tapped.Add(i.id);
        Assert.Equal(new Vector2(384, 465 + lift), Xy(items[4]));

        // Even the last row can be tapped at its centre: without lift it lies at 735 - 540 = 195,
        // above the lower bound at 515 - 365 = 150. Press and release are one frame of 0.25 s
        // apart, within the tap time.
        foreach (CountingItem item in items)
        {
            Press(Xy(item));
            Release();
        }

        Assert.Equal(items.Select(i => i.id), tapped);
    }

    // A press and release inside one frame, a quick one or a slow one, chooses the item as a slower tap does.
    [Theory]
    [InlineData(HeadlessHost.FrameTime)]
    [InlineData(0.1f)]
    public void A_press_and_release_inside_one_frame_chooses_the_item(float dt)
    {
        List<CountingItem> items = Menu(7);
        var tapped = new List<string>();
        _menu.OnReleaseCallback = i => tapped.Add(i.id);

        foreach (CountingItem item in items)
        {
            _host.QuickTap(Xy(item), dt);
        }

        Assert.Equal(items.Select(i => i.id), tapped);
    }

    /// <summary>
    /// The first row stays inside both limits, with exactly half a second still counting. The
    /// second fails on distance alone, the third on time alone at 0.75 s, and the last shows that
    /// distance is measured without its sign.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 2, true)]
    [InlineData(10.2f, 2, false)]
    [InlineData(0f, 3, false)]
    [InlineData(-9.9f, 2, true)]
    public void A_release_is_a_tap_within_ten_units_and_half_a_second(float dx, int quarterSeconds, bool tap)
    {
        List<CountingItem> items = Menu(7);
        var pressed = new List<string>();
        var tapped = new List<string>();
        _menu.OnPressCallback = i => pressed.Add(i.id);
        _menu.OnReleaseCallback = i => tapped.Add(i.id);

        // Press, move and release frames each take a quarter second: the release is judged quarterSeconds after the press.
        Press(new Vector2(384, 465));
        Move(new Vector2(384 + dx, 465));
        // Starts at 2 because the move and release frames already account for two quarter seconds;
        // a value of 3 adds one waiting frame.
        for (int i = 2; i < quarterSeconds; i++)
        {
            _host.Step(1, Dt);
        }

        Release();

        // The press is reported whether or not the release later counts as a tap.
        Assert.Equal(["p4"], pressed);
        Assert.Equal(tap ? ["p4"] : [], tapped);
        Assert.Equal(QW_ScrollableMenu.STATE_IDLE, _menu.State);
        Assert.Same(items[4], _menu.GetItemAt(4));
    }

    /// <summary>
    /// Both cases end 2 units from the press and last 0.03 s, so the final distance and the time
    /// would allow a tap. Only the furthest point differs: 25 units spoils it and 15 does not,
    /// which puts the scroll tolerance between them.
    /// </summary>
    [Theory]
    [InlineData(25f, false)]
    [InlineData(15f, true)]
    public void Dragging_past_the_scroll_tolerance_spoils_the_tap_even_after_coming_back(float away, bool tap)
    {
        Menu(7);
        var tapped = new List<string>();
        _menu.OnReleaseCallback = i => tapped.Add(i.id);
        Press(new Vector2(144, 735), 0.01f);
        Move(new Vector2(144 + away, 735), 0.01f);
        Move(new Vector2(146, 735), 0.01f);
        Release(0.01f);
        Assert.Equal(tap ? ["p0"] : [], tapped);
    }

    [Fact]
    public void Presses_outside_the_bounds_on_a_disabled_menu_or_an_empty_list_raise_nothing()
    {
        Menu(3);
        int calls = 0;
        _menu.OnPressCallback = _ => calls++;
        _menu.OnReleaseCallback = _ => calls++;

        // The menu's lower bound is 515 - 365 = 150, so y = 100 lies below it and the menu stays
        // idle.
        Press(new Vector2(384, 100), 0.01f);
        Assert.Equal(QW_ScrollableMenu.STATE_IDLE, _menu.State);
        Release(0.01f);

        _menu.Disable();
        Assert.False(_menu.Items![0].enabled);
        // This is the centre of the first item, so only the disabled state can keep the callbacks
        // silent.
        Press(new Vector2(144, 735), 0.01f);
        Release(0.01f);
        // Enabled again before the list is emptied, so the last press tests the empty list and not
        // the disabled menu.
        _menu.Enable();

        _menu.RemoveAllItems();
        Press(new Vector2(144, 735), 0.01f);
        Release(0.01f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Removing_reports_the_remaining_counts_and_sibling_order_is_not_list_order()
    {
        List<CountingItem> items = Menu(3);
        var counts = new List<int>();
        _menu.OnItemRemovedCallback = counts.Add;

        SceneObject o = _host.World.CreateObject("first");
        o.AddComponent<LayoutRect>();
        CountingItem front = o.AddComponent<CountingItem>();
        _menu.AddItem(front, 0);
        _host.Step();
        // Index 0 puts the new item first on screen, yet GetItemAt finds it at 3, after the three
        // older ones: the index sets the sibling order while the list keeps the order of adding.
        Assert.Same(front, _menu.GetItemAt(3));
        Assert.Equal(new Vector2(144, 735), Xy(front));
        Assert.Equal(new Vector2(384, 735), Xy(items[0]));
        Assert.Null(_menu.GetItemAt(4));

        _menu.RemoveItem(front);
        // Checked without stepping a frame, so RemoveItem has to lay out the remaining items
        // within the call.
        Assert.Equal(new Vector2(144, 735), Xy(items[0]));
        _menu.RemoveAllItems();
        _host.Step();
        // Removing the front item leaves 3, clearing the rest reports 2, 1 and 0, and one further
        // 0 arrives once the list is empty.
        Assert.Equal([3, 2, 1, 0, 0], counts);
        Assert.All(items, i => Assert.True(i.IsDestroyed));
    }

    [Fact]
    public void LoadThumbs_loads_the_first_items_one_after_another()
    {
        // Loads are held open so the test can see that a single one is under way at a time.
        List<CountingItem> items = Menu(6, completeAtOnce: false);
        var reported = new List<string>();
        _menu.OnThumbnailLoaded = i => reported.Add(i.id);

        _menu.LoadThumbs(3);
        Assert.Equal([1, 0, 0, 0], items.Take(4).Select(i => i.LoadCalls));
        // Finishing one item starts the next within the same call, with no frame in between.
        items[0].Complete();
        Assert.Equal([1, 1, 0, 0], items.Take(4).Select(i => i.LoadCalls));
        items[1].Complete();
        items[2].Complete();
        Assert.Equal(["p0", "p1", "p2"], reported);
        Assert.Equal(0, items[3].LoadCalls);
        // The chain takes its hook off an item when done, so a later load of that item does not
        // set the chain going again.
        Assert.Null(items[0].OnImgLoaded);
    }

    [Fact]
    public void Thumbnails_load_lazily_as_items_scroll_into_the_band_and_unload_when_they_leave()
    {
        // Sixty items make 20 rows and 40 + 5000 + 380 = 5420 of content. At rest the last row
        // lies at 735 - 19 × 270 = -4395, far outside the band that AssertBand checks.
        List<CountingItem> items = Menu(60);

        // At rest nothing is loaded or unloaded.
        _host.Step(8, Dt);
        Assert.All(items, i => Assert.Equal(0, i.LoadCalls));

        // A slow drag moves the list: the rows inside the band load, the rest stay unloaded.
        UiTestKit.DragBy(_host, Press2(new Vector2(384, 300)), new Vector2(0, 60), 30);
        AssertBand(items);
        Assert.Contains(items, i => !i.ImageIsLoaded);
        _host.Input.Release();
        _host.Step(120);

        // Jump to the far end and nudge: the first rows leave the band and are unloaded.
        _menu.ScrollRect!.VerticalNormalizedPosition = 0f;
        UiTestKit.DragBy(_host, Press2(new Vector2(384, 300)), new Vector2(0, -30), 30);
        _host.Input.Release();
        _host.Step(60);
        Assert.True(items[0].UnloadCalls > 0);
        AssertBand(items);
    }

    // Items well inside the band hold their pictures and items well outside hold none (the pass runs every quarter second).
    private static void AssertBand(List<CountingItem> items)
    {
        // Heights between 2400 and 2600 are left unchecked, since an item near the edge may have
        // crossed it after the last pass.
        Assert.All(items.Where(i => MathF.Abs(i.Owner.Position.Y) < 2400), i => Assert.True(i.ImageIsLoaded));
        Assert.All(items.Where(i => MathF.Abs(i.Owner.Position.Y) > 2600), i => Assert.False(i.ImageIsLoaded));
    }

    /// <summary>
    /// Presses with the host's default frame length and returns the point, so the call can stand as
    /// DragBy's start argument: C# evaluates it first, which puts the press before the drag.
    /// </summary>
    private Vector2 Press2(Vector2 at)
    {
        _host.Input.Press(_host.ToScreen(at));
        _host.Step();
        return at;
    }

    [Fact]
    public void Scrolling_to_a_normalised_position_runs_at_the_scroll_speed()
    {
        Menu(30);
        // The first argument is where the scroll starts and the second where it ends. The first
        // frame only places the list at the bottom; a quarter second later it is about half way,
        // so the full range takes roughly half a second.
        _menu.ScrollToNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_BOTTOM, QW_ScrollableMenu.MENU_POSITION_TOP);
        _host.Step(1, 0.01f);
        Assert.Equal(0f, _menu.ScrollRect!.VerticalNormalizedPosition, 2);
        _host.StepSeconds(0.25f);
        Assert.InRange(_menu.ScrollRect.VerticalNormalizedPosition, 0.45f, 0.55f);
        Assert.Equal(QW_ScrollableMenu.STATE_SCROLLING_TO_NORMALISED_POSITION, _menu.State);
        _host.StepSeconds(0.3f);
        Assert.Equal(1f, _menu.ScrollRect.VerticalNormalizedPosition, 3);
        Assert.Equal(QW_ScrollableMenu.STATE_IDLE, _menu.State);
    }

    [Fact]
    public void A_list_pulled_past_its_top_follows_less_and_springs_back()
    {
        Menu(30);
        LayoutRect content = _menu.ContentHolderRectTransform!;
        float top = content.AnchoredPosition.Y;
        UiTestKit.DragBy(_host, Press2(new Vector2(384, 700)), new Vector2(0, -200), 10);
        // Dragging down lowers the content's Y, so the difference is positive. The 200 units of
        // pointer travel may move the list by 150 at most, which proves the resistance.
        float pulled = top - content.AnchoredPosition.Y;
        Assert.InRange(pulled, 20f, 150f);
        _host.Input.Release();
        _host.StepSeconds(1f);
        Assert.Equal(top, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, _menu.ScrollRect!.Velocity);
    }

    [Fact]
    public void The_strip_scrolls_to_an_offset_and_to_its_left_end()
    {
        Menu(12, ScrollableMenuLayout.RecentColours);
        LayoutRect content = _menu.ContentHolderRectTransform!;
        // A move of -100 takes about half a second, so it is near -50 half way. The end value is
        // compared exactly: the scroll must land on its target, not just close to it.
        _menu.HorizontalScrollTo(-100f);
        _host.StepSeconds(0.25f);
        Assert.InRange(content.AnchoredPosition.X, -55f, -45f);
        _host.StepSeconds(0.3f);
        Assert.Equal(-100f, content.AnchoredPosition.X);
        Assert.Equal(QW_ScrollableMenu.STATE_IDLE, _menu.State);

        // Jumps to the right end first, so that reaching the left end needs a real scroll.
        _menu.ScrollRect!.HorizontalNormalizedPosition = 1f;
        _menu.ScrollToNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_LEFT);
        _host.StepSeconds(1f);
        Assert.Equal(QW_ScrollableMenu.STATE_IDLE, _menu.State);
        Assert.Equal(_menu.Bounds!.Left, _menu.ContentHolder!.Position.X, 2);
    }
}

/// <summary>
/// Uses real files, so loads finish after an unknown number of frames and the test steps until the
/// reports arrive.
/// </summary>
public sealed class ImageTileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestSupport.TempFolder _folder = new("qw-tiles");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Picture_tiles_load_one_after_another_from_disk_and_a_broken_picture_does_not_stop_the_chain()
    {
        SceneObject root = _host.World.Build(() => UITemplates.BuildScrollableMenu(_host.World, ScrollableMenuLayout.Tiles));
        QW_ScrollableMenu menu = root.Find("Menu")!.GetComponent<QW_ScrollableMenu>()!;
        var tiles = new List<QW_ScrollableMenuImageItem>();
        for (int i = 0; i < 5; i++)
        {
            string path = _folder.File("t" + i + ".png");
            // Tile 1 gets text instead of a picture, tile 2 one too large for its box, and the
            // others small ones whose width is 30 + i, so tile 0 is 30 wide.
            File.WriteAllBytes(path, i == 1 ? "not a picture"u8.ToArray() : i == 2 ? UiTestKit.Png(400, 300) : UiTestKit.Png(30 + i, 20));
            SceneObject tile = _host.World.Build(() => UITemplates.BuildTile(_host.World, new Vector2(220, 250)));
            QW_ScrollableMenuImageItem item = tile.GetComponent<QW_ScrollableMenuImageItem>()!;
            item.id = "t" + i;
            item.imgPath = path;
            menu.AddItem(item, -1);
            tiles.Add(item);
        }

        _host.Step(3);
        var loaded = new List<string>();
        menu.OnThumbnailLoaded = t => loaded.Add(t.id);
        menu.LoadThumbs(3);
        Assert.True(UiTestKit.StepUntil(_host, () => loaded.Count == 3));
        // Extra frames give a wrongly started fourth load the chance to show up in the list.
        _host.Step(5);

        Assert.Equal(["t0", "t1", "t2"], loaded);
        Assert.Equal(30f, tiles[0].Picture!.ScaledWidth);
        Assert.False(tiles[1].Picture!.LoadedSuccessfully);

        // A big picture is shrunk to fit the tile's picture box; a small one keeps its size.
        Assert.Equal(188f / 400f, tiles[2].Picture!.Owner.LocalScale.X, 4);
        Assert.Equal(1f, tiles[0].Picture!.Owner.LocalScale.X);
        // LoadThumbs was asked for three, so the fourth tile never starts. The broken tile 1 used
        // up one of the three.
        Assert.Null(tiles[3].Picture);
        Assert.Same(tiles[0].Owner.FindChild("Content"), tiles[0].Picture!.Owner.Parent);

        menu.UnloadThumbs();
        _host.Step();
        Assert.Null(tiles[0].Picture);
        Assert.False(tiles[0].ImageIsLoaded);
    }
}
