using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Data;
using Quillwick.Games.Common.Sprites;

namespace Quillwick.Games.Common.Engines.Sticker;

/// <summary>Called when a sticker has landed in the floor band.</summary>
public delegate void OnStickerPlacedEvent(QW_Sticker stickerReference);

/// <summary>Called when a sticker was let go below the floor band; the owner removes it.</summary>
public delegate void OnStickerRemovedEvent(QW_Sticker stickerReference);

/// <summary>Called on every pointer move while a sticker is held.</summary>
public delegate void OnStickerMovedEvent(QW_Sticker stickerReference);

/// <summary>Called when the pointer goes down on a sticker.</summary>
public delegate void OnStickerSelectedEvent(QW_Sticker stickerReference);

/// <summary>
/// A draggable sticker: follows the finger while held, is drawn smaller the higher it is, falls under gravity onto
/// the top of the floor band when let go above it, takes its depth from its height and is thrown away when let go
/// below the band. Heights and the finger's position are measured in the main camera's visible area wherever that
/// camera stands (the app's camera looks at the design screen's centre, not at the world origin).
/// </summary>
public class QW_Sticker : AnimatedSprite, IPointerHandler
{
    /// <summary>Held by the finger.</summary>
    public const string STATE_DRAGGING = "stateDragging";

    /// <summary>Let go; falling until it stands in the band.</summary>
    public const string STATE_PLACING = "statePlacing";

    /// <summary>Falls and scales like a normal sticker but always sits at depth 1.</summary>
    public const int BACKGROUND_STICKER = StickerDataVO.BACKGROUND_STICKER;

    /// <summary>Falls into the band, scales with height and takes its depth from its height.</summary>
    public const int NORMAL_STICKER = StickerDataVO.NORMAL_STICKER;

    /// <summary>Takes its depth from its height, never falls and keeps its largest scale.</summary>
    public const int FLOATING_STICKER = StickerDataVO.FLOATING_STICKER;

    /// <summary>The sticker's clip prefix.</summary>
    public string sprite_name = "Donkey";

    /// <summary>Suffix of the idle clip.</summary>
    public string sprite_idle = "/Idle";

    /// <summary>Suffix of the animate clip.</summary>
    public string sprite_animate = "/Animate";

    /// <summary>The touch area.</summary>
    protected BoxCollider2D? _collider;

    /// <summary>World units per second squared.</summary>
    protected float _gravity = 160f;

    /// <summary>Only y is used: the falling speed (negative is down).</summary>
    protected Vector3 _velocity;

    /// <summary>Seconds to the next animate clip.</summary>
    protected float _animationTimer = 10f;

    /// <summary>Longest wait between animate clips.</summary>
    protected float _animationMaxWait = 30f;

    /// <summary>Shortest wait between animate clips.</summary>
    protected float _animationMinWait = 10f;

    /// <summary>Enter dragging as soon as the sticker starts.</summary>
    protected bool _startDraggingOnLoad;

    /// <summary>True once the sticker has started.</summary>
    protected bool _startFunctionCalled;

    /// <summary>Half the visible width in world units.</summary>
    protected float _halfWidth;

    /// <summary>Half the visible height in world units.</summary>
    protected float _halfHeight;

    /// <summary>Screen pixels per world unit across.</summary>
    protected float _screenToWorldScaleX = 1f;

    /// <summary>Screen pixels per world unit upward.</summary>
    protected float _screenToWorldScaleY = 1f;

    /// <summary>The kind of sticker.</summary>
    protected int _stickerType = NORMAL_STICKER;

    /// <summary>Top of the floor band as a fraction of the visible height.</summary>
    protected float _upperBoundary = 0.6f;

    /// <summary>Bottom of the floor band as a fraction of the visible height.</summary>
    protected float _lowerBoundary = 0.25f;

    /// <summary>The band's height fraction.</summary>
    protected float _scalingSpace;

    /// <summary>The smallest scale.</summary>
    protected float _minimumStickerScale = 0.5f;

