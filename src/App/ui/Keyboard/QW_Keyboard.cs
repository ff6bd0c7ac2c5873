using System.Globalization;
using System.Net;
using System.Numerics;
using System.Xml;
using Engine.Collision;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Cam;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Utils;
using EngineInput = Engine.Input.Input;

namespace Quillwick.UI;

/// <summary>
/// An on-screen keyboard of the app's own buttons. At start it lays out three key sets (letters, numbers, punctuation)
/// from the rows under "config/keyboard" of the configuration document by copying the key template "input"; function
/// keys switch sets, toggle upper case, delete, add a space and enter. Holding a key that has alternates for
/// <see cref="MAX_KEY_PRESSED_TIME"/> seconds shows them above it; releasing on one types it.
/// </summary>
public class QW_Keyboard : QW_BaseView
{
    /// <summary><see cref="OnKeyPressed"/> code of the space key.</summary>
    public const int KEY_SPACEBAR = 0;

    /// <summary>Code of the enter key.</summary>
    public const int KEY_ENTER = 1;

    /// <summary>Code of the delete key.</summary>
    public const int KEY_DELETE = 2;

    /// <summary>Code of any character key and of a chosen alternate.</summary>
    public const int KEY_LETTER = 3;

    /// <summary>Key set of letters.</summary>
    public const int LETTERS = 0;

    /// <summary>Key set of numbers.</summary>
    public const int NUMBERS = 1;

    /// <summary>Key set of punctuation.</summary>
    public const int PUNCTUATION = 2;

    /// <summary>Drawing order of the alternate keys' pictures; their canvas, which orders everything on the key, goes one above.</summary>
    public const int ALTERNATE_KEY_SORTING_ORDER = 200;

    /// <summary>Seconds of holding before a key's alternates show.</summary>
    public const float MAX_KEY_PRESSED_TIME = 0.4f;

    /// <summary>Height of the alternate row above the held key, in world units.</summary>
    public const float ALTERNATE_RAISE = 30f;

    private readonly List<QW_Button> _letters = [];
    private KeyValueObject _keyAlternates = new();
    private string[]? _currentLetterAlternates;
    private QW_Button? _currentButtonPressed;
    private QW_Button? _currentAlternateButton;
    private SceneObject? _initialKey;
    private SceneObject? _alternateInitialKey;
    private float _startX;
    private float _startY;
    private float _screenWidth;
    private float _screenCentreX;
    private QW_KeyboardButtonSpacingConfig _keySpacing = new();
    private QW_KeyboardButtonSpacingConfig _alternateKeySpacing = new();
    private SceneObject? _alternateLettersContainer;
    private SceneObject? _lettersContainer;
    private SceneObject? _numbersContainer;
    private SceneObject? _punctuationContainer;
    private SceneObject? _currentKeysContainer;
    private QW_Button? _deleteBtn;
    private QW_Button? _uppercaseBtn;
    private QW_Button? _punctuationBtn;
    private QW_Button? _numbersBtn;
    private QW_Button? _numbersBtn2;
    private QW_Button? _lettersBtn;
    private QW_Button? _enterBtn;
    private QW_Button? _spaceBtn;
    private bool _mouseDown;
    private float _keyPressedTime;

    // Set when the alternates opened during the current press, so the key that opened them types nothing on release
    // even when the pointer dispatcher delivers that release after the hit areas went off.
    private bool _alternatesShownThisPress;

    /// <summary>The typed text; the scene reads it every frame and may write it.</summary>
    public string inputString = "";

    /// <summary>Upper-case mode; persists across set changes.</summary>
    public bool uppercase;

    /// <summary>Typing settings; the scene may change them at any time.</summary>
    public QW_KeyboardStyleConfig config = new();

    /// <summary>Which function keys exist.</summary>
    public QW_KeyboardButtonConfig buttons = new();

    /// <summary>Called with a KEY_ code after space, enter, delete and every letter.</summary>
    public Action<int>? OnKeyPressed;

    /// <summary>Every key made from the configuration, all three sets.</summary>
    public IReadOnlyList<QW_Button> Letters => _letters;

    /// <summary>The key set shown (its container), or null before start.</summary>
    public SceneObject? CurrentKeysContainer => _currentKeysContainer;

    /// <summary>The container of the alternate keys (switched on while they show), or null before start.</summary>
    public SceneObject? AlternateLettersContainer => _alternateLettersContainer;

