/*
 * Exercises the undo history and its paint items from the outside. The history tests add items of
 * known size and read back which ones remain, the bytes held and how often listeners were called.
 * The item tests compare an item's listed entries and its write-back with plain lists and a plain
 * loop. The Item helper makes entries that cannot be packed into runs, which lets the budget tests
 * count on exactly 8 bytes an entry.
 */
using Engine.Mathematics;
using Quillwick.Colouring;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>The undo history's budget in bytes held, its listeners and its order.</summary>
public sealed class ColourHistoryTests
{
    // A scattered entry of its own colour holds 8 bytes (its index and its colour) once trimmed: 1000 of them 8000 bytes.
    private const long Thousand = 8000;

    /// <summary>
    /// In the first case 3 + 3 fills the budget of 6 exactly and stays; adding 2 makes 8, so the
    /// oldest 3 goes and leaves 5; adding 1 gives 6, which fits again. An item larger than the
    /// whole budget leaves nothing, not even itself, and an empty item is not stored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 2, 1 }, 6, new[] { 3, 2, 1 })]
    [InlineData(new[] { 6 }, 6, new[] { 6 })]
    [InlineData(new[] { 7 }, 6, new int[0])]
    [InlineData(new[] { 1, 2, 7 }, 6, new int[0])]
    [InlineData(new[] { 4, 2, 1 }, 6, new[] { 2, 1 })]
    [InlineData(new[] { 5, 0, 1 }, 6, new[] { 5, 1 })]
    public void Items_over_the_budget_in_bytes_drop_the_oldest_first(int[] thousands, int budgetThousands, int[] kept)
    {
        var history = new ColourHistory(budgetThousands * Thousand);
        foreach (int t in thousands)
        {
            history.AddPaint(Item(t * 1000));
        }

        // The history lists its items oldest first.
        Assert.Equal(kept, history.History.Select(i => i.Size / 1000));
        Assert.Equal(kept.Sum() * Thousand, history.Mem);
        Assert.True(history.Mem <= history.Budget);
    }

    [Fact]
    public void Listeners_hear_adds_and_undos_but_not_empty_items_or_clear()
    {
        var history = new ColourHistory();
        int calls = 0;
        history.OnChanged += _ => calls++;
        history.AddPaint(Item(0));
        Assert.Equal(0, calls);
        ColourHistoryPaintItem a = Item(3);
        history.AddPaint(a);
        history.AddPaint(Item(4));
        Assert.Equal(2, calls);
        Assert.NotNull(history.Undo());
        // Undo hands back the newest item first, as the very instance that was added and with its
        // entries intact, unlike an item dropped for the budget.
        Assert.Same(a, history.Undo());
        Assert.Equal(3, a.Size);
        // Two adds and two undos; the undo on an empty history that follows adds no call.
        Assert.Equal(4, calls);
        Assert.Null(history.Undo());
        Assert.Equal(4, calls);
        history.AddPaint(Item(2));
        history.Clear();
        Assert.Empty(history.History);
        Assert.Equal(0, history.Mem);
        Assert.Equal(5, calls);
        history.Dispose();
        // After Dispose an add no longer reaches the listener, so the count stays at 5.
        history.AddPaint(Item(1));
        Assert.Equal(5, calls);
    }

    [Fact]
    public void A_dropped_item_is_emptied()
    {
        var history = new ColourHistory(3 * Thousand);
        ColourHistoryPaintItem old = Item(2000);
        history.AddPaint(old);
        history.AddPaint(Item(2000));
        // The caller's reference still exists after the drop, so the item itself must let go of
        // its entries for the memory to be freed.
        Assert.Equal(0, old.Size);
        Assert.Empty(old.col);
    }

