using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Debug;

/// <summary>
/// Collects every line of the engine log and shows the newest of them in an on-screen panel that a "Logs" button in the
/// bottom-right corner opens and closes; a "Clear" button in the bottom-left corner of the open panel empties it.
/// One lives for the whole run: later copies destroy their own object. The panel keeps at most <see cref="MAX_ENTRIES"/>
/// entries so that a long session cannot grow it without bound.
/// </summary>
public class DebugLog : Component
{
    /// <summary>Entries kept; older ones are dropped first.</summary>
    public const int MAX_ENTRIES = 400;

    /// <summary>Side of the square "Logs" and "Clear" buttons in screen pixels.</summary>
    public const float BUTTON_SIZE = 100f;

    /// <summary>Newest lines drawn in the open panel.</summary>
    public const int VISIBLE_LINES = 40;

    /// <summary>Entries the panel scrolls per notch of the wheel.</summary>
    public const int WHEEL_LINES = 3;

    /// <summary>Screen pixels of a drag that scroll the panel by one entry.</summary>
    public const float DRAG_PIXELS_PER_LINE = 20f;

    private static DebugLog? _live;
    private readonly LinkedList<string> _entries = new();
    private Vector2 _scrollPosition;
    private bool _showText;
    private bool _panelStale = true;
    private TextRenderer? _panel;
    private TextRenderer? _button;

    // A drag over the open panel: where the pointer was last frame, the part of a line not yet scrolled, and whether it moved.
    private Vector2? _dragFrom;
    private float _dragRest;
    private bool _dragMoved;

    /// <summary>Everything collected so far, oldest first.</summary>
    public string CollectedText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (string e in _entries)
            {
                sb.Append(e);
            }

            return sb.ToString();
        }
    }

    /// <summary>Number of entries held.</summary>
    public int EntryCount => _entries.Count;

    /// <summary>True while the panel is open.</summary>
    public bool IsShowing => _showText;

    /// <summary>The panel's scroll position (lines from the newest), kept from frame to frame.</summary>
    public Vector2 ScrollPosition
    {
        get => _scrollPosition;
        set
        {
            _scrollPosition = new Vector2(0, Math.Clamp(value.Y, 0, Math.Max(0, _entries.Count - 1)));
            _panelStale = true;
        }
    }

    /// <summary>Adds one log message: a plain line gets two line breaks, anything more serious its stack trace and one.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        string entry = type == LogLevel.Info ? logString + "\n\n" : logString + "\n" + stackTrace + "\n";
        _entries.AddLast(entry);
        while (_entries.Count > MAX_ENTRIES)
        {
            _entries.RemoveFirst();
        }

        _panelStale = true;
    }

    /// <summary>Empties the panel; the next message starts a new text.</summary>
    public void Clear()
    {
        _entries.Clear();
        _scrollPosition = Vector2.Zero;
        _panelStale = true;
    }

    /// <summary>Opens or closes the panel.</summary>
    public void Toggle() => _showText = !_showText;

    /// <summary>Survives scene loads; the first copy takes the engine's log, later ones destroy themselves.</summary>
    protected override void OnCreated()
    {
        if (Owner.Parent is null)
        {
            Owner.Persistent = true;
        }

        if (_live is not null && !_live.IsDestroyed)
        {
            Owner.Destroy();
            return;
        }

        _live = this;
        Log.MessageLogged += OnMessage;
        SceneObject panel = Owner.CreateChild("DebugLogPanel");
        _panel = panel.AddComponent<TextRenderer>();
        _panel.FontSize = 16f;
        _panel.Alignment = TextAlignment.Left;
        _panel.Anchor = TextAnchor.Bottom;
        _panel.SortingLayer = 100;
        _panel.Visible = false;
        _button = Owner.CreateChild("DebugLogButton").AddComponent<TextRenderer>();
        _button.Text = "Logs";
        _button.FontSize = 24f;
        _button.SortingLayer = 100;
    }

    /// <summary>
    /// The GUI pass: the wheel or a drag over the open panel scrolls it (up and away show older entries); the corner buttons
    /// answer a release of the primary pointer that was not a drag; the panel shows the entries at its scroll position.
    /// </summary>
    protected override void OnGui()
    {
        if (_showText)
        {
            Scroll();
        }

        if (Engine.Input.Input.PrimaryUp && !_dragMoved)
        {
            Vector2 size = Engine.Input.Input.ScreenSize;
            Vector2 p = Engine.Input.Input.PointerPosition;

            // The screen's origin is the bottom-left, so both buttons sit along the bottom edge.
            if (p.X >= size.X - BUTTON_SIZE && p.X <= size.X && p.Y >= 0 && p.Y <= BUTTON_SIZE)
            {
                Toggle();
            }
            else if (_showText && p.X >= 0 && p.X <= BUTTON_SIZE && p.Y >= 0 && p.Y <= BUTTON_SIZE)
            {
                Clear();
            }
        }

        Rect? view = Camera.Main?.VisibleRect;
        if (_button is not null && view is { } v)
        {
            _button.Owner.Position = new Vector3(v.XMax - (BUTTON_SIZE / 2f), v.Y + (BUTTON_SIZE / 2f), 0);
        }

        if (_panel is not null)
        {
            _panel.Visible = _showText;
            if (_showText)
            {
                // Rebuilt only when the entries or the scroll changed, not on every pass.
                if (_panelStale)
                {
                    _panel.Text = VisibleText();
                    _panelStale = false;
                }

                if (view is { } r)
                {
                    _panel.Owner.Position = new Vector3(r.X + 4, r.Y + 4, 0);
                }
            }
        }
    }

    // Wheel notches and drags move the scroll position by whole entries; a release ends the drag.
    private void Scroll()
    {
        float wheel = Engine.Input.Input.Wheel;
        if (wheel != 0f)
        {
            ScrollPosition += new Vector2(0, MathF.Round(wheel * WHEEL_LINES));
        }

        Vector2 p = Engine.Input.Input.PointerPosition;
        if (Engine.Input.Input.PrimaryDown)
        {
            _dragFrom = p;
            _dragRest = 0f;
            _dragMoved = false;
        }
        else if (Engine.Input.Input.PrimaryHeld && _dragFrom is { } from)
        {
            // A finger pulling the text down shows the older entries above it.
            _dragRest += (from.Y - p.Y) / DRAG_PIXELS_PER_LINE;
            _dragFrom = p;
            int lines = (int)_dragRest;
            if (lines != 0)
            {
                _dragRest -= lines;
                _dragMoved = true;
                ScrollPosition += new Vector2(0, lines);
            }
        }

        if (!Engine.Input.Input.PrimaryHeld && !Engine.Input.Input.PrimaryUp)
        {
            _dragFrom = null;
            _dragMoved = false;
        }
    }

    /// <summary>Lets the next copy take the log when this one goes.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_live, this))
        {
            Log.MessageLogged -= OnMessage;
            _live = null;
        }
    }

    private string VisibleText()
    {
        var lines = new List<string>();
        int skip = (int)_scrollPosition.Y;
        for (LinkedListNode<string>? n = _entries.Last; n is not null && lines.Count < VISIBLE_LINES; n = n.Previous)
        {
            if (skip-- > 0)
            {
                continue;
            }

            lines.Add(n.Value.TrimEnd('\n'));
        }

        lines.Reverse();
        return string.Join('\n', lines) + "\n[Clear]";
    }

    private void OnMessage(LogLevel level, string message)
    {
        string trace = level == LogLevel.Info ? "" : new StackTrace(2, false).ToString();
        HandleLog(message, trace, level);
    }
}
