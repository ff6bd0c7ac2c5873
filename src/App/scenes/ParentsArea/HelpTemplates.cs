namespace Quillwick.AppScenes;

/// <summary>Template paths of the help scene's pages.</summary>
public static class HelpTemplates
{
    /// <summary>How to colour.</summary>
    public const string COLOURING_PAGE = "Prefabs/Help/ColouringHelpPage";

    /// <summary>Finding pictures in the menus.</summary>
    public const string MENUS_PAGE = "Prefabs/Help/MenusHelpPage";
}
