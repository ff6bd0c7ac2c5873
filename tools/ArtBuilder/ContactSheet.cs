/*
 * Lays out one tall PNG of the art and reads the palettes that appear on it. Write first adds up
 * the heights of all sections, because the bitmap's size must be known before drawing, then walks
 * down the sheet with a running y that repeats those sums in the same order. A section's height
 * therefore lives in two places, and both must change together. Frames are drawn live by the
 * FrameRenderer, while patterns, sparkles, brushes and the screenshot arrive as finished bitmaps.
 * ReadPalettes turns the palette XML into the name and colour pairs that Write takes.
 */
using System.Xml;
using SkiaSharp;

namespace Tools.ArtBuilder;

/// <summary>One PNG showing every sprite of the 1x set with its name, plus the palettes, patterns and sparkles.</summary>
internal static class ContactSheet
{
    private const int Columns = 8;
    private const int Cell = 176;
    private const int LabelHeight = 34;
    private const int Margin = 24;
    private const int SectionHeight = 56;
    /// <summary>
    /// A count of swatches per line in a palette, not a height in pixels.
    /// </summary>
    private const int PaletteRow = 20;

    private static readonly SKColor _ink = SKColor.Parse("#40264F");

    /// <summary>Renders the sheet (with the real window's screenshot of the first scene when there is one) and writes it as a PNG to path.</summary>
    public static void Write(string path, IReadOnlyList<(string Collection, List<FrameJob> Jobs)> collections, FrameRenderer renderer,
        SKTypeface typeface, IReadOnlyList<(string Name, string[] Colours)> palettes, IReadOnlyList<SKBitmap> patterns, IReadOnlyList<SKBitmap> sparkles,
        IReadOnlyList<(string Name, SKBitmap Bitmap)> brushes, SKBitmap? screenshot)
    {
        // The columns fix the width at 2 * 24 + 8 * 176 = 1456 pixels; only the height depends on
        // the input.
        int width = Margin * 2 + Columns * Cell;
        // MockGap is in mock-up units, which the canvas later scales by 0.6, so 24 / 0.6 = 40
        // units come out as 24 sheet pixels.
        const float MockScale = 0.6f, MockGap = 24 / MockScale;
        int mockHeight = (int)(Mockups.ScreenH * MockScale) + SectionHeight + 16;
        int height = Margin + mockHeight;
        // Brings the screenshot to the height of a mock-up screen, whatever its resolution. The 0
        // for a missing screenshot goes unused, as both uses sit behind a null check.
        float shotScale = screenshot is null ? 0 : Mockups.ScreenH * MockScale / screenshot.Height;
        if (screenshot is not null)
        {
            height += SectionHeight + (int)(screenshot.Height * shotScale) + 16;
        }

        foreach (var (_, jobs) in collections)
        {
            // A title strip plus 210 pixels a row: nine frames take 56 + 2 * 210 = 476 pixels.
            height += SectionHeight + Rows(jobs.Count) * (Cell + LabelHeight);
        }

        int swatch = 26;
        // Each palette takes 30 pixels for its name and 30 for each started line of 20 swatches,
        // so 21 colours need 30 + 2 * 30 = 90 pixels.
        height += SectionHeight + palettes.Sum(p => 30 + (p.Colours.Length + PaletteRow - 1) / PaletteRow * (swatch + 4));
        // Patterns, sparkles and brushes have fixed heights, each after a title strip; the steps
        // of y further down use the same 140 and 110.
        height += SectionHeight + 140 + SectionHeight + 110 + SectionHeight + 120 + Margin;

        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(SKColor.Parse("#FFF8EE"));
        using var titleFont = new SKFont(typeface, 30);
        using var labelFont = new SKFont(typeface, 14);
        using var ink = new SKPaint { IsAntialias = true, Color = _ink };
        using var checkA = new SKPaint { Color = SKColor.Parse("#D5CCE0") };
        using var checkB = new SKPaint { Color = SKColor.Parse("#E6E0EE") };

        float y = Margin;
        canvas.DrawText("mock-ups composed from the frames (title, packs menu, colouring)", Margin, y + 38, SKTextAlign.Left, titleFont, ink);
        y += SectionHeight;
        // Save and Restore confine the 0.6 scale to the mock-ups; without them everything below
        // would be shrunk and shifted.
        canvas.Save();
        canvas.Translate(Margin, y);
        canvas.Scale(MockScale);
        new Mockups(collections.SelectMany(c => c.Jobs), renderer).Draw(canvas, MockGap);
        canvas.Restore();
        // mockHeight includes the title strip, which y has already passed.
        y += mockHeight - SectionHeight;
        if (screenshot is not null)
        {
            canvas.DrawText("the first scene in the real window (docs/first-scene.png)", Margin, y + 38, SKTextAlign.Left, titleFont, ink);
            y += SectionHeight;
            var shot = SKRect.Create(Margin, y, screenshot.Width * shotScale, screenshot.Height * shotScale);
            canvas.DrawBitmap(screenshot, shot, new SKSamplingOptions(SKFilterMode.Linear), null);
            using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = _ink };
            canvas.DrawRect(shot, frame);
            y += shot.Height + 16;
        }

