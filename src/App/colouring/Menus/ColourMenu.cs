using System.Xml;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Colouring.Menus;

/// <summary>
/// The palette panel: every palette of the configuration document as a page set of a paged swipe menu of swatches, the
/// viewed palette's name as the title, the current colour outlined when the panel opens, and the tapped swatch's colour
/// reported. The panel shows and hides through its animator; the swipe menu takes input only while the panel is shown.
/// </summary>
public class ColourMenu : Component
{
    /// <summary>Animator state: disappearing.</summary>
    public const string ANIM_OFF = "Off";

    /// <summary>Animator state: hidden, resting.</summary>
    public const string ANIM_IDLE_OFF = "IdleOff";

    /// <summary>Animator state: appearing.</summary>
    public const string ANIM_ON = "On";

    /// <summary>Animator state: shown, resting.</summary>
    public const string ANIM_IDLE_ON = "IdleOn";

    /// <summary>Clip event raised at the end of "On".</summary>
    public const string EVENT_MENU_ON = "AnimEvent_MenuOn";

    /// <summary>Clip event raised at the end of "Off".</summary>
    public const string EVENT_MENU_OFF = "AnimEvent_MenuOff";

    /// <summary>The page-set id of the first palette.</summary>
    public const int PAGESET_SOLID_COLOURS = 0;

    /// <summary>Columns and rows of swatches on one page.</summary>
    public static readonly System.Numerics.Vector2 GRID = new(6, 7);

    /// <summary>Distance between swatch columns and rows.</summary>
    public static readonly System.Numerics.Vector2 GAPS = new(45, 45);

    /// <summary>True from the end of the "On" animation to the end of "Off".</summary>
    public bool IsShowing;

    /// <summary>A swatch was tapped; the argument is its colour.</summary>
    public Action<Color32>? OnColourChange;

    /// <summary>The panel has finished appearing (true) or disappearing (false).</summary>
    public Action<bool>? OnMenuShowing;

    private Animator? _animator;
    private ColourSwipeMenu? _menu;
    private SceneObject? _menuItemTemplate;
    private List<int>? _pageSetIds = [];
    private TextRenderer? _menuTitle;
    private List<string> _menuTitlesArr = [];

    /// <summary>The swatch menu on the child "SwipeMenu".</summary>
    public ColourSwipeMenu? Menu => _menu;

    /// <summary>The page-set ids added, in order.</summary>
    public IReadOnlyList<int> PageSetIds => _pageSetIds ?? [];

    /// <summary>The title text shown.</summary>
    public string Title => _menuTitle?.Text ?? "";

    /// <summary>Builds one page set per palette node ("config/palettes/palette") and shows the first palette's name.</summary>
    public void SetupMenu()
    {
        _menuTitlesArr = [];
        _pageSetIds = [];
        if (_menu is null || _menuItemTemplate is null)
        {
            Log.Warn("[ColourMenu] no swipe menu or swatch template on " + Owner.Name);
            return;
        }

        int id = PAGESET_SOLID_COLOURS;
        foreach (XmlNode palette in QW_Globals.CONFIG_XML?.GetNodeList("config/palettes/palette") ?? [])
        {
            _menuTitlesArr.Add(palette.SelectSingleNode("name")?.InnerText ?? "");
            string colours = palette.SelectSingleNode("colours")?.InnerText ?? "";
            var items = new List<SwipeMenuItem>();
            foreach (string text in colours.Split(','))
            {
                SceneObject clone = QW_SceneCloner.Clone(_menuItemTemplate, null);
                if (clone.GetComponent<ColourMenuItem>() is not { } item)
                {
                    clone.Destroy();
                    continue;
                }

                // A bad entry in the document gives a black swatch rather than a panel that fails to open.
                item.Colour = Color32.FromColor(QW_Utils.HexToColourOr(text.Trim(), ColorF.Black));
                items.Add(item);
            }

            _menu.AddPageSet(items, GRID, GAPS, id);
            _pageSetIds.Add(id);
            id++;
        }

        if (_menuTitlesArr.Count == 0)
        {
            Log.Warn("[ColourMenu] the configuration holds no palette");
        }

        HandlePageSetChanged(PAGESET_SOLID_COLOURS);
    }

