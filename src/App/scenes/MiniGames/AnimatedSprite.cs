using Engine.Animation;
using Engine.Rendering;
using Quillwick.Base;

namespace Quillwick.Games.Common.Sprites;

/// <summary>
/// A view over the sprite and the animator of its own object: shows named frames, plays named clips and returns to
/// "stateIdle" when a clip completes. The animator stops with the view's pause.
/// </summary>
public class AnimatedSprite : QW_BaseView
{
    /// <summary>The sprite on the same object.</summary>
    protected SpriteRenderer? _Flat2DSprite;

    /// <summary>The animator on the same object, or null.</summary>
    protected Animator? _spriteAnimator;

    /// <summary>The view's start, the sprite and animator looked up, the completion hooked, then "stateIdle".</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _Flat2DSprite = GetComponent<SpriteRenderer>();
        _spriteAnimator = GetComponent<Animator>();
        if (_spriteAnimator is not null)
        {
            _spriteAnimator.StateFinished += OnAnimationCompletedDelegate;
        }

        SetState(STATE_IDLE);
    }

    /// <summary>Shows the frame named <paramref name="name"/> (from the app's sprite collections); nothing for no name or no sprite.</summary>
    public virtual void ShowSprite(string name)
    {
        if (!string.IsNullOrEmpty(name) && _Flat2DSprite is not null && AppSprites.Find(name) is { } frame)
        {
            _Flat2DSprite.Sprite = frame;
        }
    }

    /// <summary>Plays the clip named <paramref name="name"/>; nothing for no name or no animator.</summary>
    public virtual void PlayAnimation(string name)
    {
        if (!string.IsNullOrEmpty(name) && _spriteAnimator is not null && _spriteAnimator.HasState(name))
        {
            _spriteAnimator.Play(name);
        }
    }

    /// <summary>Called when a clip completes: enters "stateIdle".</summary>
    public virtual void OnAnimationCompletedDelegate(Animator animator, string clip) => SetState(STATE_IDLE);

    /// <summary>Mirrors the object across (−1) or sets it upright (1); any other value counts as 1.</summary>
    public void FlipX(int val)
    {
        System.Numerics.Vector3 s = Owner.LocalScale;
        Owner.LocalScale = s with { X = val is -1 or 1 ? val : 1 };
    }

    /// <summary>Turns the object upside down (−1) or upright (1); any other value counts as 1.</summary>
    public void FlipY(int val)
    {
        System.Numerics.Vector3 s = Owner.LocalScale;
        Owner.LocalScale = s with { Y = val is -1 or 1 ? val : 1 };
    }

    /// <summary>Width of the sprite's untrimmed bounds, 0 without a sprite.</summary>
    public float GetWidth() => _Flat2DSprite?.Sprite?.Size.X ?? 0f;

    /// <summary>Height of the sprite's untrimmed bounds, 0 without a sprite.</summary>
    public float GetHeight() => _Flat2DSprite?.Sprite?.Size.Y ?? 0f;

    /// <summary>The sprite on the same object.</summary>
    public SpriteRenderer? GetSprite() => _Flat2DSprite;

    /// <summary>The view's pause; the animator is disabled while paused.</summary>
    public override void Pause(bool val)
    {
        base.Pause(val);
        if (_spriteAnimator is not null)
        {
            _spriteAnimator.Enabled = !val;
        }
    }

    /// <summary>The view's destruction, then the sprite dropped and the completion unhooked.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_spriteAnimator is not null)
        {
            _spriteAnimator.StateFinished -= OnAnimationCompletedDelegate;
        }

        _Flat2DSprite = null;
    }
}
