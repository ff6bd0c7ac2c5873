using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Mathematics;

namespace Quillwick.Colouring.Tools;

/// <summary>
/// The paint brush: stamps its brush image in the tool colour inside the region where the stroke began, building up
/// coverage to <c>ToolOptions.Alpha</c> and always blending from the colour the pixel had before the stroke.
/// </summary>
public class PaintBrushTool : Tool
{
    // n ÷ 255 and 1 − n ÷ 255 for every coverage n, the same single-precision values the blend would compute.
    private static readonly float[] CoverageWeight = [.. Enumerable.Range(0, 256).Select(n => n / 255f)];
    private static readonly float[] CoverageRest = [.. Enumerable.Range(0, 256).Select(n => 1f - (n / 255f))];

    private Color32[] _brushTex = [];
    private int _brushW;
    private int _brushH;

    /// <summary>The brush grid (x + y × width), tinted and scaled to its final opacity.</summary>
    public ReadOnlySpan<Color32> BrushGrid => _brushTex;

    /// <summary>Brush grid width.</summary>
    public int BrushWidth => _brushW;

    /// <summary>Brush grid height.</summary>
    public int BrushHeight => _brushH;

    /// <summary>Builds the grid: the tool colour with alpha truncate(LayeringRate × image alpha × (Alpha ÷ 255)).</summary>
    public override void ApplyColourToToolTexture()
    {
        Color32[]? src = BrushImage(out _brushW, out _brushH);
        if (src is null)
        {
            _brushTex = [];
            return;
        }

        var grid = new Color32[src.Length];
        float layering = ToolOptions.LayeringRate;
        float ceiling = ToolOptions.Alpha / 255f;
        Color32 c = _toolColour;
        for (int i = 0; i < src.Length; i++)
        {
            grid[i] = new Color32(c.R, c.G, c.B, (byte)(int)(layering * src[i].A * ceiling));
        }

        _brushTex = grid;
    }

    // Eight pixels at a time with the same single-precision steps as one at a time; returns where it stopped.
    private static int StampBlocks(int i, int iEnd, int pageRow, int gridRow, int lastRow, byte ceiling, int area,
        int[] areaList, byte[] alphas, Color32[] draw, Color32[] last, Color32[] grid)
    {
        Span<int> gridInts = MemoryMarshal.Cast<Color32, int>(grid.AsSpan());
        Span<int> drawInts = MemoryMarshal.Cast<Color32, int>(draw.AsSpan());
        Span<int> lastInts = MemoryMarshal.Cast<Color32, int>(last.AsSpan());
        Vector256<int> ceilV = Vector256.Create((int)ceiling);
        Vector256<int> areaV = Vector256.Create(area);
        Vector256<int> low = Vector256.Create(0xFF);
        Vector256<int> opaque = Vector256.Create(unchecked((int)0xFF000000));
        Vector256<int> full255 = Vector256.Create(255);
        Vector256<float> f255 = Vector256.Create(255f);
        for (; i + 8 <= iEnd; i += 8)
        {
            int idx = pageRow + i;
            Vector256<int> t = Vector256.Create<int>(gridInts.Slice(gridRow + i, 8));
            Vector256<int> tA = Vector256.ShiftRightLogical(t, 24);
            ulong cBits = Unsafe.ReadUnaligned<ulong>(ref alphas[idx]);
            Vector128<ushort> c16 = Vector128.WidenLower(Vector128.CreateScalar(cBits).AsByte());
            Vector256<int> c = Vector256.Create(Vector128.WidenLower(c16), Vector128.WidenUpper(c16)).AsInt32();
            Vector256<int> a = Vector256.Create<int>(areaList.AsSpan(idx, 8));
            Vector256<int> active = ~Vector256.Equals(tA, Vector256<int>.Zero) & Vector256.LessThan(c, ceilV) & Vector256.Equals(a, areaV);
            if (active == Vector256<int>.Zero)
            {
                continue;
            }

            Vector256<int> full = active & Vector256.Equals(tA, full255);
            Vector256<int> n = Vector256.Min(tA + c, ceilV);
            Vector256<float> m = Vector256.ConvertToSingle(n) / f255;
            Vector256<float> im = Vector256<float>.One - m;
            Vector256<int> o = Vector256.Create<int>(lastInts.Slice(lastRow + i, 8));
            Vector256<int> r = Channel(t, o, 0, m, im, low);
            Vector256<int> g = Channel(t, o, 8, m, im, low);
            Vector256<int> b = Channel(t, o, 16, m, im, low);
            Vector256<int> blended = r | Vector256.ShiftLeft(g, 8) | Vector256.ShiftLeft(b, 16) | opaque;
            Vector256<int> d = Vector256.Create<int>(drawInts.Slice(idx, 8));
            Vector256<int> newD = Vector256.ConditionalSelect(full, t, Vector256.ConditionalSelect(active, blended, d));
            Vector256<int> newC = Vector256.ConditionalSelect(full, full255, Vector256.ConditionalSelect(active, n, c));
            newD.CopyTo(drawInts.Slice(idx, 8));
            for (int k = 0; k < 8; k++)
            {
                alphas[idx + k] = (byte)newC.GetElement(k);
            }
        }

        return i;
    }

