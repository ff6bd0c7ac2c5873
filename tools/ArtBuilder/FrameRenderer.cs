/*
 * Composes a frame by drawing its layers in list order, each centred on the one before, under a
 * shared clip and an optional pressed effect. Draw sends text layers to the lettering and the
 * others through Load and DrawSvg; RenderFile uses Load too, but renders a whole file without a
 * theme. Load parses each source and theme pair once and keeps it until Dispose, so the renderer
 * must outlive its drawing calls.
 */
using SkiaSharp;
using Svg.Skia;

namespace Tools.ArtBuilder;

/// <summary>Draws frames from their SVG layers onto a canvas at a given resolution scale.</summary>
internal sealed class FrameRenderer : IDisposable
{
    // Theme tokens in the button SVGs: face, highlight and depth colours.
    private const string FaceToken = "#f00001";
    private const string LightToken = "#f00002";
    private const string DepthToken = "#f00003";

    /// <summary>
    /// Theme names are case-sensitive, and Load throws for a name that is not listed here.
    /// </summary>
    private static readonly Dictionary<string, (string Face, string Light, string Depth)> _themes = new(StringComparer.Ordinal)
    {
        ["orange"] = ("#FF8A2B", "#FFBE72", "#C9561A"),
        ["green"] = ("#5BC236", "#96E56F", "#3A8F1F"),
        ["blue"] = ("#2FA8F0", "#8AD6FF", "#1A6FB3"),
        ["pink"] = ("#FF5C9A", "#FFA3C6", "#C7336E"),
        ["purple"] = ("#9B5CF0", "#C9A4FF", "#6532B8"),
        ["yellow"] = ("#FFC21F", "#FFE58A", "#D08A0C"),
        ["red"] = ("#F2474A", "#FF8F91", "#B5262A"),
        ["teal"] = ("#22C5B5", "#86EBDF", "#148F84"),
        ["cream"] = ("#FFF3DC", "#FFFFFF", "#E0BE86"),
        ["grey"] = ("#BDB8C7", "#DEDAE6", "#8C869A"),
    };

    private readonly string _svgRoot;
    private readonly LogoLettering _lettering;
    /// <summary>
    /// Keyed by source and theme together, because the theme colours are put into the SVG text
    /// before parsing. The cache owns these objects, so callers must not dispose them.
    /// </summary>
    private readonly Dictionary<string, SKSvg> _cache = new(StringComparer.Ordinal);

    /// <summary>Reads SVG files below svgRoot; the lettering draws text layers.</summary>
    public FrameRenderer(string svgRoot, LogoLettering lettering)
    {
        _svgRoot = svgRoot;
        _lettering = lettering;
    }

