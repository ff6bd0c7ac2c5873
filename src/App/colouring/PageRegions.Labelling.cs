using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Mathematics;

namespace Quillwick.Colouring;

public sealed partial class PageRegions
{
    // More workers than this gain nothing measurable on a full page.
    private const int MaxWorkers = 16;

    // Pages smaller than this are labelled on the calling thread alone.
    private const int ParallelPixels = 1 << 18;

    private static int _lastStreamLength;
    private static int _lastCount;

    /// <summary>
    /// Labels with up to <paramref name="workers"/> threads; <paramref name="bandRows"/> and
    /// <paramref name="chunkRuns"/> (0: chosen by size) set how the page and its regions are shared out.
    /// </summary>
    internal static unsafe PageRegions Build(ReadOnlySpan<byte> isLine, int width, int height, int workers, int bandRows, int chunkRuns = 0)
    {
        if (bandRows <= 0 && (long)width * height < ParallelPixels)
        {
            workers = 1;
        }

        fixed (byte* line = isLine)
        {
            return new Labeller(line, width, height, Math.Max(1, workers), bandRows, chunkRuns).Run();
        }
    }

    // The labelling has three steps.
    //
    // 1. Numbering. The page is cut into bands of rows, and each band finds its rows' runs of plain pixels and joins
    //    runs that touch from one row to the next (union-find, a root being its component's earliest run). Joining
    //    the bands' components across their edges gives the regions, numbered in the order their first pixel comes
    //    in the page, which is the order a scan for unvisited pixels would meet them. Every plain pixel then gets its
    //    region's number.
    //
    // 2. Lists. A region's list is made by a first-in first-out queue walk from its first pixel: a queued line pixel
    //    is listed as it is; an unvisited plain one starts a run to the right (ending after a line pixel) and one to
    //    the left, and every pixel of a run queues the unvisited pixel above it, then the one below. Regions are
    //    walked one after another in number order, so a line pixel ending a run counts as visited for every later
    //    region: it is visited first by the lowest-numbered region beside it on its row. Knowing the numbers, a walk
    //    can tell that without the earlier walks, so the regions are shared out to workers in chunks and each walk
    //    sees exactly what it would have seen in turn. Only the walk of that lowest region marks such a pixel.
    //
    // 3. Last region. A line pixel's last region is the highest-numbered region that reaches it. A region reaches
    //    every line pixel beside one of its plain pixels unless an earlier region visited it, so the answer is the
    //    lowest region beside it on its row, or, with none there, the higher of the regions above and below it;
    //    −1 when no region is beside it at all (inside thick lines and where lines cross).
    private sealed unsafe class Labeller
    {
        internal const byte LINE = 1;
        internal const byte VISITED = 2;
        internal const byte SIDE = 4;

        // Scans read 32 bytes at a time, a little before or after the page.
        internal const int PAD = 32;

        // The steps: finding the runs; starting the sets of components; joining them across the bands' edges;
        // counting the regions' roots (then numbering the bands, alone); numbering the roots; filling in the numbers;
        // then the walks with the last regions of the line pixels.
        private const int SCAN = 0;
        private const int SETS = 1;
        private const int JOINS = 2;
        private const int ROOTS = 3;
        private const int NUMBERS = 4;
        private const int FILL = 5;
        private const int WALK = 6;
        private const int STEPS = 7;

        private readonly int _w;
        private readonly int _h;
        private readonly int _workers;
        private readonly int _chunkRuns;
        private readonly byte* _line;
        private readonly byte[] _stateArray;
        private readonly int[] _areaList;
        private readonly int[] _stampArray;
        private readonly Band[] _bands;
        private int[] _number = [];
        private int[] _parent = [];
        private int _count;
        private int[] _start = [];
        private int[] _regionRuns = [];
        private Chunk[] _chunks = [];
        private int[] _order = [];
        private Walker?[] _walkers = [];
        private int _streamGuess;
        private int _step;
        private readonly int[] _items = new int[STEPS];
        private readonly int[] _next = new int[STEPS];
        private readonly int[] _done = new int[STEPS];
        private Exception? _failure;

