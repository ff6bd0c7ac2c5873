/*
 * Labels regions, builds and stamps brushes, flattens and rescales with plain loops, so that tests
 * can compare the results pixel by pixel with other code. Pixels sit in flat arrays at x + y ×
 * width. Label works alone, while a grid from BrushGrid goes into BrushStamp, which changes the
 * caller's coverage and drawing arrays in place. Flatten and Rescale return new arrays and leave
 * their inputs as they were. Colour channels are cut toward zero rather than rounded, so a
 * comparison must expect the same truncation.
 */
using Engine.Mathematics;

namespace App.Tests.Colouring;

/// <summary>
/// Direct, slow transcriptions of the page's procedures, kept to prove that the fast code gives the same pixels:
/// a queue of short points, lists of lists, and loops in the order the procedures state.
/// </summary>
internal static class ReferenceColouring
{
    /// <summary>
    /// Coordinates are shorts, so a page side must stay within 32767 or the casts in Label would
    /// wrap.
    /// </summary>
    internal readonly record struct Point(short X, short Y);

    /// <summary>Region labelling as a plain queue walk: regions, their lists and the last region per pixel.</summary>
    public static (List<List<int>> Areas, int[] AreaList) Label(byte[] lineTest, int width, int height)
    {
        int n = width * height;
        var visited = new byte[n];
        // Entries start at 0, so a line pixel that no region reaches also reads 0. Callers must
        // look in the lists to tell it from a pixel of region 0.
        var areaList = new int[n];
        var areas = new List<List<int>>();
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            // A region starts at an open pixel that no earlier region has walked. The scan runs in
            // index order, which fixes the region numbers.
            if (lineTest[i] != 0 || visited[i] != 0)
            {
                continue;
            }

            var list = new List<int>();
            var queue = new Queue<Point>();
            queue.Enqueue(new Point((short)(i % width), (short)(i / width)));
            while (queue.Count > 0)
            {
                Point p = queue.Dequeue();
                int x = p.X, y = p.Y;
                int idx = x + (y * width);
                // A queued line pixel is listed but not marked visited. It can therefore be listed
                // again, by this region or a later one, and the last to take it owns its areaList
                // entry.
                if (lineTest[idx] == 1)
                {
                    areaList[idx] = count;
                    list.Add(idx);
                    continue;
                }

                // The run goes right from x itself and stops at the first visited pixel. A point
                // queued several times thus adds no open pixel twice.
                for (int col = x; col < width && visited[col + (y * width)] == 0; col++)
                {
                    int c = col + (y * width);
                    areaList[c] = count;
                    list.Add(c);
                    visited[c] = 1;
                    // The line pixel that ends a run is listed and marked, and the break comes
                    // before its neighbours are queued, so the region does not leak through the
                    // line.
                    if (lineTest[c] == 1)
                    {
                        break;
                    }

                    if (y + 1 < height && visited[col + ((y + 1) * width)] == 0)
                    {
                        queue.Enqueue(new Point((short)col, (short)(y + 1)));
                    }

                    if (y >= 1 && visited[col + ((y - 1) * width)] == 0)
                    {
                        queue.Enqueue(new Point((short)col, (short)(y - 1)));
                    }
                }

                // The left half starts at x - 1 because the loop above has dealt with x. Swapping
                // the halves would change the list order that tests compare.
                if (x >= 1)
                {
                    for (int col = x - 1; col >= 0; col--)
                    {
                        int c = col + (y * width);
                        if (visited[c] != 0)
                        {
                            break;
                        }

                        areaList[c] = count;
                        list.Add(c);
                        visited[c] = 1;
                        if (lineTest[c] == 1)
                        {
                            break;
                        }

                        if (y + 1 < height && visited[col + ((y + 1) * width)] == 0)
                        {
                            queue.Enqueue(new Point((short)col, (short)(y + 1)));
                        }

                        if (y >= 1 && visited[col + ((y - 1) * width)] == 0)
                        {
                            queue.Enqueue(new Point((short)col, (short)(y - 1)));
                        }
                    }
                }
            }

            areas.Add(list);
            count++;
        }