    // Entries added one by one and as runs either way, with colours from a few (runs pay) or many (one per entry):
    // the item lists them in order and writes them back like a plain loop over the entries.
    [Theory]
    [InlineData(1, 3, 80, false)]
    [InlineData(2, 256, 10, false)]
    [InlineData(3, 2, 50, true)]
    [InlineData(4, 1000, 0, true)]
    [InlineData(5, 1, 0, true)]
    public void An_item_keeps_its_entries_in_order_and_writes_them_back_in_order(int seed, int palette, int repeatPercent, bool mixed)
    {
        var rnd = new Random(seed);
        const int n = 4096;
        var item = new ColourHistoryPaintItem();
        var pos = new List<int>();
        var col = new List<Color32>();
        // The cast to byte wraps, so one channel gives at most 256 values; a second channel with 4
        // values widens large palettes to as many as 1024 colours.
        Color32 Pick() => new((byte)rnd.Next(palette), (byte)(palette > 255 ? rnd.Next(4) : 0), 9, 255);
        for (int step = 0; step < 300; step++)
        {
            // The sign of the length is the direction: a negative one walks down from the start.
            int start = rnd.Next(n), len = rnd.Next(1, 40) * (rnd.Next(2) == 0 ? 1 : -1);
            // A run that would leave the layer becomes a lone entry. The limits are exclusive
            // ends, so start 4 with length -5 covers 4 to 0, ends at -1 and is allowed.
            if (start + len < -1 || start + len > n || (mixed && rnd.Next(3) == 0))
            {
                // A lone entry, sometimes right after the last one (which joins it to the run).
                int p = rnd.Next(2) == 0 && pos.Count > 0 ? Math.Clamp(pos[^1] + 1, 0, n - 1) : rnd.Next(n);
                Color32 c = rnd.Next(4) == 0 || col.Count == 0 ? Pick() : col[^1];
                item.Add(p, c);
                pos.Add(p);
                col.Add(c);
                continue;
            }

            // The colours are ordered by ascending index even for a downward run: start 10 and
            // length -3 visit 10, 9, 8 with first = 8, so index 10 takes colours[2].
            int count = Math.Abs(len), first = len > 0 ? start : start + len + 1;
            var colours = new Color32[count];
            for (int i = 0; i < count; i++)
            {
                colours[i] = i > 0 && rnd.Next(100) < repeatPercent ? colours[i - 1] : Pick();
            }

            item.AddRun(start, len, colours);
            for (int i = 0; i < count; i++)
            {
                int p = len > 0 ? start + i : start - i;
                pos.Add(p);
                col.Add(colours[p - first]);
            }
        }

        Assert.Equal(pos.Count, item.Size);
        Assert.Equal(pos, item.pos);
        Assert.Equal(col, item.col);

        var expected = new Color32[n];
        var actual = new Color32[n];
        // Where an index occurs more than once the later entry wins, and the write-back must give
        // the same result.
        for (int k = 0; k < pos.Count; k++)
        {
            expected[pos[k]] = col[k];
        }

        (int lo, int hi) = item.WriteBack(actual);
        Assert.Equal(expected, actual);
        Assert.Equal((pos.Min(), pos.Max()), (lo, hi));
    }

    [Fact]
    public void Writing_back_skips_entries_outside_the_layer()
    {
        var item = new ColourHistoryPaintItem();
        // The run covers 6 to 9 on a layer of 8, and it is skipped whole: index 6 lies inside the
        // layer but stays untouched, and the returned range is only that of the lone entry at 2.
        item.AddRun(6, 4, [Color32.Black, Color32.Black, Color32.Black, Color32.Black]);
        item.Add(2, Color32.Black);
        var layer = new Color32[8];
        Assert.Equal((2, 2), item.WriteBack(layer));
        Assert.Equal(Color32.Black, layer[2]);
        Assert.Equal(default, layer[6]);
    }

    // Scattered entries with colours that change every time: no run of indices or colours pays.
    private static ColourHistoryPaintItem Item(int size)
    {
        var item = new ColourHistoryPaintItem();
        for (int i = 0; i < size; i++)
        {
            // Steps of 2 keep the indices from joining, and the low byte of i makes each colour
            // differ from the one before.
            item.Add(i * 2, new Color32((byte)i, (byte)(i >> 8), 0, 255));
        }

        return item;
    }
}
