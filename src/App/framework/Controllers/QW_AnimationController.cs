using Engine.Animation;
using Engine.Diagnostics;

namespace Quillwick.Controllers;

/// <summary>Plays, tests and pauses the named states of an owner's animator; owned by one button or view, no engine hooks.</summary>
public class QW_AnimationController
{
    private Animator? _animator;
    private List<string>? _animationStates;

    /// <summary>Stores the animator and the owner's state names; either may be absent.</summary>
    public QW_AnimationController(Animator? animator, List<string>? animationStates)
    {
        _animator = animator;
        _animationStates = animationStates;
    }

    /// <summary>The animator of the owner's object, or null.</summary>
    public Animator? animator
    {
        get => _animator;
        set => _animator = value;
    }

    /// <summary>The state names the owner knows; only <see cref="CanPlayAnimation"/> reads them.</summary>
    public List<string>? animationStates
    {
        get => _animationStates;
        set => _animationStates = value;
    }

    /// <summary>Plays the state at once by name; the layer is not used and a missing state draws only the animator's warning.</summary>
    public virtual void PlayAnimation(string stateName, int layerIndex)
    {
        if (_animator)
        {
            _animator!.Play(stateName);
        }
    }

    /// <summary>True when an animator with a state machine is stored and the name is in the owner's list.</summary>
    public bool CanPlayAnimation(string stateName) => AnimatorExists() && AnimatorStateExists(stateName);

    /// <summary>True when an animator is stored and a state machine is assigned to it.</summary>
    public bool AnimatorExists() => _animator && _animator!.HasController;

    /// <summary>True when the owner's list holds the name exactly; false for a null or empty list.</summary>
    public bool AnimatorStateExists(string stateName) => _animationStates is { Count: > 0 } states && states.Contains(stateName, StringComparer.Ordinal);

    /// <summary>Sets the animator's speed to 0 when <paramref name="val"/> is true, else to 1; nothing without an animator.</summary>
    public void Pause(bool val)
    {
        if (_animator)
        {
            _animator!.Speed = val ? 0f : 1f;
        }
    }

    /// <summary>Writes why a state cannot be played.</summary>
    public void AnimatorStateError(string stateName) =>
        warn("PlayAnimation() - Cannot play animation '" + stateName + "'. AnimatorExists: " + AnimatorExists()
            + ", AnimatorStateExists('" + stateName + "'): " + AnimatorStateExists(stateName));

    /// <summary>Drops the animator and the list.</summary>
    public virtual void Release()
    {
        _animator = null;
        _animationStates = null;
    }

    /// <summary>Writes an information line tagged with the controller's type.</summary>
    protected void log(object msg) => Log.Info("[" + GetType().FullName + "] " + msg);

    /// <summary>Writes a warning line tagged with the controller's type.</summary>
    protected void warn(object msg) => Log.Warn("[" + GetType().FullName + "] " + msg);

    /// <summary>Writes an error line tagged with the controller's type.</summary>
    protected void error(object msg) => Log.Error("[" + GetType().FullName + "] " + msg);

    /// <summary>Writes the exception to the log.</summary>
    protected void exception(Exception e) => Log.Exception(e);
}
