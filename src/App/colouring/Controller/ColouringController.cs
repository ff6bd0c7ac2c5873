using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Colouring.Tools;
using Quillwick.Sound;
using Quillwick.UI;
using EngineInput = Engine.Input.Input;

namespace Quillwick.Colouring.Controller;

/// <summary>
/// Turns pointer input on the colouring page into work, polled once per frame: a short press is a tap that fills the
/// region under it, a longer or moving press is a stroke of the selected tool, a press in colour-pick state samples a
/// colour, and two fingers pinch-zoom and drag the picture. Owns the page's undo history. The scene hands in the page
/// (<see cref="ColouringArea"/>) and calls <see cref="LoadImage"/> before the start step, which destroys the
/// "ColouringBounds" marker that <see cref="LoadImage"/> reads.
/// </summary>
public sealed class ColouringController : QW_Base
{
    /// <summary>Input state: taps, strokes, zoom and drag.</summary>
    public const int STATE_DRAWING = 0;

    /// <summary>Input state: a press samples the page colour.</summary>
    public const int STATE_COLOUR_PICK = 1;

    /// <summary>World units the first touch must move before a two-finger drag begins.</summary>
    public const int MINIMUM_DRAG_DISTANCE = 2;

    /// <summary>Screen pixels by which the finger distance must change within one frame before a zoom begins.</summary>
    public const float ZOOM_TOLERANCE = 7.5f;

    /// <summary>Seconds a press may last and still be a tap.</summary>
    public const float TAP_SPEED = 0.18f;

    /// <summary>World units a press may move and still be a tap.</summary>
    public const float TAP_DIST = 8f;

    private int _state = STATE_DRAWING;
    private Tool? _selectedTool;
    private int _txmin;
    private int _tymin;
    private bool _enabled;
    private bool _mouseDown;
    private ColouringArea? _colourArea;
    private ColouringArea? _hookedArea;
    private Color32 _currentColor = new(0, 0, 0, 255);
    private SceneObject? _dragArea;
    private SceneObject? _pageObject;
    private bool _dragging;
    private Vector2 _dragStartPos;
    private Vector2 _dragStartOffset;
    private SceneObject? _zoomArea;
    private bool _zoomReady;
    private bool _zooming;
    private Vector2 _zoomMidpoint;
    private float _zoomStartScale;
    private float _zoomStartDist;
    private float _lastZoomDist;
    private float _scale = 1f;
    private float _minScale = 1f;
    private readonly float _maxScale = 12f;
    private double _startTapTime;
    private Vector2 _picSize;
    private Rect _bounds;
    private ColourHistory? _colourHistory = new();
    private bool _resetDrawing;
    private bool _drawInit;
    private bool _drawing;
    private Vector2 _drawStartPos;

    /// <summary>Raised with the colour sampled by a press in colour-pick state.</summary>
    public event Action<Color32>? OnColourPicked;

    /// <summary>Raised when the page has loaded and been scaled to fit.</summary>
    public event Action? OnPictureLoaded;

    /// <summary>The input rectangle: presses outside it start nothing; without one the marker's rectangle serves.</summary>
    public QW_Bounds? Bounds { get; set; }

    /// <summary>Handed to every tool's <c>InitTool</c>: slower, wider steps on a low-memory device.</summary>
    public bool LowMem { get; set; }

    /// <summary>While true the per-frame step does nothing (a pop-up panel or the palette shows).</summary>
    public bool Paused { get; set; }

    /// <summary>The page; the scene hands it in before <see cref="LoadImage"/>.</summary>
    public ColouringArea? ColouringArea
    {
        get => _colourArea;
        set
        {
            RemoveListeners();
            _colourArea = value;
        }
    }

    /// <summary>The undo history of the page (null after destruction).</summary>
    public ColourHistory? ColourHistory => _colourHistory;

    /// <summary>The selected tool, or null.</summary>
    public Tool? SelectedTool => _selectedTool;