    /// <summary>The alternates stored for a configured label, or null.</summary>
    public string[]? AlternatesOf(string label) => _keyAlternates.GetValue(label) as string[];

    /// <summary>Lays the keys out from the configuration, shows the letters, then runs the view's start.</summary>
    protected override void ViewStart()
    {
        _initialKey = Owner.FindChild("input");
        _alternateInitialKey = Owner.FindChild("alternateInput");
        if (_initialKey is not null)
        {
            _startX = _initialKey.Position.X;
            _startY = _initialKey.Position.Y;
        }

        if (Camera.Main is { } cam)
        {
            _screenWidth = ZoomPoint(cam.VisibleRect.Width);
            _screenCentreX = cam.Owner.Position.X;
        }

        _alternateLettersContainer = Owner.FindChild("AlternateLetters");
        _lettersContainer = Owner.FindChild("Letters");
        _numbersContainer = Owner.FindChild("Numbers");
        _punctuationContainer = Owner.FindChild("Punctuation");
        _deleteBtn = FunctionButton("DeleteBtn");
        _uppercaseBtn = FunctionButton("UppercaseBtn");
        _punctuationBtn = FunctionButton("PunctuationBtn");
        _numbersBtn = FunctionButton("NumbersBtn");
        _numbersBtn2 = FunctionButton("NumbersBtn2");
        _lettersBtn = FunctionButton("LettersBtn");
        _enterBtn = FunctionButton("EnterBtn");
        _spaceBtn = FunctionButton("SpaceBtn");

        _keyAlternates = new KeyValueObject();
        _alternateLettersContainer?.SetActive(false);
        SetupKeys("letters", _lettersContainer);
        SetupKeys("numbers", _numbersContainer);
        SetupKeys("punctuation", _punctuationContainer);
        _initialKey?.SetActive(false);
        _alternateInitialKey?.SetActive(false);
        Mode(LETTERS);
        _keySpacing = config.keySpacing;
        _alternateKeySpacing = config.alternateKeySpacing;
        if (config.forceUppercase)
        {
            uppercase = true;
            SetUpper();
        }

        base.ViewStart();
    }

    /// <summary>Lays out one key set from the rows "config/keyboard/{keyType}/row" under the container.</summary>
    protected virtual void SetupKeys(string keyType, SceneObject? container)
    {
        QW_XML_Parser? xml = QW_Globals.CONFIG_XML;
        if (container is null || _initialKey is null || xml is null)
        {
            Log.Warn("keyboard: no " + keyType + " keys laid out (container, key template or configuration missing)");
            return;
        }

        List<XmlNode> rows;
        try
        {
            rows = xml.GetNodeList("config/keyboard/" + keyType + "/row");
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Log.Error("keyboard: configuration unreadable for " + keyType + ": " + e.Message);
            return;
        }

        for (int r = 0; r < rows.Count; r++)
        {
            float offset = RowOffset(xml, rows[r], keyType, r);
            int c = 0;
            foreach (XmlNode key in rows[r].ChildNodes)
            {
                if (key is not XmlElement)
                {
                    continue;
                }

                string label = WebUtility.UrlDecode(xml.GetNodeValue(key));
                // Split before decoding: a comma inside an alternate is written percent-encoded and must stay in it.
                string alternates = xml.GetNodeAttribute(key, "alternates");
                if (alternates.Length > 0 && !_keyAlternates.ContainsKey(label))
                {
                    _keyAlternates.SetKeyValue(label, Array.ConvertAll(alternates.Split(','), WebUtility.UrlDecode));
                }

                SceneObject copy = CopyKey(_initialKey, container);
                copy.Position = new Vector3(offset + _startX + (config.keySpacing.x * c), _startY - (r * config.keySpacing.y), 10);
                if (copy.GetComponent<QW_Button>() is { } b)
                {
                    b.label = label;
                    CustomizeButton(b);
                    _letters.Add(b);
                    _buttons.Add(b);
                }

                c++;
            }
        }
    }

