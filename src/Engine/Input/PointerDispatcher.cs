using System.Numerics;
using Engine.Collision;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// Sends pointer messages to the top-most live collider under the pointer (draw order decides; layer 2 is skipped):
/// down; up to the collider that took the down, wherever the pointer is; enter; leave; drag every frame while held.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly World _world;
    private BoxCollider2D? _hovered;
    private BoxCollider2D? _pressed;

    internal PointerDispatcher(World world) => _world = world;

    /// <summary>The collider under the pointer last frame.</summary>
    public BoxCollider2D? Hovered => _hovered;

    /// <summary>The collider that took the current press.</summary>
    public BoxCollider2D? Pressed => _pressed;

    /// <summary>When false no messages are sent (the hosts keep it on).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The top-most collider at a world point, or null.</summary>
    public BoxCollider2D? HitTest(Vector2 world)
    {
        BoxCollider2D? best = null;
        (int, int, long, long) bestKey = default;
        foreach (Component c in _world.AllComponents)
        {
            if (c is not BoxCollider2D box || !box.IsLive || box.Owner.Layer == SceneObject.IgnoreRaycastLayer || !box.OverlapPoint(world))
            {
                continue;
            }

            (int, int, long, long) key = box.DrawKey;
            if (best is null || key.CompareTo(bestKey) >= 0)
            {
                best = box;
                bestKey = key;
            }
        }

        return best;
    }

    internal void Forget(Component c)
    {
        if (ReferenceEquals(c, _hovered))
        {
            _hovered = null;
        }

        if (ReferenceEquals(c, _pressed))
        {
            _pressed = null;
        }
    }

    internal void Dispatch()
    {
        if (!Enabled)
        {
            return;
        }

        IInputSource input = _world.FrameSource;
        Camera? cam = Camera.Main;
        BoxCollider2D? hit = cam is null ? null : HitTest(cam.ScreenToWorld(input.PointerPosition));

        if (!ReferenceEquals(hit, _hovered))
        {
            BoxCollider2D? old = _hovered;
            _hovered = hit;
            Send(old, static h => h.OnPointerExit());
            Send(hit, static h => h.OnPointerEnter());
        }

        if (input.PrimaryDown)
        {
            _pressed = hit;
            Send(hit, static h => h.OnPointerDown());
        }
        else if (input.PrimaryHeld && _pressed is not null)
        {
            Send(_pressed, static h => h.OnPointerDrag());
        }

        if (input.PrimaryUp && _pressed is not null)
        {
            BoxCollider2D pressed = _pressed;
            _pressed = null;
            Send(pressed, static h => h.OnPointerUp());
        }
    }

    private static void Send(BoxCollider2D? target, Action<IPointerHandler> message)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        foreach (Component c in target.Owner.Components.ToArray())
        {
            if (c is IPointerHandler h && c.IsLive)
            {
                try
                {
                    message(h);
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Error("pointer handler of " + c + " failed: " + e);
                }
            }
        }
    }
}
