using System.Collections;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Quillwick.Utils;

namespace Quillwick.UI;

/// <summary>
/// The list widget around the engine's scroll view (on the same object): it sizes and places itself from a
/// <see cref="QW_Bounds"/> marker once the layout has settled, tells a tap on an item from a drag by its own time and
/// distance limits, animates the list to a normalised position or a horizontal offset, and keeps item images loaded only
/// while their items are near the visible area (every 0.25 seconds while the list moves), or loads the first n one after another.
/// </summary>
public class QW_ScrollableMenu : Component
{
    /// <summary>Named target: the top end.</summary>
    public static float MENU_POSITION_TOP = 1f;

    /// <summary>Named target: the bottom end.</summary>
    public static float MENU_POSITION_BOTTOM = 0f;

    /// <summary>Named target: the middle.</summary>
    public static float MENU_POSITION_CENTER = 0.5f;

    /// <summary>Named target: the left end (past it, so the horizontal clamp ends the run).</summary>
    public static float MENU_POSITION_LEFT = -1f;

    /// <summary>Named target: the right end.</summary>
    public static float MENU_POSITION_RIGHT = 1f;

    /// <summary>State: nothing running.</summary>
    public const int STATE_IDLE = 0;

    /// <summary>State: the content moves to a horizontal offset.</summary>
    public const int STATE_HORIZIONTAL_SCROLL_TO_POSITION = 1;

    /// <summary>State: the list moves to a normalised position.</summary>
    public const int STATE_SCROLLING_TO_NORMALISED_POSITION = 2;

    /// <summary>State: a press is being tracked.</summary>
    public const int STATE_DRAGGING = 3;

    /// <summary>Longest press, in seconds, that can be a tap.</summary>
    public const float TAP_TIME_TOLERANCE = 0.5f;

    /// <summary>Farthest release from the press, in world units, that can be a tap.</summary>
    public const float TAP_DIST_TOLERANCE = 10f;

    /// <summary>Seconds between two lazy-load passes.</summary>
    public const float SCROLLING_UPDATE_MAX = 0.25f;

    /// <summary>Items whose world y lies strictly inside ± this band keep their images while the list moves.</summary>
    public const float LAZY_LOAD_BAND = 2500f;

    /// <summary>Park the menu off-screen until it is sized.</summary>
    public bool HideOffscreenOnStart = true;

    /// <summary>The scroll view's content; items are parented under it.</summary>
    public SceneObject? ContentHolder;

    /// <summary>The menu's visible area; presses outside it are ignored.</summary>
    public QW_Bounds? Bounds;

    /// <summary>Drag distance beyond which a press can no longer become a tap.</summary>
    public int ScrollTolerance = 20;

    /// <summary>Speed of the scroll animations (2: the whole range in half a second).</summary>
    public float _scrollSpeed = 2f;

    /// <summary>The items in the order of <see cref="AddItem"/> calls.</summary>
    public List<QW_ScrollableMenuItem>? Items;

    /// <summary>An item image has reported loaded.</summary>
    public Action<QW_ScrollableMenuItem>? OnThumbnailLoaded;

    /// <summary>An accepted press landed on an item.</summary>
    public Action<QW_ScrollableMenuItem>? OnPressCallback;

    /// <summary>A tap on an item (judged at the press point).</summary>
    public Action<QW_ScrollableMenuItem>? OnReleaseCallback;

    /// <summary>An item was removed; the argument is the remaining count.</summary>
    public Action<int>? OnItemRemovedCallback;

    private bool _mouseDown;
    private Vector3 _mouseDownPos;
    private bool _doMouseReleasedCallback = true;
    private LayoutRect? _rectTransform;
    private ScrollView? _scrollRect;
    private LayoutRect? _contentHolderRectTransform;
    private float _scrollToTargetPos;
    private int _state;
    private bool _canvasReady;

    // Laying the grid out after every item of a long list costs the square of its length: a batch lays it out once.
    private int _batchDepth;
    private int _thumbLoadedCount;
    private int _numThumbsToLoad;
    private float _tapStart;
    private Vector2 _tapPosition;
    private float _scrollingUpdateCounter = SCROLLING_UPDATE_MAX;
    private bool _allowUpdate;

    /// <summary>The scroll view found at creation.</summary>
    public ScrollView? ScrollRect => _scrollRect;

