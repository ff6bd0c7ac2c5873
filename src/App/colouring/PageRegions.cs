using Engine.Mathematics;

namespace Quillwick.Colouring;

/// <summary>
/// The 4-connected regions of a page, numbered bottom-up by their lowest non-line pixel. Each region's pixel list is
/// kept as horizontal runs in the order the labelling met them: a run starts at a pixel index and goes right
/// (positive length) or left (negative length) along one row; a line pixel taken from the queue is a run of one.
/// Runs are packed in one int stream: a single pixel p as ~p, a longer run as its start followed by its length.
/// </summary>
public sealed class PageRegions
{
    private readonly int[] _runs;
    private readonly int[] _regionFirstRun;
    private readonly int[] _regionSize;
    private readonly RectInt[] _bounds;

    private PageRegions(int width, int height, int[] areaList, int[] runs, int[] regionFirstRun, int[] regionSize, RectInt[] bounds)
    {
        Width = width;
        Height = height;
        AreaList = areaList;
        _runs = runs;
        _regionFirstRun = regionFirstRun;
        _regionSize = regionSize;
        _bounds = bounds;
    }

    /// <summary>Page width in pixels.</summary>
    public int Width { get; }

    /// <summary>Page height in pixels.</summary>
    public int Height { get; }

    /// <summary>Region number of each pixel; for a line pixel the last region that reached it, −1 when none did.</summary>
    public int[] AreaList { get; }

    /// <summary>Number of regions.</summary>
    public int Count => _regionSize.Length;

    /// <summary>Number of entries in a region's pixel list (a line pixel reached twice counts twice).</summary>
    public int SizeOf(int region) => _regionSize[region];

    /// <summary>The smallest rectangle holding every pixel of a region's list.</summary>
    public RectInt BoundsOf(int region) => _bounds[region];

    /// <summary>Bytes held by the run tables (for memory accounting).</summary>
    public long RunBytes => ((long)_runs.Length * 4) + ((long)_regionFirstRun.Length * 4) + ((long)_regionSize.Length * 4) + ((long)_bounds.Length * 16);

    /// <summary>The runs of a region's list, in list order.</summary>
    public RunCursor Runs(int region) => new(_runs, _regionFirstRun[region], _regionFirstRun[region + 1]);

    /// <summary>The pixel indices of a region's list in list order.</summary>
    public int[] GetPixels(int region)
    {
        var result = new int[_regionSize[region]];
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
    /// fixed procedure, so the lists, their order and each line pixel's last region are the same on every run.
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

        return new Builder(isLine, width, height).Run();
    }

    // The labelling walks a first-in first-out queue of pixels: a pixel taken from it that is a line pixel is listed
    // as it is; an unvisited one starts a run to the right (stopping after a line pixel) and one to the left, and
    // every pixel of a run queues the unvisited pixel above it, then the one below. This builder keeps the same
    // queue as batches (one per run, standing for the run's above-and-below entries in order) and skips entries
    // that would do nothing when taken (already visited non-line pixels), so the lists come out in the same order.
    // A line pixel is queued only while unvisited, so each batch carries the time it was made and each visited line
    // pixel the time it was visited.
    private sealed class Builder
    {
        private const byte LINE = 1;
        private const byte VISITED = 2;
        private const byte REACHED = 4;
        private const byte VISITED_PLAIN = VISITED;

        private readonly int _w;
        private readonly int _h;
        private readonly byte[] _state;
        private readonly int[] _areaList;
        private readonly int[] _stamp;
        private Batch[] _queue = new Batch[256];
        private int _qHead;
        private int _qCount;
        private int _clock;
        private int[] _stream;
        private int _used;
        private readonly List<int> _regionFirstRun = [];
        private readonly List<int> _regionSize = [];
        private readonly List<RectInt> _bounds = [];
        private int _count;
        private long _size;
        private int _minX;
        private int _minY;
        private int _maxX;
        private int _maxY;