    /// <summary>The scale range above the smallest.</summary>
    protected float _stickerScaleFactor = 0.5f;

    /// <summary>Scale lost per unit of band height.</summary>
    protected float _stickerScalingRatio;

    private float _visibleHeight;
    private float _screenHeight;
    private Rect _visible = new(0, 0, Camera.DesignSize.X, Camera.DesignSize.Y);
    private Rect _screen = new(0, 0, Camera.DesignSize.X, Camera.DesignSize.Y);

    /// <summary>Raised when the sticker has landed.</summary>
    public event OnStickerPlacedEvent? OnStickerPlaced;

    /// <summary>Raised when the sticker was let go below the band.</summary>
    public event OnStickerRemovedEvent? OnStickerRemoved;

    /// <summary>Raised on every move while held.</summary>
    public event OnStickerMovedEvent? OnStickerMoved;

    /// <summary>Raised when the sticker is picked up.</summary>
    public event OnStickerSelectedEvent? OnStickerSelected;

    /// <summary>Top of the band; setting it does not recompute the ratio.</summary>
    public float upper_boundary { get => _upperBoundary; set => _upperBoundary = value; }

    /// <summary>Bottom of the band; setting it does not recompute the ratio.</summary>
    public float lower_boundary { get => _lowerBoundary; set => _lowerBoundary = value; }

    /// <summary>The scale range; setting it does not recompute the ratio.</summary>
    public float scale_factor { get => _stickerScaleFactor; set => _stickerScaleFactor = value; }

    /// <summary>The kind of sticker.</summary>
    public int StickerType => _stickerType;

    /// <summary>The falling speed in world units per second (negative is down).</summary>
    public float FallSpeed => _velocity.Y;

    /// <summary>Sets the kind; any value but 0, 1 and 2 is logged and becomes a normal sticker.</summary>
    public void SetStickerType(int item_type)
    {
        if (item_type is BACKGROUND_STICKER or NORMAL_STICKER or FLOATING_STICKER)
        {
            _stickerType = item_type;
        }
        else
        {
            Log.Warn("item type not valid, setting to normal value");
            _stickerType = NORMAL_STICKER;
        }

        UpdateStickerSettings();
    }

    /// <summary>Sets the band, clamped into 0 to 1 and into order.</summary>
    public void SetRegion(float lower_boundary, float upper_boundary)
    {
        (lower_boundary, upper_boundary) = ClampOrdered(lower_boundary, upper_boundary);
        _lowerBoundary = lower_boundary;
        _upperBoundary = upper_boundary;
        UpdateStickerSettings();
    }

    /// <summary>Sets the scale range, clamped into 0 to 1 and into order.</summary>
    public void SetScale(float min_scale, float max_scale)
    {
        (min_scale, max_scale) = ClampOrdered(min_scale, max_scale);
        _minimumStickerScale = min_scale;
        _stickerScaleFactor = max_scale - min_scale;
        UpdateStickerSettings();
    }

    /// <summary>
    /// Sets the sticker up from its catalogue record (clip prefix from the animation name, else the name, and its kind) and,
    /// when given, the band and scale range of the background it is placed on.
    /// </summary>
    public void Configure(StickerDataVO sticker, BackgroundDataVO? background = null)
    {
        ArgumentNullException.ThrowIfNull(sticker);
        SetSticker(sticker.anim.Length > 0 ? sticker.anim : sticker.name);
        SetStickerType(sticker.type);
        if (background is not null)
        {
            SetRegion(background.regionBottom, background.regionTop);
            SetScale(background.scaleMin, background.scaleMax);
        }
    }

    /// <summary>The clip prefix; takes effect at the next clip.</summary>
    public void SetSticker(string sticker_name) => sprite_name = sticker_name;

    /// <summary>Moves the sticker's object under <paramref name="parent"/>.</summary>
    public void SetParentTransform(SceneObject? parent) => Owner.SetParent(parent);

