using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A region of a texture drawn as a quad: the pixel rectangle (texture order, origin bottom-left), a normalised pivot and pixels per world unit.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite over a texture region.</summary>
    public Sprite(Texture2D texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 1f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 1f, string name = "") =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The pixel rectangle inside the texture, origin bottom-left.</summary>
    public RectInt Rect { get; }

    /// <summary>The pivot, (0,0) bottom-left of the rectangle, (1,1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit ("2x" art uses 2).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The frame name.</summary>
    public string Name { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The local bounds relative to the pivot, in world units.</summary>
    public Rect LocalBounds => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);
}
