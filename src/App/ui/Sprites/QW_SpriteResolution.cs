using Engine.Rendering;

namespace Quillwick.UI;

/// <summary>
/// The sprite resolution set chosen at start-up ("1x" or "2x"); run-time sprites scale and size themselves by it. It follows
/// the sprite collections' set unless a name is set here (tests, or a set the collections do not know, such as "4x").
/// </summary>
public static class QW_SpriteResolution
{
    private static string? _override;

    /// <summary>The low-resolution set name.</summary>
    public const string SET_1X = "1x";

    /// <summary>The high-resolution set name.</summary>
    public const string SET_2X = "2x";

    /// <summary>The set in use: the one set here, else the sprite collections' current set; null goes back to following them.</summary>
    public static string? Current
    {
        get => _override ?? SpriteCollection.CurrentSet;
        set => _override = value;
    }

    /// <summary>The scale a picture of the current set is shown at: 0.5 for "2x", 0.25 for "4x", else 1.</summary>
    public static float Scaler => ScalerOf(Current);

    /// <summary>The display scale of a set's pictures: 0.5 for "2x", 0.25 for "4x", 1 for any other name or none.</summary>
    public static float ScalerOf(string? set) => set switch
    {
        "2x" => 0.5f,
        "4x" => 0.25f,
        _ => 1f,
    };
}