    /// <summary>The content holder's layout rectangle.</summary>
    public LayoutRect? ContentHolderRectTransform => _contentHolderRectTransform;

    /// <summary>Also the content holder's layout rectangle (not the menu's own).</summary>
    public LayoutRect? RectTransform => _contentHolderRectTransform;

    /// <summary>The current state (one of the STATE_ constants).</summary>
    public int State => _state;

    /// <summary>Width of the menu's own layout rectangle.</summary>
    public float Width => _rectTransform?.Width ?? 0f;

    /// <summary>Height of the menu's own layout rectangle.</summary>
    public float Height => _rectTransform?.Height ?? 0f;

    /// <summary>Width of the content holder's rectangle.</summary>
    public float ContentHolderWidth => _contentHolderRectTransform?.Width ?? 0f;

    /// <summary>Height of the content holder's rectangle.</summary>
    public float ContentHolderHeight => _contentHolderRectTransform?.Height ?? 0f;

    /// <summary>−0.5 × the ceiling of (content height − menu height).</summary>
    public float ContentHolderTop => MathF.Ceiling(ContentHolderHeight - Height) * -0.5f;

    /// <summary>0.5 × the ceiling of (content height − menu height).</summary>
    public float ContentHolderBottom => MathF.Ceiling(ContentHolderHeight - Height) * 0.5f;

    /// <summary>The ceiling of (the content rectangle's x + content width).</summary>
    public float ContentHolderLeft => MathF.Ceiling((_contentHolderRectTransform?.Rect.X ?? 0f) + ContentHolderWidth);

    /// <summary>Enables the scroll view and every item.</summary>
    public void Enable() => SetEnabled(true);

    /// <summary>Disables the scroll view and every item; presses are then ignored.</summary>
    public void Disable() => SetEnabled(false);

    /// <summary>Appends the item, parents it under the content holder (world position kept), moves it to sibling place
    /// <paramref name="index"/> when that is 0 or more, lays the content out and runs the sizing step.</summary>
    public void AddItem(QW_ScrollableMenuItem item, int index)
    {
        ArgumentNullException.ThrowIfNull(item);
        Items ??= [];
        Items.Add(item);
        if (ContentHolder is not null)
        {
            Vector3 world = item.Owner.Position;
            item.Owner.SetParent(ContentHolder);
            item.Owner.Position = world;
            if (index >= 0)
            {
                LayoutRect.SetSiblingIndex(item.Owner, index);
            }

            if (_batchDepth == 0)
            {
                ContentHolder.GetComponent<GridLayout>()?.Arrange();
            }
        }

        if (_batchDepth == 0)
        {
            SetupSize();
        }
    }

    /// <summary>True between <see cref="BeginBatch"/> and its <see cref="EndBatch"/>.</summary>
    public bool IsBatching => _batchDepth > 0;

    /// <summary>Starts adding many items: <see cref="AddItem"/> then leaves the layout and sizing to <see cref="EndBatch"/>.</summary>
    public void BeginBatch() => _batchDepth++;

