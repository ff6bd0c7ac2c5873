using System.Numerics;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Cam;
using Quillwick.Sound;
using Quillwick.Utils;

namespace Quillwick.UI;

/// <summary>
/// A paged grid menu in world space. Items are laid out on pages one page width apart; the child drags the pages sideways
/// and on release they snap back with a short ease, or turn when the drag passed 0.3 of a page or the finger flicked left.
/// A tap on an enabled item is reported with a sound; optional arrows turn the page; pips show the current page. Pages are
/// grouped in page sets and the menu reports when the current page moves into another set.
/// Children it expects: "SwipeMenuPage" (page template), "Pages", "SwipeMenuPip" (with "On" and "Off"), "Pips", and
/// optionally "NextArrow" and "PrevArrow" with box colliders. All placement is done in world coordinates.
/// </summary>
public class SwipeMenu : Component
{
    /// <summary>Effect channel of the menu's sounds.</summary>
    public const int BTN_SOUND_CHANNEL = 7;

    /// <summary>Below this offset from the centre only a flick turns the page.</summary>
    public const float MIN_SNAP_DIST = 5f;

    /// <summary>Duration of the snap animation in seconds.</summary>
    public const float SNAP_SPEED = 0.2f;

    /// <summary>Leftward pointer travel that counts as a flick.</summary>
    public const float SWIPE_SENSITIVITY = 100f;

    /// <summary>Most pointer points kept for the flick test.</summary>
    public const int DRAGLIST_LENGTH = 30;

    /// <summary>A tap ends less than this many seconds after its press.</summary>
    public const float TAP_SENSITIVITY = 1f;

    /// <summary>A tap ends less than this many world units from its press.</summary>
    public const float TAP_DIST = 10f;

    /// <summary>Seconds of ignored input after <see cref="Paused"/> is cleared.</summary>
    public const float MAX_UNPUASE_DELAY = 0.5f;

    /// <summary>Sound of a tap on an item.</summary>
    public const string TAP_SOUND = "Audio/SFX/UI/SndPickup";

    /// <summary>Sound of a page turn.</summary>
    public const string TURN_SOUND = "Audio/SFX/UI/SndPopup1";

    /// <summary>A tap on an enabled item.</summary>
    public Action<SwipeMenuItem>? OnHandleTap;

    /// <summary>The current page moved into another page set; the argument is the new set's id.</summary>
    public Action<int>? OnPageSetChanged;

    /// <summary>A press outside the menu's bounds (always true).</summary>
    public Action<bool>? OnPressedOutsideBounds;

    /// <summary>Tint of the pips' "On" sprites.</summary>
    public ColorF PipColour = new(0f, 0f, 0f, 1f);

    /// <summary>While set the menu ignores everything; after it is cleared input stays ignored for 0.5 seconds.</summary>
    public bool Paused;

    /// <summary>Seconds of ignored input left after <see cref="Paused"/> was cleared.</summary>
    public float unpauseDelay;

    /// <summary>The press area relative to the menu's world position (centre and size).</summary>
    public Rect bounds = new(-384f, -512f, 768f, 1024f);

    /// <summary>All pages in display order.</summary>
    protected List<SwipeMenuPage>? _pages = [];

    private Vector2 _centre;
    private float _screenWidth;
    private float _screenSwapExtent;
    private float _defaultZoom;
    private float _zoomFactor;
    private int _pageSets;
    private int _currentPage;
    private bool _enabled = true;
    private bool _mouseDown;
    private bool _snapping;
    private float _snapStartX;
    private float _snapEndX;
    private float _snapStartTime;
    private Vector3 _currentDragPos;
    private Vector3 _lastDragPos;
    private List<Vector3>? _dragPositions = [];
    private float _startTapTime;
    private SwipeMenuItem? _tapItem;
    private Vector2 _tapStartPos;
    private int _arrowDirection;
    private List<SceneObject>? _pips = [];
    private float _pipGap = 10f;
    private SceneObject? _nextArrow;
    private SceneObject? _prevArrow;
    private bool _arrowPress;
    private bool _initialAnim;

    /// <summary>The pages in display order.</summary>
    public IReadOnlyList<SwipeMenuPage> Pages => _pages ?? [];