        foreach (var (collection, jobs) in collections)
        {
            canvas.DrawText(collection, Margin, y + 38, SKTextAlign.Left, titleFont, ink);
            y += SectionHeight;
            for (int i = 0; i < jobs.Count; i++)
            {
                float cx = Margin + i % Columns * Cell, cy = y + i / Columns * (Cell + LabelHeight);
                DrawChecker(canvas, cx + 4, cy + 4, Cell - 8, Cell - 8, checkA, checkB);
                FrameJob job = jobs[i];
                // Shrinks a large frame to fit 160 pixels but never enlarges a small one: 320×200
                // gets 0.5, becomes 160×100 and is centred at offsets 8 and 38.
                float fit = Math.Min(1f, (Cell - 16f) / Math.Max(job.Spec.Width, job.Spec.Height));
                float w = job.Spec.Width * fit, h = job.Spec.Height * fit;
                canvas.Save();
                canvas.Translate(cx + (Cell - w) / 2, cy + (Cell - h) / 2);
                canvas.Scale(fit);
                renderer.Draw(canvas, job.Spec, 0, 0, 1, job.Pressed);
                canvas.Restore();
                DrawLabel(canvas, job.Name, cx + Cell / 2f, cy + Cell + 16, Cell - 4, labelFont, ink);
            }

            y += Rows(jobs.Count) * (Cell + LabelHeight);
        }

