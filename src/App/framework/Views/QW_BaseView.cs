using System.Collections;
using Engine.Animation;
using Engine.Scene;
using Engine.Time;
using Quillwick.Controllers;
using Quillwick.Controls;
using Quillwick.Sound;

namespace Quillwick.Base;

/// <summary>Called with the view and the event of one of its buttons ("MouseDown", "MouseUp", "MouseOver", "MouseOut", "Change").</summary>
public delegate void OnButtonDelegate(QW_BaseView view, QW_Button btn, string eventType);

/// <summary>Called with the view and the state it has just entered.</summary>
public delegate void OnStateChangedDelegate(QW_BaseView view, string state);

/// <summary>
/// An on-screen unit with a string state machine, the buttons found below it, an intro and an outro played as named
/// animator states, and a pause that reaches nested views. Life of a view:
/// <list type="number">
/// <item>creation: <see cref="QW_Base"/>'s creation hook (layer remembered, start-up flag set);</item>
/// <item>view start-up (<see cref="ViewStart"/>, before the first frame): buttons found and disabled, their events wired,
/// "Intro" played (or completed at once), <see cref="Init"/> 0.01 seconds later;</item>
/// <item>every frame: the per-state hook of <see cref="State"/>;</item>
/// <item>destruction: listeners dropped, the buttons' components destroyed.</item>
/// </list>
/// </summary>
public class QW_BaseView : QW_Base
{
    /// <summary>A subclass's resting state.</summary>
    public const string STATE_IDLE = "stateIdle";

    /// <summary>The view is ready for input.</summary>
    public const string STATE_READY = "stateReady";

    /// <summary>A subclass's running state.</summary>
    public const string STATE_PLAYING = "statePlaying";

    /// <summary>The view is paused.</summary>
    public const string STATE_PAUSED = "statePaused";

    /// <summary>The intro is playing.</summary>
    public const string STATE_INTRO = "stateIntro";

    /// <summary>The intro has just completed; the next frame enters <see cref="STATE_READY"/>.</summary>
    public const string STATE_INTRO_COMPLETE = "stateIntroComplete";

    /// <summary>The outro is playing.</summary>
    public const string STATE_OUTRO = "stateOutro";

    /// <summary>The outro has completed.</summary>
    public const string STATE_OUTRO_COMPLETE = "stateOutroComplete";

    /// <summary>The tag that marks an object carrying a view, so enclosing views reach it.</summary>
    public const string VIEW_TAG = "QW_BaseView";

    /// <summary>The tag that marks an object carrying a button.</summary>
    public const string BUTTON_TAG = "Button";

    /// <summary>The name of the clip event whose argument names one of the four view animation events.</summary>
    public const string ANIMATION_EVENT_HANDLER = "AnimationEvent";

    /// <summary>
    /// The states of a view's animator: "Intro", "Outro" and any further clips under their own names, with no state of its
    /// own at start (the view decides when its intro plays).
    /// </summary>
    public static AnimatorController ViewStates(AnimationClip intro, AnimationClip outro, params AnimationClip[] more)
    {
        AnimatorController controller = new AnimatorController().AddState("Intro", intro).AddState("Outro", outro);
        foreach (AnimationClip clip in more)
        {
            controller.AddState(clip.Name, clip);
        }

        controller.DefaultState = null;
        return controller;
    }

    private static readonly string[] ViewAnimationEvents = ["IntroStarted", "IntroComplete", "OutroStarted", "OutroComplete"];

    /// <summary>The state restored when the pause ends.</summary>
    protected string _stateBeforePause = "";

    /// <summary>The current state.</summary>
    protected string _state = STATE_READY;

    /// <summary>Whether the view is paused; the state may move on (an outro asked for by a popup) while the pause lasts.</summary>
    private bool _paused;

    /// <summary>The wrapper of the view's own animator, made at start-up.</summary>
    protected QW_AnimationController? _animationController;

