using System.Numerics;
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
        var tex = CurrentTexture;
        if (tex is null)
        {
            _brushTex = [];
            _brushW = _brushH = 0;
            return;
        }

        _brushW = tex.Width;
        _brushH = tex.Height;
        Color32[] src = tex.Pixels;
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
            int pageRow = ((y0 + j) * w) + x0;
            int gridRow = j * _brushW;
            // Offset of this row in the before-colours, which cover the region's box only.
            int lastRow = ((y0 + j - lb.Y) * lb.Width) - lb.X + x0;
            for (int i = i0; i < i1; i++)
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
