/*
 * Drives a colouring controller through scripted fingers and checks what reaches the page, the
 * undo history and the scene transforms. A test sets input on the stage's headless host, and the
 * controller reacts to it when a frame is stepped, so input and step come in pairs. Single-finger
 * tests go through the stage's press and release, while two-finger tests start with BeginPinch and
 * then move one or both fingers by hand. Positions on the page are given as pixels and turned into
 * world and then screen points, which holds only while the picture is centred at the fit scale of
 * 10.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Quillwick.Colouring.Controller;
using Quillwick.Colouring.Tools;
using Xunit;
using static App.Tests.Colouring.Controller.ControllerStage;

namespace App.Tests.Colouring.Controller;

/// <summary>Taps, strokes, undo, colour pick, pinch zoom and two-finger drag, pausing and the back key, on a scripted pointer and the manual clock.</summary>
public sealed class ColouringControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so page, history
    /// and zoom start fresh and no test depends on another's order.
    /// </summary>
    private readonly ControllerStage _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Loading_fits_the_picture_into_the_bounds_and_destroys_the_marker()
    {
        Assert.True(_s.Loaded);
        Assert.Equal(1, _s.PictureLoaded);
        // 400 units of bounds over 40 page pixels gives 10, and the fit scale doubles as the lower
        // zoom limit.
        Assert.Equal(10f, _s.Controller.MinScale);
        Assert.Equal(10f, _s.Zoom.LocalScale.X);
        Assert.Equal(10f, _s.Zoom.LocalScale.Y);
        Assert.Equal(new Rect(_s.Centre.X - 200f, _s.Centre.Y - 200f, 400f, 400f), _s.Controller.PictureBounds);
        Assert.Null(_s.Controller.Owner.Find("ColouringBounds"));
    }

    /// <summary>
    /// Time and distance are tested apart: the rows that hold longer do not move, and the rows that
    /// move hold for one frame of 0.03 s. Crossing either limit is enough to turn the press into a
    /// stroke.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, true)] // 0.15 s, still
    [InlineData(7, 0f, false)] // 0.21 s, still
    [InlineData(1, 7f, true)] // moved 7 units
    [InlineData(1, 9f, false)] // moved 9 units
    public void A_release_before_a_stroke_has_begun_is_a_tap(int holdFrames, float move, bool tap)
    {
        _s.Controller.SetSelectedTool(_s.Brush());
        _s.Controller.SetColouringColour(Red);
        _s.Press(_s.World(5, 20), holdFrames, 0.03f, new Vector2(0f, move));
        Assert.Equal(!tap, _s.Controller.IsDrawing);
        if (!tap)
        {
            _s.Host.Step(2, 0.03f);
        }

        _s.Release(0.03f);

        Assert.False(_s.Controller.IsPressing);
        Assert.Equal(1, _s.HistoryCount);
        // Column 21 is the first one right of the line, so paint that leaked out of the left
        // region would show here.
        Assert.All(Enumerable.Range(0, Size), y => Assert.Equal(Color32.White, _s.Pixel(LineColumn + 1, y)));
        if (tap)
        {
            // Row 0 lies 20 rows from the press, out of reach of a 3 × 3 brush, so red here means
            // that the region was filled.
            Assert.All(Enumerable.Range(0, LineColumn), x => Assert.Equal(Red, _s.Pixel(x, 0)));
        }
        else
        {
            // The brush paints around the stroke only.
            Assert.Equal(Red, _s.Pixel(5, 20));
            Assert.Equal(Color32.White, _s.Pixel(5, 0));
        }

        _s.Controller.Undo();
        Assert.True(_s.AllWhite);
        Assert.Equal(0, _s.HistoryCount);
    }

    [Fact]
    public void A_release_after_the_time_limit_is_still_a_tap_when_the_page_refused_the_stroke()
    {
        _s.Controller.SetSelectedTool(_s.Brush());
        _s.Controller.SetColouringColour(Red);
        // Ten frames of 0.03 s and a move of 20 units pass both stroke limits, so only the line
        // pixel under the press can keep IsDrawing false.
        _s.Press(_s.World(LineColumn, 10), 10, 0.03f, new Vector2(0f, 20f));
        Assert.True(_s.Controller.IsPressing);
        Assert.False(_s.Controller.IsDrawing);
        _s.Release();

        // The press point is a line pixel: the tap fills nothing and records nothing.
        Assert.True(_s.AllWhite);
        Assert.Equal(0, _s.HistoryCount);
    }

    [Fact]
    public void A_press_outside_the_bounds_or_before_the_picture_is_in_starts_nothing()
    {
        _s.Controller.SetColouringColour(Red);
        // The bounds reach 200 units from the centre, so this point is 10 units outside.
        _s.Press(_s.Centre + new Vector2(210f, 0f), 1, 0.03f);
        Assert.False(_s.Controller.IsPressing);
        _s.Release();
        Assert.True(_s.AllWhite);

        using var empty = new ControllerStage(prepareCreation: null);
        // The stage has already loaded a picture, so the page is swapped for one that has loaded
        // none. The press below is inside the bounds and can fail only for want of a picture.
        empty.Controller.ColouringArea = new Quillwick.Colouring.ColouringArea(new MemoryPageStore());
        empty.Press(empty.World(5, 5), 1, 0.03f);
        Assert.False(empty.Controller.IsPressing);
    }

    [Fact]
    public void Taps_push_one_undo_entry_each_and_undo_takes_them_back_newest_first()
    {
        _s.Controller.SetColouringColour(Red);
        _s.Press(_s.World(5, 5), 0, 0.03f);
        _s.Release();
        _s.Controller.SetColouringColour(Blue);
        _s.Press(_s.World(30, 5), 0, 0.03f);
        _s.Release();
        // Filling the left region a second time makes the first undo return it to red, not white,
        // which shows that an entry restores the state just before its own tap.
        _s.Press(_s.World(5, 5), 0, 0.03f);
        _s.Release();
        Assert.Equal(3, _s.HistoryCount);
        Assert.Equal(Blue, _s.Pixel(5, 5));

        _s.Controller.Undo();
        Assert.Equal(Red, _s.Pixel(5, 5));
        Assert.Equal(Blue, _s.Pixel(30, 5));
        _s.Controller.Undo();
        _s.Controller.Undo();
        Assert.True(_s.AllWhite);
        // A fourth undo meets an empty history and must leave the page alone.
        _s.Controller.Undo();
        Assert.True(_s.AllWhite);
    }

    [Fact]
    public void A_5_pixel_pinch_never_zooms_an_8_pixel_one_does_and_the_scale_follows_the_fingers()
    {
        (Vector2 a, Vector2 b) = BeginPinch();
        Assert.True(_s.Controller.IsTwoFingerGesture);

        // The gap grows from 100 to 115 pixels here, well over 8 in total, yet no zoom starts:
        // what counts is the change within one frame.
        for (int i = 1; i <= 3; i++)
        {
            _s.Host.Input.SetSecondTouch(b + new Vector2(5f * i, 0f));
            _s.Host.Step();
            Assert.False(_s.Controller.IsZooming);
        }

        // From 15 to 23 is 8 pixels in one frame, which starts the zoom. The scale stays at 10 in
        // that frame and changes from the next one on.
        _s.Host.Input.SetSecondTouch(b + new Vector2(23f, 0f));
        _s.Host.Step();
        Assert.True(_s.Controller.IsZooming);
        Assert.Equal(10f, _s.Zoom.LocalScale.X);

        _s.Host.Input.SetSecondTouch(b + new Vector2(50f, 0f));
        _s.Host.Step();
        // The scale does not grow in proportion to the gap: going from 123 to 150 pixels would
        // then give about 12.2, not 10.5.
        Assert.Equal(10.5f, _s.Zoom.LocalScale.X, 4);
        Assert.Equal(_s.Zoom.LocalScale.X, _s.Zoom.LocalScale.Y);
        AssertBoundsCovered();

        // A still frame ends the pivot and anchors again.
        _s.Host.Step();
        Assert.False(_s.Controller.IsZooming);
        Assert.True(_s.Controller.IsTwoFingerGesture);
    }

    [Theory]
    [InlineData(400f, 12f)]
    [InlineData(-90f, 10f)]
    public void Zoom_stops_at_the_limits_and_holding_there_re_anchors(float spread, float limit)
    {
        (_, Vector2 b) = BeginPinch();
        // A first step of 10 pixels only gets the zoom started, in the direction of the row; the
        // next one runs into the limit.
        _s.Host.Input.SetSecondTouch(b + new Vector2(spread > 0 ? 10f : -10f, 0f));
        _s.Host.Step();
        Assert.True(_s.Controller.IsZooming);
        _s.Host.Input.SetSecondTouch(b + new Vector2(spread, 0f));
        _s.Host.Step();
        Assert.Equal(limit, _s.Zoom.LocalScale.X, 4);
        // The scale starts at 10, so pinching inwards changes nothing and the zoom is already over
        // after this frame. On the way up the scale does change, so the end is checked after a
        // further 50 pixels spent at 12.
        if (limit == 10f)
        {
            Assert.False(_s.Controller.IsZooming);
        }
        else
        {
            _s.Host.Input.SetSecondTouch(b + new Vector2(spread + 50f, 0f));
            _s.Host.Step();
            Assert.Equal(limit, _s.Zoom.LocalScale.X, 4);
            Assert.False(_s.Controller.IsZooming);
        }

        AssertBoundsCovered();
    }

    [Fact]
    public void A_two_finger_drag_moves_the_picture_pauses_re_anchor_and_the_bounds_stay_covered()
    {
        // At the fit scale the picture is exactly as large as the bounds and has no room to move.
        // At 12 it measures 480 units against 400, which leaves 40 on each side.
        ZoomTo12();
        (Vector2 a, Vector2 b) = BeginPinch();
        Vector2 start = Flat(_s.Drag.Position);

        Step2(a, b, new Vector2(1f, 0f));
        Assert.False(_s.Controller.IsDragging);
        Step2(a, b, new Vector2(3f, 0f));
        Assert.True(_s.Controller.IsDragging);
        Step2(a, b, new Vector2(10f, 0f));
        // The picture has moved the full 10 pixels since the fingers landed, not just the 7 since
        // the drag was recognised.
        Assert.Equal(start.X + 10f, _s.Drag.Position.X, 3);

        // The same offset again is a frame without movement, which ends the drag. The following
        // 1.5 pixels are too few to start another, so the picture stays put.
        Step2(a, b, new Vector2(10f, 0f));
        Assert.False(_s.Controller.IsDragging);
        Step2(a, b, new Vector2(11.5f, 0f));
        Assert.False(_s.Controller.IsDragging);
        Assert.Equal(start.X + 10f, _s.Drag.Position.X, 3);

        // Far beyond the edge: the picture's left edge is pulled back onto the rectangle's.
        Step2(a, b, new Vector2(15f, 0f));
        Step2(a, b, new Vector2(200f, 0f));
        AssertBoundsCovered();
        Assert.Equal(_s.Controller.PictureBounds.X, _s.PageObject.Position.X - (Size * 12f / 2f), 3);
    }

    [Fact]
    public void A_second_finger_during_a_stroke_ends_it_and_one_undo_takes_it_back()
    {
        StartRedStroke();
        Assert.True(_s.CountOf(Red) > 0);

        _s.Host.Input.SetSecondTouch(_s.Screen(_s.World(30, 20)));
        _s.Host.Step();
        Assert.False(_s.Controller.IsDrawing);
        Assert.True(_s.Controller.IsTwoFingerGesture);
        Assert.Equal(1, _s.HistoryCount);

        // While one finger of the pinch stays down nothing is drawn; when all are up the gesture ends.
        _s.Host.Input.SetSecondTouch(null);
        // The remaining finger moves over a paintable pixel, so only the lasting two-finger state
        // keeps it from drawing.
        _s.Host.Input.MoveTo(_s.Screen(_s.World(8, 8)));
        _s.Host.Step(3);
        Assert.True(_s.Controller.IsTwoFingerGesture);
        Assert.False(_s.Controller.IsPressing);
        _s.Release();
        Assert.False(_s.Controller.IsTwoFingerGesture);

        _s.Controller.Undo();
        Assert.True(_s.AllWhite);
    }

    [Fact]
    public void Colour_pick_samples_the_page_and_two_fingers_neither_zoom_nor_drag()
    {
        // Filling the left region first gives the two regions different colours, so the samples
        // can be told apart.
        _s.Controller.SetColouringColour(Red);
        _s.Press(_s.World(5, 5), 0, 0.03f);
        _s.Release();
        var picked = new List<Color32>();
        _s.Controller.OnColourPicked += picked.Add;
        _s.Controller.SetState(ColouringController.STATE_COLOUR_PICK);

        _s.Press(_s.World(5, 30), 0, 0.03f);
        _s.Release();
        _s.Press(_s.World(30, 30), 0, 0.03f);
        _s.Release();
        // 250 units from the centre is outside the bounds, so this press must add nothing to the
        // list.
        _s.Press(_s.Centre + new Vector2(250f, 0f), 0, 0.03f);
        _s.Release();
        Assert.Equal([Red, Color32.White], picked);

        (_, Vector2 b) = BeginPinch();
        _s.Host.Input.SetSecondTouch(b + new Vector2(50f, 0f));
        _s.Host.Step(3);
        Assert.False(_s.Controller.IsTwoFingerGesture);
        Assert.Equal(10f, _s.Zoom.LocalScale.X);
        Assert.Equal(1, _s.HistoryCount);
    }

    [Fact]
    public void While_paused_nothing_reacts_not_even_colour_picking()
    {
        var picked = new List<Color32>();
        _s.Controller.OnColourPicked += picked.Add;
        _s.Controller.SetColouringColour(Red);
        _s.Controller.Paused = true;
        _s.Press(_s.World(5, 5), 0, 0.03f);
        _s.Release();
        _s.Controller.SetState(ColouringController.STATE_COLOUR_PICK);
        _s.Press(_s.World(5, 5), 0, 0.03f);
        _s.Release();

        Assert.True(_s.AllWhite);
        Assert.Empty(picked);
        Assert.Equal(0, _s.HistoryCount);
    }

    [Fact]
    public void The_back_key_keeps_the_stroke_so_far_and_drops_a_press_that_is_not_yet_a_stroke()
    {
        StartRedStroke();
        _s.Host.Input.TapKey(Key.Back);
        _s.Host.Step();
        Assert.False(_s.Controller.IsPressing);
        Assert.Equal(1, _s.HistoryCount);
        int painted = _s.CountOf(Red);
        // The finger was still down when the key was pressed. Lifting it must neither paint more
        // nor record the stroke twice.
        _s.Release();
        Assert.Equal(painted, _s.CountOf(Red));
        Assert.Equal(1, _s.HistoryCount);

        // Held for about 0.06 s without moving, this press would count as a tap on release, had
        // the key not dropped it.
        _s.Press(_s.World(30, 5), 1, 0.03f);
        _s.Host.Input.TapKey(Key.Back);
        _s.Host.Step();
        _s.Release();
        Assert.Equal(Color32.White, _s.Pixel(30, 5));
        Assert.Equal(1, _s.HistoryCount);
    }

    [Fact]
    public void A_stroke_starts_where_the_finger_went_down_not_where_the_press_became_a_stroke()
    {
        // A 1 × 1 brush marks a single pixel per stamp, so the checks below show exactly where
        // stamps fell.
        _s.Controller.SetSelectedTool(_s.Brush(1, 1));
        _s.Controller.SetColouringColour(Red);

        // Down at pixel (3, 5); the next frame the finger is already 12 pixels up, which makes the press a stroke.
        _s.Host.Input.Press(_s.Screen(_s.World(3, 5)));
        _s.Host.Step(1, 0.03f);
        for (int y = 17; y <= 30; y++)
        {
            _s.Host.Input.MoveTo(_s.Screen(_s.World(3, y)));
            _s.Host.Step(1, 0.03f);
        }

        _s.Release();
        Assert.Equal(1, _s.HistoryCount);

        // Stamps fall one spacing apart from the point of the press on.
        Assert.Equal(Red, _s.Pixel(3, 6));
        Assert.Equal(Red, _s.Pixel(3, 11));
        Assert.Equal(Red, _s.Pixel(3, 29));
    }

    [Fact]
    public void Tool_size_and_selection_set_the_brush_offsets_and_the_tool_colour()
    {
        var small = new Texture2D(5, 5);
        var large = new Texture2D(33, 8);
        var tool = new PaintBrushTool { Textures = [small, large] };
        _s.Controller.SetColouringColour(Blue);
        _s.Controller.SetSelectedTool(tool);
        // Each offset is minus half the texture size, rounded towards zero: 5 gives -2, 33 gives
        // -16 and 8 gives -4.
        Assert.Equal((-2, -2), (_s.Controller.BrushOffsetX, _s.Controller.BrushOffsetY));
        Assert.Equal(Blue, tool.ToolColour);

        _s.Controller.toolSize = 1;
        Assert.Equal(1, tool.currentSize);
        Assert.Equal((-16, -4), (_s.Controller.BrushOffsetX, _s.Controller.BrushOffsetY));
    }

    [Fact]
    public void Loading_with_a_reset_whitens_a_saved_picture()
    {
        var saved = new Color32[Size * Size];
        Array.Fill(saved, Red);
        // The saved fill is written before the stage loads the page. FillImageExists confirms that
        // the file was found, so the white comes from the reset.
        using var stage = new ControllerStage(
            resetDrawing: true,
            prepareCreation: dir => File.WriteAllBytes(Path.Combine(dir, "page_fill.png"), Engine.Imaging.ImageCodec.EncodePng(saved, Size, Size)));
        Assert.True(stage.Page.FillImageExists);
        Assert.True(stage.AllWhite);
        Assert.Equal(1, stage.PictureLoaded);
    }

    private void ZoomTo12()
    {
        (Vector2 a, Vector2 b) = BeginPinch();
        _s.Host.Input.SetSecondTouch(b + new Vector2(10f, 0f));
        _s.Host.Step();
        _s.Host.Input.SetSecondTouch(b + new Vector2(300f, 0f));
        _s.Host.Step();
        Assert.Equal(12f, _s.Zoom.LocalScale.X, 4);
        // Both fingers must be lifted, since the gesture lasts until then and would run on into
        // the caller's next pinch.
        _s.Host.Input.SetSecondTouch(null);
        _s.Release();
        Assert.False(_s.Controller.IsTwoFingerGesture);
    }

    // A brush stroke in red on the left region, still under way.
    private void StartRedStroke()
    {
        _s.Controller.SetSelectedTool(_s.Brush());
        _s.Controller.SetColouringColour(Red);
        // 30 units are 3 page pixels, and together with the hold time they are well past the tap
        // limits.
        _s.Press(_s.World(5, 20), 8, 0.03f, new Vector2(0f, 30f));
        Assert.True(_s.Controller.IsDrawing);
    }

    // Two fingers 100 pixels apart on the left half of the page, one frame stepped.
    private (Vector2 A, Vector2 B) BeginPinch()
    {
        Vector2 a = _s.Screen(_s.World(10, 20)), b = a + new Vector2(100f, 0f);
        _s.Host.Input.Press(a);
        _s.Host.Input.SetSecondTouch(b);
        _s.Host.Step();
        return (a, b);
    }

    /// <summary>
    /// The offset counts from the starting points, not from the last frame. Both fingers get the
    /// same one, so their gap stays at 100 pixels and no zoom starts.
    /// </summary>
    private void Step2(Vector2 a, Vector2 b, Vector2 by)
    {
        _s.Host.Input.MoveTo(a + by);
        _s.Host.Input.SetSecondTouch(b + by);
        _s.Host.Step();
    }

    /// <summary>
    /// The page is centred on its position, so each edge lies Size * s / 2 away: 200 units at scale
    /// 10, 240 at 12. The small tolerance absorbs float rounding.
    /// </summary>
    private void AssertBoundsCovered()
    {
        float s = _s.Zoom.LocalScale.X;
        Vector2 p = Flat(_s.PageObject.Position);
        Rect r = _s.Controller.PictureBounds;
        const float eps = 1e-3f;
        Assert.True(p.X - (Size * s / 2f) <= r.X + eps, "gap on the left");
        Assert.True(p.X + (Size * s / 2f) >= r.XMax - eps, "gap on the right");
        Assert.True(p.Y - (Size * s / 2f) <= r.Y + eps, "gap at the bottom");
        Assert.True(p.Y + (Size * s / 2f) >= r.YMax - eps, "gap at the top");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