    /// <summary>Draws one frame into the rectangle (x, y, w·scale, h·scale) of the canvas; pressed frames sink, shrink and darken.</summary>
    public void Draw(SKCanvas canvas, FrameSpec spec, float x, float y, float scale, bool pressed)
    {
        float w = spec.Width * scale, h = spec.Height * scale;
        canvas.Save();
        canvas.Translate(x, y);
        // Keeps covering or shifted layers from spilling into neighbouring atlas frames. It is set
        // before the pressed transform, so the clip itself neither sinks nor shrinks.
        canvas.ClipRect(new SKRect(0, 0, w, h));
        if (spec.RoundClip)
        {
            // Matches the swatch outline: inset 6 %, corner radius 22 %.
            float inset = Math.Min(w, h) * 0.06f, r = Math.Min(w, h) * 0.22f;
            canvas.ClipRoundRect(new SKRoundRect(new SKRect(inset, inset, w - inset, h - inset), r), SKClipOperation.Intersect, true);
        }

        if (pressed)
        {
            // Pressed: 92 % size, sunk by 3 % of the height, and 18 % darker.
            canvas.Translate(w / 2, h / 2 + h * 0.03f);
            // Shrinks about the centre: a pressed frame 100 pixels high spans 7 to 99, still
            // inside the clip.
            canvas.Scale(0.92f);
            canvas.Translate(-w / 2, -h / 2);
            using var paint = new SKPaint();
            paint.ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                0.82f, 0, 0, 0, 0,
                0, 0.82f, 0, 0, 0,
                0, 0, 0.82f, 0, 0,
                0, 0, 0, 1, 0,
            ]);
            // The layer collects the whole frame, so the darkening applies once to the finished
            // picture and leaves alpha unchanged.
            canvas.SaveLayer(paint);
        }

        foreach (Layer layer in spec.Layers)
        {
            if (layer.IsText)
            {
                // The first five characters of Source are cut off, so it must be at least that
                // long. Theme, scale and offsets are not passed on for text.
                _lettering.Draw(canvas, layer.Source[5..], w, h);
                continue;
            }

            DrawSvg(canvas, Load(layer.Source, layer.Theme), w, h, layer);
        }

        if (pressed)
        {
            // Closes the layer and applies the darkening; the Restore after it undoes the
            // transform and clip.
            canvas.Restore();
        }

        canvas.Restore();
    }

    /// <summary>Renders one SVG file at its own size times scale into a fresh premultiplied bitmap.</summary>
    public SKBitmap RenderFile(string source, float scale)
    {
        SKSvg svg = Load(source, null);
        SKRect box = svg.Picture!.CullRect;
        int w = (int)Math.Round(box.Width * scale), h = (int)Math.Round(box.Height * scale);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        // Moves the picture's top-left corner to the origin, as its bounds need not start at 0,0.
        canvas.Translate(-box.Left, -box.Top);
        canvas.DrawPicture(svg.Picture);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Releases the parsed SVG documents.</summary>
    public void Dispose()
    {
        foreach (SKSvg svg in _cache.Values)
        {
            svg.Dispose();
        }

        _cache.Clear();
    }

    private static void DrawSvg(SKCanvas canvas, SKSvg svg, float w, float h, Layer layer)
    {
        SKPicture picture = svg.Picture!;
        SKRect box = picture.CullRect;
        // Cover fills the frame and lets the clip crop the excess; otherwise the picture fits
        // inside. A 100×100 picture in a 200×100 frame is scaled by 2 to cover and by 1 to fit.
        float fit = layer.Cover ? Math.Max(w / box.Width, h / box.Height) : Math.Min(w / box.Width, h / box.Height);
        float s = fit * layer.Scale;
        canvas.Save();
        // Offsets are fractions of the frame, so they hold at any scale: Dx 0.1 in a 200-pixel
        // frame moves the picture's centre 20 pixels right.
        canvas.Translate(w / 2 + layer.Dx * w, h / 2 + layer.Dy * h);
        canvas.Scale(s);
        canvas.Translate(-box.MidX, -box.MidY);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }

    private SKSvg Load(string source, string? theme)
    {
        string key = source + ":" + theme;
        if (_cache.TryGetValue(key, out SKSvg? cached))
        {
            return cached;
        }

        string path = Path.Combine(_svgRoot, source + ".svg");
        string text = File.ReadAllText(path);
        if (theme is not null)
        {
            if (!_themes.TryGetValue(theme, out var colours))
            {
                throw new InvalidDataException("unknown theme " + theme + " for " + source);
            }

            // The match is exact, so the tokens must be in lower case in the SVG.
            text = text.Replace(FaceToken, colours.Face, StringComparison.Ordinal)
                .Replace(LightToken, colours.Light, StringComparison.Ordinal)
                .Replace(DepthToken, colours.Depth, StringComparison.Ordinal);
        }

        var svg = new SKSvg();
        svg.FromSvg(text);
        // Checked before caching, so cached entries have a picture and callers can use it without
        // a null test.
        if (svg.Picture is null)
        {
            svg.Dispose();
            throw new InvalidDataException("SVG did not parse: " + path);
        }

        _cache[key] = svg;
        return svg;
    }
}
