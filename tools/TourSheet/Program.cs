/*
 * Builds one PNG contact sheet from a folder of numbered screenshots. Main resolves its options,
 * falling back to LatestRun for the input folder, then decodes the pictures and sizes the sheet
 * from the tallest thumbnail before drawing. The files and shots lists share one index, which
 * keeps each picture with its caption. When no screenshot matches, it returns 1 and writes
 * nothing.
 */
using SkiaSharp;
using Tools.Shared;

namespace Tools.TourSheet;

/// <summary>
/// Lays the tour's screenshots (the newest run's artifacts/tour/RUN/NN-name.png, in name order) out as one picture, four
/// to a row, each under its caption: the app's tour in pictures, docs/screens.png.
/// usage: TourSheet [--in DIR] [--out FILE] [--title TEXT] [--root DIR]
/// </summary>
internal static class Program
{
    private const int Columns = 4, ThumbWidth = 288, Gap = 24, CaptionHeight = 40, TitleHeight = 80;

    private static readonly string[] _fonts =
    [
        "/usr/share/fonts/truetype/andika/Andika-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static int Main(string[] args)
    {
        string root = RepositoryRoot.Find(args) ?? Directory.GetCurrentDirectory();
        string input = Option(args, "--in") ?? LatestRun(Path.Combine(root, "artifacts", "tour"));
        string output = Option(args, "--out") ?? Path.Combine(root, "docs", "screens.png");
        string heading = Option(args, "--title") ?? "Quillwick: the tour";
        // Keeps only names that start with a digit. Ordinal order compares characters, so "10-x"
        // comes before "2-x" unless numbers are zero-padded.
        string[] files = Directory.Exists(input)
            ? [.. Directory.GetFiles(input, "*.png").Where(f => char.IsDigit(Path.GetFileName(f)[0])).Order(StringComparer.Ordinal)]
            : [];
        if (files.Length == 0)
        {
            Console.Error.WriteLine("no tour screenshots in " + input + " (run the window tests first)");
            return 1;
        }

        using SKTypeface typeface = (_fonts.FirstOrDefault(File.Exists) is { } f ? SKTypeface.FromFile(f) : null) ?? SKTypeface.Default;
        // A file that cannot be decoded stays in the list as null, so later indexes still match
        // files.
        var shots = files.Select(SKBitmap.Decode).ToList();
        // Each picture is scaled to the fixed width: 1280x720 gives 288 x 162. The tallest result
        // sets the height of every row.
        int thumbHeight = shots.Max(b => b is null ? 0 : (int)(b.Height * (ThumbWidth / (float)b.Width)));
        // Rounds up, so a part-filled last row still gets space: 9 files give (9 + 3) / 4 = 3
        // rows.
        int rows = (files.Length + Columns - 1) / Columns;
        // Gaps also run along both outer edges: 4 * 288 + 5 * 24 = 1272 pixels.
        int width = (Columns * ThumbWidth) + ((Columns + 1) * Gap);
        int height = TitleHeight + (rows * (thumbHeight + CaptionHeight + Gap)) + Gap;

        using var sheet = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(SKColor.Parse("#FFF4D6"));
            using var title = new SKFont(typeface, 40);
            using var caption = new SKFont(typeface, 20);
            using var ink = new SKPaint { Color = SKColor.Parse("#40264F"), IsAntialias = true };
            using var frame = new SKPaint { Color = SKColor.Parse("#40264F"), IsStroke = true, StrokeWidth = 3, IsAntialias = true };
            canvas.DrawText(heading, Gap, 56, SKTextAlign.Left, title, ink);
            for (int i = 0; i < files.Length; i++)
            {
                float x = Gap + (i % Columns * (ThumbWidth + Gap));
                float y = TitleHeight + (i / Columns * (thumbHeight + CaptionHeight + Gap));
                if (shots[i] is { } shot)
                {
                    var dest = SKRect.Create(x, y, ThumbWidth, shot.Height * (ThumbWidth / (float)shot.Width));
                    using var image = SKImage.FromBitmap(shot);
                    canvas.DrawImage(image, dest, new SKSamplingOptions(SKCubicResampler.Mitchell));
                    canvas.DrawRoundRect(dest, 6, 6, frame);
                }

                // Drawn even when the picture is null, leaving a captioned blank cell. Using
                // thumbHeight rather than the shot's own height lines captions up across a row.
                canvas.DrawText(Caption(files[i]), x, y + thumbHeight + 28, SKTextAlign.Left, caption, ink);
            }
        }

        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using (SKData png = sheet.Encode(SKEncodedImageFormat.Png, 100))
        using (FileStream file = File.Create(output))
        {
            png.SaveTo(file);
        }

        shots.ForEach(b => b?.Dispose());
        Console.WriteLine("wrote " + output + " from " + files.Length + " screenshots");
        return 0;
    }

    // "03-all-packs.png" reads "3 all packs".
    private static string Caption(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        // Without a dash, or with one in first place, there is no number; the final Trim then
        // removes the leading space.
        string number = dash > 0 ? name[..dash].TrimStart('0') : "";
        return (number + " " + (dash > 0 ? name[(dash + 1)..] : name).Replace('-', ' ')).Trim();
    }

    // Each run of the window suite saves its tour into a folder of its own under artifacts/tour: the newest is taken.
    private static string LatestRun(string tours) =>
        Directory.Exists(tours) && Directory.GetDirectories(tours).Order(StringComparer.Ordinal).LastOrDefault() is { } run ? run : tours;

    /// <summary>
    /// Returns the argument right after the name, whatever it is, or null when the name is absent
    /// or last, so callers can supply defaults with ??.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
