using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Which way a <see cref="GridLayout"/> grows when its children do not fit.</summary>
public enum GridAxis
{
    /// <summary>A fixed number of columns; rows are added downwards (a vertical list).</summary>
    Vertical,
    /// <summary>A fixed number of rows; columns are added to the right (a horizontal strip).</summary>
    Horizontal,
}

/// <summary>
/// Lays the active child rectangles of its object out in cells of one size, in sibling order, from the top-left corner,
/// and (with <see cref="FitContent"/>) sizes its own rectangle along the growing axis to hold them all.
/// Runs when asked (<see cref="Arrange"/>) and at every late frame in which the children changed.
/// </summary>
public sealed class GridLayout : Component
{
    private int _lastSignature;

    /// <summary>Size of one cell in local units.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Gap between cells in x and y.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Space kept free at the left and top edges.</summary>
    public Vector2 PaddingTopLeft { get; set; }

    /// <summary>Space kept free at the right and bottom edges.</summary>
    public Vector2 PaddingBottomRight { get; set; }

    /// <summary>The axis along which the grid grows.</summary>
    public GridAxis Axis { get; set; } = GridAxis.Vertical;

    /// <summary>Columns (vertical grid) or rows (horizontal grid); at least 1.</summary>
    public int Count { get; set; } = 1;

    /// <summary>When true the rectangle's size along the growing axis follows the content.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>Places every active child rectangle now and resizes the rectangle when <see cref="FitContent"/> is set.</summary>
    public void Arrange()
    {
        LayoutRect? own = Owner.GetComponent<LayoutRect>();
        if (own is null)
        {
            return;
        }

        int per = Math.Max(1, Count);
        int n = 0;
        foreach (SceneObject child in Owner.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<LayoutRect>() is null)
            {
                continue;
            }

            n++;
        }

        int lines = (n + per - 1) / per;
        if (FitContent)
        {
            Vector2 size = own.Size;
            if (Axis == GridAxis.Vertical)
            {
                size.Y = PaddingTopLeft.Y + PaddingBottomRight.Y + (lines * CellSize.Y) + (Math.Max(0, lines - 1) * Spacing.Y);
            }
            else
            {
                size.X = PaddingTopLeft.X + PaddingBottomRight.X + (lines * CellSize.X) + (Math.Max(0, lines - 1) * Spacing.X);
            }

            own.SetSize(size);
        }

        Mathematics.Rect r = own.Rect;
        int i = 0;
        foreach (SceneObject child in Owner.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<LayoutRect>() is not { } lr)
            {
                continue;
            }

            int col = Axis == GridAxis.Vertical ? i % per : i / per;
            int row = Axis == GridAxis.Vertical ? i / per : i % per;
            float x = r.X + PaddingTopLeft.X + (col * (CellSize.X + Spacing.X)) + (lr.Pivot.X * CellSize.X);
            float y = r.YMax - PaddingTopLeft.Y - (row * (CellSize.Y + Spacing.Y)) - ((1f - lr.Pivot.Y) * CellSize.Y);
            lr.AnchorMin = lr.AnchorMax = new Vector2(0.5f, 0.5f);
            lr.SizeDelta = CellSize;
            lr.SetLocalPosition(new Vector2(x, y));
            i++;
        }

        _lastSignature = Signature();
    }

    /// <inheritdoc/>
    protected internal override void OnStarted() => Arrange();

    /// <inheritdoc/>
    protected internal override void OnLateFrame()
    {
        if (Signature() != _lastSignature)
        {
            Arrange();
        }
    }

    // Cheap change check, every frame: which children are active, and in what order (by index: no enumerator is boxed).
    private int Signature()
    {
        var h = new HashCode();
        IReadOnlyList<SceneObject> children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(children[i]));
            }
        }

        return h.ToHashCode();
    }
}