        // The line mask is read while the labelling runs; each band copies its own rows.
        public Labeller(byte* line, int w, int h, int workers, int bandRows, int chunkRuns)
        {
            _w = w;
            _h = h;
            _workers = workers;
            _chunkRuns = chunkRuns;
            _line = line;
            int n = w * h;
            // The working arrays come from the shared pool: a page is labelled once, but the pool keeps the memory
            // mapped between pages instead of faulting fresh pages in each time.
            _stateArray = ArrayPool<byte>.Shared.Rent(n + (2 * PAD));
            // Every entry is written before it is read: plain pixels by the numbering, line pixels by the last
            // step; a stamp only when its line pixel is visited, and it is read only after that.
            _areaList = PageArrays.Rent(n);
            _stampArray = ArrayPool<int>.Shared.Rent(n);
            // A few bands per worker, so that a worker held up by the rest of the machine does not hold up the step.
            int bands = workers == 1 ? 1 : workers * 4;
            int rows = bandRows > 0 ? bandRows : Math.Max(16, (h + bands - 1) / bands);
            _bands = new Band[(h + rows - 1) / rows];
            for (int b = 0; b < _bands.Length; b++)
            {
                _bands[b] = new Band(b * rows, Math.Min(h, (b + 1) * rows));
            }
        }

        public RegionTables Tables { get; private set; }

        public int Width => _w;

        public int Height => _h;

        public PageRegions Run()
        {
            try
            {
                _items[SCAN] = _items[SETS] = _items[JOINS] = _items[ROOTS] = _items[NUMBERS] = _items[FILL] = _bands.Length;
                _walkers = new Walker[_workers];
                Crew.Run(_workers, Work);
                if (_failure is not null)
                {
                    throw new InvalidOperationException("labelling failed", _failure);
                }

                (int[][] segments, long used) = TakeSegments();
                Volatile.Write(ref _lastStreamLength, (int)Math.Min(int.MaxValue / 2, used + (used / 8)));
                Volatile.Write(ref _lastCount, _count + (_count / 8));
                return new PageRegions(_w, _h, _areaList, _count, segments, used, Tables);
            }
            catch
            {
                PageArrays.Return(_areaList);
                throw;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(_stateArray);
                ArrayPool<int>.Shared.Return(_stampArray);
                foreach (Band b in _bands)
                {
                    b.Release();
                }

                ReturnAll(_number, _parent, _start, _regionRuns);
            }
        }

        // One worker's share of the labelling. The steps run in order; each is a list of items that the workers take
        // as they come, and whoever finishes a step's last item does what must be done alone before the next step.
        // A worker that comes late joins the step under way.
        private void Work(int worker)
        {
            try
            {
                fixed (byte* stateStart = _stateArray)
                fixed (int* areaList = _areaList)
                fixed (int* stamp = _stampArray)
                {
                    byte* state = stateStart + PAD;
                    int step;
                    while ((step = Volatile.Read(ref _step)) < STEPS)
                    {
                        int item = Interlocked.Increment(ref _next[step]) - 1;
                        if (item >= _items[step])
                        {
                            if (step == WALK)
                            {
                                // Nothing follows the walks: the crew's return tells the caller when they are done.
                                break;
                            }

                            var spin = default(SpinWait);
                            while (Volatile.Read(ref _step) == step)
                            {
                                spin.SpinOnce(sleep1Threshold: -1);
                            }

                            continue;
                        }

                        DoItem(step, item, worker, state, areaList, stamp);

                        if (Interlocked.Increment(ref _done[step]) == _items[step])
                        {
                            FinishStep(step);
                            Volatile.Write(ref _step, step + 1);
                        }
                    }
                }
            }
            catch (Exception e)
            {
                _failure ??= e;
                Volatile.Write(ref _step, STEPS);
            }
        }

