using BenchmarkDotNet.Attributes;
using Engine.Mathematics;
using Quillwick.Colouring;

namespace Bench.Colouring;

/// <summary>
/// Undo on the full-size real page: the undo of its largest region's fill (the lion page's sky, about 1.6 M pixels; the goal
/// is one frame, 16.7 ms), beside a copy of the region's box. The set-up prints the bytes the history holds after fills of
/// the page's 20 largest regions, one after another.
/// </summary>
[MemoryDiagnoser]
public class SkyUndoBench
{
    private ColouringArea _page = null!;
    private ColourHistoryPaintItem _sky = null!;
    private Color32[] _copy = [];
    private RectInt _box;

    /// <summary>Loads the page, fills its 20 largest regions into a history and reports what it holds, then keeps the sky's undo item.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _page = new ColouringArea(new NullPageStore());
        _page.Load(BenchPages.Real(), null);
        int[] largest = [.. Enumerable.Range(0, _page.Regions!.Count).OrderByDescending(_page.Regions.SizeOf).Take(20)];
        var history = new ColourHistory();
        for (int i = 0; i < largest.Length; i++)
        {
            _page.Fill(largest[i], new Color32((byte)(12 * i), 90, 200, 255));
            history.AddPaint(_page.GetFillHistory());
        }

        Console.WriteLine("// " + BenchPages.RealSource + ": after 20 fills of its largest regions the history holds " + history.Mem
            + " bytes in " + history.History.Count + " steps (budget " + ColourHistory.MAX_HISTORY_BYTES + "); the largest region has "
            + _page.Regions.SizeOf(largest[0]) + " pixels");
        while (history.Undo() is { } step)
        {
            _page.UndoPaintHistory(step);
        }

        _page.Fill(largest[0], new Color32(40, 120, 220, 255));
        _sky = _page.GetFillHistory();
        _sky.Trim();
        _box = _page.Regions.BoundsOf(largest[0]);
        _copy = new Color32[_box.Width * _box.Height];
        Console.WriteLine("// the sky's undo item holds " + _sky.HeldBytes + " bytes for " + _sky.Size + " entries");
    }

    /// <summary>The floor: copy the region's bounding box, row by row, out of the colour layer.</summary>
    [Benchmark(Baseline = true)]
    public void CopyBox()
    {
        Span<Color32> layer = _page.drawingTextureColours;
        for (int y = 0; y < _box.Height; y++)
        {
            layer.Slice(((_box.Y + y) * _page.Width) + _box.X, _box.Width).CopyTo(_copy.AsSpan(y * _box.Width, _box.Width));
        }
    }

    /// <summary>The sky fill's undo: its colours written back and the changed part uploaded.</summary>
    [Benchmark]
    public void UndoSky() => _page.UndoPaintHistory(_sky);
}