    /// <summary>The current page; null when there are no pages or the index is negative.</summary>
    public SwipeMenuPage? CurrentPage => _pages is null || _currentPage < 0 || _currentPage >= _pages.Count ? null : _pages[_currentPage];

    /// <summary>The page width (distance between neighbouring pages).</summary>
    public float ScreenWidth => _screenWidth;

    /// <summary>Distance between pips.</summary>
    public float PipGap
    {
        get => _pipGap;
        set => _pipGap = value;
    }

    /// <summary>True while a snap animation runs.</summary>
    public bool IsSnapping => _snapping;

    /// <summary>True while input and animation are on.</summary>
    public bool IsEnabled => _enabled;

    /// <summary>The pips, one per page.</summary>
    public IReadOnlyList<SceneObject> Pips => _pips ?? [];

    /// <summary>The index of the current page.</summary>
    public int GetCurrentPageNumber() => _currentPage;

    /// <summary>Switches input and every page's item colliders on or off.</summary>
    public void Enable(bool val)
    {
        _enabled = val;
        foreach (SwipeMenuPage p in _pages ?? [])
        {
            p.Enable(val);
        }
    }

    /// <summary>With arrows: shows "PrevArrow" unless on the first page and "NextArrow" unless on the last; clears the arrow turn.</summary>
    public void ShowArrows()
    {
        if (!UseArrows())
        {
            return;
        }

        int count = _pages?.Count ?? 0;
        _prevArrow?.SetActive(_currentPage > 0);
        _nextArrow!.SetActive(_currentPage < count - 1);
        _arrowPress = false;
    }

    /// <summary>With arrows: hides both.</summary>
    public void HideArrows()
    {
        if (!UseArrows())
        {
            return;
        }

        _prevArrow?.SetActive(false);
        _nextArrow!.SetActive(false);
    }

    /// <summary>True when the "NextArrow" child was found.</summary>
    public bool UseArrows() => _nextArrow is not null;

    /// <summary>Removes and destroys every page; the current index, the pips and the set counter stay.</summary>
    public void ClearMenu()
    {
        while (_pages is { Count: > 0 })
        {
            SwipeMenuPage p = _pages[0];
            _pages.RemoveAt(0);
            p.Owner.Destroy();
        }
    }

