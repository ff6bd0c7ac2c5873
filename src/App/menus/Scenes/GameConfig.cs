using System.Collections;

namespace Quillwick.Menus.Scenes;

/// <summary>The last page list shown, remembered for the whole run so coming back to the pages menu shows it again.</summary>
public static class GameConfig
{
    /// <summary>The pages shown last.</summary>
    public static ArrayList DRAWING_MENU_ITEMS = [];

    /// <summary>The title shown last.</summary>
    public static string DRAWING_MENU_TITLE = "";

    /// <summary>Forgets the list and title (a new run in tests).</summary>
    public static void Reset()
    {
        DRAWING_MENU_ITEMS = [];
        DRAWING_MENU_TITLE = "";
    }
}
