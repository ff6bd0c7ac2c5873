using System.Numerics;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.UI;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The parts of the older shop: its swipe-menu tile (picture, title, subtitle, info icon, coming-soon label and a title line
/// for downloaded packs), the empty tile, and the details layout shared by the menu's panel and the details scene.
/// </summary>
public static class OlderShopTemplates
{
    /// <summary>Template path of a catalogue or downloaded-pack tile.</summary>
    public const string SWIPE_ITEM = "Prefabs/Shop/SwipeMenuItem";

    /// <summary>Template path of the tile shown when the catalogue has nothing to list.</summary>
    public const string SWIPE_ITEM_EMPTY = "Prefabs/Shop/SwipeMenuItemEmpty";

    /// <summary>The design screen's centre, where the details layout is drawn.</summary>
    public static readonly Vector2 Centre = new(384, 512);

    /// <summary>Scale of a tile's picture (the shop pictures are 480 × 360 at "1x").</summary>
    public const float TILE_PICTURE_SCALE = 0.28f;

    /// <summary>How far below the screen's top the title's centre sits, clear of the top bar's buttons.</summary>
    public const float TITLE_BELOW_TOP = 170f;

    /// <summary>Scale of the details picture (800 × 450 at "1x").</summary>
    public const float DETAILS_PICTURE_SCALE = 0.66f;

    /// <summary>Name of the details layout's own back button, which closes the details panel.</summary>
    public const string DETAILS_BACK = "shop_back_btn";

    private static readonly ColorF Ink = ShopTemplates.Ink;

    /// <summary>Registers both tiles and the scenes "ShopScene_Menu" and "ShopScene_ProductDetail".</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(SWIPE_ITEM, BuildSwipeItem);
        registry.RegisterTemplate(SWIPE_ITEM_EMPTY, BuildEmptyItem);
        registry.RegisterScene(QW_Globals.SCENE_SHOP, w => BuildShopSceneMenu(w));
        registry.RegisterScene(QW_Globals.SCENE_SHOP_PRODUCT_DETAIL, w => BuildProductDetailScene(w));
    }

    /// <summary>
    /// The scene "ShopScene_Menu": background, "title/label", the swipe menu "SwipeMenu", the line "Message", the details
    /// panel "ShopItemDetails", the progress bar and info message, and the downloader, loader and scene on the root.
    /// </summary>
    public static SceneObject BuildShopSceneMenu(World world, ShopSceneMenu? scene = null)
    {
        SceneObject root = SceneRoot(world, QW_Globals.SCENE_SHOP);
        SceneObject title = root.CreateChild("title");
        // Under the top bar: its sound button sits where a title on the bar's line would start.
        Line(title, "label", new Vector2(384, Camera.DesignSize.Y - TITLE_BELOW_TOP), new Vector2(440, 70), 48f, 5);
        UITemplates.BuildSwipeMenu(world, new Vector2(384, 600), new Vector2(465, 300)).SetParent(root);
        Line(root, "Message", new Vector2(384, 380), new Vector2(620, 120), 34f, 5);
        BuildDetailsPanel(root);
        return Finish(root, scene ?? new ShopSceneMenu());
    }

    /// <summary>The scene "ShopScene_ProductDetail": background, the details layout, the progress bar and info message, and the downloader, loader and scene.</summary>
    public static SceneObject BuildProductDetailScene(World world, ShopSceneProductDetail? scene = null)
    {
        SceneObject root = SceneRoot(world, QW_Globals.SCENE_SHOP_PRODUCT_DETAIL);
        AddDetailsLayout(root);

        // The top bar's back leaves this scene: the layout's own back would be a second one.
        root.FindChild(DETAILS_BACK)!.SetActive(false);
        return Finish(root, scene ?? new ShopSceneProductDetail());
    }

    /// <summary>Builds a tile with its <see cref="ShopMenuItem"/>.</summary>
    public static SceneObject BuildSwipeItem(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject item = world.CreateObject("SwipeMenuItem");
        item.AddComponent(new BoxCollider2D { Size = new Vector2(146, 200) });
        SceneObject bg = item.CreateChild("Background");
        SpriteRenderer card = UITemplates.AddSprite(bg, AppSprites.PANELS, "tile_bg");
        card.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        card.SortingOrder = 12;
        bg.LocalScale = new Vector3(150f / 220f, 200f / 250f, 1f);
        SceneObject picture = item.CreateChild("Picture");
        picture.LocalPosition = new Vector3(0, 30, 0);
        picture.LocalScale = new Vector3(TILE_PICTURE_SCALE, TILE_PICTURE_SCALE, 1f);
        picture.CreateChild("Content");
        SceneObject info = item.CreateChild("InfoIcon");
        info.LocalPosition = new Vector3(52, 78, 0);
        info.LocalScale = new Vector3(0.32f, 0.32f, 1f);
        SpriteRenderer icon = UITemplates.AddSprite(info, AppSprites.UI, "btn_howtoplay_idle");
        icon.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        icon.SortingOrder = 16;
        SceneObject text = item.CreateChild("Text");
        Line(text, "Title", new Vector2(0, -42), new Vector2(140, 30), 24f, 15);
        Line(text, "SubTitle", new Vector2(0, -70), new Vector2(140, 22), 16f, 15);
        Line(text, "ComingSoon", new Vector2(0, 30), new Vector2(140, 34), 26f, 17).SetActive(false);
        Line(text, "PackTitle", new Vector2(0, -55), new Vector2(140, 30), 24f, 15).SetActive(false);
        item.AddComponent<ShopMenuItem>();
        return item;
    }

    /// <summary>Builds the empty tile: a plain card.</summary>
    public static SceneObject BuildEmptyItem(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject item = world.CreateObject("SwipeMenuItemEmpty");
        SpriteRenderer card = UITemplates.AddSprite(item.CreateChild("Background"), AppSprites.PANELS, "tile_bg");
        card.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        card.Color = new ColorF(1f, 1f, 1f, 0.5f);
        item.AddComponent<SwipeMenuItem>().enabled = false;
        return item;
    }

    /// <summary>
    /// Adds the details layout under <paramref name="parent"/>, drawn about the design screen's centre: "background",
    /// "product/title/label", "product/image/image", "product/content/contentBackground", the scrolling description
    /// "product/content/Canvas/Panel/label", "corner_text/text", the get button "buy_btn" (with a second text line
    /// "Text2") and the back button "shop_back_btn".
    /// </summary>
    public static SceneObject AddDetailsLayout(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject bg = parent.CreateChild("background");
        SpriteRenderer back = UITemplates.AddSprite(bg, AppSprites.PANELS, "popup_panel");
        back.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        back.SortingOrder = 20;
        // Clear of the top bar's buttons above it.
        bg.LocalPosition = new Vector3(Centre + new Vector2(0, -20), 0);
        bg.LocalScale = new Vector3(700f / 560f, 800f / 440f, 1f);

        SceneObject product = parent.CreateChild("product");
        product.LocalPosition = new Vector3(Centre, 0);
        Line(product.CreateChild("title"), "label", new Vector2(0, 346), new Vector2(480, 64), 48f, 32);
        SceneObject image = product.CreateChild("image");
        image.LocalScale = new Vector3(DETAILS_PICTURE_SCALE, DETAILS_PICTURE_SCALE, 1f);
        // The picture stands between the title and the description, clear of both.
        image.CreateChild("image").LocalPosition = new Vector3(0, 166f / DETAILS_PICTURE_SCALE, 0);

        SceneObject content = product.CreateChild("content");
        content.LocalPosition = new Vector3(0, -132, 0);
        SceneObject contentBg = content.CreateChild("contentBackground");
        SpriteRenderer cb = UITemplates.AddSprite(contentBg, AppSprites.PANELS, "popup_panel_small");
        cb.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        cb.SortingOrder = 21;
        contentBg.LocalScale = new Vector3(620f / 520f, 240f / 300f, 1f);
        SceneObject canvas = content.CreateChild("Canvas");
        canvas.AddComponent(new Canvas { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 31 });
        SceneObject panel = canvas.CreateChild("Panel");
        LayoutRect panelRect = panel.AddComponent<LayoutRect>();
        panelRect.SizeDelta = new Vector2(560, 200);
        panel.AddComponent<RectMask>();
        SceneObject label = panel.CreateChild("label");
        LayoutRect labelRect = label.AddComponent<LayoutRect>();
        labelRect.AnchorMin = new Vector2(0, 1);
        labelRect.AnchorMax = new Vector2(1, 1);
        labelRect.Pivot = new Vector2(0.5f, 1);
        labelRect.SizeDelta = new Vector2(0, 200);
        label.AddComponent(new UIText { FontSize = 30f, Color = Ink, Anchor = TextAnchor.Top });
        ScrollView scroll = panel.AddComponent<ScrollView>();
        scroll.Content = labelRect;
        scroll.Vertical = true;
        scroll.Horizontal = false;

        SceneObject corner = parent.CreateChild("corner_text");
        corner.LocalPosition = new Vector3(Centre + new Vector2(220, 360), 0);
        SpriteRenderer badge = UITemplates.AddSprite(corner, AppSprites.PANELS, "badge_new");
        badge.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        badge.SortingOrder = 33;
        Line(corner, "text", Vector2.Zero, new Vector2(90, 40), 24f, 34).GetComponent<UIText>()!.Color = ColorF.White;
        corner.SetActive(false);

        SceneObject buy = Button(parent, "buy_btn", Centre + new Vector2(0, -330), "btn_get", new Vector2(220, 96));
        Line(buy, "Text", new Vector2(22, 10), new Vector2(150, 50), 36f, 41).GetComponent<UIText>()!.Color = ColorF.White;
        Line(buy, "Text2", new Vector2(22, -22), new Vector2(150, 26), 20f, 41).GetComponent<UIText>()!.Color = ColorF.White;
        Button(parent, DETAILS_BACK, Centre + new Vector2(-280, 330), "ui_back_btn", new Vector2(104, 104));
        return parent;
    }

    /// <summary>Builds the older shop's details panel "ShopItemDetails" under a scene root, with its <see cref="ShopItemDetails"/>.</summary>
    public static SceneObject BuildDetailsPanel(SceneObject sceneRoot)
    {
        ArgumentNullException.ThrowIfNull(sceneRoot);
        SceneObject panel = sceneRoot.CreateChild("ShopItemDetails");
        AddDetailsLayout(panel);
        panel.AddComponent<ShopItemDetails>();
        return panel;
    }

    private static SceneObject SceneRoot(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = new Color32(214, 240, 255, 255).ToColor();
        }

        SceneObject root = world.CreateObject(name);
        SceneObject bg = root.CreateChild("Background");
        bg.LocalPosition = new Vector3(Centre, 0);
        UITemplates.AddSprite(bg, "backgrounds_menu", "bg_menu").SortingOrder = -10;
        return root;
    }

    private static SceneObject Finish(SceneObject root, ShopSceneBase scene)
    {
        Scenes.MenuSceneTemplates.AddShopParts(root);
        ShopTemplates.BringToFront(root, "ShopInfoMessage", "progress_bar");

        root.AddComponent<Menus.Shop.ShopScenePackDownloader>();
        root.AddComponent<Data.Shop.ShopSceneXMLLoader>();
        root.AddComponent(scene);
        return root;
    }

    private static SceneObject Line(SceneObject parent, string name, Vector2 pos, Vector2 box, float size, int order)
    {
        SceneObject line = parent.CreateChild(name);
        line.LocalPosition = new Vector3(pos, 0);
        line.AddComponent<LayoutRect>().SizeDelta = box;
        line.AddComponent(new UIText { FontSize = size, BestFit = true, Color = Ink, SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = order });
        return line;
    }

    private static SceneObject Button(SceneObject parent, string name, Vector2 pos, string frame, Vector2 size) =>
        ShopTemplates.PlainButton(parent, name, pos, frame, size, QW_Globals.SORTING_LAYER_UI, 40);
}
