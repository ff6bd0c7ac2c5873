/*
 * Drives the colouring tools through Draw and checks the page's colour and coverage arrays, its
 * undo items and the last upload to a headless graphics device. Ready and Pattern build a tool in
 * one order: options and test doubles, then Start, then InitTool with the page, and for the roller
 * LoadPattern last. Brush tests then choose a region with InitDrawableArray before they paint. For
 * the brush, eraser and roller the first Draw of a stroke only records the position, so those
 * tests begin with an extra Draw, while spray and glitter paint on the first call.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Quillwick.Colouring;
using Quillwick.Colouring.Tools;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>Stepping, brush coverage and regions, the eraser, spray, glitter and pattern roller.</summary>
public sealed class ToolTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly IGraphicsDevice _savedDevice = GraphicsDevice.Current;
    private readonly HeadlessGraphicsDevice _gpu = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this swap and the one in Dispose enclose
    /// a single case and leave the static device as it was found.
    /// </summary>
    public ToolTests() => GraphicsDevice.Current = _gpu;

    public void Dispose() => GraphicsDevice.Current = _savedDevice;

    [Fact]
    public void The_first_draw_only_records_and_a_move_of_10_5_pixels_queues_10_points()
    {
        var tool = Ready(new StampRecorder(), Blank(40, 40));
        tool.Draw(new Vector2(5, 5));
        Assert.Empty(tool.Stamped);
        Assert.Empty(tool.DrawPoints);
        // With no time passing, the points of the next move are still queued when they are
        // counted. Under the one-second frame time from Ready they would be stamped.
        tool.FrameTime = () => 0f;
        tool.Draw(new Vector2(15.5f, 5));
        // From x = 5 the points fall at 6, 7 and so on up to 15, one pixel apart; the remaining
        // half pixel queues nothing.
        Assert.Equal(10, tool.DrawPoints.Count);
        Assert.Equal(new Vector2(15, 5), tool.DrawPoints[^1]);
        tool.StopDrawing();
        Assert.Empty(tool.DrawPoints);
    }

    [Fact]
    public void A_resting_finger_stamps_its_spot_on_every_pass()
    {
        var tool = Ready(new StampRecorder(), Blank(20, 20));
        tool.Draw(new Vector2(3, 4));
        tool.Draw(new Vector2(3, 4));
        tool.Draw(new Vector2(3, 4));
        // Three calls give two stamps, because the first one only starts the stroke. A finger that
        // does not move still stamps, which is how paint builds up on one spot.
        Assert.Equal([new Vector2(3, 4), new Vector2(3, 4)], tool.Stamped);
    }

    [Theory]
    [InlineData(2f, false, false, 2f, 0.05f)]
    [InlineData(2f, true, false, 2.5f, 0.1f)]
    [InlineData(2f, true, true, 2f, 0.1f)]
    public void Low_memory_widens_spacing_except_for_the_pattern_roller(float flow, bool lowMem, bool pattern, float expected, float speed)
    {
        Tool tool = pattern ? new PatternTool() : new PaintBrushTool();
        tool.ToolOptions = new ToolOptions { FlowRate = flow, ToolType = pattern ? EnumToolType.PATTERN : EnumToolType.PAINTBRUSH };
        tool.InitTool(Blank(4, 4), lowMem);
        // Low memory takes the brush from 2 to 2.5 but leaves the roller at 2. The draw speed goes
        // from 0.05 to 0.1 for both kinds.
        Assert.Equal(expected, tool.FlowRate);
        Assert.Equal(speed, tool.DrawSpeed);
    }

    [Fact]
    public void A_straight_horizontal_move_is_no_movement_for_the_sound()
    {
        var sounds = new RecordingSounds();
        var tool = new PencilTool { Sounds = sounds, FrameTime = () => 1f, Random = new Random(1) };
        Vector2 pointer = new(1, 1);
        // The lambda reads the captured variable, so assigning pointer below moves the finger for
        // the next call.
        tool.PointerWorldPosition = () => pointer;
        tool.UpdateAudioCounter();
        Assert.Single(sounds.Played);
        // Only x changes here, by 8, and that does not count as movement, so the number of sounds
        // stays at one.
        pointer = new Vector2(9, 1);
        tool.UpdateAudioCounter();
        Assert.Single(sounds.Played);
        pointer = new Vector2(10, 2);
        // Both coordinates change now, but the channel reports that it is still playing, so no
        // second sound starts until Busy is cleared.
        sounds.Busy = true;
        tool.UpdateAudioCounter();
        Assert.Single(sounds.Played);
        pointer = new Vector2(11, 3);
        sounds.Busy = false;
        tool.UpdateAudioCounter();
        Assert.Equal(2, sounds.Played.Count);
        // The tool picks one of two pencil sounds at random, so the pattern accepts either. The 10
        // is the volume and the 6 the channel, in the order RecordingSounds writes them.
        Assert.All(sounds.Played, s => Assert.Matches("^Audio/SFX/Games/Colouring/SndPencil[12] 10 6$", s));
    }

    [Fact]
    public void Coverage_builds_100_200_255_and_blends_from_the_colour_before_the_stroke()
    {
        ColouringArea page = Blank(5, 5);
        var tool = Ready(new PaintBrushTool(), page, Brush(1, 1, 100));
        tool.SetColour(Red);
        Assert.True(page.InitDrawableArray(PageFixtures.At(page, 2, 2), false));
        int idx = 2 + (2 * 5);
        // Starts the stroke without painting, so the loop's first Draw is the first stamp.
        tool.Draw(new Vector2(2, 2));
        // Each stamp adds the brush's 100 to the coverage, and the third stops at 255 instead of
        // reaching 300.
        byte[] expected = [100, 200, 255];
        foreach (byte c in expected)
        {
            tool.Draw(new Vector2(2, 2));
            Assert.Equal(c, page.alphas[idx]);
            float m = c / 255f;
            // The expected colour mixes red with the white from before the stroke, not with the
            // last stamp's result. At coverage 100, green and blue are about 255 - 100 = 155, at
            // 200 about 55 and at 255 zero. The casts repeat the tool's truncation, so rounding
            // here would break the comparison.
            byte rest = (byte)(int)((m * 0) + ((1 - m) * 255));
            Assert.Equal(new Color32((byte)(int)((m * 255) + ((1 - m) * 255)), rest, rest, 255), page.drawingTextureColours[idx]);
        }
    }

    [Fact]
    public void An_alpha_ceiling_of_128_is_never_passed()
    {
        ColouringArea page = Blank(5, 5);
        var tool = Ready(new PaintBrushTool(), page, Brush(1, 1, 255), new ToolOptions { Alpha = 128, ToolType = EnumToolType.PAINTBRUSH });
        tool.SetColour(Red);
        // The option's alpha already scales the brush grid, and it also caps the coverage that
        // builds up on the page.
        Assert.Equal((byte)(int)(1f * 255 * (128 / 255f)), tool.BrushGrid[0].A);
        page.InitDrawableArray(PageFixtures.At(page, 1, 1), false);
        for (int k = 0; k < 6; k++)
        {
            tool.Draw(new Vector2(1, 1));
        }

        // Index 6 is pixel (1, 1) on a page 5 wide. Five of the six calls stamp, and two stamps
        // would already pass 128 if the coverage were not held there.
        Assert.Equal(128, page.alphas[6]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_brush_stroke_stays_in_its_region_and_its_undo_item_restores_it(bool pencil)
    {
        ColouringArea page = PageFixtures.Page(PageFixtures.Lines("..........", "..........", "##########", "..........", ".........."));
        var tool = Ready(pencil ? new PencilTool() : new PaintBrushTool(), page, Brush(5, 5, 255));
        tool.SetColour(Red);
        Color32[] before = (Color32[])page.drawingTextureColours.Clone();
        Assert.True(page.InitDrawableArray(PageFixtures.At(page, 0, 0), false));
        // A stamp's position is its lowest corner, so the 5 × 5 brush reaches from -2 to 2 here.
        // The next point reaches rows 1 to 5, across the line in row 2, so only the region check
        // keeps rows 3 and 4 white.
        tool.Draw(new Vector2(-2, -2));
        tool.Draw(new Vector2(8, 1));
        tool.StopDrawing();
        for (int x = 0; x < 10; x++)
        {
            Assert.Equal(Color32.White, page.drawingTextureColours[x + 30]);
            Assert.Equal(Color32.White, page.drawingTextureColours[x + 40]);
        }

        Assert.Equal(Red, page.drawingTextureColours[0]);
        ColourHistoryPaintItem item = page.GetPaintHistory();
        Assert.NotEmpty(item.pos);
        page.UndoPaintHistory(item);
        // The stamps along the move overlap, so this also shows that the undo item holds colours
        // from before the stroke and not from between two stamps.
        Assert.Equal(before, page.drawingTextureColours);
    }

    [Fact]
    public void A_stroke_in_region_0_leaves_the_inside_of_thick_lines_alone_and_undoes_exactly()
    {
        ColouringArea page = PageFixtures.Page(PageFixtures.Lines(".......", ".#####.", ".#####.", ".#####.", ".#####.", ".#####.", "......."));
        var tool = Ready(new PaintBrushTool(), page, Brush(7, 7, 200));
        tool.SetColour(Red);
        Color32[] before = (Color32[])page.drawingTextureColours.Clone();
        Assert.True(page.InitDrawableArray(PageFixtures.At(page, 0, 0), false));
        tool.Draw(Vector2.Zero);
        tool.Draw(Vector2.Zero);
        // This is the middle of the 5 × 5 block of line pixels, fully under the 7 × 7 brush, so it
        // stays white because of what it is and not because the brush missed it.
        Assert.Equal(Color32.White, page.drawingTextureColours[3 + (3 * 7)]);
        Assert.NotEqual(Color32.White, page.drawingTextureColours[0]);
        page.UndoPaintHistory(page.GetPaintHistory());
        Assert.Equal(before, page.drawingTextureColours);
    }

    [Theory]
    [InlineData(7, 230, 0.8f)]
    [InlineData(37, 230, 0.8f)]
    [InlineData(37, 255, 1f)]
    public void Brush_stamps_match_the_reference_on_a_random_page_and_upload_the_union_of_the_pass(int bw, byte alpha, float layering)
    {
        PixelImage lines = PageFixtures.RandomLines(60, 50, 0.2, 21);
        // Two pages are made from the same lines because stamping changes the page: the tool
        // paints one and the plain reference code the other.
        ColouringArea page = PageFixtures.Page(lines);
        ColouringArea reference = PageFixtures.Page(lines);
        var rnd = new Random(3);
        for (int i = 0; i < page.drawingTextureColours.Length; i++)
        {
            // Both pages get the same random background, so a blend that starts from the wrong
            // colour shows up, which it might not on plain white.
            var c = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
            page.drawingTextureColours[i] = c;
            reference.drawingTextureColours[i] = c;
        }

        var brushPx = new Color32[bw * 6];
        for (int i = 0; i < brushPx.Length; i++)
        {
            // Every third brush pixel is fully transparent and the rest have an alpha from 1 to
            // 255, so skipped and blended pixels lie side by side.
            brushPx[i] = new Color32(0, 0, 0, (byte)(i % 3 == 0 ? 0 : rnd.Next(1, 256)));
        }

        var options = new ToolOptions { Alpha = alpha, LayeringRate = layering, ToolType = EnumToolType.PAINTBRUSH };
        var tool = Ready(new StampingBrush(), page, new Texture2D(bw, 6, brushPx), options);
        var colour = new Color32(30, 140, 220, 255);
        tool.SetColour(colour);
        Color32[,] grid = ReferenceColouring.BrushGrid(brushPx, bw, 6, colour, layering, alpha);
        // Takes the first pixel that is not on a line and whose region has more than 40 pixels, so
        // the stroke has room to paint. First throws if the random page has no such region.
        int seed = Enumerable.Range(0, 3000).First(i => !page.IsLinePixel(i) && page.Regions!.SizeOf(page.areaList[i]) > 40);
        Vector2 at = PageFixtures.At(page, seed % 60, seed / 60);
        Assert.True(page.InitDrawableArray(at, false));
        Assert.True(reference.InitDrawableArray(at, false));
        // The reference blends from a whole-page array of the colours before the stroke.
        Color32[] referenceLast = (Color32[])reference.drawingTextureColours.Clone();
        for (int k = 0; k < 40; k++)
        {
            // Corners run from -8.0 + 0.7 up to 61.7 across and from -7.8 up to 51.2 in height, so
            // some stamps hang over an edge or miss the page, and the fractions test how positions
            // are cut to pixels.
            var p = new Vector2(rnd.Next(-8, 62) + 0.7f, rnd.Next(-8, 52) + 0.2f);
            // Stamps directly, without the point spacing that Draw adds, so tool and reference get
            // exactly the same positions.
            tool.StampAt(p);
            ReferenceColouring.BrushStamp(grid, p.X, p.Y, 60, 50, alpha, reference.currentArea, reference.areaList, reference.alphas,
                reference.drawingTextureColours, referenceLast);
        }

        Assert.Equal(reference.drawingTextureColours, page.drawingTextureColours);
        Assert.Equal(reference.alphas, page.alphas);

        // A pass uploads the union of its stamps, clamped to the page.
        tool.Draw(new Vector2(10, 10));
        tool.Draw(new Vector2(13, 10));
        // The move from 10 to 13 stamps at 11, 12 and 13. The union therefore starts at 11 and is
        // bw + 2 wide: 9 for the 7-pixel brush, 39 for the 37-pixel one.
        Assert.Equal(new RectInt(11, 10, Math.Min(bw + 2, 60 - 11), 6), _gpu.LastUpload);
    }

    [Fact]
    public void A_colour_change_mid_stroke_still_blends_from_the_colour_before_the_stroke()
    {
        ColouringArea page = Blank(4, 4);
        var tool = Ready(new PaintBrushTool(), page, Brush(1, 1, 100));
        tool.SetColour(Red);
        page.InitDrawableArray(PageFixtures.At(page, 0, 0), false);
        tool.Draw(Vector2.Zero);
        tool.Draw(Vector2.Zero);
        // The pixel already has coverage 100 in red. The blue stamp raises it to 200 and mixes
        // blue with the stored white, so no trace of red may remain.
        tool.SetColour(new Color32(0, 0, 255, 255));
        tool.Draw(Vector2.Zero);
        float m = 200 / 255f;
        byte white = (byte)(int)((1 - m) * 255);
        // Red and green are equal, about 55 each. Blending over the red stamp would leave red
        // higher than green.
        Assert.Equal(new Color32(white, white, (byte)(int)((m * 255) + ((1 - m) * 255)), 255), page.drawingTextureColours[0]);
    }

    [Fact]
    public void A_brush_partly_off_the_page_paints_its_on_page_part()
    {
        ColouringArea page = Blank(4, 4);
        var tool = Ready(new PaintBrushTool(), page, Brush(3, 3, 255));
        tool.SetColour(Red);
        page.InitDrawableArray(PageFixtures.At(page, 0, 0), false);
        tool.Draw(new Vector2(-1, 2));
        tool.Draw(new Vector2(-1, 2));
        // The 3 × 3 brush at (-1, 2) covers columns -1 to 1 and rows 2 to 4. On a 4 × 4 page that
        // leaves columns 0 to 1 and rows 2 to 3, which are the four red pixels counted next.
        Assert.Equal(new RectInt(0, 2, 2, 2), _gpu.LastUpload);
        Assert.Equal(4, page.drawingTextureColours.Count(c => c == Red));
    }

    [Theory]
    [InlineData(EnumToolType.ERASER, 255, 5)]
    [InlineData(EnumToolType.PATTERN, 255, 9)]
    [InlineData(EnumToolType.ERASER, 0, 0)]
    public void The_eraser_whitens_across_regions_and_records_no_undo(EnumToolType kind, byte alpha, int whitened)
    {
        ColouringArea page = PageFixtures.Page(PageFixtures.Lines("...", "###", "..."));
        Array.Fill(page.drawingTextureColours, Red);
        // Blue marks the erasing pixels of an ordinary eraser; a pattern-kind eraser goes by alpha.
        var px = new Color32[9];
        for (int i = 0; i < 9; i++)
        {
            // Even indices are blue, which gives 5 of the 9 pixels, while alpha is 255 on all 9.
            // That is where the expected counts 5 and 9 come from; an option alpha of 0 erases
            // nothing.
            px[i] = new Color32(0, 0, (byte)(i % 2 == 0 ? 255 : 0), 255);
        }

        // Chooses the region of row 0 only. The eraser still has to whiten the line in row 1 and
        // the row beyond it.
        page.InitDrawableArray(PageFixtures.At(page, 0, 0), false);
        var tool = Ready(new EraserTool(), page, new Texture2D(3, 3, px), new ToolOptions { ToolType = kind, Alpha = alpha });
        tool.Draw(Vector2.Zero);
        tool.Draw(Vector2.Zero);
        Assert.Equal(whitened, page.drawingTextureColours.Count(c => c == Color32.White));
        Assert.Empty(page.GetPaintHistory().pos);
    }

    [Theory]
    [InlineData(77)]
    [InlineData(3)]
    [InlineData(2024)]
    public void Spray_bursts_paint_opaque_dots_within_the_radius_cross_lines_and_drop_dots_off_the_page(int seed)
    {
        ColouringArea page = PageFixtures.Page(PageFixtures.Lines(Enumerable.Repeat("....................#...................", 30).ToArray()));
        var spray = new SprayPaintTool { Random = new Random(seed), FrameTime = () => 0.02f, Sounds = new RecordingSounds() };
        spray.InitTool(page, false);
        spray.SetColour(new Color32(9, 8, 7, 100));
        Color32[] before = (Color32[])page.drawingTextureColours.Clone();
        // The first spot lies on the line column, so its dots fall on both sides. The other two
        // are near opposite corners, where part of the burst is off the page.
        Vector2[] spots = [new(20, 15), new(1, 1), new(39, 29)];
        var painted = new List<int>();
        foreach (Vector2 at in spots)
        {
            Color32[] last = (Color32[])page.drawingTextureColours.Clone();
            spray.Draw(at);
            // A dot that lands on paint of the same colour changes nothing, so this count can be
            // lower than the number of dots thrown.
            int[] changed = [.. Enumerable.Range(0, last.Length).Where(i => page.drawingTextureColours[i] != last[i])];
            painted.Add(changed.Length);

            // A burst sets at most its 80 dots, each within the radius of the point (a dot's place is cut to whole pixels).
            Assert.InRange(changed.Length, 1, 80);
            Assert.All(changed, i => Assert.True(Vector2.Distance(new Vector2(i % 40, i / 40), at) <= spray.Radius + 1, "a dot at " + (i % 40) + "," + (i / 40) + " from " + at));
        }

        // Every dot is the tool's colour made opaque; the middle burst covers a good share of its disc.
        Assert.All(Enumerable.Range(0, before.Length).Where(i => page.drawingTextureColours[i] != before[i]), i => Assert.Equal(new Color32(9, 8, 7, 255), page.drawingTextureColours[i]));
        Assert.True(painted[0] >= 20, "the middle burst painted only " + painted[0] + " pixels");
        Assert.Contains(page.drawingTextureColours.Select((c, i) => (c, i)), t => t.c.R == 9 && t.i % 40 < 20);
        Assert.Contains(page.drawingTextureColours.Select((c, i) => (c, i)), t => t.c.R == 9 && t.i % 40 > 20);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(8)]
    [InlineData(555)]
    public void Glitter_bursts_place_lightened_red_sparkles_within_the_radius(int seed)
    {
        ColouringArea page = Blank(120, 100);
        var rnd = new Random(5);
        Texture2D[] sparkles = [Sparkle(5, 4, rnd), Sparkle(3, 7, rnd)];
        var glitter = new GlitterTool { Textures = sparkles, Random = new Random(seed), FrameTime = () => 0.02f, Sounds = new RecordingSounds() };
        glitter.Start();
        glitter.InitTool(page, false);
        glitter.SetColour(Red);
        // Both sparkles have 15 visible pixels: 20 less 5 transparent ones, and 21 less 6. A burst
        // of six can therefore change at most 90.
        int mostPerSparkle = sparkles.Max(t => t.Pixels.Count(p => p.A > 0));
        var changedAll = new List<int>();
        foreach (Vector2 at in new[] { new Vector2(60, 50), new Vector2(2, 95) })
        {
            Color32[] last = (Color32[])page.drawingTextureColours.Clone();
            glitter.Draw(at);
            int[] changed = [.. Enumerable.Range(0, last.Length).Where(i => page.drawingTextureColours[i] != last[i])];
            changedAll.AddRange(changed);

            // Six sparkles a burst, each with its corner within the radius: no pixel beyond the radius and a sparkle's size.
            Assert.InRange(changed.Length, 0, 6 * mostPerSparkle);
            // The farthest pixel of the 3 × 7 sparkle is (2, 6), about 6.3 from its corner, so 9
            // leaves some room for cutting to whole pixels.
            Assert.All(changed, i => Assert.True(Vector2.Distance(new Vector2(i % 120, i / 120), at) <= glitter.Radius + 9, "a sparkle pixel at " + (i % 120) + "," + (i / 120) + " from " + at));
        }

        // The sparkles are the red lightened towards white: full red (within rounding), green and blue raised alike,
        // opaque; where a sparkle is solid, by at most 60 %.
        Assert.NotEmpty(changedAll);
        Assert.All(changedAll, i =>
        {
            Color32 c = page.drawingTextureColours[i];
            Assert.True(c.R >= 254 && c.G == c.B && c.A == 255, "not a lightened red: " + c);
        });
        // 153 is 60 % of 255. Half-transparent sparkle pixels mix with the white page and come out
        // lighter, so only one pixel has to meet this limit.
        Assert.Contains(changedAll, i => page.drawingTextureColours[i].G <= 153);
    }

    [Fact]
    public void Pattern_slices_of_a_200_by_128_pattern_in_four()
    {
        var tool = Pattern(4, false, 30, out _);
        Assert.Equal(4, tool.SliceCount);
        Assert.Equal(25, tool.SliceWidth);
        Color32[] slice = tool.OriginalBrushSlices[0];
        Assert.Equal(128 * 128, slice.Length);
        // Slice 0 holds pattern columns 31..80 from its column 52 on; the pattern encodes its column in red.
        Assert.Equal(0, slice[51].A);
        Assert.Equal(31, slice[52].R);
        Assert.Equal(80, slice[52 + 49].R);
        Assert.Equal(0, slice[52 + 50].A);
        // Each slice starts one slice width further on in the pattern, so slice 3 begins at column
        // 31 + 3 * 25 = 106.
        Assert.Equal(106, tool.OriginalBrushSlices[3][52].R);
    }

    [Theory]
    [InlineData(40f, 0f, 0f)]
    [InlineData(0f, 40f, 90f)]
    public void The_roller_turns_to_the_direction_of_travel(float dx, float dy, float angle)
    {
        var tool = Pattern(4, false, 30, out ColouringArea page);
        tool.Draw(new Vector2(100, 100));
        // The move of 40 pixels is longer than the 30 the tool must travel before it turns.
        tool.Draw(new Vector2(100 + dx, 100 + dy));
        Assert.Equal(angle, tool.BrushAngle);
        Assert.Contains(page.drawingTextureColours, c => c != Color32.White);
    }

    [Fact]
    public void With_interpolation_the_roller_waits_for_a_direction_and_a_90_degree_turn_takes_22_stamps_in_place()
    {
        var tool = Pattern(100, true, 30, out ColouringArea page);
        tool.Draw(new Vector2(100, 100));
        tool.Draw(new Vector2(100, 100));
        // Two calls on one spot give no direction of travel, so nothing is painted, unlike the
        // brush, which would stamp here.
        Assert.All(page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
        tool.StopDrawing();
        tool.Draw(new Vector2(100, 100));
        tool.Draw(new Vector2(140, 100));
        int afterFirst = tool.SliceIndex;
        Assert.Equal(0f, tool.BrushAngle);
        tool.Draw(new Vector2(140, 140));
        Assert.Equal(90f, tool.BrushAngle);
        // The turn takes 22 stamps on the spot, and the 40-pixel move at a flow rate of 40 adds
        // one more, which makes 23.
        Assert.Equal(23, tool.SliceIndex - afterFirst);
    }

    [Fact]
    public void The_roller_paints_across_lines()
    {
        var lines = new PixelImage(300, 300, new Color32[300 * 300]);
        for (int x = 0; x < 300; x++)
        {
            lines.Pixels[x + (150 * 300)] = new Color32(0, 0, 0, 255);
        }

        var tool = Pattern(100, false, 30, out ColouringArea page, lines);
        page.InitDrawableArray(new Vector2(150, 100), false);
        for (int y = 40; y <= 260; y += 20)
        {
            tool.Draw(new Vector2(150, y));
        }

        // Takes rows 0 to 149 here and rows 151 and up next, leaving out line row 150, so paint
        // has to show on both sides of the line.
        int below = page.drawingTextureColours.Take(150 * 300).Count(c => c != Color32.White);
        int above = page.drawingTextureColours.Skip(151 * 300).Count(c => c != Color32.White);
        Assert.True(below > 0 && above > 0, below + " below, " + above + " above");
    }

    [Fact]
    public void Without_a_pattern_the_roller_paints_nothing_and_does_not_fail()
    {
        ColouringArea page = Blank(50, 50);
        var tool = new PatternTool { FrameTime = () => 1f, Sounds = new RecordingSounds(), ToolOptions = new ToolOptions { ToolType = EnumToolType.PATTERN, NumSlices = 4 } };
        int n = 0;
        // Each reading moves the pointer on both axes, (1, 1) then (2, 2), so the sound code sees
        // movement even though LoadPattern is not called.
        tool.PointerWorldPosition = () => new Vector2(++n, n);
        tool.Start();
        tool.InitTool(page, false);
        tool.SetColour(Red);
        // Counted after the set-up, so that only uploads caused by the two Draw calls would make a
        // difference.
        int uploads = _gpu.UploadCount;
        tool.Draw(new Vector2(5, 5));
        tool.Draw(new Vector2(45, 45));
        Assert.Equal(uploads, _gpu.UploadCount);
        Assert.All(page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
        // The 40-pixel move must not leave points waiting either, or they would be stamped by a
        // later pass.
        Assert.Empty(tool.DrawPoints);
    }

    // A burst given the position the controller hands over (the finger less half the size's image) paints around the finger,
    // and wider at each size up.
    [Theory]
    [InlineData("spray")]
    [InlineData("glitter")]
    public void Spray_and_glitter_paint_about_the_finger_wider_at_each_size_up(string kind)
    {
        var widths = new List<int>();
        for (int size = 0; size < 4; size++)
        {
            ColouringArea page = Blank(600, 600);
            // The images are 5, 13, 21 and 29 pixels square, one for each size.
            Texture2D[] images = [.. Enumerable.Range(0, 4).Select(i => Brush(5 + (8 * i), 5 + (8 * i), 255))];
            Tool tool = kind == "spray"
                ? new SprayPaintTool { Textures = images, DefaultSize = 1, Random = new Random(3), FrameTime = () => 0.02f, Sounds = new RecordingSounds() }
                : new GlitterTool { Textures = images, DefaultSize = 1, Random = new Random(3), FrameTime = () => 0.02f, Sounds = new RecordingSounds() };
            tool.Start();
            tool.InitTool(page, false);
            tool.SetColour(Red);
            tool.currentSize = size;
            // Called after the size changes, so that the texture width read below belongs to the
            // new size.
            tool.ApplyColourToToolTexture();
            for (int burst = 0; burst < 30; burst++)
            {
                // Hands over the corner of an image centred on (300, 300), since the tool adds
                // half the image back. The halves are cut to whole pixels.
                tool.Draw(new Vector2(300 - (tool.TextureWidth / 2), 300 - (tool.TextureHeight / 2)));
            }

            int[] xs = [.. Enumerable.Range(0, page.drawingTextureColours.Length).Where(i => page.drawingTextureColours[i] != Color32.White).Select(i => i % 600)];
            Assert.NotEmpty(xs);
            // Measures the painted extent across x; thirty bursts fill the disc well enough for
            // that extent to follow the radius.
            widths.Add(xs.Max() - xs.Min());

            // The paint's middle is the finger (the glitter's sparkles hang right and up from their corners).
            int slack = kind == "spray" ? 6 : 10 + images[size].Width;
            Assert.InRange((xs.Max() + xs.Min()) / 2, 300 - slack, 300 + slack);
        }

        Assert.True(widths[0] < widths[1] && widths[1] < widths[2] && widths[2] < widths[3], kind + " widths by size: " + string.Join(", ", widths));
    }

    [Fact]
    public void The_roller_reports_its_slice_square_so_it_is_centred_and_its_sizes_roll_wider_bands()
    {
        PatternTool tool = Pattern(4, false, 30, out _);
        // The pattern is 200 × 128, but the reported size is the slice's 128 × 128 square, so
        // halving it finds the centre at any angle of the roller.
        Assert.Equal((128, 128), (tool.TextureWidth, tool.TextureHeight));
        var sides = new List<int>();
        for (int size = 0; size < 4; size++)
        {
            tool.currentSize = size;
            tool.ApplyColourToToolTexture();
            sides.Add(tool.TextureWidth);
            Assert.Equal(tool.TextureWidth, tool.TextureHeight);
        }

        // The side grows by 64 at each size, half of the pattern's height of 128.
        Assert.Equal([128, 192, 256, 320], sides);
    }

    /// <summary>
    /// Builds a roller with a 200 × 128 pattern on a 300 × 300 blank page, or on the given lines.
    /// The flow rate of 40 matches the 40-pixel moves of the tests, so such a move queues a single
    /// point.
    /// </summary>
    private static PatternTool Pattern(int slices, bool interpolate, int rotateAfter, out ColouringArea page, PixelImage? lines = null)
    {
        page = lines is null ? Blank(300, 300) : PageFixtures.Page(lines);
        var px = new Color32[200 * 128];
        for (int i = 0; i < px.Length; i++)
        {
            // Red holds the pattern column, and 199 still fits in a byte, so a test can read from
            // a slice which column a pixel came from.
            px[i] = new Color32((byte)(i % 200), 7, 7, 255);
        }

        var tool = new PatternTool
        {
            FrameTime = () => 1f,
            Sounds = new RecordingSounds(),
            ToolOptions = new ToolOptions { ToolType = EnumToolType.PATTERN, NumSlices = slices, InterpolateRotation = interpolate, RotateAfterPxMoved = rotateAfter, FlowRate = 40 },
        };
        int n = 0;
        tool.PointerWorldPosition = () => new Vector2(++n, n);
        tool.Start();
        tool.InitTool(page, false);
        tool.LoadPattern(new Texture2D(200, 128, px));
        return tool;
    }

    private static Texture2D Sparkle(int w, int h, Random rnd)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++)
        {
            // Repeats in fours: one transparent pixel, one solid one and two with a random alpha
            // from 1 to 254.
            px[i] = new Color32(0, 0, 0, (byte)(i % 4 == 0 ? 0 : i % 4 == 1 ? 255 : rnd.Next(1, 255)));
        }

        return new Texture2D(w, h, px);
    }

    /// <summary>
    /// The lines image is fully transparent, so the page has no line pixels and starts out white.
    /// </summary>
    private static ColouringArea Blank(int w, int h) => PageFixtures.Page(new PixelImage(w, h, new Color32[w * h]));

    private static Texture2D Brush(int w, int h, byte alpha)
    {
        var t = new Texture2D(w, h);
        // Only the alpha matters: the painted colour comes from SetColour, so the black is not
        // seen on the page.
        t.Fill(new Color32(0, 0, 0, alpha));
        return t;
    }

    /// <summary>
    /// Sets up a tool with one texture, by default a single opaque pixel, and returns it in its own
    /// type so that a test can use its extra members.
    /// </summary>
    private static T Ready<T>(T tool, ColouringArea page, Texture2D? brush = null, ToolOptions? options = null)
        where T : Tool
    {
        tool.Textures = [brush ?? Brush(1, 1, 255)];
        tool.ToolOptions = options ?? new ToolOptions { ToolType = EnumToolType.PAINTBRUSH };
        // A whole second per frame is far above the draw speeds of 0.05 and 0.1, so each Draw runs
        // a pass and no test waits for real time.
        tool.FrameTime = () => 1f;
        tool.Sounds = new RecordingSounds();
        tool.Start();
        tool.InitTool(page, false);
        return tool;
    }

    /// <summary>
    /// Notes the stamp positions and paints nothing, so spacing and timing can be tested apart from
    /// blending.
    /// </summary>
    private sealed class StampRecorder : Tool
    {
        public List<Vector2> Stamped { get; } = [];

        protected override void Stamp(Vector2 p) => Stamped.Add(p);
    }

    private sealed class StampingBrush : PaintBrushTool
    {
        /// <summary>
        /// Opens the protected Stamp to the test; the caller must have chosen a region first, as
        /// for a normal stroke.
        /// </summary>
        public void StampAt(Vector2 p) => Stamp(p);
    }

    private sealed class RecordingSounds : IToolSoundPlayer
    {
        public List<string> Played { get; } = [];

        public bool Busy { get; set; }

        /// <summary>
        /// The invariant culture keeps the volume's text the same on machines that write decimals
        /// with a comma, so it can be compared as a string.
        /// </summary>
        public void PlaySound(string id, float volume, int chan) =>
            Played.Add(id + " " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + chan);

        /// <summary>
        /// Gives the same answer for every channel, so a test blocks or frees all sounds with the
        /// one Busy flag.
        /// </summary>
        public bool IsChannelPlaying(int channelId) => Busy;
    }
}
