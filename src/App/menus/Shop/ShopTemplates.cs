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

    /// <summary>Ink of the texts.</summary>
    public static readonly ColorF Ink = new(0.251f, 0.149f, 0.31f, 1f);

    /// <summary>Tint of a bundle tile's card.</summary>
    public static readonly ColorF BundleTint = new(1f, 0.88f, 0.55f, 1f);

    /// <summary>Tint of a single pack's strip.</summary>
    public static readonly ColorF StripTint = new(1f, 0.62f, 0.3f, 1f);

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
            SceneObject buyNow = AddDetailsBuyNow(root, new Vector2(384, 420));
            foreach (Renderer r in buyNow.GetComponentsInChildren<Renderer>(true))
            {
                r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
                r.SortingOrder += 10;
            }
        }, List);

    /// <summary>Builds a shop tile with its <see cref="ColouringShopMenuItem"/>.</summary>
    public static SceneObject BuildShopItem(World world)
    {
        SceneObject tile = Card(world, "ScrollableMenuItem");
        Picture(tile, "Content", "MaskedContentImage", new Vector2(-175, 0), new Vector2(310, 290));
        SceneObject text = tile.CreateChild("Text");
        Line(text, "Title", new Vector2(165, 105), new Vector2(330, 56), 38f);
        Line(text, "Body", new Vector2(165, 50), new Vector2(330, 40), 24f);
        SceneObject buy = Button(tile, ColouringShopMenuItem.BUY_BUTTON, new Vector2(100, -85), "btn_get", new Vector2(220, 96), 34f);
        buy.FindChild("Text")!.LocalPosition = new Vector3(22, 4, 0);
        Button(tile, ColouringShopMenuItem.INFO_BUTTON, new Vector2(270, -85), "btn_info", new Vector2(136, 96), 28f);
        Badge(tile);
        tile.AddComponent<ColouringShopMenuItem>();
        return tile;
    }

    /// <summary>Builds the details panel with its <see cref="ColouringShopMenuItemDetails"/>: the tile picture small, the detail picture large, the description.</summary>
    public static SceneObject BuildDetails(World world)
    {
        SceneObject panel = Card(world, "ScrollableMenuItemDetails");
        panel.FindChild("GradientStrip")!.Destroy();
        panel.FindChild("GradientBackground")!.Destroy();
        Picture(panel, ColouringShopMenuItemDetails.CONTENT_DETAILS, ColouringShopMenuItemDetails.MASKED_DETAILS_IMAGE, new Vector2(-175, 0), new Vector2(310, 290));
        Picture(panel, "Content", "MaskedContentImage", new Vector2(270, 100), new Vector2(120, 100));
        SceneObject text = panel.CreateChild("Text");
        Line(text, "Title", new Vector2(110, 100), new Vector2(200, 56), 34f);
        SceneObject body = Line(text, "Body", new Vector2(165, -40), new Vector2(330, 190), 24f);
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
        SceneObject holder = canvasParent.CreateChild("DetailsBuyNow");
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
        Stretched(tile, "Background", "tile_bg", ColorF.White, 0);
        Stretched(tile, "GradientBackground", "tile_bg", BundleTint, 0);
        SceneObject strip = Stretched(tile, "GradientStrip", "tile_text_bg", StripTint, 1);
        strip.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(Cell.X - 40, 18);
        strip.LocalPosition = new Vector3(0, -(Cell.Y / 2f) + 24, 0);
        Stretched(tile, "Frame", "tile_frame", ColorF.White, 3);
        return tile;
    }

    private static SceneObject Stretched(SceneObject parent, string name, string frame, ColorF tint, int order)
    {
        SceneObject o = parent.CreateChild(name);
        o.AddComponent<LayoutRect>().SizeDelta = Cell;
        o.AddComponent(new UIImage { Sprite = QW_UISprites.Get(TileTemplates.COLLECTION, frame), Color = tint, SortingOrder = order });
        return o;
    }

    private static void Picture(SceneObject tile, string holderName, string maskedName, Vector2 pos, Vector2 size)
    {
        SceneObject holder = tile.CreateChild(holderName);
        holder.LocalPosition = new Vector3(pos, 0);
        holder.SetActive(false);
        SceneObject masked = tile.CreateChild(maskedName);
        masked.LocalPosition = new Vector3(pos, 0);
        masked.AddComponent<LayoutRect>().SizeDelta = size;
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
        badge.LocalPosition = new Vector3(-310, 130, 0);
        UITemplates.AddSprite(badge.CreateChild("Badge"), TileTemplates.COLLECTION, TileTemplates.BADGE_NEW).SortingOrder = 6;
        UIText label = badge.CreateChild("Text").AddComponent<UIText>();
        label.FontSize = 24f;
        label.Color = ColorF.White;
        label.SortingOrder = 7;
        badge.SetActive(false);
    }
}
