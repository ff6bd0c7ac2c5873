/*
 * Drives a carousel with simulated pointer input and checks which item ends up tapped, which
 * selected, and when the drag callback is raised. Fill has to come first in a test, as it lays out
 * the items and connects the callback to _dragged; the test then presses, steps frames and
 * releases through the host. Tap and selection are separate results: a small movement can cancel
 * the tap and leave the selection standing.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Scene;
using Quillwick.Tweening;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI.Carousel;

// Twenty items 110 apart: item 9 stands at x 329 and item 10 at x 439 on the carousel's centre line.
public sealed class CarouselSelectionTests : IDisposable
{
    private readonly CarouselTestRig _rig = new();
    private readonly List<SceneObject> _dragged = [];

    public void Dispose() => _rig.Dispose();

    private HeadlessHost Host => _rig.Host;

    private void Fill(int count)
    {
        _rig.Fill(count);
        // Subscribed on each call, so filling twice in one test would record every callback twice.
        _rig.Carousel.OnDragItem += _dragged.Add;
    }

    /// <summary>
    /// Looks up by position in the list, which matches objectId only until an entry is removed.
    /// </summary>
    private QW_CarouselDataItem Item(int i) => _rig.Carousel.GetItemAtIndex(i)!;

    /// <summary>
    /// The frames between press and release are the rest that selects an item; one is enough.
    /// </summary>
    private void HeldTap(Vector2 at, int holdFrames = 1)
    {
        Host.PressAt(at);
        Host.Step(holdFrames);
        Host.Release();
    }

    [Theory]
    [InlineData(0, 0f, 10)]
    [InlineData(1, 0f, 10)]
    [InlineData(3, 9f, 10)]
    [InlineData(1, 11f, -1)]
    public void A_tap_ends_on_the_pressed_item_after_no_more_than_10_units_of_travel(int holdFrames, float dx, int tapped)
    {
        Fill(20);
        Vector2 at = _rig.OnItem(10);
        Host.PressAt(at);
        Host.Step(holdFrames);
        if (dx != 0f)
        {
            Host.MoveTo(at + new Vector2(dx, 0f));
        }

        Host.Release();
        // A missing tap becomes -1, so the 11-unit case can state "nothing tapped" as a number
        // beside the item ids.
        Assert.Equal(tapped, _rig.Carousel.GetTapped()?.objectId ?? -1);
    }

    // A release in the frame after the press, or in the press's own frame, is the rest the finger did not get.
    [Theory]
    [InlineData(false, HeadlessHost.FrameTime)]
    [InlineData(true, HeadlessHost.FrameTime)]
    [InlineData(true, 0.1f)]
    public void A_press_released_at_once_still_taps_the_item(bool oneFrame, float dt)
    {
        Fill(20);
        if (oneFrame)
        {
            Host.QuickTap(_rig.OnItem(10), dt);
        }
        else
        {
            Host.PressAt(_rig.OnItem(10));
            Host.Release();
        }

        Assert.Equal(10, _rig.Carousel.GetTapped()?.objectId);
    }

    [Fact]
    public void A_tap_on_the_selected_item_or_another_counts_even_on_consecutive_frames()
    {
        Fill(20);
        HeldTap(_rig.OnItem(10));
        Host.Tap(_rig.OnItem(10));
        Assert.Equal(10, _rig.Carousel.GetTapped()?.objectId);
        Host.Tap(_rig.OnItem(9));
        Assert.Equal(9, _rig.Carousel.GetTapped()?.objectId);
    }

    [Fact]
    public void Crossing_empty_space_cancels_the_tap_even_when_the_finger_comes_back()
    {
        // Three items do not fill the screen, so the strip stays put: item 1 spans 334 to 434, a gap follows to 444.
        Fill(3);
        Assert.False(_rig.Carousel.IsScrollable);
        Host.PressAt(new Vector2(430, 300));
        Host.Step();
        // 438 lies in the gap but only 8 units from the press, inside the 10 allowed, so leaving
        // the item is what cancels the tap, not the distance.
        Host.MoveTo(new Vector2(438, 300));
        Host.MoveTo(new Vector2(430, 300));
        Host.Step();
        Host.Release();
        Assert.Null(_rig.Carousel.GetTapped());
        Assert.Equal(1, _rig.Carousel.GetSelected()?.objectId);
    }

    [Fact]
    public void A_resting_finger_selects_and_enlarges_the_item_raising_the_callback_every_second_frame()
    {
        Fill(20);
        SceneObject item10 = Item(10).item!;
        Host.PressAt(_rig.OnItem(10));
        Host.Step(4);
        // Four resting frames raise the callback twice.
        Assert.Equal([item10, item10], _dragged);
        Host.Release();

        Assert.Equal(new Vector3(1.2f), item10.LocalScale);
        Assert.Same(Item(10), _rig.Carousel.GetSelected());

        // Another selection gives the first item its layout scale back.
        HeldTap(_rig.OnItem(9));
        Assert.Equal(Vector3.One, item10.LocalScale);
        Assert.Equal(new Vector3(1.2f), Item(9).item!.LocalScale);
        Assert.Equal([item10, item10, Item(9).item!], _dragged);

        _rig.Carousel.Disable();
        Assert.Null(_rig.Carousel.GetSelected());
        Assert.Equal(Vector3.One, Item(9).item!.LocalScale);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_locked_or_unselectable_item_drops_the_selection_and_selects_nothing(bool locked, bool selectable)
    {
        Fill(20);
        HeldTap(_rig.OnItem(10));
        // Forgets the callbacks from selecting item 10, so the final check sees only what item 9
        // raised.
        _dragged.Clear();
        Item(9).locked = locked;
        Item(9).isSelectable = selectable;

        HeldTap(_rig.OnItem(9), 2);
        Assert.Null(_rig.Carousel.GetSelected());
        Assert.Null(_rig.Carousel.GetTapped());
        Assert.Equal(Vector3.One, Item(10).item!.LocalScale);
        Assert.Equal(Vector3.One, Item(9).item!.LocalScale);
        Assert.Empty(_dragged);
    }

    [Fact]
    public void A_press_on_no_item_reports_no_tap_and_keeps_the_old_selection()
    {
        Fill(20);
        HeldTap(_rig.OnItem(10));
        // Items reach 50 either side of their centre and the next one begins at 60, so 55 falls in
        // the middle of the gap.
        HeldTap(_rig.OnItem(10, 55f), 2);
        Assert.Null(_rig.Carousel.GetTapped());
        Assert.Same(Item(10), _rig.Carousel.GetSelected());
    }

    [Fact]
    public void Removing_an_entry_before_the_selection_keeps_the_same_item_selected()
    {
        Fill(20);
        HeldTap(_rig.OnItem(10));
        _rig.Carousel.ClearItemAt(3);
        Assert.Equal(10, _rig.Carousel.GetSelected()?.objectId);

        // Removing entry 3 moved item 10 down to index 9, so this call removes the selected item
        // itself.
        _rig.Carousel.ClearItemAt(9);
        Assert.Null(_rig.Carousel.GetSelected());
        Assert.Null(_rig.Carousel.GetTapped());
    }
}
