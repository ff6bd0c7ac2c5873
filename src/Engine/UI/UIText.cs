using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text inside its object's layout rectangle; with best fit the size shrinks (down to a minimum) until the text fits.</summary>
public sealed class UIText : TextRenderer
{
    private float _minFontSize = 10f;
    private bool _bestFit;

    /// <summary>Shrink the font to fit the rectangle.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set => SetShown(ref _bestFit, value);
    }

    /// <summary>The smallest size best fit may choose.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set => SetShown(ref _minFontSize, value);
    }

    /// <summary>The size actually used this frame.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!BestFit || Owner.GetComponent<LayoutRect>() is not { } lr || Text.Length == 0)
            {
                return FontSize;
            }

            float size = FontSize;
            System.Numerics.Vector2 box = lr.Size;
            while (size > MinFontSize)
            {
                System.Numerics.Vector2 m = TextMetrics.Measurer.Measure(Text, size);
                if (m.X <= box.X && m.Y <= box.Y)
                {
                    break;
                }

                size = Math.Max(MinFontSize, size - 1f);
            }

            return size;
        }
    }

    /// <inheritdoc/>
    public override void Draw(IRenderContext context)
    {
        if (Text.Length == 0)
        {
            return;
        }

        float size = EffectiveFontSize;
        System.Numerics.Vector2 m = TextMetrics.Measurer.Measure(Text, size);
        Rect box = Owner.GetComponent<LayoutRect>()?.Rect ?? LocalRect;
        float x = Alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.XMax - m.X,
            _ => box.Center.X - (m.X / 2f),
        };
        float y = Anchor switch
        {
            TextAnchor.Top => box.YMax - m.Y,
            TextAnchor.Bottom => box.Y,
            _ => box.Center.Y - (m.Y / 2f),
        };
        context.DrawText(Text, size, Alignment, new Rect(x, y, m.X, m.Y), Owner.WorldMatrix, Color);
    }
}
