using System.IO.Compression;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Mathematics;

namespace Bench.Colouring;

/// <summary>
/// Line-art pages for the colouring benchmarks. A real page is used when one is found: the file named by the
/// environment variable QW_BENCH_LINES, else the first "_lines.png" (ordinal order) under the repository's assets
/// folder, else the lion page (or the first "_lines.png" entry) inside a default_pack*.zip under assets (the app
/// package's assets/Packs/default_pack/default_pack_2x.zip). Otherwise a realistic page is drawn: thick anti-aliased closed
/// outlines of many sizes over a framed 1536 × 2048 page.
/// </summary>
internal static class BenchPages
{
    public const int Width = 1536;
    public const int Height = 2048;

    // The default pack page used when no other file is named.
    private const string PreferredPage = "pack1_lion_lines.png";

    /// <summary>Where the "real" page came from, for the report.</summary>
    public static string RealSource { get; private set; } = "";

    /// <summary>The real page when one is found, else the drawn realistic page.</summary>
    public static PixelImage Real()
    {
        PixelImage? found = FindReal(out string source);
        if (found is not null)
        {
            RealSource = source;
            return found;
        }

        RealSource = "synthetic outlines";
        return Outlines(Width, Height, 160, 7, 0.0f);
    }

    /// <summary>A dense page: a 2-pixel grid every 8 pixels with random breaks and blots, tens of thousands of regions.</summary>
    public static PixelImage Dense()
    {
        var rnd = new Random(12);
        var px = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                bool line = x % 8 < 2 || y % 8 < 2;
                if (line && rnd.Next(40) == 0)
                {
                    line = false;
                }

                if (!line && rnd.Next(60) == 0)
                {
                    line = true;
                }

                px[x + (y * Width)] = line ? new Color32(0, 0, 0, 255) : Color32.Clear;
            }
        }

        return new PixelImage(Width, Height, px);
    }

    /// <summary>The names of the default pack's pages ("car" for "pack1_car_lines.png"), in ordinal order.</summary>
    public static IEnumerable<string> DefaultPageNames()
    {
        using ZipArchive? archive = OpenDefaultPack();
        return archive is null ? [] : [.. LineEntries(archive).Select(e => PageName(e.Name))];
    }

    /// <summary>One page of the default pack by its short name.</summary>
    public static PixelImage DefaultPage(string name)
    {
        using ZipArchive archive = OpenDefaultPack() ?? throw new InvalidOperationException("no default pack under assets/");
        ZipArchiveEntry entry = LineEntries(archive).First(e => PageName(e.Name) == name);
        using Stream s = entry.Open();
        using var mem = new MemoryStream();
        s.CopyTo(mem);
        return ImageCodec.Decode(mem.ToArray()) ?? throw new InvalidDataException("undecodable page " + entry.FullName);
    }

    /// <summary>A busy page: many overlapping outlines, some thousands of regions of every size.</summary>
    public static PixelImage Busy()
    {
        var rnd = new Random(21);
        var alpha = new byte[Width * Height];
        for (int k = 0; k < BusyRings; k++)
        {
            float cx = rnd.Next(Width), cy = rnd.Next(Height), r = rnd.Next(10, 70);
            int x0 = Math.Max(0, (int)(cx - r - 3)), x1 = Math.Min(Width - 1, (int)(cx + r + 3));
            int y0 = Math.Max(0, (int)(cy - r - 3)), y1 = Math.Min(Height - 1, (int)(cy + r + 3));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float d = MathF.Abs(MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r);
                    byte v = (byte)(Math.Clamp(2f - d, 0f, 1f) * 255f);
                    int idx = x + (y * Width);
                    alpha[idx] = Math.Max(alpha[idx], v);
                }
            }
        }

        var px = new Color32[Width * Height];
        for (int i = 0; i < px.Length; i++)
        {
            px[i] = new Color32(0, 0, 0, alpha[i]);
        }

        return new PixelImage(Width, Height, px);
    }

    private const int BusyRings = 1300;

    /// <summary>A page whose lowest region covers 70 % of it: a line across at 70 % height, outlines above it.</summary>
    public static PixelImage SeventyPercent()
    {
        PixelImage page = Outlines(Width, Height, 60, 9, 0.7f);
        int y0 = (int)(Height * 0.7f);
        for (int y = y0; y < y0 + 4; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                page.Pixels[x + (y * Width)] = new Color32(0, 0, 0, 255);
            }
        }

        return page;
    }

    private static PixelImage Outlines(int w, int h, int shapes, int seed, float minY)
    {
        var rnd = new Random(seed);
        var alpha = new byte[w * h];
        for (int i = 0; i < shapes; i++)
        {
            float cx = rnd.Next(w), cy = (minY * h) + rnd.Next((int)((1 - minY) * h));
            float rx = rnd.Next(20, 260), ry = rnd.Next(20, 260), thick = rnd.Next(5, 12);
            int x0 = Math.Max(0, (int)(cx - rx - thick)), x1 = Math.Min(w - 1, (int)(cx + rx + thick));
            int y0 = Math.Max((int)(minY * h), (int)(cy - ry - thick)), y1 = Math.Min(h - 1, (int)(cy + ry + thick));
            bool box = rnd.Next(3) == 0;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float dx = (x - cx) / rx, dy = (y - cy) / ry;
                    float d = box
                        ? Math.Min(Math.Min(Math.Abs(x - (cx - rx)), Math.Abs(x - (cx + rx))), Math.Min(Math.Abs(y - (cy - ry)), Math.Abs(y - (cy + ry))))
                        : Math.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - 1f) * Math.Min(rx, ry);
                    if (box && (x < cx - rx - thick || x > cx + rx + thick || y < cy - ry - thick || y > cy + ry + thick))
                    {
                        continue;
                    }

                    // Solid core, one soft pixel of edge.
                    float a = Math.Clamp((thick * 0.5f) + 1f - d, 0f, 1f);
                    byte v = (byte)(a * 255f);
                    int idx = x + (y * w);
                    if (v > alpha[idx])
                    {
                        alpha[idx] = v;
                    }
                }
            }
        }

        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++)
        {
            int x = i % w, y = i / w;
            byte a = x < 6 || y < 6 || x >= w - 6 || y >= h - 6 ? (byte)255 : alpha[i];
            px[i] = new Color32(0, 0, 0, a);
        }

        return new PixelImage(w, h, px);
    }

    private static ZipArchive? OpenDefaultPack()
    {
        string? assets = FindAssets();
        string? zip = assets is null ? null : Directory.EnumerateFiles(assets, "default_pack*_2x.zip", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
        return zip is null ? null : ZipFile.OpenRead(zip);
    }

    private static IEnumerable<ZipArchiveEntry> LineEntries(ZipArchive archive) =>
        archive.Entries.Where(e => e.Name.EndsWith("_lines.png", StringComparison.Ordinal)).OrderBy(e => e.Name, StringComparer.Ordinal);

    private static string PageName(string entryName)
    {
        string stem = entryName[..^"_lines.png".Length];
        int cut = stem.IndexOf('_', StringComparison.Ordinal);
        return cut >= 0 ? stem[(cut + 1)..] : stem;
    }

    private static PixelImage? FindReal(out string source)
    {
        source = "";
        string? env = Environment.GetEnvironmentVariable("QW_BENCH_LINES");
        if (!string.IsNullOrEmpty(env) && File.Exists(env))
        {
            source = env;
            return ImageCodec.Decode(File.ReadAllBytes(env));
        }

        string? assets = FindAssets();
        if (assets is null)
        {
            return null;
        }

        string? file = Directory.EnumerateFiles(assets, "*_lines.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
        if (file is not null)
        {
            source = file;
            return ImageCodec.Decode(File.ReadAllBytes(file));
        }

        // The default pack ships inside the app package as a zip; its lion page is the usual benchmark page.
        // The 2x pack holds the full-size pages; other packs only when it is missing.
        foreach (string zip in Directory.EnumerateFiles(assets, "default_pack*.zip", SearchOption.AllDirectories)
            .OrderBy(z => Path.GetFileName(z).Contains("_2x", StringComparison.Ordinal) ? 0 : 1).ThenBy(z => z, StringComparer.Ordinal))
        {
            try
            {
                using ZipArchive archive = ZipFile.OpenRead(zip);
                List<ZipArchiveEntry> lines = [.. archive.Entries.Where(e => e.FullName.EndsWith("_lines.png", StringComparison.Ordinal))
                    .OrderBy(e => e.FullName, StringComparer.Ordinal)];
                ZipArchiveEntry? entry = lines.FirstOrDefault(e => e.FullName.EndsWith("/" + PreferredPage, StringComparison.Ordinal))
                    ?? lines.FirstOrDefault();
                if (entry is null)
                {
                    continue;
                }

                using Stream s = entry.Open();
                using var mem = new MemoryStream();
                s.CopyTo(mem);
                PixelImage? img = ImageCodec.Decode(mem.ToArray());
                if (img is null)
                {
                    Log.Warn("bench: undecodable " + zip + "!" + entry.FullName);
                    continue;
                }

                source = zip + "!" + entry.FullName;
                return img;
            }
            catch (InvalidDataException e)
            {
                Log.Warn("bench: unreadable " + zip + ": " + e.Message);
            }
        }

        return null;
    }

    private static string? FindAssets()
    {
        string? root = BenchPaths.FindRepoRoot();
        string? assets = root is null ? null : Path.Combine(root, "assets");
        return assets is not null && Directory.Exists(assets) ? assets : null;
    }
}