        public Builder(ReadOnlySpan<byte> line, int w, int h)
        {
            _w = w;
            _h = h;
            int n = w * h;
            // The working arrays come from the shared pool: a page is labelled once, but the pool keeps the memory
            // mapped between pages instead of faulting fresh pages in each time.
            _state = System.Buffers.ArrayPool<byte>.Shared.Rent(n);
            line.CopyTo(_state);
            if (line.IndexOfAnyExcept((byte)0, LINE) >= 0)
            {
                for (int i = 0; i < n; i++)
                {
                    _state[i] = line[i] != 0 ? LINE : (byte)0;
                }
            }

            // Every entry is written before it is read: plain pixels by their run, line pixels when reached or at
            // the end; a stamp only when its line pixel is visited, and it is read only after that.
            _areaList = GC.AllocateUninitializedArray<int>(n);
            _stamp = System.Buffers.ArrayPool<int>.Shared.Rent(n);
            _stream = new int[Math.Max(16, n / 16)];
        }

        private struct Batch
        {
            public int Row;
            public int X0;
            public int Length;
            public int Dir;
            public int Time;
        }

        public PageRegions Run()
        {
            int n = _w * _h;
            byte[] state = _state;
            int i = 0;
            while (true)
            {
                int next = state.AsSpan(i, n - i).IndexOf((byte)0);
                if (next < 0)
                {
                    break;
                }

                i += next;
                _regionFirstRun.Add(_used);
                _size = 0;
                _minX = _minY = int.MaxValue;
                _maxX = _maxY = -1;
                int y = i / _w;
                TakePlain(i - (y * _w), y);
                while (_qCount > 0)
                {
                    Batch b = _queue[_qHead];
                    _qHead = _qHead + 1 == _queue.Length ? 0 : _qHead + 1;
                    _qCount--;
                    Take(b);
                }

                _regionSize.Add(checked((int)_size));
                _bounds.Add(new RectInt(_minX, _minY, _maxX - _minX + 1, _maxY - _minY + 1));
                _count++;
            }

            // Line pixels that no region reached belong to none; they lie in runs inside thick lines.
            Span<byte> all = state.AsSpan(0, n);
            int at = 0;
            while (at < n)
            {
                int k = all[at..].IndexOf(LINE);
                if (k < 0)
                {
                    break;
                }

                at += k;
                while (at < n && all[at] == LINE)
                {
                    _areaList[at++] = -1;
                }
            }

            _regionFirstRun.Add(_used);
            Array.Resize(ref _stream, _used);
            System.Buffers.ArrayPool<byte>.Shared.Return(_state);
            System.Buffers.ArrayPool<int>.Shared.Return(_stamp);
            return new PageRegions(_w, _h, _areaList, _stream, [.. _regionFirstRun], [.. _regionSize], [.. _bounds]);
        }

        // Takes the queued entries of one run in order: for each of its pixels, the one above, then the one below.
        private void Take(Batch b)
        {
            bool hasAbove = b.Row + 1 < _h, hasBelow = b.Row >= 1;
            int aboveRow = (b.Row + 1) * _w, belowRow = (b.Row - 1) * _w;
            if (b.Dir > 0)
            {
                int end = b.X0 + b.Length;
                int ca = hasAbove ? NextRight(aboveRow, b.X0, end) : end;
                int cb = hasBelow ? NextRight(belowRow, b.X0, end) : end;
                while (ca < end || cb < end)
                {
                    if (ca <= cb)
                    {
                        Entry(ca, b.Row + 1, b.Time);
                        ca = NextRight(aboveRow, ca + 1, end);
                    }
                    else
                    {
                        Entry(cb, b.Row - 1, b.Time);
                        cb = NextRight(belowRow, cb + 1, end);
                    }
                }
            }
            else
            {
                int end = b.X0 - b.Length;
                int ca = hasAbove ? NextLeft(aboveRow, b.X0, end) : end;
                int cb = hasBelow ? NextLeft(belowRow, b.X0, end) : end;
                while (ca > end || cb > end)
                {
                    if (ca >= cb)
                    {
                        Entry(ca, b.Row + 1, b.Time);
                        ca = NextLeft(aboveRow, ca - 1, end);
                    }
                    else
                    {
                        Entry(cb, b.Row - 1, b.Time);
                        cb = NextLeft(belowRow, cb - 1, end);
                    }
                }
            }
        }

        // The first column from x up to end (excluded) whose entry may do something: anything but a visited plain pixel.
        private int NextRight(int row, int x, int end)
        {
            if (x >= end)
            {
                return end;
            }

            int k = _state.AsSpan(row + x, end - x).IndexOfAnyExcept(VISITED_PLAIN);
            return k < 0 ? end : x + k;
        }

