namespace Quillwick.Menus.Shop;

/// <summary>The shop classes' log line: "[class] message" in a colour by level (white below 1, orange at 1, red from 2).</summary>
internal static class ShopLog
{
    public static void Write(object owner, string msg, int lvl)
    {
        string colour = lvl >= 2 ? "red" : lvl == 1 ? "orange" : "white";
        string line = "<color=" + colour + ">[" + owner.GetType().Name + "] " + msg + "</color>";
        if (lvl >= 2)
        {
            Engine.Diagnostics.Log.Error(line);
        }
        else if (lvl == 1)
        {
            Engine.Diagnostics.Log.Warn(line);
        }
        else
        {
            Engine.Diagnostics.Log.Info(line);
        }
    }
}
