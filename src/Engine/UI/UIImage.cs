using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a sprite (or a plain colour when it has none) stretched over its object's layout rectangle.</summary>
public sealed class UIImage : Renderer
{
    private bool _preserveAspect;
    private Sprite? _sprite;

    /// <summary>The sprite shown; null fills the rectangle with <see cref="Renderer.Color"/>.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetShown(ref _sprite, value);
    }

    /// <summary>When true the sprite keeps its aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetShown(ref _preserveAspect, value);
    }

    /// <summary>The rectangle drawn into, in local units.</summary>
    public Rect LocalRect
    {
        get
        {
            Rect r = Owner.GetComponent<LayoutRect>()?.Rect ?? Sprite?.LocalBounds ?? new Rect(0, 0, 0, 0);
            if (!PreserveAspect || Sprite is null || r.Width <= 0 || r.Height <= 0)
            {
                return r;
            }

            float aspect = Sprite.Size.X / Sprite.Size.Y;
            float w = r.Width, h = r.Height;
            if (w / h > aspect)
            {
                w = h * aspect;
            }
            else
            {
                h = w / aspect;
            }

            return new Rect(r.Center.X - (w / 2f), r.Center.Y - (h / 2f), w, h);
        }
    }

    /// <inheritdoc/>
    public override Rect Bounds
    {
        get
        {
            Rect r = LocalRect;
            var a = Owner.TransformPoint(new System.Numerics.Vector2(r.X, r.Y));
            var b = Owner.TransformPoint(new System.Numerics.Vector2(r.XMax, r.YMax));
            return Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
        }
    }

    /// <inheritdoc/>
    public override void Draw(IRenderContext context)
    {
        if (Sprite is null)
        {
            context.FillRect(LocalRect, Owner.WorldMatrix, Color);
            return;
        }

        context.DrawTexture(Sprite.Texture, Sprite.Rect, LocalRect, Owner.WorldMatrix, Color);
    }
}
