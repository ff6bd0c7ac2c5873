using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Colouring.Tools;
using Quillwick.Controls;
using Quillwick.Utils;
using EngineInput = Engine.Input.Input;

namespace Quillwick.Colouring.Menus;

/// <summary>Carries the freehand tool a pen button selects.</summary>
public sealed class PenButtonTool : Component
{
    private int _toolNum;

    /// <summary>The tool the button stands for (none for the eyedropper).</summary>
    public Tool? Tool { get; set; }

    /// <summary>The tool's number, used for its icon: the tool's own, or the one set here for a button without a tool.</summary>
    public int ToolNum
    {
        get => Tool?.ToolNum ?? _toolNum;
        set => _toolNum = value;
    }
}

/// <summary>
/// A pop-up panel of the colouring scene that shows and hides through its animator ("IdleOff", "On", "IdleOn", "Off") and
/// reports when it is fully shown or gone, so the scene can pause the page's input meanwhile. While it shows, a release
/// of the pointer that <see cref="OutOfBounds"/> rejects closes it.
/// </summary>
public class ColouringBaseMenu : QW_BaseView
{
    /// <summary>Animator state: disappearing.</summary>
    public const string ANIM_OFF = ColourMenu.ANIM_OFF;

    /// <summary>Animator state: hidden, resting.</summary>
    public const string ANIM_IDLE_OFF = ColourMenu.ANIM_IDLE_OFF;

    /// <summary>Animator state: appearing.</summary>
    public const string ANIM_ON = ColourMenu.ANIM_ON;

    /// <summary>Animator state: shown, resting.</summary>
    public const string ANIM_IDLE_ON = ColourMenu.ANIM_IDLE_ON;

    /// <summary>Clip event at the end of "On".</summary>
    public const string EVENT_MENU_ON = ColourMenu.EVENT_MENU_ON;

    /// <summary>Clip event at the end of "Off".</summary>
    public const string EVENT_MENU_OFF = ColourMenu.EVENT_MENU_OFF;

    /// <summary>Selected highlight.</summary>
    public static readonly Color32 SELECTED = new(166, 227, 237, 255);

    /// <summary>Normal highlight.</summary>
    public static readonly Color32 NORMAL = new(1, 149, 190, 255);

    /// <summary>The object's animator.</summary>
    protected Animator? _animator;

    /// <summary>True from <see cref="Show"/> to <see cref="Hide"/>.</summary>
    protected bool _enabled;

    /// <summary>True from the end of "On" to the end of "Off".</summary>
    public bool IsShowing;

    /// <summary>The panel has finished appearing (true) or disappearing (false).</summary>
    public Action<bool>? OnMenuShowing;

    /// <summary>The animator's current state, or null.</summary>
    public string? AnimatorState => _animator?.CurrentState;

    /// <summary>True from <see cref="Show"/> to <see cref="Hide"/>.</summary>
    public bool IsEnabled => _enabled;

    /// <summary>Shows the panel: input on, then "On".</summary>
    public virtual void Show()
    {
        Enable();
        _animator?.Play(ANIM_ON);
    }

    /// <summary>Hides the panel: input off, then "Off".</summary>
    public void Hide()
    {
        Disable();
        _animator?.Play(ANIM_OFF);
    }

    /// <summary>Takes input.</summary>
    public virtual void Enable() => _enabled = true;

    /// <summary>Takes no input.</summary>
    public virtual void Disable() => _enabled = false;

    /// <summary>At rest hidden: shows; at rest shown: hides; while a clip plays: nothing.</summary>
    public void ToggleMenu()
    {
        switch (_animator?.CurrentState)
        {
            case ANIM_IDLE_OFF:
                Show();
                break;
            case ANIM_IDLE_ON:
                Hide();
                break;
        }
    }

    /// <summary>Whether a release at this world point closes the panel; any release does in the base.</summary>
    public virtual bool OutOfBounds(float x, float y) => true;

    /// <summary>True hides the panel.</summary>
    public virtual void HandlePressedOutsideBounds(bool val)
    {
        if (val)
        {
            Hide();
        }
    }

