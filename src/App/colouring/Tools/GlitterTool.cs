using System.Numerics;
using Engine.Mathematics;

namespace Quillwick.Colouring.Tools;

/// <summary>
/// The glitter: every <see cref="DrawRate"/> seconds it stamps 6 sparkle images (any size), tinted with the tool colour
/// and lightened by a random amount up to 60 %, within <see cref="Radius"/> of the position, anywhere on the page.
/// </summary>
public sealed class GlitterTool : Tool
{
    private readonly int _flowNum = 6;
    private Color32[][] _glitterTex = [];
    private Color32[][] _origGlitterTex = [];
    private int _twid;
    private int _thgt;

    /// <summary>Seconds between bursts.</summary>
    public float DrawRate { get; set; } = 0.01f;

    /// <summary>Sparkle corners fall at a whole-number distance from 0 to Radius − 1 of the finger at the default size (wider or narrower at the others).</summary>
    public int Radius { get; set; } = 90;

    /// <summary>Start hook: the default size, then an untinted and a tinted grid per sparkle image.</summary>
    public override void Start()
    {
        base.Start();
        _origGlitterTex = new Color32[Textures.Length][];
        _glitterTex = new Color32[Textures.Length][];
        for (int i = 0; i < Textures.Length; i++)
        {
            _origGlitterTex[i] = PixelsOf(Textures[i]);
            _glitterTex[i] = (Color32[])_origGlitterTex[i].Clone();
        }

        ApplyColourToToolTexture();
    }

    /// <summary>Tints every sparkle grid: the tool colour with the sparkle image's own alpha.</summary>
    public override void ApplyColourToToolTexture()
    {
        Color32 c = _toolColour;
        for (int k = 0; k < _glitterTex.Length; k++)
        {
            Color32[] src = _origGlitterTex[k], dst = _glitterTex[k];
            for (int i = 0; i < src.Length; i++)
            {
                dst[i] = new Color32(c.R, c.G, c.B, src[i].A);
            }
        }
    }

    /// <summary>The glitter's sound step: no throttle; "SndGlitter" starts whenever the tools' channel is idle.</summary>
    public override void UpdateAudioCounter() => PlayToolSound();

    /// <summary>Plays "SndGlitter" at volume 1 on the tools' channel when it is idle.</summary>
    public override void PlayToolSound() => PlayOnToolChannel("Audio/SFX/Games/Colouring/SndGlitter", 1f);

    /// <summary>Sound step, then a burst when one is due; the burst's rectangle is uploaded once.</summary>
    public override void Draw(Vector2 mousepos)
    {
        UpdateAudioCounter();
        if (!BurstDue(DrawRate))
        {
            return;
        }

        ColouringArea? page = _colouringArea;
        if (page is null || _glitterTex.Length == 0)
        {
            return;
        }

        Color32[] draw = page.drawingTextureColours;
        int w = _drawingWidth;
        var changed = default(RectInt);
        int radius = Math.Max(1, (int)(Radius * SizeFactor));
        mousepos = Centred(mousepos);
        for (int n = 0; n < _flowNum; n++)
        {
            int k = Random.Next(0, _glitterTex.Length);
            float angle = SprayPaintTool.Range(Random, 0f, 360f) * SprayPaintTool.Deg2Rad;
            int r = Random.Next(0, radius);
            float f = SprayPaintTool.Range(Random, 0f, 0.6f);
            Texture(k, out Color32[] sparkle);
            int x0 = (int)(mousepos.X + (MathF.Cos(angle) * r));
            int y0 = (int)(mousepos.Y + (MathF.Sin(angle) * r));
            if (!ClipStamp(x0, y0, _twid, _thgt, out int i0, out int i1, out int j0, out int j1))
            {
                continue;
            }

            float lift = f * 255f;
            for (int j = j0; j < j1; j++)
            {
                int pageRow = ((y0 + j) * w) + x0;
                int gridRow = j * _twid;
                for (int i = i0; i < i1; i++)
                {
                    Color32 s = sparkle[gridRow + i];
                    if (s.A == 0)
                    {
                        continue;
                    }

                    int idx = pageRow + i;
                    Color32 o = draw[idx];
                    if (o.A == 0)
                    {
                        continue;
                    }

                    float wgt = s.A / 255f;
                    float iw = 1f - wgt;
                    draw[idx] = new Color32(
                        (byte)(int)((o.R * iw) + (MathF.Min(255f, s.R + lift) * wgt)),
                        (byte)(int)((o.G * iw) + (MathF.Min(255f, s.G + lift) * wgt)),
                        (byte)(int)((o.B * iw) + (MathF.Min(255f, s.B + lift) * wgt)),
                        255);
                }
            }

            changed = changed.Union(new RectInt(x0 + i0, y0 + j0, i1 - i0, j1 - j0));
        }

        page.UploadDrawing(changed);
    }

    /// <summary>Destruction hook: the base's, then the sparkle grids.</summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        _glitterTex = [];
        _origGlitterTex = [];
    }

    private void Texture(int k, out Color32[] sparkle)
    {
        Engine.Rendering.Texture2D? tex = k < Textures.Length ? Textures[k] : null;
        _twid = tex?.Width ?? 0;
        _thgt = tex?.Height ?? 0;
        sparkle = _glitterTex[k];
        if (sparkle.Length != _twid * _thgt)
        {
            _twid = _thgt = 0;
        }
    }
}
