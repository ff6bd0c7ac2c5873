namespace Quillwick.Colouring;

/// <summary>
/// The undo history: the colours that fills and brush strokes overwrote, newest last, bounded by the bytes its steps hold
/// (<see cref="MAX_HISTORY_BYTES"/> unless told otherwise); the oldest steps are dropped first when a new one overflows it.
/// </summary>
public sealed class ColourHistory
{
    /// <summary>The budget in bytes held by the steps (64 MB): on a 1536 × 2048 page the last 20 steps of any usual size fit.</summary>
    public const long MAX_HISTORY_BYTES = 64L << 20;

    private readonly long _budget;
    private List<ColourHistoryPaintItem> _history = [];
    private long _mem;

    /// <summary>Creates an empty history with a budget of <paramref name="budgetBytes"/> bytes.</summary>
    public ColourHistory(long budgetBytes = MAX_HISTORY_BYTES)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        _budget = budgetBytes;
    }

    /// <summary>Called with the history after a step was added or undone.</summary>
    public event Action<ColourHistory>? OnChanged;

    /// <summary>The steps held, oldest first.</summary>
    public IReadOnlyList<ColourHistoryPaintItem> History => _history;

    /// <summary>The bytes the steps held hold.</summary>
    public long Mem => _mem;

    /// <summary>The budget in bytes.</summary>
    public long Budget => _budget;

    /// <summary>
    /// Adds a step (its spare capacity let go first); an empty step is ignored, and steps are dropped oldest first (the new
    /// one last) while the budget is exceeded.
    /// </summary>
    public void AddPaint(ColourHistoryPaintItem colHistoryItem)
    {
        ArgumentNullException.ThrowIfNull(colHistoryItem);
        if (colHistoryItem.Size == 0)
        {
            return;
        }

        colHistoryItem.Trim();
        _history.Add(colHistoryItem);
        _mem += colHistoryItem.HeldBytes;
        while (_mem > _budget)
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
        _mem -= item.HeldBytes;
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
        _mem -= item.HeldBytes;
        item.Clear();
        _history.RemoveAt(0);
    }
}