    /// <summary>Listens to the swipe menu's page-set changes, taps and presses outside its bounds.</summary>
    public void AddListeners()
    {
        if (_menu is null)
        {
            return;
        }

        _menu.OnPageSetChanged = HandlePageSetChanged;
        _menu.OnHandleTap = HandleMenuTap;
        _menu.OnPressedOutsideBounds = HandlePressedOutsideBounds;
    }

    /// <summary>Clears the three swipe-menu callbacks.</summary>
    public void RemoveListeners()
    {
        if (_menu is null)
        {
            return;
        }

        _menu.OnPageSetChanged = null;
        _menu.OnHandleTap = null;
        _menu.OnPressedOutsideBounds = null;
    }

    /// <summary>At rest hidden: outlines the swatches of <paramref name="col"/> and shows; at rest shown: hides; while animating: nothing.</summary>
    public void ToggleMenu(Color32 col)
    {
        switch (_animator?.CurrentState)
        {
            case ANIM_IDLE_OFF:
                _menu?.SetColourChoice(col);
                Show();
                break;
            case ANIM_IDLE_ON:
                Hide();
                break;
        }
    }

    /// <summary>Plays "On".</summary>
    public void Show() => _animator?.Play(ANIM_ON);

    /// <summary>Plays "Off".</summary>
    public void Hide() => _animator?.Play(ANIM_OFF);

    /// <summary>Switches the swipe menu on and unpauses it.</summary>
    public void Enable() => SetMenuLive(true);

    /// <summary>Switches the swipe menu off and pauses it.</summary>
    public void Disable() => SetMenuLive(false);

    /// <summary>Shows the name of palette <paramref name="id"/> as the title (empty for an unknown id).</summary>
    public void HandlePageSetChanged(int id)
    {
        if (_menuTitle is not null)
        {
            _menuTitle.Text = id >= 0 && id < _menuTitlesArr.Count ? _menuTitlesArr[id] : "";
        }
    }

    /// <summary>Reports the tapped swatch's colour, then hides the panel.</summary>
    public void HandleMenuTap(SwipeMenuItem item)
    {
        if (item is ColourMenuItem swatch)
        {
            OnColourChange?.Invoke(swatch.Colour);
        }

        Hide();
    }

    /// <summary>A press outside the swipe menu (true) hides the panel without a choice.</summary>
    public void HandlePressedOutsideBounds(bool val)
    {
        if (val)
        {
            Hide();
        }
    }

    /// <summary>End of "On": shown; the swipe menu takes input (after its unpause delay) and shows its arrows; reports true.</summary>
    public void AnimEvent_MenuOn()
    {
        IsShowing = true;
        SetMenuLive(true);
        _menu?.ShowArrows();
        OnMenuShowing?.Invoke(true);
    }

    /// <summary>End of "Off": hidden; the swipe menu is frozen again; reports false.</summary>
    public void AnimEvent_MenuOff()
    {
        IsShowing = false;
        SetMenuLive(false);
        OnMenuShowing?.Invoke(false);
    }

