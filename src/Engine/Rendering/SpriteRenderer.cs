using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> at its object's transform.</summary>
public class SpriteRenderer : Renderer
{
    /// <summary>The sprite shown; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <inheritdoc/>
    public override Rect Bounds
    {
        get
        {
            if (Sprite is null)
            {
                return new Rect(Owner.Position.X, Owner.Position.Y, 0, 0);
            }

            return RectTransform.Enclosing(Sprite.LocalBounds, Owner.WorldMatrix);
        }
    }

    /// <inheritdoc/>
    public override void Draw(IRenderContext context)
    {
        if (Sprite is null)
        {
            return;
        }

        context.DrawTexture(Sprite.Texture, Sprite.Rect, Sprite.LocalBounds, Owner.WorldMatrix, Color, FlipX, FlipY);
    }
}
