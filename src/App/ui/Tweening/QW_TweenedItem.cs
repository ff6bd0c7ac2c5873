// The tween component and its kind live in the global namespace, where every scene script reaches them.
#pragma warning disable CA1050

using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

/// <summary>What a tween animates.</summary>
public enum TweenType
{
    /// <summary>The world position.</summary>
    Position = 0,
    /// <summary>The local scale.</summary>
    Scale = 1,
    /// <summary>The sprite renderer's alpha.</summary>
    Alpha = 2,
}

/// <summary>
/// One linear tween on its object: constant per-second rates worked out at the start are added to whatever value the object
/// has each frame, and the exact target is set on the frame the time is up; then the callback runs and the tween removes itself.
/// </summary>
public class QW_TweenedItem : Component
{
    private Vector3 _targetVec;
    private float _targetAlpha = 1f;
    private float _xVal;
    private float _yVal;
    private float _speed;
    private float _angle;
    private float _elapsed;
    private float _duration;
    private TweenType _tweenType = TweenType.Position;
    private bool _tweenFinished;
    private Action<QW_TweenedItem>? _tweenFinishedCallback;
    private bool _killed;

    /// <summary>While set the tween does not advance.</summary>
    public bool Paused;

    /// <summary>What this tween animates.</summary>
    public TweenType Type => _tweenType;

    /// <summary>True once the tween finished (or was killed).</summary>
    public bool HasEnded => _tweenFinished || IsDestroyed || _killed;

    /// <summary>Seconds run so far (paused time not counted).</summary>
    public float Elapsed => _elapsed;

    /// <summary>Moves the world position (x, y) to the target over the duration at a constant rate.</summary>
    public void MoveTo(Vector3 target, float duration, Action<QW_TweenedItem>? callback)
    {
        _tweenType = TweenType.Position;
        Store(target, duration, callback);
        Vector3 s = Owner.Position;
        float dist = Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(target.X, target.Y));
        _speed = duration > 0f ? dist / duration : 0f;
        _angle = MathF.Atan2(target.Y - s.Y, target.X - s.X) * 180f / MathF.PI;
        _xVal = _speed * MathF.Cos(_angle * MathF.PI / 180f);
        _yVal = _speed * MathF.Sin(_angle * MathF.PI / 180f);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[QW_TweenedItem] MoveTo {target}, vx: {_xVal}, vy: {_yVal}, speed: {_speed}, angle: {_angle}"));
    }

    /// <summary>Scales the local scale (x, y) to the target over the duration at a constant rate.</summary>
    public void ScaleTo(Vector3 target, float duration, Action<QW_TweenedItem>? callback)
    {
        _tweenType = TweenType.Scale;
        Store(target, duration, callback);
        Vector3 s = Owner.LocalScale;
        _xVal = duration > 0f ? (target.X - s.X) / duration : 0f;
        _yVal = duration > 0f ? (target.Y - s.Y) / duration : 0f;
    }

    /// <summary>Fades the sprite renderer's alpha to the target over the duration (finishes at once without a renderer).</summary>
    public void AlphaTo(float target, float duration, Action<QW_TweenedItem>? callback)
    {
        _tweenType = TweenType.Alpha;
        _targetAlpha = target;
        Store(_targetVec, duration, callback);
        if (GetComponent<SpriteRenderer>() is { } r)
        {
            _xVal = duration > 0f ? (target - r.Color.A) / duration : 0f;
        }
    }

    /// <summary>Ends the tween where it stands: no final value, no callback.</summary>
    public void Kill()
    {
        _tweenFinishedCallback = null;
        _killed = true;
        Destroy();
    }

    /// <summary>Advances the tween by the frame time unless paused.</summary>
    protected override void OnFrame()
    {
        if (Paused || HasEnded)
        {
            return;
        }

        float dt = GameTime.DeltaTime;
        _elapsed += dt;
        switch (_tweenType)
        {
            case TweenType.Position:
                UpdatePosition(dt);
                break;
            case TweenType.Scale:
                UpdateScale(dt);
                break;
            default:
                UpdateAlpha(dt);
                break;
        }
    }

    // Frame times summed in floats fall a hair short of the duration; a tenth of a millisecond counts as arrived.
    private bool TimeIsUp => _elapsed >= _duration - 1e-4f;

    private void Store(Vector3 target, float duration, Action<QW_TweenedItem>? callback)
    {
        _targetVec = target;
        _duration = duration;
        _tweenFinishedCallback = callback;
    }

    private void UpdatePosition(float dt)
    {
        Vector3 p = Owner.Position;
        Owner.Position = new Vector3(p.X + (_xVal * dt), p.Y + (_yVal * dt), p.Z);
        if (TimeIsUp)
        {
            _xVal = _yVal = 0f;
            Owner.Position = _targetVec;
            TweenFinished();
        }
    }

    private void UpdateScale(float dt)
    {
        Vector3 s = Owner.LocalScale;
        Owner.LocalScale = new Vector3(s.X + (_xVal * dt), s.Y + (_yVal * dt), s.Z);
        if (TimeIsUp)
        {
            _xVal = _yVal = 0f;
            Owner.LocalScale = _targetVec;
            TweenFinished();
        }
    }

    private void UpdateAlpha(float dt)
    {
        if (GetComponent<SpriteRenderer>() is not { } r)
        {
            TweenFinished();
            return;
        }

        ColorF c = r.Color;
        r.Color = c with { A = c.A + (_xVal * dt) };
        if (TimeIsUp)
        {
            _xVal = 0f;
            r.Color = r.Color with { A = _targetAlpha };
            TweenFinished();
        }
    }

    private void TweenFinished()
    {
        Action<QW_TweenedItem>? cb = _tweenFinishedCallback;
        _tweenFinishedCallback = null;
        cb?.Invoke(this);
        _tweenFinished = true;
        Log.Info("[QW_TweenedItem] FINISHED!");
        Kill();
    }
}
