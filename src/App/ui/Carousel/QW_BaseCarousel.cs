using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;

namespace Quillwick.UI;

/// <summary>
/// A horizontal strip of sprite items that the child drags sideways. Items are laid out left to right a gap apart on the
/// "Content" child, the strip is clamped inside the rectangle of the "CarouselBounds" marker (or screen insets), coasts
/// and slows after a flick, bounces off its ends, enlarges the item under a resting finger, tells a tap from a drag,
/// slides to named positions with an ease, and can settle the item nearest its centre after every movement.
/// The pointer is polled every frame; no pointer messages are taken. Distances are world units, times seconds.
/// The start hook never marks start-up done, so it runs at creation and again before the first frame.
/// </summary>
public partial class QW_BaseCarousel : QW_Base
{
    /// <summary>Position code: keeps the content layer where it is.</summary>
    public const int POSITION_TOP = 0;

    /// <summary>Position code: keeps the content layer where it is.</summary>
    public const int POSITION_BOTTOM = 1;

    /// <summary>Position code: the strip's left end at the rectangle's left edge.</summary>
    public const int POSITION_LEFT = 2;

    /// <summary>Position code: the strip's right end at the rectangle's right edge.</summary>
    public const int POSITION_RIGHT = 3;

    /// <summary>Position code: the first item on the carousel's centre.</summary>
    public const int POSITION_CENTER = 4;

    /// <summary>Position code: keeps the content layer where it is.</summary>
    public const int POSITION_OFF_TOP = 5;

    /// <summary>Position code: keeps the content layer where it is.</summary>
    public const int POSITION_OFF_BOTTOM = 6;

    /// <summary>Position code: the same as <see cref="POSITION_RIGHT"/>.</summary>
    public const int POSITION_OFF_LEFT = 7;

    /// <summary>Position code: the whole strip just right of the rectangle.</summary>
    public const int POSITION_OFF_RIGHT = 8;

    /// <summary>Name of the moving layer the items are parented to.</summary>
    public const string CONTENT_NAME = "Content";

    /// <summary>Name of the marker whose position and scale give the carousel rectangle.</summary>
    public const string BOUNDS_NAME = "CarouselBounds";

    /// <summary>Name of the sprite behind the strip.</summary>
    public const string BACKGROUND_NAME = "CarouselBackground";

    /// <summary>Below this the carousel height is unset.</summary>
    public const float NO_CAROUSEL_HEIGHT = -100000f;

    /// <summary>How the strip runs; only horizontal lays out and scrolls.</summary>
    public enum AlignmentMode
    {
        /// <summary>Left to right; the only working mode.</summary>
        HORIZONTAL = 0,

        /// <summary>Inert: nothing is laid out, scrolled or hit.</summary>
        VERTICAL = 1,
    }

    /// <summary>How the strip runs; only <see cref="AlignmentMode.HORIZONTAL"/> lays out and scrolls.</summary>
    public AlignmentMode alignment = AlignmentMode.HORIZONTAL;

    /// <summary>The carousel rectangle in world units, set by <see cref="SetupBounds"/>.</summary>
    public Rect bounds;

    /// <summary>Gap between neighbouring items, world units.</summary>
    public float _gap = 10f;

    /// <summary>Widest scaled item allowed; 0 or less means no limit.</summary>
    public float _maxWidth = -1f;

    /// <summary>Share of the speed kept, reversed, when the strip hits an end.</summary>
    public float _bounce = 0.2f;

    /// <summary>Factor applied to the selected item's scale.</summary>
    public float _selectScale = 1.2f;

    /// <summary>Insets that replace the marker's rectangle.</summary>
    public CarouselOffsets carouselOffsets = new();

    /// <summary>Fixed scroll limits that replace the rectangle's.</summary>
    public ScrollLimits scrollLimits = new();

    /// <summary>Settle the item nearest the centre after every movement.</summary>
    public bool snapToClosestCentralItem;

    /// <summary>Items stand at world z 51 instead of 1.</summary>
    public bool masked;

    /// <summary>Distance from the press point beyond which the press is no longer a tap.</summary>
    public float isScrollingDist = 10f;

    /// <summary>While set the per-frame update does nothing.</summary>
    public bool Paused;

