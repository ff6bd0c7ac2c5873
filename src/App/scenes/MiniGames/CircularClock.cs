using Engine.Scene;
using Engine.Time;
using Quillwick.Base;

namespace Quillwick.Games.Common.UI;

/// <summary>
/// The pie-clock face of a timer: the hand turns clockwise once around the face during the duration; the right
/// half-disc cover turns with it and is hidden past half time, then the left one turns and is hidden at the end. Every
/// start shows both halves again, unturned.
/// Children looked up at start: "hand", "half_left", "half_right", "back_left", "back_right".
/// </summary>
public class CircularClock : QW_Timer
{
    /// <summary>The hand.</summary>
    protected SceneObject? _hand;

    /// <summary>The left half-disc cover.</summary>
    protected SceneObject? _halfLeft;

    /// <summary>The right half-disc cover.</summary>
    protected SceneObject? _halfRight;

    /// <summary>The left back, shown from the first start on.</summary>
    protected SceneObject? _backLeft;

    /// <summary>The right back, shown from the first start on.</summary>
    protected SceneObject? _backRight;

    /// <summary>Degrees per second (360 / duration).</summary>
    protected float _rotationSpeed;

    /// <summary>True once the right half has been passed.</summary>
    protected bool _clockPassedHalfway;

    /// <summary>Builds a clock object with its five children under a parent (or at the root), ready for the game's art.</summary>
    public static CircularClock Create(World world, SceneObject? parent = null, string name = "clock")
    {
        SceneObject root = parent is null ? world.CreateObject(name) : parent.CreateChild(name);
        foreach (string child in (ReadOnlySpan<string>)["back_left", "back_right", "half_left", "half_right", "hand"])
        {
            root.CreateChild(child);
        }

        return root.AddComponent<CircularClock>();
    }

    /// <summary>The view's start, then the five children are found and both backs hidden.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _hand = Owner.Find("hand");
        _halfLeft = Owner.Find("half_left");
        _halfRight = Owner.Find("half_right");
        _backLeft = Owner.Find("back_left");
        _backRight = Owner.Find("back_right");
        _backLeft?.SetActive(false);
        _backRight?.SetActive(false);
    }

    /// <summary>
    /// Clears the halfway flag, sets the turning speed, shows both backs, puts the hand and both halves back to their
    /// unturned pose and shows the halves again (so a clock can run more than once), then starts the timer.
    /// </summary>
    public override void StartTimer(float duration)
    {
        _clockPassedHalfway = false;
        // A zero or negative duration would turn the hand at an infinite or backward speed; the timer finishes it at once.
        _rotationSpeed = duration > 0f ? 360f / duration : 0f;
        _backLeft?.SetActive(true);
        _backRight?.SetActive(true);
        foreach (SceneObject? o in (ReadOnlySpan<SceneObject?>)[_hand, _halfLeft, _halfRight])
        {
            if (o is not null)
            {
                o.LocalRotation = 0f;
            }
        }

        _halfLeft?.SetActive(true);
        _halfRight?.SetActive(true);
        base.StartTimer(duration);
    }

    /// <summary>The timer's tick, then the hand and covers turn and the covers are hidden as their halves run out.</summary>
    public override void UpdateTick()
    {
        base.UpdateTick();
        float angle = _duration > 0f ? _elapsed / _duration * 360f : 360f;
        float step = -_rotationSpeed * GameTime.DeltaTime;
        Turn(_hand, step);
        Turn(_halfRight, step);
        if (angle > 180f)
        {
            _halfRight?.SetActive(false);
            _clockPassedHalfway = true;
        }

        if (!_clockPassedHalfway)
        {
            return;
        }

        Turn(_halfLeft, step);
        // Half a clockwise turn; a test for exactly -180 degrees would miss it between two frames.
        if (_halfLeft is { } left && Wrap(left.LocalRotation) <= -180f)
        {
            left.SetActive(false);
        }

        if (angle >= 360f)
        {
            _halfLeft?.SetActive(false);
            _halfRight?.SetActive(false);
        }
    }

    /// <summary>The hand returns to its unrotated pose, then the timer's end.</summary>
    public override void UpdateFinished()
    {
        if (_hand is not null)
        {
            _hand.LocalRotation = 0f;
        }

        base.UpdateFinished();
    }

    /// <summary>The timer's destruction, then the child references are dropped.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _hand = null;
        _halfLeft = null;
        _halfRight = null;
        _backLeft = null;
        _backRight = null;
    }

    private static void Turn(SceneObject? o, float degrees)
    {
        if (o is not null)
        {
            o.LocalRotation += degrees;
        }
    }

    // Into (-360, 0]: clockwise turns as negative degrees.
    private static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        return r > 0f ? r - 360f : r;
    }
}
