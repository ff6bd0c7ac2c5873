using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;

namespace Tools.PackBuilder;

/// <summary>One hand-drawn SVG source, turned into its coloured picture, its colour layer and its line art.</summary>
internal sealed partial class SvgArt
{
    /// <summary>Width of the drawing space every page source is written in (the "1x" page).</summary>
    public const int PageWidth = 768;

    /// <summary>Height of the drawing space every page source is written in (the "1x" page).</summary>
    public const int PageHeight = 1024;

    private const string LineWidth = "7";

    private readonly string _body;
    private readonly string _background;
    private readonly int _width;
    private readonly int _height;

    private SvgArt(string body, string background, int width, int height)
    {
        _body = body;
        _background = background;
        _width = width;
        _height = height;
    }

    /// <summary>Colours named by fills, in order of first use (black, white and "none" left out).</summary>
    public IReadOnlyList<string> FillColours { get; private init; } = [];

    /// <summary>Reads a source; the comment "bg:#RRGGBB" gives the picture's background, "size:WxH" a drawing space other than a page.</summary>
    public static SvgArt Load(string path, string sharedDefs)
    {
        string text = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);
        Match bg = BackgroundPattern().Match(text);
        Match size = SizePattern().Match(text);
        int width = size.Success ? int.Parse(size.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : PageWidth;
        int height = size.Success ? int.Parse(size.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : PageHeight;
        var colours = new List<string>();
        foreach (Match m in FillPattern().Matches(text))
        {
            string c = m.Groups[1].Value.ToUpperInvariant();
            if (c.StartsWith('#') && c.Length == 7 && c != "#000000" && c != "#FFFFFF" && !colours.Contains(c))
            {
                colours.Add(c);
            }
        }

        return new SvgArt("<defs>" + sharedDefs + "</defs>\n" + text, bg.Success ? bg.Groups[1].Value : "#FFFFFF", width, height)
        {
            FillColours = colours,
        };
    }

    /// <summary>Renders the coloured picture, lines included, scaled: opaque RGBA rows, top row first.</summary>
    public SKBitmap RenderPicture(int scale) => Render(Wrap(_body, _background, LineWidth), scale);

    /// <summary>Renders the colours alone (no lines), as a saved colour layer holds them.</summary>
    public SKBitmap RenderColoursOnly(int scale) => Render(Wrap(_body, _background, "0"), scale);

    /// <summary>Renders the line art scaled: black pixels whose alpha is the ink's coverage, top row first.</summary>
    public SKBitmap RenderLines(int scale)
    {
        // Every coloured fill turns white, so shapes still hide the lines they cover; black fills stay ink.
        string plain = FillPattern().Replace(_body, m => IsInk(m.Groups[1].Value) ? m.Value : "fill=\"#FFFFFF\"");
        SKBitmap grey = Render(Wrap(plain, "#FFFFFF", LineWidth), scale);
        Span<byte> px = grey.GetPixelSpan();
        for (int i = 0; i < px.Length; i += 4)
        {
            int luma = (px[i] * 299 + px[i + 1] * 587 + px[i + 2] * 114 + 500) / 1000;
            px[i] = 0;
            px[i + 1] = 0;
            px[i + 2] = 0;
            px[i + 3] = (byte)(255 - luma);
        }

        return grey;
    }

    private static bool IsInk(string colour) =>
        colour.Equals("#000", StringComparison.OrdinalIgnoreCase) || colour.Equals("#000000", StringComparison.OrdinalIgnoreCase)
        || colour.Equals("none", StringComparison.OrdinalIgnoreCase);

    private string Wrap(string body, string background, string lineWidth) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"" + _width + "\" height=\"" + _height
        + "\" viewBox=\"0 0 " + _width + " " + _height + "\">\n"
        + "<rect x=\"0\" y=\"0\" width=\"" + _width + "\" height=\"" + _height + "\" fill=\"" + background + "\" stroke=\"none\"/>\n"
        + "<g fill=\"#FFFFFF\" stroke=\"" + (lineWidth == "0" ? "none" : "#000000") + "\" stroke-width=\"" + lineWidth
        + "\" stroke-linejoin=\"round\" stroke-linecap=\"round\">\n" + body + "\n</g>\n</svg>\n";

    /// <summary>Renders the coloured picture on a transparent background (for icons): unpremultiplied RGBA.</summary>
    public SKBitmap RenderTransparent(int scale)
    {
        using SKBitmap premul = Render(Wrap(_body, "none", LineWidth), scale, SKAlphaType.Premul, SKColors.Transparent);
        var result = new SKBitmap(new SKImageInfo(premul.Width, premul.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        premul.PeekPixels().ReadPixels(result.PeekPixels());
        return result;
    }

    private SKBitmap Render(string svgText, int scale) => Render(svgText, scale, SKAlphaType.Unpremul, SKColors.White);

    private SKBitmap Render(string svgText, int scale, SKAlphaType alphaType, SKColor clear)
    {
        using var svg = new SKSvg();
        SKPicture picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG did not parse");
        // Pages render opaque, so unpremultiplied storage loses nothing; line art gets its alpha written afterwards.
        var info = new SKImageInfo(_width * scale, _height * scale, SKColorType.Rgba8888, alphaType);
        var bitmap = new SKBitmap(info);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(clear);
        canvas.Scale(scale);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    [GeneratedRegex("fill=\"([^\"]+)\"")]
    private static partial Regex FillPattern();

    [GeneratedRegex("bg:(#[0-9A-Fa-f]{6})")]
    private static partial Regex BackgroundPattern();

    [GeneratedRegex("size:([0-9]+)x([0-9]+)")]
    private static partial Regex SizePattern();
}
