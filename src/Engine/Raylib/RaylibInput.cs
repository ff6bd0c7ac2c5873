using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard as the engine's input. The mouse is the primary pointer and touch 0; see
/// <see cref="TouchEmulator"/> for the two-finger stand-ins. Positions are converted here, and only here, from raylib's
/// top-left to bottom-left pixels.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<KeyboardKey> _tapped = [];
    private readonly TouchEmulator _touches = new();
    private readonly X11RawButtons? _raw = X11RawButtons.TryOpen();
    private bool _releaseNext;
    private bool _rawPress;

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; private set; }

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
    public Vector2 ScreenSize { get; private set; }

    /// <summary>Called on another thread when the X server reports a left-button press or release (see <see cref="X11RawButtons"/>).</summary>
    public Action? RawButtonArrived
    {
        set
        {
            if (_raw is not null)
            {
                _raw.Arrived = value;
            }
        }
    }

    /// <summary>True when the X server reported a button since this frame's input was read (the loop must not sleep then).</summary>
    public bool RawUnread => _raw?.Unread == true;

    /// <summary>True when a quick click's release is due in the next frame, which should then come at once.</summary>
    public bool ReleaseDue => _releaseNext;

    /// <summary>True while the pointer is down or a click seen only by the X server waits for raylib (the next frame should not wait).</summary>
    public bool Pending => PrimaryHeld || _rawPress;

    /// <summary>Turns a raylib window position (logical, top-left) into render pixels from the bottom-left.</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, Vector2 logicalSize, Vector2 renderSize)
    {
        float sx = logicalSize.X > 0 ? renderSize.X / logicalSize.X : 1f;
        float sy = logicalSize.Y > 0 ? renderSize.Y / logicalSize.Y : 1f;
        return new Vector2(topLeft.X * sx, renderSize.Y - (topLeft.Y * sy));
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        var render = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        ScreenSize = render;
        PointerPosition = ToBottomLeft(RL.GetMousePosition(), new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()), render);
        PrimaryDown = RL.IsMouseButtonPressed(MouseButton.Left);
        PrimaryHeld = RL.IsMouseButtonDown(MouseButton.Left);
        PrimaryUp = RL.IsMouseButtonReleased(MouseButton.Left);
        QuickClick();
        Wheel = RL.GetMouseWheelMove();
        ReadKeys();
        ReadText();
        bool rightHeld = RL.IsMouseButtonDown(MouseButton.Right) || RL.IsMouseButtonReleased(MouseButton.Right)
            || RL.IsMouseButtonDown(MouseButton.Middle) || RL.IsMouseButtonReleased(MouseButton.Middle);
        Touches = _touches.Update(PointerPosition, PrimaryDown, PrimaryHeld, PrimaryUp, rightHeld, _held.Contains(Key.Modifier));
    }

    /// <inheritdoc/>
    public bool KeyPressed(Key key) => _pressed.Contains(key);

    /// <inheritdoc/>
    public bool KeyReleased(Key key) => _released.Contains(key);

    /// <inheritdoc/>
    public bool KeyHeld(Key key) => _held.Contains(key);

    // A press and a release that both arrive between two frames leave raylib's button state unchanged: such a click
    // becomes a press in this frame and a release in the next, as a slower click would.
    private void QuickClick()
    {
        if (_releaseNext)
        {
            _releaseNext = false;
            if (!PrimaryDown && !PrimaryHeld)
            {
                PrimaryUp = true;
            }
        }

        if (_raw is null)
        {
            return;
        }

        // The two connections receive the events at slightly different moments: a press seen here that raylib has not
        // shown waits for its release, which may come one frame later.
        _raw.Drain();
        if (PrimaryDown || PrimaryHeld || PrimaryUp)
        {
            _rawPress = false;
            return;
        }

        _rawPress |= _raw.Presses > 0;
        if (_rawPress && _raw.Releases > 0)
        {
            _rawPress = false;
            if (RL.IsCursorOnScreen())
            {
                PrimaryDown = true;
                PrimaryHeld = true;
                _releaseNext = true;
            }
        }
    }

    private void ReadKeys()
    {
        _pressed.Clear();
        _released.Clear();

        // A tap shorter than a frame leaves no trace in the key states, only in raylib's queue of presses.
        _tapped.Clear();
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            _tapped.Add(k);
        }

        Track(Key.Back, KeyboardKey.Escape);
        Track(Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter);
        Track(Key.Backspace, KeyboardKey.Backspace);
        Track(Key.Modifier, KeyboardKey.LeftControl, KeyboardKey.RightControl);

        // A held backspace repeats, as it does in any text field.
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _pressed.Add(Key.Backspace);
        }
    }

    private void Track(Key key, params ReadOnlySpan<KeyboardKey> keys)
    {
        bool down = false;
        foreach (KeyboardKey k in keys)
        {
            bool isDown = RL.IsKeyDown(k);
            bool tapped = _tapped.Contains(k);
            if (RL.IsKeyPressed(k) || tapped)
            {
                _pressed.Add(key);
            }

            if (RL.IsKeyReleased(k) || (tapped && !isDown))
            {
                _released.Add(key);
            }

            down |= isDown;
        }

        if (down)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }
    }

    private void ReadText()
    {
        // Most frames type nothing: they build no text.
        int first = RL.GetCharPressed();
        if (first <= 0)
        {
            TypedText = "";
            return;
        }

        var text = new StringBuilder();
        for (int c = first; c > 0; c = RL.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
            {
                text.Append(char.ConvertFromUtf32(c));
            }
        }

        TypedText = text.ToString();
    }
}
