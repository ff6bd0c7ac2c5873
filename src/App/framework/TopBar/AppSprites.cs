using Engine.Diagnostics;
using Engine.Rendering;

namespace Quillwick;

/// <summary>Names of the app's sprite collections, and the lookup of a frame by name across them.</summary>
public static class AppSprites
{
    /// <summary>Buttons and icons.</summary>
    public const string UI = "ui";

    /// <summary>Panels, bars, tiles and badges.</summary>
    public const string PANELS = "panels";

    /// <summary>The title background and the logo lettering.</summary>
    public const string TITLE = "backgrounds_title";

    /// <summary>The "Quillwick" lettering.</summary>
    public const string LOGO_FRAME = "logo";

    /// <summary>The mini-games' level buttons, padlock, sticker star and stickers.</summary>
    public const string GAMES = "games";

    /// <summary>The collections searched by <see cref="Find"/>, in order.</summary>
    public static readonly string[] Collections = [UI, PANELS, "tools", TITLE, "backgrounds_menu", "backgrounds_colouring", "splash", GAMES];

    /// <summary>The frame of that name from the first collection of the current set that has it; null with a warning when none does.</summary>
    public static Sprite? Find(string frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        foreach (string name in Collections)
        {
            if (SpriteCollection.Get(name)?.GetFrame(frame) is { } sprite)
            {
                return sprite;
            }
        }

        Log.Warn("no sprite frame named " + frame);
        return null;
    }
}
