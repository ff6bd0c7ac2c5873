using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text inside its object's layout rectangle; with best fit the size shrinks (down to a minimum) until the text fits.</summary>
public sealed class UIText : TextRenderer
{
    private (string Text, float Size, float Min, float Wrap, System.Numerics.Vector2 Box) _fitFor;
    private float _fitSize;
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

            System.Numerics.Vector2 box = lr.Size;
            if (ReferenceEquals(_fitFor.Text, Text) && _fitFor.Size == FontSize && _fitFor.Min == MinFontSize && _fitFor.Wrap == WrapWidth && _fitFor.Box == box)
            {
                return _fitSize;
            }

            float size = FontSize;
            while (size > MinFontSize)
            {
                System.Numerics.Vector2 m = TextMetrics.Measurer.Measure(LaidOut(size), size);
                if (m.X <= box.X && m.Y <= box.Y)
                {
                    break;
                }

                size = Math.Max(MinFontSize, size - 1f);
            }

            // A text does not change every frame: the fit is kept until the text, its size or its box does.
            (_fitFor, _fitSize) = ((Text, FontSize, MinFontSize, WrapWidth, box), size);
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
        string text = LaidOut(size);
        System.Numerics.Vector2 m = TextMetrics.Measurer.Measure(text, size);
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
        context.DrawText(text, size, Alignment, new Rect(x, y, m.X, m.Y), Owner.WorldMatrix, Color);
    }
}
