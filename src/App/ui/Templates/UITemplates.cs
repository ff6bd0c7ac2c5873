using System.Numerics;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Quillwick.UI;

/// <summary>How a scrollable menu template is laid out: its visible area in world units and its grid of cells.</summary>
/// <param name="Area">The visible area (world units, origin bottom-left of the design screen).</param>
/// <param name="Cell">Size of one item cell.</param>
/// <param name="Spacing">Gap between cells.</param>
/// <param name="Axis">Vertical list of columns or horizontal strip of rows.</param>
/// <param name="Count">Columns (vertical) or rows (horizontal).</param>
public sealed record ScrollableMenuLayout(Rect Area, Vector2 Cell, Vector2 Spacing, GridAxis Axis, int Count)
{
    /// <summary>The tiles of the colouring menus: three columns of 220 × 250 between the top bar and the bottom menu.</summary>
    public static readonly ScrollableMenuLayout Tiles = new(new Rect(24, 150, 720, 730), new Vector2(220, 250), new Vector2(20, 20), GridAxis.Vertical, 3);

    /// <summary>The recent-colours strip: one row of 64 × 64 swatches above the tool bar.</summary>
    public static readonly ScrollableMenuLayout RecentColours = new(new Rect(150, 160, 468, 72), new Vector2(64, 64), new Vector2(8, 0), GridAxis.Horizontal, 1);
}

/// <summary>
/// The object templates of the menu widgets, laid out for the 768 × 1024 portrait design screen, and their registration.
/// A scrollable menu is a canvas root at the world origin holding the "Bounds" marker and the "Menu" (scroll view, mask,
/// menu component) with its "Content"; a swipe menu holds the page and pip templates, the holders and the arrows.
/// </summary>
public static class UITemplates
{
    /// <summary>Template path of the vertical tile menu.</summary>
    public const string SCROLLABLE_MENU = "Prefabs/UI/ScrollableMenu";

    /// <summary>Template path of the horizontal recent-colours strip.</summary>
    public const string SCROLLABLE_STRIP = "Prefabs/UI/ScrollableStrip";

    /// <summary>Template path of a tile that shows one picture.</summary>
    public const string SCROLLABLE_MENU_TILE = "Prefabs/UI/ScrollableMenuTile";

    /// <summary>Template path of the swipe menu (the palette layout).</summary>
    public const string SWIPE_MENU = "Prefabs/UI/SwipeMenu";

    /// <summary>Template path of a swipe-menu swatch item.</summary>
    public const string SWIPE_MENU_ITEM = "Prefabs/UI/SwipeMenuItem";

