using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using OpenCvSharp;
using Quillwick.Colouring;
using Quillwick.Colouring.Tools;
using Quillwick.Utils;

namespace Bench.Colouring;

/// <summary>Keeps saved images nowhere.</summary>
internal sealed class NullPageStore : IColouringPageStore
{
    public string AssetsFolder => "";

    public bool SavePicture(string imageId, string creationId, PictureFiles files) => true;
}

/// <summary>
/// Region labelling beside the reference, OpenCV's 4-way connected components on one thread, which only numbers the
/// pixels (no lists, no order). Both write into arrays kept from the last run: the page hands its arrays back when it
/// goes, as a page load does, and OpenCV reuses its output picture.
/// </summary>
[MemoryDiagnoser]
public class LabellingBench
{
    private byte[] _mask = [];
    private Mat _colourable = null!;
    private Mat _labels = null!;
    private int _w;
    private int _h;

    /// <summary>
    /// The default pack's pages, a busy page of rings and the dense grid; the environment variable QW_BENCH_PAGES
    /// (names split by commas) keeps only those named.
    /// </summary>
    public static IEnumerable<string> Pages
    {
        get
        {
            string[] only = (Environment.GetEnvironmentVariable("QW_BENCH_PAGES") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return [.. BenchPages.DefaultPageNames().Append("busy").Append("grid").Where(p => only.Length == 0 || only.Contains(p))];
        }
    }

    /// <summary>Which page.</summary>
    [ParamsSource(nameof(Pages))]
    public string Page { get; set; } = "grid";

    /// <summary>Builds the line mask and its inverse for the reference.</summary>
    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        PixelImage img = Page switch
        {
            "busy" => BenchPages.Busy(),
            "grid" => BenchPages.Dense(),
            _ => BenchPages.DefaultPage(Page),
        };
        _w = img.Width;
        _h = img.Height;
        _mask = new byte[img.Pixels.Length];
        var colourable = new byte[_mask.Length];
        for (int i = 0; i < _mask.Length; i++)
        {
            _mask[i] = img.Pixels[i].A >= 128 ? (byte)1 : (byte)0;
            colourable[i] = (byte)(_mask[i] == 0 ? 255 : 0);
        }

        _colourable = Mat.FromPixelData(_h, _w, MatType.CV_8UC1, colourable);
        _labels = new Mat(_h, _w, MatType.CV_32SC1);
        using PageRegions r = PageRegions.Build(_mask, _w, _h);
        int cv = Cv2.ConnectedComponents(_colourable, _labels, PixelConnectivity.Connectivity4, MatType.CV_32SC1) - 1;
        Console.WriteLine("// page " + Page + ": " + _w + " x " + _h + ", " + r.Count + " regions (reference " + cv + "), run bytes/px "
            + (r.RunBytes / (double)_mask.Length).ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>Frees the reference's pictures.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _colourable.Dispose();
        _labels.Dispose();
    }

    /// <summary>The reference.</summary>
    [Benchmark(Baseline = true)]
    public int OpenCv() => Cv2.ConnectedComponents(_colourable, _labels, PixelConnectivity.Connectivity4, MatType.CV_32SC1);

    /// <summary>Numbering the regions with their lists, then handing the arrays back as a closing page does.</summary>
    [Benchmark]
    public int Labelling()
    {
        using PageRegions r = PageRegions.Build(_mask, _w, _h);
        return r.Count;
    }
}

/// <summary>Loading a page: time, allocations, and the page's own bytes per pixel afterwards.</summary>
[MemoryDiagnoser]
public class PageLoadBench
{
    private PixelImage _lines = null!;

    /// <summary>Which page.</summary>
    [Params("real", "dense")]
    public string Page { get; set; } = "real";