    /// <summary>Ends a batch: the content is laid out and sized once for all the items added in it.</summary>
    public void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0)
        {
            return;
        }

        ContentHolder?.GetComponent<GridLayout>()?.Arrange();
        SetupSize();
    }

    /// <summary>Entry n of <see cref="Items"/>, or null when the list is missing or n is past its end.</summary>
    public QW_ScrollableMenuItem? GetItemAt(int n) => Items is null || n < 0 || n >= Items.Count ? null : Items[n];

    /// <summary>Destroys entry n's object, removes the entry and reports the remaining count.</summary>
    public void RemoveItemAt(int n)
    {
        if (Items is null)
        {
            return;
        }

        QW_ScrollableMenuItem item = Items[n];
        if (item is not null)
        {
            // Hidden at once so the layout closes the gap in this frame; the object goes at the end of the frame.
            item.Owner.SetActive(false);
            item.Owner.Destroy();
        }

        Items.RemoveAt(n);
        ContentHolder?.GetComponent<GridLayout>()?.Arrange();
        OnItemRemovedCallback?.Invoke(Items.Count);
    }

    /// <summary>Removes the first entry that is this item; nothing when absent.</summary>
    public void RemoveItem(QW_ScrollableMenuItem item)
    {
        if (Items is null)
        {
            return;
        }

        int i = Items.FindIndex(x => ReferenceEquals(x, item));
        if (i >= 0)
        {
            RemoveItemAt(i);
        }
    }

    /// <summary>Removes every item (reporting each), then reports 0 once more.</summary>
    public void RemoveAllItems()
    {
        if (Items is null)
        {
            return;
        }

        while (Items.Count > 0)
        {
            RemoveItemAt(0);
        }

        Items = [];
        OnItemRemovedCallback?.Invoke(0);
    }

    /// <summary>Activates or deactivates every item's object.</summary>
    public void ShowItems(bool val)
    {
        foreach (QW_ScrollableMenuItem item in Items ?? [])
        {
            item.Owner.SetActive(val);
        }
    }

    /// <summary>At the end of the current frame sets the vertical normalised position.</summary>
    public void SetContentsNormalisedPosition(float pos) => StartTask(SetPositionAtEndOfFrame(pos));

    /// <summary>Animates the list towards a normalised position.</summary>
    public void ScrollToNormalisedPosition(float endPos)
    {
        _scrollToTargetPos = endPos;
        _state = STATE_SCROLLING_TO_NORMALISED_POSITION;
    }

    /// <summary>Sets the start position at the end of the frame and animates from there towards the end position.</summary>
    public void ScrollToNormalisedPosition(float startPos, float endPos)
    {
        SetContentsNormalisedPosition(startPos);
        ScrollToNormalisedPosition(endPos);
    }

    /// <summary>Animates the content holder's anchored x towards <paramref name="endPos"/> (200 units a second by default).</summary>
    public void HorizontalScrollTo(float endPos)
    {
        _scrollToTargetPos = endPos;
        _state = STATE_HORIZIONTAL_SCROLL_TO_POSITION;
    }

    /// <summary>Loads the images of the first n items one after another.</summary>
    public void LoadThumbs(int numToLoad)
    {
        _thumbLoadedCount = 0;
        _numThumbsToLoad = numToLoad;
        LoadNextThumb();
    }

    /// <summary>Unloads every loaded item image.</summary>
    public void UnloadThumbs()
    {
        foreach (QW_ScrollableMenuItem item in Items ?? [])
        {
            if (item is not null && item.ImageIsLoaded)
            {
                item.UnloadImage();
            }
        }
    }

    /// <summary>Writes a tagged line to the engine log.</summary>
    public void Log(string msg) => Engine.Diagnostics.Log.Info("[" + GetType().Name + "] " + msg);

    /// <summary>Finds its rectangles and scroll view and parks itself off-screen when asked.</summary>
    protected override void OnCreated()
    {
        _rectTransform = GetComponent<LayoutRect>();
        _scrollRect = GetComponent<ScrollView>();
        if (HideOffscreenOnStart)
        {
            if (_rectTransform is not null)
            {
                _rectTransform.SetLocalPosition(new Vector2(10000f, 0f));
            }

            Owner.LocalPosition = new Vector3(10000f, 0f, 0f);
        }

        _contentHolderRectTransform = ContentHolder?.GetComponent<LayoutRect>();
        Items = [];
    }

    /// <summary>Switches per-frame work on after the first frame and sizes the menu after the second.</summary>
    protected override void OnStarted() => StartTask(SettleLayout());

    /// <summary>Input check, lazy-load countdown, then the work of the current state.</summary>
    protected override void OnFrame()
    {
        if (!_allowUpdate)
        {
            return;
        }

        CheckInput();
        UpdateLazyLoading();
        switch (_state)
        {
            case STATE_HORIZIONTAL_SCROLL_TO_POSITION:
                UpdateHorizontalScroll();
                break;
            case STATE_SCROLLING_TO_NORMALISED_POSITION:
                UpdateNormalisedScroll();
                break;
            case STATE_DRAGGING:
                UpdateDragging();
                break;
        }
    }

    /// <summary>Drops its references and callbacks; the items go with the content holder.</summary>
    protected override void OnDestroyed()
    {
        ContentHolder = null;
        _rectTransform = null;
        _scrollRect = null;
        Items?.Clear();
        Items = null;
        OnThumbnailLoaded = null;
        OnPressCallback = null;
        OnReleaseCallback = null;
        OnItemRemovedCallback = null;
    }

    private IEnumerator SettleLayout()
    {
        yield return WaitForEndOfFrame.Instance;
        _allowUpdate = true;
        yield return WaitForEndOfFrame.Instance;
        _canvasReady = true;
        SetupSize();
    }

    private IEnumerator SetPositionAtEndOfFrame(float pos)
    {
        yield return WaitForEndOfFrame.Instance;
        if (_scrollRect is not null)
        {
            _scrollRect.VerticalNormalizedPosition = pos;
        }
    }

    private void SetupSize()
    {
        if (!_canvasReady || Bounds is null || _rectTransform is null)
        {
            return;
        }

        _rectTransform.SizeDelta = new Vector2(0f, Bounds.Height);
        _rectTransform.SetLocalPosition(Bounds.Center);
        Owner.LocalPosition = new Vector3(Bounds.Center, 0f);
        if (Owner.Parent?.GetComponent<LayoutRect>() is { } parentRect)
        {
            parentRect.SizeDelta = new Vector2(Bounds.Width, Bounds.Height);
        }
    }

    private void SetEnabled(bool on)
    {
        if (_scrollRect is not null)
        {
            _scrollRect.Enabled = on;
        }

        foreach (QW_ScrollableMenuItem item in Items ?? [])
        {
            item.enabled = on;
        }
    }

    private static Vector3 PointerWorld()
    {
        Camera? cam = Camera.Main;
        Vector2 screen = Engine.Input.Input.PointerPosition;
        return cam is null ? new Vector3(screen, 0f) : new Vector3(cam.ScreenToWorld(screen), 0f);
    }

    // The bounds' markers are local to their object, which a scene may have moved along with the menu (the colouring
    // scene lifts its colour strip to the top of the screen): the world point is taken into the markers' frame.
    private bool AcceptsPointAt(Vector3 p) =>
        Bounds is not null && Bounds.Contains(p.X - Bounds.Owner.Position.X, p.Y - Bounds.Owner.Position.Y)
        && _scrollRect is not null && _scrollRect.Enabled && Items is { Count: > 0 };

    private void CheckInput()
    {
        if (!_mouseDown && Engine.Input.Input.PrimaryDown)
        {
            OnPress();
        }
        else if (_mouseDown && Engine.Input.Input.PrimaryUp)
        {
            OnRelease();
        }
    }

    private void OnPress()
    {
        Vector3 p = PointerWorld();
        if (!AcceptsPointAt(p))
        {
            return;
        }

        _mouseDown = true;
        _state = STATE_DRAGGING;
        _mouseDownPos = p;
        _doMouseReleasedCallback = true;
        _tapStart = (float)GameTime.Time;
        _tapPosition = new Vector2(p.X, p.Y);
        QW_ScrollableMenuItem? item = ItemUnderPress();
        if (item is not null)
        {
            OnPressCallback?.Invoke(item);
        }
        else
        {
            Log("menuItem is NULL");
        }
    }

    private void UpdateDragging()
    {
        Vector3 p = PointerWorld();
        if (QW_Utils.GetDistance(new Vector2(_mouseDownPos.X, _mouseDownPos.Y), new Vector2(p.X, p.Y)) > ScrollTolerance)
        {
            _doMouseReleasedCallback = false;
        }
    }

    private void OnRelease()
    {
        _mouseDown = false;
        _state = STATE_IDLE;
        Vector3 p = PointerWorld();
        bool tap = _doMouseReleasedCallback
            && AcceptsPointAt(p)
            && (float)GameTime.Time - _tapStart <= TAP_TIME_TOLERANCE
            && QW_Utils.GetDistance(_tapPosition, new Vector2(p.X, p.Y)) <= TAP_DIST_TOLERANCE;
        if (!tap)
        {
            return;
        }

        QW_ScrollableMenuItem? item = ItemUnderPress();
        if (item is not null)
        {
            OnReleaseCallback?.Invoke(item);
        }
        else
        {
            Log("menuItem is NULL");
        }
    }

    private QW_ScrollableMenuItem? ItemUnderPress()
    {
        var point = new Vector2(_mouseDownPos.X, _mouseDownPos.Y);
        foreach (QW_ScrollableMenuItem item in Items ?? [])
        {
            if (item is not null && item.HitTest(point))
            {
                return item;
            }
        }

        return null;
    }

    private void UpdateNormalisedScroll()
    {
        if (_scrollRect is null)
        {
            return;
        }

        float step = _scrollSpeed * GameTime.DeltaTime;
        StepTowards(vertical: true, step);
        int h = StepTowards(vertical: false, step);
        if (h != 0 && Bounds is not null)
        {
            ClampContent(h > 0 ? Bounds.Left : Bounds.Right - Bounds.Width, beyondAbove: h > 0);
        }
    }

    // One frame of a normalised axis towards the target; arriving (read back) ends the run. Returns the side it started on.
    private int StepTowards(bool vertical, float step)
    {
        ScrollView sv = _scrollRect!;
        float target = _scrollToTargetPos;
        float v = vertical ? sv.VerticalNormalizedPosition : sv.HorizontalNormalizedPosition;
        if (v == target)
        {
            return 0;
        }

        int side = v > target ? 1 : -1;
        SetAxis(sv, vertical, v - (side * step));
        float now = vertical ? sv.VerticalNormalizedPosition : sv.HorizontalNormalizedPosition;
        if (side > 0 ? now <= target : now >= target)
        {
            SetAxis(sv, vertical, target);
            _state = STATE_IDLE;
        }

        return side;
    }

    private static void SetAxis(ScrollView sv, bool vertical, float value)
    {
        if (vertical)
        {
            sv.VerticalNormalizedPosition = value;
        }
        else
        {
            sv.HorizontalNormalizedPosition = value;
        }
    }

    // Stops the content holder at an edge it has passed (above it when beyondAbove, else below) and ends the run.
    private void ClampContent(float edge, bool beyondAbove)
    {
        if (ContentHolder is null)
        {
            return;
        }

        float x = ContentHolder.Position.X;
        if (beyondAbove ? x <= edge : x >= edge)
        {
            return;
        }

        if (_contentHolderRectTransform is not null)
        {
            _contentHolderRectTransform.SetWorldPosition(new Vector2(edge, ContentHolder.Position.Y));
        }
        else
        {
            ContentHolder.Position = new Vector3(edge, ContentHolder.Position.Y, 0f);
        }

        _state = STATE_IDLE;
    }

    private void UpdateHorizontalScroll()
    {
        if (_contentHolderRectTransform is null)
        {
            return;
        }

        _contentHolderRectTransform.ForceUpdate();
        Vector2 p = _contentHolderRectTransform.AnchoredPosition;
        float step = _scrollSpeed * GameTime.DeltaTime * 100f;
        float target = _scrollToTargetPos;
        float x = p.X;
        if (p.X > target)
        {
            x = p.X - step;
            if (x <= target)
            {
                x = target;
                _state = STATE_IDLE;
            }
        }
        else if (p.X < target)
        {
            x = p.X + step;
            if (x >= target)
            {
                x = target;
                _state = STATE_IDLE;
            }
        }
        else
        {
            return;
        }

        _contentHolderRectTransform.AnchoredPosition = new Vector2(x, p.Y);
    }

    private void UpdateLazyLoading()
    {
        _scrollingUpdateCounter -= GameTime.DeltaTime;
        if (_scrollingUpdateCounter > 0f)
        {
            return;
        }

        _scrollingUpdateCounter = SCROLLING_UPDATE_MAX;
        if (_scrollRect is null || _scrollRect.Velocity == Vector2.Zero || Items is null)
        {
            return;
        }

        // By index: a tile's load may report at once, and whoever hears it may change or drop the list.
        for (int i = 0; Items is not null && i < Items.Count; i++)
        {
            QW_ScrollableMenuItem item = Items[i];
            if (item is null || !item.Owner.ActiveSelf)
            {
                continue;
            }

            float y = item.Owner.Position.Y;
            bool inBand = -LAZY_LOAD_BAND < y && y < LAZY_LOAD_BAND;
            if (inBand && !item.ImageIsLoaded)
            {
                item.OnImgLoaded = OnThumbLoaded;
                item.LoadImage();
            }
            else if (!inBand && item.ImageIsLoaded)
            {
                item.UnloadImage();
            }
        }
    }

    private void LoadNextThumb()
    {
        QW_ScrollableMenuItem? item = GetItemAt(_thumbLoadedCount);
        if (item is not null && _thumbLoadedCount < _numThumbsToLoad)
        {
            item.OnImgLoaded = OnThumbLoaded;
            item.LoadImage();
        }
    }

    private void OnThumbLoaded(QW_ScrollableMenuItem item)
    {
        OnThumbnailLoaded?.Invoke(item);
        item.OnImgLoaded = null;
        _thumbLoadedCount++;
        LoadNextThumb();
    }
}
