using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.UI;

namespace Quillwick.Menus.Tiles;

/// <summary>
/// The colouring-menu tile templates, one per tile kind, laid out on the 220 × 250 menu cell with the art's tile frames.
/// Every tile has the card "Background" image on its own object, the picture holder "Content", the masked picture
/// "MaskedContentImage", the outline "Frame" and a hidden spinner "Loader"; pack and shop tiles add the text parts.
/// </summary>
public static class TileTemplates
{
    /// <summary>Template path of a page, saved-creation or example tile (picture only).</summary>
    public const string PAGE_TILE = "Prefabs/Menus/PageTile";

    /// <summary>Template path of a pack tile (title, subtitle, "New"/"Free" badge, download corner).</summary>
    public const string PACK_TILE = "Prefabs/Menus/PackTile";

    /// <summary>Template path of a shop tile (title and badge).</summary>
    public const string SHOP_TILE = "Prefabs/Menus/ShopTile";

    /// <summary>Sprite collection of the tile frames.</summary>
    public const string COLLECTION = "panels";

    /// <summary>Frame of the "New" badge.</summary>
    public const string BADGE_NEW = "badge_new";

    /// <summary>Frame of the "Free" badge.</summary>
    public const string BADGE_FREE = "badge_free";

    /// <summary>Size of the menu cell a tile fills.</summary>
    public static readonly Vector2 Cell = new(220, 250);

    /// <summary>Size of the masked picture.</summary>
    public static readonly Vector2 PictureSize = new(188, 168);

    /// <summary>Registers the three tile templates.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(PAGE_TILE, BuildPageTile);
        registry.RegisterTemplate(PACK_TILE, BuildPackTile);
        registry.RegisterTemplate(SHOP_TILE, BuildShopTile);
    }

    /// <summary>Builds a picture-only tile, its picture in the frame's window like the pack tiles'.</summary>
    public static SceneObject BuildPageTile(World world) => BuildBase(world, "PageTile", 30f);

    /// <summary>Builds a pack tile: picture raised, text band with title and subtitle, hidden "New" badge, download corner "Download".</summary>
    public static SceneObject BuildPackTile(World world)
    {
        SceneObject tile = BuildBase(world, "PackTile", 30f);
        AddText(tile, true);
        AddBadge(tile);
        SceneObject download = tile.CreateChild("Download");
        download.LocalPosition = new Vector3(74, 89, 0);
        UITemplates.AddSprite(download, COLLECTION, "badge_download").SortingOrder = 5;
        download.SetActive(false);
        return tile;
    }

    /// <summary>Builds a shop tile: picture raised, text band with a title, hidden "New" badge.</summary>
    public static SceneObject BuildShopTile(World world)
    {
        SceneObject tile = BuildBase(world, "ShopTile", 30f);
        AddText(tile, false);
        AddBadge(tile);
        return tile;
    }

    private static SceneObject BuildBase(World world, string name, float pictureRise)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject tile = world.CreateObject(name);
        tile.AddComponent<LayoutRect>().SizeDelta = Cell;
        UIImage card = tile.AddComponent<UIImage>();
        card.Sprite = QW_UISprites.Get(COLLECTION, "tile_bg");

        SceneObject content = tile.CreateChild("Content");
        content.LocalPosition = new Vector3(0, pictureRise, 0);
        content.SetActive(false);

        // Parts with a layout rectangle are placed by it once the tile sits in a menu's grid, so they carry their place there.
        SceneObject masked = tile.CreateChild("MaskedContentImage");
        masked.LocalPosition = new Vector3(0, pictureRise, 0);
        LayoutRect maskedRect = masked.AddComponent<LayoutRect>();
        maskedRect.SizeDelta = PictureSize;
        maskedRect.AnchoredPosition = new Vector2(0, pictureRise);
        masked.AddComponent<RectMask>();
        UIImage picture = masked.AddComponent<UIImage>();
        picture.PreserveAspect = true;
        picture.SortingOrder = 1;

        UITemplates.AddSprite(tile.CreateChild("Frame"), COLLECTION, "tile_frame").SortingOrder = 2;
        SceneObject loader = tile.CreateChild("Loader");
        loader.LocalPosition = new Vector3(0, pictureRise, 0);
        UITemplates.AddSprite(loader, COLLECTION, "loader_spinner").SortingOrder = 3;
        loader.SetActive(false);

        tile.AddComponent<ColouringMenuItem>();
        return tile;
    }

    private static void AddText(SceneObject tile, bool subtitle)
    {
        SceneObject band = tile.CreateChild("TextBackground");
        band.LocalPosition = new Vector3(0, -88, 0);
        LayoutRect bandRect = band.AddComponent<LayoutRect>();
        bandRect.SizeDelta = new Vector2(200, 56);
        bandRect.AnchoredPosition = new Vector2(0, -88);
        UIImage bg = band.AddComponent<UIImage>();
        bg.Sprite = QW_UISprites.Get(COLLECTION, "tile_text_bg");
        bg.SortingOrder = 2;

        SceneObject text = tile.CreateChild("Text");
        text.LocalPosition = new Vector3(0, -88, 0);
        AddLine(text, "Title", subtitle ? 12f : 0f, 28f);
        if (subtitle)
        {
            AddLine(text, "SubTitle", -14f, 22f);
        }
    }

    private static void AddLine(SceneObject parent, string name, float y, float size)
    {
        SceneObject line = parent.CreateChild(name);
        line.LocalPosition = new Vector3(0, y, 0);
        line.AddComponent<LayoutRect>().SizeDelta = new Vector2(190, size + 4f);
        UIText text = line.AddComponent<UIText>();
        text.FontSize = size;
        text.BestFit = true;
        text.Color = ColorF.Black;
        text.SortingOrder = 4;
    }

    private static void AddBadge(SceneObject tile)
    {
        SceneObject badge = tile.CreateChild("New");
        badge.LocalPosition = new Vector3(-70, 85, 0);
        UITemplates.AddSprite(badge.CreateChild("Badge"), COLLECTION, BADGE_NEW).SortingOrder = 5;
        UIText label = badge.CreateChild("Text").AddComponent<UIText>();
        label.FontSize = 24f;
        label.Color = ColorF.White;
        label.SortingOrder = 6;
        badge.SetActive(false);
    }
}
