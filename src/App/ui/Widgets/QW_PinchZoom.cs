using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Utils;

namespace Quillwick.UI;

/// <summary>
/// Scales and turns <see cref="Target"/> with two fingers: spreading or pinching scales it relative to its size when the
/// gesture began (a result outside the bounds is not applied), and once the fingers' line has turned by more than
/// <see cref="MINIMUM_ROTATION_DELTA"/> degrees the target follows the turn about the screen axis until the gesture ends.
/// On the desktop the second finger comes from a modifier-drag, and the wheel zooms too (see <see cref="WheelZoomStep"/>).
/// </summary>
public class QW_PinchZoom : Component
{
    /// <summary>Degrees the fingers' line must turn before rotation begins.</summary>
    public int MINIMUM_ROTATION_DELTA = 8;

    /// <summary>Smallest x and y scale the gesture may set.</summary>
    public Vector2 MinimumScale = new(0.1f, 0.1f);

    /// <summary>Largest x and y scale the gesture may set.</summary>
    public Vector2 MaximumScale = new(5f, 5f);

    /// <summary>The object scaled and turned.</summary>
    public SceneObject? Target;

    /// <summary>Whether the gesture may change the x scale.</summary>
    public bool CanScaleX = true;

    /// <summary>Whether the gesture may change the y scale.</summary>
    public bool CanScaleY = true;

    /// <summary>Whether the gesture may turn the target.</summary>
    public bool CanRotate = true;

    /// <summary>When true y takes the size of x.</summary>
    public bool MaintainAspectRatio;

    /// <summary>Relative scale change per wheel step outside a gesture (0.1: ten percent); 0 leaves the wheel alone.</summary>
    public float WheelZoomStep = 0.1f;

    /// <summary>Called when a two-finger gesture begins.</summary>
    public Action<QW_PinchZoom>? OnMultiTouchStarted;

    /// <summary>Called when a two-finger gesture ends.</summary>
    public Action<QW_PinchZoom>? OnMultiTouchEnded;

    private bool _multiTouchStarted;
    private Vector2 _touch0StartPos;
    private Vector2 _touch1StartPos;
    private float _touchStartDistance;
    private Vector2 _targetStartScale;
    private float _targetStartRotation;
    private float _touchStartAngle;
    private float _touchStartAngleOffset;
    private bool _isRotating;
    private int _numTouches;

    /// <summary>True while a two-finger gesture is under way.</summary>
    public bool MultiTouchStarted => _multiTouchStarted;

    /// <summary>True once the target has begun to turn in this gesture.</summary>
    public bool IsRotating => _isRotating;

    /// <summary>Where the two fingers were when the gesture began, in screen pixels.</summary>
    public (Vector2 First, Vector2 Second) StartPositions => (_touch0StartPos, _touch1StartPos);

    /// <summary>The target's world rotation when the gesture began, in degrees.</summary>
    public float TargetStartRotation => _targetStartRotation;

    /// <summary>Forgets the gesture under way so that the next two-finger frame begins a new one.</summary>
    public void Reset()
    {
        _multiTouchStarted = false;
        _isRotating = false;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        if (touches.Count == 2)
        {
            if (Target == null)
            {
                return;
            }

            if (!_multiTouchStarted)
            {
                Begin(Target, touches[0].Position, touches[1].Position);
            }

            Pinch(Target, touches[0].Position, touches[1].Position);
        }
        else if (touches.Count < 2 && _numTouches < 2 && Target != null && WheelZoomStep > 0f && Input.Wheel != 0f)
        {
            Wheel(Target, Input.Wheel);
        }

        if (_numTouches > 1 && touches.Count <= 1)
        {
            Log.Info("ROTATION MULTITOUCH STOPPED");
            OnMultiTouchEnded?.Invoke(this);
            Reset();
        }

        _numTouches = touches.Count;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        Target = null;
        OnMultiTouchStarted = null;
        OnMultiTouchEnded = null;
    }

