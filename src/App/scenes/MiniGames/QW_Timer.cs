using Engine.Time;
using Quillwick.Base;

namespace Quillwick.Games.Common.UI;

/// <summary>Called on every tick of a running timer with its state, the seconds counted and the duration.</summary>
public delegate void OnClockTickDelegate(QW_BaseView view, string state, float elapsed, float duration);

/// <summary>Called once when a timer's duration has run out, with the state it returned to.</summary>
public delegate void OnClockFinishedDelegate(QW_BaseView view, string state);

/// <summary>
/// A count-down view: started with a duration it turns to ticking on the next frame, adds the frame time on every frame
/// after that, reports each tick and, one frame after the time has run out, returns to idle and reports the end.
/// </summary>
public class QW_Timer : QW_BaseView
{
    /// <summary>Not counting.</summary>
    public const string STATE_TIMER_IDLE = "stateTimerIdle";

    /// <summary>Started this frame; ticking begins on the next.</summary>
    public const string STATE_TIMER_STARTED = "stateTimerStarted";

    /// <summary>Counting frame time.</summary>
    public const string STATE_TIMER_TICKING = "stateTimerTicking";

    /// <summary>The duration has run out; the end is reported on the next frame.</summary>
    public const string STATE_TIMER_FINISHED = "stateTimerFinished";

    /// <summary>Seconds to count.</summary>
    protected float _duration;

    /// <summary>The running time in seconds when the timer was started.</summary>
    protected float _startTime;

    /// <summary>Seconds counted so far.</summary>
    protected float _elapsed;

    /// <summary>While true the timer does not advance; set by the owner.</summary>
    public bool PauseTimer;

    /// <summary>Raised on every tick.</summary>
    public event OnClockTickDelegate? OnClockTick;

    /// <summary>Raised once when the duration has run out.</summary>
    public event OnClockFinishedDelegate? OnClockFinished;

    /// <summary>The seconds to count.</summary>
    public float Duration => _duration;

    /// <summary>The seconds counted so far.</summary>
    public float Elapsed => _elapsed;

    /// <summary>
    /// Stores the duration, zeroes the count and enters "stateTimerStarted"; a duration of 0 or less has nothing to count
    /// and enters "stateTimerFinished" at once (no tick; the end is reported on the next frame).
    /// </summary>
    public virtual void StartTimer(float duration)
    {
        _duration = duration;
        _startTime = (float)GameTime.Time;
        _elapsed = 0f;
        SetState(duration > 0f ? STATE_TIMER_STARTED : STATE_TIMER_FINISHED);
    }

    /// <summary>Enters "stateTimerIdle": counting stops where it is, with no finished event; duration and count stay.</summary>
    public virtual void StopTimer() => SetState(STATE_TIMER_IDLE);

    /// <summary>Adds the frame time, raises the tick and enters "stateTimerFinished" once the duration is reached.</summary>
    public virtual void UpdateTick()
    {
        _elapsed += GameTime.DeltaTime;
        OnClockTick?.Invoke(this, _state, _elapsed, _duration);
        if (_elapsed >= _duration)
        {
            SetState(STATE_TIMER_FINISHED);
        }
    }

    /// <summary>Returns to "stateTimerIdle", resets the count and raises the finished event.</summary>
    public virtual void UpdateFinished()
    {
        SetState(STATE_TIMER_IDLE);
        Reset();
        OnClockFinished?.Invoke(this, STATE_TIMER_IDLE);
    }

    /// <summary>Zeroes the duration, the start time and the count.</summary>
    public virtual void Reset()
    {
        _duration = 0f;
        _startTime = 0f;
        _elapsed = 0f;
    }

    /// <summary>The view's own frame hook, then one step of the timer unless <see cref="PauseTimer"/> is set.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (PauseTimer)
        {
            return;
        }

        switch (_state)
        {
            case STATE_TIMER_STARTED: SetState(STATE_TIMER_TICKING); break;
            case STATE_TIMER_TICKING: UpdateTick(); break;
            case STATE_TIMER_FINISHED: UpdateFinished(); break;
            default: break;
        }
    }

    /// <summary>The view's destruction, then both events are cleared.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnClockTick = null;
        OnClockFinished = null;
    }
}
