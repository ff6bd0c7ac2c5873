using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Quillwick.Colouring.Tools;

/// <summary>
/// The pattern roller: the middle of a pattern image is cut into slices that are stamped one after another along the
/// stroke, each turned to the direction of travel. It copies the pattern's own colours over any pixel of the page and
/// raises no coverage. Without a pattern it paints nothing.
/// </summary>
public sealed class PatternTool : Tool
{
    /// <summary>Share of the pattern's inner width that the slices cover.</summary>
    public const float BRUSH_TEXTURE_SAFE_ZONE = 0.7f;

    private const float Rad2Deg = 57.29578f;

    private readonly float _patternSndCounterMax = 0.125f;
    private float _maxAngleChange = 4f;
    private int _brushW;
    private int _brushH;
    private float _brushAngle;
    private float _targetAngle;
    private readonly List<Color32[]> _originalBrushSlices = [];
    private readonly List<Color32[]> _brushSlices = [];
    private float[] _sliceAngles = [];
    private int _brushSliceIdx;
    private int _brushSliceWidth;
    private int _brushSliceHeight;
    private Color32[] _origBrushTex = [];
    private Texture2D? _brushTexture;
    private bool _wholeSlice;

    /// <summary>Raised after each pattern load attempt.</summary>
    public event Action<PatternTool>? OnPatternLoaded;

    /// <summary>Raised with the swatch sprite name ("roller/pattern" + id) the pen should show.</summary>
    public event Action<string>? OnSwatchChanged;

    /// <summary>The folder holding "pattern" + id + ".png" (the assets folder followed by "/patterns").</summary>
    public string PatternFolder { get; set; } = "";

    /// <summary>Number of slices cut from the loaded pattern (0 without one).</summary>
    public int SliceCount => _brushSlices.Count;

    /// <summary>Width of each slice's band step, taken from the pattern.</summary>
    public int SliceWidth => _brushSliceWidth;

    /// <summary>Height of each slice (the pattern's height).</summary>
    public int SliceHeight => _brushSliceHeight;

    /// <summary>The slice stamped last.</summary>
    public int SliceIndex => _brushSliceIdx;

    /// <summary>The angle in degrees the current slice was last turned to.</summary>
    public float BrushAngle => _brushAngle;

    /// <summary>The direction the roller is turning towards.</summary>
    public float TargetAngle => _targetAngle;

    /// <summary>The slice grids as stamped (each H × H, x + y × H).</summary>
    public IReadOnlyList<Color32[]> BrushSlices => _brushSlices;

    /// <summary>The unturned slice grids.</summary>
    public IReadOnlyList<Color32[]> OriginalBrushSlices => _originalBrushSlices;

    // Cut slices are H × H squares; the single whole-pattern slice keeps the pattern's width.
    private int SliceSide => _wholeSlice ? _brushW : _brushSliceHeight;

    /// <inheritdoc/>
    protected override bool FirstPointInitialDraw => !ToolOptions.InterpolateRotation;

    /// <summary>Loads pattern number <paramref name="patternId"/> from <see cref="PatternFolder"/>; a failed load leaves the tool without a pattern.</summary>
    public void SetPattern(int patternId)
    {
        OnSwatchChanged?.Invoke("roller/pattern" + patternId.ToString(CultureInfo.InvariantCulture));
        string path = PatternFolder + "/pattern" + patternId.ToString(CultureInfo.InvariantCulture) + ".png";
        Log.Warn("PATTERNS PATH: " + path);
        Texture2D? tex = null;
        try
        {
            if (File.Exists(path))
            {
                tex = ImageCodec.Decode(File.ReadAllBytes(path))?.ToTexture();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ERROR LOADING FILE " + path + ": " + e.Message);
        }

        LoadPattern(tex);
    }

    /// <summary>Takes a pattern image (null: none), raises <see cref="OnPatternLoaded"/> and builds the slices.</summary>
    public void LoadPattern(Texture2D? pattern)
    {
        Log.Warn("OnPatternTexLoaded - " + (pattern is null ? "False" : "True"));
        _brushTexture = pattern;
        OnPatternLoaded?.Invoke(this);
        ApplyColourToToolTexture();
    }

    /// <summary>Takes the loaded pattern's pixels (the colour plays no part) and cuts the slices anew; nothing without a pattern.</summary>
    public override void ApplyColourToToolTexture()
    {
        if (_brushTexture is null)
        {
            return;
        }

        // The size scales the pattern before it is cut: each size rolls a wider or narrower band.
        float f = SizeFactor;
        _brushW = Math.Max(1, (int)(_brushTexture.Width * f));
        _brushH = Math.Max(1, (int)(_brushTexture.Height * f));
        _origBrushTex = f == 1f ? (Color32[])_brushTexture.Pixels.Clone() : Scaled(_brushTexture, _brushW, _brushH);
        CreateBrushSlices();
    }

    /// <summary>What one stamp covers: the slice square once a pattern is cut, else the size's brush image.</summary>
    public override int TextureWidth => _brushSlices.Count > 0 ? SliceSide : base.TextureWidth;

    /// <inheritdoc/>
    public override int TextureHeight => _brushSlices.Count > 0 ? _brushSliceHeight : base.TextureHeight;

    // Nearest-pixel scaling of the pattern image.
    private static Color32[] Scaled(Texture2D source, int w, int h)
    {
        Color32[] src = source.Pixels;
        var result = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(source.Height - 1, y * source.Height / h);
            for (int x = 0; x < w; x++)
            {
                result[x + (y * w)] = src[Math.Min(source.Width - 1, x * source.Width / w) + (sy * source.Width)];
            }
        }

        return result;
    }

