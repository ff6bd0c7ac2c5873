using Engine.Imaging;
using Engine.Mathematics;
using Quillwick.Colouring;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>Small line-art pages drawn as text, random dense pages, and a store that keeps what it is given.</summary>
internal static class PageFixtures
{
    /// <summary>
    /// Line art from rows of text, top row first: '#' an opaque black line pixel, '.' transparent, '7' alpha 127,
    /// '8' alpha 128, 'g' an opaque green line pixel.
    /// </summary>
    public static PixelImage Lines(params string[] rows)
    {
        int h = rows.Length, w = rows[0].Length;
        var px = new Color32[w * h];
        for (int r = 0; r < h; r++)
        {
            int y = h - 1 - r;
            for (int x = 0; x < w; x++)
            {
                px[x + (y * w)] = rows[r][x] switch
                {
                    '#' => new Color32(0, 0, 0, 255),
                    '7' => new Color32(0, 0, 0, 127),
                    '8' => new Color32(0, 0, 0, 128),
                    'g' => new Color32(0, 200, 0, 255),
                    _ => new Color32(0, 0, 0, 0),
                };
            }
        }

        return new PixelImage(w, h, px);
    }

    /// <summary>A random page: line pixels with the given density, some soft edge alphas.</summary>
    public static PixelImage RandomLines(int w, int h, double density, int seed)
    {
        var rnd = new Random(seed);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++)
        {
            double v = rnd.NextDouble();
            px[i] = v < density ? new Color32(0, 0, 0, (byte)rnd.Next(128, 256)) : new Color32(0, 0, 0, (byte)rnd.Next(0, 128));
        }

        return new PixelImage(w, h, px);
    }

    /// <summary>Lines every <paramref name="cell"/> pixels, <paramref name="thick"/> wide, with random gaps and blots.</summary>
    public static PixelImage Grid(int w, int h, int cell, int thick, int seed)
    {
        var rnd = new Random(seed);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool line = x % cell < thick || y % cell < thick;
                if (line ? rnd.Next(25) == 0 : rnd.Next(50) == 0)
                {
                    line = !line;
                }

                px[x + (y * w)] = line ? new Color32(0, 0, 0, 255) : Color32.Clear;
            }
        }

        return new PixelImage(w, h, px);
    }

    /// <summary>Fixtures that exercise the labelling's corner cases.</summary>
    public static readonly TheoryData<string, string[]> Shapes = new()
    {
        { "horizontal shared line", ["......", "......", "######", "......", "......"] },
        { "vertical shared line", ["...#...", "...#...", "...#...", "...#..."] },
        { "one-pixel loop", [".......", "..###..", "..#.#..", "..###..", "......."] },
        { "diagonal touches", ["#.#.", ".#.#", "#.#.", ".#.#"] },
        { "page edges", ["#..#", "....", "....", "#..#"] },
        { "alpha 127 and 128", ["..8..", "..8..", "77777", "..8..", "..8.."] },
        { "comb", ["........", ".#.#.#.#", ".#.#.#.#", ".#.#.#.#", "........"] },
        { "spiral", ["#########", "........#", ".#####..#", ".#...#..#", ".#.#.#..#", ".#.###..#", ".#......#", ".########", "........."] },
        { "single pixel", ["."] },
        { "all line but one", ["###", "#.#", "###"] },
    };

    /// <summary>The line mask the page builds (alpha ≥ 128).</summary>
    public static byte[] Mask(PixelImage lines)
    {
        var m = new byte[lines.Pixels.Length];
        for (int i = 0; i < m.Length; i++)
        {
            m[i] = lines.Pixels[i].A >= 128 ? (byte)1 : (byte)0;
        }

        return m;
    }

    /// <summary>A loaded page over a copy of the line art.</summary>
    public static ColouringArea Page(PixelImage lines, PixelImage? drawing = null, MemoryPageStore? store = null)
    {
        var page = new ColouringArea(store ?? new MemoryPageStore());
        page.Load(Copy(lines), drawing is null ? null : Copy(drawing));
        return page;
    }

    /// <summary>A copy of an image.</summary>
    public static PixelImage Copy(PixelImage img) => new(img.Width, img.Height, (Color32[])img.Pixels.Clone());

    /// <summary>The page-space position of pixel (x, y)'s centre on a page at scale 1.</summary>
    public static System.Numerics.Vector2 At(ColouringArea page, int x, int y) =>
        new(x - (page.Width / 2) + 0.5f, y - (page.Height / 2) + 0.5f);
}

/// <summary>Keeps the saved images in memory, and serves an assets folder on disk when one is given.</summary>
internal sealed class MemoryPageStore(string assetsFolder = "") : IColouringPageStore
{
    public string AssetsFolder { get; } = assetsFolder;

    public Dictionary<string, byte[]> Saved { get; } = [];

    /// <summary>When true, every save fails as on a full disk.</summary>
    public bool Failing { get; set; }

    public bool SavePicture(string imageId, string creationId, PictureFiles files)
    {
        if (Failing)
        {
            return false;
        }

        Saved[imageId + "_fill.png"] = files.Fill;
        Saved[imageId + "_sharing.jpg"] = files.Sharing;
        Saved[imageId + ".png"] = files.Preview;
        return true;
    }
}