        private void DoItem(int step, int item, int worker, byte* state, int* areaList, int* stamp)
        {
            switch (step)
            {
                case SCAN:
                    ScanBand(_bands[item], state);
                    break;
                case SETS:
                    StartSets(_bands[item]);
                    break;
                case JOINS:
                    JoinBelow(item);
                    break;
                case ROOTS:
                    CountRoots(_bands[item]);
                    break;
                case NUMBERS:
                    NumberRoots(_bands[item]);
                    break;
                case FILL:
                    FillBand(_bands[item], state, areaList);
                    break;
                default:
                    if (item < _chunks.Length)
                    {
                        Walker walker = _walkers[worker] ??= Walker.Get(this, worker, _streamGuess);
                        walker.Bind(state, areaList, stamp);
                        Chunk chunk = _chunks[_order[item]];
                        for (int k = chunk.First; k < chunk.End; k++)
                        {
                            walker.WalkRegion(k, _start[k]);
                        }

                        walker.Bind(null, null, null);
                    }
                    else
                    {
                        LastRegions(_bands[item - _chunks.Length], state, areaList);
                    }

                    break;
            }
        }

        private void FinishStep(int step)
        {
            if (step == SCAN)
            {
                PlaceComponents();
            }
            else if (step == ROOTS)
            {
                NumberBands();
            }
            else if (step == FILL)
            {
                MakeChunks();
                _order = new int[_chunks.Length];
                for (int c = 0; c < _order.Length; c++)
                {
                    _order[c] = c;
                }

                // The biggest chunks first, so that none is left alone at the end.
                Array.Sort(_order, (a, b) => _chunks[b].Cost.CompareTo(_chunks[a].Cost));
                _streamGuess = Math.Max(Math.Max(16, _w * _h / 4), Volatile.Read(ref _lastStreamLength)) / _workers;
                _items[WALK] = _chunks.Length + _bands.Length;
            }
        }

        // Each worker's stream becomes one segment of the lists.
        private (int[][] Segments, long Used) TakeSegments()
        {
            var segments = new int[_walkers.Length][];
            long used = 0;
            for (int i = 0; i < _walkers.Length; i++)
            {
                Walker? walker = _walkers[i];
                if (walker is null)
                {
                    segments[i] = [];
                    continue;
                }

                used += walker.Used;
                segments[i] = walker.Used > 0 ? walker.TakeStream() : [];
                walker.Release();
            }

            return (segments, used);
        }

        private static void ReturnAll(params int[][] arrays)
        {
            foreach (int[] a in arrays)
            {
                if (a.Length > 0)
                {
                    ArrayPool<int>.Shared.Return(a);
                }
            }
        }

        // A band's runs of plain pixels, row by row, joined to the runs they touch in the row before.
        private void ScanBand(Band band, byte* state)
        {
            int rows = band.Y1 - band.Y0;
            band.RowFirst = ArrayPool<int>.Shared.Rent(rows + 1);
            band.Reserve(Math.Max(256, rows * 4));

            // The band's rows of the state start as the mask, any non-zero value a line pixel.
            var rowsOfState = new Span<byte>(state + (band.Y0 * _w), rows * _w);
            var rowsOfMask = new ReadOnlySpan<byte>(_line + (band.Y0 * _w), rows * _w);
            rowsOfMask.CopyTo(rowsOfState);
            if (rowsOfMask.IndexOfAnyExcept((byte)0, LINE) >= 0)
            {
                for (int i = 0; i < rowsOfState.Length; i++)
                {
                    rowsOfState[i] = rowsOfMask[i] != 0 ? LINE : (byte)0;
                }
            }

            for (int y = band.Y0; y < band.Y1; y++)
            {
                int first = band.Runs;
                band.RowFirst[y - band.Y0] = first;
                FindRuns(band, state + (y * _w));
                if (y > band.Y0)
                {
                    band.JoinRows(band.RowFirst[y - band.Y0 - 1], first, band.Runs);
                }
            }

            band.RowFirst[rows] = band.Runs;
            band.NumberComponents(_w);
        }

