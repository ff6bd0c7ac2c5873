/*
 * Checks how the carousel's strip answers a finger: dragging, coasting after a release, the limits
 * at both ends, and presses it must ignore. Every test starts from a fresh rig filled with twenty
 * items, presses and drags in steps of one frame, and reads the content layer's x. The carousel's
 * rectangle spans y 230 to 370, so a finger at y = 300 is on it and one at y = 600 is off it. A
 * released strip loses 100/60 units a frame from its speed, which is also in units a frame.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Scene;
using Quillwick.Tweening;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI.Carousel;

// Twenty items make a strip 2190 wide, centred: the content layer starts at 384 − 1095 = −711 and may move between
// 768 − 2190 = −1422 and 0.
public sealed class CarouselDragTests : IDisposable
{
    private const float Start = -711f;
    private readonly CarouselTestRig _rig = new();

    public CarouselDragTests() => _rig.Fill(20);

    public void Dispose() => _rig.Dispose();

    private HeadlessHost Host => _rig.Host;

    [Fact]
    public void The_strip_follows_the_finger_one_to_one_and_stays_after_a_slow_release()
    {
        Assert.Equal(Start, _rig.ContentX, 3);
        Host.PressAt(new Vector2(400, 300));
        // 60 units over 30 frames is 2 a frame. On release the first slowing of 1.67 leaves about
        // a third of a unit to coast.
        _rig.DragBy(new Vector2(400, 300), -60f, 30);
        Assert.Equal(Start - 60f, _rig.ContentX, 3);

        // The last frame moved 2 units, so the strip coasts a little more than that and stops.
        Host.Release();
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, _rig.Carousel.ScrollSpeed);
        Assert.InRange(_rig.ContentX, Start - 64f, Start - 60f);
        Assert.Equal(_rig.Content.Position, _rig.Carousel.TargetPos);
    }

    [Fact]
    public void A_release_stops_the_items_slides_but_not_a_tween_elsewhere_in_the_app()
    {
        SceneObject elsewhere = Host.World.CreateObject("elsewhere");
        // Both tweens would run for half a second. Only the one on a carousel item may be ended by
        // the release, although the tweener handles both.
        QW_TweenedItem other = QW_Tweener.TweenPosition(elsewhere, 0.5f, new Vector3(100f, 0f, 0f), null);
        SceneObject item = _rig.Carousel.GetItemAtIndex(3)!.item!;
        QW_TweenedItem slide = QW_Tweener.TweenPosition(item, 0.5f, item.Position + new Vector3(40f, 0f, 0f), null);

        Host.PressAt(new Vector2(400, 300));
        Host.Step();
        Host.Release();
        Host.Step();

        Assert.True(slide.HasEnded);
        Assert.False(other.HasEnded);
        Host.StepSeconds(0.6f);
        Assert.Equal(100f, elsewhere.Position.X, 3);
    }

    [Fact]
    public void A_flick_of_20_units_a_frame_coasts_about_110_units_in_about_a_fifth_of_a_second()
    {
        Host.PressAt(new Vector2(400, 300));
        _rig.DragBy(new Vector2(400, 300), 60f, 3);
        float released = _rig.ContentX;
        Host.Release();

        int frames = 0;
        // A speed of 20 falls by 1.67 a frame and reaches zero in 12 frames; the shrinking steps
        // 18.3, 16.7 and so on add up to 110. The cap of 100 frames keeps a strip that does not
        // stop from hanging the test.
        while (_rig.Carousel.ScrollSpeed != 0f && frames < 100)
        {
            Host.Step();
            frames++;
        }

        Assert.InRange(frames, 9, 13);
        Assert.InRange(_rig.ContentX - released, 100f, 125f);
    }

    [Fact]
    public void Dragged_past_an_end_the_strip_stays_pinned_while_the_finger_moves_on()
    {
        Host.PressAt(new Vector2(750, 300));
        // Ends at −1411, 11 units before the limit, so the next 40 units run into it.
        _rig.DragBy(new Vector2(750, 300), -700f, 35);
        Assert.Equal(Start - 700f, _rig.ContentX, 3);
        _rig.DragBy(new Vector2(50, 300), -40f, 4);
        Assert.Equal(-1422f, _rig.ContentX, 3);

        // Back from the end it follows at once: the finger's travel past the end is not owed.
        _rig.DragBy(new Vector2(10, 300), 30f, 3);
        Assert.Equal(-1392f, _rig.ContentX, 3);
    }

    [Fact]
    public void A_coasting_strip_reverses_at_an_end_with_a_fifth_of_its_speed()
    {
        Host.PressAt(new Vector2(30, 300));
        // 690 units in 3 frames is a speed of 230, and the strip stands 21 short of the end when
        // the finger lifts.
        _rig.DragBy(new Vector2(30, 300), 690f, 3);
        Assert.Equal(-21f, _rig.ContentX, 3);

        // The release frame's coast (230 less one frame's slowing) passes the end at 0.
        Host.Release();
        Assert.Equal(0f, _rig.ContentX);
        Assert.Equal(-0.2f * (230f - (100f / 60f)), _rig.Carousel.ScrollSpeed, 3);
        // The bounce starts at about 45.7 a frame and dies in some 27 frames, which carries the
        // strip roughly 603 units back.
        Host.StepSeconds(1f);
        Assert.Equal(0f, _rig.Carousel.ScrollSpeed);
        Assert.InRange(_rig.ContentX, -650f, -550f);
    }

    [Fact]
    public void A_press_that_begins_outside_is_never_tracked_even_when_the_finger_moves_in()
    {
        Host.PressAt(new Vector2(400, 600));
        // A frame with the finger still outside, so that the press is seen there before the finger
        // enters.
        _rig.DragBy(new Vector2(400, 600), 0f, 1);
        Host.MoveTo(new Vector2(400, 300));
        _rig.DragBy(new Vector2(400, 300), -100f, 10);
        Host.Release();

        Assert.False(_rig.Carousel.MouseDown);
        Assert.Equal(Start, _rig.ContentX, 3);
    }

    [Fact]
    public void While_the_finger_is_outside_the_strip_keeps_its_last_movement()
    {
        Host.PressAt(new Vector2(400, 300));
        _rig.DragBy(new Vector2(400, 300), -10f, 2);
        Host.MoveTo(new Vector2(390, 600));
        float left = _rig.ContentX;
        // The last drag frames moved −5 each, and ten more at that rate make −50. The press is
        // still held, so there is no slowing.
        Host.Step(10);
        Assert.Equal(left - 50f, _rig.ContentX, 3);
        Assert.True(_rig.Carousel.MouseDown);
    }

    [Fact]
    public void A_release_outside_ends_the_press_so_a_hovering_pointer_does_not_drag()
    {
        Host.PressAt(new Vector2(400, 300));
        _rig.DragBy(new Vector2(400, 300), -10f, 2);
        Host.MoveTo(new Vector2(390, 600));
        Host.Release();
        Assert.False(_rig.Carousel.MouseDown);
        // Lets the coasting die out first, so that any later movement could only come from the
        // hovering pointer.
        Host.StepSeconds(1f);
        float rest = _rig.ContentX;

        Host.MoveTo(new Vector2(390, 300));
        _rig.DragBy(new Vector2(390, 300), 100f, 10);
        Assert.Equal(rest, _rig.ContentX, 3);
    }

    [Fact]
    public void A_disabled_carousel_takes_no_press_until_enabled_again()
    {
        _rig.Carousel.Disable();
        Host.PressAt(new Vector2(400, 300));
        _rig.DragBy(new Vector2(400, 300), -50f, 5);
        Host.Release();
        Assert.Equal(Start, _rig.ContentX, 3);

        _rig.Carousel.Enable();
        Host.PressAt(new Vector2(400, 300));
        _rig.DragBy(new Vector2(400, 300), -50f, 50);
        Assert.Equal(Start - 50f, _rig.ContentX, 3);
    }

    /// <summary>
    /// With limitX = 0 the layer may range from −2190 to 0. One drag of 720 from −711 passes the
    /// right limit. To the left, two drags of 700 and their coasts reach only about −2160, so a
    /// third is needed.
    /// </summary>
    [Theory]
    [InlineData(30f, 720f, 1, 0f)]
    [InlineData(750f, -700f, 3, -2190f)]
    public void Fixed_scroll_limits_keep_the_layer_between_limit_less_the_width_and_limit(float fromX, float dx, int drags, float expected)
    {
        _rig.Carousel.scrollLimits.enabled = true;
        _rig.Carousel.scrollLimits.limitX = 0;
        for (int i = 0; i < drags; i++)
        {
            Host.PressAt(new Vector2(fromX, 300));
            // 70 frames give about 10 units a frame, which coasts some 25 units in six frames; the
            // 0.2 s below lets that finish before the next press.
            _rig.DragBy(new Vector2(fromX, 300), dx, 70);
            Host.Release();
            Host.StepSeconds(0.2f);
        }

        // The slow release leaves the strip a fraction of a unit of bounce off the end.
        Assert.InRange(_rig.ContentX, expected - 1f, expected + 1f);
    }

    [Fact]
    public void Paused_the_carousel_does_nothing_at_all()
    {
        _rig.Carousel.Paused = true;
        Host.PressAt(new Vector2(400, 300));
        _rig.DragBy(new Vector2(400, 300), -50f, 5);
        Assert.False(_rig.Carousel.MouseDown);
        Assert.Equal(Start, _rig.ContentX, 3);
    }
}
