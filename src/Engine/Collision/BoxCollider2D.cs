using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Collision;

/// <summary>A 2D box in the object's local space that pointer tests hit.</summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Size in local units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Centre offset in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The local rectangle.</summary>
    public Rect LocalRect => new(Offset.X - (Size.X / 2f), Offset.Y - (Size.Y / 2f), Size.X, Size.Y);

    /// <summary>The world-space bounds of the box.</summary>
    public Rect Bounds => RectTransform.Enclosing(LocalRect, Owner.WorldMatrix);

    /// <summary>True when the world point lies inside the (possibly rotated or scaled) box.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        Matrix3x2 m = Owner.WorldMatrix;
        if (!Matrix3x2.Invert(m, out Matrix3x2 inv))
        {
            return false;
        }

        return LocalRect.Contains(Vector2.Transform(world, inv));
    }

    /// <summary>The draw order key of the collider: that of the renderer on its object, else of the nearest ancestor's
    /// (the same keys, in the same order, as <see cref="Renderer.DrawOrder"/>).</summary>
    internal (int Layer, int Order, long Hierarchy, long Creation) DrawKey
    {
        get
        {
            Renderer? r = Owner.GetComponentInParent<Renderer>();
            return r is null ? (int.MinValue, int.MinValue, long.MinValue, Owner.Order) : (r.SortingLayer, r.SortingOrder, r.HierarchyOrder, r.Owner.Order);
        }
    }
}
