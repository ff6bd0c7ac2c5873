using System.Text;
using Engine.Input;
using Engine.Time;
using EngineInput = Engine.Input.Input;

namespace Quillwick.UI;

/// <summary>Layouts the system keyboard may open with.</summary>
public enum QW_KeyboardType
{
    /// <summary>The platform's usual keyboard.</summary>
    Default,

    /// <summary>Only characters of the ASCII range.</summary>
    ASCIICapable,

    /// <summary>Digits and punctuation first.</summary>
    NumbersAndPunctuation,

    /// <summary>Digits only.</summary>
    NumberPad,
}

/// <summary>
/// The handle of the system's own keyboard. On the desktop the system keyboard is the physical one: characters typed
/// into the window append to <see cref="text"/>, Backspace removes the last character and Enter confirms. One keyboard
/// is open at a time; opening another replaces it. The handle reads the input once per frame in <see cref="Poll"/>.
/// </summary>
public sealed class QW_SystemKeyboard
{
    private static QW_SystemKeyboard? _current;
    private readonly StringBuilder _text = new();
    private long _polledFrame = -1;
    private bool _active = true;

    private QW_SystemKeyboard(string text, QW_KeyboardType type, string placeholder)
    {
        _text.Append(text);
        this.type = type;
        this.placeholder = placeholder;
    }

    /// <summary>When set, the platform's input box above the keys is not shown; the desktop never shows one.</summary>
    public static bool hideInput { get; set; }

    /// <summary>True while an opened keyboard is active.</summary>
    public static bool visible => _current is { _active: true };

    /// <summary>The layout asked for at opening.</summary>
    public QW_KeyboardType type { get; }

    /// <summary>The hint shown while the text is empty.</summary>
    public string placeholder { get; }

    /// <summary>The text in the keyboard; the app may replace it.</summary>
    public string text
    {
        get => _text.ToString();
        set
        {
            _text.Clear();
            _text.Append(value ?? "");
        }
    }

    /// <summary>True once the user confirmed (Enter); the keyboard closes at the next poll.</summary>
    public bool done { get; private set; }

    /// <summary>Whether this keyboard is open; setting false closes it.</summary>
    public bool active
    {
        get => _active;
        set
        {
            _active = value;
            if (!value && ReferenceEquals(_current, this))
            {
                _current = null;
            }
        }
    }

    /// <summary>Opens the system keyboard with a text, replacing any open one, and answers its handle.</summary>
    public static QW_SystemKeyboard Open(string text, QW_KeyboardType type, string placeholder)
    {
        if (_current is { } old)
        {
            old.active = false;
        }

        _current = new QW_SystemKeyboard(text ?? "", type, placeholder ?? "");
        return _current;
    }

    /// <summary>Takes this frame's typing once (later calls in the same frame change nothing): a confirmed keyboard closes, then characters, Backspace and Enter apply.</summary>
    public void Poll()
    {
        if (_polledFrame == GameTime.FrameCount)
        {
            return;
        }

        _polledFrame = GameTime.FrameCount;
        if (!_active)
        {
            return;
        }

        if (done)
        {
            active = false;
            return;
        }

        foreach (char c in EngineInput.TypedText)
        {
            // Control characters reach the text only through the keys below.
            if (!char.IsControl(c))
            {
                _text.Append(c);
            }
        }

        if (EngineInput.KeyPressed(Key.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
            _text.Length -= cut;
        }

        if (EngineInput.KeyPressed(Key.Enter))
        {
            done = true;
        }
    }
}
