using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: every renderer below it draws in the canvas's sorting layer and order, in depth-first tree order,
/// and a <see cref="RectMask"/> below it clips its descendants to its rectangle.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Sorting layer of everything below.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Order in layer of everything below.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Re-applies layer, order, tree order and clipping to every renderer below (runs each frame before drawing).</summary>
    public void Refresh()
    {
        long index = 0;
        Walk(Owner, null, ref index);
    }

    /// <inheritdoc/>
    protected internal override void OnLateFrame() => Refresh();

    private void Walk(SceneObject o, Mathematics.Rect? clip, ref long index)
    {
        if (o.GetComponent<RectMask>() is { IsLive: true } && o.GetComponent<LayoutRect>() is { } lr)
        {
            Mathematics.Rect r = lr.WorldRect;
            clip = clip is { } c ? Intersect(c, r) : r;
        }

        // Walked every frame over every tile of a long list: no lists are allocated here.
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer r || r.IsDestroyed)
            {
                continue;
            }

            r.SortingLayer = SortingLayer;
            r.SortingOrder = SortingOrder;
            r.HierarchyOrder = ++index;
            r.ClipRect = clip;
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (child.GetComponent<Canvas>() is null)
            {
                Walk(child, clip, ref index);
            }
        }
    }

    private static Mathematics.Rect Intersect(Mathematics.Rect a, Mathematics.Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Mathematics.Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Clips the drawing of its object's descendants to its layout rectangle (inside a canvas).</summary>
public sealed class RectMask : Component
{
}