    /// <summary>End of "On": shown, reported.</summary>
    public virtual void AnimEvent_MenuOn()
    {
        IsShowing = true;
        OnMenuShowing?.Invoke(true);
    }

    /// <summary>End of "Off": gone, reported.</summary>
    public virtual void AnimEvent_MenuOff()
    {
        IsShowing = false;
        OnMenuShowing?.Invoke(false);
    }

    /// <summary>Set-up of the panel's contents; nothing in the base.</summary>
    public virtual void SetupMenu()
    {
    }

    /// <summary>Subscribes the panel's own handlers; nothing in the base.</summary>
    public virtual void AddListeners()
    {
    }

    /// <summary>Undoes <see cref="AddListeners"/>; nothing in the base.</summary>
    public virtual void RemoveListeners()
    {
    }

    /// <summary>Takes the animator and its two clip events.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.RegisterEvent(EVENT_MENU_ON, _ => AnimEvent_MenuOn());
            _animator.RegisterEvent(EVENT_MENU_OFF, _ => AnimEvent_MenuOff());
            _animator.StateFinished += HandleStateFinished;
        }
    }

    /// <summary>The view's start, then the contents and the listeners.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        SetupMenu();
        AddListeners();
    }

    /// <summary>A release that <see cref="OutOfBounds"/> rejects closes a shown panel.</summary>
    protected override void OnLateFrame()
    {
        if (_enabled && IsShowing && EngineInput.PrimaryUp)
        {
            Vector2 p = PointerWorld();
            if (OutOfBounds(p.X, p.Y))
            {
                Hide();
            }
        }
    }

    /// <summary>Drops the listeners, the animator and the callback, then the view's clean-up.</summary>
    protected override void OnDestroyed()
    {
        RemoveListeners();
        if (_animator is not null)
        {
            _animator.StateFinished -= HandleStateFinished;
        }

        _animator = null;
        OnMenuShowing = null;
        base.OnDestroyed();
    }

    /// <summary>The pointer's world point.</summary>
    protected static Vector2 PointerWorld() => Camera.Main?.ScreenToWorld(EngineInput.PointerPosition) ?? EngineInput.PointerPosition;

    /// <summary>Tints the renderers on an object (not its children).</summary>
    protected static void Tint(SceneObject? o, Color32 colour)
    {
        if (o is null)
        {
            return;
        }

        foreach (Renderer r in o.GetComponents<Renderer>())
        {
            r.Color = colour.ToColor();
        }
    }

    // The clips are one-shots; each ends in its resting state.
    private static void HandleStateFinished(Animator animator, string state)
    {
        if (state == ANIM_ON)
        {
            animator.Play(ANIM_IDLE_ON);
        }
        else if (state == ANIM_OFF)
        {
            animator.Play(ANIM_IDLE_OFF);
        }
    }
}

/// <summary>
/// The pen chooser: one button per tool under "Menu/Pens" (each carrying a <see cref="PenButtonTool"/>), the last the
/// eyedropper. A press on a button while the panel shows chooses it and hides the panel.
/// </summary>
public class PenMenu : ColouringBaseMenu
{
    /// <summary>The pen buttons in child order.</summary>
    protected readonly List<QW_Button> _penButtons = [];

    /// <summary>A drawing pen was chosen.</summary>
    public Action<QW_Button>? OnPenSelect;

    /// <summary>The eyedropper (the last button) was chosen.</summary>
    public Action<QW_Button>? OnPickerSelect;

    /// <summary>The pen buttons in child order.</summary>
    public IReadOnlyList<QW_Button> PenButtons => _penButtons;

    /// <inheritdoc/>
    public override void SetupMenu() => CollectPens(_penButtons);

    /// <inheritdoc/>
    public override void AddListeners()
    {
        foreach (QW_Button b in _penButtons)
        {
            b.OnPress += PenBtnHandler;
        }
    }

    /// <inheritdoc/>
    public override void RemoveListeners()
    {
        foreach (QW_Button b in _penButtons)
        {
            b.OnPress -= PenBtnHandler;
        }
    }