    private float _carouselWidth;
    private float _carouselMax;
    private List<QW_CarouselDataItem>? _items = [];
    private SceneObject? _contentLayer;
    private bool _scrollable;
    private Vector3 _targetPos;
    private readonly float _snapSpeed = 1000f;
    private float _scrollSpeed;
    private readonly float _scrollDecel = 100f;
    private List<Vector3>? _lastDrags = [];
    private readonly int _dragSensitivity = 20;
    private bool _mouseDown;
    private bool _dragging;
    private bool _dragable = true;
    private readonly float _itemHoldRate = 0.001f;
    private float _itemHold;
    private int _itemSelected = -1;
    private SceneObject? _selectedItem;
    private int _selectedItemNum = -1;
    private bool _itemSnapDone;
    private int _intialItem = -1;
    private Vector3 _initialPos;
    private bool _movingToPoint;
    private Vector3 _startPos;
    private Vector3 _endPos;
    private float _startTime;
    private float _endTime;
    private bool _resizing;
    private Vector3 _carouselInitialPos;
    private float _carouselHeight = NO_CAROUSEL_HEIGHT;
    private QW_CarouselDataItem? _centralCarouselDataItem;
    private SceneObject? _centralItem;
    private float _itemWidth;

    /// <summary>Declared for subscribers; the carousel itself never raises it.</summary>
    public event Action<SceneObject>? OnSelectItem;

    /// <summary>Raised with the selected item's object each time a selection leaves an item selected.</summary>
    public event Action<SceneObject>? OnDragItem;

    /// <summary>True while a press that began inside the carousel is tracked.</summary>
    public bool MouseDown => _mouseDown;

    /// <summary>True while the strip is wider than the rectangle.</summary>
    public bool IsScrollable => _scrollable;

    /// <summary>True while an animated scroll runs.</summary>
    public bool IsMovingToPoint => _movingToPoint;

    /// <summary>True while the re-layout glide runs.</summary>
    public bool IsResizing => _resizing;

    /// <summary>The strip's current velocity, world units per frame.</summary>
    public float ScrollSpeed => _scrollSpeed;

    /// <summary>Where the content layer should stand (world).</summary>
    public Vector3 TargetPos => _targetPos;

    /// <summary>The item chosen by the last settling, or null.</summary>
    public QW_CarouselDataItem? CentralItem => _centralCarouselDataItem;

    /// <summary>Builds the rectangle from the marker and the insets, logs it and hides the marker.</summary>
    public virtual void SetupBounds()
    {
        if (!ReadMarker(out SceneObject? marker, out Vector3 centre, out Vector3 size))
        {
            return;
        }

        Rect screen = ScreenArea();
        ApplyOffsetX(screen, ref centre, ref size);
        if (carouselOffsets.useOffsetY)
        {
            float inner = screen.Height - carouselOffsets.top - carouselOffsets.bottom;
            centre.Y = screen.Y + carouselOffsets.bottom + (inner / 2f);
            size.Y = inner;
        }

        Log.Info("set bounds(" + VectorText(centre) + "," + VectorText(size) + ")");
        StoreBounds(marker!, centre, size);
    }

    /// <summary>As <see cref="SetupBounds"/>, but the vertical extent runs from ymin to ymax up from the screen's bottom edge; no log line.</summary>
    public void SetupBoundsWithYVals(float ymin, float ymax)
    {
        if (!ReadMarker(out SceneObject? marker, out Vector3 centre, out Vector3 size))
        {
            return;
        }

        Rect screen = ScreenArea();
        ApplyOffsetX(screen, ref centre, ref size);
        centre.Y = screen.Y + ymin + ((ymax - ymin) / 2f);
        size.Y = ymax - ymin;
        StoreBounds(marker!, centre, size);
    }

    /// <summary>Takes input again; the strip is scrollable when wider than the rectangle.</summary>
    public void Enable()
    {
        _mouseDown = false;
        _dragging = false;
        _dragable = true;
        _scrollable = _carouselWidth > bounds.Width;
    }

    /// <summary>Stops taking input and drops the selection; a coasting strip still coasts.</summary>
    public void Disable()
    {
        _dragging = false;
        _dragable = false;
        UnselectItem();
    }

    /// <summary>The item at the index, or null outside the list.</summary>
    public QW_CarouselDataItem? GetItemAtIndex(int num) => _items is null || num < 0 || num >= _items.Count ? null : _items[num];

    /// <summary>The items in strip order.</summary>
    public List<QW_CarouselDataItem> GetItems() => _items ??= [];

    /// <summary>The number of items.</summary>
    public int GetItemCount() => _items?.Count ?? 0;

    /// <summary>The number of items both active and visible.</summary>
    public int GetActiveItemCount() => _items?.Count(d => d.isActive()) ?? 0;

    /// <summary>The moving layer the items ride on.</summary>
    public SceneObject? GetContentLayer() => _contentLayer;