    /// <summary>The current input state (<see cref="STATE_DRAWING"/> or <see cref="STATE_COLOUR_PICK"/>).</summary>
    public int State => _state;

    /// <summary>The colour given to taps and tools.</summary>
    public Color32 CurrentColour => _currentColor;

    /// <summary>Brush offset in x: minus half the brush texture's width, truncated toward zero.</summary>
    public int BrushOffsetX => _txmin;

    /// <summary>Brush offset in y: minus half the brush texture's height, truncated toward zero.</summary>
    public int BrushOffsetY => _tymin;

    /// <summary>The fit scale (smallest zoom); 1 until the picture loads.</summary>
    public float MinScale => _minScale;

    /// <summary>The largest zoom.</summary>
    public float MaxScale => _maxScale;

    /// <summary>The bounds rectangle taken from the "ColouringBounds" marker.</summary>
    public Rect PictureBounds => _bounds;

    /// <summary>True while a press is under way (not yet decided, or a stroke).</summary>
    public bool IsPressing => _drawInit;

    /// <summary>True while the press under way is a stroke.</summary>
    public bool IsDrawing => _drawing;

    /// <summary>True while a two-finger gesture is anchored.</summary>
    public bool IsTwoFingerGesture => _zoomReady;

    /// <summary>True while the anchored two-finger gesture is a zoom.</summary>
    public bool IsZooming => _zooming;

    /// <summary>True while the anchored two-finger gesture is a drag.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The selected tool's size: setting it rebuilds the brush and the brush offsets.</summary>
    public int toolSize
    {
        get => _selectedTool?.currentSize ?? 0;
        set
        {
            if (_selectedTool is null)
            {
                return;
            }

            _selectedTool.currentSize = value;
            _selectedTool.ApplyColourToToolTexture();
            UpdateBrushOffsets();
        }
    }

    /// <summary>
    /// Finds the page object, the drag and zoom areas and the "ColouringBounds" marker, hooks the page's load, then asks
    /// the page to load <paramref name="colouringImage"/> from <paramref name="folder"/>; with <paramref name="resetDrawing"/>
    /// the page is whitened and the history cleared once it has loaded. False when the page cannot load.
    /// </summary>
    public bool LoadImage(string folder, string colouringImage, bool resetDrawing)
    {
        _resetDrawing = resetDrawing;
        FindObjects();
        if (_colourArea is null)
        {
            Log.Warn("ColouringController: no page to load " + colouringImage + " into");
            return false;
        }

        AddListeners();
        return _colourArea.LoadImage(folder, colouringImage);
    }

    /// <summary>Handler of the page's load: fits the picture into the bounds, turns input on, applies a pending reset and raises <see cref="OnPictureLoaded"/>.</summary>
    public void PictureLoaded()
    {
        if (_colourArea is null)
        {
            return;
        }

        _picSize = new Vector2(_colourArea.GetWidth(), _colourArea.GetHeight());
        SetInitialScale();
        _enabled = true;
        if (_selectedTool is not null)
        {
            // A tool chosen before the page was in took its size from an empty page.
            _selectedTool.InitTool(_colourArea, LowMem);
        }

        if (_resetDrawing)
        {
            _colourHistory?.Clear();
            _colourArea.ResetDrawing();

            // Starting again is no change of its own: leaving without colouring keeps the stored picture as it is.
            _colourArea.MarkSaved();
            _resetDrawing = false;
        }

        OnPictureLoaded?.Invoke();
    }

    /// <summary>Deselects the previous tool (<c>Nullify</c>), selects <paramref name="tool"/>, readies it on the page and gives it the current colour; no tool changes nothing.</summary>
    public void SetSelectedTool(Tool? tool)
    {
        if (tool is null)
        {
            Log.Warn("ColouringController: no tool to select; keeping " + (_selectedTool?.GetType().Name ?? "none"));
            return;
        }

        if (_drawInit)
        {
            // The stroke so far belongs to the old tool; keep it undoable.
            StopDrawing(_drawing);
        }

        _selectedTool?.Nullify();
        _selectedTool = tool;
        tool.PointerWorldPosition = () => PointerWorld();
        if (_colourArea is not null)
        {
            tool.InitTool(_colourArea, LowMem);
        }

        tool.SetColour(_currentColor);
        UpdateBrushOffsets();
    }

