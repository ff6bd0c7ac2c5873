using System.Numerics;
using Engine.Collision;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>
/// What the clickable widgets look at each frame: the top-most collider under the pointer (or a touch that has just begun)
/// seen through a camera, and whether that counts as a press. The 2D colliders stand in for a depth ray: the collider
/// drawn on top is the one nearest the camera, so a covered widget never sees the press.
/// </summary>
internal sealed class PointerRay
{
    private readonly HashSet<int> _lastFingers = [];

    /// <summary>Reads this frame's pointer through <paramref name="cam"/>: the collider hit, and true when the frame presses.</summary>
    public (BoxCollider2D? Hit, bool Pressed) Cast(World world, Camera cam)
    {
        Vector2 screen = Input.PointerPosition;
        bool pressed = Input.PrimaryDown;
        IReadOnlyList<Touch> touches = Input.Touches;

        // A finger that was not down last frame presses where it lands.
        if (touches.Count > 0 && !_lastFingers.Contains(touches[0].FingerId))
        {
            screen = touches[0].Position;
            pressed = true;
        }

        _lastFingers.Clear();
        foreach (Touch t in touches)
        {
            _lastFingers.Add(t.FingerId);
        }

        return (world.Pointer.HitTest(cam.ScreenToWorld(screen)), pressed);
    }

    /// <summary>True when the collider's object carries <paramref name="widget"/> itself (not another of its kind).</summary>
    public static bool Hits<T>(BoxCollider2D? hit, T widget)
        where T : Component => hit is not null && ReferenceEquals(hit.Owner.GetComponent<T>(), widget);
}
