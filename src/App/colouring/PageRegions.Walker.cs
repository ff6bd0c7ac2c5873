using System.Buffers;
using System.Runtime.CompilerServices;
using Engine.Mathematics;

namespace Quillwick.Colouring;

public sealed partial class PageRegions
{
    // One worker's queue walk over the regions it is given (see the labelling's second step). The queue is kept as
    // batches (one per run, standing for the run's above-and-below entries in order), and entries that would do
    // nothing when taken (already visited plain pixels) are skipped, so the lists come out in the same order. A line
    // pixel is queued only while unvisited, so each batch carries the time it was made and each visited line pixel
    // the time it was visited. Neighbouring list entries along one row are stored as one run.
    // The small steps are inlined into the walk: on a busy page they run a few hundred thousand times each.
    private sealed unsafe class Walker
    {
        private const byte LINE = Labeller.LINE;
        private const byte VISITED = Labeller.VISITED;
        private const byte SIDE = Labeller.SIDE;
        private const byte VISITED_PLAIN = VISITED;

        // Runs shorter than this are marked a pixel at a time: most runs of a busy page are a few pixels long.
        private const int SHORT_SCAN = 16;

        // Walkers are kept between pages with their grown queues.
        private static readonly Stack<Walker> Idle = new();

        private int _w;
        private int _h;
        private int[] _regionFirstRun = [];
        private int[] _regionRunEnd = [];
        private byte[] _regionSegment = [];
        private int[] _regionSize = [];
        private RectInt[] _bounds = [];
        private byte _segment;
        private byte* _state;
        private int* _areaList;
        private int* _stamp;
        private Batch[] _queue = new Batch[256];
        private int _qHead;
        private int _qCount;
        private int _clock;
        private int _lastAt;
        private int _lastStart;
        private int _lastLen;
        private int _lastRow;
        private int _region;
        private long _size;
        private int _minX;
        private int _minY;
        private int _maxX;
        private int _maxY;

        private Walker()
        {
        }

        /// <summary>A walker for one labelling, its stream sized for about <paramref name="streamGuess"/> entries.</summary>
        public static Walker Get(Labeller labeller, int segment, int streamGuess)
        {
            Walker? walker;
            lock (Idle)
            {
                Idle.TryPop(out walker);
            }

            walker ??= new Walker();
            walker._w = labeller.Width;
            walker._h = labeller.Height;
            walker._regionFirstRun = labeller.Tables.FirstRun;
            walker._regionRunEnd = labeller.Tables.RunEnd;
            walker._regionSegment = labeller.Tables.Segment;
            walker._regionSize = labeller.Tables.Size;
            walker._bounds = labeller.Tables.Bounds;
            walker._segment = checked((byte)segment);
            walker._clock = 0;
            walker._qHead = walker._qCount = 0;
            walker.Used = 0;
            walker.Stream = ArrayPool<int>.Shared.Rent(Math.Max(16, streamGuess));
            return walker;
        }

        /// <summary>The lists walked so far, packed.</summary>
        public int[] Stream { get; private set; } = [];

        /// <summary>Entries of <see cref="Stream"/> in use.</summary>
        public int Used { get; private set; }

        private struct Batch
        {
            public int Row;
            public int X0;
            public int Length;
            public int Dir;
            public int Time;
        }

        public void Bind(byte* state, int* areaList, int* stamp)
        {
            _state = state;
            _areaList = areaList;
            _stamp = stamp;
        }

        /// <summary>Hands the stream over; the walker keeps none.</summary>
        public int[] TakeStream()
        {
            int[] stream = Stream;
            Stream = [];
            return stream;
        }

        /// <summary>Gives the stream back to the pool and the walker back for the next labelling.</summary>
        public void Release()
        {
            if (Stream.Length > 0)
            {
                ArrayPool<int>.Shared.Return(Stream);
            }

            Stream = [];
            _regionFirstRun = _regionRunEnd = _regionSize = [];
            _regionSegment = [];
            _bounds = [];
            lock (Idle)
            {
                if (Idle.Count < MaxWorkers)
                {
                    Idle.Push(this);
                }
            }
        }