    /// <summary>The animator states the view may play; scenes and popups set "Intro" and "Outro" before start-up.</summary>
    protected List<string> _animationStates = [];

    /// <summary>The buttons found at start-up.</summary>
    protected List<QW_Button> _buttons = [];

    /// <summary>Template setting kept for subclasses; no view operation reads it.</summary>
    public int textSortingLayerId = 0;

    /// <summary>Template setting kept for subclasses; no view operation reads it.</summary>
    public int textSortingOrder = 1;

    /// <summary>Raised for every event of a listed button.</summary>
    public event OnButtonDelegate? OnButton;

    /// <summary>Raised when <see cref="SetState"/> changes the state.</summary>
    public event OnStateChangedDelegate? OnStateChanged;

    /// <summary>The buttons the view listed at start-up.</summary>
    public IReadOnlyList<QW_Button> Buttons => _buttons;

    /// <summary>The engine's start-up call runs the view start-up.</summary>
    protected override void OnStarted() => ViewStart();

    /// <summary>The view start-up: controller, buttons found and disabled, delegates, intro, the delayed <see cref="Init"/>, tag.</summary>
    protected virtual void ViewStart()
    {
        _startupDone = true;
        Animator? animator = GetComponent<Animator>();
        _animationController = new QW_AnimationController(animator, _animationStates);
        if (animator is not null)
        {
            foreach (string name in ViewAnimationEvents)
            {
                animator.RegisterEvent(name, _ => AnimationEvent(name));
            }

            animator.RegisterEvent(ANIMATION_EVENT_HANDLER, e => AnimationEvent(e.Argument));
        }

        FindButtons();
        ButtonsEnabled(false);
        AddDelegates();
        PlayIntro("Intro");
        StartTask(WaitThenInit());
        if (Owner.Tag == SceneObject.Untagged)
        {
            Owner.Tag = VIEW_TAG;
        }
    }

    /// <summary>Waits 0.01 seconds of game time, then calls <see cref="Init"/> once; ends with the view.</summary>
    protected virtual IEnumerator WaitThenInit()
    {
        yield return new WaitForSeconds(0.01f);
        Init();
    }

    /// <summary>Set-up of subclasses (texts, sprites, scene data); nothing in the base.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Lists every descendant tagged "Button" that carries a button, depth first, each once.</summary>
    public void FindButtons()
    {
        foreach (SceneObject o in Owner.Descendants())
        {
            if (o.Tag == BUTTON_TAG && o.GetComponent<QW_Button>() is { } b && !_buttons.Contains(b))
            {
                _buttons.Add(b);
            }
        }
    }

    /// <summary>Switches every listed button and every nested view's buttons on or off; nothing while the outro plays or has played.</summary>
    public virtual void ButtonsEnabled(bool val)
    {
        if (_state is STATE_OUTRO or STATE_OUTRO_COMPLETE)
        {
            return;
        }

        foreach (QW_Button b in _buttons.ToArray())
        {
            if (b)
            {
                b.isActive = val;
            }
        }

        foreach (QW_BaseView v in NestedViews())
        {
            v.ButtonsEnabled(val);
        }
    }

    /// <summary>Subscribes <see cref="OnBtnHandler"/> to the press, release, over, out and change events of each listed button.</summary>
    protected virtual void AddDelegates()
    {
        foreach (QW_Button b in _buttons)
        {
            b.OnPress += OnBtnHandler;
            b.OnRelease += OnBtnHandler;
            b.OnOver += OnBtnHandler;
            b.OnOut += OnBtnHandler;
            b.OnChanged += OnBtnHandler;
        }
    }

    /// <summary>Unsubscribes what <see cref="AddDelegates"/> subscribed.</summary>
    protected virtual void RemoveDelegates()
    {
        foreach (QW_Button b in _buttons)
        {
            b.OnPress -= OnBtnHandler;
            b.OnRelease -= OnBtnHandler;
            b.OnOver -= OnBtnHandler;
            b.OnOut -= OnBtnHandler;
            b.OnChanged -= OnBtnHandler;
        }
    }

