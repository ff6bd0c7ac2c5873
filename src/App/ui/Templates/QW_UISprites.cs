using Engine.Rendering;

namespace Quillwick.UI;

/// <summary>
/// Where the widget templates get their art: a lookup of a frame in a sprite collection of the current resolution set.
/// The program installs the sprite-collection lookup at start; until then (and in tests) templates build without pictures.
/// </summary>
public static class QW_UISprites
{
    /// <summary>The lookup (collection, frame) → sprite, or null while none is installed.</summary>
    public static Func<string, string, Sprite?>? Source { get; set; }

    /// <summary>The frame of the collection, or null when no lookup is installed or the frame is missing.</summary>
    public static Sprite? Get(string collection, string frame) => Source?.Invoke(collection, frame);
}
