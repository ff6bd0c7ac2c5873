using System.Numerics;
using Engine.Mathematics;

namespace Quillwick.Colouring.Tools;

/// <summary>The eraser: writes opaque white under its brush anywhere on the page; it raises no coverage, so it leaves no undo step.</summary>
public sealed class EraserTool : Tool
{
    private bool[] _brushTex = [];
    private int _brushW;
    private int _brushH;

    /// <summary>Marks which brush pixels erase: alpha non-zero for a pattern-kind eraser, else blue non-zero.</summary>
    public override void ApplyColourToToolTexture()
    {
        Color32[]? src = BrushImage(out _brushW, out _brushH);
        if (src is null)
        {
            _brushTex = [];
            return;
        }

        bool byAlpha = ToolOptions.ToolType == EnumToolType.PATTERN;
        var grid = new bool[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            grid[i] = byAlpha ? src[i].A != 0 : src[i].B != 0;
        }

        _brushTex = grid;
    }

    /// <summary>Plays "SndErase" on the tools' channel when it is idle.</summary>
    public override void PlayToolSound() => PlayOnToolChannel("Audio/SFX/Games/Colouring/SndErase", 10f);

    /// <inheritdoc/>
    protected override void Stamp(Vector2 p)
    {
        ColouringArea? page = _colouringArea;
        if (page is null || _brushW == 0 || ToolOptions.Alpha == 0)
        {
            return;
        }

        int x0 = (int)p.X, y0 = (int)p.Y;
        int w = _drawingWidth;
        if (!ClipStamp(x0, y0, _brushW, _brushH, out int i0, out int i1, out int j0, out int j1))
        {
            return;
        }

        Color32[] draw = page.drawingTextureColours;
        for (int j = j0; j < j1; j++)
        {
            int pageRow = ((y0 + j) * w) + x0;
            int gridRow = j * _brushW;
            for (int i = i0; i < i1; i++)
            {
                if (_brushTex[gridRow + i])
                {
                    draw[pageRow + i] = Color32.White;
                }
            }
        }

        MarkChanged(new RectInt(x0 + i0, y0 + j0, i1 - i0, j1 - j0));
    }
}
