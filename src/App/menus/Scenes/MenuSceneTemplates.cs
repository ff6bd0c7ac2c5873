using System.Numerics;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data.Shop;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.Popups;
using Quillwick.UI;

namespace Quillwick.Menus.Scenes;

/// <summary>
/// Builds the colouring menu scenes on the portrait design screen: the menu background, the title line between the top
/// bar's back and grown-ups buttons, two columns of large tiles in a scrolling list ("Canvas/Menu"), the message line
/// ("Canvas/Message"), the shop's hidden "progress_bar" and "ShopInfoMessage", and the bottom menu bar.
/// </summary>
public static class MenuSceneTemplates
{
    /// <summary>Sprite collection of the menu background.</summary>
    public const string BACKGROUND_SPRITES = "backgrounds_menu";

    /// <summary>Name of the go-to-shop button of my packs, under "Canvas".</summary>
    public const string STORE_BUTTON = "store_btn";

    /// <summary>The list: two columns of 220 × 250 tiles between the top bar and the bottom menu bar.</summary>
    public static readonly ScrollableMenuLayout Layout = new(new Rect(88, 150, 592, 740), TileTemplates.Cell, new Vector2(76, 12), GridAxis.Vertical, 2);

    /// <summary>Registers the five menu scenes.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterScene(QW_Globals.SCENE_COLOURING_MENU_PACKS, w => BuildPacks(w));
        registry.RegisterScene(QW_Globals.SCENE_COLOURING_MENU_MY_PACKS, w => BuildMyPacks(w));
        registry.RegisterScene(QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, w => BuildMenuScene(w, QW_Globals.SCENE_COLOURING_MENU_DRAWINGS, new ColouringMenuDrawingsScene()));
        registry.RegisterScene(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, w => BuildMenuScene(w, QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, new ColouringMenuMyCreationsScene()));
        registry.RegisterScene(QW_Globals.SCENE_COLOURING_MENU_INSPIRATION, w => BuildMenuScene(w, QW_Globals.SCENE_COLOURING_MENU_INSPIRATION, new ColouringMenuInspirationScene()));
    }

    /// <summary>The all-packs menu, with its shop-data loader.</summary>
    public static SceneObject BuildPacks(World world, ColouringMenuPacksScene? scene = null) =>
        BuildMenuScene(world, QW_Globals.SCENE_COLOURING_MENU_PACKS, scene ?? new ColouringMenuPacksScene(), root => root.AddComponent<ShopSceneXMLLoader>());

    /// <summary>The my-packs menu, with its go-to-shop button.</summary>
    public static SceneObject BuildMyPacks(World world, ColouringMenuMyPacksScene? scene = null) =>
        BuildMenuScene(world, QW_Globals.SCENE_COLOURING_MENU_MY_PACKS, scene ?? new ColouringMenuMyPacksScene(), root => AddStoreButton(root.FindChild("Canvas")!));

    /// <summary>
    /// A menu scene named <paramref name="name"/> with <paramref name="scene"/> as its component. The component is added
    /// first, so its creation step (which picks the bottom bar's selected tab) runs before the bar's. The list is laid out
    /// by <paramref name="layout"/> (the menus' two columns of tiles when none is given).
    /// </summary>
    public static SceneObject BuildMenuScene(World world, string name, ColouringMenuBase scene, Action<SceneObject>? extras = null, ScrollableMenuLayout? layout = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scene);
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = new Color32(214, 240, 255, 255).ToColor();
        }

        SceneObject root = world.CreateObject(name);
        root.AddComponent(scene);
        SceneObject bg = root.CreateChild("Background");
        bg.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y / 2f, 0);
        UITemplates.AddSprite(bg, BACKGROUND_SPRITES, "bg_menu").SortingOrder = -10;

        SceneObject title = root.CreateChild("title");
        title.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y - 70f, 0);
        AddText(title, "label", Vector2.Zero, new Vector2(480, 70), 48, new ColorF(0.2f, 0.16f, 0.35f, 1f));

        SceneObject canvas = UITemplates.BuildScrollableMenu(world, layout ?? Layout);
        canvas.Name = "Canvas";
        canvas.SetParent(root);
        AddText(canvas, "Message", new Vector2(Camera.DesignSize.X / 2f, 560), new Vector2(620, 200), 36, new ColorF(0.2f, 0.16f, 0.35f, 1f));

        AddShopParts(root);
        root.AddComponent<ShopScenePackDownloader>();
        extras?.Invoke(root);
        SceneObject? bottom = world.Instantiate(BottomMenu.TEMPLATE_PATH, root) ?? BottomMenu.BuildTemplate(world);
        bottom.Name = ColouringMenuBase.BOTTOM_MENU_NAME;
        bottom.SetParent(root);
        return root;
    }

    // The shop view's parts, hidden: a progress bar whose "background" and "bar" are scaled in design units (their art sits
    // on a child scaled back to one unit), and the info message with its blocker.
    public static void AddShopParts(SceneObject root)
    {
        SceneObject holder = root.CreateChild("progress_bar");
        holder.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 470, 0);
        UnitScaled(holder, "background", "progress_bg", 400f, 20);
        UnitScaled(holder, "bar", "progress_fill", 388f, 21).LocalScale = new Vector3(0f, 1f, 1f);
        holder.SetActive(false);

        SceneObject info = root.CreateChild("ShopInfoMessage");
        info.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 540, 0);
        SceneObject back = info.CreateChild("back");
        UITemplates.AddSprite(back, AppSprites.PANELS, "popup_panel").SortingOrder = 18;

        // While the message blocks the menu it stands on a veil, as a popup does.
        PopupDim.Add(back, QW_Globals.SORTING_LAYER_UI, 17);
        AddText(info, "text", new Vector2(0, 12), new Vector2(500, 160), 36, new ColorF(0.2f, 0.16f, 0.35f, 1f)).GetComponent<UIText>()!.SortingOrder = 19;
        info.AddComponent<ShopInfoMessage>();
        info.SetActive(false);
    }

    private static SceneObject UnitScaled(SceneObject holder, string name, string frame, float width, int order)
    {
        SceneObject part = holder.CreateChild(name);
        part.LocalScale = new Vector3(width, 1f, 1f);
        SceneObject art = part.CreateChild("art");
        art.LocalScale = new Vector3(1f / width, 1f, 1f);
        UITemplates.AddSprite(art, AppSprites.PANELS, frame).SortingOrder = order;
        return part;
    }

    private static void AddStoreButton(SceneObject canvas)
    {
        SceneObject btn = canvas.CreateChild(STORE_BUTTON);
        btn.Tag = QW_BaseView.BUTTON_TAG;
        btn.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 400, 0);
        btn.AddComponent(new BoxCollider2D { Size = new Vector2(360, 120) });
        SpriteRenderer art = UITemplates.AddSprite(btn, AppSprites.UI, "ui_shop_btn_idle");
        art.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        var button = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        button.up = button.hover = SpriteCollection.GetSprite(AppSprites.UI, "ui_shop_btn_idle");
        button.clicked = SpriteCollection.GetSprite(AppSprites.UI, "ui_shop_btn_pressed");
        btn.AddComponent(button);
        AddText(btn, QW_Button.LABEL_CHILD, new Vector2(0, -90), new Vector2(400, 50), 34, new ColorF(0.2f, 0.16f, 0.35f, 1f));
        btn.SetActive(false);
    }

    private static SceneObject AddText(SceneObject parent, string name, Vector2 at, Vector2 size, float fontSize, ColorF colour)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new UIText { FontSize = fontSize, BestFit = true, SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 3, Color = colour });
        // Inside a layout rectangle (the list's canvas) the rectangle places the text, so it carries the place too.
        o.AddComponent(new LayoutRect { SizeDelta = size, AnchoredPosition = at });
        return o;
    }
}
