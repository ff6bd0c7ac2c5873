using Engine.Collision;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Cam;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick.Base;

/// <summary>
/// A view laid over a paused scene: shows the title and body of its record, reports "popupStarted", "popupOpen" and
/// "popupClosed", raises the chosen option before it plays its outro, and closes on the button named "close_btn".
/// Once an option is chosen the popup is closing: its buttons are off and further options and closes are ignored.
/// </summary>
public class QW_BasePopup : QW_BaseView
{
    /// <summary>Raised at the popup's start-up.</summary>
    public const string POPUP_STARTED = "popupStarted";

    /// <summary>Raised when the intro completes.</summary>
    public const string POPUP_OPEN = "popupOpen";

    /// <summary>Raised when the outro completes.</summary>
    public const string POPUP_CLOSED = "popupClosed";

    /// <summary>The option of every plain close.</summary>
    public const string OPTION_CLOSE = "optionClose";

    /// <summary>The name of the button that closes every popup.</summary>
    public const string CLOSE_BUTTON = "close_btn";

    /// <summary>Path of the title child.</summary>
    public const string TITLE_PATH = "panel/text/title";

    /// <summary>Path of the body child.</summary>
    public const string BODY_PATH = "panel/text/body";

    /// <summary>Listener of "popupStarted".</summary>
    public delegate void PopupStartedDelegate(QW_BasePopup popup, string eventType);

    /// <summary>Listener of "popupOpen".</summary>
    public delegate void PopupOpenDelegate(QW_BasePopup popup, string eventType);

    /// <summary>Listener of "popupClosed".</summary>
    public delegate void PopupClosedDelegate(QW_BasePopup popup, string eventType);

    /// <summary>Listener of the options.</summary>
    public delegate void OptionChosenDelegate(QW_BasePopup popup, string eventType);

    /// <summary>The title's text field, found at <see cref="Init"/>.</summary>
    protected QW_TextField? _titleText;

    /// <summary>The body's text field, found at <see cref="Init"/>.</summary>
    protected QW_TextField? _bodyText;

    /// <summary>The title's UI text, found at <see cref="Init"/>.</summary>
    protected UIText? _titleTextText;

    /// <summary>The body's UI text, found at <see cref="Init"/>.</summary>
    protected UIText? _bodyTextText;

    /// <summary>The record; the manager sets it before the popup's start, null for a popup no manager made.</summary>
    public QW_PopupVO? vo;

    private readonly List<Renderer> _hiddenUntilStart = [];
    private bool _closing;

    /// <summary>Raised with "popupStarted".</summary>
    public event PopupStartedDelegate? OnPopupStarted;

    /// <summary>Raised with "popupOpen".</summary>
    public event PopupOpenDelegate? OnPopupOpen;

    /// <summary>Raised with "popupClosed".</summary>
    public event PopupClosedDelegate? OnPopupClosed;

    /// <summary>Raised with each option chosen.</summary>
    public event OptionChosenDelegate? OnOptionChosen;

    /// <summary>True once an option has closed the popup (or its outro has begun): further taps and closes do nothing.</summary>
    public bool IsClosing => _closing || _state is STATE_OUTRO or STATE_OUTRO_COMPLETE;

    /// <summary>The creation hook; the popup's renderers stay hidden until its start, where the intro takes over.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();