        /// <summary>Walks region <paramref name="region"/> from its first pixel.</summary>
        public void WalkRegion(int region, int first)
        {
            _region = region;
            _regionFirstRun[region] = Used;
            _lastAt = -1;
            _size = 0;
            _minX = _minY = int.MaxValue;
            _maxX = _maxY = -1;
            int y = first / _w;
            TakePlain(first - (y * _w), y);
            while (_qCount > 0)
            {
                Batch b = _queue[_qHead];
                _qHead = _qHead + 1 == _queue.Length ? 0 : _qHead + 1;
                _qCount--;
                Take(in b);
            }

            _regionRunEnd[region] = Used;
            _regionSegment[region] = _segment;
            _regionSize[region] = checked((int)_size);
            _bounds[region] = new RectInt(_minX, _minY, _maxX - _minX + 1, _maxY - _minY + 1);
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
            int c = x;
            do
            {
                byte s = r[c];
                // A line pixel that was unvisited when it was queued is listed again.
                if ((s & LINE) == 0 || VisitedBy(row + c, s, time))
                {
                    break;
                }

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

        // Whether line pixel p (state s) was visited by the given time of this region's walk: by an earlier region
        // beside it on its row, or by this walk before then. Only side pixels are ever visited, and a side pixel
        // holds the region whose walk visits it; only that walk marks it, so the mark means something to it alone.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool VisitedBy(int p, byte s, int time)
        {
            if ((s & SIDE) == 0)
            {
                return false;
            }

            int first = _areaList[p];
            return first < _region || (first == _region && (s & VISITED) != 0 && _stamp[p] <= time);
        }

        // Whether side pixel p, beside a plain pixel of this region, is still unvisited: it is unless it belongs to an
        // earlier region's walk or this walk visited it already.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool IsUnvisitedLine(int p) => (_state[p] & (LINE | VISITED)) == LINE && _areaList[p] >= _region;

        // The first column from x up to end (excluded) whose entry may do something: anything but a visited plain pixel.
        private static int NextRight(byte* row, int x, int end) => Scan.Right(row, x, end, VISITED_PLAIN);

        // The same going left from x down to end (excluded).
        private static int NextLeft(byte* row, int x, int end) => Scan.Left(row, x, end, VISITED_PLAIN);

        // An unvisited plain pixel taken from the queue: the run to the right, then the one to the left.
        private void TakePlain(int x, int y)
        {
            int row = y * _w;
            byte* r = _state + row;
            int e = Scan.Right(r, x, _w, 0);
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
            int j = Scan.Left(r, x - 1, -1, 0);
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

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void VisitLine(int p)
        {
            _state[p] |= VISITED;
            _stamp[p] = ++_clock;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Mark(int start, int length)
        {
            if (length > SHORT_SCAN)
            {
                new Span<byte>(_state + start, length).Fill(VISITED);
                return;
            }

            byte* s = _state + start;
            for (int i = 0; i < length; i++)
            {
                s[i] = VISITED;
            }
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

            int[] stream = Stream;
            if (Used + 2 > stream.Length)
            {
                Labeller.Grow(ref stream, Used + 2);
                Stream = stream;
            }

            if (_lastAt >= 0 && _lastRow == y && PackedRuns.TryJoin(_lastStart, ref _lastLen, start, length))
            {
                stream[_lastAt] = _lastStart;
                stream[_lastAt + 1] = _lastLen;
                Used = _lastAt + 2;
                return;
            }

            _lastAt = Used;
            _lastStart = start;
            _lastLen = length;
            _lastRow = y;
            if (length == 1)
            {
                stream[Used++] = ~start;
            }
            else
            {
                stream[Used++] = start;
                stream[Used++] = length;
            }
        }
    }
}