    /// <summary>Prepares the line art and reports the memory of a loaded page.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _lines = Page == "real" ? BenchPages.Real() : BenchPages.Dense();
        ColouringArea page = Load();
        long pixels = (long)page.Width * page.Height;
        Console.WriteLine("// page memory " + Page + ": model " + (page.ModelBytes / (double)pixels).ToString("0.00", CultureInfo.InvariantCulture)
            + " B/px; with the line-art texture " + ((page.ModelBytes + (pixels * 4)) / (double)pixels).ToString("0.00", CultureInfo.InvariantCulture) + " B/px");
        page.Dispose();
    }

    /// <summary>Load and label, then close the page (which hands its arrays back for the next load).</summary>
    [Benchmark]
    public int LoadAndClose()
    {
        using ColouringArea page = Load();
        return page.Regions!.Count;
    }

    private ColouringArea Load()
    {
        var page = new ColouringArea(new NullPageStore());
        page.Load(new PixelImage(_lines.Width, _lines.Height, (Color32[])_lines.Pixels.Clone()), null);
        return page;
    }
}

/// <summary>A tap fill of a region of 70 % of the page, upload included, beside a copy of the region's bytes.</summary>
public class FillBench
{
    private ColouringArea _page = null!;
    private int _region;
    private Color32[] _a = [];
    private Color32[] _b = [];
    private int _flip;

    /// <summary>Loads the page.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _page = new ColouringArea(new NullPageStore());
        _page.Load(BenchPages.SeventyPercent(), null);
        _region = _page.areaList[100 + (100 * _page.Width)];
        int size = _page.Regions!.SizeOf(_region);
        Console.WriteLine("// fill region: " + size + " entries, " + (100.0 * size / (_page.Width * _page.Height)).ToString("0.0", CultureInfo.InvariantCulture) + " % of the page");
        _a = new Color32[size];
        _b = new Color32[size];
        _page.Fill(_region, Color32.Black);
    }

    /// <summary>The floor: copy the region's bytes once.</summary>
    [Benchmark(Baseline = true)]
    public void CopyRegionBytes() => Array.Copy(_a, _b, _a.Length);

    /// <summary>The fill, its undo item (read from the layer on the way) and its upload: all a tap does to the page.</summary>
    [Benchmark]
    public int TapFill()
    {
        _page.Fill(_region, (_flip++ & 1) == 0 ? new Color32(200, 30, 30, 255) : new Color32(30, 30, 200, 255));
        return _page.GetFillHistory().Size;
    }
}

/// <summary>One brush pass of 100 stamps of a 64 × 64 brush, beside a plain loop over the stamped pixels.</summary>
public class BrushBench
{
    private ColouringArea _page = null!;
    private BenchBrush _brush = null!;
    private Vector2 _start;
    private Color32[] _grid = [];

    /// <summary>Which page.</summary>
    [Params("real", "dense")]
    public string Page { get; set; } = "real";

    /// <summary>Loads the page, builds a soft round brush and starts a stroke where it paints most.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _page = new ColouringArea(new NullPageStore());
        _page.Load(Page == "real" ? BenchPages.Real() : BenchPages.Dense(), null);
        PageRegions r = _page.Regions!;
        var px = new Color32[64 * 64];
        for (int i = 0; i < px.Length; i++)
        {
            float dx = (i % 64) - 31.5f, dy = (i / 64) - 31.5f;
            px[i] = new Color32(0, 0, 0, (byte)(Math.Clamp(1f - (MathF.Sqrt((dx * dx) + (dy * dy)) / 32f), 0f, 1f) * 255f));
        }

        _brush = new BenchBrush { Textures = [new Texture2D(64, 64, px)], ToolOptions = new ToolOptions { ToolType = EnumToolType.PAINTBRUSH, Alpha = 255, LayeringRate = 0.6f } };
        _brush.Start();
        _brush.InitTool(_page, false);
        _brush.SetColour(new Color32(40, 160, 60, 255));
        _grid = _brush.BrushGrid.ToArray();