    /// <summary>Sets the colour of taps and of the selected tool.</summary>
    public void SetColouringColour(Color32 col)
    {
        _currentColor = col;
        _selectedTool?.SetColour(col);
    }

    /// <summary>Sets the input state: 0 drawing, 1 colour pick.</summary>
    public void SetState(int state) => _state = state;

    /// <summary>Turns input on or off.</summary>
    public void EnableColouring(bool val) => _enabled = val;

    /// <summary>Takes back the newest history entry and writes its old colours onto the page; nothing when the history is empty.</summary>
    public void Undo()
    {
        ColourHistoryPaintItem? item = _colourHistory?.Undo();
        if (item is not null)
        {
            _colourArea?.UndoPaintHistory(item);
        }
    }

    /// <summary>Saves the page's images, with the drawing data when given, under the image id and creation id as one save; true
    /// when it was kept, the page then counting as unchanged.</summary>
    public bool SaveImage(string imageId, string creationId, string? drawingXml = null) =>
        _colourArea is not null && _colourArea.SaveImage(imageId, creationId, drawingXml);

    /// <summary>True when the colour layer differs from the one loaded or last saved (a change undone again is none).</summary>
    public bool IsModified => _colourArea?.IsModified ?? false;

    /// <summary>The sound of a tap fill.</summary>
    public const string FILL_SOUND = "Audio/SFX/Games/Colouring/SndFill";

    /// <summary>Steps of wheel zoom: each notch multiplies the scale by this.</summary>
    public const float WHEEL_ZOOM_STEP = 1.1f;

    /// <summary>Ends every gesture without recording history: the zoom pivot, the drag, the press and the tool's stroke.</summary>
    public void StopAllInput()
    {
        StopZoom();
        _dragging = false;
        _zoomReady = false;
        _drawInit = false;
        _drawing = false;
        _selectedTool?.StopDrawing();
    }

    /// <summary>The creation step only keeps the layer: the start step must wait for <see cref="LoadImage"/>.</summary>
    protected override void OnCreated() => _objectLayer = Owner.Layer;

    /// <summary>Finds the scene objects again, takes the bounds from the marker, destroys the marker and turns input on.</summary>
    protected override void Start()
    {
        _startupDone = true;
        FindObjects();
        Owner.Find("ColouringBounds")?.Destroy();

        // Input waits for the page: a press before it has loaded finds no regions.
        _enabled = _colourArea is { IsLoaded: true };
    }

    /// <summary>The per-frame step: colour pick, two-finger zoom and drag, taps and strokes.</summary>
    protected override void OnFrame()
    {
        if (Paused)
        {
            return;
        }

        if (_state == STATE_COLOUR_PICK)
        {
            PickColour();
            return;
        }

        if (!_enabled)
        {
            return;
        }

        if (EngineInput.BackReleased)
        {
            // The back key leads to a pop-up or another scene: nothing may go on drawing under it.
            EndAllGestures();
            return;
        }

        _mouseDown = EngineInput.PrimaryDown;
        int touches = EngineInput.TouchCount;
        if (touches == 2)
        {
            TwoFingers();
            return;
        }

        if (_zoomReady)
        {
            if (touches == 0 || (_mouseDown && EngineInput.PrimaryUp))
            {
                StopZoom();
                _dragging = false;
                _zoomReady = false;
                ClearPress();
            }

            return;
        }

        if (!_drawInit)
        {
            if (EngineInput.Wheel != 0f && touches == 0)
            {
                WheelZoom(EngineInput.Wheel);
                return;
            }

            // The frame a finger lifts (without a new press in it) starts nothing.
            bool lifting = EngineInput.PrimaryUp && !_mouseDown;
            if ((touches == 1 || _mouseDown) && !lifting && _colourArea is { IsLoaded: true } && InBounds(PointerWorld()))
            {
                InitDrawing();
            }

            return;
        }

        if (_drawing)
        {
            if (touches == 1 || EngineInput.PrimaryHeld)
            {
                DrawStroke();
            }
            else
            {
                StopDrawing(true);
            }

            return;
        }

        if (EngineInput.PrimaryUp)
        {
            TapPicture(_drawStartPos);
            ClearPress();
        }
        else if (GameTime.Time - _startTapTime > TAP_SPEED || Vector2.Distance(PointerWorld(), _drawStartPos) > TAP_DIST)
        {
            StartDrawing(_drawStartPos);
        }
    }