    /// <summary>Cuts <c>NumSlices</c> overlapping slices, each a band twice its step wide centred in an H × H square.</summary>
    public void CreateBrushSlices()
    {
        int n = ToolOptions.NumSlices;
        _originalBrushSlices.Clear();
        _brushSlices.Clear();
        _sliceAngles = new float[Math.Max(0, n)];
        _brushSliceIdx = 0;
        log("CreateBrushSlices <color=green>NUM_BRUSH_SLICES: " + n + "</color>", 0);
        bool isPattern = ToolOptions.ToolType == EnumToolType.PATTERN;
        int w = _brushW, h = _brushH;
        if (w == 0 || h == 0)
        {
            return;
        }

        if (n == 1 && isPattern)
        {
            // The whole pattern is the only slice; it keeps the pattern's own size.
            _brushSliceWidth = w;
            _brushSliceHeight = h;
            _originalBrushSlices.Add(_origBrushTex);
            _brushSlices.Add(_origBrushTex);
            _wholeSlice = true;
            return;
        }

        _wholeSlice = false;
        if (n < 1 || !isPattern)
        {
            return;
        }

        int margin = (int)MathF.Ceiling(w * 0.15f);
        int inner = w - (2 * margin);
        _brushSliceWidth = (int)MathF.Ceiling(inner * BRUSH_TEXTURE_SAFE_ZONE / n);
        _brushSliceHeight = h;
        for (int c = 0; c < n; c++)
        {
            _sliceAngles[c] = 0f;
            int startX = margin + (_brushSliceWidth * c);
            int blockW = startX + _brushSliceWidth > w ? w - startX : _brushSliceWidth;
            var slice = new Color32[h * h];
            int offset = (int)MathF.Round(h * 0.5f, MidpointRounding.ToEven) - (int)MathF.Round(blockW * 0.5f, MidpointRounding.ToEven);
            for (int y = 0; y < h; y++)
            {
                for (int k = 0; k < 2 * blockW; k++)
                {
                    int col = offset + k;
                    if (col < 0 || col >= h)
                    {
                        continue;
                    }

                    int srcX = startX + k;
                    slice[col + (y * h)] = srcX >= 0 && srcX < w ? _origBrushTex[srcX + (y * w)] : new Color32(0, 255, 0, 255);
                }
            }

            _originalBrushSlices.Add(slice);
            _brushSlices.Add(slice);
        }
    }

    /// <summary>Called on selection: the base's, then a largest turn of 4 degrees per stamp.</summary>
    public override void InitTool(ColouringArea colArea, bool lowMem)
    {
        base.InitTool(colArea, lowMem);
        _maxAngleChange = 4f;
    }

    /// <summary>The roller's sound step: after 0.125 s, a move plays "SndPaintRoller5" on any free channel.</summary>
    public override void UpdateAudioCounter()
    {
        _toolAudioCounter -= FrameTime();
        if (_toolAudioCounter <= 0f && MouseMoved())
        {
            _toolAudioCounter = _patternSndCounterMax;
            PlayToolSound();
        }
    }

    /// <summary>Plays "SndPaintRoller5" at volume 1 on any free channel, without waiting for the tools' channel.</summary>
    public override void PlayToolSound() => Sounds.PlaySound("Audio/SFX/Games/Colouring/SndPaintRoller5", 1f, -1);

    /// <summary>Marks a stroke start without a direction yet.</summary>
    public override void StartDrawing(Vector2 m)
    {
        _lastDrawPoint = new Vector2((int)m.X, (int)m.Y);
        _initialDraw = false;
    }

