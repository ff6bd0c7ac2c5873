/*
 * Assembles the colouring scene in code. Register gives the registry a callback to Build, which
 * creates one root object, hangs the sections under it through the private Build… helpers and adds
 * the scene component last. Those helpers share a few small ones: Button and ChooserButton for
 * clickable objects, Panel for show and hide clips, UI and Text for drawing order. Object names
 * act as the link to the runtime classes, since ColouringController looks its objects up by path.
 * The page and the end view start inactive, and the pop-up panels start with their content hidden.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Colouring.Controller;
using Quillwick.Colouring.Menus;
using Quillwick.Colouring.Tools;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.UI;

namespace Quillwick.Colouring;

/// <summary>
/// Builds the scene "ColouringGame" for the 768 × 1024 design screen: the page between the recent-colours strip at the
/// top and the tool bar at the bottom, the pen and size choosers above the tool bar, the help and fact panels, the palette,
/// the end view with the share bar, and the loader.
/// </summary>
public static class ColouringSceneTemplates
{
    /// <summary>The rectangle the page is fitted into and clipped to while colouring (world units): above the tool bar, below the recent colours.</summary>
    public static readonly Rect PageBounds = new(14, 144, 740, 744);

    /// <summary>World y of the tool-bar buttons.</summary>
    public const float TOOLBAR_Y = 69f;

    /// <summary>World y of the pen chooser's origin: its buttons sit 105 units above it.</summary>
    public const float PEN_MENU_Y = 105f;

    /// <summary>World y of the recent-colours strip's middle.</summary>
    public const float RECENT_Y = 952f;

    /// <summary>Seconds of a panel's "On" clip.</summary>
    public const float ON_LENGTH = 0.2f;

    /// <summary>Seconds of a panel's "Off" clip.</summary>
    public const float OFF_LENGTH = 0.15f;

    /// <summary>World x of the fact panel's middle.</summary>
    public const float FACT_X = 384f;

    /// <summary>World y of the fact title, in the panel's header band.</summary>
    public const float FACT_TITLE_Y = 781f;

    /// <summary>World y of the fact text below the map.</summary>
    public const float FACT_COPY_Y = 350f;

    /// <summary>World y of the fact text when there is no map: the middle of the panel's body.</summary>
    public const float FACT_COPY_Y_NO_MAP = 485f;

    /// <summary>
    /// Sprite collection names; each art frame is looked up by collection and frame name together,
    /// so a frame moved to another collection needs its calls changed too.
    /// </summary>
    private const string TOOLS = "tools";
    private const string PANELS = "panels";
    private const string UI_SET = "ui";
    /// <summary>
    /// Colour given to each label made by Text.
    /// </summary>
    private static readonly ColorF Ink = new(0.16f, 0.12f, 0.25f, 1f);

    /// <summary>The tool icons, in tool-number order (the last is the eyedropper).</summary>
    public static readonly string[] PenIcons = ["tool_pencil", "tool_brush", "tool_spray", "tool_glitter", "tool_roller", "tool_eraser", "tool_eyedropper"];

    /// <summary>The size chooser's dots, smallest first.</summary>
    public static readonly string[] SizeDots = ["size_dot_0", "size_dot_1", "size_dot_2", "size_dot_3"];

    /// <summary>Registers the scene.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The lambda leaves out Build's optional argument, so a scene opened through the registry
        // gets a new ColouringScene.
        registry.RegisterScene(QW_Globals.SCENE_COLOURING_GAME, w => Build(w));
    }

    /// <summary>Builds the whole scene; <paramref name="scene"/> replaces the scene component (tests).</summary>
    public static SceneObject Build(World world, ColouringScene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Camera.Main is { } cam)
        {
            // Done only when a main camera exists; without one the tree is still built in full.
            cam.BackgroundColor = new Color32(255, 244, 214, 255).ToColor();
        }

        SceneObject root = world.CreateObject(QW_Globals.SCENE_COLOURING_GAME);
        SceneObject bg = root.CreateChild("Background");
        // Half the 768 × 1024 design size is (384, 512), the middle of a screen whose origin is
        // the bottom left corner. Order -10 keeps the picture behind the page images, which use 1
        // and 2.
        bg.LocalPosition = new Vector3(Camera.DesignSize / 2f, 0);
        UITemplates.AddSprite(bg, "backgrounds_colouring", "bg_colouring").SortingOrder = -10;

        BuildGame(root);
        BuildEnd(world, root);

        Button(root, "ui_back_btn", UI_SET, "ui_back_btn", new Vector2(70, 954), 110);
        Button(root, "ColourMenuBtn", TOOLS, "ColourMenuBtn", new Vector2(698, 950), 120);

        // The strip runs along the top, between the back and palette buttons.
        ScrollableMenuLayout strip = ScrollableMenuLayout.RecentColours;
        // Only the y of the area changes. Taking half the height from RECENT_Y puts the strip's
        // middle on it: a strip 80 units high would start at 952 - 40 = 912.
        ScrollableMenuLayout top = strip with { Area = new Rect(strip.Area.X, RECENT_Y - (strip.Area.Height / 2f), strip.Area.Width, strip.Area.Height) };
        SceneObject recent = ColouringMenuTemplates.BuildRecentColours(world, top);
        recent.SetParent(root);
        SceneObject palette = ColouringMenuTemplates.BuildColourMenu(world);
        palette.SetParent(root);

        BuildToolBar(root);
        BuildPenMenu(root);
        BuildPenSizeMenu(root);
        BuildHelp(root);
        BuildFacts(root);
        BuildLoader(root);

        // Goes on after the sections above are in place, so the component finds the complete tree
        // under its own object from the moment it is added.
        root.AddComponent(scene ?? new ColouringScene());
        return root;
    }

    /// <summary>The freehand tools of the pen chooser, in tool-number order, with their brushes from the app package.</summary>
    public static List<Tool> MakeTools()
    {
        // ToolNum is the tool's place in the list plus one. BuildPenMenu pairs tools[i] with
        // button number i + 1, so a new or moved tool needs its number, its list position and its
        // PenIcons entry changed together.
        var pencil = new PencilTool { Textures = Brushes("pencil"), DefaultSize = 1, ToolNum = 1, ToolOptions = new ToolOptions { ToolType = EnumToolType.PENCIL, FlowRate = 1f, DrawSpeed = 0.01f } };
        var brush = new PaintBrushTool { Textures = Brushes("brush"), DefaultSize = 1, ToolNum = 2, ToolOptions = new ToolOptions { ToolType = EnumToolType.PAINTBRUSH, FlowRate = 2f, DrawSpeed = 0.01f } };
        var spray = new SprayPaintTool { Textures = Brushes("spray"), DefaultSize = 1, ToolNum = 3, ToolOptions = new ToolOptions { ToolType = EnumToolType.SPRAY_PAINT, FlowRate = 2f, DrawSpeed = 0.01f } };
        var glitter = new GlitterTool { Textures = Sparkles(), DefaultSize = 0, ToolNum = 4, ToolOptions = new ToolOptions { ToolType = EnumToolType.GLITTER, FlowRate = 8f, DrawSpeed = 0.02f } };
        // Reads the "brush" images a second time through Brushes, so this tool holds its own
        // textures instead of sharing those of the paint brush. It is number 5 and so sits behind
        // the fifth icon, "tool_roller".
        var pattern = new PatternTool
        {
            Textures = Brushes("brush"),
            DefaultSize = 1,
            ToolNum = 5,
            PatternFolder = PatternFolder(),
            ToolOptions = new ToolOptions { ToolType = EnumToolType.PATTERN, FlowRate = 20f, DrawSpeed = 0.01f, NumSlices = 8, RotateAfterPxMoved = 30, InterpolateRotation = true },
        };
        var eraser = new EraserTool { Textures = Brushes("eraser"), DefaultSize = 1, ToolNum = 6, ToolOptions = new ToolOptions { ToolType = EnumToolType.ERASER, FlowRate = 2f, DrawSpeed = 0.01f } };
        List<Tool> tools = [pencil, brush, spray, glitter, pattern, eraser];
        foreach (Tool t in tools)
        {
            // Start runs once the initialisers have set textures, sizes and options, and for the
            // pattern tool before SetPattern picks pattern 1.
            t.Start();
        }

        pattern.SetPattern(1);
        return tools;
    }

    /// <summary>
    /// Builds the nesting that ColouringController relies on: it scales "ZoomArea", moves
    /// "DragableArea" and reads the page's position from "ColouringArea". It finds them by path
    /// below its own object, so a renamed or re-parented object comes back as null and zooming or
    /// dragging silently stops working.
    /// </summary>
    private static void BuildGame(SceneObject root)
    {
        SceneObject game = root.CreateChild("Game");
        SceneObject obj = game.CreateChild("ColouringController");
        SceneObject zoom = obj.CreateChild("ZoomArea");
        SceneObject drag = zoom.CreateChild("DragableArea");
        // The centre of PageBounds is (14 + 370, 144 + 372) = (384, 516). The controller puts the
        // drag area back on this point after it has scaled the loaded picture to fit.
        drag.LocalPosition = new Vector3(PageBounds.Center, 0);
        SceneObject page = drag.CreateChild("ColouringArea");
        // The two images are created before ColouringArea is added, and "Lines" has the higher
        // order so that the outlines stay visible over the colours.
        PageImage(page, "Drawing", 1);
        PageImage(page, "Lines", 2);
        page.AddComponent<ColouringArea>();

        SceneObject marker = obj.CreateChild("ColouringBounds");
        // Carries PageBounds to the controller as a transform: position is the centre, scale is
        // the size. FindObjects turns it back, 384 - 740 / 2 = 14 and 516 - 744 / 2 = 144. The
        // controller's Start destroys the marker, so its bounds have to be read by then.
        marker.Position = new Vector3(PageBounds.Center, 0);
        marker.LocalScale = new Vector3(PageBounds.Width, PageBounds.Height, 1);
        obj.AddComponent<ColouringController>();

        // The controller starts only once the scene's initialisation has asked it to load the page.
        game.SetActive(false);
    }

    private static void PageImage(SceneObject page, string name, int order)
    {
        SceneObject o = page.CreateChild(name);

        // A zoomed page stays inside its rectangle, off the recent colours, the frame and the tool bar.
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        // Sets an order but no UI sorting layer, unlike the buttons and panels, so the page is
        // ordered against the background and not against the controls.
        r.SortingOrder = order;
        r.ClipRect = PageBounds;
        o.AddComponent<LoadedTexture>();
    }

    /// <summary>
    /// Builds the view shown after colouring, switched off at the end so that it starts hidden. The
    /// title, the "Picture" object and the share title are left empty here, to be filled at run
    /// time.
    /// </summary>
    private static void BuildEnd(World world, SceneObject root)
    {
        SceneObject end = root.CreateChild("End");
        SceneObject title = end.CreateChild("title").CreateChild("label");
        title.Position = new Vector3(384, 925, 0);
        Text(title, 48f, 30);

        SceneObject holder = end.CreateChild("PictureHolder");
        holder.LocalPosition = new Vector3(384, 600, 0);
        SceneObject frame = holder.CreateChild("Frame");
        SpriteRenderer fr = UITemplates.AddSprite(frame, PANELS, "tile_frame");
        fr.SortingOrder = 0;
        // The frame's renderer starts disabled, so activating "End" alone does not show it; the
        // renderer has to be enabled as well.
        fr.Enabled = false;
        holder.CreateChild("Picture");

        SceneObject share = ColouringMenuTemplates.BuildShareBar(world);
        share.SetParent(end);
        // Set after SetParent, so the values count from "End". The title added below sits 100
        // units higher, at y 290.
        share.LocalPosition = new Vector3(384, 190, 0);
        SceneObject shareTitle = share.CreateChild("Title").CreateChild("label");
        shareTitle.LocalPosition = new Vector3(0, 100, 0);
        Text(shareTitle, 32f, 30);
        end.SetActive(false);
    }

    /// <summary>
    /// Builds the bar and its buttons under the names ColouringBottomMenu defines as constants,
    /// then adds that component once all of them exist.
    /// </summary>
    private static void BuildToolBar(SceneObject root)
    {
        SceneObject bar = root.CreateChild("ColouringBottomMenu");
        SceneObject bgObj = bar.CreateChild("Background");
        bgObj.LocalPosition = new Vector3(384, 75, 0);
        UI(UITemplates.AddSprite(bgObj, PANELS, "toolbar_bg"), 0);
        SceneObject buttons = bar.CreateChild("buttons");
        Button(buttons, ColouringBottomMenu.BTN_UNDO, TOOLS, "ui_undo_btn", new Vector2(80, TOOLBAR_Y), 110);
        Button(buttons, ColouringBottomMenu.BTN_SAVE, TOOLS, "ui_save_btn", new Vector2(688, TOOLBAR_Y), 110);
        SceneObject fact = Button(buttons, ColouringBottomMenu.BTN_FACT, TOOLS, "ui_fact_btn", new Vector2(232, TOOLBAR_Y), 110);
        // Must follow the Button call, because it needs the renderer that Button puts on the
        // object.
        MoveSpriteToChild(fact);
        Button(buttons, ColouringBottomMenu.BTN_HELP, TOOLS, "ui_help_btn", new Vector2(536, TOOLBAR_Y), 110);
        // Sits above the bar at y 69 + 120 = 189, over the pen button.
        Button(buttons, ColouringBottomMenu.BTN_COLOUR_PICKER, TOOLS, "ui_eyedropper_btn", new Vector2(384, TOOLBAR_Y + 120), 110);
        // Tick and camera take the places of help and fact: the tick's box spans x 500 to 620 and
        // the help box 481 to 591. All four are created active, so code that shows one of a pair
        // has to hide the other to keep their hit boxes apart.
        Button(buttons, ColouringBottomMenu.BTN_TICK, TOOLS, "ui_sharescreen_tick_btn", new Vector2(560, TOOLBAR_Y), 120);
        Button(buttons, ColouringBottomMenu.BTN_CAMERA, TOOLS, "ui_save_to_photoalbum_btn", new Vector2(208, TOOLBAR_Y), 120);

        // The only button here made with hold set, which gives it a HoldButton instead of a plain
        // QW_Button.
        SceneObject pen = Button(buttons, ColouringBottomMenu.BTN_PEN, TOOLS, "ui_pen_btn", new Vector2(384, TOOLBAR_Y + 10), 120, hold: true);
        SceneObject icons = pen.CreateChild("Sprite");
        icons.LocalPosition = new Vector3(0, -5, 0);
        // All the tool icons lie on the same spot and start inactive, so the pen button shows no
        // tool until one of them is switched on. Order 6 draws it over the button's own art at 5.
        foreach (string icon in PenIcons)
        {
            SceneObject i = icons.CreateChild(icon);
            UI(UITemplates.AddSprite(i, TOOLS, icon), 6);
            i.SetActive(false);
        }

        bar.AddComponent<ColouringBottomMenu>();
    }

    private static void BuildPenMenu(SceneObject root)
    {
        SceneObject pens = Chooser(root, "PenMenu", "pen_menu_bg", 1f);
        // The returned row's parent is "Menu", so the line hides and fades with the panel. Its
        // order, 21, lies between the background at 20 and the buttons at 22.
        SceneObject line = pens.Parent!.CreateChild("line");
        UI(UITemplates.AddSprite(line, TOOLS, "pen_menu_line"), 21);
        List<Tool> tools = MakeTools();
        // Runs over the icons, of which there are seven, while MakeTools returns six tools.
        // Buttons stand 100 units apart with boxes of 96, from x 80 for "pen1" to x 680 for
        // "pen7".
        for (int i = 0; i < PenIcons.Length; i++)
        {
            SceneObject b = ChooserButton(pens, "pen" + (i + 1), 80 + (i * 100), 96);
            SceneObject s = b.CreateChild("Sprite");
            UI(UITemplates.AddSprite(s, TOOLS, "pen_btn_bg"), 22).Color = ColouringBaseMenu.NORMAL.ToColor();
            UI(UITemplates.AddSprite(b.CreateChild("Icon"), TOOLS, PenIcons[i]), 23);
            PenButtonTool holder = b.AddComponent<PenButtonTool>();
            holder.ToolNum = i + 1;
            // The last button, number 7, has no freehand tool and keeps null, so code reading Tool
            // must allow for that and go by ToolNum.
            holder.Tool = i < tools.Count ? tools[i] : null;
        }

        // Two steps up from "Pens" is the chooser's own object, which also holds the Animator that
        // Panel added.
        pens.Parent!.Parent!.AddComponent<PenMenu>();
    }

    private static void BuildPenSizeMenu(SceneObject root)
    {
        SceneObject pens = Chooser(root, "PenSizeMenu", "size_menu_bg", 1.5f);
        for (int i = 0; i < SizeDots.Length; i++)
        {
            // Names count from zero here, "size0" to "size3", unlike the pens. The dots stand at x
            // 80, 280, 480 and 680.
            SceneObject s = ChooserButton(pens, "size" + i, 80 + (i * 200), 100).CreateChild("Sprite");
            // Ring and dot are separate renderers, the ring underneath in the selected colour, so
            // each can be shown or tinted without the other.
            UI(UITemplates.AddSprite(s.CreateChild("Ring"), TOOLS, "size_ring"), 22).Color = ColouringBaseMenu.SELECTED.ToColor();
            UI(UITemplates.AddSprite(s.CreateChild("Inner"), TOOLS, SizeDots[i]), 23).Color = ColouringBaseMenu.NORMAL.ToColor();
        }

        pens.Parent!.Parent!.AddComponent<PenSizeMenu>();
    }

    // A chooser above the tool bar: its origin at PEN_MENU_Y, "Menu" with the background and the empty "Pens" row, and
    // the panel clips; the caller fills the row and adds the panel component.
    private static SceneObject Chooser(SceneObject root, string name, string background, float widen)
    {
        SceneObject o = root.CreateChild(name);
        o.LocalPosition = new Vector3(0, PEN_MENU_Y, 0);
        SceneObject menu = o.CreateChild("Menu");
        SceneObject bg = menu.CreateChild("Background");
        // A world position, although the object is nested: y is 105 + 99 = 204, close to the
        // button row at 210.
        bg.Position = new Vector3(384, PEN_MENU_Y + 99, 0);
        // Stretches only the background's width; the buttons are not its children and keep their
        // size.
        bg.LocalScale = new Vector3(widen, 1f, 1f);
        UI(UITemplates.AddSprite(bg, PANELS, background), 20);
        SceneObject pens = menu.CreateChild("Pens");
        // Comes after "Menu" exists, because Panel looks it up by name to hide it. The caller
        // therefore fills the row under a parent that is already inactive.
        Panel(o, "Menu");
        return pens;
    }

    /// <summary>
    /// Makes the clickable part only: tag, hit box and button without a sprite. The callers add the
    /// art as children. The position is in world units, at y 105 + 105 = 210 for both choosers.
    /// </summary>
    private static SceneObject ChooserButton(SceneObject row, string name, float x, float size)
    {
        SceneObject b = row.CreateChild(name);
        b.Position = new Vector3(x, PEN_MENU_Y + 105, 0);
        b.Tag = QW_BaseView.BUTTON_TAG;
        b.AddComponent(new BoxCollider2D { Size = new Vector2(size, size) });
        b.AddComponent(new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL, isDraggable = false });
        return b;
    }

    private static void BuildHelp(SceneObject root)
    {
        SceneObject o = root.CreateChild("Help");
        SceneObject panel = o.CreateChild("FactFile");
        panel.LocalPosition = new Vector3(384, 520, 0);
        // The dimming layer has order 29, just below the panel art at 30 and the contents at 31
        // and 32.
        PopupDim.Add(panel, QW_Globals.SORTING_LAYER_UI, 29);
        SceneObject back = panel.CreateChild("Panel");
        back.LocalScale = new Vector3(1.2f, 1.55f, 1f);
        UI(UITemplates.AddSprite(back, PANELS, "popup_panel"), 30);
        string[] icons = ["help_tap", "help_paint", "help_zoom", "help_move", "help_size"];
        for (int i = 0; i < icons.Length; i++)
        {
            SceneObject row = panel.CreateChild("Help" + (i + 1));
            // Five rows 125 apart around the panel's middle: offsets 250, 125, 0, -125 and -250,
            // which is world y 770 down to 270.
            row.LocalPosition = new Vector3(0, 250 - (i * 125), 0);
            SceneObject icon = row.CreateChild("Icon");
            icon.LocalPosition = new Vector3(-240, 0, 0);
            icon.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            UI(UITemplates.AddSprite(icon, UI_SET, icons[i]), 31);
            SceneObject copy = row.CreateChild("Copy");
            // The fifth row holds two lines. Its first is raised by 20 and the second sits 40
            // below that, at -20, so the pair stays centred on its icon.
            copy.LocalPosition = new Vector3(50, i == 4 ? 20 : 0, 0);
            Text(copy.CreateChild("label"), 30f, 32, 400f);
            if (i == 4)
            {
                SceneObject l2 = copy.CreateChild("label2");
                l2.LocalPosition = new Vector3(0, -40, 0);
                Text(l2, 28f, 32, 400f);
            }
        }

        // The name must be that of the child made above, since the clips and the initial hiding
        // address the content by it. BuildFacts uses the same child name without a clash, because
        // each panel has its own parent and Animator.
        Panel(o, "FactFile");
        o.AddComponent<ColouringHelpMenu>();
    }

    private static void BuildFacts(SceneObject root)
    {
        SceneObject o = root.CreateChild("FactFiles");
        SceneObject panel = o.CreateChild("FactFile");
        panel.LocalPosition = new Vector3(384, 540, 0);
        PopupDim.Add(panel, QW_Globals.SORTING_LAYER_UI, 29);
        SceneObject back = panel.CreateChild("Panel");
        UI(UITemplates.AddSprite(back, PANELS, "fact_panel"), 30);
        SceneObject title = panel.CreateChild("title").CreateChild("label");
        // World coordinates, so the title stays in the header band even if the panel's own
        // position is changed; the header art would move without it.
        title.Position = new Vector3(FACT_X, FACT_TITLE_Y, 0);
        Text(title, 46f, 32, 400f);
        SceneObject copy = panel.CreateChild("Copy").CreateChild("label");
        // Starts at the height used with a map; a page without one needs the text moved to
        // FACT_COPY_Y_NO_MAP.
        copy.Position = new Vector3(FACT_X, FACT_COPY_Y, 0);
        Text(copy, 32f, 32, 520f);
        SceneObject map = panel.CreateChild("Map");
        map.Position = new Vector3(FACT_X, 590, 0);
        UI(UITemplates.AddSprite(map, PANELS, "tile_bg"), 31);
        // Gets no position here, so the red dot starts at the map's middle; as a child of the map
        // it is placed relative to it and hides with it.
        SceneObject point = map.CreateChild("Point");
        UI(UITemplates.AddSprite(point, TOOLS, "size_dot_1"), 32).Color = new ColorF(0.9f, 0.2f, 0.3f, 1f);
        Panel(o, "FactFile");
        o.AddComponent<FactFile>();
    }

    private static void BuildLoader(SceneObject root)
    {
        SceneObject loader = root.CreateChild("Loader");
        loader.LocalPosition = new Vector3(Camera.DesignSize / 2f, 0);
        // Order 60 puts the spinner above the panels. The loader is left active, so it is there
        // from the moment the scene is built.
        UI(UITemplates.AddSprite(loader, PANELS, "loader_spinner"), 60);
        // One full turn per second. The clip ends at -360 degrees, the same angle as its start at
        // 0, so a repeat shows no jump.
        loader.AddComponent(new Animator
        {
            Controller = new AnimatorController().AddState("Spin", new AnimationClip("Spin", 1f, true)
                .With(new AnimationTrack("", AnimatedProperty.Rotation, new Keyframe(0f, 0f), new Keyframe(1f, -360f)))),
        });
        loader.GetComponent<Animator>()!.Controller!.DefaultState = "Spin";
    }

    // The panel clips: "IdleOff" hides the content, "On" shows it growing in and reports at its end, "Off" shrinks it
    // away and reports at its end.
    private static void Panel(SceneObject o, string content)
    {
        // A track with a single key, which holds the content's active flag at one value for the
        // whole clip.
        static AnimationTrack Shown(string path, float value) => new(path, AnimatedProperty.Active, new Keyframe(0f, value));
        var idleOff = new AnimationClip(ColouringBaseMenu.ANIM_IDLE_OFF, 0.01f).With(Shown(content, 0f));
        var idleOn = new AnimationClip(ColouringBaseMenu.ANIM_IDLE_ON, 0.01f).With(Shown(content, 1f));
        // Active is 1 from the first key, because content that is switched off could not show the
        // fade. The movement is in alpha alone, from 0 to 1 over 0.2 seconds; the event sits at
        // that same time, so listeners hear of it when the panel is fully visible.
        var on = new AnimationClip(ColouringBaseMenu.ANIM_ON, ON_LENGTH)
            .With(Shown(content, 1f))
            .With(new AnimationTrack(content, AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(ON_LENGTH, 1f)))
            .WithEvent(ON_LENGTH, ColouringBaseMenu.EVENT_MENU_ON);
        // Here the active flag has two keys, 1 at the start and 0 at 0.15 seconds, so the content
        // is switched off at the end of the fade and not before it. A changed OFF_LENGTH moves the
        // keys and the event together.
        var off = new AnimationClip(ColouringBaseMenu.ANIM_OFF, OFF_LENGTH)
            .With(new AnimationTrack(content, AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(OFF_LENGTH, 0f)))
            .With(new AnimationTrack(content, AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(OFF_LENGTH, 0f)))
            .WithEvent(OFF_LENGTH, ColouringBaseMenu.EVENT_MENU_OFF);
        var controller = new AnimatorController()
            .AddState(ColouringBaseMenu.ANIM_IDLE_OFF, idleOff)
            .AddState(ColouringBaseMenu.ANIM_ON, on)
            .AddState(ColouringBaseMenu.ANIM_IDLE_ON, idleOn)
            .AddState(ColouringBaseMenu.ANIM_OFF, off);
        // The panel rests hidden until other code plays "On".
        controller.DefaultState = ColouringBaseMenu.ANIM_IDLE_OFF;
        o.AddComponent(new Animator { Controller = controller });
        // Hides the content at once instead of waiting for the Animator to apply its first clip. A
        // missing child is skipped without a message, so the content must be created before this
        // call.
        o.FindChild(content)?.SetActive(false);
    }

    /// <summary>
    /// Makes a complete button from a frame's base name: "ui_undo_btn" gives "ui_undo_btn_idle" and
    /// "ui_undo_btn_pressed", and both must exist in the collection. The position is in world
    /// units, and size is the side of the square hit box, independent of the art.
    /// </summary>
    private static SceneObject Button(SceneObject parent, string name, string collection, string frame, Vector2 position, float size, bool hold = false)
    {
        SceneObject b = parent.CreateChild(name);
        b.Position = new Vector3(position, 0);
        b.Tag = QW_BaseView.BUTTON_TAG;
        SpriteRenderer r = UI(UITemplates.AddSprite(b, collection, frame + "_idle"), 5);
        b.AddComponent(new BoxCollider2D { Size = new Vector2(size, size) });
        QW_Button button = hold ? new HoldButton() : new QW_Button();
        button.soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL;
        button.isDraggable = false;
        // Hover shares the idle sprite, so only a press changes the look.
        button.up = button.hover = r.Sprite;
        button.clicked = QW_UISprites.Get(collection, frame + "_pressed");
        b.AddComponent(button);
        return b;
    }

    // The fact button's art sits on its child "Sprite", which the tool bar darkens while the page has no fact.
    private static void MoveSpriteToChild(SceneObject button)
    {
        // Never null here, since Button always adds a renderer. It is made fully transparent
        // instead of being removed, so the button component keeps a renderer on its own object
        // while the child at order 6 shows the art.
        SpriteRenderer r = button.GetComponent<SpriteRenderer>()!;
        SceneObject s = button.CreateChild("Sprite");
        UI(UITemplates.AddSprite(s, TOOLS, "ui_fact_btn_idle"), 6);
        r.Color = new ColorF(1f, 1f, 1f, 0f);
    }

    /// <summary>
    /// Puts a renderer on the UI layer and returns it, so callers can go on to set its colour.
    /// Orders in use: 0 for the tool bar, 5 and 6 for buttons, 20 to 23 for the choosers, 29 to 32
    /// for pop-ups, 60 for the loader.
    /// </summary>
    private static SpriteRenderer UI(SpriteRenderer r, int order)
    {
        r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Adds an empty label, to be filled by the code that owns it. Lines wrap at the given width;
    /// the default of 700 fits the 768-unit screen.
    /// </summary>
    private static void Text(SceneObject o, float size, int order, float width = 700f)
    {
        o.AddComponent(new TextRenderer { FontSize = size, Color = Ink, SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = order, Text = "", WrapWidth = width });
    }

    /// <summary>
    /// Loads the images numbered 0 to 3 of one kind. One that fails is left out and the rest close
    /// up: without number 1, index 1 holds image 2. The array can therefore be shorter than four,
    /// or empty.
    /// </summary>
    private static Texture2D[] Brushes(string kind)
    {
        var list = new List<Texture2D>();
        for (int i = 0; i < 4; i++)
        {
            if (Load("resources/Textures/Brushes/" + kind + "_" + i + ".png") is { } t)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    /// <summary>
    /// Same rule as Brushes, except that these files are numbered from 1 to 4, so sparkle1 lands at
    /// index 0.
    /// </summary>
    private static Texture2D[] Sparkles()
    {
        var list = new List<Texture2D>();
        for (int i = 1; i <= 4; i++)
        {
            if (Load("resources/Textures/Glitter/sparkle" + i + ".png") is { } t)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    private static Texture2D? Load(string packagePath)
    {
        byte[]? bytes = Storage.ReadPackageBytes(packagePath);
        // A missing file and an undecodable one end alike, with a warning and null, so a damaged
        // image costs one texture and not the whole scene. Decoding is tried only when bytes were
        // read.
        if (bytes is null || !ImageCodec.TryDecode(bytes, out PixelImage? image, out string error))
        {
            Log.Warn("colouring: no brush image " + packagePath);
            return null;
        }

        _ = error;
        // Reached only after a successful decode, which is why the image is taken as not null.
        return image!.ToTexture();
    }

    /// <summary>
    /// A patterns folder in the data path replaces the packaged one as a whole; the two are not
    /// merged. The check is only whether the folder exists, so an empty one wins too.
    /// </summary>
    private static string PatternFolder()
    {
        string data = Storage.DataPath("assets/patterns");
        return Directory.Exists(data) ? data : Storage.PackagePath("resources/patterns");
    }
}
