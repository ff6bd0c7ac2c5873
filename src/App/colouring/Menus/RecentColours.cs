using System.Collections;
using System.Xml;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Quillwick.Sound;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Colouring.Menus;

/// <summary>What one recent-colours swatch shows.</summary>
public sealed class RecentColoursMenuItemProperties
{
    /// <summary>Identity copied to the menu item.</summary>
    public string Id { get; set; } = "";

    /// <summary>The swatch colour.</summary>
    public Color32 Colour { get; set; } = Color32.White;

    /// <summary>True while the swatch is the chosen one.</summary>
    public bool Selected { get; set; }

    /// <summary>Any record the caller attaches; copied to the menu item.</summary>
    public object? Data { get; set; }
}

/// <summary>
/// The strip of the colours used last, newest on the left, at most <see cref="MAX_ITEMS"/>. The colour list is the truth and
/// the swatches are rebuilt from it on every <see cref="Add"/>. It starts with the configuration's default colours, and its
/// list travels in the picture's data file as "&lt;colours&gt;" hex texts "&lt;/colours&gt;".
/// Children it expects: "Menu" (a <see cref="QW_ScrollableMenu"/>), "Bounds" (a <see cref="QW_Bounds"/>) and the swatch
/// template "ScrollableMenuItem" (a <see cref="RecentColoursMenuItem"/>).
/// </summary>
public class RecentColours : Component
{
    /// <summary>Most colours the strip holds.</summary>
    public const int MAX_ITEMS = 10;

    /// <summary>Sound of a tap on a swatch.</summary>
    public const string PICK_SOUND = "Audio/SFX/UI/SndPickup";

    /// <summary>Effect channel of that sound.</summary>
    public const int PICK_SOUND_CHANNEL = 7;

    /// <summary>Distance from an edge of the bounds within which a tapped swatch scrolls the strip.</summary>
    public const float EDGE_MARGIN = 20f;

    /// <summary>Share of the bounds' width an edge tap scrolls by.</summary>
    public const float EDGE_SCROLL = 0.3f;

    /// <summary>A swatch was chosen (tapped, or selected through <see cref="SelectItemAt"/>).</summary>
    public Action<RecentColoursMenuItem>? OnReleaseCallback;

    // Kept as bytes: every neighbour hands over and stores 8-bit colours, so equal bytes are equal colours.
    private readonly List<Color32> _colours = [];
    private QW_ScrollableMenu? _menu;
    private QW_Bounds? _bounds;
    private SceneObject? _template;

    /// <summary>The colours, newest first.</summary>
    public IReadOnlyList<Color32> Colours => _colours;

    /// <summary>The menu on the child "Menu", fetched on first use.</summary>
    public QW_ScrollableMenu? Menu => _menu ??= Owner.Find("Menu")?.GetComponent<QW_ScrollableMenu>();

