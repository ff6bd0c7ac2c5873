using System.Collections;
using Engine.Time;

namespace Engine.Scene;

/// <summary>When in the frame a task is stepped.</summary>
internal enum TaskPhase
{
    Frame,
    EndOfFrame,
}

/// <summary>A frame-stepped task (an iterator) owned by a component. Yield null for the next frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, any <see cref="IWaitCondition"/>, another <see cref="FrameTask"/> or a nested iterator.</summary>
public sealed class FrameTask : IWaitCondition
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private double _resumeAt;
    private long _lastStepFrame = -1;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component that owns the task.</summary>
    public Component Owner { get; }

    /// <summary>True until the task finishes or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <inheritdoc/>
    public bool IsDone => !IsRunning;

    /// <summary>Ends the task; it is not stepped again.</summary>
    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _waiting = null;
    }

    /// <summary>The game time at which the task next wants a step (the current time when it waits on the frame or a condition).</summary>
    internal double WakeTime => !IsRunning ? double.PositiveInfinity : _waiting is WaitForSeconds ? _resumeAt : GameTime.Time;

    internal void Step(TaskPhase phase)
    {
        if (!IsRunning)
        {
            return;
        }

        // A task advances at most once in a frame's task pass, so one started during a frame resumes in the next;
        // the end-of-frame pass may still resume it in the same frame.
        if ((phase == TaskPhase.Frame && _lastStepFrame == GameTime.FrameCount) || !Ready(phase))
        {
            return;
        }

        _lastStepFrame = GameTime.FrameCount;
        Advance();
    }

    /// <summary>Runs the task to its first yield; called by the runtime when the task is created.</summary>
    internal void RunFirst()
    {
        _lastStepFrame = GameTime.FrameCount;
        Advance();
    }

    private bool Ready(TaskPhase phase)
    {
        switch (_waiting)
        {
            case null:
                return phase == TaskPhase.Frame;
            case WaitForEndOfFrame:
                return phase == TaskPhase.EndOfFrame;
            case WaitForSeconds:
                return phase == TaskPhase.Frame && GameTime.Time >= _resumeAt;
            case IWaitCondition c:
                return phase == TaskPhase.Frame && c.IsDone;
            default:
                return phase == TaskPhase.Frame;
        }
    }

    private void Advance()
    {
        while (IsRunning && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool moved = top.MoveNext();
            if (!IsRunning)
            {
                // stopped from inside its own step: the stack is already gone
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            _waiting = y;
            if (y is WaitForSeconds w)
            {
                _resumeAt = GameTime.Time + w.Seconds;
            }

            return;
        }

        IsRunning = false;
    }
}
