using Engine.Imaging;
using Quillwick.Colouring;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>The run-based labelling against the plain queue walk: same regions, same list order, same last region per line pixel.</summary>
public sealed class RegionLabellingTests
{
    [Theory]
    [MemberData(nameof(PageFixtures.Shapes), MemberType = typeof(PageFixtures))]
    public void Fixture_pages_label_exactly_like_the_queue_walk(string name, string[] rows)
    {
        AssertSameAsReference(PageFixtures.Lines(rows), name);
    }

    [Theory]
    [InlineData(37, 23, 0.30, 1)]
    [InlineData(64, 64, 0.45, 2)]
    [InlineData(5, 90, 0.55, 3)]
    [InlineData(120, 3, 0.20, 4)]
    [InlineData(200, 150, 0.40, 5)]
    [InlineData(300, 200, 0.03, 6)]
    [InlineData(257, 129, 0.60, 7)]
    [InlineData(1, 50, 0.30, 8)]
    [InlineData(50, 1, 0.30, 9)]
    [InlineData(97, 61, 0.08, 10)]
    [InlineData(640, 40, 0.01, 11)]
    public void Random_dense_pages_label_exactly_like_the_queue_walk(int w, int h, double density, int seed)
    {
        AssertSameAsReference(PageFixtures.RandomLines(w, h, density, seed), "random " + seed);
    }

    // Grids with gaps and blots: cells narrower and wider than the 32 pixels a scan reads at once, lines one to three thick.
    [Theory]
    [InlineData(8, 2, 12)]
    [InlineData(7, 1, 13)]
    [InlineData(33, 3, 14)]
    [InlineData(45, 2, 15)]
    [InlineData(70, 1, 16)]
    public void Grid_pages_label_exactly_like_the_queue_walk(int cell, int thick, int seed)
    {
        AssertSameAsReference(PageFixtures.Grid(211, 157, cell, thick, seed), "grid " + cell);
    }

    // Pages this big are shared out among the machine's workers by default.
    [Theory]
    [InlineData(true, 31)]
    [InlineData(false, 32)]
    public void Pages_big_enough_for_workers_label_exactly_like_the_queue_walk(bool grid, int seed)
    {
        AssertSameAsReference(grid ? PageFixtures.Grid(700, 520, 9, 2, seed) : PageFixtures.RandomLines(640, 480, 0.35, seed), "big page " + seed);
    }

    [Fact]
    public void Arrays_handed_back_by_one_page_label_the_next_exactly()
    {
        // The second page reuses the first one's arrays, stale numbers and all.
        PixelImage first = PageFixtures.Grid(211, 157, 7, 1, 21);
        PageRegions.Build(PageFixtures.Mask(first), first.Width, first.Height).Dispose();
        AssertSameAsReference(PageFixtures.RandomLines(211, 157, 0.5, 22), "after a grid");
        AssertSameAsReference(PageFixtures.Grid(211, 157, 40, 3, 23), "after a random page");
    }

    [Fact]
    public void Regions_are_numbered_bottom_up_and_a_one_pixel_loop_encloses_its_own_region()
    {
        PageRegions r = Build(".......", "..###..", "..#.#..", "..###..", ".......");
        Assert.Equal(2, r.Count);
        int inside = 3 + (2 * 7);
        Assert.Equal(1, r.AreaList[inside]);
        Assert.Equal(1, r.GetPixels(1).Count(i => i == inside));
        // The loop's side pixels ended runs of the outer region and stay its; the top and bottom ones are reached
        // from the inside last.
        Assert.Equal(0, r.AreaList[inside - 1]);
        Assert.Equal(0, r.AreaList[inside + 1]);
        Assert.Equal(1, r.AreaList[inside + 7]);
        Assert.Equal(1, r.AreaList[inside - 7]);
        Assert.Equal(0, r.AreaList[0]);
    }

    [Fact]
    public void The_inside_of_a_thick_line_belongs_to_no_region()
    {
        PageRegions r = Build(".....", ".###.", ".###.", ".###.", ".....");
        Assert.Equal(-1, r.AreaList[2 + (2 * 5)]);
        Assert.DoesNotContain(12, r.GetPixels(0));
    }

    [Fact]
    public void Diagonal_neighbours_are_separate_regions()
    {
        PageRegions r = Build("#.", ".#");
        Assert.Equal(2, r.Count);
        Assert.NotEqual(r.AreaList[0], r.AreaList[3]);
    }

