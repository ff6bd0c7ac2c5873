// The bar lives in the global namespace, where the menu scenes reach its SELECTED_BTN before they build it.
#pragma warning disable CA1050

using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Loading;
using Quillwick.UI;

/// <summary>
/// The row of five tabs along the bottom of the colouring menu scenes: all packs, my packs, my creations, inspiration and
/// shop. The tab named by <see cref="SELECTED_BTN"/> (set by the menu scene before the bar is made) is drawn selected and
/// tinted; the shown middle tabs are spread evenly between the packs and the shop tab; a tab's release disables the bar
/// and 0.1 seconds later loads its scene through the bar's own scene loader, without a bag.
/// </summary>
public class BottomMenu : QW_BaseView
{
    /// <summary>Tab object name of the shop.</summary>
    public const string BTN_SHOP = "ui_shop_btn";

    /// <summary>Tab object name of my packs.</summary>
    public const string BTN_MY_PACKS = "ui_mypacks_btn";

    /// <summary>Tab object name of all packs.</summary>
    public const string BTN_PACKS = "ui_packs_btn";

    /// <summary>Tab object name of my creations.</summary>
    public const string BTN_MY_CREATIONS = "ui_creations_btn";

    /// <summary>Tab object name of inspiration.</summary>
    public const string BTN_INSPIRATION = "ui_inspiration_btn";

    /// <summary>Template path of the bar.</summary>
    public const string TEMPLATE_PATH = "Prefabs/UI/BottomMenu";

    /// <summary>Seconds between a tab's release and its scene load.</summary>
    public const float LOAD_DELAY = 0.1f;

    /// <summary>Scale of a tab's "Sprite" child while it is held down: the pressed look.</summary>
    public const float PRESSED_SCALE = 0.9f;

    /// <summary>Tint of the selected tab's "Sprite" child: (166, 227, 237) out of 255, opaque.</summary>
    public static readonly ColorF SELECTED_TINT = new(0.6509804f, 0.8901961f, 0.92941177f, 1f);

    /// <summary>Object name of the tab shown selected; "" at program start and never reset by the bar.</summary>
    public static string SELECTED_BTN = "";

    private static readonly Dictionary<string, string> _tabScenes = new(StringComparer.Ordinal)
    {
        [BTN_SHOP] = QW_Globals.SCENE_COLOURING_MENU_SHOP,
        [BTN_MY_PACKS] = QW_Globals.SCENE_COLOURING_MENU_MY_PACKS,
        [BTN_PACKS] = QW_Globals.SCENE_COLOURING_MENU_PACKS,
        [BTN_MY_CREATIONS] = QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS,
        [BTN_INSPIRATION] = QW_Globals.SCENE_COLOURING_MENU_INSPIRATION,
    };

    private QW_SceneLoader? _loader;

    /// <summary>The scene a tab loads, or null for an object name that is no tab.</summary>
    public static string? SceneOfTab(string btnName) => _tabScenes.GetValueOrDefault(btnName);

