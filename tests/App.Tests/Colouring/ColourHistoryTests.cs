using Engine.Mathematics;
using Quillwick.Colouring;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>The undo history's budget of 262,144 pixel entries, its listeners and its order.</summary>
public sealed class ColourHistoryTests
{
    [Theory]
    [InlineData(new[] { 100_000, 100_000, 50_000, 20_000 }, new[] { 100_000, 50_000, 20_000 }, 170_000)]
    [InlineData(new[] { 262_144 }, new[] { 262_144 }, 262_144)]
    [InlineData(new[] { 262_145 }, new int[0], 0)]
    [InlineData(new[] { 10, 20, 262_145 }, new int[0], 0)]
    [InlineData(new[] { 200_000, 62_144, 1 }, new[] { 62_144, 1 }, 62_145)]
    [InlineData(new[] { 5, 0, 7 }, new[] { 5, 7 }, 12)]
    public void Items_over_the_budget_drop_the_oldest_first(int[] sizes, int[] kept, int mem)
    {
        var history = new ColourHistory();
        foreach (int s in sizes)
        {
            history.AddPaint(Item(s));
        }

        Assert.Equal(kept, history.History.Select(i => i.Size));
        Assert.Equal(mem, history.Mem);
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
        Assert.Same(a, history.Undo());
        Assert.Equal(3, a.Size);
        Assert.Equal(4, calls);
        Assert.Null(history.Undo());
        Assert.Equal(4, calls);
        history.AddPaint(Item(2));
        history.Clear();
        Assert.Empty(history.History);
        Assert.Equal(0, history.Mem);
        Assert.Equal(5, calls);
        history.Dispose();
        history.AddPaint(Item(1));
        Assert.Equal(5, calls);
    }

    [Fact]
    public void A_dropped_item_is_emptied()
    {
        var history = new ColourHistory();
        ColourHistoryPaintItem old = Item(200_000);
        history.AddPaint(old);
        history.AddPaint(Item(100_000));
        Assert.Equal(0, old.Size);
        Assert.Empty(old.col);
    }

    private static ColourHistoryPaintItem Item(int size)
    {
        var item = new ColourHistoryPaintItem();
        for (int i = 0; i < size; i++)
        {
            item.pos.Add(i);
            item.col.Add(Color32.White);
        }

        return item;
    }
}
