using SkiaSharp;

namespace Tools.ArtBuilder;

/// <summary>Makes the freehand tools' brush images: white stamps whose alpha is the brush shape, one per size.</summary>
internal static class BrushWriter
{
    /// <summary>Each brush kind and its diameters in page pixels for sizes 0 to 3.</summary>
    private static readonly (string Kind, int[] Sizes)[] _kinds =
    [
        ("brush", [12, 24, 40, 64]),
        ("pencil", [6, 10, 16, 24]),
        ("eraser", [16, 28, 44, 64]),
        ("spray", [24, 40, 56, 72]),
    ];

    /// <summary>Writes kind_size.png files into outDir and returns them (relative to outRoot) with their bitmaps.</summary>
    public static List<(string Name, SKBitmap Bitmap)> Write(string outRoot, string outRel, List<string> written)
    {
        string dir = Path.Combine(outRoot, outRel);
        Directory.CreateDirectory(dir);
        var made = new List<(string, SKBitmap)>();
        foreach (var (kind, sizes) in _kinds)
        {
            for (int s = 0; s < sizes.Length; s++)
            {
                SKBitmap bmp = Make(kind, sizes[s], (uint)(s + 1) * 2654435761u);
                string name = kind + "_" + s;
                File.WriteAllBytes(Path.Combine(dir, name + ".png"), AtlasWriter.EncodeStraight(bmp));
                written.Add(Path.Combine(outRel, name + ".png"));
                made.Add((name, bmp));
            }
        }

        return made;
    }

    private static SKBitmap Make(string kind, int d, uint seed)
    {
        var bmp = new SKBitmap(new SKImageInfo(d, d, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        float r = d / 2f;
        uint state = seed;
        for (int y = 0; y < d; y++)
        {
            for (int x = 0; x < d; x++)
            {
                float dist = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                float grain = (state & 0xFFFF) / 65535f;
                float a = kind switch
                {
                    // Soft paint: full in the middle, smooth falloff over the outer 40 %.
                    "brush" => Smooth(1f - (dist - 0.6f) / 0.4f),
                    // Pencil: a firm tip with paper grain.
                    "pencil" => Edge(dist, r) * (0.55f + 0.45f * grain),
                    _ => Edge(dist, r),
                };
                byte alpha = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
                // Clear pixels stay (0, 0, 0, 0): the eraser reads the blue channel, not the alpha.
                bmp.SetPixel(x, y, alpha == 0 ? SKColors.Transparent : new SKColor(255, 255, 255, alpha));
            }
        }

        return bmp;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    // An anti-aliased disc edge about one pixel wide.
    private static float Edge(float dist, float r) => Math.Clamp((1f - dist) * r + 0.5f, 0, 1);
}
