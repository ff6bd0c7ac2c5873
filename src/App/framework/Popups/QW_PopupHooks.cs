namespace Quillwick.Popups;

/// <summary>
/// What the popups need of the scene layer without depending on it. The scene base and the top bar fill these when they
/// are created; unset hooks do nothing.
/// </summary>
public static class QW_PopupHooks
{
    /// <summary>Asks the top bar to show the sound switch's current state (the paused popup's music button changed it).</summary>
    public static Action? UpdateSoundButtons { get; set; }
}
