using System.Numerics;
using Engine.Animation;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controllers;
using Quillwick.Interfaces;
using Quillwick.Sound;

namespace Quillwick.Controls;

/// <summary>
/// The app's pointer button, on an object with a box collider. The engine's pointer messages (down, up, enter, leave,
/// drag) change its look (up, hover and clicked sprites), its animator state ("Idle", "Hover", "Press", "Release"),
/// play its sounds and raise string events. An inactive button sits on layer 2, where no pointer message reaches it.
/// </summary>
public class QW_Button : QW_Base, QW_IAnimatedObject, IPointerHandler
{
    /// <summary>Event type of a press.</summary>
    public const string MOUSE_DOWN = "MouseDown";

    /// <summary>Event type of a handled release.</summary>
    public const string MOUSE_UP = "MouseUp";

    /// <summary>Event type of the pointer entering.</summary>
    public const string MOUSE_OVER = "MouseOver";

    /// <summary>Event type of the pointer leaving.</summary>
    public const string MOUSE_OUT = "MouseOut";

    /// <summary>Event type of a drag start.</summary>
    public const string DRAG_START = "DragStart";

    /// <summary>Event type of a drag step.</summary>
    public const string DRAGGING = "Dragging";

    /// <summary>Event type of a drag end.</summary>
    public const string DRAG_FINISHED = "DragFinished";

    /// <summary>Event type of a change of <see cref="isActive"/>.</summary>
    public const string CHANGE = "Change";

    /// <summary>Animator state at rest.</summary>
    public const string ANIM_IDLE = "Idle";

    /// <summary>Animator state under the pointer.</summary>
    public const string ANIM_HOVER = "Hover";

    /// <summary>Animator state while pressed.</summary>
    public const string ANIM_PRESS = "Press";

    /// <summary>Animator state after a release.</summary>
    public const string ANIM_RELEASE = "Release";

    /// <summary>The name of the child that carries the label.</summary>
    public const string LABEL_CHILD = "label";

    /// <summary>Listener of a press.</summary>
    public delegate void MouseDownDelegate(QW_Button btn, string eventType);

    /// <summary>Listener of a release.</summary>
    public delegate void MouseUpDelegate(QW_Button btn, string eventType);

    /// <summary>Listener of the pointer entering.</summary>
    public delegate void MouseOverDelegate(QW_Button btn, string eventType);

    /// <summary>Listener of the pointer leaving and of the drag events.</summary>
    public delegate void MouseOutDelegate(QW_Button btn, string eventType);

    /// <summary>Declared for drag starts; no event carries it.</summary>
    public delegate void DragStartDelegate(QW_Button btn, string eventType);

    /// <summary>Declared for drag steps; no event carries it.</summary>
    public delegate void DraggingDelegate(QW_Button btn, string eventType);

    /// <summary>Declared for drag ends; no event carries it.</summary>
    public delegate void DragFinishedDelegate(QW_Button btn, string eventType);

    /// <summary>Listener of a change of <see cref="isActive"/>.</summary>
    public delegate void ChangeDelegate(QW_Button btn, string eventType);

    /// <summary>Look at rest.</summary>
    public Sprite? up;

    /// <summary>Look under the pointer and after a release.</summary>
    public Sprite? hover;

    /// <summary>Look while pressed or selected.</summary>
    public Sprite? clicked;

    /// <summary>Look for an inactive button; no operation shows it.</summary>
    public Sprite? inactive;

    /// <summary>Sound of a release ("" for none).</summary>
    public string upSoundId = "";

    /// <summary>Sound of the pointer entering ("" for none).</summary>
    public string hoverSoundId = "";

    /// <summary>Sound of a press ("" for none).</summary>
    public string clickedSoundId = "";

    /// <summary>Plays the sounds as music.</summary>
    public bool useMusicChannel = false;

    /// <summary>Effect channel of the sounds; −1 takes any free one.</summary>
    public int soundChannel = -1;

    /// <summary>Whatever object the owner lets the button stand for.</summary>
    public object? data;

    /// <summary>Handles enter and leave.</summary>
    public bool hasRollover = true;

    /// <summary>Presses start drag tracking.</summary>
    public bool isDraggable = true;

    /// <summary>A press is under way.</summary>
    protected bool _isPressed;

    /// <summary>The controller over the button's animator, made at start.</summary>
    protected QW_AnimationController? _animationController;

    /// <summary>The controller's state list.</summary>
    protected List<string> _animationStates = [ANIM_IDLE, ANIM_HOVER, ANIM_PRESS, ANIM_RELEASE];

    private bool _isActive = true;
    private bool _previousActiveState = true;
    private bool _selected;
    private Vector3 _startDragVector;
    private Vector3 _currentDragVector;
    private float _distance;
    private float _distanceDragged;
    private bool _dragging;
    private SpriteRenderer? _spriteRenderer;
    private ControlLabel _label;

