using System.Numerics;
using Engine.Mathematics;

namespace Quillwick.Colouring.Tools;

/// <summary>The spray: every <see cref="DrawRate"/> seconds it sets 80 random pixels around the finger to the tool colour, anywhere
/// on the page, within <see cref="Radius"/> at the default size and a wider or narrower circle at the others.</summary>
public sealed class SprayPaintTool : Tool
{
    private readonly int _flowNum = 80;

    /// <summary>Seconds between bursts.</summary>
    public float DrawRate { get; set; } = 0.01f;

    /// <summary>Dots fall at a whole-number distance from 0 to Radius − 1.</summary>
    public int Radius { get; set; } = 20;

    /// <summary>Plays "SndSprayPaint5" at volume 0.25 on the tools' channel when it is idle.</summary>
    public override void PlayToolSound() => PlayOnToolChannel("Audio/SFX/Games/Colouring/SndSprayPaint5", 0.25f);

    /// <summary>Sound step, then a burst when one is due; the burst's rectangle is uploaded once.</summary>
    public override void Draw(Vector2 mousepos)
    {
        UpdateAudioCounter();
        if (!BurstDue(DrawRate))
        {
            return;
        }

        ColouringArea? page = _colouringArea;
        if (page is null)
        {
            return;
        }

        Color32[] draw = page.drawingTextureColours;
        int w = _drawingWidth, h = _drawingHeight;
        Color32 colour = new(_toolColour.R, _toolColour.G, _toolColour.B, 255);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        int radius = Math.Max(1, (int)(Radius * SizeFactor));
        mousepos = Centred(mousepos);
        for (int k = 0; k < _flowNum; k++)
        {
            float angle = Range(Random, 0f, 360f) * Deg2Rad;
            int r = Random.Next(0, radius);
            int x = (int)(mousepos.X + (MathF.Cos(angle) * r));
            int y = (int)(mousepos.Y + (MathF.Sin(angle) * r));
            if (x < 0 || y < 0 || x >= w || y >= h)
            {
                continue;
            }

            int idx = x + (y * w);
            if (draw[idx].A == 0)
            {
                continue;
            }

            draw[idx] = colour;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }

        if (maxX >= 0)
        {
            page.UploadDrawing(new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1));
        }
    }

    /// <summary>Degrees to radians, as the engine's single-precision constant.</summary>
    internal const float Deg2Rad = 0.017453292f;

    /// <summary>A real number from <paramref name="a"/> to <paramref name="b"/>.</summary>
    internal static float Range(Random random, float a, float b) => a + (random.NextSingle() * (b - a));
}
