/*
 * Checks how the carousel measures its rectangle, scales and places its items, slides its content
 * layer, and takes items out again. Each test fills the rig, calls the carousel directly and
 * compares positions with values worked out from a screen 768 wide. The items are 100 wide with
 * gaps of 10, so n items make a strip of 110n − 10, and its layer starts at 384 less half of that.
 * Slides, settling and gliding need frames, so those tests step the host before they look.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Scene;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI.Carousel;

public sealed class CarouselLayoutTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Rebuild replaces it; Host and Carousel read through it and so follow
    /// the new rig.
    /// </summary>
    private CarouselTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HeadlessHost Host => _rig.Host;

    private QW_BaseCarousel Carousel => _rig.Carousel;

    /// <summary>
    /// For settings that must be in place when the carousel is created: the start already runs
    /// then, too early for a test body to change anything. The old rig is disposed before the new
    /// one is made.
    /// </summary>
    private void Rebuild(Action<QW_BaseCarousel> configure)
    {
        _rig.Dispose();
        _rig = new CarouselTestRig(configure);
    }

    [Fact]
    public void The_start_runs_at_creation_and_again_before_the_first_frame_building_the_rectangle_each_time()
    {
        // One entry before any frame, from the start at creation; the first frame adds the second.
        // Start code therefore has to bear running twice.
        Assert.Single(_rig.Logged, l => l.StartsWith("set bounds(", StringComparison.Ordinal));
        Host.Step();
        Assert.Equal(
            ["set bounds((384.0, 300.0, 0.0),(768.0, 140.0, 0.0))", "set bounds((384.0, 300.0, 0.0),(768.0, 140.0, 0.0))"],
            _rig.Logged.Where(l => l.StartsWith("set bounds(", StringComparison.Ordinal)));
        // The logged centre (384, 300) and size (768, 140) give a lowest corner of (0, 230).
        Assert.Equal(new Rect(0, 230, 768, 140), Carousel.bounds);
        Assert.False(Carousel.Owner.FindChild(QW_BaseCarousel.BOUNDS_NAME)!.ActiveSelf);
    }

    [Fact]
    public void Insets_measure_the_rectangle_from_the_screen_edges()
    {
        Carousel.carouselOffsets.left = 130;
        Carousel.carouselOffsets.right = 10;
        Carousel.carouselOffsets.useOffsetY = true;
        Carousel.carouselOffsets.bottom = 100;
        Carousel.carouselOffsets.top = 24;
        Carousel.SetupBounds();
        // Width is 768 − 130 − 10 = 628 and height 1024 − 100 − 24 = 900.
        Assert.Equal(new Rect(130, 100, 628, 900), Carousel.bounds);

        // Takes the lower and upper y directly, in place of the bottom and top insets; the left
        // and right insets still apply.
        Carousel.SetupBoundsWithYVals(200, 420);
        Assert.Equal(new Rect(130, 200, 628, 220), Carousel.bounds);
    }

    [Fact]
    public void Items_are_laid_out_left_to_right_a_gap_apart_and_centred_on_the_rectangle()
    {
        List<SceneObject> items = _rig.Fill(3);
        // The strip is 320 wide, so the layer starts at 384 − 160 = 224 and the first centre is
        // 224 + 50 = 274; the others follow 110 apart.
        Assert.Equal([274f, 384f, 494f], items.Select(o => o.Position.X));
        Assert.All(items, o => Assert.Equal(new Vector3(0, CarouselTestRig.Y, 1), o.Position with { X = 0 }));
        Assert.All(items, o => Assert.Same(_rig.Content, o.Parent));
        Assert.Equal(320f, Carousel.GetCarouselWidth());
        Assert.False(Carousel.IsScrollable);
        Assert.Equal([0, 1, 2], Carousel.GetItems().Select(d => d.position));
        QW_CarouselDataItem last = Carousel.GetItemAtIndex(2)!;
        // Two coordinate spaces: targetPos is a world position, while defaultPos is relative to
        // the content layer.
        Assert.Equal(items[2].Position, last.targetPos);
        Assert.Equal(items[2].LocalPosition, last.defaultPos);
        // Half of the 100 that an item takes up in the strip.
        Assert.Equal(50f, Carousel.GetItemWidth());
        Assert.Null(Carousel.GetItemAtIndex(3));
        Assert.Null(Carousel.GetItemAtIndex(-1));
    }

    /// <summary>
    /// The rectangle is 140 high, so a height of 280 gives 0.5, and a width of 400 with 200 allowed
    /// gives 0.5 as well. A maximum width of −1 sets no limit. Items are only shrunk unless
    /// resizeToCarouselHeight is set, which enlarges 100 to 140, a scale of 1.4. A forced scale of
    /// 0.8 stands even where height and width would ask for less.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, -1f, false, 1f, false, 1f)]
    [InlineData(100f, 280f, -1f, false, 1f, false, 0.5f)]
    [InlineData(400f, 100f, 200f, false, 1f, false, 0.5f)]
    [InlineData(100f, 100f, -1f, false, 1f, true, 1.4f)]
    [InlineData(100f, 100f, -1f, true, 0.8f, false, 0.8f)]
    [InlineData(100f, 280f, 50f, true, 0.8f, false, 0.8f)]
    public void Items_are_scaled_to_fit_the_height_and_the_widest_allowed(float w, float h, float maxWidth, bool forced, float scale, bool toHeight, float expected)
    {
        Carousel._maxWidth = maxWidth;
        SceneObject o = Host.World.Build(() => CarouselTemplates.BuildSizedItem(Host.World, w, h));
        QW_CarouselDataItem d = o.GetComponent<QW_CarouselDataItem>()!;
        d.forceScaleInCarousel = forced;
        d.scale = scale;
        d.resizeToCarouselHeight = toHeight;
        Host.Step();
        Carousel.SetupItems([o]);

        Assert.Equal(expected, d.scale, 4);
        Assert.Equal(expected, o.LocalScale.X, 4);
        // A single item has no gaps, so the strip is exactly its scaled width.
        Assert.Equal(w * expected, Carousel.GetCarouselWidth(), 3);
    }

    [Fact]
    public void A_sprite_gives_the_item_its_size()
    {
        var texture = new Engine.Rendering.Texture2D(60, 40);
        var sprite = Engine.Rendering.Sprite.FromTexture(texture);
        SceneObject o = Host.World.Build(() => CarouselTemplates.BuildItem(Host.World, sprite));
        Host.Step();
        Carousel.SetupItems([o]);
        Assert.Equal(60f, Carousel.GetCarouselWidth());
        Assert.Equal(384f, o.Position.X);
    }

    /// <summary>
    /// The strip is 2190 wide. The top and bottom codes centre it at 384 − 1095 = −711; right
    /// aligns its end with the screen's, 768 − 2190 = −1422. Centre means the first item's centre,
    /// 384 − 50 = 334, not the strip's.
    /// </summary>
    [Theory]
    [InlineData(QW_BaseCarousel.POSITION_TOP, -711f)]
    [InlineData(QW_BaseCarousel.POSITION_BOTTOM, -711f)]
    [InlineData(QW_BaseCarousel.POSITION_LEFT, 0f)]
    [InlineData(QW_BaseCarousel.POSITION_RIGHT, -1422f)]
    [InlineData(QW_BaseCarousel.POSITION_CENTER, 334f)]
    [InlineData(QW_BaseCarousel.POSITION_OFF_TOP, -711f)]
    [InlineData(QW_BaseCarousel.POSITION_OFF_BOTTOM, -711f)]
    [InlineData(QW_BaseCarousel.POSITION_OFF_LEFT, -1422f)]
    [InlineData(QW_BaseCarousel.POSITION_OFF_RIGHT, 768f)]
    public void Position_codes_place_the_content_layer(int code, float x)
    {
        _rig.Fill(20);
        Assert.Equal(new Vector3(x, CarouselTestRig.Y, 0), Carousel.GetPosition(code));
        Carousel.PlaceAtPoint(code);
        Assert.Equal(x, _rig.ContentX);
        // Placing the layer must move the target along with it, or the two would disagree after
        // the jump.
        Assert.Equal(_rig.Content.Position, Carousel.TargetPos);
        if (code == QW_BaseCarousel.POSITION_CENTER)
        {
            Assert.Equal(384f, _rig.ItemX(0));
        }
    }

    [Fact]
    public void The_entry_slide_eases_in_from_far_left_and_ignores_a_press_made_meanwhile()
    {
        _rig.Fill(20);
        Carousel.ScrollOn(QW_BaseCarousel.POSITION_LEFT, 0.7f);
        // The slide starts two strip widths to the left, whatever the end point is.
        Assert.Equal(-2f * 2190f, _rig.ContentX);
        Host.PressAt(new Vector2(400, 300));
        Host.Step(20);
        // About half of the 0.7 s has passed, and half-way between −4380 and 0 is −2190; the held
        // finger has not disturbed it.
        Assert.Equal(-2190f, _rig.ContentX, 0);

        // The finger moves during the rest of the slide and for some frames after it. Resting at
        // exactly 0 shows that the old press is not picked up when the slide ends.
        UiTestKit.DragBy(Host, new Vector2(400, 300), new Vector2(-100, 0), 30);
        Assert.False(Carousel.IsMovingToPoint);
        Assert.Equal(0f, _rig.ContentX);

        // The finger held since the slide moves nothing; a new press drags again.
        Host.Release();
        Host.PressAt(new Vector2(400, 300));
        UiTestKit.DragBy(Host, new Vector2(400, 300), new Vector2(-100, 0), 50);
        Assert.Equal(-100f, _rig.ContentX, 3);
    }

    [Fact]
    public void A_strip_narrower_than_the_rectangle_does_not_scroll_and_slides_in_to_the_centre()
    {
        _rig.Fill(3);
        // At 320 the strip fits within 768, so both scroll calls are refused without starting a
        // movement.
        Carousel.ScrollToPoint(QW_BaseCarousel.POSITION_LEFT, 0.5f);
        Assert.False(Carousel.IsMovingToPoint);
        Carousel.ScrollFromTo(QW_BaseCarousel.POSITION_RIGHT, QW_BaseCarousel.POSITION_LEFT, 0.5f);
        Assert.False(Carousel.IsMovingToPoint);
        Assert.Equal(224f, _rig.ContentX);

        Host.PressAt(new Vector2(400, 300));
        UiTestKit.DragBy(Host, new Vector2(400, 300), new Vector2(-100, 0), 10);
        Host.Release();
        Assert.Equal(224f, _rig.ContentX);

        Carousel.ScrollOn(QW_BaseCarousel.POSITION_LEFT, 0.7f);
        // Again two strip widths to the left, here 2 × 320. ScrollOn does run for a narrow strip,
        // but ends on the centred 224 instead of the 0 that the left code means for a wide one.
        Assert.Equal(-640f, _rig.ContentX);
        Host.StepSeconds(0.8f);
        Assert.Equal(224f, _rig.ContentX);
    }

    [Fact]
    public void A_scroll_of_no_duration_ends_on_its_end_point_in_its_first_step()
    {
        _rig.Fill(20);
        // A zero duration must not be divided by; the scroll still needs one step to arrive.
        Carousel.ScrollToPoint(new Vector3(-100, CarouselTestRig.Y, 0), 0f);
        Host.Step();
        Assert.False(Carousel.IsMovingToPoint);
        Assert.Equal(-100f, _rig.ContentX);
    }

    [Fact]
    public void Settling_brings_the_item_nearest_the_centre_to_it_and_spreads_its_neighbours_until_the_next_press()
    {
        Rebuild(c => c.snapToClosestCentralItem = true);
        _rig.Fill(20);

        // Items 9 and 10 stand 55 either side of the centre: the first in strip order wins the tie.
        Host.StepSeconds(0.6f);
        Assert.Equal(9, Carousel.CentralItem?.objectId);
        Assert.Equal(384f, _rig.ItemX(9), 3);
        // The neighbours are pushed 2 gaps outwards (their world goal is fixed while the layer still moves).
        Assert.InRange(_rig.ItemX(10) - _rig.ItemX(9), 120f, 150f);
        Assert.InRange(_rig.ItemX(9) - _rig.ItemX(8), 120f, 150f);

        Host.PressAt(new Vector2(400, 300));
        // The press takes the spreading back, so the usual spacing of 110 returns before the drag
        // begins.
        Assert.Equal(110f, _rig.ItemX(10) - _rig.ItemX(9), 3);
        // One unit a frame, too slow to coast. Item 9 ends 80 left of the centre and item 10 only
        // 30 right of it, so item 10 is chosen next.
        UiTestKit.DragBy(Host, new Vector2(400, 300), new Vector2(-80, 0), 80);
        Host.Release();
        Host.StepSeconds(1.2f);
        Assert.Equal(10, Carousel.CentralItem?.objectId);
        Assert.Equal(384f, _rig.ItemX(10), 3);
    }

    [Fact]
    public void Removing_an_item_glides_the_rest_into_its_place_and_recentres_the_strip()
    {
        List<SceneObject> items = _rig.Fill(3);
        // With both flags false the item is only switched off: it keeps its place in the list but
        // no longer counts towards the width, now 2 × 100 + 10 = 210.
        Carousel.RemoveItemAt(0, false, false);
        Assert.True(Carousel.IsResizing);
        Assert.False(items[0].ActiveSelf);
        Assert.Equal(2, Carousel.GetActiveItemCount());
        Assert.Equal(210f, Carousel.GetCarouselWidth());

        Host.Step();
        // Items glide at 1000 units a second, so one frame covers 16.7 of the 55 units to the new
        // place.
        Assert.Equal(384f - (1000f / 60f), items[1].Position.X, 3);
        Host.StepSeconds(0.5f);
        Assert.False(Carousel.IsResizing);
        // The layer for a strip of 210 starts at 384 − 105 = 279, which puts the two centres at
        // 329 and 439.
        Assert.Equal(329f, items[1].Position.X, 3);
        Assert.Equal(439f, items[2].Position.X, 3);

        // The hidden first item still holds index 0, so index 1 is items[1]. With both flags true
        // the item leaves the list, its neighbour stands in its place at 329 before any frame
        // runs, and the next frame sees it destroyed.
        Carousel.RemoveItemAt(1, true, true);
        Assert.Equal(2, Carousel.GetItemCount());
        Assert.Equal(329f, items[2].Position.X, 3);
        Host.Step();
        Assert.True(items[1].IsDestroyed);
    }

    [Fact]
    public void Clearing_destroys_the_items_and_puts_the_layer_back_where_it_started()
    {
        List<SceneObject> items = _rig.Fill(20);
        // An item is pressed and released first, so the check for no selection comes after the
        // carousel has handled a touch on one.
        Host.PressAt(_rig.OnItem(10));
        Host.Step();
        Host.Release();
        Carousel.ClearCarousel();
        Host.Step();
        Assert.All(items, o => Assert.True(o.IsDestroyed));
        Assert.Equal(0, Carousel.GetItemCount());
        Assert.Null(Carousel.GetSelected());
        // An empty strip has no width, so the layer rests on the screen's centre.
        Assert.Equal(384f, _rig.ContentX);
    }

    [Fact]
    public void Destroying_the_carousel_destroys_its_items()
    {
        List<SceneObject> items = _rig.Fill(3);
        Carousel.Owner.Destroy();
        Host.Step();
        Assert.All(items, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void Moving_the_items_out_hands_them_over_unscaled_and_parked_below_the_screen()
    {
        List<SceneObject> items = _rig.Fill(3);
        SceneObject target = Host.World.CreateObject("target");
        // The items change parent and drop to y = −1000, but keep the x they had in the strip; the
        // emptied layer goes back to the centre.
        Carousel.MoveOutOfCarousel(target);
        Assert.Equal(0, Carousel.GetItemCount());
        Assert.All(items, o => Assert.Same(target, o.Parent));
        Assert.All(items, o => Assert.Equal(-1000f, o.Position.Y));
        Assert.Equal([274f, 384f, 494f], items.Select(o => o.Position.X));
        Assert.Equal(384f, _rig.ContentX);
    }

    [Fact]
    public void Vertical_mode_lays_out_nothing_and_takes_no_drag()
    {
        Carousel.alignment = QW_BaseCarousel.AlignmentMode.VERTICAL;
        List<SceneObject> items = _rig.Fill(3);
        // The items are never attached to the content layer, so they have no parent.
        Assert.All(items, o => Assert.Null(o.Parent));
        Host.PressAt(new Vector2(400, 300));
        UiTestKit.DragBy(Host, new Vector2(400, 300), new Vector2(-50, 0), 5);
        Host.Release();
        Assert.Equal(384f, _rig.ContentX);
        Assert.Null(Carousel.GetSelected());
    }

    [Fact]
    public void A_carousel_without_its_content_layer_logs_the_fault_and_stays_idle()
    {
        var logged = new List<string>();
        void OnLog(Engine.Diagnostics.LogLevel level, string message) => logged.Add(message);
        // Subscribed before the object is built, because the carousel's start runs during creation
        // and the message could be missed otherwise.
        Engine.Diagnostics.Log.MessageLogged += OnLog;
        try
        {
            SceneObject bare = Host.World.Build(() =>
            {
                SceneObject o = Host.World.CreateObject("bare");
                o.CreateChild(QW_BaseCarousel.BOUNDS_NAME);
                o.AddComponent<QW_BaseCarousel>();
                return o;
            });
            QW_BaseCarousel c = bare.GetComponent<QW_BaseCarousel>()!;
            // A press, a release, a scroll and a frame each reach code that would use the missing
            // layer; the test passes only if none of them throws.
            Host.PressAt(new Vector2(400, 300));
            Host.Release();
            c.ScrollOn(QW_BaseCarousel.POSITION_LEFT, 0.5f);
            Host.Step();

            Assert.Contains(logged, l => l.Contains("no \"Content\" child", StringComparison.Ordinal));
            Assert.Null(c.GetContentLayer());
        }
        finally
        {
            // The log event is static, so the handler is removed even when an assertion fails;
            // otherwise it would go on collecting messages from later tests.
            Engine.Diagnostics.Log.MessageLogged -= OnLog;
        }
    }
}