        canvas.DrawText("palettes (assets/config.xml)", Margin, y + 38, SKTextAlign.Left, titleFont, ink);
        y += SectionHeight;
        using var fill = new SKPaint { IsAntialias = true };
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = _ink };
        foreach (var (name, colours) in palettes)
        {
            canvas.DrawText(name + " (" + colours.Length + ")", Margin, y + 20, SKTextAlign.Left, labelFont, ink);
            y += 30;
            for (int i = 0; i < colours.Length; i++)
            {
                float sx = Margin + i % PaletteRow * (swatch * 2.6f), sy = y + i / PaletteRow * (swatch + 4);
                // A malformed colour makes Parse throw, which ends the run before the PNG is
                // written.
                fill.Color = SKColor.Parse(colours[i].Trim());
                var r = new SKRoundRect(new SKRect(sx, sy, sx + swatch * 2.4f, sy + swatch), 8);
                canvas.DrawRoundRect(r, fill);
                canvas.DrawRoundRect(r, outline);
            }

            y += (colours.Length + PaletteRow - 1) / PaletteRow * (swatch + 4);
        }

        canvas.DrawText("patterns (assets/resources/patterns)", Margin, y + 38, SKTextAlign.Left, titleFont, ink);
        y += SectionHeight;
        for (int i = 0; i < patterns.Count; i++)
        {
            // Patterns stay on one line, where six fit at 232 pixels apart, and each is stretched
            // to 220×110 whatever its proportions.
            float px = Margin + i * 232;
            canvas.DrawBitmap(patterns[i], new SKRect(px, y, px + 220, y + 110), new SKSamplingOptions(SKFilterMode.Linear), null);
            DrawLabel(canvas, "pattern" + (i + 1), px + 110, y + 130, 220, labelFont, ink);
        }

        // This step also passes the next title strip, so the title goes at y - 18, the same spot
        // in the strip as y + 38 before it (56 - 18 = 38).
        y += 140 + SectionHeight;
        canvas.DrawText("glitter sparkles (assets/resources/Textures/Glitter)", Margin, y - 18, SKTextAlign.Left, titleFont, ink);
        using var dark = new SKPaint { Color = SKColor.Parse("#40264F") };
        for (int i = 0; i < sparkles.Count; i++)
        {
            float px = Margin + i * 120;
            canvas.DrawRect(new SKRect(px, y, px + 96, y + 80), dark);
            SKBitmap s = sparkles[i];
            float z = 3;
            canvas.DrawBitmap(s, new SKRect(px + 48 - s.Width * z / 2, y + 40 - s.Height * z / 2, px + 48 + s.Width * z / 2, y + 40 + s.Height * z / 2), new SKSamplingOptions(SKFilterMode.Linear), null);
            DrawLabel(canvas, "sparkle" + (i + 1) + " " + s.Width + "px", px + 48, y + 100, 116, labelFont, ink);
        }

        y += 110 + SectionHeight;
        canvas.DrawText("brushes (assets/resources/Textures/Brushes)", Margin, y - 18, SKTextAlign.Left, titleFont, ink);
        for (int i = 0; i < brushes.Count; i++)
        {
            float px = Margin + i * 88;
            canvas.DrawRect(new SKRect(px, y, px + 80, y + 80), dark);
            SKBitmap s = brushes[i].Bitmap;
            // Stamps are drawn at their real size; the largest that BrushWriter makes, 72 pixels,
            // fits the 80-pixel tile.
            canvas.DrawBitmap(s, SKRect.Create(px + 40 - s.Width / 2f, y + 40 - s.Height / 2f, s.Width, s.Height), new SKSamplingOptions(SKFilterMode.Nearest), null);
            DrawLabel(canvas, brushes[i].Name, px + 40, y + 100, 84, labelFont, ink);
        }

        canvas.Flush();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AtlasWriter.EncodeStraight(sheet));
    }

    /// <summary>Reads the palette nodes (name and colours) from the palette fragment.</summary>
    public static List<(string Name, string[] Colours)> ReadPalettes(string file)
    {
        // External resources are not resolved, and a file with a DTD makes the load throw.
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
        {
            doc.Load(reader);
        }

        var result = new List<(string, string[])>();
        // The union yields nodes in document order, so palettes are listed as they stand in the
        // file.
        foreach (XmlNode node in doc.SelectNodes("/config/palettes/default|/config/palettes/palette")!)
        {
            // A palette without a name shows as "?", and one without colours gets an empty array,
            // which still takes up its name line on the sheet.
            string name = node.Name == "default" ? "default (recent colours strip)" : node.SelectSingleNode("name")?.InnerText ?? "?";
            string colours = node.SelectSingleNode("colours")?.InnerText ?? "";
            // Blank entries are dropped and each colour ends up with one leading '#': "FF8A2B,
            // #5BC236,," gives #FF8A2B and #5BC236.
            result.Add((name, colours.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(c => "#" + c.TrimStart('#')).ToArray()));
        }

        return result;
    }

    /// <summary>
    /// Rounds up: 8 frames give 1 row, 9 give 2 and 0 give none.
    /// </summary>
    private static int Rows(int count) => (count + Columns - 1) / Columns;

    private static void DrawChecker(SKCanvas canvas, float x, float y, float w, float h, SKPaint a, SKPaint b)
    {
        const int Square = 12;
        canvas.Save();
        // Rounds the corners, and trims the last squares when w or h is not a multiple of 12.
        canvas.ClipRoundRect(new SKRoundRect(new SKRect(x, y, x + w, y + h), 14), SKClipOperation.Intersect, true);
        for (int j = 0; j * Square < h; j++)
        {
            for (int i = 0; i * Square < w; i++)
            {
                canvas.DrawRect(new SKRect(x + i * Square, y + j * Square, x + (i + 1) * Square, y + (j + 1) * Square), (i + j) % 2 == 0 ? a : b);
            }
        }

        canvas.Restore();
    }

    private static void DrawLabel(SKCanvas canvas, string text, float cx, float y, float maxWidth, SKFont font, SKPaint paint)
    {
        float size = font.Size;
        // Stops at size 8 even if the text is still too wide. The labels share this font, so its
        // size is put back after drawing.
        while (font.MeasureText(text) > maxWidth && font.Size > 8)
        {
            font.Size -= 1;
        }

        canvas.DrawText(text, cx, y, SKTextAlign.Center, font, paint);
        font.Size = size;
    }
}
