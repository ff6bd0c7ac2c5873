namespace Engine.Platform;

/// <summary>
/// The app going to the background and coming back. The desktop host reports losing and regaining window focus here;
/// tests call <see cref="NotifyFocus"/> themselves. Each event fires only on a real change, so listeners see them paired.
/// </summary>
public static class AppLifecycle
{
    /// <summary>Raised when the app goes to the background.</summary>
    public static event Action? Paused;

    /// <summary>Raised when the app comes back after <see cref="Paused"/>.</summary>
    public static event Action? Resumed;

    /// <summary>True while the app is in the background.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Reports whether the app has focus; raises <see cref="Paused"/> or <see cref="Resumed"/> when that changes the state.</summary>
    public static void NotifyFocus(bool focused)
    {
        if (focused == !IsPaused)
        {
            return;
        }

        IsPaused = !focused;
        try
        {
            (focused ? Resumed : Paused)?.Invoke();
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error("lifecycle listener failed: " + e);
        }
    }

    /// <summary>Forgets the state and every listener (tests start from a clean slate).</summary>
    public static void Reset()
    {
        IsPaused = false;
        Paused = null;
        Resumed = null;
    }
}
