/*
 * Checks that a full-size page can be painted and undone twenty times within the history's byte
 * budget. LionLines decodes the real line art from the repository's pack. The test fills regions
 * through ColouringArea, hands each fill's record to ColourHistory, then feeds the records back
 * until the pixels match a copy taken at the start.
 */
using System.IO.Compression;
using Engine.Imaging;
using Engine.Mathematics;
using Quillwick.Colouring;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Colouring;

/// <summary>Undo on a full-size page of the default pack (1536 × 2048): the history's budget in bytes keeps the last 20 steps of any size.</summary>
public sealed class UndoBudgetTests(ITestOutputHelper output)
{
    /// <summary>The lion page's line art from the default pack shipped with the app.</summary>
    internal static PixelImage LionLines()
    {
        using ZipArchive zip = ZipFile.OpenRead(Path.Combine(RepositoryRoot.Path, "assets", "Packs", "default_pack", "default_pack_2x.zip"));
        ZipArchiveEntry entry = zip.Entries.First(e => e.Name == "pack1_lion_lines.png");
        using Stream s = entry.Open();
        using var mem = new MemoryStream();
        s.CopyTo(mem);
        return ImageCodec.Decode(mem.ToArray()) ?? throw new InvalidOperationException("the lion page does not decode");
    }

    [Fact]
    public void Twenty_fills_of_the_twenty_largest_regions_then_twenty_undos_give_back_the_blank_page_pixel_for_pixel()
    {
        using var page = new ColouringArea(new MemoryPageStore());
        page.Load(LionLines(), null);
        Assert.Equal((1536, 2048), (page.Width, page.Height));
        Color32[] blank = [.. page.drawingTextureColours];
        // Largest regions first, since a big fill is the hardest case for a budget counted in
        // bytes.
        int[] largest = [.. Enumerable.Range(0, page.Regions!.Count).OrderByDescending(page.Regions.SizeOf).Take(20)];
        var history = new ColourHistory();
        for (int i = 0; i < largest.Length; i++)
        {
            // Each colour differs and stays within a byte: i = 19 gives (228, 27, 59).
            page.Fill(largest[i], new Color32((byte)(12 * i), (byte)(255 - (12 * i)), (byte)(40 + i), 255));
            history.AddPaint(page.GetFillHistory());
        }

        output.WriteLine("largest region " + page.Regions.SizeOf(largest[0]) + " pixels; the history holds " + history.Mem + " bytes for " + history.History.Count + " steps");
        Assert.Equal(20, history.History.Count);
        Assert.True(history.Mem <= ColourHistory.MAX_HISTORY_BYTES);
        // Guards the final comparison, which would also pass if no fill had changed a pixel.
        Assert.False(blank.AsSpan().SequenceEqual(page.drawingTextureColours));
        for (int i = 0; i < largest.Length; i++)
        {
            // Undo hands back the newest step first, so overlapping changes unwind in reverse
            // order.
            page.UndoPaintHistory(history.Undo()!);
        }

        Assert.Empty(history.History);
        Assert.True(blank.AsSpan().SequenceEqual(page.drawingTextureColours), "the page is not blank again");
    }
}
