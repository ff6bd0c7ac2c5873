/*
 * Draws the builder's scaled pictures, cards and grids with Skia. Each method makes a new RGBA
 * bitmap, fills it with a ground colour and draws the sources over it with one shared sampling
 * filter. The caller owns the returned bitmap and must dispose it; the source pictures are only
 * read.
 */
using SkiaSharp;

namespace Tools.PackBuilder;

/// <summary>Scaling and layout of rendered pictures into thumbnails, tiles and sheets.</summary>
internal static class Imaging
{
    private static readonly SKSamplingOptions Smooth = new(SKCubicResampler.Mitchell);

    /// <summary>Returns a copy of the picture scaled to the given size.</summary>
    public static SKBitmap Resize(SKBitmap source, int width, int height)
    {
        // The picture is stretched to exactly this size, so its shape is kept only when width and
        // height have the source's proportions.
        var result = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(result);
        // Transparent parts of the source come out white.
        canvas.Clear(SKColors.White);
        using SKImage image = SKImage.FromBitmap(source);
        canvas.DrawImage(image, new SKRect(0, 0, width, height), Smooth);
        return result;
    }

    /// <summary>A card of the given colour with the pictures set side by side, each framed in white and fitted in height.</summary>
    public static SKBitmap Collage(int width, int height, string colour, IReadOnlyList<SKBitmap> pictures)
    {
        var result = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(result);
        canvas.Clear(SKColor.Parse(colour));
        float margin = height * 0.08f;
        float picHeight = height - 2 * margin;
        float picWidth = picHeight * 3 / 4;
        // Pictures stand apart when there is room and overlap when there is not. A 480 × 360 tile
        // with two has margin 28.8 and picture width 226.8, so the step is the smaller of 244.08
        // and 195.6, and they overlap. A single picture takes step 0 and is centred.
        float step = pictures.Count > 1 ? Math.Min(picWidth + margin * 0.6f, (width - 2 * margin - picWidth) / (pictures.Count - 1)) : 0;
        float total = picWidth + step * (pictures.Count - 1);
        float left = (width - total) / 2;
        using var frame = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true };
        float border = Math.Max(3, height * 0.015f);
        for (int i = 0; i < pictures.Count; i++)
        {
            var rect = new SKRect(left + step * i, margin, left + step * i + picWidth, margin + picHeight);
            var framed = new SKRect(rect.Left - border, rect.Top - border, rect.Right + border, rect.Bottom + border);
            // The shadow is the frame moved right and down by one border, so it must be drawn
            // before the frame and picture that partly cover it.
            canvas.DrawRoundRect(new SKRect(framed.Left + border, framed.Top + border, framed.Right + border, framed.Bottom + border), border * 2, border * 2, shadow);
            canvas.DrawRoundRect(framed, border * 2, border * 2, frame);
            using SKImage image = SKImage.FromBitmap(pictures[i]);
            canvas.DrawImage(image, rect, Smooth);
        }

        return result;
    }

    /// <summary>A grid of pictures on a light card, row by row, each row's leading square in its pack's colour.</summary>
    public static SKBitmap Sheet(IReadOnlyList<(string Colour, SKBitmap Picture)> cells, int columns, int cellWidth, int cellHeight)
    {
        // Each band reaches 6 pixels beyond its picture, half this gap, so neighbouring bands
        // meet.
        const int Gap = 12;
        // Rounds up: 7 pictures in 6 columns need (7 + 5) / 6 = 2 rows.
        int rows = (cells.Count + columns - 1) / columns;
        int width = columns * (cellWidth + Gap) + Gap;
        int height = rows * (cellHeight + Gap) + Gap;
        var result = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(result);
        canvas.Clear(new SKColor(0xEE, 0xEE, 0xEE));
        for (int i = 0; i < cells.Count; i++)
        {
            float x = Gap + (i % columns) * (cellWidth + Gap);
            float y = Gap + (i / columns) * (cellHeight + Gap);
            using var band = new SKPaint { Color = SKColor.Parse(cells[i].Colour) };
            canvas.DrawRect(new SKRect(x - 6, y - 6, x + cellWidth + 6, y + cellHeight + 6), band);
            using SKImage image = SKImage.FromBitmap(cells[i].Picture);
            canvas.DrawImage(image, new SKRect(x, y, x + cellWidth, y + cellHeight), Smooth);
        }

        return result;
    }
}