    /// <summary>A press on a pen button while the panel shows chooses it.</summary>
    public virtual void PenBtnHandler(QW_Button btn, string eventType)
    {
        if (_enabled && IsShowing)
        {
            SelectPen(btn);
        }
    }

    /// <summary>Reports the button (the last as the eyedropper), then hides the panel.</summary>
    public void SelectPen(QW_Button btn)
    {
        Report(btn);
        Hide();
    }

    /// <summary>Reports the second button without hiding: the starting tool once the page has loaded.</summary>
    public void InitPen()
    {
        if (_penButtons.Count > 1)
        {
            Report(_penButtons[1]);
        }
    }

    /// <summary>Highlights the button of tool number <paramref name="pnum"/> (index + 1).</summary>
    public void SetPen(int pnum)
    {
        for (int i = 0; i < _penButtons.Count; i++)
        {
            Tint(_penButtons[i].Owner.FindChild("Sprite"), i + 1 == pnum ? SELECTED : NORMAL);
        }
    }

    /// <summary>Spreads the buttons from <paramref name="min"/>: step = span ÷ count, the eyedropper at <paramref name="max"/>, the separator line one step before it.</summary>
    public void SetBounds(float min, float max)
    {
        int count = _penButtons.Count;
        if (count == 0)
        {
            return;
        }

        float step = (max - min) / count;
        for (int i = 0; i < count; i++)
        {
            SceneObject o = _penButtons[i].Owner;
            float x = i == count - 1 ? min + (count * step) : min + (i * step);
            o.Position = new Vector3(x, o.Position.Y, o.Position.Z);
        }

        if (Owner.Find("Menu/line") is { } line)
        {
            line.Position = new Vector3(min + ((count - 1) * step), _penButtons[0].Owner.Position.Y, line.Position.Z);
        }
    }

    /// <summary>True when the release lies outside the band 70 to 140 units above the panel's origin.</summary>
    public override bool OutOfBounds(float x, float y) => y > Owner.Position.Y + 140f || y < Owner.Position.Y + 70f;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnPenSelect = null;
        OnPickerSelect = null;
        _penButtons.Clear();
    }

    /// <summary>Adds the button of every child of "Menu/Pens", in order.</summary>
    protected void CollectPens(List<QW_Button> into)
    {
        into.Clear();
        if (Owner.Find("Menu/Pens") is not { } pens)
        {
            return;
        }

        foreach (SceneObject child in pens.Children)
        {
            if (child.GetComponent<QW_Button>() is { } b)
            {
                into.Add(b);
            }
        }
    }

    private void Report(QW_Button btn)
    {
        if (_penButtons.Count > 0 && btn == _penButtons[^1])
        {
            OnPickerSelect?.Invoke(btn);
        }
        else
        {
            OnPenSelect?.Invoke(btn);
        }
    }
}

/// <summary>The brush-size chooser: one button per size under "Menu/Pens"; the release of the hold that opened it does not close it.</summary>
public class PenSizeMenu : PenMenu
{
    private bool _initialPress;

    /// <summary>A size was chosen; the argument is its index.</summary>
    public Action<int>? OnPenSizeSelect;

    /// <summary>True until the first release after the panel opened.</summary>
    public bool InitialPress => _initialPress;

    /// <inheritdoc/>
    public override void Show()
    {
        _initialPress = true;
        base.Show();
    }

    /// <summary>A press on a size button while the panel shows chooses that size.</summary>
    public override void PenBtnHandler(QW_Button btn, string eventType)
    {
        if (_enabled && IsShowing)
        {
            SelectPenSize(_penButtons.IndexOf(btn));
        }
    }

    /// <summary>Reports the size, then hides the panel.</summary>
    public void SelectPenSize(int i)
    {
        OnPenSizeSelect?.Invoke(i);
        Hide();
    }