        // The stroke starts in the region that holds most of some stroke box, so that the stamps paint rather than
        // skip: on a dense page no region fills a box, and the largest region may not lie in any box at all.
        var count = new Dictionary<int, int>();
        int bestHits = -1;
        int region = 0;
        for (int y = 0; y + 64 <= _page.Height; y += 32)
        {
            for (int x = 0; x + 164 <= _page.Width; x += 32)
            {
                count.Clear();
                for (int j = 0; j < 64; j += 4)
                {
                    for (int i = 0; i < 164; i += 4)
                    {
                        int idx = x + i + ((y + j) * _page.Width);
                        if (!_page.IsLinePixel(idx))
                        {
                            count[_page.areaList[idx]] = count.GetValueOrDefault(_page.areaList[idx]) + 1;
                        }
                    }
                }

                foreach ((int k, int hits) in count)
                {
                    if (hits > bestHits)
                    {
                        bestHits = hits;
                        region = k;
                        _start = new Vector2(x, y);
                    }
                }
            }
        }

        int seed = r.GetPixels(region).First(i => !_page.IsLinePixel(i));
        int sx = seed % _page.Width, sy = seed / _page.Width;
        _page.InitDrawableArray(new Vector2(sx - (_page.Width / 2) + 0.5f, sy - (_page.Height / 2) + 0.5f), false);
        BrushPass();
        int painted = 0;
        for (int y = (int)_start.Y; y < (int)_start.Y + 64; y++)
        {
            for (int x = (int)_start.X; x < (int)_start.X + 164; x++)
            {
                painted += _page.alphas[x + (y * _page.Width)] != 0 ? 1 : 0;
            }
        }

        Console.WriteLine("// brush page " + Page + ": stroke box " + bestHits + " of 656 samples in region " + region + ", " + painted + " pixels painted");
    }

    /// <summary>The floor: read the brush and write a pixel, over the same stamped pixels.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        Color32[] draw = _page.drawingTextureColours;
        int w = _page.Width;
        for (int k = 0; k < 100; k++)
        {
            int x0 = (int)_start.X + k, y0 = (int)_start.Y;
            for (int j = 0; j < 64; j++)
            {
                int row = ((y0 + j) * w) + x0;
                for (int i = 0; i < 64; i++)
                {
                    draw[row + i] = _grid[(j * 64) + i];
                }
            }
        }
    }

    /// <summary>One pass: coverage of the stamped box cleared as a new stroke would have it, then 100 stamps and one upload.</summary>
    [Benchmark]
    public void BrushPass()
    {
        byte[] alphas = _page.alphas;
        int w = _page.Width;
        for (int y = (int)_start.Y; y < (int)_start.Y + 64; y++)
        {
            alphas.AsSpan((y * w) + (int)_start.X, 164).Clear();
        }

        for (int k = 0; k < 100; k++)
        {
            _brush.StampAt(_start + new Vector2(k, 0));
        }

        _brush.Finish();
    }
}

/// <summary>The brush with its stamp reachable.</summary>
internal sealed class BenchBrush : PaintBrushTool
{
    public void StampAt(Vector2 p) => Stamp(p);

    public void Finish() => FinishPass();
}

/// <summary>One spray frame and one glitter frame.</summary>
public class SprayGlitterBench
{
    private SprayPaintTool _spray = null!;
    private GlitterTool _glitter = null!;

    /// <summary>Loads the page and the tools.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var page = new ColouringArea(new NullPageStore());
        page.Load(BenchPages.Real(), null);
        _spray = new SprayPaintTool { Random = new Random(1), FrameTime = () => 1f };
        _spray.InitTool(page, false);
        _spray.SetColour(new Color32(250, 20, 90, 255));
        var sparkle = new Color32[32 * 32];
        for (int i = 0; i < sparkle.Length; i++)
        {
            float dx = (i % 32) - 15.5f, dy = (i / 32) - 15.5f;
            sparkle[i] = new Color32(0, 0, 0, (byte)(Math.Clamp(1f - (MathF.Min(MathF.Abs(dx), MathF.Abs(dy)) / 4f) - (MathF.Sqrt((dx * dx) + (dy * dy)) / 22f), 0f, 1f) * 255f));
        }

