using System.Text;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Quillwick.Debug;

/// <summary>Animates the text on its object as a moving field of characters taken from a gradient string.</summary>
public class TextEffect : Component
{
    /// <summary>The characters from light to dark.</summary>
    public string charGradient = " ¸.:oOQ@&8*º°\"'´";

    /// <summary>Columns between the edge dots (clamped to 1..100 each frame).</summary>
    public int width = 10;

    /// <summary>Rows (clamped to 1..100 each frame).</summary>
    public int height = 10;

    private TextRenderer? _text;
    private readonly StringBuilder _buffer = new();

    /// <summary>The field for time <paramref name="t"/>: each row "." + width characters + "." + a line feed.</summary>
    public static string Render(string gradient, int width, int height, double t)
    {
        var sb = new StringBuilder(height * (width + 3));
        Fill(sb, gradient, width, height, t);
        return sb.ToString();
    }

    /// <summary>Writes the field for the current game time into the text each frame.</summary>
    protected override void OnFrame()
    {
        width = Math.Clamp(width, 1, 100);
        height = Math.Clamp(height, 1, 100);
        if (string.IsNullOrEmpty(charGradient))
        {
            Log.Warn("No char gradient!");
            return;
        }

        _text ??= GetComponent<TextRenderer>();
        if (_text is null)
        {
            Log.Error("TextEffect: no text on " + Owner.Name);
            return;
        }

        _buffer.Clear();
        Fill(_buffer, charGradient, width, height, GameTime.Time);
        _text.Text = _buffer.ToString();
    }

    private static void Fill(StringBuilder sb, string gradient, int width, int height, double t)
    {
        int l = gradient.Length;
        for (int r = 0; r < height; r++)
        {
            sb.Append('.');
            for (int c = 0; c < width; c++)
            {
                double v = (3 * Math.Sin((0.41 * c) + (0.77 * t)) * 3 * Math.Sin((0.65 * t) - (0.51 * r)))
                    + (4 * Math.Sin((1.93 * t) - (0.27 * c)))
                    + (3 * Math.Sin((0.29 * r) + (1.91 * t)))
                    + (16 * l) + (l / 2);
                int k = (int)v;
                sb.Append(gradient[((k % l) + l) % l]);
            }

            sb.Append(".\n");
        }
    }
}