    /// <summary>The first collected button whose object name equals <paramref name="btnName"/>, or null.</summary>
    public QW_Button? GetButton(string btnName)
    {
        foreach (QW_Button b in _buttons)
        {
            if (b && b.Owner.Name == btnName)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Collects the tabs and selects and tints the one named by <see cref="SELECTED_BTN"/> (replaces the base creation hook).</summary>
    protected override void OnCreated()
    {
        FindButtons();
        if (SELECTED_BTN.Length == 0 || GetButton(SELECTED_BTN) is not { } selected)
        {
            return;
        }

        selected.Selected = true;
        if (selected.Owner.FindChild("Sprite")?.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = SELECTED_TINT;
        }
    }

    /// <summary>Spreads the tabs, then runs the view's start.</summary>
    protected override void ViewStart()
    {
        LayoutTabs();
        base.ViewStart();
    }

    /// <summary>Makes the bar's own loader, completes the intro and enables the tabs.</summary>
    protected override void Init()
    {
        _loader = new QW_SceneLoader();
        IntroComplete();
        ButtonsEnabled(true);
    }

    /// <summary>After the view's handling: a tab's release schedules its scene; any release disables the bar.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        if (SceneOfTab(btn.Owner.Name) is { } scene)
        {
            StartTask(LoadAfterDelay(scene));
        }

        ButtonsEnabled(false);
    }

    /// <summary>Drops the loader, then runs the view's destruction.</summary>
    protected override void OnDestroyed()
    {
        _loader = null;
        base.OnDestroyed();
    }

    /// <summary>
    /// The bar's template for the portrait design screen: the strip "bg" along the bottom and the five tabs under "buttons"
    /// in collection order shop, my packs, packs, creations, inspiration, placed packs first and shop last on screen.
    /// </summary>
    public static SceneObject BuildTemplate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("BottomMenu");
        root.LocalPosition = new Vector3(384, 70, 0);
        SceneObject bg = root.CreateChild("bg");
        UITemplates.AddSprite(bg, "panels", "bottom_menu_bg").SortingLayer = QW_Globals.SORTING_LAYER_UI;
        SceneObject buttons = root.CreateChild("buttons");
        Tab(buttons, BTN_SHOP, 300);
        Tab(buttons, BTN_MY_PACKS, -150);
        Tab(buttons, BTN_PACKS, -300);
        Tab(buttons, BTN_MY_CREATIONS, 0);
        Tab(buttons, BTN_INSPIRATION, 150);
        root.AddComponent<BottomMenu>();
        return root;
    }

    private static void Tab(SceneObject buttons, string name, float x)
    {
        SceneObject tab = buttons.CreateChild(name);
        tab.Tag = BUTTON_TAG;
        tab.LocalPosition = new Vector3(x, 0, 0);
        tab.AddComponent(new BoxCollider2D { Size = new Vector2(112, 112) });
        SceneObject sprite = tab.CreateChild("Sprite");
        SpriteRenderer r = UITemplates.AddSprite(sprite, "ui", name + "_idle");
        r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        r.SortingOrder = 1;
        tab.AddComponent(new Animator { Controller = TabAnimations() });
        tab.AddComponent(new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL });
    }

    // The tab's picture sits on its "Sprite" child (which takes the selection tint), so the pressed look is a shrink of that child.
    // Each clip reaches its value early and holds it, so the last frame sampled before the clip ends shows the value exactly.
    private static AnimatorController TabAnimations()
    {
        static AnimationClip Clip(string state, float time, float from, float to) =>
            new AnimationClip(state, time * 1.5f).With(new AnimationTrack("Sprite", AnimatedProperty.Scale, new Keyframe(0f, from), new Keyframe(time, to)));

        return new AnimatorController()
            .AddState(QW_Button.ANIM_IDLE, Clip(QW_Button.ANIM_IDLE, 0.01f, 1f, 1f))
            .AddState(QW_Button.ANIM_HOVER, Clip(QW_Button.ANIM_HOVER, 0.01f, 1f, 1f))
            .AddState(QW_Button.ANIM_PRESS, Clip(QW_Button.ANIM_PRESS, 0.06f, 1f, PRESSED_SCALE))
            .AddState(QW_Button.ANIM_RELEASE, Clip(QW_Button.ANIM_RELEASE, 0.06f, PRESSED_SCALE, 1f));
    }

    private IEnumerator LoadAfterDelay(string scene)
    {
        yield return new WaitForSeconds(LOAD_DELAY);
        _loader?.loadLevel(scene, null);
    }

    private void LayoutTabs()
    {
        QW_Button? first = GetButton(BTN_PACKS);
        QW_Button? last = GetButton(BTN_SHOP);
        if (first is null || last is null)
        {
            return;
        }

        int n = _buttons.Count;
        int k = 1;
        float x0 = first.Owner.Position.X, x1 = last.Owner.Position.X;
        foreach (QW_Button b in _buttons)
        {
            if (!b || !b.Owner.ActiveSelf || ReferenceEquals(b, first) || ReferenceEquals(b, last))
            {
                continue;
            }

            Log.Warn(b.Owner.Name + string.Format(CultureInfo.InvariantCulture, " --> Button {0} / {1}", k, n));
            b.Owner.Position = new Vector3(x0 + ((x1 - x0) * k / (n - 1)), b.Owner.Position.Y, 0);
            k++;
        }
    }
}
