using Engine.Mathematics;

namespace Quillwick.Colouring;

/// <summary>
/// The 4-connected regions of a page, numbered bottom-up by their lowest non-line pixel. Each region's pixel list is
/// kept as horizontal runs in the order the labelling met them: a run starts at a pixel index and goes right
/// (positive length) or left (negative length) along one row; a line pixel taken from the queue is a run of one.
/// Runs are packed in one int stream: a single pixel p as ~p, a longer run as its start followed by its length.
/// </summary>
public sealed partial class PageRegions : IDisposable
{
    private readonly int _runsUsed;
    private int[] _runs;
    private readonly int _count;
    private int[] _regionFirstRun;
    private int[] _regionSize;
    private RectInt[] _bounds;

    private PageRegions(int width, int height, int[] areaList, int[] runs, int runsUsed, int count, int[] regionFirstRun, int[] regionSize, RectInt[] bounds)
    {
        _count = count;
        Width = width;
        Height = height;
        AreaList = areaList;
        _runs = runs;
        _runsUsed = runsUsed;
        _regionFirstRun = regionFirstRun;
        _regionSize = regionSize;
        _bounds = bounds;
    }

    /// <summary>Page width in pixels.</summary>
    public int Width { get; }

    /// <summary>Page height in pixels.</summary>
    public int Height { get; }

    /// <summary>Region number of each pixel; for a line pixel the last region that reached it, −1 when none did.</summary>
    public int[] AreaList { get; private set; }

    /// <summary>Number of regions.</summary>
    public int Count => _count;

    /// <summary>Number of entries in a region's pixel list (a line pixel reached twice counts twice).</summary>
    public int SizeOf(int region) => (uint)region < (uint)_count ? _regionSize[region] : throw new ArgumentOutOfRangeException(nameof(region));

    /// <summary>The smallest rectangle holding every pixel of a region's list.</summary>
    public RectInt BoundsOf(int region) => (uint)region < (uint)_count ? _bounds[region] : throw new ArgumentOutOfRangeException(nameof(region));

    /// <summary>Bytes held by the run tables (for memory accounting).</summary>
    public long RunBytes => ((long)_runsUsed * 4) + ((long)(_count + 1) * 4) + ((long)_count * 4) + ((long)_count * 16);

    /// <summary>The runs of a region's list, in list order.</summary>
    public RunCursor Runs(int region) => (uint)region < (uint)_count
        ? new(_runs, _regionFirstRun[region], _regionFirstRun[region + 1])
        : throw new ArgumentOutOfRangeException(nameof(region));

    /// <summary>
    /// Hands the per-pixel arrays back for the next page's labelling, which then needs no fresh memory; neither
    /// <see cref="AreaList"/> nor the runs may be used afterwards. Calling it again does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_runs.Length == 0)
        {
            return;
        }

        PageArrays.Return(AreaList);
        System.Buffers.ArrayPool<int>.Shared.Return(_runs);
        System.Buffers.ArrayPool<int>.Shared.Return(_regionFirstRun);
        System.Buffers.ArrayPool<int>.Shared.Return(_regionSize);
        System.Buffers.ArrayPool<RectInt>.Shared.Return(_bounds);
        AreaList = [];
        _runs = [];
        _regionFirstRun = [];
        _regionSize = [];
        _bounds = [];
    }

    /// <summary>The pixel indices of a region's list in list order.</summary>
    public int[] GetPixels(int region)
    {
        var result = new int[SizeOf(region)];
        int k = 0;
        RunCursor runs = Runs(region);
        while (runs.Next(out int s, out int len))
        {
            int step = len > 0 ? 1 : -1;
            for (int i = 0; i < len * step; i++)
            {
                result[k++] = s + (i * step);
            }
        }

        return result;
    }

    /// <summary>Walks the runs of one region: start index and signed length (positive right, negative left).</summary>
    public ref struct RunCursor
    {
        private readonly ReadOnlySpan<int> _stream;
        private int _at;

        internal RunCursor(int[] stream, int first, int end)
        {
            _stream = stream.AsSpan(first, end - first);
            _at = 0;
        }

        /// <summary>Moves to the next run; false after the last.</summary>
        public bool Next(out int start, out int length)
        {
            if (_at >= _stream.Length)
            {
                start = length = 0;
                return false;
            }

            int v = _stream[_at++];
            if (v < 0)
            {
                start = ~v;
                length = 1;
            }
            else
            {
                start = v;
                length = _stream[_at++];
            }

            return true;
        }
    }

    /// <summary>
    /// Numbers the regions of a page. A pixel is a line pixel where <paramref name="isLine"/> is non-zero. The queue
    /// order, the run order (right before left, above before below) and which line pixels are re-queued follow one
    /// fixed procedure, so the lists, their order and each line pixel's last region are the same on every run, however
    /// many workers share a full-size page.
    /// </summary>
    public static PageRegions Build(ReadOnlySpan<byte> isLine, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width > short.MaxValue || height > short.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a page is at most 32767 pixels wide and high");
        }

        int n = checked(width * height);
        if (isLine.Length != n)
        {
            throw new ArgumentException("line mask does not match the size", nameof(isLine));
        }

        return Build(isLine, width, height, Math.Min(Environment.ProcessorCount, MaxWorkers), 0);
    }
}
