/*
 * Drives the swipe menu through a headless host and checks paging, taps, drags, flicks, arrows,
 * pips and page sets. The constructor installs a silent audio device, registers the templates,
 * builds the menu and steps one frame, and Dispose puts the previous device back. Tests fill the
 * menu through Pages or Items, then move the pointer with Press, Release and SlowDrag. Results are
 * read mainly from the current page number and from PageOffset, which is zero for a page resting
 * in the centre.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Headless;
using Engine.Scene;
using Quillwick;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI;

public sealed class SwipeMenuTests : IDisposable
{
    private static readonly Vector2 Centre = new(384, 560);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the device that was active
    /// before the silent one replaces it.
    /// </summary>
    private readonly IAudioDevice _savedDevice = AudioDevice.Current;
    private readonly HeadlessHost _host = new();
    private readonly SwipeMenu _menu;

    public SwipeMenuTests()
    {
        // The device is shared static state, which is why it is set before the menu is built and
        // restored in Dispose.
        AudioDevice.Current = new SilentAudioDevice();
        FrameworkTemplates.Register(_host.World.Registry);
        SceneObject root = _host.World.Build(() => UITemplates.BuildSwipeMenu(_host.World, Centre, new Vector2(340, 430)));
        _menu = root.GetComponent<SwipeMenu>()!;
        _host.Step();
    }

    public void Dispose() => AudioDevice.Current = _savedDevice;

    private float W => _menu.ScreenWidth;

    /// <summary>
    /// Builds items without adding them to a menu. The prefix keeps the ids of different page sets
    /// apart.
    /// </summary>
    private List<SwipeMenuItem> Items(int n, string prefix = "i")
    {
        var list = new List<SwipeMenuItem>();
        for (int i = 0; i < n; i++)
        {
            SceneObject o = _host.World.Build(() => UITemplates.BuildSwipeItem(_host.World));
            SwipeMenuItem item = o.GetComponent<SwipeMenuItem>()!;
            item.id = prefix + i;
            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// A grid of 2 by 3 holds six items, so 12 items make two pages and 18 make three. With cells
    /// of 100, the first item sits 50 left of and 100 above the page centre, which is where the tap
    /// tests press.
    /// </summary>
    private void Pages(int items, int setId = -1) => _menu.AddPageSet(Items(items), new Vector2(2, 3), new Vector2(100, 100), setId);

    private float PageOffset(int page) => _menu.Pages[page].Owner.Position.X - Centre.X;

    private void Press(Vector2 at, float dt = HeadlessHost.FrameTime)
    {
        _host.Input.Press(_host.ToScreen(at));
        _host.Step(1, dt);
    }

    private void Release(float dt = HeadlessHost.FrameTime)
    {
        _host.Input.Release();
        _host.Step(1, dt);
    }

    [Fact]
    public void A_page_set_of_43_items_on_a_6_by_7_grid_fills_two_pages_from_the_top_left()
    {
        List<SwipeMenuItem> items = Items(43);
        _menu.AddPageSet(items, new Vector2(6, 7), new Vector2(45, 45), -1);

        Assert.Equal(2, _menu.Pages.Count);
        Assert.Equal(42, _menu.Pages[0].NumItems());
        Assert.Same(items[42], _menu.Pages[1].GetMenuItemAt(0));
        // The outer columns are 5 × 45 / 2 = 112.5 from the centre and the outer rows 6 × 45 / 2 =
        // 135. The 43rd item no longer fits the 42 places and opens the second page, one page
        // width to the right.
        Assert.Equal(new Vector3(Centre.X - 112.5f, Centre.Y + 135, 0), items[0].Owner.Position);
        Assert.Equal(new Vector3(Centre.X + 112.5f, Centre.Y - 135, 0), items[41].Owner.Position);
        Assert.Equal(new Vector3(Centre.X + W - 112.5f, Centre.Y + 135, 0), items[42].Owner.Position);
        // The index counts through the whole set and does not restart on each page.
        Assert.Equal(42, items[42].index);
        Assert.Equal(2, _menu.Pips.Count);
        // The pip of the current page is the one whose On child is switched off.
        Assert.False(_menu.Pips[0].FindChild("On")!.ActiveSelf);
        Assert.True(_menu.Pips[1].FindChild("On")!.ActiveSelf);
        Assert.False(_menu.Owner.FindChild("PrevArrow")!.ActiveSelf);
        Assert.True(_menu.Owner.FindChild("NextArrow")!.ActiveSelf);
    }

    /// <summary>
    /// The distance must stay under 10 units, as exactly 10 already fails. The last row moves only
    /// 5 units and fails on time alone.
    /// </summary>
    [Theory]
    [InlineData(9f, 0.9f, true)]
    [InlineData(10f, 0.5f, false)]
    [InlineData(5f, 1.1f, false)]
    public void A_tap_ends_near_its_press_within_a_second(float dx, float seconds, bool tap)
    {
        Pages(6);
        var taps = new List<string>();
        _menu.OnHandleTap = i => taps.Add(i.id);
        Vector2 item0 = new(Centre.X - 50, Centre.Y + 100);
        Press(item0);
        _host.Input.MoveTo(_host.ToScreen(item0 + new Vector2(dx, 0)));
        // Press and Release step one frame each, so taking two frames off makes the whole gesture
        // last the given number of seconds.
        _host.StepSeconds(seconds - (2 * HeadlessHost.FrameTime));
        Release();

        Assert.Equal(tap ? ["i0"] : [], taps);

        // After a tap the page stays where the finger left it; anything else snaps back.
        _host.StepSeconds(0.5f);
        Assert.Equal(tap ? dx : 0f, PageOffset(0), 2);
    }

    [Theory]
    [InlineData(HeadlessHost.FrameTime)]
    [InlineData(0.1f)]
    public void A_press_and_release_inside_one_frame_is_a_tap(float dt)
    {
        Pages(6);
        var taps = new List<string>();
        _menu.OnHandleTap = i => taps.Add(i.id);

        _host.QuickTap(new Vector2(Centre.X - 50, Centre.Y + 100), dt);

        Assert.Equal(["i0"], taps);
    }

    [Fact]
    public void A_tap_hides_the_arrows_until_the_next_snap()
    {
        // Two pages are needed here: with one page there would be no next arrow to hide.
        Pages(12);
        Press(new Vector2(Centre.X - 50, Centre.Y + 100));
        Release();
        Assert.False(_menu.Owner.FindChild("NextArrow")!.ActiveSelf);
    }

    /// <summary>
    /// Tests the distance rule on its own. A negative dx drags leftwards, towards the next page.
    /// </summary>
    private void SlowDrag(Vector2 from, float dx)
    {
        Press(from);
        UiTestKit.DragBy(_host, from, new Vector2(dx, 0), 20);

        // Hold still long enough that the drag list holds no flick.
        _host.Step(SwipeMenu.DRAGLIST_LENGTH + 1);
        Release();
    }

    [Theory]
    [InlineData(0.29f, 0)]
    [InlineData(0.31f, 1)]
    public void A_drag_turns_the_page_only_beyond_three_tenths_of_a_page(float fraction, int page)
    {
        Pages(12);
        SlowDrag(new Vector2(Centre.X, Centre.Y - 150), -fraction * W);
        if (page == 0)
        {
            // Snaps back at once, without an animation.
            Assert.Equal(0f, PageOffset(0), 2);
            Assert.False(_menu.IsSnapping);
        }
        else
        {
            // Beyond the limit the page is still moving at release, so its position is checked
            // only after the animation has had time to end.
            Assert.True(_menu.IsSnapping);
            _host.StepSeconds(0.3f);
            Assert.False(_menu.IsSnapping);
        }

        Assert.Equal(page, _menu.GetCurrentPageNumber());
        Assert.Equal(0f, PageOffset(page), 2);
    }

    [Fact]
    public void A_quick_leftward_flick_turns_but_the_same_flick_rightward_snaps_back()
    {
        // With three pages the rightward flick starts from the middle one, so a missing neighbour
        // cannot be the reason it snaps back.
        Pages(18);
        Vector2 p = new(Centre.X, Centre.Y - 150);
        Press(p);
        // The flick counts the travel over the frames after the press: 115 × 9 / 10 is just over 100.
        UiTestKit.DragBy(_host, p, new Vector2(-115, 0), 10);
        Release();
        _host.StepSeconds(0.3f);
        Assert.Equal(1, _menu.GetCurrentPageNumber());

        Press(p);
        UiTestKit.DragBy(_host, p, new Vector2(115, 0), 10);
        Release();
        _host.StepSeconds(0.3f);
        Assert.Equal(1, _menu.GetCurrentPageNumber());
        Assert.Equal(0f, PageOffset(1), 2);
    }

    [Fact]
    public void The_first_page_pulled_right_stops_after_an_eighth_of_a_page_and_eases_back()
    {
        Pages(12);
        Vector2 p = new(Centre.X, Centre.Y - 150);
        Press(p);
        UiTestKit.DragBy(_host, p, new Vector2(300, 0), 30);
        float pulled = PageOffset(0);
        // The pointer travels 300 to the right, but with no page before the first one the pull
        // ends at an eighth of the width; one unit is left for rounding.
        Assert.InRange(pulled, 20f, (W / 8f) + 1f);
        Release();
        Assert.Equal(0, _menu.GetCurrentPageNumber());
        _host.StepSeconds(0.25f);
        Assert.Equal(0f, PageOffset(0), 2);
    }

    [Fact]
    public void Page_sets_stay_sorted_by_id_and_report_when_the_current_page_changes_set()
    {
        var sets = new List<int>();
        // The higher id is added first, so the expected order can only come from sorting.
        _menu.AddPageSet(Items(6, "b"), new Vector2(2, 3), new Vector2(100, 100), 1);
        _menu.AddPageSet(Items(6, "a"), new Vector2(2, 3), new Vector2(100, 100), 0);
        Assert.Equal([0, 1], _menu.Pages.Select(p => p.pageSetID));
        Assert.Equal("a0", _menu.Pages[0].GetMenuItemAt(0).id);

        _menu.OnPageSetChanged = sets.Add;
        Pages(6);
        // A set added with -1 goes to the end, and its page reports id 0 here.
        Assert.Equal(0, _menu.Pages[2].pageSetID);
        _menu.ResetToPage(0);
        SlowDrag(new Vector2(Centre.X, Centre.Y - 150), -0.4f * W);
        _host.StepSeconds(0.3f);
        Assert.Equal(1, _menu.CurrentPage!.pageSetID);
        // The callback was attached before the third set was added and before the reset, and the
        // list holds one entry, so only the page turn reported a change.
        Assert.Equal([1], sets);
    }

    [Fact]
    public void Resetting_to_a_page_stacks_the_others_one_width_to_either_side()
    {
        Pages(30);
        Assert.Equal(5, _menu.Pages.Count);
        _menu.ResetToPage(2);
        // The other pages are stacked and not spread out: pages 0 and 1 share the place to the
        // left, and 3 and 4 the one to the right.
        Assert.Equal([-W, -W, 0f, W, W], Enumerable.Range(0, 5).Select(PageOffset));
        Assert.True(_menu.Pips[1].FindChild("On")!.ActiveSelf);
        Assert.False(_menu.Pips[2].FindChild("On")!.ActiveSelf);
    }

    [Fact]
    public void The_next_arrow_turns_the_page_and_presses_outside_are_reported()
    {
        Pages(12);
        var outside = new List<bool>();
        _menu.OnPressedOutsideBounds = outside.Add;
        Vector3 arrow = _menu.Owner.FindChild("NextArrow")!.Position;
        Press(new Vector2(arrow.X, arrow.Y));
        Release();
        _host.StepSeconds(0.3f);
        Assert.Equal(1, _menu.GetCurrentPageNumber());
        // Twelve items give two pages, so page 1 is the last and the arrows swap.
        Assert.False(_menu.Owner.FindChild("NextArrow")!.ActiveSelf);
        Assert.True(_menu.Owner.FindChild("PrevArrow")!.ActiveSelf);

        Press(new Vector2(Centre.X, 100));
        Release();
        // A single entry shows that the earlier press on the arrow did not count as outside.
        Assert.Equal([true], outside);
    }

    [Fact]
    public void After_a_pause_presses_are_ignored_for_half_a_second()
    {
        Pages(6);
        var taps = new List<string>();
        _menu.OnHandleTap = i => taps.Add(i.id);
        Vector2 item0 = new(Centre.X - 50, Centre.Y + 100);
        _menu.Paused = true;
        _host.Step(5);
        _menu.Paused = false;
        // Pressed in the first frame after the pause ends, inside the half second in which the
        // menu ignores input.
        Press(item0);
        Release();
        Assert.Empty(taps);

        _host.StepSeconds(0.5f);
        Press(item0);
        Release();
        Assert.Equal(["i0"], taps);
    }

    [Fact]
    public void Deleting_an_item_lays_its_set_out_again_on_the_same_page()
    {
        // Eight items fill one page and put two on the next. After the deletion seven remain, so
        // the second page still exists and can stay current.
        List<SwipeMenuItem> items = Items(8);
        _menu.AddPageSet(items, new Vector2(2, 3), new Vector2(100, 100), 0);
        _menu.ResetToPage(1);
        _menu.DeleteItem(items[0]);
        _host.Step();

        Assert.True(items[0].IsDestroyed);
        Assert.Equal(2, _menu.Pages.Count);
        Assert.Equal(1, _menu.GetCurrentPageNumber());
        Assert.Same(items[1], _menu.Pages[0].GetMenuItemAt(0));
        // Everything moves up one place: items 1 to 6 fill the first page and items[7] alone is
        // left for the second.
        Assert.Same(items[7], _menu.Pages[1].GetMenuItemAt(0));
        Assert.Equal(0, items[1].index);
    }
}