    /// <summary>Receives every event of the listed buttons; the base raises <see cref="OnButton"/>.</summary>
    protected virtual void OnBtnHandler(QW_Button btn, string eventType) => RaiseOnButton(btn, eventType);

    /// <summary>Raises <see cref="OnButton"/> with this view.</summary>
    protected void RaiseOnButton(QW_Button btn, string eventType) => OnButton?.Invoke(this, btn, eventType);

    /// <summary>
    /// Pauses (true) or resumes (false) the view, its nested views and every animator of the active objects; a paused view's
    /// object sits on layer 2. Pauses do not nest, and resuming a view that is not paused changes nothing. A resume gives
    /// back the animators and the layer always, and the state before the pause only while the state is still the pause.
    /// </summary>
    public virtual void Pause(bool val)
    {
        if (val == _paused)
        {
            return;
        }

        _paused = val;
        if (val)
        {
            _stateBeforePause = _state;
            SetState(STATE_PAUSED);
        }
        else if (_state == STATE_PAUSED)
        {
            SetState(_stateBeforePause);
        }

        if (hasAnimationController())
        {
            _animationController?.Pause(val);
        }

        foreach (QW_BaseView v in NestedViews())
        {
            v.Pause(val);
        }

        foreach (Component c in World.AllComponents.ToArray())
        {
            if (c is Animator a && a.Owner.ActiveInHierarchy)
            {
                a.Speed = val ? 0f : 1f;
            }
        }

        Owner.Layer = val ? QW_Globals.IGNORE_RAYCAST_LAYER : _objectLayer;
    }

    /// <summary>Calls the per-state hook of the current state.</summary>
    protected override void OnFrame() => UpdateState();

    /// <summary>Dispatches on the state string; unknown states run no hook.</summary>
    protected void UpdateState()
    {
        switch (_state)
        {
            case STATE_READY: UpdateReady(); break;
            case STATE_IDLE: UpdateIdle(); break;
            case STATE_PLAYING: UpdatePlaying(); break;
            case STATE_PAUSED: UpdatePaused(); break;
            case STATE_INTRO: UpdateIntro(); break;
            case STATE_INTRO_COMPLETE: UpdateIntroComplete(); break;
            case STATE_OUTRO: UpdateOutro(); break;
            case STATE_OUTRO_COMPLETE: UpdateOutroComplete(); break;
            default: break;
        }
    }

    /// <summary>Frame hook of "stateReady"; nothing in the base.</summary>
    protected virtual void UpdateReady()
    {
    }

    /// <summary>Frame hook of "stateIdle"; nothing in the base.</summary>
    protected virtual void UpdateIdle()
    {
    }

    /// <summary>Frame hook of "statePlaying"; nothing in the base.</summary>
    protected virtual void UpdatePlaying()
    {
    }

    /// <summary>Frame hook of "statePaused"; nothing in the base.</summary>
    protected virtual void UpdatePaused()
    {
    }

    /// <summary>Frame hook of "stateIntro"; nothing in the base.</summary>
    protected virtual void UpdateIntro()
    {
    }

    /// <summary>Frame hook of "stateIntroComplete": enters "stateReady".</summary>
    protected virtual void UpdateIntroComplete() => SetState(STATE_READY);

    /// <summary>Frame hook of "stateOutro"; nothing in the base.</summary>
    protected virtual void UpdateOutro()
    {
    }

    /// <summary>Frame hook of "stateOutroComplete"; nothing in the base.</summary>
    protected virtual void UpdateOutroComplete()
    {
    }

    /// <summary>Enters "stateIntro".</summary>
    protected virtual void IntroStarted() => SetState(STATE_INTRO);