    /// <summary>The laid-out strip's width.</summary>
    public float GetCarouselWidth() => _carouselWidth;

    /// <summary>The strip width used for the scroll limits.</summary>
    public float GetCarouselMax() => _carouselMax;

    /// <summary>Half the scaled width of the last item laid out.</summary>
    public float GetItemWidth() => _itemWidth;

    /// <summary>True below the carousel height when one is set, else strictly inside the rectangle.</summary>
    public bool IsInCarousel(Vector3 p)
    {
        if (_carouselHeight > NO_CAROUSEL_HEIGHT)
        {
            return p.Y < _carouselHeight;
        }

        return p.X > bounds.X && p.X < bounds.XMax && p.Y > bounds.Y && p.Y < bounds.YMax;
    }

    /// <summary>Points count as inside the carousel when they lie below this y (unset at −100000 or less).</summary>
    public void SetCarouselHeight(float value) => _carouselHeight = value;

    /// <summary>Finds the content layer, remembers where it stands and builds the rectangle; runs at creation and again at start.</summary>
    protected override void Start()
    {
        _contentLayer = Owner.FindChild(CONTENT_NAME);
        if (_contentLayer is null)
        {
            Log.Error("QW_BaseCarousel on " + Owner.Name + ": no \"" + CONTENT_NAME + "\" child; the carousel stays idle");
            return;
        }

        _carouselInitialPos = _contentLayer.Position;
        SetupBounds();
    }

    /// <summary>The per-frame update: animated scroll, re-layout glide, or pointer tracking, coasting and settling.</summary>
    protected override void OnFrame()
    {
        if (Paused || !_contentLayer)
        {
            return;
        }

        if (_movingToPoint)
        {
            _movingToPoint = DoScrolling();
            return;
        }

        if (_resizing)
        {
            Relayout();
            return;
        }

        float dt = GameTime.DeltaTime;
        ReadPointer(dt);
        if (!_dragging && _scrollSpeed != 0f)
        {
            float slower = MathF.Abs(_scrollSpeed) - (_scrollDecel * dt);
            _scrollSpeed = slower <= 0f ? 0f : MathF.CopySign(slower, _scrollSpeed);
        }

        if (_scrollSpeed != 0f)
        {
            MoveStrip();
            return;
        }

        if (snapToClosestCentralItem)
        {
            BeginScrollToCentralItem();
        }
    }

    /// <summary>Destroys every item, puts the content layer back and drops every reference and subscriber.</summary>
    protected override void OnDestroyed()
    {
        ClearCarousel();
        _lastDrags = null;
        _selectedItem = null;
        _items = null;
        _contentLayer = null;
        _centralItem = null;
        _centralCarouselDataItem = null;
        OnSelectItem = null;
        OnDragItem = null;
    }

    private static float Now => (float)GameTime.Time;

    private static Vector3 PointerWorld()
    {
        Vector2 screen = Engine.Input.Input.PointerPosition;
        return new Vector3(Camera.Main is { } cam ? cam.ScreenToWorld(screen) : screen, 0f);
    }

    // The camera's visible area in world units; the insets are measured from its edges.
    private static Rect ScreenArea() =>
        Camera.Main?.VisibleRect ?? new Rect(0f, 0f, Camera.DesignSize.X, Camera.DesignSize.Y);

    private static string VectorText(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    private bool ReadMarker(out SceneObject? marker, out Vector3 centre, out Vector3 size)
    {
        marker = Owner.FindChild(BOUNDS_NAME);
        if (marker is null)
        {
            Log.Error("QW_BaseCarousel on " + Owner.Name + ": no \"" + BOUNDS_NAME + "\" child; the rectangle stays as it was");
            centre = size = Vector3.Zero;
            return false;
        }

        centre = marker.Position;
        size = new Vector3(marker.LocalScale.X, marker.LocalScale.Y, 0f);
        return true;
    }

    private void ApplyOffsetX(Rect screen, ref Vector3 centre, ref Vector3 size)
    {
        if (carouselOffsets.useOffsetX)
        {
            float inner = screen.Width - carouselOffsets.right - carouselOffsets.left;
            centre.X = screen.X + carouselOffsets.left + (inner / 2f);
            size.X = inner;
        }
    }

    private void StoreBounds(SceneObject marker, Vector3 centre, Vector3 size)
    {
        bounds = new Rect(centre.X - (size.X / 2f), centre.Y - (size.Y / 2f), size.X, size.Y);
        marker.SetActive(false);
    }
}