    /// <summary>Marks size <paramref name="pnum"/> (from 0): its ring and inner dot take the selected colour, its ring shows.</summary>
    public void SetSize(int pnum)
    {
        for (int i = 0; i < _penButtons.Count; i++)
        {
            SceneObject o = _penButtons[i].Owner;
            Color32 c = i == pnum ? SELECTED : NORMAL;
            Tint(o.Find("Sprite/Ring"), c);
            Tint(o.Find("Sprite/Inner"), c);
            o.Find("Sprite/Ring")?.SetActive(i == pnum);
        }
    }

    /// <summary>Spreads the buttons evenly from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public new void SetBounds(float min, float max)
    {
        int count = _penButtons.Count;
        for (int i = 0; i < count; i++)
        {
            SceneObject o = _penButtons[i].Owner;
            float x = count > 1 ? min + (i * (max - min) / (count - 1)) : min;
            o.Position = new Vector3(x, o.Position.Y, o.Position.Z);
        }
    }

    /// <summary>The first release after opening only clears the opening flag.</summary>
    protected override void OnLateFrame()
    {
        if (_initialPress)
        {
            if (EngineInput.PrimaryUp)
            {
                _initialPress = false;
            }

            return;
        }

        base.OnLateFrame();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnPenSizeSelect = null;
    }
}

/// <summary>The help panel: six texts from the configuration; any release closes it.</summary>
public class ColouringHelpMenu : ColouringBaseMenu
{
    /// <summary>The label paths and the text ids they take.</summary>
    public static readonly IReadOnlyList<(string Path, string Id)> Labels =
    [
        ("FactFile/Help1/Copy/label", "tap_help"),
        ("FactFile/Help2/Copy/label", "paint_help"),
        ("FactFile/Help3/Copy/label", "zoom_help"),
        ("FactFile/Help4/Copy/label", "move_help"),
        ("FactFile/Help5/Copy/label", "brush_help"),
        ("FactFile/Help5/Copy/label2", "size_help"),
    ];

    /// <summary>Fills the six labels from "config/help/colouring_help/text".</summary>
    public void SetupHelp()
    {
        foreach ((string path, string id) in Labels)
        {
            if (Owner.Find(path)?.GetComponent<TextRenderer>() is { } t)
            {
                t.Text = QW_Utils.GetNodeValueFromConfigXML("config/help/colouring_help/text", id, "id");
            }
        }
    }
}

/// <summary>The fact panel: the page's fact title, text and a marker on a map; any release closes it.</summary>
public class FactFile : ColouringBaseMenu
{
    /// <summary>Fills the title and text; a negative x (no position) hides the map and its marker and moves the text up into its place, otherwise the marker is placed at (x, y).</summary>
    public void SetupFactFile(string title, string body, int xpos, int ypos)
    {
        if (Owner.Find("FactFile/title/label")?.GetComponent<TextRenderer>() is { } t)
        {
            t.Text = title ?? "";
        }

        if (Owner.Find("FactFile/Copy/label")?.GetComponent<TextRenderer>() is { } b)
        {
            b.Text = QW_Utils.SanitizeString(body ?? "");
            Vector3 at = b.Owner.Position;
            b.Owner.Position = at with { Y = xpos >= 0 ? ColouringSceneTemplates.FACT_COPY_Y : ColouringSceneTemplates.FACT_COPY_Y_NO_MAP };
        }

        Owner.Find("FactFile/Map")?.SetActive(xpos >= 0);
        if (xpos < 0)
        {
            Owner.Find("FactFile/Map/Point")?.SetActive(false);
        }
        else
        {
            Owner.Find("FactFile/Map/Point")?.SetActive(true);
            SetMapPos(xpos, ypos);
        }
    }

    /// <summary>Places the marker x units right of the map's left edge and y units below its top edge.</summary>
    public void SetMapPos(int x, int y)
    {
        SceneObject? map = Owner.Find("FactFile/Map");
        SceneObject? point = map?.FindChild("Point");
        if (map is null || point is null)
        {
            return;
        }

        Vector2 size = map.GetComponent<SpriteRenderer>()?.Sprite?.Size ?? Vector2.Zero;
        Vector3 m = map.Position;
        point.Position = new Vector3(m.X - (size.X / 2f) + x, m.Y - (size.Y / 2f) + (size.Y - y), point.Position.Z);
    }
}