        return (areas, areaList);
    }

    /// <summary>The brush grid: tool colour with alpha truncate(LayeringRate × a × (Alpha ÷ 255)), indexed [x, y].</summary>
    public static Color32[,] BrushGrid(Color32[] image, int w, int h, Color32 colour, float layeringRate, byte alpha)
    {
        var grid = new Color32[w, h];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                // With rate 0.5, image alpha 255 and alpha 255 the product is 127.5, stored as
                // 127.
                grid[x, y] = new Color32(colour.R, colour.G, colour.B, (byte)(int)(layeringRate * image[x + (y * w)].A * (alpha / 255f)));
            }
        }

        return grid;
    }

    /// <summary>One brush stamp, i outer and j inner, every test per pixel.</summary>
    public static void BrushStamp(Color32[,] grid, float px0, float py0, int pageW, int pageH, byte ceiling, int currentArea,
        int[] areaList, byte[] alphas, Color32[] draw, Color32[] last)
    {
        // The cast cuts toward zero, so a corner at -0.5 lands on 0, not -1.
        int x0 = (int)px0, y0 = (int)py0;
        for (int i = 0; i < grid.GetLength(0); i++)
        {
            for (int j = 0; j < grid.GetLength(1); j++)
            {
                int px = x0 + i, py = y0 + j;
                Color32 t = grid[i, j];
                if (px < 0 || py < 0 || px >= pageW || py >= pageH || t.A == 0)
                {
                    continue;
                }

                int idx = px + (py * pageW);
                int c = alphas[idx];
                // Coverage at the ceiling takes no more paint, and pixels outside the region where
                // the stroke belongs stay untouched.
                if (c >= ceiling || areaList[idx] != currentArea)
                {
                    continue;
                }

                // An opaque stamp pixel replaces the colour and sets coverage to 255 whatever the
                // ceiling is, after which the test above skips that pixel.
                if (t.A == 255)
                {
                    draw[idx] = t;
                    alphas[idx] = 255;
                }
                else
                {
                    // Coverage adds up to the ceiling: stamp alpha 64 on coverage 100 gives 164,
                    // cut to 128 when that is the ceiling.
                    int n = t.A + c;
                    if (n > ceiling)
                    {
                        n = ceiling;
                    }

                    float m = n / 255f;
                    // The blend starts from last, not draw. Since n already holds the summed
                    // coverage, mixing over draw would count earlier stamps twice.
                    Color32 o = last[idx];
                    draw[idx] = new Color32((byte)(int)((m * t.R) + ((1 - m) * o.R)), (byte)(int)((m * t.G) + ((1 - m) * o.G)), (byte)(int)((m * t.B) + ((1 - m) * o.B)), 255);
                    alphas[idx] = (byte)n;
                }
            }
        }
    }

    /// <summary>Flattening, pixel by pixel.</summary>
    public static Color32[] Flatten(Color32[] drawing, Color32[] lines)
    {
        var result = new Color32[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            Color32 l = lines[i], d = drawing[i];
            float a = l.A;
            // A fully opaque line pixel is copied unchanged. Anything else is mixed by line alpha
            // and comes out opaque, so alpha 0 keeps the drawing's colour.
            result[i] = l.A == 255 ? l : new Color32(
                (byte)(int)((d.R * (255 - a) / 255f) + (l.R * a / 255f)),
                (byte)(int)((d.G * (255 - a) / 255f) + (l.G * a / 255f)),
                (byte)(int)((d.B * (255 - a) / 255f) + (l.B * a / 255f)),
                255);
        }

        return result;
    }

    /// <summary>Rescaling on one thread with the float index sum (exact for small images).</summary>
    public static Color32[] Rescale(Color32[] src, int w, int h, int w2, int h2, bool bilinear)
    {
        var dst = new Color32[w2 * h2];
        if (bilinear)
        {
            // The ratios use w - 1 and h - 1 so that the right and lower neighbours exist, which
            // needs a source of at least 2 by 2. From width 5 to 8 the ratio is 0.5, and x = 7
            // reads columns 3 and 4.
            float ratioX = 1f / (w2 / (float)(w - 1)), ratioY = 1f / (h2 / (float)(h - 1));
            for (int y = 0; y < h2; y++)
            {
                int yFloor = (int)Math.Floor(y * ratioY);
                int y1 = yFloor * w, y2 = (yFloor + 1) * w;
                for (int x = 0; x < w2; x++)
                {
                    int xFloor = (int)Math.Floor(x * ratioX);
                    float xLerp = (x * ratioX) - xFloor;
                    Color32 top = Lerp(src[y1 + xFloor], src[y1 + xFloor + 1], xLerp);
                    Color32 bottom = Lerp(src[y2 + xFloor], src[y2 + xFloor + 1], xLerp);
                    dst[(y * w2) + x] = Lerp(top, bottom, (y * ratioY) - yFloor);
                }
            }
        }
        else
        {
            float ratioX = w / (float)w2, ratioY = h / (float)h2;
            for (int y = 0; y < h2; y++)
            {
                // The row is cut to a whole number before it is multiplied by w. Otherwise a
                // fraction of a row would shift the column.
                int rowStart = (int)(ratioY * y) * w;
                for (int x = 0; x < w2; x++)
                {
                    dst[(y * w2) + x] = src[(int)(rowStart + (ratioX * x))];
                }
            }
        }

        return dst;
    }

    /// <summary>
    /// Differences are taken as ints, so falling channels work: 200 to 100 at 0.5 gives 150.
    /// </summary>
    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(int)(a.R + ((b.R - a.R) * t)),
        (byte)(int)(a.G + ((b.G - a.G) * t)),
        (byte)(int)(a.B + ((b.B - a.B) * t)),
        (byte)(int)(a.A + ((b.A - a.A) * t)));
}
