/*
 * Checks anchored layout, scrolling by drag and by normalised position, and the draw order and
 * clipping a canvas gives its renderers. List builds a 400 by 400 scroll view around (384, 512)
 * whose content hangs from the top edge, and steps once before handing it out. The scroll tests
 * then press inside the view, move, release and step, reading the content's anchored offset, which
 * grows as the list scrolls down.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class LayoutAndScrollTests
{
    [Fact]
    public void Anchors_stretch_and_place_children_inside_the_parent()
    {
        var host = new HeadlessHost();
        SceneObject root = host.World.CreateObject("canvas");
        LayoutRect parent = root.AddComponent<LayoutRect>();
        parent.SizeDelta = new Vector2(400, 200);

        LayoutRect child = root.CreateChild("bar").AddComponent<LayoutRect>();
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(0.5f, 1);
        child.SizeDelta = new Vector2(-20, 50);
        child.AnchoredPosition = new Vector2(0, -10);

        // The width is the parent's 400 plus the delta of -20. The top edge lies at 200 / 2 = 100
        // above the parent's centre, and the offset of -10 gives 90. After the resize the same
        // sums give 600 - 20 = 580 and 150 - 10 = 140, with no step in between.
        Assert.Equal(new Vector2(380, 50), child.Size);
        Assert.Equal(new Vector3(0, 90, 0), child.Owner.LocalPosition);
        Assert.Equal(Vector3.Zero, parent.Owner.LocalPosition);

        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(580f, child.Width);
        Assert.Equal(140f, child.Owner.LocalPosition.Y);
    }

    private static (HeadlessHost Host, ScrollView View, LayoutRect Content) List(float contentHeight)
    {
        var host = new HeadlessHost();
        SceneObject viewObj = host.World.CreateObject("view");
        viewObj.LocalPosition = new Vector3(384, 512, 0);
        LayoutRect view = viewObj.AddComponent<LayoutRect>();
        view.SizeDelta = new Vector2(400, 400);
        LayoutRect content = viewObj.CreateChild("content").AddComponent<LayoutRect>();
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(400, contentHeight);
        ScrollView sv = viewObj.AddComponent<ScrollView>();
        sv.Content = content;
        host.Step();
        return (host, sv, content);
    }

    [Fact]
    public void Normalised_position_runs_from_top_one_to_bottom_zero()
    {
        (_, ScrollView sv, LayoutRect content) = List(1400);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        sv.VerticalNormalizedPosition = 0f;
        // The scroll range is content height less view height, 1400 - 400 = 1000, so the bottom is
        // reached at offset 1000.
        Assert.Equal(1000f, content.AnchoredPosition.Y, 2);
        sv.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_then_it_coasts_and_stops()
    {
        (HeadlessHost host, ScrollView sv, LayoutRect content) = List(3000);
        // The view covers y 312 to 712, so the press lands inside it. Ten moves of 20 upwards
        // shift the content by exactly 200, far from the end of its range of 2600, so no edge
        // resistance alters the figure.
        host.PressAt(new Vector2(384, 400));
        for (int i = 1; i <= 10; i++)
        {
            host.MoveTo(new Vector2(384, 400 + (i * 20)));
        }

        Assert.Equal(200f, content.AnchoredPosition.Y, 1);
        host.Release();
        Assert.True(sv.Velocity.Y > 0);
        // The coasting speed must reach exactly zero, not just become small, within these steps.
        host.Step(300);
        Assert.Equal(Vector2.Zero, sv.Velocity);
        Assert.True(content.AnchoredPosition.Y > 200f);
    }

    [Fact]
    public void Pulling_past_the_top_stretches_less_and_springs_back()
    {
        (HeadlessHost host, ScrollView sv, LayoutRect content) = List(3000);
        host.PressAt(new Vector2(384, 500));
        // Ends at y 300, just below the view's lower edge at 312; the drag goes on because the
        // view took the press.
        host.MoveTo(new Vector2(384, 300));
        Assert.InRange(content.AnchoredPosition.Y, -199f, -1f); // rubber band: less than the 200 dragged
        host.Release();
        host.Step(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Canvas_orders_renderers_in_tree_order_and_masks_clip()
    {
        var host = new HeadlessHost();
        SceneObject root = host.World.CreateObject("canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 7;
        SceneObject masked = root.CreateChild("mask");
        LayoutRect lr = masked.AddComponent<LayoutRect>();
        lr.SizeDelta = new Vector2(100, 50);
        masked.AddComponent<RectMask>();
        UIImage inner = masked.CreateChild("inner").AddComponent<UIImage>();
        // Added last but placed on the root, so its lower order shows that the tree decides and
        // not the time of creation.
        UIImage first = root.AddComponent<UIImage>();
        host.Step();
        Assert.Equal(7, inner.SortingOrder);
        Assert.True(first.HierarchyOrder < inner.HierarchyOrder);
        // The 100 by 50 mask is centred on the origin, so its corner is at (-50, -25). The image
        // on the root has no mask above it and stays unclipped.
        Assert.Equal(new Rect(-50, -25, 100, 50), inner.ClipRect);
        Assert.Null(first.ClipRect);
    }
}
