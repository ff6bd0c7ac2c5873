using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick;

/// <summary>
/// The popup templates, laid out for the portrait 768 × 1024 design screen: a popup is a root object at the screen's
/// centre with a full-screen blocker (so a tap beside the panel reaches nothing below) and a veil dimming what lies behind, a panel, its texts and big
/// buttons (96 units and more), and an animator whose "Intro" pops the popup in and whose "Outro" fades it out.
/// Sprites come from <see cref="SpriteLookup"/> by frame name; without it the templates carry no sprites.
/// </summary>
public static class PopupTemplates
{
    /// <summary>Template of the base (sum and difference) gate, which no kind uses by default.</summary>
    public const string PREFAB_SIMPLE_GATING_POPUP = "Prefabs/QW_SimpleGatingPopup_Prefab";

    /// <summary>Length of the intro in seconds.</summary>
    public const float INTRO_LENGTH = 0.3f;

    /// <summary>Length of the outro in seconds.</summary>
    public const float OUTRO_LENGTH = 0.25f;

    /// <summary>Centre of the design screen, where popups sit.</summary>
    public static readonly Vector3 ScreenCentre = new(384, 512, 0);

    private const int PopupLayer = QW_Globals.SORTING_LAYER_POPUP;

    private const float IconSize = 120f;

    /// <summary>Looks up a sprite frame by name (the sprite collections); null or unset leaves the renderer without a sprite.</summary>
    public static Func<string, Sprite?>? SpriteLookup { get; set; }

    /// <summary>The frame of that name through <see cref="SpriteLookup"/>, or null.</summary>
    public static Sprite? Look(string frame) => SpriteLookup?.Invoke(frame);