    /// <summary>Puts the colour first (moving it when present, else dropping the oldest of a full strip), rebuilds the swatches and returns the first one.</summary>
    public RecentColoursMenuItem? Add(Color32 colour)
    {
        QW_ScrollableMenu? menu = Menu;
        menu?.RemoveAllItems();
        int at = _colours.IndexOf(colour);
        if (at >= 0)
        {
            _colours.RemoveAt(at);
        }
        else if (_colours.Count >= MAX_ITEMS)
        {
            _colours.RemoveAt(MAX_ITEMS - 1);
        }

        _colours.Insert(0, colour);
        RecentColoursMenuItem? first = null;
        foreach (Color32 c in _colours)
        {
            RecentColoursMenuItem? item = MakeItem(new RecentColoursMenuItemProperties { Colour = c });
            if (item is null)
            {
                break;
            }

            menu?.AddItem(item, -1);
            first ??= item;
        }

        menu?.ScrollToNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_LEFT);
        return first;
    }

    /// <summary>"&lt;colours&gt;" + the colours newest first as six upper-case hex digits, comma-separated + "&lt;/colours&gt;".</summary>
    public string ToXMLString() => "<colours>" + string.Join(",", _colours.Select(QW_Utils.ColourToHex)) + "</colours>";

    /// <summary>Restores a saved list (hex texts, newest first) in front of the current colours, then selects the first swatch a frame later.</summary>
    public void FromXMLString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] pieces = text.Split(',');
        for (int i = pieces.Length - 1; i >= 0; i--)
        {
            // The file is outside content: a damaged entry becomes black instead of losing the rest.
            Add(Color32.FromColor(QW_Utils.HexToColourOr(pieces[i].Trim(), ColorF.Black)));
        }

        StartTask(SelectFirstAfterFrame());
    }

    /// <summary>Marks swatch <paramref name="n"/> selected and reports it through <see cref="OnReleaseCallback"/>; null and nothing when there is no such swatch.</summary>
    public RecentColoursMenuItem? SelectItemAt(int n)
    {
        if (Menu?.Items is not { } items || n < 0 || n >= items.Count || items[n] is not RecentColoursMenuItem item)
        {
            return null;
        }

        item.Selected = true;
        OnReleaseCallback?.Invoke(item);
        return item;
    }

    /// <summary>Colour <paramref name="n"/> of the list, or opaque white when there is none.</summary>
    public Color32 GetColourAt(int n) => n >= 0 && n < _colours.Count ? _colours[n] : Color32.White;

    /// <summary>Switches the menu's input on.</summary>
    public void Enable() => Menu?.Enable();

    /// <summary>Switches the menu's input off.</summary>
    public void Disable() => Menu?.Disable();

    /// <summary>Makes one swatch with these properties, appends it and sets the menu to its top position at the end of the frame.</summary>
    public virtual RecentColoursMenuItem? CreateMenuItem(RecentColoursMenuItemProperties properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        RecentColoursMenuItem? item = MakeItem(properties);
        if (item is not null && Menu is { } menu)
        {
            menu.AddItem(item, -1);
            menu.SetContentsNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_TOP);
        }

        return item;
    }

    /// <summary>Marks every swatch not selected.</summary>
    public void DeselectAll()
    {
        foreach (QW_ScrollableMenuItem item in Menu?.Items ?? [])
        {
            if (item is RecentColoursMenuItem r)
            {
                r.Selected = false;
            }
        }
    }

    /// <summary>A tap: selects the swatch alone, scrolls by 30 % of the width when it lies near an edge, plays the pick sound and reports it.</summary>
    public virtual void HandleOnMenuItemReleased(QW_ScrollableMenuItem item)
    {
        if (item is not RecentColoursMenuItem swatch)
        {
            return;
        }

        DeselectAll();
        swatch.Selected = true;
        if (_bounds is not null && Menu is { } menu && menu.ContentHolderRectTransform is { } content)
        {
            float x = swatch.Owner.Position.X;
            float w = EDGE_SCROLL * _bounds.Width;
            if (x < _bounds.Left + EDGE_MARGIN)
            {
                menu.HorizontalScrollTo(content.AnchoredPosition.X + w);
            }
            else if (x > _bounds.Right - EDGE_MARGIN)
            {
                menu.HorizontalScrollTo(content.AnchoredPosition.X - w);
            }
        }

        if (QW_SoundManager.HasInstance)
        {
            QW_SoundManager.instance.PlaySound(PICK_SOUND, 0.5f, PICK_SOUND_CHANNEL);
        }

        OnReleaseCallback?.Invoke(swatch);
    }

    /// <summary>Writes "[type] message" as a warning.</summary>
    public void Log(string msg) => Engine.Diagnostics.Log.Warn("[" + GetType().Name + "] " + msg);

    /// <summary>Finds the swatch template and hides it.</summary>
    protected override void OnCreated()
    {
        _template = Owner.FindChild("ScrollableMenuItem");
        _template?.SetActive(false);
    }

    /// <summary>Listens to the menu's taps, finds the bounds and schedules the default colours and the first selection.</summary>
    protected override void OnStarted()
    {
        if (Menu is { } menu)
        {
            menu.OnReleaseCallback = HandleOnMenuItemReleased;
        }
        else
        {
            Log("no menu on the child \"Menu\"");
        }

        _bounds = Owner.Find("Bounds")?.GetComponent<QW_Bounds>();
        StartTask(Initialise());
    }

    /// <summary>Stops listening to the menu and forgets it.</summary>
    protected override void OnDestroyed()
    {
        if (_menu is not null)
        {
            _menu.OnReleaseCallback = null;
        }

        _menu = null;
        _bounds = null;
        OnReleaseCallback = null;
    }

    private IEnumerator Initialise()
    {
        yield return new WaitForEndOfFrame();
        foreach (XmlNode node in QW_Globals.CONFIG_XML?.GetNodeList("config/palettes/default") ?? [])
        {
            foreach (string piece in (node.SelectSingleNode("colours")?.InnerText ?? "").Split(','))
            {
                Add(Color32.FromColor(QW_Utils.HexToColourOr(piece.Trim(), ColorF.Black)));
            }
        }

        yield return new WaitForEndOfFrame();
        StartTask(SelectFirstAfterFrame());
    }

    private IEnumerator SelectFirstAfterFrame()
    {
        yield return new WaitForEndOfFrame();

        // Swatches added before the menu has sized itself end up scrolled to the far end; by now it has, so the newest comes into view.
        Menu?.ScrollToNormalisedPosition(QW_ScrollableMenu.MENU_POSITION_LEFT);
        SelectItemAt(0);
    }

    private RecentColoursMenuItem? MakeItem(RecentColoursMenuItemProperties properties)
    {
        if (_template is null)
        {
            Log("no swatch template \"ScrollableMenuItem\"");
            return null;
        }

        SceneObject clone = QW_SceneCloner.Clone(_template, null);
        clone.SetActive(true);
        RecentColoursMenuItem? item = clone.GetComponent<RecentColoursMenuItem>();
        if (item is null)
        {
            clone.Destroy();
            Log("the swatch template carries no RecentColoursMenuItem");
            return null;
        }

        item.Init(properties);
        return item;
    }
}

