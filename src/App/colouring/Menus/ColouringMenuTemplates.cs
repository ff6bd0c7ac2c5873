using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Controls;
using Quillwick.UI;

namespace Quillwick.Colouring.Menus;

/// <summary>
/// The object templates of the colouring scene's palette panel, recent-colours strip and share bar, laid out for the
/// 768 × 1024 design screen with the art's frames, and their registration.
/// </summary>
public static class ColouringMenuTemplates
{
    /// <summary>Template path of the palette panel (object "ColourMenu").</summary>
    public const string COLOUR_MENU = "Prefabs/Colouring/ColourMenu";

    /// <summary>Template path of the recent-colours strip (object "RecentColours").</summary>
    public const string RECENT_COLOURS = "Prefabs/Colouring/RecentColours";

    /// <summary>Template path of the share bar (object "Share").</summary>
    public const string SHARE = "Prefabs/Colouring/Share";

    /// <summary>Centre of the palette panel.</summary>
    public static readonly Vector2 PanelCentre = new(384, 560);

    /// <summary>Seconds of the panel's "On" clip.</summary>
    public const float ON_LENGTH = 0.25f;

    /// <summary>Seconds of the panel's "Off" clip.</summary>
    public const float OFF_LENGTH = 0.2f;

    private const string TOOLS = "tools";

    // The swatch grid sits below the panel's title band.
    private const float GRID_DROP = 35f;

    // The palette's title band, about the swipe menu's centre.
    private const float TitleY = 215f + GRID_DROP - 42f;

