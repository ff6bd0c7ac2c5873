using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Sound;

namespace Quillwick.UI;

/// <summary>
/// A paged grid menu in world space. Items are laid out on pages one page width apart; the child drags the pages sideways
/// and on release they snap back with a short ease, or turn when the drag passed 0.3 of a page or the finger flicked left.
/// A tap on an enabled item is reported with a sound; optional arrows turn the page; pips show the current page. Pages are
/// grouped in page sets and the menu reports when the current page moves into another set.
/// Children it expects: "SwipeMenuPage" (page template), "Pages", "SwipeMenuPip" (with "On" and "Off"), "Pips", and
/// optionally "NextArrow" and "PrevArrow" with box colliders. All placement is done in world coordinates.
/// </summary>
public partial class SwipeMenu : Component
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

    private static void PlaySound(string id, float volume)
    {
        if (World.HasCurrent)
        {
            QW_SoundManager.instance.PlaySound(id, volume, BTN_SOUND_CHANNEL);
        }
    }
}