/// <summary>
/// One recent-colours swatch: its colour tints the children "On" (shown while selected) and "Off" (shown otherwise); the
/// child "Ring" keeps a very dark swatch visible. Properties given before the start step are applied at it.
/// </summary>
public class RecentColoursMenuItem : QW_ScrollableMenuItem, IQW_CloneableComponent
{
    /// <summary>Red, green and blue at or below this (0..255) show the ring.</summary>
    public const byte RING_LIMIT = 64;

    private RecentColoursMenuItemProperties? _props;
    private Color32 _colour = Color32.White;
    private UIImage? _on;
    private UIImage? _off;
    private bool _ready;

    /// <summary>The properties given by <see cref="Init"/>.</summary>
    public RecentColoursMenuItemProperties? Props => _props;

    /// <summary>The swatch colour.</summary>
    public Color32 Colour => _colour;

    /// <summary>Whether the swatch is the chosen one; setting it shows "On" or "Off".</summary>
    public bool Selected
    {
        get => _props?.Selected ?? false;
        set
        {
            (_props ??= new RecentColoursMenuItemProperties { Colour = _colour }).Selected = value;
            RefreshImages();
        }
    }

    /// <summary>True when the ring is shown (red, green and blue each at most 64).</summary>
    public bool RingShown => Owner.FindChild("Ring")?.ActiveSelf ?? false;

    /// <summary>Takes the properties; once started applies identity, data, colour and selection.</summary>
    public void Init(RecentColoursMenuItemProperties properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        _props = properties;
        _colour = properties.Colour;
        if (!_ready)
        {
            return;
        }

        id = properties.Id;
        data = properties.Data;
        SetColour(properties.Colour);
        Selected = properties.Selected;
    }

    /// <inheritdoc/>
    public void CloneOnto(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.AddComponent<RecentColoursMenuItem>();
    }

    /// <summary>Base start (scale 1), finds the images, becomes ready and applies properties given earlier.</summary>
    protected override void OnStarted()
    {
        base.OnStarted();
        _on = Owner.FindChild("On")?.GetComponent<UIImage>();
        _off = Owner.FindChild("Off")?.GetComponent<UIImage>();
        _ready = true;
        if (_props is not null)
        {
            Init(_props);
        }
    }

    /// <summary>Drops the images, then the base clean-up.</summary>
    protected override void OnDestroyed()
    {
        _on = null;
        _off = null;
        base.OnDestroyed();
    }

    private void SetColour(Color32 colour)
    {
        _colour = colour;
        ColorF tint = colour.ToColor();
        if (_on is not null)
        {
            _on.Color = tint;
        }

        if (_off is not null)
        {
            _off.Color = tint;
        }

        Owner.FindChild("Ring")?.SetActive(colour.R <= RING_LIMIT && colour.G <= RING_LIMIT && colour.B <= RING_LIMIT);
    }

    private void RefreshImages()
    {
        bool on = Selected;
        _on?.Owner.SetActive(on);
        _off?.Owner.SetActive(!on);
    }
}
