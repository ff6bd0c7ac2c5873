/*
 * Draws a word as sticker-like letters with a rainbow swoosh beneath, straight onto a canvas the
 * caller owns. The constructor loads one typeface, and Draw measures the word, fits it to the box,
 * builds one placed path per letter and then paints those paths in layered passes. The typeface
 * lives as long as the object and is also exposed to callers, so dispose the object only after the
 * last drawing or label that uses it.
 */
using SkiaSharp;

namespace Tools.ArtBuilder;

/// <summary>Chunky, bouncing, multicoloured lettering for the logo, drawn from the app's rounded font.</summary>
internal sealed class LogoLettering : IDisposable
{
    /// <summary>
    /// Tried in order, and the first file that exists wins, so the bold cut is preferred over the
    /// regular one.
    /// </summary>
    private static readonly string[] _fontCandidates =
    [
        "/usr/share/fonts/truetype/andika/Andika-Bold.ttf",
        "/usr/share/fonts/truetype/andika/Andika-Regular.ttf",
    ];

    private static readonly SKColor[] _letterColours =
    [
        SKColor.Parse("#F2474A"), SKColor.Parse("#FF8A2B"), SKColor.Parse("#FFC21F"), SKColor.Parse("#5BC236"),
        SKColor.Parse("#22C5B5"), SKColor.Parse("#2FA8F0"), SKColor.Parse("#9B5CF0"), SKColor.Parse("#FF5C9A"),
    ];

    private static readonly SKColor _outline = SKColor.Parse("#40264F");

    /// <summary>The typeface used for the lettering and the contact sheet labels.</summary>
    public SKTypeface Typeface { get; }

    /// <summary>Loads the font; throws with an install hint when it is missing.</summary>
    public LogoLettering()
    {
        string? file = _fontCandidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("the Andika font is needed (apt-get install fonts-sil-andika)");
        // A file that exists but is not a usable font gives null here; throwing keeps Typeface
        // non-null for the drawing code.
        Typeface = SKTypeface.FromFile(file) ?? throw new InvalidDataException("cannot read font " + file);
    }

    /// <summary>Draws the word centred in a w × h box: each letter its own colour, outlined, with a depth shadow and a small tilt.</summary>
    public void Draw(SKCanvas canvas, string word, float w, float h)
    {
        using var font = new SKFont(Typeface, 100);
        float[] widths = font.GetGlyphWidths(word);
        float total = widths.Sum();
        // Widths were measured at size 100, so total / 100 is the word's width per unit of size.
        // The smaller of the two limits wins: with w = 600, h = 300 and total = 300, width allows
        // 172 and height 248, so the size is 172.
        float size = Math.Min(w * 0.86f / total * 100, h * 0.62f / 0.75f);
        font.Size = size;
        // Measured again because the size changed. The gaps of 2% of the size are added only now,
        // so they count for centring but not for the fit above.
        widths = font.GetGlyphWidths(word);
        total = widths.Sum() + (word.Length - 1) * size * 0.02f;
        float x = (w - total) / 2;
        float baseline = h * 0.62f;
        float outline = size * 0.16f;

        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline, StrokeJoin = SKStrokeJoin.Round, Color = _outline };
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(255, 255, 255, 90) };

        var paths = new List<(SKPath Path, int Index)>();
        for (int i = 0; i < word.Length; i++)
        {
            float bounce = (i % 2 == 0 ? -1 : 1) * size * 0.05f;
            float tilt = (i % 2 == 0 ? -5 : 4);
            // The path starts at the origin and is placed by the matrix below. Widths are looked
            // up by character position, which relies on one glyph per char.
            SKPath path = font.GetTextPath(word[i].ToString(), new SKPoint(0, 0));
            // PreConcat makes the rotation act first, about the middle of the letter at the
            // origin, and the move to its place second. The other way round, the letter would
            // swing about a point near the canvas origin.
            var m = SKMatrix.CreateTranslation(x, baseline + bounce).PreConcat(SKMatrix.CreateRotationDegrees(tilt, widths[i] / 2, -size * 0.35f));
            path.Transform(m);
            paths.Add((path, i));
            x += widths[i] + size * 0.02f;
        }

        // Depth first (all letters), then outlines, then faces, so neighbouring letters merge into one sticker.
        foreach (var (path, _) in paths)
        {
            // Transform changes a path in place, so the shadow is a shifted copy; the later passes
            // still need the letter where it was.
            using var depth = new SKPath(path);
            depth.Transform(SKMatrix.CreateTranslation(0, size * 0.07f));
            canvas.DrawPath(depth, stroke);
            fill.Color = _outline;
            canvas.DrawPath(depth, fill);
        }

        foreach (var (path, _) in paths)
        {
            canvas.DrawPath(path, stroke);
        }

        foreach (var (path, i) in paths)
        {
            fill.Color = _letterColours[i % _letterColours.Length];
            canvas.DrawPath(path, fill);
            SKRect b = path.Bounds;
            canvas.Save();
            // The shine is a plain rectangle over the top 38% of the letter's bounds. The clip
            // cuts it to the letter's shape, and Restore lifts the clip before the next letter.
            canvas.ClipPath(path, SKClipOperation.Intersect, true);
            canvas.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.38f), shine);
            canvas.Restore();
        }

        // A rainbow swoosh under the word.
        using var builder = new SKPathBuilder();
        builder.MoveTo(w * 0.14f, h * 0.84f);
        builder.QuadTo(w * 0.5f, h * 0.98f, w * 0.86f, h * 0.8f);
        using SKPath swoosh = builder.Detach();
        // The same curve is stroked twice, wide then narrow, which leaves a rim of (0.085 - 0.045)
        // / 2 = 0.02 of the height on each side.
        using var swooshOutline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = h * 0.085f, Color = _outline };
        canvas.DrawPath(swoosh, swooshOutline);
        using var swooshFill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = h * 0.045f };
        // No stops are given, so the colours are spread evenly. Clamp carries the end colours into
        // the round caps, which reach past the gradient's ends.
        swooshFill.Shader = SKShader.CreateLinearGradient(new SKPoint(w * 0.14f, 0), new SKPoint(w * 0.86f, 0), _letterColours, SKShaderTileMode.Clamp);
        canvas.DrawPath(swoosh, swooshFill);

        foreach (var (path, _) in paths)
        {
            path.Dispose();
        }
    }

    /// <summary>Releases the typeface.</summary>
    public void Dispose() => Typeface.Dispose();
}