    /// <summary>Shows the alternates as a row of keys 30 units above <paramref name="pos"/>, kept inside the right screen edge, and switches the keys' hit areas off.</summary>
    protected virtual void SetupAlternateKeys(string[] alternates, Vector3 pos)
    {
        ArgumentNullException.ThrowIfNull(alternates);
        int n = alternates.Length;
        if (n > 0 && _alternateInitialKey is not null && _alternateLettersContainer is not null)
        {
            float a = _alternateKeySpacing.x;
            float right = _screenCentreX + (_screenWidth / 2f);
            float x0 = pos.X + (a * n) > right ? pos.X - (pos.X + (a * n) - right) : pos.X;
            for (int i = 0; i < n; i++)
            {
                string text = uppercase ? alternates[i].ToUpperInvariant() : alternates[i];
                SceneObject copy = CopyKey(_alternateInitialKey, _alternateLettersContainer);
                if (copy.FindChild("Sprite")?.GetComponent<SpriteRenderer>() is { } sprite)
                {
                    sprite.SortingOrder = ALTERNATE_KEY_SORTING_ORDER;
                }

                if (copy.GetComponent<Canvas>() is { } canvas)
                {
                    canvas.SortingOrder = ALTERNATE_KEY_SORTING_ORDER + 1;
                }

                copy.Position = new Vector3(x0 + (a * i), pos.Y + ALTERNATE_RAISE, 10);
                copy.SetActive(true);
                if (copy.GetComponent<QW_Button>() is { } b)
                {
                    b.label = text;
                    b.OnOver += HandleOnAlternateKey;
                    b.OnOut += HandleOnAlternateKey;
                    TintButon(b, config.alternateDefaultTint);
                }
            }
        }

        KeysEnabled(false);
    }

    /// <summary>Called for every key made from the configuration; does nothing here.</summary>
    protected virtual void CustomizeButton(QW_Button btn)
    {
    }

    /// <summary>Sets the colour of the button's child "Sprite".</summary>
    protected virtual void TintButon(QW_Button btn, ColorF color)
    {
        ArgumentNullException.ThrowIfNull(btn);
        if (btn.Owner.FindChild("Sprite")?.GetComponent<SpriteRenderer>() is { } s)
        {
            s.Color = color;
        }
    }

    /// <summary>Switches the keyboard's object off; the text stays.</summary>
    public void HideKeyboard() => Owner.SetActive(false);

    /// <summary>Shows the key set <paramref name="modeType"/> (<see cref="LETTERS"/>, <see cref="NUMBERS"/>, <see cref="PUNCTUATION"/>) and its function keys.</summary>
    public void Mode(int modeType)
    {
        _lettersContainer?.SetActive(false);
        _numbersContainer?.SetActive(false);
        _punctuationContainer?.SetActive(false);
        QW_Button?[] switched = [_uppercaseBtn, _punctuationBtn, _lettersBtn, _numbersBtn, _numbersBtn2];
        foreach (QW_Button? b in switched)
        {
            b?.Owner.SetActive(false);
        }

        switch (modeType)
        {
            case NUMBERS:
                _currentKeysContainer = _numbersContainer;
                _punctuationBtn?.Owner.SetActive(buttons.punctuation);
                _lettersBtn?.Owner.SetActive(true);
                break;
            case PUNCTUATION:
                _currentKeysContainer = _punctuationContainer;
                _numbersBtn?.Owner.SetActive(buttons.numbers);
                _lettersBtn?.Owner.SetActive(true);
                break;
            default:
                _currentKeysContainer = _lettersContainer;
                _uppercaseBtn?.Owner.SetActive(buttons.uppercase);
                _numbersBtn2?.Owner.SetActive(buttons.numbers);
                break;
        }

        foreach (QW_Button? b in switched)
        {
            b?.SetIdle();
        }

        _currentKeysContainer?.SetActive(true);
        _spaceBtn?.Owner.SetActive(buttons.spacebar);
        _enterBtn?.Owner.SetActive(buttons.enter);
    }

    /// <summary>Relabels every configured key in upper case.</summary>
    public void SetUpper()
    {
        foreach (QW_Button b in _letters)
        {
            b.label = b.label.ToUpperInvariant();
        }
    }

    /// <summary>Relabels every configured key in lower case; nothing when upper case is forced.</summary>
    public void SetLower()
    {
        if (config.forceUppercase)
        {
            return;
        }

        foreach (QW_Button b in _letters)
        {
            b.label = b.label.ToLowerInvariant();
        }
    }

    /// <summary>Switches the hit areas of the shown set's active keys on or off; the function keys are not affected.</summary>
    public void KeysEnabled(bool val)
    {
        if (_currentKeysContainer is null)
        {
            return;
        }

        foreach (SceneObject o in _currentKeysContainer.Descendants(includeInactive: false))
        {
            // Only the keys' own hit areas: a label's box is its fitting area and stays off.
            if (o.GetComponent<QW_Button>() is not null && o.GetComponent<BoxCollider2D>() is { } box)
            {
                box.Enabled = val;
            }
        }
    }