    private static Vector256<int> Channel(Vector256<int> t, Vector256<int> o, int shift, Vector256<float> m, Vector256<float> im, Vector256<int> low)
    {
        Vector256<float> tc = Vector256.ConvertToSingle(Vector256.ShiftRightLogical(t, shift) & low);
        Vector256<float> oc = Vector256.ConvertToSingle(Vector256.ShiftRightLogical(o, shift) & low);
        return Vector256.ConvertToInt32((m * tc) + (im * oc));
    }

    /// <summary>Destruction hook: drops the grid, then the base's.</summary>
    public override void OnDestroy()
    {
        _brushTex = [];
        base.OnDestroy();
    }

    /// <inheritdoc/>
    protected override void Stamp(Vector2 p)
    {
        ColouringArea? page = _colouringArea;
        if (page is null || _brushW == 0 || page.LastColoursBounds.IsEmpty)
        {
            // Without a stroke start there is no region to stay in and no colour to blend from.
            return;
        }

        int x0 = (int)p.X, y0 = (int)p.Y;
        int w = _drawingWidth;
        if (!ClipStamp(x0, y0, _brushW, _brushH, out int i0, out int i1, out int j0, out int j1))
        {
            return;
        }

        byte ceiling = ToolOptions.Alpha;
        int area = page.currentArea;
        int[] areaList = page.areaList;
        byte[] alphas = page.alphas;
        Color32[] draw = page.drawingTextureColours;
        Color32[] last = page.lastTextureColours;
        RectInt lb = page.LastColoursBounds;
        Color32[] grid = _brushTex;
        for (int j = j0; j < j1; j++)
        {
            int py = y0 + j;
            // Only pixels of the stroke's region are painted, and they all lie in its box.
            if (py < lb.Y || py >= lb.YMax)
            {
                continue;
            }

            int iStart = Math.Max(i0, lb.X - x0), iEnd = Math.Min(i1, lb.XMax - x0);
            int pageRow = (py * w) + x0;
            int gridRow = j * _brushW;
            // Offset of this row in the before-colours, which cover the region's box only.
            int lastRow = ((py - lb.Y) * lb.Width) - lb.X + x0;
            int i = iStart;
            if (Vector256.IsHardwareAccelerated)
            {
                i = StampBlocks(i, iEnd, pageRow, gridRow, lastRow, ceiling, area, areaList, alphas, draw, last, grid);
            }

            for (; i < iEnd; i++)
            {
                Color32 t = grid[gridRow + i];
                if (t.A == 0)
                {
                    continue;
                }

                int idx = pageRow + i;
                int c = alphas[idx];
                if (c >= ceiling || areaList[idx] != area)
                {
                    continue;
                }

                if (t.A == 255)
                {
                    draw[idx] = t;
                    alphas[idx] = 255;
                    continue;
                }

                int n = Math.Min(t.A + c, ceiling);
                float m = CoverageWeight[n];
                float im = CoverageRest[n];
                Color32 o = last[lastRow + i];
                draw[idx] = new Color32(
                    (byte)(int)((m * t.R) + (im * o.R)),
                    (byte)(int)((m * t.G) + (im * o.G)),
                    (byte)(int)((m * t.B) + (im * o.B)),
                    255);
                alphas[idx] = (byte)n;
            }
        }

        MarkChanged(new RectInt(x0 + i0, y0 + j0, i1 - i0, j1 - j0));
    }
}

/// <summary>The pencil: the paint brush with a pencil sound.</summary>
public sealed class PencilTool : PaintBrushTool
{
    /// <summary>Plays "SndPencil" followed by 1 or 2 at random on the tools' channel when it is idle.</summary>
    public override void PlayToolSound() =>
        PlayOnToolChannel("Audio/SFX/Games/Colouring/SndPencil" + Random.Next(1, 3), 10f);
}
