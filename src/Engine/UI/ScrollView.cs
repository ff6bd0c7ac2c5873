using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Engine.UI;

/// <summary>
/// Drags a content rectangle inside its own (viewport) rectangle with the primary pointer, with inertia after release and
/// elastic pull-back past the ends. Reports normalised positions (0 at the bottom or left end, 1 at the top or right end) and a velocity.
/// The content is a direct child whose <see cref="LayoutRect"/> it moves through its anchored position.
/// </summary>
public sealed class ScrollView : Component
{
    private bool _dragging;
    private Vector2 _lastPointer;
    private Vector2 _pressPointer;
    private Vector2 _pressContent;

    /// <summary>The content rectangle that moves.</summary>
    public LayoutRect? Content { get; set; }

    /// <summary>Scroll left and right.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Scroll up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Keep moving after release, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of velocity kept per second when coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Time in seconds to spring back inside the bounds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Content velocity in world units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>True while a drag is under way.</summary>
    public bool IsDragging => _dragging;

    private LayoutRect? Viewport => Owner.GetComponent<LayoutRect>();

    /// <summary>Vertical normalised position: 1 when the content's top meets the viewport's top, 0 when the bottoms meet.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Horizontal normalised position: 0 when the left edges meet, 1 when the right edges meet.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>Stops any coasting at once.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected internal override void OnFrame()
    {
        if (Content is null || Viewport is null)
        {
            return;
        }

        Camera? cam = Camera.Main;
        if (cam is null)
        {
            return;
        }

        Vector2 pointer = Owner.InverseTransformPoint(cam.ScreenToWorld(Input.Input.PointerPosition));
        float dt = GameTime.UnscaledDeltaTime;
        if (Input.Input.PrimaryDown && Viewport.WorldRect.Contains(cam.ScreenToWorld(Input.Input.PointerPosition)))
        {
            _dragging = true;
            _pressPointer = pointer;
            _lastPointer = pointer;
            _pressContent = Content.AnchoredPosition;
            Velocity = Vector2.Zero;
        }

        if (_dragging && Input.Input.PrimaryHeld)
        {
            Vector2 wanted = _pressContent + Mask(pointer - _pressPointer);
            Vector2 before = Content.AnchoredPosition;
            Vector2 offset = Overshoot(wanted);

            // Past an end the content follows the pointer less and less: a rubber band.
            Vector2 banded = wanted - offset + new Vector2(RubberDelta(offset.X, Viewport.Width), RubberDelta(offset.Y, Viewport.Height));
            Content.AnchoredPosition = banded;
            if (dt > 0)
            {
                Vector2 v = (Content.AnchoredPosition - before) / dt;
                Velocity = Vector2.Lerp(Velocity, v, Math.Min(1f, dt * 10f));
            }

            _lastPointer = pointer;
            return;
        }

        if (_dragging && !Input.Input.PrimaryHeld)
        {
            _dragging = false;
            if (!Inertia)
            {
                Velocity = Vector2.Zero;
            }
        }

        Coast(dt);
    }

    private void Coast(float dt)
    {
        if (Content is null || dt <= 0)
        {
            return;
        }

        Vector2 pos = Content.AnchoredPosition;
        Vector2 offset = Overshoot(pos);
        Vector2 v = Velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? offset.X : offset.Y;
            float vel = axis == 0 ? v.X : v.Y;
            float x = axis == 0 ? pos.X : pos.Y;
            if (MathF.Abs(o) > 0.001f)
            {
                // Spring back: close most of the gap within the elasticity time.
                float target = x - o;
                float k = Elasticity <= 0 ? 1f : Math.Min(1f, dt / Elasticity * 2.5f);
                x += (target - x) * k;
                vel = 0f;
                if (MathF.Abs(target - x) < 0.5f)
                {
                    x = target;
                }
            }
            else if (Inertia)
            {
                vel *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(vel) < 1f)
                {
                    vel = 0f;
                }

                x += vel * dt;
            }
            else
            {
                vel = 0f;
            }

            if (axis == 0)
            {
                pos.X = x;
                v.X = vel;
            }
            else
            {
                pos.Y = x;
                v.Y = vel;
            }
        }

        v = Mask(v);
        Velocity = v;
        if (pos != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = Mask(pos) + Unmasked(Content.AnchoredPosition);
        }
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private Vector2 Unmasked(Vector2 v) => new(Horizontal ? 0f : v.X, Vertical ? 0f : v.Y);

    /// <summary>How far the content at anchored position <paramref name="anchored"/> lies past the allowed range, per axis.</summary>
    private Vector2 Overshoot(Vector2 anchored)
    {
        if (Content is null || Viewport is null)
        {
            return Vector2.Zero;
        }

        Vector2 delta = anchored - Content.AnchoredPosition;
        Rect view = Viewport.Rect;
        Rect content = ContentRectInViewport();
        content = content with { X = content.X + delta.X, Y = content.Y + delta.Y };
        return new Vector2(Horizontal ? AxisOvershoot(view.X, view.XMax, content.X, content.XMax) : 0f, Vertical ? AxisOvershoot(view.Y, view.YMax, content.Y, content.YMax) : 0f);
    }

    private static float AxisOvershoot(float viewMin, float viewMax, float contentMin, float contentMax)
    {
        float viewSize = viewMax - viewMin, contentSize = contentMax - contentMin;
        if (contentSize <= viewSize)
        {
            // Short content rests at the top (or left) edge.
            float wantedMax = viewMax;
            return contentMax - wantedMax;
        }

        if (contentMin > viewMin)
        {
            return contentMin - viewMin;
        }

        if (contentMax < viewMax)
        {
            return contentMax - viewMax;
        }

        return 0f;
    }

    private Rect ContentRectInViewport()
    {
        LayoutRect c = Content!;
        Rect r = c.Rect;
        Vector3 p = c.Owner.LocalPosition;
        Vector3 s = c.Owner.LocalScale;
        return new Rect(p.X + (r.X * s.X), p.Y + (r.Y * s.Y), r.Width * s.X, r.Height * s.Y);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null || Viewport is null)
        {
            return 0f;
        }

        Rect view = Viewport.Rect;
        Rect content = ContentRectInViewport();
        float viewMin = axis == 0 ? view.X : view.Y;
        float contentMin = axis == 0 ? content.X : content.Y;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f)
        {
            return viewMin > contentMin + 0.001f ? 1f : 0f;
        }

        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || Viewport is null)
        {
            return;
        }

        Rect view = Viewport.Rect;
        Rect content = ContentRectInViewport();
        float viewMin = axis == 0 ? view.X : view.Y;
        float contentMin = axis == 0 ? content.X : content.Y;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f)
        {
            return;
        }

        float wantedMin = viewMin - (value * hidden);
        float d = wantedMin - contentMin;
        if (MathF.Abs(d) < 1e-4f)
        {
            return;
        }

        Vector2 a = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? a with { X = a.X + d } : a with { Y = a.Y + d };
    }
}