    /// <summary>
    /// Types a character key's text (upper case on a text of no letters yet, spaces aside, or in upper-case mode) up to the
    /// length cap, then reports <see cref="KEY_LETTER"/>. A letter that no installed font can draw is refused.
    /// </summary>
    public void LetterChosen(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (inputString.Trim().Length == 0 || uppercase)
        {
            s = s.ToUpperInvariant();
        }

        if (!TextMetrics.Measurer.CanDraw(s))
        {
            // It would show as "?": the name keeps only letters the child can see.
            Log.Info("keyboard: no installed font draws '" + s + "'; not typed");
            return;
        }

        if (inputString.Length < config.maxLength)
        {
            inputString += s;
        }

        OnKeyPressed?.Invoke(KEY_LETTER);
    }

    /// <summary>Types the alternate under the pointer, if any, removes the alternates and switches the keys' hit areas back on.</summary>
    public void ClearAlternateLetters()
    {
        if (_currentAlternateButton is { } chosen)
        {
            _currentAlternateButton = null;
            LetterChosen(chosen.label);
        }

        if (_alternateLettersContainer is { } container)
        {
            for (int i = container.Children.Count - 1; i >= 0; i--)
            {
                SceneObject child = container.Children[i];
                if (child.GetComponent<QW_Button>() is { } b)
                {
                    b.OnOver -= HandleOnAlternateKey;
                    b.OnOut -= HandleOnAlternateKey;
                }

                child.Destroy();
            }

            container.SetActive(false);
        }

        KeysEnabled(true);
    }

    /// <summary>Tints and remembers the alternate under the pointer ("MouseOver") or forgets it ("MouseOut").</summary>
    public void HandleOnAlternateKey(QW_Button btn, string eventType)
    {
        ArgumentNullException.ThrowIfNull(btn);
        if (eventType == QW_Button.MOUSE_OVER)
        {
            _currentAlternateButton = btn;
            TintButon(btn, config.alternateRolloverTint);
        }
        else if (eventType == QW_Button.MOUSE_OUT)
        {
            if (ReferenceEquals(_currentAlternateButton, btn))
            {
                _currentAlternateButton = null;
            }

            TintButon(btn, config.alternateDefaultTint);
        }
    }

    /// <summary>The value scaled by the default camera zoom over the current zoom.</summary>
    public static float ZoomPoint(float p)
    {
        float zoom = Camera.Main?.Zoom ?? 1f;
        return zoom == 0f ? p : QW_GameCamera.defaultZoom / zoom * p;
    }