        _glitter = new GlitterTool { Random = new Random(2), FrameTime = () => 1f, Textures = [new Texture2D(32, 32, sparkle), new Texture2D(32, 32, (Color32[])sparkle.Clone())] };
        _glitter.Start();
        _glitter.InitTool(page, false);
        _glitter.SetColour(new Color32(250, 200, 20, 255));
    }

    /// <summary>80 dots and the burst's upload.</summary>
    [Benchmark]
    public void SprayFrame() => _spray.Draw(new Vector2(BenchPages.Width / 2, BenchPages.Height / 2));

    /// <summary>6 sparkles and the burst's upload.</summary>
    [Benchmark]
    public void GlitterFrame() => _glitter.Draw(new Vector2(BenchPages.Width / 2, BenchPages.Height / 2));
}

/// <summary>Undo of a 262,144-pixel item beside a plain scatter of the same entries.</summary>
public class UndoBench
{
    private ColouringArea _page = null!;
    private ColourHistoryPaintItem _item = null!;
    private readonly List<int> _pos = [];
    private readonly List<Color32> _col = [];
    private Color32[] _target = [];

    /// <summary>Builds a 512 × 512 item.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _page = new ColouringArea(new NullPageStore());
        _page.Load(BenchPages.Real(), null);
        _item = new ColourHistoryPaintItem { Bounds = new RectInt(200, 300, 512, 512) };
        for (int y = 300; y < 812; y++)
        {
            for (int x = 200; x < 712; x++)
            {
                _item.Add(x + (y * _page.Width), new Color32((byte)x, (byte)y, 9, 255));
                _pos.Add(x + (y * _page.Width));
                _col.Add(new Color32((byte)x, (byte)y, 9, 255));
            }
        }

        _target = new Color32[_page.drawingTextureColours.Length];
    }

    /// <summary>The floor: write each entry's colour at its index.</summary>
    [Benchmark(Baseline = true)]
    public void Scatter()
    {
        Span<int> pos = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pos);
        Span<Color32> col = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_col);
        for (int k = 0; k < pos.Length; k++)
        {
            _target[pos[k]] = col[k];
        }
    }

    /// <summary>Writing the item back with its upload.</summary>
    [Benchmark]
    public void Undo() => _page.UndoPaintHistory(_item);
}

/// <summary>
/// The three saved images beside their limit: one filter pass and the platform zlib for both PNGs, the codec's JPG,
/// the flattening and the rescale, on three threads at once; and beside the codec's own encodes one after another
/// (how the page saved before).
/// </summary>
public class SaveBench
{
    private ColouringArea _page = null!;
    private Color32[] _layer = [];
    private Color32[] _lines = [];
    private Color32[] _flat = [];
    private int _w;
    private int _h;