    /// <summary>Removes and destroys every page of a set.</summary>
    public void DeletePageSet(int pageSetID)
    {
        if (_pages is null)
        {
            return;
        }

        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            if (_pages[i].pageSetID == pageSetID)
            {
                SwipeMenuPage p = _pages[i];
                _pages.RemoveAt(i);
                p.Owner.Destroy();
            }
        }
    }

    /// <summary>
    /// Lays the items out on new pages of grid.x × grid.y, gaps apart, centred on the page; a set id of 0 or more inserts the
    /// pages before the first page of a higher set, a negative id appends them with the next running id. Then shows page 0.
    /// </summary>
    public void AddPageSet(List<SwipeMenuItem> items, Vector2 grid, Vector2 gaps, int pageSetID)
    {
        ArgumentNullException.ThrowIfNull(items);
        _pages ??= [];
        SceneObject? template = Owner.FindChild("SwipeMenuPage");
        SceneObject pagesHolder = Owner.FindChild("Pages") ?? Owner;
        int insertAt = -1;
        if (pageSetID >= 0)
        {
            insertAt = _pages.FindIndex(p => p.pageSetID > pageSetID);
        }

        int columns = Math.Max(1, (int)grid.X);
        int capacity = Math.Max(1, (int)grid.Y * columns);
        SwipeMenuPage? page = null;
        for (int i = 0; i < items.Count; i++)
        {
            int k = i % capacity;
            if (k == 0)
            {
                page = MakePage(template, pagesHolder);
                if (insertAt >= 0)
                {
                    _pages.Insert(insertAt, page);
                    insertAt++;
                }
                else
                {
                    _pages.Add(page);
                }

                page.gridMax = grid;
                page.gridGaps = gaps;
                page.pageSetID = pageSetID >= 0 ? pageSetID : _pageSets;
            }

            SwipeMenuItem item = items[i];
            item.index = i;
            item.pageSetID = page!.pageSetID;
            item.Owner.SetParent(page.Owner);
            int c = (int)(i % grid.X);
            int r = (int)(k / grid.X);
            float x = (gaps.X / 2f) - (grid.X * gaps.X / 2f) + (gaps.X * c);
            float y = (grid.Y * gaps.Y / 2f) - (gaps.Y / 2f) - (gaps.Y * r);
            Vector3 pp = page.Owner.Position;
            item.Owner.Position = new Vector3(pp.X + x, pp.Y + y, 0f);
            item.Owner.SetActive(true);
            page.AddMenuItem(item);
        }

        ResetToPage(0);
        SetupPips();
        if (pageSetID < 0)
        {
            _pageSets++;
        }

        ShowArrows();
    }

    /// <summary>Places pages before <paramref name="pnum"/> one width left of the centre, it at the centre, later ones one width right; makes it current.</summary>
    public void ResetToPage(int pnum)
    {
        SetExtents();
        List<SwipeMenuPage> pages = _pages ?? [];
        for (int i = 0; i < pages.Count; i++)
        {
            float x = i < pnum ? _centre.X - _screenWidth : i == pnum ? _centre.X : _centre.X + _screenWidth;
            pages[i].Owner.Position = new Vector3(x, _centre.Y, pages[i].Owner.Position.Z);
        }

        SetCurrentPage(pnum);
    }

    /// <summary>Makes <paramref name="pnum"/> current, updates the pips and reports a change of page set.</summary>
    public void SetCurrentPage(int pnum)
    {
        int oldSet = _pages is not null && _currentPage >= 0 && _currentPage < _pages.Count ? _pages[_currentPage].pageSetID : -1;
        _currentPage = pnum;
        UpdatePips();
        if (_pages is { Count: > 0 } && CurrentPage is { } cur && cur.pageSetID != oldSet)
        {
            OnPageSetChanged?.Invoke(cur.pageSetID);
        }
    }

    /// <summary>Takes the item out of its page and lays its page set out again, staying on the current page index.</summary>
    public void DeleteItem(SwipeMenuItem mitem)
    {
        int setId = -1;
        Vector2 grid = Vector2.Zero, gaps = Vector2.Zero;
        foreach (SwipeMenuPage p in _pages ?? [])
        {
            if (p.MenuItems.Contains(mitem))
            {
                setId = p.pageSetID;
                grid = p.gridMax;
                gaps = p.gridGaps;
                p.RemoveMenuItem(mitem);
                mitem.Owner.SetActive(false);
                mitem.Destroy();
                break;
            }
        }

        var collected = new List<SwipeMenuItem>();
        foreach (SwipeMenuPage p in _pages ?? [])
        {
            if (p.pageSetID != setId)
            {
                continue;
            }

            foreach (SwipeMenuItem item in p.MenuItems.ToArray())
            {
                p.RemoveMenuItem(item);
                Vector3 world = item.Owner.Position;
                item.Owner.SetParent(Owner);
                item.Owner.Position = world;
                collected.Add(item);
            }
        }

        int page = _currentPage;
        DeletePageSet(setId);
        AddPageSet(collected, grid, gaps, setId);
        if (_pages is { Count: > 0 })
        {
            ResetToPage(Math.Clamp(page, 0, _pages.Count - 1));
        }

        ShowArrows();
    }

    /// <summary>Starts the first-page hint (slide in from the right, show half of the next page, snap back) when on page 0 of at least two; hides the arrows.</summary>
    public void DoInitialAnim()
    {
        if (_currentPage == 0 && _pages is { Count: >= 2 })
        {
            _initialAnim = true;
            SetPagePosition(_centre.X + _screenWidth, 0f);
            _snapStartTime = Now;
            _snapStartX = _centre.X + _screenWidth;
            _snapEndX = _centre.X - (0.5f * _screenWidth);
        }

        HideArrows();
    }

    /// <summary>True when the current page lies beyond the swap extent towards a page that exists.</summary>
    public bool ChangePage()
    {
        if (CurrentPage is not { } cur)
        {
            return false;
        }

        float a = cur.Owner.Position.X - _centre.X;
        return (a > _screenSwapExtent && _currentPage > 0) || (a < -_screenSwapExtent && _currentPage < (_pages?.Count ?? 0) - 1);
    }

    /// <summary>Tints the pip template, measures the page width and hides the arrows.</summary>
    protected override void OnStarted()
    {
        if (Owner.Find("SwipeMenuPip/On")?.GetComponent<SpriteRenderer>() is { } on)
        {
            on.Color = PipColour;
        }

        SetScreenWidth();
        SetExtents();
        _nextArrow = Owner.FindChild("NextArrow");
        _prevArrow = Owner.FindChild("PrevArrow");
        HideArrows();
    }

    /// <summary>The menu's interaction, after every frame hook of the scene.</summary>
    protected override void OnLateFrame()
    {
        float dt = GameTime.DeltaTime;
        if (Paused)
        {
            unpauseDelay = MAX_UNPUASE_DELAY;
            return;
        }

        if (unpauseDelay > 0f)
        {
            unpauseDelay -= dt;
            if (unpauseDelay > 0f)
            {
                _mouseDown = false;
                return;
            }
        }

        if (_initialAnim)
        {
            UpdateInitialAnim();
            return;
        }

        if (!_enabled || _pages is not { Count: > 0 })
        {
            return;
        }

        Vector3 p = PointerWorld();
        _lastDragPos = _currentDragPos;
        _currentDragPos = p;
        _dragPositions ??= [];
        _dragPositions.Add(p);
        while (_dragPositions.Count > DRAGLIST_LENGTH)
        {
            _dragPositions.RemoveAt(0);
        }

        if (Engine.Input.Input.PrimaryDown)
        {
            if (!InPressArea(p))
            {
                OnPressedOutsideBounds?.Invoke(true);
                return;
            }

            if (!_arrowPress)
            {
                SetNearestPage();
                _currentDragPos = _lastDragPos = p;
                _mouseDown = true;
                _snapping = false;
                _dragPositions.Clear();
                StartTap(p);
            }
        }
        else if (Engine.Input.Input.PrimaryUp)
        {
            OnRelease(p);
        }

        if (_mouseDown && !_arrowPress)
        {
            MovePages(_currentDragPos.X - _lastDragPos.X);
            HideArrows();
            return;
        }

        if (_snapping)
        {
            UpdateSnap();
        }
    }

    /// <summary>Destroys every page and drops its lists, callbacks and arrows.</summary>
    protected override void OnDestroyed()
    {
        _tapItem = null;
        foreach (SwipeMenuPage p in _pages ?? [])
        {
            p.Owner.Destroy();
        }

        _pages?.Clear();
        _pages = null;
        _dragPositions = null;
        _pips = null;
        OnHandleTap = null;
        OnPageSetChanged = null;
        OnPressedOutsideBounds = null;
        _nextArrow = null;
        _prevArrow = null;
    }

    private static float Now => (float)GameTime.Time;

    private static Vector3 PointerWorld()
    {
        Camera? cam = Camera.Main;
        Vector2 screen = Engine.Input.Input.PointerPosition;
        return new Vector3(cam is null ? screen : cam.ScreenToWorld(screen), 0f);
    }

    private SwipeMenuPage MakePage(SceneObject? template, SceneObject holder)
    {
        SceneObject o;
        if (template is null)
        {
            o = holder.CreateChild("SwipeMenuPage");
        }
        else
        {
            Vector3 world = template.Position;
            o = QW_SceneCloner.Clone(template, null);
            o.SetParent(holder);
            o.Position = world;
        }

        o.SetActive(true);
        return o.GetComponent<SwipeMenuPage>() ?? o.AddComponent<SwipeMenuPage>();
    }

    private void SetScreenWidth()
    {
        Camera? cam = Camera.Main;
        float width = cam?.NativeScreenWidth ?? Camera.DesignSize.X;
        if (_defaultZoom == 0f || _zoomFactor == 0f)
        {
            _defaultZoom = QW_GameCamera.defaultZoom;
            _zoomFactor = cam?.Zoom ?? 1f;
        }

        _screenWidth = _defaultZoom > 0f && _zoomFactor > 0f ? _defaultZoom / _zoomFactor * width : width;
        _screenSwapExtent = 0.3f * _screenWidth;
    }

    private void SetExtents()
    {
        if (_screenWidth == 0f)
        {
            SetScreenWidth();
        }

        _screenSwapExtent = 0.3f * _screenWidth;
        _centre = new Vector2(Owner.Position.X, Owner.Position.Y);
    }

    private void SetupPips()
    {
        _pips ??= [];
        SceneObject? template = Owner.FindChild("SwipeMenuPip");
        SceneObject holder = Owner.FindChild("Pips") ?? Owner;
        int count = _pages?.Count ?? 0;
        while (_pips.Count < count && template is not null)
        {
            SceneObject pip = QW_SceneCloner.Clone(template, null);
            pip.SetActive(true);
            if (pip.Find("On")?.GetComponent<SpriteRenderer>() is { } on)
            {
                on.Color = PipColour;
            }

            _pips.Add(pip);
        }

        while (_pips.Count > count)
        {
            _pips[0].Destroy();
            _pips.RemoveAt(0);
        }

        int n = _pips.Count;
        Vector3 h = holder.Position;
        for (int i = 0; i < n; i++)
        {
            _pips[i].SetParent(holder);
            _pips[i].Position = new Vector3(h.X + (_pipGap / 2f) - (_pipGap * n / 2f) + (_pipGap * i), h.Y, 0f);
        }

        UpdatePips();
    }

    private void UpdatePips()
    {
        for (int i = 0; i < (_pips?.Count ?? 0); i++)
        {
            SceneObject pip = _pips![i];
            pip.FindChild("On")?.SetActive(i != _currentPage);
            pip.FindChild("Off")?.SetActive(true);
        }
    }

    private void SetPagePosition(float x, float y)
    {
        if (CurrentPage is not { } cur)
        {
            return;
        }

        float d = x - cur.Owner.Position.X;
        float py = _centre.Y + y;
        cur.Owner.Position = new Vector3(x, py, 0f);
        if (_currentPage > 0)
        {
            SceneObject prev = _pages![_currentPage - 1].Owner;
            prev.Position = new Vector3(prev.Position.X + d, py, 0f);
        }

        if (_currentPage < _pages!.Count - 1)
        {
            SceneObject next = _pages[_currentPage + 1].Owner;
            next.Position = new Vector3(next.Position.X + d, py, 0f);
        }
    }

    private bool InPressArea(Vector3 p)
    {
        Vector3 w = Owner.Position;
        Vector2 c = bounds.Center;
        float ex = bounds.Width / 2f, ey = bounds.Height / 2f;
        float minX = w.X + c.X - ex, maxX = w.X + c.X + ex, minY = w.Y + c.Y - ey, maxY = w.Y + c.Y + ey;
        return p.X > minX && p.X < maxX && p.Y > minY && p.Y < maxY;
    }

    private void SetNearestPage()
    {
        float best = _screenWidth;
        int candidate = -1;
        List<SwipeMenuPage> pages = _pages ?? [];
        for (int i = 0; i < pages.Count; i++)
        {
            float d = MathF.Abs(pages[i].Owner.Position.X - _centre.X);
            if (d < best)
            {
                best = d;
                candidate = i;
            }
        }

        if (candidate >= 0)
        {
            SetCurrentPage(candidate);
        }
    }

    private void StartTap(Vector3 p)
    {
        _arrowDirection = 0;
        var point = new Vector2(p.X, p.Y);
        _tapItem = CurrentPage?.GetMenuItemAtLocation(point);
        _tapStartPos = point;
        if (_tapItem is not null)
        {
            if (_tapItem.enabled)
            {
                _startTapTime = Now;
            }
            else
            {
                _tapItem = null;
            }

            return;
        }

        if (ArrowHit(_nextArrow, point))
        {
            _arrowDirection = 1;
            _startTapTime = Now;
        }

        if (ArrowHit(_prevArrow, point))
        {
            _arrowDirection = -1;
            _startTapTime = Now;
        }
    }

    // A hidden arrow takes no press: the child cannot see it.
    private static bool ArrowHit(SceneObject? arrow, Vector2 point) =>
        arrow is not null && arrow.ActiveInHierarchy && arrow.GetComponent<BoxCollider2D>() is { } c && c.IsLive && c.OverlapPoint(point);

    private void OnRelease(Vector3 p)
    {
        _mouseDown = false;
        if (_arrowPress)
        {
            _tapItem = null;
            return;
        }

        float d = QW_Utils.GetDistance(_tapStartPos, new Vector2(p.X, p.Y));
        if (_tapItem is not null)
        {
            if (d < TAP_DIST && Now - _startTapTime < TAP_SENSITIVITY && ReferenceEquals(CurrentPage?.GetMenuItemAtLocation(new Vector2(p.X, p.Y)), _tapItem))
            {
                PlaySound(TAP_SOUND, 0.7f);
                OnHandleTap?.Invoke(_tapItem);
            }
            else
            {
                Swipe();
            }
        }
        else if (d < TAP_DIST && _arrowDirection != 0)
        {
            ArrowTurn();
        }
        else
        {
            Swipe();
        }

        _tapItem = null;
    }

    private void MovePages(float xmove)
    {
        if (CurrentPage is not { } cur)
        {
            return;
        }

        float a = cur.Owner.Position.X - _centre.X;
        float b = 0.125f * _screenWidth;
        int last = (_pages?.Count ?? 0) - 1;
        if (xmove > 0f && a > 0f && _currentPage == 0)
        {
            xmove = a > b ? 0f : xmove * MathF.Abs(b - a) / b;
        }
        else if (xmove < 0f && a < 0f && _currentPage == last)
        {
            xmove = a < -b ? 0f : xmove * (b - MathF.Abs(a)) / b;
        }

        SetPagePosition(cur.Owner.Position.X + xmove, 0f);
    }

    private void Swipe()
    {
        if (CurrentPage is not { } cur)
        {
            return;
        }

        float a = cur.Owner.Position.X - _centre.X;
        float f = (_dragPositions is { Count: > 0 } ? _dragPositions[0].X : 0f) - _currentDragPos.X;
        bool turn = MathF.Abs(a) >= MIN_SNAP_DIST
            ? a > _screenSwapExtent || f > SWIPE_SENSITIVITY || a < -_screenSwapExtent
            : f > SWIPE_SENSITIVITY;
        if (!turn)
        {
            SetPagePosition(_centre.X, 0f);
            ShowArrows();
            return;
        }

        TurnPage(MathF.Sign(a) * -1);
        PlaySound(TURN_SOUND, 0.1f);
        StartSnap();
    }

    // Makes the neighbour in the direction current (−1 previous, 1 next) when it exists and lines up the page beyond it.
    private void TurnPage(int direction)
    {
        int count = _pages?.Count ?? 0;
        int target = _currentPage + direction;
        if (direction == 0 || target < 0 || target >= count)
        {
            return;
        }

        SetCurrentPage(target);
        PlaceNeighbour(target + direction, direction * _screenWidth);
    }

    private void ArrowTurn()
    {
        TurnPage(_arrowDirection);
        PlaySound(TURN_SOUND, 0.1f);
        StartSnap();
        _arrowDirection = 0;
        _arrowPress = true;
    }

    private void PlaceNeighbour(int index, float offset)
    {
        if (_pages is null || index < 0 || index >= _pages.Count || CurrentPage is not { } cur)
        {
            return;
        }

        _pages[index].Owner.Position = new Vector3(cur.Owner.Position.X + offset, _centre.Y, 0f);
    }

    private void StartSnap()
    {
        _snapStartX = CurrentPage?.Owner.Position.X ?? _centre.X;
        _snapEndX = _centre.X;
        _snapStartTime = Now;
        _snapping = true;
    }

    private void EndSnap()
    {
        SetPagePosition(_centre.X, 0f);
        _snapping = false;
        ShowArrows();
    }

    private void UpdateSnap()
    {
        float t = (Now - _snapStartTime) / (SNAP_SPEED / 2f);
        float x = Ease(t, out bool ended);
        if (ended || MathF.Abs(x - _snapEndX) < 1f)
        {
            EndSnap();
            return;
        }

        SetPagePosition(x, 0f);
    }

    private void UpdateInitialAnim()
    {
        float x = Ease((Now - _snapStartTime) * 2f, out bool ended);
        if (ended)
        {
            _initialAnim = false;
            StartSnap();
        }

        SetPagePosition(x, 0f);
    }

    // Quadratic ease in and out from the snap start to its end over t = 0..2; ended once the second half is through.
    private float Ease(float t, out bool ended)
    {
        float c = _snapEndX - _snapStartX;
        ended = false;
        if (t < 1f)
        {
            return _snapStartX + (c / 2f * t * t);
        }

        float u = t - 1f;
        ended = u >= 1f;
        return _snapStartX - (c / 2f * ((u * (u - 2f)) - 1f));
    }

    private static void PlaySound(string id, float volume)
    {
        if (World.HasCurrent)
        {
            QW_SoundManager.instance.PlaySound(id, volume, BTN_SOUND_CHANNEL);
        }
    }
}
