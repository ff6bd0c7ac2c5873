using System.Collections;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Utils;

namespace Quillwick.UI;

/// <summary>Called with the system keyboard's handle when the user confirms.</summary>
public delegate void KeyboardDoneDelegate(QW_SystemKeyboard keyboard);

/// <summary>
/// Types into the <see cref="QW_TextField"/> on the same object through the system keyboard: shortly after start it opens
/// the keyboard with <see cref="defaultText"/>, mirrors what is typed into the field every frame with a length cap (and,
/// unless <see cref="multiline"/>, without line breaks and spaces) and raises <see cref="OnKeyboardDone"/> once when the
/// user confirms.
/// </summary>
public class QW_KeyboardInput : QW_Base
{
    /// <summary>Seconds between the start-up task's tries to show the default text.</summary>
    public const float STARTUP_RETRY = 0.1f;

    /// <summary>Seconds from the default text showing to the keyboard opening.</summary>
    public const float OPEN_DELAY = 1f;

    private QW_TextField? _inputField;
    private QW_SystemKeyboard? _keyboard;
    private bool _defaultPending;
    private bool _doneReported;

    /// <summary>Text the system keyboard opens with.</summary>
    public string defaultText = "";

    /// <summary>Longest text kept.</summary>
    public int maximumCharacters = 30;

    /// <summary>Whether line breaks and spaces stay in the text.</summary>
    public bool multiline;

    /// <summary>The text last copied into the text field.</summary>
    public string lastText = "";

    /// <summary>Raised once per confirmation with the keyboard's handle.</summary>
    public event KeyboardDoneDelegate? OnKeyboardDone;

    /// <summary>The text field's text ("" without a field).</summary>
    public string text => _inputField?.text ?? "";

    /// <summary>True while the system keyboard is visible.</summary>
    public bool KeyboardIsVisible => QW_SystemKeyboard.visible;

    /// <summary>True when the opened keyboard reports that the user confirmed; false before any was opened.</summary>
    public bool KeyboardIsDone => _keyboard?.done ?? false;

    /// <summary>The open keyboard's handle, or null before the first opening.</summary>
    public QW_SystemKeyboard? Keyboard => _keyboard;

    /// <summary>Hides the system input box, takes the text field and begins the start-up task.</summary>
    protected override void Start()
    {
        base.Start();
        QW_SystemKeyboard.hideInput = true;
        _inputField = GetComponent<QW_TextField>();
        StartTask(StartUp());
    }

    /// <summary>Opens the system keyboard with <paramref name="txt"/>, unless one is visible already.</summary>
    public void ShowKeyboard(string txt, QW_KeyboardType type)
    {
        ArgumentNullException.ThrowIfNull(txt);
        if (QW_SystemKeyboard.visible)
        {
            return;
        }

        if (_inputField is not null)
        {
            _inputField.text = txt;
        }

        _keyboard = QW_SystemKeyboard.Open(text, type, txt);
        QW_SystemKeyboard.hideInput = true;
        _defaultPending = true;
        _doneReported = false;
    }

    /// <summary>Closes the system keyboard when a handle exists; the handle is kept.</summary>
    public void HideKeyboard()
    {
        if (_keyboard is not null)
        {
            _keyboard.active = false;
        }
    }

    /// <summary>Mirrors the keyboard's text into the field while it is visible and its text changed.</summary>
    protected override void OnFrame()
    {
        if (_keyboard is null)
        {
            return;
        }

        _keyboard.Poll();
        if (!_keyboard.active || _keyboard.text == lastText)
        {
            return;
        }

        string t = _keyboard.text;

        // The keyboard opens holding the default text and typing goes after it: that lead is dropped once, at the first
        // change, so a child who types the default text itself later keeps it.
        if (_defaultPending)
        {
            _defaultPending = false;
            if (defaultText.Length > 0 && t.StartsWith(defaultText, StringComparison.Ordinal))
            {
                t = t[defaultText.Length..];
            }
        }

        if (t.Length > maximumCharacters)
        {
            t = t[..Math.Max(0, maximumCharacters)];
        }

        if (!multiline)
        {
            t = t.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        }

        _keyboard.text = t;
        if (_inputField is not null)
        {
            _inputField.text = t;
        }

        lastText = _inputField?.text ?? t;
    }

    /// <summary>While the keyboard is visible: keeps the input box hidden and reports a confirmation once.</summary>
    protected override void OnGui()
    {
        if (_keyboard is not { active: true })
        {
            return;
        }

        QW_SystemKeyboard.hideInput = true;
        if (_keyboard.done && !_doneReported)
        {
            // One report per confirmation: the pass runs several times a frame, and a listener that saves a name must not save it twice.
            _doneReported = true;
            OnKeyboardDone?.Invoke(_keyboard);
        }
    }

    /// <summary>Closes the keyboard, destroys the text field and drops the listeners.</summary>
    protected override void OnDestroyed()
    {
        HideKeyboard();
        _keyboard = null;
        if (_inputField is not null && !_inputField.IsDestroyed)
        {
            _inputField.Destroy();
        }

        _inputField = null;
        OnKeyboardDone = null;
    }

    private IEnumerator StartUp()
    {
        while (true)
        {
            yield return new WaitForSeconds(STARTUP_RETRY);
            if (_inputField is null)
            {
                yield break;
            }

            _inputField.text = defaultText;
            if (_inputField.text == defaultText)
            {
                break;
            }
        }

        yield return new WaitForSeconds(OPEN_DELAY);
        ShowKeyboard(defaultText, QW_KeyboardType.ASCIICapable);
    }
}