        // Adds one row's runs of plain pixels, found 32 pixels at a time from where plain and line pixels meet.
        private void FindRuns(Band band, byte* row)
        {
            int open = -1;
            uint carry = 0;
            for (int x = 0; x < _w; x += 32)
            {
                uint plain = Vector256.Equals(Vector256.Load(row + x), Vector256<byte>.Zero).ExtractMostSignificantBits();
                if (_w - x < 32)
                {
                    plain &= (1u << (_w - x)) - 1;
                }

                uint before = (plain << 1) | carry;
                uint edges = plain ^ before;
                carry = plain >> 31;
                while (edges != 0)
                {
                    int c = x + BitOperations.TrailingZeroCount(edges);
                    if (open < 0)
                    {
                        open = c;
                    }
                    else
                    {
                        band.Add(open, c);
                        open = -1;
                    }

                    edges &= edges - 1;
                }
            }

            if (open >= 0)
            {
                band.Add(open, _w);
            }
        }

        // After the scans: each band's components get their place in one table, in band order.
        private void PlaceComponents()
        {
            int total = 0;
            foreach (Band b in _bands)
            {
                b.Offset = total;
                total += b.Comps;
            }

            total = Math.Max(1, total);
            _parent = ArrayPool<int>.Shared.Rent(total);
            _number = ArrayPool<int>.Shared.Rent(total);
            _start = ArrayPool<int>.Shared.Rent(total);
            _regionRuns = ArrayPool<int>.Shared.Rent(total);
        }

        // Every component starts as a set of its own.
        private void StartSets(Band band)
        {
            for (int c = 0; c < band.Comps; c++)
            {
                _parent[band.Offset + c] = band.Offset + c;
            }
        }

        // Joins the components that touch across the edge below band k. The bands' edges are joined at once, so the
        // sets are joined the lock-free way: a root is linked under the other with a compare-and-swap, and a link
        // that lost to another is tried again from the new roots.
        private void JoinBelow(int k)
        {
            if (k == 0)
            {
                return;
            }

            Band lower = _bands[k - 1], upper = _bands[k];
            var pairs = new Overlaps(lower.X0, lower.X1, lower.RowFirst[lower.Y1 - lower.Y0 - 1], lower.Runs, upper.X0, upper.X1, 0, upper.RowFirst[1]);
            while (pairs.Next(out int i, out int j))
            {
                JoinShared(_parent, lower.Offset + lower.Comp[i], upper.Offset + upper.Comp[j]);
            }
        }

        // Finds a set's root while other threads may join sets: halving a path only ever points a member that is
        // not a root at one of its ancestors, which stays true whatever else is joined meanwhile.
        private static int FindShared(int[] parent, int a)
        {
            while (true)
            {
                int up = Volatile.Read(ref parent[a]);
                if (up == a)
                {
                    return a;
                }

                int upper = Volatile.Read(ref parent[up]);
                if (upper != up)
                {
                    parent[a] = upper;
                }

                a = up;
            }
        }

        // Joins two sets while other threads may too; the smaller root stays, as in Join.
        private static void JoinShared(int[] parent, int a, int b)
        {
            while (true)
            {
                a = FindShared(parent, a);
                b = FindShared(parent, b);
                if (a == b)
                {
                    return;
                }

                if (a > b)
                {
                    (a, b) = (b, a);
                }

                if (Interlocked.CompareExchange(ref parent[b], a, b) == b)
                {
                    return;
                }
            }
        }

        // A region is a set of components whose root is its earliest one, so the regions are numbered by their roots
        // in table order: a band counts its roots, and its first root's number is the count of those before it.
        private void CountRoots(Band band)
        {
            int roots = 0;
            for (int g = band.Offset; g < band.Offset + band.Comps; g++)
            {
                if (_parent[g] == g)
                {
                    roots++;
                }
            }

            band.Roots = roots;
        }

        private void NumberBands()
        {
            int count = 0;
            foreach (Band b in _bands)
            {
                b.FirstRegion = count;
                count += b.Roots;
            }

            _count = count;
            Tables = RegionTables.Rent(Math.Max(Math.Max(64, Volatile.Read(ref _lastCount)), count));
        }

        private void NumberRoots(Band band)
        {
            int k = band.FirstRegion;
            for (int c = 0; c < band.Comps; c++)
            {
                int g = band.Offset + c;
                if (_parent[g] == g)
                {
                    _number[g] = k;
                    _start[k] = band.CompFirst[c];
                    _regionRuns[k] = band.CompRuns[c];
                    k++;
                }
            }
        }

