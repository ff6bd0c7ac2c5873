using System.Numerics;
using Engine.Collision;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>One page of a <see cref="SwipeMenu"/>: its grid and its items in layout order; destroying the page destroys them.</summary>
public class SwipeMenuPage : Component, IQW_CloneableComponent
{
    /// <summary>Columns and rows.</summary>
    public Vector2 gridMax;

    /// <summary>Distance between columns and between rows.</summary>
    public Vector2 gridGaps;

    /// <summary>The page set this page belongs to.</summary>
    public int pageSetID;

    private List<SwipeMenuItem>? _menuItems = [];

    /// <summary>The items in layout order.</summary>
    public IReadOnlyList<SwipeMenuItem> MenuItems => _menuItems ?? [];

    /// <summary>Appends an item.</summary>
    public void AddMenuItem(SwipeMenuItem item) => (_menuItems ??= []).Add(item);

    /// <summary>Removes the first occurrence of an item.</summary>
    public void RemoveMenuItem(SwipeMenuItem item) => _menuItems?.Remove(item);

    /// <summary>The number of items.</summary>
    public int NumItems() => _menuItems?.Count ?? 0;

    /// <summary>The item at position <paramref name="num"/> (which must exist).</summary>
    public SwipeMenuItem GetMenuItemAt(int num) => _menuItems![num];

    /// <summary>The first item, in list order, whose live box collider holds the point; null when none does.</summary>
    public SwipeMenuItem? GetMenuItemAtLocation(Vector2 pos)
    {
        foreach (SwipeMenuItem item in _menuItems ?? [])
        {
            if (item is null)
            {
                continue;
            }

            BoxCollider2D? c = item.GetComponent<BoxCollider2D>();
            if (c is not null && c.IsLive && c.OverlapPoint(pos))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Switches every item's box collider on or off.</summary>
    public void Enable(bool val)
    {
        foreach (SwipeMenuItem item in _menuItems ?? [])
        {
            if (item?.GetComponent<BoxCollider2D>() is { } c)
            {
                c.Enabled = val;
            }
        }
    }

    /// <inheritdoc/>
    public void CloneOnto(SceneObject target)
    {
        SwipeMenuPage p = target.AddComponent<SwipeMenuPage>();
        p.gridMax = gridMax;
        p.gridGaps = gridGaps;
        p.pageSetID = pageSetID;
    }

    /// <summary>Destroys every item's object, first to last, and drops the list.</summary>
    protected override void OnDestroyed()
    {
        foreach (SwipeMenuItem item in _menuItems ?? [])
        {
            if (item is not null)
            {
                item.Owner.Destroy();
            }
        }

        _menuItems = null;
    }
}

/// <summary>A holder of pages with its own grid; nothing in the app creates one.</summary>
public class SwipeMenuPageSet : Component
{
    /// <summary>Columns and rows (4 × 3 from the start-up).</summary>
    public Vector2 gridMax;

    /// <summary>Distance between columns and rows ((0, 0) from the start-up).</summary>
    public Vector2 gridGaps;

    /// <summary>The set's id.</summary>
    public int pageSetID;

    private List<SwipeMenuPage>? _pages = [];

    /// <summary>Appends a page.</summary>
    public void AddPage(SwipeMenuPage item) => (_pages ??= []).Add(item);

    /// <summary>Removes a page.</summary>
    public void RemovePage(SwipeMenuPage item) => _pages?.Remove(item);

    /// <summary>The number of pages.</summary>
    public int NumPages() => _pages?.Count ?? 0;

    /// <summary>Sets the grid to 4 × 3 and the gaps to 0 before the first frame.</summary>
    protected override void OnStarted()
    {
        gridMax = new Vector2(4, 3);
        gridGaps = Vector2.Zero;
    }

    /// <summary>Drops the list.</summary>
    protected override void OnDestroyed() => _pages = null;
}
