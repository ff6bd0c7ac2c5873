using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tools.ArtBuilder;

/// <summary>A frame as it is written: its final name, its description, and whether it is the pressed look.</summary>
internal sealed record FrameJob(string Name, FrameSpec Spec, bool Pressed);

/// <summary>Where a frame landed in its atlas, in pixels from the atlas's top-left corner.</summary>
internal sealed record Placement(FrameJob Job, int X, int Y, int W, int H);

/// <summary>Packs a collection's frames into one atlas PNG (straight alpha) and writes its JSON description.</summary>
internal static class AtlasWriter
{
    /// <summary>Gap in pixels between frames and around the atlas edge.</summary>
    public const int Padding = 2;

    /// <summary>Expands the manifest specs into the frames they name (idle and pressed pairs included).</summary>
    public static List<FrameJob> Expand(IEnumerable<FrameSpec> specs)
    {
        var jobs = new List<FrameJob>();
        foreach (FrameSpec s in specs)
        {
            switch (s.States)
            {
                case "states":
                    jobs.Add(new FrameJob(s.Name + "_idle", s, false));
                    jobs.Add(new FrameJob(s.Name + "_pressed", s, true));
                    break;
                case "bare":
                    jobs.Add(new FrameJob(s.Name, s, false));
                    jobs.Add(new FrameJob(s.Name + "_pressed", s, true));
                    break;
                default:
                    jobs.Add(new FrameJob(s.Name, s, false));
                    break;
            }
        }

        return jobs;
    }

    /// <summary>Shelf-packs the frames at a scale, trying every even width and keeping the squarest atlas (then the smallest area).</summary>
    public static (List<Placement> Placements, int Width, int Height) Pack(IReadOnlyList<FrameJob> jobs, int scale)
    {
        var order = jobs
            .OrderByDescending(j => j.Spec.Height)
            .ThenByDescending(j => j.Spec.Width)
            .ThenBy(j => j.Name, StringComparer.Ordinal)
            .ToList();
        int widest = order.Max(j => j.Spec.Width * scale) + 2 * Padding;
        (List<Placement>, int, int)? best = null;
        // Squarest first keeps both sides small, so the 2x atlases stay within common texture limits.
        for (int width = widest + (widest & 1); width <= 8192; width += 2)
        {
            var placed = new List<Placement>();
            int x = Padding, y = Padding, shelf = 0;
            foreach (FrameJob j in order)
            {
                int w = j.Spec.Width * scale, h = j.Spec.Height * scale;
                if (x + w + Padding > width)
                {
                    x = Padding;
                    y += shelf + Padding;
                    shelf = 0;
                }

                placed.Add(new Placement(j, x, y, w, h));
                x += w + Padding;
                shelf = Math.Max(shelf, h);
            }

            int height = (y + shelf + Padding + 3) / 4 * 4;
            int side = Math.Max(width, height), bestSide = best is null ? int.MaxValue : Math.Max(best.Value.Item2, best.Value.Item3);
            if (side < bestSide || (side == bestSide && (long)width * height < (long)best!.Value.Item2 * best.Value.Item3))
            {
                best = (placed, width, height);
            }
        }

        return best!.Value;
    }

    /// <summary>Draws every frame into a fresh atlas and writes NAME.png and NAME.json into dir.</summary>
    public static void Write(string dir, string name, IReadOnlyList<FrameJob> jobs, int scale, FrameRenderer renderer)
    {
        var (placements, width, height) = Pack(jobs, scale);
        using var atlas = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(atlas))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (Placement p in placements)
            {
                renderer.Draw(canvas, p.Job.Spec, p.X, p.Y, scale, p.Job.Pressed);
            }

            canvas.Flush();
        }

        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), EncodeStraight(atlas));
        File.WriteAllText(Path.Combine(dir, name + ".json"), Json(name, width, height, placements), new UTF8Encoding(false));
    }

    /// <summary>Encodes a premultiplied bitmap as a PNG with straight (unpremultiplied) alpha.</summary>
    public static byte[] EncodeStraight(SKBitmap premul)
    {
        var info = new SKImageInfo(premul.Width, premul.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        using (SKPixmap source = premul.PeekPixels())
        {
            if (!source.ReadPixels(info, straight.GetPixels(), straight.RowBytes, 0, 0))
            {
                throw new InvalidOperationException("cannot convert atlas to straight alpha");
            }
        }

        using SKData data = straight.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static string Json(string name, int width, int height, IEnumerable<Placement> placements)
    {
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"").Append(name).Append("\",\"width\":").Append(width.ToString(CultureInfo.InvariantCulture))
            .Append(",\"height\":").Append(height.ToString(CultureInfo.InvariantCulture)).Append(",\"frames\":[\n");
        bool first = true;
        foreach (Placement p in placements.OrderBy(p => p.Job.Name, StringComparer.Ordinal))
        {
            if (!first)
            {
                sb.Append(",\n");
            }

            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"  {{\"name\":\"{p.Job.Name}\",\"x\":{p.X},\"y\":{p.Y},\"w\":{p.W},\"h\":{p.H},");
            sb.Append("\"pivotX\":").Append(p.Job.Spec.PivotX.ToString("0.###", CultureInfo.InvariantCulture))
                .Append(",\"pivotY\":").Append(p.Job.Spec.PivotY.ToString("0.###", CultureInfo.InvariantCulture)).Append('}');
        }

        sb.Append("\n]}\n");
        return sb.ToString();
    }
}
