using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Horizontal placement of text about its object's position.</summary>
public enum TextAlignment
{
    /// <summary>The text starts at the position.</summary>
    Left,
    /// <summary>The text is centred on the position.</summary>
    Center,
    /// <summary>The text ends at the position.</summary>
    Right,
}

/// <summary>Vertical placement of text about its object's position.</summary>
public enum TextAnchor
{
    /// <summary>The first line's top is at the position.</summary>
    Top,
    /// <summary>The block is centred on the position.</summary>
    Middle,
    /// <summary>The last line's bottom is at the position.</summary>
    Bottom,
}

/// <summary>Measures text in a font; the desktop host installs one over real fonts, headless runs use a fixed-width estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in world units of the text (lines split on '\n') at a font size in world units.</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>True when every letter of the text can be drawn (by the font or an installed font that has it).</summary>
    bool CanDraw(string text) => true;
}

/// <summary>A fixed-width measurer: each character is half the font size wide, each line one font size tall.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    /// <inheritdoc/>
    public Vector2 Measure(string text, float fontSize)
    {
        string[] lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        return new Vector2(longest * fontSize * 0.5f, lines.Length * fontSize * LineSpacing);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;
}

/// <summary>Holds the measurer text components use.</summary>
public static class TextMetrics
{
    /// <summary>The measurer in use.</summary>
    public static ITextMeasurer Measurer { get; set; } = new FixedWidthTextMeasurer();
}

/// <summary>Breaks text into lines no wider than a width, between words.</summary>
public static class TextWrap
{
    /// <summary>
    /// <paramref name="text"/> with each of its lines broken at spaces so that no line is wider than <paramref name="width"/>
    /// at <paramref name="fontSize"/>; a single word wider than the width keeps a line of its own.
    /// </summary>
    public static string Wrap(string text, float fontSize, float width, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        if (width <= 0 || text.Length == 0)
        {
            return text;
        }

        var result = new System.Text.StringBuilder(text.Length + 8);
        var line = new System.Text.StringBuilder();
        string[] paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }

            line.Clear();
            foreach (string word in paragraphs[p].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && measurer.Measure(line + " " + word, fontSize).X > width)
                {
                    result.Append(line).Append('\n');
                    line.Clear();
                }

                line.Append(line.Length > 0 ? " " : "").Append(word);
            }

            result.Append(line);
        }

        return result.ToString();
    }
}

/// <summary>Draws a text in the app's font at its object's transform.</summary>
public class TextRenderer : Renderer
{
    private string _wrapped = "", _wrappedFrom = "";
    private float _wrappedSize = -1, _wrappedWidth = -1;
    private TextAnchor _anchor = TextAnchor.Middle;
    private TextAlignment _alignment = TextAlignment.Center;
    private float _fontSize = 40f;
    private string _text = "";
    private float _wrapWidth;

    /// <summary>The text; '\n' breaks lines.</summary>
    public string Text
    {
        get => _text;
        set => SetShown(ref _text, value);
    }

    /// <summary>Width in local units at which lines break between words; 0 keeps each line whole.</summary>
    public float WrapWidth
    {
        get => _wrapWidth;
        set => SetShown(ref _wrapWidth, value);
    }

    /// <summary>Font size in world units (cap height plus descent, as the font defines it).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetShown(ref _fontSize, value);
    }

    /// <summary>Horizontal alignment.</summary>
    public TextAlignment Alignment
    {
        get => _alignment;
        set => SetShown(ref _alignment, value);
    }

    /// <summary>Vertical anchor.</summary>
    public TextAnchor Anchor
    {
        get => _anchor;
        set => SetShown(ref _anchor, value);
    }

    /// <summary>Size of the text block in local units (before the object's scale).</summary>
    public Vector2 MeasuredSize => Text.Length == 0 ? Vector2.Zero : TextMetrics.Measurer.Measure(LaidOut(FontSize), FontSize);

    /// <summary>The text as drawn at <paramref name="fontSize"/>: wrapped to <see cref="WrapWidth"/> when one is set (kept between frames).</summary>
    public string LaidOut(float fontSize)
    {
        if (WrapWidth <= 0)
        {
            return Text;
        }

        if (!ReferenceEquals(_wrappedFrom, Text) || _wrappedSize != fontSize || _wrappedWidth != WrapWidth)
        {
            _wrapped = TextWrap.Wrap(Text, fontSize, WrapWidth, TextMetrics.Measurer);
            (_wrappedFrom, _wrappedSize, _wrappedWidth) = (Text, fontSize, WrapWidth);
        }

        return _wrapped;
    }

    /// <summary>The block's rectangle in local units.</summary>
    public Rect LocalRect
    {
        get
        {
            Vector2 s = MeasuredSize;
            float x = Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -s.X,
                _ => -s.X / 2f,
            };
            float y = Anchor switch
            {
                TextAnchor.Top => -s.Y,
                TextAnchor.Bottom => 0f,
                _ => -s.Y / 2f,
            };
            return new Rect(x, y, s.X, s.Y);
        }
    }

    /// <inheritdoc/>
    public override Rect Bounds
    {
        get
        {
            return RectTransform.Enclosing(LocalRect, Owner.WorldMatrix);
        }
    }

    /// <inheritdoc/>
    public override void Draw(IRenderContext context)
    {
        if (Text.Length > 0)
        {
            context.DrawText(LaidOut(FontSize), FontSize, Alignment, LocalRect, Owner.WorldMatrix, Color);
        }
    }
}
