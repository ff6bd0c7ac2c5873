using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> at its object's transform.</summary>
public class SpriteRenderer : Renderer
{
    private bool _flipY;
    private bool _flipX;
    private Sprite? _sprite;

    /// <summary>The sprite shown; null draws nothing.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetShown(ref _sprite, value);
    }

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX
    {
        get => _flipX;
        set => SetShown(ref _flipX, value);
    }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY
    {
        get => _flipY;
        set => SetShown(ref _flipY, value);
    }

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
