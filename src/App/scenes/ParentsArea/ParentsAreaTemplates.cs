using System.Numerics;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Games.Common;
using Quillwick.Popups;
using Quillwick.UI;
using Quillwick.Utils;
using Quillwick.WebView;

namespace Quillwick.AppScenes;

/// <summary>
/// Builds the grown-ups' scenes for the portrait design screen: "ParentsArea" (home and information pages, the two
/// switches, the promotional banner's place and the footer), "MoreInfo", "Help" with its pages, and "WebViewGeneric".
/// Calm and readable: a cream card on the menu background, dark ink, large labels.
/// </summary>
public static class ParentsAreaTemplates
{
    /// <summary>The ink of every text.</summary>
    public static readonly ColorF Ink = new(0.25f, 0.15f, 0.31f, 1f);

    /// <summary>Centre of the promotional banner (the panel's default centre offset above the screen centre).</summary>
    public static readonly Vector2 BannerCentre = new(384, 512 + 35);

    private const int Layer = QW_Globals.SORTING_LAYER_UI;

    // The help card is 640 wide and its dashed border sits about 40 inside: the texts keep a margin inside that.
    private const float HelpTextWidth = 500f;

    /// <summary>Registers the four scenes and the help pages.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterScene(QW_Globals.SCENE_PARENTS_AREA, w => BuildParentsArea(w));
        registry.RegisterScene(QW_Globals.SCENE_MORE_INFO, w => BuildMoreInfo(w));
        registry.RegisterScene(QW_Globals.SCENE_HELP, w => BuildHelp(w));
        registry.RegisterScene(QW_Globals.SCENE_WEBVIEW_GENERIC, w => BuildWebViewGeneric(w));
        registry.RegisterTemplate(HelpTemplates.COLOURING_PAGE, w => BuildHelpPage(w, "colouring"));
        registry.RegisterTemplate(HelpTemplates.MENUS_PAGE, w => BuildHelpPage(w, "generic_swipe"));
    }

    /// <summary>The grown-ups' area; <paramref name="scene"/> replaces its component (tests).</summary>
    public static SceneObject BuildParentsArea(World world, QW_ParentsAreaScene? scene = null)
    {
        SceneObject root = Background(world, QW_Globals.SCENE_PARENTS_AREA);
        Card(root, new Vector2(384, 520), new Vector2(716, 800));
        Text(root, "text/title", new Vector2(384, 866), new Vector2(600, 70), 52);

        SceneObject buttons = root.CreateChild("Buttons");
        SceneObject home = buttons.CreateChild("HomePage");
        IconButton(home, "more_games_btn", new Vector2(164, 760), "ui_packs_btn");
        IconButton(home, "more_info_btn", new Vector2(384, 760), "btn_howtoplay");
        IconButton(home, "rate_app_btn", new Vector2(604, 760), "ui_shop_btn");
        SceneObject banner = home.CreateChild("banner_place");
        banner.LocalPosition = new Vector3(BannerCentre, 0);
        Sprite(banner, "popup_panel_small", new Vector2(390, 136), 2);
        Switch(home, "sound_control", 410);
        Switch(home, "share_control", 285);

        SceneObject info = buttons.CreateChild("InfoPage");
        string[] rows = ["terms_btn", "privacy_btn", "contact_btn", "permissions_btn"];
        for (int i = 0; i < rows.Length; i++)
        {
            WideButton(info, rows[i], new Vector2(384, 740 - (i * 124)));
        }

        SceneObject help = IconButton(root, "help_btn", new Vector2(690, 866), "btn_howtoplay");
        help.SetActive(false);

        SceneObject footer = root.CreateChild("Footer");
        Text(footer, "text/legals", new Vector2(384, 196), new Vector2(640, 70), 24);
        footer.AddComponent<ParentsAreaFooter>();

        SceneObject? web = world.Instantiate(QWWebViewTemplate.PATH, root);
        if (web is not null)
        {
            web.AddComponent(new QW_WebViewHandler { isBanner = true });
            // started once a grown-up has passed the gate: the native page would cover the gate
            web.SetActive(false);
        }

        root.AddComponent(scene ?? new QW_ParentsAreaScene());
        return root;
    }

    /// <summary>The stand-alone more-information scene: title and the four legal pages.</summary>
    public static SceneObject BuildMoreInfo(World world)
    {
        SceneObject root = Background(world, QW_Globals.SCENE_MORE_INFO);
        Card(root, new Vector2(384, 520), new Vector2(716, 800));
        Text(root, "text/title", new Vector2(384, 866), new Vector2(600, 70), 52);
        string[] rows = ["terms_btn", "privacy_btn", "contact_btn", "disclaimer_btn"];
        for (int i = 0; i < rows.Length; i++)
        {
            WideButton(root, rows[i], new Vector2(384, 720 - (i * 124)));
        }

        root.AddComponent<QW_MoreInfoScene>();
        return root;
    }

    /// <summary>The help browser: title, the page holder, previous and next.</summary>
    public static SceneObject BuildHelp(World world)
    {
        SceneObject root = Background(world, QW_Globals.SCENE_HELP);
        Text(root, "text/title", new Vector2(384, 866), new Vector2(600, 70), 52);
        SceneObject holder = root.CreateChild("help_holder");
        holder.LocalPosition = new Vector3(384, 500, 0);
        // no decorative character between the arrows: the app has no such art, and an empty sprite would draw nothing anyway
        IconButton(root, "prev_btn", new Vector2(110, 140), "btn_prev");
        IconButton(root, "next_btn", new Vector2(658, 140), "btn_next");
        root.AddComponent<QW_HelpScene>();
        return root;
    }

    /// <summary>One help page: a panel with two lines, in the shape of a help popup; the scene's title above it names the page.</summary>
    public static SceneObject BuildHelpPage(World world, string copyNode)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("HelpPage_" + copyNode);
        root.CreateChild("bg_trans_60pc");
        SceneObject panel = root.CreateChild("panel");
        // The card is scaled on a child of its own, so the texts on the panel keep their shape.
        Sprite(panel.CreateChild("bg"), "popup_panel", new Vector2(640, 560), 1);
        string node = "config/help/" + copyNode + "/page1/text";
        // The texts keep inside the card's dashed border and wrap onto a second line rather than shrink.
        HelpLine(panel, "Page1/text1", 90, QW_Utils.GetNodeValueFromConfigXML(node, "text1", "id"));
        HelpLine(panel, "Page1/text2", -90, QW_Utils.GetNodeValueFromConfigXML(node, "text2", "id"));
        IconButton(panel, QW_BasePopup.CLOSE_BUTTON, new Vector2(270, 230), "close_btn");
        root.AddComponent<Help>();
        return root;
    }

    /// <summary>The full-screen web page: a waiting line behind the page, the optional bottom bar and the panel.</summary>
    public static SceneObject BuildWebViewGeneric(World world, QW_WebViewGenericScene? scene = null)
    {
        SceneObject root = Background(world, QW_Globals.SCENE_WEBVIEW_GENERIC);
        Text(root, "text/wait", new Vector2(384, 512), new Vector2(600, 60), 36).GetComponent<UIText>()!.Text =
            QW_Utils.GetNodeValueFromConfigXML("config/copy/loading/text", "loaded", "id");
        SceneObject bar = root.CreateChild(QW_WebViewGenericScene.BOTTOM_BAR);
        bar.LocalPosition = new Vector3(384, 20, 0);
        bar.SetActive(false);
        world.Instantiate(QWWebViewTemplate.PATH, root);
        root.AddComponent(scene ?? new QW_WebViewGenericScene());
        return root;
    }

    private static SceneObject Background(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = TitleTemplates.BACKGROUND.ToColor();
        }

        SceneObject root = world.CreateObject(name);
        SceneObject bg = root.CreateChild("bg");
        bg.LocalPosition = new Vector3(Camera.DesignSize / 2f, 0);
        bg.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_DEFAULT, SortingOrder = 0, Sprite = SpriteCollection.GetSprite("backgrounds_menu", "bg_menu") });
        return root;
    }

    private static void Card(SceneObject parent, Vector2 centre, Vector2 size)
    {
        SceneObject card = parent.CreateChild("card");
        card.LocalPosition = new Vector3(centre, 0);
        Sprite(card, "popup_panel", size, 1);
    }

    // A sprite stretched to a size in design units.
    private static SpriteRenderer Sprite(SceneObject o, string frame, Vector2 size, int order)
    {
        Sprite? s = AppSprites.Find(frame);
        var r = new SpriteRenderer { SortingLayer = Layer, SortingOrder = order, Sprite = s };
        o.AddComponent(r);
        if (s is not null && s.Size.X > 0 && s.Size.Y > 0)
        {
            o.LocalScale = new Vector3(size.X / s.Size.X, size.Y / s.Size.Y, 1f);
        }

        return r;
    }

    private static void HelpLine(SceneObject panel, string path, float y, string text)
    {
        UIText t = Text(panel, path, new Vector2(0, y), new Vector2(HelpTextWidth, 130), 36).GetComponent<UIText>()!;
        t.WrapWidth = HelpTextWidth;
        t.Text = text;
    }

    private static SceneObject Text(SceneObject parent, string path, Vector2 pos, Vector2 box, float fontSize)
    {
        SceneObject o = parent;
        foreach (string part in path.Split('/'))
        {
            o = o.FindChild(part) ?? o.CreateChild(part);
        }

        o.LocalPosition = new Vector3(pos, 0);
        o.AddComponent(new UIText { FontSize = fontSize, BestFit = true, SortingLayer = Layer, SortingOrder = 4, Color = Ink });
        o.AddComponent(new LayoutRect { SizeDelta = box });
        return o;
    }

    private static QW_Button MakeButton(SceneObject o, string? frame)
    {
        o.Tag = QW_BaseView.BUTTON_TAG;
        var b = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        if (frame is not null)
        {
            b.up = b.hover = AppSprites.Find(frame + "_idle") ?? AppSprites.Find(frame);
            b.clicked = AppSprites.Find(frame + "_pressed") ?? b.up;
        }

        o.AddComponent(b);
        return b;
    }

    // An icon with its label underneath; the box takes in both.
    private static SceneObject IconButton(SceneObject parent, string name, Vector2 pos, string frame)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(pos, 0);
        o.AddComponent(new SpriteRenderer { SortingLayer = Layer, SortingOrder = 5 });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(200, 180), Offset = new Vector2(0, -30) });
        MakeButton(o, frame);
        SceneObject label = Text(o, QW_Button.LABEL_CHILD, new Vector2(0, -90), new Vector2(200, 44), 28);
        label.LocalPosition = new Vector3(0, -90, 1);
        return o;
    }

    // A wide plate with its label on it.
    private static void WideButton(SceneObject parent, string name, Vector2 pos)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(pos, 0);
        SceneObject plate = o.CreateChild("plate");
        Sprite(plate, "popup_header", new Vector2(500, 100), 3);
        o.AddComponent(new BoxCollider2D { Size = new Vector2(500, 100) });
        MakeButton(o, null);
        Text(o, QW_Button.LABEL_CHILD, Vector2.Zero, new Vector2(440, 64), 40).GetComponent<UIText>()!.Color = ColorF.White;
    }

    // A switch: its name on the left, then an "On" half (a tick) and an "Off" half (a cross). The chosen half shows in
    // full colour with its word in bold ink; the other stays faint.
    private static void Switch(SceneObject parent, string name, float y)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(0, y, 0);
        Text(o, QW_Button.LABEL_CHILD, new Vector2(220, 0), new Vector2(260, 60), 40);
        Half(o, "Toggle/On", new Vector2(480, 0), "btn_yes_idle", QW_Utils.GetNodeValueFromConfigXML("config/copy/parents/text", "switch_on", "id"));
        Half(o, "Toggle/Off", new Vector2(610, 0), "btn_no_idle", QW_Utils.GetNodeValueFromConfigXML("config/copy/parents/text", "switch_off", "id"));
        o.AddComponent<QW_ToggleButton>();
    }

    private static void Half(SceneObject toggle, string path, Vector2 pos, string frame, string word)
    {
        SceneObject toggleRoot = toggle.FindChild("Toggle") ?? toggle.CreateChild("Toggle");
        SceneObject half = toggleRoot.CreateChild(path[(path.LastIndexOf('/') + 1)..]);
        half.LocalPosition = new Vector3(pos, 0);
        half.AddComponent(new BoxCollider2D { Size = new Vector2(120, 112) });
        SceneObject faint = half.CreateChild("Faint");
        faint.LocalPosition = new Vector3(0, 10, 0);
        faint.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        faint.AddComponent(new SpriteRenderer { SortingLayer = Layer, SortingOrder = 5, Sprite = AppSprites.Find(frame), Color = ColorF.White with { A = 0.25f } });
        Text(half, "word", new Vector2(0, -42), new Vector2(110, 30), 26).GetComponent<UIText>()!.Text = word;
        SceneObject full = half.CreateChild("Sprite");
        full.LocalPosition = new Vector3(0, 10, 0);
        full.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        full.AddComponent(new SpriteRenderer { SortingLayer = Layer, SortingOrder = 6, Sprite = AppSprites.Find(frame) });
    }
}
