using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Tweening;
using Quillwick.Utils;

namespace Quillwick.UI;

/// <summary>
/// A horizontal strip of sprite items that the child drags sideways. Items are laid out left to right a gap apart on the
/// "Content" child, the strip is clamped inside the rectangle of the "CarouselBounds" marker (or screen insets), coasts
/// and slows after a flick, bounces off its ends, enlarges the item under a resting finger, tells a tap from a drag,
/// slides to named positions with an ease, and can settle the item nearest its centre after every movement.
/// The pointer is polled every frame; no pointer messages are taken. Distances are world units, times seconds.
/// The start hook never marks start-up done, so it runs at creation and again before the first frame.
/// </summary>
public class QW_BaseCarousel : QW_Base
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

    /// <summary>Appends the objects to the strip, scales and places them left to right and centres the strip on the rectangle.</summary>
    public void SetupItems(List<SceneObject> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _items ??= [];
        if (alignment == AlignmentMode.HORIZONTAL && _contentLayer)
        {
            float sum = 0f;
            float z = masked ? 51f : 1f;
            foreach (SceneObject o in list)
            {
                if (!o)
                {
                    Log.Warn("QW_BaseCarousel: a destroyed item object was skipped");
                    continue;
                }

                QW_CarouselDataItem d = o.GetComponent<QW_CarouselDataItem>() ?? o.AddComponent<QW_CarouselDataItem>();
                ScaleObject(o);
                Rect box = d.GetBounds();
                float half = box.Width * o.LocalScale.X * 0.5f;
                _itemWidth = half;
                Vector3 world = o.Position;
                o.SetParent(_contentLayer);
                o.Position = world;

                // Placed relative to the content layer, so the strip's left end is the layer's x wherever the layer stands.
                var at = new Vector3(_contentLayer!.Position.X + sum + half - box.Center.X, bounds.Center.Y, z);
                o.Position = at;
                d.SetCarouselWidth(box.Width);
                d.item = o;
                _items.Add(d);
                d.scale = o.LocalScale.X;
                d.defaultPos = o.LocalPosition;
                d.targetPos = at;
                sum += (2f * half) + _gap;
            }

            SetCarouselWidth();
            Vector3 c = _contentLayer!.Position;
            _contentLayer.Position = new Vector3(bounds.Center.X - (_carouselWidth / 2f), c.Y, c.Z);
            _targetPos = _contentLayer.Position;
        }

        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].position = i;
        }

        RecordTargets();
    }

    /// <summary>Rebuilds the rectangle and takes the content layer's and the items' current places as their targets.</summary>
    public void CarouselMove()
    {
        SetupBounds();
        RecordTargets();
    }

    /// <summary>The content layer's position for a position code; its y and z are kept, unknown codes keep its x too.</summary>
    public Vector3 GetPosition(int code)
    {
        Vector3 c = _contentLayer ? _contentLayer!.Position : Vector3.Zero;
        float x = code switch
        {
            POSITION_LEFT => bounds.X,
            POSITION_RIGHT or POSITION_OFF_LEFT => bounds.XMax - _carouselMax,
            POSITION_CENTER => Owner.Position.X - _itemWidth,
            POSITION_OFF_RIGHT => bounds.XMax,
            _ => c.X,
        };
        return new Vector3(x, c.Y, c.Z);
    }

    /// <summary>Puts the content layer at the position of the code at once.</summary>
    public void PlaceAtPoint(int code) => PlaceContent(GetPosition(code));

    /// <summary>Puts the content layer at x at once, keeping its y and z.</summary>
    public void PlaceAtXPos(float x)
    {
        if (_contentLayer)
        {
            Vector3 c = _contentLayer!.Position;
            PlaceContent(new Vector3(x, c.Y, c.Z));
        }
    }

    /// <summary>Eases the content layer from where it stands to pos over time seconds; only a scrollable strip moves.</summary>
    public void ScrollToPoint(Vector3 pos, float time)
    {
        if (!_scrollable || !_contentLayer)
        {
            _movingToPoint = false;
            return;
        }

        BeginScroll(_contentLayer!.Position, pos, time);
    }

    /// <summary>Eases the content layer to the position of the code over time seconds; only a scrollable strip moves.</summary>
    public void ScrollToPoint(int code, float time) => ScrollToPoint(GetPosition(code), time);

    /// <summary>Puts the content layer at the position of spos and eases it to that of epos; only a scrollable strip moves.</summary>
    public void ScrollFromTo(int spos, int epos, float time)
    {
        if (!_scrollable || !_contentLayer)
        {
            _movingToPoint = false;
            return;
        }

        _contentLayer!.Position = GetPosition(spos);
        ScrollToPoint(GetPosition(epos), time);
    }

    /// <summary>
    /// The entry slide: from well off the left (left or centre codes) or the rectangle's right edge (right code) to the
    /// code's position, or to the centred strip when it is not scrollable; other codes reuse the last start point.
    /// </summary>
    public void ScrollOn(int epos, float time)
    {
        if (!_contentLayer)
        {
            return;
        }

        Vector3 c = _contentLayer!.Position;
        Vector3 start = epos switch
        {
            POSITION_LEFT or POSITION_CENTER => new Vector3(-(_carouselMax + _carouselWidth), c.Y, c.Z),
            POSITION_RIGHT => new Vector3(bounds.XMax, c.Y, c.Z),
            _ => _startPos,
        };
        Vector3 end = _scrollable ? GetPosition(epos) : new Vector3(bounds.Center.X - (_carouselWidth / 2f), c.Y, c.Z);
        _contentLayer.Position = start;
        BeginScroll(start, end, time);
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

    /// <summary>The selected item while it is still the item the press began on, else null.</summary>
    public QW_CarouselDataItem? GetTapped() => _intialItem == _selectedItemNum ? GetSelected() : null;

    /// <summary>The selected item, or null.</summary>
    public QW_CarouselDataItem? GetSelected() => GetItemAtIndex(_selectedItemNum);

    /// <summary>Gives the selected item back its layout scale and clears the selection; nothing when none is selected.</summary>
    public void UnselectItem()
    {
        if (!_selectedItem)
        {
            _selectedItem = null;
            return;
        }

        if (GetItemAtIndex(_selectedItemNum) is { } d)
        {
            _selectedItem!.LocalScale = new Vector3(d.scale, d.scale, d.scale);
        }

        _selectedItemNum = -1;
        _itemHold = 0f;
        _itemSelected = -1;
        _selectedItem = null;
        ResetItems();
    }

    /// <summary>When the neighbours of a central item are spread, puts every item back at its layout place and scale.</summary>
    public void ResetItems()
    {
        if (!_centralItem)
        {
            _centralItem = null;
            return;
        }

        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.item)
            {
                d.item!.LocalPosition = d.defaultPos;
                d.item.LocalScale = new Vector3(d.scale, d.scale, 1f);
            }
        }

        _centralItem = null;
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

    /// <summary>The item whose world position is nearest the carousel's own, the first on a tie; null with no items.</summary>
    public QW_CarouselDataItem? GetClosestCentralItem()
    {
        Vector3 c = Owner.Position;
        float best = 9999999f;
        QW_CarouselDataItem? found = null;
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (!d.item)
            {
                continue;
            }

            Vector3 p = d.item!.Position;
            float dist = QW_Utils.GetDistance(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y));
            if (dist < best)
            {
                best = dist;
                found = d;
            }
        }

        return found;
    }

    /// <summary>Points count as inside the carousel when they lie below this y (unset at −100000 or less).</summary>
    public void SetCarouselHeight(float value) => _carouselHeight = value;

    /// <summary>Stands every item on the background sprite's bottom edge raised by ypos.</summary>
    public void LockItemsToBottom(float ypos)
    {
        SceneObject? bg = Owner.FindChild(BACKGROUND_NAME);
        Sprite? sprite = bg?.GetComponent<SpriteRenderer>()?.Sprite;
        if (bg is null || sprite is null)
        {
            Log.Warn("QW_BaseCarousel: no \"" + BACKGROUND_NAME + "\" sprite to lock the items to");
            return;
        }

        float y = bg.Position.Y - sprite.Size.Y + ypos;
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.item)
            {
                Vector3 p = d.item!.Position;
                d.item.Position = new Vector3(p.X, y, p.Z);
                d.targetPos = d.item.Position;
            }
        }
    }

    /// <summary>Shows a removed item again and pushes the items after it right at once; optionally re-lays out with a glide.</summary>
    public void AddObjectAt(int index, bool doResize)
    {
        QW_CarouselDataItem d = ItemAt(index);
        if (d.active)
        {
            return;
        }

        if (alignment == AlignmentMode.HORIZONTAL)
        {
            d.active = true;
            d.item?.SetActive(true);
            float w = (d.GetBounds().Width * d.scale) + _gap;
            if (d.item)
            {
                ScaleObject(d.item!);
            }

            for (int i = index + 1; i < _items!.Count; i++)
            {
                QW_CarouselDataItem n = _items[i];
                if (n.item)
                {
                    var to = new Vector3(n.targetPos.X + w, n.targetPos.Y, n.item!.Position.Z);
                    n.item.Position = to;
                    n.targetPos = to;
                }
            }

            SetCarouselWidth();
        }

        if (doResize)
        {
            _resizing = true;
        }
    }

    /// <summary>Hides an item and closes the gap after it, at once or with a glide; optionally destroys the item.</summary>
    public void RemoveItemAt(int num, bool imediate, bool destroyItem)
    {
        QW_CarouselDataItem d = ItemAt(num);
        if (!d.active)
        {
            return;
        }

        if (alignment != AlignmentMode.HORIZONTAL)
        {
            _resizing = _resizing || !imediate;
            return;
        }

        float w = (d.GetBounds().Width * d.scale) + _gap;
        d.active = false;
        d.item?.SetActive(false);
        if (destroyItem)
        {
            ClearItemAt(num);
        }

        int from = destroyItem ? num : num + 1;
        for (int i = from; i < _items!.Count; i++)
        {
            QW_CarouselDataItem n = _items[i];
            if (!n.item)
            {
                continue;
            }

            Vector3 p = n.item!.Position;
            n.targetPos = new Vector3(p.X - w, p.Y, p.Z);
            if (imediate)
            {
                n.item.Position = n.targetPos;
            }
        }

        SetCarouselWidth();
        if (!imediate)
        {
            _resizing = true;
        }
    }

    /// <summary>Removes the item (its first entry) as <see cref="RemoveItemAt"/> does; nothing when it is not in the strip.</summary>
    public void RemoveItem(QW_CarouselDataItem item, bool imediate, bool destroyItem)
    {
        int i = _items?.IndexOf(item) ?? -1;
        if (i >= 0)
        {
            RemoveItemAt(i, imediate, destroyItem);
        }
    }

    /// <summary>Destroys the item's object and removes its entry.</summary>
    public void ClearItemAt(int index)
    {
        QW_CarouselDataItem d = ItemAt(index);
        if (d.item)
        {
            d.item!.Destroy();
        }
        else if (d)
        {
            d.Owner.Destroy();
        }

        _items!.RemoveAt(index);

        // Indices after the removed entry shift down; the selection must keep naming the same item, or none.
        if (index == _selectedItemNum)
        {
            _selectedItemNum = -1;
            _selectedItem = null;
        }
        else if (index < _selectedItemNum)
        {
            _selectedItemNum--;
        }

        _itemSelected = -1;
        _intialItem = -1;
    }

    /// <summary>Destroys every item, clears the selection and puts the content layer back where it started.</summary>
    public void ClearCarousel()
    {
        while (_items is { Count: > 0 })
        {
            ClearItemAt(0);
        }

        ForgetItems();
    }

    /// <summary>Hands every item to targ (shown, unscaled, parked at world y −1000), empties the strip and resets it.</summary>
    public void MoveOutOfCarousel(SceneObject targ)
    {
        ArgumentNullException.ThrowIfNull(targ);
        while (_items is { Count: > 0 })
        {
            QW_CarouselDataItem d = _items[0];
            d.active = true;
            if (d.item)
            {
                SceneObject o = d.item!;
                o.SetActive(true);
                o.LocalScale = Vector3.One;
                Vector3 world = o.Position;
                o.SetParent(targ);
                o.Position = new Vector3(world.X, -1000f, world.Z);
            }

            _items.RemoveAt(0);
        }

        ForgetItems();
    }

    /// <summary>Has no effect.</summary>
    public void ReturnItem(QW_CarouselDataItem item)
    {
    }

    /// <summary>Has no effect.</summary>
    public void ReturnItem(int id)
    {
    }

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

    private QW_CarouselDataItem ItemAt(int index) =>
        GetItemAtIndex(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, "no carousel item at this index");

    private void RecordTargets()
    {
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.item)
            {
                d.targetPos = d.item!.Position;
            }
        }

        if (_contentLayer)
        {
            _targetPos = _contentLayer!.Position;
        }
    }

    private void PlaceContent(Vector3 at)
    {
        if (!_contentLayer)
        {
            return;
        }

        _contentLayer!.Position = at;
        _targetPos = at;
        CarouselMove();
    }

    private void ForgetItems()
    {
        _selectedItemNum = -1;
        _selectedItem = null;
        if (_contentLayer)
        {
            _contentLayer!.Position = _carouselInitialPos;
            _targetPos = _carouselInitialPos;
        }
    }

    private void ScaleObject(SceneObject o)
    {
        if (alignment != AlignmentMode.HORIZONTAL || o.GetComponent<QW_CarouselDataItem>() is not { } d)
        {
            return;
        }

        Rect b = d.GetBounds();
        float s = 1f;
        if (d.forceScaleInCarousel)
        {
            s = d.scale;
            o.LocalScale = new Vector3(s, s, 1f);
        }

        if (b.Height > bounds.Height || d.resizeToCarouselHeight)
        {
            s = d.forceScaleInCarousel ? d.scale : bounds.Height / b.Height;
            o.LocalScale = new Vector3(s, s, 1f);
        }

        if (_maxWidth > 0f && s * b.Width > _maxWidth)
        {
            s = d.forceScaleInCarousel ? d.scale : _maxWidth / b.Width;
            o.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void SetCarouselWidth()
    {
        if (alignment != AlignmentMode.HORIZONTAL)
        {
            return;
        }

        float total = 0f;
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.isActive())
            {
                total += (d.GetCarouselWidth() * d.scale) + _gap;
            }
        }

        _carouselWidth = _carouselMax = total - _gap;
        _scrollable = _carouselWidth > bounds.Width;
        if (!_scrollable && _contentLayer)
        {
            Vector3 c = _contentLayer!.Position;
            _targetPos = new Vector3(bounds.Center.X - (_carouselWidth / 2f), c.Y, c.Z);
        }
    }

    private int GetItemAtPoint(Vector3 p)
    {
        if (alignment != AlignmentMode.HORIZONTAL || !(p.Y > bounds.Y && p.Y < bounds.YMax))
        {
            return -1;
        }

        List<QW_CarouselDataItem> items = _items ?? [];
        for (int i = 0; i < items.Count; i++)
        {
            QW_CarouselDataItem d = items[i];
            if (!d.isActive() || !d.item)
            {
                continue;
            }

            float reach = d.GetCarouselWidth() * 0.5f * d.scale;
            float x = d.item!.Position.X;
            if (p.X >= x - reach && p.X <= x + reach)
            {
                return i;
            }
        }

        return -1;
    }

    private void ReadPointer(float dt)
    {
        Vector3 p = PointerWorld();
        bool down = Engine.Input.Input.PrimaryDown;
        bool up = Engine.Input.Input.PrimaryUp;
        if (!_dragable || !IsInCarousel(p))
        {
            // A tracked press that ends outside still ends: otherwise the strip would follow a pointer that is no longer pressed.
            if (up && _mouseDown)
            {
                _mouseDown = false;
                _dragging = false;
            }

            return;
        }

        _lastDrags ??= [];
        if (down)
        {
            if (snapToClosestCentralItem)
            {
                _itemSnapDone = false;
            }

            _mouseDown = true;
            ResetDrag();
            ResetItem();
            _lastDrags.Add(p);
            _scrollSpeed = 0f;
            _intialItem = GetItemAtPoint(p);
            _initialPos = p;
        }
        else if (up)
        {
            _mouseDown = false;
            StopItemTweens();
        }

        _dragging = false;
        if (!_mouseDown)
        {
            return;
        }

        if (alignment == AlignmentMode.HORIZONTAL && _scrollable)
        {
            _scrollSpeed = p.X - _lastDrags[^1].X;
        }

        _lastDrags.Add(p);
        if (_lastDrags.Count > _dragSensitivity)
        {
            _lastDrags.RemoveAt(0);
        }

        if (QW_Utils.GetDistance(new Vector2(p.X, p.Y), new Vector2(_initialPos.X, _initialPos.Y)) > isScrollingDist)
        {
            _intialItem = -1;
        }

        _dragging = true;
        int i = GetItemAtPoint(p);
        if (i == -1)
        {
            ResetItem();
            _intialItem = -1;
        }
        else if (i == _itemSelected)
        {
            _itemHold += dt;
            if (_itemHold >= _itemHoldRate)
            {
                SelectItem(i);
            }
        }
        else
        {
            _itemSelected = i;
        }
    }

    // Forgets the drag samples of the last press.
    private void ResetDrag() => _lastDrags?.Clear();

    // Forgets the candidate under the finger and how long it was held, and puts spread items back.
    private void ResetItem()
    {
        _itemHold = 0f;
        _itemSelected = -1;
        ResetItems();
    }

    private void SelectItem(int i)
    {
        UnselectItem();
        QW_CarouselDataItem? d = GetItemAtIndex(i);
        if (d is null || d.locked)
        {
            return;
        }

        if (d.isSelectable && d.item)
        {
            _selectedItemNum = i;
            _selectedItem = d.item;
            if (d.item!.LocalScale.X == d.scale)
            {
                float s = d.scale * _selectScale;
                d.item.LocalScale = new Vector3(s, s, s);
            }
        }

        NotifyItemDrag();
        ResetItem();
        if (_selectedItemNum != _intialItem)
        {
            _intialItem = -1;
        }
    }

    private void NotifyItemDrag()
    {
        if (_selectedItem)
        {
            OnDragItem?.Invoke(_selectedItem!);
        }
    }

    // Kept for the event's subscribers; nothing in the carousel raises it.
    private void NotifyItemSelect()
    {
        if (_selectedItem)
        {
            OnSelectItem?.Invoke(_selectedItem!);
        }
    }

    private void MoveStrip()
    {
        float upper = bounds.X, lower = bounds.XMax - _carouselMax;
        if (scrollLimits.enabled)
        {
            upper = scrollLimits.limitX;
            lower = scrollLimits.limitX - _carouselMax;
        }

        Vector3 c = _contentLayer!.Position;
        float n = c.X + _scrollSpeed;
        if (n > upper)
        {
            n = upper;
            _scrollSpeed = -_scrollSpeed * _bounce;
        }
        else if (n < lower)
        {
            n = lower;
            _scrollSpeed = -_scrollSpeed * _bounce;
        }

        _contentLayer.Position = new Vector3(n, c.Y, c.Z);
        RecordTargets();
    }

    private void BeginScroll(Vector3 from, Vector3 to, float time)
    {
        _startPos = from;
        _endPos = to;
        _startTime = Now;
        _endTime = time;
        _movingToPoint = true;
    }

    // One step of the quadratic ease in and out; false once the end point is reached.
    private bool DoScrolling()
    {
        float now = Now;
        float t = (now - _startTime) / (_endTime * 0.5f);
        float dx = (_endPos.X - _startPos.X) * 0.5f, dy = (_endPos.Y - _startPos.Y) * 0.5f;
        float x, y;
        if (t < 1f)
        {
            x = _startPos.X + (dx * t * t);
            y = _startPos.Y + (dy * t * t);
        }
        else
        {
            float u = t - 1f;
            float k = (u * (u - 2f)) - 1f;
            x = _startPos.X - (dx * k);
            y = _startPos.Y - (dy * k);
        }

        x = float.IsFinite(x) ? x : 0f;
        y = float.IsFinite(y) ? y : 0f;
        _contentLayer!.Position = new Vector3(x, y, _contentLayer.Position.Z);
        if (now < _startTime + _endTime)
        {
            return true;
        }

        _contentLayer.Position = _endPos;
        CarouselMove();
        if (snapToClosestCentralItem)
        {
            BeginScrollToCentralItem();
        }

        return false;
    }

    private void BeginScrollToCentralItem()
    {
        // An empty strip has nothing to settle, so the settling stays owed until items arrive.
        if (_scrollSpeed != 0f || _mouseDown || _itemSnapDone || _items is not { Count: > 0 })
        {
            return;
        }

        ScrollToItemClosestToCenter();
        _itemSnapDone = true;
    }

    private void ScrollToItemClosestToCenter()
    {
        if (_centralItem || _items is not { Count: > 0 } || GetClosestCentralItem() is not { } central)
        {
            return;
        }

        _centralCarouselDataItem = central;
        _centralItem = central.item;
        Vector3 c = Owner.Position;
        Vector3 content = _contentLayer!.Position;

        // The nearest item comes to rest on the carousel's own x, its centre on the screen.
        ScrollToPoint(new Vector3(content.X - central.item!.Position.X + c.X, c.Y, c.Z), 0.5f);
        int centralIndex = _items.IndexOf(central);
        for (int i = 0; i < _items.Count; i++)
        {
            QW_CarouselDataItem d = _items[i];
            if (i == centralIndex || !d.item)
            {
                continue;
            }

            QW_Tweener.RemoveAllTweensOf(d.item!);
            float shift = (i < centralIndex ? -2f : 2f) * _gap;
            Vector3 p = d.item!.Position;
            QW_Tweener.TweenPosition(d.item, 0.125f, new Vector3(p.X + shift, p.Y, p.Z), null);
        }
    }

    // A release ends the items' own slides; tweens elsewhere in the app run on.
    private void StopItemTweens()
    {
        foreach (QW_CarouselDataItem d in GetItems())
        {
            if (d.item)
            {
                QW_Tweener.RemoveAllTweensOf(d.item!);
            }
        }
    }

    // Moves only x towards P at speed units per second, landing on P.x rather than passing it.
    private static void MoveToPoint(SceneObject o, Vector3 p, float speed)
    {
        Vector3 at = o.Position;
        float step = speed * GameTime.DeltaTime;
        float d = QW_Utils.GetDistance(new Vector2(at.X, at.Y), new Vector2(p.X, p.Y));
        float x = p.X;
        if (d >= step && d > 0f)
        {
            x = at.X + (step * (p.X - at.X) / d);
            if ((p.X - at.X) * (p.X - x) < 0f)
            {
                x = p.X;
            }
        }

        o.Position = new Vector3(x, at.Y, at.Z);
    }

    private void Relayout()
    {
        _resizing = false;
        if (alignment != AlignmentMode.HORIZONTAL)
        {
            return;
        }

        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (!d.item || d.item!.Position.X == d.targetPos.X)
            {
                continue;
            }

            MoveToPoint(d.item, d.targetPos, _snapSpeed);
            if (d.item.Position.X != d.targetPos.X)
            {
                _resizing = true;
            }
        }

        if (_resizing)
        {
            return;
        }

        Vector3 c = _contentLayer!.Position;
        if (c.X != _targetPos.X)
        {
            float step = _snapSpeed * GameTime.DeltaTime;
            float x = c.X + MathF.CopySign(step, _targetPos.X - c.X);
            _resizing = true;
            _contentLayer.Position = (_targetPos.X - c.X) * (_targetPos.X - x) <= 0f ? _targetPos : new Vector3(x, c.Y, c.Z);
        }

        if (_resizing)
        {
            foreach (QW_CarouselDataItem d in _items ?? [])
            {
                if (d.item)
                {
                    d.targetPos = d.item!.Position;
                }
            }
        }
    }
}
