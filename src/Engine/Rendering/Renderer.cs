using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A component that draws; renderers are drawn by sorting layer, then order in layer, then creation order.</summary>
public abstract class Renderer : Component
{
    private bool _visible = true;
    private Rect? _clipRect;
    private long _hierarchyOrder;
    private ColorF _color = ColorF.White;
    private int _sortingOrder;
    private int _sortingLayer;

    /// <summary>Compares renderers by draw order (earlier is drawn first, so later is on top).</summary>
    public static readonly Comparison<Renderer> DrawOrder = (a, b) =>
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        c = a.HierarchyOrder.CompareTo(b.HierarchyOrder);
        if (c != 0)
        {
            return c;
        }

        // The sort is not stable: two renderers of one object keep the order they were added in on every frame.
        c = a.Owner.Order.CompareTo(b.Owner.Order);
        return c != 0 ? c : a.AddOrder.CompareTo(b.AddOrder);
    };

    /// <summary>The sorting layer; higher layers draw on top.</summary>
    public int SortingLayer
    {
        get => _sortingLayer;
        set => SetShown(ref _sortingLayer, value);
    }

    /// <summary>Order inside the sorting layer; higher draws on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => SetShown(ref _sortingOrder, value);
    }

    /// <summary>Tint and alpha multiplied into what is drawn.</summary>
    public ColorF Color
    {
        get => _color;
        set => SetShown(ref _color, value);
    }

    /// <summary>Position in its canvas's depth-first walk (UI draws in tree order); 0 outside a canvas.</summary>
    public long HierarchyOrder
    {
        get => _hierarchyOrder;
        set => SetShown(ref _hierarchyOrder, value);
    }

    /// <summary>When set, drawing is clipped to this world rectangle (a scroll view's viewport).</summary>
    public Rect? ClipRect
    {
        get => _clipRect;
        set => SetShown(ref _clipRect, value);
    }

    /// <summary>When false the renderer is skipped.</summary>
    public bool Visible
    {
        get => _visible;
        set => SetShown(ref _visible, value);
    }

    /// <summary>The world-space bounds of what is drawn.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>Draws into the context.</summary>
    public abstract void Draw(IRenderContext context);
}
