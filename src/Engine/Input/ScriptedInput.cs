using System.Numerics;

namespace Engine.Input;

/// <summary>An input source driven by code: tests move the pointer, press and release between frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressedNext = [];
    private readonly HashSet<Key> _releasedNext = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly List<Touch> _extraTouches = [];
    private bool _heldNext;
    private bool _downNext;
    private bool _upNext;
    private float _wheelNext;
    private string _typedNext = "";

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Where the pointer will be in the next frame.</summary>
    public Vector2 NextPointerPosition { get; set; }

    /// <inheritdoc/>
    public bool PrimaryHeld { get; private set; }

    /// <inheritdoc/>
    public bool PrimaryDown { get; private set; }

    /// <inheritdoc/>
    public bool PrimaryUp { get; private set; }

    /// <inheritdoc/>
    public float Wheel { get; private set; }

    /// <inheritdoc/>
    public IReadOnlyList<Touch> Touches { get; private set; } = [];

    /// <inheritdoc/>
    public string TypedText { get; private set; } = "";

    /// <inheritdoc/>
    public Vector2 ScreenSize { get; set; } = new(768, 1024);

    /// <summary>Moves the pointer (takes effect next frame).</summary>
    public void MoveTo(Vector2 screen) => NextPointerPosition = screen;

    /// <summary>Presses the primary button at a point (takes effect next frame).</summary>
    public void Press(Vector2 screen)
    {
        NextPointerPosition = screen;
        _heldNext = true;
        _downNext = true;
    }

    /// <summary>Releases the primary button (takes effect next frame).</summary>
    public void Release()
    {
        _heldNext = false;
        _upNext = true;
    }

    /// <summary>Scrolls the wheel (next frame).</summary>
    public void Scroll(float amount) => _wheelNext += amount;

    /// <summary>Types text (next frame).</summary>
    public void Type(string text) => _typedNext += text;

    /// <summary>Presses a key (next frame); pair with <see cref="ReleaseKey"/>.</summary>
    public void PressKey(Key key) => _pressedNext.Add(key);

    /// <summary>Releases a key (next frame).</summary>
    public void ReleaseKey(Key key) => _releasedNext.Add(key);

    /// <summary>Presses and releases a key within one frame.</summary>
    public void TapKey(Key key)
    {
        _pressedNext.Add(key);
        _releasedNext.Add(key);
    }

    /// <summary>Adds a second finger at a point (stays until cleared).</summary>
    public void SetSecondTouch(Vector2? screen)
    {
        _extraTouches.Clear();
        if (screen is { } p)
        {
            _extraTouches.Add(new Touch(1, p));
        }
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        PointerPosition = NextPointerPosition;
        PrimaryDown = _downNext;
        PrimaryUp = _upNext;
        PrimaryHeld = _heldNext;
        _downNext = false;
        _upNext = false;
        Wheel = _wheelNext;
        _wheelNext = 0;
        TypedText = _typedNext;
        _typedNext = "";
        _pressed.Clear();
        _released.Clear();
        foreach (Key k in _pressedNext)
        {
            _pressed.Add(k);
            _held.Add(k);
        }

        foreach (Key k in _releasedNext)
        {
            _released.Add(k);
            _held.Remove(k);
        }

        _pressedNext.Clear();
        _releasedNext.Clear();
        var touches = new List<Touch>();
        if (PrimaryHeld || PrimaryUp)
        {
            touches.Add(new Touch(0, PointerPosition));
        }

        touches.AddRange(_extraTouches);
        Touches = touches;
    }

    /// <inheritdoc/>
    public bool KeyPressed(Key key) => _pressed.Contains(key);

    /// <inheritdoc/>
    public bool KeyReleased(Key key) => _released.Contains(key);

    /// <inheritdoc/>
    public bool KeyHeld(Key key) => _held.Contains(key);
}
