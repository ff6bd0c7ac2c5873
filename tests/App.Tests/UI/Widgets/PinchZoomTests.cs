/*
 * Drives QW_PinchZoom with a simulated pointer and second touch on a headless host, then reads the
 * scale and rotation it leaves on a target object. Fingers poses both fingers and steps one frame,
 * and Lift takes the second one away and steps again. The first finger stays on one point, so
 * distance and angle describe the second finger around it. A gesture needs one pose as its
 * reference and a later one to show a change. The closing tests put ScaleForTallRatio on a layout
 * object and compare its scale for several screen sizes.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Scene;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI.Widgets;

public sealed class PinchZoomTests
{
    private static readonly Vector2 First = new(300, 500);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so worlds and held fingers do
    /// not carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The widget sits on an object of its own and reaches the picture only through Target, so a
    /// test can detach it by clearing that property.
    /// </summary>
    private (QW_PinchZoom Pinch, SceneObject Target) Pinch(Vector3 scale, float rotation = 0f)
    {
        SceneObject target = _host.World.CreateObject("picture");
        target.LocalScale = scale;
        target.LocalRotation = rotation;
        QW_PinchZoom pinch = _host.World.CreateObject("pinch").AddComponent<QW_PinchZoom>();
        pinch.Target = target;
        return (pinch, target);
    }

    // The second finger at a distance and angle (degrees) from the first.
    private static Vector2 Second(float distance, float angle = 0f) =>
        First + (distance * new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)));

    /// <summary>
    /// Only the first call presses the primary pointer. Later calls find it held and move just the
    /// second finger, so they continue the same gesture.
    /// </summary>
    private void Fingers(float distance, float angle = 0f)
    {
        if (!_host.Input.PrimaryHeld)
        {
            _host.Input.Press(First);
        }

        _host.Input.SetSecondTouch(Second(distance, angle));
        _host.Step();
    }

    /// <summary>
    /// The first finger stays down, so the next Fingers call starts a gesture by adding the second
    /// touch alone.
    /// </summary>
    private void Lift()
    {
        _host.Input.SetSecondTouch(null);
        _host.Step();
    }

    /// <summary>
    /// The pose at distance 100 is the reference, so the factor is distance / 100: from 1, a
    /// distance of 150 gives 1.5. A result past a bound is rejected, not clamped: 4 * 1.5 = 6
    /// leaves 4. Z starts at 1 and is expected at 0 in each row, even where X and Y stay as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 150f, false, true, 1.5f, 1.5f)] // spread by half
    [InlineData(1f, 1f, 50f, false, true, 0.5f, 0.5f)] // pinched to half
    [InlineData(1f, 1f, 500f, false, true, 5f, 5f)] // the upper bound itself is allowed
    [InlineData(4f, 4f, 150f, false, true, 4f, 4f)] // 6 is past the bound: unchanged
    [InlineData(1f, 1f, 5f, false, true, 1f, 1f)] // 0.05 is below the bound: unchanged
    [InlineData(-1f, 1f, 150f, true, true, -1.5f, 1.5f)] // mirrored stays mirrored, y follows x
    [InlineData(1f, 2f, 150f, false, false, 1.5f, 2f)] // y locked
    public void Spreading_scales_from_the_start_size_within_the_bounds(float sx, float sy, float distance, bool aspect, bool canScaleY, float ex, float ey)
    {
        var (pinch, target) = Pinch(new Vector3(sx, sy, 1f));
        pinch.MaintainAspectRatio = aspect;
        pinch.CanScaleY = canScaleY;
        Fingers(100f);
        Fingers(distance);
        Assert.Equal(new Vector3(ex, ey, 0f), target.LocalScale);
        Assert.False(pinch.IsRotating);
    }

    /// <summary>
    /// A turn of 5 degrees from the first pose is ignored, while 9 degrees is applied whole: 30 + 9
    /// = 39, with nothing subtracted for the threshold.
    /// </summary>
    [Fact]
    public void The_target_turns_only_past_the_threshold_and_then_follows_every_turn()
    {
        var (pinch, target) = Pinch(Vector3.One, rotation: 30f);
        Fingers(100f, 0f);
        Fingers(100f, 5f);
        Assert.Equal(30f, target.LocalRotation, 3);
        Assert.False(pinch.IsRotating);

        Fingers(100f, 9f);
        Assert.Equal(39f, target.LocalRotation, 3);
        Assert.True(pinch.IsRotating);

        // Two degrees is less than the five ignored above, yet it counts now because the gesture
        // is already rotating: 30 + 2 = 32.
        Fingers(100f, 2f);
        Assert.Equal(32f, target.LocalRotation, 3);
    }

    [Fact]
    public void A_gesture_reports_its_start_and_end_once_and_the_next_one_starts_afresh()
    {
        var (pinch, target) = Pinch(Vector3.One);
        int started = 0, ended = 0;
        pinch.OnMultiTouchStarted = _ => started++;
        pinch.OnMultiTouchEnded = _ => ended++;

        // The second pose belongs to the same gesture, so two frames with both fingers down raise
        // the start callback once.
        Fingers(100f);
        Fingers(200f);
        Assert.True(pinch.MultiTouchStarted);
        Assert.Equal((1, 0), (started, ended));

        Lift();
        Assert.Equal((1, 1), (started, ended));
        Assert.False(pinch.MultiTouchStarted);

        // The new gesture measures from the size the last one left.
        Fingers(100f);
        // The last gesture left a scale of 200 / 100 = 2, so this one gives 2 * 1.5 = 3. Measuring
        // from the original size would give 1.5.
        Fingers(150f);
        Assert.Equal(3f, target.LocalScale.X, 4);
        Assert.Equal(2, started);
    }

    [Fact]
    public void A_gesture_without_a_target_does_nothing_and_fingers_on_one_spot_do_not_scale()
    {
        var (pinch, target) = Pinch(Vector3.One);
        pinch.Target = null;
        Fingers(100f);
        Assert.False(pinch.MultiTouchStarted);

        // The target is back before the second finger is lifted and set down again, so the next
        // gesture has something to scale.
        pinch.Target = target;
        Lift();
        // Both fingers start on the same point, so the start distance is 0 and 150 / 0 has no
        // usable factor. The scale has to stay at 1.
        Fingers(0f);
        Fingers(150f);
        Assert.Equal(1f, target.LocalScale.X);
    }

    /// <summary>
    /// An input source fed by hand, which lets a test put down any number of fingers. Tests edit
    /// Next, and the edits show in Touches only after BeginFrame.
    /// </summary>
    private sealed class Fingertips : IInputSource
    {
        public List<Vector2> Next { get; } = [];

        public Vector2 PointerPosition => Touches.Count > 0 ? Touches[0].Position : default;

        public bool PrimaryHeld => Touches.Count > 0;

        public bool PrimaryDown => false;

        public bool PrimaryUp => false;

        public float Wheel => 0f;

        public IReadOnlyList<Touch> Touches { get; private set; } = [];

        public string TypedText => "";

        public Vector2 ScreenSize => new(768, 1024);

        /// <summary>
        /// ToList takes a snapshot, so later edits to Next leave the current frame alone. Ids are
        /// list positions: removing a finger from the middle would renumber those behind it, which
        /// is why the test takes fingers off the end.
        /// </summary>
        public void BeginFrame() => Touches = Next.Select((p, i) => new Touch(i, p)).ToList();

        public bool KeyPressed(Key key) => false;

        public bool KeyReleased(Key key) => false;

        public bool KeyHeld(Key key) => false;
    }

    [Fact]
    public void A_third_finger_pauses_the_gesture_which_goes_on_from_its_start_values()
    {
        var fingers = new Fingertips();
        _host.World.InputSource = fingers;
        var (pinch, target) = Pinch(Vector3.One);
        int ended = 0;
        pinch.OnMultiTouchEnded = _ => ended++;

        fingers.Next.AddRange([First, Second(100f)]);
        _host.Step();
        // The second finger moves to 300 in the same frame as the third one lands. A live gesture
        // would scale to 3, so a scale of 1 shows that the pose was ignored while the gesture
        // stayed open.
        fingers.Next.Add(new Vector2(50, 50));
        fingers.Next[1] = Second(300f);
        _host.Step();
        Assert.Equal(1f, target.LocalScale.X);
        Assert.True(pinch.MultiTouchStarted);

        // Back at two fingers, 150 is still measured against the first distance of 100, giving
        // 1.5. Against the 300 of the paused frame it would give 0.5.
        fingers.Next.RemoveAt(2);
        fingers.Next[1] = Second(150f);
        _host.Step();
        Assert.Equal(1.5f, target.LocalScale.X, 4);

        fingers.Next.RemoveAt(1);
        _host.Step();
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// One notch takes 1 to 1.1, and the mirrored Y keeps its sign. Unlike a pinch, a wheel step
    /// past a bound lands on it: 5 at the top, 0.1 at the bottom. A WheelZoomStep of 0 turns the
    /// wheel off.
    /// </summary>
    [Fact]
    public void The_wheel_zooms_outside_a_gesture_and_stops_at_the_bounds()
    {
        var (pinch, target) = Pinch(new Vector3(1f, -1f, 1f));
        _host.Input.Scroll(1f);
        _host.Step();
        Assert.Equal(new Vector3(1.1f, -1.1f, 0f), target.LocalScale);

        _host.Input.Scroll(100f);
        _host.Step();
        Assert.Equal(new Vector3(5f, -5f, 0f), target.LocalScale);

        _host.Input.Scroll(-200f);
        _host.Step();
        Assert.Equal(new Vector3(0.1f, -0.1f, 0f), target.LocalScale);

        pinch.WheelZoomStep = 0f;
        _host.Input.Scroll(3f);
        _host.Step();
        Assert.Equal(0.1f, target.LocalScale.X);
    }

    [Theory]
    [InlineData(1080, 1920, 0.56f)] // 9:16 exactly: unchanged
    [InlineData(1080, 1940, 0.56f)] // 0.5567 still rounds to 9:16
    [InlineData(1080, 1950, 0.55f)] // 0.5538: just taller, shrinks
    [InlineData(1080, 2340, 0.46f)]
    [InlineData(1536, 2048, 0.75f)]
    [InlineData(1000, 1600, 0.62f)] // 0.625 halfway: to the even hundredth
    [InlineData(600, 1600, 0.38f)] // 0.375 halfway: to the even hundredth
    public void Tall_screens_shrink_and_wide_ones_grow_by_the_rounded_ratio_over_nine_sixteenths(int width, int height, float ratio)
    {
        _host.Input.ScreenSize = new Vector2(width, height);
        SceneObject layout = _host.World.CreateObject("layout");
        layout.AddComponent<ScaleForTallRatio>();
        _host.Step();
        // The rows give width / height already rounded to hundredths, so 1000 / 1600 = 0.625 is
        // expected as 0.62. The component and the static ScaleFor must both arrive at this
        // quotient.
        float s = ratio / ScaleForTallRatio.RATIO_16x9;
        Assert.Equal(new Vector3(s, s, s), layout.LocalScale);
        Assert.Equal(s, ScaleForTallRatio.ScaleFor(new Vector2(width, height)));
    }

    /// <summary>
    /// With a height of 0 there is no ratio to work from. The layout starts at 2, not 1, so a reset
    /// to the default scale would be noticed.
    /// </summary>
    [Fact]
    public void A_screen_without_area_leaves_the_scale_alone()
    {
        _host.Input.ScreenSize = new Vector2(1080, 0);
        SceneObject layout = _host.World.CreateObject("layout");
        layout.LocalScale = new Vector3(2, 2, 2);
        layout.AddComponent<ScaleForTallRatio>();
        _host.Step();
        Assert.Equal(new Vector3(2, 2, 2), layout.LocalScale);
    }
}
