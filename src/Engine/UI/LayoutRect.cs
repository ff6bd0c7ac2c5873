using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A layout rectangle: anchors (fractions of the parent's rectangle), a pivot, an anchored position and a size delta.
/// It places its object (local position) inside the parent's layout rectangle; a root rectangle keeps its object's own position.
/// Changes apply at once and flow down to child rectangles.
/// </summary>
public sealed class LayoutRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            SetShown(ref _anchorMin, value);
            Apply();
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            SetShown(ref _anchorMax, value);
            Apply();
        }
    }

    /// <summary>The point of the rectangle that sits at the anchored position, (0,0) bottom-left.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            SetShown(ref _pivot, value);
            Apply();
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            SetShown(ref _anchoredPosition, value);
            Apply();
        }
    }

    /// <summary>Size added to the distance between the anchors (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            SetShown(ref _sizeDelta, value);
            Apply();
        }
    }

    /// <summary>The rectangle in the object's own local space (pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            Rect parent = ParentRect;
            Vector2 span = (_anchorMax - _anchorMin) * parent.Size;
            return span + _sizeDelta;
        }
    }

    /// <summary>The width.</summary>
    public float Width => Size.X;

    /// <summary>The height.</summary>
    public float Height => Size.Y;

    /// <summary>The rectangle in world space (axis-aligned bounds).</summary>
    public Rect WorldRect
    {
        get
        {
            Rect r = Rect;
            Vector2 a = Owner.TransformPoint(new Vector2(r.X, r.Y));
            Vector2 b = Owner.TransformPoint(new Vector2(r.XMax, r.YMax));
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Sets the size along one axis by changing the size delta (anchors kept).</summary>
    public void SetSize(Vector2 size)
    {
        Rect parent = ParentRect;
        _sizeDelta = size - ((_anchorMax - _anchorMin) * parent.Size);
        Apply();
    }

    /// <summary>Places the object and every child rectangle from the current values.</summary>
    public void Apply()
    {
        if (Owner is null)
        {
            return;
        }

        // A root rectangle is placed by its own transform; only rectangles inside another one are laid out.
        if (Owner.Parent?.GetComponent<LayoutRect>() is null)
        {
            ApplyChildren();
            return;
        }

        Vector2 p = AnchorReference() + _anchoredPosition;
        Owner.LocalPosition = new Vector3(p, Owner.LocalPosition.Z);
        ApplyChildren();
    }

    private void ApplyChildren()
    {
        foreach (SceneObject child in Owner.Children)
        {
            child.GetComponent<LayoutRect>()?.Apply();
        }
    }

    /// <summary>Brings this rectangle and everything below it up to date.</summary>
    public void ForceUpdate() => Apply();

    /// <summary>Moves the object to a local position by shifting the anchored position, so later layout passes keep it there.</summary>
    public void SetLocalPosition(Vector2 local)
    {
        Vector3 current = Owner.LocalPosition;
        if (Owner.Parent?.GetComponent<LayoutRect>() is null)
        {
            Owner.LocalPosition = new Vector3(local, current.Z);
            ApplyChildren();
            return;
        }

        _anchoredPosition = local - AnchorReference();
        Apply();
    }

    /// <summary>Moves the object to a world position (x and y) through <see cref="SetLocalPosition"/>.</summary>
    public void SetWorldPosition(Vector2 world)
    {
        Vector2 local = Owner.Parent is { } p ? p.InverseTransformPoint(world) : world;
        SetLocalPosition(local);
    }

    /// <summary>Moves the object to a place among its siblings (clamped to the list); layout groups arrange children in this order.</summary>
    public static void SetSiblingIndex(SceneObject obj, int index)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Parent is not { } parent)
        {
            return;
        }

        List<SceneObject> list = parent.ChildList;
        if (!list.Remove(obj))
        {
            return;
        }

        list.Insert(Math.Clamp(index, 0, list.Count), obj);
    }

    /// <inheritdoc/>
    protected internal override void OnCreated() => Apply();

    private Vector2 AnchorReference()
    {
        Rect parent = ParentRect;
        Vector2 min = new(parent.X + (_anchorMin.X * parent.Width), parent.Y + (_anchorMin.Y * parent.Height));
        Vector2 max = new(parent.X + (_anchorMax.X * parent.Width), parent.Y + (_anchorMax.Y * parent.Height));
        return min + ((max - min) * _pivot);
    }

    private Rect ParentRect => Owner.Parent?.GetComponent<LayoutRect>() is { } pr ? pr.Rect : new Rect(0, 0, 0, 0);
}
