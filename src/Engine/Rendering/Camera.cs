using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Orthographic camera over the design screen. At zoom 1 it shows exactly <see cref="NativeResolution"/> world units
/// (768 × 1024) centred on its object; a larger zoom shows less. The host sets the screen rectangle it draws into.
/// </summary>
public sealed class Camera : Component
{
    private ColorF _backgroundColor = new(1f, 1f, 1f, 1f);
    private Rect _screenViewport = new(0, 0, DesignSize.X, DesignSize.Y);
    private float _zoom = 1f;
    private Vector2 _nativeResolution = DesignSize;

    /// <summary>The design screen in world units.</summary>
    public static readonly Vector2 DesignSize = new(768, 1024);

    /// <summary>The tag the main camera carries.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The design screen size this camera shows at zoom 1.</summary>
    public Vector2 NativeResolution
    {
        get => _nativeResolution;
        set => SetShown(ref _nativeResolution, value);
    }

    /// <summary>Zoom factor; 1 shows the native resolution, 2 shows half of it.</summary>
    public float Zoom
    {
        get => _zoom;
        set => SetShown(ref _zoom, value);
    }

    /// <summary>The screen rectangle in pixels (origin bottom-left) the camera draws into; the host keeps it letterboxed.</summary>
    public Rect ScreenViewport
    {
        get => _screenViewport;
        set => SetShown(ref _screenViewport, value);
    }

    /// <summary>Colour the viewport is cleared with.</summary>
    public ColorF BackgroundColor
    {
        get => _backgroundColor;
        set => SetShown(ref _backgroundColor, value);
    }

    /// <summary>The native screen width in world units.</summary>
    public float NativeScreenWidth => NativeResolution.X;

    /// <summary>The visible world area.</summary>
    public Rect VisibleRect
    {
        get
        {
            float aspect = ScreenViewport.Height > 0 ? ScreenViewport.Width / ScreenViewport.Height : NativeResolution.X / NativeResolution.Y;
            float h = NativeResolution.Y / Zoom;
            float w = h * aspect;
            Vector3 p = Owner.Position;
            return new Rect(p.X - (w / 2f), p.Y - (h / 2f), w, h);
        }
    }

    /// <summary>The main camera: the first live camera tagged "MainCamera", else the first live camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent)
            {
                return null;
            }

            Camera? first = null;
            foreach (Component c in World.Current.AllComponents)
            {
                if (c is Camera cam && cam.IsLive)
                {
                    if (cam.Owner.Tag == MainCameraTag)
                    {
                        return cam;
                    }

                    first ??= cam;
                }
            }

            return first;
        }
    }

    /// <summary>Turns a screen point (pixels, origin bottom-left) into a world point on the camera's plane.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Rect vp = ScreenViewport;
        Rect view = VisibleRect;
        float u = vp.Width > 0 ? (screen.X - vp.X) / vp.Width : 0.5f;
        float v = vp.Height > 0 ? (screen.Y - vp.Y) / vp.Height : 0.5f;
        return new Vector2(view.X + (u * view.Width), view.Y + (v * view.Height));
    }

    /// <summary>Turns a screen point into the world point <paramref name="distance"/> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance)
    {
        Vector2 p = ScreenToWorld(screen);
        return new Vector3(p.X, p.Y, Owner.Position.Z + distance);
    }

    /// <summary>Turns a world point into screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        Rect vp = ScreenViewport;
        Rect view = VisibleRect;
        float u = (world.X - view.X) / view.Width;
        float v = (world.Y - view.Y) / view.Height;
        return new Vector2(vp.X + (u * vp.Width), vp.Y + (v * vp.Height));
    }

    /// <summary>The largest rectangle of the design aspect inside a window of the given pixel size, centred (letterbox).</summary>
    public static Rect Letterbox(Vector2 window, Vector2 design)
    {
        float scale = MathF.Min(window.X / design.X, window.Y / design.Y);
        float w = design.X * scale, h = design.Y * scale;
        return new Rect((window.X - w) / 2f, (window.Y - h) / 2f, w, h);
    }
}
