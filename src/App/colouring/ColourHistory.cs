namespace Quillwick.Colouring;

/// <summary>
/// The undo history: the colours that fills and brush strokes overwrote, newest last, bounded by
/// <see cref="MAX_HISTORY_MEM"/> pixel entries; the oldest steps are dropped first when a new one overflows it.
/// </summary>
public sealed class ColourHistory
{
    /// <summary>The budget in pixel entries (2^18).</summary>
    public const int MAX_HISTORY_MEM = 262144;

    private List<ColourHistoryPaintItem> _history = [];
    private int _mem;

    /// <summary>Called with the history after a step was added or undone.</summary>
    public event Action<ColourHistory>? OnChanged;

    /// <summary>The steps held, oldest first.</summary>
    public IReadOnlyList<ColourHistoryPaintItem> History => _history;

    /// <summary>The number of pixel entries held.</summary>
    public int Mem => _mem;

    /// <summary>Adds a step; an empty step is ignored, and steps are dropped oldest first (the new one last) while the budget is exceeded.</summary>
    public void AddPaint(ColourHistoryPaintItem colHistoryItem)
    {
        ArgumentNullException.ThrowIfNull(colHistoryItem);
        if (colHistoryItem.Size == 0)
        {
            return;
        }

        _history.Add(colHistoryItem);
        _mem += colHistoryItem.Size;
        while (_mem > MAX_HISTORY_MEM)
        {
            RemoveOldest();
        }

        OnChanged?.Invoke(this);
    }

    /// <summary>Removes and returns the newest step with its lists intact, or null when the history is empty.</summary>
    public ColourHistoryPaintItem? Undo()
    {
        if (_history.Count == 0)
        {
            return null;
        }

        ColourHistoryPaintItem item = _history[^1];
        _mem -= item.Size;
        _history.RemoveAt(_history.Count - 1);
        OnChanged?.Invoke(this);
        return item;
    }

    /// <summary>Removes every step without telling listeners.</summary>
    public void Clear()
    {
        while (_history.Count > 0)
        {
            RemoveOldest();
        }
    }

    /// <summary>Forgets the listeners and removes every step; the history is not used afterwards.</summary>
    public void Dispose()
    {
        OnChanged = null;
        Clear();
        _history = [];
    }

    private void RemoveOldest()
    {
        ColourHistoryPaintItem item = _history[0];
        _mem -= item.Size;
        item.Clear();
        _history.RemoveAt(0);
    }
}