    /// <summary>Enables the buttons, then enters "stateIntroComplete".</summary>
    protected virtual void IntroComplete()
    {
        ButtonsEnabled(true);
        SetState(STATE_INTRO_COMPLETE);
    }

    /// <summary>Disables the buttons, then enters "stateOutro".</summary>
    protected virtual void OutroStarted()
    {
        ButtonsEnabled(false);
        SetState(STATE_OUTRO);
    }

    /// <summary>Enters "stateOutroComplete".</summary>
    protected virtual void OutroComplete() => SetState(STATE_OUTRO_COMPLETE);

    /// <summary>Changes the state and raises <see cref="OnStateChanged"/>; the current state again changes nothing.</summary>
    public virtual void SetState(string state)
    {
        if (state == _state)
        {
            return;
        }

        _state = state;
        OnStateChanged?.Invoke(this, state);
    }

    /// <summary>The current state.</summary>
    public string State() => _state;

    /// <summary>Opens an address outside the app after the adult gate (of this view's scene); nothing for an empty one.</summary>
    public virtual void OpenExternalLink(string url) => Popups.QW_AdultGate.OpenOutside(Owner, url);

    /// <summary>Enters "stateIntro" without an event and plays the state, or completes the intro at once when it cannot be played.</summary>
    public virtual void PlayIntro(string stateName)
    {
        _state = STATE_INTRO;
        if (CanPlay(stateName))
        {
            _animationController!.PlayAnimation(stateName, -1);
            return;
        }

        IntroComplete();
    }

    /// <summary>Enters "stateOutro" without an event and plays the state, or completes the outro at once when it cannot be played.</summary>
    public virtual void PlayOutro(string stateName)
    {
        _state = STATE_OUTRO;
        if (CanPlay(stateName))
        {
            _animationController!.PlayAnimation(stateName, -1);
            return;
        }

        OutroComplete();
    }

    /// <summary>The entry point of clip events: the four view events call their operations; any other text is ignored.</summary>
    public virtual void AnimationEvent(string eventType)
    {
        switch (eventType)
        {
            case "IntroStarted": IntroStarted(); break;
            case "IntroComplete": IntroComplete(); break;
            case "OutroStarted": OutroStarted(); break;
            case "OutroComplete": OutroComplete(); break;
            default: break;
        }
    }

    /// <summary>Plays the main button sound on its effect channel.</summary>
    public virtual void PlayButtonPressSound() =>
        QW_SoundManager.instance.PlaySound(QW_Globals.MAIN_BUTTON_SOUND, QW_Globals.MAIN_BUTTON_VOLUME, QW_Globals.MAIN_BUTTON_SOUND_CHANNEL);

    /// <summary>True when the view's object has an animator.</summary>
    public bool hasAnimationController() => GetComponent<Animator>() is not null;

    /// <summary>Drops the listeners, unwires and destroys the buttons' components (the objects stay), releases the controller.</summary>
    protected override void OnDestroyed()
    {
        OnButton = null;
        OnStateChanged = null;
        RemoveDelegates();
        foreach (QW_Button b in _buttons)
        {
            if (b)
            {
                b.Destroy();
            }
        }

        _buttons.Clear();
        _animationController?.Release();
        _animationController = null;
        _animationStates.Clear();
    }

    /// <summary>
    /// True when the state is in the view's list and its animator really has it; the list alone would let a view wait
    /// for an intro its animator can never play.
    /// </summary>
    protected bool CanPlay(string stateName) =>
        _animationController is { } c && c.CanPlayAnimation(stateName) && c.animator is { } a && a.HasState(stateName);

    private List<QW_BaseView> NestedViews()
    {
        var views = new List<QW_BaseView>();
        foreach (SceneObject o in Owner.Descendants())
        {
            if (o.Tag == VIEW_TAG && o.GetComponent<QW_BaseView>() is { } v)
            {
                views.Add(v);
            }
        }

        return views;
    }
}
