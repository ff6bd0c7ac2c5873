using System.Numerics;

namespace Engine.Input;

/// <summary>One touch point in screen pixels (origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position);

/// <summary>Keys the app asks about.</summary>
public enum Key
{
    /// <summary>The device back key (Escape on the desktop).</summary>
    Back,
    /// <summary>Enter / return.</summary>
    Enter,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>The modifier that turns a drag into a two-finger stand-in.</summary>
    Modifier,
}

/// <summary>Where polled input comes from: the desktop window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Takes a new snapshot for the frame that starts.</summary>
    void BeginFrame();

    /// <summary>Primary pointer position in screen pixels, origin bottom-left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>True while the primary button (or touch 0) is held.</summary>
    bool PrimaryHeld { get; }

    /// <summary>True in the frame the primary button went down.</summary>
    bool PrimaryDown { get; }

    /// <summary>True in the frame the primary button came up.</summary>
    bool PrimaryUp { get; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    float Wheel { get; }

    /// <summary>Current touches (the primary pointer is touch 0 while held; a modifier-drag adds a second).</summary>
    IReadOnlyList<Touch> Touches { get; }

    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }

    /// <summary>True in the frame the key was pressed.</summary>
    bool KeyPressed(Key key);

    /// <summary>True in the frame the key was released.</summary>
    bool KeyReleased(Key key);

    /// <summary>True while the key is held.</summary>
    bool KeyHeld(Key key);

    /// <summary>Size of the window's drawing area in pixels.</summary>
    Vector2 ScreenSize { get; }
}