    /// <summary>Registers every widget template of this toolkit.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(SCROLLABLE_MENU, w => BuildScrollableMenu(w, ScrollableMenuLayout.Tiles));
        registry.RegisterTemplate(SCROLLABLE_STRIP, w => BuildScrollableMenu(w, ScrollableMenuLayout.RecentColours));
        registry.RegisterTemplate(SCROLLABLE_MENU_TILE, w => BuildTile(w, ScrollableMenuLayout.Tiles.Cell));
        registry.RegisterTemplate(SWIPE_MENU, w => BuildSwipeMenu(w, new Vector2(384, 560), new Vector2(340, 430)));
        registry.RegisterTemplate(SWIPE_MENU_ITEM, BuildSwipeItem);
        registry.RegisterTemplate(BottomMenu.TEMPLATE_PATH, BottomMenu.BuildTemplate);
    }

    /// <summary>Builds a scrollable menu: canvas root at the origin, "Bounds" on the area, "Menu" with scroll view and mask, "Menu/Content" with a grid.</summary>
    public static SceneObject BuildScrollableMenu(World world, ScrollableMenuLayout layout)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(layout);
        SceneObject root = world.CreateObject("ScrollableMenu");
        root.AddComponent<Canvas>().SortingLayer = 1;
        root.AddComponent<LayoutRect>().SizeDelta = layout.Area.Size;

        SceneObject boundsObj = root.CreateChild("Bounds");
        Rect a = layout.Area;
        boundsObj.CreateChild("Left").LocalPosition = new Vector3(a.X, a.Center.Y, 0);
        boundsObj.CreateChild("Right").LocalPosition = new Vector3(a.XMax, a.Center.Y, 0);
        boundsObj.CreateChild("Top").LocalPosition = new Vector3(a.Center.X, a.YMax, 0);
        boundsObj.CreateChild("Bottom").LocalPosition = new Vector3(a.Center.X, a.Y, 0);
        QW_Bounds bounds = boundsObj.AddComponent<QW_Bounds>();

        SceneObject menuObj = root.CreateChild("Menu");
        LayoutRect menuRect = menuObj.AddComponent<LayoutRect>();
        menuRect.AnchorMin = new Vector2(0, 0.5f);
        menuRect.AnchorMax = new Vector2(1, 0.5f);
        menuRect.SizeDelta = new Vector2(0, a.Height);
        menuObj.AddComponent<RectMask>();

        SceneObject content = menuObj.CreateChild("Content");
        LayoutRect contentRect = content.AddComponent<LayoutRect>();
        bool vertical = layout.Axis == GridAxis.Vertical;
        contentRect.AnchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        contentRect.AnchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        contentRect.Pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        contentRect.SizeDelta = Vector2.Zero;
        GridLayout grid = content.AddComponent<GridLayout>();
        grid.CellSize = layout.Cell;
        grid.Spacing = layout.Spacing;
        grid.Axis = layout.Axis;
        grid.Count = layout.Count;
        float free = vertical ? a.Width - (layout.Count * layout.Cell.X) - ((layout.Count - 1) * layout.Spacing.X) : a.Height - layout.Cell.Y;
        grid.PaddingTopLeft = vertical ? new Vector2(MathF.Max(0, free / 2f), layout.Spacing.Y) : new Vector2(layout.Spacing.X, MathF.Max(0, free / 2f));
        grid.PaddingBottomRight = vertical ? new Vector2(0, layout.Spacing.Y) : new Vector2(layout.Spacing.X, 0);

        ScrollView scroll = menuObj.AddComponent<ScrollView>();
        scroll.Content = contentRect;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;

        QW_ScrollableMenu menu = menuObj.AddComponent<QW_ScrollableMenu>();
        menu.ContentHolder = content;
        menu.Bounds = bounds;
        return root;
    }

    /// <summary>Builds a tile: layout rectangle of the cell size, card "Background", picture holder "Content", outline "Frame", an image item.</summary>
    public static SceneObject BuildTile(World world, Vector2 cell)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject tile = world.CreateObject("Tile");
        tile.AddComponent<LayoutRect>().SizeDelta = cell;
        AddSprite(tile.CreateChild("Background"), "panels", "tile_bg");
        tile.CreateChild("Content").LocalPosition = new Vector3(0, 20, 0);
        AddSprite(tile.CreateChild("Frame"), "panels", "tile_frame");
        tile.AddComponent<QW_ScrollableMenuImageItem>();
        return tile;
    }

    /// <summary>
    /// Builds a swipe menu centred at <paramref name="centre"/> over a page area of <paramref name="area"/>: hidden templates
    /// "SwipeMenuPage" and "SwipeMenuPip", the holders "Pages" and "Pips" (below the area), and the arrows beside it.
    /// </summary>
    public static SceneObject BuildSwipeMenu(World world, Vector2 centre, Vector2 area)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("SwipeMenu");
        root.LocalPosition = new Vector3(centre, 0);

        SceneObject page = root.CreateChild("SwipeMenuPage");
        page.AddComponent<SwipeMenuPage>();
        page.SetActive(false);
        root.CreateChild("Pages");

        SceneObject pip = root.CreateChild("SwipeMenuPip");
        SceneObject off = pip.CreateChild("Off");
        AddSprite(off, "tools", "recent_off").Color = new ColorF(1, 1, 1, 1);
        off.LocalScale = new Vector3(0.25f, 0.25f, 1);
        SceneObject on = pip.CreateChild("On");
        AddSprite(on, "tools", "recent_on");
        on.LocalScale = new Vector3(0.25f, 0.25f, 1);
        pip.SetActive(false);
        root.CreateChild("Pips").LocalPosition = new Vector3(0, (-area.Y / 2f) - 16f, 0);

        SceneObject next = root.CreateChild("NextArrow");
        next.LocalPosition = new Vector3((area.X / 2f) + 40f, 0, 0);
        next.LocalScale = new Vector3(0.6f, 0.6f, 1);
        AddSprite(next, "ui", "btn_next_idle");
        next.AddComponent<BoxCollider2D>().Size = new Vector2(104, 104);
        SceneObject prev = root.CreateChild("PrevArrow");
        prev.LocalPosition = new Vector3((-area.X / 2f) - 40f, 0, 0);
        prev.LocalScale = new Vector3(0.6f, 0.6f, 1);
        AddSprite(prev, "ui", "btn_prev_idle");
        prev.AddComponent<BoxCollider2D>().Size = new Vector2(104, 104);

        SwipeMenu menu = root.AddComponent<SwipeMenu>();
        // The press area reaches past the arrows so that they can be pressed.
        float pressWidth = area.X + 200f;
        menu.bounds = new Rect(-pressWidth / 2f, -area.Y / 2f, pressWidth, area.Y);
        menu.PipGap = 24f;
        return root;
    }

    /// <summary>Builds a palette swatch item: a 40 × 40 collider, the tinted "Colour" sprite and an empty "Content".</summary>
    public static SceneObject BuildSwipeItem(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject item = world.CreateObject("SwipeMenuItem");
        item.AddComponent<BoxCollider2D>().Size = new Vector2(40, 40);
        AddSprite(item.CreateChild("Colour"), "tools", "swatch_bg");
        item.CreateChild("Content");
        item.AddComponent<SwipeMenuItem>();
        return item;
    }

    /// <summary>Adds a sprite renderer showing a frame of a collection (no picture when the frame cannot be found).</summary>
    public static SpriteRenderer AddSprite(SceneObject obj, string collection, string frame)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = QW_UISprites.Get(collection, frame);
        return r;
    }
}