    /// <summary>Unhooks the page and disposes the history.</summary>
    protected override void OnDestroyed()
    {
        RemoveListeners();
        _colourArea = null;
        OnColourPicked = null;
        OnPictureLoaded = null;
        _colourHistory?.Dispose();
        _colourHistory = null;
    }

    private void PickColour()
    {
        if (!EngineInput.PrimaryDown || _colourArea is null)
        {
            return;
        }

        Vector2 p = PointerWorld();
        if (InBounds(p))
        {
            OnColourPicked?.Invoke(_colourArea.GetColourAt(ToPageSpace(p)));
        }
    }

    private void TwoFingers()
    {
        if (_drawing)
        {
            StopDrawing(true);
        }
        else if (_drawInit)
        {
            ClearPress();
        }

        if (!_zoomReady)
        {
            ClearPress();
            InitTwoFingers();
        }
        else
        {
            IReadOnlyList<Engine.Input.Touch> t = EngineInput.Touches;
            float d = Vector2.Distance(t[0].Position, t[1].Position);
            Vector2 q = PointerWorld();
            if (_zooming)
            {
                Zoom(d);
            }
            else if (_dragging)
            {
                Drag(q);
            }
            else
            {
                if (MathF.Abs(_lastZoomDist - d) > ZOOM_TOLERANCE)
                {
                    _zooming = true;
                }
                else if (Vector2.Distance(q, _dragStartPos) > MINIMUM_DRAG_DISTANCE)
                {
                    _dragging = true;
                }

                _lastZoomDist = d;
            }
        }

        CheckPictureBounds();
    }

    // The desktop wheel zooms about the pointer between the fit scale and the largest zoom, the point under it staying put.
    private void WheelZoom(float wheel)
    {
        if (_zoomArea is null || _dragArea is null || !_colourArea!.IsLoaded)
        {
            return;
        }

        Vector2 q = PointerWorld();
        if (!InBounds(q))
        {
            return;
        }

        StopZoom();
        Vector2 u = ToPageSpace(q);
        float s = Math.Clamp(ZoomScale() * MathF.Pow(WHEEL_ZOOM_STEP, wheel), _minScale, _maxScale);
        SetZoomScale(s);
        SetWorld(_dragArea, q - (u * s));
        CheckPictureBounds();
    }

    private void Zoom(float d)
    {
        if (_zoomArea is null)
        {
            return;
        }

        float s = ((d - _zoomStartDist) / 100f) + _zoomStartScale;
        s = Math.Min(Math.Max(s, _minScale), _maxScale);
        if (s != _zoomArea.LocalScale.X)
        {
            SetZoomScale(s);
        }
        else
        {
            StopZoom();
            InitTwoFingers();
        }
    }

    private void Drag(Vector2 q)
    {
        if (_dragArea is null || !InBounds(q))
        {
            return;
        }

        Vector2 before = Flat(_dragArea.Position);
        SetWorld(_dragArea, q - _dragStartPos + _dragStartOffset);
        if (Vector2.Distance(before, Flat(_dragArea.Position)) < 1f / ZoomScale())
        {
            InitTwoFingers();
        }
    }

