using System.Runtime.InteropServices;
using Engine.Mathematics;

namespace Quillwick.Colouring;

/// <summary>
/// One undo step: colour-layer pixel indices with the colours they had before the change, in entry order. The
/// indices are kept as runs (a single index p as ~p, a longer run as its start and its signed length: positive goes
/// right, negative left) and the colours as runs of one colour, or one colour per entry when they change too often
/// for runs to pay. A fill of a large region is then a few numbers per row instead of two per pixel.
/// </summary>
public sealed class ColourHistoryPaintItem
{
    // Colour runs stop paying when there are more of them than this share of the entries.
    private const int FLAT_SLACK = 64;

    private int[] _runs = [];
    private int _runsUsed;
    private int _lastAt = -1;
    private int _lastStart;
    private int _lastLen;

    // Colour runs as pairs (colour, count), or, once flat, one colour per entry.
    private uint[] _colourRuns = [];
    private int _colourRunsUsed;
    private uint[]? _flat;
    private int _colourCount;
    private int _size;

    /// <summary>The colours before the change, one per entry in entry order (an expanded copy, for inspection).</summary>
    public IReadOnlyList<Color32> col => ExpandColours();

    /// <summary>The pixel indices (x + y × width), one per entry in entry order; an index may stand more than once (an expanded copy, for inspection).</summary>
    public IReadOnlyList<int> pos => ExpandPositions();

    /// <summary>The rectangle holding every index, so that undo uploads only that part; empty means not known.</summary>
    public RectInt Bounds { get; set; }

    /// <summary>The number of entries.</summary>
    public int Size => _size;

    /// <summary>Bytes held for the entries; this is what the history's budget counts.</summary>
    public long HeldBytes => ((long)_runs.Length * 4) + ((long)_colourRuns.Length * 4) + ((long)(_flat?.Length ?? 0) * 4);

