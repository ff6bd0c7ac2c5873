using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Time;

namespace Quillwick.Colouring.Tools;

/// <summary>
/// Base of every freehand tool. The controller selects a tool (<see cref="InitTool"/>, <see cref="SetColour"/>), calls
/// <see cref="Draw"/> once per frame with the brush's lower-left pixel while a finger draws, and <see cref="StopDrawing"/>
/// at the end. The stepping tools turn the pointer's path into points <see cref="FlowRate"/> pixels apart and stamp
/// the queued points every <c>DrawSpeed</c> seconds, uploading the changed part of the colour layer once per pass.
/// </summary>
public abstract class Tool
{
    /// <summary>The sound manager's effects channel for tool sounds.</summary>
    public const int TOOLS_SFX_CHANNEL = 6;

    /// <summary>Stamping interval before options are applied.</summary>
    public const float DRAW_SPEED_HI_MEM = 0.1f;

    /// <summary>Stamping interval on a low-memory device.</summary>
    public const float DRAW_SPEED_LOW_MEM = 0.1f;

    /// <summary>The value of the last point's x while there is no previous point.</summary>
    protected const int NO_POINT = -100000;

    private int _currentSize;

    /// <summary>The page, fixed by the first <see cref="InitTool"/>.</summary>
    protected ColouringArea? _colouringArea;

    /// <summary>Page width in pixels.</summary>
    protected int _drawingWidth;

    /// <summary>Page height in pixels.</summary>
    protected int _drawingHeight;

    /// <summary>The current colour.</summary>
    protected Color32 _toolColour = Color32.White;

    /// <summary>Seconds until the next sound may start.</summary>
    protected float _toolAudioCounter;

    /// <summary>The sound throttle interval.</summary>
    protected float _toolAudioCounterMax = 0.05f;

    /// <summary>Pointer position (world units) at the last detected move.</summary>
    protected Vector2 _prevMousePos;

    /// <summary>Stroke-start flag (the pattern roller holds stamping until it has a direction).</summary>
    protected bool _initialDraw;

    /// <summary>Last point at which the pattern roller stamped or turned.</summary>
    protected Vector2 _lastDrawPoint;

    /// <summary>Spacing of stamp points in pixels.</summary>
    protected float _flowRate = 1f;

    /// <summary>Seconds between stamping passes.</summary>
    protected float _drawSpeed = DRAW_SPEED_HI_MEM;

    /// <summary>Seconds until the next stamping pass.</summary>
    protected float _drawCount;

    /// <summary>The last queued point; <see cref="NO_POINT"/> when there is none.</summary>
    protected int _lx = NO_POINT;

    /// <summary>The last queued point's y.</summary>
    protected int _ly;

    /// <summary>Stamp points waiting for the next pass, oldest first.</summary>
    protected readonly List<Vector2> _drawPoints = [];

    private RectInt _changed;

    /// <summary>Brush image per size; <c>Textures[currentSize]</c> is the current brush.</summary>
    public Texture2D[] Textures { get; set; } = [];

    /// <summary>The brush size index; setting it rebuilds the brush.</summary>
    public int currentSize
    {
        get => _currentSize;
        set
        {
            _currentSize = value;
            ApplyColourToToolTexture();
        }
    }

    /// <summary>The size index taken at start.</summary>
    public int DefaultSize { get; set; }

    /// <summary>The tool's 1-based number, used for its icon.</summary>
    public int ToolNum { get; set; }

    /// <summary>The tool's options.</summary>
    public ToolOptions ToolOptions { get; set; } = new();

    /// <summary>The random source (seed it in tests).</summary>
    public Random Random { get; set; } = new();

    /// <summary>The frame's duration in seconds.</summary>
    public Func<float> FrameTime { get; set; } = () => GameTime.DeltaTime;

    /// <summary>The pointer's world position, null when unknown (the controller supplies the camera's conversion).</summary>
    public Func<Vector2?> PointerWorldPosition { get; set; } = () => null;

    /// <summary>Where tool sounds go.</summary>
    public IToolSoundPlayer Sounds { get; set; } = SoundManagerToolSounds.Instance;

    /// <summary>Raised with the new colour so the pen's tip can be tinted.</summary>
    public event Action<Color32>? OnTint;

    /// <summary>The page the tool paints on, or null before <see cref="InitTool"/>.</summary>
    public ColouringArea? ColouringArea => _colouringArea;

    /// <summary>The current colour.</summary>
    public Color32 ToolColour => _toolColour;

    /// <summary>Stamp points waiting for the next pass.</summary>
    public IReadOnlyList<Vector2> DrawPoints => _drawPoints;

    /// <summary>The spacing in use after <see cref="InitTool"/>.</summary>
    public float FlowRate => _flowRate;