        // The same going left from x down to end (excluded).
        private int NextLeft(int row, int x, int end)
        {
            if (x <= end)
            {
                return end;
            }

            int k = _state.AsSpan(row + end + 1, x - end).LastIndexOfAnyExcept(VISITED_PLAIN);
            return k < 0 ? end : end + 1 + k;
        }

        private void Entry(int x, int y, int time)
        {
            int p = (y * _w) + x;
            byte s = _state[p];
            if (s == 0)
            {
                TakePlain(x, y);
                return;
            }

            if ((s & LINE) != 0 && ((s & VISITED) == 0 || _stamp[p] > time))
            {
                // A line pixel that was unvisited when it was queued is listed again, not marked.
                _state[p] = (byte)(s | REACHED);
                _areaList[p] = _count;
                AddRun(p, 1);
                _size++;
                Grow(x, x, y);
            }
        }

        // An unvisited plain pixel taken from the queue: the run to the right, then the one to the left.
        private void TakePlain(int x, int y)
        {
            int row = y * _w;
            Span<byte> state = _state;
            int k = state.Slice(row + x, _w - x).IndexOfAnyExcept((byte)0);
            if (k < 0)
            {
                k = _w - x;
            }

            Mark(row + x, k);
            int runLen = k;
            int e = x + k;
            if (e < _w && IsUnvisitedLine(row + e))
            {
                VisitLine(row + e);
                runLen++;
            }

            AddRun(row + x, runLen);
            _size += runLen;
            Grow(x, x + runLen - 1, y);
            Enqueue(y, x, k, 1);

            if (x < 1)
            {
                return;
            }

            int j = state.Slice(row, x).LastIndexOfAnyExcept((byte)0);
            int plain = x - 1 - j;
            Mark(row + j + 1, plain);
            int leftLen = plain;
            if (j >= 0 && IsUnvisitedLine(row + j))
            {
                VisitLine(row + j);
                leftLen++;
            }

            if (leftLen > 0)
            {
                AddRun(row + x - 1, -leftLen);
                _size += leftLen;
                Grow(x - leftLen, x - 1, y);
            }

            Enqueue(y, x - 1, plain, -1);
        }

        private bool IsUnvisitedLine(int p) => (_state[p] & (LINE | VISITED)) == LINE;

        private void VisitLine(int p)
        {
            _state[p] |= VISITED | REACHED;
            _stamp[p] = ++_clock;
            _areaList[p] = _count;
        }

        private void Mark(int start, int length)
        {
            if (length > 0)
            {
                _state.AsSpan(start, length).Fill(VISITED);
                _areaList.AsSpan(start, length).Fill(_count);
            }
        }

        private void Enqueue(int row, int x0, int length, int dir)
        {
            if (length <= 0 || (row + 1 >= _h && row < 1))
            {
                return;
            }

            if (_qCount == _queue.Length)
            {
                var bigger = new Batch[_queue.Length * 2];
                int firstPart = Math.Min(_qCount, _queue.Length - _qHead);
                Array.Copy(_queue, _qHead, bigger, 0, firstPart);
                Array.Copy(_queue, 0, bigger, firstPart, _qCount - firstPart);
                _queue = bigger;
                _qHead = 0;
            }

            int tail = _qHead + _qCount;
            if (tail >= _queue.Length)
            {
                tail -= _queue.Length;
            }

            _queue[tail] = new Batch { Row = row, X0 = x0, Length = length, Dir = dir, Time = ++_clock };
            _qCount++;
        }

        private void Grow(int x0, int x1, int y)
        {
            _minX = Math.Min(_minX, x0);
            _maxX = Math.Max(_maxX, x1);
            _minY = Math.Min(_minY, y);
            _maxY = Math.Max(_maxY, y);
        }

        private void AddRun(int start, int length)
        {
            if (_used + 2 > _stream.Length)
            {
                Array.Resize(ref _stream, _stream.Length * 2);
            }

            if (length == 1)
            {
                _stream[_used++] = ~start;
            }
            else
            {
                _stream[_used++] = start;
                _stream[_used++] = length;
            }
        }
    }
}
