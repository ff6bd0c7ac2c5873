/*
 * Checks the arithmetic between the desktop window and the engine: flipping and scaling pointer
 * positions, choosing a window size for the monitor, and turning mouse states into touches. The
 * first two are pure functions, while TouchEmulator carries state from one Update to the next, so
 * its calls must run in frame order.
 */
using System.Numerics;
using Engine.Raylib;
using Xunit;

namespace Engine.Tests.Hosting;

public sealed class DesktopGeometryTests
{
    /// <summary>
    /// Only y is flipped: in a window 800 high, 200 from the top becomes 800 - 200 = 600 from the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 800f)]
    [InlineData(100f, 800f, 100f, 0f)]
    [InlineData(450f, 200f, 450f, 600f)]
    public void Window_positions_turn_into_bottom_left_pixels(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToBottomLeft(new Vector2(x, y), new Vector2(900, 800), new Vector2(900, 800)));

    /// <summary>
    /// The scale is 900 / 450 = 2, so (100, 100) becomes (200, 200) and y then flips to 1600 - 200
    /// = 1400.
    /// </summary>
    [Fact]
    public void A_scaled_window_maps_logical_positions_to_render_pixels() =>
        Assert.Equal(new Vector2(200, 1400), RaylibInput.ToBottomLeft(new Vector2(100, 100), new Vector2(450, 800), new Vector2(900, 1600)));

    /// <summary>
    /// On the 768-high monitor the window is 704 high, and 704 * 768 / 1024 = 528 keeps its shape.
    /// A monitor reported as 0 by 0 gets the full design size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1200, 768, 1024)]
    [InlineData(1280, 1100, 768, 1024)]
    [InlineData(1366, 768, 528, 704)]
    [InlineData(0, 0, 768, 1024)]
    public void The_window_opens_at_the_design_size_or_smaller_to_fit_the_monitor(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), DesktopHost.FitWindow(mw, mh));
}

public sealed class TouchEmulatorTests
{
    private static readonly Vector2 _at = new(100, 100);

    [Fact]
    public void The_mouse_is_touch_zero_while_held_and_in_the_frame_it_comes_up()
    {
        var touches = new TouchEmulator();
        Assert.Empty(touches.Update(_at, false, false, false, false, false));
        Assert.Equal([new Engine.Input.Touch(0, _at)], touches.Update(_at, true, true, false, false, false));
        // The button is already up here, yet the touch is still reported for this one frame.
        Assert.Single(touches.Update(_at + Vector2.UnitX, false, false, true, false, false));
        Assert.Empty(touches.Update(_at, false, false, false, false, false));
    }

    [Fact]
    public void A_ctrl_drag_spreads_two_fingers_and_a_right_drag_moves_two_together()
    {
        var touches = new TouchEmulator();
        List<Engine.Input.Touch> start = touches.Update(_at, true, true, false, false, true);
        List<Engine.Input.Touch> apart = touches.Update(_at - new Vector2(40, 0), false, true, false, false, true);
        Assert.Equal(TouchEmulator.SecondFingerOffset, Vector2.Distance(start[0].Position, start[1].Position));
        // The second finger mirrors the first: 40 pixels left on one side and 40 right on the
        // other widen the gap by 80, while the unchanged sum below shows the midpoint staying put.
        Assert.Equal(TouchEmulator.SecondFingerOffset + 80, Vector2.Distance(apart[0].Position, apart[1].Position));
        Assert.Equal(start[0].Position + start[1].Position, apart[0].Position + apart[1].Position);

        // Ends the ctrl-drag, so the right-drag starts from a fresh state.
        touches.Update(_at, false, false, true, false, true);
        List<Engine.Input.Touch> a = touches.Update(_at, false, false, false, true, false);
        List<Engine.Input.Touch> b = touches.Update(_at + new Vector2(30, 20), false, false, false, true, false);
        Assert.Equal(a[1].Position - a[0].Position, b[1].Position - b[0].Position);
        Assert.Equal(new Vector2(30, 20), b[0].Position - a[0].Position);
    }
}
