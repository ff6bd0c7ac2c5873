namespace Quillwick.Sound;

/// <summary>The resource paths of the sounds the framework plays; each resolves under "assets/resources" with a sound file extension.</summary>
public static class QW_SoundResources
{
    /// <summary>The menu music.</summary>
    public const string MENU_MUSIC = "Audio/Music/SndBack";

    /// <summary>The file extensions a sound resource may carry, in the order they are tried.</summary>
    public static readonly string[] EXTENSIONS = [".wav", ".ogg", ".mp3"];

    /// <summary>Every sound the framework names: the button, pick-up and place sounds and the menu music.</summary>
    public static readonly string[] All =
    [
        QW_Globals.MAIN_BUTTON_SOUND,
        QW_Globals.MAIN_BUTTON_SOUND2,
        QW_Globals.MAIN_BUTTON_SOUND3,
        MENU_MUSIC,
    ];
}
