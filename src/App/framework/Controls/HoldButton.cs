using Engine.Time;

namespace Quillwick.Controls;

/// <summary>
/// A button that tells a tap from a hold: a press held for more than <see cref="HOLD_TIME"/> seconds leaves the pressed
/// state (as if the pointer had left) and raises <see cref="OnButtonHeld"/> once, so its release raises no "MouseUp".
/// Needs rollover handling on (<see cref="QW_Button.hasRollover"/>), which the leaving relies on.
/// </summary>
public class HoldButton : QW_Button
{
    /// <summary>Seconds a press must last to count as a hold.</summary>
    public const float HOLD_TIME = 0.3f;

    private float _pressTime;

    /// <summary>Raised once per press that lasts more than <see cref="HOLD_TIME"/>.</summary>
    public Action<HoldButton>? OnButtonHeld;

    /// <summary>Seconds the current press has lasted.</summary>
    public float PressTime => _pressTime;

    /// <summary>Starts the hold count, then the button's own press handling.</summary>
    protected override void OnMouseDown()
    {
        _pressTime = 0f;
        base.OnMouseDown();
    }

    /// <summary>Counts the press; past the hold time the press is cancelled and the hold reported.</summary>
    protected override void OnFrame()
    {
        if (!_isPressed || !isActive)
        {
            return;
        }

        _pressTime += GameTime.DeltaTime;
        if (_pressTime > HOLD_TIME)
        {
            OnMouseExit();

            // Without rollover handling the leave above keeps the press; a hold is still reported only once.
            _isPressed = false;
            OnButtonHeld?.Invoke(this);
        }
    }

    /// <summary>Drops the hold callback, then the button's clean-up.</summary>
    protected override void OnDestroyed()
    {
        OnButtonHeld = null;
        base.OnDestroyed();
    }
}
