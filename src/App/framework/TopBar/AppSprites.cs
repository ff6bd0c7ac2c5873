namespace Quillwick;

/// <summary>Names of the app's sprite collections and of the frames the framework's templates use.</summary>
public static class AppSprites
{
    /// <summary>Buttons and icons.</summary>
    public const string UI = "ui";

    /// <summary>The title background and the logo lettering.</summary>
    public const string TITLE = "backgrounds_title";

    /// <summary>The "Quillwick" lettering.</summary>
    public const string LOGO_FRAME = "logo";
}