    /// <summary>Registers the three templates.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(COLOUR_MENU, BuildColourMenu);
        registry.RegisterTemplate(RECENT_COLOURS, BuildRecentColours);
        registry.RegisterTemplate(SHARE, BuildShareBar);
    }

    /// <summary>
    /// Builds the palette panel: "Panel" (the panel art), "SwipeMenu" (a <see cref="ColourSwipeMenu"/> with the hidden swatch
    /// template "SwipeMenuItem" and the title "title/label"), an animator with "IdleOff", "On", "IdleOn" and "Off", and the panel.
    /// </summary>
    public static SceneObject BuildColourMenu(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("ColourMenu");
        SceneObject panel = root.CreateChild("Panel");
        panel.LocalPosition = new Vector3(PanelCentre, 0);
        UITemplates.AddSprite(panel, "panels", "palette_panel").SortingOrder = 10;

        SceneObject swipe = UITemplates.BuildSwipeMenu(world, PanelCentre - new Vector2(0, GRID_DROP), new Vector2(340, 360));
        swipe.SetParent(root);
        SwipeMenu plain = swipe.GetComponent<SwipeMenu>()!;
        ColourSwipeMenu menu = swipe.AddComponent<ColourSwipeMenu>();
        menu.PipGap = plain.PipGap;
        // The press area is the panel itself and the arrows beside it.
        menu.bounds = new Rect(-270f, -215f + GRID_DROP, 540f, 430f);
        plain.Enabled = false;
        plain.Destroy();
        swipe.FindChild("Pips")!.LocalPosition = new Vector3(0, -170f, 0);

        SceneObject label = swipe.CreateChild("title").CreateChild("label");
        label.LocalPosition = new Vector3(0, TitleY, 0);

        // The page arrows sit inside the panel, at the ends of its title band, clear of the swatches and the panel's edge.
        foreach ((string arrow, float side) in new[] { ("NextArrow", 1f), ("PrevArrow", -1f) })
        {
            SceneObject a = swipe.FindChild(arrow)!;
            a.LocalPosition = new Vector3(side * 120f, TitleY, 0);
            a.LocalScale = new Vector3(0.55f, 0.55f, 1f);
            a.GetComponent<SpriteRenderer>()!.SortingOrder = 13;
        }

        TextRenderer text = label.AddComponent<TextRenderer>();
        text.FontSize = 36f;
        text.Color = ColorF.White;
        text.SortingOrder = 12;

        SceneObject item = swipe.CreateChild("SwipeMenuItem");
        item.AddComponent<BoxCollider2D>().Size = new Vector2(44, 44);
        // The current colour's ring lies round the swatch, over its neighbours' gaps, dark-edged so that it shows on any colour.
        UITemplates.AddSprite(item.CreateChild("Outline"), TOOLS, "swatch_outline").SortingOrder = 13;
        UITemplates.AddSprite(item.CreateChild("Background"), TOOLS, "swatch_bg").SortingOrder = 12;
        item.AddComponent<ColourMenuItem>();

        foreach (Renderer r in Renderers(root))
        {
            r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        }

        root.AddComponent(new Animator { Controller = PanelAnimations() });
        root.AddComponent<ColourMenu>();
        return root;
    }

    /// <summary>
    /// The panel's clips: "IdleOff" hides "Panel" and "SwipeMenu"; "On" shows them and grows the panel in, raising
    /// <see cref="ColourMenu.EVENT_MENU_ON"/> at its end; "Off" shrinks it and hides both, raising <see cref="ColourMenu.EVENT_MENU_OFF"/>.
    /// </summary>
    public static AnimatorController PanelAnimations()
    {
        static AnimationTrack Shown(string path, float value) => new(path, AnimatedProperty.Active, new Keyframe(0f, value));

        var idleOff = new AnimationClip(ColourMenu.ANIM_IDLE_OFF, 0.01f).With(Shown("Panel", 0f)).With(Shown("SwipeMenu", 0f));
        var idleOn = new AnimationClip(ColourMenu.ANIM_IDLE_ON, 0.01f).With(Shown("Panel", 1f)).With(Shown("SwipeMenu", 1f));
        var on = new AnimationClip(ColourMenu.ANIM_ON, ON_LENGTH)
            .With(Shown("Panel", 1f)).With(Shown("SwipeMenu", 1f))
            .With(new AnimationTrack("Panel", AnimatedProperty.Scale, new Keyframe(0f, 0.85f), new Keyframe(0.18f, 1.04f), new Keyframe(ON_LENGTH, 1f)))
            .WithEvent(ON_LENGTH, ColourMenu.EVENT_MENU_ON);
        var off = new AnimationClip(ColourMenu.ANIM_OFF, OFF_LENGTH)
            .With(new AnimationTrack("Panel", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(OFF_LENGTH, 0f)))
            .With(new AnimationTrack("SwipeMenu", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.05f, 0f)))
            .With(new AnimationTrack("Panel", AnimatedProperty.Scale, new Keyframe(0f, 1f), new Keyframe(OFF_LENGTH, 0.85f)))
            .WithEvent(OFF_LENGTH, ColourMenu.EVENT_MENU_OFF);
        var controller = new AnimatorController()
            .AddState(ColourMenu.ANIM_IDLE_OFF, idleOff)
            .AddState(ColourMenu.ANIM_ON, on)
            .AddState(ColourMenu.ANIM_IDLE_ON, idleOn)
            .AddState(ColourMenu.ANIM_OFF, off);
        controller.DefaultState = ColourMenu.ANIM_IDLE_OFF;
        return controller;
    }

    /// <summary>
    /// Builds the recent-colours strip: the horizontal scrollable strip ("Bounds", "Menu") and the hidden swatch template
    /// "ScrollableMenuItem" ("Off", "On" and "Ring" images), with the strip component.
    /// </summary>
    public static SceneObject BuildRecentColours(World world) => BuildRecentColours(world, ScrollableMenuLayout.RecentColours);

    /// <summary>Builds the recent-colours strip in the rectangle and cells of <paramref name="layout"/>.</summary>
    public static SceneObject BuildRecentColours(World world, ScrollableMenuLayout layout)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(layout);
        SceneObject root = UITemplates.BuildScrollableMenu(world, layout);
        root.Name = "RecentColours";

        SceneObject item = root.CreateChild("ScrollableMenuItem");
        item.AddComponent<LayoutRect>().SizeDelta = layout.Cell;
        Image(item, "Off", "recent_off", ColorF.White);
        Image(item, "On", "recent_on", ColorF.White);
        Image(item, "Ring", "recent_ring", new ColorF(0.85f, 0.85f, 0.85f, 1f)).Owner.SetActive(false);
        item.AddComponent<RecentColoursMenuItem>();

        root.AddComponent<RecentColours>();
        return root;
    }

    /// <summary>Builds the share bar: "Buttons" with the eight share buttons (only "share_others_btn" has art and stays), and the bar component.</summary>
    public static SceneObject BuildShareBar(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("Share");
        SceneObject row = root.CreateChild(QW_ShareComponent.BUTTONS);
        foreach ((string name, _) in QW_ShareComponent.ButtonOrder)
        {
            SceneObject b = row.CreateChild(name);
            b.Tag = Base.QW_BaseView.BUTTON_TAG;
            SpriteRenderer r = b.AddComponent<SpriteRenderer>();
            r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
            b.AddComponent<BoxCollider2D>().Size = new Vector2(136, 136);
            QW_Button button = b.AddComponent<QW_Button>();
            button.soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL;
            if (name == QW_ShareComponent.BTN_OTHERS)
            {
                r.Sprite = QW_UISprites.Get(TOOLS, name + "_idle");
                button.up = r.Sprite;
                button.hover = r.Sprite;
                button.clicked = QW_UISprites.Get(TOOLS, name + "_pressed");
            }
        }

        root.AddComponent<QW_ShareComponent>();
        return root;
    }

    private static UIImage Image(SceneObject parent, string name, string frame, ColorF tint)
    {
        SceneObject o = parent.CreateChild(name);
        o.AddComponent<LayoutRect>().SizeDelta = ScrollableMenuLayout.RecentColours.Cell;
        UIImage image = o.AddComponent<UIImage>();
        image.Sprite = QW_UISprites.Get(TOOLS, frame);
        image.Color = tint;
        return image;
    }

    private static IEnumerable<Renderer> Renderers(SceneObject o)
    {
        foreach (Renderer r in o.GetComponents<Renderer>())
        {
            yield return r;
        }

        foreach (SceneObject child in o.Children)
        {
            foreach (Renderer r in Renderers(child))
            {
                yield return r;
            }
        }
    }
}
