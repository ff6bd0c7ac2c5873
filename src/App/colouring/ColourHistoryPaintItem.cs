using Engine.Mathematics;

namespace Quillwick.Colouring;

/// <summary>One undo step: colour-layer pixel indices (<see cref="pos"/>) with the colours they had before the change (<see cref="col"/>).</summary>
public sealed class ColourHistoryPaintItem
{
    /// <summary>The colours before the change; entry k belongs to entry k of <see cref="pos"/>.</summary>
    public List<Color32> col { get; } = [];

    /// <summary>The pixel indices (x + y × width); an index may stand more than once.</summary>
    public List<int> pos { get; } = [];

    /// <summary>The rectangle holding every index, so that undo uploads only that part; empty means not known.</summary>
    public RectInt Bounds { get; set; }

    /// <summary>The number of entries; this is what the history's budget counts.</summary>
    public int Size => pos.Count;

    /// <summary>Empties both lists.</summary>
    public void Clear()
    {
        col.Clear();
        pos.Clear();
        col.TrimExcess();
        pos.TrimExcess();
    }
}