        // Made during a frame, the popup would otherwise be drawn once at full size before its intro begins.
        foreach (Renderer r in Owner.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r.Visible)
            {
                r.Visible = false;
                _hiddenUntilStart.Add(r);
            }
        }
    }

    /// <summary>Popup start-up: "Intro" and "Outro" as states, "popupStarted", the view start-up, blur on.</summary>
    protected override void ViewStart()
    {
        foreach (Renderer r in _hiddenUntilStart)
        {
            r.Visible = true;
        }

        _hiddenUntilStart.Clear();
        _animationStates = ["Intro", "Outro"];

        // Raised before the view start-up: a popup without an intro opens inside it, and "popupOpen" must follow "popupStarted".
        OnPopupStarted?.Invoke(this, POPUP_STARTED);
        base.ViewStart();
        QW_GameCamera.ApplyBlur(true);
    }

    /// <summary>Finds the title and body children and writes the record's texts into them.</summary>
    protected override void Init()
    {
        if (Owner.Find(TITLE_PATH) is { } title)
        {
            _titleText = title.GetComponent<QW_TextField>();
            _titleTextText = title.GetComponent<UIText>();
            if (vo is not null)
            {
                WriteText(_titleText, _titleTextText, QW_Utils.SanitizeString(vo.title));
            }
        }

        if (Owner.Find(BODY_PATH) is { } body)
        {
            _bodyText = body.GetComponent<QW_TextField>();
            _bodyTextText = body.GetComponent<UIText>();
            if (vo is not null)
            {
                WriteText(_bodyText, _bodyTextText, Wrap(_bodyText, QW_Utils.SanitizeString(vo.body)));
            }
        }
    }

    /// <summary>Rewrites the title and body (cleaned); before <see cref="Init"/> has found them nothing is written.</summary>
    public void SetText(string title, string body)
    {
        WriteText(_titleText, _titleTextText, QW_Utils.SanitizeString(title ?? ""));
        WriteText(_bodyText, _bodyTextText, Wrap(_bodyText, QW_Utils.SanitizeString(body ?? "")));
    }

    /// <summary>Raises <see cref="QW_BaseView.OnButton"/>; a release of "close_btn" closes the popup.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == QW_Button.MOUSE_UP && btn.Name == CLOSE_BUTTON)
        {
            Close();
        }
    }

    /// <summary>True for a release that a closing popup has not already answered; concrete popups act only on these.</summary>
    protected bool IsLiveRelease(string eventType) => eventType == QW_Button.MOUSE_UP && !IsClosing;

    /// <summary>On a live release of a button named in the table, closes with that button's option; true when it did.</summary>
    protected bool CloseByName(QW_Button btn, string eventType, IReadOnlyDictionary<string, string> options)
    {
        if (!IsLiveRelease(eventType) || !options.TryGetValue(btn.Name, out string? option))
        {
            return false;
        }

        CloseWithOption(option);
        return true;
    }

    /// <summary>Raises <see cref="OnOptionChosen"/> with the option.</summary>
    public void OptionChosen(string optionName) => OnOptionChosen?.Invoke(this, optionName);

    /// <summary>Closes with "optionClose"; nothing when the popup is already closing.</summary>
    public virtual void Close() => CloseWithOption(OPTION_CLOSE);

    /// <summary>Switches the buttons off, raises the option, then plays "Outro"; nothing when the popup is already closing.</summary>
    protected void CloseWithOption(string optionName)
    {
        if (IsClosing)
        {
            return;
        }

        // Off first, so a second tap during the outro cannot raise the option twice.
        ButtonsEnabled(false);
        _closing = true;
        OptionChosen(optionName);
        PlayOutro("Outro");
    }

    /// <summary>Marks the popup closing and switches its buttons off without choosing an option (the gate's success).</summary>
    protected void BeginClosing()
    {
        ButtonsEnabled(false);
        _closing = true;
    }

    /// <summary>The name of the loaded scene, for the analytics hooks.</summary>
    protected virtual string GetSceneTrackingName() => World.ActiveSceneName;

    /// <summary>A hook for popup analytics; empty.</summary>
    protected virtual void LogPopupEvent(string eventName)
    {
    }

    /// <summary>A hook for button analytics; empty.</summary>
    protected virtual void LogButtonEvent(string btnName)
    {
    }

    /// <summary>Raises "popupOpen", then the view's intro completion.</summary>
    protected override void IntroComplete()
    {
        PopupOpen();
        base.IntroComplete();
    }

    /// <summary>Raises "popupClosed", then the view's outro completion.</summary>
    protected override void OutroComplete()
    {
        PopupClosed();
        base.OutroComplete();
    }

    /// <summary>Raises <see cref="OnPopupOpen"/>.</summary>
    public void PopupOpen() => OnPopupOpen?.Invoke(this, POPUP_OPEN);

    /// <summary>Turns the blur off, then raises <see cref="OnPopupClosed"/>.</summary>
    public void PopupClosed()
    {
        QW_GameCamera.ApplyBlur(false);
        OnPopupClosed?.Invoke(this, POPUP_CLOSED);
    }

    /// <summary>The view's destruction, then the texts and the popup listeners are dropped; the record stays.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _titleText = null;
        _bodyText = null;
        _titleTextText = null;
        _bodyTextText = null;
        OnPopupStarted = null;
        OnPopupOpen = null;
        OnPopupClosed = null;
        OnOptionChosen = null;
    }

    /// <summary>Finds a button by its path under the popup; null when the template lacks it.</summary>
    protected QW_Button? FindButton(string path) => Owner.Find(path)?.GetComponent<QW_Button>();

    /// <summary>Sets the text of the UI text or text field on a child; nothing when the child is missing.</summary>
    protected void SetChildText(string path, string text)
    {
        if (Owner.Find(path) is not { } o)
        {
            return;
        }

        WriteText(o.GetComponent<QW_TextField>(), o.GetComponent<UIText>(), text);
    }

    /// <summary>The shown text of a child's text field or UI text; "" when the child is missing.</summary>
    protected string ChildText(string path)
    {
        SceneObject? o = Owner.Find(path);
        return o?.GetComponent<QW_TextField>()?.text ?? o?.GetComponent<UIText>()?.Text ?? "";
    }

    // The text field only shrinks a text to fit, so a long body is broken into lines that fill its box first.
    private static string Wrap(QW_TextField? field, string text) =>
        field?.GetComponent<BoxCollider2D>() is { } box && field.GetComponent<TextRenderer>() is { } renderer && box.Size.X > 0
            ? TextWrap.Wrap(text, renderer.FontSize, box.Size.X, TextMetrics.Measurer)
            : text;

    private static void WriteText(QW_TextField? field, UIText? uiText, string text)
    {
        if (field is not null)
        {
            field.text = text;
        }
        else if (uiText is not null)
        {
            uiText.Text = text;
        }
    }
}