    /// <summary>Raised with "MouseDown" on a press.</summary>
    public event MouseDownDelegate? OnPress;

    /// <summary>Raised with "MouseUp" on a handled release.</summary>
    public event MouseUpDelegate? OnRelease;

    /// <summary>Raised with "MouseOver" when the pointer enters.</summary>
    public event MouseOverDelegate? OnOver;

    /// <summary>Raised with "MouseOut" when the pointer leaves.</summary>
    public event MouseOutDelegate? OnOut;

    /// <summary>Raised with "DragStart" when a press starts a drag.</summary>
    public event MouseOutDelegate? OnDragStart;

    /// <summary>Raised with "Dragging" every frame of a drag.</summary>
    public event MouseOutDelegate? OnDragging;

    /// <summary>Raised with "DragFinished" when a handled release ends a drag.</summary>
    public event MouseOutDelegate? OnDragFinished;

    /// <summary>Raised with "Change" whenever <see cref="isActive"/> is set.</summary>
    public event ChangeDelegate? OnChanged;

    /// <summary>Whether the button takes pointer input: on layer 0 when true, on layer 2 when false; every set raises "Change".</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            _previousActiveState = _isActive;
            _isActive = value;
            if (value)
            {
                Owner.Layer = QW_Globals.DEFAULT_LAYER;
                ShowSprite(up);
            }
            else
            {
                ShowSprite(up);
                Owner.Layer = QW_Globals.IGNORE_RAYCAST_LAYER;
            }