    /// <summary>After the view's handling: a press remembers the key and its alternates; a release acts by key.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == QW_Button.MOUSE_DOWN)
        {
            _currentLetterAlternates = null;
            _currentButtonPressed = btn;
            _alternatesShownThisPress = false;
            if (_letters.Contains(btn) && _keyAlternates.GetValue(btn.label.ToLowerInvariant()) is string[] alts)
            {
                _currentLetterAlternates = alts;
            }

            return;
        }

        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        if (ReferenceEquals(btn, _deleteBtn))
        {
            if (inputString.Length > 0)
            {
                inputString = inputString[..^1];
            }

            OnKeyPressed?.Invoke(KEY_DELETE);
        }
        else if (ReferenceEquals(btn, _uppercaseBtn))
        {
            ToggleUppercase();
        }
        else if (ReferenceEquals(btn, _spaceBtn))
        {
            if (buttons.spacebar)
            {
                inputString += " ";
                OnKeyPressed?.Invoke(KEY_SPACEBAR);
            }
        }
        else if (ReferenceEquals(btn, _enterBtn))
        {
            OnKeyPressed?.Invoke(KEY_ENTER);
            if (config.multiline)
            {
                inputString += "\n";
            }
        }
        else if (ReferenceEquals(btn, _punctuationBtn))
        {
            Mode(PUNCTUATION);
        }
        else if (ReferenceEquals(btn, _numbersBtn) || ReferenceEquals(btn, _numbersBtn2))
        {
            Mode(NUMBERS);
        }
        else if (ReferenceEquals(btn, _lettersBtn))
        {
            Mode(LETTERS);
        }
        else if (!_alternatesShownThisPress)
        {
            LetterChosen(btn.label);
        }
    }

    /// <summary>The keyboard's own frame step: tracks the held pointer, opens the alternates after a long press and clears them at release.</summary>
    protected override void OnFrame()
    {
        if (EngineInput.PrimaryDown)
        {
            _mouseDown = true;
        }

        if (EngineInput.PrimaryUp)
        {
            _mouseDown = false;
            ClearAlternateLetters();
        }

        if (!_mouseDown)
        {
            _keyPressedTime = 0f;
            return;
        }

        _keyPressedTime += GameTime.DeltaTime;
        if (_keyPressedTime >= MAX_KEY_PRESSED_TIME && _currentLetterAlternates is { } alts && _currentButtonPressed is { } pressed
            && _alternateLettersContainer is { ActiveSelf: false } container)
        {
            SetupAlternateKeys(alts, pressed.Owner.Position);
            container.SetActive(true);
            _alternatesShownThisPress = true;
        }
    }

    /// <summary>Destroys the keys made from the configuration, drops what the keyboard holds, then runs the view's clean-up.</summary>
    protected override void OnDestroyed()
    {
        foreach (QW_Button b in _letters)
        {
            if (b && !b.Owner.IsDestroyed)
            {
                b.Owner.Destroy();
            }
        }

        _letters.Clear();
        _currentLetterAlternates = null;
        OnKeyPressed = null;
        _currentButtonPressed = _currentAlternateButton = null;
        _initialKey = _alternateInitialKey = null;
        _alternateLettersContainer = _lettersContainer = _numbersContainer = _punctuationContainer = _currentKeysContainer = null;
        _deleteBtn = _uppercaseBtn = _punctuationBtn = _numbersBtn = _numbersBtn2 = _lettersBtn = _enterBtn = _spaceBtn = null;
        base.OnDestroyed();
    }

    private void ToggleUppercase()
    {
        if (config.forceUppercase)
        {
            return;
        }

        uppercase = !uppercase;
        if (uppercase)
        {
            SetUpper();
        }
        else
        {
            SetLower();
        }
    }

    private QW_Button? FunctionButton(string name)
    {
        QW_Button? b = Owner.FindChild(name)?.GetComponent<QW_Button>();
        if (b is not null && !_buttons.Contains(b))
        {
            _buttons.Add(b);
        }

        return b;
    }

    private static float RowOffset(QW_XML_Parser xml, XmlNode row, string keyType, int r)
    {
        string text = xml.GetNodeAttribute(row, "offsetX");
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float offset) && float.IsFinite(offset))
        {
            return offset;
        }

        Log.Warn("keyboard: row " + r.ToString(CultureInfo.InvariantCulture) + " of " + keyType + " has no readable offsetX (\"" + text + "\"); 0 is used");
        return 0f;
    }

    // A key copy keeps the template's pictures, hit area and label style; the cloner brings the tree, the button and text parts are added here.
    private static SceneObject CopyKey(SceneObject template, SceneObject parent) => template.World.Build(() =>
    {
        SceneObject copy = QW_SceneCloner.Clone(template, null);
        copy.Position = template.Position;
        copy.SetParent(parent);
        copy.Position = template.Position;
        if (template.GetComponent<QW_Button>() is { } tb)
        {
            copy.AddComponent(new QW_Button
            {
                up = tb.up,
                hover = tb.hover,
                clicked = tb.clicked,
                inactive = tb.inactive,
                upSoundId = tb.upSoundId,
                hoverSoundId = tb.hoverSoundId,
                clickedSoundId = tb.clickedSoundId,
                soundChannel = tb.soundChannel,
                hasRollover = tb.hasRollover,
                isDraggable = tb.isDraggable,
            });
        }

        if (template.GetComponent<Canvas>() is { } tc && copy.GetComponent<Canvas>() is null)
        {
            copy.AddComponent(new Canvas { SortingLayer = tc.SortingLayer, SortingOrder = tc.SortingOrder });
        }

        if (template.FindChild(QW_Button.LABEL_CHILD) is { } tl && copy.FindChild(QW_Button.LABEL_CHILD) is { } cl)
        {
            if (tl.GetComponent<TextRenderer>() is { } tt)
            {
                cl.AddComponent(new TextRenderer { FontSize = tt.FontSize, SortingLayer = tt.SortingLayer, SortingOrder = tt.SortingOrder, Color = tt.Color });
            }

            if (tl.GetComponent<QW_TextField>() is { } tf)
            {
                cl.AddComponent(new QW_TextField { textSortingLayerId = tf.textSortingLayerId, textSortingOrder = tf.textSortingOrder });
            }
        }

        return copy;
    });
}
