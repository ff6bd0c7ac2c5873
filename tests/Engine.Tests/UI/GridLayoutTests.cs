/*
 * Checks how a grid places its cells and sizes its content, and how rectangles keep positions set
 * through them. Grid builds a 300 by 200 view with a content rectangle and numbered cells, then
 * arranges them at once; later changes to the children take effect when the host steps. Expected
 * positions are relative to the content's pivot at its top centre, with y pointing up.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class GridLayoutTests
{
    private readonly HeadlessHost _host = new();

    private (LayoutRect Content, GridLayout Grid, List<SceneObject> Cells) Grid(int cells, GridAxis axis, int count)
    {
        SceneObject root = _host.World.CreateObject("view");
        root.AddComponent<LayoutRect>().SizeDelta = new Vector2(300, 200);
        SceneObject contentObj = root.CreateChild("content");
        LayoutRect content = contentObj.AddComponent<LayoutRect>();
        // Anchored along the view's whole top edge with no extra size, the content takes the
        // view's width of 300, just enough for three cells of 100 without horizontal spacing.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        GridLayout grid = contentObj.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(0, 10);
        grid.PaddingTopLeft = new Vector2(0, 5);
        grid.PaddingBottomRight = new Vector2(0, 5);
        grid.Axis = axis;
        grid.Count = count;
        var list = new List<SceneObject>();
        for (int i = 0; i < cells; i++)
        {
            SceneObject c = contentObj.CreateChild("c" + i);
            c.AddComponent<LayoutRect>();
            list.Add(c);
        }

        grid.Arrange();
        return (content, grid, list);
    }

    [Fact]
    public void Cells_fill_rows_from_the_top_left_and_the_content_grows_to_hold_them()
    {
        (LayoutRect content, _, List<SceneObject> cells) = Grid(7, GridAxis.Vertical, 3);
        // Seven cells in rows of three need three rows. The first centre is at x -150 + 50 = -100
        // and y -(5 + 25) = -30; each further row lies 50 + 10 = 60 lower.
        Assert.Equal(5 + (3 * 50) + (2 * 10) + 5, content.Height);
        Assert.Equal(new Vector2(-100, -30), Local(cells[0]));
        Assert.Equal(new Vector2(100, -30), Local(cells[2]));
        Assert.Equal(new Vector2(-100, -90), Local(cells[3]));
        Assert.Equal(new Vector2(-100, -150), Local(cells[6]));
    }

    private static Vector2 Local(SceneObject o) => new(o.LocalPosition.X, o.LocalPosition.Y);

    [Fact]
    public void Sibling_order_and_hidden_children_change_the_layout_at_the_next_late_frame()
    {
        (LayoutRect content, _, List<SceneObject> cells) = Grid(4, GridAxis.Vertical, 3);
        // The order becomes c3, c0, c2 with c1 hidden, and a hidden cell leaves no gap. One row
        // remains, so the height is 5 + 50 + 5 = 60.
        LayoutRect.SetSiblingIndex(cells[3], 0);
        cells[1].SetActive(false);
        _host.Step();
        Assert.Equal(new Vector2(-100, -30), Local(cells[3]));
        Assert.Equal(new Vector2(0, -30), Local(cells[0]));
        Assert.Equal(new Vector2(100, -30), Local(cells[2]));
        Assert.Equal(60f, content.Height);
    }

    [Fact]
    public void A_position_set_through_the_rectangle_survives_the_parent_resizing()
    {
        SceneObject root = _host.World.CreateObject("root");
        LayoutRect parent = root.AddComponent<LayoutRect>();
        LayoutRect child = root.CreateChild("child").AddComponent<LayoutRect>();
        child.AnchorMin = new Vector2(0, 0.5f);
        child.AnchorMax = new Vector2(1, 0.5f);
        child.SetLocalPosition(new Vector2(40, -25));
        // Resizing the parent places the anchored child again, so the position must still hold
        // after that.
        parent.SizeDelta = new Vector2(900, 500);
        Assert.Equal(new Vector3(40, -25, 0), child.Owner.LocalPosition);

        root.LocalPosition = new Vector3(100, 100, 0);
        // With the root at (100, 100), this world point is (50, -10) from it; the check reads the
        // world position back.
        child.SetWorldPosition(new Vector2(150, 90));
        Assert.Equal(new Vector3(150, 90, 0), child.Owner.Position);
    }
}