    /// <summary>Takes the animator, the swipe menu, the swatch template (hidden) and the emptied title label.</summary>
    protected override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.RegisterEvent(EVENT_MENU_ON, _ => AnimEvent_MenuOn());
            _animator.RegisterEvent(EVENT_MENU_OFF, _ => AnimEvent_MenuOff());
            _animator.StateFinished += HandleStateFinished;
        }

        _menu = Owner.Find("SwipeMenu")?.GetComponent<ColourSwipeMenu>();
        _menuItemTemplate = Owner.Find("SwipeMenu/SwipeMenuItem");
        _menuItemTemplate?.SetActive(false);
        _menuTitle = Owner.Find("SwipeMenu/title/label")?.GetComponent<TextRenderer>();
        if (_menuTitle is not null)
        {
            _menuTitle.Text = "";
        }
    }

    /// <summary>Builds the swatches, listens to the swipe menu, then freezes it until the panel is shown.</summary>
    protected override void OnStarted()
    {
        SetupMenu();
        AddListeners();
        SetMenuLive(false);
    }

    /// <summary>Stops listening and drops its references and callbacks.</summary>
    protected override void OnDestroyed()
    {
        RemoveListeners();
        if (_animator is not null)
        {
            _animator.StateFinished -= HandleStateFinished;
        }

        _animator = null;
        _menu = null;
        _menuItemTemplate = null;
        _pageSetIds = null;
        OnColourChange = null;
        OnMenuShowing = null;
    }

    // The clips are one-shots; each ends in its resting state.
    private void HandleStateFinished(Animator animator, string state)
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

    private void SetMenuLive(bool live)
    {
        if (_menu is null)
        {
            return;
        }

        _menu.Enable(live);
        _menu.Paused = !live;
    }
}

/// <summary>The palette's swipe menu: pages of <see cref="ColourMenuItem"/> swatches.</summary>
public class ColourSwipeMenu : SwipeMenu
{
    /// <summary>Outlines every swatch on every page whose colour equals <paramref name="col"/> in all four bytes and no other.</summary>
    public void SetColourChoice(Color32 col)
    {
        foreach (SwipeMenuPage page in Pages)
        {
            foreach (SwipeMenuItem item in page.MenuItems)
            {
                if (item is ColourMenuItem swatch)
                {
                    swatch.Outline = swatch.Colour == col;
                }
            }
        }
    }
}

/// <summary>One palette swatch: its colour tints the child "Background"; the child "Outline" in a contrasting colour marks the current colour.</summary>
public class ColourMenuItem : SwipeMenuItem, IQW_CloneableComponent
{
    private SceneObject? _outline;
    private Color32 _colour = Color32.Black;

    /// <summary>The swatch colour; setting it tints "Background", gives the outline its contrast colour and hides the outline.</summary>
    public Color32 Colour
    {
        get => Owner.FindChild("Background")?.GetComponent<SpriteRenderer>() is { } bg ? Color32.FromColor(bg.Color) : _colour;
        set
        {
            _colour = value;
            if (Owner.FindChild("Background")?.GetComponent<SpriteRenderer>() is { } bg)
            {
                bg.Color = value.ToColor();
            }

            if (OutlineObject?.GetComponent<SpriteRenderer>() is { } ring)
            {
                ring.Color = OutlineColour(value).ToColor();
            }

            Outline = false;
        }
    }

    /// <summary>Shows or hides the outline; reads whether it is shown.</summary>
    public bool Outline
    {
        get => OutlineObject?.ActiveSelf ?? false;
        set => OutlineObject?.SetActive(value);
    }

    private SceneObject? OutlineObject => _outline ??= Owner.FindChild("Outline");

    /// <summary>The contrast colour of an outline: a dark or mid colour (any channel 128 or less) gets each channel + 128 (at most 255), a light one each − 128; opaque.</summary>
    public static Color32 OutlineColour(Color32 c)
    {
        if (c.R <= 128 || c.G <= 128 || c.B <= 128)
        {
            return new Color32(Lighter(c.R), Lighter(c.G), Lighter(c.B), 255);
        }

        return new Color32((byte)(c.R - 128), (byte)(c.G - 128), (byte)(c.B - 128), 255);
    }

    /// <inheritdoc/>
    public void CloneOnto(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ColourMenuItem copy = target.AddComponent<ColourMenuItem>();
        copy.id = id;
        copy.enabled = enabled;
        copy._colour = _colour;
    }

    /// <summary>Finds the outline.</summary>
    protected override void OnCreated() => _outline = Owner.FindChild("Outline");

    /// <summary>Drops the outline, then the base item's clean-up.</summary>
    protected override void OnDestroyed()
    {
        _outline = null;
        base.OnDestroyed();
    }

    private static byte Lighter(byte c) => (byte)Math.Min(c + 128, 255);
}
