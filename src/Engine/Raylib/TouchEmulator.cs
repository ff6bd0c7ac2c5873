using System.Numerics;
using Engine.Input;

namespace Engine.Raylib;

/// <summary>
/// Touches from a mouse: the pointer is touch 0 while the left button is held (and in the frame it comes up). A right-button
/// drag adds a second touch at a fixed distance (a two-finger pan); a Ctrl + left drag adds a second touch mirrored about a
/// point beside the press, so moving away from it spreads the fingers (a pinch).
/// </summary>
internal sealed class TouchEmulator
{
    /// <summary>How far the stand-in second finger sits from the first.</summary>
    public const float SecondFingerOffset = 160f;

    private Vector2? _pinchCentre;

    /// <summary>The touches of a frame.</summary>
    public List<Touch> Update(Vector2 pointer, bool down, bool held, bool up, bool rightHeld, bool modifier)
    {
        var touches = new List<Touch>(2);
        if (down)
        {
            _pinchCentre = modifier ? pointer + new Vector2(SecondFingerOffset / 2f, 0f) : null;
        }

        if (held || up)
        {
            touches.Add(new Touch(0, pointer));
            if (_pinchCentre is { } c)
            {
                touches.Add(new Touch(1, (2f * c) - pointer));
            }
        }
        else if (rightHeld)
        {
            touches.Add(new Touch(0, pointer));
            touches.Add(new Touch(1, pointer + new Vector2(SecondFingerOffset, 0f)));
        }

        if (!held)
        {
            _pinchCentre = null;
        }

        return touches;
    }
}