    private void InitTwoFingers()
    {
        IReadOnlyList<Engine.Input.Touch> t = EngineInput.Touches;
        if (t.Count != 2)
        {
            return;
        }

        _zoomStartDist = _lastZoomDist = Vector2.Distance(t[0].Position, t[1].Position);
        _zoomStartScale = ZoomScale();
        _zoomMidpoint = ScreenToWorld((t[0].Position + t[1].Position) / 2f);
        MovePivot(_zoomMidpoint);
        _dragStartPos = PointerWorld();
        _dragStartOffset = _dragArea is null ? Vector2.Zero : Flat(_dragArea.Position);
        _zooming = false;
        _dragging = false;
        _zoomReady = true;
    }

    private void StopZoom()
    {
        MovePivot(Vector2.Zero);
        _zooming = false;
    }

    // Moving the pivot must not move the picture on screen, so the drag area keeps its world position.
    private void MovePivot(Vector2 world)
    {
        if (_zoomArea is null)
        {
            return;
        }

        Vector3? keep = _dragArea?.Position;
        SetWorld(_zoomArea, world);
        if (_dragArea is not null && keep is Vector3 k)
        {
            _dragArea.Position = k;
        }
    }

    private void CheckPictureBounds()
    {
        if (_dragArea is null)
        {
            return;
        }

        float s = ZoomScale();
        Vector2 p = Flat((_pageObject ?? _dragArea).Position);
        float halfW = _picSize.X * s / 2f, halfH = _picSize.Y * s / 2f;
        Rect r = _bounds;
        float dx = 0f, dy = 0f;
        // On an axis where the picture is smaller than the rectangle it is centred; where it is at least as large, an
        // edge that moved inside the rectangle is pulled back onto it.
        float left = p.X - halfW;
        if (2f * halfW < r.Width)
        {
            dx = p.X - (r.X + (r.Width / 2f));
        }
        else if (left > r.X)
        {
            dx = left - r.X;
        }
        else if (p.X + halfW < r.XMax)
        {
            dx = p.X + halfW - r.XMax;
        }

        float bottom = p.Y - halfH;
        if (2f * halfH < r.Height)
        {
            dy = p.Y - (r.Y + (r.Height / 2f));
        }
        else if (bottom > r.Y)
        {
            dy = bottom - r.Y;
        }
        else if (p.Y + halfH < r.YMax)
        {
            dy = p.Y + halfH - r.YMax;
        }

        if (dx != 0f || dy != 0f)
        {
            SetWorld(_dragArea, Flat(_dragArea.Position) - new Vector2(dx, dy));
        }
    }

    private void InitDrawing()
    {
        _drawStartPos = PointerWorld();
        _startTapTime = GameTime.Time;
        _drawInit = true;
        _drawing = false;
    }

    private void StartDrawing(Vector2 p)
    {
        if (_colourArea is not null && _colourArea.InitDrawableArray(ToPageSpace(p), false))
        {
            _drawInit = true;
            _drawing = true;
            UpdateBrushOffsets();

            // The stroke begins where the finger went down, not where the press became a stroke.
            DrawAt(p);
        }
    }

    private void DrawStroke() => DrawAt(PointerWorld());

    private void DrawAt(Vector2 world)
    {
        if (_colourArea is null || _selectedTool is null)
        {
            return;
        }

        Vector2 px = _colourArea.GetTrueMousePos(ToPageSpace(world));
        _selectedTool.Draw(new Vector2(_txmin + (int)px.X, _tymin + (int)px.Y));
    }

    private void StopDrawing(bool recordHistory)
    {
        _drawInit = false;
        _drawing = false;
        if (recordHistory && _colourArea is not null)
        {
            _colourHistory?.AddPaint(_colourArea.GetPaintHistory());
        }

        _selectedTool?.StopDrawing();
    }

    private void TapPicture(Vector2 p)
    {
        // A fill is always opaque, whatever alpha the chosen colour carries.
        var colour = new Color32(_currentColor.R, _currentColor.G, _currentColor.B, 255);
        if (_colourArea is not null && _colourArea.Colour(colour, ToPageSpace(p)))
        {
            if (QW_SoundManager.HasInstance)
            {
                QW_SoundManager.instance.PlaySound(FILL_SOUND, 1f, Tool.TOOLS_SFX_CHANNEL);
            }

            _colourHistory?.AddPaint(_colourArea.GetFillHistory());
        }
    }

