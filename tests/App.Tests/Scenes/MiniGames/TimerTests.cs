/*
 * Runs QW_Timer and its CircularClock variant in a headless world, where time moves only when the
 * host is stepped. Make subscribes to the timer's events, which fill the tick, end and state
 * lists, and then steps once so that the timer's own start has run before a test calls StartTimer.
 * The first step after StartTimer only enters the ticking state, so time is counted from the
 * second step on. The test framework builds a new instance for each test, so host and lists start
 * fresh.
 */
using Engine.Headless;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Games.Common.UI;
using Xunit;

namespace App.Tests.Scenes.MiniGames;

public sealed class TimerTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<float> _ticks = [];
    private readonly List<string> _finished = [];
    private readonly List<string> _states = [];

    /// <summary>
    /// Listeners are attached before the step, so _states also records the changes of the timer's
    /// own start-up.
    /// </summary>
    private T Make<T>(T timer)
        where T : QW_Timer
    {
        timer.OnClockTick += (_, state, elapsed, _) =>
        {
            Assert.Equal(QW_Timer.STATE_TIMER_TICKING, state);
            _ticks.Add(elapsed);
        };
        timer.OnClockFinished += (_, state) => _finished.Add(state);
        timer.OnStateChanged += (_, state) => _states.Add(state);
        _host.Step();
        return timer;
    }

    private QW_Timer MakeTimer() => Make(_host.World.CreateObject("timer").AddComponent<QW_Timer>());

    [Fact]
    public void A_three_second_timer_ticks_about_180_times_then_finishes_once_a_frame_later()
    {
        QW_Timer timer = MakeTimer();
        // Drops the start-up states, so the list compared at the end holds this run alone.
        _states.Clear();
        timer.StartTimer(3f);
        Assert.Equal(3f, timer.Duration);

        _host.Step();
        Assert.Empty(_ticks);
        Assert.Equal(QW_Timer.STATE_TIMER_TICKING, timer.State());

        // Frame times summed in single precision may need one frame more than 180.
        for (int i = 0; i < 200 && timer.State() == QW_Timer.STATE_TIMER_TICKING; i++)
        {
            _host.Step();
        }

        Assert.InRange(_ticks.Count, 180, 181);
        Assert.True(_ticks[^1] >= 3f);
        // The last tick but one is still below 3, so ticking stops at the first frame that reaches
        // the duration.
        Assert.True(_ticks[^2] < 3f);
        Assert.Empty(_finished);
        Assert.Equal(QW_Timer.STATE_TIMER_FINISHED, timer.State());

        // Five steps are more than the end needs, so an end raised twice would show as a second
        // entry. The end is reported with the idle state, and by then Elapsed and Duration are
        // back at zero.
        _host.Step(5);
        Assert.Equal([QW_Timer.STATE_TIMER_IDLE], _finished);
        Assert.Equal(0f, timer.Elapsed);
        Assert.Equal(0f, timer.Duration);
        Assert.Equal(
            [QW_Timer.STATE_TIMER_STARTED, QW_Timer.STATE_TIMER_TICKING, QW_Timer.STATE_TIMER_FINISHED, QW_Timer.STATE_TIMER_IDLE],
            _states);
    }

    [Fact]
    public void Pausing_freezes_the_count_and_resuming_goes_on_from_there()
    {
        QW_Timer timer = MakeTimer();
        timer.StartTimer(2f);
        _host.Step();
        _host.StepSeconds(1f);
        timer.PauseTimer = true;
        float frozen = timer.Elapsed;
        int ticks = _ticks.Count;
        // Five seconds would end a two-second timer if the pause let any time through.
        _host.StepSeconds(5f);
        Assert.Equal(frozen, timer.Elapsed);
        Assert.Equal(ticks, _ticks.Count);

        timer.PauseTimer = false;
        // One second was left; the extra tenth covers rounding and the frame on which the end is
        // raised.
        _host.StepSeconds(1.1f);
        Assert.Single(_finished);
    }

    [Fact]
    public void A_popup_pause_of_the_view_stops_the_count_and_its_end_resumes_it()
    {
        QW_Timer timer = MakeTimer();
        timer.StartTimer(2f);
        _host.Step(30);
        timer.Pause(true);
        float frozen = timer.Elapsed;
        _host.Step(30);
        Assert.Equal(frozen, timer.Elapsed);
        timer.Pause(false);
        _host.Step();
        Assert.True(timer.Elapsed > frozen);
    }

    [Fact]
    public void Stopping_keeps_the_count_raises_no_end_and_a_new_start_counts_from_zero()
    {
        QW_Timer timer = MakeTimer();
        timer.StartTimer(1f);
        // One step enters ticking and thirty count, which gives about 0.5 seconds.
        _host.Step(31);
        timer.StopTimer();
        float stopped = timer.Elapsed;
        Assert.True(stopped > 0.4f);
        _host.StepSeconds(2f);
        Assert.Equal(stopped, timer.Elapsed);
        // A stop keeps the duration, whereas a finished run sets it to zero.
        Assert.Equal(1f, timer.Duration);
        Assert.Empty(_finished);

        _ticks.Clear();
        timer.StartTimer(1f);
        Assert.Equal(0f, timer.Elapsed);
        // The first step enters ticking and the second counts, so exactly one tick of one frame
        // time is due.
        _host.Step(2);
        Assert.Equal(HeadlessHost.FrameTime, Assert.Single(_ticks), 5);
    }

    [Fact]
    public void Destroying_the_timer_drops_its_listeners()
    {
        QW_Timer timer = MakeTimer();
        timer.StartTimer(0.05f);
        timer.Destroy();
        // The run would last about three frames, so ten steps would show any tick or end still
        // delivered.
        _host.Step(10);
        Assert.Empty(_ticks);
        Assert.Empty(_finished);
    }

    [Fact]
    public void A_ten_second_clock_turns_its_hand_clockwise_hides_its_halves_in_turn_and_rights_the_hand()
    {
        CircularClock clock = Make(CircularClock.Create(_host.World));
        SceneObject root = clock.Owner;
        SceneObject hand = root.Find("hand")!, left = root.Find("half_left")!, right = root.Find("half_right")!;
        Assert.False(root.Find("back_left")!.ActiveSelf);
        Assert.False(root.Find("back_right")!.ActiveSelf);

        clock.StartTimer(10f);
        Assert.True(root.Find("back_left")!.ActiveSelf);
        Assert.True(root.Find("back_right")!.ActiveSelf);
        _host.Step();
        _host.StepSeconds(1f);
        // One second of ten is a tenth of the circle: 36 degrees, negative because clockwise.
        Assert.Equal(-36f, hand.LocalRotation, 1);
        Assert.Equal(-36f, right.LocalRotation, 1);
        Assert.Equal(0f, left.LocalRotation);

        // At 5.05 seconds the hand is at about -181.8 degrees, so the right half is hidden and the
        // left has turned only the 1.8 degrees past halfway.
        _host.StepSeconds(4.05f);
        Assert.False(right.ActiveSelf);
        Assert.True(left.ActiveSelf);
        Assert.InRange(left.LocalRotation, -3f, -0.1f);

        _host.StepSeconds(4.9f);
        Assert.True(left.ActiveSelf);
        _host.StepSeconds(0.2f);
        Assert.False(left.ActiveSelf);
        Assert.Single(_finished);
        Assert.Equal(0f, hand.LocalRotation);

        // A second run starts from a full face: both halves shown again and unturned, the backs still shown.
        clock.StartTimer(10f);
        Assert.True(left.ActiveSelf);
        Assert.True(right.ActiveSelf);
        Assert.Equal((0f, 0f), (left.LocalRotation, right.LocalRotation));
        _host.Step();
        // Six seconds make 216 degrees; less the right half's 180, the left stands near -36.
        _host.StepSeconds(6f);
        Assert.False(right.ActiveSelf);
        Assert.True(left.ActiveSelf);
        Assert.InRange(left.LocalRotation, -40f, -30f);
        Assert.True(root.Find("back_left")!.ActiveSelf);
    }

    /// <summary>
    /// Zero and negative durations take the same path: StartTimer goes straight to finished, and
    /// the next step raises the end. The clock variant is used so that the hand is checked too; an
    /// angle of NaN from dividing by zero would fail.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_timer_with_nothing_to_count_finishes_on_the_next_frame_without_ticking(float duration)
    {
        CircularClock clock = Make(CircularClock.Create(_host.World));
        clock.StartTimer(duration);
        Assert.Equal(QW_Timer.STATE_TIMER_FINISHED, clock.State());
        _host.Step();
        Assert.Empty(_ticks);
        Assert.Equal([QW_Timer.STATE_TIMER_IDLE], _finished);
        Assert.Equal(0f, clock.Owner.Find("hand")!.LocalRotation);
    }
}
