namespace Quillwick.Base;

/// <summary>The popup kinds as small integers, passed to the popup manager and stored in the popup records.</summary>
public static class QW_PopupTypes
{
    /// <summary>Adult gate before the grown-ups' area or the shop.</summary>
    public const int GATING_POPUP = 0;

    /// <summary>Adult gate before deleting a profile.</summary>
    public const int GATING_POPUP_DELETE_PROFILE = 1;

    /// <summary>Confirmation of a profile deletion.</summary>
    public const int CONFIRM_DELETE_PROFILE_POPUP = 2;

    /// <summary>Game paused.</summary>
    public const int GAME_PAUSED_POPUP = 3;

    /// <summary>A game's help.</summary>
    public const int GAME_HELP_POPUP = 4;

    /// <summary>Difficulty selection.</summary>
    public const int GAME_DIFFICULTY_SELECTION_POPUP = 5;

    /// <summary>Quit the game.</summary>
    public const int GAME_QUIT_POPUP = 6;

    /// <summary>Camera.</summary>
    public const int CAMERA_POPUP = 7;

    /// <summary>Alert.</summary>
    public const int ALERT_POPUP = 8;

    /// <summary>Continue-drawing choice.</summary>
    public const int CONTINUE_DRAWING = 9;
}