    /// <summary>Appends one entry.</summary>
    public void Add(int index, Color32 colour)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        AppendRun(index, 1);
        uint c = Pack(colour);
        AppendColours(MemoryMarshal.CreateReadOnlySpan(ref c, 1), false);
    }

    /// <summary>
    /// Appends the entries of a run of one row: <paramref name="start"/>, then start ± 1... for |<paramref name="length"/>|
    /// pixels (right when positive, left when negative). <paramref name="colours"/> holds the old colours of the run's
    /// pixels from the lowest index up, whichever way the run goes.
    /// </summary>
    public void AddRun(int start, int length, ReadOnlySpan<Color32> colours)
    {
        int count = Math.Abs(length);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        if (length == 0 || colours.Length != count || (length < 0 && start - count + 1 < 0))
        {
            throw new ArgumentException("a run needs one colour per pixel and a place on the page", nameof(colours));
        }

        AppendRun(start, count == 1 ? 1 : length);
        AppendColours(MemoryMarshal.Cast<Color32, uint>(colours), length < 0);
    }

    /// <summary>
    /// Builds and writes back a small item once, so that the code of a fill's undo item is compiled before a tap needs it
    /// (a page's loading calls this on its worker thread); the first fill would otherwise wait for it.
    /// </summary>
    public static void WarmUp()
    {
        Span<Color32> colours = stackalloc Color32[64];
        colours[..32].Fill(Color32.White);
        for (int i = 32; i < colours.Length; i++)
        {
            colours[i] = new Color32((byte)i, 0, 0, 255);
        }

        var item = new ColourHistoryPaintItem();
        item.AddRun(0, 32, colours[..32]);
        item.AddRun(200, 1, colours[..1]);
        item.AddRun(131, -32, colours[32..]);
        item.Trim();
        _ = item.WriteBack(new Color32[256]);
    }

    /// <summary>
    /// Writes every entry's colour back at its index, in entry order; indices outside <paramref name="target"/> are
    /// skipped. Returns the lowest and highest index written (−1, −1 when none was).
    /// </summary>
    public (int Lowest, int Highest) WriteBack(Span<Color32> target)
    {
        Span<uint> dst = MemoryMarshal.Cast<Color32, uint>(target);
        int lo = int.MaxValue, hi = -1;
        var colours = new ColourReader(this);
        int at = 0;
        while (at < _runsUsed)
        {
            int v = _runs[at++];
            int start, len;
            if (v < 0)
            {
                start = ~v;
                len = 1;
            }
            else
            {
                start = v;
                len = _runs[at++];
            }

            int count = Math.Abs(len);
            int first = len > 0 ? start : start - count + 1;
            if (first < 0 || (long)first + count > dst.Length)
            {
                colours.Skip(count);
                continue;
            }

            lo = Math.Min(lo, first);
            hi = Math.Max(hi, first + count - 1);
            colours.Write(dst.Slice(first, count), len < 0);
        }

        return hi < 0 ? (-1, -1) : (lo, hi);
    }

    /// <summary>Lets go of the spare room the lists grew with (appending afterwards still works), so that <see cref="HeldBytes"/> is what the entries need.</summary>
    public void Trim()
    {
        if (_runs.Length > _runsUsed)
        {
            Array.Resize(ref _runs, _runsUsed);
        }

        if (_colourRuns.Length > _colourRunsUsed)
        {
            Array.Resize(ref _colourRuns, _colourRunsUsed);
        }

        if (_flat is not null && _flat.Length > _colourCount)
        {
            Array.Resize(ref _flat, _colourCount);
        }
    }

    /// <summary>Empties the item and lets its memory go.</summary>
    public void Clear()
    {
        _runs = [];
        _runsUsed = 0;
        _lastAt = -1;
        _colourRuns = [];
        _colourRunsUsed = 0;
        _flat = null;
        _colourCount = 0;
        _size = 0;
    }

    private static uint Pack(Color32 c) => MemoryMarshal.Cast<Color32, uint>(MemoryMarshal.CreateReadOnlySpan(ref c, 1))[0];

    // Appends a run of positions (signed length, 1 for a single pixel); a run that carries on the last one in the
    // same direction becomes part of it, which lists the same indices in the same order.
    private void AppendRun(int start, int length)
    {
        _size = checked(_size + Math.Abs(length));
        if (_lastAt >= 0 && PackedRuns.TryJoin(_lastStart, ref _lastLen, start, length))
        {
            _runs[_lastAt] = _lastStart;
            _runs[_lastAt + 1] = _lastLen;
            _runsUsed = _lastAt + 2;
            return;
        }

        Grow(ref _runs, _runsUsed + 2);
        _lastAt = _runsUsed;
        _lastStart = start;
        _lastLen = length;
        if (length == 1)
        {
            _runs[_runsUsed++] = ~start;
        }
        else
        {
            _runs[_runsUsed++] = start;
            _runs[_runsUsed++] = length;
        }
    }

    // Appends colours in entry order: m as it is, or from its end when reversed.
    private void AppendColours(ReadOnlySpan<uint> m, bool reversed)
    {
        if (_flat is not null)
        {
            AppendFlat(m, reversed);
            return;
        }

        if (!reversed)
        {
            int i = 0;
            while (i < m.Length)
            {
                uint c = m[i];
                int k = m[i..].IndexOfAnyExcept(c);
                int count = k < 0 ? m.Length - i : k;
                i += count;
                if (PushColourRun(c, count))
                {
                    AppendFlat(m[i..], false);
                    return;
                }
            }
        }
        else
        {
            int j = m.Length;
            while (j > 0)
            {
                uint c = m[j - 1];
                int k = m[..j].LastIndexOfAnyExcept(c);
                int count = j - 1 - k;
                j = k + 1;
                if (PushColourRun(c, count))
                {
                    AppendFlat(m[..j], true);
                    return;
                }
            }
        }
    }

    // Adds a colour run; true when the item has turned flat instead (the run is then in the flat colours).
    private bool PushColourRun(uint colour, int count)
    {
        _colourCount += count;
        if (_colourRunsUsed > 0 && _colourRuns[_colourRunsUsed - 2] == colour)
        {
            _colourRuns[_colourRunsUsed - 1] += (uint)count;
            return false;
        }

        Grow(ref _colourRuns, _colourRunsUsed + 2);
        _colourRuns[_colourRunsUsed++] = colour;
        _colourRuns[_colourRunsUsed++] = (uint)count;
        if (_colourRunsUsed / 2 <= (_colourCount / 2) + FLAT_SLACK)
        {
            return false;
        }

        // Runs of one colour are too short here: keep one colour per entry from now on.
        var flat = new uint[Math.Max(_colourCount * 2, 64)];
        int at = 0;
        for (int r = 0; r < _colourRunsUsed; r += 2)
        {
            flat.AsSpan(at, (int)_colourRuns[r + 1]).Fill(_colourRuns[r]);
            at += (int)_colourRuns[r + 1];
        }

        _flat = flat;
        _colourRuns = [];
        _colourRunsUsed = 0;
        return true;
    }

    private void AppendFlat(ReadOnlySpan<uint> m, bool reversed)
    {
        if (m.IsEmpty)
        {
            return;
        }

        int at = _colourCount;
        Grow(ref _flat!, at + m.Length);
        Span<uint> dst = _flat.AsSpan(at, m.Length);
        m.CopyTo(dst);
        if (reversed)
        {
            dst.Reverse();
        }

        _colourCount = at + m.Length;
    }

    private static void Grow(ref uint[] a, int need)
    {
        if (need > a.Length)
        {
            Array.Resize(ref a, Math.Max(need, Math.Max(16, a.Length * 2)));
        }
    }

    private static void Grow(ref int[] a, int need)
    {
        if (need > a.Length)
        {
            Array.Resize(ref a, Math.Max(need, Math.Max(16, a.Length * 2)));
        }
    }

    private int[] ExpandPositions()
    {
        var result = new int[_size];
        int k = 0, at = 0;
        while (at < _runsUsed)
        {
            int v = _runs[at++];
            if (v < 0)
            {
                result[k++] = ~v;
                continue;
            }

            int len = _runs[at++], step = len > 0 ? 1 : -1;
            for (int i = 0; i < Math.Abs(len); i++)
            {
                result[k++] = v + (i * step);
            }
        }

        return result;
    }

    private Color32[] ExpandColours()
    {
        var result = new Color32[_size];
        new ColourReader(this).Write(MemoryMarshal.Cast<Color32, uint>(result.AsSpan()), false);
        return result;
    }

    // Hands out the item's colours in entry order.
    private ref struct ColourReader(ColourHistoryPaintItem item)
    {
        private readonly ColourHistoryPaintItem _item = item;
        private int _flatAt;
        private int _run;
        private int _leftInRun = item._colourRunsUsed > 0 ? (int)item._colourRuns[1] : 0;

        // Writes the next dst.Length colours into dst, from its end when reversed.
        public void Write(Span<uint> dst, bool reversed)
        {
            if (_item._flat is not null)
            {
                int n = Math.Min(dst.Length, _item._colourCount - _flatAt);
                ReadOnlySpan<uint> src = _item._flat.AsSpan(_flatAt, n);
                _flatAt += n;
                if (!reversed)
                {
                    src.CopyTo(dst);
                    return;
                }

                for (int i = 0; i < n; i++)
                {
                    dst[dst.Length - 1 - i] = src[i];
                }

                return;
            }

            int done = 0;
            while (done < dst.Length && _run < _item._colourRunsUsed)
            {
                int take = Math.Min(_leftInRun, dst.Length - done);
                uint c = _item._colourRuns[_run];
                if (reversed)
                {
                    dst.Slice(dst.Length - done - take, take).Fill(c);
                }
                else
                {
                    dst.Slice(done, take).Fill(c);
                }

                done += take;
                _leftInRun -= take;
                if (_leftInRun == 0)
                {
                    _run += 2;
                    _leftInRun = _run < _item._colourRunsUsed ? (int)_item._colourRuns[_run + 1] : 0;
                }
            }
        }

        public void Skip(int count)
        {
            if (_item._flat is not null)
            {
                _flatAt += count;
                return;
            }

            while (count > 0 && _run < _item._colourRunsUsed)
            {
                int take = Math.Min(_leftInRun, count);
                count -= take;
                _leftInRun -= take;
                if (_leftInRun == 0)
                {
                    _run += 2;
                    _leftInRun = _run < _item._colourRunsUsed ? (int)_item._colourRuns[_run + 1] : 0;
                }
            }
        }
    }
}
