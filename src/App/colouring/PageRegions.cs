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

    /// <summary>Region number of each pixel; for a line pixel the last region that reached it, 0 when none did.</summary>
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

        var builder = new Builder(isLine, width, height);
        return builder.Run();
    }

    private ref struct Builder
    {
        private readonly ReadOnlySpan<byte> _line;
        private readonly int _w;
        private readonly int _h;
        private readonly byte[] _visited;
        private readonly int[] _areaList;
        private int[] _queue;
        private int _qHead;
        private int _qCount;
        private int[] _stream;
        private int _used;
        private readonly List<int> _regionFirstRun;
        private readonly List<int> _regionSize;
        private readonly List<RectInt> _bounds;

        public Builder(ReadOnlySpan<byte> line, int w, int h)
        {
            _line = line;
            _w = w;
            _h = h;
            int n = w * h;
            _visited = new byte[n];
            _areaList = new int[n];
            _queue = new int[Math.Max(16, Math.Min(n, 1 << 16))];
            _stream = new int[Math.Max(16, n / 16)];
            _regionFirstRun = [];
            _regionSize = [];
            _bounds = [];
        }

        public PageRegions Run()
        {
            int n = _w * _h;
            int count = 0;
            ReadOnlySpan<byte> line = _line;
            byte[] visited = _visited;
            for (int i = 0; i < n; i++)
            {
                if (line[i] != 0 || visited[i] != 0)
                {
                    continue;
                }

                int firstRun = _used;
                _qHead = 0;
                _qCount = 0;
                Enqueue(i);
                long size = 0;
                int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
                while (_qCount > 0)
                {
                    int p = _queue[_qHead];
                    _qHead = _qHead + 1 == _queue.Length ? 0 : _qHead + 1;
                    _qCount--;
                    int y = p / _w;
                    int x = p - (y * _w);
                    if (line[p] != 0)
                    {
                        _areaList[p] = count;
                        AddRun(p, 1);
                        size++;
                        Grow(x, x, y, ref minX, ref maxX, ref minY, ref maxY);
                        continue;
                    }

                    int rowStart = y * _w;
                    int right = RunRight(x, y, rowStart, count);
                    if (right > 0)
                    {
                        AddRun(p, right);
                        size += right;
                        Grow(x, x + right - 1, y, ref minX, ref maxX, ref minY, ref maxY);
                    }

                    if (x >= 1)
                    {
                        int left = RunLeft(x - 1, y, rowStart, count);
                        if (left > 0)
                        {
                            AddRun(p - 1, -left);
                            size += left;
                            Grow(x - left, x - 1, y, ref minX, ref maxX, ref minY, ref maxY);
                        }
                    }
                }

                _regionFirstRun.Add(firstRun);
                _regionSize.Add(checked((int)size));
                _bounds.Add(new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1));
                count++;
            }

            _regionFirstRun.Add(_used);
            Array.Resize(ref _stream, _used);
            return new PageRegions(_w, _h, _areaList, _stream, [.. _regionFirstRun], [.. _regionSize], [.. _bounds]);
        }

        private static void Grow(int x0, int x1, int y, ref int minX, ref int maxX, ref int minY, ref int maxY)
        {
            if (x0 < minX)
            {
                minX = x0;
            }

            if (x1 > maxX)
            {
                maxX = x1;
            }

            if (y < minY)
            {
                minY = y;
            }

            if (y > maxY)
            {
                maxY = y;
            }
        }

        // Goes right from x while pixels are unvisited, stopping after a line pixel; returns the run's length.
        private int RunRight(int x, int y, int rowStart, int count)
        {
            ReadOnlySpan<byte> line = _line;
            byte[] visited = _visited;
            int[] areaList = _areaList;
            bool hasAbove = y + 1 < _h, hasBelow = y >= 1;
            int col = x;
            while (col < _w)
            {
                int p = rowStart + col;
                if (visited[p] != 0)
                {
                    break;
                }

                areaList[p] = count;
                visited[p] = 1;
                col++;
                if (line[p] != 0)
                {
                    break;
                }

                QueueNeighbours(p, hasAbove, hasBelow);
            }

            return col - x;
        }

        // Goes left from x while pixels are unvisited, stopping after a line pixel; returns the run's length.
        private int RunLeft(int x, int y, int rowStart, int count)
        {
            ReadOnlySpan<byte> line = _line;
            byte[] visited = _visited;
            int[] areaList = _areaList;
            bool hasAbove = y + 1 < _h, hasBelow = y >= 1;
            int col = x;
            while (col >= 0)
            {
                int p = rowStart + col;
                if (visited[p] != 0)
                {
                    break;
                }

                areaList[p] = count;
                visited[p] = 1;
                col--;
                if (line[p] != 0)
                {
                    break;
                }

                QueueNeighbours(p, hasAbove, hasBelow);
            }

            return x - col;
        }

        private void QueueNeighbours(int p, bool hasAbove, bool hasBelow)
        {
            if (hasAbove && _visited[p + _w] == 0)
            {
                Enqueue(p + _w);
            }

            if (hasBelow && _visited[p - _w] == 0)
            {
                Enqueue(p - _w);
            }
        }

        private void Enqueue(int p)
        {
            if (_qCount == _queue.Length)
            {
                GrowQueue();
            }

            int tail = _qHead + _qCount;
            if (tail >= _queue.Length)
            {
                tail -= _queue.Length;
            }

            _queue[tail] = p;
            _qCount++;
        }

        private void GrowQueue()
        {
            var bigger = new int[_queue.Length * 2];
            int firstPart = Math.Min(_qCount, _queue.Length - _qHead);
            Array.Copy(_queue, _qHead, bigger, 0, firstPart);
            Array.Copy(_queue, 0, bigger, firstPart, _qCount - firstPart);
            _queue = bigger;
            _qHead = 0;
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
