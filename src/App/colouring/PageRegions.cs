using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Engine.Mathematics;

namespace Quillwick.Colouring;

/// <summary>
/// The 4-connected regions of a page, numbered bottom-up by their lowest non-line pixel. Each region's pixel list is
/// kept as horizontal runs in the order the labelling met them: a run starts at a pixel index and goes right
/// (positive length) or left (negative length) along one row; a line pixel taken from the queue is a run of one.
/// Runs are packed in one int stream: a single pixel p as ~p, a longer run as its start followed by its length.
/// </summary>
public sealed class PageRegions : IDisposable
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
    // pixel the time it was visited. Neighbouring list entries along one row are stored as one run.
    // The small steps are inlined into the walk: on a busy page they run a few hundred thousand times each.
    private sealed unsafe class Builder
    {
        private const byte LINE = 1;
        private const byte VISITED = 2;
        private const byte REACHED = 4;
        private const byte VISITED_PLAIN = VISITED;

        // Runs shorter than this are marked a pixel at a time: most runs of a busy page are a few pixels long.
        private const int SHORT_SCAN = 16;

        // Scans read 32 bytes at a time, a little before or after the page.
        private const int PAD = 32;

        private static int _lastStreamLength;
        private readonly int _w;
        private readonly int _h;
        private readonly byte[] _stateArray;
        private readonly int[] _areaListArray;
        private readonly int[] _stampArray;
        private byte* _state;
        private int* _areaList;
        private int* _stamp;
        private Batch[] _queue = new Batch[256];
        private int _qHead;
        private int _qCount;
        private int _clock;
        private int[] _stream;
        private int _used;
        private int _lastAt;
        private int _lastStart;
        private int _lastLen;
        private int _lastRow;
        private static int _lastCount;
        private int[] _regionFirstRun;
        private int[] _regionSize;
        private RectInt[] _bounds;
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
            // The state has PAD spare bytes before and after the page so that scans may read whole vectors.
            _stateArray = System.Buffers.ArrayPool<byte>.Shared.Rent(n + (2 * PAD));
            Span<byte> page = _stateArray.AsSpan(PAD, n);
            line.CopyTo(page);
            if (line.IndexOfAnyExcept((byte)0, LINE) >= 0)
            {
                for (int i = 0; i < n; i++)
                {
                    page[i] = line[i] != 0 ? LINE : (byte)0;
                }
            }

            // Every entry is written before it is read: plain pixels by their run, line pixels when reached or at
            // the end; a stamp only when its line pixel is visited, and it is read only after that.
            _areaListArray = PageArrays.Rent(n);
            _stampArray = System.Buffers.ArrayPool<int>.Shared.Rent(n);
            // The list stream is built in a pooled buffer, which the regions keep and hand back.
            // It starts at the size the last page needed, so a page like it does not grow it again.
            _stream = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(Math.Max(16, n / 4), Volatile.Read(ref _lastStreamLength)));
            // So are the per-region tables, sized for as many regions as the last page had.
            int regions = Math.Max(64, Volatile.Read(ref _lastCount));
            _regionFirstRun = System.Buffers.ArrayPool<int>.Shared.Rent(regions + 1);
            _regionSize = System.Buffers.ArrayPool<int>.Shared.Rent(regions);
            _bounds = System.Buffers.ArrayPool<RectInt>.Shared.Rent(regions);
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
            fixed (byte* state = _stateArray)
            fixed (int* areaList = _areaListArray)
            fixed (int* stamp = _stampArray)
            {
                _state = state + PAD;
                _areaList = areaList;
                _stamp = stamp;
                Walk(n);
                _state = null;
                _areaList = null;
                _stamp = null;
            }

            // Line pixels that no region reached belong to none; they lie inside thick lines and where lines cross.
            UnreachedToNone(n);

            System.Buffers.ArrayPool<byte>.Shared.Return(_stateArray);
            System.Buffers.ArrayPool<int>.Shared.Return(_stampArray);
            Volatile.Write(ref _lastStreamLength, _used + (_used / 8));
            Volatile.Write(ref _lastCount, _count + (_count / 8));
            return new PageRegions(_w, _h, _areaListArray, _stream, _used, _count, _regionFirstRun, _regionSize, _bounds);
        }

        // One pass over the state, 32 pixels at a time: a line pixel still in its first state gets −1.
        private void UnreachedToNone(int n)
        {
            fixed (byte* state = _stateArray)
            fixed (int* areaList = _areaListArray)
            {
                byte* s = state + PAD;
                Vector256<byte> line = Vector256.Create(LINE);
                int i = 0;
                for (; i + 32 <= n; i += 32)
                {
                    uint hits = Vector256.Equals(Vector256.Load(s + i), line).ExtractMostSignificantBits();
                    while (hits != 0)
                    {
                        areaList[i + BitOperations.TrailingZeroCount(hits)] = -1;
                        hits &= hits - 1;
                    }
                }

                for (; i < n; i++)
                {
                    if (s[i] == LINE)
                    {
                        areaList[i] = -1;
                    }
                }
            }
        }

        private void Walk(int n)
        {
            int i = 0;
            while (true)
            {
                int next = new ReadOnlySpan<byte>(_state + i, n - i).IndexOf((byte)0);
                if (next < 0)
                {
                    break;
                }

                i += next;
                if (_count + 1 >= _regionFirstRun.Length || _count >= _regionSize.Length || _count >= _bounds.Length)
                {
                    Grow(ref _regionFirstRun, _count + 2);
                    Grow(ref _regionSize, _count + 1);
                    Grow(ref _bounds, _count + 1);
                }

                _regionFirstRun[_count] = _used;
                _lastAt = -1;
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
                    Take(in b);
                }

                _regionSize[_count] = checked((int)_size);
                _bounds[_count] = new RectInt(_minX, _minY, _maxX - _minX + 1, _maxY - _minY + 1);
                _count++;
            }

            _regionFirstRun[_count] = _used;
        }

        // Takes the queued entries of one run in order: for each of its pixels, the one above, then the one below.
        // Line pixels that come one after another in that order, along one row, are listed together.
        private void Take(in Batch b)
        {
            bool hasAbove = b.Row + 1 < _h, hasBelow = b.Row >= 1;
            int up = b.Row + 1, down = b.Row - 1;
            byte* above = _state + (up * _w);
            byte* below = _state + (down * _w);
            if (b.Dir > 0)
            {
                int end = b.X0 + b.Length;
                int ca = hasAbove ? NextRight(above, b.X0, end) : end;
                int cb = hasBelow ? NextRight(below, b.X0, end) : end;
                while (ca < end || cb < end)
                {
                    if (ca <= cb)
                    {
                        // The entry above column c comes before the one below it, which comes before the one above c + 1.
                        int c = Entries(above, ca, up, 1, Math.Min(cb + 1, end), b.Time);
                        ca = NextRight(above, c, end);
                    }
                    else
                    {
                        int c = Entries(below, cb, down, 1, ca, b.Time);
                        cb = NextRight(below, c, end);
                    }
                }
            }
            else
            {
                int end = b.X0 - b.Length;
                int ca = hasAbove ? NextLeft(above, b.X0, end) : end;
                int cb = hasBelow ? NextLeft(below, b.X0, end) : end;
                while (ca > end || cb > end)
                {
                    if (ca >= cb)
                    {
                        int c = Entries(above, ca, up, -1, Math.Max(cb - 1, end), b.Time);
                        ca = NextLeft(above, c, end);
                    }
                    else
                    {
                        int c = Entries(below, cb, down, -1, ca, b.Time);
                        cb = NextLeft(below, c, end);
                    }
                }
            }
        }

        // Takes the entry at column x of row y (not a visited plain pixel) and, when it is a line pixel, the line
        // pixels after it in direction dir up to column stop (excluded) while each would be listed when taken.
        // Returns the column after the last entry taken.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Entries(byte* r, int x, int y, int dir, int stop, int time)
        {
            if (r[x] == 0)
            {
                TakePlain(x, y);
                return x + dir;
            }

            int row = y * _w;
            int* areaList = _areaList + row;
            int* stamp = _stamp + row;
            int count = _count;
            int c = x;
            do
            {
                byte s = r[c];
                // A line pixel that was unvisited when it was queued is listed again, not marked.
                if ((s & LINE) == 0 || ((s & VISITED) != 0 && stamp[c] <= time))
                {
                    break;
                }

                r[c] = (byte)(s | REACHED);
                areaList[c] = count;
                c += dir;
            }
            while (c != stop);

            if (c == x)
            {
                // A line pixel visited before this entry was queued: taking it does nothing.
                return x + dir;
            }

            int listed = (c - x) * dir;
            AddRun(row + x, dir * listed, y);
            _size += listed;
            if (dir > 0)
            {
                Grow(x, c - 1, y);
            }
            else
            {
                Grow(c + 1, x, y);
            }

            return c;
        }

        // The first column from x up to end (excluded) whose entry may do something: anything but a visited plain pixel.
        private static int NextRight(byte* row, int x, int end) => ScanRight(row, x, end, VISITED_PLAIN);

        // The same going left from x down to end (excluded).
        private static int NextLeft(byte* row, int x, int end) => ScanLeft(row, x, end, VISITED_PLAIN);

        // The first column from x up to end (excluded) whose state is not skip, else end. Reads up to 31 bytes past end.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int ScanRight(byte* row, int x, int end, byte skip)
        {
            Vector256<byte> s = Vector256.Create(skip);
            while (x < end)
            {
                uint other = ~Vector256.Equals(Vector256.Load(row + x), s).ExtractMostSignificantBits();
                if (other != 0)
                {
                    int c = x + BitOperations.TrailingZeroCount(other);
                    return c < end ? c : end;
                }

                x += 32;
            }

            return end;
        }

        // The last column from x down to end (excluded) whose state is not skip, else end. Reads up to 31 bytes before end.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int ScanLeft(byte* row, int x, int end, byte skip)
        {
            Vector256<byte> s = Vector256.Create(skip);
            while (x > end)
            {
                uint other = ~Vector256.Equals(Vector256.Load(row + x - 31), s).ExtractMostSignificantBits();
                if (other != 0)
                {
                    int c = x - BitOperations.LeadingZeroCount(other);
                    return c > end ? c : end;
                }

                x -= 32;
            }

            return end;
        }

        // An unvisited plain pixel taken from the queue: the run to the right, then the one to the left.
        private void TakePlain(int x, int y)
        {
            int row = y * _w;
            byte* r = _state + row;
            int e = ScanRight(r, x, _w, 0);
            int k = e - x;
            Mark(row + x, k);
            int runLen = k;
            if (e < _w && IsUnvisitedLine(row + e))
            {
                VisitLine(row + e);
                runLen++;
            }

            AddRun(row + x, runLen, y);
            _size += runLen;
            Grow(x, x + runLen - 1, y);
            Enqueue(y, x, k, 1);

            if (x < 1)
            {
                return;
            }

            // j: the last non-plain column left of x, −1 when the row is plain up to its start.
            int j = ScanLeft(r, x - 1, -1, 0);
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
                AddRun(row + x - 1, -leftLen, y);
                _size += leftLen;
                Grow(x - leftLen, x - 1, y);
            }

            Enqueue(y, x - 1, plain, -1);
        }

        private bool IsUnvisitedLine(int p) => (_state[p] & (LINE | VISITED)) == LINE;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void VisitLine(int p)
        {
            _state[p] |= VISITED | REACHED;
            _stamp[p] = ++_clock;
            _areaList[p] = _count;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Mark(int start, int length)
        {
            if (length > SHORT_SCAN)
            {
                new Span<byte>(_state + start, length).Fill(VISITED);
                new Span<int>(_areaList + start, length).Fill(_count);
                return;
            }

            byte* s = _state + start;
            int* a = _areaList + start;
            int c = _count;
            for (int i = 0; i < length; i++)
            {
                s[i] = VISITED;
                a[i] = c;
            }
        }

        // Swaps a pooled table for one at least twice as big that holds its entries.
        private static void Grow<T>(ref T[] table, int need)
        {
            if (table.Length >= need)
            {
                return;
            }

            T[] bigger = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(need, table.Length * 2));
            table.AsSpan().CopyTo(bigger);
            System.Buffers.ArrayPool<T>.Shared.Return(table);
            table = bigger;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

            ref Batch slot = ref _queue[tail];
            slot.Row = row;
            slot.X0 = x0;
            slot.Length = length;
            slot.Dir = dir;
            slot.Time = ++_clock;
            _qCount++;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Grow(int x0, int x1, int y)
        {
            if (x0 < _minX)
            {
                _minX = x0;
            }

            if (x1 > _maxX)
            {
                _maxX = x1;
            }

            if (y < _minY)
            {
                _minY = y;
            }

            if (y > _maxY)
            {
                _maxY = y;
            }
        }

        // Appends a run (signed length) of row y; when it carries on the region's last run along the same row in the
        // same direction the two become one, which lists the same pixels in the same order.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void AddRun(int start, int length, int y)
        {
            if (length == -1)
            {
                length = 1;
            }

            if (_used + 2 > _stream.Length)
            {
                int[] bigger = System.Buffers.ArrayPool<int>.Shared.Rent(_stream.Length * 2);
                _stream.AsSpan(0, _used).CopyTo(bigger);
                System.Buffers.ArrayPool<int>.Shared.Return(_stream);
                _stream = bigger;
            }

            if (_lastAt >= 0 && _lastRow == y && PackedRuns.TryJoin(_lastStart, ref _lastLen, start, length))
            {
                _stream[_lastAt] = _lastStart;
                _stream[_lastAt + 1] = _lastLen;
                _used = _lastAt + 2;
                return;
            }

            _lastAt = _used;
            _lastStart = start;
            _lastLen = length;
            _lastRow = y;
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