    private void Begin(SceneObject target, Vector2 p0, Vector2 p1)
    {
        _multiTouchStarted = true;
        _touch0StartPos = p0;
        _touch1StartPos = p1;
        _touchStartDistance = QW_Utils.GetDistance(p0, p1);
        _targetStartScale = new Vector2(target.LocalScale.X, target.LocalScale.Y);
        _targetStartRotation = target.Rotation;
        float a0 = QW_Utils.GetAngle(p0, p1);
        float startZ = _targetStartRotation % 360f;
        if (startZ < 0f)
        {
            startZ += 360f;
        }

        _touchStartAngle = a0 - startZ;
        _touchStartAngleOffset = a0 - _touchStartAngle;
        OnMultiTouchStarted?.Invoke(this);
    }

    private void Pinch(SceneObject target, Vector2 p0, Vector2 p1)
    {
        float d = QW_Utils.GetDistance(p0, p1);

        // Fingers that began on one spot give no ratio to scale by; the turn still works.
        if (_touchStartDistance > 0f)
        {
            float r = d / _touchStartDistance;
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"_touchStartDistance: {_touchStartDistance}, touchCurrentDistance: {d}, touchDistanceDelta: {d - _touchStartDistance}, touchDistanceDeltaPercentage: {r}"));
            Vector3 current = target.LocalScale;
            float sx = CanScaleX ? r * _targetStartScale.X : current.X;
            float sy = CanScaleY ? r * _targetStartScale.Y : current.Y;
            ApplyScale(target, sx, sy, clamp: false);
        }

        float delta = QW_Utils.GetAngle(p0, p1) - _touchStartAngle;
        if (CanRotate && (UserExceededMiniumRotation(_touchStartAngleOffset - delta) || _isRotating))
        {
            _isRotating = true;
            float parent = target.Parent?.Rotation ?? 0f;
            target.LocalRotation = delta - parent;
        }
    }

    // True once the fingers' line has turned by more than the threshold.
    private bool UserExceededMiniumRotation(float angleDelta) => MathF.Abs(angleDelta) > MINIMUM_ROTATION_DELTA;

    // Whether a touch lies on a drawn pixel of the target's canvas sprite; false without a target or such a sprite. Kept for
    // gestures that should begin only on the picture.
    private bool InsideBounds(Touch touch)
    {
        if (Target == null || Camera.Main is not { } camera || Target.GetComponent<QW2DCanvasSprite>() is not { } canvas)
        {
            return false;
        }

        Vector2 world = camera.ScreenToWorld(touch.Position);
        return canvas.PixelHitTestPoint(world, 1f);
    }

    private void Wheel(SceneObject target, float wheel)
    {
        float factor = MathF.Pow(1f + WheelZoomStep, wheel);
        Vector3 current = target.LocalScale;
        float sx = CanScaleX ? current.X * factor : current.X;
        float sy = CanScaleY ? current.Y * factor : current.Y;
        ApplyScale(target, sx, sy, clamp: true);
    }

    // A mirrored target stays mirrored. The gesture refuses a size outside the bounds; the wheel stops at them.
    private void ApplyScale(SceneObject target, float sx, float sy, bool clamp)
    {
        Vector3 current = target.LocalScale;
        float x = MaintainAspectRatio ? MathF.Abs(sx) : sx;
        float y = MaintainAspectRatio ? MathF.Abs(sx) : sy;
        if (current.X < 0f && x > 0f)
        {
            x = -x;
        }

        if (current.Y < 0f && y > 0f)
        {
            y = -y;
        }

        if (clamp)
        {
            x = MathF.CopySign(Math.Clamp(MathF.Abs(x), MinimumScale.X, MaximumScale.X), x);
            y = MathF.CopySign(Math.Clamp(MathF.Abs(y), MinimumScale.Y, MaximumScale.Y), y);
        }

        bool inside = MathF.Abs(x) >= MinimumScale.X && MathF.Abs(x) <= MaximumScale.X
            && MathF.Abs(y) >= MinimumScale.Y && MathF.Abs(y) <= MaximumScale.Y;
        target.LocalScale = inside ? new Vector3(x, y, 0f) : new Vector3(current.X, current.Y, 0f);
    }
}