        // Each component's region number; the runs of a component that is not its region's root are added to the
        // region's (for sharing the walks out).
        private void ResolveNumbers(Band band)
        {
            int[] numbers = band.CompFirst;
            for (int c = 0; c < band.Comps; c++)
            {
                int g = band.Offset + c;
                if (_parent[g] == g)
                {
                    numbers[c] = _number[g];
                }
                else
                {
                    int k = _number[Find(_parent, g)];
                    numbers[c] = k;
                    Interlocked.Add(ref _regionRuns[k], band.CompRuns[c]);
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static int Find(int[] parent, int a)
        {
            while (parent[a] != a)
            {
                int up = parent[parent[a]];
                parent[a] = up;
                a = up;
            }

            return a;
        }

        // Joins two sets; the smaller root stays, so a root is always its set's earliest member.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static void Join(int[] parent, int a, int b)
        {
            a = Find(parent, a);
            b = Find(parent, b);
            if (a < b)
            {
                parent[b] = a;
            }
            else if (b < a)
            {
                parent[a] = b;
            }
        }

        // Writes each plain pixel's region number, and marks each line pixel with a plain pixel beside it on its row
        // as a side pixel holding the lower of the regions beside it, the one whose walk visits it.
        private void FillBand(Band band, byte* state, int* areaList)
        {
            ResolveNumbers(band);
            int[] x0s = band.X0, x1s = band.X1, comp = band.Comp, number = band.CompFirst;
            for (int y = band.Y0; y < band.Y1; y++)
            {
                int row = y * _w;
                int end = band.RowFirst[y - band.Y0 + 1];
                for (int r = band.RowFirst[y - band.Y0]; r < end; r++)
                {
                    int x0 = x0s[r], x1 = x1s[r];
                    int region = number[comp[r]];
                    new Span<int>(areaList + row + x0, x1 - x0).Fill(region);
                    if (x0 > 0)
                    {
                        // Runs come left to right: a side pixel marked already ends the run before.
                        int p = row + x0 - 1;
                        if ((state[p] & SIDE) == 0)
                        {
                            state[p] |= SIDE;
                            areaList[p] = region;
                        }
                        else if (region < areaList[p])
                        {
                            areaList[p] = region;
                        }
                    }

                    if (x1 < _w)
                    {
                        state[row + x1] |= SIDE;
                        areaList[row + x1] = region;
                    }
                }

                // A row whose rows above and below are this band's is finished while it is still at hand.
                if (y - 1 > band.Y0 || (y - 1 == band.Y0 && band.Y0 == 0))
                {
                    LastRegionsOfRow(y - 1, state, areaList);
                }
            }

            if (band.Y1 == _h && (band.Y1 - 1 > band.Y0 || band.Y0 == 0))
            {
                LastRegionsOfRow(band.Y1 - 1, state, areaList);
            }
        }

        // Consecutive regions in chunks of about the same number of runs, the walk's unit of work.
        private void MakeChunks()
        {
            long totalRuns = 0;
            for (int k = 0; k < _count; k++)
            {
                totalRuns += _regionRuns[k];
            }

            long target = _workers == 1 ? long.MaxValue : _chunkRuns > 0 ? _chunkRuns : Math.Max(1, totalRuns / (_workers * 8));
            var chunks = new List<Chunk>();
            long cost = 0;
            int first = 0;
            for (int k = 0; k < _count; k++)
            {
                cost += _regionRuns[k];
                if (cost >= target || k == _count - 1)
                {
                    chunks.Add(new Chunk { First = first, End = k + 1, Cost = cost });
                    first = k + 1;
                    cost = 0;
                }
            }

            _chunks = [.. chunks];
        }

        // The rows of a band that the band's own fill could not finish, those beside another band.
        private void LastRegions(Band band, byte* state, int* areaList)
        {
            if (band.Y0 > 0)
            {
                LastRegionsOfRow(band.Y0, state, areaList);
            }

            if (band.Y1 < _h && band.Y1 - 1 > band.Y0)
            {
                LastRegionsOfRow(band.Y1 - 1, state, areaList);
            }
        }

        // Each line pixel of row y with no plain pixel beside it on its row gets the higher of the regions above and
        // below it, else −1 (side pixels hold theirs already).
        private void LastRegionsOfRow(int y, byte* state, int* areaList)
        {
            Vector256<byte> bits = Vector256.Create((byte)(LINE | SIDE));
            Vector256<byte> line = Vector256.Create(LINE);
            int row = y * _w;
            byte* s = state + row;
            bool eight = Avx2.IsSupported && y >= 1 && y + 1 < _h;
            int x = 0;
            for (; x + 32 <= _w; x += 32)
            {
                uint hits = Vector256.Equals(Vector256.Load(s + x) & bits, line).ExtractMostSignificantBits();
                if (eight && hits != 0)
                {
                    for (int g = 0; g < 32; g += 8)
                    {
                        if (((hits >> g) & 0xFF) != 0)
                        {
                            LastRegionsOfEight(row + x + g, state, areaList);
                        }
                    }

                    continue;
                }

                while (hits != 0)
                {
                    LastRegion(row + x + BitOperations.TrailingZeroCount(hits), y, state, areaList);
                    hits &= hits - 1;
                }
            }

            for (; x < _w; x++)
            {
                if ((s[x] & (LINE | SIDE)) == LINE)
                {
                    LastRegion(row + x, y, state, areaList);
                }
            }
        }

        // The same for the eight pixels from p, in a row with rows above and below it: pixels that are not line
        // pixels without a side keep what they hold.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void LastRegionsOfEight(int p, byte* state, int* areaList)
        {
            Vector256<int> lineBit = Vector256.Create((int)LINE);
            Vector256<int> none = Vector256.Create(-1);
            Vector256<int> need = Vector256.Equals(Avx2.ConvertToVector256Int32(state + p) & Vector256.Create((int)(LINE | SIDE)), lineBit);
            Vector256<int> plainAbove = Vector256.Equals(Avx2.ConvertToVector256Int32(state + p + _w) & lineBit, Vector256<int>.Zero);
            Vector256<int> plainBelow = Vector256.Equals(Avx2.ConvertToVector256Int32(state + p - _w) & lineBit, Vector256<int>.Zero);
            Vector256<int> above = Vector256.ConditionalSelect(plainAbove, Vector256.Load(areaList + p + _w), none);
            Vector256<int> below = Vector256.ConditionalSelect(plainBelow, Vector256.Load(areaList + p - _w), none);
            Vector256.Store(Vector256.ConditionalSelect(need, Vector256.Max(above, below), Vector256.Load(areaList + p)), areaList + p);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void LastRegion(int p, int y, byte* state, int* areaList)
        {
            int above = y + 1 < _h && (state[p + _w] & LINE) == 0 ? areaList[p + _w] : -1;
            int below = y >= 1 && (state[p - _w] & LINE) == 0 ? areaList[p - _w] : -1;
            areaList[p] = Math.Max(above, below);
        }

        // The pairs of runs, one from each of two rows, that share a column, in order along the rows. The runs are
        // given as column ranges (X0 to X1, X1 excluded), each row's runs apart and left to right.
        private ref struct Overlaps
        {
            private readonly int[] _ax0;
            private readonly int[] _ax1;
            private readonly int _aEnd;
            private readonly int[] _bx0;
            private readonly int[] _bx1;
            private readonly int _bEnd;
            private int _a;
            private int _b;

            public Overlaps(int[] ax0, int[] ax1, int a, int aEnd, int[] bx0, int[] bx1, int b, int bEnd)
            {
                (_ax0, _ax1, _a, _aEnd) = (ax0, ax1, a, aEnd);
                (_bx0, _bx1, _b, _bEnd) = (bx0, bx1, b, bEnd);
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public bool Next(out int a, out int b)
            {
                while (_a < _aEnd && _b < _bEnd)
                {
                    if (_ax1[_a] <= _bx0[_b])
                    {
                        _a++;
                        continue;
                    }

                    if (_bx1[_b] <= _ax0[_a])
                    {
                        _b++;
                        continue;
                    }

                    a = _a;
                    b = _b;
                    if (_ax1[_a] < _bx1[_b])
                    {
                        _a++;
                    }
                    else
                    {
                        _b++;
                    }

                    return true;
                }

                a = b = 0;
                return false;
            }
        }

        private struct Chunk
        {
            public int First;
            public int End;
            public long Cost;
        }

        // One band of rows: its runs of plain pixels (columns X0 to X1, X1 excluded) and their components.
        private sealed class Band(int y0, int y1)
        {
            public readonly int Y0 = y0;
            public readonly int Y1 = y1;
            public int[] X0 = [];
            public int[] X1 = [];
            public int[] Parent = [];
            public int[] Comp = [];
            public int[] RowFirst = [];
            public int Runs;
            // Each component's first pixel, then (once the roots are numbered) its region.
            public int[] CompFirst = [];
            public int[] CompRuns = [];
            public int Comps;
            public int Offset;
            public int Roots;
            public int FirstRegion;

            public void Reserve(int runs)
            {
                X0 = ArrayPool<int>.Shared.Rent(runs);
                X1 = ArrayPool<int>.Shared.Rent(runs);
                Parent = ArrayPool<int>.Shared.Rent(runs);
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void Add(int x0, int x1)
            {
                if (Runs == X0.Length)
                {
                    Grow(ref X0, Runs + 1);
                    Grow(ref X1, Runs + 1);
                    Grow(ref Parent, Runs + 1);
                }

                X0[Runs] = x0;
                X1[Runs] = x1;
                Parent[Runs] = Runs;
                Runs++;
            }

            // Joins the runs of one row (cur to end) to those they share a column with in the row before (prev to cur).
            public void JoinRows(int prev, int cur, int end)
            {
                int[] parent = Parent;
                var pairs = new Overlaps(X0, X1, prev, cur, X0, X1, cur, end);
                while (pairs.Next(out int i, out int j))
                {
                    if (parent[j] == j)
                    {
                        // The first run it touches: it joins that run's set.
                        parent[j] = Find(parent, i);
                    }
                    else
                    {
                        Join(parent, i, j);
                    }
                }
            }

            // Numbers the band's components in the order of their first run, with each one's first pixel and run count.
            public void NumberComponents(int width)
            {
                Comp = ArrayPool<int>.Shared.Rent(Math.Max(1, Runs));
                CompFirst = ArrayPool<int>.Shared.Rent(Math.Max(1, Runs));
                CompRuns = ArrayPool<int>.Shared.Rent(Math.Max(1, Runs));
                Comps = 0;
                for (int y = Y0; y < Y1; y++)
                {
                    int end = RowFirst[y - Y0 + 1];
                    for (int r = RowFirst[y - Y0]; r < end; r++)
                    {
                        if (Parent[r] == r)
                        {
                            Comp[r] = Comps;
                            CompFirst[Comps] = (y * width) + X0[r];
                            CompRuns[Comps] = 1;
                            Comps++;
                        }
                        else
                        {
                            int c = Comp[Find(Parent, r)];
                            Comp[r] = c;
                            CompRuns[c]++;
                        }
                    }
                }
            }

            public void Release()
            {
                ReturnAll(X0, X1, Parent, Comp, RowFirst, CompFirst, CompRuns);
                X0 = X1 = Parent = Comp = RowFirst = CompFirst = CompRuns = [];
            }
        }

        // Swaps a pooled table for one at least twice as big that holds its entries.
        internal static void Grow<T>(ref T[] table, int need)
        {
            if (table.Length >= need)
            {
                return;
            }

            T[] bigger = ArrayPool<T>.Shared.Rent(Math.Max(need, table.Length * 2));
            table.AsSpan().CopyTo(bigger);
            if (table.Length > 0)
            {
                ArrayPool<T>.Shared.Return(table);
            }

            table = bigger;
        }
    }

    // Vector scans along one row of the state.
    private static unsafe class Scan
    {
        // The first column from x up to end (excluded) whose state is not skip, else end. Reads up to 31 bytes past end.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Right(byte* row, int x, int end, byte skip)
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
        public static int Left(byte* row, int x, int end, byte skip)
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
    }
}
