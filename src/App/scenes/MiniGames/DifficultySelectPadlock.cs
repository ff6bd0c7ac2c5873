using Engine.Animation;
using Quillwick.Base;

namespace Quillwick.Games.Common;

/// <summary>
/// The padlock on the lock of a newly reached level. Its animator's "Unlock" state calls <see cref="PlayUnlockAnim"/>
/// (the child "padlock" plays its "unlock" clip) and, at its end, <see cref="UnlockAnimComplete"/>, which completes the
/// view's outro for the picker to hide it.
/// </summary>
public class DifficultySelectPadlock : QW_BaseView
{
    /// <summary>The animator state that opens the padlock.</summary>
    public const string UNLOCK_STATE = "Unlock";

    /// <summary>The clip the child "padlock" plays while opening.</summary>
    public const string UNLOCK_CLIP = "unlock";

    /// <summary>The animator of the child "padlock".</summary>
    protected Animator? _padlockAnim;

    /// <summary>True once <see cref="Unlock"/> has been asked for.</summary>
    public bool UnlockStarted { get; private set; }

    /// <summary>"Idle" and "Unlock", the child's animator, the two clip events, then the view's start.</summary>
    protected override void ViewStart()
    {
        _animationStates = ["Idle", UNLOCK_STATE];
        _padlockAnim = Owner.FindChild("padlock")?.GetComponent<Animator>();
        if (GetComponent<Animator>() is { } own)
        {
            own.RegisterEvent(nameof(PlayUnlockAnim), _ => PlayUnlockAnim());
            own.RegisterEvent(nameof(UnlockAnimComplete), _ => UnlockAnimComplete());
        }

        base.ViewStart();
    }

    /// <summary>Plays the "Unlock" state; without one the padlock is done at once.</summary>
    public void Unlock()
    {
        UnlockStarted = true;
        if (CanPlay(UNLOCK_STATE))
        {
            _animationController!.PlayAnimation(UNLOCK_STATE, -1);
            return;
        }

        UnlockAnimComplete();
    }

    /// <summary>The child "padlock" plays its "unlock" clip.</summary>
    public void PlayUnlockAnim()
    {
        if (_padlockAnim is not null && _padlockAnim.HasState(UNLOCK_CLIP))
        {
            _padlockAnim.Play(UNLOCK_CLIP);
        }
    }

    /// <summary>The opening has ended: the view's outro completes.</summary>
    public void UnlockAnimComplete() => OutroComplete();

    /// <summary>Drops the child's animator, then the view's destruction.</summary>
    protected override void OnDestroyed()
    {
        _padlockAnim = null;
        base.OnDestroyed();
    }
}