    /// <summary>Registers the alert, continue-drawing, paused, quit, camera, gate, simple gate and help templates.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_ALERT_POPUP, BuildAlertPopup);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_CONTINUE_DRAWING_POPUP, BuildContinueDrawingPopup);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_GAME_PAUSED_POPUP, BuildGamePausedPopup);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_GAME_QUIT_POPUP, BuildGameQuitPopup);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_CAMERA_POPUP, BuildCameraPopup);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_GATING_POPUP, BuildGatingPopup);
        registry.RegisterTemplate(PREFAB_SIMPLE_GATING_POPUP, BuildSimpleGatingPopup);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_HELP_POPUP, BuildHelpPopup);
        registry.RegisterTemplate(QW_PopupManager.PREFAB_CONFIRM_DELETE_PROFILE_POPUP, BuildConfirmDeleteProfilePopup);
    }

    /// <summary>The alert: title, body, OK and cancel.</summary>
    public static SceneObject BuildAlertPopup(World world)
    {
        SceneObject root = Root(world, "QW_AlertPopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(600, 480), "popup_panel");

        // Most alerts are one message in the title: its box is tall enough for three wrapped lines.
        Text(panel, "text/title", new Vector2(0, 150), new Vector2(520, 150), 48);
        Text(panel, "text/body", new Vector2(0, 25), new Vector2(540, 100), 34);
        OkAndCancel(panel, -90);
        return Finish<QW_AlertPopup>(root);
    }

    /// <summary>The continue-drawing choice: four options on one face, yes and no on the confirm face.</summary>
    public static SceneObject BuildContinueDrawingPopup(World world)
    {
        SceneObject root = Root(world, "QW_ContinueDrawingPopup_Prefab");
        // The four options carry no title, so the panel is only as tall as their two rows with the labels.
        SceneObject panel = Panel(root, new Vector2(640, 540), "popup_panel");
        Titles(panel, 200, 140, 60);
        CloseButton(panel, new Vector2(265, 220));
        SceneObject options = panel.CreateChild("options");
        LabelledButton(options, "continue_btn", new Vector2(-150, 115), "btn_continue");
        LabelledButton(options, "duplicate_btn", new Vector2(150, 115), "btn_duplicate");
        LabelledButton(options, "reset_btn", new Vector2(-150, -105), "btn_reset");
        LabelledButton(options, "delete_btn", new Vector2(150, -105), "btn_delete");
        SceneObject confirm = panel.CreateChild("confirm");
        Text(confirm, "title", new Vector2(0, 100), new Vector2(540, 160), 44);
        LabelledButton(confirm, "yes_btn", new Vector2(-150, -115), "btn_yes");
        LabelledButton(confirm, "no_btn", new Vector2(150, -115), "btn_no");
        return Finish<QW_ContinueDrawingPopup>(root);
    }

    /// <summary>The game-paused popup: music, grown-ups and how-to-play in a row, then menu and a big continue.</summary>
    public static SceneObject BuildGamePausedPopup(World world)
    {
        SceneObject root = Root(world, "QW_GamePausedPopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(660, 640), "popup_panel");
        Titles(panel, 250, 180, 60);
        SceneObject music = LabelledButton(panel, "music_btn", new Vector2(-210, 50), null);
        SceneObject sprite = music.CreateChild("Sprite");
        sprite.AddComponent(new SpriteRenderer { SortingLayer = PopupLayer, SortingOrder = 6, Sprite = Look(QW_GamePausedPopup.SPRITE_AUDIO_ON) });
        LabelledButton(panel, "parentsarea_btn", new Vector2(0, 50), "ui_parents_area_btn");
        LabelledButton(panel, "howtoplay_btn", new Vector2(210, 50), "btn_howtoplay");
        LabelledButton(panel, "menu_btn", new Vector2(-150, -170), "ui_menu_btn");
        LabelledButton(panel, "continue_btn", new Vector2(150, -170), "btn_continue");
        return Finish<RookhavenGamePausedPopup>(root);
    }

    /// <summary>The quit confirmation: title, OK and cancel.</summary>
    public static SceneObject BuildGameQuitPopup(World world)
    {
        SceneObject root = Root(world, "QW_GameQuitPopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(600, 440), "popup_panel_small");
        Titles(panel, 120, 20, 100);
        OkAndCancel(panel, -100);
        return Finish<QW_GameQuitPopup>(root);
    }

    /// <summary>The camera popup: title, body and close.</summary>
    public static SceneObject BuildCameraPopup(World world)
    {
        SceneObject root = Root(world, "QW_CameraPopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(600, 480), "popup_panel");
        Titles(panel, 150, 20, 160);
        CloseButton(panel, new Vector2(250, 190));
        return Finish<QW_CameraPopup>(root);
    }

    /// <summary>The app's adult gate: a warning step, then a question with a keypad of ten digits, delete and tick.</summary>
    public static SceneObject BuildGatingPopup(World world)
    {
        SceneObject root = Root(world, "QW_GatingPopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(680, 900), "popup_panel");
        Text(panel, "text/title", new Vector2(0, 380), new Vector2(520, 80), 48);
        CloseButton(panel, new Vector2(280, 390));

        SceneObject step1 = panel.CreateChild("step1");
        Text(step1, "text/body", new Vector2(0, 120), new Vector2(580, 260), 36, ui: true);
        IconButton(step1, "step1_tick_btn", new Vector2(0, -180), 150, "btn_ok");

        SceneObject step2 = panel.CreateChild("step2");
        Text(step2, "text/body", new Vector2(0, 290), new Vector2(600, 100), 30, ui: true);
        SceneObject question = step2.CreateChild("question");
        question.LocalPosition = new Vector3(0, 170, 0);
        // three-digit numbers shrink to fit their boxes
        Text(question, "num1", new Vector2(-190, 0), new Vector2(130, 90), 64, ui: true).GetComponent<UIText>()!.BestFit = true;
        SceneObject op = question.CreateChild("operator");
        op.LocalPosition = new Vector3(-90, 0, 0);
        Sign(op, "divide", "gate_divide", ":");
        Sign(op, "multiply", "gate_multiply", "x");
        Text(question, "num2", new Vector2(10, 0), new Vector2(120, 90), 64, ui: true);
        Text(question, "equals", new Vector2(100, 0), new Vector2(60, 90), 64, ui: true).GetComponent<UIText>()!.Text = "=";
        AnswerBox(step2, new Vector2(210, 170));
        Text(step2, "input_sum", new Vector2(210, 170), new Vector2(150, 90), 64, ui: true).GetComponent<UIText>()!.BestFit = true;
        Keypad(step2, new Vector2(0, 40));
        IconButton(step2, "delete_btn", new Vector2(-130, -350), 110, "ui_back_btn");
        IconButton(step2, "tick_btn", new Vector2(130, -350), 110, "btn_ok");
        return Finish<RookhavenGatingPopup>(root);
    }

    /// <summary>The base gate: "? " stands for the hidden operand of a sum or a difference; a digit key answers.</summary>
    public static SceneObject BuildSimpleGatingPopup(World world)
    {
        SceneObject root = Root(world, "QW_SimpleGatingPopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(680, 860), "popup_panel");
        Titles(panel, 360, 280, 60);
        CloseButton(panel, new Vector2(280, 370));
        SceneObject question = panel.CreateChild("question");
        question.LocalPosition = new Vector3(0, 170, 0);
        Text(question, "num1", new Vector2(-190, 0), new Vector2(120, 90), 64, ui: true);
        Text(question, "operator", new Vector2(-90, 0), new Vector2(60, 90), 64, ui: true);
        Text(question, "num2", new Vector2(10, 0), new Vector2(120, 90), 64, ui: true);
        Text(question, "equals", new Vector2(100, 0), new Vector2(60, 90), 64, ui: true).GetComponent<UIText>()!.Text = "=";
        AnswerBox(panel, new Vector2(210, 170));
        Text(panel, "input_sum", new Vector2(210, 170), new Vector2(150, 90), 64, ui: true);
        Keypad(panel, new Vector2(0, 40));
        return Finish<QW_GatingPopup>(root);
    }

    /// <summary>The colouring help popup: drag, tap and pinch hints and close.</summary>
    public static SceneObject BuildHelpPopup(World world)
    {
        SceneObject root = Root(world, "QW_HelpPopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(660, 700), "popup_panel");
        Titles(panel, 290, 220, 60);
        CloseButton(panel, new Vector2(270, 300));
        string[] hints = ["DragHelp", "TapHelp", "PinchHelp"];
        for (int i = 0; i < hints.Length; i++)
        {
            SceneObject hint = panel.CreateChild(hints[i]);
            hint.LocalPosition = new Vector3(0, 90 - (i * 150), 0);
            Text(hint, "label", Vector2.Zero, new Vector2(560, 110), 36);
        }

        return Finish<QW_HelpPopup>(root);
    }

    /// <summary>The profile-deletion confirmation: title, body, the profile's picture ("panel/profile/pic" or "custom_pic") and name, OK and cancel.</summary>
    public static SceneObject BuildConfirmDeleteProfilePopup(World world)
    {
        SceneObject root = Root(world, "QW_ConfirmDeleteProfilePopup_Prefab");
        SceneObject panel = Panel(root, new Vector2(620, 720), "popup_panel");
        Titles(panel, 290, 195, 110);
        SceneObject profile = panel.CreateChild("profile");
        profile.LocalPosition = new Vector3(0, 40, 0);
        Child(profile, "pic").AddComponent(new SpriteRenderer { SortingLayer = PopupLayer, SortingOrder = 4 });
        Child(profile, "custom_pic").AddComponent(new SpriteRenderer { SortingLayer = PopupLayer, SortingOrder = 4 });
        Text(profile, "name", new Vector2(0, -110), new Vector2(400, 70), 48);
        OkAndCancel(panel, -230);
        return Finish<Quillwick.Profiles.QW_ConfirmProfileDeletePopup>(root);
    }

    /// <summary>The intro (a gentle scale pop and fade in) and the outro (a fade out with a slight shrink) of a popup.</summary>
    public static AnimatorController PopupAnimations(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var intro = new AnimationClip("Intro", INTRO_LENGTH)
            .With(new AnimationTrack("panel", AnimatedProperty.Scale, new Keyframe(0f, 0.6f), new Keyframe(0.18f, 1.06f), new Keyframe(INTRO_LENGTH, 1f)))
            .WithEvent(INTRO_LENGTH, QW_BaseView.ANIMATION_EVENT_HANDLER, "IntroComplete");
        var outro = new AnimationClip("Outro", OUTRO_LENGTH)
            .With(new AnimationTrack("panel", AnimatedProperty.Scale, new Keyframe(0f, 1f), new Keyframe(OUTRO_LENGTH, 0.92f)))
            .WithEvent(OUTRO_LENGTH, QW_BaseView.ANIMATION_EVENT_HANDLER, "OutroComplete");
        foreach ((SceneObject o, string path) in RendererPaths(root))
        {
            float a = o.GetComponent<Renderer>()!.Color.A;
            intro.With(new AnimationTrack(path, AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.15f, a)));
            outro.With(new AnimationTrack(path, AnimatedProperty.Alpha, new Keyframe(0f, a), new Keyframe(OUTRO_LENGTH, 0f)));
        }

        return QW_BaseView.ViewStates(intro, outro);
    }

    private static SceneObject Root(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject(name);
        root.LocalPosition = ScreenCentre;
        SceneObject blocker = root.CreateChild("blocker");
        blocker.AddComponent(new BoxCollider2D { Size = Camera.DesignSize * 2f });
        PopupDim.Add(root, PopupLayer, 0);
        return root;
    }

    private static SceneObject Panel(SceneObject root, Vector2 size, string frame)
    {
        SceneObject panel = root.CreateChild("panel");
        SceneObject bg = panel.CreateChild("bg");
        Sprite? s = Look(frame);
        bg.AddComponent(new SpriteRenderer { SortingLayer = PopupLayer, SortingOrder = 1, Sprite = s });
        if (s is not null && s.Size.X > 0 && s.Size.Y > 0)
        {
            bg.LocalScale = new Vector3(size.X / s.Size.X, size.Y / s.Size.Y, 1f);
        }

        return panel;
    }

    private static void Titles(SceneObject panel, float titleY, float bodyY, float bodyHeight)
    {
        Text(panel, "text/title", new Vector2(0, titleY), new Vector2(520, 80), 48);
        Text(panel, "text/body", new Vector2(0, bodyY), new Vector2(540, bodyHeight), 34);
    }

    private static SceneObject Text(SceneObject parent, string path, Vector2 pos, Vector2 box, float fontSize, bool ui = false)
    {
        SceneObject o = Child(parent, path);
        o.LocalPosition = new Vector3(pos, 0);
        if (ui)
        {
            o.AddComponent(new UIText { FontSize = fontSize, SortingLayer = PopupLayer, SortingOrder = 3, Color = Ink });
            o.AddComponent(new LayoutRect { SizeDelta = box });
            return o;
        }

        // Long texts wrap to the box's width first and shrink only when their lines do not fit its height.
        o.AddComponent(new TextRenderer { FontSize = fontSize, SortingLayer = PopupLayer, SortingOrder = 3, Color = Ink, WrapWidth = box.X });
        o.AddComponent(new BoxCollider2D { Size = box });
        o.AddComponent(new QW_TextField { textSortingLayerId = PopupLayer, textSortingOrder = 3 });
        return o;
    }

    // An icon with its label underneath; the box takes in both, so a tap on the word counts too.
    private static SceneObject LabelledButton(SceneObject parent, string name, Vector2 pos, string? frame)
    {
        SceneObject o = Button(parent, name, pos, new Vector2(200, IconSize + 60), frame);
        o.GetComponent<BoxCollider2D>()!.Offset = new Vector2(0, -30);
        Label(o, new Vector2(0, -(IconSize / 2) - 30), new Vector2(190, 50), 30);
        return o;
    }

    private static void OkAndCancel(SceneObject panel, float y)
    {
        LabelledButton(panel, "ok_btn", new Vector2(-135, y), "btn_ok");
        LabelledButton(panel, "cancel_btn", new Vector2(135, y), "btn_no");
    }

    private static SceneObject IconButton(SceneObject parent, string name, Vector2 pos, float size, string? frame) =>
        Button(parent, name, pos, new Vector2(size, size), frame);

    // A number key carries its digit on its face.
    private static void KeyButton(SceneObject parent, string name, Vector2 pos)
    {
        SceneObject o = Button(parent, name, pos, new Vector2(110, 110), "btn_key");
        Label(o, Vector2.Zero, new Vector2(90, 90), 56);
    }

    private static void CloseButton(SceneObject panel, Vector2 pos) => Button(panel, QW_BasePopup.CLOSE_BUTTON, pos, new Vector2(96, 96), "close_btn");

    private static SceneObject Button(SceneObject parent, string name, Vector2 pos, Vector2 size, string? frame)
    {
        SceneObject o = parent.CreateChild(name);
        o.Tag = QW_BaseView.BUTTON_TAG;
        o.LocalPosition = new Vector3(pos, 0);
        o.AddComponent(new SpriteRenderer { SortingLayer = PopupLayer, SortingOrder = 5 });
        o.AddComponent(new BoxCollider2D { Size = size });
        var b = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        if (frame is not null)
        {
            b.up = b.hover = Look(frame + "_idle") ?? Look(frame);
            b.clicked = Look(frame + "_pressed") ?? b.up;
        }

        o.AddComponent(b);
        return o;
    }

    private static void Label(SceneObject button, Vector2 pos, Vector2 box, float fontSize)
    {
        SceneObject l = button.CreateChild(QW_Button.LABEL_CHILD);
        l.LocalPosition = new Vector3(pos, 1);
        l.AddComponent(new TextRenderer { FontSize = fontSize, SortingLayer = PopupLayer, SortingOrder = 7, Color = Ink });
        l.AddComponent(new BoxCollider2D { Size = box });
        l.AddComponent(new QW_TextField { textSortingLayerId = PopupLayer, textSortingOrder = 7 });
    }

    private static void Keypad(SceneObject parent, Vector2 topCentre)
    {
        SceneObject keys = parent.CreateChild("input_buttons");
        keys.LocalPosition = new Vector3(topCentre, 0);
        string[] order = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];
        for (int i = 0; i < order.Length; i++)
        {
            KeyButton(keys, "input_" + order[i], new Vector2(((i % 3) - 1) * 130, -(i / 3) * 130));
        }

        KeyButton(keys, "input_0", new Vector2(0, -3 * 130));
    }

    private static void AnswerBox(SceneObject parent, Vector2 pos)
    {
        SceneObject o = parent.CreateChild("answer_box");
        o.LocalPosition = new Vector3(pos, 0);
        o.AddComponent(new SpriteRenderer { SortingLayer = PopupLayer, SortingOrder = 2, Sprite = Look("gate_answer_box") });
    }

    private static void Sign(SceneObject op, string name, string frame, string fallback)
    {
        SceneObject o = op.CreateChild(name);
        Sprite? s = Look(frame);
        if (s is not null)
        {
            o.AddComponent(new SpriteRenderer { SortingLayer = PopupLayer, SortingOrder = 3, Sprite = s });
            return;
        }

        o.AddComponent(new UIText { FontSize = 64, SortingLayer = PopupLayer, SortingOrder = 3, Color = Ink, Text = fallback });
    }

    private static SceneObject Child(SceneObject parent, string path)
    {
        SceneObject o = parent;
        foreach (string part in path.Split('/'))
        {
            o = o.FindChild(part) ?? o.CreateChild(part);
        }

        return o;
    }

    private static SceneObject Finish<T>(SceneObject root)
        where T : QW_BasePopup, new()
    {
        root.AddComponent(new Animator { Controller = PopupAnimations(root) });

        // The popup goes on last, so its creation hook finds the whole tree even outside a template build.
        root.AddComponent(new T());
        return root;
    }

    private static List<(SceneObject Object, string Path)> RendererPaths(SceneObject root)
    {
        var list = new List<(SceneObject, string)>();
        foreach (SceneObject o in root.Descendants())
        {
            if (o.GetComponent<Renderer>() is null || o.Name == "blocker")
            {
                continue;
            }

            var parts = new List<string>();
            for (SceneObject? p = o; p is not null && p != root; p = p.Parent)
            {
                parts.Insert(0, p.Name);
            }

            list.Add((o, string.Join('/', parts)));
        }

        return list;
    }

    private static Engine.Mathematics.ColorF Ink => new(0.25f, 0.15f, 0.31f, 1f);
}