    /// <summary>The pass interval in use after <see cref="InitTool"/>.</summary>
    public float DrawSpeed => _drawSpeed;

    /// <summary>Width of what one stamp covers, the current brush image (0 when there is none); the controller centres it on the finger.</summary>
    public virtual int TextureWidth => CurrentTexture?.Width ?? 0;

    /// <summary>Height of what one stamp covers, the current brush image (0 when there is none).</summary>
    public virtual int TextureHeight => CurrentTexture?.Height ?? 0;

    /// <summary>How much wider than at its default size the tool paints at the current size: half as much again per size step, at least half.</summary>
    public float SizeFactor => Math.Max(0.5f, 1f + (0.5f * (_currentSize - DefaultSize)));

    /// <summary>The finger's pixel for a tool that paints around it rather than stamping its brush image: the controller's offset taken back.</summary>
    protected Vector2 Centred(Vector2 mousepos) => mousepos + new Vector2(TextureWidth / 2, TextureHeight / 2);

    /// <summary>The current brush image, or null.</summary>
    protected Texture2D? CurrentTexture => _currentSize >= 0 && _currentSize < Textures.Length ? Textures[_currentSize] : null;

    /// <summary>What <see cref="_initialDraw"/> becomes at a stroke's first point.</summary>
    protected virtual bool FirstPointInitialDraw => true;

    /// <summary>Start hook: takes the default size and forgets any previous point.</summary>
    public virtual void Start()
    {
        currentSize = DefaultSize;
        _lx = NO_POINT;
    }

    /// <summary>Rebuilds the brush from the current image and colour; nothing in the base.</summary>
    public virtual void ApplyColourToToolTexture()
    {
    }

    /// <summary>Called on selection: keeps the first page it is given and takes spacing and interval from the options (slower and wider on a low-memory device).</summary>
    public virtual void InitTool(ColouringArea colArea, bool lowMem)
    {
        ArgumentNullException.ThrowIfNull(colArea);
        _colouringArea ??= colArea;
        _drawingWidth = _colouringArea.Width;
        _drawingHeight = _colouringArea.Height;
        _flowRate = ToolOptions.FlowRate;
        if (!(_flowRate > 0f))
        {
            // A spacing of 0 or less would never finish stepping.
            Log.Warn(GetType().Name + ": FlowRate " + _flowRate.ToString(CultureInfo.InvariantCulture) + " is not valid; using 1");
            _flowRate = 1f;
        }

        _drawSpeed = ToolOptions.DrawSpeed;
        if (lowMem)
        {
            _drawSpeed = DRAW_SPEED_LOW_MEM;
            if (ToolOptions.ToolType != EnumToolType.PATTERN)
            {
                _flowRate *= 1.25f;
            }
        }
    }

    /// <summary>Sets the colour, tints the pen's tip and rebuilds the brush.</summary>
    public void SetColour(Color32 colour)
    {
        _toolColour = colour;
        OnTint?.Invoke(colour);
        ApplyColourToToolTexture();
    }

    /// <summary>Called once per frame while a stroke is on, with the brush's lower-left pixel.</summary>
    public virtual void Draw(Vector2 mousepos)
    {
        UpdateAudioCounter();
        StepTo(mousepos);
        if (!PassDue())
        {
            return;
        }

        foreach (Vector2 p in _drawPoints)
        {
            Stamp(p);
        }

        _drawPoints.Clear();
        FinishPass();
    }

    /// <summary>Marks a stroke start at <paramref name="m"/>.</summary>
    public virtual void StartDrawing(Vector2 m)
    {
        _initialDraw = true;
        _lastDrawPoint = new Vector2((int)m.X, (int)m.Y);
    }

    /// <summary>Ends a stroke: unstamped points are dropped and there is no previous point.</summary>
    public virtual void StopDrawing()
    {
        _drawPoints.Clear();
        _lx = NO_POINT;
    }

    /// <summary>Called on the tool being deselected; does nothing.</summary>
    public virtual void Nullify()
    {
    }

    /// <summary>The sound step: after the throttle interval, a move of the pointer plays the tool's sound.</summary>
    public virtual void UpdateAudioCounter()
    {
        _toolAudioCounter -= FrameTime();
        if (_toolAudioCounter <= 0f && MouseMoved())
        {
            _toolAudioCounter = _toolAudioCounterMax;
            PlayToolSound();
        }
    }

    /// <summary>Plays the tool's sound; nothing in the base.</summary>
    public virtual void PlayToolSound()
    {
    }

    /// <summary>Destruction hook: forgets the page and the brush images.</summary>
    public virtual void OnDestroy()
    {
        _colouringArea = null;
        Textures = [];
    }

