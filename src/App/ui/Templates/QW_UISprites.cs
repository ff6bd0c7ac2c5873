using Engine.Rendering;

namespace Quillwick.UI;

/// <summary>
/// Where the widget templates get their art: a lookup of a frame in a sprite collection of the current resolution set.
/// By default the frames come from the app package's sprite collections; tests may install another lookup or none.
/// </summary>
public static class QW_UISprites
{
    /// <summary>The lookup (collection, frame) → sprite; null builds the templates without pictures.</summary>
    public static Func<string, string, Sprite?>? Source { get; set; } = SpriteCollection.GetSprite;

    /// <summary>The frame of the collection, or null when no lookup is installed or the frame is missing.</summary>
    public static Sprite? Get(string collection, string frame) => Source?.Invoke(collection, frame);
}
