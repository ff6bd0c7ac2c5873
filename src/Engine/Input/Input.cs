using System.Numerics;

namespace Engine.Input;

/// <summary>Polled input of the current frame, for components that read the pointer themselves.</summary>
public static class Input
{
    private static IInputSource _source = new ScriptedInput();
    private static readonly HashSet<Key> _posted = [];
    private static readonly HashSet<Key> _postedThisFrame = [];

    /// <summary>The source in use (set by the world each frame).</summary>
    public static IInputSource Source => _source;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition => _source.PointerPosition;

    /// <summary>True in the frame the primary button (or touch) went down.</summary>
    public static bool PrimaryDown => _source.PrimaryDown;

    /// <summary>True while the primary button (or touch) is held.</summary>
    public static bool PrimaryHeld => _source.PrimaryHeld;

    /// <summary>True in the frame the primary button (or touch) came up.</summary>
    public static bool PrimaryUp => _source.PrimaryUp;

    /// <summary>Wheel movement this frame.</summary>
    public static float Wheel => _source.Wheel;

    /// <summary>The current touches.</summary>
    public static IReadOnlyList<Touch> Touches => _source.Touches;

    /// <summary>Number of current touches.</summary>
    public static int TouchCount => _source.Touches.Count;

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => _source.TypedText;

    /// <summary>True in the frame the device back key was released.</summary>
    public static bool BackReleased => KeyReleased(Key.Back);

    /// <summary>True in the frame the key was pressed (or posted).</summary>
    public static bool KeyPressed(Key key) => _source.KeyPressed(key) || _postedThisFrame.Contains(key);

    /// <summary>True in the frame the key was released (or posted).</summary>
    public static bool KeyReleased(Key key) => _source.KeyReleased(key) || _postedThisFrame.Contains(key);

    /// <summary>True while the key is held.</summary>
    public static bool KeyHeld(Key key) => _source.KeyHeld(key);

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public static Vector2 ScreenSize => _source.ScreenSize;

    /// <summary>
    /// Hands the app a key that another part of the window took (a web page's widget): the next frame sees it pressed and
    /// released, as a tap. Main thread only.
    /// </summary>
    public static void PostKey(Key key) => _posted.Add(key);

    internal static void Attach(IInputSource source)
    {
        _source = source;
        _postedThisFrame.Clear();
        _postedThisFrame.UnionWith(_posted);
        _posted.Clear();
    }
}
