using Engine.Animation;
using Engine.Rendering;

namespace Quillwick.Controls;

/// <summary>A button whose looks are frames of a sprite-toolkit sprite chosen by name instead of a sprite renderer's sprite.</summary>
public class QW_FLAT2D_Button : QW_Button
{
    /// <summary>The toolkit sprite on the button's object, taken at start.</summary>
    protected ISpriteFrameTarget? _Flat2DSprite;

    /// <summary>The button's start, then the toolkit sprite is taken.</summary>
    protected override void Start()
    {
        base.Start();
        _Flat2DSprite = GetComponent<ISpriteFrameTarget>();
    }

    /// <summary>Selects the toolkit frame named as the sprite; nothing without a sprite or a toolkit sprite.</summary>
    protected override void ShowSprite(Sprite? spr)
    {
        if (spr is null || _Flat2DSprite is null)
        {
            return;
        }

        _Flat2DSprite.SetSpriteFrame(spr.Name);
    }

    /// <summary>The button's destruction, then the toolkit sprite is dropped.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _Flat2DSprite = null;
    }
}