    [Fact]
    public void Alpha_127_is_colourable_and_128_is_line()
    {
        var page = PageFixtures.Page(PageFixtures.Lines("78"));
        Assert.False(page.IsLinePixel(0));
        Assert.True(page.IsLinePixel(1));
    }

    [Fact]
    public void A_line_pixel_reached_from_above_and_below_stands_twice_and_names_the_higher_region()
    {
        // A horizontal line between two regions: the lower region reaches each line pixel from below, and the
        // upper region then reaches the same pixels again.
        PageRegions r = Build("...", "###", "...");
        Assert.Equal(2, r.Count);
        int line = 1 * 3;
        Assert.Contains(line, r.GetPixels(0));
        Assert.Contains(line, r.GetPixels(1));
        Assert.Equal(1, r.AreaList[line]);

        // A line pixel with the same region above and below.
        PageRegions u = Build("...", ".#.", "...");
        int[] list = u.GetPixels(0);
        Assert.Equal(2, list.Count(i => i == 4));
    }

    [Fact]
    public void Bounds_hold_every_listed_pixel()
    {
        PixelImage lines = PageFixtures.RandomLines(80, 60, 0.4, 9);
        PageRegions r = PageRegions.Build(PageFixtures.Mask(lines), 80, 60);
        for (int k = 0; k < r.Count; k++)
        {
            var b = r.BoundsOf(k);
            foreach (int i in r.GetPixels(k))
            {
                int x = i % 80, y = i / 80;
                Assert.InRange(x, b.X, b.XMax - 1);
                Assert.InRange(y, b.Y, b.YMax - 1);
            }
        }
    }

    private static PageRegions Build(params string[] rows)
    {
        PixelImage lines = PageFixtures.Lines(rows);
        return PageRegions.Build(PageFixtures.Mask(lines), lines.Width, lines.Height);
    }

    // How a page is shared out among workers: on the calling thread alone, one band per row and one region per
    // chunk on four threads, and bands and chunks that cut regions at odd places.
    private static readonly (int Workers, int BandRows, int ChunkRuns)[] Splits = [(1, 0, 0), (4, 1, 1), (3, 5, 7)];

    private static void AssertSameAsReference(PixelImage lines, string name)
    {
        byte[] mask = PageFixtures.Mask(lines);
        (List<List<int>> areas, int[] areaList) = ReferenceColouring.Label(mask, lines.Width, lines.Height);
        using (PageRegions byDefault = PageRegions.Build(mask, lines.Width, lines.Height))
        {
            AssertSame(areas, areaList, mask, lines.Width, byDefault, name);
        }

        foreach ((int workers, int bandRows, int chunkRuns) in Splits)
        {
            using PageRegions fast = PageRegions.Build(mask, lines.Width, lines.Height, workers, bandRows, chunkRuns);
            AssertSame(areas, areaList, mask, lines.Width, fast, name + " on " + workers + " workers, bands of " + bandRows + " rows");
        }
    }

    private static void AssertSame(List<List<int>> areas, int[] areaList, byte[] mask, int width, PageRegions fast, string name)
    {
        Assert.True(areas.Count == fast.Count, name + ": region count");
        for (int k = 0; k < fast.Count; k++)
        {
            // Consumers map a run into the region's box row by row, so no run may leave its row.
            PageRegions.RunCursor runs = fast.Runs(k);
            while (runs.Next(out int start, out int length))
            {
                int last = start + length + (length > 0 ? -1 : 1);
                Assert.True(length != 0 && start / width == last / width && last >= 0 && last < mask.Length, name + ": run in one row");
            }
        }

        for (int k = 0; k < areas.Count; k++)
        {
            Assert.True(areas[k].SequenceEqual(fast.GetPixels(k)), name + ": list of region " + k);
            Assert.Equal(areas[k].Count, fast.SizeOf(k));
        }

        // A line pixel that no region reached belongs to none (−1) instead of seeming to belong to region 0.
        var listed = new HashSet<int>(areas.SelectMany(a => a));
        int[] expected = [.. areaList.Select((a, i) => mask[i] != 0 && !listed.Contains(i) ? -1 : a)];
        Assert.Equal(expected, fast.AreaList);
    }
}