    /// <summary>Sound step, stepping, then every pass stamps the queued points, turning the slices towards the direction of travel.</summary>
    public override void Draw(Vector2 mousepos)
    {
        UpdateAudioCounter();
        StepTo(mousepos);
        if (!PassDue())
        {
            return;
        }

        if (_drawPoints.Count == 1 && !MouseMoved())
        {
            return;
        }

        if (_brushSlices.Count == 0)
        {
            // No pattern: nothing to stamp, and no slice index to advance.
            _drawPoints.Clear();
            return;
        }

        int rotateAfter = ToolOptions.RotateAfterPxMoved;
        bool interpolate = ToolOptions.InterpolateRotation;
        while (_drawPoints.Count > 0)
        {
            Vector2 p = _drawPoints[0];
            var pt = new Vector2((int)p.X, (int)p.Y);
            _brushSliceIdx = (_brushSliceIdx + 1) % _brushSlices.Count;
            float d = Vector2.Distance(_lastDrawPoint, pt);
            bool keepPoint = false;
            Vector2? stampAt;
            if (d > rotateAfter)
            {
                float angle = MathF.Atan2(pt.Y - _lastDrawPoint.Y, pt.X - _lastDrawPoint.X) * Rad2Deg;
                _targetAngle = angle;
                float diff = angle - _brushAngle;
                while (diff > 180f)
                {
                    diff -= 360f;
                }

                while (diff < -180f)
                {
                    diff += 360f;
                }

                if (!_initialDraw)
                {
                    stampAt = null;
                    if (d > 10f)
                    {
                        _initialDraw = true;
                        RotateBrush(angle, false);
                        _lastDrawPoint = pt;
                        stampAt = pt;
                    }
                }
                else if (interpolate && diff > _maxAngleChange)
                {
                    float to = _brushAngle + _maxAngleChange;
                    _targetAngle = to;
                    RotateBrush(to, false);
                    keepPoint = true;
                    stampAt = _lastDrawPoint;
                }
                else if (interpolate && diff < -_maxAngleChange)
                {
                    float to = _brushAngle - _maxAngleChange;
                    _targetAngle = to;
                    RotateBrush(to, false);
                    keepPoint = true;
                    stampAt = _lastDrawPoint;
                }
                else
                {
                    RotateBrush(angle, false);
                    _lastDrawPoint = pt;
                    stampAt = pt;
                }
            }
            else
            {
                stampAt = pt;
            }

            if (stampAt is Vector2 at && _initialDraw)
            {
                StampSlice((int)at.X, (int)at.Y);
            }

            if (!keepPoint)
            {
                _drawPoints.RemoveAt(0);
            }
        }

        FinishPass();
    }

    /// <summary>Turns the current slice to <paramref name="angle"/> degrees by nearest-pixel lookup from its unturned copy; the flag has no effect.</summary>
    public void RotateBrush(float angle, bool forceRotateAllSlices)
    {
        _ = forceRotateAllSlices;
        _brushAngle = angle;
        if (_brushSlices.Count == 0 || _sliceAngles[_brushSliceIdx] == angle)
        {
            return;
        }

        _sliceAngles[_brushSliceIdx] = angle;
        Color32[] src = _originalBrushSlices[_brushSliceIdx];
        int sw = SliceSide, sh = _brushSliceHeight;
        var dst = new Color32[src.Length];
        int h0 = sw / 2, h1 = sh / 2;
        float rad = angle * 0.017453292f;
        float s = MathF.Sin(rad), c = MathF.Cos(rad);
        for (int y = 0; y < sh; y++)
        {
            for (int x = 0; x < sw; x++)
            {
                int sx = (int)((c * (x - h0)) + (s * (y - h1)) + h0);
                int sy = (int)((-s * (x - h0)) + (c * (y - h1)) + h1);
                if (sx >= 0 && sx < sw && sy >= 0 && sy < sh)
                {
                    dst[x + (y * sw)] = src[sx + (sy * sw)];
                }
            }
        }

        _brushSlices[_brushSliceIdx] = dst;
    }

    /// <summary>Destruction hook: drops the pattern and the events, then the base's.</summary>
    public override void OnDestroy()
    {
        OnPatternLoaded = null;
        OnSwatchChanged = null;
        _brushTexture = null;
        base.OnDestroy();
    }

    private void StampSlice(int x0, int y0)
    {
        ColouringArea? page = _colouringArea;
        if (page is null)
        {
            return;
        }

        Color32[] slice = _brushSlices[_brushSliceIdx];
        int sw = SliceSide;
        int sh = _brushSliceHeight;
        int iMax = Math.Min(_brushW, sw);
        int w = _drawingWidth;
        if (!ClipStamp(x0, y0, iMax, Math.Min(_brushH, sh), out int i0, out int i1, out int j0, out int j1))
        {
            return;
        }

        Color32[] draw = page.drawingTextureColours;
        for (int j = j0; j < j1; j++)
        {
            int pageRow = ((y0 + j) * w) + x0;
            int sliceRow = j * sw;
            for (int i = i0; i < i1; i++)
            {
                Color32 t = slice[sliceRow + i];
                if (t.A == 0)
                {
                    continue;
                }

                int idx = pageRow + i;
                if (draw[idx].A != 0)
                {
                    draw[idx] = t;
                }
            }
        }

        MarkChanged(new RectInt(x0 + i0, y0 + j0, i1 - i0, j1 - j0));
    }
}