    /// <summary>Enters dragging now when started, else as soon as it starts.</summary>
    public void StartDraggingOnLoad()
    {
        if (_startFunctionCalled)
        {
            SetState(STATE_DRAGGING);
        }
        else
        {
            _startDraggingOnLoad = true;
        }
    }

    /// <summary>Plays the idle clip and fits the collider.</summary>
    public void PlaySticker()
    {
        PlayAnimation(sprite_name + sprite_idle);
        UpdateStickerCollider();
    }

    /// <summary>Start: idle clip, collider, optional dragging, the camera's measures and the band settings.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _collider = GetComponent<BoxCollider2D>();
        PlaySticker();
        if (_startDraggingOnLoad)
        {
            SetState(STATE_DRAGGING);
        }

        _startFunctionCalled = true;
        Camera? cam = Camera.Main;
        Rect visible = cam?.VisibleRect ?? new Rect(0, 0, Camera.DesignSize.X, Camera.DesignSize.Y);
        Rect screen = cam?.ScreenViewport ?? visible;
        _visible = visible;
        _screen = screen;
        _visibleHeight = visible.Height;
        _screenHeight = screen.Height > 0 ? screen.Height : visible.Height;
        _screenToWorldScaleX = visible.Width > 0 && screen.Width > 0 ? screen.Width / visible.Width : 1f;
        _screenToWorldScaleY = visible.Height > 0 ? _screenHeight / visible.Height : 1f;
        _halfWidth = visible.Width * 0.5f;
        _halfHeight = visible.Height * 0.5f;
        UpdateStickerSettings();
        UpdateStickerCollider();
    }

    /// <summary>After any clip the idle clip plays again.</summary>
    public override void OnAnimationCompletedDelegate(Animator animator, string clip) => OnAnimationComplete();

    /// <summary>Plays the idle clip again.</summary>
    protected virtual void OnAnimationComplete() => PlayAnimation(sprite_name + sprite_idle);

    /// <summary>Recomputes the band height and the scaling ratio.</summary>
    public void UpdateStickerSettings()
    {
        _scalingSpace = 1f - (_lowerBoundary + (1f - _upperBoundary));
        // A flat band leaves the ratio unused; keep it finite.
        _stickerScalingRatio = _scalingSpace > 0f ? _stickerScaleFactor / _scalingSpace : 0f;
    }

    /// <summary>Fits the collider to the sprite's untrimmed bounds.</summary>
    public void UpdateStickerCollider()
    {
        if (_collider is null || _Flat2DSprite?.Sprite is not { } sprite)
        {
            return;
        }

        Rect b = sprite.LocalBounds;
        _collider.Size = new Vector2(b.Width, b.Height);
        _collider.Offset = b.Center;
    }

    /// <summary>The view's frame hook, then dragging, falling or the idle animation by state.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        switch (_state)
        {
            case STATE_DRAGGING:
                Vector2 p = PointerInWorld();
                Owner.Position = new Vector3(p.X, p.Y, Owner.Position.Z);
                break;
            case STATE_PLACING:
                if (CheckAirborne())
                {
                    UpdateGravity();
                }
                else
                {
                    // The depth taken at release belongs to the height it was let go at, not the one it fell to.
                    PositionSticker();
                    SetState(STATE_IDLE);
                    OnStickerPlaced?.Invoke(this);
                }

                UpdateStickerCollider();
                break;
            case STATE_IDLE:
                _animationTimer -= GameTime.DeltaTime;
                if (_animationTimer <= 0f)
                {
                    _animationTimer = _animationMinWait + (Random.Shared.NextSingle() * (_animationMaxWait - _animationMinWait));
                    PlayAnimation(sprite_name + sprite_animate);
                }

                break;
            default:
                break;
        }
    }

    /// <summary>True while a non-floating sticker stands above the band's top line.</summary>
    public bool CheckAirborne() => _stickerType != FLOATING_STICKER && Height() > _visibleHeight * _upperBoundary;

    /// <summary>True when the sticker stands below the band's bottom line.</summary>
    public bool CheckRemove() => Height() < _visibleHeight * _lowerBoundary;

    /// <summary>One gravity step; the speed is zeroed once the sticker reaches the band's top line.</summary>
    public void UpdateGravity()
    {
        float dt = GameTime.DeltaTime;
        _velocity.Y -= _gravity * dt;
        Vector3 pos = Owner.Position;
        float y = pos.Y + (_velocity.Y * dt);
        if (y - _visible.Y <= _visibleHeight * _upperBoundary)
        {
            _velocity.Y = 0f;
        }

        Owner.Position = new Vector3(pos.X, y, pos.Z);
    }

    /// <summary>Picks the sticker up, also while falling.</summary>
    public void OnPointerDown()
    {
        SetState(STATE_DRAGGING);
        OnStickerSelected?.Invoke(this);
    }

    /// <summary>Every frame while held: moves, scales and fits the sticker.</summary>
    public void OnPointerDrag() => MoveSticker();

    /// <summary>Lets the sticker go.</summary>
    public void OnPointerUp() => ReleaseSticker();

    /// <summary>Depth, scale and collider follow the finger; then the move is reported.</summary>
    public void MoveSticker()
    {
        PositionSticker();
        ScaleSticker();
        UpdateStickerCollider();
        OnStickerMoved?.Invoke(this);
    }

    /// <summary>Depth 1 for a background sticker, else the height above the visible area's centre over the visible height.</summary>
    public void PositionSticker()
    {
        Vector3 pos = Owner.Position;
        float z = _stickerType == BACKGROUND_STICKER ? 1f : (_visibleHeight > 0 ? (pos.Y - _visible.Center.Y) / _visibleHeight : 0f);
        Owner.Position = new Vector3(pos.X, pos.Y, z);
    }

    /// <summary>Scales from the largest at the band's bottom to the smallest at its top by the finger's height.</summary>
    public void ScaleSticker()
    {
        float f = _screenHeight > 0 ? (Input.PointerPosition.Y - _screen.Y) / _screenHeight : 0f;
        float largest = _minimumStickerScale + _stickerScaleFactor;
        float s = _stickerType == FLOATING_STICKER || f <= _lowerBoundary ? largest
            : f >= _upperBoundary ? _minimumStickerScale
            : largest - (_stickerScalingRatio * (f - _lowerBoundary));
        Owner.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>
    /// Below the band the sticker stops following the finger and the removal is reported (the owner removes it); otherwise
    /// it starts falling on the next frame.
    /// </summary>
    public void ReleaseSticker()
    {
        if (CheckRemove())
        {
            // Left dragging, a thrown-away sticker would go on following the pointer until its owner got round to it.
            SetState(STATE_IDLE);
            OnStickerRemoved?.Invoke(this);
            return;
        }

        SetState(STATE_PLACING);
        PositionSticker();
        UpdateStickerCollider();
    }

    /// <summary>The sprite view's destruction, then the four events are cleared.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnStickerPlaced = null;
        OnStickerRemoved = null;
        OnStickerMoved = null;
        OnStickerSelected = null;
    }

    // Into 0 to 1 and into order; a top below the bottom is raised to it.
    private static (float Low, float High) ClampOrdered(float low, float high)
    {
        low = MathF.Max(low, 0f);
        high = MathF.Min(high, 1f);
        return (low, MathF.Max(high, low));
    }

    // The height above the bottom of the visible area.
    private float Height() => Owner.Position.Y - _visible.Y;

    // The pointer's screen pixels (origin bottom-left) as a world point of the visible area.
    private Vector2 PointerInWorld()
    {
        Vector2 p = Input.PointerPosition;
        float u = _screen.Width > 0 ? (p.X - _screen.X) / _screen.Width : 0.5f;
        float v = _screen.Height > 0 ? (p.Y - _screen.Y) / _screen.Height : 0.5f;
        return new Vector2(_visible.X + (u * _visible.Width), _visible.Y + (v * _visible.Height));
    }
}
