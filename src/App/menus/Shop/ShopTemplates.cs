using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Controls;
using Quillwick.Data.Shop;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Tiles;
using Quillwick.UI;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The parts of the pack shop's scene: the wide shop tile (picture on the left; title, subtitle, a big get button and an
/// info button on the right), the details panel of the same size with the larger picture and the description, the details
/// get button "DetailsBuyNow" with its three animator states, and the scene "ColouringMenuShop" built on the menu scenes' frame.
/// </summary>
public static class ShopTemplates
{
    /// <summary>Template path of a shop tile.</summary>
    public const string SHOP_ITEM = "Prefabs/Menus/ShopItem";

    /// <summary>Template path of the details panel.</summary>
    public const string SHOP_ITEM_DETAILS = "Prefabs/Menus/ShopItemDetails";

    /// <summary>Object name of the details get button's holder.</summary>
    public const string DETAILS_BUY_NOW = "DetailsBuyNow";

    /// <summary>Animator state: the details get button shows.</summary>
    public const string DETAILS_BUY_ON = "DetailsBuyBtnOn";

    /// <summary>Animator state: the details get button goes.</summary>
    public const string DETAILS_BUY_OFF = "DetailsBuyBtnOff";

    /// <summary>Animator state: the details get button rests out of sight.</summary>
    public const string DETAILS_BUY_IDLE = "DetailsBuyBtnIdle";

    /// <summary>Size of a shop tile and of the details panel: one wide cell per row.</summary>
    public static readonly Vector2 Cell = new(700, 330);

    /// <summary>The shop's list: one column of wide cells between the top bar and the bottom menu.</summary>
    public static readonly ScrollableMenuLayout List = new(new Rect(24, 150, 720, 730), Cell, new Vector2(20, 20), GridAxis.Vertical, 1);

    /// <summary>Width of the details panel's description, to which it is wrapped.</summary>
    public const float DETAILS_BODY_WIDTH = 220f;

    /// <summary>Ink of the texts.</summary>
    public static readonly ColorF Ink = new(0.251f, 0.149f, 0.31f, 1f);

    private const float Fade = 0.25f;

