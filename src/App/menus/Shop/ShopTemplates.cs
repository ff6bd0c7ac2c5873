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
/// get button "DetailsBuyNow" with its three animator states, the progress bar and the info message.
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

    /// <summary>Full width of the progress bar in design units.</summary>
    public const float PROGRESS_WIDTH = 560f;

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
    /// The scene "ColouringMenuShop": the menu background, "title/label", the list "Canvas/Menu" with "Canvas/Message", the
    /// bottom menu with the shop tab selected, "DetailsBuyNow", the info message with the progress bar over it, and the pack
    /// downloader, shop-data loader and shop scene on the root; <paramref name="scene"/> replaces the scene component.
    /// </summary>
    public static SceneObject BuildColouringMenuShop(World world, ColouringMenuShopScene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = new Color32(255, 244, 214, 255).ToColor();
        }

        SceneObject root = world.CreateObject(QW_Globals.SCENE_COLOURING_MENU_SHOP);
        SceneObject bg = root.CreateChild("background");
        bg.LocalPosition = new Vector3(Camera.DesignSize / 2f, 0);
        UITemplates.AddSprite(bg, "backgrounds_menu", "bg_menu").SortingOrder = -10;

        SceneObject title = root.CreateChild("title").CreateChild("label");
        title.LocalPosition = new Vector3(384, Camera.DesignSize.Y - 66, 0);
        title.AddComponent<LayoutRect>().SizeDelta = new Vector2(440, 80);
        title.AddComponent(new UIText { FontSize = 52f, BestFit = true, Color = Ink, SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 2 });

        SceneObject canvas = UITemplates.BuildScrollableMenu(world, List);
        canvas.Name = "Canvas";
        canvas.SetParent(root);
        SceneObject message = canvas.CreateChild("Message");
        message.LocalPosition = new Vector3(384, 515, 0);
        message.AddComponent<LayoutRect>().SizeDelta = new Vector2(680, 200);
        message.AddComponent(new UIText { FontSize = 40f, Color = Ink });

        BottomMenu.SELECTED_BTN = BottomMenu.BTN_SHOP;
        BottomMenu.BuildTemplate(world).SetParent(root);
        SceneObject buyNow = AddDetailsBuyNow(root, new Vector2(384, 420));
        foreach (Renderer r in buyNow.GetComponentsInChildren<Renderer>(true))
        {
            r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
            r.SortingOrder += 10;
        }

        AddInfoMessage(root, new Vector2(384, 560), QW_Globals.SORTING_LAYER_UI, 50);
        AddProgressBar(root, new Vector2(384, 470), QW_Globals.SORTING_LAYER_UI, 55);
        root.AddComponent<ShopScenePackDownloader>();
        root.AddComponent<ShopSceneXMLLoader>();
        root.AddComponent(scene ?? new ColouringMenuShopScene());
        return root;
    }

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

    /// <summary>
    /// Adds the download progress bar "progress_bar" (hidden) at a position. Its "background" and "bar" are one design unit
    /// wide at scale 1 (their art is a child scaled down to that), so an x scale is a width in design units: the background's
    /// x scale is the bar's full width, and the "bar" fill starts at x scale 0.
    /// </summary>
    public static SceneObject AddProgressBar(SceneObject parent, Vector2 position, int sortingLayer, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject holder = parent.CreateChild("progress_bar");
        holder.LocalPosition = new Vector3(position, 0);
        UnitWide(holder, "background", "progress_bg", 56f, sortingLayer, sortingOrder).LocalScale = new Vector3(PROGRESS_WIDTH, 1f, 1f);
        UnitWide(holder, "bar", "progress_fill", 40f, sortingLayer, sortingOrder + 1).LocalScale = new Vector3(0f, 1f, 1f);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Adds the info message "ShopInfoMessage": the blocker "back" (a dim full-screen panel that swallows taps) under a
    /// message "text" on a small panel.
    /// </summary>
    public static SceneObject AddInfoMessage(SceneObject parent, Vector2 position, int sortingLayer, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject msg = parent.CreateChild("ShopInfoMessage");
        msg.LocalPosition = new Vector3(position, 0);
        SceneObject back = msg.CreateChild("back");
        back.AddComponent<LayoutRect>().SizeDelta = Camera.DesignSize * 2f;
        back.AddComponent(new UIImage { SortingLayer = sortingLayer, SortingOrder = sortingOrder, Color = ColorF.Black with { A = 0.45f } });
        back.AddComponent(new BoxCollider2D { Size = Camera.DesignSize * 2f });
        SceneObject panel = msg.CreateChild("panel");
        SpriteRenderer p = UITemplates.AddSprite(panel, AppSprites.PANELS, "popup_panel_small");
        p.SortingLayer = sortingLayer;
        p.SortingOrder = sortingOrder + 1;
        SceneObject text = msg.CreateChild("text");
        text.AddComponent(new UIText { FontSize = 40f, BestFit = true, Color = Ink, SortingLayer = sortingLayer, SortingOrder = sortingOrder + 3 });
        text.AddComponent(new LayoutRect { SizeDelta = new Vector2(460, 110) });
        msg.AddComponent<ShopInfoMessage>();
        msg.SetActive(false);
        return msg;
    }

    private static SceneObject UnitWide(SceneObject holder, string name, string frame, float height, int sortingLayer, int sortingOrder)
    {
        SceneObject o = holder.CreateChild(name);
        SceneObject art = o.CreateChild("art");
        Sprite? s = QW_UISprites.Get(AppSprites.PANELS, frame);
        art.AddComponent(new SpriteRenderer { Sprite = s, SortingLayer = sortingLayer, SortingOrder = sortingOrder });
        art.LocalScale = s is { Size: { X: > 0, Y: > 0 } size } ? new Vector3(1f / size.X, height / size.Y, 1f) : Vector3.One;
        return o;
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