    /// <summary>True when the pointer moved on both axes since the last detected move (a purely horizontal or vertical move does not count).</summary>
    public bool MouseMoved()
    {
        Vector2? p = PointerWorldPosition();
        if (p is not Vector2 pos || pos.X == _prevMousePos.X || pos.Y == _prevMousePos.Y)
        {
            return false;
        }

        _prevMousePos = pos;
        return true;
    }

    /// <summary>Writes a diagnostic line: time of day, the tool's type and the message in a colour tag.</summary>
    public void log(string msg, int clr)
    {
        string colour = clr switch
        {
            1 => "white",
            2 => "green",
            3 => "blue",
            4 => "red",
            5 => "purple",
            6 => "cyan",
            _ => "grey",
        };
        DateTime now = DateTime.Now;
        string stamp = Two(now.Hour) + ":" + Two(now.Minute) + ":" + Two(now.Second) + ":" + Two(now.Millisecond);
        Log.Info(stamp + " [" + GetType().Name + "] <color=" + colour + ">" + msg + "</color>");
    }

    /// <summary>Stamps one queued point; nothing in the base.</summary>
    protected virtual void Stamp(Vector2 p)
    {
    }

    /// <summary>Turns the pointer's position into queued points (steps 2 and 3 of a stepping tool's frame).</summary>
    protected void StepTo(Vector2 pos)
    {
        if (_lx == NO_POINT)
        {
            _lx = (int)pos.X;
            _ly = (int)pos.Y;
            _initialDraw = FirstPointInitialDraw;
            _lastDrawPoint = new Vector2(_lx, _ly);
            return;
        }

        var cur = new Vector2(_lx, _ly);
        float d = Vector2.Distance(cur, pos);
        if (d >= _flowRate)
        {
            while (d >= _flowRate)
            {
                cur += Vector2.Normalize(pos - cur) * _flowRate;
                _drawPoints.Add(cur);
                d = Vector2.Distance(cur, pos);
            }

            _lx = (int)cur.X;
            _ly = (int)cur.Y;
        }
        else if (_drawPoints.Count == 0)
        {
            _drawPoints.Add(new Vector2(_lx, _ly));
        }
    }

    /// <summary>The pass timer: true (and restarted) when a stamping pass is due this frame.</summary>
    protected bool PassDue()
    {
        _drawCount -= FrameTime();
        if (_drawCount > 0f)
        {
            return false;
        }

        _drawCount = _drawSpeed;
        return true;
    }

    /// <summary>
    /// Clips a w × h stamp at (x0, y0) to the page: the columns i0..i1 − 1 and rows j0..j1 − 1 of the stamp that land
    /// on it; false when none does.
    /// </summary>
    protected bool ClipStamp(int x0, int y0, int w, int h, out int i0, out int i1, out int j0, out int j1)
    {
        i0 = Math.Max(0, -x0);
        i1 = Math.Min(w, _drawingWidth - x0);
        j0 = Math.Max(0, -y0);
        j1 = Math.Min(h, _drawingHeight - y0);
        return i0 < i1 && j0 < j1;
    }

    /// <summary>The burst timer of the scattering tools: true (and restarted at <paramref name="rate"/>) when a burst is due.</summary>
    protected bool BurstDue(float rate)
    {
        _drawCount -= FrameTime();
        if (_drawCount > 0f)
        {
            return false;
        }

        _drawCount = rate;
        return true;
    }

    /// <summary>Adds a rectangle to what this pass changed.</summary>
    protected void MarkChanged(RectInt r) => _changed = _changed.Union(r.ClampTo(_drawingWidth, _drawingHeight));

    /// <summary>Uploads what this pass changed, once.</summary>
    protected void FinishPass()
    {
        _colouringArea?.UploadDrawing(_changed);
        _changed = default;
    }

    /// <summary>Plays a sound on the tools' channel when that channel is idle.</summary>
    protected void PlayOnToolChannel(string id, float volume)
    {
        if (!Sounds.IsChannelPlaying(TOOLS_SFX_CHANNEL))
        {
            Sounds.PlaySound(id, volume, TOOLS_SFX_CHANNEL);
        }
    }

    /// <summary>The current brush image's pixels and size, or null (and a size of 0) when there is none.</summary>
    protected Color32[]? BrushImage(out int width, out int height)
    {
        Texture2D? tex = CurrentTexture;
        width = tex?.Width ?? 0;
        height = tex?.Height ?? 0;
        return tex?.Pixels;
    }

    /// <summary>A brush image's pixels, or an empty grid when there is no image.</summary>
    protected static Color32[] PixelsOf(Texture2D? tex) => tex is null ? [] : (Color32[])tex.Pixels.Clone();

    private static string Two(int v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