    /// <summary>Loads and colours a page, and reports the file sizes of both ways.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _page = new ColouringArea(new NullPageStore());
        _page.Load(BenchPages.Real(), null);
        var rnd = new Random(3);
        for (int k = 0; k < _page.Regions!.Count; k += 2)
        {
            _page.Fill(k, new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255));
        }

        _w = _page.Width;
        _h = _page.Height;
        _layer = _page.drawingTextureColours;
        _lines = _page.LinesTexture!.Pixels;
        _flat = new Color32[_layer.Length];
        var store = new SizeStore();
        var sized = new ColouringArea(store);
        sized.Load(BenchPages.Real(), null);
        _layer.CopyTo(sized.drawingTextureColours, 0);
        sized.SaveImage("bench", "1");
        Color32[] flat = sized.GetSharingTexture!.GetPixels32();
        Color32[] preview = TextureScale32.Scale(flat, _w, _h, _w / 2, _w / 2, true, 1);
        Console.WriteLine("// file bytes, page's save: fill " + store.Fill + ", sharing " + store.Sharing + ", preview " + store.Preview
            + "; codec's PNGs: fill " + ImageCodec.EncodePng(_layer, _w, _h).Length + ", preview " + ImageCodec.EncodePng(preview, _w / 2, _w / 2).Length);
    }

    /// <summary>The limit: the same work with nothing but the encoders' own cost, on three threads.</summary>
    [Benchmark(Baseline = true)]
    public int Limit()
    {
        Task<byte[]> fill = Task.Run(() => PngWriter.Encode(_layer, _w, _h));
        ColouringArea.Flatten(_layer, _lines, _flat);
        int s = _w / 2;
        Task<byte[]> preview = Task.Run(() => PngWriter.Encode(TextureScale32.Scale(_flat, _w, _h, s, s, true, 1), s, s));
        int jpg = ImageCodec.EncodeJpg(_flat, _w, _h).Length;
        return jpg + fill.Result.Length + preview.Result.Length;
    }

    /// <summary>The page's save of the three images.</summary>
    [Benchmark]
    public void SaveImage() => _page.SaveImage("bench", "1");

    /// <summary>The codec's own encodes of the same three pictures, one after another.</summary>
    [Benchmark]
    public int CodecEncodesInTurn()
    {
        ColouringArea.Flatten(_layer, _lines, _flat);
        int s = _w / 2;
        return ImageCodec.EncodePng(_layer, _w, _h).Length + ImageCodec.EncodeJpg(_flat, _w, _h).Length
            + ImageCodec.EncodePng(TextureScale32.Scale(_flat, _w, _h, s, s, true, 1), s, s).Length;
    }

    private sealed class SizeStore : IColouringPageStore
    {
        public int Fill { get; private set; }

        public int Sharing { get; private set; }

        public int Preview { get; private set; }

        public string AssetsFolder => "";

        public bool SavePicture(string imageId, string creationId, PictureFiles files)
        {
            (Fill, Sharing, Preview) = (files.Fill.Length, files.Sharing.Length, files.Preview.Length);
            return true;
        }
    }
}

/// <summary>The texture rescaler, 2048 × 1536 to 1024 × 768, beside a copy of the destination's bytes.</summary>
public class RescaleBench
{
    private Color32[] _src = [];
    private Color32[] _copyFrom = [];
    private Color32[] _copyTo = [];

    /// <summary>Bilinear or point.</summary>
    [Params(true, false)]
    public bool Bilinear { get; set; }

    /// <summary>Bands: 1, every core (0), or as many as pay for the size (−1, what the app uses).</summary>
    [Params(1, 0, -1)]
    public int Threads { get; set; }

    /// <summary>Makes the source picture.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(4);
        _src = new Color32[2048 * 1536];
        for (int i = 0; i < _src.Length; i++)
        {
            _src[i] = new Color32((byte)rnd.Next(256), (byte)(i >> 3), (byte)(i >> 11), 255);
        }

        _copyFrom = new Color32[1024 * 768];
        _copyTo = new Color32[1024 * 768];
    }

    /// <summary>The floor: copy the destination's bytes.</summary>
    [Benchmark(Baseline = true)]
    public void CopyDestinationBytes() => Array.Copy(_copyFrom, _copyTo, _copyFrom.Length);

    /// <summary>The rescale.</summary>
    [Benchmark]
    public int Rescale() => TextureScale32.Scale(_src, 2048, 1536, 1024, 768, Bilinear, Threads switch
    {
        0 => Environment.ProcessorCount,
        < 0 => TextureScale32.BandsFor(1024, 768, Bilinear),
        _ => Threads,
    }).Length;
}