            OnChanged?.Invoke(this, CHANGE);
        }
    }

    /// <summary>The value <see cref="isActive"/> had before its last setting.</summary>
    public bool PreviousActiveState => _previousActiveState;

    /// <summary>True while a press is under way.</summary>
    public bool IsPressed => _isPressed;

    /// <summary>A selected button shows the clicked look and reports presses but never releases.</summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            if (value)
            {
                ShowSprite(clicked);
                return;
            }

            if (_isPressed)
            {
                ShowSprite(up);
                _isPressed = false;
                PlayAnimation(ANIM_RELEASE, -1);
            }
        }
    }

    /// <summary>The label; set: cleaned and shown on the "label" child's text field or UI text, or kept until start.</summary>
    public string label
    {
        get => _label.Text ?? "";
        set => _label.Set(value);
    }

    /// <summary>The child named "label"; the button must have one when this is read.</summary>
    public SceneObject LabelObject => Owner.FindChild(LABEL_CHILD) ?? throw new InvalidOperationException("button " + Owner.Name + " has no label child");

    /// <summary>The controller over the button's animator (null before start).</summary>
    public QW_AnimationController? animationController => _animationController;

    /// <summary>The state list handed to the controller at start.</summary>
    public List<string> animationStates
    {
        get => _animationStates;
        set => _animationStates = value;
    }

    /// <summary>True while a drag is under way.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Distance in x and y between the drag's start and current points.</summary>
    public float DistanceDragged => _distanceDragged;

    /// <summary>World point where the drag started.</summary>
    public Vector3 StartDragVector => _startDragVector;

    /// <summary>World point where the drag is now.</summary>
    public Vector3 CurrentDragVector => _currentDragVector;

    /// <summary>Plays an animator state by name through the controller; a button whose animator has no state machine only changes sprites.</summary>
    public virtual void PlayAnimation(string stateName, int layerIndex)
    {
        if (_animationController is { } c && c.AnimatorExists())
        {
            c.PlayAnimation(stateName, layerIndex);
        }
    }

    /// <summary>Plays "Idle".</summary>
    public void SetIdle() => PlayAnimation(ANIM_IDLE, -1);

    /// <summary>Ends drag tracking without an event.</summary>
    public void StopDrag() => _dragging = false;

    /// <summary>Runs the down handler as if the engine had delivered a press.</summary>
    public void SetMouseDown() => OnMouseDown();

    /// <summary>Runs the up handler as if the engine had delivered a release.</summary>
    public void SetMouseUp() => OnMouseUp();

    /// <summary>The button's own creation hook: shows the up sprite and tags an untagged object "Button" so views find it.</summary>
    protected override void OnCreated()
    {
        _objectLayer = Owner.Layer;
        if (Owner.Tag == SceneObject.Untagged)
        {
            Owner.Tag = QW_BaseView.BUTTON_TAG;
        }

        ShowSprite(up);
    }

    /// <summary>Start: label child taken, animator taken or added, controller made.</summary>
    protected override void Start()
    {
        base.Start();
        if (Owner.Tag == SceneObject.Untagged)
        {
            Owner.Tag = QW_BaseView.BUTTON_TAG;
        }

        _label.Attach(Owner);
        Animator animator = GetComponent<Animator>() ?? Owner.AddComponent<Animator>();
        _animationController = new QW_AnimationController(animator, _animationStates);
    }

    /// <summary>Shows a sprite on the object's sprite renderer; nothing for no sprite.</summary>
    protected virtual void ShowSprite(Sprite? spr)
    {
        if (spr is null)
        {
            return;
        }

        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer is not null)
        {
            _spriteRenderer.Sprite = spr;
        }
    }

    /// <summary>The press handler.</summary>
    protected virtual void OnMouseDown()
    {
        if (!_isActive)
        {
            return;
        }

        if (!_selected)
        {
            ShowSprite(clicked);
            PlayAnimation(ANIM_PRESS, -1);
            PlaySound(clickedSoundId);
            _isPressed = true;
        }

        if (isDraggable && !_dragging)
        {
            Camera? cam = Camera.Main;
            if (cam is not null)
            {
                _distance = Vector3.Distance(Owner.Position, cam.Owner.Position);
                _startDragVector = cam.ScreenToWorldPoint(Input.PointerPosition, _distance);
            }

            _currentDragVector = _startDragVector;
            _distanceDragged = 0f;
            _dragging = true;
            OnDragStart?.Invoke(this, DRAG_START);
        }

        OnPress?.Invoke(this, MOUSE_DOWN);
    }

    /// <summary>The release handler; only a recorded press is released.</summary>
    protected virtual void OnMouseUp()
    {
        if (!_isActive || !_isPressed)
        {
            return;
        }

        if (!_selected)
        {
            ShowSprite(hover);
            PlayAnimation(ANIM_RELEASE, -1);
            PlaySound(upSoundId);
            _isPressed = false;
        }

        if (isDraggable && _dragging)
        {
            _dragging = false;
            OnDragFinished?.Invoke(this, DRAG_FINISHED);
        }

        OnRelease?.Invoke(this, MOUSE_UP);
    }

    /// <summary>The enter handler.</summary>
    protected virtual void OnMouseEnter()
    {
        if (!_isActive || !hasRollover)
        {
            return;
        }

        if (!_selected)
        {
            ShowSprite(hover);
            PlayAnimation(ANIM_HOVER, -1);
            PlaySound(hoverSoundId);
        }

        OnOver?.Invoke(this, MOUSE_OVER);
    }

    /// <summary>The leave handler; leaving during a press cancels it. Subclasses call it to cancel a press.</summary>
    protected void OnMouseExit()
    {
        if (!_isActive || !hasRollover)
        {
            return;
        }

        if (!_selected)
        {
            ShowSprite(up);
            if (_isPressed)
            {
                PlayAnimation(ANIM_HOVER, -1);
                _isPressed = false;
            }
            else
            {
                PlayAnimation(ANIM_IDLE, -1);
            }
        }

        OnOut?.Invoke(this, MOUSE_OUT);
    }

    /// <summary>The drag handler: measures from the drag's start point.</summary>
    protected void OnMouseDrag()
    {
        if (!isDraggable || !_dragging)
        {
            return;
        }

        if (Camera.Main is { } cam)
        {
            _currentDragVector = cam.ScreenToWorldPoint(Input.PointerPosition, _distance);
        }

        _distanceDragged = Vector2.Distance(new Vector2(_startDragVector.X, _startDragVector.Y), new Vector2(_currentDragVector.X, _currentDragVector.Y));
        OnDragging?.Invoke(this, DRAGGING);
    }

    void IPointerHandler.OnPointerDown() => OnMouseDown();

    void IPointerHandler.OnPointerUp() => OnMouseUp();

    void IPointerHandler.OnPointerEnter() => OnMouseEnter();

    void IPointerHandler.OnPointerExit() => OnMouseExit();

    void IPointerHandler.OnPointerDrag() => OnMouseDrag();

    /// <summary>Drops the listeners of press, release, over, out and change, the sprites and the controller.</summary>
    protected override void OnDestroyed()
    {
        OnPress = null;
        OnRelease = null;
        OnOver = null;
        OnOut = null;
        OnChanged = null;
        up = hover = clicked = inactive = null;
        if (_spriteRenderer is not null && !_spriteRenderer.IsDestroyed)
        {
            _spriteRenderer.Destroy();
        }

        _spriteRenderer = null;
        _animationController?.Release();
        _animationController = null;
        _animationStates = [];
    }

    private void PlaySound(string soundId)
    {
        if (string.IsNullOrEmpty(soundId))
        {
            return;
        }

        if (useMusicChannel)
        {
            QW_SoundManager.instance.PlayMusic(soundId, 1f, true);
        }
        else
        {
            QW_SoundManager.instance.PlaySound(soundId, 1f, soundChannel);
        }
    }
}