    /// <summary>Registers the tile, the details panel and the scene "ColouringMenuShop".</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(SHOP_ITEM, BuildShopItem);
        registry.RegisterTemplate(SHOP_ITEM_DETAILS, BuildDetails);
        registry.RegisterScene(QW_Globals.SCENE_COLOURING_MENU_SHOP, w => BuildColouringMenuShop(w));
    }

    /// <summary>
    /// The scene "ColouringMenuShop": a menu scene (background, title, list and message, progress bar and info message,
    /// bottom menu, pack downloader) whose list is one column of wide shop tiles, with "DetailsBuyNow" and the shop-data
    /// loader added; <paramref name="scene"/> replaces the scene component.
    /// </summary>
    public static SceneObject BuildColouringMenuShop(World world, ColouringMenuShopScene? scene = null) =>
        MenuSceneTemplates.BuildMenuScene(world, QW_Globals.SCENE_COLOURING_MENU_SHOP, scene ?? new ColouringMenuShopScene(), root =>
        {
            root.AddComponent<ShopSceneXMLLoader>();
            AddDetailsBuyNow(root, new Vector2(384, 420));

            BringToFront(root, DETAILS_BUY_NOW, "ShopInfoMessage", "progress_bar");
        }, List);

    /// <summary>Moves the named children's renderers onto the UI layer, 40 orders up, so they stand in front of a scene's list.</summary>
    internal static void BringToFront(SceneObject root, params string[] parts)
    {
        foreach (string part in parts)
        {
            foreach (Renderer r in root.FindChild(part)?.GetComponentsInChildren<Renderer>(true) ?? [])
            {
                r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
                r.SortingOrder += 40;
            }
        }
    }

    /// <summary>Builds a shop tile with its <see cref="ColouringShopMenuItem"/>.</summary>
    public static SceneObject BuildShopItem(World world)
    {
        SceneObject tile = Card(world, "ScrollableMenuItem");
        Picture(tile, "Content", "MaskedContentImage", new Vector2(-172, 0), new Vector2(312, 234));
        SceneObject text = tile.CreateChild("Text");
        Line(text, "Title", new Vector2(170, 100), new Vector2(300, 50), 38f);
        Line(text, "Body", new Vector2(170, 38), new Vector2(320, 40), 24f);
        SceneObject buy = Button(tile, ColouringShopMenuItem.BUY_BUTTON, new Vector2(95, -80), "btn_get", new Vector2(220, 96), 34f);
        buy.FindChild("Text")!.LocalPosition = new Vector3(22, 4, 0);
        Button(tile, ColouringShopMenuItem.INFO_BUTTON, new Vector2(265, -80), "btn_info", new Vector2(136, 96), 28f);
        Badge(tile);
        tile.AddComponent<ColouringShopMenuItem>();
        return tile;
    }

    /// <summary>
    /// Builds the details panel with its <see cref="ColouringShopMenuItemDetails"/>: the detail picture large on the left with
    /// the title under it, the tile picture small on the right above the description.
    /// </summary>
    public static SceneObject BuildDetails(World world)
    {
        SceneObject panel = Card(world, "ScrollableMenuItemDetails");
        panel.FindChild("GradientStrip")!.Destroy();
        panel.FindChild("GradientBackground")!.Destroy();
        Picture(panel, ColouringShopMenuItemDetails.CONTENT_DETAILS, ColouringShopMenuItemDetails.MASKED_DETAILS_IMAGE, new Vector2(-120, 28), new Vector2(416, 234));
        Picture(panel, "Content", "MaskedContentImage", new Vector2(215, 100), new Vector2(128, 96));
        SceneObject text = panel.CreateChild("Text");
        Line(text, "Title", new Vector2(-120, -122), new Vector2(400, 44), 34f);
        SceneObject body = Line(text, "Body", new Vector2(215, -40), new Vector2(DETAILS_BODY_WIDTH, 170), 22f);
        body.GetComponent<UIText>()!.BestFit = false;
        body.GetComponent<UIText>()!.Anchor = TextAnchor.Top;
        panel.AddComponent<ColouringShopMenuItemDetails>();
        return panel;
    }

    /// <summary>
    /// Adds "DetailsBuyNow" (below the list's area) with "Container/ButtonBuy", the details panel's big get button, and an
    /// animator with "DetailsBuyBtnOn" (fades in), "DetailsBuyBtnOff" (fades out) and "DetailsBuyBtnIdle" (out of sight).
    /// </summary>
    public static SceneObject AddDetailsBuyNow(SceneObject canvasParent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(canvasParent);
        SceneObject holder = canvasParent.CreateChild(DETAILS_BUY_NOW);
        holder.LocalPosition = new Vector3(position, 0);
        SceneObject container = holder.CreateChild("Container");
        SceneObject buy = Button(container, ColouringShopMenuItem.BUY_BUTTON, Vector2.Zero, "btn_get", new Vector2(260, 110), 40f);
        buy.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        buy.FindChild("Text")!.LocalPosition = new Vector3(22, 4, 0);
        container.SetActive(false);

        var on = new AnimationClip(DETAILS_BUY_ON, Fade)
            .With(new AnimationTrack("Container", AnimatedProperty.Active, new Keyframe(0f, 1f)))
            .With(new AnimationTrack("Container", AnimatedProperty.Scale, new Keyframe(0f, 0.6f), new Keyframe(Fade, 1f)));
        var off = new AnimationClip(DETAILS_BUY_OFF, Fade)
            .With(new AnimationTrack("Container", AnimatedProperty.Scale, new Keyframe(0f, 1f), new Keyframe(Fade, 0.6f)))
            .With(new AnimationTrack("Container", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(Fade, 0f)));
        var idle = new AnimationClip(DETAILS_BUY_IDLE, 0.01f)
            .With(new AnimationTrack("Container", AnimatedProperty.Active, new Keyframe(0f, 0f)));
        AnimatorController controller = new AnimatorController().AddState(DETAILS_BUY_ON, on).AddState(DETAILS_BUY_OFF, off).AddState(DETAILS_BUY_IDLE, idle);
        controller.DefaultState = null;
        holder.AddComponent(new Animator { Controller = controller });
        return holder;
    }

    private static SceneObject Card(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject tile = world.CreateObject(name);
        tile.AddComponent<LayoutRect>().SizeDelta = Cell;
        Framed(tile, "Background", "shop_card", Cell, Vector2.Zero, 0);
        Framed(tile, "GradientBackground", "shop_card_bundle", Cell, Vector2.Zero, 0);
        Framed(tile, "GradientStrip", "shop_strip", new Vector2(316, 50), new Vector2(170, 100), 1);
        return tile;
    }

    private static SceneObject Framed(SceneObject parent, string name, string frame, Vector2 size, Vector2 pos, int order)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(pos, 0);
        LayoutRect rect = o.AddComponent<LayoutRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = pos;
        o.AddComponent(new UIImage { Sprite = QW_UISprites.Get(TileTemplates.COLLECTION, frame), SortingOrder = order });
        return o;
    }

    private static void Picture(SceneObject tile, string holderName, string maskedName, Vector2 pos, Vector2 size)
    {
        SceneObject holder = tile.CreateChild(holderName);
        holder.LocalPosition = new Vector3(pos, 0);
        holder.SetActive(false);
        SceneObject masked = tile.CreateChild(maskedName);
        masked.LocalPosition = new Vector3(pos, 0);
        LayoutRect rect = masked.AddComponent<LayoutRect>();
        rect.SizeDelta = size;

        // A rectangle inside the tile's is placed by its anchored position.
        rect.AnchoredPosition = pos;
        masked.AddComponent<RectMask>();
        masked.AddComponent(new UIImage { PreserveAspect = true, SortingOrder = 2 });
        if (holderName == "Content")
        {
            SceneObject loader = tile.CreateChild("Loader");
            loader.LocalPosition = new Vector3(pos, 0);
            UITemplates.AddSprite(loader, TileTemplates.COLLECTION, "loader_spinner").SortingOrder = 4;
            loader.SetActive(false);
        }
    }

    private static SceneObject Line(SceneObject parent, string name, Vector2 pos, Vector2 box, float size)
    {
        SceneObject line = parent.CreateChild(name);
        line.LocalPosition = new Vector3(pos, 0);
        line.AddComponent<LayoutRect>().SizeDelta = box;
        line.AddComponent(new UIText { FontSize = size, BestFit = true, Color = Ink, SortingOrder = 5 });
        return line;
    }

    /// <summary>Adds a button object: tagged "Button", the frame's idle and pressed looks, a box of <paramref name="size"/>.</summary>
    internal static SceneObject PlainButton(SceneObject parent, string name, Vector2 pos, string frame, Vector2 size, int sortingLayer, int order)
    {
        SceneObject o = parent.CreateChild(name);
        o.Tag = Base.QW_BaseView.BUTTON_TAG;
        o.LocalPosition = new Vector3(pos, 0);
        Sprite? up = QW_UISprites.Get(AppSprites.UI, frame + "_idle");
        o.AddComponent(new SpriteRenderer { Sprite = up, SortingLayer = sortingLayer, SortingOrder = order });
        o.AddComponent(new BoxCollider2D { Size = size });
        var b = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        b.up = b.hover = up;
        b.clicked = QW_UISprites.Get(AppSprites.UI, frame + "_pressed") ?? up;
        o.AddComponent(b);
        return o;
    }

    private static SceneObject Button(SceneObject parent, string name, Vector2 pos, string frame, Vector2 size, float fontSize)
    {
        SceneObject o = PlainButton(parent, name, pos, frame, size, 0, 6);
        SceneObject label = o.CreateChild("Text");
        label.LocalPosition = new Vector3(0, 4, 0);
        label.AddComponent<LayoutRect>().SizeDelta = new Vector2(size.X - 60, size.Y - 30);
        label.AddComponent(new UIText { FontSize = fontSize, BestFit = true, Color = ColorF.White, SortingOrder = 7 });
        return o;
    }

    private static void Badge(SceneObject tile)
    {
        SceneObject badge = tile.CreateChild("New");
        badge.LocalPosition = new Vector3(-300, 118, 0);
        badge.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        UITemplates.AddSprite(badge.CreateChild("Badge"), TileTemplates.COLLECTION, TileTemplates.BADGE_NEW).SortingOrder = 6;
        UIText label = badge.CreateChild("Text").AddComponent<UIText>();
        label.FontSize = 24f;
        label.Color = ColorF.White;
        label.SortingOrder = 7;
        badge.SetActive(false);
    }
}