    private void ClearPress()
    {
        _drawInit = false;
        _drawing = false;
        _selectedTool?.StopDrawing();
    }

    // A stroke under way is kept (and undoable); a press not yet decided is dropped without a tap.
    private void EndAllGestures()
    {
        if (_drawing)
        {
            StopDrawing(true);
        }

        StopAllInput();
    }

    private void SetInitialScale() => ScalePicture();

    private void ScalePicture()
    {
        if (_picSize.X <= 0f || _picSize.Y <= 0f || _bounds.Width <= 0f || _bounds.Height <= 0f)
        {
            Log.Warn("ColouringController: cannot fit a " + _picSize + " picture into " + _bounds + "; keeping scale " + _scale);
            return;
        }

        _scale = Math.Min(_bounds.Width / _picSize.X, _bounds.Height / _picSize.Y);
        SetZoomScale(_scale);
        _minScale = _scale;

        // The drag area sits inside the zoom area: once scaled, the picture is put back in the middle of the bounds.
        if (_dragArea is not null)
        {
            SetWorld(_dragArea, _bounds.Center);
        }
    }

    private void SetZoomScale(float s)
    {
        if (_zoomArea is not null)
        {
            _zoomArea.LocalScale = new Vector3(s, s, _zoomArea.LocalScale.Z);
        }
    }

    private void FindObjects()
    {
        _zoomArea = Owner.Find("ZoomArea");
        _dragArea = Owner.Find("ZoomArea/DragableArea");
        _pageObject = Owner.Find("ZoomArea/DragableArea/ColouringArea");
        SceneObject? marker = Owner.Find("ColouringBounds");
        if (marker is not null)
        {
            Vector3 m = marker.Position, size = marker.LocalScale;
            _bounds = new Rect(m.X - (size.X / 2f), m.Y - (size.Y / 2f), size.X, size.Y);
        }
    }

    private void AddListeners()
    {
        RemoveListeners();
        if (_colourArea is not null)
        {
            _colourArea.OnLoaded += PictureLoaded;
            _hookedArea = _colourArea;
        }
    }

    private void RemoveListeners()
    {
        if (_hookedArea is not null)
        {
            _hookedArea.OnLoaded -= PictureLoaded;
            _hookedArea = null;
        }
    }

    private void UpdateBrushOffsets()
    {
        _txmin = -((_selectedTool?.TextureWidth ?? 0) / 2);
        _tymin = -((_selectedTool?.TextureHeight ?? 0) / 2);
    }

    private bool InBounds(Vector2 p) => Bounds is not null ? Bounds.Contains(p) : _bounds.Contains(p);

    private float ZoomScale() => _zoomArea?.LocalScale.X is float s && s != 0f ? s : 1f;

    // Page space: relative to the drag area, before the zoom.
    private Vector2 ToPageSpace(Vector2 world)
    {
        Vector2 origin = _dragArea is null ? Vector2.Zero : Flat(_dragArea.Position);
        float sx = ZoomScale();
        float sy = _zoomArea?.LocalScale.Y is float y && y != 0f ? y : 1f;
        return new Vector2((world.X - origin.X) / sx, (world.Y - origin.Y) / sy);
    }

    private static Vector2 PointerWorld()
    {
        IReadOnlyList<Engine.Input.Touch> t = EngineInput.Touches;
        return ScreenToWorld(t.Count > 0 ? t[0].Position : EngineInput.PointerPosition);
    }

    private static Vector2 ScreenToWorld(Vector2 screen) => Camera.Main?.ScreenToWorld(screen) ?? screen;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void SetWorld(SceneObject o, Vector2 world) => o.Position = new Vector3(world.X, world.Y, o.Position.Z);
}
